using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The autopilot with a gun: it picks the nearest enemy it can see, holds the aim, brings the
/// crosshair onto the foe's chest with the mouse and fires while the crosshair is on it, backs off
/// from one closing in, reloads when the gun is empty (and in a lull when it is half empty), changes
/// to a gun that still has rounds, and puts the guns away for the sword once every round is spent.
/// </summary>
public sealed partial class LevelAutopilot
{
    /// <summary>How far away the autopilot opens fire, metres.</summary>
    public float FiringRange = 30f;

    /// <summary>Closer than this the foe is too near: back off while shooting.</summary>
    public float KeepAway = 4.5f;

    private EnemyAI? _gunTarget;
    private double _gunTargetSince;

    /// <summary>Seconds from turning onto a new foe to the first shot at it (finding it in the sights).</summary>
    public float AimTime = 0.3f;
    private double _blockedSince = -1, _nextGunKey;
    private Key _aside = Key.A;
    private bool _gunsSpent;

    private qShooterMeleeInput? Gunner => _input as qShooterMeleeInput;

    private WeaponHolder? Holder => _player?.GetComponent<WeaponHolder>();

    /// <summary>Rounds a carried gun has, loaded and in reserve.</summary>
    private int RoundsOf(CarriedWeapon w)
    {
        if (w.Shooter is not { } gun) return 0;
        var reserves = Gunner?.shooterManager?.ammoManager;
        return gun.ammoCount + (reserves?.CountOf(gun.AmmoId) ?? 0);
    }

    /// <summary>
    /// Plays the gun when the level gave one: returns whether it did something with it this frame
    /// (shooting, reloading, changing guns), else the melee rules and the walking go on.
    /// </summary>
    private bool GunPlay(Vector3 me)
    {
        var gunner = Gunner;
        var holder = Holder;
        if (gunner == null || holder == null || holder.weapons.Count == 0 || _gunsSpent) return false;
        IShooterWeapon? gun = gunner.CurrentWeapon;
        bool anyRounds = false;
        foreach (var w in holder.weapons)
        {
            if (RoundsOf(w) <= 0) continue;
            anyRounds = true;
            break;
        }
        if (!anyRounds)
        {
            // Every round spent: the guns go away and the sword comes out.
            _gunsSpent = true;
            if (gun != null) Tap(Key.H);
            return true;
        }
        if (gun == null || RoundsOf(holder.Current!) == 0)
        {
            // Holstered, or this gun is empty for good: the next gun (G draws the first when none is drawn).
            _doing = "changing guns";
            if (_now >= _nextGunKey && holder.CanChange && Tap(Key.G)) _nextGunKey = _now + 0.6;
            return true;
        }

        var target = GunTarget(me);
        int reserve = gunner.shooterManager?.ReserveCount ?? 0;
        if (FallBack(me, target, gunner, gun, reserve)) return true;
        if (target == null)
        {
            _gunTarget = null;
            _blockedSince = -1;
            // A lull: top the gun up.
            if (gun.ammoCount < gun.ClipSize / 2 && reserve > 0 && !gunner.isReloading && _now >= _nextGunKey && Tap(Key.R)) _nextGunKey = _now + 1.0;
            return false;
        }
        Shoot(target, me, gunner, gun, reserve);
        return true;
    }

    private bool _fallingBack;
    private Vector3? _safePlace;

    /// <summary>Below this share of health the autopilot falls back out of the fight to heal.</summary>
    public float FallBackHealth = 0.4f;

