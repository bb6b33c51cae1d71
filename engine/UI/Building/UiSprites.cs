/*
 * Paints the interface's built-in pictures pixel by pixel from signed-distance shapes, so no image
 * files are read here. A caller asks for an icon, the coin or the disc; under one shared lock the
 * cached sprite is returned, or else painted, stored and returned. Icons and the disc go through
 * Rasterize, which calls a distance function at each pixel's centre, and Shape supplies that
 * function for each icon. The coin has its own painter because it mixes several colours. Shapes
 * live in a square from -1 to 1 with y up, while texture rows run downwards, so both painters flip
 * y.
 */
using System.Numerics;
using static Keepfall.Engine.UiShapes;

namespace Keepfall.Engine;

/// <summary>Icons the builder can put on buttons; drawn by code in white and tinted when drawn.</summary>
public enum UiIcon
{
    /// <summary>A diagonal cross: close a dialog.</summary>
    Close,

    /// <summary>Two bars: pause.</summary>
    Pause,

    /// <summary>A triangle pointing right: play, go on.</summary>
    Play,

    /// <summary>A house: back to the main menu.</summary>
    Home,

    /// <summary>A circular arrow: play the level again.</summary>
    Restart,

    /// <summary>A cog: options.</summary>
    Settings,

    /// <summary>A speaker with sound waves: sound on.</summary>
    Sound,

    /// <summary>A speaker with a cross: sound off.</summary>
    SoundOff,

    /// <summary>Two joined notes: music.</summary>
    Music,

    /// <summary>A tick: done, chosen.</summary>
    Check,

    /// <summary>A padlock: not yet open.</summary>
    Lock,

    /// <summary>A five-pointed star.</summary>
    Star,

    /// <summary>A chevron pointing left: previous, back.</summary>
    ArrowLeft,

    /// <summary>A chevron pointing right: next.</summary>
    ArrowRight,

    /// <summary>A plus: add, buy more.</summary>
    Plus,

    /// <summary>A film camera: watch an advertisement for a reward.</summary>
    Video,

    /// <summary>A wrapped present: a reward.</summary>
    Gift,

    /// <summary>A filled circle: a page marker.</summary>
    Dot,

    /// <summary>An hourglass: wait.</summary>
    Hourglass,

    /// <summary>A sword pointing up.</summary>
    Sword,

    /// <summary>A shield with a cross.</summary>
    Shield,

    /// <summary>A three-pointed crown.</summary>
    Crown,
}

/// <summary>
/// Pictures of the interface made by code: icons (white, antialiased, tinted when drawn), the coin,
/// a round knob and a soft circle. Every picture is made once per process and shared.
/// </summary>
public static class UiSprites
{
    /// <summary>
    /// Side of an icon in pixels. The shapes span 2 units, so one unit is 48 pixels here: a stroke
    /// of radius 0.13 comes out about 12.5 pixels wide.
    /// </summary>
    private const int IconSize = 96;
    /// <summary>
    /// Finished icons by kind. Read and written only while Gate is held, since a Dictionary does
    /// not allow a write alongside other access; entries are never removed, so a sprite handed out
    /// stays the shared one.
    /// </summary>
    private static readonly Dictionary<UiIcon, Sprite> Icons = new();
    /// <summary>
    /// Guards the icon cache and both lazy fields below. It is held while a picture is painted, so
    /// a second thread asking for any picture waits instead of painting a duplicate.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null until Coin is first read; touched only under Gate.
    /// </summary>
    private static Sprite? _coin;
    private static Sprite? _circle;

    /// <summary>
    /// The icon's picture, white on clear at 96×96 pixels, made on first use and shared; tint it with the
    /// image's colour. Safe from any thread.
    /// </summary>
    public static Sprite Icon(UiIcon icon)
    {
        lock (Gate)
        {
            if (Icons.TryGetValue(icon, out var s)) return s;
            var tex = Rasterize($"icon-{icon}", IconSize, p => Shape(icon, p), Color.White);
            s = new Sprite(tex);
            // Stored only once the sprite is complete, so if painting throws, nothing is cached
            // and the next request tries again.
            Icons[icon] = s;
            return s;
        }
    }

