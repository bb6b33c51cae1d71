namespace Keepfall.Bench;

/// <summary>What the benchmarks say of the machine they ran on.</summary>
internal static class BenchMachine
{
    /// <summary>The one-minute load average (or the one, five and fifteen minute ones), where the system tells it; else "unknown".</summary>
    public static string LoadAverage(bool allThree = false)
    {
        try
        {
            if (!File.Exists("/proc/loadavg")) return "unknown";
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return allThree ? string.Join(' ', parts.Take(3)) : parts[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
