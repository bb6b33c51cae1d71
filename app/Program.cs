using System.CommandLine;

namespace Keepfall.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress, log and screenshots (default: $XDG_CONFIG_HOME/keepfall or ~/.config/keepfall; also KEEPFALL_DATA_DIR)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no display needed)" };
        var frames = new Option<int?>("--frames") { Description = "Stop after this many frames" };
        var level = new Option<int?>("--level") { Description = "Start straight in a level (0-9), for development" };
        var mode = new Option<string?>("--mode") { Description = "Mode of --level: easy, medium or hard" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers" };
        var smoke = new Option<string?>("--smoke") { Description = "Open the window, show a demo (or --level), write a PNG there (of frame --frames, if given; every frame counts 1/60 s) and exit" };
        var route = new Option<string?>("--route") { Description = "Play a route file and exit 0 when every expectation held" };
        var touch = new Option<bool>("--touch") { Description = "Show the on-screen touch controls" };
        var devTools = new Option<bool>("--dev-tools") { Description = "Add the developer camera with the screenshot tool to every scene" };
        var ads = new Option<string?>("--ads") { Description = "Advertising simulation profile (always, never, flaky, garnet-down, cobalt-down, ...)" };
        var bench = new Option<bool>("--bench") { Description = "Play --level (default 5) in --mode (default hard) with the autopilot, or the character sandbox with --crowd, measure its frames and end with a line 'bench: {json}'" };
        var seconds = new Option<double?>("--seconds") { Description = $"Game seconds --bench measures (default {BenchOptions.DefaultSeconds:0})" };
        var fight = new Option<bool>("--fight") { Description = "With --bench: every enemy of the level goes for the player once play begins" };
        var fps = new Option<int?>("--fps") { Description = "Frames per second the window is held to (0: as fast as it can; default 60)" };
        var sandbox = new Option<bool>("--character-sandbox") { Description = "Open the character sandbox: a courtyard to try the player, the camera and the cast in" };
        var crowd = new Option<int?>("--crowd") { Description = "Extra walking characters in the character sandbox (frame times are logged at the end)" };

        var root = new RootCommand("Keepfall: a third-person castle action game")
        {
            dataDir, headless, frames, level, mode, seed, smoke, route, touch, devTools, ads, bench, sandbox, crowd, seconds, fight, fps,
        };
        root.SetAction(parse =>
        {
            var options = new AppOptions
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
                Seconds = parse.GetValue(seconds),
                Fight = parse.GetValue(fight),
                Fps = parse.GetValue(fps),
            };
            return GameApp.Run(options);
        });
        return root.Parse(args).Invoke();
    }
}
