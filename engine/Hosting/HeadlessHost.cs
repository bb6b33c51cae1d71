namespace Keepfall.Engine;

/// <summary>Thrown by the headless host when a behaviour call failed and the test did not expect it.</summary>
public sealed class UnexpectedEngineErrorException : Exception
{
    /// <summary>Carries the unexpected error line (and its exception's text).</summary>
    public UnexpectedEngineErrorException(string message) : base(message) { }
}

/// <summary>
/// Runs the engine without a window on a clock the caller drives: one frame of a given length, a span
/// of seconds at a frame rate, or frames until a condition holds. Input comes from a scripted device
/// and every log line is kept in memory. By default any error line fails the next step, unless the
/// caller said it expects it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<string> _expectedErrors = new();
    private int _checkedEntries;

    /// <summary>
    /// A runtime on a scripted input device, a headless platform of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels and an in-memory log (also on standard output with
    /// KEEPFALL_TEST_LOG=1). <paramref name="configure"/> runs before any frame: register scenes there.
    /// Without <paramref name="settings"/> the store lives in memory.
    /// </summary>
    public HeadlessHost(Action<Runtime>? configure = null, int seed = 1, SettingsStore? settings = null, int width = 1280, int height = 720)
    {
        Input = new ScriptedInput();
        Platform = new HeadlessPlatform(width, height);
        Memory = new MemoryLogSink();
        var log = new Log();
        log.AddSink(Memory);
        if (Environment.GetEnvironmentVariable("KEEPFALL_TEST_LOG") == "1") log.AddSink(new ConsoleLogSink());
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = seed,
            Settings = settings ?? new SettingsStore(null, log),
            Platform = Platform,
            InputDevice = Input,
            Log = log,
        });
        configure?.Invoke(Runtime);
    }

    /// <summary>The runtime the host drives.</summary>
    public Runtime Runtime { get; }

    /// <summary>The scripted device the frames read input from: press keys and move the pointer here.</summary>
    public ScriptedInput Input { get; }

    /// <summary>The headless platform: what would have been opened, captured or locked is recorded here.</summary>
    public HeadlessPlatform Platform { get; }

    /// <summary>Every log line of the run.</summary>
    public MemoryLogSink Memory { get; }

    /// <summary>The frame length used when none is given (60 frames per second).</summary>
    public double DefaultFrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Whether an error line that no test expects fails the run.</summary>
    public bool FailOnErrors { get; set; } = true;

    /// <summary>The texts of every log line so far, without level prefixes.</summary>
    public IReadOnlyList<string> LogLines => Memory.Lines;

    /// <summary>Whether any log line so far contains <paramref name="text"/>.</summary>
    public bool HasLog(string text) => Memory.Contains(text);

    /// <summary>Declares that an error line containing this text may appear.</summary>
    public void ExpectError(string containing) => _expectedErrors.Add(containing);

    /// <summary>Opens the first scene.</summary>
    public HeadlessHost Boot(int firstScene = 0)
    {
        Runtime.Boot(firstScene);
        CheckErrors();
        return this;
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds (default 1/60).</summary>
    public void Step(double? frameSeconds = null)
    {
        Runtime.RunFrame(frameSeconds ?? DefaultFrameSeconds);
        CheckErrors();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(double seconds, double fps = 60)
    {
        int frames = (int)Math.Ceiling(seconds * fps - 1e-9);
        for (int i = 0; i < frames; i++) Step(1.0 / fps);
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames of 1/<paramref name="fps"/> seconds each.</summary>
    public void RunFrames(int frames, double fps = 60)
    {
        for (int i = 0; i < frames; i++) Step(1.0 / fps);
    }

    /// <summary>Runs frames until the condition holds; false if <paramref name="timeoutSeconds"/> of real time pass first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds, double fps = 60)
    {
        double elapsed = 0;
        while (!condition())
        {
            if (elapsed >= timeoutSeconds) return false;
            Step(1.0 / fps);
            elapsed += 1.0 / fps;
        }
        return true;
    }

    /// <summary>Real seconds, at the given rate, until the condition first holds (or null at the timeout).</summary>
    public double? MeasureUntil(Func<bool> condition, double timeoutSeconds, double fps = 60)
    {
        double start = Runtime.Time.RealSeconds;
        return RunUntil(condition, timeoutSeconds, fps) ? Runtime.Time.RealSeconds - start : null;
    }

    private void CheckErrors()
    {
        var entries = Memory.Entries;
        for (int i = _checkedEntries; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Level != LogLevel.Error || !FailOnErrors) continue;
            if (_expectedErrors.Any(x => e.Text.Contains(x, StringComparison.Ordinal))) continue;
            _checkedEntries = entries.Count;
            throw new UnexpectedEngineErrorException("unexpected error in the engine log: " + e.Text +
                (e.Exception != null ? Environment.NewLine + e.Exception : ""));
        }
        _checkedEntries = entries.Count;
    }

    /// <summary>Shuts the runtime down (quit notices, the store flushed) unless that was done already.</summary>
    public void Dispose()
    {
        if (!Runtime.IsShutDown) Runtime.Shutdown();
    }
}
