using Keepfall.Desktop;
using Keepfall.Desktop.Input;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;

namespace Keepfall.App;

/// <summary>
/// --monkey SECONDS: the monkey plays the real game for that long (headless: seconds of the game's
/// clock, run as fast as the machine goes; in the window: real seconds), seeded by --seed. The run
/// fails (exit code 1) at the first error line, exception nothing caught, or stuck screen, naming the
/// seed, the moment and the monkey's last actions. When the game quits (its quit button, the back key
/// on the main panel) it is launched again in the same process, from the progress it saved, and the
/// monkey plays on. Nothing is written outside the data folder: advertisements and links open no
/// browser, and headless captures write nothing.
/// </summary>
public static class MonkeyRun
{
    /// <summary>The longest run the command line takes: a week.</summary>
    public const double MaxSeconds = 7 * 24 * 3600;

    /// <summary>Outcome of a run, for the summary and for tests.</summary>
    public sealed class Outcome
    {
        public double Seconds;
        public double RealSeconds;
        public long Frames;
        public long Actions;
        public int Launches;
        public int PilotTurns;
        public int BackgroundTrips;
        public string? Fault;
        public IReadOnlyCollection<string> LastActions = Array.Empty<string>();
        public bool Stopped;
    }

    public static int Run(AppOptions o, DataPaths paths, SettingsStore store, Log log)
    {
        int seed = o.Seed ?? Environment.TickCount;
        double seconds = o.MonkeySeconds!.Value;
        var watch = new MonkeyWatch();
        log.AddSink(watch);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // The process ends after this; the line says why.
            Console.Error.WriteLine($"monkey: FAULT: an exception nothing caught: {e.ExceptionObject} (seed {seed})");
        };
        TaskScheduler.UnobservedTaskException += (_, e) => watch.Report("an exception of a background task was never looked at: " + e.Exception.InnerException);

        bool window = !o.Headless && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Console.WriteLine($"monkey: {seconds:0.#} s {(window ? "in the window" : "headless")}, seed {seed}, ads '{GameSettings.Get("AdsProfile", AdSimulationProfile.DefaultName)}', data {paths.Root}");
        var outcome = window ? InWindow(o, paths, store, log, watch, seed, seconds) : Headless(o, paths, store, log, watch, seed, seconds);
        if (outcome == null) return DesktopHost.NoDisplayExitCode;

