using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The options screen (object "OptionsPanel"), opened from the main menu and from the paused dialog:
/// a tab for each section of the options (audio, controls, display, interface), each a scrolling list
/// of rows that drive the options at once (<see cref="OptionRow"/>, <see cref="BindingRow"/>), and a
/// line along the bottom that says what the keys do, what a rebinding waits for and what came of it.
/// The pad's bumpers and Page Up / Page Down switch tabs from anywhere on the screen. Closing it gives
/// the focus back to the control that opened it. In a level it hides the paused dialog while open
/// (the game stays at the paused dialog's crawl) and answers the back keys itself; in the main menu
/// the menu's back rule closes it.
/// </summary>
public class OptionsScreen : Behaviour
{
    /// <summary>How long the outcome of a rebinding or a reset stays on the bottom line, in real seconds.</summary>
    public const double MessageSeconds = 4;

    public TabStrip? tabs;

    /// <summary>The bottom line.</summary>
    public Text? status;

    /// <summary>In a level, the paused dialog: hidden (and out of reach of keys and pointer) while the screen is open.</summary>
    public SceneObject? covers;

    /// <summary>Whether Esc, the pad's east, back and start buttons close the screen (in a level; the menu's back rule does it there).</summary>
    public bool ownBackKey;

    /// <summary>The sections of the tabs, in order.</summary>
    public OptionSection[] sections = Array.Empty<OptionSection>();

    /// <summary>The binding rows by action, to show the other action of a swap.</summary>
    public readonly Dictionary<string, BindingRow> bindingRows = new();

    private Selectable? _opener;
    private string _message = "";
    private bool _warning;
    private double _messageUntil = double.NegativeInfinity;
    private GameOptions? _listening;
    private DeviceFamily _hintDevice;
    private bool _showingHint;

    public GameOptions? Options => GameOptions.Of(Runtime);

    public bool IsOpen => SceneObject.ActiveInHierarchy;

    /// <summary>The section of the tab shown.</summary>
    public OptionSection Section => tabs != null && tabs.Selected < sections.Length ? sections[tabs.Selected] : OptionSection.Audio;

    /// <summary>Opens the screen; <paramref name="from"/> (else the focused or hovered control) gets the focus back when it closes.</summary>
    public void Open(Selectable? from = null)
    {
        _opener = from ?? Runtime.Ui.Focused ?? Runtime.Ui.Hovered;
        SceneObject.SetActive(true);
    }

