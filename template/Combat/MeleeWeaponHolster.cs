using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// Draws and sheathes the right-hand weapon of the player: a press moves the weapon between the hand
/// and the back and marks it equipped or not. With the hand free, the player fights with fists and
/// can throw shurikens.
/// </summary>
public class MeleeWeaponHolster : Behaviour
{
    public InputMapping drawInput = new InputMapping("E", "DPadUp", "Equip").Bound(PlayerActions.DrawSword);
    public MeleeManager? meleeManager;
    public MeleeCombatInput? input;

    /// <summary>How a sheathed weapon hangs on the back, point down past the hip.</summary>
    public Vector3 backPosition = new(0.1f, 0.12f, -0.04f);
    public Quaternion backRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -20f * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 90f * MathX.Deg2Rad);

    protected override void OnFirstFrame()
    {
        meleeManager ??= GetComponent<MeleeManager>();
        input ??= GetComponent<MeleeCombatInput>();
    }

    protected override void OnAfterFrame()
    {
        if (input == null || input.cc == null || input.lockInput || !input.CanPlay || Time.TimeScale <= 0f) return;
        if (input.isAttacking || input.cc.isDead || !drawInput.GetButtonDown(Input)) return;
        Toggle();
    }

    /// <summary>Draws the weapon when it is sheathed, sheathes it when it is drawn.</summary>
    public void Toggle()
    {
        var w = meleeManager?.rightWeapon;
        if (w == null || !w.IsLive()) return;
        SetDrawn(!w.isEquipped);
        input?.cc?.animator?.SetTrigger("Equip");
    }

    public void SetDrawn(bool drawn)
    {
        var w = meleeManager?.rightWeapon;
        if (w == null || !w.IsLive()) return;
        w.isEquipped = drawn;
        var socket = Find(Transform, drawn ? HumanoidRig.RightHandSocketName : HumanoidRig.BackSocketName);
        if (socket == null) return;
        w.Transform.SetParent(socket, keepWorldPose: false);
        w.Transform.LocalPosition = drawn ? Vector3.Zero : backPosition;
        w.Transform.LocalRotation = drawn ? Quaternion.Identity : backRotation;
    }

    private static Transform? Find(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }
}
