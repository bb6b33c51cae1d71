using System.Globalization;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.App;

/// <summary>What a route needs of the game it plays: the running game, a scripted input device it drives, and one frame at a time.</summary>
public interface IRouteHost
{
    Runtime Runtime { get; }

    /// <summary>The device the route's presses and clicks go through (merged with the real ones in a window).</summary>
    ScriptedInput Input { get; }

    /// <summary>Every log line of the run so far.</summary>
    MemoryLogSink Log { get; }

    /// <summary>Runs one frame of <paramref name="seconds"/> real seconds (and draws it, in a window).</summary>
    void Frame(double seconds);
}

/// <summary>The game without a window: frames follow the route's clock exactly.</summary>
public sealed class HeadlessRouteHost : IRouteHost
{
    public HeadlessRouteHost(Runtime runtime, ScriptedInput input, MemoryLogSink log)
    {
        Runtime = runtime;
        Input = input;
        Log = log;
    }

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    public MemoryLogSink Log { get; }

    public void Frame(double seconds) => Runtime.RunFrame(seconds);
}

/// <summary>The outcome of a route: passed, or the line that failed and why.</summary>
public sealed record RouteResult(bool Passed, int Line = 0, string Source = "", string Reason = "")
{
    public override string ToString() => Passed ? "route passed" : $"line {Line}: {Source}: {Reason}";
}

