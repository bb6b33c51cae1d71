using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// A slider between a minimum and a maximum, with a fill and a knob: the pointer sets it where it
/// presses and drags it (it stays pressed off its track), left and right step it while focused.
/// </summary>
public sealed class Slider : Selectable, IUiLayoutSelf
{
    private float _value;

    /// <summary>The value at the left end.</summary>
    public float MinValue { get; set; }

    /// <summary>The value at the right end.</summary>
    public float MaxValue { get; set; } = 1f;

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The fill image (its fill amount follows the value).</summary>
    public Image? Fill { get; set; }

    /// <summary>Called with the new value each time it changes, by the player or by code (not by <see cref="SetValueQuietly"/>).</summary>
    public EventList<float> OnValueChanged { get; } = new();

    /// <summary>
    /// The value, kept in <see cref="MinValue"/>..<see cref="MaxValue"/> (a value that is not a number
    /// becomes the minimum); a change calls the listeners.
    /// </summary>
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

    /// <summary>Where the value sits between the ends, 0..1 (0 when the ends are the same).</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueQuietly(float v)
    {
        _value = Math.Clamp(float.IsFinite(v) ? v : MinValue, MinValue, MaxValue);
        if (WholeNumbers) _value = MathF.Round(_value);
        if (Fill != null) Fill.FillAmount = NormalizedValue;
    }

    /// <summary>The knob that rides the fill's end (placed on every layout pass), if any.</summary>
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

    /// <summary>Sets the value where the pointer went down on the track.</summary>
    protected internal override void PointerDown(Vector2 screen, RectTransform? rect) => SetFromPointer(screen, rect);

    /// <summary>Follows the pointer along the track while held.</summary>
    protected internal override void PointerDrag(Vector2 screen, RectTransform? rect) => SetFromPointer(screen, rect);

    /// <summary>A slider stays pressed while the pointer drags off its track.</summary>
    protected internal override bool StaysPressedWhileDragged => true;

    /// <summary>Left and right step the value; up and down move the focus on.</summary>
    protected internal override bool Navigate(UiNavDirection direction)
    {
        if (direction is not (UiNavDirection.Left or UiNavDirection.Right)) return false;
        if (!IsPressable || !GroupInteractable) return false;
        float step = KeyStep > 0 ? KeyStep : WholeNumbers ? 1f : (MaxValue - MinValue) / 10f;
        Value += (direction == UiNavDirection.Right ? 1 : -1) * step;
        return true;
    }

    /// <summary>Puts the knob at the end of the fill.</summary>
    void IUiLayoutSelf.LayoutSelf()
    {
        if (Handle is not { } h) return;
        float t = NormalizedValue;
        h.AnchorMin = new Vector2(t, h.AnchorMin.Y);
        h.AnchorMax = new Vector2(t, h.AnchorMax.Y);
    }
}

public sealed partial class UiBuilder
{
    /// <summary>A slider: a dark track, a gold fill and a round knob; drag it or use left and right while focused.</summary>
    public Slider Slider(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default,
        float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        // A clear hit area a little taller than the track, so the knob is easy to grab.
        var o = Box(parent, name, new BoxStyle { Color = Color.Clear }, size, anchor, position).SceneObject;
        float trackH = MathF.Max(8f, size.Y * 0.32f);
        var track = Box(o.Transform, "Track", new BoxStyle
        {
            Color = Theme.Inset, OutlineColor = Theme.InsetOutline, Outline = 1.5f, Radius = trackH * 0.5f, TakesPointer = false,
        }, new Vector2(size.X - size.Y * 0.6f, trackH)).GetComponent<RectTransform>()!;
        var fill = Box(track.Transform, "Fill", new BoxStyle { Color = Theme.Gold, Radius = trackH * 0.5f, TopHighlight = 0.3f, TakesPointer = false },
            Vector2.Zero, Anchor.Stretch);
        fill.Kind = ImageKind.Filled;
        fill.FillDirection = FillDirection.Horizontal;
        float knob = size.Y * 0.9f;
        var knobImg = Box(track.Transform, "Handle", new BoxStyle
        {
            Color = Theme.Text, Radius = knob * 0.5f, OutlineColor = Theme.GoldDark, Outline = 2f,
            Shadow = 4f, ShadowOffset = new Vector2(0, -2), TopHighlight = 0.25f, TakesPointer = false,
        }, new Vector2(knob, knob));
        // The knob's centre rides the track's left edge; the layout pass moves its anchors with the value.
        var hrt = knobImg.GetComponent<RectTransform>()!;
        hrt.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(knob, knob));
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
}
