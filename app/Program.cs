/*
 * Turns the arguments into an AppOptions and passes it to the game, whose int result becomes the
 * process's exit code. Command declares the options, hangs checks on them through InRange, OneOf,
 * NotAFileOfAnotherKind and a few inline validators, then gathers them under one root command. The
 * checks run while the arguments are parsed, and one error is enough to keep the root's action
 * from running. The option objects double as keys: the validators and the action capture them to
 * look up what was typed.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;

namespace Keepfall.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // The launch's log lines count from the process's start: the clock is read first of all.
        Keepfall.Engine.StartupClock.Touch();
        // Parse only collects values and errors; Invoke then either prints the errors or runs the
        // action, which calls GameApp.Run. As the game is passed in as a delegate, Command can be
        // exercised with another function and no game started.
        return Command(GameApp.Run).Parse(args).Invoke();
    }

    /// <summary>
    /// The command line: every option with its check, so that a bad value stops the start with a
    /// clear message and exit code 1 before anything runs. <paramref name="run"/> plays what was asked.
    /// </summary>
    public static RootCommand Command(Func<AppOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress, log and screenshots (default: KEEPFALL_DATA_DIR, else ~/.config/keepfall on Linux, %APPDATA%\\Keepfall on Windows, ~/Library/Application Support/Keepfall on macOS)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no display needed)" };
        // The numeric options are nullable so that "not given" stays apart from zero: --level 0 is
        // a real level and --fps 0 a real setting, while leaving them out yields null.
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames (1 or more)" };
        var level = new Option<int?>("--level") { Description = $"Start straight in a level (0-{GameContants.Total_Levels - 1}), for development" };
        var mode = new Option<string?>("--mode") { Description = "Mode of --level: easy, medium or hard" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers (any whole number)" };
        var smoke = new Option<string?>("--smoke") { Description = "Open the window, show a demo (or --level), write a PNG there (of frame --frames, if given; every frame counts 1/60 s) and exit" };
        var route = new Option<string?>("--route")
        {
            Description = "Play a route file and exit 0 when every expectation held. One command a line: wait SECONDS, click NAME, key KEY, "
                + "hold KEY SECONDS, expect-log TEXT, expect-visible NAME, expect-hidden NAME, expect-setting KEY VALUE|absent (flushes the "
                + "settings and reads the value from the file on disk, so it fails when nothing could be saved), expect-state FIELD VALUE, "
                + "screenshot FILE, quit; # starts a comment. A route without steps fails (see tests/routes/README.md)",
        };
        var touch = new Option<bool>("--touch") { Description = "Show the on-screen touch controls" };
        var devTools = new Option<bool>("--dev-tools") { Description = "Add the developer camera with the screenshot tool to every scene" };
        var ads = new Option<string?>("--ads") { Description = $"Advertising simulation profile ({string.Join(", ", AdSimulationProfile.Names)})" };
        var bench = new Option<bool>("--bench") { Description = "Play --level (default 5) in --mode (default hard) with the autopilot, or the character sandbox with --crowd, measure its frames and end with a line 'bench: {json}'" };
        var seconds = new Option<double?>("--seconds") { Description = $"Game seconds --bench measures (default {BenchOptions.DefaultSeconds:0}; more than 0, at most 3600)" };
        var fight = new Option<bool>("--fight") { Description = "With --bench: every enemy of the level goes for the player once play begins, and stays on it" };
        var fps = new Option<int?>("--fps") { Description = "Frames per second the window is held to (0: as fast as it can, else 10 to 1000); without it, the frame cap of options.json (60 unless set)" };
        var sandbox = new Option<bool>("--character-sandbox") { Description = "Open the character sandbox: a courtyard to try the player, the camera and the cast in" };
        var monkey = new Option<double?>("--monkey")
        {
            Description = "Let a monkey play for this many seconds (headless: seconds of the game's clock, run as fast as it goes): random keys, "
                + "gamepad, mouse, clicks on the controls of every screen, seeded by --seed. Exits 1 at the first error line, uncaught exception "
                + "or stuck screen; a quit launches the game again. Needs --data-dir (the monkey changes the progress it plays with)",
        };
        var crowd = new Option<int?>("--crowd") { Description = $"Extra walking characters in the character sandbox (0-{MaxCrowd}; frame times are logged at the end)" };

        // int.MaxValue stands for "no upper limit" and selects the shorter message: --frames 0
        // gives "--frames must be 1 or more, not 0".
        InRange(frames, 1, int.MaxValue);
        InRange(level, 0, GameContants.Total_Levels - 1);
        InRange(crowd, 0, MaxCrowd);
        monkey.Validators.Add(result =>
        {
            // The range is written as a negated "inside" test so that NaN is refused too: both
            // comparisons are false for NaN, and the negation turns that into an error.
            if (ValueOf<double?>(result) is double v && !(v > 0 && v <= MonkeyRun.MaxSeconds))
                result.AddError($"--monkey must be more than 0 and at most {MonkeyRun.MaxSeconds:0} seconds, not {v}");
        });
        InRange(fps, 0, FramePacerMaxFps);
        seconds.Validators.Add(result =>
        {
            // NaN would slip through v <= 0 and v > 3600, since both are false for it, hence the
            // IsFinite test. The invariant culture keeps the decimal point in the message whatever
            // the system's language.
            if (ValueOf<double?>(result) is double v && (!double.IsFinite(v) || v <= 0 || v > 3600))
                result.AddError($"{seconds.Name} must be more than 0 and at most 3600, not {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        });
        // The check forgives case and outer spaces but does not rewrite the value: --mode HARD
        // passes and reaches AppOptions.Mode as HARD, so whoever reads it must be as tolerant.
        OneOf(mode, "easy", "medium", "hard");
        OneOf(ads, AdSimulationProfile.Names.ToArray());
        NotAFileOfAnotherKind(dataDir, EntryKind.Folder, "a folder");
        NotAFileOfAnotherKind(smoke, EntryKind.File, "a picture file");

        // An option takes effect only once it is listed here; one that is declared above but left
        // out would be refused on the command line as unknown.
        var root = new RootCommand("Keepfall: a third-person castle action game")
        {
            dataDir, headless, frames, level, mode, seed, smoke, route, touch, devTools, ads, bench, sandbox, crowd, seconds, fight, fps, monkey,
        };
        // These rules span several options, so they sit on the root, whose result can look up each
        // option's own result.
        root.Validators.Add(result =>
        {
            // The parser can make a result for an option nobody typed, marked Implicit. The
            // pattern therefore treats a missing result and an implicit one alike: both mean "not
            // given".
            if (result.GetResult(monkey) is not { Implicit: false }) return;
            // Either source of a folder is enough, and a variable holding only spaces counts as
            // unset.
            if (result.GetResult(dataDir) is not { Implicit: false } && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("KEEPFALL_DATA_DIR")))
                result.AddError("--monkey needs --data-dir (or KEEPFALL_DATA_DIR): the monkey would change your own progress");
            // Being typed is what counts here, not the value, and each clash adds its own error:
            // --monkey 60 with --route and --bench reports two.
            foreach (var other in new Option[] { route, smoke, bench, sandbox })
                if (result.GetResult(other) is { Implicit: false })
                    result.AddError($"--monkey cannot be combined with {other.Name}");
        });
        // Reached only when no check failed. Options left out arrive as null, or false for the
        // switches, so run has to supply the defaults. A new option needs its line here as well as
        // in the root's list.
        root.SetAction(parse => run(new AppOptions
        {
            DataDir = parse.GetValue(dataDir),
            Headless = parse.GetValue(headless),
            Frames = parse.GetValue(frames),
            Level = parse.GetValue(level),
            Mode = parse.GetValue(mode),
            Seed = parse.GetValue(seed),
            SmokeOutput = parse.GetValue(smoke),
            RouteFile = parse.GetValue(route),
            Touch = parse.GetValue(touch),
            DevTools = parse.GetValue(devTools),
            AdsProfile = parse.GetValue(ads),
            Bench = parse.GetValue(bench),
            CharacterSandbox = parse.GetValue(sandbox),
            Crowd = parse.GetValue(crowd),
            MonkeySeconds = parse.GetValue(monkey),
            Seconds = parse.GetValue(seconds),
            Fight = parse.GetValue(fight),
            Fps = parse.GetValue(fps),
        }));
        return root;
    }

    /// <summary>The highest frame rate the window can be held to.</summary>
    public const int FramePacerMaxFps = Keepfall.Desktop.FramePacer.MaxFps;

    /// <summary>The most extra characters the character sandbox walks.</summary>
    public const int MaxCrowd = 200;

    private static void InRange(Option<int?> option, int min, int max)
    {
        option.Validators.Add(result =>
        {
            // Both ends are allowed. Null, meaning not given or not convertible, does not match
            // "int v" and so passes.
            if (ValueOf<int?>(result) is int v && (v < min || v > max))
                result.AddError(max == int.MaxValue ? $"{option.Name} must be {min} or more, not {v}" : $"{option.Name} must be {min} to {max}, not {v}");
        });
    }

    private static void OneOf(Option<string?> option, params string[] allowed)
    {
        option.Validators.Add(result =>
        {
            var v = ValueOf<string?>(result);
            if (v != null && !allowed.Contains(v.Trim(), StringComparer.OrdinalIgnoreCase))
                result.AddError($"{option.Name} must be one of {string.Join(", ", allowed)}, not '{RouteScript.Printable(v)}'");
        });
    }

    /// <summary>The option's value, or the default when it could not be converted (the parser reports that itself).</summary>
    private static T? ValueOf<T>(OptionResult result)
    {
        // For --frames abc the conversion throws and null comes back, so the range check stays
        // silent and the user sees one error instead of two. Callers must ask for a nullable type:
        // with plain int the default would be 0 and be judged as if typed.
        try { return result.GetValueOrDefault<T>(); }
        catch (InvalidOperationException) { return default; }
    }

    /// <summary>A path option whose path, when something is there, must be of the kind it names.</summary>
    private static void NotAFileOfAnotherKind(Option<string?> option, EntryKind wanted, string words)
    {
        option.Validators.Add(result =>
        {
            var v = ValueOf<string?>(result);
            if (v == null) return;
            // A blank path or one with a NUL character names nothing on disk, so it is reported
            // and the check ends before KindOf is asked.
            if (string.IsNullOrWhiteSpace(v) || v.Contains('\0'))
            {
                result.AddError($"{option.Name} needs a path");
                return;
            }
            var kind = SafeFile.KindOf(v);
            // EntryKind.None passes, so a path that does not exist yet is accepted. With an
            // existing folder, --smoke shots gives "--smoke shots is a folder, not a picture
            // file".
            if (kind != EntryKind.None && kind != wanted)
                result.AddError($"{option.Name} {RouteScript.Printable(v)} is {Describe(kind)}, not {words}");
        });
    }

    /// <summary>
    /// The last arm would also catch None, but the caller has already let that kind through.
    /// </summary>
    private static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.File => "a file",
        EntryKind.Folder => "a folder",
        _ => "a pipe, socket or device",
    };
}
