/*
 * Gives the game its handles for Garnet's ad formats: a banner, an interstitial and a rewarded
 * video sharing one base class, and an app-open ad. A load draws its outcome from GarnetAds at
 * once but applies it in a callback scheduled after the drawn latency, so each handle moves
 * through GarnetAdState and ignores results that no longer concern it. A show first passes
 * GarnetAds.ShowBlocker, then asks the hub's Screens to open a request whose callbacks drive the
 * state and events. Show, click and close events go through Hub.Post instead of being raised
 * inside the call that caused them.
 */
using System.Numerics;

namespace Keepfall.Networks.Garnet;

/// <summary>Where a Garnet ad handle is in its life.</summary>
public enum GarnetAdState
{
    /// <summary>
    /// Banners, interstitials and rewarded videos start here, and a failed load brings them back
    /// here.
    /// </summary>
    NotLoaded,
    Loading,
    Loaded,
    Showing,
    /// <summary>Shown and dismissed; an app-open ad cannot be shown again.</summary>
    Used,
    Destroyed,
}

/// <summary>A banner of the Garnet network: loads into a strip at its screen position and shows itself once loaded, unless hidden.</summary>
public sealed class GarnetBannerView
{
    private readonly GarnetAds _net;
    /// <summary>
    /// Null until a load first succeeds and again after Destroy. It is kept during a reload, so the
    /// earlier strip stays up until a new one replaces it.
    /// </summary>
    private BannerAd? _banner;
    /// <summary>
    /// Number of the latest load. After two quick LoadAd calls it is 2, so the first callback,
    /// holding 1, returns without raising an event and only the second one counts.
    /// </summary>
    private int _generation;
    /// <summary>
    /// Remembers Hide and Show calls made while there is no strip yet, and carries the choice over
    /// to the strips of later loads.
    /// </summary>
    private bool _hidden;

    internal GarnetBannerView(GarnetAds net, string adUnitId, GarnetAdSize size, GarnetAdPosition position)
    {
        _net = net;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        net.Hub.Record(GarnetAds.NetworkName, "create banner", adUnitId);
    }

    public string AdUnitId { get; }

    public GarnetAdSize Size { get; }

    public GarnetAdPosition Position { get; }

    /// <summary>
    /// A banner never takes the values Showing or Used; IsVisible tells whether it is on screen.
    /// </summary>
    public GarnetAdState State { get; private set; } = GarnetAdState.NotLoaded;

    /// <summary>Whether the banner is on screen now.</summary>
    public bool IsVisible => _banner is { IsVisible: true };

    public event EventHandler? OnAdLoaded;
    public event EventHandler<GarnetAdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdClicked;

