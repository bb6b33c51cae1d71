using System.Numerics;

namespace Keepfall.Engine;

/// <summary>An axis-aligned box in world or mesh space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    /// <summary>A box holding nothing; any point or box encapsulated into it becomes the box.</summary>
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    /// <summary>Whether the box holds nothing.</summary>
    public bool IsEmpty => Min.X > Max.X;

    /// <summary>The middle of the box.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>The extent on each axis (zero for an empty box).</summary>
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;

    /// <summary>The smallest box holding this one and <paramref name="p"/>.</summary>
    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>The smallest box holding both boxes.</summary>
    public Bounds Encapsulate(Bounds b) => b.IsEmpty ? this : IsEmpty ? b : new(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    /// <summary>The box around this one after a transform (the eight corners, transformed).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        if (IsEmpty) return this;
        var r = Empty;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            r = r.Encapsulate(Vector3.Transform(c, m));
        }
        return r;
    }

    /// <summary>Whether the two boxes overlap or touch (never for an empty one).</summary>
    public bool Intersects(Bounds o) =>
        !IsEmpty && !o.IsEmpty && Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>
/// Rewrites a mesh's vertices in place for a pose (a skinned figure), lazily: a pose is taken at once,
/// and the vertices a draw needs are placed only when it is about to read them.
/// </summary>
public interface IMeshDeformer
{
    /// <summary>Places vertices <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> − 1 for the current pose (nothing when they are placed already).</summary>
    void Place(int first, int count);

    /// <summary>A box around the vertices as the current pose places them.</summary>
    Bounds PoseBounds { get; }
}

