using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The look of the in-level interface and the few widgets it is built from: panels, labels and
/// buttons in the castle palette (deep navy and stone, warm gold, parchment text).
/// </summary>
internal static class HudLook
{
    public static readonly Color Panel = new(0.075f, 0.10f, 0.19f, 0.97f);
    public static readonly Color PanelInset = new(0.13f, 0.16f, 0.27f, 1f);
    public static readonly Color Gold = new(0.86f, 0.68f, 0.30f);
    public static readonly Color GoldDeep = new(0.62f, 0.45f, 0.16f);
    public static readonly Color Parchment = new(0.96f, 0.91f, 0.78f);
    public static readonly Color Muted = new(0.74f, 0.72f, 0.66f);
    public static readonly Color Stone = new(0.24f, 0.28f, 0.40f);
    public static readonly Color Danger = new(0.66f, 0.20f, 0.18f);
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.62f);
    public static readonly Color Ink = new(0.10f, 0.08f, 0.05f);

    public enum ButtonStyle { Primary, Secondary, Danger, Icon }

    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<RectTransform>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return o;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Transform);
        o.AddComponent<RectTransform>().Fill();
        return o;
    }

    public static Image Paint(SceneObject o, Color color, float corner = 0, float outline = 0, Color? outlineColor = null)
    {
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = corner;
        img.OutlineWidth = outline;
        img.OutlineColor = outlineColor ?? Gold;
        return img;
    }

    /// <summary>A dialog card: a soft shadow, the panel with a gold rim, and a title over a gold rule.</summary>
    public static SceneObject Dialog(SceneObject parent, string name, string title, Vector2 size, out SceneObject body)
    {
        var d = Rect(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var shadow = Rect(d, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0, -8), size + new Vector2(24, 24));
        Paint(shadow, new Color(0, 0, 0, 0.35f), 28).RaycastTarget = false;
        var card = Fill(d, "Card");
        Paint(card, Panel, 22, 3, Gold);
        var band = Rect(card, "TitleBand", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(size.X - 28, 74));
        Paint(band, PanelInset, 14).RaycastTarget = false;
        var titleText = Label(band, "Title", title, 40, Gold, TextAlign.MiddleCenter, bold: true);
        titleText.Shadow = true;
        var rule = Rect(card, "Rule", new Vector2(0.5f, 1f), new Vector2(0, -94), new Vector2(size.X * 0.6f, 3));
        Paint(rule, GoldDeep).RaycastTarget = false;
        body = Rect(card, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(size.X - 80, size.Y - 230));
        return d;
    }

    /// <summary>A label filling its own rectangle (a new child when <paramref name="parent"/> should keep its own).</summary>
    public static Text Label(SceneObject parent, string name, string text, float fontSize, Color color, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var o = Fill(parent, name);
        var t = o.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>A button with its label as child 0; every press also plays the button sound through its operation.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, ButtonStyle style, Action onClick)
    {
        var o = Rect(parent, name, anchor, position, size);
        var (fill, text, outline) = style switch
        {
            ButtonStyle.Primary => (Gold, Ink, GoldDeep),
            ButtonStyle.Danger => (Danger, Parchment, Gold),
            ButtonStyle.Icon => (Panel, Gold, Gold),
            _ => (Stone, Parchment, Gold),
        };
        var img = Paint(o, fill, style == ButtonStyle.Icon ? size.Y / 2 : 14, 2, outline);
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.Colors = new ControlColors(Color.White, new Color(1.18f, 1.14f, 1.05f), new Color(0.78f, 0.74f, 0.68f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
        var l = Label(o, "Label", label, style == ButtonStyle.Icon ? 30 : 28, text, TextAlign.MiddleCenter, bold: true);
        l.Wrap = false;
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>A button row along the bottom of a dialog card, centred, left to right.</summary>
    public static List<Button> ButtonRow(SceneObject dialog, float width, params (string Label, ButtonStyle Style, Action Click)[] buttons)
    {
        var card = dialog.Transform.Find("Card")!.SceneObject;
        var list = new List<Button>();
        float w = MathF.Min(220, (width - 80 - (buttons.Length - 1) * 20) / buttons.Length);
        float total = buttons.Length * w + (buttons.Length - 1) * 20;
        for (int i = 0; i < buttons.Length; i++)
        {
            float x = -total / 2 + w / 2 + i * (w + 20);
            var (label, style, click) = buttons[i];
            list.Add(Button(card, label.Replace(" ", "") + "Btn", label, new Vector2(0.5f, 0f), new Vector2(x, 34), new Vector2(w, 68), style, click));
        }
        return list;
    }
}

/// <summary>Shows the camera-lock state on its button's label.</summary>
public class CameraLockLabel : Behaviour
{
    public Text? label;

    protected override void OnFrame()
    {
        if (label != null) label.Value = GameContants.isGPCameraFixed ? "Camera: locked" : "Camera: free";
    }
}
