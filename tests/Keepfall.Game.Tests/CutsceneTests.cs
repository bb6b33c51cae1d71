/*
 * Plays level openings headlessly and times them by the runtime's real seconds. A cutscene,
 * whether skipped, played out or absent, leads to the Pause state and then to the objective
 * dialog. The tests poll with RunUntil, whose frame rate sets how finely a moment can be measured,
 * so the accepted ranges leave room for a frame. Captions and camera are read from the
 * CutSceneController found in the running scene.
 */
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class CutsceneTests
{
    private static CutSceneController Controller(LevelSession s) =>
        s.Runtime.AllObjects().Select(o => o.GetComponent<CutSceneController>()).First(c => c != null)!;

    [Fact]
    public void ALevelWithoutCutsceneAsksForTheObjectiveTwoSecondsAfterTheStart()
    {
        using var s = LevelSession.Start(4, alterGamePlay: (scene, _) =>
        {
            var c = scene.Roots.Select(r => r.GetComponent<CutSceneController>()).First(x => x != null)!;
            // The array is indexed by level, so emptying entry 4 before play leaves level 4
            // without a cutscene.
            c.cutScenes[4] = null;
        });
        double start = s.Runtime.Time.RealSeconds - 1.0 / 60; // the scene's first frame
        // At 100 frames a second the moment is known to 0.01 s, which the narrow range below
        // depends on.
        Assert.True(s.Host.RunUntil(() => LevelSession.GameState == GameContants.GameStates.Pause, 3, fps: 100));
        Assert.InRange(s.Runtime.Time.RealSeconds - start, 1.98, 2.03);
        Assert.False(s.Visible("SkipBtn"));
        Assert.False(LevelKit.IsAnimatorEnabled(Controller(s).SceneObject));
        Assert.False(LevelKit.GetBool(Controller(s).SceneObject, "isLevel4"));
        // The delay runs in game time, slowed to 0.2 by then: 0.01 s takes 0.01 / 0.2 = 0.05 s of
        // real time, inside the 0.1 s allowed.
        Assert.True(s.Host.RunUntil(() => s.Hud.levelObjectiveDialog!.ActiveSelf, 0.1, fps: 100)); // 0.01 s at 0.2
    }

    [Fact]
    public void SkippingAtOnceAsksForTheObjectiveAfterAFifthOfASecondAndSwitchesTheControllerOff()
    {
        using var s = LevelSession.Start(4);
        var c = Controller(s);
        Assert.True(s.Host.RunUntil(() => s.Visible("SkipBtn"), 2.2));
        Assert.True(LevelKit.GetBool(c.SceneObject, "isLevel4"));
        Assert.True(LevelKit.IsAnimatorEnabled(c.SceneObject));
        // The other controls are hidden while the cutscene runs.
        Assert.All(c.otherControls!, o => Assert.False(o!.ActiveSelf));
        s.Press("SkipBtn");
        double at = s.Runtime.Time.RealSeconds;
        Assert.False(s.Visible("SkipBtn"));
        Assert.True(c.IsCutSceneSkipped);
        Assert.True(s.Host.RunUntil(() => LevelSession.GameState == GameContants.GameStates.Pause, 1, fps: 100));
        Assert.InRange(s.Runtime.Time.RealSeconds - at, 0.19, 0.22);
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.False(c.cutSceneDialog!.ActiveSelf);
        Assert.True(s.Host.RunUntil(() => s.Hud.levelObjectiveDialog!.ActiveSelf, 0.52, fps: 100)); // 0.1 s at 0.2
    }

    [Theory]
    [InlineData(200)]
    [InlineData(12)] // slow frames do not push the caption later
    public void ACaptionTypesTwentyLettersASecondAfterASecondsPause(int fps)
    {
        using var s = LevelSession.Start(9);
        var c = Controller(s);
        const string caption = "Its time to say - Do or Die!";
        Assert.Equal(caption, c.CaptionOf(9, 0));
        double frame = 1.0 / fps;
        Assert.True(s.Host.RunUntil(() => c.cutSceneDialog!.ActiveSelf, 4, fps));
        double shown = s.Runtime.Time.RealSeconds;
        Assert.Equal("", c.cutSceneTxt!.Value);
        Assert.True(s.Host.RunUntil(() => c.cutSceneTxt.Value.Length > 0, 2, fps));
        Assert.InRange(s.Runtime.Time.RealSeconds - shown, 0.99, 1.0 + frame + 0.01);
        Assert.True(s.Host.RunUntil(() => c.cutSceneTxt.Value == caption, 3, fps));
        // The first letter comes after 1 s and each further one 0.05 s later. The caption has 28
        // letters, so it is complete at 1 + 27 * 0.05 = 2.35 s. Only one frame of lateness is
        // allowed in total, so delays must not add up from letter to letter, even at 12 frames a
        // second.
        Assert.InRange(s.Runtime.Time.RealSeconds - shown, 1 + 0.05 * (caption.Length - 1) - 0.02, 1 + 0.05 * (caption.Length - 1) + frame + 0.02);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void ACutscenePlayedToItsEndShowsEveryCaptionThenTheObjective(int level)
    {
        using var s = LevelSession.Start(level, GameContants.GamePlayMode.Easy);
        var c = Controller(s);
        var camera = c.SceneObject.Transform.Find("CutSceneCamera")!;
        var typed = new List<string>();
        string last = "";
        var start = camera.Position;
        bool moved = false;
        // The condition is evaluated as the frames run, so it also serves as the recorder of
        // captions and camera movement.
        Assert.True(s.Host.RunUntil(() =>
        {
            var text = c.cutSceneTxt!.Value;
            // A caption only grows while it is typed, so a shorter text means that it was replaced
            // or cleared, and the previous text was the full caption.
            if (text.Length < last.Length && last.Length > 0) typed.Add(last);
            last = text;
            moved |= System.Numerics.Vector3.Distance(start, camera.Position) > 1;
            return s.Hud.levelObjectiveDialog!.ActiveSelf;
        }, 40));
        // No later caption follows to shorten the last one, so it is added by hand.
        typed.Add(last);
        // Blank captions are left out because the recorder above cannot see them.
        var expected = Enumerable.Range(0, 4).Select(i => c.CaptionOf(level, i)).Where(t => t.Length > 0).ToList();
        Assert.Equal(expected, typed);
        Assert.True(moved);
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.False(s.Visible("SkipBtn"));
    }
}
