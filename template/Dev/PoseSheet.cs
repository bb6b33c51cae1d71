/*
 * Renders figures on the CPU into one picture shared by all cells. Draw fills one cell from back
 * to front in layers: sky, ground, skins, props, then label and frame. Solid shapes go through
 * Triangle, which projects three world points and fills the pixels they cover, and all pixels end
 * in Put, which holds the depth test. Colour and depth live in two arrays the size of the whole
 * sheet, so cells differ just by their pixel offset. Save is called after the drawing, since it
 * writes whatever the colour array holds then.
 */
using System.IO.Compression;
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters.Dev;

/// <summary>
/// A developer's contact sheet of characters: draws skinned figures with a small software rasteriser
/// (depth buffer, one sun and sky light, flat faces) into a grid of cells and writes a PNG. It needs no
/// window or GPU, so poses and clips can be looked at on any machine and in headless runs.
/// </summary>
public sealed class PoseSheet
{
    private readonly int _cellW, _cellH;
    private readonly byte[] _rgb;
    /// <summary>
    /// Distance from the camera for each pixel, smaller being nearer; 0 means the pixel has not
    /// been written yet.
    /// </summary>
    private readonly float[] _depth;

    public PoseSheet(int cols, int rows, int cellWidth = 320, int cellHeight = 400)
    {
        _cellW = cellWidth;
        _cellH = cellHeight;
        Width = cols * cellWidth;
        Height = rows * cellHeight;
        // Three bytes a pixel without row padding: four by two cells of the default size make 1280
        // × 800 pixels and 3,072,000 bytes.
        _rgb = new byte[Width * Height * 3];
        _depth = new float[Width * Height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The picture so far, three bytes (red, green, blue) a pixel, row after row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _rgb;

    /// <summary>Where the camera stands and looks, for one cell.</summary>
    public readonly record struct View(Vector3 Eye, Vector3 Target, float FieldOfView = 35f);

    /// <summary>A view of a standing figure at <paramref name="center"/> from a compass angle (0 = from the front).</summary>
    public static View Around(Vector3 center, float yawDegrees, float distance = 3.6f, float height = 1.25f, float lookHeight = 0.95f)
    {
        // Angle 0 puts the eye on the +Z side of the figure and 90 on the +X side. By default the
        // eye is 1.25 up and the target 0.95, so the camera looks slightly down.
        float a = yawDegrees * MathX.Deg2Rad;
        var eye = center + new Vector3(MathF.Sin(a) * distance, height, MathF.Cos(a) * distance);
        return new View(eye, center + new Vector3(0, lookHeight, 0));
    }

    /// <summary>
    /// Draws the skins into cell (col, row) from a view, over a sky and a ground grid; with
    /// <paramref name="farBuilds"/>, each skin's far build (<see cref="Mesh.Far"/>) where it has one.
    /// </summary>
    public void Draw(int col, int row, View view, IEnumerable<SkinnedMesh> skins, string? label = null, IEnumerable<MeshRenderer>? props = null, bool farBuilds = false)
    {
        int x0 = col * _cellW, y0 = row * _cellH;
        // The game's space (Y up, Z forward, X right) is left-handed; System.Numerics' camera is right-handed.
        // Mirroring Z on the way in, as the desktop renderer does, keeps the picture the right way round.
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        // Eye and target are mirrored too, because the view matrix is built in the mirrored space.
        var viewM = Matrix4x4.CreateLookAt(Vector3.Transform(view.Eye, mirror), Vector3.Transform(view.Target, mirror), MathX.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(view.FieldOfView * MathX.Deg2Rad, (float)_cellW / _cellH, 0.05f, 100f);
        // System.Numerics applies matrices from left to right, so the mirror comes first and
        // Triangle can be given plain game coordinates.
        var vp = mirror * viewM * proj;
        for (int y = 0; y < _cellH; y++)
        {
            float t = (float)y / _cellH;
            var sky = Color.Lerp(Color.FromHex("#8fb4d8"), Color.FromHex("#dfe7ee"), t);
            // The greatest possible depth lets whatever is drawn later pass the depth test over
            // the sky.
            for (int x = 0; x < _cellW; x++) Put(x0 + x, y0 + y, sky, float.MaxValue);
        }
        DrawGround(x0, y0, vp, view);
        var sun = Vector3.Normalize(new Vector3(-0.45f, 0.8f, 0.4f));
        foreach (var skin in skins)
        {
            // Deform has to run before the positions and normals are read below.
            skin.Deform();
            var world = skin.Transform.LocalToWorld;
            var pos = skin.Positions;
            var nrm = skin.Normals;
            var col3 = skin.Colors;
            // The far indices are used with the skin's own positions, normals and colours, so a
            // far build must number its vertices as the full mesh does.
            var idx = farBuilds && skin.Mesh?.Far is { } far ? far.Indices : skin.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var a = Vector3.Transform(pos[idx[i]], world);
                var b = Vector3.Transform(pos[idx[i + 1]], world);
                var c = Vector3.Transform(pos[idx[i + 2]], world);
                // The first corner's normal and colour stand for the whole triangle, which gives
                // the flat faces.
                var n = Vector3.Normalize(Vector3.TransformNormal(nrm[idx[i]], world));
                float lambert = MathF.Max(0f, Vector3.Dot(n, sun));
                float skyLight = 0.5f + 0.5f * n.Y;
                // Ambient, sky and sun shares. A face looking straight down gets 0.3; one looking
                // straight up gets 0.3 + 0.25 + 0.62 × 0.8, about 1.05.
                float k = 0.3f + 0.25f * skyLight + 0.62f * lambert;
                var colr = col3[idx[i]] * k;
                Triangle(x0, y0, vp, a, b, c, colr);
            }
        }
        foreach (var r in props ?? Array.Empty<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh) continue;
            var world = r.Transform.LocalToWorld;
            var baseColor = r.Material?.Color ?? Color.White;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                int ia = mesh.Indices[i];
                var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[ia], world));
                // The same light formula as for the skins; change both together, or props and
                // figures will look lit differently.
                float k = 0.3f + 0.25f * (0.5f + 0.5f * n.Y) + 0.62f * MathF.Max(0f, Vector3.Dot(n, sun));
                // Vertex colours, where the mesh has them, tint the material's colour; without a
                // material the base is white.
                var c = (mesh.Colors != null ? mesh.Colors[ia] * baseColor : baseColor) * k;
                Triangle(x0, y0, vp, Vector3.Transform(mesh.Positions[ia], world), Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], world), Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], world), c);
            }
        }
        // Comes after the figures and ignores depth, so nothing in the cell covers the text.
        if (label != null) Label(x0 + 6, y0 + 6, label);
        // A thin frame between cells.
        for (int x = 0; x < _cellW; x++) Put(x0 + x, y0 + _cellH - 1, Color.FromHex("#404040"), -1f);
        for (int y = 0; y < _cellH; y++) Put(x0 + _cellW - 1, y0 + y, Color.FromHex("#404040"), -1f);
    }

    private void DrawGround(int x0, int y0, Matrix4x4 vp, View view)
    {
        // Rounding to whole metres moves the grid by an even number of half-metre tiles, so the
        // chequer keeps its place in the world when the target moves. The grid reaches three
        // metres to either side.
        var center = new Vector3(MathF.Round(view.Target.X), 0, MathF.Round(view.Target.Z));
        for (int gx = -6; gx < 6; gx++)
            for (int gz = -6; gz < 6; gz++)
            {
                var p = center + new Vector3(gx * 0.5f, 0, gz * 0.5f);
                bool dark = ((gx + gz) & 1) == 0;
                var c = dark ? Color.FromHex("#7d8a6a") : Color.FromHex("#8c9977");
                var a = p; var b = p + new Vector3(0.5f, 0, 0); var cc = p + new Vector3(0.5f, 0, 0.5f); var d = p + new Vector3(0, 0, 0.5f);
                // Drawn two-sided, so the winding of the tiles doesn't matter.
                Triangle(x0, y0, vp, a, b, cc, c, twoSided: true);
                Triangle(x0, y0, vp, a, cc, d, c, twoSided: true);
            }
    }

    private void Triangle(int x0, int y0, Matrix4x4 vp, Vector3 a, Vector3 b, Vector3 c, Color color, bool twoSided = false)
    {
        var pa = Vector4.Transform(new Vector4(a, 1), vp);
        var pb = Vector4.Transform(new Vector4(b, 1), vp);
        var pc = Vector4.Transform(new Vector4(c, 1), vp);
        // There is no clipping: a triangle with any corner at or behind the near distance is
        // dropped whole, which also keeps the divisions by W below valid.
        if (pa.W <= 0.05f || pb.W <= 0.05f || pc.W <= 0.05f) return;
        // Maps -1..1 to the cell's pixels, with Y flipped because rows count downwards. Z carries
        // W, the distance along the view, which is what the depth array stores.
        Vector3 S(Vector4 p) => new(x0 + (p.X / p.W * 0.5f + 0.5f) * _cellW, y0 + (0.5f - p.Y / p.W * 0.5f) * _cellH, p.W);
        var sa = S(pa); var sb = S(pb); var sc = S(pc);
        // Twice the signed area on screen. The sign tells the winding, and a value near zero is an
        // edge-on triangle that would break the division in the weights.
        float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sb.Y - sa.Y) * (sc.X - sa.X);
        if (MathF.Abs(area) < 1e-6f) return;
        if (!twoSided && area < 0f) return; // seen from behind
        // The bounding box is cut to the cell, so a figure can't spill into its neighbours. For a
        // triangle wholly outside, the minimum passes the maximum and the loops don't run.
        int minX = Math.Max(x0, (int)MathF.Floor(MathF.Min(sa.X, MathF.Min(sb.X, sc.X))));
        int maxX = Math.Min(x0 + _cellW - 1, (int)MathF.Ceiling(MathF.Max(sa.X, MathF.Max(sb.X, sc.X))));
        int minY = Math.Max(y0, (int)MathF.Floor(MathF.Min(sa.Y, MathF.Min(sb.Y, sc.Y))));
        int maxY = Math.Min(y0 + _cellH - 1, (int)MathF.Ceiling(MathF.Max(sa.Y, MathF.Max(sb.Y, sc.Y))));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Each weight is the share of the area opposite one corner, measured from the
                // pixel's centre: 1 at that corner, 0 on the far edge. Dividing by the signed area
                // makes inside weights positive for either winding, as the two-sided ground needs.
                float w0 = ((sb.X - px) * (sc.Y - py) - (sb.Y - py) * (sc.X - px)) / area;
                float w1 = ((sc.X - px) * (sa.Y - py) - (sc.Y - py) * (sa.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * sa.Z + w1 * sb.Z + w2 * sc.Z;
                Put(x, y, color, z);
            }
    }

    private void Put(int x, int y, Color c, float depth)
    {
        int i = y * Width + x;
        // A farther pixel loses, an equal one overwrites, and an unwritten one (0) accepts
        // anything. A negative depth skips the test and, on the next line, leaves the stored depth
        // as it was.
        if (depth >= 0 && depth > _depth[i] && _depth[i] != 0f) return;
        _depth[i] = depth < 0 ? _depth[i] : depth;
        var (r, g, b, _) = c.ToBytes();
        _rgb[i * 3] = r;
        _rgb[i * 3 + 1] = g;
        _rgb[i * 3 + 2] = b;
    }

    /// <summary>A tiny 3×5 pixel font for cell labels (letters, digits and a few signs).</summary>
    private void Label(int x, int y, string text)
    {
        const int scale = 2;
        int cx = x;
        foreach (char ch in text.ToUpperInvariant())
        {
            // Characters without a glyph, such as a space, leave a gap as wide as a letter: three
            // columns and one blank, 8 pixels.
            if (!Glyphs.TryGetValue(ch, out var rows)) { cx += 4 * scale; continue; }
            for (int r = 0; r < 5; r++)
                for (int c = 0; c < 3; c++)
                {
                    // The highest of the three bits is the left column, so a row of 6 (binary 110)
                    // lights the left and middle ones.
                    if ((rows[r] >> (2 - c) & 1) == 0) continue;
                    for (int dy = 0; dy < scale; dy++)
                        for (int dx = 0; dx < scale; dx++)
                        {
                            int px = cx + c * scale + dx, py = y + r * scale + dy;
                            // Checked against the sheet, not the cell, so a very long label runs
                            // on into the next cell to the right.
                            if (px < Width && py < Height) Put(px, py, Color.FromHex("#101010"), -1f);
                        }
                }
            cx += 4 * scale;
        }
    }

    /// <summary>
    /// Five rows per sign, from top to bottom. Letter keys must be capitals, because Label
    /// upper-cases its text before looking them up.
    /// </summary>
    private static readonly Dictionary<char, int[]> Glyphs = new()
    {
        ['A'] = new[] { 2, 5, 7, 5, 5 }, ['B'] = new[] { 6, 5, 6, 5, 6 }, ['C'] = new[] { 3, 4, 4, 4, 3 }, ['D'] = new[] { 6, 5, 5, 5, 6 },
        ['E'] = new[] { 7, 4, 6, 4, 7 }, ['F'] = new[] { 7, 4, 6, 4, 4 }, ['G'] = new[] { 3, 4, 5, 5, 3 }, ['H'] = new[] { 5, 5, 7, 5, 5 },
        ['I'] = new[] { 7, 2, 2, 2, 7 }, ['J'] = new[] { 1, 1, 1, 5, 2 }, ['K'] = new[] { 5, 5, 6, 5, 5 }, ['L'] = new[] { 4, 4, 4, 4, 7 },
        ['M'] = new[] { 5, 7, 7, 5, 5 }, ['N'] = new[] { 6, 5, 5, 5, 5 }, ['O'] = new[] { 2, 5, 5, 5, 2 }, ['P'] = new[] { 6, 5, 6, 4, 4 },
        ['Q'] = new[] { 2, 5, 5, 6, 3 }, ['R'] = new[] { 6, 5, 6, 5, 5 }, ['S'] = new[] { 3, 4, 2, 1, 6 }, ['T'] = new[] { 7, 2, 2, 2, 2 },
        ['U'] = new[] { 5, 5, 5, 5, 7 }, ['V'] = new[] { 5, 5, 5, 5, 2 }, ['W'] = new[] { 5, 5, 7, 7, 5 }, ['X'] = new[] { 5, 5, 2, 5, 5 },
        ['Y'] = new[] { 5, 5, 2, 2, 2 }, ['Z'] = new[] { 7, 1, 2, 4, 7 }, ['0'] = new[] { 7, 5, 5, 5, 7 }, ['1'] = new[] { 2, 6, 2, 2, 7 },
        ['2'] = new[] { 6, 1, 2, 4, 7 }, ['3'] = new[] { 6, 1, 2, 1, 6 }, ['4'] = new[] { 5, 5, 7, 1, 1 }, ['5'] = new[] { 7, 4, 6, 1, 6 },
        ['6'] = new[] { 3, 4, 7, 5, 7 }, ['7'] = new[] { 7, 1, 2, 2, 2 }, ['8'] = new[] { 7, 5, 7, 5, 7 }, ['9'] = new[] { 7, 5, 7, 1, 6 },
        ['.'] = new[] { 0, 0, 0, 0, 2 }, ['-'] = new[] { 0, 0, 7, 0, 0 }, [':'] = new[] { 0, 2, 0, 2, 0 }, ['/'] = new[] { 1, 1, 2, 4, 4 },
    };

    /// <summary>Writes the sheet as a PNG file (creating its folder).</summary>
    public void Save(string path) => PngFile.Write(path, Width, Height, _rgb, 3, CompressionLevel.Fastest);
}
