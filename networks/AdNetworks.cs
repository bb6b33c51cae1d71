using Keepfall.Engine;
using Keepfall.Networks.Cobalt;
using Keepfall.Networks.Garnet;

namespace Keepfall.Networks;

/// <summary>One thing a network did, for the log of a run and for tests.</summary>
public readonly record struct AdNetworkRecord(double RealTime, string Network, string Operation, string Id)
{
    public override string ToString() => $"{RealTime:0.00}s {Network} {Operation} {Id}";
}

/// <summary>
/// The two advertising networks of a running game and the screens they draw. It joins the engine's
/// frame as a system: every network event is queued, with the real time at which it falls due, and
/// delivered on the main thread at the start of a frame, never from another thread. Latencies run in
/// real time, so an ad loads and plays at the same pace whatever the game's time scale.
/// </summary>
public sealed class AdNetworks : RuntimeSystem
{
    private readonly object _gate = new();
    private readonly List<(double Due, long Seq, Action Action)> _pending = new();
    private readonly List<AdNetworkRecord> _history = new();
    private long _seq;

    private AdNetworks(AdSimulationProfile profile, int seed)
    {
        Profile = profile;
        Seed = seed;
        Garnet = new GarnetAds(this, new GameRandom(seed));
        Cobalt = new CobaltAds(this, new GameRandom(unchecked(seed * 31 + 7)));
        Screens = new AdScreens(this, new GameRandom(unchecked(seed * 17 + 3)));
    }

    /// <summary>
    /// Early in the frame, before any behaviour runs, and just after the interface has routed the
    /// pointer (so a blocking ad screen already holds the game's input when an event arrives).
    /// </summary>
    public override int Order => -90;

    public AdSimulationProfile Profile { get; }

    public int Seed { get; }

    public GarnetAds Garnet { get; }

    public CobaltAds Cobalt { get; }

    public AdScreens Screens { get; }

    /// <summary>
    /// Whether a simulated viewer closes full-screen ads (watching rewarded videos to the end as the
    /// profile says). On by default without a window, where no player can click; off on the desktop.
    /// </summary>
    public bool SimulatedViewer { get; set; }

    /// <summary>Real seconds of the run, as the frame clock counts them.</summary>
    public double Now => Runtime.Time.RealSeconds;

    public IReadOnlyList<AdNetworkRecord> History
    {
        get { lock (_gate) return _history.ToArray(); }
    }

    /// <summary>The networks of this runtime, or null when none were installed.</summary>
    public static AdNetworks? Find(Runtime runtime) => runtime.GetSystem<AdNetworks>();

    /// <summary>
    /// Installs the networks in a runtime with a profile. The seed defaults to one drawn from the
    /// runtime's random numbers, so a run with a fixed game seed gets the same ads every time.
    /// Installing twice keeps the first.
    /// </summary>
    public static AdNetworks Install(Runtime runtime, AdSimulationProfile profile, int? seed = null)
    {
        if (Find(runtime) is { } existing) return existing;
        var networks = new AdNetworks(profile, seed ?? (int)runtime.Random.NextUInt());
        runtime.AddSystem(networks);
        networks.SimulatedViewer = runtime.Platform.IsHeadless;
        runtime.Log.Info($"advertising networks: profile '{profile.Name}'");
        return networks;
    }

    /// <summary>Queues an action for the main thread at the next frame; safe from any thread.</summary>
    public void Post(Action action) => Schedule(0, action);

    /// <summary>Queues an action for the main thread once <paramref name="delaySeconds"/> real seconds have passed; safe from any thread.</summary>
    public void Schedule(double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        double now = Runtime?.Time.RealSeconds ?? 0;
        if (!double.IsFinite(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        lock (_gate) _pending.Add((now + delaySeconds, _seq++, action));
    }

    /// <summary>Number of events waiting to be delivered.</summary>
    public int PendingCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    internal void Record(string network, string operation, string id)
    {
        var r = new AdNetworkRecord(Runtime?.Time.RealSeconds ?? 0, network, operation, id);
        lock (_gate) _history.Add(r);
        Runtime?.Log.Debug("ads: " + r);
    }

    public override void AfterInput()
    {
        Deliver();
        Screens.Update();
        Screens.HandleKeys(Runtime.Input);
    }

    /// <summary>Runs every event that has fallen due, in order of due time and then of posting.</summary>
    private void Deliver()
    {
        double now = Now;
        var due = _due;
        lock (_gate)
        {
            if (_pending.Count == 0) return;
            // Events posted while these run wait for the next frame, however soon they fall due.
            int kept = 0;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Due <= now + 1e-9) due.Add(p);
                else _pending[kept++] = p;
            }
            if (due.Count == 0) return;
            _pending.RemoveRange(kept, _pending.Count - kept);
        }
        if (due.Count > 1) due.Sort(ByDueThenPosting);
        try
        {
            foreach (var (_, _, action) in due)
            {
                try { action(); }
                catch (Exception e)
                {
                    Runtime.Log.Error($"an advertising event handler threw {e.GetType().Name}: {e.Message}", e);
                }
            }
        }
        finally { due.Clear(); }
    }

    // The events being delivered (kept from frame to frame, so that a frame with nothing due allocates nothing).
    private readonly List<(double Due, long Seq, Action Action)> _due = new();

    private static readonly Comparison<(double Due, long Seq, Action Action)> ByDueThenPosting =
        static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);

    /// <summary>A real latency drawn for a format.</summary>
    internal static double Latency(GameRandom random, AdFormatProfile f)
    {
        double min = Math.Max(0, Math.Min(f.MinLatency, f.MaxLatency));
        double max = Math.Max(min, Math.Max(f.MinLatency, f.MaxLatency));
        return min + (max - min) * random.Value;
    }

    internal static bool Chance(GameRandom random, double rate) => rate >= 1 || (rate > 0 && random.Value < rate);
}
