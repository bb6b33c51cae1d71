/*
 * Runs fc-match once per call to get the path of a bold sans font, and answers null whenever no
 * usable file results.
 */
using System.Diagnostics;

namespace Keepfall.Desktop.Rendering;

/// <summary>Finds a sans-serif TrueType font on the machine through fontconfig (started without a shell).</summary>
public static class FontFinder
{
    public static string? FindSans()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans:bold");
            using var p = Process.Start(psi);
            if (p == null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            // fc-match names its closest match, which may be an .otf or .ttc; those give null too.
            return path.Length > 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? path : null;
        }
        catch (Exception)
        {
            // Process.Start throws where fc-match is not installed.
            return null;
        }
    }
}
