using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Keepfall.Engine;

/// <summary>When the physics world spreads a step over worker threads.</summary>
public enum PhysicsThreading
{
    /// <summary>On worker threads once enough bodies move (small scenes are cheaper on one thread).</summary>
    Auto,
    SingleThread,
    MultiThread,
}

/// <summary>
/// The physics world of a runtime, on Jitter2: rigid bodies, colliders, the layer collision matrix,
/// queries, contact and trigger events and character bodies. Each 0.02 s physics step, after the
/// behaviours' physics-step calls, it takes the poses of moved static colliders and kinematic bodies
/// from their transforms, steps the simulation (two substeps, deterministic solve), writes the poses
/// of dynamic bodies back to their transforms, and then delivers contact and trigger calls to the
/// behaviours of both objects. Everything runs on the main thread; the world is made on first use.
/// </summary>
public sealed partial class PhysicsWorld : RuntimeSystem, IDisposable
{
    private JWorld? _world;
    private PhysicsFilters? _filters;
    private readonly uint[] _matrix = Layers.DefaultMatrix();
    private readonly List<PhysicsBody> _bodies = new();
    // The bodies a step must look at, each list in the order of _bodies: rigid and character bodies,
    // static colliders that follow their transforms (immovable level geometry is left out), and the
    // character bodies alone. Rebuilt when a body comes or goes or a collider's IsImmovable changes.
    private readonly List<PhysicsBody> _movers = new();
    private readonly List<PhysicsBody> _followers = new();
    private readonly List<PhysicsBody> _characters = new();
    private bool _moversStale = true;
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly List<PhysicsBody> _removeBuffer = new();
    private readonly List<Collider> _colliderBuffer = new();
    private int _nextColliderId;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private int _substeps = 2;
    private bool _deterministic = true;
    private bool _inWorldStep;
    private bool _disposed;
    private bool _changed = true;

    /// <summary>Runs before other systems at each point of the frame.</summary>
    public override int Order => -100;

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

    public PhysicsThreading Threading { get; set; } = PhysicsThreading.Auto;

    /// <summary>Under <see cref="PhysicsThreading.Auto"/>, how many moving bodies it takes to step on worker threads.</summary>
    public int MultiThreadBodies { get; set; } = 64;

    /// <summary>Bodies in the world (each static collider has one, each rigid body and character body one).</summary>
    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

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

    /// <summary>
    /// Grows whenever what a query can see may have changed: a step was simulated, or a body or shape
    /// came, went or was moved, or a collider's layer changed. Equal values mean a query with the same
    /// arguments gives the same answer (while the scene's structure is the same too).
    /// </summary>
    internal int QueryVersion { get; private set; }

    /// <summary>Something the next step must act on changed: a velocity, an impulse, a wake or sleep, a setting.</summary>
    internal void MarkChanged() => _changed = true;

    /// <summary>Something queries can see changed as well: a body or shape came, went or moved; a layer changed.</summary>
    internal void MarkMoved()
    {
        _changed = true;
        QueryVersion++;
    }

    /// <summary>The Jitter world itself (for benchmarks and diagnostics).</summary>
    internal JWorld JitterWorld => EnsureWorld();

    /// <summary>A body came or went, or a static collider became movable or immovable.</summary>
    internal void BodiesChanged() => _moversStale = true;

