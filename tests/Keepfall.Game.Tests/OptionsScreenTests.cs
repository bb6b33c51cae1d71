using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

/// <summary>The options screen played with the keys and the pad, in the main menu and behind the paused dialog.</summary>
public class OptionsScreenTests
{
    /// <summary>The menu on its main panel with the options screen opened by the keys alone (Down to the options button, Enter).</summary>
    private static MenuSession OpenFromMenu(float uiScale = 1f)
    {
        var s = MenuSession.Open();
        s.FinishFakeLoading();
        s.Host.RunFor(1);
        GameOptions.Of(s.Runtime)!.Set(GameOptions.UiScale, uiScale);
        FocusByKeys(s.Host, "OptionsBtn");
        s.Key(Key.Enter);
        Assert.True(Screen(s.Runtime).IsOpen);
        return s;
    }

    private static OptionsScreen Screen(Runtime rt) => rt.AllObjects(includeInactive: true).Select(o => o.GetComponent<OptionsScreen>()).First(c => c != null)!;

    private static void Press(HeadlessHost h, Key k)
    {
        h.Input.Press(k);
        h.Step();
        h.Step();
    }

    private static void PressPad(HeadlessHost h, GamepadButton b)
    {
        h.Input.PressPad(b);
        h.Step();
        h.Step();
    }

    /// <summary>Moves the focus down (or <paramref name="way"/>) with the keys until the control named <paramref name="name"/> has it.</summary>
    private static void FocusByKeys(HeadlessHost h, string name, Key way = Key.Down)
    {
        for (int i = 0; i < 60 && h.Runtime.Ui.Focused?.Name != name; i++) Press(h, way);
        Assert.Equal(name, h.Runtime.Ui.Focused?.Name);
    }

    /// <summary>Opens a tab with Page Down, as a player would from anywhere on the screen.</summary>
    private static void ToTab(HeadlessHost h, OptionSection section)
    {
        var screen = Screen(h.Runtime);
        for (int i = 0; i < 4 && screen.Section != section; i++) Press(h, Key.PageDown);
        Assert.Equal(section, screen.Section);
    }

    private static string Words(Runtime rt, string name) =>
        rt.Find(name)!.GetComponentInChildren<Text>()!.Value;

    private static string Status(Runtime rt) => Screen(rt).status!.Value;

    public static TheoryData<OptionSection, string, Key[], Func<Runtime, object>, object> RowsAndKeys => new()
    {
        // A slider steps by its key step; the option applies at once.
        { OptionSection.Audio, "masterVolume", new[] { Key.Left, Key.Left }, rt => rt.Audio.MasterVolume, 0.9f },
        { OptionSection.Controls, "mouseSensitivity", new[] { Key.Right }, rt => rt.Input.Preferences.MouseSensitivity, 1.1f },
        // A switch flips with Enter.
        { OptionSection.Controls, "invertY", new[] { Key.Enter }, rt => rt.Input.Preferences.InvertY, true },
        { OptionSection.Display, "vsync", new[] { Key.Enter }, rt => rt.Display.VSync, false },
        // A choice steps both ways and wraps round.
        { OptionSection.Display, "shadowQuality", new[] { Key.Left }, rt => rt.Display.Shadows, ShadowQuality.Low },
        { OptionSection.Display, "frameCap", new[] { Key.Right, Key.Right, Key.Right, Key.Right }, rt => rt.Display.FrameCap, 30 },
        { OptionSection.Display, "windowMode", new[] { Key.Enter }, rt => rt.Display.WindowMode, WindowMode.Borderless },
        // The interface's size is stepped, and stays at its end.
        { OptionSection.Interface, "uiScale", new[] { Key.Right, Key.Right, Key.Left }, rt => rt.Screen.UserScale, 1.05f },
        { OptionSection.Interface, "uiScale", new[] { Key.Left, Key.Left, Key.Left, Key.Left, Key.Left, Key.Left }, rt => rt.Screen.UserScale, 0.75f },
        { OptionSection.Interface, "hideControlsHint", new[] { Key.Enter }, rt => GameOptions.Of(rt)!.Get(GameOptions.HideControlsHint), true },
    };

