using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Game;

/// <summary>
/// The loading panel of the first menu entry of a run: its bar shows how much of the game's content
/// is made (<see cref="ContentLoading"/>: the sounds, the menu's pictures) with a changing hint, and
/// when all is there it brings the main panel back and calls the menu's HideFakeLoading on its own
/// object, as an animation event would. The bar never fills faster than in <see cref="seconds"/>, so
/// the panel is seen rather than flashed, and it ends after <see cref="longestWaitSeconds"/> whatever
/// is left (what is not made by then stays silent or plain until it is). It lives on the menu's own
/// object, so HideFakeLoading switches it off.
/// </summary>
public class FakeLoadingPresentation : Behaviour
{
    public SceneObject? fakeLoadingMenu;
    public SceneObject? mainMenu;
    public Image? fill;
    public Text? percent;
    public Text? hint;
    public string[] hints = Array.Empty<string>();

    /// <summary>Real seconds the bar takes to fill from empty to full when everything is already made.</summary>
    public float seconds = 0.3f;

    /// <summary>Real seconds after which the panel ends even if something is still being made.</summary>
    public float longestWaitSeconds = 8f;

    /// <summary>How far along the content is, 0..1 (the run's loading; 1 when there is none).</summary>
    public Func<float> contentProgress = () => ContentLoading.CurrentProgress;

    private const float HintSeconds = 1.6f;

    private float _t;
    private float _shown;

    /// <summary>How far the bar has filled, 0..1.</summary>
    public float Progress => _shown;

    protected override void OnFrame()
    {
        if (!fakeLoadingMenu.IsLive() || !fakeLoadingMenu!.ActiveSelf) return;
        float dt = Time.UnscaledDeltaTime;
        _t += dt;
        float real = _t >= longestWaitSeconds ? 1f : Math.Clamp(contentProgress(), 0f, 1f);
        _shown = MathF.Min(real, _shown + (seconds <= 0f ? 1f : dt / seconds));
        if (fill != null) fill.FillAmount = _shown;
        if (percent != null) percent.Value = $"{(int)(_shown * 100f)}%";
        // A hint stays long enough to be read: a longer wait goes through them one by one.
        if (hint != null && hints.Length > 0) hint.Value = hints[(int)(_t / HintSeconds) % hints.Length];
        if (_shown < 1f) return;
        if (mainMenu.IsLive()) mainMenu!.SetActive(true);
        SceneObject.CallByName("HideFakeLoading");
        Log.Info($"startup: menu interactive {StartupClock.Seconds:0.000} s after the process started");
        // The menu in hand, the level the player is most likely to start is made ready behind it.
        ContentLoading.Current?.BeginLevelWarmUp(GameContants.UnlockedLevel);
    }
}

/// <summary>
/// The show-and-hide presentation of a menu bar: every time the bar is switched on it slides in from
/// its hidden place, stays, and slides back out, all within the menu's 6.5-second replay guard.
/// Positions are the bar's anchored positions (reference pixels).
/// </summary>
public class MenuBarPresentation : Behaviour
{
    public Vector2 hiddenPosition;
    public Vector2 shownPosition;
    public float slideSeconds = 0.45f;
    public float holdSeconds = 5.2f;

    private float _t;

    /// <summary>Seconds since the bar was last switched on.</summary>
    public float Elapsed => _t;

    /// <summary>0 hidden .. 1 fully out.</summary>
    public float Openness
    {
        get
        {
            if (_t < slideSeconds) return Easing.Apply(Ease.OutCubic, _t / slideSeconds);
            float back = _t - slideSeconds - holdSeconds;
            if (back <= 0) return 1f;
            return back >= slideSeconds ? 0f : 1f - Easing.Apply(Ease.InCubic, back / slideSeconds);
        }
    }

    protected override void OnSwitchedOn()
    {
        _t = 0f;
        Place();
    }

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        if (GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = Vector2.Lerp(hiddenPosition, shownPosition, Openness);
    }
}

/// <summary>Fades its object's interface in (a canvas group's alpha from 0 to 1) every time it is switched on.</summary>
public class FadeInOnShow : Behaviour
{
    public float seconds = 0.35f;

    private float _t;

    protected override void OnSwitchedOn()
    {
        _t = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (_t >= seconds) return;
        _t += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        var group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = seconds <= 0 ? 1f : Easing.Apply(Ease.OutCubic, Math.Clamp(_t / seconds, 0f, 1f));
    }
}

/// <summary>A label that pops (grows and settles) every time it is switched on: the coin labels' presentation.</summary>
public class PopOnShow : Behaviour
{
    public float seconds = 0.3f;
    public float grow = 0.18f;

    private float _t = float.MaxValue;

    protected override void OnSwitchedOn() => _t = 0f;

    protected override void OnFrame()
    {
        if (_t > seconds) return;
        _t += Time.UnscaledDeltaTime;
        float k = Math.Clamp(_t / seconds, 0f, 1f);
        float s = 1f + grow * MathF.Sin(k * MathF.PI);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Shows the free spins in hand wherever the menu shows them, from the stored count that the wheel keeps up to date.</summary>
public class SpinsInHandLabel : Behaviour
{
    public Text? label;

    private int _shown = int.MinValue;

    protected override void OnFrame()
    {
        if (label == null) return;
        int spins = Settings.GetInt(GameContants.Key(GameContants.PlayPrefNames.SPIN_IN_HAND), GameContants.Default_Spins_In_Hand);
        if (spins == _shown) return;
        _shown = spins;
        label.Value = spins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Keeps a button pressable only while a rewarded video can be shown (the store's free-coins offer).</summary>
public class VideoOfferGate : Behaviour
{
    public Text? caption;
    public string availableText = "Watch a video";
    public string unavailableText = "No video right now";

    protected override void OnFrame()
    {
        bool available = AdsManager.adsInitializer.IsLive() && AdsManager.adsInitializer!.CheckRewardedVideoAvailable();
        if (GetComponent<Button>() is { } b) b.Interactable = available;
        if (caption != null) caption.Value = available ? availableText : unavailableText;
    }
}
