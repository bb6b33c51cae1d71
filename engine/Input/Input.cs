using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Keyboard keys the game can read, named by their place on a US layout (the key in the place of A is
/// <see cref="A"/> on any layout): the characters a key types come through
/// <see cref="InputSystem.TextTyped"/>.
/// </summary>
public enum Key
{
    /// <summary>No key: an unbound action, or a key the game does not know.</summary>
    None = 0,

    /// <summary>The A key.</summary>
    A,

    /// <summary>The B key.</summary>
    B,

    /// <summary>The C key.</summary>
    C,

    /// <summary>The D key.</summary>
    D,

    /// <summary>The E key.</summary>
    E,

    /// <summary>The F key.</summary>
    F,

    /// <summary>The G key.</summary>
    G,

    /// <summary>The H key.</summary>
    H,

    /// <summary>The I key.</summary>
    I,

    /// <summary>The J key.</summary>
    J,

    /// <summary>The K key.</summary>
    K,

    /// <summary>The L key.</summary>
    L,

    /// <summary>The M key.</summary>
    M,

    /// <summary>The N key.</summary>
    N,

    /// <summary>The O key.</summary>
    O,

    /// <summary>The P key.</summary>
    P,

    /// <summary>The Q key.</summary>
    Q,

    /// <summary>The R key.</summary>
    R,

    /// <summary>The S key.</summary>
    S,

    /// <summary>The T key.</summary>
    T,

    /// <summary>The U key.</summary>
    U,

    /// <summary>The V key.</summary>
    V,

    /// <summary>The W key.</summary>
    W,

    /// <summary>The X key.</summary>
    X,

    /// <summary>The Y key.</summary>
    Y,

    /// <summary>The Z key.</summary>
    Z,

    /// <summary>The 0 key of the top row (not the number pad).</summary>
    D0,

    /// <summary>The 1 key of the top row (not the number pad).</summary>
    D1,

    /// <summary>The 2 key of the top row (not the number pad).</summary>
    D2,

    /// <summary>The 3 key of the top row (not the number pad).</summary>
    D3,

    /// <summary>The 4 key of the top row (not the number pad).</summary>
    D4,

    /// <summary>The 5 key of the top row (not the number pad).</summary>
    D5,

    /// <summary>The 6 key of the top row (not the number pad).</summary>
    D6,

    /// <summary>The 7 key of the top row (not the number pad).</summary>
    D7,

    /// <summary>The 8 key of the top row (not the number pad).</summary>
    D8,

    /// <summary>The 9 key of the top row (not the number pad).</summary>
    D9,

    /// <summary>The F1 key.</summary>
    F1,

    /// <summary>The F2 key.</summary>
    F2,

    /// <summary>The F3 key.</summary>
    F3,

    /// <summary>The F4 key.</summary>
    F4,

    /// <summary>The F5 key.</summary>
    F5,

    /// <summary>The F6 key.</summary>
    F6,

    /// <summary>The F7 key.</summary>
    F7,

    /// <summary>The F8 key.</summary>
    F8,

    /// <summary>The F9 key.</summary>
    F9,

    /// <summary>The F10 key.</summary>
    F10,

    /// <summary>The F11 key; the window switches between windowed and full screen on it.</summary>
    F11,

    /// <summary>The F12 key; the game takes a screenshot on it.</summary>
    F12,

    /// <summary>Escape: back out of a menu, pause the game.</summary>
    Escape,

    /// <summary>Enter (Return) of the main keys; the number pad's is not read.</summary>
    Enter,

    /// <summary>The space bar.</summary>
    Space,

    /// <summary>Tab.</summary>
    Tab,

    /// <summary>Backspace.</summary>
    Backspace,

    /// <summary>Delete.</summary>
    Delete,

    /// <summary>Insert.</summary>
    Insert,

    /// <summary>Home.</summary>
    Home,

    /// <summary>End.</summary>
    End,

    /// <summary>Page Up.</summary>
    PageUp,

    /// <summary>Page Down.</summary>
    PageDown,

    /// <summary>The up arrow; it always moves forward, whatever the bindings.</summary>
    Up,

    /// <summary>The down arrow; it always moves back.</summary>
    Down,

    /// <summary>The left arrow; it always moves left.</summary>
    Left,

    /// <summary>The right arrow; it always moves right.</summary>
    Right,

    /// <summary>The left Shift key.</summary>
    LeftShift,

    /// <summary>The right Shift key.</summary>
    RightShift,

    /// <summary>The left Control key.</summary>
    LeftControl,

    /// <summary>The right Control key.</summary>
    RightControl,

    /// <summary>The left Alt key.</summary>
    LeftAlt,

    /// <summary>The right Alt key (AltGr on some layouts).</summary>
    RightAlt,

    /// <summary>The - key of the top row.</summary>
    Minus,

    /// <summary>The = key of the top row.</summary>
    Equal,

    /// <summary>The , key.</summary>
    Comma,

    /// <summary>The . key.</summary>
    Period,

    /// <summary>The / key.</summary>
    Slash,

    /// <summary>The ; key.</summary>
    Semicolon,

    /// <summary>The ' key.</summary>
    Apostrophe,

    /// <summary>The [ key.</summary>
    LeftBracket,

    /// <summary>The ] key.</summary>
    RightBracket,

    /// <summary>The \ key.</summary>
    Backslash,

    /// <summary>The ` key, left of 1.</summary>
    Grave,

    /// <summary>Not a key: how many there are, for arrays indexed by key.</summary>
    Count,
}

/// <summary>Mouse buttons; the values index <see cref="InputState.MouseButtons"/>.</summary>
public enum MouseButton
{
    /// <summary>The primary button: presses the interface's buttons.</summary>
    Left = 0,

    /// <summary>The secondary button.</summary>
    Right = 1,

    /// <summary>The wheel's button.</summary>
    Middle = 2,
}

/// <summary>Gamepad buttons by position (south = the bottom face button).</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button (A on an Xbox pad, cross on a PlayStation one).</summary>
    South = 0,

    /// <summary>The right face button.</summary>
    East,

    /// <summary>The left face button.</summary>
    West,

    /// <summary>The top face button.</summary>
    North,

    /// <summary>The left shoulder button.</summary>
    LeftBumper,

    /// <summary>The right shoulder button.</summary>
    RightBumper,

    /// <summary>The small button left of centre (Back, View, Select, Share).</summary>
    Back,

    /// <summary>The small button right of centre (Start, Menu, Options).</summary>
    Start,

    /// <summary>The button in the middle (the pad maker's logo).</summary>
    Guide,

    /// <summary>Pressing the left stick in.</summary>
    LeftStick,

    /// <summary>Pressing the right stick in.</summary>
    RightStick,

    /// <summary>The direction pad pushed up.</summary>
    DPadUp,

    /// <summary>The direction pad pushed down.</summary>
    DPadDown,

    /// <summary>The direction pad pushed left.</summary>
    DPadLeft,

    /// <summary>The direction pad pushed right.</summary>
    DPadRight,

    /// <summary>Not a button: how many there are, for arrays indexed by button.</summary>
    Count,
}

