using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Keepfall.Engine;

/// <summary>
/// Which bodies and colliders are in a physics world: colliders join and leave, find the rigid body
/// they belong to (or get a static body of their own), move between bodies when rigid bodies come or
/// go, and rebuild their shapes. It keeps the shape-to-collider map that contacts and queries use,
/// and the short lists a step walks: the bodies that can move, the static colliders that follow their
/// transforms (immovable level geometry is left out) and the character bodies, each in join order.
/// </summary>
internal sealed class BodyRegistry
{
    private readonly PhysicsWorld _world;
    private readonly List<PhysicsBody> _bodies = new();
    // Rebuilt from _bodies when a body comes or goes or a collider's IsImmovable changes.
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
    private int _scannedVersion = -1;

    public BodyRegistry(PhysicsWorld world) => _world = world;

    private Runtime Runtime => _world.Runtime;

    public int Count => _bodies.Count;

    /// <summary>Every collider in the world, in no particular order.</summary>
    public List<Collider> Colliders => _colliders;

    /// <summary>Rigid and character bodies, in join order.</summary>
    public List<PhysicsBody> Movers
    {
        get
        {
            RefreshMovers();
            return _movers;
        }
    }

    /// <summary>Static colliders that follow their transforms, in join order.</summary>
    public List<PhysicsBody> Followers
    {
        get
        {
            RefreshMovers();
            return _followers;
        }
    }

    /// <summary>Character bodies, in join order.</summary>
    public List<PhysicsBody> Characters
    {
        get
        {
            RefreshMovers();
            return _characters;
        }
    }

    /// <summary>Whether a body came or went since the lists were last made (a landing call may do that mid-step).</summary>
    public bool MoversStale => _moversStale;

    /// <summary>A body came or went, or a static collider became movable or immovable.</summary>
    public void BodiesChanged() => _moversStale = true;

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

