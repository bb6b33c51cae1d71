using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

/// <summary>
/// The game is a function of its seed and its input: a level played twice the same way, through the
/// stretches where the world rests and nothing is worked out anew (standing at the objective) and
/// through the fight that wakes it, gives the very same run, pose for pose.
/// </summary>
public class ReplayTests
{
    private static List<string> Play()
    {
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Medium);
        var seen = new List<string>();
        void Note(string when)
        {
            foreach (var a in s.Runtime.FindObjectsOfType<Animator>())
                seen.Add($"{when} {a.Name} {a.Transform.Position} {a.GetBoneTransform(HumanBone.Hips)?.Position} " +
                         $"{a.GetBoneTransform(HumanBone.LeftFoot)?.Position} {a.GetBoneTransform(HumanBone.RightHand)?.Rotation}");
        }
        for (int i = 0; i < 6; i++)
        {
            s.Host.RunFor(1, fps: 30);
            Note($"idle {i}");
        }
        var pilot = LevelAutopilot.Attach(s.Runtime);
        for (int i = 0; i < 40 && !pilot.Finished; i++)
        {
            s.Host.RunFor(1, fps: 30);
            Note($"play {i}");
        }
        seen.Add(pilot.Report.ToString());
        return seen;
    }

    [Fact]
    public void ALevelPlayedTwiceTheSameWayGivesTheSameRun()
    {
        var first = Play();
        var second = Play();
        Assert.Equal(first, second);
    }
}
