using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// The names of the player's actions that the player may bind to keys and buttons of their own. A
/// mapping entry follows one through <see cref="InputMapping.action"/>; the game keeps the bindings
/// in <see cref="InputSystem.Bindings"/>.
/// </summary>
public static class PlayerActions
{
    public const string MoveForward = InputBindings.MoveForward;
    public const string MoveBack = InputBindings.MoveBack;
    public const string MoveLeft = InputBindings.MoveLeft;
    public const string MoveRight = InputBindings.MoveRight;
    public const string Sprint = "sprint";
    public const string Walk = "walk";
    public const string Jump = "jump";
    public const string Roll = "roll";
    public const string Crouch = "crouch";
    public const string Strafe = "strafe";
    public const string WeakAttack = "weakAttack";
    /// <summary>The heavy blow, and the shuriken throw with the hand free: one key for both.</summary>
    public const string StrongAttack = "strongAttack";
    public const string Block = "block";
    public const string DrawSword = "drawSword";
    public const string Aim = "aim";
    public const string Fire = "fire";
    public const string Reload = "reload";
    public const string Scope = "scope";
    public const string SwitchShoulder = "switchShoulder";
    public const string NextGun = "nextGun";
    public const string Holster = "holster";

    /// <summary>A mapping entry that follows <paramref name="action"/>.</summary>
    public static InputMapping Bound(this InputMapping entry, string action)
    {
        entry.action = action;
        return entry;
    }
}
