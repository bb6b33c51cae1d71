/*
 * Tests what RenderWorld gathers from a running scene for drawing: merged static meshes, moving
 * renderers, cameras, the sun and debug lines, with WorldBar checked alongside. Most tests build a
 * scene with Scenes.With, fetch the world through RenderWorld.Of, change objects and read the
 * world again to see that it has followed. StaticBatcher is also called directly, to test the
 * vertex limit without a scene. Vertex totals rest on the shared 24-vertex Cube.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class RenderWorldTests
{
    private static readonly Mesh Cube = Primitives.Box(Vector3.One);

    /// <summary>
    /// Creates one cube renderer; it is static by default, so it takes part in merging unless the
    /// caller says otherwise.
    /// </summary>
    private static SceneObject Block(SceneBuilder s, string name, Material m, Vector3 at, bool isStatic = true)
    {
        var o = s.Create(name);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = Cube; r.Material = m; r.IsStatic = isStatic; });
        return o;
    }

    [Fact]
    public void StaticRenderersMergeByMaterialAndCellIntoWorldSpaceMeshes()
    {
        var stone = new Material("stone", Color.White);
        var wood = new Material("wood", Color.White);
        using var host = Scenes.With(s =>
        {
            for (int i = 0; i < 10; i++) Block(s, "s", stone, new Vector3(i * 2, 0, 0));
            for (int i = 0; i < 4; i++) Block(s, "w", wood, new Vector3(0, 0, i * 2));
            // Shares its material with the row near the origin but stands in a distant cell, so it
            // must form a batch of its own. That makes three: near stone, far stone and wood.
            Block(s, "far", stone, new Vector3(500, 0, 0));
            Block(s, "moving", stone, new Vector3(0, 5, 0), isStatic: false);
        });
        var world = RenderWorld.Of(host.Runtime);
        var batches = world.StaticBatches;
        Assert.Equal(3, batches.Count);
        var near = batches.Single(b => b.Material == stone && b.Bounds.Max.X < 100);
        Assert.Equal(10 * Cube.VertexCount, near.Mesh.VertexCount);
        // The last of the ten cubes stands at x = 18 and reaches half a unit further. The value
        // shows that the positions were merged in world space.
        Assert.Equal(new Vector3(18.5f, 0.5f, 0.5f), near.Bounds.Max);
        Assert.Equal(4 * Cube.VertexCount, batches.Single(b => b.Material == wood).Mesh.VertexCount);
        Assert.Single(world.DynamicRenderers);
    }

    [Fact]
    public void StaticBatchesFollowRenderersSwitchedOffDestroyedOrAdded()
    {
        var stone = new Material("stone", Color.White);
        SceneObject a = null!, b = null!;
        using var host = Scenes.With(s =>
        {
            a = Block(s, "a", stone, Vector3.Zero);
            b = Block(s, "b", stone, new Vector3(2, 0, 0));
        });
        var world = RenderWorld.Of(host.Runtime);
        // Reads StaticBatches afresh on each call, so each assertion sees the changes made just
        // before it.
        int VertexTotal() => world.StaticBatches.Sum(x => x.Mesh.VertexCount);
        Assert.Equal(48, VertexTotal());
        int version = world.StaticVersion;
        Assert.Equal(48, VertexTotal());
        // Reading again with nothing changed must leave the version alone; a new number would
        // signal a rebuild that did not happen.
        Assert.Equal(version, world.StaticVersion);

        a.SetActive(false);
        Assert.Equal(24, VertexTotal());
        // Switches off the component while its object stays active. The other block is already
        // inactive, so nothing is left to merge.
        b.GetComponent<MeshRenderer>()!.Enabled = false;
        Assert.Equal(0, VertexTotal());
        // Switched on again first, so that the zero below is due to the destruction and not to the
        // earlier switch-off. The step gives the destruction a frame to take effect.
        a.SetActive(true);
        host.Runtime.Destroy(a);
        host.Step();
        Assert.Equal(0, VertexTotal());
        host.Runtime.Spawn(new SceneObject("c")).AddComponent<MeshRenderer>(r => { r.Mesh = Cube; r.Material = stone; r.IsStatic = true; });
        Assert.Equal(24, VertexTotal());
    }

    [Fact]
    public void StaticBatchesSplitAtTheVertexLimit()
    {
        var stone = new Material("stone", Color.White);
        // Lays the cubes on a grid 40 wide and 75 deep. That fits well inside one 1000-unit cell,
        // so the split into two batches comes from the vertex limit alone: 72,000 vertices are too
        // many for one mesh.
        var items = Enumerable.Range(0, 3000).Select(i => (Cube, stone, true, Matrix4x4.CreateTranslation(i % 40, 0, i / 40)));
        var batches = StaticBatcher.Build(items, cellSize: 1000f);
        Assert.Equal(2, batches.Count);
        Assert.Equal(3000 * 24, batches.Sum(b => b.Mesh.VertexCount));
        Assert.All(batches, b => Assert.True(b.Mesh.VertexCount <= Mesh.MaxVertices));
    }

    [Fact]
    public void MainCameraIsTheTaggedOneElseTheLowestDepthDrawingToTheScreen()
    {
        Camera low = null!, high = null!, scope = null!, tagged = null!;
        using var host = Scenes.With(s =>
        {
            high = s.Create("high").AddComponent<Camera>(c => c.Depth = 5);
            low = s.Create("low").AddComponent<Camera>(c => c.Depth = 1);
            // Has the lowest depth of the four but draws into a texture, so it must not be picked
            // as the main camera.
            scope = s.Create("scope").AddComponent<Camera>(c => { c.Depth = -3; c.TargetTexture = Texture.CreateRenderTarget("scope", 64, 64); });
            var t = s.Create("tagged");
            tagged = t.AddComponent<Camera>(c => c.Depth = 9);
            // The tagged camera starts inactive, which makes the first lookup fall back to depth.
            t.SetActive(false);
            t.Tag = Camera.MainCameraTag;
        });
        var rt = host.Runtime;
        Assert.Same(low, Camera.Main(rt));
        tagged.SceneObject.SetActive(true);
        Assert.Same(tagged, Camera.Main(rt));
        // Drawing order is by rising depth, -3, 1, 5, 9, and includes the camera that draws into a
        // texture.
        Assert.Equal(new[] { scope, low, high, tagged }, RenderWorld.Of(rt).RenderingCameras());
        high.Enabled = false;
        Assert.DoesNotContain(high, RenderWorld.Of(rt).RenderingCameras());
    }

    [Fact]
    public void SunIsTheFirstShiningDirectionalLightAndFlashesComeAndGo()
    {
        Light flash = null!, sun = null!;
        using var host = Scenes.With(s =>
        {
            // The point light is created before the sun, so the sun has to be found by its kind
            // and not by coming first.
            flash = s.Create("flash").AddComponent<Light>(l => { l.Kind = LightKind.Point; l.Enabled = false; });
            sun = s.Create("sun").AddComponent<Light>(l => l.Kind = LightKind.Directional);
        });
        var world = RenderWorld.Of(host.Runtime);
        Assert.Same(sun, world.Sun);
        Assert.False(flash.IsShining);
        flash.Enabled = true;
        Assert.True(flash.IsShining);
        sun.SceneObject.SetActive(false);
        // No other directional light is left, and the shining point light must not stand in for
        // it.
        Assert.Null(world.Sun);
    }

    [Fact]
    public void DebugLinesLastTheirTimeAndOneFrameWithout()
    {
        using var host = Scenes.With(_ => { });
        var debug = RenderWorld.Of(host.Runtime).Debug;
        debug.Line(Vector3.Zero, Vector3.One, Color.Red);
        debug.Line(Vector3.Zero, RenderMath.Up, Color.Green, seconds: 0.5f);
        Assert.Equal(2, debug.Lines.Count);
        // One step ends the line drawn without a duration, while the one given 0.5 s remains until
        // the longer run below.
        host.Step();
        Assert.Single(debug.Lines);
        host.RunFor(0.6);
        Assert.Empty(debug.Lines);
    }

    [Fact]
    public void WorldBarReadsItsSlidersWhenGiven()
    {
        using var host = Scenes.With(_ => { });
        var o = host.Runtime.Spawn(new SceneObject("bar"));
        var health = o.AddComponent<Slider>(s => { s.MaxValue = 200; });
        health.Value = 50;
        var bar = o.AddComponent<WorldBar>(b => { b.Fill = 0.9f; b.DelayedFill = 2f; });
        Assert.Equal(0.9f, bar.Fill);
        // A fill above 1 is limited to 1, so the 2 set above reads back as 1.
        Assert.Equal(1f, bar.DelayedFill);
        bar.FillSlider = health;
        // Once a slider is attached it takes over from the 0.9 set by hand: 50 of 200 gives 0.25.
        Assert.Equal(0.25f, bar.Fill);
    }
}
