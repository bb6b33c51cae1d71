using System.Globalization;
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>A piece of level geometry: what the mesh kit draws for it (kind, size in metres, material).</summary>
public sealed class LevelPiece : Component
{
    public string Kind { get; set; } = "box";
    public Vector3 Size { get; set; } = Vector3.One;
    public string Material { get; set; } = "stone";
}

/// <summary>
/// Reads the level files (scenes/levels/levelN.json beside the game, with the shared layouts they name) and
/// makes the ten level templates from them. A file that is missing or cannot be read is reported and
/// gives no template, so the level loader goes back to the main menu instead of starting a broken level.
/// </summary>
public static class LevelBuilder
{
    public const string FolderName = "scenes/levels";

    /// <summary>The folder the game reads its level files from.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, (LevelData? Level, string? Error)> LevelCache = new();
    private static readonly Dictionary<string, LayoutData?> LayoutCache = new();

    /// <summary>Reads level <paramref name="level"/> from the folder (cached); null with a log line when it cannot be used.</summary>
    public static LevelData? Load(int level, Log log, string? folder = null)
    {
        folder ??= DefaultFolder;
        string path = Path.Combine(folder, $"level{level}.json");
        (LevelData? Level, string? Error) entry;
        lock (Gate)
        {
            if (!LevelCache.TryGetValue(path, out entry))
            {
                entry = Read(path, level);
                LevelCache[path] = entry;
            }
        }
        if (entry.Error != null) log.Error(entry.Error);
        return entry.Level;
    }

