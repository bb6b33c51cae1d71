using System.Numerics;
using Keepfall.Desktop;
using Keepfall.Engine;
using Raylib_cs;

namespace Keepfall.Desktop.Tests;

public class DesktopBoundaryTests
{
    // raylib's own math (plain functions, no window needed) is the reference for its matrix layout.
    [Fact]
    public void EngineMatricesConvertToRaylibsLayout()
    {
        var t = Matrix4x4.CreateTranslation(1, 2, 3);
        Assert.Equal(Raymath.MatrixTranslate(1, 2, 3), RlMath.ToRaylib(t));
        var s = Matrix4x4.CreateScale(2, 3, 4);
        var r = Matrix4x4.CreateRotationY(0.7f);
        // The engine applies scale, then rotation, then translation (s * r * t); raylib multiplies the same way round.
        var expected = Raymath.MatrixMultiply(Raymath.MatrixMultiply(Raymath.MatrixScale(2, 3, 4), RlMath.ToRaylib(r)), Raymath.MatrixTranslate(1, 2, 3));
        var actual = RlMath.ToRaylib(s * r * t);
        for (int i = 0; i < 16; i++) Assert.Equal(expected[i / 4, i % 4], actual[i / 4, i % 4], 5);
        // A point moved by raylib's matrix lands where the engine's puts it.
        var p = new Vector3(0.5f, -1, 2);
        var viaRaylib = Raymath.Vector3Transform(p, actual);
        var viaEngine = Vector3.Transform(p, s * r * t);
        Assert.True(Vector3.Distance(viaRaylib, viaEngine) < 1e-4f);
        Assert.Equal(s * r * t, RlMath.FromRaylib(actual));
    }

