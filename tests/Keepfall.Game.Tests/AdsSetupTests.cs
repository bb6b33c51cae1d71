/*
 * Covers the manager's life around the ads themselves: the order of start-up, the timing of the
 * first requests, survival across scene loads, the switched-off state and missing ids. Most tests
 * build an AdsWorld, let it run long enough for the staggered Garnet requests, and read the log
 * lines and the networks' History. The last one builds a bare host, since AdsWorld would supply
 * the ids that have to be missing.
 */
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;

namespace Keepfall.Game.Tests;

public class AdsSetupTests
{
    /// <summary>
    /// The rows differ in what fails: nothing, every fill, or Cobalt's initialisation. A network
    /// that never fills still initialises, so the never row keeps both success lines.
    /// </summary>
    [Theory]
    [InlineData("always", new[]
    {
        "isDaySkipped:::True",
        "GarnetInitialized ====== True",
        "Cobalt Ads initialization complete.",
        "HandleOnAdLoadedGarnetBanner event received",
        "HandleOnAdLoadedGarnetInterstitials event received",
        "HandleRewardedAdLoadedGarnetAds event received",
    })]
    [InlineData("never", new[]
    {
        "isDaySkipped:::True",
        "GarnetInitialized ====== True",
        "Cobalt Ads initialization complete.",
        "Failed to load the ad. (reason: No fill.)",
        "HandleOnAdFailedToLoadGarnetBanner event received with message: No fill.",
        "HandleOnAdFailedToLoad event received with message: No fill.",
        "HandleRewardedAdFailedToLoadGarnetAds event received with message: No fill.",
    })]
    [InlineData("cobalt-down", new[]
    {
        "isDaySkipped:::True",
        "GarnetInitialized ====== True",
        "Cobalt Ads Initialization Failed: NoConnection - could not reach the ad service",
    })]
    public void StartUpLogsItsLinesInOrder(string profileName, string[] lines)
    {
        var profile = AdSimulationProfile.BuiltIn[profileName];
        using var world = new AdsWorld(profile);
        world.Host.RunFor(12);
        // Keeps only the expected lines, so others may come between them, but a missing, repeated
        // or misplaced one fails the comparison.
        var log = world.Host.LogLines.Where(l => lines.Contains(l)).ToArray();
        Assert.Equal(lines, log);
        var m = world.Manager;
        // For the never profile this says only that the three flags are not all set; the log lines
        // above cover each failure.
        Assert.Equal(profileName != "never", m.isGarnetBannerAdsLoaded && m.isGarnetInterstitialAdsLoaded && m.isGarnetRewardedAdsLoaded);
        Assert.Equal(profileName != "cobalt-down", m.isCobaltAdsInitialized);
    }

    /// <summary>
    /// The delays count game time, so at half speed the banner, interstitial and rewarded requests
    /// come 4, 8 and 12 real seconds after the start. The 15 s run in total leaves room for the
    /// last one.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    public void TheGarnetFormatsAreRequestedTwoFourAndSixGameSecondsAfterItStarts(float timeScale)
    {
        using var world = new AdsWorld(AdsWorld.Quick());
        world.Host.Runtime.Time.TimeScale = timeScale;
        world.Host.RunFor(1);
        // A second completion of the initialisation starts nothing more.
        world.Networks.Garnet.Initialize(world.Manager.HandleGarnetInitializationComplete);
        world.Host.RunFor(14);
        // The app-open ad is requested as soon as Garnet has started, so its time serves as zero
        // for the other three.
        double started = world.TimeOf("Garnet", "load app-open");
        string[] order = { "load banner", "load interstitial", "load rewarded" };
        for (int i = 0; i < order.Length; i++)
        {
            Assert.Equal(1, world.Count("Garnet", order[i]));
            // A request may come up to a frame and a half late at 60 frames a second, because a
            // delay can only end on a frame; it may not come early.
            Assert.InRange(world.TimeOf("Garnet", order[i]) - started, 2.0 * (i + 1) / timeScale - 1e-6, 2.0 * (i + 1) / timeScale + 1.5 / 60);
        }
        Assert.Equal(1, world.Count("Garnet", "load app-open"));
        // Two lines prove that the completion handler really ran twice, which gives the single
        // loads counted above their meaning.
        Assert.Equal(2, world.Host.Memory.CountOf("GarnetInitialized ====== True"));
    }

