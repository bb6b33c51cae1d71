using System.Numerics;

namespace Keepfall.Engine;

/// <summary>A key of a camera move: where the camera stands and what it looks at, at a time in seconds.</summary>
public readonly record struct CameraMoveKey(float Time, Vector3 Position, Vector3 LookAt);

/// <summary>
/// Ready-made state machines and clips for the interface and for cutscenes, so that scene code writes
/// them in a line: a panel that slides out and in by a bool, a dialog that grows open each time it is
/// shown, a camera move through keys, and a cutscene machine started by one bool per level.
/// </summary>
public static class AnimationPresets
{
    /// <summary>
    /// A panel that slides between two anchored positions: out while the bool <paramref name="parameter"/>
    /// is on, back in when it is off, eased over <paramref name="seconds"/>; turning it round mid-slide
    /// glides back from where the panel is. Runs in real time, so it works behind a paused game.
    /// </summary>
    public static AnimatorController SlidingPanel(Vector2 inside, Vector2 outside, float seconds = 0.35f, string parameter = "isComeOutside")
    {
        var c = new AnimatorController("SlidingPanel").AddBool(parameter);
        var layer = c.AddLayer("Base");
        var inState = layer.AddState("Inside", Hold("PanelInside", inside));
        var outState = layer.AddState("Outside", Hold("PanelOutside", outside));
        inState.AddTransition(outState).When(parameter).Fade(seconds).Eased(Ease.OutCubic);
        outState.AddTransition(inState).When(parameter, false).Fade(seconds).Eased(Ease.OutCubic);
        return c;
    }

    private static AnimationClip Hold(string name, Vector2 anchored) =>
        new AnimationClip(name, 1f, loop: true)
            .SetProperty("", AnimatedProperty.AnchoredX, Curve.Constant(anchored.X))
            .SetProperty("", AnimatedProperty.AnchoredY, Curve.Constant(anchored.Y));

    /// <summary>A dialog whose rectangle grows from nothing to <paramref name="size"/> each time it is shown (or its animator switched on).</summary>
    public static AnimatorController GrowOnShow(Vector2 size, float seconds = 0.3f)
    {
        var clip = new AnimationClip("Open", seconds)
            .SetProperty("", AnimatedProperty.SizeDeltaX, new Curve(CurveInterpolation.Smooth, new Keyframe(0, 0), new Keyframe(seconds, size.X)))
            .SetProperty("", AnimatedProperty.SizeDeltaY, new Curve(CurveInterpolation.Smooth, new Keyframe(0, 0), new Keyframe(seconds, size.Y)));
        var c = new AnimatorController("GrowOnShow");
        c.AddLayer("Base").AddState("Open", clip);
        return c;
    }

    /// <summary>
    /// A camera move: the object at <paramref name="cameraPath"/> (below the animated object, or "/Name"
    /// from the top of the scene) passes through each key's position looking at its point, smoothly.
    /// Add caption events and the closing call with <see cref="AnimationClip.AddEvent"/>.
    /// </summary>
    public static AnimationClip CameraMove(string name, string cameraPath, IReadOnlyList<CameraMoveKey> keys, float length = 0f)
    {
        if (keys.Count == 0) throw new ArgumentException("a camera move needs keys", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        var px = new Keyframe[sorted.Length];
        var py = new Keyframe[sorted.Length];
        var pz = new Keyframe[sorted.Length];
        var pitch = new Keyframe[sorted.Length];
        var yaw = new Keyframe[sorted.Length];
        float lastYaw = 0f;
        for (int i = 0; i < sorted.Length; i++)
        {
            var k = sorted[i];
            px[i] = new Keyframe(k.Time, k.Position.X);
            py[i] = new Keyframe(k.Time, k.Position.Y);
            pz[i] = new Keyframe(k.Time, k.Position.Z);
            var d = k.LookAt - k.Position;
            if (d.LengthSquared() < 1e-8f) d = Vector3.UnitZ;
            d = Vector3.Normalize(d);
            float y = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            // Unwrap, so that a turn through south does not spin the long way round.
            if (i > 0)
            {
                while (y - lastYaw > 180f) y -= 360f;
                while (y - lastYaw < -180f) y += 360f;
            }
            lastYaw = y;
            yaw[i] = new Keyframe(k.Time, y);
            pitch[i] = new Keyframe(k.Time, -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) * MathX.Rad2Deg);
        }
        var target = TrackTarget.At(cameraPath);
        return new AnimationClip(name, MathF.Max(length, sorted[^1].Time))
            .SetPosition(target, new Curve(px), new Curve(py), new Curve(pz))
            .SetEulerRotation(target, new Curve(pitch), new Curve(yaw), null);
    }

    /// <summary>
    /// The cutscene machine: it waits in "Idle" until the bool <paramref name="prefix"/> + N (isLevel0 to
    /// isLevel9) is switched on, then plays cutscene N, whose events call the scene's operations.
    /// Levels without a clip have no state.
    /// </summary>
    public static AnimatorController Cutscenes(IReadOnlyList<AnimationClip?> clipsByLevel, string prefix = "isLevel")
    {
        var c = new AnimatorController("Cutscenes");
        for (int i = 0; i < clipsByLevel.Count; i++) c.AddBool(prefix + i);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle");
        for (int i = 0; i < clipsByLevel.Count; i++)
        {
            if (clipsByLevel[i] is not { } clip) continue;
            var st = layer.AddState("Level" + i, clip);
            idle.AddTransition(st).When(prefix + i).Fade(0f);
        }
        return c;
    }
}
