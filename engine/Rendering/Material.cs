using System.Numerics;

namespace Keepfall.Engine;

/// <summary>How a surface blends with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Solid: writes depth, hides what is behind.</summary>
    Opaque,
    /// <summary>See-through by its alpha (glass, smoke).</summary>
    Transparent,
    /// <summary>Adds its light to what is behind (fire, sparks, muzzle flashes).</summary>
    Additive,
}

/// <summary>
/// The look of a surface: a colour, an optional texture (tiled by <see cref="TextureScale"/>), the
/// mesh's vertex colours, and whether the sun and lamps light it. Materials are shared: the static
/// batcher merges renderers that use the same material instance into one draw.
/// </summary>
public sealed class Material
{
    /// <summary>
    /// A material named <paramref name="name"/> of <paramref name="color"/>, with an optional texture;
    /// share one instance among renderers that look alike.
    /// </summary>
    public Material(string name, Color color, Texture? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    /// <summary>The material's name, for log lines and batch names.</summary>
    public string Name { get; }

    /// <summary>The base colour; it multiplies the texture and the vertex colours. Alpha matters only when blended.</summary>
    public Color Color { get; set; }

    /// <summary>The picture on the surface, or null for the plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Texture repeats per unit of the mesh's texture coordinates (the kit's coordinates are metres).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Multiply by the mesh's vertex colours.</summary>
    public bool UseVertexColors { get; set; } = true;

    /// <summary>Lit by the sun, the ambient light and the lamps; unlit surfaces show their colour as it is.</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Strength of the sun's highlight, 0 (matte stone) to 1 (polished metal).</summary>
    public float Specular { get; set; } = 0.05f;

    /// <summary>Light the surface gives off itself (added after lighting; lanterns, embers).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>How the surface mixes with what is behind it (solid unless set).</summary>
    public BlendMode Blend { get; set; } = BlendMode.Opaque;

    /// <summary>Draw both faces of each triangle (banners, leaves).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>The name, for log lines.</summary>
    public override string ToString() => $"Material({Name})";
}

/// <summary>
/// Draws a mesh with a material at its object's transform. A renderer marked <see cref="IsStatic"/>
/// when it joins the scene is merged with the other static ones of the same material (few draws for
/// a whole level); a static object must not move afterwards. Switching it or its object off hides it.
/// </summary>
public sealed class MeshRenderer : Component
{
    private bool _enabled = true;

    /// <summary>The mesh drawn, or null to draw nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The material drawn with, or null to draw nothing.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether it casts the sun's shadow.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>Level geometry that never moves: merged into static batches.</summary>
    public bool IsStatic { get; set; }

    /// <summary>The component's own switch; off, it is hidden (a static one leaves its batch, which is rebuilt).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsStatic && IsAttached) SceneObject.Runtime?.GetSystem<RenderWorld>()?.MarkStaticChanged();
        }
    }

    /// <summary>Whether it draws now: on, with a mesh and a material, on an object that is on.</summary>
    public bool IsVisible => _enabled && !IsDestroyed && Mesh != null && Material != null && IsAttached && SceneObject.ActiveInHierarchy;

    /// <summary>The mesh's box in world space.</summary>
    public Bounds WorldBounds => Mesh == null ? Bounds.Empty : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    internal override void OnJoinedRuntime(Runtime runtime) => RenderWorld.Of(runtime).Add(this);

    internal override void OnLeftRuntime(Runtime runtime) => RenderWorld.Of(runtime).Remove(this);
}
