using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Game.Content.Audio;

namespace Keepfall.Game.Tests;

/// <summary>The sound manager, driven through the real game's loading scene and the engine's frame loop.</summary>
public class SoundManagerTests
{
    private const int QuietScene = 5;
    private const int FixtureScene = 6;

    /// <summary>
    /// A fresh launch whose loading scene leads to an empty scene instead of the main menu, so that
    /// nothing but the test asks the manager for music or sounds.
    /// </summary>
    private sealed class Booted : IDisposable
    {
        public Booted(Action<Runtime>? configure = null)
        {
            Host = GameHost.Launch(configure: rt =>
            {
                rt.Scenes.Register(QuietScene, new DelegateSceneRecipe("Quiet", _ => { }));
                GameContants.currentScene = QuietScene;
                configure?.Invoke(rt);
            });
            Host.Step(); // the manager's start-up runs before its first frame
            Manager = SoundManager.soundManager!;
        }

        public HeadlessHost Host { get; }

        public SoundManager Manager { get; }

        public AudioSource Music => Manager.musicAudioSource!;

        public AudioSource Sound => Manager.soundAudioSource!;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Frames at 60 per second until the sound source starts a new clip; the game seconds that took, or null.</summary>
    private static double? SecondsUntilPlayed(Booted g, double timeout = 1)
    {
        int before = g.Sound.PlayCount;
        double start = g.Host.Runtime.Time.GameSeconds;
        return g.Host.RunUntil(() => g.Sound.PlayCount > before, timeout)
            ? g.Host.Runtime.Time.GameSeconds - start
            : null;
    }

    [Fact]
    public void StartUpPlaysTheMenuMusicLoopingWithMusicAndSoundOn()
    {
        using var g = new Booted();
        Assert.Same(g.Manager, SoundManager.Instance);
        Assert.Equal(GameSounds.MainMenuMusic, g.Music.Clip?.Name);
        Assert.True(g.Music.IsPlaying);
        Assert.True(g.Music.Loop);
        Assert.Equal((AudioChannel.Music, AudioChannel.Effects), (g.Music.Channel, g.Sound.Channel));
        Assert.False(g.Music.Mute);
        Assert.Equal(1f, g.Music.Volume);
        Assert.Equal(1, g.Music.PlayCount);
        Assert.False(g.Sound.IsPlaying);
        Assert.True(g.Manager.isMusicOnOff());
        Assert.True(g.Manager.isSoundOnOff());
    }

    [Theory]
    [InlineData(0, GameSounds.Button, 0.0)]
    [InlineData(1, GameSounds.LevelFail, 0.0)]
    [InlineData(2, GameSounds.LevelComplete, 0.0)]
    [InlineData(3, GameSounds.ItemCollect, 0.0)]
    [InlineData(4, GameSounds.ItemDrop, 0.0)]
    [InlineData(5, GameSounds.LetterTyping, 0.2)]
    [InlineData(6, GameSounds.Hop, 0.0)]
    [InlineData(7, GameSounds.Witches, 0.0)]
    [InlineData(8, GameSounds.PokerChip, 0.0)]
    [InlineData(9, GameSounds.Cheering, 0.0)]
    [InlineData(10, GameSounds.Spin, 0.0)]
    public void EachSlotPlaysItsClipAfterItsDelayAtFullVolume(int slot, string clip, double delay)
    {
        using var g = new Booted();
        g.Manager.PlaySound(slot);
        Assert.True(g.Manager.IsBusy);
        Assert.Equal(0, g.Sound.PlayCount); // never inside the request itself
        var waited = SecondsUntilPlayed(g);
        Assert.NotNull(waited);
        // A delay of 0 still waits for the next frame; 0.2 s ends on the first frame at or after it.
        Assert.InRange(waited!.Value, Math.Max(delay, 1 / 60.0) - 1e-6, delay + 1 / 60.0 + 1e-6);
        Assert.Equal(clip, g.Sound.Clip?.Name);
        Assert.Equal(1f, g.Sound.Volume);
        Assert.Equal(1f, g.Sound.Pitch);
        Assert.True(g.Sound.IsPlaying);
        Assert.False(g.Manager.IsBusy);
    }

