/*
 * Steps a headless host through frames to check how routines, delayed calls, pooled routine bodies
 * and the physics step count follow game time. The routine tests take a scene from Make that has
 * already run one step, start a body on its RoutineHost, advance the host, then read Resumes and
 * Finished. Starting a body runs its first pass at once, so the counters already move before the
 * next step. Each test disposes its own host, and TimeScale is set on that host's runtime.
 */
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class RoutineTests
{
    private static (HeadlessHost Host, RoutineHost Routines, SceneObject Obj) Make()
    {
        RoutineHost? r = null;
        SceneObject? o = null;
        // The scene callback hands its objects out through captured locals, so the null-forgiving
        // return relies on the callback having run by then.
        var host = Scenes.With(s =>
        {
            o = s.Create("r");
            r = o.AddComponent<RoutineHost>();
        });
        host.Step();
        return (host, r!, o!);
    }

    /// <summary>
    /// The expected time is wait divided by scale: 0.5 at scale 0.2 lasts 0.5 / 0.2 = 2.5 real
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, 1.0)]
    [InlineData(1.0f, 0.2f, 5.0)]
    [InlineData(0.5f, 0.2f, 2.5)]
    [InlineData(0.01f, 0.001f, 10.0)]
    public void GameSecondWaitsLastTheirLengthDividedByTheTimeScale(float wait, float scale, double realSeconds)
    {
        var (host, r, _) = Make();
        using var _h = host;
        host.Runtime.Time.TimeScale = scale;
        r.StartRoutine(r.WaitThenFinish(new WaitSeconds(wait)));
        double? took = host.MeasureUntil(() => r.Finished, realSeconds * 2 + 1);
        Assert.NotNull(took);
        // A wait can only be seen to end on a frame, so it may come up to a sixtieth of a second
        // late but not early; 1e-6 absorbs rounding. For 2.5 seconds the range ends near 2.5167.
        Assert.InRange(took!.Value, realSeconds - 1e-6, realSeconds + 1.0 / 60 + 1e-6);
    }

    [Fact]
    public void AtTimeScaleZeroAWaitNeverEnds()
    {
        var (host, r, _) = Make();
        using var _h = host;
        host.Runtime.Time.TimeScale = 0f;
        r.StartRoutine(r.WaitThenFinish(new WaitSeconds(0.01f)));
        host.RunFor(30);
        Assert.False(r.Finished);
        // The thirty seconds at scale zero counted for nothing, yet the routine was not dropped:
        // one frame at normal speed outlasts the whole 0.01 second wait.
        host.Runtime.Time.TimeScale = 1f;
        host.Step();
        Assert.True(r.Finished);
    }

    [Fact]
    public void ZeroSecondWaitResumesOnTheNextFrame()
    {
        var (host, r, _) = Make();
        using var _h = host;
        r.StartRoutine(r.WaitThenFinish(new WaitSeconds(0)));
        // Even a wait of zero gives up the current frame, so starting alone must not finish the
        // body.
        Assert.False(r.Finished);
        host.Step();
        Assert.True(r.Finished);
    }

    [Fact]
    public void SwitchingTheObjectOffEndsItsRoutinesForGood()
    {
        var (host, r, o) = Make();
        using var _h = host;
        r.StartRoutine(r.Forever());
        host.RunFrames(3);
        int before = r.Resumes;
        o.SetActive(false);
        host.RunFrames(3);
        o.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(before, r.Resumes);
        // An empty list shows that the routine was removed, not just paused while the object was
        // off.
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void RoutinesStopByTheirMethodName()
    {
        var (host, r, _) = Make();
        using var _h = host;
        r.StartRoutine(r.Forever());
        r.StartRoutine(r.WaitThenFinish(new WaitSeconds(0.5f)));
        r.StopRoutine("Forever");
        host.RunFor(1);
        Assert.Equal(1, r.Resumes); // the first pass of Forever ran when it started; then only WaitThenFinish
        Assert.True(r.Finished);
    }

    [Fact]
    public void DelayedCallsRunByNameAndCanBeCancelled()
    {
        var (host, _, o) = Make();
        using var _h = host;
        var c = o.AddComponent<Counter>();
        // Two calls are queued under one name, so the cancel at 0.25 seconds, before either is
        // due, must remove both.
        c.CallLater(nameof(Counter.Bump), 0.5f);
        c.CallLater(nameof(Counter.Bump), 0.5f);
        host.RunFor(0.25);
        c.CancelCalls(nameof(Counter.Bump));
        host.RunFor(1);
        Assert.Equal(0, c.Count);
        // Cancelling affects only calls already queued; a later one under the same name still
        // runs.
        c.CallLater(nameof(Counter.Bump), 0f);
        host.Step();
        Assert.Equal(1, c.Count);
    }

    /// <summary>Counts up once a frame, a set number of times: a routine body written to be used again.</summary>
    private sealed class Ticks : ReusableRoutine<Ticks>
    {
        public RoutineHost Host = null!;
        public int Times;

        /// <summary>
        /// Step holds the progress and must be back at zero when a body is rented again. With Times
        /// at 3, three calls return true and the fourth ends it; if Step stayed at 3, a reuse with
        /// Times at 2 would end without a single resume.
        /// </summary>
        public override bool MoveNext()
        {
            if (Step >= Times) return false;
            Step++;
            Host.Resumes++;
            Current = null;
            return true;
        }
    }

    [Fact]
    public void APooledRoutineRunsAsAnyAndItsBodyIsFreeAgainHoweverItEnds()
    {
        var (host, r, o) = Make();
        using var _h = host;
        var free = new Stack<Ticks>();
        // Host and Times are set before the start, because starting calls MoveNext straight away.
        Ticks Start(int times)
        {
            var t = ReusableRoutine.Rent(free);
            (t.Host, t.Times) = (r, times);
            r.StartPooledRoutine(t, "Ticks");
            return t;
        }

        // Finished: it ran to its end, and the same body serves the next one.
        var body = Start(3);
        Assert.Equal(1, r.Resumes);
        host.RunFrames(5);
        Assert.Equal(3, r.Resumes);
        Assert.Same(body, Start(2));
        host.RunFrames(4);
        Assert.Equal(5, r.Resumes);

        // Stopped by name: free once the frame is over, and never moved on again.
        var stopped = Start(100);
        // Start made the sixth resume, so a count still at 6 after the step proves the stopped
        // body did not run again.
        r.StopRoutine("Ticks");
        host.Step();
        Assert.Same(stopped, ReusableRoutine.Rent(free));
        Assert.Equal(6, r.Resumes);

        // Ended by its object switching off, and refused on an object that is off.
        var ended = Start(100);
        o.SetActive(false);
        host.Step();
        Assert.Same(ended, ReusableRoutine.Rent(free));
        // The previous body has just been rented back out, so this one goes back to the stack only
        // through the refusal, and without a step in between.
        var refused = ReusableRoutine.Rent(free);
        (refused.Host, refused.Times) = (r, 1);
        r.StartPooledRoutine(refused, "Ticks");
        Assert.Same(refused, ReusableRoutine.Rent(free));
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    private sealed class Counter : Behaviour
    {
        public int Count;
        public void Bump() => Count++;
    }

    [Fact]
    public void PhysicsStepsFollowGameTime()
    {
        using var host = Scenes.With(_ => { });
        var t = host.Runtime.Time;
        host.RunFor(1);
        // Game time gives about fifty steps a second, so scale 0.2 gives about ten; the ranges
        // allow for a step falling on either side of the boundary.
        Assert.InRange(t.PhysicsStepCount, 49, 50);
        long at1 = t.PhysicsStepCount;
        t.TimeScale = 0.2f;
        host.RunFor(1);
        Assert.InRange(t.PhysicsStepCount - at1, 9, 11);
        long at2 = t.PhysicsStepCount;
        t.TimeScale = 0f;
        host.RunFor(5);
        Assert.Equal(at2, t.PhysicsStepCount);
        // A long stall catches up at most a third of a second of steps.
        t.TimeScale = 1f;
        host.Step(5.0);
        // A third of a second at fifty steps a second is about 16.7, far from the 250 that five
        // full seconds would need.
        Assert.InRange(t.PhysicsStepCount - at2, 15, 17);
    }
}