    [Theory]
    [MemberData(nameof(RowsAndKeys))]
    public void Each_kind_of_row_driven_by_the_keys_changes_its_option_at_once_and_shows_the_value(
        OptionSection section, string control, Key[] keys, Func<Runtime, object> inForce, object expected)
    {
        using var s = OpenFromMenu();
        var h = s.Host;
        ToTab(h, section);
        FocusByKeys(h, control);
        foreach (var k in keys) Press(h, k);
        Assert.Equal(expected, inForce(h.Runtime));
        Assert.Equal(control, h.Runtime.Ui.Focused?.Name); // the keys changed the row, not the focus
        var option = GameOptions.Find(control)!;
        var row = h.Runtime.Find(control + "Row")!.GetComponent<OptionRow>()!;
        var shown = (row.value ?? row.stepper!.Label)!.Value;
        Assert.StartsWith(option.Describe(GameOptions.Of(h.Runtime)!.GetValue(option)), shown);
    }

    [Fact]
    public void Changes_made_elsewhere_show_at_once_on_the_screen()
    {
        using var s = OpenFromMenu();
        var h = s.Host;
        // The top bar's music button is a mute: the screen's music switch and the volume's words agree with it.
        SoundManager.soundManager!.ToggleMusicVolum();
        h.Step();
        Assert.False(h.Runtime.Find("musicOn")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal("100 %  ·  muted", h.Runtime.Find("musicVolumeRow")!.GetComponent<OptionRow>()!.value!.Value);
        // Turning the volume up with the keys switches the music back on, as the options do.
        FocusByKeys(h, "musicVolume");
        Press(h, Key.Left);
        Press(h, Key.Right);
        Assert.True(SoundManager.soundManager.isMusicOnOff());
        Assert.True(h.Runtime.Find("musicOn")!.GetComponent<Toggle>()!.IsOn);

        // F11 in the window changes the display's mode; the window row follows.
        ToTab(h, OptionSection.Display);
        h.Runtime.Display.WindowMode = WindowMode.Borderless;
        h.Step();
        Assert.Equal("Borderless full screen", h.Runtime.Find("windowMode")!.GetComponent<Stepper>()!.Label!.Value);
    }

    [Fact]
    public void A_rebinding_through_the_screen_binds_cancels_swaps_refuses_and_resets_and_the_ribbon_shows_it()
    {
        using var s = OpenFromMenu();
        var h = s.Host;
        var o = GameOptions.Of(h.Runtime)!;
        ToTab(h, OptionSection.Controls);
        FocusByKeys(h, "jumpKeys");

        // Enter waits for a key; the next key is bound and the row and the bottom line say so.
        Press(h, Key.Enter);
        Assert.True(o.Capture.IsActive);
        Assert.Equal("Press…", Words(h.Runtime, "jumpKeys"));
        Assert.Contains("Press a key or mouse button for Jump", Status(h.Runtime));
        Press(h, Key.K);
        Assert.False(o.Capture.IsActive);
        Assert.Equal("K", o.Bindings.Get(PlayerActions.Jump, BindingDevice.KeyboardMouse));
        Assert.Equal("K", Words(h.Runtime, "jumpKeys"));
        Assert.Equal("Jump: K", Status(h.Runtime));

        // Esc cancels the wait, and only the wait: the screen stays open with the focus where it was.
        Press(h, Key.Enter);
        Press(h, Key.Escape);
        Assert.False(o.Capture.IsActive);
        Assert.True(Screen(h.Runtime).IsOpen);
        Assert.Equal("jumpKeys", h.Runtime.Ui.Focused?.Name);
        Assert.Equal("K", o.Bindings.Get(PlayerActions.Jump, BindingDevice.KeyboardMouse));

        // A key another action uses is swapped, and the line says with what.
        Press(h, Key.Enter);
        Press(h, Key.Q);
        Assert.Equal("Q", Words(h.Runtime, "jumpKeys"));
        Assert.Equal("K", Words(h.Runtime, "rollKeys"));
        Assert.Equal("Jump: Q (swapped with Roll, which now has K)", Status(h.Runtime));

        // A key the game keeps is refused: the line says why and the wait goes on.
        Press(h, Key.Enter);
        Press(h, Key.F11);
        Assert.True(o.Capture.IsActive);
        Assert.Contains("F11 cannot be used for Jump: F11 switches full screen", Status(h.Runtime));
        Assert.Equal(OptionsScreen.Warning, Screen(h.Runtime).status!.Color);
        // The pad's back button cancels a key's wait too, and does not close the screen behind it.
        PressPad(h, GamepadButton.Back);
        Assert.False(o.Capture.IsActive);
        Assert.True(Screen(h.Runtime).IsOpen);

        // The pad side waits for a pad button.
        FocusByKeys(h, "jumpPad", Key.Right);
        Press(h, Key.Enter);
        PressPad(h, GamepadButton.West);
        Assert.Equal("X", o.Bindings.Get(PlayerActions.Jump, BindingDevice.Gamepad));

        // The row's reset gives the action its defaults back.
        FocusByKeys(h, "jumpReset", Key.Right);
        Press(h, Key.Enter);
        Assert.Equal("Space", o.Bindings.Get(PlayerActions.Jump, BindingDevice.KeyboardMouse));
        Assert.Equal("A", o.Bindings.Get(PlayerActions.Jump, BindingDevice.Gamepad));
        Assert.Equal("K", o.Bindings.Get(PlayerActions.Roll, BindingDevice.KeyboardMouse));

        // The menu's controls ribbon shows the keys as bound now.
        Press(h, Key.Escape);
        Assert.False(Screen(h.Runtime).IsOpen);
        s.Click("HelpBtn");
        h.RunFor(1);
        Assert.Contains(h.Runtime.Ui.DrawList.Texts, t => t.Contains("Space jump"));
        o.Bindings.Bind(PlayerActions.Jump, BindingDevice.KeyboardMouse, "J");
        h.Step();
        Assert.Contains(h.Runtime.Ui.DrawList.Texts, t => t.Contains("J jump"));

        // Reset all: every binding is the default again.
        s.Menu.showOptionsMenu();
        h.Step();
        ToTab(h, OptionSection.Controls);
        FocusByKeys(h, "ResetBindingsBtn");
        Press(h, Key.Enter);
        Assert.True(o.Bindings.AllDefault);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad:East")]
    [InlineData("OptionsBackBtn")]
    public void The_back_rule_closes_the_screen_in_the_menu_and_the_focus_goes_back_to_the_options_button(string how)
    {
        using var s = OpenFromMenu();
        var h = s.Host;
        ToTab(h, OptionSection.Display);
        FocusByKeys(h, "fieldOfView");
        if (how == "Escape") Press(h, Key.Escape);
        else if (how == "pad:East") PressPad(h, GamepadButton.East);
        else s.Click(how);
        Assert.False(Screen(h.Runtime).IsOpen);
        Assert.True(s.Visible("MainMenuPanel"));
        Assert.Equal("OptionsBtn", h.Runtime.Ui.Focused?.Name);
        Assert.False(h.Runtime.QuitRequested);
        // The options stay as they were set; the next back is the main panel's (quit).
        Press(h, Key.Escape);
        Assert.True(h.Runtime.QuitRequested);
    }

    [Fact]
    public void From_the_paused_dialog_the_screen_hides_it_keeps_the_pause_and_the_back_keys_return_to_it()
    {
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Medium).Play();
        var h = s.Host;
        s.Host.RunFor(0.5);
        Press(h, Key.Escape);
        var paused = s.Hud.levelPausedDialog!;
        Assert.True(h.RunUntil(() => paused.ActiveSelf, 2));
        h.Step();
        Assert.Equal("ResumeBtn", h.Runtime.Ui.Focused?.Name);
        FocusByKeys(h, "OptionsBtn", Key.Right);
        Press(h, Key.Enter);
        var screen = Screen(h.Runtime);
        Assert.True(screen.IsOpen);
        Assert.Equal(0.001f, s.TimeScale);

        // The paused dialog is out of sight and out of reach: Enter and clicks press nothing of it.
        Assert.Equal(0f, paused.GetComponent<CanvasGroup>()!.Alpha);
        var resume = paused.GetComponentsInChildren<Button>().Single(b => b.Name == "ResumeBtn");
        Assert.DoesNotContain(h.Runtime.Ui.DrawList.Texts, t => t == "Resume");
        ToTab(h, OptionSection.Display);
        FocusByKeys(h, "shadowQuality");
        Press(h, Key.Right);
        Assert.Equal(ShadowQuality.Off, h.Runtime.Display.Shadows);
        Assert.Equal(0, resume.ClickCount);

        // Esc closes the screen, not the pause; the focus is back on the options button.
        Press(h, Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.True(paused.ActiveSelf);
        Assert.Equal(1f, paused.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(0, resume.ClickCount);
        Assert.Equal(0.001f, s.TimeScale);
        Assert.Equal(GameContants.GameStates.Pause, LevelSession.GameState);
        Assert.Equal("OptionsBtn", h.Runtime.Ui.Focused?.Name);

        // The pad's east button and the screen's back button close it as well; then Esc resumes as it always did.
        Press(h, Key.Enter);
        Assert.True(screen.IsOpen);
        PressPad(h, GamepadButton.East);
        Assert.False(screen.IsOpen);
        Press(h, Key.Enter);
        s.Press("OptionsBackBtn");
        h.Step();
        Assert.False(screen.IsOpen);
        Assert.Equal("OptionsBtn", h.Runtime.Ui.Focused?.Name);
        Press(h, Key.Escape);
        Assert.Equal(1, resume.ClickCount);
        Assert.Equal(1f, s.TimeScale);
        Assert.Equal(GameContants.GameStates.GamePlay, LevelSession.GameState);
    }

    [Theory]
    [InlineData(1f, 1280, 720)]
    [InlineData(1.5f, 1280, 720)]
    [InlineData(0.75f, 1920, 1080)]
    public void The_keys_never_lose_the_focus_and_always_show_it_on_a_screen_that_fits(float uiScale, int width, int height)
    {
        using var s = OpenFromMenu(uiScale);
        var h = s.Host;
        h.Runtime.Screen.SetSize(width, height);
        h.Step();
        var screen = Screen(h.Runtime);
        var panel = h.Runtime.Find("OptionsPanel")!.Transform.GetChild(1).SceneObject.GetComponent<RectTransform>()!;
        var keys = new[] { Key.Down, Key.Down, Key.Down, Key.Up, Key.Right, Key.Left, Key.Tab, Key.PageDown, Key.PageUp, Key.Down };
        var pad = new[] { GamepadButton.DPadDown, GamepadButton.DPadDown, GamepadButton.DPadUp, GamepadButton.DPadLeft, GamepadButton.DPadRight,
            GamepadButton.LeftBumper, GamepadButton.RightBumper };
        var random = new System.Random(11);
        for (int i = 0; i < 500; i++)
        {
            // The keyboard first, then the pad.
            string pressed;
            if (i < 400)
            {
                var k = keys[random.Next(keys.Length)];
                Press(h, k);
                pressed = k.ToString();
            }
            else
            {
                var button = pad[random.Next(pad.Length)];
                PressPad(h, button);
                pressed = button.ToString();
            }
            var focused = h.Runtime.Ui.Focused;
            Assert.True(focused != null, $"the focus was lost after {pressed} (press {i})");
            Assert.True(focused!.Transform.IsChildOf(screen.Transform), $"the focus left the screen for '{focused.Name}'");
            var b = focused.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
            var list = focused.SceneObject.GetComponentInParent<ScrollView>();
            if (list != null)
            {
                var view = list.Viewport!.ScreenBounds;
                Assert.True(b.Y >= view.Y - 1 && b.YMax <= view.YMax + 1, $"'{focused.Name}' has the focus out of view");
            }
            var p = panel.ScreenBounds;
            Assert.True(p.X >= 0 && p.Y >= 0 && p.XMax <= width && p.YMax <= height, "the panel runs off the screen");
        }
    }
}
