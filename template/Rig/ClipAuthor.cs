using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>A pose at a time of a clip being written.</summary>
public readonly record struct PoseKey(float Time, BodyPose Pose);

/// <summary>
/// Turns poses into humanoid clips. A clip is written as a function of time that gives a
/// <see cref="BodyPose"/> (procedural gaits) or as poses at key times joined by smooth splines; each is
/// played on a reference skeleton at <see cref="AnimationClip.SampleRate"/>, with the legs' IK solved
/// there, and the bones' turns are stored as samples. Playing a clip then costs a lookup per bone,
/// and the feet stay exactly where the pose put them.
/// </summary>
public static class ClipAuthor
{
    /// <summary>Every bone a humanoid clip animates.</summary>
    public static readonly HumanBone[] Bones = Enumerable.Range(0, (int)HumanBone.Count).Select(i => (HumanBone)i).ToArray();

    /// <summary>A clip from a pose function over [0, length].</summary>
    public static AnimationClip Bake(string name, float length, bool loop, Func<float, BodyPose> poseAt)
    {
        var rig = new SceneObject("Reference");
        var bones = HumanoidSkeleton.Build(rig.Transform);
        int n = Math.Max(2, (int)MathF.Ceiling(length * AnimationClip.SampleRate) + 1);
        var rotations = new Quaternion[Bones.Length][];
        for (int b = 0; b < Bones.Length; b++) rotations[b] = new Quaternion[n];
        var hips = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float t = n <= 1 ? 0f : length * i / (n - 1);
            if (loop && i == n - 1) t = 0f; // the loop's last sample is its first, exactly
            Apply(poseAt(t), bones);
            for (int b = 0; b < Bones.Length; b++)
            {
                var q = bones[b].LocalRotation;
                if (i > 0 && Quaternion.Dot(rotations[b][i - 1], q) < 0f) q = -q;
                rotations[b][i] = q;
            }
            hips[i] = bones[(int)HumanBone.Hips].LocalPosition;
        }
        var clip = new AnimationClip(name, length, loop);
        for (int b = 0; b < Bones.Length; b++) clip.SetRotationSamples(TrackTarget.Of(Bones[b]), rotations[b]);
        clip.SetPositionSamples(TrackTarget.Of(HumanBone.Hips), hips);
        return clip;
    }

    /// <summary>A clip through key poses, joined smoothly (a loop's last key should repeat its first).</summary>
    public static AnimationClip FromKeys(string name, bool loop, params PoseKey[] keys)
    {
        var f = KeyFunction(keys, loop, out float length);
        return Bake(name, length, loop, f);
    }

    /// <summary>The pose function of a set of keys (smooth splines through every number of the pose).</summary>
    public static Func<float, BodyPose> KeyFunction(PoseKey[] keys, bool loop, out float length)
    {
        if (keys.Length == 0) throw new ArgumentException("a clip needs at least one pose", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        length = MathF.Max(sorted[^1].Time, 1f / AnimationClip.SampleRate);
        var curves = new Curve[BodyPose.Size];
        var values = new float[sorted.Length][];
        for (int k = 0; k < sorted.Length; k++)
        {
            values[k] = new float[BodyPose.Size];
            sorted[k].Pose.Write(values[k]);
        }
        for (int c = 0; c < BodyPose.Size; c++)
        {
            var kf = new Keyframe[sorted.Length];
            for (int k = 0; k < sorted.Length; k++) kf[k] = new Keyframe(sorted[k].Time, values[k][c]);
            curves[c] = new Curve(CurveInterpolation.Smooth, kf);
            if (loop) curves[c].LoopLength = length;
        }
        return t =>
        {
            Span<float> v = stackalloc float[BodyPose.Size];
            for (int c = 0; c < BodyPose.Size; c++) v[c] = curves[c].Evaluate(t);
            return BodyPose.Read(v);
        };
    }

    /// <summary>Poses a skeleton built by <see cref="HumanoidSkeleton.Build"/> whose owner stands at the origin, unturned.</summary>
    public static void Apply(in BodyPose p, Transform[] bones)
    {
        var hips = bones[(int)HumanBone.Hips];
        hips.SetLocalPositionAndRotation(new Vector3(0, HumanoidSkeleton.HipsHeight, 0) + p.HipsOffset, MathX.FromEuler(p.Hips));
        bones[(int)HumanBone.Spine].LocalRotation = MathX.FromEuler(p.Spine);
        bones[(int)HumanBone.Chest].LocalRotation = MathX.FromEuler(p.Chest);
        bones[(int)HumanBone.Neck].LocalRotation = MathX.FromEuler(p.Neck);
        bones[(int)HumanBone.Head].LocalRotation = MathX.FromEuler(p.Head);
        Arm(bones, p.LeftArm, HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand);
        Arm(bones, p.RightArm, HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
        Leg(bones, p.LeftLeg, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, -1);
        Leg(bones, p.RightLeg, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, 1);
    }

    private static void Arm(Transform[] bones, in ArmPose a, HumanBone s, HumanBone u, HumanBone l, HumanBone h)
    {
        bones[(int)s].LocalRotation = MathX.FromEuler(a.Shoulder);
        bones[(int)u].LocalRotation = MathX.FromEuler(a.Upper);
        bones[(int)l].LocalRotation = MathX.FromEuler(a.Lower);
        bones[(int)h].LocalRotation = MathX.FromEuler(a.Hand);
    }

    private static void Leg(Transform[] bones, in LegPose leg, HumanBone u, HumanBone l, HumanBone f, int side)
    {
        var upper = bones[(int)u];
        var lower = bones[(int)l];
        var foot = bones[(int)f];
        upper.LocalRotation = MathX.FromEuler(leg.Upper);
        lower.LocalRotation = MathX.FromEuler(leg.Lower);
        foot.LocalRotation = MathX.FromEuler(leg.Foot);
        float w = Math.Clamp(leg.IK, 0f, 1f);
        if (w <= 0f) return;
        // The knee bends toward a point ahead of the leg (turned out by KneeOut), whatever the hips do.
        var hip = upper.Position;
        var mid = (hip + leg.Ankle) * 0.5f;
        float outward = side * leg.KneeOut * MathX.Deg2Rad;
        var ahead = new Vector3(MathF.Sin(outward + leg.FootTurn.Y * MathX.Deg2Rad * 0.5f), 0, MathF.Cos(outward + leg.FootTurn.Y * MathX.Deg2Rad * 0.5f));
        var hint = mid + ahead * 0.6f;
        // Start from a slightly bent knee so the bend plane is never undefined.
        lower.LocalRotation = MathX.FromEuler(MathF.Max(leg.Lower.X, 5f), leg.Lower.Y, leg.Lower.Z);
        TwoBoneIK.Solve(upper, lower, foot, leg.Ankle, w, MathX.FromEuler(leg.FootTurn), w, hint);
    }

    /// <summary>Adds events to a clip and hands it back (for writing clips in one expression).</summary>
    public static AnimationClip WithEvents(this AnimationClip clip, params (float Time, string Function)[] events)
    {
        foreach (var (t, fn) in events) clip.AddEvent(t, fn);
        return clip;
    }
}
