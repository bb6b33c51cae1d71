using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>How a character moves and turns.</summary>
public enum LocomotionType
{
    /// <summary>Faces where it goes, or strafes (faces the camera) while strafing.</summary>
    FreeWithStrafe = 0,
    /// <summary>Always faces where the camera looks.</summary>
    OnlyStrafe = 1,
    /// <summary>Always faces where it goes.</summary>
    OnlyFree = 2,
}

/// <summary>Walking, running and sprinting speeds of one way of moving, in metres per second.</summary>
public sealed class MovementSpeed
{
    public float walkSpeed;
    public float runningSpeed;
    public float sprintSpeed;
    /// <summary>How fast the character turns toward where it goes (a smoothing rate per second).</summary>
    public float rotationSpeed = 12f;

    public MovementSpeed(float walk, float run, float sprint, float rotation)
    {
        walkSpeed = walk;
        runningSpeed = run;
        sprintSpeed = sprint;
        rotationSpeed = rotation;
    }
}

/// <summary>
/// Moves a character on its <see cref="CharacterBody"/>: walking, running and sprinting, facing where it
/// goes or strafing with the camera, crouching with a lower capsule, jumping, rolling, climbing ladders,
/// quick actions ("in an action"), a custom action and a movement lock, stamina for sprints, jumps and
/// rolls, and the animator parameters its clips are driven by ("InputHorizontal", "InputVertical",
/// "InputMagnitude", "IsGrounded", "IsStrafing", "IsCrouching", "VerticalVelocity" and the rest). Input
/// comes from a third-person input (the player) or from code (the enemies): set <see cref="input"/>
/// (x right, y forward, relative to <see cref="rotateTarget"/> or to the character) or call
/// <see cref="MoveToward"/>.
/// </summary>
public class LocomotionController : CharacterBase
{
    public LocomotionType locomotionType = LocomotionType.FreeWithStrafe;
    public MovementSpeed freeSpeed = new(HumanoidClips.FreeWalkSpeed, HumanoidClips.FreeRunSpeed, HumanoidClips.FreeSprintSpeed, 12f);
    public MovementSpeed strafeSpeed = new(HumanoidClips.StrafeWalkSpeed, HumanoidClips.StrafeRunSpeed, HumanoidClips.StrafeSprintSpeed, 14f);
    public float crouchSpeed = HumanoidClips.CrouchSpeed;
    /// <summary>Walk unless sprinting (full stick or keys then walk instead of run).</summary>
    public bool walkByDefault;
    /// <summary>How quickly the speed follows the wanted one on the ground (per second).</summary>
    public float groundAcceleration = 10f;
    /// <summary>How much a character steers in the air (per second).</summary>
    public float airControl = 2.5f;
    /// <summary>Height the feet rise in a jump, metres.</summary>
    public float jumpHeight = 1.15f;
    public float rollSpeed = 6.5f;
    public float climbSpeed = 1.6f;

    public float sprintStamina = 25f;
    public float jumpStamina = 30f;
    public float rollStamina = 25f;

    /// <summary>A landing faster than this (units per second of fall) is a hard one: a short stop.</summary>
    public float hardLandingSpeed = 11f;

    // ---- state (read by the inputs, the camera and the combat code) ----
    public bool isStrafing;
    public bool isCrouching;
    public bool isGrounded = true;
    public bool isJumping;
    public bool isRolling;
    public bool isSprinting;
    public bool isClimbing;
    /// <summary>A short stop: after a hard landing, or a turn at sprint.</summary>
    public bool quickStop;
    public bool landHigh;
    /// <summary>A scripted action plays (opening a door, a cutscene pose): no movement from input.</summary>
    public bool customAction;
    public bool lockMovement;
    /// <summary>Lying as a ragdoll (knocked down): no movement or turning.</summary>
    public bool ragdolled;

    /// <summary>The movement input: x right, y forward, each -1 to 1.</summary>
    public Vector2 input;

    /// <summary>What the input is relative to (the camera for the player); null: the character itself.</summary>
    public Transform? rotateTarget;

    /// <summary>The world direction the input asks for (length up to 1), set each frame from <see cref="input"/>.</summary>
    public Vector3 moveDirection;

    /// <summary>Raised at each footfall of the walk and run clips (left foot: true).</summary>
    public event Action<bool>? Footstep;

    /// <summary>Raised when the character lands, with its falling speed.</summary>
    public event Action<float>? LandedEvent;

