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
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            why = "no display (DISPLAY is not set)";
            return false;
        }
        // Ask the X library to connect: a DISPLAY naming a server that is gone would otherwise end the
        // process inside the window library.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            why = "no display (the X11 client library is not installed)";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                why = "no display (the X11 client library is unusable)";
                return false;
            }
            IntPtr conn;
            unsafe
            {
                conn = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
                if (conn != IntPtr.Zero) ((delegate* unmanaged<IntPtr, int>)close)(conn);
            }
            if (conn == IntPtr.Zero)
            {
                why = $"no display (cannot connect to X display '{display}')";
                return false;
            }
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
