using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Bends a chain of three joints (upper arm, forearm, hand; or thigh, shin, foot) so that its end
/// reaches a target: the middle joint bends in the plane of the chain's current bend (or toward a hint),
/// and a target out of reach gets the chain stretched straight toward it. Weights blend the solved
/// rotations with the ones the chain had. Bone lengths never change, and no result is ever NaN.
/// </summary>
public static class TwoBoneIK
{
    /// <param name="upper">The root joint (shoulder or hip end of the chain).</param>
    /// <param name="middle">The middle joint (elbow or knee), a child of the root.</param>
    /// <param name="end">The end (hand or foot), a child of the middle joint.</param>
    /// <param name="target">Where the end should be, in world space.</param>
    /// <param name="positionWeight">0 leaves the chain as it is, 1 reaches the target.</param>
    /// <param name="targetRotation">The end's wanted world rotation.</param>
    /// <param name="rotationWeight">How much of <paramref name="targetRotation"/> the end takes.</param>
    /// <param name="hint">A world point the middle joint should bend toward, or null for the current bend.</param>
    /// <param name="fallbackBend">A world direction to bend toward when the chain is straight and no hint is given.</param>
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, float positionWeight,
        Quaternion targetRotation, float rotationWeight, Vector3? hint = null, Vector3? fallbackBend = null)
    {
        positionWeight = float.IsFinite(positionWeight) ? Math.Clamp(positionWeight, 0f, 1f) : 0f;
        rotationWeight = float.IsFinite(rotationWeight) ? Math.Clamp(rotationWeight, 0f, 1f) : 0f;
        if (positionWeight > 0f && IsFinite(target))
        {
            var upperLocal = upper.LocalRotation;
            var middleLocal = middle.LocalRotation;
            if (Reach(upper, middle, end, target, hint, fallbackBend) && positionWeight < 1f)
            {
                upper.LocalRotation = Quaternion.Slerp(upperLocal, upper.LocalRotation, positionWeight);
                middle.LocalRotation = Quaternion.Slerp(middleLocal, middle.LocalRotation, positionWeight);
            }
        }
        if (rotationWeight > 0f && IsFinite(targetRotation) && targetRotation.LengthSquared() > 1e-8f)
        {
            var wanted = Quaternion.Normalize(targetRotation);
            end.Rotation = rotationWeight >= 1f ? wanted : Quaternion.Slerp(end.Rotation, wanted, rotationWeight);
        }
    }

    /// <summary>Turns the two joints so the end reaches the target. False when nothing could be done (a degenerate chain).</summary>
    private static bool Reach(Transform upper, Transform middle, Transform end, Vector3 target, Vector3? hint, Vector3? fallbackBend)
    {
        var a = upper.Position;
        var b = middle.Position;
        var c = end.Position;
        float l1 = Vector3.Distance(a, b);
        float l2 = Vector3.Distance(b, c);
        if (l1 < 1e-5f || l2 < 1e-5f) return false;

        var toTarget = target - a;
        float d = toTarget.Length();
        if (d < 1e-5f) return false;
        var dir = toTarget / d;

        // Keep the distance inside what the chain can span, a hair short of straight or folded.
        float eps = 1e-4f * (l1 + l2);
        d = Math.Clamp(d, MathF.Abs(l1 - l2) + eps, l1 + l2 - eps);

        // The bend direction: toward the hint, else where the middle joint already is, else the fallback.
        var pole = Perpendicular(hint.HasValue ? hint.Value - a : b - a, dir);
        if (pole.LengthSquared() < 1e-8f && hint.HasValue) pole = Perpendicular(b - a, dir);
        if (pole.LengthSquared() < 1e-8f && fallbackBend.HasValue) pole = Perpendicular(fallbackBend.Value, dir);
        if (pole.LengthSquared() < 1e-8f) pole = Perpendicular(MathF.Abs(dir.Y) < 0.9f ? MathX.Up : Vector3.UnitX, dir);
        pole = Vector3.Normalize(pole);

        // Where the middle joint goes: law of cosines in the plane of dir and pole.
        float x = (l1 * l1 - l2 * l2 + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(0f, l1 * l1 - x * x));
        var bWanted = a + dir * x + pole * h;
        var cWanted = a + dir * d;

        var swingUpper = MathX.FromToRotation(b - a, bWanted - a);
        if (!IsFinite(swingUpper)) return false;
        upper.Rotation = Quaternion.Normalize(swingUpper * upper.Rotation);

        var bNow = middle.Position;
        var cNow = end.Position;
        var swingMiddle = MathX.FromToRotation(cNow - bNow, cWanted - bNow);
        if (IsFinite(swingMiddle)) middle.Rotation = Quaternion.Normalize(swingMiddle * middle.Rotation);
        return true;
    }

    /// <summary>The part of <paramref name="v"/> at right angles to the unit vector <paramref name="axis"/>.</summary>
    private static Vector3 Perpendicular(Vector3 v, Vector3 axis) => v - axis * Vector3.Dot(v, axis);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
