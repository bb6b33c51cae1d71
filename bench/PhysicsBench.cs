using BenchmarkDotNet.Attributes;
using Keepfall.Engine;

namespace Keepfall.Bench;

/// <summary>
/// Physics steps and queries through the engine's physics layer, each next to the same scene driven by
/// raw Jitter2 calls: the raw side is the baseline, so the Ratio column is ours against raw Jitter2.
/// </summary>
internal static class PhysicsBenchmarks
{
    public const string Command = "physics";

    public const string Description = "step of 500 resting crates, step of 60 walking characters among 2,000 blocks, 10,000 rays; against raw Jitter2";
}

/// <summary>
/// A step of one scene through our layer against the same scene in raw Jitter2 (the baseline), both
/// built in the same set-up.
/// </summary>
public abstract class StepComparison
{
    private PhysicsScene _scene = null!;

    private protected abstract PhysicsScene Create();

    /// <summary>What the scene looks like at the end, for the log.</summary>
    private protected virtual string? Describe(PhysicsScene scene) => null;

    [GlobalSetup]
    public void Setup() => _scene = Create();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Describe(_scene) is { } line) Console.WriteLine("// " + line);
        _scene.Dispose();
    }

    [Benchmark(Description = "our step")]
    public void Ours() => _scene.OurStep();

    [Benchmark(Baseline = true, Description = "raw Jitter2 step")]
    public void Raw() => _scene.RawStep();
}

/// <summary>A step of 500 crates resting on a floor, kept awake or asleep.</summary>
[Micro(PhysicsBenchmarks.Command, PhysicsBenchmarks.Description)]
public class CrateStepBenchmark : StepComparison
{
    [Params(true, false)]
    public bool Awake { get; set; }

    private protected override PhysicsScene Create() => new CrateScene(Awake);
}

/// <summary>A step of 60 characters walking among 2,000 blocks, immovable or checked for moves.</summary>
[Micro(PhysicsBenchmarks.Command, PhysicsBenchmarks.Description)]
public class WalkerStepBenchmark : StepComparison
{
    [Params(true, false)]
    public bool ImmovableBlocks { get; set; }

    private protected override PhysicsScene Create() => new WalkerScene(ImmovableBlocks);

    private protected override string Describe(PhysicsScene scene)
    {
        var walkers = ((WalkerScene)scene).Walkers;
        return $"characters grounded at the end: {walkers.Count(w => w.IsGrounded)} of {walkers.Count}";
    }
}

/// <summary>
/// 10,000 nearest-hit rays across the 2,000 blocks: ours (layer mask, 100 units) against Jitter2's
/// tree with a cached pre-filter keeping our colliders (the baseline), and with no filter at all.
/// </summary>
[Micro(PhysicsBenchmarks.Command, PhysicsBenchmarks.Description)]
public class RayBenchmark
{
    private RayScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new RayScene();
        Console.WriteLine($"// rays that hit, ours / raw: {_scene.OurRays()} / {_scene.RawRays()}");
    }

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Description = "10,000 rays: ours")]
    public int Ours() => _scene.OurRays();

    [Benchmark(Baseline = true, Description = "10,000 rays: raw, cached pre-filter")]
    public int RawMasked() => _scene.RawMaskedRays();

    [Benchmark(Description = "10,000 rays: raw, no filter")]
    public int RawUnfiltered() => _scene.RawRays();
}

/// <summary>One query of each kind through our layer: its time, and whether it allocates.</summary>
[Micro(PhysicsBenchmarks.Command, PhysicsBenchmarks.Description)]
public class PhysicsQueryBenchmark
{
    private RayScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new RayScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Description = "one nearest-hit ray")]
    public bool Ray() => _scene.OneRay();

    [Benchmark(Description = "one every-hit ray")]
    public int EveryHitRay() => _scene.OneEveryHitRay();

    [Benchmark(Description = "one sphere sweep")]
    public bool SphereSweep() => _scene.OneSphereSweep();
}

/// <summary>
/// Where our physics step spends its time in the crate and walker scenes, from the runtime's profiler
/// (which adds a little of its own), with the bytes a step allocates on the main thread. The times
/// themselves, against raw Jitter2, come from the physics micro benchmarks.
/// </summary>
public sealed class PhysicsPhasesBench : IBenchmark
{
    public string Name => "physics-phases";

    public string Description => "where a physics step's time goes (profiler phases) in the crate and walker scenes; grounded characters";

    public void Run(BenchContext ctx)
    {
        using (var crates = new CrateScene(awake: true))
        {
            for (int i = 0; i < 50; i++) crates.OurStep();
            Phases(ctx, "(a) 500 crates awake", crates);
        }
        using var walkers = new WalkerScene(immovableBlocks: true);
        for (int i = 0; i < 400; i++) walkers.OurStep();
        ctx.Report("(b) characters grounded", $"{walkers.Walkers.Count(w => w.IsGrounded)} of {walkers.Walkers.Count}");
        Phases(ctx, "(b) 60 characters", walkers);
    }

    private static void Phases(BenchContext ctx, string what, PhysicsScene scene)
    {
        int steps = ctx.Quick ? 20 : 200;
        var runtime = scene.Host.Runtime;
        var prof = new FrameProfiler();
        runtime.Profiler = prof;
        for (int i = 0; i < steps; i++) scene.OurStep();
        runtime.Profiler = null;
        foreach (var (name, ms, _) in prof.Report())
            if (name.StartsWith("physics:", StringComparison.Ordinal))
                ctx.Report($"{what} phase {name} (ms per step)", (ms / steps).ToString("0.000"));
        ctx.Report($"{what} bytes allocated per step (main thread)", ctx.AllocatedPerCall(scene.OurStep, steps).ToString("0"));
    }
}
