using System.Numerics;
using Keepfall.App;
using Keepfall.Engine;
using Keepfall.Engine.Tests;

namespace Keepfall.Game.Tests;

/// <summary>
/// The monkey and its watch: a fault is told apart from a game that merely plays on, a quit launches
/// the game again from what it saved, and a seed gives the same run twice.
/// </summary>
public sealed class MonkeyTests
{
    private static MonkeyRun.Outcome Play(ScratchFolder dir, double seconds, int seed = 3, Action<Runtime>? scenes = null)
    {
        var paths = new DataPaths(dir.Root);
        var log = new Log();
        var watch = new MonkeyWatch();
        log.AddSink(watch);
        var outcome = MonkeyRun.Headless(new AppOptions { DataDir = dir.Root, Headless = true }, paths, new SettingsStore(paths.StoreFile, log), log, watch, seed, seconds, scenes);
        GameHost.ResetProcessState();
        return outcome;
    }

    private static Action<Runtime> Fixture(string name, Action<SceneBuilder, UiBuilder, Transform> build) => rt =>
        rt.Scenes.Register(0, new DelegateSceneRecipe(name, s =>
        {
            var ui = new UiBuilder();
            var canvas = ui.Canvas("Screen", sortOrder: 0, blocksInput: name == "nothing to press");
            s.Add(canvas.SceneObject);
            build(s, ui, canvas.Transform);
        }));

    private static Action<Runtime> Fixture(string name) => name switch
    {
        // A screen that takes every input and offers nothing: an advertisement that never closes, say.
        "nothing to press" => Fixture(name, (_, ui, t) => ui.Backdrop(t)),
        "a button that does nothing" => Fixture(name, (_, ui, t) => ui.Button(t, "IdleBtn", "Nothing", new Vector2(300, 80))),
        "a game that throws at a key" => Fixture(name, (s, ui, t) =>
        {
            ui.Button(t, "IdleBtn", "Nothing", new Vector2(300, 80));
            s.Create("Fragile").AddComponent<ThrowsAtAKey>();
        }),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("nothing to press", "stuck: for 60 s nothing on screen changed")]
    [InlineData("a button that does nothing", null)]
    [InlineData("a game that throws at a key", "ThrowsAtAKey.OnFrame threw InvalidOperationException")]
    public void TheWatchTellsAFaultFromAGameThatPlaysOn(string fixture, string? fault)
    {
        using var dir = new ScratchFolder();
        var outcome = Play(dir, seconds: 180, scenes: Fixture(fixture));
        if (fault == null)
        {
            Assert.Null(outcome.Fault);
            Assert.True(outcome.Seconds >= 180);
            Assert.True(outcome.Actions > 180, $"{outcome.Actions} actions in 3 minutes");
            return;
        }
        Assert.Contains(fault, outcome.Fault);
        // The run stops where the fault is met, and a stuck screen is one only after a full minute
        // (the screenshot key's notice, say, is the game answering).
        Assert.True(outcome.Seconds < 180);
        if (fixture == "nothing to press") Assert.True(outcome.Seconds >= MonkeyWatch.StuckSeconds);
        Assert.NotEmpty(outcome.LastActions);
    }

    [Fact]
    public void AQuitLaunchesTheGameAgainFromWhatItSaved()
    {
        using var dir = new ScratchFolder();
        var starts = new List<int>();
        var outcome = Play(dir, seconds: 240, scenes: Fixture("quitter", (s, ui, t) =>
        {
            var quitter = s.Create("Quitter").AddComponent<CountsItsQuits>();
            quitter.Starts = starts;
            ui.Button(t, "QuitBtn", "Quit", new Vector2(300, 80), onClick: quitter.Quit);
            ui.Button(t, "StayBtn", "Stay", new Vector2(300, 80), position: new Vector2(0, -200));
        }));
        Assert.Null(outcome.Fault);
        Assert.True(outcome.Launches >= 3, $"{outcome.Launches} launches");
        // Each launch starts from the count the one before saved on its way out.
        Assert.Equal(Enumerable.Range(0, outcome.Launches), starts);
        Assert.Equal(outcome.Launches - 1, SettingsFile.ReadFrom(new DataPaths(dir.Root).StoreFile).Ints["QUITS"]);
    }

    [Fact]
    public void TheSameSeedPlaysTheGameTheSameWay()
    {
        string[] Run(int seed)
        {
            using var dir = new ScratchFolder();
            var outcome = Play(dir, seconds: 45, seed);
            Assert.Null(outcome.Fault);
            return outcome.LastActions.Append($"{outcome.Frames} frames, {outcome.Actions} actions, {outcome.Launches} launches").ToArray();
        }
        var first = Run(5);
        Assert.Equal(first, Run(5));
        Assert.NotEqual(first, Run(6));
    }

    private sealed class ThrowsAtAKey : Behaviour
    {
        protected override void OnFrame()
        {
            if (Input.AnyKeyDown()) throw new InvalidOperationException("a key nobody expected");
        }
    }

    private sealed class CountsItsQuits : Behaviour
    {
        public List<int> Starts = new();

        protected override void OnFirstFrame() => Starts.Add(Settings.GetInt("QUITS", 0));

        public void Quit()
        {
            Settings.SetInt("QUITS", Settings.GetInt("QUITS", 0) + 1);
            Platform.Quit();
        }
    }
}
