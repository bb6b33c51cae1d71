/*
 * Drives the interface's focus with keyboard and gamepad input through a headless host and checks
 * which control holds it afterwards. Grid builds the scene that most tests share and puts a probe
 * component on the same canvas, so a test can tell whether a key also reached the game. A tap goes
 * through Press, which steps the two frames it takes, and the result is read from the runtime's
 * Focused control, the click counts and the probe's counters. The last test spreads its controls
 * over two canvases.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class UiNavigationTests
{
    // A 2×2 grid: A B on top, C D below; and a HUD button behind whatever the test adds.
    private static (HeadlessHost Host, Dictionary<string, Button> B, GameClickProbe Game) Grid(Action<Transform, Dictionary<string, Button>>? more = null)
    {
        var b = new Dictionary<string, Button>();
        GameClickProbe? game = null;
        // The callback fills b and game while UiKit.With boots the scene, so both are ready when
        // the tuple is returned.
        var host = UiKit.With(c =>
        {
            game = new SceneObject("Game").AddComponent<GameClickProbe>();
            game.SceneObject.Transform.SetParent(c, false);
            // Offsets are from the canvas centre with y upwards. A covers x -220 to -20 and B 20
            // to 220, so the columns stand 40 apart, and the rows 60 apart.
            foreach (var (name, x, y) in new[] { ("A", -120, 60), ("B", 120, 60), ("C", -120, -60), ("D", 120, -60) })
                b[name] = UiKit.Ui.Button(c, name, name, new Vector2(200, 60), Anchor.Center, new Vector2(x, y));
            // Runs after the grid buttons exist, so the callback can look them up in b, and what
            // it adds comes later on the canvas.
            more?.Invoke(c, b);
        });
        return (host, b, game!);
    }

    /// <summary>A key down for one frame and up in the next, as a tap.</summary>
    private static void Press(HeadlessHost h, Key k)
    {
        h.Input.Press(k);
        h.Step();
        h.Step();
    }

    [Fact]
    public void Arrows_move_the_focus_by_position_and_tab_cycles_in_reading_order()
    {
        var (host, b, _) = Grid();
        using var _ = host;
        var ui = host.Runtime.Ui;
        Press(host, Key.Down); // the first press only brings the focus in, at the top left
        Assert.Same(b["A"], ui.Focused);
        var walk = new List<string>();
        // From A, right gives B, down D, left C and up A. The second up finds nothing above, so
        // the focus stays on A.
        foreach (var k in new[] { Key.Right, Key.Down, Key.Left, Key.Up, Key.Up })
        {
            Press(host, k);
            walk.Add(ui.Focused!.Name);
        }
        Assert.Equal(new[] { "B", "D", "C", "A", "A" }, walk);
        walk.Clear();
        // Four tabs from A visit the other three row by row, left to right, and the fourth wraps
        // back to A.
        for (int i = 0; i < 4; i++)
        {
            Press(host, Key.Tab);
            walk.Add(ui.Focused!.Name);
        }
        Assert.Equal(new[] { "B", "C", "D", "A" }, walk);
        Assert.True(b["A"].IsFocused && !b["B"].IsFocused);
        Assert.Contains(ui.DrawList.Items.ToArray(), d => d.Kind == UiDrawKind.FocusRing && d.Source == b["A"].SceneObject);
    }

    [Fact]
    public void Enter_space_and_the_pad_south_button_press_the_focused_control_and_the_game_does_not_see_the_key()
    {
        var (host, b, game) = Grid();
        using var _ = host;
        // With nothing focused yet, this tab picks A, the control the three presses below then
        // click.
        Press(host, Key.Tab);
        Press(host, Key.Enter);
        Press(host, Key.Space);
        host.Input.PressPad(GamepadButton.South);
        host.Step();
        host.Step();
        Assert.Equal(3, b["A"].ClickCount);
        // The probe counts only Space, so this zero shows that the Space tap above was kept from
        // the game.
        Assert.Equal(0, game.KeyDowns);
        host.Input.PressPad(GamepadButton.DPadRight);
        host.Step();
        Assert.Same(b["B"], host.Runtime.Ui.Focused);
    }

    [Fact]
    public void Controls_that_cannot_be_pressed_are_skipped_and_a_focused_one_that_hides_loses_the_focus()
    {
        var (host, b, _) = Grid();
        using var _ = host;
        b["B"].Interactable = false;
        Press(host, Key.Tab);
        Press(host, Key.Up); // nothing above A
        Assert.Same(b["A"], host.Runtime.Ui.Focused);
        // Tab order from A would be B next. B is not interactable, so C takes the focus.
        Press(host, Key.Tab);
        Assert.Same(b["C"], host.Runtime.Ui.Focused);
        b["C"].SceneObject.SetActive(false);
        host.Step();
        Assert.Null(host.Runtime.Ui.Focused);
    }

    [Fact]
    public void An_open_dialog_keeps_the_focus_inside_it()
    {
        Button? ok = null, cancel = null;
        var (host, b, _) = Grid((c, _) =>
        {
            var panel = UiKit.Ui.Dialog(c, "Confirm", "Sure?", new Vector2(500, 300));
            ok = UiKit.Ui.Button(panel.Transform, "Ok", "Yes", new Vector2(150, 56), Anchor.Bottom, new Vector2(-90, 30));
            cancel = UiKit.Ui.Button(panel.Transform, "Cancel", "No", new Vector2(150, 56), Anchor.Bottom, new Vector2(90, 30));
        });
        using var _ = host;
        var seen = new HashSet<Selectable>();
        // Five tabs over two buttons wrap round more than once. A stray stop on a grid button
        // would add a third entry to the set and fail the equality.
        for (int i = 0; i < 5; i++)
        {
            Press(host, Key.Tab);
            seen.Add(host.Runtime.Ui.Focused!);
        }
        Assert.Equal(new HashSet<Selectable> { ok!, cancel! }, seen);
        // Ok's parent is the panel and the next one up is the object holding the panel, so hiding
        // that takes the whole dialog away.
        ok!.Transform.Parent!.Parent!.SceneObject.SetActive(false); // the dialog closes
        host.Step();
        Press(host, Key.Tab);
        Assert.Contains(host.Runtime.Ui.Focused!, b.Values);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_instead_of_the_focus()
    {
        Slider? s = null;
        var (host, _, _) = Grid((c, _) => s = UiKit.Ui.Slider(c, "Volume", new Vector2(300, 40), Anchor.Center, new Vector2(0, 200), 0, 10, 5, wholeNumbers: true));
        using var _ = host;
        Press(host, Key.Tab); // the slider is first in reading order
        Assert.Same(s, host.Runtime.Ui.Focused);
        // The slider starts at 5 and moves by 1 for each tap: 6, 7, then back to 6.
        Press(host, Key.Right);
        Press(host, Key.Right);
        Press(host, Key.Left);
        Assert.Equal(6f, s!.Value);
        Press(host, Key.Down);
        Assert.NotSame(s, host.Runtime.Ui.Focused);
    }

    [Fact]
    public void Holding_an_arrow_repeats_after_a_pause()
    {
        var buttons = new List<Button>();
        using var host = UiKit.With(c =>
        {
            for (int i = 0; i < 6; i++) buttons.Add(UiKit.Ui.Button(c, "Row" + i, "Row " + i, new Vector2(200, 50), Anchor.Top, new Vector2(0, -20 - i * 60)));
        });
        Press(host, Key.Tab);
        // The hold lasts as long as the two runs below together, 0.3 + 0.45 seconds. The tab put
        // the focus on row 0, so reaching row 3 takes the first move and at least two repeats.
        host.Input.Hold(Key.Down, 0.75);
        host.RunFor(0.3);
        Assert.Same(buttons[1], host.Runtime.Ui.Focused); // the first move, then a pause
        host.RunFor(0.45);
        Assert.True(buttons.IndexOf((Button)host.Runtime.Ui.Focused!) >= 3);
    }

    [Fact]
    public void Keys_do_not_move_the_focus_while_the_cursor_is_locked_in_play()
    {
        var (host, _, game) = Grid();
        using var _ = host;
        host.Platform.CursorLocked = true;
        // With the cursor locked, tab brings no focus in, and Space goes to the game, which counts
        // it once.
        Press(host, Key.Tab);
        Press(host, Key.Space);
        Assert.Null(host.Runtime.Ui.Focused);
        Assert.Equal(1, game.KeyDowns);
    }
}

public class UiNavigationAcrossCanvasesTests
{
    [Fact]
    public void A_banner_on_a_higher_canvas_does_not_keep_the_focus_from_the_menu_below()
    {
        var menu = new List<Button>();
        using var host = UiKit.With(c =>
        {
            for (int i = 0; i < 3; i++) menu.Add(UiKit.Ui.Button(c, "Menu" + i, "Menu " + i, new Vector2(240, 60), Anchor.Center, new Vector2(0, 60 - i * 80)));
        });
        var banner = UiKit.Ui.Canvas("Banner", sortOrder: 80);
        var open = UiKit.Ui.Button(banner.Transform, "Open", "Open", new Vector2(160, 50), Anchor.Top, new Vector2(0, -10));
        // This canvas is made after the host has booted, so it has to be spawned into the running
        // scene and given a frame before the first tab.
        host.Runtime.Spawn(banner.SceneObject);
        host.Step();
        var seen = new HashSet<Selectable>();
        // There are four controls on the two canvases, so four tabs reach them all only if none is
        // visited twice.
        for (int i = 0; i < 4; i++)
        {
            host.Input.Press(Key.Tab);
            host.Step();
            host.Step();
            seen.Add(host.Runtime.Ui.Focused!);
        }
        Assert.Superset(new HashSet<Selectable>(menu), seen);
        Assert.Contains(open, seen);
    }
}
