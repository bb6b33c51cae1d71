using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// A mesh's triangles ordered from the largest to the smallest (by longest edge), so that the first
/// N of them are the mesh without its finest details: a far figure, or its shadow in a map whose
/// texels are larger than those details, is drawn with fewer triangles and looks the same. Software
/// rendering pays for each triangle handed over, however few pixels it covers.
/// </summary>
public static class MeshDetail
{
    /// <summary>
    /// The indices of <paramref name="indices"/>' triangles reordered largest first (equal sizes keep
    /// their order, so the two halves of a quad stay together), and each triangle's size in that order.
    /// An index outside <paramref name="positions"/> counts as a size of zero (the triangle is kept, last).
    /// </summary>
    public static int[] OrderBySize(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, out float[] sizes)
    {
        int count = indices.Length / 3;
        var result = new int[count * 3];
        sizes = new float[count];
        OrderBySize(positions, indices, result, sizes);
        return result;
    }

    /// <summary>
    /// <see cref="OrderBySize(ReadOnlySpan{Vector3}, ReadOnlySpan{int}, out float[])"/> into the caller's
    /// spans: <paramref name="ordered"/> takes the reordered indices (at least the triangles' indices
    /// long) and <paramref name="sizes"/> each triangle's size in that order (at least one per triangle).
    /// Its only working memory is a buffer rented from the shared pool, so a mesh uploaded during play
    /// leaves nothing behind but what the caller keeps.
    /// </summary>
    public static void OrderBySize(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, Span<int> ordered, Span<float> sizes)
    {
        int count = indices.Length / 3;
        if (ordered.Length < count * 3 || sizes.Length < count) throw new ArgumentException("the spans are shorter than the triangles' indices");
        var keys = System.Buffers.ArrayPool<ulong>.Shared.Rent(Math.Max(1, count));
        try
        {
            for (int t = 0; t < count; t++)
            {
                float size = LongestEdge(positions, indices[t * 3], indices[t * 3 + 1], indices[t * 3 + 2]);
                // A size's bits rise with it (sizes are never negative); one that is not a number is
                // the smallest of all. Largest first, and equal sizes by their place, in one number:
                // the sort needs no comparer and keeps the order of ties.
                uint rank = float.IsNaN(size) ? 0u : BitConverter.SingleToUInt32Bits(size == 0f ? 0f : size) + 1u;
                keys[t] = ((ulong)(uint.MaxValue - rank) << 32) | (uint)t;
            }
            Array.Sort(keys, 0, count);
            for (int i = 0; i < count; i++)
            {
                int t = (int)(uint)keys[i];
                ordered[i * 3] = indices[t * 3];
                ordered[i * 3 + 1] = indices[t * 3 + 1];
                ordered[i * 3 + 2] = indices[t * 3 + 2];
                uint rank = uint.MaxValue - (uint)(keys[i] >> 32);
                sizes[i] = rank == 0u ? float.NaN : BitConverter.UInt32BitsToSingle(rank - 1u);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<ulong>.Shared.Return(keys);
        }
    }

    /// <summary>
    /// How many of the triangles (sizes largest first) are at least <paramref name="minSize"/>; never
    /// fewer than one of a mesh that has any, so a far mesh never vanishes outright.
    /// </summary>
    public static int TrianglesAtLeast(ReadOnlySpan<float> sizesLargestFirst, float minSize)
    {
        int lo = 0, hi = sizesLargestFirst.Length;
        if (hi == 0) return 0;
        if (!(minSize > 0f)) return hi;
        // The first triangle smaller than minSize.
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sizesLargestFirst[mid] >= minSize) lo = mid + 1;
            else hi = mid;
        }
        return Math.Max(1, lo);
    }

    /// <summary>Metres one pixel spans at <paramref name="distance"/> in a view <paramref name="fieldOfViewDegrees"/> high over <paramref name="viewHeightPixels"/> rows.</summary>
    public static float PixelSize(float distance, float fieldOfViewDegrees, int viewHeightPixels) =>
        2f * MathF.Max(0f, distance) * MathF.Tan(fieldOfViewDegrees * MathX.Deg2Rad * 0.5f) / Math.Max(1, viewHeightPixels);

    private static float LongestEdge(ReadOnlySpan<Vector3> p, int a, int b, int c)
    {
        if ((uint)a >= (uint)p.Length || (uint)b >= (uint)p.Length || (uint)c >= (uint)p.Length) return 0f;
        float ab = Vector3.DistanceSquared(p[a], p[b]), bc = Vector3.DistanceSquared(p[b], p[c]), ca = Vector3.DistanceSquared(p[c], p[a]);
        return MathF.Sqrt(MathF.Max(ab, MathF.Max(bc, ca)));
    }
}
