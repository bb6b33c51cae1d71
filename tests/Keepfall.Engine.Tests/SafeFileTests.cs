/*
 * Checks that files are read, written and moved aside without blocking or losing data, whatever
 * sits at the path: a regular file, a folder, a link, a pipe, a socket or a device.
 * ScratchFolder.Make lays the entry down, SafeFile acts on it, and the test then inspects both the
 * result and what is left in the folder. Calls that might wait on a special entry go through
 * FileKit.Promptly. Failures come back as a status or false with a problem text, not as
 * exceptions. The test framework builds a new instance for each case, so every case has its own
 * folder.
 */
using System.Text;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public sealed class SafeFileTests : IDisposable
{
    private readonly ScratchFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each row gives the entry, the expected status and words the problem text must hold. Links
    /// are judged by their target: one to a file is read, one to a pipe is refused as a pipe, a
    /// dangling one counts as missing, and a loop is unreadable.
    /// </summary>
    public static TheoryData<EntryFixture, SafeReadStatus, string> Entries => new()
    {
        { EntryFixture.File, SafeReadStatus.Read, "" },
        { EntryFixture.Empty, SafeReadStatus.Read, "" },
        { EntryFixture.LinkToFile, SafeReadStatus.Read, "" },
        { EntryFixture.Folder, SafeReadStatus.NotAFile, "folder" },
        { EntryFixture.Pipe, SafeReadStatus.NotAFile, "named pipe" },
        { EntryFixture.LinkToPipe, SafeReadStatus.NotAFile, "named pipe" },
        { EntryFixture.Socket, SafeReadStatus.NotAFile, "socket" },
        { EntryFixture.LinkToDevice, SafeReadStatus.NotAFile, "device" },
        { EntryFixture.DanglingLink, SafeReadStatus.Missing, "" },
        { EntryFixture.LinkLoop, SafeReadStatus.Unreadable, "" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void OnlyRegularFilesAreReadAndNothingWaits(EntryFixture kind, SafeReadStatus expected, string words)
    {
        string path = _dir.Make("progress.json", kind, "{\"a\":1}");
        // Opening a named pipe for reading normally waits for a writer, which is why this call
        // goes through Promptly.
        var read = FileKit.Promptly(() => SafeFile.Read(path));
        Assert.Equal(expected, read.Status);
        Assert.Contains(words, read.Problem);
        // Bytes are filled only when the status is Read; other results carry an empty array, and a
        // problem text that says why.
        if (read.IsRead) Assert.Equal(kind == EntryFixture.Empty ? "" : "{\"a\":1}", Encoding.UTF8.GetString(read.Bytes));
        else Assert.Empty(read.Bytes);
        if (expected != SafeReadStatus.Read) Assert.NotEqual("", read.Problem);
    }

    /// <summary>
    /// The cap is inclusive: 16 bytes under a cap of 16 are read, 17 are refused.
    /// </summary>
    [Theory]
    [InlineData(16, 16, SafeReadStatus.Read)]
    [InlineData(17, 16, SafeReadStatus.TooLarge)]
    [InlineData(100_000, 99_999, SafeReadStatus.TooLarge)]
    public void AFileOverTheCapIsNotRead(int size, long cap, SafeReadStatus expected)
    {
        string path = _dir["big.json"];
        File.WriteAllBytes(path, new byte[size]);
        var read = SafeFile.Read(path, cap);
        Assert.Equal(expected, read.Status);
        if (expected == SafeReadStatus.TooLarge) Assert.Contains("more than", read.Problem);
        else Assert.Equal(size, read.Bytes.Length);
    }

    [Fact]
    public void AWriteReplacesTheWholeFileAndLeavesNothingElseBehind()
    {
        string path = _dir["progress.json"];
        // A temporary file a killed write left behind is swept away by the next write.
        File.WriteAllText(_dir[".progress.json.99999.tmp"], "{\"torn");
        // The old content is far longer than the nine new bytes, so a write over it in place
        // without cutting the file would leave a tail of x behind.
        File.WriteAllText(path, new string('x', 5000));
        Assert.True(SafeFile.Write(path, "{\"new\":1}"u8, out var problem), problem);
        Assert.Equal("{\"new\":1}", File.ReadAllText(path));
        // This covers both the planted leftover and whatever temporary file this write used
        // itself.
        Assert.Empty(_dir.Others("progress.json"));
    }

    [Theory]
    [InlineData(EntryFixture.Pipe)]
    [InlineData(EntryFixture.Socket)]
    [InlineData(EntryFixture.DanglingLink)]
    public void AWriteTakesThePlaceOfAnythingButAFolder(EntryFixture kind)
    {
        string path = _dir.Make("progress.json", kind);
        // Opening the pipe to write could block, so the entry itself has to be replaced; the path
        // must then read back as an ordinary file.
        Assert.True(FileKit.Promptly(() => SafeFile.Write(path, "{}"u8, out _)));
        Assert.Equal("{}", File.ReadAllText(path));
    }

    [Fact]
    public void AWriteThroughALinkReplacesTheFileItPointsAt()
    {
        string path = _dir.Make("progress.json", EntryFixture.LinkToFile, "old");
        Assert.True(SafeFile.Write(path, "new"u8, out _));
        // The link must survive as a link while the new text lands in its target, which the
        // fixture keeps beside it under the .real suffix. Replacing the link itself would leave
        // the target with its old text.
        Assert.NotNull(new FileInfo(path).LinkTarget);
        Assert.Equal("new", File.ReadAllText(path + ".real"));
    }

    [Fact]
    public void AFolderInTheWayOrATakenNameIsAProblemAndIsLeftAlone()
    {
        string folder = _dir.Make("progress.json", EntryFixture.Folder);
        // Write replaces files and special entries but refuses a folder, whose contents must stay
        // untouched.
        Assert.False(SafeFile.Write(folder, "{}"u8, out var problem));
        Assert.Contains("folder", problem);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "inside.txt")));

        string taken = _dir.Make("shot.png", EntryFixture.File, "first");
        // WriteNew, unlike Write, refuses a name already in use, so the first content stays.
        Assert.False(SafeFile.WriteNew(taken, "second"u8, out problem));
        Assert.Contains("already exists", problem);
        Assert.Equal("first", File.ReadAllText(taken));
        Assert.True(SafeFile.WriteNew(_dir["shot2.png"], "second"u8, out _));
        // The refused writes must not leave temporary files behind either.
        Assert.Empty(_dir.Others("progress.json", "shot.png", "shot2.png"));
    }

    [Fact]
    public void AWriteIntoAPlaceThatCannotHoldTheFolderFailsWithItsReason()
    {
        string file = _dir.Make("data", EntryFixture.File, "a file where the folder should be");
        // The parent of the path is a regular file, so no folder can be made there; the call must
        // return false with a reason and leave that file as it was.
        Assert.False(SafeFile.Write(Path.Combine(file, "progress.json"), "{}"u8, out var problem));
        Assert.NotEqual("", problem);
        Assert.Equal("a file where the folder should be", File.ReadAllText(file));
    }

    [Theory]
    [InlineData(EntryFixture.File)]
    [InlineData(EntryFixture.Folder)]
    [InlineData(EntryFixture.Pipe)]
    [InlineData(EntryFixture.LinkToPipe)]
    public void WhatIsMovedAsideNeverOverwritesAnEarlierOne(EntryFixture kind)
    {
        var moved = new List<string>();
        // All three rounds use the same path and the same label, so a fixed target name would
        // collide on the second round.
        for (int i = 0; i < 3; i++)
        {
            string path = _dir.Make("progress.json", kind, "copy " + i);
            string? aside = FileKit.Promptly(() => SafeFile.MoveAside(path, "unreadable", out _));
            Assert.NotNull(aside);
            // The path must be free again after each move, since the next round creates its entry
            // there. For a link this means that the link itself was moved.
            Assert.False(SafeFile.Occupied(path));
            Assert.StartsWith(path + ".unreadable-", aside);
            moved.Add(aside!);
        }
        Assert.Equal(3, moved.Distinct().Count());
        // Only regular files have text to compare; reading a moved pipe could block.
        if (kind == EntryFixture.File)
            Assert.Equal(new[] { "copy 0", "copy 1", "copy 2" }, moved.Select(File.ReadAllText));
    }

    [Fact]
    public void ACopyKeptAsideLeavesTheFileAloneAndNeverOverwrites()
    {
        string path = _dir.Make("progress.json", EntryFixture.File, "original");
        // KeepCopy stores the bytes it is handed, not those of the file at the path, so the copies
        // read first and second while the file still reads original.
        string? a = SafeFile.KeepCopy(path, "dropped", "first"u8, out _);
        string? b = SafeFile.KeepCopy(path, "dropped", "second"u8, out _);
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a, b);
        Assert.Equal(("first", "second", "original"), (File.ReadAllText(a!), File.ReadAllText(b!), File.ReadAllText(path)));
    }

    /// <summary>
    /// Links are followed before the kind is decided: a link to a device is Special, and one whose
    /// target is missing is None.
    /// </summary>
    [Theory]
    [InlineData(EntryFixture.File, EntryKind.File)]
    [InlineData(EntryFixture.LinkToFile, EntryKind.File)]
    [InlineData(EntryFixture.Folder, EntryKind.Folder)]
    [InlineData(EntryFixture.Pipe, EntryKind.Special)]
    [InlineData(EntryFixture.LinkToDevice, EntryKind.Special)]
    [InlineData(EntryFixture.DanglingLink, EntryKind.None)]
    public void KindsAreToldApartWithoutOpeningThemForReal(EntryFixture fixture, EntryKind kind)
    {
        string path = _dir.Make("entry", fixture);
        Assert.Equal(kind, FileKit.Promptly(() => SafeFile.KindOf(path)));
    }
}
