using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>
/// A skin posed for drawing places its vertices only as a draw reads them, and then exactly where a full
/// posing would; its pose box holds them; a mesh over its vertices (a far build) follows its changes.
/// </summary>
public class SkinnedMeshTests
{
    /// <summary>
    /// Two bones in a chain, each with a cube of its own, given twice: vertices 0-15 are the "near"
    /// build (both cubes), 16-31 a "far" one (the same cubes again), as a figure's two builds are.
    /// </summary>
    private static (SkinnedMesh Skin, Transform Root, Transform Tip) Figure()
    {
        var owner = new SceneObject("figure");
        var root = new SceneObject("root", owner.Transform).Transform;
        var tip = new SceneObject("tip", root).Transform;
        tip.LocalPosition = new Vector3(0, 1, 0);
        var positions = new List<Vector3>();
        var bones = new List<int>();
        for (int build = 0; build < 2; build++)
            for (int bone = 0; bone < 2; bone++)
                for (int c = 0; c < 8; c++)
                {
                    positions.Add(new Vector3((c & 1) - 0.5f, (c >> 1 & 1) * 0.8f, (c >> 2) - 0.5f) * 0.3f);
                    bones.Add(bone);
                }
        int n = positions.Count;
        var indices = new List<int>();
        for (int cube = 0; cube < 2; cube++)
            indices.AddRange(new[] { 0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5 }.Select(i => i + cube * 8));
        var skin = owner.AddComponent<SkinnedMesh>();
        skin.SetGeometry(new[] { root, tip }, positions.ToArray(), Enumerable.Repeat(new Vector3(0, 1, 0), n).ToArray(),
            Enumerable.Repeat(Color.White, n).ToArray(), bones.ToArray(), indices.ToArray());
        skin.Mesh!.Far = skin.Mesh.ShareVertices("far", indices.Select(i => i + 16).ToArray());
        return (skin, root, tip);
    }

    public static TheoryData<float, float, float> Poses => new()
    {
        { 0f, 0f, 0f },
        { 1.2f, 0f, 0f },
        { 0.4f, -1.9f, 2f },
        { -2.8f, 2.4f, -0.5f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void ADrawReadsItsVerticesWhereAFullPosingPutsThemAndNoOthersAreTouched(float bend, float twist, float lean)
    {
        var (lazy, lazyRoot, lazyTip) = Figure();
        var (full, fullRoot, fullTip) = Figure();
        foreach (var (root, tip) in new[] { (lazyRoot, lazyTip), (fullRoot, fullTip) })
        {
            root.LocalRotation = Quaternion.CreateFromYawPitchRoll(twist, lean, 0f);
            tip.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, bend);
        }
        var before = lazy.Positions.ToArray();
        full.Deform();
        lazy.DeformForFrame();
        // Taking the pose moves nothing yet; the far build's draw places its own vertices alone.
        Assert.Equal(before, lazy.Positions);
        lazy.Mesh!.Far!.PlaceVertices();
        for (int i = 0; i < 32; i++)
        {
            if (i >= 16) AssertNear(full.Positions[i], lazy.Positions[i], i);
            else Assert.Equal(before[i], lazy.Positions[i]);
        }
        lazy.Mesh.PlaceVertices();
        for (int i = 0; i < 16; i++) AssertNear(full.Positions[i], lazy.Positions[i], i);
        // The pose's box holds every vertex as placed, and both builds share it.
        var box = lazy.Mesh.Bounds;
        Assert.Equal(box, lazy.Mesh.Far.Bounds);
        foreach (var p in full.Positions)
            Assert.True(p.X >= box.Min.X - 1e-4f && p.Y >= box.Min.Y - 1e-4f && p.Z >= box.Min.Z - 1e-4f &&
                        p.X <= box.Max.X + 1e-4f && p.Y <= box.Max.Y + 1e-4f && p.Z <= box.Max.Z + 1e-4f, $"{p} outside {box}");
    }

    [Fact]
    public void AMeshOverAnothersVerticesFollowsItsChangesAndSendsOnlyItsOwn()
    {
        var (skin, _, tip) = Figure();
        var near = skin.Mesh!;
        var far = near.Far!;
        Assert.Equal((0, 16), near.UsedVertices);
        Assert.Equal((16, 16), far.UsedVertices);
        Assert.Same(near.Positions, far.Positions);
        int version = far.Version;
        tip.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        skin.DeformForFrame();
        Assert.True(far.Version > version, "the far build is sent again when the skin is posed again");
        Assert.Equal(near.Version, far.Version);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, int index) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"vertex {index}: {actual}, expected {expected}");
}
