using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game.Content;

/// <summary>
/// The shared materials of the castle kit, each with its procedural texture at its real-world scale.
/// Use these instances as they are (the static batcher merges everything that shares a material);
/// make a new <see cref="Material"/> for a variant instead of changing one of these.
/// </summary>
public static class CastleMaterials
{
    private static Material Textured(string name, Texture texture, float metresPerRepeat, Color? tint = null, float specular = 0.04f) =>
        new(name, tint ?? Color.White, texture) { TextureScale = new Vector2(1f / metresPerRepeat), Specular = specular };

    public static readonly Material Stone = Textured("stone", ProceduralTextures.Stone, 2f);
    public static readonly Material DarkStone = Textured("dark stone", ProceduralTextures.DarkStone, 2.5f);
    public static readonly Material Cobbles = Textured("cobbles", ProceduralTextures.Cobbles, 1.6f);
    public static readonly Material Wood = Textured("wood", ProceduralTextures.Wood, 1.2f, specular: 0.08f);
    public static readonly Material DarkWood = Textured("dark wood", ProceduralTextures.DarkWood, 1.2f, specular: 0.08f);
    public static readonly Material Grass = Textured("grass", ProceduralTextures.Grass, 4f, specular: 0.02f);
    public static readonly Material Dirt = Textured("dirt", ProceduralTextures.Dirt, 4f, specular: 0.02f);
    public static readonly Material RoofTiles = Textured("roof tiles", ProceduralTextures.RoofTiles, 2f, specular: 0.1f);
    public static readonly Material Plaster = Textured("plaster", ProceduralTextures.Plaster, 3f);
    public static readonly Material BannerRed = Cloth("banner red", new Color(0.70f, 0.10f, 0.10f));
    public static readonly Material BannerBlue = Cloth("banner blue", new Color(0.13f, 0.22f, 0.58f));
    public static readonly Material BannerGold = Cloth("banner gold", new Color(0.85f, 0.65f, 0.18f));
    public static readonly Material Iron = new("iron", new Color(0.30f, 0.31f, 0.34f)) { Specular = 0.5f };
    public static readonly Material Gold = new("gold", new Color(0.95f, 0.75f, 0.25f)) { Specular = 0.8f };

    /// <summary>A glowing flame or lantern light (unlit, added light).</summary>
    public static readonly Material Flame = new("flame", new Color(1f, 0.62f, 0.2f)) { Lit = false };

    private static readonly Dictionary<string, Material> ByName = new[]
    {
        Stone, DarkStone, Cobbles, Wood, DarkWood, Grass, Dirt, RoofTiles, Plaster,
        BannerRed, BannerBlue, BannerGold, Iron, Gold, Flame,
    }.ToDictionary(m => m.Name, StringComparer.Ordinal);

    /// <summary>The castle material of that name ("stone", "dark stone", "wood" …), or null: the character sandbox dresses its yard with these.</summary>
    public static Material? Named(string name) => ByName.GetValueOrDefault(name);

    private static Material Cloth(string name, Color color) =>
        new(name, color, ProceduralTextures.Cloth) { TextureScale = new Vector2(1f / 1.5f), DoubleSided = true, Specular = 0.02f };
}
