using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// A part of a character that deals damage in a melee attack (a fist, a foot, a blade on a bone):
/// the melee manager switches its damage on at the strike of an attack clip and off at its end.
/// </summary>
public interface IBodyMember
{
    /// <summary>The bone the part follows.</summary>
    Transform? MemberTransform { get; }

    /// <summary>The hit component on that part.</summary>
    MeleeAttackObject? AttackObject { get; }

    /// <summary>Switches the part's damage on or off.</summary>
    void SetActiveDamage(bool active);
}

/// <summary>
/// The hitting part of a melee attack: a blade from <see cref="startPoint"/> to <see cref="endPoint"/>
/// (local points; the same point twice is a fist) swept as a chain of balls of <see cref="hitRadius"/>.
/// While its damage is on it tests, every physics step, the path the blade went along since the last
/// step, and hands its damage record to each character or prop it finds, once per swing: switching the
/// damage on starts a new swing. The record handed over is the part's own, filled anew for each hit
/// (a receiver that keeps it keeps a copy).
/// </summary>
public class MeleeAttackObject : Behaviour
{
    public Damage damage = new(25);
    public Vector3 startPoint;
    public Vector3 endPoint = new(0, 0, 0.2f);
    public float hitRadius = 0.18f;

    /// <summary>What it can hit: characters, props and the player's friends.</summary>
    public int hitLayers = LayerMask.Of(Layers.Default, Layers.Player, Layers.Enemy, Layers.Breakable, Layers.BodyPart);

    /// <summary>Whether the damage is on (the hit window of an attack).</summary>
    public bool canApplyDamage;

    /// <summary>Scales the damage of the current swing (strong attacks, combo finishers).</summary>
    public float damageMultiplier = 1f;

    /// <summary>How hard the current swing pushes what it hits back (metres per second; 0: no push).</summary>
    public float knockback;

    /// <summary>The character this part belongs to (the sender of its hits); found among its parents when empty.</summary>
    public Transform? owner;

    /// <summary>Raised for each target the current swing reaches, with the record it dealt.</summary>
    public event Action<MeleeAttackObject, SceneObject, Damage>? Hit;

    private readonly HashSet<SceneObject> _hitThisSwing = new();
    private readonly List<Collider> _found = new();
    private readonly Damage _dealt = new();

    /// <summary>Whether the hit it dealt last was blocked (read by whoever hears <see cref="Hit"/>).</summary>
    public bool LastHitBlocked { get; private set; }
    private Vector3 _lastStart, _lastEnd;
    private bool _haveLast;

    /// <summary>How many targets the current swing has reached.</summary>
    public int HitsThisSwing => _hitThisSwing.Count;

    // The record this part was last given as a copy of its weapon's: the next attack refills it.
    private Damage? _copied;

    /// <summary>Hits with a copy of <paramref name="source"/> from now on (a record of its own, refilled at each attack).</summary>
    public void TakeDamageOf(Damage source)
    {
        if (ReferenceEquals(damage, _copied) && !ReferenceEquals(damage, source)) damage.CopyFrom(source);
        else damage = _copied = new Damage(source);
    }

    /// <summary>Switches the damage on (a new swing: every target may be hit once again) or off.</summary>
    public virtual void SetActiveDamage(bool value)
    {
        if (value && !canApplyDamage)
        {
            _hitThisSwing.Clear();
            _haveLast = false;
        }
        canApplyDamage = value;
    }

    public Transform? Owner
    {
        get
        {
            if (owner.IsLive()) return owner;
            if (!IsAttached) return null;
            owner = GetComponentInParent<CharacterBase>()?.Transform ?? Transform.Root;
            return owner;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!canApplyDamage) return;
        var a = Transform.TransformPoint(startPoint);
        var b = Transform.TransformPoint(endPoint);
        if (!_haveLast)
        {
            _lastStart = a;
            _lastEnd = b;
            _haveLast = true;
        }
        // The blade's path since the last step: its old and new places and two between.
        for (int s = 0; s <= 3; s++)
        {
            float k = s / 3f;
            var sa = Vector3.Lerp(_lastStart, a, k);
            var sb = Vector3.Lerp(_lastEnd, b, k);
            int balls = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(sa, sb) / MathF.Max(hitRadius, 0.05f)));
            for (int i = 0; i <= balls; i++)
            {
                if (!canApplyDamage) return;
                TestBall(Vector3.Lerp(sa, sb, (float)i / balls));
            }
        }
        _lastStart = a;
        _lastEnd = b;
    }

    private void TestBall(Vector3 center)
    {
        var me = Owner;
        Physics.OverlapSphere(center, hitRadius, _found, hitLayers, QueryTriggers.Ignore, me);
        foreach (var c in _found)
        {
            if (!canApplyDamage) return;
            var target = CombatRules.TargetOf(c);
            if (target == null || (me != null && (target.Transform == me || target.Transform.IsChildOf(me))) || !_hitThisSwing.Add(target)) continue;
            var d = _dealt;
            d.CopyFrom(damage);
            d.damageValue = (int)MathF.Round(damage.damageValue * damageMultiplier);
            d.sender = me;
            d.hitPosition = center;
            d.damageType = damage.damageType.Length > 0 ? damage.damageType : "Melee";
            if (knockback > 0f && me != null)
            {
                var push = target.Transform.Position - me.Position;
                push.Y = 0f;
                if (push.LengthSquared() > 1e-6f) d.force = Vector3.Normalize(push) * knockback;
            }
            LastHitBlocked = CombatRules.Deliver(target, d, d.hitReaction);
            Hit?.Invoke(this, target, d);
        }
    }
}

/// <summary>A melee weapon a character holds: whether it is in hand, its attack animation, its stamina cost and its hitting part.</summary>
public class MeleeWeapon : Behaviour
{
    public bool isEquipped;
    public int attackID;
    public float staminaCost = 20f;
    public Damage damage = new(20);

    /// <summary>The blade or head that hits; found on the weapon's object or below it when empty.</summary>
    public MeleeAttackObject? attackObject;

    public MeleeAttackObject? AttackObject
    {
        get
        {
            if (attackObject.IsLive()) return attackObject;
            attackObject = IsAttached ? GetComponentInChildren<MeleeAttackObject>(includeInactive: true) : null;
            return attackObject;
        }
    }
}
