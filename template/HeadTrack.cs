using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// Turns a character's spine and head toward where the camera looks, on top of the animated pose: the
/// spine takes part of the turn (plus <see cref="offsetSpine"/>, which the aiming code shifts), the
/// head the rest, within limits and smoothed at <see cref="smooth"/>. While strafing, or with
/// <see cref="alwaysFollowCamera"/>, it follows the camera fully; otherwise the head only glances
/// where the camera looks. Its look update runs after all frame updates, at most once per physics
/// step when the animator poses in the physics step (every frame otherwise), and only while the
/// character's health is above 0 and its animator is on; at its end it raises
/// <see cref="onFinishUpdate"/>, where the aim pass runs.
/// </summary>
public class HeadTrack : Behaviour
{
    /// <summary>Extra turn of the spine: x yaw, y pitch, degrees.</summary>
    public Vector2 offsetSpine;
    /// <summary>How fast the turns follow (a smoothing rate per second).</summary>
    public float smooth = 10f;
    public bool alwaysFollowCamera;
    public float headYawLimit = 75f;
    public float headPitchLimit = 55f;
    public float spineYawLimit = 55f;
    public float spinePitchLimit = 40f;
    /// <summary>Share of the turn the spine takes when following the camera.</summary>
    public float spineShare = 0.45f;

    /// <summary>Raised at the end of each look update.</summary>
    public EventList onFinishUpdate = new();

    private Animator? _animator;
    private CharacterBase? _character;
    private LocomotionController? _locomotion;
    private Transform? _head, _neck, _spine, _chest;
    private bool _stepRan;
    private float _headWeight, _spineWeight;
    private Vector2 _headAngles, _spineAngles;
    private double _lastUpdate = -1;
    private ThirdPersonCamera? _camera;

    /// <summary>How many look updates have run.</summary>
    public long UpdateCount { get; private set; }

    /// <summary>The head and spine turns applied last (yaw, pitch), degrees.</summary>
    public Vector2 HeadAngles => _headAngles * _headWeight;
    public Vector2 SpineAngles => _spineAngles * _spineWeight;

    public Transform? head => _head;

    protected override void OnFirstFrame()
    {
        _animator = GetComponent<Animator>();
        _character = GetComponent<CharacterBase>();
        _locomotion = _character as LocomotionController;
        _head = _animator?.GetBoneTransform(HumanBone.Head);
        _neck = _animator?.GetBoneTransform(HumanBone.Neck);
        _spine = _animator?.GetBoneTransform(HumanBone.Spine);
        _chest = _animator?.GetBoneTransform(HumanBone.Chest);
    }

    protected override void OnPhysicsStep() => _stepRan = true;

    protected override void OnAfterFrame()
    {
        var a = _animator;
        if (a == null || !a.IsActiveAndEnabled) return;
        if (_character != null && (_character.IsInitialised ? _character.currentHealth <= 0f : false)) return;
        if (a.UpdateMode == AnimatorUpdateMode.AnimatePhysics)
        {
            // The pose is renewed once per physics step: turn it once per step, never twice.
            if (!_stepRan) return;
        }
        _stepRan = false;
        double now = Time.GameSeconds;
        float dt = _lastUpdate < 0 ? Time.DeltaTime : (float)(now - _lastUpdate);
        _lastUpdate = now;
        LookUpdate(MathF.Max(dt, 0f));
        UpdateCount++;
        onFinishUpdate.Invoke(Log);
    }

    private void LookUpdate(float dt)
    {
        if (_head == null) return;
        var root = Transform;
        var look = LookDirection();
        // The look in the character's own terms: yaw to the right, pitch down.
        var local = Vector3.Transform(look, Quaternion.Inverse(root.Rotation));
        float yaw = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * MathX.Rad2Deg;
        bool follow = alwaysFollowCamera || (_locomotion?.isStrafing ?? false);
        bool busy = _locomotion != null && (_locomotion.isRolling || _locomotion.isClimbing || _locomotion.isDead || _locomotion.ragdolled);

        float headTarget = busy ? 0f : follow ? 1f : MathF.Abs(yaw) < 100f ? 0.55f : 0f;
        float spineTarget = busy || !follow ? 0f : 1f;
        float k = 1f - MathF.Exp(-MathF.Max(smooth, 0f) * dt);
        _headWeight = MathX.Lerp(_headWeight, headTarget, k);
        _spineWeight = MathX.Lerp(_spineWeight, spineTarget, k);

        float spineYaw = Math.Clamp(yaw * spineShare + offsetSpine.X, -spineYawLimit, spineYawLimit);
        float spinePitch = Math.Clamp(pitch * spineShare + offsetSpine.Y, -spinePitchLimit, spinePitchLimit);
        _spineAngles = Vector2.Lerp(_spineAngles, new Vector2(spineYaw, spinePitch), k);
        float sy = _spineAngles.X * _spineWeight, sp = _spineAngles.Y * _spineWeight;
        float headYaw = Math.Clamp(yaw - sy, -headYawLimit, headYawLimit);
        float headPitch = Math.Clamp(pitch - sp, -headPitchLimit, headPitchLimit);
        _headAngles = Vector2.Lerp(_headAngles, new Vector2(headYaw, headPitch), k);

        var up = root.Up;
        // Spread the spine's turn over spine and chest, the head's over neck and head.
        Turn(_spine, up, sy * 0.4f, sp * 0.4f);
        Turn(_chest, up, sy * 0.6f, sp * 0.6f);
        float hy = _headAngles.X * _headWeight, hp = _headAngles.Y * _headWeight;
        Turn(_neck, up, hy * 0.35f, hp * 0.35f);
        Turn(_head, up, hy * 0.65f, hp * 0.65f);
    }

    private void Turn(Transform? bone, Vector3 up, float yaw, float pitch)
    {
        if (bone == null || (MathF.Abs(yaw) < 1e-3f && MathF.Abs(pitch) < 1e-3f)) return;
        // Yaw about the character's up; pitch about the character's right as turned by that yaw.
        var qYaw = Quaternion.CreateFromAxisAngle(up, yaw * MathX.Deg2Rad);
        var right = Vector3.Transform(Transform.Right, qYaw);
        var qPitch = Quaternion.CreateFromAxisAngle(right, pitch * MathX.Deg2Rad);
        bone.Rotation = Quaternion.Normalize(qPitch * qYaw * bone.Rotation);
    }

    /// <summary>Where the character should look: along the main camera's view, else straight ahead.</summary>
    protected virtual Vector3 LookDirection()
    {
        if (_camera == null || !_camera.IsLive()) _camera = FindObjectOfType<ThirdPersonCamera>();
        var cam = _camera;
        if (cam != null && cam.IsInitialised && cam.currentTarget == Transform)
        {
            var f = cam.Transform.Forward;
            if (f.LengthSquared() > 1e-6f) return Vector3.Normalize(f);
        }
        return Transform.Forward;
    }
}
