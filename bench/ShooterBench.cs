using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Bench;

/// <summary>
/// The firearms' costs, headless: the aim pass of an aiming player (arm and hand alignment, the aim
/// check's sweep, the aim ray, the crosshair), a shotgun blast's spawning, and the flight of many
/// projectiles among a courtyard's worth of static blocks.
/// </summary>
public sealed class ShooterBench : IBenchmark
{
    public string Name => "shooter";

    public string Description => "aim pass, shot spawning and 240 projectiles in flight among 1,000 blocks (median ms), headless";

    public void Run(BenchContext ctx)
    {
        GameContants.ResetForNewRun();
        qShooterMeleeInput? input = null;
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("range", s =>
        {
            var floor = s.Create("Floor");
            floor.Layer = Layers.LevelGeometry;
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            var random = new GameRandom(5);
            for (int i = 0; i < 1000; i++)
            {
                var b = s.Create("Block" + i);
                b.Layer = Layers.LevelGeometry;
                b.Transform.Position = new Vector3(random.Range(-90f, 90f), random.Range(0.5f, 6f), random.Range(8f, 180f));
                b.AddComponent<BoxCollider>().Size = new Vector3(random.Range(0.5f, 3f), random.Range(0.5f, 3f), random.Range(0.5f, 3f));
            }
            s.Add(CharacterFactory.CreateCameraRig());
            var player = CharacterFactory.CreatePlayer();
            input = PlayerLoadout.Firearms(player, new[] { FirearmKind.Rifle, FirearmKind.Shotgun });
            s.Add(player);
            AimCanvas.Build(s);
        })));
        host.Boot();
        var rt = host.Runtime;
        host.Input.MouseDown(MouseButton.Right);
        for (int i = 0; i < 90; i++) rt.RunFrame(1.0 / 60);
        var shooter = input!;

        // The pass's steps as the head tracker's event runs them, without the once-per-step gate.
        var pass = ctx.Time(() =>
        {
            shooter.SetHeadTrackOffSet();
            shooter.RotateRightArm();
            shooter.RotateRightHand();
            shooter.CheckAimCondiction();
            shooter.UpdateLeftIK();
            shooter.UpdateAimPosition();
            shooter.UpdateAimHud();
            shooter.ShotInput();
        }, samples: 3000, warmup: 300);
        var frame = ctx.Time(() => rt.RunFrame(1.0 / 60), samples: 600, warmup: 60);

        // A shotgun blast: eight pellets spawned, filled in and queued for launch.
        var holder = shooter.GetComponent<WeaponHolder>()!;
        holder.Draw(1);
        for (int i = 0; i < 30; i++) rt.RunFrame(1.0 / 60);
        var shotgun = shooter.CurrentWeapon!;
        var aim = shooter.Transform.Position + new Vector3(0, 1.5f, 40f);
        var blast = ctx.Time(() =>
        {
            shotgun.AddAmmo(1);
            shotgun.ShootEffect(aim, shooter.Transform);
        }, samples: 60, warmup: 5);

        // 240 projectiles in flight: the physics step with them, against the same step without.
        for (int i = 0; i < 120; i++) rt.RunFrame(1.0 / 60);
        // Frames of exactly one physics step, so each runs every projectile's hit test once.
        var empty = ctx.Time(() => rt.RunFrame(GameTime.PhysicsStepSeconds), samples: 200, warmup: 20);
        var template = Firearms.ProjectileOf(FirearmKind.Rifle);
        var random2 = new GameRandom(9);
        var flying = new List<SceneObject>();
        void Volley()
        {
            foreach (var o in flying) if (o.IsAlive) rt.Destroy(o);
            flying.Clear();
            for (int i = 0; i < 240; i++)
            {
                var from = new Vector3(random2.Range(-60f, 60f), random2.Range(0.5f, 5f), 2f);
                var o = rt.Instantiate(template, from, Quaternion.Identity);
                var p = o.GetComponent<ProjectileControl>()!;
                p.hitLayer = LayerMask.Of(Layers.LevelGeometry);
                p.lifeTime = 100f;
                o.GetComponent<RigidBody>()!.Velocity = Vector3.Normalize(new Vector3(random2.Range(-0.2f, 0.2f), random2.Range(-0.02f, 0.05f), 1f)) * 30f;
                flying.Add(o);
            }
            rt.RunFrame(1.0 / 60);
        }
        Volley();
        int steps = 0;
        var withProjectiles = ctx.Time(() =>
        {
            if (++steps % 100 == 0) Volley();
            rt.RunFrame(GameTime.PhysicsStepSeconds);
        }, samples: 400, warmup: 20);
        int alive = flying.Count(o => o.IsAlive);
        // The same flight with the hit tests switched off: what the bodies alone cost.
        Volley();
        foreach (var o in flying) o.GetComponent<ProjectileControl>()!.Enabled = false;
        var bodiesOnly = ctx.Time(() => rt.RunFrame(GameTime.PhysicsStepSeconds), samples: 90, warmup: 5);

        ctx.Report("aim pass of one aiming player (8 steps, 2 casts)", $"{BenchContext.Median(pass) * 1000:0.0} µs (p99 {BenchContext.Percentile(pass, 99) * 1000:0.0} µs)");
        ctx.Report("bytes allocated per aim pass", ctx.AllocatedPerCall(() => { shooter.CheckAimCondiction(); shooter.UpdateAimPosition(); shooter.UpdateAimHud(); }, 500).ToString("0"));
        ctx.Report("whole frame, player aiming among 1,000 blocks", $"{BenchContext.Median(frame):0.000} ms");
        ctx.Report("a shotgun blast (8 pellets spawned)", $"{BenchContext.Median(blast):0.000} ms");
        ctx.Report("frame of one physics step, no projectiles", $"{BenchContext.Median(empty):0.000} ms");
        ctx.Report("frame of one physics step, 240 projectiles in flight", $"{BenchContext.Median(withProjectiles):0.000} ms ({alive} still flying at the end)");
        ctx.Report("  of which the bodies alone (hit tests off)", $"{BenchContext.Median(bodiesOnly):0.000} ms");
    }
}