    public void LoadAd(GarnetAdRequest request)
    {
        if (State == GarnetAdState.Destroyed) return;
        _net.Hub.Record(GarnetAds.NetworkName, "load banner", AdUnitId);
        int gen = ++_generation;
        State = GarnetAdState.Loading;
        // The outcome is settled here, at the time of the call. Only its effect waits, so an
        // initialisation begun after this line does not rescue the load.
        var (ok, error, latency) = _net.DrawLoad(_net.Banner, AdUnitId);
        _net.Hub.Schedule(latency, () =>
        {
            // Destroy does not advance the generation in this class, so the state has to be
            // checked as well; otherwise a late callback would put a strip up for a destroyed
            // handle.
            if (gen != _generation || State == GarnetAdState.Destroyed) return;
            if (!ok)
            {
                State = GarnetAdState.NotLoaded;
                // DrawLoad pairs every refusal with an error, which is why the null-forgiving
                // operator holds here.
                OnAdFailedToLoad?.Invoke(this, new GarnetAdFailedToLoadEventArgs(error!));
                return;
            }
            State = GarnetAdState.Loaded;
            _banner?.Destroy();
            _banner = _net.Hub.Screens.CreateBanner(GarnetAds.NetworkName, _net.Hub.Screens.PickCreative(),
                new Vector2(Size.Width, Size.Height), testMode: false, () => _net.Hub.Post(() => OnAdClicked?.Invoke(this, EventArgs.Empty)));
            // Applied before OnAdLoaded, so a handler already sees the visibility the game asked
            // for.
            _banner.SetVisible(!_hidden);
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public void Show()
    {
        if (State == GarnetAdState.Destroyed) return;
        _hidden = false;
        _banner?.SetVisible(true);
    }

    public void Hide()
    {
        if (State == GarnetAdState.Destroyed) return;
        _hidden = true;
        _banner?.SetVisible(false);
    }

    /// <summary>
    /// Drops the strip and makes later calls do nothing; a load still pending is discarded by the
    /// state check in its callback.
    /// </summary>
    public void Destroy()
    {
        if (State == GarnetAdState.Destroyed) return;
        State = GarnetAdState.Destroyed;
        _banner?.Destroy();
        _banner = null;
    }
}

/// <summary>
/// The common life of the Garnet interstitial and rewarded handles: once loaded, a handle keeps itself
/// filled, so after its ad has been closed the same handle can be shown again.
/// </summary>
public abstract class GarnetFullScreenAd
{
    private protected readonly GarnetAds Net;
    private int _generation;

    private protected GarnetFullScreenAd(GarnetAds net, string adUnitId, string kind)
    {
        Net = net;
        AdUnitId = adUnitId;
        Kind = kind;
        net.Hub.Record(GarnetAds.NetworkName, "create " + kind, adUnitId);
    }

    public string AdUnitId { get; }

    private protected string Kind { get; }

    /// <summary>
    /// Runs from NotLoaded through Loading to Loaded, then back and forth between Showing and
    /// Loaded. Used is not reached by these handles.
    /// </summary>
    public GarnetAdState State { get; private protected set; } = GarnetAdState.NotLoaded;

    public event EventHandler? OnAdLoaded;
    public event EventHandler<GarnetAdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler<GarnetAdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdClicked;

    /// <summary>
    /// The simulator that decides both the loads and the show failures of this format.
    /// </summary>
    private protected abstract FormatSimulator Format { get; }

    public bool IsLoaded() => State == GarnetAdState.Loaded;

    /// <summary>
    /// Ignored while the ad is on screen. Reloading a loaded handle sets it back to Loading, so a
    /// Show before the callback is refused as not ready.
    /// </summary>
    public void LoadAd(GarnetAdRequest request)
    {
        if (State is GarnetAdState.Destroyed or GarnetAdState.Showing) return;
        Net.Hub.Record(GarnetAds.NetworkName, "load " + Kind, AdUnitId);
        int gen = ++_generation;
        State = GarnetAdState.Loading;
        var (ok, error, latency) = Net.DrawLoad(Format, AdUnitId);
        Net.Hub.Schedule(latency, () =>
        {
            if (gen != _generation || State != GarnetAdState.Loading) return;
            State = ok ? GarnetAdState.Loaded : GarnetAdState.NotLoaded;
            if (ok) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, new GarnetAdFailedToLoadEventArgs(error!));
        });
    }

    public void Show()
    {
        Net.Hub.Record(GarnetAds.NetworkName, "show " + Kind, AdUnitId);
        // ShowBlocker is consulted only for a loaded ad, because it may draw a show outcome from
        // the simulator. A destroyed handle falls to the last case and reports not ready.
        var error = State switch
        {
            GarnetAdState.Showing => new GarnetAdError(GarnetAdError.AnotherAdShowingCode, "The ad is already on screen."),
            GarnetAdState.Loaded => Net.ShowBlocker(Format),
            _ => new GarnetAdError(GarnetAdError.NotReadyCode, "The ad is not ready."),
        };
        if (error == null)
        {
            var request = BuildRequest();
            if (Net.Hub.Screens.Open(request) != null)
            {
                State = GarnetAdState.Showing;
                return;
            }
            error = new GarnetAdError(GarnetAdError.AnotherAdShowingCode, "Another ad is already on screen.");
        }
        // A refusal leaves the state alone, so a loaded ad that was blocked, say by a paused app,
        // can be shown later without a new load.
        Net.Hub.Post(() => OnAdFailedToShow?.Invoke(this, new GarnetAdErrorEventArgs(error)));
    }

    private protected abstract FullScreenRequest BuildRequest();

    private protected void RaiseOpening() => Net.Hub.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));

    private protected void RaiseClicked() => Net.Hub.Post(() => OnAdClicked?.Invoke(this, EventArgs.Empty));

    private protected void RaiseClosed()
    {
        // Set before the event is posted, so an OnAdClosed handler can call Show again straight
        // away. The condition keeps a handle destroyed during its show from coming back to life.
        if (State == GarnetAdState.Showing) State = GarnetAdState.Loaded;
        Net.Hub.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        State = GarnetAdState.Destroyed;
        // Outdates any load still pending, so its callback raises neither event.
        _generation++;
    }
}

/// <summary>A Garnet interstitial: a full-screen card that can be closed after a few seconds.</summary>
public sealed class GarnetInterstitialAd : GarnetFullScreenAd
{
    internal GarnetInterstitialAd(GarnetAds net, string adUnitId) : base(net, adUnitId, "interstitial")
    {
    }

    private protected override FormatSimulator Format => Net.Interstitial;

    private protected override FullScreenRequest BuildRequest() => new()
    {
        Network = GarnetAds.NetworkName,
        Format = AdFormat.Interstitial,
        Creative = Net.Hub.Screens.PickCreative(),
        CloseAfter = Net.Profile.InterstitialCloseAfter,
        VideoSeconds = Net.Profile.InterstitialVideoSeconds,
        Opened = RaiseOpening,
        Clicked = RaiseClicked,
        Closed = _ => RaiseClosed(),
    };
}

