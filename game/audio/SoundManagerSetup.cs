using Keepfall.Engine;
using Keepfall.Game.Content.Audio;

namespace Keepfall.Game;

/// <summary>
/// The sound manager's object as the scene data holds it: the manager with every clip set, a looping
/// music source (on the music channel) and a sound-effect source on two child objects.
/// </summary>
public static class SoundManagerSetup
{
    public const string ObjectName = "SoundManager";

    /// <summary>Builds the detached object; <paramref name="sounds"/> defaults to the game's shared clips.</summary>
    public static SceneObject Create(GameSoundLibrary? sounds = null)
    {
        sounds ??= GameSounds.Shared;
        var root = new SceneObject(ObjectName);
        var music = new SceneObject("MusicAudioSource", root.Transform).AddComponent<AudioSource>();
        music.Loop = true;
        // The player's music volume scales this source; every other sound is on the effects channel.
        music.Channel = AudioChannel.Music;
        var effects = new SceneObject("SoundAudioSource", root.Transform).AddComponent<AudioSource>();
        root.AddComponent<SoundManager>(m =>
        {
            m.mainMenuMusic = sounds.MainMenuMusic;
            m.gamePlayMusic = sounds.GamePlayMusic;
            m.cutSceneMusic = sounds.CutSceneMusic;
            m.buttonSound = sounds.Button;
            m.levelCompleteSound = sounds.LevelComplete;
            m.levelFailSound = sounds.LevelFail;
            m.itemCollectSound = sounds.ItemCollect;
            m.itemDropSound = sounds.ItemDrop;
            m.letterTypingSound = sounds.LetterTyping;
            m.cheeringSound = sounds.Cheering;
            m.hopSound = sounds.Hop;
            m.witchesSound = sounds.Witches;
            m.pokerChipSound = sounds.PokerChip;
            m.spinSound = sounds.Spin;
            m.musicAudioSource = music;
            m.soundAudioSource = effects;
        });
        return root;
    }
}
