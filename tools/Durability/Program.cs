using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Keepfall.Engine;

namespace Keepfall.Durability;

/// <summary>
/// Kills the real game (headless, its own process) with SIGKILL at random moments while it saves, over
/// and over, and after every kill checks that progress.json is the old file or a new complete one, that
/// the game reads it as it is (nothing dropped, nothing set aside), and that counters the game only
/// raises never went back. The game saves through routes of its real menus: wheel spins and bought
/// spins, rewarded videos, level wins (the developer win key), and the developer screenshot counter.
/// With --full-disk (root only) it also fills a small tmpfs under a running game and checks that the old
/// file stays whole, one warning is logged, and the save goes through once space is freed.
/// Exit code 0 when every check held.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var kills = new Option<int>("--kills") { Description = "How many times the game is started and killed (1-100000)", DefaultValueFactory = _ => 200 };
        var seed = new Option<int>("--seed") { Description = "Seed of the kill moments and of the game runs", DefaultValueFactory = _ => 1 };
        var fullDisk = new Option<bool>("--full-disk") { Description = "Also fill a small tmpfs under a running game (needs root to mount it)" };
        var keep = new Option<string?>("--keep") { Description = "Work in this folder and keep it (the data folder, the routes, any torn file)" };
        kills.Validators.Add(r =>
        {
            int v;
            try { v = r.GetValueOrDefault<int>(); }
            catch (InvalidOperationException) { return; }
            if (v < 1 || v > 100_000) r.AddError($"--kills must be 1 to 100000, not {v}");
        });
        var root = new RootCommand("Kills the game at random moments while it saves and checks its progress file every time") { kills, seed, fullDisk, keep };
        root.SetAction(p => new KillRuns(p.GetValue(kills), p.GetValue(seed), p.GetValue(keep)).Run(p.GetValue(fullDisk)));
        return root.Parse(args).Invoke();
    }
}

internal sealed class KillRuns
{
    private const string Store = "progress.json";

    private readonly int _kills;
    private readonly int _seed;
    private readonly string _work;
    private readonly bool _keepWork;
    private readonly string _game = Path.Combine(AppContext.BaseDirectory, "Keepfall.dll");
    private readonly List<string> _faults = new();

    public KillRuns(int kills, int seed, string? keep)
    {
        _kills = kills;
        _seed = seed;
        _keepWork = keep != null;
        _work = keep != null ? Path.GetFullPath(keep) : Directory.CreateTempSubdirectory("keepfall-durability-").FullName;
        Directory.CreateDirectory(_work);
    }

    private string Data => Path.Combine(_work, "data");

    public int Run(bool fullDisk)
    {
        try
        {
            if (!File.Exists(_game))
            {
                Console.Error.WriteLine($"durability: the game is not beside the tool ({_game})");
                return 2;
            }
            Console.WriteLine($"durability: {_kills} kills, seed {_seed}, load average {LoadAverage()}");
            KillLoop();
            if (fullDisk) FullDisk();
            foreach (var f in _faults.Take(20)) Console.WriteLine("durability: FAULT " + f);
            Console.WriteLine(_faults.Count == 0 ? "durability: passed" : $"durability: FAILED ({_faults.Count} faults)");
            return _faults.Count == 0 ? 0 : 1;
        }
        finally
        {
            if (!_keepWork)
            {
                try { Directory.Delete(_work, recursive: true); }
                catch (IOException) { }
            }
        }
    }

    // ---- the kill loop -------------------------------------------------------------------------

