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
    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double WakeAt;
    internal long YieldFrame;
    internal Routine? Awaited;
    internal Func<bool>? Condition;

    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    /// <summary>
    /// The iterator method's name (or the one given at the start): what
    /// <see cref="Behaviour.StopRoutine(string)"/> matches.
    /// </summary>
    public string Name { get; }

    /// <summary>
    /// False once it finished, was stopped, threw, or its object was switched off or destroyed; it never
    /// runs again then.
    /// </summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Ends the routine; it is not resumed again.</summary>
    public void Stop() => IsRunning = false;

    /// <summary>The name and the behaviour it runs on, for log lines.</summary>
    public override string ToString() => $"Routine({Name} on {Owner})";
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

    internal Routine Start(Behaviour owner, IEnumerator body, string? name)
    {
        var routine = new Routine(owner, body, name ?? NameOf(body));
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            // Routines cannot run on an object that is switched off; the request is refused.
            _rt.Log.Warn($"routine '{routine.Name}' not started: '{owner.SceneObject.Name}' is switched off");
            routine.IsRunning = false;
            return routine;
        }
        (owner.Routines ??= new List<Routine>(2)).Add(routine);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>The name of the method an iterator was made from: the compiler names its class "&lt;Name&gt;d__N".</summary>
    internal static string NameOf(IEnumerator body)
    {
        var n = body.GetType().Name;
        if (n.Length > 1 && n[0] == '<')
        {
            int close = n.IndexOf('>');
            if (close > 1) return n.Substring(1, close - 1);
        }
        return n;
    }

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
            var top = r.Stack.Peek();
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
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; break; }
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
                r.Stack.Push(nested);
                r.Kind = WaitKind.Routine; // marks "advance again at once"
                r.Awaited = null;
                break;
            default:
                // Any other value waits one frame, so a stray yield never stalls or spins.
                r.Kind = WaitKind.Frame;
                break;
        }
    }

    /// <summary>Drops finished routines from the lists (no allocation).</summary>
    internal void Compact()
    {
        if (!_needsCompaction) return;
        _needsCompaction = false;
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[w++] = r;
            else r.Owner.Routines?.Remove(r);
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
        }
        _routines.Clear();
    }
}
