using Keepfall.Desktop;
using Keepfall.Desktop.Input;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Game.Content;

namespace Keepfall.App;

/// <summary>
/// The windowed game: the runtime on the desktop platform, driven by the desktop host. With
/// <c>--smoke OUT.png</c> it shows the showcase courtyard (or the level of <c>--level</c>), writes a
/// capture of it and exits: 0 when the picture was written. A smoke run's frames each count 1/60 s of
/// game time, so the picture of frame N (--frames N) shows the same moment on any machine.
/// </summary>
public static class DesktopRun
{
    /// <summary>Frames shown before the smoke capture: enough for textures, shadows and effects to settle (longer for a level, which comes through the loading scene).</summary>
    private const int SmokeFramesDemo = 75;
    private const int SmokeFramesLevel = 300;

    public static int Run(AppOptions o, SettingsStore store, Log log, Func<Runtime, BenchSession>? measure = null)
    {
        var platform = new DesktopPlatform(1280, 720);
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed ?? Environment.TickCount,
            Settings = store,
            Log = log,
            Platform = platform,
        });
        bool smoke = !string.IsNullOrWhiteSpace(o.SmokeOutput);
        bool demo = smoke && o.Level is null && !o.CharacterSandbox;
        GameApp.InstallOptions(runtime, o);
        if (o.CharacterSandbox) runtime.Scenes.Register(0, CharacterSandboxScene.Recipe(o.Crowd ?? 0));
        else if (demo) runtime.Scenes.Register(0, Showcase.Courtyard(orbit: false));
        else GameScenes.Register(runtime);
        GameApp.ApplyPlayOptions(runtime, o);
        var bench = measure?.Invoke(runtime);
        var marks = new LevelLoadMarks(log);
        runtime.AddSystem(new ContentLoadingSystem());

        string? smokePath = smoke ? Path.GetFullPath(o.SmokeOutput!) : null;
        // --frames with --smoke picks the frame the picture is taken of.
        int captureAt = o.Frames is > 0 and < int.MaxValue ? (int)o.Frames.Value : demo || o.CharacterSandbox ? SmokeFramesDemo : SmokeFramesLevel;
        var frames = o.CharacterSandbox && bench == null ? new CharacterSandboxScene.FrameLog() : null;
        if (smokePath != null && SafeFile.KindOf(smokePath) == EntryKind.File) File.Delete(smokePath);

        using var signals = new QuitSignals(runtime);
        var tour = o.CharacterSandbox && smoke ? CharacterSandboxScene.SmokeTour() : null;
        if (tour != null) captureAt = int.MaxValue;
        Func<DesktopPlatform, IInputDevice>? input = tour != null ? _ => tour : null;
        // The bench plays a level with the autopilot over the window's own keyboard and mouse.
        if (bench != null && !o.CharacterSandbox) input = _ => new LevelAutopilot(runtime, new RaylibInputDevice());
        // --fps holds the window to a rate (vsync only when capped) over the player's frame cap and vsync.
        int? fps = o.Fps is int given ? Math.Max(0, given) : null;
        var loads = new LevelLoadClock();
        int code = DesktopHost.Run(runtime, new DesktopOptions
        {
            Input = input,
            TargetFps = fps,
            VSync = fps is int cap ? cap > 0 : null,
            ProfilePasses = bench?.ProfilePasses ?? false,
            RendererMade = r => bench?.UseRenderer(r),
            // A smoke run's frames all count 1/60 s, so its picture shows the same moment of the game
            // (with the same --seed) however fast the machine draws: pictures of two builds compare.
            FixedFrameSeconds = smoke ? 1.0 / 60.0 : 0,
            Icons = Task.Run(() => (IReadOnlyList<Texture>)GameIcon.WindowSizes.Select(GameIcon.Paint).ToList()),
            Shown = () => ContentLoading.Current?.WindowShown(),
            Started = rt => rt.Boot(),
            AfterFrame = (rt, frame) =>
            {
                if (marks.AfterFrame(rt)) MemorySettle.Now(log);
                if (bench != null) return bench.AfterFrame(frame);
                frames?.Add(frame.Index, frame.Milliseconds);
                loads.AfterFrame(rt);
                if (tour != null)
                {
                    CharacterSandboxScene.SteerTour(tour, rt);
                    // The tour's picture is taken by game time, so it shows the same moment at any frame rate.
                    if (captureAt == int.MaxValue && rt.Time.GameSeconds >= CharacterSandboxScene.TourCaptureSeconds) captureAt = (int)frame.Index;
                }
                if (smokePath == null) return o.Frames is not { } limit || frame.Index < limit;
                if (frame.Index == captureAt) rt.Platform.CaptureScreen(smokePath, 1);
                return frame.Index <= captureAt;
            },
        });
        frames?.Report(log);
        if (code != 0 || smokePath == null) return code;
        if (File.Exists(smokePath) && new FileInfo(smokePath).Length > 0)
        {
            log.Info($"smoke run wrote {smokePath}");
            return 0;
        }
        log.Error($"smoke run: no picture was written to {smokePath}");
        return 1;
    }
}

/// <summary>
/// Times each level load as the player waits for it: from the frame that left the main menu for the
/// loading scene to the end of the first drawn frame of the gameplay scene, and logs it.
/// </summary>
internal sealed class LevelLoadClock
{
    private int _lastScene = -1;
    private long _leftMenu;
    private bool _gameplayBuilt;

    public void AfterFrame(Runtime rt)
    {
        int scene = rt.Scenes.ActiveScene?.BuildIndex ?? -1;
        if (_gameplayBuilt && _leftMenu != 0)
        {
            // The scene was built at the end of the last frame; this one was its first, now drawn.
            var ms = System.Diagnostics.Stopwatch.GetElapsedTime(_leftMenu).TotalMilliseconds;
            rt.Log.Info($"level {GameContants.currentLevel} loaded in {ms:0} ms (from leaving the menu to its first frame)");
            _leftMenu = 0;
        }
        _gameplayBuilt = false;
        if (scene == _lastScene) return;
        if (_lastScene == (int)GameContants.SceneNames.MainMenu && scene == (int)GameContants.SceneNames.Loading)
            _leftMenu = System.Diagnostics.Stopwatch.GetTimestamp();
        else if (scene == (int)GameContants.SceneNames.GamePlay)
            _gameplayBuilt = true;
        _lastScene = scene;
    }
}
