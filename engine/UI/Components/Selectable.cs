using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Looks of a control in its four states.</summary>
public readonly record struct ControlColors(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>White when normal, a little darker when highlighted, darker still when pressed, half-transparent when disabled.</summary>
    public static readonly ControlColors Default = new(Color.White, new Color(0.92f, 0.92f, 0.92f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// Base of the controls that take the pointer, keys and gamepad: buttons, sliders, toggles, the touch
/// controls. A new kind of control derives from it and overrides the hooks below: the pointer router
/// calls the pointer hooks, the focus navigator calls <see cref="Submit"/> and <see cref="Navigate"/>,
/// and the draw list builder draws its graphics with the state tint. See engine/UI/README.md.
/// </summary>
public abstract class Selectable : Behaviour
{
    /// <summary>Whether the control reacts; a control that is not interactable ignores every press.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the control's state (usually the image on the same object).</summary>
    public UiGraphic? TargetGraphic { get; set; }

    /// <summary>The tints of the four states, multiplied into the target graphic's colour.</summary>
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
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>The state's colour from <see cref="Colors"/>.</summary>
    public Color StateColor =>
        !Interactable || !GroupInteractable ? Colors.Disabled
        : IsPressedDown ? Colors.Pressed
        : IsHovered || IsFocused ? Colors.Highlighted
        : Colors.Normal;

    // ---- hooks of a kind of control ------------------------------------------------------------

    /// <summary>The pointer went down on the control (position in screen pixels).</summary>
    protected internal virtual void PointerDown(Vector2 screen, RectTransform? rect) { }

    /// <summary>The pointer moves while held after going down on the control.</summary>
    protected internal virtual void PointerDrag(Vector2 screen, RectTransform? rect) { }

    /// <summary>The pointer was let go; <paramref name="over"/> tells whether it was still over the control.</summary>
    protected internal virtual void PointerUp(Vector2 screen, bool over) { }

    /// <summary>
    /// Whether the control stays pressed while the pointer that holds it wanders off it (a slider
    /// being dragged); a button is pressed only while the pointer is over it.
    /// </summary>
    protected internal virtual bool StaysPressedWhileDragged => false;

    /// <summary>
    /// Whether a press on the control (a click, or Enter on the focus) is a press the player hears:
    /// it raises <see cref="UiSystem.Pressed"/>, the one place of the interface's click sound.
    /// </summary>
    protected internal virtual bool AnnouncesPress => false;

    /// <summary>Enter, Space or the gamepad's south button pressed the focused control.</summary>
    protected internal virtual void Submit() { }

    /// <summary>
    /// An arrow, the d-pad or the stick while the control has the focus. True when the control used
    /// it itself (a slider moves with left and right) instead of letting the focus move on.
    /// </summary>
    protected internal virtual bool Navigate(UiNavDirection direction) => false;

    /// <summary>
    /// While true and focused, the control takes the keys for itself (a key binding waiting for a
    /// key): the focus navigator neither moves the focus nor presses anything, and hands the frame's
    /// input to <see cref="TakeKeys"/> instead.
    /// </summary>
    protected internal virtual bool CapturesKeys => false;

    /// <summary>
    /// Once a frame while the control captures the keys, right after input is sampled and before any
    /// behaviour sees it: read the raw keys and pad buttons, and consume those taken, so that the game
    /// (its back key included) never sees them.
    /// </summary>
    protected internal virtual void TakeKeys(InputSystem input) { }
}