/// <summary>Gamepad axes; triggers read 0 (released) to 1 (fully pressed).</summary>
public enum GamepadAxis
{
    /// <summary>The left stick across, -1 (left) to 1 (right).</summary>
    LeftX = 0,

    /// <summary>The left stick up and down, -1 (pulled back) to 1 (pushed forward).</summary>
    LeftY,

    /// <summary>The right stick across, -1 (left) to 1 (right).</summary>
    RightX,

    /// <summary>The right stick up and down, -1 (pulled back) to 1 (pushed forward).</summary>
    RightY,

    /// <summary>The left trigger, 0 to 1.</summary>
    LeftTrigger,

    /// <summary>The right trigger, 0 to 1.</summary>
    RightTrigger,

    /// <summary>Not an axis: how many there are, for arrays indexed by axis.</summary>
    Count,
}

/// <summary>The kind of device the player used last; the interface shows hints and on-screen controls for it.</summary>
public enum DeviceFamily
{
    /// <summary>Keyboard and mouse.</summary>
    KeyboardMouse,

    /// <summary>A gamepad.</summary>
    Gamepad,

    /// <summary>A touch screen (or the pointer in touch mode, --touch): the on-screen controls are shown.</summary>
    Touch,
}

/// <summary>Everything the input devices report for one frame.</summary>
public sealed class InputState
{
    /// <summary>Which keys are held, indexed by <see cref="Key"/>.</summary>
    public readonly bool[] Keys = new bool[(int)Key.Count];

