using System.Diagnostics;

namespace Keepfall.Engine;

/// <summary>
/// Where a runtime's frames spend their time: per system and per behaviour type and operation,
/// accumulated while <see cref="Runtime.Profiler"/> is set (it costs nothing while it is not).
/// </summary>
public sealed class FrameProfiler
{
    private readonly Dictionary<string, (long Ticks, long Calls)> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), string> _names = new();

    public long Frames { get; internal set; }

    internal static long Now() => Stopwatch.GetTimestamp();

    internal void Add(string key, long startTicks)
    {
        long t = Stopwatch.GetTimestamp() - startTicks;
        _entries[key] = _entries.TryGetValue(key, out var e) ? (e.Ticks + t, e.Calls + 1) : (t, 1);
    }

    /// <summary>A section measured between two time stamps (phases inside a system).</summary>
    internal void Add(string key, long startTicks, long endTicks)
    {
        long t = endTicks - startTicks;
        _entries[key] = _entries.TryGetValue(key, out var e) ? (e.Ticks + t, e.Calls + 1) : (t, 1);
    }

    internal void Add(Type type, string operation, long startTicks)
    {
        if (!_names.TryGetValue((type, operation), out var key))
            _names[(type, operation)] = key = type.Name + "." + operation;
        Add(key, startTicks);
    }

    public void Clear()
    {
        _entries.Clear();
        Frames = 0;
    }

    /// <summary>The entries, most expensive first: name, milliseconds per frame, calls per frame.</summary>
    public IReadOnlyList<(string Name, double MsPerFrame, double CallsPerFrame)> Report()
    {
        double frames = Math.Max(1, Frames);
        return _entries
            .Select(e => (e.Key, e.Value.Ticks * 1000.0 / Stopwatch.Frequency / frames, e.Value.Calls / frames))
            .OrderByDescending(e => e.Item2)
            .ToList();
    }
}
