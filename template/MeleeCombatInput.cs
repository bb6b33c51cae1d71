using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// The third-person input of a character that fights hand to hand: weak and strong attacks, blocking,
/// and the throw step, on top of the movement inputs. After all frame updates it runs its attack
/// update, then (unless locked or paused) the input handling and the camera states, then raises
/// <see cref="onUpdateInput"/> with itself. While an attack plays the character stands its ground.
/// </summary>
public class MeleeCombatInput : ThirdPersonInput
{
    public InputMapping weakAttackInput = new("Mouse0", "RB", "RB");
    public InputMapping strongAttackInput = new("Alpha1", "RT", "RT", gamepadIsAxis: true);
    public InputMapping blockInput = new("Mouse1", "LB", "LB");

    public MeleeManager? meleeManager;
    public bool isAttacking;
    public bool isBlocking;

    /// <summary>Raised after each frame's input, with this component.</summary>
    public EventList<MeleeCombatInput> onUpdateInput = new();

    /// <summary>The inventory may not open while this holds: attacking or dead.</summary>
    public virtual bool lockInventory => isAttacking || (cc?.isDead ?? false);

    protected override void Start()
    {
        base.Start();
        meleeManager ??= GetComponent<MeleeManager>();
    }

    protected override void OnAfterFrame()
    {
        UpdateMeleeAttacks();
        base.OnAfterFrame();
        onUpdateInput.Invoke(this, Log);
    }

    /// <summary>Keeps the attacking flag on the animator's state.</summary>
    protected virtual void UpdateMeleeAttacks()
    {
        if (cc == null) return;
        isAttacking = cc.IsAnimatorTag("Attack");
    }

    /// <summary>Attacks are possible with a melee manager, out of custom actions, unlocked and standing.</summary>
    public virtual bool MeleeAttackConditions => meleeManager != null && cc != null && !cc.customAction && !cc.lockMovement && !cc.isCrouching;

    /// <summary>Enough stamina for an attack: the current stamina minus the attack's cost is 0 or more.</summary>
    public virtual bool MeleeAttackStaminaConditions => cc != null && meleeManager != null && cc.currentStamina - meleeManager.GetAttackStaminaCost() >= 0f;

    public override void InputHandle()
    {
        if (cc == null) return;
        if (MeleeAttackConditions && !lockInventory)
        {
            MeleeWeakAttackInput();
            MeleeStrongAttackInput();
            BlockingInput();
            ThrowShuriken();
        }
        else isBlocking = false;

        if (isAttacking)
        {
            cc.input = System.Numerics.Vector2.Zero;
        }
        else
        {
            ExitGameInput();
            if (!cc.lockMovement && !cc.ragdolled)
            {
                MoveInput();
                SprintInput();
                CrouchInput();
                StrafeInput();
                JumpInput();
                RollInput();
            }
        }
        UpdateMeleeAnimations();
    }

    public virtual void MeleeWeakAttackInput()
    {
        if (cc?.animator == null || !weakAttackInput.GetButtonDown(Input) || !MeleeAttackStaminaConditions || cc.isInAction) return;
        TriggerAttack("WeakAttack");
    }

    public virtual void MeleeStrongAttackInput()
    {
        if (cc?.animator == null || !strongAttackInput.GetButtonDown(Input) || !MeleeAttackStaminaConditions || cc.isInAction) return;
        TriggerAttack("StrongAttack");
    }

    private void TriggerAttack(string trigger)
    {
        var a = cc!.animator!;
        a.SetInteger("AttackID", meleeManager!.GetAttackID());
        a.SetTrigger(trigger);
        cc.ReduceStamina(meleeManager.GetAttackStaminaCost(), accumulative: false);
    }

    /// <summary>The block: held while the block input is and there is stamina.</summary>
    public virtual void BlockingInput()
    {
        if (cc?.animator == null) return;
        isBlocking = blockInput.GetButton(Input) && cc.currentStamina > 0f;
    }

    /// <summary>The throw step, run after the attack inputs (a character that throws overrides it).</summary>
    public virtual void ThrowShuriken() { }

    /// <summary>The melee parameters of the animator.</summary>
    public virtual void UpdateMeleeAnimations()
    {
        var a = cc?.animator;
        if (a == null) return;
        if (meleeManager != null) a.SetInteger("AttackID", meleeManager.GetAttackID());
        a.SetBool("IsBlocking", isBlocking);
    }
}

/// <summary>A melee weapon a character holds: whether it is in hand, its attack animation and its damage.</summary>
public class MeleeWeapon : Behaviour
{
    public bool isEquipped;
    public int attackID;
    public float staminaCost = 20f;
    public Damage damage = new(20);
}

/// <summary>What a melee hit deals (a sword's edge, a thrown blade).</summary>
public class MeleeAttackObject : Behaviour
{
    public Damage damage = new(25);
}

/// <summary>
/// The weapons a melee fighter holds and what its attacks cost: the attack animation id and stamina
/// cost of the right-hand weapon, or the unarmed defaults.
/// </summary>
public class MeleeManager : Behaviour
{
    public MeleeWeapon? rightWeapon;
    public MeleeWeapon? leftWeapon;
    public int defaultAttackID;
    public float defaultStaminaCost = 20f;

    public int GetAttackID() => rightWeapon != null && rightWeapon.IsLive() && rightWeapon.isEquipped ? rightWeapon.attackID : defaultAttackID;

    public float GetAttackStaminaCost() => rightWeapon != null && rightWeapon.IsLive() && rightWeapon.isEquipped ? rightWeapon.staminaCost : defaultStaminaCost;
}
