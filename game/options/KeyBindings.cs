using System.Text.Json;
using System.Text.Json.Nodes;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>The two sides of a binding: the keyboard with the mouse, and the gamepad.</summary>
public enum BindingDevice
{
    KeyboardMouse,
    Gamepad,
}

/// <summary>
/// Which actions may share a key. The melee attacks and the gun's actions may (the default pad layout
/// has block and reload on one bumper): with a gun in hand the melee attacks give way, and without
/// one the gun's do nothing. Every other action is live at any time and shares with none.
/// </summary>
public enum BindingGroup
{
    Common,
    Melee,
    Gun,
}

/// <summary>A bindable action: its name, its label, its group, and its default key and pad button.</summary>
public sealed record BindingAction(string Id, string Label, BindingGroup Group, string DefaultKeyboard, string DefaultGamepad, bool GamepadBindable)
{
    public string DefaultFor(BindingDevice device) => device == BindingDevice.Gamepad ? DefaultGamepad : DefaultKeyboard;
}

public enum BindOutcome
{
    /// <summary>The action has the new key.</summary>
    Bound,
    /// <summary>It had that key already.</summary>
    Unchanged,
    /// <summary>The key was another action's: that action took this one's old key.</summary>
    Swapped,
    /// <summary>The key cannot be bound to it (kept for the game, or a swap that would not work).</summary>
    Refused,
    /// <summary>A capture ended with Esc.</summary>
    Cancelled,
}

/// <summary>
/// What came of binding a key: the action and the key; for a swap, the other action and the key it
/// took (<see cref="OtherName"/>); for a refusal, why (and the action in the way, if one is).
/// </summary>
public readonly record struct BindResult(BindOutcome Outcome, string Action, BindingDevice Device, string Name, string? Other = null, string Reason = "", string OtherName = "")
{
    public bool Changed => Outcome is BindOutcome.Bound or BindOutcome.Swapped;

    /// <summary>A line for the player: "Jump: Q (swapped with Roll, which now has Space)".</summary>
    public string Describe()
    {
        var label = KeyBindings.Find(Action)?.Label ?? Action;
        var key = KeyBindings.DisplayName(Device, Name);
        return Outcome switch
        {
            BindOutcome.Bound or BindOutcome.Unchanged => $"{label}: {key}",
            BindOutcome.Swapped => $"{label}: {key} (swapped with {KeyBindings.Find(Other!)?.Label ?? Other}, which now has {KeyBindings.DisplayName(Device, OtherName)})",
            BindOutcome.Cancelled => $"{label}: unchanged",
            _ => $"{key} cannot be used for {label}: {Reason}",
        };
    }
}

/// <summary>
/// The player's key and pad bindings of every action in the controls table: what each action is
/// bound to on each device, binding a new key (a key another action uses in a way that clashes is
/// swapped: that action takes the old key; when the swap cannot work, it is refused and nothing
/// changes), resetting one or all to the defaults, and the "bindings" object of options.json. The
/// defaults are the ones the player's input components are made with.
/// </summary>
public sealed class KeyBindings
{
    // Made before the actions, whose defaults are read through it.
    private static readonly Dictionary<GamepadButton, string> PadNames = new()
    {
        [GamepadButton.South] = "A", [GamepadButton.East] = "B", [GamepadButton.West] = "X", [GamepadButton.North] = "Y",
        [GamepadButton.LeftBumper] = "LB", [GamepadButton.RightBumper] = "RB", [GamepadButton.Back] = "Back",
        [GamepadButton.Start] = "Start", [GamepadButton.Guide] = "Guide", [GamepadButton.LeftStick] = "LeftStickClick",
        [GamepadButton.RightStick] = "RightStickClick", [GamepadButton.DPadUp] = "DPadUp", [GamepadButton.DPadDown] = "DPadDown",
        [GamepadButton.DPadLeft] = "DPadLeft", [GamepadButton.DPadRight] = "DPadRight",
    };

