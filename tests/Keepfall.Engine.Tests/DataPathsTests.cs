/*
 * Checks which data folder is picked for each desktop system. The system, environment lookup, home
 * folder and application data folder are all passed in, so each row runs on any machine without
 * touching its real environment.
 */
using Keepfall.Engine;
using Xunit;
using static Keepfall.Engine.DataPaths;

namespace Keepfall.Engine.Tests;

public class DataPathsTests
{
    /// <summary>
    /// KEEPFALL_DATA_DIR wins and is used as it stands, with no game folder added. A relative
    /// XDG_CONFIG_HOME is ignored, and macOS does not consult it.
    /// </summary>
    public static TheoryData<DesktopSystem, string?, string?, string?, string> Defaults => new()
    {
        // system, KEEPFALL_DATA_DIR, XDG_CONFIG_HOME, APPDATA, expected folder
        { DesktopSystem.Unix, null, null, null, "/home/p/.config/keepfall" },
        { DesktopSystem.Unix, null, "/xdg", null, "/xdg/keepfall" },
        { DesktopSystem.Unix, null, "relative/xdg", null, "/home/p/.config/keepfall" },
        { DesktopSystem.Unix, "/chosen", "/xdg", null, "/chosen" },
        { DesktopSystem.MacOS, null, "/xdg", null, "/home/p/Library/Application Support/Keepfall" },
        { DesktopSystem.Windows, null, null, "/roaming", "/roaming/Keepfall" },
        { DesktopSystem.Windows, null, null, null, "/home/p/AppData/Roaming/Keepfall" },
        { DesktopSystem.Windows, "/chosen", null, "/roaming", "/chosen" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Each_system_keeps_the_files_where_its_players_expect_them(DesktopSystem system, string? own, string? xdg, string? appData, string expected)
    {
        string? Env(string name) => name switch { "KEEPFALL_DATA_DIR" => own, "XDG_CONFIG_HOME" => xdg, _ => null };
        // Separators are evened out so that the expected paths also match where paths are joined
        // with backslashes.
        Assert.Equal(expected, DefaultRoot(system, Env, "/home/p", appData).Replace('\\', '/'));
    }

    [Fact]
    public void Without_a_home_folder_the_game_still_gets_a_folder()
    {
        var root = DefaultRoot(DesktopSystem.Unix, _ => null, null, null);
        Assert.StartsWith(Path.GetTempPath().TrimEnd('/'), root);
    }
}
