using System.Numerics;

namespace Keepfall.Engine;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the coming physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration in units per second² over the coming step (mass plays no part).</summary>
    Acceleration,
    /// <summary>An instant impulse (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass plays no part).</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move along or turn about (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    /// <summary>Free on every axis.</summary>
    None = 0,

    /// <summary>No movement along world X.</summary>
    FreezePositionX = 1,

    /// <summary>No movement along world Y.</summary>
    FreezePositionY = 2,

    /// <summary>No movement along world Z.</summary>
    FreezePositionZ = 4,

    /// <summary>No turning about world X.</summary>
    FreezeRotationX = 8,

    /// <summary>No turning about world Y.</summary>
    FreezeRotationY = 16,

    /// <summary>No turning about world Z.</summary>
    FreezeRotationZ = 32,

    /// <summary>No movement at all; it may still turn.</summary>
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,

    /// <summary>No turning at all (a character kept upright); it may still move.</summary>
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,

    /// <summary>Neither movement nor turning.</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A rigid body: the colliders on its object and below it (down to the next rigid body) move as one.
/// A dynamic body is moved by the physics and drives its object's transform; a kinematic one follows
/// its transform and pushes dynamic bodies out of the way. The body's origin is its object's origin.
/// Every value may be set before the body is in a scene; it takes effect when the body joins.
/// </summary>
public sealed class RigidBody : Behaviour
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _friction = 0.4f;
    private float _bounciness;
    private bool _continuous;
    private RigidBodyConstraints _constraints;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsBody? Body;

    /// <summary>The body kept, asleep and out of the step, while this rigid body's copy waits in its pool.</summary>
    internal PhysicsBody? Parked;

    /// <summary>Mass in kilograms (at least 0.0001).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 1e-4f ? value : (value > 0 ? 1e-4f : _mass);
            Body?.ApplyMass();
        }
    }

    /// <summary>Whether the world's gravity pulls it (a kinematic body ignores gravity anyway).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Body?.ApplySettings(); }
    }

    /// <summary>Kinematic: follows its transform, ignores forces and gravity, pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Body?.ApplyMotionType();
        }
    }

    /// <summary>Linear drag per second: speed falls by the factor 1 / (1 + drag × dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; Body?.ApplySettings(); }
    }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; Body?.ApplySettings(); }
    }

    /// <summary>Surface friction, 0..10 (0.4 unless set); the two touching surfaces' values combine.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = Math.Clamp(float.IsFinite(value) ? value : 0.4f, 0f, 10f); Body?.ApplySurface(); }
    }

    /// <summary>Bounciness 0..1 (the livelier of two touching bodies wins).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); Body?.ApplySurface(); }
    }

    /// <summary>Continuous collision: a fast body stops at a thin wall instead of passing through it.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; Body?.ApplySettings(); }
    }

    /// <summary>The world axes it may not move along or turn about.</summary>
    public RigidBodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; Body?.ApplySettings(); }
    }

    /// <summary>Locks or frees every rotation axis at once.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidBodyConstraints.FreezeRotation : _constraints & ~RigidBodyConstraints.FreezeRotation;
    }

    /// <summary>Draw the object between physics steps at a pose blended from the last two (smooth motion at any frame rate).</summary>
    public bool Interpolate { get; set; }

    /// <summary>World velocity, units per second.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            if (!IsFinite(value)) return;
            _velocity = value;
            Body?.SetVelocity(value);
        }
    }

    /// <summary>
    /// The velocity the body went into the last physics step with. In a contact call this is its
    /// speed at the impact: <see cref="Velocity"/> is already what is left after the touch.
    /// </summary>
    public Vector3 VelocityBeforeStep => Body?.VelocityBeforeStep ?? _velocity;

    /// <summary>World angular velocity, radians per second about each axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? _angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            _angularVelocity = value;
            Body?.SetAngularVelocity(value);
        }
    }

    /// <summary>The body's world position (the physics' own, which the transform shows after each step).</summary>
    public Vector3 Position => Body?.Position ?? (IsAttached ? Transform.Position : Vector3.Zero);

    /// <summary>The body's world rotation (the physics' own, which the transform shows after each step).</summary>
    public Quaternion Rotation => Body?.Rotation ?? (IsAttached ? Transform.Rotation : Quaternion.Identity);

    /// <summary>Whether the body rests (asleep) and costs nothing until something wakes it.</summary>
    public bool IsSleeping => Body?.IsSleeping ?? false;

    /// <summary>Whether the body is in the physics world (it joins when switched on in a running scene).</summary>
    public bool IsInWorld => Body != null;

    /// <summary>Wakes a resting body so the next step moves it.</summary>
    public void WakeUp() => Body?.SetAwake(true);

    /// <summary>Puts the body to rest until something touches it or a force is added.</summary>
    public void Sleep() => Body?.SetAwake(false);

    /// <summary>Adds a force in world axes, in one of the four modes (see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || _isKinematic) return;
        var dv = mode switch
        {
            ForceMode.Force => force * (GameTime.PhysicsStepSeconds / _mass),
            ForceMode.Acceleration => force * GameTime.PhysicsStepSeconds,
            ForceMode.Impulse => force / _mass,
            _ => force,
        };
        if (Body != null) Body.AddVelocity(dv);
        else _velocity += dv;
    }

    /// <summary>Adds a force in the body's own axes (e.g. along its forward axis).</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>Adds a force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(worldPoint) || _isKinematic) return;
        var impulse = mode switch
        {
            ForceMode.Force => force * GameTime.PhysicsStepSeconds,
            ForceMode.Acceleration => force * (GameTime.PhysicsStepSeconds * _mass),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        if (Body != null) Body.ApplyImpulseAt(impulse, worldPoint);
        else _velocity += impulse / _mass;
    }

    /// <summary>Adds a turning force in world axes (torque, or an angular acceleration, impulse or velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque) || _isKinematic) return;
        if (Body != null)
        {
            Body.AddTorque(torque, mode);
            return;
        }
        _angularVelocity += mode switch
        {
            ForceMode.Force => torque * (GameTime.PhysicsStepSeconds / _mass),
            ForceMode.Acceleration => torque * GameTime.PhysicsStepSeconds,
            ForceMode.Impulse => torque / _mass,
            _ => torque,
        };
    }

    /// <summary>Moves the body to a pose: a kinematic body travels there over the next step, a dynamic one is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position) || !IsAttached) return;
        Transform.Position = position;
    }

    /// <summary>
    /// Turns the body to a rotation: a kinematic body turns there over the next step, a dynamic one is
    /// set there. A zero or broken quaternion is ignored.
    /// </summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!IsAttached || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f) return;
        Transform.Rotation = Quaternion.Normalize(rotation);
    }

    // ---- lifecycle ----

    /// <summary>Joins the physics world with the colliders on its object and below it.</summary>
    protected override void OnSwitchedOn() => Runtime.Physics.Bodies.AddRigidBody(this);

    /// <summary>
    /// Leaves the physics world; its colliders that stay on join the rigid body above, else static
    /// bodies of their own. A copy going back to its pool keeps its body, asleep, for its next life.
    /// </summary>
    protected override void OnSwitchedOff()
    {
        // A copy going back to its pool keeps its body for the next time it is taken.
        if (Body is { } b && SceneObject.IsParked && b.World.Bodies.Park(this)) return;
        Body?.World.Bodies.RemoveRigidBody(this);
    }

    internal override void OnLeftRuntime(Runtime runtime)
    {
        base.OnLeftRuntime(runtime);
        if (Parked is { } p) p.World.Bodies.DropParked(this);
    }

    /// <summary>Every value the rigid body was given, to put back on a pooled copy taken again.</summary>
    internal readonly record struct BodySettings(
        float Mass, bool UseGravity, bool IsKinematic, float Drag, float AngularDrag, float Friction, float Bounciness,
        bool Continuous, RigidBodyConstraints Constraints, bool Interpolate, Vector3 Velocity, Vector3 AngularVelocity);

    internal BodySettings CaptureSettings() => new(_mass, _useGravity, _isKinematic, _drag, _angularDrag, _friction, _bounciness,
        _continuous, _constraints, Interpolate, _velocity, _angularVelocity);

    /// <summary>Puts the values back while the body is out of the world (they take effect when it joins).</summary>
    internal void RestoreSettings(in BodySettings s)
    {
        _mass = s.Mass;
        _useGravity = s.UseGravity;
        _isKinematic = s.IsKinematic;
        _drag = s.Drag;
        _angularDrag = s.AngularDrag;
        _friction = s.Friction;
        _bounciness = s.Bounciness;
        _continuous = s.Continuous;
        _constraints = s.Constraints;
        Interpolate = s.Interpolate;
        _velocity = s.Velocity;
        _angularVelocity = s.AngularVelocity;
    }

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
