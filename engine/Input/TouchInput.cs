using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The state of the on-screen touch controls for the current frame: named buttons held, pressed and
/// released, the movement stick and the look drag. The interface's touch controls write it; input
/// mapping entries read it by the touch names they carry ("LT", "RT", "Jump" ...).
/// </summary>
public sealed class TouchInput
{
    private readonly InputSystem _input;
    // Now: what this frame reads; Before: what the last frame read; Pending: what the next frame reads.
    private readonly Dictionary<string, (bool Now, bool Before, bool Pending)> _buttons = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _keys = new();
    private Vector2 _lookAccum;

    internal TouchInput(InputSystem input) => _input = input;

    /// <summary>The movement stick, each axis -1..1 (y up).</summary>
    public Vector2 Stick { get; internal set; }

    /// <summary>Look drag this frame in screen pixels (y up).</summary>
    public Vector2 LookDelta { get; private set; }

    /// <summary>Names of the controls that exist on screen now (for hints and tests).</summary>
    public IReadOnlyCollection<string> Names => _buttons.Keys;

    /// <summary>Whether a frame is running: a change made now is read in this frame already.</summary>
    internal bool InFrame;

    internal void BeginFrame()
    {
        InFrame = true;
        _keys.Clear();
        _keys.AddRange(_buttons.Keys);
        foreach (var k in _keys)
        {
            var (now, _, pending) = _buttons[k];
            _buttons[k] = (pending, now, pending);
        }
        LookDelta = _lookAccum;
        _lookAccum = Vector2.Zero;
    }

    /// <summary>Makes a named control known (held false) so that it reads as existing.</summary>
    public void Register(string name)
    {
        if (!string.IsNullOrEmpty(name) && !_buttons.ContainsKey(name)) _buttons[name] = (false, false, false);
    }

    /// <summary>Presses or releases a named control for this frame on.</summary>
    public void SetButton(string name, bool held)
    {
        if (string.IsNullOrEmpty(name)) return;
        var s = _buttons.TryGetValue(name, out var old) ? old : (Now: false, Before: false, Pending: false);
        _buttons[name] = (InFrame ? held : s.Now, s.Before, held);
    }

    /// <summary>Adds to the look drag: read in this frame while one runs, else in the next.</summary>
    public void AddLook(Vector2 pixels)
    {
        if (InFrame) LookDelta += pixels;
        else _lookAccum += pixels;
    }

    /// <summary>Sets the stick (clamped to the unit circle).</summary>
    public void SetStick(Vector2 value) => Stick = value.LengthSquared() > 1f ? Vector2.Normalize(value) : value;

    private bool Open => !_input.GameInputBlocked;

    /// <summary>Whether the on-screen control of that name is held (false while a blocking canvas is up).</summary>
    public bool GetButton(string name) => Open && _buttons.TryGetValue(name, out var s) && s.Now;

    /// <summary>The on-screen control of that name went down this frame.</summary>
    public bool GetButtonDown(string name) => Open && _buttons.TryGetValue(name, out var s) && s.Now && !s.Before;

    /// <summary>The on-screen control of that name was let go this frame.</summary>
    public bool GetButtonUp(string name) => Open && _buttons.TryGetValue(name, out var s) && !s.Now && s.Before;

    internal bool ButtonAt(string name, bool previous) =>
        Open && _buttons.TryGetValue(name, out var s) && (previous ? s.Before : s.Now);

    /// <summary>A named touch axis: "Horizontal"/"Vertical" (the stick), "Mouse X"/"Mouse Y" (the look drag).</summary>
    public float GetAxis(string name)
    {
        if (!Open) return 0f;
        switch (name)
        {
            case "Horizontal": return Stick.X;
            case "Vertical": return Stick.Y;
            case "Mouse X": return LookDelta.X / _input.MouseAxisPixels;
            case "Mouse Y": return LookDelta.Y / _input.MouseAxisPixels;
            default: return GetButton(name) ? 1f : 0f;
        }
    }
}
