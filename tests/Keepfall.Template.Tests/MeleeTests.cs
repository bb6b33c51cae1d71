/*
 * Checks sword swings and guarding between the player and a guard without AI. MeleeKit arms a
 * character and places the dummy; the swing tests then click the mouse and let the host run, while
 * the guard test hands a Damage straight to CombatRules.Deliver. Results are read from the guard's
 * health and, where the number of blows matters, from a list filled by onReceiveDamage, which must
 * be subscribed before the first click.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

/// <summary>A blade of reach in a character's right hand, as the game arms its fighters.</summary>
internal static class MeleeKit
{
    /// <summary>
    /// Hangs the sword on the right-hand socket, gives it a blade that reaches from 0.2 to 1.0
    /// along its own Z axis, and only then hands the finished weapon to the MeleeManager. The
    /// character must already have both the socket and the manager.
    /// </summary>
    public static MeleeWeapon GiveSword(SceneObject character, int damage = 22)
    {
        var socket = Find(character.Transform, HumanoidRig.RightHandSocketName)!;
        var o = new SceneObject("Sword", socket);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * MathX.Deg2Rad);
        var w = o.AddComponent<MeleeWeapon>();
        w.isEquipped = true;
        w.damage = new Damage(damage);
        w.attackObject = new SceneObject("Blade", o.Transform).AddComponent<MeleeAttackObject>(a =>
        {
            a.startPoint = new Vector3(0, 0, 0.2f);
            a.endPoint = new Vector3(0, 0, 1.0f);
            a.hitRadius = 0.15f;
        });
        character.GetComponent<MeleeManager>()!.rightWeapon = w;
        return w;
    }

    /// <summary>
    /// Depth-first search that tests the given transform before its children; the first match wins,
    /// and null means that no transform in the tree has the name.
    /// </summary>
    public static Transform? Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }

    /// <summary>A guard standing at a point and turned by a yaw, with no AI (it only takes blows).</summary>
    public static SceneObject Dummy(SceneBuilder s, Vector3 at, float yaw)
    {
        var g = s.Add(CharacterFactory.CreateGuard("Dummy"));
        g.Transform.Position = at;
        g.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return g;
    }
}

public class MeleeTests
{
    [Fact]
    public void A_swing_hits_a_guard_in_reach_once_and_the_next_swing_hits_again()
    {
        // Assigned inside the scene callback, which runs while the world is built, so it is set
        // once the constructor returns.
        LocomotionController? guard = null;
        using var w = new CharacterWorld(s => guard = MeleeKit.Dummy(s, new Vector3(0, 0, 1.3f), 180f).GetComponent<LocomotionController>());
        MeleeKit.GiveSword(w.Player);
        var hits = new List<int>();
        guard!.onReceiveDamage.AddListener(d => hits.Add(d.damageValue));

        // A click is a press held for one step; without the step between, down and up would fall
        // in the same frame.
        w.Keys.MouseDown(MouseButton.Left);
        w.Host.Step();
        w.Keys.MouseUp(MouseButton.Left);
        w.Host.RunFor(1.2);
        // The blade can touch the guard during several steps of a swing, yet the list must hold
        // exactly one blow.
        Assert.Equal(new[] { 22 }, hits);
        Assert.Equal(guard.maxHealth - 22, guard.currentHealth);

        w.Keys.MouseDown(MouseButton.Left);
        w.Host.Step();
        w.Keys.MouseUp(MouseButton.Left);
        w.Host.RunFor(1.2);
        Assert.Equal(2, hits.Count);
        // The second swing may count as a later combo blow and deal more, so only the base damage
        // is required as a minimum.
        Assert.All(hits, d => Assert.True(d >= 22));
        Assert.False(w.Player.GetComponent<MeleeManager>()!.IsHitWindowOpen);
    }

    [Fact]
    public void Without_an_attack_the_blade_deals_nothing_and_a_swing_out_of_reach_misses()
    {
        LocomotionController? guard = null;
        using var w = new CharacterWorld(s => guard = MeleeKit.Dummy(s, new Vector3(0, 0, 3.5f), 180f).GetComponent<LocomotionController>());
        MeleeKit.GiveSword(w.Player);
        w.Host.RunFor(0.5);
        w.Keys.MouseDown(MouseButton.Left);
        w.Host.Step();
        w.Keys.MouseUp(MouseButton.Left);
        w.Host.RunFor(1.2);
        // One check at the end covers both the idle half second and the swing.
        Assert.Equal(guard!.maxHealth, guard.currentHealth);
    }

    public static TheoryData<float, bool, bool, int> Blocks => new()
    {
        // defender's yaw (attacker to the south at -Z), blocking, a heavy blow, damage that gets through
        { 180f, true, false, 0 },     // guard up, facing the attacker: stopped
        { 180f, true, true, 7 },      // a heavy blow leaks a share through the guard
        { 0f, true, false, 20 },      // guard up but the blow comes from behind
        { 180f, false, false, 20 },   // no guard
    };

    [Theory]
    [MemberData(nameof(Blocks))]
    public void A_held_guard_stops_blows_from_the_front_for_stamina(float yaw, bool blocking, bool heavy, int expected)
    {
        SceneObject? defender = null;
        using var w = new CharacterWorld(s => defender = MeleeKit.Dummy(s, new Vector3(0, 0, 1.5f), yaw));
        var cc = defender!.GetComponent<LocomotionController>()!;
        var melee = defender.GetComponent<MeleeManager>()!;
        melee.isBlocking = blocking;
        float stamina = cc.currentStamina;
        // The force is what makes the blow heavy; the sender gives it the direction that the
        // defender's yaw is judged against.
        var blow = new Damage(20) { sender = w.Player.Transform, force = heavy ? new Vector3(0, 0, 5) : Vector3.Zero };

        bool blocked = CombatRules.Deliver(defender, blow);
        Assert.Equal(cc.maxHealth - expected, cc.currentHealth);
        // A blow that leaks 7 of its 20 still counts as blocked; only the full 20 means that the
        // guard did nothing.
        Assert.Equal(expected < 20, blocked);
        Assert.Equal(blocked, cc.currentStamina < stamina);
    }

    [Fact]
    public void Quick_presses_chain_into_a_combo_whose_last_blow_is_heavier()
    {
        LocomotionController? guard = null;
        using var w = new CharacterWorld(s => guard = MeleeKit.Dummy(s, new Vector3(0, 0, 1.3f), 180f).GetComponent<LocomotionController>());
        // The three blows take 72 in all, so this much health rules out a death that would cut the
        // chain short.
        guard!.maxHealth = 1000f;
        guard.currentHealth = 1000f;
        MeleeKit.GiveSword(w.Player, damage: 20);
        var hits = new List<int>();
        guard.onReceiveDamage.AddListener(d => hits.Add(d.damageValue));
        for (int i = 0; i < 3; i++)
        {
            w.Keys.MouseDown(MouseButton.Left);
            w.Host.Step();
            w.Keys.MouseUp(MouseButton.Left);
            // Shorter than the 1.2 s given to a single swing above, so that the next click arrives
            // while the combo can still continue.
            w.Host.RunFor(0.75);
        }
        w.Host.RunFor(2.5);
        // From a base of 20, the second blow deals about 1.15 times and the third about 1.45 times
        // as much.
        Assert.Equal(new[] { 20, 23, 29 }, hits);
    }
}
