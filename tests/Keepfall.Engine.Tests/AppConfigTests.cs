/*
 * Writes a settings file, or some other kind of entry, into a scratch folder, loads it over two
 * built-in values and checks what the config then holds and what was logged. Warnings are read
 * back through a memory sink attached to the log that LoadFile is given. xUnit builds a new
 * instance for each case, so folder, log and sink start fresh.
 */
using System.Text;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>The build's settings file and the player's copy of it: whatever is in them, the game starts with sound values.</summary>
public sealed class AppConfigTests : IDisposable
{
    private readonly ScratchFolder _dir = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _sink = new();

    public AppConfigTests() => _log.AddSink(_sink);

    public void Dispose() => _dir.Dispose();

    private static readonly Dictionary<string, string> Defaults = new() { ["RateUS"] = "https://built-in/rate", ["AdsProfile"] = "realistic" };

    private IReadOnlyList<string> Warnings => _sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();

    /// <summary>
    /// A bad value costs only its own key, while text that cannot be parsed costs them all: the row
    /// cut off before its closing brace loses even its complete RateUS. A key given twice keeps the
    /// built-in value, not either of the given ones. Volume and Debug have no built-in value and
    /// raise no warning.
    /// </summary>
    public static TheoryData<string, string, string, string> Files => new()
    {
        // file, RateUS, AdsProfile afterwards, the warning's words ("" for none)
        { "{\"RateUS\": \"https://mine/rate\", \"AdsProfile\": \"never\"}", "https://mine/rate", "never", "" },
        { "// my changes\n{\"AdsProfile\": \"flaky\", /* for testing */ \"Volume\": 0.5, \"Debug\": true,}", "https://built-in/rate", "flaky", "" },
        { "\ufeff{\"AdsProfile\": \"always\"}", "https://built-in/rate", "always", "" },
        { "{\"RateUS\": \"https://a\", \"RateUS\": \"https://b\", \"AdsProfile\": \"never\"}", "https://built-in/rate", "never", "'RateUS' (given 2 times)" },
        { "{\"RateUS\": [\"https://a\"], \"AdsProfile\": null, \"x\": {\"y\": 1}, \"ok\": \"\\ud800\"}", "https://built-in/rate", "realistic", "'RateUS' (not a text" },
        { "{\"RateUS\": \"https://mine/rate\"", "https://built-in/rate", "realistic", "not valid JSON" },
        { "[\"RateUS\"]", "https://built-in/rate", "realistic", "not a JSON object" },
        { "", "https://built-in/rate", "realistic", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void EverySoundValueIsTakenAndTheRestNamedInOneLine(string content, string rateUs, string profile, string warning)
    {
        string path = _dir["keepfall.settings.json"];
        File.WriteAllText(path, content);
        var config = new AppConfig(Defaults);
        config.LoadFile(path, _log);
        Assert.Equal((rateUs, profile), (config.Get("RateUS"), config.Get("AdsProfile")));
        if (warning.Length == 0) Assert.Empty(Warnings);
        else Assert.Contains(warning, Assert.Single(Warnings));
        // Loading must leave the player's file byte for byte as it was, byte order mark included.
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData(EntryFixture.Pipe, "named pipe")]
    [InlineData(EntryFixture.Folder, "folder")]
    [InlineData(EntryFixture.LinkToDevice, "device")]
    [InlineData(EntryFixture.DanglingLink, null)]
    public void SomethingThatIsNotAFileIsNeverOpenedAndTheBuiltInValuesStay(EntryFixture kind, string? words)
    {
        string path = _dir.Make("keepfall.settings.json", kind);
        var config = new AppConfig(Defaults);
        // Opening a pipe that has no writer blocks, so the load runs under a time limit that turns
        // a hang into a failure.
        Assert.False(FileKit.Promptly(() => config.LoadFile(path, _log)));
        Assert.Equal("https://built-in/rate", config.Get("RateUS"));
        // A dangling link counts as no file: the load returns false but logs no warning.
        if (words == null) Assert.Empty(Warnings);
        else Assert.Contains(words, Assert.Single(Warnings));
    }

    [Fact]
    public void AFileOverTheCapIsNotRead()
    {
        string path = _dir["keepfall.settings.json"];
        // This is valid JSON of MaxFileBytes + 14 bytes (12 before the x's, 2 after), so only its
        // size can get it refused.
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("{\"RateUS\": \"" + new string('x', (int)AppConfig.MaxFileBytes) + "\"}"));
        var config = new AppConfig(Defaults);
        Assert.False(config.LoadFile(path, _log));
        Assert.Contains("more than", Assert.Single(Warnings));
    }
}