    /// <summary>Every action that may be bound, in the order of the controls table.</summary>
    public static readonly IReadOnlyList<BindingAction> Actions = BuildActions();

    private readonly Dictionary<(string, BindingDevice), string> _names = new();
    private readonly JsonObject _unknown = new();

    public KeyBindings() => ResetAll();

    /// <summary>Counts changes.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change.</summary>
    public event Action? Changed;

    public static BindingAction? Find(string id)
    {
        foreach (var a in Actions)
            if (a.Id == id) return a;
        return null;
    }

    private static BindingAction[] BuildActions()
    {
        // The defaults are the input components' own: one place says what the keys are.
        var input = new qShooterMeleeInput();
        var holster = new MeleeWeaponHolster();
        var guns = new WeaponHolder();
        BindingAction Of(string id, string label, BindingGroup group, InputMapping entry, bool pad = true) =>
            new(id, label, group, Canonical(BindingDevice.KeyboardMouse, entry.keyboardName) ?? "", pad ? Canonical(BindingDevice.Gamepad, entry.gamepadName) ?? "" : "", pad);
        BindingAction Move(string id, string label, string key) => new(id, label, BindingGroup.Common, key, "", false);
        return new[]
        {
            Move(PlayerActions.MoveForward, "Move forward", "W"),
            Move(PlayerActions.MoveBack, "Move back", "S"),
            Move(PlayerActions.MoveLeft, "Move left", "A"),
            Move(PlayerActions.MoveRight, "Move right", "D"),
            Of(PlayerActions.Sprint, "Sprint", BindingGroup.Common, input.sprintInput),
            Of(PlayerActions.Walk, "Walk", BindingGroup.Common, input.walkInput),
            Of(PlayerActions.Jump, "Jump", BindingGroup.Common, input.jumpInput),
            Of(PlayerActions.Roll, "Roll", BindingGroup.Common, input.rollInput),
            Of(PlayerActions.Crouch, "Crouch", BindingGroup.Common, input.crouchInput),
            Of(PlayerActions.Strafe, "Strafe", BindingGroup.Common, input.strafeInput),
            Of(PlayerActions.WeakAttack, "Attack", BindingGroup.Melee, input.weakAttackInput),
            Of(PlayerActions.StrongAttack, "Heavy blow / shuriken", BindingGroup.Melee, input.strongAttackInput),
            Of(PlayerActions.Block, "Block", BindingGroup.Melee, input.blockInput),
            Of(PlayerActions.DrawSword, "Draw or sheathe the sword", BindingGroup.Common, holster.drawInput),
            Of(PlayerActions.Aim, "Aim", BindingGroup.Gun, input.aimInput),
            Of(PlayerActions.Fire, "Fire", BindingGroup.Gun, input.shotInput),
            Of(PlayerActions.Reload, "Reload", BindingGroup.Gun, input.reloadInput),
            Of(PlayerActions.Scope, "Scope", BindingGroup.Gun, input.switchScopeViewInput),
            Of(PlayerActions.SwitchShoulder, "Switch shoulder", BindingGroup.Common, input.switchCameraSideInput),
            Of(PlayerActions.NextGun, "Next gun", BindingGroup.Common, guns.nextWeaponInput),
            Of(PlayerActions.Holster, "Holster", BindingGroup.Common, guns.holsterInput),
        };
    }

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>The canonical device name bound to the action ("" for none).</summary>
    public string Get(string action, BindingDevice device) => _names.TryGetValue((action, device), out var n) ? n : "";

    public bool IsDefault(string action, BindingDevice device) => Find(action) is { } a && Get(action, device) == a.DefaultFor(device);

    public bool AllDefault => Actions.All(a => IsDefault(a.Id, BindingDevice.KeyboardMouse) && IsDefault(a.Id, BindingDevice.Gamepad));

