using System.Collections.Concurrent;

namespace Keepfall.Engine;

/// <summary>What a device name refers to.</summary>
public enum InputSourceKind
{
    /// <summary>The name means nothing on that family; it reads 0.</summary>
    None,

    /// <summary>A keyboard key; <see cref="InputSource.Code"/> is its <see cref="Engine.Key"/>.</summary>
    Key,

    /// <summary>A mouse button; the code is its <see cref="Engine.MouseButton"/>.</summary>
    MouseButton,

    /// <summary>A pad button; the code is its <see cref="GamepadButton"/>.</summary>
    PadButton,

    /// <summary>A pad axis; the code is its <see cref="GamepadAxis"/>.</summary>
    PadAxis,
    /// <summary>A named axis of <see cref="InputSystem.GetAxis"/> ("Mouse X", "Horizontal" ...).</summary>
    NamedAxis,
    /// <summary>An on-screen touch control, by its own name.</summary>
    TouchControl,
}

/// <summary>A parsed device name: its kind and the key, button or axis it stands for.</summary>
public readonly record struct InputSource(InputSourceKind Kind, int Code = 0, string? Name = null, float Sign = 1f)
{
    /// <summary>Whether the source is an axis (a pad axis or a named axis) rather than a button.</summary>
    public bool IsAxis => Kind is InputSourceKind.PadAxis or InputSourceKind.NamedAxis;
}

/// <summary>
/// The device names that input mapping entries carry, one set per device family.
/// <para>Keyboard and mouse: key names ("R", "Tab", "Space", "LeftShift", "Escape", "Return", "w";
/// digits as "Alpha1" or "1"; arrows as "UpArrow" or "Up"), mouse buttons "Mouse0" (left),
/// "Mouse1" (right), "Mouse2" (middle), and the axes "Mouse X", "Mouse Y", "Mouse ScrollWheel",
/// "Horizontal", "Vertical".</para>
/// <para>Gamepad (positions, south = the bottom face button): "A", "B", "X", "Y", "LB", "RB",
/// "Back", "Start", "Guide", "LeftStickClick", "RightStickClick", "DPadUp", "DPadDown", "DPadLeft",
/// "DPadRight"; the axes "LT" and "RT" (triggers, 0..1; "TL" and "TR" are the same two),
/// "LeftStickX", "LeftStickY", "RightStickX", "RightStickY", "Horizontal", "Vertical".</para>
/// <para>Touch: any name is the on-screen control of that name; "Horizontal" and "Vertical" read the
/// movement stick, "Mouse X" and "Mouse Y" the look drag.</para>
/// Names are matched without regard to case. An unknown name reads 0 and is logged once.
/// </summary>
public static class InputNames
{
    private static readonly ConcurrentDictionary<(DeviceFamily, string), InputSource> Cache = new();

