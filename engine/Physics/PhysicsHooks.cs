using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Keepfall.Engine;

/// <summary>
/// A collider: the shape of an object for contacts, triggers and queries. A collider joins the
/// nearest switched-on <see cref="RigidBody"/> on its object or above it; without one it is static
/// geometry that follows its object's transform (unless <see cref="IsImmovable"/>). It takes the
/// layer of its own object. Switched off or destroyed, it leaves the physics world at once and
/// whatever touched it gets its exit call.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;
    private float _friction = 0.4f;
    private float _bounciness;

    /// <summary>A trigger reports what enters it and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's own axes (unscaled).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// For a collider without a rigid body: it never moves, so the world does not check its
    /// transform every step (level geometry). Call <see cref="Refresh"/> after moving it anyway.
    /// </summary>
    public bool IsImmovable
    {
        get => _isImmovable;
        set
        {
            if (_isImmovable == value) return;
            _isImmovable = value;
            World?.Bodies.BodiesChanged();
        }
    }

    private bool _isImmovable;

    /// <summary>Friction of a collider without a rigid body (a rigid body has its own).</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = Math.Clamp(float.IsFinite(value) ? value : 0.4f, 0f, 10f); Body?.ApplySurface(); }
    }

    /// <summary>Bounciness (0..1) of a collider without a rigid body.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); Body?.ApplySurface(); }
    }

    /// <summary>The rigid body this collider is part of, or null for static geometry.</summary>
    public RigidBody? AttachedRigidBody => Body?.Rigid;

    /// <summary>Whether the collider is in the physics world now.</summary>
    public bool IsInWorld => Body != null;

    // ---- the physics world's bookkeeping ----

    /// <summary>Order of joining the world; gives events and ties a fixed order.</summary>
    internal int Id;
    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new();
    internal uint LayerBit = 1;
    internal int LayerIndex;
    internal PhysicsWorld? World;
    internal int ListIndex = -1;
    internal Action<SceneObject>? LayerHandler;
    internal int CallsVersion = -1;
    internal PhysicsCalls WantedCalls;
    /// <summary>The object whose behaviours hear this collider's events besides its own (the rigid body's), or null.</summary>
    internal SceneObject? SecondRecipient;
    /// <summary>The behaviours of the collider's object, and of <see cref="HearersSecondFor"/>, that have a contact or trigger call, in order (as of <see cref="CallsVersion"/>).</summary>
    internal (Behaviour Behaviour, PhysicsCalls Calls)[] Hearers = Array.Empty<(Behaviour, PhysicsCalls)>();
    internal (Behaviour Behaviour, PhysicsCalls Calls)[] SecondHearers = Array.Empty<(Behaviour, PhysicsCalls)>();
    internal SceneObject? HearersSecondFor;

    /// <summary>Whether the collider is alive and in the world (what queries and events look at).</summary>
    internal bool IsLiveInWorld => Body != null && !IsDestroyed && !SceneObject.IsDestroyed;

    /// <summary>A collider that makes its own body instead of joining a rigid body (the character body).</summary>
    internal virtual bool OwnsBody => false;

    /// <summary>Triangle meshes are always static: they never join a rigid body.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>
    /// Builds the shapes of this collider in the body's space: <paramref name="offset"/> and
    /// <paramref name="rotation"/> place the object's origin relative to the body origin, and
    /// <paramref name="scale"/> is the object's world scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale);

    /// <summary>Joins the physics world: the rigid body on its object or above it, else a static body of its own.</summary>
    protected override void OnSwitchedOn() => Runtime.Physics.Bodies.AddCollider(this);

    /// <summary>Leaves the physics world; it no longer touches, triggers or is found by queries.</summary>
    protected override void OnSwitchedOff() => World?.Bodies.RemoveCollider(this, leaving: true);

    /// <summary>Rebuilds the shapes (after a change of size, scale or place relative to its rigid body).</summary>
    public void Refresh() => World?.Bodies.RebuildCollider(this);

    /// <summary>A size, offset or trigger switch changed: the shapes are rebuilt if the collider is in the world.</summary>
    protected void ShapeChanged()
    {
        if (Body != null) World?.Bodies.RebuildCollider(this);
    }

    internal static float SafeScale(float s) => MathF.Max(MathF.Abs(float.IsFinite(s) ? s : 1f), 1e-4f);

    internal static float SafeSize(float v, float fallback) => float.IsFinite(v) && v > 0f ? v : fallback;
}

/// <summary>A touch between this object's collider and another one.</summary>
public sealed class Contact
{
    /// <summary>A contact as the physics world reports it (tests also make their own).</summary>
    public Contact(Collider? collider, Collider? otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This object's collider.</summary>
    public Collider? Collider { get; }

    /// <summary>The collider touched.</summary>
    public Collider? OtherCollider { get; }

    /// <summary>The object touched.</summary>
    public SceneObject? Other => OtherCollider is { IsAttached: true } c ? c.SceneObject : null;

    /// <summary>The rigid body touched, if the other collider is part of one.</summary>
    public RigidBody? OtherRigidBody => OtherCollider?.AttachedRigidBody;

    /// <summary>Where the two touch, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of the other body relative to this one at the touch (its length is the impact speed).</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The two colliders and the point, for log lines.</summary>
    public override string ToString() => $"Contact({Collider?.Name} with {OtherCollider?.Name} at {Point})";
}
