using System.Diagnostics;
using Keepfall.Engine;

namespace Keepfall.Game.Content.Audio;

/// <summary>Every clip of the game, made once by the synthesiser.</summary>
public sealed class GameSoundLibrary
{
    private readonly Dictionary<string, AudioClip> _byName;

    internal GameSoundLibrary(IReadOnlyList<AudioClip> clips, TimeSpan buildTime)
    {
        All = clips;
        BuildTime = buildTime;
        _byName = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
    }

    /// <summary>All clips, in the order of <see cref="GameSounds.Recipes"/>.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>How long making them took (wall clock).</summary>
    public TimeSpan BuildTime { get; }

    public AudioClip this[string name] => _byName[name];

    public AudioClip MainMenuMusic => this[GameSounds.MainMenuMusic];
    public AudioClip GamePlayMusic => this[GameSounds.GamePlayMusic];
    public AudioClip CutSceneMusic => this[GameSounds.CutSceneMusic];
    public AudioClip Button => this[GameSounds.Button];
    public AudioClip LevelComplete => this[GameSounds.LevelComplete];
    public AudioClip LevelFail => this[GameSounds.LevelFail];
    public AudioClip ItemCollect => this[GameSounds.ItemCollect];
    public AudioClip ItemDrop => this[GameSounds.ItemDrop];
    public AudioClip LetterTyping => this[GameSounds.LetterTyping];
    public AudioClip Cheering => this[GameSounds.Cheering];
    public AudioClip Hop => this[GameSounds.Hop];
    public AudioClip Witches => this[GameSounds.Witches];
    public AudioClip PokerChip => this[GameSounds.PokerChip];
    public AudioClip Spin => this[GameSounds.Spin];
}

/// <summary>
/// The recipes of the game's clips and the one shared library built from them. Building runs the
/// recipes in parallel (each is deterministic on its own), so the whole set is ready in a fraction
/// of a second at start-up; the library is then kept for the rest of the run.
/// </summary>
public static class GameSounds
{
    public const string MainMenuMusic = "MainMenuMusic";
    public const string GamePlayMusic = "GamePlayMusic";
    public const string CutSceneMusic = "CutSceneMusic";
    public const string Button = "ButtonSound";
    public const string LevelComplete = "LevelCompleteSound";
    public const string LevelFail = "LevelFailSound";
    public const string ItemCollect = "ItemCollectSound";
    public const string ItemDrop = "ItemDropSound";
    public const string LetterTyping = "LetterTypingSound";
    public const string Cheering = "CheeringSound";
    public const string Hop = "HopSound";
    public const string Witches = "WitchesSound";
    public const string PokerChip = "PokerChipSound";
    public const string Spin = "SpinSound";

    /// <summary>A clip's name, how to make it, and whether it is a music loop.</summary>
    public readonly record struct Recipe(string Name, Func<float[]> Make, bool IsLoop);

    /// <summary>Longest first, so the parallel build finishes as early as it can.</summary>
    public static readonly IReadOnlyList<Recipe> Recipes = new Recipe[]
    {
        new(GamePlayMusic, () => Music.GamePlay().Render(loop: true), true),
        new(MainMenuMusic, () => Music.MainMenu().Render(loop: true), true),
        new(CutSceneMusic, () => Music.CutScene().Render(loop: true), true),
        new(Cheering, SoundEffects.Cheering, false),
        new(Witches, SoundEffects.Witches, false),
        new(LevelComplete, SoundEffects.LevelComplete, false),
        new(LevelFail, SoundEffects.LevelFail, false),
        new(Spin, SoundEffects.Spin, false),
        new(PokerChip, SoundEffects.PokerChip, false),
        new(ItemCollect, SoundEffects.ItemCollect, false),
        new(ItemDrop, SoundEffects.ItemDrop, false),
        new(Hop, SoundEffects.Hop, false),
        new(Button, SoundEffects.ButtonClick, false),
        new(LetterTyping, SoundEffects.LetterTyping, false),
    };

    private static readonly Lazy<GameSoundLibrary> SharedLibrary = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The library of this run, built on first use.</summary>
    public static GameSoundLibrary Shared => SharedLibrary.Value;

    /// <summary>Makes every clip afresh.</summary>
    public static GameSoundLibrary Build()
    {
        var sw = Stopwatch.StartNew();
        var clips = new AudioClip[Recipes.Count];
        // The music loops one after another (each renders its notes and mixes in parallel inside),
        // beside the effects: three loops mixing at once held several hundred megabytes of buffers.
        var loops = Enumerable.Range(0, Recipes.Count).Where(i => Recipes[i].IsLoop).ToArray();
        var effects = Enumerable.Range(0, Recipes.Count).Where(i => !Recipes[i].IsLoop).ToArray();
        var music = Task.Run(() =>
        {
            foreach (int i in loops)
            {
                clips[i] = Make(i);
                // A loop's mixing buffers are large and dead now; collecting them here lets the next
                // loop reuse their memory instead of the process growing by each loop's buffers.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            }
        });
        Parallel.ForEach(effects, Dsp.Threads, i => clips[i] = Make(i));
        music.Wait();
        sw.Stop();
        return new GameSoundLibrary(clips, sw.Elapsed);
    }

    private static AudioClip Make(int i) => new(Recipes[i].Name, Recipes[i].Make(), Dsp.SampleRate);
}
