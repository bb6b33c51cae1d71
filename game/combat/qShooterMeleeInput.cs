using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The player's input for a character that fights with melee weapons and a firearm: on top of the
/// melee input's movement, camera, attacks and block it adds aiming, shooting, reloading, the camera's
/// shoulder switch, the scope view, the shooter's animator parameters, the camera state, and the aim
/// pass (run when the head tracker has turned the head) that aligns the arm and hand with the aim
/// point, grips the gun with the left hand, places the crosshair and fires.
/// <para>This file: start-up, the frame's order of work and the input rules. The aim pass, the aim
/// HUD and the arm alignment are in the other parts of this class.</para>
/// </summary>
public partial class qShooterMeleeInput : MeleeCombatInput
{
    public InputMapping aimInput = new InputMapping("Mouse1", "LT", "LT", gamepadIsAxis: true).Bound(PlayerActions.Aim);
    public InputMapping shotInput = new InputMapping("Mouse0", "RT", "RT", gamepadIsAxis: true).Bound(PlayerActions.Fire);
    public InputMapping reloadInput = new InputMapping("R", "LB", "LB").Bound(PlayerActions.Reload);
    public InputMapping switchCameraSideInput = new InputMapping("Tab", "RightStickClick", "RightStickClick").Bound(PlayerActions.SwitchShoulder);
    public InputMapping switchScopeViewInput = new InputMapping("Z", "RB", "RB").Bound(PlayerActions.Scope);

    public ShooterManager? shooterManager;
    public bool isAiming;
    public bool isReloading;
    public bool isEquipping;
    public Transform? rightHand;
    public Transform? rightUpperArm;

    protected int onlyArmsLayer;
    protected bool aimConditions;
    protected bool isUsingScopeView;
    protected bool isCameraRightSwitched;
    protected bool updateIK;
    protected float onlyArmsLayerWeight;
    protected float lIKWeight;
    protected float rightRotationWeight;
    protected float aimWeight;
    protected float lastAimDistance;
    protected Quaternion handRotation;
    protected Quaternion upperArmRotation;
    protected IKSolver? leftIK;
    protected Vector3 aimPosition;
    protected HeadTrack? headTrack;

    private AimCanvas? _controlAimCanvas;
    private bool isAlignWithCamera;
    private float headtrackSmooth;

    /// <summary>The warning of a character whose locomotion cannot strafe.</summary>
    public const string LocomotionTypeWarning = "Shooter behaviour needs to be OnlyStrafe or Free with Strafe. \n Please change the Locomotion Type.";
    public const string NoAimCanvasWarning = "Don't exist a AimCanvas in current scene";

    /// <summary>Seconds over which the animator's shooter parameters glide to a new value.</summary>
    private const float DampTime = 0.2f;

    /// <summary>The scene's aim canvas (found again whenever the cached one is gone), or null.</summary>
    public AimCanvas? controlAimCanvas
    {
        get
        {
            if (_controlAimCanvas == null || !_controlAimCanvas.IsLive()) _controlAimCanvas = FindObjectOfType<AimCanvas>();
            return _controlAimCanvas;
        }
    }

    /// <summary>The locomotion controller's animator, or the one on this object.</summary>
    public Animator? animator
    {
        get
        {
            cc ??= GetComponent<LocomotionController>();
            return cc?.animator ?? GetComponent<Animator>();
        }
    }

    /// <summary>The gun in hand, or null.</summary>
    public qShooterWeapon? CurrentWeapon => shooterManager?.CurrentWeapon as qShooterWeapon;

    /// <summary>The inventory may not open while attacking, dead or reloading.</summary>
    public override bool lockInventory => base.lockInventory || isReloading;

    // Read-outs for the HUD, tests and tools.
    public bool AimConditions => aimConditions;
    public bool IsUsingScopeView => isUsingScopeView;
    public bool IsCameraRightSwitched => isCameraRightSwitched;
    public bool IsAlignWithCamera => isAlignWithCamera;
    public float AimWeight => aimWeight;
    public float LastAimDistance => lastAimDistance;
    public float RightRotationWeight => rightRotationWeight;
    public float LeftIKWeight => lIKWeight;
    public float OnlyArmsLayerWeight => onlyArmsLayerWeight;
    public Vector3 AimPosition => aimPosition;
    public Quaternion UpperArmRotation => upperArmRotation;
    public Quaternion HandRotation => handRotation;
    public IKSolver? LeftIK => leftIK;

    // ---- start-up ----

