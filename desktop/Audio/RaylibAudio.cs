using Keepfall.Engine;
using Raylib_cs;

namespace Keepfall.Desktop.Audio;

/// <summary>
/// The sound card through raylib. A looping source (the music) is streamed: its clip is handed to
/// the card half a second at a time from the game's own 16-bit samples, its end running straight
/// into its start, so the loop never stops and never waits on a frame; a second of sound is queued,
/// so even a long frame does not starve it. A one-shot clip is uploaded once, at its first play, and
/// each source plays it through an alias, so several sources can play one clip at a time. A clip
/// whose samples are not there yet stays silent (a loop starts when they come). Without a device
/// <see cref="Open"/> returns null (the game runs silent; the engine keeps every source's state), and
/// every call first checks that what it touches is valid.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class ClipHandle
    {
        public Sound Sound;
        public bool Valid;
    }

    private abstract class Voice
    {
        public required AudioClip Clip;
    }

    /// <summary>A one-shot source: an alias of its clip's uploaded sound.</summary>
    private sealed class SoundVoice : Voice
    {
        public Sound Alias;
        public bool Valid;
    }

    /// <summary>A looping source: a stream fed from the clip.</summary>
    private sealed class StreamVoice : Voice
    {
        public AudioStream Stream;
        public bool Valid;
        public LoopFeed? Feed;
        public bool Started;
        public short[] Chunk = Array.Empty<short>();
    }

    private readonly Log _log;
    private readonly AudioSystem _system;
    private readonly List<(AudioClip Clip, ClipHandle Handle)> _clips = new();
    private readonly List<(AudioSource Source, Voice Voice)> _voices = new();
    private float _appliedMaster = -1f, _appliedMusic = -1f, _appliedEffects = -1f;

    private RaylibAudio(Log log, AudioSystem system)
    {
        _log = log;
        _system = system;
    }

    public bool IsAvailable => RaylibGuard.CanCall;

    /// <summary>Frames of one stream chunk at a clip's rate: half a second.</summary>
    private static int ChunkFrames(int sampleRate) => Math.Max(1024, sampleRate / 2);

    /// <summary>Opens the audio device, or returns null (with one log line) when the machine has none.</summary>
    public static RaylibAudio? Open(Log log, AudioSystem system)
    {
        if (!RaylibGuard.CanCall) return null;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Info("no audio device; the game runs silent");
            return null;
        }
        return new RaylibAudio(log, system);
    }

    private unsafe ClipHandle? ClipOf(AudioClip clip)
    {
        if (clip.DeviceData is ClipHandle h) return h;
        var pcm = clip.PcmArray;
        if (pcm == null) return null; // not made yet: nothing to upload
        h = new ClipHandle();
        clip.DeviceData = h;
        _clips.Add((clip, h));
        if (pcm.Length == 0) return h;
        fixed (short* p = pcm)
        {
            // raylib copies the samples into the sound, so the managed array is only borrowed here.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            h.Sound = Raylib.LoadSoundFromWave(wave);
        }
        h.Valid = Raylib.IsSoundValid(h.Sound);
        if (!h.Valid) _log.Warn($"sound '{clip.Name}' could not be loaded; it stays silent");
        return h;
    }

    /// <summary>The source's voice for its clip: a stream for a loop, an alias for a one-shot (made again when the clip or the kind changed).</summary>
    private Voice? VoiceOf(AudioSource s)
    {
        if (!RaylibGuard.CanCall || s.Clip == null) return null;
        if (s.DeviceData is Voice v && v.Clip == s.Clip && (v is StreamVoice) == s.Loop) return v;
        if (s.DeviceData is Voice old) Drop(s, old);
        Voice? made = s.Loop ? OpenStream(s.Clip) : OpenAlias(s.Clip);
        if (made == null) return null;
        s.DeviceData = made;
        _voices.Add((s, made));
        return made;
    }

    private SoundVoice? OpenAlias(AudioClip clip)
    {
        var handle = ClipOf(clip);
        if (handle == null) return null;
        var v = new SoundVoice { Clip = clip };
        // An alias of an invalid sound brings the process down, so only valid sounds get one.
        if (handle.Valid)
        {
            v.Alias = Raylib.LoadSoundAlias(handle.Sound);
            v.Valid = Raylib.IsSoundValid(v.Alias);
        }
        return v;
    }

    private StreamVoice OpenStream(AudioClip clip)
    {
        int frames = ChunkFrames(clip.SampleRate);
        // The chunk size is raylib's default for streams made from here on; put it back after.
        Raylib.SetAudioStreamBufferSizeDefault(frames);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        var v = new StreamVoice { Clip = clip, Stream = stream, Valid = Raylib.IsAudioStreamValid(stream), Chunk = new short[frames] };
        if (!v.Valid) _log.Warn($"no stream could be opened for '{clip.Name}'; it stays silent");
        return v;
    }

    private void Drop(AudioSource s, Voice v)
    {
        if (RaylibGuard.CanCall)
        {
            if (v is SoundVoice { Valid: true } a)
            {
                Raylib.StopSound(a.Alias);
                Raylib.UnloadSoundAlias(a.Alias);
                a.Valid = false;
            }
            else if (v is StreamVoice { Valid: true } st)
            {
                Raylib.StopAudioStream(st.Stream);
                Raylib.UnloadAudioStream(st.Stream);
                st.Valid = false;
            }
        }
        if (s.DeviceData == v) s.DeviceData = null;
        _voices.RemoveAll(x => x.Voice == v);
    }

    /// <summary>The source's own volume times its channel's; the master volume is the device's.</summary>
    private float VolumeOf(AudioSource s) => s.EffectiveVolume * _system.ChannelVolume(s.Channel);

    private void Apply(AudioSource s, Voice v)
    {
        switch (v)
        {
            case SoundVoice { Valid: true } a:
                Raylib.SetSoundVolume(a.Alias, VolumeOf(s));
                Raylib.SetSoundPitch(a.Alias, s.Pitch);
                break;
            case StreamVoice { Valid: true } st:
                Raylib.SetAudioStreamVolume(st.Stream, VolumeOf(s));
                Raylib.SetAudioStreamPitch(st.Stream, s.Pitch);
                if (st.Feed != null) st.Feed.Looping = s.Loop;
                break;
        }
    }

    public void Play(AudioSource source)
    {
        var v = VoiceOf(source);
        switch (v)
        {
            case SoundVoice { Valid: true } a:
                Apply(source, a);
                Raylib.StopSound(a.Alias);
                Raylib.PlaySound(a.Alias);
                break;
            case StreamVoice { Valid: true } st:
                Raylib.StopAudioStream(st.Stream);
                st.Started = false;
                StartIfReady(source, st);
                break;
        }
    }

    /// <summary>Starts a stream from the source's place in its clip once the clip's samples are there: two chunks queued, then play.</summary>
    private void StartIfReady(AudioSource s, StreamVoice st)
    {
        if (st.Started || !s.IsPlaying) return;
        var pcm = st.Clip.PcmArray;
        if (pcm == null) return;
        st.Feed = new LoopFeed(pcm, s.Loop);
        st.Feed.Seek((long)Math.Round(s.PlaybackTime * st.Clip.SampleRate));
        Feed(st);
        Feed(st);
        Apply(s, st);
        Raylib.PlayAudioStream(st.Stream);
        st.Started = true;
    }

    private unsafe void Feed(StreamVoice st)
    {
        if (st.Feed == null) return;
        st.Feed.Fill(st.Chunk);
        fixed (short* p = st.Chunk) Raylib.UpdateAudioStream(st.Stream, p, st.Chunk.Length);
    }

    public void Stop(AudioSource source)
    {
        if (!RaylibGuard.CanCall) return;
        switch (source.DeviceData)
        {
            case SoundVoice { Valid: true } a:
                Raylib.StopSound(a.Alias);
                break;
            case StreamVoice { Valid: true } st:
                Raylib.StopAudioStream(st.Stream);
                st.Started = false;
                break;
        }
    }

    public void Pause(AudioSource source)
    {
        if (!RaylibGuard.CanCall) return;
        if (source.DeviceData is SoundVoice { Valid: true } a) Raylib.PauseSound(a.Alias);
        else if (source.DeviceData is StreamVoice { Valid: true, Started: true } st) Raylib.PauseAudioStream(st.Stream);
    }

    public void Resume(AudioSource source)
    {
        if (!RaylibGuard.CanCall) return;
        if (source.DeviceData is SoundVoice { Valid: true } a) Raylib.ResumeSound(a.Alias);
        else if (source.DeviceData is StreamVoice { Valid: true, Started: true } st) Raylib.ResumeAudioStream(st.Stream);
    }

    public void Changed(AudioSource source)
    {
        if (source.DeviceData is Voice v && RaylibGuard.CanCall) Apply(source, v);
    }

    public void Update()
    {
        if (!RaylibGuard.CanCall) return;
        float master = Math.Clamp(_system.MasterVolume, 0f, 1f);
        if (master != _appliedMaster)
        {
            Raylib.SetMasterVolume(master);
            _appliedMaster = master;
        }
        bool channelsChanged = _system.MusicVolume != _appliedMusic || _system.EffectsVolume != _appliedEffects;
        _appliedMusic = _system.MusicVolume;
        _appliedEffects = _system.EffectsVolume;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var (s, v) = _voices[i];
            if (s.IsDestroyed)
            {
                Drop(s, v);
                continue;
            }
            if (channelsChanged) Apply(s, v);
            switch (v)
            {
                case StreamVoice { Valid: true } st:
                    if (!st.Started) StartIfReady(s, st);
                    // Each chunk the card has played is refilled with what follows (at most the two queued).
                    for (int k = 0; k < 2 && st.Started && Raylib.IsAudioStreamProcessed(st.Stream); k++) Feed(st);
                    break;
                case SoundVoice { Valid: true } a:
                    // A one-shot voice whose source was made to loop while it played starts again when it runs out.
                    if (s.IsPlaying && s.Loop && !Raylib.IsSoundPlaying(a.Alias)) Raylib.PlaySound(a.Alias);
                    break;
            }
        }
    }

    public void Dispose()
    {
        if (!RaylibGuard.CanCall) return;
        foreach (var (s, v) in _voices.ToArray()) Drop(s, v);
        foreach (var (clip, h) in _clips)
        {
            if (h.Valid) Raylib.UnloadSound(h.Sound);
            clip.DeviceData = null;
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
