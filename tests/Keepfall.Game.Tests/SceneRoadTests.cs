/*
 * Follows the game through its scenes: loading, main menu, a level, and back again, including a
 * restart and a level that lacks its template or start point. The road is steered by static fields
 * of GameContants: the caller sets level, mode and next scene first and then loads the loading
 * scene, which goes on to whatever currentScene names. Tests step the host until the wanted scene
 * is active and then look at the player, the level clone and the log. LevelLoaderFixture leaves
 * the road out and puts one LevelLoader in a small scene of its own.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class SceneRoadTests
{
    /// <summary>What the mode selection of the main menu does: choose the level and mode, then go through the loading scene.</summary>
    private static void StartLevel(HeadlessHost host, int level, GameContants.GamePlayMode mode)
    {
        // These fields must be set before the load, because the loading scene takes its
        // destination from them.
        GameContants.currentLevel = level;
        GameContants.currentGPMOde = mode;
        GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
        host.Runtime.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
    }

    /// <summary>On the start point: exactly across the ground, and within a few millimetres up or down (the player's body settles on the ground).</summary>
    private static bool OnStart(Vector3 start, Vector3 at) =>
        Vector3.Distance(start with { Y = 0 }, at with { Y = 0 }) < 1e-4f && MathF.Abs(start.Y - at.Y) < 0.01f;

    [Fact]
    public void LaunchGoesThroughLoadingToTheMenuThenToALevelAndBack()
    {
        using var host = GameHost.Launch();
        Assert.Equal(0, host.ActiveSceneIndex());
        Assert.True(host.RunUntilScene(GameContants.SceneNames.MainMenu));

        StartLevel(host, 3, GameContants.GamePlayMode.Medium);
        host.Step();
        // Scene 0 is the loading scene: a level is not entered directly, even from the menu.
        Assert.Equal(0, host.ActiveSceneIndex());
        Assert.True(host.RunUntilScene(GameContants.SceneNames.GamePlay));

        var player = host.Runtime.FindWithTag("Player")!;
        var start = GamePlayScene.StartPoints[3];
        Assert.True(OnStart(start.Position, player.Transform.LocalPosition), $"{player.Transform.LocalPosition}");
        // Euler angles are reported in [0, 360), so the player's yaw is wrapped before the
        // comparison; a start yaw of -90 would otherwise meet 270. The two must agree to three
        // decimals.
        Assert.Equal(start.Yaw, MathX.WrapDifference(player.Transform.LocalEulerAngles.Y), 3);
        host.Step();
        var level = host.Runtime.Find("Level3(Clone)");
        Assert.NotNull(level);
        Assert.Null(level!.Transform.Parent);

        // Home: the HUD sets the main menu as the next scene and loads the loading scene.
        GameContants.currentScene = (int)GameContants.SceneNames.MainMenu;
        host.Runtime.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
        Assert.True(host.RunUntilScene(GameContants.SceneNames.MainMenu));
        // The level clone belongs to the gameplay scene and has to go with it, unlike the managers
        // below.
        Assert.Null(host.Runtime.Find("Level3(Clone)"));
        // The managers made by the loading scene survive every load, once each.
        Assert.Single(host.Runtime.FindObjectsOfType<AdsManager>());
    }

    [Fact]
    public void RestartRebuildsTheSameLevelWithThePlayerBackOnItsStart()
    {
        using var host = GameHost.Launch();
        Assert.True(host.RunUntilScene(GameContants.SceneNames.MainMenu));
        StartLevel(host, 9, GameContants.GamePlayMode.Hard);
        Assert.True(host.RunUntilScene(GameContants.SceneNames.GamePlay));
        host.Step();
        var firstPlayer = host.Runtime.FindWithTag("Player")!;
        // Moves the player well off the start, so that standing on it later proves a rebuild and
        // not a player who never left.
        firstPlayer.Transform.LocalPosition += new Vector3(5, 0, 5);

        host.Runtime.Scenes.LoadScene((int)GameContants.SceneNames.Loading); // restart leaves currentScene at 2
        // Waits for the loading scene first. The old gameplay scene is still active just after
        // LoadScene, so waiting for GamePlay at once could be met by the level that is about to be
        // left.
        Assert.True(host.RunUntil(() => host.ActiveSceneIndex() == 0, 1));
        Assert.True(host.RunUntilScene(GameContants.SceneNames.GamePlay));
        var player = host.Runtime.FindWithTag("Player")!;
        Assert.NotSame(firstPlayer, player);
        Assert.True(OnStart(GamePlayScene.StartPoints[9].Position, player.Transform.LocalPosition), $"{player.Transform.LocalPosition}");
        host.Step();
        Assert.NotNull(host.Runtime.Find("Level9(Clone)"));
        // The mode lives in a static field, which the reload must leave as it was.
        Assert.Equal(GameContants.GamePlayMode.Hard, GameContants.currentGPMOde);
    }

    [Fact]
    public void TheLevelIsCreatedAtTheOriginWhateverTheTemplatePose()
    {
        // The template is moved and turned, with a child one unit along its own X. The clone must
        // drop the root's pose but keep the child's local one, so Guard ends at (1, 0, 0) in the
        // world; with the root's pose kept it would be near (40, 5, -3).
        var loader = new LevelLoaderFixture(template: new Template("Tilted", () =>
        {
            var o = new SceneObject("Tilted");
            o.Transform.LocalPosition = new Vector3(40, 5, -3);
            o.Transform.LocalEulerAngles = new Vector3(0, 75, 10);
            new SceneObject("Guard", o.Transform).Transform.LocalPosition = new Vector3(1, 0, 0);
            return o;
        }));
        using var host = loader.Host;
        host.Step();
        var level = host.Runtime.Find("Tilted(Clone)")!;
        Assert.Equal(Vector3.Zero, level.Transform.Position);
        Assert.True(MathX.Angle(Quaternion.Identity, level.Transform.Rotation) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), level.Transform.Find("Guard")!.Position) < 1e-4f);
    }

    [Theory]
    [InlineData(true, false, "level 2 has no template")]
    [InlineData(false, true, "level 2 has no start point")]
    public void AMissingTemplateOrStartPointReturnsToTheMainMenu(bool dropTemplate, bool dropStartPoint, string logged)
    {
        using var host = GameHost.Launch();
        Assert.True(host.RunUntilScene(GameContants.SceneNames.MainMenu));
        // Must come before the load, so that the error is already expected when the level loader
        // logs it.
        host.ExpectError(logged);
        GameContants.currentLevel = 2;
        GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
        // The broken build of the gameplay scene: its level loader lacks what level 2 needs.
        host.Runtime.Scenes.Register((int)GameContants.SceneNames.GamePlay, new DelegateSceneRecipe("BrokenGamePlay", s =>
        {
            // Builds the real scene first and then takes one thing away, so the rest of the level
            // loader's setup is as in the game.
            new GamePlayScene().Build(s);
            var loader = s.Roots.Select(r => r.GetComponent<LevelLoader>()).First(l => l != null)!;
            if (dropTemplate) loader.levelsArray[2] = null;
            if (dropStartPoint)
            {
                // Start points are the marker's children, found by level number. Detaching from
                // the end until two are left keeps 0 and 1 in place and leaves none for level 2.
                var marker = loader.playerPositionForEachLevel!;
                while (marker.ChildCount > 2) marker.GetChild(marker.ChildCount - 1).SetParent(null);
            }
        }));
        host.Runtime.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
        // Both waits are needed: the gameplay scene must really be entered before the return to
        // the menu counts.
        Assert.True(host.RunUntilScene(GameContants.SceneNames.GamePlay));
        Assert.True(host.RunUntilScene(GameContants.SceneNames.MainMenu));
        Assert.True(host.HasLog(logged + "; returning to the main menu"));
        Assert.Equal((int)GameContants.SceneNames.MainMenu, GameContants.currentScene);
    }

    /// <summary>A one-scene world holding a level loader for level 0 and a template chosen by the test.</summary>
    private sealed class LevelLoaderFixture
    {
        public LevelLoaderFixture(Template template)
        {
            // Level and scene are static and outlive a test, so a level left over from an earlier
            // one would make the loader look for something other than level 0.
            GameHost.ResetProcessState();
            Host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("fixture", s =>
            {
                var player = s.Create("Player");
                var marker = s.Create("Starts");
                // The first child of the marker is the start point of level 0.
                _ = new SceneObject("Start0", marker.Transform);
                var loader = s.Create("Loader").AddComponent<LevelLoader>();
                loader.currentPlayer = player.Transform;
                loader.playerPositionForEachLevel = marker.Transform;
                loader.levelsArray[0] = template;
            })));
            // Boot builds the scene; the test then steps one frame before it looks for the clone,
            // and disposes the host itself.
            Host.Boot();
        }

        public HeadlessHost Host { get; }
    }
}
