using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// Moves one limb of a humanoid (an arm's upper arm, forearm and hand, or a leg) toward a target at
/// once, blended by a weight: the aiming code grips a gun with the left hand through it. Each call
/// of <see cref="SetIKPosition"/> or <see cref="SetIKRotation"/> solves the limb from the pose it has
/// now; a target out of reach gets the limb stretched straight toward it.
/// </summary>
public sealed class IKSolver
{
    private readonly Transform? _upper, _middle, _end;
    private readonly IKGoal _goal;
    private float _weight;

    public IKSolver(Animator animator, IKGoal goal)
    {
        _goal = goal;
        var (r, m, e) = HumanoidAvatar.ChainOf(goal);
        _upper = animator.GetBoneTransform(r);
        _middle = animator.GetBoneTransform(m);
        _end = animator.GetBoneTransform(e);
        Root = animator.Transform;
    }

    public IKGoal Goal => _goal;

    /// <summary>The character the limb belongs to.</summary>
    public Transform Root { get; }

    /// <summary>Whether the limb's three bones were found.</summary>
    public bool IsValid => _upper != null && _middle != null && _end != null;

    public Transform? EndBone => _end;

    public float Weight => _weight;

    /// <summary>The blend of later calls: 0 leaves the limb as animated, 1 reaches the target.</summary>
    public void SetIKWeight(float weight) => _weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;

    /// <summary>Moves the limb's end toward a world position, by the weight.</summary>
    public void SetIKPosition(Vector3 position)
    {
        if (!IsValid || _weight <= 0f) return;
        bool leg = _goal is IKGoal.LeftFoot or IKGoal.RightFoot;
        var bend = Root.TransformDirection(leg ? Vector3.UnitZ : new Vector3(_goal == IKGoal.LeftHand ? -0.5f : 0.5f, -0.3f, -1f));
        TwoBoneIK.Solve(_upper!, _middle!, _end!, position, _weight, Quaternion.Identity, 0f, null, bend);
    }

    /// <summary>Turns the limb's end toward a world rotation, by the weight.</summary>
    public void SetIKRotation(Quaternion rotation)
    {
        if (!IsValid || _weight <= 0f) return;
        TwoBoneIK.Solve(_upper!, _middle!, _end!, _end!.Position, 0f, rotation, _weight);
    }
}
