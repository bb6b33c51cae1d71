/*
 * Measures, headless, what it costs to build the gameplay scene with its level and to run a frame
 * once play has begun. Each measurement boots a new game through Host, and the in-play figures all
 * come from one host whose game keeps advancing between them.
 */
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Bench;

/// <summary>Building the gameplay scene of a level, and a frame of a level in play with its HUD.</summary>
public sealed class LevelFlowBench : IBenchmark
{
    public string Name => "level-flow";

    public string Description => "gameplay scene build with its level (cached files), and one frame of level 5 in play with the HUD";

    /// <summary>
    /// The game's settings are statics that outlive a host, so they are reset and set before Boot
    /// builds the scene from them. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Host(int level)
    {
        GameContants.ResetForNewRun();
        AdsManager.adsInitializer = null;
        SoundManager.soundManager = null;
        GameContants.currentLevel = level;
        GameContants.currentGPMOde = GameContants.GamePlayMode.Medium;
        var host = new HeadlessHost(rt => rt.Scenes.Register(0, new GamePlayScene()), seed: 3) { FailOnErrors = false };
        host.Boot();
        return host;
    }

    public void Run(BenchContext ctx)
    {
        using (var warm = Host(5)) warm.Step();
        var builds = ctx.Time(() =>
        {
            // Disposal happens inside the timed call, so a sample covers boot, first frame and
            // teardown.
            using var h = Host(5);
            h.Step(); // the level is created at the loader's first frame
        }, samples: 200, warmup: 20);
        ctx.Report("scene build + first frame, level 5 (ms, median)", BenchContext.Median(builds).ToString("0.000"));
        ctx.Report("scene build + first frame, level 5 (ms, 99th pct)", BenchContext.Percentile(builds, 99).ToString("0.000"));

        using var host = Host(5);
        var rt = host.Runtime;
        var hud = rt.FindObjectOfType<HUD>()!;
        hud.HideObjectiveDialog(); // play, with the countdown ticking
        // Five simulated seconds (300 / 60) pass before timing starts.
        for (int i = 0; i < 300; i++) rt.RunFrame(1.0 / 60);
        var frames = ctx.Time(() => rt.RunFrame(1.0 / 60), samples: 3000, warmup: 300);
        ctx.Report("frame in play (ms, median)", BenchContext.Median(frames).ToString("0.0000"));
        ctx.Report("frame in play (ms, 99th pct)", BenchContext.Percentile(frames, 99).ToString("0.0000"));
        ctx.Report("bytes allocated per frame in play", ctx.AllocatedPerCall(() => rt.RunFrame(1.0 / 60), 1000).ToString("0.0"));
        // Counted after the timed frames, so it shows the scene as play left it.
        ctx.Report("objects in the scene", rt.AllObjects().Count.ToString());
    }
}
