using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game.Content;

/// <summary>
/// The castle kit: the shapes the levels are built from, made by code. Sizes are metres; texture
/// coordinates are metres along each face, so the kit's materials (see <see cref="CastleMaterials"/>)
/// tile at the same scale on every piece. Pieces stand on the ground (their base at y = 0, centred on
/// x and z) unless said otherwise; basic shapes are centred (see <see cref="Primitives"/>). Meshes are
/// cached by shape and size: asking twice for the same piece gives the same mesh.
/// </summary>
public static class MeshKit
{
    private static readonly Dictionary<string, Mesh> Cache = new();
    private static readonly object CacheLock = new();

    private static Mesh Cached(string key, Func<Mesh> make)
    {
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(key, out var m)) Cache[key] = m = make();
            return m;
        }
    }

    private static string K(string kind, params float[] v) => kind + ":" + string.Join(",", v.Select(x => x.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));

    private static Matrix4x4 Lift(float y) => Matrix4x4.CreateTranslation(0, y, 0);

    /// <summary>
    /// The mesh with its vertex colours darkened toward the ground (by <paramref name="darkness"/> at
    /// y = 0, fading out at <paramref name="fadeHeight"/>): masonry looks set into the ground instead of
    /// floating on it, at no drawing cost.
    /// </summary>
    public static Mesh GroundShaded(Mesh mesh, float fadeHeight = 4f, float darkness = 0.28f)
    {
        var colors = new Color[mesh.VertexCount];
        for (int i = 0; i < colors.Length; i++)
        {
            float t = Math.Clamp(mesh.Positions[i].Y / MathF.Max(0.01f, fadeHeight), 0f, 1f);
            float k = 1f - darkness * (1f - t) * (1f - t);
            var c = mesh.Colors?[i] ?? Color.White;
            colors[i] = new Color(c.R * k, c.G * k, c.B * k, c.A);
        }
        return new Mesh(mesh.Name, mesh.Positions, mesh.Normals, mesh.Uvs, colors, mesh.Indices);
    }

    // ---- basic shapes (centred) ----

    public static Mesh Box(Vector3 size) => Cached(K("box", size.X, size.Y, size.Z), () => Primitives.Box(size, "box"));

    public static Mesh Plane(float width, float depth) => Cached(K("plane", width, depth), () => Primitives.Plane(width, depth));

    public static Mesh Ramp(Vector3 size) => Cached(K("ramp", size.X, size.Y, size.Z), () => Primitives.Ramp(size));

    public static Mesh Wedge(Vector3 size) => Cached(K("wedge", size.X, size.Y, size.Z), () => Primitives.Wedge(size));

    public static Mesh Cylinder(float radius, float height, int segments = 16) =>
        Cached(K("cyl", radius, height, segments), () => Primitives.Cylinder(radius, height, segments));

    public static Mesh Sphere(float radius, int segments = 16, int rings = 10) =>
        Cached(K("sphere", radius, segments, rings), () => Primitives.Sphere(radius, segments, rings));

    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 10) =>
        Cached(K("capsule", radius, height, segments, rings), () => Primitives.Capsule(radius, height, segments, rings));

    // ---- castle pieces (standing on the ground) ----

    /// <summary>
    /// A straight wall along X of <paramref name="length"/>, standing on the ground, with merlons on
    /// top: teeth of <paramref name="merlonWidth"/> separated by gaps of the same width, centred along
    /// the wall. <paramref name="height"/> is to the walkway; the merlons rise <paramref name="merlonHeight"/> above it.
    /// </summary>
    public static Mesh BattlementWall(float length, float height, float thickness, float merlonWidth = 0.8f, float merlonHeight = 0.9f) =>
        Cached(K("battlement", length, height, thickness, merlonWidth, merlonHeight), () =>
        {
            var b = new MeshBuilder("battlement wall");
            Primitives.AddBox(b, new Vector3(length, height, thickness), Lift(height * 0.5f));
            merlonWidth = MathF.Max(0.2f, merlonWidth);
            int count = Math.Max(1, (int)MathF.Floor((length + merlonWidth) / (2f * merlonWidth)));
            float span = count * 2f * merlonWidth - merlonWidth;
            // The teeth stand on the outer half of the wall, leaving the walkway free behind them.
            float depth = MathF.Min(thickness, MathF.Max(0.4f, thickness * 0.45f));
            for (int i = 0; i < count; i++)
            {
                float x = -span * 0.5f + merlonWidth * 0.5f + i * 2f * merlonWidth;
                Primitives.AddBox(b, new Vector3(merlonWidth, merlonHeight, depth),
                    Matrix4x4.CreateTranslation(x, height + merlonHeight * 0.5f, thickness * 0.5f - depth * 0.5f));
            }
            return GroundShaded(b.Build());
        });

    /// <summary>A flight of <paramref name="steps"/> solid steps on the ground, rising toward +Z over <paramref name="depth"/>.</summary>
    public static Mesh Stairs(float width, float height, float depth, int steps) =>
        Cached(K("stairs", width, height, depth, steps), () =>
        {
            steps = Math.Clamp(steps, 1, 200);
            var b = new MeshBuilder("stairs");
            float sh = height / steps, sd = depth / steps;
            for (int i = 0; i < steps; i++)
            {
                // Each step is a block from the ground to its tread, so the flight is solid underneath.
                float top = sh * (i + 1);
                Primitives.AddBox(b, new Vector3(width, top, sd), Matrix4x4.CreateTranslation(0, top * 0.5f, -depth * 0.5f + sd * (i + 0.5f)));
            }
            return b.Build();
        });

    /// <summary>A wooden ladder standing on the ground along +Y, its rungs facing ±Z; rungs every 0.3 m.</summary>
    public static Mesh Ladder(float height, float width = 0.6f) =>
        Cached(K("ladder", height, width), () =>
        {
            var b = new MeshBuilder("ladder");
            const float rail = 0.07f, rung = 0.04f;
            foreach (float side in stackalloc float[] { -1f, 1f })
                Primitives.AddBox(b, new Vector3(rail, height, rail), Matrix4x4.CreateTranslation(side * (width - rail) * 0.5f, height * 0.5f, 0));
            for (float y = 0.3f; y < height - 0.1f; y += 0.3f)
                Primitives.AddCylinder(b, rung, width - rail, 6, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, y, 0), caps: false);
            return b.Build();
        });

    /// <summary>
    /// A wall of <paramref name="width"/> × <paramref name="height"/> × <paramref name="thickness"/> standing on the
    /// ground with a round-topped opening through it (a gate): the opening is <paramref name="openingWidth"/> wide,
    /// its straight sides rise <paramref name="springHeight"/>, and a half circle closes it.
    /// </summary>
    public static Mesh ArchWall(float width, float height, float thickness, float openingWidth, float springHeight, int segments = 12) =>
        Cached(K("arch", width, height, thickness, openingWidth, springHeight, segments), () =>
        {
            float r = openingWidth * 0.5f;
            // Keep at least a little masonry above the crown and beside the opening.
            r = MathF.Min(r, width * 0.5f - 0.2f);
            springHeight = Math.Clamp(springHeight, 0f, height - r - 0.2f);
            var b = new MeshBuilder("arch wall");
            float pier = width * 0.5f - r;
            // The two piers beside the opening, up to where the curve springs.
            foreach (float side in stackalloc float[] { -1f, 1f })
                Primitives.AddBox(b, new Vector3(pier, springHeight, thickness),
                    Matrix4x4.CreateTranslation(side * (r + pier * 0.5f), springHeight * 0.5f, 0));
            float top = height - springHeight;
            float hw = width * 0.5f, ht = thickness * 0.5f;
            // Points on the curve and on the outline of the masonry above the springing line, on rays
            // from the curve's centre; the two upper corners are rays of their own.
            var angles = new List<float>();
            for (int i = 0; i <= segments; i++) angles.Add(MathF.PI * i / segments);
            float corner = MathF.Atan2(top, hw);
            angles.Add(corner);
            angles.Add(MathF.PI - corner);
            angles.Sort();
            var inner = new List<Vector2>();
            var outer = new List<Vector2>();
            foreach (float a in angles)
            {
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                inner.Add(d * r);
                // Where the ray leaves the rectangle [-hw, hw] × [0, top].
                float tx = MathF.Abs(d.X) > 1e-5f ? hw / MathF.Abs(d.X) : float.MaxValue;
                float ty = d.Y > 1e-5f ? top / d.Y : float.MaxValue;
                outer.Add(d * MathF.Min(tx, ty));
            }
            var lift = new Vector2(0, springHeight);
            ReadOnlySpan<float> faces = stackalloc float[] { ht, -ht };
            for (int i = 0; i < angles.Count - 1; i++)
            {
                var i0 = inner[i] + lift; var i1 = inner[i + 1] + lift;
                var o0 = outer[i] + lift; var o1 = outer[i + 1] + lift;
                foreach (float z in faces)
                {
                    var n = new Vector3(0, 0, MathF.Sign(z));
                    // u is metres across the wall, v metres down from its top, as on a box face.
                    Vector2 Uv(Vector2 p) => new(z > 0 ? hw - p.X : p.X + hw, height - p.Y);
                    b.AddQuad(new(i0, z), new(o0, z), new(o1, z), new(i1, z), n, Uv(i0), Uv(o0), Uv(o1), Uv(i1));
                }
                // The underside of the arch, facing the centre of the curve.
                var mid = (inner[i] + inner[i + 1]) * 0.5f;
                var inward = -Vector3.Normalize(new Vector3(mid, 0));
                float s0 = r * angles[i], s1 = r * angles[i + 1];
                b.AddQuad(new(i0, ht), new(i1, ht), new(i1, -ht), new(i0, -ht), inward,
                    new Vector2(s0, 0), new Vector2(s1, 0), new Vector2(s1, thickness), new Vector2(s0, thickness));
            }
            // Outer sides and the top of the masonry above the springing line.
            foreach (float side in stackalloc float[] { -1f, 1f })
                b.AddQuad(new(side * hw, springHeight, ht), new(side * hw, height, ht), new(side * hw, height, -ht), new(side * hw, springHeight, -ht),
                    new Vector3(side, 0, 0), new Vector2(0, top), new Vector2(0, 0), new Vector2(thickness, 0), new Vector2(thickness, top));
            b.AddQuad(new(-hw, height, ht), new(hw, height, ht), new(hw, height, -ht), new(-hw, height, -ht), RenderMath.Up,
                new Vector2(0, 0), new Vector2(width, 0), new Vector2(width, thickness), new Vector2(0, thickness));
            return GroundShaded(b.Build());
        });

    /// <summary>A round tower standing on the ground with a ring of merlons around its top.</summary>
    public static Mesh Tower(float radius, float height, int merlons = 8, float merlonHeight = 0.9f) =>
        Cached(K("tower", radius, height, merlons, merlonHeight), () =>
        {
            var b = new MeshBuilder("tower");
            Primitives.AddCylinder(b, radius, height, 20, Lift(height * 0.5f));
            float w = MathF.PI * 2f * radius / (merlons * 2f);
            for (int i = 0; i < merlons; i++)
            {
                float a = i * MathF.PI * 2f / merlons;
                var m = Matrix4x4.CreateTranslation(0, height + merlonHeight * 0.5f, radius - 0.25f) * Matrix4x4.CreateRotationY(a);
                Primitives.AddBox(b, new Vector3(w, merlonHeight, 0.5f), m);
            }
            return GroundShaded(b.Build());
        });

    /// <summary>A pitched roof (ridge along X) whose eaves stand <paramref name="size"/>.Y below the ridge; its base is at y = 0.</summary>
    public static Mesh Roof(Vector3 size) => Cached(K("roof", size.X, size.Y, size.Z), () =>
    {
        var b = new MeshBuilder("roof");
        Primitives.AddWedge(b, size, Lift(size.Y * 0.5f));
        return b.Build();
    });

    /// <summary>A crate of <paramref name="size"/> metres standing on the ground: a box with a frame of boards on each face.</summary>
    public static Mesh Crate(float size) => Cached(K("crate", size), () =>
    {
        var b = new MeshBuilder("crate");
        Primitives.AddBox(b, new Vector3(size * 0.94f), Lift(size * 0.5f));
        float t = size * 0.12f, e = size * 0.5f;
        // Edge boards: twelve beams along the box's edges.
        for (int axis = 0; axis < 3; axis++)
            for (int s1 = -1; s1 <= 1; s1 += 2)
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    var along = axis switch { 0 => new Vector3(size, t, t), 1 => new Vector3(t, size, t), _ => new Vector3(t, t, size) };
                    var at = axis switch
                    {
                        0 => new Vector3(0, e + s1 * (e - t * 0.5f), s2 * (e - t * 0.5f)),
                        1 => new Vector3(s1 * (e - t * 0.5f), e, s2 * (e - t * 0.5f)),
                        _ => new Vector3(s1 * (e - t * 0.5f), e + s2 * (e - t * 0.5f), 0),
                    };
                    Primitives.AddBox(b, along, Matrix4x4.CreateTranslation(at));
                }
        return b.Build();
    });

    /// <summary>A plank door of width × height, 0.12 m thick, standing on the ground, with two iron bands.</summary>
    public static Mesh Door(float width, float height) => Cached(K("door", width, height), () =>
    {
        var b = new MeshBuilder("door");
        Primitives.AddBox(b, new Vector3(width, height, 0.12f), Lift(height * 0.5f));
        b.CurrentColor = new Color(0.25f, 0.25f, 0.27f);
        foreach (float y in stackalloc float[] { height * 0.25f, height * 0.75f })
            Primitives.AddBox(b, new Vector3(width * 1.0f, 0.1f, 0.16f), Matrix4x4.CreateTranslation(0, y, 0));
        b.CurrentColor = Color.White;
        return b.Build();
    });

    /// <summary>A banner hanging from a pole: a cloth of width × height whose top edge is at y = 0, facing ±Z, with a pointed tail.</summary>
    public static Mesh Banner(float width, float height) => Cached(K("banner", width, height), () =>
    {
        var b = new MeshBuilder("banner");
        float hw = width * 0.5f, tail = height * 0.15f;
        foreach (float side in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, 0, side);
            float z = side * 0.01f;
            b.AddQuad(new(-hw, 0, z), new(hw, 0, z), new(hw, -height + tail, z), new(-hw, -height + tail, z), n,
                new Vector2(0, 0), new Vector2(width, 0), new Vector2(width, height - tail), new Vector2(0, height - tail));
            Primitives.Triangle(b, Matrix4x4.Identity, new(-hw, -height + tail, z), new(hw, -height + tail, z), new(0, -height, z), n,
                new Vector2(0, height - tail), new Vector2(width, height - tail), new Vector2(hw, height));
        }
        b.CurrentColor = new Color(0.35f, 0.25f, 0.15f);
        Primitives.AddCylinder(b, 0.04f, width + 0.3f, 6, Matrix4x4.CreateRotationZ(MathF.PI / 2));
        b.CurrentColor = Color.White;
        return b.Build();
    });
}
