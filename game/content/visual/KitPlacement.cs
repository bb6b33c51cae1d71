using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game.Content;

/// <summary>Helpers that put kit pieces into a scene as objects with a mesh renderer.</summary>
public static class KitPlacement
{
    /// <summary>
    /// A child of <paramref name="parent"/> (or a detached object when it is null) showing
    /// <paramref name="mesh"/> with <paramref name="material"/> at a position and a turn about Y in
    /// degrees. Static pieces are merged with the rest of the level: they must not move afterwards.
    /// </summary>
    public static SceneObject Place(SceneObject? parent, string name, Mesh mesh, Material material, Vector3 position,
        float yawDegrees = 0f, bool isStatic = true, bool castShadows = true)
    {
        var o = new SceneObject(name, parent?.Transform);
        o.Transform.LocalPosition = position;
        if (yawDegrees != 0f) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(RenderMath.Up, yawDegrees * MathX.Deg2Rad);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
            r.IsStatic = isStatic;
            r.CastShadows = castShadows;
        });
        return o;
    }

    /// <summary>A sun: a directional light shining down along the given direction, with shadows.</summary>
    public static SceneObject Sun(SceneObject? parent, Vector3 direction, Color color, float intensity = 1f)
    {
        var o = new SceneObject("Sun", parent?.Transform);
        o.Transform.LocalRotation = LookRotation(direction);
        o.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Color = color;
            l.Intensity = intensity;
            l.Shadows = true;
        });
        return o;
    }

    /// <summary>The rotation that turns +Z to <paramref name="forward"/> with Y kept as near up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : RenderMath.Up;
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
