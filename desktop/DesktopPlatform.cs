using Keepfall.Engine;
using Raylib_cs;

namespace Keepfall.Desktop;

/// <summary>
/// The platform of the desktop window: its size, the cursor lock, quitting, opening addresses in the
/// browser, and screen captures (queued and written by the host at the end of the frame).
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly Queue<(string Path, int Factor)> _captures = new();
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

    public bool OpenUrl(string url) => _urls?.Open(url) ?? false;

    public void CaptureScreen(string path, int sizeFactor)
    {
        if (_captures.Count >= 16)
        {
            _rt?.Log.Warn($"capture of {path} skipped: too many captures waiting");
            return;
        }
        _captures.Enqueue((path, sizeFactor));
    }

    internal bool TryTakeCapture(out (string Path, int Factor) request) => _captures.TryDequeue(out request);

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
