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

/// <summary>
/// The root of an interface drawn over the screen. Its object sits at the screen's centre in screen
/// pixels, scaled from the 1280×720 reference size; higher sort orders draw on top and get the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>The canvas size in reference units (the screen divided by the scale).</summary>
    public Vector2 ReferenceSize { get; internal set; } = new(Screen.ReferenceWidth, Screen.ReferenceHeight);

    /// <summary>Whether this canvas blocks the pointer and keys from the game underneath while on (a full-screen advertisement, say).</summary>
    public bool BlocksInput { get; set; }

    /// <summary>Whether arrows, d-pad and Tab move the focus among this canvas's controls.</summary>
    public bool KeyboardNavigation { get; set; } = true;

    /// <summary>The scale from reference units to screen pixels (set by the interface system).</summary>
    public float Scale { get; internal set; } = 1f;
}

/// <summary>An axis-aligned rectangle in screen pixels, 0 at the bottom left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= XMax && p.Y <= YMax;

    public ScreenRect Intersect(ScreenRect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new ScreenRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public ScreenRect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);
}

/// <summary>
/// Fades and switches off a whole subtree of the interface: its alpha multiplies every colour below
/// it; with <see cref="Interactable"/> off every control below ignores presses; with
/// <see cref="BlocksRaycasts"/> off the pointer passes through everything below.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips everything below it (its own graphics included) to its rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>Something the interface draws; its own switch (<see cref="Behaviour.Enabled"/>) hides it without switching the object off.</summary>
public abstract class UiGraphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it (and so never reaches what lies behind it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum ImageKind
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners kept, edges and centre stretched.</summary>
    Sliced,
    /// <summary>Partly drawn by <see cref="Image.FillAmount"/> (bars).</summary>
    Filled,
}

public enum FillDirection
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A rectangle filled with a colour or a picture.</summary>
public sealed class Image : UiGraphic
{
    public Sprite? Sprite { get; set; }

    public ImageKind Kind { get; set; } = ImageKind.Simple;

    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;

    /// <summary>0..1 for filled images.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Corner radius in reference pixels for plain colour panels (0 = square).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in reference pixels (0 = none) and colour.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    public bool PreserveAspect { get; set; }

    /// <summary>A soft drop shadow under the rectangle: its spread in reference pixels (0 = none).</summary>
    public float ShadowSize { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Shadow offset in reference pixels (y up, so a negative y drops it below).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    /// <summary>A lighter band along the top edge (0..1 of the height), for a bevelled look; 0 = none.</summary>
    public float TopHighlight { get; set; }

    /// <summary>Where a filled image's fill starts: for horizontal fills 0 = left, 1 = right; vertical 0 = bottom, 1 = top; radial 0 = top, clockwise.</summary>
    public int FillOrigin { get; set; }
}

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text label.</summary>
public sealed class Text : UiGraphic
{
    private string _text = "";

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Wrap at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    public bool Bold { get; set; }

    /// <summary>A dark shadow under the letters for legibility over the 3D scene.</summary>
    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.65f);

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    /// <summary>The last layout (lines in reference units), kept until something that shapes it changes.</summary>
    internal TextLayout? Layout;

    public override string ToString() => $"Text({(IsAttached ? Name : "?")}: \"{_text}\")";
}

/// <summary>Looks of a control in its four states.</summary>
public readonly record struct ControlColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ControlColors Default = new(Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Base of the controls that take the pointer, keys and gamepad: buttons, sliders, toggles.</summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Whether the control reacts; a control that is not interactable ignores every press.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the control's state (usually the image on the same object).</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public ControlColors Colors { get; set; } = ControlColors.Default;

    /// <summary>Whether the control can be pressed now: interactable, enabled and on screen.</summary>
    public bool IsPressable => Interactable && IsActiveAndEnabled;

    /// <summary>The pointer is over it (set by the interface system).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer or a key holds it down (set by the interface system).</summary>
    public bool IsPressedDown { get; internal set; }

    /// <summary>It has the keyboard and gamepad focus (set by the interface system).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Whether arrows, d-pad and Tab can bring the focus here.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>How far (reference pixels) the control and its children sink while pressed; 0 = not at all.</summary>
    public float PressDepth { get; set; }

    /// <summary>The tint now drawn over the target graphic, easing toward the colour of the current state.</summary>
    public Color CurrentTint { get; internal set; } = Color.White;

    /// <summary>Whether the control is pressable also through its canvas groups (set by the interface system each frame).</summary>
    internal bool GroupInteractable = true;

    /// <summary>The state's colour from <see cref="Colors"/>.</summary>
    public Color StateColor =>
        !Interactable || !GroupInteractable ? Colors.Disabled
        : IsPressedDown ? Colors.Pressed
        : IsHovered || IsFocused ? Colors.Highlighted
        : Colors.Normal;

    /// <summary>The pointer went down on the control (position in screen pixels).</summary>
    internal virtual void PointerDown(Vector2 screen, RectTransform? rect) { }

    /// <summary>The pointer moves while held after going down on the control.</summary>
    internal virtual void PointerDrag(Vector2 screen, RectTransform? rect) { }

    /// <summary>The pointer was let go; <paramref name="over"/> tells whether it was still over the control.</summary>
    internal virtual void PointerUp(Vector2 screen, bool over) { }

    /// <summary>Enter, Space or the gamepad's south button pressed the focused control.</summary>
    internal virtual void Submit() { }

    /// <summary>Left or right while focused; true when the control used it (a slider moves) instead of moving the focus.</summary>
    internal virtual bool Adjust(int direction) => false;
}

