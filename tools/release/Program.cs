using System.Formats.Tar;
using System.IO.Compression;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Release;

/// <summary>
/// The release builds' helper, run by tools/publish:
///   icons DIR             the game's icon as PNG files of every desktop size, a .ico and a .icns;
///   pack FOLDER ARCHIVE   FOLDER (under its own name) into ARCHIVE, a .zip or a .tar.gz.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            switch (args)
            {
                case ["icons", var dir]:
                    foreach (var written in IconSet.Write(dir)) Console.WriteLine(written);
                    return 0;
                case ["pack", var folder, var archive]:
                    Archive.Pack(folder, archive, Archive.TimeFromEnvironment());
                    Console.WriteLine($"{archive}: {new FileInfo(archive).Length / 1024.0 / 1024.0:0.0} MiB");
                    return 0;
                default:
                    Console.Error.WriteLine("usage: Keepfall.Release icons DIR | pack FOLDER ARCHIVE.zip|ARCHIVE.tar.gz");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"release: {e.Message}");
            return 1;
        }
    }
}

/// <summary>The icon files of a release: keepfall-N.png for every size, keepfall.ico and keepfall.icns.</summary>
public static class IconSet
{
    public static IEnumerable<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var pictures = GameIcon.Sizes.Select(GameIcon.Paint).ToList();
        var written = new List<string>();
        foreach (var p in pictures)
        {
            var path = Path.Combine(dir, $"keepfall-{p.Width}.png");
            File.WriteAllBytes(path, PngFile.Encode(p));
            written.Add(path);
        }
        var ico = Path.Combine(dir, "keepfall.ico");
        File.WriteAllBytes(ico, IconFiles.Ico(pictures.Where(p => p.Width <= 256).ToList()));
        var icns = Path.Combine(dir, "keepfall.icns");
        File.WriteAllBytes(icns, IconFiles.Icns(pictures.Where(p => p.Width != 48).ToList()));
        written.Add(ico);
        written.Add(icns);
        return written;
    }
}

/// <summary>
/// Archives a folder with its files in name order, one time stamp on every entry and the files'
/// permissions kept (the executable stays executable after unpacking), so the same folder always
/// makes the same archive.
/// </summary>
public static class Archive
{
    /// <summary>SOURCE_DATE_EPOCH when it is set (the commit's time, from tools/publish), else now.</summary>
    public static DateTimeOffset TimeFromEnvironment()
    {
        var epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        return long.TryParse(epoch, out long seconds) && seconds > 0
            ? DateTimeOffset.FromUnixTimeSeconds(seconds)
            : DateTimeOffset.UtcNow;
    }

    public static void Pack(string folder, string archive, DateTimeOffset time)
    {
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"no folder {folder}");
        string root = Path.GetFileName(folder.TrimEnd(Path.DirectorySeparatorChar));
        var entries = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(path => (Path: path, Name: root + "/" + Path.GetRelativePath(folder, path).Replace('\\', '/')))
            .Prepend((Path: folder, Name: root))
            .OrderBy(e => e.Name, StringComparer.Ordinal)
            .ToList();
        var dir = Path.GetDirectoryName(Path.GetFullPath(archive));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (archive.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)) Zip(entries, archive, time);
        else if (archive.EndsWith(".tar.gz", StringComparison.OrdinalIgnoreCase)) TarGz(entries, archive, time);
        else throw new ArgumentException($"{archive}: an archive is a .zip or a .tar.gz");
    }

    private static void Zip(List<(string Path, string Name)> entries, string archive, DateTimeOffset time)
    {
        using var file = File.Create(archive);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        // Zip time stamps start in 1980.
        var stamp = time.Year < 1980 ? new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero) : time;
        foreach (var (path, name) in entries)
        {
            bool isDir = Directory.Exists(path);
            var entry = zip.CreateEntry(isDir ? name + "/" : name, CompressionLevel.SmallestSize);
            entry.LastWriteTime = stamp;
            // The upper half holds the Unix type and permissions, which unzip and the desktops' archive tools restore.
            entry.ExternalAttributes = (int)((isDir ? 0x4000u : 0x8000u) | (uint)ModeOf(path, isDir)) << 16;
            if (isDir) continue;
            using var to = entry.Open();
            using var from = File.OpenRead(path);
            from.CopyTo(to);
        }
    }

    private static void TarGz(List<(string Path, string Name)> entries, string archive, DateTimeOffset time)
    {
        using var file = File.Create(archive);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gz, TarEntryFormat.Pax, leaveOpen: false);
        foreach (var (path, name) in entries)
        {
            bool isDir = Directory.Exists(path);
            var entry = new PaxTarEntry(isDir ? TarEntryType.Directory : TarEntryType.RegularFile, isDir ? name + "/" : name)
            {
                Mode = ModeOf(path, isDir),
                ModificationTime = time,
                Uid = 0,
                Gid = 0,
                UserName = "",
                GroupName = "",
            };
            if (isDir)
            {
                tar.WriteEntry(entry);
                continue;
            }
            using var from = File.OpenRead(path);
            entry.DataStream = from;
            tar.WriteEntry(entry);
        }
    }

    /// <summary>The entry's permissions: the file's own where the system has them, else executable for folders and programs.</summary>
    private static UnixFileMode ModeOf(string path, bool isDir)
    {
        const UnixFileMode readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode runnable = readable | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        if (OperatingSystem.IsWindows())
        {
            string ext = Path.GetExtension(path);
            return isDir || ext is "" or ".sh" or ".so" or ".dylib" ? runnable : readable;
        }
        // Everyone may read and, where the owner may, run; nobody but the owner writes.
        var mode = File.GetUnixFileMode(path);
        return (mode & UnixFileMode.UserExecute) != 0 || isDir ? runnable : readable;
    }
}