    private void RefreshMovers()
    {
        if (!_moversStale) return;
        _moversStale = false;
        _movers.Clear();
        _followers.Clear();
        _characters.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Kind == BodyKind.Static)
            {
                if (!b.OwnerCollider!.IsImmovable) _followers.Add(b);
                continue;
            }
            _movers.Add(b);
            if (b.Kind == BodyKind.Character) _characters.Add(b);
        }
    }

    // ---- layers -------------------------------------------------------------------------------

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
        foreach (var body in _bodies)
        {
            foreach (var c in body.Colliders)
            {
                if (c.LayerIndex != a && c.LayerIndex != b) continue;
                body.J.ClearContactCache();
                break;
            }
        }
    }

    internal uint LayerRow(int layer) => _matrix[layer];

    // ---- the world ----------------------------------------------------------------------------

    private JWorld EnsureWorld()
    {
        if (_world != null) return _world;
        if (_disposed) throw new ObjectDisposedException(nameof(PhysicsWorld));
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

    public override void PhysicsStep(float dt)
    {
        if (_world == null || _disposed) return;
        StepCount++;
        var prof = Runtime.Profiler;
        long t0 = prof != null ? FrameProfiler.Now() : 0;
        int moving = TakeTransforms(dt);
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
            _inWorldStep = true;
            try { _world.Step(dt, mt); }
            finally { _inWorldStep = false; }
        }
        else
        {
            RestingSteps++;
            _restingQueryVersion = QueryVersion;
        }
        long t2 = prof != null ? FrameProfiler.Now() : 0;
        GiveTransforms();
        long t3 = prof != null ? FrameProfiler.Now() : 0;
        ProcessEvents();
        if (prof != null)
        {
            prof.Add("physics: take transforms, characters' probes", t0, t1);
            prof.Add("physics: Jitter2 World.Step", t1, t2);
            prof.Add("physics: give transforms", t2, t3);
            prof.Add("physics: contact and trigger events", t3, FrameProfiler.Now());
        }
    }

    /// <summary>Before the step: gone things leave, moved static and kinematic things follow their transforms.</summary>
    private int TakeTransforms(float dt)
    {
        // Things destroyed during the frame are gone at once, also for the steps left in this frame.
        // (Every destruction changes the scene's structure, so there is nothing to look for otherwise.)
        if (Runtime.StructureVersion != _scannedVersion) RemoveDestroyed();
        return FollowTransforms(dt);
    }

    private void RemoveDestroyed()
    {
        _colliderBuffer.Clear();
        foreach (var c in _colliders)
            if (c.IsDestroyed || c.SceneObject.IsDestroyed) _colliderBuffer.Add(c);
        foreach (var c in _colliderBuffer) RemoveCollider(c, leaving: true);
        _removeBuffer.Clear();
        foreach (var b in _bodies)
            if (b.Kind == BodyKind.Rigid && (b.Rigid!.IsDestroyed || b.Object.IsDestroyed)) _removeBuffer.Add(b);
        foreach (var b in _removeBuffer) RemoveRigidBody(b.Rigid!);
        _scannedVersion = Runtime.StructureVersion;
    }

    private int _scannedVersion = -1;

    private int FollowTransforms(float dt)
    {
        int moving = 0;
        RefreshMovers();
        var followers = _followers;
        for (int i = 0; i < followers.Count; i++)
        {
            var b = followers[i];
            if (b.PoseNoted && b.Transform.ChangeCount == b.NotedChange) continue;
            FollowStatic(b);
        }
        var movers = _movers;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            // The body's own data, read in place (each property of the body would look it up again).
            ref readonly RigidBodyData d = ref b.J.Data;
            if (b.Kind == BodyKind.Character)
            {
                if (d.IsActive) moving++;
                continue;
            }
            if (d.IsActive && d.MotionType == MotionType.Dynamic) moving++;
            b.VelocityBeforeStep = d.Velocity;
            if (b.Rigid!.IsKinematic) FollowKinematic(b, dt);
            else TakeTeleport(b);
        }
        // A landing call may add or take out bodies: each character still in the world is prepared once.
        long step = StepCount;
        for (int i = 0; i < _characters.Count; i++)
        {
            var b = _characters[i];
            if (b.Index < 0 || b.PreparedAtStep == step) continue;
            b.PreparedAtStep = step;
            var feet = b.Transform.Position;
            if (feet != b.SyncedPosition) RejectPose(b, feet, Quaternion.Identity);
            b.Character!.BeforeStep(b, dt);
            if (_moversStale)
            {
                RefreshMovers();
                i = -1;
            }
        }
        return moving;
    }

    /// <summary>
    /// A pose game code gave a transform that the simulation cannot take (not finite): the transform
    /// is put back where the body is, with one warning, and play goes on.
    /// </summary>
    private bool RejectPose(PhysicsBody b, Vector3 p, Quaternion q)
    {
        if (RigidBody.IsFinite(p) && float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-8f)
            return false;
        if (!b.WarnedBadPose)
        {
            b.WarnedBadPose = true;
            Runtime.Log.Warn($"'{b.Object.Name}' was moved to an impossible pose ({p}, {q}); it stays at {(Vector3)b.J.Position}");
        }
        var t = b.Transform;
        if (b.Kind == BodyKind.Character) t.Position = b.J.Position;
        else t.SetPositionAndRotation(b.J.Position, b.J.Orientation);
        b.SyncedPosition = t.Position;
        b.SyncedRotation = t.Rotation;
        return true;
    }

    /// <summary>
    /// Whether the transform may show another pose than the synced one. Once it was seen showing the
    /// synced pose, its change count says whether anything moved it (or anything above it) since, so
    /// a still object costs no pose reads.
    /// </summary>
    private static bool MayHaveMoved(PhysicsBody b, Transform t) => !b.PoseNoted || t.ChangeCount != b.NotedChange;

    /// <summary>The transform shows the synced pose now (just compared, or just written back).</summary>
    private static void NoteSynced(PhysicsBody b, Transform t)
    {
        b.NotedChange = t.NoteChangeCount();
        b.PoseNoted = true;
    }

    private void FollowStatic(PhysicsBody b)
    {
        var t = b.Transform;
        if (!MayHaveMoved(b, t)) return;
        var p = t.Position;
        var q = t.Rotation;
        if (p == b.SyncedPosition && q == b.SyncedRotation)
        {
            NoteSynced(b, t);
            return;
        }
        if (RejectPose(b, p, q)) return;
        b.J.Position = p;
        b.J.Orientation = q;
        b.SyncedPosition = p;
        b.SyncedRotation = q;
        MarkMoved();
        NoteSynced(b, t);
    }

    private void FollowKinematic(PhysicsBody b, float dt)
    {
        var t = b.Transform;
        bool still = !MayHaveMoved(b, t);
        Vector3 p = default;
        Quaternion q = default;
        if (!still)
        {
            p = t.Position;
            q = t.Rotation;
            still = p == b.SyncedPosition && q == b.SyncedRotation;
            if (still) NoteSynced(b, t);
        }
        if (still)
        {
            if (b.J.Velocity.LengthSquared() > 0f || b.J.AngularVelocity.LengthSquared() > 0f)
            {
                b.J.Velocity = JVector.Zero;
                b.J.AngularVelocity = JVector.Zero;
                MarkChanged();
            }
            return;
        }
        if (RejectPose(b, p, q)) return;
        MarkMoved();
        // Travel there over the step, so that dynamic bodies in the way are pushed, not overlapped.
        b.J.Velocity = (p - (Vector3)b.J.Position) / dt;
        var delta = Quaternion.Normalize(q * Quaternion.Conjugate(b.J.Orientation));
        if (delta.W < 0) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float s = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        b.J.AngularVelocity = s > 1e-6f ? new Vector3(delta.X, delta.Y, delta.Z) / s * (angle / dt) : Vector3.Zero;
        b.SyncedPosition = p;
        b.SyncedRotation = q;
    }

    /// <summary>A dynamic body whose transform was moved by game code jumps there.</summary>
    private void TakeTeleport(PhysicsBody b)
    {
        var t = b.Transform;
        bool moved = false;
        Vector3 p = default;
        Quaternion q = default;
        if (MayHaveMoved(b, t))
        {
            p = t.Position;
            q = t.Rotation;
            moved = p != b.SyncedPosition || q != b.SyncedRotation;
            if (!moved) NoteSynced(b, t);
        }
        if (b.ShowsBlend && !moved)
        {
            b.ShowsBlend = false;
            ref readonly RigidBodyData d = ref b.J.Data;
            b.PreviousPosition = d.Position;
            b.PreviousRotation = d.Orientation;
            return;
        }
        b.ShowsBlend = false;
        if (moved && RejectPose(b, p, q)) moved = false;
        if (moved)
        {
            b.J.Position = p;
            b.J.Orientation = q;
            MarkMoved();
        }
        ref readonly RigidBodyData data = ref b.J.Data;
        b.PreviousPosition = data.Position;
        b.PreviousRotation = data.Orientation;
    }

    /// <summary>After the step: dynamic bodies show their new poses; kinematic ones are where they were sent.</summary>
    private void GiveTransforms()
    {
        RefreshMovers();
        var movers = _movers;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i];
            if (b.Kind == BodyKind.Character)
            {
                b.Character!.AfterStep(b);
                continue;
            }
            if (b.Rigid!.IsKinematic) continue;
            ref readonly RigidBodyData d = ref b.J.Data;
            Vector3 p = d.Position;
            if (!d.IsActive && b.SyncedPosition == p) continue;
            Quaternion q = d.Orientation;
            var t = b.Transform;
            // Untouched since it was given this very pose: writing it again would change nothing.
            if (t.ChangeCount == b.GivenChange && p == b.GivenPosition && q == b.GivenRotation) continue;
            t.SetPositionAndRotation(p, q);
            // Read back: a parent may round the pose a little; this is what the transform holds.
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
            NoteSynced(b, t);
            b.GivenPosition = p;
            b.GivenRotation = q;
            b.GivenChange = b.NotedChange;
        }
    }

    /// <summary>Just before drawing: bodies that interpolate show a pose between the last two steps.</summary>
    public override void BeforeDraw()
    {
        if (_world == null) return;
        float alpha = (float)Math.Clamp(Runtime.Time.StepAccumulator / GameTime.PhysicsStepSeconds, 0.0, 1.0);
        RefreshMovers();
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.Kind != BodyKind.Rigid || !b.Rigid!.Interpolate || b.Rigid.IsKinematic || !b.J.IsActive) continue;
            var p = Vector3.Lerp(b.PreviousPosition, b.J.Position, alpha);
            var q = Quaternion.Slerp(b.PreviousRotation, b.J.Orientation, alpha);
            var t = b.Transform;
            t.SetPositionAndRotation(p, q);
            b.SyncedPosition = t.Position;
            b.SyncedRotation = t.Rotation;
            b.ShowsBlend = true;
        }
    }

    public override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }

    // ---- joining and leaving ------------------------------------------------------------------

    private void AddBody(PhysicsBody b)
    {
        b.Index = _bodies.Count;
        _bodies.Add(b);
        _moversStale = true;
    }

    private void RemoveBody(PhysicsBody b)
    {
        if (b.Index < 0) return;
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Index] = moved;
        moved.Index = b.Index;
        _bodies.RemoveAt(last);
        b.Index = -1;
        _moversStale = true;
        b.J.BeginCollide -= b.OnBegin;
        b.J.EndCollide -= b.OnEnd;
        if (b.J.IsValid) _world!.Remove(b.J);
        MarkMoved();
    }

    private PhysicsBody CreateBody(BodyKind kind, SceneObject obj, RigidBody? rigid, Collider? owner)
    {
        var w = EnsureWorld();
        var j = w.CreateRigidBody();
        var t = obj.Transform;
        if (!RigidBody.IsFinite(t.Position)) t.Position = Vector3.Zero;
        j.Position = t.Position;
        j.Orientation = kind == BodyKind.Character ? Quaternion.Identity : t.Rotation;
        j.MotionType = kind switch
        {
            BodyKind.Static => MotionType.Static,
            BodyKind.Character => MotionType.Dynamic,
            _ => rigid!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic,
        };
        var b = new PhysicsBody(this, j, kind, obj, rigid, owner)
        {
            SyncedPosition = t.Position,
            SyncedRotation = (Quaternion)j.Orientation,
            PreviousPosition = t.Position,
            PreviousRotation = t.Rotation,
        };
        AddBody(b);
        MarkMoved();
        return b;
    }

    /// <summary>The nearest switched-on rigid body on the collider's object or above it.</summary>
    private static RigidBody? FindRigidBody(Collider c, RigidBody? except = null)
    {
        if (c.StaticOnly || c.OwnsBody) return null;
        for (var t = c.SceneObject.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { Body: not null } rb && rb != except && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (c.Body != null || _disposed || c.IsDestroyed || c.SceneObject.IsDestroyed) return;
        EnsureWorld();
        c.World = this;
        c.Id = ++_nextColliderId;
        c.LayerIndex = c.SceneObject.Layer;
        c.LayerBit = 1u << c.LayerIndex;
        c.LayerHandler ??= o => OnLayerChanged(c);
        c.SceneObject.LayerChanged += c.LayerHandler;
        PhysicsBody body;
        if (c.OwnsBody) body = CreateBody(BodyKind.Character, c.SceneObject, null, c);
        else if (FindRigidBody(c) is { } rb) body = rb.Body!;
        else body = CreateBody(BodyKind.Static, c.SceneObject, null, c);
        AttachShapes(c, body);
        if (body.Kind != BodyKind.Rigid) body.ApplySettings();
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
    }

    /// <summary>Takes the collider out of the world; <paramref name="leaving"/> sends the exits of what it touched.</summary>
    internal void RemoveCollider(Collider c, bool leaving)
    {
        if (c.Body == null) return;
        if (leaving) EndPairsOf(c);
        var body = c.Body;
        DetachShapes(c);
        if (body.Kind != BodyKind.Rigid) RemoveBody(body);
        if (c.LayerHandler != null && c.IsAttached) c.SceneObject.LayerChanged -= c.LayerHandler;
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.ListIndex] = moved;
        moved.ListIndex = c.ListIndex;
        _colliders.RemoveAt(last);
        c.ListIndex = -1;
        DeliverIfIdle();
    }

    /// <summary>Rebuilds a collider's shapes in place; touches carry on if the new shapes still touch.</summary>
    internal void RebuildCollider(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        MarkPairsStale(c);
        DetachShapes(c);
        AttachShapes(c, body);
    }

    private void AttachShapes(Collider c, PhysicsBody body)
    {
        Vector3 offset = Vector3.Zero;
        Quaternion rot = Quaternion.Identity;
        if (body.Object != c.SceneObject)
        {
            var bt = body.Object.Transform;
            var inv = Quaternion.Inverse(bt.Rotation);
            offset = Vector3.Transform(c.Transform.Position - bt.Position, inv);
            rot = Quaternion.Normalize(inv * c.Transform.Rotation);
        }
        _shapeBuffer.Clear();
        try { c.BuildShapes(_shapeBuffer, offset, rot, c.Transform.LossyScale); }
        catch (Exception e)
        {
            Runtime.Log.Warn($"'{c.SceneObject.Name}' {c.GetType().Name} has no usable shape: {e.Message}");
            _shapeBuffer.Clear();
        }
        foreach (var s in _shapeBuffer)
        {
            _shapeOwners[s.ShapeId] = c;
            c.Shapes.Add(s);
        }
        c.Body = body;
        body.Colliders.Add(c);
        c.SecondRecipient = body.Object != c.SceneObject ? body.Object : null;
        c.CallsVersion = -1;
        _anyCallsVersion = -1;
        MarkMoved();
        if (c.Shapes.Count > 0)
        {
            bool massive = body.Kind != BodyKind.Static && !c.StaticOnly;
            body.J.AddShapes(c.Shapes, massive ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
            if (massive) body.ApplyMass();
        }
        _shapeBuffer.Clear();
    }

    private void DetachShapes(Collider c)
    {
        var body = c.Body!;
        if (c.Shapes.Count > 0 && body.J.IsValid)
        {
            bool massive = body.Kind == BodyKind.Rigid;
            body.J.RemoveShapes(c.Shapes, massive ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
            if (massive) body.ApplyMass();
        }
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
        ForgetRayRegions();
        MarkMoved();
        body.Colliders.Remove(c);
        c.Body = null;
        c.SecondRecipient = null;
    }

    /// <summary>Moves a collider that is in the world onto another body (or its own static one).</summary>
    private void MoveCollider(Collider c, PhysicsBody? target)
    {
        var old = c.Body;
        if (old == null || old == target) return;
        MarkPairsStale(c);
        DetachShapes(c);
        if (old.Kind != BodyKind.Rigid) RemoveBody(old);
        target ??= CreateBody(BodyKind.Static, c.SceneObject, null, c);
        AttachShapes(c, target);
        if (target.Kind != BodyKind.Rigid) target.ApplySettings();
    }

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.Body != null || _disposed || rb.IsDestroyed || rb.SceneObject.IsDestroyed) return;
        var b = CreateBody(BodyKind.Rigid, rb.SceneObject, rb, null);
        rb.Body = b;
        b.ApplyMass();
        b.ApplySettings();
        if (!rb.IsKinematic)
        {
            b.J.Velocity = rb.PendingVelocity;
            b.J.AngularVelocity = rb.PendingAngularVelocity;
        }
        // Colliders already in the world whose nearest rigid body this now is join it.
        var below = rb.SceneObject.GetComponentsInChildren<Collider>();
        foreach (var c in below)
            if (c.Body != null && !c.StaticOnly && !c.OwnsBody && FindRigidBody(c) == rb) MoveCollider(c, b);
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        rb.Body = null;
        foreach (var c in b.Colliders.ToArray())
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) RemoveCollider(c, leaving: true);
            else MoveCollider(c, FindRigidBody(c, rb)?.Body);
        }
        RemoveBody(b);
    }

    private void OnLayerChanged(Collider c)
    {
        if (c.Body == null) return;
        c.LayerIndex = c.SceneObject.Layer;
        c.LayerBit = 1u << c.LayerIndex;
        c.Body.J.ClearContactCache();
        MarkMoved();
    }

    internal Collider? OwnerOf(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var c) ? c : null;
}

/// <summary>The layer matrix (broad phase) and the trigger pairs (narrow phase), called from Jitter's worker threads.</summary>
internal sealed class PhysicsFilters : IBroadPhaseFilter, INarrowPhaseFilter
{
    private readonly PhysicsWorld _world;
    private readonly INarrowPhaseFilter? _previous;

    public PhysicsFilters(PhysicsWorld world, INarrowPhaseFilter? previous)
    {
        _world = world;
        _previous = previous;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        return (_world.LayerRow(a.Owner.LayerIndex) & b.Owner.LayerBit) != 0;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.Owner.IsTrigger || b.Owner.IsTrigger))
        {
            if (penetration >= 0f) _world.RecordTriggerTouch(a.Owner, b.Owner);
            return false;
        }
        return _previous == null || _previous.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
