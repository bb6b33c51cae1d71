using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// The state machine every humanoid of the game plays, with the parameter names the locomotion
/// controller, the inputs and the combat code set:
/// <list type="bullet">
/// <item>"Base": standing, free locomotion (by "InputMagnitude": 0.5 walk, 1 run, 1.5 sprint), strafe
/// locomotion (by "InputHorizontal" and "InputVertical"), crouching, jumping, falling, landing,
/// rolling (tag "Roll"), climbing (tag "Climb"), dying (tag "Dead");</item>
/// <item>"UpperBody" (spine, head and arms): aiming, shooting, reloading (tag "Reload"), equipping
/// (tag "IsEquipping"), blocking;</item>
/// <item>"OnlyArms": the gun carried low; its weight is set by the shooter code;</item>
/// <item>"Actions" (whole body): weak and strong attacks (tag "Attack"), the hit reaction (tag
/// "HitReaction") and the throw (tag "Throw").</item>
/// </list>
/// </summary>
public static class HumanoidController
{
    public const string BaseLayer = "Base";
    public const string UpperBodyLayer = "UpperBody";
    public const string OnlyArmsLayer = "OnlyArms";
    public const string ActionsLayer = "Actions";

    private static readonly Lazy<AnimatorController> Shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one controller, built on first use and shared by every humanoid.</summary>
    public static AnimatorController Instance => Shared.Value;

