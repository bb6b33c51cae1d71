using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>The aim HUD: the crosshair's layout and place, the scope camera's pose, and the rounds shown.</summary>
public partial class qShooterMeleeInput
{
    /// <summary>
    /// Chooses the crosshair of the gun, puts it where the shot would go (on a wall between the muzzle
    /// and the aim point, if one is in the way), and keeps the scope camera at the scope, looking along
    /// the camera's line of sight.
    /// </summary>
    public virtual void UpdateAimHud()
    {
        var weapon = CurrentWeapon;
        var canvas = controlAimCanvas;
        if (shooterManager == null || weapon == null || canvas == null) return;
        canvas.SetLayout(weapon.scopeID);

        if (canvas.scopeCamera != null && canvas.isScopeCameraActive) canvas.SetCrosshairAtCenter(aimConditions);
        else if (isAiming && aimConditions)
        {
            var from = weapon.muzzle != null ? weapon.muzzle.Position : weapon.Transform.Position;
            if (Physics.Linecast(from, aimPosition, out var hit, shooterManager.blockAimLayer)) canvas.SetCrosshairAtPoint(hit.Point, true);
            else canvas.SetCrosshairAtPoint(aimPosition, true);
        }
        else canvas.SetCrosshairAtCenter(!isAlignWithCamera);

        if (weapon.scopeTarget != null && MainCameraTransform is { } cam)
        {
            float d = isUsingScopeView ? lastAimDistance : DefaultAimDistance;
            var look = cam.Position + cam.Forward * d;
            canvas.UpdateScopeCamera(weapon.scopeTarget.Position, look, weapon.zoomScopeCamera != null ? 0f : weapon.scopeZoom);
        }
    }

    /// <summary>The gun's name with its loaded and reserve rounds on the aim canvas (hidden without a gun).</summary>
    protected virtual void UpdateAmmoHud()
    {
        var canvas = controlAimCanvas;
        if (canvas == null) return;
        var weapon = CurrentWeapon;
        // Hidden while the player may not act (a cutscene, a dialog).
        if (weapon == null || shooterManager == null || !CanPlay) canvas.ShowAmmo(null, 0, 0);
        else canvas.ShowAmmo(weapon.weaponName, weapon.ammoCount, shooterManager.ReserveCount);
    }
}
