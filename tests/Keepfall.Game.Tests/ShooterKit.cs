using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Tests;

/// <summary>
/// A headless courtyard for the shooter: a floor, the camera rig, an aim canvas (unless left out)
/// and the player armed with guns through the loadout, plus whatever a test adds. The player stands
/// at the origin facing +Z, with play allowed.
/// </summary>
public sealed class ShooterWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public SceneObject Player { get; private set; } = null!;
    public qShooterMeleeInput Input { get; private set; } = null!;
    public LocomotionController Controller { get; private set; } = null!;
    public ShooterManager Manager { get; private set; } = null!;
    public WeaponHolder Holder { get; private set; } = null!;
    public ThirdPersonCamera Camera { get; private set; } = null!;
    public AimCanvas? Canvas { get; private set; }
    public ScriptedInput Keys => Host.Input;
    public Runtime Runtime => Host.Runtime;

    public ShooterWorld(FirearmKind[]? guns = null, Action<SceneBuilder>? more = null, bool aimCanvas = true, Action<SceneObject>? arm = null, qAmmoListData? reserves = null, int drawn = 0, bool meleeKit = false)
    {
        GameHost.ResetProcessState();
        Host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("shooter", s =>
        {
            var floor = s.Create("Floor");
            floor.Layer = Layers.LevelGeometry;
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            Camera = s.Add(CharacterFactory.CreateCameraRig()).GetComponent<ThirdPersonCamera>()!;
            var player = CharacterFactory.CreatePlayer();
            if (meleeKit) CombatKit.ArmPlayer(player, CombatKit.FirearmLoadout);
            PlayerLoadout.Firearms(player, guns ?? new[] { FirearmKind.Pistol }, reserves, drawn);
            arm?.Invoke(player);
            Player = s.Add(player);
            if (aimCanvas) Canvas = AimCanvas.Build(s);
            more?.Invoke(s);
        })));
        Host.Boot();
        Input = Player.GetComponent<qShooterMeleeInput>()!;
        Controller = Player.GetComponent<LocomotionController>()!;
        Manager = Player.GetComponent<ShooterManager>()!;
        Holder = Player.GetComponent<WeaponHolder>()!;
        Host.RunFor(0.6);
    }

    public qShooterWeapon? Weapon => Input.CurrentWeapon;

    /// <summary>Presses the left mouse button for one frame and lets the game run on a little.</summary>
    public void Click(double after = 0.1)
    {
        Keys.MouseDown(MouseButton.Left);
        Host.Step();
        Keys.MouseUp(MouseButton.Left);
        Host.RunFor(after);
    }

    public void PressKey(Key key, double after = 0.1)
    {
        Keys.Press(key);
        Host.RunFor(after);
    }

    public static SceneObject Box(SceneBuilder s, string name, Vector3 center, Vector3 size, int layer = Layers.LevelGeometry)
    {
        var o = s.Create(name);
        o.Layer = layer;
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Holds the aim input and lets the character settle into the aim (turned with the camera).</summary>
    public void Aim(double settle = 1.0)
    {
        Keys.MouseDown(MouseButton.Right);
        Host.RunFor(settle);
    }

    public void StopAiming()
    {
        Keys.MouseUp(MouseButton.Right);
        Host.RunFor(0.2);
    }

    /// <summary>Every projectile in flight or about to be launched.</summary>
    public List<ProjectileControl> Projectiles() => Runtime.FindObjectsOfType<ProjectileControl>().ToList();

    public void Dispose() => Host.Dispose();
}

/// <summary>A target that counts what reaches it.</summary>
public sealed class DamageCounter : Behaviour, IDamageReceiver
{
    public readonly List<Damage> hits = new();

    public void TakeDamage(Damage damage, bool hitReaction = true) => hits.Add(damage);
}
