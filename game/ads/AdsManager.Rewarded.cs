using Keepfall.Engine;
using Keepfall.Networks.Cobalt;
using Keepfall.Networks.Garnet;

namespace Keepfall.Game;

/// <summary>
/// Rewarded videos and the rewards they grant. A caller (the main menu, the HUD or the fortune wheel)
/// asks for a video with itself and an action name; the pair is the one pending request, replaced by
/// any newer one. A Garnet video is shown when one is loaded, else the Cobalt placement is asked for
/// directly. The reward goes to the pending caller, told apart by its class name, when the video
/// closes (Garnet) or finishes its show (Cobalt), however much of it was watched: the networks' own
/// word on whether the reward was earned plays no part.
/// </summary>
public partial class AdsManager
{
    /// <summary>The three kinds of caller, by class name.</summary>
    public const string MainMenusCaller = "MainMenus";
    public const string HudCaller = "HUD";
    public const string FortuneWheelCaller = "FortuneWheelManager";

    /// <summary>The main menu's two actions.</summary>
    public const string UnlockLevelAction = "UnlockLevel";
    public const string AddCoinsAction = "AddCoins";

    /// <summary>Coins the manager adds for the main menu's "AddCoins" video, and coins the wheel gets for its video.</summary>
    public const int AddCoinsReward = 1000;
    public const int FortuneWheelReward = 500;

    private bool RewardedAvailable() => isGarnetRewardedAdsLoaded || isCobaltAdsRewardedLoaded;

    private void ShowRewarded(Behaviour referClass, string pActionName)
    {
        rewardedActionName = pActionName;
        myRefClass = referClass;
        if (isGarnetRewardedAdsLoaded && garnetRewardedAd != null)
        {
            garnetRewardedAd.Show();
            return;
        }
        // Asked directly: if Cobalt has nothing loaded nothing is shown, and the request stays pending.
        Cobalt?.Show(rewarded_cobalt_ads, this);
    }

    /// <summary>Loads the Cobalt rewarded placement; once loaded it is shown at once.</summary>
    private void requestCobaltRewardedAds() => Cobalt?.Load(rewarded_cobalt_ads, this);

    // ---- Garnet rewarded video events ----

    public void HandleRewardedAdOpeningGarnetAds(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdOpeningGarnetAds event received");
    }

    public void HandleRewardedAdFailedToShowGarnetAds(object? sender, GarnetAdErrorEventArgs args)
    {
        Log.Info("HandleRewardedAdFailedToShowGarnetAds event received with message: " + args.AdError.GetMessage());
        isGarnetRewardedAdsLoaded = false;
        // The Cobalt placement is loaded and, once loaded, shown; its completion rewards the request still pending.
        if (!isCobaltAdsRewardedLoaded) requestCobaltRewardedAds();
    }

    /// <summary>Logged only: the reward is granted when the video closes, earned or not.</summary>
    public void HandleUserEarnedRewardGarnetAds(object? sender, GarnetReward reward)
    {
        Log.Info("HandleUserEarnedRewardGarnetAds event received for " + reward.Amount + " " + reward.Type);
    }

    public void HandleRewardedAdClosedGarnetAds(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardedAdClosedGarnetAds event received");
        WatchedAdReward(1);
    }

    /// <summary>
    /// Grants the pending request's reward to its caller, if that caller is still alive, and clears the
    /// request. The argument is not used.
    /// </summary>
    public void WatchedAdReward(int xFactor)
    {
        var caller = myRefClass;
        var action = rewardedActionName;
        // Cleared first, so a caller that asks for another video from its reward keeps that request.
        rewardedActionName = null;
        myRefClass = null;
        if (!caller.IsLive()) return;
        switch (caller!.GetType().Name)
        {
            case MainMenusCaller:
                if (action == UnlockLevelAction) caller.SceneObject.CallByName("UnlockLevelAfterWatchingVideo");
                else if (action == AddCoinsAction) AddCoins(AddCoinsReward);
                Log.Info("rewarded unlocked level");
                break;
            case HudCaller:
                caller.SceneObject.CallByName("ShowFriends");
                break;
            case FortuneWheelCaller:
                caller.SceneObject.CallByName("AddedRewardedCoins", FortuneWheelReward);
                break;
        }
        RewardPaid?.Invoke(caller, action ?? "");
    }

    /// <summary>
    /// Raised after a reward has been handed to its caller, with the caller and the action it asked
    /// for ("" when it named none): one for every reward paid, for whoever keeps count (the soak).
    /// </summary>
    public event Action<Behaviour, string>? RewardPaid;

    /// <summary>Adds coins to the balance and stores it at once (never past the largest balance).</summary>
    private void AddCoins(int coins)
    {
        GameContants.coinsInHand = (int)Math.Min((long)GameContants.coinsInHand + coins, int.MaxValue);
        Settings.SetInt(GameContants.Key(GameContants.PlayPrefNames.COINS_IN_HAND), GameContants.coinsInHand);
        Settings.Flush();
    }
}
