using Keepfall.Characters;
using Keepfall.Desktop;
using Keepfall.Desktop.Rendering;
using Keepfall.Engine;
using Keepfall.Game;

namespace Keepfall.App;

/// <summary>
/// --bench: watches a run and measures a stretch of it. In a level the autopilot plays (it skips the
/// opening and accepts the objective); once play is on (and, with --fight, every enemy has been set on
/// the player) a second of game time settles, and then <see cref="BenchOptions.Seconds"/> game seconds
/// are measured, or less when the level ends first (with --fight it does not: see <see cref="KeepFighting"/>). In the character sandbox the stretch starts a
/// second after the first frame. The host calls <see cref="AfterFrame"/> after every frame and stops
/// when it returns false; <see cref="Result"/> is the measured stretch.
/// </summary>
public sealed class BenchSession
{
    /// <summary>Game seconds of play before the measured stretch starts (first uses, the enemies closing in).</summary>
    public const double SettleSeconds = 1.0;

    /// <summary>Real seconds the run may take to reach play before the bench gives up.</summary>
    public const double StartTimeoutSeconds = 120.0;

    private readonly BenchOptions _options;
    private readonly Runtime _rt;
    private readonly BenchRecorder _recorder;
    private HUD? _hud;
    private Transform? _player;
    private LocomotionController? _playerBody;
    private double _playAt = double.NaN;
    private double _nextAlert;
    private long _lastFrameAt;
    private DesktopFrame? _last;
    private string _ended = "time";

    public BenchSession(BenchOptions options, Runtime runtime)
    {
        _options = options;
        _rt = runtime;
        // Room for the stretch at 60 frames a second (and a little over), so the figures' lists never
        // grow, and so never allocate, while it is measured.
        _recorder = new BenchRecorder((int)Math.Min(options.Seconds * 66 + 256, 3600 * 66));
        if (options.Headless) return;
        _engine = _recorder.Take("game_ms");
        _draw = _recorder.Take("draw_ms");
        _shadow = _recorder.Take("shadow_ms");
        _present = _recorder.Take("show_ms");
        _wait = _recorder.Take("wait_ms");
        _drawAlloc = _recorder.Take("draw_alloc_bytes");
        _drawCalls = _recorder.Take("draw_calls");
        _shadowCalls = _recorder.Take("shadow_draw_calls");
        _triangles = _recorder.Take("triangles");
        if (options.ProfilePasses)
            foreach (var pass in Enum.GetValues<RenderPass>())
                if (pass != RenderPass.Count) _passes.Add(_recorder.Take($"pass_{pass.ToString().ToLowerInvariant()}_ms"));
        if (options.Against != null)
        {
            _shippedSide = _recorder.Take("shipped_ms");
            _againstSide = _recorder.Take("against_ms");
        }
    }

    private readonly BenchRecorder.Series? _shippedSide, _againstSide;
    private SceneRenderer? _renderer;
    private RenderDetail? _shippedDetail, _againstDetail;
    private int _stretchFrame;

    /// <summary>Frames a side keeps the renderer's settings before the other's turn (the first two of each are not counted).</summary>
    public const int AgainstBlock = 30;

    /// <summary>The window's renderer, once made: with <see cref="BenchOptions.Against"/>, the settings taken in turn.</summary>
    public void UseRenderer(SceneRenderer renderer)
    {
        if (_options.Against == null) return;
        _renderer = renderer;
        _shippedDetail = renderer.Detail.Copy();
        _againstDetail = renderer.Detail.Copy();
        _againstDetail.TryApply(_options.Against, out _);
    }

    /// <summary>Counts a frame to the side whose settings drew it and hands the settings to the next block's side.</summary>
    private void TakeTurns(double frameMs)
    {
        if (_renderer == null || _shippedDetail == null || _againstDetail == null) return;
        // A frame's picture is shown during the next frame: the one ending now was drawn with the settings of the frame before.
        int drawnIn = _stretchFrame - 1;
        if (drawnIn >= 0 && drawnIn % AgainstBlock > 1 && !double.IsNaN(frameMs))
            ((drawnIn / AgainstBlock) % 2 == 0 ? _shippedSide : _againstSide)!.Add(frameMs);
        _stretchFrame++;
        _renderer.Detail.CopyFrom((_stretchFrame / AgainstBlock) % 2 == 0 ? _shippedDetail : _againstDetail);
    }

