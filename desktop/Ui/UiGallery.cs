/*
 * Builds one fixed screen in a single pass, with one UiBuilder making the controls and its theme
 * supplying the colours and text sizes named here. The canvas transform is the root: the counter,
 * icon buttons, health bar and hint hang on it directly, while the dialog's transform carries the
 * settings and two rows that hold the buttons. States are written straight onto the returned
 * controls, and no click handlers are attached. Nothing is kept between calls, so the caller owns
 * the returned canvas.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Desktop.Ui;

/// <summary>
/// A sample of the interface toolkit: a settings dialog with a title, wrapped text, buttons in their
/// states, a slider, toggles, icon buttons and a coin counter. The smoke run and visual checks of the
/// painter show it.
/// </summary>
public static class UiGallery
{
    /// <summary>Builds the sample on a new canvas (a detached object: add it to a scene).</summary>
    public static Canvas Build(UiBuilder? builder = null)
    {
        // A caller's builder brings its own theme, so the same layout can be shown in other
        // colours and text sizes.
        var ui = builder ?? new UiBuilder();
        var canvas = ui.Canvas("Gallery", sortOrder: 5);
        var t = canvas.Transform;

        ui.CoinCounter(t, "Coins", Anchor.TopRight, new Vector2(-24, -22), 12500);
        // The x offsets step by 72: a 60 wide button plus a gap of 12.
        ui.IconButton(t, "Pause", UiIcon.Pause, 60, Anchor.TopLeft, new Vector2(24, -22));
        ui.IconButton(t, "Sound", UiIcon.Sound, 60, Anchor.TopLeft, new Vector2(96, -22));
        ui.IconButton(t, "Settings", UiIcon.Settings, 60, Anchor.TopLeft, new Vector2(168, -22), style: ButtonStyle.Stone);

        var panel = ui.Dialog(t, "Settings", "Castle Keep", new Vector2(620, 560));
        var p = panel.Transform;
        var story = ui.Label(p, "Story", "The king's guards hold the keep. Defeat five of them before the bells ring, " +
            "and find the key that opens the north gate. Café, tower, château: Latin letters work too.",
            new Vector2(-80, 96), Anchor.StretchTop, new Vector2(0, -96), ui.Theme.BodySize, TextAlign.UpperCenter, ui.Theme.Text);
        story.Shadow = true;

        // Label and slider share y -214 and margins of 48. Their widths, 200 and 300, leave 24
        // between them in the 620 wide dialog, so widening either soon makes them overlap.
        var volumeLabel = ui.Label(p, "VolumeLabel", "Music volume", new Vector2(200, 36), Anchor.TopLeft, new Vector2(48, -214), ui.Theme.BodySize, TextAlign.MiddleLeft, ui.Theme.TextMuted);
        volumeLabel.Wrap = false;
        ui.Slider(p, "Volume", new Vector2(300, 36), Anchor.TopRight, new Vector2(-48, -214), 0, 1, 0.7f);
        ui.Toggle(p, "Music", "Music", true, new Vector2(200, 44), Anchor.TopLeft, new Vector2(48, -268));
        ui.Toggle(p, "Shake", "Camera shake", false, new Vector2(240, 44), Anchor.TopRight, new Vector2(-48, -268));

        var row = ui.Row(p, "Buttons", new Vector2(-40, 70), Anchor.StretchBottom, new Vector2(0, 118), spacing: 16);
        ui.Button(row.Transform, "Play", "Play", new Vector2(170, 62));
        var hovered = ui.Button(row.Transform, "Levels", "Levels", new Vector2(170, 62), style: ButtonStyle.Secondary);
        // Set by hand so the hovered look appears without a pointer over the button.
        hovered.IsHovered = true;
        var locked = ui.Button(row.Transform, "Locked", "Locked", new Vector2(170, 62), style: ButtonStyle.Secondary);
        locked.Interactable = false;

        // Three buttons of 170 and two gaps of 16 need 542 of the dialog's 620.
        var row2 = ui.Row(p, "Buttons2", new Vector2(-40, 70), Anchor.StretchBottom, new Vector2(0, 30), spacing: 16);
        var pressed = ui.Button(row2.Transform, "Video", "Watch video", new Vector2(170, 62), style: ButtonStyle.Success);
        pressed.IsPressedDown = true;
        ui.Button(row2.Transform, "Quit", "Quit", new Vector2(170, 62), style: ButtonStyle.Danger);
        ui.Button(row2.Transform, "Back", "Back", new Vector2(170, 62), style: ButtonStyle.Stone);

        var bar = ui.Bar(t, "Health", new Vector2(260, 20), Anchor.BottomLeft, new Vector2(28, 28), ui.Theme.Danger, 0.65f);
        // The group goes on the bar's parent, which must exist or this line throws.
        bar.SceneObject.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.95f;
        ui.Label(t, "Hint", "↑ ↓ ← → or Tab move the focus · Enter presses", new Vector2(520, 30), Anchor.BottomRight, new Vector2(-24, 24),
            ui.Theme.SmallSize, TextAlign.MiddleRight, ui.Theme.TextMuted).Shadow = true;
        return canvas;
    }
}
