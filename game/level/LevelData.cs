using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Keepfall.Game;

/// <summary>
/// A level as its data file describes it (game/scenes/levels/levelN.json): the layout it stands in,
/// its own geometry, the player's start pose, enemies (a carrier's name is the number of the item it
/// drops), collectable items, checkpoints, breakable props, the player's friends and the cutscene.
/// </summary>
public sealed class LevelData
{
    public int level { get; set; }
    public string title { get; set; } = "";

    /// <summary>A shared layout file (without ".json") whose geometry the level stands in, or empty.</summary>
    public string layout { get; set; } = "";

    /// <summary>Pieces of the layout (by name) this level stands without: a breach in a wall, a gate left open.</summary>
    public List<string> without { get; set; } = new();

    public float[] start { get; set; } = { 0, 0, 0 };
    public float startYaw { get; set; }

    /// <summary>The player's kit: "melee" (sword, fists and shurikens) or "firearm" (that and a gun).</summary>
    public string loadout { get; set; } = "melee";

    /// <summary>How much the enemies' health is multiplied by in this level (their mail against guns); 1: their kind's own.</summary>
    public float toughness { get; set; } = 1f;

    /// <summary>Rounds the player carries in reserve for a gun of the firearm kit, by gun ("pistol": 96); a gun not named keeps its own start.</summary>
    public Dictionary<string, int> reserves { get; set; } = new();
    public List<PieceData> geometry { get; set; } = new();
    public List<EnemyData> enemies { get; set; } = new();
    public List<ItemData> items { get; set; } = new();
    public List<CheckpointData> checkpoints { get; set; } = new();
    public List<BreakableData> breakables { get; set; } = new();
    public List<FriendData> friends { get; set; } = new();
    public CutSceneData? cutscene { get; set; }
}

/// <summary>A shared layout: geometry several levels stand in.</summary>
public sealed class LayoutData
{
    public string name { get; set; } = "";
    public List<PieceData> geometry { get; set; } = new();
}

/// <summary>A piece of level geometry from the mesh kit.</summary>
public sealed class PieceData
{
    /// <summary>box, ramp, wedge, cylinder, plane, wall (with battlements), stairs, ladder, arch.</summary>
    public string kind { get; set; } = "box";
    public string name { get; set; } = "";
    public float[] position { get; set; } = { 0, 0, 0 };
    public float[] size { get; set; } = { 1, 1, 1 };
    public float yaw { get; set; }
    public string material { get; set; } = "stone";
}

public sealed class EnemyData
{
    /// <summary>guard, captain or king.</summary>
    public string kind { get; set; } = "guard";

    /// <summary>The object's name; for a carrier the decimal number of the item it drops.</summary>
    public string name { get; set; } = "";
    public float[] position { get; set; } = { 0, 0, 0 };
    public float yaw { get; set; }

    /// <summary>The number of the item this enemy drops when defeated, or null.</summary>
    public int? carries { get; set; }

    /// <summary>The points it walks in turn (level coordinates); none: it stands its post.</summary>
    public List<float[]> patrol { get; set; } = new();

    /// <summary>Its senses and temper, where they differ from its kind's.</summary>
    public EnemyAiData? ai { get; set; }

    /// <summary>A guard that carries a firearm ("pistol", "rifle" or "shotgun") instead of its sword; absent: none.</summary>
    public string? gun { get; set; }
}

/// <summary>What a level changes in one enemy's AI; absent values keep the kind's own.</summary>
public sealed class EnemyAiData
{
    /// <summary>How far it sees, metres.</summary>
    public float? sight { get; set; }

    /// <summary>Whole angle of its sight, degrees.</summary>
    public float? sightAngle { get; set; }

    /// <summary>How far it hears a fight, metres.</summary>
    public float? hearing { get; set; }

    /// <summary>How far its call for help carries, metres.</summary>
    public float? alertRadius { get; set; }

    /// <summary>Chance to block a blow it sees coming, 0 to 1.</summary>
    public float? block { get; set; }

    /// <summary>Seconds it waits at each point of its patrol.</summary>
    public float? wait { get; set; }

    /// <summary>Posted on a wall walk: it keeps to it.</summary>
    public bool onWall { get; set; }
}

public sealed class ItemData
{
    public int itemID { get; set; }