    /// <summary>
    /// Badly hurt with foes about: back to where the level began (out of their sight, as a player
    /// breaks off), shooting only at one that comes close or that keeps hitting it (running does not
    /// help then), until the wounds have closed or the foes are gone.
    /// </summary>
    private bool FallBack(Vector3 me, EnemyAI? target, qShooterMeleeInput gunner, IShooterWeapon gun, int reserve)
    {
        _safePlace ??= me;
        float share = _cc!.currentHealth / MathF.Max(1f, _cc.maxHealth);
        if (share < FallBackHealth && _cc.healthRecovery > 0f) _fallingBack = true;
        else if (share > 0.8f) _fallingBack = false;
        if (!_fallingBack) return false;
        var home = _safePlace.Value;
        bool atHome = Vector3.Distance(Flat(home), Flat(me)) < 1.5f;
        // Under fire from two or more at once, trading shots loses: out of their sight first.
        var shooters = _hurtBy.Where(h => _now - h.Value < 3.0 && h.Key.IsLive()).Select(h => h.Key.Position).ToList();
        if (shooters.Count >= 2 && Cover(me, shooters) is { } refuge)
        {
            _safePlace = refuge;
            _doing = "falling back into cover from the guns";
            Travel(refuge, me, 0.8f);
            return true;
        }
        if (target != null && (Vector3.Distance(target.Transform.Position, me) < 7f || _now - _lastHurtAt < 2.5 || atHome))
        {
            Shoot(target, me, gunner, gun, reserve);
            _doing = _sayFallBack.Lead("falling back, ", _doing);
            return true;
        }
        if (atHome && _now - _lastHurtAt < 0.5 && _lastAttacker.IsLive() && Cover(me, new List<Vector3> { _lastAttacker!.Position }) is { } cover)
        {
            // Shot where it waits, by one it cannot answer: somewhere that one cannot see instead.
            _safePlace = cover;
            _doing = "falling back into cover";
            Travel(cover, me, 1.0f);
            return true;
        }
        if (atHome)
        {
            _doing = "fallen back, healing";
            if (gun.ammoCount < gun.ClipSize && reserve > 0 && !gunner.isReloading && _now >= _nextGunKey && Tap(Key.R)) _nextGunKey = _now + 1.0;
            return true;
        }
        _doing = "falling back to heal";
        Travel(home, me, 1.0f);
        return true;
    }

    private int[]? _coverNodes;

    /// <summary>The nearest walkable place within a short run that walls hide from every one of <paramref name="from"/>, or null.</summary>
    private Vector3? Cover(Vector3 me, List<Vector3> from)
    {
        var grid = _grid;
        if (grid == null) return null;
        if (_coverNodes == null)
        {
            int step = Math.Max(1, grid.NodeCount / 1500);
            _coverNodes = Enumerable.Range(0, grid.NodeCount / step).Select(i => i * step).ToArray();
        }
        Vector3? best = null;
        float bestD = 14f;
        foreach (int node in _coverNodes)
        {
            var p = grid.PositionOf(node);
            if (MathF.Abs(p.Y - me.Y) > 1.2f) continue;
            float d = Vector3.Distance(p, me);
            if (d >= bestD || d < 1.5f) continue;
            if (from.Any(f => !_rt.Physics.Linecast(f + new Vector3(0, 1.5f, 0), p + new Vector3(0, 1.2f, 0), out _, Walls))) continue;
            best = p;
            bestD = d;
        }
        return best;
    }

