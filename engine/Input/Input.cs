using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Keyboard keys the game can read.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Space, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Gamepad buttons by position (south = the bottom face button).</summary>
public enum GamepadButton
{
    South = 0,
    East,
    West,
    North,
    LeftBumper,
    RightBumper,
    Back,
    Start,
    Guide,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Count,
}

/// <summary>Gamepad axes; triggers read 0 (released) to 1 (fully pressed).</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
    Count,
}

/// <summary>The kind of device the player used last; the interface shows hints and on-screen controls for it.</summary>
public enum DeviceFamily
{
    KeyboardMouse,
    Gamepad,
    Touch,
}

/// <summary>Everything the input devices report for one frame.</summary>
public sealed class InputState
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] MouseButtons = new bool[3];
    public readonly bool[] PadButtons = new bool[(int)GamepadButton.Count];
    public readonly float[] PadAxes = new float[(int)GamepadAxis.Count];
    public readonly List<char> Text = new();

    /// <summary>Pointer position in screen pixels, 0 at the left and bottom edges.</summary>
    public Vector2 MousePosition;

    /// <summary>Pointer movement this frame in pixels (y up).</summary>
    public Vector2 MouseDelta;

    /// <summary>Wheel movement this frame (+1 per notch away from the player).</summary>
    public float Scroll;

    public bool GamepadConnected;

    /// <summary>Whether the pointer comes from a touch screen rather than a mouse.</summary>
    public bool PointerIsTouch;

    public void CopyFrom(InputState o)
    {
        Array.Copy(o.Keys, Keys, Keys.Length);
        Array.Copy(o.MouseButtons, MouseButtons, MouseButtons.Length);
        Array.Copy(o.PadButtons, PadButtons, PadButtons.Length);
        Array.Copy(o.PadAxes, PadAxes, PadAxes.Length);
        Text.Clear();
        Text.AddRange(o.Text);
        MousePosition = o.MousePosition;
        MouseDelta = o.MouseDelta;
        Scroll = o.Scroll;
        GamepadConnected = o.GamepadConnected;
        PointerIsTouch = o.PointerIsTouch;
    }

    public void ClearFrameValues()
    {
        MouseDelta = Vector2.Zero;
        Scroll = 0;
        Text.Clear();
    }
}

/// <summary>A source of input: the desktop's devices, or a script in tests.</summary>
public interface IInputDevice
{
    /// <summary>Fills <paramref name="state"/> with this frame's input (keys held, pointer, pads).</summary>
    void Sample(InputState state, double realSeconds);
}

/// <summary>
/// The game's view of input for the current frame: keys and buttons held, pressed and released this
/// frame, the pointer, and named axes ("Mouse X", "Mouse Y", "Mouse ScrollWheel", "Horizontal", "Vertical").
/// </summary>
public sealed class InputSystem
{
    private readonly Screen _screen;
    private InputState _current = new();
    private InputState _previous = new();
    private readonly bool[] _mouseConsumed = new bool[3];
    private readonly bool[] _keysConsumed = new bool[(int)Key.Count];
    private readonly bool[] _padConsumed = new bool[(int)GamepadButton.Count];

    internal InputSystem(IInputDevice device, Screen screen)
    {
        Device = device;
        _screen = screen;
        Touch = new TouchInput(this);
    }

    /// <summary>
    /// The on-screen touch controls: named buttons and the movement stick. They are shown and read
    /// while <see cref="TouchMode"/> is on; the pointer (mouse or finger) presses them.
    /// </summary>
    public TouchInput Touch { get; }

    /// <summary>
    /// Touch play: the on-screen controls are shown and the pointer counts as a touch (the device
    /// family becomes <see cref="DeviceFamily.Touch"/> when it is used). Set by --touch, and switched on
    /// by itself the first time a real touch screen reports a touch.
    /// </summary>
    public bool TouchMode { get; set; }

    /// <summary>
    /// Set by the interface for the frame while a blocking canvas (a full-screen advertisement) is up:
    /// every key, button, axis and pointer query of the game reads nothing. The interface itself reads
    /// the raw state.
    /// </summary>
    public bool GameInputBlocked { get; internal set; }

