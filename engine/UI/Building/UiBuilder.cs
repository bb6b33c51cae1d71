using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Where an element sits in its parent: the anchor and pivot are the same point, so a position of (0, 0) puts the element flush in that corner or edge.</summary>
public enum Anchor
{
    /// <summary>The top left corner.</summary>
    TopLeft,

    /// <summary>The middle of the top edge.</summary>
    Top,

    /// <summary>The top right corner.</summary>
    TopRight,

    /// <summary>The middle of the left edge.</summary>
    Left,

    /// <summary>The centre.</summary>
    Center,

    /// <summary>The middle of the right edge.</summary>
    Right,

    /// <summary>The bottom left corner.</summary>
    BottomLeft,

    /// <summary>The middle of the bottom edge.</summary>
    Bottom,

    /// <summary>The bottom right corner.</summary>
    BottomRight,
    /// <summary>Fills the parent; the size is added to the parent's (negative values leave a margin).</summary>
    Stretch,
    /// <summary>Spans the parent's width along its top edge; the size's y is the height.</summary>
    StretchTop,
    /// <summary>Spans the parent's width along its bottom edge.</summary>
    StretchBottom,
}

/// <summary>
/// Builds the game's interface in code with the look of a <see cref="UiTheme"/>: canvases, panels,
/// titles, labels, buttons, icon buttons, sliders, toggles, images, bars, coin counters, columns and
/// rows, and the on-screen touch controls. Every element is a scene object under the given parent
/// with a <see cref="RectTransform"/>; positions and sizes are reference pixels of the 1280×720 layout
/// (y up). A button's label is its child 0. Works on detached objects (scene recipes) and on objects
/// already in a running scene alike.
/// </summary>
public sealed partial class UiBuilder
{
    /// <summary>A builder with the look of <paramref name="theme"/> (<see cref="UiTheme.Default"/> when null).</summary>
    public UiBuilder(UiTheme? theme = null) => Theme = theme ?? UiTheme.Default;

    /// <summary>The look every element it makes takes.</summary>
    public UiTheme Theme { get; }

    // ---- placement -----------------------------------------------------------------------------

