using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Basic shapes made by code, centred on the origin unless said otherwise, sizes in metres (full
/// extents, like the physics boxes). Texture coordinates are metres along each face, so a material's
/// <see cref="Material.TextureScale"/> (repeats per metre) tiles textures evenly whatever the size.
/// Build shapes at their real size rather than scaling a unit shape, or the texture stretches with it.
/// Each call that takes a <see cref="MeshBuilder"/> adds the shape to it (transformed), for meshes
/// made of several pieces; the others return a mesh of their own.
/// </summary>
public static class Primitives
{
    /// <summary>A box of <paramref name="size"/> (full extents) centred on the origin, as a mesh of its own.</summary>
    public static Mesh Box(Vector3 size, string name = "box")
    {
        var b = new MeshBuilder(name);
        AddBox(b, size, Matrix4x4.Identity);
        return b.Build();
    }

    /// <summary>A box of <paramref name="size"/> centred on the origin, then moved by <paramref name="transform"/>.</summary>
    public static void AddBox(MeshBuilder b, Vector3 size, in Matrix4x4 transform)
    {
        var h = size * 0.5f;
        // Each face: its normal, the axis along which its u grows (to the right of someone facing the
        // face) and the axis along which it goes up; the texture reads the right way round on every side.
        Face(b, transform, Vector3.UnitZ, -Vector3.UnitX, RenderMath.Up, h, size.X, size.Y);   // front (+Z)
        Face(b, transform, -Vector3.UnitZ, Vector3.UnitX, RenderMath.Up, h, size.X, size.Y);   // back
        Face(b, transform, Vector3.UnitX, Vector3.UnitZ, RenderMath.Up, h, size.Z, size.Y);    // right
        Face(b, transform, -Vector3.UnitX, -Vector3.UnitZ, RenderMath.Up, h, size.Z, size.Y);  // left
        Face(b, transform, RenderMath.Up, Vector3.UnitX, Vector3.UnitZ, h, size.X, size.Z);    // top
        Face(b, transform, -RenderMath.Up, Vector3.UnitX, -Vector3.UnitZ, h, size.X, size.Z);  // bottom
    }

    private static void Face(MeshBuilder b, in Matrix4x4 m, Vector3 n, Vector3 u, Vector3 v, Vector3 half, float du, float dv)
    {
        var c = n * Vector3.Abs(n * half).Length();
        var hu = u * Vector3.Abs(u * half).Length();
        var hv = v * Vector3.Abs(v * half).Length();
        // Texture row 0 is the top of the picture, so v is 0 along the face's top edge.
        Quad(b, m, c - hu - hv, c - hu + hv, c + hu + hv, c + hu - hv, n, new Vector2(0, dv), new Vector2(0, 0), new Vector2(du, 0), new Vector2(du, dv));
    }

    /// <summary>A transformed flat quad a-b-c-d (in order around its edge) facing along <paramref name="normal"/>.</summary>
    public static void Quad(MeshBuilder b, in Matrix4x4 m, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        var n = TransformNormal(normal, m);
        b.AddQuad(Vector3.Transform(a, m), Vector3.Transform(bb, m), Vector3.Transform(c, m), Vector3.Transform(d, m), n, ua, ub, uc, ud);
    }

    private static Vector3 TransformNormal(Vector3 n, in Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        var t = Vector3.TransformNormal(n, Matrix4x4.Transpose(inv));
        return t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : n;
    }

    /// <summary>A flat ground quad of width (x) by depth (z), facing up.</summary>
    public static Mesh Plane(float width, float depth, string name = "plane")
    {
        var b = new MeshBuilder(name);
        float x = width * 0.5f, z = depth * 0.5f;
        b.AddQuad(new(-x, 0, z), new(x, 0, z), new(x, 0, -z), new(-x, 0, -z), RenderMath.Up,
            new Vector2(0, 0), new Vector2(width, 0), new Vector2(width, depth), new Vector2(0, depth));
        return b.Build();
    }

    /// <summary>A ramp on the ground: full footprint, rising from the back (−Z, height 0) to the front (+Z, full height).</summary>
    public static Mesh Ramp(Vector3 size, string name = "ramp")
    {
        var b = new MeshBuilder(name);
        AddRamp(b, size, Matrix4x4.Identity);
        return b.Build();
    }

    /// <summary><see cref="Ramp"/>'s shape, moved by <paramref name="m"/>, added to <paramref name="b"/>.</summary>
    public static void AddRamp(MeshBuilder b, Vector3 size, in Matrix4x4 m)
    {
        float x = size.X * 0.5f, y = size.Y * 0.5f, z = size.Z * 0.5f;
        float slope = MathF.Sqrt(size.Y * size.Y + size.Z * size.Z);
        var up = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        // Slope, from the low back edge up to the high front edge.
        Quad(b, m, new(-x, -y, -z), new(x, -y, -z), new(x, y, z), new(-x, y, z), up,
            new Vector2(0, slope), new Vector2(size.X, slope), new Vector2(size.X, 0), new Vector2(0, 0));
        // Front wall, facing +Z.
        Quad(b, m, new(x, -y, z), new(-x, -y, z), new(-x, y, z), new(x, y, z), Vector3.UnitZ,
            new Vector2(0, size.Y), new Vector2(size.X, size.Y), new Vector2(size.X, 0), new Vector2(0, 0));
        // Bottom.
        Quad(b, m, new(-x, -y, z), new(x, -y, z), new(x, -y, -z), new(-x, -y, -z), -RenderMath.Up,
            new Vector2(0, 0), new Vector2(size.X, 0), new Vector2(size.X, size.Z), new Vector2(0, size.Z));
        // The two triangular sides.
        Triangle(b, m, new(x, -y, -z), new(x, -y, z), new(x, y, z), Vector3.UnitX, new Vector2(0, size.Y), new Vector2(size.Z, size.Y), new Vector2(size.Z, 0));
        Triangle(b, m, new(-x, -y, z), new(-x, -y, -z), new(-x, y, z), -Vector3.UnitX, new Vector2(0, size.Y), new Vector2(size.Z, size.Y), new Vector2(0, 0));
    }

    /// <summary>A triangular prism with its ridge along X at the top centre (a roof or a gable).</summary>
    public static Mesh Wedge(Vector3 size, string name = "wedge")
    {
        var b = new MeshBuilder(name);
        AddWedge(b, size, Matrix4x4.Identity);
        return b.Build();
    }

    /// <summary><see cref="Wedge"/>'s shape, moved by <paramref name="m"/>, added to <paramref name="b"/>.</summary>
    public static void AddWedge(MeshBuilder b, Vector3 size, in Matrix4x4 m)
    {
        float x = size.X * 0.5f, y = size.Y * 0.5f, z = size.Z * 0.5f;
        float slope = MathF.Sqrt(size.Y * size.Y + z * z);
        var front = Vector3.Normalize(new Vector3(0, z, size.Y));
        var back = Vector3.Normalize(new Vector3(0, z, -size.Y));
        Quad(b, m, new(x, -y, z), new(-x, -y, z), new(-x, y, 0), new(x, y, 0), front,
            new Vector2(0, slope), new Vector2(size.X, slope), new Vector2(size.X, 0), new Vector2(0, 0));
        Quad(b, m, new(-x, -y, -z), new(x, -y, -z), new(x, y, 0), new(-x, y, 0), back,
            new Vector2(0, slope), new Vector2(size.X, slope), new Vector2(size.X, 0), new Vector2(0, 0));
        Quad(b, m, new(-x, -y, z), new(x, -y, z), new(x, -y, -z), new(-x, -y, -z), -RenderMath.Up,
            new Vector2(0, 0), new Vector2(size.X, 0), new Vector2(size.X, size.Z), new Vector2(0, size.Z));
        Triangle(b, m, new(x, -y, -z), new(x, -y, z), new(x, y, 0), Vector3.UnitX, new Vector2(0, size.Y), new Vector2(size.Z, size.Y), new Vector2(z, 0));
        Triangle(b, m, new(-x, -y, z), new(-x, -y, -z), new(-x, y, 0), -Vector3.UnitX, new Vector2(0, size.Y), new Vector2(size.Z, size.Y), new Vector2(z, 0));
    }

    /// <summary>
    /// A transformed triangle with one normal and its three texture coordinates, wound to face along
    /// <paramref name="normal"/> whichever way round the corners were given.
    /// </summary>
    public static void Triangle(MeshBuilder b, in Matrix4x4 m, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal, Vector2 u0, Vector2 u1, Vector2 u2)
    {
        b.Reserve(3);
        var n = TransformNormal(normal, m);
        int i = b.AddVertex(Vector3.Transform(p0, m), n, u0);
        b.AddVertex(Vector3.Transform(p1, m), n, u1);
        b.AddVertex(Vector3.Transform(p2, m), n, u2);
        if (Vector3.Dot(Vector3.Cross(b1(i, 1) - b1(i, 0), b1(i, 2) - b1(i, 0)), n) >= 0) b.AddTriangle(i, i + 1, i + 2);
        else b.AddTriangle(i, i + 2, i + 1);

        Vector3 b1(int start, int k) => b.PositionAt(start + k);
    }

    /// <summary>An upright cylinder (axis Y) with capped ends; u runs around in metres, v up in metres.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, string name = "cylinder")
    {
        var b = new MeshBuilder(name);
        AddCylinder(b, radius, height, segments, Matrix4x4.Identity);
        return b.Build();
    }

    /// <summary>
    /// <see cref="Cylinder"/>'s shape, moved by <paramref name="m"/>, added to <paramref name="b"/>;
    /// without <paramref name="caps"/> it is an open tube. Segments are kept to 3..128.
    /// </summary>
    public static void AddCylinder(MeshBuilder b, float radius, float height, int segments, in Matrix4x4 m, bool caps = true)
    {
        segments = Math.Clamp(segments, 3, 128);
        float y = height * 0.5f, circumference = MathF.PI * 2f * radius;
        b.Reserve((segments + 1) * 2 + (caps ? (segments + 1) * 2 : 0));
        int start = b.VertexCount;
        var nm = NormalMatrix(m);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.PI * 2f / segments;
            // Angle 0 points along +Z and grows toward +X, so the outside winds counter-clockwise.
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Nrm(dir, nm);
            float u = circumference * i / segments;
            b.AddVertex(Vector3.Transform(dir * radius + new Vector3(0, -y, 0), m), n, new Vector2(u, height));
            b.AddVertex(Vector3.Transform(dir * radius + new Vector3(0, y, 0), m), n, new Vector2(u, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int k = start + i * 2;
            b.AddTriangle(k, k + 3, k + 1);
            b.AddTriangle(k, k + 2, k + 3);
        }
        if (!caps) return;
        foreach (float side in stackalloc float[] { 1f, -1f })
        {
            var n = Nrm(new Vector3(0, side, 0), nm);
            int centre = b.AddVertex(Vector3.Transform(new Vector3(0, y * side, 0), m), n, new Vector2(radius, radius));
            int ring = b.VertexCount;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.PI * 2f / segments;
                var p = new Vector3(MathF.Sin(a) * radius, y * side, MathF.Cos(a) * radius);
                b.AddVertex(Vector3.Transform(p, m), n, new Vector2(radius + p.X, radius + p.Z));
            }
            for (int i = 0; i < segments; i++)
            {
                int a0 = ring + i, a1 = ring + (i + 1) % segments;
                if (side > 0) b.AddTriangle(centre, a0, a1);
                else b.AddTriangle(centre, a1, a0);
            }
        }
    }

    /// <summary>A sphere (rings from pole to pole); u runs around, v from top to bottom, in metres.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10, string name = "sphere")
    {
        var b = new MeshBuilder(name);
        AddCapsule(b, radius, 0f, segments, rings, Matrix4x4.Identity);
        return b.Build();
    }

    /// <summary>An upright capsule of total <paramref name="height"/> (at least twice the radius), like a character's body.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 10, string name = "capsule")
    {
        var b = new MeshBuilder(name);
        AddCapsule(b, radius, MathF.Max(0f, height - 2f * radius), segments, rings, Matrix4x4.Identity);
        return b.Build();
    }

    /// <summary>A capsule whose straight middle is <paramref name="middle"/> long (0 makes a sphere).</summary>
    public static void AddCapsule(MeshBuilder b, float radius, float middle, int segments, int rings, in Matrix4x4 m)
    {
        segments = Math.Clamp(segments, 3, 128);
        rings = Math.Clamp(rings, 2, 128);
        if (rings % 2 == 1) rings++;
        int rows = rings + 1 + (middle > 0 ? 1 : 0);
        b.Reserve(rows * (segments + 1));
        var nm = NormalMatrix(m);
        int start = b.VertexCount;
        float circumference = MathF.PI * 2f * radius, v = 0f;
        Vector3 prevPos = default;
        int row = 0;
        for (int r = 0; r <= rings; r++)
        {
            // Latitude from the top pole (0) to the bottom pole (π); the middle is inserted at the equator.
            float lat = r * MathF.PI / rings;
            int copies = r == rings / 2 && middle > 0 ? 2 : 1;
            for (int c = 0; c < copies; c++)
            {
                float yOff = middle * 0.5f * (r < rings / 2 || (r == rings / 2 && c == 0) ? 1f : -1f);
                var ringCentre = new Vector3(0, MathF.Cos(lat) * radius + yOff, 0);
                if (row > 0) v += Vector3.Distance(prevPos, ringCentre + new Vector3(0, 0, MathF.Sin(lat) * radius));
                prevPos = ringCentre + new Vector3(0, 0, MathF.Sin(lat) * radius);
                for (int i = 0; i <= segments; i++)
                {
                    float a = i * MathF.PI * 2f / segments;
                    var dir = new Vector3(MathF.Sin(lat) * MathF.Sin(a), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(a));
                    var p = new Vector3(dir.X * radius, ringCentre.Y, dir.Z * radius);
                    b.AddVertex(Vector3.Transform(p, m), Nrm(dir, nm), new Vector2(circumference * i / segments, v));
                }
                row++;
            }
        }
        for (int r = 0; r < row - 1; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = start + r * (segments + 1) + i, c = a + segments + 1;
                b.AddTriangle(a, c, c + 1);
                b.AddTriangle(a, c + 1, a + 1);
            }
        }
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return Matrix4x4.Transpose(inv);
    }

    private static Vector3 Nrm(Vector3 n, in Matrix4x4 normalMatrix)
    {
        var t = Vector3.TransformNormal(n, normalMatrix);
        return t.LengthSquared() > 1e-12f ? Vector3.Normalize(t) : n;
    }
}