/// <summary>
/// Plays a parsed route against the game, at 60 frames a second. A step fails with a reason a
/// person can act on; an error in the game's log fails the route at the step during which it
/// appeared. The route stops at the first failure.
/// </summary>
public sealed class RouteRunner
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>How many frames a click may take to land (press and release).</summary>
    private const int ClickFrames = 4;

    private readonly IRouteHost _host;
    private readonly string _screenshotFolder;
    private int _logStart;
    private int _logChecked;

    public RouteRunner(IRouteHost host, string screenshotFolder)
    {
        _host = host;
        _screenshotFolder = screenshotFolder;
    }

    private Runtime Runtime => _host.Runtime;

    public RouteResult Run(IReadOnlyList<RouteStep> steps)
    {
        _logStart = _logChecked = _host.Log.Count;
        foreach (var step in steps)
        {
            string? reason;
            try
            {
                reason = Play(step);
            }
            catch (Exception e)
            {
                reason = $"the step failed: {e.GetType().Name}: {e.Message}";
            }
            reason ??= NewError();
            if (reason != null) return new RouteResult(false, step.Line, step.Source, reason);
            if (step.Command == RouteCommand.Quit) break;
        }
        return new RouteResult(true);
    }

    /// <summary>Plays one step; null when it held.</summary>
    private string? Play(RouteStep step)
    {
        bool needsFrames = step.Command is RouteCommand.Wait or RouteCommand.Click or RouteCommand.Key or RouteCommand.Hold or RouteCommand.Screenshot;
        if (needsFrames && Runtime.QuitRequested) return "the game has already quit";
        switch (step.Command)
        {
            case RouteCommand.Wait:
                RunFor(step.Seconds);
                return null;
            case RouteCommand.Click:
                return Click(step.Name);
            case RouteCommand.Key:
                if (step.Key is { } k) _host.Input.Press(k);
                else if (step.PadButton is { } b) _host.Input.PressPad(b);
                Frames(2);
                return null;
            case RouteCommand.Hold:
                if (step.Key is { } hk) _host.Input.Hold(hk, step.Seconds);
                else if (step.PadButton is { } hb) _host.Input.HoldPad(hb, step.Seconds);
                RunFor(step.Seconds);
                Frames(1);
                return null;
            case RouteCommand.ExpectLog:
            {
                var entries = _host.Log.Entries;
                for (int i = _logStart; i < entries.Count; i++)
                    if (entries[i].Text.Contains(step.Name, StringComparison.Ordinal)) return null;
                return $"no log line since the route began contains \"{RouteScript.Printable(step.Name)}\"";
            }
            case RouteCommand.ExpectVisible:
                return Runtime.Find(step.Name) != null ? null : Missing(step.Name);
            case RouteCommand.ExpectHidden:
                return Runtime.Find(step.Name) == null ? null : $"'{RouteScript.Printable(step.Name)}' is visible";
            case RouteCommand.ExpectSetting:
                return ExpectSetting(step.Name, step.Value!);
            case RouteCommand.ExpectState:
                return ExpectState(step.Name, step.Value!);
            case RouteCommand.Screenshot:
            {
                var path = Path.IsPathRooted(step.Name) ? step.Name : Path.Combine(_screenshotFolder, step.Name);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Runtime.Platform.CaptureScreen(path, 1);
                Frames(1);
                return null;
            }
            case RouteCommand.Quit:
                Runtime.Quit();
                Frames(1);
                return null;
        }
        return "not supported";
    }

    private void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameSeconds - 1e-6);
        Frames(frames);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count && !Runtime.QuitRequested; i++) _host.Frame(FrameSeconds);
    }

    /// <summary>Presses the one pressable button of that name through the pointer, as a player would.</summary>
    private string? Click(string name)
    {
        var named = Runtime.AllObjects(includeInactive: true).Where(o => o.Name == name).ToList();
        if (named.Count == 0) return $"there is no object named '{RouteScript.Printable(name)}'";
        var buttons = named.Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null).Select(o => o.GetComponent<Button>()!).ToList();
        if (buttons.Count == 0)
            return named.Any(o => o.ActiveInHierarchy)
                ? $"'{RouteScript.Printable(name)}' is not a button"
                : $"'{RouteScript.Printable(name)}' is hidden";
        var pressable = buttons.Where(b => b.IsPressable).ToList();
        if (pressable.Count == 0) return $"the button '{RouteScript.Printable(name)}' is switched off (not interactable)";
        if (pressable.Count > 1) return $"{pressable.Count} switched-on buttons are named '{RouteScript.Printable(name)}'";
        var button = pressable[0];
        var rect = button.GetComponent<RectTransform>();
        if (rect == null) return $"'{RouteScript.Printable(name)}' has no place on screen";
        int before = button.ClickCount;
        _host.Input.Click(rect.ScreenBounds.Center);
        for (int i = 0; i < ClickFrames && button.ClickCount == before && !Runtime.QuitRequested; i++) _host.Frame(FrameSeconds);
        if (button.ClickCount > before || Runtime.QuitRequested) return null;
        var cover = CoveringObject(rect.ScreenBounds.Center);
        return cover != null && cover != button.SceneObject
            ? $"the click on '{RouteScript.Printable(name)}' landed on '{PathOf(cover)}', which covers it"
            : $"the button '{RouteScript.Printable(name)}' did not take the click";
    }

    /// <summary>An object's names below its canvas ("SpinPanel/Panel").</summary>
    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t != null && t.SceneObject.GetComponent<Canvas>() == null; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return names.Count == 0 ? o.Name : string.Join("/", names);
    }

    private SceneObject? CoveringObject(System.Numerics.Vector2 point)
    {
        foreach (var canvas in Runtime.Ui.Canvases.Where(c => c.SceneObject.ActiveInHierarchy).OrderByDescending(c => c.SortOrder))
            if (Runtime.Ui.HitTest(canvas, point) is { } g) return g.SceneObject;
        return null;
    }

    private string Missing(string name)
    {
        bool exists = Runtime.AllObjects(includeInactive: true).Any(o => o.Name == name);
        return exists ? $"'{RouteScript.Printable(name)}' is hidden" : $"there is no object named '{RouteScript.Printable(name)}'";
    }

    private string? ExpectSetting(string key, string want)
    {
        var store = Runtime.Settings;
        store.Flush();
        string got = store.HasKey(key) ? store.GetInt(key).ToString(CultureInfo.InvariantCulture) : "absent";
        return got == want ? null : $"the stored {RouteScript.Printable(key)} is {got}, not {want}";
    }

    private static string? ExpectState(string field, string want)
    {
        var info = RouteScript.StateField(field)!;
        RouteScript.TryStateValue(info.FieldType, want, out var expected);
        var actual = info.GetValue(null);
        return Equals(actual, expected) ? null : $"{field} is {Format(actual)}, not {Format(expected)}";
    }

    private static string Format(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        Enum e => $"{e} ({Convert.ToInt32(e, CultureInfo.InvariantCulture)})",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>The first error line the game logged since the last check, as a failure reason.</summary>
    private string? NewError()
    {
        var entries = _host.Log.Entries;
        for (int i = _logChecked; i < entries.Count; i++)
        {
            if (entries[i].Level != LogLevel.Error) continue;
            _logChecked = entries.Count;
            return "the game logged an error: " + entries[i].Text;
        }
        _logChecked = entries.Count;
        return null;
    }
}
