using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>What a level played by the autopilot came to.</summary>
public sealed record AutopilotReport
{
    public int Level { get; init; }
    public GameContants.GamePlayMode Mode { get; init; }

    /// <summary>The objective was met (quota and items) with the player standing.</summary>
    public bool Won { get; init; }

    /// <summary>The player fell, or the countdown ran out.</summary>
    public bool Lost { get; init; }

    /// <summary>Game seconds of play from accepting the objective to meeting it (or to the end of the run).</summary>
    public double PlaySeconds { get; init; }

    /// <summary>The countdown of the level in this mode, seconds (0 on easy: none).</summary>
    public int Countdown { get; init; }

    public float Health { get; init; }
    public float MaxHealth { get; init; }

    /// <summary>The lowest the player's health fell during play.</summary>
    public float LowestHealth { get; init; }
    public int Defeats { get; init; }
    public int Quota { get; init; }
    public int ItemsCollected { get; init; }
    public int Items { get; init; }

    /// <summary>Blows that hurt the player, and blows its guard stopped.</summary>
    public int HitsTaken { get; init; }
    public int Blocked { get; init; }

    /// <summary>Shots the enemies' guns fired.</summary>
    public int EnemyShots { get; init; }

    /// <summary>What the autopilot was doing last, for a run that did not end well.</summary>
    public string Last { get; init; } = "";

    public override string ToString() =>
        $"level {Level} {Mode}: {(Won ? "won" : Lost ? "lost" : "unfinished")} in {PlaySeconds:0} s" +
        (Countdown > 0 ? $" of {Countdown}" : "") + $", health {Health:0}/{MaxHealth:0} (lowest {LowestHealth:0}), defeats {Defeats}/{Quota}, items {ItemsCollected}/{Items}, hits taken {HitsTaken}, blocked {Blocked}" +
        (EnemyShots > 0 ? $", enemy shots {EnemyShots}" : "") +
        (Won ? "" : $"; {Last}");
}

/// <summary>
/// Plays a level as a player would, for tests, benchmarks and the developer key F8: it is an input
/// device that lays its own key presses and mouse movement over the real ones. It skips the opening,
/// accepts the objective, walks to the nearest enemy over the level's walkable places (stairs, ladders
/// up to the wall walks, drops from ledges), turns the camera with the mouse, fights with the level's
/// kit (strafing to face the foe, attacks in combos, a block when a blow comes, the weakest of two
/// foes first, shurikens thrown at a captain or the king before it closes in, a rest to heal before
/// the next fight, breaking props in its way; with guns, answering whoever shoots it and taking cover
/// from one it cannot answer), and picks up what carriers drop. It never moves or hurts anything by code: what it reads is
/// what a player sees on the screen, what it does is pressing keys.
/// </summary>
public sealed partial class LevelAutopilot : IInputDevice
{
    private static readonly Key[] Controlled =
    {
        Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.Space, Key.Q, Key.X, Key.E, Key.D1, Key.Enter, Key.R, Key.G, Key.H,
    };

    private readonly Runtime _rt;
    private readonly IInputDevice? _inner;
    private readonly bool[] _innerKeys = new bool[(int)Key.Count];
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _wasDown = new bool[(int)Key.Count];
    private readonly bool[] _innerMouse = new bool[3];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseWasDown = new bool[3];
    private Vector2 _mouseMove;

    /// <summary>Whether it plays (off: the inner device alone).</summary>
    public bool Engaged { get; set; } = true;

    /// <summary>Whether it also answers the opening: skips the cutscene and accepts the objective.</summary>
    public bool AnswersDialogs { get; set; } = true;

    /// <summary>How fast it turns the camera, degrees per second (a quick mouse hand).</summary>
    public float TurnRate = 540f;

    /// <summary>Seconds between seeing a blow begin and raising the guard.</summary>
    public float ReactionTime = 0.18f;

    public LevelAutopilot(Runtime runtime, IInputDevice? inner)
    {
        _rt = runtime;
        _inner = inner;
    }

    /// <summary>Puts an autopilot over the runtime's input device and returns it.</summary>
    public static LevelAutopilot Attach(Runtime runtime)
    {
        if (runtime.Input.Device is LevelAutopilot existing) return existing;
        var pilot = new LevelAutopilot(runtime, runtime.Input.Device);
        runtime.Input.Device = pilot;
        return pilot;
    }

    /// <summary>
    /// Plays a level headless from a fresh launch (the loading scene straight into the level, as the
    /// menu's mode choice leads there) and returns what came of it. <paramref name="limitSeconds"/> of
    /// game time at most (default: the countdown, or ten minutes on easy, and the opening).
    /// </summary>
    public static AutopilotReport PlayHeadless(int level, GameContants.GamePlayMode mode, int seed = 7, double limitSeconds = 0,
        Action<double, string>? trace = null)
    {
        GameScenes.ForgetLaunch();
        GameSettings.Use(new AppConfig(GameSettings.BuiltIn));
        GameContants.isPrefInitialized = true;
        GameContants.UnlockedLevel = level;
        GameContants.currentLevel = level;
        GameContants.currentGPMOde = mode;
        GameContants.currentScene = (int)GameContants.SceneNames.GamePlay;
        using var host = new HeadlessHost(GameScenes.Register, seed) { FailOnErrors = false };
        host.Boot();
        var pilot = Attach(host.Runtime);
        pilot.Trace = trace;
        if (limitSeconds <= 0)
            limitSeconds = 60 + (level >= 0 && level < GameContants.timeRequiredForEachLevel.Length ? GameContants.timeRequiredForEachLevel[level] : 600);
        host.RunUntil(() => pilot.Finished, limitSeconds, fps: 30);
        var report = pilot.Report;
        GameContants.ResetForNewRun();
        return report;
    }

