using System.Collections;
using Keepfall.Engine;
using Keepfall.Networks;
using Keepfall.Networks.Cobalt;
using Keepfall.Networks.Garnet;

namespace Keepfall.Game;

/// <summary>
/// The game's one connection to its two advertising networks, Garnet (banner, interstitial, rewarded
/// video, app-open) and Cobalt (banner, interstitial, rewarded video by placement id). One instance
/// lives for the whole run: the first one created stores itself in <see cref="adsInitializer"/> and
/// survives every scene load; a later copy removes itself. It initialises both networks at once,
/// requests one ad of each Garnet format a few seconds later, keeps a ready flag per network and
/// format, and retries failed Cobalt loads within a limit. Network failures only change flags and
/// counters; nothing here throws to a caller.
///
/// This file: the manager's data, its creation, start-up and loading, and the networks' load and
/// show events. The interstitial and banner policy, rewarded videos, app-open ads and the public
/// operations are in the other parts of the class.
/// </summary>
public partial class AdsManager : Behaviour, ICobaltInitializationListener, ICobaltLoadListener, ICobaltShowListener
{
    /// <summary>The one live instance; callers read it each time and keep no reference of their own.</summary>
    public static AdsManager? adsInitializer;

    // ---- scene-editor settings; the ids come from the game's settings file ----

    /// <summary>Passed to the Cobalt initialisation as its test-mode flag.</summary>
    public bool _testMode;

    /// <summary>Held for configuration; the manager does not read it.</summary>
    public bool _enablePerPlacementMode = true;

    /// <summary>Cobalt game id of the iOS build; held for configuration, the manager does not read it.</summary>
    public string _iOsGameId = AdsSettings.Get(AdsSettings.CobaltIosGameId);

    /// <summary>Cobalt game id used at initialisation.</summary>
    public string _androidGameId = AdsSettings.Get(AdsSettings.CobaltAndroidGameId);

    public string non_rewarded_cobalt_ads = AdsSettings.Get(AdsSettings.CobaltInterstitialPlacement);
    public string rewarded_cobalt_ads = AdsSettings.Get(AdsSettings.CobaltRewardedPlacement);
    public string banner_cobalt_ads = AdsSettings.Get(AdsSettings.CobaltBannerPlacement);

    /// <summary>Garnet application id; held for configuration, the manager does not read it.</summary>
    public string garnetAppId = AdsSettings.Get(AdsSettings.GarnetAppId);

    public string GarnetAdUnitIdBanner = AdsSettings.Get(AdsSettings.GarnetBannerAdUnit);
    public string GarnetAdUnitIdInterstitial = AdsSettings.Get(AdsSettings.GarnetInterstitialAdUnit);
    public string GarnetAdUnitIdRewarded = AdsSettings.Get(AdsSettings.GarnetRewardedAdUnit);
    public string GarnetAdUnitIDOpenApplication = AdsSettings.Get(AdsSettings.GarnetAppOpenAdUnit);

    // ---- network handles and state ----

    public GarnetBannerView? bannerView;
    public GarnetInterstitialAd? garnetInterstitialAd;
    public GarnetRewardedAd? garnetRewardedAd;
    public GarnetAppOpenAd? garnetOpenAppAd;

    /// <summary>Master switch for all advertising; true from construction and never changed by the game.</summary>
    public bool isDaySkipped = true;

    public bool isGarnetAdsInitialized;
    public bool isGarnetBannerAdsLoaded;
    public bool isGarnetInterstitialAdsLoaded;
    public bool isGarnetRewardedAdsLoaded;
    public bool isOpenAppGarnetShowingAd;
    public int garnetOpenAppDisplayedCounter;
    public bool isCobaltAdsInitialized;
    public bool isCobaltAdsBannerLoaded;
    public bool isCobaltAdsIntersitialsLoaded;
    public bool isCobaltAdsRewardedLoaded;

    /// <summary>Cobalt interstitial show starts since its last reload.</summary>
    public int cobaltIntersitialAdShowingCounter;

