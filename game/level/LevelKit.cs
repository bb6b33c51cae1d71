using System.Numerics;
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
        if (!mainCamera.IsLive()) return false;
        if (mainCamera!.GetComponent<ThirdPersonCamera>() is { } tp) tp.lockCamera = locked;
        if (mainCamera.GetComponent<CameraLockFlag>() is not { } flag) return false;
        flag.lockCamera = locked;
        return true;
    }

    /// <summary>Makes a character of the given kind ("player", "guard", "captain", "king", "friend", "priest"), detached.</summary>
    public static SceneObject CreateCharacter(string kind, string name)
    {
        var o = CharacterFactory.CreateCharacter(KindOf(kind), name);
        Bind(o, kind);
        if (kind == "player") o.Tag = "Player";
        else if (kind is "guard" or "captain" or "king") o.Tag = "Enemy";
        return o;
    }

    private static CharacterKind KindOf(string kind) => kind switch
    {
        "player" => CharacterKind.Player,
        "captain" => CharacterKind.Captain,
        "king" => CharacterKind.King,
        "friend" => CharacterKind.Friend,
        "priest" => CharacterKind.Priest,
        _ => CharacterKind.Guard,
    };

    /// <summary>The level's view of a character: its kind, and its death reported as the level's defeat.</summary>
    private static LevelCharacter Bind(SceneObject o, string kind)
    {
        var c = o.AddComponent<LevelCharacter>();
        c.kind = kind;
        o.GetComponent<CharacterBase>()?.onDead.AddListener(_ => c.Defeat());
        return c;
    }

    /// <summary>
    /// The player, detached: the hooded assassin of the character kit with its input, on a character
    /// body, acting only while the HUD has play on; the main camera becomes its third-person camera.
    /// </summary>
    public static SceneObject CreatePlayer(Transform followCamera)
    {
        var player = CharacterFactory.CreatePlayer("Player");
        Bind(player, "player");
        if (followCamera.SceneObject.GetComponent<ThirdPersonCamera>() == null) followCamera.SceneObject.AddComponent<ThirdPersonCamera>();
        var input = player.GetComponent<ThirdPersonInput>()!;
        HUD? hud = null;
        input.playGate = () =>
        {
            if (!hud.IsLive()) hud = player.Runtime?.FindWithTag("PlayerUI")?.GetComponent<HUD>();
            return hud is { IsInPlay: true } && GameContants.currentGameState == (int)GameContants.GameStates.GamePlay;
        };
        return player;
    }

    /// <summary>Calls <paramref name="onDefeat"/> when the character is defeated (once).</summary>
    public static void BindDefeat(SceneObject character, Action onDefeat)
    {
        var c = character.GetComponent<LevelCharacter>() ?? character.AddComponent<LevelCharacter>();
        c.onDefeated.AddListener(onDefeat);
    }

    /// <summary>Defeats a character as combat would (tests and routes use it until combat exists).</summary>
    public static bool Defeat(SceneObject? character) =>
        character.IsLive() && character!.GetComponent<LevelCharacter>() is { } c && c.Defeat();
}

/// <summary>
/// A character standing in a level: its kind and its defeat, raised once. Combat and movement come
/// with the character kit; until then a character stands where the level puts it.
/// </summary>
public class LevelCharacter : Behaviour
{
    public string kind = "guard";

    /// <summary>Listeners of the defeat, wired by the level (EnemyDied, DropItem) or the scene (the failed dialog).</summary>
    public EventList onDefeated = new();

    public bool IsDefeated { get; private set; }

    /// <summary>Defeats the character; a second defeat is ignored. Returns whether this call defeated it.</summary>
    public bool Defeat()
    {
        if (IsDefeated) return false;
        IsDefeated = true;
        // A character of the kit dies its own death (the animation); the level hears of it once.
        if (GetComponent<CharacterBase>() is { isDead: false } body) body.Die();
        onDefeated.Invoke(SceneObject.Runtime?.Log);
        if (SceneObject.ActiveInHierarchy && SceneObject.IsInScene) StartRoutine(Fall());
        return true;
    }

    /// <summary>A defeated character topples over, lies a moment and is gone.</summary>
    private System.Collections.IEnumerator Fall()
    {
        var look = Transform.Find("Look");
        if (look != null)
        {
            for (float t = 0; t < 0.6f; t += Time.DeltaTime)
            {
                look.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, -MathF.PI / 2 * Easing.Apply(Ease.InQuad, t / 0.6f));
                yield return null;
            }
            look.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, -MathF.PI / 2);
        }
        yield return new WaitSeconds(2.5f);
        SceneObject.SetActive(false);
    }
}

/// <summary>The lock flag of the scene's third-person camera, set by the HUD's camera toggle.</summary>
public class CameraLockFlag : Behaviour
{
    public bool lockCamera;
}
