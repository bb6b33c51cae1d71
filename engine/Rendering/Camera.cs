using System.Numerics;

namespace Keepfall.Engine;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClear
{
    /// <summary>The scene's sky gradient (and sun).</summary>
    Sky,
    /// <summary>A plain colour.</summary>
    SolidColor,
    /// <summary>Keeps the picture of the cameras before it, clearing only depth (overlays).</summary>
    DepthOnly,
}

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> along the direction (in units of its length).</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view of the scene from its object's position along its forward axis. Cameras draw in ascending
/// <see cref="Depth"/>, each into its <see cref="Viewport"/> of the screen or into its
/// <see cref="TargetTexture"/> (a scope view shown by the interface). The main camera is the one tagged
/// "MainCamera" (else the lowest-depth camera drawing to the screen).
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the main one.</summary>
    public const string MainCameraTag = "MainCamera";

    private float _fov = 60f;

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float FieldOfView
    {
        get => _fov;
        set => _fov = Math.Clamp(float.IsFinite(value) ? value : 60f, 1f, 179f);
    }

    /// <summary>The nearest distance drawn, in metres (at least 0.01 when drawn).</summary>
    public float NearClip { get; set; } = 0.1f;

    /// <summary>The farthest distance drawn, in metres.</summary>
    public float FarClip { get; set; } = 400f;

    /// <summary>Drawing order: lower first; later cameras draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>What it draws behind the scene.</summary>
    public CameraClear Clear { get; set; } = CameraClear.Sky;

    /// <summary>The colour behind the scene with <see cref="CameraClear.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Where on the screen it draws: x, y, width, height as fractions (0,0 bottom left).</summary>
    public Vector4 Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Draw into this texture instead of the screen (see <see cref="Texture.CreateRenderTarget"/>).</summary>
    public Texture? TargetTexture { get; set; }

    /// <summary>The component's own switch; off, it draws nothing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether it draws: switched on, alive, and on an object that is on in the scene.</summary>
    public bool IsRendering => Enabled && !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy;

    /// <summary>The main camera of a runtime, or null.</summary>
    public static Camera? Main(Runtime runtime) => runtime.GetSystem<RenderWorld>()?.MainCamera;

    // ---- projection ----

    /// <summary>The pixel size this camera draws at on a screen of the given size.</summary>
    public Vector2 PixelSize(int screenWidth, int screenHeight) => TargetTexture != null
        ? new Vector2(TargetTexture.Width, TargetTexture.Height)
        : new Vector2(MathF.Max(1, Viewport.Z * screenWidth), MathF.Max(1, Viewport.W * screenHeight));

    /// <summary>Width over height of what it draws on a screen of that size (its texture's, or its viewport's).</summary>
    public float AspectFor(int screenWidth, int screenHeight)
    {
        var s = PixelSize(screenWidth, screenHeight);
        return s.X / s.Y;
    }

    /// <summary>World to eye space, looking along the object's +Z (the eye space of the graphics card, which looks along −Z).</summary>
    public Matrix4x4 ViewMatrix => RenderMath.View(Transform.Position, Transform.Rotation);

    /// <summary>The projection for a picture of that aspect; clip planes that make no sense (zero, negative, crossed) are mended.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) => RenderMath.Perspective(FieldOfView, aspect, EffectiveNear, EffectiveFar);

    private float EffectiveNear => float.IsFinite(NearClip) ? MathF.Max(0.01f, NearClip) : 0.1f;

    private float EffectiveFar => float.IsFinite(FarClip) ? MathF.Max(EffectiveNear + 0.1f, FarClip) : 400f;

    private Screen ScreenOf => SceneObject.Runtime?.Screen ?? new Screen();

    /// <summary>
    /// A world point in screen pixels (0,0 at the bottom left of the screen; for a camera with a target
    /// texture, of the texture); z is the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var scr = ScreenOf;
        var size = PixelSize(scr.Width, scr.Height);
        var clip = RenderMath.ToClip(world, ViewMatrix * ProjectionMatrix(size.X / size.Y));
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        var origin = TargetTexture != null ? Vector2.Zero : new Vector2(Viewport.X * scr.Width, Viewport.Y * scr.Height);
        return new Vector3(origin.X + (nx + 1f) * 0.5f * size.X, origin.Y + (ny + 1f) * 0.5f * size.Y, depth);
    }

    /// <summary>The ray from the camera through a screen pixel (0,0 at the bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var scr = ScreenOf;
        var size = PixelSize(scr.Width, scr.Height);
        var origin = TargetTexture != null ? Vector2.Zero : new Vector2(Viewport.X * scr.Width, Viewport.Y * scr.Height);
        return ViewportPointToRay(new Vector2((screen.X - origin.X) / size.X, (screen.Y - origin.Y) / size.Y));
    }

    /// <summary>The ray through a point of the viewport given as fractions (0.5, 0.5 is the centre).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var scr = ScreenOf;
        float aspect = AspectFor(scr.Width, scr.Height);
        float t = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * t * aspect, (viewport.Y * 2f - 1f) * t, 1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(Transform.Position + dir * EffectiveNear, dir);
    }

    internal override void OnJoinedRuntime(Runtime runtime) => RenderWorld.Of(runtime).Add(this);

    internal override void OnLeftRuntime(Runtime runtime) => RenderWorld.Of(runtime).Remove(this);
}