    /// <summary>Takes an attached autopilot off again, giving the device it wrapped back.</summary>
    public static void Detach(Runtime runtime)
    {
        if (runtime.Input.Device is LevelAutopilot pilot && pilot._inner != null) runtime.Input.Device = pilot._inner;
    }

    // ---- the input device ------------------------------------------------------------------------

    public void Sample(InputState state, double realSeconds)
    {
        // The state comes copied from the last frame: take our presses out before the real device speaks.
        foreach (var k in Controlled) state.Keys[(int)k] = _innerKeys[(int)k];
        for (int b = 0; b < 2; b++) state.MouseButtons[b] = _innerMouse[b];
        _inner?.Sample(state, realSeconds);
        foreach (var k in Controlled) _innerKeys[(int)k] = state.Keys[(int)k];
        for (int b = 0; b < 2; b++) _innerMouse[b] = state.MouseButtons[b];

        Array.Clear(_keys);
        Array.Clear(_mouse);
        _mouseMove = Vector2.Zero;
        // While a full-screen advertisement takes the input, hands off (as a player waits for it to
        // go): a button held through it would belong to the ad's screen until let go, and the guns
        // would never hear it again.
        if (Engaged && !_rt.Ui.InputBlocked)
        {
            try
            {
                Think();
                if (!ReferenceEquals(_doing, _doingValue) || VersionOf(_doing) != _doingVersion)
                {
                    _doingValue = _doing;
                    _doingVersion = VersionOf(_doing);
                    Trace?.Invoke(_playSeconds, TextOf(_doing));
                }
            }
            catch (Exception e)
            {
                // A fault of the pilot must not stop the game it plays.
                _rt.Log.Error($"autopilot: {e.GetType().Name}: {e.Message}", e);
                Engaged = false;
            }
        }
        foreach (var k in Controlled)
        {
            state.Keys[(int)k] |= _keys[(int)k];
            _wasDown[(int)k] = _keys[(int)k];
        }
        for (int b = 0; b < 2; b++)
        {
            state.MouseButtons[b] |= _mouse[b];
            _mouseWasDown[b] = _mouse[b];
        }
        state.MouseDelta += _mouseMove;
    }

    private void Hold(Key k) => _keys[(int)k] = true;

    /// <summary>A press: down this frame when it was up the last one (a key must come up between two presses).</summary>
    private bool Tap(Key k)
    {
        if (_wasDown[(int)k]) return false;
        _keys[(int)k] = true;
        return true;
    }

    private bool Click(MouseButton b)
    {
        if (_mouseWasDown[(int)b]) return false;
        _mouse[(int)b] = true;
        return true;
    }

    // ---- the report ------------------------------------------------------------------------------

    private double _lastGameSeconds = -1;
    private double _playSeconds;
    private bool _won, _lost, _started;
    private float _health, _maxHealth, _lowest = float.MaxValue;
    private int _hitsTaken;
    private double _lastHurtAt = double.NegativeInfinity;
    private Transform? _lastAttacker;
    private readonly Dictionary<Transform, double> _hurtBy = new();
    private object _doingValue = "waiting for play";
    private int _doingVersion;

    /// <summary>Hears what the autopilot turns to (game seconds of play and the activity), for a test's output.</summary>
    public Action<double, string>? Trace { get; set; }

    // What it does this frame (fixed words, or the changing words of one kind below); heard by the
    // trace when it differs from the last frame's.
    private object _doing = "waiting for play";

    // The words for what it does are asked for every frame and change now and then: each kind keeps
    // its parts, tells a change of what they would say by its version, and writes them out only when
    // they are read (so a run nobody traces makes no text at all).
    private readonly Words _sayItem = new(), _sayTarget = new(), _sayFight = new(), _sayShoot = new(), _sayReload = new(), _sayFallBack = new(), _sayThrow = new();

    private static string TextOf(object doing) => doing as string ?? ((Words)doing).Text;

    private static int VersionOf(object doing) => (doing as Words)?.Version ?? 0;

    private sealed class Words
    {
        private string? _head, _name, _middle, _tail;
        private float? _number;
        // The number as the words show it (no decimals), to tell a change that shows from one that does not.
        private readonly char[] _shown = new char[24];
        private int _shownLength = -1;
        private int? _whole;
        private object? _inner;
        private int _innerVersion;
        private string? _text;

        /// <summary>Grows whenever what the words say changes.</summary>
        public int Version { get; private set; }

        public string Text => _text ??= _inner != null ? _head + TextOf(_inner)
            : _whole is int whole ? _head + whole
            : _head + _name + _middle + _number?.ToString("0") + _tail;

