using System.Runtime.InteropServices;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.App;

/// <summary>Boots the game: data folder, log, settings, the runtime with the game's scenes, and a host to drive it.</summary>
public static class GameApp
{
    public static int Run(AppOptions o)
    {
        var paths = DataPaths.Resolve(o.DataDir);
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        using var fileLog = new FileLogSink(paths.LogFile);
        log.AddSink(fileLog);
        if (fileLog.Note != null) log.Warn(fileLog.Note);

        GameSettings.Load(Path.Combine(AppContext.BaseDirectory, GameSettings.FileName), paths.SettingsOverrideFile, log);
        if (!string.IsNullOrWhiteSpace(o.AdsProfile)) GameSettings.Config.Set("AdsProfile", o.AdsProfile.Trim());

        var store = new SettingsStore(paths.StoreFile, log);
        LevelDevKeys.Installed = o.DevTools;
        if (!DevStart.Apply(o, store, log)) return 2;
        if (o.RouteFile != null) return RoutePlayback.Run(o, paths, store, log);
        if (o.MonkeySeconds != null) return MonkeyRun.Run(o, paths, store, log);

        if (o.Headless) return RunHeadless(o, store, log);
        return DesktopRun.Run(o, store, log);
    }

    /// <summary>
    /// What every run has: F12 for the player's screenshots, and captures named without a folder going
    /// to the data folder's screenshots (never the working folder). --touch switches the on-screen touch
    /// controls on; --dev-tools adds the developer camera with the screenshot tool.
    /// </summary>
    internal static void ApplyPlayOptions(Runtime runtime, AppOptions o)
    {
        string screenshots = DataPaths.Resolve(o.DataDir).Screenshots;
        if (runtime.Platform is Keepfall.Desktop.DesktopPlatform desktop) desktop.CaptureFolder = screenshots;
        runtime.Input.TouchMode = o.Touch;
        PlayerScreenshot.Install(runtime, screenshots);
        if (o.DevTools) DeveloperTools.Install(runtime, screenshots);
    }

    private static int RunHeadless(AppOptions o, SettingsStore store, Log log)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed ?? Environment.TickCount,
            Settings = store,
            Log = log,
            Platform = new HeadlessPlatform(),
        });
        if (o.CharacterSandbox) runtime.Scenes.Register(0, CharacterSandboxScene.Recipe(o.Crowd ?? 0));
        else GameScenes.Register(runtime);
        ApplyPlayOptions(runtime, o);
        using var signals = new QuitSignals(runtime);
        runtime.Boot();
        long limit = o.Frames ?? 600;
        var frames = o.CharacterSandbox ? new CharacterSandboxScene.FrameLog() : null;
        var watch = new System.Diagnostics.Stopwatch();
        for (long i = 0; i < limit && !runtime.QuitRequested; i++)
        {
            watch.Restart();
            runtime.RunFrame(1.0 / 60.0);
            frames?.Add(i, watch.Elapsed.TotalMilliseconds);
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
