using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.App;

/// <summary>
/// Writes the log lines each level's load is read from (each line of the log file carries its time
/// since the process started): "level N loading" when the loading scene starts on it and "level N
/// loaded" after its first frame of play, whether the menu or --level led there, in the window or
/// headless. (The launch's own lines, "startup: first picture shown", "startup: first frame shown" and
/// "startup: menu interactive", come from the window and the menu themselves.) It looks for the
/// level's loader only when a scene has loaded, so a frame without a load costs a few field reads.
/// </summary>
public sealed class LevelLoadMarks
{
    private readonly Log _log;
    private int _loads = -1;
    private long _checkFrom;
    private LevelLoader? _loader;

    public LevelLoadMarks(Log log) => _log = log;

    /// <summary>Called after every frame; true in the frame a level's load ended (its first frame of play).</summary>
    public bool AfterFrame(Runtime rt)
    {
        var scenes = rt.Scenes;
        if (scenes.LoadCount != _loads)
        {
            // A scene took effect at the end of this frame: its loader has its first frame next.
            _loads = scenes.LoadCount;
            _checkFrom = rt.Time.FrameCount + 1;
            int index = scenes.ActiveScene?.BuildIndex ?? -1;
            _loader = index == (int)GameContants.SceneNames.GamePlay ? rt.FindObjectOfType<LevelLoader>() : null;
            if (index == (int)GameContants.SceneNames.Loading && GameContants.currentScene == (int)GameContants.SceneNames.GamePlay)
            {
                _log.Info($"level {GameContants.currentLevel} loading");
            }
        }
        if (rt.Time.FrameCount < _checkFrom || _loader == null) return false;
        if (!_loader.IsLive())
        {
            _loader = null;
            return false;
        }
        if (_loader.CreatedLevel == null) return false;
        _loader = null;
        _log.Info($"level {GameContants.currentLevel} loaded");
        return true;
    }
}
