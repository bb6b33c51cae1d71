using System.Collections;
using System.Diagnostics;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Bench;

/// <summary>One frame of the engine loop with 1,000 behaviours, each with a frame call and a running routine.</summary>
public sealed class EngineFrameBench : IBenchmark
{
    public string Name => "engine-frame";

    public string Description => "1,000 behaviours with a frame call and a routine: cost and allocation per frame";

    private sealed class Busy : Behaviour
    {
        private static readonly WaitSeconds Tick = new(0.05f);
        public float Sum;

        protected override void OnFirstFrame() => StartRoutine(Loop());

        protected override void OnFrame() => Sum += Time.DeltaTime;

        private IEnumerator Loop()
        {
            while (true)
            {
                Sum += 1;
                yield return Sum % 2 < 1 ? null : Tick;
            }
        }
    }

    public void Run(BenchContext ctx)
    {
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("bench", s =>
        {
            for (int i = 0; i < 100; i++)
            {
                var group = s.Create("group" + i);
                for (int j = 0; j < 10; j++) new SceneObject("b" + j, group.Transform).AddComponent<Busy>();
            }
        })));
        host.Boot();
        var rt = host.Runtime;
        for (int i = 0; i < 120; i++) rt.RunFrame(1.0 / 60);
        var times = ctx.Time(() => rt.RunFrame(1.0 / 60), samples: 2000, warmup: 300);
        ctx.Report("median frame (ms)", BenchContext.Median(times).ToString("0.0000"));
        ctx.Report("99th percentile frame (ms)", BenchContext.Percentile(times, 99).ToString("0.0000"));
        ctx.Report("bytes allocated per frame (steady state)", ctx.AllocatedPerCall(() => rt.RunFrame(1.0 / 60), 1000).ToString("0.0"));
        ctx.Report("routines running", rt.Routines.Count.ToString());
    }
}

/// <summary>How much faster than real time an idle gameplay scene runs headless at 60 frames per second.</summary>
public sealed class HeadlessSpeedBench : IBenchmark
{
    public string Name => "headless-speed";

    public string Description => "idle gameplay scene at 60 fps, headless: simulated seconds per real second";

    public void Run(BenchContext ctx)
    {
        GameContants.ResetForNewRun();
        AdsManager.adsInitializer = null;
        SoundManager.soundManager = null;
        GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
        using var host = new HeadlessHost(GameScenes.Register, seed: 3) { FailOnErrors = false };
        host.Boot();
        var rt = host.Runtime;
        for (int i = 0; i < 600 && rt.Scenes.ActiveScene?.BuildIndex != 2; i++) rt.RunFrame(1.0 / 60);
        for (int i = 0; i < 600; i++) rt.RunFrame(1.0 / 60); // ten seconds in: the level stands idle

        int frames = ctx.Quick ? 6_000 : 36_000; // ten minutes of play at 60 fps
        var physics = rt.Physics;
        long steps0 = physics.StepCount, resting0 = physics.RestingSteps, regionRays0 = physics.RaysFromRegions;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) rt.RunFrame(1.0 / 60);
        sw.Stop();
        double simulated = frames / 60.0;
        ctx.Report("scene", $"{rt.Scenes.ActiveScene?.Name} ({rt.BehavioursInOrder.Count()} behaviours)");
        ctx.Report("simulated seconds", simulated.ToString("0"));
        ctx.Report("real seconds", sw.Elapsed.TotalSeconds.ToString("0.000"));
        ctx.Report("speed (times real time)", (simulated / sw.Elapsed.TotalSeconds).ToString("0"));
        // What the world at rest spared: steps not simulated, short rays answered near where they were asked.
        long steps = physics.StepCount - steps0;
        ctx.Report("physics steps at rest, not simulated", $"{physics.RestingSteps - resting0} of {steps}");
        ctx.Report("short rays answered from remembered regions, per frame", ((physics.RaysFromRegions - regionRays0) / (double)frames).ToString("0.0"));

        // Where an idle frame goes, for whoever makes it faster.
        rt.Profiler = new FrameProfiler();
        for (int i = 0; i < 3_000; i++) rt.RunFrame(1.0 / 60);
        foreach (var (name, ms, calls) in rt.Profiler.Report().Take(12))
            ctx.Report("  " + name, $"{ms * 1000:0.0} µs/frame ({calls:0.##} calls)");
        rt.Profiler = null;
    }
}
