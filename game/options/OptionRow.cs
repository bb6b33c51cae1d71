using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>A row of the options screen: its band lights while the focus is on one of its controls.</summary>
public abstract class OptionsRowBase : Behaviour
{
    /// <summary>The band behind the row, shown while the focus is in it.</summary>
    public Image? highlight;

    protected override void OnFrame()
    {
        if (highlight == null) return;
        bool lit = Runtime.Ui.Focused is { } f && f.Transform.IsChildOf(Transform);
        if (highlight.Enabled != lit) highlight.Enabled = lit;
    }
}

/// <summary>
/// One option on the options screen: its label and the control of its kind (a slider for a range, a
/// stepper for a choice or a stepped range, a check box for a switch) with the value in words beside
/// it. A move of the control sets the option at once; a change made elsewhere (F11, a reset, the
/// menu's mute buttons) shows at once.
/// </summary>
public class OptionRow : OptionsRowBase
{
    public PlayerOption? option;
    public Slider? slider;
    public Stepper? stepper;
    public Toggle? toggle;

    /// <summary>The value in words ("80 %"); a switch's is its check box's own label.</summary>
    public Text? value;

    /// <summary>Words added to the value while they answer something ("muted" beside a muted volume).</summary>
    public Func<string?>? note;

    private int _version = -1;
    private string? _note;

    private GameOptions? Options => GameOptions.Of(Runtime);

    /// <summary>Connects the row's control to its option (the layout calls it once it has made the control).</summary>
    public void Attach()
    {
        slider?.OnValueChanged.AddListener(Slid);
        stepper?.OnStep.AddListener(Stepped);
        toggle?.OnValueChanged.AddListener(Switched);
    }

    protected override void OnSwitchedOn() => Refresh();

    protected override void OnFrame()
    {
        base.OnFrame();
        var n = note?.Invoke();
        if ((Options?.Version ?? 0) != _version || n != _note) Refresh();
    }

    private void Slid(float v)
    {
        if (option is RangeOption range) Set(range.Snap(v));
    }

    private void Stepped(int direction)
    {
        if (option == null || Options is not { } o) return;
        SoundManager.soundManager?.PlaySound(0);
        Set(option.Stepped(o.GetValue(option), direction));
    }

    private void Switched(bool on)
    {
        SoundManager.soundManager?.PlaySound(0);
        Set(on);
    }

    private void Set(object? v)
    {
        if (option == null || Options is not { } o) return;
        o.SetValue(option, v);
        // The control shows what the option took (a slider's value brought to its step).
        Refresh();
    }

    /// <summary>Shows the option's value on the control and in words.</summary>
    public void Refresh()
    {
        if (option == null || Options is not { } o) return;
        _version = o.Version;
        _note = note?.Invoke();
        var v = o.GetValue(option);
        string words = option.Describe(v) + (_note is { Length: > 0 } extra ? "  ·  " + extra : "");
        if (slider != null && v is float f) slider.SetValueQuietly(f);
        if (toggle != null && v is bool b) toggle.SetIsOnQuietly(b);
        if (stepper != null)
        {
            if (stepper.Label != null) stepper.Label.Value = words;
            stepper.CanStepBack = option.CanStep(v, -1);
            stepper.CanStepOn = option.CanStep(v, +1);
        }
        if (value != null) value.Value = words;
    }
}

/// <summary>
/// The music or the sound on or off, as the top bar's and the level's buttons switch them: the same
/// mutes, so whichever was used last the others show it.
/// </summary>
public class MuteRow : OptionsRowBase
{
    public Toggle? toggle;

    /// <summary>The music's mute (else the sound's).</summary>
    public bool music;

    /// <summary>The check box's words.</summary>
    public Text? value;

    public void Attach() => toggle?.OnValueChanged.AddListener(Switched);

    private static SoundManager? Sound => SoundManager.soundManager.IsLive() ? SoundManager.soundManager : null;

    private bool IsOn => Sound is { } s && (music ? s.isMusicOnOff() : s.isSoundOnOff());

    protected override void OnSwitchedOn() => Refresh();

    protected override void OnFrame()
    {
        base.OnFrame();
        if (toggle != null && toggle.IsOn != IsOn) Refresh();
    }

    private void Switched(bool on)
    {
        if (Sound is not { } s || on == IsOn)
        {
            Refresh();
            return;
        }
        // As the top bar's buttons do: the click is heard with the sound on.
        if (music)
        {
            s.PlaySound(0);
            s.ToggleMusicVolum();
        }
        else
        {
            s.ToggleSoundVolum();
            s.PlaySound(0);
        }
        Refresh();
    }

    private void Refresh()
    {
        bool on = IsOn;
        toggle?.SetIsOnQuietly(on);
        if (value != null) value.Value = on ? "On" : "Off";
    }
}
