using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game.Tests;

public class ShurikenTests
{
    [Fact]
    public void Two_presses_a_second_apart_throw_once_half_a_second_after_the_first()
    {
        SceneObject? p = null;
        using var a = new CombatArena(s => p = CombatArena.Player(s, swordDrawn: false));
        var input = p!.GetComponent<MeleeCombatInput>()!;
        a.Host.RunFor(1.5);
        a.Press(Key.D1);
        Assert.True(input.isShurikenThrow);
        Assert.True(input.cc!.animator!.GetBool("IsShurikenThrow"));
        a.Host.RunFor(0.4);
        Assert.Equal(0, a.Shurikens);
        a.Host.RunFor(0.2);
        Assert.Equal(1, a.Shurikens);
        a.Host.RunFor(0.4);
        a.Press(Key.D1); // a second after the first: still cooling down (a heavy punch instead)
        a.Host.RunFor(1);
        Assert.Equal(1, a.Shurikens);
        a.Host.RunFor(1.5);
        a.Press(Key.D1); // past the cooldown: a second throw
        a.Host.RunFor(0.7);
        Assert.Equal(2, a.Shurikens);
    }

    [Fact]
    public void With_a_sword_in_hand_the_throw_does_nothing_and_the_timer_runs_on()
    {
        SceneObject? p = null;
        using var a = new CombatArena(s => p = CombatArena.Player(s, swordDrawn: true));
        var input = p!.GetComponent<MeleeCombatInput>()!;
        a.Host.RunFor(1.5);
        a.Press(Key.D1);
        a.Host.RunFor(1);
        Assert.Equal(0, a.Shurikens);
        Assert.False(input.isShurikenThrow);
        Assert.True(input.shurikenTimeDelay > 1.5f); // not reset by the press
    }

    [Fact]
    public void A_thrower_removed_during_the_half_second_wait_throws_nothing()
    {
        SceneObject? p = null;
        using var a = new CombatArena(s => p = CombatArena.Player(s, swordDrawn: false));
        a.Host.RunFor(1.5);
        a.Press(Key.D1);
        a.Host.RunFor(0.2);
        a.Runtime.Destroy(p!);
        a.Host.RunFor(1);
        Assert.Equal(0, a.Shurikens);
    }

    [Fact]
    public void A_thrown_shuriken_turns_to_an_enemy_near_the_line_it_faces_and_hits_it()
    {
        SceneObject? guard = null;
        using var a = new CombatArena(s =>
        {
            CombatArena.Player(s, swordDrawn: false);
            guard = CombatArena.Guard(s, new Vector3(2.5f, 0, 8));
        });
        a.Host.RunFor(1.5);
        a.Press(Key.D1);
        a.Host.RunFor(1.5);
        var cc = guard!.GetComponent<CharacterBase>()!;
        Assert.Equal(cc.maxHealth - Keepfall.Game.Content.Weapons.MeleeWeaponKit.ShurikenDamage, cc.currentHealth);
    }

    private static string ActionPlaying(MeleeCombatInput input)
    {
        var a = input.cc!.animator!;
        return a.GetCurrentStateInfo(a.GetLayerIndex(HumanoidController.ActionsLayer)).Name;
    }

    /// <summary>Runs for that long and returns every whole-body action that played meanwhile.</summary>
    private static HashSet<string> ActionsOver(CombatArena a, MeleeCombatInput input, double seconds)
    {
        var seen = new HashSet<string>();
        for (double t = 0; t < seconds; t += 1 / 60.0)
        {
            a.Host.Step();
            seen.Add(ActionPlaying(input));
        }
        return seen;
    }

    [Theory]
    [InlineData(false, 1.5, true)]   // hand free, cooldown over: a heavy blow and a throw
    [InlineData(false, 0.5, false)]  // hand free, still cooling down: the heavy blow alone
    [InlineData(true, 1.5, false)]   // sword in hand: the heavy blow alone
    public void The_shared_key_strikes_a_heavy_blow_and_throws_when_the_hand_is_free_and_the_cooldown_is_over(bool swordDrawn, double pressAt, bool throws)
    {
        SceneObject? p = null;
        using var a = new CombatArena(s => p = CombatArena.Player(s, swordDrawn));
        var input = p!.GetComponent<MeleeCombatInput>()!;
        var cc = input.cc!;
        a.Host.RunFor(pressAt);
        float stamina = cc.currentStamina;
        float cost = input.meleeManager!.GetAttackStaminaCost();
        a.Press(Key.D1);
        // The blow spends its stamina; the throw itself spends none.
        Assert.Equal(stamina - cost, cc.currentStamina, 1);
        Assert.True(input.meleeManager.isStrongAttack);
        var played = ActionsOver(a, input, 0.8);
        // The body plays the heavy blow through; no throw animation cuts into it.
        Assert.Contains("StrongAttack", played);
        Assert.DoesNotContain("Throw", played);
        Assert.Equal(throws, input.isShurikenThrow);
        Assert.Equal(throws ? 1 : 0, a.Shurikens);
    }

    [Fact]
    public void The_cooldown_runs_while_an_attack_plays_and_a_throw_can_cut_into_one()
    {
        SceneObject? p = null;
        using var a = new CombatArena(s => p = CombatArena.Player(s, swordDrawn: false));
        var input = p!.GetComponent<MeleeCombatInput>()!;
        a.Host.RunFor(1.5);
        a.Press(Key.D1); // a throw, with a heavy blow that keeps the character attacking
        a.Host.RunFor(0.8);
        a.Keys.MouseDown(MouseButton.Left); // and a punch after it
        a.Host.Step();
        a.Keys.MouseUp(MouseButton.Left);
        a.Host.RunFor(0.45);
        // 1.3 s after the first throw, nearly all of them spent attacking: the cooldown is over all the same.
        Assert.True(input.isAttacking);
        Assert.True(input.shurikenTimeDelay >= MeleeCombatInput.ShurikenCooldown, $"timer at {input.shurikenTimeDelay}");
        a.Press(Key.D1); // the heavy blow refuses during an attack; the throw does not
        Assert.True(input.shurikenTimeDelay < 0.1f);
        Assert.Contains("Throw", ActionsOver(a, input, 0.6));
        Assert.Equal(2, a.Shurikens);
    }
}
