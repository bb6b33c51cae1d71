using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The gameplay scene's interface, built with the shared interface builder and theme: the HUD canvas
/// with its controls, the countdown, the backdrop and the five level dialogs, and the cutscene's
/// caption dialog and skip button. Each dialog reads as its title, size, content and the row of
/// buttons along its bottom.
/// </summary>
internal sealed class GamePlayUi
{
    /// <summary>What the keys do with the sword, fists and shurikens, for the HUD's hint line (1 is a heavy blow, and with the sword sheathed a shuriken too).</summary>
    public const string MeleeKeysHint = "WASD move  ·  Shift sprint  ·  Space jump  ·  Q roll  ·  Left mouse attack  ·  Right mouse block  ·  1 heavy blow + shuriken  ·  E sword  ·  Esc pause";

    private readonly UiBuilder _ui = new();

    /// <summary>The options panel's anchored position when slid in (off the right edge) and out.</summary>
    public static readonly Vector2 PanelInside = new(330, -110);
    public static readonly Vector2 PanelOutside = new(-110, -110);

    private UiTheme Theme => _ui.Theme;

    /// <summary>A button of a dialog's bottom row.</summary>
    private readonly record struct DialogButton(string Name, string Label, ButtonStyle Style, Action Click);

    public HUD BuildHud(SceneBuilder scene, SceneObject player, SceneObject camera, LevelData? data)
    {
        var canvas = _ui.Canvas("HUD", sortOrder: 10);
        var root = canvas.SceneObject;
        root.Tag = "PlayerUI";
        scene.Add(root);
        var t = root.Transform;
        var hud = root.AddComponent<HUD>();
        hud.mPlayer = player;
        hud.mainCamera = camera;
        int number = GameContants.currentLevel + 1;
        bool armed = player.GetComponent<Keepfall.Characters.WeaponHolder>() != null;

        // The player's controls (hidden while a dialog is on its way, gone once the level is won) and,
        // among them in drawing order, the countdown and the help offer, which are not controls: they
        // keep their own times. The touch controls come first so every other control draws over them.
        var controls = new List<SceneObject?>
        {
            _ui.TouchControls(t, armed ? PlayerLoadout.TouchButtons : null).SceneObject,
            PauseButton(t, hud),
            LevelNamePlate(t, data?.title is { Length: > 0 } title ? $"Level {number}  ·  {title}" : $"Level {number}"),
        };
        hud.timer = Countdown(t, hud);
        hud.showHelpBtn = HelpVideoButton(t, hud);
        controls.Add(OptionsPanel(t, hud, camera));
        controls.Add(OptionsToggle(t, hud));
        controls.Add(KeysHint(t, armed));
        hud.userControls = controls.ToArray();

        // The dialogs, over one backdrop that dims the level and keeps the pointer from the game.
        var backdrop = _ui.Backdrop(t, "DialogBackdrop").SceneObject;
        backdrop.AddComponent<PointerRequest>();
        backdrop.SetActive(false);
        hud.dialogPanel = backdrop;

        hud.levelObjectiveDialog = Dialog(t, "ObjectiveDialog", $"Level {number}", new(760, 440), dim: false, panel =>
        {
            _ui.Label(panel, "Subtitle", data?.title ?? "", Theme.HeadingText with { Color = Theme.GoldLight },
                size: new(680, 40), anchor: Anchor.Top, position: new(0, -96));
            var scroll = _ui.Panel(panel, "Scroll", size: new(680, 150), position: new(0, -6), style: PanelStyle.Inset);
            scroll.RaycastTarget = false;
            hud.objectiveTxt = _ui.Label(scroll.Transform, "Text", "", Theme.BodyText with { Size = Theme.BodySize + 4 }, size: new(-40, -20), anchor: Anchor.Stretch);
        }, new DialogButton("AcceptBtn", "Accept", ButtonStyle.Primary, hud.HideObjectiveDialog)).Root;

        PhotoMode? photo = null;
        OptionsScreen? options = null;
        var (paused, pausedButtons) = Dialog(t, "PausedDialog", "Paused", new(960, 380), dim: false,
            panel => Line(panel, "The castle waits for you.", width: 620),
            new DialogButton("ResumeBtn", "Resume", ButtonStyle.Primary, hud.gameResumed),
            new DialogButton("RestartBtn", "Restart", ButtonStyle.Secondary, hud.gameRestart),
            new DialogButton("HomeBtn", "Home", ButtonStyle.Secondary, hud.showHomeScreen),
            new DialogButton("OptionsBtn", "Options", ButtonStyle.Secondary, () =>
            {
                SoundManager.soundManager?.PlaySound(0);
                options?.Open();
            }),
            new DialogButton("PhotoBtn", "Photo", ButtonStyle.Secondary, () => photo?.Open()));
        Shortcut(pausedButtons[0], Key.Escape);
        hud.levelPausedDialog = paused;

        hud.levelFailedDialog = Dialog(t, "FailedDialog", "Level Failed", new(680, 380), dim: false,
            panel => Line(panel, "The guards hold the castle — for now.", width: 600),
            new DialogButton("RestartBtn", "Try again", ButtonStyle.Primary, hud.gameRestart),
            new DialogButton("HomeBtn", "Home", ButtonStyle.Secondary, hud.showHomeScreen)).Root;

        hud.levelCompleteDialog = Dialog(t, "CompleteDialog", "Level Complete!", new(760, 420), dim: false, panel =>
        {
            var stars = _ui.Row(panel, "Stars", size: new(300, 56), anchor: Anchor.Top, position: new(0, -92), spacing: 18);
            for (int i = 0; i < 3; i++) _ui.Image(stars.Transform, $"Star{i}", UiSprites.Icon(UiIcon.Star), new(52, 52), color: Theme.Gold);
            hud.coinCounter = _ui.CoinCounter(panel, "Coins", Anchor.Center, new(0, 4), GameContants.coinsInHand, width: 240);
            hud.coinsEarnedTxt = _ui.Label(panel, "Earned", "", Theme.BodyText with { Size = Theme.BodySize + 2, Color = Theme.GoldLight },
                size: new(660, 36), position: new(0, -48));
        },
            new DialogButton("NextBtn", "Next", ButtonStyle.Primary, hud.showNextLevel),
            new DialogButton("RestartBtn", "Replay", ButtonStyle.Secondary, hud.gameRestart),
            new DialogButton("HomeBtn", "Home", ButtonStyle.Secondary, hud.showHomeScreen)).Root;

        // Rate us comes over the complete dialog, so it dims it and takes the pointer from it.
        SceneObject rate = null!;
        rate = Dialog(t, "RateUsDialog", "Enjoying Keepfall?", new(620, 360), dim: true,
            panel => hud.rateUsTxt = Line(panel, "", width: 540),
            new DialogButton("RateusBtn", "Rate us", ButtonStyle.Primary, () => hud.RateUs(rate)),
            new DialogButton("NotnowBtn", "Not now", ButtonStyle.Secondary, () => hud.CloseCurrentDialog(rate))).Root;
        hud.rateUSDialog = rate;
        // Over the paused dialog, which it hides while open; the game stays at the paused crawl behind it.
        options = OptionsScreenUi.Build(_ui, t, back: null, covers: paused);
        photo = PhotoModeBar(scene, hud, camera);
        return hud;
    }

