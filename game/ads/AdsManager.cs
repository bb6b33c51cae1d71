using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The game's one connection to its advertising networks. One instance lives for the whole run: the
/// first one created stores itself in <see cref="adsInitializer"/> and survives every scene load; a
/// later copy removes itself. Callers use four operations and never keep a reference of their own.
/// (The networks themselves are not connected yet: this manager behaves as one whose networks have
/// loaded nothing.)
/// </summary>
public partial class AdsManager : Behaviour
{
    public static AdsManager? adsInitializer;

    /// <summary>Master switch for all advertising; true from construction and never changed by the game.</summary>
    public bool isDaySkipped = true;

    public static AdsManager? Instance => adsInitializer;

    protected override void OnCreate()
    {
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
    }

    /// <summary>Shows the banner when the policy allows it; returns at once.</summary>
    public void showBannerAdIfHideAutomatically()
    {
    }

    /// <summary>Shows an interstitial when the rotation says so; returns at once.</summary>
    public void showInterstitialAdsInCounter()
    {
    }

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public bool CheckRewardedVideoAvailable() => false;

    /// <summary>Shows a rewarded video on behalf of <paramref name="referClass"/>; the reward comes back later, or nothing does.</summary>
    public void ShowRewardedAdToUser(Behaviour referClass, string pActionName)
    {
    }
}
