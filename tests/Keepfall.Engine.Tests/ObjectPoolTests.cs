using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>
/// Copies kept by the runtime's pool: a copy taken again plays exactly as a new one would (its calls,
/// its place among the other objects, its parts and its rigid body's flight), is gone for the game
/// while it waits, and never outlives its scene.
/// </summary>
public class ObjectPoolTests
{
    /// <summary>Notes its calls with the frame they came in; its life changes what a later one must not see.</summary>
    private sealed class Shell : Behaviour, IPoolable
    {
        public readonly List<string> Calls = new();
        public int Steps;

        private void Note(string call) => Calls.Add($"{call}@{Time.FrameCount}");

        protected override void OnCreate() => Note("create");
        protected override void OnSwitchedOn() => Note("on");
        protected override void OnFirstFrame() => Note("first");
        protected override void OnPhysicsStep()
        {
            if (Steps++ == 0) Note("step");
        }
        protected override void OnSwitchedOff() => Note("off");
        protected override void OnDestroyed() => Note("destroyed");

        public void OnTakenFromPool() => Steps = 0;
    }

    private static readonly Template ShellTemplate = new("Shell", () =>
    {
        var o = new SceneObject("Shell") { Layer = 3 };
        o.AddComponent<RigidBody>(b => { b.Mass = 2f; b.Drag = 0.5f; });
        o.AddComponent<Shell>();
        var fin = new SceneObject("Fin", o.Transform);
        fin.Transform.LocalPosition = new Vector3(0, 0, -0.3f);
        return o;
    });

    /// <summary>A floor with a crate dropped on it; every frame is one physics step long.</summary>
    private static HeadlessHost Range()
    {
        var host = Scenes.With(Build);
        host.DefaultFrameSeconds = GameTime.PhysicsStepSeconds;
        return host;
    }

    private static void Build(SceneBuilder s)
    {
        var floor = s.Create("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var crate = s.Create("Crate");
        crate.Transform.Position = new Vector3(3, 2f, 0);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        crate.AddComponent<RigidBody>();
    }

    /// <summary>A shell's life: taken at a pose, shot off with a speed, flown for a while (its mass and parts changed meanwhile), and put back.</summary>
    private static (SceneObject Shell, List<Vector3> Path) Fly(HeadlessHost host, Vector3 from, Vector3 speed)
    {
        var rt = host.Runtime;
        var o = rt.Pools.Take(ShellTemplate, from, Quaternion.Identity);
        host.Step();
        var body = o.GetComponent<RigidBody>()!;
        body.AddForce(speed, ForceMode.VelocityChange);
        var path = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            path.Add(o.Transform.Position);
        }
        body.Mass = 0.1f;
        var fin = o.Transform.Find("Fin")!;
        fin.LocalPosition = new Vector3(5, 5, 5);
        fin.SceneObject.SetActive(false);
        o.Name = "Spent";
        rt.Pools.Release(o);
        return (o, path);
    }

    [Fact]
    public void ACopyTakenAgainIsCalledAndPlacedAsANewOneWithItsPartsAsMade()
    {
        using var host = Range();
        var rt = host.Runtime;
        var (first, _) = Fly(host, new Vector3(0, 1, 0), new Vector3(0, 2, 9));
        Assert.False(first.IsAlive);
        Assert.False(first.IsLive());
        Assert.Empty(rt.FindObjectsOfType<Shell>());

        var later = rt.Instantiate(new Template("Marker", () => new SceneObject("Marker")));
        host.Step();
        var calls = first.GetComponent<Shell>()!.Calls;
        calls.Clear();
        long takenAt = rt.Time.FrameCount;
        var again = rt.Pools.Take(ShellTemplate, new Vector3(1, 1, 1), Quaternion.Identity);
        host.Step();
        host.Step();

        Assert.Same(first, again);
        Assert.True(again.IsAlive);
        Assert.Equal(("Shell(Clone)", 3), (again.Name, again.Layer));
        // No second creation: switched on now, its first frame at the next frame, its steps only after it.
        Assert.Equal(new[] { $"on@{takenAt}", $"first@{takenAt + 1}", $"step@{takenAt + 2}" }, calls);
        // Last in the scene, after the object made while it waited.
        Assert.True(again.RootIndex > later.RootIndex);
        var fin = again.Transform.Find("Fin")!;
        Assert.True(fin.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, -0.3f), fin.LocalPosition);
        Assert.Equal(2f, again.GetComponent<RigidBody>()!.Mass);
    }

    [Fact]
    public void AReusedBodyFliesAsANewOneAndLeavesTheOthersAsTheyWouldBe()
    {
        // The same three shots, once with new shells each time and once with one shell used again.
        List<string> Shots(bool pooled)
        {
            using var host = Range();
            host.Runtime.Pools.Enabled = pooled;
            var seen = new List<string>();
            var speeds = new[] { new Vector3(0, 3, 12), new Vector3(4, 6, 2), new Vector3(-2, 1, 20) };
            foreach (var v in speeds)
            {
                var (_, path) = Fly(host, new Vector3(0, 1, 0), v);
                seen.AddRange(path.Select(p => $"shell {p}"));
                seen.Add($"crate {host.Runtime.Find("Crate")!.Transform.Position}");
            }
            if (pooled) Assert.Equal(1, host.Runtime.Pools.ParkedCount(ShellTemplate));
            return seen;
        }
        Assert.Equal(Shots(pooled: false), Shots(pooled: true));
    }

    [Fact]
    public void ADelayedReleaseEndsOnlyTheLifeItWasAskedFor()
    {
        using var host = Range();
        var pools = host.Runtime.Pools;
        var o = pools.Take(ShellTemplate, Vector3.One, Quaternion.Identity);
        pools.ReleaseLater(o, 0.5f);
        host.RunFor(0.2);
        pools.Release(o);
        Assert.Same(o, pools.Take(ShellTemplate, Vector3.One, Quaternion.Identity));
        host.RunFor(0.5);
        Assert.True(o.IsAlive, "the second life outlasts the first one's delay");

        pools.ReleaseLater(o, 0.3f);
        host.RunFor(0.4);
        Assert.False(o.IsAlive);
        Assert.False(o.IsDestroyed);

        // Anything that did not come from a pool is destroyed instead.
        var plain = host.Runtime.Instantiate(ShellTemplate);
        pools.Release(plain);
        Assert.True(plain.IsDestroyed);
    }

    [Fact]
    public void CopiesWaitingInAnUnloadedSceneAreNotHandedOutAndTheirBodiesLeaveTheWorld()
    {
        using var host = new HeadlessHost(rt =>
        {
            rt.Scenes.Register(0, new DelegateSceneRecipe("one", _ => { }));
            rt.Scenes.Register(1, new DelegateSceneRecipe("two", _ => { }));
        });
        host.Boot();
        var rt = host.Runtime;
        var first = rt.Pools.Take(ShellTemplate, Vector3.Zero, Quaternion.Identity);
        host.Step();
        int bodies = rt.Physics.BodyCount, jitterBodies = rt.Physics.JitterWorld.RigidBodies.Count;
        rt.Pools.Release(first);
        Assert.Equal(bodies - 1, rt.Physics.BodyCount);

        rt.Scenes.LoadScene(1);
        host.Step();
        Assert.True(first.IsDestroyed);
        var fresh = rt.Pools.Take(ShellTemplate, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, fresh);
        Assert.Equal(1, rt.Pools.TakesOf(fresh));
        host.Step();
        // The waiting copy's body went with its scene: only the new copy's is in the world.
        Assert.Equal(jitterBodies, rt.Physics.JitterWorld.RigidBodies.Count);
    }
}
