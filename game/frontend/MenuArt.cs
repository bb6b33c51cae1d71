using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The main menu's pictures, painted by code: the castle at dusk behind the menu, the fortune wheel
/// with its eight sectors, the wheel's pointer, the round spin button and the heroes' crests. Each is
/// made once per process and shared.
/// </summary>
public static class MenuArt
{
    private static readonly object Gate = new();
    private static Sprite? _backdrop;
    private static Sprite? _wheel;
    private static Sprite? _pointer;
    private static Sprite? _spinButton;
    private static Sprite? _glow;
    private static Sprite? _star;
    private static readonly Dictionary<int, Sprite> Crests = new();

    /// <summary>Radius of the wheel's coloured sectors, as a fraction of the picture's half size.</summary>
    public const float SectorRadius = 0.86f;

    /// <summary>The colour of each kind of prize on the wheel (a sector's base colour, before its shading).</summary>
    public static Color PrizeColor(WheelPrize prize) => prize switch
    {
        WheelPrize.OneSpin => Color.FromHex("#2F7F57"),
        WheelPrize.Video => Color.FromHex("#6B3FA3"),
        WheelPrize.Nothing => Color.FromHex("#3C4253"),
        WheelPrize.Coins1000 => Color.FromHex("#B23A2C"),
        WheelPrize.TwoSpins => Color.FromHex("#2C64A3"),
        _ => Color.FromHex("#B0701F"),
    };

    /// <summary>What a prize reads on the wheel.</summary>
    public static string PrizeLabel(WheelPrize prize) => prize switch
    {
        WheelPrize.OneSpin => "+1 Spin",
        WheelPrize.Video => "Video\n+500",
        WheelPrize.Nothing => "Try\nagain",
        WheelPrize.Coins1000 => "1000",
        WheelPrize.TwoSpins => "+2 Spins",
        _ => "500",
    };

    /// <summary>
    /// The sector of the wheel picture at a direction given in degrees counter-clockwise from the
    /// picture's top: sector k (prize k of <see cref="FortuneWheelManager.Prizes"/>) is centred at k × 45°.
    /// A wheel turned by −s degrees so shows sector s under a pointer at its top.
    /// </summary>
    public static int SectorAt(float degreesCounterClockwiseFromTop)
    {
        float a = ((degreesCounterClockwiseFromTop % 360f) + 360f + 22.5f) % 360f;
        return (int)(a / 45f) % 8;
    }

    public static Sprite Backdrop { get { lock (Gate) return _backdrop ??= new Sprite(PaintBackdrop(960, 540)); } }

    public static Sprite Wheel { get { lock (Gate) return _wheel ??= new Sprite(PaintWheel(512)); } }

    public static Sprite WheelPointer { get { lock (Gate) return _pointer ??= new Sprite(PaintPointer(128)); } }

    public static Sprite SpinButton { get { lock (Gate) return _spinButton ??= new Sprite(PaintSpinButton(256)); } }

    /// <summary>A soft round glow (hover and focus halos).</summary>
    public static Sprite Glow { get { lock (Gate) return _glow ??= new Sprite(PaintGlow(128)); } }

    /// <summary>A five-pointed star (white, tinted when drawn).</summary>
    public static Sprite Star { get { lock (Gate) return _star ??= new Sprite(PaintStar(96)); } }

    /// <summary>
    /// Paints every picture of the menu (and the interface's icons) now, so the menu finds them made:
    /// called on a loading thread at launch, it takes the painting off the frame that builds the menu.
    /// </summary>
    public static void PaintAll()
    {
        _ = Backdrop;
        _ = Wheel;
        _ = WheelPointer;
        _ = SpinButton;
        _ = Glow;
        _ = Star;
        for (int i = 0; i < 4; i++) _ = Crest(i);
        foreach (var icon in Enum.GetValues<UiIcon>()) _ = UiSprites.Icon(icon);
        _ = UiSprites.Coin;
        _ = UiSprites.Disc;
    }

