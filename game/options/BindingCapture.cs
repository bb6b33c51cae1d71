using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// "Press a key": the options screen starts a capture for an action and a device, and the next key or
/// mouse button (keyboard side) or pad button or trigger (pad side) pressed is bound to it. Esc, or
/// the pad's Start or Back, cancels. A press that is refused (a key the game keeps, a
/// swap that cannot work) is reported in <see cref="Last"/> and the capture keeps waiting. While it
/// waits, and in the frame it ends, every press (of either device) belongs to it: the interface and the
/// game do not see it.
/// </summary>
public sealed class BindingCapture
{
    private readonly KeyBindings _bindings;
    private readonly float[] _triggers = new float[2];
    private bool _armed;

    public BindingCapture(KeyBindings bindings) => _bindings = bindings;

    public bool IsActive { get; private set; }

    /// <summary>The action and side being captured (while active).</summary>
    public string? Action { get; private set; }

    public BindingDevice Device { get; private set; }

    /// <summary>What the last press (or the cancel) came to, or null before any.</summary>
    public BindResult? Last { get; private set; }

    /// <summary>Raised when a capture ends: bound, swapped, unchanged or cancelled.</summary>
    public event Action<BindResult>? Finished;

    /// <summary>Raised for a press that was refused; the capture goes on.</summary>
    public event Action<BindResult>? Refused;

    /// <summary>Waits for the next press for <paramref name="action"/> on <paramref name="device"/> (a capture already waiting is cancelled).</summary>
    public void Begin(string action, BindingDevice device)
    {
        if (IsActive) Cancel();
        Action = action;
        Device = device;
        IsActive = true;
        // Presses already down when the capture starts (the click or Enter that started it) do not count.
        _armed = false;
        Last = null;
    }

    public void Cancel()
    {
        if (!IsActive) return;
        End(new BindResult(BindOutcome.Cancelled, Action!, Device, ""));
    }

    private void End(BindResult result)
    {
        IsActive = false;
        Last = result;
        Finished?.Invoke(result);
    }

    /// <summary>Looks at this frame's presses (before the interface does).</summary>
    internal void Poll(InputSystem input)
    {
        if (!IsActive) return;
        input.TakenForBinding = true;
        if (!_armed)
        {
            _armed = true;
            _triggers[0] = input.GetPadAxisRaw(GamepadAxis.LeftTrigger);
            _triggers[1] = input.GetPadAxisRaw(GamepadAxis.RightTrigger);
            return;
        }
        if (input.GetKeyDownRaw(Key.Escape))
        {
            input.ConsumeKey(Key.Escape);
            Cancel();
            return;
        }
        var pressed = Device == BindingDevice.Gamepad ? PadPress(input) : KeyPress(input);
        // The other device's presses are not bound, but they are the capture's too: the pad's back
        // button must not close the screen behind a key being waited for, nor a key press anything.
        // Start and Back on the pad cancel on either side.
        if (Device == BindingDevice.Gamepad) ConsumeKeys(input);
        else if (ConsumePad(input) && IsActive)
        {
            Cancel();
            return;
        }
        if (!IsActive || pressed == null) return;
        var result = _bindings.Bind(Action!, Device, pressed);
        if (result.Outcome == BindOutcome.Refused)
        {
            Last = result;
            Refused?.Invoke(result);
            return;
        }
        End(result);
    }

    private static void ConsumeKeys(InputSystem input)
    {
        for (var k = Key.A; k < Key.Count; k++)
            if (input.GetKeyDownRaw(k)) input.ConsumeKey(k);
        for (int b = 0; b < 3; b++)
            if (input.GetMouseButtonDownRaw((MouseButton)b)) input.ConsumeMouseButton((MouseButton)b);
    }

    /// <summary>Takes every pad button that went down; true when one of them was Start or Back.</summary>
    private static bool ConsumePad(InputSystem input)
    {
        bool cancel = false;
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
        {
            if (!input.GetPadButtonDownRaw(b)) continue;
            input.ConsumePadButton(b);
            cancel |= b is GamepadButton.Start or GamepadButton.Back;
        }
        return cancel;
    }

    private static string? KeyPress(InputSystem input)
    {
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (!input.GetKeyDownRaw(k)) continue;
            input.ConsumeKey(k);
            return KeyBindings.KeyName(k);
        }
        for (int b = 0; b < 3; b++)
        {
            if (!input.GetMouseButtonDownRaw((MouseButton)b)) continue;
            input.ConsumeMouseButton((MouseButton)b);
            return "Mouse" + b;
        }
        return null;
    }

    private string? PadPress(InputSystem input)
    {
        string? trigger = null;
        for (int i = 0; i < 2; i++)
        {
            float now = input.GetPadAxisRaw(i == 0 ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger);
            if (now >= InputMapping.AxisButtonThreshold && _triggers[i] < InputMapping.AxisButtonThreshold) trigger ??= i == 0 ? "LT" : "RT";
            _triggers[i] = now;
        }
        for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
        {
            if (!input.GetPadButtonDownRaw(b)) continue;
            input.ConsumePadButton(b);
            if (b is GamepadButton.Start or GamepadButton.Back)
            {
                Cancel();
                return null;
            }
            return KeyBindings.PadName(b);
        }
        return trigger;
    }
}
