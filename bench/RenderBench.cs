/*
 * Opens the game window once per variant, lets a scene run for a fixed number of frames and
 * reports what those frames cost. The base class does the work: Run builds a fresh runtime for
 * each variant, gives DesktopHost an AfterFrame callback, and writes its report once the host
 * returns. The callback passes its results through locals captured from Run, which start afresh
 * for each variant. Subclasses supply the name, description and scene, and may replace the list of
 * variants.
 */
using Keepfall.Desktop;
using Keepfall.Desktop.Rendering;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Bench;

/// <summary>One way of running a render benchmark: a label and the settings it changes from the shipped ones.</summary>
public sealed record RenderVariant(string Label, bool Shadows, bool Antialias, int ShadowMap, bool Dynamic, bool Passes = false);

/// <summary>
/// Whole frames of the real window (run it under a screen, e.g. xvfb-run at 1280×720): frame time
/// median and 99th percentile with nothing waiting for the screen's refresh, draw calls, garbage
/// collections and bytes allocated per frame, and the process's peak memory. The "passes" variant
/// waits for the graphics card after each pass to show what each one costs (its frames are slower).
/// Set KEEPFALL_BENCH_VARIANT to a part of a label to run only the variants that match, and
/// KEEPFALL_BENCH_CAPTURE to a folder to get a picture of each variant's last frame and a table of
/// its frames' times (to see where the slow ones fall).
/// </summary>
public abstract class RenderBenchBase : IBenchmark
{
    public abstract string Name { get; }

    public abstract string Description { get; }

    /// <summary>
    /// Read again for each variant, so a getter that builds its recipe gives each window its own.
    /// </summary>
    protected abstract SceneRecipe Scene { get; }

    /// <summary>
    /// Default options, the source of every setting a variant does not name.
    /// </summary>
    private static readonly DesktopOptions Shipped = new();

    /// <summary>Variants measured one after another.</summary>
    protected virtual RenderVariant[] Variants => new[] { Variant("as shipped"), Variant("passes", passes: true), Variant("no shadows", shadows: false) };

    /// <summary>
    /// A null setting means the value from Shipped, so Variant("2048 shadow map", shadowMap: 2048)
    /// differs from the baseline in its shadow map alone and follows later changes to the defaults.
    /// </summary>
    protected static RenderVariant Variant(string label, bool shadows = true, bool? antialias = null, int? shadowMap = null, bool? dynamic = null, bool passes = false) =>
        new(label, shadows, antialias ?? Shipped.Antialias, shadowMap ?? Shipped.ShadowMapSize, dynamic ?? Shipped.DynamicResolution, passes);