    /// <summary>The foe to shoot: the nearest living enemy in range that the eye and the camera both see (the last one while it stays in sight).</summary>
    private EnemyAI? GunTarget(Vector3 me)
    {
        var cam = Camera.Main(_rt)?.Transform;
        var eye = me + new Vector3(0, 1.5f, 0);
        bool Seen(EnemyAI ai)
        {
            var chest = Chest(ai);
            // One shooting from farther off than the autopilot opens fire is answered all the same.
            if (Vector3.Distance(chest, eye) > (HurtMeLately(ai) ? FiringRange * 1.3f : FiringRange)) return false;
            // Seen when the chest shows, or the head over a low cover.
            for (int k = 0; k < 2; k++)
            {
                var part = k == 0 ? chest : Head(ai);
                if (!_rt.Physics.Linecast(eye, part, out _, Walls) && (cam == null || !_rt.Physics.Linecast(cam.Position, part, out _, Walls)))
                    return true;
            }
            return false;
        }
        EnemyAI? best = null;
        float bestD = float.MaxValue;
        foreach (var ai in Living(_rt))
        {
            float d = Vector3.Distance(ai.Transform.Position, me);
            // One that fights the player counts as nearer than one that stands and waits, and one that
            // has just hit it nearer still: the gun answers whoever is shooting.
            if (ai.IsEngaged) d *= 0.6f;
            if (HurtMeLately(ai)) d *= 0.3f;
            if (d >= bestD || (_passOver.TryGetValue(ai, out double until) && _now < until) || !Seen(ai)) continue;
            best = ai;
            bestD = d;
        }
        if (_gunTarget != null && _gunTarget != best && _gunTarget.IsLive() && !_gunTarget.IsDead && Seen(_gunTarget))
        {
            // Stay on the one in the sights unless another comes much nearer.
            float current = Vector3.Distance(_gunTarget.Transform.Position, me) * (_gunTarget.IsEngaged ? 0.6f : 1f) * (HurtMeLately(_gunTarget) ? 0.3f : 1f);
            if (best == null || bestD > current * 0.6f) best = _gunTarget;
        }
        if (best != _gunTarget) _gunTargetSince = _now;
        _gunTarget = best;
        if (best != null)
        {
            // A foe shot at for a long while without a wound to show (the shots end in a parapet,
            // the aim never settles) is left for a while: another, or a way closer, is sought.
            float health = best.cc?.currentHealth ?? 0f;
            if (best != _woundWatch || health < _woundHealth)
            {
                _woundWatch = best;
                _woundHealth = health;
                _woundAt = _now;
            }
            else if (_now - _woundAt > 10)
            {
                _passOver[best] = _now + 15;
                _woundWatch = null;
                _gunTarget = null;
                return null;
            }
        }
        return best;
    }

    private readonly Dictionary<EnemyAI, double> _passOver = new();
    private EnemyAI? _woundWatch;
    private float _woundHealth;
    private double _woundAt;

    /// <summary>Whether that one has hit the player in the last few seconds.</summary>
    private bool HurtMeLately(EnemyAI ai) => _hurtBy.TryGetValue(ai.Transform, out double at) && _now - at < 4.0;

    private static Vector3 Chest(EnemyAI ai) => ai.Transform.Position + new Vector3(0, 1.2f, 0);

    private static Vector3 Head(EnemyAI ai) => ai.Transform.Position + new Vector3(0, 1.62f, 0);

    /// <summary>How much a hand's aim wanders, metres per metre of distance (the crosshair drifts on and off a far foe).</summary>
    public float AimWobble = 0.014f;

    /// <summary>Where the hand aims at a foe: its chest, or its head when cover hides the chest, give or take the hand's slow drift.</summary>
    private Vector3 AimPoint(EnemyAI ai, Vector3 me)
    {
        var chest = Chest(ai);
        if (Camera.Main(_rt)?.Transform is { } cam && _rt.Physics.Linecast(cam.Position, chest, out _, Walls)) chest = Head(ai);
        float dist = Vector3.Distance(chest, me);
        float t = (float)_now;
        var side = Vector3.Cross(MathX.Up, Vector3.Normalize(chest - me with { Y = chest.Y }));
        float r = AimWobble * dist;
        return chest + side * (MathF.Sin(t * 1.7f) + 0.5f * MathF.Sin(t * 4.1f + 1f)) * r + MathX.Up * (MathF.Sin(t * 2.3f + 2f) * 0.8f * r);
    }

