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
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        var back = MathX.FromEuler(e);
        Assert.True(MathX.Angle(back, MathX.FromEuler(x, y, z)) < 0.01f);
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
        Assert.True(Vector3.Distance(o.Transform.Up, MathX.Up) < 1e-5f);
    }
}
