/*
 * Measures one frame per call on two headless hosts, one showing a HUD with a dialog and one
 * holding a nearly empty scene. Setup boots both hosts once and the benchmark methods keep
 * stepping the same pair, so interface state carries over from call to call until Cleanup disposes
 * them. Both methods advance one shared frame counter, from which the pointer movement is
 * computed.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Keepfall.Engine;

namespace Keepfall.Bench;

/// <summary>
/// The interface's share of a frame: a HUD plus an open dialog (about 150 elements, 40 controls,
/// 30 texts) laid out, routed and turned into a draw list every frame, with the pointer moving over
/// it; against the same host and pointer movement with an empty scene (the baseline), so the ratio is
/// what the interface adds to a frame.
/// </summary>
[Micro("ui-frame", "interface per frame: layout, pointer and focus routing, draw list (HUD + dialog), against an empty scene")]
public class UiFrameBenchmark
{
    private HeadlessHost _ui = null!, _empty = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _ui = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("ui", s => s.Add(Build().SceneObject))));
        _ui.FailOnErrors = false;
        _ui.Boot();
        _ui.Step();
        _empty = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("empty", s => s.Create("Nothing"))));
        _empty.Boot();
        // Runs one measured-style frame first, so the count printed below is read after a pointer
        // move; it also leaves the counter at 1.
        Interface();
        Console.WriteLine($"// draw commands per frame: {_ui.Runtime.Ui.DrawList.Count}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ui.Dispose();
        _empty.Dispose();
    }

    [Benchmark(Description = "frame with the interface")]
    public void Interface()
    {
        _frame++;
        // The vector turns on a circle of radius 30 by 0.1 radian a frame, a full turn in about 63
        // frames; frame 1 gives roughly (3.0, 29.9).
        _ui.Input.MoveMouse(new Vector2(MathF.Sin(_frame * 0.1f) * 30, MathF.Cos(_frame * 0.1f) * 30));
        _ui.Step();
    }

    [Benchmark(Baseline = true, Description = "same frame without an interface")]
    public void Empty()
    {
        _frame++;
        _empty.Input.MoveMouse(new Vector2(MathF.Sin(_frame * 0.1f) * 30, 0));
        _empty.Step();
    }

    private static Canvas Build()
    {
        var ui = new UiBuilder();
        var canvas = ui.Canvas("Hud");
        var t = canvas.Transform;
        ui.CoinCounter(t, "Coins", Anchor.TopRight, new Vector2(-24, -20), 1200);
        // Takes four consecutive enum values starting at Pause, so reordering UiIcon changes which
        // icons are drawn. The x offsets are 24, 96, 168 and 240.
        for (int i = 0; i < 4; i++) ui.IconButton(t, "Icon" + i, UiIcon.Pause + i, 60, Anchor.TopLeft, new Vector2(24 + i * 72, -20));
        ui.Bar(t, "Health", new Vector2(240, 18), Anchor.BottomLeft, new Vector2(24, 24), value: 0.7f);
        ui.Label(t, "Objective", "Defeat the guards at the gate and find the key to the north tower", new Vector2(500, 60), Anchor.Top, new Vector2(0, -90));
        ui.TouchControls(t);
        var panel = ui.Dialog(t, "Levels", "Choose a level", new Vector2(900, 560));
        var grid = ui.Column(panel.Transform, "Rows", new Vector2(820, 380), Anchor.Center, new Vector2(0, -20));
        for (int r = 0; r < 3; r++)
        {
            var row = ui.Row(grid.Transform, "Row" + r, new Vector2(820, 110));
            // Names count from 0 and captions from 1, running on across rows: r = 2, c = 3 gives
            // "Level11" captioned "Level 12".
            for (int c = 0; c < 4; c++) ui.Button(row.Transform, $"Level{r * 4 + c}", $"Level {r * 4 + c + 1}", new Vector2(180, 100), style: c % 2 == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary);
        }
        ui.Slider(panel.Transform, "Volume", new Vector2(300, 36), Anchor.Bottom, new Vector2(-200, 30), 0, 1, 0.5f);
        ui.Toggle(panel.Transform, "Music", "Music", true, new Vector2(200, 44), Anchor.Bottom, new Vector2(200, 30));
        return canvas;
    }
}
