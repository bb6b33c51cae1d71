using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Where an element sits in its parent: the anchor and pivot are the same point, so a position of (0, 0) puts the element flush in that corner or edge.</summary>
public enum Anchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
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
public sealed class UiBuilder
{
    public UiBuilder(UiTheme? theme = null) => Theme = theme ?? UiTheme.Default;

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
    public Image Backdrop(Transform parent, string name = "Backdrop", Color? color = null)
    {
        var img = Node(parent, name, Vector2.Zero, Anchor.Stretch).AddComponent<Image>();
        img.Color = color ?? Theme.Backdrop;
        return img;
    }

    /// <summary>A rounded panel with an outline and a soft shadow.</summary>
    public Image Panel(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, PanelStyle style = PanelStyle.Navy)
    {
        var img = Node(parent, name, size, anchor, position).AddComponent<Image>();
        StylePanel(img, style);
        if (style == PanelStyle.Navy)
        {
            // A fine inner frame a few pixels inside the gold edge.
            var frame = Node(img.Transform, "Frame", new Vector2(-14, -14), Anchor.Stretch).AddComponent<Image>();
            frame.Color = Color.Clear;
            frame.OutlineColor = Theme.GoldDark with { A = 0.55f };
            frame.OutlineWidth = 1f;
            frame.CornerRadius = MathF.Max(0, Theme.PanelRadius - 6);
            frame.RaycastTarget = false;
        }
        return img;
    }

    /// <summary>Gives an image the look of a panel.</summary>
    public void StylePanel(Image img, PanelStyle style)
    {
        switch (style)
        {
            case PanelStyle.Stone:
                img.Color = Theme.Stone;
                img.OutlineColor = Theme.StoneOutline;
                img.OutlineWidth = Theme.OutlineWidth + 1;
                img.CornerRadius = Theme.PanelRadius * 0.6f;
                img.ShadowSize = Theme.PanelShadow * 0.6f;
                img.TopHighlight = 0.12f;
                break;
            case PanelStyle.Inset:
                img.Color = Theme.Inset;
                img.OutlineColor = Theme.InsetOutline;
                img.OutlineWidth = Theme.OutlineWidth * 0.75f;
                img.CornerRadius = Theme.PanelRadius * 0.55f;
                img.ShadowSize = 0;
                break;
            default:
                img.Color = Theme.Panel;
                img.OutlineColor = Theme.PanelOutline;
                img.OutlineWidth = Theme.OutlineWidth;
                img.CornerRadius = Theme.PanelRadius;
                img.ShadowSize = Theme.PanelShadow;
                img.ShadowOffset = new Vector2(0, -6);
                img.TopHighlight = 0.08f;
                break;
        }
    }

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
    public LayoutGroup Column(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, float? spacing = null, TextAlign alignment = TextAlign.UpperCenter)
    {
        var g = Node(parent, name, size, anchor, position).AddComponent<LayoutGroup>();
        g.Direction = LayoutDirection.Vertical;
        g.Spacing = spacing ?? Theme.Spacing;
        g.ChildAlignment = alignment;
        return g;
    }

    /// <summary>Lays the switched-on children out in a row.</summary>
    public LayoutGroup Row(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, float? spacing = null, TextAlign alignment = TextAlign.MiddleCenter)
    {
        var g = Node(parent, name, size, anchor, position).AddComponent<LayoutGroup>();
        g.Direction = LayoutDirection.Horizontal;
        g.Spacing = spacing ?? Theme.Spacing;
        g.ChildAlignment = alignment;
        return g;
    }

    // ---- text ----------------------------------------------------------------------------------

    /// <summary>A title along the top of a panel: large gold letters over a thin gold rule.</summary>
    public Text Title(Transform parent, string text, float height = 70f)
    {
        var t = Label(parent, "Title", text, new Vector2(-2 * Theme.Padding, height), Anchor.StretchTop, new Vector2(0, -10), Theme.TitleSize, TextAlign.MiddleCenter, Theme.Gold);
        t.Bold = true;
        t.Shadow = true;
        t.Wrap = false;
        t.ShrinkToFit = true;
        var rule = Node(parent, "TitleRule", new Vector2(-4 * Theme.Padding, 2), Anchor.StretchTop, new Vector2(0, -10 - height)).AddComponent<Image>();
        rule.Color = Theme.GoldDark;
        rule.RaycastTarget = false;
        return t;
    }

