using System.Diagnostics;
using System.Runtime.InteropServices;
using Keepfall.Desktop.Audio;
using Keepfall.Desktop.Input;
using Keepfall.Desktop.Rendering;
using Keepfall.Desktop.Ui;
using Keepfall.Engine;
using Raylib_cs;

namespace Keepfall.Desktop;

/// <summary>Draws the interface over the 3D scene (the interface painter plugs in here).</summary>
public interface IUiPainter
{
    /// <summary>Paints the interface into the bound picture of <paramref name="width"/> × <paramref name="height"/> pixels; <paramref name="scale"/> is 1 on screen and the factor of a larger capture.</summary>
    void Paint(Runtime runtime, int width, int height, float scale);
}

/// <summary>How the desktop window is opened and run.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Keepfall";

    /// <summary>The window's size; unset, the size the game remembers (<see cref="DisplaySettings.WindowedBounds"/>), else 1280×720.</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }

    /// <summary>Whether the screen's refresh should pace the frames where it can (see <see cref="FramePacer"/>); unset, the game's setting (<see cref="DisplaySettings.VSync"/>).</summary>
    public bool? VSync { get; init; }

    /// <summary>
    /// Frames per second the window is held to (0: as fast as it can); unset, the game's frame cap
    /// (<see cref="DisplaySettings.FrameCap"/>). The platform's <see cref="DesktopPlatform.Pacing"/>
    /// holds it, and the game's later changes reach it there.
    /// </summary>
    public int? TargetFps { get; init; }

    /// <summary>
    /// When above 0, every frame is told it lasted this long whatever it took, so a run shows the same
    /// moments at any frame rate (pictures to compare); 0 gives the game the frames' real lengths.
    /// </summary>
    public double FixedFrameSeconds { get; init; }

    /// <summary>Smooth polygon edges on screen (multisampling: dear in software rendering, so off by default; captures are drawn larger instead).</summary>
    public bool Antialias { get; init; }

    /// <summary>Side of the sun's shadow map in texels.</summary>
    public int ShadowMapSize { get; init; } = 1024;

    /// <summary>
    /// Draw the 3D scene at a lower resolution while frames take longer than the frame rate allows,
    /// and back up to full resolution when there is time again (the interface is always sharp). Off by
    /// default: on the software renderer measured so far a 1280×720 frame was bound by the passes'
    /// waits on each other more than by pixels, so a smaller picture did not buy time; large full
    /// screens, where pixels do dominate, may want it.
    /// </summary>
    public bool DynamicResolution { get; init; }

    /// <summary>Time each pass of the renderer on its own (<see cref="RenderStats.PassMilliseconds"/>); for measuring, it slows frames.</summary>
    public bool ProfilePasses { get; init; }

    /// <summary>The lowest fraction of the window's width and height the 3D scene is drawn at.</summary>
    public float MinRenderScale { get; init; } = 0.6f;

    /// <summary>
    /// The window's icon in several sizes, square RGBA pictures the desktop picks from, painted while
    /// the window opens and set at the first frame after they are ready (null: the window system's own).
    /// </summary>
    public Task<IReadOnlyList<Texture>>? Icons { get; init; }

    /// <summary>The input device (null: the window's own keyboard, mouse and gamepad).</summary>
    public Func<DesktopPlatform, IInputDevice>? Input { get; init; }

    /// <summary>The interface painter, called after the 3D pass (null: the game's interface painter).</summary>
    public Func<Runtime, IUiPainter?>? UiPainter { get; init; }

    /// <summary>What the window shows from the moment it opens until the game draws its first frame.</summary>
    public Keepfall.Engine.Color StartColor { get; init; } = Keepfall.Engine.Color.FromHex("#05070F");

    /// <summary>Called as soon as the window shows its first picture, before the renderer, the fonts and the first scene are made.</summary>
    public Action? Shown { get; init; }

    /// <summary>Called once the window is open, before the first frame (boots the first scene).</summary>
    public Action<Runtime>? Started { get; init; }

    /// <summary>Called once the renderer is made, before the first scene starts (benchmarks change its settings).</summary>
    public Action<SceneRenderer>? RendererMade { get; init; }

    /// <summary>Called after each frame with its number and how long it took; return false to close the window.</summary>
    public Func<Runtime, DesktopFrame, bool>? AfterFrame { get; init; }
}

