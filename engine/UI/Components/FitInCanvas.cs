using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Keeps an element within its canvas when the canvas is smaller than the layout it was made for (a
/// large interface size on a small window): the element shrinks about its pivot until it fits the
/// canvas less <see cref="Room"/>, and grows back to its own size when there is room again. With
/// <see cref="Resize"/> it gives up size instead of scale, its text staying as large as the player
/// asked (a panel whose content scrolls): its size becomes the canvas less the room, at most
/// <see cref="MaxSize"/>. Placed on every layout pass.
/// </summary>
public sealed class FitInCanvas : Component, IUiLayoutSelf
{
    /// <summary>Reference pixels kept free across the canvas's width and height (both margins together).</summary>
    public Vector2 Room { get; set; } = new(40, 40);

    /// <summary>Change the size rather than the scale.</summary>
    public bool Resize { get; set; }

    /// <summary>The largest size a resized element takes (its size as built, when not set).</summary>
    public Vector2? MaxSize { get; set; }

    /// <summary>The smallest scale it shrinks to.</summary>
    public float MinScale { get; set; } = 0.3f;

    /// <summary>The scale it was given on the last layout pass (1 when it fits).</summary>
    public float FitScale { get; private set; } = 1f;

    void IUiLayoutSelf.LayoutSelf()
    {
        if (SceneObject.GetComponent<RectTransform>() is not { } rt || UiRegistry.CanvasOf(SceneObject) is not { } canvas) return;
        var free = canvas.ReferenceSize - Room;
        if (Resize)
        {
            MaxSize ??= rt.SizeDelta;
            var size = Vector2.Max(Vector2.Min(MaxSize.Value, free), new Vector2(1, 1));
            if (rt.AnchorMin == rt.AnchorMax && rt.SizeDelta != size) rt.SizeDelta = size;
            return;
        }
        var own = rt.Size;
        float s = 1f;
        if (own.X > 0 && own.Y > 0) s = MathF.Max(MinScale, MathF.Min(1f, MathF.Min(free.X / own.X, free.Y / own.Y)));
        FitScale = s;
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;
    }
}