    /// <summary>A gold coin with a rim, a shine and an embossed keep tower.</summary>
    public static Sprite Coin
    {
        get
        {
            lock (Gate)
            {
                return _coin ??= new Sprite(MakeCoin());
            }
        }
    }

    /// <summary>A white disc (knobs, dots, round badges).</summary>
    public static Sprite Disc
    {
        get
        {
            lock (Gate)
            {
                // Radius 0.96 at 64 pixels is 30.7 of the 32 available, which leaves room for the
                // soft edge before the texture ends.
                return _circle ??= new Sprite(Rasterize("circle", 64, p => Circle(p, Vector2.Zero, 0.96f), Color.White));
            }
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Gives the signed distance from p to the icon's outline, in shape units and negative inside.
    /// It runs once per pixel, 9,216 times for an icon, so keep it cheap and free of side effects.
    /// Parts are joined with Union (the smaller distance) and holes made with Cut; a Cut affects
    /// only what was joined before it, so the order matters. Corners passed to Polygon must run
    /// counter-clockwise, because its outward normals depend on that.
    /// </summary>
    private static float Shape(UiIcon icon, Vector2 p)
    {
        switch (icon)
        {
            case UiIcon.Close:
                return Union(Segment(p, V(-0.55f, -0.55f), V(0.55f, 0.55f), 0.13f), Segment(p, V(-0.55f, 0.55f), V(0.55f, -0.55f), 0.13f));
            case UiIcon.Pause:
                return Union(Box(p, V(-0.3f, 0), V(0.14f, 0.6f)), Box(p, V(0.3f, 0), V(0.14f, 0.6f)));
            case UiIcon.Play:
                // Subtracting a constant from a distance moves the edge outward: 0.04 units grows
                // the triangle by about 2 pixels on each side.
                return Polygon(p, V(-0.42f, -0.65f), V(0.68f, 0f), V(-0.42f, 0.65f)) - 0.04f;
            case UiIcon.Home:
            {
                float roof = Polygon(p, V(-0.8f, 0.05f), V(0.8f, 0.05f), V(0f, 0.78f));
                float body = Box(p, V(0, -0.35f), V(0.52f, 0.42f));
                // The door reaches down to -0.78, just past the body's bottom at -0.77, so the cut
                // leaves no thin strip under it.
                float door = Box(p, V(0, -0.5f), V(0.15f, 0.28f));
                return Cut(Union(roof, body), door);
            }
            case UiIcon.Restart:
            {
                // Runs counter-clockwise from 60 degrees round to the +x axis, leaving the upper
                // right sixth of the circle open.
                float arc = Arc(p, 0.55f, 0.12f, 60f, 360f);
                float head = Polygon(p, V(0.12f, 0.5f), V(0.62f, 0.88f), V(0.6f, 0.22f));
                return Union(arc, head);
            }
            case UiIcon.Settings:
            {
                float d = Circle(p, Vector2.Zero, 0.52f);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    var dir = V(MathF.Cos(a), MathF.Sin(a));
                    // Each tooth starts at 0.45, inside the disc of radius 0.52, so no gap shows
                    // at its root; with its round end it reaches 0.84.
                    d = Union(d, Segment(p, dir * 0.45f, dir * 0.72f, 0.12f));
                }
                return Cut(d, Circle(p, Vector2.Zero, 0.22f));
            }
            case UiIcon.Sound:
            case UiIcon.SoundOff:
            {
                float body = Union(Box(p, V(-0.5f, 0), V(0.16f, 0.2f)), Polygon(p, V(-0.42f, -0.2f), V(0.02f, -0.6f), V(0.02f, 0.6f), V(-0.42f, 0.2f)));
                if (icon == UiIcon.SoundOff)
                    return Union(body, Union(Segment(p, V(0.25f, -0.25f), V(0.7f, 0.25f), 0.09f), Segment(p, V(0.25f, 0.25f), V(0.7f, -0.25f), 0.09f)));
                // A start angle above the end angle makes Arc wrap through 0, so 300 to 60 covers
                // the 120 degrees facing right. Arc is centred on the origin, so shifting p by
                // -0.05 moves the waves' centre to the speaker.
                return Union(body, Union(Arc(p - V(-0.05f, 0), 0.38f, 0.07f, 300f, 60f), Arc(p - V(-0.05f, 0), 0.66f, 0.07f, 305f, 55f)));
            }
            case UiIcon.Music:
            {
                float heads = Union(Circle(p, V(-0.42f, -0.45f), 0.2f), Circle(p, V(0.42f, -0.3f), 0.2f));
                float stems = Union(Box(p, V(-0.27f, 0.05f), V(0.06f, 0.5f)), Box(p, V(0.57f, 0.2f), V(0.06f, 0.5f)));
                // The slanted beam overlaps the tops of both stems, at 0.55 and 0.7, and so hides
                // their square ends.
                float beam = Polygon(p, V(-0.33f, 0.42f), V(0.63f, 0.58f), V(0.63f, 0.78f), V(-0.33f, 0.62f));
                return Union(heads, Union(stems, beam));
            }
            case UiIcon.Check:
                return Union(Segment(p, V(-0.55f, 0.02f), V(-0.15f, -0.4f), 0.13f), Segment(p, V(-0.15f, -0.4f), V(0.6f, 0.48f), 0.13f));
            case UiIcon.Lock:
            {
                float body = Box(p, V(0, -0.25f), V(0.5f, 0.38f)) - 0.06f;
                // The box removes the ring below y = 0.18, leaving an arch. The body's top is at
                // 0.19 after its 0.06 of growth, so the two meet without a gap.
                float shackle = Cut(Ring(p, V(0, 0.18f), 0.3f, 0.09f), Box(p, V(0, -0.2f), V(0.6f, 0.38f)));
                float hole = Union(Circle(p, V(0, -0.18f), 0.1f), Box(p, V(0, -0.33f), V(0.04f, 0.12f)));
                return Cut(Union(body, shackle), hole);
            }
            case UiIcon.Star:
            {
                // A five-pointed star as the union of three convex pieces.
                var pts = new Vector2[10];
                // Ten points counter-clockwise from the top: even ones are tips at radius 0.85,
                // odd ones are notches at 0.36. The whole star sits 0.05 lower than the origin.
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.PI / 2 + i * MathF.PI / 5;
                    float r = i % 2 == 0 ? 0.85f : 0.36f;
                    pts[i] = V(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.05f);
                }
                float core = Polygon(p, pts[1], pts[3], pts[5], pts[7], pts[9]);
                float d = core;
                // Polygon handles only convex shapes, so each tip is its own triangle on the
                // pentagon of notches. Adding 9 modulo 10 gives the previous point without going
                // negative: tip 0 uses points 9, 0 and 1.
                for (int i = 0; i < 10; i += 2)
                    d = Union(d, Polygon(p, pts[(i + 9) % 10], pts[i], pts[i + 1]));
                return d;
            }
            case UiIcon.ArrowLeft:
                return Union(Segment(p, V(0.3f, 0.6f), V(-0.3f, 0f), 0.14f), Segment(p, V(-0.3f, 0f), V(0.3f, -0.6f), 0.14f));
            case UiIcon.ArrowRight:
                return Union(Segment(p, V(-0.3f, 0.6f), V(0.3f, 0f), 0.14f), Segment(p, V(0.3f, 0f), V(-0.3f, -0.6f), 0.14f));
            case UiIcon.Plus:
                return Union(Box(p, Vector2.Zero, V(0.14f, 0.62f)), Box(p, Vector2.Zero, V(0.62f, 0.14f)));
            case UiIcon.Video:
            {
                float body = Box(p, V(-0.18f, 0), V(0.5f, 0.36f)) - 0.06f;
                float lens = Polygon(p, V(0.36f, -0.05f), V(0.8f, -0.36f), V(0.8f, 0.36f), V(0.36f, 0.05f));
                return Union(body, lens);
            }
            case UiIcon.Gift:
            {
                float box = Box(p, V(0, -0.3f), V(0.6f, 0.42f));
                float lid = Box(p, V(0, 0.2f), V(0.7f, 0.13f));
                float ribbon = Union(Box(p, V(0, -0.1f), V(0.09f, 0.62f)), Union(Ring(p, V(-0.22f, 0.48f), 0.16f, 0.06f), Ring(p, V(0.22f, 0.48f), 0.16f, 0.06f)));
                // The channel cut through box and lid is 0.14 to each side and the ribbon only
                // 0.09, so a clear gap of about 2.4 pixels sets the ribbon off in a one-colour
                // icon. The ribbon is joined after the cut, or it would be removed too.
                return Union(Cut(Union(box, lid), Box(p, V(0, -0.1f), V(0.14f, 0.9f))), ribbon);
            }
            case UiIcon.Hourglass:
            {
                float caps = Union(Box(p, V(0, 0.72f), V(0.52f, 0.08f)), Box(p, V(0, -0.72f), V(0.52f, 0.08f)));
                float glass = Union(Polygon(p, V(-0.38f, 0.62f), V(-0.05f, 0.02f), V(0.05f, 0.02f), V(0.38f, 0.62f)) ,
                    Polygon(p, V(-0.05f, -0.02f), V(-0.38f, -0.62f), V(0.38f, -0.62f), V(0.05f, -0.02f)));
                float sand = Union(Polygon(p, V(-0.2f, 0.3f), V(0.2f, 0.3f), V(0f, 0.05f)), Polygon(p, V(-0.3f, -0.58f), V(0.3f, -0.58f), V(0f, -0.3f)));
                // Cutting the glass with itself shrunk by 0.09 leaves a wall of that thickness. At
                // distance -0.05 the result is max(-0.05, -0.04), still inside; at -0.2 it is
                // max(-0.2, 0.11), outside, so the middle is hollow.
                return Union(caps, Union(Cut(glass, glass + 0.09f), sand));
            }
            case UiIcon.Sword:
            {
                float blade = Polygon(p, V(-0.13f, -0.26f), V(0.13f, -0.26f), V(0.13f, 0.6f), V(0f, 0.88f), V(-0.13f, 0.6f));
                float guard = Box(p, V(0, -0.34f), V(0.42f, 0.07f)) - 0.03f;
                float grip = Box(p, V(0, -0.58f), V(0.08f, 0.2f));
                float pommel = Circle(p, V(0, -0.83f), 0.13f);
                return Union(Union(blade, guard), Union(grip, pommel));
            }
            case UiIcon.Shield:
            {
                float top = Box(p, V(0, 0.3f), V(0.62f, 0.42f));
                float bottom = Circle(p, V(0, -0.05f), 0.62f);
                float point = Polygon(p, V(-0.5f, -0.3f), V(0f, -0.88f), V(0.5f, -0.3f));
                float shield = Cut(Union(top, Union(bottom, point)), Circle(p, V(0, 1.45f), 0.7f));
                float cross = Union(Box(p, V(0, 0.05f), V(0.07f, 0.5f)), Box(p, V(0, 0.2f), V(0.36f, 0.07f)));
                // The cross is a hole, so whatever lies behind the icon shows through it.
                return Cut(shield, cross);
            }
            case UiIcon.Crown:
            {
                float band = Box(p, V(0, -0.45f), V(0.66f, 0.12f));
                float body = Polygon(p, V(-0.66f, -0.35f), V(0.66f, -0.35f), V(0.6f, 0f), V(-0.6f, 0f));
                // The spikes start at -0.05, below the body's top edge at 0, so they join it
                // without a seam.
                float spikes = Union(Polygon(p, V(-0.66f, -0.05f), V(-0.3f, -0.05f), V(-0.72f, 0.38f)),
                    Union(Polygon(p, V(-0.28f, -0.05f), V(0.28f, -0.05f), V(0f, 0.52f)), Polygon(p, V(0.3f, -0.05f), V(0.66f, -0.05f), V(0.72f, 0.38f))));
                float jewels = Union(Circle(p, V(-0.72f, 0.45f), 0.1f), Union(Circle(p, V(0f, 0.62f), 0.11f), Circle(p, V(0.72f, 0.45f), 0.1f)));
                return Union(Union(band, body), Union(spikes, jewels));
            }
            // Dot is drawn here, as is any value without a case of its own.
            default:
                return Circle(p, Vector2.Zero, 0.4f);
        }
    }

