using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>The game's three scenes by build index: 0 loading, 1 main menu, 2 gameplay.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        // The player's options live for the whole run (the application gives them their file first).
        GameOptions.Install(runtime);
        runtime.Scenes.Register((int)GameContants.SceneNames.Loading, new LoadingScene());
        runtime.Scenes.Register((int)GameContants.SceneNames.MainMenu, new MainMenuScene());
        runtime.Scenes.Register((int)GameContants.SceneNames.GamePlay, new GamePlayScene());
    }

    /// <summary>
    /// Forgets the last launch of the game in this process: the shared record back to how a new
    /// process starts, and no sound or ads manager, so the next launch's loading scene makes its own.
    /// The settings the process was started with stay.
    /// </summary>
    public static void ForgetLaunch()
    {
        GameContants.ResetForNewRun();
        AdsManager.adsInitializer = null;
        SoundManager.soundManager = null;
    }
}

/// <summary>
/// Scene 0: the process-wide managers (created here first, so they exist before the main menu calls
/// them) and the loading controller with the loading screen: the deep blue of the menu's loading
/// panel, which the window also shows from its first moment, so a launch or a level load goes from
/// dark to the picture without a flash of sky.
/// </summary>
public sealed class LoadingScene : SceneRecipe
{
    public override string Name => "Loading";

    public override void Build(SceneBuilder scene)
    {
        scene.Create("AdsManager").AddComponent<AdsManager>();
        scene.Add(SoundManagerSetup.Create());
        scene.Create("Loading").AddComponent<Loading>();
        scene.Create("LoadingScreen").AddComponent<RenderEnvironment>(e =>
        {
            e.SkyTop = e.SkyHorizon = e.SkyGround = ScreenColor;
            e.FogEnabled = false;
        });
    }

    /// <summary>The colour of the loading screen (the window's first picture, too).</summary>
    public static readonly Color ScreenColor = Color.FromHex("#05070F");
}
