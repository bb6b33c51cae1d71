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

    private readonly AdLayout _layout = new();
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
        var o = _layout.Canvas(name, order, blocks);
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
        var content = _layout.FullScreen(ad, PictureOf(request.Creative));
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
            // The countdown's pill goes with its text: the close button takes the corner.
            ad.CountdownText.Transform.Parent!.SceneObject.SetActive(!canClose);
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

    // ---- banners ----------------------------------------------------------------------------------

    /// <summary>Makes a banner, hidden until shown.</summary>
    internal BannerAd CreateBanner(string network, AdCreative creative, Vector2 size, bool testMode, Action? clicked)
    {
        var canvas = EnsureCanvas(ref _bannerCanvas, "AdBannerCanvas", BannerSortOrder, blocks: false);
        var banner = new BannerAd(this, network, creative, size, testMode, clicked);
        var root = _layout.Banner(banner, PictureOf(creative), () =>
        {
            Hub.Record(network, "click", "Banner");
            banner.Clicked?.Invoke();
        });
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
}
