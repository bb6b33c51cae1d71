namespace Keepfall.Engine;

/// <summary>
/// Reads what the player asks of the focus this frame: Tab and Shift+Tab, the arrows, the d-pad and
/// the left stick pushed past half its travel. A key or button going down moves at once; one held
/// (or the stick held over) repeats after 0.45 s, then every 0.12 s of real time.
/// </summary>
internal sealed class UiNavigationKeys
{
    private const double FirstRepeat = 0.45, NextRepeat = 0.12;

    private static readonly (Key K, GamepadButton P, UiNavDirection D)[] Arrows =
    {
        (Key.Up, GamepadButton.DPadUp, UiNavDirection.Up), (Key.Down, GamepadButton.DPadDown, UiNavDirection.Down),
        (Key.Left, GamepadButton.DPadLeft, UiNavDirection.Left), (Key.Right, GamepadButton.DPadRight, UiNavDirection.Right),
    };

    private UiNavDirection? _held;
    private double _repeatAt;

    /// <summary>
    /// The direction asked for this frame, or null. <paramref name="key"/> and <paramref name="pad"/>
    /// name the key or button that went down for it (<see cref="Key.None"/> and
    /// <see cref="GamepadButton.Count"/> for a repeat or the stick), for the caller to consume.
    /// </summary>
    public UiNavDirection? Read(InputSystem input, double now, out Key key, out GamepadButton pad)
    {
        key = Key.None;
        pad = GamepadButton.Count;
        if (input.GetKeyDownRaw(Key.Tab))
        {
            key = Key.Tab;
            return input.GetKeyRaw(Key.LeftShift) || input.GetKeyRaw(Key.RightShift) ? UiNavDirection.Previous : UiNavDirection.Next;
        }
        UiNavDirection? held = null;
        foreach (var (k, p, d) in Arrows)
        {
            if (input.GetKeyDownRaw(k)) { key = k; return Start(d, now); }
            if (input.GetPadButtonDownRaw(p)) { pad = p; return Start(d, now); }
            if (input.GetKeyRaw(k) || input.GetPadButtonRaw(p)) held = d;
        }
        held ??= Stick(input);
        if (held == null)
        {
            _held = null;
            return null;
        }
        if (held != _held) return Start(held.Value, now);
        if (now < _repeatAt) return null;
        _repeatAt = now + NextRepeat;
        return held;
    }

    private UiNavDirection Start(UiNavDirection d, double now)
    {
        _held = d;
        _repeatAt = now + FirstRepeat;
        return d;
    }

    private static UiNavDirection? Stick(InputSystem input)
    {
        float sx = input.GetPadAxisRaw(GamepadAxis.LeftX), sy = input.GetPadAxisRaw(GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(sx), MathF.Abs(sy)) < 0.5f) return null;
        return MathF.Abs(sx) > MathF.Abs(sy)
            ? sx > 0 ? UiNavDirection.Right : UiNavDirection.Left
            : sy > 0 ? UiNavDirection.Up : UiNavDirection.Down;
    }
}
