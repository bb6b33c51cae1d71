using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Keepfall.Engine;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using RigidBody = Keepfall.Engine.RigidBody;

namespace Keepfall.Bench;

/// <summary>
/// Physics steps and queries through the engine's physics layer, each next to the same scene driven
/// by raw Jitter2 calls in the same run (same substeps, solve mode and threading), as a ratio.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    public string Description => "step of 500 resting crates, step of 60 walking characters among 2,000 blocks, 10,000 rays; against raw Jitter2";

    private const float Dt = GameTime.PhysicsStepSeconds;

    public void Run(BenchContext ctx)
    {
        Crates(ctx, awake: true);
        Crates(ctx, awake: false);
        Characters(ctx, immovableBlocks: true);
        Characters(ctx, immovableBlocks: false);
        Rays(ctx);
    }

    // ---- (a) 500 crates resting on a floor ----------------------------------------------------

    private static void Crates(BenchContext ctx, bool awake)
    {
        string label = awake ? "kept awake" : "asleep";
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("crates", s =>
        {
            var floor = s.Create("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(100, 1, 100); c.IsImmovable = true; });
            for (int i = 0; i < 500; i++)
            {
                var o = s.Create("crate");
                o.Transform.Position = new Vector3((i % 25) * 1.5f - 18f, 0.5f, (i / 25) * 1.5f - 15f);
                o.AddComponent<BoxCollider>();
                o.AddComponent<RigidBody>();
            }
        })));
        host.Boot();
        var physics = host.Runtime.Physics;
        physics.JitterWorld.AllowDeactivation = !awake;
        for (int i = 0; i < 150; i++) host.Step(Dt);
        bool mt = physics.JitterWorld.RigidBodies.Any(b => b.IsActive);

        using var raw = RawWorld(physics.Deterministic);
        raw.AllowDeactivation = !awake;
        var rf = raw.CreateRigidBody();
        rf.AddShape(new BoxShape(100, 1, 100), MassInertiaUpdateMode.Preserve);
        rf.Position = new JVector(0, -0.5f, 0);
        rf.MotionType = MotionType.Static;
        rf.Friction = host.Runtime.Find("floor")!.GetComponent<BoxCollider>()!.Friction;
        // The crates get what our rigid bodies give them by default: their friction, no linear damping
        // and the angular drag turned into a per-step factor.
        var crate = host.Runtime.Find("crate")!.GetComponent<RigidBody>()!;
        float angularDamping = crate.AngularDrag * Dt / (1f + crate.AngularDrag * Dt);
        bool rawMt = physics.Threading == PhysicsThreading.MultiThread || (physics.Threading == PhysicsThreading.Auto && mt && 500 >= physics.MultiThreadBodies);
        var crates = new JBody[500];
        for (int i = 0; i < crates.Length; i++)
        {
            var b = raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.Position = new JVector((i % 25) * 1.5f - 18f, 0.5f, (i / 25) * 1.5f - 15f);
            b.Friction = crate.Friction;
            b.Damping = (0f, angularDamping);
            crates[i] = b;
        }
        // What a game does with raw Jitter too: after each step, the poses of the bodies that moved are
        // read back for drawing.
        var poses = new (Vector3 P, Quaternion Q)[crates.Length];
        void RawCrateStep()
        {
            raw.Step(Dt, rawMt);
            for (int i = 0; i < crates.Length; i++)
            {
                var b = crates[i];
                if (b.IsActive) poses[i] = (b.Position, b.Orientation);
            }
        }
        for (int i = 0; i < 150; i++) RawCrateStep();
        var (ours, rawTimes) = TimeBoth(ctx, () => physics.PhysicsStep(Dt), RawCrateStep, samples: 400, warmup: 50);
        Report(ctx, $"(a) 500 crates resting, {label}, step", ours, rawTimes);
        if (awake) Phases(ctx, "(a) awake", host.Runtime, () => physics.PhysicsStep(Dt));
    }

    // ---- (b) 60 characters among 2,000 static blocks ------------------------------------------

    private static (Vector3 Pos, Vector3 Size)[] Blocks()
    {
        var rng = new Random(7);
        var blocks = new (Vector3, Vector3)[2000];
        for (int i = 0; i < blocks.Length; i++)
        {
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 3f);
            var pos = new Vector3((float)rng.NextDouble() * 200f - 100f, size.Y / 2f + (float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 200f - 100f);
            // Keep a clear strip for the walkers near the middle.
            if (MathF.Abs(pos.Z) < 12f && MathF.Abs(pos.X) < 40f) pos.Y += 4f;
            blocks[i] = (pos, size);
        }
        return blocks;
    }

    private static Vector3 WalkerStart(int i) => new((i % 20) * 3f - 30f, 0f, (i / 20) * 3f - 4f);

    private static Vector3 WalkerVelocity(int i, long step)
    {
        float a = i * 0.7f + step * 0.01f;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 3f;
    }

    private static void Characters(BenchContext ctx, bool immovableBlocks)
    {
        var blocks = Blocks();
        var walkers = new List<CharacterBody>();
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("walkers", s =>
        {
            var floor = s.Create("floor");
            floor.Layer = Layers.LevelGeometry;
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(220, 1, 220); c.IsImmovable = true; });
            foreach (var (pos, size) in blocks)
            {
                var o = s.Create("block");
                o.Layer = Layers.LevelGeometry;
                o.Transform.Position = pos;
                o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsImmovable = immovableBlocks; });
            }
            for (int i = 0; i < 60; i++)
            {
                var o = s.Create("walker");
                o.Layer = Layers.Enemy;
                o.Transform.Position = WalkerStart(i);
                walkers.Add(o.AddComponent<CharacterBody>());
            }
        })));
        host.Boot();
        var physics = host.Runtime.Physics;
        long step = 0;
        void OurStep()
        {
            for (int i = 0; i < walkers.Count; i++) walkers[i].Move(WalkerVelocity(i, step));
            physics.PhysicsStep(Dt);
            step++;
        }
        for (int i = 0; i < 100; i++) OurStep();
        int grounded = walkers.Count(w => w.IsGrounded);
        bool mt = physics.Threading == PhysicsThreading.MultiThread || (physics.Threading == PhysicsThreading.Auto && walkers.Count >= physics.MultiThreadBodies);

        using var raw = RawWorld(physics.Deterministic);
        var rf = raw.CreateRigidBody();
        rf.AddShape(new BoxShape(220, 1, 220), MassInertiaUpdateMode.Preserve);
        rf.Position = new JVector(0, -0.5f, 0);
        rf.MotionType = MotionType.Static;
        foreach (var (pos, size) in blocks)
        {
            var b = raw.CreateRigidBody();
            b.AddShape(new BoxShape(size), MassInertiaUpdateMode.Preserve);
            b.Position = pos;
            b.MotionType = MotionType.Static;
        }
        var caps = new JBody[60];
        for (int i = 0; i < caps.Length; i++)
        {
            var b = raw.CreateRigidBody();
            b.AddShape(new TransformedShape(new CapsuleShape(0.35f, 1.1f), new JVector(0, 0.9f, 0)));
            b.SetMassInertia(80f);
            b.AllowedMotion = MotionAxes.Linear;
            b.Friction = 0f;
            b.Damping = (0f, 0f);
            b.AffectedByGravity = false;
            b.Position = WalkerStart(i);
            caps[i] = b;
        }
        // The same work per walker through raw calls: a ground probe, a look ahead at the ankles, a velocity.
        var tree = raw.DynamicTree;
        JBody? self = null;
        DynamicTree.SweepCastFilterPre notSelf = p => p is RigidBodyShape s && s.RigidBody != self;
        DynamicTree.SweepCastFilterPost ahead = r => r.Lambda > 0f;
        long rawStep = 0;
        var walkerFeet = new Vector3[caps.Length];
        void RawStep()
        {
            for (int i = 0; i < caps.Length; i++)
            {
                var b = caps[i];
                self = b;
                var v = WalkerVelocity(i, rawStep);
                JVector feet = b.Position;
                var start = feet + new JVector(0, 0.35f, 0);
                var down = new JVector(0, -1, 0);
                bool ground = tree.SweepCastSphere(0.315f, start, down, 0.385f, notSelf, ahead, out _, out _, out _, out _, out float lambda);
                var dir = (JVector)Vector3.Normalize(v);
                tree.SweepCastSphere(0.04f, feet + new JVector(0, 0.09f, 0), dir, 0.46f, notSelf, ahead, out _, out _, out _, out _, out _);
                float vy = ground && lambda - 0.035f > 0.005f ? -(lambda - 0.035f) / Dt : 0f;
                b.Velocity = new JVector(v.X, vy, v.Z);
            }
            raw.Step(Dt, mt);
            for (int i = 0; i < caps.Length; i++) walkerFeet[i] = caps[i].Position;
            rawStep++;
        }
        for (int i = 0; i < 100; i++) RawStep();
        var (ours, rawTimes) = TimeBoth(ctx, OurStep, RawStep, samples: 400, warmup: 400);
        string blocksLabel = immovableBlocks ? "immovable blocks" : "blocks checked for moves";
        Report(ctx, $"(b) 60 characters walking, 2,000 {blocksLabel}, step", ours, rawTimes);
        if (immovableBlocks)
        {
            ctx.Report("(b) characters grounded after the run", $"{grounded} of {walkers.Count}");
            Phases(ctx, "(b)", host.Runtime, OurStep);
        }
    }

    // ---- rays against 2,000 static blocks -----------------------------------------------------

    private static void Rays(BenchContext ctx)
    {
        var blocks = Blocks();
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("blocks", s =>
        {
            foreach (var (pos, size) in blocks)
            {
                var o = s.Create("block");
                o.Layer = Layers.LevelGeometry;
                o.Transform.Position = pos;
                o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsImmovable = true; });
            }
        })));
        host.Boot();
        host.Step(Dt);
        var physics = host.Runtime.Physics;

        var rng = new Random(11);
        var origins = new Vector3[10_000];
        var dirs = new Vector3[10_000];
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 200f - 100f, (float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 200f - 100f);
            dirs[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 0.2f - 0.1f, (float)rng.NextDouble() * 2f - 1f));
        }
        int mask = LayerMask.DefaultRaycastLayers;
        int hits = 0;
        void OurRays()
        {
            hits = 0;
            for (int i = 0; i < origins.Length; i++)
                if (physics.Raycast(origins[i], dirs[i], out _, 100f, mask)) hits++;
        }

        var tree = physics.JitterWorld.DynamicTree;
        DynamicTree.RayCastFilterPre layerPre = p => p is RigidBodyShape s && s.RigidBody.Tag != null;
        int rawHits = 0;
        void RawRays()
        {
            rawHits = 0;
            for (int i = 0; i < origins.Length; i++)
                if (tree.RayCast(origins[i], dirs[i], 100f, null, null, out _, out _, out _)) rawHits++;
        }
        void RawMaskedRays()
        {
            for (int i = 0; i < origins.Length; i++)
                tree.RayCast(origins[i], dirs[i], 100f, layerPre, null, out _, out _, out _);
        }
        var (ours, raw) = TimeBoth(ctx, OurRays, RawRays, samples: 60, warmup: 10);
        var (ours2, rawMasked) = TimeBoth(ctx, OurRays, RawMaskedRays, samples: 60, warmup: 10);
        Report(ctx, "10,000 nearest-hit rays (mask, 100 units) vs raw without filter", ours, raw);
        Report(ctx, "10,000 nearest-hit rays vs raw with a cached pre-filter", ours2, rawMasked);
        ctx.Report("rays that hit (ours / raw)", $"{hits} / {rawHits}");
        ctx.Report("bytes allocated per ray", (ctx.AllocatedPerCall(() => physics.Raycast(origins[0], dirs[0], out _, 100f, mask), 10_000)).ToString("0.0"));
        var list = new List<RaycastHit>(16);
        ctx.Report("bytes allocated per every-hit ray", (ctx.AllocatedPerCall(() => physics.RaycastAll(origins[1], dirs[1], list, 100f, mask), 10_000)).ToString("0.0"));
        ctx.Report("bytes allocated per sphere sweep", (ctx.AllocatedPerCall(() => physics.SphereCast(origins[2], 0.3f, dirs[2], out _, 100f, mask), 10_000)).ToString("0.0"));
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static JWorld RawWorld(bool deterministic) => new()
    {
        SubstepCount = 2,
        SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular,
    };

    /// <summary>Times two bodies in turns, so that a busy machine slows both alike; sorted milliseconds of each.</summary>
    private static (double[] A, double[] B) TimeBoth(BenchContext ctx, Action a, Action b, int samples, int warmup)
    {
        if (ctx.Quick) { samples = Math.Max(5, samples / 10); warmup = Math.Max(1, warmup / 10); }
        for (int i = 0; i < warmup; i++) { a(); b(); }
        var ta = new double[samples];
        var tb = new double[samples];
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < samples; i++)
        {
            sw.Restart();
            a();
            ta[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            b();
            tb[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(ta);
        Array.Sort(tb);
        return (ta, tb);
    }

    /// <summary>Where our step spends its time, from the runtime's profiler over a further run (it adds a little of its own).</summary>
    private static void Phases(BenchContext ctx, string what, Runtime runtime, Action step)
    {
        int steps = ctx.Quick ? 20 : 200;
        var prof = new FrameProfiler();
        runtime.Profiler = prof;
        for (int i = 0; i < steps; i++) step();
        runtime.Profiler = null;
        foreach (var (name, ms, _) in prof.Report())
            if (name.StartsWith("physics:", StringComparison.Ordinal))
                ctx.Report($"{what} phase {name} (ms per step)", (ms / steps).ToString("0.000"));
        ctx.Report($"{what} bytes allocated per step (main thread)", ctx.AllocatedPerCall(step, steps).ToString("0"));
    }

    private static void Report(BenchContext ctx, string what, double[] ours, double[] raw)
    {
        double o = BenchContext.Median(ours), r = BenchContext.Median(raw);
        ctx.Report($"{what}: ours (ms, median)", o.ToString("0.000"));
        ctx.Report($"{what}: raw Jitter2 (ms, median)", r.ToString("0.000"));
        ctx.Report($"{what}: ratio", r > 0 ? (o / r).ToString("0.00") + "x" : "-");
    }
}
