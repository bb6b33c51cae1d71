/*
 * Measures the ad screens in two ways, both on a headless host with simulated networks.
 * AdsBenchmark times single calls under BenchmarkDotNet: a setup method builds the scene and loads
 * the ads, the frame benchmarks then run one frame a call, and Cleanup disposes of the host.
 * AdsSessionBench instead steps a whole session in simulated time, asks for ads at fixed moments
 * and reports what was shown and paid.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;
using Keepfall.Networks.Garnet;

namespace Keepfall.Bench;

/// <summary>
/// What the advertising costs: painting an ad's picture, and a frame with a banner up, and with a
/// rewarded video up over it (a video long enough to stay up however long the run goes).
/// </summary>
[Micro("ads", "ad screens: picture painting, frame cost with a banner and with a full-screen video up")]
public class AdsBenchmark
{
    /// <summary>
    /// Filled by Banner, and used by Video, the frame benchmarks and Cleanup. Picture has no setup,
    /// so they stay null there.
    /// </summary>
    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;
    private AdNetworks _networks = null!;

    [GlobalSetup(Target = nameof(BannerFrame))]
    public void Banner()
    {
        _host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("bench", s => s.Create("Ground"))));
        _host.Boot();
        _runtime = _host.Runtime;
        var always = AdSimulationProfile.BuiltIn["always"];
        // 100000 seconds is six million frames of 1/60 s; if the video ended sooner, VideoFrame
        // would go on to time frames without it.
        var nets = AdNetworks.Install(_runtime, always with
        {
            Garnet = always.Garnet with { RewardedVideoSeconds = 100000, RewardedCloseAfter = 100000 },
        }, seed: 1);
        nets.SimulatedViewer = false;
        nets.Garnet.Initialize(_ => { });
        var banner = nets.Garnet.CreateBannerView("bench/banner", GarnetAdSize.Banner, GarnetAdPosition.Top);
        banner.LoadAd(new GarnetAdRequest());
        // Two simulated seconds pass here, so the load requested above has time to happen outside
        // the timings.
        for (int i = 0; i < 120; i++) _runtime.RunFrame(1.0 / 60);
        _networks = nets;
    }

    [GlobalSetup(Target = nameof(VideoFrame))]
    public void Video()
    {
        // Must come first: it makes the host and sets _networks, which the next line uses.
        Banner();
        var video = _networks.Garnet.CreateRewardedAd("bench/rewarded");
        video.LoadAd(new GarnetAdRequest());
        for (int i = 0; i < 60; i++) _runtime.RunFrame(1.0 / 60);
        video.Show();
        _runtime.RunFrame(1.0 / 60);
        Console.WriteLine($"// draw commands with the video up: {_runtime.Ui.DrawList.Items.Length}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The cleanup has no target, so it also runs after Picture, which never made a host.
        if (_host == null) return;
        Console.WriteLine($"// full-screen ad at the end: {(_networks.Screens.IsFullScreenShowing ? "up" : "none")}");
        _host.Dispose();
    }

    [Benchmark(Description = "ad picture 192x192, paint")]
    public object Picture() => AdArt.Emblem(AdCreative.Catalogue[0]);

    [Benchmark(Description = "frame with a banner")]
    public void BannerFrame() => _runtime.RunFrame(1.0 / 60);

    [Benchmark(Description = "frame with a rewarded video up")]
    public void VideoFrame() => _runtime.RunFrame(1.0 / 60);
}

/// <summary>Ten minutes of play under the default profile with the callers' habits: what a session shows and pays.</summary>
public sealed class AdsSessionBench : IBenchmark
{
    public string Name => "ads-session";

    public string Description => "ten minutes of play under the default ad profile: interstitials shown, rewards paid, real time taken";

    private sealed class FortuneWheelManager : Behaviour
    {
        /// <summary>
        /// Coins received in total; Run divides it by the reward for one video to count the
        /// rewards.
        /// </summary>
        public int paid;

        public void AddedRewardedCoins(int pCoins) => paid += pCoins;
    }

    /// <summary>Ten minutes under the default profile with the callers' habits (see the soak test).</summary>
    public void Run(BenchContext ctx)
    {
        GameContants.ResetForNewRun();
        // Static, so an instance left by an earlier run is cleared; the one read after Boot must
        // belong to this session.
        AdsManager.adsInitializer = null;
        var config = new AppConfig(GameSettings.BuiltIn);
        string shipped = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "app", GameSettings.FileName);
        if (!config.LoadFile(shipped, null)) Console.WriteLine("  (shipped settings file not found; ads will not load)");
        GameSettings.Use(config);
        FortuneWheelManager? wheel = null;
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("session", s =>
        {
            s.Create("AdsManager").AddComponent<AdsManager>();
            wheel = s.Create("Wheel").AddComponent<FortuneWheelManager>();
        })), seed: 77) { FailOnErrors = false };
        host.Boot();
        var rt = host.Runtime;
        var m = AdsManager.adsInitializer!;
        var nets = m.Networks!;
        int seconds = ctx.Quick ? 120 : 600, requests = 0;
        var sw = Stopwatch.StartNew();
        for (int second = 1; second <= seconds; second++)
        {
            for (int f = 0; f < 60; f++) rt.RunFrame(1.0 / 60);
            // A request due in this second is dropped, not put off.
            if (nets.Screens.IsFullScreenShowing) continue;
            if (second % 30 == 0) m.showInterstitialAdsInCounter();
            // Due at 20, 65, 110 and so on, 13 times in 600 seconds, and never together with an
            // interstitial, since none of these is a multiple of 30. Counted only when a video is
            // available.
            if (second % 45 == 20 && m.CheckRewardedVideoAvailable()) { m.ShowRewardedAdToUser(wheel!, ""); requests++; }
        }
        sw.Stop();
        var h = nets.History;
        ctx.Report("session: simulated minutes / real seconds", $"{seconds / 60} / {sw.Elapsed.TotalSeconds:0.00}");
        // The first figure is the number of due times, 20 in a full session, including those
        // passed over while an ad was up.
        ctx.Report("session: interstitial requests / shown", $"{seconds / 30} / {h.Count(r => r.Operation == "open" && r.Id == "Interstitial")}");
        ctx.Report("session: rewarded requests / rewards paid", $"{requests} / {wheel!.paid / AdsManager.FortuneWheelReward}");
        ctx.Report("session: banner visible at the end", nets.Screens.Banners.Any(b => b.IsVisible) ? "yes" : "no");
    }
}
