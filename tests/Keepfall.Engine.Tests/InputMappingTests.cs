/*
 * Checks how one input entry, which holds a name for keyboard and mouse, one for the pad and one
 * for touch, is read through whichever device family was used last. A scripted device presses and
 * releases while a behaviour in a headless scene journals the entry's held, pressed and released
 * states once per frame. Pressed and released last a single frame, so the tests compare whole
 * journals or query the entry right after a step.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class InputMappingTests
{
    /// <summary>Reads one entry every frame into a journal of (held, pressed, released).</summary>
    private sealed class Reader : Behaviour
    {
        /// <summary>
        /// Only a starting value: Host replaces it with the entry under test while the component is
        /// being added.
        /// </summary>
        public InputMapping Entry = new("Mouse1", "LT", "LT", gamepadIsAxis: true);
        public readonly List<(bool Held, bool Down, bool Up)> Frames = new();

        protected override void OnFrame() => Frames.Add((Entry.GetButton(Input), Entry.GetButtonDown(Input), Entry.GetButtonUp(Input)));
    }

    private static (HeadlessHost, Reader) Host(InputMapping entry)
    {
        Reader? r = null;
        var host = Scenes.With(s => r = s.Create("Player").AddComponent<Reader>(x => x.Entry = entry));
        // One idle frame is run and its record dropped, so a journal begins with the first frame
        // the test itself steps.
        host.Step();
        r!.Frames.Clear();
        return (host, r);
    }

    /// <summary>
    /// The trigger is let go only to 0.4, not to 0, because falling below half is enough to release
    /// it. The pad button's hold of 10 outlasts the three pressed frames, so ReleaseAll is what
    /// ends it.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInput>, Action<ScriptedInput>> Sources => new()
    {
        // a keyboard key, a mouse button, a pad button, a trigger read as a button, a touch control
        { "key R", i => i.KeyDown(Key.R), i => i.KeyUp(Key.R) },
        { "mouse right", i => i.MouseDown(MouseButton.Right), i => i.MouseUp(MouseButton.Right) },
        { "pad LB", i => i.HoldPad(GamepadButton.LeftBumper, 10), i => i.ReleaseAll() },
        { "pad trigger past half", i => i.SetPadAxis(GamepadAxis.LeftTrigger, 0.6f), i => i.SetPadAxis(GamepadAxis.LeftTrigger, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void An_entry_reads_held_pressed_and_released_from_the_family_in_use(string what, Action<ScriptedInput> press, Action<ScriptedInput> release)
    {
        // The keyboard and pad cases use the same entries, so it is the device pressed that
        // decides which of an entry's names is read.
        var entry = what switch
        {
            "key R" => new InputMapping("R", "LB", "LB"),
            "mouse right" => new InputMapping("Mouse1", "LT", "LT", gamepadIsAxis: true),
            "pad LB" => new InputMapping("R", "LB", "LB"),
            _ => new InputMapping("Mouse1", "LT", "LT", gamepadIsAxis: true),
        };
        var (host, r) = Host(entry);
        using var _ = host;
        press(host.Input);
        host.RunFrames(3);
        release(host.Input);
        host.RunFrames(2);
        // Three frames held and two after release: pressed shows only in the first frame, released
        // only in the fourth.
        Assert.Equal(new[] { (true, true, false), (true, false, false), (true, false, false), (false, false, true), (false, false, false) }, r.Frames);
    }

    [Fact]
    public void The_touch_family_reads_the_on_screen_control_of_the_touch_name()
    {
        var (host, r) = Host(new InputMapping("Mouse1", "LT", "LT"));
        using var _ = host;
        // With touch mode on, pointer movement counts as touch. The family has to switch before
        // the control is set, or the entry would be read by another family's name; the frame spent
        // on switching is then cleared from the journal.
        host.Runtime.Input.TouchMode = true;
        host.Input.MoveMouse(new Vector2(3, 0)); // a touch: the family becomes Touch
        host.Step();
        Assert.Equal(DeviceFamily.Touch, host.Runtime.Input.LastDeviceFamily);
        r.Frames.Clear();
        // The on-screen control stays down until it is set to false, so the second step reads it
        // as held but no longer pressed.
        host.Runtime.Input.Touch.SetButton("LT", true);
        host.Step();
        host.Step();
        host.Runtime.Input.Touch.SetButton("LT", false);
        host.Step();
        Assert.Equal(new[] { (true, true, false), (true, false, false), (false, false, true) }, r.Frames);
    }

    [Fact]
    public void A_switched_off_entry_reads_nothing()
    {
        var entry = new InputMapping("R", "LB", "LB") { useInput = false };
        var (host, r) = Host(entry);
        using var _ = host;
        host.Input.KeyDown(Key.R);
        host.Step();
        host.Step();
        Assert.All(r.Frames, f => Assert.Equal((false, false, false), f));
        // R has been down all along, so switching the entry on makes it read held at once, with no
        // new press.
        entry.Use = true;
        host.Step();
        Assert.True(r.Frames[^1].Held);
        Assert.Equal(0f, new InputMapping("R", "LB", "LB") { useInput = false }.GetAxis(host.Runtime.Input));
    }

    /// <summary>
    /// The threshold includes 0.5 itself. GetAxis still returns the raw travel, so 0.49 reads as
    /// 0.49 there while the button reads as not held.
    /// </summary>
    [Theory]
    [InlineData(0.49f, false)]
    [InlineData(0.5f, true)]
    [InlineData(1f, true)]
    public void An_axis_counts_as_held_from_half_its_travel(float travel, bool held)
    {
        var entry = new InputMapping("Alpha1", "TR", "TR", gamepadIsAxis: true);
        var (host, _) = Host(entry);
        using var __ = host;
        host.Input.SetPadAxis(GamepadAxis.RightTrigger, travel);
        host.Step();
        // Even travel too short to count as held makes the pad the family in use.
        Assert.Equal(DeviceFamily.Gamepad, host.Runtime.Input.LastDeviceFamily);
        Assert.Equal(held, entry.GetButton(host.Runtime.Input));
        Assert.Equal(held, entry.GetAxisButton(host.Runtime.Input));
        Assert.Equal(travel, entry.GetAxis(host.Runtime.Input));
    }

    [Fact]
    public void The_family_in_use_is_the_last_one_used()
    {
        var entry = new InputMapping("Mouse0", "RT", "RT", gamepadIsAxis: true);
        var (host, _) = Host(entry);
        using var __ = host;
        var input = host.Runtime.Input;
        // The trigger stays fully pulled for the rest of the test, so the later changes in the
        // entry's reading come from the family switching and not from the pad.
        host.Input.SetPadAxis(GamepadAxis.RightTrigger, 1f);
        host.Step();
        Assert.Equal(DeviceFamily.Gamepad, input.LastDeviceFamily);
        Assert.True(entry.GetButton(input));
        host.Input.Press(Key.W);
        host.Step();
        Assert.Equal(DeviceFamily.KeyboardMouse, input.LastDeviceFamily);
        Assert.False(entry.GetButton(input)); // the held trigger is not read on the keyboard family
        // The entry's keyboard and mouse name is Mouse0, so this press makes it read held again
        // within the same family.
        host.Input.MouseDown();
        host.Step();
        Assert.True(entry.GetButton(input));
    }

    /// <summary>
    /// Lower-case names are accepted, and the same name can mean different things by family:
    /// RightStickClick is a pad button for the gamepad but an on-screen control for touch. An
    /// unknown name gives None instead of throwing. Code 0 is shared by Mouse0, the named axis,
    /// touch controls and None, so it means something only together with the kind.
    /// </summary>
    [Theory]
    [InlineData(DeviceFamily.KeyboardMouse, "Alpha1", InputSourceKind.Key, (int)Key.D1)]
    [InlineData(DeviceFamily.KeyboardMouse, "tab", InputSourceKind.Key, (int)Key.Tab)]
    [InlineData(DeviceFamily.KeyboardMouse, "w", InputSourceKind.Key, (int)Key.W)]
    [InlineData(DeviceFamily.KeyboardMouse, "Mouse0", InputSourceKind.MouseButton, 0)]
    [InlineData(DeviceFamily.KeyboardMouse, "Mouse X", InputSourceKind.NamedAxis, 0)]
    [InlineData(DeviceFamily.KeyboardMouse, "Bogus", InputSourceKind.None, 0)]
    [InlineData(DeviceFamily.Gamepad, "RightStickClick", InputSourceKind.PadButton, (int)GamepadButton.RightStick)]
    [InlineData(DeviceFamily.Gamepad, "RB", InputSourceKind.PadButton, (int)GamepadButton.RightBumper)]
    [InlineData(DeviceFamily.Gamepad, "RT", InputSourceKind.PadAxis, (int)GamepadAxis.RightTrigger)]
    [InlineData(DeviceFamily.Gamepad, "A", InputSourceKind.PadButton, (int)GamepadButton.South)]
    [InlineData(DeviceFamily.Touch, "RightStickClick", InputSourceKind.TouchControl, 0)]
    public void Device_names_parse_to_what_they_stand_for(DeviceFamily family, string name, InputSourceKind kind, int code)
    {
        var src = InputNames.Parse(family, name);
        Assert.Equal(kind, src.Kind);
        Assert.Equal(code, src.Code);
    }
}
