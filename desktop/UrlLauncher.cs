using System.Diagnostics;
using Keepfall.Engine;

namespace Keepfall.Desktop;

/// <summary>
/// Opens outside addresses in the user's browser. Only what <see cref="UrlPolicy"/> allows is opened,
/// and the address goes to the system's opener as one argument, never through a shell, so nothing in
/// it can change the command. A failure is logged and play goes on.
/// </summary>
public sealed class UrlLauncher
{
    private readonly Log _log;

    public UrlLauncher(Log log) => _log = log;

    /// <summary>How an allowed address is handed to the system (one argument, no shell).</summary>
    public static ProcessStartInfo StartInfoFor(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    public bool Open(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var uri))
        {
            _log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        _log.Info($"open address: {uri!.AbsoluteUri}");
        try
        {
            var p = Process.Start(StartInfoFor(uri));
            if (p == null) return false;
            // The opener reports through its exit code; read it off the main thread so play goes on.
            _ = Task.Run(async () =>
            {
                try
                {
                    await p.StandardOutput.ReadToEndAsync();
                    await p.StandardError.ReadToEndAsync();
                    await p.WaitForExitAsync();
                    if (p.ExitCode != 0) _log.Warn($"the browser could not be started for {uri.AbsoluteUri} (exit {p.ExitCode})");
                }
                catch (Exception) { }
                finally { p.Dispose(); }
            });
            return true;
        }
        catch (Exception e)
        {
            _log.Warn($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
