/*
 * Tests the bench from its parts up to a running game. BenchRecorder gets hand-made frame times,
 * so its figures can be worked out on paper; BenchOptions is asked to accept or refuse command
 * lines; BenchSession and LevelLoadMarks follow a real headless game. Those last two are driven
 * the same way, one host step and then one AfterFrame call, and the order matters because
 * AfterFrame judges the frame that has just run. Figures based on game time and on measured
 * milliseconds are kept apart throughout, and speed_x is the ratio of the two.
 */
using System.Globalization;
using System.Text.Json;
using Keepfall.App;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

/// <summary>
/// The app's --bench: what the command line asks for, the stretch it measures (with --fight every
/// enemy of the level on the player to the end), the figures and the line it ends with; and the lines
/// of the log that each level's load is read from.
/// </summary>
public class BenchTests
{
    /// <summary>
    /// Only the presence of these names is checked, so renaming a field in the output fails here
    /// even if no test reads its value.
    /// </summary>
    private static readonly string[] RequiredFields =
    {
        "level", "mode", "headless", "seconds", "frames", "p50_ms", "p95_ms", "p99_ms", "max_ms", "over_16_7",
        "alloc_bytes_per_frame", "gc_gen0", "rss_peak_mib", "speed_x", "load_avg",
    };

    [Fact]
    public void TheLineIsBenchThenJsonWithEveryFigureWhateverTheCulture()
    {
        // The values are picked for their edges: 20.0004 must round to 20, 0.81234 to 0.812 and
        // 1234.5678 to 1234.57, while NaN and infinity have no form as JSON numbers and must come
        // out as 0.
        var result = new BenchResult
        {
            Scene = "level", Level = 5, Mode = "hard", Headless = true, Seconds = 20.0004, Frames = 1200,
            P50Ms = 0.81234, P95Ms = 1.5, P99Ms = 2.25, MaxMs = 18.7, Over16_7 = 1, AllocBytesPerFrame = double.NaN,
            GcGen0 = 2, RssPeakMib = 146.84, SpeedX = 1234.5678, LoadAvg = double.PositiveInfinity,
        };
        var before = CultureInfo.CurrentCulture;
        string line;
        // Under this culture a number formatted without a fixed culture would read 0,812 and break
        // the JSON.
        CultureInfo.CurrentCulture = DecimalComma();
        try
        {
            line = result.ToLine();
        }
        finally
        {
            // Restored even if ToLine throws, so that a failure here does not change how later
            // code on this thread formats numbers.
            CultureInfo.CurrentCulture = before;
        }

        Assert.StartsWith("bench: {", line);
        Assert.DoesNotContain('\n', line);
        using var json = JsonDocument.Parse(line["bench: ".Length..]);
        var root = json.RootElement;
        foreach (var field in RequiredFields) Assert.True(root.TryGetProperty(field, out _), $"no {field} in {line}");
        Assert.Equal(5, root.GetProperty("level").GetInt32());
        Assert.Equal("hard", root.GetProperty("mode").GetString());
        Assert.True(root.GetProperty("headless").GetBoolean());
        Assert.Equal(20.0, root.GetProperty("seconds").GetDouble());
        Assert.Equal(0.812, root.GetProperty("p50_ms").GetDouble());
        Assert.Equal(1234.57, root.GetProperty("speed_x").GetDouble());
        // A figure that could not be taken is still a number.
        Assert.Equal(0, root.GetProperty("alloc_bytes_per_frame").GetDouble());
        Assert.Equal(0, root.GetProperty("load_avg").GetDouble());
    }

    /// <summary>
    /// The rank is p percent of the count, rounded up. For four values, 50 gives rank 2 and 95
    /// gives 3.8, so rank 4. An empty list yields 0 and not an error. The values must already be in
    /// ascending order.
    /// </summary>
    public static TheoryData<double[], double, double> Percentiles => new()
    {
        { Array.Empty<double>(), 50, 0 },
        { new[] { 7.0 }, 99, 7 },
        { new[] { 1.0, 2, 3, 4 }, 50, 2 },
        { new[] { 1.0, 2, 3, 4 }, 95, 4 },
        // Nearest rank: the 99th of a hundred frames is the 99th longest, not the longest.
        { Enumerable.Range(1, 100).Select(i => (double)i).ToArray(), 99, 99 },
        { Enumerable.Range(1, 100).Select(i => (double)i).ToArray(), 100, 100 },
    };

    [Theory]
    [MemberData(nameof(Percentiles))]
    public void PercentilesAreTakenByNearestRank(double[] sorted, double p, double expected) =>
        Assert.Equal(expected, BenchRecorder.Percentile(sorted, p));

