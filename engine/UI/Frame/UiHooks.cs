namespace Keepfall.Engine;

// What a kind of interface element implements to take part in the interface's frame. The jobs of the
// frame (engine/UI/Frame) look for these and know nothing else of the element: a new family of
// components (a stepper, a scroll view, tabs) is a file of its own that implements the ones it needs,
// on top of the Selectable hooks (pointer down, drag and up, submit, navigate) where it is a control.

/// <summary>A direction the arrows, the d-pad, the left stick or Tab ask of the focus.</summary>
public enum UiNavDirection
{
    /// <summary>Up: the nearest control above.</summary>
    Up,

    /// <summary>Down: the nearest control below.</summary>
    Down,

    /// <summary>Left: the nearest control to the left.</summary>
    Left,

    /// <summary>Right: the nearest control to the right.</summary>
    Right,
    /// <summary>Tab: the next control in reading order.</summary>
    Next,
    /// <summary>Shift+Tab: the previous one.</summary>
    Previous,
}

/// <summary>
/// A component that places parts of itself on every layout pass, after the canvases are fitted to the
/// screen and the layout groups have placed their children, while its object is on (a slider's knob,
/// a scroll view's content).
/// </summary>
public interface IUiLayoutSelf
{
    /// <summary>Places the parts; called on the main thread in each layout pass (twice a frame: after input and before drawing).</summary>
    void LayoutSelf();
}

/// <summary>
/// A component that takes the mouse wheel while the pointer is over it or over anything below it (a
/// scroll view). The innermost one that returns true takes the turn.
/// </summary>
public interface IUiScrollTarget
{
    /// <summary>The wheel turned by <paramref name="notches"/> (+1 a notch away from the player); true when it was used.</summary>
    bool Scroll(float notches);
}

/// <summary>
/// A component that holds controls and is told when one of them (at any depth) takes the focus, by
/// the keys or from code: a scroll view brings it into view.
/// </summary>
public interface IUiFocusContainer
{
    /// <summary>Called when <paramref name="focused"/>, a control at any depth below this one, takes the focus.</summary>
    void Reveal(Selectable focused);
}
