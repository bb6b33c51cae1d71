/*
 * Checks route scripts from their text to their result: RouteScript.Parse turns lines into steps
 * and a list of problems, and RouteRunner, driven by a RouteHost, carries the steps out against a
 * headless game. The private Play joins the two for most tests and insists that the text parses
 * cleanly, so the tests of bad or empty text call Parse themselves. A failed result carries the
 * line in the route text, the source of the step and a reason, and the tests compare these word
 * for word. Many routes open with a wait of 3.2 seconds, which takes the game past its loading
 * panel to the main menu.
 */
using Keepfall.App;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class RouteTests
{
    [Fact]
    public void ARouteFileReadsIntoItsSteps()
    {
        var (steps, problems) = RouteScript.Parse(string.Join("\n",
            "# a comment line",
            "",
            "wait 1.5   # trailing comment",
            "click Main Camera",
            "key Escape",
            "key pad:East",
            "hold W 0.25",
            "expect-log CircleVal::-135",
            "expect-visible MainMenuPanel",
            "expect-hidden SpinPanel",
            "expect-setting COINS_IN_HAND absent",
            "expect-state currentGPMOde Hard",
            "expect-state coinsInHand 500",
            "expect-focus PlayBtn",
            "expect-option bindings.jump.keyboard Space",
            "screenshot shots/menu.png",
            "quit"));
        Assert.Empty(problems);
        Assert.Equal(
            new[] { "Wait", "Click", "Key", "Key", "Hold", "ExpectLog", "ExpectVisible", "ExpectHidden", "ExpectSetting", "ExpectState", "ExpectState", "ExpectFocus", "ExpectOption", "Screenshot", "Quit" },
            steps.Select(s => s.Command.ToString()));
        Assert.Equal(3, steps[0].Line);
        Assert.Equal(1.5, steps[0].Seconds);
        // A name runs to the end of the line, spaces included, so it needs no quotes.
        Assert.Equal("Main Camera", steps[1].Name);
        Assert.Equal(Key.Escape, steps[2].Key);
        // The "pad:" prefix sends the name to PadButton, while a bare name is looked up as a
        // keyboard key.
        Assert.Equal(GamepadButton.East, steps[3].PadButton);
        Assert.Equal((Key.W, 0.25), (steps[4].Key!.Value, steps[4].Seconds));
        Assert.Equal(("COINS_IN_HAND", "absent"), (steps[8].Name, steps[8].Value));
        Assert.Equal(("currentGPMOde", "Hard"), (steps[9].Name, steps[9].Value));
        Assert.Equal(("bindings.jump.keyboard", "Space"), (steps[12].Name, steps[12].Value));
    }

    /// <summary>
    /// Each case is text the parser can refuse without a running game. The waits show two separate
    /// limits: 1e9 is refused as a number because of how it is written, while 7200 reads as a
    /// number but is too long.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("wait", "is not a number of seconds")]
    [InlineData("wait -1", "is not a number of seconds")]
    [InlineData("wait 1e9", "is not a number of seconds")]
    [InlineData("wait 7200", "longer than a route may wait")]
    [InlineData("click", "click needs the name of an object")]
    [InlineData("key Banana", "'Banana' is not a key name")]
    [InlineData("key pad:Banana", "not a gamepad button")]
    [InlineData("hold W", "hold needs a key and a number of seconds")]
    [InlineData("expect-setting COINS_IN_HAND lots", "wants an integer or 'absent'")]
    [InlineData("expect-state coins 5", "the game state has no field 'coins'")]
    [InlineData("expect-state currentGPMOde Brutal", "is not a value of currentGPMOde")]
    [InlineData("expect-state objectivesText x", "is a table")]
    [InlineData("expect-state Total_Levels 10", "no field 'Total_Levels'")]
    [InlineData("quit now", "quit takes nothing")]
    [InlineData("expect-focus", "expect-focus needs the name of the control")]
    [InlineData("expect-option loudness 1", "options.json has no key 'loudness'")]
    [InlineData("expect-option masterVolume", "expect-option needs a key of options.json")]
    public void ABadLineIsReportedWithItsNumberAndReason(string line, string reason)
    {
        var (steps, problems) = RouteScript.Parse("wait 1\n" + line + "\nwait 1");
        var problem = Assert.Single(problems);
        Assert.StartsWith("line 2: ", problem);
        Assert.Contains(reason, problem);
        Assert.Equal(2, steps.Count);
    }

    /// <summary>
    /// Plays a route in the given host, or in a game launched for this call and disposed on return.
    /// A host passed in stays open, so the caller can play a second route in the same game or look
    /// at its state, and must dispose it.
    /// </summary>
    private static RouteResult Play(string route, HeadlessHost? host = null)
    {
        var (steps, problems) = RouteScript.Parse(route);
        Assert.Empty(problems);
        using var own = host == null ? GameHost.Launch() : null;
        var h = host ?? own!;
        var routeHost = new RouteHost(h.Runtime, h.Input, h.Memory, scriptedPointer: true);
        return routeHost.Play(new RouteRunner(routeHost, Path.GetTempPath()), steps);
    }

    [Fact]
    public void AnExpectationThatHoldsPassesAndOneThatFailsNamesItsLine()
    {
        Assert.True(Play("wait 0.2\nexpect-log CL:0\nexpect-state coinsInHand 500\nexpect-visible FakeLoadingPanel\nexpect-setting RATE_US absent").Passed);

        var failed = Play("wait 0.2\n\nexpect-state coinsInHand 500\nexpect-state coinsInHand 501\nexpect-state coinsInHand 500");
        Assert.False(failed.Passed);
        Assert.Equal(4, failed.Line);
        Assert.Equal("expect-state coinsInHand 501", failed.Source);
        Assert.Equal("coinsInHand is 500, not 501", failed.Reason);
    }

    [Theory]
    [InlineData("click Nowhere", "there is no object named 'Nowhere'")]
    [InlineData("click SpinBtn", "'SpinBtn' is hidden")]
    [InlineData("click GameTitle", "'GameTitle' is not a button")]
    [InlineData("expect-visible SpinPanel", "'SpinPanel' is hidden")]
    [InlineData("expect-hidden MainMenuPanel", "'MainMenuPanel' is visible")]
    [InlineData("expect-log no such line", "no log line since the route began contains \"no such line\"")]
    [InlineData("expect-setting SPIN_IN_HAND 2", "the stored SPIN_IN_HAND is absent, not 2")]
    [InlineData("expect-focus QuitBtn", "the focus is on 'PlayBtn'")]
    [InlineData("expect-option masterVolume 0.5", "options.json has masterVolume = 1, not 0.5")]
    [InlineData("expect-option bindings.jump.keyboard K", "options.json has bindings.jump.keyboard = \"Space\", not K")]
    [InlineData("expect-option bindings.fly.keyboard K", "options.json has no value at bindings.fly.keyboard")]
    public void AFailingStepSaysWhy(string step, string reason)
    {
        var result = Play("wait 3.2\n" + step);
        Assert.Equal((false, 2, reason), (result.Passed, result.Line, result.Reason));
    }

    [Fact]
    public void AClickOnACoveredButtonNamesWhatCoversIt()
    {
        // StoreBtn is still there behind the opened spin panel, so finding it by name is not
        // enough: the click goes to whatever lies on top at that point, and the step fails when
        // that is something else.
        var result = Play("wait 3.2\nclick FreeSpinBtn\nexpect-visible SpinPanel\nclick StoreBtn");
        Assert.False(result.Passed);
        Assert.Equal(4, result.Line);
        Assert.Equal("the click on 'StoreBtn' landed on 'SpinPanel/Panel', which covers it", result.Reason);
    }

    [Fact]
    public void AnErrorInTheGameFailsTheRouteAtItsStep()
    {
        using var host = GameHost.Launch();
        // The error is provoked on purpose, so the host must not fail on it first; the route has
        // to report it.
        host.FailOnErrors = false;
        // The same click passes while the button is intact, so the later failure can only come
        // from the listener that throws.
        var result = Play("wait 3.2\nclick MoreBtn\nwait 0.1", host);
        Assert.True(result.Passed);
        host.Runtime.Find("MoreBtn")!.GetComponent<Button>()!.OnClick.AddListener(() => throw new InvalidOperationException("broken"));
        result = Play("wait 7\nclick MoreBtn\nwait 0.1", host);
        Assert.Equal((false, 2), (result.Passed, result.Line));
        Assert.Contains("the game logged an error", result.Reason);
        Assert.Contains("broken", result.Reason);
    }
    [Theory]
    [InlineData("")]
    [InlineData("\n\n   \n")]
    [InlineData("# only comments\n   # and another # one\n")]
    public void ARouteWithoutStepsFails(string route)
    {
        var (steps, problems) = RouteScript.Parse(route);
        Assert.Empty(steps);
        Assert.Contains("no steps", Assert.Single(problems));
        using var host = GameHost.Launch();
        var routeHost = new RouteHost(host.Runtime, host.Input, host.Memory, scriptedPointer: true);
        // An empty route must not pass for having nothing to fail, even when the caller ignores
        // the parser's problem and plays it anyway.
        Assert.False(routeHost.Play(new RouteRunner(routeHost, Path.GetTempPath()), steps).Passed);
    }

    [Fact]
    public void AnExpectedOptionIsWhatOptionsJsonOnDiskHoldsAfterTheKeysChangedIt()
    {
        using var dir = new Keepfall.Engine.Tests.ScratchFolder();
        var path = Path.Combine(dir.Root, OptionsFile.FileName);
        using var host = OptionsTests.Launch(path);
        // The focus starts on PlayBtn, and four presses of Down reach OptionsBtn. Enter opens the
        // options with the focus on the tabs, one more Down reaches the volume, and Left takes it
        // from 1 to 0.95. The jump binding is not touched and must still read Space.
        var result = Play(string.Join("\n", "wait 3.2", "key Down", "key Down", "key Down", "key Down", "expect-focus OptionsBtn", "key Enter",
            "expect-focus OptionsTabs", "key Down", "key Left", "expect-focus masterVolume", "expect-option masterVolume 0.95",
            "expect-option bindings.jump.keyboard Space"), host);
        Assert.True(result.Passed, result.ToString());
        // The host is still running here, so the change was written when it was made and not at
        // exit.
        Assert.Contains("\"masterVolume\": 0.95", File.ReadAllText(path));
    }

    [Fact]
    public void AnExpectedSettingIsWhatTheFileOnDiskHoldsSoItFailsWhenNothingCouldBeSaved()
    {
        var dir = Directory.CreateTempSubdirectory("keepfall-route-").FullName;
        try
        {
            const string spin = "wait 3.2\nclick FreeSpinBtn\nclick SpinBtn\nexpect-setting SPIN_IN_HAND 1";
            // A data folder that cannot be made: the value is in memory, but nothing reaches the disk.
            string blocker = Path.Combine(dir, "blocked");
            // A plain file named "blocked" makes it impossible to create a folder of that name, so
            // every save below it fails.
            File.WriteAllText(blocker, "a file where the data folder should be");
            using (var host = GameHost.Launch(new SettingsStore(Path.Combine(blocker, "progress.json"))))
            {
                var failed = Play(spin, host);
                Assert.Equal((false, 4), (failed.Passed, failed.Line));
                Assert.Contains("could not be saved", failed.Reason);
            }
            string file = Path.Combine(dir, "progress.json");
            using (var host = GameHost.Launch(new SettingsStore(file)))
                Assert.True(Play(spin, host).Passed);
            // A new store reads the file afresh, and the default of -1 keeps a missing value from
            // looking like the expected 1.
            Assert.Equal(1, new SettingsStore(file).GetInt("SPIN_IN_HAND", -1));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
