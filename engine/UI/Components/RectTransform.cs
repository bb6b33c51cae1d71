using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle: anchors (fractions of the
/// parent's rectangle, 0,0 bottom left), a pivot (fraction of its own rectangle), the pivot's offset
/// from the anchors, and a size added to the anchored span. Units are reference pixels (1280×720
/// screens), scaled to the real screen by the canvas. The object's Transform local position is its
/// pivot's offset from the parent's pivot (the parent's centre for a canvas and for centre-pivot
/// parents), so a move of the Transform (a slide, say) moves the rectangle with it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    /// <summary>The lower left anchor. Changing the shape (anchors, pivot, size) keeps the anchored positions of this rectangle and of every one below it.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin == value) return;
            var saved = BeginReshape();
            _anchorMin = value;
            EndReshape(saved);
        }
    }

    /// <summary>The upper right anchor.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax == value) return;
            var saved = BeginReshape();
            _anchorMax = value;
            EndReshape(saved);
        }
    }

    /// <summary>The pivot: the point of the rectangle its Transform's position stands for.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            var saved = BeginReshape();
            _pivot = value;
            EndReshape(saved);
        }
    }

    /// <summary>Offset of the pivot from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) - AnchorReference();
        set
        {
            var p = AnchorReference() + value;
            Transform.LocalPosition = new Vector3(p.X, p.Y, Transform.LocalPosition.Z);
        }
    }

    /// <summary>Size added to the span between the anchors (the whole size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            var saved = BeginReshape();
            _sizeDelta = value;
            EndReshape(saved);
        }
    }

    /// <summary>Sets both anchors, the pivot, the anchored position and the size in one go.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (_anchorMin != anchorMin || _anchorMax != anchorMax || _pivot != pivot || _sizeDelta != sizeDelta)
        {
            var saved = BeginReshape();
            _anchorMin = anchorMin;
            _anchorMax = anchorMax;
            _pivot = pivot;
            _sizeDelta = sizeDelta;
            EndReshape(saved);
        }
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// <summary>Before a change of shape: the anchored positions of this rectangle and those below it.</summary>
    private List<(RectTransform Rt, Vector2 Anchored)>? BeginReshape()
    {
        if (!IsAttached) return null;
        var saved = new List<(RectTransform Rt, Vector2 Anchored)> { (this, AnchoredPosition) };
        CollectBelow(SceneObject, saved);
        return saved;
    }

    /// <summary>After it: everything back at its anchored position.</summary>
    private static void EndReshape(List<(RectTransform Rt, Vector2 Anchored)>? saved)
    {
        if (saved == null) return;
        foreach (var (rt, ap) in saved) rt.AnchoredPosition = ap;
    }

    internal static void CollectBelow(SceneObject o, List<(RectTransform, Vector2)> into)
    {
        foreach (var child in o.Transform.Children)
        {
            var co = child.SceneObject;
            if (co.GetComponent<Canvas>() != null) continue; // a nested canvas is placed by the interface system
            if (co.GetComponent<RectTransform>() is { } rt) into.Add((rt, rt.AnchoredPosition));
            CollectBelow(co, into);
        }
    }

    /// <summary>Stretch to fill the parent with a margin on every side.</summary>
    public void Fill(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-2 * margin, -2 * margin);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The parent's rectangle size in its own units (the screen in reference units at a canvas).</summary>
    public Vector2 ParentSize
    {
        get
        {
            var p = Transform.Parent;
            if (p == null) return new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
            if (p.SceneObject.GetComponent<RectTransform>() is { } pr) return pr.Size;
            if (p.SceneObject.GetComponent<Canvas>() is { } c) return c.ReferenceSize;
            return new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
        }
    }

    /// <summary>This rectangle's size.</summary>
    public Vector2 Size
    {
        get
        {
            if (SceneObject.GetComponent<Canvas>() is { } c) return c.ReferenceSize;
            var ps = ParentSize;
            return (AnchorMax - AnchorMin) * ps + SizeDelta;
        }
    }

    /// <summary>
    /// The anchors' reference point (pivot-weighted between the anchors) in the parent's local space,
    /// whose origin is the parent's pivot: its centre for canvases and centre-pivot parents.
    /// </summary>
    public Vector2 AnchorReference()
    {
        var ps = ParentSize;
        var a = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return (a - ParentPivot) * ps;
    }

    private Vector2 ParentPivot =>
        Transform.Parent?.SceneObject is { } p && p.GetComponent<Canvas>() == null && p.GetComponent<RectTransform>() is { } pr
            ? pr.Pivot
            : new Vector2(0.5f, 0.5f);

    /// <summary>The rectangle in local units with the pivot at 0: (x, y, width, height) from its bottom left corner.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            var s = Size;
            return (-Pivot * s, s);
        }
    }

    /// <summary>The four corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var (min, size) = LocalRect;
        var m = Transform.LocalToWorld;
        Vector2 W(float x, float y)
        {
            var p = Vector3.Transform(new Vector3(x, y, 0), m);
            return new Vector2(p.X, p.Y);
        }
        corners[0] = W(min.X, min.Y);
        corners[1] = W(min.X, min.Y + size.Y);
        corners[2] = W(min.X + size.X, min.Y + size.Y);
        corners[3] = W(min.X + size.X, min.Y);
    }

    /// <summary>The axis-aligned bounds of the rectangle on screen, in pixels (0 at the bottom left).</summary>
    public ScreenRect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>Whether a screen point lies inside the rectangle (rotation and scale included).</summary>
    public bool Contains(Vector2 screenPoint)
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var inv);
        var p = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        var (min, size) = LocalRect;
        return p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y;
    }
}

/// <summary>An axis-aligned rectangle in screen pixels, 0 at the bottom left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge.</summary>
    public float XMax => X + Width;

    /// <summary>The top edge.</summary>
    public float YMax => Y + Height;

    /// <summary>The middle.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>Whether <paramref name="p"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= XMax && p.Y <= YMax;

    /// <summary>The overlap of the two rectangles (zero-sized where they do not meet).</summary>
    public ScreenRect Intersect(ScreenRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The rectangle grown by <paramref name="by"/> pixels on every side (shrunk for a negative one).</summary>
    public ScreenRect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);
}