    /// <summary>Draws a signed-distance shape into a square texture (row 0 at the top), antialiased over one pixel.</summary>
    private static Texture Rasterize(string name, int size, Func<Vector2, float> shape, Color color)
    {
        var tex = new Texture(name, size, size) { Repeat = false, Mipmaps = false };
        var (r, g, b, a) = color.ToBytes();
        // Width of one pixel in shape units; dividing a distance by it gives pixels.
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
            float d = shape(p) / pixel;
            // Coverage falls from 1 to 0 between half a pixel inside the edge and half a pixel
            // outside. A centre exactly on the edge gets 0.5, which for an opaque colour is stored
            // as alpha 128.
            float cover = Math.Clamp(0.5f - d, 0f, 1f);
            int i = (y * size + x) * 4;
            // The colour is written in full even where alpha is 0; only alpha carries the
            // coverage.
            tex.Rgba[i] = r;
            tex.Rgba[i + 1] = g;
            tex.Rgba[i + 2] = b;
            tex.Rgba[i + 3] = (byte)MathF.Round(a * cover);
        }
        return tex;
    }

    /// <summary>
    /// Paints the coin in layers, each blended over the last: shaded face, rim, tower, shine, and
    /// finally the outer edge as alpha. Coin calls it while holding Gate.
    /// </summary>
    private static Texture MakeCoin()
    {
        const int size = 96;
        var tex = new Texture("coin", size, size) { Repeat = false, Mipmaps = false };
        var rim = Color.FromHex("#A8741F");
        var face = Color.FromHex("#F0BE4E");
        var faceDark = Color.FromHex("#D89A2E");
        var emboss = Color.FromHex("#B98024");
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) / size * 2f - 1f, 1f - (y + 0.5f) / size * 2f);
            float outer = Circle(p, Vector2.Zero, 0.95f) / pixel;
            float inner = Circle(p, Vector2.Zero, 0.74f) / pixel;
            float tower = Union(Box(p, V(0, -0.12f), V(0.2f, 0.36f)),
                Union(Box(p, V(-0.14f, 0.3f), V(0.07f, 0.1f)), Union(Box(p, V(0.14f, 0.3f), V(0.07f, 0.1f)), Box(p, V(0, -0.44f), V(0.38f, 0.06f)))));
            // The parts are combined in shape units and scaled to pixels only at the end, as the
            // blend below expects.
            tower = Cut(tower, Box(p, V(0, -0.3f), V(0.07f, 0.12f))) / pixel;
            // Light from the top left.
            float shade = Math.Clamp(0.5f + 0.5f * Vector2.Dot(Vector2.Normalize(p + new Vector2(1e-4f, 0)), V(-0.6f, 0.8f)) * MathF.Min(1f, p.Length() * 1.5f), 0f, 1f);
            var c = Color.Lerp(faceDark, face, shade);
            if (inner > 0) c = Color.Lerp(c, rim, Math.Clamp(inner + 0.5f, 0f, 1f));
            c = Color.Lerp(c, emboss, Math.Clamp(0.5f - tower, 0f, 1f));
            // Strongest at the spot's centre and gone 0.35 away. It is blended after the tower, so
            // it brightens the embossing too: at the tower's upper left corner, 0.14 away, it is
            // 0.6, which adds 27% white.
            float shine = MathF.Max(0f, 1f - Vector2.Distance(p, V(-0.35f, 0.4f)) / 0.35f);
            c = Color.Lerp(c, Color.White, shine * 0.45f);
            float cover = Math.Clamp(0.5f - outer, 0f, 1f);
            tex.SetPixel(x, y, c with { A = cover });
        }
        return tex;
    }
}