    [Theory]
    [InlineData(1.0, 5, 0.2)]
    [InlineData(0.2, 5, 1.0)]      // a letter typed while a dialog is on its way
    [InlineData(0.001, 0, 1 / 60.0)] // a button of the paused dialog: still the next frame
    public void TheDelayIsGameTime(double timeScale, int slot, double realSeconds)
    {
        using var g = new Booted();
        g.Host.Runtime.Time.TimeScale = (float)timeScale;
        g.Manager.PlaySound(slot);
        double start = g.Host.Runtime.Time.RealSeconds;
        Assert.True(g.Host.RunUntil(() => g.Sound.PlayCount > 0, 3));
        Assert.InRange(g.Host.Runtime.Time.RealSeconds - start, realSeconds - 1e-6, realSeconds + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void OnlyTheFirstRequestOfAFrameIsPlayed()
    {
        using var g = new Booted();
        g.Manager.PlaySound(3);
        g.Manager.PlaySound(4);
        g.Host.Step();
        Assert.Equal(GameSounds.ItemCollect, g.Sound.Clip?.Name);
        g.Host.RunFor(0.5);
        Assert.Equal(1, g.Sound.PlayCount);
        Assert.Equal(GameSounds.ItemCollect, g.Sound.Clip?.Name);
    }

    [Fact]
    public void ATypedLetterSilencesEverySoundForItsDelay()
    {
        using var g = new Booted();
        g.Manager.PlaySound(5);
        g.Host.RunFor(0.1);
        g.Manager.PlaySound(0); // dropped: the letter is still waiting
        var waited = SecondsUntilPlayed(g);
        Assert.InRange(waited!.Value, 0.1 - 1 / 60.0, 0.1 + 1 / 30.0);
        Assert.Equal(GameSounds.LetterTyping, g.Sound.Clip?.Name);
        g.Host.RunFor(0.5);
        Assert.Equal(1, g.Sound.PlayCount);

        g.Manager.PlaySound(0); // accepted again once the letter started
        g.Host.Step();
        Assert.Equal(GameSounds.Button, g.Sound.Clip?.Name);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void ASlotOutsideTheTableDoesNothingAndLeavesTheManagerFree(int slot)
    {
        using var g = new Booted();
        g.Manager.PlaySound(slot);
        Assert.False(g.Manager.IsBusy);
        Assert.False(g.Music.Mute);
        g.Host.RunFor(0.3);
        Assert.Equal(0, g.Sound.PlayCount);

        g.Manager.PlaySound(0);
        g.Host.Step();
        Assert.Equal(GameSounds.Button, g.Sound.Clip?.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheLevelEndSlotsMuteTheMusicUntilTheNextMusicStarts(int slot)
    {
        using var g = new Booted();
        g.Manager.PlaySound(slot);
        Assert.True(g.Music.Mute); // at once, before the stinger starts
        g.Host.RunFor(0.5);
        Assert.True(g.Music.IsPlaying); // silenced, not stopped

        // Other sounds and a replay of the same music keep it muted.
        g.Manager.PlaySound(0);
        g.Manager.PlayMusic(7);
        g.Host.Step();
        Assert.True(g.Music.Mute);
        Assert.Equal(GameSounds.MainMenuMusic, g.Music.Clip?.Name);
        Assert.Equal(2, g.Music.PlayCount);

        g.Manager.PlayMusic(1);
        Assert.False(g.Music.Mute);
        Assert.Equal(GameSounds.GamePlayMusic, g.Music.Clip?.Name);
        Assert.Equal(1f, g.Music.Volume);
        Assert.True(g.Music.IsPlaying);
        Assert.Equal(0, g.Music.PlaybackTime);
    }

    [Fact]
    public void MusicToggleChangesTheVolumeOnlyAndMusicStartedWhileOffStaysSilent()
    {
        using var g = new Booted();
        g.Manager.PlaySound(2); // mutes
        Assert.Equal(0, g.Manager.ToggleMusicVolum());
        Assert.False(g.Manager.isMusicOnOff());
        Assert.Equal(0f, g.Music.Volume);
        Assert.True(g.Music.Mute); // the toggle leaves the mute alone

        g.Manager.PlayMusic(2);
        Assert.False(g.Music.Mute);
        Assert.Equal(GameSounds.CutSceneMusic, g.Music.Clip?.Name);
        Assert.Equal(0f, g.Music.EffectiveVolume);

        Assert.Equal(1, g.Manager.ToggleMusicVolum());
        Assert.True(g.Manager.isMusicOnOff());
        Assert.Equal(1f, g.Music.EffectiveVolume);
    }

    [Fact]
    public void SoundToggleKeepsTheVolumeAWaitingRequestWasMadeWith()
    {
        using var g = new Booted();
        g.Manager.PlaySound(5);
        Assert.Equal(0, g.Manager.ToggleSoundVolum());
        Assert.False(g.Manager.isSoundOnOff());
        Assert.Equal(0f, g.Sound.Volume);
        Assert.NotNull(SecondsUntilPlayed(g));
        Assert.Equal(1f, g.Sound.Volume); // captured when the letter was typed

        g.Manager.PlaySound(0);
        g.Host.Step();
        Assert.Equal(GameSounds.Button, g.Sound.Clip?.Name);
        Assert.Equal(0f, g.Sound.Volume);

        Assert.Equal(1, g.Manager.ToggleSoundVolum());
        Assert.True(g.Manager.isSoundOnOff());
        Assert.Equal(1f, g.Sound.Volume);
    }

    [Fact]
    public void ASecondManagerInALaterSceneRemovesItselfAndTheMusicPlaysOn()
    {
        using var g = new Booted(rt => rt.Scenes.Register(FixtureScene, new DelegateSceneRecipe("WithAnotherManager",
            s => s.Add(SoundManagerSetup.Create()))));
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveSceneIndex() == QuietScene, 2));
        g.Host.RunFor(1);
        var music = g.Music;
        double position = music.PlaybackTime;
        int plays = music.PlayCount;
        Assert.True(position > 0);

        g.Host.Runtime.Scenes.LoadScene(FixtureScene);
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveSceneIndex() == FixtureScene, 1));
        g.Host.RunFor(0.5);

        Assert.Same(g.Manager, SoundManager.soundManager);
        Assert.Single(g.Host.Runtime.FindObjectsOfType<SoundManager>());
        Assert.Single(g.Host.Runtime.FindObjectsOfType<AudioSource>(), s => s.IsPlaying);
        Assert.True(music.IsPlaying);
        Assert.Equal(plays, music.PlayCount); // never restarted
        Assert.True(music.PlaybackTime > position);
        Assert.Equal(GameSounds.MainMenuMusic, music.Clip?.Name);

        g.Manager.PlaySound(9); // the survivor still serves requests
        g.Host.Step();
        Assert.Equal(GameSounds.Cheering, g.Sound.Clip?.Name);
    }

    /// <summary>Presses its button during a frame, as the interface does when the player clicks.</summary>
    private sealed class Presser : Behaviour
    {
        public Button? button;
        public bool armed;

        protected override void OnFrame()
        {
            if (!armed) return;
            armed = false;
            button!.Click();
        }
    }

    [Fact]
    public void TheClickOfAButtonThatLeavesTheSceneIsStillHeard()
    {
        Presser? presser = null;
        using var g = new Booted(rt => rt.Scenes.Register(FixtureScene, new DelegateSceneRecipe("HomeButton", s =>
        {
            var home = s.Create("HomeBtn");
            var button = home.AddComponent<Button>();
            // What the HUD's home button does: the click, then back to the menu through the loading scene.
            button.OnClick.AddListener(() =>
            {
                SoundManager.soundManager!.PlaySound(0);
                GameContants.currentScene = (int)GameContants.SceneNames.MainMenu;
                rt.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
            });
            presser = home.AddComponent<Presser>();
            presser.button = button;
        })));
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveSceneIndex() == QuietScene, 2));
        g.Host.Runtime.Scenes.LoadScene(FixtureScene);
        Assert.True(g.Host.RunUntil(() => g.Host.ActiveSceneIndex() == FixtureScene, 1));
        g.Host.Step();

        presser!.armed = true;
        g.Host.Step(); // the press; the scene is replaced at the end of this frame
        Assert.Equal(0, g.Host.ActiveSceneIndex());
        Assert.Null(g.Host.Runtime.Find("HomeBtn"));
        Assert.Equal(0, g.Sound.PlayCount);

        g.Host.Step();
        Assert.Equal(1, g.Sound.PlayCount);
        Assert.Equal(GameSounds.Button, g.Sound.Clip?.Name);
    }
}
