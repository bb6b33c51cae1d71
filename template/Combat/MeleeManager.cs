using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// The melee fighting of one character: the weapons it holds and the body parts that hit when it has
/// none, the hit window of each attack (opened and closed by the attack clips' "MeleeHitOpen" and
/// "MeleeHitClose" events), combos of weak attacks, the block, and the sound and sparks of each hit.
/// Whoever starts an attack (the player's input, the AI) tells it with <see cref="OnAttackStarted"/>.
/// </summary>
public class MeleeManager : Behaviour
{
    /// <summary>The body parts that hit when no weapon is in hand (the game's body-member list).</summary>
    public List<IBodyMember> Members = new();

    public MeleeWeapon? rightWeapon;
    public MeleeWeapon? leftWeapon;
    public int defaultAttackID;
    public float defaultStaminaCost = 20f;

    // ---- attacks ----
    /// <summary>Damage of a strong attack against a weak one.</summary>
    public float strongMultiplier = 1.6f;
    /// <summary>Damage of the first, second and third weak attack of a combo.</summary>
    public float[] comboMultipliers = { 1f, 1.15f, 1.45f };
    /// <summary>Seconds after an attack in which the next weak attack continues the combo.</summary>
    public float comboWindow = 0.7f;
    /// <summary>The push of a strong attack and of a combo's last blow (metres per second).</summary>
    public float strongKnockback = 5f;
    public float comboKnockback = 3.5f;
    /// <summary>Scales every hit this character deals (the game's difficulty may set it).</summary>
    public float damageScale = 1f;

    // ---- block ----
    /// <summary>Set while the character holds its guard (by the input or the AI).</summary>
    public bool isBlocking;
    /// <summary>Half the angle in front of the character in which blows are blocked, degrees.</summary>
    public float blockAngle = 70f;
    /// <summary>Stamina a blocked blow costs, plus half its damage.</summary>
    public float blockStaminaCost = 10f;
    /// <summary>Share of a strong blow's damage that gets through a block.</summary>
    public float strongBlockLeak = 0.35f;

    // ---- sound and sparks (the game's content sets the clips) ----
    public AudioClip? swingSound;
    public AudioClip? hitSound;
    public AudioClip? blockSound;

    /// <summary>Raised for every hit this character deals, with its target and record.</summary>
    public event Action<SceneObject, Damage>? DealtHit;

    /// <summary>Raised when this character blocks a blow.</summary>
    public event Action<Damage>? Blocked;

    public int comboIndex;
    public bool isStrongAttack;
    public bool IsHitWindowOpen { get; private set; }
    public int BlockedCount { get; private set; }

    private double _lastAttackEnd = double.NegativeInfinity;
    private readonly List<MeleeAttackObject> _active = new();
    private readonly HashSet<MeleeAttackObject> _subscribed = new();
    private AudioSource? _audio;
    private ParticleSystem? _sparks;
    private CharacterBase? _character;
    private float _windowOpenFor;

    private CharacterBase? Character => _character.IsLive() ? _character : _character = IsAttached ? GetComponent<CharacterBase>() : null;

    private static bool Held(MeleeWeapon? w) => w != null && w.IsLive() && w.isEquipped;

    public int GetAttackID() => Held(rightWeapon) ? rightWeapon!.attackID : defaultAttackID;

    public float GetAttackStaminaCost() => Held(rightWeapon) ? rightWeapon!.staminaCost : defaultStaminaCost;

    /// <summary>The weapon in the right hand when it is equipped, else null.</summary>
    public MeleeWeapon? EquippedWeapon => Held(rightWeapon) ? rightWeapon : null;

