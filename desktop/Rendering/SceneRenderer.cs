using System.Numerics;
using Keepfall.Engine;
using Raylib_cs;
using Camera = Keepfall.Engine.Camera;
using EngineBlend = Keepfall.Engine.BlendMode;
using EngineColor = Keepfall.Engine.Color;
using EngineMaterial = Keepfall.Engine.Material;
using EngineMesh = Keepfall.Engine.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Keepfall.Desktop.Rendering;

/// <summary>What the last frame cost the graphics card.</summary>
public sealed class RenderStats
{
    public int DrawCalls;
    public int Triangles;
    public int ShadowDrawCalls;
    public int CulledObjects;

    /// <summary>Milliseconds spent drawing the frame (handing it to the graphics card, and waiting where a pass needs an earlier one's picture).</summary>
    public double DrawMilliseconds;

    /// <summary>Of that, the sun's shadow map.</summary>
    public double ShadowMilliseconds;

    public void Reset()
    {
        DrawCalls = Triangles = ShadowDrawCalls = CulledObjects = 0;
        DrawMilliseconds = ShadowMilliseconds = 0;
    }
}

/// <summary>
/// Draws the engine's render world with raylib: the sun's shadow map, then every camera in depth order
/// (cameras with a target texture first), each with its sky, the merged static geometry and the moving
/// meshes (both cut to the view), lamps, fog, particles, billboards, world texts and debug lines.
/// Window thread only; <see cref="Init"/> must have succeeded.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly Log _log;
    private readonly GpuCache _gpu;
    private Shader _lit, _depth, _sky;
    private RlMaterial _litMaterial, _depthMaterial;
    private RenderTexture2D _shadowTarget;
    private Texture2D _spot;
    private Font _font;
    private bool _fontLoaded;
    private int _lastStaticVersion = -1;
    private readonly List<EngineMesh> _uploadedBatches = new();
    private readonly Dictionary<string, int> _loc = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Vector4[] _lightPos = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] _lightCol = new Vector3[Shaders.MaxPointLights];
    private int _lightCount;
    private Matrix4x4 _lightVP = Matrix4x4.Identity;
    private bool _shadowReady;
    private readonly List<(float D, EngineMesh Mesh, EngineMaterial Material, MeshRenderer? Renderer)> _opaque = new();
    private readonly List<(float D, Light L)> _shining = new();

    private static float DistanceToBox(Vector3 p, Bounds b) => Vector3.DistanceSquared(p, Vector3.Clamp(p, b.Min, b.Max));

    public SceneRenderer(Log log, GpuCache gpu)
    {
        _log = log;
        _gpu = gpu;
    }

    /// <summary>Side of the sun's shadow map in texels.</summary>
    public int ShadowMapSize { get; private set; } = 1024;

    public bool ShadowsEnabled { get; set; } = true;

    public RenderStats Stats { get; } = new();

    public bool IsReady { get; private set; }

    /// <summary>Loads the shaders and the shadow map; false (with a log line) when the graphics card cannot run them.</summary>
    public unsafe bool Init(int shadowMapSize = 1024)
    {
        if (!RaylibGuard.CanCall) return false;
        ShadowMapSize = Math.Clamp(shadowMapSize, 256, 4096);
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth) || !Raylib.IsShaderValid(_sky))
        {
            _log.Error("the 3D shaders did not compile; the scene cannot be drawn");
            return false;
        }
        _lit.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(_lit, "shadowMap");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        // The sun's depth, packed into an ordinary picture (see the lit program's depthAt).
        _shadowTarget = Raylib.LoadRenderTexture(ShadowMapSize, ShadowMapSize);
        if (!Raylib.IsRenderTextureValid(_shadowTarget))
        {
            _log.Warn("the shadow map could not be made; drawing without shadows");
            ShadowsEnabled = false;
        }
        else
        {
            Raylib.SetTextureFilter(_shadowTarget.Texture, Raylib_cs.TextureFilter.Point);
            Raylib.SetTextureWrap(_shadowTarget.Texture, TextureWrap.Clamp);
            _litMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = _shadowTarget.Texture;
        }

        var spot = Raylib.GenImageGradientRadial(64, 64, 0f, new RlColor(255, 255, 255, 255), new RlColor(255, 255, 255, 0));
        _spot = Raylib.LoadTextureFromImage(spot);
        Raylib.UnloadImage(spot);
        Raylib.SetTextureFilter(_spot, Raylib_cs.TextureFilter.Bilinear);
        LoadFont();
        IsReady = true;
        return true;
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

    private int Loc(string name)
    {
        if (!_loc.TryGetValue(name, out int l)) _loc[name] = l = Raylib.GetShaderLocation(_lit, name);
        return l;
    }

    private void Set(string name, float v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(_lit, l, v, ShaderUniformDataType.Float); }
    private void Set(string name, int v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(_lit, l, v, ShaderUniformDataType.Int); }
    private void Set(string name, Vector2 v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(_lit, l, v, ShaderUniformDataType.Vec2); }
    private void Set(string name, Vector3 v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(_lit, l, v, ShaderUniformDataType.Vec3); }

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
            throw;
        }
    }

    private void DrawAll(Runtime runtime, int width, int height, Action beginFinal)
    {
        Stats.Reset();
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
            foreach (var b in batches) _uploadedBatches.Add(b.Mesh);
            _lastStaticVersion = world.StaticVersion;
        }
        var env = world.Environment;
        var sun = world.Sun;
        var cameras = world.RenderingCameras();
        var main = world.MainCamera;
        GatherLights(world, main);
        _shadowReady = false;
        if (ShadowsEnabled && _shadowTarget.Id != 0 && sun is { Shadows: true } && main != null && env.ShadowStrength > 0f)
        {
            long s0 = System.Diagnostics.Stopwatch.GetTimestamp();
            DrawShadowMap(world, batches, sun, main, env);
            Stats.ShadowMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(s0).TotalMilliseconds;
        }

        foreach (var cam in cameras)
        {
            if (cam.TargetTexture == null || !_gpu.TryGetTarget(cam.TargetTexture, out var target)) continue;
            Raylib.BeginTextureMode(target);
            DrawCamera(world, batches, cam, env, sun, 0, 0, target.Texture.Width, target.Texture.Height, target.Texture.Width, target.Texture.Height);
            Raylib.EndTextureMode();
        }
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
        foreach (var l in world.Lights)
            if (l.Kind == LightKind.Point && l.IsShining)
                shining.Add((Vector3.DistanceSquared(l.Transform.Position, centre), l));
        shining.Sort((a, b) => a.D.CompareTo(b.D));
        _lightCount = Math.Min(shining.Count, Shaders.MaxPointLights);
        for (int i = 0; i < _lightCount; i++)
        {
            var l = shining[i].L;
            _lightPos[i] = new Vector4(l.Transform.Position, MathF.Max(0.01f, l.Range));
            _lightCol[i] = RlMath.Rgb(l.Color) * l.Intensity;
        }
    }

    // ---- shadows ------------------------------------------------------------------------------

    private void DrawShadowMap(RenderWorld world, IReadOnlyList<StaticBatch> batches, Light sun, Camera main, RenderEnvironment env)
    {
        var dir = Vector3.Normalize(sun.Direction);
        float reach = MathF.Max(5f, env.ShadowDistance);
        float radius = reach * 0.6f;
        var camT = main.Transform;
        var flatForward = camT.Forward with { Y = 0 };
        flatForward = flatForward.LengthSquared() > 1e-4f ? Vector3.Normalize(flatForward) : Vector3.UnitZ;
        var focus = camT.Position + flatForward * (reach * 0.4f);
        var view = RenderMath.LookView(Vector3.Zero, dir, RenderMath.Up);
        var c = Vector3.Transform(focus, view);
        // Snap the shadow's window to whole texels, so edges keep still while the camera moves.
        float texel = 2f * radius / ShadowMapSize;
        float cx = MathF.Round(c.X / texel) * texel, cy = MathF.Round(c.Y / texel) * texel;
        float depth = -c.Z;
        var proj = RenderMath.Orthographic(cx - radius, cx + radius, cy - radius, cy + radius, depth - radius - 80f, depth + radius + 30f);
        _lightVP = view * proj;
        RenderMath.FrustumPlanes(_lightVP, _planes);

        Raylib.BeginTextureMode(_shadowTarget);
        // White is the farthest depth.
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetMatrixProjection(RlMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(RlMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        // Both faces go into the map, so thin cloth and open pieces cast shadows too.
        Rlgl.DisableBackfaceCulling();
        foreach (var b in batches)
        {
            if (!b.CastShadows || !RenderMath.Intersects(_planes, b.Bounds)) continue;
            if (!_gpu.TryGetMesh(b.Mesh, out var m)) continue;
            Raylib.DrawMesh(m, _depthMaterial, Matrix4x4.Identity);
            Stats.ShadowDrawCalls++;
        }
        foreach (var r in world.DynamicRenderers)
        {
            if (!r.CastShadows || !r.IsVisible || r.Material!.Blend != EngineBlend.Opaque) continue;
            if (!RenderMath.Intersects(_planes, r.WorldBounds)) continue;
            if (!_gpu.TryGetMesh(r.Mesh!, out var m)) continue;
            Raylib.DrawMesh(m, _depthMaterial, RlMath.ToRaylib(r.Transform.LocalToWorld));
            Stats.ShadowDrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        _shadowReady = true;
    }

    // ---- one camera ---------------------------------------------------------------------------

    private unsafe void DrawCamera(RenderWorld world, IReadOnlyList<StaticBatch> batches, Camera cam, RenderEnvironment env, Light? sun,
        int x, int y, int w, int h, int fbWidth, int fbHeight)
    {
        var t = cam.Transform;
        float aspect = (float)w / h;
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(aspect);
        var vp = view * proj;
        RenderMath.FrustumPlanes(vp, _planes);
        var sunDir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var sunColor = sun != null ? RlMath.Rgb(sun.Color) * sun.Intensity : Vector3.Zero;

        Rlgl.DrawRenderBatchActive();
        bool partial = x > 0 || y > 0 || w < fbWidth || h < fbHeight;
        Rlgl.Viewport(x, y, w, h);
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }

        // Background.
        if (cam.Clear == CameraClear.SolidColor)
        {
            Rlgl.ClearColor((byte)(cam.BackgroundColor.R * 255), (byte)(cam.BackgroundColor.G * 255), (byte)(cam.BackgroundColor.B * 255), 255);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            Rlgl.ClearScreenBuffers();
            DrawSky(cam, env, sunDir, sunColor, aspect);
        }

        Rlgl.SetMatrixProjection(RlMath.ToRaylib(proj));
        Rlgl.SetMatrixModelView(RlMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The view mirrors Z, which turns every triangle's winding: the outside faces are the graphics
        // card's "back" faces, so cull its front ones.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        // Lighting for the whole camera.
        ForgetSentValues();
        Set("viewPos", t.Position);
        Set("sunDir", sunDir);
        Set("sunColor", sunColor);
        Set("ambientSky", RlMath.Rgb(env.AmbientSky));
        Set("ambientGround", RlMath.Rgb(env.AmbientGround));
        Set("fogColor", RlMath.Rgb(env.EffectiveFogColor));
        Set("fogDensity", env.FogEnabled ? MathF.Max(0f, env.FogDensity) : 0f);
        Set("shadowOn", _shadowReady ? 1 : 0);
        Set("shadowTexel", 1f / ShadowMapSize);
        Set("shadowStrength", Math.Clamp(env.ShadowStrength, 0f, 1f));
        int lm = Loc("lightVP");
        if (lm >= 0) Raylib.SetShaderValueMatrix(_lit, lm, RlMath.ToRaylib(_lightVP));
        Set("lightCount", _lightCount);
        int lp = Loc("lightPosRange"), lc = Loc("lightColor");
        if (_lightCount > 0 && lp >= 0 && lc >= 0)
        {
            Raylib.SetShaderValueV<Vector4>(_lit, lp, _lightPos.AsSpan(0, _lightCount), ShaderUniformDataType.Vec4, _lightCount);
            Raylib.SetShaderValueV<Vector3>(_lit, lc, _lightCol.AsSpan(0, _lightCount), ShaderUniformDataType.Vec3, _lightCount);
        }

        // Opaque: merged level geometry and moving meshes.
        _opaque.Clear();
        foreach (var b in batches)
        {
            if (b.Material.Blend != EngineBlend.Opaque) continue;
            if (!RenderMath.Intersects(_planes, b.Bounds)) { Stats.CulledObjects++; continue; }
            _opaque.Add((DistanceToBox(t.Position, b.Bounds), b.Mesh, b.Material, null));
        }
        List<(float D, MeshRenderer R)>? blended = null;
        foreach (var r in world.DynamicRenderers)
        {
            if (!r.IsVisible) continue;
            var bounds = r.WorldBounds;
            if (!RenderMath.Intersects(_planes, bounds)) { Stats.CulledObjects++; continue; }
            if (r.Material!.Blend != EngineBlend.Opaque)
            {
                (blended ??= new()).Add((Vector3.DistanceSquared(bounds.Center, t.Position), r));
                continue;
            }
            _opaque.Add((DistanceToBox(t.Position, bounds), r.Mesh!, r.Material, r));
        }
        // Near to far, so pixels hidden behind nearer surfaces fail the depth test before they are shaded.
        _opaque.Sort(static (a, b) => a.D.CompareTo(b.D));
        foreach (var (_, mesh, mat, r) in _opaque) DrawLit(mesh, mat, r?.Transform.LocalToWorld ?? Matrix4x4.Identity);

        // See-through and glowing surfaces after the solid ones, moving ones far to near, without writing depth.
        Rlgl.DisableDepthMask();
        if (blended != null)
        {
            blended.Sort((a, b) => b.D.CompareTo(a.D));
            foreach (var (_, r) in blended) DrawBlended(r.Mesh!, r.Material!, r.Transform.LocalToWorld);
        }
        foreach (var b in batches)
            if (b.Material.Blend != EngineBlend.Opaque && RenderMath.Intersects(_planes, b.Bounds))
                DrawBlended(b.Mesh, b.Material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();

        var right = t.Right;
        var up = t.Up;
        Rlgl.DisableBackfaceCulling();
        DrawParticles(world, right, up);
        DrawBillboards(world, t.Position, right, up);
        DrawDebugLines(world);
        Rlgl.DrawRenderBatchActive();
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

    private void DrawBlended(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 world)
    {
        Raylib.BeginBlendMode(mat.Blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        DrawLit(mesh, mat, world);
        Raylib.EndBlendMode();
    }

    // Per-material values the lit program holds now: software rendering pays for every change of
    // state between draws, so a value is only sent when it differs from the last one sent.
    private EngineMaterial? _boundMaterial;
    private readonly float[] _sentFloats = new float[8];
    private Vector2 _sentUvScale = new(float.NaN);
    private Vector3 _sentEmission = new(float.NaN);

    private void SetCached(string name, int slot, float v)
    {
        if (_sentFloats[slot] == v) return;
        _sentFloats[slot] = v;
        Set(name, v);
    }

    private void ForgetSentValues()
    {
        _boundMaterial = null;
        Array.Fill(_sentFloats, float.NaN);
        _sentUvScale = new Vector2(float.NaN);
        _sentEmission = new Vector3(float.NaN);
    }

    private unsafe void DrawLit(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 world)
    {
        if (!_gpu.TryGetMesh(mesh, out var m)) return;
        if (!ReferenceEquals(mat, _boundMaterial))
        {
            _boundMaterial = mat;
            var maps = _litMaterial.Maps;
            maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(mat.Texture);
            maps[(int)MaterialMapIndex.Albedo].Color = RlMath.ToRaylib(mat.Color);
            if (mat.TextureScale != _sentUvScale) { _sentUvScale = mat.TextureScale; Set("uvScale", mat.TextureScale); }
            var emission = RlMath.Rgb(mat.Emission);
            if (emission != _sentEmission) { _sentEmission = emission; Set("emission", emission); }
            SetCached("specular", 0, mat.Specular);
            SetCached("lit", 1, mat.Lit ? 1f : 0f);
            SetCached("twoSided", 2, mat.DoubleSided ? 1f : 0f);
            SetCached("vertexTint", 3, mat.UseVertexColors ? 1f : 0f);
        }
        if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(m, _litMaterial, RlMath.ToRaylib(world));
        if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++;
        Stats.Triangles += mesh.TriangleCount;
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
        Rlgl.DisableDepthTest();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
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
        foreach (var ps in world.ParticleSystems)
        {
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
        foreach (var b in world.Billboards)
        {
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
            foreach (var l in lines)
            {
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
        if (_shadowTarget.Id != 0) Raylib.UnloadRenderTexture(_shadowTarget);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
    }
}
