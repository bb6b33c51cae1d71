using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// One action's row of the key bindings: its name, the key (or mouse button) and the pad button it is
/// bound to, each a button that waits for a new one when pressed, and a button that gives the action
/// its defaults back. A binding another action clashes with (a file edited by hand can leave one)
/// reads in red; the side being waited for reads "Press…"; the side a swap just moved lights up for a
/// moment, so the player sees what else changed.
/// </summary>
public class BindingRow : OptionsRowBase
{
    /// <summary>How long a side moved by a swap stays lit, in real seconds.</summary>
    public const double FlashSeconds = 1.6;

    public string action = "";
    public OptionsScreen? screen;
    public Button? keys;
    public Button? pad;
    public Button? reset;
    public Text? keysText;

    /// <summary>The pad side's words: a button's label, or the left stick's note for the move actions.</summary>
    public Text? padText;

    /// <summary>The reset button's icon, faint while the action has its defaults.</summary>
    public Image? resetIcon;

    private readonly double[] _flashUntil = { double.NegativeInfinity, double.NegativeInfinity };
    private int _version = -1;
    private bool _wasCapturing;

    private GameOptions? Options => GameOptions.Of(Runtime);

    public void Attach()
    {
        keys?.OnClick.AddListener(() => screen?.BeginCapture(action, BindingDevice.KeyboardMouse));
        pad?.OnClick.AddListener(() => screen?.BeginCapture(action, BindingDevice.Gamepad));
        reset?.OnClick.AddListener(ResetToDefaults);
    }

    /// <summary>Lights one side for a moment (the other action of a swap).</summary>
    public void Flash(BindingDevice device)
    {
        _flashUntil[(int)device] = Runtime.Time.RealSeconds + FlashSeconds;
        _version = -1;
    }

    private void ResetToDefaults()
    {
        if (Options is not { } o) return;
        SoundManager.soundManager?.PlaySound(0);
        var label = KeyBindings.Find(action)?.Label ?? action;
        if (o.Bindings.IsDefault(action, BindingDevice.KeyboardMouse) && o.Bindings.IsDefault(action, BindingDevice.Gamepad))
        {
            screen?.Say($"{label} has its default keys already.");
            return;
        }
        var results = new[] { o.Bindings.Reset(action, BindingDevice.KeyboardMouse), o.Bindings.Reset(action, BindingDevice.Gamepad) };
        var refused = results.FirstOrDefault(r => r.Outcome == BindOutcome.Refused && r.Name.Length > 0);
        foreach (var r in results)
            if (r.Outcome == BindOutcome.Swapped && r.Other != null && screen != null && screen.bindingRows.TryGetValue(r.Other, out var other))
                other.Flash(r.Device);
        if (refused.Outcome == BindOutcome.Refused)
            screen?.Say($"{label}'s default {KeyBindings.DisplayName(refused.Device, refused.Name)} cannot come back: {refused.Reason}.", warning: true);
        else
            screen?.Say($"{label} is back on its default keys.");
    }

    protected override void OnSwitchedOn() => _version = -1;

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Options is not { } o) return;
        var capture = o.Capture;
        bool capturing = capture.IsActive && capture.Action == action;
        double now = Runtime.Time.RealSeconds;
        bool flashing = now < _flashUntil[0] || now < _flashUntil[1];
        if (!capturing && !_wasCapturing && !flashing && o.Bindings.Version == _version) return;
        _wasCapturing = capturing;
        _version = flashing ? -1 : o.Bindings.Version;
        Show(o, BindingDevice.KeyboardMouse, keysText, capturing && capture.Device == BindingDevice.KeyboardMouse, now);
        if (pad != null) Show(o, BindingDevice.Gamepad, padText, capturing && capture.Device == BindingDevice.Gamepad, now);
        if (resetIcon != null)
        {
            bool changed = !o.Bindings.IsDefault(action, BindingDevice.KeyboardMouse) || !o.Bindings.IsDefault(action, BindingDevice.Gamepad);
            resetIcon.Color = resetIcon.Color with { A = changed ? 1f : 0.35f };
        }
    }

    private void Show(GameOptions o, BindingDevice device, Text? text, bool waiting, double now)
    {
        if (text == null) return;
        var theme = UiTheme.Default;
        var name = o.Bindings.Get(action, device);
        if (waiting)
        {
            text.Value = "Press…";
            // A slow pulse while the key is waited for.
            float k = 0.5f + 0.5f * MathF.Sin((float)now * 6f);
            text.Color = Color.Lerp(theme.GoldLight, theme.Text, k);
            return;
        }
        text.Value = KeyBindings.DisplayName(device, name);
        bool clash = o.Bindings.ConflictsWith(action, device, name).Count > 0;
        text.Color = now < _flashUntil[(int)device] ? theme.GoldLight : clash ? OptionsScreen.Warning : theme.Text;
    }
}
