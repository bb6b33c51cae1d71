/*
 * Parses command lines through Program.Command, which takes the function that would start the
 * game. The tests pass a function of their own that records the options and returns an exit code,
 * so no game is started. Bad values must surface as parse errors and keep that function from
 * running, while good values must arrive in AppOptions.
 */
using Keepfall.App;

namespace Keepfall.Game.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Two kinds of refusal are mixed here. Text that does not fit the option's type, such as 1.5
    /// for a level or a number too large for an int, fails in parsing, while a well-formed number
    /// outside its range gets the option's own message. NaN parses as a number and compares false
    /// with everything, so a range check has to be written to reject it.
    /// </summary>
    [Theory]
    [InlineData("--frames -5", "--frames must be 1 or more, not -5")]
    [InlineData("--frames 0", "--frames must be 1 or more")]
    [InlineData("--frames abc", "Cannot parse argument 'abc'")]
    [InlineData("--frames 99999999999", "Cannot parse argument")]
    [InlineData("--frames", "Required argument missing")]
    [InlineData("--level -1", "--level must be 0 to 9, not -1")]
    [InlineData("--level 10", "--level must be 0 to 9, not 10")]
    [InlineData("--level 1.5", "Cannot parse argument")]
    [InlineData("--crowd 201", "--crowd must be 0 to 200")]
    [InlineData("--crowd -1", "--crowd must be 0 to 200")]
    [InlineData("--seed 1e3", "Cannot parse argument")]
    [InlineData("--mode brutal", "--mode must be one of easy, medium, hard, not 'brutal'")]
    [InlineData("--ads sometimes", "--ads must be one of realistic, always")]
    [InlineData("--fps -1", "--fps must be 0 to 1000, not -1")]
    [InlineData("--fps 5000", "--fps must be 0 to 1000")]
    [InlineData("--bench --seconds 0", "--seconds must be more than 0 and at most 3600, not 0")]
    [InlineData("--bench --seconds 1e9", "--seconds must be more than 0 and at most 3600")]
    [InlineData("--bench --seconds NaN", "--seconds must be more than 0")]
    [InlineData("--data-dir", "Required argument missing")]
    [InlineData("--headless --nonsense", "Unrecognized command or argument '--nonsense'")]
    [InlineData("--monkey 0 --data-dir d", "--monkey must be more than 0 and at most 604800 seconds, not 0")]
    [InlineData("--monkey -30 --data-dir d", "--monkey must be more than 0")]
    [InlineData("--monkey NaN --data-dir d", "--monkey must be more than 0")]
    [InlineData("--monkey 1e9 --data-dir d", "--monkey must be more than 0")]
    [InlineData("--monkey 60", "--monkey needs --data-dir")]
    [InlineData("--monkey 60 --data-dir d --route r.route", "--monkey cannot be combined with --route")]
    [InlineData("--monkey 60 --data-dir d --bench", "--monkey cannot be combined with --bench")]
    public void ABadValueStopsTheStartWithAClearMessage(string line, string message)
    {
        bool ran = false;
        var parse = Program.Command(_ => { ran = true; return 0; }).Parse(line.Split(' '));
        Assert.Contains(parse.Errors, e => e.Message.Contains(message, StringComparison.Ordinal));
        // Invoking a parse that has errors must give a non-zero exit code without calling the
        // function. The writers are null to keep the error text out of the test output.
        Assert.NotEqual(0, parse.Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null }));
        Assert.False(ran);
    }

    [Fact]
    public void APathOptionRefusesSomethingOfTheWrongKind()
    {
        var dir = Directory.CreateTempSubdirectory("keepfall-cli-").FullName;
        try
        {
            string file = Path.Combine(dir, "notes.txt");
            File.WriteAllText(file, "x");
            // The arguments go in as an array because a temporary path may contain spaces, which
            // splitting a line would break. Single also requires that the wrong path causes
            // exactly one error.
            Assert.Contains("is a file, not a folder", Assert.Single(Program.Command(_ => 0).Parse(new[] { "--data-dir", file }).Errors).Message);
            Assert.Contains("is a folder, not a picture file", Assert.Single(Program.Command(_ => 0).Parse(new[] { "--smoke", dir }).Errors).Message);
            Assert.Contains("is a pipe, socket or device", Assert.Single(Program.Command(_ => 0).Parse(new[] { "--data-dir", "/dev/null" }).Errors).Message);
            // Neither path exists yet and both are accepted: only something of the wrong kind is
            // refused, not something missing.
            Assert.Empty(Program.Command(_ => 0).Parse(new[] { "--data-dir", Path.Combine(dir, "new"), "--smoke", Path.Combine(dir, "a.png") }).Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void GoodValuesReachTheGame()
    {
        AppOptions? got = null;
        // Frames 1, level 9 and crowd 200 sit on the ends of their ranges, so the limits are
        // inclusive. HARD passes regardless of case and arrives as typed, -3 is read as a value
        // and not as an option, and the function's 7 becomes the exit code.
        int code = Program.Command(o => { got = o; return 7; }).Parse("--headless --frames 1 --level 9 --mode HARD --seed -3 --ads flaky --crowd 200".Split(' ')).Invoke();
        Assert.Equal(7, code);
        Assert.Equal((true, 1, 9, "HARD", -3, "flaky", 200), (got!.Headless, got.Frames, got.Level, got.Mode, got.Seed, got.AdsProfile, got.Crowd));
        Program.Command(o => { got = o; return 0; }).Parse("--monkey 90.5 --data-dir monkey-data --touch".Split(' ')).Invoke();
        Assert.Equal((90.5, "monkey-data", true), (got!.MonkeySeconds, got.DataDir, got.Touch));
    }
}
