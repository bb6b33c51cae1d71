using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Bench;

/// <summary>
/// A melee brawl: twenty guards against ten of the player's friends on open ground, every one of them
/// armed by the game's kit with its AI, bar and weapon; whole frames timed while they sight, chase,
/// swing, block and fall.
/// </summary>
public sealed class CombatBench : IBenchmark
{
    public string Name => "combat";

    public string Description => "20 guards against 10 allies: AI, melee hit tests and health bars in whole frames";

    public void Run(BenchContext ctx)
    {
        GameContants.currentGPMOde = GameContants.GamePlayMode.Medium;
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("brawl", s =>
        {
            var floor = s.Create("Floor");
            floor.Layer = Layers.LevelGeometry;
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            s.Add(CharacterFactory.CreateCameraRig());
            for (int i = 0; i < 20; i++)
            {
                var g = LevelKit.CreateCharacter(i % 5 == 0 ? "captain" : "guard", $"Guard {i}");
                g.Transform.Position = new Vector3((i % 10 - 4.5f) * 2f, 0, 8 + i / 10 * 2f);
                g.Transform.EulerAngles = new Vector3(0, 180, 0);
                s.Add(g);
            }
            for (int i = 0; i < 10; i++)
            {
                var f = LevelKit.CreateCharacter("friend", $"Friend {i}");
                f.Transform.Position = new Vector3((i - 4.5f) * 2f, 0, -2);
                f.GetComponent<EnemyAI>()!.leader = null;
                s.Add(f);
            }
        })));
        host.Boot();
        var rt = host.Runtime;
        // No HUD here: the fights are on from the start.
        foreach (var ai in rt.FindObjectsOfType<EnemyAI>()) ai.playGate = null;
        var frame = ctx.Time(() => rt.RunFrame(1.0 / 60), samples: ctx.Quick ? 300 : 900, warmup: 60);
        Array.Sort(frame);
        var ais = rt.FindObjectsOfType<EnemyAI>();
        ctx.Report("whole frame, 30 fighters", $"{BenchContext.Median(frame):0.000} ms (p99 {BenchContext.Percentile(frame, 99):0.000})");
        ctx.Report("fighting / dead at the end", $"{ais.Count(a => a.IsEngaged)} / {ais.Count(a => a.IsDead)}");
    }
}
