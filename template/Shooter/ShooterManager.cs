using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// The firearm a character holds and what holding it means: it fires the weapon at an aim point
/// (then stays busy for the weapon's <see cref="IShooterWeapon.ShootFrequency"/>), reloads it from the
/// character's <see cref="AmmoManager"/>, kicks the camera on each shot, hands the animator the weapon's
/// move-set, upper-body and attack ids, and carries the aim settings the player's shooter input reads:
/// how far and how wide the space before the arm must be clear to aim, what blocks the aim and what
/// the aim ray hits, how fast and how far the arm and hand turn toward the aim, and the left-hand grip.
/// </summary>
public class ShooterManager : Behaviour
{
    // ---- aim settings ----

    /// <summary>The character aims whenever it holds a gun, without the aim input.</summary>
    public bool alwaysAiming;
    /// <summary>Length of the sweep before the upper arm that must be clear to aim.</summary>
    public float aimClearanceDistance = 0.75f;
    /// <summary>Radius of that sweep.</summary>
    public float aimClearanceRadius = 0.08f;
    /// <summary>What can block the aim (and the line from the muzzle to the aim point).</summary>
    public int blockAimLayer = LayerMask.Of(Layers.LevelGeometry, Layers.Breakable);
    /// <summary>What the aim ray can hit.</summary>
    public int aimTargetLayer = LayerMask.Of(Layers.Default, Layers.LevelGeometry, Layers.Player, Layers.Enemy, Layers.Breakable, Layers.BodyPart);
    /// <summary>The aim ray (together with the weapon's own switch) finds the aim point in the scene.</summary>
    public bool raycastAimTarget = true;
    /// <summary>Draws the aim ray as a debug line.</summary>
    public bool showAimGizmos;
    /// <summary>Multiplied by the frame time: how much of the way the arm and hand turn toward their goal in each pass.</summary>
    public float smoothHandRotation = 30f;
    /// <summary>Largest angle, degrees, between the muzzle-to-aim line and the camera's view at which the arm still follows the aim.</summary>
    public float maxHandAngle = 60f;
    /// <summary>The left hand grips the gun.</summary>
    public bool useLeftIK = true;
    /// <summary>Added to the grip point along the grip's right (x), up (y) and forward (z) axes.</summary>
    public Vector3 leftIKPositionOffset;
    /// <summary>Turned onto the grip's rotation, Euler degrees.</summary>
    public Vector3 leftIKRotationOffset;

    // ---- shot settings ----

    /// <summary>Each shot kicks the third-person camera by the weapon's recoil.</summary>
    public bool applyRecoilToCamera = true;
    /// <summary>What the character's projectiles can hit; handed to every weapon it takes up.</summary>
    public int damageLayer = LayerMask.Of(Layers.Default, Layers.LevelGeometry, Layers.Enemy, Layers.Breakable, Layers.BodyPart);
    /// <summary>Tags its projectiles pass through; handed to every weapon it takes up.</summary>
    public List<string> ignoreTags = new();
    /// <summary>How far a shot is heard by the characters around (0: silent).</summary>
    public float shotNoiseRadius = 24f;

    /// <summary>The weapon in the right hand, or null.</summary>
    public IShooterWeapon? rWeapon;
    public AmmoManager? ammoManager;

    /// <summary>Raised with the weapon before a reload fills it.</summary>
    public EventList<IShooterWeapon> onReloadWeapon = new();
    /// <summary>Raised whenever the loaded count or the reserve may have changed (a shot, a reload, a new weapon).</summary>
    public EventList onUpdateAmmoDisplay = new();
    /// <summary>Raised when the weapon in hand changes (null: none).</summary>
    public EventList<IShooterWeapon?> onChangeWeapon = new();

    private double _busyUntil = double.NegativeInfinity;
    private Animator? _animator;
    private ThirdPersonCamera? _camera;
    private Action<SceneObject>? _weaponGone;

    /// <summary>The weapon in hand while its object lives, else null.</summary>
    public IShooterWeapon? CurrentWeapon => rWeapon != null && rWeapon.WeaponObject.IsLive() ? rWeapon : null;

    /// <summary>Busy after a shot attempt, for the weapon's shot interval.</summary>
    public bool isShooting => IsAttached && SceneObject.Runtime != null && Time.GameSeconds < _busyUntil;

    private Animator? animator => _animator != null && _animator.IsLive() ? _animator : _animator = IsAttached ? GetComponent<Animator>() : null;

    protected override void OnCreate() => ammoManager ??= GetComponent<AmmoManager>();

