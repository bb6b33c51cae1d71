using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>The first-entry read of the saved progress, done once per run.</summary>
public static class ProgressLoader
{
    /// <summary>
    /// When the progress has not been read in this run: marks it read, loads the unlocked level and the
    /// coin balance (with their defaults), logs "CL:" and the level, and flushes. Returns whether it read.
    /// </summary>
    public static bool LoadOnce(SettingsStore store, Log log)
    {
        if (GameContants.isPrefInitialized) return false;
        GameContants.isPrefInitialized = true;
        var levelKey = GameContants.Key(GameContants.PlayPrefNames.UNLOCK_LEVEL);
        var coinsKey = GameContants.Key(GameContants.PlayPrefNames.COINS_IN_HAND);
        GameContants.UnlockedLevel = ClampOnRead(store.GetInt(levelKey, 0), 0, GameContants.Total_Levels - 1, levelKey, log);
        log.Info("CL:" + GameContants.UnlockedLevel);
        GameContants.coinsInHand = ClampOnRead(store.GetInt(coinsKey, GameContants.Default_Coins_In_Hand), 0, int.MaxValue, coinsKey, log);
        store.Flush();
        return true;
    }

    /// <summary>
    /// The game only ever stores values in range; a value from elsewhere is brought into range (and
    /// the stored value is left alone until the game next writes it).
    /// </summary>
    public static int ClampOnRead(int value, int min, int max, string key, Log log)
    {
        if (value >= min && value <= max) return value;
        int clamped = Math.Clamp(value, min, max);
        log.Warn($"stored {key} {value} is out of range {min}..{max}; using {clamped}");
        return clamped;
    }
}
