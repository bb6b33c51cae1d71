using System.Numerics;

namespace Keepfall.Engine;

/// <summary>One merged draw of static level geometry: a mesh in world space with its material.</summary>
public sealed record StaticBatch(Mesh Mesh, Material Material, bool CastShadows)
{
    /// <summary>The batch's box in world space.</summary>
    public Bounds Bounds => Mesh.Bounds;
}

/// <summary>
/// Everything the renderer draws, kept per runtime: cameras, mesh renderers, lights, the scene's
/// environment, particle effects, billboards and debug lines. Components register themselves when
/// they join the running scenes. Static renderers are merged into <see cref="StaticBatches"/>, rebuilt
/// when a static renderer joins, leaves or is switched on or off.
/// </summary>
public sealed class RenderWorld : RuntimeSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _dynamic = new();
    private readonly List<MeshRenderer> _static = new();
    private readonly List<Light> _lights = new();
    private readonly List<RenderEnvironment> _environments = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<WorldBillboard> _billboards = new();
    private List<StaticBatch> _batches = new();
    private bool[] _batchedVisibility = Array.Empty<bool>();
    private bool _staticDirty = true;
    private DebugDraw? _debug;

    /// <summary>The render world of a runtime, made on first use.</summary>
    public static RenderWorld Of(Runtime runtime) => runtime.GetSystem<RenderWorld>() ?? runtime.AddSystem(new RenderWorld());

    /// <summary>After the animation system, at each point of the frame.</summary>
    public override int Order => 100;

    /// <summary>Cells of this many metres: static geometry is merged per cell and material, so the renderer can skip what is out of view.</summary>
    public float BatchCellSize { get; set; } = 48f;

    /// <summary>Every camera in the running scenes, in the order they joined (the renderer sorts by depth).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Renderers that are not merged (moving objects, characters).</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;

    /// <summary>Renderers marked static, merged into <see cref="StaticBatches"/>.</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => _static;

    /// <summary>Every light in the running scenes, in the order they joined.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Every particle effect in the running scenes.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>Every sprite, bar and text that faces the camera.</summary>
    public IReadOnlyList<WorldBillboard> Billboards => _billboards;

    /// <summary>Lines drawn for debugging, made on first use; they last real seconds.</summary>
    public DebugDraw Debug => _debug ??= new DebugDraw(() => Runtime.Time.RealSeconds);

    /// <summary>The environment in use: the first one that is on, else the defaults.</summary>
    public RenderEnvironment Environment
    {
        get
        {
            foreach (var e in _environments)
                if (!e.IsDestroyed && e.SceneObject.ActiveInHierarchy) return e;
            return RenderEnvironment.Default;
        }
    }

    /// <summary>The sun: the first shining directional light, or null.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in _lights)
                if (l.Kind == LightKind.Directional && l.IsShining) return l;
            return null;
        }
    }

    /// <summary>The camera tagged "MainCamera" that is on; else the lowest-depth camera drawing to the screen.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
            {
                if (!c.IsRendering) continue;
                if (c.SceneObject.Tag == Camera.MainCameraTag) return c;
                if (c.TargetTexture == null && (best == null || c.Depth < best.Depth)) best = c;
            }
            return best;
        }
    }

    private readonly List<Camera> _drawing = new();

    /// <summary>Cameras that draw this frame, in drawing order (ascending depth, then creation order). The list is reused each call.</summary>
    public List<Camera> RenderingCameras()
    {
        _drawing.Clear();
        foreach (var c in _cameras)
        {
            if (!c.IsRendering) continue;
            // Insertion keeps the creation order among equal depths.
            int i = _drawing.Count;
            while (i > 0 && _drawing[i - 1].Depth > c.Depth) i--;
            _drawing.Insert(i, c);
        }
        return _drawing;
    }

    /// <summary>The merged static geometry, rebuilt first when something static changed.</summary>
    public IReadOnlyList<StaticBatch> StaticBatches
    {
        get
        {
            if (!_staticDirty) CheckStaticVisibility();
            if (_staticDirty) RebuildStatic();
            return _batches;
        }
    }

    /// <summary>How many times the static batches were rebuilt (the renderer reloads them then).</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Rebuilds the static batches before their next use (after a static renderer moved or changed).</summary>
    public void MarkStaticChanged() => _staticDirty = true;

    internal void Add(Component c)
    {
        switch (c)
        {
            case MeshRenderer r when r.IsStatic: _static.Add(r); _staticDirty = true; break;
            case MeshRenderer r: _dynamic.Add(r); break;
            case Camera cam: _cameras.Add(cam); break;
            case Light l: _lights.Add(l); break;
            case RenderEnvironment e: _environments.Add(e); break;
            case ParticleSystem p: _particles.Add(p); break;
            case WorldBillboard b: _billboards.Add(b); break;
        }
    }

    internal void Remove(Component c)
    {
        switch (c)
        {
            case MeshRenderer r:
                if (_static.Remove(r)) _staticDirty = true;
                else _dynamic.Remove(r);
                break;
            case Camera cam: _cameras.Remove(cam); break;
            case Light l: _lights.Remove(l); break;
            case RenderEnvironment e: _environments.Remove(e); break;
            case ParticleSystem p: _particles.Remove(p); break;
            case WorldBillboard b: _billboards.Remove(b); break;
        }
    }

    /// <summary>Drops the debug lines whose time is over.</summary>
    public override void FrameEnded() => _debug?.Expire();

    private void CheckStaticVisibility()
    {
        if (_batchedVisibility.Length != _static.Count) { _staticDirty = true; return; }
        for (int i = 0; i < _static.Count; i++)
        {
            if (_static[i].IsVisible == _batchedVisibility[i]) continue;
            _staticDirty = true;
            return;
        }
    }

    private void RebuildStatic()
    {
        _staticDirty = false;
        _batchedVisibility = new bool[_static.Count];
        for (int i = 0; i < _static.Count; i++) _batchedVisibility[i] = _static[i].IsVisible;
        _batches = StaticBatcher.Build(_static.Where(r => r.IsVisible), BatchCellSize);
        StaticVersion++;
    }
}

