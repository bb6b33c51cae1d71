using System.Numerics;
using Jitter2.LinearMath;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Keepfall.Engine;

/// <summary>
/// The body of a walking character: an upright capsule whose bottom is at its object's origin. It
/// stands on ground it is not too steep for (no sliding down gentle slopes), steps up ledges up to
/// <see cref="StepOffset"/>, slides along walls, jumps, falls, and can crouch to a lower height.
/// A locomotion controller tells it the velocity it wants (<see cref="Move"/>) in its physics-step
/// call; the body moves during the step and writes the object's position (never its rotation: the
/// controller turns the object itself). Rotation, scale and <see cref="Collider.Center"/> of the
/// object do not change the capsule. It pushes dynamic bodies aside and is hit by queries, contacts
/// and triggers like any collider on its object's layer.
/// </summary>
public sealed class CharacterBody : CapsuleCollider
{
    private const float ProbeShrink = 0.9f;
    private const float StepGraceSteps = 3;

    private Vector3 _desired;
    private Vector3 _slide;
    private float _verticalSpeed;
    private bool _launched;
    private int _stepGrace;
    private float _standingHeight = -1f;
    private float _mass = 80f;

    /// <summary>A standing capsule 1.8 tall with radius 0.35, its bottom at the object's origin (the feet).</summary>
    public CharacterBody()
    {
        Radius = 0.35f;
        Height = 1.8f;
    }