    public void Run(BenchContext context)
    {
        if (!RaylibGuard.DisplayAvailable(out var why))
        {
            context.Report("skipped", why);
            return;
        }
        context.Report("load average at the start", BenchMachine.LoadAverage(allThree: true));
        // Frames up to and including the warm-up index are not sampled: a quick run samples
        // indices 31 to 150, which is 120 frames, and a full one 91 to 690.
        int warmup = context.Quick ? 30 : 90, frames = context.Quick ? 120 : 600;
        var only = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_VARIANT");
        // A folder to write a picture of each variant's last frame into, for comparing looks.
        var pictures = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_CAPTURE");
        foreach (var v in Variants)
        {
            // Matches any part of a label, ignoring case: "shadow" picks both "no shadows" and
            // "2048 shadow map" in the stress benchmark.
            if (!string.IsNullOrEmpty(only) && !v.Label.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            // The lists are created at full size because growing one while frames are measured
            // would add to the allocated bytes reported below.
            var times = new List<double>(frames);
            var runs = new List<double>(frames);
            var presents = new List<double>(frames);
            var drawing = new List<double>(frames);
            var shadowing = new List<double>(frames);
            int culledCasters = 0, staticRedraws = 0;
            var passes = new List<double>[(int)RenderPass.Count];
            for (int i = 0; i < passes.Length; i++) passes[i] = new List<double>(frames);
            // Overwritten after each frame, so the report gives the final frame's counts, not an
            // average; staticRedraws above adds up over the sampled frames instead.
            int draws = 0, shadowDraws = 0, triangles = 0;
            float scale = 1f;
            int gcStart = 0;
            long allocStart = 0, allocEnd = 0;
            int gcEnd = 0;
            IReadOnlyList<(string Name, double MsPerFrame, double CallsPerFrame)>? profile = null;
            var log = new Log();
            // The same seed for each variant, so that differences come from the settings rather
            // than from the scene's random choices.
            var runtime = new Runtime(new RuntimeOptions { Log = log, Platform = new DesktopPlatform(1280, 720), Seed = 1 });
            runtime.Scenes.Register(0, Scene);
            int code = DesktopHost.Run(runtime, new DesktopOptions
            {
                VSync = false,
                TargetFps = 0,
                Antialias = v.Antialias,
                ShadowMapSize = v.ShadowMap,
                DynamicResolution = v.Dynamic,
                ProfilePasses = v.Passes,
                Started = rt => rt.Boot(),
                UiPainter = _ => null,
                AfterFrame = (rt, f) =>
                {
                    // Shadows belong to the scene's lights, not to DesktopOptions, so they are set
                    // from here once the booted scene has its lights, well before sampling begins.
                    if (f.Index == 1)
                        foreach (var sun in RenderWorld.Of(rt).Lights) sun.Shadows = v.Shadows;
                    if (f.Index == warmup)
                    {
                        // Created only when the warm-up ends, so the profile leaves the warm-up
                        // frames out.
                        if (v.Passes) rt.Profiler = new FrameProfiler();
                        // Starting marks, read after the last warm-up frame and matched by the
                        // reads after the final frame, so they span exactly the sampled frames.
                        // The byte count is per thread, so both reads must stay in this callback.
                        gcStart = GC.CollectionCount(0);
                        allocStart = GC.GetAllocatedBytesForCurrentThread();
                    }
                    if (f.Index > warmup)
                    {
                        times.Add(f.Milliseconds);
                        runs.Add(f.RunMilliseconds);
                        presents.Add(f.PresentMilliseconds);
                        drawing.Add(f.Stats.DrawMilliseconds);
                        shadowing.Add(f.Stats.ShadowMilliseconds);
                        culledCasters = f.Stats.CulledCasters;
                        if (f.Stats.StaticShadowRedrawn) staticRedraws++;
                        for (int i = 0; i < passes.Length; i++) passes[i].Add(f.Stats.PassMilliseconds[i]);
                    }
                    scale = f.RenderScale;
                    draws = f.Stats.DrawCalls;
                    shadowDraws = f.Stats.ShadowDrawCalls;
                    triangles = f.Stats.Triangles;
                    if (!string.IsNullOrEmpty(pictures) && f.Index == warmup + frames - 1)
                        rt.Platform.CaptureScreen(Path.Combine(pictures, $"{Name}-{v.Label.Replace(' ', '-')}.png"), 1);
                    // Returning false ends the host's loop. The frame at warmup + frames is still
                    // sampled above, which makes the sample count equal frames.
                    bool more = f.Index < warmup + frames;
                    if (!more)
                    {
                        profile = rt.Profiler?.Report();
                        gcEnd = GC.CollectionCount(0);
                        allocEnd = GC.GetAllocatedBytesForCurrentThread();
                    }
                    return more;
                },
            });
            // A failed window costs only its own variant; the loop goes on to the next.
            if (code != 0)
            {
                context.Report(v.Label, $"window failed (exit {code})");
                continue;
            }
            double median = Median(times), p99 = Percentile(times, 99);
            int over = times.Count(t => t > 1000.0 / 60.0);
            context.Report($"{v.Label}: frame median / p99", $"{median:0.00} ms / {p99:0.00} ms ({1000 / median:0} fps; {over} of {times.Count} frames over 16.7 ms)");
            // The figures nest: shadow time is part of drawing, and drawing part of the engine
            // frame. Each median is taken on its own, so the parts need not add up to the frame
            // median.
            context.Report($"{v.Label}: of it, engine frame (handing over the drawing, of it the shadow) / rasterise and show",
                $"{Median(runs):0.00} ms ({Median(drawing):0.00}, {Median(shadowing):0.00}) / {Median(presents):0.00} ms");
            if (v.Passes)
            {
                // Names come ordered by value, so index i fits passes[i] as long as RenderPass
                // counts up from 0 without gaps. Going by passes.Length keeps the Count entry
                // itself out of the list.
                var names = Enum.GetNames<RenderPass>();
                context.Report($"{v.Label}: each pass, median ms",
                    string.Join(", ", Enumerable.Range(0, passes.Length).Select(i => $"{names[i].ToLowerInvariant()} {Median(passes[i]):0.00}")));
                if (profile != null)
                    context.Report($"{v.Label}: the game's frame, ms per frame (costliest first)",
                        string.Join(", ", profile.Take(6).Select(e => $"{e.Name} {e.MsPerFrame:0.00}")));
            }
            context.Report($"{v.Label}: draws (scene + shadow), triangles", $"{draws} + {shadowDraws}, {triangles:N0}");
            context.Report($"{v.Label}: moving casters left out / still shadow redrawn", $"{culledCasters} / in {staticRedraws} of {times.Count} frames");
            // Collections are the total over the sampled frames; only the bytes are divided by the
            // frame count.
            context.Report($"{v.Label}: collections / bytes allocated per frame (window thread)",
                $"{gcEnd - gcStart} / {(allocEnd - allocStart) / (double)Math.Max(1, frames):0}");
            // Row 0 is the first sampled frame, index 91 in a full run. The folder must exist by
            // now, as WriteAllLines does not create it.
            if (!string.IsNullOrEmpty(pictures))
                File.WriteAllLines(Path.Combine(pictures, $"{Name}-{v.Label.Replace(' ', '-')}-frames.tsv"),
                    Enumerable.Range(0, times.Count).Select(i => FormattableString.Invariant(
                        $"{i}\t{times[i]:0.00}\t{runs[i]:0.00}\t{drawing[i]:0.00}\t{shadowing[i]:0.00}\t{presents[i]:0.00}")).Prepend("frame\tms\tengine\tdrawing\tshadow\tshow"));
            if (v.Dynamic) context.Report($"{v.Label}: 3D resolution at the end", $"{scale:0.00} of 1280x720");
        }
        context.Report("peak memory (process)", $"{PeakMegabytes():0} MB");
        context.Report("load average at the end", BenchMachine.LoadAverage(allThree: true));
    }

    private static double Median(List<double> values) => Percentile(values, 50);

    /// <summary>
    /// Sorts a copy, because the lists must keep frame order for the table of times, where one row
    /// reads the same index from each list.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return p == 50 ? BenchContext.Median(sorted) : BenchContext.Percentile(sorted, p);
    }

