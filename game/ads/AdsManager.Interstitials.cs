using Keepfall.Networks.Garnet;

namespace Keepfall.Game;

/// <summary>
/// Interstitials and banners. Each interstitial request is one turn of a four-step rotation: Cobalt
/// on even steps, Garnet on odd ones, with a Cobalt turn instead whenever Garnet has nothing ready.
/// The banner is a Garnet banner at the top centre, requested once at launch, with a Cobalt banner
/// as the fallback when the Garnet one fails to load.
/// </summary>
public partial class AdsManager
{
    /// <summary>One turn of the rotation; a failure inside it is logged and the call returns normally.</summary>
    private void InterstitialRotation()
    {
        try
        {
            InterstitialTurn();
        }
        catch (Exception e)
        {
            Log.Warn(e.Message);
        }
    }

    private void InterstitialTurn()
    {
        int c = currentAdCounter;
        currentAdCounter = c + 1;
        switch (c)
        {
            case 0:
            case 2:
                CobaltInterstitialTurn();
                break;
            case 1:
                GarnetInterstitialTurn();
                break;
            case 3:
                // Closes the cycle; a Garnet fallback then finds the counter at 0.
                currentAdCounter = 0;
                GarnetInterstitialTurn();
                break;
            default:
                currentAdCounter = 0;
                CobaltInterstitialTurn();
                break;
        }
    }

    /// <summary>Shows the Cobalt interstitial when it is loaded, else only asks for it (nothing is shown on this turn).</summary>
    private void CobaltInterstitialTurn()
    {
        if (!isCobaltAdsInitialized) return;
        if (isCobaltAdsIntersitialsLoaded) Cobalt?.Show(non_rewarded_cobalt_ads, this);
        else Cobalt?.Load(non_rewarded_cobalt_ads, this);
    }

    /// <summary>Shows the Garnet interstitial when it is ready, else runs the rotation once more (which lands on a Cobalt turn).</summary>
    private void GarnetInterstitialTurn()
    {
        if (isGarnetAdsInitialized && isGarnetInterstitialAdsLoaded && garnetInterstitialAd != null)
            garnetInterstitialAd.Show();
        else
            InterstitialTurn();
    }

    // ---- banners ----

    private void requestGarnetBannerAds(string adUnitId)
    {
        if (Garnet == null) return;
        bannerView = Garnet.CreateBannerView(adUnitId, GarnetAdSize.Banner, GarnetAdPosition.Top);
        bannerView.OnAdLoaded += HandleOnAdLoadedGarnetBanner;
        bannerView.OnAdFailedToLoad += HandleOnAdFailedToLoadGarnetBanner;
        bannerView.LoadAd(new GarnetAdRequest());
    }

    public void HandleOnAdLoadedGarnetBanner(object? sender, EventArgs args)
    {
        Log.Info("HandleOnAdLoadedGarnetBanner event received");
        isGarnetBannerAdsLoaded = true;
    }

    public void HandleOnAdFailedToLoadGarnetBanner(object? sender, GarnetAdFailedToLoadEventArgs args)
    {
        Log.Info("HandleOnAdFailedToLoadGarnetBanner event received with message: " + args.LoadError.GetMessage());
        isGarnetBannerAdsLoaded = false;
        requestCobaltBannerAds();
    }

    /// <summary>Loads the Cobalt banner placement; once loaded it is shown at once.</summary>
    private void requestCobaltBannerAds() => Cobalt?.Load(banner_cobalt_ads, this);

    private void VisibleGarnetBannerAds() => bannerView?.Show();

    private void HideGarnetBannerAds() => bannerView?.Hide();

    private void ShowBannerByPolicy()
    {
        if (isGarnetBannerAdsLoaded) VisibleGarnetBannerAds();
        // This operation shows only the Garnet banner; a loaded Cobalt one is hidden (kept, not destroyed).
        else if (isCobaltAdsBannerLoaded) Cobalt?.HideBanner(false);
    }

    private void HideOneBanner()
    {
        if (isCobaltAdsBannerLoaded && isDaySkipped)
        {
            Cobalt?.HideBanner(true);
            return;
        }
        if (isGarnetBannerAdsLoaded && isDaySkipped) HideGarnetBannerAds();
    }
}
