/*
 * Checks the game's options all the way from their file on disk to the running engine: what is
 * saved, what becomes of unreadable files, bad values and clashing bindings, and which engine
 * settings follow a change. The tests about the file write one into a scratch folder and pass its
 * path to Launch, then read the result through GameOptions, the host's log and the folder itself.
 * The others start from GameHost.Launch or LevelSession.Start and compare the stored option with
 * what audio, display, input, camera or caption then hold.
 */
using System.Text.Json.Nodes;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Engine.Tests;
using Keepfall.Game;

namespace Keepfall.Game.Tests;

public class OptionsTests
{
    /// <summary>The game launched as the application launches it: the options from their file first.</summary>
    internal static HeadlessHost Launch(string optionsFile)
    {
        // One test launches twice in the same process, so state that outlives a host is cleared
        // first; the second launch must get its values from the file and not from leftovers.
        GameHost.ResetProcessState();
        var host = new HeadlessHost(rt =>
        {
            // The options go in before the scenes are registered and before Boot. Loading reports
            // to the runtime's log, which is how its complaints reach the LogLines that the tests
            // search.
            GameOptions.Install(rt, OptionsFile.Load(optionsFile, GameOptions.All, rt.Log));
            GameScenes.Register(rt);
        });
        host.Boot();
        return host;
    }

    /// <summary>
    /// GameOptions.Of can give null, so the host passed here must come from a launch that installed
    /// the options.
    /// </summary>
    private static GameOptions Options(HeadlessHost host) => GameOptions.Of(host.Runtime)!;

    [Fact]
    public void Options_and_bindings_come_back_at_the_next_launch_in_a_flat_file_that_keeps_keys_it_does_not_know()
    {
        using var dir = new ScratchFolder();
        // The unknown key holds a nested object, so the save has to carry a whole subtree through
        // and not just a plain value.
        var path = dir.Make(OptionsFile.FileName, EntryFixture.File, """{ "fromANewerGame": { "keep": [1, 2] } }""");
        using (var host = Launch(path))
        {
            var o = Options(host);
            o.Set(GameOptions.MusicVolume, 0.35f);
            o.Set(GameOptions.InvertY, true);
            o.Set(GameOptions.WindowModeOption, WindowMode.Borderless);
            // Zero here and the negative window position below are real values; neither may be
            // taken for "not set" when saved or loaded.
            o.Set(GameOptions.FrameCap, 0);
            o.Set(GameOptions.ShadowQualityOption, ShadowQuality.Low);
            o.Set(GameOptions.CaptionSize, 1.5f);
            o.Set(GameOptions.WindowX, -1600);
            Assert.Equal(BindOutcome.Bound, o.Bindings.Bind(PlayerActions.Jump, BindingDevice.KeyboardMouse, "K").Outcome);
            Assert.Equal(BindOutcome.Bound, o.Bindings.Bind(PlayerActions.Jump, BindingDevice.Gamepad, "X").Outcome);
            // The file is read only after a frame has run and the runtime has shut down, so
            // pending changes have had their chance to be written.
            host.Step();
            host.Runtime.Shutdown();
        }

        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // Several of these keys, masterVolume among them, were not set above: the file must also
        // list options that nobody touched, at its top level.
        foreach (var key in new[] { "masterVolume", "musicVolume", "effectsVolume", "mouseSensitivity", "invertY", "uiScale", "windowMode",
                     "frameCap", "vsync", "shadowQuality", "renderScale", "fieldOfView", "vibration", "bindings" })
            Assert.True(json.ContainsKey(key), key);
        Assert.Equal("borderless", (string?)json["windowMode"]);
        Assert.Equal(0, (int?)json["frameCap"]);
        Assert.Equal("K", (string?)json["bindings"]!["jump"]!["keyboard"]);
        Assert.NotNull(json["fromANewerGame"]?["keep"]);

        using var again = Launch(path);
        var back = Options(again);
        // Compared without tolerance: 0.35 has no exact binary form, so the text in the file must
        // carry enough digits to give the same float back.
        Assert.Equal(0.35f, back.Get(GameOptions.MusicVolume));
        Assert.True(back.Get(GameOptions.InvertY));
        Assert.Equal(ShadowQuality.Low, back.Get(GameOptions.ShadowQualityOption));
        Assert.Equal(1.5f, back.Get(GameOptions.CaptionSize));
        Assert.Equal(-1600, back.Get(GameOptions.WindowX));
        // ... and they are in force, not only remembered.
        Assert.Equal(0.35f, again.Runtime.Audio.MusicVolume);
        Assert.Equal(WindowMode.Borderless, again.Runtime.Display.WindowMode);
        Assert.Equal(0, again.Runtime.Display.FrameCap);
        // The engine's own binding table is asked here, by DeviceFamily; the next line asks the
        // options' table, by BindingDevice. Both must know the reloaded keys.
        Assert.True(again.Runtime.Input.Bindings.TryGet(PlayerActions.Jump, DeviceFamily.KeyboardMouse, out var jump) && jump == "K");
        Assert.Equal("X", back.Bindings.Get(PlayerActions.Jump, BindingDevice.Gamepad));
    }

