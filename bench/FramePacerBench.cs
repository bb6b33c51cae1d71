using System.Diagnostics;
using Keepfall.Desktop;

namespace Keepfall.Bench;

/// <summary>
/// The window's frame pacer on the real clock, without a window: frames of work that varies between a
/// fifth and most of the slot, held to 60 per second, the frames of the two ways taken in turn in the
/// same run: our pacer (the finished picture waits for its slot, then is shown), and raylib's own cap as
/// raylib 5.5 does it (the picture is shown when the frame's work is done, then the loop sleeps for
/// what is left of the slot, the last twentieth of it on the clock). Reports the intervals between
/// pictures and, for ours, how far past its slot each was shown. The work is drawn from a fixed seed,
/// so both see the same frames.
/// </summary>
public sealed class FramePacerBench : IBenchmark
{
    public string Name => "frame-pacer";

    public string Description => "60 fps cap on the real clock: our pacer against raylib's own wait, frames in turn, lateness past the slot";

    public void Run(BenchContext ctx)
    {
        int frames = ctx.Quick ? 120 : 900;
        const int fps = 60;
        double slot = 1000.0 / fps;
        var rng = new Random(12);
        var work = Enumerable.Range(0, frames).Select(_ => slot * (0.2 + 0.6 * rng.NextDouble())).ToArray();

        var pacer = new FramePacer(fps, vsync: false);
        var oursLate = new List<double>();
        var oursIntervals = new List<double>();
        var raylibIntervals = new List<double>();
        long lastOurs = 0, lastRaylib = 0;
        long raylibStart = Stopwatch.GetTimestamp();
        // Blocks of ten frames each way, in turn, so a change in the machine's load falls on both.
        for (int block = 0; block < frames / 10; block++)
        {
            for (int i = block * 10; i < block * 10 + 10; i++)
            {
                Busy(work[i]);
                long shown = pacer.WaitForSlot();
                if (lastOurs != 0) oursIntervals.Add(Stopwatch.GetElapsedTime(lastOurs, shown).TotalMilliseconds);
                oursLate.Add(pacer.LastOvershootMilliseconds);
                lastOurs = shown;
            }
            lastRaylib = 0;
            for (int i = block * 10; i < block * 10 + 10; i++)
            {
                // raylib: the picture is shown when the work is done, then the rest of the slot is slept.
                Busy(work[i]);
                long shown = Stopwatch.GetTimestamp();
                if (lastRaylib != 0) raylibIntervals.Add(Stopwatch.GetElapsedTime(lastRaylib, shown).TotalMilliseconds);
                lastRaylib = shown;
                double spent = Stopwatch.GetElapsedTime(raylibStart).TotalMilliseconds;
                if (spent < slot) RaylibWait((slot - spent) / 1000.0);
                raylibStart = Stopwatch.GetTimestamp();
            }
            // The pacer's rhythm restarts after the other's block.
            pacer.Set(0, false);
            pacer.Set(fps, false);
            lastOurs = 0;
        }
        ctx.Report("ours: past the slot, median / p99 / max (ms)", $"{Percentile(oursLate, 50):0.000} / {Percentile(oursLate, 99):0.000} / {oursLate.Max():0.000}");
        ctx.Report("ours: pictures more than 1 ms past the slot", $"{oursLate.Count(l => l > 1.0)} of {oursLate.Count}");
        Report(ctx, "ours", oursIntervals);
        Report(ctx, "raylib's cap", raylibIntervals);
        ctx.Report("interval p99 past 16.667 ms, raylib's cap / ours",
            $"{(Percentile(raylibIntervals, 99) - slot) / Math.Max(1e-3, Percentile(oursIntervals, 99) - slot):0.0}x");
    }

    private static void Report(BenchContext ctx, string who, List<double> intervals) =>
        ctx.Report($"{who}: interval median / p99 / max (ms), over 16.7 ms",
            $"{Percentile(intervals, 50):0.000} / {Percentile(intervals, 99):0.000} / {intervals.Max():0.000}, {intervals.Count(t => t > 16.7)} of {intervals.Count}");

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "nanosleep")]
    private static extern int NanoSleep(ref TimeSpec request, IntPtr remain);

    /// <summary>raylib 5.5's WaitTime: a sleep for all but a twentieth of the time, then the clock is watched to the end.</summary>
    private static void RaylibWait(double seconds)
    {
        long destination = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        double sleep = seconds - seconds * 0.05;
        var t = new TimeSpec { Seconds = (long)sleep, Nanoseconds = (long)((sleep - Math.Floor(sleep)) * 1e9) };
        // A sleep cut short by a signal only leaves more of the time to the watched clock below.
        if (OperatingSystem.IsLinux()) _ = NanoSleep(ref t, IntPtr.Zero);
        else Thread.Sleep(TimeSpan.FromSeconds(sleep));
        while (Stopwatch.GetTimestamp() < destination) { }
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return BenchContext.Percentile(sorted, p);
    }

    /// <summary>Keeps this thread busy for that long, as a frame's work would.</summary>
    private static void Busy(double ms)
    {
        long end = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000.0);
        while (Stopwatch.GetTimestamp() < end) Thread.SpinWait(32);
    }
}
