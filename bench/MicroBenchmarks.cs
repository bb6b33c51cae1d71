using System.Reflection;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Running;

namespace Keepfall.Bench;

/// <summary>
/// The micro benchmarks, run on BenchmarkDotNet: code-level costs (a physics step, a query, a frame of
/// the engine or the interface, a clip's synthesis) that can be called over and over on a scene that
/// stays the same. BenchmarkDotNet runs each case in a process of its own after a pilot and a warm-up,
/// and reports the mean with its error, the allocation per call and, where a class has a baseline, the
/// ratio to it measured in the same run.
/// </summary>
internal static class MicroBenchmarks
{
    /// <summary>The command that runs every micro benchmark.</summary>
    public const string All = "micro";

    /// <summary>The classes of each command, by command name.</summary>
    public static SortedDictionary<string, Type[]> Commands() => new(
        typeof(MicroBenchmarks).Assembly.GetTypes()
            .Select(t => (Type: t, Micro: t.GetCustomAttribute<MicroAttribute>()))
            .Where(x => x.Micro != null)
            .GroupBy(x => x.Micro!.Command)
            .ToDictionary(g => g.Key, g => g.Select(x => x.Type).OrderBy(t => t.Name, StringComparer.Ordinal).ToArray()),
        StringComparer.Ordinal);

    /// <summary>
    /// Runs the classes of the commands at the head of <paramref name="args"/> (or of all of them for
    /// <see cref="All"/>); what follows goes to BenchmarkDotNet as its own options. Returns non-zero
    /// when a benchmark failed or could not be built.
    /// </summary>
    public static int Run(string[] args, SortedDictionary<string, Type[]> commands)
    {
        var types = new List<Type>();
        int i = 0;
        if (args[0] == All)
        {
            types.AddRange(commands.Values.SelectMany(t => t));
            i = 1;
        }
        else
        {
            for (; i < args.Length && commands.TryGetValue(args[i], out var t); i++) types.AddRange(t);
        }
        var options = args[i..].ToList();
        // Without a filter BenchmarkDotNet would ask which ones to run.
        if (!options.Any(o => o is "--filter" or "-f")) options.AddRange(["--filter", "*"]);

        Console.WriteLine($"load average before: {BenchMachine.LoadAverage()}");
        var summaries = BenchmarkSwitcher.FromTypes(types.ToArray()).Run(options.ToArray(), Config());
        Console.WriteLine($"load average after: {BenchMachine.LoadAverage()}");
        bool failed = summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success));
        return failed ? 1 : 0;
    }

    /// <summary>BenchmarkDotNet's defaults, with the bytes allocated per call in every table.</summary>
    private static ManualConfig Config() => ManualConfig.Create(DefaultConfig.Instance)
        .AddDiagnoser(MemoryDiagnoser.Default);
}
