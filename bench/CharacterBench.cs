using System.Numerics;
using BenchmarkDotNet.Attributes;
using Keepfall.Characters;
using Keepfall.Characters.Dev;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Bench;

/// <summary>
/// Forty characters walking, running and standing about, headless: what animation, IK and skinning
/// cost per frame, each measured on its own, the whole frame with the physics world, and the physics
/// world's step alone (a frame runs about 50/60 of a step at 60 fps, so the frame less the physics
/// world is the frame less 0.83 steps).
/// </summary>
[Micro("characters", "40 humanoids: whole frame, animation, IK, skinning and the physics step, headless")]
public class CharacterBenchmark
{
    private const int Count = 40;

    private HeadlessHost _host = null!;
    private Runtime _runtime = null!;
    private Animator[] _animators = null!;
    private LocomotionController[] _controllers = null!;
    private SkinnedMesh[] _skins = null!;
    private CharacterBody[] _bodies = null!;
    private Vector3[] _feet = null!;
    private long _steps;
    private ((Transform Upper, Transform Lower, Transform End) Hand, (Transform Upper, Transform Lower, Transform End) Left,
        (Transform Upper, Transform Lower, Transform End) Right, Transform Root)[] _chains = null!;

    [GlobalSetup]
    public void Setup()
    {
        var characters = new List<SceneObject>();
        _host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("crowd", s =>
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
        _host.Boot();
        _runtime = _host.Runtime;
        for (int i = 0; i < 120; i++) _runtime.RunFrame(1.0 / 60);

        _animators = characters.Select(c => c.GetComponent<Animator>()!).ToArray();
        _controllers = characters.Select(c => c.GetComponent<LocomotionController>()!).ToArray();
        // IK as the aiming code and foot placement use it: a left-hand grip and two planted feet each.
        _chains = _animators.Select(a => (
            (a.GetBoneTransform(HumanBone.LeftUpperArm)!, a.GetBoneTransform(HumanBone.LeftLowerArm)!, a.GetBoneTransform(HumanBone.LeftHand)!),
            (a.GetBoneTransform(HumanBone.LeftUpperLeg)!, a.GetBoneTransform(HumanBone.LeftLowerLeg)!, a.GetBoneTransform(HumanBone.LeftFoot)!),
            (a.GetBoneTransform(HumanBone.RightUpperLeg)!, a.GetBoneTransform(HumanBone.RightLowerLeg)!, a.GetBoneTransform(HumanBone.RightFoot)!),
            a.Transform)).ToArray();
        _skins = characters.Select(c => c.GetComponentInChildren<SkinnedMesh>()!).ToArray();
        _bodies = characters.Select(c => c.GetComponentInChildren<CharacterBody>()!).ToArray();
        _feet = _bodies.Select(b => b.Transform.Position).ToArray();
        Console.WriteLine($"// skinned vertices: {_skins.Sum(s => s.VertexCount):N0}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// moving / standing at the end: {_controllers.Count(c => c.Speed > 0.3f)} / {_controllers.Count(c => c.Speed <= 0.3f)}");
        _host.Dispose();
    }

    [Benchmark(Description = "whole frame, 40 characters")]
    public void Frame() => _runtime.RunFrame(1.0 / 60);

    [Benchmark(Description = "animation of 40 (state machines, blend trees, layers)")]
    public void Animation()
    {
        foreach (var a in _animators) a.Evaluate(1f / 60f);
    }

    [Benchmark(Description = "IK of 40 (a hand grip and two feet each)")]
    public void IK()
    {
        foreach (var (hand, left, right, root) in _chains)
        {
            var grip = root.TransformPoint(new Vector3(0.05f, 1.3f, 0.45f));
            TwoBoneIK.Solve(hand.Upper, hand.Lower, hand.End, grip, 1f, root.Rotation, 1f);
            TwoBoneIK.Solve(left.Upper, left.Lower, left.End, left.End.Position + new Vector3(0, 0.02f, 0), 1f, Quaternion.Identity, 0f);
            TwoBoneIK.Solve(right.Upper, right.Lower, right.End, right.End.Position + new Vector3(0, 0.02f, 0), 1f, Quaternion.Identity, 0f);
        }
    }

    [Benchmark(Description = "skinning of 40 (done before drawing)")]
    public void Skinning()
    {
        foreach (var s in _skins) s.Deform();
    }

    /// <summary>
    /// Steps alone leave the characters walking where their last frame sent them, off the floor in
    /// time; every 200 steps (4 s) they are put back where the set-up left them, so the crowd stays the
    /// one the frames measure.
    /// </summary>
    [Benchmark(Description = "physics world step alone")]
    public void PhysicsStep()
    {
        if (++_steps % 200 == 0)
            for (int i = 0; i < _bodies.Length; i++) _bodies[i].Teleport(_feet[i]);
        _runtime.Physics.PhysicsStep(GameTime.PhysicsStepSeconds);
    }
}

/// <summary>The character sandbox with forty characters in the window (under a screen at 1280×720).</summary>
public sealed class CharacterCrowdRenderBench : RenderBenchBase
{
    public override string Name => "render-characters";

    public override string Description => "the character sandbox with 40 animated characters at 1280x720 (lit, shadows, interface off)";

    protected override SceneRecipe Scene => CharacterSandbox.Recipe(CastleMaterials.Named, crowd: 32);
}