    private readonly BenchRecorder.Series? _engine, _draw, _shadow, _present, _wait, _drawAlloc, _drawCalls, _shadowCalls, _triangles;
    private readonly List<BenchRecorder.Series> _passes = new();

    /// <summary>Whether the renderer times its passes one by one for this run.</summary>
    public bool ProfilePasses => _options.ProfilePasses;

    /// <summary>Whether the run reached a measured stretch (false: it gave up waiting for play).</summary>
    public bool Measured => _recorder.Started;

    /// <summary>Called after each frame (with the window's account of it, when there is a window); false when the measurement is over.</summary>
    public bool AfterFrame(DesktopFrame? frame = null)
    {
        // In the window a frame lasts from one picture shown to the next (what the player sees);
        // headless, from the end of one frame to the end of the next.
        long now = frame is { ShownAt: > 0 } shown ? shown.ShownAt : System.Diagnostics.Stopwatch.GetTimestamp();
        if (frame is { ShownAt: 0 }) now = 0;
        double frameMs = _lastFrameAt == 0 || now == 0 ? double.NaN : System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameAt, now).TotalMilliseconds;
        if (now != 0) _lastFrameAt = now;
        double game = _rt.Time.GameSeconds;

        if (_recorder.Started)
        {
            if (!double.IsNaN(frameMs)) _recorder.Frame(frameMs, game);
            TakeTurns(frameMs);
            if (frame != null) _last = frame;
            if (frame is { } f && _engine != null && !double.IsNaN(frameMs))
            {
                // The game's own frame (without handing over the drawing), the drawing, of it the shadow
                // map, and the showing (waiting for the rasteriser, the copy to the window, the cap).
                _engine.Add(f.RunMilliseconds - f.Stats.DrawMilliseconds);
                _draw!.Add(f.Stats.DrawMilliseconds);
                _shadow!.Add(f.Stats.ShadowMilliseconds);
                _present!.Add(f.PresentMilliseconds - f.WaitMilliseconds);
                _wait!.Add(f.WaitMilliseconds);
                _drawAlloc!.Add(f.Stats.AllocatedBytes);
                _drawCalls!.Add(f.Stats.DrawCalls);
                _shadowCalls!.Add(f.Stats.ShadowDrawCalls);
                _triangles!.Add(f.Stats.Triangles);
                if (f.Stats.StaticShadowRedrawn) _stillShadowRedraws++;
                for (int i = 0; i < _passes.Count; i++) _passes[i].Add(f.Stats.PassMilliseconds[i]);
            }
            if (_options.Fight) KeepFighting(game);
            if (!_options.IsSandbox && !InPlay())
            {
                _ended = Outcome();
                return Stop();
            }
            return _recorder.GameSeconds < _options.Seconds || Stop();
        }

