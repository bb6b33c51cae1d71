using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Networks;

namespace Keepfall.Game.Tests;

/// <summary>
/// The real game booted headless up to its main menu, with handles on the menu, the wheel and the
/// objects a player sees. A video can be made available before the menu starts (as if a rewarded
/// video had loaded during the loading scene).
/// </summary>
internal sealed class MenuSession : IDisposable
{
    private MenuSession(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public SettingsStore Store => Runtime.Settings;

    public MainMenus Menu => Runtime.FindObjectOfType<MainMenus>()!;

    /// <summary>The wheel, switched on or not.</summary>
    public FortuneWheelManager Wheel => Menu.spinMenu!.GetComponentInChildren<FortuneWheelManager>(includeInactive: true)!;

    public AdsManager Ads => AdsManager.adsInitializer!;

    /// <summary>
    /// Boots the game on <paramref name="store"/> (empty in memory by default) and runs until the menu
    /// has had its first frame. <paramref name="video"/> marks a rewarded video as loaded first;
    /// <paramref name="ads"/> plays the networks under that profile (default: none fill, so no
    /// video turns up by itself).
    /// </summary>
    public static MenuSession Open(SettingsStore? store = null, bool video = false, AdSimulationProfile? ads = null, int seed = 7)
    {
        var host = GameHost.Launch(store, seed, rt =>
        {
            if (ads != null) UseFixtureAdIds();
            AdNetworks.Install(rt, ads ?? AdSimulationProfile.Named("never", out _), seed);
        });
        var s = new MenuSession(host);
        if (video) s.Ads.isCobaltAdsRewardedLoaded = true;
        Assert.True(host.RunUntilScene(GameContants.SceneNames.MainMenu));
        host.Step();
        return s;
    }

    /// <summary>Ad ids for every format, so that the networks fill requests under a test profile.</summary>
    private static void UseFixtureAdIds()
    {
        var config = GameSettings.Config;
        config.Set(AdsSettings.GarnetBannerAdUnit, "fixture/banner");
        config.Set(AdsSettings.GarnetInterstitialAdUnit, "fixture/interstitial");
        config.Set(AdsSettings.GarnetRewardedAdUnit, "fixture/rewarded");
        config.Set(AdsSettings.GarnetAppOpenAdUnit, "fixture/app-open");
        config.Set(AdsSettings.CobaltAndroidGameId, "fixture-game");
        config.Set(AdsSettings.CobaltInterstitialPlacement, AdsWorld.CobaltInterstitial);
        config.Set(AdsSettings.CobaltRewardedPlacement, AdsWorld.CobaltRewarded);
        config.Set(AdsSettings.CobaltBannerPlacement, AdsWorld.CobaltBanner);
    }

    /// <summary>Leaves for the loading scene and comes back to the menu, as the HUD's home action does.</summary>
    public void ReturnToMenu(bool toLevelSelection = false, bool video = false)
    {
        GameContants.isLevelSelectionMenu = toLevelSelection;
        GameContants.currentScene = (int)GameContants.SceneNames.MainMenu;
        Runtime.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
        Host.Step();
        Ads.isCobaltAdsRewardedLoaded = video;
        Ads.isGarnetRewardedAdsLoaded = false;
        Assert.True(Host.RunUntilScene(GameContants.SceneNames.MainMenu));
        Host.Step();
    }

    /// <summary>Runs until the fake loading has ended (first entry of a run).</summary>
    public void FinishFakeLoading() => Assert.True(Host.RunUntil(() => !Menu.fakeLoadingMenu!.ActiveSelf, 10));

    /// <summary>Whether a switched-on object has that name.</summary>
    public bool Visible(string name) => Runtime.Find(name) != null;

    /// <summary>Presses a switched-on button by its object's name, through the pointer, as a player would.</summary>
    public void Click(string name)
    {
        var b = Runtime.Find(name)?.GetComponent<Button>();
        Assert.True(b != null, $"no switched-on button '{name}'");
        int before = b!.ClickCount;
        Host.Input.Click(b.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center);
        Host.Step();
        Host.Step();
        Assert.True(b.ClickCount == before + 1, $"'{name}' did not take the click");
    }

    public void Key(Key key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Step();
    }

    /// <summary>The lock (0) or video (1) mark of a level button.</summary>
    public bool MarkShown(int level, int child) => Menu.levels!.GetChild(level).GetChild(child).SceneObject.ActiveSelf;

    public void Dispose() => Host.Dispose();
}
