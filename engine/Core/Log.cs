using System.Diagnostics;
using System.Globalization;

namespace Keepfall.Engine;

/// <summary>How serious a log line is; lines below <see cref="Log.MinimumLevel"/> are not written.</summary>
public enum LogLevel
{
    /// <summary>Detail for a developer; not written by default, never to standard output.</summary>
    Debug,

    /// <summary>The game's own fixed lines (what tests and scripts read), written plain.</summary>
    Info,

    /// <summary>Something went wrong and the game went on with a default; written after "warning: ".</summary>
    Warning,

    /// <summary>A failure (an exception in a behaviour, a window that would not open); written after "error: ".</summary>
    Error,
}

/// <summary>One line of the log.</summary>
/// <param name="Level">How serious it is.</param>
/// <param name="Text">The text without the level's prefix (what tests compare).</param>
/// <param name="Frame">The frame it was written in (0 outside a runtime).</param>
/// <param name="Exception">The exception that came with an error, if any.</param>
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

/// <summary>
/// A place log lines go. Sinks are called on the thread that writes (the main thread); an
/// <see cref="IOException"/> from one is swallowed.
/// </summary>
public interface ILogSink
{
    /// <summary>Writes one entry; the level filter has already been applied.</summary>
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

    /// <summary>
    /// A log that stamps each line with the frame <paramref name="frame"/> reports (0 without one); it
    /// has no sinks until some are added.
    /// </summary>
    public Log(Func<long>? frame = null) => _frame = frame ?? (() => 0);

    /// <summary>Lines below this level are dropped before any sink sees them (Info by default).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Adds a place lines go; every later line is written to it.</summary>
    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    /// <summary>Stops writing to <paramref name="sink"/> (it is not disposed).</summary>
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Writes one of the game's plain lines.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes a warning: something was wrong and a default was used.</summary>
    public void Warn(string text) => Write(LogLevel.Warning, text);

    /// <summary>Writes an error, with the exception when there is one (the log file also gets its stack).</summary>
    public void Error(string text, Exception? exception = null) => Write(LogLevel.Error, text, exception);

    /// <summary>Writes a line for developers, seen only when <see cref="MinimumLevel"/> is Debug.</summary>
    public void Debug(string text) => Write(LogLevel.Debug, text);

    /// <summary>
    /// Writes a line at <paramref name="level"/> to every sink. Call it on the main thread: loading
    /// threads queue their lines for it.
    /// </summary>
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

    /// <summary>Keeps the entry; safe from any thread.</summary>
    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    /// <summary>A copy of every entry so far, in order.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>A copy of the texts so far (without the level prefixes), in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _entries.Select(e => e.Text).ToArray(); }
    }

    /// <summary>How many entries there are.</summary>
    public int Count
    {
        get { lock (_gate) return _entries.Count; }
    }

    /// <summary>Whether any entry's text contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text)
    {
        lock (_gate) return _entries.Any(e => e.Text.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>How many entries' texts are exactly <paramref name="exactText"/>.</summary>
    public int CountOf(string exactText)
    {
        lock (_gate) return _entries.Count(e => e.Text == exactText);
    }

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }
}

/// <summary>Writes lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Writes the line (with its level prefix) to standard output; debug lines are left out.</summary>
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

    /// <summary>
    /// Opens the log at <paramref name="path"/>, keeping the previous one as "path.1". If nothing can be
    /// opened, lines are dropped with one line on standard error; it never throws.
    /// </summary>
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

    /// <summary>Writes the timed line, then the exception's full text when there is one. Each line is flushed at once.</summary>
    public void Write(in LogEntry entry)
    {
        if (_writer == null) return;
        _writer.WriteLine(entry.TimedLine);
        if (entry.Exception != null) _writer.WriteLine(entry.Exception.ToString());
    }

    /// <summary>Closes the file; later lines are dropped.</summary>
    public void Dispose() => _writer?.Dispose();
}