        if (double.IsNaN(_playAt))
        {
            if (_rt.Time.RealSeconds > StartTimeoutSeconds)
            {
                _rt.Log.Error($"bench: play did not begin within {StartTimeoutSeconds:0} s");
                return false;
            }
            if (!_options.IsSandbox && !InPlay()) return true;
            _playAt = game;
            if (_options.Fight) KeepFighting(game);
            return true;
        }
        if (_options.Fight) KeepFighting(game);
        if (game - _playAt >= SettleSeconds)
        {
            _recorder.Begin(game);
            if (_options.ProfileCalls) _rt.Profiler = new FrameProfiler();
        }
        return true;
    }

    /// <summary>Takes the stretch's figures now, while the run (and its window) still holds its memory; false, to stop.</summary>
    private bool Stop()
    {
        if (_result == null)
        {
            _result = _recorder.Finish();
            _committedMib = GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0;
            if (_rt.Profiler is { } profiler)
            {
                // Where the stretch's frames went and what they allocated, for whoever makes them lighter.
                foreach (var (name, ms, calls) in profiler.Report().Take(30))
                    _rt.Log.Info($"bench profile: {name}: {ms * 1000:0.0} µs/frame ({calls:0.##} calls)");
                foreach (var (name, bytes) in profiler.AllocationReport().Where(e => e.BytesPerFrame >= 0.05))
                    _rt.Log.Info($"bench allocates: {name}: {bytes:0.0} B/frame");
                _rt.Profiler = null;
            }
        }
        return false;
    }

    private double _committedMib = double.NaN;

    /// <summary>Frames of the stretch in which the still geometry's shadow map was drawn again.</summary>
    private int _stillShadowRedraws;

    private BenchResult? _result;

    /// <summary>The measured stretch with what was run.</summary>
    public BenchResult Result()
    {
        var r = _result ?? _recorder.Finish();
        var parts = r.Parts.ToList();
        if (_last is { } f)
        {
            // What the drawing holds: in software rendering the card's memory is this process's.
            parts.Add(("gpu_texture_mib", f.Stats.TextureBytes / 1048576.0));
            parts.Add(("gpu_textures", f.Stats.TextureCount));
            parts.Add(("gpu_mesh_mib", f.Stats.MeshBytes / 1048576.0));
            parts.Add(("gpu_meshes", f.Stats.MeshCount));
            parts.Add(("still_shadow_redraws", _stillShadowRedraws));
        }
        parts.Add(("managed_committed_mib", double.IsNaN(_committedMib) ? GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0 : _committedMib));
        return r with
        {
            Parts = parts,
            Scene = _options.IsSandbox ? "character-sandbox" : "level",
            Level = _options.IsSandbox ? -1 : _options.Level,
            Mode = _options.IsSandbox ? "" : _options.Mode.ToString().ToLowerInvariant(),
            Headless = _options.Headless,
            Fight = _options.Fight,
            Crowd = _options.Crowd,
            FpsCap = _options.Headless ? 0 : _options.FpsCap,
            Ended = _ended,
        };
    }

    private bool InPlay()
    {
        if (!_hud.IsLive()) _hud = _rt.FindWithTag("PlayerUI")?.GetComponent<HUD>();
        return _hud != null && _hud.IsInPlay;
    }

    /// <summary>
    /// Keeps the whole fight going: every enemy that is not after the player is set on it (twice a
    /// second, so one that lost sight comes back), and anyone of them or the player fallen below
    /// <see cref="FightHealthFloor"/> of their health is healed to full, so blows, reactions and bars go
    /// on but nobody falls and the stretch measures all of them fighting.
    /// </summary>
    private void KeepFighting(double game)
    {
        if (!_player.IsLive())
        {
            _player = _rt.FindWithTag("Player")?.Transform;
            _playerBody = _player?.SceneObject.GetComponent<LocomotionController>();
        }
        if (_player == null) return;
        Heal(_playerBody);
        bool alert = game >= _nextAlert;
        if (alert) _nextAlert = game + 0.5;
        var ais = CombatRules.AiOf(_rt);
        for (int i = 0; i < ais.Count; i++)
        {
            var ai = ais[i];
            if (ai.team != AITeam.Enemy || ai.IsDead) continue;
            Heal(ai.cc);
            if (alert && (!ai.IsEngaged || ai.target != _player)) ai.Engage(_player, alertOthers: false);
        }
    }

    /// <summary>The share of health under which --fight heals a fighter to full.</summary>
    public const float FightHealthFloor = 0.6f;

    private static void Heal(CharacterBase? c)
    {
        if (c == null || c.isDead || c.maxHealth <= 0f || c.currentHealth >= c.maxHealth * FightHealthFloor) return;
        c.ChangeHealth(c.maxHealth - c.currentHealth);
    }

    private string Outcome()
    {
        if (_player.IsLive() && _player!.SceneObject.GetComponent<LocomotionController>() is { isDead: true }) return "lost";
        var controller = _rt.FindObjectOfType<GamePlayController>();
        int level = GameContants.currentLevel;
        int quota = level >= 0 && level < GameContants.Enemy_Death_Required_Counter.Length ? GameContants.Enemy_Death_Required_Counter[level] : 0;
        if (controller != null && controller.enemyDiedCounter >= quota) return "won";
        return _hud.IsLive() ? "lost" : "left";
    }
}

