using System.Globalization;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Every option the player has: key, label, section, kind, range or choices, default, and how it applies.</summary>
public sealed partial class GameOptions
{
    /// <summary>The default state's field of view, against which the player's is a scale.</summary>
    public const float BaseFieldOfView = 60f;

    // ---- audio ----

    public static readonly RangeOption MasterVolume = new("masterVolume", "Master volume", OptionSection.Audio, 0f, 1f, 0.05f, 1f,
        RangeOption.Percent, (o, v) => o.Runtime.Audio.MasterVolume = v);

    /// <summary>The music's volume; raising it above nothing also switches the music toggle on.</summary>
    public static readonly RangeOption MusicVolume = new("musicVolume", "Music volume", OptionSection.Audio, 0f, 1f, 0.05f, 1f,
        RangeOption.Percent, (o, v) => o.ApplyMusicVolume(v));

    /// <summary>Every other sound's volume; raising it above nothing also switches the sound toggle on.</summary>
    public static readonly RangeOption EffectsVolume = new("effectsVolume", "Effects volume", OptionSection.Audio, 0f, 1f, 0.05f, 1f,
        RangeOption.Percent, (o, v) => o.ApplyEffectsVolume(v));

    // ---- controls ----

    public static readonly RangeOption MouseSensitivity = new("mouseSensitivity", "Mouse sensitivity", OptionSection.Controls, 0.2f, 3f, 0.05f, 1f,
        RangeOption.Times, (o, v) => o.Runtime.Input.Preferences.MouseSensitivity = v);

    public static readonly SwitchOption InvertY = new("invertY", "Invert look up and down", OptionSection.Controls, false,
        (o, v) => o.Runtime.Input.Preferences.InvertY = v);

    public static readonly RangeOption GamepadLookSensitivity = new("gamepadLookSensitivity", "Gamepad look sensitivity", OptionSection.Controls, 0.2f, 3f, 0.05f, 1f,
        RangeOption.Times, (o, v) => o.Runtime.Input.Preferences.PadLookSensitivity = v);

    public static readonly RangeOption GamepadDeadZone = new("gamepadDeadZone", "Gamepad dead zone", OptionSection.Controls, 0f, 0.5f, 0.01f, 0.15f,
        RangeOption.Percent, (o, v) => o.Runtime.Input.Preferences.PadDeadZone = v);

    public static readonly SwitchOption Vibration = new("vibration", "Vibration", OptionSection.Controls, true,
        (o, v) => o.Runtime.Input.Preferences.Vibration = v);

    public static readonly RangeOption VibrationStrength = new("vibrationStrength", "Vibration strength", OptionSection.Controls, 0f, 1f, 0.05f, 1f,
        RangeOption.Percent, (o, v) => o.Runtime.Input.Preferences.VibrationStrength = v);

    // ---- display ----

    public static readonly ChoiceOption<WindowMode> WindowModeOption = new("windowMode", "Window", OptionSection.Display,
        new Choice<WindowMode>[] { new(WindowMode.Windowed, "windowed", "Windowed"), new(WindowMode.Borderless, "borderless", "Borderless full screen") },
        WindowMode.Windowed, (o, v) => o.Runtime.Display.WindowMode = v);

    public static readonly RangeOption RenderScale = new("renderScale", "Render scale", OptionSection.Display, DisplaySettings.MinRenderScale, 1f, 0.05f, 1f,
        RangeOption.Percent, (o, v) => o.Runtime.Display.RenderScale = v);

    public static readonly ChoiceOption<ShadowQuality> ShadowQualityOption = new("shadowQuality", "Shadows", OptionSection.Display,
        new Choice<ShadowQuality>[] { new(ShadowQuality.Off, "off", "Off"), new(ShadowQuality.Low, "low", "Low"), new(ShadowQuality.High, "high", "High") },
        ShadowQuality.High, (o, v) => o.Runtime.Display.Shadows = v);

