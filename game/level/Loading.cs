using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The loading scene's controller: every change of scene passes through here. At its first frame it
/// asks for the banner (once progress is initialised) and loads the scene named by
/// <see cref="GameContants.currentScene"/> in the background.
/// </summary>
public class Loading : Behaviour
{
    // Kept from the scene's first design; no step reads them.
#pragma warning disable CS0414, IDE0052
    private int count;
    private readonly WaitSeconds sceneDelay;
#pragma warning restore CS0414, IDE0052

    public Loading()
    {
        count = 0;
        sceneDelay = new WaitSeconds(0.01f);
    }

    /// <summary>The load in progress, for the loading scene's own look.</summary>
    public SceneLoad? CurrentLoad { get; private set; }

    protected override void OnFirstFrame()
    {
        if (GameContants.isPrefInitialized)
            AdsManager.adsInitializer?.showBannerAdIfHideAutomatically();
        StartRoutine(LevelCoroutine(GameContants.currentScene));
    }

    /// <summary>Loads the scene with build index <paramref name="levelName"/> in the background and polls it once per frame.</summary>
    public IEnumerator LevelCoroutine(int levelName)
    {
        var load = Scenes.LoadSceneInBackground(levelName);
        load.AllowActivation = true;
        CurrentLoad = load;
        while (!load.IsDone)
            yield return null;
    }
}
