using System.Runtime.InteropServices;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Game.Content;

namespace Keepfall.App;

/// <summary>Boots the game: data folder, log, settings, the runtime with the game's scenes, and a host to drive it.</summary>
public static class GameApp
{
    public static int Run(AppOptions o)
    {
        var paths = DataPaths.Resolve(o.DataDir);
        // The window's game starts making its sounds and pictures at once, beside the window opening
        // (a route played in the window too: it launches as a player's game does, and its launch
        // figures are a player's); runs without a window make them when first asked, so every such
        // run goes the same way.
        if (!o.Headless && (o.RouteFile == null || RoutePlayback.PlaysInWindow(o))) ContentLoading.Begin(paths.CacheFolder);
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using var fileLog = new FileLogSink(paths.LogFile);
        log.AddSink(fileLog);
        if (fileLog.Note != null) log.Warn(fileLog.Note);

        GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), paths.SettingsOverrideFile, log);
        if (!string.IsNullOrWhiteSpace(o.AdsProfile)) GameSettings.Config.Set("AdsProfile", o.AdsProfile.Trim());

        BenchOptions? bench = null;
        if (o.Bench)
        {
            bench = BenchOptions.From(o, out var why);
            if (bench == null)
            {
                Console.Error.WriteLine(why);
                return 2;
            }
            o = bench.Apply(o);
        }

        var store = new SettingsStore(paths.StoreFile, log);
        LevelDevKeys.Installed = o.DevTools;
        if (!DevStart.Apply(o, store, log)) return 2;
        if (o.RouteFile != null) return RoutePlayback.Run(o, paths, store, log);
        if (o.MonkeySeconds != null) return MonkeyRun.Run(o, paths, store, log);

        BenchSession? session = null;
        Func<Runtime, BenchSession>? measure = bench == null ? null : rt => session = new BenchSession(bench, rt);
        int code = o.Headless ? RunHeadless(o, store, log, measure) : DesktopRun.Run(o, store, log, measure);
        if (bench == null) return code;
        if (session is not { Measured: true })
        {
            log.Error("bench: nothing was measured");
            return code == 0 ? 1 : code;
        }
        // The figures are the run's last line, on standard output as they are and in the log file.
        log.Info(session.Result().ToLine());
        return code;
    }

    /// <summary>
    /// The player's options from options.json in the data folder, applied to the runtime before its
    /// scenes are registered (a runtime made for the game gets them first, so the window opens as the
    /// player left it).
    /// </summary>
    internal static GameOptions InstallOptions(Runtime runtime, AppOptions o)
    {
        var paths = DataPaths.Resolve(o.DataDir);
        return GameOptions.Install(runtime, OptionsFile.Load(paths.OptionsFile, GameOptions.All, runtime.Log));
    }

    /// <summary>
    /// What every run has: F12 for the player's screenshots (photo mode captures through it too), and
    /// captures named without a folder going to the data folder's screenshots (never the working
    /// folder). --touch switches the on-screen touch controls on (whatever the options say);
    /// --dev-tools adds the developer camera with the screenshot tool.
    /// </summary>
    internal static void ApplyPlayOptions(Runtime runtime, AppOptions o)
    {
        string screenshots = DataPaths.Resolve(o.DataDir).Screenshots;
        if (runtime.Platform is Keepfall.Desktop.DesktopPlatform desktop) desktop.CaptureFolder = screenshots;
        if (o.Touch)
        {
            runtime.Input.TouchMode = true;
            if (GameOptions.Of(runtime) is { } options) options.TouchFromCommandLine = true;
        }
        PlayerScreenshot.Install(runtime, screenshots);
        if (o.DevTools) DeveloperTools.Install(runtime, screenshots);
    }

    private static int RunHeadless(AppOptions o, SettingsStore store, Log log, Func<Runtime, BenchSession>? measure)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed ?? Environment.TickCount,
            Settings = store,
            Log = log,
            Platform = new HeadlessPlatform(),
        });
        InstallOptions(runtime, o);
        // Nobody sees this run: what only feeds the picture is left out (the game plays the same).
        runtime.PictureWork = false;
        if (o.CharacterSandbox) runtime.Scenes.Register(0, CharacterSandboxScene.Recipe(o.Crowd ?? 0));
        else GameScenes.Register(runtime);
        ApplyPlayOptions(runtime, o);
        using var signals = new QuitSignals(runtime);
        var bench = measure?.Invoke(runtime);
        if (bench != null && !o.CharacterSandbox) LevelAutopilot.Attach(runtime);
        runtime.Boot();
        long limit = bench != null ? long.MaxValue : o.Frames ?? 600;
        var frames = o.CharacterSandbox && bench == null ? new CharacterSandboxScene.FrameLog() : null;
        var marks = new LevelLoadMarks(log);
        var watch = new System.Diagnostics.Stopwatch();
        for (long i = 0; i < limit && !runtime.QuitRequested; i++)
        {
            watch.Restart();
            runtime.RunFrame(1.0 / 60.0);
            frames?.Add(i, watch.Elapsed.TotalMilliseconds);
            if (i == 0) log.Info("startup: first frame");
            if (marks.AfterFrame(runtime)) MemorySettle.Now(log);
            if (bench != null && !bench.AfterFrame()) break;
        }
        frames?.Report(log);
        runtime.Shutdown();
        log.Info($"headless run ended after {runtime.Time.FrameCount} frames");
        return 0;
    }
}

/// <summary>
/// Turns SIGINT (Ctrl+C), SIGTERM (asked to stop) and SIGHUP (the terminal was closed) into a normal
/// quit: the frame loop ends and the runtime shuts down with the exit save.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public static readonly PosixSignal[] Handled = { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP };

    private readonly List<PosixSignalRegistration> _registrations = new();

    public QuitSignals(Runtime runtime)
    {
        foreach (var signal in Handled)
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, c =>
                {
                    c.Cancel = true;
                    Received = true;
                    runtime.RequestQuitFromSignal(c.Signal.ToString());
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows has no SIGHUP; the others still quit normally.
            }
        }
    }

    /// <summary>Whether one of the signals came (the quit was asked for from outside, not by the game).</summary>
    public bool Received { get; private set; }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}

/// <summary>--level and --mode: start straight in a level, with the stored progress loaded as the menu would.</summary>
public static class DevStart
{
    public static bool Apply(AppOptions o, SettingsStore store, Log log)
    {
        if (o.Level is null && o.Mode is null) return true;
        int level = o.Level ?? 0;
        if (level < 0 || level >= GameContants.Total_Levels)
        {
            Console.Error.WriteLine($"--level must be 0 to {GameContants.Total_Levels - 1}");
            return false;
        }
        GameContants.GamePlayMode mode;
        switch ((o.Mode ?? "easy").Trim().ToLowerInvariant())
        {
            case "easy": mode = GameContants.GamePlayMode.Easy; break;
            case "medium": mode = GameContants.GamePlayMode.Medium; break;
            case "hard": mode = GameContants.GamePlayMode.Hard; break;
            default:
                Console.Error.WriteLine("--mode must be easy, medium or hard");
                return false;
        }
        // Read the progress first, so that finishing the level adds to the real balance instead of
        // overwriting it with an empty one.
        ProgressLoader.LoadOnce(store, log);
        GameContants.currentLevel = level;
        GameContants.currentGPMOde = mode;
        GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
        return true;
    }
}
