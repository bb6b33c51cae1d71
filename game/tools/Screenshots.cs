using System.Globalization;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The player's screenshots: numbered PNG files in the data folder's screenshots/ ("keepfall-0001.png",
/// "keepfall-0002.png" …). The next number is one past the highest file there (and past every number
/// handed out in this run, whose files may not be written yet), so a capture never overwrites one.
/// </summary>
public static class Screenshots
{
    public const string Prefix = "keepfall-";

    /// <summary>The folder captures go to, set by the application (null: the bare file name, for the platform's own folder).</summary>
    public static string? Folder { get; set; }

    private static int _lastHandedOut;

    /// <summary>The file the next capture goes to.</summary>
    public static string NextPath(string? folder = null)
    {
        folder ??= Folder;
        int next = Math.Max(_lastHandedOut, HighestIn(folder)) + 1;
        while (folder != null && File.Exists(Path.Combine(folder, NameOf(next)))) next++;
        _lastHandedOut = next;
        return folder == null ? NameOf(next) : Path.Combine(folder, NameOf(next));
    }

    public static string NameOf(int number) => Prefix + number.ToString("0000", CultureInfo.InvariantCulture) + ".png";

    /// <summary>Asks the platform to capture the screen at <paramref name="factor"/> times its size into the next numbered file; returns its path.</summary>
    public static string Take(Runtime runtime, int factor)
    {
        var path = NextPath();
        runtime.Platform.CaptureScreen(path, Math.Clamp(factor, 1, 8));
        runtime.Log.Info($"screenshot: {path} ({factor}x)");
        return path;
    }

    /// <summary>Forgets the numbers handed out (a new run; tests).</summary>
    public static void Reset() => _lastHandedOut = 0;

    private static int HighestIn(string? folder)
    {
        if (folder == null || !Directory.Exists(folder)) return 0;
        int best = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, Prefix + "*.png"))
            {
                var stem = Path.GetFileNameWithoutExtension(f)[Prefix.Length..];
                if (int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > best) best = n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return best;
    }
}