/// <summary>
/// One finished frame: its number and length; of that, the engine's frame (<see cref="RunMilliseconds"/>,
/// which includes handing the drawing to the graphics card) and the wait for the picture to be finished
/// and shown (<see cref="PresentMilliseconds"/>: in software rendering, the rasterising); and what drawing it cost.
/// </summary>
/// <remarks>
/// <see cref="ShownAt"/> is the stopwatch reading at which the frame's picture, finished, was handed to the
/// window to show (after the pacer's wait), or 0 when it drew nothing; <see cref="WaitMilliseconds"/> is the
/// pacer's wait before it (part of <see cref="PresentMilliseconds"/>).
/// </remarks>
public readonly record struct DesktopFrame(long Index, double Milliseconds, double RunMilliseconds, double PresentMilliseconds, RenderStats Stats, float RenderScale = 1f,
    long ShownAt = 0, double WaitMilliseconds = 0);

/// <summary>
/// The desktop: one window running the engine's frame loop, the same loop the headless host drives,
/// with the renderer, the audio device, the window's input and the platform services. Closing the
/// window, <see cref="Runtime.Quit"/> or SIGINT/SIGTERM (through the runtime's quit) end it normally,
/// with the runtime shut down (settings flushed).
/// </summary>
public static class DesktopHost
{
    /// <summary>Longest frame the game is told about: a stall (a dragged window, a slow disk) does not become a leap in game time.</summary>
    public const double MaxFrameSeconds = 0.1;

    /// <summary>Exit code when no window can be opened on this machine.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>The frame length handed to the game: raylib's measure, clamped, and 1/60 s when it has none yet.</summary>
    public static double ClampFrameTime(double seconds) =>
        !double.IsFinite(seconds) || seconds <= 0 ? 1.0 / 60.0 : Math.Min(seconds, MaxFrameSeconds);

