namespace Keepfall.Engine;

/// <summary>The bones of a humanoid skeleton that clips, masks and IK refer to by role rather than by name.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
    /// <summary>Not a bone: the number of bones.</summary>
    Count,
}

/// <summary>The four limb ends that IK goals move.</summary>
public enum IKGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}

/// <summary>
/// Where each humanoid bone sits in a character's hierarchy: a path of object names from the animator's
/// object ("Model/Hips/Spine/Chest"). A clip written for bones plays on any rig with such a map.
/// </summary>
public sealed class HumanoidAvatar
{
    private readonly string?[] _paths = new string?[(int)HumanBone.Count];

    public string? PathOf(HumanBone bone) => _paths[(int)bone];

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

    public BoneMask(params HumanBone[] bones)
    {
        foreach (var b in bones) _bones[(int)b] = true;
    }

    public bool Contains(HumanBone bone) => _bones[(int)bone];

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
