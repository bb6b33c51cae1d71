using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Bench;

/// <summary>
/// The interface's share of a frame: a HUD plus an open dialog (about 150 elements, 40 controls,
/// 30 texts) laid out, routed and turned into a draw list every frame, with the pointer moving over it.
/// </summary>
public sealed class UiFrameBench : IBenchmark
{
    public string Name => "ui-frame";

    public string Description => "interface per frame: layout, pointer and focus routing, draw list (HUD + dialog)";

    public void Run(BenchContext context)
    {
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("ui", s => s.Add(Build().SceneObject))));
        host.FailOnErrors = false;
        host.Boot();
        host.Step();
        int frame = 0;
        void Frame()
        {
            frame++;
            host.Input.MoveMouse(new Vector2(MathF.Sin(frame * 0.1f) * 30, MathF.Cos(frame * 0.1f) * 30));
            host.Step();
        }
        var times = context.Time(Frame, samples: 2000, warmup: 300);
        context.Report("frame with the interface, median (ms)", BenchContext.Median(times).ToString("F4"));
        context.Report("frame with the interface, p99 (ms)", BenchContext.Percentile(times, 99).ToString("F4"));
        context.Report("draw commands per frame", host.Runtime.Ui.DrawList.Count.ToString());
        context.Report("bytes allocated per frame", context.AllocatedPerCall(Frame, 500).ToString("F0"));

        // The same host and pointer movement with an empty scene, for the interface's own share.
        using var empty = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("empty", s => s.Create("Nothing"))));
        empty.Boot();
        void EmptyFrame()
        {
            frame++;
            empty.Input.MoveMouse(new Vector2(MathF.Sin(frame * 0.1f) * 30, 0));
            empty.Step();
        }
        var baseTimes = context.Time(EmptyFrame, samples: 2000, warmup: 300);
        context.Report("same frame without an interface, median (ms)", BenchContext.Median(baseTimes).ToString("F4"));
        context.Report("bytes allocated per frame without an interface", context.AllocatedPerCall(EmptyFrame, 500).ToString("F0"));
    }

    private static Canvas Build()
    {
        var ui = new UiBuilder();
        var canvas = ui.Canvas("Hud");
        var t = canvas.Transform;
        ui.CoinCounter(t, "Coins", Anchor.TopRight, new Vector2(-24, -20), 1200);
        for (int i = 0; i < 4; i++) ui.IconButton(t, "Icon" + i, UiIcon.Pause + i, 60, Anchor.TopLeft, new Vector2(24 + i * 72, -20));
        ui.Bar(t, "Health", new Vector2(240, 18), Anchor.BottomLeft, new Vector2(24, 24), value: 0.7f);
        ui.Label(t, "Objective", "Defeat the guards at the gate and find the key to the north tower", new Vector2(500, 60), Anchor.Top, new Vector2(0, -90));
        ui.TouchControls(t);
        var panel = ui.Dialog(t, "Levels", "Choose a level", new Vector2(900, 560));
        var grid = ui.Column(panel.Transform, "Rows", new Vector2(820, 380), Anchor.Center, new Vector2(0, -20));
        for (int r = 0; r < 3; r++)
        {
            var row = ui.Row(grid.Transform, "Row" + r, new Vector2(820, 110));
            for (int c = 0; c < 4; c++) ui.Button(row.Transform, $"Level{r * 4 + c}", $"Level {r * 4 + c + 1}", new Vector2(180, 100), style: c % 2 == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary);
        }
        ui.Slider(panel.Transform, "Volume", new Vector2(300, 36), Anchor.Bottom, new Vector2(-200, 30), 0, 1, 0.5f);
        ui.Toggle(panel.Transform, "Music", "Music", true, new Vector2(200, 44), Anchor.Bottom, new Vector2(200, 30));
        return canvas;
    }
}
