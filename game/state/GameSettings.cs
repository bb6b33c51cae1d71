using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The build's settings (outside addresses, advertising ids, the advertising profile), read from the
/// settings file that ships with the game and, over it, the player's own copy in the data folder.
/// The built-in values are the ones the shipped file holds, so the game works without either file.
/// </summary>
public static class GameSettings
{
    public const string FileName = "keepfall.settings.json";

    public const string MoreGamesKey = "MoreGames";
    public const string RateUsKey = "RateUS";
    public const string PrivacyPolicyKey = "PrivacyPolice";

    /// <summary>Values used when no settings file provides them (kept equal to the shipped file).</summary>
    public static readonly IReadOnlyDictionary<string, string> BuiltIn = new Dictionary<string, string>
    {
        [MoreGamesKey] = "https://keepfall.example.org/games",
        [RateUsKey] = "https://keepfall.example.org/store/keepfall",
        [PrivacyPolicyKey] = "https://keepfall.example.org/privacy",
    };

    private static AppConfig _config = new(BuiltIn);

    public static AppConfig Config => _config;

    public static string Get(string key, string fallback = "") => _config.Get(key, BuiltIn.TryGetValue(key, out var b) ? b : fallback);

    /// <summary>Loads the shipped file beside the game, then the player's override file.</summary>
    public static AppConfig Load(string? shippedFile, string? overrideFile, Log? log)
    {
        var config = new AppConfig(BuiltIn);
        if (shippedFile != null) config.LoadFile(shippedFile, log);
        if (overrideFile != null) config.LoadFile(overrideFile, log);
        _config = config;
        return config;
    }

    /// <summary>Replaces the settings (tests).</summary>
    public static void Use(AppConfig config) => _config = config;
}
