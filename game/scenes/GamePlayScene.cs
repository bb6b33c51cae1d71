using System.Numerics;
using Keepfall.Engine;
using static Keepfall.Game.HudLook;

namespace Keepfall.Game;

/// <summary>
/// Scene 2: the gameplay scene shared by all ten levels: the player with its friends, the start
/// points, the level loader with the ten level templates, the main camera, the HUD with its five
/// dialogs and controls, and the cutscene controller with its caption dialog.
/// </summary>
public sealed class GamePlayScene : SceneRecipe
{
    public override string Name => "GamePlay";

    /// <summary>The pause button's delay of slow motion before the paused dialog, in game seconds.</summary>
    public const float PauseDelay = 0.1f;

    /// <summary>The delay between the player's defeat and the failed dialog, in game seconds.</summary>
    public const float DefeatDelay = 1f;

    /// <summary>Where each level puts the player (local to the start-point marker) and which way the player faces.</summary>
    public static readonly (Vector3 Position, float Yaw)[] StartPoints =
    {
        (new(0, 0, -20), 0), (new(-6, 0, -18), 10), (new(6, 0, -18), -10), (new(0, 0, -16), 0), (new(-8, 0, -14), 20),
        (new(8, 0, -14), -20), (new(0, 0, -12), 0), (new(-4, 0, -20), 5), (new(4, 0, -20), -5), (new(0, 0, -22), 0),
    };

