/*
 * Plays the main menu in a headless host and checks what a player would see, hear and keep. Each
 * test opens a MenuSession, mostly gets past the loading panel with FinishFakeLoading, then acts
 * by clicks, keys or direct calls, and looks at panels, marks and labels. Progress is checked in
 * two places: the static GameContants, which the menu works from, and the SettingsStore, which
 * outlasts a run. A change often shows only after a frame, so many tests step the host between
 * acting and looking.
 */
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class MenuTests
{
    /// <summary>
    /// Takes the key from the game's own lookup, while the tests read back literal names such as
    /// "UNLOCK_LEVEL", so a renamed key makes them fail.
    /// </summary>
    private static string K(GameContants.PlayPrefNames n) => GameContants.Key(n);

    /// <summary>
    /// An argument left null writes no key at all, so the menu meets a missing value and not a
    /// zero. StoreWith(2, 800) sets the level and the coins and leaves the rating unset.
    /// </summary>
    private static SettingsStore StoreWith(int? unlocked = null, int? coins = null, int? rateUs = null)
    {
        var store = new SettingsStore(null);
        // Zero matches the pattern too, so StoreWith(0) does write the key.
        if (unlocked is int u) store.SetInt(K(GameContants.PlayPrefNames.UNLOCK_LEVEL), u);
        if (coins is int c) store.SetInt(K(GameContants.PlayPrefNames.COINS_IN_HAND), c);
        if (rateUs is int r) store.SetInt(K(GameContants.PlayPrefNames.RATE_US), r);
        return store;
    }

    [Fact]
    public void FirstLaunchReadsTheDefaultsAndShowsTheFakeLoadingBeforeTheMainPanel()
    {
        using var s = MenuSession.Open();
        Assert.True(GameContants.isPrefInitialized);
        Assert.Equal(0, GameContants.UnlockedLevel);
        Assert.Equal(500, GameContants.coinsInHand);
        Assert.Contains("CL:0", s.Host.LogLines);
        // Reading the default of 500 must not write it back: the key is still missing after the
        // menu has shown it.
        Assert.False(s.Store.HasKey("COINS_IN_HAND"));
        Assert.True(s.Visible("FakeLoadingPanel"));
        Assert.False(s.Visible("MainMenuPanel"));
        Assert.Equal("500", s.Menu.coinsInHandStatusTxt[0].Value);

        s.FinishFakeLoading();
        Assert.True(s.Visible("MainMenuPanel"));
        Assert.False(s.Menu.GetComponent<FakeLoadingPresentation>()!.Enabled);
        // Without a video the coins offer stays hidden for the whole visit.
        Assert.False(s.Visible("FreeCoinsBtn"));
        // Counted again after the loading panel has gone, to show that finishing it does not log
        // the level a second time.
        Assert.Equal(1, s.Host.Memory.CountOf("CL:0"));
    }

    [Theory]
    [InlineData(0.5f, 1.0, 0.0)]   // half made when the menu opens; the rest comes a second later
    [InlineData(1f, 0.0, 0.0)]     // all made already: the panel is only seen, not waited for
    [InlineData(0.2f, 100.0, 8.0)] // something never comes: the menu lets the player in at the longest wait
    public void TheLoadingPanelShowsWhatIsMadeAndEndsSoonAfterAllIs(float atOpen, double restAfter, double endsByLongestWait)
    {
        using var s = MenuSession.Open();
        var panel = s.Menu.GetComponent<FakeLoadingPresentation>()!;
        double opened = s.Runtime.Time.RealSeconds;
        // Progress is a step on the real clock: atOpen until restAfter seconds have passed, then
        // 1. In the third row the step would come at 100 s, so the run only ever sees 0.2.
        panel.contentProgress = () => s.Runtime.Time.RealSeconds - opened >= restAfter ? 1f : atOpen;
        // Half a second in, only the rows with a later step are sure to be still waiting; the row
        // that is complete from the start may have closed its panel by then.
        if (restAfter > 0.5)
        {
            s.Host.RunFor(0.5);
            Assert.True(s.Visible("FakeLoadingPanel"));
            Assert.Equal(atOpen, panel.Progress, 3); // the bar stands where the making is
        }
        // The limit of 12 s lies above the longest expected wait of 8 s, so a panel that never
        // closes fails here and does not hang the test.
        Assert.True(s.Host.RunUntil(() => !s.Visible("FakeLoadingPanel"), 12));
        double took = s.Runtime.Time.RealSeconds - opened;
        double expected = endsByLongestWait > 0 ? endsByLongestWait : restAfter;
        // The lower bound catches a panel that closes too early. The upper one allows the panel's
        // own seconds after the content is ready, plus 0.05 s of slack. For the first row that is
        // from 1 s to 1.05 s + panel.seconds.
        Assert.InRange(took, expected, expected + panel.seconds + 0.05);
        Assert.True(s.Visible("MainMenuPanel"));
        // The bar ends full even in the third row, where the content itself never got past 0.2.
        Assert.Equal(1f, panel.Progress);
        Assert.Contains(s.Host.LogLines, l => l.StartsWith("startup: menu interactive", StringComparison.Ordinal));
    }

    /// <summary>Lock marks open up to the unlocked level; a video mark replaces the lock of the next one, but never on level 9.</summary>
    [Theory]
    [InlineData(0, false, -1)]
    [InlineData(0, true, 1)]
    [InlineData(7, true, 8)]
    [InlineData(8, true, -1)]
    [InlineData(9, true, -1)]
    public void LockAndVideoMarksFollowTheUnlockedLevel(int unlocked, bool video, int videoOn)
    {
        using var s = MenuSession.Open(StoreWith(unlocked), video);
        // Opening the menu chooses the highest unlocked level, so a test that wants another choice
        // has to set it afterwards.
        Assert.Equal(unlocked, GameContants.currentLevel);
        for (int i = 0; i < GameContants.Total_Levels; i++)
        {
            // Mark 0 is the lock and mark 1 the video. With 7 unlocked and a video, level 8 shows
            // the video mark and level 9 the lock. A videoOn of -1 equals no index, so no video
            // mark is expected anywhere.
            Assert.Equal(i > unlocked && i != videoOn, s.MarkShown(i, 0));
            Assert.Equal(i == videoOn, s.MarkShown(i, 1));
        }
        Assert.Equal(video, s.Menu.freeCoinsBtn!.ActiveSelf);
    }

    [Fact]
    public void AnUnlockVideoOpensTheNextLevelStoresItAndMovesTheOfferOn()
    {
        // Starting from 6 leaves room for two rewards: the first moves the offer from 7 to 8, the
        // second reaches the point where it ends.
        var store = StoreWith(6);
        using var s = MenuSession.Open(store, video: true);
        Assert.True(s.MarkShown(7, 1));

        s.Menu.UnlockLevelAfterWatchingVideo();
        Assert.Equal(7, GameContants.UnlockedLevel);
        Assert.Equal(7, store.GetInt("UNLOCK_LEVEL"));
        Assert.False(s.MarkShown(7, 0) || s.MarkShown(7, 1));
        Assert.True(s.MarkShown(8, 1) && !s.MarkShown(8, 0));

        // From 7 the reward opens 8, and no offer moves on to the last level.
        s.Menu.UnlockLevelAfterWatchingVideo();
        Assert.Equal(8, GameContants.UnlockedLevel);
        Assert.All(Enumerable.Range(0, 10), i => Assert.False(s.MarkShown(i, 1)));
        Assert.True(s.MarkShown(9, 0));
        Assert.Equal(6, GameContants.currentLevel); // the reward does not change the chosen level
    }

    /// <summary>
    /// The last row shows that the reward counts from the unlocked level and not from the chosen
    /// one: 4 unlocked with 2 chosen gives 5, not 3.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 9)]  // the chosen level is above 8: nothing happens
    [InlineData(9, 3, 9)]  // every level already open: nothing past the last one
    [InlineData(4, 2, 5)]
    public void TheUnlockRewardNeverOpensPastTheLastLevel(int unlocked, int chosen, int expected)
    {
        var store = StoreWith(unlocked);
        using var s = MenuSession.Open(store);
        s.FinishFakeLoading();
        // Set only once the menu is open, because opening it puts the unlocked level here.
        GameContants.currentLevel = chosen;
        s.Menu.UnlockLevelAfterWatchingVideo();
        s.Host.Step();
        Assert.Equal(expected, GameContants.UnlockedLevel);
        Assert.Equal(expected, store.GetInt("UNLOCK_LEVEL"));
    }

    [Theory]
    [InlineData(false, "MainMenuPanel", "LevelSelectionPanel")]
    [InlineData(true, "LevelSelectionPanel", "MainMenuPanel")]
    public void LaterEntriesOpenWhereTheHudAskedAndDoNotRereadTheStore(bool toLevels, string shown, string hidden)
    {
        var store = StoreWith(2, 800);
        using var s = MenuSession.Open(store);
        s.FinishFakeLoading();
        // Changes the store behind the menu's back. A menu that read it again would show 5 and 9
        // in place of 2 and 800.
        store.SetInt("UNLOCK_LEVEL", 5);
        store.SetInt("COINS_IN_HAND", 9);

        s.ReturnToMenu(toLevels);
        Assert.True(s.Visible(shown));
        Assert.False(s.Visible(hidden));
        Assert.False(s.Visible("FakeLoadingPanel"));
        // The flag is static and would carry over into later entries, so it has to be down after
        // either kind of entry.
        Assert.False(GameContants.isLevelSelectionMenu);
        Assert.Equal(2, GameContants.UnlockedLevel);
        Assert.Equal(800, GameContants.coinsInHand);
        // A second "CL:2" would mean that the return had gone through the first launch's reading
        // again.
        Assert.Equal(1, s.Host.Memory.CountOf("CL:2"));
    }

    /// <summary>
    /// The order inside an array does not matter, as the test compares sets. The main panel open
    /// alone is not among the cases because back quits there, which BackOnTheMainPanelQuits covers.
    /// </summary>
    public static TheoryData<string[], string[]> BackCases => new()
    {
        // Panels open before the back key → panels open after it.
        { new[] { "MainMenuPanel", "SpinPanel", "StorePanel" }, new[] { "MainMenuPanel", "StorePanel" } },
        { new[] { "MainMenuPanel", "StorePanel" }, new[] { "MainMenuPanel" } },
        { new[] { "MainMenuPanel", "PlayerSelectionPanel" }, new[] { "MainMenuPanel" } },
        { new[] { "LevelSelectionPanel", "ModeSelectionPanel" }, new[] { "LevelSelectionPanel" } },
        { new[] { "LevelSelectionPanel" }, new[] { "MainMenuPanel" } },
        { Array.Empty<string>(), Array.Empty<string>() },
    };

    /// <summary>
    /// Every panel named in BackCases must be listed here, or the test would neither open it nor
    /// see it.
    /// </summary>
    private static readonly string[] BackPanels =
        { "MainMenuPanel", "LevelSelectionPanel", "ModeSelectionPanel", "PlayerSelectionPanel", "StorePanel", "SpinPanel" };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void TheBackKeyClosesTheTopPanelFirst(string[] open, string[] after)
    {
        using var s = MenuSession.Open();
        s.FinishFakeLoading();
        var panels = BackPanels.ToDictionary(n => n, n => s.Runtime.AllObjects().Single(o => o.Name == n));
        // Sets each panel on or off explicitly, because the main panel is already open after
        // loading and the empty case needs it shut.
        foreach (var (name, panel) in panels) panel.SetActive(open.Contains(name));
        s.Host.Step();

        var sounds = SoundManager.soundManager!;
        // Taken just before the key, so sounds played while the menu opened are not counted.
        int played = sounds.soundAudioSource!.PlayCount;
        s.Key(Key.Escape);
        Assert.Equal(after.OrderBy(x => x), panels.Where(p => p.Value.ActiveSelf).Select(p => p.Key).OrderBy(x => x));
        Assert.False(s.Runtime.QuitRequested);
        // Whatever the back key closes, even nothing, the button sound plays.
        Assert.Equal(played + 1, sounds.soundAudioSource.PlayCount);
        Assert.Same(sounds.buttonSound, sounds.soundAudioSource.Clip);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    [InlineData("quit")]
    public void BackOnTheMainPanelQuits(string how)
    {
        using var s = MenuSession.Open();
        s.FinishFakeLoading();
        switch (how)
        {
            case "key": s.Key(Key.Escape); break;
            case "pad":
                // This presses the pad on the host's input directly, so a frame has to be stepped
                // before the menu can react.
                s.Host.Input.PressPad(GamepadButton.East);
                s.Host.Step();
                break;
            default: s.Click("QuitBtn"); break;
        }
        Assert.True(s.Runtime.QuitRequested);
    }

    [Fact]
    public void LeavingTheLevelSelectionAsksForAnInterstitial()
    {
        using var s = MenuSession.Open();
        s.FinishFakeLoading();
        s.Click("PlayBtn");
        // Read after the Play click, so that only the back click can account for the change. The
        // test asks that the counter moves, not by how much.
        int turn = s.Ads.currentAdCounter;
        s.Click("LevelBackBtn");
        Assert.True(s.Visible("MainMenuPanel"));
        Assert.NotEqual(turn, s.Ads.currentAdCounter);
    }

    [Fact]
    public void ABarReplaysAtMostOnceEverySixAndAHalfSeconds()
    {
        using var s = MenuSession.Open();
        s.FinishFakeLoading();
        s.Click("MoreBtn");
        var bar = s.Runtime.Find("SideMenuBar")!.GetComponent<MenuBarPresentation>()!;
        s.Host.RunFor(2);
        s.Click("MoreBtn");
        // A replay would have set Elapsed back to about 0; a value near 2 means the first run is
        // still going.
        Assert.True(bar.Elapsed > 1.9f, "the second press within 6.5 s replayed the bar");
        Assert.True(s.Menu.IsSideBarPlaying);

        // 2 s + 4.6 s makes 6.6 s since the first press, just past the guard of 6.5 s, so the next
        // press replays the bar.
        s.Host.RunFor(4.6);
        Assert.False(s.Menu.IsSideBarPlaying);
        s.Click("MoreBtn");
        Assert.True(bar.Elapsed < 0.1f);
        // The two bars keep separate guards.
        s.Click("HelpBtn");
        Assert.True(s.Menu.IsBottomBarPlaying);
    }

    [Fact]
    public void RateUsHidesTheButtonForGoodAndOpensTheStorePage()
    {
        // A real file is needed here, because the hidden button has to come back from disk through
        // a new store.
        var dir = Directory.CreateTempSubdirectory("keepfall-menu-");
        try
        {
            var file = Path.Combine(dir.FullName, "progress.json");
            using (var s = MenuSession.Open(new SettingsStore(file)))
            {
                s.FinishFakeLoading();
                s.Click("RateUsBtn");
                Assert.False(s.Visible("RateUsBtn"));
                Assert.Equal(new[] { GameContants.RateUS }, s.Host.Platform.OpenedUrls);
            }
            // What the next run reads from the file: the button stays hidden.
            using var again = MenuSession.Open(new SettingsStore(file));
            again.FinishFakeLoading();
            Assert.Equal(1, again.Store.GetInt("RATE_US"));
            Assert.False(again.Visible("RateUsBtn"));
            // The control for the check above: the panel is showing its other buttons, so the
            // rating button is hidden on its own account.
            Assert.True(again.Visible("MoreBtn"));
        }
        finally
        {
            // The second session is declared inside the try block, so it is disposed before the
            // folder is deleted.
            dir.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData("MoreGamesBtn", "MoreGames")]
    [InlineData("PrivacyPolicyBtn", "PrivacyPolice")]
    public void TheSideBarLinksOpenTheirAddresses(string button, string setting)
    {
        using var s = MenuSession.Open();
        s.FinishFakeLoading();
        s.Click("MoreBtn");
        s.Host.RunFor(0.6);
        s.Click(button);
        // Comparing the whole list also proves that one click opened one address and nothing else.
        Assert.Equal(new[] { GameSettings.Get(setting) }, s.Host.Platform.OpenedUrls);
    }

    [Theory]
    [InlineData(2, GameContants.GamePlayMode.Hard)]
    [InlineData(1, GameContants.GamePlayMode.Medium)]
    [InlineData(5, GameContants.GamePlayMode.Medium)] // an unknown mode keeps the previous one and still starts
    public void AModeStartsTheChosenLevelThroughTheLoadingScene(int mode, GameContants.GamePlayMode expected)
    {
        using var s = MenuSession.Open(StoreWith(3));
        s.FinishFakeLoading();
        // The mode is static, so it gets a known value here; the row with mode 5 expects to find
        // exactly this one again.
        GameContants.currentGPMOde = GameContants.GamePlayMode.Medium;
        s.Click("PlayBtn");
        s.Click("LevelBtn5"); // locked: only the button sound
        Assert.False(s.Visible("ModeSelectionPanel"));
        Assert.Equal(3, GameContants.currentLevel);
        s.Click("LevelBtn2");
        Assert.True(s.Visible("ModeSelectionPanel"));
        Assert.Equal(2, GameContants.currentLevel);

        // Called directly, so that a number outside the known modes can be passed as well.
        s.Menu.ModeSelection(mode);
        s.Host.Step();
        // The choice leads to scene 0 first; the gameplay scene is only reached by running on.
        Assert.Equal(0, s.Host.ActiveSceneIndex());
        Assert.Equal(expected, GameContants.currentGPMOde);
        Assert.True(s.Host.RunUntilScene(GameContants.SceneNames.GamePlay));
        s.Host.Step();
        Assert.NotNull(s.Runtime.Find("Level2(Clone)"));
    }

    [Fact]
    public void CoinsWonWhileTheMenuIsOpenReachItsLabelsAtOnce()
    {
        using var s = MenuSession.Open();
        s.FinishFakeLoading();
        // Set through the static property, with no call to the menu: 500 by default and 1000 more
        // must read 1500 one frame later.
        GameContants.coinsInHand += 1000; // what the ads manager's "AddCoins" reward does
        s.Host.Step();
        Assert.Equal("1500", s.Menu.coinsInHandStatusTxt[0].Value);
    }
}
