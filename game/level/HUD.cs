using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The in-level interface: the five level dialogs and their backdrop, the player's on-screen controls,
/// the countdown display, the camera-lock toggle, the extra-buttons panel and the help video. Every
/// dialog opens through one routine that first slows the game to 0.2 for the requested delay; the HUD
/// switches the game state between Pause and GamePlay, sets the time scale, grants the level-complete
/// reward and leaves the level through the loading scene. Its object carries the tag "PlayerUI".
/// </summary>
public class HUD : Behaviour
{
    public enum Dialogs
    {
        Objective = 0,
        Paused = 1,
        Failed = 2,
        Complete = 3,
        RateUs = 4,
    }

    /// <summary>The coins a level pays when it opens the next one.</summary>
    public const int LevelRewardCoins = 500;

    public const string LockOnSpriteName = "lockOnSprite(Clone)";

    /// <summary>The extra-buttons panel's bool: out (true) or in (false).</summary>
    public const string PanelParameter = "isComeOutside";

    public Dialogs currentDialog;
    public SceneObject? dialogPanel;
    public SceneObject? levelCompleteDialog;
    public SceneObject? levelFailedDialog;
    public SceneObject? levelPausedDialog;
    public SceneObject? levelObjectiveDialog;
    public SceneObject? rateUSDialog;
    public SceneObject? timer;
    public SceneObject? extraBtnPanel;
    public SceneObject? showHelpBtn;
    public Text? objectiveTxt;
    public Text? rateUsTxt;
    public SceneObject?[] userControls = Array.Empty<SceneObject?>();
    public SceneObject? mPlayer;
    public SceneObject? mHealper;
    private bool isOpenPanelStatus;

    /// <summary>The complete dialog's line about the coins the level paid (optional).</summary>
    public Text? coinsEarnedTxt;

    /// <summary>The complete dialog's coin balance, counting up to the new balance (optional).</summary>
    public CoinCounter? coinCounter;

    /// <summary>The scene's main camera, whose third-person camera takes the lock flag (optional).</summary>
    public SceneObject? mainCamera;

    /// <summary>Whether the extra-buttons panel is out.</summary>
    public bool IsOpenPanelStatus => isOpenPanelStatus;

    /// <summary>
    /// Whether the level is being played: the objective was accepted (or play resumed) and no dialog
    /// has been asked for since. The pause button only works then, so a pause before play has begun
    /// cannot start a countdown that was never set.
    /// </summary>
    public bool IsInPlay { get; private set; }

    /// <summary>Whether the last complete dialog granted the reward (for its coins line).</summary>
    public bool LastRewardGranted { get; private set; }

    private static SoundManager? Sound => SoundManager.soundManager;

    private static AdsManager? Ads => AdsManager.adsInitializer;

    protected override void OnCreate()
    {
        HideAndShowUserControls(true);
    }

    protected override void OnFirstFrame()
    {
        Time.TimeScale = 1f;
        if (showHelpBtn.IsLive() && showHelpBtn!.ActiveSelf)
        {
            bool available = Ads?.CheckRewardedVideoAvailable() ?? false;
            if (!available) showHelpBtn.SetActive(false);
        }
        Ads?.showBannerAdIfHideAutomatically();
    }

    // ---- dialog requests ----

    public void showLevelObjectiveDialogWithDelay(float delay) => Request(delay, Dialogs.Objective);

    public void showLevelPausedDialogWithDelay(float delay)
    {
        Sound?.PlaySound(0);
        Request(delay, Dialogs.Paused);
    }

    public void showLevelFailedDialogWithDelay(float delay) => Request(delay, Dialogs.Failed);

    public void showLevelCompleteDialogWithDelay(float delay) => Request(delay, Dialogs.Complete);

    public void showLevelRateUsDialogWithDelay(float delay) => Request(delay, Dialogs.RateUs);

    private void Request(float delay, Dialogs id)
    {
        IsInPlay = false;
        GameContants.currentGameState = (int)GameContants.GameStates.Pause;
        StartRoutine(showDialogWithDelay(delay, id));
    }

    /// <summary>
    /// One dialog request: slow motion for the delay, then the dialog. Requests are neither queued nor
    /// cancelled; each runs to its end, and the dialog of the one that ends last stays visible.
    /// </summary>
    public IEnumerator showDialogWithDelay(float delay, Dialogs ID)
    {
        HideAndShowUserControls(false);
        Time.TimeScale = 0.2f;
        yield return new WaitSeconds(delay);
        Time.TimeScale = 1f;
        Show(dialogPanel, true);
        switch (ID)
        {
            case Dialogs.Objective:
                showLevelObjectiveDialog();
                break;
            case Dialogs.Paused:
                Time.TimeScale = 0.001f;
                showLevelPausedDialog();
                break;
            case Dialogs.Failed:
                showLevelFailedDialog();
                break;
            case Dialogs.Complete:
                showLevelCompleteDialog();
                break;
            case Dialogs.RateUs:
                showLevelRateUsDialog();
                break;
        }
    }