    /// <summary>Raised at the strike of a melee attack (open) and at its end (close).</summary>
    public event Action<bool>? MeleeHitWindow;

    /// <summary>Raised when a throw lets go.</summary>
    public event Action? ThrowReleased;

    private CharacterBody? _body;
    private Transform? _model;
    private Vector3 _velocity;
    private float _rollTime;
    private Vector3 _rollDirection;
    private float _landTime;
    private Vector3 _previousPosition, _currentPosition;
    private Quaternion _previousRotation = Quaternion.Identity, _currentRotation = Quaternion.Identity;
    private bool _haveSteps;
    private Ladder? _ladder;
    private Ladder? _nearLadder;
    private float _airTime;
    private float _rotationSpeedOverride = -1f;

    public CharacterBody? body => _body ??= IsAttached ? GetComponent<CharacterBody>() : null;

    /// <summary>Whether a quick action plays: rolling, a quick stop, a hard landing or a custom action.</summary>
    public bool isInAction => isRolling || quickStop || landHigh || customAction || isClimbing;

    /// <summary>The horizontal velocity the character is moving at (from the last physics step).</summary>
    public Vector3 Velocity => body?.Velocity ?? _velocity;

    /// <summary>Horizontal speed, metres per second.</summary>
    public float Speed => new Vector2(Velocity.X, Velocity.Z).Length();

    /// <summary>The ladder being climbed, or null.</summary>
    public Ladder? CurrentLadder => _ladder;

    /// <summary>Where the character is drawn this frame: its position blended between the last two physics steps.</summary>
    public Vector3 VisualPosition
    {
        get
        {
            if (!_haveSteps || !IsAttached) return IsAttached ? Transform.Position : Vector3.Zero;
            var cur = Transform.Position;
            if (Vector3.DistanceSquared(_previousPosition, cur) > 4f) return cur;
            return Vector3.Lerp(_previousPosition, cur, StepBlend);
        }
    }

    private float StepBlend
    {
        get
        {
            var t = Time;
            return (float)Math.Clamp((t.GameSeconds - t.PhysicsSeconds) / GameTime.PhysicsStepSeconds, 0.0, 1.0);
        }
    }

    public override void Init()
    {
        base.Init();
        _model = Transform.Find(HumanoidSkeleton.ModelName);
        _currentPosition = _previousPosition = Transform.Position;
        _currentRotation = _previousRotation = Transform.Rotation;
        if (locomotionType == LocomotionType.OnlyStrafe) isStrafing = true;
        if (body is { } b && b.CrouchHeight > b.StandingHeight) b.CrouchHeight = b.StandingHeight;
        if (body != null) body.Landed += OnBodyLanded;
        // Characters made together would idle in lockstep: start each somewhere else in the loop,
        // from its name, so a run with the same scene looks the same every time.
        if (animator is { } a && a.Controller?.Layers.Count > 0)
        {
            uint h = 2166136261u;
            foreach (char ch in SceneObject.Name) h = (h ^ ch) * 16777619u;
            var state = a.Controller.Layers[0].DefaultState;
            if (state != null) a.Play(state.Name, 0, (h % 1000u) / 1000f);
        }
    }

    protected override void OnDestroyed()
    {
        if (_body != null) _body.Landed -= OnBodyLanded;
    }

