using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The options screen's layout, the same in the main menu and in a level: a dimmed layer, a panel that
/// takes the room the screen has (its rows scroll when they do not all fit, so a large interface
/// size keeps its large text), the back button and a tab for each section along its top, each section a
/// scrolling list of rows (label, control, value), and the bottom line with the section's reset. Row
/// controls are named by their option's key ("masterVolume", "shadowQuality"), binding buttons by
/// their action ("jumpKeys", "jumpPad", "jumpReset"), so routes and tests can find them.
/// </summary>
internal sealed class OptionsScreenUi
{
    public const float RowHeight = 52f;

    /// <summary>The largest the panel grows, in reference pixels.</summary>
    public static readonly Vector2 MaxPanel = new(1120, 720);

    /// <summary>Reference pixels at the top of the screen where the advertising banner can be.</summary>
    private const float BannerStrip = 72;

    /// <summary>The tabs in order: each section with its tab's label.</summary>
    public static readonly (OptionSection Section, string Label)[] Sections =
    {
        (OptionSection.Audio, "Audio"), (OptionSection.Controls, "Controls"), (OptionSection.Display, "Display"), (OptionSection.Interface, "Interface"),
    };

    /// <summary>Ranges stepped rather than dragged: the interface's own size would move the slider from under the pointer.</summary>
    private static readonly HashSet<PlayerOption> Stepped = new() { GameOptions.UiScale };

    private readonly UiBuilder _ui;
    private OptionsScreen _screen = null!;

    private OptionsScreenUi(UiBuilder ui) => _ui = ui;

    private UiTheme Theme => _ui.Theme;

    /// <summary>
    /// Builds the screen (hidden) under <paramref name="parent"/>, over what is already there. In a
    /// level (<paramref name="covers"/> the paused dialog) it answers the back keys itself; in the menu
    /// <paramref name="back"/> (the menu's back rule) closes it.
    /// </summary>
    public static OptionsScreen Build(UiBuilder ui, Transform parent, Action? back, SceneObject? covers = null) => new OptionsScreenUi(ui).Make(parent, back, covers);

    private OptionsScreen Make(Transform parent, Action? back, SceneObject? covers)
    {
        bool inLevel = covers != null;
        var root = _ui.Node(parent, "OptionsPanel", Vector2.Zero, Anchor.Stretch);
        root.AddComponent<PointerRequest>();
        _ui.Backdrop(root.Transform, "Blocker");
        _screen = root.AddComponent<OptionsScreen>();
        _screen.covers = covers;
        _screen.ownBackKey = inLevel;
        _screen.sections = Sections.Select(s => s.Section).ToArray();

        var panel = _ui.Panel(root.Transform, "Panel", MaxPanel);
        var fit = panel.SceneObject.AddComponent<FitInCanvas>();
        fit.Resize = true;
        // The top strip stays free for an advertising banner (60 high, 6 from the top), so the tabs are
        // never under it: 72 kept above the panel, 20 below.
        fit.Room = new Vector2(40, BannerStrip + 20);
        fit.MaxSize = MaxPanel;
        panel.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -(BannerStrip - 20) * 0.5f);
        var p = panel.Transform;
        // One row on top: the back button and the tabs, which name the screen well enough and leave
        // the lists every row they can have.
        var backBtn = ScenePieces.BackButton(_ui, p, "OptionsBackBtn", back ?? _screen.Back, height: 52);
        backBtn.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(20, -16);

        var pages = _ui.Node(p, "Pages", new Vector2(-48, -(84 + 76)), Anchor.Stretch, new Vector2(0, (76 - 84) * 0.5f)).Transform;
        var lists = new List<SceneObject?>();
        foreach (var (section, label) in Sections)
        {
            var list = _ui.ScrollView(pages, label + "Page", Vector2.Zero, Anchor.Stretch, spacing: 6);
            var content = list.Content!.Transform;
            switch (section)
            {
                case OptionSection.Audio: AudioRows(content); break;
                case OptionSection.Controls: ControlsRows(content); break;
                default:
                    foreach (var o in GameOptions.InSection(section)) OptionLine(content, o);
                    break;
            }
            lists.Add(list.SceneObject);
        }
        // Centred in the room right of the back button.
        _screen.tabs = _ui.Tabs(p, "OptionsTabs", Sections.Select(s => s.Label).ToArray(), new Vector2(600, 60), Anchor.Top, new Vector2(78, -12),
            pages: lists, tabPrefix: "OptionsTab");

