using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Keepfall.Engine;

/// <summary>
/// Contact and trigger calls. Jitter reports touches per shape pair while it steps; they are recorded
/// then and turned into per-collider-pair events after the step, in a fixed order (the colliders'
/// join order), so that a repeated run delivers the same calls in the same order. A collider's events
/// go to the behaviours of its own object and, when it is part of a rigid body on another object, to
/// that object's behaviours too. Who listens is gathered once per collider and kept while the scene's
/// structure is the same.
/// </summary>
internal sealed class ContactDispatch
{
    private readonly PhysicsWorld _world;

    private readonly ContactHearers _hearers;

    public ContactDispatch(PhysicsWorld world)
    {
        _world = world;
        _hearers = new ContactHearers(world);
    }

    /// <summary>Who hears each collider's calls.</summary>
    public ContactHearers Hearers => _hearers;

    private long StepCount => _world.StepCount;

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

    public void OnArbiterBegan(PhysicsBody self, Arbiter arbiter) => Record(self, arbiter, began: true);

    public void OnArbiterEnded(PhysicsBody self, Arbiter arbiter) => Record(self, arbiter, began: false);

    private void Record(PhysicsBody self, Arbiter arbiter, bool began)
    {
        // Both bodies hear of every touch; the first body's report is the one kept.
        if (arbiter.Body1 != self.J) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        var c1 = _world.Bodies.OwnerOf(cd.Key.Key1);
        var c2 = _world.Bodies.OwnerOf(cd.Key.Key2);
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
    public void RecordTriggerTouch(Collider a, Collider b)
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

    /// <summary>After the step: the touches recorded become calls, and they are delivered.</summary>
    public void ProcessEvents()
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

        if (!_hearers.AnyoneWants(PhysicsCalls.ContactStays)) return;
        foreach (var (_, p) in _contacts)
        {
            if (p.BeganAtStep == StepCount) continue;
            bool a = _hearers.Wants(p.A, PhysicsCalls.ContactStays), b = _hearers.Wants(p.B, PhysicsCalls.ContactStays);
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
            var c1 = _world.Bodies.OwnerOf(cd.Key.Key1);
            var c2 = _world.Bodies.OwnerOf(cd.Key.Key2);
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
        if (_triggers.Count == 0 || !_hearers.AnyoneWants(PhysicsCalls.TriggerStays)) return;
        foreach (var (_, pair) in _triggers)
        {
            if (pair.EnteredAtStep == StepCount) continue;
            if (!_hearers.Wants(pair.A, PhysicsCalls.TriggerStays) && !_hearers.Wants(pair.B, PhysicsCalls.TriggerStays)) continue;
            Queue(EventKind.TriggerStays, pair.A, pair.B, default, default, default);
        }
    }

    private static bool Awake(Collider c) => c.Body is { } b && b.J.MotionType != MotionType.Static && b.J.IsActive;

    /// <summary>Whatever touched or was inside a leaving collider gets its exit; touches of rebuilt colliders are kept for a step.</summary>
    public void EndPairsOf(Collider c)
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

    /// <summary>A collider's shapes are rebuilt: its touches end after the next step unless the new shapes still touch.</summary>
    public void MarkPairsStale(Collider c)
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

    /// <summary>Delivers what is queued now, unless Jitter is stepping or a delivery is under way (it picks them up).</summary>
    public void DeliverIfIdle()
    {
        if (!_world.InWorldStep && !_delivering) Deliver();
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
        if (!_hearers.Wants(self, call)) return;
        var contact = call <= PhysicsCalls.ContactEnded ? new Contact(self, other, point, normal, vrel) : null;
        _hearers.Call(self, other, call, contact);
    }
}
