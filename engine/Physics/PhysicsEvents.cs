using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Keepfall.Engine;

/// <summary>Which physics calls a behaviour type overrides (empty ones are never called).</summary>
[Flags]
internal enum PhysicsCalls
{
    None = 0,
    ContactBegan = 1,
    ContactStays = 2,
    ContactEnded = 4,
    TriggerEntered = 8,
    TriggerStays = 16,
    TriggerLeft = 32,
}

// Contact and trigger events. Jitter reports touches per shape pair while it steps; they are
// recorded then and turned into per-collider-pair events after the step, in a fixed order (the
// colliders' join order), so that a repeated run delivers the same calls in the same order.
// A collider's events go to the behaviours of its own object and, when it is part of a rigid body
// on another object, to that object's behaviours too.
public sealed partial class PhysicsWorld
{
    private enum EventKind
    {
        ContactBegan,
        ContactStays,
        ContactEnded,
        TriggerEntered,
        TriggerStays,
        TriggerLeft,
    }

    /// <summary>An event between A and B; normal from B toward A, relative velocity of B against A.</summary>
    private struct PendingEvent
    {
        public EventKind Kind;
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 RelativeVelocity;
    }

    private struct ArbiterRecord
    {
        public bool Began;
        public long Key;
        public int Sequence;
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 RelativeVelocity;
    }

    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public int Count;
        public bool Stale;
        public long BeganAtStep;
        public Vector3 Point;
        public Vector3 Normal;
    }

    private sealed class TriggerPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public long SeenAtStep;
        public long EnteredAtStep;
    }

    private static readonly ConcurrentDictionary<Type, PhysicsCalls> CallCache = new();
    private static readonly Comparison<ArbiterRecord> ByKeyThenSequence = (x, y) =>
        x.Key != y.Key ? x.Key.CompareTo(y.Key) : x.Sequence.CompareTo(y.Sequence);

    private readonly List<ArbiterRecord> _arbiterRecords = new();
    private readonly Dictionary<long, ContactPair> _contacts = new();
    private readonly Dictionary<long, TriggerPair> _triggers = new();
    private readonly object _touchLock = new();
    private readonly HashSet<long> _touchKeys = new();
    private readonly List<(long Key, Collider A, Collider B)> _touches = new();
    private readonly List<PendingEvent> _pending = new();
    private readonly List<long> _keyBuffer = new();
    private readonly Stack<ContactPair> _freePairs = new();
    private int _staleCount;
    private bool _delivering;

    /// <summary>Contacts going on now (collider pairs).</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>Colliders inside triggers now (pairs).</summary>
    public int TriggerOverlapCount => _triggers.Count;

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    // ---- recording, while Jitter steps -------------------------------------------------------

    internal void OnArbiterBegan(PhysicsBody self, Arbiter arbiter) => Record(self, arbiter, began: true);

    internal void OnArbiterEnded(PhysicsBody self, Arbiter arbiter) => Record(self, arbiter, began: false);

    private void Record(PhysicsBody self, Arbiter arbiter, bool began)
    {
        // Both bodies hear of every touch; the first body's report is the one kept.
        if (arbiter.Body1 != self.J) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        var c1 = OwnerOf(cd.Key.Key1);
        var c2 = OwnerOf(cd.Key.Key2);
        if (c1 == null || c2 == null) return;
        if (c1.Body?.J != arbiter.Body1) (c1, c2) = (c2, c1);
        var rec = new ArbiterRecord { Began = began, Key = PairKey(c1, c2), Sequence = _arbiterRecords.Count, A = c1, B = c2 };
        if (began)
        {
            ReadTouch(arbiter, ref cd, out var point, out var normal, out var vrel);
            rec.Point = point;
            rec.Normal = normal;
            rec.RelativeVelocity = vrel;
        }
        _arbiterRecords.Add(rec);
    }

    /// <summary>
    /// The first valid contact point of an arbiter: where, the normal from body 2 toward body 1,
    /// and the velocity of body 2 relative to body 1 at that point (before the solver acts).
    /// </summary>
    private static bool ReadTouch(Arbiter arbiter, ref ContactData cd, out Vector3 point, out Vector3 normal, out Vector3 relativeVelocity)
    {
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        // Low bits: points found this step; high bits: points the solver used (what is left after a step).
        uint mask = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
        ContactData.Contact c;
        if ((mask & ContactData.MaskContact0) != 0) c = cd.Contact0;
        else if ((mask & ContactData.MaskContact1) != 0) c = cd.Contact1;
        else if ((mask & ContactData.MaskContact2) != 0) c = cd.Contact2;
        else if ((mask & ContactData.MaskContact3) != 0) c = cd.Contact3;
        else
        {
            point = (Vector3)(b1.Position + b2.Position) * 0.5f;
            normal = Vector3.Zero;
            relativeVelocity = (Vector3)(b2.Velocity - b1.Velocity);
            return false;
        }
        JVector r1 = c.RelativePosition1, r2 = c.RelativePosition2;
        point = (Vector3)(b1.Position + r1 + b2.Position + r2) * 0.5f;
        // Jitter's normal pushes body 2 away from body 1; ours points at body 1.
        normal = -(Vector3)c.Normal;
        var v1 = b1.Velocity + (b1.AngularVelocity % r1);
        var v2 = b2.Velocity + (b2.AngularVelocity % r2);
        relativeVelocity = (Vector3)(v2 - v1);
        return true;
    }

    /// <summary>Called by the narrow-phase filter, on any thread: a trigger and another collider overlap.</summary>
    internal void RecordTriggerTouch(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        lock (_touchLock)
        {
            if (!_touchKeys.Add(key)) return;
            if (a.Id > b.Id) (a, b) = (b, a);
            _touches.Add((key, a, b));
        }
    }

    // ---- after the step -----------------------------------------------------------------------

    private void ProcessEvents()
    {
        ProcessContacts();
        ProcessTriggers();
        Deliver();
    }

    /// <summary>Touch reports Jitter made in the last step (begins and ends of shape pairs).</summary>
    public int LastStepTouchReports { get; private set; }

    private void ProcessContacts()
    {
        LastStepTouchReports = _arbiterRecords.Count;
        if (_arbiterRecords.Count > 1) _arbiterRecords.Sort(ByKeyThenSequence);
        foreach (var r in _arbiterRecords)
        {
            if (!r.A.IsLiveInWorld || !r.B.IsLiveInWorld) continue;
            if (r.Began)
            {
                if (_contacts.TryGetValue(r.Key, out var p))
                {
                    if (p.Stale)
                    {
                        p.Stale = false;
                        _staleCount--;
                        p.Count = 1;
                    }
                    else p.Count++;
                    continue;
                }
                p = _freePairs.Count > 0 ? _freePairs.Pop() : new ContactPair();
                p.A = r.A;
                p.B = r.B;
                p.Count = 1;
                p.Stale = false;
                p.BeganAtStep = StepCount;
                p.Point = r.Point;
                p.Normal = r.Normal;
                _contacts.Add(r.Key, p);
                Queue(EventKind.ContactBegan, r.A, r.B, r.Point, r.Normal, r.RelativeVelocity);
            }
            else if (_contacts.TryGetValue(r.Key, out var p) && !p.Stale)
            {
                if (--p.Count > 0) continue;
                _contacts.Remove(r.Key);
                Queue(EventKind.ContactEnded, p.A, p.B, p.Point, p.Normal, Vector3.Zero);
                _freePairs.Push(p);
            }
        }
        _arbiterRecords.Clear();

        if (_staleCount > 0)
        {
            // Rebuilt shapes that no longer touch: those touches end now.
            _keyBuffer.Clear();
            foreach (var (key, p) in _contacts)
                if (p.Stale) _keyBuffer.Add(key);
            foreach (var key in _keyBuffer)
            {
                var p = _contacts[key];
                _contacts.Remove(key);
                Queue(EventKind.ContactEnded, p.A, p.B, p.Point, p.Normal, Vector3.Zero);
                _freePairs.Push(p);
            }
            _staleCount = 0;
        }

        if (!AnyoneWants(PhysicsCalls.ContactStays)) return;
        foreach (var (_, p) in _contacts)
        {
            if (p.BeganAtStep == StepCount) continue;
            bool a = Wants(p.A, PhysicsCalls.ContactStays), b = Wants(p.B, PhysicsCalls.ContactStays);
            if (!a && !b) continue;
            var point = p.Point;
            var normal = p.Normal;
            var vrel = (Vector3)(p.B.Body!.J.Velocity - p.A.Body!.J.Velocity);
            if (FindTouch(p, out var pt, out var n, out var v))
            {
                point = pt;
                normal = n;
                vrel = v;
                p.Point = pt;
                p.Normal = n;
            }
            Queue(EventKind.ContactStays, p.A, p.B, point, normal, vrel);
        }
    }

    /// <summary>The current contact point of a pair, from one of its live arbiters.</summary>
    private bool FindTouch(ContactPair p, out Vector3 point, out Vector3 normal, out Vector3 vrel)
    {
        var ja = p.A.Body!.J;
        Arbiter? best = null;
        ulong bestKey = ulong.MaxValue;
        foreach (var arbiter in ja.Contacts)
        {
            ref ContactData cd = ref arbiter.Handle.Data;
            var c1 = OwnerOf(cd.Key.Key1);
            var c2 = OwnerOf(cd.Key.Key2);
            if (!(c1 == p.A && c2 == p.B) && !(c1 == p.B && c2 == p.A)) continue;
            // Several shape pairs may touch (compounds); the same one is taken every time.
            if (cd.Key.Key1 >= bestKey) continue;
            bestKey = cd.Key.Key1;
            best = arbiter;
        }
        if (best != null)
        {
            ref ContactData cd = ref best.Handle.Data;
            if (ReadTouch(best, ref cd, out point, out normal, out vrel))
            {
                if (best.Body1 != ja)
                {
                    normal = -normal;
                    vrel = -vrel;
                }
                return true;
            }
        }
        point = normal = vrel = default;
        return false;
    }

    private void ProcessTriggers()
    {
        if (_touches.Count > 1) _touches.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var (key, a, b) in _touches)
        {
            if (!a.IsLiveInWorld || !b.IsLiveInWorld) continue;
            if (_triggers.TryGetValue(key, out var pair))
            {
                pair.SeenAtStep = StepCount;
                continue;
            }
            _triggers.Add(key, new TriggerPair { A = a, B = b, SeenAtStep = StepCount, EnteredAtStep = StepCount });
            Queue(EventKind.TriggerEntered, a, b, default, default, default);
        }
        _touches.Clear();
        _touchKeys.Clear();

        _keyBuffer.Clear();
        foreach (var (key, pair) in _triggers)
        {
            if (pair.SeenAtStep == StepCount) continue;
            // Jitter does not test a pair while its moving side sleeps: a sleeper stays inside.
            if (!Awake(pair.A) && !Awake(pair.B) && pair.A.IsLiveInWorld && pair.B.IsLiveInWorld)
            {
                pair.SeenAtStep = StepCount;
                continue;
            }
            _keyBuffer.Add(key);
        }
        foreach (var key in _keyBuffer)
        {
            var pair = _triggers[key];
            _triggers.Remove(key);
            Queue(EventKind.TriggerLeft, pair.A, pair.B, default, default, default);
        }
        if (_triggers.Count == 0 || !AnyoneWants(PhysicsCalls.TriggerStays)) return;
        foreach (var (_, pair) in _triggers)
        {
            if (pair.EnteredAtStep == StepCount) continue;
            if (!Wants(pair.A, PhysicsCalls.TriggerStays) && !Wants(pair.B, PhysicsCalls.TriggerStays)) continue;
            Queue(EventKind.TriggerStays, pair.A, pair.B, default, default, default);
        }
    }

    private static bool Awake(Collider c) => c.Body is { } b && b.J.MotionType != MotionType.Static && b.J.IsActive;

    /// <summary>Whatever touched or was inside a leaving collider gets its exit; touches of rebuilt colliders are kept for a step.</summary>
    private void EndPairsOf(Collider c)
    {
        if (_contacts.Count > 0)
        {
            _keyBuffer.Clear();
            foreach (var (key, p) in _contacts)
                if (p.A == c || p.B == c) _keyBuffer.Add(key);
            _keyBuffer.Sort();
            foreach (var key in _keyBuffer)
            {
                var p = _contacts[key];
                if (p.Stale) _staleCount--;
                _contacts.Remove(key);
                Queue(EventKind.ContactEnded, p.A, p.B, p.Point, p.Normal, Vector3.Zero);
                _freePairs.Push(p);
            }
        }
        if (_triggers.Count > 0)
        {
            _keyBuffer.Clear();
            foreach (var (key, p) in _triggers)
                if (p.A == c || p.B == c) _keyBuffer.Add(key);
            _keyBuffer.Sort();
            foreach (var key in _keyBuffer)
            {
                var p = _triggers[key];
                _triggers.Remove(key);
                Queue(EventKind.TriggerLeft, p.A, p.B, default, default, default);
            }
        }
    }

    private void MarkPairsStale(Collider c)
    {
        foreach (var (_, p) in _contacts)
        {
            if ((p.A != c && p.B != c) || p.Stale) continue;
            p.Stale = true;
            p.Count = 0;
            _staleCount++;
        }
    }

    // ---- delivery -----------------------------------------------------------------------------

    private void Queue(EventKind kind, Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 vrel) =>
        _pending.Add(new PendingEvent { Kind = kind, A = a, B = b, Point = point, Normal = normal, RelativeVelocity = vrel });

    private void DeliverIfIdle()
    {
        if (!_inWorldStep && !_delivering) Deliver();
    }

    private void Deliver()
    {
        if (_delivering || _pending.Count == 0) return;
        _delivering = true;
        try
        {
            // Calls may switch colliders off, which queues more exits; they are delivered in turn.
            for (int i = 0; i < _pending.Count; i++)
            {
                var e = _pending[i];
                DeliverSide(e.Kind, e.A, e.B, e.Point, e.Normal, e.RelativeVelocity);
                DeliverSide(e.Kind, e.B, e.A, e.Point, -e.Normal, -e.RelativeVelocity);
            }
        }
        finally
        {
            _pending.Clear();
            _delivering = false;
        }
    }

    private void DeliverSide(EventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 vrel)
    {
        if (!self.IsAttached) return;
        var call = kind switch
        {
            EventKind.ContactBegan => PhysicsCalls.ContactBegan,
            EventKind.ContactStays => PhysicsCalls.ContactStays,
            EventKind.ContactEnded => PhysicsCalls.ContactEnded,
            EventKind.TriggerEntered => PhysicsCalls.TriggerEntered,
            EventKind.TriggerStays => PhysicsCalls.TriggerStays,
            _ => PhysicsCalls.TriggerLeft,
        };
        if (!Wants(self, call)) return;
        Contact? contact = call <= PhysicsCalls.ContactEnded ? new Contact(self, other, point, normal, vrel) : null;
        var second = self.SecondRecipient;
        if (second != self.HearersSecondFor)
        {
            // The second recipient changed since the hearers were gathered: ask the objects themselves.
            CallOn(self.SceneObject, call, contact, other);
            if (second != null && second != self.SceneObject) CallOn(second, call, contact, other);
            return;
        }
        CallOn(self.Hearers, self.SceneObject, call, contact, other);
        if (second != null && second != self.SceneObject) CallOn(self.SecondHearers, second, call, contact, other);
    }

    /// <summary>The call on the gathered hearers of an object (the behaviours with contact or trigger calls, in order).</summary>
    private void CallOn((Behaviour Behaviour, PhysicsCalls Calls)[] hearers, SceneObject obj, PhysicsCalls call, Contact? contact, Collider other)
    {
        for (int i = 0; i < hearers.Length; i++)
        {
            var (b, calls) = hearers[i];
            if ((calls & call) == 0) continue;
            if (!b.SwitchedOn || b.IsDestroyed || obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            Call(b, call, contact, other);
        }
    }

    private void CallOn(SceneObject obj, PhysicsCalls call, Contact? contact, Collider other)
    {
        var comps = obj.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (CallsOf(b.GetType()) & call) == 0) continue;
            if (!b.SwitchedOn || b.IsDestroyed || obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            Call(b, call, contact, other);
        }
    }

    private void Call(Behaviour b, PhysicsCalls call, Contact? contact, Collider other)
    {
        try
        {
            switch (call)
            {
                case PhysicsCalls.ContactBegan: b.CallOnContactBegan(contact!); break;
                case PhysicsCalls.ContactStays: b.CallOnContactStays(contact!); break;
                case PhysicsCalls.ContactEnded: b.CallOnContactEnded(contact!); break;
                case PhysicsCalls.TriggerEntered: b.CallOnTriggerEntered(other); break;
                case PhysicsCalls.TriggerStays: b.CallOnTriggerStays(other); break;
                default: b.CallOnTriggerLeft(other); break;
            }
        }
        catch (Exception e)
        {
            Runtime.ReportException(b, "On" + call, e);
        }
    }

    private int _anyCallsVersion = -1;
    private int _anyCallsColliders = -1;
    private PhysicsCalls _anyCalls;

    /// <summary>Whether any collider in the world has a listener for the call (so that whole passes can be skipped).</summary>
    private bool AnyoneWants(PhysicsCalls call)
    {
        int version = Runtime.StructureVersion;
        if (version != _anyCallsVersion || _colliders.Count != _anyCallsColliders)
        {
            var all = PhysicsCalls.None;
            foreach (var c in _colliders)
            {
                Wants(c, PhysicsCalls.None);
                all |= c.WantedCalls;
            }
            _anyCalls = all;
            _anyCallsVersion = version;
            _anyCallsColliders = _colliders.Count;
        }
        return (_anyCalls & call) != 0;
    }

    /// <summary>Whether any behaviour that hears this collider has the call (cached until the scene's structure changes).</summary>
    private bool Wants(Collider c, PhysicsCalls call)
    {
        if (!c.IsAttached) return false;
        int version = Runtime.StructureVersion;
        if (c.CallsVersion != version || c.CallsVersion == 0)
        {
            c.Hearers = HearersOf(c.SceneObject, c.Hearers, out var calls);
            c.HearersSecondFor = c.SecondRecipient;
            if (c.SecondRecipient is { } s && s != c.SceneObject)
            {
                c.SecondHearers = HearersOf(s, c.SecondHearers, out var more);
                calls |= more;
            }
            else c.SecondHearers = Array.Empty<(Behaviour, PhysicsCalls)>();
            c.WantedCalls = calls;
            c.CallsVersion = version;
        }
        return (c.WantedCalls & call) != 0;
    }

    /// <summary>
    /// The behaviours of an object that have a contact or trigger call, in order, and all their calls
    /// together; <paramref name="known"/> itself when it still holds just those (nothing to allocate).
    /// </summary>
    private (Behaviour Behaviour, PhysicsCalls Calls)[] HearersOf(SceneObject o, (Behaviour Behaviour, PhysicsCalls Calls)[] known, out PhysicsCalls all)
    {
        all = PhysicsCalls.None;
        _hearerBuffer.Clear();
        foreach (var comp in o.Components)
        {
            if (comp is not Behaviour b) continue;
            var calls = CallsOf(b.GetType());
            if (calls == PhysicsCalls.None) continue;
            _hearerBuffer.Add((b, calls));
            all |= calls;
        }
        bool same = known.Length == _hearerBuffer.Count;
        for (int i = 0; same && i < known.Length; i++) same = known[i].Behaviour == _hearerBuffer[i].Behaviour;
        return same ? known : _hearerBuffer.ToArray();
    }

    private readonly List<(Behaviour Behaviour, PhysicsCalls Calls)> _hearerBuffer = new();

    internal static PhysicsCalls CallsOf(Type t) => CallCache.GetOrAdd(t, static type =>
    {
        var calls = PhysicsCalls.None;
        if (Overrides(type, "OnContactBegan")) calls |= PhysicsCalls.ContactBegan;
        if (Overrides(type, "OnContactStays")) calls |= PhysicsCalls.ContactStays;
        if (Overrides(type, "OnContactEnded")) calls |= PhysicsCalls.ContactEnded;
        if (Overrides(type, "OnTriggerEntered")) calls |= PhysicsCalls.TriggerEntered;
        if (Overrides(type, "OnTriggerStays")) calls |= PhysicsCalls.TriggerStays;
        if (Overrides(type, "OnTriggerLeft")) calls |= PhysicsCalls.TriggerLeft;
        return calls;
    });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