        /// <summary>head + name + middle + the number (no decimals; nothing when there is none) + tail.</summary>
        public Words Say(string head, string name, string middle, float? number, string tail)
        {
            Span<char> shown = stackalloc char[24];
            int length = -1;
            if (number is float f && !f.TryFormat(shown, out length, "0")) length = -2;
            bool same = Version > 0 && length != -2 && _inner == null && _whole == null && ReferenceEquals(head, _head) && name == _name &&
                ReferenceEquals(middle, _middle) && ReferenceEquals(tail, _tail) && length == _shownLength &&
                (length <= 0 || shown[..length].SequenceEqual(_shown.AsSpan(0, length)));
            if (same) return this;
            (_head, _name, _middle, _number, _tail, _whole, _inner) = (head, name, middle, number, tail, null, null);
            _shownLength = length;
            if (length > 0) shown[..length].CopyTo(_shown);
            return Changed();
        }

        /// <summary>head + a whole number.</summary>
        public Words Say(string head, int number)
        {
            if (Version > 0 && _inner == null && ReferenceEquals(head, _head) && _whole == number) return this;
            (_head, _name, _middle, _number, _tail, _whole, _inner) = (head, null, null, null, null, number, null);
            return Changed();
        }

        /// <summary>The words of another doing with a lead in front of them.</summary>
        public Words Lead(string lead, object words)
        {
            int version = VersionOf(words);
            if (Version > 0 && ReferenceEquals(lead, _head) && ReferenceEquals(words, _inner) && version == _innerVersion) return this;
            (_head, _name, _middle, _number, _tail, _whole, _inner) = (lead, null, null, null, null, null, words);
            _innerVersion = version;
            return Changed();
        }

        private Words Changed()
        {
            Version++;
            _text = null;
            return this;
        }
    }

    /// <summary>Whether the run has come to an end (won, lost or the level left).</summary>
    public bool Finished => _won || _lost;

    public AutopilotReport Report
    {
        get
        {
            int level = GameContants.currentLevel;
            var controller = _rt.FindObjectOfType<GamePlayController>();
            var items = controller?.CollectItemStatus ?? Array.Empty<bool>();
            int countdown = GameContants.currentGPMOde == GameContants.GamePlayMode.Easy || level < 0 || level >= GameContants.timeRequiredForEachLevel.Length
                ? 0
                : GameContants.timeRequiredForEachLevel[level];
            return new AutopilotReport
            {
                Level = level,
                Mode = GameContants.currentGPMOde,
                Won = _won,
                Lost = _lost,
                PlaySeconds = _playSeconds,
                Countdown = countdown,
                Health = _health,
                MaxHealth = _maxHealth,
                LowestHealth = _lowest,
                Defeats = controller?.enemyDiedCounter ?? 0,
                Quota = level >= 0 && level < GameContants.Enemy_Death_Required_Counter.Length ? GameContants.Enemy_Death_Required_Counter[level] : 0,
                ItemsCollected = items.Count(c => c),
                Items = items.Count,
                HitsTaken = _hitsTaken,
                Blocked = _input?.meleeManager?.BlockedCount ?? 0,
                EnemyShots = _rt.FindObjectsOfType<EnemyGunner>().Sum(g => g.Shots),
                Last = TextOf(_doingValue),
            };
        }
    }

    // ---- what it sees ----------------------------------------------------------------------------

    private HUD? _hud;
    private SceneObject? _player;
    private LocomotionController? _cc;
    private MeleeCombatInput? _input;
    private ThirdPersonCamera? _camera;
    private GamePlayController? _controller;
    private LevelNavGrid? _grid;
    private double _now, _nextDialogPress;

    private void Think()
    {
        _now = _rt.Time.GameSeconds;
        if (!_hud.IsLive()) _hud = _rt.FindWithTag("PlayerUI")?.GetComponent<HUD>();
        if (_hud == null) return;
        if (_hud.levelCompleteDialog is { ActiveSelf: true } && _started) _won = true;
        if (_hud.levelFailedDialog is { ActiveSelf: true } && _started && !_won) _lost = true;
        if (Finished) return;

        if (!_hud.IsInPlay)
        {
            _lastGameSeconds = -1;
            if (AnswersDialogs && _rt.Time.RealSeconds >= _nextDialogPress &&
                (_rt.Find("SkipBtn") != null || _hud.levelObjectiveDialog is { ActiveSelf: true }) && !_started)
            {
                if (Tap(Key.Enter)) _nextDialogPress = _rt.Time.RealSeconds + 0.4;
            }
            return;
        }
        _started = true;
        if (_lastGameSeconds >= 0) _playSeconds += _now - _lastGameSeconds;
        _lastGameSeconds = _now;

        if (!_player.IsLive() || _cc == null || !_cc.IsLive())
        {
            _player = _rt.FindWithTag("Player");
            _cc = _player?.GetComponent<LocomotionController>();
            _input = _player?.GetComponent<MeleeCombatInput>();
            _cc?.onReceiveDamage.AddListener(d =>
            {
                if (d.damageValue <= 0) return;
                _hitsTaken++;
                _lastHurtAt = _now;
                _lastAttacker = d.sender;
                if (d.sender != null) _hurtBy[d.sender] = _now;
            });
        }
        if (_player == null || _cc == null) return;
        _maxHealth = _cc.maxHealth;
        _health = _cc.currentHealth;
        _lowest = MathF.Min(_lowest, _health);
        if (_cc.isDead)
        {
            _lost = true;
            _doing = "the player fell";
            return;
        }
        if (!_camera.IsLive()) _camera = _input?.tpCamera ?? _rt.FindObjectOfType<ThirdPersonCamera>();
        if (!_controller.IsLive()) _controller = _rt.FindObjectOfType<GamePlayController>();
        if (ObjectiveMet())
        {
            _won = true;
            _doing = "objective met";
            return;
        }
        _grid ??= BuildGrid();
        Play();
    }

