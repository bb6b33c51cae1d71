namespace Keepfall.Game;

/// <summary>
/// The advertising settings of the build: the networks' ids (they belong to the publisher's accounts
/// and ship in the game's settings file, never in the code) and the simulation profile of the
/// stand-in networks. An id missing from the file reads as empty text and that ad never loads.
/// </summary>
public static class AdsSettings
{
    public const string Profile = "AdsProfile";
    public const string GarnetAppId = "GarnetAppId";
    public const string GarnetBannerAdUnit = "GarnetBannerAdUnit";
    public const string GarnetInterstitialAdUnit = "GarnetInterstitialAdUnit";
    public const string GarnetRewardedAdUnit = "GarnetRewardedAdUnit";
    public const string GarnetAppOpenAdUnit = "GarnetAppOpenAdUnit";
    public const string CobaltAndroidGameId = "CobaltAndroidGameId";
    public const string CobaltIosGameId = "CobaltIosGameId";
    public const string CobaltInterstitialPlacement = "CobaltInterstitialPlacement";
    public const string CobaltRewardedPlacement = "CobaltRewardedPlacement";
    public const string CobaltBannerPlacement = "CobaltBannerPlacement";

    public static string Get(string key) => GameSettings.Get(key).Trim();
}
