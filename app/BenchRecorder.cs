using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Keepfall.App;

/// <summary>What a measured stretch of frames came to (the figures of the <c>bench:</c> line).</summary>
public sealed record BenchResult
{
    public string Scene { get; init; } = "";
    public int Level { get; init; } = -1;
    public string Mode { get; init; } = "";
    public bool Headless { get; init; }
    public bool Fight { get; init; }
    public int Crowd { get; init; }

    /// <summary>Frames per second the window was held to (0: uncapped; headless runs are never held).</summary>
    public int FpsCap { get; init; }

    /// <summary>Game seconds measured.</summary>
    public double Seconds { get; init; }
    public int Frames { get; init; }
    public double P50Ms { get; init; }
    public double P95Ms { get; init; }
    public double P99Ms { get; init; }
    public double MaxMs { get; init; }

    /// <summary>Frames longer than a 60 Hz screen's refresh.</summary>
    public int Over16_7 { get; init; }

    /// <summary>Frames longer than 25 ms.</summary>
    public int Over25 { get; init; }

    /// <summary>Bytes allocated on the frame thread per frame.</summary>
    public double AllocBytesPerFrame { get; init; }

    /// <summary>Bytes allocated by every thread of the process per frame.</summary>
    public double AllocAllThreadsBytesPerFrame { get; init; }
    public int GcGen0 { get; init; }
    public int GcGen1 { get; init; }
    public int GcGen2 { get; init; }
    /// <summary>Peak resident memory during the stretch (where the system lets its mark be reset; else the process's).</summary>
    public double RssPeakMib { get; init; }

    /// <summary>Peak resident memory of the whole process, loading included.</summary>
    public double RssPeakProcessMib { get; init; }
    public double RssMib { get; init; }
    public double ManagedHeapMib { get; init; }

    /// <summary>Game seconds per real second over the measured frames.</summary>
    public double SpeedX { get; init; }

    /// <summary>The machine's one-minute load average at the end.</summary>
    public double LoadAvg { get; init; }

    /// <summary>How the stretch ended: "time" (the seconds asked for), "won", "lost" or "left" (the level was left).</summary>
    public string Ended { get; init; } = "time";

    /// <summary>Further figures of the run by name (parts of the frame), written after the others.</summary>
    public IReadOnlyList<(string Name, double Value)> Parts { get; init; } = Array.Empty<(string, double)>();

    /// <summary>The line, exactly: <c>bench: {json}</c>.</summary>
    public string ToLine()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("level", Level);
            w.WriteString("mode", Mode);
            w.WriteBoolean("headless", Headless);
            w.WriteBoolean("fight", Fight);
            w.WriteNumber("crowd", Crowd);
            w.WriteNumber("fps_cap", FpsCap);
            Number(w, "seconds", Seconds, 3);
            w.WriteNumber("frames", Frames);
            Number(w, "p50_ms", P50Ms, 3);
            Number(w, "p95_ms", P95Ms, 3);
            Number(w, "p99_ms", P99Ms, 3);
            Number(w, "max_ms", MaxMs, 3);
            w.WriteNumber("over_16_7", Over16_7);
            w.WriteNumber("over_25", Over25);
            Number(w, "alloc_bytes_per_frame", AllocBytesPerFrame, 1);
            Number(w, "alloc_all_threads_bytes_per_frame", AllocAllThreadsBytesPerFrame, 1);
            w.WriteNumber("gc_gen0", GcGen0);
            w.WriteNumber("gc_gen1", GcGen1);
            w.WriteNumber("gc_gen2", GcGen2);
            Number(w, "rss_peak_mib", RssPeakMib, 1);
            Number(w, "rss_peak_process_mib", RssPeakProcessMib, 1);
            Number(w, "rss_mib", RssMib, 1);
            Number(w, "managed_heap_mib", ManagedHeapMib, 1);
            Number(w, "speed_x", SpeedX, 2);
            Number(w, "load_avg", LoadAvg, 2);
            w.WriteString("ended", Ended);
            foreach (var (name, value) in Parts) Number(w, name, value, 3);
            w.WriteEndObject();
        }
        return "bench: " + Encoding.UTF8.GetString(buffer.ToArray());
    }

    // JSON has no infinity or NaN: a figure that could not be taken is written as 0.
    private static void Number(Utf8JsonWriter w, string name, double value, int decimals) =>
        w.WriteNumber(name, double.IsFinite(value) ? Math.Round(value, decimals) : 0);
}

/// <summary>
/// Takes the frames of a measured stretch: their lengths, the game time they covered, and what the
/// process allocated and collected meanwhile. Call <see cref="Begin"/> at the first measured frame's
/// start, <see cref="Frame"/> after each, and <see cref="Finish"/> at the end. The lists are sized up
/// front, so taking a frame allocates nothing; each frame's allocated bytes are kept as well, for their
/// median and 99th percentile.
/// </summary>
public sealed class BenchRecorder
{
    /// <summary>One more figure taken every frame (a part of the frame's time), reported by its median and 99th percentile.</summary>
    public sealed class Series
    {
        internal readonly string Name;
        internal double[] Values;
        internal int Count;

        internal Series(string name, int capacity)
        {
            Name = name;
            Values = new double[capacity];
        }

        public void Add(double value)
        {
            if (Count == Values.Length) Array.Resize(ref Values, Values.Length * 2);
            Values[Count++] = double.IsFinite(value) ? value : 0;
        }
    }

    private readonly List<Series> _series = new();
    private double[] _ms;
    private long[] _frameBytes;
    private long _frameBytesAt;
    private int _count;
    private double _gameStart, _gameEnd;
    private double _realMs;
    private long _allocStart, _allocAllStart;
    private int _gc0, _gc1, _gc2;

