using System.Collections;

namespace Keepfall.Engine;

/// <summary>Something a delayed routine yields to wait on. Wait objects hold no per-use state and can be reused.</summary>
public abstract class Wait
{
}

/// <summary>Waits a number of seconds of game time (which runs at the time scale).</summary>
public sealed class WaitSeconds : Wait
{
    /// <summary>A wait of <paramref name="seconds"/> game seconds; 0 or less waits until the next frame.</summary>
    public WaitSeconds(float seconds) => Seconds = seconds;

    /// <summary>The game seconds to wait, counted from the yield.</summary>
    public float Seconds { get; }

    /// <summary>The wait's kind and length, for log lines.</summary>
    public override string ToString() => $"WaitSeconds({Seconds})";
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds : Wait
{
    /// <summary>A wait of <paramref name="seconds"/> real seconds; 0 or less waits until the next frame.</summary>
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    /// <summary>The real seconds to wait, counted from the yield.</summary>
    public float Seconds { get; }
}

/// <summary>Waits for the next frame (the same as yielding null).</summary>
public sealed class WaitFrame : Wait
{
    /// <summary>The one shared instance; yielding null does the same.</summary>
    public static readonly WaitFrame Instance = new();
}

/// <summary>Waits until the current frame has been drawn.</summary>
public sealed class WaitEndOfFrame : Wait
{
    /// <summary>The one shared instance.</summary>
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits until the next physics step has run.</summary>
public sealed class WaitPhysicsStep : Wait
{
    /// <summary>The one shared instance.</summary>
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>Waits, checking once per frame, until a condition holds.</summary>
public sealed class WaitUntil : Wait
{
    /// <summary>
    /// A wait for <paramref name="condition"/>, first checked in the next frame; a condition that throws
    /// is logged and ends the routine.
    /// </summary>
    public WaitUntil(Func<bool> condition) => Condition = condition;

    /// <summary>Checked once per frame at the routines' point of the frame, on the main thread.</summary>
    public Func<bool> Condition { get; }
}

/// <summary>A running delayed routine. It ends when it finishes, is stopped, or its object is switched off or destroyed.</summary>
public sealed class Routine
{
    internal Behaviour Owner;
    // The body running now and, while it runs a nested iterator, the ones waiting for it to end
    // (most routines never nest, so the list is made only when one does).
    internal IEnumerator? Top;
    internal Stack<IEnumerator>? Outer;
    internal WaitKind Kind;
    internal double WakeAt;
    internal long YieldFrame;
    internal Routine? Awaited;
    internal Func<bool>? Condition;

    /// <summary>Started without a handle: once it has ended, the scheduler uses it again for another routine.</summary>
    internal bool Pooled;

    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        Top = body;
    }

    /// <summary>
    /// The iterator method's name (or the one given at the start): what
    /// <see cref="Behaviour.StopRoutine(string)"/> matches.
    /// </summary>
    public string Name { get; private set; }

    /// <summary>
    /// False once it finished, was stopped, threw, or its object was switched off or destroyed; it never
    /// runs again then.
    /// </summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Ends the routine; it is not resumed again.</summary>
    public void Stop() => IsRunning = false;

    /// <summary>Takes up another routine (a pooled one, once its last has ended and left the lists).</summary>
    internal void Reset(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        Top = body;
        Outer?.Clear();
        Kind = WaitKind.Frame;
        WakeAt = 0;
        YieldFrame = 0;
        Awaited = null;
        Condition = null;
        IsRunning = true;
    }

    internal void Push(IEnumerator nested)
    {
        (Outer ??= new Stack<IEnumerator>(2)).Push(Top!);
        Top = nested;
    }

    /// <summary>Drops the body that ended; false when it was the routine's own (nothing is left to run).</summary>
    internal bool Pop()
    {
        var ended = Top;
        Top = Outer is { Count: > 0 } ? Outer.Pop() : null;
        (ended as IReusableRoutine)?.RoutineEnded();
        return Top != null;
    }

    /// <summary>Tells the bodies still held that their routine is over (it was stopped or its object switched off).</summary>
    internal void Release()
    {
        (Top as IReusableRoutine)?.RoutineEnded();
        Top = null;
        if (Outer == null) return;
        while (Outer.Count > 0) (Outer.Pop() as IReusableRoutine)?.RoutineEnded();
    }

