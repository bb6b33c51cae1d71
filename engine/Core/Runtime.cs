using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Keepfall.Engine;

/// <summary>Where the runtime is in its frame (see <see cref="Runtime.RunFrame"/>).</summary>
public enum FramePhase
{
    /// <summary>Between frames: a destroy takes effect at once; a scene load waits for the end of the next frame.</summary>
    Idle,

    /// <summary>Input is being sampled and the systems take what is theirs (the interface, the pointer).</summary>
    Input,

    /// <summary>The physics steps: behaviours' physics-step calls, the world, contacts and triggers.</summary>
    Physics,

    /// <summary>First-frame calls of behaviours new since the last frame.</summary>
    FirstFrame,

    /// <summary>Every behaviour's frame call.</summary>
    Frame,

    /// <summary>Routines waiting on a frame or on game seconds, timed destructions, tweens.</summary>
    Routines,

    /// <summary>Animators are evaluated.</summary>
    Animation,

    /// <summary>Every behaviour's after-all-updates call.</summary>
    AfterFrame,

    /// <summary>The frame is being drawn.</summary>
    Draw,

    /// <summary>Routines waiting for the end of the frame resume.</summary>
    EndOfFrame,

    /// <summary>Destroyed objects are removed and a requested scene load takes effect.</summary>
    Cleanup,
}

/// <summary>A subsystem that joins the frame at fixed points (physics, animation, interface, audio).</summary>
public abstract class RuntimeSystem
{
    /// <summary>Systems run in ascending order at each point of the frame.</summary>
    public virtual int Order => 0;

    /// <summary>The runtime the system was added to (set by <see cref="Runtime.AddSystem{T}"/>).</summary>
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Right after input has been sampled, before any behaviour sees it.</summary>
    public virtual void AfterInput() { }

    /// <summary>Inside each physics step, after the behaviours' physics-step calls.</summary>
    public virtual void PhysicsStep(float dt) { }

    /// <summary>After the frame updates and routines (animation is evaluated here).</summary>
    public virtual void Animate() { }

    /// <summary>After all frame updates, just before drawing.</summary>
    public virtual void BeforeDraw() { }

    /// <summary>At the end of the frame, after destroyed objects were removed.</summary>
    public virtual void FrameEnded() { }

    /// <summary>A component joined the running scenes.</summary>
    public virtual void ComponentJoined(Component c) { }

    /// <summary>A component left them for good.</summary>
    public virtual void ComponentLeft(Component c) { }

    /// <summary>The runtime shuts down: release what the system holds.</summary>
    public virtual void Shutdown() { }
}

/// <summary>Draws a frame; the desktop renderer implements it, headless runs have none.</summary>
public interface IFrameRenderer
{
    /// <summary>
    /// Draws the frame, in the draw phase after every behaviour's after-frame call; an exception is
    /// logged and the game goes on.
    /// </summary>
    void Draw(Runtime runtime);

    /// <summary>Hands a texture to the graphics card now, ahead of its first draw (a frame that has to upload it waits on the card).</summary>
    void Upload(Texture texture)
    {
    }
}

/// <summary>What a runtime is made with.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The seed of <see cref="Runtime.Random"/>: the same seed, input and frame times give the same run.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>The settings store to use; null makes one in memory (nothing saved).</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>The window and the outside world; null is <see cref="HeadlessPlatform"/>, which only logs what it would do.</summary>
    public IPlatform? Platform { get; set; }

    /// <summary>Where input comes from; null is a <see cref="ScriptedInput"/> with nothing pressed.</summary>
    public IInputDevice? InputDevice { get; set; }

    /// <summary>The log to write to; null makes one with no sinks.</summary>
    public Log? Log { get; set; }
}

