/*
 * Tests the path from world space to the screen and back, through Camera and through the
 * RenderMath functions beneath it. Camera tests build a one-camera scene with CameraAt and must
 * dispose the host it returns. Their expected pixels put the screen centre at (640, 360). The
 * remaining tests multiply view and projection matrices directly to check clip depth, frustum
 * culling and the two ways of building a view.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class RenderMathTests
{
    /// <summary>
    /// Returns the host with the camera so that the caller controls its lifetime. The camera is
    /// captured inside the scene callback, so it is set once Scenes.With has run that callback.
    /// </summary>
    private static (HeadlessHost Host, Camera Cam) CameraAt(Vector3 pos, Vector3 euler, float fov = 60f)
    {
        Camera cam = null!;
        var host = Scenes.With(s =>
        {
            var o = s.Create("cam");
            o.Transform.LocalPosition = pos;
            o.Transform.LocalEulerAngles = euler;
            cam = o.AddComponent<Camera>(c => c.FieldOfView = fov);
        });
        return (host, cam);
    }

    // The engine's left-handed frame (+X right, +Y up, +Z forward) must come out on screen the right
    // way round after the view's mirror: right of the camera is right on screen, up is up.
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]      // straight ahead: the centre
    [InlineData(2f, 0f, 10f, 1000f, 360f)]     // to the right: right of centre
    [InlineData(-2f, 0f, 10f, 280f, 360f)]     // to the left
    [InlineData(0f, 2f, 10f, 640f, 720f)]      // above: toward the top (y grows upward)
    public void WorldPointsLandOnScreenWhereTheViewerSeesThem(float x, float y, float z, float sx, float sy)
    {
        var (host, cam) = CameraAt(Vector3.Zero, Vector3.Zero);
        using var _ = host;
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // Z carries the distance along the camera's forward axis, in world units, not a clip
        // depth.
        Assert.Equal(10f, p.Z, 3);
        // Centre coordinates are held to 0.01 pixel, the others to a loose 400. The expected
        // off-centre numbers therefore stand for a side of the screen, and the strict comparisons
        // below decide whether the point fell on it.
        Assert.Equal(sx, p.X, sx == 640f ? 0.01f : 400f);
        Assert.Equal(sy, p.Y, sy == 360f ? 0.01f : 400f);
        if (sx > 640f) Assert.True(p.X > 640f);
        if (sx < 640f) Assert.True(p.X < 640f);
        if (sy > 360f) Assert.True(p.Y > 360f);
    }

    [Fact]
    public void TurnedCameraSeesAlongItsForwardAxis()
    {
        // Yaw 90 turns forward to +X: a point at +X is dead ahead, a point at -Z is to its right.
        var (host, cam) = CameraAt(new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        using var _ = host;
        var ahead = cam.WorldToScreenPoint(new Vector3(11, 2, 3));
        Assert.Equal(640f, ahead.X, 0.05f);
        Assert.Equal(360f, ahead.Y, 0.05f);
        // This point is 10 ahead and 3 towards -Z from the camera at (1, 2, 3), so it must land
        // right of centre.
        Assert.True(cam.WorldToScreenPoint(new Vector3(11, 2, 0)).X > 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(-9, 2, 3)).Z < 0, "a point behind reports a negative distance");
    }

    [Theory]
    [InlineData(640f, 360f)]
    [InlineData(100f, 650f)]
    [InlineData(1200f, 40f)]
    public void ScreenRaysGoBackThroughTheirPixel(float sx, float sy)
    {
        var (host, cam) = CameraAt(new Vector3(-3, 4, 2), new Vector3(20, 35, 0), fov: 50f);
        using var _ = host;
        var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        // Any point in front of the camera on the ray must project to the pixel the ray came from,
        // so the distance of 25 is arbitrary. The camera is both pitched and yawed to bring out
        // errors that cancel for an unturned one.
        var back = cam.WorldToScreenPoint(ray.GetPoint(25f));
        Assert.Equal(sx, back.X, 0.05f);
        Assert.Equal(sy, back.Y, 0.05f);
    }

    [Fact]
    public void PerspectiveMapsNearAndFarToTheEdgesOfClipDepth()
    {
        var view = RenderMath.View(Vector3.Zero, Quaternion.Identity);
        // Vectors are rows here, so the view stands on the left and is applied before the
        // projection.
        var vp = view * RenderMath.Perspective(60, 16f / 9f, 0.5f, 100f);
        var near = RenderMath.ToClip(new Vector3(0, 0, 0.5f), vp);
        var far = RenderMath.ToClip(new Vector3(0, 0, 100f), vp);
        // Depth becomes -1 to 1 only after dividing by W; the near plane must give -1 and the far
        // plane 1.
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(-1f, 100f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(float.NaN, float.PositiveInfinity)]
    public void NonsenseClipPlanesStillGiveAUsableProjection(float near, float far)
    {
        var (host, cam) = CameraAt(Vector3.Zero, Vector3.Zero);
        using var _ = host;
        // The cases are a zero near plane, a negative one, a far plane nearer than the near one,
        // and values that are not finite. Setting them must not throw, and the matrix built from
        // them must still be usable.
        cam.NearClip = near;
        cam.FarClip = far;
        var p = cam.ProjectionMatrix(16f / 9f);
        // Walks the 4 × 4 matrix by row and column: i = 7 is row 1, column 3.
        for (int i = 0; i < 16; i++) Assert.True(float.IsFinite(p[i / 4, i % 4]));
        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        Assert.Equal(640f, ahead.X, 0.05f);
    }

    [Fact]
    public void FrustumKeepsWhatIsInViewAndDropsWhatIsBehindOrBeyond()
    {
        var vp = RenderMath.View(Vector3.Zero, Quaternion.Identity) * RenderMath.Perspective(60, 1.5f, 0.1f, 50f);
        // The caller owns the storage for the six planes, and FrustumPlanes fills it in place.
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(vp, planes);
        // Builds a unit cube around the given centre, so a box at z = 60 spans 59.5 to 60.5 and
        // lies wholly past the far plane at 50.
        Bounds Box(float x, float y, float z) => new(new Vector3(x - 0.5f, y - 0.5f, z - 0.5f), new Vector3(x + 0.5f, y + 0.5f, z + 0.5f));
        Assert.True(RenderMath.Intersects(planes, Box(0, 0, 10)));
        Assert.True(RenderMath.Intersects(planes, Box(6.2f, 0, 10)), "a box straddling the edge is kept");
        Assert.False(RenderMath.Intersects(planes, Box(0, 0, -5)));
        Assert.False(RenderMath.Intersects(planes, Box(30, 0, 10)));
        Assert.False(RenderMath.Intersects(planes, Box(0, 0, 60)));
    }

    [Fact]
    public void LookViewMatchesTheViewOfTheSameRotation()
    {
        var rot = MathX.FromEuler(25, 140, 0);
        var pos = new Vector3(3, 7, -2);
        var a = RenderMath.View(pos, rot);
        // The look direction is +Z turned by the same rotation. The two views can agree because
        // the rotation has no roll; a look direction with a fixed up vector cannot express one.
        var b = RenderMath.LookView(pos, Vector3.Transform(Vector3.UnitZ, rot), RenderMath.Up);
        var p = new Vector3(5, 1, 9);
        Assert.True(Vector3.Distance(Vector3.Transform(p, a), Vector3.Transform(p, b)) < 1e-4f);
    }
}
