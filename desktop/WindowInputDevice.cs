/*
 * Copies raylib's current input into the caller's InputState, translating key and button names and
 * axis directions into the engine's. Sample does the work in a fixed order: keys, typed text,
 * mouse, then gamepad 0. Keys go through a table built once for the class, while the pad's table
 * sits inside Sample. Between calls the device itself remembers only whether a sample has been
 * taken; the cursor lock change comes from the platform object.
 */
using System.Numerics;
using Keepfall.Engine;
using Raylib_cs;
using EngineMouse = Keepfall.Engine.MouseButton;
using RlKey = Raylib_cs.KeyboardKey;
using RlPad = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Keepfall.Desktop;

/// <summary>
/// The window's own keyboard, mouse and first gamepad, read through raylib once per frame. The pointer
/// is reported with y up (raylib's grows downward); the pointer jump of the first frame and of a frame
/// in which the cursor lock changed is dropped.
/// </summary>
public sealed class WindowInputDevice : IInputDevice
{
    private static readonly (RlKey Raylib, Key Key)[] KeyMap = BuildKeyMap();
    private readonly DesktopPlatform _platform;
    /// <summary>
    /// Stays true until a Sample call gets past the guard, so a call that returns early does not
    /// use up the dropped first delta.
    /// </summary>
    private bool _first = true;

    public WindowInputDevice(DesktopPlatform platform) => _platform = platform;

    private static (RlKey, Key)[] BuildKeyMap()
    {
        var map = new List<(RlKey, Key)>();
        // Adding i to the first member relies on both enums numbering these keys consecutively in
        // the same order: i = 2 pairs RlKey.C with Key.C. The digit and function key loops rest on
        // the same rule.
        for (int i = 0; i < 26; i++) map.Add((RlKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((RlKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) map.Add((RlKey.F1 + i, Key.F1 + i));
        map.AddRange(new[]
        {
            (RlKey.Escape, Key.Escape), (RlKey.Enter, Key.Enter), (RlKey.KpEnter, Key.Enter), (RlKey.Space, Key.Space),
            (RlKey.Tab, Key.Tab), (RlKey.Backspace, Key.Backspace), (RlKey.Delete, Key.Delete), (RlKey.Insert, Key.Insert),
            (RlKey.Home, Key.Home), (RlKey.End, Key.End), (RlKey.PageUp, Key.PageUp), (RlKey.PageDown, Key.PageDown),
            (RlKey.Up, Key.Up), (RlKey.Down, Key.Down), (RlKey.Left, Key.Left), (RlKey.Right, Key.Right),
            (RlKey.LeftShift, Key.LeftShift), (RlKey.RightShift, Key.RightShift), (RlKey.LeftControl, Key.LeftControl),
            (RlKey.RightControl, Key.RightControl), (RlKey.LeftAlt, Key.LeftAlt), (RlKey.RightAlt, Key.RightAlt),
            (RlKey.Minus, Key.Minus), (RlKey.Equal, Key.Equal), (RlKey.Comma, Key.Comma), (RlKey.Period, Key.Period),
            (RlKey.Slash, Key.Slash), (RlKey.Semicolon, Key.Semicolon), (RlKey.Apostrophe, Key.Apostrophe),
            (RlKey.LeftBracket, Key.LeftBracket), (RlKey.RightBracket, Key.RightBracket), (RlKey.Backslash, Key.Backslash),
            (RlKey.Grave, Key.Grave),
        });
        return map.ToArray();
    }

    /// <summary>
    /// Held keys, buttons and axes are overwritten, but typed characters are appended to
    /// state.Text, which is not emptied here.
    /// </summary>
    public void Sample(InputState state, double realSeconds)
    {
        // Returning here leaves the state exactly as the caller passed it, with earlier values
        // still in place.
        if (!RaylibGuard.CanCall) return;
        // The loop below only ever sets true, so this clearing is what releases keys. It also lets
        // two raylib keys share one engine key: with Enter up and KpEnter down, Key.Enter still
        // reads as held.
        Array.Clear(state.Keys);
        foreach (var (rl, key) in KeyMap)
            if (Raylib.IsKeyDown(rl)) state.Keys[(int)key] = true;
        // raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // in one frame are all read. Code points above 0xFFFF do not fit one char and are skipped.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch is > 0 and <= 0xFFFF) state.Text.Add((char)ch);

        int h = Raylib.GetScreenHeight();
        var mp = Raylib.GetMousePosition();
        // In a window 720 high, a raylib y of 100 becomes 620.
        state.MousePosition = new Vector2(mp.X, h - mp.Y);
        var d = Raylib.GetMouseDelta();
        // Must be read before _first is cleared on the next line, or the first jump would get
        // through.
        bool spike = _first || _platform.CursorJustChanged;
        _first = false;
        state.MouseDelta = spike ? Vector2.Zero : new Vector2(d.X, -d.Y);
        state.Scroll = Raylib.GetMouseWheelMove();
        state.MouseButtons[(int)EngineMouse.Left] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        state.MouseButtons[(int)EngineMouse.Right] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        state.MouseButtons[(int)EngineMouse.Middle] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        state.PointerIsTouch = false;

        state.GamepadConnected = Raylib.IsGamepadAvailable(0);
        // Cleared before the connection check, so unplugging a pad mid-press leaves no button held
        // or stick tilted.
        Array.Clear(state.PadButtons);
        Array.Clear(state.PadAxes);
        if (!state.GamepadConnected) return;
        ReadOnlySpan<(RlPad Rl, Engine.GamepadButton Pad)> buttons =
        [
            (RlPad.RightFaceDown, Engine.GamepadButton.South), (RlPad.RightFaceRight, Engine.GamepadButton.East),
            (RlPad.RightFaceLeft, Engine.GamepadButton.West), (RlPad.RightFaceUp, Engine.GamepadButton.North),
            (RlPad.LeftTrigger1, Engine.GamepadButton.LeftBumper), (RlPad.RightTrigger1, Engine.GamepadButton.RightBumper),
            (RlPad.MiddleLeft, Engine.GamepadButton.Back), (RlPad.MiddleRight, Engine.GamepadButton.Start),
            (RlPad.Middle, Engine.GamepadButton.Guide), (RlPad.LeftThumb, Engine.GamepadButton.LeftStick),
            (RlPad.RightThumb, Engine.GamepadButton.RightStick), (RlPad.LeftFaceUp, Engine.GamepadButton.DPadUp),
            (RlPad.LeftFaceDown, Engine.GamepadButton.DPadDown), (RlPad.LeftFaceLeft, Engine.GamepadButton.DPadLeft),
            (RlPad.LeftFaceRight, Engine.GamepadButton.DPadRight),
        ];
        // Assigns rather than only setting true, so each engine button may appear once in the
        // table; a second entry would overwrite the first.
        foreach (var (rl, pad) in buttons)
            state.PadButtons[(int)pad] = Raylib.IsGamepadButtonDown(0, rl);
        state.PadAxes[(int)Engine.GamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX);
        // raylib's stick y is negative when pushed up; negated, a full push up reads 1.
        state.PadAxes[(int)Engine.GamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY);
        state.PadAxes[(int)Engine.GamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, RlAxis.RightX);
        state.PadAxes[(int)Engine.GamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, RlAxis.RightY);
        // raylib reports triggers from -1 (released) to 1 (pressed); the engine reads 0..1.
        state.PadAxes[(int)Engine.GamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1f) * 0.5f;
        // A half-pulled trigger reports 0 and becomes 0.5.
        state.PadAxes[(int)Engine.GamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1f) * 0.5f;
    }
}