    // ---- the dialogs ----

    public void showLevelObjectiveDialog()
    {
        Sound?.PlayMusic(1);
        HideDialogs(levelFailedDialog, levelCompleteDialog, levelPausedDialog, rateUSDialog);
        int level = GameContants.currentLevel;
        var texts = GameContants.objectivesText;
        if (objectiveTxt != null) objectiveTxt.Value = level >= 0 && level < texts.Length ? texts[level] : "";
        Show(levelObjectiveDialog, true);
    }

    /// <summary>The player accepts the objective: play starts, and outside Easy the countdown.</summary>
    public void HideObjectiveDialog()
    {
        Sound?.PlaySound(0);
        HideAndShowUserControls(true);
        HideDialogs(levelFailedDialog, levelCompleteDialog, levelPausedDialog, rateUSDialog, levelObjectiveDialog, dialogPanel);
        GameContants.currentGameState = (int)GameContants.GameStates.GamePlay;
        IsInPlay = true;
        if (GameContants.currentGPMOde == GameContants.GamePlayMode.Easy)
        {
            Show(timer, false);
        }
        else
        {
            Show(timer, true);
            TimerOf()?.StartTimer();
        }
    }

    public void showLevelPausedDialog()
    {
        Ads?.showInterstitialAdsInCounter();
        HideDialogs(levelFailedDialog, levelCompleteDialog, levelObjectiveDialog, rateUSDialog);
        Show(levelPausedDialog, true);
        SetLockOnImage(false);
    }

    /// <summary>Back to play from the paused dialog.</summary>
    public void gameResumed()
    {
        Time.TimeScale = 1f;
        Sound?.PlaySound(0);
        HideAndShowUserControls(true);
        GameContants.currentGameState = (int)GameContants.GameStates.GamePlay;
        IsInPlay = true;
        HideDialogs(levelPausedDialog, levelFailedDialog, levelObjectiveDialog, rateUSDialog, levelCompleteDialog, dialogPanel);
        SetLockOnImage(true);
        if (GameContants.currentGPMOde != GameContants.GamePlayMode.Easy) TimerOf()?.StartAgainTimer();
    }

    public void showLevelFailedDialog()
    {
        Ads?.showInterstitialAdsInCounter();
        Sound?.PlaySound(1);
        HideDialogs(levelPausedDialog, levelCompleteDialog, levelObjectiveDialog, rateUSDialog);
        Show(levelFailedDialog, true);
        SetLockOnObject(false);
    }

    private bool _completeShown;
    private bool _rewardedThisLevel;

    public void showLevelCompleteDialog()
    {
        Ads?.showInterstitialAdsInCounter();
        Sound?.PlaySound(2);
        DestroyExtraAssets();
        HideDialogs(levelPausedDialog, levelFailedDialog, levelObjectiveDialog, rateUSDialog);
        int level = GameContants.currentLevel;
        int before = GameContants.coinsInHand;
        LastRewardGranted = false;
        if (level >= GameContants.UnlockedLevel && level <= GameContants.Total_Levels - 2)
        {
            GameContants.UnlockedLevel++;
            GameContants.coinsInHand += LevelRewardCoins;
            Settings.SetInt(GameContants.Key(GameContants.PlayPrefNames.COINS_IN_HAND), GameContants.coinsInHand);
            Settings.SetInt(GameContants.Key(GameContants.PlayPrefNames.UNLOCK_LEVEL), GameContants.UnlockedLevel);
            Settings.Flush();
            LastRewardGranted = true;
        }
        // Defeats past the quota open the dialog again; they grant nothing, but what this level paid
        // stays on the dialog (and the coin count-up is not started over).
        bool firstShowing = !_completeShown;
        _completeShown = true;
        if (LastRewardGranted) _rewardedThisLevel = true;
        if (coinsEarnedTxt != null)
            coinsEarnedTxt.Value = _rewardedThisLevel
                ? $"+{LevelRewardCoins} coins, and level {level + 2} is open!"
                : level == GameContants.Total_Levels - 1 ? "The castle is yours!" : "No new coins for a level already won.";
        if (coinCounter != null && (firstShowing || LastRewardGranted))
        {
            coinCounter.SetValue(before);
            coinCounter.AnimateTo(GameContants.coinsInHand, 1.2f);
        }
        Show(levelCompleteDialog, true);
        if (level >= 2 && level % 2 == 0 && ReadRateUs() == 0) showLevelRateUsDialog();
        SetLockOnObject(false);
    }