    /// <summary>Opens the window and runs the runtime until it quits; returns the process exit code.</summary>
    public static int Run(Runtime runtime, DesktopOptions options)
    {
        var log = runtime.Log;
        if (runtime.Platform is not DesktopPlatform platform)
            throw new ArgumentException("the desktop host runs a runtime made with a DesktopPlatform", nameof(runtime));
        using var display = RaylibGuard.HoldDisplay(out var why);
        if (display == null)
        {
            Console.Error.WriteLine($"keepfall: {why}; cannot open the game window (use --headless to run without one)");
            return NoDisplayExitCode;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The fonts are drawn on another thread while the window opens.
        if (options.UiPainter == null) UiFonts.Prepare();
        // What the caller fixed goes over the game's own display settings.
        var displaySettings = runtime.Display;
        if (options.VSync is bool vsync) displaySettings.VSync = vsync;
        if (options.TargetFps is int fps) displaySettings.FrameCap = fps;
        var pacing = platform.Pacing;
        pacing.Set(displaySettings.FrameCap, displaySettings.VSync);
        var flags = ConfigFlags.ResizableWindow;
        if (pacing.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var (openWidth, openHeight) = WindowSettings.OpeningSize(displaySettings, options);
        Raylib.InitWindow(openWidth, openHeight, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("keepfall: the game window could not be opened");
            return NoDisplayExitCode;
        }
        RaylibGuard.Opened();
        display.Dispose();
        // The window shows its first picture at once; the renderer, the fonts and the first scene follow.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlMath.ToRaylib(options.StartColor));
        Raylib.EndDrawing();
        log.Info($"startup: first picture shown {StartupClock.Seconds:0.000} s after the process started");
        options.Shown?.Invoke();
        GpuCache? gpu = null;
        SceneRenderer? scene = null;
        RaylibAudio? audio = null;
        IUiPainter? painter = null;
        FrameRenderer? frames = null;
        int code = 0;
        try
        {
            // Esc is the game's own key (back, pause); only the window's close button closes it.
            Raylib.SetExitKey(KeyboardKey.Null);
            // The pacer holds the frame rate (raylib's own cap overshoots its slot by a millisecond or more on a busy machine).
            Raylib.SetTargetFPS(0);
            Raylib.SetWindowMinSize(640, 360);
            platform.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            runtime.Input.Device = options.Input?.Invoke(platform) ?? new RaylibInputDevice();
            audio = RaylibAudio.Open(log, runtime.Audio);
            runtime.Audio.Backend = audio;
            gpu = new GpuCache(log);
            scene = new SceneRenderer(log, gpu);
            scene.Init(options.ShadowMapSize);
            scene.ProfilePasses = options.ProfilePasses;
            options.RendererMade?.Invoke(scene);
            painter = options.UiPainter != null ? options.UiPainter(runtime) : new InterfacePainter(runtime, gpu);
            frames = new FrameRenderer(scene, gpu, painter, options, pacing, displaySettings);
            runtime.Renderer = frames;
            var window = new WindowSettings(displaySettings, scene, pacing, log);
            window.Opened();
            platform.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            options.Started?.Invoke(runtime);
            code = Loop(runtime, platform, scene, painter, frames, window, options);
        }
        catch (Exception e)
        {
            log.Error($"the game window failed: {e.GetType().Name}: {e.Message}", e);
            code = 1;
        }
        finally
        {
            // Shut the game down first (progress flushed) so nothing of it outlives the window's resources.
            if (!runtime.IsShutDown) runtime.Shutdown();
            runtime.Renderer = null;
            runtime.Audio.Backend = null;
            (painter as IDisposable)?.Dispose();
            frames?.Dispose();
            scene?.Dispose();
            gpu?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            RaylibGuard.Closed();
        }
        return code;
    }

    /// <summary>Hands the icon pictures to the window (title bar, task switcher); a desktop without window icons ignores them.</summary>
    private static unsafe void SetWindowIcons(IReadOnlyList<Texture> icons, Log log)
    {
        if (icons.Count == 0) return;
        var pins = new GCHandle[icons.Count];
        var images = new Raylib_cs.Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                var t = icons[i];
                if (t.Rgba.Length != t.Width * t.Height * 4)
                {
                    log.Warn($"window icon '{t.Name}' has no pixels; the window keeps its default icon");
                    return;
                }
                pins[i] = GCHandle.Alloc(t.Rgba, GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = t.Width,
                    Height = t.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels: the pictures need to stay pinned only for the call.
            fixed (Raylib_cs.Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }

    private static int Loop(Runtime runtime, DesktopPlatform platform, SceneRenderer scene, IUiPainter? painter, FrameRenderer frames, WindowSettings window, DesktopOptions options)
    {
        bool inBackground = false;
        bool firstShownLogged = false;
        long frame = 0;
        var sw = new Stopwatch();
        var pacing = platform.Pacing;
        int pacingVersion = pacing.Version;
        bool vsyncOn = pacing.VSync;
        var icons = options.Icons;
        Raylib.BeginDrawing();
        while (!runtime.QuitRequested)
        {
            sw.Restart();
            if (pacing.Version != pacingVersion)
            {
                pacingVersion = pacing.Version;
                if (pacing.VSync != vsyncOn)
                {
                    vsyncOn = pacing.VSync;
                    if (vsyncOn) Raylib.SetWindowState(ConfigFlags.VSyncHint);
                    else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
            }
            // A window moved to another screen may refresh at another rate: looked at now and then.
            if (frame % 60 == 0) pacing.RefreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            if (icons is { IsCompleted: true })
            {
                if (icons.IsCompletedSuccessfully) SetWindowIcons(icons.Result, runtime.Log);
                else runtime.Log.Warn($"the window icon could not be painted: {icons.Exception?.InnerException?.Message}");
                icons = null;
            }
            if (Raylib.WindowShouldClose())
            {
                runtime.Log.Info("window closed");
                break;
            }
            window.BeginFrame();
            platform.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool background = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
            if (background != inBackground)
            {
                inBackground = background;
                runtime.NotifyAppPause(background);
            }
            platform.ApplyCursor();

            double t0 = sw.Elapsed.TotalMilliseconds;
            float frameSeconds = Raylib.GetFrameTime();
            frames.Scaler.Observe(frameSeconds);
            frames.BeginFrame();
            runtime.RunFrame(options.FixedFrameSeconds > 0 ? options.FixedFrameSeconds : ClampFrameTime(frameSeconds));
            while (platform.TryTakeCapture(out var request)) Capture(runtime, scene, painter, request);
            double t1 = sw.Elapsed.TotalMilliseconds;
            // A frame that drew nothing still shows (and takes the window's events) now.
            if (!frames.DrewThisFrame) frames.Present();
            if (!firstShownLogged && frames.FirstShownAt is { } shown)
            {
                firstShownLogged = true;
                runtime.Log.Info($"startup: first frame shown {shown:0.000} s after the process started");
            }
            frame++;
            double total = sw.Elapsed.TotalMilliseconds;
            var done = new DesktopFrame(frame, total, t1 - t0, frames.LastPresentMilliseconds, scene.Stats, frames.Scaler.Scale, frames.TakeShownAt(), frames.LastWaitMilliseconds);
            if (options.AfterFrame != null && !options.AfterFrame(runtime, done)) break;
        }
        frames.Present();
        return 0;
    }

    /// <summary>Draws the current frame again into a picture the request's factor times the window's size and writes it as PNG (whole or not at all).</summary>
    private static void Capture(Runtime runtime, SceneRenderer scene, IUiPainter? painter, CaptureRequest request)
    {
        var log = runtime.Log;
        if (!ScreenCapture.TryPlan(request.Path, request.Factor, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), out var plan, out var error))
        {
            log.Warn($"capture not written: {error}");
            return;
        }
        var target = Raylib.LoadRenderTexture(plan.Width, plan.Height);
        if (!Raylib.IsRenderTextureValid(target))
        {
            log.Warn($"capture not written: no {plan.Width}x{plan.Height} picture could be made");
            return;
        }
        try
        {
            scene.Draw(runtime, plan.Width, plan.Height, () => Raylib.BeginTextureMode(target));
            painter?.Paint(runtime, plan.Width, plan.Height, plan.Factor);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render targets are stored bottom row first.
                Raylib.ImageFlipVertical(ref image);
                var png = EncodePng(image);
                string problem = "it could not be encoded";
                bool written = png != null && (request.Replace ? SafeFile.Write(plan.Path, png, out problem) : SafeFile.WriteNew(plan.Path, png, out problem));
                if (written) log.Info($"capture written: {plan.Path} ({plan.Width}x{plan.Height})");
                else log.Warn($"capture not written: {plan.Path}: {problem}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>The picture as PNG bytes, or null when raylib could not encode it.</summary>
    private static unsafe byte[]? EncodePng(Raylib_cs.Image image)
    {
        using var type = ".png".ToUtf8Buffer();
        int size = 0;
        byte* data = Raylib.ExportImageToMemory(image, type.AsPointer(), &size);
        if (data == null) return null;
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    /// <summary>The interface's own painter, drawn at the capture's scale when the picture is larger than the window.</summary>
    private sealed class InterfacePainter : IUiPainter, IDisposable
    {
        private readonly UiPainter _painter = new();

        public InterfacePainter(Runtime runtime, GpuCache gpu)
        {
            _painter.Attach(runtime);
            _painter.RenderTargets = gpu.GetTexture;
        }

        public void Paint(Runtime runtime, int width, int height, float scale)
        {
            if (scale == 1f)
            {
                _painter.Paint(runtime);
                return;
            }
            // The painter lays out in window pixels; a larger capture scales everything it draws.
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Scalef(scale, scale, 1f);
            _painter.Paint(runtime);
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }

        public void Dispose() => _painter.Dispose();
    }

    /// <summary>
    /// Draws each frame: the scene (at the scaler's resolution, stretched to the window) and then the
    /// interface. A finished frame is shown during the next one, once that one's shadow map and texture
    /// views are handed over and just before its picture is begun: in software rendering the rasteriser
    /// threads finish the shown frame meanwhile, while this thread runs the next frame's game and shadow
    /// casters, instead of the two waiting for each other.
    /// </summary>
    private sealed class FrameRenderer : IFrameRenderer, IDisposable
    {
        private readonly SceneRenderer _scene;
        private readonly IUiPainter? _painter;
        private readonly DisplaySettings _display;
        private readonly Action _present, _beginLow;
        private readonly FrameTimeCounter _counter = new();
        private RenderTexture2D _low;
        private bool _pending;
        private long _shownAt;
        private readonly FramePacer _pacing;
        private readonly GpuCache _gpu;

        public FrameRenderer(SceneRenderer scene, GpuCache gpu, IUiPainter? painter, DesktopOptions options, FramePacer pacing, DisplaySettings display)
        {
            _pacing = pacing;
            _scene = scene;
            _gpu = gpu;
            _painter = painter;
            _display = display;
            _present = Present;
            // Made once: the low-resolution picture is begun in the scene's drawing every frame the scaler is below full.
            _beginLow = () => Raylib.BeginTextureMode(_low);
            Scaler = new ResolutionScaler(options.DynamicResolution, options.MinRenderScale, display.FrameCap > 0 ? display.FrameCap : 60);
        }

        public ResolutionScaler Scaler { get; }

        /// <summary>Whether the frame running now has drawn (and so will be shown during the next one).</summary>
        public bool DrewThisFrame { get; private set; }

        /// <summary>Milliseconds the last showing of a frame took (waiting for its rasterising, the copy to the window, the frame-rate cap).</summary>
        public double LastPresentMilliseconds { get; private set; }

        /// <summary>Of that, the pacer's wait for the frame's slot.</summary>
        public double LastWaitMilliseconds { get; private set; }

        /// <summary>The stopwatch reading at which the last picture was shown (0 when none was since the last call).</summary>
        public long TakeShownAt()
        {
            long at = _shownAt;
            _shownAt = 0;
            return at;
        }

        /// <summary>When the first picture reached the window, in seconds since the process started (null until then).</summary>
        public double? FirstShownAt { get; private set; }

        public void BeginFrame() => DrewThisFrame = false;

        public void Upload(Engine.Texture texture)
        {
            if (RaylibGuard.CanCall) _gpu.GetTexture(texture);
        }

        /// <summary>Shows the finished frame, if one waits, and begins the next picture.</summary>
        public void Present()
        {
            if (!_pending) return;
            _pending = false;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            long waited = start;
            if (_pacing.TargetFps > 0 && !_pacing.PacedByVSync)
            {
                // The picture is finished first, so the wait ends with it ready and the showing is the copy alone.
                Rlgl.DrawRenderBatchActive();
                GlNative.Finish();
                waited = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            _shownAt = _pacing.WaitForSlot();
            LastWaitMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(waited, _shownAt).TotalMilliseconds;
            RaylibScreenshotKey.BeforeEndDrawing();
            Raylib.EndDrawing();
            FirstShownAt ??= StartupClock.Seconds;
            Raylib.BeginDrawing();
            LastPresentMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        public void Draw(Runtime runtime)
        {
            if (!RaylibGuard.CanCall) return;
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            // The player's render scale, or lower while the scaler saves time.
            float scale = MathF.Min(Scaler.Scale, _display.RenderScale);
            if (scale >= 0.999f)
            {
                _scene.Draw(runtime, w, h, _present);
            }
            else
            {
                int lw = Math.Max(1, (int)(w * scale)), lh = Math.Max(1, (int)(h * scale));
                if (_low.Texture.Width != lw || _low.Texture.Height != lh)
                {
                    if (_low.Id != 0) Raylib.UnloadRenderTexture(_low);
                    _low = Raylib.LoadRenderTexture(lw, lh);
                    Raylib.SetTextureFilter(_low.Texture, Raylib_cs.TextureFilter.Bilinear);
                }
                var target = _low;
                _scene.Draw(runtime, lw, lh, _beginLow);
                Raylib.EndTextureMode();
                Present();
                // Copied as it is: see-through things drawn into the picture must not let the window show through.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, lw, -lh), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            // Whatever the scene did, the window's picture is begun from here on.
            Present();
            _painter?.Paint(runtime, w, h, 1f);
            _counter.Tick();
            if (_display.ShowFrameTime) _counter.Draw(w, h);
            // The picture goes to the rasteriser threads now; it is shown during the next frame.
            Rlgl.DrawRenderBatchActive();
            GlNative.Flush();
            _pending = true;
            DrewThisFrame = true;
            _scene.Stats.DrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds - LastPresentMilliseconds;
            _scene.Stats.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        public void Dispose()
        {
            if (_low.Id != 0 && RaylibGuard.CanCall) Raylib.UnloadRenderTexture(_low);
            _low = default;
        }
    }
}

/// <summary>
/// Picks the 3D scene's resolution from how long frames take: a step down when the average frame is
/// over the frame rate's budget, a small step up now and then when frames are within it. A step up
/// that is soon undone waits longer before the next try, so the picture does not pump.
/// </summary>
public sealed class ResolutionScaler
{
    private readonly bool _enabled;
    private readonly float _min;
    private readonly double _budget;
    private double _average;
    private double _sinceChange;
    private double _probeWait = 3.0;
    private bool _lastWasRaise;
    private int _observed;

    public ResolutionScaler(bool enabled, float minScale, int targetFps)
    {
        _enabled = enabled;
        _min = Math.Clamp(minScale, 0.25f, 1f);
        _budget = 1.0 / Math.Max(1, targetFps);
        _average = _budget;
    }

    /// <summary>The fraction of the window's width and height the scene is drawn at now.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>Frames ignored at the start (loading, the first uploads).</summary>
    public const int SettleFrames = 90;

    /// <summary>Takes the length of the frame just finished, in seconds.</summary>
    public void Observe(double seconds)
    {
        if (!_enabled || !double.IsFinite(seconds) || seconds <= 0) return;
        if (++_observed < SettleFrames) return;
        seconds = Math.Min(seconds, 0.25);
        _average += (seconds - _average) * 0.1;
        _sinceChange += seconds;
        if (_average > _budget * 1.08 && _sinceChange > 0.4 && Scale > _min)
        {
            // A raise that did not hold makes the next try wait longer.
            _probeWait = _lastWasRaise && _sinceChange < 2.5 ? Math.Min(30.0, _probeWait * 2) : _probeWait;
            Scale = MathF.Max(_min, Scale - 0.1f);
            _lastWasRaise = false;
            _sinceChange = 0;
            _average = _budget;
        }
        else if (_average < _budget * 1.03 && _sinceChange > _probeWait && Scale < 1f)
        {
            Scale = MathF.Min(1f, Scale + 0.05f);
            _lastWasRaise = true;
            _sinceChange = 0;
        }
        else if (_sinceChange > 10.0)
        {
            _probeWait = 3.0;
        }
    }
}
