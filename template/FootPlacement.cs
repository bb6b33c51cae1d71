using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// Puts a standing or walking character's feet on the ground it really stands on: on stairs, slopes
/// and ledges each planted foot is moved up or down onto the surface under it and turned with it, and
/// the hips sink when one foot must reach lower than the body stands. Runs in the animator's IK pass,
/// after the clips have posed the legs; off in the air, while rolling or climbing, and fading in and
/// out so nothing pops. Without a picture the feet are left as the clips put them (the hips still sink).
/// </summary>
public class FootPlacement : Behaviour
{
    /// <summary>How far above and below the animated foot the ground is looked for.</summary>
    public float searchUp = 0.5f;
    public float searchDown = 0.6f;
    /// <summary>Most the hips sink to let a foot reach down, metres.</summary>
    public float maxHipDrop = 0.45f;
    /// <summary>How quickly corrections follow (per second).</summary>
    public float smooth = 14f;
    public int groundMask = LayerMask.Of(Layers.Default, Layers.LevelGeometry, Layers.Breakable);

    private Animator? _animator;
    private LocomotionController? _cc;
    private Transform? _hips, _leftFoot, _rightFoot;
    private float _weight;
    private float _hipDrop;
    private float _leftLift, _rightLift;
    private double _lastTime = -1;

    /// <summary>How far the hips were lowered in the last pass (metres).</summary>
    public float HipDrop => _hipDrop;

    protected override void OnSwitchedOn()
    {
        _animator ??= GetComponent<Animator>();
        if (_animator != null)
        {
            _animator.IKPass -= OnIK;
            _animator.IKPass += OnIK;
        }
    }

    protected override void OnSwitchedOff()
    {
        if (_animator != null) _animator.IKPass -= OnIK;
        _animator?.SetIKPositionWeight(IKGoal.LeftFoot, 0f);
        _animator?.SetIKPositionWeight(IKGoal.RightFoot, 0f);
    }

    private void OnIK(Animator a)
    {
        _cc ??= GetComponent<LocomotionController>();
        _hips ??= a.GetBoneTransform(HumanBone.Hips);
        _leftFoot ??= a.GetBoneTransform(HumanBone.LeftFoot);
        _rightFoot ??= a.GetBoneTransform(HumanBone.RightFoot);
        if (_hips == null || _leftFoot == null || _rightFoot == null || !IsAttached || SceneObject.Runtime == null) return;

        double now = Time.GameSeconds;
        float dt = _lastTime < 0 ? 0.02f : (float)Math.Clamp(now - _lastTime, 0.0, 0.1);
        _lastTime = now;
        float k = 1f - MathF.Exp(-smooth * dt);

        bool on = _cc == null || (_cc.isGrounded && !_cc.isRolling && !_cc.isClimbing && !_cc.isJumping && !_cc.isDead && !_cc.ragdolled);
        _weight = MathX.Lerp(_weight, on ? 1f : 0f, 1f - MathF.Exp(-8f * dt));
        if (_weight < 0.01f)
        {
            a.SetIKPositionWeight(IKGoal.LeftFoot, 0f);
            a.SetIKPositionWeight(IKGoal.RightFoot, 0f);
            a.SetIKRotationWeight(IKGoal.LeftFoot, 0f);
            a.SetIKRotationWeight(IKGoal.RightFoot, 0f);
            _hipDrop = MathX.Lerp(_hipDrop, 0f, k);
            return;
        }

        float root = Transform.Position.Y;
        var left = Probe(_leftFoot, root, out var leftNormal, out bool leftHit);
        var right = Probe(_rightFoot, root, out var rightNormal, out bool rightHit);
        _leftLift = MathX.Lerp(_leftLift, leftHit ? left : 0f, k);
        _rightLift = MathX.Lerp(_rightLift, rightHit ? right : 0f, k);

        // The hips come down as far as the lower foot has to go below where the body stands.
        float drop = Math.Clamp(-MathF.Min(_leftLift, _rightLift), 0f, maxHipDrop);
        _hipDrop = MathX.Lerp(_hipDrop, drop, k);
        _hips.Position -= MathX.Up * (_hipDrop * _weight);

        // The hips carry the arms, and so what the hands hold and hit with: they are lowered always.
        // The feet only show: each clip writes the legs again at the next pose, and no rule reads them.
        if (!Runtime.PictureWork)
        {
            a.SetIKPositionWeight(IKGoal.LeftFoot, 0f);
            a.SetIKPositionWeight(IKGoal.RightFoot, 0f);
            a.SetIKRotationWeight(IKGoal.LeftFoot, 0f);
            a.SetIKRotationWeight(IKGoal.RightFoot, 0f);
            return;
        }
        Place(a, IKGoal.LeftFoot, _leftFoot, _leftLift, leftNormal, leftHit);
        Place(a, IKGoal.RightFoot, _rightFoot, _rightLift, rightNormal, rightHit);
    }

    /// <summary>How much higher (or lower) the ground is under the foot than under the body, and its slope.</summary>
    private float Probe(Transform foot, float rootY, out Vector3 normal, out bool hit)
    {
        normal = MathX.Up;
        var p = foot.Position;
        var from = new Vector3(p.X, rootY + searchUp, p.Z);
        hit = Physics.Raycast(from, -MathX.Up, out var h, searchUp + searchDown, groundMask, QueryTriggers.Ignore, Transform);
        if (!hit) return 0f;
        normal = h.Normal;
        return h.Point.Y - rootY;
    }

    private void Place(Animator a, IKGoal goal, Transform foot, float lift, Vector3 normal, bool hit)
    {
        // The foot keeps its animated height above the ground (a swinging foot stays lifted), moved by the ground's rise.
        var target = foot.Position + MathX.Up * (lift + _hipDrop * _weight);
        a.SetIKPosition(goal, target);
        a.SetIKPositionWeight(goal, _weight);
        if (hit && normal.Y > 0.5f)
        {
            var tilt = MathX.FromToRotation(MathX.Up, normal);
            a.SetIKRotation(goal, Quaternion.Normalize(tilt * foot.Rotation));
            a.SetIKRotationWeight(goal, _weight * 0.8f);
        }
        else a.SetIKRotationWeight(goal, 0f);
    }
}
