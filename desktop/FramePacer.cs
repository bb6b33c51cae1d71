using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Keepfall.Desktop;

/// <summary>
/// Holds the window's frames to a rate: each finished picture waits until its slot's time and is then
/// shown, so pictures come every 1/<see cref="TargetFps"/> s. The wait sleeps to just short of the
/// slot and covers the rest by watching the clock, and the sleep's share is tuned to how late this
/// machine's sleeps wake, so a picture is shown within a few hundredths of a millisecond of its slot
/// whenever it was ready in time. A late picture is shown at once; a little late keeps the slots'
/// rhythm (the next wait is shorter), much later starts the rhythm afresh.
/// <para>
/// With <see cref="VSync"/> the screen's refresh can pace the frames instead: when the screen says its
/// refresh rate, the cap is not below it and pictures do come no faster than the refresh, the pacer
/// leaves the waiting to the screen. Where vsync does not hold (no refresh rate, or a driver that
/// ignores it) the pacer waits itself.
/// </para>
/// Settings may change at any time (an options screen): <see cref="Set"/> takes effect from the next frame.
/// </summary>
public sealed class FramePacer
{
    public const int MinFps = 10, MaxFps = 1000;

    /// <summary>A picture later than this (as a share of its slot) starts the rhythm afresh instead of hurrying the next.</summary>
    public const double CatchUpShare = 0.25;

    /// <summary>Frames of evidence the pacer takes before it trusts (or stops trusting) the screen's vsync.</summary>
    public const int VSyncEvidenceFrames = 30;

    private readonly Func<long> _now;
    private readonly Action<long> _sleepUntil;
    private readonly long _frequency;
    private long _slot;
    private long _lastShown;
    private int _vsyncFast, _vsyncSlow;
    private double _lateWake;
    private long _margin;