    /// <summary>A text label.</summary>
    public Text Label(Transform parent, string name, string text, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default,
        float? fontSize = null, TextAlign alignment = TextAlign.MiddleCenter, Color? color = null)
    {
        var t = Node(parent, name, size, anchor, position).AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize ?? Theme.BodySize;
        t.Alignment = alignment;
        t.Color = color ?? Theme.Text;
        return t;
    }

    // ---- controls ------------------------------------------------------------------------------

    private (Color Fill, Color Outline, Color Text) ButtonColors(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => (Theme.SecondaryFill, Theme.Gold, Theme.Text),
        ButtonStyle.Danger => (Theme.Danger, Color.FromHex("#E07A62"), Theme.Text),
        ButtonStyle.Success => (Theme.Success, Color.FromHex("#8CCB7E"), Theme.Text),
        ButtonStyle.Stone => (Theme.Stone, Theme.StoneOutline, Theme.Text),
        _ => (Theme.Gold, Theme.GoldLight, Theme.TextOnGold),
    };

    private Button MakeButton(Transform parent, string name, Vector2 size, Anchor anchor, Vector2 position, Action? onClick, ButtonStyle style, out Color textColor)
    {
        var o = Node(parent, name, size, anchor, position);
        var img = o.AddComponent<Image>();
        var (fill, outline, text) = ButtonColors(style);
        img.Color = fill;
        img.OutlineColor = outline;
        img.OutlineWidth = Theme.OutlineWidth;
        img.CornerRadius = MathF.Min(Theme.ButtonRadius, MathF.Min(size.X, size.Y) * 0.5f);
        img.ShadowSize = Theme.ButtonShadow;
        img.ShadowOffset = new Vector2(0, -3);
        img.TopHighlight = 0.18f;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Colors = Theme.ControlTints;
        b.PressDepth = Theme.PressDepth;
        if (onClick != null) b.OnClick.AddListener(onClick);
        textColor = text;
        return b;
    }

    /// <summary>A button with a text label (its child 0).</summary>
    public Button Button(Transform parent, string name, string label, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, float? fontSize = null)
    {
        var b = MakeButton(parent, name, size, anchor, position, onClick, style, out var textColor);
        var t = Label(b.Transform, "Label", label, new Vector2(-16, -6), Anchor.Stretch, default, fontSize ?? Theme.ButtonTextSize, TextAlign.MiddleCenter, textColor);
        t.Bold = true;
        t.Wrap = false;
        t.ShrinkToFit = true;
        return b;
    }

    /// <summary>A square button showing an icon (its child 0), optionally with a caption under it.</summary>
    public Button IconButton(Transform parent, string name, UiIcon icon, float size = 64f, Anchor anchor = Anchor.Center, Vector2 position = default,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Secondary)
    {
        var b = MakeButton(parent, name, new Vector2(size, size), anchor, position, onClick, style, out var textColor);
        var img = Node(b.Transform, "Icon", new Vector2(size * 0.56f, size * 0.56f)).AddComponent<Image>();
        img.Sprite = UiSprites.Icon(icon);
        img.Color = style == ButtonStyle.Secondary ? Theme.GoldLight : textColor;
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        return b;
    }