    private bool ObjectiveMet()
    {
        if (_controller == null) return false;
        int level = GameContants.currentLevel;
        int quota = level >= 0 && level < GameContants.Enemy_Death_Required_Counter.Length ? GameContants.Enemy_Death_Required_Counter[level] : 0;
        var items = _controller.CollectItemStatus;
        for (int i = 0; i < items.Count; i++)
            if (!items[i]) return false;
        return quota <= 0 ? _controller.isItemExistInLevel : _controller.enemyDiedCounter >= quota;
    }

    /// <summary>
    /// Makes the walking grid of the level now built in the runtime, as the autopilot does at its first
    /// move, and keeps it for later plays of the level (a benchmark that measures memory makes them first).
    /// </summary>
    public static void PrepareGrid(Runtime runtime)
    {
        var pilot = new LevelAutopilot(runtime, null) { _player = runtime.FindWithTag("Player") };
        if (pilot._player != null) pilot.BuildGrid();
    }

    private LevelNavGrid BuildGrid()
    {
        // The places worth going to, with room round them for the walls and stairs that lead there.
        var points = new List<Vector3> { _player!.Transform.Position };
        points.AddRange(CombatRules.AiOf(_rt).Select(a => a.Transform.Position));
        points.AddRange(_rt.FindObjectsOfType<ItemController>().Select(i => i.Transform.Position));
        var min = points.Aggregate(Vector3.Min) - new Vector3(14, 0, 14);
        var max = points.Aggregate(Vector3.Max) + new Vector3(14, 0, 14);
        min.Y = -3f;
        max.Y = MathF.Max(max.Y + 10f, 16f);
        object key = (object?)LevelBuilder.Load(GameContants.currentLevel, new Log()) ?? _rt;
        return LevelNavGrid.For(_rt, key, min, max);
    }

    // ---- playing ---------------------------------------------------------------------------------

    private List<NavPoint>? _path;
    private int _pathIndex;
    private Vector3 _pathGoal;
    private double _pathAt = -100;
    private Transform? _goal;
    private double _goalAt = -100;
    private Vector3 _progressFrom;
    private double _progressAt;
    private int _stuck;
    private double _sidestepUntil;
    private Key _sidestepKey = Key.A;
    private double _nextSwing, _nextStrafeToggle;
    private int _swingsInChain;

    private void Play()
    {
        var me = _player!.Transform.Position;
        if (_cc!.isClimbing)
        {
            Climb();
            return;
        }
        if (GunPlay(me)) return;
        var foe = _input is qShooterMeleeInput ? NearestThreat(me) : Threat(me);
        if (foe != null)
        {
            Fight(foe, me);
            return;
        }
        if (Soften(me)) return;
        if (CatchBreath(me)) return;
        var item = NearestItem(me);
        if (item != null)
        {
            _doing = _sayItem.Say("going for item ", item.itemID);
            Travel(item.Transform.Position + new Vector3(0, -0.25f, 0), me, 0.3f);
            return;
        }
        var target = ChooseTarget(me);
        if (target == null)
        {
            _doing = "nothing left to fight";
            return;
        }
        _doing = _sayTarget.Say("going for ", target.Name, "", null, "");
        Travel(target.Position, me, 1.2f);
    }

    private readonly List<ItemController> _items = new();

    /// <summary>The nearest item still to collect (the first of the nearest in the scene's order).</summary>
    private ItemController? NearestItem(Vector3 me)
    {
        _rt.FindObjectsOfType(_items);
        ItemController? best = null;
        float bestD = float.MaxValue;
        foreach (var i in _items)
        {
            if (i.IsCollected || !i.IsLive()) continue;
            float d = Vector3.DistanceSquared(i.Transform.Position, me);
            if (best != null && !(d < bestD)) continue;
            best = i;
            bestD = d;
        }
        _items.Clear();
        return best;
    }

    private bool _resting;

    /// <summary>
    /// Hurt and with no foe coming: wait for the wounds to close (health comes back a while after the
    /// last hit) before the next fight, as a careful player does.
    /// </summary>
    private bool CatchBreath(Vector3 me)
    {
        float share = _cc!.currentHealth / MathF.Max(1f, _cc.maxHealth);
        // With the sword the next fight is at arm's length: go into it nearly whole. With guns, out of
        // reach of the blades, a shorter rest will do.
        bool sword = _input is not qShooterMeleeInput;
        if (share >= (sword ? 0.97f : 0.85f) || _cc.healthRecovery <= 0f) _resting = false;
        else if (share < (sword ? 0.8f : 0.5f)) _resting = true;
        if (!_resting) return false;
        foreach (var a in Living(_rt))
        {
            if (!a.IsEngaged || !(Vector3.Distance(a.Transform.Position, me) < 12f)) continue;
            _resting = false;
            return false;
        }
        _doing = "catching breath";
        SetStrafe(false);
        return true;
    }


    private static readonly int Walls = LayerMask.Of(Layers.LevelGeometry);