    [Theory]
    [InlineData("shots/a.png", 2, 1280, 720, "a.png", 2, 2560, 1440)]
    [InlineData("shots/b.jpg", 1, 1280, 720, "b.png", 1, 1280, 720)]
    [InlineData("shots/c", 0, 800, 600, "c.png", 1, 800, 600)]
    [InlineData("shots/d.PNG", 99, 1280, 720, "d.PNG", 6, 7680, 4320)]
    public void CapturePlansAPngOfAFittingSize(string path, int factor, int w, int h, string file, int f, int pw, int ph)
    {
        Assert.True(ScreenCapture.TryPlan(path, factor, w, h, out var plan, out _));
        Assert.Equal(file, Path.GetFileName(plan.Path));
        Assert.True(Path.IsPathRooted(plan.Path));
        Assert.Equal((f, pw, ph), (plan.Factor, plan.Width, plan.Height));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("   ")]
    [InlineData("shots/")]
    public void CaptureRefusesPathsThatNameNoFile(string? path)
    {
        Assert.False(ScreenCapture.TryPlan(path, 1, 1280, 720, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Theory]
    [InlineData("https://example.com/privacy policy;rm -rf ~", "https://example.com/privacy%20policy;rm%20-rf%20~")]
    [InlineData("http://example.com/a?b=1&c=$(id)", "http://example.com/a?b=1&c=$(id)")]
    public void AddressesGoToTheOpenerAsOneArgumentWithoutAShell(string url, string argument)
    {
        Assert.True(UrlPolicy.IsAllowed(url, out var uri));
        var psi = UrlLauncher.StartInfoFor(uri!);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { argument }, psi.ArgumentList);
        Assert.True(string.IsNullOrEmpty(psi.Arguments));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        var log = new Log();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        Assert.False(new UrlLauncher(log).Open(url));
        Assert.Contains(memory.Lines, l => l.Contains("refused to open", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0.016, 0.016)]
    [InlineData(0.0, 1.0 / 60.0)]
    [InlineData(-1.0, 1.0 / 60.0)]
    [InlineData(double.NaN, 1.0 / 60.0)]
    [InlineData(5.0, DesktopHost.MaxFrameSeconds)]
    public void FrameTimeIsClamped(double raw, double expected) => Assert.Equal(expected, DesktopHost.ClampFrameTime(raw), 9);

    [Fact]
    public void NothingIsCalledIntoRaylibWithoutAnOpenWindow()
    {
        Assert.False(RaylibGuard.CanCall);
        var gpu = new Keepfall.Desktop.Rendering.GpuCache(new Log());
        Assert.False(gpu.TryGetMesh(Primitives.Box(Vector3.One), out _));
        Assert.Null(Keepfall.Desktop.Audio.RaylibAudio.Open(new Log(), new AudioSystem()));
    }
}

public sealed class UrlLauncherTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("keepfall-opener-");
    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();

    public UrlLauncherTests() => _log.AddSink(_lines);

    public void Dispose() => _dir.Delete(recursive: true);

    private string ArgsFile => Path.Combine(_dir.FullName, "args");

    /// <summary>A stand-in opener: writes how many arguments it got and each on a line, then ends with <paramref name="exitCode"/>.</summary>
    private string Opener(int exitCode)
    {
        var path = Path.Combine(_dir.FullName, "opener");
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{ArgsFile}'\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>Looks at the openers, as the frame does, until none is left running.</summary>
    private static void PollUntilDone(UrlLauncher launcher)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (launcher.Running > 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            launcher.Poll();
        }
        Assert.Equal(0, launcher.Running);
    }

    private string[] Warnings => _lines.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToArray();

    [Fact]
    public void TheOpenerGetsTheAddressAsItsOneArgumentWhateverItHolds()
    {
        if (OperatingSystem.IsWindows()) return;
        const string address = "https://example.com/a b;rm -rf ~?q=$(id)&r=`id`|x";
        var launcher = new UrlLauncher(_log, Opener(0));
        Assert.True(launcher.Open(address));
        PollUntilDone(launcher);
        // One argument, the address as the policy wrote it out, with nothing a shell would have expanded.
        var got = File.ReadAllLines(ArgsFile);
        Assert.Equal(new[] { "1", new Uri(address).AbsoluteUri }, got);
        Assert.Contains(";rm%20-rf%20~?q=$(id)&r=", got[1]);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData(4, true, "the browser could not be started for https://example.com/ (", "ended with 4)")]
    [InlineData(-1, false, "could not open https://example.com/: ", "no-such-opener could not be started (")]
    public void AnOpenerThatFailsIsLoggedOnceOnTheThreadThatLooks(int exitCode, bool started, string starts, string then)
    {
        if (OperatingSystem.IsWindows()) return;
        var launcher = new UrlLauncher(_log, exitCode < 0 ? Path.Combine(_dir.FullName, "no-such-opener") : Opener(exitCode));
        Assert.Equal(started, launcher.Open("https://example.com/"));
        if (started)
        {
            // The opener has ended, but nothing is logged until the frame looks at it.
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!File.Exists(ArgsFile) && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Thread.Sleep(50);
            Assert.Empty(Warnings);
            PollUntilDone(launcher);
            launcher.Poll();
        }
        var warning = Assert.Single(Warnings);
        Assert.StartsWith(starts, warning);
        Assert.Contains(then, warning);
    }
}

public class NoDisplayTests
{
    public const string ProbeName = "no-display-probe";

    /// <summary>
    /// Run in a child process (see <see cref="Program"/>): asks the guard and the host for a window on
    /// whatever display the child was given, prints what it learnt, and exits with the host's code.
    /// </summary>
    internal static int Probe()
    {
        bool available = RaylibGuard.DisplayAvailable(out var why);
        var runtime = new Runtime(new RuntimeOptions { Platform = new DesktopPlatform(1280, 720) });
        bool started = false;
        int code = DesktopHost.Run(runtime, new DesktopOptions { Started = _ => started = true });
        Console.Out.WriteLine($"available={available}");
        Console.Out.WriteLine($"why={why}");
        Console.Out.WriteLine($"started={started}");
        Console.Out.WriteLine($"window={RaylibGuard.WindowOpen}");
        return code;
    }

