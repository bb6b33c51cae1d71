namespace Keepfall.Engine;

/// <summary>
/// A sound: mono 16-bit PCM at a sample rate (half the memory of float samples, and what the sound
/// card is fed). Clips are made by code (the game's synthesiser). A clip can be made before its
/// samples exist (<see cref="Pending"/>) and filled once they do (<see cref="Load"/>, from any
/// thread), so the game can start while its sounds are still being made or read: until then the clip
/// is silent and has no length.
/// </summary>
public sealed class AudioClip
{
    private short[]? _pcm;

    /// <summary>A clip of float samples in -1..1, turned to 16-bit at once (see <see cref="ToPcm"/>); the caller keeps its span.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate = 44100)
        : this(name, sampleRate) => _pcm = ToPcm(samples);

    /// <summary>A clip of 16-bit samples; the array is kept, not copied, and must not change afterwards.</summary>
    public AudioClip(string name, short[] pcm, int sampleRate = 44100)
        : this(name, sampleRate) => _pcm = pcm ?? throw new ArgumentNullException(nameof(pcm));

    private AudioClip(string name, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples come later, through <see cref="Load"/>.</summary>
    public static AudioClip Pending(string name, int sampleRate = 44100) => new(name, sampleRate);

    /// <summary>The clip's name, for log lines.</summary>
    public string Name { get; }

    /// <summary>Samples per second (44100 unless given).</summary>
    public int SampleRate { get; }

    /// <summary>Whether the samples are there (a pending clip is silent until they are).</summary>
    public bool IsLoaded => Volatile.Read(ref _pcm) != null;

    /// <summary>The samples, full scale ±32767 (empty while pending).</summary>
    public ReadOnlySpan<short> Pcm => Volatile.Read(ref _pcm);

    /// <summary>The sample array itself, for the audio device to read from without a copy (null while pending).</summary>
    public short[]? PcmArray => Volatile.Read(ref _pcm);

    /// <summary>How many samples there are (0 while pending).</summary>
    public int SampleCount => Volatile.Read(ref _pcm)?.Length ?? 0;

    /// <summary>Length in seconds (0 while pending).</summary>
    public float Length => (float)SampleCount / SampleRate;

    /// <summary>Fills a pending clip with its samples; once only.</summary>
    public void Load(short[] pcm)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (Interlocked.CompareExchange(ref _pcm, pcm, null) != null)
            throw new InvalidOperationException($"clip '{Name}' already has its samples");
    }

    /// <summary>The samples as floats in -1..1 (a new array each call).</summary>
    public float[] ReadSamples()
    {
        var pcm = Pcm;
        var f = new float[pcm.Length];
        for (int i = 0; i < f.Length; i++) f[i] = pcm[i] / 32767f;
        return f;
    }

    /// <summary>Float samples to 16-bit: clamped to ±1 and rounded; a sample that is not a number becomes silence.</summary>
    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float v = samples[i];
            pcm[i] = float.IsFinite(v) ? (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f) : (short)0;
        }
        return pcm;
    }

    /// <summary>Space for the audio device's own handle of this clip.</summary>
    public object? DeviceData { get; set; }

    /// <summary>The name and length, or that it is pending, for log lines.</summary>
    public override string ToString() => IsLoaded ? $"AudioClip({Name}, {Length:0.00}s)" : $"AudioClip({Name}, pending)";
}

/// <summary>What a source plays, for the player's separate volumes of music and of everything else.</summary>
public enum AudioChannel
{
    /// <summary>Every sound that is not music: steps, blows, shots, the interface; scaled by the effects volume.</summary>
    Effects,

    /// <summary>The music tracks; scaled by the music volume.</summary>
    Music,
}

/// <summary>The audio device: the desktop plays sources through it; without one the game is silent.</summary>
public interface IAudioBackend
{
    /// <summary>Whether a device is open; false means every call is ignored and the game is silent.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts the source from the beginning (its clip may still be pending).</summary>
    void Play(AudioSource source);

    /// <summary>Stops the source and forgets its place.</summary>
    void Stop(AudioSource source);

    /// <summary>Holds the source where it is.</summary>
    void Pause(AudioSource source);

    /// <summary>Goes on from where <see cref="Pause"/> held the source.</summary>
    void Resume(AudioSource source);

    /// <summary>Volume, pitch, mute or loop changed.</summary>
    void Changed(AudioSource source);