    /// <summary>The name and the behaviour it runs on, for log lines.</summary>
    public override string ToString() => $"Routine({Name} on {Owner})";
}

/// <summary>
/// A routine body written as a small state machine so that it can be started again and again without
/// a new object each time: <see cref="ReusableRoutine.Rent"/> takes one that is not in use from its
/// owner's free list (or makes one), and it goes back there by itself once its routine is over.
/// <see cref="MoveNext"/> moves it on from <see cref="Step"/> (0 at its start), setting
/// <see cref="Current"/> to what it waits on; <see cref="OnEnded"/> lets go of what it held.
/// </summary>
public abstract class ReusableRoutine<TSelf> : IReusableRoutine where TSelf : ReusableRoutine<TSelf>, new()
{
    private Stack<TSelf>? _home;

    /// <summary>Where the routine is: 0 before its first move.</summary>
    protected int Step;

    /// <summary>What the routine waits on now (a wait object, or null for the next frame).</summary>
    public object? Current { get; protected set; }

    /// <summary>Moves the routine on to its next wait; false when it is over.</summary>
    public abstract bool MoveNext();

    /// <summary>Not used: a reusable routine is set up afresh by its owner when rented.</summary>
    public void Reset() => throw new NotSupportedException("a reusable routine is set up afresh by its owner when rented");

    /// <summary>Readies the body for a run that ends with its return to <paramref name="home"/>.</summary>
    internal void Begin(Stack<TSelf> home)
    {
        _home = home;
        Step = 0;
        Current = null;
    }

    /// <summary>Lets go of what the last run held (its routine is over).</summary>
    protected virtual void OnEnded() { }

    void IReusableRoutine.RoutineEnded()
    {
        OnEnded();
        Current = null;
        var home = _home;
        _home = null;
        home?.Push((TSelf)this);
    }
}

/// <summary>Takes reusable routine bodies from their owners' free lists.</summary>
public static class ReusableRoutine
{
    /// <summary>A body that is not in use, from <paramref name="free"/> or new, at its start.</summary>
    public static T Rent<T>(Stack<T> free) where T : ReusableRoutine<T>, new()
    {
        ArgumentNullException.ThrowIfNull(free);
        var r = free.Count > 0 ? free.Pop() : new T();
        r.Begin(free);
        return r;
    }
}

/// <summary>
/// A routine body made to be used again: an iterator method makes a new object at every call, which a
/// routine started at every shot or hit should not. The scheduler tells the body when the routine it
/// ran in is over — it finished, was stopped, or its object was switched off or destroyed — and from
/// then on its owner may start it once more (setting it up afresh first).
/// </summary>
public interface IReusableRoutine : IEnumerator
{
    /// <summary>The routine this body ran in is over; it will not be moved on again.</summary>
    void RoutineEnded();
}

internal enum WaitKind
{
    Frame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    PhysicsStep,
    Until,
    Routine,
}

/// <summary>Runs every delayed routine of a runtime, resuming each at the point of the frame its wait names.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Routine> _routines = new();
    private bool _needsCompaction;

    internal RoutineScheduler(Runtime rt) => _rt = rt;

    /// <summary>Number of routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Behaviour owner, IEnumerator body, string? name, bool pooled = false)
    {
        Routine routine;
        if (pooled && _free.Count > 0)
        {
            routine = _free.Pop();
            routine.Reset(owner, body, name ?? NameOf(body));
        }
        else routine = new Routine(owner, body, name ?? NameOf(body));
        routine.Pooled = pooled;
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // Routines cannot run on an object that is switched off; the request is refused.
            _rt.Log.Warn($"routine '{routine.Name}' not started: '{owner.SceneObject.Name}' is switched off");
            routine.IsRunning = false;
            routine.Release();
            if (pooled) _free.Push(routine);
            return routine;
        }
        (owner.Routines ??= new List<Routine>(2)).Add(routine);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    // Routines started without a handle, over and ready for another.
    private readonly Stack<Routine> _free = new();

    // The compiler's names of iterator classes, read once per class: a routine is started every shot.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string> Names = new();

    /// <summary>The name of the method an iterator was made from: the compiler names its class "&lt;Name&gt;d__N".</summary>
    internal static string NameOf(IEnumerator body) => Names.GetOrAdd(body.GetType(), static t =>
    {
        var n = t.Name;
        if (n.Length > 1 && n[0] == '<')
        {
            int close = n.IndexOf('>');
            if (close > 1) return n.Substring(1, close - 1);
        }
        return n;
    });

    internal void StopByName(Behaviour owner, string name)
    {
        if (owner.Routines == null) return;
        foreach (var r in owner.Routines)
            if (r.Name == name) r.IsRunning = false;
    }

    internal void StopWhere(Behaviour owner, Func<Routine, bool> match)
    {
        if (owner.Routines == null) return;
        foreach (var r in owner.Routines)
            if (match(r)) r.IsRunning = false;
    }

    internal bool AnyByName(Behaviour owner, string name)
    {
        if (owner.Routines == null) return false;
        foreach (var r in owner.Routines)
            if (r.IsRunning && r.Name == name) return true;
        return false;
    }

