using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Photo mode, opened from the paused dialog: the world stands still, the HUD, the crosshair and the
/// health bars are hidden, and a free camera of its own starts where the game's camera stands. It
/// flies with the move keys (or the left stick), Space and Ctrl (or the triggers) up and down; it
/// looks with the mouse held down (or the right stick), rolls with Q and E (or the bumpers) and
/// zooms with the wheel (or the d-pad); it stays within <see cref="maxDistance"/> of the player and
/// out of walls. Enter (or the pad's south button, or the capture button) writes a screenshot at 1×,
/// 2× or 4× the window's size (1, 2, 3 or the size button choose) into screenshots/, numbered as F12's
/// are (<see cref="PlayerScreenshot"/>); Esc (or the pad's
/// east, start or back button) goes back to the paused dialog with everything as it was.
/// </summary>
public class PhotoMode : Behaviour
{
    public HUD? hud;

    /// <summary>The photo mode's bar of hints and buttons (hidden while closed, and for the frame of a capture).</summary>
    public SceneObject? panel;

    /// <summary>The size button's label ("Size 2×").</summary>
    public Text? sizeLabel;

    /// <summary>The scene's main camera, whose view the free camera starts from.</summary>
    public SceneObject? mainCamera;

    /// <summary>How far from the player (the middle of the body) the camera may go, metres.</summary>
    public float maxDistance = 5f;

    /// <summary>The sphere kept clear of walls around the camera.</summary>
    public float clipRadius = 0.2f;

    public float moveSpeed = 2.5f;
    public float lookDegreesPerPixel = 0.15f;
    public float stickDegreesPerSecond = 100f;
    public float rollDegreesPerSecond = 40f;
    public float minFieldOfView = 20f, maxFieldOfView = 100f;

    /// <summary>What the camera does not pass through.</summary>
    public int wallLayers = LayerMask.Of(Layers.LevelGeometry, Layers.Breakable);

    public static readonly int[] Sizes = { 1, 2, 4 };

    public const string CameraName = "PhotoCamera";

    private SceneObject? _camera;
    private float _yaw, _pitch, _roll, _fov;
    private int _size = 1;
    private bool _hidePanelThisFrame;
    private Saved? _saved;

    /// <summary>What photo mode changed, to put back as it was.</summary>
    private sealed class Saved
    {
        public float TimeScale;
        public bool PausedShown, BackdropShown;
        public bool MainCameraOn;
        public readonly List<(CanvasGroup Group, float Alpha, bool Interactable, bool Blocks)> Groups = new();
        public readonly List<WorldBillboard> Billboards = new();
    }

    public bool IsOpen => _saved != null;

    /// <summary>The capture's size against the window: 1, 2 or 4.</summary>
    public int SizeFactor => _size;

    /// <summary>The free camera while open.</summary>
    public Camera? PhotoCamera => _camera.IsLive() ? _camera!.GetComponent<Camera>() : null;

    public float Roll => _roll;

    public string? LastCapture { get; private set; }

    /// <summary>Opens photo mode; only behind the paused dialog.</summary>
    public void Open()
    {
        if (IsOpen || hud?.levelPausedDialog is not { ActiveSelf: true } paused) return;
        SoundManager.soundManager?.PlaySound(0);
        var s = new Saved
        {
            TimeScale = Time.TimeScale,
            PausedShown = paused.ActiveSelf,
            BackdropShown = hud.dialogPanel is { ActiveSelf: true },
        };
        _saved = s;
        Time.TimeScale = 0f;
        paused.SetActive(false);
        hud.dialogPanel?.SetActive(false);
        HideCanvas(hud.SceneObject, s);
        if (FindObjectOfType<AimCanvas>() is { } aim) HideCanvas(aim.SceneObject, s);
        foreach (var b in Runtime.GetSystem<RenderWorld>()?.Billboards.ToList() ?? new List<WorldBillboard>())
            if (b.Enabled && b is WorldBar or WorldText)
            {
                b.Enabled = false;
                s.Billboards.Add(b);
            }

        var main = mainCamera.IsLive() ? mainCamera!.GetComponent<Camera>() : Camera.Main(Runtime);
        s.MainCameraOn = main?.Enabled ?? false;
        _camera = new SceneObject(CameraName);
        var own = _camera.AddComponent<Camera>();
        own.Depth = 50f;
        if (main != null)
        {
            _camera.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
            own.FieldOfView = main.FieldOfView;
            own.NearClip = main.NearClip;
            own.FarClip = main.FarClip;
            main.Enabled = false;
        }
        Runtime.Spawn(_camera);
        var e = _camera.Transform.EulerAngles;
        _yaw = e.Y;
        _pitch = MathX.WrapDifference(e.X);
        _roll = 0f;
        _fov = own.FieldOfView;
        Apply();
        panel?.SetActive(true);
        ShowSize();
        Log.Info("photo mode on");
    }

