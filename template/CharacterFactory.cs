using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// Makes the game's characters ready to place in a scene: the player (tagged "Player", with its
/// input, head tracker and camera hookup) and the other five kinds, each a detached object with its
/// rig, skin, animator, character body and locomotion controller; and the camera rig that follows the
/// player.
/// </summary>
public static class CharacterFactory
{
    /// <summary>The one material every character's skin is drawn with (vertex colours, lit, a soft sheen).</summary>
    public static readonly Material SkinMaterial = new("Character", Color.White) { UseVertexColors = true, Lit = true, Specular = 0.08f };

    /// <summary>Tag of the enemies (guards, captains, the king).</summary>
    public const string EnemyTag = "Enemy";
    public const string PlayerTag = "Player";

    /// <summary>
    /// The player: a hooded assassin on a character body, with a locomotion controller (free with strafe),
    /// the melee input (movement, jump, roll, crouch, sprint, strafe, attacks, block), a head tracker,
    /// a melee manager and the cape's sway. Detached: place it in a scene.
    /// </summary>
    public static SceneObject CreatePlayer(string name = "Player")
    {
        var o = Build(CharacterKind.Player, name);
        o.Tag = PlayerTag;
        o.Layer = Layers.Player;
        o.AddComponent<MeleeManager>();
        o.AddComponent<MeleeCombatInput>();
        o.AddComponent<HeadTrack>();
        return o;
    }

    public static SceneObject CreateGuard(string name = "Guard") => CreateCharacter(CharacterKind.Guard, name);
    public static SceneObject CreateCaptain(string name = "Captain") => CreateCharacter(CharacterKind.Captain, name);
    public static SceneObject CreateKing(string name = "King") => CreateCharacter(CharacterKind.King, name);
    public static SceneObject CreateFriend(string name = "Friend") => CreateCharacter(CharacterKind.Friend, name);
    public static SceneObject CreatePriest(string name = "Priest") => CreateCharacter(CharacterKind.Priest, name);

    /// <summary>
    /// A character of any kind driven by code (enemies and allies): guards, captains and the king are
    /// tagged "Enemy" on the enemy layer. The player kind made here has no input.
    /// </summary>
    public static SceneObject CreateCharacter(CharacterKind kind, string? name = null)
    {
        var o = Build(kind, name ?? kind.ToString());
        if (kind is CharacterKind.Guard or CharacterKind.Captain or CharacterKind.King)
        {
            o.Tag = EnemyTag;
            o.Layer = Layers.Enemy;
        }
        o.AddComponent<MeleeManager>();
        return o;
    }

    private static SceneObject Build(CharacterKind kind, string name)
    {
        var o = new SceneObject(name);
        var look = CharacterLook.For(kind);
        var rig = HumanoidRig.Build(o.Transform, look);
        var renderer = rig.Model.SceneObject.AddComponent<MeshRenderer>();
        var skin = rig.Model.SceneObject.GetComponent<SkinnedMesh>()!;
        renderer.Mesh = skin.Mesh;
        renderer.Material = SkinMaterial;
        renderer.CastShadows = true;

        var body = o.AddComponent<CharacterBody>();
        body.Radius = kind == CharacterKind.King ? 0.4f : 0.35f;
        body.Height = 1.8f;
        body.CrouchHeight = 1.15f;

        var animator = o.AddComponent<Animator>();
        animator.Avatar = HumanoidSkeleton.Avatar();
        animator.Controller = HumanoidController.Instance;

        var cc = o.AddComponent<LocomotionController>();
        o.AddComponent<FootPlacement>();
        if (kind is CharacterKind.Captain or CharacterKind.King) cc.maxHealth = kind == CharacterKind.King ? 300f : 200f;
        if (kind is CharacterKind.King or CharacterKind.Priest) cc.walkByDefault = true;
        if (look.Cape != null) o.AddComponent<CapeSway>();
        return o;
    }

    /// <summary>The camera that follows the player: a scene camera tagged "MainCamera" with the third-person camera.</summary>
    public static SceneObject CreateCameraRig(string name = "Main Camera")
    {
        var o = new SceneObject(name) { Tag = Camera.MainCameraTag };
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClip = 0.1f;
        cam.FarClip = 400f;
        o.AddComponent<ThirdPersonCamera>();
        return o;
    }
}
