using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;

namespace Keepfall.Game.Tests;

/// <summary>Small stand-ins for the three callers of rewarded videos, named as the real ones are.</summary>
public static class AdsCallers
{
    public sealed class MainMenus : Behaviour
    {
        public int unlocks;

        public void UnlockLevelAfterWatchingVideo() => unlocks++;
    }

    public sealed class HUD : Behaviour
    {
        public int friendCalls;

        public void ShowFriends() => friendCalls++;
    }

    public sealed class FortuneWheelManager : Behaviour
    {
        public readonly List<int> paid = new();

        public void AddedRewardedCoins(int pCoins) => paid.Add(pCoins);
    }

    /// <summary>Not one of the three kinds, though it has the same operations.</summary>
    public sealed class Stranger : Behaviour
    {
        public int calls;

        public void ShowFriends() => calls++;
    }
}

/// <summary>
/// A headless world for the ads manager: scene 0 holds the manager and one of each caller, scene 1 a
/// second manager and its own callers. The networks run under the profile the test gives.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public const string CobaltInterstitial = "Interstitial_Fixture";
    public const string CobaltRewarded = "Rewarded_Fixture";
    public const string CobaltBanner = "Banner_Fixture";

    private AdNetworks? _networks;

    public AdsWorld(AdSimulationProfile profile, bool switchOn = true, bool viewer = true, SettingsStore? store = null, int seed = 5)
    {
        GameHost.ResetProcessState();
        var config = new AppConfig(GameSettings.BuiltIn);
        config.Set(AdsSettings.GarnetBannerAdUnit, "fixture/banner");
        config.Set(AdsSettings.GarnetInterstitialAdUnit, "fixture/interstitial");
        config.Set(AdsSettings.GarnetRewardedAdUnit, "fixture/rewarded");
        config.Set(AdsSettings.GarnetAppOpenAdUnit, "fixture/app-open");
        config.Set(AdsSettings.CobaltAndroidGameId, "fixture-game");
        config.Set(AdsSettings.CobaltInterstitialPlacement, CobaltInterstitial);
        config.Set(AdsSettings.CobaltRewardedPlacement, CobaltRewarded);
        config.Set(AdsSettings.CobaltBannerPlacement, CobaltBanner);
        GameSettings.Use(config);
        Host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register(0, new DelegateSceneRecipe("AdsHome", s => Build(s, m => m.isDaySkipped = switchOn)));
            rt.Scenes.Register(1, new DelegateSceneRecipe("AdsElsewhere", s => Build(s, _ => { })));
            _networks = AdNetworks.Install(rt, profile, seed);
        }, seed, store);
        Host.Boot();
        Networks.SimulatedViewer = viewer;
    }

    private static void Build(SceneBuilder s, Action<AdsManager> setUp)
    {
        s.Create("AdsManager").AddComponent<AdsManager>(setUp);
        s.Create("MainMenu").AddComponent<AdsCallers.MainMenus>();
        s.Create("HUD").AddComponent<AdsCallers.HUD>();
        s.Create("Wheel").AddComponent<AdsCallers.FortuneWheelManager>();
    }

    public HeadlessHost Host { get; }

    public AdNetworks Networks => _networks!;

    public AdsManager Manager => AdsManager.adsInitializer!;

    public T Caller<T>() where T : Behaviour => Host.Runtime.FindObjectOfType<T>()!;

    /// <summary>How many times the networks did this (e.g. "Cobalt", "load", a placement id).</summary>
    public int Count(string network, string operation, string? id = null) =>
        Networks.History.Count(r => r.Network == network && r.Operation == operation && (id == null || r.Id == id));

    public double TimeOf(string network, string operation) => Networks.History.First(r => r.Network == network && r.Operation == operation).RealTime;

    /// <summary>Which network put a full-screen ad up since <paramref name="historyIndex"/>: "G", "C" or "-".</summary>
    public string OpenedSince(int historyIndex)
    {
        var opened = Networks.History.Skip(historyIndex).Where(r => r.Operation == "open").Select(r => r.Network[..1]).ToArray();
        return opened.Length == 0 ? "-" : string.Concat(opened);
    }

    /// <summary>Runs until no full-screen ad is up (the simulated viewer closes them).</summary>
    public void RunUntilNoAd(double timeout = 15) => Assert.True(Host.RunUntil(() => !Networks.Screens.IsFullScreenShowing, timeout));

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Both networks start in 0.1 s and every format fills in 0.1 s; full-screen ads can be closed after
    /// 1 s and videos run 2 s; the simulated viewer closes 0.2 s after it may.
    /// </summary>
    public static AdSimulationProfile Quick(Func<NetworkProfile, NetworkProfile>? garnet = null, Func<NetworkProfile, NetworkProfile>? cobalt = null, double watchToEnd = 1)
    {
        var net = new NetworkProfile
        {
            InitLatency = 0.1,
            Banner = Fill,
            Interstitial = Fill,
            Rewarded = Fill,
            AppOpen = Fill,
            InterstitialCloseAfter = 1,
            RewardedCloseAfter = 0.5,
            RewardedVideoSeconds = 2,
            AppOpenCloseAfter = 1,
        };
        return new AdSimulationProfile
        {
            Name = "quick",
            Garnet = garnet?.Invoke(net) ?? net,
            Cobalt = cobalt?.Invoke(net) ?? net,
            WatchToEndRate = watchToEnd,
            ViewerCloseDelay = 0.2,
        };
    }

    public static readonly AdFormatProfile Fill = new() { MinLatency = 0.1, MaxLatency = 0.1 };

    public static readonly AdFormatProfile NoFill = new() { FillRate = 0, MinLatency = 0.1, MaxLatency = 0.1 };
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class HandClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2030, 3, 30, 1, 30, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}