    /// <summary>A recorder with room for <paramref name="frames"/> frames, so that a stretch that long takes none of its memory while it runs.</summary>
    public BenchRecorder(int frames = 4096)
    {
        _ms = new double[Math.Max(16, frames)];
        _frameBytes = new long[_ms.Length];
    }

    public bool Started { get; private set; }

    /// <summary>The process's peak of resident memory before the stretch began (loading included).</summary>
    public double ProcessPeakMib { get; private set; }

    public int Count => _count;

    /// <summary>Game seconds covered since <see cref="Begin"/>.</summary>
    public double GameSeconds => _gameEnd - _gameStart;

    /// <summary>A figure to take every frame as well; call before <see cref="Begin"/>.</summary>
    public Series Take(string name)
    {
        var series = new Series(name, _ms.Length);
        _series.Add(series);
        return series;
    }

    public void Begin(double gameSeconds)
    {
        Started = true;
        // The stretch's own peak of resident memory: the process's peak so far (loading) is kept, and
        // the kernel's high-water mark starts again from what is resident now.
        ProcessPeakMib = ProcessMemory.Read().PeakMib;
        ProcessMemory.ResetPeak();
        _count = 0;
        foreach (var series in _series) series.Count = 0;
        _realMs = 0;
        _gameStart = _gameEnd = gameSeconds;
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _allocAllStart = GC.GetTotalAllocatedBytes(precise: false);
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameBytesAt = _allocStart;
    }

    /// <summary>One frame of <paramref name="milliseconds"/> that brought the game to <paramref name="gameSeconds"/>.</summary>
    public void Frame(double milliseconds, double gameSeconds)
    {
        if (!Started) return;
        if (_count == _ms.Length)
        {
            Array.Resize(ref _ms, _ms.Length * 2);
            Array.Resize(ref _frameBytes, _ms.Length);
        }
        // What this frame allocated on the frame's thread (the bytes since the last frame's end).
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        _frameBytes[_count] = allocated - _frameBytesAt;
        _frameBytesAt = allocated;
        _ms[_count++] = double.IsFinite(milliseconds) && milliseconds > 0 ? milliseconds : 0;
        _realMs += _ms[_count - 1];
        _gameEnd = gameSeconds;
    }

    /// <summary>The figures of the stretch; the caller fills in what it ran (scene, level, mode, ...).</summary>
    public BenchResult Finish()
    {
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        long allocAll = GC.GetTotalAllocatedBytes(precise: false) - _allocAllStart;
        int frames = Math.Max(1, _count);
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int over16 = 0, over25 = 0;
        foreach (double t in sorted)
        {
            if (t > 1000.0 / 60.0) over16++;
            if (t > 25.0) over25++;
        }
        var memory = ProcessMemory.Read();
        var bytes = new double[_count];
        for (int i = 0; i < _count; i++) bytes[i] = _frameBytes[i];
        Array.Sort(bytes);
        var parts = new List<(string, double)>
        {
            ("alloc_bytes_p50", Percentile(bytes, 50)),
            ("alloc_bytes_p99", Percentile(bytes, 99)),
            ("alloc_free_frames_pct", bytes.Length == 0 ? 0 : 100.0 * bytes.Count(b => b == 0) / bytes.Length),
        };
        foreach (var series in _series)
        {
            var values = series.Values.AsSpan(0, series.Count).ToArray();
            Array.Sort(values);
            parts.Add((series.Name + "_p50", Percentile(values, 50)));
            parts.Add((series.Name + "_p99", Percentile(values, 99)));
        }
        return new BenchResult
        {
            Seconds = GameSeconds,
            Frames = _count,
            P50Ms = Percentile(sorted, 50),
            P95Ms = Percentile(sorted, 95),
            P99Ms = Percentile(sorted, 99),
            MaxMs = sorted.Length == 0 ? 0 : sorted[^1],
            Over16_7 = over16,
            Over25 = over25,
            AllocBytesPerFrame = alloc / (double)frames,
            AllocAllThreadsBytesPerFrame = allocAll / (double)frames,
            GcGen0 = GC.CollectionCount(0) - _gc0,
            GcGen1 = GC.CollectionCount(1) - _gc1,
            GcGen2 = GC.CollectionCount(2) - _gc2,
            RssPeakMib = memory.PeakMib,
            RssPeakProcessMib = Math.Max(ProcessPeakMib, memory.PeakMib),
            RssMib = memory.ResidentMib,
            ManagedHeapMib = GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0,
            SpeedX = _realMs > 0 ? GameSeconds / (_realMs / 1000.0) : 0,
            LoadAvg = LoadAverage.OneMinute(),
            Parts = parts,
        };
    }

    /// <summary>The nearest-rank percentile of sorted values (0 for none).</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>The process's resident memory, now and at its peak, from the kernel's account.</summary>
public readonly record struct ProcessMemory(double ResidentMib, double PeakMib)
{
    public static ProcessMemory Read()
    {
        double rss = 0, peak = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line) / 1024.0;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (rss == 0) rss = Environment.WorkingSet / 1048576.0;
        if (peak == 0) peak = rss;
        return new ProcessMemory(rss, peak);
    }

    /// <summary>Starts the kernel's peak of resident memory again from now (Linux: "5" into clear_refs); false where it cannot.</summary>
    public static bool ResetPeak()
    {
        try
        {
            // Opened as it is (no truncation): the kernel reads the command from the write.
            using var f = new FileStream("/proc/self/clear_refs", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
            f.WriteByte((byte)'5');
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    private static double Kib(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
    }
}

public static class LoadAverage
{
    /// <summary>The one-minute load average (0 where the system does not say).</summary>
    public static double OneMinute()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ', 2)[0];
            return double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
