using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// The player's input on a locomotion controller and the third-person camera. Its frame loop:
/// <list type="bullet">
/// <item>every physics step: the controller's air control, then the camera input (zoom, and
/// <see cref="RotateWithCamera"/> with the main camera's transform), then the move-to-point step;</item>
/// <item>every frame: the camera turns with the mouse or right stick;</item>
/// <item>after all frame updates, unless the input is locked or the time scale is 0:
/// <see cref="InputHandle"/> (move, sprint, crouch, strafe, jump and roll), then
/// <see cref="UpdateCameraStates"/>.</item>
/// </list>
/// Every input is a mapping entry with a keyboard-and-mouse, a gamepad and a touch name. The cursor is
/// held by the window in play and freed whenever the interface wants the pointer (a dialog, a menu) or
/// the player uses a touch screen.
/// </summary>
public class ThirdPersonInput : Behaviour
{
    public InputMapping horizontalInput = new("Horizontal", "LeftStickX", "Horizontal");
    public InputMapping verticalInput = new("Vertical", "LeftStickY", "Vertical");
    public InputMapping sprintInput = new InputMapping("LeftShift", "LeftStickClick", "Sprint").Bound(PlayerActions.Sprint);
    public InputMapping crouchInput = new InputMapping("C", "Y", "Crouch").Bound(PlayerActions.Crouch);
    public InputMapping strafeInput = new InputMapping("X", "DPadLeft", "Strafe").Bound(PlayerActions.Strafe);
    public InputMapping jumpInput = new InputMapping("Space", "A", "Jump").Bound(PlayerActions.Jump);
    public InputMapping rollInput = new InputMapping("Q", "B", "Roll").Bound(PlayerActions.Roll);
    /// <summary>Held to walk instead of run with the keys.</summary>
    public InputMapping walkInput = new InputMapping("LeftControl", "", "").Bound(PlayerActions.Walk);
    public InputMapping rotateCameraXInput = new("Mouse X", "RightStickX", "Mouse X");
    public InputMapping rotateCameraYInput = new("Mouse Y", "RightStickY", "Mouse Y");
    public InputMapping cameraZoomInput = new("Mouse ScrollWheel", "", "");

    /// <summary>Stick and drag turn speed against the mouse's (degrees of a state's sensitivity per second).</summary>
    public float gamepadCameraSpeed = 60f;
    public bool invertCameraY;

    /// <summary>No input is handled while set (an open inventory, a cutscene).</summary>
    public bool lockInput;

    /// <summary>
    /// The game's rule for when the player may act (no dialog on its way, no cutscene playing); null
    /// means always. While it says no, the character stands, the camera keeps following but does not
    /// turn, and the cursor is left free.
    /// </summary>
    public Func<bool>? playGate;

    /// <summary>Whether the game lets the player act now (see <see cref="playGate"/>).</summary>
    public bool CanPlay
    {
        get
        {
            if (playGate == null) return true;
            try { return playGate(); }
            catch (Exception e)
            {
                Log.Error($"'{Name}': the play gate failed: {e.GetType().Name}: {e.Message}", e);
                playGate = null;
                return true;
            }
        }
    }
    /// <summary>Hold the cursor in play (when the interface does not want it).</summary>
    public bool lockCursorInPlay = true;

    /// <summary>A camera state forced by scene data (a tight corridor), with a look point and whether to ease into it.</summary>
    public bool changeCameraState;
    public string customCameraState = "";
    public string customlookAtPoint = "";
    public bool smoothCameraState = true;

    public LocomotionController? cc;
    public ThirdPersonCamera? tpCamera;

    private float _vibrateUntil;

    /// <summary>Whether the pad was asked to rumble until a real time still to come.</summary>
    public bool IsVibrating => IsAttached && SceneObject.Runtime != null && Time.RealSeconds < _vibrateUntil;

    /// <summary>The main camera's transform (the third-person camera's), or null.</summary>
    public Transform? cameraMain => tpCamera != null && tpCamera.IsLive() ? tpCamera.Transform : null;

    protected override void OnFirstFrame() => Start();

    /// <summary>The start step: finds the controller and the camera, and hands the camera its target.</summary>
    protected virtual void Start()
    {
        InitializeController();
        InitializeTpCamera();
    }