    private static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Return"] = Key.Enter, ["Enter"] = Key.Enter, ["KeypadEnter"] = Key.Enter,
        ["Esc"] = Key.Escape,
        ["UpArrow"] = Key.Up, ["DownArrow"] = Key.Down, ["LeftArrow"] = Key.Left, ["RightArrow"] = Key.Right,
        ["LeftCtrl"] = Key.LeftControl, ["RightCtrl"] = Key.RightControl, ["Ctrl"] = Key.LeftControl,
        ["Shift"] = Key.LeftShift, ["Alt"] = Key.LeftAlt,
        ["BackQuote"] = Key.Grave, ["Quote"] = Key.Apostrophe,
        ["Equals"] = Key.Equal, ["BackSlash"] = Key.Backslash,
    };

    private static readonly Dictionary<string, GamepadButton> PadButtons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = GamepadButton.South, ["South"] = GamepadButton.South, ["Cross"] = GamepadButton.South,
        ["B"] = GamepadButton.East, ["East"] = GamepadButton.East, ["Circle"] = GamepadButton.East,
        ["X"] = GamepadButton.West, ["West"] = GamepadButton.West, ["Square"] = GamepadButton.West,
        ["Y"] = GamepadButton.North, ["North"] = GamepadButton.North, ["Triangle"] = GamepadButton.North,
        ["LB"] = GamepadButton.LeftBumper, ["L1"] = GamepadButton.LeftBumper,
        ["RB"] = GamepadButton.RightBumper, ["R1"] = GamepadButton.RightBumper,
        ["Back"] = GamepadButton.Back, ["Select"] = GamepadButton.Back, ["View"] = GamepadButton.Back,
        ["Start"] = GamepadButton.Start, ["Menu"] = GamepadButton.Start,
        ["Guide"] = GamepadButton.Guide, ["Home"] = GamepadButton.Guide,
        ["LeftStickClick"] = GamepadButton.LeftStick, ["L3"] = GamepadButton.LeftStick,
        ["RightStickClick"] = GamepadButton.RightStick, ["R3"] = GamepadButton.RightStick,
        ["DPadUp"] = GamepadButton.DPadUp, ["DPadDown"] = GamepadButton.DPadDown,
        ["DPadLeft"] = GamepadButton.DPadLeft, ["DPadRight"] = GamepadButton.DPadRight,
    };

    private static readonly Dictionary<string, (GamepadAxis Axis, float Sign)> PadAxes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["LT"] = (GamepadAxis.LeftTrigger, 1f), ["TL"] = (GamepadAxis.LeftTrigger, 1f), ["L2"] = (GamepadAxis.LeftTrigger, 1f),
        ["RT"] = (GamepadAxis.RightTrigger, 1f), ["TR"] = (GamepadAxis.RightTrigger, 1f), ["R2"] = (GamepadAxis.RightTrigger, 1f),
        ["LeftStickX"] = (GamepadAxis.LeftX, 1f), ["LeftStickY"] = (GamepadAxis.LeftY, 1f),
        ["RightStickX"] = (GamepadAxis.RightX, 1f), ["RightStickY"] = (GamepadAxis.RightY, 1f),
        ["Horizontal"] = (GamepadAxis.LeftX, 1f), ["Vertical"] = (GamepadAxis.LeftY, 1f),
    };

    private static readonly HashSet<string> KeyboardAxes = new(StringComparer.OrdinalIgnoreCase)
    {
        "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Horizontal", "Vertical",
    };

    /// <summary>What <paramref name="name"/> stands for on <paramref name="family"/>.</summary>
    public static InputSource Parse(DeviceFamily family, string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return default;
        return Cache.GetOrAdd((family, name), static k => ParseUncached(k.Item1, k.Item2.Trim()));
    }

    private static InputSource ParseUncached(DeviceFamily family, string name)
    {
        switch (family)
        {
            case DeviceFamily.KeyboardMouse:
            {
                if (KeyboardAxes.Contains(name)) return new InputSource(InputSourceKind.NamedAxis, Name: CanonicalAxis(name));
                if (name.StartsWith("Mouse", StringComparison.OrdinalIgnoreCase) && name.Length == 6 && name[5] is >= '0' and <= '2')
                    return new InputSource(InputSourceKind.MouseButton, name[5] - '0');
                if (ParseKey(name) is Key k) return new InputSource(InputSourceKind.Key, (int)k);
                return default;
            }
            case DeviceFamily.Gamepad:
            {
                if (PadAxes.TryGetValue(name, out var a)) return new InputSource(InputSourceKind.PadAxis, (int)a.Axis, Sign: a.Sign);
                if (PadButtons.TryGetValue(name, out var b)) return new InputSource(InputSourceKind.PadButton, (int)b);
                return default;
            }
            case DeviceFamily.Touch:
                return new InputSource(InputSourceKind.TouchControl, Name: name);
            default:
                return default;
        }
    }

    private static string CanonicalAxis(string name)
    {
        foreach (var a in KeyboardAxes)
            if (string.Equals(a, name, StringComparison.OrdinalIgnoreCase)) return a;
        return name;
    }

    /// <summary>A keyboard key by name ("R", "Alpha1", "Space", "UpArrow", "w" ...), or null.</summary>
    public static Key? ParseKey(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        name = name.Trim();
        if (KeyAliases.TryGetValue(name, out var alias)) return alias;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.D0 + (name[0] - '0');
        if (name.StartsWith("Alpha", StringComparison.OrdinalIgnoreCase) && name.Length == 6 && char.IsAsciiDigit(name[5]))
            return Key.D0 + (name[5] - '0');
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k is not Key.None and not Key.Count && !char.IsAsciiDigit(name[0]))
            return k;
        return null;
    }

    /// <summary>
    /// The value of a name on a family this frame (or the previous one): 1 or 0 for buttons, the
    /// travel for axes.
    /// </summary>
    public static float Read(InputSystem input, DeviceFamily family, string? name, bool previousFrame = false)
    {
        var src = Parse(family, name);
        switch (src.Kind)
        {
            case InputSourceKind.Key: return input.KeyAt((Key)src.Code, previousFrame) ? 1f : 0f;
            case InputSourceKind.MouseButton: return input.MouseAt((MouseButton)src.Code, previousFrame) ? 1f : 0f;
            case InputSourceKind.PadButton: return input.PadAt((GamepadButton)src.Code, previousFrame) ? 1f : 0f;
            case InputSourceKind.PadAxis: return src.Sign * input.PadAxisAt((GamepadAxis)src.Code, previousFrame);
            case InputSourceKind.NamedAxis: return previousFrame ? input.PreviousNamedAxis(src.Name!) : input.GetAxis(src.Name!);
            case InputSourceKind.TouchControl:
                if (!previousFrame && src.Name is "Horizontal" or "Vertical" or "Mouse X" or "Mouse Y") return input.Touch.GetAxis(src.Name);
                return input.Touch.ButtonAt(src.Name!, previousFrame) ? 1f : 0f;
            default: return 0f;
        }
    }
}
