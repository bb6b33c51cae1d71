namespace Keepfall.Engine;

/// <summary>The bones of a humanoid skeleton that clips, masks and IK refer to by role rather than by name.</summary>
public enum HumanBone
{
    /// <summary>The root of the skeleton: the pelvis, which carries the rest.</summary>
    Hips,

    /// <summary>The lower back, above the hips.</summary>
    Spine,

    /// <summary>The upper back, which the arms and neck hang from.</summary>
    Chest,

    /// <summary>The neck.</summary>
    Neck,

    /// <summary>The head; head tracking turns it.</summary>
    Head,

    /// <summary>The left collarbone.</summary>
    LeftShoulder,

    /// <summary>The left upper arm (shoulder joint): the root of the left hand's IK chain.</summary>
    LeftUpperArm,

    /// <summary>The left forearm (elbow joint).</summary>
    LeftLowerArm,

    /// <summary>The left hand (wrist joint).</summary>
    LeftHand,

    /// <summary>The right collarbone.</summary>
    RightShoulder,

    /// <summary>The right upper arm (shoulder joint): the root of the right hand's IK chain.</summary>
    RightUpperArm,

    /// <summary>The right forearm (elbow joint).</summary>
    RightLowerArm,

    /// <summary>The right hand (wrist joint).</summary>
    RightHand,

    /// <summary>The left thigh (hip joint): the root of the left foot's IK chain.</summary>
    LeftUpperLeg,

    /// <summary>The left shin (knee joint).</summary>
    LeftLowerLeg,

    /// <summary>The left foot (ankle joint).</summary>
    LeftFoot,

    /// <summary>The right thigh (hip joint): the root of the right foot's IK chain.</summary>
    RightUpperLeg,

    /// <summary>The right shin (knee joint).</summary>
    RightLowerLeg,

    /// <summary>The right foot (ankle joint).</summary>
    RightFoot,
    /// <summary>Not a bone: the number of bones.</summary>
    Count,
}

/// <summary>The four limb ends that IK goals move.</summary>
public enum IKGoal
{
    /// <summary>The left hand, reached by bending the left arm.</summary>
    LeftHand,

    /// <summary>The right hand, reached by bending the right arm.</summary>
    RightHand,

    /// <summary>The left foot, reached by bending the left leg.</summary>
    LeftFoot,

    /// <summary>The right foot, reached by bending the right leg.</summary>
    RightFoot,
}

/// <summary>
/// Where each humanoid bone sits in a character's hierarchy: a path of object names from the animator's
/// object ("Model/Hips/Spine/Chest"). A clip written for bones plays on any rig with such a map.
/// </summary>
public sealed class HumanoidAvatar
{
    private readonly string?[] _paths = new string?[(int)HumanBone.Count];

    /// <summary>The path of <paramref name="bone"/> from the animator's object, or null when it is not mapped.</summary>
    public string? PathOf(HumanBone bone) => _paths[(int)bone];

    /// <summary>Sets where <paramref name="bone"/> is ("Model/Hips/Spine"); returns the avatar, for chaining.</summary>
    public HumanoidAvatar Map(HumanBone bone, string path)
    {
        _paths[(int)bone] = path;
        return this;
    }

    /// <summary>Whether every bone has a place.</summary>
    public bool IsComplete => _paths.All(p => p != null);

    /// <summary>The three bones of the chain an IK goal moves (root, middle, end).</summary>
    public static (HumanBone Root, HumanBone Mid, HumanBone End) ChainOf(IKGoal goal) => goal switch
    {
        IKGoal.LeftHand => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
        IKGoal.RightHand => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
        IKGoal.LeftFoot => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
        _ => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
    };
}

/// <summary>
/// Which parts of a character a layer moves: humanoid bones, and objects by path (an object and
/// everything below it). A layer without a mask moves everything its clips touch.
/// </summary>
public sealed class BoneMask
{
    private readonly bool[] _bones = new bool[(int)HumanBone.Count];
    private readonly List<string> _paths = new();

    /// <summary>A mask of these humanoid bones (add objects by path with <see cref="WithPath"/>).</summary>
    public BoneMask(params HumanBone[] bones)
    {
        foreach (var b in bones) _bones[(int)b] = true;
    }

    /// <summary>Whether the humanoid bone is in the mask.</summary>
    public bool Contains(HumanBone bone) => _bones[(int)bone];

    /// <summary>The paths added with <see cref="WithPath"/>, in order.</summary>
    public IReadOnlyList<string> Paths => _paths;

    /// <summary>Adds an object and everything below it, by path from the animator's object.</summary>
    public BoneMask WithPath(string path)
    {
        _paths.Add(path.TrimEnd('/'));
        return this;
    }

    /// <summary>Whether an object at this path lies inside the mask through the path rules.</summary>
    public bool ContainsPath(string path)
    {
        foreach (var p in _paths)
            if (path == p || path.StartsWith(p + "/", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Shoulders, arms and hands.</summary>
    public static BoneMask Arms() => new(
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    /// <summary>Everything above the hips: spine, chest, neck, head, shoulders, arms and hands.</summary>
    public static BoneMask UpperBody() => new(
        HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
}
