/*
 * Tests two ways of drawing figures with fewer triangles: dropping faces buried inside other
 * parts, and swapping in a far build. The first is checked on small hand-built meshes with known
 * counts, then on every character kind by rendering it with and without the hidden faces and
 * comparing pixels. The second renders near and far builds of the same posed skin from eight sides
 * and limits how far outline and colour may drift. Picture makes the images for the hidden-face
 * comparison.
 */
using System.Numerics;
using Keepfall.Characters.Dev;
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

public class BodyMeshTests
{
    private static readonly Color Grey = Color.FromHex("#808080");

    /// <summary>
    /// Each row gives a build step and the number of triangles that must go. A box has six faces of
    /// two triangles, so 12 means it vanishes whole, 2 means one face and 4 means two. In the
    /// half-out case the small box spans y 0.4 to 0.6 against a top at 0.5: its lower end is
    /// buried, while its sides cross the surface and must stay. Parts on different bones hide
    /// nothing, since they can move apart.
    /// </summary>
    public static TheoryData<string, Action<BodyMeshBuilder>, int> Buried => new()
    {
        { "a block inside a block on the same bone", m => { m.Box(Vector3.Zero, Vector3.One, Grey); m.Box(Vector3.Zero, new Vector3(0.2f), Grey); }, 12 },
        { "a block inside a block on another bone", m => { m.Box(Vector3.Zero, Vector3.One, Grey); m.Bone = 1; m.Box(Vector3.Zero, new Vector3(0.2f), Grey); }, 0 },
        { "a block half out of another: only its buried end goes", m => { m.Box(Vector3.Zero, Vector3.One, Grey); m.Box(new Vector3(0, 0.5f, 0), new Vector3(0.2f), Grey); }, 2 },
        { "two blocks stacked end to end: both touching ends go", m => { m.Box(new Vector3(0, 0.5f, 0), Vector3.One, Grey); m.Box(new Vector3(0, -0.5f, 0), Vector3.One, Grey); }, 4 },
        { "the same block twice: every face still faces out", m => { m.Box(Vector3.Zero, Vector3.One, Grey); m.Box(Vector3.Zero, Vector3.One, Grey); }, 0 },
        { "a block inside a tube open at both ends", m => { m.Cone(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 1f, 1f, Grey, capBase: false, capTop: false); m.Box(Vector3.Zero, new Vector3(0.2f), Grey); }, 0 },
        { "a block inside a capped tube", m => { m.Cone(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 1f, 1f, Grey); m.Box(Vector3.Zero, new Vector3(0.2f), Grey); }, 12 },
        { "a block inside a ball", m => { m.Ellipsoid(Vector3.Zero, new Vector3(0.5f), Grey); m.Box(Vector3.Zero, new Vector3(0.2f), Grey); }, 12 },
        { "a block inside a flat sheet's outline hides nothing", m => { m.Box(Vector3.Zero, new Vector3(1f, 0f, 1f), Grey); m.Box(Vector3.Zero, new Vector3(0.2f, 0f, 0.2f), Grey); }, 0 },
    };

    [Theory]
    [MemberData(nameof(Buried))]
    public void Faces_buried_inside_a_closed_part_on_the_same_bone_are_left_out(string name, Action<BodyMeshBuilder> build, int expectedRemoved)
    {
        var m = new BodyMeshBuilder();
        build(m);
        int before = m.TriangleCount;
        // Written as a plain comparison so that the row's name is shown on failure.
        Assert.True(expectedRemoved == m.RemoveHiddenFaces(), name);
        // The returned number must match the triangles really gone, so a wrong count cannot pass
        // by itself.
        Assert.Equal(before - expectedRemoved, m.TriangleCount);
        // What is left is whole: every index names a vertex.
        var skin = new SceneObject("skin").AddComponent<SkinnedMesh>();
        // Two bones are supplied because one of the rows puts its second box on bone 1.
        m.ApplyTo(skin, new[] { new SceneObject("a").Transform, new SceneObject("b").Transform });
        Assert.All(skin.Indices, i => Assert.InRange(i, 0, skin.Positions.Length - 1));
    }

    /// <summary>Every figure the kit builds.</summary>
    public static TheoryData<CharacterKind> EveryKind => new(Enum.GetValues<CharacterKind>());

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void A_figure_without_its_hidden_faces_looks_the_same_from_every_side_and_bent(CharacterKind kind)
    {
        var (full, fullTriangles) = Picture(kind, keepHiddenFaces: true);
        var (lean, leanTriangles) = Picture(kind, keepHiddenFaces: false);
        // Requires a strict drop. If nothing were removed, the two pictures would match trivially
        // and the pixel check would prove nothing.
        Assert.True(leanTriangles < fullTriangles, $"{kind}: {leanTriangles} of {fullTriangles} triangles");
        int differing = 0;
        // Pixels are three bytes each, so the loop steps by three and counts a pixel once however
        // many of its channels differ. With five views of 160 by 240, the 12 allowed are out of
        // 192,000.
        for (int i = 0; i < full.Length; i += 3)
            if (full[i] != lean[i] || full[i + 1] != lean[i + 1] || full[i + 2] != lean[i + 2]) differing++;
        // Only a few pixels on edges where two coplanar faces met may change.
        Assert.True(differing <= 12, $"{kind}: {differing} pixels differ");
    }

