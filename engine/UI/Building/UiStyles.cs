using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// How a text looks: the values a <see cref="Text"/> takes from it, as one value a layout can name
/// and vary with <c>with</c> (<c>theme.Body with { Bold = true }</c>). The defaults are a new text's.
/// </summary>
public sealed record TextStyle
{
    /// <summary>Font size in reference pixels.</summary>
    public float Size { get; init; } = 24f;

    /// <summary>Where the lines sit in the rectangle (centred unless set).</summary>
    public TextAlign Align { get; init; } = TextAlign.MiddleCenter;

    /// <summary>The letters' colour.</summary>
    public Color Color { get; init; } = Color.White;

    /// <summary>Bold letters.</summary>
    public bool Bold { get; init; }

    /// <summary>A dark shadow under the letters.</summary>
    public bool Shadow { get; init; }

    /// <summary>Wrap at the rectangle's width.</summary>
    public bool Wrap { get; init; } = true;

    /// <summary>Shrink the font (down to <see cref="MinSize"/>) until the text fits its rectangle.</summary>
    public bool Shrink { get; init; }

    /// <summary>The smallest font size <see cref="Shrink"/> goes down to, in reference pixels.</summary>
    public float MinSize { get; init; } = 10f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; init; } = 1.2f;

    /// <summary>Sets every one of these values on <paramref name="t"/>.</summary>
    public void ApplyTo(Text t)
    {
        t.FontSize = Size;
        t.Alignment = Align;
        t.Color = Color;
        t.Bold = Bold;
        t.Shadow = Shadow;
        t.Wrap = Wrap;
        t.ShrinkToFit = Shrink;
        t.MinFontSize = MinSize;
        t.LineSpacing = LineSpacing;
    }
}

/// <summary>
/// How a rectangle looks: its fill, rounded corners, outline, soft shadow and the lighter band along
/// its top, and whether it takes the pointer (hiding what lies behind it). The defaults are a new
/// image's: a white square that takes the pointer.
/// </summary>
public sealed record BoxStyle
{
    /// <summary>The fill; it multiplies the sprite when there is one.</summary>
    public Color Color { get; init; } = Color.White;

    /// <summary>Corner radius in reference pixels (0 = square).</summary>
    public float Radius { get; init; }

    /// <summary>Outline width in reference pixels (0 = none).</summary>
    public float Outline { get; init; }

    /// <summary>The outline's colour.</summary>
    public Color OutlineColor { get; init; } = Color.Black;

    /// <summary>Spread of the soft drop shadow in reference pixels (0 = none).</summary>
    public float Shadow { get; init; }

    /// <summary>The shadow's colour (half-transparent black unless set).</summary>
    public Color ShadowColor { get; init; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Shadow offset in reference pixels (y up, so a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; init; } = new(0f, -4f);

    /// <summary>A lighter band along the top edge (0..1 of the height); 0 = none.</summary>
    public float TopHighlight { get; init; }

    /// <summary>Whether the pointer hits it (and so never reaches what lies behind it).</summary>
    public bool TakesPointer { get; init; } = true;

    /// <summary>Sets every one of these values on <paramref name="img"/>.</summary>
    public void ApplyTo(Image img)
    {
        img.Color = Color;
        img.CornerRadius = Radius;
        img.OutlineWidth = Outline;
        img.OutlineColor = OutlineColor;
        img.ShadowSize = Shadow;
        img.ShadowColor = ShadowColor;
        img.ShadowOffset = ShadowOffset;
        img.TopHighlight = TopHighlight;
        img.RaycastTarget = TakesPointer;
    }
}
