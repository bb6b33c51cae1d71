using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Keepfall.Engine;

/// <summary>What <see cref="SafeFile.Read"/> found at a path.</summary>
public enum SafeReadStatus
{
    /// <summary>A regular file, read whole.</summary>
    Read,

    /// <summary>Nothing there (or a link to nothing).</summary>
    Missing,

    /// <summary>A folder, a named pipe, a socket or a device: never opened for its contents.</summary>
    NotAFile,

    /// <summary>A regular file larger than the caller allows: not read.</summary>
    TooLarge,

    /// <summary>There, but it could not be read (permissions, an input/output error, a loop of links).</summary>
    Unreadable,
}

/// <summary>The outcome of a careful read: the bytes when <see cref="Status"/> is Read, else a problem in words.</summary>
public readonly record struct SafeRead(SafeReadStatus Status, byte[] Bytes, string Problem)
{
    /// <summary>Whether the file was read: <see cref="SafeRead.Bytes"/> holds it whole.</summary>
    public bool IsRead => Status == SafeReadStatus.Read;

    /// <summary>Whether nothing is there: a first run, not a problem to report.</summary>
    public bool IsMissing => Status == SafeReadStatus.Missing;
}

/// <summary>What kind of entry a path names (links followed).</summary>
public enum EntryKind
{
    /// <summary>Nothing at the path (or a link to nothing).</summary>
    None,

    /// <summary>A regular file.</summary>
    File,

    /// <summary>A folder.</summary>
    Folder,
    /// <summary>A named pipe, a socket or a device.</summary>
    Special,
}

/// <summary>
/// Careful reading and writing of the files the game keeps and reads, so that no file can hang,
/// crash or wipe the game:
/// <list type="bullet">
/// <item><see cref="Read"/> opens only regular files, without blocking (a named pipe in place of a file
/// is reported, never waited on), up to a size cap, and never throws.</item>
/// <item><see cref="Write"/> replaces a file whole or not at all: a temporary file in the same folder,
/// synced, renamed over the old one, then the folder synced, so a crash or a full disk leaves the old
/// file or the new one, never a torn one. <see cref="WriteNew"/> does the same but never replaces an
/// existing file.</item>
/// <item><see cref="MoveAside"/> and <see cref="KeepCopy"/> put a file (or whatever is in its place)
/// beside it under a name that never overwrites anything, so what a player had is never gone.</item>
/// </list>
/// Every operation returns its problem in words for one log line; none throws for anything the disk or
/// the folder can hold.
/// </summary>
public static class SafeFile
{
    /// <summary>The size cap of <see cref="Read"/> unless the caller gives one.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>Names already tried by <see cref="MoveAside"/>/<see cref="KeepCopy"/> in one second before giving up.</summary>
    private const int MaxAsideTries = 10_000;