    /// <summary>
    /// The rows fail in different ways: JSON cut short, valid JSON whose root is an array or a
    /// string instead of an object, a file over the size limit, an empty file, and a pipe or a
    /// folder standing where the file should be.
    /// </summary>
    [Theory]
    [InlineData(EntryFixture.File, "{ \"musicVolume\": 0.5,")]
    [InlineData(EntryFixture.File, "[0.5, 0.5]")]
    [InlineData(EntryFixture.File, "\"options\"")]
    [InlineData(EntryFixture.File, "big")]
    [InlineData(EntryFixture.Empty, "")]
    [InlineData(EntryFixture.Pipe, "")]
    [InlineData(EntryFixture.Folder, "")]
    public void An_unreadable_file_is_moved_aside_and_the_options_start_from_their_defaults(EntryFixture kind, string content)
    {
        using var dir = new ScratchFolder();
        // "big" is a marker, since attribute arguments must be constants. It becomes valid JSON of
        // MaxBytes letters plus 9 characters of wrapping, so its size is the only ground for
        // refusing it.
        var path = dir.Make(OptionsFile.FileName, kind, content == "big" ? "{\"x\": \"" + new string('a', OptionsFile.MaxBytes) + "\"}" : content);
        // A pipe in the file's place is never waited on.
        using var host = FileKit.Promptly(() => Launch(path));
        Assert.Contains(host.LogLines, l => l.Contains("could not be read") && l.Contains("moved to"));
        // Looks for file system entries and not just files, because in the folder row the thing
        // moved aside is a directory.
        Assert.Single(Directory.GetFileSystemEntries(dir.Root, OptionsFile.FileName + ".unreadable-*"));
        Assert.Equal(GameOptions.MusicVolume.Default, Options(host).Get(GameOptions.MusicVolume));
        // A sound file takes its place at once.
        host.Step();
        Assert.Equal(1.0, (double?)JsonNode.Parse(File.ReadAllText(path))!["musicVolume"]);
    }

    /// <summary>
    /// Each bad value is valid JSON, so the file as a whole still parses. The rows cover a wrong
    /// type, numbers that are refused although the type fits (1.5, 3, 75), null, an unknown word
    /// and a fraction for a whole number.
    /// </summary>
    [Theory]
    [InlineData("masterVolume", "\"loud\"")]
    [InlineData("masterVolume", "1.5")]
    [InlineData("uiScale", "3")]
    [InlineData("fieldOfView", "null")]
    [InlineData("invertY", "1")]
    [InlineData("windowMode", "\"fullscreen-ish\"")]
    [InlineData("frameCap", "75")]
    [InlineData("windowWidth", "12.5")]
    public void A_bad_value_falls_back_to_its_default_with_a_log_line_and_the_rest_is_kept(string key, string bad)
    {
        using var dir = new ScratchFolder();
        // The bad entry sits between two good ones, so a loader that gave up at the first error
        // would lose effectsVolume. With two dollar signs only double braces are filled in; single
        // ones stay as JSON.
        string text = $$"""{ "musicVolume": 0.4, "{{key}}": {{bad}}, "effectsVolume": 0.3 }""";
        var path = dir.Make(OptionsFile.FileName, EntryFixture.File, text);
        using var host = Launch(path);
        var o = Options(host);
        var option = GameOptions.Find(key)!;
        // The untyped GetValue and DefaultValue are used because the option's type changes from
        // row to row.
        Assert.Equal(option.DefaultValue, o.GetValue(option));
        Assert.Contains(host.LogLines, l => l.Contains($"option '{key}'") && l.Contains("using the default"));
        Assert.Equal(0.4f, o.Get(GameOptions.MusicVolume));
        Assert.Equal(0.3f, o.Get(GameOptions.EffectsVolume));
        // The file as the player wrote it is kept beside the one the game writes back.
        var copy = Assert.Single(Directory.GetFiles(dir.Root, OptionsFile.FileName + ".dropped-*"));
        Assert.Equal(text, File.ReadAllText(copy));
        Assert.Empty(Directory.GetFiles(dir.Root, "*.unreadable-*"));
    }

