using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// The root of an interface drawn over the screen. Its object sits at the screen's centre in screen
/// pixels, scaled from the 1280×720 reference size; higher sort orders draw on top and get the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>
    /// Drawing and pointer order among canvases: higher draws on top and gets the pointer first (the
    /// later canvas on a tie).
    /// </summary>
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

/// <summary>
/// Fades and switches off a whole subtree of the interface: its alpha multiplies every colour below
/// it; with <see cref="Interactable"/> off every control below ignores presses; with
/// <see cref="BlocksRaycasts"/> off the pointer passes through everything below.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Multiplies the alpha of every graphic below, 0..1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Off: every control below ignores presses and shows its disabled tint.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off: the pointer passes through every graphic below.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips everything below it (its own graphics included) to its rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>
/// Says that each child of its object draws within the child's own rectangle (a list's rows), so a
/// child lying wholly outside the clip of the masks above is skipped whole when drawing.
/// </summary>
public sealed class CullOutsideClip : Component
{
}

/// <summary>
/// Marks an interface object (a dialog, a menu) that needs a free pointer while it is on:
/// <see cref="UiSystem.WantsPointer"/> is true, so the game's cursor rule frees the cursor.
/// </summary>
public sealed class PointerRequest : Component
{
}
