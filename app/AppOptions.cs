namespace Keepfall.App;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public int? Level { get; init; }
    public string? Mode { get; init; }
    public int? Seed { get; init; }
    public string? SmokeOutput { get; init; }
    public string? RouteFile { get; init; }
    public bool Touch { get; init; }
    public bool DevTools { get; init; }
    public string? AdsProfile { get; init; }
    public bool Bench { get; init; }
    public bool CharacterSandbox { get; init; }
    public int? Crowd { get; init; }

    /// <summary>Game seconds --bench measures.</summary>
    public double? Seconds { get; init; }

    /// <summary>--bench sets every enemy of the level on the player once play begins.</summary>
    public bool Fight { get; init; }

    /// <summary>Frames per second the window is held to (0: as fast as it can); null: the shipped cap.</summary>
    public int? Fps { get; init; }
    public double? MonkeySeconds { get; init; }
}
