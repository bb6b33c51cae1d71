namespace Keepfall.Networks;

/// <summary>Why a simulated load failed; each network turns it into its own error code and text.</summary>
public enum AdFailureKind
{
    NoFill,
    NetworkError,
    Timeout,
    InternalError,
    InvalidRequest,
}

/// <summary>How one ad format of one network behaves: how often a load fills, how long it takes, how it fails.</summary>
public sealed record AdFormatProfile
{
    /// <summary>Chance (0..1) that a load brings an ad.</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Real seconds a load takes, drawn evenly between the two.</summary>
    public double MinLatency { get; init; } = 0.3;

    public double MaxLatency { get; init; } = 1.2;

    /// <summary>What an unfilled load reports, drawn evenly from the list.</summary>
    public IReadOnlyList<AdFailureKind> FailureKinds { get; init; } = new[] { AdFailureKind.NoFill };

    /// <summary>Chance (0..1) that showing a loaded ad fails.</summary>
    public double ShowFailureRate { get; init; }

    /// <summary>
    /// Outcomes of the first loads of this format, in order (true fills, false fails with the first
    /// failure kind); once used up, the rates decide. Lets a test script an exact series.
    /// </summary>
    public IReadOnlyList<bool> LoadScript { get; init; } = Array.Empty<bool>();

    public static AdFormatProfile Always { get; } = new() { MinLatency = 0.2, MaxLatency = 0.5 };

    public static AdFormatProfile Never { get; } = new() { FillRate = 0, MinLatency = 0.3, MaxLatency = 0.8 };
}

/// <summary>How one network behaves: its start-up, each format, and the timing of its full-screen ads.</summary>
public sealed record NetworkProfile
{
    /// <summary>Real seconds from the initialise call to its completion.</summary>
    public double InitLatency { get; init; } = 0.4;

    /// <summary>Chance (0..1) that initialisation fails (the Cobalt network only; the Garnet one always completes).</summary>
    public double InitFailureRate { get; init; }

    public AdFormatProfile Banner { get; init; } = AdFormatProfile.Always;

    public AdFormatProfile Interstitial { get; init; } = AdFormatProfile.Always;

    public AdFormatProfile Rewarded { get; init; } = AdFormatProfile.Always;

    public AdFormatProfile AppOpen { get; init; } = AdFormatProfile.Always;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public double InterstitialCloseAfter { get; init; } = 3;

    /// <summary>Length in real seconds of a video interstitial (0: a still card).</summary>
    public double InterstitialVideoSeconds { get; init; }

    /// <summary>Length in real seconds of a rewarded video.</summary>
    public double RewardedVideoSeconds { get; init; } = 6;

    /// <summary>Real seconds before a rewarded video offers its close button (closing then cuts the video short).</summary>
    public double RewardedCloseAfter { get; init; } = 1.5;

    /// <summary>Real seconds before an app-open card can be dismissed.</summary>
    public double AppOpenCloseAfter { get; init; } = 2;
}

/// <summary>
/// The behaviour of both advertising networks for a run: fill rates, latencies, failures and how the
/// simulated viewer treats full-screen ads. Outcomes are drawn from random numbers seeded once per
/// run, so the same seed and the same requests give the same ads.
/// </summary>
public sealed record AdSimulationProfile
{
    public const string DefaultName = "realistic";

    public string Name { get; init; } = DefaultName;

    public NetworkProfile Garnet { get; init; } = new();

    public NetworkProfile Cobalt { get; init; } = new()
    {
        InterstitialCloseAfter = 4,
        InterstitialVideoSeconds = 7,
        RewardedVideoSeconds = 7,
    };

    /// <summary>Chance (0..1) that the simulated viewer watches a rewarded video to its end rather than closing it early.</summary>
    public double WatchToEndRate { get; init; } = 1;

    /// <summary>Real seconds the simulated viewer waits, once it may, before closing an ad.</summary>
    public double ViewerCloseDelay { get; init; } = 0.5;

    /// <summary>The profiles that ship with the game, by name.</summary>
    public static IReadOnlyDictionary<string, AdSimulationProfile> BuiltIn { get; } = BuildProfiles();

    public static IEnumerable<string> Names => BuiltIn.Keys;

    /// <summary>The profile of that name (any case, spaces trimmed); unknown or empty names give the default, with a reason.</summary>
    public static AdSimulationProfile Named(string? name, out string? problem)
    {
        problem = null;
        var key = (name ?? "").Trim().ToLowerInvariant();
        if (key.Length == 0) return BuiltIn[DefaultName];
        if (BuiltIn.TryGetValue(key, out var p)) return p;
        problem = $"unknown advertising profile '{Printable(name!)}' (known: {string.Join(", ", BuiltIn.Keys)}); using '{DefaultName}'";
        return BuiltIn[DefaultName];
    }