    private void Shoot(EnemyAI foe, Vector3 me, qShooterMeleeInput gunner, IShooterWeapon gun, int reserve)
    {
        _path = null;
        var to = foe.Transform.Position - me;
        to.Y = 0f;
        float dist = to.Length();
        _doing = _sayShoot.Say("shooting ", foe.Name, " (health ", foe.cc?.currentHealth, ")");

        if (gun.ammoCount == 0 || gunner.isReloading)
        {
            // Empty: reload (the foe is kept in view), giving ground to one that comes close.
            _doing = _sayReload.Say("reloading, ", foe.Name, " at ", dist, " m");
            if (gun.ammoCount == 0 && reserve > 0 && !gunner.isReloading && _now >= _nextGunKey && Tap(Key.R)) _nextGunKey = _now + 1.0;
            if (reserve == 0 && gun.ammoCount == 0 && _now >= _nextGunKey && Tap(Key.G)) _nextGunKey = _now + 0.6;
            AimAt(Chest(foe));
            if (dist < KeepAway) Hold(Key.S);
            return;
        }

        Guard(); // the right mouse button holds the aim
        float error = AimAt(AimPoint(foe, me));
        bool blocked = false;
        if (gunner.isAiming && gunner.AimConditions && error < 6f && _now - _gunTargetSince >= AimTime && OnTarget(foe, out blocked))
        {
            _blockedSince = -1;
            if (gun.IsAutomatic) _mouse[(int)MouseButton.Left] = true;
            else Click(MouseButton.Left);
        }
        else if (error < 3f && blocked)
        {
            // Something stands between the crosshair and the foe: step aside to get a clear shot.
            if (_blockedSince < 0) _blockedSince = _now;
            if (_now - _blockedSince > 3) { _blockedSince = _now; _aside = _aside == Key.A ? Key.D : Key.A; }
            if (_now - _blockedSince > 0.6) Hold(_aside);
        }

        // Keep the foe at a distance: back off from one closing in, close in on one far off.
        if (dist < KeepAway) Hold(Key.S);
        else if (dist > FiringRange * 0.75f) Hold(Key.W);
    }

    /// <summary>
    /// Whether the crosshair (the camera's centre ray, as the aim pass casts it) lies on the foe or
    /// another enemy first; <paramref name="blocked"/> when it lies on something else.
    /// </summary>
    private bool OnTarget(EnemyAI foe, out bool blocked)
    {
        blocked = false;
        var cam = Camera.Main(_rt)?.Transform;
        var mask = Gunner?.shooterManager?.aimTargetLayer ?? LayerMask.DefaultRaycastLayers;
        if (cam == null || !_rt.Physics.Raycast(cam.Position, cam.Forward, out var hit, FiringRange + 10f, mask, QueryTriggers.Ignore, _player!.Transform))
            return false;
        if (hit.Transform is not { } t) return false;
        if (t == foe.Transform || t.IsChildOf(foe.Transform)) return true;
        if (t.SceneObject.GetComponentInParent<EnemyAI>() is { team: AITeam.Enemy, IsDead: false }) return true;
        // A prop in the way breaks under fire.
        if (t.SceneObject.CompareTag("Breakable")) return true;
        blocked = true;
        return false;
    }

    /// <summary>
    /// Moves the mouse to bring the camera's centre onto a point; returns how far off it is, degrees.
    /// The camera sits over the shoulder, so the turn is measured from where the camera is.
    /// </summary>
    private float AimAt(Vector3 point)
    {
        var cam = Camera.Main(_rt)?.Transform;
        if (_camera == null || !_camera.IsInitialised || cam == null) return 180f;
        var dir = point - cam.Position;
        float len = dir.Length();
        if (len < 1e-3f) return 0f;
        dir /= len;
        float wantYaw = YawOf(dir);
        float wantPitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * MathX.Rad2Deg;
        float dyaw = MathX.DeltaAngle(_camera.Yaw, wantYaw);
        float dpitch = wantPitch - _camera.Pitch;
        float dt = MathF.Max(1f / 240f, (float)_rt.Time.UnscaledDeltaTime);
        float maxTurn = TurnRate * dt;
        float xSens = MathF.Max(0.01f, _camera.Framing.xMouseSensitivity);
        float ySens = MathF.Max(0.01f, _camera.Framing.yMouseSensitivity);
        // A hand settles on the mark rather than jumping: most of the way each frame, no more than the turn rate.
        float mx = Math.Clamp(dyaw * 0.7f, -maxTurn, maxTurn);
        float my = Math.Clamp(dpitch * 0.7f, -maxTurn, maxTurn);
        _mouseMove += new Vector2(mx * _rt.Input.MouseAxisPixels / xSens, -my * _rt.Input.MouseAxisPixels / ySens);
        var fwd = cam.Forward;
        return MathF.Acos(Math.Clamp(Vector3.Dot(fwd, dir), -1f, 1f)) * MathX.Rad2Deg;
    }
}
