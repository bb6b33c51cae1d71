using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// A list that scrolls: a clipped viewport over a content whose switched-on children it stacks from
/// the top (each as wide as the viewport, keeping its own height), the wheel moving it, the focused
/// control brought into view, and a bar at its right that shows where the view is and takes a click
/// or a drag. The content's rows are skipped when drawn wholly out of view, so a long list costs what
/// its visible rows cost.
/// </summary>
public sealed class ScrollView : Component, IUiLayoutSelf, IUiScrollTarget, IUiFocusContainer
{
    private float _offset;

    /// <summary>The clipped window onto the content.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>What scrolls; its switched-on children are the rows, stacked from the top.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The bar's track (hidden while everything fits) and the thumb that rides it.</summary>
    public RectTransform? Bar { get; set; }

    /// <summary>The part of the bar that stands for the view: as long as the view against the content, as far down as the view is.</summary>
    public RectTransform? Thumb { get; set; }

    /// <summary>Space between rows, reference pixels.</summary>
    public float Spacing { get; set; } = 8f;

    /// <summary>Padding inside the content: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>How far one notch of the wheel moves the view.</summary>
    public float WheelStep { get; set; } = 72f;

    /// <summary>Room kept above and below a control brought into view.</summary>
    public float RevealMargin { get; set; } = 10f;

    /// <summary>The content's height, as last laid out.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>How far the view has moved down from the top of the content.</summary>
    public float Offset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxOffset);
            PlaceContent();
        }
    }

    /// <summary>The furthest the view can move: how much of the content does not fit.</summary>
    public float MaxOffset => Viewport == null ? 0f : MathF.Max(0f, ContentHeight - Viewport.Size.Y);

    /// <summary>Whether the content is taller than the view.</summary>
    public bool Overflows => MaxOffset > 0.5f;

    void IUiLayoutSelf.LayoutSelf()
    {
        if (Viewport == null || Content == null) return;
        float y = Padding.W;
        int rows = 0;
        var children = Content.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed || o.GetComponent<RectTransform>() is not { } rt) continue;
            if (rows++ > 0) y += Spacing;
            float h = rt.SizeDelta.Y;
            rt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2((Padding.X - Padding.Z) * 0.5f, -y),
                new Vector2(-(Padding.X + Padding.Z), h));
            y += h;
        }
        ContentHeight = y + Padding.Y;
        _offset = Math.Clamp(_offset, 0f, MaxOffset);
        PlaceContent();
    }

    private void PlaceContent()
    {
        if (Content == null) return;
        Content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, _offset), new Vector2(0, ContentHeight));
        PlaceBar();
    }

    private void PlaceBar()
    {
        if (Bar == null || Viewport == null) return;
        bool show = Overflows;
        if (Bar.SceneObject.ActiveSelf != show) Bar.SceneObject.SetActive(show);
        if (!show || Thumb == null) return;
        float track = Bar.Size.Y;
        float view = Viewport.Size.Y;
        float h = MathF.Max(MathF.Min(28f, track), track * view / MathF.Max(ContentHeight, 1f));
        float t = MaxOffset > 0 ? _offset / MaxOffset : 0f;
        Thumb.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -t * (track - h)), new Vector2(0, h));
    }

    /// <summary>The wheel: a notch away from the player moves the view up. Taken only while there is something to scroll.</summary>
    public bool Scroll(float notches)
    {
        if (!Overflows) return false;
        Offset -= notches * WheelStep;
        return true;
    }

    /// <summary>Moves the view just enough to show a control inside it, with a little room around it.</summary>
    public void Reveal(Selectable focused)
    {
        if (Viewport == null || !Overflows || focused.SceneObject.GetComponent<RectTransform>() is not { } rt) return;
        var view = Viewport.ScreenBounds;
        float perUnit = Viewport.Size.Y > 0 ? view.Height / Viewport.Size.Y : 1f;
        if (perUnit <= 0) return;
        var b = rt.ScreenBounds;
        float margin = RevealMargin * perUnit;
        // Screen y grows upward; the offset grows as the view moves down the content.
        if (b.YMax > view.YMax - margin || b.Height > view.Height - 2 * margin)
            Offset -= (b.YMax - (view.YMax - margin)) / perUnit;
        else if (b.Y < view.Y + margin)
            Offset += (view.Y + margin - b.Y) / perUnit;
    }

    /// <summary>Puts the view where a point of the bar says (its top is the content's top), the point in the middle of the view.</summary>
    internal void ScrollToBarPoint(Vector2 screen)
    {
        if (Bar == null || Viewport == null || !Overflows) return;
        var b = Bar.ScreenBounds;
        if (b.Height <= 0) return;
        float t = Math.Clamp((b.YMax - screen.Y) / b.Height, 0f, 1f);
        Offset = t * ContentHeight - Viewport.Size.Y * 0.5f;
    }
}

