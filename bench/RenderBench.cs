using Keepfall.Desktop;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Bench;

/// <summary>
/// Whole frames of the real window (run it under a screen, e.g. xvfb-run at 1280×720): frame time
/// median and 99th percentile with nothing waiting for the screen's refresh, draw calls, and the
/// process's peak memory.
/// </summary>
public abstract class RenderBenchBase : IBenchmark
{
    public abstract string Name { get; }

    public abstract string Description { get; }

    protected abstract SceneRecipe Scene { get; }

    private static readonly DesktopOptions Shipped = new();

    /// <summary>Variants measured one after another: a label, whether the sun casts shadows, edge smoothing, the shadow map's size, dynamic resolution.</summary>
    protected virtual (string Label, bool Shadows, bool Antialias, int ShadowMap, bool Dynamic)[] Variants => new[]
    {
        ("as shipped", true, Shipped.Antialias, Shipped.ShadowMapSize, Shipped.DynamicResolution),
    };

    protected static (string, bool, bool, int, bool) Variant(string label, bool shadows = true, bool? antialias = null, int? shadowMap = null, bool? dynamic = null) =>
        (label, shadows, antialias ?? Shipped.Antialias, shadowMap ?? Shipped.ShadowMapSize, dynamic ?? Shipped.DynamicResolution);

    public void Run(BenchContext context)
    {
        if (!RaylibGuard.DisplayAvailable(out var why))
        {
            context.Report("skipped", why);
            return;
        }
        int warmup = context.Quick ? 30 : 90, frames = context.Quick ? 120 : 600;
        var only = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_VARIANT");
        foreach (var (label, shadows, antialias, shadowMap, dynamic) in Variants)
        {
            if (!string.IsNullOrEmpty(only) && !label.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            var times = new List<double>();
            var runs = new List<double>();
            var presents = new List<double>();
            var drawing = new List<double>();
            var shadowing = new List<double>();
            int draws = 0, shadowDraws = 0, triangles = 0;
            float scale = 1f;
            var log = new Log();
            var runtime = new Runtime(new RuntimeOptions { Log = log, Platform = new DesktopPlatform(1280, 720), Seed = 1 });
            runtime.Scenes.Register(0, Scene);
            int code = DesktopHost.Run(runtime, new DesktopOptions
            {
                VSync = false,
                TargetFps = 0,
                Antialias = antialias,
                ShadowMapSize = shadowMap,
                DynamicResolution = dynamic,
                Started = rt => rt.Boot(),
                UiPainter = _ => null,
                AfterFrame = (rt, f) =>
                {
                    if (f.Index == 1)
                        foreach (var sun in RenderWorld.Of(rt).Lights) sun.Shadows = shadows;
                    if (f.Index > warmup)
                    {
                        times.Add(f.Milliseconds);
                        runs.Add(f.RunMilliseconds);
                        presents.Add(f.PresentMilliseconds);
                        drawing.Add(f.Stats.DrawMilliseconds);
                        shadowing.Add(f.Stats.ShadowMilliseconds);
                    }
                    scale = f.RenderScale;
                    draws = f.Stats.DrawCalls;
                    shadowDraws = f.Stats.ShadowDrawCalls;
                    triangles = f.Stats.Triangles;
                    return f.Index < warmup + frames;
                },
            });
            if (code != 0)
            {
                context.Report(label, $"window failed (exit {code})");
                continue;
            }
            var sorted = times.ToArray();
            Array.Sort(sorted);
            double median = BenchContext.Median(sorted), p99 = BenchContext.Percentile(sorted, 99);
            context.Report($"{label}: frame median / p99", $"{median:0.00} ms / {p99:0.00} ms ({1000 / median:0} fps)");
            var r = runs.ToArray();
            var pr = presents.ToArray();
            Array.Sort(r);
            Array.Sort(pr);
            var dr = drawing.ToArray();
            var sh = shadowing.ToArray();
            Array.Sort(dr);
            Array.Sort(sh);
            context.Report($"{label}: of it, engine frame (drawing, shadow map) / rasterise and show",
                $"{BenchContext.Median(r):0.00} ms ({BenchContext.Median(dr):0.00}, {BenchContext.Median(sh):0.00}) / {BenchContext.Median(pr):0.00} ms");
            context.Report($"{label}: draws (scene + shadow), triangles", $"{draws} + {shadowDraws}, {triangles:N0}");
            if (dynamic) context.Report($"{label}: 3D resolution at the end", $"{scale:0.00} of 1280x720");
        }
        context.Report("peak memory (process)", $"{PeakMegabytes():0} MB");
    }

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

    protected override (string Label, bool Shadows, bool Antialias, int ShadowMap, bool Dynamic)[] Variants => new[]
    {
        Variant("as shipped"),
        Variant("no shadows", shadows: false),
        Variant("edge smoothing", antialias: true),
        Variant("2048 shadow map", shadowMap: 2048),
        Variant("dynamic resolution", dynamic: true),
    };
}
