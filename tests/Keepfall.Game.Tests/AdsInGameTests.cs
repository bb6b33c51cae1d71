using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;

namespace Keepfall.Game.Tests;

/// <summary>The ads manager inside the real game: the loading scene makes it, the level's HUD uses it.</summary>
public class AdsInGameTests
{
    private static HeadlessHost LaunchIntoLevel(out AdNetworks networks)
    {
        AdNetworks? nets = null;
        var host = GameHost.Launch(configure: rt =>
        {
            var config = new AppConfig(GameSettings.BuiltIn);
            config.Set(AdsSettings.GarnetBannerAdUnit, "fixture/banner");
            config.Set(AdsSettings.GarnetInterstitialAdUnit, "fixture/interstitial");
            config.Set(AdsSettings.GarnetRewardedAdUnit, "fixture/rewarded");
            config.Set(AdsSettings.GarnetAppOpenAdUnit, "fixture/app-open");
            config.Set(AdsSettings.CobaltAndroidGameId, "fixture-game");
            config.Set(AdsSettings.CobaltInterstitialPlacement, "Interstitial_Fixture");
            config.Set(AdsSettings.CobaltRewardedPlacement, "Rewarded_Fixture");
            config.Set(AdsSettings.CobaltBannerPlacement, "Banner_Fixture");
            GameSettings.Use(config);
            nets = AdNetworks.Install(rt, AdsWorld.Quick());
        });
        networks = nets!;
        Assert.True(host.RunUntilScene(GameContants.SceneNames.MainMenu));
        host.RunFor(8); // the networks start and fill while the player looks at the menu
        GameContants.currentLevel = 0;
        GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
        host.Runtime.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
        Assert.True(host.RunUntilScene(GameContants.SceneNames.GamePlay));
        host.RunFor(0.5);
        return host;
    }

    [Fact]
    public void TheHudShowsTheBannerPaysTheHelpVideoAndCoversThePausedDialogWithAnInterstitial()
    {
        using var host = LaunchIntoLevel(out var nets);
        var hud = host.Runtime.FindObjectOfType<HUD>()!;
        Assert.True(AdsManager.adsInitializer!.bannerView!.IsVisible);
        Assert.True(hud.showHelpBtn!.ActiveSelf); // a video is on offer

        hud.WatchVideoToShowHelp();
        Assert.True(host.RunUntil(() => !hud.showHelpBtn.ActiveSelf, 10)); // the friends came in
        Assert.False(nets.Screens.IsFullScreenShowing);

        hud.showLevelPausedDialog();
        host.Step();
        Assert.True(nets.Screens.IsFullScreenShowing);
        Assert.True(host.Runtime.Input.GameInputBlocked);
        host.Runtime.Time.TimeScale = 0.001f; // the game behind the paused dialog
        var closedAfter = host.MeasureUntil(() => !nets.Screens.IsFullScreenShowing, 5);
        Assert.InRange(closedAfter!.Value, 1.0, 1.5); // closes after its real second, whatever the time scale
    }
}
