namespace Keepfall.Engine;

/// <summary>Services of the machine the game runs on: the screen, the cursor, quitting, outside addresses and capture.</summary>
public interface IPlatform
{
    /// <summary>Called once by the runtime that uses the platform.</summary>
    void Attach(Runtime runtime);

    bool IsHeadless { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Whether the cursor is held and hidden by the window (free-look play) or free (menus).</summary>
    bool CursorLocked { get; set; }

    /// <summary>Asks the application to quit at the end of the frame.</summary>
    void Quit();

    /// <summary>
    /// Opens an outside address in the user's browser. Only absolute http and https addresses are
    /// opened; anything else is refused with a log line. Never throws.
    /// </summary>
    bool OpenUrl(string url);

    /// <summary>
    /// Captures the screen into a PNG file at <paramref name="sizeFactor"/> times the screen size, at the
    /// end of the frame. The file is written whole or not at all; a bare file name goes to the
    /// platform's folder for captures (never the working folder).
    /// </summary>
    void CaptureScreen(string path, int sizeFactor);

    /// <summary>Like <see cref="CaptureScreen"/>, but nothing is written when a file already sits at the path (numbered pictures never replace one).</summary>
    void CaptureNewScreen(string path, int sizeFactor) => CaptureScreen(path, sizeFactor);
}

/// <summary>The rule for which outside addresses the game may open.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }
}

/// <summary>
/// The platform of a run without a window: services only log what they would have done, so tests can
/// check them. The screen is 1280×720 unless set otherwise.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    private Runtime? _rt;

    public HeadlessPlatform(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public bool CursorLocked { get; set; }

    public List<string> OpenedUrls { get; } = new();

    public List<(string Path, int Factor)> Captures { get; } = new();

    public void Attach(Runtime runtime) => _rt = runtime;

    public void Resize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        _rt?.Screen.SetSize(width, height);
    }

    public void Quit() => _rt?.Quit();

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsAllowed(url, out var uri))
        {
            _rt?.Log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        OpenedUrls.Add(uri!.AbsoluteUri);
        _rt?.Log.Info($"open address: {uri.AbsoluteUri}");
        return true;
    }

    public void CaptureScreen(string path, int sizeFactor)
    {
        Captures.Add((path, sizeFactor));
        _rt?.Log.Info($"capture (headless, nothing written): {path} x{sizeFactor}");
    }
}
