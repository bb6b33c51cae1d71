using System.Diagnostics;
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
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;

    /// <summary>Frames per second the loop waits for (0: as fast as it can).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Smooth polygon edges on screen (multisampling: dear in software rendering, so off by default; captures are drawn larger instead).</summary>
    public bool Antialias { get; init; }

    /// <summary>Side of the sun's shadow map in texels.</summary>
    public int ShadowMapSize { get; init; } = 1024;

    /// <summary>The input device (null: the window's own keyboard, mouse and gamepad).</summary>
    public Func<DesktopPlatform, IInputDevice>? Input { get; init; }

    /// <summary>The interface painter, called after the 3D pass (null: the game's interface painter).</summary>
    public Func<Runtime, IUiPainter?>? UiPainter { get; init; }

    /// <summary>Called once the window is open, before the first frame (boots the first scene).</summary>
    public Action<Runtime>? Started { get; init; }

    /// <summary>Called after each frame with its number and how long it took; return false to close the window.</summary>
    public Func<Runtime, DesktopFrame, bool>? AfterFrame { get; init; }
}

/// <summary>
/// One finished frame: its number and length; of that, the engine's frame (<see cref="RunMilliseconds"/>,
/// which includes handing the drawing to the graphics card) and the wait for the picture to be finished
/// and shown (<see cref="PresentMilliseconds"/>: in software rendering, the rasterising); and what drawing it cost.
/// </summary>
public readonly record struct DesktopFrame(long Index, double Milliseconds, double RunMilliseconds, double PresentMilliseconds, RenderStats Stats);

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
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(320, options.Width), Math.Max(200, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("keepfall: the game window could not be opened");
            return NoDisplayExitCode;
        }
        RaylibGuard.Opened();
        display.Dispose();
        GpuCache? gpu = null;
        SceneRenderer? scene = null;
        RaylibAudio? audio = null;
        IUiPainter? painter = null;
        int code = 0;
        try
        {
            // Esc is the game's own key (back, pause); only the window's close button closes it.
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(Math.Max(0, options.TargetFps));
            Raylib.SetWindowMinSize(640, 360);
            platform.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            runtime.Input.Device = options.Input?.Invoke(platform) ?? new RaylibInputDevice();
            audio = RaylibAudio.Open(log, runtime.Audio);
            runtime.Audio.Backend = audio;
            gpu = new GpuCache(log);
            scene = new SceneRenderer(log, gpu);
            scene.Init(options.ShadowMapSize);
            painter = options.UiPainter != null ? options.UiPainter(runtime) : new InterfacePainter(runtime, gpu);
            runtime.Renderer = new FrameRenderer(scene, painter);
            options.Started?.Invoke(runtime);
            code = Loop(runtime, platform, scene, painter, options);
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
            scene?.Dispose();
            gpu?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
            RaylibGuard.Closed();
        }
        return code;
    }

    private static int Loop(Runtime runtime, DesktopPlatform platform, SceneRenderer scene, IUiPainter? painter, DesktopOptions options)
    {
        bool inBackground = false;
        long frame = 0;
        var sw = new Stopwatch();
        while (!runtime.QuitRequested)
        {
            sw.Restart();
            if (Raylib.WindowShouldClose())
            {
                runtime.Log.Info("window closed");
                break;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                Raylib.ToggleBorderlessWindowed();
            platform.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool background = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
            if (background != inBackground)
            {
                inBackground = background;
                runtime.NotifyAppPause(background);
            }
            platform.ApplyCursor();

            Raylib.BeginDrawing();
            double t0 = sw.Elapsed.TotalMilliseconds;
            runtime.RunFrame(ClampFrameTime(Raylib.GetFrameTime()));
            while (platform.TryTakeCapture(out var request)) Capture(runtime, scene, painter, request.Path, request.Factor);
            double t1 = sw.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            frame++;
            double total = sw.Elapsed.TotalMilliseconds;
            if (options.AfterFrame != null && !options.AfterFrame(runtime, new DesktopFrame(frame, total, t1 - t0, total - t1, scene.Stats))) break;
        }
        return 0;
    }

    /// <summary>Draws the current frame again into a picture <paramref name="factor"/> times the window's size and writes it as PNG.</summary>
    private static void Capture(Runtime runtime, SceneRenderer scene, IUiPainter? painter, string path, int factor)
    {
        var log = runtime.Log;
        if (!ScreenCapture.TryPlan(path, factor, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), out var plan, out var error))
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
                var dir = Path.GetDirectoryName(plan.Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Raylib.ExportImage(image, plan.Path)) log.Info($"capture written: {plan.Path} ({plan.Width}x{plan.Height})");
                else log.Warn($"capture not written: {plan.Path} could not be saved");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"capture not written: {e.Message}");
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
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

    private sealed class FrameRenderer : IFrameRenderer
    {
        private readonly SceneRenderer _scene;
        private readonly IUiPainter? _painter;

        public FrameRenderer(SceneRenderer scene, IUiPainter? painter)
        {
            _scene = scene;
            _painter = painter;
        }

        public void Draw(Runtime runtime)
        {
            if (!RaylibGuard.CanCall) return;
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            _scene.Draw(runtime, w, h, static () => { });
            _painter?.Paint(runtime, w, h, 1f);
        }
    }
}
