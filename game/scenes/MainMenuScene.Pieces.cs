using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>The pieces several panels of the main menu are made of.</summary>
internal sealed partial class MainMenuSceneUi
{
    /// <summary>
    /// A panel shown over the others: a dim layer that takes the pointer, a framed panel with a title
    /// and a back button. An open overlay is the menu's dialog: the keys move the focus only among
    /// its own controls. Starts hidden; returns the overlay and the panel to fill.
    /// </summary>
    private (SceneObject Root, Transform Panel) Overlay(Transform parent, string name, string title, Vector2 size, string backName)
    {
        var root = _ui.Node(parent, name, Vector2.Zero, Anchor.Stretch);
        root.AddComponent<PointerRequest>();
        _ui.Backdrop(root.Transform, "Blocker");
        var framed = _ui.Panel(root.Transform, "Panel", size, position: new(0, -30));
        // On a screen too small for it the panel shrinks, clear of the top bar.
        framed.SceneObject.AddComponent<FitInCanvas>().Room = new(40, 140);
        var panel = framed.Transform;
        _ui.Title(panel, title);
        BackButton(panel, backName);
        root.AddComponent<FadeInOnShow>().seconds = 0.2f;
        root.SetActive(false);
        return (root, panel);
    }

    /// <summary>The back button in a panel's top left corner: the back rule of the menu.</summary>
    private void BackButton(Transform panel, string name) => ScenePieces.BackButton(_ui, panel, name, _menu.BackKeyPressed);

    private static void ShiftLabel(Button b, Vector2 sizeDelta, float by) => ScenePieces.ShiftLabel(b, sizeDelta, by);

    /// <summary>An icon at the left end of a text button; its label moves over to make room.</summary>
    private void IconAtLeft(Button b, Sprite sprite, Color color, float size = 30)
    {
        var label = b.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        ShiftLabel(b, new Vector2(-(size + 40), label.SizeDelta.Y), (size + 8) * 0.5f);
        _ui.Image(b.Transform, "Icon", sprite, size: new(size, size), anchor: Anchor.Left, position: new(20, 0), color: color);
    }

    /// <summary>
    /// A round button with a caption under it, showing a picture or a glyph. The whole object (disc
    /// and caption) is the button, so the menu shows and hides it as one and a press on the caption
    /// counts too.
    /// </summary>
    private SceneObject RoundButton(Transform parent, string name, string caption, Action onClick, ButtonStyle style, Sprite? picture = null, string? glyph = null)
    {
        bool success = style == ButtonStyle.Success;
        var holder = _ui.Box(parent, name, new BoxStyle { Color = Color.Clear }, new(86, 108));
        var disc = _ui.Box(holder.Transform, "Disc", new BoxStyle
        {
            Color = success ? Theme.Success : Theme.SecondaryFill, OutlineColor = success ? Color.FromHex("#8CCB7E") : Theme.Gold,
            Outline = Theme.OutlineWidth, Radius = 36, Shadow = Theme.ButtonShadow, TakesPointer = false,
        }, new(72, 72), Anchor.Top);
        if (picture != null) _ui.Image(disc.Transform, "Icon", picture, new(40, 40), color: Theme.GoldLight);
        if (glyph != null)
            _ui.Label(disc.Transform, "Glyph", glyph, Theme.HeadingText with { Size = 38, Color = Theme.GoldLight }, new(60, 60));
        _ui.Label(holder.Transform, "Caption", caption, Theme.SmallText with { Shadow = true, Wrap = false }, new(110, 28), Anchor.Bottom);
        var b = holder.SceneObject.AddComponent<Button>();
        b.TargetGraphic = disc;
        b.Colors = Theme.ControlTints;
        b.PressDepth = Theme.PressDepth;
        b.OnClick.AddListener(onClick);
        return holder.SceneObject;
    }

    /// <summary>
    /// A bar the menu plays (switches off and on): a panel whose presentation slides it from its
    /// hidden place to its shown one and back. <paramref name="content"/> fills it; it starts hidden.
    /// </summary>
    private SceneObject MenuBar(Transform parent, string name, Vector2 size, Anchor anchor, Vector2 hidden, Vector2 shown, Action<Transform> content)
    {
        var bar = _ui.Panel(parent, name, size, anchor, hidden);
        var presentation = bar.SceneObject.AddComponent<MenuBarPresentation>();
        presentation.hiddenPosition = hidden;
        presentation.shownPosition = shown;
        content(bar.Transform);
        bar.SceneObject.SetActive(false);
        return bar.SceneObject;
    }
}
