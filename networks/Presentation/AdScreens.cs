using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Networks;

/// <summary>The ad formats the networks serve.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    Rewarded,
    AppOpen,
}

/// <summary>What a network asks of the screen when it shows a full-screen ad.</summary>
internal sealed class FullScreenRequest
{
    public required string Network { get; init; }
    public required AdFormat Format { get; init; }
    public required AdCreative Creative { get; init; }
    public bool TestMode { get; init; }

    /// <summary>Real seconds before the close button appears.</summary>
    public double CloseAfter { get; init; }

    /// <summary>Length of the video in real seconds (0: a still card).</summary>
    public double VideoSeconds { get; init; }

    public Action? Opened { get; init; }

    /// <summary>The video reached its end.</summary>
    public Action? VideoCompleted { get; init; }

    /// <summary>The ad was closed; true when its video (if any) had reached the end.</summary>
    public Action<bool>? Closed { get; init; }

    public Action? Clicked { get; init; }
}

/// <summary>A full-screen advertisement on the screen: an interstitial, a rewarded video or an app-open card.</summary>
public sealed class FullScreenAd
{
    private readonly AdScreens _screens;
    internal readonly FullScreenRequest Request;
    internal Text? CountdownText;
    internal Text? RewardText;
    internal Image? ProgressFill;
    internal SceneObject? CloseWarning;
    internal double? ViewerClosesAt;
    internal int CountdownShown = -1;
    internal int RewardShown = -1;

    internal FullScreenAd(AdScreens screens, FullScreenRequest request, double openedAt)
    {
        _screens = screens;
        Request = request;
        OpenedAt = openedAt;
    }

    public string Network => Request.Network;

    public AdFormat Format => Request.Format;

    public AdCreative Creative => Request.Creative;

    public double OpenedAt { get; }

    /// <summary>Real seconds the ad has been on screen.</summary>
    public double Elapsed => _screens.Now - OpenedAt;

    public bool HasVideo => Request.VideoSeconds > 0;

    /// <summary>Whether the video has played to its end (always true for a still card).</summary>
    public bool VideoFinished { get; internal set; }

    public bool IsOpen { get; internal set; } = true;

    /// <summary>Whether the viewer may close it now.</summary>
    public bool CanClose => IsOpen && Elapsed >= Request.CloseAfter - 1e-9;

    /// <summary>The whole screen of the ad (the object of its canvas content).</summary>
    public SceneObject Root { get; internal set; } = null!;

    public Button CloseButton { get; internal set; } = null!;

    public Button CallToActionButton { get; internal set; } = null!;

    /// <summary>Closes the ad as the viewer's close button does; refused (false) before the ad allows it.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        _screens.CloseFullScreen(this);
        return true;
    }

    /// <summary>The viewer tapped the advertisement itself.</summary>
    public void Click()
    {
        if (!IsOpen) return;
        _screens.Hub.Record(Network, "click", Format.ToString());
        Request.Clicked?.Invoke();
    }
}

/// <summary>A banner strip at the top centre of the screen.</summary>
public sealed class BannerAd
{
    private readonly AdScreens _screens;
    internal readonly Action? Clicked;

    internal BannerAd(AdScreens screens, string network, AdCreative creative, Vector2 size, bool testMode, Action? clicked)
    {
        _screens = screens;
        Network = network;
        Creative = creative;
        Size = size;
        TestMode = testMode;
        Clicked = clicked;
    }

    public string Network { get; }

    public AdCreative Creative { get; }

    public Vector2 Size { get; }

    public bool TestMode { get; }

    public SceneObject Root { get; internal set; } = null!;

    public bool IsVisible => !IsDestroyed && Root.ActiveSelf;

    public bool IsDestroyed { get; internal set; }

    internal void SetVisible(bool on)
    {
        if (IsDestroyed) return;
        Root.SetActive(on);
        _screens.LayoutBanners();
    }

    internal void Destroy() => _screens.DestroyBanner(this);
}

/// <summary>
/// Draws what the networks show: banners across the top centre and full-screen ads over everything,
/// as interface objects on two canvases that survive scene loads. While a full-screen ad is up its
/// canvas blocks all input to the game underneath. Everything runs on real time.
/// </summary>
public sealed class AdScreens
{
    public const int BannerSortOrder = 900;
    public const int FullScreenSortOrder = 1000;