    /// <summary>The crest of hero <paramref name="index"/> (0..3).</summary>
    public static Sprite Crest(int index)
    {
        lock (Gate)
        {
            if (!Crests.TryGetValue(index, out var s)) Crests[index] = s = new Sprite(PaintCrest(index, 192));
            return s;
        }
    }

    // ---- painting helpers ----------------------------------------------------------------------

    /// <summary>Point of a square picture in -1..1 units, y up, for pixel (x, y) with row 0 at the top.</summary>
    private static Vector2 Unit(int x, int y, int size, float ox = 0.5f, float oy = 0.5f) =>
        new((x + ox) / size * 2f - 1f, 1f - (y + oy) / size * 2f);

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Color Over(Color under, Color over, float cover) =>
        cover <= 0f ? under : Color.Lerp(under, over with { A = 1f }, Math.Clamp(cover, 0f, 1f)) with { A = MathF.Max(under.A, cover) };

    private static float Hash(float x, float y)
    {
        float h = MathF.Sin(x * 127.1f + y * 311.7f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    private static float Noise(float x, float y)
    {
        float ix = MathF.Floor(x), iy = MathF.Floor(y), fx = x - ix, fy = y - iy;
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy), b = Hash(ix + 1, iy), c = Hash(ix, iy + 1), d = Hash(ix + 1, iy + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    // ---- the castle at dusk --------------------------------------------------------------------

    internal static Texture PaintBackdrop(int w, int h)
    {
        var tex = new Texture("menu-backdrop", w, h) { Repeat = false, Mipmaps = false };
        var skyTop = Color.FromHex("#0B1230");
        var skyMid = Color.FromHex("#2A2A5C");
        var skyLow = Color.FromHex("#C2653A");
        var horizonGlow = Color.FromHex("#F2A65A");
        var farHills = Color.FromHex("#2B2748");
        var nearHills = Color.FromHex("#14142A");
        var castle = Color.FromHex("#0E0F1E");
        var castleLit = Color.FromHex("#1C1B33");
        var window = Color.FromHex("#FFC56A");
        var moonC = Color.FromHex("#FFF1CF");
        // Rows are independent: paint them on every core (the picture comes out the same).
        Parallel.For(0, h, y =>
        {
        for (int x = 0; x < w; x++)
        {
            float u = (x + 0.5f) / w, v = 1f - (y + 0.5f) / h; // v: 0 bottom, 1 top
            // Sky: night above, a warm band over the horizon.
            Color c = v > 0.55f ? Color.Lerp(skyMid, skyTop, Smooth(0.55f, 1f, v)) : Color.Lerp(skyLow, skyMid, Smooth(0.22f, 0.55f, v));
            float glow = MathF.Exp(-MathF.Pow((u - 0.62f) * 2.2f, 2f) - MathF.Pow((v - 0.25f) * 5f, 2f));
            c = Color.Lerp(c, horizonGlow, glow * 0.55f);
            // Stars in the upper sky.
            float star = Hash(MathF.Floor(u * 320f), MathF.Floor(v * 180f));
            if (v > 0.5f && star > 0.996f) c = Color.Lerp(c, Color.White, (star - 0.996f) / 0.004f * Smooth(0.5f, 0.8f, v));
            // The moon, upper left, with a faint halo.
            float md = Vector2.Distance(new Vector2(u * 16f / 9f, v), new Vector2(0.93f * 16f / 9f, 0.66f));
            c = Color.Lerp(c, moonC, Smooth(0.25f, 0.0f, md) * 0.18f);
            c = Color.Lerp(c, moonC, Smooth(0.052f, 0.046f, md));
            // Drifting clouds over the glow.
            float cloud = Noise(u * 6f, v * 18f) * 0.6f + Noise(u * 13f, v * 36f) * 0.4f;
            c = Color.Lerp(c, Color.FromHex("#5B3B5E"), Smooth(0.55f, 0.8f, cloud) * Smooth(0.2f, 0.45f, v) * (1 - Smooth(0.65f, 0.8f, v)) * 0.5f);

            // Far hills.
            float far = 0.24f + 0.05f * MathF.Sin(u * 7.0f + 1.3f) + 0.03f * MathF.Sin(u * 17f) + 0.012f * Noise(u * 40f, 0);
            if (v < far) c = Color.Lerp(farHills, c, Smooth(0f, 0.02f, v - far + 0.02f) * 0.5f);
            if (v < far - 0.02f) c = farHills;

            // The castle on its hill, right of centre.
            bool lit = false;
            float castleMask = u > 0.38f && u < 0.96f && v < 0.75f ? CastleSilhouette(u, v, out lit) : 0f;
            if (castleMask > 0f)
            {
                var body = Color.Lerp(castle, castleLit, Smooth(0.2f, 0.5f, v) * 0.6f);
                c = Color.Lerp(c, body, castleMask);
                if (lit) c = Color.Lerp(c, window, castleMask);
            }

            // Near hills and the road up to the gate.
            float near = 0.12f + 0.04f * MathF.Sin(u * 4.0f + 0.4f) + 0.015f * MathF.Sin(u * 23f) + 0.01f * Noise(u * 60f, 3);
            if (v < near) c = Color.Lerp(nearHills, Color.FromHex("#0A0A16"), Smooth(near, 0f, v));
            // Low fog in front of the castle.
            float fog = MathF.Exp(-MathF.Pow((v - 0.17f) * 9f, 2f)) * (0.6f + 0.4f * Noise(u * 8f + 3f, 7f));
            c = Color.Lerp(c, Color.FromHex("#8E6E86"), fog * 0.22f);
            // Vignette.
            float vx = (u - 0.5f) * 1.6f, vy = (v - 0.5f) * 1.3f;
            float vig = Smooth(0.55f, 1.25f, MathF.Sqrt(vx * vx + vy * vy));
            c = Color.Lerp(c, Color.Black, vig * 0.55f);
            tex.SetPixel(x, y, c with { A = 1f });
        }
        });
        return tex;
    }

    /// <summary>Coverage (0..1) of the castle at (u, v) of the backdrop, and whether the point is a lit window.</summary>
    private static float CastleSilhouette(float u, float v, out bool lit)
    {
        lit = false;
        float cover = 0f;
        // Keep, walls and towers: (centre u, half width, top v, crenellated).
        ReadOnlySpan<(float U, float Half, float Top, bool Spire)> parts = stackalloc (float, float, float, bool)[]
        {
            (0.66f, 0.14f, 0.34f, false), // curtain wall
            (0.66f, 0.05f, 0.50f, false), // keep
            (0.66f, 0.022f, 0.58f, true), // keep turret
            (0.52f, 0.028f, 0.43f, true), // left tower
            (0.80f, 0.028f, 0.45f, true), // right tower
            (0.58f, 0.018f, 0.40f, false), // inner left
            (0.74f, 0.018f, 0.41f, false), // inner right
            (0.46f, 0.05f, 0.29f, false), // outer wall left
            (0.88f, 0.045f, 0.30f, false), // outer wall right
        };
        foreach (var (cu, half, top, spire) in parts)
        {
            float dx = MathF.Abs(u - cu);
            if (dx > half + 0.03f) continue;
            float t = top;
            // Crenellations along the top.
            if (!spire && MathF.Floor((u - cu + half) * 140f) % 2 == 0) t += 0.012f;
            float inside = Smooth(0.0015f, -0.0015f, dx - half) * Smooth(0.0015f, -0.0015f, v - t) * (v > 0.1f ? 1f : 0f);
            if (spire)
            {
                // A pointed roof above the tower.
                float roofH = half * 2.6f;
                float roof = Smooth(0.0015f, -0.0015f, dx - half * 1.25f * (1f - (v - t) / roofH)) * (v >= t && v <= t + roofH ? 1f : 0f);
                inside = MathF.Max(inside, roof);
            }
            cover = MathF.Max(cover, inside);
            // Windows: small warm slits in a loose grid.
            if (inside > 0.5f && v < t - 0.02f && v > 0.18f)
            {
                float wx = (u - cu) * 260f, wy = v * 95f;
                bool slot = MathF.Abs(wx - MathF.Round(wx / 3f) * 3f) < 0.45f && (wy - MathF.Floor(wy)) > 0.35f && (wy - MathF.Floor(wy)) < 0.75f;
                if (slot && Hash(MathF.Round(wx / 3f) + cu * 50f, MathF.Floor(wy)) > 0.93f) lit = true;
            }
        }
        // The gate: a lit arch in the curtain wall.
        float gx = (u - 0.66f) / 0.022f, gy = (v - 0.17f) / 0.06f;
        if (cover > 0.5f && gy > 0 && ((gy < 0.6f && MathF.Abs(gx) < 1f) || (gy >= 0.6f && gx * gx + (gy - 0.6f) * (gy - 0.6f) * 6f < 1f)))
            lit = true;
        return cover;
    }

    // ---- the fortune wheel ---------------------------------------------------------------------

    private static Texture PaintWheel(int size)
    {
        var tex = new Texture("fortune-wheel", size, size) { Repeat = false, Mipmaps = true };
        var gold = Color.FromHex("#E0AC4B");
        var goldLight = Color.FromHex("#F7D888");
        var goldDark = Color.FromHex("#8E6422");
        var bulb = Color.FromHex("#FFF3C4");
        float px = 2f / size;
        Parallel.For(0, size, y =>
        {
        for (int x = 0; x < size; x++)
        {
            // Two by two samples per pixel keep the edges smooth.
            Color acc = Color.Clear;
            for (int sy = 0; sy < 2; sy++)
            for (int sx = 0; sx < 2; sx++)
            {
                var p = Unit(x, y, size, 0.25f + 0.5f * sx, 0.25f + 0.5f * sy);
                var s = WheelSample(p, px, gold, goldLight, goldDark, bulb);
                acc = new Color(acc.R + s.R * s.A, acc.G + s.G * s.A, acc.B + s.B * s.A, acc.A + s.A);
            }
            var c = acc.A > 0 ? new Color(acc.R / acc.A, acc.G / acc.A, acc.B / acc.A, acc.A / 4f) : Color.Clear;
            tex.SetPixel(x, y, c);
        }
        });
        return tex;
    }

    private static Color WheelSample(Vector2 p, float px, Color gold, Color goldLight, Color goldDark, Color bulb)
    {
        float r = p.Length();
        if (r > 1f) return Color.Clear;
        // Direction in degrees counter-clockwise from the top.
        float ang = MathF.Atan2(-p.X, p.Y) * (180f / MathF.PI);
        Color c;
        if (r < SectorRadius)
        {
            var prize = FortuneWheelManager.Prizes[SectorAt(ang)];
            var baseC = PrizeColor(prize);
            // Lighter toward the rim, with a faint radial sheen in each sector.
            float within = ((ang % 45f) + 45f + 22.5f) % 45f / 45f; // 0..1 across the sector
            float sheen = 0.08f * MathF.Cos((within - 0.5f) * MathF.PI * 2f);
            c = Color.Lerp(baseC * 0.7f, baseC * 1.12f, Smooth(0.15f, SectorRadius, r)) * (1f + sheen);
            // Gold separators between sectors.
            float off = MathF.Abs(within - 0.5f) * 45f; // degrees from the sector's middle
            float edgeDist = (22.5f - off) * (MathF.PI / 180f) * r; // arc distance to the separator
            c = Color.Lerp(c, gold, Smooth(0.022f, 0.012f, edgeDist));
            // Inner edge shadow along the rim.
            c = Color.Lerp(c, Color.Black, Smooth(SectorRadius - 0.06f, SectorRadius, r) * 0.35f);
        }
        else
        {
            // The rim: a bevelled gold band with light bulbs.
            float band = (r - SectorRadius) / (1f - SectorRadius);
            c = Color.Lerp(goldDark, goldLight, 1f - MathF.Abs(band - 0.45f) * 1.8f);
            float bulbAng = ((ang % 22.5f) + 22.5f) % 22.5f - 11.25f;
            var bp = new Vector2(bulbAng * (MathF.PI / 180f) * 0.93f, r - 0.93f);
            float bd = bp.Length();
            c = Color.Lerp(c, Color.FromHex("#6E4A15"), Smooth(0.042f, 0.034f, bd));
            c = Color.Lerp(c, bulb, Smooth(0.03f, 0.02f, bd));
        }
        // The hub.
        if (r < 0.17f)
        {
            c = Color.Lerp(goldDark, goldLight, Smooth(0.17f, 0.02f, r) * 0.8f + 0.2f * (p.Y + 0.17f) / 0.34f);
            c = Color.Lerp(c, goldDark, Smooth(0.12f, 0.13f, r) * Smooth(0.15f, 0.14f, r));
        }
        float alpha = Smooth(1f, 1f - px, r);
        return c with { A = alpha };
    }

    private static Texture PaintPointer(int size)
    {
        var tex = new Texture("wheel-pointer", size, size) { Repeat = false, Mipmaps = false };
        var gold = Color.FromHex("#F7D888");
        var dark = Color.FromHex("#8E6422");
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = Unit(x, y, size);
            // A downward pointing drop: a disc above a triangle whose tip is at the bottom.
            float disc = Vector2.Distance(p, new Vector2(0, 0.35f)) - 0.5f;
            float tri = MathF.Max(MathF.Abs(p.X) * 1.25f + (p.Y + 0.95f) * -0.55f, p.Y - 0.35f);
            float d = MathF.Min(disc, tri);
            float cover = Math.Clamp(0.5f - d / px, 0f, 1f);
            float inner = Math.Clamp(0.5f - (d + 0.12f) / px, 0f, 1f);
            var c = Color.Lerp(dark, gold, inner * (0.75f + 0.25f * p.Y));
            float jewel = Vector2.Distance(p, new Vector2(0, 0.35f));
            c = Color.Lerp(c, Color.FromHex("#B23A2C"), Smooth(0.2f, 0.16f, jewel));
            c = Color.Lerp(c, Color.White, Smooth(0.08f, 0.0f, Vector2.Distance(p, new Vector2(-0.06f, 0.42f))) * 0.7f);
            tex.SetPixel(x, y, c with { A = cover });
        }
        return tex;
    }

    private static Texture PaintSpinButton(int size)
    {
        var tex = new Texture("spin-button", size, size) { Repeat = false, Mipmaps = false };
        var top = Color.FromHex("#F7D888");
        var bottom = Color.FromHex("#C98A2E");
        var rim = Color.FromHex("#7A5218");
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = Unit(x, y, size);
            float r = p.Length();
            float cover = Math.Clamp(0.5f - (r - 0.97f) / px, 0f, 1f);
            var c = Color.Lerp(bottom, top, Smooth(-0.9f, 0.9f, p.Y));
            c = Color.Lerp(c, rim, Smooth(0.84f, 0.9f, r));
            c = Color.Lerp(c, Color.White, Smooth(0.5f, 0.0f, Vector2.Distance(p, new Vector2(-0.25f, 0.45f))) * 0.35f);
            tex.SetPixel(x, y, c with { A = cover });
        }
        return tex;
    }

    private static Texture PaintGlow(int size)
    {
        var tex = new Texture("glow", size, size) { Repeat = false, Mipmaps = false };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = Unit(x, y, size).Length();
            float a = Smooth(1f, 0.55f, r) * Smooth(0.2f, 0.75f, r);
            tex.SetPixel(x, y, Color.White with { A = a });
        }
        return tex;
    }