    [Theory]
    [MemberData(nameof(EveryKind))]
    public void A_far_figure_drawn_by_its_far_build_looks_the_same_with_far_fewer_triangles(CharacterKind kind)
    {
        var owner = new SceneObject(kind.ToString());
        var rig = HumanoidRig.Build(owner.Transform, CharacterLook.For(kind));
        // Bends an arm and a leg before drawing, so a far build that ignored the skeleton or was
        // bound to the wrong bones would show up as a different outline.
        rig[HumanBone.LeftUpperArm].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        rig[HumanBone.RightUpperLeg].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f);
        var skin = rig.Model.SceneObject.GetComponent<SkinnedMesh>()!;
        var far = skin.Mesh!.Far;
        Assert.NotNull(far);
        // Its own vertices, placed by the same pose.
        Assert.True(far!.UsedVertices.First >= skin.Mesh.UsedVertices.First + skin.Mesh.UsedVertices.Count);

        // Eight views round the figure where it stands about 60 pixels tall (the size it is drawn by its
        // far build at), once in full and once by its far build.
        const int views = 8, w = 48, h = 72;
        var near = new PoseSheet(views, 1, w, h);
        var away = new PoseSheet(views, 1, w, h);
        for (int i = 0; i < views; i++)
        {
            // Views are 45 degrees apart and start at 10, so they run 10, 55, 100 up to 325 and
            // none looks squarely at the front or side.
            var view = PoseSheet.Around(Vector3.Zero, i * 45f + 10f, 7.2f, 1.4f, 0.95f);
            near.Draw(i, 0, view, new[] { skin });
            away.Draw(i, 0, view, new[] { skin }, farBuilds: true);
        }
        // The same views with no figure. A pixel that differs from this sheet belongs to the
        // figure, so the camera arguments here must stay equal to those in the loop above, or the
        // background itself would be counted.
        var background = new PoseSheet(views, 1, w, h);
        for (int i = 0; i < views; i++) background.Draw(i, 0, PoseSheet.Around(Vector3.Zero, i * 45f + 10f, 7.2f, 1.4f, 0.95f), Array.Empty<SkinnedMesh>());
        var a = near.Pixels; var b = away.Pixels; var g = background.Pixels;
        int figure = 0, outline = 0, colour = 0;
        for (int p = 0; p < a.Length; p += 3)
        {
            // A pixel is covered when any channel differs from the background. A figure pixel that
            // happens to have exactly the background's colour is therefore not counted.
            bool inNear = a[p] != g[p] || a[p + 1] != g[p + 1] || a[p + 2] != g[p + 2];
            bool inFar = b[p] != g[p] || b[p + 1] != g[p + 1] || b[p + 2] != g[p + 2];
            if (inNear) figure++;
            // A pixel covered by just one build counts against the outline. Only where both cover
            // it are colours compared, by the sum of the three channel differences: 20 in each
            // channel makes 60 and passes, 21 in each makes 63 and counts.
            if (inNear != inFar) outline++;
            else if (inNear && Math.Abs(a[p] - b[p]) + Math.Abs(a[p + 1] - b[p + 1]) + Math.Abs(a[p + 2] - b[p + 2]) > 60) colour++;
        }
        // Percentages are compared by cross-multiplying integers, which avoids rounding: for a
        // full mesh of 1000 triangles a far build of 600 passes and one of 601 fails.
        Assert.True(far.TriangleCount * 100 <= skin.Mesh.TriangleCount * 60, $"{kind}: the far build has {far.TriangleCount} of {skin.Mesh.TriangleCount} triangles");
        // The same outline to a few pixels, and the same colours but where a round part's facets catch
        // the light differently.
        Assert.True(outline * 100 <= figure * 6, $"{kind}: the outline differs in {outline} pixels of {figure}");
        // Both limits are shares of the figure's own pixels rather than of the sheet, so empty
        // background cannot dilute them. For a figure of 8000 pixels, 480 may differ in outline
        // and 1200 in colour.
        Assert.True(colour * 100 <= figure * 15, $"{kind}: {colour} of the figure's {figure} pixels change colour");
    }

    /// <summary>
    /// Builds the figure from scratch on each call, with a fixed pose and fixed views, so that two
    /// calls for one kind differ only in whether hidden faces were kept.
    /// </summary>
    private static (byte[] Pixels, int Triangles) Picture(CharacterKind kind, bool keepHiddenFaces)
    {
        var owner = new SceneObject(kind.ToString());
        var rig = HumanoidRig.Build(owner.Transform, CharacterLook.For(kind), keepHiddenFaces);
        // Bent limbs and a turned head, so joints open up.
        rig[HumanBone.LeftLowerArm].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.6f);
        rig[HumanBone.RightUpperArm].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        rig[HumanBone.LeftUpperLeg].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.1f);
        rig[HumanBone.LeftLowerLeg].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.4f);
        rig[HumanBone.Head].LocalRotation = Quaternion.CreateFromAxisAngle(MathX.Up, 0.7f);
        var skin = rig.Model.SceneObject.GetComponent<SkinnedMesh>()!;
        float[] yaws = { 0f, 90f, 180f, 270f };
        var sheet = new PoseSheet(yaws.Length + 1, 1, 160, 240);
        // The first four columns look from yaws 20, 110, 200 and 290. The last column, drawn after
        // the loop, is a fifth view with its own settings.
        for (int i = 0; i < yaws.Length; i++)
            sheet.Draw(i, 0, PoseSheet.Around(Vector3.Zero, yaws[i] + 20f, 3.2f), new[] { skin });
        sheet.Draw(yaws.Length, 0, PoseSheet.Around(Vector3.Zero, 30f, 1.0f, 1.7f, 1.55f), new[] { skin });
        return (sheet.Pixels.ToArray(), skin.Indices.Length / 3);
    }
}