    [Fact]
    public void OneManagerSurvivesEveryLoadAndALaterCopyRemovesItself()
    {
        using var world = new AdsWorld(AdsWorld.Quick());
        world.Host.RunFor(8);
        var first = world.Manager;
        // Moves the counter off 0, so that a fresh manager taking over after the scene load would
        // be noticed.
        first.showInterstitialAdsInCounter();
        world.RunUntilNoAd();
        int counter = first.currentAdCounter;
        // Scene 1 builds an AdsManager of its own, which is the copy that has to give way.
        world.Host.Runtime.Scenes.LoadScene(1);
        world.Host.RunFor(1);
        Assert.Same(first, AdsManager.adsInitializer);
        Assert.Single(world.Host.Runtime.FindObjectsOfType<AdsManager>());
        Assert.Same(world.Host.Runtime.Scenes.Survivors, first.SceneObject.Scene);
        Assert.Equal(counter, first.currentAdCounter);
        Assert.True(first.isGarnetInterstitialAdsLoaded);
        Assert.Equal(1, world.Host.Memory.CountOf("isDaySkipped:::True"));
        Assert.Equal(1, world.Count("Garnet", "initialize"));
    }

    [Fact]
    public void WithTheMasterSwitchOffNothingIsInitialisedLoadedOrShown()
    {
        // The switch is the manager's isDaySkipped field, which AdsWorld sets from switchOn: true
        // turns the ads on, whatever the name suggests.
        using var world = new AdsWorld(AdsWorld.Quick(), switchOn: false);
        world.Host.RunFor(8);
        var m = world.Manager;
        var menu = world.Caller<AdsCallers.MainMenus>();
        m.showInterstitialAdsInCounter();
        m.showBannerAdIfHideAutomatically();
        m.HideAllTypeOfBannerAds();
        m.ShowRewardedAdToUser(menu, AdsManager.AddCoinsAction);
        // Leaving the app and returning is tried too, so that it also has to leave the history
        // empty.
        world.Host.Runtime.NotifyAppPause(true);
        world.Host.Runtime.NotifyAppPause(false);
        world.Host.RunFor(4);
        Assert.Contains("isDaySkipped:::False", world.Host.LogLines);
        Assert.Empty(world.Networks.History);
        // AdsWorld has installed the networks in the runtime, yet the manager holds no reference
        // to them while switched off.
        Assert.Null(m.Networks);
        Assert.False(m.CheckRewardedVideoAvailable());
        Assert.Equal(0, m.currentAdCounter);
        Assert.Null(m.myRefClass);
        Assert.Null(m.rewardedActionName);
    }

    [Fact]
    public void MissingIdsAreReportedAndTheirAdsFailWithoutStoppingTheGame()
    {
        GameHost.ResetProcessState(); // no settings file: the game's code carries no ids
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("bare", s => s.Create("AdsManager").AddComponent<AdsManager>())));
        host.Boot();
        host.RunFor(10);
        // Only the start of the line is compared, so the test depends on the first missing id and
        // not on the whole list.
        Assert.Contains(host.LogLines, l => l.StartsWith("advertising ids missing from the settings file (CobaltAndroidGameId,", StringComparison.Ordinal));
        Assert.Contains("Cobalt Ads Initialization Failed: InvalidArgument - the game id is empty", host.LogLines);
        Assert.Contains("HandleOnAdFailedToLoadGarnetBanner event received with message: Invalid request: the ad unit id is empty.", host.LogLines);
        Assert.False(AdsManager.adsInitializer!.CheckRewardedVideoAvailable());
    }
}
