using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Keepfall.Engine.Tests;

/// <summary>A scratch folder for one test, and the kinds of entries a player's folder can hold in place of a file.</summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder() => Root = Directory.CreateTempSubdirectory("keepfall-files-").FullName;

    public string Root { get; }

    public string this[string name] => Path.Combine(Root, name);

    /// <summary>Puts an entry of <paramref name="kind"/> at <paramref name="name"/>; returns its path.</summary>
    public string Make(string name, EntryFixture kind, string content = "{}")
    {
        string path = this[name];
        switch (kind)
        {
            case EntryFixture.File: File.WriteAllText(path, content); break;
            case EntryFixture.Empty: File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case EntryFixture.Folder: Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside.txt"), "kept"); break;
            case EntryFixture.Pipe: MakeFifo(path); break;
            case EntryFixture.Socket: MakeSocket(path); break;
            case EntryFixture.LinkToPipe: if (!File.Exists(path + ".pipe")) MakeFifo(path + ".pipe"); File.CreateSymbolicLink(path, path + ".pipe"); break;
            case EntryFixture.LinkToDevice: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case EntryFixture.LinkToFile: File.WriteAllText(path + ".real", content); File.CreateSymbolicLink(path, path + ".real"); break;
            case EntryFixture.DanglingLink: File.CreateSymbolicLink(path, path + ".nowhere"); break;
            case EntryFixture.LinkLoop: File.CreateSymbolicLink(path, path + ".b"); File.CreateSymbolicLink(path + ".b", path); break;
        }
        return path;
    }

    /// <summary>Every entry of the folder but the ones named, for "nothing else was left behind".</summary>
    public string[] Others(params string[] expected) =>
        Directory.EnumerateFileSystemEntries(Root).Select(Path.GetFileName).Where(n => !expected.Contains(n)).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        foreach (var s in _sockets) s.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1A4) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>A bound socket: its entry lasts as long as the socket is open (closing it removes the entry).</summary>
    private void MakeSocket(string path)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Bind(new UnixDomainSocketEndPoint(path));
        _sockets.Add(s);
    }

    private readonly List<Socket> _sockets = new();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}

public static class FileKit
{
    /// <summary>Runs a file operation that must not wait on anything: a pipe that nobody writes would hold it forever.</summary>
    public static T Promptly<T>(Func<T> operation)
    {
        var task = Task.Run(operation);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the operation waited on the entry instead of returning");
        return task.Result;
    }
}

public enum EntryFixture
{
    File,
    Empty,
    Folder,
    Pipe,
    Socket,
    LinkToPipe,
    LinkToDevice,
    LinkToFile,
    DanglingLink,
    LinkLoop,
}
