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
}
