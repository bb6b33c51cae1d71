using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>Kinds of value an item carries.</summary>
public enum ItemAttributes
{
    /// <summary>Rounds loaded in a firearm.</summary>
    AmmoCount,
    /// <summary>Damage of a hit.</summary>
    Damage,
    /// <summary>Stamina an attack costs.</summary>
    StaminaCost,
    /// <summary>How many the player carries.</summary>
    Count,
}

/// <summary>One value of an item: its kind and an integer.</summary>
public sealed class ItemAttribute
{
    public ItemAttributes name;
    public int value;

    public ItemAttribute(ItemAttributes name, int value)
    {
        this.name = name;
        this.value = value;
    }

    public override string ToString() => $"{name}={value}";
}

/// <summary>The kinds of item the inventory sorts by.</summary>
public enum ItemType
{
    Shooter,
    Melee,
    Consumable,
    Ammo,
}

/// <summary>A thing a character carries: a name, an id, a kind and its attributes.</summary>
public sealed class Item
{
    public string name = "";
    public int id;
    public ItemType type;
    public List<ItemAttribute> attributes = new();

    /// <summary>The first attribute of that kind, or null.</summary>
    public ItemAttribute? GetItemAttribute(ItemAttributes kind)
    {
        foreach (var a in attributes)
            if (a != null && a.name == kind) return a;
        return null;
    }

    /// <summary>The first attribute whose kind has that name ("Damage"), or null.</summary>
    public ItemAttribute? GetItemAttribute(string kindName)
    {
        foreach (var a in attributes)
            if (a != null && a.name.ToString() == kindName) return a;
        return null;
    }

    /// <summary>Set by the inventory when the item is thrown away; a weapon then falls back on its own count.</summary>
    public bool IsDestroyed { get; set; }

    public override string ToString() => $"Item({name}: {string.Join(", ", attributes)})";
}

/// <summary>What an equipped thing is told when it is taken into or out of the hand.</summary>
public interface IEquipment
{
    void OnEquip(Item item);
    void OnUnequip(Item item);
}

/// <summary>
/// The inventory window's state as the inputs see it: while it is open the character's shooter and
/// melee inputs hold still (see <see cref="lockInput"/>). It also keeps the items a character carries.
/// </summary>
public class Inventory : Behaviour
{
    public List<Item> items = new();

    /// <summary>Whether the inventory window is open.</summary>
    public bool isOpen;

    /// <summary>The inventory holds the character's combat inputs while open.</summary>
    public bool lockInput => isOpen;

    public Item? FindItem(string name) => items.FirstOrDefault(i => i.name == name);
}