    private static readonly Color Ink = Color.FromHex("#1b1b1f");
    private static readonly Color Paper = Color.FromHex("#fbfaf7");

    private readonly GameRandom _random;
    private readonly List<BannerAd> _banners = new();
    private SceneObject? _bannerCanvas;
    private SceneObject? _fullCanvas;

    internal AdScreens(AdNetworks hub, GameRandom random)
    {
        Hub = hub;
        _random = random;
        AdArt.PaintCatalogueAhead();
    }

    internal AdNetworks Hub { get; }

    internal double Now => Hub.Now;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public FullScreenAd? Current { get; private set; }

    public bool IsFullScreenShowing => Current != null;

    /// <summary>Banners that exist (shown or hidden).</summary>
    public IReadOnlyList<BannerAd> Banners => _banners;

    /// <summary>The canvas of full-screen ads (created with the first one).</summary>
    public Canvas? FullScreenCanvas => _fullCanvas?.GetComponent<Canvas>();

    private AdCreative? _lastCreative;

    /// <summary>The creative of the next ad; never the same product twice in a row.</summary>
    internal AdCreative PickCreative()
    {
        var c = AdCreative.Pick(_random);
        if (c == _lastCreative) c = AdCreative.Catalogue[(AdCreative.Catalogue.ToList().IndexOf(c) + 1 + _random.Range(0, AdCreative.Catalogue.Count - 1)) % AdCreative.Catalogue.Count];
        _lastCreative = c;
        return c;
    }

    internal bool ViewerWatchesToEnd() => AdNetworks.Chance(_random, Hub.Profile.WatchToEndRate);

    private static Texture PictureOf(AdCreative c) => AdArt.PictureOf(c);

    private SceneObject EnsureCanvas(ref SceneObject? slot, string name, int order, bool blocks)
    {
        if (slot is { IsAlive: true }) return slot;
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = order;
        canvas.BlocksInput = blocks;
        var rt = Hub.Runtime;
        rt.Spawn(o, rt.Scenes.Survivors);
        slot = o;
        return o;
    }

    // ---- full-screen ads --------------------------------------------------------------------------

    /// <summary>Puts a full-screen ad on screen; null when another one is already up.</summary>
    internal FullScreenAd? Open(FullScreenRequest request)
    {
        if (Current != null) return null;
        var canvas = EnsureCanvas(ref _fullCanvas, "AdFullScreenCanvas", FullScreenSortOrder, blocks: true);
        var ad = new FullScreenAd(this, request, Now);
        var content = BuildFullScreen(ad);
        content.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        canvas.SetActive(true);
        Current = ad;
        if (Hub.SimulatedViewer) ad.ViewerClosesAt = PlanViewerClose(request);
        Hub.Record(request.Network, "open", request.Format.ToString());
        request.Opened?.Invoke();
        Refresh(ad);
        return ad;
    }

    private double PlanViewerClose(FullScreenRequest r)
    {
        double delay = Math.Max(0, Hub.Profile.ViewerCloseDelay);
        if (r.Format == AdFormat.Rewarded && r.VideoSeconds > 0 && !ViewerWatchesToEnd())
        {
            // Leaves part-way through, somewhere between the close button appearing and the end.
            double from = r.CloseAfter;
            double to = Math.Max(from, r.VideoSeconds - 0.3);
            return Now + from + (to - from) * _random.Value;
        }
        double end = r.Format == AdFormat.Rewarded ? Math.Max(r.VideoSeconds, r.CloseAfter) : r.CloseAfter;
        return Now + end + delay;
    }

    internal void CloseFullScreen(FullScreenAd ad)
    {
        if (!ad.IsOpen) return;
        ad.IsOpen = false;
        if (Current == ad) Current = null;
        if (ad.Root.IsAlive) Hub.Runtime.Destroy(ad.Root);
        if (_fullCanvas is { IsAlive: true } && Current == null) _fullCanvas.SetActive(false);
        bool watched = !ad.HasVideo || ad.VideoFinished;
        Hub.Record(ad.Network, "close", ad.Format + (watched ? "" : " early"));
        ad.Request.Closed?.Invoke(watched);
    }

