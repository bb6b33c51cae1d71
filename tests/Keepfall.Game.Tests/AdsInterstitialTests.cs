/*
 * Runs the ads manager in a headless AdsWorld and checks how interstitial and banner requests are
 * shared between the Garnet and Cobalt networks. Each test picks a profile that makes chosen
 * formats fill or fail, lets the host run a few seconds so that start-up and loading finish, then
 * calls the manager and compares its counters and flags with the networks' History. After a
 * request the host must step for the ad to be seen opening, and RunUntilNoAd must then wait for
 * the simulated viewer, or the next request would meet an ad still on screen.
 */
using Keepfall.Game;
using Keepfall.Networks;

namespace Keepfall.Game.Tests;

public class AdsInterstitialTests
{
    /// <summary>
    /// With both networks ready, counters 1 and 3 are Cobalt turns, 2 and 0 Garnet turns, and the
    /// count wraps after 3. A Garnet turn without an ad falls back to Cobalt and moves the counter
    /// once more, so the second row goes 0 to 1, then through 2 to 3, then through 0 to 1. A Cobalt
    /// turn has no such fallback, which leaves the gaps in the third row.
    /// </summary>
    public static TheoryData<string, AdSimulationProfile, bool, string, string> Rotations => new()
    {
        // case, profile, switch, networks that showed per request, counter after each request
        { "both ready", AdsWorld.Quick(), true, "C,G,C,G", "1,2,3,0" },
        { "Garnet never loads", AdsWorld.Quick(garnet: g => g with { Interstitial = AdsWorld.NoFill }), true, "C,C,C,C", "1,3,1,3" },
        { "Cobalt started, nothing loaded", AdsWorld.Quick(cobalt: c => c with { Interstitial = AdsWorld.NoFill }), true, "-,G,-,G", "1,2,3,0" },
        { "switch off", AdsWorld.Quick(), false, "-,-,-,-", "0,0,0,0" },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void EachRequestIsOneTurnOfTheRotation(string situation, AdSimulationProfile profile, bool switchOn, string shown, string counters)
    {
        using var world = new AdsWorld(profile, switchOn);
        world.Host.RunFor(8);
        var m = world.Manager;
        var shows = new List<string>();
        var after = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Taken before the request, so that OpenedSince and the load comparison see what this
            // turn caused and not the start-up loads.
            int mark = world.Networks.History.Count;
            int cobaltLoads = world.Count("Cobalt", "load", AdsWorld.CobaltInterstitial);
            m.showInterstitialAdsInCounter();
            // Read before the host steps, so the expected values are those the call itself leaves.
            after.Add(m.currentAdCounter);
            world.Host.Step();
            shows.Add(world.OpenedSince(mark));
            // A Cobalt turn without a loaded interstitial asks for one and shows nothing.
            if (situation == "Cobalt started, nothing loaded" && i % 2 == 0)
                Assert.True(world.Count("Cobalt", "load", AdsWorld.CobaltInterstitial) > cobaltLoads);
            world.RunUntilNoAd();
        }
        Assert.Equal(shown, string.Join(",", shows));
        Assert.Equal(counters, string.Join(",", after));
    }

    /// <summary>
    /// The script lists the outcome of successive loads. With false, false, true the third load
    /// fills, leaving the retry counter at 2; three failures end the series and put it back to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, false, false }, 3, 0, false)]
    [InlineData(new[] { false, false, true }, 3, 2, true)]
    [InlineData(new[] { false, true }, 2, 1, true)]
    public void AFailedCobaltLoadIsRetriedTwiceAtMost(bool[] script, int loads, int counterAfter, bool loaded)
    {
        var profile = AdsWorld.Quick(cobalt: c => c with { Interstitial = AdsWorld.NoFill with { LoadScript = script } });
        using var world = new AdsWorld(profile);
        world.Host.RunFor(10);
        var m = world.Manager;
        Assert.Equal(loads, world.Count("Cobalt", "load", AdsWorld.CobaltInterstitial));
        Assert.Equal(counterAfter, m.cobaltIntersitialsAdsCounter);
        Assert.Equal(loaded, m.isCobaltAdsIntersitialsLoaded);
        if (loaded) return;
        // The series is over; the next Cobalt turn starts a new one of three loads.
        m.showInterstitialAdsInCounter();
        world.Host.RunFor(2);
        Assert.Equal(loads + 3, world.Count("Cobalt", "load", AdsWorld.CobaltInterstitial));
        Assert.Equal(0, m.cobaltIntersitialsAdsCounter);
    }

