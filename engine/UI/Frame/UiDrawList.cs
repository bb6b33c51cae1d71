using System.Numerics;

namespace Keepfall.Engine;

/// <summary>What a draw command draws.</summary>
public enum UiDrawKind
{
    /// <summary>A plain or rounded rectangle, with its shadow, highlight band and outline.</summary>
    Rect,
    /// <summary>A sprite: stretched, nine-sliced or partly filled.</summary>
    Image,
    /// <summary>One line of text.</summary>
    Text,
    /// <summary>A rounded outline around a focused control.</summary>
    FocusRing,
}

/// <summary>
/// One thing the painter draws. Positions and sizes are screen pixels with 0 at the left and bottom
/// (the painter flips y for the window); rotations are degrees counter-clockwise about
/// <see cref="Center"/> (for text, about <see cref="Origin"/>).
/// </summary>
public struct UiDrawCommand
{
    /// <summary>What it draws.</summary>
    public UiDrawKind Kind;

    /// <summary>The middle of its rectangle, in screen pixels.</summary>
    public Vector2 Center;

    /// <summary>The rectangle's width and height, in screen pixels.</summary>
    public Vector2 Size;

    /// <summary>Degrees counter-clockwise about <see cref="Center"/> (for text, about <see cref="Origin"/>).</summary>
    public float Rotation;

    /// <summary>The fill, sprite tint or text colour, with the canvas groups' alpha applied.</summary>
    public Color Color;

    /// <summary>Screen pixels per reference pixel for this element (radii, outlines, borders scale with it).</summary>
    public float Scale;

    /// <summary>Corner radius in screen pixels, at most half the smaller side.</summary>
    public float CornerRadius;

    /// <summary>Outline width in screen pixels (0: none).</summary>
    public float OutlineWidth;

    /// <summary>The outline's colour.</summary>
    public Color OutlineColor;

    /// <summary>The lighter band along the top, as a fraction of the height (0: none).</summary>
    public float TopHighlight;

    /// <summary>The soft shadow's spread in screen pixels (0: none).</summary>
    public float ShadowSize;

    /// <summary>The shadow's colour.</summary>
    public Color ShadowColor;

    /// <summary>The shadow's offset in screen pixels (y up).</summary>
    public Vector2 ShadowOffset;

    /// <summary>The picture of an image command.</summary>
    public Sprite? Sprite;

    /// <summary>How the picture fills the rectangle.</summary>
    public ImageKind ImageKind;

    /// <summary>Which way a filled picture fills.</summary>
    public FillDirection FillDirection;

    /// <summary>How much of a filled picture is drawn, 0..1.</summary>
    public float FillAmount;

    /// <summary>Where the fill starts (see <see cref="Image.FillOrigin"/>).</summary>
    public int FillOrigin;

    /// <summary>Text: the line, the top left corner of its box, the font size in screen pixels.</summary>
    public string? Text;

    /// <summary>The top left corner of the line's box, in screen pixels.</summary>
    public Vector2 Origin;

    /// <summary>The font size in screen pixels.</summary>
    public float FontSize;

    /// <summary>Bold letters.</summary>
    public bool Bold;

    /// <summary>A dark shadow under the letters.</summary>
    public bool TextShadow;

    /// <summary>Drawing is limited to this rectangle when set.</summary>
    public ScreenRect? Clip;

    /// <summary>The object the command was made for (tests and debugging).</summary>
    public SceneObject? Source;
}

/// <summary>The commands of one frame's interface, in drawing order (later ones on top).</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    /// <summary>How many commands there are this frame.</summary>
    public int Count { get; private set; }

    /// <summary>The command at <paramref name="index"/>, by reference (the painter may adjust it in place).</summary>
    public ref UiDrawCommand this[int index] => ref _items[index];

    /// <summary>The commands in drawing order; valid until the next frame's list is built.</summary>
    public ReadOnlySpan<UiDrawCommand> Items => _items.AsSpan(0, Count);

    internal void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal ref UiDrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[Count++];
    }

    /// <summary>The text of every line drawn, in order (tests read what the player sees).</summary>
    public IEnumerable<string> Texts
    {
        get
        {
            for (int i = 0; i < Count; i++)
                if (_items[i].Kind == UiDrawKind.Text && _items[i].Text != null) yield return _items[i].Text!;
        }
    }
}
