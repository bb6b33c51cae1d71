namespace Keepfall.Engine;

/// <summary>
/// The look of the game's interface: a castle palette of deep navy and stone panels, warm gold
/// accents and parchment text, with the sizes the builder uses. <see cref="Default"/> is the game's
/// own; make a copy with <c>with</c> to vary it.
/// </summary>
public sealed record UiTheme
{
    /// <summary>The game's own look, shared; vary a copy with <c>with</c>.</summary>
    public static readonly UiTheme Default = new();

    // ---- palette ----
    /// <summary>The see-through darkening behind a dialog.</summary>
    public Color Backdrop { get; init; } = Color.FromHex("#070B16C0");

    /// <summary>The fill of a navy panel.</summary>
    public Color Panel { get; init; } = Color.FromHex("#17203A");

    /// <summary>The gold outline of a navy panel.</summary>
    public Color PanelOutline { get; init; } = Color.FromHex("#B8893A");

    /// <summary>The fill of stone panels and stone buttons.</summary>
    public Color Stone { get; init; } = Color.FromHex("#3A3F4C");

    /// <summary>The outline of stone panels and stone buttons.</summary>
    public Color StoneOutline { get; init; } = Color.FromHex("#23262F");

    /// <summary>The fill of a panel's header band.</summary>
    public Color Header { get; init; } = Color.FromHex("#22305A");

    /// <summary>The fill of a recess inside a panel (lists, counters).</summary>
    public Color Inset { get; init; } = Color.FromHex("#0D1325");

    /// <summary>The outline of a recess, and of slider tracks.</summary>
    public Color InsetOutline { get; init; } = Color.FromHex("#394368");

    /// <summary>The fill of primary buttons, and the colour of titles and headings.</summary>
    public Color Gold { get; init; } = Color.FromHex("#E0AC4B");

    /// <summary>The outline of primary buttons, and the coin's light.</summary>
    public Color GoldLight { get; init; } = Color.FromHex("#F7D888");

    /// <summary>The deep gold of shadows on gold (the coin's rim).</summary>
    public Color GoldDark { get; init; } = Color.FromHex("#8E6422");

    /// <summary>Parchment: the colour of body text and button labels.</summary>
    public Color Text { get; init; } = Color.FromHex("#F3E7C9");

    /// <summary>Text that matters less (hints, captions).</summary>
    public Color TextMuted { get; init; } = Color.FromHex("#B5AA8E");

    /// <summary>The labels of gold buttons.</summary>
    public Color TextOnGold { get; init; } = Color.FromHex("#2B1B07");

    /// <summary>The fill of danger buttons (quitting, refusing).</summary>
    public Color Danger { get; init; } = Color.FromHex("#B3402F");

    /// <summary>The fill of success buttons (confirming, collecting).</summary>
    public Color Success { get; init; } = Color.FromHex("#4F8F47");

    /// <summary>The ring drawn around the focused control.</summary>
    public Color Focus { get; init; } = Color.FromHex("#FFE08A");

    /// <summary>The fill of secondary buttons.</summary>
    public Color SecondaryFill { get; init; } = Color.FromHex("#2A3658");

    // ---- sizes (reference pixels of the 1280×720 layout) ----
    /// <summary>The font size of titles, in reference pixels.</summary>
    public float TitleSize { get; init; } = 46f;

    /// <summary>The font size of headings.</summary>
    public float HeadingSize { get; init; } = 30f;

    /// <summary>The font size of body text.</summary>
    public float BodySize { get; init; } = 22f;

    /// <summary>The font size of small and muted text.</summary>
    public float SmallSize { get; init; } = 17f;

    /// <summary>The font size of button labels.</summary>
    public float ButtonTextSize { get; init; } = 24f;

    /// <summary>The corner radius of navy panels (stone and inset ones are rounder in proportion).</summary>
    public float PanelRadius { get; init; } = 18f;

    /// <summary>The corner radius of buttons (at most half their smaller side).</summary>
    public float ButtonRadius { get; init; } = 12f;

    /// <summary>The outline width of panels and buttons.</summary>
    public float OutlineWidth { get; init; } = 2f;

    /// <summary>The spread of a navy panel's shadow.</summary>
    public float PanelShadow { get; init; } = 18f;

    /// <summary>The spread of a button's shadow.</summary>
    public float ButtonShadow { get; init; } = 6f;

