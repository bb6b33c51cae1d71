using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class ShadowPlanningTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.5f, -0.7f, 0.5f));

    private static Vector3 ToMap(ShadowWindow w, Vector3 p) => Vector3.Transform(p, w.ToTexture);

    public static TheoryData<Vector3> Suns => new()
    {
        Sun,
        new Vector3(0, -1, 0),          // straight down: the view's up is taken from another axis
        new Vector3(0.3f, -0.05f, 1f),   // low in the sky
        Vector3.Zero,                    // no direction: straight down is used
    };

    // The window covers the ground just ahead of the camera and keeps it inside the map, whatever the sun.
    [Theory]
    [MemberData(nameof(Suns))]
    public void TheWindowCoversTheGroundAheadOfTheCamera(Vector3 sun)
    {
        var cam = new Vector3(12.3f, 6f, -40.7f);
        var forward = Vector3.Normalize(new Vector3(0.2f, -0.4f, 1f));
        var w = ShadowPlanning.Fit(sun, cam, forward, 45f, 1024);
        foreach (var ground in new[] { cam with { Y = 0 }, cam + new Vector3(3f, -6f, 20f), cam + new Vector3(-8f, -6f, 30f) })
        {
            var m = ToMap(w, ground);
            Assert.InRange(m.X, 0.05f, 0.95f);
            Assert.InRange(m.Y, 0.05f, 0.95f);
            Assert.InRange(m.Z, 0f, 1f);
        }
        // Nearer the sun means nearer in the map (smaller depth).
        var p = cam + forward * 10f;
        Assert.True(ToMap(w, p - w.SunDirection * 5f).Z < ToMap(w, p).Z);
    }

    // The still geometry's map is kept while the window stays: small camera moves keep it exactly;
    // a move of more than a step brings a new window, moved by whole texels.
    [Fact]
    public void TheWindowMovesInWholeStepsOfWholeTexels()
    {
        var forward = new Vector3(0, 0, 1);
        var a = ShadowPlanning.Fit(Sun, new Vector3(1f, 2f, 3f), forward, 45f, 1024);
        var b = ShadowPlanning.Fit(Sun, new Vector3(1.05f, 2f, 3.05f), forward, 45f, 1024);
        Assert.Equal(a.ViewProjection, b.ViewProjection);

        var c = ShadowPlanning.Fit(Sun, new Vector3(9f, 2f, 3f), forward, 45f, 1024);
        Assert.NotEqual(a.ViewProjection, c.ViewProjection);
        float texel = 2f * a.Radius / 1024f;
        var shift = ToMap(c, a.Centre) - ToMap(a, a.Centre);
        float texels = shift.X * 1024f;
        Assert.True(MathF.Abs(texels) >= 1f);
        Assert.Equal(MathF.Round(texels), texels, 2);
        Assert.True(texel * MathF.Abs(texels) <= 2f * a.Radius * ShadowPlanning.StepFraction * 3f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    public void AReachThatMakesNoSenseStillGivesAUsableWindow(float reach)
    {
        var w = ShadowPlanning.Fit(Sun, Vector3.Zero, new Vector3(0, 0, 1), reach, 0);
        Assert.True(w.Radius >= 3f);
        Assert.True(float.IsFinite(w.ViewProjection.M11));
        var m = ToMap(w, Vector3.Zero);
        Assert.InRange(m.X, 0f, 1f);
        Assert.InRange(m.Y, 0f, 1f);
    }

    // A camera at the origin looking along +Z, seeing 40 m.
    private static Vector4[] ViewPlanes()
    {
        var view = RenderMath.View(new Vector3(0, 1.7f, 0), Quaternion.Identity);
        var planes = new Vector4[6];
        RenderMath.FrustumPlanes(view * RenderMath.Perspective(60f, 16f / 9f, 0.1f, 40f), planes);
        return planes;
    }

    private static Bounds Figure(float x, float z) => new(new Vector3(x - 0.3f, 0, z - 0.3f), new Vector3(x + 0.3f, 1.9f, z + 0.3f));

    [Theory]
    [InlineData(0f, 10f, 0f, -1f, true)]     // in view
    [InlineData(0f, -3f, 0f, -1f, false)]    // behind the camera, sun overhead: its shadow stays behind
    [InlineData(0f, -3f, 1f, -0.3f, true)]   // behind the camera, low sun from behind: the shadow reaches forward into view
    [InlineData(0f, -3f, -1f, -0.3f, false)] // behind the camera, low sun ahead: the shadow falls further back
    [InlineData(60f, 10f, 0f, -1f, false)]   // far off to the side
    public void OnlyCastersWhoseShadowCanBeSeenAreKept(float x, float z, float sunZ, float sunY, bool seen)
    {
        var sun = new Vector3(0, sunY, sunZ);
        Assert.Equal(seen, ShadowPlanning.CanShadowView(Figure(x, z), sun, 0f, 45f, ViewPlanes()));
    }

    [Fact]
    public void AShadowReachesNoFurtherThanTheGroundOrTheLimit()
    {
        var low = Vector3.Normalize(new Vector3(0, -0.1f, 1f));
        var v = ShadowPlanning.ShadowVolume(Figure(0, 0), low, 0f, 1000f);
        // 1.9 m tall under a sun 0.1 up per unit along: about 19 m of shadow.
        Assert.InRange(v.Max.Z, 18f, 20f);
        var capped = ShadowPlanning.ShadowVolume(Figure(0, 0), low, 0f, 5f);
        Assert.InRange(capped.Max.Z, 5f, 5.5f);
        // A sun below the horizon casts along the limit only.
        Assert.InRange(ShadowPlanning.ShadowVolume(Figure(0, 0), new Vector3(0, 0.2f, 1f), 0f, 5f).Max.Z, 4.5f, 5.5f);
    }

    [Fact]
    public void LampsReachingADrawAreChosenInOrderUpToTheLimit()
    {
        var box = new Bounds(new Vector3(-1, 0, -1), new Vector3(1, 2, 1));
        Span<Vector4> lamps = stackalloc Vector4[]
        {
            new(0, 1, 0, 1f),     // inside
            new(5, 1, 0, 3f),     // 4 m from the box, reaching 3: out
            new(3, 1, 0, 2.5f),   // 2 m from the box, reaching 2.5: in
            new(0, 10, 0, 9f),    // 8 m above, reaching 9: in
            new(-3, 1, 0, 2.1f),  // in, but past the limit of three
        };
        Span<int> chosen = stackalloc int[3];
        Assert.Equal(3, ShadowPlanning.LampsReaching(box, lamps, chosen));
        Assert.Equal(new[] { 0, 2, 3 }, chosen.ToArray());
        Assert.Equal(0, ShadowPlanning.LampsReaching(Bounds.Empty, lamps, chosen));
    }

    public static TheoryData<int[], int> Spreads => new()
    {
        { new[] { 500, 500, 500, 500 }, 4 },
        { new[] { 9000, 10, 10, 10, 10, 10 }, 4 },  // one caster larger than a frame's share
        { new[] { 10, 10, 10, 10, 10, 9000 }, 4 },
        { new[] { 0, 0, 0 }, 4 },                  // nothing to draw still takes the casters in turn
        { new[] { 300, 200, 100 }, 8 },            // more frames than casters
        { new[] { 120 }, 1 },
        { System.Linq.Enumerable.Repeat(37, 101).ToArray(), 4 },
    };

    // A still shadow map drawn over frames gets every caster once, in order, and is done in the frames
    // it was shared over, whatever the casters' sizes.
    [Theory]
    [MemberData(nameof(Spreads))]
    public void ASpreadDrawingTakesEveryCasterOnceWithinItsFrames(int[] triangles, int frames)
    {
        long budget = ShadowPlanning.ShareBudget(triangles, frames);
        int from = 0, used = 0;
        while (from < triangles.Length)
        {
            int to = ShadowPlanning.ShareEnd(triangles, from, budget);
            Assert.True(to > from, "every frame takes at least one caster");
            from = to;
            used++;
        }
        Assert.Equal(triangles.Length, from);
        Assert.InRange(used, 1, Math.Max(1, frames));
    }

    // The texels a caster can touch (which are copied back from the still map next time) hold every texel
    // its corners fall on, stay inside the map, and are nothing for a caster outside it.
    [Fact]
    public void ACastersTexelsHoldItsWholeFootprint()
    {
        var w = ShadowPlanning.Fit(Sun, new Vector3(0, 2, 0), Vector3.UnitZ, 45f, 1024);
        var box = new Bounds(new Vector3(-0.4f, 0f, 9.6f), new Vector3(0.4f, 1.8f, 10.4f));
        var (x, y, width, height) = ShadowPlanning.TexelRect(box, w.ViewProjection, 1024, margin: 2);
        Assert.True(width > 0 && height > 0);
        Assert.True(width < 64 && height < 64, $"{width}x{height} texels for a figure-sized box");
        foreach (var corner in new[] { box.Min, box.Max, new Vector3(box.Min.X, box.Max.Y, box.Max.Z), new Vector3(box.Max.X, box.Min.Y, box.Min.Z) })
        {
            var t = ToMap(w, corner) * 1024f;
            Assert.InRange(t.X, x + 2, x + width - 2);
            Assert.InRange(t.Y, y + 2, y + height - 2);
        }

        // Half over the window's edge: cut to the map.
        var edge = ShadowPlanning.TexelRect(new Bounds(w.Centre - new Vector3(100f), w.Centre), w.ViewProjection, 1024);
        Assert.True(edge.X >= 0 && edge.Y >= 0 && edge.X + edge.Width <= 1024 && edge.Y + edge.Height <= 1024 && edge.Width > 0);

        Assert.Equal(0, ShadowPlanning.TexelRect(new Bounds(new Vector3(500, 0, 500), new Vector3(501, 2, 501)), w.ViewProjection, 1024).Width);
        Assert.Equal(0, ShadowPlanning.TexelRect(Bounds.Empty, w.ViewProjection, 1024).Width);
    }
}