    /// <summary>
    /// Linux keeps the peak resident size in the VmHWM line, in kB: "VmHWM: 204800 kB" gives 200
    /// MB. Where the file cannot be read or lacks that line, the present working set stands in,
    /// which may be below the peak. Either figure covers the whole process, so it is reported once
    /// and not per variant.
    /// </summary>
    private static double PeakMegabytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0]) / 1024.0;
        }
        catch (IOException) { }
        return Environment.WorkingSet / 1048576.0;
    }
}

public sealed class RenderCourtyardBench : RenderBenchBase
{
    public override string Name => "render-courtyard";

    public override string Description => "the showcase courtyard in the window at 1280x720 (lit, fog, shadows, fire, interface off)";

    protected override SceneRecipe Scene => Showcase.Courtyard(orbit: true);
}

public sealed class RenderStressBench : RenderBenchBase
{
    public override string Name => "render-stress";

    public override string Description => "2,000 static blocks and 30 moving crates at 1280x720, with and without the sun's shadows";

    protected override SceneRecipe Scene => Showcase.Stress(2000, 30);

    /// <summary>
    /// Replaces the base list rather than adding to it, so the three common variants are repeated
    /// here; "as shipped" is the baseline for the rest.
    /// </summary>
    protected override RenderVariant[] Variants => new[]
    {
        Variant("as shipped"),
        Variant("passes", passes: true),
        Variant("no shadows", shadows: false),
        Variant("edge smoothing", antialias: true),
        Variant("2048 shadow map", shadowMap: 2048),
        Variant("dynamic resolution", dynamic: true),
    };
}
