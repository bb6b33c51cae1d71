using System.ComponentModel;
using System.Diagnostics;
using Keepfall.Engine;

namespace Keepfall.Desktop;

/// <summary>
/// Opens outside addresses in the user's browser. Only what <see cref="UrlPolicy"/> allows is opened,
/// and the address goes to the system's opener as one argument, never through a shell, so nothing in
/// it can change the command. The opener's output is not read (it goes wherever the game's own goes,
/// so no pipe can fill up and hold it); whether it worked is looked at once a frame on the main thread,
/// where a failure is logged. Play goes on either way.
/// </summary>
public sealed class UrlLauncher : RuntimeSystem
{
    private readonly Log _log;
    private readonly string _opener;
    private readonly bool _exitCodeMeansFailure;
    private readonly List<(Process Process, string Address)> _running = new();

    /// <param name="opener">The program that opens an address (the system's opener unless given).</param>
    public UrlLauncher(Log log, string? opener = null)
    {
        _log = log;
        _opener = opener ?? SystemOpener;
        // Windows' explorer ends with 1 even when the browser came up; the other openers say 0 for success.
        _exitCodeMeansFailure = opener != null || !OperatingSystem.IsWindows();
    }

    /// <summary>The program that opens addresses on this system.</summary>
    public static string SystemOpener =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Openers started and not yet seen to end.</summary>
    public int Running => _running.Count;

    /// <summary>How an allowed address is handed to the opener: one argument, no shell, nothing captured.</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri, string? opener = null)
    {
        var psi = new ProcessStartInfo(opener ?? SystemOpener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    /// <summary>Starts the opener for an allowed address; false when the address is refused or nothing could be started.</summary>
    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var uri))
        {
            _log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        _log.Info($"open address: {uri!.AbsoluteUri}");
        Process? process;
        try
        {
            process = Process.Start(StartInfoFor(uri, _opener));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warn($"could not open {uri.AbsoluteUri}: {_opener} could not be started ({e.Message})");
            return false;
        }
        if (process == null)
        {
            _log.Warn($"could not open {uri.AbsoluteUri}: {_opener} could not be started");
            return false;
        }
        _running.Add((process, uri.AbsoluteUri));
        return true;
    }

    /// <summary>Looks at the openers started so far: logs those that ended in failure and lets go of every one that ended.</summary>
    public void Poll()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var (process, address) = _running[i];
            int? code;
            try
            {
                if (!process.HasExited) continue;
                code = process.ExitCode;
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception)
            {
                // The system no longer knows the process: nothing more can be learnt of it.
                code = null;
            }
            _running.RemoveAt(i);
            process.Dispose();
            if (code is { } c && c != 0 && _exitCodeMeansFailure)
                _log.Warn($"the browser could not be started for {address} ({_opener} ended with {c})");
        }
    }

    public override void FrameEnded() => Poll();

    public override void Shutdown()
    {
        // A browser that came up stays open; only the game's handles on the openers go.
        foreach (var (process, _) in _running) process.Dispose();
        _running.Clear();
    }
}
