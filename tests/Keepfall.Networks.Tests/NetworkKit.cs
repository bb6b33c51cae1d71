/*
 * Builds a small, fast, repeatable ad world for the network tests. Quick makes the timing profile,
 * World boots a headless engine with one empty scene and installs the networks on its runtime, and
 * CobaltJournal is handed to Cobalt calls as their listener. Tests then advance the host by frames
 * or seconds and compare the journal's lines with what they expect.
 */
using Keepfall.Engine;
using Keepfall.Networks.Cobalt;

namespace Keepfall.Networks.Tests;

/// <summary>A running engine with nothing in it but the two networks.</summary>
public static class NetworkKit
{
    /// <summary>Every format fills after 0.1 s; full-screen ads close after 1 s, videos run 2 s.</summary>
    public static AdSimulationProfile Quick(AdFormatProfile? format = null, double watchToEnd = 1)
    {
        // One format object serves all four formats, and one network profile serves both networks,
        // so a test that passes its own format changes the latency and fill of everything at once.
        var f = format ?? new AdFormatProfile { MinLatency = 0.1, MaxLatency = 0.1 };
        var net = new NetworkProfile
        {
            InitLatency = 0.1,
            Banner = f,
            Interstitial = f,
            Rewarded = f,
            AppOpen = f,
            InterstitialCloseAfter = 1,
            RewardedCloseAfter = 0.5,
            RewardedVideoSeconds = 2,
            AppOpenCloseAfter = 1,
        };
        return new AdSimulationProfile { Name = "quick", Garnet = net, Cobalt = net, WatchToEndRate = watchToEnd, ViewerCloseDelay = 0.2 };
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The host is booted before the
    /// networks are installed on its runtime, and the same seed goes to both, so a run can be
    /// repeated from that one number.
    /// </summary>
    public static HeadlessHost World(AdSimulationProfile profile, out AdNetworks networks, int seed = 1, bool viewer = true)
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("empty", s => s.Create("Ground"))), seed);
        host.Boot();
        networks = AdNetworks.Install(host.Runtime, profile, seed);
        networks.SimulatedViewer = viewer;
        return host;
    }
}

/// <summary>Writes down every Cobalt listener call, with the thread and frame phase it came on.</summary>
public sealed class CobaltJournal : ICobaltInitializationListener, ICobaltLoadListener, ICobaltShowListener
{
    private readonly Runtime _rt;

    public CobaltJournal(Runtime rt) => _rt = rt;

    public List<string> Calls { get; } = new();

    public List<(int Thread, FramePhase Phase)> Where { get; } = new();

    /// <summary>
    /// Adds to both lists on every call, so Calls[i] and Where[i] describe the same callback.
    /// Thread and phase are read here, inside the callback, because later they would describe the
    /// reader instead.
    /// </summary>
    private void Note(string s)
    {
        Calls.Add(s);
        Where.Add((Environment.CurrentManagedThreadId, _rt.Phase));
    }

    public void OnInitializationComplete() => Note("init");
    public void OnInitializationFailed(CobaltInitializationError error, string message) => Note($"init failed {error}");
    public void OnCobaltAdsAdLoaded(string placementId) => Note($"loaded {placementId}");
    public void OnCobaltAdsFailedToLoad(string placementId, CobaltLoadError error, string message) => Note($"load failed {placementId} {error}");
    public void OnCobaltAdsShowFailure(string placementId, CobaltShowError error, string message) => Note($"show failed {placementId} {error}");
    public void OnCobaltAdsShowStart(string placementId) => Note($"start {placementId}");
    public void OnCobaltAdsShowClick(string placementId) => Note($"click {placementId}");
    public void OnCobaltAdsShowComplete(string placementId, CobaltShowCompletionState completionState) => Note($"complete {placementId} {completionState}");
}
