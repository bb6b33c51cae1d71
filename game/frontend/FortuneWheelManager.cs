using System.Collections;
using System.Globalization;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The fortune wheel of the menu's free-spin panel. A turn spends one spin and eases the wheel over
/// four seconds (quintic smoother-step) to rest on one of eight 45-degree sectors chosen at random;
/// the sector pays spins, coins, a rewarded video worth coins, or nothing. Spins can be bought with
/// coins. The coin balance and the spins live in the shared state and the settings store; a coin
/// routine half a second after every change refreshes the labels and the button and stores the balance.
/// </summary>
public class FortuneWheelManager : Behaviour
{
    /// <summary>Length of a spin in game seconds.</summary>
    public const float SpinSeconds = 4f;

    /// <summary>Delay of the coin routine's refresh and store, in game seconds.</summary>
    public const float CoinUpdateSeconds = 0.5f;

    public const string PlaySpinText = "Play Spin";
    public const string BuySpinText = "Buy Spin";

    private bool _isStarted;
    private float[] _sectorsAngles = Array.Empty<float>();
    private float _finalAngle;
    private float _startAngle;
    private float _currentLerpRotationTime;

    public Button? TurnButton;
    public SceneObject? Circle;
    public int TurnCost = 100;
    public Text[] cointInHandTxt = Array.Empty<Text>();
    public Text? availableTurnTxt;
    public SceneObject? storeMenu;

    /// <summary>
    /// Keeps the spin button switched off until the running spin has paid out, even when the coin
    /// routine's refresh half a second in would allow another press: a second press would otherwise
    /// start a new spin at once and the first spin's prize would be lost.
    /// </summary>
    public bool holdButtonWhileSpinning = true;

    /// <summary>A spin is under way.</summary>
    public bool IsSpinning => _isStarted;

    /// <summary>The rotation the next spin starts from: the last rest angle, in (−360, 0].</summary>
    public float RestAngle => _startAngle;

    /// <summary>The current spin's target rotation.</summary>
    public float FinalAngle => _finalAngle;

    private static string KeyOf(GameContants.PlayPrefNames name) => GameContants.Key(name);

    private static AdsManager? Ads => AdsManager.adsInitializer.IsLive() ? AdsManager.adsInitializer : null;

    private static SoundManager? Sounds => SoundManager.soundManager.IsLive() ? SoundManager.soundManager : null;

    /// <summary>The quintic smoother-step: 0 to 1 with zero slope and curvature at both ends.</summary>
    public static float SmootherStep(float t) => t * t * t * (t * (6f * t - 15f) + 10f);

    /// <summary>The rest angle of a target rotation: its truncated remainder by 360 (−s for −(s + 1800)).</summary>
    public static float RestAngleOf(float finalAngle) => finalAngle % 360f;

    protected override void OnFirstFrame()
    {
        _isStarted = false;
        int stored = Settings.GetInt(KeyOf(GameContants.PlayPrefNames.SPIN_IN_HAND), GameContants.Default_Spins_In_Hand);
        GameContants.spinInHand = ProgressLoader.ClampOnRead(stored, 0, int.MaxValue, KeyOf(GameContants.PlayPrefNames.SPIN_IN_HAND), Log);
        UpdateCoinsInHandStatus();
    }

    /// <summary>Spends a spin and starts turning the wheel (the button's interactable state is the guard).</summary>
    public void TurnWheel()
    {
        Sounds?.PlaySound(10);
        SetButton(interactable: false);
        _currentLerpRotationTime = 0f;
        _sectorsAngles = new float[] { 0, 45, 90, 135, 180, 225, 270, 315 };
        float s = _sectorsAngles[Random.Range(0, _sectorsAngles.Length)];
        _isStarted = true;
        _finalAngle = -(s + 1800f);
        GameContants.spinInHand--;
        Settings.SetInt(KeyOf(GameContants.PlayPrefNames.SPIN_IN_HAND), GameContants.spinInHand);
        StartRoutine(UpdateCoinsAmount());
    }