    private static Texture PaintStar(int size)
    {
        var tex = new Texture("star", size, size) { Repeat = false, Mipmaps = false };
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = Unit(x, y, size) - new Vector2(0, -0.06f);
            // Distance-like value of a star: the radius the outline has at this direction.
            float ang = MathF.Atan2(p.X, p.Y);
            float k = MathF.Abs(((ang / (2f * MathF.PI / 5f)) % 1f + 1f) % 1f - 0.5f) * 2f; // 1 at a point, 0 between
            float outline = 0.42f + (0.95f - 0.42f) * MathF.Pow(k, 1.6f);
            float d = (p.Length() - outline) * 0.8f;
            float cover = Math.Clamp(0.5f - d / px, 0f, 1f);
            tex.SetPixel(x, y, Color.White with { A = cover });
        }
        return tex;
    }

    /// <summary>The four heroes' colours: the field of the shield and its charge.</summary>
    private static readonly (string Field, string Charge)[] CrestColors =
    {
        ("#2C64A3", "#F7D888"), ("#2F7F57", "#F3E7C9"), ("#B23A2C", "#F7D888"), ("#4A3B6B", "#E0AC4B"),
    };

    private static Texture PaintCrest(int index, int size)
    {
        var tex = new Texture($"crest-{index}", size, size) { Repeat = false, Mipmaps = false };
        var (fieldHex, chargeHex) = CrestColors[Math.Clamp(index, 0, CrestColors.Length - 1)];
        var field = Color.FromHex(fieldHex);
        var charge = Color.FromHex(chargeHex);
        var rim = Color.FromHex("#E0AC4B");
        float px = 2f / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = Unit(x, y, size);
            // A heater shield: square top, round point at the bottom.
            float top = MathF.Max(MathF.Abs(p.X) - 0.78f, p.Y - 0.8f);
            float bottomCurve = Vector2.Distance(new Vector2(MathF.Abs(p.X) + 0.55f, p.Y - 0.1f), Vector2.Zero) - 1.33f;
            float shield = p.Y > 0.1f ? top : MathF.Max(bottomCurve, MathF.Abs(p.X) - 0.78f);
            float cover = Math.Clamp(0.5f - shield / px, 0f, 1f);
            var c = Color.Lerp(field * 0.75f, field * 1.1f, Smooth(-0.9f, 0.8f, p.Y));
            c = Color.Lerp(c, rim, Math.Clamp(0.5f - (-shield - 0.07f) / px, 0f, 1f));
            float mark = index switch
            {
                0 => MathF.Min(MathF.Max(MathF.Abs(p.X) - 0.09f, MathF.Abs(p.Y) - 0.5f), MathF.Max(MathF.Abs(p.X) - 0.35f, MathF.Abs(p.Y - 0.12f) - 0.09f)), // a sword's cross
                1 => Vector2.Distance(p, new Vector2(0, 0.02f)) - 0.3f, // a sun
                2 => MathF.Max(MathF.Abs(p.X) + MathF.Abs(p.Y - 0.05f) - 0.42f, -(MathF.Abs(p.X) + MathF.Abs(p.Y - 0.05f) - 0.2f)), // a lozenge ring
                _ => MathF.Min(Vector2.Distance(p, new Vector2(-0.2f, 0.05f)) - 0.16f, Vector2.Distance(p, new Vector2(0.2f, 0.05f)) - 0.16f), // twin roundels
            };
            c = Color.Lerp(c, charge, Math.Clamp(0.5f - mark / px, 0f, 1f));
            tex.SetPixel(x, y, c with { A = cover });
        }
        return tex;
    }
}
