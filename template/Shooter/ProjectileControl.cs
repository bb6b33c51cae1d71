using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// A fired projectile: it flies on its rigid body, and in every physics step tests the segment it is
/// about to travel against its hit layers (so a fast bullet never passes through a thin wall between
/// two steps). The first collider on that segment that is neither its shooter's nor tagged with one of
/// its ignored tags is hit: the damage record, filled with the damage for the distance flown, goes to
/// the <see cref="IDamageReceiver"/> there or above it (a character's AI first, as for melee hits), an
/// impact effect is left at the point, and the projectile is gone. Damage is the maximum up to <see cref="DropOffStart"/>, the minimum from
/// <see cref="DropOffEnd"/> on, and falls in a straight line between (unless <see cref="damageByDistance"/>
/// is off). A projectile taken from the runtime's <see cref="ObjectPool"/> goes back to it when it is
/// gone (its impact effects too), and starts its next flight as a new one; any other is destroyed.
/// The record a hit hands over is the projectile's own, filled anew for its next hit: a receiver
/// that keeps it keeps a copy.
/// </summary>
public class ProjectileControl : Behaviour, IPoolable
{
    // ---- per shot, filled in by the weapon ----

    /// <summary>Who fired it: its colliders are never hit.</summary>
    public Transform? shooterTransform;
    public List<string> ignoreTags = new();
    public int hitLayer = LayerMask.DefaultRaycastLayers;
    /// <summary>The record delivered on a hit (its sender set by the weapon).</summary>
    public Damage damage = new();
    /// <summary>Where the flight began, for the damage's fall-off.</summary>
    public Vector3 startPosition;
    public int maxDamage = 10;
    public int minDamage = 5;
    public float DropOffStart = 8f;
    public float DropOffEnd = 50f;

    // ---- the projectile's own settings ----

    /// <summary>Whether damage falls off with the distance flown.</summary>
    public bool damageByDistance = true;
    /// <summary>Seconds before an unlucky projectile that hit nothing is removed.</summary>
    public float lifeTime = 3f;
    /// <summary>Left where it hits, facing out of the surface (sparks, dust), or none.</summary>
    public Template? impactEffect;
    /// <summary>Seconds an impact effect lasts before it is removed.</summary>
    public float impactEffectLifetime = 1.5f;
    /// <summary>Share of the projectile's speed given to a hit character as a push.</summary>
    public float forceFactor = 0.01f;

    /// <summary>Raised with the hit, before the damage is delivered.</summary>
    public EventList<RaycastHit> onHit = new();

    private readonly List<RaycastHit> _hits = new();
    private RigidBody? _body;
    private float _age;
    private bool _done;
    private Damage? _dealt;

    public RigidBody? body => _body != null && _body.IsLive() ? _body : _body = IsAttached ? GetComponent<RigidBody>() : null;

    /// <summary>Whether it has hit something (and is on its way out).</summary>
    public bool HasHit => _done;

    /// <summary>Taken from its pool again: a new flight, with nothing of the last.</summary>
    public void OnTakenFromPool()
    {
        _age = 0f;
        _done = false;
        _hits.Clear();
    }

    protected override void OnPhysicsStep()
    {
        if (_done) return;
        _age += Time.DeltaTime;
        if (_age >= lifeTime)
        {
            Finish();
            return;
        }
        var b = body;
        if (b == null) return;
        var v = b.Velocity;
        float travel = v.Length() * GameTime.PhysicsStepSeconds;
        if (!(travel > 1e-5f)) return;
        // Usually nothing is ahead, or the first thing is a fair hit: one ray. Only when it meets the
        // shooter or an ignored tag are all the hits along the way looked at.
        if (!Physics.Raycast(b.Position, v, out var first, travel, hitLayer, QueryTriggers.Ignore)) return;
        if (CanHit(first))
        {
            Hit(first, v);
            return;
        }
        Physics.RaycastAll(b.Position, v, _hits, travel, hitLayer, QueryTriggers.Ignore);
        foreach (var hit in _hits)
        {
            if (!CanHit(hit)) continue;
            Hit(hit, v);
            return;
        }
    }

    /// <summary>Whether a hit counts: not the shooter's own colliders, not an ignored tag.</summary>
    public bool CanHit(in RaycastHit hit)
    {
        var t = hit.Transform;
        if (t == null) return false;
        if (shooterTransform.IsLive() && (t == shooterTransform || t.IsChildOf(shooterTransform!))) return false;
        if (ignoreTags.Count > 0)
        {
            // A collider below a tagged character (a limb, a shield) counts as that character.
            for (var p = t; p != null; p = p.Parent)
                if (ignoreTags.Contains(p.SceneObject.Tag)) return false;
        }
        return true;
    }

    /// <summary>The damage for a hit at a distance from the start, by the fall-off.</summary>
    public int DamageAt(float distance)
    {
        if (!damageByDistance || distance <= DropOffStart) return maxDamage;
        if (distance >= DropOffEnd || DropOffEnd <= DropOffStart) return minDamage;
        float k = (distance - DropOffStart) / (DropOffEnd - DropOffStart);
        return (int)MathF.Round(maxDamage + (minDamage - maxDamage) * k);
    }

    private void Hit(in RaycastHit hit, Vector3 velocity)
    {
        _done = true;
        onHit.Invoke(hit, Log);
        var record = _dealt ??= new Damage();
        record.CopyFrom(damage);
        record.damageValue = DamageAt(Vector3.Distance(startPosition, hit.Point));
        record.hitPosition = hit.Point;
        record.damageType = damage.damageType.Length > 0 ? damage.damageType : "Bullet";
        record.force = velocity * forceFactor;
        record.sender ??= shooterTransform;
        // The receiver the rest of the fights use: a character's AI (so it turns on its shooter), a prop, or the character.
        var receiver = hit.Collider != null ? CombatRules.ReceiverOf(CombatRules.TargetOf(hit.Collider)) : null;
        try { receiver?.TakeDamage(record, record.hitReaction); }
        catch (Exception e) { Log.Error($"'{hit.SceneObject?.Name}' failed to take a hit: {e.GetType().Name}: {e.Message}", e); }
        // The sparks of the impact are only seen: without a picture they are not made.
        if (impactEffect != null && Runtime.PictureWork)
        {
            var n = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : -Vector3.Normalize(velocity);
            var fx = Runtime.Pools.Take(impactEffect, hit.Point + n * 0.01f, MathX.LookRotation(n, MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : MathX.Up));
            Runtime.Pools.ReleaseLater(fx, impactEffectLifetime);
        }
        Transform.Position = hit.Point;
        if (body is { } b) b.Velocity = Vector3.Zero;
        Finish();
    }

    private void Finish()
    {
        _done = true;
        Runtime.Pools.Release(SceneObject);
    }
}
