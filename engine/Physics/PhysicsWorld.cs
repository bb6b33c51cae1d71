using System.Numerics;
using Jitter2;
using JWorld = Jitter2.World;

namespace Keepfall.Engine;

/// <summary>When the physics world spreads a step over worker threads.</summary>
public enum PhysicsThreading
{
    /// <summary>On worker threads once enough bodies move (small scenes are cheaper on one thread).</summary>
    Auto,

    /// <summary>Always on the main thread.</summary>
    SingleThread,

    /// <summary>Always spread over worker threads.</summary>
    MultiThread,
}

/// <summary>
/// The physics world of a runtime, on Jitter2: its settings, the layer collision matrix and the step,
/// with the public face of its queries. The work is done by four collaborators: the
/// <see cref="BodyRegistry"/> (which bodies and colliders are in the world), the <see cref="PoseSync"/>
/// (transforms into bodies before a step, bodies into transforms after it), the
/// <see cref="PhysicsQueries"/> (rays, sweeps and overlaps, with what they remember) and the
/// <see cref="ContactDispatch"/> (contact and trigger calls to the behaviours of both objects).
/// Each 0.02 s physics step, after the behaviours' physics-step calls, the world takes the poses of
/// moved static colliders and kinematic bodies from their transforms, steps the simulation (two
/// substeps, deterministic solve), writes the poses of dynamic bodies back to their transforms, and
/// then delivers contact and trigger calls. Everything runs on the main thread; the Jitter world is
/// made on first use.
/// </summary>
public sealed class PhysicsWorld : RuntimeSystem, IDisposable
{
    private JWorld? _world;
    private PhysicsFilters? _filters;
    private readonly uint[] _matrix = Layers.DefaultMatrix();
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _substeps = 2;
    private bool _deterministic = true;
    private bool _disposed;
    private bool _changed = true;

    /// <summary>
    /// A world with gravity 9.81 down, two substeps and the deterministic solve; the Jitter world is made
    /// when the first body joins.
    /// </summary>
    public PhysicsWorld()
    {
        Bodies = new BodyRegistry(this);
        Poses = new PoseSync(this);
        Queries = new PhysicsQueries(this);
        Contacts = new ContactDispatch(this);
    }

    /// <summary>Runs before other systems at each point of the frame.</summary>
    public override int Order => -100;

    internal BodyRegistry Bodies { get; }

    internal PoseSync Poses { get; }

    internal PhysicsQueries Queries { get; }

    internal ContactDispatch Contacts { get; }

