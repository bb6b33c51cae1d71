using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Whether a layout group makes a column or a row.</summary>
public enum LayoutDirection
{
    /// <summary>A column, first child at the top.</summary>
    Vertical,

    /// <summary>A row, first child at the left.</summary>
    Horizontal,
}

/// <summary>
/// Places the switched-on children of its object in a column or a row, in sibling order, with a
/// spacing and a padding; switched-off children leave no gap. The children's anchors, pivots and
/// anchored positions belong to it (it sets them on every layout pass).
/// </summary>
public sealed class LayoutGroup : Component
{
    /// <summary>Column or row (a column unless set).</summary>
    public LayoutDirection Direction { get; set; } = LayoutDirection.Vertical;

    /// <summary>Reference pixels between neighbouring children.</summary>
    public float Spacing { get; set; } = 12f;

    /// <summary>Padding inside the rectangle: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Where the block of children sits (upper, middle, lower; left, centre, right).</summary>
    public TextAlign ChildAlignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Stretch every child across the group (width in a column, height in a row).</summary>
    public bool StretchChildren { get; set; }

    private readonly List<RectTransform> _children = new();

    internal void Apply()
    {
        var own = SceneObject.GetComponent<RectTransform>();
        Vector2 size = own?.Size ?? new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
        var children = _children;
        children.Clear();
        var all = Transform.Children;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.SceneObject.ActiveSelf || c.SceneObject.IsDestroyed) continue;
            if (c.SceneObject.GetComponent<RectTransform>() is { } rt) children.Add(rt);
        }
        if (children.Count == 0) return;
        bool vertical = Direction == LayoutDirection.Vertical;
        float padL = Padding.X, padB = Padding.Y, padR = Padding.Z, padT = Padding.W;
        float innerW = size.X - padL - padR, innerH = size.Y - padB - padT;
        float total = 0;
        foreach (var c in children) total += vertical ? c.SizeDelta.Y : c.SizeDelta.X;
        total += Spacing * (children.Count - 1);
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        // Positions relative to the parent's centre; y up.
        float cursor;
        if (vertical)
            cursor = row switch { 0 => size.Y / 2 - padT, 1 => (padB - padT) / 2 + total / 2, _ => -size.Y / 2 + padB + total };
        else
            cursor = col switch { 0 => -size.X / 2 + padL, 1 => (padL - padR) / 2 - total / 2, _ => size.X / 2 - padR - total };
        foreach (var c in children)
        {
            var s = c.SizeDelta;
            if (StretchChildren)
            {
                if (vertical) s.X = innerW;
                else s.Y = innerH;
            }
            Vector2 pos;
            if (vertical)
            {
                float x = col switch { 0 => -size.X / 2 + padL + s.X / 2, 1 => (padL - padR) / 2, _ => size.X / 2 - padR - s.X / 2 };
                pos = new Vector2(x, cursor - s.Y / 2);
                cursor -= s.Y + Spacing;
            }
            else
            {
                float y = row switch { 0 => size.Y / 2 - padT - s.Y / 2, 1 => (padB - padT) / 2, _ => -size.Y / 2 + padB + s.Y / 2 };
                pos = new Vector2(cursor + s.X / 2, y);
                cursor += s.X + Spacing;
            }
            c.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, s);
        }
    }
}