    /// <summary>Which mouse buttons are held, indexed by <see cref="MouseButton"/>.</summary>
    public readonly bool[] MouseButtons = new bool[3];

    /// <summary>Which pad buttons are held, indexed by <see cref="GamepadButton"/>.</summary>
    public readonly bool[] PadButtons = new bool[(int)GamepadButton.Count];

    /// <summary>Where each pad axis stands, indexed by <see cref="GamepadAxis"/> (see its ranges).</summary>
    public readonly float[] PadAxes = new float[(int)GamepadAxis.Count];

    /// <summary>Characters typed this frame, in order.</summary>
    public readonly List<char> Text = new();

    /// <summary>Pointer position in screen pixels, 0 at the left and bottom edges.</summary>
    public Vector2 MousePosition;

    /// <summary>Pointer movement this frame in pixels (y up).</summary>
    public Vector2 MouseDelta;

    /// <summary>Wheel movement this frame (+1 per notch away from the player).</summary>
    public float Scroll;

    /// <summary>Whether a pad is there; without one its buttons and axes read nothing.</summary>
    public bool GamepadConnected;

    /// <summary>Whether the pointer comes from a touch screen rather than a mouse.</summary>
    public bool PointerIsTouch;

    /// <summary>Copies every value of <paramref name="o"/> into this state, without sharing its arrays.</summary>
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

    /// <summary>Clears what only counts for one frame (pointer movement, wheel, typed text); held keys and buttons stay.</summary>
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

    /// <summary>
    /// Where input is read from each frame (the desktop's devices, or a <see cref="ScriptedInput"/>); it
    /// may be swapped between frames.
    /// </summary>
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

    /// <summary>
    /// The family of the device the player used last (a pad pressed, a key pressed, the pointer moved);
    /// it starts as keyboard and mouse.
    /// </summary>
    public DeviceFamily LastDeviceFamily { get; private set; } = DeviceFamily.KeyboardMouse;

    /// <summary>Raised when the device family in use changes.</summary>
    public event Action<DeviceFamily>? DeviceFamilyChanged;

    /// <summary>
    /// This frame's raw state as the device reported it; the game should read it through the queries,
    /// which honour what the interface took.
    /// </summary>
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

