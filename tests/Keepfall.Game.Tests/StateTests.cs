/*
 * Pins down the game's static progress state: the keys it is stored under, the per-level tables,
 * and how ProgressLoader copies stored values into GameContants. That state is shared by the whole
 * process, so tests that load it first call GameHost.ResetProcessState; otherwise LoadOnce could
 * find its single load already spent.
 */
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class StateTests
{
    /// <summary>
    /// Stored progress is found by these texts, so renaming an enum member would change its key and
    /// fail here.
    /// </summary>
    [Theory]
    [InlineData(GameContants.PlayPrefNames.UNLOCK_LEVEL, "UNLOCK_LEVEL")]
    [InlineData(GameContants.PlayPrefNames.COINS_IN_HAND, "COINS_IN_HAND")]
    [InlineData(GameContants.PlayPrefNames.RATE_US, "RATE_US")]
    [InlineData(GameContants.PlayPrefNames.SPIN_IN_HAND, "SPIN_IN_HAND")]
    public void ProgressKeysAreTheMemberNamesNotTheirValues(GameContants.PlayPrefNames key, string text) =>
        Assert.Equal(text, GameContants.Key(key));

    [Fact]
    public void TheLevelTablesHoldTenLevelsAndMediumAndHardShareTheCountdown()
    {
        Assert.Equal(GameContants.Total_Levels, GameContants.objectivesText.Length);
        Assert.Equal(GameContants.Total_Levels, GameContants.Enemy_Death_Required_Counter.Length);
        // The countdown drops by 60 after every second level, from 600 to 360.
        Assert.Equal(new[] { 600, 600, 540, 540, 480, 480, 420, 420, 360, 360 }, GameContants.timeRequiredForEachLevel);
    }

    [Fact]
    public void TheFirstReadOfARunLoadsDefaultsWithoutWritingThemAndLaterReadsKeepMemory()
    {
        GameHost.ResetProcessState();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var store = new SettingsStore(null, log);
        Assert.Equal(0, GameContants.coinsInHand); // before the first read, whatever is stored
        Assert.True(ProgressLoader.LoadOnce(store, log));
        Assert.Equal(500, GameContants.coinsInHand);
        Assert.Equal(0, GameContants.UnlockedLevel);
        Assert.Contains("CL:0", sink.Lines);
        Assert.False(store.HasKey("COINS_IN_HAND")); // defaults are not written back

        // Changing the store after the first load shows that the second call returns false and
        // leaves the 500 coins in memory alone.
        store.SetInt("COINS_IN_HAND", 9000);
        Assert.False(ProgressLoader.LoadOnce(store, log));
        Assert.Equal(500, GameContants.coinsInHand);
    }

    /// <summary>
    /// Levels are held to 0 through 9: 42 becomes 9, -3 becomes 0, and 7 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(42, 9)]
    [InlineData(-3, 0)]
    [InlineData(7, 7)]
    public void StoredLevelsTheGameNeverWritesAreClampedWithALogLine(int stored, int used)
    {
        GameHost.ResetProcessState();
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var store = new SettingsStore(null, log);
        store.SetInt("UNLOCK_LEVEL", stored);
        store.SetInt("COINS_IN_HAND", -50);
        ProgressLoader.LoadOnce(store, log);
        Assert.Equal(used, GameContants.UnlockedLevel);
        Assert.Equal(0, GameContants.coinsInHand);
        // A warning is expected only when the level was altered. The filter on the key matters
        // because the coins are raised from -50 to 0 in every case, including the one with a valid
        // level.
        Assert.Equal(stored != used, sink.Entries.Any(e => e.Level == LogLevel.Warning && e.Text.Contains("UNLOCK_LEVEL")));
    }
}
