/*
 * Tests GameRandom for repeatability, range limits and spread. Fixed seeds make the statistical
 * checks give the same outcome on each run, so a failure points to a changed generator or mapping,
 * not to bad luck.
 */
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class RandomTests
{
    [Fact]
    public void TheSameSeedGivesTheSameNumbers()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray());
        // The third generator differs just in its seed, so equal sequences here would mean the
        // seed is ignored.
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray());
    }

    [Theory]
    [InlineData(2, 4)]      // a drop offset: 2 or 3
    [InlineData(0, 8)]      // a wheel sector
    [InlineData(1, 10000)]  // a dialog's entry edge before the modulo
    public void IntegerRangesIncludeTheMinimumAndExcludeTheMaximumEvenly(int min, int max)
    {
        var r = new GameRandom(5);
        var counts = new Dictionary<int, int>();
        int n = 40_000;
        for (int i = 0; i < n; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        // Evenness is checked for narrow ranges: 0 to 8 expects 5,000 hits per value and allows
        // 4,500 to 5,500. Over 1 to 10000 a value averages about 4 hits, too few for a 10% band.
        if (max - min <= 8)
        {
            Assert.Equal(max - min, counts.Count);
            double expected = (double)n / (max - min);
            Assert.All(counts.Values, c => Assert.InRange(c, expected * 0.9, expected * 1.1));
        }
    }

    [Fact]
    public void PointsInsideTheUnitSphereStayInsideAndFillIt()
    {
        var r = new GameRandom(9);
        var pts = Enumerable.Range(0, 5000).Select(_ => r.InsideUnitSphere).ToArray();
        Assert.All(pts, p => Assert.True(p.Length() <= 1f));
        Assert.Contains(pts, p => p.Length() > 0.95f);
        // A mean near zero on X catches points that lean to one side.
        Assert.InRange(pts.Average(p => p.X), -0.05, 0.05);
    }
}