    /// <summary>The enemies still standing, in the scene's AI order (walked every frame: nothing is allocated).</summary>
    private static LivingEnemies Living(Runtime rt) => new(CombatRules.AiOf(rt));

    private readonly struct LivingEnemies
    {
        private readonly IReadOnlyList<EnemyAI> _all;

        public LivingEnemies(IReadOnlyList<EnemyAI> all) => _all = all;

        public Enumerator GetEnumerator() => new(_all);

        public struct Enumerator
        {
            private readonly IReadOnlyList<EnemyAI> _all;
            private int _index;

            public Enumerator(IReadOnlyList<EnemyAI> all)
            {
                _all = all;
                _index = -1;
            }

            public readonly EnemyAI Current => _all[_index];

            public bool MoveNext()
            {
                while (++_index < _all.Count)
                {
                    var a = _all[_index];
                    if (a.team == AITeam.Enemy && !a.IsDead && a.IsLive()) return true;
                }
                return false;
            }
        }
    }

    private EnemyAI? _fighting;

    /// <summary>
    /// The foe to fight now, of the living enemies close by on the same floor: of those within striking
    /// reach the weakest, so that one of two falls soon (the nearest of equals), else the nearest; the
    /// one fought already unless another is much weaker.
    /// </summary>
    private EnemyAI? Threat(Vector3 me)
    {
        EnemyAI? best = null;
        float bestHealth = float.MaxValue, bestD = float.MaxValue;
        bool keep = false;
        foreach (var ai in Living(_rt))
        {
            var p = ai.Transform.Position;
            float dy = MathF.Abs(p.Y - me.Y);
            var flat = new Vector2(p.X - me.X, p.Z - me.Z).Length();
            if (dy > 1.2f) continue;
            float reach = ai.IsEngaged ? 4.5f : 3.5f;
            if (flat > reach) continue;
            // A foe behind a wall is not one to fight yet: the way round is the path's business.
            if (_rt.Physics.Linecast(me + new Vector3(0, 1.1f, 0), p + new Vector3(0, 1.1f, 0), out _, Walls)) continue;
            if (ai == _fighting && flat < 2.6f) keep = true;
            // Within striking reach the weakest is chosen; one keeping its distance counts only as the nearest.
            float health = flat < 2.4f ? ai.cc?.currentHealth ?? 0f : 1e6f + flat;
            if (health < bestHealth - 1f || (MathF.Abs(health - bestHealth) <= 1f && flat < bestD))
            {
                best = ai;
                bestHealth = health;
                bestD = flat;
            }
        }
        if (keep && best != _fighting && (best?.cc?.currentHealth ?? 0f) > (_fighting!.cc?.currentHealth ?? 0f) * 0.6f) best = _fighting;
        _fighting = best;
        return best;
    }

    /// <summary>The foe to fight with the gun put away: the nearest living enemy close by on the same floor.</summary>
    private EnemyAI? NearestThreat(Vector3 me)
    {
        EnemyAI? best = null;
        float bestD = float.MaxValue;
        foreach (var ai in Living(_rt))
        {
            var p = ai.Transform.Position;
            float dy = MathF.Abs(p.Y - me.Y);
            var flat = new Vector2(p.X - me.X, p.Z - me.Z).Length();
            if (dy > 1.2f) continue;
            float reach = ai.IsEngaged ? 4.5f : 3.5f;
            if (flat > reach || flat >= bestD) continue;
            // A foe behind a wall is not one to fight yet: the way round is the path's business.
            if (_rt.Physics.Linecast(me + new Vector3(0, 1.1f, 0), p + new Vector3(0, 1.1f, 0), out _, Walls)) continue;
            best = ai;
            bestD = flat;
        }
        return best;
    }

    /// <summary>The enemy to go for: the one with the shortest way there (chosen again every few seconds).</summary>
    private Transform? ChooseTarget(Vector3 me)
    {
        if (_goal.IsLive() && _goal!.SceneObject.GetComponent<EnemyAI>() is { IsDead: false } && _now - _goalAt < 4) return _goal;
        Transform? best = null;
        float bestLength = float.MaxValue;
        foreach (var ai in Living(_rt))
        {
            var path = _grid!.FindPath(me, ai.Transform.Position, 2.5f);
            float length = path == null ? float.MaxValue / 2 : LevelNavGrid.Length(path);
            if (path == null) length = 1e6f + Vector3.Distance(me, ai.Transform.Position);
            if (length < bestLength)
            {
                bestLength = length;
                best = ai.Transform;
            }
        }
        _goal = best;
        _goalAt = _now;
        return best;
    }

    // ---- going somewhere -------------------------------------------------------------------------

