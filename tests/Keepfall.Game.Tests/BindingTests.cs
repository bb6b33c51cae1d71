/*
 * Exercises rebinding at two levels. The first tests call a bare KeyBindings directly and read the
 * outcome, the reason text and AllDefault. The last two open a headless menu or level and fetch
 * that runtime's own options through GameOptions.Of. They then feed scripted input and check what
 * the player would notice: the binding, the movement and the drawn hint. In those two, input is
 * queued on the host and takes effect only as frames are run, so the steps between a press and its
 * check matter.
 */
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class BindingTests
{
    private const BindingDevice Keys = BindingDevice.KeyboardMouse;
    private const BindingDevice Pad = BindingDevice.Gamepad;

    [Fact]
    public void A_key_another_action_uses_is_swapped_and_a_reset_swaps_it_back()
    {
        var b = new KeyBindings();
        // Jump starts on Space and Roll on Q, so taking Q hands Space to Roll. The name is given
        // in lower case and read back as "Q", so matching ignores case and the stored name is the
        // canonical one.
        var r = b.Bind(PlayerActions.Jump, Keys, "q");
        Assert.Equal(BindOutcome.Swapped, r.Outcome);
        Assert.Equal(PlayerActions.Roll, r.Other);
        Assert.Equal("Q", b.Get(PlayerActions.Jump, Keys));
        Assert.Equal("Space", b.Get(PlayerActions.Roll, Keys));
        Assert.Equal("Jump: Q (swapped with Roll, which now has Space)", r.Describe());

        // Jump's default, Space, is now held by Roll, so the reset is itself a swap. That gives Q
        // back to Roll, and one reset is enough to make both actions default again.
        Assert.Equal(BindOutcome.Swapped, b.Reset(PlayerActions.Jump, Keys).Outcome);
        Assert.True(b.AllDefault);
    }

    [Theory]
    [InlineData(PlayerActions.Jump, Keys, "Escape", "Esc pauses")]
    [InlineData(PlayerActions.Jump, Keys, "F11", "full screen")]
    [InlineData(PlayerActions.Jump, Keys, "UpArrow", "the arrows always move")]
    [InlineData(PlayerActions.Jump, Pad, "Start", "pauses")]
    // Two actions hold the left button (the attack and the shot), and a jump clashes with both.
    [InlineData(PlayerActions.Jump, Keys, "Mouse0", "Attack and Fire use it")]
    // Walking has no pad button, so the jump could not take one in a swap.
    [InlineData(PlayerActions.Walk, Pad, "A", "left without one")]
    // The jump would take the left button, which the shot holds too.
    [InlineData(PlayerActions.WeakAttack, Keys, "Space", "cannot take Left mouse, which Fire uses")]
    [InlineData(PlayerActions.MoveForward, Pad, "A", "left stick")]
    [InlineData(PlayerActions.Jump, Keys, "Banana", "not a key")]
    [InlineData(PlayerActions.Jump, Pad, "LeftStickX", "not a pad button")]
    public void A_binding_that_cannot_work_is_refused_and_changes_nothing(string action, BindingDevice device, string name, string why)
    {
        // Each row gets new bindings, so AllDefault at the end shows that this one refusal left
        // nothing half done, neither on the action nor on the one it clashed with. The reason is
        // matched by a fragment, which leaves the rest of the wording free to change.
        var b = new KeyBindings();
        var r = b.Bind(action, device, name);
        Assert.Equal(BindOutcome.Refused, r.Outcome);
        Assert.Contains(why, r.Reason);
        Assert.True(b.AllDefault);
    }

    [Fact]
    public void Melee_attacks_and_gun_actions_may_share_a_key_as_the_pad_layout_does()
    {
        var b = new KeyBindings();
        Assert.Equal(b.Get(PlayerActions.Block, Pad), b.Get(PlayerActions.Reload, Pad));
        // Reload holds R on the keyboard, yet the outcome is Bound and not Swapped: Block joins it
        // on the key, and the next check shows that Reload has not lost R.
        Assert.Equal(BindOutcome.Bound, b.Bind(PlayerActions.Block, Keys, "R").Outcome);
        Assert.Equal("R", b.Get(PlayerActions.Reload, Keys));
        // A common action shares with nothing: the jump may not go on R now that two actions hold it.
        Assert.Equal(BindOutcome.Refused, b.Bind(PlayerActions.Jump, Keys, "R").Outcome);
    }

    [Fact]
    public void Resetting_all_puts_every_action_back_and_the_defaults_read_as_the_hints_always_did()
    {
        var b = new KeyBindings();
        // The changes cover both devices, so ResetAll is shown to restore the pad as well as the
        // keyboard.
        b.Bind(PlayerActions.Jump, Keys, "K");
        b.Bind(PlayerActions.Fire, Pad, "X");
        b.Bind(PlayerActions.MoveForward, Keys, "I");
        Assert.False(b.AllDefault);
        b.ResetAll();
        Assert.True(b.AllDefault);
        // The hints are built from the bindings but must equal the fixed texts held elsewhere,
        // with the armed flag choosing between the melee and the gun wording. Changing a default
        // binding therefore means changing those constants and the ribbon text too.
        Assert.Equal(GamePlayUi.MeleeKeysHint, ControlsText.Hint(b, armed: false));
        Assert.Equal(PlayerLoadout.KeysHint, ControlsText.Hint(b, armed: true));
        Assert.Equal("WASD move  ·  Shift sprint  ·  Space jump  ·  Mouse look\nEsc pauses a level and goes back in the menus  ·  F11 full screen", ControlsText.Ribbon(b));
    }

    [Fact]
    public void The_capture_binds_the_next_press_keeps_waiting_after_a_refusal_and_Esc_cancels()
    {
        using var menu = MenuSession.Open();
        menu.FinishFakeLoading();
        var host = menu.Host;
        var o = GameOptions.Of(host.Runtime)!;
        var play = host.Runtime.Find("PlayBtn")!.GetComponent<Button>()!;
        // The Play button must have the focus here, otherwise the later check that Enter did not
        // click it would prove nothing.
        Assert.Same(play, host.Runtime.Ui.Focused);

        o.Capture.Begin(PlayerActions.Jump, Keys);
        host.Step();
        // F11 is reserved, so the press is refused, but the capture stays active and the next
        // press is still taken without another Begin.
        host.Input.Press(Key.F11);
        host.Step();
        Assert.Equal(BindOutcome.Refused, o.Capture.Last?.Outcome);
        Assert.True(o.Capture.IsActive);
        // Enter is bound, and the focused button does not take it as well.
        host.Input.Press(Key.Enter);
        // Several frames are run, not one, so that a click arriving a frame or two late would
        // still show in ClickCount.
        host.RunFrames(3);
        Assert.False(o.Capture.IsActive);
        Assert.Equal(BindOutcome.Bound, o.Capture.Last?.Outcome);
        Assert.Equal("Enter", o.Bindings.Get(PlayerActions.Jump, Keys));
        Assert.Equal(0, play.ClickCount);

        o.Capture.Begin(PlayerActions.Roll, Keys);
        host.Step();
        host.Input.Press(Key.Escape);
        host.Step();
        Assert.Equal(BindOutcome.Cancelled, o.Capture.Last?.Outcome);
        Assert.Equal("Q", o.Bindings.Get(PlayerActions.Roll, Keys));

        // On the pad side a trigger counts as a button: the shot goes on the left trigger and the aim takes the right.
        o.Capture.Begin(PlayerActions.Fire, Pad);
        host.Step();
        // The trigger is an analogue axis, so the capture has to turn a pull of 0.9 into a press.
        // Fire starts on RT and Aim on LT, which makes this a swap.
        host.Input.SetPadAxis(GamepadAxis.LeftTrigger, 0.9f);
        host.Step();
        Assert.Equal(BindOutcome.Swapped, o.Capture.Last?.Outcome);
        Assert.Equal("LT", o.Bindings.Get(PlayerActions.Fire, Pad));
        Assert.Equal("RT", o.Bindings.Get(PlayerActions.Aim, Pad));

        // The menu's controls ribbon reads the new binding (of the keyboard, once the mouse is used again).
        host.Input.SetPadAxis(GamepadAxis.LeftTrigger, 0f);
        host.Input.MoveMouse(new Vector2(4, 0));
        host.Runtime.Find("HelpBtn")!.GetComponent<Button>()!.Click();
        host.RunFor(1);
        Assert.Contains(host.Runtime.Ui.DrawList.Texts, t => t.Contains("Enter jump"));
    }

    [Fact]
    public void The_new_key_drives_the_action_in_a_level_the_old_one_no_longer_does_and_the_hint_says_so()
    {
        using var s = LevelSession.Start(0, GameContants.GamePlayMode.Easy).Play();
        var o = GameOptions.Of(s.Runtime)!;
        var player = s.Runtime.FindWithTag("Player")!;
        var cc = player.GetComponent<LocomotionController>()!;
        s.Host.RunFor(1);
        Assert.Equal(BindOutcome.Bound, o.Bindings.Bind(PlayerActions.Jump, Keys, "K").Outcome);
        Assert.Equal(BindOutcome.Bound, o.Bindings.Bind(PlayerActions.MoveForward, Keys, "I").Outcome);

        s.Host.Input.Press(Key.Space);
        s.Host.RunFor(0.3);
        Assert.False(cc.isJumping);
        s.Host.Input.Press(Key.K);
        Assert.True(s.Host.RunUntil(() => cc.isJumping, 0.5));
        // The jump must be over before the start position is taken, because the distances below
        // are measured in three dimensions and height would count as movement.
        s.Host.RunFor(2);

        var start = player.Transform.Position;
        // Each key is held for 1 s and watched for 1.2 s. The old key may leave up to 0.2 units of
        // drift, while the new one must carry the player more than 1 unit from the same start.
        s.Host.Input.Hold(Key.W, 1);
        s.Host.RunFor(1.2);
        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.2f);
        s.Host.Input.Hold(Key.I, 1);
        s.Host.RunFor(1.2);
        Assert.True(Vector3.Distance(start, player.Transform.Position) > 1f);

        s.Host.Step();
        var texts = s.Runtime.Ui.DrawList.Texts;
        Assert.Contains(texts, t => t.Contains("IASD move") && t.Contains("K jump"));
        // Played with the pad, the hint shows the pad's buttons.
        s.Host.Input.PressPad(GamepadButton.DPadDown);
        s.Host.RunFor(0.2);
        Assert.Contains(s.Runtime.Ui.DrawList.Texts, t => t.StartsWith("Left stick move") && t.Contains("A jump") && t.Contains("Start pause"));
    }
}
