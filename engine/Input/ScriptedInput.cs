using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// An input device driven by a script (tests, routes, headless runs). A press is down for one sampled
/// frame and up on the next; a hold lasts a number of real seconds; the pointer moves where it is told.
/// Rumble requests are kept in <see cref="Rumbles"/>.
/// </summary>
public sealed class ScriptedInput : IInputDevice, IRumbleDevice
{
    private readonly List<Action<InputState>> _next = new();
    private readonly List<Action<InputState>> _afterNext = new();
    private readonly List<Action<InputState>> _releaseNow = new();
    private readonly List<(double Until, Action<InputState> Release)> _timed = new();
    private readonly List<(double Duration, Action<InputState> Press, Action<InputState> Release)> _holdsToStart = new();
    private Vector2 _moveAccum;
    private float _scrollAccum;
    private Vector2? _pointer;
    private bool? _padConnected;
    private readonly List<char> _text = new();
    private readonly HashSet<Key> _downKeys = new();

    /// <summary>Every rumble asked of the pad, in order: strength (0..1) and seconds.</summary>
    public List<(float Strength, float Seconds)> Rumbles { get; } = new();

    /// <summary>Records the request in <see cref="Rumbles"/>.</summary>
    public void Rumble(float strength, float seconds) => Rumbles.Add((strength, seconds));

    /// <summary>
    /// Applies what the script asked for since the last frame: ends holds that are over, releases last
    /// frame's presses, then makes this frame's presses, pointer moves, wheel and typed text.
    /// </summary>
    public void Sample(InputState state, double realSeconds)
    {
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            if (_timed[i].Until > realSeconds + 1e-9) continue;
            _timed[i].Release(state);
            _timed.RemoveAt(i);
        }
        // Releases of last frame's presses first, then this frame's presses; the releases of those
        // wait for the next sample, so a press is down for exactly one sampled frame.
        foreach (var a in _releaseNow) a(state);
        _releaseNow.Clear();
        foreach (var a in _next) a(state);
        _next.Clear();
        _releaseNow.AddRange(_afterNext);
        _afterNext.Clear();
        foreach (var (duration, press, release) in _holdsToStart)
        {
            press(state);
            _timed.Add((realSeconds + duration, release));
        }
        _holdsToStart.Clear();
        if (_pointer is { } p) { state.MousePosition = p; _pointer = null; }
        state.MouseDelta = _moveAccum;
        state.MousePosition += _moveAccum;
        _moveAccum = Vector2.Zero;
        state.Scroll = _scrollAccum;
        _scrollAccum = 0;
        if (_padConnected is bool c) { state.GamepadConnected = c; _padConnected = null; }
        state.Text.AddRange(_text);
        _text.Clear();
    }

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void Press(Key k)
    {
        _next.Add(s => s.Keys[(int)k] = true);
        _afterNext.Add(s => s.Keys[(int)k] = false);
    }

    /// <summary>The key is held from the next frame for that many real seconds.</summary>
    public void Hold(Key k, double seconds) =>
        _holdsToStart.Add((seconds, s => s.Keys[(int)k] = true, s => s.Keys[(int)k] = false));

    /// <summary>The key goes down in the next frame and stays down until <see cref="KeyUp"/>.</summary>
    public void KeyDown(Key k) { _downKeys.Add(k); _next.Add(s => s.Keys[(int)k] = true); }

    /// <summary>The key goes up in the next frame.</summary>
    public void KeyUp(Key k) { _downKeys.Remove(k); _next.Add(s => s.Keys[(int)k] = false); }

    /// <summary>Moves the pointer to a screen position (pixels, 0 at the bottom left) from the next frame.</summary>
    public void SetPointer(Vector2 screenPosition) => _pointer = screenPosition;

    /// <summary>Pointer movement reported in the next frame.</summary>
    public void MoveMouse(Vector2 delta) => _moveAccum += delta;

    /// <summary>Wheel notches reported in the next frame (+1 per notch away from the player); calls before one frame add up.</summary>
    public void Scroll(float notches) => _scrollAccum += notches;

    /// <summary>Moves the pointer there and presses the button for one frame.</summary>
    public void Click(Vector2 screenPosition, MouseButton b = MouseButton.Left)
    {
        _pointer = screenPosition;
        _next.Add(s => s.MouseButtons[(int)b] = true);
        _afterNext.Add(s => s.MouseButtons[(int)b] = false);
    }

    /// <summary>The mouse button goes down in the next frame and stays down until <see cref="MouseUp"/>.</summary>
    public void MouseDown(MouseButton b = MouseButton.Left) => _next.Add(s => s.MouseButtons[(int)b] = true);

    /// <summary>The mouse button goes up in the next frame.</summary>
    public void MouseUp(MouseButton b = MouseButton.Left) => _next.Add(s => s.MouseButtons[(int)b] = false);

    /// <summary>The mouse button is held from the next frame for that many real seconds.</summary>
    public void HoldMouse(MouseButton b, double seconds) =>
        _holdsToStart.Add((seconds, s => s.MouseButtons[(int)b] = true, s => s.MouseButtons[(int)b] = false));

    /// <summary>Connects (or disconnects) the pad from the next frame; pad presses and axes connect it by themselves.</summary>
    public void ConnectGamepad(bool connected = true) => _padConnected = connected;

    /// <summary>The pad button goes down in the next frame and up in the one after.</summary>
    public void PressPad(GamepadButton b)
    {
        _padConnected = true;
        _next.Add(s => s.PadButtons[(int)b] = true);
        _afterNext.Add(s => s.PadButtons[(int)b] = false);
    }

    /// <summary>The pad button is held from the next frame for that many real seconds.</summary>
    public void HoldPad(GamepadButton b, double seconds)
    {
        _padConnected = true;
        _holdsToStart.Add((seconds, s => s.PadButtons[(int)b] = true, s => s.PadButtons[(int)b] = false));
    }

    /// <summary>Sets a pad axis from the next frame until it is set again.</summary>
    public void SetPadAxis(GamepadAxis a, float value)
    {
        _padConnected = true;
        _next.Add(s => s.PadAxes[(int)a] = value);
    }

    /// <summary>Characters typed in the next frame.</summary>
    public void Type(string text) => _text.AddRange(text);

    /// <summary>Releases everything held.</summary>
    public void ReleaseAll()
    {
        _next.Add(s =>
        {
            Array.Clear(s.Keys);
            Array.Clear(s.MouseButtons);
            Array.Clear(s.PadButtons);
            Array.Clear(s.PadAxes);
        });
        _timed.Clear();
        _downKeys.Clear();
    }
}
