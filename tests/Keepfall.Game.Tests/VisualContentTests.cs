/*
 * Checks generated meshes, textures and a demo scene without opening a window. Mesh tests read
 * positions, normals, indices and texture coordinates directly to verify winding, size, texture
 * scale and the arch opening. Texture tests compare brightness across the wrap-around edges. The
 * last test boots the courtyard headlessly and counts what the render world has collected.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Game.Tests;

public class VisualContentTests
{
    public static TheoryData<string, Mesh> Pieces => new()
    {
        { "battlement", MeshKit.BattlementWall(10, 4, 1.5f) },
        { "stairs", MeshKit.Stairs(2, 3, 5, 10) },
        { "ladder", MeshKit.Ladder(4) },
        { "arch", MeshKit.ArchWall(6, 5, 1.2f, 3, 2.5f) },
        { "tower", MeshKit.Tower(2.5f, 8) },
        { "roof", MeshKit.Roof(new Vector3(6, 2, 4)) },
        { "crate", MeshKit.Crate(1.2f) },
        { "door", MeshKit.Door(1.4f, 2.4f) },
        { "banner", MeshKit.Banner(1.2f, 3f) },
    };

    // Culling and lighting need every triangle's winding and its vertices' normals to agree, and the
    // graphics card needs every index inside the mesh.
    [Theory]
    [MemberData(nameof(Pieces))]
    public void KitPiecesAreWellFormed(string name, Mesh mesh)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        // Runs first, because the loop below uses these indices to look up positions and normals.
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Positions[mesh.Indices[t]];
            // The cross product points to the side from which the corners run anticlockwise, and
            // its length is twice the triangle's area.
            var cross = Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a);
            // A triangle with almost no area has no dependable direction, so its winding is not
            // judged.
            if (cross.LengthSquared() < 1e-10f) continue;
            for (int k = 0; k < 3; k++)
            {
                var n = mesh.Normals[mesh.Indices[t + k]];
                Assert.Equal(1f, n.Length(), 3);
                // Any angle under 90 degrees passes, which leaves room for smoothed normals that
                // lean away from the flat face.
                Assert.True(Vector3.Dot(n, cross) > 0, $"{name}: triangle {t / 3} is wound against its normals");
            }
        }
    }

    [Theory]
    [InlineData("battlement", 4.9f)]
    [InlineData("stairs", 3f)]
    [InlineData("arch", 5f)]
    [InlineData("tower", 8.9f)]
    public void StandingPiecesStandOnTheGroundAtTheirHeight(string name, float top)
    {
        // Single throws if a name is missing from Pieces or listed twice, so the expected heights
        // stay tied to the sizes given there. The battlement is built 4 high and the tower 8, and
        // both rise 0.9 above that.
        var mesh = Pieces.Single(p => (string)p[0] == name)[1] as Mesh;
        Assert.Equal(0f, mesh!.Bounds.Min.Y, 4);
        Assert.Equal(top, mesh.Bounds.Max.Y, 3);
    }

    [Fact]
    public void WallTextureRunsInMetresSoItTilesAtTheSameScaleOnAnyLength()
    {
        foreach (float length in new[] { 4f, 17f })
        {
            var wall = MeshKit.BattlementWall(length, 5, 1.5f);
            // Picks the vertices facing +Z up to the wall's height of 5, leaving out the
            // battlements above it.
            var front = Enumerable.Range(0, wall.VertexCount).Where(i => wall.Normals[i] == Vector3.UnitZ && wall.Positions[i].Y <= 5f).ToArray();
            float span = front.Max(i => wall.Uvs[i].X) - front.Min(i => wall.Uvs[i].X);
            // The texture coordinate must span as many units as the wall has metres: 4 for 4 m and
            // 17 for 17 m. Stretching one image over the whole length would give the same span for
            // both.
            Assert.Equal(length, span, 3);
        }
        // Equal arguments return the same mesh object, so callers share it and a change made
        // through one would show in the others.
        Assert.Same(MeshKit.BattlementWall(4, 5, 1.5f), MeshKit.BattlementWall(4, 5, 1.5f));
    }

    [Fact]
    public void ArchLeavesAnOpeningThroughTheWall()
    {
        var arch = MeshKit.ArchWall(6, 5, 1, 3, 2.5f);
        // No front face covers the middle of the opening, below the crown of its curve (2.5 + 1.5 m).
        for (int t = 0; t < arch.Indices.Length; t += 3)
        {
            var a = arch.Positions[arch.Indices[t]];
            var b = arch.Positions[arch.Indices[t + 1]];
            var c = arch.Positions[arch.Indices[t + 2]];
            // The wall is 1 m deep and centred on Z = 0, so only triangles lying wholly at Z = 0.5
            // belong to the front face.
            if (MathF.Abs(a.Z - 0.5f) > 1e-4f || MathF.Abs(b.Z - 0.5f) > 1e-4f || MathF.Abs(c.Z - 0.5f) > 1e-4f) continue;
            // 3.5 m lies in the curved part, between 2.5 and 4 m; the next check, at 1 m, covers
            // the straight part.
            Assert.False(Inside(new Vector2(0, 3.5f), a, b, c), "the opening is covered");
            Assert.False(Inside(new Vector2(0, 1f), a, b, c), "the opening is covered");
        }
        static bool Inside(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
        {
            // The sign tells on which side of the edge u-v the point lies. Three equal signs mean
            // it is inside, whichever way the triangle is wound; a point exactly on an edge does
            // not count.
            float S(Vector3 u, Vector3 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
            float d1 = S(a, b), d2 = S(b, c), d3 = S(c, a);
            return (d1 > 0 && d2 > 0 && d3 > 0) || (d1 < 0 && d2 < 0 && d3 < 0);
        }
    }

    public static TheoryData<string> TextureNames => new() { "stone", "cobbles", "wood", "grass", "dirt", "roof", "plaster", "cloth" };

    /// <summary>
    /// Names without an arm give the cloth texture, so a name added to TextureNames needs an arm
    /// here or cloth is tested again in its place.
    /// </summary>
    private static Texture TextureNamed(string n) => n switch
    {
        "stone" => ProceduralTextures.Stone, "cobbles" => ProceduralTextures.Cobbles, "wood" => ProceduralTextures.Wood,
        "grass" => ProceduralTextures.Grass, "dirt" => ProceduralTextures.Dirt, "roof" => ProceduralTextures.RoofTiles,
        "plaster" => ProceduralTextures.Plaster, _ => ProceduralTextures.Cloth,
    };

    // A texture repeated across a wall must show no seam: the step from its last column (row) back to
    // its first is no bigger than the steps between neighbouring columns (rows) inside it.
    [Theory]
    [MemberData(nameof(TextureNames))]
    public void TexturesTileWithoutSeams(string name)
    {
        var t = TextureNamed(name);
        // The var pattern matches whatever the value, so it only names the difference for use in
        // Abs; the 0 branch is there to complete the expression.
        float Step(int x0, int y0, int x1, int y1) => Lum(t.GetPixel(x0, y0)) - Lum(t.GetPixel(x1, y1)) is var d ? MathF.Abs(d) : 0;
        static float Lum(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        // The width serves as the size on both axes, so the test relies on square textures.
        int s = t.Width;
        float wrapX = 0, innerX = 0, wrapY = 0, innerY = 0;
        for (int i = 0; i < s; i++)
        {
            wrapX += Step(s - 1, i, 0, i);
            // The middle pair of columns sets the normal amount of change, summed over all rows
            // just like the edge pair.
            innerX += Step(s / 2 - 1, i, s / 2, i);
            wrapY += Step(i, s - 1, i, 0);
            innerY += Step(i, s / 2 - 1, i, s / 2);
        }
        // The edge may differ 2.5 times as much as the middle. The added 1 keeps a nearly flat
        // texture, whose inner sum is close to 0, from failing on tiny differences; an inner sum
        // of 10 allows 26.
        Assert.True(wrapX <= innerX * 2.5f + 1f, $"{name}: seam across x ({wrapX:0.0} against {innerX:0.0})");
        Assert.True(wrapY <= innerY * 2.5f + 1f, $"{name}: seam across y ({wrapY:0.0} against {innerY:0.0})");
    }

    [Fact]
    public void ShowcaseCourtyardMergesIntoFewDraws()
    {
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, Showcase.Courtyard(orbit: false)));
        host.Boot();
        // A few frames must pass before the batches and particles are read.
        host.RunFrames(3);
        var world = RenderWorld.Of(host.Runtime);
        Assert.True(world.StaticRenderers.Count > 30, $"{world.StaticRenderers.Count} static renderers");
        // Read with the check above: more than 30 renderers in at most 20 batches means that
        // merging has really taken place.
        Assert.True(world.StaticBatches.Count is > 0 and <= 20, $"{world.StaticBatches.Count} static batches");
        Assert.NotNull(world.Sun);
        Assert.NotNull(Camera.Main(host.Runtime));
        // Single also requires the scene to hold exactly one particle system.
        Assert.True(world.ParticleSystems.Single().ParticleCount > 0);
    }
}