    /// <summary>A slider: a dark track, a gold fill and a round knob; drag it or use left and right while focused.</summary>
    public Slider Slider(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default,
        float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var o = Node(parent, name, size, anchor, position);
        // A clear hit area a little taller than the track, so the knob is easy to grab.
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        float trackH = MathF.Max(8f, size.Y * 0.32f);
        var track = Node(o.Transform, "Track", new Vector2(-size.Y * 0.5f, trackH), Anchor.Stretch).GetComponent<RectTransform>()!;
        Place(track, Anchor.Center, Vector2.Zero, new Vector2(size.X - size.Y * 0.6f, trackH));
        var trackImg = track.SceneObject.AddComponent<Image>();
        trackImg.Color = Theme.Inset;
        trackImg.OutlineColor = Theme.InsetOutline;
        trackImg.OutlineWidth = 1.5f;
        trackImg.CornerRadius = trackH * 0.5f;
        trackImg.RaycastTarget = false;
        var fill = Node(track.Transform, "Fill", Vector2.Zero, Anchor.Stretch).AddComponent<Image>();
        fill.Color = Theme.Gold;
        fill.Kind = ImageKind.Filled;
        fill.FillDirection = FillDirection.Horizontal;
        fill.CornerRadius = trackH * 0.5f;
        fill.TopHighlight = 0.3f;
        fill.RaycastTarget = false;
        float knob = size.Y * 0.9f;
        var handle = Node(track.Transform, "Handle", new Vector2(knob, knob));
        var hrt = handle.GetComponent<RectTransform>()!;
        hrt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(knob, knob));
        var knobImg = handle.AddComponent<Image>();
        knobImg.Color = Theme.Text;
        knobImg.CornerRadius = knob * 0.5f;
        knobImg.OutlineColor = Theme.GoldDark;
        knobImg.OutlineWidth = 2f;
        knobImg.ShadowSize = 4f;
        knobImg.ShadowOffset = new Vector2(0, -2);
        knobImg.TopHighlight = 0.25f;
        knobImg.RaycastTarget = false;
        var s = o.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.Fill = fill;
        s.Handle = hrt;
        s.TrackArea = track;
        s.TargetGraphic = knobImg;
        s.Colors = Theme.ControlTints;
        s.SetValueQuietly(value);
        return s;
    }

    /// <summary>A toggle: a box with a gold check mark and a label to its right (child 1).</summary>
    public Toggle Toggle(Transform parent, string name, string label, bool isOn, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default)
    {
        var o = Node(parent, name, size, anchor, position);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        float box = MathF.Min(size.Y, 40f);
        var boxImg = Node(o.Transform, "Box", new Vector2(box, box), Anchor.Left).AddComponent<Image>();
        boxImg.Color = Theme.Inset;
        boxImg.OutlineColor = Theme.Gold;
        boxImg.OutlineWidth = Theme.OutlineWidth;
        boxImg.CornerRadius = 8f;
        boxImg.RaycastTarget = false;
        var check = Node(boxImg.Transform, "Checkmark", new Vector2(box * 0.72f, box * 0.72f)).AddComponent<Image>();
        check.Sprite = UiSprites.Icon(UiIcon.Check);
        check.Color = Theme.GoldLight;
        check.RaycastTarget = false;
        var text = Label(o.Transform, "Label", label, new Vector2(size.X - box - 14, size.Y), Anchor.Right, default, Theme.BodySize, TextAlign.MiddleLeft);
        text.Wrap = false;
        text.ShrinkToFit = true;
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = boxImg;
        t.Checkmark = check;
        t.Colors = Theme.ControlTints;
        t.SetIsOnQuietly(isOn);
        return t;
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
        var track = Node(parent, name, size, anchor, position).AddComponent<Image>();
        track.Color = Theme.Inset;
        track.OutlineColor = Theme.InsetOutline;
        track.OutlineWidth = 1.5f;
        track.CornerRadius = size.Y * 0.5f;
        track.RaycastTarget = false;
        var f = Node(track.Transform, "Fill", new Vector2(-4, -4), Anchor.Stretch).AddComponent<Image>();
        f.Color = fill ?? Theme.Gold;
        f.Kind = ImageKind.Filled;
        f.FillDirection = FillDirection.Horizontal;
        f.FillAmount = Math.Clamp(value, 0f, 1f);
        f.CornerRadius = (size.Y - 4) * 0.5f;
        f.TopHighlight = 0.3f;
        f.RaycastTarget = false;
        return f;
    }

    /// <summary>A coin counter: a dark pill with a coin and the amount.</summary>
    public CoinCounter CoinCounter(Transform parent, string name, Anchor anchor = Anchor.TopRight, Vector2 position = default, int value = 0, float width = 190f)
    {
        const float h = 52f;
        var pill = Panel(parent, name, new Vector2(width, h), anchor, position, PanelStyle.Inset);
        pill.CornerRadius = h * 0.5f;
        pill.OutlineColor = Theme.GoldDark;
        pill.RaycastTarget = false;
        var coin = Image(pill.Transform, "Coin", UiSprites.Coin, new Vector2(h + 6, h + 6), Anchor.Left, new Vector2(-10, 0));
        coin.PreserveAspect = true;
        var label = Label(pill.Transform, "Amount", "0", new Vector2(width - h - 16, h), Anchor.Right, new Vector2(-14, 0), Theme.HeadingSize * 0.9f, TextAlign.MiddleRight, Theme.GoldLight);
        label.Bold = true;
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.Shadow = true;
        var counter = pill.SceneObject.AddComponent<CoinCounter>();
        counter.label = label;
        counter.SetValue(value);
        return counter;
    }

    /// <summary>The on-screen touch controls (a movement stick, a look area and the named buttons), shown while touch mode is on.</summary>
    public TouchControlsPanel TouchControls(Transform parent, IReadOnlyList<(string Name, string Caption)>? buttons = null)
    {
        var root = Node(parent, "TouchControls", Vector2.Zero, Anchor.Stretch);
        var panel = root.AddComponent<TouchControlsPanel>();
        var look = Node(root.Transform, "LookArea", new Vector2(-Screen.ReferenceWidth * 0.5f, 0), Anchor.Stretch);
        Place(look.GetComponent<RectTransform>()!, Anchor.Right, Vector2.Zero, new Vector2(Screen.ReferenceWidth * 0.55f, Screen.ReferenceHeight));
        var lookImg = look.AddComponent<Image>();
        lookImg.Color = Color.Clear;
        look.AddComponent<TouchLookArea>();

        var stickBase = Node(root.Transform, "Stick", new Vector2(200, 200), Anchor.BottomLeft, new Vector2(60, 50));
        var baseImg = stickBase.AddComponent<Image>();
        baseImg.Color = Theme.Inset with { A = 0.45f };
        baseImg.OutlineColor = Theme.Gold with { A = 0.6f };
        baseImg.OutlineWidth = 2f;
        baseImg.CornerRadius = 100f;
        var knob = Node(stickBase.Transform, "Knob", new Vector2(86, 86)).AddComponent<Image>();
        knob.Color = Theme.GoldLight with { A = 0.8f };
        knob.CornerRadius = 43f;
        knob.RaycastTarget = false;
        var stick = stickBase.AddComponent<TouchStick>();
        stick.knob = knob.SceneObject.GetComponent<RectTransform>();
        stick.TargetGraphic = baseImg;
        stick.Colors = Theme.ControlTints;
        stick.Navigable = false;

        var list = buttons ?? TouchControlsPanel.DefaultButtons;
        // Buttons in a fan around the bottom right corner: the first is the big one in the corner.
        var slots = new (Vector2 Pos, float Size)[]
        {
            (new(-50, 60), 120), (new(-200, 50), 92), (new(-60, 210), 92), (new(-310, 40), 78), (new(-185, 170), 78),
            (new(-70, 335), 78), (new(-420, 40), 70), (new(-300, 145), 70), (new(-190, 290), 70), (new(-80, 440), 70),
            (new(-410, 140), 64), (new(-300, 250), 64),
        };
        for (int i = 0; i < list.Count && i < slots.Length; i++)
        {
            var (n, caption) = list[i];
            var (pos, size) = slots[i];
            var o = Node(root.Transform, "Touch " + n, new Vector2(size, size), Anchor.BottomRight, pos);
            var img = o.AddComponent<Image>();
            img.Color = Theme.SecondaryFill with { A = 0.7f };
            img.OutlineColor = Theme.Gold with { A = 0.8f };
            img.OutlineWidth = 2f;
            img.CornerRadius = size * 0.5f;
            var t = Label(o.Transform, "Label", caption, new Vector2(-10, -10), Anchor.Stretch, default, MathF.Min(22f, size * 0.24f), TextAlign.MiddleCenter, Theme.Text);
            t.Bold = true;
            t.Wrap = false;
            t.ShrinkToFit = true;
            var tb = o.AddComponent<TouchButton>();
            tb.controlName = n;
            tb.TargetGraphic = img;
            tb.Colors = Theme.ControlTints;
            tb.Navigable = false;
        }
        return panel;
    }
}
