using System.Numerics;
using System.Runtime.InteropServices;
using Keepfall.Engine;
using Raylib_cs;
using EngineMesh = Keepfall.Engine.Mesh;
using EngineTexture = Keepfall.Engine.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Keepfall.Desktop.Rendering;

/// <summary>
/// The graphics card's copies of engine meshes and textures, made on first use and kept in the
/// objects' DeviceData. Everything here runs on the window's thread; nothing is uploaded when raylib
/// may not be called.
/// </summary>
public sealed class GpuCache : IDisposable
{
    private sealed class MeshHandle
    {
        public EngineMesh? Owner;
        public RlMesh Mesh;
        public bool Valid;
        /// <summary>The mesh's <see cref="EngineMesh.Version"/> the card holds.</summary>
        public int Version;

        /// <summary>For meshes whose triangles went up largest first: each one's size, in that order.</summary>
        public float[]? TriangleSizes;

        /// <summary>The engine mesh's vertex that is the card's first (see <see cref="EngineMesh.UsedVertices"/>).</summary>
        public int FirstVertex;
    }

    private sealed class TextureHandle
    {
        public EngineTexture? Owner;
        public Texture2D Texture;
        public RenderTexture2D Target;
        public int Version = -1;
        public bool IsTarget;
        public long Bytes;
    }

    private readonly List<MeshHandle> _meshes = new();
    private readonly List<TextureHandle> _textures = new();
    private readonly Log _log;

    public GpuCache(Log log) => _log = log;

    /// <summary>How many meshes are on the card.</summary>
    public int MeshCount { get; private set; }

    /// <summary>Bytes of the meshes on the card (their vertices and indices).</summary>
    public long MeshBytes { get; private set; }

    /// <summary>Bytes of the textures on the card (pixels with their mipmaps, and render targets).</summary>
    public long TextureBytes { get; private set; }

    /// <summary>How many textures are on the card.</summary>
    public int TextureCount { get; private set; }

    // Position, normal, texture coordinates and colour per vertex; a 16-bit index per corner.
    private static long BytesOf(RlMesh m) => m.VertexCount * (12L + 12 + 8 + 4) + m.TriangleCount * 6L;

    private static long BytesOf(Texture2D t, bool mipmaps) => t.Id == 0 ? 0 : t.Width * (long)t.Height * 4 * (mipmaps ? 4 : 3) / 3;

    /// <summary>raylib's 1×1 white texture, for surfaces without a picture.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public bool TryGetMesh(EngineMesh mesh, out RlMesh handle)
    {
        handle = default;
        if (!RaylibGuard.CanCall) return false;
        if (mesh.DeviceData is not MeshHandle h)
        {
            h = Upload(mesh);
            if (h.Valid) { MeshBytes += BytesOf(h.Mesh); MeshCount++; }
            h.Owner = mesh;
            h.Version = mesh.Version;
            mesh.DeviceData = h;
            _meshes.Add(h);
        }
        else if (h.Valid && h.Version != mesh.Version) UpdateVertices(mesh, h);
        handle = h.Mesh;
        return h.Valid;
    }

    /// <summary>
    /// How many of a mesh's triangles, from the first on the card, are at least <paramref name="minSize"/>
    /// metres across (all of them unless the mesh went up ordered largest first; see <see cref="MeshDetail"/>).
    /// </summary>
    public static int TrianglesAtLeast(EngineMesh mesh, float minSize) =>
        mesh.DeviceData is MeshHandle { TriangleSizes: { } sizes } ? MeshDetail.TrianglesAtLeast(sizes, minSize) : mesh.TriangleCount;

