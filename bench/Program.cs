using System.Diagnostics;
using System.Reflection;

namespace Keepfall.Bench;

/// <summary>
/// A benchmark: <see cref="Run"/> measures something and reports figures through the context.
/// Every class in this assembly that implements it is found and can be run by name.
/// </summary>
public interface IBenchmark
{
    string Name { get; }

    string Description { get; }

    void Run(BenchContext context);
}

/// <summary>Timing helpers and the report of one benchmark run.</summary>
public sealed class BenchContext
{
    public bool Quick { get; init; }

    public List<(string Name, string Value)> Figures { get; } = new();

    /// <summary>Set by a benchmark whose run found a fault (it says which); the program then exits 1.</summary>
    public bool Failed { get; set; }

    public void Report(string name, string value)
    {
        Figures.Add((name, value));
        Console.WriteLine($"  {name,-58} {value}");
    }

    /// <summary>Runs <paramref name="body"/> <paramref name="samples"/> times after a warm-up; returns the sorted timings in milliseconds.</summary>
    public double[] Time(Action body, int samples, int warmup)
    {
        if (Quick) { samples = Math.Max(3, samples / 10); warmup = Math.Max(1, warmup / 10); }
        for (int i = 0; i < warmup; i++) body();
        var t = new double[samples];
        var sw = new Stopwatch();
        for (int i = 0; i < samples; i++)
        {
            sw.Restart();
            body();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        return t;
    }

    /// <summary>Bytes allocated on this thread by <paramref name="runs"/> calls of the body, per call.</summary>
    public double AllocatedPerCall(Action body, int runs)
    {
        body();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++) body();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)runs;
    }

    public static double Median(double[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];

    public static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1)];
}

/// <summary>
/// Puts a class of BenchmarkDotNet benchmarks under a command of this program: every class that names
/// the same command runs when it is given (`-- physics`), and all of them under `-- micro`.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class MicroAttribute(string command, string description) : Attribute
{
    public string Command { get; } = command;

    public string Description { get; } = description;
}

public static class Program
{
    /// <summary>
    /// Usage: Keepfall.Bench [--quick] [name ...] runs the harness's benchmarks (no names: all of them);
    /// Keepfall.Bench micro-name ... [BenchmarkDotNet options] and Keepfall.Bench micro [BenchmarkDotNet options]
    /// run micro benchmarks on BenchmarkDotNet; --list names both kinds.
    /// </summary>
    public static int Main(string[] args)
    {
        var micro = MicroBenchmarks.Commands();
        if (args.Length > 0 && (args[0] == MicroBenchmarks.All || micro.ContainsKey(args[0])))
            return MicroBenchmarks.Run(args, micro);

        bool quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Contains("--list"))
        {
            foreach (var b in all) Console.WriteLine($"{b.Name,-24} {b.Description}");
            foreach (var (command, types) in micro)
                Console.WriteLine($"{command,-24} (BenchmarkDotNet) {types[0].GetCustomAttribute<MicroAttribute>()!.Description}");
            Console.WriteLine($"{MicroBenchmarks.All,-24} (BenchmarkDotNet) every micro benchmark; BenchmarkDotNet's options follow, e.g. --filter '*Rays*' or --list flat");
            return 0;
        }
        var unknown = names.Where(n => micro.ContainsKey(n) || n == MicroBenchmarks.All).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"{string.Join(", ", unknown)} run on BenchmarkDotNet: give it first, on its own (-- {unknown[0]})");
            return 2;
        }
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();
        if (chosen.Count == 0 || chosen.Count < names.Count)
        {
            Console.Error.WriteLine("no benchmark of that name; --list shows them");
            return 2;
        }
        Console.WriteLine($"Keepfall benchmarks ({Environment.ProcessorCount} cores, .NET {Environment.Version}{(Debugger.IsAttached ? ", debugger attached" : "")})");
        bool failed = false;
        foreach (var b in chosen)
        {
            Console.WriteLine($"{b.Name}: {b.Description}");
            var context = new BenchContext { Quick = quick };
            b.Run(context);
            failed |= context.Failed;
        }
        return failed ? 1 : 0;
    }
}
