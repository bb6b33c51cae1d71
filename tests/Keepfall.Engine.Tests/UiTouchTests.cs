/*
 * Checks that the on-screen touch controls feed the same input mappings the game reads for keys
 * and pads. Hud builds a canvas with a Shooter, which samples its mappings every frame, and a
 * touch panel, then sets touch mode. Tests work the panel's children with the mouse and compare
 * what Shooter recorded.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class UiTouchTests
{
    private sealed class Shooter : Behaviour
    {
        public readonly InputMapping aimInput = new("Mouse1", "LT", "LT", gamepadIsAxis: true);
        public readonly InputMapping jumpInput = new("Space", "A", "Jump");
        public int AimFrames, JumpPresses, GameClicks;
        public Vector2 Move;

        protected override void OnFrame()
        {
            // GetButton is true on each frame of a hold, so this counts frames, while
            // GetButtonDown below counts presses.
            if (aimInput.GetButton(Input)) AimFrames++;
            if (jumpInput.GetButtonDown(Input)) JumpPresses++;
            if (Input.GetMouseButtonDown(MouseButton.Left)) GameClicks++;
            // Move is overwritten every frame, so it falls back to zero once the stick is let go.
            Move = new Vector2(new InputMapping("Horizontal", "Horizontal", "Horizontal").GetAxis(Input),
                new InputMapping("Vertical", "Vertical", "Vertical").GetAxis(Input));
        }
    }

    private static (HeadlessHost Host, Shooter Player, TouchControlsPanel Panel) Hud(bool touch)
    {
        Shooter? player = null;
        TouchControlsPanel? panel = null;
        var host = UiKit.With(c =>
        {
            player = new SceneObject("Player").AddComponent<Shooter>();
            player.SceneObject.Transform.SetParent(c, false);
            panel = UiKit.Ui.TouchControls(c);
        });
        host.Runtime.Input.TouchMode = touch;
        // The panel shows or hides its children on a frame, so the mode set above needs this step
        // before a test looks.
        host.Step();
        return (host, player!, panel!);
    }

    private static Vector2 Center(TouchControlsPanel p, string child) => UiKit.CenterOf(p.Transform.Find(child)!.SceneObject.GetComponent<RectTransform>()!);

    [Fact]
    public void On_screen_buttons_pressed_with_the_mouse_read_through_the_entries_touch_names_and_not_as_game_clicks()
    {
        var (host, player, panel) = Hud(touch: true);
        using var _ = host;
        host.Input.SetPointer(Center(panel, "Touch LT"));
        host.Input.MouseDown();
        // Held for three frames, which gives the three AimFrames. The two frames after the release
        // must add none.
        host.RunFrames(3);
        host.Input.MouseUp();
        host.RunFrames(2);
        Assert.Equal(DeviceFamily.Touch, host.Runtime.Input.LastDeviceFamily);
        Assert.Equal(3, player.AimFrames);
        Assert.Equal(0, player.GameClicks);

        host.ClickOn(panel.Transform.Find("Touch Jump")!.SceneObject.GetComponent<TouchButton>()!);
        Assert.Equal(1, player.JumpPresses);
    }

    [Fact]
    public void Dragging_the_stick_moves_and_letting_go_stops()
    {
        var (host, player, panel) = Hud(touch: true);
        using var _ = host;
        var centre = Center(panel, "Stick");
        host.Input.SetPointer(centre);
        host.Input.MouseDown();
        // The press gets a frame of its own at the centre, so the stick is held before the pointer
        // moves away.
        host.Step();
        host.Input.SetPointer(centre + new Vector2(0, 500)); // far past the rim: full travel up
        host.Step();
        Assert.Equal(0f, player.Move.X, 3);
        // 500 pixels of drag still read as 1, since travel is capped at the rim.
        Assert.Equal(1f, player.Move.Y, 3);
        host.Input.MouseUp();
        host.Step();
        Assert.Equal(Vector2.Zero, player.Move);
    }

    [Fact]
    public void The_controls_show_only_in_touch_mode()
    {
        var (host, player, panel) = Hud(touch: false);
        using var _ = host;
        Assert.All(panel.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        host.Input.Click(new Vector2(1280 - 110, 120)); // where the fire button would be, the game gets the click
        host.Step();
        host.Step();
        Assert.Equal(1, player.GameClicks);
        // Switching the mode at run time brings the same children back after one step, without
        // rebuilding the panel.
        host.Runtime.Input.TouchMode = true;
        host.Step();
        Assert.All(panel.Transform.Children, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.Contains("RightStickClick", host.Runtime.Input.Touch.Names);
    }
}
