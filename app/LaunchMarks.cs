using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.App;

/// <summary>
/// Writes the log lines launch and loads are read from (each log line carries its time since the
/// process started): "startup: menu interactive" once, when the main menu first takes clicks (its
/// loading panel gone), and for every level "level N loading" when the loading scene starts on it and
/// "level N loaded" after its first frame of play. It looks for the scenes' controllers only when a
/// scene has loaded, so a frame without a load costs a few field reads.
/// </summary>
public sealed class LaunchMarks
{
    private readonly Log _log;
    private int _loads = -1;
    private long _checkFrom;
    private MainMenus? _menu;
    private LevelLoader? _loader;
    private bool _menuReported;

    public LaunchMarks(Log log) => _log = log;

    /// <summary>Called after every frame.</summary>
    public void AfterFrame(Runtime rt)
    {
        var scenes = rt.Scenes;
        if (scenes.LoadCount != _loads)
        {
            // A scene took effect at the end of this frame: its controllers have their first frame next.
            _loads = scenes.LoadCount;
            _checkFrom = rt.Time.FrameCount + 1;
            int index = scenes.ActiveScene?.BuildIndex ?? -1;
            _menu = !_menuReported && index == (int)GameContants.SceneNames.MainMenu ? rt.FindObjectOfType<MainMenus>() : null;
            _loader = index == (int)GameContants.SceneNames.GamePlay ? rt.FindObjectOfType<LevelLoader>() : null;
            if (index == (int)GameContants.SceneNames.Loading && GameContants.currentScene == (int)GameContants.SceneNames.GamePlay)
            {
                _log.Info($"level {GameContants.currentLevel} loading");
            }
        }
        if (rt.Time.FrameCount < _checkFrom) return;
        if (_menu != null)
        {
            var panel = _menu.fakeLoadingMenu;
            if (!_menu.IsLive()) _menu = null;
            else if (!panel.IsLive() || !panel!.ActiveInHierarchy)
            {
                _menuReported = true;
                _menu = null;
                _log.Info("startup: menu interactive");
            }
        }
        if (_loader != null)
        {
            if (!_loader.IsLive()) _loader = null;
            else if (_loader.CreatedLevel != null)
            {
                _loader = null;
                _log.Info($"level {GameContants.currentLevel} loaded");
            }
        }
    }
}
