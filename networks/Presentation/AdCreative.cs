using System.Numerics;
using Keepfall.Engine;
using static Keepfall.Engine.UiShapes;

namespace Keepfall.Networks;

/// <summary>The shape drawn on an advertisement's picture.</summary>
public enum EmblemShape
{
    Drop,
    Wave,
    Ring,
    Sun,
    Bubbles,
    Leaf,
    Mountain,
    Cloud,
    Kite,
    Bolt,
}

/// <summary>
/// An advertisement for a made-up product: its name, lines of copy, colours and the shape of its
/// picture. The networks pick one for every ad they fill.
/// </summary>
public sealed record AdCreative(
    string Product,
    string Tagline,
    string Details,
    string CallToAction,
    Color Primary,
    Color Secondary,
    Color Accent,
    EmblemShape Shape)
{
    /// <summary>The products the stand-in networks advertise.</summary>
    public static IReadOnlyList<AdCreative> Catalogue { get; } = new[]
    {
        new AdCreative("Brightbrew", "Coffee that wakes up before you do.", "Roasted this week. Free delivery on your first bag.", "Order now",
            Color.FromHex("#4a2c1d"), Color.FromHex("#c98b4f"), Color.FromHex("#ffd08a"), EmblemShape.Drop),
        new AdCreative("Puffin Mobile", "Unlimited data. Zero fuss.", "Keep your number, switch in two minutes.", "Switch today",
            Color.FromHex("#0b4f5c"), Color.FromHex("#2bb3b1"), Color.FromHex("#ffe066"), EmblemShape.Wave),
        new AdCreative("Tidewater Bikes", "Ride further on a single charge.", "120 km of range. Folds flat in ten seconds.", "Book a test ride",
            Color.FromHex("#13294b"), Color.FromHex("#3f7cc4"), Color.FromHex("#b5f25a"), EmblemShape.Ring),
        new AdCreative("Lumen Desk", "The lamp that follows your day.", "Warm mornings, bright afternoons, calm evenings.", "Learn more",
            Color.FromHex("#23252b"), Color.FromHex("#5b5f6b"), Color.FromHex("#ffb340"), EmblemShape.Sun),
        new AdCreative("Marble Mania", "Over 500 puzzle levels. Free to play!", "Rated 4.6 by 80,000 players.", "Play free",
            Color.FromHex("#3b1a5a"), Color.FromHex("#9b4dca"), Color.FromHex("#ff7ac6"), EmblemShape.Bubbles),
        new AdCreative("Fernleaf Tea", "Grown slowly. Brewed quickly.", "Twelve single-estate teas in one tasting box.", "Shop the range",
            Color.FromHex("#1f3d2b"), Color.FromHex("#4f9a5e"), Color.FromHex("#e9f5c9"), EmblemShape.Leaf),
        new AdCreative("Summit Outdoor", "Gear for the long way up.", "Jackets, packs and boots tested on real peaks.", "See the collection",
            Color.FromHex("#2b3440"), Color.FromHex("#6d7f93"), Color.FromHex("#ff8a3d"), EmblemShape.Mountain),
        new AdCreative("Cloudnest", "Sleep like you mean it.", "Try the pillow for 100 nights, on us.", "Try 100 nights",
            Color.FromHex("#3a3566"), Color.FromHex("#8c86d9"), Color.FromHex("#f4f1ff"), EmblemShape.Cloud),
        new AdCreative("Kitewing Travel", "Weekend escapes, sorted.", "City breaks and sea views from 49 a night.", "Find a trip",
            Color.FromHex("#0d3b66"), Color.FromHex("#3aa0d8"), Color.FromHex("#ff6b5e"), EmblemShape.Kite),
        new AdCreative("Fizzlepop", "Now with even more fizz.", "Six fruity flavours. No added sugar.", "Find a store",
            Color.FromHex("#7a0f1c"), Color.FromHex("#e23b4a"), Color.FromHex("#fff3b0"), EmblemShape.Bolt),
    };

    public static AdCreative Pick(GameRandom random) => Catalogue[random.Range(0, Catalogue.Count)];
}

/// <summary>Paints the pictures of advertisements into textures (no image files: every pixel is computed).</summary>
public static class AdArt
{
    private static readonly Dictionary<string, Task<Texture>> Painted = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// Starts painting the pictures of the whole catalogue on a worker thread, so that no frame waits
    /// for one when an ad opens. Each picture is painted once per run and shared; nothing touches a
    /// texture until its painting has finished.
    /// </summary>
    public static void PaintCatalogueAhead()
    {
        foreach (var c in AdCreative.Catalogue) PictureTask(c);
    }

    /// <summary>The picture of a creative, waiting for its painting if it is still under way.</summary>
    public static Texture PictureOf(AdCreative c) => PictureTask(c).GetAwaiter().GetResult();

    private static Task<Texture> PictureTask(AdCreative c)
    {
        lock (Gate)
        {
            if (!Painted.TryGetValue(c.Product, out var task))
                Painted[c.Product] = task = Task.Run(() => Emblem(c));
            return task;
        }
    }