    public IInputDevice Device { get; set; }

    /// <summary>The player's bindings, which mapping entries with an action follow.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>The player's look and rumble settings.</summary>
    public InputPreferences Preferences { get; } = new();

    /// <summary>
    /// Set for the frame while a rebinding waits for the key or button to bind (and in the frame it
    /// took one): the interface leaves keys, pad buttons and pointer presses alone, so the press that
    /// is being bound does not also press a control.
    /// </summary>
    public bool TakenForBinding { get; set; }

    /// <summary>
    /// Asks the pad to rumble at <paramref name="intensity"/> (0..1, scaled by the player's strength)
    /// for <paramref name="seconds"/>. Nothing happens with rumble switched off, at strength 0, with no
    /// pad, or on a device that cannot rumble; returns whether the pad was asked.
    /// </summary>
    public bool Vibrate(float intensity, float seconds)
    {
        if (!float.IsFinite(intensity) || !float.IsFinite(seconds) || intensity <= 0f || seconds <= 0f) return false;
        var p = Preferences;
        float strength = Math.Clamp(intensity, 0f, 1f) * p.VibrationStrength;
        if (!p.Vibration || strength <= 0f || !_current.GamepadConnected || Device is not IRumbleDevice rumble) return false;
        rumble.Rumble(strength, MathF.Min(seconds, 2f));
        return true;
    }

    /// <summary>Pixels of pointer movement that make one unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public float MouseAxisPixels { get; set; } = 20f;

    public DeviceFamily LastDeviceFamily { get; private set; } = DeviceFamily.KeyboardMouse;

    /// <summary>Raised when the device family in use changes.</summary>
    public event Action<DeviceFamily>? DeviceFamilyChanged;

    public InputState Current => _current;

    internal void Sample(double realNow)
    {
        (_previous, _current) = (_current, _previous);
        _current.CopyFrom(_previous);
        _current.ClearFrameValues();
        Device.Sample(_current, realNow);
        Array.Clear(_mouseConsumed);
        Array.Clear(_keysConsumed);
        Array.Clear(_padConsumed);
        GameInputBlocked = false;
        TakenForBinding = false;
        if (_current.PointerIsTouch) TouchMode = true;
        Touch.BeginFrame();
        DetectFamily();
    }

    internal void EndFrame() => Touch.InFrame = false;

    private void DetectFamily()
    {
        var family = LastDeviceFamily;
        bool anyKey = false;
        for (int i = 0; i < _current.Keys.Length; i++)
            if (_current.Keys[i] && !_previous.Keys[i]) { anyKey = true; break; }
        bool pointer = _current.MouseDelta != Vector2.Zero || _current.Scroll != 0 ||
                       _current.MouseButtons[0] != _previous.MouseButtons[0] || _current.MouseButtons[1] != _previous.MouseButtons[1];
        bool pad = false;
        for (int i = 0; i < _current.PadButtons.Length; i++)
            if (_current.PadButtons[i] && !_previous.PadButtons[i]) { pad = true; break; }
        // A stick or trigger pushed past a third of its travel, or moving while past it, is the pad in use;
        // one merely held there does not take the family back from a key pressed since.
        for (int i = 0; i < _current.PadAxes.Length && !pad; i++)
        {
            float now = MathF.Abs(_current.PadAxes[i]), before = MathF.Abs(_previous.PadAxes[i]);
            if (now > 0.35f && (before <= 0.35f || MathF.Abs(now - before) > 0.1f)) pad = true;
        }
        if (pad) family = DeviceFamily.Gamepad;
        else if (pointer && (_current.PointerIsTouch || TouchMode)) family = DeviceFamily.Touch;
        else if (anyKey || pointer) family = DeviceFamily.KeyboardMouse;
        if (family != LastDeviceFamily)
        {
            LastDeviceFamily = family;
            DeviceFamilyChanged?.Invoke(family);
        }
    }

    // ---- keyboard ----

    private bool KeyOpen(Key k) => !GameInputBlocked && !_keysConsumed[(int)k];