    public Collider? OwnerOf(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    /// <summary>Forgets the touches at rest of every body with a collider on either layer (the matrix changed).</summary>
    public void ClearContactsOnLayers(int a, int b)
    {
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

    /// <summary>
    /// Colliders and rigid bodies destroyed since the last look leave the world at once, also for the
    /// steps left in this frame. Every destruction changes the scene's structure, so while it is the
    /// same there is nothing to look for.
    /// </summary>
    public void RemoveDestroyed()
    {
        if (Runtime.StructureVersion == _scannedVersion) return;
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

    // ---- bodies -------------------------------------------------------------------------------

    private void AddBody(PhysicsBody b)
    {
        b.Index = _bodies.Count;
        _bodies.Add(b);
        _moversStale = true;
    }

    private void RemoveBody(PhysicsBody b)
    {
        if (b.Index < 0) return;
        LeaveLists(b);
        b.J.BeginCollide -= b.OnBegin;
        b.J.EndCollide -= b.OnEnd;
        if (b.J.IsValid) _world.Jitter!.Remove(b.J);
        _world.MarkMoved();
    }

    /// <summary>Takes a body out of the lists a step walks (the last one takes its place, as when it is removed).</summary>
    private void LeaveLists(PhysicsBody b)
    {
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Index] = moved;
        moved.Index = b.Index;
        _bodies.RemoveAt(last);
        b.Index = -1;
        _moversStale = true;
    }

    private PhysicsBody CreateBody(BodyKind kind, SceneObject obj, RigidBody? rigid, Collider? owner)
    {
        var w = _world.EnsureWorld();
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
        var b = new PhysicsBody(_world, j, kind, obj, rigid, owner)
        {
            SyncedPosition = t.Position,
            SyncedRotation = (Quaternion)j.Orientation,
            PreviousPosition = t.Position,
            PreviousRotation = t.Rotation,
        };
        AddBody(b);
        _world.MarkMoved();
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

    public void AddRigidBody(RigidBody rb)
    {
        if (rb.Body != null || _world.IsDisposed || rb.IsDestroyed || rb.SceneObject.IsDestroyed) return;
        var b = rb.Parked is { } parked ? Unpark(rb, parked) : CreateBody(BodyKind.Rigid, rb.SceneObject, rb, null);
        rb.Body = b;
        b.ApplyMass();
        b.ApplySettings();
        if (!rb.IsKinematic)
        {
            b.J.Velocity = rb.PendingVelocity;
            b.J.AngularVelocity = rb.PendingAngularVelocity;
        }
        // Colliders already in the world whose nearest rigid body this now is join it.
        _joinBuffer.Clear();
        CollidersBelow(rb.SceneObject, _joinBuffer);
        foreach (var c in _joinBuffer)
            if (c.Body != null && !c.StaticOnly && !c.OwnsBody && FindRigidBody(c) == rb) MoveCollider(c, b);
        _joinBuffer.Clear();
    }

    private readonly List<Collider> _joinBuffer = new();

    private static void CollidersBelow(SceneObject o, List<Collider> into)
    {
        if (!o.ActiveInHierarchy) return;
        o.GetComponents(into);
        foreach (var child in o.Transform.Children) CollidersBelow(child.SceneObject, into);
    }

    /// <summary>
    /// Keeps the body of a rigid body whose copy went back to its pool: it leaves the step's lists as a
    /// removed body does, and its Jitter body, stopped, sleeps in the world until the copy is taken
    /// again (a body made anew costs the simulation's bookkeeping every shot). Only a body of its own,
    /// with no collider, sleeps alone; any other is removed as usual (false).
    /// </summary>
    public bool Park(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null || b.Colliders.Count > 0 || !b.J.IsValid || _world.Jitter == null) return false;
        rb.Body = null;
        rb.Parked = b;
        if (b.Index >= 0) LeaveLists(b);
        if (b.J.MotionType != MotionType.Static)
        {
            b.J.Velocity = Vector3.Zero;
            b.J.AngularVelocity = Vector3.Zero;
        }
        _world.Jitter.ForceSleepIsland(b.J.Island);
        // Without a shape it is nothing a query could see: only the step has a change to take up.
        _world.MarkChanged();
        return true;
    }

    /// <summary>
    /// A parked body taken up again, set as <see cref="CreateBody"/> sets a new one: at the transform's
    /// pose, without the velocity change the simulation still held from its last step, awake.
    /// </summary>
    private PhysicsBody Unpark(RigidBody rb, PhysicsBody b)
    {
        rb.Parked = null;
        if (!b.J.IsValid) return CreateBody(BodyKind.Rigid, rb.SceneObject, rb, null);
        var j = b.J;
        var t = rb.SceneObject.Transform;
        if (!RigidBody.IsFinite(t.Position)) t.Position = Vector3.Zero;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        ref var d = ref j.Data;
        d.DeltaVelocity = JVector.Zero;
        d.DeltaAngularVelocity = JVector.Zero;
        j.Force = JVector.Zero;
        j.Torque = JVector.Zero;
        if (j.MotionType != MotionType.Static)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        j.SetActivationState(true);
        b.StartAfresh(t);
        AddBody(b);
        _world.MarkChanged();
        return b;
    }

    /// <summary>The parked body of a rigid body that leaves for good leaves the world with it.</summary>
    public void DropParked(RigidBody rb)
    {
        var b = rb.Parked;
        rb.Parked = null;
        if (b == null) return;
        b.J.BeginCollide -= b.OnBegin;
        b.J.EndCollide -= b.OnEnd;
        if (b.J.IsValid && !_world.IsDisposed) _world.Jitter?.Remove(b.J);
    }

    public void RemoveRigidBody(RigidBody rb)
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

    // ---- colliders ----------------------------------------------------------------------------

    public void AddCollider(Collider c)
    {
        if (c.Body != null || _world.IsDisposed || c.IsDestroyed || c.SceneObject.IsDestroyed) return;
        _world.EnsureWorld();
        c.World = _world;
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
    public void RemoveCollider(Collider c, bool leaving)
    {
        if (c.Body == null) return;
        if (leaving) _world.Contacts.EndPairsOf(c);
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
        _world.Contacts.DeliverIfIdle();
    }

    /// <summary>Rebuilds a collider's shapes in place; touches carry on if the new shapes still touch.</summary>
    public void RebuildCollider(Collider c)
    {
        var body = c.Body;
        if (body == null) return;
        _world.Contacts.MarkPairsStale(c);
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
        _world.Contacts.Hearers.HearersChanged(c);
        _world.MarkMoved();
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
        _world.Queries.ForgetRayRegions();
        _world.MarkMoved();
        body.Colliders.Remove(c);
        c.Body = null;
        c.SecondRecipient = null;
    }

    /// <summary>Moves a collider that is in the world onto another body (or its own static one).</summary>
    private void MoveCollider(Collider c, PhysicsBody? target)
    {
        var old = c.Body;
        if (old == null || old == target) return;
        _world.Contacts.MarkPairsStale(c);
        DetachShapes(c);
        if (old.Kind != BodyKind.Rigid) RemoveBody(old);
        target ??= CreateBody(BodyKind.Static, c.SceneObject, null, c);
        AttachShapes(c, target);
        if (target.Kind != BodyKind.Rigid) target.ApplySettings();
    }

    private void OnLayerChanged(Collider c)
    {
        if (c.Body == null) return;
        c.LayerIndex = c.SceneObject.Layer;
        c.LayerBit = 1u << c.LayerIndex;
        c.Body.J.ClearContactCache();
        _world.MarkMoved();
    }
}
