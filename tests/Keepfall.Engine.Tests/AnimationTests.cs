/*
 * Builds animator controllers in code, runs them in a headless host and reads the result from
 * transforms, parameters and state info. Most tests go through Rig, which hangs an "Arm" under the
 * animated object, and Pitch, which turns the arm's rotation into one signed angle to compare.
 * Clips are chosen so that the angle tells the playback time or the blend weight: a swing covers
 * 90 degrees in a second, a held clip keeps one angle. Time moves only when a test calls Step or
 * RunFor, so parameters set between those calls are seen by the next evaluation. The second test
 * class does the same for the ready-made controllers of AnimationPresets.
 */
using System.Numerics;

namespace Keepfall.Engine.Tests;

/// <summary>Receives the calls of clip events.</summary>
public sealed class EventProbe : Behaviour
{
    /// <summary>
    /// Each entry keeps the game time of the call, so a test can check when an event fired as well
    /// as how often.
    /// </summary>
    public readonly List<(string Name, object? Arg, double At)> Calls = new();

    /// <summary>
    /// Clip events find this method and Caption by name, so renaming either means changing the
    /// AddEvent calls too.
    /// </summary>
    public void Step() => Calls.Add(("Step", null, SceneObject.Runtime!.Time.GameSeconds));

    public void Caption(float hideDelay) => Calls.Add(("Caption", hideDelay, SceneObject.Runtime!.Time.GameSeconds));
}

/// <summary>Sets a damped float every frame, as the locomotion does.</summary>
public sealed class DampedSetter : Behaviour
{
    public float Target = 1f;
    public float DampTime = 0.2f;

    /// <summary>
    /// A damped set moves the value only part of the way, by the time passed in, so it has to be
    /// repeated every frame to arrive.
    /// </summary>
    protected override void OnFrame() => GetComponent<Animator>()!.SetFloat("Speed", Target, DampTime, Time.DeltaTime);
}

public class AnimationTests
{
    /// <summary>A one-second clip that turns the object's child "Arm" about X from 0 to 90 degrees.</summary>
    private static AnimationClip Swing(string name = "Swing", float degrees = 90f, bool loop = false) =>
        new AnimationClip(name, 1f, loop).SetEulerRotation(TrackTarget.At("Arm"), Curve.Line(0, 0, 1, degrees), null, null);

    /// <summary>
    /// Clips address the arm by its path below the animated object, so the name "Arm" must match
    /// the one in the clips. The extra action runs last, when the animator already has its
    /// controller, and the caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost Host, Animator Animator, Transform Arm) Rig(AnimatorController controller, Action<SceneObject>? more = null)
    {
        Animator? animator = null;
        Transform? arm = null;
        var host = Scenes.With(s =>
        {
            var o = s.Create("Rig");
            arm = new SceneObject("Arm", o.Transform).Transform;
            _ = new SceneObject("Hand", arm);
            animator = o.AddComponent<Animator>();
            animator.Controller = controller;
            more?.Invoke(o);
        });
        return (host, animator!, arm!);
    }

    /// <summary>
    /// Wrapping gives a signed angle, so an arm turned by -80 degrees compares as -80 and not as
    /// 280.
    /// </summary>
    private static float Pitch(Transform t) => MathX.WrapDifference(t.LocalEulerAngles.X);

    [Fact]
    public void Damped_float_approaches_its_target_smoothly_without_overshoot()
    {
        var c = new AnimatorController("c").AddFloat("Speed");
        c.AddLayer("Base").AddState("Idle");
        var (host, a, _) = Rig(c, o => o.AddComponent<DampedSetter>());
        using var _h = host;

        // After one damping time the value must be well on its way but not there yet.
        host.RunFor(0.2);
        float early = a.GetFloat("Speed");
        Assert.InRange(early, 0.35f, 0.9f);
        // The highest value of all the frames is kept, since an overshoot that settled again would
        // not show in the last one.
        float max = 0f;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            max = MathF.Max(max, a.GetFloat("Speed"));
        }
        Assert.InRange(a.GetFloat("Speed"), 0.999f, 1f);
        Assert.True(max <= 1f, $"overshot to {max}");

