using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Networks;

/// <summary>
/// The look of the ad screens, built with the engine's interface builder: the full-screen card (a
/// veil over the game, the product's card with its picture, copy and call to action, the network's
/// badge, the countdown and the close button, and for videos the progress bar and the reward line)
/// and the banner strip. The screens' behaviour (countdowns, closing, the viewer) is in AdScreens.
/// </summary>
internal sealed class AdLayout
{
    private static readonly Color Ink = Color.FromHex("#1b1b1f");
    private static readonly Color Paper = Color.FromHex("#fbfaf7");
    private static readonly Color Veil = new(0.02f, 0.02f, 0.04f, 0.9f);
    private static readonly Color Smoke = new(0f, 0f, 0f, 0.55f);
    private static readonly Color WarningInk = Color.FromHex("#ffcf70");

    private readonly UiBuilder _ui = new();

    /// <summary>Dark or light text, whichever reads better on the colour.</summary>
    public static Color TextOn(Color background)
    {
        float luma = 0.299f * background.R + 0.587f * background.G + 0.114f * background.B;
        return luma > 0.6f ? Ink : Color.White;
    }

    private static TextStyle Copy(float size, Color color, TextAlign align = TextAlign.MiddleCenter, bool bold = false) =>
        new() { Size = size, Color = color, Align = align, Bold = bold };

    private static BoxStyle Fill(Color color, float radius = 0, bool takesPointer = true) =>
        new() { Color = color, Radius = radius, TakesPointer = takesPointer };

    /// <summary>A rounded button with its label (child 0) across the whole of it; it does not sink and keeps the plain tints.</summary>
    private Button LabelledButton(Transform parent, string name, string label, BoxStyle look, TextStyle text, Vector2 size,
        Anchor anchor, Vector2 position, Action onClick)
    {
        var b = _ui.PlainButton(parent, name, look, size, anchor, position, onClick);
        _ui.Label(b.Transform, "Label", label, text, size);
        return b;
    }

    /// <summary>A canvas of the ad screens, detached: the caller keeps it across scene loads.</summary>
    public SceneObject Canvas(string name, int sortOrder, bool blocksInput) => _ui.Canvas(name, sortOrder, blocksInput).SceneObject;

    /// <summary>The whole screen of a full-screen ad, detached: the caller puts it on its canvas.</summary>
    public SceneObject FullScreen(FullScreenAd ad, Texture picture)
    {
        var r = ad.Request;
        var c = r.Creative;
        var root = new SceneObject("AdScreen");
        root.AddComponent<RectTransform>().Fill();
        ad.Root = root;
        var t = root.Transform;

        // A dark veil over the game; it also takes every pointer press.
        _ui.Box(t, "Veil", Fill(Veil), Vector2.Zero, Anchor.Stretch);

        bool appOpen = r.Format == AdFormat.AppOpen;
        var cardSize = new Vector2(900, appOpen ? 430 : 500);
        var cardPos = new Vector2(0, appOpen ? -30 : r.Format == AdFormat.Rewarded ? 20 : 0);
        if (appOpen)
            _ui.Label(t, "Welcome", "Welcome back!", Copy(40, Paper, bold: true), new Vector2(900, 60), position: new Vector2(0, 262));

        var card = _ui.Box(t, "Card", new BoxStyle { Color = c.Primary, Radius = 22, Outline = 3, OutlineColor = c.Secondary, Shadow = 28 },
            cardSize, position: cardPos);
        var ct = card.Transform;
        // A lit stage on the left for the picture, and the copy on the right.
        float stageH = cardSize.Y - 40;
        float pictureSide = Math.Min(340, stageH - 30);
        var stage = _ui.Box(ct, "Stage", Fill(Color.Lerp(c.Primary, c.Secondary, 0.35f), 16, takesPointer: false),
            new Vector2(380, stageH), Anchor.Left, new Vector2(20, 0));
        _ui.Image(stage.Transform, "Picture", new Sprite(picture), new Vector2(pictureSide, pictureSide));

        var ink = TextOn(c.Primary);
        float top = cardSize.Y / 2;
        _ui.Label(ct, "Product", c.Product, Copy(52, ink, TextAlign.MiddleLeft, bold: true) with { Shrink = true },
            new Vector2(440, 70), position: new Vector2(210, top - 100));
        _ui.Label(ct, "Tagline", c.Tagline, Copy(28, ink, TextAlign.UpperLeft), new Vector2(440, 64), position: new Vector2(210, top - 168));
        _ui.Label(ct, "Details", c.Details, Copy(22, ink * 0.82f, TextAlign.UpperLeft), new Vector2(440, 60), position: new Vector2(210, top - 228));
        ad.CallToActionButton = LabelledButton(ct, "Cta", c.CallToAction,
            new BoxStyle { Color = c.Accent, Radius = 33, Outline = 2, OutlineColor = c.Accent * 0.7f, Shadow = 10 },
            Copy(28, TextOn(c.Accent), bold: true), new Vector2(440, 66), Anchor.Center, new Vector2(210, -top + 78), ad.Click);

        // Whose ad it is, top left of the card.
        var badgeSize = new Vector2(r.TestMode ? 196 : 132, 32);
        var badge = _ui.Box(ct, "Badge", Fill(new Color(0, 0, 0, 0.45f), 8, takesPointer: false), badgeSize, Anchor.TopLeft, new Vector2(18, -16));
        _ui.Label(badge.Transform, "Text", (r.TestMode ? "Test ad · " : "Ad · ") + r.Network, Copy(18, Paper, bold: true), badgeSize);

        // The countdown and the close button share the top right corner of the screen.
        var countdown = _ui.Box(t, "Countdown", Fill(Smoke, 23, takesPointer: false), new Vector2(190, 46), Anchor.TopRight, new Vector2(-28, -24));
        ad.CountdownText = _ui.Label(countdown.Transform, "Text", "", Copy(22, Paper), new Vector2(190, 46));
        var closeSize = new Vector2(appOpen ? 300 : 56, 56);
        var close = LabelledButton(t, "Close", appOpen ? "Continue to the game  »" : "×",
            new BoxStyle { Color = new Color(0.96f, 0.96f, 0.96f, 0.95f), Radius = 28, Outline = 2, OutlineColor = Ink * 0.5f },
            Copy(appOpen ? 22 : 38, Ink, bold: true), closeSize, Anchor.TopRight, new Vector2(-28, -24), () => ad.Close());
        close.SceneObject.SetActive(false);
        ad.CloseButton = close;

        if (r.Format == AdFormat.Rewarded || ad.HasVideo)
        {
            // The video's progress under the card.
            var bar = _ui.Box(t, "Progress", Fill(new Color(1, 1, 1, 0.18f), 7, takesPointer: false), new Vector2(cardSize.X, 14),
                position: new Vector2(0, cardPos.Y - cardSize.Y / 2 - 34));
            var fill = _ui.Box(bar.Transform, "Fill", Fill(c.Accent, 7, takesPointer: false), Vector2.Zero, Anchor.Stretch);
            fill.Kind = ImageKind.Filled;
            fill.FillDirection = FillDirection.Horizontal;
            fill.FillAmount = 0;
            ad.ProgressFill = fill;
        }
        if (r.Format == AdFormat.Rewarded)
        {
            ad.RewardText = _ui.Label(t, "Reward", "", Copy(26, Paper, bold: true), new Vector2(900, 40),
                position: new Vector2(0, cardPos.Y - cardSize.Y / 2 - 72));
            var warn = _ui.Label(t, "Warning", "Closing now skips the rest of the video", Copy(19, WarningInk, TextAlign.MiddleRight),
                new Vector2(420, 30), Anchor.TopRight, new Vector2(-100, -37));
            ad.CloseWarning = warn.SceneObject;
            ad.CloseWarning.SetActive(false);
        }
        return root;
    }