    /// <summary>Once per frame, for streaming and bookkeeping.</summary>
    void Update();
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
    private AudioChannel _channel;
    private AudioClip? _clip;

    /// <summary>The clip it plays; changing it stops the source and starts the new one at 0 (on the next <see cref="Play"/>).</summary>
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

    /// <summary>The source's own volume, 0..1 (a value that is not a number is 0); the channel and master volumes scale it.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); Backend?.Changed(this); }
    }

    /// <summary>Playback speed and pitch, 0.05..4 (1 is as made); it also shortens or lengthens the clip.</summary>
    public float Pitch
    {
        get => _pitch;
        set { _pitch = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.05f, 4f); Backend?.Changed(this); }
    }

    /// <summary>Silences the source while it goes on playing (it still reaches its end).</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; Backend?.Changed(this); }
    }

    /// <summary>Starts the clip over when it ends, until stopped.</summary>
    public bool Loop
    {
        get => _loop;
        set { _loop = value; Backend?.Changed(this); }
    }

    /// <summary>Music or effects: which of the player's two volumes scales this source.</summary>
    public AudioChannel Channel
    {
        get => _channel;
        set { _channel = value; Backend?.Changed(this); }
    }

    /// <summary>Start playing when switched on.</summary>
    public bool PlayOnSwitchOn { get; set; }

    /// <summary>
    /// Whether the clip is playing now (false once paused, stopped or over). Playback runs in real time,
    /// so every source, music or not, goes on while game time is frozen.
    /// </summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Held by <see cref="Pause"/>; <see cref="UnPause"/> goes on from there.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip. A looping source whose clip is still pending waits at 0 and starts when the clip is there.</summary>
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

    /// <summary>Stops and goes back to the clip's start; also ends a pause.</summary>
    public void Stop()
    {
        if (!IsPlaying && !IsPaused) return;
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
        Backend?.Stop(this);
    }

    /// <summary>Holds a playing source where it is.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Backend?.Pause(this);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        Backend?.Resume(this);
    }

    /// <summary>The volume the listener hears (0 when muted).</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Starts the clip when <see cref="PlayOnSwitchOn"/> is set.</summary>
    protected override void OnSwitchedOn()
    {
        if (PlayOnSwitchOn) Play();
    }

    /// <summary>Stops the source: one on an object switched off falls silent.</summary>
    protected override void OnSwitchedOff()
    {
        // A source on an object that is switched off falls silent, as the player would expect.
        if (IsPlaying) Stop();
    }

    internal void Advance(double realSeconds)
    {
        if (!IsPlaying || _clip == null) return;
        // A loop that waits for its samples starts from its beginning once they come; a one-shot
        // whose samples are not there is over at once (silent), as it would be late by then.
        if (_loop && !_clip.IsLoaded) return;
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

    /// <summary>The volume of everything, 0..1.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Volume01(value, _master);
    }

    /// <summary>The volume of the music channel, 0..1 (times the master volume).</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = Volume01(value, _music);
    }

    /// <summary>The volume of every other sound, 0..1 (times the master volume).</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Volume01(value, _effects);
    }

    /// <summary>The channel's volume, without the master volume (the device applies that to everything at once).</summary>
    public float ChannelVolume(AudioChannel channel) => channel == AudioChannel.Music ? _music : _effects;

    /// <summary>How loud a source is heard: its own volume (0 when muted), its channel's and the master volume.</summary>
    public float HeardVolume(AudioSource source) => source.EffectiveVolume * ChannelVolume(source.Channel) * _master;

    /// <summary>A volume kept in 0..1; a value that is not a number leaves the old one.</summary>
    private static float Volume01(float v, float old) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : old;

    /// <summary>Every source in the running scenes, in the order they joined.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Takes in a source that joined the running scenes.</summary>
    public override void ComponentJoined(Component c)
    {
        if (c is AudioSource s) _sources.Add(s);
    }

    /// <summary>Stops and forgets a source that left them.</summary>
    public override void ComponentLeft(Component c)
    {
        if (c is AudioSource s)
        {
            if (s.IsPlaying) s.Stop();
            _sources.Remove(s);
        }
    }

    /// <summary>
    /// At the end of each frame: advances every source by the frame's real seconds (sounds run in real
    /// time, so they go on while game time is frozen), then lets the device stream.
    /// </summary>
    public override void FrameEnded()
    {
        double dt = Runtime.Time.UnscaledDeltaTime;
        foreach (var s in _sources) s.Advance(dt);
        Backend?.Update();
    }
}
