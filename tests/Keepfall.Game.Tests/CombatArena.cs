using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

/// <summary>A headless yard for the fights: a floor, the camera rig, and whatever a test puts in it.</summary>
internal sealed class CombatArena : IDisposable
{
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ScriptedInput Keys => Host.Input;

    public CombatArena(Action<SceneBuilder> build)
    {
        GameHost.ResetProcessState();
        Host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("arena", s =>
        {
            var floor = s.Create("Floor");
            floor.Layer = Layers.LevelGeometry;
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            s.Add(CharacterFactory.CreateCameraRig());
            build(s);
        })));
        Host.Boot();
        Host.Step();
    }

    /// <summary>The player with the game's melee kit, its sword drawn or sheathed.</summary>
    public static SceneObject Player(SceneBuilder s, bool swordDrawn, Vector3 at = default)
    {
        var p = CharacterFactory.CreatePlayer();
        CombatKit.ArmPlayer(p, CombatKit.MeleeLoadout);
        p.Transform.Position = at;
        s.Add(p);
        if (!swordDrawn)
        {
            var w = p.GetComponent<MeleeManager>()!.rightWeapon!;
            w.isEquipped = false;
        }
        return p;
    }

    /// <summary>A guard of the game standing at a point, facing the player's side (south) unless turned.</summary>
    public static SceneObject Guard(SceneBuilder s, Vector3 at, float yaw = 180f, string name = "Guard")
    {
        var g = LevelKit.CreateCharacter("guard", name);
        g.Transform.Position = at;
        g.Transform.EulerAngles = new Vector3(0, yaw, 0);
        s.Add(g);
        return g;
    }

    public void Press(Key k)
    {
        Keys.KeyDown(k);
        Host.Step();
        Keys.KeyUp(k);
        Host.Step();
    }

    public int Shurikens => Runtime.FindObjectsOfType<DestoryWeapon>().Count;

    public void Dispose() => Host.Dispose();
}
