/*
 * Checks the simulated ad networks for delivery on the main thread, real-time latency, repeatable
 * outcomes, profile lookup and scripted loads. The tests get a world from NetworkKit, start
 * requests, and step the host so that callbacks can arrive. A request made before initialization
 * has finished would spoil the timing, so the tests run the host for a moment after Initialize.
 */
using Keepfall.Engine;
using Keepfall.Networks.Cobalt;
using Keepfall.Networks.Garnet;

namespace Keepfall.Networks.Tests;

public class NetworkTests
{
    [Fact]
    public void EventsPostedFromAnotherThreadArriveOnTheMainThreadInTheFrameLoop()
    {
        using var host = NetworkKit.World(NetworkKit.Quick(), out var nets);
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, FramePhase Phase)>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 20; i++) nets.Post(() => seen.Add((Environment.CurrentManagedThreadId, host.Runtime.Phase)));
        });
        worker.Start();
        // Join ensures that all 20 posts are queued before the list is checked, so an empty list
        // proves the callbacks are waiting rather than that the worker has not started.
        worker.Join();
        Assert.Empty(seen); // nothing runs until a frame delivers it
        host.Step();
        Assert.Equal(20, seen.Count);
        Assert.All(seen, s => Assert.Equal((mainThread, FramePhase.Input), s));
    }

    [Fact]
    public void LatenciesAndVideosRunInRealTimeWhateverTheTimeScale()
    {
        using var host = NetworkKit.World(NetworkKit.Quick(new AdFormatProfile { MinLatency = 1.5, MaxLatency = 1.5 }), out var nets);
        // At this scale 1.5 s of game time would take 1500 real seconds, far beyond the 5 s limit
        // below, so a latency counted in scaled time could not pass.
        host.Runtime.Time.TimeScale = 0.001f;
        var journal = new CobaltJournal(host.Runtime);
        nets.Cobalt.Initialize("game", false, journal);
        host.RunFor(0.2);
        nets.Cobalt.Load("Rewarded_Test", journal);
        var loadedAfter = host.MeasureUntil(() => journal.Calls.Contains("loaded Rewarded_Test"), 5);
        // The lower bound allows only rounding error, and the upper one adds two frames of 1/60 s,
        // giving about 1.533 s, because a result can be noticed only on a frame.
        Assert.InRange(loadedAfter!.Value, 1.5 - 1e-6, 1.5 + 2.0 / 60);

        nets.Cobalt.Show("Rewarded_Test", journal);
        var done = host.MeasureUntil(() => nets.Screens.Current is { VideoFinished: true }, 5);
        Assert.InRange(done!.Value, 2.0 - 1e-6, 2.0 + 2.0 / 60);
    }

    [Fact]
    public void TheSameSeedAndRequestsGiveTheSameAds()
    {
        // Plays one whole session in a fresh world and flattens it to a string. Garnet's outcomes
        // come first and Cobalt's journal after them, so order is compared within each network but
        // not between the two.
        string Run(int seed)
        {
            using var host = NetworkKit.World(AdSimulationProfile.BuiltIn["flaky"], out var nets, seed);
            var journal = new CobaltJournal(host.Runtime);
            nets.Cobalt.Initialize("game", false, journal);
            nets.Garnet.Initialize(_ => { });
            host.RunFor(4);
            var outcomes = new List<string>();
            for (int i = 0; i < 12; i++)
            {
                var ad = nets.Garnet.CreateInterstitialAd("unit");
                ad.OnAdLoaded += (_, _) => outcomes.Add("filled");
                ad.OnAdFailedToLoad += (_, e) => outcomes.Add(e.LoadError.Message);
                ad.LoadAd(new GarnetAdRequest());
                nets.Cobalt.Load("Interstitial_Test", journal);
                host.RunFor(7);
            }
            return string.Join("|", outcomes.Concat(journal.Calls));
        }

        Assert.Equal(Run(42), Run(42));
        // Two runs without any ads would also be equal. These checks make sure that seed 42 yields
        // both a fill and a failure, so the comparison above covers both paths.
        Assert.Contains("filled", Run(42));
        Assert.Contains("load failed", Run(42));
    }

    /// <summary>
    /// Names are matched without regard to case or surrounding spaces. A blank or null name quietly
    /// gives the realistic profile, while an unknown one gives the same profile plus a message
    /// quoting the name.
    /// </summary>
    [Theory]
    [InlineData("always", "always", false)]
    [InlineData("  Garnet-Down ", "garnet-down", false)]
    [InlineData("", "realistic", false)]
    [InlineData(null, "realistic", false)]
    [InlineData("sometimes", "realistic", true)]
    public void ProfilesAreChosenByNameWithTheRealisticMixAsDefault(string? name, string expected, bool complains)
    {
        var p = AdSimulationProfile.Named(name, out var problem);
        Assert.Equal(expected, p.Name);
        Assert.Equal(complains, problem != null);
        if (complains) Assert.Contains("'sometimes'", problem);
    }

    [Fact]
    public void ALoadScriptIsPlayedInOrderBeforeTheRates()
    {
        // Three scripted results, then a fill rate of 1: the four loads below must fail, fill,
        // fail and fill, the last one decided by the rate because the script has run out.
        var f = new AdFormatProfile { MinLatency = 0.1, MaxLatency = 0.1, FillRate = 1, LoadScript = new[] { false, true, false } };
        using var host = NetworkKit.World(NetworkKit.Quick(f), out var nets);
        var journal = new CobaltJournal(host.Runtime);
        nets.Cobalt.Initialize("game", false, journal);
        host.RunFor(0.2);
        for (int i = 0; i < 4; i++)
        {
            nets.Cobalt.Load("Interstitial_Test", journal);
            // Waiting 0.2 s outlasts the 0.1 s latency, so each result is journalled before the
            // next request and the order of the lines is fixed.
            host.RunFor(0.2);
        }
        Assert.Equal(new[] { "init", "load failed Interstitial_Test NoFill", "loaded Interstitial_Test", "load failed Interstitial_Test NoFill", "loaded Interstitial_Test" }, journal.Calls);
    }
}