    /// <summary>
    /// Refreshes the positions and normals of a mesh rewritten in place (skinned characters): those its
    /// triangles use, placed for the current pose first (a figure's near and far builds share one skin's
    /// vertices, and each sends only its own).
    /// </summary>
    private static unsafe void UpdateVertices(EngineMesh src, MeshHandle h)
    {
        src.PlaceVertices();
        int first = h.FirstVertex, bytes = h.Mesh.VertexCount * sizeof(Vector3);
        // raylib's buffer slots: 0 positions, 2 normals.
        fixed (Vector3* p = src.Positions) Raylib.UpdateMeshBuffer(h.Mesh, 0, p + first, bytes, 0);
        fixed (Vector3* n = src.Normals) Raylib.UpdateMeshBuffer(h.Mesh, 2, n + first, bytes, 0);
        h.Version = src.Version;
    }

    /// <summary>Frees a mesh's copy on the card (static batches that were rebuilt).</summary>
    public void Release(EngineMesh mesh)
    {
        if (mesh.DeviceData is not MeshHandle h) return;
        mesh.DeviceData = null;
        _meshes.Remove(h);
        if (h.Valid) { MeshBytes -= BytesOf(h.Mesh); MeshCount--; }
        if (h.Valid && RaylibGuard.CanCall) Raylib.UnloadMesh(h.Mesh);
        h.Valid = false;
    }

