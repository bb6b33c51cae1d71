/*
 * Presses F12 in a headless host and checks which numbered path is asked for, what is logged and
 * which notice the player reads. Launch boots a one-scene host and installs PlayerScreenshot on a
 * folder inside the test's scratch folder, so anything that must be there beforehand is made
 * before Launch is called. The headless platform only records a capture; a test that wants a
 * successful save writes the picture itself.
 */
using Keepfall.Engine;
using Keepfall.Engine.Tests;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public sealed class PlayerScreenshotTests : IDisposable
{
    private readonly ScratchFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Shots => _dir["screenshots"];

    private (HeadlessHost Host, PlayerScreenshot Key) Launch()
    {
        var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("shots", s => s.Create("Ground"))));
        host.Boot();
        var key = PlayerScreenshot.Install(host.Runtime, Shots);
        host.Step();
        return (host, key);
    }

    [Fact]
    public void F12NumbersPastWhatIsThereNeverOverAnythingAndSaysWhetherItWasSaved()
    {
        // An earlier run's pictures, and names something else already holds.
        Directory.CreateDirectory(Shots);
        File.WriteAllText(Path.Combine(Shots, "keepfall-0007.png"), "earlier");
        File.WriteAllText(Path.Combine(Shots, "keepfall-notes.png"), "not numbered");
        // A pipe and a folder take the numbers 8 and 9 without being ordinary files. Both count as
        // taken, and the unnumbered name is passed over, so the first picture is 10.
        ScratchFolder.MakeFifo(Path.Combine(Shots, "keepfall-0008.png"));
        Directory.CreateDirectory(Path.Combine(Shots, "keepfall-0009.png"));
        var (host, key) = Launch();
        using (host)
        {
            host.Input.Press(Key.F12);
            host.Step();
            string first = Path.Combine(Shots, "keepfall-0010.png");
            Assert.Equal((first, 1), host.Platform.Captures.Single());
            Assert.Contains($"screenshot: {first}", host.LogLines);
            Assert.Null(key.Notice); // hidden while the picture is taken
            // Whether the save worked is judged on the frame after the capture, so the file has to
            // exist before the next step.
            File.WriteAllText(first, "the picture the window wrote at the frame's end");
            host.Step();
            Assert.Equal("Screenshot saved: keepfall-0010.png", key.Notice);

            // A second press while the notice shows: the next number, and the notice is not in the picture.
            host.Step();
            host.Input.Press(Key.F12);
            host.Step();
            Assert.Null(key.Notice);
            Assert.Equal(Path.Combine(Shots, "keepfall-0011.png"), host.Platform.Captures[1].Path);
            host.Step(); // nothing was written this time
            Assert.Equal("Screenshot keepfall-0011.png could not be saved", key.Notice);
            host.RunFor(PlayerScreenshot.NoticeSeconds + 0.1);
            Assert.Null(key.Notice);
        }
        Assert.Equal("earlier", File.ReadAllText(Path.Combine(Shots, "keepfall-0007.png")));
    }

    [Fact]
    public void AFolderThatCannotHoldPicturesIsSaidSoAndNothingIsAskedFor()
    {
        // With a plain file at that path the folder cannot be made, so the press ends in a warning
        // and a notice, without a capture request.
        _dir.Make("screenshots", EntryFixture.File, "a file where the folder should be");
        var (host, key) = Launch();
        using (host)
        {
            host.Input.Press(Key.F12);
            host.Step();
            Assert.Empty(host.Platform.Captures);
            Assert.Contains(host.Memory.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("screenshot not taken"));
            Assert.Equal("Screenshot could not be saved", key.Notice);
        }
    }
}
