using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>The scroll view, the stepper, the tab strip and fitting into a small canvas, driven as a player would.</summary>
public class UiListTabsTests
{
    private static void Press(HeadlessHost h, Key k)
    {
        h.Input.Press(k);
        h.Step();
        h.Step();
    }

    /// <summary>A 300 px high list of 20 rows of 50 px (a button each, "Row0" … "Row19") under a button above it.</summary>
    private static (HeadlessHost Host, ScrollView List, List<Button> Rows, Button Above) List()
    {
        ScrollView? list = null;
        Button? above = null;
        var rows = new List<Button>();
        var host = UiKit.With(c =>
        {
            above = UiKit.Ui.Button(c, "Above", "Above", new Vector2(200, 50), Anchor.Center, new Vector2(0, 220));
            list = UiKit.Ui.ScrollView(c, "List", new Vector2(400, 300), spacing: 0);
            for (int i = 0; i < 20; i++)
            {
                var row = UiKit.Ui.Node(list.Content!.Transform, $"Line{i}", new Vector2(0, 50));
                rows.Add(UiKit.Ui.Button(row.Transform, $"Row{i}", $"Row {i}", new Vector2(300, 44)));
            }
        });
        return (host, list!, rows, above!);
    }

    private static bool InView(ScrollView list, Component c)
    {
        var v = list.Viewport!.ScreenBounds;
        var b = c.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
        return b.Y >= v.Y - 0.5f && b.YMax <= v.YMax + 0.5f;
    }

