using System.Globalization;
using System.Text.Json.Nodes;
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

    /// <summary>
    /// Whether a click goes through the scripted pointer. In a window the real mouse owns the pointer,
    /// so the route checks that nothing covers the button and presses it directly.
    /// </summary>
    bool ScriptedPointer { get; }
}

/// <summary>
/// The game a route plays: without a window (frames follow the route's clock exactly, the pointer is
/// scripted) or in its window (the window's loop runs the frames, the real mouse owns the pointer).
/// </summary>
public sealed class RouteHost : IRouteHost
{
    public RouteHost(Runtime runtime, ScriptedInput input, MemoryLogSink log, bool scriptedPointer)
    {
        Runtime = runtime;
        Input = input;
        Log = log;
        ScriptedPointer = scriptedPointer;
    }

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    public MemoryLogSink Log { get; }

    public bool ScriptedPointer { get; }

    /// <summary>Plays the route to its end without a window, one frame of 1/60 s whenever it asks for one.</summary>
    public RouteResult Play(RouteRunner runner, IReadOnlyList<RouteStep> steps)
    {
        var play = runner.Start(steps);
        while (play.MoveNext()) Runtime.RunFrame(RouteRunner.FrameSeconds);
        return runner.Result!;
    }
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

    /// <summary>The outcome, once the route has ended.</summary>
    public RouteResult? Result { get; private set; }

    /// <summary>
    /// The route as a sequence of frames: every time it yields, the host runs one frame of the game
    /// and moves it on. When it ends, <see cref="Result"/> holds the outcome.
    /// </summary>
    public IEnumerator<bool> Start(IReadOnlyList<RouteStep> steps)
    {
        Result = null;
        _logStart = _logChecked = _host.Log.Count;
        if (steps.Count == 0)
        {
            Result = new RouteResult(false, 0, "", "the route has no steps");
            yield break;
        }
        foreach (var step in steps)
        {
            _reason = null;
            var play = Play(step);
            while (true)
            {
                bool more;
                try
                {
                    more = play.MoveNext();
                }
                catch (Exception e)
                {
                    _reason = $"the step failed: {e.GetType().Name}: {e.Message}";
                    more = false;
                }
                if (!more) break;
                yield return true;
            }
            var reason = _reason ?? NewError();
            if (reason != null)
            {
                Result = new RouteResult(false, step.Line, step.Source, reason);
                yield break;
            }
            if (step.Command == RouteCommand.Quit) break;
        }
        Result = new RouteResult(true);
    }

    private string? _reason;

    /// <summary>Plays one step, yielding once for every frame it needs; a failure is left in <see cref="_reason"/>.</summary>
    private IEnumerator<bool> Play(RouteStep step)
    {
        bool needsFrames = step.Command is RouteCommand.Wait or RouteCommand.Click or RouteCommand.Key or RouteCommand.Hold or RouteCommand.Screenshot;
        if (needsFrames && Runtime.QuitRequested)
        {
            _reason = "the game has already quit";
            yield break;
        }
        switch (step.Command)
        {
            case RouteCommand.Wait:
                foreach (var f in For(step.Seconds)) yield return f;
                break;
            case RouteCommand.Click:
                foreach (var f in Click(step.Name)) yield return f;
                break;
            case RouteCommand.Key:
                if (step.Key is { } k) _host.Input.Press(k);
                else if (step.PadButton is { } b) _host.Input.PressPad(b);
                foreach (var f in Frames(2)) yield return f;
                break;
            case RouteCommand.Hold:
                if (step.Key is { } hk) _host.Input.Hold(hk, step.Seconds);
                else if (step.PadButton is { } hb) _host.Input.HoldPad(hb, step.Seconds);
                foreach (var f in For(step.Seconds)) yield return f;
                foreach (var f in Frames(1)) yield return f;
                break;
            case RouteCommand.ExpectLog:
            {
                var entries = _host.Log.Entries;
                bool found = false;
                for (int i = _logStart; i < entries.Count && !found; i++)
                    found = entries[i].Text.Contains(step.Name, StringComparison.Ordinal);
                if (!found) _reason = $"no log line since the route began contains \"{RouteScript.Printable(step.Name)}\"";
                break;
            }
            case RouteCommand.ExpectVisible:
                if (Runtime.Find(step.Name) == null) _reason = Missing(step.Name);
                break;
            case RouteCommand.ExpectHidden:
                if (Runtime.Find(step.Name) != null) _reason = $"'{RouteScript.Printable(step.Name)}' is visible";
                break;
            case RouteCommand.ExpectSetting:
                _reason = ExpectSetting(step.Name, step.Value!);
                break;
            case RouteCommand.ExpectState:
                _reason = ExpectState(step.Name, step.Value!);
                break;
            case RouteCommand.ExpectFocus:
            {
                var focused = Runtime.Ui.Focused;
                if (focused?.Name != step.Name)
                    _reason = focused == null ? "nothing has the focus" : $"the focus is on '{RouteScript.Printable(focused.Name)}'";
                break;
            }
            case RouteCommand.ExpectOption:
                _reason = ExpectOption(step.Name, step.Value!);
                break;
            case RouteCommand.Screenshot:
            {
                var path = Path.IsPathRooted(step.Name) ? step.Name : Path.Combine(_screenshotFolder, step.Name);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                Runtime.Platform.CaptureScreen(path, 1);
                foreach (var f in Frames(1)) yield return f;
                break;
            }
            case RouteCommand.Quit:
                Runtime.Quit();
                break;
        }
    }