    private void Travel(Vector3 goal, Vector3 me, float arrive)
    {
        SetStrafe(false);
        var flatToGoal = new Vector2(goal.X - me.X, goal.Z - me.Z).Length();
        if (flatToGoal < arrive && MathF.Abs(goal.Y - me.Y) < 1.2f) return;
        bool replan = (_path == null && _now - _pathAt > 1.0) || _now - _pathAt > 2.5 || Vector3.Distance(goal, _pathGoal) > 1.5f;
        if (!replan && _path != null && _pathIndex < _path.Count && Vector3.Distance(Flat(_path[_pathIndex].Position), Flat(me)) > 2.5f) replan = true;
        if (replan)
        {
            _path = _grid!.FindPath(me, goal, 2.5f);
            _pathIndex = 0;
            _pathGoal = goal;
            _pathAt = _now;
        }
        if (_path == null || _path.Count == 0)
        {
            // No known way: head straight for it and hope the way opens.
            Steer(goal, me, run: true);
            CheckProgress(me, goal);
            return;
        }
        Follow(me);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private void Follow(Vector3 me)
    {
        var path = _path!;
        // Progress: the nearest point a little ahead of the last one reached.
        int end = Math.Min(path.Count - 1, _pathIndex + 14);
        int nearest = _pathIndex;
        float bestD = float.MaxValue;
        for (int i = _pathIndex; i <= end; i++)
        {
            if (path[i].Move != NavMove.Walk && i > _pathIndex + 1) break;
            var p = path[i].Position;
            float d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(me.X, me.Z)) + (p.Y - me.Y) * (p.Y - me.Y);
            if (d < bestD)
            {
                bestD = d;
                nearest = i;
            }
        }
        _pathIndex = nearest;
        if (_pathIndex >= path.Count - 1)
        {
            Steer(path[^1].Position, me, run: false);
            return;
        }
        var next = path[_pathIndex + 1];
        if (next.Move == NavMove.Ladder)
        {
            Board(next.LadderFacing, path[_pathIndex].Position, next.Position, me);
            return;
        }
        if (next.Move == NavMove.Jump)
        {
            JumpUp(next.Position, me);
            return;
        }
        // Look ahead along the walk, but never past the next ladder, jump or drop.
        int ahead = _pathIndex + 1;
        for (int i = _pathIndex + 1; i < path.Count && i <= _pathIndex + 6; i++)
        {
            if (path[i].Move is NavMove.Ladder or NavMove.Jump) break;
            ahead = i;
            if (path[i].Move == NavMove.Drop) break;
        }
        float rest = LevelNavGrid.Length(path, _pathIndex);
        Steer(path[ahead].Position, me, run: rest > 5f);
        CheckProgress(me, path[ahead].Position);
    }

    /// <summary>Gets onto a ladder: to its foot (or its top), facing the way on, and on.</summary>
    private void Board(Vector3 ladderFacing, Vector3 at, Vector3 to, Vector3 me)
    {
        bool up = to.Y > at.Y;
        _doing = up ? "climbing a ladder" : "going down a ladder";
        var d = new Vector2(at.X - me.X, at.Z - me.Z).Length();
        if (d > 0.45f)
        {
            Steer(at, me, run: false);
            CheckProgress(me, at);
            return;
        }
        // At the foot: face the ladder and walk into it. At the top: walk off toward it.
        var facing = up ? ladderFacing : -ladderFacing;
        Look(facing);
        if (MathF.Abs(MathX.DeltaAngle(_camera?.Yaw ?? 0f, YawOf(facing))) < 20f) Hold(Key.W);
    }

    /// <summary>Runs at a ledge and jumps onto it when close, facing it.</summary>
    private void JumpUp(Vector3 onto, Vector3 me)
    {
        _doing = "jumping up";
        var to = onto - me;
        to.Y = 0f;
        Look(to);
        float err = MathF.Abs(MathX.DeltaAngle(_camera?.Yaw ?? 0f, YawOf(to)));
        if (err < 30f) Hold(Key.W);
        if (err < 12f && to.Length() < 1.0f && _cc!.isGrounded) Tap(Key.Space);
        CheckProgress(me, onto);
    }

    private void Climb()
    {
        _doing = "on a ladder";
        var l = _cc!.CurrentLadder;
        bool up = true;
        if (_path != null && _pathIndex + 1 < _path.Count && l != null)
            up = _path[_pathIndex + 1].Position.Y > _player!.Transform.Position.Y - 0.5f || _path[_pathIndex].Position.Y < l.BottomY + 1f;
        Hold(up ? Key.W : Key.S);
    }

    /// <summary>Walks toward a point: the camera turns that way and the forward key is held.</summary>
    private void Steer(Vector3 point, Vector3 me, bool run)
    {
        var to = point - me;
        to.Y = 0f;
        if (to.LengthSquared() < 0.01f) return;
        if (_now < _sidestepUntil)
        {
            Hold(_sidestepKey);
            Hold(Key.W);
            Look(to);
            return;
        }
        Look(to);
        float err = MathF.Abs(MathX.DeltaAngle(_camera?.Yaw ?? 0f, YawOf(to)));
        if (err < 70f) Hold(Key.W);
        if (run && err < 25f && _cc!.currentStamina > _cc.maxStamina * 0.3f) Hold(Key.LeftShift);
    }

    private void CheckProgress(Vector3 me, Vector3 toward)
    {
        if (Vector3.Distance(me, _progressFrom) > 0.6f)
        {
            _progressFrom = me;
            _progressAt = _now;
            _stuck = 0;
            return;
        }
        if (_now - _progressAt < 1.5) return;
        // Stuck: break a prop in the way, else jump, else step aside, and look for another way.
        _progressAt = _now;
        _stuck++;
        _path = null;
        var prop = _rt.FindAllWithTag("Breakable").Where(b => b.IsLive())
            .OrderBy(b => Vector3.DistanceSquared(b.Transform.Position, me)).FirstOrDefault();
        if (prop != null && Vector3.Distance(prop.Transform.Position, me) < 2.2f)
        {
            _doing = "breaking a prop in the way";
            Look(prop.Transform.Position - me);
            Click(MouseButton.Left);
            return;
        }
        if (_stuck % 2 == 1) Tap(Key.Space);
        else
        {
            _sidestepKey = _stuck % 4 == 0 ? Key.A : Key.D;
            _sidestepUntil = _now + 0.7;
        }
    }