    [Fact]
    public void TheRecorderCountsSlowFramesAndGameSpeedOverItsStretchOnly()
    {
        var r = new BenchRecorder();
        // If this frame leaked in, the maximum would be 500 and the count 9.
        r.Frame(500, 1.0); // before the stretch: not counted
        r.Begin(10.0);
        double game = 10.0;
        // The times sit on both sides of the limits: 16.8, 24.9, 25.1 and 40 are over 16.7, and
        // only the last two of these are over 25. Together the eight make 149.4 ms.
        foreach (double ms in new[] { 10.0, 16.6, 16.8, 24.9, 25.1, 40.0, 8.0, 8.0 })
        {
            game += 1.0 / 60.0;
            r.Frame(ms, game);
        }
        var result = r.Finish();
        Assert.Equal(8, result.Frames);
        Assert.Equal(4, result.Over16_7);
        Assert.Equal(2, result.Over25);
        Assert.Equal(40.0, result.MaxMs);
        // Seconds are game time, eight steps of a sixtieth or about 0.133 s, and not the sum of
        // the frame times. Divided by the 0.1494 s measured, that gives a speed of about 0.89.
        Assert.Equal(8 / 60.0, result.Seconds, 6);
        Assert.Equal(8 / 60.0 / (149.4 / 1000.0), result.SpeedX, 6);
    }

