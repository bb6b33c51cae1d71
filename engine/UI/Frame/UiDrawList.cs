using System.Numerics;

namespace Keepfall.Engine;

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
    public UiDrawKind Kind;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public Color Color;

    /// <summary>Screen pixels per reference pixel for this element (radii, outlines, borders scale with it).</summary>
    public float Scale;

    public float CornerRadius;
    public float OutlineWidth;
    public Color OutlineColor;
    public float TopHighlight;
    public float ShadowSize;
    public Color ShadowColor;
    public Vector2 ShadowOffset;

    public Sprite? Sprite;
    public ImageKind ImageKind;
    public FillDirection FillDirection;
    public float FillAmount;
    public int FillOrigin;

    /// <summary>Text: the line, the top left corner of its box, the font size in screen pixels.</summary>
    public string? Text;
    public Vector2 Origin;
    public float FontSize;
    public bool Bold;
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

    public int Count { get; private set; }

    public ref UiDrawCommand this[int index] => ref _items[index];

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
