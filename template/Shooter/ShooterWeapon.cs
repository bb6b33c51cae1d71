using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// What the shooter manager needs of a firearm it holds: its loaded count and clip, which reserve it
/// reloads from, how often it may fire, its animation ids and recoil ranges, and the effects of a shot,
/// a reload and an empty clip. The game's firearm implements it; the manager never needs more.
/// </summary>
public interface IShooterWeapon
{
    /// <summary>The weapon's own object.</summary>
    SceneObject WeaponObject { get; }

    /// <summary>The name shown to the player (its object's name without "(Clone)").</summary>
    string weaponName { get; }

    bool IsAutomatic { get; }

    /// <summary>Seconds after each shot attempt before the holder accepts the next one.</summary>
    float ShootFrequency { get; }

    int ClipSize { get; }

    /// <summary>Which ammunition reserve a reload draws on.</summary>
    int AmmoId { get; }

    /// <summary>The loaded count.</summary>
    int ammoCount { get; }

    void AddAmmo(int value);

    float MoveSetId { get; }
    float UpperBodyId { get; }
    float AttackId { get; }
    int ReloadId { get; }
    int EquipId { get; }

    float RecoilLeft { get; }
    float RecoilRight { get; }
    float RecoilUp { get; }

    /// <summary>Who fires it: handed to its projectiles so they never hit their own shooter.</summary>
    Transform? ShooterRoot { get; set; }

    /// <summary>What its projectiles can hit.</summary>
    int HitLayer { get; set; }

    /// <summary>Tags its projectiles pass through.</summary>
    List<string> IgnoreTags { get; set; }

    /// <summary>A shot at a world point: spends one unit and plays the shot.</summary>
    void ShootEffect(Vector3 aimPosition, Transform? sender);

    void ReloadEffect();

    void EmptyClipEffect();

    /// <summary>Listeners called with the weapon's object when it is destroyed, so its holder can let it go.</summary>
    void AddDestroyListener(Action<SceneObject> listener);

    void RemoveDestroyListener(Action<SceneObject> listener);
}
