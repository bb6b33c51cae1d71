using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The game's one music and sound-effect player, reached through <see cref="soundManager"/>.
/// (Its clips and sources are not connected yet: requests are accepted and play nothing.)
/// </summary>
public class SoundManager : Behaviour
{
    public static SoundManager? soundManager;

    public static SoundManager? Instance => soundManager;

    /// <summary>Starts music 0 (menu), 1 (gameplay) or 2 (cutscene).</summary>
    public void PlayMusic(int musicID)
    {
    }

    /// <summary>Plays sound slot 0..10.</summary>
    public void PlaySound(int soundID)
    {
    }

    public int ToggleMusicVolum() => 1;

    public int ToggleSoundVolum() => 1;

    public bool isSoundOnOff() => true;

    public bool isMusicOnOff() => true;
}