    // ---- the HUD's controls --------------------------------------------------------------------

    /// <summary>Top left: pause. Esc and the gamepad's start button press it during play.</summary>
    private SceneObject PauseButton(Transform t, HUD hud)
    {
        var pause = _ui.IconButton(t, "PauseBtn", UiIcon.Pause, size: 72, anchor: Anchor.TopLeft, position: new(24, -24),
            onClick: () => hud.showLevelPausedDialogWithDelay(GamePlayScene.PauseDelay));
        Shortcut(pause, Key.Escape);
        pause.SceneObject.AddComponent<PressableWhilePlaying>().hud = hud;
        return pause.SceneObject;
    }

    /// <summary>Beside the pause button, the level's number and name.</summary>
    private SceneObject LevelNamePlate(Transform t, string text)
    {
        var plate = _ui.Panel(t, "LevelName", size: new(290, 50), anchor: Anchor.TopLeft, position: new(110, -35), style: PanelStyle.Inset);
        plate.Color = plate.Color.WithAlpha(0.82f);
        plate.RaycastTarget = false;
        _ui.Label(plate.Transform, "Text", text, Theme.SmallText with { Size = Theme.SmallSize + 3, Align = TextAlign.MiddleLeft, Wrap = false, Shrink = true },
            size: new(-28, 0), anchor: Anchor.Stretch);
        return plate.SceneObject;
    }

