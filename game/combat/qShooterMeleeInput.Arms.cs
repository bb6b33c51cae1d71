using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>The arm and hand alignment: the right arm and hand turned onto the aim, the left hand on the grip.</summary>
public partial class qShooterMeleeInput
{
    /// <summary>Where the arm and hand aim: <see cref="aimPosition"/>, or in the scope view the point as far ahead of the camera as the aim was before it.</summary>
    private Vector3 ArmTarget()
    {
        var canvas = controlAimCanvas;
        if (isUsingScopeView && canvas?.scopeCamera != null && MainCameraTransform is { } cam)
            return cam.Position + cam.Forward * lastAimDistance;
        return aimPosition;
    }

    private bool AlignmentRuns(qShooterWeapon? weapon, bool align) =>
        shooterManager != null && weapon != null && isAiming && aimConditions && align && isAlignWithCamera;

    /// <summary>Turns the right upper arm so that the gun's aim reference points at the aim, with the recoil's kick while firing.</summary>
    public virtual void RotateRightArm()
    {
        var weapon = CurrentWeapon;
        if (!AlignmentRuns(weapon, weapon?.alignRightUpperArmToAim ?? false)) return;
        if (rightUpperArm == null || weapon!.aimReference == null || weapon.muzzle == null) return;
        var t = ArmTarget();
        AdvanceRecoilWeight(weapon);
        upperArmRotation = Align(rightUpperArm, upperArmRotation, t - rightUpperArm.Position, weapon);
    }

    /// <summary>Then turns the right hand the same way, from where the arm now holds the gun; the gun's own scope looks at the aim.</summary>
    public virtual void RotateRightHand()
    {
        var weapon = CurrentWeapon;
        if (!AlignmentRuns(weapon, weapon?.alignRightHandToAim ?? false)) return;
        if (rightHand == null || weapon!.aimReference == null || weapon.muzzle == null) return;
        var t = ArmTarget();
        if (!weapon.alignRightUpperArmToAim) AdvanceRecoilWeight(weapon);
        handRotation = Align(rightHand, handRotation, t - weapon.aimReference.Position, weapon);
        weapon.SetScopeLookTarget(t);
    }

    /// <summary>The recoil blend sinks toward 0 (the kicked aim) while firing with rounds, else toward the aim weight.</summary>
    private void AdvanceRecoilWeight(qShooterWeapon weapon)
    {
        float goal = shooterManager!.isShooting && weapon.ammoCount > 0 ? 0f : aimWeight;
        rightRotationWeight = Lerp(rightRotationWeight, goal, Time.DeltaTime);
    }

    /// <summary>One bone's alignment: its goal between the plain and the kicked aim, followed while the aim is in front, then applied.</summary>
    private Quaternion Align(Transform bone, Quaternion stored, Vector3 v, qShooterWeapon weapon)
    {
        var reference = weapon.aimReference!;
        var vk = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(reference.Right, -weapon.recoilUp * MathX.Deg2Rad));
        var r = reference.Forward;
        var current = bone.Rotation;
        var a = MathX.FromToRotation(r, v) * current;
        var b = MathX.FromToRotation(r, vk) * current;
        var goal = Nlerp(b, a, rightRotationWeight);

        var canvas = controlAimCanvas;
        bool scopeActive = canvas != null && canvas.isScopeCameraActive;
        var c = scopeActive && canvas!.scopeCamera != null ? canvas.scopeCamera.Transform : MainCameraTransform;
        var toAim = aimPosition - weapon.muzzle!.Position;
        float alpha = c != null && toAim.LengthSquared() > 1e-10f ? AngleBetween(toAim, c.Forward) : 0f;
        if (alpha <= shooterManager!.maxHandAngle || scopeActive)
        {
            float k = Math.Clamp(shooterManager.smoothHandRotation * Time.DeltaTime, 0f, 1f);
            // Before its first update the stored rotation is all zero: take the goal itself.
            stored = IsUnset(stored) ? goal : Quaternion.Normalize(Quaternion.Slerp(stored, goal, k));
        }
        if (!float.IsNaN(stored.X) && !float.IsNaN(stored.Y) && !float.IsNaN(stored.Z) && !IsUnset(stored)) bone.Rotation = stored;
        return stored;
    }

    private static bool IsUnset(Quaternion q) => q.X == 0f && q.Y == 0f && q.Z == 0f && q.W == 0f;

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        return MathF.Acos(Math.Clamp(d, -1f, 1f)) * MathX.Rad2Deg;
    }

    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : a;
    }

    /// <summary>Pulls the left hand onto the gun's grip, fading in and out with the motion and the character's state.</summary>
    public virtual void UpdateLeftIK()
    {
        var weapon = CurrentWeapon;
        if (shooterManager == null || weapon == null || !shooterManager.useLeftIK || cc == null) return;
        var a = animator;
        if (a == null) return;

        bool idle = cc.input.Length() >= 0.1f || weapon.useIkOnIdle;
        float vertical = a.GetFloat("InputVertical"), horizontal = a.GetFloat("InputHorizontal");
        bool strafe = !(new Vector2(vertical, horizontal).Length() > 0.1f && cc.isStrafing) || weapon.useIkOnStrafe;
        bool free = !(vertical > 0.1f && !cc.isStrafing) || weapon.useIkOnFree;
        bool attack = !isAttacking || weapon.useIkAttacking;

        leftIK ??= new IKSolver(a, IKGoal.LeftHand);

        bool state = weapon.handIKTarget != null && Time.TimeScale > 0f && !isReloading && !cc.isInAction && !isEquipping
            && (cc.isGrounded || isAiming) && !cc.lockMovement;
        lIKWeight = Lerp(lIKWeight, idle && strafe && free && attack && state ? 1f : 0f, 10f * Time.DeltaTime);
        if (lIKWeight <= 0f) return;
        leftIK.SetIKWeight(lIKWeight);
        if (weapon.handIKTarget is { } grip)
        {
            var off = shooterManager.leftIKPositionOffset;
            var position = grip.Position + grip.Forward * off.Z + grip.Right * off.X + grip.Up * off.Y;
            leftIK.SetIKPosition(position);
            leftIK.SetIKRotation(grip.Rotation * MathX.FromEuler(shooterManager.leftIKRotationOffset));
        }
    }
}