        // Without a damping time the value is taken at once.
        a.SetFloat("Speed", 0.25f, 0f, 0.016f);
        Assert.Equal(0.25f, a.GetFloat("Speed"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_that_takes_it_and_kept_otherwise()
    {
        var c = new AnimatorController("c").AddTrigger("Jump").AddTrigger("Unused");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle");
        var jump = layer.AddState("Jump", Swing());
        // With no fade the switch is complete within one step, so the state can be checked right
        // after it.
        idle.AddTransition(jump).When("Jump").Fade(0f);
        jump.AddExitTransition(idle, 1f, 0f);
        var (host, a, _) = Rig(c);
        using var _h = host;

        host.Step();
        a.SetTrigger("Jump");
        a.SetTrigger("Unused");
        host.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.False(a.GetBool("Jump"));
        // No transition tests this trigger, so nothing may clear it.
        Assert.True(a.GetBool("Unused"));

        // Set again while jumping: nothing tests it now, so it waits and fires once back in Idle.
        a.SetTrigger("Jump");
        // The jump lasts one second, so 1.05 s takes it back to Idle and, through the waiting
        // trigger, into Jump again. The cleared trigger below shows that a second jump began, and
        // not that the first is still running.
        host.RunFor(1.05);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Jump"));
        Assert.False(a.GetBool("Jump"));
    }

    [Fact]
    public void Transitions_follow_conditions_and_parameters_changed_after_they_were_first_tested()
    {
        var c = new AnimatorController("c").AddBool("Go").AddBool("Other");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle");
        var moved = layer.AddState("Moved", Swing());
        var toMoved = idle.AddTransition(moved).When("Go").Fade(0f);
        var (host, a, _) = Rig(c);
        using var _h = host;
        host.Step();

        // The condition now tests another parameter: the old one no longer moves the state, the new one does.
        toMoved.Conditions[0] = new TransitionCondition("Other", ConditionMode.If);
        a.SetBool("Go", true);
        host.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        a.SetBool("Other", true);
        host.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Moved"));

        // A parameter the controller gained after this animator took it does not exist for the animator.
        a.Play("Idle");
        a.SetBool("Other", false);
        // The new parameter defaults to true, so the transition would fire if the animator could
        // see it. Staying in Idle is therefore proof that it can't.
        c.AddBool("Late", true);
        toMoved.Conditions[0] = new TransitionCondition("Late", ConditionMode.If);
        host.Step();
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.True(host.HasLog("'Late', which does not exist"));
    }

    [Fact]
    public void Parameters_set_by_name_reach_the_slot_of_the_controller_played_now()
    {
        // The two controllers declare the same names in opposite order: "Speed" is first in one
        // and second in the other. A slot remembered from the first would write the speed into
        // "Armed".
        var first = new AnimatorController("first").AddFloat("Speed").AddBool("Armed");
        first.AddLayer("Base").AddState("Idle");
        var second = new AnimatorController("second").AddBool("Armed").AddFloat("Speed");
        var layer = second.AddLayer("Base");
        var idle = layer.AddState("Idle");
        idle.AddTransition(layer.AddState("Run", Swing(loop: true))).WhenGreater("Speed", 0.5f).Fade(0f);
        var (host, a, _) = Rig(first);
        using var _h = host;

        a.SetFloat("Speed", 0.25f);
        host.Step();
        // This makes a new string object with the same letters, so the lookup has to compare
        // content and not references.
        Assert.Equal(0.25f, a.GetFloat(new string("Speed".AsSpan())));
        a.Controller = second;
        // Set before any step has run with the new controller, so the swap must already count for
        // parameters.
        a.SetFloat("Speed", 1f);
        host.Step();
        Assert.False(a.GetBool("Armed"));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Run"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    public void A_layer_lies_over_the_base_by_its_weight(float weight, float expectedPitch)
    {
        var c = new AnimatorController("c");
        c.AddLayer("Base").AddState("Rest", new AnimationClip("Rest", 1f, true).SetEulerRotation(TrackTarget.At("Arm"), Curve.Constant(0), null, null));
        c.AddLayer("OnlyArms").AddState("Raised", new AnimationClip("Raised", 1f, true).SetEulerRotation(TrackTarget.At("Arm"), Curve.Constant(90), null, null));
        var (host, a, arm) = Rig(c);
        using var _h = host;

        int layer = a.GetLayerIndex("OnlyArms");
        Assert.Equal(1, layer);
        // The base holds 0 degrees and this layer 90, so the pitch is 90 times the weight: 0.5
        // gives 45.
        a.SetLayerWeight(layer, weight);
        host.RunFor(0.1);
        Assert.Equal(expectedPitch, Pitch(arm), 1);
    }

    [Fact]
    public void A_weighted_out_layer_keeps_time_and_shows_its_present_pose_when_brought_in()
    {
        var c = new AnimatorController("c");
        c.AddLayer("Base").AddState("Rest", new AnimationClip("Rest", 1f, true).SetEulerRotation(TrackTarget.At("Arm"), Curve.Constant(0), null, null));
        var arms = c.AddLayer("Arms").WithWeight(0f);
        arms.AddState("Swing", Swing(loop: true));
        arms.AddState("Still", new AnimationClip("Still", 1f, true).SetEulerRotation(TrackTarget.At("Arm"), Curve.Constant(-30), null, null));
        // This state has no clip. If it counted as a pose, it would hide the arm layer below it.
        c.AddLayer("Actions").AddState("Empty"); // on top, playing nothing: it must lay nothing over the others
        var (host, a, arm) = Rig(c);
        using var _h = host;

        host.RunFor(0.3, fps: 100);
        Assert.Equal(0f, Pitch(arm), 1);
        a.SetLayerWeight(1, 1f);
        host.Step(0.01);
        // The layer ran 0.3 s unseen and 0.01 s at full weight, so its time is about 0.31 and the
        // pitch about 28 degrees. Had its clock stood still while weighted out, both would be near
        // zero.
        float t = a.GetCurrentStateInfo(1).NormalizedTime;
        Assert.InRange(t, 0.29f, 0.33f);
        Assert.Equal(90f * t, Pitch(arm), 1);

        // Weighted out again, two fades started before the next evaluation: the second cuts the first
        // short from the pose the layer has then, and the layer settles on the state faded to.
        a.SetLayerWeight(1, 0f);
        host.RunFor(0.2, fps: 100);
        a.CrossFade("Still", 0.2f, 1);
        a.CrossFade("Swing", 0.2f, 1, 0.5f);
        a.SetLayerWeight(1, 1f);
        host.Step(0.01);
        // Still holds -30 degrees, so the range shuts out a layer that went on to the first fade's
        // state.
        Assert.InRange(Pitch(arm), 0f, 70f);
        host.RunFor(0.3, fps: 100);
        Assert.False(a.IsInTransition(1));
        Assert.Equal(90f * Frac(a.GetCurrentStateInfo(1).NormalizedTime), Pitch(arm), 1);
    }

    /// <summary>
    /// A looping state's normalized time can run past 1, and only the part after the whole loops
    /// gives the pose: 1.25 becomes 0.25.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);

    [Fact]
    public void A_blend_tree_follows_its_parameter_and_its_children_frame_by_frame()
    {
        // A held clip looks the same at any time, so the pitch depends on the blend weights alone.
        static AnimationClip Held(string name, float degrees) =>
            new AnimationClip(name, 1f, true).SetEulerRotation(TrackTarget.At("Arm"), Curve.Constant(degrees), null, null);
        var tree = new BlendTree("Lift", "Speed").Add(Held("Low", 0f), 0f).Add(Held("High", 90f), 1f);
        var c = new AnimatorController("c").AddFloat("Speed");
        c.AddLayer("Base").AddState("Lift", tree);
        var (host, a, arm) = Rig(c);
        using var _h = host;

        // The last speed is repeated on purpose: a frame in which nothing changed must give the
        // same pose as the one before it.
        foreach (var (speed, pitch) in new[] { (0f, 0f), (0.5f, 45f), (1f, 90f), (0.5f, 45f), (0.5f, 45f) })
        {
            a.SetFloat("Speed", speed);
            host.Step();
            Assert.Equal(pitch, Pitch(arm), 1);
        }
        // A child moved along the line between two frames, the parameter unchanged: the next frame weighs anew.
        tree.Children.Clear();
        // High now sits at 0.5, exactly the current speed, so it takes the full weight. Weights
        // kept from the last frame would still give 45.
        tree.Add(Held("Low", 0f), 0f).Add(Held("High", 90f), 0.5f);
        host.Step();
        Assert.Equal(90f, Pitch(arm), 1);
    }

    [Fact]
    public void A_masked_layer_moves_only_the_bones_of_its_mask()
    {
        // The empty path stands for the animated object itself, which is why the hips are checked
        // on the animator's own transform.
        var avatar = new HumanoidAvatar().Map(HumanBone.RightUpperArm, "Arm").Map(HumanBone.Hips, "");
        var raise = new AnimationClip("Raise", 1f, true)
            .SetEulerRotation(TrackTarget.Of(HumanBone.RightUpperArm), Curve.Constant(-80), null, null)
            .SetPosition(TrackTarget.Of(HumanBone.Hips), null, Curve.Constant(2), null);
        var c = new AnimatorController("c");
        c.AddLayer("Base").AddState("Empty");
        c.AddLayer("Arms").WithMask(BoneMask.Arms()).AddState("Raise", raise);
        var (host, a, arm) = Rig(c, o => { });
        a.Avatar = avatar;
        using var _h = host;

        host.RunFor(0.1);
        Assert.Equal(-80f, Pitch(arm), 1);
        // The clip lifts the hips to 2, but they are not in the arm mask, so the height stays 0.
        Assert.Equal(0f, a.Transform.LocalPosition.Y, 3);
        Assert.Same(arm, a.GetBoneTransform(HumanBone.RightUpperArm));
    }

    [Fact]
    public void Cross_fade_blends_the_two_states_and_then_settles_on_the_new_one()
    {
        var c = new AnimatorController("c").AddBool("Up");
        var layer = c.AddLayer("Base");
        var down = layer.AddState("Down", new AnimationClip("D", 1f, true).SetEulerRotation(TrackTarget.At("Arm"), Curve.Constant(0), null, null));
        var up = layer.AddState("Up", new AnimationClip("U", 1f, true).SetEulerRotation(TrackTarget.At("Arm"), Curve.Constant(80), null, null));
        down.AddTransition(up).When("Up").Fade(0.5f);
        var (host, a, arm) = Rig(c);
        using var _h = host;

        host.Step();
        a.SetBool("Up", true);
        // Half of the 0.5 s fade has passed, so the pitch should be near half of 80. The range is
        // wide enough for any reasonable fade curve.
        host.RunFor(0.25, fps: 100);
        Assert.True(a.IsInTransition(0));
        Assert.InRange(Pitch(arm), 25f, 55f);
        host.RunFor(0.4, fps: 100);
        Assert.False(a.IsInTransition(0));
        Assert.Equal(80f, Pitch(arm), 1);
    }

    [Fact]
    public void State_tags_are_seen_while_the_state_plays_and_gone_after_it()
    {
        var c = new AnimatorController("c").AddTrigger("Reload");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle");
        var reload = layer.AddState("Reload", Swing("R")).WithTag("Reload");
        idle.AddTransition(reload).When("Reload").Fade(0.1f);
        reload.AddExitTransition(idle, 1f, 0.1f);
        var (host, a, _) = Rig(c);
        using var _h = host;

        host.Step();
        Assert.False(a.HasTag("Reload"));
        a.SetTrigger("Reload");
        host.Step();
        Assert.True(a.HasTag("Reload"));
        host.RunFor(0.5);
        Assert.True(a.GetCurrentStateInfo(0).IsTag("Reload"));
        // The clip ends after 1 s and the fade out takes 0.1 s, so 1.3 s in all is past both.
        host.RunFor(0.8);
        Assert.False(a.HasTag("Reload"));
        Assert.False(a.HasTag("IsEquipping"));
    }

    [Theory]
    [InlineData(30.0)]
    [InlineData(60.0)]
    [InlineData(144.0)]
    [InlineData(3.0)]
    public void A_clip_event_fires_once_when_playback_passes_its_time(double fps)
    {
        // The events are added out of time order, and one lies at 0, where playback starts and no
        // earlier time exists to pass it from.
        var clip = Swing("Once").AddEvent(0.5f, "Caption", 2.5f).AddEvent(0f, "Step");
        var c = new AnimatorController("c");
        c.AddLayer("Base").AddState("Play", clip);
        EventProbe? probe = null;
        var (host, _, _) = Rig(c, o => probe = o.AddComponent<EventProbe>());
        using var _h = host;

        host.RunFor(0.45, fps);
        Assert.Single(probe!.Calls, x => x.Name == "Step");
        // At 3 frames a second a step is a third of a second, so the run may already have gone
        // past 0.5. The check is therefore that no Caption came early, not that none came.
        Assert.DoesNotContain(probe.Calls, x => x.Name == "Caption" && x.At < 0.5 - 1e-6);
        // Runs well beyond the end of the clip, where an event must not fire again because the
        // clip does not loop.
        host.RunFor(2, fps);
        var caption = Assert.Single(probe.Calls, x => x.Name == "Caption");
        Assert.Equal(2.5f, caption.Arg);
        Assert.Single(probe.Calls, x => x.Name == "Step");
    }

    [Fact]
    public void A_looping_clip_fires_its_events_once_per_loop()
    {
        var clip = Swing("Loop", loop: true).AddEvent(0.25f, "Step").AddEvent(0f, "Caption", 1f);
        var c = new AnimatorController("c");
        c.AddLayer("Base").AddState("Walk", clip);
        EventProbe? probe = null;
        var (host, _, _) = Rig(c, o => probe = o.AddComponent<EventProbe>());
        using var _h = host;

        // Stops midway between the last expected event at 3.25 and the next at 4, so a frame more
        // or less can't change the counts.
        host.RunFor(3.5);
        Assert.Equal(4, probe!.Calls.Count(x => x.Name == "Step"));     // 0.25, 1.25, 2.25, 3.25
        Assert.Equal(4, probe.Calls.Count(x => x.Name == "Caption"));   // 0, 1, 2, 3
    }

    [Fact]
    public void In_physics_step_mode_the_animator_poses_once_per_step_and_not_at_all_when_time_stops()
    {
        var c = new AnimatorController("c");
        c.AddLayer("Base").AddState("Swing", Swing(loop: true));
        var (host, a, arm) = Rig(c);
        using var _h = host;
        a.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        // One step lets the new update mode take hold before the counters are read.
        host.Step();

        var time = host.Runtime.Time;
        long evals = a.EvaluationCount, steps = time.PhysicsStepCount;
        host.RunFor(1, fps: 144);
        Assert.Equal(time.PhysicsStepCount - steps, a.EvaluationCount - evals);
        // A second holds about 50 physics steps but 144 frames, so an animator that still posed
        // once per frame would fail here.
        Assert.InRange(a.EvaluationCount - evals, 49, 51);

        // With time stopped no physics step comes, so there must be no evaluation and the pose
        // must stay exactly equal.
        time.TimeScale = 0f;
        evals = a.EvaluationCount;
        var pose = arm.LocalRotation;
        host.RunFor(0.5);
        Assert.Equal(evals, a.EvaluationCount);
        Assert.Equal(pose, arm.LocalRotation);
    }

    [Fact]
    public void A_switched_off_animator_stops_where_it_is_and_can_go_on_from_there()
    {
        var c = new AnimatorController("c");
        c.AddLayer("Base").AddState("Swing", Swing());
        var (host, a, arm) = Rig(c);
        using var _h = host;
        // This setting makes the animator go on after being switched on again. The dialog test
        // further down leaves it alone and expects a restart.
        a.KeepStateOnDisable = true;

        host.RunFor(0.3);
        a.Enabled = false;
        float frozen = Pitch(arm);
        host.RunFor(0.5);
        Assert.Equal(frozen, Pitch(arm), 3);
        a.Enabled = true;
        host.RunFor(0.2);
        // The swing turns 90 degrees a second, so 0.2 s adds about 18. A restart would show about
        // 18 in all, below the frozen angle of about 27.
        Assert.InRange(Pitch(arm), frozen + 10f, frozen + 25f);
    }

    /// <summary>
    /// The last column is the index of the child that must get the whole weight, or -1 where no
    /// single child is expected to. Inputs beyond the line go to its nearest end: 7 to the child at
    /// 1, -3 to the child at 0. One clip serves every child, as only the weights are read.
    /// </summary>
    public static TheoryData<BlendTree, float, float, int> TreeCases()
    {
        var clip = new AnimationClip("x", 1f, true);
        var line = new BlendTree("speed", "Speed").Add(clip, 0f).Add(clip, 0.5f).Add(clip, 1f);
        var plane = new BlendTree("move", "X", "Y")
            .Add(clip, Vector2.Zero).Add(clip, new Vector2(0, 1)).Add(clip, new Vector2(0, -1)).Add(clip, new Vector2(1, 0)).Add(clip, new Vector2(-1, 0));
        return new TheoryData<BlendTree, float, float, int>
        {
            { line, 0.5f, 0f, 1 },
            { line, 7f, 0f, 2 },
            { line, -3f, 0f, 0 },
            { plane, 0f, 0f, 0 },
            { plane, 0f, 1f, 1 },
            { plane, -1f, 0f, 4 },
            { plane, 0.3f, 0.6f, -1 },
            { plane, float.NaN, 2f, -1 },
        };
    }

    [Theory]
    [MemberData(nameof(TreeCases))]
    public void Blend_tree_weights_sum_to_one_and_give_a_child_its_own_point(BlendTree tree, float x, float y, int fullChild)
    {
        var w = new float[tree.Children.Count];
        // The weights go into the caller's array, which needs one place per child. The NaN row
        // must still give weights within 0 and 1 that sum to one.
        tree.ComputeWeights(x, y, w);
        Assert.Equal(1f, w.Sum(), 4);
        Assert.All(w, v => Assert.InRange(v, 0f, 1f));
        if (fullChild >= 0) Assert.Equal(1f, w[fullChild], 4);
    }

    [Fact]
    public void The_clip_player_cross_fades_to_a_named_clip_and_warns_about_unknown_ones()
    {
        LegacyAnimation? player = null;
        Transform? arm = null;
        var host = Scenes.With(s =>
        {
            var o = s.Create("Item");
            arm = new SceneObject("Arm", o.Transform).Transform;
            player = o.AddComponent<LegacyAnimation>();
            player.AddClip(new AnimationClip("Idle", 1f, true).SetEulerRotation(TrackTarget.At("Arm"), Curve.Constant(0), null, null));
            player.AddClip(new AnimationClip("Activate", 1f).SetEulerRotation(TrackTarget.At("Arm"), Curve.Constant(60), null, null));
        });
        using var _h = host;

        host.RunFor(0.2);
        // Nothing asked for a clip yet: the player starts the first one added by itself.
        Assert.Equal("Idle", player!.CurrentClip);
        Assert.True(player.CrossFade("Activate", 0.3f));
        host.RunFor(0.15, fps: 100);
        // Half of the 0.3 s fade has passed, so the arm should be near 30, halfway between 0 and
        // 60.
        Assert.InRange(Pitch(arm!), 15f, 45f);
        host.RunFor(0.5);
        Assert.Equal("Activate", player.CurrentClip);
        Assert.False(player.IsPlayingClip("Idle"));
        Assert.Equal(60f, Pitch(arm!), 1);

        // An unknown name is refused with false and a logged warning, not with an exception.
        Assert.False(player.CrossFade("Missing"));
        Assert.True(host.HasLog("has no clip 'Missing'"));
    }
}

/// <summary>
/// Runs the ready-made controllers for interface panels, cutscenes and dialogs, reading the result
/// from the rectangles and the camera they move.
/// </summary>
public class AnimationInterfaceTests
{
    [Fact]
    public void A_sliding_panel_follows_its_bool_out_and_back_in()
    {
        Animator? a = null;
        RectTransform? rect = null;
        var host = Scenes.With(s =>
        {
            var panel = s.Create("ExtraButtons");
            rect = panel.AddComponent<RectTransform>();
            a = panel.AddComponent<Animator>();
            a.Controller = AnimationPresets.SlidingPanel(new Vector2(0, 0), new Vector2(-300, 0), 0.4f);
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        });
        using var _h = host;
        host.Step();
        Assert.Equal(0f, rect!.AnchoredPosition.X, 2);

        // Game time almost stands still here: 0.2 s of running is only 0.0002 s of it. The panel
        // can move in time only because its animator uses unscaled time.
        host.Runtime.Time.TimeScale = 0.001f;
        a!.SetBool("isComeOutside", true);
        host.RunFor(0.2);
        Assert.InRange(rect.AnchoredPosition.X, -299f, -100f);
        host.RunFor(0.4);
        Assert.Equal(-300f, rect.AnchoredPosition.X, 1);

        a.SetBool("isComeOutside", false);
        host.RunFor(0.1);
        float turnedAt = rect.AnchoredPosition.X;
        Assert.InRange(turnedAt, -250f, -50f);
        a.SetBool("isComeOutside", true);    // turned round mid-slide: it glides back from where it is
        host.Step();
        // The slide averages 7.5 units per 0.01 s (300 in 0.4 s), so 20 leaves room for one
        // frame's movement but not for a jump to either end.
        Assert.True(rect.AnchoredPosition.X >= turnedAt - 20f && rect.AnchoredPosition.X <= turnedAt + 1f, $"{turnedAt} -> {rect.AnchoredPosition.X}");
        a.SetBool("isComeOutside", false);
        host.RunFor(0.6);
        Assert.Equal(0f, rect.AnchoredPosition.X, 1);
    }

    [Fact]
    public void A_cutscene_moves_its_camera_calls_its_captions_and_ends_by_name()
    {
        // Each key holds a time, a camera position and the point looked at, here the origin. The
        // leading slash finds the camera from the scene root, as it is not a child of the animated
        // object.
        var move = AnimationPresets.CameraMove("Level3", "/CutCamera", new[]
        {
            new CameraMoveKey(0, new Vector3(0, 10, -10), Vector3.Zero),
            new CameraMoveKey(4, new Vector3(10, 5, 0), Vector3.Zero),
        }).AddEvent(0.5f, "Caption", 3f).AddEvent(4f, "Step");
        Animator? a = null;
        EventProbe? probe = null;
        Transform? cam = null;
        var host = Scenes.With(s =>
        {
            cam = s.Create("CutCamera").Transform;
            var ctrl = s.Create("CutScene");
            a = ctrl.AddComponent<Animator>();
            // The place in the array is the level number, so the clip at index 3 answers to
            // "isLevel3", and null stands for a level without a cutscene.
            a.Controller = AnimationPresets.Cutscenes(new AnimationClip?[] { null, null, null, move });
            probe = ctrl.AddComponent<EventProbe>();
        });
        using var _h = host;

        host.RunFor(1);
        // The clip's events must stay silent until its bool is set.
        Assert.Empty(probe!.Calls);
        a!.SetBool("isLevel3", true);
        host.Step();
        Assert.True(Vector3.Distance(cam!.Position, new Vector3(0, 10, -10)) < 0.1f);
        // Looking at the origin from above and behind: forward points down and ahead.
        Assert.True(cam.Forward.Y < -0.5f && cam.Forward.Z > 0.5f, $"forward {cam.Forward}");
        // Passes the clip's end at 4 s, where the "Step" event lies exactly on the last moment and
        // must still fire.
        host.RunFor(4.2);
        Assert.True(Vector3.Distance(cam.Position, new Vector3(10, 5, 0)) < 0.01f);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(-cam.Position)) > 0.999f);
        Assert.Equal(new[] { "Caption", "Step" }, probe.Calls.Select(c => c.Name));
        Assert.Equal(3f, probe.Calls[0].Arg);
    }

    [Fact]
    public void A_dialog_animator_switched_off_and_on_plays_its_opening_again()
    {
        Animator? a = null;
        RectTransform? rect = null;
        var host = Scenes.With(s =>
        {
            var dialog = s.Create("CaptionDialog");
            rect = dialog.AddComponent<RectTransform>();
            a = dialog.AddComponent<Animator>();
            a.Controller = AnimationPresets.GrowOnShow(new Vector2(800, 120), 0.3f);
        });
        using var _h = host;
        host.RunFor(0.5);
        Assert.Equal(800f, rect!.SizeDelta.X, 1);

        a!.Enabled = false;
        // The size is cleared by hand while the animator is off. If it is still zero 0.2 s later,
        // the animator wrote nothing in that time.
        rect.SizeDelta = Vector2.Zero;
        host.RunFor(0.2);
        Assert.Equal(0f, rect.SizeDelta.X);
        a.Enabled = true;
        host.RunFor(0.1);
        // A third of the 0.3 s opening has passed, so the width must be between the ends. An
        // animator that resumed its finished state would show 800 at once.
        Assert.InRange(rect.SizeDelta.X, 1f, 700f);
        host.RunFor(0.4);
        Assert.Equal(new Vector2(800, 120), rect.SizeDelta);
    }
}