    /// <summary>Once a frame: video progress, countdowns, the close button, the simulated viewer.</summary>
    internal void Update()
    {
        var ad = Current;
        if (ad == null) return;
        if (!ad.Root.IsAlive)
        {
            // Something removed the screen from under the ad: treat it as closed.
            ad.VideoFinished = ad.VideoFinished || !ad.HasVideo;
            CloseFullScreen(ad);
            return;
        }
        if (ad.HasVideo && !ad.VideoFinished && ad.Elapsed >= ad.Request.VideoSeconds - 1e-9)
        {
            ad.VideoFinished = true;
            ad.Request.VideoCompleted?.Invoke();
        }
        Refresh(ad);
        if (ad.IsOpen && ad.ViewerClosesAt is { } at && Now >= at - 1e-9 && ad.CanClose)
        {
            ad.CloseButton.Click();
            if (ad.IsOpen) ad.Close();
        }
    }

    /// <summary>Esc or the pad's east button close a full-screen ad once it may be closed.</summary>
    internal void HandleKeys(InputSystem input)
    {
        var ad = Current;
        if (ad == null || !ad.CanClose) return;
        bool key = input.GetKeyDownRaw(Key.Escape);
        bool pad = input.GetPadButtonDownRaw(GamepadButton.East);
        if (!key && !pad) return;
        // The press closes the ad and goes no further: the game must not also take it as "back".
        if (key) input.ConsumeKey(Key.Escape);
        if (pad) input.ConsumePadButton(GamepadButton.East);
        ad.Close();
    }

    private void Refresh(FullScreenAd ad)
    {
        var r = ad.Request;
        bool canClose = ad.CanClose;
        if (canClose && !ad.CloseButton.SceneObject.ActiveSelf)
        {
            ad.CloseButton.SceneObject.SetActive(true);
            // Keys and pads reach the close button at once: Enter, Space or the pad's south button press it.
            Hub.Runtime.Ui.SetFocus(ad.CloseButton);
        }
        else if (!canClose) ad.CloseButton.SceneObject.SetActive(false);
        if (ad.CountdownText != null)
        {
            int left = Math.Max(1, (int)Math.Ceiling(r.CloseAfter - ad.Elapsed));
            ad.CountdownText.SceneObject.SetActive(!canClose);
            if (left != ad.CountdownShown)
            {
                ad.CountdownShown = left;
                ad.CountdownText.Value = r.Format == AdFormat.AppOpen ? $"Continue in {left}" : $"Close in {left}";
            }
        }
        if (ad.HasVideo && ad.ProgressFill != null)
            ad.ProgressFill.FillAmount = (float)Math.Clamp(ad.Elapsed / r.VideoSeconds, 0, 1);
        if (ad.RewardText != null)
        {
            int left = ad.VideoFinished ? 0 : Math.Max(1, (int)Math.Ceiling(r.VideoSeconds - ad.Elapsed));
            if (left != ad.RewardShown)
            {
                ad.RewardShown = left;
                ad.RewardText.Value = left == 0 ? "Reward earned! You can close the video." : $"Reward in {left} s";
            }
        }
        ad.CloseWarning?.SetActive(canClose && !ad.VideoFinished);
    }