    /// <summary>Cobalt rewarded show starts since its last reload.</summary>
    public int cobaltRewardedAdShowingCounter;

    /// <summary>Cobalt load failures in the current series, per placement.</summary>
    public int cobaltIntersitialsAdsCounter;
    public int cobaltBannerAdsCounter;
    public int cobaltRewardedAdsCounter;

    /// <summary>The component that asked for the pending rewarded video, or null.</summary>
    public Behaviour? myRefClass;

    /// <summary>Position in the interstitial rotation.</summary>
    public int currentAdCounter;

    /// <summary>Action name of the pending rewarded video, or null.</summary>
    public string? rewardedActionName;

    /// <summary>Consecutive Garnet interstitial load failures.</summary>
    public int garnetInterstitialsFailedCounter;

    /// <summary>When the app-open ad was received (UTC).</summary>
    public DateTime loadTime;

    /// <summary>The clock of the app-open expiry (UTC); tests put their own in its place.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private AdNetworks? _networks;

    /// <summary>The networks this manager talks to; null while the master switch is off.</summary>
    public AdNetworks? Networks => _networks;

    private GarnetAds? Garnet => _networks?.Garnet;

    private CobaltAds? Cobalt => _networks?.Cobalt;

    // ---- creation and start-up ----

    protected override void OnCreate()
    {
        // A manager whose object was destroyed counts as absent, so that advertising is not lost for the run.
        if (adsInitializer == null || !adsInitializer.IsLive())
        {
            adsInitializer = this;
            MyStart();
        }
        else if (adsInitializer != this)
        {
            Destroy(SceneObject);
        }
        KeepAcrossLoads(SceneObject);
    }

    private void MyStart()
    {
        Log.Info("isDaySkipped:::" + (isDaySkipped ? "True" : "False"));
        if (!isDaySkipped) return;
        _networks = AdNetworks.Find(Runtime) ?? AdNetworks.Install(Runtime, ChooseProfile());
        ReportMissingIds();
        _networks.Garnet.Initialize(HandleGarnetInitializationComplete);
        _networks.Cobalt.Initialize(_androidGameId, _testMode, this);
    }

    /// <summary>The simulation profile named by the "AdsProfile" setting (the command line's --ads).</summary>
    private AdSimulationProfile ChooseProfile()
    {
        var profile = AdSimulationProfile.Named(AdsSettings.Get(AdsSettings.Profile), out var problem);
        if (problem != null) Log.Warn(problem);
        return profile;
    }

    private void ReportMissingIds()
    {
        var missing = new List<string>();
        void Check(string value, string key)
        {
            if (string.IsNullOrWhiteSpace(value)) missing.Add(key);
        }
        Check(_androidGameId, AdsSettings.CobaltAndroidGameId);
        Check(non_rewarded_cobalt_ads, AdsSettings.CobaltInterstitialPlacement);
        Check(rewarded_cobalt_ads, AdsSettings.CobaltRewardedPlacement);
        Check(banner_cobalt_ads, AdsSettings.CobaltBannerPlacement);
        Check(GarnetAdUnitIdBanner, AdsSettings.GarnetBannerAdUnit);
        Check(GarnetAdUnitIdInterstitial, AdsSettings.GarnetInterstitialAdUnit);
        Check(GarnetAdUnitIdRewarded, AdsSettings.GarnetRewardedAdUnit);
        Check(GarnetAdUnitIDOpenApplication, AdsSettings.GarnetAppOpenAdUnit);
        if (missing.Count > 0)
            Log.Warn($"advertising ids missing from the settings file ({string.Join(", ", missing)}); those ads will not load");
    }

    /// <summary>Garnet initialisation complete: the app-open request at once, the other formats by the delayed loader.</summary>
    public void HandleGarnetInitializationComplete(GarnetInitializationStatus status)
    {
        Log.Info("GarnetInitialized ====== True");
        if (isGarnetAdsInitialized) return;
        isGarnetAdsInitialized = true;
        LoadOpenAppGarnet();
        StartRoutine(LoadMultipleAdRequestWithDelay());
    }

