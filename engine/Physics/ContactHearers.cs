using System.Collections.Concurrent;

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

/// <summary>
/// Who hears a collider's contact and trigger calls: the behaviours of its own object and, when it is
/// part of a rigid body on another object, those of the rigid body's object, each only for the calls
/// its type overrides (empty ones are never called). The hearers of each collider are gathered once
/// and kept while the scene's structure is the same, and whether anyone at all wants a call lets
/// whole passes (stays) be skipped.
/// </summary>
internal sealed class ContactHearers
{
    private static readonly ConcurrentDictionary<Type, PhysicsCalls> CallCache = new();

    private readonly PhysicsWorld _world;
    private readonly List<(Behaviour Behaviour, PhysicsCalls Calls)> _hearerBuffer = new();

    public ContactHearers(PhysicsWorld world) => _world = world;

    private Runtime Runtime => _world.Runtime;

    /// <summary>Makes the call on every behaviour that hears <paramref name="self"/> and has it, in order.</summary>
    public void Call(Collider self, Collider other, PhysicsCalls call, Contact? contact)
    {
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

    /// <summary>A collider joined a body: who hears it, and whether anyone wants a call, are gathered again.</summary>
    public void HearersChanged(Collider c)
    {
        c.CallsVersion = -1;
        _anyCallsVersion = -1;
    }

    private int _anyCallsVersion = -1;
    private int _anyCallsColliders = -1;
    private PhysicsCalls _anyCalls;

    /// <summary>Whether any collider in the world has a listener for the call (so that whole passes can be skipped).</summary>
    public bool AnyoneWants(PhysicsCalls call)
    {
        int version = Runtime.StructureVersion;
        var colliders = _world.Bodies.Colliders;
        if (version != _anyCallsVersion || colliders.Count != _anyCallsColliders)
        {
            var all = PhysicsCalls.None;
            foreach (var c in colliders)
            {
                Wants(c, PhysicsCalls.None);
                all |= c.WantedCalls;
            }
            _anyCalls = all;
            _anyCallsVersion = version;
            _anyCallsColliders = colliders.Count;
        }
        return (_anyCalls & call) != 0;
    }

    /// <summary>Whether any behaviour that hears this collider has the call (cached until the scene's structure changes).</summary>
    public bool Wants(Collider c, PhysicsCalls call)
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

    public static PhysicsCalls CallsOf(Type t) => CallCache.GetOrAdd(t, static type =>
    {
        var calls = PhysicsCalls.None;
        if (Runtime.Overrides(type, "OnContactBegan")) calls |= PhysicsCalls.ContactBegan;
        if (Runtime.Overrides(type, "OnContactStays")) calls |= PhysicsCalls.ContactStays;
        if (Runtime.Overrides(type, "OnContactEnded")) calls |= PhysicsCalls.ContactEnded;
        if (Runtime.Overrides(type, "OnTriggerEntered")) calls |= PhysicsCalls.TriggerEntered;
        if (Runtime.Overrides(type, "OnTriggerStays")) calls |= PhysicsCalls.TriggerStays;
        if (Runtime.Overrides(type, "OnTriggerLeft")) calls |= PhysicsCalls.TriggerLeft;
        return calls;
    });
}
