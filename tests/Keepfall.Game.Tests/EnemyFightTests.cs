using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game.Tests;

public class EnemyFightTests
{
    [Fact]
    public void A_player_who_faces_each_gate_guard_and_strikes_beats_them_on_easy()
    {
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Easy).Play();
        var player = s.Runtime.FindWithTag("Player")!;
        var me = player.GetComponent<LocomotionController>()!;
        var guards = s.Enemies().Select(e => e.GetComponent<EnemyAI>()!).ToList();
        Assert.All(guards, g => Assert.Equal(AITeam.Enemy, g.team));
        // The two guards of the gate come out together; the rest of the level is the playthrough's to win.
        var gate = guards.Where(g => g.Name.StartsWith("Gate Guard")).ToList();
        Assert.Equal(2, gate.Count);
        double nextSwing = 0;
        // The player walks up the road toward the gate until the guards there take notice.
        Assert.True(s.Host.RunUntil(() =>
        {
            if (guards.Any(g => g.IsEngaged)) return true;
            s.Host.Input.Hold(Key.W, 0.1);
            return false;
        }, 30), "no guard noticed the player on the road");
        // Then the guards come to the player; the player turns to the nearest and swings at it when in reach.
        bool won = s.Host.RunUntil(() =>
        {
            var near = gate.Where(g => !g.IsDead).OrderBy(g => Vector3.Distance(g.Transform.Position, player.Transform.Position)).FirstOrDefault();
            if (near == null) return true;
            var to = near.Transform.Position - player.Transform.Position;
            to.Y = 0f;
            if (to.Length() < 2.2f && to.LengthSquared() > 1e-4f)
            {
                player.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(to), MathX.Up);
                if (s.Runtime.Time.RealSeconds >= nextSwing)
                {
                    s.Host.Input.Click(new Vector2(640, 360));
                    nextSwing = s.Runtime.Time.RealSeconds + 0.45;
                }
            }
            return me.isDead;
        }, 180);
        Assert.True(won, $"defeats {s.Controller.enemyDiedCounter}, player {me.currentHealth}; " + string.Join("; ", guards.Select(g => $"{g.Name} {g.state} hp {g.cc!.currentHealth} at {Vector3.Distance(g.Transform.Position, player.Transform.Position):0.0}")));
        Assert.False(me.isDead, $"the player fell after {s.Controller.enemyDiedCounter} defeats");
        Assert.Equal(guards.Count(g => g.IsDead), s.Controller.enemyDiedCounter); // each defeat counted once
    }

    [Fact]
    public void The_guards_stand_their_posts_until_play_begins()
    {
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Easy);
        var guards = s.Enemies();
        var posts = guards.Select(g => g.Transform.Position).ToList();
        s.Host.RunFor(3);
        for (int i = 0; i < guards.Count; i++) Assert.True(Vector3.Distance(posts[i], guards[i].Transform.Position) < 0.3f);
        Assert.All(guards, g => Assert.False(g.GetComponent<EnemyAI>()!.IsEngaged));
    }
}