    protected override void OnCreate()
    {
        var fx = new SceneObject("HitEffects", Transform);
        _audio = fx.AddComponent<AudioSource>();
        _sparks = fx.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.PlayOnSwitchOn = false;
            p.RateOverTime = 0f;
            p.Shape = ParticleShape.Sphere;
            p.Radius = 0.05f;
            p.StartLifetime = new Vector2(0.15f, 0.35f);
            p.StartSpeed = new Vector2(2f, 5f);
            p.StartSize = new Vector2(0.04f, 0.08f);
            p.EndSizeFactor = 0.3f;
            p.GravityModifier = 0.6f;
            p.StartColor = new Color(1f, 0.85f, 0.45f, 1f);
            p.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
            p.MaxParticles = 64;
        });
    }

    /// <summary>An attack starts: a strong one, or a weak one that continues the combo when it follows the last quickly.</summary>
    public virtual void OnAttackStarted(bool strong)
    {
        isStrongAttack = strong;
        double now = IsAttached && SceneObject.Runtime != null ? Time.GameSeconds : 0;
        if (strong) comboIndex = 0;
        else comboIndex = now - _lastAttackEnd <= comboWindow && !IsHitWindowOpen ? (comboIndex + 1) % Math.Max(1, comboMultipliers.Length) : 0;
        PlayClip(swingSound, strong ? 0.85f : 1f + 0.08f * comboIndex);
    }

    /// <summary>Whether the next weak attack would be a combo's last blow.</summary>
    public bool IsComboFinisher => !isStrongAttack && comboMultipliers.Length > 1 && comboIndex == comboMultipliers.Length - 1;

    /// <summary>Clip event: the strike of the attack begins.</summary>
    public void MeleeHitOpen() => OpenHitWindow();

    /// <summary>Clip event: the strike is over.</summary>
    public void MeleeHitClose() => CloseHitWindow();

    /// <summary>Switches on the damage of what hits in this attack: the weapon in hand, or the body parts.</summary>
    public virtual void OpenHitWindow()
    {
        if (Character is { isDead: true }) return;
        CloseHitWindow();
        float multiplier = damageScale * (isStrongAttack ? strongMultiplier : comboMultipliers.Length > 0 ? comboMultipliers[Math.Clamp(comboIndex, 0, comboMultipliers.Length - 1)] : 1f);
        float push = isStrongAttack ? strongKnockback : IsComboFinisher ? comboKnockback : 0f;
        var weapon = EquippedWeapon;
        if (weapon?.AttackObject is { } blade)
        {
            blade.TakeDamageOf(weapon.damage);
            _active.Add(blade);
        }
        else
        {
            foreach (var m in Members)
                if (m.AttackObject is { } a && a.IsLive()) _active.Add(a);
        }
        foreach (var a in _active)
        {
            a.damageMultiplier = multiplier;
            a.knockback = push;
            a.owner = Transform;
            if (_subscribed.Add(a)) a.Hit += OnPartHit;
        }
        foreach (var m in Members)
            if (weapon == null) m.SetActiveDamage(true);
        if (weapon != null) weapon.AttackObject?.SetActiveDamage(true);
        IsHitWindowOpen = _active.Count > 0;
        _windowOpenFor = 0f;
    }

    /// <summary>Switches the damage off again.</summary>
    public virtual void CloseHitWindow()
    {
        if (!IsHitWindowOpen && _active.Count == 0) return;
        foreach (var m in Members) m.SetActiveDamage(false);
        foreach (var a in _active) a.SetActiveDamage(false);
        _active.Clear();
        IsHitWindowOpen = false;
        if (IsAttached && SceneObject.Runtime != null) _lastAttackEnd = Time.GameSeconds;
    }

    protected override void OnFrame()
    {
        if (!IsHitWindowOpen) return;
        // An attack cut short (a flinch, death) never reaches its closing event.
        _windowOpenFor += Time.DeltaTime;
        var cc = Character;
        bool stillAttacking = cc is LocomotionController lc ? lc.IsAnimatorTag("Attack") : true;
        if (!stillAttacking || cc is { isDead: true } || _windowOpenFor > 0.6f) CloseHitWindow();
    }

    protected override void OnSwitchedOff() => CloseHitWindow();

    private void OnPartHit(MeleeAttackObject part, SceneObject target, Damage d)
    {
        if (!IsAttached || SceneObject.Runtime == null) return;
        bool blocked = part.LastHitBlocked;
        if (!blocked) PlayClip(hitSound, isStrongAttack ? 0.85f : 1f);
        if (_sparks != null)
        {
            _sparks.Transform.Position = d.hitPosition;
            _sparks.StartColor = blocked ? new Color(0.85f, 0.9f, 1f, 1f) : new Color(1f, 0.85f, 0.45f, 1f);
            _sparks.Emit(blocked ? 14 : 8);
        }
        DealtHit?.Invoke(target, d);
    }

    /// <summary>The last blow this character blocked (so the attacker's sparks can show it).</summary>
    public Damage? LastBlocked { get; private set; }

    /// <summary>
    /// A blow arrives: held guard facing the attacker stops it (a strong blow leaks a share through)
    /// and costs stamina. Changes the record's value; true when blocked.
    /// </summary>
    public virtual bool TryBlock(Damage damage)
    {
        var cc = Character;
        if (!isBlocking || cc == null || cc.isDead || !IsAttached) return false;
        if (damage.sender == null || !damage.sender.IsLive()) return false;
        var toAttacker = damage.sender.Position - Transform.Position;
        toAttacker.Y = 0f;
        var forward = Transform.Forward with { Y = 0f };
        if (toAttacker.LengthSquared() < 1e-6f || forward.LengthSquared() < 1e-6f) return false;
        float cos = Vector3.Dot(Vector3.Normalize(toAttacker), Vector3.Normalize(forward));
        if (cos < MathF.Cos(blockAngle * MathX.Deg2Rad)) return false;
        float cost = blockStaminaCost + damage.damageValue * 0.5f;
        bool strong = damage.force.LengthSquared() > 1e-4f;
        if (cc.currentStamina <= 0f) return false;
        bool enough = cc.currentStamina >= cost;
        cc.ReduceStamina(cost, accumulative: false);
        damage.damageValue = strong || !enough ? (int)MathF.Round(damage.damageValue * strongBlockLeak) : 0;
        damage.force = Vector3.Zero;
        damage.hitReaction = false;
        LastBlocked = damage;
        BlockedCount++;
        PlayClip(blockSound, 1f);
        Blocked?.Invoke(damage);
        return true;
    }

    private void PlayClip(AudioClip? clip, float pitch)
    {
        if (clip == null || _audio == null || !_audio.IsLive()) return;
        _audio.Clip = clip;
        _audio.Pitch = pitch;
        _audio.Play();
    }
}