/// <summary>What --bench runs: a level in a mode, or the character sandbox with a crowd.</summary>
public sealed record BenchOptions
{
    public const double DefaultSeconds = 20;

    public int Level { get; init; } = 5;
    public GameContants.GamePlayMode Mode { get; init; } = GameContants.GamePlayMode.Hard;
    public double Seconds { get; init; } = DefaultSeconds;
    public bool Fight { get; init; }
    public bool Headless { get; init; }
    public int Crowd { get; init; }
    public bool IsSandbox { get; init; }
    public int FpsCap { get; init; } = 60;

    /// <summary>Time each pass of the renderer (it waits for the rasteriser after each, so frames are slower); from KEEPFALL_BENCH_PASSES=1.</summary>
    public bool ProfilePasses { get; init; }

    /// <summary>Time and weigh the allocations of every system and behaviour call of the stretch (the frames are a little slower); from KEEPFALL_BENCH_PROFILE=1.</summary>
    public bool ProfileCalls { get; init; }

    /// <summary>
    /// Renderer detail settings measured against the shipped ones in the same run (from
    /// KEEPFALL_BENCH_AGAINST, e.g. "StillShadowFrames=1"): blocks of frames in turn, each side's frame
    /// lengths reported as shipped_ms_* and against_ms_*. Null: the shipped settings throughout.
    /// </summary>
    public string? Against { get; init; }

    /// <summary>
    /// What the command line asks the bench to run: --crowd or --character-sandbox is the sandbox (which
    /// takes no --level); otherwise --level (default 5) in --mode (default hard). Null, with the reason, for a request
    /// that cannot be measured.
    /// </summary>
    public static BenchOptions? From(AppOptions o, out string? error)
    {
        error = null;
        bool sandbox = o.CharacterSandbox || o.Crowd != null;
        if (sandbox && o.Level != null)
        {
            error = "--bench: --level and the character sandbox cannot be measured together";
            return null;
        }
        if (o.Crowd is < 0 or > 200)
        {
            error = "--crowd must be 0 to 200";
            return null;
        }
        double seconds = o.Seconds ?? DefaultSeconds;
        if (!double.IsFinite(seconds) || seconds <= 0 || seconds > 3600)
        {
            error = "--seconds must be more than 0 and at most 3600";
            return null;
        }
        if (o.Fps is < 0 or > 1000)
        {
            error = "--fps must be 0 (as fast as it can) to 1000";
            return null;
        }
        if (sandbox && o.Fight)
        {
            error = "--fight is for a level (the character sandbox has no enemies to set on the player)";
            return null;
        }
        var against = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_AGAINST");
        if (string.IsNullOrWhiteSpace(against)) against = null;
        else if (o.Headless)
        {
            error = "KEEPFALL_BENCH_AGAINST measures the window's drawing; it has no use with --headless";
            return null;
        }
        else if (!new RenderDetail().TryApply(against, out string? why))
        {
            error = $"KEEPFALL_BENCH_AGAINST: {why}";
            return null;
        }
        var mode = GameContants.GamePlayMode.Hard;
        if (o.Mode != null && !Enum.TryParse(o.Mode.Trim(), ignoreCase: true, out mode))
        {
            error = "--mode must be easy, medium or hard";
            return null;
        }
        return new BenchOptions
        {
            Level = o.Level ?? 5,
            Mode = mode,
            Seconds = seconds,
            Fight = o.Fight,
            Headless = o.Headless,
            Crowd = sandbox ? o.Crowd ?? 0 : 0,
            IsSandbox = sandbox,
            FpsCap = o.Fps ?? 60,
            ProfilePasses = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_PASSES") == "1",
            Against = against,
            ProfileCalls = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_PROFILE") == "1",
        };
    }

    /// <summary>The run's options as the rest of the launch reads them: the level and mode (or the sandbox) and a fixed seed.</summary>
    public AppOptions Apply(AppOptions o) => IsSandbox
        ? o with { CharacterSandbox = true, Crowd = Crowd, Seed = o.Seed ?? 1 }
        : o with { Level = Level, Mode = Mode.ToString().ToLowerInvariant(), Seed = o.Seed ?? 1 };
}