        Console.WriteLine($"monkey: {outcome.Seconds / 60:0.0} min of play in {outcome.RealSeconds:0.0} s, {outcome.Frames} frames, {outcome.Actions} actions " +
                          $"({outcome.Actions / Math.Max(1, outcome.Seconds):0.0} a second), {outcome.Launches} launch{(outcome.Launches == 1 ? "" : "es")}, " +
                          $"{outcome.PilotTurns} turns of the autopilot, {outcome.BackgroundTrips} trips to the background");
        foreach (var line in watch.Summary()) Console.WriteLine("monkey: " + line);
        if (outcome.Fault != null)
        {
            Console.WriteLine($"monkey: FAULT at {outcome.Seconds:0.00} s: {outcome.Fault}");
            Console.WriteLine("monkey: the last actions:");
            foreach (var a in outcome.LastActions) Console.WriteLine("monkey:   " + a);
            Console.WriteLine($"monkey: replay with --monkey {seconds:0.#} --seed {seed}" + (o.AdsProfile != null ? $" --ads {o.AdsProfile.Trim()}" : "") +
                              (window ? "" : " --headless") + " and a copy of the data folder as it was");
            return 1;
        }
        Console.WriteLine(outcome.Stopped ? "monkey: stopped by a signal" : "monkey: passed");
        return 0;
    }

    /// <summary>A frame's length: mostly 60 a second, sometimes 30 or 144, now and then a hitch as long as the window ever reports.</summary>
    public static double FrameSeconds(GameRandom rng)
    {
        float r = rng.Value;
        return r < 0.7f ? 1.0 / 60 : r < 0.85f ? 1.0 / 30 : r < 0.95f ? 1.0 / 144 : rng.Range(0.02f, (float)DesktopHost.MaxFrameSeconds);
    }

    /// <summary>
    /// The headless run, one launch of the game after another until the time is up or a fault is
    /// found. Frames follow <see cref="FrameSeconds"/>, so the same seed gives the same run.
    /// <paramref name="scenes"/> registers what is played (default: the game's scenes).
    /// </summary>
    public static Outcome Headless(AppOptions o, DataPaths paths, SettingsStore store, Log log, MonkeyWatch watch, int seed, double seconds,
        Action<Runtime>? scenes = null)
    {
        var outcome = new Outcome();
        var memory = new MonkeyMemory();
        var frames = new GameRandom(unchecked(seed * 31 + 11));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (outcome.Seconds < seconds && outcome.Fault == null && !outcome.Stopped)
        {
            if (outcome.Launches > 0) store = Relaunch(paths, log, outcome);
            var runtime = new Runtime(new RuntimeOptions
            {
                Seed = unchecked(seed + outcome.Launches),
                Settings = store,
                Log = log,
                Platform = new HeadlessPlatform(),
            });
            (scenes ?? GameScenes.Register)(runtime);
            GameApp.ApplyPlayOptions(runtime, o);
            var monkey = new Monkey(runtime, null, unchecked(seed * 7919 + outcome.Launches), memory);
            runtime.Input.Device = monkey;
            outcome.Launches++;
            using (var signals = new QuitSignals(runtime))
            {
                runtime.Boot();
                watch.Attach(runtime, outcome.Seconds);
                while (!runtime.QuitRequested && outcome.Seconds < seconds && watch.Fault == null)
                {
                    double dt = FrameSeconds(frames);
                    try
                    {
                        runtime.RunFrame(dt);
                    }
                    catch (Exception e)
                    {
                        watch.Report("an exception escaped the frame: " + e);
                        break;
                    }
                    outcome.Seconds += dt;
                    outcome.Frames++;
                    TakeOverTheViewer(runtime);
                    watch.AfterFrame(outcome.Seconds);
                    monkey.BetweenFrames();
                }
                outcome.Stopped = signals.Received;
                if (runtime.QuitRequested && !outcome.Stopped) monkey.GameQuit();
                monkey.ComeBack();
                runtime.Shutdown();
            }
            Tally(outcome, monkey, watch);
        }
        outcome.RealSeconds = clock.Elapsed.TotalSeconds;
        return outcome;
    }

    /// <summary>The run in the game window: real frames, the monkey's presses over the window's devices. Null when no window can be opened.</summary>
    private static Outcome? InWindow(AppOptions o, DataPaths paths, SettingsStore store, Log log, MonkeyWatch watch, int seed, double seconds)
    {
        var outcome = new Outcome();
        var memory = new MonkeyMemory();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (outcome.Seconds < seconds && outcome.Fault == null && !outcome.Stopped)
        {
            if (outcome.Launches > 0) store = Relaunch(paths, log, outcome);
            var platform = new DesktopPlatform(1280, 720) { OpensAddresses = false };
            var runtime = new Runtime(new RuntimeOptions
            {
                Seed = unchecked(seed + outcome.Launches),
                Settings = store,
                Log = log,
                Platform = platform,
            });
            GameScenes.Register(runtime);
            GameApp.ApplyPlayOptions(runtime, o);
            Monkey? monkey = null;
            double start = outcome.Seconds;
            int launch = outcome.Launches++;
            using var signals = new QuitSignals(runtime);
            int code = DesktopHost.Run(runtime, new DesktopOptions
            {
                Input = _ => monkey = new Monkey(runtime, new RaylibInputDevice(), unchecked(seed * 7919 + launch), memory) { Resizes = false },
                Started = rt =>
                {
                    rt.Boot();
                    watch.Attach(rt, start);
                },
                AfterFrame = (rt, _) =>
                {
                    outcome.Seconds = start + rt.Time.RealSeconds;
                    outcome.Frames++;
                    TakeOverTheViewer(rt);
                    watch.AfterFrame(outcome.Seconds);
                    monkey?.BetweenFrames();
                    return outcome.Seconds < seconds && watch.Fault == null;
                },
            });
            if (code == DesktopHost.NoDisplayExitCode && launch == 0) return null;
            if (code != 0) watch.Report($"the game window ended with exit code {code}");
            outcome.Stopped = signals.Received;
            if (monkey != null)
            {
                if (runtime.QuitRequested && !outcome.Stopped) monkey.GameQuit();
                Tally(outcome, monkey, watch);
            }
        }
        outcome.RealSeconds = clock.Elapsed.TotalSeconds;
        return outcome;
    }

    /// <summary>The game quit: a new launch in this process reads the progress the last one saved, as the next start of the program would.</summary>
    private static SettingsStore Relaunch(DataPaths paths, Log log, Outcome outcome)
    {
        log.Info($"monkey: the game quit after {outcome.Seconds:0.0} s ({outcome.LastActions.LastOrDefault()?.Trim()}); launching it again");
        GameScenes.ForgetLaunch();
        return new SettingsStore(paths.StoreFile, log);
    }

    /// <summary>
    /// The monkey is the viewer of the advertisements: it has to find their close buttons (or Esc)
    /// itself, so the stand-in viewer that closes them in runs without a window is sent away.
    /// </summary>
    private static void TakeOverTheViewer(Runtime runtime)
    {
        if (AdNetworks.Find(runtime) is { SimulatedViewer: true } networks) networks.SimulatedViewer = false;
    }

    private static void Tally(Outcome outcome, Monkey monkey, MonkeyWatch watch)
    {
        outcome.Actions += monkey.Actions;
        outcome.PilotTurns += monkey.PilotTurns;
        outcome.BackgroundTrips += monkey.BackgroundTrips;
        outcome.LastActions = monkey.Recent.ToArray();
        outcome.Fault = watch.Fault;
    }
}
