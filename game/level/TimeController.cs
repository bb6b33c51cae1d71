using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The level's countdown in Medium and Hard: a chain of ticks, one per second of game time, that
/// counts down only while the game state is GamePlay, shows the time left as minutes and seconds,
/// and asks the HUD for the failed dialog when it reaches zero.
/// </summary>
/// <remarks>
/// A chain that is running when a dialog opens keeps ticking, but holds (the game state is Pause,
/// so nothing is subtracted). Beginning a chain with <see cref="StartTimer"/> or
/// <see cref="StartAgainTimer"/> ends any chain still running first, so exactly one chain ticks
/// after every resume, whatever the timer's object did in between.
/// </remarks>
public class TimeController : Behaviour
{
    public const string TickRoutine = nameof(showGameTimer);

    public int timeRemaining;
    public Text? time;
    public HUD? mHud;

    private readonly WaitSeconds delay;

    public TimeController()
    {
        delay = new WaitSeconds(1f);
    }

    /// <summary>Whether a chain of ticks is running.</summary>
    public bool IsTicking => _chain is { IsRunning: true };

    private Routine? _chain;

    /// <summary>Starts the countdown from the level's full length (not in Easy).</summary>
    public void StartTimer()
    {
        if (GameContants.currentGPMOde == GameContants.GamePlayMode.Easy) return;
        int level = GameContants.currentLevel;
        var table = GameContants.timeRequiredForEachLevel;
        timeRemaining = level >= 0 && level < table.Length ? table[level] : 0;
        Log.Info("GameTimer");
        // Every second of the countdown shows a text it has not shown before: they are written now,
        // before the fights, rather than one in each second of play.
        for (int t = Math.Min(timeRemaining, Shown.Length - 1); t >= 0; t--) Format(t);
        BeginChain();
    }

    /// <summary>Ticks again from the time left (after a resume).</summary>
    public void StartAgainTimer() => BeginChain();

    private void BeginChain()
    {
        _chain?.Stop();
        _chain = StartRoutine(showGameTimer());
    }

    /// <summary>The chain of ticks; each tick runs at once, then waits a second of game time.</summary>
    private IEnumerator showGameTimer()
    {
        while (true)
        {
            if (GameContants.currentGameState == (int)GameContants.GameStates.GamePlay) timeRemaining--;
            if (timeRemaining <= 0)
            {
                mHud?.showLevelFailedDialogWithDelay(0.5f);
                yield return delay;
                yield break;
            }
            if (time != null) time.Value = Format(timeRemaining);
            yield return delay;
        }
    }

    /// <summary>Minutes, ":" and seconds, without leading zeros: 599 is "9:59", 125 is "2:5".</summary>
    public static string Format(int seconds)
    {
        // A countdown shows one of a few hundred texts: each is written once (see StartTimer).
        if (seconds >= 0 && seconds < Shown.Length) return Shown[seconds] ??= $"{seconds / 60}:{seconds % 60}";
        return $"{seconds / 60}:{seconds % 60}";
    }

    private static readonly string?[] Shown = new string?[3600];
}
