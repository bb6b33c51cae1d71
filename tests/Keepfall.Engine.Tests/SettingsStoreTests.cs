using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keepfall-store-").FullName;
    private string File => Path.Combine(_dir, "progress.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AbsentKeysGiveTheDefaultAndNothingIsWrittenBeforeAFlush()
    {
        var store = new SettingsStore(File);
        Assert.Equal(500, store.GetInt("COINS_IN_HAND", 500));
        Assert.Equal(0, store.GetInt("ImageName"));
        store.SetInt("COINS_IN_HAND", 900);
        Assert.False(System.IO.File.Exists(File));
        store.Flush();
        Assert.True(System.IO.File.Exists(File));
    }

    [Fact]
    public void FlushedValuesSurviveARestartAndUnflushedOnesDoNot()
    {
        var store = new SettingsStore(File);
        store.SetInt("UNLOCK_LEVEL", 4);
        store.Flush();
        store.SetInt("SPIN_IN_HAND", 7); // the process "crashes" here
        var again = new SettingsStore(File);
        Assert.Equal(4, again.GetInt("UNLOCK_LEVEL", 0));
        Assert.Equal(2, again.GetInt("SPIN_IN_HAND", 2));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"ints\": {\"COINS_IN_HAND\": \"lots\"}}")]
    [InlineData("{\"ints\": {\"COINS_IN_HAND\": 1.5}}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\": {\"COINS_IN_HAND\": 12")]
    public void AnUnreadableFileIsMovedAsideAndTheStoreStartsFresh(string content)
    {
        System.IO.File.WriteAllText(File, content);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var store = new SettingsStore(File, log);
        Assert.Equal(500, store.GetInt("COINS_IN_HAND", 500));
        Assert.NotNull(store.MovedAsidePath);
        Assert.Equal(content, System.IO.File.ReadAllText(store.MovedAsidePath!));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be read"));
        store.SetInt("COINS_IN_HAND", 10);
        store.Flush();
        Assert.Equal(10, new SettingsStore(File).GetInt("COINS_IN_HAND", 0));
    }
}
