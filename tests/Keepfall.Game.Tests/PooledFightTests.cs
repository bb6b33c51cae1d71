using Keepfall.App;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Tests;

/// <summary>
/// A fight takes its projectiles and their impacts from the runtime's pool, used again shot after
/// shot. It must be the very same fight as with a new copy for every shot: every guard of level 5 on
/// the player for a while, second by second, in where everyone stands and faces, their health and
/// stamina, the hands that hold and aim, what the AI does, and the shots fired.
/// </summary>
public class PooledFightTests
{
    private static (List<string> Seen, LevelSession Session) Fight(bool pooled)
    {
        var s = LevelSession.Start(5, GameContants.GamePlayMode.Hard);
        s.Runtime.Pools.Enabled = pooled;
        var pilot = LevelAutopilot.Attach(s.Runtime);
        var bench = new BenchSession(new BenchOptions { Level = 5, Mode = GameContants.GamePlayMode.Hard, Fight = true, Headless = true, Seconds = 12 }, s.Runtime);
        var seen = new List<string>();
        int frame = 0;
        do
        {
            s.Host.Step();
            if (++frame % 60 != 0) continue;
            foreach (var c in s.Runtime.FindObjectsOfType<CharacterBase>())
                seen.Add($"{frame} {c.Name} {c.Transform.Position} {c.Transform.Rotation} {c.currentHealth} {c.currentStamina} " +
                         $"{c.animator?.GetBoneTransform(HumanBone.RightHand)?.Position} {c.GetComponent<EnemyAI>()?.state}");
        }
        while (bench.AfterFrame() && frame < 60 * 60);
        seen.Add(pilot.Report.ToString());
        return (seen, s);
    }

    [Fact]
    public void AFightWithPooledProjectilesIsTheFightWithNewOnes()
    {
        var (fresh, freshSession) = Fight(pooled: false);
        freshSession.Dispose();
        var (pooled, session) = Fight(pooled: true);
        using (session)
        {
            Assert.Equal(fresh, pooled);
            // The shots and their impacts did come back from the pool.
            var guns = session.Runtime.FindObjectsOfType<qShooterWeapon>();
            Assert.Contains(guns, g => g.projectile != null && session.Runtime.Pools.ParkedCount(g.projectile) > 0);
            Assert.True(session.Runtime.Pools.ParkedCount(Firearms.Impact) > 0);
            Assert.True(session.Runtime.FindObjectsOfType<EnemyGunner>().Sum(g => g.Shots) > 10);
        }
    }
}
