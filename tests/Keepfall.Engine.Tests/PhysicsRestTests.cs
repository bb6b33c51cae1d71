using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>
/// A world whose bodies all sleep is not simulated until something touches it. Whatever wakes it,
/// the run must be the very one a world that simulates every step gives: same poses, same calls.
/// </summary>
public class PhysicsRestTests
{
    /// <summary>What a test does to a world at rest, and the object that must move because of it (if any).</summary>
    public sealed record Poke(string Name, string? Moves, Action<Runtime> Act)
    {
        public override string ToString() => Name;
    }

    private static RigidBody Crate(Runtime rt, string name) => rt.Find(name)!.GetComponent<RigidBody>()!;

    public static TheoryData<Poke> Pokes => new()
    {
        new Poke("an impulse", "top", rt => Crate(rt, "top").AddForce(new Vector3(4f, 3f, 0f), ForceMode.Impulse)),
        new Poke("a velocity", "bottom", rt => Crate(rt, "bottom").Velocity = new Vector3(0f, 0f, 3f)),
        new Poke("a teleport", "top", rt => rt.Find("top")!.Transform.Position += new Vector3(0f, 2f, 0f)),
        new Poke("a new body", "dropped", rt =>
            PhysicsScenes.MakeBox("dropped", new Vector3(0.2f, 4f, 0.1f), new Vector3(0.8f), mass: 30f).Transform.SetParent(rt.Find("ground")!.Transform)),
        new Poke("a removed support", "hero", rt => rt.Destroy(rt.Find("floor")!)),
        new Poke("a support switched off", "bottom", rt => rt.Find("floor")!.SetActive(false)),
        new Poke("the ground's parent lowered", "hero", rt => rt.Find("ground")!.Transform.Position += new Vector3(0f, -0.5f, 0f)),
        // The crates stay where they sleep, but the touches they had with the floor end.
        new Poke("layers that stop colliding", null, rt => rt.Physics.SetLayerCollision(Layers.Default, Layers.LevelGeometry, false)),
        new Poke("a character walking off", "hero", rt => rt.Find("hero")!.GetComponent<Walker>()!.Velocity = new Vector3(2f, 0f, 0f)),
        new Poke("a character jumping", "hero", rt => rt.Find("hero")!.GetComponent<CharacterBody>()!.Jump(3f)),
    };

