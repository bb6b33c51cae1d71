using System.Numerics;

namespace Keepfall.Engine;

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
