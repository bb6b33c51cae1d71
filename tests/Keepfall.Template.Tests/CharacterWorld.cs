/*
 * Sets up the small playable scene that the character tests share, and boots it in the
 * constructor, so its properties are ready when the constructor returns. Tests add their own
 * objects through a callback, then drive time through Host and input through Keys. The world owns
 * its host, so it must be disposed.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

/// <summary>A headless game with a floor, the player and the camera rig, plus whatever a test adds.</summary>
public sealed class CharacterWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public SceneObject Player { get; private set; } = null!;
    public LocomotionController Controller { get; private set; } = null!;
    public CharacterBody Body { get; private set; } = null!;
    public ThirdPersonCamera Camera { get; private set; } = null!;
    public ScriptedInput Keys => Host.Input;
    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// A null start puts the player at the origin. With withPlayer false, Player, Controller and
    /// Body stay null although their types do not say so.
    /// </summary>
    public CharacterWorld(Action<SceneBuilder>? more = null, Vector3? start = null, bool withPlayer = true)
    {
        Host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("characters", s =>
        {
            var floor = s.Create("Floor");
            floor.Layer = Layers.LevelGeometry;
            // The floor is one unit thick and centred at -0.5, so its top lies at y = 0.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            Camera = s.Add(CharacterFactory.CreateCameraRig()).GetComponent<ThirdPersonCamera>()!;
            if (withPlayer)
            {
                Player = s.Add(CharacterFactory.CreatePlayer());
                Player.Transform.Position = start ?? Vector3.Zero;
                Controller = Player.GetComponent<LocomotionController>()!;
                Body = Player.GetComponent<CharacterBody>()!;
            }
            // Runs last, when the floor, camera and player already exist.
            more?.Invoke(s);
        })));
        Host.Boot();
        Host.RunFor(0.2);
    }

    /// <summary>
    /// Takes the centre and the full size, so a wall 3 high must be centred at y = 1.5 to stand on
    /// the floor.
    /// </summary>
    public static SceneObject Box(SceneBuilder s, string name, Vector3 center, Vector3 size)
    {
        var o = s.Create(name);
        o.Layer = Layers.LevelGeometry;
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>Holds a key for a span of real time while the game runs, then lets it go.</summary>
    public void Hold(Key key, double seconds, double fps = 60)
    {
        Keys.KeyDown(key);
        Host.RunFor(seconds, fps);
        Keys.KeyUp(key);
        // One more frame lets the game see the key released before the test goes on.
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
