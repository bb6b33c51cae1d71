/*
 * Checks that the settings store keeps its values across restarts and copes with whatever it finds
 * at its file path. Values live in memory until Flush writes them, so the tests imitate a restart
 * by opening a second store on the same path. A file that is unusable as a whole is moved aside,
 * while one with only some bad values is loaded without them and its original text is kept. The
 * second class passes one log to the stores it opens through Open and counts the warnings there,
 * while stores made without that log serve to read back what was saved.
 */
using System.Text;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keepfall-store-").FullName;
    /// <summary>
    /// This property hides the File class of the same name inside the test class, hence the full
    /// System.IO.File names below.
    /// </summary>
    private string File => Path.Combine(_dir, "progress.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AbsentKeysGiveTheDefaultAndNothingIsWrittenBeforeAFlush()
    {
        var store = new SettingsStore(File);
        Assert.Equal(500, store.GetInt("COINS_IN_HAND", 500));
        Assert.Equal(0, store.GetInt("ImageName"));
        store.SetInt("COINS_IN_HAND", 900);
        // Setting a value changes memory only; the file first appears at Flush.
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
        // A second store sees only what reached the disk: the flushed 4, and for the unflushed key
        // the caller's default of 2 instead of 7.
        var again = new SettingsStore(File);
        Assert.Equal(4, again.GetInt("UNLOCK_LEVEL", 0));
        Assert.Equal(2, again.GetInt("SPIN_IN_HAND", 2));
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    /// <summary>
    /// The second and third rows are valid JSON with a value of the wrong type, the list is valid
    /// JSON of the wrong shape, and the other two are not JSON at all. In each case the default
    /// applies and the original text can be found at MovedAsidePath.
    /// </summary>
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
        // The store must remain usable after a bad load: a new value is saved to the normal path
        // and read back from there.
        store.SetInt("COINS_IN_HAND", 10);
        store.Flush();
        Assert.Equal(10, new SettingsStore(File).GetInt("COINS_IN_HAND", 0));
    }
}

/// <summary>Whatever is found where the store keeps its file: the game starts, keeps what is sound, and loses nothing.</summary>
public sealed class SettingsStoreBadFileTests : IDisposable
{
    private readonly ScratchFolder _dir = new();
    private readonly Log _log = new();
    private readonly MemoryLogSink _sink = new();

    /// <summary>
    /// The test framework builds a new instance for each case, so the sink starts empty and the
    /// warning counts below belong to one case.
    /// </summary>
    public SettingsStoreBadFileTests() => _log.AddSink(_sink);

    public void Dispose() => _dir.Dispose();

    private string File => _dir["progress.json"];

    /// <summary>
    /// Built anew from the sink on each read, so a later assertion also sees warnings logged since
    /// the last one.
    /// </summary>
    private IReadOnlyList<string> Warnings => _sink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();

    /// <summary>
    /// The constructor reads the file, and the path may hold a pipe, so opening goes through
    /// Promptly.
    /// </summary>
    private SettingsStore Open() => FileKit.Promptly(() => new SettingsStore(File, _log));

    /// <summary>What the store wrote before this change: such files must load as they are.</summary>
    private const string EarlierFile = "{\n  \"version\": 1,\n  \"ints\": {\n    \"COINS_IN_HAND\": 1500,\n    \"ImageName\": 7,\n    \"UNLOCK_LEVEL\": 3\n  },\n  \"floats\": {\n    \"volume\": 0.25\n  },\n  \"strings\": {\n    \"name\": \"\\u00C6lfred \\u0022the\\u0022 bold\"\n  }\n}\n";