    /// <summary>Anchor, pivot and position of an element in its parent.</summary>
    public static RectTransform Place(RectTransform rt, Anchor anchor, Vector2 position, Vector2 size)
    {
        Vector2 a = anchor switch
        {
            Anchor.TopLeft => new(0, 1),
            Anchor.Top => new(0.5f, 1),
            Anchor.TopRight => new(1, 1),
            Anchor.Left => new(0, 0.5f),
            Anchor.Right => new(1, 0.5f),
            Anchor.BottomLeft => new(0, 0),
            Anchor.Bottom => new(0.5f, 0),
            Anchor.BottomRight => new(1, 0),
            _ => new(0.5f, 0.5f),
        };
        return anchor switch
        {
            Anchor.Stretch => rt.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), position, size),
            Anchor.StretchTop => rt.Set(new(0, 1), new(1, 1), new(0.5f, 1), position, size),
            Anchor.StretchBottom => rt.Set(new(0, 0), new(1, 0), new(0.5f, 0), position, size),
            _ => rt.Set(a, a, a, position, size),
        };
    }

    /// <summary>A new empty element (an object with a rectangle) under <paramref name="parent"/>.</summary>
    public SceneObject Node(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default)
    {
        var o = new SceneObject(name, parent);
        Place(o.AddComponent<RectTransform>(), anchor, position, size);
        return o;
    }

    // ---- containers ----------------------------------------------------------------------------

    /// <summary>A canvas on a new detached object (add it to a scene, or keep it across loads).</summary>
    public Canvas Canvas(string name, int sortOrder = 0, bool blocksInput = false)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.BlocksInput = blocksInput;
        return c;
    }

    /// <summary>A full-screen dimming layer that also stops the pointer from reaching what lies behind.</summary>
    public Image Backdrop(Transform parent, string name = "Backdrop", Color? color = null) =>
        Box(parent, name, new BoxStyle { Color = color ?? Theme.Backdrop }, Vector2.Zero, Anchor.Stretch);

    /// <summary>A rectangle of a look (<see cref="BoxStyle"/>).</summary>
    public Image Box(Transform parent, string name, BoxStyle look, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default)
    {
        var img = Node(parent, name, size, anchor, position).AddComponent<Image>();
        look.ApplyTo(img);
        return img;
    }

    /// <summary>A rounded panel with an outline and a soft shadow.</summary>
    public Image Panel(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, PanelStyle style = PanelStyle.Navy)
    {
        var img = Box(parent, name, Theme.PanelLook(style), size, anchor, position);
        if (style == PanelStyle.Navy)
        {
            // A fine inner frame a few pixels inside the gold edge.
            Box(img.Transform, "Frame", new BoxStyle
            {
                Color = Color.Clear, OutlineColor = Theme.GoldDark with { A = 0.55f }, Outline = 1f,
                Radius = MathF.Max(0, Theme.PanelRadius - 6), TakesPointer = false,
            }, new Vector2(-14, -14), Anchor.Stretch);
        }
        return img;
    }

    /// <summary>Gives an image the look of a panel.</summary>
    public void StylePanel(Image img, PanelStyle style) => Theme.PanelLook(style).ApplyTo(img);

    /// <summary>A dialog: a dim backdrop and a centred panel with a title; it asks for a free pointer while shown. Returns the panel; the dialog's root is the panel's parent.</summary>
    public Image Dialog(Transform parent, string name, string title, Vector2 size)
    {
        var root = Node(parent, name, Vector2.Zero, Anchor.Stretch);
        root.AddComponent<PointerRequest>();
        Backdrop(root.Transform);
        var panel = Panel(root.Transform, "Panel", size);
        Title(panel.Transform, title);
        return panel;
    }

    /// <summary>Lays the switched-on children out in a column.</summary>
    public LayoutGroup Column(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, float? spacing = null, TextAlign alignment = TextAlign.UpperCenter) =>
        Group(parent, name, size, anchor, position, LayoutDirection.Vertical, spacing, alignment);

    /// <summary>Lays the switched-on children out in a row.</summary>
    public LayoutGroup Row(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, float? spacing = null, TextAlign alignment = TextAlign.MiddleCenter) =>
        Group(parent, name, size, anchor, position, LayoutDirection.Horizontal, spacing, alignment);

    private LayoutGroup Group(Transform parent, string name, Vector2 size, Anchor anchor, Vector2 position, LayoutDirection direction, float? spacing, TextAlign alignment)
    {
        var g = Node(parent, name, size, anchor, position).AddComponent<LayoutGroup>();
        g.Direction = direction;
        g.Spacing = spacing ?? Theme.Spacing;
        g.ChildAlignment = alignment;
        return g;
    }

    // ---- text ----------------------------------------------------------------------------------

    /// <summary>A title along the top of a panel: large gold letters over a thin gold rule.</summary>
    public Text Title(Transform parent, string text, float height = 70f)
    {
        var t = Label(parent, "Title", text, Theme.TitleText, new Vector2(-2 * Theme.Padding, height), Anchor.StretchTop, new Vector2(0, -10));
        Box(parent, "TitleRule", new BoxStyle { Color = Theme.GoldDark, TakesPointer = false }, new Vector2(-4 * Theme.Padding, 2), Anchor.StretchTop, new Vector2(0, -10 - height));
        return t;
    }

    /// <summary>A text label in a style (<see cref="TextStyle"/>).</summary>
    public Text Label(Transform parent, string name, string text, TextStyle style, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default)
    {
        var t = Node(parent, name, size, anchor, position).AddComponent<Text>();
        t.Value = text;
        style.ApplyTo(t);
        return t;
    }

    /// <summary>A text label: the theme's body text, or the size, alignment and colour given.</summary>
    public Text Label(Transform parent, string name, string text, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default,
        float? fontSize = null, TextAlign alignment = TextAlign.MiddleCenter, Color? color = null) =>
        Label(parent, name, text, new TextStyle { Size = fontSize ?? Theme.BodySize, Align = alignment, Color = color ?? Theme.Text }, size, anchor, position);

    // ---- controls ------------------------------------------------------------------------------

    /// <summary>
    /// A button of any look without a label: its image takes the look and the plain state tints, and
    /// it does not sink when pressed. Put what it shows below it.
    /// </summary>
    public Button PlainButton(Transform parent, string name, BoxStyle look, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, Action? onClick = null)
    {
        var img = Box(parent, name, look, size, anchor, position);
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    private Button MakeButton(Transform parent, string name, Vector2 size, Anchor anchor, Vector2 position, Action? onClick, ButtonStyle style, out Color textColor)
    {
        var (look, label) = Theme.ButtonLook(style, size);
        var b = PlainButton(parent, name, look, size, anchor, position, onClick);
        b.Colors = Theme.ControlTints;
        b.PressDepth = Theme.PressDepth;
        textColor = label;
        return b;
    }

    /// <summary>A button with a text label (its child 0).</summary>
    public Button Button(Transform parent, string name, string label, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, float? fontSize = null)
    {
        var b = MakeButton(parent, name, size, anchor, position, onClick, style, out var textColor);
        Label(b.Transform, "Label", label, Theme.ButtonText with { Size = fontSize ?? Theme.ButtonTextSize, Color = textColor }, new Vector2(-16, -6), Anchor.Stretch);
        return b;
    }

    /// <summary>A square button showing an icon (its child 0), optionally with a caption under it.</summary>
    public Button IconButton(Transform parent, string name, UiIcon icon, float size = 64f, Anchor anchor = Anchor.Center, Vector2 position = default,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = MakeButton(parent, name, new Vector2(size, size), anchor, position, onClick, style, out var textColor);
        Image(b.Transform, "Icon", UiSprites.Icon(icon), new Vector2(size * 0.56f, size * 0.56f), color: style == ButtonStyle.Secondary ? Theme.GoldLight : textColor);
        return b;
    }

    // ---- pictures ------------------------------------------------------------------------------

    /// <summary>An image: a sprite, or a plain colour when none.</summary>
    public Image Image(Transform parent, string name, Sprite? sprite, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, Color? color = null)
    {
        var img = Node(parent, name, size, anchor, position).AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        img.RaycastTarget = false;
        img.PreserveAspect = sprite != null;
        return img;
    }

    /// <summary>A horizontal bar (a dark track and a fill image whose fill amount is the value, 0..1); returns the fill.</summary>
    public Image Bar(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, Color? fill = null, float value = 1f)
    {
        var track = Box(parent, name, new BoxStyle
        {
            Color = Theme.Inset, OutlineColor = Theme.InsetOutline, Outline = 1.5f, Radius = size.Y * 0.5f, TakesPointer = false,
        }, size, anchor, position);
        var f = Box(track.Transform, "Fill", new BoxStyle
        {
            Color = fill ?? Theme.Gold, Radius = (size.Y - 4) * 0.5f, TopHighlight = 0.3f, TakesPointer = false,
        }, new Vector2(-4, -4), Anchor.Stretch);
        f.Kind = ImageKind.Filled;
        f.FillDirection = FillDirection.Horizontal;
        f.FillAmount = Math.Clamp(value, 0f, 1f);
        return f;
    }
}
