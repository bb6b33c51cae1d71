/*
 * Throws a shuriken in a small arena and checks its lifetime, its single hit and its inner camera.
 * Each test builds its own arena, places guards on the flight path along +Z where it needs them,
 * makes the weapon with Throw, then runs the host for a set time and reads health and liveness.
 */
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Tests;

public class ThrownWeaponTests
{
    /// <summary>
    /// With no rotation, the weapon's forward axis is world +Z, so the Z of a guard is its distance
    /// from the throw.
    /// </summary>
    private static SceneObject Throw(CombatArena a) =>
        a.Runtime.Instantiate(MeleeWeaponKit.ShurikenTemplate, new Vector3(0, 1.2f, 0), Quaternion.Identity);

    [Fact]
    public void A_weapon_that_meets_no_enemy_flies_on_and_is_gone_ten_seconds_after_it_was_made()
    {
        using var a = new CombatArena(_ => { });
        var w = Throw(a);
        a.Host.RunFor(1);
        Assert.True(w.Transform.Position.Z > 10f); // pushed along its own forward axis
        // Stops at 9.9 s in all, just short of the ten-second life; the next run passes it at 10.1
        // s.
        a.Host.RunFor(8.9);
        Assert.True(w.IsAlive);
        a.Host.RunFor(0.2);
        Assert.False(w.IsAlive);
    }

    public static TheoryData<float, bool> Releases => new()
    {
        // release time, whether the guard 7 m ahead is hit
        { 0.2f, true },
        { 5f, false },   // entered before the release: ignored, the weapon flies on
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void Only_a_released_weapon_hurts_the_first_enemy_it_enters_and_then_vanishes(float release, bool hits)
    {
        SceneObject? guard = null;
        using var a = new CombatArena(s => guard = CombatArena.Guard(s, new Vector3(0, 0, 7)));
        var cc = guard!.GetComponent<LocomotionController>()!;
        var w = Throw(a);
        // Set before the host runs again, so the new time holds from the start of the flight.
        w.GetComponent<DestoryWeapon>()!.releaseTime = release;
        a.Host.RunFor(1);
        Assert.Equal(hits ? cc.maxHealth - MeleeWeaponKit.ShurikenDamage : cc.maxHealth, cc.currentHealth);
        Assert.Equal(!hits, w.IsAlive);
        // Holds in both cases: even a weapon that takes health must not start the hit reaction.
        Assert.False(cc.animator!.GetCurrentStateInfo(cc.animator.GetLayerIndex("Actions")).IsName("HitReaction"));
    }

    [Fact]
    public void An_enemy_entered_before_the_release_is_not_hit_and_the_weapon_flies_on()
    {
        SceneObject? guard = null;
        // At 1.2 m the guard is reached before the template's own release time, which this test
        // leaves unchanged.
        using var a = new CombatArena(s => guard = CombatArena.Guard(s, new Vector3(0, 0, 1.2f)));
        var w = Throw(a);
        a.Host.RunFor(1);
        Assert.Equal(100f, guard!.GetComponent<CharacterBase>()!.currentHealth);
        Assert.True(w.IsAlive);
        Assert.False(w.GetComponent<DestoryWeapon>()!.IsCollide);
    }

    [Fact]
    public void Two_enemies_entered_in_the_same_step_take_one_hit_between_them()
    {
        SceneObject? left = null, right = null;
        using var a = new CombatArena(s =>
        {
            // The guards stand 0.42 m either side of the path at equal distance, so the weapon
            // meets both together.
            left = CombatArena.Guard(s, new Vector3(-0.42f, 0, 5), name: "Left");
            right = CombatArena.Guard(s, new Vector3(0.42f, 0, 5), name: "Right");
        });
        var w = Throw(a);
        a.Host.RunFor(1);
        // Adds the loss of both guards, so it does not matter which one was hit; two hits would
        // give twice the damage.
        float lost = 2 * 100f - left!.GetComponent<CharacterBase>()!.currentHealth - right!.GetComponent<CharacterBase>()!.currentHealth;
        Assert.Equal(MeleeWeaponKit.ShurikenDamage, lost);
        Assert.False(w.IsAlive);
    }

    [Fact]
    public void The_inner_camera_shows_for_one_second()
    {
        using var a = new CombatArena(_ => { });
        var w = Throw(a);
        // The camera is found by position as the second child, so reordering the template's
        // children breaks this test.
        var cam = w.Transform.GetChild(1).SceneObject;
        w.GetComponent<DestoryWeapon>()!.StartRoutine(w.GetComponent<DestoryWeapon>()!.showInnerCamera());
        Assert.True(cam.ActiveSelf);
        a.Host.RunFor(0.9);
        Assert.True(cam.ActiveSelf);
        a.Host.RunFor(0.2);
        Assert.False(cam.ActiveSelf);
    }
}
