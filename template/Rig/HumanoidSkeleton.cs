using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// The humanoid skeleton every character of the game shares: bone names, where each bone sits on its
/// parent, and the rest pose (standing, arms hanging at the sides, every bone unturned). Sharing one
/// skeleton lets every clip play on every character with its feet where the clip put them; characters
/// differ in the meshes hung on the bones. Units are metres; +Z is forward, +X the character's right.
/// </summary>
public static class HumanoidSkeleton
{
    /// <summary>Height of the hip joint above the ground in the rest pose.</summary>
    public const float HipHeight = 0.95f;

    public const float ThighLength = 0.43f;
    public const float ShinLength = 0.43f;

    /// <summary>Height of the ankle joint above the sole.</summary>
    public const float AnkleHeight = HipHeight - ThighLength - ShinLength;

    public const float UpperArmLength = 0.28f;
    public const float ForearmLength = 0.26f;

    /// <summary>Half the distance between the hip joints.</summary>
    public const float HipHalfWidth = 0.1f;

    /// <summary>Height of the hips bone above the ground (the hip joints hang 0.04 below it).</summary>
    public static float HipsHeight => HipHeight + 0.04f;

    /// <summary>Name of the object that holds the bones, below the character's own object.</summary>
    public const string ModelName = "Model";

    /// <summary>Each bone's parent and local offset in the rest pose.</summary>
    public static readonly (HumanBone Bone, HumanBone Parent, Vector3 Offset)[] Layout =
    {
        (HumanBone.Hips, HumanBone.Count, new Vector3(0, HipHeight + 0.04f, 0)),
        (HumanBone.Spine, HumanBone.Hips, new Vector3(0, 0.10f, 0)),
        (HumanBone.Chest, HumanBone.Spine, new Vector3(0, 0.19f, 0)),
        (HumanBone.Neck, HumanBone.Chest, new Vector3(0, 0.24f, 0.0f)),
        (HumanBone.Head, HumanBone.Neck, new Vector3(0, 0.09f, 0.01f)),
        (HumanBone.LeftShoulder, HumanBone.Chest, new Vector3(-0.04f, 0.19f, 0)),
        (HumanBone.LeftUpperArm, HumanBone.LeftShoulder, new Vector3(-0.15f, 0, 0)),
        (HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, new Vector3(0, -UpperArmLength, 0)),
        (HumanBone.LeftHand, HumanBone.LeftLowerArm, new Vector3(0, -ForearmLength, 0)),
        (HumanBone.RightShoulder, HumanBone.Chest, new Vector3(0.04f, 0.19f, 0)),
        (HumanBone.RightUpperArm, HumanBone.RightShoulder, new Vector3(0.15f, 0, 0)),
        (HumanBone.RightLowerArm, HumanBone.RightUpperArm, new Vector3(0, -UpperArmLength, 0)),
        (HumanBone.RightHand, HumanBone.RightLowerArm, new Vector3(0, -ForearmLength, 0)),
        (HumanBone.LeftUpperLeg, HumanBone.Hips, new Vector3(-HipHalfWidth, -0.04f, 0)),
        (HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, new Vector3(0, -ThighLength, 0)),
        (HumanBone.LeftFoot, HumanBone.LeftLowerLeg, new Vector3(0, -ShinLength, 0)),
        (HumanBone.RightUpperLeg, HumanBone.Hips, new Vector3(HipHalfWidth, -0.04f, 0)),
        (HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, new Vector3(0, -ThighLength, 0)),
        (HumanBone.RightFoot, HumanBone.RightLowerLeg, new Vector3(0, -ShinLength, 0)),
    };

    /// <summary>The path of every bone from the character's object ("Model/Hips/Spine/...").</summary>
    public static readonly string[] Paths = BuildPaths();

    private static string[] BuildPaths()
    {
        var paths = new string[(int)HumanBone.Count];
        foreach (var (bone, parent, _) in Layout)
            paths[(int)bone] = (parent == HumanBone.Count ? ModelName : paths[(int)parent]) + "/" + bone;
        return paths;
    }

    /// <summary>The bone map of the shared skeleton.</summary>
    public static HumanoidAvatar Avatar()
    {
        var a = new HumanoidAvatar();
        for (int b = 0; b < (int)HumanBone.Count; b++) a.Map((HumanBone)b, Paths[b]);
        return a;
    }

    /// <summary>Builds the bones below <paramref name="owner"/> in the rest pose; returns them by bone.</summary>
    public static Transform[] Build(Transform owner)
    {
        var model = new SceneObject(ModelName, owner).Transform;
        var bones = new Transform[(int)HumanBone.Count];
        foreach (var (bone, parent, offset) in Layout)
        {
            var p = parent == HumanBone.Count ? model : bones[(int)parent];
            var t = new SceneObject(bone.ToString(), p).Transform;
            t.LocalPosition = offset;
            bones[(int)bone] = t;
        }
        return bones;
    }

    /// <summary>The bone's rest position relative to the character's object (sums the offsets up the chain).</summary>
    public static Vector3 RestPosition(HumanBone bone)
    {
        var p = Vector3.Zero;
        for (var b = bone; b != HumanBone.Count;)
        {
            var entry = Array.Find(Layout, e => e.Bone == b);
            p += entry.Offset;
            b = entry.Parent;
        }
        return p;
    }

    public static bool IsLeft(HumanBone b) => b.ToString().StartsWith("Left", StringComparison.Ordinal);

    /// <summary>The same bone on the other side (itself for the spine and head).</summary>
    public static HumanBone Mirror(HumanBone b)
    {
        var name = b.ToString();
        if (name.StartsWith("Left", StringComparison.Ordinal)) return Enum.Parse<HumanBone>("Right" + name[4..]);
        if (name.StartsWith("Right", StringComparison.Ordinal)) return Enum.Parse<HumanBone>("Left" + name[5..]);
        return b;
    }
}
