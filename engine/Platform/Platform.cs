namespace Keepfall.Engine;

/// <summary>Services of the machine the game runs on: the screen, the cursor, quitting, outside addresses and capture.</summary>
public interface IPlatform
{
    /// <summary>Called once by the runtime that uses the platform.</summary>
    void Attach(Runtime runtime);

    /// <summary>True when nothing is drawn or heard (tests, --headless): services only log what they would do.</summary>
    bool IsHeadless { get; }

    /// <summary>The drawing area's width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>The drawing area's height in pixels.</summary>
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
    /// <summary>
    /// Whether <paramref name="url"/> may be opened: an absolute http or https address with a host, at
    /// most 2048 characters (surrounding spaces are trimmed). <paramref name="uri"/> is the parsed
    /// address when it may.
    /// </summary>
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

    /// <summary>A headless screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public HeadlessPlatform(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Always true.</summary>
    public bool IsHeadless => true;

    /// <summary>The pretend screen's width in pixels (see <see cref="Resize"/>).</summary>
    public int ScreenWidth { get; private set; }

    /// <summary>The pretend screen's height in pixels (see <see cref="Resize"/>).</summary>
    public int ScreenHeight { get; private set; }

    /// <summary>Only kept: there is no cursor to hold.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>Every address opened so far, as absolute addresses, in order.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Every capture asked for, with its size factor, in order; nothing is written.</summary>
    public List<(string Path, int Factor)> Captures { get; } = new();

    /// <summary>Keeps the runtime, for log lines and for <see cref="Resize"/>.</summary>
    public void Attach(Runtime runtime) => _rt = runtime;

    /// <summary>Pretends the window was resized: the runtime's screen takes the new size, as after a real resize.</summary>
    public void Resize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        _rt?.Screen.SetSize(width, height);
    }

    /// <summary>Asks the runtime to quit at the end of the frame.</summary>
    public void Quit() => _rt?.Quit();

    /// <summary>
    /// Logs "open address: …" for an allowed address and records it; refuses anything else with a
    /// warning. Returns whether it was opened.
    /// </summary>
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

    /// <summary>Records the capture and logs it; no file is written.</summary>
    public void CaptureScreen(string path, int sizeFactor)
    {
        Captures.Add((path, sizeFactor));
        _rt?.Log.Info($"capture (headless, nothing written): {path} x{sizeFactor}");
    }
}
