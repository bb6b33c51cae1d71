using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game.Content;

/// <summary>
/// The game's icon, painted by code: a castle at dusk on a rounded tile with a gold rim, in the
/// colours of the main menu's backdrop (night sky warming to the horizon, a pale moon, the castle
/// black against it with its gate and windows lit). The same picture is the window's icon and, through
/// the release tool, the icon files of every desktop. Small sizes leave out what would only blur
/// (stars below 48 pixels, the pennant below 64, windows below 32) and keep the rim at least a pixel wide.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes desktops ask for, in pixels (square).</summary>
    public static readonly IReadOnlyList<int> Sizes = new[] { 16, 32, 48, 64, 128, 256, 512 };

    /// <summary>The sizes handed to the window (the desktop picks the one it shows in title bars and task switchers).</summary>
    public static readonly IReadOnlyList<int> WindowSizes = new[] { 16, 32, 48, 64 };

    private static readonly Vector3 SkyTop = Rgb("#0B1230");
    private static readonly Vector3 SkyMid = Rgb("#2A2A5C");
    private static readonly Vector3 SkyLow = Rgb("#C2653A");
    private static readonly Vector3 HorizonGlow = Rgb("#F2A65A");
    private static readonly Vector3 Moon = Rgb("#FFF1CF");
    private static readonly Vector3 Castle = Rgb("#0E0F1E");
    private static readonly Vector3 CastleHigh = Rgb("#1C1B33");
    private static readonly Vector3 Hill = Rgb("#14142A");
    private static readonly Vector3 FarHills = Rgb("#2B2748");
    private static readonly Vector3 Lit = Rgb("#FFC56A");
    private static readonly Vector3 LitDeep = Rgb("#E8893A");
    private static readonly Vector3 Pennant = Rgb("#B23A2C");
    private static readonly Vector3 Rim = Rgb("#E3AE4E");
    private static readonly Vector3 RimDark = Rgb("#9A6A22");

    // The tile: a rounded square a little inside the picture (room for the desktop's own shading).
    private const float Inset = 0.035f;
    private const float Corner = 0.19f;

    private static readonly float[] TowerCentres = { 0.245f, 0.755f };

    // Stars of the larger sizes: centre and radius, in the picture's 0..1 units (y down).
    private static readonly (float X, float Y, float R)[] Stars =
    {
        (0.20f, 0.17f, 0.010f), (0.33f, 0.11f, 0.007f), (0.44f, 0.21f, 0.006f), (0.88f, 0.12f, 0.008f),
        (0.14f, 0.32f, 0.006f), (0.88f, 0.40f, 0.007f), (0.52f, 0.31f, 0.005f), (0.27f, 0.27f, 0.005f),
    };

    /// <summary>Paints the icon at <paramref name="size"/> × <paramref name="size"/> pixels (straight alpha, transparent outside the tile).</summary>
    public static Texture Paint(int size)
    {
        if (size < 8 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), $"an icon is 8 to 4096 pixels, not {size}");
        var texture = new Texture($"keepfall icon {size}", size, size) { Repeat = false, Mipmaps = false, Filter = TextureFilter.Bilinear };
        // Small pictures get more samples a pixel: each of their pixels carries more of the drawing.
        int n = size <= 64 ? 8 : size <= 256 ? 5 : 3;
        float pixel = 1f / size;
        var rgba = texture.Rgba;
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                Vector3 colour = Vector3.Zero;
                float cover = 0f;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float u = (x + (sx + 0.5f) / n) * pixel, v = (y + (sy + 0.5f) / n) * pixel;
                        if (Sample(u, v, size, out var c)) { colour += c; cover += 1f; }
                    }
                int i = (y * size + x) * 4;
                if (cover == 0f) continue; // stays transparent black
                colour /= cover; // straight alpha: the colour of the covered part
                rgba[i] = ToByte(colour.X);
                rgba[i + 1] = ToByte(colour.Y);
                rgba[i + 2] = ToByte(colour.Z);
                rgba[i + 3] = ToByte(cover / (n * n));
            }
        });
        return texture;
    }

    /// <summary>The colour at (u, v) of the picture (0..1, y down), or false outside the tile.</summary>
    private static bool Sample(float u, float v, int size, out Vector3 c)
    {
        var p = new Vector2(u, v);
        float edge = RoundedSquare(p);
        c = default;
        if (edge > 0f) return false;
        float px = 1f / size;

        // Sky: night at the top, purple in the middle, warm over the horizon, with a glow behind the castle.
        float t = (v - Inset) / (1f - 2f * Inset);
        c = t < 0.4f ? Vector3.Lerp(SkyTop, SkyMid, Smooth(0.05f, 0.4f, t)) : Vector3.Lerp(SkyMid, SkyLow, Smooth(0.4f, 0.75f, t));
        float glow = MathF.Exp(-MathF.Pow((u - 0.5f) * 2.4f, 2f) - MathF.Pow((v - 0.82f) * 5f, 2f));
        c = Vector3.Lerp(c, HorizonGlow, glow * 0.6f);

        if (size >= 48)
            foreach (var (sx, sy, r) in Stars)
                if (Vector2.Distance(p, new Vector2(sx, sy)) < MathF.Max(r, 0.6f * px)) c = Vector3.Lerp(c, Vector3.One, 0.85f);

        // The moon with a faint halo, upper right.
        float moon = Vector2.Distance(p, new Vector2(0.75f, 0.25f));
        c = Vector3.Lerp(c, Moon, 0.16f * (1f - Smooth(0.09f, 0.2f, moon)));
        if (moon < 0.085f) c = Moon;

        // Far hills behind the castle.
        float hills = 0.80f - 0.035f * MathF.Sin(u * 5.5f + 0.6f);
        if (v > hills) c = Vector3.Lerp(FarHills, c, 0.25f);

        // The castle: a tall keep with a pointed roof between two crenellated towers, on a curtain wall.
        if (InCastle(u, v, px))
        {
            c = Vector3.Lerp(Castle, CastleHigh, (1f - Smooth(0.2f, 0.75f, v)) * 0.7f);
            if (InGate(u, v) || (size >= 32 && InWindow(u, v, px))) c = Vector3.Lerp(Lit, LitDeep, Smooth(0.45f, 0.95f, v));
        }
        // A red pennant over the keep, where it is more than a speck.
        if (size >= 64)
        {
            if (MathF.Abs(u - 0.5f) < MathF.Max(0.004f, 0.5f * px) && v > 0.105f && v < 0.2f) c = Castle;
            float along = (u - 0.5f) / 0.085f;
            if (along > 0f && along < 1f && MathF.Abs(v - (0.12f + 0.012f * along)) < 0.022f * (1f - along)) c = Pennant;
        }

        // The ground in front, darker toward the bottom, with the gate's light on the road.
        float ground = 0.905f + 0.02f * MathF.Cos((u - 0.5f) * 4f);
        if (v > ground) c = InGateRoad(u, v) ? Vector3.Lerp(LitDeep, Hill, Smooth(ground, 0.97f, v)) : Vector3.Lerp(Hill, Castle, Smooth(ground, 1f, v));

        // Gold rim, at least a pixel wide, shaded darker along its lower half.
        float rim = MathF.Max(0.026f, 1.1f * px);
        if (edge > -rim) c = Vector3.Lerp(Rim, RimDark, Smooth(0.3f, 1f, v) * 0.6f);
        return true;
    }

    private static bool InCastle(float u, float v, float px)
    {
        // Curtain wall with merlons.
        if (u > 0.12f && u < 0.88f && v > 0.70f) return true;
        if (u > 0.12f && u < 0.88f && v > 0.66f && Merlon(u - 0.12f, 0.76f / 9.55f)) return true; // nine gaps: a tooth at each end
        // Side towers with merlons.
        foreach (float cx in TowerCentres)
        {
            float half = 0.085f;
            if (MathF.Abs(u - cx) < half && v > 0.47f) return true;
            if (MathF.Abs(u - cx) < half && v > 0.42f && Merlon(u - (cx - half), 2f * half / 3f)) return true;
        }
        // The keep and its roof.
        if (MathF.Abs(u - 0.5f) < 0.095f && v > 0.38f) return true;
        float roofHalf = 0.125f * (v - 0.19f) / (0.39f - 0.19f);
        if (v > 0.19f && v <= 0.39f && MathF.Abs(u - 0.5f) < MathF.Max(roofHalf, 0.5f * px)) return true;
        return false;
    }

    /// <summary>True on the raised teeth of a crenellation that repeats every <paramref name="period"/> from its start.</summary>
    private static bool Merlon(float along, float period)
    {
        float phase = along / period - MathF.Floor(along / period);
        return phase < 0.55f;
    }

    private static bool InGate(float u, float v)
    {
        const float half = 0.062f, spring = 0.80f;
        if (MathF.Abs(u - 0.5f) < half && v > spring) return true;
        return Vector2.Distance(new Vector2(u, v), new Vector2(0.5f, spring)) < half;
    }

    // The light of the gate falls on the road before it, widening toward the viewer.
    private static bool InGateRoad(float u, float v) => MathF.Abs(u - 0.5f) < 0.062f + (v - 0.9f) * 0.8f;

    private static bool InWindow(float u, float v, float px)
    {
        float w = MathF.Max(0.016f, 0.7f * px);
        if (MathF.Abs(u - 0.5f) < w && v > 0.47f && v < 0.56f) return true;          // keep
        foreach (float cx in TowerCentres)
            if (MathF.Abs(u - cx) < w && v > 0.52f && v < 0.59f) return true;          // towers
        return false;
    }

    /// <summary>Signed distance to the tile's edge: negative inside.</summary>
    private static float RoundedSquare(Vector2 p)
    {
        float half = 0.5f - Inset - Corner;
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(half);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - Corner;
    }

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static Vector3 Rgb(string hex)
    {
        var c = Color.FromHex(hex);
        return new Vector3(c.R, c.G, c.B);
    }
}
