using System.Diagnostics;

namespace Keepfall.Engine;

/// <summary>
/// Seconds since this process started, for the log lines that say how long the launch took (the
/// first picture, the menu taking input). The process's start is read once from the system, so the
/// figure includes the runtime's own start-up before any code of ours ran.
/// </summary>
public static class StartupClock
{
    private static readonly long StartTicks = Stopwatch.GetTimestamp();
    private static readonly double BeforeFirstUse = ReadStartDelay();

    /// <summary>Seconds from the process's start to now.</summary>
    public static double Seconds => BeforeFirstUse + Stopwatch.GetElapsedTime(StartTicks).TotalSeconds;

    private static double ReadStartDelay()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            double s = (DateTime.Now - self.StartTime).TotalSeconds;
            return double.IsFinite(s) && s >= 0 && s < 3600 ? s : 0;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }

    /// <summary>Reads the clock once, so later readings count from the process's start (call it early).</summary>
    public static void Touch() => _ = BeforeFirstUse;
}