/// <summary>The bar of a <see cref="ScrollView"/>: a press or a drag on it moves the view there. The keys never stop on it (the focused row is brought into view instead).</summary>
public sealed class ScrollBar : Selectable
{
    /// <summary>A bar that the arrows and Tab pass over.</summary>
    public ScrollBar() => Navigable = false;

    /// <summary>The scroll view the bar moves.</summary>
    public ScrollView? View { get; set; }

    /// <summary>A drag that wanders off the bar still moves the view.</summary>
    protected internal override bool StaysPressedWhileDragged => true;

    /// <summary>Moves the view to the point of the bar pressed.</summary>
    protected internal override void PointerDown(Vector2 screen, RectTransform? rect) => View?.ScrollToBarPoint(screen);

    /// <summary>Moves the view with the pointer while the bar is held.</summary>
    protected internal override void PointerDrag(Vector2 screen, RectTransform? rect) => View?.ScrollToBarPoint(screen);
}

public sealed partial class UiBuilder
{
    /// <summary>Width of a scroll view's bar, reference pixels.</summary>
    public const float ScrollBarWidth = 10f;

    /// <summary>
    /// A scroll view: add the rows under its <see cref="ScrollView.Content"/> (each sized by its
    /// height; the view makes it as wide as itself). The bar along its right edge shows only when the
    /// rows do not all fit.
    /// </summary>
    public ScrollView ScrollView(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, float spacing = 8f)
    {
        // A clear backing takes the wheel anywhere over the list, between rows too.
        var root = Box(parent, name, new BoxStyle { Color = Color.Clear }, size, anchor, position).SceneObject;
        var view = root.AddComponent<ScrollView>();
        view.Spacing = spacing;
        var viewport = Node(root.Transform, "Viewport", new Vector2(-(ScrollBarWidth + 10f), 0), Anchor.Stretch, new Vector2(-(ScrollBarWidth + 10f) * 0.5f, 0));
        viewport.AddComponent<RectMask>();
        var content = Node(viewport.Transform, "Content", Vector2.Zero, Anchor.StretchTop);
        content.AddComponent<CullOutsideClip>();
        var bar = Box(root.Transform, "ScrollBar", new BoxStyle { Color = Theme.Inset, OutlineColor = Theme.InsetOutline, Outline = 1f, Radius = ScrollBarWidth * 0.5f },
            new Vector2(ScrollBarWidth, -8f), Anchor.Right);
        var barRt = bar.GetComponent<RectTransform>()!;
        // Full height along the right edge.
        barRt.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(ScrollBarWidth, -8f));
        var thumb = Box(bar.Transform, "Thumb", new BoxStyle { Color = Theme.GoldDark, Radius = ScrollBarWidth * 0.5f, TopHighlight = 0.3f, TakesPointer = false },
            new Vector2(0, 40), Anchor.StretchTop);
        var handle = bar.SceneObject.AddComponent<ScrollBar>();
        handle.View = view;
        handle.TargetGraphic = thumb;
        handle.Colors = Theme.ControlTints;
        view.Viewport = viewport.GetComponent<RectTransform>();
        view.Content = content.GetComponent<RectTransform>();
        view.Bar = barRt;
        view.Thumb = thumb.GetComponent<RectTransform>();
        bar.SceneObject.SetActive(false);
        return view;
    }
}
