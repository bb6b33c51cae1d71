using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;

namespace Keepfall.Game.Tests;

public class AdsRewardedTests
{
    /// <summary>
    /// Garnet's rewarded video is requested six game seconds after the network starts, so with 0.1
    /// s each for start and fill it is ready at about 6.2 s; a run much shorter than these 8 s
    /// would leave nothing to show.
    /// </summary>
    private static AdsWorld Ready(AdSimulationProfile? profile = null, SettingsStore? store = null)
    {
        var world = new AdsWorld(profile ?? AdsWorld.Quick(), store: store);
        world.Host.RunFor(8);
        return world;
    }

    /// <summary>
    /// An unlisted kind falls through to Stranger, which AdsWorld puts in neither scene, so a test
    /// has to add one before asking for it.
    /// </summary>
    private static Behaviour CallerOf(AdsWorld w, string kind) => kind switch
    {
        "MainMenus" => w.Caller<AdsCallers.MainMenus>(),
        "HUD" => w.Caller<AdsCallers.HUD>(),
        "FortuneWheelManager" => w.Caller<AdsCallers.FortuneWheelManager>(),
        _ => w.Caller<AdsCallers.Stranger>(),
    };

    /// <summary>What each caller has received, as "coins/unlocks/friends/wheel".</summary>
    private static string Received(AdsWorld w) =>
        $"{GameContants.coinsInHand}/{w.Caller<AdsCallers.MainMenus>().unlocks}/{w.Caller<AdsCallers.HUD>().friendCalls}/" +
        string.Join("+", w.Caller<AdsCallers.FortuneWheelManager>().paid);

    [Theory]
    [InlineData("MainMenus", "AddCoins", "1500/0/0/", true)]
    [InlineData("MainMenus", "UnlockLevel", "500/1/0/", true)]
    [InlineData("MainMenus", "Unlocklevel", "500/0/0/", true)]
    [InlineData("HUD", "", "500/0/1/", false)]
    [InlineData("HUD", "AddCoins", "500/0/1/", false)]
    [InlineData("FortuneWheelManager", "", "500/0/0/500", false)]
    public void AWatchedVideoRewardsItsCallerByKindAndAction(string kind, string action, string received, bool menuLine)
    {
        var store = new SettingsStore(null);
        using var world = Ready(store: store);
        // Set after the world is built, because its constructor resets the process-wide state.
        GameContants.coinsInHand = 500;
        var m = world.Manager;
        Assert.True(m.CheckRewardedVideoAvailable());
        m.ShowRewardedAdToUser(CallerOf(world, kind), action);
        world.RunUntilNoAd();
        world.Host.Step();
        Assert.Equal(received, Received(world));
        Assert.Equal(menuLine, world.Host.HasLog("rewarded unlocked level"));
        // The request ends even where nothing was paid, as in the Unlocklevel row.
        Assert.Null(m.myRefClass);
        Assert.Null(m.rewardedActionName);
        if (action == "AddCoins" && kind == "MainMenus")
        {
            // The new total must reach the store and be flushed, not just change in memory.
            Assert.Equal(1500, store.GetInt("COINS_IN_HAND"));
            Assert.True(store.FlushCount > 0);
        }
    }

    [Fact]
    public void ANewerRequestReplacesThePendingOneAndAnotherKindGetsNothing()
    {
        using var world = Ready();
        GameContants.coinsInHand = 500;
        var m = world.Manager;
        // The stranger shares its object with a real HUD component, so a reward looked up by
        // object instead of by caller would show as a friend call.
        var stranger = world.Host.Runtime.Find("HUD")!.AddComponent<AdsCallers.Stranger>();
        m.ShowRewardedAdToUser(world.Caller<AdsCallers.MainMenus>(), AdsManager.AddCoinsAction);
        // Made before any step, so it arrives while the first request is still pending; paying the
        // first one as well would bring the coins to 1500.
        m.ShowRewardedAdToUser(world.Caller<AdsCallers.FortuneWheelManager>(), "");
        world.RunUntilNoAd();
        world.Host.Step();
        Assert.Equal("500/0/0/500", Received(world));

        m.ShowRewardedAdToUser(stranger, "");
        world.RunUntilNoAd();
        world.Host.Step();
        Assert.Equal(0, stranger.calls);
        Assert.Equal("500/0/0/500", Received(world));
        Assert.Null(m.myRefClass);
    }

