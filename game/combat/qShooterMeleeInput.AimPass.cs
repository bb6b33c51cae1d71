using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>The aim pass: the head's spine offset, the aim check and the aim point.</summary>
public partial class qShooterMeleeInput
{
    /// <summary>How far ahead of the aim camera the aim point lies when the aim ray finds nothing.</summary>
    public const float DefaultAimDistance = 100f;

    private readonly List<RaycastHit> _aimHits = new();

    /// <summary>
    /// The aim pass, run when the head tracker has turned the head: at most once per physics step,
    /// it shifts the spine, aligns the arm and hand, checks the aim, grips the gun, finds the aim
    /// point, places the crosshair and reads the shot.
    /// </summary>
    public virtual void UpdateAimBehaviour()
    {
        if (!updateIK && animator is { UpdateMode: AnimatorUpdateMode.AnimatePhysics }) return;
        updateIK = false;
        SetHeadTrackOffSet();
        RotateRightArm();
        RotateRightHand();
        CheckAimCondiction();
        UpdateLeftIK();
        UpdateAimPosition();
        UpdateAimHud();
        ShotInput();
    }

    /// <summary>While aiming the spine leans toward the weapon's head-track offset; otherwise it returns to none.</summary>
    public virtual void SetHeadTrackOffSet()
    {
        float dt = Time.DeltaTime;
        var weapon = CurrentWeapon;
        if (shooterManager != null && weapon != null && headTrack != null)
        {
            if (isAiming)
            {
                var target = cc != null && cc.isCrouching ? weapon.headTrackOffsetCrouch : weapon.headTrackOffset;
                headTrack.offsetSpine = Lerp(headTrack.offsetSpine, target, headTrack.smooth * dt);
                if (cc != null) headTrack.smooth = cc.strafeSpeed.rotationSpeed;
                return;
            }
            headTrack.smooth = headtrackSmooth;
        }
        else if (headTrack == null) return;
        headTrack.offsetSpine = Lerp(headTrack.offsetSpine, Vector2.Zero, headTrack.smooth * dt);
    }

    private static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Whether the space before the upper arm, along the camera's view, is clear to aim.</summary>
    public virtual void CheckAimCondiction()
    {
        if (shooterManager == null || CurrentWeapon == null) return;
        var cam = MainCameraTransform;
        var origin = rightUpperArm != null ? rightUpperArm.Position : Transform.Position + MathX.Up * 1.4f;
        var forward = cam != null ? cam.Forward : Transform.Forward;
        bool hit = Physics.SphereCast(origin, shooterManager.aimClearanceRadius, forward, out _, shooterManager.aimClearanceDistance, shooterManager.blockAimLayer);
        aimConditions = !hit;
        aimWeight = Lerp(aimWeight, hit ? 0f : 1f, Time.DeltaTime);
    }

    /// <summary>
    /// The aim point: where the aim camera's ray first meets something that is not the character
    /// itself, or 100 ahead. The distance to it is kept for the scope view.
    /// </summary>
    public virtual void UpdateAimPosition()
    {
        var weapon = CurrentWeapon;
        if (shooterManager == null || weapon == null) return;
        var canvas = controlAimCanvas;
        var main = MainCameraTransform;
        Transform? aimCamera = main;
        if (isUsingScopeView && canvas?.scopeCamera != null)
            aimCamera = weapon.zoomScopeCamera != null && weapon.zoomScopeCamera.IsLive() ? weapon.zoomScopeCamera.Transform : canvas.scopeCamera.Transform;
        if (aimCamera == null) return;

        var p = aimCamera.Position;
        var f = aimCamera.Forward;
        var o = canvas != null && canvas.isScopeCameraActive && canvas.scopeCamera != null ? p + f : p;

        aimPosition = p + f * DefaultAimDistance;
        if (!isUsingScopeView) lastAimDistance = DefaultAimDistance;

        if (!shooterManager.raycastAimTarget || !weapon.raycastAimTarget) return;
        float far = MainCamera?.FarClip ?? 400f;
        int mask = shooterManager.aimTargetLayer;
        if (Physics.Raycast(o, f, out var h, far, mask))
        {
            if (IsOwnCollider(h))
            {
                // The ray starts behind the character's own body: look past it.
                Physics.RaycastAll(o, f, _aimHits, far, mask);
                float best = far;
                foreach (var other in _aimHits)
                {
                    if (other.Distance < best && !IsOwnCollider(other))
                    {
                        h = other;
                        best = other.Distance;
                    }
                }
            }
            aimPosition = h.Point;
            if (!isUsingScopeView) lastAimDistance = Vector3.Distance(p, h.Point);
        }
        if (shooterManager.showAimGizmos) RenderWorld.Of(Runtime).Debug.Line(o, aimPosition, new Color(1f, 0.3f, 0.2f));
    }

    private bool IsOwnCollider(in RaycastHit hit) => hit.Transform is { } t && (t == Transform || t.IsChildOf(Transform));

    /// <summary>The aim's pitch and yaw relative to the character, in degrees ((0, 0) without a gun).</summary>
    public virtual Vector2 AimDirection()
    {
        if (CurrentWeapon == null) return Vector2.Zero;
        var from = rightUpperArm != null ? rightUpperArm.Position : Transform.Position;
        var d = aimPosition - from;
        if (d.LengthSquared() < 1e-10f) return Vector2.Zero;
        var r = MathX.LookRotation(Vector3.Normalize(d), Transform.Up);
        var e = MathX.WrapDifference(MathX.ToEuler(r) - Transform.EulerAngles);
        return new Vector2(e.X, e.Y);
    }
}
