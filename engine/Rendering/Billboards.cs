using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Base of the flat things drawn in the world that turn to face the camera.</summary>
public abstract class WorldBillboard : Component
{
    /// <summary>The component's own switch; off, it is not drawn.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Offset from the object's position, in world metres.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Drawn over the scene, never hidden by walls (markers); otherwise walls hide it.</summary>
    public bool AlwaysOnTop { get; set; }

    /// <summary>Whether it is drawn: switched on, alive, and on an object that is on in the scene.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy;

    /// <summary>Where it is drawn: its object's world position plus <see cref="Offset"/>.</summary>
    public Vector3 WorldPosition => Transform.Position + Offset;

    internal override void OnJoinedRuntime(Runtime runtime) => RenderWorld.Of(runtime).Add(this);

    internal override void OnLeftRuntime(Runtime runtime) => RenderWorld.Of(runtime).Remove(this);
}

/// <summary>A picture or a plain colour quad of <see cref="Size"/> metres facing the camera (lock-on markers, glows).</summary>
public sealed class WorldSprite : WorldBillboard
{
    /// <summary>The picture; null draws a plain quad of <see cref="Color"/>.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Tints the picture (or is the quad's colour); alpha fades it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in metres.</summary>
    public Vector2 Size { get; set; } = new(0.5f, 0.5f);

    /// <summary>How it mixes with what is behind it (see-through unless set).</summary>
    public BlendMode Blend { get; set; } = BlendMode.Transparent;
}

/// <summary>
/// A floating bar facing the camera: a background, a delayed fill that drains behind the fill (the
/// damage just taken), and the fill. The fractions come from <see cref="Fill"/> and
/// <see cref="DelayedFill"/>, or from interface sliders when <see cref="FillSlider"/> and
/// <see cref="DelayedSlider"/> are set (a health bar's sliders drive it).
/// </summary>
public sealed class WorldBar : WorldBillboard
{
    private float _fill = 1f;
    private float _delayed = 1f;

    /// <summary>Width and height in metres.</summary>
    public Vector2 Size { get; set; } = new(1.0f, 0.12f);

    /// <summary>The colour behind the fills.</summary>
    public Color BackgroundColor { get; set; } = new(0.05f, 0.05f, 0.06f, 0.85f);

    /// <summary>The colour of the fill (the health left).</summary>
    public Color FillColor { get; set; } = new(0.80f, 0.16f, 0.12f);

    /// <summary>The colour of the delayed fill that drains behind the fill.</summary>
    public Color DelayedColor { get; set; } = new(0.98f, 0.85f, 0.35f);

    /// <summary>Border around the fills, as a fraction of the height.</summary>
    public float Border { get; set; } = 0.18f;

    /// <summary>The fill's fraction, 0..1 (from <see cref="FillSlider"/> when set; a value that is not a number is 0).</summary>
    public float Fill
    {
        get => FillSlider != null ? FillSlider.NormalizedValue : _fill;
        set => _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>The delayed fill's fraction, 0..1 (from <see cref="DelayedSlider"/> when set).</summary>
    public float DelayedFill
    {
        get => DelayedSlider != null ? DelayedSlider.NormalizedValue : _delayed;
        set => _delayed = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>An interface slider whose fraction the fill shows, or null to use <see cref="Fill"/>.</summary>
    public Slider? FillSlider { get; set; }

    /// <summary>An interface slider whose fraction the delayed fill shows, or null.</summary>
    public Slider? DelayedSlider { get; set; }
}

/// <summary>
/// A short text floating in the world and facing the camera (a damage number), <see cref="Height"/>
/// metres tall. It shows <see cref="Text"/>, or the value of an interface text when
/// <see cref="Source"/> is set.
/// </summary>
public sealed class WorldText : WorldBillboard
{
    private string _text = "";

    /// <summary>What it shows: <see cref="Source"/>'s text when set, else the text given (null counts as "").</summary>
    public string Text
    {
        get => Source != null ? Source.Value : _text;
        set => _text = value ?? "";
    }

    /// <summary>An interface text to show instead of <see cref="Text"/>, or null.</summary>
    public Engine.Text? Source { get; set; }

    /// <summary>The letters' colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Letter height in metres.</summary>
    public float Height { get; set; } = 0.3f;

    /// <summary>A dark outline for reading it over bright skies.</summary>
    public bool Outline { get; set; } = true;
}
