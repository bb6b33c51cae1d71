using System.Collections;
using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not on any object");

    /// <summary>The transform of the object this component is on.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// Set from the moment a destroy of the component or its object is asked for; the component is
    /// removed at the end of the frame.
    /// </summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component is on an object (components made with new are not until added).</summary>
    public bool IsAttached => _sceneObject != null;

    internal void Attach(SceneObject o) => _sceneObject = o;

    /// <summary>The runtime of the object, or an error when it is not in a running scene.</summary>
    protected internal Runtime Runtime =>
        _sceneObject?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{_sceneObject?.Name}' is not in a running scene");

    /// <summary>Its object's name; a component has no name of its own.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Its object's tag; a component has no tag of its own.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>Whether its object's tag is exactly <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>The first component of type <typeparamref name="T"/> on its object that is not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>See <see cref="SceneObject.GetComponentInParent{T}"/>.</summary>
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>See <see cref="SceneObject.GetComponentInChildren{T}"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Every component of type <typeparamref name="T"/> on its object and below it, in tree order;
    /// objects switched off are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called by the runtime when the component joins a running scene (before any behaviour call).</summary>
    internal virtual void OnJoinedRuntime(Runtime runtime) { }

    /// <summary>Called by the runtime when the component leaves it for good.</summary>
    internal virtual void OnLeftRuntime(Runtime runtime) { }

    /// <summary>The type and the object's name, for log lines.</summary>
    public override string ToString() => $"{GetType().Name}({_sceneObject?.Name})";
}

