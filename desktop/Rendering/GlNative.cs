using System.Runtime.InteropServices;

namespace Keepfall.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls raylib does not pass through, taken from the system's GL library (the same one
/// the window's context runs in). Each is a no-op when the library or the function is missing.
/// </summary>
internal static unsafe class GlNative
{
    private static bool _loaded;
    private static delegate* unmanaged<void> _finish, _flush;

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (NativeLibrary.TryGetExport(gl, "glFinish", out var f)) _finish = (delegate* unmanaged<void>)f;
        if (NativeLibrary.TryGetExport(gl, "glFlush", out var g)) _flush = (delegate* unmanaged<void>)g;
    }

    /// <summary>
    /// Hands what has been drawn so far to the graphics card without waiting. In software rendering the
    /// rasteriser threads start on it at once, while this thread goes on with the rest of the frame.
    /// </summary>
    public static void Flush()
    {
        Load();
        if (_flush != null) _flush();
    }

    /// <summary>Waits until the graphics card has finished everything handed to it (for timing passes one by one).</summary>
    public static void Finish()
    {
        Load();
        if (_finish != null) _finish();
    }
}
