using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Keepfall.Engine;

/// <summary>An axis of an object's own frame.</summary>
public enum Axis
{
    /// <summary>The object's own X (right).</summary>
    X,

    /// <summary>The object's own Y (up).</summary>
    Y,

    /// <summary>The object's own Z (forward).</summary>
    Z,
}

/// <summary>A box: <see cref="Size"/> is its full extent on each axis, before the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extent on each axis in the object's units; a size that is not a positive finite number counts as 1.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var s = new Vector3(
            SafeSize(_size.X * SafeScale(scale.X), 1f),
            SafeSize(_size.Y * SafeScale(scale.Y), 1f),
            SafeSize(_size.Z * SafeScale(scale.Z), 1f));
        into.Add(ColliderShapes.Place(new ColliderBox(this, s), this, offset + Vector3.Transform(Center * scale, rotation), rotation));
    }
}

/// <summary>A ball of <see cref="Radius"/> (scaled by the object's largest scale).</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in the object's units (0.5 unless set), times its largest scale.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        float s = MathF.Max(SafeScale(scale.X), MathF.Max(SafeScale(scale.Y), SafeScale(scale.Z)));
        float r = SafeSize(_radius * s, 0.5f);
        into.Add(ColliderShapes.Place(new ColliderSphere(this, r), this, offset + Vector3.Transform(Center * scale, rotation), Quaternion.Identity));
    }
}

/// <summary>
/// A capsule: <see cref="Height"/> is its whole length along <see cref="Direction"/>, both rounded
/// ends included; a height below twice the radius makes it a ball.
/// </summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private Axis _direction = Axis.Y;

    /// <summary>Radius in the object's units (0.5 unless set), times the largest scale across its axis.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Whole length along <see cref="Direction"/>, rounded ends included (2 unless set).</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The object's axis the capsule lies along (Y, standing, unless set).</summary>
    public Axis Direction
    {
        get => _direction;
        set
        {
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        float sx = SafeScale(scale.X), sy = SafeScale(scale.Y), sz = SafeScale(scale.Z);
        float along = _direction switch { Axis.X => sx, Axis.Z => sz, _ => sy };
        float across = _direction switch { Axis.X => MathF.Max(sy, sz), Axis.Z => MathF.Max(sx, sy), _ => MathF.Max(sx, sz) };
        float r = SafeSize(_radius * across, 0.5f);
        float h = SafeSize(_height * along, 2f);
        float cylinder = h - 2f * r;
        var axisTurn = _direction switch
        {
            // The shape's own axis is Y; turn it onto the collider's axis.
            Axis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
            Axis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        var pos = offset + Vector3.Transform(Center * scale, rotation);
        RigidBodyShape shape = cylinder > 1e-4f ? new ColliderCapsule(this, r, cylinder) : new ColliderSphere(this, r);
        into.Add(ColliderShapes.Place(shape, this, pos, rotation * axisTurn));
    }
}

/// <summary>
/// Static geometry made of triangles (one-sided: a triangle faces where (B−A)×(C−A) points, seen
/// counter-clockwise from the front). It never joins a rigid body. Give it the triangles with
/// <see cref="SetMesh"/>; vertices are in the object's own space.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    /// <summary>The vertices given to <see cref="SetMesh"/>, in the object's space.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Three indices per triangle that survived <see cref="SetMesh"/>'s checks.</summary>
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>How many triangles are kept.</summary>
    public int TriangleCount => _indices.Length / 3;

    internal override bool StaticOnly => true;

    /// <summary>Sets the triangles: three indices into <paramref name="vertices"/> per triangle. Bad indices are dropped.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        _vertices = vertices.ToArray();
        var kept = new List<int>(indices.Count);
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= _vertices.Length || (uint)b >= _vertices.Length || (uint)c >= _vertices.Length) continue;
            if (!IsFinite(_vertices[a]) || !IsFinite(_vertices[b]) || !IsFinite(_vertices[c])) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        _indices = kept.ToArray();
        ShapeChanged();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (_indices.Length == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = offset + Vector3.Transform((_vertices[i] + Center) * scale, rotation);
        var mesh = new TriangleMesh(verts, _indices, ignoreDegenerated: true);
        for (int i = 0; i < mesh.Indices.Length; i++)
            into.Add(new ColliderTriangle(this, mesh, i));
    }
}

