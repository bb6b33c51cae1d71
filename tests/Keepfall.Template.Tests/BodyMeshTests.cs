using System.Numerics;
using Keepfall.Characters.Dev;
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

public class BodyMeshTests
{
    private static readonly Color Grey = Color.FromHex("#808080");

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
        Assert.True(expectedRemoved == m.RemoveHiddenFaces(), name);
        Assert.Equal(before - expectedRemoved, m.TriangleCount);
        // What is left is whole: every index names a vertex.
        var skin = new SceneObject("skin").AddComponent<SkinnedMesh>();
        m.ApplyTo(skin, new[] { new SceneObject("a").Transform, new SceneObject("b").Transform });
        Assert.All(skin.Indices, i => Assert.InRange(i, 0, skin.Positions.Length - 1));
    }

    [Theory]
    [InlineData(CharacterKind.Player)]
    [InlineData(CharacterKind.Guard)]
    [InlineData(CharacterKind.Captain)]
    [InlineData(CharacterKind.King)]
    [InlineData(CharacterKind.Friend)]
    [InlineData(CharacterKind.Priest)]
    public void A_figure_without_its_hidden_faces_looks_the_same_from_every_side_and_bent(CharacterKind kind)
    {
        var (full, fullTriangles) = Picture(kind, keepHiddenFaces: true);
        var (lean, leanTriangles) = Picture(kind, keepHiddenFaces: false);
        Assert.True(leanTriangles < fullTriangles, $"{kind}: {leanTriangles} of {fullTriangles} triangles");
        int differing = 0;
        for (int i = 0; i < full.Length; i += 3)
            if (full[i] != lean[i] || full[i + 1] != lean[i + 1] || full[i + 2] != lean[i + 2]) differing++;
        // Only a few pixels on edges where two coplanar faces met may change.
        Assert.True(differing <= 12, $"{kind}: {differing} pixels differ");
    }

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
        for (int i = 0; i < yaws.Length; i++)
            sheet.Draw(i, 0, PoseSheet.Around(Vector3.Zero, yaws[i] + 20f, 3.2f), new[] { skin });
        sheet.Draw(yaws.Length, 0, PoseSheet.Around(Vector3.Zero, 30f, 1.0f, 1.7f, 1.55f), new[] { skin });
        return (sheet.Pixels.ToArray(), skin.Indices.Length / 3);
    }
}
