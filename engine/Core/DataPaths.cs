namespace Keepfall.Engine;

/// <summary>
/// Where the game keeps its files: the settings store, the log, screenshots and its cache. The folder is the one
/// given on the command line, else KEEPFALL_DATA_DIR, else $XDG_CONFIG_HOME/keepfall, else
/// ~/.config/keepfall.
/// </summary>
public sealed class DataPaths
{
    public DataPaths(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    public string StoreFile => Path.Combine(Root, "progress.json");

    public string LogFile => Path.Combine(Root, "keepfall.log");

    public string Screenshots => Path.Combine(Root, "screenshots");

    /// <summary>What the game keeps to start faster (made sounds); anything in it may be deleted.</summary>
    public string CacheFolder => Path.Combine(Root, "cache");

    /// <summary>The player's own overrides of the shipped settings file.</summary>
    public string SettingsOverrideFile => Path.Combine(Root, "keepfall.settings.json");

    public static DataPaths Resolve(string? commandLineDir)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return new DataPaths(commandLineDir);
        var env = Environment.GetEnvironmentVariable("KEEPFALL_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return new DataPaths(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return new DataPaths(Path.Combine(xdg, "keepfall"));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return new DataPaths(Path.Combine(home, ".config", "keepfall"));
    }
}
