using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>What a character wears on its head.</summary>
public enum Headgear
{
    None,
    /// <summary>A deep pointed hood that shadows the face (the player).</summary>
    Hood,
    /// <summary>A round steel helmet with a brim (guards).</summary>
    KettleHelmet,
    /// <summary>A closed steel helmet with a tall plume (captains).</summary>
    PlumedHelmet,
    /// <summary>A golden crown with points (the king).</summary>
    Crown,
    /// <summary>A tall mitre (the priest).</summary>
    Mitre,
    /// <summary>A cloth band round the head over short hair.</summary>
    Headband,
}

/// <summary>The body kinds of the cast.</summary>
public enum CharacterKind
{
    Player,
    Guard,
    Captain,
    King,
    Friend,
    Priest,
}

/// <summary>
/// How a character looks: colours of skin, hair and clothes, what it wears on its head, whether it has
/// a cape, a long robe, a beard, armour, and how heavily it is built. The six looks of the cast differ
/// at a glance in silhouette and colour.
/// </summary>
public sealed record CharacterLook
{
    public required CharacterKind Kind { get; init; }
    public Color Skin { get; init; } = Color.FromHex("#d9a47e");
    public Color Hair { get; init; } = Color.FromHex("#3b2a1e");
    /// <summary>Shirt, tunic or robe.</summary>
    public Color Torso { get; init; } = Color.FromHex("#6b4a32");
    /// <summary>Sleeves (defaults to the torso's colour).</summary>
    public Color? Sleeves { get; init; }
    public Color Legs { get; init; } = Color.FromHex("#4a3b2c");
    public Color Boots { get; init; } = Color.FromHex("#2e2118");
    public Color Belt { get; init; } = Color.FromHex("#2a1d14");
    /// <summary>Trim, buckles, crown and plume: the accent colour.</summary>
    public Color Accent { get; init; } = Color.FromHex("#c9a13b");
    public Color Metal { get; init; } = Color.FromHex("#9aa3ad");
    public Color Gloves { get; init; } = Color.FromHex("#3a2a20");
    public Headgear Headgear { get; init; }
    public Color HeadgearColor { get; init; } = Color.FromHex("#2b2f38");
    /// <summary>A tabard over the chest and hips, or none.</summary>
    public Color? Tabard { get; init; }
    public Color? Cape { get; init; }
    /// <summary>A long robe over the legs, or none.</summary>
    public Color? Robe { get; init; }
    public Color? Beard { get; init; }
    /// <summary>Steel on the chest and shoulders.</summary>
    public bool Armour { get; init; }
    /// <summary>A fur collar (the king's ermine).</summary>
    public bool FurCollar { get; init; }
    /// <summary>1 for an average build; up to about 1.3 for broad ones.</summary>
    public float Bulk { get; init; } = 1f;
    /// <summary>Extra girth at the belly, 0 to 1.</summary>
    public float Belly { get; init; }

    public static CharacterLook For(CharacterKind kind) => kind switch
    {
        CharacterKind.Player => Player,
        CharacterKind.Guard => Guard,
        CharacterKind.Captain => Captain,
        CharacterKind.King => King,
        CharacterKind.Friend => Friend,
        _ => Priest,
    };

    /// <summary>The hooded assassin: charcoal cloak and hood, a red sash, dark leathers.</summary>
    public static readonly CharacterLook Player = new()
    {
        Kind = CharacterKind.Player,
        Skin = Color.FromHex("#c99572"),
        Torso = Color.FromHex("#343a46"),
        Sleeves = Color.FromHex("#2b3039"),
        Legs = Color.FromHex("#2a2622"),
        Boots = Color.FromHex("#1e1814"),
        Belt = Color.FromHex("#8c1f22"),
        Accent = Color.FromHex("#b8b8b8"),
        Gloves = Color.FromHex("#3b2b22"),
        Headgear = Headgear.Hood,
        HeadgearColor = Color.FromHex("#3a404c"),
        Cape = Color.FromHex("#363c48"),
    };

