namespace Keepfall.Engine;

/// <summary>
/// Where the game keeps its files: the settings store, the log, screenshots and its cache. The folder is the one
/// given on the command line, else KEEPFALL_DATA_DIR, else the place each desktop system gives a
/// program's own files: $XDG_CONFIG_HOME/keepfall (else ~/.config/keepfall) on Linux and other Unix
/// systems, %APPDATA%\Keepfall on Windows, ~/Library/Application Support/Keepfall on macOS.
/// </summary>
public sealed class DataPaths
{
    /// <summary>
    /// The game's files under <paramref name="root"/>, made absolute against the working folder now; the
    /// folder is made by the first write.
    /// </summary>
    public DataPaths(string root) => Root = Path.GetFullPath(root);

    /// <summary>The absolute data folder.</summary>
    public string Root { get; }

    /// <summary>The settings store's file: the player's progress (coins, levels, wheel, counters).</summary>
    public string StoreFile => Path.Combine(Root, "progress.json");

    /// <summary>The player's options (volumes, controls, display, window).</summary>
    public string OptionsFile => Path.Combine(Root, "options.json");

    /// <summary>The log file, written beside the store.</summary>
    public string LogFile => Path.Combine(Root, "keepfall.log");

    /// <summary>The folder screenshots are written to (F12, the routes' captures).</summary>
    public string Screenshots => Path.Combine(Root, "screenshots");

    /// <summary>What the game keeps to start faster (made sounds); anything in it may be deleted.</summary>
    public string CacheFolder => Path.Combine(Root, "cache");

    /// <summary>The player's own overrides of the shipped settings file.</summary>
    public string SettingsOverrideFile => Path.Combine(Root, "keepfall.settings.json");

    /// <summary>
    /// The folder to use: <paramref name="commandLineDir"/> when given (--data-dir), else
    /// <see cref="DefaultRoot"/> for this system.
    /// </summary>
    public static DataPaths Resolve(string? commandLineDir)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return new DataPaths(commandLineDir);
        return new DataPaths(DefaultRoot(CurrentSystem, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)));
    }

    /// <summary>The desktop systems whose conventions for a program's files differ.</summary>
    public enum DesktopSystem
    {
        /// <summary>Linux and the other Unix systems: $XDG_CONFIG_HOME, else ~/.config.</summary>
        Unix,

        /// <summary>Windows: %APPDATA%.</summary>
        Windows,

        /// <summary>macOS: ~/Library/Application Support.</summary>
        MacOS,
    }

    /// <summary>The system the game runs on.</summary>
    public static DesktopSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DesktopSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS
        : DesktopSystem.Unix;

    /// <summary>
    /// The folder used when none is given on the command line. An environment value that is not an
    /// absolute path is ignored (a relative one would move with the working folder); without a home
    /// folder the system's temporary folder stands in, so the game still starts.
    /// </summary>
    public static string DefaultRoot(DesktopSystem system, Func<string, string?> environment, string? home, string? appData)
    {
        var env = environment("KEEPFALL_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        switch (system)
        {
            case DesktopSystem.Windows:
                return Path.Combine(!string.IsNullOrEmpty(appData) && Path.IsPathRooted(appData) ? appData : Path.Combine(home, "AppData", "Roaming"), "Keepfall");
            case DesktopSystem.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Keepfall");
            default:
                var xdg = environment("XDG_CONFIG_HOME");
                if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "keepfall");
                return Path.Combine(home, ".config", "keepfall");
        }
    }
}
