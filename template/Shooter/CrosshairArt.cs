using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// The crosshairs and the scope overlay, painted by code: white marks with a dark outline so they
/// read on sky and stone alike, in a valid look (where a shot goes) and an invalid look (a red ring
/// with a bar: the aim is blocked).
/// </summary>
public static class CrosshairArt
{
    public const int Size = 64;

    /// <summary>Pistol: four short ticks round a gap, and a centre dot.</summary>
    public static Texture Cross() => Paint("Crosshair.Cross", Size, (x, y) =>
    {
        float d = 0f;
        d = MathF.Max(d, Segment(x, y, new(32, 10), new(32, 24), 1.6f));
        d = MathF.Max(d, Segment(x, y, new(32, 40), new(32, 54), 1.6f));
        d = MathF.Max(d, Segment(x, y, new(10, 32), new(24, 32), 1.6f));
        d = MathF.Max(d, Segment(x, y, new(40, 32), new(54, 32), 1.6f));
        d = MathF.Max(d, Disc(x, y, new(32, 32), 2.0f));
        return d;
    });

    /// <summary>Rifle: a fine dot inside a thin ring with ticks at the four points.</summary>
    public static Texture Ring() => Paint("Crosshair.Ring", Size, (x, y) =>
    {
        float d = Circle(x, y, new(32, 32), 15f, 1.2f);
        d = MathF.Max(d, Disc(x, y, new(32, 32), 1.7f));
        d = MathF.Max(d, Segment(x, y, new(32, 4), new(32, 13), 1.2f));
        d = MathF.Max(d, Segment(x, y, new(32, 51), new(32, 60), 1.2f));
        d = MathF.Max(d, Segment(x, y, new(4, 32), new(13, 32), 1.2f));
        d = MathF.Max(d, Segment(x, y, new(51, 32), new(60, 32), 1.2f));
        return d;
    });

    /// <summary>Shotgun: a wide broken circle showing the spread, and a dot.</summary>
    public static Texture Spread() => Paint("Crosshair.Spread", Size, (x, y) =>
    {
        var c = new Vector2(32, 32);
        var p = new Vector2(x, y) - c;
        float angle = MathF.Atan2(p.Y, p.X) * MathX.Rad2Deg;
        // Four arcs with gaps at the diagonals.
        float a = ((angle % 90f) + 90f) % 90f;
        float arc = a > 18f && a < 72f ? 0f : 1f;
        float d = Circle(x, y, c, 24f, 1.6f) * arc;
        d = MathF.Max(d, Disc(x, y, c, 2.2f));
        return d;
    });

    /// <summary>The invalid look: a ring with a bar across it.</summary>
    public static Texture Blocked() => Paint("Crosshair.Blocked", Size, (x, y) =>
    {
        float d = Circle(x, y, new(32, 32), 13f, 1.8f);
        d = MathF.Max(d, Segment(x, y, new(23, 41), new(41, 23), 1.8f));
        return d;
    });

    /// <summary>
    /// The scope's overlay, 16:9: black outside a round field, a thin reticle with a gap at its
    /// centre and small marks below it, and a soft dark rim inside the glass.
    /// </summary>
    public static Texture ScopeOverlay(int width = 1024, int height = 576)
    {
        var t = new Texture("ScopeOverlay", width, height) { Mipmaps = false, Repeat = false };
        var c = new Vector2(width * 0.5f, height * 0.5f);
        float r = height * 0.46f;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float dist = Vector2.Distance(p, c);
            float outside = Math.Clamp((dist - r) / 1.5f + 0.5f, 0f, 1f);
            // The glass darkens toward its rim.
            float rim = Math.Clamp((dist - r * 0.78f) / (r * 0.22f), 0f, 1f);
            float shade = MathF.Max(outside, rim * rim * 0.55f);
            float line = 0f;
            float dx = MathF.Abs(p.X - c.X), dy = MathF.Abs(p.Y - c.Y);
            if (dist < r)
            {
                // Thick posts from the edge, thin lines near the centre, a gap in the middle.
                float thick = dist > r * 0.55f ? 3.2f : 0.9f;
                if (dx < thick && dy > 6f) line = 1f;
                if (dy < thick && dx > 6f) line = 1f;
                for (int k = 1; k <= 4; k++)
                    if (MathF.Abs(p.Y - (c.Y + k * r * 0.09f)) < 1.2f && dx < 7f - k) line = 1f;
            }
            float a = MathF.Max(shade, line * 0.92f);
            t.SetPixel(x, y, new Color(0.02f, 0.02f, 0.02f, a));
        }
        return t;
    }

    private static Texture Paint(string name, int size, Func<float, float, float> coverage)
    {
        var t = new Texture(name, size, size) { Mipmaps = false, Repeat = false };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            float mark = Math.Clamp(coverage(px, py), 0f, 1f);
            // The outline: the mark grown by a pixel and a half, drawn dark beneath it.
            float outline = 0f;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                outline = MathF.Max(outline, coverage(px + MathF.Cos(a) * 1.5f, py + MathF.Sin(a) * 1.5f));
            }
            outline = Math.Clamp(outline, 0f, 1f);
            float alpha = MathF.Max(mark, outline * 0.6f);
            float white = alpha > 0f ? mark / alpha : 0f;
            t.SetPixel(x, y, new Color(white, white, white, alpha));
        }
        return t;
    }

    private static float Edge(float distance, float halfWidth) => Math.Clamp(halfWidth - distance + 0.5f, 0f, 1f);

    private static float Disc(float x, float y, Vector2 c, float r) => Edge(Vector2.Distance(new(x, y), c), r);

    private static float Circle(float x, float y, Vector2 c, float r, float halfWidth) => Edge(MathF.Abs(Vector2.Distance(new(x, y), c) - r), halfWidth);

    private static float Segment(float x, float y, Vector2 a, Vector2 b, float halfWidth)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Edge(Vector2.Distance(p, a + ab * t), halfWidth);
    }
}
