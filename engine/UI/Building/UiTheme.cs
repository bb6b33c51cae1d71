namespace Keepfall.Engine;

/// <summary>
/// The look of the game's interface: a castle palette of deep navy and stone panels, warm gold
/// accents and parchment text, with the sizes the builder uses. <see cref="Default"/> is the game's
/// own; make a copy with <c>with</c> to vary it.
/// </summary>
public sealed record UiTheme
{
    public static readonly UiTheme Default = new();

    // ---- palette ----
    public Color Backdrop { get; init; } = Color.FromHex("#070B16C0");
    public Color Panel { get; init; } = Color.FromHex("#17203A");
    public Color PanelOutline { get; init; } = Color.FromHex("#B8893A");
    public Color Stone { get; init; } = Color.FromHex("#3A3F4C");
    public Color StoneOutline { get; init; } = Color.FromHex("#23262F");
    public Color Header { get; init; } = Color.FromHex("#22305A");
    public Color Inset { get; init; } = Color.FromHex("#0D1325");
    public Color InsetOutline { get; init; } = Color.FromHex("#394368");

    public Color Gold { get; init; } = Color.FromHex("#E0AC4B");
    public Color GoldLight { get; init; } = Color.FromHex("#F7D888");
    public Color GoldDark { get; init; } = Color.FromHex("#8E6422");

    public Color Text { get; init; } = Color.FromHex("#F3E7C9");
    public Color TextMuted { get; init; } = Color.FromHex("#B5AA8E");
    public Color TextOnGold { get; init; } = Color.FromHex("#2B1B07");

    public Color Danger { get; init; } = Color.FromHex("#B3402F");
    public Color Success { get; init; } = Color.FromHex("#4F8F47");
    public Color Focus { get; init; } = Color.FromHex("#FFE08A");

    public Color SecondaryFill { get; init; } = Color.FromHex("#2A3658");

    // ---- sizes (reference pixels of the 1280×720 layout) ----
    public float TitleSize { get; init; } = 46f;
    public float HeadingSize { get; init; } = 30f;
    public float BodySize { get; init; } = 22f;
    public float SmallSize { get; init; } = 17f;
    public float ButtonTextSize { get; init; } = 24f;

    public float PanelRadius { get; init; } = 18f;
    public float ButtonRadius { get; init; } = 12f;
    public float OutlineWidth { get; init; } = 2f;
    public float PanelShadow { get; init; } = 18f;
    public float ButtonShadow { get; init; } = 6f;
    public float PressDepth { get; init; } = 2f;
    public float Padding { get; init; } = 24f;
    public float Spacing { get; init; } = 14f;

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
