using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>What a hit carries: how much damage, from whom, where, and whether it makes the target flinch.</summary>
public class Damage
{
    public Damage() { }

    public Damage(int damageValue) => this.damageValue = damageValue;

    public Damage(Damage other) => CopyFrom(other);

    /// <summary>Takes every value of another record.</summary>
    public void CopyFrom(Damage other)
    {
        damageValue = other.damageValue;
        sender = other.sender;
        receiver = other.receiver;
        hitPosition = other.hitPosition;
        hitReaction = other.hitReaction;
        damageType = other.damageType;
        force = other.force;
    }

    public int damageValue;
    /// <summary>Who dealt it (a character's root, a trap), or none.</summary>
    public Transform? sender;
    /// <summary>Who took it, filled in by the receiver.</summary>
    public Transform? receiver;
    public Vector3 hitPosition;
    public bool hitReaction = true;
    /// <summary>A label ("Melee", "Bullet", "Fall") for receivers that care.</summary>
    public string damageType = "";
    /// <summary>A push given with the hit, in world units per second.</summary>
    public Vector3 force;

    public override string ToString() => $"Damage({damageValue}{(damageType.Length > 0 ? " " + damageType : "")})";
}

/// <summary>Anything that can be hurt: characters, breakable props.</summary>
public interface IDamageReceiver
{
    void TakeDamage(Damage damage, bool hitReaction = true);
}

/// <summary>
/// The health and stamina of a character: maximum and current values, a delay after a hit before
/// health starts to come back, a dead flag, and a damage event. The locomotion controller builds on
/// it; a character that only receives damage derives from it directly.
/// </summary>
public class CharacterBase : Behaviour, IDamageReceiver
{
    public float maxHealth = 100f;
    /// <summary>Health regained per second once the recovery delay has passed (0: none).</summary>
    public float healthRecovery;
    /// <summary>Seconds after a hit before health starts coming back.</summary>
    public float healthRecoveryDelay = 2f;
    public float maxStamina = 200f;
    /// <summary>Stamina regained per second once <see cref="staminaRecoveryDelay"/> has passed since it was last spent.</summary>
    public float staminaRecovery = 40f;
    public float staminaRecoveryDelay = 1f;

    public float currentHealth;
    public float currentStamina;
    public float currentHealthRecoveryDelay;
    public float currentStaminaRecoveryDelay;
    public bool isDead;

    /// <summary>Raised with every damage record the character takes.</summary>
    public EventList<Damage> onReceiveDamage = new();

    /// <summary>Raised once when the character dies.</summary>
    public EventList<SceneObject> onDead = new();

    private Animator? _animator;
    private bool _initialised;

    /// <summary>The character's animator (on its own object), or null.</summary>
    public Animator? animator
    {
        get
        {
            if (_animator == null || _animator.IsDestroyed) _animator = IsAttached ? GetComponent<Animator>() : null;
            return _animator;
        }
        set => _animator = value;
    }

    /// <summary>Health as a share of the maximum, 0 to 1.</summary>
    public float HealthFraction => maxHealth <= 0f ? 0f : Math.Clamp(currentHealth / maxHealth, 0f, 1f);

    public bool IsInitialised => _initialised;

    protected override void OnFirstFrame() => Init();

    /// <summary>Start values: alive, full health and stamina, recovery delays at their settings.</summary>
    public virtual void Init()
    {
        _initialised = true;
        isDead = false;
        currentHealthRecoveryDelay = healthRecoveryDelay;
        currentStamina = maxStamina;
        currentHealth = maxHealth;
    }

    /// <summary>Takes a hit: health falls by its value, a flinch plays when asked for, and at 0 the character dies.</summary>
    public virtual void TakeDamage(Damage damage, bool hitReaction = true)
    {
        if (damage == null || isDead) return;
        damage.receiver = IsAttached ? Transform : null;
        currentHealthRecoveryDelay = healthRecoveryDelay;
        currentHealth -= damage.damageValue;
        if (hitReaction && damage.hitReaction && damage.damageValue > 0 && currentHealth > 0f) animator?.SetTrigger("HitReaction");
        onReceiveDamage.Invoke(damage, IsAttached ? SceneObject.Runtime?.Log : null);
        if (currentHealth <= 0f && !isDead) Die();
    }

    /// <summary>Marks the character dead (once): the death animation plays and <see cref="onDead"/> is raised.</summary>
    public virtual void Die()
    {
        if (isDead) return;
        isDead = true;
        currentHealth = MathF.Min(currentHealth, 0f);
        animator?.SetBool("IsDead", true);
        if (IsAttached) onDead.Invoke(SceneObject, SceneObject.Runtime?.Log);
    }

    /// <summary>Adds (or with a negative value removes) health, within 0 and the maximum.</summary>
    public virtual void ChangeHealth(float value)
    {
        if (isDead || !float.IsFinite(value)) return;
        currentHealth = Math.Clamp(currentHealth + value, 0f, maxHealth);
        if (currentHealth <= 0f) Die();
    }

    /// <summary>Spends stamina: a lump, or with <paramref name="accumulative"/> an amount per second over this frame.</summary>
    public virtual void ReduceStamina(float value, bool accumulative)
    {
        if (!float.IsFinite(value) || value <= 0f) return;
        currentStamina -= accumulative ? value * (IsAttached ? Time.DeltaTime : 0f) : value;
        if (currentStamina < 0f) currentStamina = 0f;
        currentStaminaRecoveryDelay = staminaRecoveryDelay;
    }

    /// <summary>Stamina and health come back over time (called every frame).</summary>
    protected virtual void Recover(float dt)
    {
        if (currentStaminaRecoveryDelay > 0f) currentStaminaRecoveryDelay -= dt;
        else if (currentStamina < maxStamina) currentStamina = MathF.Min(maxStamina, currentStamina + staminaRecovery * dt);
        if (isDead) return;
        if (currentHealthRecoveryDelay > 0f) currentHealthRecoveryDelay -= dt;
        else if (healthRecovery > 0f && currentHealth < maxHealth) currentHealth = MathF.Min(maxHealth, currentHealth + healthRecovery * dt);
    }

    protected override void OnFrame()
    {
        if (_initialised) Recover(Time.DeltaTime);
    }
}
