using System.Numerics;

namespace Keepfall.Engine;

/// <summary>A collider: the shape of an object for contacts, triggers and queries.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports what enters it and pushes nothing.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>A touch between this object's collider and another one.</summary>
public sealed class Contact
{
    public Contact(Collider? collider, Collider? otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This object's collider.</summary>
    public Collider? Collider { get; }

    /// <summary>The collider touched.</summary>
    public Collider? OtherCollider { get; }

    /// <summary>The object touched.</summary>
    public SceneObject? Other => OtherCollider is { IsAttached: true } c ? c.SceneObject : null;

    public Vector3 Point { get; }

    /// <summary>Points from the other collider toward this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of the other body relative to this one at the touch.</summary>
    public Vector3 RelativeVelocity { get; }
}