    public static readonly SwitchOption VSync = new("vsync", "Vertical sync", OptionSection.Display, true,
        (o, v) => o.Runtime.Display.VSync = v);

    /// <summary>Frames per second at most; 0 is no cap (the file also takes "none").</summary>
    public static readonly ChoiceOption<int> FrameCap = new("frameCap", "Frame cap", OptionSection.Display,
        new Choice<int>[] { new(30, "30", "30"), new(60, "60", "60"), new(120, "120", "120"), new(144, "144", "144"), new(0, "0", "None") },
        60, (o, v) => o.Runtime.Display.FrameCap = v, storedAsNumber: true);

    public static readonly RangeOption FieldOfView = new("fieldOfView", "Field of view", OptionSection.Display, 50f, 100f, 1f, BaseFieldOfView,
        v => v.ToString("0", CultureInfo.InvariantCulture) + "°", (o, _) => o.ApplyFieldOfView());

    public static readonly SwitchOption ShowFrameTime = new("showFrameTime", "Frame time counter", OptionSection.Display, false,
        (o, v) => o.Runtime.Display.ShowFrameTime = v);

    // ---- interface ----

    public static readonly RangeOption UiScale = new("uiScale", "Interface size", OptionSection.Interface, Screen.MinUserScale, Screen.MaxUserScale, 0.05f, 1f,
        RangeOption.Percent, (o, v) => o.Runtime.Screen.UserScale = v);

    /// <summary>The cutscene captions' size, as a scale of their font.</summary>
    public static readonly ChoiceOption<float> CaptionSize = new("captionSize", "Caption size", OptionSection.Interface,
        new Choice<float>[] { new(0.85f, "small", "Small"), new(1f, "normal", "Normal"), new(1.25f, "large", "Large"), new(1.5f, "largest", "Largest") },
        1f);

    public static readonly SwitchOption HideControlsHint = new("hideControlsHint", "Hide the controls hint", OptionSection.Interface, false);

    /// <summary>On-screen touch controls (a desktop window cannot tell a touch screen from a mouse; --touch also shows them).</summary>
    public static readonly SwitchOption TouchControls = new("touchControls", "Touch controls", OptionSection.Interface, false,
        (o, v) => { if (v || !o.TouchFromCommandLine) o.Runtime.Input.TouchMode = v; });

    // ---- the window's own place (kept, not shown) ----

    public static readonly NumberOption WindowX = new("windowX", "Window left", OptionSection.Window, -32768, 32767, null);
    public static readonly NumberOption WindowY = new("windowY", "Window top", OptionSection.Window, -32768, 32767, null);
    public static readonly NumberOption WindowWidth = new("windowWidth", "Window width", OptionSection.Window, 320, 16384, 1280);
    public static readonly NumberOption WindowHeight = new("windowHeight", "Window height", OptionSection.Window, 200, 16384, 720);

    /// <summary>Every option, in the order of the screen and of the file.</summary>
    public static readonly IReadOnlyList<PlayerOption> All = new PlayerOption[]
    {
        MasterVolume, MusicVolume, EffectsVolume,
        MouseSensitivity, InvertY, GamepadLookSensitivity, GamepadDeadZone, Vibration, VibrationStrength,
        WindowModeOption, RenderScale, ShadowQualityOption, VSync, FrameCap, FieldOfView, ShowFrameTime,
        UiScale, CaptionSize, HideControlsHint, TouchControls,
        WindowX, WindowY, WindowWidth, WindowHeight,
    };

    /// <summary>The options of one section of the screen, in order.</summary>
    public static IEnumerable<PlayerOption> InSection(OptionSection section) => All.Where(o => o.Section == section);

    public static PlayerOption? Find(string key) => All.FirstOrDefault(o => o.Key == key);

    /// <summary>The options the player sees on the screen (the window's place is not one of them).</summary>
    public static IEnumerable<PlayerOption> Shown => All.Where(o => o.Section != OptionSection.Window);
}
