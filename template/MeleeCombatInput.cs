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
    public InputMapping weakAttackInput = new InputMapping("Mouse0", "RB", "RB").Bound(PlayerActions.WeakAttack);
    public InputMapping strongAttackInput = new InputMapping("Alpha1", "RT", "RT", gamepadIsAxis: true).Bound(PlayerActions.StrongAttack);
    public InputMapping blockInput = new InputMapping("Mouse1", "LB", "LB").Bound(PlayerActions.Block);

    public MeleeManager? meleeManager;
    public bool isAttacking;
    public bool isBlocking;

    // ---- the shuriken throw ----
    /// <summary>Set by every throw; handed to the animator as "IsShurikenThrow".</summary>
    public bool isShurikenThrow;
    public InputMapping shurikenInput = new InputMapping("Alpha1", "TR", "TR", gamepadIsAxis: true).Bound(PlayerActions.StrongAttack);
    /// <summary>Seconds of input handling since the last throw (the cooldown timer).</summary>
    public float shurikenTimeDelay;
    /// <summary>What a throw creates.</summary>
    public Template? shuriken;
    /// <summary>Where the created shuriken is placed.</summary>
    public Transform? shurikenStartPosition;
    private readonly WaitSeconds throwingDelay = new(0.5f);

    /// <summary>Seconds between two throws.</summary>
    public const float ShurikenCooldown = 1.25f;

    private bool _queuedAttack;

    /// <summary>Raised after each frame's input, with this component.</summary>
    public EventList<MeleeCombatInput> onUpdateInput = new();

    /// <summary>The inventory may not open while this holds: attacking or dead.</summary>
    public virtual bool lockInventory => isAttacking || (cc?.isDead ?? false);

    private Inventory? _inventory;

    /// <summary>Whether the character's inventory holds the combat inputs (open).</summary>
    protected bool InventoryLocksInput => (_inventory ??= GetComponent<Inventory>()) is { lockInput: true };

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
        QueueComboInput();
        if (MeleeAttackConditions && !lockInventory)
        {
            MeleeWeakAttackInput();
            MeleeStrongAttackInput();
            BlockingInput();
        }
        else isBlocking = false;
        // The throw step after the attack inputs, under its own gate: it runs (and its cooldown with it)
        // while an attack plays, and stops only for an open inventory or a fallen character.
        if (MeleeAttackConditions && !InventoryLocksInput && !cc.isDead) ThrowShuriken();

        if (isAttacking) cc.input = System.Numerics.Vector2.Zero;
        else MovementInputs();
        UpdateMeleeAnimations();
    }

    /// <summary>A weak attack pressed during an attack follows it (a combo); inputs that handle their own frame call this first.</summary>
    protected void QueueComboInput()
    {
        if (isAttacking && meleeManager != null && weakAttackInput.GetButtonDown(Input)) _queuedAttack = true;
    }

    /// <summary>
    /// The weak attack: a press starts one, or, during an attack, is kept and starts the next one as
    /// the first ends, so quick presses chain into a combo (its last blow is the heavy overhead one).
    /// </summary>
    public virtual void MeleeWeakAttackInput()
    {
        if (cc?.animator == null) return;
        bool pressed = weakAttackInput.GetButtonDown(Input);
        if (!pressed && !_queuedAttack) return;
        _queuedAttack = false;
        if (!MeleeAttackStaminaConditions || cc.isInAction) return;
        TriggerAttack(strong: false);
    }

    public virtual void MeleeStrongAttackInput()
    {
        if (cc?.animator == null || !strongAttackInput.GetButtonDown(Input) || !MeleeAttackStaminaConditions || cc.isInAction || isAttacking) return;
        _queuedAttack = false;
        TriggerAttack(strong: true);
    }

    private void TriggerAttack(bool strong)
    {
        var a = cc!.animator!;
        var m = meleeManager!;
        m.OnAttackStarted(strong);
        a.SetInteger("AttackID", m.GetAttackID());
        a.SetTrigger(strong || m.IsComboFinisher ? "StrongAttack" : "WeakAttack");
        cc.ReduceStamina(m.GetAttackStaminaCost(), accumulative: false);
    }

    /// <summary>The block: held while the block input is and there is stamina.</summary>
    public virtual void BlockingInput()
    {
        if (cc?.animator == null) return;
        isBlocking = blockInput.GetButton(Input) && cc.currentStamina > 0f;
    }

    /// <summary>
    /// The throw step, run after the attack inputs: with the cooldown over, a press of the throw input
    /// with stamina enough and no melee weapon in the right hand sets off the throw animation, and half
    /// a second later a shuriken leaves the hand. The timer runs only while this step is called and
    /// falls back to 0 past 100 seconds. The throw shares its key with the strong attack, whose input
    /// runs first: a press that starts a heavy blow throws as well (the animator plays the blow, and
    /// the shuriken leaves as it comes down), and the stamina the blow spent counts against the throw.
    /// </summary>
    public virtual void ThrowShuriken()
    {
        var a = cc?.animator;
        if (a == null || meleeManager == null) return;
        if (shurikenTimeDelay >= ShurikenCooldown)
        {
            var weapon = meleeManager.rightWeapon;
            bool handFree = weapon == null || !weapon.IsLive() || !weapon.isEquipped;
            if (shurikenInput.GetButtonDown(Input) && MeleeAttackStaminaConditions && handFree)
            {
                isShurikenThrow = true;
                shurikenTimeDelay = 0f;
                a.SetTrigger("Shuriken");
                a.SetBool("IsShurikenThrow", isShurikenThrow);
                StartRoutine(ThrowShurikenToEnemy());
            }
        }
        if (shurikenTimeDelay > 100f) shurikenTimeDelay = 0f;
        shurikenTimeDelay += Time.DeltaTime;
    }

    /// <summary>The spawn: half a second after the throw, a copy of the shuriken at the start point, turned as the character is.</summary>
    public System.Collections.IEnumerator ThrowShurikenToEnemy()
    {
        yield return throwingDelay;
        if (shuriken == null || !shurikenStartPosition.IsLive()) yield break;
        AimAtNearestEnemy();
        var copy = Runtime.Instantiate(shuriken, shurikenStartPosition!.Position, Transform.LocalRotation);
        // The hit is the thrower's: whoever it strikes knows where it came from.
        foreach (var part in copy.GetComponentsInChildren<MeleeAttackObject>(includeInactive: true)) part.owner = Transform;
    }

    /// <summary>Half the angle of the cone in front in which a throw turns to the nearest enemy, degrees.</summary>
    public float throwAimAssistAngle = 30f;
    public float throwAimAssistRange = 22f;

    /// <summary>A throw turns the character to the nearest enemy a little to either side of where it faces.</summary>
    private void AimAtNearestEnemy()
    {
        if (throwAimAssistAngle <= 0f) return;
        var me = Transform.Position;
        var fwd = Transform.Forward with { Y = 0f };
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = System.Numerics.Vector3.Normalize(fwd);
        float bestCos = MathF.Cos(throwAimAssistAngle * MathX.Deg2Rad);
        System.Numerics.Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var ai in CombatRules.AiOf(Runtime))
        {
            if (ai.team != AITeam.Enemy || ai.IsDead) continue;
            var to = ai.Transform.Position - me;
            to.Y = 0f;
            float d = to.Length();
            if (d < 0.5f || d > throwAimAssistRange || d >= bestD) continue;
            if (System.Numerics.Vector3.Dot(to / d, fwd) < bestCos) continue;
            best = to / d;
            bestD = d;
        }
        if (best is { } dir) Transform.Rotation = MathX.LookRotation(dir, Keepfall.Engine.MathX.Up);
    }

    /// <summary>The melee parameters of the animator.</summary>
    public virtual void UpdateMeleeAnimations()
    {
        var a = cc?.animator;
        if (a == null) return;
        if (meleeManager != null)
        {
            a.SetInteger("AttackID", meleeManager.GetAttackID());
            meleeManager.isBlocking = isBlocking;
        }
        a.SetBool("IsBlocking", isBlocking);
    }
}
