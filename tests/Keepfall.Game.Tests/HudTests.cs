/*
 * Plays levels headless through LevelSession and checks what the HUD does with its dialogs, time
 * scale, controls, countdown and rewards. Play() takes a session past the objective dialog; tests
 * about that stage leave it out and press the buttons themselves. Coins, unlocked level and game
 * state live in static members of GameContants, so a test starts its session before it reads them.
 * Host timeouts count real seconds while the HUD's delays run on scaled game time, so a delay at
 * scale 0.2 takes five times as long to the host.
 */
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class HudTests
{
    /// <summary>
    /// The ways into a dialog. The two pause triggers share one dialog and differ only in the input
    /// device.
    /// </summary>
    public enum Trigger { Complete, PlayerDefeat, PauseKey, PausePad }

    [Theory]
    // A completed level ends in 5 real seconds of slow motion; the player's defeat in 5 (1 s of game time);
    // the pause button's short delay in 0.5, then the game nearly stops behind the paused dialog.
    [InlineData(Trigger.Complete, 5.0, 1f)]
    [InlineData(Trigger.PlayerDefeat, 5.0, 1f)]
    [InlineData(Trigger.PauseKey, 0.5, 0.001f)]
    [InlineData(Trigger.PausePad, 0.5, 0.001f)]
    public void TheDialogRoutineRunsInSlowMotionThenOpensItsDialog(Trigger trigger, double realSeconds, float scaleBehindDialog)
    {
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Medium).Play();
        var hud = s.Hud;
        SceneObject dialog;
        switch (trigger)
        {
            case Trigger.Complete:
                s.MeetObjective();
                dialog = hud.levelCompleteDialog!;
                break;
            case Trigger.PlayerDefeat:
                LevelKit.Defeat(s.Runtime.FindWithTag("Player"));
                dialog = hud.levelFailedDialog!;
                break;
            default:
                if (trigger == Trigger.PauseKey) s.Host.Input.Press(Key.Escape);
                else s.Host.Input.PressPad(GamepadButton.Start);
                // Input is taken up when a frame runs, so without this step the checks below would
                // still see full speed.
                s.Host.Step();
                dialog = hud.levelPausedDialog!;
                break;
        }
        // Slow motion starts at once for every trigger; the dialog follows later. At 0.2, 5 real
        // seconds are 1 s of game time and 0.5 real seconds are 0.1 s.
        Assert.Equal(0.2f, s.TimeScale);
        Assert.Equal(GameContants.GameStates.Pause, LevelSession.GameState);
        Assert.False(s.Visible("PauseBtn")); // the controls go while the dialog is on its way
        var took = s.Host.MeasureUntil(() => dialog.ActiveSelf, 10, fps: 100);
        Assert.NotNull(took);
        // At 100 frames a second the tolerance of 0.03 s is three frames either way.
        Assert.InRange(took!.Value, realSeconds - 0.03, realSeconds + 0.03);
        Assert.True(hud.dialogPanel!.ActiveSelf);
        Assert.Equal(scaleBehindDialog, s.TimeScale);
    }

    [Fact]
    public void TheRoutineThatEndsLastWinsAndACompletionAfterAFailureStillPays()
    {
        using var s = LevelSession.Start(3, coins: 200).Play();
        var hud = s.Hud;
        // Both routines run together and share one time scale. The failure needs 0.5 / 0.2 = 2.5
        // real seconds, just inside the 2.6 allowed; by then the completion has 0.5 s of game time
        // left, which at scale 1 fits into the 0.6 below.
        hud.showLevelCompleteDialogWithDelay(1);
        hud.showLevelFailedDialogWithDelay(0.5f);
        // The failure ends first (0.5 s of game time at 0.2) and puts the time scale back to 1, so the
        // rest of the completion's second runs at full speed.
        Assert.True(s.Host.RunUntil(() => hud.levelFailedDialog!.ActiveSelf, 2.6, fps: 100));
        Assert.False(hud.levelCompleteDialog!.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => hud.levelCompleteDialog!.ActiveSelf, 0.6, fps: 100));
        // Opening the second dialog has to close the first, or both would be on screen.
        Assert.False(hud.levelFailedDialog!.ActiveSelf);
        // The earlier failure costs nothing: 200 + 500 = 700 coins, and completing level 3 moves
        // the unlocked level from 3 to 4.
        Assert.Equal(700, GameContants.coinsInHand);
        Assert.Equal(4, GameContants.UnlockedLevel);
    }

    /// <summary>
    /// A null rate-us means that nothing is stored. The reward needs the level played to equal the
    /// highest unlocked one and not be the last, 9. The offer needs an even level above 0 and no
    /// stored answer other than 0, whether or not the level paid.
    /// </summary>
    public static TheoryData<int, int, int, int?, bool, bool> RewardCases => new()
    {
        // level, unlocked, coins added, stored rate-us, reward, rate-us dialog
        { 3, 3, 500, null, true, false },
        { 3, 5, 0, null, false, false },   // a replay below the highest open level pays nothing
        { 9, 9, 0, null, false, false },   // the last level opens nothing
        { 0, 0, 500, null, true, false },
        { 2, 2, 500, 0, true, true },
        { 4, 6, 0, null, false, true },    // the offer comes on replays too
        { 8, 8, 500, 1, true, false },     // answered once, never offered again
        { 6, 6, 500, 7, true, false },     // a stored answer the game never writes reads as 1
        { 5, 5, 500, null, true, false },
    };

    [Theory]
    [MemberData(nameof(RewardCases))]
    public void CompletionPaysAndUnlocksOnlyTheHighestOpenLevelAndOffersRateUsOnEvenLevels(int level, int unlocked, int added, int? rateUs, bool rewarded, bool offered)
    {
        // The store sits on a real file so that a second SettingsStore can read back what was
        // saved. The session is declared inside the try, so it is disposed before the finally
        // block deletes the directory.
        var dir = Directory.CreateTempSubdirectory("keepfall-hud");
        try
        {
            string file = Path.Combine(dir.FullName, "progress.json");
            var store = new SettingsStore(file, new Log());
            // The answer must be in the store before the session starts, as if left by an earlier
            // run.
            if (rateUs is int r) store.SetInt("RATE_US", r);
            using var s = LevelSession.Start(level, store: store, unlocked: unlocked, coins: 1000).Play();
            s.MeetObjective();
            Assert.True(s.Host.RunUntil(() => s.Hud.levelCompleteDialog!.ActiveSelf, 6));
            Assert.Equal(1000 + added, GameContants.coinsInHand);
            Assert.Equal(rewarded ? unlocked + 1 : unlocked, GameContants.UnlockedLevel);
            Assert.Equal(offered, s.Hud.rateUSDialog!.ActiveSelf);
            // A null compares as false here, so only the stored 7 expects a warning in the log; 0
            // and 1 are ordinary values.
            Assert.Equal(rateUs is > 1, s.Host.Memory.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.Contains("RATE_US")));
            // What was granted is already durable: a fresh read of the file finds it.
            var reread = new SettingsStore(file, new Log());
            // Null stands for a missing key: a completion that pays nothing must leave both keys
            // unwritten, not store the old values again.
            Assert.Equal(rewarded ? 1000 + added : (int?)null, reread.HasKey("COINS_IN_HAND") ? reread.GetInt("COINS_IN_HAND", 0) : null);
            Assert.Equal(rewarded ? unlocked + 1 : (int?)null, reread.HasKey("UNLOCK_LEVEL") ? reread.GetInt("UNLOCK_LEVEL", 0) : null);
            // Play is over: the player and the controls are gone.
            Assert.Null(s.Runtime.FindWithTag("Player"));
            Assert.All(s.Hud.userControls, c => Assert.False(c.IsLive()));
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRateUsAnswerIsKeptOnlyWhenAccepted(bool accept)
    {
        // Level 2 is even and above 0 with no answer stored, so its completion brings the rate-us
        // dialog.
        using var s = LevelSession.Start(2).Play();
        s.MeetObjective();
        Assert.True(s.Host.RunUntil(() => s.Hud.rateUSDialog!.ActiveSelf, 6));
        Assert.Equal(GameContants.rateUsText, s.Hud.rateUsTxt!.Value);
        s.Press(s.Hud.rateUSDialog!, accept ? "RateusBtn" : "NotnowBtn");
        Assert.False(s.Hud.rateUSDialog!.ActiveSelf);
        // Answering closes just the offer; the completion dialog beneath it has to stay open for
        // the player's next choice.
        Assert.True(s.Hud.levelCompleteDialog!.ActiveSelf);
        Assert.Equal(accept ? 1 : 0, s.Runtime.Settings.GetInt("RATE_US", 0));
        Assert.Equal(accept ? new[] { GameContants.RateUS } : Array.Empty<string>(), s.Host.Platform.OpenedUrls.ToArray());
    }

    [Theory]
    [InlineData(GameContants.GamePlayMode.Easy, false)]
    [InlineData(GameContants.GamePlayMode.Medium, true)]
    [InlineData(GameContants.GamePlayMode.Hard, true)]
    public void AcceptingTheObjectiveStartsPlayAndTheCountdownOutsideEasy(GameContants.GamePlayMode mode, bool countdown)
    {
        // Play() is left out because its steps are the subject: skip the opening, wait for the
        // objective dialog, accept.
        using var s = LevelSession.Start(1, mode);
        Assert.True(s.Host.RunUntil(() => s.Visible("SkipBtn"), 3));
        s.Press("SkipBtn");
        Assert.True(s.Host.RunUntil(() => s.Hud.levelObjectiveDialog!.ActiveSelf, 2));
        Assert.Equal(GameContants.objectivesText[1], s.Hud.objectiveTxt!.Value);
        Assert.Equal(1f, s.TimeScale);
        s.Press(s.Hud.levelObjectiveDialog!, "AcceptBtn");
        Assert.Equal(GameContants.GameStates.GamePlay, LevelSession.GameState);
        Assert.False(s.Hud.dialogPanel!.ActiveSelf);
        Assert.All(s.Hud.userControls, c => Assert.True(c!.ActiveSelf));
        Assert.Equal(countdown, s.Hud.timer!.ActiveSelf);
        // Showing the timer and ticking are checked apart, since a visible clock could stand still
        // and a hidden one could run.
        Assert.Equal(countdown, s.Timer.IsTicking);
        Assert.Equal(countdown, s.Host.HasLog("GameTimer"));
    }

    [Fact]
    public void ThePauseButtonWaitsForPlayToBegin()
    {
        // Before the objective is accepted a pause would lead to a resume that starts a countdown never set.
        using var s = LevelSession.Start(1, GameContants.GamePlayMode.Medium);
        s.Host.RunFor(0.5);
        Assert.True(s.Visible("PauseBtn"));
        s.Host.Input.Press(Key.Escape);
        s.Host.RunFor(1);
        // The button is visible yet counts no click, so the key is refused at the button and not
        // merely ignored later by the HUD.
        Assert.Equal(0, s.Runtime.Find("PauseBtn")!.GetComponent<Button>()!.ClickCount);
        Assert.False(s.Hud.levelPausedDialog!.ActiveSelf);
        s.Play();
        s.Host.Step();
        s.Host.Input.Press(Key.Escape);
        Assert.True(s.Host.RunUntil(() => s.Hud.levelPausedDialog!.ActiveSelf, 1));
        s.Press(s.Hud.levelPausedDialog!, "ResumeBtn");
        s.Host.RunFor(1);
        // The pause itself costs no tick: its 0.5 real seconds at scale 0.2 are 0.1 s of game
        // time, and behind the dialog time nearly stops.
        Assert.Equal(GameContants.timeRequiredForEachLevel[1] - 3, s.Timer.timeRemaining); // start, resume, one second
    }

    [Fact]
    public void ResumeRestoresFullSpeedAndTheControlsAndEscResumesToo()
    {
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Easy).Play();
        // The marker is spawned under the name in HUD.LockOnSpriteName. A pause hides it by
        // switching off its Image while the object stays active, so a resume only has to switch
        // the Image on again.
        var marker = s.Runtime.Spawn(new SceneObject(HUD.LockOnSpriteName));
        var markerImage = marker.AddComponent<Image>();
        s.Host.Input.Press(Key.Escape);
        Assert.True(s.Host.RunUntil(() => s.Hud.levelPausedDialog!.ActiveSelf, 1));
        Assert.False(markerImage.Enabled);
        Assert.True(marker.ActiveSelf);
        // Three real seconds at scale 0.001 are 0.003 s of game time, so anything that waits on
        // game time barely moves.
        s.Host.RunFor(3);
        Assert.True(s.Hud.levelPausedDialog!.ActiveSelf); // nothing ends a pause but the player
        s.Host.Input.Press(Key.Escape);
        s.Host.Step();
        Assert.Equal(1f, s.TimeScale);
        Assert.Equal(GameContants.GameStates.GamePlay, LevelSession.GameState);
        Assert.False(s.Hud.levelPausedDialog.ActiveSelf);
        Assert.True(markerImage.Enabled);
        Assert.True(s.Visible("PauseBtn")); // back, and it did not take the same press
        // Escape both resumes and pauses. A pause started by the same press would open its dialog
        // after 0.5 s, so a full second shows that there was none.
        s.Host.RunFor(1);
        Assert.False(s.Hud.levelPausedDialog.ActiveSelf);
        Assert.False(s.Hud.timer!.ActiveSelf); // Easy: no countdown after a resume either
    }

    [Fact]
    public void TheCameraToggleAndTheExtraButtonsPanel()
    {
        using var s = LevelSession.Start(0).Play();
        var flag = s.Runtime.FindWithTag("MainCamera")!.GetComponent<Keepfall.Characters.ThirdPersonCamera>()!;
        var label = s.Runtime.Find("CameraLockBtn")!.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        s.Press("CameraLockBtn");
        Assert.True(GameContants.isGPCameraFixed);
        Assert.True(flag.lockCamera);
        // The camera flag changes with the press, but the label is refreshed by a frame, so it is
        // read after a step.
        s.Host.Step();
        Assert.Equal("Camera: locked", label.Value);
        s.Press("CameraLockBtn");
        Assert.False(flag.lockCamera);
        s.Host.Step();
        Assert.Equal("Camera: free", label.Value);

        var panel = s.Hud.extraBtnPanel!;
        var rect = panel.GetComponent<RectTransform>()!;
        // Taken before the first toggle, because it is the place the panel must return to at the
        // end.
        var inside = rect.AnchoredPosition;
        s.Press("ExtraButtonsToggle");
        Assert.True(s.Hud.IsOpenPanelStatus);
        // The animator flag flips at once and the panel slides there afterwards; the half second
        // lets the slide finish before the exact position is compared.
        Assert.True(LevelKit.GetBool(panel, "isComeOutside"));
        s.Host.RunFor(0.5);
        Assert.Equal(GamePlayUi.PanelOutside, rect.AnchoredPosition);
        s.Hud.ShowHideExtraButtonsPanel(false);
        Assert.False(LevelKit.GetBool(panel, "isComeOutside"));
        s.Host.RunFor(0.5);
        Assert.Equal(inside, rect.AnchoredPosition);
    }

    [Theory]
    [InlineData("never", false)]
    [InlineData("always", true)]
    public void TheHelpVideoIsOfferedOnlyWhenAVideoIsThereAndBringsTheFriends(string profile, bool offered)
    {
        // A while in the menu gives the networks time to load their videos.
        using var s = LevelSession.Start(0, adsProfile: profile, secondsInMenu: 10).Play();
        Assert.Equal(offered, s.Hud.showHelpBtn!.ActiveSelf);
        if (!offered) return;
        var player = s.Runtime.FindWithTag("Player")!;
        var friends = player.GetComponent<PlayerFriendController>()!.mFriend;
        Assert.NotEmpty(friends);
        s.Press("HelpVideoBtn");
        // The video plays to its end and the ads manager calls ShowFriends.
        Assert.True(s.Host.RunUntil(() => !s.Hud.showHelpBtn.ActiveSelf, 60));
        // A called friend is switched on and made a sibling of the player, under the same parent,
        // so it does not move along as the player's child.
        Assert.All(friends, f =>
        {
            Assert.True(f!.SceneObject.ActiveSelf);
            Assert.Same(player.Transform.Parent, f.Parent);
        });
        // The controls coming back do not bring the offer back.
        s.Host.Input.Press(Key.Escape);
        // Pausing hides the controls and resuming shows them again, which is where a used offer
        // could slip back in.
        Assert.True(s.Host.RunUntil(() => s.Hud.levelPausedDialog!.ActiveSelf, 1));
        s.Press(s.Hud.levelPausedDialog!, "ResumeBtn");
        Assert.False(s.Hud.showHelpBtn.ActiveSelf);
    }

    public enum Device { Mouse, Enter, PadSouth }

    [Theory]
    [InlineData(Device.Mouse)]
    [InlineData(Device.Enter)]
    [InlineData(Device.PadSouth)]
    public void DialogButtonsAnswerTheMouseTheKeyboardAndThePad(Device device)
    {
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Medium);
        Assert.True(s.Host.RunUntil(() => s.Visible("SkipBtn"), 3));
        s.Press("SkipBtn");
        Assert.True(s.Host.RunUntil(() => s.Hud.levelObjectiveDialog!.ActiveSelf, 2));
        // The mouse case aims at the button's place on screen, so the panel has to be at rest
        // first; a click on a moving button could miss.
        s.Host.RunFor(2.1); // the panel has slid in
        var accept = s.Runtime.Find("AcceptBtn")!;
        switch (device)
        {
            case Device.Mouse:
                // Corners 0 and 2 lie diagonally opposite, so half their sum is the button's
                // centre.
                Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
                accept.GetComponent<RectTransform>()!.GetWorldCorners(corners);
                s.Host.Input.Click((corners[0] + corners[2]) / 2);
                break;
            case Device.Enter:
                s.Host.Input.Press(Key.Enter);
                break;
            default:
                s.Host.Input.PressPad(GamepadButton.South);
                break;
        }
        s.Host.RunFrames(3);
        // Exactly one click: a press read again in one of the three frames would show up as 2.
        Assert.Equal(1, accept.GetComponent<Button>()!.ClickCount);
        Assert.Equal(GameContants.GameStates.GamePlay, LevelSession.GameState);
        Assert.True(s.Timer.IsTicking);
    }

    [Fact]
    public void EveryButtonOfTheLevelPlaysTheButtonSound()
    {
        // With the "never" profile no video is there, so the help button starts hidden and is
        // switched on by hand further down.
        using var s = LevelSession.Start(2, adsProfile: "never");
        var sound = SoundManager.soundManager!;
        Assert.NotNull(sound.buttonSound);
        // Presses one button and checks that it set the button sound. The wait comes first because
        // a sound still playing would keep the player busy.
        void Pressed(string name, SceneObject? dialog = null)
        {
            Assert.True(s.Host.RunUntil(() => !sound.IsBusy, 1)); // an earlier sound no longer holds the player
            // Clearing the clip keeps the previous button's sound from passing the check for this
            // one.
            sound.soundAudioSource!.Clip = null;
            if (dialog != null) s.Press(dialog, name);
            else s.Press(name);
            s.Host.Step();
            Assert.True(sound.soundAudioSource.Clip == sound.buttonSound, $"{name} played no button sound");
        }

        Assert.True(s.Host.RunUntil(() => s.Visible("SkipBtn"), 3));
        Pressed("SkipBtn");
        Assert.True(s.Host.RunUntil(() => s.Hud.levelObjectiveDialog!.ActiveSelf, 2));
        Pressed("AcceptBtn", s.Hud.levelObjectiveDialog);
        // PauseBtn comes last because a pause hides the controls, and the others could then no
        // longer be pressed.
        foreach (var name in new[] { "ExtraButtonsToggle", "CameraLockBtn", "MusicBtn", "SoundBtn", "SoundBtn", "PauseBtn" }) Pressed(name);
        Assert.True(s.Host.RunUntil(() => s.Hud.levelPausedDialog!.ActiveSelf, 1));
        Pressed("ResumeBtn", s.Hud.levelPausedDialog);
        s.Hud.showHelpBtn!.SetActive(true);
        Pressed("HelpVideoBtn");
        s.MeetObjective();
        // Level 2 brings the rate-us dialog on completion; it is answered first, then the
        // completion dialog's own button is pressed.
        Assert.True(s.Host.RunUntil(() => s.Hud.rateUSDialog!.ActiveSelf, 6));
        Pressed("NotnowBtn", s.Hud.rateUSDialog);
        Pressed("RestartBtn", s.Hud.levelCompleteDialog); // still heard while the next scene loads
    }
}

