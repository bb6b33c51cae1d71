using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The sun's view for the shadow map: an orthographic box along the sun's direction, square across it,
/// placed ahead of the camera. <see cref="ViewProjection"/> takes world points to clip space;
/// <see cref="ToTexture"/> takes them straight to the map's texture coordinates and depth (0..1).
/// </summary>
public readonly record struct ShadowWindow(Matrix4x4 View, Matrix4x4 Projection, Vector3 Centre, float Radius, Vector3 SunDirection)
{
    /// <summary>World to the sun's clip space (−1..1 inside the window).</summary>
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>World to the shadow map's (u, v, depth), each 0..1 inside the window.</summary>
    public Matrix4x4 ToTexture => View * Projection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
}

/// <summary>
/// Where the sun's shadow map looks and which casters it needs. Pure math, shared by the renderer and
/// its tests: the window steps rather than glides after the camera, so still geometry drawn into it once
/// stays valid while the camera moves within a step; casters whose shadow cannot reach the visible
/// part of the shadowed area are left out.
/// </summary>
public static class ShadowPlanning
{
    /// <summary>Steps the window moves in, as a fraction of its width: small enough that its faded edge stays far off.</summary>
    public const float StepFraction = 1f / 16f;

    /// <summary>Metres the window reaches toward the sun past its centre (tall things beyond it still cast into it).</summary>
    public const float TowardSun = 80f;

    /// <summary>Metres the window reaches away from the sun past its centre.</summary>
    public const float AwayFromSun = 30f;

    /// <summary>
    /// The window for a camera at <paramref name="cameraPosition"/> looking along <paramref name="cameraForward"/>:
    /// <paramref name="reach"/> metres of shadows ahead (the square is 1.2 × reach wide, its centre 0.4 × reach
    /// ahead along the ground), moved in whole steps of <see cref="StepFraction"/> of its width that are whole
    /// texels of a map of <paramref name="mapSize"/> texels, so shadow edges keep still while the camera moves.
    /// </summary>
    public static ShadowWindow Fit(Vector3 sunDirection, Vector3 cameraPosition, Vector3 cameraForward, float reach, int mapSize)
    {
        var dir = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : new Vector3(0, -1, 0);
        reach = float.IsFinite(reach) ? MathF.Max(5f, reach) : 45f;
        mapSize = Math.Max(16, mapSize);
        float radius = reach * 0.6f;
        var flat = cameraForward with { Y = 0 };
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var focus = cameraPosition + flat * (reach * 0.4f);
        var view = RenderMath.LookView(Vector3.Zero, dir, RenderMath.Up);
        var c = Vector3.Transform(focus, view);
        float texel = 2f * radius / mapSize;
        float step = texel * MathF.Max(1f, MathF.Round(2f * radius * StepFraction / texel));
        float cx = MathF.Round(c.X / step) * step, cy = MathF.Round(c.Y / step) * step, cz = MathF.Round(c.Z / step) * step;
        float depth = -cz;
        var proj = RenderMath.Orthographic(cx - radius, cx + radius, cy - radius, cy + radius, depth - radius - TowardSun, depth + radius + AwayFromSun);
        Matrix4x4.Invert(view, out var toWorld);
        var centre = Vector3.Transform(new Vector3(cx, cy, cz), toWorld);
        return new ShadowWindow(view, proj, centre, radius, dir);
    }

    /// <summary>
    /// The box a caster and its shadow can fill: <paramref name="caster"/> swept along the sun's
    /// <paramref name="sunDirection"/> until it is below <paramref name="groundY"/> (the lowest ground
    /// there is), at most <paramref name="maxLength"/> metres.
    /// </summary>
    public static Bounds ShadowVolume(Bounds caster, Vector3 sunDirection, float groundY, float maxLength)
    {
        if (caster.IsEmpty) return caster;
        var dir = sunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(sunDirection) : new Vector3(0, -1, 0);
        float height = MathF.Max(0f, caster.Max.Y - groundY);
        // A low sun throws long shadows; a sun at or above the horizon line reaches only as far as allowed.
        float length = dir.Y < -1e-3f ? MathF.Min(maxLength, height / -dir.Y) : maxLength;
        return caster.Encapsulate(new Bounds(caster.Min + dir * length, caster.Max + dir * length));
    }

