using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

/// <summary>A headless run of the real game, starting from a fresh launch: fresh shared state, the game's scenes, scene 0 first.</summary>
public static class GameHost
{
    /// <summary>Resets everything a new launch of the application would start without.</summary>
    public static void ResetProcessState()
    {
        GameContants.ResetForNewRun();
        AdsManager.adsInitializer = null;
        SoundManager.soundManager = null;
        GameSettings.Use(new AppConfig(GameSettings.BuiltIn));
    }

    /// <summary>Boots the game headless; <paramref name="store"/> defaults to an empty store in memory.</summary>
    public static HeadlessHost Launch(SettingsStore? store = null, int seed = 7, Action<Runtime>? configure = null)
    {
        ResetProcessState();
        var host = new HeadlessHost(rt =>
        {
            GameScenes.Register(rt);
            configure?.Invoke(rt);
        }, seed, store);
        host.Boot();
        return host;
    }

    /// <summary>
    /// Runs until the scene with that build index is the active one, then one frame more, so that its
    /// start-up has run (the main menu has set the chosen level and its marks, a level has been created)
    /// before the caller changes the shared state.
    /// </summary>
    public static bool RunUntilScene(this HeadlessHost host, GameContants.SceneNames scene, double timeoutSeconds = 5)
    {
        if (!host.RunUntil(() => host.Runtime.Scenes.ActiveScene?.BuildIndex == (int)scene, timeoutSeconds)) return false;
        host.Step();
        return true;
    }

    public static int ActiveSceneIndex(this HeadlessHost host) => host.Runtime.Scenes.ActiveScene?.BuildIndex ?? -1;
}
