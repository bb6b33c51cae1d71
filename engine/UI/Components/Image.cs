using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Something the interface draws; its own switch (<see cref="Behaviour.Enabled"/>) hides it without switching the object off.</summary>
public abstract class UiGraphic : Behaviour
{
    /// <summary>
    /// The graphic's colour: it multiplies the picture (or is the fill), and its alpha fades it. Controls
    /// tint it further by state.
    /// </summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it (and so never reaches what lies behind it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>How an image draws its picture in its rectangle.</summary>
public enum ImageKind
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners kept, edges and centre stretched.</summary>
    Sliced,
    /// <summary>Partly drawn by <see cref="Image.FillAmount"/> (bars).</summary>
    Filled,
}

/// <summary>Which way a filled image fills.</summary>
public enum FillDirection
{
    /// <summary>Across, from the side <see cref="Image.FillOrigin"/> names.</summary>
    Horizontal,

    /// <summary>Up or down, from the edge <see cref="Image.FillOrigin"/> names.</summary>
    Vertical,

    /// <summary>Round like a clock hand, from the top, clockwise.</summary>
    Radial,
}

/// <summary>A rectangle filled with a colour or a picture.</summary>
public sealed class Image : UiGraphic
{
    /// <summary>The picture drawn, or null for a plain colour rectangle.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>How the picture fills the rectangle (stretched unless set).</summary>
    public ImageKind Kind { get; set; } = ImageKind.Simple;

    /// <summary>Which way a filled image fills.</summary>
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;

    /// <summary>0..1 for filled images.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Corner radius in reference pixels for plain colour panels (0 = square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in reference pixels (0 = none) and colour.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The outline's colour.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Keeps the picture's own width-to-height ratio inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>A soft drop shadow under the rectangle: its spread in reference pixels (0 = none).</summary>
    public float ShadowSize { get; set; }

    /// <summary>The shadow's colour (half-transparent black unless set).</summary>
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Shadow offset in reference pixels (y up, so a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    /// <summary>A lighter band along the top edge (0..1 of the height), for a bevelled look; 0 = none.</summary>
    public float TopHighlight { get; set; }

    /// <summary>Where a filled image's fill starts: for horizontal fills 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial 0 = top, clockwise.</summary>
    public int FillOrigin { get; set; }
}
