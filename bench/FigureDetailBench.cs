using Keepfall.Characters.Dev;
using Keepfall.Desktop;
using Keepfall.Desktop.Rendering;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Bench;

/// <summary>
/// The figures' level of detail, side by side in one window and run: the character sandbox with 80
/// walking figures (the crowd of --bench --crowd 80), frames as fast as they come, in blocks taken in
/// turn with the renderer's shipped figure detail (far builds for small figures, shadows cast with
/// them) and with every figure drawn and cast in full. Reports each side's frame median and 99th
/// percentile, the ratio of the medians (shipped / full: below 1 is the gain) and each side's
/// triangles. With KEEPFALL_BENCH_CAPTURE set to a folder, it writes a picture of each side there;
/// KEEPFALL_BENCH_FAR_PIXELS sets the size under which the first side draws the far builds (to try others).
/// </summary>
public sealed class FigureDetailBench : IBenchmark
{
    public string Name => "render-figure-detail";

    public string Description => "80 walking figures with their far builds and coarse shadows against all in full detail, frames in turn (ratio)";

    public void Run(BenchContext ctx)
    {
        if (!RaylibGuard.DisplayAvailable(out var why))
        {
            ctx.Report("skipped", why);
            return;
        }
        ctx.Report("load average at the start", BenchMachine.LoadAverage());
        int blocks = ctx.Quick ? 6 : 20;
        const int warmup = 120;
        var turns = new FramesInTurn(warmup, blocks);
        long shippedTriangles = 0, fullTriangles = 0, shippedCasters = 0, fullCasters = 0;
        var log = new Log();
        var runtime = new Runtime(new RuntimeOptions { Log = log, Platform = new DesktopPlatform(1280, 720), Seed = 1 });
        runtime.Scenes.Register(0, CharacterSandbox.Recipe(CastleMaterials.Named, crowd: 80));
        SceneRenderer? renderer = null;
        var asShipped = new RenderDetail();
        if (float.TryParse(Environment.GetEnvironmentVariable("KEEPFALL_BENCH_FAR_PIXELS"), System.Globalization.CultureInfo.InvariantCulture, out float farPixels))
            asShipped.FarBelowPixels = farPixels;
        ctx.Report("far builds below", $"{asShipped.FarBelowPixels:0} pixels");
        var pictures = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_CAPTURE");
        int code = DesktopHost.Run(runtime, new DesktopOptions
        {
            VSync = false,
            TargetFps = 0,
            Started = rt => rt.Boot(),
            RendererMade = r => renderer = r,
            AfterFrame = (rt, f) =>
            {
                if (renderer == null) return false;
                int i = turns.Stretch(f.Index);
                bool fullTurn = FramesInTurn.SecondsTurn(i);
                if (turns.Take(i, f.ShownAt, out bool wasFull))
                {
                    if (wasFull) { fullTriangles += f.Stats.Triangles; fullCasters += f.Stats.ShadowDrawCalls; }
                    else { shippedTriangles += f.Stats.Triangles; shippedCasters += f.Stats.ShadowDrawCalls; }
                }
                renderer.Detail.FarBelowPixels = fullTurn ? 0f : asShipped.FarBelowPixels;
                renderer.Detail.CoarseCasters = !fullTurn && asShipped.CoarseCasters;
                if (!string.IsNullOrEmpty(pictures) && FramesInTurn.PictureFrame(i))
                    rt.Platform.CaptureScreen(Path.Combine(pictures, $"{Name}-{(fullTurn ? "full" : "shipped")}.png"), 1);
                return turns.GoesOn(i);
            },
        });
        if (code != 0)
        {
            ctx.Report("window", $"failed (exit {code})");
            return;
        }
        var (shipped, full) = (turns.First, turns.Second);
        static double Pct(List<double> v, double p) => FramesInTurn.Percentile(v, p);
        ctx.Report("shipped detail: frame median / p99", $"{Pct(shipped, 50):0.00} ms / {Pct(shipped, 99):0.00} ms ({shipped.Count} frames)");
        ctx.Report("full detail: frame median / p99", $"{Pct(full, 50):0.00} ms / {Pct(full, 99):0.00} ms ({full.Count} frames)");
        ctx.Report("shipped / full (medians)", $"{Pct(shipped, 50) / Math.Max(1e-6, Pct(full, 50)):0.00}x");
        ctx.Report("triangles a frame in the view: shipped / full",
            $"{shippedTriangles / Math.Max(1, shipped.Count):N0} / {fullTriangles / Math.Max(1, full.Count):N0}");
        ctx.Report("load average at the end", BenchMachine.LoadAverage());
    }

}
