using Keepfall.Game;

namespace Keepfall.Bench;

/// <summary>
/// The autopilot plays levels in every mode with several seeds: whether each is won, in how long,
/// with how much health left and how low it fell, and what a whole played level costs in real time.
/// `-- levels` plays every level, with the sword or with the guns its file gives;
/// set KEEPFALL_BENCH_LEVELS (e.g. "0,3") and KEEPFALL_BENCH_SEEDS (default 4, 2 with --quick) to narrow it,
/// KEEPFALL_BENCH_MODES (e.g. "Hard") to play some modes only, and KEEPFALL_BENCH_TRACE=1 to print what the
/// autopilot turns to in each run.
/// </summary>
public sealed class LevelPlaythroughBench : IBenchmark
{
    public string Name => "levels";

    public string Description => "the autopilot plays each level in each mode with several seeds: wins, play time, health left";

    public void Run(BenchContext ctx)
    {
        var levels = (Environment.GetEnvironmentVariable("KEEPFALL_BENCH_LEVELS") ?? "0,1,2,3,4,5,6,7,8,9")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(int.Parse).ToList();
        int seeds = int.TryParse(Environment.GetEnvironmentVariable("KEEPFALL_BENCH_SEEDS"), out int n) && n > 0 ? n : ctx.Quick ? 2 : 4;
        var modes = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_MODES")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Action<double, string>? trace = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_TRACE") == "1"
            ? (t, what) => Console.WriteLine($"      {t,5:0.0} s  {what}")
            : null;
        foreach (int level in levels)
        {
            foreach (var mode in Enum.GetValues<GameContants.GamePlayMode>())
            {
                if (modes != null && !modes.Contains(mode.ToString(), StringComparer.OrdinalIgnoreCase)) continue;
                var runs = new List<AutopilotReport>();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                for (int seed = 1; seed <= seeds; seed++) runs.Add(LevelAutopilot.PlayHeadless(level, mode, seed, trace: trace));
                double real = sw.Elapsed.TotalSeconds / seeds;
                var won = runs.Where(r => r.Won).ToList();
                string Mean(Func<AutopilotReport, double> f) => won.Count == 0 ? "-" : won.Average(f).ToString("0");
                ctx.Report($"level {level} {mode,-6} won",
                    $"{won.Count}/{runs.Count}, play {Mean(r => r.PlaySeconds)} s (slowest {(won.Count == 0 ? "-" : won.Max(r => r.PlaySeconds).ToString("0"))}), " +
                    $"health left {Mean(r => r.Health)}, lowest {Mean(r => r.LowestHealth)} of {runs[0].MaxHealth:0}, " +
                    (runs[0].EnemyShots > 0 ? $"enemy shots {runs.Average(r => r.EnemyShots):0}, " : "") + $"real {real:0.0} s a run");
                foreach (var lost in runs.Where(r => !r.Won)) Console.WriteLine($"    {lost}");
            }
        }
    }
}
