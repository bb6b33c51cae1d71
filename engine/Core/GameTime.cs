namespace Keepfall.Engine;

/// <summary>
/// Frame time, game time and the time scale. Game time runs at the time scale (0 freezes it);
/// physics steps are 0.02 s of game time, as many per frame as game time has gathered, at most
/// <see cref="MaxCatchUpSeconds"/> worth.
/// </summary>
public sealed class GameTime
{
    /// <summary>The game time of one physics step, whatever the frame rate.</summary>
    public const float PhysicsStepSeconds = 0.02f;

    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>The longest real frame the game accepts; a longer stall counts as this long.</summary>
    public float MaxFrameSeconds { get; set; } = 1f / 3f;

    /// <summary>The most game time that physics catches up in one frame.</summary>
    public float MaxCatchUpSeconds { get; set; } = 0.33f;

    /// <summary>How fast game time runs against real time; 0 freezes it. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }

    /// <summary>Seconds of game time of this frame; inside a physics step, the step's length.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStepSeconds : _frameDelta;

    /// <summary>Seconds of game time of this frame, also inside a physics step.</summary>
    public float FrameDeltaTime => _frameDelta;

    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the start.</summary>
    public double GameSeconds { get; private set; }

    /// <summary>Real seconds since the start (as the frame clock counts them).</summary>
    public double RealSeconds { get; private set; }

    /// <summary>Game seconds at the current (or last) physics step.</summary>
    public double PhysicsSeconds { get; private set; }

    /// <summary>Frames begun since the start, the current one included.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run since the start, the current one included.</summary>
    public long PhysicsStepCount { get; private set; }

    /// <summary>
    /// True while the physics steps run (behaviours' physics-step calls and the physics world);
    /// <see cref="DeltaTime"/> is then the step's length.
    /// </summary>
    public bool InPhysicsStep { get; internal set; }

    internal double StepAccumulator;

    internal void BeginFrame(double realSeconds)
    {
        if (!double.IsFinite(realSeconds) || realSeconds < 0) realSeconds = 0;
        if (realSeconds > MaxFrameSeconds) realSeconds = MaxFrameSeconds;
        FrameCount++;
        UnscaledDeltaTime = (float)realSeconds;
        RealSeconds += realSeconds;
        double scaled = realSeconds * _timeScale;
        _frameDelta = (float)scaled;
        GameSeconds += scaled;
        StepAccumulator += scaled;
    }

    /// <summary>How many physics steps this frame runs (and the accumulator is charged for them).</summary>
    internal int TakePhysicsSteps()
    {
        int max = Math.Max(1, (int)(MaxCatchUpSeconds / PhysicsStepSeconds));
        int steps = 0;
        while (StepAccumulator >= PhysicsStepSeconds - 1e-7 && steps < max)
        {
            StepAccumulator -= PhysicsStepSeconds;
            steps++;
        }
        // Beyond the catch-up bound the rest of the backlog is dropped, so a long stall never snowballs.
        if (steps == max && StepAccumulator > PhysicsStepSeconds) StepAccumulator = 0;
        if (StepAccumulator < 0) StepAccumulator = 0;
        return steps;
    }

    internal void BeginPhysicsStep()
    {
        PhysicsStepCount++;
        PhysicsSeconds += PhysicsStepSeconds;
        InPhysicsStep = true;
    }
}
