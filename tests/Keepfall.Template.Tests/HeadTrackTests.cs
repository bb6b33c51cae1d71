/*
 * Counts how often HeadTrack finishes a look and checks which way it turns the head. Each test
 * builds its own CharacterWorld and disposes it at the end. Two of them listen to onFinishUpdate
 * and set their count back to zero just before the stretch they measure; the third drives the
 * camera and reads the resulting angles.
 */
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

public class HeadTrackTests
{
    [Theory]
    [InlineData(144.0)]
    [InlineData(60.0)]
    [InlineData(25.0)]
    public void With_the_pose_in_the_physics_step_the_look_runs_at_most_once_per_step(double fps)
    {
        using var w = new CharacterWorld();
        var head = w.Player.GetComponent<HeadTrack>()!;
        w.Controller.animator!.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        int events = 0;
        head.onFinishUpdate.AddListener(() => events++);
        // One step is taken before the baselines are read, so a look from start-up is not counted.
        w.Host.Step(1 / fps);
        events = 0;
        long steps = w.Runtime.Time.PhysicsStepCount, frames = w.Runtime.Time.FrameCount;
        w.Host.RunFor(2.0, fps);
        long stepDelta = w.Runtime.Time.PhysicsStepCount - steps, frameDelta = w.Runtime.Time.FrameCount - frames;
        // The two upper bounds together cap the looks at the smaller of steps and frames,
        // whichever the frame rate makes scarcer.
        Assert.True(events <= stepDelta, $"{events} looks for {stepDelta} steps");
        Assert.True(events <= frameDelta, $"{events} looks for {frameDelta} frames");
        // Every frame that follows a step gets its look.
        Assert.True(events >= Math.Min(stepDelta, frameDelta) - 1, $"{events} looks for {stepDelta} steps in {frameDelta} frames");
    }

    [Fact]
    public void No_look_while_dead_or_with_the_animator_off()
    {
        using var w = new CharacterWorld();
        var head = w.Player.GetComponent<HeadTrack>()!;
        int events = 0;
        head.onFinishUpdate.AddListener(() => events++);
        w.Host.RunFor(0.5);
        // Shows that the listener does fire, without which the zeros below would prove nothing.
        Assert.True(events > 0);

        w.Controller.animator!.Enabled = false;
        events = 0;
        w.Host.RunFor(0.5);
        Assert.Equal(0, events);

        w.Controller.animator!.Enabled = true;
        w.Controller.TakeDamage(new Damage(1000));
        events = 0;
        w.Host.RunFor(0.5);
        Assert.Equal(0, events);
    }

    [Fact]
    public void Following_the_camera_turns_the_head_toward_where_it_looks()
    {
        using var w = new CharacterWorld();
        var head = w.Player.GetComponent<HeadTrack>()!;
        head.alwaysFollowCamera = true;
        w.Keys.MoveMouse(new System.Numerics.Vector2(100, 0));
        w.Host.RunFor(1.0);
        // The camera looks off to the right of the body; the head and spine together turn that way, within their limits.
        float total = head.HeadAngles.X + head.SpineAngles.X;
        Assert.True(total > 5f, $"turned {total}");
        head.offsetSpine = new System.Numerics.Vector2(10, 0);
        head.smooth = 20f;
        w.Host.RunFor(1.0);
        // The total was taken before the spine offset and the higher smooth value, so this
        // compares new spine with old sum.
        Assert.True(head.SpineAngles.X > total * 0.4f);
    }
}