    public void showLevelRateUsDialog()
    {
        if (rateUsTxt != null) rateUsTxt.Value = GameContants.rateUsText;
        Show(rateUSDialog, true);
    }

    private int ReadRateUs()
    {
        var key = GameContants.Key(GameContants.PlayPrefNames.RATE_US);
        return ProgressLoader.ClampOnRead(Settings.GetInt(key, 0), 0, 1, key, Log);
    }

    // ---- leaving the level ----

    public void gameRestart() => LeaveLevel(null, false);

    public void showHomeScreen() => LeaveLevel((int)GameContants.SceneNames.MainMenu, false);

    public void showNextLevel() => LeaveLevel((int)GameContants.SceneNames.MainMenu, true);

    private void LeaveLevel(int? nextScene, bool levelSelection)
    {
        Sound?.PlaySound(0);
        DestroyExtraAssets();
        if (nextScene is int scene) GameContants.currentScene = scene;
        if (levelSelection) GameContants.isLevelSelectionMenu = true;
        // The loading screen should not run at the paused dialog's crawl.
        Time.TimeScale = 1f;
        Scenes.LoadScene((int)GameContants.SceneNames.Loading);
    }

    // ---- small dialogs and controls ----

    public void CloseCurrentDialog(SceneObject currentDialog)
    {
        Sound?.PlaySound(0);
        Show(currentDialog, false);
    }

    public void RateUs(SceneObject currentDialog)
    {
        Sound?.PlaySound(0);
        CloseCurrentDialog(currentDialog);
        Settings.SetInt(GameContants.Key(GameContants.PlayPrefNames.RATE_US), 1);
        Settings.Flush();
        Platform.OpenUrl(GameContants.RateUS);
    }

    public void ToggleCameraState()
    {
        Sound?.PlaySound(0);
        GameContants.isGPCameraFixed = !GameContants.isGPCameraFixed;
        LevelKit.SetCameraLock(mainCamera, GameContants.isGPCameraFixed);
    }

    public void ShowHideExtraButtonsPanel(bool isComeOutside)
    {
        LevelKit.SetBool(extraBtnPanel, PanelParameter, isComeOutside);
        isOpenPanelStatus = isComeOutside;
    }

    public void ShowHideExtraButtonsPanel() => ShowHideExtraButtonsPanel(!isOpenPanelStatus);

    public void WatchVideoToShowHelp()
    {
        Sound?.PlaySound(0);
        Ads?.ShowRewardedAdToUser(this, "");
    }

    /// <summary>The help video was watched: the friends come in and the offer goes for the rest of the level.</summary>
    public void ShowFriends()
    {
        if (mPlayer.IsLive()) mPlayer!.GetComponent<PlayerFriendController>()?.showPlayerFriends();
        Show(showHelpBtn, false);
    }

    /// <summary>Shows (true) or hides (false) every on-screen control, in order.</summary>
    public void HideAndShowUserControls(bool isState)
    {
        foreach (var c in userControls) Show(c, isState);
    }

    /// <summary>Play is over: the controls and the player go.</summary>
    public void DestroyExtraAssets()
    {
        foreach (var c in userControls)
            if (c.IsLive()) Destroy(c);
        if (mPlayer.IsLive()) Destroy(mPlayer);
        if (mHealper.IsLive()) Destroy(mHealper);
    }

    // ---- helpers ----

    private TimeController? TimerOf() => timer.IsLive() ? timer!.GetComponent<TimeController>() : null;

    private static void Show(SceneObject? o, bool on)
    {
        if (o.IsLive()) o!.SetActive(on);
    }

    private static void HideDialogs(params SceneObject?[] dialogs)
    {
        foreach (var d in dialogs) Show(d, false);
    }

    /// <summary>The aiming system's lock-on marker: its image goes off behind the paused dialog and back on at resume.</summary>
    private void SetLockOnImage(bool on)
    {
        var marker = Find(LockOnSpriteName);
        if (marker?.GetComponent<Image>() is { } image) image.Enabled = on;
    }

    private void SetLockOnObject(bool on)
    {
        Find(LockOnSpriteName)?.SetActive(on);
    }
}