    /// <summary>
    /// A square picture of the creative: its emblem, with a soft shadow and a rim, on a glow in its
    /// colours that fades out toward the edges (so the picture sits on any background without a seam).
    /// </summary>
    public static Texture Emblem(AdCreative c, int size = 192)
    {
        var t = new Texture($"ad-{c.Product}", size, size) { Repeat = false, Mipmaps = false };
        float inv = 1f / size;
        float px = 1.5f * inv * 2;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Centred coordinates, -1..1, y up.
                var p = new Vector2((x + 0.5f) * inv * 2 - 1, 1 - (y + 0.5f) * inv * 2);
                float r = p.Length();
                float glow = Math.Clamp(1.1f - r, 0, 1);
                var col = Color.Lerp(c.Secondary, Color.Lerp(c.Secondary, Color.White, 0.35f), glow * glow);
                float alpha = Math.Clamp((1.02f - r) / 0.45f, 0, 1);
                alpha *= alpha;
                // The emblem's shadow, cast down and to the right.
                float shadow = Coverage(ShapeDistance(c.Shape, p + new Vector2(-0.04f, 0.05f)), 0.07f) * 0.45f;
                col = Color.Lerp(col, Color.Black, shadow);
                alpha = MathF.Max(alpha, shadow);
                float d = ShapeDistance(c.Shape, p);
                float cover = Coverage(d, px);
                // A lighter rim just inside the emblem's edge.
                float rim = Coverage(MathF.Abs(d + 0.02f) - 0.012f, px) * 0.5f;
                var fg = Color.Lerp(c.Accent, Color.White, rim);
                col = Color.Lerp(col, fg, cover);
                alpha = MathF.Max(alpha, cover);
                t.SetPixel(x, y, col with { A = alpha });
            }
        }
        t.MarkChanged();
        return t;
    }

    private static float Coverage(float distance, float soft) => Math.Clamp(0.5f - distance / MathF.Max(soft, 1e-4f), 0, 1);

    /// <summary>Signed distance of a point to the emblem (negative inside), in -1..1 picture units.</summary>
    private static float ShapeDistance(EmblemShape s, Vector2 p)
    {
        switch (s)
        {
            case EmblemShape.Drop:
            {
                float body = Circle(p, new Vector2(0, -0.18f), 0.42f);
                float tip = Triangle(p, new Vector2(0, 0.62f), new Vector2(0.36f, -0.02f), new Vector2(-0.36f, -0.02f));
                return MathF.Min(body, tip);
            }
            case EmblemShape.Wave:
            {
                float d = float.MaxValue;
                for (int i = -1; i <= 1; i++)
                {
                    float y = p.Y - i * 0.3f - 0.12f * MathF.Sin(p.X * 5.5f + i);
                    float band = MathF.Abs(y) - 0.07f;
                    d = MathF.Min(d, MathF.Max(band, MathF.Abs(p.X) - 0.62f));
                }
                return d;
            }
            case EmblemShape.Ring:
                return MathF.Min(MathF.Abs(Circle(p, new Vector2(-0.28f, -0.1f), 0.26f)) - 0.06f,
                    MathF.Min(MathF.Abs(Circle(p, new Vector2(0.32f, -0.1f), 0.26f)) - 0.06f,
                        Segment(p, new Vector2(-0.28f, -0.1f), new Vector2(0.05f, 0.32f), 0.05f)));
            case EmblemShape.Sun:
            {
                float d = Circle(p, Vector2.Zero, 0.3f);
                float a = MathF.Atan2(p.Y, p.X);
                float rays = p.Length() - (0.5f + 0.08f * MathF.Cos(a * 10));
                return MathF.Min(d, MathF.Max(rays, 0.4f - p.Length()));
            }
            case EmblemShape.Bubbles:
                return MathF.Min(Circle(p, new Vector2(-0.22f, -0.12f), 0.3f),
                    MathF.Min(Circle(p, new Vector2(0.3f, 0.05f), 0.22f), Circle(p, new Vector2(0.05f, 0.42f), 0.14f)));
            case EmblemShape.Leaf:
            {
                float a = Circle(p, new Vector2(-0.3f, -0.05f), 0.55f);
                float b = Circle(p, new Vector2(0.3f, 0.05f), 0.55f);
                float leaf = MathF.Max(a, b);
                float vein = Segment(p, new Vector2(-0.34f, -0.4f), new Vector2(0.34f, 0.4f), 0.025f);
                return MathF.Max(leaf, -vein);
            }
            case EmblemShape.Mountain:
                return MathF.Min(Triangle(p, new Vector2(-0.7f, -0.45f), new Vector2(0.15f, -0.45f), new Vector2(-0.25f, 0.35f)),
                    Triangle(p, new Vector2(-0.2f, -0.45f), new Vector2(0.72f, -0.45f), new Vector2(0.25f, 0.55f)));
            case EmblemShape.Cloud:
                return MathF.Min(MathF.Min(Circle(p, new Vector2(-0.3f, -0.08f), 0.25f), Circle(p, new Vector2(0.05f, 0.1f), 0.33f)),
                    MathF.Min(Circle(p, new Vector2(0.38f, -0.08f), 0.22f), Box(p, new Vector2(0.04f, -0.2f), new Vector2(0.36f, 0.13f))));
            case EmblemShape.Kite:
            {
                float kite = MathF.Min(Triangle(p, new Vector2(0, 0.62f), new Vector2(-0.38f, 0.05f), new Vector2(0.38f, 0.05f)),
                    Triangle(p, new Vector2(-0.38f, 0.05f), new Vector2(0, -0.45f), new Vector2(0.38f, 0.05f)));
                float tail = Segment(p, new Vector2(0, -0.45f), new Vector2(0.25f, -0.75f), 0.025f);
                return MathF.Min(kite, tail);
            }
            default:
                return MathF.Min(Triangle(p, new Vector2(0.12f, 0.65f), new Vector2(-0.35f, -0.05f), new Vector2(0.05f, -0.05f)),
                    Triangle(p, new Vector2(-0.05f, 0.05f), new Vector2(0.35f, 0.05f), new Vector2(-0.12f, -0.65f)));
        }
    }
}