    /// <summary>Whether a caster's shadow can show in the view whose frustum planes (inward) are given.</summary>
    public static bool CanShadowView(Bounds caster, Vector3 sunDirection, float groundY, float maxLength, ReadOnlySpan<Vector4> viewPlanes) =>
        RenderMath.Intersects(viewPlanes, ShadowVolume(caster, sunDirection, groundY, maxLength));

    /// <summary>
    /// The texels of a map of <paramref name="mapSize"/> × <paramref name="mapSize"/> (rows from the bottom, as the
    /// graphics card stores them) that a caster inside <paramref name="caster"/> can draw into through the
    /// sun's <paramref name="viewProjection"/>, grown by <paramref name="margin"/> texels and cut to the map;
    /// an empty rectangle (zero width) when it misses the map.
    /// </summary>
    public static (int X, int Y, int Width, int Height) TexelRect(Bounds caster, in Matrix4x4 viewProjection, int mapSize, int margin = 1)
    {
        if (caster.IsEmpty || mapSize <= 0) return default;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? caster.Min.X : caster.Max.X, (i & 2) == 0 ? caster.Min.Y : caster.Max.Y, (i & 4) == 0 ? caster.Min.Z : caster.Max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            float w = MathF.Abs(clip.W) > 1e-8f ? clip.W : 1f;
            float x = (clip.X / w * 0.5f + 0.5f) * mapSize, y = (clip.Y / w * 0.5f + 0.5f) * mapSize;
            minX = MathF.Min(minX, x);
            minY = MathF.Min(minY, y);
            maxX = MathF.Max(maxX, x);
            maxY = MathF.Max(maxY, y);
        }
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY)) return (0, 0, mapSize, mapSize);
        int x0 = (int)Math.Clamp(MathF.Floor(minX) - margin, 0f, mapSize), y0 = (int)Math.Clamp(MathF.Floor(minY) - margin, 0f, mapSize);
        int x1 = (int)Math.Clamp(MathF.Ceiling(maxX) + margin, 0f, mapSize), y1 = (int)Math.Clamp(MathF.Ceiling(maxY) + margin, 0f, mapSize);
        return x1 > x0 && y1 > y0 ? (x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>
    /// Picks the lamps that reach a box: from <paramref name="lamps"/> (position and range, nearest to the
    /// camera first), the indices of up to <paramref name="chosen"/>.Length whose sphere touches
    /// <paramref name="box"/>, in the order given. Returns how many were chosen.
    /// </summary>
    public static int LampsReaching(Bounds box, ReadOnlySpan<Vector4> lamps, Span<int> chosen)
    {
        int n = 0;
        if (box.IsEmpty) return 0;
        for (int i = 0; i < lamps.Length && n < chosen.Length; i++)
        {
            var p = new Vector3(lamps[i].X, lamps[i].Y, lamps[i].Z);
            float r = lamps[i].W;
            if (Vector3.DistanceSquared(p, Vector3.Clamp(p, box.Min, box.Max)) <= r * r) chosen[n++] = i;
        }
        return n;
    }

    /// <summary>
    /// The triangles each frame draws of a shadow map spread over <paramref name="frames"/> frames: the
    /// casters' triangles shared evenly (a frame takes whole casters, at least one).
    /// </summary>
    public static long ShareBudget(ReadOnlySpan<int> triangles, int frames)
    {
        long total = 0;
        foreach (int t in triangles) total += Math.Max(0, t);
        return total / Math.Max(1, frames) + 1;
    }

    /// <summary>
    /// Where a frame's share of a spread drawing ends: from caster <paramref name="from"/>, whole casters
    /// until <paramref name="budget"/> triangles are spent, at least one. With <see cref="ShareBudget"/>
    /// every caster is drawn once, in at most the frames it was shared over.
    /// </summary>
    public static int ShareEnd(ReadOnlySpan<int> triangles, int from, long budget)
    {
        int to = Math.Max(0, from);
        long spent = 0;
        while (to < triangles.Length && (to == from || spent < budget)) spent += Math.Max(0, triangles[to++]);
        return to;
    }
}
