using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// A monkey at the controls: an input device that lays random presses over the real ones, a few a
/// second. It presses and holds any key the game reads, any gamepad button, pushes the sticks and
/// triggers, moves, drags and scrolls the mouse, clicks random controls of whatever screen is up and
/// random points of the screen, types, sends the game to the background and back and (without a
/// window) changes the screen's size. It knows nothing of the game's screens; what it knows is where
/// the controls are, so that it gets somewhere: it prefers controls it has pressed least, hands a
/// level to the autopilot now and then so that levels get won as well as lost, and after a while in a
/// level it pauses it, so the dialogs' buttons lead it on. The same seed and the same frames give the
/// same presses.
/// </summary>
public sealed class Monkey : IInputDevice
{
    private static readonly Key[] AllKeys = Enumerable.Range(1, (int)Key.Count - 1).Select(i => (Key)i).ToArray();
    private static readonly Key[] Moves = { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right };
    private static readonly Key[] Navigation = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab, Key.Enter, Key.Space };
    private static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Count).ToArray();
    private static readonly GamepadButton[] PadNavigation =
    {
        GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight,
        GamepadButton.South, GamepadButton.Start,
    };

    // Back and Esc close panels, and on the main panel they quit: pressed less often, so the monkey gets somewhere.
    private static readonly GamepadButton[] PadBack = { GamepadButton.East, GamepadButton.Back };

    private const int RecentCount = 40;

    private readonly Runtime _rt;
    private readonly IInputDevice? _inner;
    private readonly GameRandom _rng;

    // What the real devices report, apart from the monkey's presses.
    private readonly InputState _base = new();

    // The monkey's own presses: each held until a real time.
    private readonly double[] _keyUntil = new double[(int)Key.Count];
    private readonly double[] _mouseUntil = new double[3];
    private readonly double[] _padUntil = new double[(int)GamepadButton.Count];
    private readonly float[] _axis = new float[(int)GamepadAxis.Count];
    private readonly double[] _axisUntil = new double[(int)GamepadAxis.Count];
    private Vector2 _pointer;
    private Vector2 _drift;
    private double _driftUntil;
    private Vector2 _look;
    private double _lookUntil;
    private float _scroll;
    private readonly List<char> _text = new();
    private bool _padUsed;

    private double _now;
    private double _lastSample = double.NaN;
    private double _nextAction;
    private double _backUntil = double.NaN;
    private bool _inBackground;
    private (int Width, int Height)? _resize;

    private readonly MonkeyMemory _memory;
    private readonly Queue<string> _recent = new();
    private string? _lastClicked;
    private double _lastClickedAt = double.NegativeInfinity;

    // The level being played: its interface, when the monkey means to pause it, and the autopilot it may hand it to.
    private HUD? _hud;
    private double _pauseAt;
    private LevelAutopilot? _pilot;
    private double _pilotUntil = double.NegativeInfinity;

    /// <param name="runtime">The game it plays.</param>
    /// <param name="inner">The real devices (null: none).</param>
    /// <param name="seed">Seed of its choices; the game's own random numbers are not touched.</param>
    /// <param name="memory">What it remembers from earlier launches of the game in the same run (null: nothing).</param>
    public Monkey(Runtime runtime, IInputDevice? inner, int seed, MonkeyMemory? memory = null)
    {
        _rt = runtime;
        _inner = inner;
        _rng = new GameRandom(seed);
        _memory = memory ?? new MonkeyMemory();
        _pointer = new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height / 2f);
    }

    /// <summary>Actions taken so far.</summary>
    public long Actions { get; private set; }

    /// <summary>Times it handed a level to the autopilot.</summary>
    public int PilotTurns { get; private set; }

    /// <summary>Trips to the background.</summary>
    public int BackgroundTrips { get; private set; }

    /// <summary>Whether it may change the screen's size (only a screen without a window can be resized by code).</summary>
    public bool Resizes { get; init; } = true;

    /// <summary>Shortest and longest real seconds between two actions.</summary>
    public double MinGap { get; init; } = 0.04;

    public double MaxGap { get; init; } = 0.45;

    /// <summary>The last actions, oldest first ("12.34 s click PlayBtn"), for a report of what led to a fault.</summary>
    public IReadOnlyCollection<string> Recent => _recent;

    /// <summary>
    /// The game is quitting: a control clicked just before is remembered as one that ends the game,
    /// and pressed a tenth as often from now on (a quit costs a launch; the rest of the game waits).
    /// </summary>
    public void GameQuit()
    {
        if (_lastClicked != null && _now - _lastClickedAt < 1.0) _memory.Quits.Add(_lastClicked);
    }

    // ---- the input device ------------------------------------------------------------------------

    public void Sample(InputState state, double realSeconds)
    {
        _now = realSeconds;
        double dt = double.IsNaN(_lastSample) ? 0 : Math.Max(0, realSeconds - _lastSample);
        _lastSample = realSeconds;

        _base.ClearFrameValues();
        _inner?.Sample(_base, realSeconds);

        FollowTheLevel();
        if (_pilotFromTheStart && InPlay && !_inBackground)
        {
            _pilotFromTheStart = false;
            Pilot(longTurn: true);
        }
        bool piloting = _pilot != null && _now < _pilotUntil && !_pilot.Finished && !_inBackground && PilotGetsSomewhere();
        if (piloting) _pilot!.Sample(state, realSeconds);
        else state.CopyFrom(_base);

        if (!_inBackground && _now >= _nextAction)
        {
            // While the autopilot plays, the monkey only now and then gets a hand in (never in a level
            // the autopilot plays from the start).
            if (!piloting || (!_longTurn && _rng.Value < 0.1f)) Act(piloting);
            _nextAction = _now + _rng.Range((float)MinGap, (float)MaxGap);
        }
        Overlay(state, dt);
    }

    /// <summary>
    /// What happens between frames: a trip to the background and back (the application's pause and
    /// resume notices), and a new screen size. The host calls it after each frame.
    /// </summary>
    public void BetweenFrames()
    {
        if (!double.IsNaN(_backUntil) && !_inBackground)
        {
            _inBackground = true;
            ReleaseAll();
            _rt.NotifyAppPause(true);
        }
        else if (_inBackground && _now >= _backUntil)
        {
            _inBackground = false;
            _backUntil = double.NaN;
            _rt.NotifyAppPause(false);
        }
        if (_resize is { } size && _rt.Platform is HeadlessPlatform screen)
        {
            screen.Resize(size.Width, size.Height);
            _pointer = Vector2.Clamp(_pointer, Vector2.Zero, new Vector2(size.Width - 1, size.Height - 1));
        }
        _resize = null;
    }

    /// <summary>Sends the game back to the foreground if the monkey left it in the background (before a run ends).</summary>
    public void ComeBack()
    {
        if (!_inBackground) return;
        _inBackground = false;
        _backUntil = double.NaN;
        _rt.NotifyAppPause(false);
    }

    private void Overlay(InputState state, double dt)
    {
        for (int i = 1; i < _keyUntil.Length; i++) state.Keys[i] |= _now < _keyUntil[i];
        for (int i = 0; i < _mouseUntil.Length; i++) state.MouseButtons[i] |= _now < _mouseUntil[i];
        for (int i = 0; i < _padUntil.Length; i++) state.PadButtons[i] |= _now < _padUntil[i];
        for (int i = 0; i < _axis.Length; i++)
        {
            if (_now >= _axisUntil[i]) _axis[i] = 0;
            if (_axis[i] != 0) state.PadAxes[i] = _axis[i];
        }
        if (_padUsed) state.GamepadConnected = true;

        var move = Vector2.Zero;
        if (_now < _driftUntil) move += _drift * (float)dt;
        if (_now < _lookUntil) move += _look * (float)dt;
        var size = new Vector2(Math.Max(1, _rt.Screen.Width - 1), Math.Max(1, _rt.Screen.Height - 1));
        var before = _pointer;
        _pointer = Vector2.Clamp(_pointer + move, Vector2.Zero, size);
        // The cursor stops at the screen's edge, but a look keeps turning (a locked cursor has no edge).
        state.MouseDelta += _now < _lookUntil ? move : _pointer - before;
        state.MousePosition = _pointer;
        state.Scroll += _scroll;
        _scroll = 0;
        state.Text.AddRange(_text);
        _text.Clear();
    }

    private void ReleaseAll()
    {
        Array.Clear(_keyUntil);
        Array.Clear(_mouseUntil);
        Array.Clear(_padUntil);
        Array.Clear(_axis);
        Array.Clear(_axisUntil);
        _driftUntil = _lookUntil = 0;
    }

    // ---- the level -------------------------------------------------------------------------------

    /// <summary>Notices a new level (a new HUD): a new autopilot for it, and a time after which to pause it.</summary>
    private void FollowTheLevel()
    {
        if (_hud.IsLive()) return;
        _hud = _rt.FindWithTag("PlayerUI")?.GetComponent<HUD>();
        _pilot = null;
        _pilotUntil = double.NegativeInfinity;
        if (_hud == null) return;
        _pauseAt = _now + _rng.Range(30f, 120f);
        // The first level of a launch, and some others, are the autopilot's from the start, so that they
        // get won (and what comes after is seen).
        _pilotFromTheStart = !_metALevel || _rng.Value < 0.4f;
        _metALevel = true;
        _pilot = new LevelAutopilot(_rt, new StateCopy(_base)) { Trace = (_, what) => Note("the autopilot turns to " + what) };
    }

    private bool InPlay => _hud.IsLive() && _hud!.IsInPlay;

    private bool _pilotFromTheStart;
    private bool _metALevel;
    private bool _longTurn;

    /// <summary>
    /// Whether the autopilot's turn goes on: it ends when the player has not got a metre further in
    /// eight seconds (the autopilot pushing into a wall with the camera locked, say), and the monkey's
    /// own presses take over.
    /// </summary>
    private bool PilotGetsSomewhere()
    {
        if (!_player.IsLive()) _player = _rt.FindWithTag("Player");
        var player = _player;
        if (player == null) return true;
        var at = player.Transform.Position;
        if (Vector3.Distance(at, _pilotFrom) > 1f)
        {
            _pilotFrom = at;
            _pilotSince = _now;
            return true;
        }
        if (_now - _pilotSince < 8) return true;
        _pilotUntil = double.NegativeInfinity;
        Note("the autopilot gets nowhere; its turn ends");
        return false;
    }

    private SceneObject? _player;
    private Vector3 _pilotFrom;
    private double _pilotSince;

    /// <summary>Hands the level to the autopilot for a while.</summary>
    private void Pilot(bool longTurn = false)
    {
        _pilotUntil = _now + (longTurn ? _rng.Range(120f, 300f) : _rng.Range(30f, 150f));
        _longTurn = longTurn;
        _pilotSince = _now;
        _pilotFrom = _rt.FindWithTag("Player")?.Transform.Position ?? Vector3.Zero;
        PilotTurns++;
        Note($"the autopilot plays for {_pilotUntil - _now:0} s");
    }

    // ---- choosing an action ----------------------------------------------------------------------

    private void Act(bool piloting)
    {
        Actions++;
        float roll = _rng.Value;
        if (roll < 0.004f)
        {
            _backUntil = _now + _rng.Range(0.3f, 6f);
            BackgroundTrips++;
            Note($"goes to the background for {_backUntil - _now:0.0} s");
            return;
        }
        if (roll < 0.006f && Resizes && _rt.Platform is HeadlessPlatform)
        {
            int w = _rng.Range(320, 2561), h = _rng.Range(200, 1441);
            _resize = (w, h);
            Note($"resizes the screen to {w}x{h}");
            return;
        }
        var ui = _rt.Ui;
        bool pointerFree = ui.InputBlocked || !_rt.Platform.CursorLocked;
        if (pointerFree) ActOnInterface(ui);
        else ActInPlay(piloting);
    }

    private void ActOnInterface(UiSystem ui)
    {
        switch (Pick(45, 8, 5, 15, 6, 8, 4, 5, 2, 2))
        {
            case 0: ClickControl(ui); break;
            case 1: ClickPoint(); break;
            case 2: Drag(); break;
            case 3: PressKey(Navigation[_rng.Range(0, Navigation.Length)], withShift: _rng.Value < 0.2f); break;
            case 4: PressKey(AllKeys[_rng.Range(0, AllKeys.Length)]); break;
            case 5: PressPad(_rng.Value < 0.8f ? PadNavigation[_rng.Range(0, PadNavigation.Length)] : AllPadButtons[_rng.Range(0, AllPadButtons.Length)]); break;
            case 6: PushStick(); break;
            case 7: MoveOrScroll(); break;
            case 8: Type(); break;
            default:
                if (_rng.Value < 0.6f) PressKey(Key.Escape);
                else PressPad(PadBack[_rng.Range(0, PadBack.Length)]);
                break;
        }
    }

    private void ActInPlay(bool piloting)
    {
        // Time to leave: the pause key, and the paused dialog's buttons do the rest.
        if (!piloting && InPlay && _now >= _pauseAt)
        {
            _pauseAt = _now + _rng.Range(15f, 45f);
            if (_rng.Value < 0.5f) PressKey(Key.Escape);
            else PressPad(GamepadButton.Start);
            return;
        }
        int pilot = !piloting && InPlay && _pilot != null && !_pilot.Finished ? 6 : 0;
        switch (Pick(25, 15, 12, 15, 8, 10, 3, 2, pilot, 3))
        {
            case 0: HoldMoves(); break;
            case 1: Look(); break;
            case 2: PressMouse((MouseButton)Pick(6, 4, 1)); break;
            case 3: PressKey(AllKeys[_rng.Range(0, AllKeys.Length)]); break;
            case 4: PressPad(AllPadButtons[_rng.Range(0, AllPadButtons.Length)]); break;
            case 5: PushStick(); break;
            case 6: MoveOrScroll(); break;
            case 7: PressKey(Key.Escape); break;
            case 8: Pilot(); break;
            default: ClickControl(_rt.Ui); break;
        }
    }

    /// <summary>An index drawn with the given weights (a weight of 0 is never drawn).</summary>
    private int Pick(params int[] weights)
    {
        int total = 0;
        foreach (var w in weights) total += w;
        int r = _rng.Range(0, total);
        for (int i = 0; i < weights.Length; i++)
        {
            if (r < weights[i]) return i;
            r -= weights[i];
        }
        return weights.Length - 1;
    }

    /// <summary>How long a press lasts: mostly a tap of one frame, else a hold.</summary>
    private double HoldSeconds() => _rng.Value < 0.6f ? 0.001 : _rng.Range(0.05f, 2f);

    // ---- the actions -----------------------------------------------------------------------------

    private void PressKey(Key k, bool withShift = false)
    {
        double hold = HoldSeconds();
        _keyUntil[(int)k] = _now + hold;
        if (withShift) _keyUntil[(int)Key.LeftShift] = Math.Max(_keyUntil[(int)Key.LeftShift], _now + hold);
        Note($"key {(withShift ? "Shift+" : "")}{k}{Held(hold)}");
    }

    private void HoldMoves()
    {
        double hold = _rng.Range(0.2f, 2.5f);
        var k = Moves[_rng.Range(0, Moves.Length)];
        _keyUntil[(int)k] = _now + hold;
        string also = "";
        if (_rng.Value < 0.3f)
        {
            var run = _rng.Value < 0.6f ? Key.LeftShift : Key.LeftControl;
            _keyUntil[(int)run] = _now + hold;
            also = $"+{run}";
        }
        Note($"walks {k}{also}{Held(hold)}");
    }

    private void PressMouse(MouseButton b)
    {
        double hold = HoldSeconds();
        _mouseUntil[(int)b] = _now + hold;
        Note($"mouse {b}{Held(hold)}");
    }

    private void PressPad(GamepadButton b)
    {
        double hold = HoldSeconds();
        _padUsed = true;
        _padUntil[(int)b] = _now + hold;
        Note($"pad {b}{Held(hold)}");
    }

    private void PushStick()
    {
        _padUsed = true;
        var a = (GamepadAxis)_rng.Range(0, (int)GamepadAxis.Count);
        bool trigger = a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        float v = trigger ? _rng.Range(0f, 1f) : _rng.Range(-1f, 1f);
        double hold = _rng.Range(0.1f, 3f);
        _axis[(int)a] = v;
        _axisUntil[(int)a] = _now + hold;
        Note($"pad {a} {v:0.00}{Held(hold)}");
    }

    private void Look()
    {
        _look = new Vector2(_rng.Range(-1500f, 1500f), _rng.Range(-600f, 600f));
        _lookUntil = _now + _rng.Range(0.15f, 1.5f);
        Note($"looks {_look.X:0},{_look.Y:0} px/s for {_lookUntil - _now:0.00} s");
    }

    private void MoveOrScroll()
    {
        if (_rng.Value < 0.35f)
        {
            _scroll += _rng.Range(-3, 4);
            Note("scrolls");
            return;
        }
        _drift = new Vector2(_rng.Range(-2000f, 2000f), _rng.Range(-2000f, 2000f));
        _driftUntil = _now + _rng.Range(0.05f, 0.6f);
        Note("moves the mouse");
    }

    private void Type()
    {
        int n = _rng.Range(1, 9);
        for (int i = 0; i < n; i++) _text.Add((char)_rng.Range(32, 127));
        Note($"types {n} characters");
    }

    private Vector2 RandomPoint() => new(_rng.Range(0f, _rt.Screen.Width - 1), _rng.Range(0f, _rt.Screen.Height - 1));

    private void ClickPoint()
    {
        _pointer = RandomPoint();
        var b = (MouseButton)Pick(8, 2, 1);
        double hold = HoldSeconds();
        _mouseUntil[(int)b] = _now + hold;
        Note($"clicks {b} at {_pointer.X:0},{_pointer.Y:0}{Held(hold)}");
    }

    private void Drag()
    {
        _pointer = RandomPoint();
        _drift = new Vector2(_rng.Range(-1200f, 1200f), _rng.Range(-1200f, 1200f));
        double hold = _rng.Range(0.1f, 1f);
        _driftUntil = _now + hold;
        _mouseUntil[(int)MouseButton.Left] = _now + hold;
        Note($"drags from {_pointer.X:0},{_pointer.Y:0}");
    }

    /// <summary>
    /// Clicks a control of the screen: one the pointer can reach, chosen with a preference for the
    /// names it has pressed least (so new screens get opened), at a random spot inside it.
    /// </summary>
    private void ClickControl(UiSystem ui)
    {
        var reachable = new List<(Selectable Control, ScreenRect Box)>();
        foreach (var c in ui.Controls)
        {
            if (!c.IsPressable || !c.GroupInteractable || c.SceneObject.GetComponent<RectTransform>() is not { } rect) continue;
            var box = rect.ScreenBounds;
            if (box.Width < 1 || box.Height < 1) continue;
            var centre = new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2);
            if (centre.X < 0 || centre.Y < 0 || centre.X >= _rt.Screen.Width || centre.Y >= _rt.Screen.Height) continue;
            if (ui.ControlAt(centre) != c) continue;
            reachable.Add((c, box));
        }
        if (reachable.Count == 0)
        {
            ClickPoint();
            return;
        }
        double total = 0;
        var weights = new double[reachable.Count];
        for (int i = 0; i < reachable.Count; i++)
        {
            string n = reachable[i].Control.SceneObject.Name;
            int times = _memory.Presses.GetValueOrDefault(n);
            weights[i] = 1.0 / ((1 + times) * Math.Sqrt(1 + times)) * (_memory.Quits.Contains(n) ? 0.1 : 1.0);
            total += weights[i];
        }
        double r = _rng.Value * total;
        int pick = 0;
        while (pick < reachable.Count - 1 && r >= weights[pick]) r -= weights[pick++];
        var (control, b) = reachable[pick];
        // Inside the middle part, so a rounded corner or an edge shared with a neighbour is not hit.
        _pointer = new Vector2(b.X + b.Width * _rng.Range(0.25f, 0.75f), b.Y + b.Height * _rng.Range(0.25f, 0.75f));
        _mouseUntil[(int)MouseButton.Left] = _now + (_rng.Value < 0.85f ? 0.001 : _rng.Range(0.05f, 0.8f));
        string name = control.SceneObject.Name;
        _memory.Presses[name] = _memory.Presses.GetValueOrDefault(name) + 1;
        _lastClicked = name;
        _lastClickedAt = _now;
        Note($"clicks {name}");
    }

    private static string Held(double seconds) => seconds < 0.01 ? "" : $" held {seconds:0.00} s";

    private void Note(string what)
    {
        if (_recent.Count == RecentCount) _recent.Dequeue();
        _recent.Enqueue($"{_now,8:0.00} s {what}");
    }

    /// <summary>The real devices' state, for the autopilot to lay its presses over.</summary>
    private sealed class StateCopy : IInputDevice
    {
        private readonly InputState _from;

        public StateCopy(InputState from) => _from = from;

        public void Sample(InputState state, double realSeconds) => state.CopyFrom(_from);
    }
}

/// <summary>What a monkey remembers across launches of the game: how often it pressed each control (by name), and which ended the game.</summary>
public sealed class MonkeyMemory
{
    public Dictionary<string, int> Presses { get; } = new(StringComparer.Ordinal);

    public HashSet<string> Quits { get; } = new(StringComparer.Ordinal);
}