    /// <summary>Requests the banner, the interstitial and the rewarded video, two game seconds apart.</summary>
    private IEnumerator LoadMultipleAdRequestWithDelay()
    {
        var wait = new WaitSeconds(2f);
        yield return wait;
        requestGarnetBannerAds(GarnetAdUnitIdBanner);
        yield return wait;
        requestToInitializeGarnetInterstitialAds(GarnetAdUnitIdInterstitial);
        yield return wait;
        requestToLoadRewardedGarnetAds(GarnetAdUnitIdRewarded);
    }

    private void requestToInitializeGarnetInterstitialAds(string adUnitId)
    {
        if (Garnet == null) return;
        garnetInterstitialAd = Garnet.CreateInterstitialAd(adUnitId);
        garnetInterstitialAd.OnAdLoaded += HandleOnAdLoadedGarnetInterstitials;
        garnetInterstitialAd.OnAdFailedToLoad += HandleOnAdFailedToLoadGarnetInterstitials;
        garnetInterstitialAd.LoadAd(new GarnetAdRequest());
    }

    public void HandleOnAdLoadedGarnetInterstitials(object? sender, EventArgs args)
    {
        Log.Info("HandleOnAdLoadedGarnetInterstitials event received");
        isGarnetInterstitialAdsLoaded = true;
        garnetInterstitialsFailedCounter = 0;
    }

    public void HandleOnAdFailedToLoadGarnetInterstitials(object? sender, GarnetAdFailedToLoadEventArgs args)
    {
        Log.Info("HandleOnAdFailedToLoad event received with message: " + args.LoadError.GetMessage());
        isGarnetInterstitialAdsLoaded = false;
        garnetInterstitialsFailedCounter++;
        if (garnetInterstitialsFailedCounter >= 2 && isCobaltAdsIntersitialsLoaded)
            Cobalt?.Show(non_rewarded_cobalt_ads, this);
    }

    private void requestToLoadRewardedGarnetAds(string adUnitId)
    {
        if (Garnet == null) return;
        garnetRewardedAd = Garnet.CreateRewardedAd(adUnitId);
        garnetRewardedAd.OnAdLoaded += HandleRewardedAdLoadedGarnetAds;
        garnetRewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoadGarnetAds;
        garnetRewardedAd.OnAdOpening += HandleRewardedAdOpeningGarnetAds;
        garnetRewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShowGarnetAds;
        garnetRewardedAd.OnUserEarnedReward += HandleUserEarnedRewardGarnetAds;
        garnetRewardedAd.OnAdClosed += HandleRewardedAdClosedGarnetAds;
        garnetRewardedAd.LoadAd(new GarnetAdRequest());
    }

    public void HandleRewardedAdLoadedGarnetAds(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdLoadedGarnetAds event received");
        isGarnetRewardedAdsLoaded = true;
    }

    public void HandleRewardedAdFailedToLoadGarnetAds(object? sender, GarnetAdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardedAdFailedToLoadGarnetAds event received with message: " + args.LoadError.GetMessage());
        isGarnetRewardedAdsLoaded = false;
    }

    // ---- Cobalt initialisation ----

    public void OnInitializationComplete()
    {
        Log.Info("Cobalt Ads initialization complete.");
        isCobaltAdsInitialized = true;
        // Only the interstitial placement is loaded now; the rewarded and banner ones load when a fallback asks.
        Cobalt?.Load(non_rewarded_cobalt_ads, this);
    }

    public void OnInitializationFailed(CobaltInitializationError error, string message)
    {
        Log.Info("Cobalt Ads Initialization Failed: " + error + " - " + message);
        isCobaltAdsInitialized = false;
    }

    // ---- Cobalt load events ----

    private enum CobaltPlacement { None, Interstitial, Rewarded, Banner }