    /// <summary>The actions that hold <paramref name="name"/> on the device in a way that clashes with <paramref name="action"/>.</summary>
    public List<string> ConflictsWith(string action, BindingDevice device, string name)
    {
        var list = new List<string>();
        var me = Find(action);
        if (me == null || string.IsNullOrEmpty(name)) return list;
        foreach (var other in Actions)
            if (other.Id != action && Get(other.Id, device) == name && Clash(me.Group, other.Group)) list.Add(other.Id);
        return list;
    }

    private static bool Clash(BindingGroup a, BindingGroup b) => a == BindingGroup.Common || b == BindingGroup.Common || a == b;

    // ---- binding --------------------------------------------------------------------------------

    /// <summary>
    /// Binds <paramref name="name"/> (a key or mouse button for the keyboard side, a pad button or
    /// trigger for the pad; "" leaves the action unbound). A key that clashes with exactly one other
    /// action is swapped: that action gets this one's old key, unless it would be left without one or
    /// the old key clashes for it too. Keys the game keeps (Esc, F11, F12, the arrows, the pad's Start,
    /// Back and Guide) are refused, and so is a key two other actions hold.
    /// </summary>
    public BindResult Bind(string action, BindingDevice device, string name)
    {
        var me = Find(action);
        if (me == null) return new BindResult(BindOutcome.Refused, action, device, name ?? "", Reason: "there is no such action");
        if (device == BindingDevice.Gamepad && !me.GamepadBindable)
            return new BindResult(BindOutcome.Refused, action, device, name ?? "", Reason: "the left stick moves on the pad");
        string canonical;
        if (string.IsNullOrEmpty(name)) canonical = "";
        else if (Canonical(device, name) is { } c) canonical = c;
        else return new BindResult(BindOutcome.Refused, action, device, name, Reason: device == BindingDevice.Gamepad ? "it is not a pad button" : "it is not a key or mouse button");
        if (Reserved(device, canonical) is { } why) return new BindResult(BindOutcome.Refused, action, device, canonical, Reason: why);

        var old = Get(action, device);
        if (old == canonical) return new BindResult(BindOutcome.Unchanged, action, device, canonical);
        var holders = ConflictsWith(action, device, canonical);
        if (holders.Count == 0)
        {
            _names[(action, device)] = canonical;
            Bumped();
            return new BindResult(BindOutcome.Bound, action, device, canonical);
        }
        string LabelOf(string id) => Find(id)?.Label ?? id;
        if (holders.Count > 1)
            return new BindResult(BindOutcome.Refused, action, device, canonical, holders[0],
                $"{string.Join(" and ", holders.Select(LabelOf))} use it");
        var holder = holders[0];
        if (old == "")
            return new BindResult(BindOutcome.Refused, action, device, canonical, holder, $"{LabelOf(holder)} uses it and would be left without one");
        var blocked = ConflictsWith(holder, device, old).Where(x => x != action).ToList();
        if (blocked.Count > 0)
            return new BindResult(BindOutcome.Refused, action, device, canonical, holder,
                $"{LabelOf(holder)} uses it and cannot take {DisplayName(device, old)}, which {LabelOf(blocked[0])} uses");
        _names[(action, device)] = canonical;
        _names[(holder, device)] = old;
        Bumped();
        return new BindResult(BindOutcome.Swapped, action, device, canonical, holder, OtherName: old);
    }

    /// <summary>Gives one action on one device its default back (by the same rule as <see cref="Bind"/>).</summary>
    public BindResult Reset(string action, BindingDevice device) =>
        Find(action) is { } a ? Bind(action, device, a.DefaultFor(device)) : new BindResult(BindOutcome.Refused, action, device, "", Reason: "there is no such action");

    /// <summary>Gives one action its defaults on both devices.</summary>
    public void Reset(string action)
    {
        Reset(action, BindingDevice.KeyboardMouse);
        Reset(action, BindingDevice.Gamepad);
    }