        _screen.status = _ui.Label(p, "OptionsStatus", "", Theme.SmallText with { Size = Theme.SmallSize + 1, Align = TextAlign.MiddleLeft, Shrink = true, MinSize = 13 },
            size: new(-(48 + 264), 56), anchor: Anchor.StretchBottom, position: new(-132, 12));
        _ui.Button(p, "ResetSectionBtn", "Reset this tab", new(240, 50), Anchor.BottomRight, new(-24, 16), onClick: _screen.ResetSection, style: ButtonStyle.Secondary,
            fontSize: Theme.BodySize);
        root.SetActive(false);
        return _screen;
    }

    // ---- sections -------------------------------------------------------------------------------

    private void AudioRows(Transform content)
    {
        OptionLine(content, GameOptions.MasterVolume);
        MuteLine(content, "musicOn", "Music", music: true);
        OptionLine(content, GameOptions.MusicVolume, () => MutedNote(music: true));
        MuteLine(content, "soundOn", "Sound effects", music: false);
        OptionLine(content, GameOptions.EffectsVolume, () => MutedNote(music: false));
    }

    /// <summary>"muted" beside a volume while its mute is on.</summary>
    private static string? MutedNote(bool music) =>
        SoundManager.soundManager is { } s && s.IsLive() && !(music ? s.isMusicOnOff() : s.isSoundOnOff()) ? "muted" : null;

    private void ControlsRows(Transform content)
    {
        foreach (var o in GameOptions.InSection(OptionSection.Controls)) OptionLine(content, o);

        Heading(content, "BindingsHeading", "Key bindings");
        Note(content, "BindingsNote", "Select a key or button and press the new one. A key another action uses is swapped with it, or refused when a swap cannot work.");
        var header = Row(content, "BindingsHeader", 34, highlight: false);
        var look = Theme.MutedText with { Align = TextAlign.MiddleLeft, Wrap = false, Shrink = true, Bold = true };
        Span(_ui.Label(header, "Action", "Action", look, Vector2.Zero), 0.02f, 0.34f, 30);
        Span(_ui.Label(header, "KeyboardMouse", "Keyboard and mouse", look with { Align = TextAlign.MiddleCenter }, Vector2.Zero), 0.36f, 0.61f, 30);
        Span(_ui.Label(header, "Gamepad", "Gamepad", look with { Align = TextAlign.MiddleCenter }, Vector2.Zero), 0.63f, 0.88f, 30);
        foreach (var a in KeyBindings.Actions) BindingLine(content, a);

        var last = Row(content, "ResetBindingsRow", RowHeight, highlight: false);
        var all = _ui.Button(last, "ResetBindingsBtn", "Reset all bindings", new(300, 46), onClick: _screen.ResetBindings, style: ButtonStyle.Secondary, fontSize: Theme.BodySize);
        Span(all, 0.36f, 0.88f, 46);
    }

    // ---- rows -----------------------------------------------------------------------------------

    /// <summary>A row of the list: the band that lights while it holds the focus, then what the caller adds.</summary>
    private Transform Row(Transform content, string name, float height, bool highlight = true)
    {
        var row = _ui.Node(content, name, new Vector2(0, height));
        if (highlight)
        {
            var band = _ui.Box(row.Transform, "Highlight", new BoxStyle { Color = Theme.Header, Radius = 10, OutlineColor = Theme.GoldDark, Outline = 1, TakesPointer = false },
                Vector2.Zero, Anchor.Stretch);
            band.Enabled = false;
        }
        return row.Transform;
    }

    private static Image? BandOf(Transform row) => row.ChildCount > 0 ? row.GetChild(0).SceneObject.GetComponent<Image>() : null;

    /// <summary>Puts an element between two fractions of its row's width, centred on the row's height.</summary>
    private static void Span(Component c, float from, float to, float height)
    {
        c.SceneObject.GetComponent<RectTransform>()!.Set(new Vector2(from, 0.5f), new Vector2(to, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, height));
    }

    private Text RowLabel(Transform row, string text)
    {
        var label = _ui.Label(row, "Label", text, Theme.BodyText with { Align = TextAlign.MiddleLeft, Wrap = false, Shrink = true, MinSize = 14 }, Vector2.Zero);
        Span(label, 0.02f, 0.43f, RowHeight - 8);
        return label;
    }

    private Text ValueLabel(Transform row)
    {
        var value = _ui.Label(row, "Value", "", Theme.BodyText with { Align = TextAlign.MiddleRight, Color = Theme.GoldLight, Bold = true, Wrap = false, Shrink = true, MinSize = 12 },
            Vector2.Zero);
        Span(value, 0.82f, 0.985f, RowHeight - 8);
        return value;
    }

    /// <summary>An option's row, with the control of its kind.</summary>
    private void OptionLine(Transform content, PlayerOption option, Func<string?>? note = null)
    {
        var row = Row(content, option.Key + "Row", RowHeight);
        var line = row.SceneObject.AddComponent<OptionRow>();
        line.option = option;
        line.note = note;
        line.highlight = BandOf(row);
        RowLabel(row, option.Label);
        switch (option.Kind)
        {
            case OptionKind.Range when option is RangeOption range && !Stepped.Contains(option):
            {
                var slider = _ui.Slider(row, option.Key, new Vector2(300, 36), min: range.Min, max: range.Max, value: range.Default);
                Span(slider, 0.45f, 0.80f, 36);
                // The track runs the control's whole width, whatever width the row has.
                slider.TrackArea!.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
                    new Vector2(-36 * 0.6f, slider.TrackArea.SizeDelta.Y));
                slider.KeyStep = range.KeyStep;
                line.slider = slider;
                line.value = ValueLabel(row);
                break;
            }
            case OptionKind.Range:
            case OptionKind.Choice:
            {
                var stepper = _ui.Stepper(row, option.Key, new Vector2(300, 42));
                Span(stepper, 0.45f, 0.80f, 42);
                line.stepper = stepper;
                break;
            }
            case OptionKind.Switch:
                line.toggle = SwitchBox(row, option.Key, out line.value);
                break;
        }
        line.Attach();
    }

    /// <summary>A check box with "On" or "Off" beside it; the whole box and its words take the click.</summary>
    private Toggle SwitchBox(Transform row, string name, out Text? words)
    {
        var toggle = _ui.Toggle(row, name, "Off", false, new Vector2(200, 40));
        Span(toggle, 0.45f, 0.80f, 40);
        // The words follow the box at any width of the row.
        var label = toggle.Transform.GetChild(1).SceneObject.GetComponent<RectTransform>()!;
        label.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(27, 0), new Vector2(-54, 0));
        words = label.SceneObject.GetComponent<Text>();
        return toggle;
    }

    private void MuteLine(Transform content, string name, string label, bool music)
    {
        var row = Row(content, name + "Row", RowHeight);
        var line = row.SceneObject.AddComponent<MuteRow>();
        line.music = music;
        line.highlight = BandOf(row);
        RowLabel(row, label);
        line.toggle = SwitchBox(row, name, out line.value);
        line.Attach();
    }

    private void Heading(Transform content, string name, string text)
    {
        var row = Row(content, name, 50, highlight: false);
        var t = _ui.Label(row, "Text", text, Theme.HeadingText with { Size = Theme.HeadingSize - 4, Align = TextAlign.LowerLeft, Wrap = false, Shrink = true }, Vector2.Zero);
        Span(t, 0.02f, 0.98f, 44);
    }

    private void Note(Transform content, string name, string text)
    {
        var row = Row(content, name, 46, highlight: false);
        var t = _ui.Label(row, "Text", text, Theme.MutedText with { Align = TextAlign.MiddleLeft, Shrink = true, MinSize = 12 }, Vector2.Zero);
        Span(t, 0.02f, 0.98f, 44);
    }

    /// <summary>An action's row: its name, its key, its pad button (the left stick's note for moving), and its reset.</summary>
    private void BindingLine(Transform content, BindingAction action)
    {
        var row = Row(content, action.Id + "Binding", 50);
        var line = row.SceneObject.AddComponent<BindingRow>();
        line.action = action.Id;
        line.screen = _screen;
        line.highlight = BandOf(row);
        var label = RowLabel(row, action.Label);
        Span(label, 0.02f, 0.34f, 42);

        line.keys = BindingButton(row, action.Id + "Keys", 0.36f, 0.61f, out line.keysText);
        if (action.GamepadBindable)
        {
            line.pad = BindingButton(row, action.Id + "Pad", 0.63f, 0.88f, out line.padText);
        }
        else
        {
            line.padText = _ui.Label(row, action.Id + "Pad", "Left stick", Theme.MutedText with { Size = Theme.BodySize - 2, Wrap = false, Shrink = true }, Vector2.Zero);
            Span(line.padText, 0.63f, 0.88f, 42);
        }
        line.reset = _ui.IconButton(row, action.Id + "Reset", UiIcon.Restart, size: 42, anchor: Anchor.Right, position: new(-10, 0), style: ButtonStyle.Stone);
        line.resetIcon = line.reset.Transform.GetChild(0).SceneObject.GetComponent<Image>();
        line.Attach();
        _screen.bindingRows[action.Id] = line;
    }

    private Button BindingButton(Transform row, string name, float from, float to, out Text? text)
    {
        var b = _ui.Button(row, name, "", new Vector2(200, 42), style: ButtonStyle.Secondary, fontSize: Theme.BodySize);
        Span(b, from, to, 42);
        text = b.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        return b;
    }
}