    private void KillLoop()
    {
        var rng = new Random(_seed);
        int landed = 0, endedEarly = 0, insideWrite = 0, torn = 0, unreadAtStart = 0;
        var states = new HashSet<string>(StringComparer.Ordinal);
        var lives = new List<double>();
        var early = new Dictionary<string, int>(StringComparer.Ordinal);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < _kills; i++)
        {
            var kind = (Kind)(i % 3);
            var before = Snapshot.Of(Path.Combine(Data, Store));
            if (i == 0 || (kind == Kind.Levels && before.Int("UNLOCK_LEVEL") >= 9))
            {
                Replay();
                before = Snapshot.Of(Path.Combine(Data, Store));
            }
            string route = Path.Combine(_work, $"{kind.ToString().ToLowerInvariant()}.route");
            File.WriteAllText(route, Routes.For(kind, before));
            double killAfter = 0.35 + rng.NextDouble() * (kind == Kind.Wheel ? 4.0 : 3.2);
            var run = GameProcess.RunAndKill(_game, killAfter,
                "--route", route, "--data-dir", Data, "--headless", "--dev-tools", "--seed", (_seed * 1000 + i).ToString(CultureInfo.InvariantCulture),
                "--ads", kind == Kind.Rewards ? "always" : "never");
            lives.Add(run.Seconds);
            if (run.Killed) landed++;
            else
            {
                endedEarly++;
                string why = $"{kind}: " + (run.LastError ?? $"exit code {run.ExitCode}");
                early[why] = early.GetValueOrDefault(why) + 1;
            }

            // The start of this run read the file the last kill left: the game's own log says if it could not.
            unreadAtStart += StoreWarnings(Path.Combine(Data, "keepfall.log"), i);

            var after = Snapshot.Of(Path.Combine(Data, Store));
            if (Directory.Exists(Data) && Directory.EnumerateFiles(Data, "." + Store + ".*.tmp").Any()) insideWrite++;
            string? fault = Judge(before, after);
            if (fault != null)
            {
                torn++;
                Fault($"kill {i} ({kind}, after {killAfter:0.00} s): {fault}");
                if (after.Bytes != null) File.WriteAllBytes(Path.Combine(_work, $"torn-{i}.json"), after.Bytes);
            }
            if (after.Bytes != null) states.Add(Convert.ToHexString(SHA256.HashData(after.Bytes)));
            if ((i + 1) % 25 == 0) Console.WriteLine($"durability: {i + 1} kills, {torn} torn, {watch.Elapsed.TotalSeconds:0} s");
        }
        lives.Sort();
        Console.WriteLine($"durability: kills tried {_kills}; landed in a running game {landed}; the game had ended first {endedEarly}");
        foreach (var (why, n) in early) Console.WriteLine($"durability:   ended first ({n}): {why}");
        Console.WriteLine($"durability: kills that left a write's temporary file (killed inside a save) {insideWrite}");
        Console.WriteLine($"durability: torn or lost files {torn}; files the next start could not read as they were {unreadAtStart}");
        Console.WriteLine($"durability: different complete files seen {states.Count}; game life before the kill min/median/max {lives[0]:0.00}/{lives[lives.Count / 2]:0.00}/{lives[^1]:0.00} s; {watch.Elapsed.TotalSeconds:0} s in all");
    }

    /// <summary>
    /// A player who plays the levels again from the first, with coins enough for every spin the routes
    /// buy (the wheel's route cannot see when the coins run out), written as another program would.
    /// </summary>
    private void Replay()
    {
        var store = new SettingsStore(Path.Combine(Data, Store));
        store.SetInt("UNLOCK_LEVEL", 0);
        if (store.GetInt("COINS_IN_HAND", 0) < 50_000) store.SetInt("COINS_IN_HAND", 100_000);
        store.Flush();
    }

    /// <summary>What is wrong with the file a kill left (null: it is the old one or a new complete one, read back as it is).</summary>
    private string? Judge(Snapshot before, Snapshot after)
    {
        if (after.Bytes == null) return before.Bytes == null ? null : "the file is gone";
        if (after.File!.Problem != null) return "the file cannot be read: " + after.File.Problem;
        if (after.File.Dropped.Count > 0) return "the file has bad values: " + string.Join(", ", after.File.Dropped);
        foreach (var key in new[] { "ImageName", "UNLOCK_LEVEL", "RATE_US" })
            if (after.Int(key) < before.Int(key)) return $"{key} went back from {before.Int(key)} to {after.Int(key)}";
        // The game's own reading of it, as the next start does it: nothing dropped, moved or changed.
        string folder = Path.Combine(_work, "read");
        Directory.CreateDirectory(folder);
        try
        {
            string copy = Path.Combine(folder, Store);
            File.WriteAllBytes(copy, after.Bytes);
            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            var store = new SettingsStore(copy, log);
            if (sink.Count > 0) return "the store warned when reading it: " + sink.Lines[0];
            foreach (var (k, v) in after.File.Ints)
                if (store.GetInt(k, v + 1) != v) return $"the store read {k} differently";
            if (store.Keys.Count != after.File.Ints.Count + after.File.Floats.Count + after.File.Strings.Count) return "the store read other keys than the file holds";
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        var aside = Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(after.Path)!).Select(Path.GetFileName).FirstOrDefault(n => n!.StartsWith(Store + ".", StringComparison.Ordinal));
        return aside != null ? $"the game set {aside} aside" : null;
    }

    /// <summary>Warnings of the store in a run's log (a file it could not read, a save that failed).</summary>
    private int StoreWarnings(string log, int run)
    {
        var read = SafeFile.Read(log);
        if (!read.IsRead) return 0;
        var lines = System.Text.Encoding.UTF8.GetString(read.Bytes).Split('\n').Where(l => l.StartsWith("warning: settings", StringComparison.Ordinal)).ToList();
        foreach (var l in lines) Fault($"run {run}: {l}");
        return lines.Count;
    }

    private void Fault(string text) => _faults.Add(text);

    // ---- a full disk ---------------------------------------------------------------------------

    /// <summary>
    /// A small tmpfs as the data folder: the game saves once, the disk is filled, the running game's
    /// next save must fail with one warning and leave the old file whole, and once space is freed the
    /// next save must go through (with a line saying so), all without the game stopping.
    /// </summary>
    private void FullDisk()
    {
        string dir = Path.Combine(_work, "full-disk");
        Directory.CreateDirectory(dir);
        var mount = Shell("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir);
        if (mount.Code != 0)
        {
            Console.WriteLine($"durability: full disk: skipped (no tmpfs could be mounted: {mount.Output.Trim()})");
            return;
        }
        try
        {
            string file = Path.Combine(dir, Store);
            string first = Path.Combine(_work, "first.route");
            File.WriteAllText(first, Routes.Wheel(2));
            var run = GameProcess.RunAndKill(_game, 120, "--route", first, "--data-dir", dir, "--headless", "--dev-tools", "--ads", "never", "--seed", "5");
            var old = Snapshot.Of(file);
            if (run.ExitCode != 0 || old.Bytes == null)
            {
                Fault($"full disk: the first run did not save (exit code {run.ExitCode}: {run.LastError})");
                return;
            }
            string filler = Path.Combine(dir, "filler");
            Fill(filler);

            string route = Path.Combine(_work, "full.route");
            File.WriteAllText(route, Routes.Wheel(300));
            using var game = GameProcess.Start(_game, "--route", route, "--data-dir", dir, "--headless", "--dev-tools", "--ads", "never", "--seed", "6");
            if (!game.WaitForLine(l => l.StartsWith("warning: settings could not be saved", StringComparison.Ordinal), 60))
            {
                Fault("full disk: no warning came from a save on the full disk");
                return;
            }
            bool whole = Snapshot.Of(file).Same(old);
            bool noTemp = !Directory.EnumerateFiles(dir, "." + Store + ".*.tmp").Any();
            File.Delete(filler);
            bool recovered = game.WaitForLine(l => l.StartsWith("settings saved to", StringComparison.Ordinal) && l.EndsWith("again", StringComparison.Ordinal), 60);
            game.Signal(15);
            int code = game.WaitForExit(60);
            // The route is cut short by the signal (exit code 1 for its unplayed steps); the quit itself must be the normal one.
            bool normalQuit = game.Lines.Contains("SIGTERM received: quitting normally, with the exit save");
            int warnings = game.Lines.Count(l => l.StartsWith("warning: settings could not be saved", StringComparison.Ordinal));
            var after = Snapshot.Of(file);
            bool newer = after.Bytes != null && after.File!.Problem == null && !after.Same(old);
            Console.WriteLine($"durability: full disk: old file whole while full {Yes(whole)}; no temporary file left {Yes(noTemp)}; warnings {warnings}; " +
                $"saved once space was freed {Yes(recovered)}; normal quit on SIGTERM {Yes(normalQuit)} (exit code {code}); new complete file {Yes(newer)}");
            if (!whole) Fault("full disk: the old file changed while the disk was full");
            if (!noTemp) Fault("full disk: a failed save left its temporary file");
            if (warnings != 1) Fault($"full disk: {warnings} warnings instead of one");
            if (!recovered || !newer) Fault("full disk: the save did not go through once space was freed");
            if (!normalQuit || code is not (0 or 1)) Fault($"full disk: the game did not quit normally (exit code {code})");
        }
        finally
        {
            Shell("umount", "-l", dir);
        }
    }

    private static void Fill(string path)
    {
        var chunk = new byte[4096];
        try
        {
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            while (true)
            {
                fs.Write(chunk);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private static string Yes(bool b) => b ? "yes" : "NO";

    private static (int Code, string Output) Shell(string command, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    private static string LoadAverage()
    {
        var read = SafeFile.Read("/proc/loadavg");
        return read.IsRead ? System.Text.Encoding.ASCII.GetString(read.Bytes).Split(' ')[0] : "unknown";
    }
}

/// <summary>What a run's route does to make the game save.</summary>
internal enum Kind { Wheel, Levels, Rewards }

/// <summary>The progress file as a kill left it: its bytes and what they hold.</summary>
internal sealed record Snapshot(string Path, byte[]? Bytes, SettingsFile? File)
{
    public static Snapshot Of(string path)
    {
        var read = SafeFile.Read(path, SettingsStore.MaxFileBytes);
        if (read.IsMissing) return new Snapshot(path, null, null);
        var bytes = read.IsRead ? read.Bytes : Array.Empty<byte>();
        return new Snapshot(path, bytes, read.IsRead ? SettingsFile.Parse(bytes) : SettingsFile.Parse("not a file"u8));
    }

    public int Int(string key) => File != null && File.Ints.TryGetValue(key, out int v) ? v : 0;

    public bool Same(Snapshot other) => Bytes != null && other.Bytes != null && Bytes.AsSpan().SequenceEqual(other.Bytes);
}

/// <summary>Routes of the game's real menus that keep it saving.</summary>
internal static class Routes
{
    public static string For(Kind kind, Snapshot progress) => kind switch
    {
        Kind.Levels => Levels(progress.Int("UNLOCK_LEVEL"), progress.Int("RATE_US") == 1) + WheelCycles(2000),
        Kind.Rewards => Rewards(600),
        _ => Wheel(2000),
    };

    /// <summary>Buy a spin, spin, let the prize be paid (each a save), take a developer capture (the counter).</summary>
    public static string Wheel(int cycles) => "wait 3.2\n" + WheelCycles(cycles);

    private static string WheelCycles(int cycles)
    {
        var s = new System.Text.StringBuilder();
        for (int i = 0; i < cycles; i++) s.Append("click FreeSpinBtn\nclick BuySpinBtn\nwait 0.6\nclick SpinBtn\nwait 4.6\nkey F\nclick SpinBackBtn\n");
        return s.ToString();
    }

    /// <summary>Win every level from the highest open one (each win saves the balance and the unlock), then back to the menu.</summary>
    private static string Levels(int open, bool rated)
    {
        var s = new System.Text.StringBuilder("wait 3.2\n");
        // Rating once keeps the rate-us dialog from covering the complete dialog's buttons.
        if (!rated) s.Append("click RateUsBtn\n");
        s.Append("click PlayBtn\n");
        for (int level = Math.Clamp(open, 0, 9); level <= 9; level++)
            s.Append($"click LevelBtn{level}\nclick EasyBtn\nwait 3\nkey Enter\nwait 3\nclick AcceptBtn\nkey F5\nwait 2.5\nkey F\nclick NextBtn\nwait 4\n");
        s.Append("click LevelBackBtn\n");
        return s.ToString();
    }

    /// <summary>Watch the store's rewarded video for coins (a save when it pays), take a developer capture.</summary>
    private static string Rewards(int cycles)
    {
        var s = new System.Text.StringBuilder("wait 8\n");
        for (int i = 0; i < cycles; i++) s.Append("click StoreBtn\nclick StoreFreeCoinsBtn\nwait 40\nclick StoreBackBtn\nkey F\nwait 4\n");
        return s.ToString();
    }
}

/// <summary>The game as a process: started headless, its lines collected, and killed or signalled.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _p;
    private readonly List<string> _lines = new();
    private string? _lastError;

    private GameProcess(Process p)
    {
        _p = p;
        p.OutputDataReceived += (_, e) => Add(e.Data, error: false);
        p.ErrorDataReceived += (_, e) => Add(e.Data, error: true);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    public sealed record Ended(int ExitCode, bool Killed, double Seconds, string? LastError);

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public static GameProcess Start(string game, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return new GameProcess(Process.Start(psi)!);
    }

    /// <summary>Starts the game and sends it SIGKILL after <paramref name="seconds"/>, unless it ended first.</summary>
    public static Ended RunAndKill(string game, double seconds, params string[] args)
    {
        var watch = Stopwatch.StartNew();
        using var g = Start(game, args);
        bool ended = g._p.WaitForExit(TimeSpan.FromSeconds(seconds));
        if (!ended)
        {
            g._p.Kill(); // SIGKILL: no handler, no exit save, nothing flushed
            g._p.WaitForExit();
        }
        g._p.WaitForExit();
        return new Ended(g._p.ExitCode, !ended, watch.Elapsed.TotalSeconds, g._lastError);
    }

    public bool WaitForLine(Func<string, bool> match, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            lock (_lines)
                if (_lines.Any(match)) return true;
            if (_p.HasExited) return Lines.Any(match);
            Thread.Sleep(20);
        }
        return false;
    }

    // A game that has already exited cannot be signalled; the caller's wait for its exit covers that.
    public void Signal(int signal) => _ = kill(_p.Id, signal);

    public int WaitForExit(double seconds)
    {
        if (!_p.WaitForExit(TimeSpan.FromSeconds(seconds))) _p.Kill();
        _p.WaitForExit();
        return _p.ExitCode;
    }

    private void Add(string? line, bool error)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
        if (error && line.Length > 0) _lastError = line;
    }

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill();
        _p.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
