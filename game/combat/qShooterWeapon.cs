using System.Collections;
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>An event that hands its listeners the scene object that was destroyed.</summary>
public sealed class OnDestroyEvent
{
    private readonly EventList<SceneObject> _list = new();

    public int Count => _list.Count;
    public void AddListener(Action<SceneObject> a) => _list.AddListener(a);
    public void RemoveListener(Action<SceneObject> a) => _list.RemoveListener(a);
    public void RemoveAllListeners() => _list.RemoveAllListeners();
    public void Invoke(SceneObject value, Log? log = null) => _list.Invoke(value, log);
}

/// <summary>
/// A firearm held in a character's right hand. It keeps its loaded rounds (in the inventory item it
/// was equipped from, or in its own count), turns a shot into sound, a flash of light, particle
/// effects and one or more flying projectiles, plays the reload and empty-clip effects, keeps its aim
/// and scope state with their events, and carries the settings the aiming code reads. Its holder, the
/// shooter manager, decides when it fires and reloads.
/// </summary>
public class qShooterWeapon : Behaviour, IEquipment, IShooterWeapon
{
    public bool automaticWeapon = false;
    public float shootFrequency = 0f;
    public int clipSize = 0;
    protected int ammo = 0;
    public int ammoID = 0;
    public float moveSetID = 0f;
    public float upperBodyID = 0f;
    public float attackID = 0f;
    public int reloadID = 0;
    public int equipID = 0;
    public bool alignRightHandToAim = true;
    public bool alignRightUpperArmToAim = true;
    public bool raycastAimTarget = true;
    public bool useIkOnIdle = true;
    public bool useIkOnFree = true;
    public bool useIkOnStrafe = true;
    public bool useIkAttacking = false;
    public Vector2 headTrackOffset = Vector2.Zero;
    public Vector2 headTrackOffsetCrouch = Vector2.Zero;
    public Transform? handIKTarget;
    public Template? projectile;
    public SceneObject? projectileToHide;
    public float projectileToHideDelay = 0f;
    public Transform? muzzle;
    public Transform? aimReference;
    public int projectilesPerShot = 1;
    public float dispersion = 2f;
    public float velocity = 380f;
    public bool damageByDistance = true;
    public float DropOffStart = 8f;
    public float DropOffEnd = 50f;
    public int minDamage = 0;
    public int maxDamage = 0;
    public float recoilRight = 1f;
    public float recoilLeft = -1f;
    public float recoilUp = 1f;
    public AudioClip? fireClip;
    public AudioClip? emptyClip;
    public AudioClip? reloadClip;
    public AudioSource? source;
    public Light? lightOnShot;
    public ParticleSystem[]? emittLegacyParticle;
    public ParticleSystem[]? emittShurykenParticle;
    public bool useUI = false;
    public int scopeID = 0;
    public float scopeZoom = 60f;
    public Transform? scopeTarget;
    public Camera? zoomScopeCamera;
    protected Transform? sender;
    public OnDestroyEvent onDestroy = new();
    public bool isAiming = false;
    public bool usingScope = false;
    public EventList onShot = new();
    public EventList onReload = new();
    public EventList onEmptyClip = new();
    public EventList onEnableAim = new();
    public EventList onDisableAim = new();
    public EventList onEnableScope = new();
    public EventList onDisableScope = new();
    public List<string> ignoreTags = new();
    public int hitLayer = 0;
    public Transform? root;
    private Item? item;

    /// <summary>How long the muzzle flash shines after a shot, in game seconds.</summary>
    public const float FlashSeconds = 0.037f;

    /// <summary>Game seconds between a projectile's spawning and its launch.</summary>
    public const float LaunchDelay = 0.01f;

    private static readonly WaitSeconds LaunchWait = new(LaunchDelay);

    private Log? LogOrNull => IsAttached && SceneObject.Runtime != null ? Log : null;

    // ---- ammunition ----

    /// <summary>The item's ammunition-count attribute while an item backs the weapon (null: the item has none).</summary>
    private bool UsesItem(out ItemAttribute? attribute)
    {
        attribute = null;
        if (item == null || item.IsDestroyed) return false;
        attribute = item.GetItemAttribute(ItemAttributes.AmmoCount);
        return true;
    }

