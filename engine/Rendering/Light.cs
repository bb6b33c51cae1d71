using System.Numerics;

namespace Keepfall.Engine;

/// <summary>What kind of light a <see cref="Light"/> is.</summary>
public enum LightKind
{
    /// <summary>The sun: parallel light along the object's forward axis, with shadows.</summary>
    Directional,
    /// <summary>A lamp or a muzzle flash: light from the object's position, fading to nothing at its range.</summary>
    Point,
}

/// <summary>A light. It shines while it is enabled and its object is on (a muzzle flash switches it for a moment).</summary>
public sealed class Light : Component
{
    /// <summary>Sun or lamp (a lamp unless set).</summary>
    public LightKind Kind { get; set; } = LightKind.Point;

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier (1 unless set); 0 or less shines nothing.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Metres at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Whether the sun casts shadows (point lights never do).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>The component's own switch; off, it shines nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether it lights the scene now: switched on, alive, on an object that is on, and brighter than 0.</summary>
    public bool IsShining => Enabled && !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy && Intensity > 0f;

    /// <summary>The direction the light travels (directional lights).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void OnJoinedRuntime(Runtime runtime) => RenderWorld.Of(runtime).Add(this);

    internal override void OnLeftRuntime(Runtime runtime) => RenderWorld.Of(runtime).Remove(this);
}

/// <summary>
/// The sky, ambient light and fog of a scene. The renderer uses the first one that is on; without one
/// it uses these defaults (a clear afternoon).
/// </summary>
public sealed class RenderEnvironment : Component
{
    /// <summary>The sky's colour straight up.</summary>
    public Color SkyTop { get; set; } = new(0.24f, 0.45f, 0.78f);

    /// <summary>The sky's colour at the horizon (and the fog's, unless set).</summary>
    public Color SkyHorizon { get; set; } = new(0.72f, 0.82f, 0.90f);

    /// <summary>Below the horizon (seen from high walls).</summary>
    public Color SkyGround { get; set; } = new(0.42f, 0.45f, 0.40f);

    /// <summary>Ambient light from above and from below (a simple sky-and-ground bounce).</summary>
    public Color AmbientSky { get; set; } = new(0.37f, 0.41f, 0.50f);

    /// <summary>Ambient light from below (the ground's bounce).</summary>
    public Color AmbientGround { get; set; } = new(0.24f, 0.21f, 0.18f);

    /// <summary>Whether fog thickens with distance.</summary>
    public bool FogEnabled { get; set; } = true;

    /// <summary>Fog colour; the horizon's when left clear.</summary>
    public Color FogColor { get; set; } = Color.Clear;

    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.012f;

    /// <summary>How far from the camera the sun's shadows reach, in metres.</summary>
    public float ShadowDistance { get; set; } = 45f;

    /// <summary>How dark shadows are, 0 (none) to 1 (only ambient light).</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    /// <summary>Size of the sun's disc in the sky (0 hides it).</summary>
    public float SunDiscSize { get; set; } = 1f;

    /// <summary>The fog's colour: <see cref="FogColor"/>, or the horizon's when that is left clear.</summary>
    public Color EffectiveFogColor => FogColor.A <= 0f ? SkyHorizon : FogColor;

    internal override void OnJoinedRuntime(Runtime runtime) => RenderWorld.Of(runtime).Add(this);

    internal override void OnLeftRuntime(Runtime runtime) => RenderWorld.Of(runtime).Remove(this);

    /// <summary>The values used when a scene has none (a clear afternoon). Shared: do not change it.</summary>
    public static readonly RenderEnvironment Default = new();
}
