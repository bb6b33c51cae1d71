/*
 * Checks a scene object's transform against independently worked results: Euler angles read back,
 * local poses composed down a three-level parent chain, axis directions, reparenting and LookAt.
 * Each test builds bare SceneObjects without a host or a frame step, so the transform properties
 * must be current as soon as they are set. Comparisons use small tolerances because the values
 * pass through float quaternions and matrices.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-30, -90, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 359.5f, 350)]
    [InlineData(0, -180, 0)]
    public void EulerAnglesAreReportedInZeroTo360AndRoundTrip(float x, float y, float z)
    {
        var o = new SceneObject("t");
        o.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var e = o.Transform.LocalEulerAngles;
        // The upper bound lies just under 360, so a full turn has to be reported as 0.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // The rotations are compared, not the three numbers, because several triples describe one
        // turn: yaw -90 and yaw 270, for example.
        var back = MathX.FromEuler(e);
        Assert.True(MathX.Angle(back, MathX.FromEuler(x, y, z)) < 0.01f);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 3f)]
    [InlineData(-1f, 1f, 0.25f)]
    public void AChainScalesThenTurnsThenMovesAtEveryLevel(float sx, float sy, float sz)
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = new SceneObject("leaf", mid.Transform);
        // Listed from root to leaf, since the loop below multiplies each level onto the product of
        // its parents.
        var poses = new[] { (root, new Vector3(3, -1, 2), new Vector3(10, 40, -5)), (mid, new Vector3(0, 1.5f, -0.5f), new Vector3(-30, 0, 60)), (leaf, new Vector3(0.2f, 0, 1), new Vector3(0, -75, 15)) };
        var expected = Matrix4x4.Identity;
        foreach (var (o, at, euler) in poses)
        {
            o.Transform.LocalScale = new Vector3(sx, sy, sz);
            o.Transform.LocalEulerAngles = euler;
            o.Transform.LocalPosition = at;
            // Reading the quaternion back keeps the Euler conversion out of this test; the order
            // of composition is what it checks.
            var q = o.Transform.LocalRotation;
            // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale,
            // turn, move, then the parent's product. Swapping the factors would apply a parent's
            // pose before its child's.
            expected = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(at) * expected;
        }
        var actual = leaf.Transform.LocalToWorld;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
        // The point goes through TransformPoint as well, which has to agree with the matrix even
        // where uneven or negative scales meet rotations.
        var p = new Vector3(0.3f, -0.7f, 1.1f);
        Assert.True(Vector3.Distance(Vector3.Transform(p, expected), leaf.Transform.TransformPoint(p)) < 1e-4f);
    }

    [Fact]
    public void AxesFollowTheConventions()
    {
        var o = new SceneObject("t");
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(o.Transform.Forward, Vector3.UnitX) < 1e-5f); // yaw turns forward toward +X
        o.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Assert.True(Vector3.Distance(o.Transform.Forward, -MathX.Up) < 1e-5f); // pitch tilts forward down
    }

    [Fact]
    public void ReparentingKeepsOrKeepsNotTheWorldPose()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new Vector3(1, 2, 3);

        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.Transform.Position) < 1e-4f);

        // Detaching with the world pose kept makes the local position (1,2,3) again, which the
        // next call then carries over unchanged as an offset from the parent.
        child.Transform.SetParent(null, keepWorldPose: true);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.Transform.LocalPosition) < 1e-4f);
        // (1,2,3) turned 90° about Y is (3,2,-1), then moved by the parent.
        Assert.True(Vector3.Distance(new Vector3(13, 2, -1), child.Transform.Position) < 1e-4f);
        Assert.Same(child.Transform, parent.Transform.GetChild(0));
    }

    [Fact]
    public void LookAtPointsTheForwardAxis()
    {
        var o = new SceneObject("t");
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.LookAt(new Vector3(1, 1, -5));
        Assert.True(Vector3.Distance(o.Transform.Forward, -Vector3.UnitZ) < 1e-5f);
        // Forward alone would not settle the pose: a half turn about X also faces -Z, but leaves
        // the object upside down.
        Assert.True(Vector3.Distance(o.Transform.Up, MathX.Up) < 1e-5f);
    }
}