    /// <summary>Every action back to its defaults.</summary>
    public void ResetAll()
    {
        foreach (var a in Actions)
        {
            _names[(a.Id, BindingDevice.KeyboardMouse)] = a.DefaultKeyboard;
            _names[(a.Id, BindingDevice.Gamepad)] = a.DefaultGamepad;
        }
        Bumped();
    }

    private void Bumped()
    {
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Hands the bindings to the input system, which the game's mapping entries read.</summary>
    public void ApplyTo(InputBindings input)
    {
        foreach (var a in Actions)
        {
            input.Set(a.Id, DeviceFamily.KeyboardMouse, Get(a.Id, BindingDevice.KeyboardMouse));
            if (a.GamepadBindable) input.Set(a.Id, DeviceFamily.Gamepad, Get(a.Id, BindingDevice.Gamepad));
        }
    }

    // ---- names ----------------------------------------------------------------------------------

    /// <summary>Why a key cannot be bound (the game keeps it), or null when it can.</summary>
    public static string? Reserved(BindingDevice device, string canonical)
    {
        if (device == BindingDevice.Gamepad)
            return canonical switch
            {
                "Start" or "Back" => "it pauses and goes back",
                "Guide" => "it belongs to the system",
                _ => null,
            };
        return canonical switch
        {
            "Escape" => "Esc pauses and goes back",
            "F11" => "F11 switches full screen",
            "F12" => "F12 takes a screenshot",
            "Up" or "Down" or "Left" or "Right" => "the arrows always move",
            _ => null,
        };
    }


    /// <summary>The one name the bindings use for a key, mouse button, pad button or trigger (any alias accepted), or null when it is none of those.</summary>
    public static string? Canonical(BindingDevice device, string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var family = device == BindingDevice.Gamepad ? DeviceFamily.Gamepad : DeviceFamily.KeyboardMouse;
        var src = InputNames.Parse(family, name);
        switch (src.Kind)
        {
            case InputSourceKind.Key: return KeyName((Key)src.Code);
            case InputSourceKind.MouseButton: return "Mouse" + src.Code;
            case InputSourceKind.PadButton: return PadNames.TryGetValue((GamepadButton)src.Code, out var p) ? p : null;
            case InputSourceKind.PadAxis:
                return (GamepadAxis)src.Code switch
                {
                    GamepadAxis.LeftTrigger => "LT",
                    GamepadAxis.RightTrigger => "RT",
                    _ => null,
                };
            default: return null;
        }
    }

    public static string KeyName(Key k) => k is >= Key.D0 and <= Key.D9 ? "Alpha" + (k - Key.D0) : k.ToString();

    public static string PadName(GamepadButton b) => PadNames.TryGetValue(b, out var n) ? n : b.ToString();

    /// <summary>How the player reads a binding: "Left Shift", "Left mouse", "1", "D-pad up"; "—" for none. <paramref name="brief"/> gives the short forms of the hints ("Shift").</summary>
    public static string DisplayName(BindingDevice device, string? canonical, bool brief = false)
    {
        if (string.IsNullOrEmpty(canonical)) return "—";
        if (device == BindingDevice.Gamepad)
            return canonical switch
            {
                "LeftStickClick" => brief ? "L3" : "Left stick click",
                "RightStickClick" => brief ? "R3" : "Right stick click",
                "DPadUp" => "D-pad up",
                "DPadDown" => "D-pad down",
                "DPadLeft" => "D-pad left",
                "DPadRight" => "D-pad right",
                _ => canonical,
            };
        if (canonical.StartsWith("Alpha", StringComparison.Ordinal) && canonical.Length == 6) return canonical[5..];
        return canonical switch
        {
            "Mouse0" => "Left mouse",
            "Mouse1" => "Right mouse",
            "Mouse2" => "Middle mouse",
            "LeftShift" => brief ? "Shift" : "Left Shift",
            "RightShift" => "Right Shift",
            "LeftControl" => brief ? "Ctrl" : "Left Ctrl",
            "RightControl" => "Right Ctrl",
            "LeftAlt" => brief ? "Alt" : "Left Alt",
            "RightAlt" => "Right Alt",
            "Escape" => "Esc",
            "PageUp" => "Page Up",
            "PageDown" => "Page Down",
            "Minus" => "-",
            "Equal" => "=",
            "Comma" => ",",
            "Period" => ".",
            "Slash" => "/",
            "Semicolon" => ";",
            "Apostrophe" => "'",
            "LeftBracket" => "[",
            "RightBracket" => "]",
            "Backslash" => "\\",
            "Grave" => "`",
            _ => canonical,
        };
    }

    // ---- the file -------------------------------------------------------------------------------

    /// <summary>The "bindings" object: every action with its key and its pad button.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var a in Actions)
        {
            var entry = new JsonObject { ["keyboard"] = Get(a.Id, BindingDevice.KeyboardMouse) };
            if (a.GamepadBindable) entry["gamepad"] = Get(a.Id, BindingDevice.Gamepad);
            o[a.Id] = entry;
        }
        foreach (var (k, v) in _unknown) o[k] = v?.DeepClone();
        return o;
    }

