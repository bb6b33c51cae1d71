/*
 * Checks where pointer input ends up: at a control, at a canvas in front, or at the game. Menu
 * builds the shared scene, a Play button and a probe component that counts the mouse and Space
 * events the game sees, and tests add covers, sliders or further canvases to it. They then move
 * the pointer, press and step frames through the headless host, and compare control state and
 * click counts with the probe's counters. A separate class covers a canvas nested in another.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class UiPointerTests
{
    private static (HeadlessHost Host, GameClickProbe Game, Button Play) Menu(Action<Transform>? more = null)
    {
        Button? play = null;
        GameClickProbe? probe = null;
        var host = UiKit.With(c =>
        {
            probe = new SceneObject("Game").AddComponent<GameClickProbe>();
            probe.SceneObject.Transform.SetParent(c, false);
            // Play sits 100 above the canvas centre, which leaves the lower half free for controls
            // a test adds. Tests that want an overlap reuse the same offset.
            play = UiKit.Ui.Button(c, "Play", "Play", new Vector2(200, 60), Anchor.Center, new Vector2(0, 100));
            // Runs after Play is created, so on this canvas whatever it adds is drawn in front of
            // Play.
            more?.Invoke(c);
        });
        return (host, probe!, play!);
    }

    [Fact]
    public void A_click_on_a_button_presses_it_once_and_never_reaches_the_game()
    {
        var (host, game, play) = Menu();
        using var _ = host;
        int clicks = 0;
        var pressed = new List<Selectable>();
        play.OnClick.AddListener(() => clicks++);
        // The press is watched twice, through the button's own OnClick and through the Pressed
        // event of the whole interface, and each must report it just once.
        host.Runtime.Ui.Pressed += pressed.Add;
        host.ClickOn(play);
        Assert.Equal(1, clicks);
        Assert.Equal(new Selectable[] { play }, pressed);
        Assert.Equal(0, game.Downs);
        Assert.Equal(0, game.Ups);
        // Play is centred near x 640 on this 1280 wide screen, so x 100 is well clear of it and
        // the probe gets the press.
        host.Input.Click(new Vector2(100, 100)); // empty screen: the game's
        host.Step();
        host.Step();
        Assert.Equal(1, game.Downs);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_released_away_from_the_button_does_not_click_it()
    {
        var (host, _, play) = Menu();
        using var __ = host;
        host.Input.SetPointer(UiKit.CenterOf(play));
        // MouseDown holds the button over several frames, unlike Click, so the pointer can leave
        // before the release.
        host.Input.MouseDown();
        host.Step();
        Assert.True(play.IsPressedDown);
        host.Input.SetPointer(new Vector2(50, 50));
        host.Step();
        // The pressed state ends when the pointer leaves, while the mouse button is still held.
        // Releasing over empty screen then clicks nothing.
        Assert.False(play.IsPressedDown);
        host.Input.MouseUp();
        host.Step();
        Assert.Equal(0, play.ClickCount);
    }

    [Theory]
    [InlineData(false, true)]  // not interactable
    [InlineData(true, false)]  // interactable, but its canvas group is not
    public void A_disabled_button_ignores_clicks_and_still_keeps_them_from_the_game(bool interactable, bool groupInteractable)
    {
        var (host, game, play) = Menu();
        using var _ = host;
        play.Interactable = interactable;
        // The group sits on the button's own object. Either flag being false is enough to disable
        // the button, and both cases show the Disabled colour.
        play.SceneObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        host.ClickOn(play);
        Assert.Equal(0, play.ClickCount);
        Assert.Equal(0, game.Downs);
        Assert.Equal(play.Colors.Disabled, play.StateColor);
    }

    [Fact]
    public void The_last_drawn_graphic_wins_and_a_panel_in_front_hides_the_button_behind()
    {
        Image? cover = null;
        // The cover shares Play's centre and is larger, 400 by 300 against 200 by 60, so no part
        // of Play is left open to the pointer.
        var (host, game, play) = Menu(c => cover = UiKit.Ui.Panel(c, "Cover", new Vector2(400, 300), Anchor.Center, new Vector2(0, 100)));
        using var _ = host;
        host.ClickOn(play);
        Assert.Equal(0, play.ClickCount);
        Assert.Equal(0, game.Downs);
        // The panel stays in front, but with RaycastTarget off the pointer passes through it to
        // Play.
        cover!.RaycastTarget = false;
        host.ClickOn(play);
        Assert.Equal(1, play.ClickCount);
    }

    [Fact]
    public void A_blocking_canvas_takes_the_pointer_and_the_keys_from_the_game_and_the_canvases_below()
    {
        var (host, game, play) = Menu();
        using var _ = host;
        var ad = UiKit.Ui.Canvas("Ad", sortOrder: 100, blocksInput: true);
        var close = UiKit.Ui.Button(ad.Transform, "Close", "X", new Vector2(60, 60), Anchor.TopRight, new Vector2(-20, -20));
        host.Runtime.Spawn(ad.SceneObject);
        host.Step();
        host.ClickOn(play);                // under the ad: nothing below gets it
        // Neither Play nor the Close button is at this point. The blocking canvas still claims the
        // click, so its hold covers the whole screen and not just its controls.
        host.Input.Click(new Vector2(100, 100));
        host.Step();
        host.Step();
        host.Input.Press(Key.Space);
        host.Step();
        Assert.Equal(0, play.ClickCount);
        Assert.Equal(0, game.Downs);
        Assert.Equal(0, game.KeyDowns);
        Assert.True(host.Runtime.Ui.InputBlocked && host.Runtime.Ui.WantsPointer);
        host.ClickOn(close);               // the ad's own button works
        Assert.Equal(1, close.ClickCount);
        ad.SceneObject.SetActive(false);
        // The step lets the interface take in that the ad is gone before Space is pressed. The
        // game then sees its first key down.
        host.Step();
        host.Input.Press(Key.Space);
        host.Step();
        Assert.Equal(1, game.KeyDowns);
        host.ClickOn(play);
        Assert.Equal(1, play.ClickCount);
    }

    [Fact]
    public void The_higher_sort_order_gets_the_pointer_first_whatever_the_creation_order()
    {
        var (host, _, play) = Menu();
        using var __ = host;
        // Under has Play's size and offset but is created later, so only the sort order, -5
        // against 0, can decide for Play.
        var low = UiKit.Ui.Canvas("Below", sortOrder: -5);
        var under = UiKit.Ui.Button(low.Transform, "Under", "Under", new Vector2(200, 60), Anchor.Center, new Vector2(0, 100));
        host.Runtime.Spawn(low.SceneObject);
        host.Step();
        host.ClickOn(play);
        Assert.Equal(1, play.ClickCount);
        Assert.Equal(0, under.ClickCount);
    }

    [Fact]
    public void Hover_and_press_change_the_look_and_the_press_sinks_the_button()
    {
        var (host, _, play) = Menu();
        using var _ = host;
        host.Input.MoveMouse(new Vector2(1, 0));
        host.Input.SetPointer(UiKit.CenterOf(play));
        host.Step();
        Assert.True(play.IsHovered);
        Assert.Equal(play.Colors.Highlighted, play.StateColor);
        // Takes the first item drawn for Play, here and again after the press, so both heights
        // belong to the same graphic. Y grows upwards, so a smaller value means it sank.
        var restY = host.Runtime.Ui.DrawList.Items.ToArray().First(d => d.Source == play.SceneObject).Center.Y;
        host.Input.MouseDown();
        host.Step();
        Assert.Equal(play.Colors.Pressed, play.StateColor);
        var pressedY = host.Runtime.Ui.DrawList.Items.ToArray().First(d => d.Source == play.SceneObject).Center.Y;
        Assert.True(pressedY < restY);
        // StateColor switches at once, while CurrentTint fades towards it. The 0.3 seconds let the
        // fade arrive, to two decimals.
        host.RunFor(0.3);
        Assert.Equal(play.Colors.Pressed.R, play.CurrentTint.R, 2);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_toggles_flip_on_click()
    {
        Slider? volume = null;
        Toggle? music = null;
        var (host, game, _) = Menu(c =>
        {
            volume = UiKit.Ui.Slider(c, "Volume", new Vector2(300, 40), Anchor.Center, new Vector2(0, -50), 0, 10, 5, wholeNumbers: true);
            music = UiKit.Ui.Toggle(c, "Music", "Music", true, new Vector2(240, 44), Anchor.Center, new Vector2(0, -150));
        });
        using var __ = host;
        var changes = new List<float>();
        volume!.OnValueChanged.AddListener(changes.Add);
        var track = volume.TrackArea!.ScreenBounds;
        // A fifth of the way along a track running from 0 to 10 gives 2.
        host.Input.SetPointer(new Vector2(track.X + track.Width * 0.2f, track.Center.Y));
        host.Input.MouseDown();
        host.Step();
        Assert.Equal(2f, volume.Value);
        host.Input.SetPointer(new Vector2(track.XMax + 200, track.Center.Y + 100)); // dragged off the slider: still it
        host.Step();
        // Past the right end the value stops at the maximum, 10.
        Assert.Equal(10f, volume.Value);
        host.Input.MouseUp();
        host.Step();
        // Two entries only: one for the press and one for the drag. The release changes nothing
        // and so reports nothing.
        Assert.Equal(new[] { 2f, 10f }, changes);
        Assert.Equal(1f, volume.Fill!.FillAmount);
        host.ClickOn(music!);
        // The toggle was built switched on, so one click turns it off and its checkmark with it.
        Assert.False(music!.IsOn);
        Assert.False(music.Checkmark!.Enabled);
        Assert.Equal(0, game.Downs);
    }

    [Fact]
    public void A_locked_cursor_does_not_point_at_the_interface()
    {
        var (host, game, play) = Menu();
        using var _ = host;
        host.Platform.CursorLocked = true;
        host.ClickOn(play);
        Assert.Equal(0, play.ClickCount);
        // The pointer is over Play, yet with the cursor locked the press goes to the game as if no
        // button were there.
        Assert.Equal(1, game.Downs);
    }
}

public class UiNestedCanvasTests
{
    [Fact]
    public void A_canvas_inside_another_is_laid_out_drawn_and_hit_once_by_its_own_sort_order()
    {
        Button? inner = null;
        Button? outer = null;
        using var host = UiKit.With(c =>
        {
            outer = UiKit.Ui.Button(c, "Outer", "Outer", new Vector2(200, 60));
            var nested = UiKit.Ui.Canvas("Popup", sortOrder: 50);
            // The popup becomes a child of the first canvas but keeps its own sort order of 50.
            // Both buttons lie at the centre, so the click below has to choose between them.
            nested.Transform.SetParent(c, false);
            inner = UiKit.Ui.Button(nested.Transform, "Inner", "Inner", new Vector2(200, 60));
        }, width: 1920, height: 1080);
        var r = inner!.SceneObject.GetComponent<RectTransform>()!.ScreenBounds;
        // A second scaling would give 450.
        Assert.Equal(300f, r.Width, 2); // 200 reference pixels at the 1.5 scale, not scaled twice
        // Drawing the popup both as a canvas and as a child of the outer one would list this text
        // twice.
        Assert.Single(host.Runtime.Ui.DrawList.Texts, t => t == "Inner");
        host.ClickOn(inner);
        Assert.Equal(1, inner.ClickCount);
        Assert.Equal(0, outer!.ClickCount);
    }
}
