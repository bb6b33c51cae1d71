using System.Numerics;
using System.Text;
using Keepfall.Engine;
using Keepfall.Networks;

namespace Keepfall.Game;

/// <summary>
/// Watches a game the monkey plays, for the three kinds of fault a player must never meet: an error
/// line in the log, an exception nothing caught, and a game that is stuck (for a minute nothing on
/// screen changes and no input is taken). It also keeps what the run came through: the screens (the
/// panels and dialogs of every canvas, two levels deep), the advertisements, and the levels with
/// their modes and kits. One watch serves a whole run, across launches of the game.
/// </summary>
public sealed class MonkeyWatch : ILogSink
{
    /// <summary>Seconds without a change on screen and without input taken after which the game counts as stuck.</summary>
    public const double StuckSeconds = 60;

    /// <summary>Seconds between two looks at the screen.</summary>
    private const double LookEvery = 0.25;

    private readonly object _gate = new();
    private Runtime? _rt;
    private string? _fault;
    private readonly List<string> _warnings = new();
    private int _warningCount;

    private double _lastLook = double.NegativeInfinity;
    private double _sinceChange;
    private string _screen = "";
    private Vector3 _cameraAt;
    private Quaternion _cameraTurn;
    private Selectable? _focus;
    private bool _inputTaken;

    public MonkeyWatch(double stuckSeconds = StuckSeconds) => StuckAfter = stuckSeconds;

    public double StuckAfter { get; }

    /// <summary>The first fault met, or null.</summary>
    public string? Fault
    {
        get { lock (_gate) return _fault; }
    }

    /// <summary>Warning lines, and the first few distinct ones.</summary>
    public int WarningCount
    {
        get { lock (_gate) return _warningCount; }
    }

    public IReadOnlyList<string> Warnings
    {
        get { lock (_gate) return _warnings.ToArray(); }
    }

    /// <summary>Screens seen: "Canvas/Panel" and "Canvas/Panel/Part" for every switched-on part two levels below a canvas.</summary>
    public SortedSet<string> Screens { get; } = new(StringComparer.Ordinal);

    /// <summary>Advertisements seen on screen: "Banner", or the network and format of a full-screen one ("Garnet Rewarded").</summary>
    public SortedSet<string> Ads { get; } = new(StringComparer.Ordinal);

    /// <summary>Seconds spent in each scene, by name.</summary>
    public SortedDictionary<string, double> SceneSeconds { get; } = new(StringComparer.Ordinal);

    /// <summary>Levels entered: "level 3 Hard melee".</summary>
    public SortedSet<string> Levels { get; } = new(StringComparer.Ordinal);

    /// <summary>Watches this launch of the game from <paramref name="now"/> (seconds of the run).</summary>
    public void Attach(Runtime runtime, double now)
    {
        _rt = runtime;
        runtime.Ui.Pressed += _ => _inputTaken = true;
        _sinceChange = now;
        _lastLook = double.NegativeInfinity;
        _screen = "";
        _focus = null;
    }