    protected virtual void InitializeController()
    {
        cc ??= GetComponent<LocomotionController>();
        if (cc == null) Log.Warn($"'{Name}': a third-person input needs a locomotion controller on the same object");
    }

    protected virtual bool InitializeTpCamera()
    {
        if (tpCamera == null || !tpCamera.IsLive()) tpCamera = FindObjectOfType<ThirdPersonCamera>();
        if (tpCamera == null) return false;
        if (tpCamera.mainTarget != Transform)
        {
            tpCamera.SetMainTarget(Transform);
            tpCamera.Init();
        }
        if (cc != null) cc.rotateTarget = tpCamera.Transform;
        return true;
    }

    protected override void OnPhysicsStep()
    {
        if (cc == null) return;
        cc.AirControl();
        CameraInput();
        UpdateMoveToPoint();
    }

    protected override void OnFrame()
    {
        CameraRotationInput();
        UpdateHUD();
    }

    protected override void OnAfterFrame()
    {
        bool play = CanPlay;
        UpdateCursor(play);
        if (cc != null && !play)
        {
            cc.input = System.Numerics.Vector2.Zero;
            cc.isSprinting = false;
        }
        if (cc != null && !lockInput && play && Time.TimeScale > 0f)
        {
            InputHandle();
            UpdateCameraStates();
        }
    }

    protected override void OnSwitchedOff()
    {
        // Whoever held the cursor for play lets it go with the player.
        if (IsAttached && SceneObject.Runtime != null) Platform.CursorLocked = false;
    }

    protected override void OnDestroyed()
    {
        if (IsAttached && SceneObject.Runtime != null) Platform.CursorLocked = false;
    }

    /// <summary>The cursor rule: held in play, free while the interface wants the pointer or on touch screens.</summary>
    protected virtual void UpdateCursor(bool play)
    {
        bool locked = play && lockCursorInPlay && !Runtime.Ui.WantsPointer && Input.LastDeviceFamily != DeviceFamily.Touch;
        if (Platform.CursorLocked != locked) Platform.CursorLocked = locked;
    }

    /// <summary>The inputs of one frame: exit, movement, sprint, crouch, strafe, jump and roll.</summary>
    public virtual void InputHandle() => MovementInputs();

    /// <summary>
    /// The movement inputs of a frame: the exit input, then, unless movement is locked or the character
    /// is ragdolled, move, sprint, crouch, strafe, jump and roll, in this order. Inputs that handle their
    /// own frame (the melee and shooter inputs) call it when the character does not attack.
    /// </summary>
    protected void MovementInputs()
    {
        if (cc == null) return;
        ExitGameInput();
        if (cc.lockMovement || cc.ragdolled) return;
        MoveInput();
        SprintInput();
        CrouchInput();
        StrafeInput();
        JumpInput();
        RollInput();
    }

    /// <summary>Nothing by default: the game's own pause and back handling own the Escape key.</summary>
    protected virtual void ExitGameInput() { }

    public virtual void MoveInput()
    {
        if (cc == null) return;
        cc.input = new System.Numerics.Vector2(horizontalInput.GetAxis(Input), verticalInput.GetAxis(Input));
        cc.walkByDefault = walkInput.GetButton(Input);
    }

    public virtual void SprintInput()
    {
        if (cc == null) return;
        if (sprintInput.GetButtonDown(Input)) cc.Sprint(true);
        else if (sprintInput.GetButtonUp(Input) || (cc.isSprinting && !sprintInput.GetButton(Input))) cc.Sprint(false);
    }

    public virtual void CrouchInput()
    {
        if (cc != null && crouchInput.GetButtonDown(Input)) cc.Crouch();
    }

    public virtual void StrafeInput()
    {
        if (cc != null && strafeInput.GetButtonDown(Input)) cc.Strafe();
    }

    public virtual void JumpInput()
    {
        if (cc != null && jumpInput.GetButtonDown(Input)) cc.Jump();
    }

    public virtual void RollInput()
    {
        if (cc != null && rollInput.GetButtonDown(Input)) cc.Roll();
    }

    /// <summary>In each physics step: the zoom, and the body turning with the camera.</summary>
    public virtual void CameraInput()
    {
        if (tpCamera == null || !tpCamera.IsLive())
        {
            if (!InitializeTpCamera()) return;
        }
        if (cc != null) cc.rotateTarget = tpCamera!.Transform;
        float zoom = cameraZoomInput.GetAxis(Input);
        if (zoom != 0f) tpCamera!.Zoom(zoom);
        RotateWithCamera(tpCamera!.Transform);
    }

