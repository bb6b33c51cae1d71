using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// One entry of a melee fighter's list of body parts that can deal damage: the part's bone, its name,
/// the hit component on it and whether the part is a human one. The melee manager switches the
/// parts' damage on and off with the attack clips.
/// </summary>
[Serializable]
public class qBodyMember : IBodyMember
{
    public Transform? transform;
    public string bodyPart = "";
    public MeleeAttackObject? attackObject;
    public bool isHuman;

    public Transform? MemberTransform => transform;

    public MeleeAttackObject? AttackObject => attackObject;

    /// <summary>Switches the damage of the part's attack object on or off.</summary>
    public void SetActiveDamage(bool active) => attackObject?.SetActiveDamage(active);
}
