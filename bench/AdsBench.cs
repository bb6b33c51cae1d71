using System.Diagnostics;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;
using Keepfall.Networks.Garnet;

namespace Keepfall.Bench;

/// <summary>What the advertising costs a frame, how long an ad's picture takes to paint, and what a session of play shows.</summary>
public sealed class AdsBench : IBenchmark
{
    public string Name => "ads";

    public string Description => "ad screens: frame cost with and without a full-screen ad, picture painting, a ten-minute session";

    public void Run(BenchContext ctx)
    {
        Pictures(ctx);
        FrameCost(ctx);
        Session(ctx);
    }

    private static void Pictures(BenchContext ctx)
    {
        var creative = AdCreative.Catalogue[0];
        var times = ctx.Time(() => AdArt.Emblem(creative), samples: 40, warmup: 5);
        ctx.Report("ad picture 192x192, paint (ms, median)", BenchContext.Median(times).ToString("0.00"));
    }

    private static void FrameCost(BenchContext ctx)
    {
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("bench", s => s.Create("Ground"))));
        host.Boot();
        var rt = host.Runtime;
        var nets = AdNetworks.Install(rt, AdSimulationProfile.BuiltIn["always"] with
        {
            Garnet = AdSimulationProfile.BuiltIn["always"].Garnet with { RewardedVideoSeconds = 100000, RewardedCloseAfter = 100000 },
        }, seed: 1);
        nets.SimulatedViewer = false;
        nets.Garnet.Initialize(_ => { });
        var banner = nets.Garnet.CreateBannerView("bench/banner", GarnetAdSize.Banner, GarnetAdPosition.Top);
        banner.LoadAd(new GarnetAdRequest());
        for (int i = 0; i < 120; i++) rt.RunFrame(1.0 / 60);
        var idle = ctx.Time(() => rt.RunFrame(1.0 / 60), samples: 2000, warmup: 200);
        ctx.Report("frame with a banner (ms, median)", BenchContext.Median(idle).ToString("0.0000"));
        ctx.Report("bytes allocated per frame, banner", ctx.AllocatedPerCall(() => rt.RunFrame(1.0 / 60), 1000).ToString("0"));

        var video = nets.Garnet.CreateRewardedAd("bench/rewarded");
        video.LoadAd(new GarnetAdRequest());
        for (int i = 0; i < 60; i++) rt.RunFrame(1.0 / 60);
        video.Show();
        var up = ctx.Time(() => rt.RunFrame(1.0 / 60), samples: 2000, warmup: 200);
        ctx.Report("frame with a rewarded video up (ms, median)", BenchContext.Median(up).ToString("0.0000"));
        ctx.Report("frame with a rewarded video up (ms, 99th percentile)", BenchContext.Percentile(up, 99).ToString("0.0000"));
        ctx.Report("bytes allocated per frame, video up", ctx.AllocatedPerCall(() => rt.RunFrame(1.0 / 60), 1000).ToString("0"));
        ctx.Report("draw commands with the video up", rt.Ui.DrawList.Items.Length.ToString());
    }


    private sealed class FortuneWheelManager : Behaviour
    {
        public int paid;

        public void AddedRewardedCoins(int pCoins) => paid += pCoins;
    }

    /// <summary>Ten minutes under the default profile with the callers' habits (see the soak test).</summary>
    private static void Session(BenchContext ctx)
    {
        GameContants.ResetForNewRun();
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
            if (nets.Screens.IsFullScreenShowing) continue;
            if (second % 30 == 0) m.showInterstitialAdsInCounter();
            if (second % 45 == 20 && m.CheckRewardedVideoAvailable()) { m.ShowRewardedAdToUser(wheel!, ""); requests++; }
        }
        sw.Stop();
        var h = nets.History;
        ctx.Report("session: simulated minutes / real seconds", $"{seconds / 60} / {sw.Elapsed.TotalSeconds:0.00}");
        ctx.Report("session: interstitial requests / shown", $"{seconds / 30} / {h.Count(r => r.Operation == "open" && r.Id == "Interstitial")}");
        ctx.Report("session: rewarded requests / rewards paid", $"{requests} / {wheel!.paid / AdsManager.FortuneWheelReward}");
        ctx.Report("session: banner visible at the end", nets.Screens.Banners.Any(b => b.IsVisible) ? "yes" : "no");
    }
}
