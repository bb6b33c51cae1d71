/*
 * Drives the developer camera, ScreenShotScript, with simulated keys and mouse: single and timed
 * captures, pausing, free flight and the F9 view. Launch boots a small scene with a settings store
 * in the test's own folder, installs the tool and runs one frame; a second Launch in the same test
 * therefore acts as a restart. Captures are only recorded by the headless platform and write no
 * image. Much of what is checked hangs on frame order, because a capture freezes game time and
 * gives it back on a later frame, so the number of steps after a key press matters.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public sealed class ScreenShotTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps counters and images of one test out of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "keepfall-shots-" + Guid.NewGuid().ToString("N"));

    public ScreenShotTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed is left behind, so that cleaning up does not fail a test
        // that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string StorePath => Path.Combine(_dir, "progress.json");

    private string Shots => Path.Combine(_dir, "screenshots");

    /// <summary>A scene with a ground object and the developer camera; the store is read from and written to the test's folder.</summary>
    private (HeadlessHost Host, ScreenShotScript Tool) Launch(Action<ScreenShotScript>? setup = null)
    {
        var store = new SettingsStore(StorePath);
        var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("shots", s => s.Create("Ground"))), settings: store);
        host.Boot();
        var cam = DeveloperTools.Install(host.Runtime, Shots);
        var tool = cam.GetComponent<ScreenShotScript>()!;
        // Runs before the first frame, so the tool never updates with its default values when a
        // test has chosen others.
        setup?.Invoke(tool);
        host.Step();
        return (host, tool);
    }

    /// <summary>
    /// Two frames: the first sees the press, and the second lets a capture made in it give game
    /// time back.
    /// </summary>
    private static void Tap(HeadlessHost host, Key k)
    {
        host.Input.Press(k);
        host.Step();
        host.Step();
    }

    [Fact]
    public void Image_numbers_start_at_one_are_stored_at_once_and_keep_rising_after_a_restart()
    {
        var (host, tool) = Launch();
        using (host)
        {
            Tap(host, Key.F);
            Assert.Equal(Path.Combine(Shots, "Image 1.png"), host.Platform.Captures.Single().Path);
            Assert.Equal(4, host.Platform.Captures.Single().Factor);
            // The setting holds the number last used, not the next one.
            Assert.Equal(1, host.Runtime.Settings.GetInt("ImageName"));
            var lines = host.LogLines.Where(l => l.Contains("Screen Shot")).ToArray();
            Assert.Equal(new[] { "Taking Screen Shot", "Capturing Screen Shot", "Done Screen Shot Capture", "Out of Screen Shot" }, lines);
        } // a normal end makes the counter durable
        var (again, _) = Launch();
        using (again)
        {
            // No image file exists from the first run, so number 2 can only come from the stored
            // counter, not from a look at the folder.
            Tap(again, Key.F);
            Assert.EndsWith("Image 2.png", again.Platform.Captures.Single().Path);
        }
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)] // two or three physics steps in every frame
    [InlineData(5)]
    public void One_press_of_F_gives_exactly_one_image_at_any_frame_rate(int fps)
    {
        var (host, _) = Launch();
        // Only names the host so that it is disposed when the method ends; the first underscore is
        // a discard.
        using var _ = host;
        host.Input.Press(Key.F);
        // A frame at 5 per second spans 0.2 s and holds several physics steps, while one at 60 may
        // hold none. The press must be neither repeated in the first case nor lost in the second.
        host.RunFrames(3, fps);
        Assert.Single(host.Platform.Captures);
    }

    [Fact]
    public void An_existing_image_is_never_overwritten_by_a_counter_that_fell_behind()
    {
        Directory.CreateDirectory(Shots);
        File.WriteAllText(Path.Combine(Shots, "Image 1.png"), "earlier");
        File.WriteAllText(Path.Combine(Shots, "Image 2.png"), "earlier");
        var (host, _) = Launch();
        using var _ = host;
        // The new store has no counter, so the count begins at 1, passes over the two names
        // already taken and stores 3, the number really used.
        Tap(host, Key.F);
        Assert.EndsWith("Image 3.png", host.Platform.Captures.Single().Path);
        Assert.Equal(3, host.Runtime.Settings.GetInt("ImageName"));
    }

    [Fact]
    public void P_freezes_and_releases_game_time_and_a_capture_releases_it_on_the_next_frame_while_paused_stays_set()
    {
        var (host, tool) = Launch();
        using var _ = host;
        var time = host.Runtime.Time;
        Tap(host, Key.P);
        Assert.Equal(0f, time.TimeScale);
        Assert.True(tool.IsPaused);
        Assert.True(host.HasLog("Pause"));
        double frozen = time.GameSeconds;
        host.RunFor(1);
        // Compared exactly: a frozen clock adds nothing at all, however many frames run. The
        // freeze lasts because no physics step runs at a time scale of 0; one would set the scale
        // back to 1.
        Assert.Equal(frozen, time.GameSeconds);

        host.Input.Press(Key.F);
        host.Step();                   // the capture
        Assert.Equal(0f, time.TimeScale);
        host.Step();                   // released on the next frame
        Assert.Equal(1f, time.TimeScale);
        Assert.True(tool.IsPaused);
        // Time already runs again, but the paused flag is still set, so this press counts as the
        // resume and does not freeze the game a second time.
        Tap(host, Key.P);
        Assert.True(host.HasLog("Resume"));
        Assert.False(tool.IsPaused);
        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void Timed_capture_takes_images_at_its_rate_of_game_time_and_stops_on_O()
    {
        var (host, tool) = Launch();
        using var _ = host;
        Tap(host, Key.I);
        Assert.True(tool.TakingScreenShots);
        // Two seconds are 120 frames, and 120 / 7 is about 17. The range below leaves room for
        // where the cycle starts.
        host.RunFor(2, 60);
        int count = host.Platform.Captures.Count;
        // Each image needs a bit more than 1/12 s of game time and costs two frozen frames: at 60 frames
        // per second that is 7 frames, so 2 s give about 17 of them.
        Assert.InRange(count, 14, 18);
        Assert.Contains(host.LogLines, l => l.Contains("Current time0.0"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)] // one cycle of 7 frames: the two frozen frames of a capture among them
    public void O_stops_timed_capture_in_whatever_frame_it_is_released(int offset)
    {
        var (host, tool) = Launch();
        using var _ = host;
        Tap(host, Key.I);
        // Waiting 20 to 26 frames puts the key press in each frame of the 7-frame cycle in turn,
        // including those where time is frozen.
        host.RunFrames(20 + offset);
        Tap(host, Key.O);
        // A capture already under way may still finish in these frames; the count is taken only
        // afterwards and must then stand still for a second.
        host.RunFrames(3);
        int stopped = host.Platform.Captures.Count;
        host.RunFor(1);
        Assert.Equal(stopped, host.Platform.Captures.Count);
        Assert.False(tool.TakingScreenShots);
        // Stopping in a frozen frame must not leave the game frozen.
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void With_time_frozen_by_P_no_timed_capture_happens()
    {
        var (host, _) = Launch();
        using var _ = host;
        Tap(host, Key.I);
        Tap(host, Key.P);
        // Images may already have been taken while the two keys were tapped, so the count is
        // compared with this one and not with zero.
        int before = host.Platform.Captures.Count;
        host.RunFor(2);
        Assert.Equal(before, host.Platform.Captures.Count);
    }

    [Fact]
    public void While_timed_capture_is_off_every_physics_step_sets_the_time_scale_to_one()
    {
        var (host, _) = Launch();
        using var _ = host;
        // A scale set from elsewhere does not last: the tool overwrites it while timed capture is
        // off, so slow motion cannot be tried with the tool installed.
        host.Runtime.Time.TimeScale = 0.2f;
        host.RunFor(0.2);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_free_camera_flies_turns_within_its_pitch_limits_and_zooms_up_to_the_bound()
    {
        var (host, tool) = Launch(t =>
        {
            t.AllowMovement = true;
            t.MaxZoom = 3f;
            t.ZoomSpeed = 10f;
        });
        using var _ = host;
        var cam = tool.Transform;
        host.Input.Hold(Key.W, 0.5);
        host.RunFor(0.5);
        Assert.InRange(cam.Position.Z, 9.5f, 10.5f); // 20 units a second, forward is +Z

        // 200 counts of mouse travel make 10 units, and 150 degrees for those is 15 a unit. Only
        // the clamp keeps the view from turning over.
        host.Input.MoveMouse(new Vector2(0, 20 * 10)); // 10 units of "Mouse Y": 150 degrees, clamped to 60
        host.Step();
        Assert.Equal(60f, tool.Pitch);
        Assert.Equal(300f, cam.LocalEulerAngles.X, 1); // pitch -60 (looking up), reported in [0, 360)

        cam.LocalEulerAngles = Vector3.Zero;
        var start = cam.Position;
        // Zooming moves the camera itself, by ZoomSpeed for each unit: 2 units go 20 forward, the
        // next 1 goes 10, and the last 0.
        host.Input.Scroll(2);
        host.Step();
        host.Input.Scroll(2); // would pass the bound of 3: moves only the 1 left
        host.Step();
        host.Input.Scroll(2); // at the bound: nothing
        host.Step();
        Assert.Equal(3f, tool.ZoomAmount);
        Assert.Equal(30f, Vector3.Distance(start, cam.Position), 2); // 2 + 1 + 0 units of zoom, 10 each
        Assert.True(host.HasLog("Zoom Value 2"));
        Assert.True(host.HasLog("Zoom Value 0"));
    }

    [Fact]
    public void F9_switches_to_the_developer_view_where_the_game_camera_stands_and_back()
    {
        // Builds its own host because the scene needs a tagged game camera for F9 to copy. Its
        // field of view, place and tilt are unusual, so that a default cannot pass for a copy.
        var store = new SettingsStore(StorePath);
        using var host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("shots", s =>
        {
            var cam = s.Create("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>().FieldOfView = 50f;
            cam.Transform.SetPositionAndRotation(new Vector3(3, 4, -8), MathX.FromEuler(20, 30, 0));
        })), settings: store);
        host.Boot();
        var dev = DeveloperTools.Install(host.Runtime, Shots);
        var tool = dev.GetComponent<ScreenShotScript>()!;
        var view = dev.GetComponent<Camera>()!;
        host.Step();
        Assert.False(view.Enabled);
        Tap(host, Key.F9);
        host.RunFrames(2); // the cursor lock is applied in the next physics step
        Assert.True(view.Enabled && tool.AllowMovement && host.Platform.CursorLocked);
        Assert.Equal(50f, view.FieldOfView);
        Assert.True(Vector3.Distance(new Vector3(3, 4, -8), dev.Transform.Position) < 1e-3f);
        Assert.Equal(20f, dev.Transform.LocalEulerAngles.X, 1); // the pitch carried over, not snapped level
        // Pitch counts upwards while the X angle counts downwards, so a camera tilted 20 degrees
        // down has a pitch of -20.
        Assert.Equal(-20f, tool.Pitch, 1);
        Tap(host, Key.F9);
        host.RunFrames(2);
        // False for the whole expression means that view, movement and cursor lock are each off
        // again.
        Assert.False(view.Enabled || tool.AllowMovement || host.Platform.CursorLocked);
    }
}
