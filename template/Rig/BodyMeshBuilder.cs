using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// Builds a low-poly figure out of simple solids (tapered boxes, ellipsoids, cones), each fixed to one
/// bone and given in that bone's space, flat-shaded with a colour per face. The result feeds a
/// <see cref="SkinnedMesh"/>: one mesh, one draw call per character.
/// </summary>
public sealed class BodyMeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _bone = new();
    private readonly List<int> _idx = new();
    private readonly List<Face> _faces = new();
    private readonly List<Solid> _solids = new();

    /// <summary>One flat face: its vertices and indices are contiguous, and it belongs to one solid.</summary>
    private readonly record struct Face(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount, Vector3 Normal, int Solid);

    /// <summary>
    /// One solid's run of faces. Every solid built here is convex; a closed one (no open end, no face
    /// lost for having no area) is exactly the space behind all of its faces, so it can hide others.
    /// </summary>
    private sealed class Solid
    {
        public int Bone;
        public int FirstFace;
        public int FaceCount;
        public bool Closed;
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
    }

    /// <summary>The bone the next solids are fixed to (an index into the bone list given to the skin).</summary>
    public int Bone { get; set; }

    public int VertexCount => _pos.Count;

    public int TriangleCount => _idx.Count / 3;

    /// <summary>Shading per face is multiplied by this (darker undersides come from the light; this tints the solid).</summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>The middle of the solid being built: faces are turned so their normals point away from it.</summary>
    private Vector3 _inside;

    /// <summary>Starts a new solid on the current bone; the faces made until the next one belong to it.</summary>
    private void BeginSolid(bool closed) =>
        _solids.Add(new Solid { Bone = Bone, FirstFace = _faces.Count, Closed = closed });

    private void AddFace(int firstVertex, int vertexCount, int firstIndex, Vector3 normal)
    {
        var solid = _solids[^1];
        _faces.Add(new Face(firstVertex, vertexCount, firstIndex, _idx.Count - firstIndex, normal, _solids.Count - 1));
        solid.FaceCount++;
        for (int v = firstVertex; v < firstVertex + vertexCount; v++)
        {
            solid.Min = Vector3.Min(solid.Min, _pos[v]);
            solid.Max = Vector3.Max(solid.Max, _pos[v]);
        }
    }

    /// <summary>A face with no area is left out; its solid no longer counts as closed.</summary>
    private void LoseFace() => _solids[^1].Closed = false;

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-12f) { LoseFace(); return; }
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c + d) * 0.25f - _inside) < 0f)
        {
            (b, d) = (d, b);
            n = -n;
        }
        int i = _pos.Count, first = _idx.Count;
        foreach (var p in new[] { a, b, c, d })
        {
            _pos.Add(p);
            _nrm.Add(n);
            _col.Add(color);
            _bone.Add(Bone);
        }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
        AddFace(i, 4, first, n);
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) { LoseFace(); return; }
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (a + b + c) / 3f - _inside) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        int i = _pos.Count, first = _idx.Count;
        foreach (var p in new[] { a, b, c })
        {
            _pos.Add(p);
            _nrm.Add(n);
            _col.Add(color);
            _bone.Add(Bone);
        }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        AddFace(i, 3, first, n);
    }

    /// <summary>A frame whose Y axis runs from <paramref name="from"/> to <paramref name="to"/>, X as near the world's X as can be.</summary>
    private static (Vector3 X, Vector3 Y, Vector3 Z) Frame(Vector3 from, Vector3 to, float twistDegrees)
    {
        var y = to - from;
        y = y.LengthSquared() < 1e-12f ? MathX.Up : Vector3.Normalize(y);
        var refX = MathF.Abs(Vector3.Dot(y, Vector3.UnitX)) > 0.95f ? Vector3.UnitZ : Vector3.UnitX;
        var z = Vector3.Normalize(Vector3.Cross(refX, y));
        var x = Vector3.Cross(y, z);
        if (twistDegrees != 0f)
        {
            var q = Quaternion.CreateFromAxisAngle(y, twistDegrees * MathX.Deg2Rad);
            x = Vector3.Transform(x, q);
            z = Vector3.Transform(z, q);
        }
        return (x, y, z);
    }

    /// <summary>
    /// A box tapered from one end to the other: the end at <paramref name="from"/> is
    /// <paramref name="fromSize"/> wide (x) and deep (z), the end at <paramref name="to"/> <paramref name="toSize"/>.
    /// </summary>
    public BodyMeshBuilder Slab(Vector3 from, Vector3 to, Vector2 fromSize, Vector2 toSize, Color color, float twist = 0f, Vector3? toOffset = null)
    {
        var (x, _, z) = Frame(from, to, twist);
        Vector3 C(Vector3 o, Vector2 s, float sx, float sz) => o + x * (sx * s.X * 0.5f) + z * (sz * s.Y * 0.5f);
        var top = to + (toOffset ?? Vector3.Zero);
        _inside = (from + top) * 0.5f;
        BeginSolid(closed: true);
        var b0 = C(from, fromSize, -1, -1); var b1 = C(from, fromSize, 1, -1); var b2 = C(from, fromSize, 1, 1); var b3 = C(from, fromSize, -1, 1);
        var t0 = C(top, toSize, -1, -1); var t1 = C(top, toSize, 1, -1); var t2 = C(top, toSize, 1, 1); var t3 = C(top, toSize, -1, 1);
        // Counter-clockwise seen from outside.
        Quad(b0, b3, b2, b1, Shade(color, 0.92f)); // the "from" end
        Quad(t0, t1, t2, t3, color);               // the "to" end
        Quad(b3, t3, t2, b2, color);               // +z side
        Quad(b1, t1, t0, b0, Shade(color, 0.95f)); // -z side
        Quad(b2, t2, t1, b1, color);               // +x side
        Quad(b0, t0, t3, b3, color);               // -x side
        return this;
    }

    /// <summary>An axis-aligned box (in the bone's space) around a centre.</summary>
    public BodyMeshBuilder Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        return Slab(center - new Vector3(0, h.Y, 0), center + new Vector3(0, h.Y, 0), new Vector2(size.X, size.Z), new Vector2(size.X, size.Z), color);
    }

    /// <summary>A low-poly ellipsoid (flat faces).</summary>
    public BodyMeshBuilder Ellipsoid(Vector3 center, Vector3 radii, Color color, int segments = 8, int rings = 6, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        _inside = center;
        BeginSolid(closed: true);
        Vector3 P(int ring, int seg)
        {
            float v = MathF.PI * ring / rings;
            float u = 2f * MathF.PI * seg / segments;
            var p = new Vector3(MathF.Sin(v) * MathF.Sin(u) * radii.X, MathF.Cos(v) * radii.Y, MathF.Sin(v) * MathF.Cos(u) * radii.Z);
            return center + Vector3.Transform(p, rot);
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r + 1, s);
                var c = P(r + 1, s + 1);
                var d = P(r, s + 1);
                if (r == 0) Triangle(a, b, c, color);
                else if (r == rings - 1) Triangle(a, b, d, color);
                else Quad(a, b, c, d, color);
            }
        }
        return this;
    }

    /// <summary>The upper half of an ellipsoid with a flat bottom (helmets, domes).</summary>
    public BodyMeshBuilder Dome(Vector3 center, Vector3 radii, Color color, int segments = 10, int rings = 4)
    {
        _inside = center + new Vector3(0, radii.Y * 0.3f, 0);
        BeginSolid(closed: true);
        Vector3 P(int ring, int seg)
        {
            float v = MathF.PI * 0.5f * ring / rings;
            float u = 2f * MathF.PI * seg / segments;
            return center + new Vector3(MathF.Sin(v) * MathF.Sin(u) * radii.X, MathF.Cos(v) * radii.Y, MathF.Sin(v) * MathF.Cos(u) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                if (r == 0) Triangle(P(0, s), P(1, s), P(1, s + 1), color);
                else Quad(P(r, s), P(r + 1, s), P(r + 1, s + 1), P(r, s + 1), color);
            }
        for (int s = 0; s < segments; s++) Triangle(center, P(rings, s + 1), P(rings, s), Shade(color, 0.8f));
        return this;
    }

    /// <summary>A low-poly cone or truncated cone from a base circle to a tip circle (radius 0 makes a point).</summary>
    public BodyMeshBuilder Cone(Vector3 from, Vector3 to, float fromRadius, float toRadius, Color color, int segments = 8, bool capBase = true, bool capTop = true)
    {
        var (x, _, z) = Frame(from, to, 0f);
        _inside = (from + to) * 0.5f;
        // Open at an end that has a rim and no cap: what is inside shows through it.
        BeginSolid(closed: (capBase || fromRadius <= 1e-5f) && (capTop || toRadius <= 1e-5f));
        Vector3 R(Vector3 c, float r, int s)
        {
            float a = 2f * MathF.PI * s / segments;
            return c + (x * MathF.Sin(a) + z * MathF.Cos(a)) * r;
        }
        for (int s = 0; s < segments; s++)
        {
            var a0 = R(from, fromRadius, s);
            var a1 = R(from, fromRadius, s + 1);
            var b0 = R(to, toRadius, s);
            var b1 = R(to, toRadius, s + 1);
            if (toRadius <= 1e-5f) Triangle(a0, a1, to, color);
            else Quad(a0, a1, b1, b0, color);
            if (capBase && fromRadius > 1e-5f) Triangle(from, a1, a0, Shade(color, 0.9f));
            if (capTop && toRadius > 1e-5f) Triangle(to, b0, b1, color);
        }
        return this;
    }

    /// <summary>A flat piece (a cape, a tabard) from a top edge to a bottom edge, with a little thickness.</summary>
    public BodyMeshBuilder Sheet(Vector3 topCenter, Vector3 bottomCenter, float topWidth, float bottomWidth, float thickness, Color color) =>
        Slab(bottomCenter, topCenter, new Vector2(bottomWidth, thickness), new Vector2(topWidth, thickness), color);

    /// <summary>How far (metres) a point may stand outside a face's plane and still count as behind it.</summary>
    private const float OnPlane = 2e-4f;

    /// <summary>
    /// Leaves out every face that lies wholly inside another closed solid on the same bone: the end of
    /// a sleeve inside the shoulder, the back of a buckle inside the belt, the touching ends of two
    /// stacked blocks. Both move with the one bone, so no pose can bring such a face into view, and
    /// the figure's outer surface stays closed. A face lying on the other solid's surface is hidden
    /// only when it faces into that solid. Returns the number of triangles left out.
    /// </summary>
    public int RemoveHiddenFaces()
    {
        var hidden = new bool[_faces.Count];
        int removed = 0;
        for (int f = 0; f < _faces.Count; f++)
        {
            var face = _faces[f];
            for (int s = 0; s < _solids.Count && !hidden[f]; s++)
            {
                if (s == face.Solid) continue;
                var solid = _solids[s];
                if (solid.Bone != _solids[face.Solid].Bone || !solid.Closed || solid.FaceCount == 0) continue;
                if (Encloses(solid, face)) hidden[f] = true;
            }
            if (hidden[f]) removed += face.IndexCount / 3;
        }
        if (removed == 0) return 0;

        var kept = new List<Face>(_faces.Count);
        var pos = new List<Vector3>(_pos.Count);
        var nrm = new List<Vector3>(_pos.Count);
        var col = new List<Color>(_pos.Count);
        var bone = new List<int>(_pos.Count);
        var idx = new List<int>(_idx.Count);
        for (int f = 0; f < _faces.Count; f++)
        {
            if (hidden[f]) continue;
            var face = _faces[f];
            int shift = pos.Count - face.FirstVertex, first = idx.Count;
            for (int v = face.FirstVertex; v < face.FirstVertex + face.VertexCount; v++)
            {
                pos.Add(_pos[v]); nrm.Add(_nrm[v]); col.Add(_col[v]); bone.Add(_bone[v]);
            }
            for (int i = face.FirstIndex; i < face.FirstIndex + face.IndexCount; i++) idx.Add(_idx[i] + shift);
            kept.Add(face with { FirstVertex = face.FirstVertex + shift, FirstIndex = first });
        }
        Replace(_pos, pos); Replace(_nrm, nrm); Replace(_col, col); Replace(_bone, bone); Replace(_idx, idx);
        // Some solids are open now and the runs of faces have moved: none of the solids built so far
        // hides anything on a later call (solids added after it still do).
        _faces.Clear();
        _faces.AddRange(kept);
        foreach (var solid in _solids) solid.Closed = false;
        return removed;
    }

    private static void Replace<T>(List<T> target, List<T> source)
    {
        target.Clear();
        target.AddRange(source);
    }

    /// <summary>Whether every corner of <paramref name="face"/> is behind every face of the convex <paramref name="solid"/>.</summary>
    private bool Encloses(Solid solid, Face face)
    {
        for (int v = face.FirstVertex; v < face.FirstVertex + face.VertexCount; v++)
        {
            var p = _pos[v];
            if (p.X < solid.Min.X - OnPlane || p.Y < solid.Min.Y - OnPlane || p.Z < solid.Min.Z - OnPlane ||
                p.X > solid.Max.X + OnPlane || p.Y > solid.Max.Y + OnPlane || p.Z > solid.Max.Z + OnPlane) return false;
        }
        for (int g = solid.FirstFace; g < solid.FirstFace + solid.FaceCount; g++)
        {
            var wall = _faces[g];
            var origin = _pos[wall.FirstVertex];
            bool onWall = true;
            for (int v = face.FirstVertex; v < face.FirstVertex + face.VertexCount; v++)
            {
                float d = Vector3.Dot(wall.Normal, _pos[v] - origin);
                if (d > OnPlane) return false;
                if (d < -OnPlane) onWall = false;
            }
            // Lying on the solid's surface and facing out of it, the face is part of what is seen.
            if (onWall && Vector3.Dot(wall.Normal, face.Normal) > 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// Hands the figure to a skin, by default without the faces no one can see. A coarser build of the
    /// same figure on the same bones (<paramref name="far"/>) rides along: its vertices follow this
    /// figure's in the skin, so one posing places both, and its triangles become the skin's mesh's
    /// <see cref="Mesh.Far"/> stand-in.
    /// </summary>
    public void ApplyTo(SkinnedMesh skin, Transform[] bones, bool removeHiddenFaces = true, BodyMeshBuilder? far = null)
    {
        if (removeHiddenFaces) RemoveHiddenFaces();
        if (far != null && removeHiddenFaces) far.RemoveHiddenFaces();
        int own = _pos.Count, extra = far?._pos.Count ?? 0;
        if (own + extra > Mesh.MaxVertices) far = null;
        skin.SetGeometry(bones, Join(_pos, far?._pos), Join(_nrm, far?._nrm), Join(_col, far?._col), Join(_bone, far?._bone), _idx.ToArray());
        if (far == null || skin.Mesh == null) return;
        var farIndices = new int[far._idx.Count];
        for (int i = 0; i < farIndices.Length; i++) farIndices[i] = far._idx[i] + own;
        skin.Mesh.Far = skin.Mesh.ShareVertices(skin.Mesh.Name + " (far)", farIndices);
    }

    private static T[] Join<T>(List<T> first, List<T>? second)
    {
        var all = new T[first.Count + (second?.Count ?? 0)];
        first.CopyTo(all, 0);
        second?.CopyTo(all, first.Count);
        return all;
    }
}