    [Fact]
    public void ACallerWhoseSceneEndedBeforeTheRewardGetsNothing()
    {
        using var world = Ready();
        var m = world.Manager;
        // Kept from before the scene change, so that the old caller can still be checked once its
        // scene is gone.
        var hud = world.Caller<AdsCallers.HUD>();
        m.ShowRewardedAdToUser(hud, "");
        world.Host.Step();
        world.Host.Runtime.Scenes.LoadScene(1); // the player leaves the level while the video plays
        world.RunUntilNoAd();
        world.Host.Step();
        Assert.Equal(0, hud.friendCalls);
        Assert.Equal(0, world.Caller<AdsCallers.HUD>().friendCalls); // nor does the new scene's HUD
        Assert.Null(m.myRefClass);
        Assert.Null(m.rewardedActionName);
    }

    [Fact]
    public void AGarnetVideoThatFailsToShowFallsBackToCobaltWhichRewardsThePendingRequest()
    {
        // The Garnet video fills normally but fails each time it is shown, so the loaded flag is
        // true and only the show reveals the failure.
        var profile = AdsWorld.Quick(garnet: g => g with { Rewarded = AdsWorld.Fill with { ShowFailureRate = 1 } });
        using var world = Ready(profile);
        var m = world.Manager;
        Assert.True(m.isGarnetRewardedAdsLoaded);
        Assert.False(m.isCobaltAdsRewardedLoaded); // only a fallback loads it
        m.ShowRewardedAdToUser(world.Caller<AdsCallers.HUD>(), "");
        world.Host.Step();
        Assert.False(m.isGarnetRewardedAdsLoaded);
        Assert.Contains(world.Host.LogLines, l => l.StartsWith("HandleRewardedAdFailedToShowGarnetAds event received with message: ", StringComparison.Ordinal));
        // The fallback has to load its video first, which takes 0.1 s under this profile, so the
        // ad is waited for and not expected at once.
        Assert.True(world.Host.RunUntil(() => world.Networks.Screens.Current?.Network == "Cobalt", 1));
        world.RunUntilNoAd();
        world.Host.Step();
        Assert.Equal(1, world.Caller<AdsCallers.HUD>().friendCalls);
        Assert.Equal(1, world.Count("Cobalt", "load", AdsWorld.CobaltRewarded));
        Assert.True(m.CheckRewardedVideoAvailable()); // the Cobalt placement stays ready for a second show
    }

    /// <summary>
    /// With watchToEnd at 0 the viewer leaves as soon as it may: closing is allowed after 0.5 s and
    /// follows 0.2 s later, well before the video's 2 s are over.
    /// </summary>
    [Theory]
    [InlineData("Garnet")]
    [InlineData("Cobalt")]
    public void AVideoClosedBeforeItsEndStillRewardsThePendingRequestOnce(string network)
    {
        // For Cobalt, the Garnet video fails to show and the Cobalt fallback plays instead.
        var profile = network == "Garnet"
            ? AdsWorld.Quick(watchToEnd: 0)
            : AdsWorld.Quick(garnet: g => g with { Rewarded = AdsWorld.Fill with { ShowFailureRate = 1 } }, watchToEnd: 0);
        using var world = Ready(profile);
        var m = world.Manager;
        var wheel = world.Caller<AdsCallers.FortuneWheelManager>();
        m.ShowRewardedAdToUser(wheel, "");
        Assert.True(world.Host.RunUntil(() => world.Networks.Screens.IsFullScreenShowing, 1));
        // Guards the set-up: without it the Cobalt row could pass on a Garnet video.
        Assert.Equal(network, world.Networks.Screens.Current!.Network);
        world.RunUntilNoAd();
        world.Host.Step();
        // The viewer closed it part-way: the network reports no earned reward (Garnet) or a skip (Cobalt) ...
        Assert.Contains(world.Networks.History, r => r.Network == network && r.Operation == "close" && r.Id.EndsWith(" early", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Host.LogLines, l => l.StartsWith("HandleUserEarnedRewardGarnetAds", StringComparison.Ordinal));
        // ... and the close pays all the same, once, and ends the request.
        Assert.Equal(new[] { AdsManager.FortuneWheelReward }, wheel.paid);
        Assert.Null(m.myRefClass);
        Assert.Null(m.rewardedActionName);
    }
}