    /// <summary>Frames until <paramref name="seconds"/> of the game's real clock have gone by (60 frames a second headless).</summary>
    private IEnumerable<bool> For(double seconds)
    {
        double end = Runtime.Time.RealSeconds + seconds - 1e-6;
        while (Runtime.Time.RealSeconds < end && !Runtime.QuitRequested) yield return true;
    }

    private IEnumerable<bool> Frames(int count)
    {
        for (int i = 0; i < count && !Runtime.QuitRequested; i++) yield return true;
    }

    /// <summary>Presses the one pressable button of that name through the pointer, as a player would.</summary>
    private IEnumerable<bool> Click(string name)
    {
        string shown = RouteScript.Printable(name);
        var named = Runtime.AllObjects(includeInactive: true).Where(o => o.Name == name).ToList();
        var buttons = named.Where(o => o.ActiveInHierarchy && o.GetComponent<Button>() != null).Select(o => o.GetComponent<Button>()!).ToList();
        var pressable = buttons.Where(b => b.IsPressable).ToList();
        _reason = named.Count == 0 ? $"there is no object named '{shown}'"
            : buttons.Count == 0 ? (named.Any(o => o.ActiveInHierarchy) ? $"'{shown}' is not a button" : $"'{shown}' is hidden")
            : pressable.Count == 0 ? $"the button '{shown}' is switched off (not interactable)"
            : pressable.Count > 1 ? $"{pressable.Count} switched-on buttons are named '{shown}'"
            : pressable[0].GetComponent<RectTransform>() == null ? $"'{shown}' has no place on screen"
            : null;
        if (_reason != null) yield break;
        var button = pressable[0];
        var centre = button.GetComponent<RectTransform>()!.ScreenBounds.Center;
        var cover = CoveringObject(centre);
        if (cover == null || !IsWithin(cover, button.SceneObject))
        {
            _reason = cover != null
                ? $"the click on '{shown}' landed on '{PathOf(cover)}', which covers it"
                : $"the button '{shown}' cannot be reached by the pointer";
            yield break;
        }
        if (Runtime.Platform.CursorLocked && !Runtime.Ui.InputBlocked)
        {
            _reason = $"the game holds the cursor, so the pointer cannot press '{shown}' (a key may: try key Enter or key Escape)";
            yield break;
        }
        int before = button.ClickCount;
        if (_host.ScriptedPointer) _host.Input.Click(centre);
        else button.Click();
        for (int i = 0; i < ClickFrames && button.ClickCount == before && !Runtime.QuitRequested; i++) yield return true;
        // One more frame, so that what the press brings on screen has started.
        if (!Runtime.QuitRequested) yield return true;
        if (button.ClickCount == before && !Runtime.QuitRequested) _reason = $"the button '{shown}' did not take the click";
    }

    private static bool IsWithin(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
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

    /// <summary>
    /// Flushes the store and reads the value from its file on disk, so the expectation holds only for
    /// what was really saved (a store kept in memory, as in tests, is read from memory).
    /// </summary>
    private string? ExpectSetting(string key, string want)
    {
        var store = Runtime.Settings;
        store.Flush();
        string shown = RouteScript.Printable(key);
        string got;
        if (store.Path == null)
        {
            got = store.HasKey(key) ? store.GetInt(key).ToString(CultureInfo.InvariantCulture) : "absent";
        }
        else
        {
            if (store.SaveFailing) return $"the settings could not be saved to {store.Path}, so {shown} is not stored";
            var file = SettingsFile.ReadFrom(store.Path);
            if (file.Problem != null) return $"the settings file {store.Path} cannot be read back ({file.Problem})";
            got = file.Ints.TryGetValue(key, out int v) ? v.ToString(CultureInfo.InvariantCulture)
                : file.Floats.ContainsKey(key) || file.Strings.ContainsKey(key) ? "not an integer" : "absent";
        }
        return got == want ? null : $"the stored {shown} is {got}, not {want}";
    }

    /// <summary>
    /// Writes options.json and reads the value from the file on disk, so the expectation holds only for
    /// what a restart would find (options kept in memory, as in tests, are read from memory). A dotted
    /// key reaches into an object: <c>bindings.jump.keyboard</c>.
    /// </summary>
    private string? ExpectOption(string path, string want)
    {
        if (GameOptions.Of(Runtime) is not { } options) return "the game has no options";
        JsonNode? node;
        if (options.FilePath == null)
        {
            node = options.ToJson();
        }
        else
        {
            options.Save();
            var read = SafeFile.Read(options.FilePath, OptionsFile.MaxBytes);
            if (!read.IsRead) return $"options.json cannot be read back ({read.Problem})";
            try { node = JsonNode.Parse(read.Bytes); }
            catch (System.Text.Json.JsonException e) { return $"options.json is not JSON ({e.Message})"; }
        }
        foreach (var part in path.Split('.'))
            node = node is JsonObject o && o.TryGetPropertyValue(part, out var child) ? child : null;
        string shown = RouteScript.Printable(path);
        if (node is not JsonValue v) return $"options.json has no value at {shown}";
        bool same = v.GetValueKind() switch
        {
            System.Text.Json.JsonValueKind.Number => double.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) &&
                                                     Math.Abs(v.GetValue<double>() - d) < 1e-4,
            System.Text.Json.JsonValueKind.True => want == "true",
            System.Text.Json.JsonValueKind.False => want == "false",
            System.Text.Json.JsonValueKind.String => v.GetValue<string>() == want,
            _ => false,
        };
        return same ? null : $"options.json has {shown} = {v.ToJsonString()}, not {RouteScript.Printable(want)}";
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
