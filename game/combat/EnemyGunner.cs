using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game;

/// <summary>
/// A guard's firearm: the ranged attack its AI uses at a distance while it sees its target. The guard
/// raises the gun (the rig's aim pose), waits until it faces the target, and fires at the target's
/// chest with an aim that scatters a little more the farther the target is; after a clip it lowers the
/// gun to reload for a while. Close in, the AI fights with its fists. The shots are the shooter kit's
/// own (a projectile from the muzzle), hurting the player's side and the level, never the guard's own.
/// </summary>
public class EnemyGunner : Behaviour, IRangedAttack
{
    public float range = 28f;

    /// <summary>Seconds between shots, at least, plus a random share of <see cref="intervalSpread"/>.</summary>
    public float interval = 1.5f;
    public float intervalSpread = 0.8f;

    /// <summary>How far off the chest a shot may go, degrees (a cone round the line to the target).</summary>
    public float aimError = 4f;

    /// <summary>Seconds from raising the gun to the first shot.</summary>
    public float raiseTime = 0.4f;

    public int clipSize = 6;
    public float reloadTime = 2.4f;

    public ShooterManager? shooterManager;
    public qShooterWeapon? weapon;

    public float Range => range;

    /// <summary>Whether the gun is raised (the AI asked to fire a moment ago).</summary>
    public bool IsRaised => _raisedAt >= 0 && Time.GameSeconds - _lastAsked < 0.35;

    /// <summary>Shots fired so far.</summary>
    public int Shots { get; private set; }

    private EnemyAI? _ai;
    private LocomotionController? _cc;
    private double _nextShot, _lastAsked = double.NegativeInfinity, _raisedAt = -1, _reloadedAt = double.NegativeInfinity;
    private int _loaded;

    private static readonly int Blockers = LayerMask.Of(Layers.LevelGeometry);

    /// <summary>
    /// Arms an enemy with a gun of <paramref name="kind"/> (in its right hand) whose shots deal
    /// <paramref name="damage"/> near and 60 % of it far off. Returns the ranged attack, or null for a
    /// character without an AI.
    /// </summary>
    public static EnemyGunner? Arm(SceneObject enemy, FirearmKind kind, int damage)
    {
        if (enemy.GetComponent<EnemyAI>() is not { } ai) return null;
        var gun = Firearms.Create(kind);
        var socket = FindDeep(enemy.Transform, HumanoidRig.RightHandSocketName) ?? enemy.Transform;
        gun.Transform.SetParent(socket, keepWorldPose: false);
        var w = gun.GetComponent<qShooterWeapon>()!;
        w.maxDamage = Math.Max(1, damage);
        w.minDamage = Math.Max(1, damage * 3 / 5);
        var manager = enemy.GetComponent<ShooterManager>() ?? enemy.AddComponent<ShooterManager>();
        // The guard's shots hurt the player's side and break props; they pass its own side by.
        manager.damageLayer = LayerMask.Of(Layers.Default, Layers.LevelGeometry, Layers.Player, Layers.Breakable);
        manager.ignoreTags = new List<string> { "Enemy" };
        manager.applyRecoilToCamera = false;
        manager.shotNoiseRadius = 0f;
        var gunner = enemy.AddComponent<EnemyGunner>();
        gunner.shooterManager = manager;
        gunner.weapon = w;
        gunner.clipSize = Firearms.StatsOf(kind).ClipSize switch { > 8 => 8, var c => c };
        ai.ranged = gunner;
        return gunner;
    }

    protected override void OnFirstFrame()
    {
        _ai = GetComponent<EnemyAI>();
        _cc = GetComponent<LocomotionController>();
        if (shooterManager != null && weapon != null && weapon.IsLive())
        {
            shooterManager.SetRightWeapon(weapon);
            _loaded = clipSize;
            weapon.AddAmmo(clipSize - weapon.ammoCount);
        }
    }

    public bool CanFireAt(Transform target)
    {
        double now = Time.GameSeconds;
        if (weapon == null || !weapon.IsLive() || shooterManager == null || _cc == null || _cc.isDead || !target.IsLive()) return false;
        if (_ai != null && !_ai.CanAct) return false;
        // A guard that asks to fire raises the gun; the first shot waits until it is up.
        if (now - _lastAsked > 0.35) _raisedAt = now;
        _lastAsked = now;
        if (_loaded <= 0)
        {
            if (now - _reloadedAt < reloadTime) return false;
            _loaded = clipSize;
            weapon.AddAmmo(clipSize - weapon.ammoCount);
        }
        if (now < _nextShot || now - _raisedAt < raiseTime) return false;
        if (_cc.isInAction || _cc.IsAnimatorTag("HitReaction")) return false;
        var to = Chest(target) - Muzzle;
        var flat = to with { Y = 0f };
        var fwd = Transform.Forward with { Y = 0f };
        if (flat.LengthSquared() < 1e-4f || fwd.LengthSquared() < 1e-6f) return false;
        if (Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(fwd)) < 0.97f) return false;
        return !Physics.Linecast(Transform.Position + new Vector3(0, 1.5f, 0), Chest(target), out _, Blockers);
    }

    public void FireAt(Transform target)
    {
        if (weapon == null || shooterManager == null) return;
        var chest = Chest(target);
        var to = chest - Muzzle;
        float dist = to.Length();
        // The shot goes somewhere in a cone round the line to the chest.
        var dir = dist > 1e-3f ? to / dist : Transform.Forward;
        var side = Vector3.Normalize(Vector3.Cross(MathX.Up, dir).LengthSquared() > 1e-6f ? Vector3.Cross(MathX.Up, dir) : Vector3.UnitX);
        var up = Vector3.Cross(dir, side);
        float angle = Random.Range(0f, 2f * MathF.PI);
        float off = MathF.Tan(aimError * MathX.Deg2Rad) * dist * MathF.Sqrt(Random.Value);
        var point = chest + (side * MathF.Cos(angle) + up * MathF.Sin(angle)) * off;
        shooterManager.Shoot(point);
        Shots++;
        _loaded--;
        _nextShot = Time.GameSeconds + interval + Random.Value * intervalSpread;
        if (_loaded <= 0) _reloadedAt = Time.GameSeconds;
    }

    protected override void OnFrame()
    {
        // The rig's aim pose while the gun is up; lowered otherwise (and while reloading).
        if (_cc?.animator is not { } a || weapon == null) return;
        bool up = IsRaised && _loaded > 0 && !(_cc?.isDead ?? true);
        a.SetBool("IsAiming", up);
        a.SetBool("CanAim", up);
        a.SetFloat("UpperBody_ID", up ? weapon.upperBodyID : 0f);
    }

    private Vector3 Muzzle => weapon?.muzzle is { } m && m.IsLive() ? m.Position : Transform.Position + new Vector3(0, 1.4f, 0);

    private static Vector3 Chest(Transform target) => target.Position + new Vector3(0, 1.2f, 0);

    private static Transform? FindDeep(Transform root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children)
            if (FindDeep(c, name) is { } f) return f;
        return null;
    }
}
