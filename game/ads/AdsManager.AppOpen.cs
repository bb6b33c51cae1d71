using Keepfall.Networks.Garnet;

namespace Keepfall.Game;

/// <summary>
/// App-open ads: when the player brings the game back to the foreground, a Garnet app-open ad is shown
/// if one less than an hour old is held and none is on screen. One is requested when Garnet has
/// started; after that only the presentation counter rule requests another.
/// </summary>
public partial class AdsManager
{
    /// <summary>An app-open ad is held and was received less than an hour ago (UTC, so time zones do not matter).</summary>
    private bool IsOpenAppGarnetAdAvailable =>
        garnetOpenAppAd != null && (Clock.GetUtcNow().UtcDateTime - loadTime).TotalHours < 1.0;

    /// <summary>Requests an app-open ad unless one is available.</summary>
    public void LoadOpenAppGarnet()
    {
        if (IsOpenAppGarnetAdAvailable || Garnet == null) return;
        Garnet.LoadAppOpenAd(GarnetAdUnitIDOpenApplication, GarnetScreenOrientation.LandscapeLeft, new GarnetAdRequest(), HandleAppOpenAdLoaded);
    }

    private void HandleAppOpenAdLoaded(GarnetAppOpenAd? ad, GarnetAdError? error)
    {
        if (error != null || ad == null)
        {
            Log.Info(string.Format("Failed to load the ad. (reason: {0})", error?.GetMessage() ?? "no ad"));
            return;
        }
        garnetOpenAppAd = ad;
        loadTime = Clock.GetUtcNow().UtcDateTime;
    }

    /// <summary>The game came back to the foreground.</summary>
    protected override void OnAppPause(bool paused)
    {
        if (!paused && isDaySkipped) ShowOpenAppGarnetAdIfAvailable();
    }

    /// <summary>Shows the app-open ad if it is available and none is on screen; the handlers are subscribed on every call that gets this far.</summary>
    public void ShowOpenAppGarnetAdIfAvailable()
    {
        if (!IsOpenAppGarnetAdAvailable || isOpenAppGarnetShowingAd) return;
        var ad = garnetOpenAppAd!;
        ad.OnAdDidDismissFullScreenContent += HandleAdDidDismissFullScreenContent;
        ad.OnAdDidFailToPresentFullScreenContent += HandleAdFailedToPresentFullScreenContent;
        ad.OnAdDidPresentFullScreenContent += HandleAdDidPresentFullScreenContent;
        ad.OnAdDidRecordImpression += HandleAdDidRecordImpression;
        ad.OnAdPaid += HandlePaidEvent;
        ad.Show();
    }

    private void HandleAdDidPresentFullScreenContent(object? sender, EventArgs args)
    {
        Log.Info("Displayed app open ad");
        isOpenAppGarnetShowingAd = true;
        garnetOpenAppDisplayedCounter++;
    }

    private void HandleAdDidDismissFullScreenContent(object? sender, EventArgs args)
    {
        Log.Info("Closed app open ad");
        AppOpenAdFinished();
    }

    private void HandleAdFailedToPresentFullScreenContent(object? sender, GarnetAdErrorEventArgs args)
    {
        Log.Info(string.Format("Failed to present the ad (reason: {0})", args.AdError.GetMessage()));
        AppOpenAdFinished();
    }

    /// <summary>The ad is dropped after use; a new one is requested only once two presentations were counted.</summary>
    private void AppOpenAdFinished()
    {
        isOpenAppGarnetShowingAd = false;
        garnetOpenAppAd = null;
        if (garnetOpenAppDisplayedCounter >= 2)
        {
            garnetOpenAppDisplayedCounter = 0;
            LoadOpenAppGarnet();
        }
    }

    private void HandleAdDidRecordImpression(object? sender, EventArgs args) => Log.Info("Recorded ad impression");

    private void HandlePaidEvent(object? sender, GarnetAdValue value) =>
        Log.Info(string.Format("Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));
}
