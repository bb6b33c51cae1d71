using System.Numerics;
using Keepfall.Characters;
using Keepfall.Characters.Dev;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Bench;

/// <summary>
/// Forty characters walking, running and standing about, headless: what animation, IK, locomotion and
/// skinning cost per frame, each measured on its own, and the whole frame with the physics world.
/// </summary>
public sealed class CharacterBench : IBenchmark
{
    public string Name => "characters";

    public string Description => "40 humanoids: animation, IK, locomotion and skinning per frame (median ms), headless";

    private const int Count = 40;

    public void Run(BenchContext ctx)
    {
        var characters = new List<SceneObject>();
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("crowd", s =>
        {
            var floor = s.Create("Floor");
            floor.Layer = Layers.LevelGeometry;
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            for (int i = 0; i < Count; i++)
            {
                var kind = (CharacterKind)(i % 6);
                var o = s.Add(i == 0 ? CharacterFactory.CreatePlayer() : CharacterFactory.CreateCharacter(kind, "C" + i));
                float x = -24 + (i % 8) * 6f, z = -12 + (i / 8) * 6f;
                o.Transform.Position = new Vector3(x, 0, z);
                // Three in four walk or run a beat; the rest stand and idle.
                if (i % 4 != 3 && i != 0)
                    o.AddComponent<SandboxPatrol>(p => { p.a = new Vector3(x, 0, z); p.b = new Vector3(x + 4f, 0, z + 3f); p.run = i % 3 == 0; p.pause = 0.3f; });
                characters.Add(o);
            }
            s.Add(CharacterFactory.CreateCameraRig());
        })));
        host.Boot();
        var rt = host.Runtime;
        for (int i = 0; i < 120; i++) rt.RunFrame(1.0 / 60);

        var animators = characters.Select(c => c.GetComponent<Animator>()!).ToArray();
        var controllers = characters.Select(c => c.GetComponent<LocomotionController>()!).ToArray();

        var frame = ctx.Time(() => rt.RunFrame(1.0 / 60), samples: 1200, warmup: 200);
        var animation = ctx.Time(() =>
        {
            foreach (var a in animators) a.Evaluate(1f / 60f);
        }, samples: 1200, warmup: 200);

        // IK as the aiming code and foot placement use it: a left-hand grip and two planted feet each.
        var chains = characters.Select(c => c.GetComponent<Animator>()!).Select(a => (
            Hand: (a.GetBoneTransform(HumanBone.LeftUpperArm)!, a.GetBoneTransform(HumanBone.LeftLowerArm)!, a.GetBoneTransform(HumanBone.LeftHand)!),
            Left: (a.GetBoneTransform(HumanBone.LeftUpperLeg)!, a.GetBoneTransform(HumanBone.LeftLowerLeg)!, a.GetBoneTransform(HumanBone.LeftFoot)!),
            Right: (a.GetBoneTransform(HumanBone.RightUpperLeg)!, a.GetBoneTransform(HumanBone.RightLowerLeg)!, a.GetBoneTransform(HumanBone.RightFoot)!),
            Root: a.Transform)).ToArray();
        var ik = ctx.Time(() =>
        {
            foreach (var (hand, left, right, root) in chains)
            {
                var grip = root.TransformPoint(new Vector3(0.05f, 1.3f, 0.45f));
                TwoBoneIK.Solve(hand.Item1, hand.Item2, hand.Item3, grip, 1f, root.Rotation, 1f);
                TwoBoneIK.Solve(left.Item1, left.Item2, left.Item3, left.Item3.Position + new Vector3(0, 0.02f, 0), 1f, Quaternion.Identity, 0f);
                TwoBoneIK.Solve(right.Item1, right.Item2, right.Item3, right.Item3.Position + new Vector3(0, 0.02f, 0), 1f, Quaternion.Identity, 0f);
            }
        }, samples: 1200, warmup: 200);
        var skins = characters.Select(c => c.GetComponentInChildren<SkinnedMesh>()!).ToArray();
        var skinning = ctx.Time(() =>
        {
            foreach (var s in skins) s.Deform();
        }, samples: 600, warmup: 100);

        double fm = BenchContext.Median(frame), am = BenchContext.Median(animation), im = BenchContext.Median(ik), sm = BenchContext.Median(skinning);
        ctx.Report("whole frame, 40 characters (physics, locomotion, animation, head look)", $"{fm:0.000} ms (p99 {BenchContext.Percentile(frame, 99):0.000})");
        ctx.Report("animation of 40 (state machines, blend trees, layers)", $"{am:0.000} ms");
        ctx.Report("IK of 40 (a hand grip and two feet each)", $"{im:0.000} ms");
        ctx.Report("animation + IK + locomotion (the frame less the physics world)", $"{fm - PhysicsOnly(rt) + im:0.000} ms");
        ctx.Report("skinning of 40 (done before drawing)", $"{sm:0.000} ms ({skins.Sum(s => s.VertexCount):N0} vertices)");
        ctx.Report("bytes allocated per frame", ctx.AllocatedPerCall(() => rt.RunFrame(1.0 / 60), 300).ToString("0"));
        ctx.Report("moving / standing", $"{controllers.Count(c => c.Speed > 0.3f)} / {controllers.Count(c => c.Speed <= 0.3f)}");
    }

    /// <summary>The physics world's share of a frame: its steps timed on their own (a frame runs about 0.83 of a step at 60 fps).</summary>
    private static double PhysicsOnly(Runtime rt)
    {
        var times = new double[200];
        var w = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < times.Length; i++)
        {
            w.Restart();
            rt.Physics.PhysicsStep(GameTime.PhysicsStepSeconds);
            times[i] = w.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return BenchContext.Median(times) * 50.0 / 60.0;
    }
}

/// <summary>The character sandbox with forty characters in the window (under a screen at 1280×720).</summary>
public sealed class CharacterCrowdRenderBench : RenderBenchBase
{
    public override string Name => "render-characters";

    public override string Description => "the character sandbox with 40 animated characters at 1280x720 (lit, shadows, interface off)";

    protected override SceneRecipe Scene => CharacterSandbox.Recipe(CastleMaterials.Named, crowd: 32);
}
