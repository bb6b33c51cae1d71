using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The controller of the main-menu scene. At start-up it decides which panel shows (the fake loading
/// on the first entry of a run, the level selection when the HUD asked for it, the main panel
/// otherwise), reads the saved progress once per run, marks the locked levels and the one a rewarded
/// video can open, and shows the coin balance. Its public operations are bound to the menu's buttons:
/// level and mode choice (which starts the level through the loading scene), the two video offers,
/// the free-spin, player-selection and store panels, the two menu bars, the back rule, quitting, rate
/// us and the two other outside links. The ads manager calls <see cref="UnlockLevelAfterWatchingVideo"/>
/// when an unlock video has been watched.
/// </summary>
public class MainMenus : Behaviour
{
    /// <summary>How long a menu bar plays before it may be replayed, in game seconds.</summary>
    public const float BarPlaySeconds = 6.5f;

    public SceneObject? mainMenu;
    public SceneObject? levelSelectionMenu;
    public SceneObject? modeSelectionMenu;
    public SceneObject? rateUsBtn;
    public SceneObject? freeCoinsBtn;
    public SceneObject? storeMenu;
    public SceneObject? playerSelectionMenu;
    public SceneObject? spinMenu;
    public SceneObject? fakeLoadingMenu;

    /// <summary>The options screen (over every other panel; the back rule closes it first).</summary>
    public SceneObject? optionsMenu;

    public Transform? levels;
    public Text[] coinsInHandStatusTxt = Array.Empty<Text>();
    private bool isSideBarEnabled;
    private bool isBottomBarEnabled;

    // The balance the labels show, so that coins won elsewhere (a video reward, the wheel) reach the
    // menu's labels at once instead of at the next start-up.
    private int _shownCoins = int.MinValue;

    /// <summary>True while the side bar plays (presses are dropped).</summary>
    public bool IsSideBarPlaying => isSideBarEnabled;

    /// <summary>True while the bottom bar plays (presses are dropped).</summary>
    public bool IsBottomBarPlaying => isBottomBarEnabled;

    private static string KeyOf(GameContants.PlayPrefNames name) => GameContants.Key(name);

    private static AdsManager? Ads => AdsManager.adsInitializer.IsLive() ? AdsManager.adsInitializer : null;

    private static void ButtonSound() => Sounds?.PlaySound(0);

    private static SoundManager? Sounds => SoundManager.soundManager.IsLive() ? SoundManager.soundManager : null;

    private bool VideoAvailable => Ads?.CheckRewardedVideoAvailable() ?? false;

    // ---- start-up ------------------------------------------------------------------------------

    protected override void OnFirstFrame()
    {
        Time.TimeScale = 1f;
        Show(mainMenu, true);
        if (GameContants.isPrefInitialized)
        {
            HideFakeLoading();
            bool toLevels = GameContants.isLevelSelectionMenu;
            if (toLevels) GameContants.isLevelSelectionMenu = false;
            Show(mainMenu, !toLevels);
            Show(levelSelectionMenu, toLevels);
            Ads?.showBannerAdIfHideAutomatically();
        }
        else
        {
            ProgressLoader.LoadOnce(Settings, Log);
            Show(fakeLoadingMenu, true);
            Show(mainMenu, false);
        }

        int unlocked = Math.Clamp(GameContants.UnlockedLevel, 0, GameContants.Total_Levels - 1);
        for (int i = 0; i <= unlocked; i++) SetMark(i, 0, false);
        bool video = VideoAvailable;
        if (video && GameContants.UnlockedLevel <= 7) OfferVideoOn(GameContants.UnlockedLevel + 1);

        if (Settings.GetInt(KeyOf(GameContants.PlayPrefNames.RATE_US), 0) == 1) Show(rateUsBtn, false);
        GameContants.currentLevel = GameContants.UnlockedLevel;
        Sounds?.PlayMusic(0);
        Show(freeCoinsBtn, video);
        UpdateCoinsInHandStatus();
    }

    protected override void OnFrame()
    {
        if (BackWentDown()) BackKeyPressed();
        if (GameContants.coinsInHand != _shownCoins) UpdateCoinsInHandStatus();
    }

    /// <summary>Esc, or the gamepad's back or east button.</summary>
    private bool BackWentDown() =>
        Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(GamepadButton.Back) || Input.GetPadButtonDown(GamepadButton.East);

    // ---- panels --------------------------------------------------------------------------------

    public void PlayGame()
    {
        ButtonSound();
        Show(levelSelectionMenu, true);
        Show(mainMenu, false);
    }

    public void PlayLevel(int selectLevel)
    {
        ButtonSound();
        if (selectLevel > GameContants.UnlockedLevel) return;
        GameContants.currentLevel = selectLevel;
        Show(modeSelectionMenu, true);
    }

    public void ModeSelection(int selectedMode)
    {
        ButtonSound();
        switch (selectedMode)
        {
            case 2: GameContants.currentGPMOde = GameContants.GamePlayMode.Hard; break;
            case 1: GameContants.currentGPMOde = GameContants.GamePlayMode.Medium; break;
            case 0: GameContants.currentGPMOde = GameContants.GamePlayMode.Easy; break;
        }
        GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
        Scenes.LoadScene((int)GameContants.SceneNames.Loading);
    }

    public void showFreeSpinMenu()
    {
        ButtonSound();
        Show(spinMenu, true);
    }

    public void showPlayerSelectionMenu()
    {
        ButtonSound();
        Show(playerSelectionMenu, true);
    }

    public void showStoreMenu()
    {
        ButtonSound();
        Show(storeMenu, true);
    }

    /// <summary>Opens the options screen over the panels; it gives the focus back to the control that opened it when it closes.</summary>
    public void showOptionsMenu()
    {
        ButtonSound();
        if (optionsMenu.IsLive() && optionsMenu!.GetComponent<OptionsScreen>() is { } screen) screen.Open();
        else Show(optionsMenu, true);
    }

    /// <summary>Closes the top panel (the options screen first: it lies over all the others), or quits from the main panel.</summary>
    public void BackKeyPressed()
    {
        ButtonSound();
        if (IsOn(optionsMenu)) Show(optionsMenu, false);
        else if (IsOn(spinMenu)) Show(spinMenu, false);
        else if (IsOn(storeMenu)) Show(storeMenu, false);
        else if (IsOn(playerSelectionMenu)) Show(playerSelectionMenu, false);
        else if (IsOn(modeSelectionMenu)) Show(modeSelectionMenu, false);
        else if (IsOn(levelSelectionMenu))
        {
            Ads?.showInterstitialAdsInCounter();
            Show(mainMenu, true);
            Show(levelSelectionMenu, false);
        }
        else if (IsOn(mainMenu))
        {
            Log.Info("quitting from the main menu");
            Platform.Quit();
        }
    }

    public void ExistGame()
    {
        ButtonSound();
        BackKeyPressed();
    }

    // ---- rewarded videos -----------------------------------------------------------------------

    public void WatchVideoToUnlockNextLevel()
    {
        ButtonSound();
        Ads?.ShowRewardedAdToUser(this, AdsManager.UnlockLevelAction);
    }

    public void WatchVideoToAddCoins()
    {
        ButtonSound();
        Ads?.ShowRewardedAdToUser(this, AdsManager.AddCoinsAction);
    }

    /// <summary>The reward of an unlock video: the next level opens, and the offer moves on when it can.</summary>
    public void UnlockLevelAfterWatchingVideo()
    {
        if (GameContants.currentLevel > 8) return;
        // The highest level is 9; an unlocked level already there has nothing after it to open.
        if (GameContants.UnlockedLevel >= GameContants.Total_Levels - 1)
        {
            Log.Warn("unlock reward with every level already open; nothing changes");
            return;
        }
        GameContants.UnlockedLevel++;
        Settings.SetInt(KeyOf(GameContants.PlayPrefNames.UNLOCK_LEVEL), GameContants.UnlockedLevel);
        Settings.Flush();
        SetMark(GameContants.UnlockedLevel, 0, false);
        SetMark(GameContants.UnlockedLevel, 1, false);
        if (VideoAvailable && GameContants.UnlockedLevel <= 7) OfferVideoOn(GameContants.UnlockedLevel + 1);
    }

    private void OfferVideoOn(int level)
    {
        SetMark(level, 0, false);
        SetMark(level, 1, true);
    }

    /// <summary>Shows or hides mark <paramref name="child"/> (0 lock, 1 video) of a level button.</summary>
    private void SetMark(int level, int child, bool show)
    {
        if (levels == null || level < 0 || level >= levels.ChildCount) return;
        var button = levels.GetChild(level);
        if (child < button.ChildCount) button.GetChild(child).SceneObject.SetActive(show);
    }

    // ---- menu bars -----------------------------------------------------------------------------

    /// <summary>Replays the side bar's presentation, at most once every 6.5 seconds.</summary>
    public void ShowAndHideSideMenuBar(SceneObject bar)
    {
        if (isSideBarEnabled) return;
        isSideBarEnabled = true;
        Replay(bar);
        StartRoutine(HideSideMenuBar());
    }

    /// <summary>Replays the bottom bar's presentation, at most once every 6.5 seconds.</summary>
    public void ShowAndHideBottomMenuBar(SceneObject bar)
    {
        if (isBottomBarEnabled) return;
        isBottomBarEnabled = true;
        Replay(bar);
        StartRoutine(HideBottomMenuBar());
    }

    private static void Replay(SceneObject? bar)
    {
        if (!bar.IsLive()) return;
        bar!.SetActive(false);
        bar.SetActive(true);
    }

    private IEnumerator HideSideMenuBar()
    {
        yield return new WaitSeconds(BarPlaySeconds);
        isSideBarEnabled = false;
    }

    private IEnumerator HideBottomMenuBar()
    {
        yield return new WaitSeconds(BarPlaySeconds);
        isBottomBarEnabled = false;
    }

    // ---- outside links -------------------------------------------------------------------------

    public void RateUs()
    {
        ButtonSound();
        Show(rateUsBtn, false);
        Settings.SetInt(KeyOf(GameContants.PlayPrefNames.RATE_US), 1);
        Settings.Flush();
        Platform.OpenUrl(GameContants.RateUS);
    }

    public void MoreGames()
    {
        ButtonSound();
        Platform.OpenUrl(GameContants.MoreGames);
    }

    public void PrivacyPolicy()
    {
        ButtonSound();
        Platform.OpenUrl(GameContants.PrivacyPolice);
    }

    // ---- fake loading --------------------------------------------------------------------------

    /// <summary>Ends the fake loading: the menu's own presentation stops and the loading panel goes.</summary>
    public void HideFakeLoading()
    {
        foreach (var presentation in SceneObject.GetComponents<FakeLoadingPresentation>()) presentation.Enabled = false;
        Show(fakeLoadingMenu, false);
    }

    // ---- labels --------------------------------------------------------------------------------

    /// <summary>Hides each coin label, writes the balance and shows it again (which restarts its presentation).</summary>
    private void UpdateCoinsInHandStatus()
    {
        _shownCoins = GameContants.coinsInHand;
        string text = GameContants.coinsInHand.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var label in coinsInHandStatusTxt)
        {
            if (!label.IsLive()) continue;
            label.SceneObject.SetActive(false);
            label.Value = text;
            label.SceneObject.SetActive(true);
        }
    }

    private static bool IsOn(SceneObject? panel) => panel.IsLive() && panel!.ActiveSelf;

    private static void Show(SceneObject? panel, bool on)
    {
        if (panel.IsLive()) panel!.SetActive(on);
    }
}
