/*
 * Builds fixed, seeded physics scenes and steps them, so that a benchmark can time the engine's
 * layer against plain Jitter2 on equal work. A crate or walker scene hands an unbooted host to its
 * base class, boots it, settles the engine's world, then builds and settles a second Jitter2 world
 * beside it. After that, our step and the raw step advance separate worlds and can be called in
 * any order. The ray scene has one world only: its raw rays go into the tree the engine itself
 * filled. Disposing a scene releases its host, and the raw world where there is one.
 */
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
/// The scenes the physics benchmarks measure, each built twice: through the engine's physics layer,
/// and as the same bodies driven by raw Jitter2 calls with the same substeps, solve mode and threading.
/// </summary>
internal abstract class PhysicsScene : IDisposable
{
    protected const float Dt = GameTime.PhysicsStepSeconds;

    /// <summary>
    /// The host arrives built but not booted. The derived constructor must call Boot before it
    /// looks up objects or steps.
    /// </summary>
    protected PhysicsScene(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public PhysicsWorld Physics => Host.Runtime.Physics;

    /// <summary>One step of our world, with what the scene does before it.</summary>
    public abstract void OurStep();

    /// <summary>The same step of the raw world.</summary>
    public abstract void RawStep();

    public virtual void Dispose() => Host.Dispose();

    /// <summary>
    /// Only the solve mode follows the engine's setting. The substep count is a constant here, so
    /// it has to be changed by hand if the engine's changes, or the comparison is no longer like
    /// for like.
    /// </summary>
    protected static JWorld RawWorld(bool deterministic) => new()
    {
        SubstepCount = 2,
        SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular,
    };

    /// <summary>The 2,000 static blocks of a courtyard's worth of level geometry, from a fixed seed.</summary>
    public static (Vector3 Pos, Vector3 Size)[] Blocks()
    {
        // The seed and the order of the NextDouble calls fix the whole layout. Adding, removing or
        // reordering a draw moves the blocks and makes new timings incomparable with earlier ones.
        var rng = new Random(7);
        var blocks = new (Vector3, Vector3)[2000];
        for (int i = 0; i < blocks.Length; i++)
        {
            var size = new Vector3(0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 3f, 0.5f + (float)rng.NextDouble() * 3f);
            // Adding half the height keeps a block's underside at or above the floor at y = 0. The
            // lift of 4 that follows therefore leaves at least 4 units free under blocks centred
            // in the strip, and the walkers are 1.8 tall.
            var pos = new Vector3((float)rng.NextDouble() * 200f - 100f, size.Y / 2f + (float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 200f - 100f);
            // Keep a clear strip for the walkers near the middle.
            if (MathF.Abs(pos.Z) < 12f && MathF.Abs(pos.X) < 40f) pos.Y += 4f;
            blocks[i] = (pos, size);
        }
        return blocks;
    }
}

/// <summary>500 crates resting on a floor, kept awake or let fall asleep.</summary>
internal sealed class CrateScene : PhysicsScene
{
    private readonly JWorld _raw;
    private readonly JBody[] _crates;
    private readonly (Vector3 P, Quaternion Q)[] _poses;
    private readonly bool _rawMultiThread;

    /// <summary>
    /// The engine's side is built and settled first because the raw side copies its friction, drag,
    /// solve mode and threading from it.
    /// </summary>
    public CrateScene(bool awake) : base(Build())
    {
        Host.Boot();
        var physics = Physics;
        // Set before the settling steps, so that those steps already decide whether the crates may
        // fall asleep.
        physics.JitterWorld.AllowDeactivation = !awake;
        for (int i = 0; i < 150; i++) Host.Step(Dt);
        // Read after settling: where sleep is allowed, the bodies may be inactive by now, and the
        // raw world is then stepped on one thread in Auto mode.
        bool mt = physics.JitterWorld.RigidBodies.Any(b => b.IsActive);

        _raw = RawWorld(physics.Deterministic);
        _raw.AllowDeactivation = !awake;
        var rf = _raw.CreateRigidBody();
        rf.AddShape(new BoxShape(100, 1, 100), MassInertiaUpdateMode.Preserve);
        rf.Position = new JVector(0, -0.5f, 0);
        rf.MotionType = MotionType.Static;
        rf.Friction = Host.Runtime.Find("floor")!.GetComponent<BoxCollider>()!.Friction;
        // The crates get what our rigid bodies give them by default: their friction, no linear damping
        // and the angular drag turned into a per-step factor.
        var crate = Host.Runtime.Find("crate")!.GetComponent<RigidBody>()!;
        // For a non-negative drag the result stays below 1, however large the drag. For example, a
        // drag times Dt of 0.25 gives 0.25 / 1.25 = 0.2.
        float angularDamping = crate.AngularDrag * Dt / (1f + crate.AngularDrag * Dt);
        _rawMultiThread = physics.Threading == PhysicsThreading.MultiThread || (physics.Threading == PhysicsThreading.Auto && mt && 500 >= physics.MultiThreadBodies);
        _crates = new JBody[500];
        for (int i = 0; i < _crates.Length; i++)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            // The same 25 by 20 grid as in Build, and the two must stay equal. Unit boxes 1.5
            // apart leave gaps of 0.5, so crates touch the floor but not each other. Crate 26, for
            // instance, is in column 1, row 1, at x = -16.5, z = -13.5.
            b.Position = new JVector((i % 25) * 1.5f - 18f, 0.5f, (i / 25) * 1.5f - 15f);
            b.Friction = crate.Friction;
            b.Damping = (0f, angularDamping);
            _crates[i] = b;
        }
        _poses = new (Vector3, Quaternion)[_crates.Length];
        // Settles the raw world for as many steps as ours had. It needs the crates, the poses
        // array and the threading choice, so it comes last.
        for (int i = 0; i < 150; i++) RawStep();
    }

    /// <summary>
    /// Static because it runs as a base constructor argument, before the instance can be used. The
    /// constructor finds "floor" and "crate" by these names, so they must match.
    /// </summary>
    private static HeadlessHost Build() => new(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("crates", s =>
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

    /// <summary>
    /// Steps physics alone, unlike the settling loop, which runs whole host steps, so the rest of a
    /// frame stays out of the measurement.
    /// </summary>
    public override void OurStep() => Physics.PhysicsStep(Dt);

    /// <summary>
    /// What a game does with raw Jitter too: after each step, the poses of the bodies that moved are
    /// read back for drawing.
    /// </summary>
    public override void RawStep()
    {
        _raw.Step(Dt, _rawMultiThread);
        for (int i = 0; i < _crates.Length; i++)
        {
            var b = _crates[i];
            // A sleeping crate has not moved, so its last stored pose still holds and the copy is
            // skipped.
            if (b.IsActive) _poses[i] = (b.Position, b.Orientation);
        }
    }

    public override void Dispose()
    {
        _raw.Dispose();
        base.Dispose();
    }
}

/// <summary>
/// 60 characters walking circles among 2,000 blocks, the blocks marked immovable or left to be
/// checked for moves each step.
/// </summary>
internal sealed class WalkerScene : PhysicsScene
{
    private readonly List<CharacterBody> _walkers;
    private readonly JWorld _raw;
    private readonly JBody[] _caps;
    private readonly Vector3[] _walkerFeet;
    private readonly DynamicTree.SweepCastFilterPre _notSelf;
    private readonly DynamicTree.SweepCastFilterPost _ahead;
    private readonly bool _multiThread;
    /// <summary>
    /// The walker whose sweeps are running. The cached filter reads it at call time, so one
    /// delegate serves all walkers without an allocation for each.
    /// </summary>
    private JBody? _self;
    private long _step, _rawStep;

    /// <summary>
    /// Makes the blocks and the empty walker list up front, so that the scene recipe and the
    /// private constructor share the same instances. The recipe fills the list, and the raw world
    /// gets the same blocks.
    /// </summary>
    public WalkerScene(bool immovableBlocks) : this(immovableBlocks, Blocks(), new List<CharacterBody>())
    {
    }

    private WalkerScene(bool immovableBlocks, (Vector3 Pos, Vector3 Size)[] blocks, List<CharacterBody> walkers)
        : base(Build(immovableBlocks, blocks, walkers))
    {
        _walkers = walkers;
        Host.Boot();
        var physics = Physics;
        // Also advances the step counter to 100. The raw side gets 100 steps too, so both walks
        // start their measurement at the same headings.
        for (int i = 0; i < 100; i++) OurStep();
        _multiThread = physics.Threading == PhysicsThreading.MultiThread || (physics.Threading == PhysicsThreading.Auto && walkers.Count >= physics.MultiThreadBodies);

        _raw = RawWorld(physics.Deterministic);
        var rf = _raw.CreateRigidBody();
        rf.AddShape(new BoxShape(220, 1, 220), MassInertiaUpdateMode.Preserve);
        rf.Position = new JVector(0, -0.5f, 0);
        rf.MotionType = MotionType.Static;
        foreach (var (pos, size) in blocks)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(size), MassInertiaUpdateMode.Preserve);
            b.Position = pos;
            b.MotionType = MotionType.Static;
        }
        _caps = new JBody[60];
        for (int i = 0; i < _caps.Length; i++)
        {
            var b = _raw.CreateRigidBody();
            // Radius 0.35 and a straight part of 1.1 make 1.8 in height. The centre is raised by
            // 0.9, so the body's position is the point at the feet.
            b.AddShape(new TransformedShape(new CapsuleShape(0.35f, 1.1f), new JVector(0, 0.9f, 0)));
            // Must follow AddShape, which works out the mass from the shape and would replace this
            // value.
            b.SetMassInertia(80f);
            // Without rotation the capsule stays upright, and with no friction, damping or gravity
            // the velocity set in each step is what moves it.
            b.AllowedMotion = MotionAxes.Linear;
            b.Friction = 0f;
            b.Damping = (0f, 0f);
            b.AffectedByGravity = false;
            b.Position = WalkerStart(i);
            _caps[i] = b;
        }
        _notSelf = p => p is RigidBodyShape s && s.RigidBody != _self;
        // Drops hits at distance zero, which are shapes the sphere already overlaps where the
        // sweep starts.
        _ahead = r => r.Lambda > 0f;
        _walkerFeet = new Vector3[_caps.Length];
        for (int i = 0; i < 100; i++) RawStep();
    }

    private static HeadlessHost Build(bool immovableBlocks, (Vector3 Pos, Vector3 Size)[] blocks, List<CharacterBody> walkers) =>
        new(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("walkers", s =>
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

    /// <summary>
    /// Three rows of 20, with x from -30 to 27 and z from -4 to 2, all within the strip that Blocks
    /// keeps clear.
    /// </summary>
    private static Vector3 WalkerStart(int i) => new((i % 20) * 3f - 30f, 0f, (i / 20) * 3f - 4f);

    private static Vector3 WalkerVelocity(int i, long step)
    {
        // Depends only on index and step, so both worlds get the same headings. The speed is
        // always 3 and a full turn takes about 628 steps: walker 0 heads along +X at step 0 and
        // nearly along +Z at step 157.
        float a = i * 0.7f + step * 0.01f;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 3f;
    }

    public IReadOnlyList<CharacterBody> Walkers => _walkers;

    public override void OurStep()
    {
        for (int i = 0; i < _walkers.Count; i++) _walkers[i].Move(WalkerVelocity(i, _step));
        Physics.PhysicsStep(Dt);
        _step++;
    }

    /// <summary>The same work per walker through raw calls: a ground probe, a look ahead at the ankles, a velocity.</summary>
    public override void RawStep()
    {
        var tree = _raw.DynamicTree;
        for (int i = 0; i < _caps.Length; i++)
        {
            var b = _caps[i];
            // Must be set before the sweeps below, or the filter would let a walker hit its own
            // capsule.
            _self = b;
            var v = WalkerVelocity(i, _rawStep);
            JVector feet = b.Position;
            var start = feet + new JVector(0, 0.35f, 0);
            var down = new JVector(0, -1, 0);
            // The sphere's underside starts 0.35 - 0.315 = 0.035 above the feet, so a lambda of
            // 0.035 means standing exactly on the ground. The sweep reaches 0.35 below the feet.
            bool ground = tree.SweepCastSphere(0.315f, start, down, 0.385f, _notSelf, _ahead, out _, out _, out _, out _, out float lambda);
            var dir = (JVector)Vector3.Normalize(v);
            // The result is discarded, as the sweep is here for its cost. The direction can be
            // normalised without a zero check because the speed is always 3.
            tree.SweepCastSphere(0.04f, feet + new JVector(0, 0.09f, 0), dir, 0.46f, _notSelf, _ahead, out _, out _, out _, out _, out _);
            // Closes the gap under the feet in one step. A lambda of 0.135 means a gap of 0.1 and
            // a speed of -0.1 / Dt. Gaps up to 0.005 count as standing, and with no ground in
            // reach the height is kept.
            float vy = ground && lambda - 0.035f > 0.005f ? -(lambda - 0.035f) / Dt : 0f;
            b.Velocity = new JVector(v.X, vy, v.Z);
        }
        _raw.Step(Dt, _multiThread);
        for (int i = 0; i < _caps.Length; i++) _walkerFeet[i] = _caps[i].Position;
        _rawStep++;
    }

    public override void Dispose()
    {
        _raw.Dispose();
        base.Dispose();
    }
}

/// <summary>10,000 rays from fixed origins across the 2,000 blocks, through our layer and straight into Jitter2's tree.</summary>
internal sealed class RayScene : IDisposable
{
    private readonly Vector3[] _origins = new Vector3[10_000];
    private readonly Vector3[] _dirs = new Vector3[10_000];
    private readonly DynamicTree.RayCastFilterPre _layerPre = p => p is RigidBodyShape s && s.RigidBody.Tag != null;
    /// <summary>
    /// Kept between calls so that the every-hit query is not charged for a new list each time.
    /// </summary>
    private readonly List<RaycastHit> _hits = new(16);

    public RayScene()
    {
        var blocks = PhysicsScene.Blocks();
        Host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("blocks", s =>
        {
            foreach (var (pos, size) in blocks)
            {
                var o = s.Create("block");
                o.Layer = Layers.LevelGeometry;
                o.Transform.Position = pos;
                o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsImmovable = true; });
            }
        })));
        Host.Boot();
        Host.Step(GameTime.PhysicsStepSeconds);
        var rng = new Random(11);
        for (int i = 0; i < _origins.Length; i++)
        {
            _origins[i] = new Vector3((float)rng.NextDouble() * 200f - 100f, (float)rng.NextDouble() * 20f, (float)rng.NextDouble() * 200f - 100f);
            // The small Y range keeps the rays nearly level, so they cross the field of blocks.
            // Unit length makes the limit of 100 a distance in world units for both ours and the
            // raw rays.
            _dirs[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() * 2f - 1f, (float)rng.NextDouble() * 0.2f - 0.1f, (float)rng.NextDouble() * 2f - 1f));
        }
    }

    public HeadlessHost Host { get; }

    private PhysicsWorld Physics => Host.Runtime.Physics;

    private const int Mask = LayerMask.DefaultRaycastLayers;

    /// <summary>Nearest hits within 100 units on the default layers, through our layer; returns how many hit.</summary>
    public int OurRays()
    {
        int hits = 0;
        for (int i = 0; i < _origins.Length; i++)
            if (Physics.Raycast(_origins[i], _dirs[i], out _, 100f, Mask)) hits++;
        return hits;
    }

    /// <summary>The same rays into Jitter2's tree with no filter at all.</summary>
    public int RawRays() => RawRays(null);

    /// <summary>The same rays into Jitter2's tree with a cached pre-filter that keeps our colliders.</summary>
    public int RawMaskedRays() => RawRays(_layerPre);

    /// <summary>
    /// Casts into the engine's own tree, so the difference from OurRays is the cost of the layer
    /// and the filter, not of another world. The count is returned so that the work has a used
    /// result.
    /// </summary>
    private int RawRays(DynamicTree.RayCastFilterPre? pre)
    {
        var tree = Physics.JitterWorld.DynamicTree;
        int hits = 0;
        for (int i = 0; i < _origins.Length; i++)
            if (tree.RayCast(_origins[i], _dirs[i], 100f, pre, null, out _, out _, out _)) hits++;
        return hits;
    }

    /// <summary>
    /// The single queries each use one fixed ray (0, 1 and 2), so their times belong to those rays
    /// and change if the seed or the draws above change.
    /// </summary>
    public bool OneRay() => Physics.Raycast(_origins[0], _dirs[0], out _, 100f, Mask);

    public int OneEveryHitRay() => Physics.RaycastAll(_origins[1], _dirs[1], _hits, 100f, Mask);

    public bool OneSphereSweep() => Physics.SphereCast(_origins[2], 0.3f, _dirs[2], out _, 100f, Mask);

    public void Dispose() => Host.Dispose();
}
