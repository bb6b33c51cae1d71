using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Keepfall.Engine;

internal enum BodyKind
{
    /// <summary>A collider without a rigid body: static geometry that follows its transform.</summary>
    Static,
    /// <summary>A <see cref="RigidBody"/> component and the colliders below it.</summary>
    Rigid,
    /// <summary>A <see cref="CharacterBody"/>'s capsule.</summary>
    Character,
}

/// <summary>One Jitter body and what owns it.</summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, JBody body, BodyKind kind, SceneObject obj, RigidBody? rigid, Collider? ownerCollider)
    {
        World = world;
        J = body;
        Kind = kind;
        Object = obj;
        Transform = obj.Transform;
        Rigid = rigid;
        OwnerCollider = ownerCollider;
        Character = ownerCollider as CharacterBody;
        body.Tag = this;
        OnBegin = a => world.Contacts.OnArbiterBegan(this, a);
        OnEnd = a => world.Contacts.OnArbiterEnded(this, a);
        body.BeginCollide += OnBegin;
        body.EndCollide += OnEnd;
    }

    public readonly PhysicsWorld World;
    public readonly JBody J;
    public readonly BodyKind Kind;
    public readonly SceneObject Object;
    public readonly Transform Transform;
    public readonly RigidBody? Rigid;
    public readonly Collider? OwnerCollider;
    public readonly CharacterBody? Character;
    public readonly List<Collider> Colliders = new();
    public readonly Action<Arbiter> OnBegin;
    public readonly Action<Arbiter> OnEnd;

    /// <summary>Place in the world's list of bodies.</summary>
    public int Index = -1;

    private Vector3 _syncedPosition;
    private Quaternion _syncedRotation = Quaternion.Identity;

    /// <summary>The pose the object's transform had (or was given) when body and transform last agreed.</summary>
    public Vector3 SyncedPosition
    {
        get => _syncedPosition;
        set
        {
            _syncedPosition = value;
            PoseNoted = false;
        }
    }

    public Quaternion SyncedRotation
    {
        get => _syncedRotation;
        set
        {
            _syncedRotation = value;
            PoseNoted = false;
        }
    }

    /// <summary>
    /// Whether the transform was seen showing the synced pose, with its change count then
    /// (<see cref="Transform.NoteChangeCount"/>): while the count is the same, it still does.
    /// </summary>
    public bool PoseNoted;
    public int NotedChange;

    /// <summary>The pose before the last step, for drawing between steps.</summary>
    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation = Quaternion.Identity;

    /// <summary>The velocity the body went into the last step with (before that step's touches changed it).</summary>
    public Vector3 VelocityBeforeStep;

    public bool WarnedBadPose;

    /// <summary>The last pose written to the transform after a step, and its change count just after.</summary>
    public Vector3 GivenPosition;
    public Quaternion GivenRotation;
    public int GivenChange = -1;

    /// <summary>The step a character body was last prepared for (its probes and velocity).</summary>
    public long PreparedAtStep = -1;

    /// <summary>Whether the transform shows a blended pose that the next step must not take for a teleport.</summary>
    public bool ShowsBlend;

    /// <summary>Back to the state of a body just made at the transform's pose (a parked body taken up again).</summary>
    public void StartAfresh(Transform t)
    {
        Index = -1;
        SyncedPosition = t.Position;
        SyncedRotation = J.Orientation;
        PoseNoted = false;
        NotedChange = 0;
        PreviousPosition = t.Position;
        PreviousRotation = t.Rotation;
        VelocityBeforeStep = Vector3.Zero;
        WarnedBadPose = false;
        GivenPosition = Vector3.Zero;
        GivenRotation = default;
        GivenChange = -1;
        PreparedAtStep = -1;
        ShowsBlend = false;
    }

    public bool IsDynamic => Kind == BodyKind.Character || (Kind == BodyKind.Rigid && Rigid is { IsKinematic: false });

    public bool IsKinematic => Kind == BodyKind.Rigid && Rigid is { IsKinematic: true };

    public bool IsRemoved => !J.IsValid;

    public Vector3 Velocity => J.Velocity;

    public Vector3 AngularVelocity => J.AngularVelocity;

    public Vector3 Position => J.Position;

    public Quaternion Rotation => J.Orientation;

    public bool IsSleeping => !J.IsActive;

    public void SetVelocity(Vector3 v)
    {
        if (J.MotionType == MotionType.Static) return;
        J.Velocity = v;
        World.MarkChanged();
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (J.MotionType == MotionType.Static) return;
        J.AngularVelocity = w;
        World.MarkChanged();
    }

    public void AddVelocity(Vector3 dv)
    {
        if (J.MotionType != MotionType.Dynamic) return;
        J.Velocity += dv;
        World.MarkChanged();
    }

    public void ApplyImpulseAt(Vector3 impulse, Vector3 worldPoint)
    {
        if (J.MotionType != MotionType.Dynamic) return;
        J.ApplyImpulse(impulse, worldPoint);
        World.MarkChanged();
    }

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        if (J.MotionType != MotionType.Dynamic) return;
        World.MarkChanged();
        // The inverse inertia turns a torque into a change of angular velocity; world frame.
        var inv = WorldInverseInertia();
        Vector3 dw = mode switch
        {
            ForceMode.Force => JVector.Transform(torque * GameTime.PhysicsStepSeconds, inv),
            ForceMode.Impulse => JVector.Transform(torque, inv),
            ForceMode.Acceleration => torque * GameTime.PhysicsStepSeconds,
            _ => torque,
        };
        J.AngularVelocity += dw;
    }

    private JMatrix WorldInverseInertia()
    {
        var r = JMatrix.CreateFromQuaternion(J.Orientation);
        var local = J.InverseInertia;
        var m = new JMatrix(local.M11, local.M12, local.M13, local.M12, local.M22, local.M23, local.M13, local.M23, local.M33);
        return r * m * JMatrix.Transpose(r);
    }

    public void SetAwake(bool awake)
    {
        J.SetActivationState(awake);
        World.MarkChanged();
    }

    /// <summary>Mass from the rigid body component, spread over its shapes.</summary>
    public void ApplyMass()
    {
        if (Kind == BodyKind.Static) return;
        World.MarkChanged();
        float mass = Kind == BodyKind.Character ? Character!.Mass : Rigid!.Mass;
        if (J.Shapes.Count == 0) J.SetMassInertia(JSymmetricMatrix.Identity * (mass / 6f), mass);
        else J.SetMassInertia(mass);
    }

    public void ApplyMotionType()
    {
        if (Kind != BodyKind.Rigid) return;
        var want = Rigid!.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (J.MotionType == want) return;
        J.MotionType = want;
        World.MarkMoved();
        if (want == MotionType.Dynamic) ApplyMass();
        else
        {
            J.Velocity = JVector.Zero;
            J.AngularVelocity = JVector.Zero;
        }
        ApplySettings();
    }

    public void ApplySettings()
    {
        const float dt = GameTime.PhysicsStepSeconds;
        World.MarkChanged();
        if (Kind == BodyKind.Rigid)
        {
            var r = Rigid!;
            J.AffectedByGravity = r.UseGravity;
            float lin = r.Drag * dt / (1f + r.Drag * dt);
            float ang = r.AngularDrag * dt / (1f + r.AngularDrag * dt);
            J.Damping = (lin, ang);
            J.EnableCcd = r.ContinuousCollision;
            J.AllowedMotion = ToAxes(r.Constraints);
        }
        else if (Kind == BodyKind.Character)
        {
            J.AffectedByGravity = false;
            J.Damping = (0f, 0f);
            J.AllowedMotion = MotionAxes.Linear;
        }
        ApplySurface();
    }

    public void ApplySurface()
    {
        World.MarkChanged();
        switch (Kind)
        {
            case BodyKind.Rigid:
                J.Friction = Rigid!.Friction;
                J.Restitution = Rigid.Bounciness;
                break;
            case BodyKind.Character:
                J.Friction = 0f;
                J.Restitution = 0f;
                break;
            default:
                J.Friction = OwnerCollider!.Friction;
                J.Restitution = OwnerCollider.Bounciness;
                break;
        }
    }

    private static MotionAxes ToAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    public override string ToString() => $"PhysicsBody({Kind}, {Object.Name})";
}