/// <summary>
/// The engine: every scene object, behaviour, routine and service of a running game, and its frame loop.
/// One frame, in order: input is sampled; physics steps run (behaviours' physics-step calls, the physics
/// world, contact and trigger calls); behaviours new since the last frame get their first-frame call and
/// then every behaviour its frame call; routines waiting on a frame or on game seconds resume; animation
/// is evaluated; every behaviour gets its after-all-updates call; the frame is drawn; routines waiting for
/// the end of the frame resume; destroyed objects are removed; a requested scene load takes effect.
/// Within each step behaviours are called in tree order (parents before children, siblings in creation order).
/// </summary>
public sealed class Runtime
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> HookCache = new();

    private readonly List<RuntimeSystem> _systems = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, double At)> _timedDestroys = new();
    private Behaviour[] _order = new Behaviour[64];
    private int _orderCount;
    // The behaviours of the tree order that have a frame, physics-step or after-frame call, in that
    // order: most behaviours have none of a given call, so the passes walk only those that do.
    private Behaviour[] _frameOrder = new Behaviour[16];
    private int _frameCount;
    private Behaviour[] _stepOrder = new Behaviour[16];
    private int _stepCount;
    private Behaviour[] _afterOrder = new Behaviour[16];
    private int _afterCount;
    private bool _structureDirty = true;
    private int _iterating;
    private bool _firstFramesPending;

    /// <summary>A runtime with no scene loaded yet (call <see cref="Boot"/>); missing options get headless defaults.</summary>
    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Time = new GameTime();
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        Settings = options.Settings ?? new SettingsStore(null, Log);
        Settings.AttachLog(Log);
        Platform = options.Platform ?? new HeadlessPlatform();
        Platform.Attach(this);
        Screen = new Screen();
        Screen.SetSize(Platform.ScreenWidth, Platform.ScreenHeight);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Pools = new ObjectPool(this);
        Input = new InputSystem(options.InputDevice ?? new ScriptedInput(), Screen);
        Tweens = new Tweens(this);
        Audio = new AudioSystem();
        AddSystem(Audio);
        Animation = AddSystem(new AnimationSystem());
        Ui = new UiSystem();
        AddSystem(Ui);
        Physics = new PhysicsWorld();
        AddSystem(Physics);
    }

    /// <summary>The game clock and the time scale.</summary>
    public GameTime Time { get; }

    /// <summary>The log every part of the game writes to.</summary>
    public Log Log { get; }

    /// <summary>The seeded random numbers of this run.</summary>
    public GameRandom Random { get; }

    /// <summary>The player's saved values; flushed at shutdown.</summary>
    public SettingsStore Settings { get; }

    /// <summary>The window and the outside world (headless: logs only).</summary>
    public IPlatform Platform { get; }

    /// <summary>The drawing area's size and the interface's scale.</summary>
    public Screen Screen { get; }

    /// <summary>What the player wants of the window and the picture (the desktop host applies it).</summary>
    public DisplaySettings Display { get; } = new();

    /// <summary>Scene registration and loading.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Every delayed routine and delayed call.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Copies of templates kept for reuse (projectiles, impacts): see <see cref="ObjectPool"/>.</summary>
    public ObjectPool Pools { get; }

    /// <summary>This frame's input.</summary>
    public InputSystem Input { get; }

    /// <summary>Moves started by MoveFrom and MoveTo.</summary>
    public Tweens Tweens { get; }

    /// <summary>Audio sources, clips and volumes; the desktop's device plays them.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Every animator, evaluated once per frame in the animation phase.</summary>
    public AnimationSystem Animation { get; }

    /// <summary>The interface: canvases, pointer and focus routing, and the draw list.</summary>
    public UiSystem Ui { get; }

    /// <summary>Rigid bodies, colliders, queries, contacts and triggers (Jitter2).</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>Draws each frame when set (the desktop host sets it); null headless, where nothing is drawn.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>
    /// Whether the work that only feeds the picture is done: effects that are only seen (impact
    /// sparks, particles, tracers, muzzle stars, capes), feet set on the ground by IK, bars turned to
    /// the camera. On by default, as in the window and in tests that look at the scene as a player
    /// would; a run nobody sees (<c>--headless</c>) switches it off and plays the very same game faster.
    /// Nothing the game's rules read may depend on it.
    /// </summary>
    public bool PictureWork { get; set; } = true;

    /// <summary>When set, frames record where their time goes (per system, per behaviour type).</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>Where in <see cref="RunFrame"/> the runtime is now (Idle between frames).</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop and shuts down.</summary>
    public bool QuitRequested
    {
        get => _quitRequested;
        private set => _quitRequested = value;
    }

    private volatile bool _quitRequested;
    private volatile string? _quitSignal;

    /// <summary>True once <see cref="Shutdown"/> has run; frames then do nothing.</summary>
    public bool IsShutDown { get; private set; }

    /// <summary>Whether the application is in the background (last pause notice).</summary>
    public bool IsAppPaused { get; private set; }

    /// <summary>Exceptions thrown by behaviour calls so far (each also logged).</summary>
    public int ExceptionCount { get; private set; }

    // ---- systems ----------------------------------------------------------------------------

    /// <summary>Adds a system to the frame; systems are kept in ascending <see cref="RuntimeSystem.Order"/>. Returns the system.</summary>
    public T AddSystem<T>(T system) where T : RuntimeSystem
    {
        system.Runtime = this;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    /// <summary>The first system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : RuntimeSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    // ---- start and stop -----------------------------------------------------------------------

    /// <summary>Opens the first scene (build index 0 unless told otherwise) at once.</summary>
    public void Boot(int firstScene = 0)
    {
        Scenes.LoadNow(firstScene);
    }

    /// <summary>Asks the game to quit at the end of this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Debug("quit requested");
    }

    /// <summary>
    /// Asks for a quit on behalf of a signal (SIGINT, SIGTERM, SIGHUP). Safe from any thread: it only
    /// sets the request; the main thread logs it and quits as it would from the game.
    /// </summary>
    public void RequestQuitFromSignal(string signal)
    {
        _quitSignal ??= signal;
        _quitRequested = true;
    }

    /// <summary>Sends the quit notice to every behaviour and makes the settings durable. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        if (_quitSignal != null) Log.Info($"{_quitSignal} received: quitting normally, with the exit save");
        ForEachBehaviour(BehaviourHooks.AppQuit, static b => b.CallOnAppQuit(), "OnAppQuit");
        Settings.Flush();
        foreach (var s in _systems) Guard(s, "Shutdown", static s => s.Shutdown());
    }

    /// <summary>The application went to the background (true) or came back to the foreground (false).</summary>
    public void NotifyAppPause(bool paused)
    {
        if (IsAppPaused == paused) return;
        IsAppPaused = paused;
        if (paused)
            ForEachBehaviour(BehaviourHooks.AppPause, static b => b.CallOnAppPause(true), "OnAppPause");
        else
            ForEachBehaviour(BehaviourHooks.AppPause, static b => b.CallOnAppPause(false), "OnAppPause");
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    [MethodImpl(FramePass.Optimised)]
    public void RunFrame(double realSeconds)
    {
        if (IsShutDown) return;
        Time.BeginFrame(realSeconds);
        if (Profiler != null) Profiler.Frames++;

        Phase = FramePhase.Input;
        var tInput = Profiler != null ? FrameProfiler.Start() : default;
        Input.Sample(Time.RealSeconds);
        if (Profiler != null) Profiler.Add("input (the device's sampling)", tInput);
        foreach (var s in _systems) Guard(s, "AfterInput", static s => s.AfterInput());

        Phase = FramePhase.Physics;
        int steps = Time.TakePhysicsSteps();
        for (int i = 0; i < steps; i++) RunPhysicsStep();

        Phase = FramePhase.FirstFrame;
        RunFirstFrames();

        Phase = FramePhase.Frame;
        ForEachStarted(BehaviourHooks.Frame, static b => b.CallOnFrame(), "OnFrame");

        Phase = FramePhase.Routines;
        var tRoutines = Profiler != null ? FrameProfiler.Start() : default;
        Routines.Resume(WaitKind.Frame);
        RunTimedDestroys();
        Pools.RunTimedReleases();
        Tweens.Advance();
        if (Profiler != null) Profiler.Add("routines and tweens", tRoutines);

        Phase = FramePhase.Animation;
        foreach (var s in _systems) Guard(s, "Animate", static s => s.Animate());

        Phase = FramePhase.AfterFrame;
        ForEachStarted(BehaviourHooks.AfterFrame, static b => b.CallOnAfterFrame(), "OnAfterFrame");

        Phase = FramePhase.Draw;
        foreach (var s in _systems) Guard(s, "BeforeDraw", static s => s.BeforeDraw());
        if (Renderer != null)
        {
            try { Renderer.Draw(this); }
            catch (Exception e) { Log.Error($"drawing failed: {e.GetType().Name}: {e.Message}", e); }
        }

        Phase = FramePhase.EndOfFrame;
        Routines.Resume(WaitKind.EndOfFrame);

        Phase = FramePhase.Cleanup;
        FlushDestroys();
        Routines.Compact();
        Scenes.ApplyPendingLoad();
        foreach (var s in _systems) Guard(s, "FrameEnded", static s => s.FrameEnded());
        Input.EndFrame();
        Phase = FramePhase.Idle;
    }

    [MethodImpl(FramePass.Optimised)]
    private void RunPhysicsStep()
    {
        Time.BeginPhysicsStep();
        try
        {
            ForEachStarted(BehaviourHooks.PhysicsStep, static b => b.CallOnPhysicsStep(), "OnPhysicsStep");
            foreach (var s in _systems)
            {
                var t0 = Profiler != null ? FrameProfiler.Start() : default;
                try { s.PhysicsStep(GameTime.PhysicsStepSeconds); }
                catch (Exception e) { Log.Error($"{s.GetType().Name} physics step failed: {e.GetType().Name}: {e.Message}", e); }
                if (Profiler != null) Profiler.Add(s.GetType(), "PhysicsStep", t0);
            }
            var tr = Profiler != null ? FrameProfiler.Start() : default;
            Routines.Resume(WaitKind.PhysicsStep);
            if (Profiler != null) Profiler.Add("routines (physics step)", tr);
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
    }

    private void RunFirstFrames()
    {
        if (!_firstFramesPending) return;
        _firstFramesPending = false; // switched on during the pass sets it again
        EnsureOrder();
        var order = _order;
        int count = _orderCount;
        _iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = order[i];
                if (b.Started || !b.Created || !CanRun(b)) continue;
                b.Started = true;
                if ((b.Hooks & BehaviourHooks.FirstFrame) == 0) continue;
                try { b.CallOnFirstFrame(); }
                catch (Exception e) { ReportException(b, "OnFirstFrame", e); }
            }
        }
        finally { _iterating--; }
    }

    /// <summary>Frame, step and after-frame calls: only behaviours that have had their first frame.</summary>
    private void ForEachStarted(BehaviourHooks hook, Action<Behaviour> call, string op) => ForEach(hook, call, op, startedOnly: true);

    /// <summary>Application notices: every active behaviour, started or not.</summary>
    private void ForEachBehaviour(BehaviourHooks hook, Action<Behaviour> call, string op) => ForEach(hook, call, op, startedOnly: false);

    [MethodImpl(FramePass.Optimised)]
    private void ForEach(BehaviourHooks hook, Action<Behaviour> call, string op, bool startedOnly)
    {
        EnsureOrder();
        var (order, count) = hook switch
        {
            BehaviourHooks.Frame => (_frameOrder, _frameCount),
            BehaviourHooks.PhysicsStep => (_stepOrder, _stepCount),
            BehaviourHooks.AfterFrame => (_afterOrder, _afterCount),
            _ => (_order, _orderCount),
        };
        _iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = order[i];
                if ((b.Hooks & hook) == 0 || (startedOnly && !b.Started) || !CanRun(b)) continue;
                var t0 = Profiler != null ? FrameProfiler.Start() : default;
                try { call(b); }
                catch (Exception e) { ReportException(b, op, e); }
                if (Profiler != null) Profiler.Add(b.GetType(), op, t0);
            }
        }
        finally { _iterating--; }
    }

    private static bool CanRun(Behaviour b) =>
        b.Enabled && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy && !b.SceneObject.IsDestroyed;

    private void Guard(RuntimeSystem s, string op, Action<RuntimeSystem> call)
    {
        var t0 = Profiler != null ? FrameProfiler.Start() : default;
        try { call(s); }
        catch (Exception e) { Log.Error($"{s.GetType().Name}.{op} failed: {e.GetType().Name}: {e.Message}", e); }
        if (Profiler != null) Profiler.Add(s.GetType(), op, t0);
    }

    /// <summary>Logs an exception thrown by a behaviour's call; the frame goes on.</summary>
    public void ReportException(Behaviour b, string operation, Exception e)
    {
        ExceptionCount++;
        string obj = b.IsAttached ? b.SceneObject.Name : "?";
        Log.Error($"'{obj}' {b.GetType().Name}.{operation} threw {e.GetType().Name}: {e.Message}", e);
    }

    // ---- tree order ---------------------------------------------------------------------------

    internal void MarkStructureChanged()
    {
        _structureDirty = true;
        StructureVersion++;
    }

    /// <summary>Grows whenever objects or components come, go or move in the tree (caches of who listens key on it).</summary>
    internal int StructureVersion { get; private set; }

    /// <summary>Every behaviour of the running scenes in tree order (survivors first).</summary>
    public IEnumerable<Behaviour> BehavioursInOrder
    {
        get
        {
            EnsureOrder();
            var copy = new Behaviour[_orderCount];
            Array.Copy(_order, copy, _orderCount);
            return copy;
        }
    }

    private void EnsureOrder()
    {
        if (!_structureDirty) return;
        _structureDirty = false;
        // A pass under way keeps walking the arrays it started with.
        if (_iterating > 0)
        {
            _order = new Behaviour[Math.Max(_order.Length, 64)];
            _frameOrder = new Behaviour[_frameOrder.Length];
            _stepOrder = new Behaviour[_stepOrder.Length];
            _afterOrder = new Behaviour[_afterOrder.Length];
        }
        _orderCount = 0;
        foreach (var root in Scenes.Survivors.Roots) Collect(root);
        if (Scenes.ActiveScene != null)
            foreach (var root in Scenes.ActiveScene.Roots) Collect(root);
        _frameCount = _stepCount = _afterCount = 0;
        for (int i = 0; i < _orderCount; i++)
        {
            var b = _order[i];
            if ((b.Hooks & BehaviourHooks.Frame) != 0) Append(ref _frameOrder, ref _frameCount, b);
            if ((b.Hooks & BehaviourHooks.PhysicsStep) != 0) Append(ref _stepOrder, ref _stepCount, b);
            if ((b.Hooks & BehaviourHooks.AfterFrame) != 0) Append(ref _afterOrder, ref _afterCount, b);
        }
        // Nothing stale is kept alive past the end.
        Array.Clear(_frameOrder, _frameCount, _frameOrder.Length - _frameCount);
        Array.Clear(_stepOrder, _stepCount, _stepOrder.Length - _stepCount);
        Array.Clear(_afterOrder, _afterCount, _afterOrder.Length - _afterCount);
    }

    private static void Append(ref Behaviour[] list, ref int count, Behaviour b)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = b;
    }

    private void Collect(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            if (_orderCount == _order.Length) Array.Resize(ref _order, _order.Length * 2);
            _order[_orderCount++] = b;
        }
        foreach (var child in o.Transform.Children) Collect(child.SceneObject);
    }

    // ---- objects entering and leaving --------------------------------------------------------

    /// <summary>Places a detached object (and everything below it) in the running scene and creates it.</summary>
    public SceneObject Spawn(SceneObject root, Scene? scene = null)
    {
        scene ??= root.Transform.Parent?.SceneObject.Scene ?? Scenes.ActiveScene ?? Scenes.Survivors;
        Join(root, scene);
        if (root.Transform.Parent == null) scene.AddRoot(root);
        MarkStructureChanged();
        RefreshActivity(root);
        return root;
    }

    internal void SpawnAll(List<SceneObject> roots, Scene scene)
    {
        foreach (var r in roots)
        {
            Join(r, scene);
            scene.AddRoot(r);
        }
        MarkStructureChanged();
        RefreshActivityOf(roots);
    }

    private void Join(SceneObject o, Scene scene)
    {
        if (o.Runtime != null && o.Runtime != this) throw new InvalidOperationException($"'{o.Name}' belongs to another runtime");
        bool joined = o.Runtime == null;
        o.Runtime = this;
        o.Scene = scene;
        if (joined)
        {
            foreach (var c in o.Components) JoinComponent(c);
        }
        foreach (var child in o.Transform.Children) Join(child.SceneObject, scene);
    }

    private void JoinComponent(Component c)
    {
        if (c is Behaviour b)
        {
            b.Hooks = HooksOf(b.GetType());
        }
        c.OnJoinedRuntime(this);
        foreach (var s in _systems) s.ComponentJoined(c);
    }

    internal void OnComponentAdded(Component c)
    {
        JoinComponent(c);
        MarkStructureChanged();
        if (c is Behaviour b) RefreshBehaviour(b, createIfActive: true);
    }

    internal void MoveToScene(SceneObject o, Scene? scene)
    {
        if (scene == null) return;
        o.Scene = scene;
        foreach (var child in o.Transform.Children) MoveToScene(child.SceneObject, scene);
    }

    /// <summary>Moves the object's top-level hierarchy to the scene of survivors.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        if (o.IsDestroyed || o.Runtime != this) return;
        if (o.Transform.Parent != null) o.Transform.SetParent(null, keepWorldPose: true);
        if (o.Scene == Scenes.Survivors) return;
        o.Scene?.RemoveRoot(o);
        MoveToScene(o, Scenes.Survivors);
        Scenes.Survivors.AddRoot(o);
        MarkStructureChanged();
    }

    // ---- activity -----------------------------------------------------------------------------

    /// <summary>Recomputes the on/off state below an object after a switch or a move, with the calls that follow.</summary>
    internal void RefreshActivity(SceneObject o)
    {
        var tops = RentObjects();
        tops.Add(o);
        try { RefreshActivityOf(tops); }
        finally { ReturnObjects(tops); }
    }

    private void RefreshActivityOf(List<SceneObject> tops)
    {
        var all = RentObjects();
        var turnedOff = RentObjects();
        try
        {
            foreach (var t in tops) CollectSubtree(t, all);
            // 1. new flags, parents first.
            foreach (var o in all)
            {
                bool now = o.ComputeActiveInHierarchy();
                if (now == o.ActiveInHierarchy) continue;
                o.SetActiveInHierarchyFlag(now);
                if (!now) turnedOff.Add(o);
            }
            // 2. whatever went off loses its routines and gets its switched-off call.
            foreach (var o in turnedOff)
            {
                var comps = SnapshotComponents(o, out int n);
                for (int i = 0; i < n; i++)
                    if (comps[i] is Behaviour b) { Routines.EndFor(b); RefreshBehaviour(b, createIfActive: false); }
                ReturnSnapshot(comps, n);
            }
            // 3. creation of everything that is now on, before any of it is switched on.
            foreach (var o in all)
            {
                if (!o.ActiveInHierarchy) continue;
                var comps = SnapshotComponents(o, out int n);
                for (int i = 0; i < n; i++)
                    if (comps[i] is Behaviour { Created: false, IsDestroyed: false } b && o.ActiveInHierarchy) Create(b);
                ReturnSnapshot(comps, n);
            }
            // 4. switched-on calls.
            foreach (var o in all)
            {
                if (!o.ActiveInHierarchy) continue;
                var comps = SnapshotComponents(o, out int n);
                for (int i = 0; i < n; i++)
                    if (comps[i] is Behaviour b) RefreshBehaviour(b, createIfActive: true);
                ReturnSnapshot(comps, n);
            }
        }
        finally
        {
            ReturnObjects(all);
            ReturnObjects(turnedOff);
        }
    }

    // Switching objects on and off happens many times a second in a fight (lights, effects, bars);
    // the lists it needs are kept for the next time, one set per level of switches made from its calls.
    private readonly Stack<List<SceneObject>> _objectLists = new();

    private List<SceneObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<SceneObject>();

    private void ReturnObjects(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    /// <summary>The object's components as they are now (calls may add or remove some), in a rented array.</summary>
    private static Component[] SnapshotComponents(SceneObject o, out int count)
    {
        var comps = o.Components;
        count = comps.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(count, 1));
        for (int i = 0; i < count; i++) copy[i] = comps[i];
        return copy;
    }

    private static void ReturnSnapshot(Component[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<Component>.Shared.Return(copy);
    }

    private static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) CollectSubtree(c.SceneObject, into);
    }

    internal void RefreshBehaviour(Behaviour b) => RefreshBehaviour(b, createIfActive: true);

    private void RefreshBehaviour(Behaviour b, bool createIfActive)
    {
        if (!b.IsAttached) return;
        var o = b.SceneObject;
        if (createIfActive && !b.Created && o.ActiveInHierarchy && !b.IsDestroyed && !o.IsDestroyed) Create(b);
        bool want = b.Created && CanRun(b);
        if (want && !b.SwitchedOn)
        {
            b.SwitchedOn = true;
            if (!b.Started) _firstFramesPending = true;
            try { b.CallOnSwitchedOn(); }
            catch (Exception e) { ReportException(b, "OnSwitchedOn", e); }
        }
        else if (!want && b.SwitchedOn)
        {
            b.SwitchedOn = false;
            try { b.CallOnSwitchedOff(); }
            catch (Exception e) { ReportException(b, "OnSwitchedOff", e); }
        }
    }

    private void Create(Behaviour b)
    {
        if (b.Created) return;
        b.Created = true;
        try { b.CallOnCreate(); }
        catch (Exception e) { ReportException(b, "OnCreate", e); }
    }

    internal static BehaviourHooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type =>
    {
        var h = BehaviourHooks.None;
        if (Overrides(type, "OnFirstFrame")) h |= BehaviourHooks.FirstFrame;
        if (Overrides(type, "OnFrame")) h |= BehaviourHooks.Frame;
        if (Overrides(type, "OnPhysicsStep")) h |= BehaviourHooks.PhysicsStep;
        if (Overrides(type, "OnAfterFrame")) h |= BehaviourHooks.AfterFrame;
        if (Overrides(type, "OnAppPause")) h |= BehaviourHooks.AppPause;
        if (Overrides(type, "OnAppQuit")) h |= BehaviourHooks.AppQuit;
        return h;
    });

    /// <summary>Whether a behaviour type has its own version of one of the operations the engine calls (empty ones are never called).</summary>
    internal static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    // ---- destruction --------------------------------------------------------------------------

    /// <summary>Destroys the object and everything below it; it is gone at once for every check and removed at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        if (o.Runtime == this) _destroyQueue.Add(o);
        MarkStructureChanged();
        if (Phase == FramePhase.Idle) FlushDestroys();
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.Transform.Children) MarkDestroyed(c.SceneObject);
    }

    /// <summary>
    /// Destroys one component: it is gone at once for every check (<see cref="Component.IsDestroyed"/>)
    /// and removed at the end of the frame (at once between frames).
    /// </summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _componentDestroyQueue.Add(c);
        MarkStructureChanged();
        if (Phase == FramePhase.Idle) FlushDestroys();
    }

    /// <summary>
    /// Destroys the object after <paramref name="gameSeconds"/> of game time (at once for 0 or less); a
    /// scene load cancels it.
    /// </summary>
    public void DestroyLater(SceneObject o, float gameSeconds)
    {
        if (gameSeconds <= 0f) { Destroy(o); return; }
        _timedDestroys.Add((o, Time.GameSeconds + gameSeconds));
    }

    private void RunTimedDestroys()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, at) = _timedDestroys[i];
            if (Time.GameSeconds + 1e-9 < at) continue;
            _timedDestroys.RemoveAt(i);
            Destroy(o);
        }
    }

    private void FlushDestroys()
    {
        while (_componentDestroyQueue.Count > 0)
        {
            var batch = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in batch) RemoveComponent(c);
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) RemoveNow(o);
        }
    }

    private void RemoveComponent(Component c)
    {
        if (!c.IsAttached) return;
        var o = c.SceneObject;
        if (c is Behaviour b) Retire(b);
        c.OnLeftRuntime(this);
        foreach (var s in _systems) s.ComponentLeft(c);
        o.RemoveComponentNow(c);
        MarkStructureChanged();
    }

    private void Retire(Behaviour b)
    {
        Routines.EndFor(b);
        if (b.SwitchedOn)
        {
            b.SwitchedOn = false;
            try { b.CallOnSwitchedOff(); }
            catch (Exception e) { ReportException(b, "OnSwitchedOff", e); }
        }
        if (b.Created && !b.IsRetired)
        {
            b.IsRetired = true;
            try { b.CallOnDestroyed(); }
            catch (Exception e) { ReportException(b, "OnDestroyed", e); }
        }
    }

    /// <summary>Removes a destroyed object from its scene now, with its switched-off and destroyed calls.</summary>
    private void RemoveNow(SceneObject root)
    {
        var all = new List<SceneObject>();
        CollectSubtree(root, all);
        foreach (var o in all)
        {
            o.IsDestroyed = true;
            o.SetActiveInHierarchyFlag(false);
            foreach (var c in o.Components)
                if (c is Behaviour b) Retire(b);
        }
        foreach (var o in all)
        {
            foreach (var c in o.Components)
            {
                c.IsDestroyed = true;
                if (o.Runtime == this)
                {
                    c.OnLeftRuntime(this);
                    foreach (var s in _systems) s.ComponentLeft(c);
                }
            }
        }
        if (root.Transform.Parent is { } p && !p.SceneObject.IsDestroyed)
            root.Transform.DetachFromParentAfterDestroy();
        root.Scene?.RemoveRoot(root);
        MarkStructureChanged();
    }

    internal void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (!root.IsDestroyed) MarkDestroyed(root);
            RemoveNow(root);
        }
        _destroyQueue.RemoveAll(o => o.Scene == scene);
        _timedDestroys.RemoveAll(t => t.Obj.Scene == scene);
        Tweens.Forget(scene);
        Pools.Forget(scene);
    }

    // ---- templates ----------------------------------------------------------------------------

    /// <summary>Builds a copy of a template at the top of the active scene, at the template's own pose.</summary>
    public SceneObject Instantiate(Template template) => Spawn(template.Build());

    /// <summary>Builds a copy of a template at a world pose, optionally below a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Place(template.Build(), position, rotation, parent);

    /// <summary>Places a copy just built at a world pose, optionally below a parent, and creates it.</summary>
    internal SceneObject Place(SceneObject root, Vector3 position, Quaternion rotation, Transform? parent)
    {
        root.Transform.SetLocalPositionAndRotation(position, rotation);
        if (parent != null && parent.SceneObject.IsInScene)
        {
            // Joining a live parent places the copy in the scene (see SceneObject.OnParentChanged).
            root.Transform.SetParent(parent, keepWorldPose: true);
            if (!root.IsInScene) Spawn(root);
            return root;
        }
        return Spawn(root);
    }

    // ---- look-ups -----------------------------------------------------------------------------

    /// <summary>The first switched-on object, in tree order, with exactly that name.</summary>
    public SceneObject? Find(string name)
    {
        var v = new FirstNamed(name, byTag: false);
        Walk(ref v);
        return v.Found;
    }

    /// <summary>The first switched-on object, in tree order, with exactly that tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        var v = new FirstNamed(tag, byTag: true);
        Walk(ref v);
        return v.Found;
    }

    /// <summary>Every switched-on object with exactly that tag, in tree order, in a new list.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var v = new AllTagged(tag, new List<SceneObject>());
        Walk(ref v);
        return v.Into;
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on a switched-on object, in tree order, or
    /// null; a component's own Enabled switch is not looked at.
    /// </summary>
    public T? FindObjectOfType<T>() where T : class
    {
        var v = new FirstOfType<T>();
        Walk(ref v);
        return v.Found;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on switched-on objects, in tree order, in a new list.</summary>
    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>Adds the components of a type on switched-on objects, in tree order, to <paramref name="into"/> (for callers that ask every frame).</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        var v = new AllOfType<T>(into);
        Walk(ref v);
    }

    // The look-ups walk the tree with a visitor held in a struct: no closure, no copy of the roots,
    // nothing allocated but the list a caller asks for (enemies look for the player several times a second).
    private interface ISceneVisitor
    {
        /// <summary>Visits a switched-on object; true ends the walk.</summary>
        bool Visit(SceneObject o);
    }

    private struct FirstNamed : ISceneVisitor
    {
        private readonly string _text;
        private readonly bool _byTag;
        public SceneObject? Found;

        public FirstNamed(string text, bool byTag)
        {
            _text = text;
            _byTag = byTag;
            Found = null;
        }

        public bool Visit(SceneObject o)
        {
            if ((_byTag ? o.Tag : o.Name) != _text) return false;
            Found = o;
            return true;
        }
    }

    private readonly struct AllTagged : ISceneVisitor
    {
        private readonly string _tag;
        public readonly List<SceneObject> Into;

        public AllTagged(string tag, List<SceneObject> into)
        {
            _tag = tag;
            Into = into;
        }

        public bool Visit(SceneObject o)
        {
            if (o.Tag == _tag) Into.Add(o);
            return false;
        }
    }

    private struct FirstOfType<T> : ISceneVisitor where T : class
    {
        public T? Found;

        public bool Visit(SceneObject o)
        {
            Found = o.GetComponent<T>();
            return Found != null;
        }
    }

    private readonly struct AllOfType<T> : ISceneVisitor where T : class
    {
        public readonly List<T> Into;

        public AllOfType(List<T> into) => Into = into;

        public bool Visit(SceneObject o)
        {
            o.GetComponents(Into);
            return false;
        }
    }

    /// <summary>Visits switched-on objects in tree order (survivors first) until the visitor says stop.</summary>
    private void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, ISceneVisitor
    {
        var survivors = Scenes.Survivors.Roots;
        for (int i = 0; i < survivors.Count; i++)
            if (WalkFrom(survivors[i], ref visitor)) return;
        if (Scenes.ActiveScene is not { } active) return;
        var roots = active.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (WalkFrom(roots[i], ref visitor)) return;
    }

    private static bool WalkFrom<TVisitor>(SceneObject o, ref TVisitor visitor) where TVisitor : struct, ISceneVisitor
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return false;
        if (visitor.Visit(o)) return true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (WalkFrom(children[i].SceneObject, ref visitor)) return true;
        return false;
    }

    /// <summary>Every object of the running scenes, switched on or not, in tree order.</summary>
    public List<SceneObject> AllObjects(bool includeInactive = true)
    {
        var list = new List<SceneObject>();
        void Add(SceneObject o)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
            list.Add(o);
            foreach (var c in o.Transform.Children) Add(c.SceneObject);
        }
        foreach (var r in Scenes.Survivors.Roots) Add(r);
        if (Scenes.ActiveScene != null)
            foreach (var r in Scenes.ActiveScene.Roots) Add(r);
        return list;
    }
}
