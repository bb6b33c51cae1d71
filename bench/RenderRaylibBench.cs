using System.Numerics;
using Keepfall.Desktop;
using Keepfall.Desktop.Rendering;
using Keepfall.Engine;
using Keepfall.Game.Content;
using Raylib_cs;
using EngineMaterial = Keepfall.Engine.Material;

namespace Keepfall.Bench;

/// <summary>
/// Our renderer against raw raylib on the same scene, in the same window and run: the renderer's
/// stress scene (2,000 static blocks merged by the level's batching, 30 moving crates, the castle's
/// textures) under the same camera, drawn with the same lit program (its variant without shadows or
/// lamps: the sun's shadow is switched off for both), in blocks of frames taken in turn. The raw side
/// is what a raylib program does with the same meshes, textures and program: every mesh drawn with
/// DrawMesh and its material's values sent each draw, nothing left out. Reports each side's frame
/// median and 99th percentile and the ratio of the medians (ours / raw: at most 1 is the aim). With
/// KEEPFALL_BENCH_CAPTURE set to a folder, it writes a picture of each side there.
/// </summary>
public sealed class RenderRaylibBench : IBenchmark
{
    public string Name => "render-vs-raylib";

    public string Description => "our renderer against raw raylib DrawMesh calls on the same scene, textures, camera and lit program, frames in turn (ratio)";

    public void Run(BenchContext ctx)
    {
        if (!RaylibGuard.DisplayAvailable(out var why))
        {
            ctx.Report("skipped", why);
            return;
        }
        ctx.Report("load average at the start", BenchMachine.LoadAverage());
        int blocks = ctx.Quick ? 6 : 24;
        int warmup = 90;
        var turns = new FramesInTurn(warmup, blocks);
        var log = new Log();
        var runtime = new Runtime(new RuntimeOptions { Log = log, Platform = new DesktopPlatform(1280, 720), Seed = 1 });
        runtime.Scenes.Register(0, Showcase.Stress(2000, 30));
        RawRaylib? rawSide = null;
        Camera? camera = null;
        var pictures = Environment.GetEnvironmentVariable("KEEPFALL_BENCH_CAPTURE");
        int code = DesktopHost.Run(runtime, new DesktopOptions
        {
            VSync = false,
            TargetFps = 0,
            Started = rt => rt.Boot(),
            UiPainter = _ => rawSide = new RawRaylib(log),
            AfterFrame = (rt, f) =>
            {
                var world = RenderWorld.Of(rt);
                if (f.Index == 1)
                {
                    foreach (var light in world.Lights) light.Shadows = false;
                    camera = world.MainCamera;
                    // The sky is ours alone: both sides clear to the horizon's colour instead.
                    if (camera != null)
                    {
                        camera.Clear = CameraClear.SolidColor;
                        camera.BackgroundColor = world.Environment.SkyHorizon;
                    }
                }
                if (camera == null || rawSide == null) return f.Index < warmup;
                int i = turns.Stretch(f.Index);
                bool rawTurn = FramesInTurn.SecondsTurn(i);
                // Our renderer draws the scene through the camera; on the raw side's frames the camera is
                // off (ours draws nothing) and the raw side draws it, from the camera's place, in the painter's turn.
                turns.Take(i, f.ShownAt, out _);
                if (!rawTurn && f.Stats.DrawCalls > 0) rawSide.OursDraws = f.Stats.DrawCalls;
                rawSide.Active = rawTurn;
                rawSide.Camera = camera;
                camera.Enabled = !rawTurn;
                // KEEPFALL_BENCH_CAPTURE: a picture of each side, to see they draw the same.
                if (!string.IsNullOrEmpty(pictures) && FramesInTurn.PictureFrame(i))
                    rt.Platform.CaptureScreen(Path.Combine(pictures, $"{Name}-{(rawTurn ? "raw" : "ours")}.png"), 1);
                return turns.GoesOn(i);
            },
        });
        if (code != 0)
        {
            ctx.Report("window", $"failed (exit {code})");
            return;
        }
        var (ours, raw) = (turns.First, turns.Second);
        static double Pct(List<double> v, double p) => FramesInTurn.Percentile(v, p);
        ctx.Report("ours: frame median / p99", $"{Pct(ours, 50):0.00} ms / {Pct(ours, 99):0.00} ms ({ours.Count} frames)");
        ctx.Report("raw raylib: frame median / p99", $"{Pct(raw, 50):0.00} ms / {Pct(raw, 99):0.00} ms ({raw.Count} frames)");
        ctx.Report("ours / raw raylib (medians)", $"{Pct(ours, 50) / Math.Max(1e-6, Pct(raw, 50)):0.00}x");
        ctx.Report("draws a frame: ours / raw", $"{rawSide?.OursDraws ?? 0} / {rawSide?.RawDraws ?? 0}");
        ctx.Report("load average at the end", BenchMachine.LoadAverage());
    }