    private static AnimatorController Build()
    {
        var clips = HumanoidClips.Library;
        var c = new AnimatorController("Humanoid");
        foreach (var f in new[] { "InputHorizontal", "InputVertical", "InputMagnitude", "VerticalVelocity", "GroundDistance", "MoveSet_ID", "UpperBody_ID", "ClimbSpeed" })
            c.AddFloat(f);
        foreach (var i in new[] { "AttackID", "ReloadID", "EquipID", "ActionState" })
            c.AddInt(i);
        c.AddBool("IsGrounded", true);
        foreach (var b in new[] { "IsStrafing", "IsCrouching", "IsSprinting", "IsDead", "IsAiming", "CanAim", "IsBlocking", "IsShurikenThrow", "IsClimbing" })
            c.AddBool(b);
        foreach (var t in new[] { "Jump", "Roll", "WeakAttack", "StrongAttack", "HitReaction", "Shuriken", "Shoot", "Reload", "Equip" })
            c.AddTrigger(t);

        // ---- base ----
        var layer = c.AddLayer(BaseLayer);
        var idle = layer.AddState("Idle", clips["Idle"]);
        var free = layer.AddState("Free Locomotion", new BlendTree("Free", "InputMagnitude")
            .Add(clips["Stand"], 0f).Add(clips["Walk"], 0.5f).Add(clips["Run"], 1f).Add(clips["Sprint"], 1.5f));
        var strafeTree = new BlendTree("Strafe", "InputHorizontal", "InputVertical").Add(clips["Stand"], Vector2.Zero);
        foreach (var (name, d) in HumanoidClips.Directions)
        {
            strafeTree.Add(clips["StrafeWalk" + name], d * 0.5f);
            strafeTree.Add(clips["StrafeRun" + name], d);
        }
        strafeTree.Add(clips["StrafeSprint"], new Vector2(0, 1.5f));
        var strafe = layer.AddState("Strafe Locomotion", strafeTree);
        var crouchTree = new BlendTree("Crouch", "InputHorizontal", "InputVertical").Add(clips["CrouchStand"], Vector2.Zero);
        foreach (var (name, d) in HumanoidClips.Directions) crouchTree.Add(clips["CrouchWalk" + name], d * 0.5f);
        var crouch = layer.AddState("Crouch Locomotion", crouchTree);
        var jump = layer.AddState("Jump", clips["Jump"]).WithTag("Airborne");
        var fall = layer.AddState("Fall", clips["Fall"]).WithTag("Airborne");
        var land = layer.AddState("Land", clips["Land"]);
        var roll = layer.AddState("Roll", clips["Roll"]).WithTag("Roll");
        var climb = layer.AddState("Climb", clips["Climb"]).WithTag("Climb").WithSpeed(1f, "ClimbSpeed");
        var death = layer.AddState("Death", clips["Death"]).WithTag("Dead");
        layer.DefaultState = idle;

        // Dying, rolling and climbing cut in from anywhere; falling from anywhere but a jump's rise.
        layer.AddAnyStateTransition(death).When("IsDead").Fade(0.15f);
        layer.AddAnyStateTransition(climb).When("IsClimbing").When("IsDead", false).Fade(0.2f);
        layer.AddAnyStateTransition(roll).When("Roll").When("IsDead", false).Fade(0.06f);
        layer.AddAnyStateTransition(jump).When("Jump").When("IsDead", false).Fade(0.08f);
        layer.AddAnyStateTransition(fall).When("IsGrounded", false).WhenLess("VerticalVelocity", -3f).When("IsClimbing", false).When("IsDead", false).Fade(0.25f);

        idle.AddTransition(crouch).When("IsCrouching").Fade(0.25f);
        idle.AddTransition(strafe).When("IsStrafing").Fade(0.2f);
        idle.AddTransition(free).WhenGreater("InputMagnitude", 0.05f).Fade(0.2f);
        free.AddTransition(crouch).When("IsCrouching").Fade(0.25f);
        free.AddTransition(strafe).When("IsStrafing").Fade(0.2f);
        free.AddTransition(idle).WhenLess("InputMagnitude", 0.02f).Fade(0.3f);
        strafe.AddTransition(crouch).When("IsCrouching").Fade(0.25f);
        strafe.AddTransition(free).When("IsStrafing", false).Fade(0.2f);
        crouch.AddTransition(strafe).When("IsCrouching", false).When("IsStrafing").Fade(0.25f);
        crouch.AddTransition(free).When("IsCrouching", false).Fade(0.25f);

        jump.AddTransition(land).When("IsGrounded").AfterExitTime(0.25f).Fade(0.05f);
        jump.AddExitTransition(fall, 0.95f, 0.2f);
        fall.AddTransition(land).When("IsGrounded").Fade(0.05f);
        land.AddTransition(strafe).When("IsStrafing").AfterExitTime(0.15f).Fade(0.2f);
        land.AddTransition(free).WhenGreater("InputMagnitude", 0.1f).AfterExitTime(0.15f).Fade(0.2f);
        land.AddExitTransition(idle, 0.85f, 0.2f);

        roll.AddTransition(strafe).When("IsStrafing").AfterExitTime(0.78f).Fade(0.2f);
        roll.AddTransition(free).WhenGreater("InputMagnitude", 0.1f).AfterExitTime(0.78f).Fade(0.2f);
        roll.AddExitTransition(idle, 0.92f, 0.15f);
        climb.AddTransition(idle).When("IsClimbing", false).Fade(0.2f);

        // ---- upper body ----
        var upper = c.AddLayer(UpperBodyLayer).WithMask(BoneMask.UpperBody());
        var empty = upper.AddState("Empty");
        // The gun's upper-body id picks the aim: 1 a handgun held out, 2 a long gun at the shoulder.
        var aim = upper.AddState("Aim", new BlendTree("AimSet", "UpperBody_ID").Add(clips["Aim"], 1f).Add(clips["AimRifle"], 2f)).WithTag("Aim");
        var shoot = upper.AddState("Shoot", new BlendTree("ShootSet", "UpperBody_ID").Add(clips["Shoot"], 1f).Add(clips["ShootRifle"], 2f)).WithTag("Aim");
        var reload = upper.AddState("Reload", clips["Reload"]).WithTag("Reload");
        var equip = upper.AddState("Equip", clips["Equip"]).WithTag("IsEquipping");
        var block = upper.AddState("Block", clips["Block"]).WithTag("Block");
        upper.AddAnyStateTransition(empty).When("IsDead").Fade(0.1f);
        upper.AddAnyStateTransition(reload).When("Reload").Fade(0.15f);
        upper.AddAnyStateTransition(equip).When("Equip").Fade(0.12f);
        empty.AddTransition(aim).When("IsAiming").Fade(0.15f);
        empty.AddTransition(block).When("IsBlocking").Fade(0.12f);
        aim.AddTransition(empty).When("IsAiming", false).Fade(0.2f);
        aim.AddTransition(shoot).When("Shoot").Fade(0.02f);
        shoot.AddTransition(shoot).When("Shoot").Fade(0.02f);
        shoot.AddExitTransition(aim, 0.9f, 0.08f);
        block.AddTransition(empty).When("IsBlocking", false).Fade(0.15f);
        reload.AddTransition(aim).When("IsAiming").AfterExitTime(0.92f).Fade(0.15f);
        reload.AddExitTransition(empty, 0.92f, 0.2f);
        equip.AddTransition(aim).When("IsAiming").AfterExitTime(0.9f).Fade(0.15f);
        equip.AddExitTransition(empty, 0.9f, 0.2f);

        // ---- arms holding a gun low: weight set by the shooter code ----
        var arms = c.AddLayer(OnlyArmsLayer).WithMask(BoneMask.Arms()).WithWeight(0f);
        arms.AddState("HoldWeapon", clips["HoldWeapon"]);

        // ---- whole-body actions ----
        var actions = c.AddLayer(ActionsLayer);
        var none = actions.AddState("Empty");
        var weak = actions.AddState("WeakAttack", clips["WeakAttack"]).WithTag("Attack");
        var strong = actions.AddState("StrongAttack", clips["StrongAttack"]).WithTag("Attack");
        var hit = actions.AddState("HitReaction", clips["HitReaction"]).WithTag("HitReaction");
        var toss = actions.AddState("Throw", clips["Throw"]).WithTag("Throw");
        actions.AddAnyStateTransition(none).When("IsDead").Fade(0.1f);
        actions.AddAnyStateTransition(hit).When("HitReaction").When("IsDead", false).Fade(0.05f).CanTransitionToSelf = true;
        actions.AddAnyStateTransition(weak).When("WeakAttack").When("IsDead", false).Fade(0.08f);
        // One press of the key the heavy blow and the throw share can start both: the body plays the
        // blow (taking both triggers), and the shuriken leaves the hand as the blow comes down.
        actions.AddAnyStateTransition(strong).When("StrongAttack").When("Shuriken").When("IsDead", false).Fade(0.1f);
        actions.AddAnyStateTransition(strong).When("StrongAttack").When("IsDead", false).Fade(0.1f);
        actions.AddAnyStateTransition(toss).When("Shuriken").When("IsDead", false).Fade(0.08f);
        foreach (var s in new[] { weak, strong, hit, toss }) s.AddExitTransition(none, 0.9f, 0.15f);
        return c;
    }
}