    /// <summary>key, scroll (the Magna Carta), gem, chest.</summary>
    public string kind { get; set; } = "key";
    public string name { get; set; } = "";

    /// <summary>Where the item stands from the start, or null for an item that a carrier drops.</summary>
    public float[]? placed { get; set; }
}

public sealed class CheckpointData
{
    public float[] position { get; set; } = { 0, 0, 0 };
    public float radius { get; set; } = 1.5f;
}

public sealed class BreakableData
{
    /// <summary>crate, barrel, jar.</summary>
    public string kind { get; set; } = "crate";
    public float[] position { get; set; } = { 0, 0, 0 };
    public float yaw { get; set; }
}

public sealed class FriendData
{
    /// <summary>friend or priest.</summary>
    public string kind { get; set; } = "friend";
    public string name { get; set; } = "";

    /// <summary>Where the friend waits, relative to the player.</summary>
    public float[] offset { get; set; } = { 0, 0, -2 };
}

public sealed class CutSceneData
{
    public List<CameraKeyData> camera { get; set; } = new();
    public List<CaptionKeyData> captions { get; set; } = new();

    /// <summary>Seconds from the start at which the cutscene ends itself.</summary>
    public float end { get; set; }
}

public sealed class CameraKeyData
{
    public float t { get; set; }
    public float[] position { get; set; } = { 0, 0, 0 };
    public float[] lookAt { get; set; } = { 0, 0, 0 };
}

public sealed class CaptionKeyData
{
    public float t { get; set; }

    /// <summary>How long the caption stays, counted from its request.</summary>
    public float hide { get; set; }
}