    /// <summary>Back to the paused dialog, with the world, the camera and the HUD as they were.</summary>
    public void Close()
    {
        if (_saved is not { } s) return;
        SoundManager.soundManager?.PlaySound(0);
        _saved = null;
        // The key that closed photo mode must not also answer the dialog that comes back.
        Input.ConsumeKey(Key.Escape);
        Input.ConsumePadButton(GamepadButton.Start);
        Input.ConsumePadButton(GamepadButton.East);
        panel?.SetActive(false);
        if (_camera.IsLive()) Destroy(_camera!);
        _camera = null;
        var main = mainCamera.IsLive() ? mainCamera!.GetComponent<Camera>() : Camera.Main(Runtime);
        if (main != null) main.Enabled = s.MainCameraOn;
        foreach (var (group, alpha, interactable, blocks) in s.Groups)
        {
            if (group.IsDestroyed) continue;
            group.Alpha = alpha;
            group.Interactable = interactable;
            group.BlocksRaycasts = blocks;
        }
        foreach (var b in s.Billboards)
            if (!b.IsDestroyed) b.Enabled = true;
        if (hud != null)
        {
            if (s.BackdropShown) hud.dialogPanel?.SetActive(true);
            if (s.PausedShown) hud.levelPausedDialog?.SetActive(true);
        }
        Time.TimeScale = s.TimeScale;
        Log.Info("photo mode off");
    }

    /// <summary>Picks the capture's size (1, 2 or 4; anything else is ignored).</summary>
    public void SetSize(int factor)
    {
        if (Array.IndexOf(Sizes, factor) < 0) return;
        _size = factor;
        ShowSize();
    }

    /// <summary>The next size after the current one (the size button).</summary>
    public void NextSize()
    {
        SoundManager.soundManager?.PlaySound(0);
        SetSize(Sizes[(Array.IndexOf(Sizes, _size) + 1) % Sizes.Length]);
    }

    /// <summary>
    /// Writes a screenshot of the free camera's view (without the photo mode's bar) through the
    /// player's screenshot key's numbering: the next keepfall-NNNN.png of screenshots/, whose notice
    /// then says it was saved.
    /// </summary>
    public void Capture()
    {
        if (!IsOpen) return;
        if (FindObjectOfType<PlayerScreenshot>() is not { } shots)
        {
            Log.Warn("photo mode: there is no screenshot service to capture with");
            return;
        }
        // The bar goes for this frame's picture, which is the one captured.
        _hidePanelThisFrame = true;
        panel?.SetActive(false);
        LastCapture = shots.Take(_size);
    }

