/*
 * Simulates an ad network on top of the hub's event queue and ad screens. Initialisation moves a
 * small state machine; loads made during start-up are parked and replayed once it settles, and a
 * successful load marks its placement ready with a chosen creative. Showing needs that ready mark,
 * then goes either to the one banner or to a full-screen request whose callbacks are posted back
 * to the listener. Nothing here locks its own state, so calls belong on the main thread, where the
 * hub also runs the queued callbacks.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Networks.Cobalt;

/// <summary>
/// The Cobalt network: initialised with a game id, it loads and shows placements by id and reports
/// through listeners. A loaded placement stays loaded when shown (its creative is kept), until it is
/// loaded again or, for the banner, hidden with destruction. Every listener call reaches the game on
/// the main thread, at a later frame than the call that caused it.
/// </summary>
public sealed class CobaltAds
{
    internal const string NetworkName = "Cobalt";

    /// <summary>The standard banner size, in interface reference pixels.</summary>
    public static readonly Vector2 BannerSize = new(468, 60);

    private readonly AdNetworks _hub;
    /// <summary>
    /// Shared by the three format simulators and the roll for a failed start, so one extra draw
    /// shifts the results of later draws for the same seed.
    /// </summary>
    private readonly GameRandom _random;
    /// <summary>
    /// An entry is made by the first load that gets past the checks and is never removed; ids are
    /// case-sensitive.
    /// </summary>
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private readonly Dictionary<string, CobaltPlacementKind> _kinds = new(StringComparer.Ordinal);
    /// <summary>
    /// Each entry is a repeat call of Load with its own id and listener, added only while the state
    /// is Starting.
    /// </summary>
    private readonly List<Action> _waitingForInit = new();
    private readonly FormatSimulator _interstitial;
    private readonly FormatSimulator _rewarded;
    private readonly FormatSimulator _banner;
    private BannerAd? _bannerAd;
    private string? _bannerPlacement;

    private enum InitState { None, Starting, Ready, Failed }

    /// <summary>
    /// None or Failed may go to Starting and from there to Ready or Failed. Ready is final, while a
    /// failed network can be initialised again.
    /// </summary>
    private InitState _init;

    private sealed class Placement
    {
        public bool Loaded;
        /// <summary>
        /// Number of the newest load of this placement; a pending result carrying an older number
        /// is dropped.
        /// </summary>
        public int Generation;
        /// <summary>
        /// Picked when a load succeeds and not cleared when Loaded goes false, so Loaded alone
        /// tells whether the placement can be shown.
        /// </summary>
        public AdCreative? Creative;
    }

    internal CobaltAds(AdNetworks hub, GameRandom random)
    {
        _hub = hub;
        _random = random;
        var p = hub.Profile.Cobalt;
        _interstitial = new FormatSimulator(p.Interstitial, random);
        _rewarded = new FormatSimulator(p.Rewarded, random);
        _banner = new FormatSimulator(p.Banner, random);
    }

    public bool IsInitialized => _init == InitState.Ready;

    public bool IsTestMode { get; private set; }

    public string GameId { get; private set; } = "";

    private NetworkProfile Profile => _hub.Profile.Cobalt;

    /// <summary>Whether a Cobalt banner is on screen now.</summary>
    public bool IsBannerVisible => _bannerAd is { IsVisible: true };

    /// <summary>Sets up a placement's kind, as the network's dashboard would.</summary>
    public void DefinePlacement(string placementId, CobaltPlacementKind kind) => _kinds[placementId] = kind;

    /// <summary>
    /// The kind of a placement: as defined, else by its id — ids that name a banner or a rewarded ad
    /// are those, any other is an interstitial.
    /// </summary>
    public CobaltPlacementKind KindOf(string placementId)
    {
        if (_kinds.TryGetValue(placementId, out var k)) return k;
        // Banner is tested first, so an undefined id such as "reward_banner" counts as a banner;
        // case does not matter here.
        if (placementId.Contains("banner", StringComparison.OrdinalIgnoreCase)) return CobaltPlacementKind.Banner;
        if (placementId.Contains("reward", StringComparison.OrdinalIgnoreCase)) return CobaltPlacementKind.Rewarded;
        return CobaltPlacementKind.Interstitial;
    }

    /// <summary>
    /// A null id is looked up as the empty string, which Load never stores, so the answer is false.
    /// </summary>
    public bool IsLoaded(string placementId) => _placements.TryGetValue(placementId ?? "", out var p) && p.Loaded;

    public void Initialize(string gameId, bool testMode, ICobaltInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _hub.Record(NetworkName, "initialize", gameId ?? "");
        if (_init == InitState.Ready)
        {
            _hub.Post(listener.OnInitializationComplete);
            return;
        }
        // Both early returns come before the id and test mode are stored, so a call while starting
        // or ready leaves the values of the accepted call in place.
        if (_init == InitState.Starting) return;
        GameId = gameId ?? "";
        IsTestMode = testMode;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            _init = InitState.Failed;
            _hub.Schedule(0.05, () =>
            {
                FailWaitingLoads();
                listener.OnInitializationFailed(CobaltInitializationError.InvalidArgument, "the game id is empty");
            });
            return;
        }
        _init = InitState.Starting;
        // Drawn at the call and not when the latency has passed, so the random sequence follows
        // the order of calls.
        bool fails = AdNetworks.Chance(_random, Profile.InitFailureRate);
        _hub.Schedule(Profile.InitLatency, () =>
        {
            if (fails)
            {
                _init = InitState.Failed;
                // Runs before the listener is told: if the listener calls Initialize again at
                // once, the state becomes Starting and the parked loads would be parked once more
                // instead of failing.
                FailWaitingLoads();
                listener.OnInitializationFailed(CobaltInitializationError.NoConnection, "could not reach the ad service");
                return;
            }
            // Set before the listener is called, so that it can load placements straight from its
            // callback.
            _init = InitState.Ready;
            listener.OnInitializationComplete();
            var waiting = _waitingForInit.ToArray();
            _waitingForInit.Clear();
            foreach (var w in waiting) w();
        });
    }

    /// <summary>
    /// Reports nothing itself: each replayed Load finds the network not ready and schedules its own
    /// InitializeFailed. The list is copied and cleared first because a replayed load may add
    /// itself again.
    /// </summary>
    private void FailWaitingLoads()
    {
        var waiting = _waitingForInit.ToArray();
        _waitingForInit.Clear();
        foreach (var w in waiting) w();
    }

    private FormatSimulator FormatOf(CobaltPlacementKind k) => k switch
    {
        CobaltPlacementKind.Rewarded => _rewarded,
        CobaltPlacementKind.Banner => _banner,
        _ => _interstitial,
    };

    /// <summary>Loads a placement; the listener hears of its success or failure. A load made while the network starts waits for it.</summary>
    public void Load(string placementId, ICobaltLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        placementId ??= "";
        _hub.Record(NetworkName, "load", placementId);
        if (_init == InitState.Starting)
        {
            // The replay passes through Load from the top, so a parked load is recorded in the
            // history a second time.
            _waitingForInit.Add(() => Load(placementId, listener));
            return;
        }
        if (_init != InitState.Ready)
        {
            _hub.Schedule(0.05, () => listener.OnCobaltAdsFailedToLoad(placementId, CobaltLoadError.InitializeFailed, "the network is not initialised"));
            return;
        }
        if (string.IsNullOrWhiteSpace(placementId))
        {
            _hub.Schedule(0.05, () => listener.OnCobaltAdsFailedToLoad(placementId, CobaltLoadError.InvalidArgument, "the placement id is empty"));
            return;
        }
        if (!_placements.TryGetValue(placementId, out var p)) _placements[placementId] = p = new Placement();
        // A reload withdraws the ready mark at once, so the placement cannot be shown until the
        // new result arrives, and stays unready if that load fails.
        p.Loaded = false;
        int gen = ++p.Generation;
        var outcome = FormatOf(KindOf(placementId)).NextLoad();
        _hub.Schedule(outcome.Latency, () =>
        {
            // Only the newest load counts. Two quick loads take generations 1 and 2; when the
            // first falls due, 1 differs from 2, so it changes nothing and its listener is not
            // called.
            if (gen != p.Generation) return;
            if (outcome.Filled)
            {
                p.Loaded = true;
                p.Creative = _hub.Screens.PickCreative();
                listener.OnCobaltAdsAdLoaded(placementId);
            }
            else
            {
                var (error, message) = LoadError(outcome.Failure, placementId);
                listener.OnCobaltAdsFailedToLoad(placementId, error, message);
            }
        });
    }

    /// <summary>
    /// NetworkError and unlisted kinds share the InternalError code and differ only in the message.
    /// </summary>
    private static (CobaltLoadError, string) LoadError(AdFailureKind kind, string placementId) => kind switch
    {
        AdFailureKind.NoFill => (CobaltLoadError.NoFill, $"no fill for placement '{placementId}'"),
        AdFailureKind.Timeout => (CobaltLoadError.Timeout, $"the load of '{placementId}' timed out"),
        AdFailureKind.InvalidRequest => (CobaltLoadError.InvalidArgument, $"placement '{placementId}' is not set up"),
        AdFailureKind.NetworkError => (CobaltLoadError.InternalError, "could not reach the ad service"),
        _ => (CobaltLoadError.InternalError, "internal error"),
    };

    /// <summary>Shows a loaded placement; the listener hears of its start, clicks and completion, or of its failure.</summary>
    public void Show(string placementId, ICobaltShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        placementId ??= "";
        _hub.Record(NetworkName, "show", placementId);
        // Posted rather than called directly, so a listener is never entered while its caller is
        // still inside Show.
        void Fail(CobaltShowError e, string m) => _hub.Post(() => listener.OnCobaltAdsShowFailure(placementId, e, m));
        if (_init != InitState.Ready) { Fail(CobaltShowError.NotInitialized, "the network is not initialised"); return; }
        if (!_placements.TryGetValue(placementId, out var p) || !p.Loaded) { Fail(CobaltShowError.NotReady, $"placement '{placementId}' is not ready"); return; }
        var kind = KindOf(placementId);
        if (kind == CobaltPlacementKind.Banner)
        {
            ShowBanner(placementId, p, listener);
            return;
        }
        if (_hub.Runtime.IsAppPaused) { Fail(CobaltShowError.InternalError, "the app is in the background"); return; }
        if (_hub.Screens.IsFullScreenShowing) { Fail(CobaltShowError.AlreadyShowing, "another ad is on screen"); return; }
        // Asked after the other refusals, so a show turned down for them does not use up a
        // simulated show result.
        if (FormatOf(kind).NextShowFails()) { Fail(CobaltShowError.VideoPlayerError, "the video could not be played"); return; }
        bool rewarded = kind == CobaltPlacementKind.Rewarded;
        // Loaded is left set, so the same creative can be shown again without a load. A rewarded
        // video lasts at least half a second: a profile value of 0 becomes 0.5, while 30 stays 30;
        // an interstitial takes its value unchanged.
        var request = new FullScreenRequest
        {
            Network = NetworkName,
            Format = rewarded ? AdFormat.Rewarded : AdFormat.Interstitial,
            Creative = p.Creative ?? _hub.Screens.PickCreative(),
            TestMode = IsTestMode,
            CloseAfter = rewarded ? Profile.RewardedCloseAfter : Profile.InterstitialCloseAfter,
            VideoSeconds = rewarded ? Math.Max(0.5, Profile.RewardedVideoSeconds) : Profile.InterstitialVideoSeconds,
            Opened = () => _hub.Post(() => listener.OnCobaltAdsShowStart(placementId)),
            Clicked = () => _hub.Post(() => listener.OnCobaltAdsShowClick(placementId)),
            Closed = watched => _hub.Post(() => listener.OnCobaltAdsShowComplete(placementId,
                watched ? CobaltShowCompletionState.Completed : CobaltShowCompletionState.Skipped)),
        };
        if (_hub.Screens.Open(request) == null) Fail(CobaltShowError.AlreadyShowing, "another ad is on screen");
    }

    private void ShowBanner(string placementId, Placement p, ICobaltShowListener listener)
    {
        // A standing banner of the same placement is reused, with the creative and click listener
        // it was created with; another placement replaces it, so at most one banner exists.
        if (_bannerAd == null || _bannerPlacement != placementId || _bannerAd.IsDestroyed)
        {
            _bannerAd?.Destroy();
            _bannerPlacement = placementId;
            _bannerAd = _hub.Screens.CreateBanner(NetworkName, p.Creative ?? _hub.Screens.PickCreative(), BannerSize, IsTestMode,
                () => _hub.Post(() => listener.OnCobaltAdsShowClick(placementId)));
        }
        _bannerAd.SetVisible(true);
        // Sent for every accepted show, even if the banner was already visible; banners report no
        // completion.
        _hub.Post(() => listener.OnCobaltAdsShowStart(placementId));
    }

    /// <summary>Hides the banner; with <paramref name="destroy"/> it is removed and its placement must be loaded again.</summary>
    public void HideBanner(bool destroy)
    {
        _hub.Record(NetworkName, destroy ? "hide banner and destroy" : "hide banner", _bannerPlacement ?? "");
        if (_bannerAd == null) return;
        if (!destroy)
        {
            // The banner and its ready mark survive, so a later Show of that placement brings it
            // back without a load.
            _bannerAd.SetVisible(false);
            return;
        }
        _bannerAd.Destroy();
        _bannerAd = null;
        if (_bannerPlacement != null && _placements.TryGetValue(_bannerPlacement, out var p)) p.Loaded = false;
        _bannerPlacement = null;
    }
}
