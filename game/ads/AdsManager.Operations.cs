using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The operations the rest of the game uses. Each returns at once and never throws; while the master
/// switch is off the show operations do nothing and no video is reported available. Rewards come
/// back later, on the main thread: the main menu's UnlockLevelAfterWatchingVideo(), the HUD's
/// ShowFriends() and the fortune wheel's AddedRewardedCoins(int), or 1000 coins stored by the manager
/// itself for the main menu's "AddCoins".
/// </summary>
public partial class AdsManager
{
    /// <summary>The one live manager (the same as <see cref="adsInitializer"/>).</summary>
    public static AdsManager? Instance => adsInitializer;

    /// <summary>Shows the Garnet banner if it is loaded; scenes call it when they open.</summary>
    public void showBannerAdIfHideAutomatically()
    {
        if (!isDaySkipped) return;
        ShowBannerByPolicy();
    }

    /// <summary>Hides one loaded banner: the Cobalt one (destroying it) if loaded, else the Garnet one.</summary>
    public void HideAllTypeOfBannerAds() => HideOneBanner();

    /// <summary>One turn of the interstitial rotation; a full-screen ad may cover the game, and the caller goes on at once.</summary>
    public void showInterstitialAdsInCounter()
    {
        if (!isDaySkipped) return;
        InterstitialRotation();
    }

    /// <summary>Whether a rewarded video can be shown now; callers offer a video only when it is true.</summary>
    public bool CheckRewardedVideoAvailable() => isDaySkipped && RewardedAvailable();

    /// <summary>
    /// Shows a rewarded video on behalf of <paramref name="referClass"/> (a MainMenus, HUD or
    /// FortuneWheelManager passing itself). A newer request replaces one still pending; the reward
    /// comes back once, or not at all.
    /// </summary>
    public void ShowRewardedAdToUser(Behaviour referClass, string pActionName)
    {
        if (!isDaySkipped) return;
        ShowRewarded(referClass, pActionName);
    }
}
