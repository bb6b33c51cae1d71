using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Developer keys in a level, present only with --dev-tools: F5 defeats every enemy and collects
/// every item (the level completes), F6 defeats the player (the level fails), F7 leaves five seconds
/// on the countdown. They save minutes when checking the dialogs; players never have them.
/// </summary>
public class LevelDevKeys : Behaviour
{
    /// <summary>Set by the application for --dev-tools; the gameplay scene adds the keys when it is on.</summary>
    public static bool Installed;

    protected override void OnFrame()
    {
        if (FindWithTag("PlayerUI")?.GetComponent<HUD>() is not { IsInPlay: true }) return;
        if (Input.GetKeyDown(Key.F5))
        {
            Log.Info("developer key: every enemy defeated, every item collected");
            foreach (var e in FindAllWithTag("Enemy")) LevelKit.Defeat(e);
            var player = FindWithTag("Player");
            if (player != null)
                foreach (var item in Runtime.FindObjectsOfType<ItemController>())
                    if (!item.IsCollected) item.Touched(player);
        }
        else if (Input.GetKeyDown(Key.F6))
        {
            Log.Info("developer key: the player is defeated");
            LevelKit.Defeat(FindWithTag("Player"));
        }
        else if (Input.GetKeyDown(Key.F7) && FindObjectOfType<TimeController>() is { } timer)
        {
            Log.Info("developer key: five seconds left");
            timer.timeRemaining = Math.Min(timer.timeRemaining, 5);
        }
    }
}
