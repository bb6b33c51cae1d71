/*
 * Checks the slide of a dialog panel on a canvas whose centre is half the screen size, in pixels.
 * Switching the panel on starts the slide in, exitAnimation slides it out and then switches it
 * off, and SetActive(false) ends it at once. The tests run the host for set times and compare
 * exact positions, so they depend on the slide's duration and on it landing precisely on its
 * target.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class DialogAnimationTests
{
    /// <summary>A canvas at the screen's centre with one switched-off panel carrying the slide.</summary>
    private static (HeadlessHost Host, SceneObject Panel) Scene(int width = 1280, int height = 720, int seed = 5)
    {
        GameHost.ResetProcessState();
        SceneObject? panel = null;
        var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("dialogs", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.Transform.Position = new Vector3(width / 2f, height / 2f, 0);
            panel = new SceneObject("Panel", canvas.Transform);
            panel.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 400);
            panel.AddComponent<DialogAnimation>();
            // The panel starts switched off, so the first SetActive(true) in a test is what starts
            // the slide. The caller receives the host and must dispose it.
            panel.SetActive(false);
        })), seed, width: width, height: height);
        host.Boot();
        host.Step();
        return (host, panel!);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void ShowingSlidesInFromAnEdgeToTheCentreAndEveryShowDrawsAgain(int width, int height)
    {
        var (host, panel) = Scene(width, height);
        using var _ = host;
        var centre = new Vector3(width / 2f, height / 2f, 0);
        var edges = new HashSet<Vector3>();
        // The edge is drawn at random. Sixteen shows with a fixed seed give each of the four edges
        // a chance to appear and keep the result repeatable.
        for (int i = 0; i < 16; i++)
        {
            panel.SetActive(true);
            // No frame has run since the panel was switched on, so the starting edge has to be set
            // during SetActive itself, or the panel would flash at its old place.
            var p = panel.Transform.Position;
            // One coordinate at an edge, the other at the centre.
            Assert.True(p == centre with { X = width } || p == centre with { X = 0 } || p == centre with { Y = 0 } || p == centre with { Y = height }, $"{p}");
            edges.Add(p);
            host.RunFor(1);
            Assert.NotEqual(centre, panel.Transform.Position); // still on its way
            host.RunFor(1.02);
            Assert.Equal(centre, panel.Transform.Position);
            panel.SetActive(false);
        }
        Assert.Equal(4, edges.Count);
    }

    [Fact]
    public void ExitSlidesPastAnEdgeThenSwitchesThePanelOffWhereItEnded()
    {
        var (host, panel) = Scene();
        using var _ = host;
        panel.SetActive(true);
        host.RunFor(2.1);
        var exits = new HashSet<Vector3>();
        for (int i = 0; i < 16; i++)
        {
            panel.GetComponent<DialogAnimation>()!.exitAnimation();
            // After 1.2 s the panel must still be on and by 1.3 s it must be off, which places the
            // end of the exit between the two.
            host.RunFor(1.2);
            Assert.True(panel.ActiveSelf);
            host.RunFor(0.1);
            Assert.False(panel.ActiveSelf);
            var p = panel.Transform.Position;
            // The targets lie at plus or minus twice the screen size on one axis, 2 * 1280 = 2560
            // or 2 * 720 = 1440, with the other coordinate left at the centre.
            Assert.Contains(p, new[] { new Vector3(-2560, 360, 0), new Vector3(2560, 360, 0), new Vector3(640, -1440, 0), new Vector3(640, 1440, 0) });
            exits.Add(p);
            panel.SetActive(true); // back to the centre before it slides in
            // The smaller distance is zero when either coordinate is at the centre: at (0, 360)
            // the distances are 640 and 0.
            Assert.Equal(0f, MathF.Min(MathF.Abs(panel.Transform.Position.X - 640), MathF.Abs(panel.Transform.Position.Y - 360)));
            host.RunFor(2.1);
        }
        Assert.Equal(4, exits.Count);
    }

    [Fact]
    public void ADialogSwitchedOffByOtherCodeGoesAtOnceAndTheSlideRunsBehindAFrozenGame()
    {
        var (host, panel) = Scene();
        using var _ = host;
        // At this scale 2.05 s of real time is only about 0.002 s of game time, so reaching the
        // centre shows that the slide runs on real time.
        host.Runtime.Time.TimeScale = 0.001f;
        panel.SetActive(true);
        host.RunFor(2.05);
        Assert.Equal(new Vector3(640, 360, 0), panel.Transform.Position);
        panel.GetComponent<DialogAnimation>()!.exitAnimation();
        host.RunFor(0.3);
        // This interrupts the exit 0.3 s in. The position is noted and must not change over the
        // next 2 s, so no leftover slide may go on moving a hidden panel.
        panel.SetActive(false);
        var where = panel.Transform.Position;
        host.RunFor(2);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(where, panel.Transform.Position);
    }
}
