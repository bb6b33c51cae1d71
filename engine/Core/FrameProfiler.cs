using System.Diagnostics;

namespace Keepfall.Engine;

/// <summary>
/// Where a runtime's frames spend their time, and what they allocate: per system and per behaviour
/// type and operation, accumulated while <see cref="Runtime.Profiler"/> is set (it costs nothing while
/// it is not). Sections inside a system (the phases of a physics step, of an animator) count time only.
/// </summary>
public sealed class FrameProfiler
{
    // Room for every system and behaviour operation of a level from the start: a table grown during a
    // measured call would count as that call's (or its caller's) allocation.
    private readonly Dictionary<string, (long Ticks, long Calls, long Bytes)> _entries = new(512, StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), string> _names = new(512);

    /// <summary>Frames run while the profiler was set (since the last <see cref="Clear"/>); the reports divide by it.</summary>
    public long Frames { get; internal set; }

    /// <summary>The moment a measured call began: its time stamp and what the thread had allocated by then.</summary>
    internal readonly struct Mark
    {
        public Mark(long ticks, long bytes)
        {
            Ticks = ticks;
            Bytes = bytes;
        }

        public readonly long Ticks;
        public readonly long Bytes;
    }

    internal static long Now() => Stopwatch.GetTimestamp();

    internal static Mark Start() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    private void Record(string key, long ticks, long bytes)
    {
        _entries[key] = _entries.TryGetValue(key, out var e) ? (e.Ticks + ticks, e.Calls + 1, e.Bytes + bytes) : (ticks, 1, bytes);
    }

    internal void Add(string key, Mark start)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        Record(key, Stopwatch.GetTimestamp() - start.Ticks, bytes);
    }

    /// <summary>A section measured between two time stamps (phases inside a system).</summary>
    internal void Add(string key, long startTicks, long endTicks) => Record(key, endTicks - startTicks, 0);

    internal void Add(Type type, string operation, Mark start)
    {
        // The call is measured before its name is looked up: a name made the first time (and the
        // table grown for it) is the profiler's own, not the call's.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        long ticks = Stopwatch.GetTimestamp() - start.Ticks;
        if (!_names.TryGetValue((type, operation), out var key))
            _names[(type, operation)] = key = type.Name + "." + operation;
        Record(key, ticks, bytes);
    }

    /// <summary>Forgets every entry and the frame count, to measure a new stretch.</summary>
    public void Clear()
    {
        _entries.Clear();
        Frames = 0;
    }

    /// <summary>The calls that allocate, most bytes first: name and bytes per frame (nested calls count in their callers too).</summary>
    public IReadOnlyList<(string Name, double BytesPerFrame)> AllocationReport()
    {
        double frames = Math.Max(1, Frames);
        return _entries
            .Where(e => e.Value.Bytes > 0)
            .Select(e => (e.Key, e.Value.Bytes / frames))
            .OrderByDescending(e => e.Item2)
            .ToList();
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