/// <summary>A Garnet rewarded video: the reward is earned when the video plays to its end; closing it early earns nothing.</summary>
public sealed class GarnetRewardedAd : GarnetFullScreenAd
{
    /// <summary>What the ad unit grants (set up with the network, not by the game).</summary>
    public const double RewardAmount = 10;
    public const string RewardType = "coins";

    internal GarnetRewardedAd(GarnetAds net, string adUnitId) : base(net, adUnitId, "rewarded")
    {
    }

    public event EventHandler<GarnetReward>? OnUserEarnedReward;

    private protected override FormatSimulator Format => Net.Rewarded;

    /// <summary>
    /// The reward hangs on VideoCompleted and not on Closed, so closing early raises only
    /// OnAdClosed. The video length has a floor: a profile value of 0 still gives 0.5 seconds.
    /// </summary>
    private protected override FullScreenRequest BuildRequest() => new()
    {
        Network = GarnetAds.NetworkName,
        Format = AdFormat.Rewarded,
        Creative = Net.Hub.Screens.PickCreative(),
        CloseAfter = Net.Profile.RewardedCloseAfter,
        VideoSeconds = Math.Max(0.5, Net.Profile.RewardedVideoSeconds),
        Opened = RaiseOpening,
        Clicked = RaiseClicked,
        VideoCompleted = () => Net.Hub.Post(() => OnUserEarnedReward?.Invoke(this, new GarnetReward(RewardAmount, RewardType))),
        Closed = _ => RaiseClosed(),
    };
}

/// <summary>
/// A loaded Garnet app-open ad: a welcome card shown when the player returns to the game. It is shown
/// once; a show asked for while it is already on its way or on screen does nothing.
/// </summary>
public sealed class GarnetAppOpenAd
{
    private readonly GarnetAds _net;

    internal GarnetAppOpenAd(GarnetAds net, string adUnitId, GarnetScreenOrientation orientation)
    {
        _net = net;
        AdUnitId = adUnitId;
        Orientation = orientation;
    }

    public string AdUnitId { get; }

    public GarnetScreenOrientation Orientation { get; }

    /// <summary>
    /// Starts as Loaded because GarnetAds builds the handle only once a load has succeeded.
    /// </summary>
    public GarnetAdState State { get; private set; } = GarnetAdState.Loaded;

    public event EventHandler? OnAdDidDismissFullScreenContent;
    public event EventHandler<GarnetAdErrorEventArgs>? OnAdDidFailToPresentFullScreenContent;
    public event EventHandler? OnAdDidPresentFullScreenContent;
    public event EventHandler? OnAdDidRecordImpression;
    public event EventHandler<GarnetAdValue>? OnAdPaid;

    public void Show()
    {
        _net.Hub.Record(GarnetAds.NetworkName, "show app-open", AdUnitId);
        if (State == GarnetAdState.Showing) return;
        var error = State == GarnetAdState.Used
            ? new GarnetAdError(GarnetAdError.AlreadyShownCode, "The ad has already been shown.")
            : _net.ShowBlocker(_net.AppOpen);
        if (error == null)
        {
            var request = new FullScreenRequest
            {
                Network = GarnetAds.NetworkName,
                Format = AdFormat.AppOpen,
                Creative = _net.Hub.Screens.PickCreative(),
                CloseAfter = _net.Profile.AppOpenCloseAfter,
                Opened = Presented,
                Closed = _ =>
                {
                    // Set at once, ahead of the posted event, so a dismissal handler already finds
                    // the ad spent.
                    State = GarnetAdState.Used;
                    _net.Hub.Post(() => OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty));
                },
            };
            if (_net.Hub.Screens.Open(request) != null)
            {
                State = GarnetAdState.Showing;
                return;
            }
            error = new GarnetAdError(GarnetAdError.AnotherAdShowingCode, "Another ad is already on screen.");
        }
        _net.Hub.Post(() =>
        {
            // Unlike the other full-screen handles, a failed show spends this ad: even a refusal
            // because the app is paused means loading a new one. The state changes only when the
            // posted action runs.
            State = GarnetAdState.Used;
            OnAdDidFailToPresentFullScreenContent?.Invoke(this, new GarnetAdErrorEventArgs(error));
        });
    }

    /// <summary>
    /// Draws one value per presentation, from 800 to 4799 millionths, so 800 stands for 0.0008
    /// dollars. It then posts the presented, impression and paid events in that order.
    /// </summary>
    private void Presented()
    {
        // What the impression earned, in millionths of the currency.
        long value = 800 + _net.Random.Range(0, 4000);
        _net.Hub.Post(() => OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty));
        _net.Hub.Post(() => OnAdDidRecordImpression?.Invoke(this, EventArgs.Empty));
        _net.Hub.Post(() => OnAdPaid?.Invoke(this, new GarnetAdValue("USD", value)));
    }
}
