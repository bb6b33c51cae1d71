namespace Keepfall.Engine;

/// <summary>A sound: mono PCM samples in -1..1 at a sample rate. Clips are made by code (the game's synthesiser).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Space for the audio device's own handle of this clip.</summary>
    public object? DeviceData { get; set; }

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s)";
}

/// <summary>The audio device: the desktop plays sources through it; without one the game is silent.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }

    void Play(AudioSource source);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>Volume, pitch, mute or loop changed.</summary>
    void Changed(AudioSource source);

    /// <summary>Once per frame, for streaming and bookkeeping.</summary>
    void Update();
}

/// <summary>Which of the player's volumes a source plays at: music, or everything else.</summary>
public enum AudioChannel
{
    Effects,
    Music,
}

/// <summary>
/// Plays a clip: volume, pitch, mute and loop; play, stop, pause and whether it is playing. The
/// playback position is kept by the engine in real time, so a game without an audio device behaves
/// the same (a clip ends when it would have ended).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;
    private AudioClip? _clip;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            if (IsPlaying) Stop();
            _clip = value;
            PlaybackTime = 0;
        }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); Backend?.Changed(this); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 4f); Backend?.Changed(this); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Backend?.Changed(this); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; Backend?.Changed(this); }
    }

    /// <summary>Whose volume it plays at (effects unless set).</summary>
    public AudioChannel Channel
    {
        get => _channel;
        set { _channel = value; Backend?.Changed(this); }
    }

    private AudioChannel _channel;

    /// <summary>Start playing when switched on.</summary>
    public bool PlayOnSwitchOn { get; set; }

    /// <summary>Music sources keep playing while game time is frozen; this is the default for every source.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double PlaybackTime { get; internal set; }

    /// <summary>How many times <see cref="Play"/> started the clip (tests read it to see a sound was played).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Space for the audio device's own handle.</summary>
    public object? DeviceData { get; set; }

    internal IAudioBackend? Backend => IsAttached ? SceneObject.Runtime?.Audio.Backend : null;

    /// <summary>Plays the clip from the beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (_clip == null) return;
        if (IsPlaying) Backend?.Stop(this);
        PlaybackTime = 0;
        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
        Backend?.Play(this);
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused) return;
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
        Backend?.Stop(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Backend?.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        Backend?.Resume(this);
    }

    /// <summary>The source's own volume (0 when muted).</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>What the listener hears before the master volume: the source's volume times its channel's.</summary>
    public float HeardVolume => EffectiveVolume * (IsAttached && SceneObject.Runtime is { } rt ? rt.Audio.VolumeOf(_channel) : 1f);

    protected override void OnSwitchedOn()
    {
        if (PlayOnSwitchOn) Play();
    }

    protected override void OnSwitchedOff()
    {
        // A source on an object that is switched off falls silent, as the player would expect.
        if (IsPlaying) Stop();
    }

    internal void Advance(double realSeconds)
    {
        if (!IsPlaying || _clip == null) return;
        PlaybackTime += realSeconds * _pitch;
        if (PlaybackTime < _clip.Length) return;
        if (_loop && _clip.Length > 0)
        {
            PlaybackTime %= _clip.Length;
            return;
        }
        IsPlaying = false;
        PlaybackTime = 0;
        Backend?.Stop(this);
    }
}

/// <summary>Keeps every audio source's playback position and hands the sources to the audio device.</summary>
public sealed class AudioSystem : RuntimeSystem
{
    private readonly List<AudioSource> _sources = new();

    /// <summary>The device; null means silence.</summary>
    public IAudioBackend? Backend { get; set; }

    private float _master = 1f, _music = 1f, _effects = 1f;

    /// <summary>The volume of everything, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _master;
        set => SetVolume(ref _master, value);
    }

    /// <summary>The volume of the music sources, 0 to 1.</summary>
    public float MusicVolume
    {
        get => _music;
        set => SetVolume(ref _music, value);
    }

    /// <summary>The volume of every other source, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => SetVolume(ref _effects, value);
    }

    /// <summary>Counts changes of the three volumes, so the device knows when to apply them again.</summary>
    public int VolumeVersion { get; private set; }

    public float VolumeOf(AudioChannel channel) => channel == AudioChannel.Music ? _music : _effects;

    private void SetVolume(ref float field, float value)
    {
        float v = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
        if (v == field) return;
        field = v;
        VolumeVersion++;
    }

    public IReadOnlyList<AudioSource> Sources => _sources;

    public override void ComponentJoined(Component c)
    {
        if (c is AudioSource s) _sources.Add(s);
    }

    public override void ComponentLeft(Component c)
    {
        if (c is AudioSource s)
        {
            if (s.IsPlaying) s.Stop();
            _sources.Remove(s);
        }
    }

    public override void FrameEnded()
    {
        double dt = Runtime.Time.UnscaledDeltaTime;
        foreach (var s in _sources) s.Advance(dt);
        Backend?.Update();
    }
}
