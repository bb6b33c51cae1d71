using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Presses the button on its object when one of its keys or gamepad buttons goes down, while the
/// button can be pressed (on screen and interactable): Esc and the gamepad's start button press the
/// pause button in play and the resume button behind the paused dialog. One shortcut press is taken
/// per frame, so the button that a press brings on screen does not take the same press.
/// </summary>
public class ButtonShortcut : Behaviour
{
    public Key[] keys = Array.Empty<Key>();
    public GamepadButton[] padButtons = Array.Empty<GamepadButton>();

    private static WeakReference<Runtime>? _lastRuntime;
    private static long _lastFrame = -1;

    protected override void OnFrame()
    {
        if (GetComponent<Button>() is not { IsPressable: true } button || !WentDown()) return;
        if (_lastFrame == Time.FrameCount && _lastRuntime != null && _lastRuntime.TryGetTarget(out var rt) && rt == Runtime) return;
        _lastRuntime = new WeakReference<Runtime>(Runtime);
        _lastFrame = Time.FrameCount;
        button.Click();
    }

    private bool WentDown()
    {
        foreach (var k in keys)
            if (Input.GetKeyDown(k)) return true;
        foreach (var b in padButtons)
            if (Input.GetPadButtonDown(b)) return true;
        return false;
    }
}

/// <summary>
/// Gives the keyboard and gamepad focus to the button on its object whenever it comes on screen, so
/// Enter or the pad's south button answers a dialog at once.
/// </summary>
public class FocusOnShow : Behaviour
{
    /// <summary>When set, the button takes the focus only if this answers true (one of several buttons shown together).</summary>
    public Func<bool>? when;

    protected override void OnSwitchedOn()
    {
        if (when != null && !when()) return;
        if (GetComponent<Button>() is { } b) Runtime.Ui.SetFocus(b);
    }
}
