using System.Numerics;

namespace Keepfall.Desktop;

/// <summary>
/// Conversions at raylib's boundary. raylib keeps its matrices in a System.Numerics.Matrix4x4 laid out
/// as the transpose of the System.Numerics convention (translation in M14, M24, M34), so every matrix
/// the engine builds is transposed on its way in; colours go from 0..1 floats to bytes.
/// </summary>
public static class RlMath
{
    /// <summary>An engine (System.Numerics, row-vector) matrix in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);

    /// <summary>A raylib-layout matrix in the engine's (System.Numerics) convention.</summary>
    public static Matrix4x4 FromRaylib(in Matrix4x4 raylib) => Matrix4x4.Transpose(raylib);

    public static Raylib_cs.Color ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
