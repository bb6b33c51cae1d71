using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The game's one music and sound-effect player. One instance lives for the whole run: the first one
/// created stores itself in <see cref="soundManager"/> and survives every scene load; a later copy
/// removes itself, leaving the first one and its music undisturbed. Callers ask for a music number
/// (<see cref="PlayMusic"/>) or a sound slot (<see cref="PlaySound"/>) and never touch clips or sources.
/// </summary>
/// <remarks>
/// Sound slots: 0 button, 1 level failed (mutes the music), 2 level complete (mutes the music),
/// 3 item collected, 4 item dropped, 5 letter typed (0.2 s delay), 6 hop, 7 witches, 8 poker chips,
/// 9 cheering, 10 wheel spin. Music: 0 main menu, 1 gameplay, 2 cutscene.
/// </remarks>
public class SoundManager : Behaviour
{
    /// <summary>The one live instance; null until the first one is created.</summary>
    public static SoundManager? soundManager;

    public AudioClip? mainMenuMusic;
    public AudioClip? gamePlayMusic;
    public AudioClip? cutSceneMusic;
    public AudioClip? buttonSound;
    public AudioClip? levelCompleteSound;
    public AudioClip? levelFailSound;
    public AudioClip? itemCollectSound;
    public AudioClip? itemDropSound;
    public AudioClip? letterTypingSound;
    public AudioClip? cheeringSound;
    public AudioClip? hopSound;
    public AudioClip? witchesSound;
    public AudioClip? pokerChipSound;
    public AudioClip? spinSound;

    /// <summary>Plays the music; its clip is replaced by <see cref="PlayMusic"/>.</summary>
    public AudioSource? musicAudioSource;

    /// <summary>Plays every sound slot, one sound at a time.</summary>
    public AudioSource? soundAudioSource;

    private float musicVol;
    private float soundVol;
    private bool isMusicON;
    private bool isSoundON;

    /// <summary>Busy flag: set while an accepted sound request waits out its delay.</summary>
    private bool isSoundPlaying;

    /// <summary>The same object as <see cref="soundManager"/>.</summary>
    public static SoundManager? Instance => soundManager;

    /// <summary>Raised after either toggle switched music or sound (the options keep the volumes in step with it).</summary>
    public event Action? Toggled;

    /// <summary>Whether a requested sound is still waiting to start (requests meanwhile are dropped).</summary>
    public bool IsBusy => isSoundPlaying;

    protected override void OnCreate()
    {
        if (soundManager == null || !soundManager.IsLive())
            soundManager = this;
        else if (soundManager != this)
            Destroy(SceneObject);
        KeepAcrossLoads(SceneObject);
    }

    protected override void OnFirstFrame()
    {
        if (soundManager != this) return; // a copy that removed itself
        if (musicAudioSource == null || soundAudioSource == null)
            Log.Warn("SoundManager: an audio source is not set; what it would play stays silent");
        musicVol = 1f;
        soundVol = 1f;
        isMusicON = true;
        isSoundON = true;
        PlayMusic(0);
    }

    /// <summary>
    /// Starts music 0 (main menu), 1 (gameplay) or 2 (cutscene) from its beginning, unmuted, at the
    /// music volume. Any other number only plays again whatever the music source holds, with its mute
    /// and volume as they are.
    /// </summary>
    public void PlayMusic(int musicID)
    {
        var source = musicAudioSource;
        if (source == null) return;
        AudioClip? clip;
        switch (musicID)
        {
            case 0: clip = mainMenuMusic; break;
            case 1: clip = gamePlayMusic; break;
            case 2: clip = cutSceneMusic; break;
            default:
                source.Play();
                return;
        }
        source.Clip = clip;
        source.Mute = false;
        source.Volume = musicVol;
        source.Play();
    }

    /// <summary>
    /// Plays sound slot 0..10 on the sound source after the slot's delay (0.2 s for slot 5, none for
    /// the rest; even none waits for the next frame). The request is dropped while an earlier one is
    /// still waiting, and a slot outside 0..10 does nothing. Slots 1 and 2 mute the music at once.
    /// </summary>
    public void PlaySound(int soundID)
    {
        if (isSoundPlaying) return;
        AudioClip? clip;
        float delay = 0f;
        switch (soundID)
        {
            case 0: clip = buttonSound; break;
            case 1: clip = levelFailSound; break;
            case 2: clip = levelCompleteSound; break;
            case 3: clip = itemCollectSound; break;
            case 4: clip = itemDropSound; break;
            case 5: clip = letterTypingSound; delay = 0.2f; break;
            case 6: clip = hopSound; break;
            case 7: clip = witchesSound; break;
            case 8: clip = pokerChipSound; break;
            case 9: clip = cheeringSound; break;
            case 10: clip = spinSound; break;
            default: return;
        }
        if ((soundID == 1 || soundID == 2) && musicAudioSource != null)
            musicAudioSource.Mute = true;
        StartRoutine(PlaySoundWithDelay(clip, delay, 1f, soundVol));
    }

    /// <summary>Switches music between full and silent; returns the new volume (0 or 1). The mute state is left alone.</summary>
    public int ToggleMusicVolum()
    {
        if (musicVol > 0f)
        {
            isMusicON = false;
            musicVol = 0f;
        }
        else
        {
            isMusicON = true;
            musicVol = 1f;
        }
        if (musicAudioSource != null) musicAudioSource.Volume = musicVol;
        Toggled?.Invoke();
        return (int)musicVol;
    }

    /// <summary>Switches sound between full and silent; returns the new volume (0 or 1). A request already waiting keeps the volume it was made with.</summary>
    public int ToggleSoundVolum()
    {
        if (soundVol > 0f)
        {
            isSoundON = false;
            soundVol = 0f;
        }
        else
        {
            isSoundON = true;
            soundVol = 1f;
        }
        if (soundAudioSource != null) soundAudioSource.Volume = soundVol;
        Toggled?.Invoke();
        return (int)soundVol;
    }

    public bool isSoundOnOff() => isSoundON;

    public bool isMusicOnOff() => isMusicON;

    /// <summary>
    /// One accepted sound request: marks the manager busy at once, waits the delay in game time (at
    /// least until the next frame), then starts the clip on the sound source with the pitch and volume
    /// captured at the request, cutting off whatever it was playing. It runs on the manager, which
    /// survives scene loads, so a click asked for by a button that loads a scene is still heard.
    /// </summary>
    private IEnumerator PlaySoundWithDelay(AudioClip? clip, float delay, float pitch, float vol)
    {
        isSoundPlaying = true;
        yield return delay > 0f ? new WaitSeconds(delay) : null;
        var source = soundAudioSource;
        if (source != null)
        {
            source.Clip = clip;
            source.Pitch = pitch;
            source.Volume = vol;
            source.Play();
        }
        isSoundPlaying = false;
    }
}