    /// <summary>Whether the key is held (false while the interface took it this frame or a blocking canvas is up).</summary>
    public bool GetKey(Key k) => KeyOpen(k) && _current.Keys[(int)k];

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key k) => KeyOpen(k) && _current.Keys[(int)k] && !_previous.Keys[(int)k];

    /// <summary>The key was released this frame.</summary>
    public bool GetKeyUp(Key k) => KeyOpen(k) && !_current.Keys[(int)k] && _previous.Keys[(int)k];

    /// <summary>Whether any key went down this frame that the interface did not take.</summary>
    public bool AnyKeyDown()
    {
        if (GameInputBlocked) return false;
        for (int i = 1; i < _current.Keys.Length; i++)
            if (_current.Keys[i] && !_previous.Keys[i] && !_keysConsumed[i]) return true;
        return false;
    }

    /// <summary>The key as the devices report it, also when the interface has taken it.</summary>
    public bool GetKeyRaw(Key k) => _current.Keys[(int)k];

    /// <summary>The key went down this frame, as the devices report it (also when the interface took it).</summary>
    public bool GetKeyDownRaw(Key k) => _current.Keys[(int)k] && !_previous.Keys[(int)k];

    /// <summary>The key was released this frame, as the devices report it.</summary>
    public bool GetKeyUpRaw(Key k) => !_current.Keys[(int)k] && _previous.Keys[(int)k];

    /// <summary>The interface used this frame's state of the key (it pressed a focused button): the game does not see it.</summary>
    public void ConsumeKey(Key k) => _keysConsumed[(int)k] = true;

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TextTyped => _current.Text;

    // ---- mouse ----

    /// <summary>The pointer in screen pixels, 0 at the left and bottom edges (also while a blocking canvas is up).</summary>
    public Vector2 MousePosition => _current.MousePosition;

    /// <summary>Pointer movement this frame (nothing while a blocking canvas is up).</summary>
    public Vector2 MouseDelta => GameInputBlocked ? Vector2.Zero : _current.MouseDelta;

    /// <summary>Wheel movement this frame, +1 per notch away from the player (nothing while a blocking canvas is up).</summary>
    public float ScrollDelta => GameInputBlocked ? 0f : _current.Scroll;

    /// <summary>Pointer movement and wheel as the devices report them.</summary>
    public Vector2 MouseDeltaRaw => _current.MouseDelta;

    /// <summary>Wheel movement as the device reports it.</summary>
    public float ScrollDeltaRaw => _current.Scroll;

    private bool MouseOpen(MouseButton b) => !GameInputBlocked && !_mouseConsumed[(int)b];

    /// <summary>Whether the mouse button is held and not taken by the interface.</summary>
    public bool GetMouseButton(MouseButton b) => MouseOpen(b) && _current.MouseButtons[(int)b];

    /// <summary>The mouse button went down this frame and the interface did not take the press.</summary>
    public bool GetMouseButtonDown(MouseButton b) => MouseOpen(b) && _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];

    /// <summary>The mouse button was released this frame and the interface did not take it.</summary>
    public bool GetMouseButtonUp(MouseButton b) => MouseOpen(b) && !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    /// <summary>The raw button state, also when the interface has taken the press.</summary>
    public bool GetMouseButtonRaw(MouseButton b) => _current.MouseButtons[(int)b];

    /// <summary>The mouse button went down this frame, as the devices report it.</summary>
    public bool GetMouseButtonDownRaw(MouseButton b) => _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];

    /// <summary>The mouse button was released this frame, as the devices report it.</summary>
    public bool GetMouseButtonUpRaw(MouseButton b) => !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    /// <summary>The interface took this frame's press of the button: the game does not see it.</summary>
    public void ConsumeMouseButton(MouseButton b) => _mouseConsumed[(int)b] = true;

    /// <summary>Whether the interface took this frame's press of the button.</summary>
    public bool IsMouseButtonConsumed(MouseButton b) => _mouseConsumed[(int)b];

    // ---- gamepad ----

    /// <summary>Whether a pad is connected.</summary>
    public bool GamepadConnected => _current.GamepadConnected;

    private bool PadOpen(GamepadButton b) => !GameInputBlocked && !_padConsumed[(int)b];

    /// <summary>Whether the pad button is held and not taken by the interface.</summary>
    public bool GetPadButton(GamepadButton b) => PadOpen(b) && _current.PadButtons[(int)b];

    /// <summary>The pad button went down this frame and the interface did not take it.</summary>
    public bool GetPadButtonDown(GamepadButton b) => PadOpen(b) && _current.PadButtons[(int)b] && !_previous.PadButtons[(int)b];

    /// <summary>The pad button was released this frame and the interface did not take it.</summary>
    public bool GetPadButtonUp(GamepadButton b) => PadOpen(b) && !_current.PadButtons[(int)b] && _previous.PadButtons[(int)b];

    /// <summary>
    /// Where the pad axis stands (see <see cref="GamepadAxis"/> for ranges), with no dead zone applied; 0
    /// while a blocking canvas is up.
    /// </summary>
    public float GetPadAxis(GamepadAxis a) => GameInputBlocked ? 0f : _current.PadAxes[(int)a];

    /// <summary>Where the pad axis stood in the previous frame; 0 while a blocking canvas is up.</summary>
    public float GetPadAxisPrevious(GamepadAxis a) => GameInputBlocked ? 0f : _previous.PadAxes[(int)a];

    /// <summary>The pad button as the device reports it, also when the interface took it.</summary>
    public bool GetPadButtonRaw(GamepadButton b) => _current.PadButtons[(int)b];

    /// <summary>The pad button went down this frame, as the device reports it.</summary>
    public bool GetPadButtonDownRaw(GamepadButton b) => _current.PadButtons[(int)b] && !_previous.PadButtons[(int)b];

    /// <summary>The pad axis as the device reports it.</summary>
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

    /// <summary>
    /// <paramref name="v"/> (-1..1) with the middle <paramref name="zone"/> read as 0 and the rest
    /// stretched back to the full range.
    /// </summary>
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
