using System.Text.Json.Nodes;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The player's options for the whole run: typed values of every option (<see cref="All"/>) and the
/// key bindings, each change applied at once and announced (<see cref="Changed"/>), and kept in
/// options.json (written a moment after a change, at most twice a second, and at exit). It is a
/// system of the runtime: <c>GameOptions.Of(runtime)</c>. It also keeps the mutes of the sound
/// manager and the volumes agreeing, the window's mode and place in step with what the window did,
/// and the rebinding capture going (<see cref="Capture"/>).
/// </summary>
public sealed partial class GameOptions : RuntimeSystem
{
    /// <summary>Real seconds at least between two writes of the file.</summary>
    public const double WriteInterval = 0.5;

    private readonly Dictionary<PlayerOption, object?> _values = new();
    private readonly OptionsFile _file;
    private bool _dirty;
    private double _lastWrite = double.NegativeInfinity;
    private SoundManager? _sound;
    private bool _syncingDisplay;

    private GameOptions(OptionsFile file)
    {
        _file = file;
        foreach (var o in All) _values[o] = file.Values.TryGetValue(o, out var v) ? v : o.DefaultValue;
        Bindings = new KeyBindings();
        Capture = new BindingCapture(Bindings);
    }

    /// <summary>Before the interface, so a rebinding takes its key first.</summary>
    public override int Order => -200;

    /// <summary>The key bindings (changes are applied to the input at once and kept in the file).</summary>
    public KeyBindings Bindings { get; }

    /// <summary>"Press a key" for the options screen.</summary>
    public BindingCapture Capture { get; }

    /// <summary>Raised after an option changed (the bindings raise their own <see cref="KeyBindings.Changed"/>).</summary>
    public event Action<PlayerOption>? Changed;

    /// <summary>Counts changes of options and bindings, for whoever shows them.</summary>
    public int Version { get; private set; }

    /// <summary>Set when --touch showed the touch controls: the option then does not hide them.</summary>
    public bool TouchFromCommandLine { get; set; }

    /// <summary>The file the options are kept in (null: memory only).</summary>
    public string? FilePath => _file.Path;

    /// <summary>The options of <paramref name="runtime"/>, or null when none were installed.</summary>
    public static GameOptions? Of(Runtime runtime) => runtime.GetSystem<GameOptions>();

    /// <summary>
    /// Gives the runtime its options from <paramref name="file"/> (in memory, all defaults, when null)
    /// and applies them all; a runtime that has options keeps them.
    /// </summary>
    public static GameOptions Install(Runtime runtime, OptionsFile? file = null)
    {
        if (Of(runtime) is { } existing) return existing;
        file ??= OptionsFile.InMemory();
        var options = new GameOptions(file);
        runtime.AddSystem(options);
        options.Bindings.Load(file.Bindings, file.Path ?? OptionsFile.FileName, runtime.Log);
        options.Start();
        return options;
    }

    private void Start()
    {
        foreach (var o in All) Apply(o);
        ApplyWindowPlace();
        Bindings.ApplyTo(Runtime.Input.Bindings);
        Bindings.Changed += () =>
        {
            Bindings.ApplyTo(Runtime.Input.Bindings);
            Version++;
            _dirty = true;
        };
        Runtime.Display.Changed += DisplayChanged;
        // A first launch writes the file with every default, for the player to find (and edit).
        if (_file.Path != null && (!_file.Existed || _file.MovedAsidePath != null)) _dirty = true;
        _sound = SoundManager.soundManager;
        if (_sound != null) Listen(_sound);
    }

    // ---- values ---------------------------------------------------------------------------------

    public T Get<T>(PlayerOption<T> option) => _values.TryGetValue(option, out var v) && v is T t ? t : option.Default;

    /// <summary>The value of any option (for a screen that shows them all alike).</summary>
    public object? GetValue(PlayerOption option) => _values.TryGetValue(option, out var v) ? v : option.DefaultValue;

    /// <summary>Sets an option (brought into its range) and applies it at once; false when nothing changed.</summary>
    public bool Set<T>(PlayerOption<T> option, T value) => SetValue(option, value);

    /// <summary>Sets any option from a value of its kind; false when the value is not of its kind or nothing changed.</summary>
    public bool SetValue(PlayerOption option, object? value)
    {
        if (!option.TryNormalise(value, out var normalised)) return false;
        if (Equals(GetValue(option), normalised)) return false;
        _values[option] = normalised;
        Apply(option);
        Version++;
        _dirty = true;
        Changed?.Invoke(option);
        return true;
    }

