using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Pieces the main menu's panels and the options screen (in the menu and in a level) share.</summary>
internal static class ScenePieces
{
    /// <summary>A back button for a panel's top left corner: a stone button with an arrow and "Back".</summary>
    public static Button BackButton(UiBuilder ui, Transform panel, string name, Action onClick, float height = 52)
    {
        var b = ui.Button(panel, name, "Back", size: new(136, height), anchor: Anchor.TopLeft, position: new(20, -20), onClick: onClick,
            style: ButtonStyle.Stone, fontSize: ui.Theme.BodySize);
        ShiftLabel(b, sizeDelta: new(-44, -6), by: 14);
        ui.Image(b.Transform, "Icon", UiSprites.Icon(UiIcon.ArrowLeft), size: new(24, 24), anchor: Anchor.Left, position: new(14, 0), color: ui.Theme.Text);
        return b;
    }

    /// <summary>Narrows a button's label (its child 0) and moves it right, to make room for an icon at its left.</summary>
    public static void ShiftLabel(Button b, Vector2 sizeDelta, float by)
    {
        var label = b.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        label.SizeDelta = sizeDelta;
        label.AnchoredPosition = new Vector2(by, 0);
    }
}
