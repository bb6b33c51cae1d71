using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>
/// A new kind of interface element, written outside the engine, takes part in the frame through the
/// hooks alone: the arrows, captured keys, the wheel, a focused child and its own layout.
/// </summary>
public class UiComponentHookTests
{
    /// <summary>A number that up and down change while focused; while capturing it takes the arrows, Space and Esc itself.</summary>
    private sealed class Stepper : Selectable
    {
        public int Value;
        public int Submits;
        public bool Capturing;
        public readonly List<Key> Taken = new();

        protected internal override bool Navigate(UiNavDirection direction)
        {
            if (direction is not (UiNavDirection.Up or UiNavDirection.Down)) return false;
            Value += direction == UiNavDirection.Up ? 1 : -1;
            return true;
        }

        protected internal override void Submit() => Submits++;

        protected internal override bool CapturesKeys => Capturing;

        protected internal override void TakeKeys(InputSystem input)
        {
            foreach (var k in new[] { Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.Escape })
            {
                if (!input.GetKeyDownRaw(k)) continue;
                Taken.Add(k);
                input.ConsumeKey(k);
            }
        }
    }

    /// <summary>A list that records the wheel turns it takes and the controls revealed in it.</summary>
    private sealed class ListProbe : Behaviour, IUiScrollTarget, IUiFocusContainer, IUiLayoutSelf
    {
        public bool TakesWheel = true;
        public float Scrolled;
        public readonly List<string> Revealed = new();
        public readonly List<Vector2> LaidOutAt = new();

        public bool Scroll(float notches)
        {
            if (!TakesWheel) return false;
            Scrolled += notches;
            return true;
        }

        public void Reveal(Selectable focused) => Revealed.Add(focused.Name);

        public void LayoutSelf() => LaidOutAt.Add(GetComponent<RectTransform>()!.AnchoredPosition);
    }

    private static void Press(HeadlessHost h, Key k)
    {
        h.Input.Press(k);
        h.Step();
        h.Step();
    }

    [Fact]
    public void A_new_kind_of_control_takes_the_arrows_it_wants_and_every_key_it_captures_before_the_game_sees_it()
    {
        Stepper? stepper = null;
        Button? right = null;
        GameClickProbe? game = null;
        using var host = UiKit.With(c =>
        {
            game = new SceneObject("Game").AddComponent<GameClickProbe>();
            game.SceneObject.Transform.SetParent(c, false);
            var o = UiKit.Ui.Node(c, "Stepper", new Vector2(200, 60), Anchor.Center, new Vector2(-150, 0));
            o.AddComponent<Image>();
            stepper = o.AddComponent<Stepper>();
            right = UiKit.Ui.Button(c, "Right", "Right", new Vector2(200, 60), Anchor.Center, new Vector2(150, 0));
            UiKit.Ui.Button(c, "Above", "Above", new Vector2(200, 60), Anchor.Center, new Vector2(-150, 120));
        });
        var ui = host.Runtime.Ui;
        ui.SetFocus(stepper);
        Press(host, Key.Up);
        Press(host, Key.Up);
        Press(host, Key.Down);
        Assert.Equal(1, stepper!.Value);
        Assert.Same(stepper, ui.Focused); // up and down were the stepper's: no move to "Above"
        Press(host, Key.Right);
        Assert.Same(right, ui.Focused); // right was not: the focus moved on

        ui.SetFocus(stepper);
        stepper.Capturing = true;
        Press(host, Key.Right);
        Press(host, Key.Up);
        Press(host, Key.Space);
        Assert.Same(stepper, ui.Focused); // nothing moved the focus
        Assert.Equal((1, 0), (stepper.Value, stepper.Submits)); // nor stepped or pressed the control
        Assert.Equal(new[] { Key.Right, Key.Up, Key.Space }, stepper.Taken);
        Assert.Equal(0, game!.KeyDowns); // the space it took never reached the game

        stepper.Capturing = false;
        Press(host, Key.Space);
        Assert.Equal(1, stepper.Submits);
        Assert.Equal(0, game.KeyDowns);
    }

