using System.Numerics;
using Keepfall.Desktop.Rendering;
using Keepfall.Engine;
using Raylib_cs;

namespace Keepfall.Desktop;

/// <summary>
/// Applies the game's display settings (<see cref="Runtime.Display"/>) to the window and the renderer:
/// windowed or borderless full screen (F11 and Alt+Enter switch it, and the setting follows), vertical
/// sync and the frame cap (handed to the frame pacer), shadows; and reports the window's own size and place while it is windowed, so
/// the game can open it there next time. Window thread only.
/// </summary>
internal sealed class WindowSettings
{
    /// <summary>Shadow map sides for the low and high shadow settings.</summary>
    public const int LowShadowMap = 512, HighShadowMap = 1024;

    private readonly DisplaySettings _display;
    private readonly SceneRenderer _scene;
    private readonly FramePacer _pacing;
    private readonly Log _log;
    private int _applied = -1;
    private bool? _vsync;
    private int _cap = -1;
    private ShadowQuality? _shadows;
    private WindowBounds? _reported;

    public WindowSettings(DisplaySettings display, SceneRenderer scene, FramePacer pacing, Log log)
    {
        _display = display;
        _scene = scene;
        _pacing = pacing;
        _log = log;
    }

    /// <summary>The size the window opens at: the remembered one, else 1280×720 (<see cref="Opened"/> then keeps it within its monitor).</summary>
    public static (int Width, int Height) OpeningSize(DisplaySettings display, DesktopOptions options)
    {
        var b = display.WindowedBounds;
        return (Math.Max(320, options.Width ?? b?.Width ?? 1280), Math.Max(200, options.Height ?? b?.Height ?? 720));
    }

    /// <summary>Right after the window opened: moves it to its remembered place (kept on a monitor), then into borderless full screen if wanted.</summary>
    public void Opened()
    {
        if (_display.WindowedBounds is { } wanted)
        {
            var want = wanted with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
            var placed = WindowPlacement.KeepOnScreen(want, Monitors());
            if (placed.Width != want.Width || placed.Height != want.Height) Raylib.SetWindowSize(placed.Width, placed.Height);
            if (placed.X is int x && placed.Y is int y) Raylib.SetWindowPosition(x, y);
            if (placed != want && want.X != null) _log.Info($"the window's remembered place is off the screen now; it opens at {Describe(placed)}");
        }
        _reported = CurrentWindowed();
        if (_reported != null) _display.WindowedBounds = _reported;
        Apply(force: true);
    }

    /// <summary>At the start of each frame: the full-screen keys, what the game changed, and where the window is now.</summary>
    public void BeginFrame()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
            ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter)))
            _display.WindowMode = _display.WindowMode == WindowMode.Borderless ? WindowMode.Windowed : WindowMode.Borderless;
        Apply(force: false);
        if (!IsBorderless() && CurrentWindowed() is { } now && now != _reported)
        {
            _reported = now;
            _display.WindowedBounds = now;
        }
    }

    private void Apply(bool force)
    {
        if (!force && _applied == _display.Version) return;
        _applied = _display.Version;
        bool borderless = _display.WindowMode == WindowMode.Borderless;
        if (borderless != IsBorderless()) Raylib.ToggleBorderlessWindowed();
        if (_vsync != _display.VSync || _cap != _display.FrameCap)
        {
            // The pacer holds the rate, and the window's loop turns the screen's vsync on or off with it.
            _vsync = _display.VSync;
            _cap = _display.FrameCap;
            _pacing.Set(_cap, _display.VSync);
        }
        if (_shadows != _display.Shadows)
        {
            _shadows = _display.Shadows;
            bool made = _display.Shadows == ShadowQuality.Off || _scene.ResizeShadowMap(_display.Shadows == ShadowQuality.Low ? LowShadowMap : HighShadowMap);
            _scene.ShadowsEnabled = _display.Shadows != ShadowQuality.Off && made;
        }
    }

    private static bool IsBorderless() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static WindowBounds? CurrentWindowed()
    {
        if (IsBorderless() || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return null;
        Vector2 p = Raylib.GetWindowPosition();
        return new WindowBounds(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new MonitorArea((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    private static string Describe(WindowBounds b) => $"{b.Width}x{b.Height}" + (b.X is int x && b.Y is int y ? $" at {x},{y}" : "");
}