/// <summary>
/// Triangles made by code: positions, normals, texture coordinates and vertex colours, with indices
/// three per triangle. Triangles wind so that (b − a) × (c − a) points out of the surface (the side
/// that is drawn). One mesh holds at most <see cref="MaxVertices"/> vertices, so the graphics card can
/// index it with 16 bits; <see cref="MeshBuilder"/> and the static batcher split larger ones.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one mesh holds (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private Bounds? _bounds;

    /// <summary>
    /// A mesh of those arrays, kept (not copied); every vertex needs a position, a normal and a texture
    /// coordinate, and a bad count or index throws.
    /// </summary>
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, Color[]? colors, int[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length || (colors != null && colors.Length != positions.Length))
            throw new ArgumentException($"mesh '{name}': every vertex needs a position, a normal and a texture coordinate");
        if (positions.Length > MaxVertices) throw new ArgumentException($"mesh '{name}' has {positions.Length} vertices; at most {MaxVertices} fit one mesh");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': indices come three per triangle");
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"mesh '{name}': index {i} is outside its {positions.Length} vertices");
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Colors = colors;
        Indices = indices;
    }

    /// <summary>
    /// A mesh of other triangles over this one's vertices (the same arrays, not copies): rewriting them
    /// in place rewrites both, and its <see cref="Version"/> follows this one's.
    /// </summary>
    public Mesh ShareVertices(string name, int[] indices)
    {
        var shared = new Mesh(name, Positions, Normals, Uvs, Colors, indices) { Deformer = Deformer };
        shared._source = this;
        return shared;
    }

    /// <summary>
    /// What rewrites the vertices in place (a skin), if anything: it places them only when they are
    /// about to be read (<see cref="PlaceVertices"/>), and gives the box of where they are.
    /// </summary>
    public IMeshDeformer? Deformer { get; set; }

    private int _usedFirst = -1, _usedCount;

    /// <summary>The run of vertices this mesh's triangles use (all of them, unless it shares another mesh's).</summary>
    public (int First, int Count) UsedVertices
    {
        get
        {
            if (_usedFirst < 0)
            {
                int lo = int.MaxValue, hi = -1;
                foreach (int i in Indices)
                {
                    if (i < lo) lo = i;
                    if (i > hi) hi = i;
                }
                (_usedFirst, _usedCount) = hi < 0 ? (0, 0) : (lo, hi - lo + 1);
            }
            return (_usedFirst, _usedCount);
        }
    }

    /// <summary>Has the deformer, if any, place the vertices this mesh's triangles use for the current pose (before they are read).</summary>
    public void PlaceVertices()
    {
        if (Deformer == null) return;
        var (first, count) = UsedVertices;
        Deformer.Place(first, count);
    }

    private Mesh? _source;
    private int _version;
    private int _boundsVersion;

    /// <summary>
    /// A coarser stand-in drawn instead of this mesh where it is small on the screen (a far figure, and
    /// the figures' shadows, whose map's texels are coarser than its details): fewer triangles that
    /// cover the same shape and colours. None by default.
    /// </summary>
    public Mesh? Far { get; set; }

    /// <summary>The mesh's name, for log lines and the batches made of it.</summary>
    public string Name { get; }

    /// <summary>Vertex positions in the mesh's own space; rewrite them in place only with <see cref="MarkChanged"/>.</summary>
    public Vector3[] Positions { get; }

    /// <summary>Unit normals, one per vertex, pointing out of the surface.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates, one per vertex (the castle kit's are in metres, for tiling).</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Per-vertex colours (multiplied with the material's colour), or none (white).</summary>
    public Color[]? Colors { get; }

    /// <summary>Vertex indices, three per triangle, wound so the drawn side faces out.</summary>
    public int[] Indices { get; }

    /// <summary>How many vertices there are.</summary>
    public int VertexCount => Positions.Length;

    /// <summary>How many triangles there are.</summary>
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// The box around the positions, in the mesh's own space (worked out once, again after
    /// <see cref="MarkChanged"/>); a deformed mesh's is the box of its pose.
    /// </summary>
    public Bounds Bounds
    {
        get
        {
            // A mesh over another's vertices has its box; a deformed one the box of its pose.
            if (_source != null) return _source.Bounds;
            if (Deformer != null) return Deformer.PoseBounds;
            int version = _version;
            if (_bounds is not { } b || _boundsVersion != version)
            {
                b = ComputeBounds();
                _bounds = b;
                _boundsVersion = version;
            }
            return b;
        }
    }

    /// <summary>Space for the graphics device's own handle of this mesh.</summary>
    public object? DeviceData { get; set; }

    /// <summary>
    /// Grows each time code rewrote <see cref="Positions"/> and <see cref="Normals"/> in place (a skinned
    /// character each frame, see <see cref="MarkChanged"/>); the renderer then uploads them again.
    /// </summary>
    public int Version => _source?.Version ?? _version;

    /// <summary>
    /// Says the positions and normals were rewritten in place: the bounds are recomputed and the device copy
    /// refreshed. Such meshes are moved, not stretched (each triangle keeps its size, as in rigid skinning):
    /// the renderer sorts their triangles by size once and leaves the smallest off far away.
    /// </summary>
    public void MarkChanged() => _version++;

    private Bounds ComputeBounds()
    {
        var b = Bounds.Empty;
        foreach (var p in Positions) b = b.Encapsulate(p);
        return b;
    }

    /// <summary>The name and the counts, for log lines.</summary>
    public override string ToString() => $"Mesh({Name}: {VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>
