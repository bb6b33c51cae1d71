using Keepfall.Engine;
using Raylib_cs;

namespace Keepfall.Desktop.Audio;

/// <summary>
/// The sound card through raylib. Each clip is uploaded once; each source plays through an alias of its
/// clip's sound, so several sources can play one clip at a time. Looping sources are restarted when
/// their sound runs out. Without a device <see cref="Open"/> returns null (the game runs silent; the
/// engine keeps every source's state), and every call first checks that the sound it touches is valid.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class ClipHandle
    {
        public Sound Sound;
        public bool Valid;
    }

    private sealed class SourceHandle
    {
        public Sound Alias;
        public bool Valid;
        public AudioClip? Clip;
    }

    private readonly Log _log;
    private readonly AudioSystem _system;
    private readonly List<(AudioClip Clip, ClipHandle Handle)> _clips = new();
    private readonly List<(AudioSource Source, SourceHandle Handle)> _sources = new();
    private float _appliedMaster = -1f;
    private int _appliedVolumes = -1;

    private RaylibAudio(Log log, AudioSystem system)
    {
        _log = log;
        _system = system;
    }

    public bool IsAvailable => RaylibGuard.CanCall;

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

    private unsafe ClipHandle ClipOf(AudioClip clip)
    {
        if (clip.DeviceData is ClipHandle h) return h;
        h = new ClipHandle();
        clip.DeviceData = h;
        _clips.Add((clip, h));
        if (clip.Samples.Length == 0) return h;
        fixed (float* p = clip.Samples)
        {
            // raylib copies the samples into the sound, so the managed array is only borrowed here.
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            h.Sound = Raylib.LoadSoundFromWave(wave);
        }
        h.Valid = Raylib.IsSoundValid(h.Sound);
        if (!h.Valid) _log.Warn($"sound '{clip.Name}' could not be loaded; it stays silent");
        return h;
    }

    private SourceHandle? HandleOf(AudioSource s)
    {
        if (!RaylibGuard.CanCall || s.Clip == null) return null;
        if (s.DeviceData is SourceHandle h && h.Clip == s.Clip) return h;
        if (s.DeviceData is SourceHandle old) Drop(s, old);
        var clip = ClipOf(s.Clip);
        h = new SourceHandle { Clip = s.Clip };
        // An alias of an invalid sound brings the process down, so only valid sounds get one.
        if (clip.Valid)
        {
            h.Alias = Raylib.LoadSoundAlias(clip.Sound);
            h.Valid = Raylib.IsSoundValid(h.Alias);
        }
        s.DeviceData = h;
        _sources.Add((s, h));
        return h;
    }

    private void Drop(AudioSource s, SourceHandle h)
    {
        if (h.Valid && RaylibGuard.CanCall)
        {
            Raylib.StopSound(h.Alias);
            Raylib.UnloadSoundAlias(h.Alias);
        }
        h.Valid = false;
        s.DeviceData = null;
        _sources.RemoveAll(x => x.Handle == h);
    }

    private void Apply(AudioSource s, SourceHandle h)
    {
        if (!h.Valid) return;
        Raylib.SetSoundVolume(h.Alias, s.HeardVolume);
        Raylib.SetSoundPitch(h.Alias, s.Pitch);
    }

    public void Play(AudioSource source)
    {
        var h = HandleOf(source);
        if (h is not { Valid: true }) return;
        Apply(source, h);
        Raylib.StopSound(h.Alias);
        Raylib.PlaySound(h.Alias);
    }

    public void Stop(AudioSource source)
    {
        if (source.DeviceData is SourceHandle { Valid: true } h && RaylibGuard.CanCall) Raylib.StopSound(h.Alias);
    }

    public void Pause(AudioSource source)
    {
        if (source.DeviceData is SourceHandle { Valid: true } h && RaylibGuard.CanCall) Raylib.PauseSound(h.Alias);
    }

    public void Resume(AudioSource source)
    {
        if (source.DeviceData is SourceHandle { Valid: true } h && RaylibGuard.CanCall) Raylib.ResumeSound(h.Alias);
    }

    public void Changed(AudioSource source)
    {
        if (source.DeviceData is SourceHandle { Valid: true } h && RaylibGuard.CanCall) Apply(source, h);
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
        // The music or effects volume moved: every source plays at its channel's new volume.
        bool volumes = _appliedVolumes != _system.VolumeVersion;
        _appliedVolumes = _system.VolumeVersion;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var (s, h) = _sources[i];
            if (s.IsDestroyed)
            {
                Drop(s, h);
                continue;
            }
            if (volumes) Apply(s, h);
            // A looping source whose sound ran out starts it again.
            if (h.Valid && s.IsPlaying && s.Loop && !Raylib.IsSoundPlaying(h.Alias)) Raylib.PlaySound(h.Alias);
        }
    }

    public void Dispose()
    {
        if (!RaylibGuard.CanCall) return;
        foreach (var (s, h) in _sources.ToArray()) Drop(s, h);
        foreach (var (clip, h) in _clips)
        {
            if (h.Valid) Raylib.UnloadSound(h.Sound);
            clip.DeviceData = null;
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
