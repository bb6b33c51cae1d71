using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Networks;

/// <summary>Small helpers that build the interface objects of the ad screens.</summary>
internal static class AdUi
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A child object with a rectangle anchored at one point of its parent.</summary>
    public static SceneObject Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.SizeDelta = size;
        o.Transform.SetParent(parent, keepWorldPose: false);
        r.AnchoredPosition = position;
        return o;
    }

    /// <summary>A child rectangle centred on a point of its parent.</summary>
    public static SceneObject Rect(Transform parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, Centre, Centre, position, size);

    /// <summary>A child that fills its parent, less a margin.</summary>
    public static SceneObject Fill(Transform parent, string name, float margin = 0)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent, keepWorldPose: false);
        r.Fill(margin);
        return o;
    }

    public static Image Panel(SceneObject o, Color color, float radius = 0, float outline = 0, Color? outlineColor = null, bool blocksPointer = true)
    {
        var i = o.AddComponent<Image>();
        i.Color = color;
        i.CornerRadius = radius;
        i.OutlineWidth = outline;
        if (outlineColor is { } oc) i.OutlineColor = oc;
        i.RaycastTarget = blocksPointer;
        return i;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var o = Rect(parent, name, position, size);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A text label anchored at one point of its parent.</summary>
    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
        TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var o = Rect(parent, name, anchor, anchor, position, size);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A rounded button with a text label as its first child.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Color fill, Color text,
        float fontSize, Action onClick, float radius = 10)
    {
        var o = Rect(parent, name, position, size);
        var image = Panel(o, fill, radius, 2, fill * 0.7f);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = image;
        b.OnClick.AddListener(onClick);
        Label(o.Transform, "Label", label, Vector2.Zero, size, fontSize, text, bold: true);
        return b;
    }

    /// <summary>A sprite covering a whole texture.</summary>
    public static Image Picture(SceneObject o, Texture texture)
    {
        var i = o.AddComponent<Image>();
        i.Sprite = new Sprite(texture);
        i.PreserveAspect = true;
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>Dark or light text, whichever reads better on the colour.</summary>
    public static Color TextOn(Color background)
    {
        float luma = 0.299f * background.R + 0.587f * background.G + 0.114f * background.B;
        return luma > 0.6f ? Color.FromHex("#1b1b1f") : Color.White;
    }
}