    [Fact]
    public void AFileOfEarlierRunsLoadsAsItIsAndIsWrittenInTheSameForm()
    {
        System.IO.File.WriteAllText(File, EarlierFile);
        var store = Open();
        Assert.Equal((1500, 7, 3, 0.25f, "Ælfred \"the\" bold"),
            (store.GetInt("COINS_IN_HAND"), store.GetInt("ImageName"), store.GetInt("UNLOCK_LEVEL"), store.GetFloat("volume"), store.GetString("name")));
        Assert.Empty(Warnings);
        Assert.Null(store.MovedAsidePath);
        // Changing the value and putting it back touches the store but leaves its data equal, so
        // the text can be compared in full after the flush.
        store.SetInt("ImageName", 8);
        store.SetInt("ImageName", 7);
        store.Flush();
        // The match is exact, so indentation, key order and the escapes for the accented letter
        // and the quotes are all part of the saved form.
        Assert.Equal(EarlierFile, System.IO.File.ReadAllText(File));
        // A sound file must leave no copy and no temporary file beside it.
        Assert.Equal(new[] { "progress.json" }, Directory.GetFileSystemEntries(_dir.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// Contents that must be refused as a whole: empty or blank text, valid JSON whose root is not
    /// an object, text after the end, very deep nesting, and near-JSON that a lenient parser might
    /// take, such as a trailing comma, a comment, single quotes or NaN.
    /// </summary>
    public static TheoryData<string> Unusable => new()
    {
        "",
        "  \n\t",
        "null",
        "42",
        "\"progress\"",
        "{\"ints\": {\"COINS_IN_HAND\": 12}} and more",
        "{\"ints\": {\"COINS_IN_HAND\": 12},}",
        "{/* a comment */ \"ints\": {}}",
        "{'ints': {}}",
        "{\"ints\": {\"COINS_IN_HAND\": NaN}}",
        "{\"ints\": {\"COINS_IN_HAND\": Infinity}}",
        new string('[', 200) + new string(']', 200),
        "\0\0\0\0",
        "\u00ff\u00fe{",
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void ABrokenFileIsMovedAsideWithOneWarningAndTheGameStartsFromTheDefaults(string content)
    {
        // Encoding the last row as UTF-8 would turn its first two characters into valid two-byte
        // sequences. The raw bytes FF FE 7B are written instead, which are not valid UTF-8.
        var bytes = content == "\u00ff\u00fe{" ? new byte[] { 0xFF, 0xFE, (byte)'{' } : Encoding.UTF8.GetBytes(content);
        System.IO.File.WriteAllBytes(File, bytes);
        var store = Open();
        Assert.Equal(500, store.GetInt("COINS_IN_HAND", 500));
        Assert.Empty(store.Keys);
        // Bytes are compared, not text, because decoding could hide a change in an invalid
        // sequence.
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(store.MovedAsidePath!));
        Assert.Contains("could not be read", Assert.Single(Warnings));
        // The path stays empty after the move; the store writes no fresh file until it is flushed.
        Assert.False(System.IO.File.Exists(File));
        store.SetInt("COINS_IN_HAND", 10);
        store.Flush();
        Assert.Equal(10, new SettingsStore(File).GetInt("COINS_IN_HAND", 0));
    }

    [Theory]
    [InlineData(EntryFixture.Folder, "folder")]
    [InlineData(EntryFixture.Pipe, "named pipe")]
    [InlineData(EntryFixture.Socket, "socket")]
    [InlineData(EntryFixture.LinkToPipe, "named pipe")]
    [InlineData(EntryFixture.LinkToDevice, "device")]
    [InlineData(EntryFixture.LinkLoop, "")]
    public void SomethingThatIsNotAFileIsMovedAsideUnopenedAndSavesGoOn(EntryFixture kind, string words)
    {
        _dir.Make("progress.json", kind);
        var store = Open();
        string warning = Assert.Single(Warnings);
        Assert.Contains("could not be read", warning);
        Assert.Contains(words, warning);
        Assert.NotNull(store.MovedAsidePath);
        // A folder is moved with its contents, so the file inside must be found under the new
        // path.
        if (kind == EntryFixture.Folder) Assert.Equal("kept", System.IO.File.ReadAllText(Path.Combine(store.MovedAsidePath!, "inside.txt")));
        store.SetInt("UNLOCK_LEVEL", 2);
        // The flush goes to a path that held a special entry, so it also runs through Promptly;
        // the returned 0 only gives the lambda a result.
        FileKit.Promptly(() => { store.Flush(); return 0; });
        Assert.Equal(2, new SettingsStore(File).GetInt("UNLOCK_LEVEL", 0));
        // Still one warning: the save that followed went through without adding another.
        Assert.Single(Warnings);
    }

    [Fact]
    public void AFileOverTheSizeCapIsNotReadButMovedAside()
    {
        // The text alone fills the cap, and the JSON around it adds 22 bytes, so the file is just
        // over. It is otherwise well formed, which leaves size as the only reason to refuse it.
        var bytes = Encoding.UTF8.GetBytes("{\"strings\": {\"s\": \"" + new string('x', (int)SettingsStore.MaxFileBytes) + "\"}}");
        System.IO.File.WriteAllBytes(File, bytes);
        var store = Open();
        Assert.Contains("more than", Assert.Single(Warnings));
        Assert.Equal(bytes.Length, new FileInfo(store.MovedAsidePath!).Length);
    }

    /// <summary>
    /// A key given more than once is dropped entirely, even with equal values or in different
    /// sections, since no value can be preferred; a repeated section is merged. Whole numbers may
    /// be written as 1e3 or -7.0 but must fit an int, so 3000000000 is dropped. Floats must stay
    /// finite: 1e39 is too large, while -1e-50 becomes -0 and is kept. A newer version number is
    /// reported, yet the values are still loaded.
    /// </summary>
    public static TheoryData<string, string, string> PartlyBad => new()
    {
        // file, what is kept ("KEY=value;..."), what is dropped (names, ';'-separated)
        { "{\"version\":1,\"ints\":{\"COINS_IN_HAND\":1,\"COINS_IN_HAND\":12345,\"UNLOCK_LEVEL\":4}}", "UNLOCK_LEVEL=4", "COINS_IN_HAND (given 2 times)" },
        { "{\"ints\":{\"COINS_IN_HAND\":7},\"ints\":{\"UNLOCK_LEVEL\":3}}", "COINS_IN_HAND=7;UNLOCK_LEVEL=3", "" },
        { "{\"ints\":{\"A\":1,\"B\":2},\"ints\":{\"A\":1}}", "B=2", "A (given 2 times)" },
        { "{\"ints\":{\"A\":1},\"floats\":{\"A\":2.5}}", "", "A (given 2 times)" },
        { "{\"ints\":{\"UNLOCK_LEVEL\":2},\"floats\":{\"volume\":1e39,\"music\":0.5}}", "UNLOCK_LEVEL=2;music=0.5", "volume (not a finite number" },
        { "{\"floats\":{\"volume\":1e309,\"tiny\":-1e-50}}", "tiny=-0", "volume (not a finite number" },
        { "{\"ints\":{\"COINS_IN_HAND\":\"lots\",\"UNLOCK_LEVEL\":4}}", "UNLOCK_LEVEL=4", "COINS_IN_HAND (not a whole number" },
        { "{\"ints\":{\"COINS_IN_HAND\":1.5,\"BIG\":3000000000,\"NEG\":-2147483649,\"N\":null,\"T\":true,\"O\":{\"x\":1},\"L\":[1]}}", "",
            "COINS_IN_HAND (not a whole;BIG (not a whole;NEG (not a whole;N (not a whole;T (not a whole;O (not a whole;L (not a whole" },
        { "{\"ints\":{\"A\":1e3,\"B\":-7.0,\"C\":2147483647}}", "A=1000;B=-7;C=2147483647", "" },
        { "{\"ints\":[1,2],\"strings\":{\"name\":\"x\"}}", "name=x", "ints (a JSON list" },
        { "{\"ints\":null,\"floats\":\"0.5\",\"strings\":{\"s\":\"\\ud800\",\"ok\":\"\\u00e9\",\"n\":5}}", "ok=é", "ints (a JSON null;floats (a JSON text;s (not a text;n (not a text" },
        { "{\"version\":2,\"ints\":{\"A\":1}}", "A=1", "version 2 (newer" },
        { "{\"version\":\"one\",\"extra\":5,\"ints\":{\"A\":1}}", "A=1", "version (not a version number;extra (not a section" },
        { "\ufeff{\"ints\":{\"A\":1}}", "A=1", "" },
        { "{\"ints\":{\"\\u0000key\":1,\"ok\":2}}", "\0key=1;ok=2", "" },
    };

    [Theory]
    [MemberData(nameof(PartlyBad))]
    public void InValidJsonEverySoundValueIsKeptAndOnlyTheBadOnesAreDropped(string content, string kept, string dropped)
    {
        System.IO.File.WriteAllText(File, content);
        var store = Open();
        // Each kept entry splits into a key and the text its value should print as.
        var expected = kept.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToList();
        Assert.Equal(expected.Select(p => p[0]).OrderBy(k => k, StringComparer.Ordinal), store.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var p in expected)
        {
            // The row does not name the value's type, so the getters are tried in turn: text, then
            // float with NaN standing for absent, then int. For A=1000 the first two give their
            // defaults and the int prints 1000. This relies on a getter returning its default for
            // a key held as another type.
            string actual = store.GetString(p[0], "") is { Length: > 0 } s ? s
                : store.GetFloat(p[0], float.NaN) is var f && !float.IsNaN(f) ? f.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : store.GetInt(p[0], int.MinValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(p[1], actual);
        }
        var names = dropped.Split(';', StringSplitOptions.RemoveEmptyEntries);
        // With nothing dropped the load counts as clean, so there is neither a warning nor a kept
        // copy.
        if (names.Length == 0)
        {
            Assert.Empty(Warnings);
            Assert.Null(store.MovedAsidePath);
            return;
        }
        // One line names every dropped value; the file as it was is kept beside it, and the next save
        // writes only what was sound.
        string warning = Assert.Single(Warnings);
        foreach (var n in names) Assert.Contains(n, warning);
        // A section or version that is refused counts as one entry, just like a single value: null
        // ints, text floats and two bad strings make four.
        Assert.Equal(names.Length, store.DroppedAtLoad.Count);
        Assert.Equal(content, System.IO.File.ReadAllText(store.MovedAsidePath!));
        Assert.Contains(store.MovedAsidePath!, warning);
        // No value was set since loading, yet this flush must write the cleaned data; if the bad
        // entries were still on disk, the second store would log another warning.
        store.Flush();
        var again = new SettingsStore(File, _log);
        Assert.Single(Warnings);
        Assert.Equal(store.Keys.OrderBy(k => k, StringComparer.Ordinal), again.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void ValuesThatCouldNotBeSavedNeverEnterTheStoreSoSavingNeverFails()
    {
        var store = Open();
        store.SetFloat("volume", 0.5f);
        // A refused value leaves the earlier one in place, so volume stays at 0.5 through both bad
        // calls.
        store.SetFloat("volume", float.PositiveInfinity);
        store.SetFloat("volume", float.NaN);
        store.SetFloat("gain", float.NegativeInfinity);
        // Half of a surrogate pair has no valid UTF-8 form, so such text is refused here, and such
        // a key further down.
        store.SetString("name", "half \ud800 a letter");
        store.SetString("long", new string('x', SettingsStore.MaxTextLength + 1));
        store.SetString(null!, "x");
        store.SetInt("\udc00", 1);
        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.False(store.HasKey("gain") || store.HasKey("name") || store.HasKey("long"));
        // One warning for each value refused (a key that keeps being tried warns once).
        Assert.Equal(6, Warnings.Count);
        Assert.All(Warnings, w => Assert.Contains("not stored", w));
        store.Flush();
        Assert.False(store.SaveFailing);
        Assert.Equal(0.5f, new SettingsStore(File).GetFloat("volume"));
    }

    [Fact]
    public void AFailedSaveIsLoggedOnceKeptInMemoryAndDoneAtTheNextFlushThatCan()
    {
        string blocker = _dir.Make("data", EntryFixture.File, "a file where the data folder should be");
        // The parent of the path is a regular file, so the folder cannot be made and both flushes
        // fail; only the first is logged.
        var store = new SettingsStore(Path.Combine(blocker, "progress.json"), _log);
        store.SetInt("COINS_IN_HAND", 900);
        store.Flush();
        store.SetInt("COINS_IN_HAND", 1900);
        store.Flush();
        Assert.True(store.SaveFailing);
        Assert.Contains("could not be saved", Assert.Single(Warnings));
        System.IO.File.Delete(blocker);
        // No value is set after the obstacle is gone, so the store itself must remember that a
        // save is still owed.
        store.Flush();
        Assert.False(store.SaveFailing);
        Assert.Contains(_sink.Entries, e => e.Level == LogLevel.Info && e.Text.Contains("saved to") && e.Text.Contains("again"));
        // The value on disk is the latest one, 1900, not the 900 of the first failed attempt.
        Assert.Equal(1900, new SettingsStore(Path.Combine(blocker, "progress.json")).GetInt("COINS_IN_HAND", 0));
    }

    [Fact]
    public void ReadingTheFileOnDiskNeitherMovesNorChangesIt()
    {
        System.IO.File.WriteAllText(File, "{\"ints\":{\"A\":1,\"A\":2,\"B\":3}}");
        // ReadFrom and Parse report what they find and leave the disk alone: the repeated A is
        // listed as dropped and B is kept.
        var onDisk = SettingsFile.ReadFrom(File);
        Assert.Equal(3, onDisk.Ints["B"]);
        Assert.Single(onDisk.Dropped);
        Assert.StartsWith("it is not valid JSON", SettingsFile.Parse("{"u8).Problem);
        // Opening a store on this content would have left a copy beside the file; here it must
        // still be the only entry in the folder.
        Assert.Equal(new[] { "progress.json" }, Directory.GetFileSystemEntries(_dir.Root).Select(Path.GetFileName));
    }
}
