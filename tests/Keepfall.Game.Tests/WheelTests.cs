using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class WheelTests
{
    private static MenuSession OpenWheel(int coins = 500, Keepfall.Networks.AdSimulationProfile? ads = null)
    {
        var store = new SettingsStore(null);
        store.SetInt("COINS_IN_HAND", coins);
        var s = MenuSession.Open(store, ads: ads);
        s.FinishFakeLoading();
        s.Click("FreeSpinBtn");
        s.Host.Step(); // the button's own sound has started; the wheel's sounds are not dropped as busy
        return s;
    }

    /// <summary>Presses the spin button with the random numbers set so the wheel picks sector <paramref name="sector"/>.</summary>
    private static void SpinTo(MenuSession s, int sector)
    {
        int seed = Enumerable.Range(1, 1000).First(x => new GameRandom(x).Range(0, 8) == sector);
        s.Runtime.Random.Seed(seed);
        var button = s.Wheel.TurnButton!;
        Assert.True(button.Click());
        Assert.True(s.Wheel.IsSpinning);
    }

    private static Text TurnLabel(MenuSession s) => s.Wheel.TurnButton!.Transform.GetChild(0).SceneObject.GetComponent<Text>()!;

    private static float TurnAlpha(MenuSession s) => s.Wheel.TurnButton!.GetComponent<Image>()!.Color.A;

    /// <summary>Rest angle, log value, spins and coins after one spin from a fresh wheel (2 spins, 500 coins), without a video.</summary>
    [Theory]
    [InlineData(0, "0", 2, 500, "cheeringSound")]
    [InlineData(1, "-45", 1, 500, "spinSound")]
    [InlineData(2, "-90", 1, 500, "hopSound")]
    [InlineData(3, "-135", 1, 1500, "pokerChipSound")]
    [InlineData(4, "-180", 3, 500, "cheeringSound")]
    [InlineData(5, "-225", 1, 500, "spinSound")]
    [InlineData(6, "-270", 1, 500, "hopSound")]
    [InlineData(7, "-315", 1, 1000, "pokerChipSound")]
    public void EachRestAngleOfTheWheelPaysThePrizeItsPictureShows(int sector, string logged, int spins, int coins, string sound)
    {
        using var s = OpenWheel();
        SpinTo(s, sector);
        Assert.Equal(-(sector * 45f + 1800f), s.Wheel.FinalAngle);
        Assert.Equal(1, s.Store.GetInt("SPIN_IN_HAND"));
        Assert.True(s.Host.RunUntil(() => !s.Wheel.IsSpinning, 5));
        Assert.Contains("CircleVal::" + logged, s.Host.LogLines);
        Assert.Equal(-sector * 45f, s.Wheel.RestAngle);
        Assert.Equal(spins, GameContants.spinInHand);
        Assert.Equal(spins, s.Store.GetInt("SPIN_IN_HAND"));
        Assert.Equal(coins, GameContants.coinsInHand);

        // The prize's sound (a sector without one leaves the spin's sound the last one played).
        s.Host.Step();
        var sounds = SoundManager.soundManager!;
        var clip = typeof(SoundManager).GetField(sound)!.GetValue(sounds);
        Assert.Same(clip, sounds.soundAudioSource!.Clip);

        // The picture: the sector under the pointer, its colour and its label are this prize.
        var prize = FortuneWheelManager.Prizes[sector];
        var circle = s.Wheel.Circle!;
        var rt = circle.GetComponent<RectTransform>()!;
        var pointer = s.Runtime.Find("WheelPointer")!.GetComponent<RectTransform>()!.ScreenBounds;
        var holder = s.Wheel.GetComponent<RectTransform>()!.ScreenBounds; // not turned, unlike the wheel
        var tip = new Vector2(pointer.Center.X, holder.Center.Y + holder.Height * 0.3f);
        Assert.True(pointer.Y > tip.Y, "the pointer stands above the wheel");
        Matrix4x4.Invert(circle.Transform.LocalToWorld, out var toLocal);
        var local = Vector3.Transform(new Vector3(tip, 0), toLocal);
        float ccwFromTop = MathF.Atan2(-local.X, local.Y) * 180f / MathF.PI;
        Assert.Equal(sector, MenuArt.SectorAt(ccwFromTop));

        var tex = ((Image)circle.GetComponent<Image>()!).Sprite!.Texture;
        var size = rt.Size;
        int px = (int)((local.X / size.X + 0.5f) * tex.Width), py = (int)((0.5f - local.Y / size.Y) * tex.Height);
        var seen = tex.GetPixel(px, py);
        var nearest = Enum.GetValues<WheelPrize>().MinBy(p => Distance(MenuArt.PrizeColor(p), seen));
        Assert.Equal(prize, nearest);

        var closest = circle.Transform.Children.Where(c => c.Name.StartsWith("Sector", StringComparison.Ordinal))
            .MinBy(c => Vector2.Distance(c.SceneObject.GetComponent<RectTransform>()!.ScreenBounds.Center, tip))!;
        Assert.Equal(MenuArt.PrizeLabel(prize), closest.SceneObject.GetComponent<Text>()!.Value);

        // Half a second after the prize the balance is shown and stored.
        s.Host.RunFor(0.6);
        Assert.Equal(coins, s.Store.GetInt("COINS_IN_HAND"));
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Wheel.cointInHandTxt[0].Value);
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.103515625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.896484375f)]
    [InlineData(1f, 1f)]
    public void TheSpinEasesWithTheQuinticSmootherStep(float t, float expected)
    {
        Assert.Equal(expected, FortuneWheelManager.SmootherStep(t), 5);
        // Flat at both ends: the wheel starts and stops without a jolt.
        if (t is 0f or 1f) Assert.True(MathF.Abs(FortuneWheelManager.SmootherStep(t + (t == 0 ? 1e-3f : -1e-3f)) - expected) < 1e-6f);
    }

    [Fact]
    public void ASpinEasesFromTheLastRestAngleForFourSecondsAndRestsOnItsSector()
    {
        using var s = OpenWheel();
        SpinTo(s, 2);
        Assert.True(s.Host.RunUntil(() => !s.Wheel.IsSpinning, 5));
        Assert.Equal(-90f, s.Wheel.RestAngle);
        s.Host.RunFor(0.6); // the coin routine gives the button back

        SpinTo(s, 1);
        Assert.Equal(-1845f, s.Wheel.FinalAngle);
        var circle = s.Wheel.Circle!.Transform;
        double start = s.Runtime.Time.GameSeconds;
        s.Host.Step();
        Assert.Equal(270f, circle.LocalEulerAngles.Z, 0); // still at −90 as the spin begins
        s.Host.RunUntil(() => s.Runtime.Time.GameSeconds - start >= 2 - 1e-6, 3);
        // Half way in time is half way in angle: −90 − 1755 / 2 = −967.5, reported as 112.5.
        Assert.InRange(circle.LocalEulerAngles.Z, 112.4f, 112.6f);
        double? rest = s.Host.MeasureUntil(() => !s.Wheel.IsSpinning, 3);
        Assert.InRange(rest!.Value, 1.9, 2.1);
        Assert.Equal(-45f, s.Wheel.RestAngle);
        Assert.Equal(315f, circle.LocalEulerAngles.Z, 1);
        Assert.Contains("CircleVal::-45", s.Host.LogLines);
    }

    [Fact]
    public void TheSpinButtonFollowsTheSpinsLeftAndWaitsForTheRunningSpin()
    {
        using var s = OpenWheel();
        Assert.Equal(2, GameContants.spinInHand);
        Assert.Equal("2", s.Wheel.availableTurnTxt!.Value);
        Assert.Equal(FortuneWheelManager.PlaySpinText, TurnLabel(s).Value);
        Assert.Equal(1f, TurnAlpha(s));

        SpinTo(s, 2);
        Assert.False(s.Wheel.TurnButton!.Interactable);
        s.Host.RunFor(1);
        // One spin is left, but a press now would cut the running spin short and lose its prize.
        Assert.False(s.Wheel.TurnButton.Interactable);
        Assert.True(s.Host.RunUntil(() => !s.Wheel.IsSpinning, 4));
        s.Host.RunFor(0.6);
        Assert.True(s.Wheel.TurnButton.Interactable);

        SpinTo(s, 6); // the last spin
        s.Host.RunFor(1);
        Assert.Equal(FortuneWheelManager.BuySpinText, TurnLabel(s).Value);
        Assert.Equal(0.5f, TurnAlpha(s));
        Assert.False(s.Wheel.TurnButton.Click());
        Assert.True(s.Host.RunUntil(() => !s.Wheel.IsSpinning, 4));
        Assert.Contains("CircleVal::-270", s.Host.LogLines);
        s.Host.RunFor(0.6);
        Assert.False(s.Wheel.TurnButton.Interactable);
        Assert.Equal("0", s.Wheel.availableTurnTxt.Value);
    }

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void BuyingASpinCostsItsPriceOrOpensTheStore(int coins, bool bought)
    {
        using var s = OpenWheel(coins);
        s.Click("BuySpinBtn");
        Assert.Equal(!bought, s.Visible("StorePanel"));
        Assert.Equal(bought ? 0 : 99, GameContants.coinsInHand);
        Assert.Equal(bought ? 3 : 2, GameContants.spinInHand);
        Assert.Equal(bought ? 3 : 2, s.Store.GetInt("SPIN_IN_HAND", 2));
        if (!bought) return;

        // The coin routine stores the balance once half a second of frames has gone by, not before.
        s.Host.RunFor(0.4);
        Assert.Equal(100, s.Store.GetInt("COINS_IN_HAND"));
        int flushes = s.Store.FlushCount;
        s.Host.RunFor(0.15);
        Assert.Equal(0, s.Store.GetInt("COINS_IN_HAND"));
        Assert.Equal(flushes + 1, s.Store.FlushCount);
        Assert.Equal("0", s.Wheel.cointInHandTxt[0].Value);
        Assert.Equal("0", s.Menu.coinsInHandStatusTxt[0].Value);
        s.Host.RunFor(1);
        Assert.Equal(flushes + 1, s.Store.FlushCount); // each routine acts once
    }

    [Fact]
    public void AVideoSectorPaysFiveHundredCoinsOnceTheVideoCloses()
    {
        using var s = OpenWheel(ads: AdsWorld.Quick());
        Assert.True(s.Host.RunUntil(() => s.Ads.CheckRewardedVideoAvailable(), 10));
        SpinTo(s, 5);
        Assert.True(s.Host.RunUntil(() => !s.Wheel.IsSpinning, 5));
        Assert.Equal(500, GameContants.coinsInHand);
        Assert.True(s.Host.RunUntil(() => GameContants.coinsInHand == 1000, 15));
        Assert.Equal(1000, s.Store.GetInt("COINS_IN_HAND"));
        s.Host.Step();
        Assert.Equal("1000", s.Wheel.cointInHandTxt[0].Value);
    }
}