    public bool Reset(PlayerOption option) => SetValue(option, option.DefaultValue);

    /// <summary>Every option of a section back to its default (the controls section also resets the bindings).</summary>
    public void ResetSection(OptionSection section)
    {
        foreach (var o in InSection(section).ToList()) Reset(o);
        if (section == OptionSection.Controls) Bindings.ResetAll();
    }

    private void Apply(PlayerOption option)
    {
        try { option.Apply(this, GetValue(option)); }
        catch (Exception e)
        {
            Runtime.Log.Error($"option '{option.Key}' could not be applied: {e.GetType().Name}: {e.Message}", e);
        }
    }

    // ---- the frame ------------------------------------------------------------------------------

    public override void AfterInput() => Capture.Poll(Runtime.Input);

    public override void ComponentJoined(Component c)
    {
        switch (c)
        {
            case ThirdPersonCamera camera:
                camera.fieldOfViewScale = Get(FieldOfView) / BaseFieldOfView;
                break;
            case SoundManager sound when _sound == null || !_sound.IsLive():
                _sound = sound;
                Listen(sound);
                break;
        }
    }

    public override void FrameEnded()
    {
        if (_dirty && Runtime.Time.RealSeconds - _lastWrite >= WriteInterval) Save();
    }

    public override void Shutdown()
    {
        if (_dirty) Save();
    }

    /// <summary>Writes options.json now (nothing for options in memory).</summary>
    public void Save()
    {
        _dirty = false;
        _lastWrite = Runtime.Time.RealSeconds;
        _file.Write(ToJson(), Runtime.Log);
    }

    /// <summary>The file's object: every option by key, then the bindings, then keys the game does not know.</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var option in All)
            if (option.Write(GetValue(option)) is { } node) o[option.Key] = node;
        o[OptionsFile.BindingsKey] = Bindings.ToJson();
        foreach (var (k, v) in _file.Others)
            if (!o.ContainsKey(k)) o[k] = v?.DeepClone();
        return o;
    }

    // ---- the camera -----------------------------------------------------------------------------

    private void ApplyFieldOfView()
    {
        if (Runtime == null) return;
        float scale = Get(FieldOfView) / BaseFieldOfView;
        foreach (var camera in Runtime.FindObjectsOfType<ThirdPersonCamera>()) camera.fieldOfViewScale = scale;
    }

    // ---- the window -----------------------------------------------------------------------------

    private void ApplyWindowPlace()
    {
        int? w = Get(WindowWidth), h = Get(WindowHeight);
        if (w is not int width || h is not int height) return;
        _syncingDisplay = true;
        Runtime.Display.WindowedBounds = new WindowBounds(width, height, Get(WindowX), Get(WindowY));
        _syncingDisplay = false;
    }

    /// <summary>The window changed by itself (F11, a move, a resize): the options follow it.</summary>
    private void DisplayChanged()
    {
        if (_syncingDisplay) return;
        var d = Runtime.Display;
        Set(WindowModeOption, d.WindowMode);
        if (d.WindowedBounds is { } b)
        {
            Set(WindowWidth, b.Width);
            Set(WindowHeight, b.Height);
            Set(WindowX, b.X);
            Set(WindowY, b.Y);
        }
    }

    // ---- the mutes and the volumes ---------------------------------------------------------------

    private void Listen(SoundManager sound) => sound.Toggled += MutesToggled;

    private void ApplyMusicVolume(float v)
    {
        Runtime.Audio.MusicVolume = v;
        // Turning the music up means wanting to hear it.
        if (v > 0f && SoundManager.soundManager is { } s && s.IsLive() && !s.isMusicOnOff()) s.ToggleMusicVolum();
    }

    private void ApplyEffectsVolume(float v)
    {
        Runtime.Audio.EffectsVolume = v;
        if (v > 0f && SoundManager.soundManager is { } s && s.IsLive() && !s.isSoundOnOff()) s.ToggleSoundVolum();
    }

    /// <summary>A toggle switched music or sound on while its volume is at nothing: the volume comes back, so on means heard.</summary>
    private void MutesToggled()
    {
        if (SoundManager.soundManager is not { } s || !s.IsLive()) return;
        if (s.isMusicOnOff() && Get(MusicVolume) <= 0f) Reset(MusicVolume);
        if (s.isSoundOnOff() && Get(EffectsVolume) <= 0f) Reset(EffectsVolume);
    }
}