    private static readonly HashSet<string> TempsSwept = new(StringComparer.Ordinal);
    private static readonly object SweepGate = new();

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. Links are followed,
    /// but nothing that is not a regular file is read: a folder, a named pipe, a socket or a device
    /// gives <see cref="SafeReadStatus.NotAFile"/> at once.
    /// </summary>
    public static SafeRead Read(string path, long maxBytes = DefaultMaxBytes)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return ReadPortable(path, maxBytes);
            return ReadUnix(path, maxBytes);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return new SafeRead(SafeReadStatus.Unreadable, Array.Empty<byte>(), e.Message);
        }
    }

    private static SafeRead ReadUnix(string path, long maxBytes)
    {
        // O_NONBLOCK: opening a named pipe for reading would otherwise wait for a writer forever.
        int fd = Native.Open(path, Native.OpenReadFlags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno switch
            {
                Native.ENOENT or Native.ENOTDIR => new SafeRead(SafeReadStatus.Missing, Array.Empty<byte>(), "there is no such file"),
                // A socket (or a device with nothing behind it) refuses to be opened at all.
                Native.ENXIO => new SafeRead(SafeReadStatus.NotAFile, Array.Empty<byte>(), "it is a socket or a device, not a file"),
                _ => new SafeRead(SafeReadStatus.Unreadable, Array.Empty<byte>(), Marshal.GetPInvokeErrorMessage(errno)),
            };
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = Native.KindOf(fd, path);
        if (kind != Native.Kind.Regular) return new SafeRead(SafeReadStatus.NotAFile, Array.Empty<byte>(), Describe(kind));
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) return TooLarge(length, maxBytes);
        var bytes = ReadAll(handle, length, maxBytes, out bool grew);
        if (bytes == null)
            return grew
                ? new SafeRead(SafeReadStatus.NotAFile, Array.Empty<byte>(), "it gives more bytes than its size says, so it is not a regular file")
                : TooLarge(length, maxBytes);
        return new SafeRead(SafeReadStatus.Read, bytes, "");
    }

    private static SafeRead ReadPortable(string path, long maxBytes)
    {
        if (Directory.Exists(path)) return new SafeRead(SafeReadStatus.NotAFile, Array.Empty<byte>(), "it is a folder, not a file");
        if (!File.Exists(path)) return new SafeRead(SafeReadStatus.Missing, Array.Empty<byte>(), "there is no such file");
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) return TooLarge(length, maxBytes);
        var bytes = ReadAll(handle, length, maxBytes, out _);
        return bytes == null ? TooLarge(length, maxBytes) : new SafeRead(SafeReadStatus.Read, bytes, "");
    }

    /// <summary>Reads to the end; null when more than <paramref name="maxBytes"/> came (<paramref name="grew"/>: more than the file's size said).</summary>
    private static byte[]? ReadAll(SafeFileHandle handle, long length, long maxBytes, out bool grew)
    {
        grew = false;
        var buffer = new byte[Math.Max(1, Math.Min(length, maxBytes) + 1)];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes)
                {
                    grew = total > length;
                    return null;
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(buffer.Length * 2L, 4096)));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (n <= 0) break;
            total += n;
        }
        if (total > maxBytes)
        {
            grew = total > length;
            return null;
        }
        return buffer.AsSpan(0, (int)total).ToArray();
    }

    private static SafeRead TooLarge(long length, long maxBytes) =>
        new(SafeReadStatus.TooLarge, Array.Empty<byte>(), $"it is {Size(length)}, more than the {Size(maxBytes)} such a file may be");

    /// <summary>What kind of entry <paramref name="path"/> names, following links; never throws, never blocks.</summary>
    public static EntryKind KindOf(string path)
    {
        try
        {
            if (Directory.Exists(path)) return EntryKind.Folder;
            if (!File.Exists(path)) return EntryKind.None;
            if (OperatingSystem.IsWindows()) return EntryKind.File;
            int fd = Native.Open(path, Native.OpenReadFlags);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno switch
                {
                    Native.ENOENT or Native.ENOTDIR => EntryKind.None,
                    Native.ENXIO => EntryKind.Special,
                    _ => EntryKind.File,
                };
            }
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            return Native.KindOf(fd, path) switch
            {
                Native.Kind.Regular => EntryKind.File,
                Native.Kind.Folder => EntryKind.Folder,
                _ => EntryKind.Special,
            };
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return EntryKind.None;
        }
    }

    /// <summary>Whether anything at all sits at the path itself (a file, a folder, a pipe, a link even to nothing).</summary>
    public static bool Occupied(string path)
    {
        try
        {
            return File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return true;
        }
    }

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>
    /// Makes <paramref name="bytes"/> the whole content of <paramref name="path"/>, or leaves the old
    /// file as it was: written to a temporary file beside it, synced, renamed over it, and the folder
    /// synced. A link at the path is followed, so the file it points at is the one replaced. The folder
    /// is made when missing. A folder (or a file that cannot be replaced) in the way is a problem for
    /// the caller, who may move it aside and try again.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, out string problem) => WriteCore(path, bytes, replace: true, out problem);

    /// <summary>Like <see cref="Write"/>, but fails (and writes nothing) when anything already sits at the path.</summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> bytes, out string problem) => WriteCore(path, bytes, replace: false, out problem);

    private static bool WriteCore(string path, ReadOnlySpan<byte> bytes, bool replace, out string problem)
    {
        problem = "";
        string? temp = null;
        try
        {
            string target = replace ? FollowLinks(path) : Path.GetFullPath(path);
            string folder = Path.GetDirectoryName(target) ?? ".";
            if (Directory.Exists(target))
            {
                problem = "a folder of that name is in the way";
                return false;
            }
            if (!replace && Occupied(target))
            {
                problem = "a file of that name already exists";
                return false;
            }
            Directory.CreateDirectory(folder);
            SweepTemporaries(target);
            temp = TemporaryFor(target);
            if (Occupied(temp)) File.Delete(temp);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // Without replacing, the rename itself refuses a name taken meanwhile.
            File.Move(temp, target, overwrite: replace);
            temp = null;
            SyncFolder(folder);
            return true;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (IsFileProblem(e)) { }
            }
        }
    }

    /// <summary>The temporary file a write of <paramref name="target"/> goes through (hidden, one per process).</summary>
    internal static string TemporaryFor(string target) =>
        Path.Combine(Path.GetDirectoryName(target) ?? ".", "." + Path.GetFileName(target) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");

    /// <summary>
    /// Removes the temporary files a killed write of <paramref name="target"/> left behind (once a run
    /// per file): they are incomplete by definition, and the file they were for is still whole.
    /// </summary>
    private static void SweepTemporaries(string target)
    {
        lock (SweepGate)
        {
            if (!TempsSwept.Add(target)) return;
        }
        string folder = Path.GetDirectoryName(target) ?? ".";
        string name = Path.GetFileName(target);
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "." + name + ".*.tmp"))
            {
                try { File.Delete(f); }
                catch (Exception e) when (IsFileProblem(e)) { }
            }
            // The name writes of earlier versions used.
            if (File.Exists(target + ".tmp") && !Directory.Exists(target + ".tmp")) File.Delete(target + ".tmp");
        }
        catch (Exception e) when (IsFileProblem(e)) { }
    }

    /// <summary>The file a chain of links at <paramref name="path"/> ends at (the path itself when it is no link or the chain is broken).</summary>
    private static string FollowLinks(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (new FileInfo(full).LinkTarget == null) return full;
            var end = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return end != null ? Path.GetFullPath(end.FullName) : full;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // A loop of links: the link itself is replaced.
            return full;
        }
    }

    /// <summary>Makes a rename or a new file in <paramref name="folder"/> durable (where the system allows it).</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Native.Open(folder, Native.OpenReadFlags);
            if (fd < 0) return;
            // Best effort: some file systems cannot sync a folder (they report an error), and the
            // file itself was synced before its rename; there is nothing more to do on a failure.
            _ = Native.Fsync(fd);
            _ = Native.Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // ---- setting aside -------------------------------------------------------------------------

    /// <summary>
    /// Renames whatever sits at <paramref name="path"/> (a file, a folder, a pipe, a link) to
    /// "<c>path.why-yyyyMMdd-HHmmss</c>" (UTC), with "-2", "-3", … added when that name is taken, so
    /// nothing is ever overwritten. Returns the new path, or null with the problem.
    /// </summary>
    public static string? MoveAside(string path, string why, out string problem)
    {
        problem = "";
        try
        {
            string full = Path.GetFullPath(path);
            bool folder = Directory.Exists(full) && new DirectoryInfo(full).LinkTarget == null;
            foreach (var candidate in AsideNames(full, why))
            {
                if (Occupied(candidate)) continue;
                try
                {
                    if (folder) Directory.Move(full, candidate);
                    else File.Move(full, candidate, overwrite: false);
                    SyncFolder(Path.GetDirectoryName(full) ?? ".");
                    return candidate;
                }
                catch (IOException) when (Occupied(candidate) && Occupied(full))
                {
                    // Taken between the look and the rename: the next name.
                }
            }
            problem = "no free name was found beside it";
            return null;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> beside <paramref name="path"/> as "<c>path.why-yyyyMMdd-HHmmss</c>"
    /// (with "-2", "-3", … when taken), never over anything, leaving the file itself alone. Returns the
    /// copy's path, or null with the problem.
    /// </summary>
    public static string? KeepCopy(string path, string why, ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (IsFileProblem(e))
        {
            problem = e.Message;
            return null;
        }
        foreach (var candidate in AsideNames(full, why))
        {
            if (Occupied(candidate)) continue;
            if (WriteNew(candidate, bytes, out problem)) return candidate;
            if (!Occupied(candidate)) return null;
        }
        problem = "no free name was found beside it";
        return null;
    }

    private static IEnumerable<string> AsideNames(string full, string why)
    {
        string stem = full + "." + why + "-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        yield return stem;
        for (int i = 2; i <= MaxAsideTries; i++) yield return stem + "-" + i.ToString(CultureInfo.InvariantCulture);
    }

    // ---- words ---------------------------------------------------------------------------------

    /// <summary>Whether an exception is one the file system gives for what a disk or folder can hold (not a fault of ours).</summary>
    public static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    private static string Describe(Native.Kind kind) => kind switch
    {
        Native.Kind.Folder => "it is a folder, not a file",
        Native.Kind.Pipe => "it is a named pipe, not a file",
        Native.Kind.Socket => "it is a socket, not a file",
        Native.Kind.Device => "it is a device, not a file",
        _ => "it is not a regular file",
    };

    private static string Size(long bytes) =>
        bytes >= 1024 * 1024 ? (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MB"
        : bytes >= 1024 ? (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    /// <summary>The few system calls .NET has no portable form of: a non-blocking open, the kind of an open file, and syncing a folder.</summary>
    private static class Native
    {
        public const int ENOENT = 2;
        public const int ENXIO = 6;
        public const int ENOTDIR = 20;

        public enum Kind { Regular, Folder, Pipe, Socket, Device, Other }

        /// <summary>Read-only, never blocking on a pipe, never taking a terminal, not inherited by children.</summary>
        public static readonly int OpenReadFlags =
            OperatingSystem.IsMacOS() ? 0x0004 | 0x20000 | 0x1000000
            : OperatingSystem.IsFreeBSD() ? 0x0004 | 0x8000 | 0x100000
            : 0x800 | 0x100 | 0x80000;

        private static bool _noStatx;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
        private static extern long Lseek(int fd, long offset, int whence);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        public static int Open(string path, int flags)
        {
            // A name with a NUL in it cannot be a file name on a Unix system.
            if (path.Contains('\0')) throw new ArgumentException("the file name holds a NUL character");
            int fd;
            do fd = SysOpen(path, flags);
            while (fd < 0 && Marshal.GetLastPInvokeError() == 4); // EINTR
            return fd;
        }

        /// <summary>The kind of the open file: exact where the system says (Linux), else by what the file allows.</summary>
        public static Kind KindOf(int fd, string path)
        {
            if (OperatingSystem.IsLinux() && !_noStatx)
            {
                try
                {
                    var buffer = new byte[256];
                    const int AtEmptyPath = 0x1000;
                    const uint StatxType = 0x1;
                    if (Statx(fd, "", AtEmptyPath, StatxType, buffer) == 0)
                    {
                        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
                        return mode switch
                        {
                            0x8000 => Kind.Regular,
                            0x4000 => Kind.Folder,
                            0x1000 => Kind.Pipe,
                            0xC000 => Kind.Socket,
                            0x2000 or 0x6000 => Kind.Device,
                            _ => Kind.Other,
                        };
                    }
                }
                catch (EntryPointNotFoundException)
                {
                    _noStatx = true;
                }
            }
            // Elsewhere: a folder is known by name; pipes and sockets cannot seek; a device that can
            // is caught by the read giving more than the size says.
            if (Directory.Exists(path)) return Kind.Folder;
            return Lseek(fd, 0, 1) < 0 ? Kind.Pipe : Kind.Regular;
        }
    }
}