    private SceneObject BuildFullScreen(FullScreenAd ad)
    {
        var r = ad.Request;
        var c = r.Creative;
        var root = new SceneObject("AdScreen");
        root.AddComponent<RectTransform>().Fill();
        ad.Root = root;
        var t = root.Transform;

        // A dark veil over the game; it also takes every pointer press.
        AdUi.Panel(AdUi.Fill(t, "Veil"), new Color(0.02f, 0.02f, 0.04f, 0.9f));

        bool appOpen = r.Format == AdFormat.AppOpen;
        var cardSize = new Vector2(900, appOpen ? 430 : 500);
        var cardPos = new Vector2(0, appOpen ? -30 : r.Format == AdFormat.Rewarded ? 20 : 0);
        if (appOpen)
        {
            AdUi.Label(t, "Welcome", "Welcome back!", new Vector2(0, 262), new Vector2(900, 60), 40, Paper, bold: true);
        }
        var card = AdUi.Rect(t, "Card", cardPos, cardSize);
        var cardImage = AdUi.Panel(card, c.Primary, 22, 3, c.Secondary);
        cardImage.ShadowSize = 28;
        var ct = card.Transform;
        // A lit stage on the left for the picture, and the copy on the right.
        float stageH = cardSize.Y - 40;
        var stage = AdUi.Rect(ct, "Stage", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(380, stageH));
        AdUi.Panel(stage, Color.Lerp(c.Primary, c.Secondary, 0.35f), 16, blocksPointer: false);
        var pic = AdUi.Rect(stage.Transform, "Picture", new Vector2(0, 0), new Vector2(Math.Min(340, stageH - 30), Math.Min(340, stageH - 30)));
        AdUi.Picture(pic, PictureOf(c));
        var textColor = AdUi.TextOn(c.Primary);
        float top = cardSize.Y / 2;
        var product = AdUi.Label(ct, "Product", c.Product, new Vector2(210, top - 100), new Vector2(440, 70), 52, textColor, TextAlign.MiddleLeft, bold: true);
        product.ShrinkToFit = true;
        AdUi.Label(ct, "Tagline", c.Tagline, new Vector2(210, top - 168), new Vector2(440, 64), 28, textColor, TextAlign.UpperLeft);
        AdUi.Label(ct, "Details", c.Details, new Vector2(210, top - 228), new Vector2(440, 60), 22, textColor * 0.82f, TextAlign.UpperLeft);
        var cta = AdUi.Button(ct, "Cta", c.CallToAction, new Vector2(210, -top + 78), new Vector2(440, 66), c.Accent, AdUi.TextOn(c.Accent), 28, ad.Click, 33);
        ((Image)cta.TargetGraphic!).ShadowSize = 10;
        ad.CallToActionButton = cta;

        // Whose ad it is, top left of the card.
        var badge = AdUi.Rect(ct, "Badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(18, -16), new Vector2(r.TestMode ? 196 : 132, 32));
        AdUi.Panel(badge, new Color(0, 0, 0, 0.45f), 8, blocksPointer: false);
        AdUi.Label(badge.Transform, "Text", (r.TestMode ? "Test ad · " : "Ad · ") + r.Network, Vector2.Zero, new Vector2(r.TestMode ? 196 : 132, 32), 18, Paper, bold: true);

        // The countdown and the close button share the top right corner of the screen.
        var corner = new Vector2(1, 1);
        var countdown = AdUi.Rect(t, "Countdown", corner, corner, new Vector2(-28, -24), new Vector2(190, 46));
        AdUi.Panel(countdown, new Color(0, 0, 0, 0.55f), 23, blocksPointer: false);
        ad.CountdownText = AdUi.Label(countdown.Transform, "Text", "", Vector2.Zero, new Vector2(190, 46), 22, Paper);
        var closeObj = AdUi.Rect(t, "Close", corner, corner, new Vector2(-28, -24), new Vector2(appOpen ? 300 : 56, 56));
        var closeImage = AdUi.Panel(closeObj, new Color(0.96f, 0.96f, 0.96f, 0.95f), 28, 2, Ink * 0.5f);
        var close = closeObj.AddComponent<Button>();
        close.TargetGraphic = closeImage;
        close.OnClick.AddListener(() => ad.Close());
        AdUi.Label(closeObj.Transform, "Label", appOpen ? "Continue to the game  »" : "×", Vector2.Zero, new Vector2(appOpen ? 300 : 56, 56), appOpen ? 22 : 38, Ink, bold: true);
        closeObj.SetActive(false);
        ad.CloseButton = close;

        if (r.Format == AdFormat.Rewarded || ad.HasVideo)
        {
            // The video's progress under the card.
            var bar = AdUi.Rect(t, "Progress", new Vector2(0, cardPos.Y - cardSize.Y / 2 - 34), new Vector2(cardSize.X, 14));
            AdUi.Panel(bar, new Color(1, 1, 1, 0.18f), 7, blocksPointer: false);
            var fill = AdUi.Fill(bar.Transform, "Fill");
            var fillImage = AdUi.Panel(fill, c.Accent, 7, blocksPointer: false);
            fillImage.Kind = ImageKind.Filled;
            fillImage.FillDirection = FillDirection.Horizontal;
            fillImage.FillAmount = 0;
            ad.ProgressFill = fillImage;
        }
        if (r.Format == AdFormat.Rewarded)
        {
            ad.RewardText = AdUi.Label(t, "Reward", "", new Vector2(0, cardPos.Y - cardSize.Y / 2 - 72), new Vector2(900, 40), 26, Paper, bold: true);
            var warn = AdUi.Label(t, "Warning", "Closing now skips the rest of the video", corner, new Vector2(-100, -37), new Vector2(420, 30), 19, Color.FromHex("#ffcf70"), TextAlign.MiddleRight);
            ad.CloseWarning = warn.SceneObject;
            ad.CloseWarning.SetActive(false);
        }
        return root;
    }

    // ---- banners ----------------------------------------------------------------------------------

    /// <summary>Makes a banner, hidden until shown.</summary>
    internal BannerAd CreateBanner(string network, AdCreative creative, Vector2 size, bool testMode, Action? clicked)
    {
        var canvas = EnsureCanvas(ref _bannerCanvas, "AdBannerCanvas", BannerSortOrder, blocks: false);
        var banner = new BannerAd(this, network, creative, size, testMode, clicked);
        var root = BuildBanner(banner);
        root.SetActive(false);
        root.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        banner.Root = root;
        _banners.Add(banner);
        LayoutBanners();
        return banner;
    }

    internal void DestroyBanner(BannerAd banner)
    {
        if (banner.IsDestroyed) return;
        banner.IsDestroyed = true;
        _banners.Remove(banner);
        if (banner.Root.IsAlive) Hub.Runtime.Destroy(banner.Root);
        LayoutBanners();
    }

    /// <summary>Visible banners stack down from the top edge, centred, in the order they were made.</summary>
    internal void LayoutBanners()
    {
        float y = -6;
        foreach (var b in _banners)
        {
            if (!b.IsVisible) continue;
            var r = b.Root.GetComponent<RectTransform>()!;
            r.AnchoredPosition = new Vector2(0, y);
            y -= b.Size.Y + 4;
        }
    }

    private SceneObject BuildBanner(BannerAd b)
    {
        var c = b.Creative;
        var top = new Vector2(0.5f, 1);
        var root = new SceneObject($"{b.Network}Banner");
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = top;
        rect.AnchorMax = top;
        rect.Pivot = top;
        rect.SizeDelta = b.Size;
        var image = AdUi.Panel(root, c.Primary, 8, 2, c.Secondary);
        var button = root.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(() =>
        {
            Hub.Record(b.Network, "click", "Banner");
            b.Clicked?.Invoke();
        });
        var t = root.Transform;
        float h = b.Size.Y;
        float w = b.Size.X;
        var pic = AdUi.Rect(t, "Picture", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(h - 12, h - 12));
        AdUi.Picture(pic, PictureOf(c));
        var textColor = AdUi.TextOn(c.Primary);
        float textX = -w / 2 + h + 4;
        float textW = w - h - 130;
        AdUi.Label(t, "Product", c.Product, new Vector2(textX + textW / 2, h * 0.2f), new Vector2(textW, h * 0.45f), h * 0.33f, textColor, TextAlign.MiddleLeft, bold: true);
        AdUi.Label(t, "Tagline", c.Tagline, new Vector2(textX + textW / 2, -h * 0.2f), new Vector2(textW, h * 0.4f), h * 0.23f, textColor * 0.9f, TextAlign.MiddleLeft);
        var cta = AdUi.Rect(t, "Cta", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(92, h * 0.56f));
        AdUi.Panel(cta, c.Accent, h * 0.28f, blocksPointer: false);
        AdUi.Label(cta.Transform, "Label", "Open", Vector2.Zero, new Vector2(92, h * 0.56f), h * 0.26f, AdUi.TextOn(c.Accent), bold: true);
        var badge = AdUi.Rect(t, "Badge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(2, -2), new Vector2(b.TestMode ? 44 : 24, 15));
        AdUi.Panel(badge, new Color(1, 0.85f, 0.3f, 0.95f), 3, blocksPointer: false);
        AdUi.Label(badge.Transform, "Text", b.TestMode ? "Test" : "Ad", Vector2.Zero, new Vector2(b.TestMode ? 44 : 24, 15), 11, Ink, bold: true);
        return root;
    }
}
