using Keepfall.Desktop;
using Keepfall.Desktop.Input;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Game.Content;

namespace Keepfall.App;

/// <summary>
/// --route FILE: plays a route file against the real game and reports the outcome: headless with
/// --headless or without a display, else in the game window. Exit code 0 when every step held, 1
/// with the failing line and its reason (also for a file that cannot be read or has bad lines, all of
/// which are listed).
/// </summary>
public static class RoutePlayback
{
    public static int Run(AppOptions o, DataPaths paths, SettingsStore store, Log log)
    {
        var file = o.RouteFile!;
        var read = SafeFile.Read(file, RouteScript.MaxFileBytes);
        if (!read.IsRead)
        {
            Console.Error.WriteLine($"route {file}: cannot be read: {read.Problem}");
            return 1;
        }
        string text = new System.Text.UTF8Encoding(false).GetString(read.Bytes).TrimStart('\uFEFF');
        var (steps, problems) = RouteScript.Parse(text);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine($"route {file} {p}");
            return 1;
        }

        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var input = new ScriptedInput();
        bool window = PlaysInWindow(o);
        var (result, frames) = window
            ? InWindow(o, paths, store, log, memory, input, steps)
            : Headless(o, paths, store, log, memory, input, steps);
        if (result == null) return 1;
        if (result.Passed)
        {
            Console.WriteLine($"route {file}: passed ({frames} frames{(window ? ", in the window" : "")})");
            return 0;
        }
        Console.Error.WriteLine($"route {file} {result}");
        return 1;
    }

    /// <summary>Whether the route is played in the game window: not asked to run headless, and a display to open it on.</summary>
    public static bool PlaysInWindow(AppOptions o) => !o.Headless && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static (RouteResult?, long) Headless(AppOptions o, DataPaths paths, SettingsStore store, Log log, MemoryLogSink memory, ScriptedInput input, List<RouteStep> steps)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed ?? 1,
            Settings = store,
            Log = log,
            Platform = new HeadlessPlatform(),
            InputDevice = input,
        });
        GameApp.InstallOptions(runtime, o);
        GameScenes.Register(runtime);
        GameApp.ApplyPlayOptions(runtime, o);
        using var signals = new QuitSignals(runtime);
        runtime.Boot();
        var host = new RouteHost(runtime, input, memory, scriptedPointer: true);
        var result = host.Play(new RouteRunner(host, paths.Screenshots), steps);
        runtime.Shutdown();
        return (result, runtime.Time.FrameCount);
    }

    private static (RouteResult?, long) InWindow(AppOptions o, DataPaths paths, SettingsStore store, Log log, MemoryLogSink memory, ScriptedInput input, List<RouteStep> steps)
    {
        var platform = new DesktopPlatform(1280, 720);
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = o.Seed ?? 1,
            Settings = store,
            Log = log,
            Platform = platform,
        });
        GameApp.InstallOptions(runtime, o);
        GameScenes.Register(runtime);
        GameApp.ApplyPlayOptions(runtime, o);
        // As in a player's launch: the loading threads' lines and textures reach the game, and the
        // log says how long a level took to load from the menu.
        runtime.AddSystem(new ContentLoadingSystem());
        var loads = new LevelLoadClock();
        var host = new RouteHost(runtime, input, memory, scriptedPointer: false);
        var runner = new RouteRunner(host, paths.Screenshots);
        IEnumerator<bool>? play = null;
        using var signals = new QuitSignals(runtime);
        int code = DesktopHost.Run(runtime, new DesktopOptions
        {
            Input = _ => new RouteInput(new RaylibInputDevice(), input),
            Shown = () => ContentLoading.Current?.WindowShown(),
            Started = rt =>
            {
                rt.Boot();
                play = runner.Start(steps);
            },
            AfterFrame = (rt, _) =>
            {
                loads.AfterFrame(rt);
                return play!.MoveNext();
            },
        });
        if (code != 0 && runner.Result == null)
        {
            Console.Error.WriteLine($"route {o.RouteFile}: the game window ended the route (exit code {code})");
            return (null, runtime.Time.FrameCount);
        }
        return (runner.Result ?? new RouteResult(false, 0, "", "the window was closed before the route ended"), runtime.Time.FrameCount);
    }
}


/// <summary>
/// The window's devices with a route's presses on top: keys and buttons held by either count as
/// held. The route's presses are kept in a state of their own, so a hold lasts as long as it should
/// although the real keyboard is read afresh every frame.
/// </summary>
public sealed class RouteInput : IInputDevice
{
    private readonly IInputDevice _real;
    private readonly ScriptedInput _route;
    private readonly InputState _routeState = new();

    public RouteInput(IInputDevice real, ScriptedInput route)
    {
        _real = real;
        _route = route;
    }

    public void Sample(InputState state, double realSeconds)
    {
        _real.Sample(state, realSeconds);
        _routeState.ClearFrameValues();
        _route.Sample(_routeState, realSeconds);
        for (int i = 0; i < state.Keys.Length; i++) state.Keys[i] |= _routeState.Keys[i];
        for (int i = 0; i < state.PadButtons.Length; i++) state.PadButtons[i] |= _routeState.PadButtons[i];
        state.GamepadConnected |= _routeState.GamepadConnected;
        state.Text.AddRange(_routeState.Text);
    }
}
