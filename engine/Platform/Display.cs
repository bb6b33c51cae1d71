namespace Keepfall.Engine;

/// <summary>How the game's window sits on the screen.</summary>
public enum WindowMode
{
    /// <summary>A framed window the player can move and resize (1280×720 at first).</summary>
    Windowed,
    /// <summary>A window without a frame that covers the whole monitor.</summary>
    Borderless,
}

/// <summary>How the sun's shadows are drawn.</summary>
public enum ShadowQuality
{
    /// <summary>No shadows.</summary>
    Off,

    /// <summary>A smaller shadow map: coarser shadow edges, less work for the graphics card.</summary>
    Low,

    /// <summary>The full shadow map.</summary>
    High,
}

/// <summary>A window's size and, when known, its place on the desktop (pixels from the desktop's top left).</summary>
public readonly record struct WindowBounds(int Width, int Height, int? X = null, int? Y = null);

/// <summary>
/// What the player wants of the window and the picture: window mode, vertical sync, frame cap,
/// the 3D scene's resolution, shadows and a frame-time counter. The game sets them; the desktop host
/// applies each change at the start of the next frame and reports back what the window itself did
/// (F11 switching the mode, the player moving or resizing the window). Headless nothing draws, and
/// the values are only kept.
/// </summary>
public sealed class DisplaySettings
{
    private WindowMode _mode;
    private bool _vsync = true;
    private int _frameCap = 60;
    private float _renderScale = 1f;
    private ShadowQuality _shadows = ShadowQuality.High;
    private bool _frameTime;
    private WindowBounds? _windowed;

    /// <summary>The smallest <see cref="RenderScale"/>: half the window's width and height.</summary>
    public const float MinRenderScale = 0.5f;

    /// <summary>Counts changes, so the host applies only what moved.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after any value changed, by the game or by the window.</summary>
    public event Action? Changed;

    /// <summary>Windowed or borderless full screen; F11 and Alt+Enter switch it from the window.</summary>
    public WindowMode WindowMode
    {
        get => _mode;
        set => Set(ref _mode, value);
    }

    /// <summary>Whether frames wait for the monitor's refresh (no tearing); the frame cap still applies.</summary>
    public bool VSync
    {
        get => _vsync;
        set => Set(ref _vsync, value);
    }

    /// <summary>Most frames drawn per second; 0 draws as many as the machine can.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set => Set(ref _frameCap, Math.Clamp(value, 0, 1000));
    }

    /// <summary>The fraction of the window's width and height the 3D scene is drawn at, 0.5 to 1 (the interface is always sharp).</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => Set(ref _renderScale, Math.Clamp(float.IsFinite(value) ? value : 1f, MinRenderScale, 1f));
    }

    /// <summary>How the sun's shadows are drawn.</summary>
    public ShadowQuality Shadows
    {
        get => _shadows;
        set => Set(ref _shadows, value);
    }

    /// <summary>A small counter of frame time and rate in a corner of the window.</summary>
    public bool ShowFrameTime
    {
        get => _frameTime;
        set => Set(ref _frameTime, value);
    }

    /// <summary>
    /// Where the window stands and how big it is when it is not full screen: the host opens it there
    /// (kept on a monitor) and reports each move and resize; null leaves the placement to the system.
    /// </summary>
    public WindowBounds? WindowedBounds
    {
        get => _windowed;
        set
        {
            if (value is { } b && (b.Width <= 0 || b.Height <= 0)) return;
            Set(ref _windowed, value);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
        Changed?.Invoke();
    }
}
