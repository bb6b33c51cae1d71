/*
 * Exercises the on-disk sound cache at two levels. The lower tests call SoundCache directly to
 * write, damage and read back a file, expecting a null result and a reason on refusal. The upper
 * ones go through GameSounds, which fills a pending library from the cache or from recipes and
 * reports which source it used. All paths lie in a scratch folder held by the test instance, so
 * the cache file is what carries over from one load to the next within a test.
 */
using System.Buffers.Binary;
using Keepfall.Engine;
using Keepfall.Engine.Tests;
using Keepfall.Game.Content.Audio;

namespace Keepfall.Game.Tests;

/// <summary>
/// The made sounds kept in the data folder: read back exactly, and any file that is not this build's
/// whole cache (missing, cut, damaged, stale, something else) refused with a reason and made again.
/// </summary>
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own folder and no cache file.
    /// </summary>
    private readonly ScratchFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string CachePath => Path.Combine(_dir.Root, "cache", SoundCache.FileName);

    private static readonly string[] Names = { "Tune", "Click", "Boom" };

    /// <summary>
    /// Matched to Names by index. The clips cover values at both ends of the range, a clip with no
    /// samples at all, and differing lengths, so an error in offsets between clips would show.
    /// </summary>
    private static readonly short[][] Clips = { new short[] { 1, -2, 3, 32767, -32767 }, Array.Empty<short>(), new short[] { 9, 8, 7 } };

    private static readonly Guid Build = new("0f1e2d3c-4b5a-6978-8796-a5b4c3d2e1f0");

    [Fact]
    public void WrittenClipsReadBackExactlyThroughAFileThatReplacesTheOldWhole()
    {
        // Write reports failure through its return value: null means success, otherwise a text
        // saying what went wrong.
        Assert.Null(SoundCache.Write(CachePath, Names, Clips, Build));
        Assert.Null(SoundCache.Write(CachePath, Names, Clips, Build)); // over an old one
        var read = SoundCache.Read(CachePath, Names, Build, out var why);
        Assert.Null(why);
        Assert.Equal(Clips, read);
        // Nothing but the cache is left in its folder.
        Assert.Equal(new[] { SoundCache.FileName }, Directory.GetFiles(Path.GetDirectoryName(CachePath)!).Select(Path.GetFileName));
    }

    /// <summary>Ways a cache file goes wrong, each made from a good one.</summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "missing", "none yet" },
        { "empty", "not a sound cache" },
        { "cut in its samples", "checksum" },
        { "an older layout's", "has format 1, not 2" },
        { "cut in its header", "not a sound cache" },
        { "a sample changed", "checksum" },
        { "garbage", "not a sound cache" },
        { "another build's", "another build" },
        { "other clips", "clip 1 is 'Click', not 'Tick'" },
        { "one clip fewer", "holds 3 clips, not 2" },
        { "a table that claims too much", "cut short" },
        { "a folder in its place", "other than a file" },
        { "a pipe in its place", "other than a file" }, // never waited on
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void AFileThatIsNotThisBuildsWholeCacheIsRefusedWithItsReason(string damage, string reason)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath)!);
        // Encode gives the complete file as bytes, so a case can spoil it in memory first. The
        // names and build passed to Read start out matching; some cases leave the file good and
        // change those instead.
        var good = SoundCache.Encode(Names, Clips, Build);
        var names = Names;
        var build = Build;
        switch (damage)
        {
            case "missing": break;
            case "empty": File.WriteAllBytes(CachePath, Array.Empty<byte>()); break;
            // The cut takes the 16 checksum bytes at the end with it, so the bytes that now end
            // the file do not match the rest.
            case "cut in its samples": File.WriteAllBytes(CachePath, good[..^40]); break;
            case "an older layout's":
                // The same file with the version of the layout before this one (its checksum was SHA-256).
                BinaryPrimitives.WriteInt32LittleEndian(good.AsSpan(8), SoundCache.FormatVersion - 1);
                // The checksum is not recomputed after the version is changed, yet the expected
                // reason is the format. Read must therefore look at the version before it verifies
                // the checksum.
                File.WriteAllBytes(CachePath, good);
                break;
            case "cut in its header": File.WriteAllBytes(CachePath, good[..5]); break;
            case "a sample changed":
                // Flips one bit ahead of the 16 checksum bytes, leaving the length and the stored
                // checksum as they were.
                good[^40] ^= 0x10;
                File.WriteAllBytes(CachePath, good);
                break;
            case "garbage": File.WriteAllBytes(CachePath, Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray()); break;
            case "another build's": build = Guid.NewGuid(); File.WriteAllBytes(CachePath, good); break;
            case "other clips": names = new[] { "Tune", "Tick", "Boom" }; File.WriteAllBytes(CachePath, good); break;
            case "one clip fewer": names = Names[..2]; File.WriteAllBytes(CachePath, good); break;
            case "a table that claims too much":
                // A well-formed file (its checksum right) whose table promises more samples than it holds.
                var longer = new[] { Clips[0], Clips[1], new short[Clips[2].Length + 1000] };
                // The table here records 1003 samples for the last clip. Removing 16 checksum
                // bytes and 2000 sample bytes (1000 samples of two bytes) leaves only 3 of them,
                // and 16 fresh bytes make room for a new checksum.
                var bytes = SoundCache.Encode(Names, longer, Build);
                var trimmed = bytes[..^(16 + 2000)].Concat(new byte[16]).ToArray();
                // Computed over everything but the last 16 bytes and written into those. Without
                // this the file would be refused for its checksum and the table's claim would
                // never be tested.
                SoundCache.Checksum(trimmed.AsSpan(0, trimmed.Length - 16), trimmed.AsSpan(trimmed.Length - 16));
                File.WriteAllBytes(CachePath, trimmed);
                break;
            case "a folder in its place": Directory.CreateDirectory(CachePath); break;
            case "a pipe in its place": ScratchFolder.MakeFifo(CachePath); break;
        }
        var read = SoundCache.Read(CachePath, names, build, out var why);
        Assert.Null(read);
        Assert.NotNull(why);
        Assert.Contains(reason, why);
    }

    [Fact]
    public void ACacheThatCannotBeWrittenSaysWhyAndThrowsNothing()
    {
        var blocker = _dir["not-a-folder"];
        File.WriteAllText(blocker, "a file where the cache folder should be");
        // The path runs through an ordinary file, so no folder can exist there and the write has
        // to fail.
        var failed = SoundCache.Write(Path.Combine(blocker, SoundCache.FileName), Names, Clips, Build);
        Assert.False(string.IsNullOrEmpty(failed));
    }

    private static readonly GameSounds.Recipe[] TinyRecipes =
    {
        new("Hum", () => Enumerable.Range(0, 441).Select(i => 0.5f * MathF.Sin(i * 0.1f)).ToArray(), true, GameSounds.MusicGroup),
        new("Tap", () => new[] { 0f, 0.25f, -0.25f, 0f }, false, GameSounds.InterfaceGroup),
    };

    /// <summary>
    /// Acts as one launch: a new library with nothing loaded, filled from the cache or the recipes.
    /// The log callback takes a lock because it may be called from more than one thread.
    /// </summary>
    private (GameSoundLibrary Library, List<(LogLevel Level, string Text)> Lines) Load(IReadOnlyList<GameSounds.Recipe> recipes)
    {
        var lines = new List<(LogLevel, string)>();
        var library = GameSounds.NewPending(recipes);
        Assert.All(library.All, c => Assert.False(c.IsLoaded));
        GameSounds.Load(library, recipes, CachePath, (level, text) => { lock (lines) lines.Add((level, text)); });
        Assert.True(library.Loaded.IsCompleted);
        return (library, lines);
    }

    [Fact]
    public void ALaunchMakesAndCachesTheSoundsTheNextReadsThemAndADamagedCacheIsMadeAgain()
    {
        var (first, lines) = Load(TinyRecipes);
        Assert.Equal("made", first.Source);
        Assert.Equal(new[] { (LogLevel.Info, "sound cache: there is none yet; the sounds are made again") }, lines);
        Assert.True(File.Exists(CachePath));

        var (second, quiet) = Load(TinyRecipes);
        Assert.Equal("cache", second.Source);
        Assert.Empty(quiet);
        for (int i = 0; i < TinyRecipes.Length; i++) Assert.Equal(first.All[i].Pcm.ToArray(), second.All[i].Pcm.ToArray());

        var bytes = File.ReadAllBytes(CachePath);
        // XOR with a non-zero value is certain to change the byte. The file still exists, so this
        // must be reported as a warning, unlike the plain information line for a missing cache.
        bytes[bytes.Length / 2] ^= 0x55;
        File.WriteAllBytes(CachePath, bytes);
        var (third, warned) = Load(TinyRecipes);
        Assert.Equal("made", third.Source);
        var line = Assert.Single(warned);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("damaged", line.Text);
        // A fourth launch reads from the cache, which proves that the third one replaced the
        // damaged file.
        Assert.Equal("cache", Load(TinyRecipes).Library.Source);
    }

    [Fact]
    public void WhatOneScreenNeedsCanBeWaitedForAloneAndAnEndedLoadingReleasesEveryWait()
    {
        var library = GameSounds.NewPending(TinyRecipes);
        var tap = library.LoadedAll(new[] { "Tap" });
        var both = library.LoadedAll(new[] { "Hum", "Tap" });
        library.Fill(1, new short[] { 1, 2 });
        Assert.True(tap.IsCompleted);
        Assert.False(both.IsCompleted);
        Assert.True(library.LoadedAll(new[] { "Tap" }).IsCompleted); // asked once it is there
        // Progress counts clips, not samples: one of two is filled, giving 0.5, however long
        // either is.
        Assert.Equal(0.5f, library.Progress);
        library.Finish("failed", TimeSpan.Zero); // "Hum" never came: nobody waits for ever
        Assert.True(both.IsCompleted);
        Assert.False(library["Hum"].IsLoaded);
    }

    [Fact]
    public void ARecipeThatFailsLeavesOnlyItsOwnClipSilentAndNothingIsCached()
    {
        // The failing recipe sits in the middle, so "Tap" being loaded shows that the work goes on
        // past the failure.
        var recipes = new[] { TinyRecipes[0], new GameSounds.Recipe("Broken", () => throw new InvalidOperationException("no such note"), false, GameSounds.InterfaceGroup), TinyRecipes[1] };
        var (library, lines) = Load(recipes);
        Assert.True(library["Hum"].IsLoaded);
        Assert.True(library["Tap"].IsLoaded);
        Assert.False(library["Broken"].IsLoaded);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("'Broken'") && l.Text.Contains("no such note"));
        // With no file left behind, the next launch makes every sound again instead of reading
        // back an incomplete set.
        Assert.False(File.Exists(CachePath));
    }
}
