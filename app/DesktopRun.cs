using Keepfall.Desktop;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Game.Content;

namespace Keepfall.App;

/// <summary>
/// The windowed game: the runtime on the desktop platform, driven by the desktop host. With
/// <c>--smoke OUT.png</c> it shows the showcase courtyard (or the level of <c>--level</c>), writes a
/// capture of it and exits: 0 when the picture was written.
/// </summary>
public static class DesktopRun
{
    /// <summary>Frames shown before the smoke capture: enough for textures, shadows and effects to settle (longer for a level, which comes through the loading scene).</summary>
    private const int SmokeFramesDemo = 75;
    private const int SmokeFramesLevel = 300;

    public static int Run(AppOptions o, SettingsStore store, Log log)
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
        if (o.CharacterSandbox) runtime.Scenes.Register(0, CharacterSandboxScene.Recipe(o.Crowd ?? 0));
        else if (demo) runtime.Scenes.Register(0, Showcase.Courtyard(orbit: false));
        else GameScenes.Register(runtime);
        GameApp.ApplyPlayOptions(runtime, o);

        string? smokePath = smoke ? Path.GetFullPath(o.SmokeOutput!) : null;
        int captureAt = demo || o.CharacterSandbox ? SmokeFramesDemo : SmokeFramesLevel;
        var frames = o.CharacterSandbox ? new CharacterSandboxScene.FrameLog() : null;
        if (smokePath != null && SafeFile.KindOf(smokePath) == EntryKind.File) File.Delete(smokePath);

        using var signals = new QuitSignals(runtime);
        var tour = o.CharacterSandbox && smoke ? CharacterSandboxScene.SmokeTour() : null;
        if (tour != null) captureAt = int.MaxValue;
        int code = DesktopHost.Run(runtime, new DesktopOptions
        {
            Input = tour != null ? _ => tour : null,
            Icons = Task.Run(() => (IReadOnlyList<Texture>)GameIcon.WindowSizes.Select(GameIcon.Paint).ToList()),
            Started = rt => rt.Boot(),
            AfterFrame = (rt, frame) =>
            {
                frames?.Add(frame.Index, frame.Milliseconds);
                if (tour != null)
                {
                    CharacterSandboxScene.SteerTour(tour, rt);
                    // The tour's picture is taken by game time, so it shows the same moment at any frame rate.
                    if (captureAt == int.MaxValue && rt.Time.GameSeconds >= CharacterSandboxScene.TourCaptureSeconds) captureAt = (int)frame.Index;
                }
                if (o.Frames is { } limit && frame.Index >= limit) return false;
                if (smokePath == null) return true;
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
