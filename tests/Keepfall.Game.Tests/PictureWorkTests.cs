using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

/// <summary>
/// A run nobody sees leaves out the work that only feeds the picture (sparks and particles, tracers,
/// muzzle stars, capes, feet set on the ground, bars turned to the camera). It must be the very same
/// game: a level played the same way with that work and without it gives the same run, second by
/// second, in everything the rules read (where each character stands and faces, its health and
/// stamina, what its AI is doing, and the hands and head that hold, strike and aim).
/// </summary>
public class PictureWorkTests
{
    private static List<string> Play(int level, bool pictureWork)
    {
        using var s = LevelSession.Start(level, GameContants.GamePlayMode.Hard);
        s.Runtime.PictureWork = pictureWork;
        var pilot = LevelAutopilot.Attach(s.Runtime);
        var seen = new List<string>();
        for (int i = 0; i < 40 && !pilot.Finished; i++)
        {
            s.Host.RunFor(1, fps: 30);
            foreach (var c in s.Runtime.FindObjectsOfType<CharacterBase>())
            {
                var a = c.animator;
                seen.Add($"{i} {c.Name} {c.Transform.Position} {c.Transform.Rotation} {c.currentHealth} {c.currentStamina} " +
                         $"{a?.GetBoneTransform(HumanBone.RightHand)?.Position} {a?.GetBoneTransform(HumanBone.LeftHand)?.Position} " +
                         $"{a?.GetBoneTransform(HumanBone.Head)?.Position} {c.GetComponent<EnemyAI>()?.state}");
            }
        }
        seen.Add(pilot.Report.ToString());
        return seen;
    }

    [Theory]
    [InlineData(2)] // the sword and shurikens, stairs and wall walks
    [InlineData(5)] // guns: shots with their tracers, muzzle flashes and impacts
    public void ALevelPlaysTheSameWithoutThePicturesWork(int level)
    {
        var drawn = Play(level, pictureWork: true);
        Assert.Equal(drawn, Play(level, pictureWork: false));
    }
}
