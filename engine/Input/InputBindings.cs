namespace Keepfall.Engine;

/// <summary>
/// The player's own bindings: for a named action, the device name read on a family in place of the
/// name a mapping entry was made with. An entry follows an action through
/// <see cref="InputMapping.action"/>; an action with no binding here reads the entry's own names, so a
/// game that never sets any keeps its built-in controls. The four move actions drive the keyboard
/// side of the "Horizontal" and "Vertical" axes (the arrow keys always move as well).
/// </summary>
public sealed class InputBindings
{
    /// <summary>The action that moves forward (W unless bound); "Vertical" reads it.</summary>
    public const string MoveForward = "moveForward";

    /// <summary>The action that moves back (S unless bound); "Vertical" reads it.</summary>
    public const string MoveBack = "moveBack";

    /// <summary>The action that moves left (A unless bound); "Horizontal" reads it.</summary>
    public const string MoveLeft = "moveLeft";

    /// <summary>The action that moves right (D unless bound); "Horizontal" reads it.</summary>
    public const string MoveRight = "moveRight";

    private readonly Dictionary<(string Action, DeviceFamily Family), string> _names = new();
    private readonly InputSource[] _move = new InputSource[4];

    /// <summary>No bindings: every entry reads its own names and the move keys are W, A, S, D.</summary>
    public InputBindings() => RefreshMoveKeys();

    /// <summary>Counts changes, so whoever shows the bindings knows when to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>The device name bound to <paramref name="action"/> on <paramref name="family"/>, if one is.</summary>
    public bool TryGet(string action, DeviceFamily family, out string name) => _names.TryGetValue((action, family), out name!);

    /// <summary>Binds a device name ("" leaves the action without one on that family).</summary>
    public void Set(string action, DeviceFamily family, string name)
    {
        name ??= "";
        if (_names.TryGetValue((action, family), out var old) && old == name) return;
        _names[(action, family)] = name;
        Changed(action);
    }

    /// <summary>Drops the binding: the entries read their own names again.</summary>
    public void Remove(string action, DeviceFamily family)
    {
        if (_names.Remove((action, family))) Changed(action);
    }

    /// <summary>Drops every binding: the built-in controls again.</summary>
    public void Clear()
    {
        if (_names.Count == 0) return;
        _names.Clear();
        RefreshMoveKeys();
        Version++;
    }

    private void Changed(string action)
    {
        if (action is MoveForward or MoveBack or MoveLeft or MoveRight) RefreshMoveKeys();
        Version++;
    }

    /// <summary>What moves the player forward, back, left or right on the keyboard (W, S, A, D unless bound).</summary>
    internal InputSource MoveSource(int index) => _move[index];

    internal const int Forward = 0, Back = 1, Left = 2, Right = 3;

    private void RefreshMoveKeys()
    {
        _move[Forward] = MoveFrom(MoveForward, Key.W);
        _move[Back] = MoveFrom(MoveBack, Key.S);
        _move[Left] = MoveFrom(MoveLeft, Key.A);
        _move[Right] = MoveFrom(MoveRight, Key.D);
    }

    private InputSource MoveFrom(string action, Key fallback)
    {
        if (!_names.TryGetValue((action, DeviceFamily.KeyboardMouse), out var name))
            return new InputSource(InputSourceKind.Key, (int)fallback);
        var src = InputNames.Parse(DeviceFamily.KeyboardMouse, name);
        return src.Kind is InputSourceKind.Key or InputSourceKind.MouseButton ? src : default;
    }
}

/// <summary>
/// How the player likes to look around and feel the pad: mouse and stick sensitivity, inverted
/// looking up and down, the sticks' dead zone, and rumble. The third-person camera reads the look
/// settings; <see cref="InputSystem.Vibrate"/> reads the rumble ones.
/// </summary>
public sealed class InputPreferences
{
    private float _mouse = 1f, _pad = 1f, _deadZone = 0.15f, _strength = 1f;

    /// <summary>The mouse's turn speed against the game's own (1), 0.1 to 5.</summary>
    public float MouseSensitivity
    {
        get => _mouse;
        set => _mouse = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 5f);
    }

    /// <summary>The right stick's turn speed against the game's own (1), 0.1 to 5.</summary>
    public float PadLookSensitivity
    {
        get => _pad;
        set => _pad = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 5f);
    }

    /// <summary>Stick travel that reads as nothing, 0 to 0.9 (0.15 unless set).</summary>
    public float PadDeadZone
    {
        get => _deadZone;
        set => _deadZone = Math.Clamp(float.IsFinite(value) ? value : 0.15f, 0f, 0.9f);
    }

    /// <summary>Pushing forward looks down (mouse and stick).</summary>
    public bool InvertY { get; set; }

    /// <summary>Whether the pad may rumble at all.</summary>
    public bool Vibration { get; set; } = true;

    /// <summary>How hard it rumbles, 0 to 1 of what the game asks for.</summary>
    public float VibrationStrength
    {
        get => _strength;
        set => _strength = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }
}

/// <summary>An input device with a pad that can rumble (the desktop's; the scripted one records the requests).</summary>
public interface IRumbleDevice
{
    /// <summary>Rumbles the pad at <paramref name="strength"/> (0..1) for <paramref name="seconds"/>.</summary>
    void Rumble(float strength, float seconds);
}
