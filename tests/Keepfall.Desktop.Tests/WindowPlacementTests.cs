/*
 * Passes remembered window bounds and a monitor layout to WindowPlacement.KeepOnScreen and
 * compares the bounds it returns with the expected ones, one table row per situation.
 */
using Keepfall.Desktop;
using Keepfall.Engine;

namespace Keepfall.Desktop.Tests;

public class WindowPlacementTests
{
    /// <summary>
    /// Areas read x, y, width, height, so the second monitor spans -1280 to 0, left of the first.
    /// </summary>
    private static readonly MonitorArea[] Two = { new(0, 0, 1920, 1080), new(-1280, 0, 1280, 1024) };

    /// <summary>
    /// Bounds read width, height, x, y. Pushed in: 1500 + 1280 passes 1920, so x becomes 1920 -
    /// 1280 = 640. Centred: x is (1920 - 1000) / 2 = 460.
    /// </summary>
    public static TheoryData<string, WindowBounds, MonitorArea[], WindowBounds> Cases => new()
    {
        { "on its monitor: where it was", new(1280, 720, 300, 200), Two, new(1280, 720, 300, 200) },
        { "on the monitor to the left", new(1000, 700, -1100, 100), Two, new(1000, 700, -1100, 100) },
        { "hanging off the right edge: pushed in", new(1280, 720, 1500, 500), Two, new(1280, 720, 640, 360) },
        { "mostly on the left monitor: kept on that one", new(800, 600, -700, 50), Two, new(800, 600, -800, 50) },
        { "larger than its monitor: as large as it", new(1600, 1200, -1280, 0), Two, new(1280, 1024, -1280, 0) },
        { "the left monitor unplugged: centred on the first", new(1000, 700, -1100, 100), new[] { Two[0] }, new(1000, 700, 460, 190) },
        { "no place remembered: the size kept within the first monitor", new(2560, 1440), Two, new(1920, 1080) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_remembered_window_opens_wholly_on_a_monitor(string what, WindowBounds wanted, MonitorArea[] monitors, WindowBounds expected)
    {
        Assert.True(expected == WindowPlacement.KeepOnScreen(wanted, monitors), $"{what}: {WindowPlacement.KeepOnScreen(wanted, monitors)}");
    }
}
