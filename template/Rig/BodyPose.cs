using System.Numerics;

namespace Keepfall.Characters;

/// <summary>An arm's joints as Euler angles in degrees (pitch, yaw, roll) on their parents.</summary>
public struct ArmPose
{
    public Vector3 Shoulder, Upper, Lower, Hand;
}

/// <summary>
/// A leg: joint angles, or, with <see cref="IK"/> at 1, an ankle position and a foot turn in the
/// character's space that the knee bends to reach (feet planted where the pose says, whatever the hips do).
/// </summary>
public struct LegPose
{
    public Vector3 Upper, Lower, Foot;
    /// <summary>Where the ankle joint is, in the character's space (ground at y = 0).</summary>
    public Vector3 Ankle;
    /// <summary>The foot's turn in the character's space (0, 0, 0: flat, pointing forward).</summary>
    public Vector3 FootTurn;
    /// <summary>0: the joint angles; 1: the ankle target; between: a blend.</summary>
    public float IK;
    /// <summary>Degrees the knee points outward from straight ahead.</summary>
    public float KneeOut;
}

/// <summary>
/// A whole-body pose in the terms a clip is written in: the hips' offset from their rest place and
/// turn, the turns of spine, chest, neck and head, and the two arms and legs. Angles are degrees:
/// x tilts forward (a bone pointing down swings backward), y turns toward the right, z rolls
/// (an arm hanging down swings outward on the right, inward on the left).
/// </summary>
public struct BodyPose
{
    public Vector3 HipsOffset, Hips, Spine, Chest, Neck, Head;
    public ArmPose LeftArm, RightArm;
    public LegPose LeftLeg, RightLeg;

    /// <summary>Number of floats in <see cref="Write"/>.</summary>
    public const int Size = 18 + 2 * 12 + 2 * 17;

    /// <summary>A relaxed standing pose: knees soft, arms a little out and bent, feet under the hips.</summary>
    public static BodyPose Stand()
    {
        var p = new BodyPose
        {
            HipsOffset = new Vector3(0, -0.015f, 0),
            LeftArm = new ArmPose { Upper = new Vector3(2, 0, -7), Lower = new Vector3(-12, 0, 0), Hand = new Vector3(0, 8, 0) },
            RightArm = new ArmPose { Upper = new Vector3(2, 0, 7), Lower = new Vector3(-12, 0, 0), Hand = new Vector3(0, -8, 0) },
        };
        p.LeftLeg = Planted(-0.12f, 0.01f, -6f);
        p.RightLeg = Planted(0.12f, -0.01f, 6f);
        return p;
    }

    /// <summary>A leg whose foot is planted flat at (x, z), turned out by <paramref name="toeOut"/> degrees.</summary>
    public static LegPose Planted(float x, float z, float toeOut = 0f, float lift = 0f) => new()
    {
        Ankle = new Vector3(x, HumanoidSkeleton.AnkleHeight + lift, z),
        FootTurn = new Vector3(0, toeOut, 0),
        IK = 1f,
    };

    /// <summary>The same pose with left and right swapped (mirrored across the character's middle).</summary>
    public BodyPose Mirrored()
    {
        static Vector3 M(Vector3 e) => new(e.X, -e.Y, -e.Z);
        static ArmPose MA(ArmPose a) => new() { Shoulder = M(a.Shoulder), Upper = M(a.Upper), Lower = M(a.Lower), Hand = M(a.Hand) };
        static LegPose ML(LegPose l) => new()
        {
            Upper = M(l.Upper), Lower = M(l.Lower), Foot = M(l.Foot), Ankle = new Vector3(-l.Ankle.X, l.Ankle.Y, l.Ankle.Z),
            FootTurn = M(l.FootTurn), IK = l.IK, KneeOut = l.KneeOut,
        };
        return new BodyPose
        {
            HipsOffset = new Vector3(-HipsOffset.X, HipsOffset.Y, HipsOffset.Z),
            Hips = M(Hips), Spine = M(Spine), Chest = M(Chest), Neck = M(Neck), Head = M(Head),
            LeftArm = MA(RightArm), RightArm = MA(LeftArm),
            LeftLeg = ML(RightLeg), RightLeg = ML(LeftLeg),
        };
    }

    public void Write(Span<float> f)
    {
        int i = 0;
        W(f, ref i, HipsOffset); W(f, ref i, Hips); W(f, ref i, Spine); W(f, ref i, Chest); W(f, ref i, Neck); W(f, ref i, Head);
        W(f, ref i, LeftArm); W(f, ref i, RightArm); W(f, ref i, LeftLeg); W(f, ref i, RightLeg);
    }

    private static void W(Span<float> f, ref int i, Vector3 v)
    {
        f[i++] = v.X;
        f[i++] = v.Y;
        f[i++] = v.Z;
    }

    private static void W(Span<float> f, ref int i, in ArmPose a)
    {
        W(f, ref i, a.Shoulder); W(f, ref i, a.Upper); W(f, ref i, a.Lower); W(f, ref i, a.Hand);
    }

    private static void W(Span<float> f, ref int i, in LegPose l)
    {
        W(f, ref i, l.Upper); W(f, ref i, l.Lower); W(f, ref i, l.Foot); W(f, ref i, l.Ankle); W(f, ref i, l.FootTurn);
        f[i++] = l.IK;
        f[i++] = l.KneeOut;
    }

    public static BodyPose Read(ReadOnlySpan<float> f)
    {
        int i = 0;
        var p = new BodyPose
        {
            HipsOffset = V(f, ref i), Hips = V(f, ref i), Spine = V(f, ref i), Chest = V(f, ref i), Neck = V(f, ref i), Head = V(f, ref i),
        };
        p.LeftArm = A(f, ref i);
        p.RightArm = A(f, ref i);
        p.LeftLeg = L(f, ref i);
        p.RightLeg = L(f, ref i);
        return p;
    }

    private static Vector3 V(ReadOnlySpan<float> f, ref int i)
    {
        var v = new Vector3(f[i], f[i + 1], f[i + 2]);
        i += 3;
        return v;
    }

    private static ArmPose A(ReadOnlySpan<float> f, ref int i) =>
        new() { Shoulder = V(f, ref i), Upper = V(f, ref i), Lower = V(f, ref i), Hand = V(f, ref i) };

    private static LegPose L(ReadOnlySpan<float> f, ref int i)
    {
        var l = new LegPose { Upper = V(f, ref i), Lower = V(f, ref i), Foot = V(f, ref i), Ankle = V(f, ref i), FootTurn = V(f, ref i) };
        l.IK = f[i++];
        l.KneeOut = f[i++];
        return l;
    }

    /// <summary>A straight blend of two poses (every number blended).</summary>
    public static BodyPose Lerp(in BodyPose a, in BodyPose b, float t)
    {
        Span<float> fa = stackalloc float[Size];
        Span<float> fb = stackalloc float[Size];
        a.Write(fa);
        b.Write(fb);
        for (int i = 0; i < Size; i++) fa[i] += (fb[i] - fa[i]) * t;
        return Read(fa);
    }
}