    protected override void OnFrame()
    {
        if (!_isStarted) return;
        _currentLerpRotationTime += Time.DeltaTime;
        float reported = Circle.IsLive() ? Circle!.Transform.LocalEulerAngles.Z : float.NaN;
        if (_currentLerpRotationTime > SpinSeconds || reported == _finalAngle)
        {
            _isStarted = false;
            _currentLerpRotationTime = SpinSeconds;
            _startAngle = RestAngleOf(_finalAngle);
            GiveAwardByAngle();
        }
        float t = _currentLerpRotationTime * 0.25f;
        float e = Math.Clamp(SmootherStep(t), 0f, 1f);
        float angle = _startAngle + (_finalAngle - _startAngle) * e;
        if (Circle.IsLive()) Circle!.Transform.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, angle);
    }

    private void GiveAwardByAngle()
    {
        int rest = (int)_startAngle;
        Log.Info("CircleVal::" + rest.ToString(CultureInfo.InvariantCulture));
        switch (rest)
        {
            case 0: AddSpins(1); Sounds?.PlaySound(9); break;
            case -45:
            case -225:
                if (Ads?.CheckRewardedVideoAvailable() == true) Ads.ShowRewardedAdToUser(this, "");
                break;
            case -90:
            case -270:
                Sounds?.PlaySound(6);
                break;
            case -135: AddCoins(1000); Sounds?.PlaySound(8); break;
            case -180: AddSpins(2); Sounds?.PlaySound(9); break;
            case -315: AddCoins(500); Sounds?.PlaySound(8); break;
        }
        StartRoutine(UpdateCoinsAmount());
    }

    /// <summary>The prize of each sector, by sector angle / 45: what the picture shows and the award pays.</summary>
    public static readonly WheelPrize[] Prizes =
    {
        WheelPrize.OneSpin, WheelPrize.Video, WheelPrize.Nothing, WheelPrize.Coins1000,
        WheelPrize.TwoSpins, WheelPrize.Video, WheelPrize.Nothing, WheelPrize.Coins500,
    };

    private void AddSpins(int spins)
    {
        GameContants.spinInHand = SafeAdd(GameContants.spinInHand, spins);
        StoreSpins();
    }

    private void AddCoins(int coins) => GameContants.coinsInHand = SafeAdd(GameContants.coinsInHand, coins);

    private void StoreSpins() => Settings.SetInt(KeyOf(GameContants.PlayPrefNames.SPIN_IN_HAND), GameContants.spinInHand);

    /// <summary>A balance never wraps past the largest number into a negative one.</summary>
    private static int SafeAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Buys one spin for <see cref="TurnCost"/> coins, or opens the store when the coins do not reach.</summary>
    public void BuySpinWithCoins()
    {
        if (GameContants.coinsInHand < TurnCost)
        {
            if (storeMenu.IsLive()) storeMenu!.SetActive(true);
            return;
        }
        GameContants.coinsInHand -= TurnCost;
        GameContants.spinInHand = SafeAdd(GameContants.spinInHand, 1);
        StoreSpins();
        StartRoutine(UpdateCoinsAmount());
    }

    /// <summary>The reward of the wheel's video: the coins are added, stored and shown.</summary>
    public void AddedRewardedCoins(int pCoins)
    {
        AddCoins(pCoins);
        Settings.SetInt(KeyOf(GameContants.PlayPrefNames.COINS_IN_HAND), GameContants.coinsInHand);
        Settings.Flush();
        UpdateCoinsInHandStatus();
    }

    /// <summary>Once the frame times since it began reach half a second: refresh, store the balance, flush.</summary>
    private IEnumerator UpdateCoinsAmount()
    {
        float total = 0f;
        while (true)
        {
            total += Time.DeltaTime;
            yield return WaitEndOfFrame.Instance;
            if (total >= CoinUpdateSeconds) break;
        }
        UpdateCoinsInHandStatus();
        Settings.SetInt(KeyOf(GameContants.PlayPrefNames.COINS_IN_HAND), GameContants.coinsInHand);
        Settings.Flush();
    }

    private void UpdateCoinsInHandStatus()
    {
        string coins = GameContants.coinsInHand.ToString(CultureInfo.InvariantCulture);
        foreach (var label in cointInHandTxt)
        {
            if (!label.IsLive()) continue;
            label.SceneObject.SetActive(false);
            label.Value = coins;
            label.SceneObject.SetActive(true);
        }
        bool empty = GameContants.spinInHand <= 0;
        SetButton(interactable: !empty && !(holdButtonWhileSpinning && _isStarted));
        if (TurnButton.IsLive() && TurnButton!.Transform.ChildCount > 0 &&
            TurnButton.Transform.GetChild(0).SceneObject.GetComponent<Text>() is { } label0)
            label0.Value = empty ? BuySpinText : PlaySpinText;
        if (availableTurnTxt.IsLive())
        {
            availableTurnTxt!.SceneObject.SetActive(false);
            availableTurnTxt.SceneObject.SetActive(true);
            availableTurnTxt.Value = GameContants.spinInHand.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The button's interactable state and its image's alpha (the colour stays full white).</summary>
    private void SetButton(bool interactable)
    {
        if (!TurnButton.IsLive()) return;
        TurnButton!.Interactable = interactable;
        var img = TurnButton.TargetGraphic as Image ?? TurnButton.GetComponent<Image>();
        if (img != null) img.Color = new Color(255f, 255f, 255f, interactable ? 1f : 0.5f);
    }
}

/// <summary>What a sector of the fortune wheel pays.</summary>
public enum WheelPrize
{
    OneSpin,
    Video,
    Nothing,
    Coins1000,
    TwoSpins,
    Coins500,
}