    /// <summary>
    /// The scene drawn the plain raylib way, in the painter's turn of a frame (after our renderer, which
    /// then has no camera to draw): the same meshes and textures on the card, the same program.
    /// </summary>
    private sealed class RawRaylib : IUiPainter, IDisposable
    {
        private readonly GpuCache _gpu;
        private readonly Shader _shader;
        private Raylib_cs.Material _material;
        private readonly int _viewPos, _sunDir, _sunColor, _ambientSky, _ambientGround, _fogColor, _fogK, _uvScale, _emission, _tint, _specular, _twoSided;

        public bool Active;
        public Camera? Camera;
        public int RawDraws, OursDraws;

        public RawRaylib(Log log)
        {
            _gpu = new GpuCache(log);
            _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex(false), Shaders.LitFragment(false, 0, false));
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            int Loc(string name) => Raylib.GetShaderLocation(_shader, name);
            _viewPos = Loc("viewPos");
            _sunDir = Loc("sunDir");
            _sunColor = Loc("sunColor");
            _ambientSky = Loc("ambientSky");
            _ambientGround = Loc("ambientGround");
            _fogColor = Loc("fogColor");
            _fogK = Loc("fogK");
            _uvScale = Loc("uvScale");
            _emission = Loc("emission");
            _tint = Loc("vertexTint");
            _specular = Loc("specular");
            _twoSided = Loc("twoSided");
        }

        public void Paint(Runtime runtime, int width, int height, float scale)
        {
            var world = RenderWorld.Of(runtime);
            if (!Active || Camera == null) return;
            var cam = Camera;
            var env = world.Environment;
            var sun = world.Sun;
            var view = cam.ViewMatrix;
            var proj = cam.ProjectionMatrix((float)width / height);
            // The picture is cleared already (our renderer, with no camera to draw, clears it to the horizon's colour).
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(RlMath.ToRaylib(proj));
            Rlgl.SetMatrixModelView(RlMath.ToRaylib(view));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
            var sunDir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
            var sunColor = sun != null ? RlMath.Rgb(sun.Color) * sun.Intensity : Vector3.Zero;
            float density = env.FogEnabled ? MathF.Max(0f, env.FogDensity) : 0f;
            Raylib.SetShaderValue(_shader, _viewPos, cam.Transform.Position, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambientSky, RlMath.Rgb(env.AmbientSky), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _ambientGround, RlMath.Rgb(env.AmbientGround), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _fogColor, RlMath.Rgb(env.EffectiveFogColor), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _fogK, density * density * 1.44269504f, ShaderUniformDataType.Float);
            int draws = 0;
            var batches = world.StaticBatches;
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if (b.Material.Blend == Engine.BlendMode.Opaque && Draw(b.Mesh, b.Material, Matrix4x4.Identity)) draws++;
            }
            var movers = world.DynamicRenderers;
            for (int i = 0; i < movers.Count; i++)
            {
                var r = movers[i];
                if (r.IsVisible && r.Material!.Blend == Engine.BlendMode.Opaque && Draw(r.Mesh!, r.Material, r.Transform.LocalToWorld)) draws++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(RlMath.ToRaylib(RenderMath.Orthographic(0, width, height, 0, 0, 1)));
            Rlgl.SetMatrixModelView(Matrix4x4.Identity);
            RawDraws = draws;
        }

        private unsafe bool Draw(Engine.Mesh mesh, EngineMaterial mat, in Matrix4x4 world)
        {
            if (!_gpu.TryGetMesh(mesh, out var m)) return false;
            // What a raylib program sends per draw: the material's texture, colour and values.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.GetTexture(mat.Texture);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = RlMath.ToRaylib(mat.Color);
            Raylib.SetShaderValue(_shader, _uvScale, mat.TextureScale, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_shader, _emission, RlMath.Rgb(mat.Emission), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _tint, mat.UseVertexColors ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _specular, mat.Specular, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_shader, _twoSided, mat.DoubleSided ? 1f : 0f, ShaderUniformDataType.Float);
            if (mat.DoubleSided) Rlgl.DisableBackfaceCulling();
            Raylib.DrawMesh(m, _material, RlMath.ToRaylib(world));
            if (mat.DoubleSided) Rlgl.EnableBackfaceCulling();
            return true;
        }

        public void Dispose()
        {
            if (!RaylibGuard.CanCall) return;
            _gpu.Dispose();
            Raylib.UnloadShader(_shader);
        }
    }
}