    private static string Printable(string s)
    {
        var t = new string(s.Trim().Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 40 ? t[..40] + "…" : t;
    }

    private static Dictionary<string, AdSimulationProfile> BuildProfiles()
    {
        var always = new AdSimulationProfile { Name = "always" };

        var never = new AdSimulationProfile
        {
            Name = "never",
            Garnet = new NetworkProfile { Banner = AdFormatProfile.Never, Interstitial = AdFormatProfile.Never, Rewarded = AdFormatProfile.Never, AppOpen = AdFormatProfile.Never },
            Cobalt = always.Cobalt with { Banner = AdFormatProfile.Never, Interstitial = AdFormatProfile.Never, Rewarded = AdFormatProfile.Never },
        };

        AdFormatProfile Real(double fill, double min, double max, double showFail = 0.03) => new()
        {
            FillRate = fill,
            MinLatency = min,
            MaxLatency = max,
            ShowFailureRate = showFail,
            FailureKinds = new[] { AdFailureKind.NoFill, AdFailureKind.NoFill, AdFailureKind.NoFill, AdFailureKind.NetworkError, AdFailureKind.Timeout },
        };
        var realistic = new AdSimulationProfile
        {
            Name = DefaultName,
            Garnet = new NetworkProfile
            {
                InitLatency = 0.6,
                Banner = Real(0.92, 0.5, 2.0, 0),
                Interstitial = Real(0.88, 0.8, 2.5),
                Rewarded = Real(0.85, 1.0, 3.0),
                AppOpen = Real(0.85, 0.6, 2.0),
            },
            Cobalt = always.Cobalt with
            {
                InitLatency = 0.9,
                InitFailureRate = 0.02,
                Banner = Real(0.85, 0.6, 2.0, 0),
                Interstitial = Real(0.85, 0.8, 2.5),
                Rewarded = Real(0.8, 1.0, 3.0),
            },
            WatchToEndRate = 0.9,
        };

        AdFormatProfile Flaky(double fill) => new()
        {
            FillRate = fill,
            MinLatency = 0.2,
            MaxLatency = 6.0,
            ShowFailureRate = 0.3,
            FailureKinds = new[] { AdFailureKind.NoFill, AdFailureKind.NetworkError, AdFailureKind.Timeout, AdFailureKind.InternalError },
        };
        var flaky = new AdSimulationProfile
        {
            Name = "flaky",
            Garnet = new NetworkProfile { InitLatency = 2.5, Banner = Flaky(0.5), Interstitial = Flaky(0.5), Rewarded = Flaky(0.45), AppOpen = Flaky(0.5) },
            Cobalt = always.Cobalt with { InitLatency = 3, InitFailureRate = 0.3, Banner = Flaky(0.5), Interstitial = Flaky(0.5), Rewarded = Flaky(0.45) },
            WatchToEndRate = 0.6,
        };

        var down = new AdFormatProfile { FillRate = 0, MinLatency = 1, MaxLatency = 4, FailureKinds = new[] { AdFailureKind.NetworkError, AdFailureKind.Timeout } };
        var garnetDown = always with
        {
            Name = "garnet-down",
            Garnet = new NetworkProfile { Banner = down, Interstitial = down, Rewarded = down, AppOpen = down },
        };
        var cobaltDown = always with
        {
            Name = "cobalt-down",
            Cobalt = always.Cobalt with { InitLatency = 2, InitFailureRate = 1, Banner = down, Interstitial = down, Rewarded = down },
        };
        var offline = always with
        {
            Name = "offline",
            Garnet = garnetDown.Garnet,
            Cobalt = cobaltDown.Cobalt,
        };

        var slowFormat = new AdFormatProfile { MinLatency = 8, MaxLatency = 15 };
        var slow = always with
        {
            Name = "slow",
            Garnet = new NetworkProfile { InitLatency = 3, Banner = slowFormat, Interstitial = slowFormat, Rewarded = slowFormat, AppOpen = slowFormat },
            Cobalt = always.Cobalt with { InitLatency = 4, Banner = slowFormat, Interstitial = slowFormat, Rewarded = slowFormat },
        };

        var all = new[] { realistic, always, never, flaky, garnetDown, cobaltDown, offline, slow };
        return all.ToDictionary(p => p.Name, StringComparer.Ordinal);
    }
}
