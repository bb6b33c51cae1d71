namespace Keepfall.Engine;

/// <summary>Where text (or a layout group's block of children) sits in its rectangle: top, middle or bottom; left, centre or right.</summary>
public enum TextAlign
{
    /// <summary>At the top, left-aligned.</summary>
    UpperLeft,

    /// <summary>At the top, centred.</summary>
    UpperCenter,

    /// <summary>At the top, right-aligned.</summary>
    UpperRight,

    /// <summary>At the middle, left-aligned.</summary>
    MiddleLeft,

    /// <summary>At the middle, centred.</summary>
    MiddleCenter,

    /// <summary>At the middle, right-aligned.</summary>
    MiddleRight,

    /// <summary>At the bottom, left-aligned.</summary>
    LowerLeft,

    /// <summary>At the bottom, centred.</summary>
    LowerCenter,

    /// <summary>At the bottom, right-aligned.</summary>
    LowerRight,
}

/// <summary>A text label.</summary>
public sealed class Text : UiGraphic
{
    private string _text = "";

    /// <summary>An empty label; texts do not take the pointer unless told to.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>What the label shows (null counts as ""); a line break starts a new line.</summary>
    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    /// <summary>Where the lines sit in the rectangle (centred unless set).</summary>
    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Bold letters (a little wider).</summary>
    public bool Bold { get; set; }

    /// <summary>A dark shadow under the letters for legibility over the 3D scene.</summary>
    public bool Shadow { get; set; }

    /// <summary>The shadow's colour (dark and half-transparent unless set).</summary>
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.65f);

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The smallest font size <see cref="ShrinkToFit"/> goes down to, in reference pixels.</summary>
    public float MinFontSize { get; set; } = 10f;

    /// <summary>The last layout (lines in reference units), kept until something that shapes it changes.</summary>
    internal TextLayout? Layout;

    /// <summary>The object's name and the text, for log lines.</summary>
    public override string ToString() => $"Text({(IsAttached ? Name : "?")}: \"{_text}\")";
}
