using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Scene 2: the gameplay scene shared by all ten levels: the player, the start points and the level loader.</summary>
public sealed class GamePlayScene : SceneRecipe
{
    public override string Name => "GamePlay";

    /// <summary>Where each level puts the player (local to the start-point marker) and which way the player faces.</summary>
    public static readonly (Vector3 Position, float Yaw)[] StartPoints =
    {
        (new(0, 0, -20), 0), (new(-6, 0, -18), 10), (new(6, 0, -18), -10), (new(0, 0, -16), 0), (new(-8, 0, -14), 20),
        (new(8, 0, -14), -20), (new(0, 0, -12), 0), (new(-4, 0, -20), 5), (new(4, 0, -20), -5), (new(0, 0, -22), 0),
    };

    public override void Build(SceneBuilder scene)
    {
        var player = scene.Create("Player");
        player.Tag = "Player";

        var marker = scene.Create("PlayerPositions");
        for (int i = 0; i < StartPoints.Length; i++)
        {
            var p = new SceneObject($"Start{i}", marker.Transform);
            p.Transform.LocalPosition = StartPoints[i].Position;
            p.Transform.LocalEulerAngles = new Vector3(0, StartPoints[i].Yaw, 0);
        }

        var loader = scene.Create("LevelLoader").AddComponent<LevelLoader>();
        loader.currentPlayer = player.Transform;
        loader.playerPositionForEachLevel = marker.Transform;
        for (int i = 0; i < GameContants.Total_Levels; i++)
        {
            int level = i;
            loader.levelsArray[i] = new Template($"Level{level}", () => new SceneObject($"Level{level}"));
        }
    }
}
