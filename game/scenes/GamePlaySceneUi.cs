using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The gameplay scene's interface, built with the shared interface builder and theme: the HUD canvas
/// with its controls, the countdown, the backdrop and the five level dialogs, and the cutscene's
/// caption dialog and skip button.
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
        var controls = new List<SceneObject?>();

        // The touch controls come first so every other control draws over them.
        bool armed = player.GetComponent<Keepfall.Characters.WeaponHolder>() != null;
        controls.Add(_ui.TouchControls(t, armed ? PlayerLoadout.TouchButtons : null).SceneObject);

        // Top left: pause. Esc and the gamepad's start button press it during play.
        var pause = _ui.IconButton(t, "PauseBtn", UiIcon.Pause, 72, Anchor.TopLeft, new Vector2(24, -24),
            () => hud.showLevelPausedDialogWithDelay(GamePlayScene.PauseDelay));
        Shortcut(pause, Key.Escape);
        pause.SceneObject.AddComponent<PressableWhilePlaying>().hud = hud;
        controls.Add(pause.SceneObject);

        // Beside it, the level's number and name.
        var plate = _ui.Panel(t, "LevelName", new Vector2(290, 50), Anchor.TopLeft, new Vector2(110, -35), PanelStyle.Inset);
        plate.Color = plate.Color.WithAlpha(0.82f);
        plate.RaycastTarget = false;
        var name = _ui.Label(plate.Transform, "Text", data?.title is { Length: > 0 } title ? $"Level {GameContants.currentLevel + 1}  ·  {title}" : $"Level {GameContants.currentLevel + 1}",
            new Vector2(-28, 0), Anchor.Stretch, default, Theme.SmallSize + 3, TextAlign.MiddleLeft, Theme.Text);
        name.Wrap = false;
        name.ShrinkToFit = true;
        controls.Add(plate.SceneObject);

        // Top centre: the countdown (hidden until play starts outside Easy).
        // Below the strip at the top of the screen where a banner advertisement may show.
        var timerPanel = _ui.Panel(t, "Timer", new Vector2(170, 68), Anchor.Top, new Vector2(0, -82));
        timerPanel.RaycastTarget = false;
        var timeText = _ui.Label(timerPanel.Transform, "Time", "", new Vector2(-20, -8), Anchor.Stretch, default, 40, TextAlign.MiddleCenter, Theme.GoldLight);
        timeText.Bold = true;
        timeText.Shadow = true;
        timeText.Wrap = false;
        var timer = timerPanel.SceneObject;
        var tc = timer.AddComponent<TimeController>();
        tc.time = timeText;
        tc.mHud = hud;
        timer.SetActive(false);
        hud.timer = timer;

        // Top right: the help video, offered only when a rewarded video can be shown.
        var help = _ui.Button(t, "HelpVideoBtn", "Call your friends", new Vector2(300, 68), Anchor.TopRight, new Vector2(-24, -24), hud.WatchVideoToShowHelp);
        var helpIcon = _ui.Image(help.Transform, "Icon", UiSprites.Icon(UiIcon.Video), new Vector2(34, 34), Anchor.Left, new Vector2(16, 0), Theme.TextOnGold);
        helpIcon.RaycastTarget = false;
        hud.showHelpBtn = help.SceneObject;

        // Top right, under the help offer: the options panel slides out from behind the screen's edge.
        var panel = _ui.Panel(t, "ExtraButtonsPanel", new Vector2(300, 330), Anchor.TopRight, PanelInside);
        var slide = panel.SceneObject.AddComponent<Animator>();
        slide.Controller = AnimationPresets.SlidingPanel(PanelInside, PanelOutside, 0.35f, HUD.PanelParameter);
        slide.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        _ui.Label(panel.Transform, "Heading", "Options", new Vector2(260, 44), Anchor.Top, new Vector2(0, -14), Theme.HeadingSize, TextAlign.MiddleCenter, Theme.Gold).Bold = true;
        var column = _ui.Column(panel.Transform, "Buttons", new Vector2(260, 250), Anchor.Bottom, new Vector2(0, 18));
        var camBtn = _ui.Button(column.Transform, "CameraLockBtn", "Camera: free", new Vector2(250, 62), onClick: hud.ToggleCameraState, style: ButtonStyle.Secondary);
        var camLabel = camBtn.SceneObject.AddComponent<CameraLockLabel>();
        camLabel.label = camBtn.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        camLabel.mainCamera = camera;
        _ui.Button(column.Transform, "MusicBtn", "Music on / off", new Vector2(250, 62), onClick: () =>
        {
            SoundManager.soundManager?.PlaySound(0);
            SoundManager.soundManager?.ToggleMusicVolum();
        }, style: ButtonStyle.Secondary);
        _ui.Button(column.Transform, "SoundBtn", "Sound on / off", new Vector2(250, 62), onClick: () =>
        {
            SoundManager.soundManager?.ToggleSoundVolum();
            SoundManager.soundManager?.PlaySound(0);
        }, style: ButtonStyle.Secondary);
        hud.extraBtnPanel = panel.SceneObject;
        controls.Add(panel.SceneObject);
        var toggle = _ui.IconButton(t, "ExtraButtonsToggle", UiIcon.Settings, 72, Anchor.TopRight, new Vector2(-24, -110), () =>
        {
            SoundManager.soundManager?.PlaySound(0);
            hud.ShowHideExtraButtonsPanel();
        });
        controls.Add(toggle.SceneObject);

        // Bottom: what the keys do (the touch controls speak for themselves).
        var hint = _ui.Panel(t, "ControlsHint", new Vector2(armed ? 1180 : 1120, 42), Anchor.Bottom, new Vector2(0, 14), PanelStyle.Inset);
        hint.Color = hint.Color.WithAlpha(0.78f);
        hint.RaycastTarget = false;
        _ui.Label(hint.Transform, "Text", armed ? PlayerLoadout.KeysHint : MeleeKeysHint,
            new Vector2(-24, 0), Anchor.Stretch, default, Theme.SmallSize + 1, TextAlign.MiddleCenter, Theme.TextMuted).Wrap = false;
        hint.SceneObject.AddComponent<HideInTouchMode>();
        controls.Add(hint.SceneObject);

        // The dialogs, over one backdrop that dims the level and keeps the pointer from the game.
        var backdrop = _ui.Backdrop(t, "DialogBackdrop");
        backdrop.SceneObject.AddComponent<PointerRequest>();
        backdrop.SceneObject.SetActive(false);
        hud.dialogPanel = backdrop.SceneObject;

        var objective = Dialog(t, "ObjectiveDialog", $"Level {GameContants.currentLevel + 1}", new Vector2(760, 440), dim: false, out var objPanel);
        _ui.Label(objPanel, "Subtitle", data?.title ?? "", new Vector2(680, 40), Anchor.Top, new Vector2(0, -96), Theme.HeadingSize, TextAlign.MiddleCenter, Theme.GoldLight).Bold = true;
        var scroll = _ui.Panel(objPanel, "Scroll", new Vector2(680, 150), Anchor.Center, new Vector2(0, -6), PanelStyle.Inset);
        scroll.RaycastTarget = false;
        hud.objectiveTxt = _ui.Label(scroll.Transform, "Text", "", new Vector2(-40, -20), Anchor.Stretch, default, Theme.BodySize + 4, TextAlign.MiddleCenter, Theme.Text);
        Buttons(objPanel, ("AcceptBtn", "Accept", ButtonStyle.Primary, (Action)hud.HideObjectiveDialog));
        hud.levelObjectiveDialog = objective;

        var paused = Dialog(t, "PausedDialog", "Paused", new Vector2(720, 380), dim: false, out var pausedPanel);
        _ui.Label(pausedPanel, "Text", "The castle waits for you.", new Vector2(620, 60), Anchor.Center, new Vector2(0, 20), Theme.BodySize + 4, TextAlign.MiddleCenter, Theme.Text);
        var pausedButtons = Buttons(pausedPanel, ("ResumeBtn", "Resume", ButtonStyle.Primary, hud.gameResumed),
            ("RestartBtn", "Restart", ButtonStyle.Secondary, hud.gameRestart), ("HomeBtn", "Home", ButtonStyle.Secondary, hud.showHomeScreen));
        Shortcut(pausedButtons[0], Key.Escape);
        hud.levelPausedDialog = paused;

        var failed = Dialog(t, "FailedDialog", "Level Failed", new Vector2(680, 380), dim: false, out var failedPanel);
        _ui.Label(failedPanel, "Text", "The guards hold the castle — for now.", new Vector2(600, 60), Anchor.Center, new Vector2(0, 20), Theme.BodySize + 4, TextAlign.MiddleCenter, Theme.Text);
        Buttons(failedPanel, ("RestartBtn", "Try again", ButtonStyle.Primary, hud.gameRestart), ("HomeBtn", "Home", ButtonStyle.Secondary, hud.showHomeScreen));
        hud.levelFailedDialog = failed;

        var complete = Dialog(t, "CompleteDialog", "Level Complete!", new Vector2(760, 420), dim: false, out var completePanel);
        var stars = _ui.Row(completePanel, "Stars", new Vector2(300, 56), Anchor.Top, new Vector2(0, -92), spacing: 18);
        for (int i = 0; i < 3; i++)
        {
            var star = _ui.Image(stars.Transform, $"Star{i}", UiSprites.Icon(UiIcon.Star), new Vector2(52, 52), color: Theme.Gold);
            star.RaycastTarget = false;
        }
        var counter = _ui.CoinCounter(completePanel, "Coins", Anchor.Center, new Vector2(0, 4), GameContants.coinsInHand, width: 240);
        hud.coinCounter = counter;
        hud.coinsEarnedTxt = _ui.Label(completePanel, "Earned", "", new Vector2(660, 36), Anchor.Center, new Vector2(0, -48), Theme.BodySize + 2, TextAlign.MiddleCenter, Theme.GoldLight);
        Buttons(completePanel, ("NextBtn", "Next", ButtonStyle.Primary, hud.showNextLevel),
            ("RestartBtn", "Replay", ButtonStyle.Secondary, hud.gameRestart), ("HomeBtn", "Home", ButtonStyle.Secondary, hud.showHomeScreen));
        hud.levelCompleteDialog = complete;

        // Rate us comes over the complete dialog, so it dims it and takes the pointer from it.
        var rate = Dialog(t, "RateUsDialog", "Enjoying Keepfall?", new Vector2(620, 360), dim: true, out var ratePanel);
        hud.rateUsTxt = _ui.Label(ratePanel, "Text", "", new Vector2(540, 60), Anchor.Center, new Vector2(0, 20), Theme.BodySize + 4, TextAlign.MiddleCenter, Theme.Text);
        Buttons(ratePanel, ("RateusBtn", "Rate us", ButtonStyle.Primary, () => hud.RateUs(rate)), ("NotnowBtn", "Not now", ButtonStyle.Secondary, () => hud.CloseCurrentDialog(rate)));
        hud.rateUSDialog = rate;

        hud.userControls = controls.ToArray();
        return hud;
    }

    /// <summary>
    /// A level dialog: a root over the whole screen (it takes the pointer) holding the panel, which
    /// slides in whenever the dialog is shown. Starts hidden.
    /// </summary>
    private SceneObject Dialog(Transform parent, string name, string title, Vector2 size, bool dim, out Transform panel)
    {
        var root = _ui.Node(parent, name, Vector2.Zero, Anchor.Stretch);
        root.AddComponent<PointerRequest>();
        _ui.Backdrop(root.Transform, "Blocker", dim ? Theme.Backdrop : Color.Clear);
        var p = _ui.Panel(root.Transform, "Panel", size);
        _ui.Title(p.Transform, title);
        p.SceneObject.AddComponent<DialogAnimation>();
        root.SetActive(false);
        panel = p.Transform;
        return root;
    }

    /// <summary>The buttons along the bottom of a dialog's panel, left to right.</summary>
    private List<Button> Buttons(Transform panel, params (string Name, string Label, ButtonStyle Style, Action Click)[] buttons)
    {
        var row = _ui.Row(panel, "Buttons", new Vector2(panel.SceneObject.GetComponent<RectTransform>()!.SizeDelta.X - 60, 72), Anchor.Bottom, new Vector2(0, 30), spacing: 20);
        var list = new List<Button>();
        float width = buttons.Length == 1 ? 280 : 210;
        foreach (var (name, label, style, click) in buttons)
            list.Add(_ui.Button(row.Transform, name, label, new Vector2(width, 68), onClick: click, style: style));
        list[0].SceneObject.AddComponent<FocusOnShow>();
        return list;
    }

    private static void Shortcut(Button button, params Key[] keys)
    {
        var s = button.SceneObject.AddComponent<ButtonShortcut>();
        s.keys = keys;
        s.padButtons = new[] { GamepadButton.Start };
    }

    /// <summary>The cutscene's caption dialog and skip button, drawn over the controls and under the level dialogs.</summary>
    public (SceneObject Dialog, Text Caption, Button Skip) BuildCutSceneUi(HUD hud)
    {
        var t = hud.Transform;
        int under = hud.dialogPanel!.Transform.SiblingIndex;
        var dialog = _ui.Panel(t, "CutSceneDialog", new Vector2(900, 124), Anchor.Bottom, new Vector2(0, 96));
        dialog.Color = dialog.Color.WithAlpha(0.92f);
        var anim = dialog.SceneObject.AddComponent<Animator>();
        anim.Controller = AnimationPresets.GrowOnShow(new Vector2(900, 124), 0.3f);
        anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        anim.Enabled = false;
        var caption = _ui.Label(dialog.Transform, "Caption", "", new Vector2(-48, -20), Anchor.Stretch, default, Theme.BodySize + 5, TextAlign.MiddleCenter, Theme.Text);
        caption.Shadow = true;
        dialog.SceneObject.SetActive(false);
        dialog.Transform.SetSiblingIndex(under);

        var skip = _ui.Button(t, "SkipBtn", "Skip", new Vector2(170, 62), Anchor.BottomRight, new Vector2(-24, 24), style: ButtonStyle.Secondary);
        var arrow = _ui.Image(skip.Transform, "Icon", UiSprites.Icon(UiIcon.ArrowRight), new Vector2(30, 30), Anchor.Right, new Vector2(-14, 0), Theme.GoldLight);
        arrow.RaycastTarget = false;
        skip.SceneObject.SetActive(false);
        skip.Transform.SetSiblingIndex(under + 1);
        var keys = skip.SceneObject.AddComponent<ButtonShortcut>();
        keys.keys = new[] { Key.Escape, Key.Enter, Key.Space };
        keys.padButtons = new[] { GamepadButton.Start, GamepadButton.South };
        return (dialog.SceneObject, caption, skip);
    }
}

