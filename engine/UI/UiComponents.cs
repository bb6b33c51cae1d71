using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The rectangle of an interface object inside its parent's rectangle: anchors (fractions of the
/// parent's rectangle, 0,0 bottom left), a pivot (fraction of its own rectangle), the pivot's offset
/// from the anchors, and a size added to the anchored span. Units are reference pixels (1280×720
/// screens), scaled to the real screen by the canvas. The object's Transform local position is the
/// pivot's offset from the centre of the parent's rectangle, so (0, 0, 0) is the parent's centre and
/// a move of the Transform (a slide, say) moves the rectangle with it.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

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
    public Vector2 SizeDelta { get; set; } = new(100, 100);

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

    /// <summary>The anchors' reference point relative to the parent's centre (pivot-weighted between the anchors).</summary>
    public Vector2 AnchorReference()
    {
        var ps = ParentSize;
        var a = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return (a - new Vector2(0.5f, 0.5f)) * ps;
    }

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
}

/// <summary>A button: its click listeners run when it is pressed while interactable.</summary>
public sealed class Button : Selectable
{
    public EventList OnClick { get; } = new();

    /// <summary>How many clicks it has taken (tests and routes read it).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Presses the button as the player would; refused (false) when it is not pressable.</summary>
    public bool Click()
    {
        if (!IsPressable) return false;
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
        _value = Math.Clamp(v, MinValue, MaxValue);
        if (Fill != null) Fill.FillAmount = NormalizedValue;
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
        if (!IsPressable) return false;
        IsOn = !IsOn;
        return true;
    }
}