    /// <summary>A banner's strip, detached and centred on the top edge; the whole strip is the button.</summary>
    public SceneObject Banner(BannerAd b, Texture picture, Action onClick)
    {
        var c = b.Creative;
        var root = new SceneObject($"{b.Network}Banner");
        UiBuilder.Place(root.AddComponent<RectTransform>(), Anchor.Top, Vector2.Zero, b.Size);
        var image = root.AddComponent<Image>();
        new BoxStyle { Color = c.Primary, Radius = 8, Outline = 2, OutlineColor = c.Secondary }.ApplyTo(image);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);

        var t = root.Transform;
        float h = b.Size.Y;
        float w = b.Size.X;
        _ui.Image(t, "Picture", new Sprite(picture), new Vector2(h - 12, h - 12), Anchor.Left, new Vector2(6, 0));
        var ink = TextOn(c.Primary);
        float textX = -w / 2 + h + 4;
        float textW = w - h - 130;
        _ui.Label(t, "Product", c.Product, Copy(h * 0.33f, ink, TextAlign.MiddleLeft, bold: true), new Vector2(textW, h * 0.45f),
            position: new Vector2(textX + textW / 2, h * 0.2f));
        _ui.Label(t, "Tagline", c.Tagline, Copy(h * 0.23f, ink * 0.9f, TextAlign.MiddleLeft), new Vector2(textW, h * 0.4f),
            position: new Vector2(textX + textW / 2, -h * 0.2f));
        var ctaSize = new Vector2(92, h * 0.56f);
        var cta = _ui.Box(t, "Cta", Fill(c.Accent, h * 0.28f, takesPointer: false), ctaSize, Anchor.Right, new Vector2(-10, 0));
        _ui.Label(cta.Transform, "Label", "Open", Copy(h * 0.26f, TextOn(c.Accent), bold: true), ctaSize);
        var badgeSize = new Vector2(b.TestMode ? 44 : 24, 15);
        var badge = _ui.Box(t, "Badge", Fill(new Color(1, 0.85f, 0.3f, 0.95f), 3, takesPointer: false), badgeSize, Anchor.TopLeft, new Vector2(2, -2));
        _ui.Label(badge.Transform, "Text", b.TestMode ? "Test" : "Ad", Copy(11, Ink, bold: true), badgeSize);
        return root;
    }
}