    private static HeadlessHost RestingWorld(bool skip, List<string> calls)
    {
        var host = PhysicsScenes.Host(s =>
        {
            var ground = s.Create("ground");
            var floor = PhysicsScenes.MakeBox("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer: Layers.LevelGeometry);
            floor.Transform.SetParent(ground.Transform, keepWorldPose: true);
            floor.AddComponent<CallLog>(l => l.Into = calls);
            s.Box("bottom", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 4f).AddComponent<CallLog>(l => l.Into = calls);
            s.Box("top", new Vector3(0.1f, 1.5f, 0f), new Vector3(0.8f), mass: 2f).AddComponent<CallLog>(l => l.Into = calls);
            s.Box("zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 3f, 3f), trigger: true).AddComponent<CallLog>(l => l.Into = calls);
            var hero = s.Create("hero");
            hero.Transform.Position = new Vector3(-4f, 0f, 0f);
            hero.AddComponent<CharacterBody>();
            hero.AddComponent<Walker>();
        });
        host.Runtime.Physics.SkipRestingSteps = skip;
        host.Runtime.Physics.Threading = PhysicsThreading.SingleThread;
        return host;
    }

    private static (List<Vector3> Poses, List<string> Calls, long Resting) Run(bool skip, Poke poke)
    {
        var calls = new List<string>();
        using var host = RestingWorld(skip, calls);
        host.Steps(200); // the crates land, settle and sleep; the character stands
        long restingBefore = host.Runtime.Physics.RestingSteps;
        poke.Act(host.Runtime);
        var poses = new List<Vector3>();
        var moving = poke.Moves == null ? null : host.Runtime.Find(poke.Moves)!.Transform;
        var start = moving?.Position ?? default;
        float farthest = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Steps(1);
            foreach (var o in host.Runtime.AllObjects()) poses.Add(o.Transform.Position);
            if (moving != null) farthest = MathF.Max(farthest, Vector3.Distance(start, moving.Position));
        }
        Assert.True(moving == null || farthest > 0.05f, $"{poke.Moves} did not move after {poke.Name}");
        return (poses, calls, restingBefore);
    }

    [Theory]
    [MemberData(nameof(Pokes))]
    public void AWorldAtRestWakesExactlyAsAWorldSimulatedEveryStep(Poke poke)
    {
        var full = Run(skip: false, poke);
        var skipping = Run(skip: true, poke);
        Assert.Equal(0, full.Resting);
        Assert.True(skipping.Resting > 20, $"only {skipping.Resting} steps at rest before {poke.Name}");
        Assert.Equal(full.Calls, skipping.Calls);
        Assert.Equal(full.Poses, skipping.Poses);
    }

    /// <summary>Short rays down over the crates, the floor, the zone and the character, as feet look for the ground.</summary>
    private static List<string> Probes(Runtime rt)
    {
        var seen = new List<string>();
        for (float x = -4.5f; x <= 1.5f; x += 0.5f)
            for (float z = -0.2f; z <= 0.2f; z += 0.4f)
                foreach (float y in new[] { 1.6f, 3.4f })
                    foreach (var triggers in new[] { QueryTriggers.Ignore, QueryTriggers.Collide })
                    {
                        var from = new Vector3(x, y, z);
                        seen.Add(rt.Physics.Raycast(from, -MathX.Up, out var hit, 2f, LayerMask.Everything, triggers)
                            ? $"{hit.SceneObject?.Name} {hit.Point} {hit.Normal} {hit.Distance}"
                            : "-");
                    }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Pokes))]
    public void ShortRaysInAWorldAtRestSeeWhatTheWholeTreeSeesBeforeAndAfterItWakes(Poke poke)
    {
        List<string> Run(bool regions, out long fromRegions)
        {
            using var host = RestingWorld(skip: true, new List<string>());
            var physics = host.Runtime.Physics;
            physics.RememberRayRegions = regions;
            host.Steps(200);
            var seen = new List<string>();
            // Long enough after the poke for what it moved to settle and sleep again where it came to rest.
            for (int i = 0; i < 250; i++)
            {
                if (i == 3) poke.Act(host.Runtime);
                host.Steps(1);
                seen.AddRange(Probes(host.Runtime));
            }
            fromRegions = physics.RaysFromRegions;
            return seen;
        }

        var tree = Run(regions: false, out long none);
        var remembered = Run(regions: true, out long fromRegions);
        Assert.Equal(0, none);
        Assert.True(fromRegions > 0, "no ray was answered from a region");
        Assert.Equal(tree, remembered);
    }

    [Fact]
    public void RememberedRegionsDoNotKeepTheObjectsOfScenesLongUnloaded()
    {
        using var host = RestingWorld(skip: true, new List<string>());
        host.Steps(200);
        // Feet looking for the ground fill the regions with the crates, the floor and the zone.
        Probes(host.Runtime);
        Assert.True(host.Runtime.Physics.RaysFromRegions > 0);
        var first = WeakRefsTo(host.Runtime, "bottom", "floor", "zone");
        // The same scene again and again, with nothing asking for short rays at rest any more.
        for (int i = 0; i < 5; i++)
        {
            host.Runtime.Scenes.LoadScene(0);
            host.Steps(20);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(first, w => Assert.False(w.IsAlive, "an object of a scene unloaded five loads ago is still held"));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> WeakRefsTo(Runtime rt, params string[] names) =>
        names.Select(n => new WeakReference(rt.Find(n)!)).ToList();

    [Fact]
    public void AtRestTheStepsStillReportTouchesAndStaysInsideTriggers()
    {
        var calls = new List<string>();
        using var host = RestingWorld(skip: true, calls);
        host.Steps(200);
        var physics = host.Runtime.Physics;
        long resting = physics.RestingSteps;
        int stays = calls.Count(c => c.EndsWith(":stays", StringComparison.Ordinal));
        host.Steps(10);
        Assert.Equal(resting + 10, physics.RestingSteps);
        // The two crates touch each other and the floor, and both are inside the zone: every one of those
        // pairs goes on being reported on both sides, each step.
        Assert.Equal(stays + 10 * 8, calls.Count(c => c.EndsWith(":stays", StringComparison.Ordinal)));
        Assert.True(physics.Raycast(new Vector3(0f, 5f, 0f), -MathX.Up, out var hit, 10f));
        Assert.Equal("top", hit.SceneObject?.Name);
    }

    /// <summary>Writes "object:call:other" for contact and trigger calls, and "object:stays" for each stay.</summary>
    private sealed class CallLog : Behaviour
    {
        public List<string> Into = null!;

        protected override void OnContactBegan(Contact contact) => Into.Add($"{Name}:began:{contact.Other?.Name}");
        protected override void OnContactStays(Contact contact) => Into.Add($"{Name}:stays");
        protected override void OnContactEnded(Contact contact) => Into.Add($"{Name}:ended:{contact.Other?.Name}");
        protected override void OnTriggerEntered(Collider other) => Into.Add($"{Name}:entered:{other.Name}");
        protected override void OnTriggerStays(Collider other) => Into.Add($"{Name}:stays");
        protected override void OnTriggerLeft(Collider other) => Into.Add($"{Name}:left:{other.Name}");
    }
}