    /// <summary>Records a fault found outside the log (an exception that escaped a frame, say); the first one stays.</summary>
    public void Report(string fault)
    {
        lock (_gate) _fault ??= fault;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            string text = entry.Exception == null ? entry.Text : $"{entry.Text}\n{entry.Exception}";
            Report("the game logged an error: " + text);
        }
        else if (entry.Level == LogLevel.Warning)
        {
            lock (_gate)
            {
                _warningCount++;
                if (_warnings.Count < 20 && !_warnings.Contains(entry.Text)) _warnings.Add(entry.Text);
            }
        }
    }

    /// <summary>After every frame: looks at the screen now and then, and reports a game that has been stuck too long.</summary>
    public void AfterFrame(double now)
    {
        if (_rt == null || now - _lastLook < LookEvery) return;
        if (_rt.Scenes.ActiveScene is { } scene && !double.IsNegativeInfinity(_lastLook))
            SceneSeconds[scene.Name] = SceneSeconds.GetValueOrDefault(scene.Name) + (now - _lastLook);
        _lastLook = now;
        bool changed = LookAtScreen();
        changed |= CameraMoved();
        if (_rt.Ui.Focused != _focus)
        {
            _focus = _rt.Ui.Focused;
            _inputTaken = true;
        }
        if (changed || _inputTaken) _sinceChange = now;
        _inputTaken = false;
        if (now - _sinceChange >= StuckAfter)
            Report($"stuck: for {StuckAfter:0} s nothing on screen changed and no input was taken (scene {_rt.Scenes.ActiveScene?.Name ?? "none"}; on screen: {Describe(_screen)})");
    }

    /// <summary>Whether what is on screen differs from the last look (which parts of which canvases are on).</summary>
    private bool LookAtScreen()
    {
        var rt = _rt!;
        var sb = new StringBuilder();
        sb.Append(rt.Scenes.ActiveScene?.BuildIndex ?? -1);
        foreach (var canvas in rt.Ui.Canvases)
        {
            var o = canvas.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            sb.Append('|').Append(o.Name);
            foreach (var child in o.Transform.Children)
            {
                if (!child.SceneObject.ActiveSelf) continue;
                string path = o.Name + "/" + child.Name;
                Screens.Add(path);
                sb.Append(';').Append(child.Name);
                foreach (var part in child.Children)
                {
                    if (!part.SceneObject.ActiveSelf) continue;
                    Screens.Add(path + "/" + part.Name);
                    sb.Append(',').Append(part.Name);
                }
            }
        }
        if (AdNetworks.Find(rt) is { } ads)
        {
            if (ads.Screens.Current is { } ad) Ads.Add($"{ad.Network} {ad.Format}");
            foreach (var banner in ads.Screens.Banners)
                if (banner.IsVisible) Ads.Add($"{banner.Network} Banner");
        }
        if (rt.Scenes.ActiveScene?.BuildIndex == (int)GameContants.SceneNames.GamePlay)
        {
            int level = GameContants.currentLevel;
            string kit = LevelBuilder.Load(level, new Log())?.loadout ?? "?";
            Levels.Add($"level {level} {GameContants.currentGPMOde} {kit}");
        }
        string screen = sb.ToString();
        if (screen == _screen) return false;
        _screen = screen;
        return true;
    }

    private bool CameraMoved()
    {
        var camera = Camera.Main(_rt!);
        if (camera == null) return false;
        var t = camera.SceneObject.Transform;
        var at = t.Position;
        var turn = t.Rotation;
        bool moved = Vector3.DistanceSquared(at, _cameraAt) > 1e-4f || MathF.Abs(Quaternion.Dot(turn, _cameraTurn)) < 0.99999f;
        _cameraAt = at;
        _cameraTurn = turn;
        return moved;
    }

    private static string Describe(string screen)
    {
        var parts = screen.Split('|', StringSplitOptions.RemoveEmptyEntries).Skip(1);
        var text = string.Join(" | ", parts);
        return text.Length > 400 ? text[..400] + "…" : text;
    }

    /// <summary>The warnings and coverage, as lines for the end of a run.</summary>
    public IEnumerable<string> Summary()
    {
        yield return "time in scenes: " + string.Join(", ", SceneSeconds.Select(p => $"{p.Key} {p.Value:0} s"));
        yield return $"levels entered ({Levels.Count}): {string.Join(", ", Levels)}";
        yield return $"advertisements seen ({Ads.Count}): {string.Join(", ", Ads)}";
        yield return $"screens seen ({Screens.Count}): {string.Join(", ", Screens)}";
        yield return $"warnings: {WarningCount}" + (Warnings.Count > 0 ? $", first distinct: {string.Join(" / ", Warnings.Take(8))}" : "");
    }
}
