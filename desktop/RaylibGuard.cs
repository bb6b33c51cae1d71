using System.Runtime.InteropServices;

namespace Keepfall.Desktop;

/// <summary>
/// The one place that knows whether raylib may be called now. The native library ends the whole
/// process (no exception) when it is called without a display, before its window exists, after the
/// window closed, or from a thread other than the window's. Every device of the desktop asks here first.
/// </summary>
public static class RaylibGuard
{
    private static int _windowThread = -1;

    /// <summary>Whether the window is open (between a successful open and its close).</summary>
    public static bool WindowOpen { get; private set; }

    /// <summary>True on the window's thread while the window is open: raylib may be called.</summary>
    public static bool CanCall => WindowOpen && Environment.CurrentManagedThreadId == _windowThread;

    internal static void Opened()
    {
        _windowThread = Environment.CurrentManagedThreadId;
        WindowOpen = true;
    }

    internal static void Closed()
    {
        WindowOpen = false;
        _windowThread = -1;
    }

    /// <summary>
    /// Whether a window can be opened on this machine: on Linux an X display must answer (raylib's
    /// windowing speaks X11 only); elsewhere a desktop is assumed. <paramref name="why"/> says what is missing.
    /// </summary>
    public static bool DisplayAvailable(out string why)
    {
        using var probe = HoldDisplay(out why);
        return probe != null;
    }

    /// <summary>
    /// Connects to the X display and keeps the connection until disposed, or returns null with the
    /// reason. The window is opened while this connection is held: an X server resets when its last
    /// client leaves and refuses connections meanwhile, and a window library that cannot connect ends
    /// the process. A server in the middle of such a reset gets a few short retries.
    /// </summary>
    public static IDisposable? HoldDisplay(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            why = "no display (DISPLAY is not set)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            why = "no display (the X11 client library is not installed)";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            why = "no display (the X11 client library is unusable)";
            return null;
        }
        for (int attempt = 0; attempt < 6; attempt++)
        {
            IntPtr conn;
            unsafe { conn = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
            if (conn != IntPtr.Zero) return new DisplayConnection(x11, close, conn);
            Thread.Sleep(100);
        }
        NativeLibrary.Free(x11);
        why = $"no display (cannot connect to X display '{display}')";
        return null;
    }

    private sealed class DisplayConnection : IDisposable
    {
        private IntPtr _lib, _close, _conn;

        public DisplayConnection(IntPtr lib, IntPtr close, IntPtr conn)
        {
            _lib = lib;
            _close = close;
            _conn = conn;
        }

        public unsafe void Dispose()
        {
            if (_conn != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)_close)(_conn);
            if (_lib != IntPtr.Zero) NativeLibrary.Free(_lib);
            _conn = _lib = IntPtr.Zero;
        }
    }
}