    /// <summary>
    /// Top centre, below the strip where a banner advertisement may show: the countdown, hidden until
    /// play starts outside Easy.
    /// </summary>
    private SceneObject Countdown(Transform t, HUD hud)
    {
        var panel = _ui.Panel(t, "Timer", size: new(170, 68), anchor: Anchor.Top, position: new(0, -82));
        panel.RaycastTarget = false;
        var time = _ui.Label(panel.Transform, "Time", "", Theme.HeadingText with { Size = 40, Color = Theme.GoldLight, Shadow = true, Wrap = false },
            size: new(-20, -8), anchor: Anchor.Stretch);
        var timer = panel.SceneObject;
        var tc = timer.AddComponent<TimeController>();
        tc.time = time;
        tc.mHud = hud;
        timer.SetActive(false);
        return timer;
    }

    /// <summary>Top right: the help video, offered only when a rewarded video can be shown.</summary>
    private SceneObject HelpVideoButton(Transform t, HUD hud)
    {
        var help = _ui.Button(t, "HelpVideoBtn", "Call your friends", size: new(300, 68), anchor: Anchor.TopRight, position: new(-24, -24), onClick: hud.WatchVideoToShowHelp);
        _ui.Image(help.Transform, "Icon", UiSprites.Icon(UiIcon.Video), size: new(34, 34), anchor: Anchor.Left, position: new(16, 0), color: Theme.TextOnGold);
        return help.SceneObject;
    }

    /// <summary>Top right, under the help offer: the options panel, which slides out from behind the screen's edge.</summary>
    private SceneObject OptionsPanel(Transform t, HUD hud, SceneObject camera)
    {
        var panel = _ui.Panel(t, "ExtraButtonsPanel", size: new(300, 330), anchor: Anchor.TopRight, position: PanelInside);
        var slide = panel.SceneObject.AddComponent<Animator>();
        slide.Controller = AnimationPresets.SlidingPanel(PanelInside, PanelOutside, 0.35f, HUD.PanelParameter);
        slide.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        _ui.Label(panel.Transform, "Heading", "Options", Theme.HeadingText, size: new(260, 44), anchor: Anchor.Top, position: new(0, -14));
        var column = _ui.Column(panel.Transform, "Buttons", size: new(260, 250), anchor: Anchor.Bottom, position: new(0, 18)).Transform;
        var cameraLock = _ui.Button(column, "CameraLockBtn", "Camera: free", new(250, 62), onClick: hud.ToggleCameraState, style: ButtonStyle.Secondary);
        var label = cameraLock.SceneObject.AddComponent<CameraLockLabel>();
        label.label = cameraLock.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        label.mainCamera = camera;
        _ui.Button(column, "MusicBtn", "Music on / off", new(250, 62), style: ButtonStyle.Secondary, onClick: () =>
        {
            SoundManager.soundManager?.PlaySound(0);
            SoundManager.soundManager?.ToggleMusicVolum();
        });
        _ui.Button(column, "SoundBtn", "Sound on / off", new(250, 62), style: ButtonStyle.Secondary, onClick: () =>
        {
            SoundManager.soundManager?.ToggleSoundVolum();
            SoundManager.soundManager?.PlaySound(0);
        });
        hud.extraBtnPanel = panel.SceneObject;
        return panel.SceneObject;
    }

    private SceneObject OptionsToggle(Transform t, HUD hud) =>
        _ui.IconButton(t, "ExtraButtonsToggle", UiIcon.Settings, size: 72, anchor: Anchor.TopRight, position: new(-24, -110), onClick: () =>
        {
            SoundManager.soundManager?.PlaySound(0);
            hud.ShowHideExtraButtonsPanel();
        }).SceneObject;

