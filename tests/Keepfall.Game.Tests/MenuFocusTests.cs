/*
 * Checks that the main menu can be worked by keyboard alone. Each test boots the game through
 * MenuSession, waits for the fake loading to end, then opens panels by method calls or by Enter
 * and reads which control the UI holds in focus.
 */
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class MenuFocusTests
{
    [Theory]
    [InlineData(Key.Down)]
    [InlineData(Key.Up)]
    [InlineData(Key.Tab)]
    public void TheKeysMoveTheFocusOnlyAmongTheControlsOfTheOpenOverlay(Key move)
    {
        using var s = MenuSession.Open();
        s.FinishFakeLoading();
        s.Menu.PlayGame();
        s.Menu.PlayLevel(0);
        s.Host.Step();
        var overlay = s.Menu.modeSelectionMenu!;
        Assert.True(overlay.ActiveSelf);

        // Repeated presses give the focus several chances to slip out to the panels behind the
        // overlay, which a single move might not show.
        for (int i = 0; i < 6; i++)
        {
            s.Host.Input.Press(move);
            s.Host.Step();
            s.Host.Step();
            var focused = s.Runtime.Ui.Focused;
            Assert.NotNull(focused);
            Assert.True(focused!.Transform.IsChildOf(overlay.Transform), $"the focus went to '{focused.Name}' under the overlay");
        }
    }
}

public class MenuKeyboardRoadTests
{
    [Fact]
    public void EnterAloneTakesANewPlayerFromTheMenuIntoTheFirstLevel()
    {
        using var s = MenuSession.Open();
        s.FinishFakeLoading();
        s.Host.RunFor(1); // the main panel fades in
        // The test never sets the focus, so each panel must open with a usable control focused.
        // Three presses of Enter lead from the menu to levels, to modes, to play, with Easy as the
        // preselected mode.
        foreach (var expected in new[] { "LevelSelectionPanel", "ModeSelectionPanel" })
        {
            s.Host.Input.Press(Key.Enter);
            s.Host.RunFor(0.5);
            Assert.True(s.Visible(expected), $"Enter did not open {expected}; focus is on '{s.Runtime.Ui.Focused?.Name}'");
        }
        s.Host.Input.Press(Key.Enter);
        Assert.True(s.Host.RunUntilScene(GameContants.SceneNames.GamePlay));
        Assert.Equal(0, GameContants.currentLevel);
        Assert.Equal(GameContants.GamePlayMode.Easy, GameContants.currentGPMOde);
    }
}

public class MenuLevelFocusTests
{
    [Fact]
    public void TheLevelSelectionOpensOnTheNewestOpenLevel()
    {
        var store = new SettingsStore(null);
        // Stored before the menu boots, and counted from zero like the button names, so 3 leads to
        // LevelBtn3.
        store.SetInt("UNLOCK_LEVEL", 3);
        using var s = MenuSession.Open(store);
        s.FinishFakeLoading();
        s.Menu.PlayGame();
        s.Host.Step();
        Assert.Equal("LevelBtn3", s.Runtime.Ui.Focused?.Name);
    }
}
