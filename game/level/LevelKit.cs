using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The one place where level play reaches the animation system, the character kit and the camera:
/// bool parameters of a state machine, switching a state machine on and off, cross-fading a clip,
/// the third-person camera's lock flag, the characters of a level and their defeat. Everything in
/// level play goes through here, so moving to another animator or character kit changes this file only.
/// </summary>
public static class LevelKit
{
    /// <summary>Sets a bool parameter on the state machine of the object (nothing when it has none).</summary>
    public static void SetBool(SceneObject? obj, string parameter, bool value)
    {
        if (!obj.IsLive()) return;
        obj!.GetComponent<Animator>()?.SetBool(parameter, value);
    }

    /// <summary>Reads a bool parameter of the object's state machine (false when it has none).</summary>
    public static bool GetBool(SceneObject? obj, string parameter) =>
        obj.IsLive() && obj!.GetComponent<Animator>() is { } a && a.GetBool(parameter);

    /// <summary>Switches the object's state machine on or off.</summary>
    public static void SetAnimatorEnabled(SceneObject? obj, bool enabled)
    {
        if (!obj.IsLive()) return;
        if (obj!.GetComponent<Animator>() is { } a) a.Enabled = enabled;
    }

    public static bool IsAnimatorEnabled(SceneObject? obj) =>
        obj.IsLive() && obj!.GetComponent<Animator>() is { Enabled: true };

    /// <summary>Cross-fades the object's clip player to the named clip.</summary>
    public static void CrossFade(SceneObject? obj, string clip)
    {
        if (!obj.IsLive()) return;
        obj!.GetComponent<LegacyAnimation>()?.CrossFade(clip);
    }

    /// <summary>Copies the camera-lock flag into the third-person camera on the main camera; a camera without one is skipped.</summary>
    public static bool SetCameraLock(SceneObject? mainCamera, bool locked)
    {
        if (!mainCamera.IsLive() || mainCamera!.GetComponent<ThirdPersonCamera>() is not { } camera) return false;
        camera.lockCamera = locked;
        return true;
    }

    /// <summary>The character kit's kind for a kind of the level files (guard when unknown).</summary>
    public static CharacterKind KindOf(string kind) => kind switch
    {
        "player" => CharacterKind.Player,
        "captain" => CharacterKind.Captain,
        "king" => CharacterKind.King,
        "friend" => CharacterKind.Friend,
        "priest" => CharacterKind.Priest,
        _ => CharacterKind.Guard,
    };

    /// <summary>Makes a character of the given kind ("guard", "captain", "king", "friend", "priest"), detached.</summary>
    public static SceneObject CreateCharacter(string kind, string name)
    {
        var character = CharacterFactory.CreateCharacter(KindOf(kind), name);
        CombatKit.Arm(character, KindOf(kind));
        return character;
    }

    /// <summary>
    /// The player, detached: the character kit's player, acting only while the HUD has play on (no
    /// walking through the opening or behind a dialog, and the cursor free until then).
    /// </summary>
    public static SceneObject CreatePlayer(string? loadout = null)
    {
        var player = CharacterFactory.CreatePlayer();
        CombatKit.ArmPlayer(player, loadout ?? CombatKit.MeleeLoadout);
        player.AddComponent<PlayerRumble>();
        HUD? hud = null;
        player.GetComponent<ThirdPersonInput>()!.playGate = () =>
        {
            if (!hud.IsLive()) hud = player.Runtime?.FindWithTag("PlayerUI")?.GetComponent<HUD>();
            return hud is { IsInPlay: true } && GameContants.currentGameState == (int)GameContants.GameStates.GamePlay;
        };
        return player;
    }

    /// <summary>The camera that follows the player, with the third-person camera whose lock flag the HUD sets.</summary>
    public static SceneObject CreateCamera() => CharacterFactory.CreateCameraRig();

    /// <summary>Calls <paramref name="onDefeat"/> when the character is defeated (once).</summary>
    public static void BindDefeat(SceneObject character, Action onDefeat)
    {
        if (character.GetComponent<CharacterBase>() is { } c) c.onDead.AddListener(_ => onDefeat());
    }

    /// <summary>Defeats a character as combat would; returns whether this call defeated it.</summary>
    public static bool Defeat(SceneObject? character)
    {
        if (!character.IsLive() || character!.GetComponent<CharacterBase>() is not { isDead: false } c) return false;
        c.Die();
        return true;
    }
}
