namespace Keepfall.Engine;

/// <summary>
/// The game's 32 physics and query layers, named in one place. An object's layer is
/// <see cref="SceneObject.Layer"/>; colliders take the layer of the object they sit on.
/// </summary>
public static class Layers
{
    /// <summary>Objects not put on another layer.</summary>
    public const int Default = 0;
    /// <summary>Walls, floors, stairs: the merged static geometry of a level.</summary>
    public const int LevelGeometry = 1;
    /// <summary>Never hit by the default query mask (but still collides).</summary>
    public const int IgnoreRaycast = 2;
    /// <summary>The player's character.</summary>
    public const int Player = 3;
    /// <summary>Guards, captains and the king.</summary>
    public const int Enemy = 4;
    /// <summary>Bullets and shurikens in flight; they pass each other.</summary>
    public const int Projectile = 5;
    /// <summary>Props that break when hit.</summary>
    public const int Breakable = 6;
    /// <summary>Things lying in the level to pick up.</summary>
    public const int Item = 7;
    /// <summary>Trigger volumes: checkpoints, pick-up zones, level events.</summary>
    public const int Trigger = 8;
    /// <summary>Interface objects; collides with nothing.</summary>
    public const int UI = 9;
    /// <summary>Body-part hit boxes of characters (aim and melee hits).</summary>
    public const int BodyPart = 10;
    /// <summary>Pieces of broken props: they fall on the level but never block characters.</summary>
    public const int Debris = 11;
    /// <summary>Thrown weapons and other things a character lets go of.</summary>
    public const int Thrown = 12;

    /// <summary>How many layers there are (0..31).</summary>
    public const int Count = 32;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[Count];
        n[Default] = "Default";
        n[LevelGeometry] = "LevelGeometry";
        n[IgnoreRaycast] = "IgnoreRaycast";
        n[Player] = "Player";
        n[Enemy] = "Enemy";
        n[Projectile] = "Projectile";
        n[Breakable] = "Breakable";
        n[Item] = "Item";
        n[Trigger] = "Trigger";
        n[UI] = "UI";
        n[BodyPart] = "BodyPart";
        n[Debris] = "Debris";
        n[Thrown] = "Thrown";
        for (int i = 0; i < Count; i++) n[i] ??= "";
        return n;
    }

    /// <summary>The name of a layer ("" for an unnamed one or one out of range).</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? Names[layer] : "";

    /// <summary>The layer of that name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// The collision matrix a new physics world starts with: everything collides with everything,
    /// except that interface objects collide with nothing, projectiles pass each other, and debris
    /// never blocks characters.
    /// </summary>
    internal static uint[] DefaultMatrix()
    {
        var m = new uint[Count];
        for (int i = 0; i < Count; i++) m[i] = uint.MaxValue;
        void Off(int a, int b)
        {
            m[a] &= ~(1u << b);
            m[b] &= ~(1u << a);
        }
        for (int i = 0; i < Count; i++) Off(UI, i);
        Off(Projectile, Projectile);
        Off(Debris, Player);
        Off(Debris, Enemy);
        return m;
    }
}

/// <summary>A set of layers, one bit per layer; what a query may hit. Converts to and from int.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>Every layer but <see cref="Layers.IgnoreRaycast"/>: what queries hit when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>A mask of every layer.</summary>
    public const int Everything = ~0;

    /// <summary>A mask of no layer: a query with it hits nothing.</summary>
    public const int Nothing = 0;

    /// <summary>A mask of the bits of <paramref name="value"/> (bit n is layer n).</summary>
    public LayerMask(int value) => Value = value;

    /// <summary>The bits: bit n set means layer n is in the set.</summary>
    public int Value { get; }

    /// <summary>Whether layer <paramref name="layer"/> is in the set (false out of 0..31).</summary>
    public bool Contains(int layer) => (uint)layer < Layers.Count && (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; unknown names are left out.</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        int v = 0;
        foreach (var n in layerNames)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0) v |= 1 << l;
        }
        return new LayerMask(v);
    }

    /// <summary>The mask of the given layers.</summary>
    public static LayerMask Of(params int[] layers)
    {
        int v = 0;
        foreach (var l in layers)
            if ((uint)l < Layers.Count) v |= 1 << l;
        return new LayerMask(v);
    }

    /// <summary>The bits of the mask.</summary>
    public static implicit operator int(LayerMask m) => m.Value;

    /// <summary>The mask of those bits.</summary>
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>Whether both have the same bits.</summary>
    public bool Equals(LayerMask other) => Value == other.Value;

    /// <summary>Whether <paramref name="obj"/> is a mask with the same bits.</summary>
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    /// <summary>The bits themselves.</summary>
    public override int GetHashCode() => Value;

    /// <summary>Whether both have the same bits.</summary>
    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    /// <summary>Whether the bits differ.</summary>
    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    /// <summary>The bits in hexadecimal, for log lines.</summary>
    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
