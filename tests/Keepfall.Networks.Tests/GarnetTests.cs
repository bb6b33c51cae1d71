/*
 * Exercises the Garnet network's rewarded, interstitial, banner and app-open ads in a simulated
 * world. Ready starts the network and lets it settle; a test then creates a handle, loads it, runs
 * the clock until the load has completed, and shows it. Full-screen ads appear as
 * nets.Screens.Current, which the tests close by hand unless a simulated viewer is switched on.
 * Results are read from event lists, from the screen objects and from what the UI draws.
 */
using Keepfall.Engine;
using Keepfall.Networks.Garnet;

namespace Keepfall.Networks.Tests;

public class GarnetTests
{
    /// <summary>A rewarded handle whose every event is written down.</summary>
    private static (GarnetRewardedAd Ad, List<string> Events) Rewarded(AdNetworks nets)
    {
        var events = new List<string>();
        var ad = nets.Garnet.CreateRewardedAd("unit");
        ad.OnAdLoaded += (_, _) => events.Add("loaded");
        ad.OnAdFailedToLoad += (_, e) => events.Add("load failed: " + e.LoadError.Message);
        ad.OnAdOpening += (_, _) => events.Add("opening");
        ad.OnAdFailedToShow += (_, e) => events.Add("show failed: " + e.AdError.Message);
        ad.OnUserEarnedReward += (_, r) => events.Add($"earned {r.Amount} {r.Type}");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        return (ad, events);
    }

    /// <summary>
    /// Gives the initialisation 0.2 s to finish, so callers can load at once. Without a viewer an
    /// ad stays up until the test closes it, which keeps the moment of closing under the test's
    /// control.
    /// </summary>
    private static HeadlessHost Ready(out AdNetworks nets, bool viewer = false, AdSimulationProfile? profile = null)
    {
        var host = NetworkKit.World(profile ?? NetworkKit.Quick(), out nets, viewer: viewer);
        nets.Garnet.Initialize(_ => { });
        host.RunFor(0.2);
        return host;
    }

    /// <summary>
    /// At 1 s the close button is already there but the reward is not yet earned; at 2.5 s it is.
    /// The reward comes before "closed" in the list.
    /// </summary>
    [Theory]
    [InlineData(2.5, "loaded,opening,earned 10 coins,closed")]
    [InlineData(1.0, "loaded,opening,closed")]
    public void ARewardedVideoEarnsItsRewardOnlyWhenPlayedToTheEnd(double closeAt, string expected)
    {
        using var host = Ready(out var nets);
        var (ad, events) = Rewarded(nets);
        ad.LoadAd(new GarnetAdRequest());
        host.RunFor(0.2);
        ad.Show();
        var screen = nets.Screens.Current!;
        Assert.False(screen.Close()); // no close button in the first moments
        Assert.False(screen.CloseButton.SceneObject.ActiveSelf);
        host.RunFor(closeAt);
        Assert.True(screen.CloseButton.SceneObject.ActiveSelf);
        Assert.True(screen.CloseButton.Click());
        host.Step();
        Assert.Equal(expected, string.Join(",", events));
        Assert.Null(nets.Screens.Current);
    }