    public bool GetKey(Key k) => KeyOpen(k) && _current.Keys[(int)k];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key k) => KeyOpen(k) && _current.Keys[(int)k] && !_previous.Keys[(int)k];

    /// <summary>The key was released this frame.</summary>
    public bool GetKeyUp(Key k) => KeyOpen(k) && !_current.Keys[(int)k] && _previous.Keys[(int)k];

    public bool AnyKeyDown()
    {
        if (GameInputBlocked) return false;
        for (int i = 1; i < _current.Keys.Length; i++)
            if (_current.Keys[i] && !_previous.Keys[i] && !_keysConsumed[i]) return true;
        return false;
    }

    /// <summary>The key as the devices report it, also when the interface has taken it.</summary>
    public bool GetKeyRaw(Key k) => _current.Keys[(int)k];

    public bool GetKeyDownRaw(Key k) => _current.Keys[(int)k] && !_previous.Keys[(int)k];

    public bool GetKeyUpRaw(Key k) => !_current.Keys[(int)k] && _previous.Keys[(int)k];

    /// <summary>The interface used this frame's state of the key (it pressed a focused button): the game does not see it.</summary>
    public void ConsumeKey(Key k) => _keysConsumed[(int)k] = true;

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TextTyped => _current.Text;

    // ---- mouse ----

    public Vector2 MousePosition => _current.MousePosition;

    /// <summary>Pointer movement this frame (nothing while a blocking canvas is up).</summary>
    public Vector2 MouseDelta => GameInputBlocked ? Vector2.Zero : _current.MouseDelta;

    public float ScrollDelta => GameInputBlocked ? 0f : _current.Scroll;

    /// <summary>Pointer movement and wheel as the devices report them.</summary>
    public Vector2 MouseDeltaRaw => _current.MouseDelta;

    public float ScrollDeltaRaw => _current.Scroll;

    private bool MouseOpen(MouseButton b) => !GameInputBlocked && !_mouseConsumed[(int)b];

    public bool GetMouseButton(MouseButton b) => MouseOpen(b) && _current.MouseButtons[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => MouseOpen(b) && _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => MouseOpen(b) && !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    /// <summary>The raw button state, also when the interface has taken the press.</summary>
    public bool GetMouseButtonRaw(MouseButton b) => _current.MouseButtons[(int)b];

    public bool GetMouseButtonDownRaw(MouseButton b) => _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];

    public bool GetMouseButtonUpRaw(MouseButton b) => !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    /// <summary>The interface took this frame's press of the button: the game does not see it.</summary>
    public void ConsumeMouseButton(MouseButton b) => _mouseConsumed[(int)b] = true;

    public bool IsMouseButtonConsumed(MouseButton b) => _mouseConsumed[(int)b];

    // ---- gamepad ----

    public bool GamepadConnected => _current.GamepadConnected;

    private bool PadOpen(GamepadButton b) => !GameInputBlocked && !_padConsumed[(int)b];

    public bool GetPadButton(GamepadButton b) => PadOpen(b) && _current.PadButtons[(int)b];

    public bool GetPadButtonDown(GamepadButton b) => PadOpen(b) && _current.PadButtons[(int)b] && !_previous.PadButtons[(int)b];

    public bool GetPadButtonUp(GamepadButton b) => PadOpen(b) && !_current.PadButtons[(int)b] && _previous.PadButtons[(int)b];

    public float GetPadAxis(GamepadAxis a) => GameInputBlocked ? 0f : _current.PadAxes[(int)a];

    public float GetPadAxisPrevious(GamepadAxis a) => GameInputBlocked ? 0f : _previous.PadAxes[(int)a];

    public bool GetPadButtonRaw(GamepadButton b) => _current.PadButtons[(int)b];

    public bool GetPadButtonDownRaw(GamepadButton b) => _current.PadButtons[(int)b] && !_previous.PadButtons[(int)b];

    public float GetPadAxisRaw(GamepadAxis a) => _current.PadAxes[(int)a];

    /// <summary>The interface used this frame's state of the pad button: the game does not see it.</summary>
    public void ConsumePadButton(GamepadButton b) => _padConsumed[(int)b] = true;

    /// <summary>Reads a named key, mouse button, pad button or axis of one device family (see <see cref="InputNames"/>).</summary>
    public float ReadNamed(DeviceFamily family, string name, bool previousFrame = false) =>
        InputNames.Read(this, family, name, previousFrame);

    internal bool KeyAt(Key k, bool previous) => KeyOpen(k) && (previous ? _previous : _current).Keys[(int)k];

    internal bool MouseAt(MouseButton b, bool previous) => MouseOpen(b) && (previous ? _previous : _current).MouseButtons[(int)b];

    internal bool PadAt(GamepadButton b, bool previous) => PadOpen(b) && (previous ? _previous : _current).PadButtons[(int)b];

    internal float PadAxisAt(GamepadAxis a, bool previous) => GameInputBlocked ? 0f : (previous ? _previous : _current).PadAxes[(int)a];

    internal InputState PreviousState => _previous;

    // ---- named axes ----

    /// <summary>
    /// A named axis: "Mouse X" and "Mouse Y" (pointer movement in units of <see cref="MouseAxisPixels"/>),
    /// "Mouse ScrollWheel", "Horizontal" and "Vertical" (WASD, arrows and the left stick, -1..1).
    /// Unknown names read 0.
    /// </summary>
    public float GetAxis(string name) => GameInputBlocked ? 0f : AxisOf(_current, name);

    internal float PreviousNamedAxis(string name) => GameInputBlocked ? 0f : AxisOf(_previous, name);

    private float AxisOf(InputState s, string name)
    {
        switch (name)
        {
            case "Mouse X": return s.MouseDelta.X / MouseAxisPixels;
            case "Mouse Y": return s.MouseDelta.Y / MouseAxisPixels;
            case "Mouse ScrollWheel": return s.Scroll;
            case "Horizontal":
            {
                float k = (MoveHeld(s, InputBindings.Right) || KeyIn(s, Key.Right) ? 1f : 0f) - (MoveHeld(s, InputBindings.Left) || KeyIn(s, Key.Left) ? 1f : 0f);
                float p = Deadzone(s.PadAxes[(int)GamepadAxis.LeftX], Preferences.PadDeadZone);
                return Math.Clamp(k + p, -1f, 1f);
            }
            case "Vertical":
            {
                float k = (MoveHeld(s, InputBindings.Forward) || KeyIn(s, Key.Up) ? 1f : 0f) - (MoveHeld(s, InputBindings.Back) || KeyIn(s, Key.Down) ? 1f : 0f);
                float p = Deadzone(s.PadAxes[(int)GamepadAxis.LeftY], Preferences.PadDeadZone);
                return Math.Clamp(k + p, -1f, 1f);
            }
            default: return 0f;
        }
    }

    private bool KeyIn(InputState s, Key k) => s.Keys[(int)k] && !_keysConsumed[(int)k];

    /// <summary>Whether the key or mouse button bound to one of the four move directions is held.</summary>
    private bool MoveHeld(InputState s, int direction)
    {
        var src = Bindings.MoveSource(direction);
        return src.Kind switch
        {
            InputSourceKind.Key => KeyIn(s, (Key)src.Code),
            InputSourceKind.MouseButton => s.MouseButtons[src.Code] && !_mouseConsumed[src.Code],
            _ => false,
        };
    }

    public static float Deadzone(float v, float zone = 0.15f) =>
        MathF.Abs(v) < zone ? 0f : MathF.Sign(v) * (MathF.Abs(v) - zone) / (1f - zone);

    /// <summary>The pointer in the interface's reference space (1280×720, y up).</summary>
    public Vector2 MousePositionReference
    {
        get
        {
            float s = _screen.UiScale;
            float offX = (_screen.Width - Screen.ReferenceWidth * s) * 0.5f;
            float offY = (_screen.Height - Screen.ReferenceHeight * s) * 0.5f;
            return new Vector2((_current.MousePosition.X - offX) / s, (_current.MousePosition.Y - offY) / s);
        }
    }
}