    /// <summary>
    /// Every frame: the camera turns with the mouse (while the cursor is held) or the right stick, at
    /// the player's sensitivity; the stick's dead zone is the player's too, and so is looking inverted
    /// (on top of this input's own <see cref="invertCameraY"/>).
    /// </summary>
    protected virtual void CameraRotationInput()
    {
        if (tpCamera == null || !tpCamera.IsLive() || lockInput || !CanPlay) return;
        float x = rotateCameraXInput.GetAxis(Input);
        float y = rotateCameraYInput.GetAxis(Input);
        var family = Input.LastDeviceFamily;
        var prefs = Input.Preferences;
        if (family == DeviceFamily.KeyboardMouse)
        {
            float k = Platform.CursorLocked ? prefs.MouseSensitivity : 0f;
            x *= k;
            y *= k;
        }
        else
        {
            float k = 1f;
            if (family == DeviceFamily.Gamepad)
            {
                // One dead zone round the stick's centre, so a diagonal push is not cut to an axis.
                float m = MathF.Sqrt(x * x + y * y), zone = prefs.PadDeadZone;
                k = m <= zone || m <= 0f ? 0f : (m - zone) / (1f - zone) / m * prefs.PadLookSensitivity;
            }
            // Sticks give a rate, the mouse a distance.
            k *= gamepadCameraSpeed * Time.UnscaledDeltaTime * 0.1f;
            x *= k;
            y *= k;
        }
        if (invertCameraY != prefs.InvertY) y = -y;
        tpCamera.RotateCamera(x, y);
    }

    /// <summary>Turns the body with the camera while strafing (in the physics step).</summary>
    public virtual void RotateWithCamera(Transform cameraTransform)
    {
        if (cc == null || !cc.isStrafing || cc.isInAction || cc.lockMovement) return;
        if (tpCamera != null && tpCamera.lockTarget.IsLive())
        {
            cc.RotateToTarget(tpCamera.lockTarget);
            return;
        }
        cc.RotateWithAnotherTransform(cameraTransform);
    }

    /// <summary>Chooses the camera's state: a forced one from scene data, else "Crouch", "Strafing" or "Default".</summary>
    public virtual void UpdateCameraStates()
    {
        if (tpCamera == null || !tpCamera.IsLive())
        {
            if (!InitializeTpCamera()) return;
        }
        if (changeCameraState && cc != null && !cc.isStrafing)
        {
            tpCamera!.ChangeState(customCameraState, customlookAtPoint, smoothCameraState);
            return;
        }
        if (cc == null) return;
        if (cc.isCrouching) tpCamera!.ChangeState("Crouch", true);
        else if (cc.isStrafing) tpCamera!.ChangeState("Strafing", true);
        else tpCamera!.ChangeState("Default", true);
    }

    /// <summary>A hook for scripted walks to a point (none by default).</summary>
    protected virtual void UpdateMoveToPoint() { }

    /// <summary>A hook for a character's own interface (none by default).</summary>
    protected virtual void UpdateHUD() { }

    /// <summary>How hard a rumble asked for without a strength shakes the pad, 0..1.</summary>
    public const float DefaultVibration = 0.6f;

    /// <summary>
    /// Rumbles the gamepad for a while at <paramref name="intensity"/> (0..1, scaled by the player's
    /// vibration strength; nothing with vibration off or no pad). <see cref="IsVibrating"/> tells that a
    /// rumble was asked for and is not over yet.
    /// </summary>
    public void VibrateGamepad(float seconds, float intensity = DefaultVibration)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f || !IsAttached || SceneObject.Runtime == null) return;
        _vibrateUntil = MathF.Max(_vibrateUntil, (float)Time.RealSeconds + seconds);
        Input.Vibrate(intensity, seconds);
    }

    /// <summary>Rumbles the gamepad of the player's input in the scene of <paramref name="from"/>, if there is one.</summary>
    public static void Vibrate(Component from, float seconds, float intensity = DefaultVibration)
    {
        if (!from.IsAttached || from.SceneObject.Runtime is not { } rt) return;
        rt.FindObjectOfType<ThirdPersonInput>()?.VibrateGamepad(seconds, intensity);
    }
}
