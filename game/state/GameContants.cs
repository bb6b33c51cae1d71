using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The one process-wide record of the game: the choices that pass from scene to scene, the in-memory
/// copy of the player's progress, and the fixed tables of the ten levels. It lives for the whole run;
/// scene loads do not touch it.
/// </summary>
public static class GameContants
{
    /// <summary>Names of the settings-store keys; the key text is the member's name, never its value.</summary>
    public enum PlayPrefNames
    {
        UNLOCK_LEVEL = 0,
        UNLOCK_VEHICLE = 1000,
        COINS_IN_HAND = 2000,
        RATE_US = 4000,
        SPIN_IN_HAND = 5000,
    }

    /// <summary>Build indices of the three scenes; the engine opens scene 0 first.</summary>
    public enum SceneNames
    {
        Loading = 0,
        MainMenu = 1,
        GamePlay = 2,
    }

    public enum GameStates
    {
        Pause = 0,
        GamePlay = 1,
    }

    public enum GamePlayMode
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
    }

    // ---- mutable state, in declaration order ----

    public static GamePlayMode currentGPMOde = GamePlayMode.Easy;
    public static bool isGPCameraFixed;
    public static bool isPrefInitialized;
    public static bool isLevelSelectionMenu;
    public static int currentLevel;
    public static int currentVehicle;
    public static int currentScene = (int)SceneNames.MainMenu;
    public static int currentGameState = (int)GameStates.GamePlay;
    public static int coinsInHand;
    public static int vehicleControls;
    public static int spinInHand;
    public static int UnlockedLevel;
    public static bool[] UnlockedVehiclesStatus = { true, false, false, false };

    public static string[] objectivesText =
    {
        "First kill the guards which placed on castle gate and then go inside!",
        "Kill the enemy guards which come into your way!",
        "Kills the Captain guard because he protects the king of the castle!",
        "Kill the guards which placed on the castle wall!",
        "Kill the Captain guards they are trying to make a plan for king escape!",
        "Takeout all of them and clear the Royal Gate!",
        "Kill all of them and clear the Royal Gate2!",
        "Clear the Royal Gate wall from guards!",
        "Climb over the wall and go inside the Golden Royal area. Takeout all the Royal guards!",
        "It is final challange for you, kill the King of Castle!",
    };

    public static string[] vehiclePrices = { "0", "2,000", "2,500", "3,000" };

    public static int[] Enemy_Death_Required_Counter = { 4, 4, 5, 4, 7, 8, 8, 7, 8, 6 };

    public static int[] timeRequiredForEachLevel = { 600, 600, 540, 540, 480, 480, 420, 420, 360, 360 };

    // ---- constants ----

    public const int Total_Levels = 10;
    public const int Total_Vehicles = 4;
    public const int Default_Coins_In_Hand = 500;
    public const int Default_Spins_In_Hand = 2;
    public const string rateUsText = "Do you want to rate us?";

    /// <summary>The store page that lists the maker's other games (a setting of the build).</summary>
    public static string MoreGames => GameSettings.Get(GameSettings.MoreGamesKey);

    /// <summary>This game's store page, opened by both rate-us buttons (a setting of the build).</summary>
    public static string RateUS => GameSettings.Get(GameSettings.RateUsKey);

    /// <summary>The privacy-policy document (a setting of the build).</summary>
    public static string PrivacyPolice => GameSettings.Get(GameSettings.PrivacyPolicyKey);

    /// <summary>The key text of a progress key: the member's name.</summary>
    public static string Key(PlayPrefNames name) => name.ToString();

    /// <summary>
    /// Puts every field back to its value at application start. The game never calls it (the record
    /// lives for the run); tests use it to start each case from a fresh launch.
    /// </summary>
    internal static void ResetForNewRun()
    {
        currentGPMOde = GamePlayMode.Easy;
        isGPCameraFixed = false;
        isPrefInitialized = false;
        isLevelSelectionMenu = false;
        currentLevel = 0;
        currentVehicle = 0;
        currentScene = (int)SceneNames.MainMenu;
        currentGameState = (int)GameStates.GamePlay;
        coinsInHand = 0;
        vehicleControls = 0;
        spinInHand = 0;
        UnlockedLevel = 0;
        UnlockedVehiclesStatus = new[] { true, false, false, false };
    }
}