    public FramePacer(int targetFps = 60, bool vsync = true) : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, PreciseSleep.Until, targetFps, vsync) { }

    /// <summary>A pacer on the given clock (ticks of <paramref name="frequency"/> a second) and sleep; for tests.</summary>
    internal FramePacer(Func<long> now, long frequency, Action<long> sleepUntil, int targetFps, bool vsync)
    {
        _now = now;
        _frequency = frequency;
        _sleepUntil = sleepUntil;
        _margin = frequency / 2000; // half a millisecond until the first wakes are seen
        Set(targetFps, vsync);
    }

    /// <summary>Frames per second the pacer holds to; 0 for none (as fast as the machine draws).</summary>
    public int TargetFps { get; private set; }

    /// <summary>Whether the screen's refresh should pace the frames where it can.</summary>
    public bool VSync { get; private set; }

    /// <summary>Grows at every <see cref="Set"/>, so the window can tell when to apply a new vsync wish.</summary>
    public int Version { get; private set; }

    /// <summary>The screen's refresh rate when the window knows it (0: not known, as on a virtual screen); a change tries the screen's vsync afresh.</summary>
    public int RefreshRate
    {
        get => _refresh;
        set
        {
            value = Math.Max(0, value);
            if (value == _refresh) return;
            _refresh = value;
            _probing = _vsyncFailed = PacedByVSync = false;
            _slot = 0;
        }
    }

    private int _refresh;

    /// <summary>Whether the screen's refresh paces the frames now (the pacer does not wait).</summary>
    public bool PacedByVSync { get; private set; }

    /// <summary>Milliseconds of the slot of one frame (0 when uncapped).</summary>
    public double SlotMilliseconds => TargetFps > 0 ? 1000.0 / TargetFps : 0;

    /// <summary>How far the last picture was shown past its slot, in milliseconds (0 when on time or uncapped).</summary>
    public double LastOvershootMilliseconds { get; private set; }

    /// <summary>Sets the cap (0: none; otherwise held within <see cref="MinFps"/>..<see cref="MaxFps"/>) and the vsync wish.</summary>
    public void Set(int targetFps, bool vsync)
    {
        int fps = targetFps <= 0 ? 0 : Math.Clamp(targetFps, MinFps, MaxFps);
        if (fps == TargetFps && vsync == VSync && Version > 0) return;
        TargetFps = fps;
        VSync = vsync;
        Version++;
        _slot = 0;
        _vsyncFast = _vsyncSlow = 0;
        _probing = _vsyncFailed = false;
        PacedByVSync = false;
    }

    /// <summary>
    /// Called when a picture is finished and about to be shown: waits until its slot (unless the cap is
    /// off or the screen's refresh paces), and returns the clock's reading at which it is shown.
    /// </summary>
    public long WaitForSlot()
    {
        long now = _now();
        LastOvershootMilliseconds = 0;
        if (TargetFps <= 0 || PacedByVSync)
        {
            Observe(now);
            return now;
        }
        long period = _frequency / TargetFps;
        if (_slot == 0 || now - _slot > (long)(period * CatchUpShare))
        {
            // The first picture, or one far behind its slot: shown now, and the rhythm counts from it.
            _slot = now;
        }
        else if (now < _slot)
        {
            long wakeAt = _slot - _margin;
            if (wakeAt > now)
            {
                _sleepUntil(wakeAt);
                long woke = _now();
                Learn(woke - wakeAt);
            }
            // The rest on the clock: a sleep may wake late, the clock never does.
            while ((now = _now()) < _slot) Thread.SpinWait(16);
        }
        LastOvershootMilliseconds = Math.Max(0, now - _slot) * 1000.0 / _frequency;
        long shown = Math.Max(now, _slot);
        _slot += period;
        Observe(shown);
        return shown;
    }

    /// <summary>Tunes the sleep's share: the margin left to the clock covers the late wakes seen lately.</summary>
    private void Learn(long late)
    {
        double ms = Math.Max(0, late) * 1000.0 / _frequency;
        // Quick to grow, slow to shrink: one late wake costs a frame its slot, a little spinning costs nothing.
        _lateWake = ms > _lateWake ? ms : _lateWake * 0.98 + ms * 0.02;
        // At most two fifths of a slot is watched on the clock, whatever the machine.
        double most = Math.Max(0.2, SlotMilliseconds * 0.4);
        double margin = Math.Clamp(_lateWake * 1.5 + 0.1, 0.2, most);
        _margin = (long)(margin * _frequency / 1000.0);
    }

    /// <summary>
    /// Watches the pictures' rhythm to tell whether the screen's vsync holds. Where it may (vsync wished,
    /// a refresh rate known, a cap not below it) the pacer first leaves the frames to the screen for
    /// <see cref="VSyncEvidenceFrames"/> frames: if they came no faster than the refresh, the screen paces
    /// from then on; otherwise, or when later frames come fast, the pacer waits itself until the next <see cref="Set"/>.
    /// </summary>
    private void Observe(long shown)
    {
        long last = _lastShown;
        _lastShown = shown;
        bool may = VSync && RefreshRate > 0 && (TargetFps == 0 || TargetFps >= RefreshRate) && !_vsyncFailed;
        if (!may)
        {
            PacedByVSync = false;
            _probing = false;
            return;
        }
        if (!PacedByVSync && !_probing)
        {
            // Start trying the screen alone.
            _probing = PacedByVSync = true;
            _vsyncFast = _vsyncSlow = 0;
            return;
        }
        if (last == 0) return;
        double interval = (shown - last) / (double)_frequency;
        double refresh = 1.0 / RefreshRate;
        if (interval < refresh * 0.8) _vsyncFast++;
        else _vsyncSlow++;
        if (_probing)
        {
            if (_vsyncFast + _vsyncSlow < VSyncEvidenceFrames) return;
            _probing = false;
            if (_vsyncFast * 5 > VSyncEvidenceFrames) Fail();
            _vsyncFast = _vsyncSlow = 0;
        }
        else if (_vsyncFast >= VSyncEvidenceFrames) Fail();
        else if (_vsyncSlow >= VSyncEvidenceFrames) _vsyncFast = _vsyncSlow = 0;
    }

    private void Fail()
    {
        _vsyncFailed = true;
        PacedByVSync = false;
        _slot = 0;
    }

    private bool _probing, _vsyncFailed;
}

/// <summary>Sleeps until a reading of the monotonic clock the stopwatch uses, to the microsecond where the system allows.</summary>
internal static class PreciseSleep
{
    private const int ClockMonotonic = 1, TimerAbsolute = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clock, int flags, ref TimeSpec request, IntPtr remain);

    // On Linux the stopwatch reads CLOCK_MONOTONIC in nanoseconds, so a reading is an absolute wake time.
    private static bool _absolute = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    public static void Until(long timestamp)
    {
        if (_absolute)
        {
            var t = new TimeSpec { Seconds = timestamp / 1_000_000_000, Nanoseconds = timestamp % 1_000_000_000 };
            try
            {
                // Interrupted by a signal (4): sleep again for what is left.
                int r;
                do r = ClockNanosleep(ClockMonotonic, TimerAbsolute, ref t, IntPtr.Zero);
                while (r == 4);
                if (r == 0) return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _absolute = false;
            }
        }
        long left = timestamp - Stopwatch.GetTimestamp();
        if (left <= 0) return;
        int ms = (int)(left * 1000 / Stopwatch.Frequency);
        if (ms > 0) Thread.Sleep(ms);
    }
}
