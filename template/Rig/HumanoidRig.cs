/*
 * Turns a CharacterLook into a posed-ready figure: joints in the scene plus one skinned mesh bound
 * to them. HumanoidRig.Build makes the skeleton, hangs the cape joints and weapon sockets on it,
 * then runs BuildBody twice, once for the near body and once for the far one, before handing both
 * to the SkinnedMesh. BuildBody and BuildHead share the builder's current bone as running state,
 * so a solid belongs to whichever bone was set last and is placed relative to that joint. The cape
 * joints take the two indices after the humanoid bones, and mesh and bone array must agree on that
 * order. RigBones then carries the joints to the rest of the game.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>The bones and extra joints of a built character.</summary>
public sealed class RigBones
{
    /// <summary>
    /// Keeps the references it is given without checking them, so the caller must pass a humanoid
    /// array laid out in HumanBone order, or the indexer returns the wrong joint.
    /// </summary>
    internal RigBones(Transform model, Transform[] humanoid, Transform cape, Transform capeLower, Transform rightHandSocket, Transform leftHandSocket, Transform backSocket)
    {
        Model = model;
        Humanoid = humanoid;
        Cape = cape;
        CapeLower = capeLower;
        RightHandSocket = rightHandSocket;
        LeftHandSocket = leftHandSocket;
        BackSocket = backSocket;
    }

    /// <summary>The object that holds the skeleton and the skin, below the character's own object.</summary>
    public Transform Model { get; }

    /// <summary>
    /// Indexed by the integer value of HumanBone. The cape joints are not in here; the skin binds
    /// to a longer array that Build fills with these bones first and the cape joints after them.
    /// </summary>
    public Transform[] Humanoid { get; }

    /// <summary>
    /// A plain cast and array lookup, so a value outside the array, such as one past the last bone,
    /// throws instead of returning null.
    /// </summary>
    public Transform this[HumanBone bone] => Humanoid[(int)bone];

    /// <summary>The cape's two joints (swung by <see cref="CapeSway"/>); present on every rig, bare when it has no cape.</summary>
    public Transform Cape { get; }
    /// <summary>
    /// Child of Cape, so turning the upper joint carries this one along and a rotation here adds to
    /// it.
    /// </summary>
    public Transform CapeLower { get; }

    /// <summary>Where a held weapon goes: the palm of each hand, and across the back for a sheathed one.</summary>
    public Transform RightHandSocket { get; }
    public Transform LeftHandSocket { get; }
    /// <summary>
    /// Hangs from the chest rather than a hand, so a sheathed weapon follows the torso whatever the
    /// arms do.
    /// </summary>
    public Transform BackSocket { get; }
}

/// <summary>
/// Builds a low-poly humanoid: the shared skeleton (<see cref="HumanoidSkeleton"/>) with the solids of
/// a <see cref="CharacterLook"/> on its bones, merged into one <see cref="SkinnedMesh"/> on the "Model"
/// object. Nothing here needs a renderer: the skin is plain data that the renderer draws.
/// </summary>
public static class HumanoidRig
{
    public const string CapeName = "Cape";
    public const string CapeLowerName = "CapeLower";
    public const string RightHandSocketName = "RightHandSocket";
    public const string LeftHandSocketName = "LeftHandSocket";
    public const string BackSocketName = "BackSocket";

    /// <summary>
    /// Builds the skeleton and body below <paramref name="owner"/> (the character's own object). The
    /// faces hidden inside other parts of the figure are left out unless <paramref name="keepHiddenFaces"/>
    /// (for comparing the two).
    /// </summary>
    public static RigBones Build(Transform owner, CharacterLook look, bool keepHiddenFaces = false)
    {
        // The skeleton has to come first: it creates the model object that the next line finds by
        // name, and the joints that the cape and sockets are parented to. The lookup's result is
        // used without a null check.
        var bones = HumanoidSkeleton.Build(owner);
        var model = owner.Find(HumanoidSkeleton.ModelName)!;
        // Bulk scales mainly widths and depths, while bone lengths come from HumanoidSkeleton.
        // Offsets that must stay on the body's surface, such as the cape's and the back socket's,
        // are therefore multiplied by it too.
        float b = look.Bulk;

        var chest = bones[(int)HumanBone.Chest];
        var cape = new SceneObject(CapeName, chest).Transform;
        // Just behind the back: the chest slab is at most 0.225 * b deep, so its rear face lies at
        // 0.1125 * b and the cape joint at 0.115 * b.
        cape.LocalPosition = new Vector3(0, 0.22f, -0.115f * b);
        var capeLower = new SceneObject(CapeLowerName, cape).Transform;
        // Slightly above the end of the upper sheet, so the two sheets overlap. The upper one ends
        // at -0.45 below the cape joint and the lower one starts at -0.44 + 0.01 = -0.43, which
        // leaves 0.02 of cover when the joint bends.
        capeLower.LocalPosition = new Vector3(0, -0.44f, -0.02f);

        var rightSocket = new SceneObject(RightHandSocketName, bones[(int)HumanBone.RightHand]).Transform;
        // Inside the length of the hand slab, which runs from 0.005 down to -0.13, and a little
        // forward of its middle. The left socket uses the same offset, since x is zero and needs
        // no mirroring.
        rightSocket.LocalPosition = new Vector3(0, -0.085f, 0.01f);
        var leftSocket = new SceneObject(LeftHandSocketName, bones[(int)HumanBone.LeftHand]).Transform;
        leftSocket.LocalPosition = new Vector3(0, -0.085f, 0.01f);
        var back = new SceneObject(BackSocketName, chest).Transform;
        // Further back than the cape joint (0.14 * b against 0.115 * b), so a sheathed weapon
        // hangs outside the cape.
        back.LocalPosition = new Vector3(0, 0.1f, -0.14f * b);

        // The skin's own bone table: humanoid bones at their HumanBone index, then the two cape
        // joints. The indices passed to BuildBody are positions in this array, so changing the
        // order here without changing them would bind the cape to the wrong joints.
        var all = new Transform[(int)HumanBone.Count + 2];
        Array.Copy(bones, all, bones.Length);
        int capeIndex = (int)HumanBone.Count, capeLowerIndex = capeIndex + 1;
        all[capeIndex] = cape;
        all[capeLowerIndex] = capeLower;

        var m = new BodyMeshBuilder();
        BuildBody(m, look, capeIndex, capeLowerIndex, far: false);
        // The far body is built with the same bone indices as the near one, because both go to the
        // same skin with the single bone array above.
        var farBody = new BodyMeshBuilder();
        BuildBody(farBody, look, capeIndex, capeLowerIndex, far: true);
        var skin = model.SceneObject.AddComponent<SkinnedMesh>();
        m.ApplyTo(skin, all, removeHiddenFaces: !keepHiddenFaces, far: farBody);
        // Returns the skeleton's own array, not the extended one, so the cape joints are reached
        // through their own properties.
        return new RigBones(model, bones, cape, capeLower, rightSocket, leftSocket, back);
    }

    /// <summary>
    /// Scales red, green and blue by k and keeps alpha. Nothing is clamped; the calls here pass
    /// factors below 1.
    /// </summary>
    private static Color Dark(Color c, float k = 0.75f) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Sets state that lasts: solids added afterwards go to this bone until it is set again. A
    /// block that switches bones for one piece has to switch back before chest or other parts
    /// follow.
    /// </summary>
    private static void On(BodyMeshBuilder m, HumanBone bone) => m.Bone = (int)bone;

    /// <summary>
    /// The figure's solids. The far build (<paramref name="far"/>) is the same figure as it is seen from
    /// afar: the same silhouette and colours with fewer sides to each round part, and without the details
    /// of a few centimetres (eyes, ears, nose, buckles, thumbs, soles) that are under a pixel there.
    /// </summary>
    private static void BuildBody(BodyMeshBuilder m, CharacterLook look, int capeIndex, int capeLowerIndex, bool far)
    {
        float b = look.Bulk;
        // Picks the segment count or loop count for the current build, near value first. A far
        // value of 0 drops a loop altogether.
        int S(int near, int away) => far ? away : near;
        var sleeves = look.Sleeves ?? look.Torso;
        bool robe = look.Robe.HasValue;
        // Only drawn when robe is true; the fallback to the leg colour just gives the variable a
        // plain value for looks without a robe.
        var robeColor = look.Robe ?? look.Legs;

        // ---- pelvis, belly, chest ----
        On(m, HumanBone.Hips);
        m.Slab(new Vector3(0, -0.12f, 0), new Vector3(0, 0.05f, 0), new Vector2(0.33f * b, 0.22f * b), new Vector2(0.31f * b, 0.21f * b), robe ? robeColor : look.Legs);
        m.Slab(new Vector3(0, 0.02f, 0), new Vector3(0, 0.09f, 0), new Vector2(0.325f * b + 0.02f * look.Belly, 0.225f * b + 0.04f * look.Belly), new Vector2(0.325f * b + 0.02f * look.Belly, 0.225f * b + 0.04f * look.Belly), look.Belt);
        // Stays on the belt's front as the belly grows. With Bulk 1 and Belly 1 the belt is 0.225
        // + 0.04 = 0.265 deep, so its front is at 0.1325, and the buckle's centre is at 0.113 +
        // 0.02 = 0.133.
        if (!far) m.Box(new Vector3(0, 0.055f, 0.113f * b + 0.02f * look.Belly), new Vector3(0.06f, 0.05f, 0.02f), look.Accent);
        if (robe)
            m.Cone(new Vector3(0, 0.03f, 0), new Vector3(0, -0.40f, 0.01f), 0.19f * b, 0.27f * b, robeColor, segments: S(10, 5), capBase: false, capTop: false);

        On(m, HumanBone.Spine);
        m.Slab(new Vector3(0, -0.01f, 0), new Vector3(0, 0.2f, 0), new Vector2(0.305f * b, 0.205f * b), new Vector2(0.33f * b, 0.215f * b), look.Torso);
        // The rounded paunch is skipped at zero, because its depth starts at 0.11 and would still
        // bulge out of the spine slab on a look with no belly.
        if (look.Belly > 0f)
            m.Ellipsoid(new Vector3(0, 0.06f, 0.045f), new Vector3(0.165f * b, 0.14f, 0.11f + 0.06f * look.Belly), look.Torso, S(8, 5), S(5, 3));

        On(m, HumanBone.Chest);
        m.Slab(new Vector3(0, 0, 0), new Vector3(0, 0.2f, 0), new Vector2(0.33f * b, 0.215f * b), new Vector2(0.40f * b, 0.225f * b), look.Torso);
        // Starts with the same size the slab below ends with, 0.40 by 0.225 times Bulk, so the
        // shoulders slope to the neck without a step.
        m.Slab(new Vector3(0, 0.2f, 0), new Vector3(0, 0.255f, 0), new Vector2(0.40f * b, 0.225f * b), new Vector2(0.24f * b, 0.17f * b), look.Torso);
        if (look.Armour)
        {
            // The breastplate is 0.02 * b wider and deeper than the chest slab beneath it, which
            // keeps the cloth from showing through the metal.
            m.Slab(new Vector3(0, -0.02f, 0.01f), new Vector3(0, 0.21f, 0.012f), new Vector2(0.35f * b, 0.235f * b), new Vector2(0.42f * b, 0.245f * b), look.Metal);
            if (!far) m.Box(new Vector3(0, 0.1f, 0.125f * b), new Vector3(0.03f, 0.18f, 0.02f), Dark(look.Metal, 0.85f));
        }
        if (look.Tabard is { } tabard)
        {
            // Over mail the tabard covers chest and belly; over a breastplate only the belly.
            if (!look.Armour)
            {
                m.Slab(new Vector3(0, -0.005f, 0), new Vector3(0, 0.19f, 0), new Vector2(0.29f * b, 0.238f * b), new Vector2(0.31f * b, 0.248f * b), tabard);
                m.Box(new Vector3(0, 0.1f, 0.122f * b + 0.004f), new Vector3(0.24f * b, 0.045f, 0.01f), look.Accent);
            }
            On(m, HumanBone.Spine);
            m.Slab(new Vector3(0, -0.02f, 0), new Vector3(0, 0.2f, 0), new Vector2(0.28f * b, 0.228f * b), new Vector2(0.29f * b, 0.238f * b), tabard);
            // Back to the chest, since the collar, strap, mantle and stole below are placed
            // relative to it and do not set it first.
            On(m, HumanBone.Chest);
        }
        if (look.FurCollar)
        {
            m.Ellipsoid(new Vector3(0, 0.235f, -0.005f), new Vector3(0.25f * b, 0.075f, 0.165f * b), Color.FromHex("#f1ede4"), S(10, 6), S(4, 2));
            var spot = Color.FromHex("#1c1a1a");
            for (int i = 0; i < S(6, 0); i++)
            {
                // Spreads the six spots evenly across the front: the angles run from -1.2 to -1.2
                // + 5 * 0.48 = 1.2 radians, where 0 points straight ahead. In the far build the
                // loop runs zero times.
                float a = -1.2f + i * 0.48f;
                m.Box(new Vector3(MathF.Sin(a) * 0.24f * b, 0.25f, MathF.Cos(a) * 0.16f * b), new Vector3(0.018f, 0.03f, 0.018f), spot);
            }
        }
        if (look.Kind == CharacterKind.Friend)
        {
            // A strap from the right shoulder (positive x) down to the left side, ending above the
            // bag, which rides on the hips so that it does not swing with the chest.
            m.Slab(new Vector3(0.16f * b, 0.22f, 0.112f * b), new Vector3(-0.15f * b, -0.02f, 0.112f * b), new Vector2(0.045f, 0.012f), new Vector2(0.045f, 0.012f), look.Accent);
            On(m, HumanBone.Hips);
            m.Box(new Vector3(-0.18f * b, -0.02f, 0.02f), new Vector3(0.06f, 0.13f, 0.15f), look.Accent);
            On(m, HumanBone.Chest);
        }
        if (look.Headgear == Headgear.Hood)
        {
            // The hood's mantle over the shoulders.
            m.Slab(new Vector3(0, 0.15f, -0.005f), new Vector3(0, 0.27f, -0.015f), new Vector2(0.45f * b, 0.265f * b), new Vector2(0.22f, 0.2f), look.HeadgearColor);
        }
        if (look.Kind == CharacterKind.Priest)
        {
            // The stole: two gold bands from the neck down the front.
            for (int side = -1; side <= 1; side += 2)
                m.Slab(new Vector3(side * 0.06f, 0.25f, 0.1f), new Vector3(side * 0.07f, -0.02f, 0.112f * b), new Vector2(0.05f, 0.012f), new Vector2(0.055f, 0.012f), look.Accent);
            // The lower half of the stole sits on the spine so the bands bend with the torso
            // instead of sticking out stiffly from the chest.
            On(m, HumanBone.Spine);
            for (int side = -1; side <= 1; side += 2)
                m.Slab(new Vector3(side * 0.07f, 0.2f, 0.108f * b), new Vector3(side * 0.075f, -0.02f, 0.108f * b), new Vector2(0.055f, 0.012f), new Vector2(0.058f, 0.012f), look.Accent);
            On(m, HumanBone.Chest);
        }

        // ---- neck and head ----
        On(m, HumanBone.Neck);
        if (!far) m.Slab(new Vector3(0, -0.03f, 0), new Vector3(0, 0.1f, 0.005f), new Vector2(0.10f, 0.10f), new Vector2(0.09f, 0.09f), look.Skin);
        BuildHead(m, look, far);

        // ---- arms ----
        foreach (var side in new[] { -1, 1 })
        {
            // Negative x is the left side. Multiplying x offsets by side mirrors a part, and -side
            // moves it toward the body's midline.
            bool left = side < 0;
            On(m, left ? HumanBone.LeftShoulder : HumanBone.RightShoulder);
            m.Slab(new Vector3(0, -0.02f, 0), new Vector3(side * 0.15f, -0.01f, 0), new Vector2(0.09f * b, 0.12f * b), new Vector2(0.1f * b, 0.11f * b), look.Torso);

            On(m, left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm);
            if (!far) m.Ellipsoid(new Vector3(0, -0.02f, 0), new Vector3(0.062f * b, 0.07f, 0.062f * b), sleeves, 6, 4);
            m.Slab(new Vector3(0, 0.0f, 0), new Vector3(0, -UpperArm, 0), new Vector2(0.1f * b, 0.1f * b), new Vector2(0.08f * b, 0.08f * b), sleeves);
            if (look.Armour)
                m.Dome(new Vector3(side * 0.01f, -0.03f, 0), new Vector3(0.095f * b, 0.075f, 0.1f * b), look.Metal, S(8, 4), S(3, 2));
            if (robe || look.Kind == CharacterKind.King)
                m.Cone(new Vector3(0, -0.16f, 0), new Vector3(0, -UpperArm - 0.02f, 0), 0.055f * b, 0.075f * b, sleeves, S(8, 4), false, false);

            On(m, left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm);
            m.Slab(new Vector3(0, 0.01f, 0), new Vector3(0, -HumanoidSkeleton.ForearmLength + 0.01f, 0), new Vector2(0.08f * b, 0.08f * b), new Vector2(0.062f * b, 0.062f * b), sleeves);
            // The "or" patterns belong to the "is" test, so this reads as not far and one of the
            // three kinds; no kind escapes the far check.
            if (!far && look.Kind is CharacterKind.Player or CharacterKind.Captain or CharacterKind.Guard)
                m.Slab(new Vector3(0, -0.11f, 0), new Vector3(0, -HumanoidSkeleton.ForearmLength + 0.005f, 0), new Vector2(0.088f * b, 0.088f * b), new Vector2(0.072f * b, 0.072f * b), look.Kind == CharacterKind.Captain ? look.Metal : look.Gloves);
            if (robe)
                m.Cone(new Vector3(0, -0.05f, 0), new Vector3(0, -0.2f, 0), 0.07f * b, 0.1f * b, sleeves, S(8, 4), false, false);

            On(m, left ? HumanBone.LeftHand : HumanBone.RightHand);
            // Guards get glove-coloured forearm bands from the step above but bare hands here,
            // since only the player and the captain wear gloves on the hand itself.
            var hand = look.Kind is CharacterKind.Player or CharacterKind.Captain ? look.Gloves : look.Skin;
            m.Slab(new Vector3(0, 0.005f, 0), new Vector3(0, -0.13f, 0.008f), new Vector2(0.072f, 0.04f), new Vector2(0.062f, 0.034f), hand);
            // The thumb: offset by -side it lies on the inner edge of the hand, and its positive z
            // points it forward.
            if (!far) m.Slab(new Vector3(-side * 0.02f, -0.02f, 0.022f), new Vector3(-side * 0.025f, -0.075f, 0.045f), new Vector2(0.022f, 0.022f), new Vector2(0.018f, 0.018f), hand);
        }

        // ---- legs ----
        foreach (var side in new[] { -1, 1 })
        {
            bool left = side < 0;
            On(m, left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg);
            m.Slab(new Vector3(0, 0.04f, 0), new Vector3(0, -HumanoidSkeleton.ThighLength, 0), new Vector2(0.17f * b, 0.175f * b), new Vector2(0.115f * b, 0.12f * b), look.Legs);
            if (look.Tabard is { } skirt)
            {
                // Each half of the split tabard skirt follows its own thigh.
                m.Slab(new Vector3(-side * 0.02f, -0.01f, 0.095f * b), new Vector3(-side * 0.02f, -0.29f, 0.105f * b), new Vector2(0.14f * b, 0.02f), new Vector2(0.15f * b, 0.02f), skirt);
                m.Slab(new Vector3(-side * 0.02f, -0.01f, -0.095f * b), new Vector3(-side * 0.02f, -0.27f, -0.1f * b), new Vector2(0.14f * b, 0.02f), new Vector2(0.15f * b, 0.02f), skirt);
            }
            // The robe is split over thighs and shins, so each leg carries its own piece and the
            // cloth follows a stride; the open cone on the hips covers the top of both.
            if (robe)
                m.Slab(new Vector3(0, -0.1f, 0), new Vector3(0, -HumanoidSkeleton.ThighLength, 0), new Vector2(0.2f * b, 0.2f * b), new Vector2(0.2f * b, 0.22f * b), robeColor);

            On(m, left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg);
            m.Slab(new Vector3(0, 0.01f, 0), new Vector3(0, -HumanoidSkeleton.ShinLength + 0.02f, 0), new Vector2(0.115f * b, 0.12f * b), new Vector2(0.08f, 0.085f), look.Legs);
            // Boots and feet ignore Bulk, and the shin narrows to a fixed size at the ankle to
            // meet them, so heavy and slim figures have the same feet.
            m.Slab(new Vector3(0, -0.2f, 0), new Vector3(0, -HumanoidSkeleton.ShinLength + 0.01f, 0), new Vector2(0.118f, 0.125f), new Vector2(0.1f, 0.105f), look.Boots);
            if (!far) m.Slab(new Vector3(0, -0.2f, 0), new Vector3(0, -0.16f, 0), new Vector2(0.128f, 0.135f), new Vector2(0.128f, 0.135f), Dark(look.Boots, 0.8f));
            if (robe)
            {
                float hem = look.Kind == CharacterKind.Priest ? -0.37f : -0.3f;
                m.Slab(new Vector3(0, 0.02f, 0), new Vector3(0, hem, 0.01f), new Vector2(0.2f * b, 0.22f * b), new Vector2(0.25f * b, 0.27f * b), robeColor);
                // The trim follows the hem and is 0.005 * b larger than the robe's lower edge, so
                // it shows outside it. For a priest it runs from -0.34 to -0.375, for other robes
                // from -0.27 to -0.305.
                m.Slab(new Vector3(0, hem + 0.03f, 0.01f), new Vector3(0, hem - 0.005f, 0.01f), new Vector2(0.255f * b, 0.275f * b), new Vector2(0.255f * b, 0.275f * b), look.Accent);
            }

            On(m, left ? HumanBone.LeftFoot : HumanBone.RightFoot);
            float sole = -HumanoidSkeleton.AnkleHeight;
            // This slab runs along z, heel to toe, so the second size is its height. Sole is
            // negative, hence the minus signs; centred at half of it, the heel end fills the space
            // from the ankle joint down to the ground.
            m.Slab(new Vector3(0, sole * 0.5f, -0.065f), new Vector3(0, sole * 0.5f + 0.005f, 0.16f), new Vector2(0.1f, -sole), new Vector2(0.095f, -sole * 0.75f), look.Boots, toOffset: new Vector3(0, -0.01f, 0));
            // Centred 0.012 above the sole with a height of 0.024, so its underside lands exactly
            // at the ankle height below the joint.
            if (!far) m.Slab(new Vector3(0, sole + 0.012f, -0.07f), new Vector3(0, sole + 0.012f, 0.175f), new Vector2(0.105f, 0.024f), new Vector2(0.1f, 0.024f), Dark(look.Boots, 0.7f));
        }

        // ---- cape ----
        if (look.Cape is { } capeColor)
        {
            // Length of the lower sheet. Added to the 0.44 between the cape joints, the cape falls
            // 0.96 below its upper joint for a king, 0.74 for the player and 0.82 for others.
            float lower = look.Kind == CharacterKind.King ? 0.52f : look.Kind == CharacterKind.Player ? 0.3f : 0.38f;
            // Set directly because the cape joints have no HumanBone value for On to take.
            m.Bone = capeIndex;
            m.Sheet(new Vector3(0, 0.02f, 0), new Vector3(0, -0.45f, -0.02f), 0.40f * b, 0.46f * b, 0.025f, capeColor);
            m.Bone = capeLowerIndex;
            // Begins at 0.46 * b, the width the upper sheet ends with, so the outline stays
            // unbroken at the joint. From there the player's cape tapers to 0.34 * b and the
            // others flare to 0.52 * b.
            m.Sheet(new Vector3(0, 0.01f, 0), new Vector3(0, -lower, -0.02f), 0.46f * b, (look.Kind == CharacterKind.Player ? 0.34f : 0.52f) * b, 0.025f, Dark(capeColor, 0.92f));
        }
    }

    private const float UpperArm = HumanoidSkeleton.UpperArmLength;

    /// <summary>
    /// Adds skull, face, hair, beard and headgear, all on the head bone so they turn together. It
    /// leaves the builder on that bone, and the caller sets a new one before its next solid.
    /// </summary>
    private static void BuildHead(BodyMeshBuilder m, CharacterLook look, bool far)
    {
        int S(int near, int away) => far ? away : near;
        On(m, HumanBone.Head);
        var skin = look.Skin;
        var eye = Color.FromHex("#2b221c");
        m.Ellipsoid(new Vector3(0, 0.115f, 0.015f), new Vector3(0.102f, 0.122f, 0.11f), skin, S(8, 5), S(6, 3));
        if (!far) m.Slab(new Vector3(0, 0.12f, 0.112f), new Vector3(0, 0.075f, 0.133f), new Vector2(0.028f, 0.026f), new Vector2(0.034f, 0.03f), Dark(skin, 0.93f));
        // Counts the hood as well, as its only use is to leave out the eyebrows on heads whose
        // brow is covered.
        bool helmet = look.Headgear is Headgear.KettleHelmet or Headgear.PlumedHelmet or Headgear.Hood;
        // The far test is part of the loop condition, so eyes, brows and ears are skipped together
        // in the far build.
        for (int side = -1; side <= 1 && !far; side += 2)
        {
            m.Box(new Vector3(side * 0.038f, 0.13f, 0.107f), new Vector3(0.018f, 0.012f, 0.008f), eye);
            if (!helmet) m.Box(new Vector3(side * 0.038f, 0.152f, 0.105f), new Vector3(0.03f, 0.007f, 0.01f), Dark(look.Hair, 0.9f));
            m.Box(new Vector3(side * 0.103f, 0.115f, 0.01f), new Vector3(0.016f, 0.045f, 0.03f), Dark(skin, 0.92f));
        }
        bool bareTop = look.Headgear is Headgear.None or Headgear.Headband or Headgear.Crown;
        // A mitre leaves hair visible around its base, so it gets the hair cap too; the hood and
        // both helmets do not.
        if (bareTop || look.Headgear == Headgear.Mitre)
            m.Ellipsoid(new Vector3(0, 0.15f, -0.018f), new Vector3(0.103f, 0.095f, 0.108f), look.Hair, S(8, 5), S(5, 3));
        // A beard covers the mouth, so the dark mouth line is drawn only in the other branch, and
        // only up close.
        if (look.Beard is { } beard)
        {
            m.Ellipsoid(new Vector3(0, 0.035f, 0.07f), new Vector3(0.082f, 0.085f, 0.065f), beard, S(8, 5), S(5, 3));
            if (!far) m.Slab(new Vector3(-0.045f, 0.075f, 0.11f), new Vector3(0.045f, 0.075f, 0.11f), new Vector2(0.025f, 0.02f), new Vector2(0.025f, 0.02f), beard);
        }
        else if (!far) m.Box(new Vector3(0, 0.055f, 0.105f), new Vector3(0.04f, 0.008f, 0.01f), Dark(skin, 0.7f));

        var g = look.HeadgearColor;
        // There is no default case: a bare head matches nothing and gets no further solids.
        switch (look.Headgear)
        {
            case Headgear.Hood:
                // The hood: a shell over the head, a shadowed opening over the eyes, the chin showing
                // below it, a cowl falling to the shoulders and a point that droops back.
                m.Ellipsoid(new Vector3(0, 0.135f, -0.03f), new Vector3(0.136f, 0.152f, 0.135f), g, S(10, 6), S(6, 3));
                // The dark opening reaches z 0.088 + 0.052 = 0.140, in front of the hood shell's
                // 0.105, which is why it is visible as a face opening without cutting a hole in
                // the shell.
                m.Ellipsoid(new Vector3(0, 0.135f, 0.088f), new Vector3(0.084f, 0.06f, 0.052f), Color.FromHex("#1b1d24"), S(8, 5), S(5, 3));
                m.Ellipsoid(new Vector3(0, 0.055f, 0.088f), new Vector3(0.062f, 0.048f, 0.045f), skin, S(6, 4), S(4, 2));
                // The ordinary eyes at z 0.107 are buried inside the dark opening, so the hood has
                // its own pair of pale eyes in front of it.
                if (!far) m.Box(new Vector3(-0.036f, 0.128f, 0.143f), new Vector3(0.016f, 0.008f, 0.006f), Color.FromHex("#8a8f99"));
                if (!far) m.Box(new Vector3(0.036f, 0.128f, 0.143f), new Vector3(0.016f, 0.008f, 0.006f), Color.FromHex("#8a8f99"));
                m.Cone(new Vector3(0, -0.06f, -0.045f), new Vector3(0, 0.1f, -0.04f), 0.15f, 0.125f, g, S(10, 5), false, false);
                m.Cone(new Vector3(0, 0.21f, -0.07f), new Vector3(0, 0.25f, -0.24f), 0.08f, 0f, g, S(6, 4));
                break;
            case Headgear.KettleHelmet:
                m.Dome(new Vector3(0, 0.155f, 0.008f), new Vector3(0.118f, 0.11f, 0.122f), g, S(10, 5), S(4, 2));
                // A brim: the radius shrinks from 0.19 to 0.125 over a rise of only 0.016, which
                // makes the cone almost flat.
                m.Cone(new Vector3(0, 0.15f, 0.008f), new Vector3(0, 0.166f, 0.008f), 0.19f, 0.125f, Dark(g, 0.85f), S(12, 6));
                break;
            case Headgear.PlumedHelmet:
                m.Dome(new Vector3(0, 0.14f, 0.008f), new Vector3(0.12f, 0.125f, 0.125f), g, S(10, 5), S(4, 2));
                m.Cone(new Vector3(0, 0.04f, 0.005f), new Vector3(0, 0.145f, 0.008f), 0.118f, 0.121f, g, S(10, 5), false, false);
                // The visor slit lies at y 0.13, level with the eyes it hides. It stays in the far
                // build, unlike the nose bar below it.
                m.Box(new Vector3(0, 0.13f, 0.129f), new Vector3(0.16f, 0.025f, 0.012f), Color.FromHex("#15171b"));
                if (!far) m.Box(new Vector3(0, 0.1f, 0.13f), new Vector3(0.022f, 0.07f, 0.014f), Dark(g, 0.9f));
                m.Ellipsoid(new Vector3(0, 0.3f, -0.03f), new Vector3(0.028f, 0.085f, 0.13f), look.Accent, S(6, 4), S(5, 2));
                break;
            case Headgear.Crown:
                m.Cone(new Vector3(0, 0.17f, 0.0f), new Vector3(0, 0.225f, 0.0f), 0.106f, 0.112f, g, S(10, 6), false, false);
                for (int i = 0; i < 5; i++)
                {
                    // Five points 72 degrees apart, the first straight ahead. Each starts at y
                    // 0.222, just under the band's top edge at 0.225, so no gap shows between
                    // point and band.
                    float a = i * MathF.PI * 2f / 5f;
                    var at = new Vector3(MathF.Sin(a) * 0.108f, 0.222f, MathF.Cos(a) * 0.112f);
                    m.Cone(at, at + new Vector3(0, 0.05f, 0), 0.018f, 0f, g, S(4, 3));
                }
                if (!far) m.Box(new Vector3(0, 0.2f, 0.115f), new Vector3(0.025f, 0.025f, 0.012f), Color.FromHex("#c0182e"));
                break;
            case Headgear.Mitre:
                // Narrows from 0.2 to 0.02 across but only from 0.21 to 0.15 in depth, so the top
                // ends in a ridge running front to back.
                m.Slab(new Vector3(0, 0.17f, 0.005f), new Vector3(0, 0.44f, 0.005f), new Vector2(0.2f, 0.21f), new Vector2(0.02f, 0.15f), g);
                m.Box(new Vector3(0, 0.2f, 0.11f), new Vector3(0.19f, 0.03f, 0.012f), look.Accent);
                m.Slab(new Vector3(0, 0.2f, 0.11f), new Vector3(0, 0.38f, 0.045f), new Vector2(0.035f, 0.012f), new Vector2(0.02f, 0.012f), look.Accent);
                break;
            case Headgear.Headband:
                m.Cone(new Vector3(0, 0.15f, -0.01f), new Vector3(0, 0.18f, -0.012f), 0.108f, 0.106f, g, S(10, 5), false, false);
                break;
        }
    }
}
