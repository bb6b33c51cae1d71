/*
 * Checks interface layout from anchors to draw commands, on a headless host whose canvas is filled
 * by a callback. Tests read screen rectangles in pixels with the origin at the bottom left, while
 * sizes and offsets are given in canvas units. After changing a window, a transform or a label, a
 * test calls Step before reading the result. Text expectations rest on ApproxTextMeasurer, the
 * measure the layout is compared with.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class UiLayoutTests
{
    // Each element is placed at an anchor with an offset; its expected screen rectangle is given for
    // the 1280×720 reference window and a wide 1920×800 one (scale 800/720, canvas 1728×720 units).
    private const float S = 800f / 720f;

    /// <summary>
    /// Packs one case as the two arguments the theory takes, an anchor and an array; params turns
    /// the mixed int and float numbers into floats.
    /// </summary>
    private static object[] C(Anchor a, params float[] v) => new object[] { a, v };

    /// <summary>
    /// An offset runs from the anchor to the matching point of the element. For TopLeft with y -10
    /// and height 50 the top is 720 - 10 = 710 and the bottom 660. For StretchTop the width is
    /// added to the canvas width: 1280 - 40 = 1240, centred, so the left edge is at 20.
    /// </summary>
    public static IEnumerable<object[]> Cases => new object[][]
    {
        // anchor, x, y, w, h, screen w, h  ->  expected left, bottom, width, height (pixels)
        C(Anchor.TopLeft, 20, -10, 200, 50, 1280, 720, 20, 660, 200, 50),
        C(Anchor.TopLeft, 20, -10, 200, 50, 1920, 800, 20 * S, 800 - 60 * S, 200 * S, 50 * S),
        C(Anchor.BottomRight, -30, 40, 100, 100, 1280, 720, 1150, 40, 100, 100),
        C(Anchor.BottomRight, -30, 40, 100, 100, 1920, 800, 1920 - 130 * S, 40 * S, 100 * S, 100 * S),
        C(Anchor.Center, 0, 0, 400, 300, 1920, 800, 960 - 200 * S, 400 - 150 * S, 400 * S, 300 * S),
        C(Anchor.StretchTop, 0, 0, -40, 60, 1280, 720, 20, 660, 1240, 60),
        C(Anchor.StretchTop, 0, 0, -40, 60, 1920, 800, 20 * S, 800 - 60 * S, 1920 - 40 * S, 60 * S),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchored_elements_land_where_their_anchor_says_on_any_window(Anchor anchor, float[] v)
    {
        var (x, y, w, h, screenW, screenH) = (v[0], v[1], v[2], v[3], (int)v[4], (int)v[5]);
        var (left, bottom, width, height) = (v[6], v[7], v[8], v[9]);
        SceneObject? box = null;
        using var host = UiKit.With(c => box = UiKit.Ui.Node(c, "Box", new Vector2(w, h), anchor, new Vector2(x, y)), screenW, screenH);
        var r = box!.GetComponent<RectTransform>()!.ScreenBounds;
        // Two decimals are compared, because the 800/720 scale gives fractions that floats cannot
        // hold exactly.
        Assert.Equal(left, r.X, 2);
        Assert.Equal(bottom, r.Y, 2);
        Assert.Equal(width, r.Width, 2);
        Assert.Equal(height, r.Height, 2);
    }

    [Fact]
    public void A_window_resize_keeps_anchored_positions_and_moves_elements_with_their_anchors()
    {
        Button? corner = null;
        Image? panel = null;
        using var host = UiKit.With(c =>
        {
            panel = UiKit.Ui.Panel(c, "Panel", new Vector2(300, 200), Anchor.Left, new Vector2(40, 0));
            corner = UiKit.Ui.Button(panel.Transform, "Corner", "OK", new Vector2(80, 40), Anchor.TopRight, new Vector2(-10, -10));
        });
        var crt = corner!.SceneObject.GetComponent<RectTransform>()!;
        // 1920×1080 is 1.5 times the reference window on both axes, so each unit becomes 1.5
        // pixels.
        host.Platform.Resize(1920, 1080);
        host.Step();
        Assert.Equal(new Vector2(-10, -10), crt.AnchoredPosition);
        var pr = panel!.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
        Assert.Equal(40 * 1.5f, pr.X, 2);
        // The panel is centred vertically: half the window is 540, and half its height is 100 ×
        // 1.5 = 150.
        Assert.Equal(540 - 150, pr.Y, 2);
        var cr = crt.ScreenBounds;
        // The corner button's 10 unit inset is measured from the panel, not the window, and
        // becomes 15 pixels.
        Assert.Equal(pr.XMax - 15, cr.XMax, 2);
        Assert.Equal(pr.YMax - 15, cr.YMax, 2);
    }

    [Fact]
    public void Moving_the_transform_moves_the_panel_and_the_offset_survives_a_resize()
    {
        Image? panel = null;
        using var host = UiKit.With(c => panel = UiKit.Ui.Panel(c, "Panel", new Vector2(200, 100), Anchor.Top));
        var rt = panel!.SceneObject.GetComponent<RectTransform>()!;
        // Slid 400 above its place, as a dialog animation moves it: the local position is the pivot's offset from the centre.
        panel.Transform.LocalPosition = new Vector3(0, 360 + 400, 0);
        // The 720 unit canvas has its top edge 360 above the centre, so a local y of 760 must be
        // read back as an offset of 400 from the top anchor.
        host.Step();
        Assert.Equal(new Vector2(0, 400), rt.AnchoredPosition);
        Assert.Equal(720 + 400, rt.ScreenBounds.YMax, 2);
        // The width ratio stays 1 while the height ratio grows, and the scale follows the smaller
        // one, so units still equal pixels.
        host.Platform.Resize(1280, 1024); // taller: the canvas becomes 1280x1024 units
        host.Step();
        Assert.Equal(new Vector2(0, 400), rt.AnchoredPosition);
        Assert.Equal(1024 + 400, rt.ScreenBounds.YMax, 2);
    }

    [Fact]
    public void A_column_stacks_switched_on_children_and_closes_the_gap_of_a_hidden_one()
    {
        var buttons = new List<Button>();
        using var host = UiKit.With(c =>
        {
            var col = UiKit.Ui.Column(c, "Menu", new Vector2(300, 400), spacing: 10);
            for (int i = 0; i < 3; i++) buttons.Add(UiKit.Ui.Button(col.Transform, "B" + i, "Button " + i, new Vector2(200, 50)));
        });
        // Looks the rectangle up on each call, so the same helper serves before and after the
        // column is laid out again.
        float Top(int i) => buttons[i].SceneObject.GetComponent<RectTransform>()!.ScreenBounds.YMax;
        // The column is 400 high and centred at 360, so its top, and the first button's, is at
        // 560. Each further button sits 50 + 10 = 60 lower.
        Assert.Equal(360 + 200, Top(0), 2);
        Assert.Equal(Top(0) - 60, Top(1), 2);
        buttons[1].SceneObject.SetActive(false);
        host.Step();
        // The third button moves into the hidden one's place, 60 below the first instead of 120.
        Assert.Equal(Top(0) - 60, Top(2), 2);
    }

    [Fact]
    public void Text_wraps_at_its_width_and_breaks_an_overlong_word()
    {
        Text? label = null;
        using var host = UiKit.With(c => label = UiKit.Ui.Label(c, "Story", "The king waits in the keep beyond the gate Abracadabracadabracadabra",
            new Vector2(160, 200), fontSize: 20));
        var m = ApproxTextMeasurer.Instance;
        var layout = host.Runtime.Ui.LayoutOf(label!, new Vector2(160, 200));
        Assert.True(layout.Lines.Count >= 4);
        Assert.All(layout.Lines, l => Assert.True(m.MeasureWidth(l.Text, 20, false) <= 160 + 0.01f, l.Text));
        // Spaces are removed from both sides because a wrap may drop the one at the break; every
        // other character must survive in order.
        Assert.Equal("The king waits in the keep beyond the gate Abracadabracadabracadabra".Replace(" ", ""),
            string.Concat(layout.Lines.Select(l => l.Text)).Replace(" ", ""));
        // Each laid-out line is drawn as a text entry of its own.
        Assert.Equal(layout.Lines.Count, host.Runtime.Ui.DrawList.Texts.Count());
    }

    // A label's layout is redone in place when its text changes: nothing of the earlier text is left.
    [Fact]
    public void A_label_whose_text_changes_is_laid_out_afresh_each_time()
    {
        Text? label = null;
        using var host = UiKit.With(c => label = UiKit.Ui.Label(c, "Story", "The king waits in the keep beyond the gate of the old town",
            new Vector2(160, 200), fontSize: 20));
        var box = new Vector2(160, 200);
        // Starting from at least three lines gives the shorter texts something to leave behind if
        // the layout is not cleared.
        Assert.True(host.Runtime.Ui.LayoutOf(label!, box).Lines.Count >= 3);
        // The line count goes from several to one, to two and back to one, so both shrinking and
        // growing are covered.
        foreach (var (text, expected) in new[] { ("00:45", new[] { "00:45" }), ("Gate\nKeep", new[] { "Gate", "Keep" }), ("00:44", new[] { "00:44" }) })
        {
            label!.Value = text;
            host.Step();
            var layout = host.Runtime.Ui.LayoutOf(label, box);
            Assert.Equal(expected, layout.Lines.Select(l => l.Text).ToArray());
            Assert.Equal(expected, host.Runtime.Ui.DrawList.Texts.ToArray());
            // The extent must be that of the widest current line; a width kept from the longer
            // text would exceed it.
            Assert.Equal(expected.Max(e => ApproxTextMeasurer.Instance.MeasureWidth(e, 20, false)), layout.Extent.X, 3);
        }
    }

    [Fact]
    public void Shrink_to_fit_makes_a_long_label_fit_its_box()
    {
        Button? b = null;
        using var host = UiKit.With(c => b = UiKit.Ui.Button(c, "Wide", "Watch a video for coins", new Vector2(180, 44)));
        // A button's label is its first child object.
        var label = b!.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;
        var box = label.SceneObject.GetComponent<RectTransform>()!.Size;
        var layout = host.Runtime.Ui.LayoutOf(label, box);
        Assert.Single(layout.Lines);
        // The label keeps the font size it asks for, and the layout holds the reduced size used to
        // fit the box on one line.
        Assert.True(layout.FontSize < label.FontSize);
        Assert.True(layout.Lines[0].Width <= box.X + 0.5f);
    }

    [Fact]
    public void The_draw_list_follows_the_hierarchy_and_skips_what_is_switched_off()
    {
        Image? dialog = null;
        using var host = UiKit.With(c =>
        {
            UiKit.Ui.Label(c, "Hud", "Coins", new Vector2(200, 40));
            dialog = UiKit.Ui.Dialog(c, "Paused", "Paused", new Vector2(400, 300));
        });
        Assert.Equal(new[] { "Coins", "Paused" }, host.Runtime.Ui.DrawList.Texts.ToArray());
        // Switching off the parent, not the dialog image itself, shows that an inactive ancestor
        // hides what is below it. The "Coins" label is outside that parent and stays.
        dialog!.Transform.Parent!.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "Coins" }, host.Runtime.Ui.DrawList.Texts.ToArray());
    }

    [Fact]
    public void A_turned_image_is_drawn_turned()
    {
        Image? wheel = null;
        using var host = UiKit.With(c => wheel = UiKit.Ui.Image(c, "Wheel", UiSprites.Disc, new Vector2(300, 300)));
        wheel!.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        host.Step();
        // Single also requires that the wheel yields exactly one draw command.
        var cmd = host.Runtime.Ui.DrawList.Items.ToArray().Single(d => d.Source == wheel.SceneObject);
        Assert.Equal(UiDrawKind.Image, cmd.Kind);
        Assert.Equal(30f, cmd.Rotation, 2);
        Assert.Equal(new Vector2(640, 360), cmd.Center);
        // The size is the unturned one, with the turn carried separately in Rotation; a box around
        // the turned square would be about 410 wide.
        Assert.Equal(300f, cmd.Size.X, 2);
    }
}
