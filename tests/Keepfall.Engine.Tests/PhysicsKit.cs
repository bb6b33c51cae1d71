using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>Writes every contact and trigger call it hears as "object:call:other" and keeps the contacts.</summary>
public sealed class PhysicsJournal : Behaviour
{
    public List<string> Lines = new();
    public List<Contact> Began = new();
    /// <summary>This object's rigid body's speed going into the step of each touch, and after it.</summary>
    public List<(float Before, float After)> SpeedsAtBegan = new();
    public int Stays;
    public int TriggerStays;

    private void Note(string call, string? other) => Lines.Add($"{Name}:{call}:{other}");

    protected override void OnContactBegan(Contact contact)
    {
        Began.Add(contact);
        if (GetComponent<RigidBody>() is { } rb) SpeedsAtBegan.Add((rb.VelocityBeforeStep.Length(), rb.Velocity.Length()));
        Note("began", contact.Other?.Name);
    }

    protected override void OnContactStays(Contact contact) => Stays++;

    protected override void OnContactEnded(Contact contact) => Note("ended", contact.Other?.Name);

    protected override void OnTriggerEntered(Collider other) => Note("entered", other.Name);

    protected override void OnTriggerStays(Collider other) => TriggerStays++;

    protected override void OnTriggerLeft(Collider other) => Note("left", other.Name);

    public int Count(string call) => Lines.Count(l => l.Split(':')[1] == call);
}

/// <summary>Pushes its rigid body every physics step, in one force mode, along its own or the world's axes.</summary>
public sealed class Pusher : Behaviour
{
    public Vector3 Force;
    public ForceMode Mode;
    public bool Local;

    protected override void OnPhysicsStep()
    {
        var rb = GetComponent<RigidBody>()!;
        if (Local) rb.AddRelativeForce(Force, Mode);
        else rb.AddForce(Force, Mode);
    }
}

/// <summary>Walks its character body at a fixed velocity every physics step.</summary>
public sealed class Walker : Behaviour
{
    public Vector3 Velocity;

    protected override void OnPhysicsStep() => GetComponent<CharacterBody>()!.Move(Velocity);
}

public static class PhysicsScenes
{
    /// <summary>A box collider object (static unless a mass is given).</summary>
    public static SceneObject Box(this SceneBuilder s, string name, Vector3 position, Vector3 size, float? mass = null,
        int layer = Layers.Default, bool trigger = false) =>
        s.Add(MakeBox(name, position, size, mass, layer, trigger));

    public static SceneObject MakeBox(string name, Vector3 position, Vector3 size, float? mass = null, int layer = Layers.Default, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        if (mass is { } m) o.AddComponent<RigidBody>(rb => rb.Mass = m);
        return o;
    }

    public static SceneObject Ball(this SceneBuilder s, string name, Vector3 position, float radius, float? mass = null, bool trigger = false)
    {
        var o = s.Create(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>(c =>
        {
            c.Radius = radius;
            c.IsTrigger = trigger;
        });
        if (mass is { } m) o.AddComponent<RigidBody>(rb => rb.Mass = m);
        return o;
    }

    /// <summary>A 40 × 40 floor whose top is at y = 0.</summary>
    public static SceneObject Floor(this SceneBuilder s) =>
        s.Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f), layer: Layers.LevelGeometry);

    public static T Journal<T>(this SceneObject o, out T journal) where T : Behaviour, new()
    {
        journal = o.AddComponent<T>();
        return journal;
    }

    public static HeadlessHost Host(Action<SceneBuilder> build) => Scenes.With(build);

    /// <summary>Runs whole frames of 1/50 s, one physics step each.</summary>
    public static void Steps(this HeadlessHost host, int steps)
    {
        for (int i = 0; i < steps; i++) host.Step(0.02);
    }
}
