/*
 * Drives the Cobalt network through loads, shows and banners in a simulated world and compares the
 * callbacks it makes with an expected list. One CobaltJournal listens to the initialisation, the
 * loads and the shows, so its Calls list also proves their order. Started returns while the
 * initialisation is still pending; a test moves the clock on with RunFor before it relies on a
 * result, and disposes the host.
 */
using Keepfall.Engine;
using Keepfall.Networks.Cobalt;

namespace Keepfall.Networks.Tests;

public class CobaltTests
{
    private static (HeadlessHost Host, AdNetworks Nets, CobaltJournal Journal) Started(bool viewer = true, AdSimulationProfile? profile = null)
    {
        var host = NetworkKit.World(profile ?? NetworkKit.Quick(), out var nets, viewer: viewer);
        var journal = new CobaltJournal(host.Runtime);
        nets.Cobalt.Initialize("game", false, journal);
        return (host, nets, journal);
    }

    [Fact]
    public void ALoadAskedWhileStartingWaitsAndShowsFailBeforeLoadOrWhileAnotherAdIsUp()
    {
        var (host, nets, journal) = Started(viewer: false);
        using var _ = host;
        nets.Cobalt.Load("Interstitial_Test", journal); // before the initialisation completes
        // This show is refused at once while the load above is held until the network is ready,
        // which is why the failure is listed before "init".
        nets.Cobalt.Show("Rewarded_Test", journal);
        host.RunFor(0.5);
        Assert.Equal(new[] { "show failed Rewarded_Test NotInitialized", "init", "loaded Interstitial_Test" }, journal.Calls);

        nets.Cobalt.Load("Rewarded_Test", journal);
        host.RunFor(0.3);
        nets.Cobalt.Show("Interstitial_Test", journal);
        nets.Cobalt.Show("Rewarded_Test", journal);
        nets.Cobalt.Show("Unknown", journal);
        host.Step();
        // Skips the three earlier calls and the load of the rewarded ad. The rest is sorted
        // because the order between the refusals and the start is not what is tested.
        Assert.Equal(new[] { "show failed Rewarded_Test AlreadyShowing", "show failed Unknown NotReady", "start Interstitial_Test" },
            journal.Calls.Skip(4).OrderBy(c => c, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(1.0, "complete Rewarded_Test Completed")]
    [InlineData(0.0, "complete Rewarded_Test Skipped")]
    public void ARewardedPlacementCompletesOnlyWhenWatchedToTheEnd(double watchToEnd, string completion)
    {
        var (host, nets, journal) = Started(profile: NetworkKit.Quick(watchToEnd: watchToEnd));
        using var _ = host;
        nets.Cobalt.Load("Rewarded_Test", journal);
        host.RunFor(0.5);
        nets.Cobalt.Show("Rewarded_Test", journal);
        // Long enough for the ad to run out and report how it ended.
        host.RunFor(3.5);
        Assert.Equal(new[] { "init", "loaded Rewarded_Test", "start Rewarded_Test", completion }, journal.Calls);
        // The creative is kept: the placement can be shown again without a new load.
        Assert.True(nets.Cobalt.IsLoaded("Rewarded_Test"));
    }

    [Fact]
    public void TheBannerShowsAtTheTopAndHidesWithOrWithoutDestruction()
    {
        var (host, nets, journal) = Started();
        using var _ = host;
        nets.Cobalt.Load("Banner_Test", journal);
        host.RunFor(0.5);
        nets.Cobalt.Show("Banner_Test", journal);
        host.Step();
        Assert.Equal("start Banner_Test", journal.Calls[^1]);
        Assert.True(nets.Cobalt.IsBannerVisible);
        Assert.False(nets.Screens.IsFullScreenShowing); // a banner is no full-screen ad
        var banner = Assert.Single(nets.Screens.Banners);
        var rect = banner.Root.GetComponent<RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1), rect.AnchorMin);

        // Hiding without destruction keeps the banner loaded, so the next Show brings it back at
        // once, with no new load and no frame in between.
        nets.Cobalt.HideBanner(destroy: false);
        Assert.False(nets.Cobalt.IsBannerVisible);
        Assert.True(nets.Cobalt.IsLoaded("Banner_Test"));
        nets.Cobalt.Show("Banner_Test", journal);
        Assert.True(nets.Cobalt.IsBannerVisible);

        nets.Cobalt.HideBanner(destroy: true);
        Assert.Empty(nets.Screens.Banners);
        Assert.False(nets.Cobalt.IsLoaded("Banner_Test"));
    }

    [Fact]
    public void AFailedInitialisationFailsEveryLaterLoad()
    {
        // A rate of 1 makes the failure certain; the nested copies leave the rest of the quick
        // profile as it is.
        var profile = NetworkKit.Quick() with { Cobalt = NetworkKit.Quick().Cobalt with { InitFailureRate = 1 } };
        var (host, nets, journal) = Started(profile: profile);
        using var _ = host;
        nets.Cobalt.Load("Interstitial_Test", journal);
        host.RunFor(0.5);
        // The first load was asked while the outcome was open, this one after the failure is
        // known. Both must report the same error.
        nets.Cobalt.Load("Interstitial_Test", journal);
        host.RunFor(0.5);
        Assert.Equal(new[] { "init failed NoConnection", "load failed Interstitial_Test InitializeFailed", "load failed Interstitial_Test InitializeFailed" }, journal.Calls);
        Assert.False(nets.Cobalt.IsInitialized);
    }
}
