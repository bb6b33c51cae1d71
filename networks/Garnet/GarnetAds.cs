using Keepfall.Engine;

namespace Keepfall.Networks.Garnet;

/// <summary>
/// The Garnet network: initialisation, and handles for its four formats (banner, interstitial,
/// rewarded video, app-open), each addressed by an ad unit id. Every callback and event reaches the
/// game on the main thread, at a later frame than the call that caused it.
/// </summary>
public sealed class GarnetAds
{
    internal const string NetworkName = "Garnet";

    private readonly AdNetworks _hub;
    private readonly GameRandom _random;
    private bool _initializing;

    internal GarnetAds(AdNetworks hub, GameRandom random)
    {
        _hub = hub;
        _random = random;
        var p = hub.Profile.Garnet;
        Banner = new FormatSimulator(p.Banner, random);
        Interstitial = new FormatSimulator(p.Interstitial, random);
        Rewarded = new FormatSimulator(p.Rewarded, random);
        AppOpen = new FormatSimulator(p.AppOpen, random);
    }

    public bool IsInitialized { get; private set; }

    internal AdNetworks Hub => _hub;

    internal NetworkProfile Profile => _hub.Profile.Garnet;

    internal FormatSimulator Banner { get; }

    internal FormatSimulator Interstitial { get; }

    internal FormatSimulator Rewarded { get; }

    internal FormatSimulator AppOpen { get; }

    internal GameRandom Random => _random;

    /// <summary>
    /// Starts the network; <paramref name="onComplete"/> is called once it is ready. A second call
    /// after completion calls back again at once (next frame) with the same status.
    /// </summary>
    public void Initialize(Action<GarnetInitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        _hub.Record(NetworkName, "initialize", "");
        double delay = IsInitialized ? 0 : Profile.InitLatency;
        _initializing = true;
        _hub.Schedule(delay, () =>
        {
            IsInitialized = true;
            _initializing = false;
            onComplete(new GarnetInitializationStatus(true, "ready"));
        });
    }

    public GarnetBannerView CreateBannerView(string adUnitId, GarnetAdSize size, GarnetAdPosition position) =>
        new(this, adUnitId ?? "", size, position);

    public GarnetInterstitialAd CreateInterstitialAd(string adUnitId) => new(this, adUnitId ?? "");

    public GarnetRewardedAd CreateRewardedAd(string adUnitId) => new(this, adUnitId ?? "");

    /// <summary>
    /// Loads an app-open ad; <paramref name="onLoaded"/> receives the ad, or null and the error.
    /// </summary>
    public void LoadAppOpenAd(string adUnitId, GarnetScreenOrientation orientation, GarnetAdRequest request,
        Action<GarnetAppOpenAd?, GarnetAdError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        adUnitId ??= "";
        _hub.Record(NetworkName, "load app-open", adUnitId);
        var (ok, error, latency) = DrawLoad(AppOpen, adUnitId);
        _hub.Schedule(latency, () =>
        {
            if (ok) onLoaded(new GarnetAppOpenAd(this, adUnitId, orientation), null);
            else onLoaded(null, error);
        });
    }

    /// <summary>The outcome of a load: refused at once for an empty ad unit id or before initialisation.</summary>
    internal (bool Ok, GarnetAdError? Error, double Latency) DrawLoad(FormatSimulator format, string adUnitId)
    {
        if (string.IsNullOrWhiteSpace(adUnitId))
            return (false, new GarnetAdError(GarnetAdError.InvalidRequestCode, "Invalid request: the ad unit id is empty."), 0.05);
        if (!IsInitialized && !_initializing)
            return (false, new GarnetAdError(GarnetAdError.InternalErrorCode, "The network is not initialised."), 0.05);
        var o = format.NextLoad();
        // A load made while the network is still starting waits for it.
        return (o.Filled, o.Filled ? null : GarnetAdError.ForLoad(o.Failure), o.Latency);
    }

    /// <summary>Why a loaded full-screen ad cannot be shown now, or null when it can.</summary>
    internal GarnetAdError? ShowBlocker(FormatSimulator format)
    {
        if (_hub.Runtime.IsAppPaused)
            return new GarnetAdError(GarnetAdError.AppNotInForegroundCode, "The app is not in the foreground.");
        if (_hub.Screens.IsFullScreenShowing)
            return new GarnetAdError(GarnetAdError.AnotherAdShowingCode, "Another ad is already on screen.");
        if (format.NextShowFails())
            return new GarnetAdError(GarnetAdError.InternalErrorCode, "The ad could not be presented: the video player failed.");
        return null;
    }
}