    /// <summary>Runs <see cref="Probe"/> in a child process with DISPLAY set to <paramref name="display"/> (empty: unset).</summary>
    private static (int Code, Dictionary<string, string> Facts, string Error) RunProbe(string display)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var psi = new System.Diagnostics.ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "exec", typeof(NoDisplayTests).Assembly.Location, ProbeName }) psi.ArgumentList.Add(arg);
        if (display.Length == 0) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var child = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read at once, so that neither can fill its pipe while the other is awaited.
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        Assert.True(child.WaitForExit(TimeSpan.FromMinutes(2)), "the probe did not end");
        child.WaitForExit();
        var facts = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        return (child.ExitCode, facts, error.Result);
    }

    // Without a display the window library would end the process; the host must see it coming and
    // report it instead, without calling into raylib at all. The probe runs in a child process: the
    // display it is denied and the standard error it writes are the child's alone.
    [Theory]
    [InlineData("")]
    [InlineData(":987")]
    public void WithoutADisplayTheHostReportsItAndExitsNonZero(string display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (code, facts, err) = RunProbe(display);
        string why = $"exit {code}; {string.Join(", ", facts.Select(f => f.Key + "=" + f.Value))}; stderr: {err}";
        Assert.True(code == DesktopHost.NoDisplayExitCode, why);
        Assert.Equal("False", facts.GetValueOrDefault("available"));
        Assert.StartsWith("no display", facts.GetValueOrDefault("why"));
        Assert.Equal("False", facts.GetValueOrDefault("started"));
        Assert.Equal("False", facts.GetValueOrDefault("window"));
        Assert.Contains("no display", err);
        Assert.Single(err.Trim().Split('\n'));
    }
}

public class ResolutionScalerTests
{
    private static ResolutionScaler Settled(bool enabled = true)
    {
        var s = new ResolutionScaler(enabled, 0.6f, 60);
        for (int i = 0; i < ResolutionScaler.SettleFrames; i++) s.Observe(1 / 60.0);
        return s;
    }

    private static void Run(ResolutionScaler s, double frameSeconds, double seconds)
    {
        for (double t = 0; t < seconds; t += frameSeconds) s.Observe(frameSeconds);
    }

    [Fact]
    public void SlowFramesLowerTheResolutionToItsFloorAndFastOnesBringItBack()
    {
        var s = Settled();
        Run(s, 1 / 30.0, 1.5);
        Assert.True(s.Scale < 1f);
        Run(s, 1 / 30.0, 10);
        Assert.Equal(0.6f, s.Scale, 3);
        Run(s, 1 / 60.0, 60);
        Assert.Equal(1f, s.Scale, 3);
    }

    [Fact]
    public void ARaiseThatDoesNotHoldWaitsLongerBeforeTheNextTry()
    {
        var s = Settled();
        Run(s, 1 / 30.0, 0.8);
        float low = s.Scale;
        Assert.True(low < 1f);
        // Fast frames: a first try up after about three seconds ...
        Run(s, 1 / 60.0, 3.2);
        Assert.True(s.Scale > low);
        // ... which proves too much: back down, and the next try waits longer than three seconds.
        Run(s, 1 / 30.0, 1.0);
        float after = s.Scale;
        Run(s, 1 / 60.0, 4.0);
        Assert.True(s.Scale <= after + 1e-4f, $"raised again after four seconds ({after} -> {s.Scale})");
        Run(s, 1 / 60.0, 6.0);
        Assert.True(s.Scale > after, "it does try again later");
    }

    [Theory]
    [InlineData(false, 1 / 20.0)]
    [InlineData(true, double.NaN)]
    [InlineData(true, -1.0)]
    public void SwitchedOffOrFedNonsenseItKeepsFullResolution(bool enabled, double frame)
    {
        var s = Settled(enabled);
        Run(s, double.IsNaN(frame) || frame < 0 ? 1 / 60.0 : frame, 5);
        for (int i = 0; i < 200; i++) s.Observe(frame);
        Assert.Equal(1f, s.Scale);
    }
}
