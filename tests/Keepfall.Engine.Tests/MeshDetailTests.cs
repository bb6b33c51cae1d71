using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class MeshDetailTests
{
    // A 1 m quad, a 10 cm quad and a 2 m quad, in that order, as two triangles each.
    private static (Vector3[] Positions, int[] Indices) ThreeQuads()
    {
        var p = new List<Vector3>();
        var idx = new List<int>();
        foreach (var (size, x) in new[] { (1f, 0f), (0.1f, 5f), (2f, 10f) })
        {
            int b = p.Count;
            p.Add(new Vector3(x, 0, 0));
            p.Add(new Vector3(x + size, 0, 0));
            p.Add(new Vector3(x + size, size, 0));
            p.Add(new Vector3(x, size, 0));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        return (p.ToArray(), idx.ToArray());
    }

    // Largest first, the halves of each quad side by side and unchanged, and every triangle kept.
    [Fact]
    public void TrianglesAreOrderedLargestFirstKeepingEachOneWhole()
    {
        var (pos, idx) = ThreeQuads();
        var ordered = MeshDetail.OrderBySize(pos, idx, out var sizes);

        Assert.Equal(new[] { 8, 9, 10, 8, 10, 11, 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, ordered);
        Assert.Equal(new[] { 2f * MathF.Sqrt(2), 2f * MathF.Sqrt(2), MathF.Sqrt(2), MathF.Sqrt(2), 0.1f * MathF.Sqrt(2), 0.1f * MathF.Sqrt(2) },
            sizes, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(idx.Order(), ordered.Order());
    }

    // A broken index is kept (last, as size zero) rather than thrown on or dropped.
    [Fact]
    public void AnIndexOutsideThePositionsCountsAsTheSmallest()
    {
        var pos = new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0, 1, 0) };
        var ordered = MeshDetail.OrderBySize(pos, new[] { 0, 1, 7, 0, 1, 2 }, out var sizes);
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 7 }, ordered);
        Assert.Equal(0f, sizes[1]);
    }

    // Many equal triangles among a few larger ones, and one with a point that is not a number: the
    // order is the one a stable sort by size (largest first, the broken one last) gives, written into
    // the caller's spans exactly as the array form returns it.
    [Fact]
    public void EqualSizesKeepTheirOrderAndABrokenPointGoesLast()
    {
        var pos = new List<Vector3>();
        var idx = new List<int>();
        for (int t = 0; t < 40; t++)
        {
            float size = t == 7 ? float.NaN : t % 9 == 0 ? 3f : 1f;
            int b = pos.Count;
            pos.Add(new Vector3(t * 10, 0, 0));
            pos.Add(new Vector3(t * 10 + size, 0, 0));
            pos.Add(new Vector3(t * 10, 0.5f, 0));
            idx.AddRange(new[] { b, b + 1, b + 2 });
        }
        var tris = Enumerable.Range(0, 40).ToArray();
        var expected = tris.Where(t => t != 7 && t % 9 == 0).Concat(tris.Where(t => t != 7 && t % 9 != 0)).Append(7)
            .SelectMany(t => new[] { idx[t * 3], idx[t * 3 + 1], idx[t * 3 + 2] }).ToArray();

        var ordered = new int[idx.Count + 3];
        var sizes = new float[41];
        MeshDetail.OrderBySize(pos.ToArray(), idx.ToArray(), ordered, sizes);

        Assert.Equal(expected, ordered[..idx.Count]);
        Assert.Equal(expected, MeshDetail.OrderBySize(pos.ToArray(), idx.ToArray(), out var arraySizes));
        Assert.True(float.IsNaN(sizes[39]));
        Assert.Equal(arraySizes, sizes[..40]);
        Assert.Throws<ArgumentException>(() => MeshDetail.OrderBySize(pos.ToArray(), idx.ToArray(), new int[3], sizes));
    }

    [Theory]
    [InlineData(0f, 6)]        // no limit: all
    [InlineData(-1f, 6)]
    [InlineData(float.NaN, 6)]
    [InlineData(0.1f, 6)]      // exactly the smallest: kept
    [InlineData(0.5f, 4)]      // the 10 cm quad goes
    [InlineData(1.5f, 4)]      // exactly the 1 m quad's diagonal: kept
    [InlineData(2f, 2)]        // only the 2 m quad
    [InlineData(100f, 1)]      // a mesh never vanishes outright
    public void TheTrianglesAtLeastASizeAreAPrefix(float minSize, int expected)
    {
        var sizes = new[] { 2.83f, 2.83f, 1.5f, 1.5f, 0.1f, 0.1f };
        Assert.Equal(expected, MeshDetail.TrianglesAtLeast(sizes, minSize));
    }

    [Fact]
    public void AMeshWithoutTrianglesHasNone() => Assert.Equal(0, MeshDetail.TrianglesAtLeast(Array.Empty<float>(), 1f));

    // 60° over 720 rows: at 10 m a pixel spans 2·10·tan 30° / 720 ≈ 1.6 cm; behind or at the eye, nothing.
    [Theory]
    [InlineData(10f, 0.016038f)]
    [InlineData(20f, 0.032075f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 0f)]
    public void APixelGrowsWithDistance(float distance, float metres) =>
        Assert.Equal(metres, MeshDetail.PixelSize(distance, 60f, 720), 1e-5f);
}
