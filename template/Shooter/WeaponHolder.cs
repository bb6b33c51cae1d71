using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>A firearm a character carries: its object (holding an <see cref="IShooterWeapon"/>) and the inventory item behind it.</summary>
public sealed class CarriedWeapon
{
    public SceneObject weapon;
    public Item? item;

    public CarriedWeapon(SceneObject weapon, Item? item)
    {
        this.weapon = weapon;
        this.item = item;
    }

    public IShooterWeapon? Shooter => weapon.IsLive() ? weapon.GetComponent<IShooterWeapon>() : null;
}

/// <summary>
/// The guns a character carries and which one is in its hand: the next-weapon input draws the next
/// gun (from holstered: the first), the holster input puts the gun away or draws the last one again.
/// Drawing a gun sheathes the melee weapon; drawing the melee weapon holsters the gun.
/// A drawn gun sits in the right-hand socket and is told it is equipped (with its inventory item); a
/// holstered one is put away (switched off). Nothing changes while the player's input is held, during a
/// reload or an attack, or while the inventory is open.
/// </summary>
public class WeaponHolder : Behaviour
{
    public InputMapping nextWeaponInput = new InputMapping("G", "DPadRight", "Weapon").Bound(PlayerActions.NextGun);
    public InputMapping holsterInput = new InputMapping("H", "DPadDown", "Holster").Bound(PlayerActions.Holster);

    public List<CarriedWeapon> weapons = new();
    /// <summary>Where a drawn gun sits (the right hand's socket, found at start when empty).</summary>
    public Transform? handSocket;
    public ShooterManager? shooterManager;
    /// <summary>Which gun is drawn at start (-1: holstered).</summary>
    public int startIndex;

    private int _current = -1;
    private int _last;
    private ThirdPersonInput? _input;
    private Inventory? _inventory;

    /// <summary>The drawn gun's place in <see cref="weapons"/>, or -1 when holstered.</summary>
    public int CurrentIndex => _current;

    public CarriedWeapon? Current => _current >= 0 && _current < weapons.Count ? weapons[_current] : null;

    protected override void OnFirstFrame()
    {
        shooterManager ??= GetComponent<ShooterManager>();
        handSocket ??= Transform.Find(HumanoidSkeleton.ModelName) is { } model ? FindDeep(model, HumanoidRig.RightHandSocketName) : null;
        _input = GetComponent<ThirdPersonInput>();
        _inventory = GetComponent<Inventory>();
        foreach (var w in weapons)
            if (w.weapon.IsLive()) w.weapon.SetActive(false);
        if (startIndex >= 0 && startIndex < weapons.Count) Draw(startIndex);
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children)
            if (FindDeep(c, name) is { } f) return f;
        return null;
    }

    protected override void OnAfterFrame()
    {
        // Drawing the melee weapon puts the gun away: one right hand, one weapon.
        if (_current >= 0 && MeleeWeaponDrawn) Holster();
        if (_input != null && (_input.lockInput || !_input.CanPlay)) return;
        if (Time.TimeScale <= 0f || !CanChange) return;
        if (nextWeaponInput.GetButtonDown(Input)) NextWeapon();
        else if (holsterInput.GetButtonDown(Input)) ToggleHolster();
    }

    private bool MeleeWeaponDrawn => GetComponent<MeleeManager>()?.rightWeapon is { } w && w.IsLive() && w.isEquipped;

    /// <summary>Whether the character may change guns now: not reloading, attacking or in the inventory.</summary>
    public bool CanChange
    {
        get
        {
            if (_inventory != null && _inventory.lockInput) return false;
            if (_input is MeleeCombatInput m && m.lockInventory) return false;
            var cc = _input?.cc;
            return cc == null || (!cc.IsAnimatorTag("Reload") && !cc.isDead);
        }
    }

    /// <summary>Draws the next gun in the list (the first when holstered).</summary>
    public void NextWeapon()
    {
        if (weapons.Count == 0) return;
        int start = _current < 0 ? -1 : _current;
        for (int k = 1; k <= weapons.Count; k++)
        {
            int i = (start + k + weapons.Count) % weapons.Count;
            if (!weapons[i].weapon.IsLive() || i == _current) continue;
            Draw(i);
            return;
        }
    }

    /// <summary>Puts the gun away, or draws the last one again.</summary>
    public void ToggleHolster()
    {
        if (_current >= 0) Holster();
        else if (weapons.Count > 0) Draw(Math.Clamp(_last, 0, weapons.Count - 1));
    }

    /// <summary>Takes the gun at <paramref name="index"/> into the hand (the one drawn before is put away).</summary>
    public void Draw(int index)
    {
        if (index < 0 || index >= weapons.Count || index == _current) return;
        var next = weapons[index];
        if (!next.weapon.IsLive()) return;
        Holster();
        // The melee weapon goes to the back while a gun is in the hand.
        if (MeleeWeaponDrawn) GetComponent<MeleeWeaponHolster>()?.SetDrawn(false);
        _current = index;
        _last = index;
        var o = next.weapon;
        if (handSocket != null)
        {
            o.Transform.SetParent(handSocket, keepWorldPose: false);
            o.Transform.LocalPosition = Vector3.Zero;
            o.Transform.LocalRotation = Quaternion.Identity;
        }
        o.SetActive(true);
        if (o.GetComponent<IEquipment>() is { } e && next.item != null) e.OnEquip(next.item);
        shooterManager?.SetRightWeapon(o.GetComponent<IShooterWeapon>());
    }

    /// <summary>Puts the drawn gun away (hands empty).</summary>
    public void Holster()
    {
        var cur = Current;
        _current = -1;
        if (cur == null) return;
        shooterManager?.SetRightWeapon(null);
        if (cur.weapon.IsLive())
        {
            if (cur.weapon.GetComponent<IEquipment>() is { } e && cur.item != null) e.OnUnequip(cur.item);
            cur.weapon.SetActive(false);
        }
    }
}
