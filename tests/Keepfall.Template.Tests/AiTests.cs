/*
 * Tests enemy guards in a headless world: sight, chase and attack, death, and alerting one
 * another. Guard builds an armed enemy inside the scene callback, and the test keeps the reference
 * in a local so that it can inspect the guard once CharacterWorld has been constructed. The player
 * stands at the origin and guards are placed at positive z, so a yaw of 180 faces the player and 0
 * faces away.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

public class AiTests
{
    private static EnemyAI Guard(SceneBuilder s, Vector3 at, float yaw)
    {
        var g = s.Add(CharacterFactory.CreateGuard("Guard"));
        g.Transform.Position = at;
        g.Transform.EulerAngles = new Vector3(0, yaw, 0);
        MeleeKit.GiveSword(g, damage: 10);
        return g.AddComponent<EnemyAI>();
    }

    public static TheoryData<float, bool, bool> Sightings => new()
    {
        // guard's yaw (the player stands to its south), a wall between them, whether it sees the player
        { 180f, false, true },
        { 0f, false, false },     // looking away
        { 180f, true, false },    // behind a wall
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void A_guard_sees_the_player_in_front_of_it_and_not_behind_it_or_a_wall(float yaw, bool wall, bool sees)
    {
        EnemyAI? ai = null;
        using var w = new CharacterWorld(s =>
        {
            ai = Guard(s, new Vector3(0, 0, 9), yaw);
            if (wall) CharacterWorld.Box(s, "Wall", new Vector3(0, 1.5f, 5), new Vector3(6, 3, 0.4f));
        });
        // Sight is asked directly first, then its consequences are checked after 1.5 s: the guard
        // engages and has walked more than half a metre from z = 9 towards the player, or it has
        // done neither.
        Assert.Equal(sees, ai!.CanSee(w.Player.Transform));
        w.Host.RunFor(1.5);
        Assert.Equal(sees, ai.IsEngaged);
        Assert.Equal(sees, ai.Transform.Position.Z < 8.5f);
    }

    [Fact]
    public void A_guard_chases_the_player_keeps_its_distance_and_strikes()
    {
        EnemyAI? ai = null;
        using var w = new CharacterWorld(s => ai = Guard(s, new Vector3(0, 0, 10), 180f));
        ai!.blockChance = 0f;
        Assert.True(w.Host.RunUntil(() => w.Controller.currentHealth < w.Controller.maxHealth, 10));
        // Height is zeroed on both sides so that the gap is measured along the ground.
        float gap = Vector3.Distance(ai.Transform.Position with { Y = 0 }, w.Player.Transform.Position with { Y = 0 });
        Assert.InRange(gap, 0.8f, 2.3f);
        Assert.Equal(AIState.Fight, ai.state);
    }

    [Fact]
    public void A_guard_dies_once_and_then_ignores_every_blow()
    {
        EnemyAI? ai = null;
        // The guard faces away from the player, so engagement after the first blow comes from the
        // damage's sender and not from sight.
        using var w = new CharacterWorld(s => ai = Guard(s, new Vector3(0, 0, 6), 0f));
        int died = 0, dead = 0;
        ai!.onDied.AddListener(_ => died++);
        ai.cc!.onDead.AddListener(_ => dead++);
        ai.TakeDamage(new Damage(60) { sender = w.Player.Transform });
        Assert.True(ai.IsEngaged); // it turns on whoever hit it
        ai.TakeDamage(new Damage(60));
        ai.TakeDamage(new Damage(60));
        w.Host.RunFor(2);
        // Counts both events, the AI's own and its character's, because a blow landing on a dead
        // guard could raise either one again.
        Assert.Equal((1, 1), (died, dead));
        Assert.Equal(AIState.Dead, ai.state);
        Assert.True(ai.cc.currentHealth <= 0f);
        Assert.True(ai.cc.animator!.GetBool("IsDead"));
        Assert.False(ai.GetComponent<CharacterBody>()!.Enabled); // the body lies out of the way
    }

    [Fact]
    public void A_guard_that_spots_the_player_calls_the_ones_near_it_and_a_blow_is_heard()
    {
        EnemyAI? spotter = null, near = null, far = null;
        using var w = new CharacterWorld(s =>
        {
            spotter = Guard(s, new Vector3(0, 0, 8), 180f);
            // About 8.5 m from the spotter (6 across, 6 deep). The far guard is about 51 m from
            // it.
            near = Guard(s, new Vector3(6, 0, 14), 0f);     // looking away, within call
            far = Guard(s, new Vector3(-40, 0, 40), 0f);    // out of call and hearing
        });
        w.Host.RunFor(1);
        Assert.True(spotter!.IsEngaged);
        Assert.True(near!.IsEngaged);
        Assert.False(far!.IsEngaged);

        // The noise is made 5 m behind the far guard, which looks towards positive z, so hearing
        // alone must move it to Search, and within a single frame.
        CombatRules.MakeNoise(w.Runtime, far.Transform.Position + new Vector3(0, 0, -5), CombatRules.NoiseRadius);
        w.Host.Step();
        Assert.Equal(AIState.Search, far.state);
    }
}