    /// <summary>The loaded count: the item's ammunition attribute when an item backs the weapon, else its own.</summary>
    public int ammoCount => UsesItem(out var a) ? a?.value ?? 0 : ammo;

    public bool HasAmmo() => ammoCount > 0;

    /// <summary>Adds to the loaded count (no limit: the holder adds only what fits the clip).</summary>
    public void AddAmmo(int value)
    {
        if (UsesItem(out var a))
        {
            if (a != null) a.value += value;
        }
        else ammo += value;
    }

    private void SpendOne()
    {
        if (UsesItem(out var a))
        {
            if (a != null) a.value -= 1;
        }
        else ammo -= 1;
    }

    // ---- equipment ----

    public virtual void OnEquip(Item item)
    {
        SetScopeZoom(scopeZoom);
        this.item = item;
        if (item?.GetItemAttribute("Damage") is { } damage) maxDamage = damage.value;
    }

    public virtual void OnUnequip(Item item) => this.item = null;

    /// <summary>The weapon's object's name without "(Clone)".</summary>
    public virtual string weaponName => IsAttached ? SceneObject.Name.Replace("(Clone)", "") : "";

    protected override void OnDestroyed()
    {
        if (IsAttached) onDestroy.Invoke(SceneObject, LogOrNull);
    }

    // ---- shots and effects ----

    /// <summary>A shot straight ahead along the muzzle that spends nothing.</summary>
    public virtual void ShootEffect(Transform? sender = null)
    {
        this.sender = sender ?? (IsAttached ? Transform : null);
        var m = MuzzleTransform;
        HandleShotEffet(m == null ? Vector3.Zero : m.Position + m.Forward * 100f);
    }

    /// <summary>The normal shot at an aim point: one unit spent (without looking at the count), then the shot.</summary>
    public virtual void ShootEffect(Vector3 aimPosition, Transform? sender = null)
    {
        SpendOne();
        this.sender = sender ?? (IsAttached ? Transform : null);
        HandleShotEffet(aimPosition);
    }

    public virtual void ReloadEffect()
    {
        if (source != null)
        {
            source.Stop();
            PlayOnce(reloadClip);
        }
        if (projectileToHide != null) StartRoutine(ActiveHiddenProjectile(projectileToHideDelay));
        onReload.Invoke(LogOrNull);
    }

    public virtual void EmptyClipEffect()
    {
        if (source != null)
        {
            source.Stop();
            PlayOnce(emptyClip);
        }
        onEmptyClip.Invoke(LogOrNull);
    }

    public virtual void StopSound() => source?.Stop();

    private void PlayOnce(AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.Loop = false;
        source.Clip = clip;
        source.Play();
    }

    private Transform? MuzzleTransform => muzzle != null && muzzle.IsLive() ? muzzle : IsAttached ? Transform : null;

    /// <summary>Shows the hidden piece of ammunition again after a while.</summary>
    protected virtual IEnumerator ActiveHiddenProjectile(float time)
    {
        yield return new WaitSeconds(time);
        if (projectileToHide.IsLive()) projectileToHide!.SetActive(true);
    }

    /// <summary>The muzzle flash: the light on for a moment.</summary>
    protected virtual IEnumerator LightOnShoot(float time)
    {
        var flash = ReusableRoutine.Rent(_flashes);
        flash.Weapon = this;
        if (_flashWait == null || _flashWait.Seconds != time) _flashWait = new WaitSeconds(time);
        flash.Wait = _flashWait;
        return flash;
    }

    // The routines of a shot are started at every shot: their bodies are kept for the next ones.
    private readonly Stack<FlashRoutine> _flashes = new();
    private readonly Stack<LaunchRoutine> _launches = new();
    private WaitSeconds? _flashWait;

    /// <summary>The flash light's routine: on, a wait, off (a light gone meanwhile is left alone).</summary>
    private sealed class FlashRoutine : ReusableRoutine<FlashRoutine>
    {
        public qShooterWeapon Weapon = null!;
        public WaitSeconds Wait = null!;

        public override bool MoveNext()
        {
            var light = Weapon.lightOnShot;
            switch (Step)
            {
                case 0:
                    if (light == null || !light.IsLive()) break;
                    light.Enabled = true;
                    Step = 1;
                    Current = Wait;
                    return true;
                case 1:
                    if (light.IsLive()) light!.Enabled = false;
                    break;
            }
            Step = 2;
            Current = null;
            return false;
        }