    /// <summary>Mass in kilograms: how hard it pushes crates (it is never turned by a touch).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = float.IsFinite(value) && value > 0.01f ? value : _mass;
            Body?.ApplyMass();
        }
    }

    /// <summary>The highest ledge it walks up without jumping.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The steepest ground (degrees from level) it stands on; steeper ground it slides down.</summary>
    public float SlopeLimit { get; set; } = 50f;

    /// <summary>How far below its feet ground may be and still count (small gaps, walking down stairs and slopes).</summary>
    public float GroundSnapDistance { get; set; } = 0.35f;

    /// <summary>Multiplies the world's gravity while it is in the air.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>What it stands on and steps up onto.</summary>
    public int GroundMask { get; set; } = LayerMask.DefaultRaycastLayers;

    /// <summary>Height when crouched (the capsule shrinks toward the feet).</summary>
    public float CrouchHeight { get; set; } = 1.1f;

    /// <summary>Height when standing: the height it had when it first joined the world, unless set.</summary>
    public float StandingHeight
    {
        get => _standingHeight > 0f ? _standingHeight : Height;
        set => _standingHeight = float.IsFinite(value) && value > 0f ? value : _standingHeight;
    }

    /// <summary>The horizontal velocity it wants (y is ignored); kept until changed.</summary>
    public Vector3 DesiredVelocity => _desired;

    /// <summary>Its velocity after the last step (what it really did, walls and slopes included).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Whether it stood on ground (within <see cref="GroundSnapDistance"/>, no steeper than
    /// <see cref="SlopeLimit"/>) after the last step.
    /// </summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Normal of the ground under it (up when in the air).</summary>
    public Vector3 GroundNormal { get; private set; } = MathX.Up;

    /// <summary>The collider it stands on, or null.</summary>
    public Collider? GroundCollider { get; private set; }

    /// <summary>Falling speed (positive, units per second) when it last landed.</summary>
    public float LastLandingSpeed { get; private set; }

    /// <summary>Raised in the physics step in which it lands, with its falling speed.</summary>
    public event Action<CharacterBody, float>? Landed;

    /// <summary>Whether it is shorter than <see cref="StandingHeight"/> (crouched, or held low by a ceiling).</summary>
    public bool IsCrouching => Height < StandingHeight - 1e-3f;

    internal override bool OwnsBody => true;

    /// <summary>Sets the horizontal velocity it wants to move at (units per second, world axes).</summary>
    public void Move(Vector3 velocity)
    {
        if (!RigidBody.IsFinite(velocity)) return;
        _desired = new Vector3(velocity.X, 0f, velocity.Z);
    }

    /// <summary>Leaves the ground upward at <paramref name="upSpeed"/> units per second.</summary>
    public void Jump(float upSpeed)
    {
        if (!float.IsFinite(upSpeed) || upSpeed <= 0f) return;
        _verticalSpeed = upSpeed;
        _launched = true;
        IsGrounded = false;
        GroundCollider = null;
        Body?.SetAwake(true);
    }

    /// <summary>Jumps so that its feet rise <paramref name="height"/> units under the world's gravity.</summary>
    public void JumpToHeight(float height)
    {
        float g = MathF.Abs(World?.Gravity.Y ?? 9.81f) * MathF.Max(GravityScale, 1e-3f);
        if (float.IsFinite(height) && height > 0f) Jump(MathF.Sqrt(2f * g * height));
    }

    /// <summary>Puts it in the air with a velocity (knock-backs, launches); horizontal wanted velocity is replaced by it.</summary>
    public void Launch(Vector3 velocity)
    {
        if (!RigidBody.IsFinite(velocity)) return;
        _desired = new Vector3(velocity.X, 0f, velocity.Z);
        _verticalSpeed = velocity.Y;
        _launched = velocity.Y > 0f;
        IsGrounded = false;
        Body?.SetAwake(true);
    }

    /// <summary>Places its feet at a point at once (no sweep); vertical speed is cleared.</summary>
    public void Teleport(Vector3 feet)
    {
        if (!RigidBody.IsFinite(feet) || !IsAttached) return;
        Transform.Position = feet;
        _verticalSpeed = 0f;
        _launched = false;
    }

    /// <summary>Whether there is room above it to stand up to <see cref="StandingHeight"/>.</summary>
    public bool CanStandUp => HasRoomFor(StandingHeight);

    /// <summary>Crouches (lower capsule) or stands up; standing up fails while something is overhead. Returns whether it is in the asked state.</summary>
    public bool Crouch(bool crouch) => SetHeight(crouch ? MathF.Min(CrouchHeight, StandingHeight) : StandingHeight);

    /// <summary>Changes the capsule's height, keeping the feet in place; growing fails without room overhead.</summary>
    public bool SetHeight(float height)
    {
        if (!float.IsFinite(height)) return false;
        height = MathF.Max(height, 2f * Radius + 0.01f);
        if (MathF.Abs(height - Height) < 1e-4f) return true;
        if (height > Height && !HasRoomFor(height)) return false;
        if (_standingHeight <= 0f) _standingHeight = Height;
        Height = height;
        return true;
    }

    private bool HasRoomFor(float height)
    {
        if (height <= Height + 1e-4f || World == null || Body == null) return true;
        float r = Radius * 0.95f;
        var top = (Vector3)Body.J.Position + MathX.Up * (Height - Radius);
        return !World.Queries.Sweep(top, r, MathX.Up, out _, height - Height + 0.02f, GroundMask, QueryTriggers.Ignore, null, Body.J);
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        float r = SafeSize(Radius, 0.35f);
        float h = MathF.Max(SafeSize(Height, 1.8f), 2f * r + 0.01f);
        into.Add(ColliderShapes.Place(new ColliderCapsule(this, r, h - 2f * r), this, new Vector3(0f, h * 0.5f, 0f), Quaternion.Identity));
    }

    /// <summary>Notes the standing height the first time (unless set), then joins the world.</summary>
    protected override void OnSwitchedOn()
    {
        if (_standingHeight <= 0f) _standingHeight = Height;
        base.OnSwitchedOn();
    }

    // ---- the physics step ----

    internal void BeforeStep(PhysicsBody b, float dt)
    {
        var world = b.World;
        var j = b.J;
        var t = SceneObject.Transform;
        var feetNow = t.Position;
        if (feetNow != b.SyncedPosition)
        {
            j.Position = feetNow;
            b.SyncedPosition = feetNow;
            _stepGrace = 0;
            world.MarkMoved();
        }
        Vector3 feet = j.Position;
        float r = Radius;
        bool wasGrounded = IsGrounded;

        // Ground: a slightly smaller ball dropped from the bottom of the capsule.
        if (_launched && _verticalSpeed <= 0f) _launched = false;
        bool grounded = false, steep = false;
        float gap = 0f;
        var normal = MathX.Up;
        Collider? ground = null;
        float minUp = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * MathX.Deg2Rad);
        if (!_launched)
        {
            float lift = r * (1f - ProbeShrink);
            float snap = wasGrounded || _stepGrace > 0 ? GroundSnapDistance : 0.04f + MathF.Max(0f, -_verticalSpeed) * dt;
            var start = feet + MathX.Up * r;
            if (world.Queries.SweepRemembered(ref _groundProbe, start, r * ProbeShrink, -MathX.Up, out var hit, lift + snap, GroundMask, j))
            {
                if (hit.Normal.Y >= minUp)
                {
                    grounded = true;
                    gap = hit.Distance - lift;
                    normal = Vector3.Normalize(hit.Normal);
                    ground = hit.Collider;
                }
                else
                {
                    // The ball may rest on an edge (a stair's nose): what lies straight under the feet decides.
                    const float rayLift = 0.05f;
                    if (world.Queries.SweepRemembered(ref _edgeProbe, feet + MathX.Up * (rayLift + 0.02f), 0.02f, -MathX.Up, out var under, rayLift + snap, GroundMask, j)
                        && under.Normal.Y >= minUp)
                    {
                        grounded = true;
                        gap = under.Distance - rayLift;
                        normal = Vector3.Normalize(under.Normal);
                        ground = under.Collider;
                    }
                    else
                    {
                        steep = true;
                        normal = Vector3.Normalize(hit.Normal);
                    }
                }
            }
        }
        if (_stepGrace > 0) _stepGrace--;

        if (grounded && !wasGrounded)
        {
            LastLandingSpeed = MathF.Max(0f, -_verticalSpeed);
            try { Landed?.Invoke(this, LastLandingSpeed); }
            catch (Exception e) { Runtime.ReportException(this, "Landed", e); }
        }
        IsGrounded = grounded || _stepGrace > 0;
        GroundNormal = grounded ? normal : MathX.Up;
        GroundCollider = ground;

        var h = _desired;
        Vector3 v;
        if (grounded)
        {
            // Keep the horizontal speed and follow the slope; close any gap to the ground.
            float vy = -(normal.X * h.X + normal.Z * h.Z) / MathF.Max(normal.Y, 0.1f);
            if (gap > 0.005f) vy -= gap / dt;
            v = new Vector3(h.X, vy, h.Z);
            _verticalSpeed = 0f;
            _slide = Vector3.Zero;
        }
        else if (_stepGrace > 0)
        {
            v = h;
            _verticalSpeed = 0f;
            _slide = Vector3.Zero;
        }
        else if (steep)
        {
            // Too steep to stand on: gravity pulls it down along the surface.
            _slide += world.Gravity * (GravityScale * dt);
            float into = Vector3.Dot(_slide, normal);
            if (into < 0f) _slide -= normal * into;
            v = _slide + h;
            _verticalSpeed = v.Y;
        }
        else
        {
            _verticalSpeed += world.Gravity.Y * GravityScale * dt;
            v = new Vector3(h.X, _verticalSpeed, h.Z);
            _slide = new Vector3(0f, _verticalSpeed, 0f);
        }

        bool stepping = false;
        if ((grounded || _stepGrace > 0) && h.LengthSquared() > 1e-6f && TryStepUp(world, j, feet, h, dt, out float rise))
        {
            v.Y = rise / dt;
            _stepGrace = (int)StepGraceSteps;
            stepping = true;
        }
        if (!stepping) v = SlideAlongWalls(b, v, minUp);

        var current = (Vector3)j.Velocity;
        if (v != current && (v - current).LengthSquared() > 1e-10f)
        {
            j.Velocity = v;
            world.MarkChanged();
        }
    }

    /// <summary>A ledge ahead no higher than the step offset, with room above it: how far to rise.</summary>
    private bool TryStepUp(PhysicsWorld world, Jitter2.Dynamics.RigidBody j, Vector3 feet, Vector3 h, float dt, out float rise)
    {
        rise = 0f;
        float speed = h.Length();
        var dir = h / speed;
        float r = Radius;
        float reach = r + speed * dt + 0.05f;
        float ankle = MathF.Min(0.05f, StepOffset * 0.5f);
        // Something in the way at the ankles?
        if (!world.Queries.Sweep(feet + MathX.Up * (ankle + 0.04f), 0.04f, dir, out var low, reach, GroundMask, QueryTriggers.Ignore, null, j))
            return false;
        float minUp = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 89f) * MathX.Deg2Rad);
        if (low.Normal.Y >= minUp) return false; // a ramp, walked as ground
        // Its top, looked for just past the face.
        float ahead = low.Distance + 0.04f + 0.06f;
        var probe = feet + dir * ahead + MathX.Up * (StepOffset + 0.02f);
        if (!world.Queries.Raycast(probe, -MathX.Up, out var top, StepOffset + 0.02f, GroundMask, QueryTriggers.Ignore, null))
            return false;
        float height = StepOffset + 0.02f - top.Distance;
        if (height < 0.02f || height > StepOffset + 0.005f || top.Normal.Y < minUp) return false;
        // Room for the capsule's bottom at that height, moving on.
        var raised = feet + MathX.Up * (height + r + 0.01f);
        if (world.Queries.Sweep(raised, r * 0.95f, dir, out _, speed * dt + 0.05f, GroundMask, QueryTriggers.Ignore, null, j))
            return false;
        if (!HasHeadroom(world, j, feet, height)) return false;
        rise = height + 0.01f;
        return true;
    }

    /// <summary>
    /// Takes out of the velocity what would push into the walls it touches, so that it slides along
    /// them at full speed instead of rubbing (the solver would turn that push into friction).
    /// </summary>
    private Vector3 SlideAlongWalls(PhysicsBody b, Vector3 v, float minUp)
    {
        var j = b.J;
        if (Shapes.Count == 0 || j.Contacts.Count == 0) return v;
        _walls.Clear();
        foreach (var arbiter in j.Contacts)
        {
            ref var cd = ref arbiter.Handle.Data;
            var other = b.World.Bodies.OwnerOf(cd.Key.Key1 == Shapes[0].ShapeId ? cd.Key.Key2 : cd.Key.Key1);
            if (other == null || other.IsTrigger) continue;
            bool first = arbiter.Body1 == j;
            // Low bits: points found this step; high bits: points the solver used (what is left after a step).
            uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            for (int i = 0; i < 4; i++)
            {
                if ((used & (1u << i)) == 0) continue;
                var c = i switch { 0 => cd.Contact0, 1 => cd.Contact1, 2 => cd.Contact2, _ => cd.Contact3 };
                // Jitter's normal pushes body 2 away from body 1; make it point at this capsule.
                Vector3 n = first ? -(Vector3)c.Normal : (Vector3)c.Normal;
                if (n.Y >= minUp || n.Y < -0.7f) continue; // ground and ceilings are handled elsewhere
                _walls.Add(Vector3.Normalize(new Vector3(n.X, 0f, n.Z)));
            }
        }
        // Walls that meet at an angle take the velocity in turn, and the turn decides where it goes: the
        // order is that of the walls themselves (their normals), neither that in which Jitter lists its
        // touches (which differs from run to run) nor that of the level's boxes, so that the same place
        // is always walked the same way.
        if (_walls.Count > 1) _walls.Sort(ByNormal);
        foreach (var wall in _walls)
        {
            float into = v.X * wall.X + v.Z * wall.Z;
            if (into >= 0f) continue;
            v.X -= wall.X * into;
            v.Z -= wall.Z * into;
        }
        return v;
    }

    // Room for the touches of a few bodies at once (four points each), so a crowded corner does not grow it mid-fight.
    private readonly List<Vector3> _walls = new(16);

    private static readonly Comparison<Vector3> ByNormal = static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Z.CompareTo(b.Z);

    // The ground probes of the last step: standing still in a world at rest, the same answers again.
    private SweepMemo _groundProbe;
    private SweepMemo _edgeProbe;

    private bool HasHeadroom(PhysicsWorld world, Jitter2.Dynamics.RigidBody j, Vector3 feet, float rise)
    {
        float r = Radius * 0.95f;
        var top = feet + MathX.Up * (Height - Radius);
        return !world.Queries.Sweep(top, r, MathX.Up, out _, rise + 0.02f, GroundMask, QueryTriggers.Ignore, null, j);
    }

    internal void AfterStep(PhysicsBody b)
    {
        var j = b.J;
        Vector3 v = j.Velocity;
        Velocity = v;
        if (!IsGrounded)
        {
            // A ceiling or a wall may have stopped the rise; the fall goes on from what is left.
            _verticalSpeed = v.Y;
        }
        var t = SceneObject.Transform;
        Vector3 p = j.Position;
        if (p != b.SyncedPosition)
        {
            t.Position = p;
            b.SyncedPosition = t.Position;
        }
    }
}
