using Keepfall.Desktop;

namespace Keepfall.Desktop.Tests;

/// <summary>
/// The frame pacer on a clock of the test's own: a microsecond tick, sleeps that wake as late as the
/// test says, and frames whose work takes as long as the test says. What is checked is when each
/// picture is shown against its slot.
/// </summary>
public class FramePacerTests
{
    private const long Second = 1_000_000; // ticks of a microsecond

    /// <summary>A clock that moves a tick each time it is read (so watching it ends), and sleeps that oversleep.</summary>
    private sealed class Clock
    {
        public long Now = 10 * Second;
        public long LateWake;
        public int Sleeps;

        public long Read() => Now++;

        public void SleepUntil(long t)
        {
            Sleeps++;
            Now = Math.Max(Now, t + LateWake);
        }

        public void Work(double ms) => Now += (long)(ms * 1000);
    }

    private static (FramePacer Pacer, Clock Clock) Pacer(int fps, bool vsync = false, long lateWakeMicroseconds = 0)
    {
        var clock = new Clock { LateWake = lateWakeMicroseconds };
        return (new FramePacer(clock.Read, Second, clock.SleepUntil, fps, vsync), clock);
    }

    /// <summary>Runs frames of the given work and returns each picture's distance past its slot (ms) and the intervals between pictures (ms).</summary>
    private static (double[] Late, double[] Intervals) Run(FramePacer pacer, Clock clock, IEnumerable<double> workMs)
    {
        var late = new List<double>();
        var shown = new List<long>();
        foreach (double w in workMs)
        {
            clock.Work(w);
            shown.Add(pacer.WaitForSlot());
            late.Add(pacer.LastOvershootMilliseconds);
        }
        var intervals = shown.Zip(shown.Skip(1), (a, b) => (b - a) / 1000.0).ToArray();
        return (late.ToArray(), intervals);
    }

    [Theory]
    [InlineData(60, 0)]
    [InlineData(60, 300)]
    [InlineData(60, 2500)]
    [InlineData(144, 800)]
    [InlineData(30, 4000)]
    public void PicturesReadyInTimeAreShownOnTheirSlotHoweverLateTheMachineWakes(int fps, long lateWake)
    {
        var (pacer, clock) = Pacer(fps, lateWakeMicroseconds: lateWake);
        double slot = 1000.0 / fps;
        var (late, intervals) = Run(pacer, clock, Enumerable.Range(0, 300).Select(i => slot * (0.2 + 0.5 * (i % 7) / 7.0)));
        // A first wake or two teaches the pacer how late this machine's sleeps are; from then on every
        // picture is on its slot to within a few ticks, and each interval is the slot.
        Assert.All(late.Skip(5), l => Assert.True(l < 0.02, $"shown {l:0.000} ms late"));
        Assert.All(intervals.Skip(5), t => Assert.InRange(t, slot - 0.02, slot + 0.02));
        Assert.True(late.Max() < 1000.0 / fps, "even a first late wake costs less than a slot");
        Assert.True(clock.Sleeps > 250, "the wait sleeps rather than watching the clock for the whole slot");
    }

    [Fact]
    public void ALatePictureIsShownAtOnceAndOnlyASlightlyLateOneKeepsTheRhythm()
    {
        var (pacer, clock) = Pacer(60);
        double slot = 1000.0 / 60;
        // Frames on time, one 2 ms over its slot, then on time: the next picture keeps the old rhythm.
        var (_, slightly) = Run(pacer, clock, new[] { 5.0, 5, 5, slot + 2, 5, 5 });
        Assert.Equal(slot + 2, slightly[2], 1);
        Assert.Equal(slot - 2, slightly[3], 1);
        Assert.Equal(slot, slightly[4], 1);

        // One far over (a stall of 40 ms): shown at once, and the rhythm starts afresh from it
        // instead of rushing the next pictures out to catch up.
        var (_, stalled) = Run(pacer, clock, new[] { 5.0, 40, 5, 5 });
        Assert.Equal(40, stalled[0], 1); // the stall itself
        Assert.Equal(slot, stalled[1], 1);
        Assert.Equal(slot, stalled[2], 1);
    }

    [Fact]
    public void UncappedFramesAreNeverHeld()
    {
        var (pacer, clock) = Pacer(0);
        var (late, intervals) = Run(pacer, clock, Enumerable.Repeat(3.0, 50));
        Assert.Equal(0, clock.Sleeps);
        Assert.All(intervals, t => Assert.InRange(t, 2.99, 3.05));
        Assert.All(late, l => Assert.Equal(0, l));
    }

    [Theory]
    [InlineData(true, true)] // the screen holds each picture to its refresh: it paces
    [InlineData(true, false)] // vsync asked for but pictures come fast: the pacer waits itself
    public void VSyncPacesOnlyWhereItHolds(bool vsync, bool screenHolds)
    {
        var (pacer, clock) = Pacer(60, vsync);
        pacer.RefreshRate = 60;
        double refresh = 1000.0 / 60;
        long lastVblank = clock.Now;
        for (int i = 0; i < 200; i++)
        {
            clock.Work(4);
            pacer.WaitForSlot();
            if (screenHolds)
            {
                // Showing waits for the next refresh of the screen.
                long period = (long)(refresh * 1000);
                lastVblank += period * Math.Max(1, (clock.Now - lastVblank + period - 1) / period);
                clock.Now = lastVblank;
            }
        }
        Assert.Equal(screenHolds, pacer.PacedByVSync);
        int sleeps = clock.Sleeps;
        var (_, intervals) = Run(pacer, clock, Enumerable.Repeat(4.0, 30));
        if (screenHolds) return;
        Assert.True(clock.Sleeps > sleeps, "the pacer waits when vsync does not hold");
        Assert.All(intervals, t => Assert.InRange(t, refresh - 0.02, refresh + 0.02));
    }

    [Theory]
    [InlineData(60, 60)]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(3, FramePacer.MinFps)]
    [InlineData(100_000, FramePacer.MaxFps)]
    public void TheCapIsNoneOrWithinItsRange(int asked, int held)
    {
        var pacer = new FramePacer(60, vsync: false);
        int version = pacer.Version;
        pacer.Set(asked, vsync: true);
        Assert.Equal((held, true), (pacer.TargetFps, pacer.VSync));
        Assert.Equal(version + 1, pacer.Version);
        pacer.Set(asked, vsync: true);
        Assert.Equal(version + 1, pacer.Version);
    }
}