    // ---- fighting --------------------------------------------------------------------------------

    private readonly Dictionary<EnemyAI, (bool Swinging, double Since)> _swings = new();

    /// <summary>Watches a foe's blows: whether it swings now and since when it does (or last stopped).</summary>
    private (bool Swinging, double Since) Watch(EnemyAI foe)
    {
        bool now = IsSwinging(foe);
        if (!_swings.TryGetValue(foe, out var seen) || seen.Swinging != now) _swings[foe] = seen = (now, _now);
        return seen;
    }

    // ---- shurikens -------------------------------------------------------------------------------

    /// <summary>Foes this strong are worn down with shurikens from afar before the swords cross.</summary>
    public float SoftenHealth = 150f;

    private MeleeWeaponHolster? _holster;

    private MeleeWeaponHolster? Holster => _holster.IsLive() ? _holster : _holster = _player?.GetComponent<MeleeWeaponHolster>();

    private bool SwordDrawn => _input?.meleeManager?.rightWeapon is { } w && w.IsLive() && w.isEquipped;

    /// <summary>Draws the sword, or sheathes it, with the key a player presses.</summary>
    private void Sword(bool drawn)
    {
        // Only the sword levels' kit: on the firearm levels the guns and the sword share the hands.
        if (Holster == null || _input is qShooterMeleeInput || SwordDrawn == drawn || (_input?.isAttacking ?? false) || _cc!.isClimbing) return;
        Tap(Key.E);
    }

    /// <summary>
    /// A strong foe (a captain, the king) in sight and not yet at arm's length: sword away, face it and
    /// throw a shuriken whenever the hand is ready, as a player softens one up before closing in.
    /// </summary>
    private bool Soften(Vector3 me)
    {
        if (_input == null || _input.shuriken == null || Holster == null || _input is qShooterMeleeInput) return false;
        EnemyAI? mark = null;
        float best = float.MaxValue;
        foreach (var ai in Living(_rt))
        {
            if (ai.cc == null || ai.cc.currentHealth < SoftenHealth) continue;
            var d = ai.Transform.Position - me;
            if (MathF.Abs(d.Y) > 1.2f) continue;
            d.Y = 0f;
            float l = d.Length();
            if (l < 4f || l > 16f || l >= best) continue;
            if (_rt.Physics.Linecast(me + new Vector3(0, 1.3f, 0), ai.Transform.Position + new Vector3(0, 1.3f, 0), out _, Walls)) continue;
            mark = ai;
            best = l;
        }
        if (mark == null) return false;
        float health = mark.cc!.currentHealth;
        if (mark != _softening || health < _softeningHealth)
        {
            _softening = mark;
            _softeningHealth = health;
            _missedThrows = 0;
        }
        // Throws that keep missing (something low in the way): go and fight it instead.
        if (_missedThrows >= 3) return false;
        _doing = _sayThrow.Say("throwing at ", mark.Name, " (health ", health, ")");
        _path = null;
        // Strafing, the body turns with the camera: the throw leaves the way it faces.
        SetStrafe(true);
        var to = mark.Transform.Position - me;
        Look(to);
        Sword(drawn: false);
        var fwd = _player!.Transform.Forward with { Y = 0f };
        to.Y = 0f;
        float err = fwd.LengthSquared() > 1e-6f ? MathF.Abs(MathX.DeltaAngle(YawOf(fwd), YawOf(to))) : 180f;
        float cost = _input.meleeManager?.GetAttackStaminaCost() ?? 20f;
        if (!SwordDrawn && err < 8f && _input.shurikenTimeDelay >= MeleeCombatInput.ShurikenCooldown && _cc!.currentStamina >= cost + 40f &&
            Tap(Key.D1))
            _missedThrows++;
        return true;
    }

    private EnemyAI? _softening;
    private float _softeningHealth;
    private int _missedThrows;

