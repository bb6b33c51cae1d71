/*
 * Tests mesh geometry: the shapes from Primitives, their merging through MeshBuilder, and the
 * index checks in the Mesh constructor. Facing is judged throughout by the cross product of a
 * triangle's edges, which follows the winding order and is compared with a direction known to
 * point outward. The merging tests use the unit box, whose 24 vertices make the expected totals
 * easy to work out.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class RenderMeshTests
{
    public static TheoryData<string, Mesh> Shapes => new()
    {
        { "box", Primitives.Box(new Vector3(2, 3, 4)) },
        { "ramp", Primitives.Ramp(new Vector3(2, 1, 3)) },
        { "wedge", Primitives.Wedge(new Vector3(3, 1.5f, 2)) },
        { "cylinder", Primitives.Cylinder(0.5f, 2f, 12) },
        { "sphere", Primitives.Sphere(1f, 14, 9) },
        { "capsule", Primitives.Capsule(0.4f, 1.8f, 12, 8) },
    };

    // Every basic shape is convex, so each triangle must face away from a point inside it, with
    // its stored normals agreeing with its winding: that is what culling and lighting rely on.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesFaceOutAndNormalsAgreeWithWinding(string name, Mesh mesh)
    {
        // The average of the corners lies inside a convex solid (the box's centre need not: it is on a ramp's slope).
        var centre = mesh.Positions.Aggregate(Vector3.Zero, (a, p) => a + p) / mesh.VertexCount;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            var b = mesh.Positions[mesh.Indices[t + 1]];
            var c = mesh.Positions[mesh.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // Below this the triangle has almost no area, and the direction of its cross product
            // is mostly rounding error.
            if (cross.LengthSquared() < 1e-10f) continue; // pole slivers
            var mid = (a + b + c) / 3f;
            // The cross product must point the same way as the line from the inner point to the
            // triangle; swapping two indices would flip its sign.
            Assert.True(Vector3.Dot(cross, mid - centre) > 0, $"{name}: triangle {t / 3} faces inward");
            foreach (int i in new[] { mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2] })
            {
                Assert.Equal(1f, mesh.Normals[i].Length(), 3);
                // A positive dot product is enough, since smooth normals on a sphere or cylinder
                // lean away from the flat triangle's own normal.
                Assert.True(Vector3.Dot(mesh.Normals[i], cross) > 0, $"{name}: normal {i} points against its triangle");
            }
        }
    }

    [Fact]
    public void BoxTextureCoordinatesAreMetresAlongEachFace()
    {
        var mesh = Primitives.Box(new Vector3(6, 2, 1));
        // The front face (+Z) spans 6 × 2 metres of texture.
        var front = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i] == Vector3.UnitZ).ToArray();
        // Four vertices carry exactly this normal because the faces do not share corners; sharing
        // them would blend normals and texture coordinates at the edges.
        Assert.Equal(4, front.Length);
        Assert.Equal(6f, front.Max(i => mesh.Uvs[i].X) - front.Min(i => mesh.Uvs[i].X), 4);
        Assert.Equal(2f, front.Max(i => mesh.Uvs[i].Y) - front.Min(i => mesh.Uvs[i].Y), 4);
        // The top's v runs along the depth.
        var top = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i] == RenderMath.Up).ToArray();
        Assert.Equal(1f, top.Max(i => mesh.Uvs[i].Y) - top.Min(i => mesh.Uvs[i].Y), 4);
        // The box is centred on the origin, so its upper corner is half the size: (6, 2, 1) gives
        // (3, 1, 0.5).
        Assert.Equal(new Vector3(3, 1, 0.5f), mesh.Bounds.Max);
    }

    [Fact]
    public void AppendMovesPointsAndTurnsNormalsAndKeepsMirroredPiecesFacingOut()
    {
        var box = Primitives.Box(Vector3.One);
        var b = new MeshBuilder("merged");
        // With row vectors the left matrix acts first, so the box turns about its own centre and
        // then moves. In the other order the turn would swing it from x = 10 round to z = -10.
        b.Append(box, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0), new Color(1, 0, 0));
        // A scale of -1 on one axis reverses the winding of each triangle, so Append has to turn
        // the order back for the faces to stay outward.
        b.Append(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0), Color.White);
        var m = b.Build();
        Assert.Equal(box.VertexCount * 2, m.VertexCount);
        Assert.NotNull(m.Colors);
        Assert.Equal(new Color(1, 0, 0), m.Colors![0]);
        // The box's front normal (+Z) turned a quarter about Y points along +X.
        int frontIndex = Array.FindIndex(box.Normals, n => n == Vector3.UnitZ);
        // The first piece appended keeps its vertex order at the start of the merged mesh, so an
        // index into the box also finds the matching merged vertex.
        Assert.True(Vector3.Distance(m.Normals[frontIndex], Vector3.UnitX) < 1e-5f);
        // Starts after the first box's indices, so the loop covers just the mirrored piece.
        for (int t = box.Indices.Length; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var cross = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
            // On a box any corner of a face serves as the outward reference, because the whole
            // face lies on one side of the centre.
            Assert.True(Vector3.Dot(cross, a - new Vector3(-10, 0, 0)) > 0, "a mirrored piece keeps facing out");
        }
    }

    [Fact]
    public void BuilderSplitsAtTheVertexLimitWithoutBreakingAPiece()
    {
        var box = Primitives.Box(Vector3.One); // 24 vertices
        var b = new MeshBuilder("many");
        // 3000 × 24 = 72,000 vertices, more than one mesh may hold.
        for (int i = 0; i < 3000; i++) b.Append(box, Matrix4x4.CreateTranslation(i, 0, 0), Color.White);
        var parts = b.BuildAll();
        Assert.Equal(2, parts.Count);
        Assert.Equal(3000 * 24, parts.Sum(p => p.VertexCount));
        // A vertex count divisible by 24 shows that no box was divided between two parts.
        Assert.All(parts, p => Assert.True(p.VertexCount <= Mesh.MaxVertices && p.VertexCount % 24 == 0));
        // Indices must restart for each part; one still counted from the start of the whole build
        // would fall outside the second part.
        Assert.All(parts, p => Assert.All(p.Indices, i => Assert.InRange(i, 0, p.VertexCount - 1)));
        // Build promises a single mesh, so it must throw when the content needs two; BuildAll is
        // the call that splits.
        Assert.Throws<InvalidOperationException>(() =>
        {
            var again = new MeshBuilder("again");
            for (int i = 0; i < 3000; i++) again.Append(box);
            again.Build();
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(65536)]
    public void MeshRefusesIndicesOutsideItsVertices(int badIndex)
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, RenderMath.Up };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        // Building a valid mesh from the same arrays first shows that the later exceptions come
        // from the indices.
        _ = new Mesh("ok", p, n, uv, null, new[] { 0, 1, 2 });
        // Index 0 is valid, so that case instead tests an index count that is not a multiple of
        // three. 65536 matters because it would wrap to 0 if cut to 16 bits before the check.
        if (badIndex == 0) Assert.Throws<ArgumentException>(() => new Mesh("torn", p, n, uv, null, new[] { 0, 1 }));
        else Assert.Throws<ArgumentException>(() => new Mesh("bad", p, n, uv, null, new[] { 0, 1, badIndex }));
    }
}