    [Fact]
    public void A_scroll_view_stacks_its_rows_follows_the_focus_takes_the_wheel_and_draws_only_what_shows()
    {
        var (host, list, rows, above) = List();
        using var _ = host;
        Assert.Equal(1000f, list.ContentHeight);
        Assert.Equal(700f, list.MaxOffset);
        Assert.True(list.Bar!.SceneObject.ActiveSelf);

        // Down from above walks the rows, each brought into view as it takes the focus, and back up.
        host.Runtime.Ui.SetFocus(above);
        for (int i = 0; i < 20; i++)
        {
            Press(host, Key.Down);
            Assert.Same(rows[i], host.Runtime.Ui.Focused);
            Assert.True(InView(list, rows[i]), $"row {i} is out of view");
        }
        Assert.Equal(list.MaxOffset, list.Offset, 1);
        for (int i = 18; i >= 0; i--) Press(host, Key.Up);
        Assert.Same(rows[0], host.Runtime.Ui.Focused);
        Assert.Equal(0f, list.Offset, 1);

        // Only the rows in view are drawn: a long list costs its visible rows.
        host.Step();
        var texts = host.Runtime.Ui.DrawList.Texts;
        Assert.Contains("Row 0", texts);
        Assert.Contains("Row 5", texts);
        Assert.DoesNotContain("Row 7", texts);

        // The wheel over the list moves it (a notch away from the player moves up) and stops at the ends.
        host.Input.SetPointer(UiKit.CenterOf(list));
        host.Input.Scroll(-2);
        host.Step();
        Assert.Equal(2 * list.WheelStep, list.Offset, 1);
        host.Input.Scroll(-100);
        host.Step();
        Assert.Equal(list.MaxOffset, list.Offset, 1);
        host.Step();
        Assert.Contains("Row 19", host.Runtime.Ui.DrawList.Texts);
        // A click lands on the row where it is drawn now.
        host.ClickOn(rows[18]);
        Assert.Equal(1, rows[18].ClickCount);

        // A press on the bar's top takes the view back to the top; with every row hidden but two, nothing scrolls.
        var bar = list.Bar!.ScreenBounds;
        host.Input.Click(new Vector2(bar.Center.X, bar.YMax - 1));
        host.Step();
        host.Step();
        Assert.Equal(0f, list.Offset, 1);
        for (int i = 2; i < 20; i++) rows[i].Transform.Parent!.SceneObject.SetActive(false);
        host.Step();
        Assert.False(list.Overflows);
        Assert.False(list.Bar.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_stepper_steps_with_left_right_and_Enter_and_a_click_steps_by_the_half_it_lands_on()
    {
        Stepper? stepper = null;
        var steps = new List<int>();
        using var host = UiKit.With(c =>
        {
            stepper = UiKit.Ui.Stepper(c, "Choice", new Vector2(300, 44), text: "High");
            stepper.OnStep.AddListener(steps.Add);
            UiKit.Ui.Button(c, "Below", "Below", new Vector2(200, 50), Anchor.Center, new Vector2(0, -120));
        });
        host.Runtime.Ui.SetFocus(stepper);
        Press(host, Key.Left);
        Press(host, Key.Right);
        Press(host, Key.Enter);
        Assert.Same(stepper, host.Runtime.Ui.Focused); // left and right were the stepper's
        var b = stepper!.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
        host.Input.Click(new Vector2(b.X + 10, b.Center.Y));
        host.Step();
        host.Step();
        host.Input.Click(new Vector2(b.XMax - 10, b.Center.Y));
        host.Step();
        host.Step();
        Assert.Equal(new[] { -1, 1, 1, -1, 1 }, steps);
        Press(host, Key.Down);
        Assert.Equal("Below", host.Runtime.Ui.Focused?.Name);
        stepper.Interactable = false;
        Assert.False(stepper.Step(1));
    }

    [Fact]
    public void A_tab_strip_is_one_stop_of_the_focus_that_picks_pages_and_never_leaves_the_focus_on_a_hidden_one()
    {
        TabStrip? tabs = null;
        Button? back = null, onFirst = null, onSecond = null;
        using var host = UiKit.With(c =>
        {
            back = UiKit.Ui.Button(c, "Back", "Back", new Vector2(120, 50), Anchor.TopLeft, new Vector2(20, -20));
            var first = UiKit.Ui.Node(c, "First", new Vector2(600, 300), Anchor.Center, new Vector2(0, -100));
            onFirst = UiKit.Ui.Button(first.Transform, "OnFirst", "On first", new Vector2(200, 50));
            var second = UiKit.Ui.Node(c, "Second", new Vector2(600, 300), Anchor.Center, new Vector2(0, -100));
            onSecond = UiKit.Ui.Button(second.Transform, "OnSecond", "On second", new Vector2(200, 50));
            var third = UiKit.Ui.Node(c, "Third", new Vector2(600, 300), Anchor.Center, new Vector2(0, -100));
            tabs = UiKit.Ui.Tabs(c, "Tabs", new[] { "First", "Second", "Third" }, new Vector2(600, 56), Anchor.Top, new Vector2(0, -20),
                pages: new[] { first, second, third });
        });
        var ui = host.Runtime.Ui;
        Assert.Equal((true, false), (onFirst!.SceneObject.ActiveInHierarchy, onSecond!.SceneObject.ActiveInHierarchy));
        ui.SetFocus(tabs);
        Press(host, Key.Right);
        Press(host, Key.Right);
        Assert.Equal(2, tabs!.Selected);
        Press(host, Key.Left);
        Assert.Same(tabs, ui.Focused);
        Assert.Equal(1, tabs.Selected);
        Assert.True(onSecond.SceneObject.ActiveInHierarchy);
        Assert.False(onFirst.SceneObject.ActiveInHierarchy);
        // The tabs themselves are no stops of the keys; down goes into the page.
        Press(host, Key.Down);
        Assert.Same(onSecond, ui.Focused);
        // Picking another tab while the focus is in the page brings the focus to the strip.
        tabs.Cycle(+1);
        Assert.Same(tabs, ui.Focused);
        // At the first tab, left leaves the strip.
        tabs.Select(0);
        Press(host, Key.Left);
        Assert.Same(back, ui.Focused);
        // A click on a tab picks it.
        host.ClickOn(tabs.Tabs[2]);
        Assert.Equal(2, tabs.Selected);
    }

    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1280, 720, 1.5f, 0.57f)]
    [InlineData(1920, 1080, 1.5f, 0.57f)]
    [InlineData(1920, 1080, 0.75f, 1f)]
    public void On_a_small_canvas_a_panel_shrinks_to_fit_and_a_resizing_one_gives_up_size_instead(int width, int height, float userScale, float expectedScale)
    {
        FitInCanvas? scaled = null, resized = null;
        using var host = UiKit.With(c =>
        {
            scaled = UiKit.Ui.Panel(c, "Scaled", new Vector2(1100, 560)).SceneObject.AddComponent<FitInCanvas>();
            scaled.Room = new Vector2(40, 160);
            resized = UiKit.Ui.Panel(c, "Resized", new Vector2(1100, 640)).SceneObject.AddComponent<FitInCanvas>();
            resized.Resize = true;
        }, width, height);
        host.Runtime.Screen.UserScale = userScale;
        host.Step();
        Assert.Equal(expectedScale, scaled!.FitScale, 2);
        var screen = new ScreenRect(0, 0, width, height);
        foreach (var fit in new[] { scaled, resized! })
        {
            var b = fit.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
            Assert.True(b.X >= 0 && b.Y >= 0 && b.XMax <= screen.XMax && b.YMax <= screen.YMax, $"{fit.SceneObject.Name} runs off the screen: {b}");
        }
        var size = resized!.SceneObject.GetComponent<RectTransform>()!.SizeDelta;
        var canvas = host.Runtime.Ui.Canvases[0].ReferenceSize;
        Assert.Equal(Vector2.Min(new Vector2(1100, 640), canvas - resized.Room), size);
    }

    [Fact]
    public void Alt_and_Enter_is_the_windows_and_presses_nothing()
    {
        Button? b = null;
        using var host = UiKit.With(c => b = UiKit.Ui.Button(c, "B", "B", new Vector2(200, 50)));
        host.Runtime.Ui.SetFocus(b);
        host.Input.Hold(Key.LeftAlt, 0.2);
        host.Step();
        Press(host, Key.Enter);
        Assert.Equal(0, b!.ClickCount);
        host.RunFor(0.3);
        Press(host, Key.Enter);
        Assert.Equal(1, b.ClickCount);
    }
}