    private void HideCanvas(SceneObject root, Saved s)
    {
        var group = root.GetComponent<CanvasGroup>() ?? root.AddComponent<CanvasGroup>();
        s.Groups.Add((group, group.Alpha, group.Interactable, group.BlocksRaycasts));
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        if (_hidePanelThisFrame)
        {
            _hidePanelThisFrame = false;
            panel?.SetActive(true);
        }
        if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(GamepadButton.East) || Input.GetPadButtonDown(GamepadButton.Start) || Input.GetPadButtonDown(GamepadButton.Back))
        {
            Close();
            return;
        }
        if (Input.GetKeyDown(Key.D1)) SetSize(1);
        if (Input.GetKeyDown(Key.D2)) SetSize(2);
        if (Input.GetKeyDown(Key.D3)) SetSize(4);
        if (Input.GetPadButtonDown(GamepadButton.West)) NextSize();
        if (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(GamepadButton.South))
        {
            Capture();
            return;
        }
        Steer(MathF.Min(Time.UnscaledDeltaTime, 0.1f));
    }

    private void Steer(float dt)
    {
        if (!_camera.IsLive()) return;
        var prefs = Input.Preferences;
        float invert = prefs.InvertY ? -1f : 1f;

        // Look: the mouse while a button is held (the pointer stays free for the bar), or the right stick.
        if (Input.GetMouseButton(MouseButton.Left) || Input.GetMouseButton(MouseButton.Right))
        {
            var d = Input.MouseDelta * (lookDegreesPerPixel * prefs.MouseSensitivity);
            _yaw += d.X;
            _pitch -= d.Y * invert;
        }
        var stick = new Vector2(Input.GetPadAxis(GamepadAxis.RightX), Input.GetPadAxis(GamepadAxis.RightY));
        float m = stick.Length();
        if (m > prefs.PadDeadZone)
        {
            stick *= (m - prefs.PadDeadZone) / (1f - prefs.PadDeadZone) / m * stickDegreesPerSecond * prefs.PadLookSensitivity * dt;
            _yaw += stick.X;
            _pitch -= stick.Y * invert;
        }
        _yaw = MathX.Wrap360(_yaw);
        _pitch = Math.Clamp(_pitch, -85f, 85f);

        float roll = (Input.GetKey(Key.E) || Input.GetPadButton(GamepadButton.RightBumper) ? 1f : 0f) -
                     (Input.GetKey(Key.Q) || Input.GetPadButton(GamepadButton.LeftBumper) ? 1f : 0f);
        _roll = Math.Clamp(_roll + roll * rollDegreesPerSecond * dt, -90f, 90f);
        if (Input.GetKeyDown(Key.R)) _roll = 0f;

        float zoom = -Input.ScrollDelta * 3f +
                     ((Input.GetPadButton(GamepadButton.DPadDown) ? 1f : 0f) - (Input.GetPadButton(GamepadButton.DPadUp) ? 1f : 0f)) * 30f * dt;
        _fov = Math.Clamp(_fov + zoom, minFieldOfView, maxFieldOfView);

        var rotation = MathX.FromEuler(_pitch, _yaw, 0f);
        float up = (Input.GetKey(Key.Space) ? 1f : 0f) + Input.GetPadAxis(GamepadAxis.RightTrigger)
                   - (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.C) ? 1f : 0f) - Input.GetPadAxis(GamepadAxis.LeftTrigger);
        var local = new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical"));
        var move = Vector3.Transform(local, rotation) + MathX.Up * up;
        float speed = moveSpeed * (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? 3f : 1f);
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        MoveTo(_camera!.Transform.Position + move * speed * dt);
        Apply();
    }

    /// <summary>Where the camera is kept near: the middle of the player's body, else where the camera started.</summary>
    private Vector3? Anchor()
    {
        var player = hud?.mPlayer;
        if (!player.IsLive()) return null;
        var lc = player!.GetComponent<LocomotionController>();
        return (lc != null ? lc.VisualPosition : player.Transform.Position) + MathX.Up * 1.1f;
    }

    /// <summary>Moves toward <paramref name="wanted"/>, kept within reach of the player and stopped (then slid) at walls.</summary>
    private void MoveTo(Vector3 wanted)
    {
        var t = _camera!.Transform;
        var from = t.Position;
        if (Anchor() is { } anchor)
        {
            var off = wanted - anchor;
            if (off.Length() > maxDistance) wanted = anchor + Vector3.Normalize(off) * maxDistance;
        }
        for (int pass = 0; pass < 2; pass++)
        {
            var step = wanted - from;
            float length = step.Length();
            if (length < 1e-5f) break;
            var dir = step / length;
            if (!Physics.SphereCast(from, clipRadius, dir, out var hit, length, wallLayers, QueryTriggers.Ignore))
            {
                from = wanted;
                break;
            }
            from += dir * MathF.Max(0f, hit.Distance - 0.02f);
            // Slide along the wall with what is left of the move.
            var rest = wanted - from;
            wanted = from + rest - hit.Normal * Vector3.Dot(rest, hit.Normal);
        }
        t.Position = from;
    }

    private void Apply()
    {
        if (!_camera.IsLive()) return;
        _camera!.Transform.Rotation = MathX.FromEuler(_pitch, _yaw, _roll);
        if (_camera.GetComponent<Camera>() is { } c) c.FieldOfView = _fov;
    }

    private void ShowSize()
    {
        if (sizeLabel != null) sizeLabel.Value = $"Size {_size}×";
    }

    protected override void OnSwitchedOff() => Close();
}

/// <summary>What photo mode's keys (or the pad's buttons) do, for the device in use and the move keys as bound.</summary>
public class PhotoHintLabel : Behaviour
{
    public Text? label;

    private int _version = -1;
    private BindingDevice _device;

    protected override void OnFrame()
    {
        var options = GameOptions.Of(Runtime);
        if (label == null) return;
        var device = ControlsText.DeviceOf(Input.LastDeviceFamily);
        int version = options?.Bindings.Version ?? 0;
        if (version == _version && device == _device && label.Value.Length > 0) return;
        _version = version;
        _device = device;
        label.Value = device == BindingDevice.Gamepad
            ? "Left stick move · triggers up, down · right stick look · bumpers roll · d-pad zoom\nX size · A capture · B back"
            : $"{ControlsText.MoveKeys(options?.Bindings)} move · Space, Ctrl up, down · hold a mouse button to look\nQ, E roll (R straight) · wheel zoom · 1, 2, 3 size · Enter capture · Esc back";
    }
}
