using System.Numerics;
using Keepfall.Engine;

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
        (new(0, 0, -50), 0), (new(-1, 0, -46), -15), (new(0, 0, -26), -35), (new(-6, 0, -22), -20), (new(0, 0, -26), 0),
        (new(0, 0, -26), 0), (new(0, 0, -26), 0), (new(-4, 0, -20), 5), (new(4, 0, -20), -5), (new(0, 0, -22), 0),
    };

    public override void Build(SceneBuilder scene)
    {
        var log = scene.Runtime.Log;
        int current = GameContants.currentLevel;
        var currentData = current >= 0 && current < GameContants.Total_Levels ? LevelBuilder.Load(current, log) : null;

        BuildEnvironment(scene);
        var camera = scene.Add(LevelKit.CreateCamera());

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
            // Behind and above the player's shoulder, looking over the courtyard ahead.
            var back = Vector3.Transform(new Vector3(0, 2.7f, -5.5f), start.LocalRotation);
            camera.Transform.LocalPosition = start.LocalPosition + back;
            camera.Transform.LookAt(start.LocalPosition + Vector3.Transform(new Vector3(0, 1.5f, 4f), start.LocalRotation));
        }

        var loader = scene.Create("LevelLoader").AddComponent<LevelLoader>();
        loader.currentPlayer = player.Transform;
        loader.playerPositionForEachLevel = marker.Transform;
        // Only the level being played is read and built; the others stay empty, as no step reads them.
        if (currentData != null)
            loader.levelsArray[current] = LevelBuilder.Build(currentData, LevelBuilder.LoadLayout(currentData.layout, log));

        var ui = new GamePlayUi();
        var hud = ui.BuildHud(scene, player, camera, currentData);
        // The crosshair, the rounds and the scope view, under the HUD's controls and dialogs.
        Keepfall.Characters.AimCanvas.Build(scene);
        // The player's defeat ends the level with the failed dialog.
        LevelKit.BindDefeat(player, () => hud.showLevelFailedDialogWithDelay(DefeatDelay));
        BuildCutScenes(scene, ui, hud, currentData);
        if (LevelDevKeys.Installed) scene.Create("DeveloperKeys").AddComponent<LevelDevKeys>();
    }

    /// <summary>A late-afternoon sky with a warm sun, soft fog and long shadows over the courtyard.</summary>
    private static void BuildEnvironment(SceneBuilder scene)
    {
        var env = scene.Create("Environment");
        env.AddComponent<RenderEnvironment>(e =>
        {
            e.SkyTop = new Color(0.20f, 0.40f, 0.72f);
            e.SkyHorizon = new Color(0.88f, 0.80f, 0.68f);
            e.FogDensity = 0.008f;
            e.ShadowDistance = 60f;
        });
        Keepfall.Game.Content.KitPlacement.Sun(env, new Vector3(-0.5f, -0.6f, 0.62f), new Color(1.0f, 0.91f, 0.76f), 1.05f);
    }

    private static SceneObject BuildPlayer(SceneBuilder scene, LevelData? data)
    {
        var player = LevelKit.CreatePlayer(data?.loadout);
        // A firearm level hands the player its guns and the reserves its file gives (the melee kit stays for the fists and the sword).
        if (data?.loadout == CombatKit.FirearmLoadout && CombatKit.ArmFirearms(player, GameContants.currentLevel, data))
            PlayerLoadout.FrameTheAim(scene.Roots.FirstOrDefault(r => r.Tag == Camera.MainCameraTag));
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

    private static void BuildCutScenes(SceneBuilder scene, GamePlayUi ui, HUD hud, LevelData? data)
    {
        var (dialog, caption, skip) = ui.BuildCutSceneUi(hud);
        var root = scene.Create("CutSceneController");
        var controller = root.AddComponent<CutSceneController>();
        var cutCam = new SceneObject(LevelBuilder.CutSceneCameraName, root.Transform);
        cutCam.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.FarClip = 500f; c.Depth = 10f; });
        cutCam.SetActive(false); // the cutscene's clip switches it on
        var clips = new AnimationClip?[GameContants.Total_Levels];
        int level = GameContants.currentLevel;
        if (LevelBuilder.CutSceneClip(data) is { } clip && level >= 0 && level < GameContants.Total_Levels)
        {
            clips[level] = clip;
            controller.cutScenes[level] = new SceneObject($"CutScene{level}", root.Transform);
        }
        // The cutscene state machine starts switched off; the controller switches it on to play.
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimationPresets.Cutscenes(clips);
        animator.Enabled = false;
        controller.mHUD = hud;
        controller.cutSceneDialog = dialog;
        controller.cutSceneTxt = caption;
        controller.skipBtn = skip.SceneObject;
        controller.otherControls = hud.userControls;
        skip.OnClick.AddListener(controller.SkipCutScene);
    }
}
