using System.Diagnostics;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Content.Audio;

/// <summary>
/// Every clip of the game, one per recipe. A library made by <see cref="GameSounds.Build"/> is
/// complete; one begun by <see cref="GameSounds.BeginLoading"/> hands out its clips at once and fills
/// them in the background (a clip is silent until then), so a scene can wire its sounds before they exist.
/// </summary>
public sealed class GameSoundLibrary
{
    private readonly Dictionary<string, AudioClip> _byName;
    private readonly TaskCompletionSource _loaded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _filled;

    internal GameSoundLibrary(IReadOnlyList<AudioClip> clips)
    {
        All = clips;
        _byName = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        _filled = clips.Count(c => c.IsLoaded);
        if (_filled == clips.Count) _loaded.TrySetResult();
    }

    /// <summary>All clips, in the order of <see cref="GameSounds.Recipes"/>.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    /// <summary>How long making (or reading) them took, wall clock; zero until they are all there.</summary>
    public TimeSpan BuildTime { get; private set; }

    /// <summary>Where the samples came from: "made" by the synthesiser or read from the "cache" (empty until done).</summary>
    public string Source { get; private set; } = "";

    /// <summary>Whether every clip has its samples.</summary>
    public bool IsLoaded => _loaded.Task.IsCompleted;

    /// <summary>Completes when every clip has its samples, or when loading gave up (the rest stay silent).</summary>
    public Task Loaded => _loaded.Task;

    /// <summary>The share of the clips (by recipe count) that have their samples, 0..1.</summary>
    public float Progress => All.Count == 0 ? 1f : IsLoaded ? 1f : Math.Min(1f, (float)Volatile.Read(ref _filled) / All.Count);

    public AudioClip this[string name] => _byName[name];

    public bool TryGet(string name, out AudioClip clip) => _byName.TryGetValue(name, out clip!);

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

    private readonly List<(AudioClip[] Clips, TaskCompletionSource Done)> _waits = new();

    /// <summary>
    /// Completes when the named clips all have their samples (or loading is over): what one screen
    /// needs can be waited for without waiting for the rest.
    /// </summary>
    public Task LoadedAll(IEnumerable<string> names)
    {
        var clips = names.Select(n => this[n]).ToArray();
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_waits)
        {
            if (IsLoaded || clips.All(c => c.IsLoaded)) done.TrySetResult();
            else _waits.Add((clips, done));
        }
        return done.Task;
    }

    internal void Fill(int index, short[] pcm)
    {
        All[index].Load(pcm);
        Interlocked.Increment(ref _filled);
        lock (_waits)
        {
            for (int i = _waits.Count - 1; i >= 0; i--)
            {
                if (!_waits[i].Clips.All(c => c.IsLoaded)) continue;
                _waits[i].Done.TrySetResult();
                _waits.RemoveAt(i);
            }
        }
    }

    internal void Finish(string source, TimeSpan took)
    {
        Source = source;
        BuildTime = took;
        _loaded.TrySetResult();
        lock (_waits)
        {
            foreach (var w in _waits) w.Done.TrySetResult();
            _waits.Clear();
        }
    }
}

