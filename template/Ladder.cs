using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// A ladder a character climbs: on an object whose forward axis points away from the wall (toward
/// where a climber stands), with a trigger round it from the ground to the top. A character that walks
/// into it from below gets on and climbs with its forward input; at the top it steps off onto
/// <see cref="TopExit"/>; from the top, walking off toward the ladder gets it on, going down.
/// </summary>
public class Ladder : Behaviour
{
    /// <summary>Height of the top rung above the ladder object's origin (its foot).</summary>
    public float height = 4f;
    /// <summary>How far in front of the ladder the climber's feet are.</summary>
    public float standOff = 0.38f;
    /// <summary>Where the climber steps off at the top, relative to the ladder's foot (default: over the top, onto the wall).</summary>
    public Vector3? topExit;

    /// <summary>The way a climber faces: toward the ladder (the opposite of the object's forward axis).</summary>
    public Vector3 FacingDirection
    {
        get
        {
            var f = -Transform.Forward;
            f.Y = 0f;
            return f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        }
    }

    public float BottomY => Transform.Position.Y;
    public float TopY => Transform.Position.Y + height;

    /// <summary>Where a climber's feet go at a height.</summary>
    public Vector3 ClimbPoint(float y)
    {
        var p = Transform.Position - FacingDirection * standOff;
        p.Y = Math.Clamp(y, BottomY, TopY);
        return p;
    }

    public Vector3 TopExit => topExit is { } e ? Transform.TransformPoint(e) : Transform.Position + FacingDirection * 0.6f + new Vector3(0, height + 0.05f, 0);

    protected override void OnTriggerEntered(Collider other) => other.GetComponentInParent<LocomotionController>()?.NearLadder(this, true);

    protected override void OnTriggerLeft(Collider other) => other.GetComponentInParent<LocomotionController>()?.NearLadder(this, false);

    /// <summary>A ladder of the given height: the trigger, the ladder behaviour, and a mesh of rails and rungs with its material.</summary>
    public static SceneObject Create(string name, float height, Material? material = null)
    {
        var o = new SceneObject(name);
        var ladder = o.AddComponent<Ladder>();
        ladder.height = height;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.2f, height + 1.6f, 1.4f);
        // In front of the ladder (its forward side), from the ground to above the top.
        trigger.Center = new Vector3(0, (height + 1.6f) * 0.5f, 0.45f);
        o.Layer = Layers.Trigger;
        var mesh = new MeshBuilder(name);
        mesh.CurrentColor = Color.FromHex("#8a6237");
        for (int side = -1; side <= 1; side += 2)
            Primitives.AddBox(mesh, new Vector3(0.07f, height + 0.3f, 0.07f), Matrix4x4.CreateTranslation(side * 0.24f, height * 0.5f, 0));
        for (float y = 0.3f; y < height + 0.05f; y += 0.3f)
            Primitives.AddBox(mesh, new Vector3(0.48f, 0.045f, 0.05f), Matrix4x4.CreateTranslation(0, y, 0));
        var visual = new SceneObject(name + "Mesh", o.Transform);
        var r = visual.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Build();
        r.Material = material ?? new Material("Ladder", Color.White);
        return o;
    }
}