    internal void StopAll(Behaviour owner)
    {
        if (owner.Routines == null) return;
        foreach (var r in owner.Routines) r.IsRunning = false;
        owner.Routines.Clear();
        _needsCompaction = true;
    }

    /// <summary>Resumes the routines whose wait is over at this point of the frame.</summary>
    internal void Resume(WaitKind phase)
    {
        int count = _routines.Count; // routines started during this pass wait for a later one
        long frame = _rt.Time.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) { _needsCompaction = true; continue; }
            if (!IsDue(r, phase, frame)) continue;
            Advance(r);
        }
    }

    private bool IsDue(Routine r, WaitKind phase, long frame)
    {
        switch (r.Kind)
        {
            case WaitKind.EndOfFrame:
                return phase == WaitKind.EndOfFrame;
            case WaitKind.PhysicsStep:
                return phase == WaitKind.PhysicsStep && r.YieldFrame != _rt.Time.PhysicsStepCount;
            default:
                if (phase != WaitKind.Frame || r.YieldFrame >= frame) return false;
                return r.Kind switch
                {
                    WaitKind.Frame => true,
                    WaitKind.GameSeconds => _rt.Time.GameSeconds >= r.WakeAt - 1e-9,
                    WaitKind.RealSeconds => _rt.Time.RealSeconds >= r.WakeAt - 1e-9,
                    WaitKind.Until => SafeCondition(r),
                    WaitKind.Routine => r.Awaited == null || !r.Awaited.IsRunning,
                    _ => true,
                };
        }
    }

    private bool SafeCondition(Routine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            _rt.ReportException(r.Owner, $"routine {r.Name} condition", e);
            r.IsRunning = false;
            return false;
        }
    }

    /// <summary>Runs the routine until its next wait (or its end).</summary>
    private void Advance(Routine r)
    {
        var owner = r.Owner;
        while (r.IsRunning)
        {
            if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            {
                r.IsRunning = false;
                break;
            }
            var top = r.Top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.ReportException(owner, $"routine {r.Name}", e);
                r.IsRunning = false;
                break;
            }
            if (!more)
            {
                if (!r.Pop()) { r.IsRunning = false; break; }
                continue; // the enclosing routine goes on at once
            }
            if (!r.IsRunning) break; // it stopped itself
            SetWait(r, top.Current);
            if (r.Kind == WaitKind.Routine && r.Awaited == null) continue; // a nested iterator was pushed
            return;
        }
        _needsCompaction = true;
    }

    private void SetWait(Routine r, object? current)
    {
        var time = _rt.Time;
        r.YieldFrame = time.FrameCount;
        r.Awaited = null;
        r.Condition = null;
        switch (current)
        {
            case null:
            case WaitFrame:
                r.Kind = WaitKind.Frame;
                break;
            case WaitSeconds ws:
                r.Kind = WaitKind.GameSeconds;
                r.WakeAt = time.GameSeconds + ws.Seconds;
                break;
            case WaitRealSeconds wr:
                r.Kind = WaitKind.RealSeconds;
                r.WakeAt = time.RealSeconds + wr.Seconds;
                break;
            case WaitEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                break;
            case WaitPhysicsStep:
                r.Kind = WaitKind.PhysicsStep;
                r.YieldFrame = time.PhysicsStepCount;
                break;
            case WaitUntil wu:
                r.Kind = WaitKind.Until;
                r.Condition = wu.Condition;
                break;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.Awaited = other;
                if (!other.IsRunning) r.Kind = WaitKind.Frame;
                break;
            case IEnumerator nested:
                r.Push(nested);
                r.Kind = WaitKind.Routine; // marks "advance again at once"
                r.Awaited = null;
                break;
            default:
                // Any other value waits one frame, so a stray yield never stalls or spins.
                r.Kind = WaitKind.Frame;
                break;
        }
    }

    /// <summary>Drops finished routines from the lists (no allocation); those started without a handle are kept for the next.</summary>
    internal void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning)
            {
                _routines[w++] = r;
                continue;
            }
            r.Owner.Routines?.Remove(r);
            r.Release();
            if (r.Pooled) _free.Push(r);
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }

    /// <summary>Ends every routine of a behaviour (its object was switched off or destroyed).</summary>
    internal void EndFor(Behaviour b)
    {
        if (b.Routines == null || b.Routines.Count == 0) return;
        foreach (var r in b.Routines) r.IsRunning = false;
        b.Routines.Clear();
        _needsCompaction = true;
    }

    internal void Clear()
    {
        foreach (var r in _routines)
        {
            r.IsRunning = false;
            r.Owner.Routines?.Clear();
            r.Release();
        }
        _routines.Clear();
    }
}