    [Fact]
    public void TheSecondShowStartOfTheCobaltInterstitialReloadsIt()
    {
        // Garnet has no interstitial here, so both requests below end in a Cobalt show.
        using var world = new AdsWorld(AdsWorld.Quick(garnet: g => g with { Interstitial = AdsWorld.NoFill }));
        world.Host.RunFor(8);
        var m = world.Manager;
        m.showInterstitialAdsInCounter();
        world.Host.Step();
        // The first show start only counts: the loaded flag stays set and no load is made, so the
        // same ad serves the next show.
        Assert.Equal(1, m.cobaltIntersitialAdShowingCounter);
        Assert.True(m.isCobaltAdsIntersitialsLoaded);
        Assert.Equal(1, world.Count("Cobalt", "load", AdsWorld.CobaltInterstitial));
        world.RunUntilNoAd();

        m.showInterstitialAdsInCounter(); // a Garnet turn that falls back to Cobalt
        world.Host.Step();
        Assert.Equal(0, m.cobaltIntersitialAdShowingCounter);
        Assert.False(m.isCobaltAdsIntersitialsLoaded);
        Assert.Equal(2, world.Count("Cobalt", "load", AdsWorld.CobaltInterstitial));
        world.RunUntilNoAd();
        Assert.True(m.isCobaltAdsIntersitialsLoaded); // the reload came back meanwhile
    }

    [Fact]
    public void AFailedGarnetBannerIsReplacedByTheCobaltBannerShownAsSoonAsItLoads()
    {
        using var world = new AdsWorld(AdsWorld.Quick(garnet: g => g with { Banner = AdsWorld.NoFill }));
        world.Host.RunFor(4);
        var m = world.Manager;
        Assert.False(m.isGarnetBannerAdsLoaded);
        // The test never asks for a banner; the failed Garnet load alone brings this one up.
        Assert.True(world.Networks.Cobalt.IsBannerVisible);
        Assert.False(m.isCobaltAdsBannerLoaded); // cleared again by its show start
        m.showBannerAdIfHideAutomatically();
        m.HideAllTypeOfBannerAds();
        Assert.True(world.Networks.Cobalt.IsBannerVisible); // neither flag is set: both do nothing
        Assert.Equal(1, world.Count("Cobalt", "show", AdsWorld.CobaltBanner));
    }

    [Fact]
    public void TheGarnetBannerAppearsWhenLoadedAndScenesShowItAgainAfterItIsHidden()
    {
        using var world = new AdsWorld(AdsWorld.Quick());
        world.Host.RunFor(4);
        var m = world.Manager;
        Assert.True(m.isGarnetBannerAdsLoaded);
        Assert.True(m.bannerView!.IsVisible);
        m.HideAllTypeOfBannerAds();
        Assert.False(m.bannerView.IsVisible);
        world.Host.Runtime.Scenes.LoadScene(1);
        world.Host.Step();
        m.showBannerAdIfHideAutomatically();
        Assert.True(m.bannerView.IsVisible);
        // A single banner among the surviving objects shows that the scene change neither
        // destroyed it nor led to a second one.
        var banner = Assert.Single(world.Networks.Screens.Banners);
        Assert.Same(world.Host.Runtime.Scenes.Survivors, banner.Root.Scene);
    }
}