/// <summary>A button: its click listeners run when it is pressed while interactable.</summary>
public sealed class Button : Selectable
{
    public EventList OnClick { get; } = new();

    /// <summary>How many clicks it has taken (tests and routes read it).</summary>
    public int ClickCount { get; private set; }

    internal override void PointerUp(Vector2 screen, bool over)
    {
        if (over) Click();
    }

    internal override void Submit() => Click();

    /// <summary>Presses the button as the player would; refused (false) when it is not pressable.</summary>
    public bool Click()
    {
        if (!IsPressable || !GroupInteractable) return false;
        ClickCount++;
        OnClick.Invoke(IsAttached ? SceneObject.Runtime?.Log : null);
        return true;
    }
}

/// <summary>A slider between a minimum and a maximum, with a fill.</summary>
public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public bool WholeNumbers { get; set; }

    /// <summary>The fill image (its fill amount follows the value).</summary>
    public Image? Fill { get; set; }

    public EventList<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : MinValue, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            if (Fill != null) Fill.FillAmount = NormalizedValue;
            OnValueChanged.Invoke(v, IsAttached ? SceneObject.Runtime?.Log : null);
        }
    }

    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueQuietly(float v)
    {
        _value = Math.Clamp(float.IsFinite(v) ? v : MinValue, MinValue, MaxValue);
        if (WholeNumbers) _value = MathF.Round(_value);
        if (Fill != null) Fill.FillAmount = NormalizedValue;
    }

    /// <summary>The knob that rides the fill's end (moved by the interface system), if any.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>The area the value runs along (the slider's own rectangle when none).</summary>
    public RectTransform? TrackArea { get; set; }

    /// <summary>Step of the keyboard and d-pad (a tenth of the range, or 1 for whole numbers, when 0).</summary>
    public float KeyStep { get; set; }

    private void SetFromPointer(Vector2 screen, RectTransform? rect)
    {
        var area = TrackArea ?? rect;
        if (area == null) return;
        var b = area.ScreenBounds;
        if (b.Width <= 0) return;
        float t = Math.Clamp((screen.X - b.X) / b.Width, 0f, 1f);
        Value = MinValue + t * (MaxValue - MinValue);
    }

    internal override void PointerDown(Vector2 screen, RectTransform? rect) => SetFromPointer(screen, rect);

    internal override void PointerDrag(Vector2 screen, RectTransform? rect) => SetFromPointer(screen, rect);

    internal override bool Adjust(int direction)
    {
        if (!IsPressable || !GroupInteractable) return false;
        float step = KeyStep > 0 ? KeyStep : WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        Value += direction * step;
        return true;
    }
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>The mark shown while on.</summary>
    public UiGraphic? Checkmark { get; set; }

    public EventList<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (Checkmark != null) Checkmark.Enabled = value;
            OnValueChanged.Invoke(value, IsAttached ? SceneObject.Runtime?.Log : null);
        }
    }

    public bool Flip()
    {
        if (!IsPressable || !GroupInteractable) return false;
        IsOn = !IsOn;
        return true;
    }

    internal override void PointerUp(Vector2 screen, bool over)
    {
        if (over) Flip();
    }

    internal override void Submit() => Flip();

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnQuietly(bool on)
    {
        _isOn = on;
        if (Checkmark != null) Checkmark.Enabled = on;
    }
}
