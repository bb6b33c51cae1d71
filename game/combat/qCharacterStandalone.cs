using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// A character that only receives damage (a training dummy, a prisoner): no locomotion, input or AI.
/// Each hit lowers its health, shows on its floating bar, rumbles the pad and raises the damage event.
/// It never dies by itself: the dead flag is set by others, and then hits are ignored.
/// </summary>
public class qCharacterStandalone : CharacterBase
{
    public q_SpriteHealth? healthSlider;

    public override void Init()
    {
        base.Init();
        isDead = false;
        currentHealthRecoveryDelay = healthRecoveryDelay;
        currentStamina = maxStamina;
        currentHealth = maxHealth;
        healthSlider = GetComponentInChildren<q_SpriteHealth>();
    }

    /// <summary>Takes a hit; the reaction flag is ignored.</summary>
    public override void TakeDamage(Damage damage, bool hitReaction = true)
    {
        if (isDead || damage == null) return;
        damage.receiver = Transform;
        currentHealthRecoveryDelay = healthRecoveryDelay;
        currentHealth -= damage.damageValue;
        if (healthSlider.IsLive()) healthSlider!.Damage(damage.damageValue);
        ThirdPersonInput.Vibrate(this, 0.25f);
        onReceiveDamage.Invoke(damage, Log);
    }

    /// <summary>Health is not given back.</summary>
    protected override void Recover(float dt)
    {
        if (currentStaminaRecoveryDelay > 0f) currentStaminaRecoveryDelay -= dt;
        else if (currentStamina < maxStamina) currentStamina = MathF.Min(maxStamina, currentStamina + staminaRecovery * dt);
    }
}
