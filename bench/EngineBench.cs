using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Bench;

/// <summary>One frame of the engine loop with 1,000 behaviours, each with a frame call and a running routine.</summary>
[Micro("engine-frame", "1,000 behaviours with a frame call and a routine: cost and allocation per frame")]
public class EngineFrameBenchmark
{
    private sealed class Busy : Behaviour
    {
        private static readonly WaitSeconds Tick = new(0.05f);
        public float Sum;

        protected override void OnFirstFrame() => StartRoutine(Loop());

        protected override void OnFrame() => Sum += Time.DeltaTime;

        private IEnumerator Loop()
        {
            while (true)
            {
                Sum += 1;
                yield return Sum % 2 < 1 ? null : Tick;
            }
        }
    }

    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("bench", s =>
        {
            for (int i = 0; i < 100; i++)
            {
                var group = s.Create("group" + i);
                for (int j = 0; j < 10; j++) new SceneObject("b" + j, group.Transform).AddComponent<Busy>();
            }
        })));
        _host.Boot();
        _runtime = _host.Runtime;
        for (int i = 0; i < 120; i++) _runtime.RunFrame(1.0 / 60);
        Console.WriteLine($"// routines running: {_runtime.Routines.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame of 1,000 behaviours")]
    public void Frame() => _runtime.RunFrame(1.0 / 60);
}

/// <summary>How much faster than real time an idle gameplay scene runs headless at 60 frames per second.</summary>
public sealed class HeadlessSpeedBench : IBenchmark
{
    public string Name => "headless-speed";

    public string Description => "idle gameplay scene at 60 fps, headless: simulated seconds per real second";

    public void Run(BenchContext ctx)
    {
        using var host = Start(level: null, mode: null);
        var rt = host.Runtime;
        for (int i = 0; i < 600; i++) rt.RunFrame(1.0 / 60); // ten seconds in: the level stands idle

        int frames = ctx.Quick ? 6_000 : 36_000; // ten minutes of play at 60 fps
        var physics = rt.Physics;
        long steps0 = physics.StepCount, resting0 = physics.RestingSteps, regionRays0 = physics.RaysFromRegions;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.RunFrame(1.0 / 60);
        sw.Stop();
        double simulated = frames / 60.0;
        ctx.Report("scene", $"{rt.Scenes.ActiveScene?.Name} ({rt.BehavioursInOrder.Count()} behaviours)");
        ctx.Report("simulated seconds", simulated.ToString("0"));
        ctx.Report("real seconds", sw.Elapsed.TotalSeconds.ToString("0.000"));
        ctx.Report("speed (times real time)", (simulated / sw.Elapsed.TotalSeconds).ToString("0"));
        // What the world at rest spared: steps not simulated, short rays answered near where they were asked.
        long steps = physics.StepCount - steps0;
        ctx.Report("physics steps at rest, not simulated", $"{physics.RestingSteps - resting0} of {steps}");
        ctx.Report("short rays answered from remembered regions, per frame", ((physics.RaysFromRegions - regionRays0) / (double)frames).ToString("0.0"));

        // Where an idle frame goes, for whoever makes it faster.
        rt.Profiler = new FrameProfiler();
        for (int i = 0; i < 3_000; i++) rt.RunFrame(1.0 / 60);
        foreach (var (name, ms, calls) in rt.Profiler.Report().Take(12))
            ctx.Report("  " + name, $"{ms * 1000:0.0} µs/frame ({calls:0.##} calls)");
        rt.Profiler = null;
    }

    /// <summary>
    /// A fresh launch of the game headless, straight into the gameplay scene of a level (the game's
    /// default one when none is given), without the picture's work as the game's --headless runs.
    /// </summary>
    internal static HeadlessHost Start(int? level, GameContants.GamePlayMode? mode)
    {
        GameContants.ResetForNewRun();
        AdsManager.adsInitializer = null;
        SoundManager.soundManager = null;
        if (level is { } l) GameContants.currentLevel = l;
        if (mode is { } m) GameContants.currentGPMOde = m;
        GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
        var host = new HeadlessHost(GameScenes.Register, seed: 3) { FailOnErrors = false };
        host.Runtime.PictureWork = false;
        host.Boot();
        var rt = host.Runtime;
        for (int i = 0; i < 600 && rt.Scenes.ActiveScene?.BuildIndex != 2; i++) rt.RunFrame(1.0 / 60);
        return host;
    }
}

/// <summary>
/// The heaviest level in play, headless: level 5 on hard, every guard sent at the player, who stands
/// and takes it. Nobody can fall (health too great) and the countdown is held off, so that ten fighters
/// and their guns stay busy throughout; a guard that loses sight of the player is sent back at him.
/// The frames are timed after a few seconds of warm-up, so that the figures are of compiled code.
/// </summary>
public sealed class HeadlessFightBench : IBenchmark
{
    public string Name => "headless-fight";

    public string Description => "level 5 on hard with every enemy fighting the player, headless: speed, allocation and where a frame goes";

    public void Run(BenchContext ctx)
    {
        using var host = HeadlessSpeedBench.Start(5, GameContants.GamePlayMode.Hard);
        var rt = host.Runtime;
        rt.RunFrame(1.0 / 60);
        var hud = rt.FindObjectOfType<HUD>()!;
        // The opening is skipped and the objective accepted as a player would, with Enter.
        for (int i = 0; i < 3_600 && !hud.IsInPlay; i++)
        {
            if (i % 30 == 0) host.Input.Press(Key.Enter);
            rt.RunFrame(1.0 / 60);
        }
        foreach (var timer in rt.FindObjectsOfType<TimeController>()) timer.timeRemaining = 1_000_000;
        var player = rt.FindWithTag("Player")!;
        var ais = rt.FindObjectsOfType<Keepfall.Characters.EnemyAI>();
        foreach (var life in ais.Select(a => a.GetComponent<Keepfall.Characters.CharacterBase>()).Append(player.GetComponent<Keepfall.Characters.CharacterBase>()))
            if (life != null) life.maxHealth = life.currentHealth = 1e9f;
        void Fight(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 30 == 0)
                    foreach (var ai in ais)
                        if (!ai.IsEngaged) ai.Engage(player.Transform, alertOthers: false);
                rt.RunFrame(1.0 / 60);
            }
        }
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < (ctx.Quick ? 1 : 3)) Fight(60);

        int frames = ctx.Quick ? 1_200 : 7_200; // two minutes of fighting at 60 fps
        long remembered0 = rt.Physics.SweepsRemembered;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Fight(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double simulated = frames / 60.0;
        ctx.Report("fighting at the end", $"{ais.Count(a => a.IsEngaged)} of {ais.Count}");
        ctx.Report("speed (times real time)", (simulated / sw.Elapsed.TotalSeconds).ToString("0.0"));
        ctx.Report("bytes allocated per frame", (bytes / (double)frames).ToString("0"));
        ctx.Report("ground probes answered from memory, per frame", ((rt.Physics.SweepsRemembered - remembered0) / (double)frames).ToString("0.0"));

        rt.Profiler = new FrameProfiler();
        Fight(1_200);
        foreach (var (name, ms, calls) in rt.Profiler.Report().Take(24))
            ctx.Report("  " + name, $"{ms * 1000:0.0} µs/frame ({calls:0.##} calls)");
        foreach (var (name, perFrame) in rt.Profiler.AllocationReport().Take(12))
            ctx.Report("  allocates: " + name, $"{perFrame:0.0} B/frame");
        rt.Profiler = null;
    }
}
