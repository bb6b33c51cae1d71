/*
 * Checks position tweens by running a headless host for set spans and reading the object's
 * position between them. Make builds a one-object scene at (640, 360) with a Panel that counts its
 * completion calls, and each test then starts a tween through the runtime and advances time with
 * RunFor.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class TweenTests
{
    private sealed class Panel : Behaviour
    {
        public int Hidden;
        /// <summary>
        /// The tween finds this method by the string given as "oncomplete", so renaming it means
        /// changing those strings too.
        /// </summary>
        public void hideObject()
        {
            Hidden++;
            SceneObject.SetActive(false);
        }
    }

    private static (HeadlessHost, SceneObject, Panel) Make()
    {
        SceneObject? o = null;
        var host = Scenes.With(s =>
        {
            o = s.Create("panel");
            o.Transform.Position = new Vector3(640, 360, 0);
        });
        // The scene is built inside With, so o is already set here.
        var p = o!.AddComponent<Panel>();
        return (host, o, p);
    }

    [Fact]
    public void MoveFromStartsAtTheGivenCoordinateAndEndsWhereTheObjectWas()
    {
        var (host, o, _) = Make();
        using var _h = host;
        host.Runtime.Tweens.MoveFrom(o, new Dictionary<string, object?> { ["x"] = 1280f, ["time"] = 2.0f });
        Assert.Equal(new Vector3(1280, 360, 0), o.Transform.Position);
        // Halfway through the two seconds X must lie strictly between both ends; the range leaves
        // the easing curve open.
        host.RunFor(1.0);
        float mid = o.Transform.Position.X;
        Assert.InRange(mid, 640.5f, 1279f);
        Assert.Equal(360f, o.Transform.Position.Y);
        host.RunFor(1.05);
        Assert.Equal(new Vector3(640, 360, 0), o.Transform.Position);
    }

    [Fact]
    public void MoveToCallsItsCompletionOperationByNameOnceAndRunsInRealTime()
    {
        var (host, o, p) = Make();
        using var _h = host;
        // At this scale 1.4 real seconds are 0.0014 game seconds, so a tween on game time would
        // not finish here.
        host.Runtime.Time.TimeScale = 0.001f; // interface slides still arrive behind a nearly frozen game
        host.Runtime.Tweens.MoveTo(o, new Dictionary<string, object?> { ["y"] = -1440f, ["time"] = 1.25f, ["oncomplete"] = "hideObject" });
        host.RunFor(1.2);
        Assert.Equal(0, p.Hidden);
        // The total is now 1.4 seconds, past the 1.25 second duration.
        host.RunFor(0.2);
        Assert.Equal(1, p.Hidden);
        Assert.Equal(-1440f, o.Transform.Position.Y);
        host.RunFor(1);
        Assert.Equal(1, p.Hidden);
    }

    [Fact]
    public void SwitchingTheObjectOffStopsTheMoveWhereItIs()
    {
        var (host, o, p) = Make();
        using var _h = host;
        host.Runtime.Tweens.MoveTo(o, new Dictionary<string, object?> { ["x"] = 0f, ["time"] = 1f, ["oncomplete"] = "hideObject" });
        host.RunFor(0.5);
        o.SetActive(false);
        var stoppedAt = o.Transform.Position;
        host.RunFor(1);
        o.SetActive(true);
        // Running on after the object is back on shows that the move was dropped and not merely
        // paused: neither the position nor the completion count changes.
        host.RunFor(1);
        Assert.Equal(stoppedAt, o.Transform.Position);
        Assert.Equal(0, p.Hidden);
    }
}
