using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// One mesh for a whole jointed figure, each vertex fixed to one bone (rigid skinning): a low-poly
/// character drawn in a single call instead of one call per limb. The vertices are given in their
/// bone's own space; <see cref="Deform"/> places them for the bones' current pose in the space of the
/// object that carries this component, which the renderer then draws with that object's transform.
/// <para>Drawing poses it lazily (<see cref="DeformForFrame"/>): the bones' places are taken at once,
/// the vertices only when the renderer is about to read those of a mesh it draws (<see cref="Place"/>),
/// so a figure out of sight costs no vertex work and a far one only its far build's.</para>
/// </summary>
public sealed class SkinnedMesh : Component, IMeshDeformer
{
    private Vector3[] _bonePositions = Array.Empty<Vector3>();
    private Vector3[] _boneNormals = Array.Empty<Vector3>();
    private int[] _boneOfVertex = Array.Empty<int>();
    private Matrix4x4[] _boneMatrices = Array.Empty<Matrix4x4>();
    // Per bone, the box of its vertices in its own space (empty for a bone without any).
    private Bounds[] _boneBoxes = Array.Empty<Bounds>();
    // The runs of vertices placed for the current pose.
    private readonly List<(int First, int Count)> _placed = new();
    private Bounds _poseBounds = Engine.Bounds.Empty;
    private bool _poseBoundsValid;

    /// <summary>The bones, by index.</summary>
    public Transform[] Bones { get; private set; } = Array.Empty<Transform>();

    /// <summary>Vertex positions for the current pose, in this object's space (after <see cref="Deform"/>).</summary>
    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();

    /// <summary>Vertex normals for the current pose, in this object's space.</summary>
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();

    /// <summary>One colour per vertex.</summary>
    public Color[] Colors { get; private set; } = Array.Empty<Color>();

    /// <summary>Triangles, three vertex indices each, counter-clockwise seen from outside.</summary>
    public int[] Indices { get; private set; } = Array.Empty<int>();

    /// <summary>Grows each time the positions change, so the renderer knows when to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>The drawable mesh whose positions and normals are the skin's own arrays, rewritten by <see cref="Deform"/>.</summary>
    public Mesh? Mesh { get; private set; }

    /// <summary>The frame of the last <see cref="Deform"/> (a figure is deformed at most once per frame).</summary>
    public long DeformedFrame { get; private set; } = -1;

    /// <summary>How many vertices the skin has (bind pose and deformed alike).</summary>
    public int VertexCount => Positions.Length;

    /// <summary>Bounds of the bind pose in this object's space, grown a little for the limbs' reach.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; private set; }

    /// <summary>Sets the figure: per vertex its position and normal in its bone's space, its colour and its bone's index.</summary>
    public void SetGeometry(Transform[] bones, Vector3[] bonePositions, Vector3[] boneNormals, Color[] colors, int[] boneOfVertex, int[] indices)
    {
        int n = bonePositions.Length;
        if (boneNormals.Length != n || colors.Length != n || boneOfVertex.Length != n)
            throw new ArgumentException("every vertex needs a position, a normal, a colour and a bone");
        if (indices.Length % 3 != 0) throw new ArgumentException("triangles come in threes", nameof(indices));
        foreach (int b in boneOfVertex)
            if ((uint)b >= (uint)bones.Length) throw new ArgumentException($"bone index {b} out of range", nameof(boneOfVertex));
        foreach (int i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"vertex index {i} out of range", nameof(indices));
        Bones = bones;
        _bonePositions = bonePositions;
        _boneNormals = boneNormals;
        _boneOfVertex = boneOfVertex;
        Colors = colors;
        Indices = indices;
        Positions = new Vector3[n];
        Normals = new Vector3[n];
        _boneMatrices = new Matrix4x4[bones.Length];
        _boneBoxes = new Bounds[bones.Length];
        Array.Fill(_boneBoxes, Engine.Bounds.Empty);
        for (int i = 0; i < n; i++) _boneBoxes[boneOfVertex[i]] = _boneBoxes[boneOfVertex[i]].Encapsulate(bonePositions[i]);
        DeformedFrame = -1;
        if (n > 0 && n <= Engine.Mesh.MaxVertices) Mesh = new Mesh(IsAttached ? SceneObject.Name : "skin", Positions, Normals, new Vector2[n], colors, indices) { Deformer = this };
        Deform();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (n == 0) min = max = Vector3.Zero;
        Bounds = (min - new Vector3(0.5f), max + new Vector3(0.5f));
    }

    /// <summary>Places every vertex for the bones' current pose.</summary>
    public void Deform()
    {
        if (!TakePose()) return;
        Place(0, Positions.Length);
    }

    /// <summary>
    /// Takes the bones' current pose unless that was done in this frame already (the frame's drawing
    /// calls it); the vertices follow when they are read (<see cref="Place"/>).
    /// </summary>
    public void DeformForFrame()
    {
        long frame = IsAttached ? SceneObject.Runtime?.Time.FrameCount ?? -1 : -1;
        if (frame >= 0 && frame == DeformedFrame) return;
        TakePose();
    }

    /// <summary>The bones' places in this object's space, for the vertices to follow; false when the skin is not on an object.</summary>
    private bool TakePose()
    {
        if (!IsAttached) return false;
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        for (int b = 0; b < Bones.Length; b++)
        {
            var bone = Bones[b];
            _boneMatrices[b] = bone.SceneObject.IsDestroyed ? Matrix4x4.Identity : bone.LocalToWorld * toLocal;
        }
        _placed.Clear();
        _poseBoundsValid = false;
        Version++;
        Mesh?.MarkChanged();
        DeformedFrame = SceneObject.Runtime?.Time.FrameCount ?? -1;
        return true;
    }

    /// <summary>Places vertices <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> − 1 for the pose taken last, unless they are placed already.</summary>
    public void Place(int first, int count)
    {
        first = Math.Max(0, first);
        int end = Math.Min(Positions.Length, first + count);
        if (end <= first) return;
        for (int i = 0; i < _placed.Count; i++)
            if (_placed[i].First <= first && _placed[i].First + _placed[i].Count >= end) return;
        var pos = Positions;
        var nrm = Normals;
        for (int i = first; i < end; i++)
        {
            ref readonly var m = ref _boneMatrices[_boneOfVertex[i]];
            pos[i] = Vector3.Transform(_bonePositions[i], m);
            nrm[i] = Vector3.TransformNormal(_boneNormals[i], m);
        }
        _placed.Add((first, end - first));
    }

    /// <summary>A box around the figure as posed last: each bone's own box of vertices, carried by the bone.</summary>
    public Bounds PoseBounds
    {
        get
        {
            if (_poseBoundsValid) return _poseBounds;
            var box = Engine.Bounds.Empty;
            for (int b = 0; b < _boneBoxes.Length; b++)
                if (!_boneBoxes[b].IsEmpty) box = box.Encapsulate(_boneBoxes[b].Transformed(_boneMatrices[b]));
            _poseBounds = box;
            _poseBoundsValid = true;
            return box;
        }
    }
}
