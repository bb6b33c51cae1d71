using Keepfall.Engine;
using Raylib_cs;

namespace Keepfall.Desktop;

/// <summary>
/// The platform of the desktop window: its size, the cursor lock, quitting, opening addresses in the
/// browser, and screen captures (queued and written by the host at the end of the frame).
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly Queue<CaptureRequest> _captures = new();
    private Runtime? _rt;
    private UrlLauncher? _urls;
    private bool _cursorLocked;
    private bool _cursorApplied;

    public DesktopPlatform(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => false;

    /// <summary>
    /// How the window's frames are paced: the frame-rate cap and the vsync wish (<see cref="FramePacer.Set"/>,
    /// from the next frame on). The host starts it from its options.
    /// </summary>
    public FramePacer Pacing { get; } = new();

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The lock is applied to the window at the start of the next frame (always on the window's thread).</summary>
    public bool CursorLocked
    {
        get => _cursorLocked;
        set => _cursorLocked = value;
    }

    public void Attach(Runtime runtime)
    {
        _rt = runtime;
        // A system of the runtime, so that the openers it starts are looked at once a frame on the main thread.
        _urls = runtime.AddSystem(new UrlLauncher(runtime.Log));
    }

    public void Quit() => _rt?.Quit();

    /// <summary>
    /// Whether allowed addresses are handed to the browser; off, they are only logged (runs nobody
    /// watches, such as the monkey's, must start nothing outside the game).
    /// </summary>
    public bool OpensAddresses { get; init; } = true;

    public bool OpenUrl(string url)
    {
        if (OpensAddresses) return _urls?.Open(url) ?? false;
        if (!UrlPolicy.IsAllowed(url, out var uri))
        {
            _rt?.Log.Warn($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        _rt?.Log.Info($"open address (not handed to a browser in this run): {uri!.AbsoluteUri}");
        return true;
    }

    /// <summary>Where a capture named without a folder goes (the data folder's screenshots); null: the working folder.</summary>
    public string? CaptureFolder { get; set; }

    public void CaptureScreen(string path, int sizeFactor) => Queue(path, sizeFactor, replace: true);

    public void CaptureNewScreen(string path, int sizeFactor) => Queue(path, sizeFactor, replace: false);

    private void Queue(string path, int sizeFactor, bool replace)
    {
        if (_captures.Count >= 16)
        {
            _rt?.Log.Warn($"capture of {path} skipped: too many captures waiting");
            return;
        }
        if (CaptureFolder != null && !string.IsNullOrWhiteSpace(path) && !System.IO.Path.IsPathRooted(path))
            path = System.IO.Path.Combine(CaptureFolder, path);
        _captures.Enqueue(new CaptureRequest(path, sizeFactor, replace));
    }

    internal bool TryTakeCapture(out CaptureRequest request) => _captures.TryDequeue(out request);

    internal void SetSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        _rt?.Screen.SetSize(ScreenWidth, ScreenHeight);
    }

    /// <summary>Applies the wanted cursor lock to the window (window thread only).</summary>
    internal void ApplyCursor()
    {
        if (!RaylibGuard.CanCall || (_cursorApplied && _cursorLocked == Raylib.IsCursorHidden())) return;
        _cursorApplied = true;
        if (_cursorLocked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}

/// <summary>A capture waiting for the end of the frame: the file, the size factor, and whether it may replace a file already there.</summary>
internal readonly record struct CaptureRequest(string Path, int Factor, bool Replace);
