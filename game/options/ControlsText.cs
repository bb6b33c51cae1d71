using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The controls as the player has bound them, in words: the in-level hint line (for the sword levels
/// and for the firearm levels) and the main menu's controls ribbon, for the keyboard or for the pad.
/// An action with nothing bound is left out.
/// </summary>
public static class ControlsText
{
    private static readonly (string Action, string Words)[] MeleeParts =
    {
        (PlayerActions.Sprint, "sprint"), (PlayerActions.Jump, "jump"), (PlayerActions.Roll, "roll"),
        (PlayerActions.WeakAttack, "attack"), (PlayerActions.Block, "block"), (PlayerActions.StrongAttack, "heavy blow + shuriken"),
        (PlayerActions.DrawSword, "sword"),
    };

    private static readonly (string Action, string Words)[] ArmedParts =
    {
        (PlayerActions.Sprint, "sprint"), (PlayerActions.Jump, "jump"), (PlayerActions.Roll, "roll"),
        (PlayerActions.Aim, "aim"), (PlayerActions.Fire, "fire"), (PlayerActions.Reload, "reload"), (PlayerActions.Scope, "scope"),
        (PlayerActions.NextGun, "next gun"), (PlayerActions.Holster, "holster"), (PlayerActions.DrawSword, "sword"),
    };

    /// <summary>The hint line of a level: with the gun's keys when <paramref name="armed"/>.</summary>
    public static string Hint(KeyBindings bindings, bool armed, BindingDevice device = BindingDevice.KeyboardMouse)
    {
        var parts = new List<string> { Move(bindings, device) + " move" };
        foreach (var (action, words) in armed ? ArmedParts : MeleeParts)
            if (Key(bindings, action, device) is { } key) parts.Add(key + " " + words);
        parts.Add(device == BindingDevice.Gamepad ? "Start pause" : "Esc pause");
        // The sword levels' line is shorter and breathes a little more.
        return string.Join(armed ? " · " : "  ·  ", parts);
    }

    /// <summary>The main menu's controls ribbon: two lines.</summary>
    public static string Ribbon(KeyBindings bindings, BindingDevice device = BindingDevice.KeyboardMouse)
    {
        var first = new List<string> { Move(bindings, device) + " move" };
        foreach (var (action, words) in new[] { (PlayerActions.Sprint, "sprint"), (PlayerActions.Jump, "jump") })
            if (Key(bindings, action, device) is { } key) first.Add(key + " " + words);
        first.Add(device == BindingDevice.Gamepad ? "Right stick look" : "Mouse look");
        var second = device == BindingDevice.Gamepad
            ? "Start pauses a level  ·  B goes back in the menus"
            : "Esc pauses a level and goes back in the menus  ·  F11 full screen";
        return string.Join("  ·  ", first) + "\n" + second;
    }

    /// <summary>The side of the bindings that goes with the device the player used last.</summary>
    public static BindingDevice DeviceOf(DeviceFamily family) => family == DeviceFamily.Gamepad ? BindingDevice.Gamepad : BindingDevice.KeyboardMouse;

    private static string? Key(KeyBindings bindings, string action, BindingDevice device)
    {
        var name = bindings.Get(action, device);
        return name.Length == 0 ? null : KeyBindings.DisplayName(device, name, brief: true);
    }

    /// <summary>The four move keys as bound ("WASD" with no bindings to go by).</summary>
    public static string MoveKeys(KeyBindings? bindings) => bindings == null ? "WASD" : Move(bindings, BindingDevice.KeyboardMouse);

    /// <summary>"WASD" (the four keys run together when each is one letter), "I/J/K/L" otherwise; the left stick on the pad.</summary>
    private static string Move(KeyBindings bindings, BindingDevice device)
    {
        if (device == BindingDevice.Gamepad) return "Left stick";
        var keys = new[] { PlayerActions.MoveForward, PlayerActions.MoveLeft, PlayerActions.MoveBack, PlayerActions.MoveRight }
            .Select(a => KeyBindings.DisplayName(device, bindings.Get(a, device), brief: true)).ToArray();
        return keys.All(k => k.Length == 1) ? string.Concat(keys) : string.Join("/", keys);
    }
}

/// <summary>
/// Keeps a label showing the controls as they are bound now, for the device in use: the in-level hint
/// (hidden on touch screens and when the player hides it) or the main menu's ribbon.
/// </summary>
public class BoundControlsLabel : Behaviour
{
    public Text? label;

    /// <summary>The ribbon's two lines instead of a level's hint.</summary>
    public bool ribbon;

    /// <summary>A level's hint with the gun's keys.</summary>
    public bool armed;

    /// <summary>Hide it while touch controls are shown or the player hides the hint.</summary>
    public bool hideable;

    private int _version = -1;
    private BindingDevice _device;
    private bool? _shown;

    protected override void OnFirstFrame() => Refresh(force: true);

    protected override void OnFrame() => Refresh(force: false);

    private void Refresh(bool force)
    {
        var options = GameOptions.Of(Runtime);
        if (hideable)
        {
            bool show = !Input.TouchMode && !(options?.Get(GameOptions.HideControlsHint) ?? false);
            if (_shown != show)
            {
                _shown = show;
                foreach (var g in SceneObject.GetComponentsInChildren<UiGraphic>(includeInactive: true)) g.Enabled = show;
            }
        }
        if (label == null || options == null) return;
        var device = ControlsText.DeviceOf(Input.LastDeviceFamily);
        if (!force && options.Bindings.Version == _version && device == _device) return;
        _version = options.Bindings.Version;
        _device = device;
        label.Value = ribbon ? ControlsText.Ribbon(options.Bindings, device) : ControlsText.Hint(options.Bindings, armed, device);
    }
}