    private unsafe MeshHandle Upload(EngineMesh src)
    {
        // Only the vertices its triangles use: a figure's far build shares its skin's vertex arrays
        // with the near one and goes up with its own run of them alone.
        var (first, count) = src.UsedVertices;
        var m = new RlMesh { VertexCount = count, TriangleCount = src.TriangleCount };
        if (count == 0 || src.TriangleCount == 0) return new MeshHandle();
        src.PlaceVertices();
        // raylib frees these buffers itself when the mesh is unloaded, so they come from its allocator.
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<Raylib_cs.Color>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < count; i++)
        {
            int v = first + i;
            pos[i] = src.Positions[v];
            nrm[i] = src.Normals[v];
            uv[i] = src.Uvs[v];
            col[i] = src.Colors != null ? RlMath.ToRaylib(src.Colors[v]) : Raylib_cs.Color.White;
        }
        // Meshes rewritten in place (skinned characters) move about the view and cast moving shadows:
        // their triangles go up largest first, so far away and in the shadow map the finest details can
        // be left off by drawing fewer of them. Rigid skinning keeps each triangle's size as it moves.
        bool skinned = src.Version > 0;
        float[]? sizes = null;
        if (skinned)
        {
            // The sizes are kept with the handle; the reordered indices only pass through here.
            int n = src.TriangleCount * 3;
            sizes = new float[src.TriangleCount];
            var ordered = System.Buffers.ArrayPool<int>.Shared.Rent(Math.Max(1, n));
            MeshDetail.OrderBySize(src.Positions, src.Indices, ordered, sizes);
            for (int i = 0; i < n; i++) idx[i] = (ushort)(ordered[i] - first);
            System.Buffers.ArrayPool<int>.Shared.Return(ordered);
        }
        else
        {
            var indices = src.Indices;
            for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)(indices[i] - first);
        }
        // Meshes rewritten in place get buffers meant for frequent updates.
        Raylib.UploadMesh(ref m, skinned);
        if (m.VaoId == 0)
        {
            _log.Warn($"mesh '{src.Name}' could not be uploaded; it is not drawn");
            Raylib.UnloadMesh(m);
            return new MeshHandle();
        }
        FreeCpuCopy(ref m);
        return new MeshHandle { Mesh = m, Valid = true, TriangleSizes = sizes, FirstVertex = first };
    }

    /// <summary>
    /// Drops raylib's copy of a mesh's vertices in memory once the card has them: drawing reads the
    /// card's buffers, and a rewritten mesh is sent from the engine's own arrays. The indices stay:
    /// raylib draws a mesh by its indices only while it still holds them.
    /// </summary>
    private static unsafe void FreeCpuCopy(ref RlMesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.TexCoords = null;
        m.Colors = null;
    }

    /// <summary>The card's texture for an engine texture (uploaded again when its pixels changed); raylib's white one when it cannot be made.</summary>
    public Texture2D GetTexture(EngineTexture? tex)
    {
        if (tex == null || !RaylibGuard.CanCall) return White;
        if (tex.DeviceData is not TextureHandle h)
        {
            h = new TextureHandle { IsTarget = tex.IsRenderTarget, Owner = tex };
            tex.DeviceData = h;
            _textures.Add(h);
        }
        if (h.IsTarget)
        {
            if (h.Version < 0) MakeTarget(tex, h);
            return h.Texture.Id != 0 ? h.Texture : White;
        }
        if (h.Version != tex.Version) UploadPixels(tex, h);
        return h.Texture.Id != 0 ? h.Texture : White;
    }

    /// <summary>The render target behind a texture made with <see cref="EngineTexture.CreateRenderTarget"/>.</summary>
    public bool TryGetTarget(EngineTexture tex, out RenderTexture2D target)
    {
        target = default;
        if (!tex.IsRenderTarget || !RaylibGuard.CanCall) return false;
        GetTexture(tex);
        if (tex.DeviceData is not TextureHandle { Target.Id: > 0 } h) return false;
        target = h.Target;
        return true;
    }

    /// <summary>Whether the texture's picture is stored upside down (render targets are): draw it with a negative source height.</summary>
    public static bool IsFlipped(EngineTexture? tex) => tex?.IsRenderTarget == true;

    private void MakeTarget(EngineTexture tex, TextureHandle h)
    {
        h.Version = 0;
        int w = Math.Clamp(tex.Width, 1, 4096), hh = Math.Clamp(tex.Height, 1, 4096);
        h.Target = Raylib.LoadRenderTexture(w, hh);
        if (!Raylib.IsRenderTextureValid(h.Target))
        {
            _log.Warn($"render target '{tex.Name}' could not be made");
            h.Target = default;
            return;
        }
        h.Texture = h.Target.Texture;
        // Its colour and its depth.
        h.Bytes = w * (long)hh * 8;
        TextureBytes += h.Bytes;
        TextureCount++;
        Raylib.SetTextureFilter(h.Texture, Raylib_cs.TextureFilter.Bilinear);
    }

    private unsafe void UploadPixels(EngineTexture tex, TextureHandle h)
    {
        if (h.Texture.Id != 0)
        {
            Raylib.UnloadTexture(h.Texture);
            TextureBytes -= h.Bytes;
            TextureCount--;
            h.Bytes = 0;
        }
        h.Version = tex.Version;
        fixed (byte* p = tex.Rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            h.Texture = Raylib.LoadTextureFromImage(img);
        }
        if (h.Texture.Id == 0)
        {
            _log.Warn($"texture '{tex.Name}' could not be uploaded");
            return;
        }
        bool pow2 = (tex.Width & (tex.Width - 1)) == 0 && (tex.Height & (tex.Height - 1)) == 0;
        if (tex.Mipmaps && pow2) Raylib.GenTextureMipmaps(ref h.Texture);
        h.Bytes = BytesOf(h.Texture, h.Texture.Mipmaps > 1);
        TextureBytes += h.Bytes;
        TextureCount++;
        // Bilinear within the nearest mipmap level: blending two levels doubles the texture reads, which software rendering feels.
        Raylib.SetTextureFilter(h.Texture, tex.Filter == Engine.TextureFilter.Point ? Raylib_cs.TextureFilter.Point
            : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(h.Texture, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (!RaylibGuard.CanCall) return;
        // The engine's meshes and textures outlive the window; forget the handles so a new window uploads them afresh.
        foreach (var m in _meshes)
        {
            if (m.Valid) Raylib.UnloadMesh(m.Mesh);
            if (m.Owner != null) m.Owner.DeviceData = null;
        }
        _meshes.Clear();
        foreach (var t in _textures)
        {
            if (t.Owner != null) t.Owner.DeviceData = null;
            if (t.IsTarget && t.Target.Id != 0) Raylib.UnloadRenderTexture(t.Target);
            else if (t.Texture.Id != 0) Raylib.UnloadTexture(t.Texture);
        }
        _textures.Clear();
        MeshBytes = TextureBytes = 0;
        TextureCount = MeshCount = 0;
    }
}
