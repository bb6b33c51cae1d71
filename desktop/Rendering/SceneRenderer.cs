using System.Numerics;
using System.Runtime.InteropServices;
using Keepfall.Engine;
using Raylib_cs;
using Camera = Keepfall.Engine.Camera;
using EngineBlend = Keepfall.Engine.BlendMode;
using EngineColor = Keepfall.Engine.Color;
using EngineMaterial = Keepfall.Engine.Material;
using EngineMesh = Keepfall.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Keepfall.Desktop.Rendering;

/// <summary>What the last frame cost the graphics card.</summary>
public sealed class RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int ShadowDrawCalls;
    public int CulledObjects;

    /// <summary>Moving shadow casters left out because their shadow cannot reach any view.</summary>
    public int CulledCasters;

    /// <summary>Whether the still geometry's shadow map was drawn again this frame (the window moved, the sun turned, or the level changed).</summary>
    public bool StaticShadowRedrawn;

    /// <summary>Milliseconds spent drawing the frame (handing it to the graphics card, and waiting where a pass needs an earlier one's picture).</summary>
    public double DrawMilliseconds;

    /// <summary>Of that, the sun's shadow map.</summary>
    public double ShadowMilliseconds;

    /// <summary>Bytes the drawing of the frame (scene and interface) allocated on the window's thread.</summary>
    public long AllocatedBytes;

    /// <summary>Bytes held on the graphics card (in software rendering, in this process's memory): textures with the shadow maps, and meshes.</summary>
    public long TextureBytes, MeshBytes;

    public int TextureCount, MeshCount;

    /// <summary>
    /// With <see cref="SceneRenderer.ProfilePasses"/> on, the milliseconds of each pass including its
    /// rasterising (the renderer waits for the graphics card after each): shadow map, views into
    /// textures, sky, solid geometry, see-through geometry and effects.
    /// </summary>
    public readonly double[] PassMilliseconds = new double[(int)RenderPass.Count];

    public void Reset()
    {
        DrawCalls = Triangles = ShadowDrawCalls = CulledObjects = CulledCasters = 0;
        StaticShadowRedrawn = false;
        DrawMilliseconds = ShadowMilliseconds = 0;
        AllocatedBytes = 0;
        Array.Clear(PassMilliseconds);
    }
}

/// <summary>
/// How much detail is drawn where software rendering feels it. It pays on the window's thread for every
/// vertex and triangle handed over, so a figure small on the screen is drawn by its far build
/// (<see cref="Keepfall.Engine.Mesh.Far"/>), the figures' shadows are cast with it, and the still
/// geometry's shadow map, drawn again when the camera has moved on, is drawn over a few frames.
/// </summary>
public sealed class RenderDetail
{
    /// <summary>
    /// A moving mesh with a far build is drawn by it once its box spans fewer pixels than this (0:
    /// never): a figure standing under a sixth of a 720-row picture, where the two builds differ only in
    /// the facets of their round parts and details under a pixel.
    /// </summary>
    public float FarBelowPixels { get; set; } = 120f;

    /// <summary>
    /// Moving meshes with a far build cast their shadow with it, near ones too: the shadow map's texels
    /// (5 cm at the high setting) are coarser than anything the two builds differ in.
    /// </summary>
    public bool CoarseCasters { get; set; } = true;

    /// <summary>
    /// Frames the still geometry's shadow map is drawn over when its window steps after the camera (1:
    /// at once); meanwhile the frames keep the map of the step before.
    /// </summary>
    public int StillShadowFrames { get; set; } = 4;

    /// <summary>
    /// Hands the view's solid geometry to the rasteriser threads every this many draws (0: once, at the
    /// end of the frame), so they start on the first part of the picture while the rest is handed over.
    /// </summary>
    public int FlushEveryDraws { get; set; }

    public RenderDetail Copy() => (RenderDetail)MemberwiseClone();

    public void CopyFrom(RenderDetail other)
    {
        FarBelowPixels = other.FarBelowPixels;
        CoarseCasters = other.CoarseCasters;
        StillShadowFrames = other.StillShadowFrames;
        FlushEveryDraws = other.FlushEveryDraws;
    }

    /// <summary>
    /// Settings from text such as "FarBelowPixels=0,StillShadowFrames=1" (for measuring one against
    /// another); false, with the reason, for a name or value it does not know.
    /// </summary>
    public bool TryApply(string settings, out string? error)
    {
        error = null;
        foreach (var part in settings.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split('=', 2, StringSplitOptions.TrimEntries);
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            bool ok = kv.Length == 2 && kv[0] switch
            {
                nameof(FarBelowPixels) => Set(float.TryParse(kv[1], inv, out float f) && f >= 0, () => FarBelowPixels = f),
                nameof(CoarseCasters) => Set(bool.TryParse(kv[1], out bool c), () => CoarseCasters = c),
                nameof(StillShadowFrames) => Set(int.TryParse(kv[1], inv, out int s) && s >= 1, () => StillShadowFrames = s),
                nameof(FlushEveryDraws) => Set(int.TryParse(kv[1], inv, out int d) && d >= 0, () => FlushEveryDraws = d),
                _ => false,
            };
            if (!ok)
            {
                error = $"'{part}' is not a renderer detail setting (FarBelowPixels, CoarseCasters, StillShadowFrames, FlushEveryDraws)";
                return false;
            }
        }
        return true;
    }

    private static bool Set(bool valid, Action set)
    {
        if (valid) set();
        return valid;
    }
}

/// <summary>The passes of a frame, for <see cref="RenderStats.PassMilliseconds"/>.</summary>
public enum RenderPass
{
    Shadow,
    TextureViews,
    Sky,
    Opaque,
    Blended,
    Effects,
    Count,
}

/// <summary>
/// Draws the engine's render world with raylib: the sun's shadow map, then every camera in depth order
/// (cameras with a target texture first), each with the merged static geometry and the moving meshes
/// (both cut to the view, near to far), its sky behind them, lamps, fog, particles, billboards, world
/// texts and debug lines. Window thread only; <see cref="Init"/> must have succeeded.
/// </summary>
/// <remarks>
/// Software rendering pays for every pixel a program runs on and for every triangle handed over, so:
/// the sky is coloured only where nothing solid covers it; the lit program comes in variants without
/// shadow work or with just the lamps that reach a draw; the still geometry's shadow is drawn into a
/// map of its own only when the shadow window moves a step, and each frame's map is a copy of it with
/// the moving casters whose shadows can be seen drawn over it.
/// <para>A frame allocates nothing: the render world's lists are read by index (a foreach over their
/// read-only interface would allocate its enumerator each time) and the working lists are kept.</para>
/// </remarks>
public sealed class SceneRenderer : IDisposable
{
    private const int GlOne = 1, GlMin = 0x8007;

    /// <summary>A compiled variant of the lit (or unlit) program, with the values it holds now.</summary>
    private sealed class Program
    {
        public Shader Shader;
        public RlMaterial Material;
        public bool Shadows;
        public int Lamps;
        private readonly Dictionary<string, int> _locs = new();

        // Values sent to this program since the current camera began: software rendering pays for every
        // change of state between draws, so a value is only sent when it differs.
        public int CameraSerial = -1;
        public EngineMaterial? Bound;
        public int LampKey = -1;
        public Vector2 UvScale;
        public Vector3 Emission;
        public float Specular, TwoSided, Tint;

