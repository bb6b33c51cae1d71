using System.Diagnostics;
using System.Runtime.InteropServices;
using Keepfall.Engine;
using Keepfall.Engine.Tests;

namespace Keepfall.Game.Tests;

/// <summary>The real game, as its own process: a signal from outside ends it the way quitting from the game does.</summary>
public sealed class QuitSignalTests : IDisposable
{
    private readonly ScratchFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(1, "SIGHUP")]   // the terminal was closed
    [InlineData(15, "SIGTERM")] // the system asks the game to stop
    [InlineData(2, "SIGINT")]   // Ctrl+C
    public void ASignalQuitsNormallyWithTheExitSave(int signal, string name)
    {
        // Two developer captures raise the image counter, which no flush of its own makes durable:
        // only the exit save writes it. The route then waits far longer than the test does.
        string route = _dir.Make("wait.route", EntryFixture.File, "wait 3.2\nkey F\nkey F\nexpect-log Done Screen Shot Capture\nwait 3600\n");
        string data = _dir["data"];
        var game = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Keepfall.dll"), "--route", route, "--data-dir", data, "--headless", "--dev-tools", "--ads", "never", "--seed", "1" })
            game.ArgumentList.Add(a);
        using var p = Process.Start(game)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int captures = 0;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            output.Enqueue(e.Data);
            if (e.Data == "Done Screen Shot Capture") Interlocked.Increment(ref captures);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var started = Stopwatch.StartNew();
            while (Volatile.Read(ref captures) < 2 && !p.HasExited && started.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            Assert.True(Volatile.Read(ref captures) == 2, "the game did not reach its captures:\n" + string.Join("\n", output));
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(60_000), "the game did not quit after " + name);
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Contains($"{name} received: quitting normally, with the exit save", output);
            Assert.Equal(2, SettingsFile.ReadFrom(Path.Combine(data, "progress.json")).Ints["ImageName"]);
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
