/*
 * Checks the player's input settings from outside: rebound actions, the stick's dead zone and
 * rumble strength. A scripted device feeds a headless host, and a small behaviour in the scene
 * records each frame what its two entries and the move axes read. Tests press something, step the
 * host and look at the latest record.
 */
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class InputBindingsTests
{
    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// Jump names an action and so can be rebound; Reload names none and keeps to its own
        /// device names.
        /// </summary>
        public InputMapping Jump = new("Space", "A", "Jump") { action = "jump" };
        public InputMapping Reload = new("R", "LB", "LB");
        public readonly List<(bool Jump, bool Reload, float H, float V)> Frames = new();

        protected override void OnFrame() => Frames.Add((Jump.GetButton(Input), Reload.GetButton(Input), Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
    }

    private static (HeadlessHost Host, Reader Reader) Host()
    {
        Reader? r = null;
        var host = Scenes.With(s => r = s.Create("Player").AddComponent<Reader>());
        host.Step();
        return (host, r!);
    }

    private static (bool Jump, bool Reload, float H, float V) Holding(HeadlessHost host, Reader r, Action<ScriptedInput> press)
    {
        // Letting go of everything and stepping once keeps the previous check's input out of this
        // one. The second step records the frame that is returned.
        host.Input.ReleaseAll();
        host.Step();
        press(host.Input);
        host.Step();
        return r.Frames[^1];
    }

    [Fact]
    public void An_entry_follows_the_binding_of_its_action_and_the_move_actions_drive_the_axes()
    {
        var (host, r) = Host();
        using var _ = host;
        var bindings = host.Runtime.Input.Bindings;
        bindings.Set("jump", DeviceFamily.KeyboardMouse, "K");
        bindings.Set("reload", DeviceFamily.KeyboardMouse, "T"); // an entry without an action ignores it
        bindings.Set(InputBindings.MoveForward, DeviceFamily.KeyboardMouse, "I");
        bindings.Set(InputBindings.MoveLeft, DeviceFamily.KeyboardMouse, "Mouse2");

        Assert.False(Holding(host, r, i => i.KeyDown(Key.Space)).Jump);
        Assert.True(Holding(host, r, i => i.KeyDown(Key.K)).Jump);
        Assert.True(Holding(host, r, i => i.KeyDown(Key.R)).Reload);
        Assert.Equal(0f, Holding(host, r, i => i.KeyDown(Key.W)).V);
        Assert.Equal(1f, Holding(host, r, i => i.KeyDown(Key.I)).V);
        Assert.Equal(1f, Holding(host, r, i => i.KeyDown(Key.Up)).V); // the arrows always move
        Assert.Equal(-1f, Holding(host, r, i => i.MouseDown(MouseButton.Middle)).H);
        Assert.Equal(1f, Holding(host, r, i => i.KeyDown(Key.D)).H);

        // The pad side is bound on its own; dropping the binding gives the entry its own name back.
        Assert.True(Holding(host, r, i => i.HoldPad(GamepadButton.South, 1)).Jump);
        bindings.Remove("jump", DeviceFamily.KeyboardMouse);
        Assert.True(Holding(host, r, i => i.KeyDown(Key.Space)).Jump);
    }

    [Fact]
    public void The_left_stick_reads_nothing_inside_the_players_dead_zone()
    {
        var (host, r) = Host();
        using var _ = host;
        host.Runtime.Input.Preferences.PadDeadZone = 0.4f;
        Assert.Equal(0f, Holding(host, r, i => i.SetPadAxis(GamepadAxis.LeftY, 0.38f)).V);
        // Travel is rescaled from the edge of the dead zone: (0.7 - 0.4) / (1 - 0.4) = 0.5. The
        // axis therefore grows from zero there instead of jumping to 0.4.
        Assert.Equal(0.5f, Holding(host, r, i => i.SetPadAxis(GamepadAxis.LeftY, 0.7f)).V, 3);
    }

    /// <summary>
    /// What is felt is the asked strength, at most 1, times the player's strength: 0.8 at 0.5 gives
    /// 0.4, and 3 at full strength gives 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, true, 0.8f, 0.8f)]
    [InlineData(true, 0.5f, true, 0.8f, 0.4f)]
    [InlineData(true, 1f, true, 3f, 1f)]     // asked for more than full: full
    [InlineData(false, 1f, true, 0.8f, 0f)]  // switched off
    [InlineData(true, 0f, true, 0.8f, 0f)]   // at no strength
    [InlineData(true, 1f, false, 0.8f, 0f)]  // no pad
    public void Rumble_reaches_a_pad_at_the_players_strength_and_never_when_off_or_without_one(bool on, float strength, bool pad, float asked, float felt)
    {
        var (host, _) = Host();
        using var __ = host;
        var input = host.Runtime.Input;
        input.Preferences.Vibration = on;
        input.Preferences.VibrationStrength = strength;
        host.Input.ConnectGamepad(pad);
        host.Step();
        bool sent = input.Vibrate(asked, 0.2f);
        // Vibrate returns true only when something is sent to the pad, so a result of zero
        // strength must both return false and leave no rumble recorded.
        Assert.Equal(felt > 0f, sent);
        if (felt > 0f) Assert.Equal((felt, 0.2f), Assert.Single(host.Input.Rumbles));
        else Assert.Empty(host.Input.Rumbles);
    }
}
