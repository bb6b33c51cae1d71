/*
 * Fits out level objects that the caller has already created: meshes, materials, lights, particles
 * and collision. Dress handles level geometry and only returns its collision boxes, leaving the
 * caller to turn them into colliders, while DressProp, DressCheckpoint and DressItem attach their
 * own collider and set the object's layer. All four put meshes on through Show, which adds a child
 * object when a mesh has to be shifted or turned, so the object's own transform stays as placed.
 * Materials come from CastleMaterials or from a small locked cache, the one piece of state the
 * calls share.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Game;

/// <summary>
/// What the level pieces look like and how they collide: each piece gets the castle kit's mesh and
/// material (static pieces are merged by the renderer), and the level's solid pieces become boxes of
/// one merged collider on the level's geometry. Pieces are placed by their centre and full size.
/// </summary>
public static class LevelVisuals
{
    /// <summary>
    /// Keyed by name alone: a later request for a cached name gets the first material back, and its
    /// colour and set-up are ignored.
    /// </summary>
    private static readonly Dictionary<string, Material> Extra = new();

    /// <summary>The kit's material for a material name of the level files (stone when unknown).</summary>
    public static Material MaterialFor(string name) => name switch
    {
        "stone" => CastleMaterials.Stone,
        "darkstone" => CastleMaterials.DarkStone,
        "cobble" => CastleMaterials.Cobbles,
        "wood" => CastleMaterials.Wood,
        "darkwood" => CastleMaterials.DarkWood,
        "grass" => CastleMaterials.Grass,
        "dirt" => CastleMaterials.Dirt,
        "roof" => CastleMaterials.RoofTiles,
        "plaster" => CastleMaterials.Plaster,
        "banner" => CastleMaterials.BannerRed,
        "bannerblue" => CastleMaterials.BannerBlue,
        "gold" => CastleMaterials.Gold,
        "iron" => CastleMaterials.Iron,
        "glow" => CastleMaterials.Flame,
        "parchment" => Shared("parchment", new Color(0.93f, 0.86f, 0.66f), m => m.Specular = 0.02f),
        _ => CastleMaterials.Stone,
    };

    private static Material Shared(string name, Color color, Action<Material>? setUp = null)
    {
        // Lookup and creation share one lock, so two threads asking for the same name cannot each
        // make a material.
        lock (Extra)
        {
            if (Extra.TryGetValue(name, out var m)) return m;
            m = new Material(name, color);
            // Set-up runs before the material is stored, so a set-up that throws leaves nothing
            // half-configured in the cache.
            setUp?.Invoke(m);
            Extra[name] = m;
            return m;
        }
    }

    /// <summary>Gives a geometry piece (already placed by its centre) its mesh; returns the boxes it collides with, in the piece's space.</summary>
    public static IEnumerable<(Vector3 Center, Vector3 Size)> Dress(SceneObject o, LevelPiece piece)
    {
        // As an iterator, none of this runs until the caller enumerates the result. The meshes
        // appear only then, so even kinds that return no boxes must be enumerated, and enumerating
        // twice would add the meshes twice.
        var s = piece.Size;
        var mat = MaterialFor(piece.Material);
        float baseY = -s.Y * 0.5f; // kit pieces that stand on the ground have their base at y = 0
        switch (piece.Kind)
        {
            case "box":
                Show(o, MeshKit.Box(s), mat);
                yield return (Vector3.Zero, s);
                break;
            // Returns no box, since an upright box cannot follow a slope; collision for a ramp is
            // not supplied by this method.
            case "ramp":
                Show(o, MeshKit.Ramp(s), mat);
                break;
            case "wedge":
                Show(o, MeshKit.Roof(s), mat, new Vector3(0, baseY, 0));
                // The box covers only the lower half of the height: a wedge 4 high gets a box
                // centred at -1 and 2 high, reaching from -2 to 0.
                yield return (new Vector3(0, -s.Y * 0.25f, 0), new Vector3(s.X, s.Y * 0.5f, s.Z));
                break;
            case "cylinder":
                Show(o, MeshKit.Cylinder(s.X * 0.5f, s.Y, 20), mat);
                // A box stands in for the round shape at 0.8 of its width. For a diameter of 2 the
                // faces lie 0.2 inside the surface, while the corners reach about 1.13 from the
                // centre, slightly outside it.
                yield return (Vector3.Zero, new Vector3(s.X * 0.8f, s.Y, s.Z * 0.8f));
                break;
            case "tower":
                Show(o, MeshKit.Tower(s.X * 0.5f, s.Y), mat, new Vector3(0, baseY, 0));
                yield return (Vector3.Zero, new Vector3(s.X * 0.8f, s.Y, s.Z * 0.8f));
                break;
            case "plane":
                Show(o, MeshKit.Banner(s.X, s.Y), mat, new Vector3(0, s.Y * 0.5f, 0), shadows: false);
                break;
            case "wall":
            {
                // A wall runs along its longer side; its battlements face away from the courtyard's centre.
                bool alongZ = s.Z > s.X;
                float length = alongZ ? s.Z : s.X, thickness = alongZ ? s.X : s.Z;
                // The side of the wall is read from the sign of its local position, so the piece
                // must be placed before enumeration. A coordinate of exactly 0 counts as positive.
                var p = o.Transform.LocalPosition;
                // For example, a wall of size (1, 4, 20) at X = -10 runs along Z and is turned by
                // -90, which points its outer face to -X.
                float yaw = alongZ ? (p.X >= 0 ? 90 : -90) : (p.Z >= 0 ? 0 : 180);
                Show(o, MeshKit.BattlementWall(length, s.Y, thickness), mat, new Vector3(0, baseY, 0), yaw);
                yield return (Vector3.Zero, s);
                // The merlons, so nobody walks off the outer edge of the walkway.
                var outward = alongZ ? new Vector3(p.X >= 0 ? 1 : -1, 0, 0) : new Vector3(0, 0, p.Z >= 0 ? 1 : -1);
                // The merlons' depth is 45% of the thickness, at least 0.4 but never more than the
                // wall itself: 2 gives 0.9, 0.5 gives 0.4 and 0.3 gives 0.3.
                float depth = MathF.Min(thickness, MathF.Max(0.4f, thickness * 0.45f));
                var size = alongZ ? new Vector3(depth, 0.9f, length) : new Vector3(length, 0.9f, depth);
                // The box sits on top of the wall, flush with its outer face: at thickness 2 its
                // centre is 1 - 0.45 = 0.55 outward. It is in the piece's space, which the mesh's
                // yaw does not turn, hence the separate sizes for each direction.
                yield return (outward * (thickness * 0.5f - depth * 0.5f) + new Vector3(0, s.Y * 0.5f + 0.45f, 0), size);
                break;
            }
            case "arch":
            {
                // A 6 by 6 arch gets an opening of 3.6 and a spring height of 2.7; from a width of
                // about 7.3 the opening stays at 4.4.
                float opening = MathF.Min(4.4f, s.X * 0.6f), spring = s.Y * 0.45f;
                Show(o, MeshKit.ArchWall(s.X, s.Y, s.Z, opening, spring), mat, new Vector3(0, baseY, 0));
                // The two piers share what the opening leaves: (6 - 3.6) / 2 = 1.2 each, centred
                // at ±2.4.
                float pier = (s.X - opening) * 0.5f;
                yield return (new Vector3(-(opening + pier) * 0.5f, 0, 0), new Vector3(pier, s.Y, s.Z));
                yield return (new Vector3((opening + pier) * 0.5f, 0, 0), new Vector3(pier, s.Y, s.Z));
                // What remains above the crown of a half-round arch: 6 - 2.7 - 1.8 = 1.5. Wide,
                // low arches can bring this to zero or below, so thin or negative lintels get no
                // box.
                float lintel = s.Y - spring - opening * 0.5f;
                if (lintel > 0.1f) yield return (new Vector3(0, s.Y * 0.5f - lintel * 0.5f, 0), new Vector3(opening, lintel, s.Z));
                break;
            }
            case "stairs":
            {
                // Steps are about 0.25 high, with at least two: a height of 3 gives 12 steps,
                // while 0.3 still gives 2 of 0.15.
                int steps = Math.Max(2, (int)MathF.Round(s.Y / 0.25f));
                Show(o, MeshKit.Stairs(s.X, s.Y, s.Z, steps), mat, new Vector3(0, baseY, 0));
                float sh = s.Y / steps, sd = s.Z / steps;
                for (int i = 0; i < steps; i++)
                {
                    float top = sh * (i + 1);
                    // Each step is a full block from the base up, so there are no gaps below, and
                    // the flight climbs towards +Z. With height 3, depth 6 and 12 steps, the first
                    // block is 0.25 high and centred at z = -2.75.
                    yield return (new Vector3(0, baseY + top * 0.5f, -s.Z * 0.5f + sd * (i + 0.5f)), new Vector3(s.X, top, sd));
                }
                break;
            }
            case "ladder":
                Show(o, MeshKit.Ladder(s.Y), mat, new Vector3(0, baseY, 0));
                break;
            case "brazier":
                // A stone bowl on the ground with a fire in it: warm light and rising flames.
                Show(o, MeshKit.Cylinder(s.X * 0.5f, s.Y, 14), mat);
                // The fire starts just above the rim, and its radius of 0.45 of the width keeps it
                // inside the bowl's 0.5.
                AddFire(o, new Vector3(0, s.Y * 0.5f + 0.1f, 0), s.X * 0.45f);
                yield return (Vector3.Zero, s);
                break;
            // An unknown kind still becomes a visible, solid box of the piece's size.
            default:
                Show(o, MeshKit.Box(s), mat);
                yield return (Vector3.Zero, s);
                break;
        }
    }

    private static void AddFire(SceneObject parent, Vector3 at, float radius)
    {
        var fire = new SceneObject("Fire", parent.Transform);
        fire.Transform.LocalPosition = at;
        fire.Transform.LocalRotation = KitPlacement.LookRotation(MathX.Up);
        fire.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = new Color(1f, 0.62f, 0.28f);
            l.Intensity = 1.5f;
            l.Range = 9f;
            l.Shadows = false;
        });
        fire.AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 55f;
            p.StartLifetime = new Vector2(0.5f, 0.9f);
            p.StartSpeed = new Vector2(0.8f, 1.7f);
            p.StartSize = new Vector2(0.22f, 0.42f);
            p.EndSizeFactor = 0.3f;
            p.ConeAngle = 14f;
            p.Radius = radius;
            p.StartColor = new Color(1f, 0.66f, 0.22f, 0.9f);
            // Alpha falls to 0 over a particle's life, so flames fade out instead of vanishing
            // abruptly.
            p.EndColor = new Color(0.9f, 0.16f, 0.05f, 0f);
            p.Blend = BlendMode.Additive;
        });
    }

    /// <summary>A breakable prop standing at its centre: a crate or a barrel, with its own collider.</summary>
    public static void DressProp(SceneObject o, string kind, Vector3 size)
    {
        // Any kind other than "crate" is built as a barrel.
        if (kind == "crate")
        {
            // Props are not static because static meshes are merged, and a breakable one must stay
            // separate. The crate mesh is sized by X alone while the collider uses all three axes,
            // so the two match for a cube.
            Show(o, MeshKit.Crate(size.X), CastleMaterials.Wood, new Vector3(0, -size.Y * 0.5f, 0), isStatic: false);
            o.AddComponent<BoxCollider>().Size = size;
        }
        else
        {
            Show(o, MeshKit.Cylinder(size.X * 0.5f, size.Y, 14), CastleMaterials.DarkWood, Vector3.Zero, isStatic: false);
            o.AddComponent<CapsuleCollider>(c => { c.Radius = size.X * 0.5f; c.Height = size.Y; });
        }
        // PhotoMode's default wall layers include this one, so its camera also stops at props.
        o.Layer = Layers.Breakable;
    }

    /// <summary>A checkpoint: a glowing ring on the ground with a short banner pole, and its trigger.</summary>
    public static void DressCheckpoint(SceneObject o, float radius)
    {
        var ring = new SceneObject("Ring", o.Transform);
        // The ring is 0.05 thick and centred here, so its underside is 0.005 above the origin and
        // does not coincide with ground at that height.
        ring.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        // All checkpoints share this material, so changing it at run time would change every ring.
        Show(ring, MeshKit.Cylinder(radius, 0.05f, 24), Shared("checkpoint", new Color(1f, 0.8f, 0.35f, 0.55f), m =>
        {
            m.Lit = false;
            m.Blend = BlendMode.Additive;
        }), Vector3.Zero, isStatic: false, shadows: false);
        var pole = new SceneObject("Pole", o.Transform);
        pole.Transform.LocalPosition = new Vector3(radius * 0.8f, 0, 0);
        Show(pole, MeshKit.Cylinder(0.05f, 2.4f, 8), CastleMaterials.DarkWood, new Vector3(0, 1.2f, 0), isStatic: false);
        Show(new SceneObject("Flag", pole.Transform), MeshKit.Banner(0.6f, 0.9f), CastleMaterials.BannerBlue, new Vector3(0.35f, 2.35f, 0), isStatic: false, shadows: false);
        // The trigger has the ring's radius and is centred on the checkpoint's origin, so it
        // reaches as far up as the ring is wide from its centre.
        var trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = radius;
        trigger.IsTrigger = true;
        o.Layer = Layers.Trigger;
    }

    /// <summary>A collectable item's look (key, scroll, gem), its glowing effect (child 0, off) and its trigger.</summary>
    public static void DressItem(SceneObject item, SceneObject effect, SceneObject look, string kind)
    {
        switch (kind)
        {
            case "scroll":
                // The cylinder stands along Y; a quarter turn about Z lays the roll along X.
                Show(new SceneObject("Roll", look.Transform), MeshKit.Cylinder(0.11f, 0.62f, 12), MaterialFor("parchment"),
                    Vector3.Zero, isStatic: false, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
                // Turned to face along Z and centred at 0.11, the roll's radius, so half of the
                // seal's thickness shows above the surface.
                Show(new SceneObject("Seal", look.Transform), MeshKit.Cylinder(0.07f, 0.03f, 10), CastleMaterials.BannerRed,
                    new Vector3(0, 0, 0.11f), isStatic: false, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                break;
            case "key":
                Show(new SceneObject("Bow", look.Transform), MeshKit.Cylinder(0.14f, 0.05f, 14), CastleMaterials.Gold,
                    new Vector3(0, 0.18f, 0), isStatic: false, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
                // The shaft spans -0.29 to 0.13 in height and the bow starts at 0.04, so they
                // overlap and the key reads as one piece.
                Show(new SceneObject("Shaft", look.Transform), MeshKit.Box(new Vector3(0.06f, 0.42f, 0.05f)), CastleMaterials.Gold, new Vector3(0, -0.08f, 0), isStatic: false);
                Show(new SceneObject("Bit", look.Transform), MeshKit.Box(new Vector3(0.14f, 0.06f, 0.05f)), CastleMaterials.Gold, new Vector3(0.06f, -0.25f, 0), isStatic: false);
                break;
            default:
                Show(new SceneObject("Gem", look.Transform), MeshKit.Sphere(0.2f, 10, 6), CastleMaterials.Gold, Vector3.Zero, isStatic: false);
                break;
        }
        // The glow is added to the item here, so an effect that has to be child 0 must be attached
        // beforehand. This method neither parents nor switches off the effect; the caller does
        // both.
        var glow = new SceneObject("Glow", item.Transform);
        glow.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        glow.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = new Color(1f, 0.8f, 0.4f);
            l.Intensity = 0.9f;
            l.Range = 3.5f;
            l.Shadows = false;
        });
        effect.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        effect.AddComponent<ParticleSystem>(p =>
        {
            p.Shape = ParticleShape.Sphere;
            p.Radius = 0.3f;
            p.RateOverTime = 60f;
            p.StartLifetime = new Vector2(0.5f, 1.0f);
            p.StartSpeed = new Vector2(0.8f, 1.8f);
            p.StartSize = new Vector2(0.06f, 0.14f);
            p.StartColor = new Color(1f, 0.85f, 0.4f);
            p.EndColor = new Color(1f, 0.6f, 0.2f, 0f);
            // Negative gravity lets the sparks drift upward.
            p.GravityModifier = -0.2f;
        });
        var trigger = item.AddComponent<SphereCollider>();
        trigger.Radius = 0.9f;
        trigger.IsTrigger = true;
        item.Layer = Layers.Item;
    }

    /// <summary>Puts a mesh on the object (at an offset, turned about Y, or with a rotation).</summary>
    private static void Show(SceneObject o, Mesh mesh, Material material, Vector3 offset = default, float yaw = 0f,
        bool isStatic = true, bool shadows = true, Quaternion? rotation = null)
    {
        var target = o;
        // With no offset or turn the renderer goes directly on the object; otherwise a child
        // carries it, so colliders and other children of the object are not moved along with the
        // mesh.
        if (offset != Vector3.Zero || yaw != 0f || rotation != null)
        {
            target = new SceneObject(o.Name + " mesh", o.Transform);
            target.Transform.LocalPosition = offset;
            // An explicit rotation replaces the yaw; the two are not combined.
            target.Transform.LocalRotation = rotation ?? Quaternion.CreateFromAxisAngle(MathX.Up, yaw * MathX.Deg2Rad);
        }
        target.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
            r.IsStatic = isStatic;
            r.CastShadows = shadows;
        });
    }
}