    [Fact]
    public void Bad_bindings_fall_back_one_by_one_and_a_clash_written_by_hand_gives_the_later_action_its_default()
    {
        using var dir = new ScratchFolder();
        // Jump has one bad half and one good one, roll asks for a refused key, crouch is a string
        // where an object belongs, strafe and reload both claim J, and the last action is unknown.
        var path = dir.Make(OptionsFile.FileName, EntryFixture.File, """
            { "bindings": {
                "jump":   { "keyboard": "Banana", "gamepad": "X" },
                "roll":   { "keyboard": "Escape" },
                "crouch": "C",
                "strafe": { "keyboard": "J" },
                "reload": { "keyboard": "J" },
                "noSuchAction": { "keyboard": "P" } } }
            """);
        using var host = Launch(path);
        var b = Options(host).Bindings;
        Assert.Equal("Space", b.Get(PlayerActions.Jump, BindingDevice.KeyboardMouse));
        Assert.Equal("X", b.Get(PlayerActions.Jump, BindingDevice.Gamepad));
        Assert.Equal("Q", b.Get(PlayerActions.Roll, BindingDevice.KeyboardMouse));
        Assert.Equal("C", b.Get(PlayerActions.Crouch, BindingDevice.KeyboardMouse));
        Assert.Equal("J", b.Get(PlayerActions.Strafe, BindingDevice.KeyboardMouse));
        // Strafe keeps J, so reload goes back to R instead of sharing the key or being left
        // without one.
        Assert.Equal("R", b.Get(PlayerActions.Reload, BindingDevice.KeyboardMouse));
        // A bad half is logged with its device, while a malformed entry or a clash is looked for
        // by the action's name alone.
        foreach (var id in new[] { "'jump' keyboard", "'roll' keyboard", "'crouch'", "'reload'" })
            Assert.Contains(host.LogLines, l => l.Contains("binding " + id));
        Assert.NotNull(Options(host).ToJson()["bindings"]!["noSuchAction"]);
    }

    /// <summary>
    /// Each row pairs an option's key and a new value with a reader for the engine setting it must
    /// drive. Values travel boxed, so the suffix matters: 0.25f boxes a float, 0.25 would box a
    /// double.
    /// </summary>
    public static TheoryData<string, object, Func<Runtime, object>> InForce => new()
    {
        { "masterVolume", 0.25f, rt => rt.Audio.MasterVolume },
        { "effectsVolume", 0.25f, rt => rt.Audio.EffectsVolume },
        { "mouseSensitivity", 2.5f, rt => rt.Input.Preferences.MouseSensitivity },
        { "invertY", true, rt => rt.Input.Preferences.InvertY },
        { "gamepadLookSensitivity", 0.5f, rt => rt.Input.Preferences.PadLookSensitivity },
        { "gamepadDeadZone", 0.3f, rt => rt.Input.Preferences.PadDeadZone },
        { "vibration", false, rt => rt.Input.Preferences.Vibration },
        { "vibrationStrength", 0.4f, rt => rt.Input.Preferences.VibrationStrength },
        { "windowMode", WindowMode.Borderless, rt => rt.Display.WindowMode },
        { "renderScale", 0.7f, rt => rt.Display.RenderScale },
        { "shadowQuality", ShadowQuality.Off, rt => rt.Display.Shadows },
        { "vsync", false, rt => rt.Display.VSync },
        { "frameCap", 144, rt => rt.Display.FrameCap },
        { "showFrameTime", true, rt => rt.Display.ShowFrameTime },
        { "uiScale", 1.5f, rt => rt.Screen.UserScale },
        { "touchControls", true, rt => rt.Input.TouchMode },
    };