    /// <summary>Takes a weapon into the right hand (null: empty hands); the equip animation plays for a new one.</summary>
    public void SetRightWeapon(IShooterWeapon? weapon)
    {
        if (ReferenceEquals(weapon, rWeapon)) return;
        if (rWeapon != null && _weaponGone != null) rWeapon.RemoveDestroyListener(_weaponGone);
        rWeapon = weapon;
        if (weapon != null)
        {
            weapon.ShooterRoot = IsAttached ? Transform : null;
            weapon.HitLayer = damageLayer;
            weapon.IgnoreTags = ignoreTags;
            _weaponGone = _ => { if (ReferenceEquals(rWeapon, weapon)) SetRightWeapon(null); };
            weapon.AddDestroyListener(_weaponGone);
            if (animator is { } a)
            {
                a.SetInteger("EquipID", weapon.EquipId);
                a.SetTrigger("Equip");
            }
        }
        _busyUntil = double.NegativeInfinity;
        onChangeWeapon.Invoke(weapon, LogOrNull);
        UpdateAmmoDisplay();
    }

    /// <summary>
    /// A shot at a world point: with a round loaded the weapon fires (and the camera kicks); with none
    /// the empty clip clicks. Either way the next shot waits for the weapon's shot interval.
    /// </summary>
    public void Shoot(Vector3 aimPosition)
    {
        var w = CurrentWeapon;
        if (w == null || !IsAttached || SceneObject.Runtime == null) return;
        _busyUntil = Time.GameSeconds + Math.Max(w.ShootFrequency, 0f);
        if (w.ammoCount >= 1)
        {
            w.ShootEffect(aimPosition, Transform);
            if (shotNoiseRadius > 0f) CombatRules.MakeNoise(Runtime, Transform.Position, shotNoiseRadius);
            if (applyRecoilToCamera) ApplyRecoil(w);
            animator?.SetTrigger("Shoot");
            UpdateAmmoDisplay();
        }
        else w.EmptyClipEffect();
    }

    private void ApplyRecoil(IShooterWeapon w)
    {
        if (_camera == null || !_camera.IsLive()) _camera = FindObjectOfType<ThirdPersonCamera>();
        if (_camera == null || _camera.currentTarget != Transform) return;
        float lo = MathF.Min(w.RecoilLeft, w.RecoilRight), hi = MathF.Max(w.RecoilLeft, w.RecoilRight);
        float up = MathF.Max(w.RecoilUp, 0f);
        _camera.Recoil(Random.Range(lo, hi), Random.Range(0f, up));
    }

    /// <summary>
    /// Refills the weapon from the reserve of its ammunition id, as far as the clip has room and the
    /// reserve holds rounds, with the reload animation and effect. A full weapon or an empty reserve: nothing.
    /// </summary>
    public void ReloadWeapon()
    {
        var w = CurrentWeapon;
        if (w == null) return;
        ammoManager ??= IsAttached ? GetComponent<AmmoManager>() : null;
        var reserve = ammoManager?.GetAmmo(w.AmmoId);
        if (w.ammoCount >= w.ClipSize || reserve == null || reserve.count <= 0) return;
        onReloadWeapon.Invoke(w, LogOrNull);
        int n = Math.Min(w.ClipSize - w.ammoCount, reserve.count);
        w.AddAmmo(n);
        ammoManager!.Take(w.AmmoId, n);
        if (animator is { } a)
        {
            a.SetInteger("ReloadID", w.ReloadId);
            a.SetTrigger("Reload");
        }
        w.ReloadEffect();
        UpdateAmmoDisplay();
    }

    /// <summary>Rounds left in the reserve of the weapon in hand (0 without one).</summary>
    public int ReserveCount => CurrentWeapon is { } w ? ammoManager?.CountOf(w.AmmoId) ?? 0 : 0;

    public int GetMoveSetID() => CurrentWeapon is { } w ? (int)w.MoveSetId : 0;
    public int GetUpperBodyID() => CurrentWeapon is { } w ? (int)w.UpperBodyId : 0;
    public int GetAttackID() => CurrentWeapon is { } w ? (int)w.AttackId : 0;
    public int GetReloadID() => CurrentWeapon?.ReloadId ?? 0;
    public int GetEquipID() => CurrentWeapon?.EquipId ?? 0;

    public void UpdateAmmoDisplay() => onUpdateAmmoDisplay.Invoke(LogOrNull);

    private Log? LogOrNull => IsAttached && SceneObject.Runtime != null ? Log : null;
}