/// <summary>
/// Merges static renderers into few meshes: one per material, shadow casting and cell of
/// <c>cellSize</c> metres (so out-of-view parts of a level can be skipped), each split at
/// <see cref="Mesh.MaxVertices"/> vertices. Vertices are moved into world space.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Merges the renderers that have a mesh and a material, at their objects' world poses.</summary>
    public static List<StaticBatch> Build(IEnumerable<MeshRenderer> renderers, float cellSize = 48f)
    {
        var items = renderers.Where(r => r.Mesh != null && r.Material != null)
            .Select(r => (r.Mesh!, r.Material!, r.CastShadows, r.Transform.LocalToWorld));
        return Build(items, cellSize);
    }

    /// <summary>
    /// Merges meshes at the world poses given, per material, shadow casting and cell of
    /// <paramref name="cellSize"/> metres (0 or less: one cell).
    /// </summary>
    public static List<StaticBatch> Build(IEnumerable<(Mesh Mesh, Material Material, bool CastShadows, Matrix4x4 World)> items, float cellSize = 48f)
    {
        if (!(cellSize > 0)) cellSize = float.MaxValue;
        var groups = new Dictionary<(Material, bool, int, int), MeshBuilder>();
        var order = new List<(Material, bool, int, int)>();
        foreach (var (mesh, material, shadows, world) in items)
        {
            var centre = mesh.Bounds.Transformed(world).Center;
            // Cells are centred on the origin, where levels are built, so a level's middle is not cut in four.
            int cx = (int)MathF.Floor(centre.X / cellSize + 0.5f), cz = (int)MathF.Floor(centre.Z / cellSize + 0.5f);
            var key = (material, shadows, cx, cz);
            if (!groups.TryGetValue(key, out var builder))
            {
                builder = new MeshBuilder($"static {material.Name} [{cx},{cz}]");
                groups[key] = builder;
                order.Add(key);
            }
            if (mesh.VertexCount > builder.VertexLimit) continue;
            builder.Append(mesh, world, Color.White);
        }
        var batches = new List<StaticBatch>();
        foreach (var key in order)
            foreach (var m in groups[key].BuildAll())
                batches.Add(new StaticBatch(m, key.Item1, key.Item2));
        return batches;
    }
}