    /// <summary>Forgets what was read (tests that write their own files).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            LevelCache.Clear();
            LayoutCache.Clear();
        }
    }

    /// <summary>The largest level or layout file that is read (the shipped ones are a few kilobytes).</summary>
    public const long MaxFileBytes = 2 * 1024 * 1024;

    private static (LevelData?, string?) Read(string path, int level)
    {
        var read = SafeFile.Read(path, MaxFileBytes);
        if (!read.IsRead) return (null, $"level file {Path.GetFileName(path)} cannot be read: {read.Problem}");
        try
        {
            var data = LevelFiles.ParseLevel(Text(read.Bytes));
            var problems = LevelFiles.Problems(data, level);
            if (problems.Count > 0) return (null, $"level file {Path.GetFileName(path)} cannot be played: {string.Join("; ", problems.Take(8))}{(problems.Count > 8 ? $"; and {problems.Count - 8} more" : "")}");
            return (data, null);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return (null, $"level file {Path.GetFileName(path)} cannot be read: {e.Message}");
        }
    }

    /// <summary>A file's text: UTF-8, with a byte-order mark skipped (broken bytes become U+FFFD and fail the parse where they matter).</summary>
    private static string Text(byte[] bytes) => new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');

    /// <summary>The shared layout a level stands in (cached), or null with a log line.</summary>
    public static LayoutData? LoadLayout(string name, Log log, string? folder = null)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.AsSpan().IndexOfAny('/', '\\', '.') >= 0)
        {
            log.Warn($"layout name '{name}' is not a plain name; the level stands without it");
            return null;
        }
        folder ??= DefaultFolder;
        string path = Path.Combine(folder, name + ".json");
        lock (Gate)
        {
            if (LayoutCache.TryGetValue(path, out var cached)) return cached;
            LayoutData? layout = null;
            var read = SafeFile.Read(path, MaxFileBytes);
            if (!read.IsRead)
            {
                log.Warn($"layout {name}.json cannot be read ({read.Problem}); the level stands without it");
            }
            else
            {
                try
                {
                    layout = LevelFiles.ParseLayout(Text(read.Bytes));
                    var problems = LevelFiles.LayoutProblems(layout);
                    if (problems.Count > 0)
                    {
                        log.Warn($"layout {name}.json cannot be used ({string.Join("; ", problems.Take(8))}); the level stands without it");
                        layout = null;
                    }
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                {
                    log.Warn($"layout {name}.json cannot be read ({e.Message}); the level stands without it");
                }
            }
            LayoutCache[path] = layout;
            return layout;
        }
    }

    /// <summary>The template of one level, or null when its file cannot be used.</summary>
    public static Template? TemplateFor(int level, Log log, string? folder = null)
    {
        var data = Load(level, log, folder);
        if (data == null) return null;
        var layout = LoadLayout(data.layout, log, folder);
        if (layout != null)
            foreach (var name in data.without.Where(n => layout.geometry.All(g => g.name != n)))
                log.Warn($"level {level} stands without '{name}', which its layout does not have");
        return Build(data, layout);
    }

    /// <summary>Makes the template of a level from its data.</summary>
    public static Template Build(LevelData d, LayoutData? layout)
    {
        var itemTemplates = d.items.OrderBy(i => i.itemID).Select(ItemTemplate).ToArray();
        return new Template($"Level{d.level}", () =>
        {
            var root = new SceneObject($"Level{d.level}");
            var controller = root.AddComponent<GamePlayController>();
            controller.isItemExistInLevel = itemTemplates.Length > 0;
            controller.items = itemTemplates.Cast<Template?>().ToArray();

            var geometry = new SceneObject("Geometry", root.Transform) { Layer = Layers.LevelGeometry };
            var solid = new List<(Vector3 Center, Vector3 Size, Quaternion Rotation)>();
            if (layout != null)
                foreach (var piece in layout.geometry)
                    if (!d.without.Contains(piece.name)) AddPiece(geometry, piece, solid);
            foreach (var piece in d.geometry) AddPiece(geometry, piece, solid);
            // The whole level's solid geometry is one body of boxes.
            geometry.AddComponent<MergedBoxCollider>().AddBoxes(solid);

            var enemies = new SceneObject("Enemies", root.Transform);
            foreach (var e in d.enemies)
            {
                string name = e.carries is int n ? n.ToString(CultureInfo.InvariantCulture) : e.name;
                var enemy = LevelKit.CreateCharacter(e.kind, name);
                enemy.Transform.SetParent(enemies.Transform, keepWorldPose: false);
                enemy.Transform.LocalPosition = V(e.position);
                enemy.Transform.LocalEulerAngles = new Vector3(0, e.yaw, 0);
                // The level stands at the origin, so its points are world points.
                CombatKit.ApplySettings(enemy, e.ai, e.patrol.Select(V).ToList());
                if (e.gun != null) CombatKit.GiveGun(enemy, e.gun);
                if (d.loadout == CombatKit.FirearmLoadout) CombatKit.ForFirearmLevel(enemy, e.ai, d.toughness);
                // The defeat binding: every enemy counts once, and a carrier drops its item.
                LevelKit.BindDefeat(enemy, controller.EnemyDied);
                if (e.carries != null)
                {
                    var t = enemy.Transform;
                    LevelKit.BindDefeat(enemy, () => controller.DropItem(t));
                }
            }

            foreach (var item in d.items)
            {
                if (item.placed == null) continue;
                var placed = itemTemplates[item.itemID].Build();
                placed.Name = ItemName(item);
                placed.Transform.SetParent(root.Transform, keepWorldPose: false);
                placed.Transform.LocalPosition = V(item.placed);
            }

            var checkpoints = new SceneObject("Checkpoints", root.Transform);
            for (int i = 0; i < d.checkpoints.Count; i++)
            {
                var c = d.checkpoints[i];
                var cp = new SceneObject($"Checkpoint{i}", checkpoints.Transform);
                cp.Transform.LocalPosition = V(c.position);
                cp.AddComponent<CheckPointCollection>();
                cp.AddComponent(new LevelPiece { Kind = "checkpoint", Size = new Vector3(c.radius * 2, 0.2f, c.radius * 2), Material = "banner" });
                LevelVisuals.DressCheckpoint(cp, c.radius);
            }

            var breakables = new SceneObject("Breakables", root.Transform);
            foreach (var b in d.breakables)
            {
                var prop = new SceneObject(Capitalise(b.kind), breakables.Transform) { Tag = "Breakable" };
                prop.Transform.LocalPosition = V(b.position);
                prop.Transform.LocalEulerAngles = new Vector3(0, b.yaw, 0);
                var size = b.kind == "crate" ? new Vector3(1.2f) : new Vector3(0.8f, 1.1f, 0.8f);
                prop.AddComponent(new LevelPiece { Kind = b.kind, Size = size, Material = "wood" });
                LevelVisuals.DressProp(prop, b.kind, size);
                BreakableProps.Make(prop, b.kind, size);
            }
            return root;
        });
    }

    /// <summary>The template of a collectable item: its number, the "Activate" clip, child 0 the effect (off), then its look.</summary>
    private static Template ItemTemplate(ItemData item) => new(ItemName(item), () =>
    {
        var o = new SceneObject(ItemName(item));
        o.AddComponent<ItemController>().itemID = item.itemID;
        var clips = o.AddComponent<LegacyAnimation>();
        clips.AddClip(ItemIdle);
        clips.AddClip(ItemActivate);
        var effect = new SceneObject("Effect", o.Transform);
        effect.SetActive(false);
        var look = new SceneObject("Look", o.Transform);
        look.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        look.AddComponent(new LevelPiece { Kind = item.kind, Size = new Vector3(0.6f), Material = item.kind == "scroll" ? "parchment" : "gold" });
        LevelVisuals.DressItem(o, effect, look, item.kind);
        return o;
    });

    /// <summary>An item waiting to be picked up turns slowly and bobs over the ground.</summary>
    public static readonly AnimationClip ItemIdle = new AnimationClip("Idle", 2f, loop: true)
        .SetPosition(TrackTarget.At("Look"), null, new Curve(CurveInterpolation.Smooth, new Keyframe(0, 0.6f), new Keyframe(1, 0.8f), new Keyframe(2, 0.6f)), null)
        .SetEulerRotation(TrackTarget.At("Look"), null, new Curve(new Keyframe(0, 0), new Keyframe(2, 360)), null);

    /// <summary>Picked up: the item rises, spins fast and shrinks away over the two seconds before it goes.</summary>
    public static readonly AnimationClip ItemActivate = new AnimationClip("Activate", 2f)
        .SetPosition(TrackTarget.At("Look"), null, new Curve(CurveInterpolation.Smooth, new Keyframe(0, 0.7f), new Keyframe(2, 2.2f)), null)
        .SetEulerRotation(TrackTarget.At("Look"), null, new Curve(new Keyframe(0, 0), new Keyframe(2, 1080)), null)
        .SetScale(TrackTarget.At("Look"), Shrink(), Shrink(), Shrink());

    private static Curve Shrink() => new(CurveInterpolation.Smooth, new Keyframe(0, 1), new Keyframe(0.4f, 1.25f), new Keyframe(2, 0.05f));

    private static string ItemName(ItemData item) => string.IsNullOrWhiteSpace(item.name) ? Capitalise(item.kind) : item.name;

    private static void AddPiece(SceneObject parent, PieceData p, List<(Vector3, Vector3, Quaternion)> solid)
    {
        var o = new SceneObject(string.IsNullOrEmpty(p.name) ? p.kind : p.name, parent.Transform);
        var at = V(p.position);
        var turn = Quaternion.CreateFromAxisAngle(MathX.Up, p.yaw * MathX.Deg2Rad);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = turn;
        var piece = new LevelPiece { Kind = p.kind, Size = Vector3.Abs(V(p.size)), Material = p.material };
        o.AddComponent(piece);
        foreach (var (center, size) in LevelVisuals.Dress(o, piece))
            solid.Add((at + Vector3.Transform(center, turn), size, turn));
        if (p.kind == "ladder") AddClimb(o, piece.Size);
    }

    /// <summary>
    /// Makes a ladder piece climbable: the character kit's ladder at its foot, with its reach as a
    /// trigger. The piece's yaw turns its climbing side (+Z at yaw 0) toward where a climber stands, so
    /// the wall it leans on is behind it; the top rung is the piece's top, and the climber steps off
    /// over it onto the wall walk.
    /// </summary>
    private static void AddClimb(SceneObject piece, Vector3 size)
    {
        var climb = new SceneObject("Climb", piece.Transform) { Layer = Layers.Trigger };
        climb.Transform.LocalPosition = new Vector3(0, -size.Y * 0.5f, 0);
        var ladder = climb.AddComponent<Keepfall.Characters.Ladder>();
        ladder.height = size.Y;
        var reach = climb.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Size = new Vector3(MathF.Max(1.2f, size.X + 0.6f), size.Y + 1.6f, 1.4f);
        reach.Center = new Vector3(0, (size.Y + 1.6f) * 0.5f, 0.45f);
    }

    internal static Vector3 V(float[]? a) => a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;

    private static string Capitalise(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>The name of the camera the cutscenes move, below the cutscene controller.</summary>
    public const string CutSceneCameraName = "CutSceneCamera";

    /// <summary>
    /// A level's cutscene as a clip of the cutscene state machine: the camera move over the level, an
    /// event calling showNextCutSceneText with each caption's display time, and SkipCutScene at its end.
    /// Null for a level without one.
    /// </summary>
    public static AnimationClip? CutSceneClip(LevelData? d)
    {
        if (d?.cutscene is not { camera.Count: > 0 } cs) return null;
        var keys = cs.camera.Select(k => new CameraMoveKey(k.t, V(k.position), V(k.lookAt))).ToList();
        var clip = AnimationPresets.CameraMove($"CutScene{d.level}", CutSceneCameraName, keys, cs.end)
            .SetActive(CutSceneCameraName, 0f, 1f); // the cutscene's camera draws over the main one while it plays
        foreach (var c in cs.captions.OrderBy(c => c.t)) clip.AddEvent(c.t, "showNextCutSceneText", c.hide);
        clip.AddEvent(cs.end, "SkipCutScene");
        return clip;
    }
}
