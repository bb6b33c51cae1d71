using System.Runtime.InteropServices;

namespace Keepfall.Desktop.Rendering;

/// <summary>
/// The few OpenGL settings raylib does not reach: the shadow map's filtered depth comparison. The
/// functions come from the same OpenGL library the window uses and act on its current context, so
/// they may only be called on the window's thread. Where the library cannot be found nothing is set.
/// </summary>
internal static unsafe class GlDirect
{
    private const int Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
    private const int CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D, Lequal = 0x0203;

    /// <summary>Makes the depth texture answer lookups with a filtered comparison; false when it could not.</summary>
    public static bool EnableDepthCompare(uint texture)
    {
        if (!RaylibGuard.CanCall || texture == 0) return false;
        if (!NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll" : "libGL.so.1", out var gl)) return false;
        if (!NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind) || !NativeLibrary.TryGetExport(gl, "glTexParameteri", out var param))
            return false;
        var bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        var texParameter = (delegate* unmanaged<int, int, int, void>)param;
        bindTexture(Texture2D, texture);
        texParameter(Texture2D, MinFilter, Linear);
        texParameter(Texture2D, MagFilter, Linear);
        texParameter(Texture2D, CompareMode, CompareRefToTexture);
        texParameter(Texture2D, CompareFunc, Lequal);
        bindTexture(Texture2D, 0);
        return true;
    }
}