    private void Fight(EnemyAI foe, Vector3 me)
    {
        _doing = _sayFight.Say("fighting ", foe.Name, " (health ", foe.cc?.currentHealth, ")");
        _path = null;
        Sword(drawn: true);
        SetStrafe(true);
        var to = foe.Transform.Position - me;
        to.Y = 0f;
        float dist = to.Length();
        var fwd = _player!.Transform.Forward with { Y = 0f };
        float facing = fwd.LengthSquared() > 1e-6f && dist > 1e-3f ? Vector3.Dot(Vector3.Normalize(fwd), to / dist) : 0f;
        bool attacking = _input?.isAttacking ?? false;

        // Everyone close enough to strike: a blow from any of them is what the guard is for.
        bool incoming = false, flanked = false;
        var others = Vector3.Zero;
        foreach (var ai in Living(_rt))
        {
            var d = ai.Transform.Position - me;
            if (MathF.Abs(d.Y) > 1.2f) continue;
            d.Y = 0f;
            float l = d.Length();
            if (l > 2.6f) continue;
            var (swinging, since) = Watch(ai);
            if (swinging && _now - since >= ReactionTime) incoming = true;
            if (ai != foe && l > 1e-3f)
            {
                others += d / l;
                if (dist > 1e-3f && Vector3.Dot(d / l, to / dist) < 0.5f) flanked = true;
            }
        }
        // Face the one fought, but keep a second one in front too: step back so both stand ahead.
        var look = to;
        if (others.LengthSquared() > 1e-4f && dist > 1e-3f) look = Vector3.Normalize(to / dist * 2f + Vector3.Normalize(others));
        Look(dist > 1e-3f ? (flanked ? look : to) : fwd);

        // Keep at sword's reach: close in, or step back from one pressing too close or from two at once.
        int advance = flanked || dist < 0.8f ? -1 : dist > 1.2f ? 1 : 0;
        if (dist > 3.2f && _cc!.currentStamina > 60f) Hold(Key.LeftShift);
        try { FightMoves(foe, dist, facing, attacking, incoming, ref advance); }
        finally
        {
            if (advance > 0) Hold(Key.W);
            else if (advance < 0) Hold(Key.S);
        }
    }

    private void FightMoves(EnemyAI foe, float dist, float facing, bool attacking, bool incoming, ref int advance)
    {

        var foeWatch = Watch(foe);
        bool stunned = foe.cc != null && foe.cc.IsAnimatorTag("HitReaction");
        bool foeBlocking = foe.melee is { isBlocking: true };
        float cost = _input?.meleeManager?.GetAttackStaminaCost() ?? 20f;
        bool canSwing = dist < 1.6f && facing > 0.85f && _cc!.currentStamina >= cost + 5f && _now >= _nextSwing;
        // A foe is open while it reels from a hit or has just spent its blow.
        bool open = stunned || (!foeWatch.Swinging && _now - foeWatch.Since < 0.7 && _now > 1.0);

        float stamina = _cc!.currentStamina;
        if (!attacking && incoming && stamina > 12f)
        {
            Guard();
            return;
        }
        if (attacking && _swingsInChain > 0)
        {
            // Keep the combo going while the foe reels.
            if (canSwing && _swingsInChain < 3 && (stunned || _swingsInChain < 2) && Click(MouseButton.Left))
            {
                _swingsInChain++;
                _nextSwing = _now + 0.25;
            }
            return;
        }
        if (!attacking) _swingsInChain = 0;
        // A guard stops a cut but not all of a heavy blow: against one held up, strike hard while fresh.
        if (canSwing && foeBlocking && !stunned && stamina > _cc.maxStamina * 0.5f && Tap(Key.D1))
        {
            _nextSwing = _now + 0.25;
            return;
        }
        // Strike when the foe is open (reeling, or it has just spent its blow), or first while fresh.
        // A strong foe (a captain, the king) is not traded blows with: it is struck only when open.
        bool strong = foe.cc != null && foe.cc.maxHealth >= SoftenHealth;
        bool strike = canSwing && (open || (!strong && !foeBlocking && stamina > _cc.maxStamina * 0.7f));
        if (strike && Click(MouseButton.Left))
        {
            _swingsInChain = 1;
            _nextSwing = _now + 0.25;
            return;
        }
        if (attacking) return;
        if (stamina < 45f && dist < 2.6f)
        {
            // Winded: step out of reach to get the breath back, guard up.
            advance = -1;
            if (stamina > 12f) Guard();
            return;
        }
        // Waiting for an opening: guard up while a foe can reach.
        if (dist < 2.4f) Guard();
    }

    private void Guard() => _mouse[(int)MouseButton.Right] = true;

    private static bool IsSwinging(EnemyAI foe)
    {
        if (foe.melee is { IsHitWindowOpen: true }) return true;
        return foe.cc != null && foe.cc.IsAnimatorTag("Attack");
    }


    private void SetStrafe(bool on)
    {
        if (_cc == null || _cc.isStrafing == on || _now < _nextStrafeToggle) return;
        if (Tap(Key.X)) _nextStrafeToggle = _now + 0.25;
    }

    // ---- the camera ------------------------------------------------------------------------------

    private static float YawOf(Vector3 dir) => MathX.Wrap360(MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg);

    /// <summary>Moves the mouse so the camera turns toward a direction (and keeps a comfortable pitch).</summary>
    private void Look(Vector3 dir)
    {
        if (_camera == null || !_camera.IsInitialised) return;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-6f) return;
        float sensitivity = MathF.Max(0.01f, _camera.Framing.xMouseSensitivity);
        float pixelsPerDegree = _rt.Input.MouseAxisPixels / sensitivity;
        float dt = MathF.Max(1f / 240f, (float)_rt.Time.UnscaledDeltaTime);
        float maxTurn = TurnRate * dt;
        float dyaw = Math.Clamp(MathX.DeltaAngle(_camera.Yaw, YawOf(dir)), -maxTurn, maxTurn);
        float ySens = MathF.Max(0.01f, _camera.Framing.yMouseSensitivity);
        float dpitch = Math.Clamp(_camera.Pitch - 12f, -maxTurn, maxTurn);
        _mouseMove += new Vector2(dyaw * pixelsPerDegree, dpitch * _rt.Input.MouseAxisPixels / ySens);
    }
}