    // ---- every frame --------------------------------------------------------------------------

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!IsInitialised) return;
        UpdateMotor();
        UpdateAnimator();
        SmoothModel();
    }

    /// <summary>States that follow the body and the clock: grounded, timers, stamina, the locomotion type's rules.</summary>
    public virtual void UpdateMotor()
    {
        float dt = Time.DeltaTime;
        var b = body;
        isGrounded = b == null || !b.Enabled || b.IsGrounded || isClimbing;
        if (isGrounded) _airTime = 0f;
        else _airTime += dt;
        if (isGrounded && isJumping && (b == null || b.Velocity.Y <= 0.1f)) isJumping = false;
        if (landHigh && (_landTime -= dt) <= 0f) landHigh = false;
        if (quickStop && (_landTime -= dt) <= 0f) quickStop = false;

        // Input from code may be anything: a number that is not one means no input.
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) input = Vector2.Zero;
        ControlLocomotionType();
        ControlSprint();
        moveDirection = InputToWorld(input);
    }

    /// <summary>The locomotion type decides strafing for the two fixed types.</summary>
    public virtual void ControlLocomotionType()
    {
        if (locomotionType == LocomotionType.OnlyStrafe) isStrafing = true;
        else if (locomotionType == LocomotionType.OnlyFree) isStrafing = false;
    }

    private void ControlSprint()
    {
        if (!isSprinting) return;
        bool moving = input.LengthSquared() > 0.01f;
        if (!moving || currentStamina <= 0f || isCrouching || !isGrounded || isInAction)
        {
            if (currentStamina <= 0f || !moving) isSprinting = false;
            return;
        }
        ReduceStamina(sprintStamina, accumulative: true);
    }

    private Vector3 InputToWorld(Vector2 v)
    {
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        Vector3 f, r;
        if (rotateTarget.IsLive())
        {
            f = Flat(rotateTarget!.Forward);
            r = Flat(rotateTarget.Right);
            if (f.LengthSquared() < 1e-6f) f = Flat(Vector3.Cross(r, MathX.Up) * -1f);
        }
        else
        {
            f = Flat(Transform.Forward);
            r = Flat(Transform.Right);
        }
        return f * v.Y + r * v.X;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    /// <summary>The animator parameters the clips are played by, damped so blends glide.</summary>
    public virtual void UpdateAnimator()
    {
        var a = animator;
        if (a == null || !a.Enabled) return;
        float dt = Time.DeltaTime;
        var v = Velocity;
        var local = Vector3.Transform(new Vector3(v.X, 0, v.Z), Quaternion.Inverse(Transform.Rotation));
        float speed = new Vector2(local.X, local.Z).Length();
        bool wantsToMove = input.LengthSquared() > 0.0025f && !lockMovement && !customAction;
        // Below a crawl the clips would shuffle: treat it as standing.
        if (!wantsToMove && speed < 0.15f) speed = 0f;

        if (isCrouching && !isClimbing)
        {
            float m = 0.5f * MathF.Min(speed / MathF.Max(crouchSpeed, 0.1f), 1.2f);
            var dir = speed > 1e-3f ? new Vector2(local.X, local.Z) / speed : Vector2.Zero;
            if (!isStrafing) dir = new Vector2(0, speed > 1e-3f ? 1f : 0f);
            a.SetFloat("InputHorizontal", dir.X * m, 0.15f, dt);
            a.SetFloat("InputVertical", dir.Y * m, 0.15f, dt);
            a.SetFloat("InputMagnitude", m, 0.15f, dt);
        }
        else if (isStrafing)
        {
            float m = BlendUnits(speed, strafeSpeed);
            var dir = speed > 1e-3f ? new Vector2(local.X, local.Z) / speed : Vector2.Zero;
            a.SetFloat("InputHorizontal", dir.X * MathF.Min(m, 1f), 0.12f, dt);
            a.SetFloat("InputVertical", dir.Y * m, 0.12f, dt);
            a.SetFloat("InputMagnitude", m, 0.12f, dt);
        }
        else
        {
            float m = BlendUnits(speed, freeSpeed);
            a.SetFloat("InputHorizontal", 0f, 0.12f, dt);
            a.SetFloat("InputVertical", m, 0.12f, dt);
            a.SetFloat("InputMagnitude", m, 0.12f, dt);
        }
        a.SetBool("IsStrafing", isStrafing);
        a.SetBool("IsCrouching", isCrouching);
        a.SetBool("IsSprinting", isSprinting);
        // A short step off a ledge is not a fall: only show one after a moment in the air.
        a.SetBool("IsGrounded", isGrounded || _airTime < 0.12f);
        a.SetFloat("VerticalVelocity", isGrounded ? 0f : v.Y);
        a.SetBool("IsClimbing", isClimbing);
        a.SetFloat("ClimbSpeed", isClimbing ? (_ladder != null && IsAttached ? _climbRate : 0f) : 0f);
        a.SetBool("IsDead", isDead);
    }

    /// <summary>Speed in the clips' units: 0.5 at walking speed, 1 running, 1.5 sprinting, straight lines between.</summary>
    public static float BlendUnits(float speed, MovementSpeed s)
    {
        if (speed <= 0f) return 0f;
        if (speed <= s.walkSpeed) return 0.5f * speed / MathF.Max(s.walkSpeed, 0.01f);
        if (speed <= s.runningSpeed) return 0.5f + 0.5f * (speed - s.walkSpeed) / MathF.Max(s.runningSpeed - s.walkSpeed, 0.01f);
        return MathF.Min(1.5f, 1f + 0.5f * (speed - s.runningSpeed) / MathF.Max(s.sprintSpeed - s.runningSpeed, 0.01f));
    }

    /// <summary>Draws the body between the last two physics steps, so it glides at any frame rate.</summary>
    private void SmoothModel()
    {
        if (_model == null || !_haveSteps) return;
        _currentPosition = Transform.Position;
        _currentRotation = Transform.Rotation;
        // Put somewhere else by other code (a level start, a ladder): no glide from the old place.
        if (Vector3.DistanceSquared(_previousPosition, _currentPosition) > 4f) _previousPosition = _currentPosition;
        float k = StepBlend;
        var pos = Vector3.Lerp(_previousPosition, _currentPosition, k);
        var rot = Quaternion.Slerp(_previousRotation, _currentRotation, k);
        var t = Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        _model.SetLocalPositionAndRotation(Vector3.Transform(pos - t.Position, inv) / SafeScale(t.LossyScale), inv * rot);
    }

    private static Vector3 SafeScale(Vector3 s) => new(MathF.Abs(s.X) < 1e-5f ? 1f : s.X, MathF.Abs(s.Y) < 1e-5f ? 1f : s.Y, MathF.Abs(s.Z) < 1e-5f ? 1f : s.Z);

    // ---- every physics step -------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (!IsInitialised) return;
        float dt = Time.DeltaTime;
        // Where the body was before this step: drawing blends from here to where the step leaves it.
        _previousPosition = Transform.Position;
        _previousRotation = Transform.Rotation;
        _haveSteps = true;

        if (isClimbing) ClimbStep(dt);
        else MoveStep(dt);
        if (!isClimbing) TryStartClimb();
        if (!isClimbing) TryStartClimbDown();
    }

    /// <summary>The speed the input asks for in the current way of moving.</summary>
    public virtual float TargetSpeed()
    {
        float m = Math.Clamp(input.Length(), 0f, 1f);
        if (m < 0.05f) return 0f;
        if (isCrouching) return crouchSpeed * m;
        var s = isStrafing ? strafeSpeed : freeSpeed;
        if (isSprinting && currentStamina > 0f && (!isStrafing || input.Y > 0.5f)) return s.sprintSpeed;
        if (walkByDefault) return s.walkSpeed * m;
        return m <= 0.5f ? s.walkSpeed * m / 0.5f : MathX.Lerp(s.walkSpeed, s.runningSpeed, (m - 0.5f) / 0.5f);
    }

    private void MoveStep(float dt)
    {
        var b = body;
        Vector3 wanted;
        if (isDead || ragdolled)
        {
            wanted = Vector3.Zero;
            isSprinting = false;
        }
        else if (isRolling)
        {
            _rollTime += dt;
            float u = _rollTime / HumanoidClips.RollLength;
            // Fast out of the dive, easing off as the body comes up.
            float k = u < 0.12f ? u / 0.12f : u < 0.62f ? 1f : MathF.Max(0f, 1f - (u - 0.62f) / 0.38f);
            wanted = _rollDirection * rollSpeed * k;
            if (_rollTime >= HumanoidClips.RollLength) EndRoll();
        }
        else if (lockMovement || customAction || quickStop || landHigh)
        {
            wanted = Vector3.Zero;
        }
        else
        {
            var dir = moveDirection;
            if (dir.LengthSquared() > 1f) dir = Vector3.Normalize(dir);
            float speed = TargetSpeed();
            wanted = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) * speed : Vector3.Zero;
            if (!isStrafing && speed > 0f) RotateToward(dir, freeSpeed.rotationSpeed, dt);
        }

        bool grounded = b == null || b.IsGrounded;
        float rate = grounded || isRolling ? groundAcceleration * (isRolling ? 3f : 1f) : airControl;
        var horizontal = new Vector3(_velocity.X, 0, _velocity.Z);
        horizontal = Vector3.Lerp(horizontal, wanted, 1f - MathF.Exp(-rate * dt));
        if (horizontal.LengthSquared() < 1e-6f) horizontal = Vector3.Zero;
        _velocity = horizontal;
        b?.Move(horizontal);
        if (b == null && IsAttached) Transform.Position += horizontal * dt;
    }

    /// <summary>Air control: in the air the character keeps most of its speed and steers a little (the input base calls it every physics step).</summary>
    public virtual void AirControl()
    {
        // Steering in the air is part of the movement step's smoothing (airControl); nothing more to do here.
    }

    /// <summary>Turns the body toward a world direction at a smoothing rate.</summary>
    public void RotateToward(Vector3 direction, float rate, float dt)
    {
        direction.Y = 0f;
        if (!(direction.LengthSquared() >= 1e-6f) || !float.IsFinite(direction.LengthSquared()) || !IsAttached) return;
        if (!float.IsFinite(rate) || !float.IsFinite(dt)) return;
        if (_rotationSpeedOverride >= 0f) rate = _rotationSpeedOverride;
        var target = MathX.LookRotation(Vector3.Normalize(direction), MathX.Up);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, 1f - MathF.Exp(-rate * dt));
    }

    /// <summary>Turns the body to face a target (a lock-on enemy), during the physics step.</summary>
    public virtual void RotateToTarget(Transform? target)
    {
        if (!target.IsLive() || ragdolled || isDead) return;
        RotateToward(target!.Position - Transform.Position, strafeSpeed.rotationSpeed, Time.DeltaTime);
    }

    /// <summary>Turns the body to the yaw of another transform (the camera while strafing), during the physics step.</summary>
    public virtual void RotateWithAnotherTransform(Transform? other)
    {
        if (!other.IsLive() || ragdolled || isDead) return;
        RotateToward(other!.Forward, strafeSpeed.rotationSpeed, Time.DeltaTime);
    }

    /// <summary>Whether the state playing on any animator layer carries the tag.</summary>
    public bool IsAnimatorTag(string tag) => animator?.HasTag(tag) ?? false;

    // ---- actions ------------------------------------------------------------------------------

    /// <summary>Toggles strafing (only free-with-strafe characters may).</summary>
    public virtual void Strafe()
    {
        if (locomotionType != LocomotionType.FreeWithStrafe) return;
        isStrafing = !isStrafing;
    }

    /// <summary>Starts or stops sprinting; it needs stamina and ground, and stands a crouching character up.</summary>
    public virtual void Sprint(bool value)
    {
        if (value && (currentStamina <= 0f || isInAction || !isGrounded || input.LengthSquared() < 0.01f)) return;
        if (value && isCrouching && !TryStandUp()) return;
        isSprinting = value;
    }

    /// <summary>Crouches, or stands up when there is room (the capsule lowers and rises with it).</summary>
    public virtual void Crouch()
    {
        if (isInAction || !isGrounded) return;
        if (isCrouching) TryStandUp();
        else
        {
            isCrouching = true;
            isSprinting = false;
            body?.Crouch(true);
        }
    }

    private bool TryStandUp()
    {
        if (body is { } b && !b.Crouch(false)) return false;
        isCrouching = false;
        return true;
    }

    /// <summary>Jumps when standing on the ground with stamina enough, not crouching and not in an action.</summary>
    public virtual void Jump()
    {
        if (isDead || !isGrounded || isInAction || lockMovement || customAction || isJumping || currentStamina < jumpStamina) return;
        if (isCrouching && !TryStandUp()) return;
        isJumping = true;
        isGrounded = false;
        ReduceStamina(jumpStamina, accumulative: false);
        body?.JumpToHeight(jumpHeight);
        animator?.SetTrigger("Jump");
    }

    /// <summary>A dodge roll where the input points (ahead without input); a quick action with a low capsule.</summary>
    public virtual void Roll()
    {
        if (isDead || !isGrounded || isInAction || lockMovement || customAction || currentStamina < rollStamina) return;
        ReduceStamina(rollStamina, accumulative: false);
        var dir = moveDirection.LengthSquared() > 0.01f ? Vector3.Normalize(moveDirection) : Flat(Transform.Forward);
        _rollDirection = dir;
        Transform.Rotation = MathX.LookRotation(dir, MathX.Up);
        _previousRotation = Transform.Rotation;
        isRolling = true;
        isSprinting = false;
        _rollTime = 0f;
        body?.Crouch(true);
        animator?.SetTrigger("Roll");
    }

    private void EndRoll()
    {
        isRolling = false;
        if (!isCrouching && body is { } b && !b.Crouch(false)) isCrouching = true; // stuck under something: stay low
    }

    /// <summary>Goes on its own toward a world point (for code-driven characters); returns true once there.</summary>
    public bool MoveToward(Vector3 point, float stopDistance = 0.2f, bool run = false)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
        {
            input = Vector2.Zero;
            return true;
        }
        var d = point - Transform.Position;
        d.Y = 0f;
        if (d.Length() <= stopDistance)
        {
            input = Vector2.Zero;
            return true;
        }
        rotateTarget = null;
        var local = Vector3.Transform(Vector3.Normalize(d), Quaternion.Inverse(Transform.Rotation));
        input = new Vector2(local.X, local.Z) * (run ? 1f : 0.5f);
        return false;
    }

    private void OnBodyLanded(CharacterBody b, float speed)
    {
        if (speed >= hardLandingSpeed && !isDead)
        {
            landHigh = true;
            _landTime = 0.45f;
        }
        isJumping = false;
        LandedEvent?.Invoke(speed);
    }

    // ---- ladders ------------------------------------------------------------------------------

    private float _climbRate;

    /// <summary>The ladder whose reach the character is in (set by the ladder), or null.</summary>
    internal void NearLadder(Ladder? ladder, bool inside)
    {
        if (inside) _nearLadder = ladder;
        else if (_nearLadder == ladder) _nearLadder = null;
    }

    private void TryStartClimb()
    {
        var l = _nearLadder;
        if (l == null || !l.IsLive() || isDead || isInAction || lockMovement || isCrouching) return;
        // Walk into the ladder (facing it, pushing toward it) to get on.
        var toward = l.FacingDirection;
        float push = Vector3.Dot(moveDirection, toward);
        if (push < 0.5f || Vector3.Dot(Flat(Transform.Forward), toward) < 0.3f) return;
        bool atTop = Transform.Position.Y > l.TopY - 0.5f;
        if (atTop) return;
        StartClimb(l);
    }

    /// <summary>From the top, walking off toward the ladder gets the character onto it, facing it, going down.</summary>
    private void TryStartClimbDown()
    {
        var l = _nearLadder;
        if (l == null || !l.IsLive() || isDead || isInAction || lockMovement || isCrouching) return;
        if (Transform.Position.Y < l.TopY - 0.5f) return;
        if (Vector3.Dot(moveDirection, -l.FacingDirection) < 0.6f) return;
        StartClimb(l);
        var p = l.ClimbPoint(l.TopY - 1.1f);
        Transform.Position = p;
        _previousPosition = p;
    }

    /// <summary>Gets onto a ladder: the body is held to it and moved by the vertical input.</summary>
    public virtual void StartClimb(Ladder ladder)
    {
        _ladder = ladder;
        isClimbing = true;
        isSprinting = false;
        _velocity = Vector3.Zero;
        // On the ladder the body is held by it, not by the ground: the capsule leaves the world until the climb ends.
        if (body != null)
        {
            body.Move(Vector3.Zero);
            body.Enabled = false;
        }
        Transform.Position = ladder.ClimbPoint(Transform.Position.Y);
        Transform.Rotation = MathX.LookRotation(ladder.FacingDirection, MathX.Up);
        _previousRotation = Transform.Rotation;
    }

    private void ClimbStep(float dt)
    {
        var l = _ladder;
        if (l == null || !l.IsLive() || isDead)
        {
            StopClimb(Transform.Position);
            return;
        }
        float v = Math.Clamp(input.Y, -1f, 1f);
        _climbRate = v * climbSpeed / HumanoidClips.ClimbPerCycle * HumanoidClips.Library["Climb"].Length;
        float y = Transform.Position.Y + v * climbSpeed * dt;
        if (y >= l.TopY)
        {
            StopClimb(l.TopExit);
            return;
        }
        if (y <= l.BottomY && v < 0f)
        {
            StopClimb(l.ClimbPoint(l.BottomY) - l.FacingDirection * 0.35f);
            return;
        }
        Transform.Position = l.ClimbPoint(MathF.Max(y, l.BottomY));
    }

    /// <summary>Gets off the ladder at a point (its top exit, or the ground).</summary>
    public virtual void StopClimb(Vector3 at)
    {
        isClimbing = false;
        _ladder = null;
        _climbRate = 0f;
        Transform.Position = at;
        if (body != null)
        {
            body.Enabled = true;
            body.Teleport(at);
        }
        _previousPosition = at;
    }

    // ---- clip events ----------------------------------------------------------------------------

    public void FootstepLeft() => Footstep?.Invoke(true);
    public void FootstepRight() => Footstep?.Invoke(false);
    public void Landed() { }
    public void MeleeHitOpen() => MeleeHitWindow?.Invoke(true);
    public void MeleeHitClose() => MeleeHitWindow?.Invoke(false);
    public void ThrowRelease() => ThrowReleased?.Invoke();

    /// <summary>Overrides the turning speed (the aiming code slows it), or -1 to use the locomotion's own.</summary>
    public void SetRotationSpeedOverride(float rate) => _rotationSpeedOverride = rate;
}
