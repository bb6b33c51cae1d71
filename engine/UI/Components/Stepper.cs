using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// A value stepped back and on: an arrow at each end and the value's text between them. While
/// focused, left and right (the d-pad, the stick) step it, Enter steps it on; a click on its left half
/// steps it back and on its right half on. It holds no values itself: <see cref="OnStep"/> tells its
/// owner (-1 back, +1 on), which writes the text and says whether each way can go further.
/// </summary>
public sealed class Stepper : Selectable
{
    private bool _canBack = true, _canOn = true;

    /// <summary>The value's text between the arrows.</summary>
    public Text? Label { get; set; }

    /// <summary>The arrow at the left end, dimmed while stepping back changes nothing.</summary>
    public UiGraphic? BackArrow { get; set; }

    /// <summary>The arrow at the right end, dimmed while stepping on changes nothing.</summary>
    public UiGraphic? OnArrow { get; set; }

    /// <summary>Raised with -1 (back) or +1 (on) for every step asked for.</summary>
    public EventList<int> OnStep { get; } = new();

    /// <summary>Whether stepping back can change anything (its arrow is dimmed when not).</summary>
    public bool CanStepBack
    {
        get => _canBack;
        set
        {
            _canBack = value;
            Dim(BackArrow, value);
        }
    }

    /// <summary>Whether stepping on can change anything.</summary>
    public bool CanStepOn
    {
        get => _canOn;
        set
        {
            _canOn = value;
            Dim(OnArrow, value);
        }
    }

    private static void Dim(UiGraphic? arrow, bool live)
    {
        if (arrow != null) arrow.Color = arrow.Color with { A = live ? 1f : 0.3f };
    }

    /// <summary>Asks for a step as the player would; false when the control cannot be pressed now.</summary>
    public bool Step(int direction)
    {
        if (!IsPressable || !GroupInteractable || direction == 0) return false;
        OnStep.Invoke(Math.Sign(direction), IsAttached ? SceneObject.Runtime?.Log : null);
        return true;
    }

    /// <summary>A step is heard: the interface's click sound plays.</summary>
    protected internal override bool AnnouncesPress => true;

    /// <summary>Enter, Space or the pad's south button step it on.</summary>
    protected internal override void Submit() => Step(+1);

    /// <summary>Left and right step it back and on; up and down move the focus on.</summary>
    protected internal override bool Navigate(UiNavDirection direction)
    {
        if (direction is not (UiNavDirection.Left or UiNavDirection.Right)) return false;
        Step(direction == UiNavDirection.Left ? -1 : +1);
        return true;
    }

    /// <summary>A click steps it back on its left half and on along its right half.</summary>
    protected internal override void PointerUp(Vector2 screen, bool over)
    {
        if (!over || SceneObject.GetComponent<RectTransform>() is not { } rt) return;
        Step(screen.X < rt.ScreenBounds.Center.X ? -1 : +1);
    }
}

public sealed partial class UiBuilder
{
    /// <summary>A stepper: an inset box with an arrow at each end and the value's text (its <see cref="Stepper.Label"/>) between them.</summary>
    public Stepper Stepper(Transform parent, string name, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default, string text = "")
    {
        var box = Box(parent, name, new BoxStyle
        {
            Color = Theme.Inset, OutlineColor = Theme.InsetOutline, Outline = 1.5f, Radius = MathF.Min(Theme.ButtonRadius, size.Y * 0.5f),
        }, size, anchor, position);
        float arrow = MathF.Min(size.Y * 0.55f, 26f);
        var back = Image(box.Transform, "Back", UiSprites.Icon(UiIcon.ArrowLeft), new Vector2(arrow, arrow), Anchor.Left, new Vector2(10, 0), Theme.GoldLight);
        var on = Image(box.Transform, "On", UiSprites.Icon(UiIcon.ArrowRight), new Vector2(arrow, arrow), Anchor.Right, new Vector2(-10, 0), Theme.GoldLight);
        var label = Label(box.Transform, "Value", text, Theme.BodyText with { Bold = true, Wrap = false, Shrink = true },
            new Vector2(-(2 * arrow + 36), 0), Anchor.Stretch);
        var s = box.SceneObject.AddComponent<Stepper>();
        s.TargetGraphic = box;
        s.Colors = Theme.ControlTints;
        s.Label = label;
        s.BackArrow = back;
        s.OnArrow = on;
        return s;
    }
}