/// <summary>
/// The base of every game component. The runtime calls the operations a subclass overrides, in the
/// frame order of the engine: at creation, when switched on, at its first frame, every physics step,
/// every frame, after all frame updates, when switched off and when destroyed; plus the application's
/// pause and quit notices and the physics contact and trigger calls.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool SwitchedOn;
    internal bool Started;
    internal bool IsRetired;
    internal List<Routine>? Routines;
    internal BehaviourHooks Hooks;

    /// <summary>The component's own switch; off means no frame calls (its object may still be on).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached) SceneObject.Runtime?.RefreshBehaviour(this);
        }
    }

    /// <summary>True when enabled and its object is on in the running scene.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && SceneObject.ActiveInHierarchy && !IsDestroyed;

    // ---- engine services, reachable as if they were globals from game code ----

    /// <summary>The game clock: frame and step lengths, game and real seconds, the time scale.</summary>
    protected GameTime Time => Runtime.Time;

    /// <summary>This frame's keys, buttons, pointer and named axes.</summary>
    protected InputSystem Input => Runtime.Input;

    /// <summary>The game's log (standard output and the log file).</summary>
    protected Log Log => Runtime.Log;

    /// <summary>The runtime's seeded random numbers: the same seed gives the same run.</summary>
    protected GameRandom Random => Runtime.Random;

    /// <summary>The player's saved values (progress); durable only after a flush.</summary>
    protected SettingsStore Settings => Runtime.Settings;

    /// <summary>Scene loading by build index.</summary>
    protected SceneManager Scenes => Runtime.Scenes;

    /// <summary>The window and the outside world: cursor, quitting, opening addresses, screen capture.</summary>
    protected IPlatform Platform => Runtime.Platform;

    /// <summary>The size of the screen in pixels and the interface's scale.</summary>
    protected Screen Screen => Runtime.Screen;

    /// <summary>Moves objects over time (MoveFrom, MoveTo).</summary>
    protected Tweens Tween => Runtime.Tweens;

    /// <summary>Colliders, bodies, ray casts, sweeps and overlaps.</summary>
    protected PhysicsWorld Physics => Runtime.Physics;

    // ---- lifecycle, overridden by subclasses ----

    /// <summary>At creation: the first call, once the whole hierarchy the object came with exists.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Every time the behaviour becomes active (object on in the scene and enabled).</summary>
    protected virtual void OnSwitchedOn() { }

    /// <summary>Every time it stops being active.</summary>
    protected virtual void OnSwitchedOff() { }

    /// <summary>Just before its first frame update.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Every frame.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every physics step (0.02 s of game time).</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Every frame, after all frame updates, routines and animation.</summary>
    protected virtual void OnAfterFrame() { }

    /// <summary>When the object or the component is destroyed (only if it was created).</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>The application lost (true) or regained (false) the foreground.</summary>
    protected virtual void OnAppPause(bool paused) { }

    /// <summary>The application is about to quit.</summary>
    protected virtual void OnAppQuit() { }

    /// <summary>This object's collider began touching another one.</summary>
    protected virtual void OnContactBegan(Contact contact) { }

    /// <summary>The touch goes on (every physics step).</summary>
    protected virtual void OnContactStays(Contact contact) { }

    /// <summary>The touch ended.</summary>
    protected virtual void OnContactEnded(Contact contact) { }

    /// <summary>A collider entered this object's trigger (or this object entered another's trigger).</summary>
    protected virtual void OnTriggerEntered(Collider other) { }

    /// <summary>A collider stays in the trigger (every physics step).</summary>
    protected virtual void OnTriggerStays(Collider other) { }

    /// <summary>A collider left the trigger.</summary>
    protected virtual void OnTriggerLeft(Collider other) { }

    // ---- the runtime's (and physics') way in to the lifecycle operations ----

    internal void CallOnCreate() => OnCreate();
    internal void CallOnSwitchedOn() => OnSwitchedOn();
    internal void CallOnSwitchedOff() => OnSwitchedOff();
    internal void CallOnFirstFrame() => OnFirstFrame();
    internal void CallOnFrame() => OnFrame();
    internal void CallOnPhysicsStep() => OnPhysicsStep();
    internal void CallOnAfterFrame() => OnAfterFrame();
    internal void CallOnDestroyed() => OnDestroyed();
    internal void CallOnAppPause(bool paused) => OnAppPause(paused);
    internal void CallOnAppQuit() => OnAppQuit();
    internal void CallOnContactBegan(Contact contact) => OnContactBegan(contact);
    internal void CallOnContactStays(Contact contact) => OnContactStays(contact);
    internal void CallOnContactEnded(Contact contact) => OnContactEnded(contact);
    internal void CallOnTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void CallOnTriggerStays(Collider other) => OnTriggerStays(other);
    internal void CallOnTriggerLeft(Collider other) => OnTriggerLeft(other);

    // ---- delayed routines ----

    /// <summary>
    /// Starts a delayed routine on this behaviour: it runs at once up to its first wait. Its name,
    /// for stopping it by name, is the name of the iterator method unless one is given.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null) => Runtime.Routines.Start(this, routine, name);

    /// <summary>
    /// Starts a delayed routine, as <see cref="StartRoutine(IEnumerator, string?)"/> does, for a caller
    /// that keeps no handle to it (it is stopped by name, or ends with its object): the engine uses
    /// its bookkeeping again once it is over, so a routine started at every shot or hit allocates
    /// nothing of the engine's (with an <see cref="IReusableRoutine"/> body, nothing at all).
    /// </summary>
    public void StartPooledRoutine(IEnumerator routine, string name) => Runtime.Routines.Start(this, routine, name, pooled: true);

    /// <summary>Starts the routine returned by the operation of that name (no argument or one).</summary>
    public Routine? StartRoutine(string operation, object? argument = null)
    {
        var result = MethodCache.Invoke(this, operation, argument, out bool found);
        if (!found)
        {
            Log.Warn($"no routine '{operation}' on '{Name}'");
            return null;
        }
        return result is IEnumerator e ? StartRoutine(e, operation) : null;
    }

    /// <summary>Stops that routine; null or one already over is fine.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every running routine of this behaviour with that name.</summary>
    public void StopRoutine(string name) => Runtime.Routines.StopByName(this, name);

    /// <summary>Stops every routine of this behaviour, delayed calls included.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls the operation of that name on this behaviour after a delay of game seconds.</summary>
    public void CallLater(string operation, float delaySeconds) =>
        Runtime.Routines.Start(this, DelayedCall(operation, delaySeconds), DelayedCallName(operation));

    /// <summary>Calls the operation of that name after a delay and then again at every interval.</summary>
    public void CallRepeating(string operation, float delaySeconds, float intervalSeconds) =>
        Runtime.Routines.Start(this, RepeatingCall(operation, delaySeconds, intervalSeconds), DelayedCallName(operation));

    /// <summary>Cancels every pending delayed call of the operation of that name on this behaviour.</summary>
    public void CancelCalls(string operation) => Runtime.Routines.StopByName(this, DelayedCallName(operation));

    /// <summary>Cancels every pending delayed call on this behaviour.</summary>
    public void CancelAllCalls() => Runtime.Routines.StopWhere(this, r => r.Name.StartsWith(DelayedCallPrefix, StringComparison.Ordinal));

    /// <summary>
    /// Whether a delayed call of the operation of that name (<see cref="CallLater"/>,
    /// <see cref="CallRepeating"/>) is waiting on this behaviour.
    /// </summary>
    public bool IsCallPending(string operation) => Runtime.Routines.AnyByName(this, DelayedCallName(operation));

    internal const string DelayedCallPrefix = "call:";

    internal static string DelayedCallName(string operation) => DelayedCallPrefix + operation;

    private IEnumerator DelayedCall(string operation, float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        else yield return null;
        MethodCache.Invoke(this, operation, null, out _);
    }

    private IEnumerator RepeatingCall(string operation, float delay, float interval)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        else yield return null;
        var wait = new WaitSeconds(MathF.Max(interval, 0.0001f));
        while (true)
        {
            MethodCache.Invoke(this, operation, null, out _);
            yield return wait;
        }
    }

    // ---- scene helpers ----

    /// <summary>The switched-on object with exactly that name, or null.</summary>
    protected SceneObject? Find(string name) => Runtime.Find(name);

    /// <summary>A switched-on object with that tag, or null.</summary>
    protected SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    /// <summary>Every switched-on object with that tag, in tree order (a new list each call).</summary>
    protected List<SceneObject> FindAllWithTag(string tag) => Runtime.FindAllWithTag(tag);

    /// <summary>The first active component of that type in the scenes, or null.</summary>
    protected T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    /// <summary>
    /// Destroys the object and everything below it (see <see cref="Runtime.Destroy(SceneObject)"/>); null
    /// or a detached object is ignored.
    /// </summary>
    protected static void Destroy(SceneObject? obj) => obj?.Runtime?.Destroy(obj);

    /// <summary>Destroys just the component, at the end of the frame; null or a detached component is ignored.</summary>
    protected static void Destroy(Component? component)
    {
        if (component is { IsAttached: true }) component.SceneObject.Runtime?.Destroy(component);
    }

    /// <summary>Destroys after a delay of game seconds.</summary>
    protected void Destroy(SceneObject obj, float delaySeconds) => Runtime.DestroyLater(obj, delaySeconds);

    /// <summary>Marks the object (moved to the top of its scene first) to survive scene loads.</summary>
    protected void KeepAcrossLoads(SceneObject obj) => Runtime.KeepAcrossLoads(obj);

    /// <summary>Builds a copy of the template at the top of the active scene, at the template's own pose.</summary>
    protected SceneObject Instantiate(Template template) => Runtime.Instantiate(template);

    /// <summary>Builds a copy of the template at a world pose, below <paramref name="parent"/> when one is given.</summary>
    protected SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);
}

/// <summary>Which lifecycle operations a behaviour type overrides (so empty ones are never called).</summary>
[Flags]
internal enum BehaviourHooks
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    PhysicsStep = 4,
    AfterFrame = 8,
    AppPause = 16,
    AppQuit = 32,
}
