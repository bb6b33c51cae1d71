/*
 * Turns one format's profile into load and show outcomes, following the load script first and
 * random draws afterwards. Calls advance a shared random source, so their order affects later
 * results.
 */
using Keepfall.Engine;

namespace Keepfall.Networks;

/// <summary>The outcome of one simulated load.</summary>
internal readonly record struct LoadOutcome(bool Filled, AdFailureKind Failure, double Latency);

/// <summary>Draws load and show outcomes for one format of one network from its profile.</summary>
internal sealed class FormatSimulator
{
    private readonly GameRandom _random;
    private int _scripted;

    public FormatSimulator(AdFormatProfile profile, GameRandom random)
    {
        Profile = profile;
        _random = random;
    }

    public AdFormatProfile Profile { get; }

    public LoadOutcome NextLoad()
    {
        double latency = AdNetworks.Latency(_random, Profile);
        // An empty list falls back to NoFill, so kinds[0] and the draw below have an entry.
        var kinds = Profile.FailureKinds.Count > 0 ? Profile.FailureKinds : new[] { AdFailureKind.NoFill };
        if (_scripted < Profile.LoadScript.Count)
        {
            // With a script of true, false, the third load is the first to use FillRate.
            bool fill = Profile.LoadScript[_scripted++];
            return new LoadOutcome(fill, kinds[0], latency);
        }
        bool filled = AdNetworks.Chance(_random, Profile.FillRate);
        // Picked even when the load fills, so Failure only matters if Filled is false.
        var kind = kinds[_random.Range(0, kinds.Count)];
        return new LoadOutcome(filled, kind, latency);
    }

    public bool NextShowFails() => AdNetworks.Chance(_random, Profile.ShowFailureRate);
}