    /// <summary>A castle guard: mail shirt, red tabard with a gold band, a kettle helmet.</summary>
    public static readonly CharacterLook Guard = new()
    {
        Kind = CharacterKind.Guard,
        Skin = Color.FromHex("#d8a27c"),
        Torso = Color.FromHex("#7b8088"),
        Sleeves = Color.FromHex("#70757d"),
        Legs = Color.FromHex("#5a4633"),
        Boots = Color.FromHex("#32251a"),
        Belt = Color.FromHex("#3a2818"),
        Accent = Color.FromHex("#d8b24a"),
        Headgear = Headgear.KettleHelmet,
        HeadgearColor = Color.FromHex("#8e979f"),
        Tabard = Color.FromHex("#a3272a"),
        Bulk = 1.05f,
    };

    /// <summary>A captain of the guard: steel breastplate and pauldrons, blue tabard, plumed helmet, red cape.</summary>
    public static readonly CharacterLook Captain = new()
    {
        Kind = CharacterKind.Captain,
        Skin = Color.FromHex("#b07a56"),
        Torso = Color.FromHex("#5b6068"),
        Sleeves = Color.FromHex("#5b6068"),
        Legs = Color.FromHex("#2f3440"),
        Boots = Color.FromHex("#1d1a18"),
        Belt = Color.FromHex("#2a1c12"),
        Accent = Color.FromHex("#d63b2f"),
        Metal = Color.FromHex("#c0c8d0"),
        Headgear = Headgear.PlumedHelmet,
        HeadgearColor = Color.FromHex("#b9c1c9"),
        Tabard = Color.FromHex("#24408f"),
        Cape = Color.FromHex("#9e2020"),
        Armour = true,
        Bulk = 1.15f,
    };

    /// <summary>The king: crimson robe to the shins, ermine collar, golden crown, grey beard, a royal belly.</summary>
    public static readonly CharacterLook King = new()
    {
        Kind = CharacterKind.King,
        Skin = Color.FromHex("#e0ad8a"),
        Hair = Color.FromHex("#a7a4a0"),
        Torso = Color.FromHex("#8e1b2e"),
        Sleeves = Color.FromHex("#8e1b2e"),
        Legs = Color.FromHex("#3b1f4a"),
        Boots = Color.FromHex("#2b1a12"),
        Belt = Color.FromHex("#d6ae3e"),
        Accent = Color.FromHex("#f0c53c"),
        Headgear = Headgear.Crown,
        HeadgearColor = Color.FromHex("#f0c53c"),
        Cape = Color.FromHex("#5a1e78"),
        Robe = Color.FromHex("#8e1b2e"),
        Beard = Color.FromHex("#b9b5ae"),
        FurCollar = true,
        Bulk = 1.2f,
        Belly = 0.8f,
    };

    /// <summary>A friend who comes to help: green tunic, brown headband, leather satchel strap.</summary>
    public static readonly CharacterLook Friend = new()
    {
        Kind = CharacterKind.Friend,
        Skin = Color.FromHex("#a8714c"),
        Hair = Color.FromHex("#1f1510"),
        Torso = Color.FromHex("#3f7a3a"),
        Sleeves = Color.FromHex("#d9cfb0"),
        Legs = Color.FromHex("#6b5036"),
        Boots = Color.FromHex("#3b2a1c"),
        Belt = Color.FromHex("#5a3b22"),
        Accent = Color.FromHex("#7a5230"),
        Headgear = Headgear.Headband,
        HeadgearColor = Color.FromHex("#7a3b22"),
    };

    /// <summary>The priest: cream robe to the feet, a gold stole, a tall white mitre.</summary>
    public static readonly CharacterLook Priest = new()
    {
        Kind = CharacterKind.Priest,
        Skin = Color.FromHex("#dcae8e"),
        Hair = Color.FromHex("#cfcac2"),
        Torso = Color.FromHex("#e8e0cc"),
        Sleeves = Color.FromHex("#e8e0cc"),
        Legs = Color.FromHex("#e8e0cc"),
        Boots = Color.FromHex("#6b5a48"),
        Belt = Color.FromHex("#b08a2e"),
        Accent = Color.FromHex("#d8aa32"),
        Headgear = Headgear.Mitre,
        HeadgearColor = Color.FromHex("#f2eee4"),
        Robe = Color.FromHex("#e8e0cc"),
        Beard = Color.FromHex("#d8d4cc"),
        Bulk = 0.95f,
    };
}