/// <summary>Reading and checking level files.</summary>
public static class LevelFiles
{
    public static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        WriteIndented = true,
    };

    public static LevelData ParseLevel(string json) =>
        Normalise(JsonSerializer.Deserialize<LevelData>(json, Options) ?? throw new JsonException("the file holds no level"));

    public static LayoutData ParseLayout(string json)
    {
        var layout = JsonSerializer.Deserialize<LayoutData>(json, Options) ?? throw new JsonException("the file holds no layout");
        layout.geometry = Clean(layout.geometry);
        foreach (var g in layout.geometry) Normalise(g);
        return layout;
    }

    private static void Normalise(PieceData g)
    {
        g.kind ??= "box";
        g.name ??= "";
        g.material ??= "stone";
    }

    /// <summary>A file may say null where a list or a text belongs: such a value reads as empty, and null entries are dropped.</summary>
    private static LevelData Normalise(LevelData d)
    {
        d.title ??= "";
        d.layout ??= "";
        d.loadout ??= CombatKit.MeleeLoadout;
        d.reserves ??= new();
        d.without = Clean(d.without);
        d.geometry = Clean(d.geometry);
        foreach (var g in d.geometry) Normalise(g);
        d.enemies = Clean(d.enemies);
        foreach (var e in d.enemies)
        {
            e.name ??= "";
            e.kind ??= "guard";
            e.patrol = Clean(e.patrol);
        }
        d.items = Clean(d.items);
        foreach (var i in d.items)
        {
            i.kind ??= "key";
            i.name ??= "";
        }
        d.checkpoints = Clean(d.checkpoints);
        d.breakables = Clean(d.breakables);
        foreach (var b in d.breakables) b.kind ??= "crate";
        d.friends = Clean(d.friends);
        foreach (var f in d.friends)
        {
            f.kind ??= "friend";
            f.name ??= "";
        }
        if (d.cutscene is { } cs)
        {
            cs.camera = Clean(cs.camera);
            cs.captions = Clean(cs.captions);
        }
        return d;
    }

    private static List<T> Clean<T>(List<T>? list) where T : class => list?.Where(x => x is not null).ToList() ?? new List<T>();

    /// <summary>
    /// What is wrong with a level, in words (empty when it can be played): the level number, vectors of
    /// three finite numbers, item numbers 0..n-1 each once, carriers named after the item they carry,
    /// every item either placed or carried, enough enemies for the quota, and a cutscene whose captions
    /// fit the caption table.
    /// </summary>
    public static List<string> Problems(LevelData d, int expectedLevel, Func<int, int, string>? caption = null)
    {
        var p = new List<string>();
        CheckCounts(p, d);
        CheckAngle(p, "the start yaw", d.startYaw);
        foreach (var e in d.enemies) CheckAngle(p, $"enemy '{e.name}' yaw", e.yaw);
        foreach (var b in d.breakables) CheckAngle(p, "a breakable's yaw", b.yaw);
        foreach (var c in d.checkpoints)
            if (!float.IsFinite(c.radius) || c.radius <= 0 || c.radius > 100) p.Add($"a checkpoint's radius {c.radius} is not between 0 and 100 m");
        foreach (var g in d.geometry) CheckPiece(p, g);
        if (d.level != expectedLevel) p.Add($"the file says level {d.level}");
        if (!CombatKit.Loadouts.Contains(d.loadout)) p.Add($"the loadout '{d.loadout}' is not one of {string.Join(", ", CombatKit.Loadouts)}");
        if (!float.IsFinite(d.toughness) || d.toughness < 0.25f || d.toughness > 10f) p.Add($"the toughness {d.toughness} is not between 0.25 and 10");
        foreach (var (gun, rounds) in d.reserves)
        {
            if (CombatKit.GunOf(gun) == null) p.Add($"the reserve names the unknown gun '{gun}'");
            if (rounds < 0) p.Add($"the reserve of '{gun}' is below 0");
        }
        CheckVector(p, "start", d.start);
        foreach (var g in d.geometry)
        {
            CheckVector(p, $"piece '{g.name}' position", g.position);
            CheckVector(p, $"piece '{g.name}' size", g.size, place: false);
        }
        foreach (var e in d.enemies)
        {
            CheckVector(p, $"enemy '{e.name}' position", e.position);
            if (e.kind is not ("guard" or "captain" or "king")) p.Add($"enemy '{e.name}' is of unknown kind '{e.kind}'");
            foreach (var w in e.patrol) CheckVector(p, $"enemy '{e.name}' patrol point", w);
            if (e.ai is { } ai && new[] { ai.sight, ai.sightAngle, ai.hearing, ai.alertRadius, ai.block, ai.wait }.Any(v => v is { } x && (!float.IsFinite(x) || x < 0)))
                p.Add($"enemy '{e.name}' has an AI setting that is not a number of 0 or more");
            if (e.gun is { } gun && CombatKit.GunOf(gun) == null) p.Add($"enemy '{e.name}' carries the unknown gun '{gun}'");
            if (e.carries is int n && e.name != n.ToString(CultureInfo.InvariantCulture))
                p.Add($"enemy '{e.name}' carries item {n} but is not named {n}");
        }
        var ids = d.items.Select(i => i.itemID).OrderBy(i => i).ToList();
        if (!ids.SequenceEqual(Enumerable.Range(0, d.items.Count))) p.Add("item numbers are not 0.." + (d.items.Count - 1) + " each once");
        foreach (var item in d.items)
        {
            bool carried = d.enemies.Any(e => e.carries == item.itemID);
            if (item.placed != null) CheckVector(p, $"item {item.itemID} position", item.placed);
            if (item.placed == null && !carried) p.Add($"item {item.itemID} is neither placed nor carried, so it can never be collected");
        }
        foreach (var e in d.enemies)
            if (e.carries is int n && !d.items.Any(i => i.itemID == n)) p.Add($"enemy '{e.name}' carries item {n}, which the level lacks");
        int level = expectedLevel;
        int quota = level >= 0 && level < GameContants.Enemy_Death_Required_Counter.Length ? GameContants.Enemy_Death_Required_Counter[level] : 0;
        if (d.enemies.Count < quota) p.Add($"{d.enemies.Count} enemies cannot meet the quota of {quota}");
        foreach (var c in d.checkpoints) CheckVector(p, "checkpoint", c.position);
        foreach (var b in d.breakables) CheckVector(p, "breakable", b.position);
        foreach (var f in d.friends) CheckVector(p, $"friend '{f.name}' offset", f.offset);
        if (d.cutscene is { } cs)
        {
            if (cs.captions.Count > 4) p.Add($"the cutscene has {cs.captions.Count} captions; the table holds 4");
            if (!(cs.end > 0) || !float.IsFinite(cs.end)) p.Add("the cutscene never ends");
            if (cs.camera.Any(k => !float.IsFinite(k.t)) || cs.captions.Any(k => !float.IsFinite(k.t) || !float.IsFinite(k.hide)))
                p.Add("a cutscene time is not a number");
            if (cs.camera.Count == 0) p.Add("the cutscene has no camera move");
            foreach (var k in cs.camera)
            {
                CheckVector(p, "camera key position", k.position);
                CheckVector(p, "camera key target", k.lookAt);
            }
            for (int i = 0; i < cs.captions.Count; i++)
            {
                var k = cs.captions[i];
                if (k.t < 0 || k.t + k.hide > cs.end + 1e-3f) p.Add($"caption {i} does not fit in the cutscene");
                if (caption != null && caption(level, i).Length == 0) p.Add($"caption {i} of level {level} is empty");
                if (i > 0 && k.t < cs.captions[i - 1].t + cs.captions[i - 1].hide) p.Add($"caption {i} starts before caption {i - 1} has gone");
            }
        }
        return p;
    }

    /// <summary>Three finite numbers; for a place (<paramref name="place"/>), each within <see cref="MaxCoordinate"/> of the origin.</summary>
    private static void CheckVector(List<string> p, string what, float[]? v, bool place = true)
    {
        if (v == null || v.Length != 3 || v.Any(x => !float.IsFinite(x))) p.Add($"{what} is not three numbers");
        else if (place && v.Any(x => MathF.Abs(x) > MaxCoordinate)) p.Add($"{what} is farther than {MaxCoordinate} m from the origin");
    }

    // Bounds no level of ours comes near: a file beyond them was not made for the game, and would only
    // make it slow or break its physics.

    /// <summary>How far from the origin (on each axis) anything of a level may stand, metres.</summary>
    public const float MaxCoordinate = 10_000f;

    /// <summary>The longest side a piece of geometry may have, metres.</summary>
    public const float MaxPieceSize = 10_000f;

    public const int MaxPieces = 4000;
    public const int MaxEnemies = 64;
    public const int MaxItems = 32;
    public const int MaxBreakables = 512;
    public const int MaxFriends = 8;
    public const int MaxCheckpoints = 64;
    public const int MaxPatrolPoints = 64;
    public const int MaxCameraKeys = 512;

    private static void CheckCounts(List<string> p, LevelData d)
    {
        void Most(int count, int most, string what)
        {
            if (count > most) p.Add($"{count} {what} are more than the {most} a level may have");
        }
        Most(d.geometry.Count, MaxPieces, "pieces of geometry");
        Most(d.enemies.Count, MaxEnemies, "enemies");
        Most(d.items.Count, MaxItems, "items");
        Most(d.breakables.Count, MaxBreakables, "breakables");
        Most(d.friends.Count, MaxFriends, "friends");
        Most(d.checkpoints.Count, MaxCheckpoints, "checkpoints");
        foreach (var e in d.enemies) Most(e.patrol.Count, MaxPatrolPoints, $"patrol points of enemy '{e.name}'");
        if (d.cutscene is { } cs) Most(cs.camera.Count, MaxCameraKeys, "camera keys");
    }

    private static void CheckAngle(List<string> p, string what, float degrees)
    {
        if (!float.IsFinite(degrees)) p.Add($"{what} is not a number");
    }

    /// <summary>A piece's size: three numbers, none zero, none longer than <see cref="MaxPieceSize"/> (the sign is ignored).</summary>
    private static void CheckPiece(List<string> p, PieceData g)
    {
        CheckAngle(p, $"piece '{g.name}' yaw", g.yaw);
        if (g.size is { Length: 3 } s && s.All(float.IsFinite) && s.Any(x => x == 0 || MathF.Abs(x) > MaxPieceSize))
            p.Add($"piece '{g.name}' size is not between 0 and {MaxPieceSize} m on every side");
    }

    /// <summary>What is wrong with a shared layout, in words (empty when it can be used).</summary>
    public static List<string> LayoutProblems(LayoutData layout)
    {
        var p = new List<string>();
        if (layout.geometry.Count > MaxPieces) p.Add($"{layout.geometry.Count} pieces of geometry are more than the {MaxPieces} a layout may have");
        foreach (var g in layout.geometry)
        {
            CheckVector(p, $"piece '{g.name}' position", g.position);
            CheckVector(p, $"piece '{g.name}' size", g.size, place: false);
            CheckPiece(p, g);
        }
        return p;
    }
}
