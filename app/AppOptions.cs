namespace Keepfall.App;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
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
    public double? MonkeySeconds { get; init; }
}
