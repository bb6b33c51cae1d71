namespace Keepfall.Desktop;

/// <summary>A capture to write: the file, the size factor and the picture's size in pixels.</summary>
public readonly record struct CapturePlan(string Path, int Factor, int Width, int Height);

/// <summary>
/// Turns a capture request into a plan: a full path ending in .png (another or no extension becomes
/// .png), a factor of 1 to 8, and a picture no larger than the graphics card can draw (the factor is
/// lowered until it fits). A request without a usable path is refused with the reason.
/// </summary>
public static class ScreenCapture
{
    public const int MaxFactor = 8;

    /// <summary>Largest side of a picture the renderer draws into (well inside what the software renderer accepts).</summary>
    public const int MaxSide = 8192;

    public static bool TryPlan(string? path, int factor, int screenWidth, int screenHeight, out CapturePlan plan, out string error)
    {
        plan = default;
        error = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "no file name given";
            return false;
        }
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(path.Trim());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{path}' is not a usable file name";
            return false;
        }
        if (full.EndsWith(System.IO.Path.DirectorySeparatorChar) || string.IsNullOrEmpty(System.IO.Path.GetFileNameWithoutExtension(full)))
        {
            error = $"'{path}' names a folder, not a file";
            return false;
        }
        if (!string.Equals(System.IO.Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            full = System.IO.Path.ChangeExtension(full, ".png");
        int w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        int f = Math.Clamp(factor, 1, MaxFactor);
        while (f > 1 && (w * f > MaxSide || h * f > MaxSide)) f--;
        plan = new CapturePlan(full, f, Math.Min(w * f, MaxSide), Math.Min(h * f, MaxSide));
        return true;
    }
}