        protected override void OnEnded() => Weapon = null!;
    }

    /// <summary>The launch routine of one projectile: the wait, then <see cref="Launch(SceneObject, int, Vector3)"/>.</summary>
    private sealed class LaunchRoutine : ReusableRoutine<LaunchRoutine>
    {
        public qShooterWeapon Weapon = null!;
        public SceneObject Bullet = null!;
        public int Life;
        public Vector3 Direction;

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                Current = LaunchWait;
                return true;
            }
            if (Step == 1) Weapon.Launch(Bullet, Life, Direction);
            Step = 2;
            Current = null;
            return false;
        }

        protected override void OnEnded()
        {
            Weapon = null!;
            Bullet = null!;
        }
    }

    private void StartEmitters()
    {
        if (emittLegacyParticle != null)
            foreach (var p in emittLegacyParticle)
                if (p != null && p.IsLive()) p.EmissionEnabled = true;
        if (emittShurykenParticle != null)
            foreach (var p in emittShurykenParticle)
                if (p != null && p.IsLive()) p.Play();
    }

    /// <summary>
    /// A direction at most <paramref name="variance"/> units sideways from the point
    /// <paramref name="distance"/> along <paramref name="aim"/>.
    /// </summary>
    protected virtual Vector3 Dispersion(Vector3 aim, float distance, float variance)
    {
        var u = aim.LengthSquared() > 1e-12f ? Vector3.Normalize(aim) : Vector3.UnitZ;
        Vector3 r;
        int guard = 0;
        do r = Random.InsideUnitSphere;
        while ((Vector3.Distance(r, u) < 0.00001f || Vector3.Distance(r, -u) < 0.00001f) && ++guard < 64);
        var c = Vector3.Cross(u, r);
        c *= Random.Range(0f, variance);
        return u * distance + c;
    }

    /// <summary>The shot: event, sound, flash, particles, the hidden piece, then the projectiles.</summary>
    protected virtual void HandleShotEffet(Vector3 aimPosition)
    {
        onShot.Invoke(LogOrNull);
        StopRoutine(nameof(LightOnShoot));
        if (source != null)
        {
            source.Stop();
            PlayOnce(fireClip);
        }
        // Started under its name, so that the next shot stops it by that name.
        StartPooledRoutine(LightOnShoot(FlashSeconds), nameof(LightOnShoot));
        StartEmitters();
        if (projectileToHide != null) projectileToHide.SetActive(false);

        var m = MuzzleTransform;
        var origin = m?.Position ?? Vector3.Zero;
        var d = aimPosition - origin;
        var look = d.LengthSquared() > 1e-10f ? MathX.LookRotation(Vector3.Normalize(d), MathX.Up) : m?.Rotation ?? Quaternion.Identity;
        if (projectile == null) return;
        if (projectilesPerShot > 1)
        {
            var aim = d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : Vector3.Transform(Vector3.UnitZ, look);
            for (int i = 0; i < projectilesPerShot; i++)
            {
                var s = Dispersion(aim, DropOffEnd, dispersion);
                var rs = MathX.LookRotation(Vector3.Normalize(s), MathX.Up);
                var copy = Runtime.Pools.Take(projectile, origin, rs);
                HandOver(copy, maxDamage / projectilesPerShot, minDamage / projectilesPerShot);
                StartPooledRoutine(ShootBullet(copy, Vector3.Transform(Vector3.UnitZ, rs)), nameof(ShootBullet));
            }
        }
        else if (projectilesPerShot == 1)
        {
            var copy = Runtime.Pools.Take(projectile, origin, look);
            HandOver(copy, maxDamage, minDamage);
            StartPooledRoutine(ShootBullet(copy, d), nameof(ShootBullet));
        }
    }

    /// <summary>The per-shot values a projectile carries.</summary>
    private void HandOver(SceneObject copy, int max, int min)
    {
        if (copy.GetComponent<ProjectileControl>() is not { } p) return;
        p.shooterTransform = root;
        p.ignoreTags = ignoreTags;
        p.hitLayer = hitLayer;
        p.damage.sender = sender;
        p.startPosition = copy.Transform.Position;
        p.maxDamage = max;
        p.minDamage = min;
        p.DropOffStart = DropOffStart;
        p.DropOffEnd = DropOffEnd;
    }

    /// <summary>
    /// Launches a spawned projectile a moment later: its mass shared among the shot, its speed given at
    /// once whatever its mass. The projectiles come from the runtime's pool: one that went back to it
    /// (or was taken again, for another shot) before its launch is gone, and is not launched.
    /// </summary>
    protected virtual IEnumerator ShootBullet(SceneObject bullet, Vector3 dir)
    {
        var launch = ReusableRoutine.Rent(_launches);
        launch.Weapon = this;
        launch.Bullet = bullet;
        launch.Life = bullet.Runtime?.Pools.TakesOf(bullet) ?? 0;
        launch.Direction = dir;
        return launch;
    }

    private void Launch(SceneObject bullet, int life, Vector3 dir)
    {
        try
        {
            if (!bullet.IsLive() || bullet.Runtime?.Pools.TakesOf(bullet) != life) return;
            var body = bullet.GetComponent<RigidBody>();
            if (body == null || !body.IsLive()) return;
            body.Mass = body.Mass / (float)projectilesPerShot;
            var v = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) * velocity : Vector3.Zero;
            body.AddForce(v, ForceMode.VelocityChange);
        }
        catch (Exception)
        {
            // A projectile that is gone or cannot fly is simply not launched.
        }
    }

    // ---- aim, scope ----

    public void SetActiveAim(bool value)
    {
        if (isAiming == value) return;
        isAiming = value;
        (value ? onEnableAim : onDisableAim).Invoke(LogOrNull);
    }

    public void SetActiveScope(bool value)
    {
        if (usingScope == value) return;
        usingScope = value;
        (value ? onEnableScope : onDisableScope).Invoke(LogOrNull);
    }

    /// <summary>Turns the weapon's own scope camera (if any) to look at a point.</summary>
    public void SetScopeLookTarget(Vector3 point)
    {
        if (zoomScopeCamera == null || !zoomScopeCamera.IsLive()) return;
        var t = zoomScopeCamera.Transform;
        var d = point - t.Position;
        if (d.LengthSquared() > 1e-10f && float.IsFinite(d.X + d.Y + d.Z)) t.LookAt(point);
    }

    /// <summary>The weapon's own scope camera's field of view: 61 − <paramref name="value"/>, within 1 and 179.</summary>
    public void SetScopeZoom(float value)
    {
        if (zoomScopeCamera == null || !zoomScopeCamera.IsLive()) return;
        zoomScopeCamera.FieldOfView = ScopeZoomFieldOfView(value);
    }

    public static float ScopeZoomFieldOfView(float value) => float.IsFinite(value) ? Math.Clamp(61f - value, 1f, 179f) : 60f;

    // ---- what the shooter manager reads ----

    SceneObject IShooterWeapon.WeaponObject => SceneObject;
    bool IShooterWeapon.IsAutomatic => automaticWeapon;
    float IShooterWeapon.ShootFrequency => shootFrequency;
    int IShooterWeapon.ClipSize => clipSize;
    int IShooterWeapon.AmmoId => ammoID;
    float IShooterWeapon.MoveSetId => moveSetID;
    float IShooterWeapon.UpperBodyId => upperBodyID;
    float IShooterWeapon.AttackId => attackID;
    int IShooterWeapon.ReloadId => reloadID;
    int IShooterWeapon.EquipId => equipID;
    float IShooterWeapon.RecoilLeft => recoilLeft;
    float IShooterWeapon.RecoilRight => recoilRight;
    float IShooterWeapon.RecoilUp => recoilUp;
    Transform? IShooterWeapon.ShooterRoot { get => root; set => root = value; }
    int IShooterWeapon.HitLayer { get => hitLayer; set => hitLayer = value; }
    List<string> IShooterWeapon.IgnoreTags { get => ignoreTags; set => ignoreTags = value ?? new List<string>(); }
    void IShooterWeapon.ShootEffect(Vector3 aimPosition, Transform? sender) => ShootEffect(aimPosition, sender);
    void IShooterWeapon.AddDestroyListener(Action<SceneObject> listener) => onDestroy.AddListener(listener);
    void IShooterWeapon.RemoveDestroyListener(Action<SceneObject> listener) => onDestroy.RemoveListener(listener);
}
