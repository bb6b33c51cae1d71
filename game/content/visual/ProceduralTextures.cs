using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game.Content;

/// <summary>
/// The level textures, painted by code: castle stone, cobbles, wood planks, grass, dirt, roof tiles,
/// cloth and plaster. Every picture tiles seamlessly (its noise wraps around the edges) and is made
/// once per process from a fixed seed, so every run looks the same.
/// </summary>
public static class ProceduralTextures
{
    public const int Size = 256;

    private static readonly Lazy<Texture> _stone = new(() => Blocks("stone wall", 4, 8, new Color(0.58f, 0.56f, 0.52f), 0.11f, 101));
    private static readonly Lazy<Texture> _darkStone = new(() => Blocks("dark stone", 4, 6, new Color(0.40f, 0.40f, 0.42f), 0.09f, 131));
    private static readonly Lazy<Texture> _cobbles = new(() => PaintCobbles("cobbles", 202));
    private static readonly Lazy<Texture> _wood = new(() => Planks("wood planks", new Color(0.55f, 0.38f, 0.22f), 303));
    private static readonly Lazy<Texture> _darkWood = new(() => Planks("dark wood", new Color(0.36f, 0.24f, 0.15f), 313));
    private static readonly Lazy<Texture> _grass = new(() => PaintGrass("grass", 404));
    private static readonly Lazy<Texture> _dirt = new(() => PaintDirt("dirt", 505));
    private static readonly Lazy<Texture> _roof = new(() => PaintRoofTiles("roof tiles", new Color(0.62f, 0.27f, 0.18f), 606));
    private static readonly Lazy<Texture> _cloth = new(() => PaintCloth("cloth", 707));
    private static readonly Lazy<Texture> _plaster = new(() => PaintPlaster("plaster", 808));
    private static readonly Lazy<Texture> _spot = new(() => SoftSpot("soft spot", 64));

    /// <summary>Every level texture (painting each the first time it is asked for; they can be asked for on any thread).</summary>
    public static IReadOnlyList<Func<Texture>> All { get; } = new Func<Texture>[]
    {
        () => Stone, () => DarkStone, () => Cobbles, () => Wood, () => DarkWood, () => Grass, () => Dirt, () => RoofTiles, () => Cloth, () => Plaster, () => Spot,
    };

    /// <summary>Castle wall blocks in courses, light grey stone; 2 m square per repeat.</summary>
    public static Texture Stone => _stone.Value;

    /// <summary>Darker, larger blocks for plinths, towers and keeps.</summary>
    public static Texture DarkStone => _darkStone.Value;

    /// <summary>Rounded paving stones; 2 m per repeat.</summary>
    public static Texture Cobbles => _cobbles.Value;

    /// <summary>Vertical planks with grain (crates, doors, floors); 1 m per repeat.</summary>
    public static Texture Wood => _wood.Value;

    public static Texture DarkWood => _darkWood.Value;

    /// <summary>Short grass; 4 m per repeat.</summary>
    public static Texture Grass => _grass.Value;

    /// <summary>Packed earth with pebbles; 4 m per repeat.</summary>
    public static Texture Dirt => _dirt.Value;

    /// <summary>Overlapping clay tiles in rows; 2 m per repeat.</summary>
    public static Texture RoofTiles => _roof.Value;

    /// <summary>Woven cloth in near-white, to be tinted by the material (banners, awnings).</summary>
    public static Texture Cloth => _cloth.Value;

    /// <summary>Lime plaster with faint blotches (house walls).</summary>
    public static Texture Plaster => _plaster.Value;

    /// <summary>A soft round spot, white with alpha falling to the edge (particles, glows).</summary>
    public static Texture Spot => _spot.Value;

    // ---- painters ----

