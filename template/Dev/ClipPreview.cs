/*
 * Writes one moment of a clip straight into a rig's local bone transforms, blending the two
 * samples around that time.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters.Dev;

/// <summary>Poses a rig at a time of a humanoid clip without an animator (for pose sheets and tools).</summary>
public static class ClipPreview
{
    public static void Pose(RigBones rig, AnimationClip clip, float time)
    {
        clip.Freeze();
        float t = clip.LocalTime(time);
        foreach (var track in clip.TransformTracks)
        {
            if (!track.Target.IsBone) continue;
            var bone = rig[track.Target.Bone];
            // q and -q are the same rotation, so b is negated when the dot product is negative;
            // the blend then takes the shorter way round.
            if (track.RotationSamples is { } r) bone.LocalRotation = Sample(r, t, clip.Length, static (a, b, u) => Quaternion.Normalize(Quaternion.Lerp(a, Quaternion.Dot(a, b) < 0 ? -b : b, u)));
            if (track.PositionSamples is { } p) bone.LocalPosition = Sample(p, t, clip.Length, Vector3.Lerp);
        }
    }

    private static T Sample<T>(IReadOnlyList<T> s, float t, float length, Func<T, T, float, T> lerp)
    {
        if (s.Count < 2 || length <= 0f) return s[0];
        float f = Math.Clamp(t / length, 0f, 1f) * (s.Count - 1);
        // The cap keeps i + 1 valid at the clip's end: five samples give f = 4, i = 3 and a blend
        // of 1, the last sample.
        int i = Math.Min((int)f, s.Count - 2);
        return lerp(s[i], s[i + 1], f - i);
    }
}
