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

    internal InputSystem(IInputDevice device, Screen screen)
    {
        Device = device;
        _screen = screen;
    }

    public IInputDevice Device { get; set; }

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
        DetectFamily();
    }

    internal void EndFrame() { }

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
        for (int i = 0; i < _current.PadAxes.Length && !pad; i++)
            if (MathF.Abs(_current.PadAxes[i]) > 0.35f && i < (int)GamepadAxis.LeftTrigger) pad = true;
        if (pad) family = DeviceFamily.Gamepad;
        else if (pointer && _current.PointerIsTouch) family = DeviceFamily.Touch;
        else if (anyKey || pointer) family = DeviceFamily.KeyboardMouse;
        if (family != LastDeviceFamily)
        {
            LastDeviceFamily = family;
            DeviceFamilyChanged?.Invoke(family);
        }
    }

    // ---- keyboard ----

    public bool GetKey(Key k) => _current.Keys[(int)k];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key k) => _current.Keys[(int)k] && !_previous.Keys[(int)k];

    /// <summary>The key was released this frame.</summary>
    public bool GetKeyUp(Key k) => !_current.Keys[(int)k] && _previous.Keys[(int)k];

    public bool AnyKeyDown()
    {
        for (int i = 1; i < _current.Keys.Length; i++)
            if (_current.Keys[i] && !_previous.Keys[i]) return true;
        return false;
    }

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TextTyped => _current.Text;

    // ---- mouse ----

    public Vector2 MousePosition => _current.MousePosition;

    public Vector2 MouseDelta => _current.MouseDelta;

    public float ScrollDelta => _current.Scroll;

    public bool GetMouseButton(MouseButton b) => !_mouseConsumed[(int)b] && _current.MouseButtons[(int)b];

    public bool GetMouseButtonDown(MouseButton b) => !_mouseConsumed[(int)b] && _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];

    public bool GetMouseButtonUp(MouseButton b) => !_mouseConsumed[(int)b] && !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    /// <summary>The raw button state, also when the interface has taken the press.</summary>
    public bool GetMouseButtonRaw(MouseButton b) => _current.MouseButtons[(int)b];

    public bool GetMouseButtonDownRaw(MouseButton b) => _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];

    public bool GetMouseButtonUpRaw(MouseButton b) => !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    /// <summary>The interface took this frame's press of the button: the game does not see it.</summary>
    public void ConsumeMouseButton(MouseButton b) => _mouseConsumed[(int)b] = true;

    public bool IsMouseButtonConsumed(MouseButton b) => _mouseConsumed[(int)b];

    // ---- gamepad ----

    public bool GamepadConnected => _current.GamepadConnected;

    public bool GetPadButton(GamepadButton b) => _current.PadButtons[(int)b];

    public bool GetPadButtonDown(GamepadButton b) => _current.PadButtons[(int)b] && !_previous.PadButtons[(int)b];

    public bool GetPadButtonUp(GamepadButton b) => !_current.PadButtons[(int)b] && _previous.PadButtons[(int)b];

    public float GetPadAxis(GamepadAxis a) => _current.PadAxes[(int)a];

    public float GetPadAxisPrevious(GamepadAxis a) => _previous.PadAxes[(int)a];

    // ---- named axes ----

    /// <summary>
    /// A named axis: "Mouse X" and "Mouse Y" (pointer movement in units of <see cref="MouseAxisPixels"/>),
    /// "Mouse ScrollWheel", "Horizontal" and "Vertical" (WASD, arrows and the left stick, -1..1).
    /// Unknown names read 0.
    /// </summary>
    public float GetAxis(string name)
    {
        switch (name)
        {
            case "Mouse X": return _current.MouseDelta.X / MouseAxisPixels;
            case "Mouse Y": return _current.MouseDelta.Y / MouseAxisPixels;
            case "Mouse ScrollWheel": return _current.Scroll;
            case "Horizontal":
            {
                float k = (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f);
                float s = Deadzone(GetPadAxis(GamepadAxis.LeftX));
                return Math.Clamp(k + s, -1f, 1f);
            }
            case "Vertical":
            {
                float k = (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f);
                float s = Deadzone(GetPadAxis(GamepadAxis.LeftY));
                return Math.Clamp(k + s, -1f, 1f);
            }
            default: return 0f;
        }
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