/// <summary>
/// The recipes of every clip of the game (the music, the interface's sounds, the guns' and the
/// fights') and the one library of this run made from them. Making runs the recipes in parallel
/// (each is deterministic on its own); the game reads them from its cache in the data folder when it
/// can (<see cref="SoundCache"/>), which takes a fraction of the time.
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

    /// <summary>What the main menu plays: its music and the interface's sounds (the rest are for the levels).</summary>
    public static IEnumerable<string> MenuClips => Recipes.Where(r => r.Name == MainMenuMusic || r.Group == InterfaceGroup).Select(r => r.Name);

    /// <summary>The families of clips, for the export's figures and the balance of their levels.</summary>
    public const string MusicGroup = "music", InterfaceGroup = "interface", GunsGroup = "guns", FightsGroup = "fights";

    /// <summary>A clip's name, how to make it, whether it is a music loop, and its family.</summary>
    public readonly record struct Recipe(string Name, Func<float[]> Make, bool IsLoop, string Group);

    /// <summary>Every clip, the music first: it is needed first, and it is the longest to make.</summary>
    public static readonly IReadOnlyList<Recipe> Recipes = new Recipe[]
    {
        new(MainMenuMusic, () => Music.MainMenu().Render(loop: true), true, MusicGroup),
        new(GamePlayMusic, () => Music.GamePlay().Render(loop: true), true, MusicGroup),
        new(CutSceneMusic, () => Music.CutScene().Render(loop: true), true, MusicGroup),
        new(Cheering, SoundEffects.Cheering, false, InterfaceGroup),
        new(Witches, SoundEffects.Witches, false, InterfaceGroup),
        new(LevelComplete, SoundEffects.LevelComplete, false, InterfaceGroup),
        new(LevelFail, SoundEffects.LevelFail, false, InterfaceGroup),
        new(Spin, SoundEffects.Spin, false, InterfaceGroup),
        new(PokerChip, SoundEffects.PokerChip, false, InterfaceGroup),
        new(ItemCollect, SoundEffects.ItemCollect, false, InterfaceGroup),
        new(ItemDrop, SoundEffects.ItemDrop, false, InterfaceGroup),
        new(Hop, SoundEffects.Hop, false, InterfaceGroup),
        new(Button, SoundEffects.ButtonClick, false, InterfaceGroup),
        new(LetterTyping, SoundEffects.LetterTyping, false, InterfaceGroup),
        new(GunSounds.ShotgunShotName, GunSounds.ShotgunShot, false, GunsGroup),
        new(GunSounds.MagazineReloadName, GunSounds.MagazineReload, false, GunsGroup),
        new(GunSounds.ShotgunReloadName, GunSounds.ShotgunReload, false, GunsGroup),
        new(GunSounds.RifleShotName, GunSounds.RifleShot, false, GunsGroup),
        new(GunSounds.PistolShotName, GunSounds.PistolShot, false, GunsGroup),
        new(GunSounds.EmptyClickName, GunSounds.EmptyClick, false, GunsGroup),
        new(MeleeSounds.BreakName, MeleeSounds.WoodBreak, false, FightsGroup),
        new(MeleeSounds.BlockName, MeleeSounds.Block, false, FightsGroup),
        new(MeleeSounds.ThrowName, MeleeSounds.Whirr, false, FightsGroup),
        new(MeleeSounds.HitName, MeleeSounds.Hit, false, FightsGroup),
        new(MeleeSounds.SwingName, MeleeSounds.Swing, false, FightsGroup),
    };

    private static readonly object Gate = new();
    private static GameSoundLibrary? _shared;

    /// <summary>
    /// The library of this run: the one <see cref="BeginLoading"/> started (its clips may still be
    /// coming), else one made here and now, once.
    /// </summary>
    public static GameSoundLibrary Shared
    {
        get
        {
            lock (Gate) return _shared ??= Build();
        }
    }

    /// <summary>Makes every clip afresh, here and now.</summary>
    public static GameSoundLibrary Build()
    {
        var sw = Stopwatch.StartNew();
        var library = NewPending(Recipes);
        var failures = Make(Recipes, (i, samples) => library.Fill(i, AudioClip.ToPcm(samples)));
        if (failures.Count > 0) throw new AggregateException("some sounds could not be made", failures.Select(f => f.Error));
        library.Finish("made", sw.Elapsed);
        return library;
    }

    /// <summary>
    /// Starts this run's library in the background and returns it at once, its clips still silent:
    /// read from <paramref name="cacheFile"/> when that holds this very build's sounds, else made and
    /// then written there for the next launch; making them waits for <paramref name="startMaking"/> (half
    /// a second at most), reading the cache does not. Lines for the log go to <paramref name="report"/>
    /// (called on the loading thread). A second call returns the library of the first.
    /// </summary>
    public static GameSoundLibrary BeginLoading(string? cacheFile, Action<LogLevel, string> report, Task? startMaking = null)
    {
        lock (Gate)
        {
            if (_shared != null) return _shared;
            var library = _shared = NewPending(Recipes);
            Task.Run(() => Load(library, Recipes, cacheFile, report, startMaking));
            return library;
        }
    }

    /// <summary>The longest a making of the sounds waits for its start signal (the window's first picture).</summary>
    private static readonly TimeSpan LongestWaitToMake = TimeSpan.FromSeconds(0.5);

    internal static GameSoundLibrary NewPending(IReadOnlyList<Recipe> recipes) =>
        new(recipes.Select(r => AudioClip.Pending(r.Name, Dsp.SampleRate)).ToArray());

    /// <summary>
    /// Fills <paramref name="library"/> (pending clips of <paramref name="recipes"/>, in order) from the
    /// cache, or by making them and then caching them. A recipe that fails leaves its clip silent (one
    /// line) and the rest are made; the cache is then not written. Never throws.
    /// </summary>
    internal static void Load(GameSoundLibrary library, IReadOnlyList<Recipe> recipes, string? cacheFile, Action<LogLevel, string> report, Task? startMaking = null)
    {
        var sw = Stopwatch.StartNew();
        try
        {
            if (cacheFile != null)
            {
                var read = SoundCache.Read(cacheFile, recipes, out var why);
                if (read != null)
                {
                    for (int i = 0; i < read.Length; i++) library.Fill(i, read[i]);
                    library.Finish("cache", sw.Elapsed);
                    return;
                }
                // No cache yet is the first launch's way; anything else is worth a warning.
                if (why != null) report(File.Exists(cacheFile) ? LogLevel.Warning : LogLevel.Info, $"sound cache: {why}; the sounds are made again");
            }
            // Making takes every core it is given for half a second: the window opens first (a short
            // wait), so its first picture is not held up by it.
            startMaking?.Wait(LongestWaitToMake);
            var made = new short[recipes.Count][];
            var failures = Make(recipes, (i, samples) =>
            {
                made[i] = AudioClip.ToPcm(samples);
                library.Fill(i, made[i]);
            });
            foreach (var (i, e) in failures)
                report(LogLevel.Error, $"sound '{recipes[i].Name}' could not be made ({e.GetType().Name}: {e.Message}); it stays silent");
            library.Finish(failures.Count == 0 ? "made" : "made in part", sw.Elapsed);
            if (cacheFile != null && failures.Count == 0 && SoundCache.Write(cacheFile, recipes, made) is { } failed)
                report(LogLevel.Warning, $"sound cache not written: {failed}");
        }
        catch (Exception e)
        {
            // The game goes on without the sounds that were not made: they stay silent.
            report(LogLevel.Error, $"the sounds could not all be made ({e.GetType().Name}: {e.Message}); the rest stay silent");
            library.Finish("failed", sw.Elapsed);
        }
    }

    /// <summary>
    /// Runs every recipe, handing each result over as soon as it is made, and returns the recipes that
    /// failed. The music loops are made one after another (each renders its notes and mixes in
    /// parallel inside) beside the effects: three loops mixing at once held several hundred megabytes
    /// of buffers. Between loops their dead buffers are collected at once, which also holds the game's
    /// frames for that moment: sounds are made while the loading panel shows (or in tests), when a
    /// frame held a few milliseconds longer goes unseen, and the process does not grow by each loop's
    /// buffers (a collection left to run beside the game came too late: 30 MiB more at the peak).
    /// </summary>
    private static List<(int Index, Exception Error)> Make(IReadOnlyList<Recipe> recipes, Action<int, float[]> made)
    {
        var failures = new List<(int, Exception)>();
        void One(int i)
        {
            try
            {
                made(i, recipes[i].Make());
            }
            catch (Exception e)
            {
                lock (failures) failures.Add((i, e));
            }
        }
        var loops = Enumerable.Range(0, recipes.Count).Where(i => recipes[i].IsLoop).ToArray();
        var effects = Enumerable.Range(0, recipes.Count).Where(i => !recipes[i].IsLoop).ToArray();
        var music = Task.Run(() =>
        {
            foreach (int i in loops)
            {
                One(i);
                // A loop's mixing buffers are large and dead now; collecting them here lets the next
                // loop reuse their memory instead of the process growing by each loop's buffers.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true);
            }
        });
        Parallel.ForEach(effects, Dsp.Threads, One);
        music.Wait();
        failures.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return failures;
    }
}
