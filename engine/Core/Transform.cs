using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the hierarchy itself.
/// World values are derived from the parent chain and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to (each object has exactly one).</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The parent, or null for a top object of its scene (or a detached one).</summary>
    public Transform? Parent => _parent;

    /// <summary>How many direct children there are.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct children, in sibling order (the order the frame calls them).</summary>
    public ListView<Transform> Children => new(_children);

    /// <summary>The direct child at <paramref name="index"/> in sibling order; out of range throws, naming the object.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {_children.Count} children, asked for child {index}");
        return _children[index];
    }

    /// <summary>The top of this hierarchy (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>The place among the parent's children, or among the scene's top objects for a top object (-1 when detached).</summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? SceneObject.RootIndex;

    /// <summary>The position in the parent's space (the world for a top object).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    /// <summary>The rotation in the parent's space; set values are normalized.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    /// <summary>The scale in the parent's space, per axis.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    /// <summary>The world position; setting it moves the local position through the parent.</summary>
    public Vector3 Position
    {
        get => _parent == null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>The world rotation; setting it turns the local rotation through the parent.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    /// <summary>The world scale, exact only when no rotated parent scales unevenly.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>The world direction of the object's +Z axis.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The world direction of the object's +X axis.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world direction of the object's +Y axis.</summary>
    public Vector3 Up => Vector3.Transform(MathX.Up, Rotation);

    /// <summary>
    /// Local space to world space (scale, then rotation, then position, then the parents'); row vectors,
    /// as System.Numerics multiplies them.
    /// </summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>World space to local space: the inverse of <see cref="LocalToWorld"/>, worked out each time it is read.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>Sets the local position and rotation at once (one refresh of the world pose below).</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Sets the world position and rotation at once.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            SetLocalPositionAndRotation(position, rotation);
            return;
        }
        var parentRot = _parent.Rotation;
        _localPosition = Vector3.Transform(position, _parent.WorldToLocal);
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * rotation);
        MarkDirty();
    }

    /// <summary>A point from local space to world space (scale, rotation and position apply).</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point into local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>A direction from local axes to world axes (rotation only: no scale, no position).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>A world direction into local axes (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Moves by <paramref name="delta"/>, in world axes or in this object's own axes.</summary>
    public void Translate(Vector3 delta, bool inLocalAxes = true)
    {
        if (inLocalAxes) delta = TransformDirection(delta);
        Position += delta;
    }

    /// <summary>Turns by Euler angles in degrees about this object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool inLocalAxes = true)
    {
        var q = MathX.FromEuler(eulerDegrees);
        if (inLocalAxes) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns about an axis by an angle in degrees.</summary>
    public void RotateAround(Vector3 axis, float degrees, bool inLocalAxes = true)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathX.Deg2Rad);
        if (inLocalAxes) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Points the forward axis at a world point, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    /// <summary>
    /// Points the forward axis at a world point, with world up kept up; a point at the object's own
    /// position leaves it as it is.
    /// </summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, MathX.Up);

    /// <summary>Points the forward axis at <paramref name="target"/>'s world position, with world up kept up.</summary>
    public void LookAt(Transform target) => LookAt(target.Position, MathX.Up);

    /// <summary>
    /// Makes this a child of <paramref name="parent"/> (null: the top of the scene). With
    /// <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they are;
    /// without it the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'");
        if (parent != null && parent.SceneObject.IsDestroyed)
            throw new InvalidOperationException($"'{Name}' cannot become a child of the destroyed object '{parent.Name}'");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPos, parent.WorldToLocal);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        SceneObject.OnParentChanged(oldParent);
    }

    /// <summary>Takes a destroyed object out of its (living) parent's children.</summary>
    internal void DetachFromParentAfterDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Whether <paramref name="other"/> is above this transform (its parent, or the parent's parent, and
    /// so on); false for itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = _parent; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>A direct child by exact name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Moves this object within its parent's children (or among the scene's top objects).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }
        _parent._children.Remove(this);
        index = Math.Clamp(index, 0, _parent._children.Count);
        _parent._children.Insert(index, this);
        SceneObject.Runtime?.MarkStructureChanged();
    }

    /// <summary>Moves it to the end of its siblings: called after them from now on, and drawn over them in an interface.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves it to the start of its siblings: called before them from now on, and drawn under them in an interface.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Grows each time the world pose may have changed (this transform or one above it moved, or its
    /// parent changed) after the cached world pose was brought up to date: a reader that reads the pose
    /// and then notes <see cref="NoteChangeCount"/> knows the pose is still the same while the count is.
    /// </summary>
    internal int ChangeCount => _changeCount;

    /// <summary>Brings the cached world pose up to date and returns <see cref="ChangeCount"/>: what a reader notes after reading the pose.</summary>
    internal int NoteChangeCount()
    {
        Refresh();
        return _changeCount;
    }

    private int _changeCount;

    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _changeCount++;
        // A clean node always has clean ancestors, so a dirty node's subtree is already dirty.
        foreach (var c in _children) c.MarkDirty();
    }

    internal void ForceDirty()
    {
        _worldDirty = true;
        _changeCount++;
        foreach (var c in _children) c.ForceDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        // Scale, then turn, then move, written out: each row of the turn scaled by its axis's scale and
        // the position as the last row (what multiplying the three matrices gives, for a fraction of the work).
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    /// <summary>The object's name, for log lines.</summary>
    public override string ToString() => $"Transform({Name})";
}