    [Fact]
    public void The_wheel_goes_to_the_innermost_scroll_target_that_takes_it_and_only_under_the_pointer()
    {
        ListProbe? outer = null, inner = null;
        Button? row = null;
        using var host = UiKit.With(c =>
        {
            var o = UiKit.Ui.Panel(c, "Outer", new Vector2(600, 400));
            outer = o.SceneObject.AddComponent<ListProbe>();
            var i = UiKit.Ui.Panel(o.Transform, "Inner", new Vector2(400, 200), style: PanelStyle.Inset);
            inner = i.SceneObject.AddComponent<ListProbe>();
            row = UiKit.Ui.Button(i.Transform, "Row", "Row", new Vector2(300, 60));
        });
        void Wheel(Vector2 at, float notches)
        {
            host.Input.SetPointer(at);
            host.Input.Scroll(notches);
            host.Step();
        }
        Wheel(UiKit.CenterOf(row!), 2);
        Assert.Equal((0f, 2f), (outer!.Scrolled, inner!.Scrolled));
        inner.TakesWheel = false;
        Wheel(UiKit.CenterOf(row!), -1);
        Assert.Equal((-1f, 2f), (outer.Scrolled, inner.Scrolled));
        inner.Enabled = false;
        inner.TakesWheel = true;
        Wheel(UiKit.CenterOf(row!), 1);
        Assert.Equal((0f, 2f), (outer.Scrolled, inner.Scrolled)); // a switched-off target is passed over
        Wheel(new Vector2(20, 20), 3); // empty screen
        Assert.Equal((0f, 2f), (outer.Scrolled, inner.Scrolled));
    }

    [Fact]
    public void A_container_hears_of_every_control_inside_it_that_takes_the_focus_by_keys_or_from_code()
    {
        ListProbe? list = null;
        Button? outside = null, last = null;
        using var host = UiKit.With(c =>
        {
            outside = UiKit.Ui.Button(c, "Outside", "Outside", new Vector2(200, 60), Anchor.Center, new Vector2(0, 200));
            var panel = UiKit.Ui.Node(c, "List", new Vector2(300, 300), Anchor.Center, new Vector2(0, -60));
            list = panel.AddComponent<ListProbe>();
            var rows = UiKit.Ui.Column(panel.Transform, "Rows", new Vector2(300, 300));
            UiKit.Ui.Button(rows.Transform, "Row0", "Row 0", new Vector2(260, 60));
            last = UiKit.Ui.Button(rows.Transform, "Row1", "Row 1", new Vector2(260, 60));
        });
        var ui = host.Runtime.Ui;
        ui.SetFocus(outside);
        Press(host, Key.Down);
        Press(host, Key.Down);
        Press(host, Key.Up);
        Press(host, Key.Up); // back outside: nothing to reveal
        Assert.Same(outside, ui.Focused);
        ui.SetFocus(last);
        Assert.Equal(new[] { "Row0", "Row1", "Row0", "Row1" }, list!.Revealed);
    }

    [Fact]
    public void A_part_that_lays_itself_out_runs_after_the_layout_groups_and_only_while_it_is_on()
    {
        ListProbe? probe = null;
        using var host = UiKit.With(c =>
        {
            var column = UiKit.Ui.Column(c, "Column", new Vector2(300, 300), spacing: 0);
            UiKit.Ui.Node(column.Transform, "Top", new Vector2(300, 50));
            probe = UiKit.Ui.Node(column.Transform, "Probe", new Vector2(300, 100)).AddComponent<ListProbe>();
        });
        // The column puts the probe just under the 50 px top child, its centre 50 px above the column's:
        // already there the first time it lays itself out.
        Assert.All(probe!.LaidOutAt, p => Assert.Equal(new Vector2(0, 50), p));
        int calls = probe.LaidOutAt.Count;
        Assert.True(calls >= 2); // after input and before drawing
        probe.SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(calls, probe.LaidOutAt.Count);
    }
}
