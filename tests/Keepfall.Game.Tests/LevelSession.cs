using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

/// <summary>
/// A level played through the real game: launch, the main menu, the loading scene and the gameplay
/// scene of the chosen level and mode, with handles on what the tests look at.
/// </summary>
internal sealed class LevelSession : IDisposable
{
    private LevelSession(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public HUD Hud => Runtime.FindObjectOfType<HUD>()!;

    public GamePlayController Controller => Runtime.FindObjectOfType<GamePlayController>()!;

    public TimeController Timer => Hud.timer!.GetComponent<TimeController>()!;

    public float TimeScale => Runtime.Time.TimeScale;

    public static GameContants.GameStates GameState => (GameContants.GameStates)GameContants.currentGameState;

    /// <summary>
    /// Starts <paramref name="level"/> as the main menu's mode selection would, with the unlocked level
    /// and the coin balance the menu would have read (defaults: the level itself is the highest open, 1000 coins),
    /// with the random numbers of <paramref name="seed"/>.
    /// </summary>
    public static LevelSession Start(int level, GameContants.GamePlayMode mode = GameContants.GamePlayMode.Medium,
        SettingsStore? store = null, int? unlocked = null, int coins = 1000, Action<SceneBuilder, Runtime>? alterGamePlay = null,
        string? adsProfile = null, double secondsInMenu = 0, int seed = 7)
    {
        var host = GameHost.Launch(store, seed, configure: rt =>
        {
            if (adsProfile != null)
            {
                var c = GameSettings.Config;
                c.Set(AdsSettings.Profile, adsProfile);
                c.Set(AdsSettings.GarnetBannerAdUnit, "session/banner");
                c.Set(AdsSettings.GarnetInterstitialAdUnit, "session/interstitial");
                c.Set(AdsSettings.GarnetRewardedAdUnit, "session/rewarded");
                c.Set(AdsSettings.GarnetAppOpenAdUnit, "session/app-open");
                c.Set(AdsSettings.CobaltAndroidGameId, "session-game");
                c.Set(AdsSettings.CobaltInterstitialPlacement, "Interstitial_Session");
                c.Set(AdsSettings.CobaltRewardedPlacement, "Rewarded_Session");
                c.Set(AdsSettings.CobaltBannerPlacement, "Banner_Session");
            }
            if (alterGamePlay == null) return;
            rt.Scenes.Register((int)GameContants.SceneNames.GamePlay, new DelegateSceneRecipe("GamePlay", s =>
            {
                new GamePlayScene().Build(s);
                alterGamePlay(s, rt);
            }));
        });
        var session = new LevelSession(host);
        Assert.True(host.RunUntilScene(GameContants.SceneNames.MainMenu));
        host.RunFor(secondsInMenu);
        GameContants.isPrefInitialized = true;
        GameContants.UnlockedLevel = unlocked ?? level;
        GameContants.coinsInHand = coins;
        GameContants.currentLevel = level;
        GameContants.currentGPMOde = mode;
        GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
        host.Runtime.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
        host.Step();
        Assert.True(host.RunUntilScene(GameContants.SceneNames.GamePlay));
        host.Step();
        return session;
    }

    /// <summary>Skips the cutscene, waits for the objective dialog and accepts it: play is on.</summary>
    public LevelSession Play()
    {
        Assert.True(Host.RunUntil(() => Hud.levelObjectiveDialog!.ActiveSelf || Visible("SkipBtn"), 5));
        if (Visible("SkipBtn")) Press("SkipBtn");
        Assert.True(Host.RunUntil(() => Hud.levelObjectiveDialog!.ActiveSelf, 5));
        Press(Hud.levelObjectiveDialog!, "AcceptBtn");
        Host.Step();
        Assert.Equal(GameContants.GameStates.GamePlay, GameState);
        return this;
    }

    /// <summary>Whether an object of the scene with that name is switched on.</summary>
    public bool Visible(string name) => Runtime.Find(name) != null;

    /// <summary>Clicks a switched-on button found by its object's name.</summary>
    public void Press(string name)
    {
        var b = Runtime.Find(name)?.GetComponent<Button>();
        Assert.NotNull(b);
        Assert.True(b!.Click(), $"{name} is not pressable");
    }

    /// <summary>Clicks a button below a dialog.</summary>
    public void Press(SceneObject dialog, string name)
    {
        var b = Find(dialog.Transform, name)?.SceneObject.GetComponent<Button>();
        Assert.NotNull(b);
        Assert.True(b!.Click(), $"{name} is not pressable");
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }

    /// <summary>The enemies of the level (carriers first, so their items drop early).</summary>
    public List<SceneObject> Enemies() =>
        Runtime.FindAllWithTag("Enemy").OrderBy(e => int.TryParse(e.Name, out _) ? 0 : 1).ToList();

    /// <summary>Defeats enemies as combat would.</summary>
    public void Defeat(int count)
    {
        foreach (var e in Enemies().Take(count)) Assert.True(LevelKit.Defeat(e));
    }

    /// <summary>The player touches every item standing in the level.</summary>
    public void CollectAllItems()
    {
        var player = Runtime.FindWithTag("Player")!;
        foreach (var item in Runtime.FindObjectsOfType<ItemController>().Where(i => !i.IsCollected).ToList()) item.Touched(player);
    }

    /// <summary>Meets the level's objective: the quota of defeats and every item.</summary>
    public void MeetObjective()
    {
        Defeat(GameContants.Enemy_Death_Required_Counter[GameContants.currentLevel]);
        CollectAllItems();
    }

    public void Dispose() => Host.Dispose();
}
