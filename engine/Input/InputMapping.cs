namespace Keepfall.Engine;

/// <summary>
/// One logical input of the game (aim, shoot, jump ...) with a name for each device family: keyboard
/// and mouse, gamepad and touch control. It reads the family the player used last
/// (<see cref="InputSystem.LastDeviceFamily"/>); on touch it reads the on-screen control of its touch
/// name. Each name may be a button or an axis; an axis counts as held at 0.5 of its travel or more
/// (either way for sticks). An entry whose <see cref="Use"/> switch is off reads nothing.
/// <para>An entry may follow one of the player's bindings (<see cref="action"/>): a name bound to
/// that action in <see cref="InputSystem.Bindings"/> is read in place of the entry's own name for the
/// family.</para>
/// <para>Entries are plain fields of the behaviours that own them (scene data); every query takes the
/// frame's <see cref="InputSystem"/>, e.g. <c>aimInput.GetButton(Input)</c>.</para>
/// </summary>
public sealed class InputMapping
{
    /// <summary>The travel at which an axis counts as a held button.</summary>
    public const float AxisButtonThreshold = 0.5f;

    /// <summary>
    /// An entry with a name for each family (see <see cref="InputNames"/>); null names read nothing. The
    /// three switches say which names are axes.
    /// </summary>
    public InputMapping(string keyboard, string gamepad, string touch, bool keyboardIsAxis = false, bool gamepadIsAxis = false, bool touchIsAxis = false)
    {
        keyboardName = keyboard ?? "";
        gamepadName = gamepad ?? "";
        touchName = touch ?? "";
        this.keyboardIsAxis = keyboardIsAxis;
        this.gamepadIsAxis = gamepadIsAxis;
        this.touchIsAxis = touchIsAxis;
    }

    /// <summary>A button with the same name on every family.</summary>
    public InputMapping(string name) : this(name, name, name) { }

    /// <summary>The name read on keyboard and mouse ("Space", "Mouse1", "Mouse X" …).</summary>
    public string keyboardName;

    /// <summary>The name read on a gamepad ("A", "RT", "LeftStickX" …).</summary>
    public string gamepadName;

    /// <summary>The on-screen control read on touch.</summary>
    public string touchName;

    /// <summary>Whether the keyboard name is read as an axis (a button otherwise). Known axis names read as axes anyway.</summary>
    public bool keyboardIsAxis;

    /// <summary>Whether the gamepad name is read as an axis.</summary>
    public bool gamepadIsAxis;

    /// <summary>Whether the touch name is read as an axis.</summary>
    public bool touchIsAxis;

    /// <summary>The use switch: off, the entry reports no input at all.</summary>
    public bool useInput = true;

    /// <summary>The player's binding this entry follows (an action of <see cref="InputSystem.Bindings"/>), or null for none.</summary>
    public string? action;

    /// <summary>The use switch (the same field as <see cref="useInput"/>).</summary>
    public bool Use
    {
        get => useInput;
        set => useInput = value;
    }

    /// <summary>The name this entry reads on a family.</summary>
    public string NameFor(DeviceFamily family) => family switch
    {
        DeviceFamily.Gamepad => gamepadName,
        DeviceFamily.Touch => touchName,
        _ => keyboardName,
    };

    /// <summary>The name this entry reads on a family now: the player's binding of its action, else its own.</summary>
    public string NameFor(InputSystem input, DeviceFamily family) =>
        action != null && input.Bindings.TryGet(action, family, out var bound) ? bound : NameFor(family);

    private bool IsAxisOn(DeviceFamily family, InputSource src) =>
        src.IsAxis || family switch
        {
            DeviceFamily.Gamepad => gamepadIsAxis,
            DeviceFamily.Touch => touchIsAxis,
            _ => keyboardIsAxis,
        };

    private float Raw(InputSystem input, bool previous)
    {
        var family = input.LastDeviceFamily;
        return InputNames.Read(input, family, NameFor(input, family), previous);
    }

    private bool HeldAt(InputSystem input, bool previous)
    {
        var family = input.LastDeviceFamily;
        var name = NameFor(input, family);
        var src = InputNames.Parse(family, name);
        float v = InputNames.Read(input, family, name, previous);
        return IsAxisOn(family, src) ? MathF.Abs(v) >= AxisButtonThreshold : v != 0f;
    }

    /// <summary>Held in this frame (an axis: at 0.5 or more).</summary>
    public bool GetButton(InputSystem input) => useInput && HeldAt(input, false);

    /// <summary>Went down in this frame.</summary>
    public bool GetButtonDown(InputSystem input) => useInput && HeldAt(input, false) && !HeldAt(input, true);

    /// <summary>Was let go in this frame.</summary>
    public bool GetButtonUp(InputSystem input) => useInput && !HeldAt(input, false) && HeldAt(input, true);

    /// <summary>The axis value (buttons read 1 or 0); 0 while the use switch is off.</summary>
    public float GetAxis(InputSystem input) => useInput ? Raw(input, false) : 0f;

    /// <summary>The axis read as a button: held at 0.5 of its travel or more.</summary>
    public bool GetAxisButton(InputSystem input) => useInput && MathF.Abs(Raw(input, false)) >= AxisButtonThreshold;

    /// <summary>The axis crossed 0.5 of its travel in this frame.</summary>
    public bool GetAxisButtonDown(InputSystem input) =>
        useInput && MathF.Abs(Raw(input, false)) >= AxisButtonThreshold && MathF.Abs(Raw(input, true)) < AxisButtonThreshold;

    /// <summary>The three names, and whether it is off, for log lines.</summary>
    public override string ToString() => $"InputMapping({keyboardName} / {gamepadName} / {touchName}{(useInput ? "" : ", off")})";
}
