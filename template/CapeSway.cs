using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// Swings a character's cape with its movement: it trails back as the character runs, sways as it
/// turns and settles with a little bounce, the lower half following the upper with a lag. A spring on
/// each joint, advanced after the frame's animation.
/// </summary>
public class CapeSway : Behaviour
{
    /// <summary>How far back the cape lifts per metre per second of forward speed, degrees.</summary>
    public float liftPerSpeed = 7f;
    public float maxLift = 55f;
    public float stiffness = 60f;
    public float damping = 9f;

    private Transform? _upper, _lower;
    private Vector3 _lastPosition;
    private float _lastYaw;
    private bool _started;
    private Vector2 _angle, _velocity, _lowerAngle, _lowerVelocity;

    protected override void OnFirstFrame()
    {
        _upper = FindDeep(Transform, HumanoidRig.CapeName);
        _lower = FindDeep(Transform, HumanoidRig.CapeLowerName);
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children)
            if (FindDeep(c, name) is { } f) return f;
        return null;
    }

    protected override void OnAfterFrame()
    {
        // Only seen: nothing hangs on the cape.
        if (_upper == null || !Runtime.PictureWork) return;
        float dt = Time.DeltaTime;
        var lc = GetComponent<LocomotionController>();
        var pos = lc?.VisualPosition ?? Transform.Position;
        float yaw = MathX.ToEuler(Transform.Rotation).Y;
        if (!_started || dt <= 0f)
        {
            _started = true;
            _lastPosition = pos;
            _lastYaw = yaw;
            if (dt <= 0f) return;
        }
        var v = (pos - _lastPosition) / dt;
        float turn = MathX.DeltaAngle(_lastYaw, yaw) / dt;
        _lastPosition = pos;
        _lastYaw = yaw;
        var local = Vector3.Transform(v, Quaternion.Inverse(Transform.Rotation));
        // Rest: hanging a little back off the shoulders; moving: lifted back, and sideways against turns and side steps.
        var target = new Vector2(Math.Clamp(8f + MathF.Max(0f, local.Z) * liftPerSpeed + MathF.Max(0f, -local.Y) * 4f, 0f, maxLift),
            Math.Clamp(-local.X * 4f - turn * 0.04f, -25f, 25f));
        Spring(ref _angle, ref _velocity, target, dt);
        Spring(ref _lowerAngle, ref _lowerVelocity, _angle * 0.5f, dt);
        _upper.LocalRotation = MathX.FromEuler(-_angle.X, 0f, _angle.Y);
        if (_lower != null) _lower.LocalRotation = MathX.FromEuler(-_lowerAngle.X * 0.6f, 0f, _lowerAngle.Y * 0.5f);
    }

    private void Spring(ref Vector2 x, ref Vector2 v, Vector2 target, float dt)
    {
        // Small fixed steps keep the spring steady at any frame rate.
        int n = Math.Clamp((int)MathF.Ceiling(dt / 0.01f), 1, 10);
        float h = dt / n;
        for (int i = 0; i < n; i++)
        {
            var a = (target - x) * stiffness - v * damping;
            v += a * h;
            x += v * h;
        }
    }
}