    /// <summary>
    /// Acceleration of falling bodies in units per second squared (0, -9.81, 0 unless set); a value that
    /// is not finite is ignored.
    /// </summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!RigidBody.IsFinite(value)) return;
            _gravity = value;
            if (_world != null) _world.Gravity = value;
            MarkChanged();
        }
    }

    /// <summary>Substeps of each 0.02 s step (1..8; 2 keeps stacks from drifting).</summary>
    public int Substeps
    {
        get => _substeps;
        set
        {
            _substeps = Math.Clamp(value, 1, 8);
            if (_world != null) _world.SubstepCount = _substeps;
            MarkChanged();
        }
    }

    /// <summary>The deterministic solve: a run with the same seed and input repeats exactly.</summary>
    public bool Deterministic
    {
        get => _deterministic;
        set
        {
            _deterministic = value;
            if (_world != null) _world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
            MarkChanged();
        }
    }

    /// <summary>When a step is spread over worker threads (<see cref="PhysicsThreading.Auto"/> unless set).</summary>
    public PhysicsThreading Threading { get; set; } = PhysicsThreading.Auto;

    /// <summary>Under <see cref="PhysicsThreading.Auto"/>, how many moving bodies it takes to step on worker threads.</summary>
    public int MultiThreadBodies { get; set; } = 64;

    /// <summary>Bodies in the world (each static collider has one, each rigid body and character body one).</summary>
    public int BodyCount => Bodies.Count;

    /// <summary>Colliders in the world, static and on bodies.</summary>
    public int ColliderCount => Bodies.Colliders.Count;

    /// <summary>Physics steps taken so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Steps in which every body slept and nothing had touched the world since the step before, so the
    /// simulation itself was not run (it would have changed nothing); contacts and triggers were still
    /// reported as on any step.
    /// </summary>
    public long RestingSteps { get; private set; }

    /// <summary>Whether steps of a world at rest skip the simulation (on by default; off runs every step in full).</summary>
    public bool SkipRestingSteps { get; set; } = true;

    /// <summary>Contacts going on now (collider pairs).</summary>
    public int ContactCount => Contacts.ContactCount;

    /// <summary>Colliders inside triggers now (pairs).</summary>
    public int TriggerOverlapCount => Contacts.TriggerOverlapCount;

    /// <summary>Touch reports Jitter made in the last step (begins and ends of shape pairs).</summary>
    public int LastStepTouchReports => Contacts.LastStepTouchReports;

    /// <summary>
    /// Grows whenever what a query can see may have changed: a step was simulated, or a body or shape
    /// came, went or was moved, or a collider's layer changed. Equal values mean a query with the same
    /// arguments gives the same answer (while the scene's structure is the same too).
    /// </summary>
    internal int QueryVersion { get; private set; }

    /// <summary>The query version the last step found the world resting at (-1: it was not).</summary>
    internal int RestingQueryVersion { get; private set; } = -1;

    /// <summary>Whether Jitter is stepping now (queries are refused, calls wait for the step's end).</summary>
    internal bool InWorldStep { get; private set; }

    /// <summary>Something the next step must act on changed: a velocity, an impulse, a wake or sleep, a setting.</summary>
    internal void MarkChanged() => _changed = true;

    /// <summary>Something queries can see changed as well: a body or shape came, went or moved; a layer changed.</summary>
    internal void MarkMoved()
    {
        _changed = true;
        QueryVersion++;
        ShapeVersion++;
    }

    /// <summary>
    /// Grows whenever a body or shape comes, goes or is moved by anything but the simulation (a
    /// teleport, a static or kinematic collider following its transform), or a layer changes: equal
    /// values mean only the simulation's bodies (<see cref="BodyRegistry.Movers"/>) can have moved since.
    /// </summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>The Jitter world, or null before the first collider or body joined.</summary>
    internal JWorld? Jitter => _world;

    /// <summary>The Jitter world itself (for benchmarks and diagnostics).</summary>
    internal JWorld JitterWorld => EnsureWorld();

    internal bool IsDisposed => _disposed;

    // ---- layers -------------------------------------------------------------------------------

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> collide (false for a layer out of 0..31).</summary>
    public bool GetLayerCollision(int a, int b) =>
        (uint)a < Layers.Count && (uint)b < Layers.Count && (_matrix[a] & (1u << b)) != 0;

    /// <summary>Sets whether objects on two layers collide (and see each other's triggers).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count) return;
        if (GetLayerCollision(a, b) == collide) return;
        if (collide)
        {
            _matrix[a] |= 1u << b;
            _matrix[b] |= 1u << a;
        }
        else
        {
            _matrix[a] &= ~(1u << b);
            _matrix[b] &= ~(1u << a);
        }
        MarkMoved();
        // Touches at rest survive a change of the matrix; drop them so the new rule holds at once.
        Bodies.ClearContactsOnLayers(a, b);
    }

    internal uint LayerRow(int layer) => _matrix[layer];

    // ---- the world and its step ---------------------------------------------------------------

    internal JWorld EnsureWorld()
    {
        if (_world != null) return _world;
        ObjectDisposedException.ThrowIf(_disposed, this);
        var w = new JWorld
        {
            SubstepCount = _substeps,
            Gravity = _gravity,
            SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        _filters = new PhysicsFilters(this, w.NarrowPhaseFilter);
        w.NarrowPhaseFilter = _filters;
        w.BroadPhaseFilter = _filters;
        _world = w;
        return w;
    }

    /// <summary>
    /// One 0.02 s physics step, after the behaviours' physics-step calls: poses in, the simulation, poses
    /// out, then contact and trigger calls.
    /// </summary>
    public override void PhysicsStep(float dt)
    {
        if (_world == null || _disposed) return;
        StepCount++;
        var prof = Runtime.Profiler;
        long t0 = prof != null ? FrameProfiler.Now() : 0;
        int moving = Poses.TakeTransforms(dt);
        bool mt = Threading switch
        {
            PhysicsThreading.MultiThread => true,
            PhysicsThreading.SingleThread => false,
            _ => moving >= MultiThreadBodies,
        };
        long t1 = prof != null ? FrameProfiler.Now() : 0;
        if (!SkipRestingSteps || _changed || _world.RigidBodies.ActiveCount > 0)
        {
            // Whatever touched the world so far is taken up by this step; touches from here on
            // (the events below, the next behaviours' calls) count for the next one.
            _changed = false;
            QueryVersion++;
            InWorldStep = true;
            try { _world.Step(dt, mt); }
            finally { InWorldStep = false; }
        }
        else
        {
            RestingSteps++;
            RestingQueryVersion = QueryVersion;
        }
        long t2 = prof != null ? FrameProfiler.Now() : 0;
        Poses.GiveTransforms();
        long t3 = prof != null ? FrameProfiler.Now() : 0;
        Contacts.ProcessEvents();
        if (prof != null)
        {
            prof.Add("physics: take transforms, characters' probes", t0, t1);
            prof.Add("physics: Jitter2 World.Step", t1, t2);
            prof.Add("physics: give transforms", t2, t3);
            prof.Add("physics: contact and trigger events", t3, FrameProfiler.Now());
        }
    }

    /// <summary>Just before drawing: bodies that interpolate show a pose between the last two steps.</summary>
    public override void BeforeDraw()
    {
        if (_world == null) return;
        Poses.Interpolate((float)Math.Clamp(Runtime.Time.StepAccumulator / GameTime.PhysicsStepSeconds, 0.0, 1.0));
    }

    /// <summary>Releases the Jitter world at the runtime's shutdown.</summary>
    public override void Shutdown() => Dispose();

    /// <summary>Releases the Jitter world; the physics does nothing after it. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }

    // ---- queries ------------------------------------------------------------------------------
    // The public face of the queries; PhysicsQueries does the work. All take a layer mask, a trigger
    // switch and a transform whose hierarchy is skipped, allocate nothing, and run on the main thread.

    /// <summary>Rays longer than this are cut to it.</summary>
    public const float MaxQueryDistance = PhysicsQueries.MaxDistance;

    /// <summary>
    /// The nearest hit of a ray. Colliders the ray starts inside are not hit. Triggers are left out
    /// unless asked for; colliders of <paramref name="ignore"/> and below it are skipped.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, Transform? ignore = null) =>
        Queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, ignore);

    /// <summary>Whether a ray hits anything within its length.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Queries.Raycast(origin, direction, out _, maxDistance, layerMask, triggers, null);

    /// <summary>
    /// Whether short rays in a world at rest are answered from the colliders near them, gathered once
    /// for a small box round the ray and kept while nothing moves (on by default; off sends every ray
    /// through the whole tree). Feet looking for the ground under a character standing still ask for
    /// much the same short ray every frame.
    /// </summary>
    public bool RememberRayRegions
    {
        get => Queries.RememberRayRegions;
        set => Queries.RememberRayRegions = value;
    }

    /// <summary>How many rays were answered from a remembered region.</summary>
    internal long RaysFromRegions => Queries.RaysFromRegions;

    /// <summary>How many characters' ground probes were answered from their last answer.</summary>
    internal long SweepsRemembered => Queries.SweepsRemembered;

    /// <summary>
    /// Every collider along a ray, nearest first (one hit per collider, its nearest), into
    /// <paramref name="results"/> (cleared first). Returns how many.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, Transform? ignore = null) =>
        Queries.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers, ignore);

    /// <summary>Every collider along a ray, nearest first, as a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var list = new List<RaycastHit>();
        Queries.RaycastAll(origin, direction, list, maxDistance, layerMask, triggers, null);
        return list.ToArray();
    }

    /// <summary>Whether anything lies on the segment from <paramref name="from"/> to <paramref name="to"/>; the hit nearest to <paramref name="from"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, Transform? ignore = null)
    {
        var d = to - from;
        return Queries.Raycast(from, d, out hit, d.Length(), layerMask, triggers, ignore);
    }

    /// <summary>Whether anything lies on the segment from <paramref name="from"/> to <paramref name="to"/> on the mask's layers.</summary>
    public bool Linecast(Vector3 from, Vector3 to, int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Linecast(from, to, out _, layerMask, triggers);

    /// <summary>
    /// Sweeps a ball of <paramref name="radius"/> from <paramref name="origin"/> along a direction
    /// and reports the first collider it would touch. Colliders it already overlaps at the start are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, Transform? ignore = null) =>
        Queries.Sweep(origin, radius, direction, out hit, maxDistance, layerMask, triggers, ignore, null);

    /// <summary>
    /// For fast projectiles: tests the path a body will travel in the coming physics step (from its
    /// position along its velocity) with a ray, ignoring its own colliders and those of
    /// <paramref name="ignore"/>. Call it from the projectile's physics-step call; a hit is where it
    /// would strike before it could pass through a thin wall between two steps.
    /// </summary>
    public bool CastAhead(RigidBody body, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.Ignore, Transform? ignore = null) =>
        Queries.CastAhead(body, out hit, layerMask, triggers, ignore);

    /// <summary>Every collider that overlaps a ball, into <paramref name="results"/> (cleared first), in a fixed order. Returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.Ignore, Transform? ignore = null) =>
        Queries.OverlapSphere(center, radius, results, layerMask, triggers, ignore);

    /// <summary>Whether anything overlaps a ball.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.Ignore, Transform? ignore = null) =>
        Queries.CheckSphere(center, radius, layerMask, triggers, ignore);
}