    protected override void Start()
    {
        shooterManager = GetComponent<ShooterManager>();
        base.Start();
        var a = animator;
        rightHand = a?.GetBoneTransform(HumanBone.RightHand);
        rightUpperArm = a?.GetBoneTransform(HumanBone.RightUpperArm);
        onlyArmsLayer = a?.GetLayerIndex(HumanoidController.OnlyArmsLayer) ?? -1;
        headTrack = GetComponent<HeadTrack>();
        if (headTrack != null)
        {
            headTrack.onFinishUpdate.AddListener(UpdateAimBehaviour);
            headtrackSmooth = headTrack.smooth;
        }
        if (controlAimCanvas == null) Log.Warn(NoAimCanvasWarning);
        if (a != null) a.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        headTrack?.onFinishUpdate.RemoveListener(UpdateAimBehaviour);
    }

    // ---- the frame ----

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        UpdateMeleeAnimations();
        updateIK = true;
    }

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        UpdateAmmoHud();
    }

    public override void InputHandle()
    {
        if (cc == null) return;
        QueueComboInput();

        // Melee: only with the gun lowered, out of a reload and with the inventory shut.
        if (MeleeAttackConditions && !isAiming && !isReloading && !lockInventory)
        {
            MeleeWeakAttackInput();
            MeleeStrongAttackInput();
            BlockingInput();
        }
        else isBlocking = false;

        if (isAttacking) cc.input = Vector2.Zero;
        else
        {
            MovementInputs();
            UpdateMeleeAnimations();
        }

        if (shooterManager == null || CurrentWeapon == null || InventoryLocksInput)
        {
            isAiming = false;
            if (controlAimCanvas is { } canvas)
            {
                canvas.ShowCrosshair(false);
                canvas.SwitchScopeCamera(false, false);
            }
        }
        else
        {
            if (shotInput.GetButtonDown(Input)) _shotPressed = true;
            AimInput();
            ReloadInput();
            SwitchCameraSide();
            SwitchScopeViewInput();
        }
    }

    public void AimInput()
    {
        if (cc == null) return;
        if (cc.locomotionType == LocomotionType.OnlyFree)
        {
            Log.Warn(LocomotionTypeWarning);
            return;
        }
        var weapon = CurrentWeapon;
        var canvas = controlAimCanvas;
        if (shooterManager == null || weapon == null)
        {
            if (canvas != null)
            {
                canvas.ShowCrosshair(false);
                canvas.SwitchScopeCamera(false, false);
            }
            isAiming = false;
            return;
        }

        isAiming = (!isReloading && (aimInput.GetButton(Input) || shooterManager.alwaysAiming) && !cc.isInAction) || (cc.isInAction && cc.isJumping);
        if (headTrack != null) headTrack.alwaysFollowCamera = isAiming;
        if (cc.locomotionType == LocomotionType.FreeWithStrafe && isAiming != cc.isStrafing) cc.Strafe();
        if (canvas != null)
        {
            if (isAiming && !canvas.isCrosshairShown) canvas.ShowCrosshair(true);
            else if (!isAiming && canvas.isCrosshairShown) canvas.ShowCrosshair(false);
        }
        weapon.SetActiveAim(isAiming && aimConditions);
        weapon.SetActiveScope(isAiming && isUsingScopeView);
    }

    /// <summary>The shot, read at the end of the aim pass: held for an automatic gun, pressed for the others.</summary>
    public void ShotInput()
    {
        // A press counts once, in the first pass after it, even when it came in a frame without a pass.
        bool pressed = _shotPressed || shotInput.GetButtonDown(Input);
        _shotPressed = false;
        var weapon = CurrentWeapon;
        if (shooterManager == null || weapon == null || !isAiming || shooterManager.isShooting || !aimConditions || isReloading || isAttacking) return;
        bool fire = weapon.automaticWeapon ? shotInput.GetButton(Input) : pressed;
        if (fire) shooterManager.Shoot(aimPosition);
    }

    /// <summary>
    /// A shot press seen in a frame since the last aim pass. The pass runs only in frames that follow a
    /// physics step, so at frame rates above the physics rate a press can fall in a frame without one;
    /// it is kept here for the next pass instead of being lost.
    /// </summary>
    private bool _shotPressed;

    public void ReloadInput()
    {
        if (shooterManager == null || CurrentWeapon == null || cc == null) return;
        if (reloadInput.GetButtonDown(Input) && !cc.isInAction && !cc.ragdolled) shooterManager.ReloadWeapon();
    }

    public void SwitchCameraSide()
    {
        if (tpCamera == null || !tpCamera.IsLive() || !switchCameraSideInput.GetButtonDown(Input)) return;
        isCameraRightSwitched = !isCameraRightSwitched;
        tpCamera.switchRight = isCameraRightSwitched ? -1f : 1f;
    }

    public void SwitchScopeViewInput()
    {
        var weapon = CurrentWeapon;
        if (shooterManager == null || weapon == null) return;
        var canvas = controlAimCanvas;
        if (isAiming && aimConditions && switchScopeViewInput.GetButtonDown(Input))
        {
            if (canvas != null && weapon.scopeTarget != null)
            {
                isUsingScopeView = !isUsingScopeView;
                canvas.SwitchScopeCamera(isUsingScopeView, isUsingScopeView && weapon.useUI);
            }
        }
        else if (!aimConditions || (!isAiming && canvas != null))
        {
            isUsingScopeView = false;
            canvas?.SwitchScopeCamera(false, false);
        }
    }

    /// <summary>No block while a gun is held; otherwise the melee rule.</summary>
    public override void BlockingInput()
    {
        if (shooterManager?.CurrentWeapon != null) return;
        base.BlockingInput();
    }

    public override void RotateWithCamera(Transform cameraTransform)
    {
        if (cc == null || !cc.isStrafing || cc.isInAction || cc.lockMovement) return;
        if (tpCamera != null && tpCamera.lockTarget.IsLive())
        {
            cc.RotateToTarget(tpCamera.lockTarget);
            return;
        }
        if (cc.input != Vector2.Zero || isAiming) cc.RotateWithAnotherTransform(cameraTransform);
    }

    // ---- animator ----

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private void Damp(Animator a, string parameter, float value) => a.SetFloat(parameter, value, DampTime, Time.DeltaTime);

    public override void UpdateMeleeAnimations()
    {
        var a = animator;
        if (a == null) return;
        var weapon = CurrentWeapon;
        strafeInput.useInput = shooterManager == null || weapon == null;
        if (weapon != null)
        {
            UpdateShooterAnimations();
            return;
        }
        if (meleeManager != null)
        {
            base.UpdateMeleeAnimations();
            Damp(a, "UpperBody_ID", 0f);
        }
        else
        {
            Damp(a, "MoveSet_ID", 0f);
            Damp(a, "UpperBody_ID", 0f);
            a.SetBool("CanAim", false);
            a.SetBool("IsAiming", false);
        }
        onlyArmsLayerWeight = Lerp(onlyArmsLayerWeight, 0f, 6f * Time.DeltaTime);
        if (onlyArmsLayer >= 0) a.SetLayerWeight(onlyArmsLayer, onlyArmsLayerWeight);
    }

    public virtual void UpdateShooterAnimations()
    {
        if (shooterManager == null) return;
        var a = animator;
        if (a == null) return;
        var weapon = CurrentWeapon;
        a.SetInteger("AttackID", !isAiming && meleeManager != null ? meleeManager.GetAttackID() : shooterManager.GetAttackID());

        float target = weapon == null || isAiming ? 0f : 1f;
        onlyArmsLayerWeight = Lerp(onlyArmsLayerWeight, target, 6f * Time.DeltaTime);
        if (onlyArmsLayer >= 0) a.SetLayerWeight(onlyArmsLayer, onlyArmsLayerWeight);

        if (weapon != null) Damp(a, "MoveSet_ID", isAiming ? shooterManager.GetMoveSetID() : 0f);

        if (MainCameraTransform is { } cam)
        {
            var d = MathX.WrapDifference(cam.EulerAngles - Transform.EulerAngles);
            if (MathF.Abs(d.Y) < 10f && isAiming) isAlignWithCamera = true;
            else if (!isAiming) isAlignWithCamera = false;
        }

        Damp(a, "UpperBody_ID", shooterManager.GetUpperBodyID());
        a.SetBool("CanAim", aimConditions);
        a.SetBool("IsAiming", isAiming && !isAttacking);
        isReloading = cc?.IsAnimatorTag("Reload") ?? a.HasTag("Reload");
        isEquipping = cc?.IsAnimatorTag("IsEquipping") ?? a.HasTag("IsEquipping");
    }

    // ---- camera ----

    /// <summary>The main camera's transform: the one tagged "MainCamera", else the third-person camera's.</summary>
    protected Transform? MainCameraTransform
    {
        get
        {
            var main = IsAttached && SceneObject.Runtime != null ? Camera.Main(Runtime) : null;
            return main != null ? main.Transform : cameraMain;
        }
    }

    protected Camera? MainCamera => IsAttached && SceneObject.Runtime != null ? Camera.Main(Runtime) : null;

    public override void UpdateCameraStates()
    {
        if (tpCamera == null || !tpCamera.IsLive())
        {
            tpCamera = FindObjectOfType<ThirdPersonCamera>();
            if (tpCamera == null) return;
            tpCamera.SetMainTarget(Transform);
            tpCamera.Init();
            if (cc != null) cc.rotateTarget = tpCamera.Transform;
        }
        if (cc == null) return;
        if (changeCameraState && !cc.isStrafing)
        {
            tpCamera.ChangeState(customCameraState, customlookAtPoint, smoothCameraState);
            return;
        }
        bool armed = shooterManager != null && CurrentWeapon != null;
        string state = cc.isCrouching ? "Crouch"
            : cc.isStrafing && !armed ? "Strafing"
            : isAiming && armed ? "Aiming"
            : "Default";
        tpCamera.ChangeState(state, true);
    }
}