    public override void Build(SceneBuilder scene)
    {
        var log = scene.Runtime.Log;
        int current = GameContants.currentLevel;
        var currentData = current >= 0 && current < GameContants.Total_Levels ? LevelBuilder.Load(current, log) : null;

        var camera = scene.Create("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<CameraLockFlag>();

        var player = BuildPlayer(scene, currentData);

        // The start points come from the level files; a level whose file cannot be read keeps the table's.
        var marker = scene.Create("PlayerPositions");
        for (int i = 0; i < StartPoints.Length; i++)
        {
            var (position, yaw) = StartPoints[i];
            if ((i == current ? currentData : LevelBuilder.Load(i, log)) is { } d)
                (position, yaw) = (LevelBuilder.V(d.start), d.startYaw);
            var p = new SceneObject($"Start{i}", marker.Transform);
            p.Transform.LocalPosition = position;
            p.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        }
        if (current >= 0 && current < marker.Transform.ChildCount)
        {
            var start = marker.Transform.GetChild(current);
            camera.Transform.LocalPosition = start.LocalPosition + new Vector3(0, 2.2f, -4.5f);
            camera.Transform.LookAt(start.LocalPosition + new Vector3(0, 1.4f, 0));
        }

        var loader = scene.Create("LevelLoader").AddComponent<LevelLoader>();
        loader.currentPlayer = player.Transform;
        loader.playerPositionForEachLevel = marker.Transform;
        // Only the level being played is read and built; the others stay empty, as no step reads them.
        if (currentData != null)
            loader.levelsArray[current] = LevelBuilder.Build(currentData, LevelBuilder.LoadLayout(currentData.layout, log));

        var hud = BuildHud(scene, player, camera, currentData);
        // The player's defeat ends the level with the failed dialog.
        LevelKit.BindDefeat(player, () => hud.showLevelFailedDialogWithDelay(DefeatDelay));
        BuildCutScenes(scene, hud, currentData);
    }

    private static SceneObject BuildPlayer(SceneBuilder scene, LevelData? data)
    {
        var player = LevelKit.CreateCharacter("player", "Player");
        scene.Add(player);
        var friends = player.AddComponent<PlayerFriendController>();
        var list = new List<Transform?>();
        foreach (var f in data?.friends ?? new List<FriendData>())
        {
            var friend = LevelKit.CreateCharacter(f.kind, string.IsNullOrEmpty(f.name) ? "Friend" : f.name);
            friend.Transform.SetParent(player.Transform, keepWorldPose: false);
            friend.Transform.LocalPosition = LevelBuilder.V(f.offset);
            friend.SetActive(false);
            list.Add(friend.Transform);
        }
        friends.mFriend = list.ToArray();
        return player;
    }

    private static HUD BuildHud(SceneBuilder scene, SceneObject player, SceneObject camera, LevelData? data)
    {
        var root = scene.Create("HUD");
        root.Tag = "PlayerUI";
        root.AddComponent<Canvas>().SortOrder = 10;
        root.AddComponent<RectTransform>().Fill();
        var hud = root.AddComponent<HUD>();
        hud.mPlayer = player;
        hud.mainCamera = camera;
        var controls = new List<SceneObject?>();

        // Top left: pause. Esc and the gamepad's start button press it during play.
        var pause = Button(root, "PauseBtn", "II", new Vector2(0, 1), new Vector2(24, -24), new Vector2(72, 72), ButtonStyle.Icon,
            () => hud.showLevelPausedDialogWithDelay(PauseDelay));
        var pauseKeys = pause.SceneObject.AddComponent<ButtonShortcut>();
        pauseKeys.keys = new[] { Key.Escape };
        pauseKeys.padButtons = new[] { GamepadButton.Start };
        controls.Add(pause.SceneObject);

        // Top centre: the countdown (hidden until play starts in Medium and Hard).
        var timer = Rect(root, "Timer", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(190, 66));
        Paint(timer, Panel, 16, 2, Gold).RaycastTarget = false;
        var clock = Rect(timer, "Clock", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(40, 40));
        Label(clock, "Icon", "⌛", 30, Gold);
        var timeText = Label(timer, "Time", "", 36, Parchment, TextAlign.MiddleCenter, bold: true);
        timeText.Shadow = true;
        var tc = timer.AddComponent<TimeController>();
        tc.time = timeText;
        tc.mHud = hud;
        timer.SetActive(false);
        hud.timer = timer;

        // Top right: the help video, offered only when a rewarded video can be shown.
        var help = Button(root, "HelpVideoBtn", "▶ Call your friends", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(300, 72), ButtonStyle.Primary,
            hud.WatchVideoToShowHelp);
        hud.showHelpBtn = help.SceneObject;

        // Right edge: the extra-buttons panel slides out from behind its toggle.
        var panel = Rect(root, "ExtraButtonsPanel", new Vector2(1, 0.5f), new Vector2(300, 0), new Vector2(280, 300));
        Paint(panel, Panel, 18, 2, Gold);
        var slide = panel.AddComponent<PanelSlideAnimator>();
        slide.insidePosition = new Vector2(300, 0);
        slide.outsidePosition = new Vector2(-96, 0);
        Label(Rect(panel, "Heading", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(240, 40)), "Text", "Options", 28, Gold, bold: true);
        var camBtn = Button(panel, "CameraLockBtn", "Camera: free", new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(240, 62), ButtonStyle.Secondary, hud.ToggleCameraState);
        camBtn.SceneObject.AddComponent<CameraLockLabel>().label = camBtn.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Text>();
        Button(panel, "MusicBtn", "Music on / off", new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(240, 62), ButtonStyle.Secondary, () =>
        {
            SoundManager.soundManager?.PlaySound(0);
            SoundManager.soundManager?.ToggleMusicVolum();
        });
        Button(panel, "SoundBtn", "Sound on / off", new Vector2(0.5f, 1), new Vector2(0, -214), new Vector2(240, 62), ButtonStyle.Secondary, () =>
        {
            SoundManager.soundManager?.ToggleSoundVolum();
            SoundManager.soundManager?.PlaySound(0);
        });
        hud.extraBtnPanel = panel;
        controls.Add(panel);
        var toggle = Button(root, "ExtraButtonsToggle", "☰", new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(72, 72), ButtonStyle.Icon, () =>
        {
            SoundManager.soundManager?.PlaySound(0);
            hud.ShowHideExtraButtonsPanel();
        });
        controls.Add(toggle.SceneObject);

        // Bottom: what the keys and the pad do.
        var hint = Rect(root, "ControlsHint", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(900, 44));
        Paint(hint, Panel.WithAlpha(0.72f), 12).RaycastTarget = false;
        Label(hint, "Text", "WASD move  ·  Shift sprint  ·  Space jump  ·  Mouse look  ·  Esc pause", 22, Muted);
        controls.Add(hint);

        // The dialogs, over a backdrop that takes the pointer from the game.
        var backdrop = Fill(root, "DialogBackdrop");
        Paint(backdrop, Backdrop);
        backdrop.SetActive(false);
        hud.dialogPanel = backdrop;

        int level = GameContants.currentLevel;
        string title = data?.title is { Length: > 0 } t ? t : "";
        var objective = Dialog(root, "ObjectiveDialog", $"Level {level + 1}", new Vector2(720, 430), out var objBody);
        var subtitle = Rect(objBody, "Subtitle", new Vector2(0.5f, 1), new Vector2(0, 6), new Vector2(640, 40));
        Label(subtitle, "Text", title, 28, Gold, bold: true);
        var objText = Rect(objBody, "Objective", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(640, 120));
        hud.objectiveTxt = Label(objText, "Text", "", 28, Parchment);
        ButtonRow(objective, 720, ("Accept", ButtonStyle.Primary, hud.HideObjectiveDialog));
        hud.levelObjectiveDialog = Finish(objective);

        var paused = Dialog(root, "PausedDialog", "Paused", new Vector2(720, 360), out var pausedBody);
        Label(pausedBody, "Text", "The castle waits for you.", 28, Parchment);
        var pausedButtons = ButtonRow(paused, 720, ("Resume", ButtonStyle.Primary, hud.gameResumed),
            ("Restart", ButtonStyle.Secondary, hud.gameRestart), ("Home", ButtonStyle.Secondary, hud.showHomeScreen));
        var resumeKeys = pausedButtons[0].SceneObject.AddComponent<ButtonShortcut>();
        resumeKeys.keys = new[] { Key.Escape };
        resumeKeys.padButtons = new[] { GamepadButton.Start };
        hud.levelPausedDialog = Finish(paused);

        var failed = Dialog(root, "FailedDialog", "Level Failed", new Vector2(640, 360), out var failedBody);
        Label(failedBody, "Text", "The guards hold the castle — for now.", 28, Parchment);
        ButtonRow(failed, 640, ("Restart", ButtonStyle.Primary, hud.gameRestart), ("Home", ButtonStyle.Secondary, hud.showHomeScreen));
        hud.levelFailedDialog = Finish(failed);

        var complete = Dialog(root, "CompleteDialog", "Level Complete!", new Vector2(760, 400), out var completeBody);
        var coinRow = Rect(completeBody, "Coins", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(660, 60));
        Paint(coinRow, PanelInset, 14).RaycastTarget = false;
        var coinIcon = Rect(coinRow, "CoinIcon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 44));
        Paint(coinIcon, Gold, 22, 3, GoldDeep).RaycastTarget = false;
        hud.coinsEarnedTxt = Label(coinRow, "Text", "", 28, Gold, TextAlign.MiddleCenter, bold: true);
        ButtonRow(complete, 760, ("Next", ButtonStyle.Primary, hud.showNextLevel),
            ("Restart", ButtonStyle.Secondary, hud.gameRestart), ("Home", ButtonStyle.Secondary, hud.showHomeScreen));
        hud.levelCompleteDialog = Finish(complete);

        var rate = Dialog(root, "RateUsDialog", "Enjoying Keepfall?", new Vector2(600, 340), out var rateBody);
        hud.rateUsTxt = Label(rateBody, "Text", "", 28, Parchment);
        ButtonRow(rate, 600, ("Rate us", ButtonStyle.Primary, () => hud.RateUs(rate)), ("Not now", ButtonStyle.Secondary, () => hud.CloseCurrentDialog(rate)));
        hud.rateUSDialog = Finish(rate);

        hud.userControls = controls.ToArray();
        return hud;
    }

    /// <summary>A dialog slides in when shown and starts hidden.</summary>
    private static SceneObject Finish(SceneObject dialog)
    {
        dialog.AddComponent<DialogAnimation>();
        dialog.SetActive(false);
        return dialog;
    }

    private static void BuildCutScenes(SceneBuilder scene, HUD hud, LevelData? data)
    {
        var hudRoot = hud.SceneObject;
        var dialog = Rect(hudRoot, "CutSceneDialog", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(860, 120));
        Paint(dialog, Panel.WithAlpha(0.9f), 18, 2, Gold);
        var anim = dialog.AddComponent<CaptionDialogAnimator>();
        anim.openSize = new Vector2(860, 120);
        anim.Enabled = false;
        var caption = Label(dialog, "Caption", "", 28, Parchment, TextAlign.MiddleCenter);
        caption.Shadow = true;
        dialog.SetActive(false);
        // Moved to the front so it draws over the controls but below the level dialogs.
        dialog.Transform.SetSiblingIndex(hudRoot.Transform.Find("DialogBackdrop")!.SiblingIndex);

        var skip = Button(hudRoot, "SkipBtn", "Skip  ▸▸", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(180, 64), ButtonStyle.Secondary, () => { });
        skip.SceneObject.SetActive(false);
        skip.SceneObject.Transform.SetSiblingIndex(hudRoot.Transform.Find("DialogBackdrop")!.SiblingIndex);

        var root = scene.Create("CutSceneController");
        var controller = root.AddComponent<CutSceneController>();
        var animator = root.AddComponent<CutSceneAnimator>();
        animator.Enabled = false;
        var cam = new SceneObject("CutSceneCamera", root.Transform);
        animator.cutSceneCamera = cam.Transform;
        int level = GameContants.currentLevel;
        if (data != null && LevelBuilder.TimelineOf(data) is { } timeline && level >= 0 && level < GameContants.Total_Levels)
        {
            animator.timelines[level] = timeline;
            controller.cutScenes[level] = new SceneObject($"CutScene{level}", root.Transform);
        }
        controller.mHUD = hud;
        controller.cutSceneDialog = dialog;
        controller.cutSceneTxt = caption;
        controller.skipBtn = skip.SceneObject;
        controller.otherControls = hud.userControls;
        skip.OnClick.AddListener(controller.SkipCutScene);
        var skipKeys = skip.SceneObject.AddComponent<ButtonShortcut>();
        skipKeys.keys = new[] { Key.Escape, Key.Enter };
        skipKeys.padButtons = new[] { GamepadButton.Start };
    }
}