    /// <summary>How far a pressed button sinks, in reference pixels.</summary>
    public float PressDepth { get; init; } = 2f;

    /// <summary>The space between a panel's edge and what it holds.</summary>
    public float Padding { get; init; } = 24f;

    /// <summary>The space between the items of a column or row.</summary>
    public float Spacing { get; init; } = 14f;

    // ---- text styles ----
    /// <summary>Titles: gold, bold, shadowed, on one line, shrunk to fit.</summary>
    public TextStyle TitleText => new() { Size = TitleSize, Color = Gold, Bold = true, Shadow = true, Wrap = false, Shrink = true };

    /// <summary>Headings: gold and bold.</summary>
    public TextStyle HeadingText => new() { Size = HeadingSize, Color = Gold, Bold = true };

    /// <summary>Body text in parchment.</summary>
    public TextStyle BodyText => new() { Size = BodySize, Color = Text };

    /// <summary>Small text in parchment.</summary>
    public TextStyle SmallText => new() { Size = SmallSize, Color = Text };

    /// <summary>Small text in the muted colour.</summary>
    public TextStyle MutedText => new() { Size = SmallSize, Color = TextMuted };

    /// <summary>Button labels: bold, on one line, shrunk to fit (the colour comes from the button's style).</summary>
    public TextStyle ButtonText => new() { Size = ButtonTextSize, Bold = true, Wrap = false, Shrink = true };

    /// <summary>The look of a panel.</summary>
    public BoxStyle PanelLook(PanelStyle style) => style switch
    {
        PanelStyle.Stone => new()
        {
            Color = Stone, OutlineColor = StoneOutline, Outline = OutlineWidth + 1, Radius = PanelRadius * 0.6f,
            Shadow = PanelShadow * 0.6f, TopHighlight = 0.12f,
        },
        PanelStyle.Inset => new()
        {
            Color = Inset, OutlineColor = InsetOutline, Outline = OutlineWidth * 0.75f, Radius = PanelRadius * 0.55f,
        },
        _ => new()
        {
            Color = Panel, OutlineColor = PanelOutline, Outline = OutlineWidth, Radius = PanelRadius,
            Shadow = PanelShadow, ShadowOffset = new(0, -6), TopHighlight = 0.08f,
        },
    };

    /// <summary>The look of a button of a size, and the colour of its label.</summary>
    public (BoxStyle Look, Color Label) ButtonLook(ButtonStyle style, System.Numerics.Vector2 size)
    {
        var (fill, outline, label) = style switch
        {
            ButtonStyle.Secondary => (SecondaryFill, Gold, Text),
            ButtonStyle.Danger => (Danger, Color.FromHex("#E07A62"), Text),
            ButtonStyle.Success => (Success, Color.FromHex("#8CCB7E"), Text),
            ButtonStyle.Stone => (Stone, StoneOutline, Text),
            _ => (Gold, GoldLight, TextOnGold),
        };
        var look = new BoxStyle
        {
            Color = fill, OutlineColor = outline, Outline = OutlineWidth, Radius = MathF.Min(ButtonRadius, MathF.Min(size.X, size.Y) * 0.5f),
            Shadow = ButtonShadow, ShadowOffset = new(0, -3), TopHighlight = 0.18f,
        };
        return (look, label);
    }

    /// <summary>The state tints of the controls: lighter when hovered or focused, darker while pressed.</summary>
    public ControlColors ControlTints { get; init; } = new(
        Color.White,
        new Color(1.16f, 1.16f, 1.16f),
        new Color(0.80f, 0.80f, 0.80f),
        new Color(0.62f, 0.62f, 0.66f));
}

/// <summary>How a button looks.</summary>
public enum ButtonStyle
{
    /// <summary>Gold with dark text: the main action of a dialog.</summary>
    Primary,
    /// <summary>Navy with a gold outline and parchment text.</summary>
    Secondary,
    /// <summary>Red: quitting, refusing.</summary>
    Danger,
    /// <summary>Green: confirming, collecting.</summary>
    Success,
    /// <summary>Grey stone: small utility buttons.</summary>
    Stone,
}

/// <summary>How a panel looks.</summary>
public enum PanelStyle
{
    /// <summary>Deep navy with a gold outline and a soft shadow.</summary>
    Navy,
    /// <summary>Grey stone with a dark outline.</summary>
    Stone,
    /// <summary>A dark recess inside a panel (lists, counters).</summary>
    Inset,
}
