using System.Collections.Concurrent;
using System.Diagnostics;
using Keepfall.Engine;
using Keepfall.Game.Content.Audio;

namespace Keepfall.Game.Content;

/// <summary>
/// What the game makes before its menu is of use, made on other threads from the moment the process
/// starts, while the window opens: the sounds (read from the data folder's cache, or made and then
/// cached) and the menu's pictures. The menu's loading panel shows <see cref="Progress"/> (the menu's
/// own sounds and pictures: the levels' music and the fights' are made behind it) and ends when it
/// reaches 1; then the level the player is likely to start is made ready behind the menu
/// (<see cref="BeginLevelWarmUp"/>). Without a loading begun (headless runs, tests) everything is
/// made on first use, on the thread that asks, as before, and the progress reads 1.
/// </summary>
public sealed class ContentLoading
{
    private sealed class Job(string name, float weight, Task task, Func<float> progress)
    {
        private long _doneTicks = -1;

        public string Name { get; } = name;
        public float Weight { get; } = weight;
        public Task Task { get; } = task;
        public Func<float> Progress { get; } = progress;
        public Stopwatch Clock { get; } = Stopwatch.StartNew();

        /// <summary>Milliseconds the job took, or null while it runs.</summary>
        public double? DoneMs => Interlocked.Read(ref _doneTicks) is var t and >= 0 ? t * 1000.0 / Stopwatch.Frequency : null;

        public void MarkDone() => Interlocked.Exchange(ref _doneTicks, Clock.ElapsedTicks);
    }

    private readonly List<Job> _jobs = new();
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();
    private bool _reportedReady;
    private readonly TaskCompletionSource _windowShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task<IReadOnlyList<Texture>>? _warmUp;
    private int _uploaded;

    private ContentLoading()
    {
    }

    /// <summary>The loading this run began, or null.</summary>
    public static ContentLoading? Current { get; private set; }

    /// <summary>
    /// Begins the run's loading (once; a second call returns the first). <paramref name="cacheFolder"/>
    /// holds the sound cache; null makes the sounds without one.
    /// </summary>
    public static ContentLoading Begin(string? cacheFolder)
    {
        if (Current != null) return Current;
        var loading = new ContentLoading();
        Current = loading;
        var sounds = GameSounds.BeginLoading(cacheFolder == null ? null : Path.Combine(cacheFolder, SoundCache.FileName),
            (level, text) => loading._lines.Enqueue((level, text)), loading._windowShown.Task);
        // The menu waits for its own sounds; the levels' music and the fights' follow behind it.
        var menuSounds = GameSounds.MenuClips.Select(n => sounds[n]).ToArray();
        loading.Add("menu sounds", 3f, sounds.LoadedAll(GameSounds.MenuClips), () => (float)menuSounds.Count(c => c.IsLoaded) / menuSounds.Length);
        loading.Add("menu pictures", 1f, Task.Run(MenuArt.PaintAll), null);
        return loading;
    }

    /// <summary>The window shows its first picture: sounds that have to be made (not read) may take the processor now.</summary>
    public void WindowShown() => _windowShown.TrySetResult();

    /// <summary>
    /// Makes the content of level <paramref name="level"/> (and compiles the game's code) on another
    /// thread, once: called when the menu takes input, so it never slows the launch, and done long
    /// before a player has picked a level and a mode.
    /// </summary>
    public void BeginLevelWarmUp(int level)
    {
        if (_warmUp != null) return;
        _warmUp = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            var textures = LevelWarmUp.Prepare(level);
            double contentMs = clock.Elapsed.TotalMilliseconds;
            int methods = CompileAhead ? LevelWarmUp.CompileCode() : 0;
            _lines.Enqueue((LogLevel.Info, $"level warm-up: level {level}'s content in {contentMs:0} ms" +
                (CompileAhead ? $", {methods} methods compiled in {clock.Elapsed.TotalMilliseconds - contentMs:0} ms" : "")));
            return textures;
        });
        _warmUp.ContinueWith(t => _lines.Enqueue((LogLevel.Warning, $"level warm-up stopped: {t.Exception!.GetBaseException().Message}")),
            TaskContinuationOptions.OnlyOnFaulted);
    }

    /// <summary>Whether the warm-up also compiles the game's code ahead of its first call (on by default; off to measure what it is worth).</summary>
    public static bool CompileAhead { get; set; } = true;

    /// <summary>
    /// Hands the warmed-up level's textures to the graphics card, two a frame once they are made (call it
    /// on the game's thread): the level's first frame then finds them there.
    /// </summary>
    public void Upload(IFrameRenderer? renderer)
    {
        if (renderer == null || _warmUp is not { IsCompletedSuccessfully: true } warm) return;
        var textures = warm.Result;
        for (int k = 0; k < 2 && _uploaded < textures.Count; k++) renderer.Upload(textures[_uploaded++]);
    }

    private void Add(string name, float weight, Task task, Func<float>? progress)
    {
        var job = new Job(name, weight, task, progress ?? (() => task.IsCompleted ? 1f : 0f));
        _jobs.Add(job);
        task.ContinueWith(t =>
        {
            job.MarkDone();
            if (t.Exception is { } e) _lines.Enqueue((LogLevel.Error, $"{name} could not be made: {e.GetBaseException().Message}"));
        }, TaskScheduler.Default);
    }

    /// <summary>How much is done, 0..1, by the jobs' weights (a job that failed counts as done: the game goes on without it).</summary>
    public float Progress
    {
        get
        {
            float total = 0f, done = 0f;
            foreach (var j in _jobs)
            {
                total += j.Weight;
                done += j.Weight * (j.Task.IsCompleted ? 1f : Math.Clamp(j.Progress(), 0f, 1f));
            }
            return total <= 0f ? 1f : Math.Min(1f, done / total);
        }
    }

    public bool IsDone => _jobs.TrueForAll(j => j.Task.IsCompleted);

    /// <summary>Writes what the loading threads had to say to the log (call it on the game's thread), and one line once all is ready.</summary>
    public void Report(Log log)
    {
        while (_lines.TryDequeue(out var line)) log.Write(line.Level, line.Text);
        var sounds = GameSounds.Shared;
        if (_reportedReady || !IsDone || _jobs.Exists(j => j.DoneMs == null) || !sounds.IsLoaded) return;
        _reportedReady = true;
        log.Info("content ready: " + string.Join(", ", _jobs.Select(j => $"{j.Name} in {j.DoneMs:0} ms")) +
            $", every sound {(sounds.Source == "cache" ? "read from the cache" : sounds.Source)} in {sounds.BuildTime.TotalMilliseconds:0} ms");
    }

    /// <summary>The progress the loading panel shows: this run's loading, or 1 when none was begun.</summary>
    public static float CurrentProgress => Current?.Progress ?? 1f;
}

/// <summary>Once a frame, on the game's thread: the content loading's lines to the log, and its textures to the graphics card.</summary>
public sealed class ContentLoadingSystem : RuntimeSystem
{
    public override void AfterInput()
    {
        if (ContentLoading.Current is not { } loading) return;
        loading.Report(Runtime.Log);
        loading.Upload(Runtime.Renderer);
    }
}

