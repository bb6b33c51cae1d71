using System.Runtime.CompilerServices;

namespace Keepfall.Engine;

/// <summary>
/// Advances and poses every animator and clip player of the running scenes: in the frame's animation
/// step (after the frame updates and routines, before the after-all-updates calls), or inside each
/// physics step for those in <see cref="AnimatorUpdateMode.AnimatePhysics"/>. Components that are off,
/// or on objects that are off, do not advance.
/// </summary>
public sealed class AnimationSystem : RuntimeSystem
{
    private readonly List<Animator> _animators = new();
    private readonly List<LegacyAnimation> _players = new();
    private readonly List<SkinnedMesh> _skins = new();

    /// <summary>After the physics world (which moves the characters) in each step.</summary>
    public override int Order => 100;

    /// <summary>Every animator in the running scenes, in the order they joined (the order they are evaluated in).</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>Takes in an animator, a clip player or a skin that joined the running scenes.</summary>
    public override void ComponentJoined(Component c)
    {
        if (c is Animator a) _animators.Add(a);
        else if (c is LegacyAnimation p) _players.Add(p);
        else if (c is SkinnedMesh s) _skins.Add(s);
    }

    /// <summary>Forgets an animator, a clip player or a skin that left them.</summary>
    public override void ComponentLeft(Component c)
    {
        if (c is Animator a) _animators.Remove(a);
        else if (c is LegacyAnimation p) _players.Remove(p);
        else if (c is SkinnedMesh s) _skins.Remove(s);
    }

    /// <summary>
    /// Just before drawing, after every bone has been moved (animation, head turns, aiming, IK), the
    /// skins that are on take their pose. Without a renderer (headless runs) nothing is drawn, so
    /// nothing is deformed.
    /// </summary>
    public override void BeforeDraw()
    {
        if (Runtime.Renderer == null) return;
        DeformSkins();
    }

    /// <summary>Poses every skin that is on (benchmarks and tools call it without a renderer).</summary>
    public void DeformSkins()
    {
        for (int i = 0; i < _skins.Count; i++)
        {
            var s = _skins[i];
            if (!s.IsDestroyed && s.SceneObject.ActiveInHierarchy) s.DeformForFrame();
        }
    }

    /// <summary>Inside each physics step: advances the animators and clip players that animate with physics by the step's length.</summary>
    [MethodImpl(FramePass.Optimised)]
    public override void PhysicsStep(float dt)
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a.UpdateMode == AnimatorUpdateMode.AnimatePhysics && a.IsActiveAndEnabled) Run(a, dt);
        }
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (p.UpdateMode == AnimatorUpdateMode.AnimatePhysics && p.IsActiveAndEnabled) Run(p, dt);
        }
    }

    /// <summary>
    /// In the frame's animation step: advances the others by the frame's game time (or real time for
    /// those in unscaled time).
    /// </summary>
    [MethodImpl(FramePass.Optimised)]
    public override void Animate()
    {
        var time = Runtime.Time;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled) continue;
            if (a.UpdateMode == AnimatorUpdateMode.Normal) Run(a, time.FrameDeltaTime);
            else if (a.UpdateMode == AnimatorUpdateMode.UnscaledTime) Run(a, time.UnscaledDeltaTime);
        }
        for (int i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (!p.IsActiveAndEnabled) continue;
            if (p.UpdateMode == AnimatorUpdateMode.Normal) Run(p, time.FrameDeltaTime);
            else if (p.UpdateMode == AnimatorUpdateMode.UnscaledTime) Run(p, time.UnscaledDeltaTime);
        }
    }

    private void Run(Animator a, float dt)
    {
        try { a.Evaluate(dt); }
        catch (Exception e) { Runtime.Log.Error($"'{a.SceneObject.Name}' animator failed: {e.GetType().Name}: {e.Message}", e); }
    }

    private void Run(LegacyAnimation p, float dt)
    {
        try { p.Evaluate(dt); }
        catch (Exception e) { Runtime.Log.Error($"'{p.SceneObject.Name}' clip player failed: {e.GetType().Name}: {e.Message}", e); }
    }
}