    [Fact]
    public void EachFramesBytesAreTheBytesSinceTheFrameBeforeIt()
    {
        var r = new BenchRecorder(frames: 16);
        // Created before Begin and with room for both arrays, so that the list's own storage is
        // not charged to a frame.
        var kept = new List<byte[]>(2);
        r.Begin(0);
        for (int i = 1; i <= 10; i++)
        {
            // Two frames of ten allocate; the rest allocate nothing.
            if (i is 3 or 7) kept.Add(new byte[20_000]);
            r.Frame(1, i / 60.0);
        }
        var parts = r.Finish().Parts.ToDictionary(p => p.Name, p => p.Value);
        // Eight of ten frames allocate nothing, so the median is 0 and the allocation-free share
        // 80 percent. The 99th percentile of ten is the largest value: 20,000 bytes plus the
        // array's small overhead, hence the upper bound.
        Assert.Equal(0, parts["alloc_bytes_p50"]);
        Assert.InRange(parts["alloc_bytes_p99"], 20_000, 21_000);
        Assert.Equal(80, parts["alloc_free_frames_pct"]);
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Each row breaks one rule and names a fragment its message must contain. NaN has its own row
    /// because it compares false with everything, so a plain test for zero or less would let it
    /// through.
    /// </summary>
    public static TheoryData<AppOptions, string> Refused => new()
    {
        { new AppOptions { Bench = true, Level = 2, Crowd = 80 }, "--level and the character sandbox" },
        { new AppOptions { Bench = true, Level = 2, CharacterSandbox = true }, "--level and the character sandbox" },
        { new AppOptions { Bench = true, Crowd = 500 }, "--crowd" },
        { new AppOptions { Bench = true, Seconds = 0 }, "--seconds" },
        { new AppOptions { Bench = true, Seconds = double.NaN }, "--seconds" },
        { new AppOptions { Bench = true, Fps = -1 }, "--fps" },
        { new AppOptions { Bench = true, Mode = "nightmare" }, "--mode" },
        { new AppOptions { Bench = true, Crowd = 10, Fight = true }, "--fight" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARequestThatCannotBeMeasuredIsRefusedWithItsReason(AppOptions o, string reason)
    {
        // A refusal is a null result with a message, not an exception.
        Assert.Null(BenchOptions.From(o, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ABareBenchIsTheHeaviestLevelOnHardAndACrowdIsTheSandbox()
    {
        var level = BenchOptions.From(new AppOptions { Bench = true }, out _)!;
        Assert.Equal((5, GameContants.GamePlayMode.Hard, false, 60, BenchOptions.DefaultSeconds), (level.Level, level.Mode, level.IsSandbox, level.FpsCap, level.Seconds));
        var applied = level.Apply(new AppOptions { Bench = true });
        // A bench without a seed runs with seed 1, which keeps runs comparable; the sandbox case
        // below shows that a given seed is kept.
        Assert.Equal((5, "hard", 1), (applied.Level, applied.Mode, applied.Seed));

        // The mode is accepted with stray spaces and capitals, and a frame cap of 0 is passed on
        // as it is, whereas -1 is refused above.
        var crowd = BenchOptions.From(new AppOptions { Bench = true, Crowd = 80, Fps = 0, Mode = " Easy " }, out _)!;
        Assert.Equal((true, 80, 0), (crowd.IsSandbox, crowd.Crowd, crowd.FpsCap));
        var sandbox = crowd.Apply(new AppOptions { Bench = true, Crowd = 80, Seed = 9 });
        Assert.Equal((true, 80, 9, (int?)null), (sandbox.CharacterSandbox, sandbox.Crowd, sandbox.Seed, sandbox.Level));
    }

    [Fact]
    public void AFightKeepsEveryEnemyOfTheLevelOnThePlayerToTheEndOfTheStretch()
    {
        using var s = LevelSession.Start(5, GameContants.GamePlayMode.Hard);
        // The autopilot plays the level, as no one gives input here.
        LevelAutopilot.Attach(s.Runtime);
        var bench = new BenchSession(new BenchOptions { Level = 5, Mode = GameContants.GamePlayMode.Hard, Fight = true, Headless = true, Seconds = 4 }, s.Runtime);
        int frames = 0;
        do
        {
            s.Host.Step();
            // Stops after 3600 frames, a minute of game time, so a session that never finishes
            // fails the test instead of hanging it.
            Assert.True(++frames < 60 * 60, "the stretch never ended");
        }
        while (bench.AfterFrame());

        Assert.True(bench.Measured);
        var result = bench.Result();
        // The word time means that the stretch ran its full length.
        Assert.Equal(("time", 5, "hard", true), (result.Ended, result.Level, result.Mode, result.Fight));
        Assert.InRange(result.Seconds, 4.0, 4.1);
        // Four seconds at 60 frames a second are 240 frames; the six extra match the 0.1 s of
        // overrun allowed above.
        Assert.InRange(result.Frames, 4 * 60, 4 * 60 + 6);
        Assert.True(result.P50Ms > 0 && result.MaxMs >= result.P99Ms && result.SpeedX > 0, result.ToLine());

        var player = s.Runtime.FindWithTag("Player")!;
        Assert.False(player.GetComponent<LocomotionController>()!.isDead);
        var enemies = CombatRules.AiOf(s.Runtime).Where(a => a.team == AITeam.Enemy).ToList();
        // Compared with the level's own data, so that enemies missing from the scene are noticed;
        // the checks that follow would pass on an empty list.
        Assert.Equal(LevelBuilder.Load(5, new Log())!.enemies.Count, enemies.Count);
        Assert.All(enemies, e =>
        {
            Assert.False(e.IsDead, e.Name);
            Assert.True(e.IsEngaged && e.target == player.Transform, $"{e.Name} is {e.state}");
        });
    }

    [Fact]
    public void EachLevelLoadIsMarkedInTheLog()
    {
        using var host = GameHost.Launch();
        var rt = host.Runtime;
        var marks = new LevelLoadMarks(rt.Log);
        // Steps the game for at most the given seconds at 60 frames each, lets the marks see every
        // frame, and only then tests the condition. It returns false when time runs out.
        bool Run(Func<bool> until, double seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                host.Step();
                marks.AfterFrame(rt);
                if (until()) return true;
            }
            return false;
        }
        int Count(string text) => host.Memory.CountOf(text);

        Assert.True(Run(() => host.Memory.Contains("startup: menu interactive"), 10));
        var menu = rt.FindObjectOfType<MainMenus>()!;

        menu.PlayLevel(0);
        menu.ModeSelection(0);
        Assert.True(Run(() => Count("level 0 loaded") == 1, 10));
        var lines = host.LogLines.ToList();
        // IndexOf gives -1 for a missing line, which would still count as earlier than the other,
        // so the index is also required to be 0 or more.
        Assert.True(lines.IndexOf("level 0 loading") is int loading && loading >= 0 && loading < lines.IndexOf("level 0 loaded"), string.Join("\n", lines));
        Assert.NotNull(rt.FindObjectOfType<LevelLoader>()!.CreatedLevel);

        // Back to the menu and into another level: the level is loaded again.
        GameContants.currentScene = (int)GameContants.SceneNames.MainMenu;
        // currentScene has to be set before this, because the loading scene goes on to the scene
        // it names.
        rt.Scenes.LoadScene((int)GameContants.SceneNames.Loading);
        Assert.True(Run(() => rt.Scenes.ActiveScene?.BuildIndex == (int)GameContants.SceneNames.MainMenu, 10));
        // The condition is never true, so this just lets the menu run for a full second; the false
        // result is expected and ignored.
        Run(() => false, 1);
        // Only the mode is chosen this time, so level 0 is loaded again, and the counts of 2 show
        // that a repeated load of the same level is marked afresh.
        rt.FindObjectOfType<MainMenus>()!.ModeSelection(1);
        Assert.True(Run(() => Count("level 0 loaded") == 2, 10));
        Assert.Equal(2, Count("level 0 loading"));
    }

    /// <summary>A culture that writes 1.234,5 (the test runs may have no culture data but the invariant one).</summary>
    private static CultureInfo DecimalComma()
    {
        // InvariantCulture itself is read-only, so its separators can only be changed on a clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }
}