/// <summary>Lets its button be pressed only while the level is being played (the pause button).</summary>
public class PressableWhilePlaying : Behaviour
{
    public HUD? hud;

    protected override void OnFrame()
    {
        if (GetComponent<Button>() is { } b) b.Interactable = hud != null && hud.IsInPlay;
    }
}

/// <summary>
/// Shows on its button's label whether the camera is locked: the third-person camera's own flag when
/// there is one (a new level's camera starts with its own setting, whatever the toggle said last).
/// </summary>
public class CameraLockLabel : Behaviour
{
    public Text? label;
    public SceneObject? mainCamera;

    protected override void OnFrame()
    {
        if (label == null) return;
        bool locked = mainCamera.IsLive() && mainCamera!.GetComponent<Keepfall.Characters.ThirdPersonCamera>() is { } camera
            ? camera.lockCamera
            : GameContants.isGPCameraFixed;
        label.Value = locked ? "Camera: locked" : "Camera: free";
    }
}

/// <summary>Hides the images and texts of its object and below while the touch controls are shown (key hints mean nothing there).</summary>
public class HideInTouchMode : Behaviour
{
    private bool? _shown;

    protected override void OnFrame()
    {
        bool show = !Input.TouchMode;
        if (_shown == show) return;
        _shown = show;
        foreach (var g in SceneObject.GetComponentsInChildren<UiGraphic>(includeInactive: true)) g.Enabled = show;
    }
}