        public int Loc(string name)
        {
            if (!_locs.TryGetValue(name, out int l)) _locs[name] = l = Raylib.GetShaderLocation(Shader, name);
            return l;
        }

        public void Set(string name, float v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Float); }
        public void Set(string name, Vector2 v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec2); }
        public void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec3); }

        public void Forget()
        {
            Bound = null;
            LampKey = -1;
            UvScale = new Vector2(float.NaN);
            Emission = new Vector3(float.NaN);
            Specular = TwoSided = Tint = float.NaN;
        }
    }

    private readonly Log _log;
    private readonly GpuCache _gpu;
    private Shader _depth, _sky;
    private RlMaterial _depthMaterial;
    // [shadows ? 1 : 0][lamp variant]
    private readonly Program[][] _lit = { new Program[Shaders.LampVariants.Length], new Program[Shaders.LampVariants.Length] };
    private Program? _unlit;
    private readonly List<Program> _allPrograms = new();
    private RenderTexture2D _staticShadow;
    // Two maps for the moving casters, used in turn: while the graphics card still draws the last frame
    // with one, this frame's is drawn into the other without waiting for it.
    private readonly RenderTexture2D[] _liveShadow = new RenderTexture2D[2];
    // Per map for moving casters: which drawing of the still map it holds a copy of, and the texels the
    // casters drawn into it since then can have touched; only those are copied back the next time.
    private readonly int[] _liveCopyOf = { -1, -1 };
    private readonly List<(int X, int Y, int W, int H)>[] _liveTouched = { new(), new() };
    private int _staticDrawing;
    private int _liveIndex;
    private Texture2D _sampledShadow;
    private Texture2D _spot;
    private Font _font;
    private bool _fontLoaded;
    private int _lastStaticVersion = -1;
    private readonly List<EngineMesh> _uploadedBatches = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Vector4[] _lightPlanes = new Vector4[6];
    private readonly List<Vector4[]> _viewPlanes = new();
    private int _viewPlaneCount;
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] _lightCol = new Vector3[Shaders.MaxPointLights];
    private readonly int[] _chosen = new int[Shaders.MaxLampsPerDraw];
    private readonly Vector4[] _drawLampPos = new Vector4[Shaders.MaxLampsPerDraw];
    private readonly Vector3[] _drawLampCol = new Vector3[Shaders.MaxLampsPerDraw];
    private int _lightCount;
    private ShadowWindow _window;
    // The window the still map was drawn for; and the spare map being drawn for the next one.
    private ShadowWindow _stillWindow;
    private RenderTexture2D _nextShadow;
    private ShadowWindow _nextWindow;
    private readonly List<int> _nextCasters = new(), _nextTriangles = new();
    private int _nextDrawn;
    private long _nextBudget;
    private bool _nextPending, _nextStarted, _spareFailed;
    private bool _staticShadowValid;
    private int _staticShadowVersion = -1;
    private float _groundY;
    private bool _shadowReady;
    private int _cameraSerial;
    private int _viewHeight = 720;
    private bool _drawingTarget;
    private RlMesh _warmMesh;
    private readonly HashSet<(EngineMaterial, bool, bool)> _warmed = new();
    private readonly List<(float D, EngineMesh Mesh, EngineMaterial Material, MeshRenderer? Renderer)> _opaque = new();
    private readonly List<(float D, MeshRenderer R)> _blended = new();
    private readonly List<(float D, Light L)> _shining = new();
    private readonly List<MeshRenderer> _casters = new();

    private static float DistanceToBox(Vector3 p, Bounds b) => Vector3.DistanceSquared(p, Vector3.Clamp(p, b.Min, b.Max));

    public SceneRenderer(Log log, GpuCache gpu)
    {
        _log = log;
        _gpu = gpu;
    }

    /// <summary>Bytes of the shadow maps made (two bytes a texel).</summary>
    private long ShadowBytes
    {
        get
        {
            int maps = (_staticShadow.Id != 0 ? 1 : 0) + (_liveShadow[0].Id != 0 ? 1 : 0) + (_liveShadow[1].Id != 0 ? 1 : 0) + (_nextShadow.Id != 0 ? 1 : 0);
            return maps * 2L * ShadowMapSize * ShadowMapSize;
        }
    }

    /// <summary>Side of the sun's shadow map in texels.</summary>
    public int ShadowMapSize { get; private set; } = 1024;

    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>How much detail is drawn where software rendering feels it: the figures' far builds, their shadows, the still shadow's redrawing.</summary>
    public RenderDetail Detail { get; } = new();

    public RenderStats Stats { get; } = new();

    public bool IsReady { get; private set; }

    /// <summary>
    /// Wait for the graphics card after each pass and time it (<see cref="RenderStats.PassMilliseconds"/>).
    /// For measuring only: the waits keep the card from working while the frame is being handed over.
    /// </summary>
    public bool ProfilePasses { get; set; }

    private long _passStart;

    private void BeginPasses()
    {
        if (!ProfilePasses) return;
        GlNative.Finish();
        _passStart = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    /// <summary>Ends a pass when profiling: waits for the card and books the time since the last mark.</summary>
    private void EndPass(RenderPass pass)
    {
        if (!ProfilePasses) return;
        if (_drawingTarget) pass = RenderPass.TextureViews;
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        Stats.PassMilliseconds[(int)pass] += System.Diagnostics.Stopwatch.GetElapsedTime(_passStart, now).TotalMilliseconds;
        _passStart = now;
    }

    /// <summary>Loads the shaders and the shadow maps; false (with a log line) when the graphics card cannot run them.</summary>
    public unsafe bool Init(int shadowMapSize = 1024)
    {
        if (!RaylibGuard.CanCall) return false;
        ShadowMapSize = Math.Clamp(shadowMapSize, 256, 4096);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(_depth) || !Raylib.IsShaderValid(_sky) || !LoadPrograms())
        {
            _log.Error("the 3D shaders did not compile; the scene cannot be drawn");
            return false;
        }
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        _staticShadow = LoadShadowTarget(ShadowMapSize);
        _liveShadow[0] = LoadShadowTarget(ShadowMapSize);
        _liveShadow[1] = LoadShadowTarget(ShadowMapSize);
        if (_staticShadow.Id == 0 || _liveShadow[0].Id == 0 || _liveShadow[1].Id == 0)
        {
            _log.Warn("the shadow map could not be made; drawing without shadows");
            ShadowsEnabled = false;
        }

        var spot = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _spot = Raylib.LoadTextureFromImage(spot);
        Raylib.UnloadImage(spot);
        Raylib.SetTextureFilter(_spot, Raylib_cs.TextureFilter.Bilinear);
        // One tiny triangle, drawn out of sight with each program variant the first time a material
        // shows, so the graphics card prepares every variant then and not in the middle of play.
        _warmMesh = Raylib.GenMeshPlane(0.01f, 0.01f, 1, 1);
        LoadFont();
        IsReady = true;
        return true;
    }

    /// <summary>
    /// Makes the shadow maps again at another size (the player's shadow quality). Without the maps
    /// (they could not be made) the scene is drawn without shadows; returns whether they were made.
    /// </summary>
    public bool ResizeShadowMap(int size)
    {
        size = Math.Clamp(size, 256, 4096);
        if (!RaylibGuard.CanCall || !IsReady) return false;
        if (size == ShadowMapSize && _staticShadow.Id != 0) return true;
        UnloadShadowTargets();
        ShadowMapSize = size;
        _staticShadow = LoadShadowTarget(size);
        _liveShadow[0] = LoadShadowTarget(size);
        _liveShadow[1] = LoadShadowTarget(size);
        _staticShadowValid = false;
        if (_staticShadow.Id != 0 && _liveShadow[0].Id != 0 && _liveShadow[1].Id != 0) return true;
        _log.Warn($"a {size}² shadow map could not be made; drawing without shadows");
        UnloadShadowTargets();
        return false;
    }

    private void UnloadShadowTargets()
    {
        foreach (var target in new[] { _staticShadow, _liveShadow[0], _liveShadow[1], _nextShadow })
        {
            if (target.Id == 0) continue;
            Rlgl.UnloadFramebuffer(target.Id);
            Raylib.UnloadTexture(target.Texture);
        }
        _staticShadow = default;
        _nextShadow = default;
        _nextPending = false;
        _spareFailed = false;
        _liveShadow[0] = default;
        _liveShadow[1] = default;
        _sampledShadow = default;
    }

    private unsafe bool LoadPrograms()
    {
        // Four texels in one read where the driver offers it (it does in software rendering); else four reads.
        bool gather = true;
        for (int s = 0; s < 2; s++)
            for (int v = 0; v < Shaders.LampVariants.Length; v++)
            {
                var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(s == 1), Shaders.LitFragment(s == 1, Shaders.LampVariants[v], gather));
                if (!Raylib.IsShaderValid(shader) && s == 1 && gather)
                {
                    gather = false;
                    _log.Info("shadow maps are read texel by texel (no gathered reads on this graphics card)");
                    shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(true), Shaders.LitFragment(true, Shaders.LampVariants[v], false));
                }
                if (!Raylib.IsShaderValid(shader)) return false;
                _lit[s][v] = MakeProgram(shader, s == 1, Shaders.LampVariants[v]);
            }
        var unlit = Raylib.LoadShaderFromMemory(Shaders.LitVertex(false), Shaders.UnlitFragment);
        if (!Raylib.IsShaderValid(unlit)) return false;
        _unlit = MakeProgram(unlit, false, 0);
        return true;
    }

    private unsafe Program MakeProgram(Shader shader, bool shadows, int lamps)
    {
        var p = new Program { Shader = shader, Shadows = shadows, Lamps = lamps };
        if (shadows) shader.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(shader, "shadowMap");
        p.Material = Raylib.LoadMaterialDefault();
        p.Material.Shader = shader;
        p.Forget();
        _allPrograms.Add(p);
        return p;
    }

    /// <summary>
    /// A shadow map: one half-float channel of depth, no depth buffer (casters keep the smallest depth
    /// by blending). Half a float is a step of at most 1/2048 of the window's depth, finer than the bias
    /// the lit program allows a surface against its own shadow, and half the memory and reads of a float.
    /// </summary>
    private unsafe RenderTexture2D LoadShadowTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        uint tex = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR16, 1);
        var texture = new Texture2D { Id = tex, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR16 };
        if (tex == 0)
        {
            Rlgl.UnloadFramebuffer(fbo);
            return default;
        }
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Raylib.UnloadTexture(texture);
            return default;
        }
        Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Point);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new RenderTexture2D { Id = fbo, Texture = texture };
    }

    private void LoadFont()
    {
        var path = FontFinder.FindSans();
        if (path != null)
        {
            _font = Raylib.LoadFontEx(path, 48, null, 0);
            if (Raylib.IsFontValid(_font))
            {
                Raylib.SetTextureFilter(_font.Texture, Raylib_cs.TextureFilter.Bilinear);
                _fontLoaded = true;
                return;
            }
        }
        _font = Raylib.GetFontDefault();
    }

    private static void SetSky(Shader sh, string name, Vector3 v) => Raylib.SetShaderValue(sh, Raylib.GetShaderLocation(sh, name), v, ShaderUniformDataType.Vec3);

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>
    /// Draws every camera of the runtime. Cameras with a target texture draw first; then
    /// <paramref name="beginFinal"/> binds the final picture (the screen or a capture target) of
    /// <paramref name="width"/> × <paramref name="height"/> pixels and the screen cameras draw into it.
    /// </summary>
    public void Draw(Runtime runtime, int width, int height, Action beginFinal)
    {
        try
        {
            DrawAll(runtime, width, height, beginFinal);
        }
        catch
        {
            // Leave raylib in its plain state, so the interface and the next frame still draw.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            Raylib.EndBlendMode();
            Rlgl.DisableScissorTest();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            _drawingTarget = false;
            throw;
        }
    }

    private void DrawAll(Runtime runtime, int width, int height, Action beginFinal)
    {
        Stats.Reset();
        Stats.TextureBytes = _gpu.TextureBytes + ShadowBytes;
        Stats.TextureCount = _gpu.TextureCount;
        Stats.MeshBytes = _gpu.MeshBytes;
        Stats.MeshCount = _gpu.MeshCount;
        _viewHeight = height;
        var world = runtime.GetSystem<RenderWorld>();
        if (!IsReady || world == null)
        {
            beginFinal();
            Raylib.ClearBackground(new RlColor(18, 20, 26, 255));
            return;
        }
        var batches = world.StaticBatches;
        if (world.StaticVersion != _lastStaticVersion)
        {
            foreach (var m in _uploadedBatches) _gpu.Release(m);
            _uploadedBatches.Clear();
            _groundY = float.PositiveInfinity;
            for (int iB = 0; iB < batches.Count; iB++)
            {
                var b = batches[iB];
                _uploadedBatches.Add(b.Mesh);
                if (!b.Bounds.IsEmpty) _groundY = MathF.Min(_groundY, b.Bounds.Min.Y);
            }
            if (!float.IsFinite(_groundY)) _groundY = -1000f;
            _lastStaticVersion = world.StaticVersion;
        }
        var env = world.Environment;
        var sun = world.Sun;
        var cameras = world.RenderingCameras();
        var main = world.MainCamera;
        GatherLights(world, main);
        // Meshes rewritten in place (skinned characters) go to the graphics card before anything is
        // drawn: rewriting a buffer that a draw of this frame already uses makes the card finish that
        // draw first.
        // Of a figure with a far stand-in, the one the main view draws and the one its shadow is cast with.
        var mainEye = main?.Transform.Position ?? Vector3.Zero;
        for (int iR = 0; iR < world.DynamicRenderers.Count; iR++)
        {
            var r = world.DynamicRenderers[iR];
            if (!r.IsVisible || r.Mesh!.Version <= 0) continue;
            var bounds = r.WorldBounds;
            float pixel = main == null ? 0f : MeshDetail.PixelSize(MathF.Sqrt(DistanceToBox(mainEye, bounds)), main.FieldOfView, height);
            _gpu.TryGetMesh(DetailFor(r.Mesh, bounds, pixel), out _);
            if (r.CastShadows && Detail.CoarseCasters && r.Mesh.Far != null) _gpu.TryGetMesh(r.Mesh.Far, out _);
        }
        BeginPasses();
        _shadowReady = false;
        if (ShadowsEnabled && _liveShadow[1].Id != 0 && sun is { Shadows: true } && main != null && env.ShadowStrength > 0f)
        {
            long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
            GatherViews(cameras, width, height, env);
            DrawShadowMap(world, batches, sun, main, env);
            Stats.ShadowMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        }
        EndPass(RenderPass.Shadow);

        _drawingTarget = true;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null || !_gpu.TryGetTarget(cam.TargetTexture, out var target)) continue;
            Raylib.BeginTextureMode(target);
            DrawCamera(world, batches, cam, env, sun, 0, 0, target.Texture.Width, target.Texture.Height, target.Texture.Width, target.Texture.Height);
            Raylib.EndTextureMode();
        }
        EndPass(RenderPass.TextureViews);
        _drawingTarget = false;
        beginFinal();
        bool any = false;
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture != null) continue;
            var vp = cam.Viewport;
            int x = (int)MathF.Round(vp.X * width), y = (int)MathF.Round(vp.Y * height);
            int w = Math.Max(1, (int)MathF.Round(vp.Z * width)), h = Math.Max(1, (int)MathF.Round(vp.W * height));
            if (!any && (x > 0 || y > 0 || w < width || h < height)) Raylib.ClearBackground(RlColor.Black);
            any = true;
            DrawCamera(world, batches, cam, env, sun, x, y, w, h, width, height);
        }
        if (!any) Raylib.ClearBackground(RlMath.ToRaylib(env.SkyHorizon));
    }

    private void GatherLights(RenderWorld world, Camera? main)
    {
        var centre = main?.Transform.Position ?? Vector3.Zero;
        var shining = _shining;
        shining.Clear();
        for (int iL = 0; iL < world.Lights.Count; iL++)
        {
            var l = world.Lights[iL];
            if (l.Kind == LightKind.Point && l.IsShining)
                shining.Add((Vector3.DistanceSquared(l.Transform.Position, centre), l));
        }
        shining.Sort(static (a, b) => a.D.CompareTo(b.D));
        _lightCount = Math.Min(shining.Count, Shaders.MaxPointLights);
        for (int i = 0; i < _lightCount; i++)
        {
            var l = shining[i].L;
            _lightPos[i] = new Vector4(l.Transform.Position, MathF.Max(0.01f, l.Range));
            _lightCol[i] = RlMath.Rgb(l.Color) * l.Intensity;
        }
    }

    /// <summary>The frusta of the views drawn this frame, cut at the reach of the shadows (for leaving out casters nobody sees the shadow of).</summary>
    private void GatherViews(List<Camera> cameras, int width, int height, RenderEnvironment env)
    {
        _viewPlaneCount = 0;
        float reach = MathF.Max(5f, env.ShadowDistance) * 1.4f;
        foreach (var cam in cameras)
        {
            float aspect = cam.TargetTexture != null ? (float)cam.TargetTexture.Width / Math.Max(1, cam.TargetTexture.Height) : cam.AspectFor(width, height);
            var vp = cam.ViewMatrix * RenderMath.Perspective(cam.FieldOfView, aspect, MathF.Max(0.01f, cam.NearClip), MathF.Min(reach, MathF.Max(cam.FarClip, 0.2f)));
            if (_viewPlanes.Count <= _viewPlaneCount) _viewPlanes.Add(new Vector4[6]);
            RenderMath.FrustumPlanes(vp, _viewPlanes[_viewPlaneCount++]);
        }
    }

    private bool ShadowSeen(Bounds caster, float reach)
    {
        for (int i = 0; i < _viewPlaneCount; i++)
            if (ShadowPlanning.CanShadowView(caster, _window.SunDirection, _groundY, reach, _viewPlanes[i])) return true;
        return false;
    }

    // ---- shadows ------------------------------------------------------------------------------

    private void DrawShadowMap(RenderWorld world, IReadOnlyList<StaticBatch> batches, Light sun, Camera main, RenderEnvironment env)
    {
        var camT = main.Transform;
        float reach = MathF.Max(5f, env.ShadowDistance);
        var wanted = ShadowPlanning.Fit(sun.Direction, camT.Position, camT.Forward, reach, ShadowMapSize);
        PlaceStillShadow(world, batches, wanted);
        // The frame's shadows use the window the still map was drawn for (the wanted one, or while its
        // drawing is spread over frames, the one before it: a step behind).
        _window = _stillWindow;
        var vp = _window.ViewProjection;
        RenderMath.FrustumPlanes(vp, _lightPlanes);

        // The moving casters whose shadow can show in a view this frame.
        _casters.Clear();
        for (int iR = 0; iR < world.DynamicRenderers.Count; iR++)
        {
            var r = world.DynamicRenderers[iR];
            if (!r.CastShadows || !r.IsVisible || r.Material!.Blend != EngineBlend.Opaque) continue;
            var bounds = r.WorldBounds;
            if (!RenderMath.Intersects(_lightPlanes, bounds)) continue;
            if (!ShadowSeen(bounds, reach)) { Stats.CulledCasters++; continue; }
            _casters.Add(r);
        }
        if (_casters.Count == 0)
        {
            _sampledShadow = _staticShadow.Texture;
        }
        else
        {
            // This frame's map: a copy of the still one with the moving casters drawn over it. A map that
            // already holds this drawing of the still map gets back only the texels its last casters touched.
            _liveIndex ^= 1;
            var live = _liveShadow[_liveIndex];
            var touched = _liveTouched[_liveIndex];
            if (_liveCopyOf[_liveIndex] != _staticDrawing)
            {
                touched.Clear();
                touched.Add((0, 0, ShadowMapSize, ShadowMapSize));
                _liveCopyOf[_liveIndex] = _staticDrawing;
            }
            CopyStillShadow(live, touched);
            touched.Clear();
            BeginShadowTarget(live, clear: false);
            // Details finer than the map's texels (or than the eye can tell apart at the caster's distance)
            // leave no shadow of their own: the triangles of moving meshes are ordered largest first, and
            // the smallest are left off.
            float texel = 2f * _window.Radius / ShadowMapSize;
            var eye = camT.Position;
            foreach (var r in _casters)
            {
                var mesh = Detail.CoarseCasters && r.Mesh!.Far != null ? r.Mesh.Far : r.Mesh!;
                if (!_gpu.TryGetMesh(mesh, out var m)) continue;
                float pixel = MeshDetail.PixelSize(MathF.Sqrt(DistanceToBox(eye, r.WorldBounds)), main.FieldOfView, _viewHeight);
                m.TriangleCount = GpuCache.TrianglesAtLeast(mesh, MathF.Max(CasterTexels * texel, CasterPixels * pixel));
                DrawCaster(m, r.Material!, r.Transform.LocalToWorld);
                var rect = ShadowPlanning.TexelRect(r.WorldBounds, vp, ShadowMapSize, margin: 2);
                if (rect.Width > 0) touched.Add(rect);
            }
            EndShadowTarget();
            _sampledShadow = live.Texture;
        }
        _shadowReady = true;
    }

    /// <summary>
    /// Keeps the still geometry's shadow map drawn for the wanted window. The level's first map, one after
    /// the sun turned or the level changed, and one for a window that jumped (a cut of the camera) are
    /// drawn at once; a window that stepped after the camera is drawn into the spare map over
    /// <see cref="RenderDetail.StillShadowFrames"/> frames, a share of the casters each, and then taken
    /// in use, so a turning camera does not put the whole level's shadow into one frame.
    /// </summary>
    private void PlaceStillShadow(RenderWorld world, IReadOnlyList<StaticBatch> batches, ShadowWindow wanted)
    {
        bool same = _staticShadowValid && wanted.ViewProjection == _stillWindow.ViewProjection;
        bool stale = !_staticShadowValid || _staticShadowVersion != world.StaticVersion || wanted.SunDirection != _stillWindow.SunDirection;
        if (same && !stale)
        {
            // Back where the map already is: a drawing begun for a window since left is not needed.
            _nextPending = false;
            return;
        }
        bool jumped = Vector3.Distance(wanted.Centre, _stillWindow.Centre) > wanted.Radius * JumpFraction;
        if (stale || jumped || Detail.StillShadowFrames <= 1 || !EnsureSpareShadow())
        {
            _nextPending = false;
            DrawStill(_staticShadow, batches, wanted, 0, int.MaxValue, clear: true);
            TakeStill(wanted, world.StaticVersion);
            return;
        }
        if (!_nextPending)
        {
            // Begin the next map: the casters its window reaches, and their triangles to share out.
            _nextPending = true;
            _nextWindow = wanted;
            _nextDrawn = 0;
            _nextCasters.Clear();
            _nextTriangles.Clear();
            RenderMath.FrustumPlanes(wanted.ViewProjection, _lightPlanes);
            for (int iB = 0; iB < batches.Count; iB++)
            {
                var b = batches[iB];
                if (!b.CastShadows || !RenderMath.Intersects(_lightPlanes, b.Bounds)) continue;
                _nextCasters.Add(iB);
                _nextTriangles.Add(b.Mesh.TriangleCount);
            }
            _nextBudget = ShadowPlanning.ShareBudget(CollectionsMarshal.AsSpan(_nextTriangles), Detail.StillShadowFrames);
            _nextStarted = false;
        }
        int from = _nextDrawn, to = ShadowPlanning.ShareEnd(CollectionsMarshal.AsSpan(_nextTriangles), from, _nextBudget);
        DrawStill(_nextShadow, batches, _nextWindow, from, to, clear: !_nextStarted, listed: true);
        _nextStarted = true;
        _nextDrawn = to;
        if (_nextDrawn < _nextCasters.Count) return;
        (_staticShadow, _nextShadow) = (_nextShadow, _staticShadow);
        _nextPending = false;
        TakeStill(_nextWindow, world.StaticVersion);
    }

    /// <summary>A wanted window farther than this share of its radius from the drawn one is drawn at once.</summary>
    private const float JumpFraction = 0.3f;

    private void TakeStill(ShadowWindow window, int staticVersion)
    {
        _stillWindow = window;
        _staticShadowVersion = staticVersion;
        _staticShadowValid = true;
        _staticDrawing++;
        Stats.StaticShadowRedrawn = true;
    }

    /// <summary>
    /// Draws still casters into a map for a window: batches <paramref name="from"/> to <paramref name="to"/>
    /// of those reaching it (or of <see cref="_nextCasters"/> when <paramref name="listed"/>).
    /// </summary>
    private void DrawStill(RenderTexture2D target, IReadOnlyList<StaticBatch> batches, ShadowWindow window, int from, int to, bool clear, bool listed = false)
    {
        var saved = _window;
        _window = window;
        RenderMath.FrustumPlanes(window.ViewProjection, _lightPlanes);
        BeginShadowTarget(target, clear);
        int end = Math.Min(to, listed ? _nextCasters.Count : batches.Count);
        for (int i = from; i < end; i++)
        {
            var b = batches[listed ? _nextCasters[i] : i];
            if (!b.CastShadows || (!listed && !RenderMath.Intersects(_lightPlanes, b.Bounds))) continue;
            if (!_gpu.TryGetMesh(b.Mesh, out var m)) continue;
            DrawCaster(m, b.Material, Matrix4x4.Identity);
        }
        EndShadowTarget();
        _window = saved;
    }

    /// <summary>The spare still map for spread drawings, made on first need; false when it cannot be made.</summary>
    private bool EnsureSpareShadow()
    {
        if (_nextShadow.Id == 0 && !_spareFailed)
        {
            _nextShadow = LoadShadowTarget(ShadowMapSize);
            _spareFailed = _nextShadow.Id == 0;
        }
        return _nextShadow.Id != 0;
    }

    /// <summary>
    /// Copies rectangles of the still map into a map for moving casters, texel for texel, by drawing them
    /// (the copy is the rasteriser threads' work, queued behind the last frame's picture). A copy by
    /// the graphics library's own framebuffer copy would be done on this thread, and in software
    /// rendering it first waits until every picture handed over has been finished, the last frame's
    /// included: a stall of the whole rasterising of a frame.
    /// </summary>
    private void CopyStillShadow(RenderTexture2D live, List<(int X, int Y, int W, int H)> rects)
    {
        if (rects.Count == 0) return;
        Raylib.BeginTextureMode(live);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        float size = ShadowMapSize, inv = 1f / ShadowMapSize;
        Rlgl.SetTexture(_staticShadow.Texture.Id);
        foreach (var (x, y, w, h) in rects)
        {
            // The picture's frame runs down from the top; the map's rows count up from the bottom.
            float left = x, right = x + w, top = size - (y + h), bottom = size - y;
            float u0 = x * inv, u1 = (x + w) * inv, v0 = y * inv, v1 = (y + h) * inv;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(left, top);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(left, bottom);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(right, bottom);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(right, top);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
    }

    /// <summary>Triangles of moving casters smaller than this many shadow-map texels cast no shadow.</summary>
    public const float CasterTexels = 1.5f;

    /// <summary>
    /// Nor those smaller than this many screen pixels at the caster's distance (their shadow would be a
    /// speck, and a soft one: the shadow's filter spreads it over a few pixels anyway).
    /// </summary>
    public const float CasterPixels = 6f;

    /// <summary>
    /// Triangles of moving meshes smaller than this many screen pixels at their distance are not drawn:
    /// at two and a half pixels a far figure keeps its outline and colours (pictures of the crowd and
    /// of the levels differ by about a thousandth of their pixels) and sheds a sixth of its triangles.
    /// </summary>
    public const float DrawPixels = 2.5f;

    /// <summary>The mesh to draw for a moving mesh whose box is <paramref name="bounds"/>, at <paramref name="pixel"/> metres a pixel.</summary>
    private EngineMesh DetailFor(EngineMesh mesh, Bounds bounds, float pixel)
    {
        if (mesh.Far == null || bounds.IsEmpty) return mesh;
        var size = bounds.Size;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < Detail.FarBelowPixels * pixel ? mesh.Far : mesh;
    }

    private void BeginShadowTarget(RenderTexture2D target, bool clear = true)
    {
        Raylib.BeginTextureMode(target);
        // White is the farthest depth.
        if (clear) Raylib.ClearBackground(RlColor.White);
        Rlgl.SetMatrixProjection(RlMath.ToRaylib(_window.Projection));
        Rlgl.SetMatrixModelView(RlMath.ToRaylib(_window.View));
        Rlgl.DisableDepthTest();
        Rlgl.DrawRenderBatchActive();
        // Each pixel keeps the nearest depth drawn into it, whatever the order.
        Rlgl.SetBlendFactors(GlOne, GlOne, GlMin);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    private void EndShadowTarget()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.SetCullFace(1);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// One caster into the bound shadow map. The faces turned toward the sun are the nearest to it, so the
    /// far faces of closed shapes are left out (the map comes out the same); double-sided surfaces (cloth)
    /// cast from both faces.
    /// </summary>
    private void DrawCaster(RlMesh mesh, EngineMaterial material, in Matrix4x4 world)
    {
        if (material.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(mesh, _depthMaterial, RlMath.ToRaylib(world));
        if (material.DoubleSided) Rlgl.EnableBackfaceCulling();
        Stats.ShadowDrawCalls++;
    }

    // ---- one camera ---------------------------------------------------------------------------

    private RenderEnvironment _env = RenderEnvironment.Default;
    private Vector3 _eye, _sunDir, _sunColor;

    private unsafe void DrawCamera(RenderWorld world, IReadOnlyList<StaticBatch> batches, Camera cam, RenderEnvironment env, Light? sun,
        int x, int y, int w, int h, int fbWidth, int fbHeight)
    {
        var t = cam.Transform;
        float aspect = (float)w / h;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(aspect);
        var vp = view * proj;
        RenderMath.FrustumPlanes(vp, _planes);
        _env = env;
        _eye = t.Position;
        _sunDir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        _sunColor = sun != null ? RlMath.Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
        _cameraSerial++;

        Rlgl.DrawRenderBatchActive();
        bool partial = x > 0 || y > 0 || w < fbWidth || h < fbHeight;
        Rlgl.Viewport(x, y, w, h);
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }

        // Background: a plain colour, or the sky drawn after the solid geometry (below).
        if (cam.Clear == CameraClear.SolidColor)
            Rlgl.ClearColor((byte)(cam.BackgroundColor.R * 255), (byte)(cam.BackgroundColor.G * 255), (byte)(cam.BackgroundColor.B * 255), 255);
        else
        {
            var horizon = RlMath.ToRaylib(env.SkyHorizon);
            Rlgl.ClearColor(horizon.R, horizon.G, horizon.B, 255);
        }
        Rlgl.ClearScreenBuffers();

        Rlgl.SetMatrixProjection(RlMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(RlMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The view mirrors Z, which turns every triangle's winding: the outside faces are the graphics
        // card's "back" faces, so cull its front ones.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        // Opaque: merged level geometry and moving meshes.
        _opaque.Clear();
        _blended.Clear();
        for (int iB = 0; iB < batches.Count; iB++)
        {
            var b = batches[iB];
            if (b.Material.Blend != EngineBlend.Opaque) continue;
            if (!RenderMath.Intersects(_planes, b.Bounds)) { Stats.CulledObjects++; continue; }
            _opaque.Add((DistanceToBox(t.Position, b.Bounds), b.Mesh, b.Material, null));
        }
        for (int iR = 0; iR < world.DynamicRenderers.Count; iR++)
        {
            var r = world.DynamicRenderers[iR];
            if (!r.IsVisible) continue;
            var bounds = r.WorldBounds;
            if (!RenderMath.Intersects(_planes, bounds)) { Stats.CulledObjects++; continue; }
            if (r.Material!.Blend != EngineBlend.Opaque)
            {
                _blended.Add((Vector3.DistanceSquared(bounds.Center, t.Position), r));
                continue;
            }
            _opaque.Add((DistanceToBox(t.Position, bounds), r.Mesh!, r.Material, r));
        }
        // Near to far, so pixels hidden behind nearer surfaces fail the depth test before they are shaded.
        _opaque.Sort(static (a, b) => a.D.CompareTo(b.D));
        int drawn = 0, flushEvery = _drawingTarget ? 0 : Detail.FlushEveryDraws;
        foreach (var (d2, mesh, mat, r) in _opaque)
        {
            if (flushEvery > 0 && ++drawn % flushEvery == 0)
            {
                Rlgl.DrawRenderBatchActive();
                GlNative.Flush();
            }
            if (r == null)
            {
                DrawLit(mesh, mat, Matrix4x4.Identity, mesh.Bounds);
                continue;
            }
            // A moving mesh far off is drawn by its far stand-in, if it has one, and without the details
            // too small to see there.
            float pixel = MeshDetail.PixelSize(MathF.Sqrt(d2), cam.FieldOfView, h);
            var bounds = r.WorldBounds;
            var shown = DetailFor(mesh, bounds, pixel);
            DrawLit(shown, mat, r.Transform.LocalToWorld, bounds, GpuCache.TrianglesAtLeast(shown, DrawPixels * pixel));
        }
        EndPass(RenderPass.Opaque);

        // The sky, only where no solid surface covers it.
        if (cam.Clear != CameraClear.SolidColor) DrawSky(cam, env, _sunDir, _sunColor, aspect);
        EndPass(RenderPass.Sky);

        // See-through and glowing surfaces after the solid ones, moving ones far to near, without writing depth.
        Rlgl.DisableDepthMask();
        if (_blended.Count > 0)
        {
            _blended.Sort(static (a, b) => b.D.CompareTo(a.D));
            foreach (var (_, r) in _blended) DrawBlended(r.Mesh!, r.Material!, r.Transform.LocalToWorld, r.WorldBounds);
        }
        for (int iB = 0; iB < batches.Count; iB++)
        {
            var b = batches[iB];
            if (b.Material.Blend != EngineBlend.Opaque && RenderMath.Intersects(_planes, b.Bounds))
                DrawBlended(b.Mesh, b.Material, Matrix4x4.Identity, b.Bounds);
        }
        Rlgl.EnableDepthMask();
        EndPass(RenderPass.Blended);

        var right = t.Right;
        var up = t.Up;
        Rlgl.DisableBackfaceCulling();
        DrawParticles(world, right, up);
        DrawBillboards(world, t.Position, right, up);
        DrawDebugLines(world);
        Rlgl.DrawRenderBatchActive();
        EndPass(RenderPass.Effects);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        if (partial) Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fbWidth, fbHeight);
        // Back to the 2D frame of the picture, for the interface drawn after the scene.
        Rlgl.SetMatrixProjection(RlMath.ToRaylib(RenderMath.Orthographic(0, fbWidth, fbHeight, 0, 0, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
    }

    private void DrawBlended(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 world, Bounds bounds)
    {
        Raylib.BeginBlendMode(mat.Blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        DrawLit(mesh, mat, world, bounds);
        Raylib.EndBlendMode();
    }

    /// <summary>The program for a material and the lamps reaching its draw; sends what the camera and the material need.</summary>
    private unsafe Program Choose(EngineMaterial mat, Bounds bounds, out int lampCount)
    {
        lampCount = 0;
        Program p;
        if (!mat.Lit) p = _unlit!;
        else
        {
            lampCount = ShadowPlanning.LampsReaching(bounds, _lightPos.AsSpan(0, _lightCount), _chosen);
            p = _lit[_shadowReady ? 1 : 0][Shaders.LampVariantFor(lampCount)];
        }
        Prepare(p, mat);
        return p;
    }

    private unsafe void Prepare(Program p, EngineMaterial mat)
    {
        if (p.CameraSerial != _cameraSerial)
        {
            // Lighting for the whole camera.
            p.CameraSerial = _cameraSerial;
            p.Forget();
            p.Set("viewPos", _eye);
            p.Set("sunDir", _sunDir);
            p.Set("sunColor", _sunColor);
            p.Set("ambientSky", RlMath.Rgb(_env.AmbientSky));
            p.Set("ambientGround", RlMath.Rgb(_env.AmbientGround));
            p.Set("fogColor", RlMath.Rgb(_env.EffectiveFogColor));
            float density = _env.FogEnabled && float.IsFinite(_env.FogDensity) ? MathF.Max(0f, _env.FogDensity) : 0f;
            p.Set("fogK", density * density * 1.44269504f);
            if (p.Shadows)
            {
                p.Set("shadowTexel", 1f / ShadowMapSize);
                p.Set("shadowStrength", Math.Clamp(_env.ShadowStrength, 0f, 1f));
                p.Material.Maps[(int)MaterialMapIndex.Brdf].Texture = _sampledShadow;
            }
            int lm = p.Loc("lightVP");
            if (lm >= 0) Raylib.SetShaderValueMatrix(p.Shader, lm, RlMath.ToRaylib(_window.ToTexture));
        }
        if (!ReferenceEquals(mat, p.Bound))
        {
            p.Bound = mat;
            var maps = p.Material.Maps;
            maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(mat.Texture);
            maps[(int)MaterialMapIndex.Albedo].Color = RlMath.ToRaylib(mat.Color);
            if (mat.TextureScale != p.UvScale) { p.UvScale = mat.TextureScale; p.Set("uvScale", mat.TextureScale); }
            var emission = RlMath.Rgb(mat.Emission);
            if (emission != p.Emission) { p.Emission = emission; p.Set("emission", emission); }
            float tint = mat.UseVertexColors ? 1f : 0f, twoSided = mat.DoubleSided ? 1f : 0f;
            if (tint != p.Tint) { p.Tint = tint; p.Set("vertexTint", tint); }
            if (mat.Specular != p.Specular) { p.Specular = mat.Specular; p.Set("specular", mat.Specular); }
            if (twoSided != p.TwoSided) { p.TwoSided = twoSided; p.Set("twoSided", twoSided); }
        }
    }

    /// <summary>Sends the chosen lamps to a program (unused slots of its variant get nothing to add).</summary>
    private void SendLamps(Program p, int count)
    {
        if (p.Lamps == 0) return;
        int key = count;
        for (int i = 0; i < count; i++) key = key * 11 + _chosen[i] + 1;
        if (key == p.LampKey) return;
        p.LampKey = key;
        for (int i = 0; i < p.Lamps; i++)
        {
            if (i < count)
            {
                var l = _lightPos[_chosen[i]];
                _drawLampPos[i] = new Vector4(l.X, l.Y, l.Z, 1f / l.W);
                _drawLampCol[i] = _lightCol[_chosen[i]];
            }
            else
            {
                _drawLampPos[i] = new Vector4(0, -10000f, 0, 1f);
                _drawLampCol[i] = Vector3.Zero;
            }
        }
        int lp = p.Loc("lightPosRange"), lc = p.Loc("lightColor");
        if (lp >= 0) Raylib.SetShaderValueV<Vector4>(p.Shader, lp, _drawLampPos.AsSpan(0, p.Lamps), ShaderUniformDataType.Vec4, p.Lamps);
        if (lc >= 0) Raylib.SetShaderValueV<Vector3>(p.Shader, lc, _drawLampCol.AsSpan(0, p.Lamps), ShaderUniformDataType.Vec3, p.Lamps);
    }

    private void DrawLit(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 world, Bounds bounds, int triangles = -1)
    {
        if (!_gpu.TryGetMesh(mesh, out var m)) return;
        if (triangles >= 0) m.TriangleCount = Math.Min(triangles, mesh.TriangleCount);
        var p = Choose(mat, bounds, out int lamps);
        if (mat.Lit && _warmed.Add((mat, _shadowReady, _drawingTarget))) WarmUp(mat);
        SendLamps(p, lamps);
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(m, p.Material, RlMath.ToRaylib(world));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++;
        Stats.Triangles += m.TriangleCount;
    }

    /// <summary>Draws a speck far behind the eye with every lamp variant of a material, so each is ready before a lamp first reaches it.</summary>
    private void WarmUp(EngineMaterial mat)
    {
        // Far below the ground of any level: nothing of it reaches the picture.
        var behind = Matrix4x4.CreateTranslation(_eye - new Vector3(0, 5000f, 0));
        var set = _lit[_shadowReady ? 1 : 0];
        foreach (var p in set)
        {
            Prepare(p, mat);
            SendLamps(p, 0);
            Raylib.DrawMesh(_warmMesh, p.Material, RlMath.ToRaylib(behind));
        }
    }

    private void DrawSky(Camera cam, RenderEnvironment env, Vector3 sunDir, Vector3 sunColor, float aspect)
    {
        var t = cam.Transform;
        float th = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        SetSky(_sky, "camForward", t.Forward);
        SetSky(_sky, "camRight", t.Right);
        SetSky(_sky, "camUp", t.Up);
        Raylib.SetShaderValue(_sky, Raylib.GetShaderLocation(_sky, "tanHalf"), new Vector2(th * aspect, th), ShaderUniformDataType.Vec2);
        SetSky(_sky, "skyTop", RlMath.Rgb(env.SkyTop));
        SetSky(_sky, "skyHorizon", RlMath.Rgb(env.SkyHorizon));
        SetSky(_sky, "skyGround", RlMath.Rgb(env.SkyGround));
        SetSky(_sky, "sunDir", sunDir);
        SetSky(_sky, "sunColor", sunColor);
        Raylib.SetShaderValue(_sky, Raylib.GetShaderLocation(_sky, "sunSize"), env.SunDiscSize, ShaderUniformDataType.Float);
        // At the far end of the view: the depth test keeps it behind everything drawn, without writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableDepthMask();
    }

    // ---- particles, billboards, lines ---------------------------------------------------------

    private static void Vertex(Vector3 p, RlColor c, float u, float v)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Quad(uint texture, Vector3 centre, Vector3 right, Vector3 up, RlColor c, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(centre - right + up, c, u0, v0);
        Vertex(centre - right - up, c, u0, v1);
        Vertex(centre + right - up, c, u1, v1);
        Vertex(centre + right + up, c, u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(RenderWorld world, Vector3 right, Vector3 up)
    {
        Rlgl.DisableDepthMask();
        for (int iPs = 0; iPs < world.ParticleSystems.Count; iPs++)
        {
            var ps = world.ParticleSystems[iPs];
            if (ps.ParticleCount == 0 || !ps.IsAttached || !ps.SceneObject.ActiveInHierarchy) continue;
            uint tex = ps.Texture != null ? _gpu.GetTexture(ps.Texture).Id : _spot.Id;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(ps.Blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            foreach (ref readonly var p in ps.Particles)
            {
                var (col, size) = ps.Look(p);
                float s = size * 0.5f;
                float a = p.Rotation * MathX.Deg2Rad;
                var r = (right * MathF.Cos(a) + up * MathF.Sin(a)) * s;
                var u = (up * MathF.Cos(a) - right * MathF.Sin(a)) * s;
                Quad(tex, p.Position, r, u, RlMath.ToRaylib(col));
            }
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawBillboards(RenderWorld world, Vector3 eye, Vector3 right, Vector3 up)
    {
        uint white = Rlgl.GetTextureIdDefault();
        Rlgl.DisableDepthMask();
        for (int iB = 0; iB < world.Billboards.Count; iB++)
        {
            var b = world.Billboards[iB];
            if (!b.IsVisible) continue;
            var p = b.WorldPosition;
            // A bar or a number right in front of the camera would cover the view: it fades out as the
            // camera comes close and is gone within arm's reach.
            float fade = Math.Clamp((Vector3.Distance(p, eye) - BillboardHideDistance) / BillboardFadeDistance, 0f, 1f);
            if (fade <= 0f) continue;
            if (b.AlwaysOnTop) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthTest(); }
            switch (b)
            {
                case WorldSprite s:
                    bool additive = s.Blend == EngineBlend.Additive;
                    if (additive) { Rlgl.DrawRenderBatchActive(); Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive); }
                    Quad(s.Texture != null ? _gpu.GetTexture(s.Texture).Id : white, p, right * s.Size.X * 0.5f, up * s.Size.Y * 0.5f, Faded(s.Color, fade));
                    if (additive) { Rlgl.DrawRenderBatchActive(); Raylib.EndBlendMode(); }
                    break;
                case WorldBar bar:
                {
                    float hw = bar.Size.X * 0.5f, hh = bar.Size.Y * 0.5f;
                    float border = bar.Size.Y * bar.Border;
                    float innerW = hw - border, innerH = hh - border;
                    // A hair toward the eye for each layer, so the fills sit on the background without flicker.
                    var toEye = Vector3.Normalize(eye - p) * 0.004f;
                    Quad(white, p, right * hw, up * hh, Faded(bar.BackgroundColor, fade));
                    DrawFill(white, p + toEye, right, up, innerW, innerH, bar.DelayedFill, bar.DelayedColor.WithAlpha(bar.DelayedColor.A * fade));
                    DrawFill(white, p + toEye * 2, right, up, innerW, innerH, bar.Fill, bar.FillColor.WithAlpha(bar.FillColor.A * fade));
                    break;
                }
                case WorldText text:
                    DrawWorldText(text.Text, p, right, up, text.Height, text.Color.WithAlpha(text.Color.A * fade), text.Outline);
                    break;
            }
            if (b.AlwaysOnTop) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthTest(); }
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Billboards closer than this to the camera are not drawn; over the next <see cref="BillboardFadeDistance"/> they fade in.</summary>
    public const float BillboardHideDistance = 1.2f;

    public const float BillboardFadeDistance = 1.3f;

    private static RlColor Faded(EngineColor c, float fade) => RlMath.ToRaylib(c.WithAlpha(c.A * fade));

    private static void DrawFill(uint tex, Vector3 centre, Vector3 right, Vector3 up, float hw, float hh, float fill, EngineColor color)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return;
        // The fill grows from the left edge.
        var left = centre - right * hw;
        var c = left + right * hw * fill;
        Quad(tex, c, right * hw * fill, up * hh, RlMath.ToRaylib(color));
    }

    private unsafe void DrawWorldText(string text, Vector3 anchor, Vector3 right, Vector3 up, float height, EngineColor color, bool outline)
    {
        if (string.IsNullOrEmpty(text) || height <= 0f) return;
        float baseSize = _font.BaseSize > 0 ? _font.BaseSize : 10;
        float scale = height / baseSize;
        float width = Raylib.MeasureTextEx(_font, text, baseSize, 1f).X * scale;
        var origin = anchor - right * width * 0.5f + up * height * 0.5f;
        var col = RlMath.ToRaylib(color);
        if (outline)
        {
            var shadow = new RlColor((byte)10, (byte)10, (byte)12, col.A);
            float o = height * 0.06f;
            foreach (var (dx, dy) in OutlineOffsets)
                DrawGlyphs(text, origin + (right * dx + up * dy) * o, right, up, scale, shadow);
        }
        DrawGlyphs(text, origin, right, up, scale, col);
    }

    private static readonly (float X, float Y)[] OutlineOffsets = { (-1f, 0f), (1f, 0f), (0f, -1f), (0f, 1f) };
    private static readonly bool[] DepthPasses = { false, true };

    private unsafe void DrawGlyphs(string text, Vector3 origin, Vector3 right, Vector3 up, float scale, RlColor col)
    {
        float pen = 0;
        float tw = _font.Texture.Width, th = _font.Texture.Height;
        foreach (var rune in text.EnumerateRunes())
        {
            int idx = Raylib.GetGlyphIndex(_font, rune.Value);
            var rec = _font.Recs[idx];
            var info = _font.Glyphs[idx];
            if (rune.Value != ' ' && rec.Width > 0)
            {
                float gw = rec.Width * scale, gh = rec.Height * scale;
                var topLeft = origin + right * (pen + info.OffsetX * scale) - up * (info.OffsetY * scale);
                var centre = topLeft + right * gw * 0.5f - up * gh * 0.5f;
                Quad(_font.Texture.Id, centre, right * gw * 0.5f, up * gh * 0.5f, col,
                    rec.X / tw, rec.Y / th, (rec.X + rec.Width) / tw, (rec.Y + rec.Height) / th);
            }
            pen += ((info.AdvanceX > 0 ? info.AdvanceX : rec.Width) + 1f) * scale;
        }
    }

    private static void DrawDebugLines(RenderWorld world)
    {
        var lines = world.Debug.Lines;
        if (lines.Count == 0) return;
        foreach (bool onTop in DepthPasses)
        {
            Rlgl.DrawRenderBatchActive();
            if (onTop) Rlgl.DisableDepthTest();
            for (int iL = 0; iL < lines.Count; iL++)
            {
                var l = lines[iL];
                if (l.OnTop != onTop) continue;
                var c = RlMath.ToRaylib(l.Color);
                Rlgl.CheckRenderBatchLimit(2);
                Rlgl.Begin(DrawMode.Lines);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
                Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            if (onTop) Rlgl.EnableDepthTest();
        }
    }

    public unsafe void Dispose()
    {
        if (!RaylibGuard.CanCall || !IsReady) return;
        IsReady = false;
        foreach (var m in _uploadedBatches) _gpu.Release(m);
        _uploadedBatches.Clear();
        if (_fontLoaded) Raylib.UnloadFont(_font);
        if (_spot.Id != 0) Raylib.UnloadTexture(_spot);
        Raylib.UnloadMesh(_warmMesh);
        UnloadShadowTargets();
        foreach (var p in _allPrograms) Raylib.UnloadShader(p.Shader);
        _allPrograms.Clear();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
    }
}
