using System.Globalization;
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// F12, the player's screenshot key, in every scene and for every player (unlike the developer
/// screenshot tool): a PNG of the screen as it is, written into the data folder's screenshots/ as
/// keepfall-0001.png, keepfall-0002.png, … numbered after the highest number already there and never
/// over an existing file. A log line names the file, and a brief notice on screen says whether it was
/// saved; the notice is hidden for the frame a picture is taken in, so it never shows in one.
/// </summary>
public sealed class PlayerScreenshot : Behaviour
{
    public const string ObjectName = "PlayerScreenshot";
    public const string NoticeName = "ScreenshotNotice";
    public const string Prefix = "keepfall-";

    /// <summary>How long the notice stays on screen, in real seconds (the game may be paused).</summary>
    public const double NoticeSeconds = 2.5;

    /// <summary>The folder pictures go to.</summary>
    public string folder = "screenshots";

    private int _last = -1;
    private string? _waiting;
    private double _hideAt;
    private SceneObject? _notice;
    private Text? _noticeText;

    /// <summary>The notice's text while it is shown (tests).</summary>
    internal string? Notice => _notice is { ActiveSelf: true } ? _noticeText?.Value : null;

    /// <summary>Adds the key and its notice to the runtime, kept across scene loads; pictures go to <paramref name="screenshotsFolder"/>.</summary>
    public static PlayerScreenshot Install(Runtime runtime, string screenshotsFolder)
    {
        var ui = new UiBuilder();
        var canvas = ui.Canvas(ObjectName, sortOrder: 5000);
        var panel = ui.Panel(canvas.Transform, NoticeName, new Vector2(560, 48), Anchor.Bottom, new Vector2(0, 16), PanelStyle.Stone);
        panel.RaycastTarget = false;
        var text = ui.Label(panel.Transform, "Text", "", new Vector2(-28, 0), Anchor.Stretch, fontSize: 22);
        text.RaycastTarget = false;
        text.ShrinkToFit = true;
        panel.SceneObject.SetActive(false);
        var shot = canvas.SceneObject.AddComponent<PlayerScreenshot>();
        shot.folder = screenshotsFolder;
        shot._notice = panel.SceneObject;
        shot._noticeText = text;
        runtime.Spawn(canvas.SceneObject, runtime.Scenes.Survivors);
        return shot;
    }

    protected override void OnFrame()
    {
        // The picture asked for last frame has been written (or not) at that frame's end.
        if (_waiting != null)
        {
            string name = Path.GetFileName(_waiting);
            Show(SafeFile.KindOf(_waiting) == EntryKind.File ? $"Screenshot saved: {name}" : $"Screenshot {name} could not be saved");
            _waiting = null;
        }
        if (_notice is { ActiveSelf: true } && Time.RealSeconds >= _hideAt) _notice.SetActive(false);
        // Raw: a screenshot is taken over dialogs and advertisements too.
        if (Input.GetKeyDownRaw(Key.F12)) Take();
    }

    /// <summary>
    /// Takes a picture now at <paramref name="factor"/> times the screen's size (F12 takes 1; photo
    /// mode 1, 2 or 4) into the next numbered file; returns its path, or null, with a log line and the
    /// notice, when none can be taken.
    /// </summary>
    public string? Take(int factor = 1)
    {
        _notice?.SetActive(false);
        string? path = NextFree(out var problem);
        if (path == null)
        {
            Log.Warn($"screenshot not taken: {problem}");
            Show("Screenshot could not be saved");
            return null;
        }
        factor = Math.Clamp(factor, 1, 8);
        Log.Info(factor == 1 ? $"screenshot: {path}" : $"screenshot: {path} ({factor}x)");
        Platform.CaptureNewScreen(path, factor);
        _waiting = path;
        return path;
    }

    /// <summary>The next numbered file of the folder that nothing occupies (the folder is made if needed).</summary>
    private string? NextFree(out string problem)
    {
        problem = "";
        try
        {
            Directory.CreateDirectory(folder);
            if (_last < 0) _last = HighestNumber(folder);
            for (int tries = 0; tries < 10_000; tries++)
            {
                string path = Path.Combine(folder, FileName(++_last));
                if (!SafeFile.Occupied(path)) return path;
            }
            problem = $"no free number was found in {folder}";
        }
        catch (Exception e) when (SafeFile.IsFileProblem(e))
        {
            problem = $"{folder} cannot hold pictures ({e.Message})";
        }
        return null;
    }

    public static string FileName(int number) => Prefix + number.ToString("0000", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The highest number of the pictures already in the folder (0 when there are none).</summary>
    private static int HighestNumber(string folder)
    {
        int highest = 0;
        foreach (var f in Directory.EnumerateFileSystemEntries(folder, Prefix + "*.png"))
        {
            var digits = Path.GetFileNameWithoutExtension(f)[Prefix.Length..];
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > highest && n < int.MaxValue - 10_000) highest = n;
        }
        return highest;
    }

    private void Show(string text)
    {
        if (_notice == null || _noticeText == null) return;
        _noticeText.Value = text;
        _notice.SetActive(true);
        _hideAt = Time.RealSeconds + NoticeSeconds;
    }
}
