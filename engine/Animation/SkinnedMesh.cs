using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// One mesh for a whole jointed figure, each vertex fixed to one bone (rigid skinning): a low-poly
/// character drawn in a single call instead of one call per limb. The vertices are given in their
/// bone's own space; <see cref="Deform"/> places them for the bones' current pose in the space of the
/// object that carries this component, which the renderer then draws with that object's transform.
/// </summary>
public sealed class SkinnedMesh : Component
{
    private Vector3[] _bonePositions = Array.Empty<Vector3>();
    private Vector3[] _boneNormals = Array.Empty<Vector3>();
    private int[] _boneOfVertex = Array.Empty<int>();
    private Matrix4x4[] _boneMatrices = Array.Empty<Matrix4x4>();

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
        DeformedFrame = -1;
        if (n > 0 && n <= Engine.Mesh.MaxVertices) Mesh = new Mesh(IsAttached ? SceneObject.Name : "skin", Positions, Normals, new Vector2[n], colors, indices);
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
        if (!IsAttached) return;
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        for (int b = 0; b < Bones.Length; b++)
        {
            var bone = Bones[b];
            _boneMatrices[b] = bone.SceneObject.IsDestroyed ? Matrix4x4.Identity : bone.LocalToWorld * toLocal;
        }
        var pos = Positions;
        var nrm = Normals;
        for (int i = 0; i < pos.Length; i++)
        {
            ref readonly var m = ref _boneMatrices[_boneOfVertex[i]];
            pos[i] = Vector3.Transform(_bonePositions[i], m);
            nrm[i] = Vector3.TransformNormal(_boneNormals[i], m);
        }
        Version++;
        Mesh?.MarkChanged();
        DeformedFrame = SceneObject.Runtime?.Time.FrameCount ?? -1;
    }

    /// <summary>Deforms unless that was done in this frame already (renderers call it before drawing).</summary>
    public void DeformForFrame()
    {
        long frame = IsAttached ? SceneObject.Runtime?.Time.FrameCount ?? -1 : -1;
        if (frame >= 0 && frame == DeformedFrame) return;
        Deform();
    }
}