    [Fact]
    public void AFullScreenAdBlocksTheGamesInputOnlyWhileItIsUp()
    {
        using var host = Ready(out var nets, viewer: true);
        var ad = nets.Garnet.CreateInterstitialAd("unit");
        ad.LoadAd(new GarnetAdRequest());
        host.RunFor(0.2);
        ad.Show();
        var canvas = nets.Screens.FullScreenCanvas!;
        Assert.True(canvas.BlocksInput);
        Assert.True(canvas.SceneObject.ActiveInHierarchy);
        // The canvas belongs to the runtime's Survivors scene and not to the scene of the game
        // being played.
        Assert.Same(host.Runtime.Scenes.Survivors, canvas.SceneObject.Scene);
        Assert.True(host.RunUntil(() => nets.Screens.Current == null, 3)); // the simulated viewer closes it
        Assert.False(canvas.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AFullScreenHandleCanBeShownAgainButNeverOverAnotherAd()
    {
        using var host = Ready(out var nets);
        var (first, events) = Rewarded(nets);
        var (second, otherEvents) = Rewarded(nets);
        first.LoadAd(new GarnetAdRequest());
        second.LoadAd(new GarnetAdRequest());
        host.RunFor(0.2);
        first.Show();
        // Asked while the first ad is up, so the second handle gets a failure event and the first
        // one is not disturbed.
        second.Show();
        host.RunFor(2.2);
        nets.Screens.Current!.Close();
        host.Step();
        // Shown again with no second LoadAd, hence an "opening" without another "loaded" before it
        // in the expected list.
        first.Show();
        host.Step();
        Assert.Equal("loaded,opening,earned 10 coins,closed,opening", string.Join(",", events));
        Assert.Equal("loaded,show failed: Another ad is already on screen.", string.Join(",", otherEvents));
    }

    /// <summary>
    /// Nothing is ever filled under this profile, so "unit" ends in "No fill.". The empty id gets
    /// its own message, which shows that the request is checked before the fill is decided.
    /// </summary>
    [Theory]
    [InlineData("", "Invalid request: the ad unit id is empty.")]
    [InlineData("unit", "No fill.")]
    public void FailedLoadsCarryTheNetworksMessage(string adUnit, string message)
    {
        using var host = Ready(out var nets, profile: NetworkKit.Quick(AdFormatProfile.Never));
        string? got = null;
        var banner = nets.Garnet.CreateBannerView(adUnit, GarnetAdSize.Banner, GarnetAdPosition.Top);
        banner.OnAdFailedToLoad += (_, e) => got = e.LoadError.GetMessage();
        banner.LoadAd(new GarnetAdRequest());
        host.RunFor(1);
        Assert.Equal(message, got);
        Assert.Empty(nets.Screens.Banners);
    }

    [Fact]
    public void AnAppOpenAdAskedTwiceBeforeItAppearsIsPresentedOnce()
    {
        using var host = Ready(out var nets, viewer: true);
        GarnetAppOpenAd? ad = null;
        nets.Garnet.LoadAppOpenAd("unit", GarnetScreenOrientation.LandscapeLeft, new GarnetAdRequest(), (a, _) => ad = a);
        host.RunFor(0.2);
        var events = new List<string>();
        ad!.OnAdDidPresentFullScreenContent += (_, _) => events.Add("presented");
        ad.OnAdDidRecordImpression += (_, _) => events.Add("impression");
        ad.OnAdPaid += (_, v) => events.Add($"paid {v.CurrencyCode} {v.Value > 0}");
        ad.OnAdDidDismissFullScreenContent += (_, _) => events.Add("dismissed");
        ad.Show();
        // No frame runs between the two calls, so the second arrives before the first has been
        // presented. A doubled presentation would repeat entries in the list below.
        ad.Show();
        Assert.True(host.RunUntil(() => events.Contains("dismissed"), 3));
        Assert.Equal("presented,impression,paid USD True,dismissed", string.Join(",", events));
    }

    /// <summary>Counts the Esc presses the game sees.</summary>
    private sealed class EscWatcher : Behaviour
    {
        public int seen;

        protected override void OnFrame()
        {
            if (Input.GetKeyDown(Key.Escape)) seen++;
        }
    }

    [Fact]
    public void EscClosesAnAdOnlyOnceItMayBeClosedAndTheGameNeverSeesThatPress()
    {
        using var host = Ready(out var nets);
        // Lives in the game's scene and polls the key each frame, as game code would, so it shows
        // what passes the ad's input block.
        var watcher = host.Runtime.Spawn(new SceneObject("Watcher")).AddComponent<EscWatcher>();
        var ad = nets.Garnet.CreateInterstitialAd("unit");
        ad.LoadAd(new GarnetAdRequest());
        host.RunFor(0.2);
        ad.Show();
        host.Input.Press(Key.Escape); // too early: nothing closes, and the game is blocked
        host.RunFrames(3);
        Assert.NotNull(nets.Screens.Current);
        host.RunFor(1);
        Assert.Same(nets.Screens.Current!.CloseButton, host.Runtime.Ui.Focused); // keys and pads reach the close button
        host.Input.Press(Key.Escape);
        host.RunFrames(3);
        Assert.Null(nets.Screens.Current);
        host.Input.Press(Key.Escape); // with the ad gone, the game has its key back
        host.RunFrames(3);
        // Three presses were made: the first was blocked by the ad, the second closed it, and the
        // last one alone reached the game.
        Assert.Equal(1, watcher.seen);
    }

    [Fact]
    public void TheCountdownLeavesTheCornerWholeWhenTheCloseButtonTakesItsPlace()
    {
        using var host = Ready(out var nets);
        var ad = nets.Garnet.CreateInterstitialAd("unit");
        ad.LoadAd(new GarnetAdRequest());
        host.RunFor(0.2);
        ad.Show();
        host.Step();
        // Looks in the UI's draw list for an item whose source has this name, so it tests what is
        // really drawn and not merely which objects are active.
        bool Drawn(string name) => host.Runtime.Ui.DrawList.Items.ToArray().Any(d => d.Source?.Name == name);
        Assert.True(Drawn("Countdown"));
        Assert.Contains("Close in 1", host.Runtime.Ui.DrawList.Texts);
        // Carries the clock past the countdown, after which the ad may be closed and the button is
        // drawn in the corner.
        host.RunFor(1);
        Assert.True(nets.Screens.Current!.CanClose);
        Assert.True(Drawn("Close"));
        Assert.False(Drawn("Countdown")); // no empty pill is left beside the close button
    }
}
