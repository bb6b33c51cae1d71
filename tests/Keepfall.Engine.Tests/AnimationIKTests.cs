/*
 * Poses a three-joint arm with TwoBoneIK.Solve and checks where the joints end up. Arm builds a
 * fresh straight arm for each case, the solver turns its transforms in place, and the tests then
 * read world positions and rotations back. Between them the cases cover targets within reach,
 * targets beyond it, partial weight and unusable input.
 */
using System.Numerics;

namespace Keepfall.Engine.Tests;

public class AnimationIKTests
{
    /// <summary>An arm hanging down from a shoulder at (0, 1.5, 0): upper arm and forearm 0.3 long each.</summary>
    private static (Transform Upper, Transform Mid, Transform End) Arm()
    {
        var upper = new SceneObject("UpperArm").Transform;
        upper.LocalPosition = new Vector3(0, 1.5f, 0);
        var mid = new SceneObject("LowerArm", upper).Transform;
        // The offsets are local to the parent, so the hand starts at (0, 0.9, 0) and the whole arm
        // is 0.6 long.
        mid.LocalPosition = new Vector3(0, -0.3f, 0);
        var end = new SceneObject("Hand", mid).Transform;
        end.LocalPosition = new Vector3(0, -0.3f, 0);
        return (upper, mid, end);
    }

    private static void AssertFinite(Transform t)
    {
        var p = t.Position;
        var q = t.Rotation;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{t.Name} at {p}");
        Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{t.Name} turned {q}");
    }

    [Theory]
    [InlineData(0.3f, 1.2f, 0.2f)]
    [InlineData(0f, 1.0f, 0.3f)]
    [InlineData(-0.2f, 1.4f, 0.4f)]
    [InlineData(0f, 1.5f, 0.05f)]
    public void The_hand_reaches_a_target_in_reach_and_the_bones_keep_their_length(float x, float y, float z)
    {
        var (upper, mid, end) = Arm();
        var target = new Vector3(x, y, z);
        var grip = MathX.FromEuler(20, 40, 0);
        // A straight arm has no bend of its own to show which way the elbow should go, so a
        // fallback direction is given.
        TwoBoneIK.Solve(upper, mid, end, target, 1f, grip, 1f, fallbackBend: -Vector3.UnitZ);

        Assert.True(Vector3.Distance(end.Position, target) < 1e-3f, $"hand at {end.Position}, target {target}");
        Assert.Equal(0.3f, Vector3.Distance(upper.Position, mid.Position), 4);
        Assert.Equal(0.3f, Vector3.Distance(mid.Position, end.Position), 4);
        Assert.True(MathX.Angle(end.Rotation, grip) < 0.1f);
    }

    [Theory]
    [InlineData(0f, 1.5f, 2f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(5f, 5f, -5f)]
    public void A_target_out_of_reach_gets_the_arm_stretched_straight_toward_it(float x, float y, float z)
    {
        var (upper, mid, end) = Arm();
        var target = new Vector3(x, y, z);
        TwoBoneIK.Solve(upper, mid, end, target, 1f, Quaternion.Identity, 0f);

        AssertFinite(mid);
        AssertFinite(end);
        var dir = Vector3.Normalize(target - upper.Position);
        // Full stretch is 0.3 + 0.3 = 0.6 from the shoulder, along the line to the target.
        var expected = upper.Position + dir * 0.6f;
        Assert.True(Vector3.Distance(end.Position, expected) < 5e-3f, $"hand at {end.Position}, expected {expected}");
    }

    [Fact]
    public void Weights_blend_the_solution_and_bad_input_leaves_the_arm_unharmed()
    {
        var (upper, mid, end) = Arm();
        var start = end.Position;
        var target = new Vector3(0.3f, 1.3f, 0.3f);
        TwoBoneIK.Solve(upper, mid, end, target, 0.5f, Quaternion.Identity, 0f);
        float toStart = Vector3.Distance(end.Position, start), toTarget = Vector3.Distance(end.Position, target);
        Assert.True(toStart > 0.05f && toTarget > 0.05f, $"half weight should stop between: {end.Position}");

        // From here the pose must not change at all: a target on the shoulder gives no direction,
        // NaN gives no place, and zero weight asks for nothing.
        var before = end.Position;
        TwoBoneIK.Solve(upper, mid, end, upper.Position, 1f, Quaternion.Identity, 0f);
        TwoBoneIK.Solve(upper, mid, end, new Vector3(float.NaN, 1, 1), 1f, new Quaternion(float.NaN, 0, 0, 1), 1f);
        TwoBoneIK.Solve(upper, mid, end, target, 0f, Quaternion.Identity, 0f);
        AssertFinite(end);
        Assert.Equal(before, end.Position);
    }
}