    /// <summary>
    /// Takes the bindings of the file's "bindings" object. A name that is not a key (or pad button) of
    /// its side, or one the game keeps, falls back to the default with a log line; an action the game
    /// does not know is kept for writing back; a key that clashes with an earlier action's is given
    /// its default back when that is free.
    /// </summary>
    public void Load(JsonObject? json, string where, Log log)
    {
        ResetAll();
        if (json == null) return;
        _unknown.Clear();
        foreach (var (id, node) in json)
        {
            var action = Find(id);
            if (action == null)
            {
                _unknown[id] = node?.DeepClone();
                continue;
            }
            if (node is not JsonObject entry)
            {
                log.Warn($"binding '{id}' in {where} is not an object of 'keyboard' and 'gamepad'; its defaults are used");
                continue;
            }
            LoadSide(action, entry, "keyboard", BindingDevice.KeyboardMouse, where, log);
            if (action.GamepadBindable) LoadSide(action, entry, "gamepad", BindingDevice.Gamepad, where, log);
        }
        foreach (var device in new[] { BindingDevice.KeyboardMouse, BindingDevice.Gamepad })
        {
            var seen = new List<string>();
            foreach (var a in Actions)
            {
                var name = Get(a.Id, device);
                var clash = seen.FirstOrDefault(s => Get(s, device) == name && name != "" && Clash(Find(s)!.Group, a.Group));
                if (clash != null)
                {
                    var fallback = a.DefaultFor(device);
                    bool free = fallback == "" || ConflictsWith(a.Id, device, fallback).Count == 0;
                    if (free && fallback != name) _names[(a.Id, device)] = fallback;
                    log.Warn($"binding '{a.Id}' in {where} uses {DisplayName(device, name)} as '{clash}' does; " +
                             (free && fallback != name ? $"it gets its default {DisplayName(device, fallback)}" : "both keep it"));
                }
                seen.Add(a.Id);
            }
        }
        Bumped();
    }

    private void LoadSide(BindingAction action, JsonObject entry, string side, BindingDevice device, string where, Log log)
    {
        var node = entry[side];
        if (node == null) return;
        string? text = node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        string? canonical = text == null ? null : text.Trim().Length == 0 ? "" : Canonical(device, text);
        if (canonical == null || Reserved(device, canonical) != null)
        {
            log.Warn($"binding '{action.Id}' {side} {node.ToJsonString()} in {where} is not a {(device == BindingDevice.Gamepad ? "pad button" : "key or mouse button")} that can be bound; using the default {DisplayName(device, action.DefaultFor(device))}");
            return;
        }
        _names[(action.Id, device)] = canonical;
    }
}
