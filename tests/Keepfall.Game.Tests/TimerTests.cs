/*
 * Checks the level countdown: its text, its tick rhythm, and how it behaves around the pause and
 * failure dialogs. Each session test starts a level through LevelSession, runs the host at a fixed
 * frame rate and reads the timer, the HUD and the time scale. Run times go slightly past whole
 * seconds so that a tick due on the second has surely happened.
 */
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class TimerTests
{
    [Theory]
    [InlineData(599, "9:59")]
    [InlineData(125, "2:5")]
    [InlineData(60, "1:0")]
    [InlineData(59, "0:59")]
    [InlineData(1, "0:1")]
    public void TheDisplayShowsMinutesAndSecondsWithoutLeadingZeros(int seconds, string text) =>
        Assert.Equal(text, TimeController.Format(seconds));

    [Theory]
    [InlineData(0, GameContants.GamePlayMode.Medium, "9:59")]
    [InlineData(8, GameContants.GamePlayMode.Hard, "5:59")]
    [InlineData(4, GameContants.GamePlayMode.Medium, "7:59")]
    public void TheFirstTickOfPlaySubtractsAtOnce(int level, GameContants.GamePlayMode mode, string first)
    {
        using var s = LevelSession.Start(level, mode).Play();
        Assert.Equal(first, s.Timer.time!.Value);
        // Ticks fall at 0, 1 and 2 seconds, so three seconds are gone after two; level 0 goes from
        // 600 to 597.
        s.Host.RunFor(2.01, fps: 100);
        Assert.Equal(GameContants.timeRequiredForEachLevel[level] - 3, s.Timer.timeRemaining);
    }

    [Fact]
    public void ExpiryAsksForTheFailedDialogOnceAndItOpensTwoAndAHalfRealSecondsLater()
    {
        using var s = LevelSession.Start(0).Play();
        // Shortens the level so that expiry comes within the five seconds allowed below.
        s.Timer.timeRemaining = 3;
        Assert.True(s.Host.RunUntil(() => s.Timer.timeRemaining <= 0, 5, fps: 100));
        double zeroAt = s.Runtime.Time.RealSeconds;
        Assert.Equal("0:1", s.Timer.time!.Value); // the last text shown
        Assert.Equal(0.2f, s.TimeScale);
        Assert.True(s.Host.RunUntil(() => s.Hud.levelFailedDialog!.ActiveSelf, 5, fps: 100));
        // Measured on the real clock because the game runs at 0.2 speed meanwhile; in game time
        // the same wait is only half a second.
        Assert.InRange(s.Runtime.Time.RealSeconds - zeroAt, 2.47, 2.53);
        // Leaves ample time for a second request, which would slow the game or change the dialog,
        // to show itself.
        s.Host.RunFor(5);
        Assert.False(s.Timer.IsTicking); // the tick that reached 0 starts no successor
        Assert.Equal(0, s.Timer.timeRemaining);
        Assert.True(s.Hud.levelFailedDialog!.ActiveSelf);
        Assert.Equal(1f, s.TimeScale); // no second request slowed the game again
    }

    [Fact]
    public void TheCountdownHoldsWhileADialogIsOnItsWayOrOpen()
    {
        using var s = LevelSession.Start(0).Play();
        s.Host.RunFor(1.005, fps: 100);
        int before = s.Timer.timeRemaining;
        s.Press("PauseBtn");
        s.Host.RunFor(0.4, fps: 100); // pending, at 0.2
        Assert.Equal(before, s.Timer.timeRemaining);
        Assert.True(s.Host.RunUntil(() => s.Hud.levelPausedDialog!.ActiveSelf, 1));
        s.Host.RunFor(30, fps: 20); // behind the paused dialog
        Assert.Equal(before, s.Timer.timeRemaining);
    }

    [Fact]
    public void ExactlyOneChainTicksAfterEveryResume()
    {
        using var s = LevelSession.Start(0).Play();
        for (int i = 0; i < 3; i++)
        {
            // Pausing half-way between ticks leaves one pending; if it survived the pause it would
            // run beside the chain started by the resume.
            s.Host.RunFor(1.5, fps: 100);
            s.Press("PauseBtn");
            Assert.True(s.Host.RunUntil(() => s.Hud.levelPausedDialog!.ActiveSelf, 1));
            s.Host.RunFor(2);
            s.Press(s.Hud.levelPausedDialog!, "ResumeBtn");
        }
        // Each resume ticks at once; from then on one second of play is one second off the clock.
        int atResume = s.Timer.timeRemaining;
        // One chain takes off ten in this time. A chain left over from any of the three pauses
        // would take off more.
        s.Host.RunFor(10.005, fps: 100);
        Assert.Equal(atResume - 10, s.Timer.timeRemaining);
        Assert.Equal(TimeController.Format(atResume - 10), s.Timer.time!.Value);
    }
}
