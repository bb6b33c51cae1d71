using System.Numerics;
using Keepfall.Engine;
using Raylib_cs;
using EGamepadAxis = Keepfall.Engine.GamepadAxis;
using EGamepadButton = Keepfall.Engine.GamepadButton;
using EMouseButton = Keepfall.Engine.MouseButton;
using RGamepadAxis = Raylib_cs.GamepadAxis;
using RGamepadButton = Raylib_cs.GamepadButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Keepfall.Desktop.Input;

/// <summary>
/// The window's input: keyboard, mouse (y up, with the first frame's and each cursor-lock change's
/// movement spike dropped), gamepad 0 (triggers as 0..1 axes, stick y up) and typed text, read from
/// raylib once per frame. A key or click that goes down and up inside one frame is still seen, down
/// for that frame. The cursor lock itself is the platform's (IPlatform.CursorLocked); this device
/// only notices it changed. Pad 0 rumbles through raylib's gamepad vibration. Call <see cref="Sample"/>
/// and <see cref="Rumble"/> on the window thread only.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice, IRumbleDevice
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyTable = BuildKeyTable();
    private static readonly (EGamepadButton Ours, RGamepadButton Raylib)[] PadTable =
    {
        (EGamepadButton.South, RGamepadButton.RightFaceDown),
        (EGamepadButton.East, RGamepadButton.RightFaceRight),
        (EGamepadButton.West, RGamepadButton.RightFaceLeft),
        (EGamepadButton.North, RGamepadButton.RightFaceUp),
        (EGamepadButton.LeftBumper, RGamepadButton.LeftTrigger1),
        (EGamepadButton.RightBumper, RGamepadButton.RightTrigger1),
        (EGamepadButton.Back, RGamepadButton.MiddleLeft),
        (EGamepadButton.Start, RGamepadButton.MiddleRight),
        (EGamepadButton.Guide, RGamepadButton.Middle),
        (EGamepadButton.LeftStick, RGamepadButton.LeftThumb),
        (EGamepadButton.RightStick, RGamepadButton.RightThumb),
        (EGamepadButton.DPadUp, RGamepadButton.LeftFaceUp),
        (EGamepadButton.DPadDown, RGamepadButton.LeftFaceDown),
        (EGamepadButton.DPadLeft, RGamepadButton.LeftFaceLeft),
        (EGamepadButton.DPadRight, RGamepadButton.LeftFaceRight),
    };

    private static readonly RMouseButton[] MouseButtons = { RMouseButton.Left, RMouseButton.Right, RMouseButton.Middle };

    private readonly Dictionary<KeyboardKey, Key> _byRaylib = new();
    private readonly HashSet<Key> _tapped = new();
    private int _quietSamples = 2;
    private bool _cursorHidden;
    private readonly bool[] _mouseTapped = new bool[3];

    public RaylibInputDevice()
    {
        foreach (var (k, r) in KeyTable) _byRaylib[r] = k;
    }

    /// <summary>The raylib key for each of the game's keys (every key but None and Count has one).</summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => KeyTable;

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new[]
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        });
        return list.ToArray();
    }

    private double _now;
    private double _rumbleUntil;
    private float _rumbleStrength;

    /// <summary>
    /// Rumbles pad 0 (both motors), unless a rumble at least as strong is going that lasts as long:
    /// a light shot does not cut a heavy hit short.
    /// </summary>
    public void Rumble(float strength, float seconds)
    {
        if (!RaylibGuard.CanCall || !Raylib.IsGamepadAvailable(0)) return;
        strength = Math.Clamp(strength, 0f, 1f);
        if (_now < _rumbleUntil && _rumbleStrength >= strength && _now + seconds <= _rumbleUntil) return;
        Raylib.SetGamepadVibration(0, strength, strength, seconds);
        _rumbleUntil = _now + seconds;
        _rumbleStrength = strength;
    }

    public void Sample(InputState state, double realSeconds)
    {
        _now = realSeconds;
        SampleKeys(state);
        SampleMouse(state);
        SamplePad(state);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is >= 32 and <= 0xFFFF && !char.IsSurrogate((char)c)) state.Text.Add((char)c);
    }

    private void SampleKeys(InputState state)
    {
        // Keys pressed and released inside the last frame were down for it; let them up now.
        foreach (var k in _tapped) state.Keys[(int)k] = false;
        _tapped.Clear();
        foreach (var (k, r) in KeyTable) state.Keys[(int)k] = Raylib.IsKeyDown(r);
        bool screenshotKeyTaken = RaylibScreenshotKey.Taken;
        bool f12Pressed = false;
        // The queue of this frame's presses also holds taps too short for IsKeyDown to see.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (screenshotKeyTaken && code == (int)KeyboardKey.F12)
            {
                f12Pressed = true;
                continue;
            }
            if (!_byRaylib.TryGetValue((KeyboardKey)code, out var k) || state.Keys[(int)k]) continue;
            state.Keys[(int)k] = true;
            _tapped.Add(k);
        }
        if (screenshotKeyTaken) SampleScreenshotKey(state, f12Pressed);
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyDown(KeyboardKey.KpEnter)) state.Keys[(int)Key.Enter] = true;
    }

    /// <summary>
    /// F12 while it is kept from raylib (<see cref="RaylibScreenshotKey"/>): raylib holds it down every
    /// frame, so a press is known from the queue of pressed keys and a release from the key being up.
    /// </summary>
    private void SampleScreenshotKey(InputState state, bool pressed)
    {
        bool released = !Raylib.IsKeyDown(KeyboardKey.F12);
        bool down = pressed || (_f12Down && !released);
        state.Keys[(int)Key.F12] = down;
        _f12Down = down && !released;
        if (pressed && released) _tapped.Add(Key.F12);
    }

    private bool _f12Down;

    private void SampleMouse(InputState state)
    {
        int h = Raylib.GetScreenHeight();
        var p = Raylib.GetMousePosition();
        state.MousePosition = new Vector2(p.X, h - p.Y);
        var d = Raylib.GetMouseDelta();
        bool hidden = Raylib.IsCursorHidden();
        // The first delta raylib reports is the pointer's distance from 0,0, and a lock change jumps the
        // pointer: neither is movement. Raylib may report either one sample late (it polls events at the
        // end of the frame), so two samples are kept quiet.
        if (hidden != _cursorHidden) _quietSamples = 2;
        _cursorHidden = hidden;
        state.MouseDelta = _quietSamples > 0 ? Vector2.Zero : new Vector2(d.X, -d.Y);
        if (_quietSamples > 0) _quietSamples--;
        state.Scroll = Raylib.GetMouseWheelMove();
        for (int i = 0; i < 3; i++)
        {
            if (_mouseTapped[i]) state.MouseButtons[i] = false;
            _mouseTapped[i] = false;
            bool down = Raylib.IsMouseButtonDown(MouseButtons[i]);
            if (!down && Raylib.IsMouseButtonPressed(MouseButtons[i]))
            {
                down = true;
                _mouseTapped[i] = true;
            }
            state.MouseButtons[i] = down;
        }
        // A desktop window gets a touch screen's touches as mouse events and cannot tell them apart;
        // touch play is chosen with --touch or the touch controls option (InputSystem.TouchMode).
        state.PointerIsTouch = false;
    }

    private static void SamplePad(InputState state)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        state.GamepadConnected = connected;
        if (!connected)
        {
            Array.Clear(state.PadButtons);
            Array.Clear(state.PadAxes);
            return;
        }
        foreach (var (ours, r) in PadTable) state.PadButtons[(int)ours] = Raylib.IsGamepadButtonDown(0, r);
        state.PadAxes[(int)EGamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftX);
        state.PadAxes[(int)EGamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftY);
        state.PadAxes[(int)EGamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightX);
        state.PadAxes[(int)EGamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightY);
        state.PadAxes[(int)EGamepadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, RGamepadAxis.LeftTrigger));
        state.PadAxes[(int)EGamepadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(0, RGamepadAxis.RightTrigger));
    }

    /// <summary>Raylib reports a trigger from -1 (released) to 1 (pressed).</summary>
    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