    [Theory]
    [MemberData(nameof(InForce))]
    public void Every_change_takes_effect_at_once(string key, object value, Func<Runtime, object> inForce)
    {
        using var host = GameHost.Launch();
        var o = Options(host);
        Assert.True(o.SetValue(GameOptions.Find(key)!, value));
        // No frame is stepped between setting and reading, so a change applied only on the next
        // step would fail.
        Assert.Equal(value, inForce(host.Runtime));
    }

    [Fact]
    public void Field_of_view_and_caption_size_reach_the_camera_and_the_caption_of_a_level()
    {
        using var s = LevelSession.Start(1, GameContants.GamePlayMode.Easy);
        var o = GameOptions.Of(s.Runtime)!;
        var camera = s.Runtime.FindWithTag(Camera.MainCameraTag)!;
        // The camera gets a frame before its angle is taken as the baseline.
        s.Host.Step();
        float before = camera.GetComponent<Camera>()!.FieldOfView;
        o.Set(GameOptions.FieldOfView, 90f);
        s.Host.RunFor(3);
        // An option of 90 must arrive as a factor of 1.5 on the camera's own angle: from a
        // baseline of 40, the result has to lie between 58 and 62.
        Assert.Equal(1.5f, camera.GetComponent<ThirdPersonCamera>()!.fieldOfViewScale);
        Assert.InRange(camera.GetComponent<Camera>()!.FieldOfView, before * 1.45f, before * 1.55f);

        var caption = s.Hud.SceneObject.GetComponentsInChildren<CaptionSizing>(includeInactive: true).Single();
        o.Set(GameOptions.CaptionSize, 1.5f);
        // The caption may be hidden when the size is set, so the test waits up to ten seconds for
        // it to show and gives it one more frame to take its size.
        Assert.True(s.Host.RunUntil(() => caption.SceneObject.ActiveInHierarchy, 10));
        s.Host.Step();
        Assert.Equal(caption.baseFontSize * 1.5f, caption.caption!.FontSize);
    }

    [Fact]
    public void The_mutes_and_the_volumes_agree()
    {
        using var host = GameHost.Launch();
        // The static SoundManager and its sources are used without null checks below, so the main
        // menu must be reached first.
        Assert.True(host.RunUntilScene(GameContants.SceneNames.MainMenu));
        var o = Options(host);
        var sound = SoundManager.soundManager!;
        var music = sound.musicAudioSource!;

        // A volume is heard through its channel, under the mute.
        o.Set(GameOptions.MusicVolume, 0.5f);
        Assert.Equal(0.5f, host.Runtime.Audio.HeardVolume(music));
        Assert.Equal(AudioChannel.Effects, sound.soundAudioSource!.Channel);

        // Muted, the volume stays where it was; turning it up switches the mute off.
        sound.ToggleMusicVolum();
        Assert.False(sound.isMusicOnOff());
        Assert.Equal(0f, host.Runtime.Audio.HeardVolume(music));
        Assert.Equal(0.5f, o.Get(GameOptions.MusicVolume));
        o.Set(GameOptions.MusicVolume, 0.6f);
        Assert.True(sound.isMusicOnOff());
        // Four decimals are enough here because 0.6 is not exact in binary and the heard volume is
        // a computed value.
        Assert.Equal(0.6f, host.Runtime.Audio.HeardVolume(music), 4);

        // Turning the volume down to nothing leaves the mute as it is; switching the sound on then brings the volume back.
        o.Set(GameOptions.EffectsVolume, 0f);
        Assert.True(sound.isSoundOnOff());
        // The first toggle mutes and the second switches the sound on again. At volume 0 that
        // would still be silent, so the option itself must return to its default.
        sound.ToggleSoundVolum();
        sound.ToggleSoundVolum();
        Assert.True(sound.isSoundOnOff());
        Assert.Equal(GameOptions.EffectsVolume.Default, o.Get(GameOptions.EffectsVolume));
        Assert.Equal(GameOptions.EffectsVolume.Default, host.Runtime.Audio.EffectsVolume);
    }
}
