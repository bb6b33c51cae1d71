using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.App;

/// <summary>
/// --route FILE: plays a route file against the real game and reports the outcome. Exit code 0 when
/// every step held, 1 with the failing line and its reason (also for a file that cannot be read or
/// has bad lines, all of which are listed).
/// </summary>
public static class RoutePlayback
{
    public static int Run(AppOptions o, DataPaths paths, SettingsStore store, Log log)
    {
        var file = o.RouteFile!;
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"route {file}: cannot be read: {e.Message}");
            return 1;
        }
        var (steps, problems) = RouteScript.Parse(text);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine($"route {file} {p}");
            return 1;
        }

        if (!o.Headless && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            log.Info("no window back end in this build; playing the route headless");
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var input = new ScriptedInput();
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed ?? 1,
            Settings = store,
            Log = log,
            Platform = new HeadlessPlatform(),
            InputDevice = input,
        });
        GameScenes.Register(runtime);
        using var signals = new QuitSignals(runtime);
        runtime.Boot();
        var result = new RouteRunner(new HeadlessRouteHost(runtime, input, memory), paths.Screenshots).Run(steps);
        runtime.Shutdown();
        if (result.Passed)
        {
            Console.WriteLine($"route {file}: passed ({steps.Count} steps, {runtime.Time.FrameCount} frames)");
            return 0;
        }
        Console.Error.WriteLine($"route {file} {result}");
        return 1;
    }
}