    private static Texture Blocks(string name, int rows, int maxCols, Color baseColor, float variation, int seed)
    {
        var tex = new Texture(name, Size, Size);
        var noise = new TileNoise(seed);
        var rnd = new GameRandom(seed);
        int rowH = Size / rows;
        // Each course has its own block widths; the edges of the picture line up because the widths sum to its width.
        var courses = new List<int[]>();
        for (int r = 0; r < rows; r++)
        {
            int cols = Math.Max(2, maxCols / 2 + rnd.Range(-1, 2));
            var edges = new int[cols + 1];
            int offset = r % 2 == 1 ? Size / cols / 2 : 0;
            for (int c = 0; c <= cols; c++) edges[c] = offset + c * Size / cols + (c > 0 && c < cols ? rnd.Range(-6, 7) : 0);
            courses.Add(edges);
        }
        var tints = new float[rows, maxCols + 2];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < maxCols + 2; c++) tints[r, c] = 1f + rnd.Range(-variation, variation);
        var mortar = new Color(0.36f, 0.34f, 0.31f);
        for (int y = 0; y < Size; y++)
        {
            int r = y / rowH;
            int inRow = y - r * rowH;
            var edges = courses[r];
            for (int x = 0; x < Size; x++)
            {
                int xs = x;
                if (xs < edges[0]) xs += Size;
                int c = 0;
                while (c < edges.Length - 2 && xs >= edges[c + 1]) c++;
                int dx = Math.Min(xs - edges[c], edges[c + 1] - xs);
                int dy = Math.Min(inRow, rowH - 1 - inRow);
                float fine = noise.Fbm(x, y, 16, 16, 4);
                float coarse = noise.Fbm(x, y, 64, 64, 3, 0.37f);
                float edge = MathF.Min(dx, dy);
                Color col;
                if (edge < 2.5f) col = mortar * (0.85f + 0.3f * fine);
                else
                {
                    // Blocks bulge a little: darker near their edges, with chips and weathering.
                    float bevel = Math.Clamp((edge - 2.5f) / 5f, 0f, 1f);
                    float k = tints[r, c] * (0.78f + 0.22f * bevel) * (0.86f + 0.28f * fine) * (0.92f + 0.16f * coarse);
                    col = baseColor * k;
                    if (fine > 0.82f) col = col * 0.8f;
                }
                tex.SetPixel(x, y, col.WithAlpha(1f));
            }
        }
        return tex;
    }

    private static Texture PaintCobbles(string name, int seed)
    {
        var tex = new Texture(name, Size, Size);
        var noise = new TileNoise(seed);
        var rnd = new GameRandom(seed);
        const int grid = 8;
        var pts = new Vector2[grid, grid];
        var tint = new float[grid, grid];
        for (int gy = 0; gy < grid; gy++)
            for (int gx = 0; gx < grid; gx++)
            {
                pts[gx, gy] = new Vector2(gx + 0.2f + rnd.Value * 0.6f, gy + 0.2f + rnd.Value * 0.6f);
                tint[gx, gy] = 0.85f + rnd.Value * 0.3f;
            }
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x, y) * grid / Size;
                float d1 = float.MaxValue, d2 = float.MaxValue;
                int best = 0;
                for (int oy = -1; oy <= 1; oy++)
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        int cx = (int)MathF.Floor(p.X) + ox, cy = (int)MathF.Floor(p.Y) + oy;
                        int wx = ((cx % grid) + grid) % grid, wy = ((cy % grid) + grid) % grid;
                        var q = pts[wx, wy] + new Vector2(cx - wx, cy - wy);
                        float d = Vector2.Distance(p, q);
                        if (d < d1) { d2 = d1; d1 = d; best = wy * grid + wx; }
                        else if (d < d2) d2 = d;
                    }
                float gap = d2 - d1;
                float fine = noise.Fbm(x, y, 16, 16, 3);
                Color col;
                if (gap < 0.075f) col = new Color(0.27f, 0.25f, 0.21f) * (0.8f + 0.4f * fine);
                else
                {
                    float dome = Math.Clamp(gap * 3.2f, 0f, 1f);
                    float k = tint[best % grid, best / grid] * (0.78f + 0.22f * dome) * (0.88f + 0.24f * fine);
                    col = new Color(0.52f, 0.50f, 0.47f) * k;
                }
                tex.SetPixel(x, y, col.WithAlpha(1f));
            }
        return tex;
    }

    private static Texture Planks(string name, Color baseColor, int seed)
    {
        var tex = new Texture(name, Size, Size);
        var noise = new TileNoise(seed);
        var rnd = new GameRandom(seed);
        const int planks = 4;
        int w = Size / planks;
        var tints = Enumerable.Range(0, planks).Select(_ => 0.85f + rnd.Value * 0.3f).ToArray();
        var shifts = Enumerable.Range(0, planks).Select(_ => rnd.Value * 8f).ToArray();
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int p = x / w;
                int inP = x - p * w;
                // Grain: noise stretched along the plank, with rings from a slow wave.
                float grain = noise.Fbm(x, y, 8, 64, 4, shifts[p]);
                float rings = 0.5f + 0.5f * MathF.Sin((x / 3.5f + grain * 6f + shifts[p]) * 1.3f);
                float k = tints[p] * (0.80f + 0.12f * rings + 0.16f * grain);
                if (inP < 2 || inP > w - 3) k *= 0.45f;
                else if (inP < 4 || inP > w - 5) k *= 0.8f;
                var col = baseColor * k;
                // A few nail heads at the ends of the planks.
                int ny = y % 128;
                if ((ny is > 10 and < 15) && (Math.Abs(inP - 10) < 3 || Math.Abs(inP - (w - 11)) < 3)) col = new Color(0.2f, 0.2f, 0.22f);
                tex.SetPixel(x, y, col.WithAlpha(1f));
            }
        return tex;
    }

    private static Texture PaintGrass(string name, int seed)
    {
        var tex = new Texture(name, Size, Size);
        var noise = new TileNoise(seed);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float patch = noise.Fbm(x, y, 64, 64, 3);
                float blades = noise.Fbm(x, y, 2, 4, 2);
                var dry = new Color(0.52f, 0.55f, 0.27f);
                var lush = new Color(0.24f, 0.45f, 0.18f);
                var col = Color.Lerp(lush, dry, Math.Clamp(patch * 1.4f - 0.3f, 0f, 1f)) * (0.75f + 0.5f * blades);
                tex.SetPixel(x, y, col.WithAlpha(1f));
            }
        return tex;
    }

    private static Texture PaintDirt(string name, int seed)
    {
        var tex = new Texture(name, Size, Size);
        var noise = new TileNoise(seed);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float n = noise.Fbm(x, y, 32, 32, 4);
                float fine = noise.Fbm(x, y, 4, 4, 2, 0.5f);
                var col = Color.Lerp(new Color(0.36f, 0.27f, 0.19f), new Color(0.52f, 0.42f, 0.31f), n) * (0.85f + 0.25f * fine);
                if (fine > 0.8f) col = new Color(0.58f, 0.55f, 0.50f) * (0.8f + 0.3f * n);
                tex.SetPixel(x, y, col.WithAlpha(1f));
            }
        return tex;
    }

    private static Texture PaintRoofTiles(string name, Color baseColor, int seed)
    {
        var tex = new Texture(name, Size, Size);
        var noise = new TileNoise(seed);
        var rnd = new GameRandom(seed);
        const int rows = 8, cols = 8;
        int rh = Size / rows, cw = Size / cols;
        var tints = new float[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++) tints[r, c] = 0.82f + rnd.Value * 0.3f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int r = y / rh;
                int xs = (x + (r % 2) * cw / 2) % Size;
                int c = xs / cw;
                float u = (xs - c * cw) / (float)cw, v = (y - r * rh) / (float)rh;
                // A rounded tile: brighter along its crown, shadowed where the row above overlaps it.
                float crown = 1f - MathF.Pow(MathF.Abs(u - 0.5f) * 2f, 2f);
                float overlap = Math.Clamp(v * 4f, 0f, 1f);
                float bottom = v > 0.9f ? 0.55f : 1f;
                float n = noise.Fbm(x, y, 8, 8, 3);
                float k = tints[r, c] * (0.55f + 0.45f * crown) * (0.55f + 0.45f * overlap) * bottom * (0.85f + 0.3f * n);
                tex.SetPixel(x, y, (baseColor * k).WithAlpha(1f));
            }
        return tex;
    }

    private static Texture PaintCloth(string name, int seed)
    {
        var tex = new Texture(name, Size, Size);
        var noise = new TileNoise(seed);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float weave = ((x / 2 + y / 2) % 2 == 0 ? 1f : 0.9f);
                float folds = 0.85f + 0.15f * MathF.Sin(x * MathF.PI * 2f * 3f / Size);
                float n = noise.Fbm(x, y, 16, 16, 3);
                float k = weave * folds * (0.9f + 0.12f * n);
                tex.SetPixel(x, y, new Color(k, k, k * 0.97f));
            }
        return tex;
    }

    private static Texture PaintPlaster(string name, int seed)
    {
        var tex = new Texture(name, Size, Size);
        var noise = new TileNoise(seed);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float n = noise.Fbm(x, y, 32, 32, 4);
                float fine = noise.Fbm(x, y, 4, 4, 2);
                var col = new Color(0.86f, 0.82f, 0.72f) * (0.88f + 0.12f * n) * (0.95f + 0.08f * fine);
                tex.SetPixel(x, y, col.WithAlpha(1f));
            }
        return tex;
    }

    private static Texture SoftSpot(string name, int size)
    {
        var tex = new Texture(name, size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                tex.SetPixel(x, y, new Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        return tex;
    }
}

/// <summary>Value noise on a lattice that wraps around, so pictures made from it tile without seams.</summary>
internal sealed class TileNoise
{
    private readonly float[] _values = new float[256 * 256];

    public TileNoise(int seed)
    {
        var r = new GameRandom(seed);
        for (int i = 0; i < _values.Length; i++) _values[i] = r.Value;
    }

    private float Lattice(int x, int y, int px, int py)
    {
        x = ((x % px) + px) % px;
        y = ((y % py) + py) % py;
        return _values[(y & 255) * 256 + (x & 255)];
    }

    /// <summary>Smooth noise in 0..1 that repeats every <paramref name="period"/> lattice cells.</summary>
    public float Noise(float x, float y, int px, int py)
    {
        px = Math.Max(1, px);
        py = Math.Max(1, py);
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Lattice(xi, yi, px, py), b = Lattice(xi + 1, yi, px, py);
        float c = Lattice(xi, yi + 1, px, py), d = Lattice(xi + 1, yi + 1, px, py);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Several octaves of noise (each twice as fine, half as strong), in 0..1, for a picture of
    /// <see cref="ProceduralTextures.Size"/> pixels sampled at x / <paramref name="cellX"/>, y / <paramref name="cellY"/>
    /// (cell sizes in pixels that divide the picture's size, so the noise wraps at its edges).
    /// </summary>
    public float Fbm(int x, int y, int cellX, int cellY, int octaves, float offset = 0f)
    {
        int px = Math.Max(1, ProceduralTextures.Size / cellX), py = Math.Max(1, ProceduralTextures.Size / cellY);
        float fx = (float)x / cellX + offset * px, fy = (float)y / cellY;
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(fx, fy, px, py) * amp;
            norm += amp;
            amp *= 0.5f;
            fx *= 2;
            fy *= 2;
            px *= 2;
            py *= 2;
        }
        return sum / norm;
    }
}