    /// <summary>Which of the three placements an id is: compared with the interstitial, rewarded and banner ids, in that order.</summary>
    private CobaltPlacement PlacementOf(string placementId)
    {
        if (string.Equals(placementId, non_rewarded_cobalt_ads, StringComparison.Ordinal)) return CobaltPlacement.Interstitial;
        if (string.Equals(placementId, rewarded_cobalt_ads, StringComparison.Ordinal)) return CobaltPlacement.Rewarded;
        if (string.Equals(placementId, banner_cobalt_ads, StringComparison.Ordinal)) return CobaltPlacement.Banner;
        return CobaltPlacement.None;
    }

    public void OnCobaltAdsAdLoaded(string placementId)
    {
        switch (PlacementOf(placementId))
        {
            case CobaltPlacement.Interstitial:
                isCobaltAdsIntersitialsLoaded = true;
                break;
            case CobaltPlacement.Rewarded:
                // A rewarded placement is never kept waiting: whatever asked for its load gets it on screen now.
                isCobaltAdsRewardedLoaded = true;
                Cobalt?.Show(rewarded_cobalt_ads, this);
                break;
            case CobaltPlacement.Banner:
                isCobaltAdsBannerLoaded = true;
                Cobalt?.Show(banner_cobalt_ads, this);
                break;
        }
    }

    public void OnCobaltAdsFailedToLoad(string placementId, CobaltLoadError error, string message)
    {
        switch (PlacementOf(placementId))
        {
            case CobaltPlacement.Interstitial:
                isCobaltAdsIntersitialsLoaded = false;
                RetryCobaltLoad(ref cobaltIntersitialsAdsCounter, non_rewarded_cobalt_ads);
                break;
            case CobaltPlacement.Rewarded:
                isCobaltAdsRewardedLoaded = false;
                RetryCobaltLoad(ref cobaltRewardedAdsCounter, rewarded_cobalt_ads);
                break;
            case CobaltPlacement.Banner:
                isCobaltAdsBannerLoaded = false;
                RetryCobaltLoad(ref cobaltBannerAdsCounter, banner_cobalt_ads);
                break;
        }
    }

    /// <summary>A failed load is tried again at once, twice at most; then the series ends and the counter starts over.</summary>
    private void RetryCobaltLoad(ref int failures, string placementId)
    {
        failures++;
        if (failures <= 2)
        {
            Cobalt?.Load(placementId, this);
            return;
        }
        failures = 0;
    }

    // ---- Cobalt show events ----

    public void OnCobaltAdsShowStart(string placementId)
    {
        switch (PlacementOf(placementId))
        {
            case CobaltPlacement.Interstitial:
                // A loaded placement serves two show starts, then it is loaded afresh.
                cobaltIntersitialAdShowingCounter++;
                if (cobaltIntersitialAdShowingCounter == 2)
                {
                    isCobaltAdsIntersitialsLoaded = false;
                    cobaltIntersitialAdShowingCounter = 0;
                    Cobalt?.Load(non_rewarded_cobalt_ads, this);
                }
                break;
            case CobaltPlacement.Rewarded:
                cobaltRewardedAdShowingCounter++;
                if (cobaltRewardedAdShowingCounter == 2)
                {
                    isCobaltAdsRewardedLoaded = false;
                    cobaltRewardedAdShowingCounter = 0;
                    Cobalt?.Load(rewarded_cobalt_ads, this);
                }
                break;
            case CobaltPlacement.Banner:
                isCobaltAdsBannerLoaded = false;
                break;
        }
    }

    public void OnCobaltAdsShowFailure(string placementId, CobaltShowError error, string message)
    {
        if (PlacementOf(placementId) == CobaltPlacement.Banner) isCobaltAdsBannerLoaded = false;
    }

    public void OnCobaltAdsShowClick(string placementId)
    {
    }

    public void OnCobaltAdsShowComplete(string placementId, CobaltShowCompletionState completionState)
    {
        // The rewarded placement pays whether it was watched to its end or skipped.
        if (PlacementOf(placementId) == CobaltPlacement.Rewarded) WatchedAdReward(1);
    }
}
