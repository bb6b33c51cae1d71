using Keepfall.Networks;

namespace Keepfall.Game.Tests;

public class AdsSoakTests
{
    /// <summary>
    /// Three minutes of play under a shipped profile, with the callers' habits: an interstitial at a
    /// dialog every 8 s, the banner asked for every 5 s, a rewarded video whenever one is offered every
    /// 12 s, and a trip to the background now and then. Callers act only while no full-screen ad
    /// covers the game. Any error line fails the run.
    /// </summary>
    [Theory]
    [InlineData("realistic")]
    [InlineData("always")]
    [InlineData("never")]
    [InlineData("flaky")]
    [InlineData("garnet-down")]
    [InlineData("cobalt-down")]
    [InlineData("offline")]
    [InlineData("slow")]
    public void EveryShippedProfilePlaysOnWithoutFaults(string profileName)
    {
        using var world = new AdsWorld(AdSimulationProfile.BuiltIn[profileName], seed: 2024);
        var m = world.Manager;
        var wheel = world.Caller<AdsCallers.FortuneWheelManager>();
        var screens = world.Networks.Screens;
        int requests = 0, offered = 0, frames = 0;
        double adUpSince = -1, longestAd = 0;
        bool bannerSeen = false;
        const int fps = 30;
        for (int second = 1; second <= 180; second++)
        {
            for (int f = 0; f < fps; f++)
            {
                world.Host.Step(1.0 / fps);
                frames++;
                double now = world.Host.Runtime.Time.RealSeconds;
                if (screens.IsFullScreenShowing) { if (adUpSince < 0) adUpSince = now; longestAd = Math.Max(longestAd, now - adUpSince); }
                else adUpSince = -1;
                bannerSeen |= screens.Banners.Any(b => b.IsVisible);
            }
            if (screens.IsFullScreenShowing) continue;
            if (second % 8 == 0) m.showInterstitialAdsInCounter();
            if (second % 5 == 0) m.showBannerAdIfHideAutomatically();
            if (second % 12 == 0 && m.CheckRewardedVideoAvailable())
            {
                offered++;
                m.ShowRewardedAdToUser(wheel, "");
                requests++;
            }
            if (second % 40 == 0)
            {
                world.Host.Runtime.NotifyAppPause(true);
                world.Host.Runtime.NotifyAppPause(false);
            }
        }
        Assert.InRange(longestAd, 0, 20); // no ad is ever left on screen
        Assert.All(wheel.paid, p => Assert.Equal(500, p));
        Assert.InRange(wheel.paid.Count, 0, requests);
        int opened = world.Networks.History.Count(r => r.Operation == "open");
        switch (profileName)
        {
            case "never":
            case "offline":
                Assert.Equal(0, offered);
                Assert.Equal(0, opened);
                Assert.False(bannerSeen);
                break;
            case "realistic":
            case "always":
                Assert.True(bannerSeen);
                Assert.NotEmpty(wheel.paid);
                Assert.True(opened >= 10, $"only {opened} ads opened");
                break;
        }
    }
}