/// <summary>
/// Many boxes as one collider: the way to merge a level's blocks (walls, floors, steps) into one
/// body. Each box has its own centre, size and rotation in the object's space.
/// </summary>
public sealed class MergedBoxCollider : Collider
{
    private readonly List<(Vector3 Center, Vector3 Size, Quaternion Rotation)> _boxes = new();

    /// <summary>How many boxes there are.</summary>
    public int BoxCount => _boxes.Count;

    /// <summary>
    /// Adds one box: its centre and full size in the object's space, turned by
    /// <paramref name="rotation"/> (none when null). Each call rebuilds the shapes; use
    /// <see cref="AddBoxes"/> for many.
    /// </summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        _boxes.Add((center, size, rotation ?? Quaternion.Identity));
        ShapeChanged();
    }

    /// <summary>Adds many boxes with one rebuild.</summary>
    public void AddBoxes(IEnumerable<(Vector3 Center, Vector3 Size, Quaternion Rotation)> boxes)
    {
        _boxes.AddRange(boxes);
        ShapeChanged();
    }

    /// <summary>Removes every box.</summary>
    public void ClearBoxes()
    {
        _boxes.Clear();
        ShapeChanged();
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        foreach (var (c, size, rot) in _boxes)
        {
            var s = new Vector3(
                SafeSize(size.X * SafeScale(scale.X), 1f),
                SafeSize(size.Y * SafeScale(scale.Y), 1f),
                SafeSize(size.Z * SafeScale(scale.Z), 1f));
            var pos = offset + Vector3.Transform((c + Center) * scale, rotation);
            into.Add(ColliderShapes.Place(new ColliderBox(this, s), this, pos, rotation * Quaternion.Normalize(rot)));
        }
    }
}

/// <summary>The Jitter shapes that know their collider.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBox : BoxShape, IColliderShape
{
    public ColliderBox(Collider owner, Vector3 size) : base(size) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderSphere : SphereShape, IColliderShape
{
    public ColliderSphere(Collider owner, float radius) : base(radius) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderCapsule : CapsuleShape, IColliderShape
{
    public ColliderCapsule(Collider owner, float radius, float length) : base(radius, length) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderTriangle : TriangleShape, IColliderShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderPlaced : TransformedShape, IColliderShape
{
    // Boxes and balls answer a ray exactly; a wrapped shape otherwise goes through the iterative search
    // on its support points, several times slower. The placement is a turn (Place builds it from a
    // unit quaternion), so the ray is turned into the shape's frame and the normal back out.
    private readonly bool _exactRay;

    public ColliderPlaced(Collider owner, RigidBodyShape shape, JVector translation, JMatrix transform) : base(shape, translation, transform)
    {
        Owner = owner;
        _exactRay = shape is BoxShape or SphereShape;
    }

    public Collider Owner { get; }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (!_exactRay) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var m = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, m);
        var d = JVector.TransposedTransform(direction, m);
        bool hit = OriginalShape.LocalRayCast(o, d, out var n, out lambda);
        normal = JVector.Transform(n, m);
        return hit;
    }
}

internal static class ColliderShapes
{
    /// <summary>The shape as it is when it sits at the body origin, else wrapped to sit at <paramref name="pos"/> turned by <paramref name="rot"/>.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Collider owner, Vector3 pos, Quaternion rot)
    {
        bool turned = MathF.Abs(rot.W) < 0.999999f;
        if (pos.LengthSquared() < 1e-12f && !turned) return shape;
        var m = turned ? JMatrix.CreateFromQuaternion(Quaternion.Normalize(rot)) : JMatrix.Identity;
        return new ColliderPlaced(owner, shape, pos, m);
    }

    public static Collider? OwnerOf(object? proxy) => (proxy as IColliderShape)?.Owner;
}