    /// <summary>Bottom: what the keys do (the touch controls speak for themselves).</summary>
    private SceneObject KeysHint(Transform t, bool armed)
    {
        var hint = _ui.Panel(t, "ControlsHint", size: new(armed ? 1180 : 1120, 42), anchor: Anchor.Bottom, position: new(0, 14), style: PanelStyle.Inset);
        hint.Color = hint.Color.WithAlpha(0.78f);
        hint.RaycastTarget = false;
        hint.SceneObject.AddComponent<FitInCanvas>().Room = new(24, 0);
        var text = _ui.Label(hint.Transform, "Text", armed ? PlayerLoadout.KeysHint : MeleeKeysHint, Theme.MutedText with { Size = Theme.SmallSize + 1, Wrap = false, Shrink = true },
            size: new(-24, 0), anchor: Anchor.Stretch);
        // The keys as the player bound them, for the device in use; hidden on touch screens and when the player hides it.
        hint.SceneObject.AddComponent<BoundControlsLabel>(b =>
        {
            b.label = text;
            b.armed = armed;
            b.hideable = true;
        });
        return hint.SceneObject;
    }

    // ---- photo mode ----------------------------------------------------------------------------

    /// <summary>
    /// Photo mode's own canvas, over the HUD: a bar along the bottom with what the keys do, the size
    /// of the capture, the capture button and the way back; shown only while photo mode is open.
    /// </summary>
    private PhotoMode PhotoModeBar(SceneBuilder scene, HUD hud, SceneObject camera)
    {
        var canvas = _ui.Canvas("PhotoMode", sortOrder: 30);
        // Arrows and Enter fly and capture here; they do not move a focus between the bar's buttons.
        canvas.KeyboardNavigation = false;
        scene.Add(canvas.SceneObject);
        var photo = canvas.SceneObject.AddComponent<PhotoMode>();
        photo.hud = hud;
        photo.mainCamera = camera;

        // Above the strip where the screenshot notice shows.
        var bar = _ui.Panel(canvas.Transform, "PhotoModePanel", size: new(1220, 92), anchor: Anchor.Bottom, position: new(0, 76), style: PanelStyle.Inset);
        bar.Color = bar.Color.WithAlpha(0.85f);
        bar.SceneObject.AddComponent<PointerRequest>();
        var hint = _ui.Label(bar.Transform, "PhotoHint", "", Theme.SmallText with { Align = TextAlign.MiddleLeft, Wrap = false, Shrink = true },
            size: new(700, 72), anchor: Anchor.Left, position: new(20, 0));
        bar.SceneObject.AddComponent<PhotoHintLabel>().label = hint;
        var row = _ui.Row(bar.Transform, "Buttons", size: new(480, 64), anchor: Anchor.Right, position: new(-16, 0), spacing: 14, alignment: TextAlign.MiddleRight).Transform;
        var size = _ui.Button(row, "PhotoSizeBtn", "Size 1×", new(140, 58), onClick: photo.NextSize, style: ButtonStyle.Secondary);
        _ui.Button(row, "PhotoCaptureBtn", "Capture", new(160, 58), onClick: photo.Capture);
        _ui.Button(row, "PhotoBackBtn", "Back", new(130, 58), onClick: photo.Close, style: ButtonStyle.Secondary);
        photo.sizeLabel = size.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        photo.panel = bar.SceneObject;
        bar.SceneObject.SetActive(false);
        return photo;
    }

    // ---- dialogs -------------------------------------------------------------------------------