    /// <summary>Closes the screen (a rebinding under way is cancelled).</summary>
    public void Close()
    {
        if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>The way back in a level (its back button and keys): the button sound, and the screen closes.</summary>
    public void Back()
    {
        SoundManager.soundManager?.PlaySound(0);
        Close();
    }

    protected override void OnSwitchedOn()
    {
        Cover(true);
        _message = "";
        _messageUntil = double.NegativeInfinity;
        _showingHint = false;
        if (Options is { } o && _listening == null)
        {
            _listening = o;
            o.Capture.Finished += CaptureFinished;
            o.Capture.Refused += CaptureRefused;
        }
        if (tabs != null) Runtime.Ui.SetFocus(tabs);
        UpdateStatus();
    }

    protected override void OnSwitchedOff()
    {
        if (_listening != null)
        {
            _listening.Capture.Finished -= CaptureFinished;
            _listening.Capture.Refused -= CaptureRefused;
            _listening.Capture.Cancel();
            _listening = null;
        }
        Cover(false);
        var focused = Runtime.Ui.Focused;
        if (focused == null || focused.Transform.IsChildOf(Transform))
            Runtime.Ui.SetFocus(_opener is { IsDestroyed: false, IsPressable: true } ? _opener : null);
        _opener = null;
    }

    protected override void OnDestroyed()
    {
        if (_listening == null) return;
        _listening.Capture.Finished -= CaptureFinished;
        _listening.Capture.Refused -= CaptureRefused;
        _listening = null;
    }

    /// <summary>Hides the paused dialog under the screen without switching it off, so it comes back as it was, and keeps its buttons from every key and click.</summary>
    private void Cover(bool on)
    {
        if (!covers.IsLive()) return;
        var group = covers!.GetComponent<CanvasGroup>() ?? covers.AddComponent<CanvasGroup>();
        group.Alpha = on ? 0f : 1f;
        group.Interactable = !on;
        group.BlocksRaycasts = !on;
    }

    protected override void OnFrame()
    {
        var options = Options;
        bool capturing = options?.Capture.IsActive ?? false;
        if (!capturing)
        {
            if (ownBackKey && BackWentDown())
            {
                Back();
                return;
            }
            int tab = TabKey();
            if (tab != 0 && tabs != null)
            {
                SoundManager.soundManager?.PlaySound(0);
                tabs.Cycle(tab);
            }
        }
        UpdateStatus();
    }

    private static readonly GamepadButton[] BackButtons = { GamepadButton.East, GamepadButton.Back, GamepadButton.Start };

    /// <summary>Esc, or the pad's east, back or start button; the press is taken, so nothing under the screen sees it as well.</summary>
    private bool BackWentDown()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Input.ConsumeKey(Key.Escape);
            return true;
        }
        foreach (var b in BackButtons)
            if (Input.GetPadButtonDown(b))
            {
                Input.ConsumePadButton(b);
                return true;
            }
        return false;
    }

    /// <summary>-1 or +1 when a key asked for the tab before or after.</summary>
    private int TabKey()
    {
        int d = 0;
        if (Input.GetKeyDown(Key.PageUp) || Input.GetPadButtonDown(GamepadButton.LeftBumper)) d = -1;
        else if (Input.GetKeyDown(Key.PageDown) || Input.GetPadButtonDown(GamepadButton.RightBumper)) d = 1;
        if (d == 0) return 0;
        Input.ConsumeKey(Key.PageUp);
        Input.ConsumeKey(Key.PageDown);
        Input.ConsumePadButton(GamepadButton.LeftBumper);
        Input.ConsumePadButton(GamepadButton.RightBumper);
        return d;
    }

    // ---- resets ---------------------------------------------------------------------------------

    /// <summary>The section shown back to its defaults (the controls' with every key binding).</summary>
    public void ResetSection()
    {
        if (Options is not { } o) return;
        SoundManager.soundManager?.PlaySound(0);
        var section = Section;
        o.ResetSection(section);
        Say(section == OptionSection.Controls ? "Controls and every key binding are back to their defaults." : $"{section} is back to its defaults.");
    }

    /// <summary>Every key binding back to its default.</summary>
    public void ResetBindings()
    {
        if (Options is not { } o) return;
        SoundManager.soundManager?.PlaySound(0);
        o.Bindings.ResetAll();
        Say("Every key binding is back to its default.");
    }

    // ---- rebinding ------------------------------------------------------------------------------

    /// <summary>Waits for the next key (or pad button) for an action; the bottom line says so.</summary>
    public void BeginCapture(string action, BindingDevice device)
    {
        if (Options is not { } o) return;
        SoundManager.soundManager?.PlaySound(0);
        o.Capture.Begin(action, device);
        _messageUntil = double.NegativeInfinity;
        UpdateStatus();
    }

    /// <summary>Shows a line on the bottom for a while (a reset, a rebinding's outcome).</summary>
    public void Say(string message, bool warning = false)
    {
        _message = message;
        _warning = warning;
        _messageUntil = Runtime.Time.RealSeconds + MessageSeconds;
        UpdateStatus();
    }

    private void CaptureFinished(BindResult r)
    {
        if (r.Outcome == BindOutcome.Swapped && r.Other != null && bindingRows.TryGetValue(r.Other, out var other)) other.Flash(r.Device);
        Say(r.Describe());
    }

    private void CaptureRefused(BindResult r) => Say(r.Describe() + ". Press another" + (r.Device == BindingDevice.Gamepad ? " button" : " key") + ", or " + CancelKeys(r.Device) + " to cancel.", warning: true);

    private static string CancelKeys(BindingDevice device) => device == BindingDevice.Gamepad ? "Start or Back" : "Esc";

    /// <summary>The bottom line: the capture's prompt (or why its last press was refused), a recent outcome, or what the keys do here.</summary>
    private void UpdateStatus()
    {
        if (status == null) return;
        var theme = UiTheme.Default;
        var capture = Options?.Capture;
        bool recent = Runtime.Time.RealSeconds < _messageUntil;
        string text;
        Color color;
        if (capture is { IsActive: true, Action: { } action })
        {
            string prompt = Prompt(action, capture.Device);
            bool refused = recent && _warning;
            text = refused ? _message : prompt;
            color = refused ? Warning : theme.GoldLight;
            _showingHint = false;
        }
        else if (recent)
        {
            text = _message;
            color = _warning ? Warning : theme.GoldLight;
            _showingHint = false;
        }
        else
        {
            // What the keys do, for the device in use; written again only when that changes.
            var device = Input.LastDeviceFamily;
            if (_showingHint && device == _hintDevice) return;
            _showingHint = true;
            _hintDevice = device;
            text = device == DeviceFamily.Gamepad
                ? "D-pad or left stick: choose and change  ·  A: select  ·  LB / RB: sections  ·  B: back"
                : "Arrows: choose and change  ·  Enter: select  ·  Page Up / Page Down: sections  ·  Esc: back";
            color = theme.TextMuted;
        }
        if (status.Value != text) status.Value = text;
        status.Color = color;
    }

    private (string Action, BindingDevice Device, string Text) _prompt = ("", BindingDevice.KeyboardMouse, "");

    /// <summary>What the capture waits for, in words (made once for each wait).</summary>
    private string Prompt(string action, BindingDevice device)
    {
        if (_prompt.Action == action && _prompt.Device == device) return _prompt.Text;
        var label = KeyBindings.Find(action)?.Label ?? action;
        string text = device == BindingDevice.Gamepad
            ? $"Press a pad button or trigger for {label} ({CancelKeys(device)} cancels)"
            : $"Press a key or mouse button for {label} (Esc cancels)";
        _prompt = (action, device, text);
        return text;
    }

    /// <summary>The colour of a refusal: a warm red that reads on the navy panel.</summary>
    public static readonly Color Warning = Color.FromHex("#FF9A80");
}
