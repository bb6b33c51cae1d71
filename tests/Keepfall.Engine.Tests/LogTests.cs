/*
 * Checks that one Log feeds two sinks in different forms: plain texts in memory, and lines with a
 * time and a level prefix in a file. The test logs three entries under a culture with unusual
 * number signs, closes the file, then reads it back and compares both sinks. Its folder is
 * temporary and is removed whatever the outcome.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class LogTests
{
    /// <summary>
    /// Group 1 is the time, group 2 the rest with its level prefix: "[  42 ms] warning: something
    /// odd" gives 42 and "warning: something odd". A grouped figure such as 1.234 would not match.
    /// </summary>
    private static readonly Regex Timed = new(@"^\[ *(\d+) ms\] (.*)$");

    [Fact]
    public void FileLinesCarryTheirTimeSinceStartWhileMemoryKeepsTheFixedTexts()
    {
        var dir = Directory.CreateTempSubdirectory("keepfall-log-");
        try
        {
            string path = Path.Combine(dir.FullName, "keepfall.log");
            var memory = new MemoryLogSink();
            var log = new Log();
            log.AddSink(memory);
            var before = CultureInfo.CurrentCulture;
            // The file sink is disposed at the end of this block, before the file is read back and
            // its folder deleted.
            using (var file = new FileLogSink(path))
            {
                log.AddSink(file);
                // A culture with a decimal comma and grouping must not change the file's figures.
                CultureInfo.CurrentCulture = DecimalComma();
                try
                {
                    log.Info("level 5 loaded");
                    log.Warn("something odd");
                    // Puts a known gap between the second and third entries; the checks ask for 15
                    // ms of the 20, which leaves room for coarse clocks and rounding.
                    Thread.Sleep(20);
                    log.Error("something broke");
                }
                finally
                {
                    // The culture belongs to the thread, so leaving it changed could affect tests
                    // that run there later.
                    CultureInfo.CurrentCulture = before;
                }
            }

            Assert.Equal(new[] { "level 5 loaded", "something odd", "something broke" }, memory.Lines);
            var lines = File.ReadAllLines(path);
            Assert.Equal(3, lines.Length);
            var parsed = lines.Select(l => Timed.Match(l)).ToArray();
            Assert.All(parsed, m => Assert.True(m.Success, $"not a timed line: {m.Value}"));
            Assert.Equal(new[] { "level 5 loaded", "warning: something odd", "error: something broke" }, parsed.Select(m => m.Groups[2].Value));
            var ms = parsed.Select(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
            // Times count from the process's start (which came before this test) and run forward.
            Assert.True(ms[0] > 0);
            Assert.True(ms[2] >= ms[1] + 15 && ms[1] >= ms[0], string.Join(", ", ms));
            Assert.True(memory.Entries[2].Milliseconds - memory.Entries[0].Milliseconds >= 15);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>A culture that writes 1.234,5 (the test runs may have no culture data but the invariant one).</summary>
    private static CultureInfo DecimalComma()
    {
        // The invariant culture is read-only and setting its separators would throw; a clone can
        // be written to.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        return c;
    }
}