/// Builds meshes vertex by vertex, and whole meshes into one (optionally transformed and tinted).
/// When a mesh would pass <see cref="Mesh.MaxVertices"/> the builder starts a new one, so
/// <see cref="BuildAll"/> may return several parts.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Mesh> _done = new();
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();
    private bool _anyColour;

    /// <summary>
    /// A builder whose meshes are named after <paramref name="name"/> and hold at most
    /// <paramref name="vertexLimit"/> vertices each (3 to <see cref="Mesh.MaxVertices"/>).
    /// </summary>
    public MeshBuilder(string name = "mesh", int vertexLimit = Mesh.MaxVertices)
    {
        Name = name;
        VertexLimit = Math.Clamp(vertexLimit, 3, Mesh.MaxVertices);
    }

    /// <summary>The name of the meshes built.</summary>
    public string Name { get; }

    /// <summary>The most vertices of one part; <see cref="Reserve"/> starts a new part past it.</summary>
    public int VertexLimit { get; }

    /// <summary>Colour given to vertices added without one.</summary>
    public Color CurrentColor { get; set; } = Color.White;

    /// <summary>Vertices in the open part.</summary>
    public int VertexCount => _pos.Count;

    /// <summary>Vertices in the finished parts and the open one.</summary>
    public int TotalVertexCount => _pos.Count + _done.Sum(m => m.VertexCount);

    /// <summary>
    /// Adds a vertex of <see cref="CurrentColor"/>; returns its index in the open part. Call
    /// <see cref="Reserve"/> before a piece so its vertices stay in one part.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, CurrentColor);

    /// <summary>Adds a vertex of <paramref name="color"/>; returns its index in the open part.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        _pos.Add(position);
        _nrm.Add(normal);
        _uv.Add(uv);
        _col.Add(color);
        if (color != Color.White) _anyColour = true;
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle of three indices of the open part, wound so its drawn side faces where (b − a) × (c − a) points.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _idx.Add(a);
        _idx.Add(b);
        _idx.Add(c);
    }

    /// <summary>Makes room for <paramref name="vertices"/> more vertices in the open part, starting a new part when they would not fit.</summary>
    public void Reserve(int vertices)
    {
        if (vertices > VertexLimit) throw new ArgumentException($"a piece of {vertices} vertices cannot fit a mesh of at most {VertexLimit}");
        if (_pos.Count + vertices > VertexLimit) Cut();
    }

    /// <summary>The position of vertex <paramref name="index"/> of the open part.</summary>
    public Vector3 PositionAt(int index) => _pos[index];

    /// <summary>
    /// A flat quad a-b-c-d (corners in order around its edge) with one normal and its four texture
    /// coordinates. The triangles are wound to face along <paramref name="normal"/>, whichever way round
    /// the corners were given.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Reserve(4);
        int i = AddVertex(a, normal, ua);
        AddVertex(b, normal, ub);
        AddVertex(c, normal, uc);
        AddVertex(d, normal, ud);
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0)
        {
            AddTriangle(i, i + 1, i + 2);
            AddTriangle(i, i + 2, i + 3);
        }
        else
        {
            AddTriangle(i, i + 2, i + 1);
            AddTriangle(i, i + 3, i + 2);
        }
    }

    /// <summary>Adds a whole mesh, transformed by <paramref name="transform"/> and tinted by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, in Matrix4x4 transform, Color tint)
    {
        Reserve(mesh.VertexCount);
        int start = _pos.Count;
        // Normals go through the inverse transpose, so scaled boxes keep their faces' normals upright.
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(mesh.Positions[i], transform);
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            float len = n.Length();
            n = len > 1e-12f ? n / len : RenderMath.Up;
            var c = mesh.Colors != null ? mesh.Colors[i] * tint : tint;
            AddVertex(p, n, mesh.Uvs[i], c);
        }
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // A mirroring transform turns the triangles inside out; swap two corners to keep them facing out.
            if (mirrored) AddTriangle(start + idx[t], start + idx[t + 2], start + idx[t + 1]);
            else AddTriangle(start + idx[t], start + idx[t + 1], start + idx[t + 2]);
        }
    }

    /// <summary>Adds a whole mesh as it is.</summary>
    public void Append(Mesh mesh) => Append(mesh, Matrix4x4.Identity, Color.White);

    /// <summary>The one mesh built (an error if it needed more than one part).</summary>
    public Mesh Build()
    {
        var all = BuildAll();
        if (all.Count != 1) throw new InvalidOperationException($"'{Name}' needs {all.Count} meshes; use BuildAll");
        return all[0];
    }

    /// <summary>Every part built, in order; an empty builder gives none.</summary>
    public List<Mesh> BuildAll()
    {
        Cut();
        var list = new List<Mesh>(_done);
        _done.Clear();
        return list;
    }

    private void Cut()
    {
        if (_pos.Count == 0) return;
        string name = _done.Count == 0 ? Name : $"{Name}#{_done.Count}";
        _done.Add(new Mesh(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _anyColour ? _col.ToArray() : null, _idx.ToArray()));
        _pos.Clear();
        _nrm.Clear();
        _uv.Clear();
        _col.Clear();
        _idx.Clear();
        _anyColour = false;
    }
}