    /// <summary>
    /// A level dialog: a root over the whole screen (it takes the pointer; <paramref name="dim"/> dims
    /// what lies under it) holding a titled panel, which slides in whenever the dialog is shown.
    /// <paramref name="content"/> fills the panel; the buttons go along its bottom, left to right, and
    /// the first takes the keyboard and pad focus when the dialog shows. Starts hidden.
    /// </summary>
    private (SceneObject Root, List<Button> Buttons) Dialog(Transform parent, string name, string title, Vector2 size, bool dim,
        Action<Transform> content, params DialogButton[] buttons)
    {
        var root = _ui.Node(parent, name, Vector2.Zero, Anchor.Stretch);
        root.AddComponent<PointerRequest>();
        _ui.Backdrop(root.Transform, "Blocker", dim ? Theme.Backdrop : Color.Clear);
        var panel = _ui.Panel(root.Transform, "Panel", size);
        _ui.Title(panel.Transform, title);
        panel.SceneObject.AddComponent<DialogAnimation>();
        // Whole on a screen too small for it (a large interface size on a small window).
        panel.SceneObject.AddComponent<FitInCanvas>();
        root.SetActive(false);
        content(panel.Transform);

        var row = _ui.Row(panel.Transform, "Buttons", size: new(size.X - 60, 72), anchor: Anchor.Bottom, position: new(0, 30), spacing: 20);
        float width = buttons.Length == 1 ? 280 : MathF.Min(210, (size.X - 60 - 20 * (buttons.Length - 1)) / buttons.Length);
        var list = new List<Button>();
        foreach (var b in buttons)
            list.Add(_ui.Button(row.Transform, b.Name, b.Label, new(width, 68), onClick: b.Click, style: b.Style));
        list[0].SceneObject.AddComponent<FocusOnShow>();
        return (root, list);
    }

    /// <summary>A dialog's line of text, in the middle of its panel.</summary>
    private Text Line(Transform panel, string text, float width) =>
        _ui.Label(panel, "Text", text, Theme.BodyText with { Size = Theme.BodySize + 4 }, size: new(width, 60), position: new(0, 20));

    /// <summary>Keys (and the pad's start button) that press a button as a click would.</summary>
    private static void Shortcut(Button button, params Key[] keys)
    {
        var s = button.SceneObject.AddComponent<ButtonShortcut>();
        s.keys = keys;
        s.padButtons = new[] { GamepadButton.Start };
    }

    // ---- the cutscene --------------------------------------------------------------------------

    /// <summary>The cutscene's caption dialog and skip button, drawn over the controls and under the level dialogs.</summary>
    public (SceneObject Dialog, Text Caption, Button Skip) BuildCutSceneUi(HUD hud)
    {
        var t = hud.Transform;
        int under = hud.dialogPanel!.Transform.SiblingIndex;
        var size = new Vector2(900, 124);
        var dialog = _ui.Panel(t, "CutSceneDialog", size, anchor: Anchor.Bottom, position: new(0, 96));
        dialog.Color = dialog.Color.WithAlpha(0.92f);
        var grow = dialog.SceneObject.AddComponent<Animator>();
        grow.Controller = AnimationPresets.GrowOnShow(size, 0.3f);
        grow.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        grow.Enabled = false;
        var caption = _ui.Label(dialog.Transform, "Caption", "", Theme.BodyText with { Size = Theme.BodySize + 5, Shadow = true },
            size: new(-48, -20), anchor: Anchor.Stretch);
        dialog.SceneObject.AddComponent<CaptionSizing>(c =>
        {
            c.caption = caption;
            c.baseFontSize = caption.FontSize;
            c.baseSize = size;
        });
        dialog.SceneObject.SetActive(false);
        dialog.Transform.SetSiblingIndex(under);

        // Esc, Enter, Space, the pad's start or south button skip too.
        var skip = _ui.Button(t, "SkipBtn", "Skip", size: new(170, 62), anchor: Anchor.BottomRight, position: new(-24, 24), style: ButtonStyle.Secondary);
        _ui.Image(skip.Transform, "Icon", UiSprites.Icon(UiIcon.ArrowRight), size: new(30, 30), anchor: Anchor.Right, position: new(-14, 0), color: Theme.GoldLight);
        skip.SceneObject.SetActive(false);
        skip.Transform.SetSiblingIndex(under + 1);
        var keys = skip.SceneObject.AddComponent<ButtonShortcut>();
        keys.keys = new[] { Key.Escape, Key.Enter, Key.Space };
        keys.padButtons = new[] { GamepadButton.Start, GamepadButton.South };
        return (dialog.SceneObject, caption, skip);
    }
}
