using System.Diagnostics;
using System.Globalization;

namespace Keepfall.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text, long Frame, Exception? Exception = null)
{
    /// <summary>When the line was written, in milliseconds since the process started.</summary>
    public double Milliseconds { get; init; }

    /// <summary>The line with its level, as written to standard output: the text, or the text after "warning: " or "error: ".</summary>
    public string Line => Level switch
    {
        LogLevel.Warning => "warning: " + Text,
        LogLevel.Error => "error: " + Text,
        _ => Text,
    };

    /// <summary>The line as written to the log file: its time since the process started, then <see cref="Line"/>.</summary>
    public string TimedLine => string.Create(CultureInfo.InvariantCulture, $"[{Milliseconds,7:0} ms] {Line}");
}

/// <summary>Time since the process started, for the log's timestamps (launch and loads can be read from them).</summary>
public static class ProcessClock
{
    private static readonly long Origin = Stopwatch.GetTimestamp();
    private static readonly double OriginSinceStart = SinceStart();

    /// <summary>Milliseconds since the process started (monotonic once read).</summary>
    public static double Milliseconds => OriginSinceStart + Stopwatch.GetElapsedTime(Origin).TotalMilliseconds;

    private static double SinceStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
            return double.IsFinite(ms) && ms >= 0 && ms < 86_400_000 ? ms : 0;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Where the system does not tell when the process began, the clock starts at its first read.
            return 0;
        }
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine's text log. The game's fixed texts are written as plain lines; warnings and errors carry
/// a prefix. Sinks decide where lines go (standard output, a file, memory for tests); the file puts each
/// line's time since the process started in front of it (standard output keeps the plain lines, which
/// scripts and tests read).
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Func<long> _frame;

    public Log(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warn(string text) => Write(LogLevel.Warning, text);

    public void Error(string text, Exception? exception = null) => Write(LogLevel.Error, text, exception);

    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Write(LogLevel level, string text, Exception? exception = null)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, text, _frame(), exception) { Milliseconds = ProcessClock.Milliseconds };
        foreach (var s in _sinks)
        {
            try { s.Write(entry); }
            catch (IOException) { /* a full disk or closed pipe must not stop the game */ }
            catch (ObjectDisposedException) { }
        }
    }
}

/// <summary>Keeps every line in memory, for tests and for on-screen consoles.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _entries.Select(e => e.Text).ToArray(); }
    }

    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    public bool Contains(string text)
    {
        lock (_gate) return _entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));
    }

    public int CountOf(string exactText)
    {
        lock (_gate) return _entries.Count(e => e.Text == exactText);
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

/// <summary>Writes lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Debug) return;
        Console.Out.WriteLine(entry.Line);
    }
}

/// <summary>
/// Writes lines to a log file; the previous run's file is kept as "name.1". A folder, pipe or device
/// found at either name is moved aside (never opened), so a log is always written where the folder
/// allows it; <see cref="Note"/> says what was done, for the log itself.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            SetAsideUnlessFile(path + ".1");
            SetAsideUnlessFile(path);
            if (SafeFile.Occupied(path)) File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (SafeFile.IsFileProblem(e))
        {
            // The earlier log stays where it is; this run's log replaces it below.
        }
        try
        {
            var mode = SafeFile.KindOf(path) == EntryKind.File ? FileMode.Create : FileMode.CreateNew;
            _writer = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (SafeFile.IsFileProblem(e))
        {
            Console.Error.WriteLine($"warning: cannot write the log file {path}: {e.Message}");
        }
    }

    /// <summary>What was found and moved aside to open the log, or null.</summary>
    public string? Note { get; private set; }

    private void SetAsideUnlessFile(string path)
    {
        if (SafeFile.KindOf(path) is not (EntryKind.Folder or EntryKind.Special)) return;
        var aside = SafeFile.MoveAside(path, "not-a-file", out _);
        if (aside != null) Note = (Note == null ? "" : Note + "; ") + $"{path} was not a file; it was moved to {aside}";
    }

    public void Write(in LogEntry entry)
    {
        if (_writer == null) return;
        _writer.WriteLine(entry.TimedLine);
        if (entry.Exception != null) _writer.WriteLine(entry.Exception.ToString());
    }

    public void Dispose() => _writer?.Dispose();
}
