using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// Every clip of the game's humanoids, written in code: locomotion cycles generated from gaits at the
/// locomotion controller's own speeds (so the feet do not skate), and key-posed clips for standing,
/// jumping, falling, landing, rolling, fighting, dying, throwing, aiming, shooting, reloading, equipping
/// and climbing. Built once per process and shared by every character.
/// </summary>
public sealed class HumanoidClips
{
    // ---- speeds the locomotion clips are made for (metres per second) ----
    public const float FreeWalkSpeed = 1.6f;
    public const float FreeRunSpeed = 4.0f;
    public const float FreeSprintSpeed = 6.0f;
    public const float StrafeWalkSpeed = 1.5f;
    public const float StrafeRunSpeed = 3.0f;
    public const float StrafeSprintSpeed = 4.2f;
    public const float CrouchSpeed = 1.1f;
    /// <summary>Seconds of a dodge roll.</summary>
    public const float RollLength = 0.8f;
    /// <summary>Metres climbed per cycle of the ladder clip (two rungs).</summary>
    public const float ClimbPerCycle = 0.6f;

    private static readonly Lazy<HumanoidClips> Shared = new(() => new HumanoidClips(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The one library, built on first use.</summary>
    public static HumanoidClips Library => Shared.Value;

    private readonly Dictionary<string, AnimationClip> _all = new();

    public IReadOnlyDictionary<string, AnimationClip> All => _all;

    public AnimationClip this[string name] => _all[name];

    /// <summary>The eight compass directions of the strafe sets, as (name, unit vector x right, y forward).</summary>
    public static readonly (string Name, Vector2 Dir)[] Directions =
    {
        ("Forward", new(0, 1)), ("ForwardRight", Vector2.Normalize(new(1, 1))), ("Right", new(1, 0)), ("BackRight", Vector2.Normalize(new(1, -1))),
        ("Back", new(0, -1)), ("BackLeft", Vector2.Normalize(new(-1, -1))), ("Left", new(-1, 0)), ("ForwardLeft", Vector2.Normalize(new(-1, 1))),
    };

    private HumanoidClips()
    {
        // ---- free locomotion: the character faces where it goes ----
        Add(Gait.Bake(Walk("Walk", new Vector2(0, FreeWalkSpeed))));
        Add(Gait.Bake(Run("Run", new Vector2(0, FreeRunSpeed))));
        Add(Gait.Bake(new GaitSpec
        {
            Name = "Sprint", Velocity = new(0, FreeSprintSpeed), Period = 0.62f, Duty = 0.3f, StepHeight = 0.3f, HipHeight = 0.88f, Bounce = 0.06f,
            Lean = 15f, ArmSwing = 55f, ElbowBend = 85f, ArmOut = 9f, PelvisTwist = 11f, PelvisDrop = 2f, StanceBias = -0.02f, HeelToe = 10f,
        }));
        Add(ClipAuthor.Bake("Stand", 1f, true, t => Breathe(BodyPose.Stand(), t, 1f, 0.3f)));

        // ---- strafing: the character faces where the camera looks ----
        foreach (var (name, d) in Directions)
        {
            Add(Gait.Bake(Walk("StrafeWalk" + name, d * StrafeWalkSpeed) with { ArmSwing = 10f, Lean = 2f }));
            Add(Gait.Bake(Run("StrafeRun" + name, d * StrafeRunSpeed) with { ArmSwing = 22f, Lean = 5f, Period = 0.74f, Duty = 0.4f, StepHeight = 0.17f }));
        }
        Add(Gait.Bake(Run("StrafeSprint", new Vector2(0, StrafeSprintSpeed)) with { Period = 0.68f, Lean = 11f }));

        // ---- crouching ----
        foreach (var (name, d) in Directions)
            Add(Gait.Bake(new GaitSpec
            {
                Name = "CrouchWalk" + name, Velocity = d * CrouchSpeed, Period = 1.0f, Duty = 0.66f, StepHeight = 0.09f, HipHeight = 0.63f,
                Lean = 6f, Hunch = 22f, Guard = 0.55f, ArmSwing = 6f, ElbowBend = 25f, KneeOut = 12f, Track = 0.14f, PelvisTwist = 4f,
                PelvisDrop = 1f, StanceBias = 0f, Reach = 0.98f, HeelToe = 8f,
            }));
        Add(ClipAuthor.Bake("CrouchStand", 1f, true, t => Breathe(CrouchPose(), t, 1f, 0.25f)));
        Add(ClipAuthor.Bake("CrouchIdle", 3f, true, t => Breathe(CrouchPose(), t, 3f, 1f)));

        Add(ClipAuthor.Bake("Idle", 4f, true, IdlePose));
        AddKeyed();
        AddUpperBody();
        AddLadder();
    }

    private void Add(AnimationClip c) => _all[c.Name] = c;

    private static GaitSpec Walk(string name, Vector2 v) => new() { Name = name, Velocity = v, Period = 0.95f, Duty = 0.6f, HipHeight = 0.91f };

    private static GaitSpec Run(string name, Vector2 v) => new()
    {
        Name = name, Velocity = v, Period = 0.72f, Duty = 0.36f, StepHeight = 0.22f, HipHeight = 0.9f, Bounce = 0.05f,
        Lean = 9f, ArmSwing = 40f, ElbowBend = 80f, ArmOut = 10f, PelvisTwist = 9f, PelvisDrop = 2f, StanceBias = -0.03f, HeelToe = 14f,
    };

    // ---- standing ----------------------------------------------------------------------------

    /// <summary>Adds breathing to a pose: the chest rises and the shoulders lift, <paramref name="amount"/> times the usual.</summary>
    private static BodyPose Breathe(BodyPose p, float t, float period, float amount)
    {
        float b = MathF.Sin(2f * MathF.PI * t / period);
        p.Chest.X -= 1.2f * b * amount;
        p.Spine.X -= 0.5f * b * amount;
        p.Neck.X += 1.0f * b * amount;
        p.LeftArm.Shoulder.Z -= 1.2f * b * amount;
        p.RightArm.Shoulder.Z += 1.2f * b * amount;
        p.HipsOffset.Y += 0.003f * b * amount;
        return p;
    }

    /// <summary>The long idle: breathing, the weight moving from foot to foot, a glance round.</summary>
    private static BodyPose IdlePose(float t)
    {
        var p = Breathe(BodyPose.Stand(), t, 4f / 3f, 1f);
        float shift = MathF.Sin(2f * MathF.PI * t / 4f);
        p.HipsOffset.X += 0.035f * shift;
        p.HipsOffset.Y -= 0.01f * MathF.Abs(shift);
        p.Hips.Z -= 3.5f * shift;
        p.Spine.Z += 2f * shift;
        p.Chest.Z += 1.2f * shift;
        p.Neck.Z += 0.3f * shift;
        float look = MathF.Sin(2f * MathF.PI * (t / 4f - 0.15f));
        p.Head.Y += 14f * look * look * look;
        p.Neck.Y += 5f * look * look * look;
        p.Head.X += 2f * MathF.Sin(2f * MathF.PI * t / 2f);
        p.LeftArm.Upper.X += 1.5f * MathF.Sin(2f * MathF.PI * (t / 4f + 0.2f));
        p.RightArm.Upper.X += 1.5f * MathF.Sin(2f * MathF.PI * (t / 4f + 0.7f));
        return p;
    }

    private static BodyPose CrouchPose()
    {
        var p = BodyPose.Stand();
        p.HipsOffset = new Vector3(0, -0.34f, -0.05f);
        p.Hips.X = 12f;
        p.Spine.X = 10f;
        p.Chest.X = 8f;
        p.Neck.X = -12f;
        p.Head.X = -14f;
        p.LeftLeg = BodyPose.Planted(-0.16f, 0.08f, -12f);
        p.RightLeg = BodyPose.Planted(0.15f, -0.1f, 10f);
        p.LeftLeg.KneeOut = p.RightLeg.KneeOut = 14f;
        p.LeftArm = new ArmPose { Upper = new Vector3(-30, 10, -18), Lower = new Vector3(-60, 0, 0), Hand = new Vector3(0, 10, 0) };
        p.RightArm = new ArmPose { Upper = new Vector3(-25, -10, 18), Lower = new Vector3(-55, 0, 0), Hand = new Vector3(0, -10, 0) };
        return p;
    }

    // ---- jumping, falling, landing, rolling ----------------------------------------------------

    private static BodyPose Airborne(float tuck, float armsUp)
    {
        var p = BodyPose.Stand();
        p.HipsOffset = new Vector3(0, 0, 0);
        p.Spine.X = 4f * tuck;
        p.Chest.X = 3f;
        p.Head.X = -4f;
        p.LeftLeg = new LegPose { Upper = new Vector3(-20 - 35 * tuck, 0, -4), Lower = new Vector3(25 + 55 * tuck, 0, 0), Foot = new Vector3(15, 0, 0) };
        p.RightLeg = new LegPose { Upper = new Vector3(-5 - 15 * tuck, 0, 4), Lower = new Vector3(20 + 40 * tuck, 0, 0), Foot = new Vector3(25, 0, 0) };
        p.LeftArm = new ArmPose { Upper = new Vector3(-20 * armsUp, 0, -25 - 30 * armsUp), Lower = new Vector3(-25, 0, 0) };
        p.RightArm = new ArmPose { Upper = new Vector3(-10 * armsUp, 0, 25 + 30 * armsUp), Lower = new Vector3(-25, 0, 0) };
        return p;
    }

    private void AddKeyed()
    {
        var stand = BodyPose.Stand();

        // Jump: the push off the ground, legs folding up, arms rising.
        var push = stand;
        push.HipsOffset = new Vector3(0, 0.02f, 0);
        push.Spine.X = -3f;
        push.LeftLeg = new LegPose { Upper = new Vector3(-5, 0, -3), Lower = new Vector3(8, 0, 0), Foot = new Vector3(35, 0, 0) };
        push.RightLeg = new LegPose { Upper = new Vector3(2, 0, 3), Lower = new Vector3(6, 0, 0), Foot = new Vector3(35, 0, 0) };
        push.LeftArm.Upper = new Vector3(-45, 0, -20);
        push.RightArm.Upper = new Vector3(-40, 0, 20);
        Add(ClipAuthor.FromKeys("Jump", false,
            new PoseKey(0f, push), new PoseKey(0.18f, Airborne(0.6f, 1f)), new PoseKey(0.45f, Airborne(1f, 0.8f))));

        // Fall: legs reaching a little, arms out for balance, a slow flail.
        var fallA = Airborne(0.35f, 0.6f);
        var fallB = Airborne(0.25f, 0.75f);
        fallB.LeftArm.Upper.Z -= 8f;
        fallB.RightArm.Upper.X -= 10f;
        fallB.LeftLeg.Upper.X += 10f;
        fallB.RightLeg.Upper.X -= 12f;
        Add(ClipAuthor.FromKeys("Fall", true, new PoseKey(0f, fallA), new PoseKey(0.4f, fallB), new PoseKey(0.8f, fallA)));

        // Land: the knees take the weight, then the body rises back to standing.
        var impact = stand;
        impact.HipsOffset = new Vector3(0, -0.26f, -0.03f);
        impact.Hips.X = 14f;
        impact.Spine.X = 14f;
        impact.Chest.X = 6f;
        impact.Head.X = -16f;
        impact.LeftLeg = BodyPose.Planted(-0.15f, 0.06f, -10f);
        impact.RightLeg = BodyPose.Planted(0.15f, -0.05f, 10f);
        impact.LeftLeg.KneeOut = impact.RightLeg.KneeOut = 8f;
        impact.LeftArm = new ArmPose { Upper = new Vector3(-25, 0, -30), Lower = new Vector3(-30, 0, 0) };
        impact.RightArm = new ArmPose { Upper = new Vector3(-20, 0, 30), Lower = new Vector3(-30, 0, 0) };
        var touch = BodyPose.Lerp(Airborne(0.3f, 0.6f), impact, 0.3f);
        touch.LeftLeg = impact.LeftLeg;
        touch.RightLeg = impact.RightLeg;
        touch.HipsOffset.Y = -0.06f;
        Add(ClipAuthor.FromKeys("Land", false,
            new PoseKey(0f, touch), new PoseKey(0.1f, impact), new PoseKey(0.45f, BodyPose.Lerp(impact, stand, 0.8f)), new PoseKey(0.6f, stand))
            .WithEvents((0.02f, "Landed")));

        AddRoll();
        AddFighting(stand);
    }

    private void AddRoll()
    {
        // A forward dodge roll: dive, tuck into a ball that turns over once, and come up crouched.
        // The capsule carries the character forward; the clip turns the body round the hips.
        BodyPose Tuck(float pitch, float height, float forward)
        {
            var p = new BodyPose
            {
                HipsOffset = new Vector3(0, height - HumanoidSkeleton.HipHeight, forward),
                Hips = new Vector3(pitch, 0, 0),
                Spine = new Vector3(35, 0, 0),
                Chest = new Vector3(30, 0, 0),
                Neck = new Vector3(25, 0, 0),
                Head = new Vector3(20, 0, 0),
                LeftArm = new ArmPose { Upper = new Vector3(-70, 0, -15), Lower = new Vector3(-100, 0, 0) },
                RightArm = new ArmPose { Upper = new Vector3(-70, 0, 15), Lower = new Vector3(-100, 0, 0) },
                LeftLeg = new LegPose { Upper = new Vector3(-115, 0, -6), Lower = new Vector3(135, 0, 0), Foot = new Vector3(30, 0, 0) },
                RightLeg = new LegPose { Upper = new Vector3(-110, 0, 6), Lower = new Vector3(130, 0, 0), Foot = new Vector3(30, 0, 0) },
            };
            return p;
        }
        var stand = BodyPose.Stand();
        var dive = stand;
        dive.HipsOffset = new Vector3(0, -0.25f, 0.05f);
        dive.Hips.X = 30f;
        dive.Spine.X = 30f;
        dive.Chest.X = 20f;
        dive.Head.X = 10f;
        dive.LeftArm = new ArmPose { Upper = new Vector3(-80, 0, -10), Lower = new Vector3(-20, 0, 0) };
        dive.RightArm = new ArmPose { Upper = new Vector3(-80, 0, 10), Lower = new Vector3(-20, 0, 0) };
        dive.LeftLeg = BodyPose.Planted(-0.12f, -0.15f, -5f);
        dive.RightLeg = BodyPose.Planted(0.12f, 0.2f, 5f);
        // After the turn the hips have gone once round: count on from 360 so the splines keep turning forward.
        var rise = CrouchPose();
        rise.HipsOffset.Y += 0.08f;
        rise.Hips.X += 360f;
        var up = stand;
        up.Hips.X += 360f;
        Add(ClipAuthor.FromKeys("Roll", false,
            new PoseKey(0f, stand),
            new PoseKey(0.12f, dive),
            new PoseKey(0.24f, Tuck(100f, 0.5f, 0.05f)),
            new PoseKey(0.38f, Tuck(200f, 0.52f, 0f)),
            new PoseKey(0.5f, Tuck(300f, 0.46f, -0.05f)),
            new PoseKey(0.62f, rise),
            new PoseKey(RollLength, up)));
    }

    private void AddFighting(BodyPose stand)
    {
        // Ready stance of the fights: feet apart, knees bent, the sword hand forward.
        var ready = stand;
        ready.HipsOffset = new Vector3(0, -0.07f, 0);
        ready.Hips.Y = 15f;
        ready.Chest.Y = -8f;
        ready.Head.Y = -7f;
        ready.LeftLeg = BodyPose.Planted(-0.15f, 0.16f, -5f);
        ready.RightLeg = BodyPose.Planted(0.15f, -0.14f, 25f);
        ready.LeftArm = new ArmPose { Upper = new Vector3(-25, 15, -20), Lower = new Vector3(-50, 0, 0) };
        ready.RightArm = new ArmPose { Upper = new Vector3(-40, 0, 20), Lower = new Vector3(-45, 0, 0), Hand = new Vector3(-15, 0, 0) };

        // Weak attack: a quick slash from the right across to the left, a half step in.
        var wind = ready;
        wind.Chest.Y = 30f;
        wind.Spine.Y = 10f;
        wind.RightArm = new ArmPose { Shoulder = new Vector3(0, 0, 10), Upper = new Vector3(-50, 60, 65), Lower = new Vector3(-70, 0, 0), Hand = new Vector3(-20, 20, 0) };
        var cut = ready;
        cut.HipsOffset = new Vector3(0, -0.1f, 0.08f);
        cut.Hips.Y = -10f;
        cut.Chest.Y = -35f;
        cut.Spine.Y = -12f;
        cut.Head.Y = 20f;
        cut.LeftLeg = BodyPose.Planted(-0.15f, 0.3f, -5f);
        cut.RightArm = new ArmPose { Upper = new Vector3(-75, -50, 20), Lower = new Vector3(-10, 0, 0), Hand = new Vector3(0, -20, 0) };
        cut.LeftArm = new ArmPose { Upper = new Vector3(10, 0, -40), Lower = new Vector3(-30, 0, 0) };
        Add(ClipAuthor.FromKeys("WeakAttack", false,
            new PoseKey(0f, ready), new PoseKey(0.14f, wind), new PoseKey(0.26f, cut), new PoseKey(0.42f, BodyPose.Lerp(cut, ready, 0.5f)), new PoseKey(0.6f, ready))
            .WithEvents((0.16f, "MeleeHitOpen"), (0.3f, "MeleeHitClose")));

        // Strong attack: both hands raise the blade overhead and chop down with the weight behind it.
        var raise = ready;
        raise.HipsOffset = new Vector3(0, -0.03f, -0.04f);
        raise.Hips.Y = 5f;
        raise.Spine.X = -8f;
        raise.Chest.X = -10f;
        raise.Chest.Y = 5f;
        raise.RightArm = new ArmPose { Upper = new Vector3(-160, -10, 15), Lower = new Vector3(-50, 0, 0), Hand = new Vector3(-30, 0, 0) };
        raise.LeftArm = new ArmPose { Upper = new Vector3(-155, 15, -15), Lower = new Vector3(-60, 0, 0) };
        var chop = ready;
        chop.HipsOffset = new Vector3(0, -0.2f, 0.15f);
        chop.Hips.X = 15f;
        chop.Spine.X = 15f;
        chop.Chest.X = 20f;
        chop.Head.X = -20f;
        chop.LeftLeg = BodyPose.Planted(-0.15f, 0.42f, -5f);
        chop.RightArm = new ArmPose { Upper = new Vector3(-60, -15, 12), Lower = new Vector3(-5, 0, 0), Hand = new Vector3(15, 0, 0) };
        chop.LeftArm = new ArmPose { Upper = new Vector3(-55, 20, -10), Lower = new Vector3(-15, 0, 0) };
        Add(ClipAuthor.FromKeys("StrongAttack", false,
            new PoseKey(0f, ready), new PoseKey(0.35f, raise), new PoseKey(0.47f, chop), new PoseKey(0.7f, chop), new PoseKey(0.95f, ready))
            .WithEvents((0.4f, "MeleeHitOpen"), (0.52f, "MeleeHitClose")));

        // Block: guard held high across the body, the weight back.
        var block = ready;
        block.HipsOffset = new Vector3(0, -0.1f, -0.03f);
        block.Spine.X = -4f;
        block.RightArm = new ArmPose { Upper = new Vector3(-70, -35, 35), Lower = new Vector3(-80, 0, 0), Hand = new Vector3(0, 0, -30) };
        block.LeftArm = new ArmPose { Upper = new Vector3(-60, 40, -30), Lower = new Vector3(-95, 0, 0) };
        var blockB = block;
        blockB.HipsOffset.Y -= 0.01f;
        blockB.Chest.X -= 1.5f;
        Add(ClipAuthor.FromKeys("Block", true, new PoseKey(0f, block), new PoseKey(0.75f, blockB), new PoseKey(1.5f, block)));

        // Hit: the body snaps back from the blow, then recovers.
        var hit = stand;
        hit.HipsOffset = new Vector3(0, -0.05f, -0.06f);
        hit.Hips.X = -6f;
        hit.Spine.X = -14f;
        hit.Chest.X = -14f;
        hit.Chest.Y = 12f;
        hit.Head.X = -20f;
        hit.Head.Y = 15f;
        hit.LeftArm = new ArmPose { Upper = new Vector3(-30, 0, -45), Lower = new Vector3(-40, 0, 0) };
        hit.RightArm = new ArmPose { Upper = new Vector3(-15, 0, 50), Lower = new Vector3(-30, 0, 0) };
        hit.LeftLeg = BodyPose.Planted(-0.12f, 0.04f, -6f);
        hit.RightLeg = BodyPose.Planted(0.13f, -0.2f, 8f);
        Add(ClipAuthor.FromKeys("HitReaction", false,
            new PoseKey(0f, stand), new PoseKey(0.08f, hit), new PoseKey(0.25f, BodyPose.Lerp(hit, stand, 0.4f)), new PoseKey(0.5f, stand)));

        // Death: the knees give, the body twists and falls onto its back.
        var buckle = hit;
        buckle.HipsOffset = new Vector3(0.02f, -0.35f, -0.05f);
        buckle.Hips.X = 10f;
        buckle.Spine.X = 10f;
        buckle.Chest.X = -5f;
        buckle.Head.X = -15f;
        buckle.LeftLeg = BodyPose.Planted(-0.14f, 0.12f, -15f);
        buckle.RightLeg = BodyPose.Planted(0.16f, -0.05f, 20f);
        var fallBack = buckle;
        fallBack.HipsOffset = new Vector3(0.03f, -0.6f, -0.25f);
        fallBack.Hips.X = -40f;
        fallBack.Spine.X = -10f;
        fallBack.Chest.X = -10f;
        fallBack.LeftLeg = new LegPose { Upper = new Vector3(-70, 0, -10), Lower = new Vector3(60, 0, 0), Foot = new Vector3(10, 0, 0) };
        fallBack.RightLeg = new LegPose { Upper = new Vector3(-40, 0, 12), Lower = new Vector3(50, 0, 0), Foot = new Vector3(0, 0, 0) };
        var lying = new BodyPose
        {
            HipsOffset = new Vector3(0.05f, -HumanoidSkeleton.HipHeight + 0.13f, -0.55f),
            Hips = new Vector3(-88, 8, 4),
            Spine = new Vector3(-4, 0, 0),
            Chest = new Vector3(-3, 5, 0),
            Neck = new Vector3(-10, 0, 0),
            Head = new Vector3(-5, 35, 0),
            LeftArm = new ArmPose { Upper = new Vector3(10, 0, -70), Lower = new Vector3(-20, 0, 0) },
            RightArm = new ArmPose { Upper = new Vector3(-20, 0, 60), Lower = new Vector3(-35, 0, 0) },
            LeftLeg = new LegPose { Upper = new Vector3(-8, 0, -10), Lower = new Vector3(8, 0, 0), Foot = new Vector3(-20, -10, 0) },
            RightLeg = new LegPose { Upper = new Vector3(-20, 0, 14), Lower = new Vector3(25, 0, 0), Foot = new Vector3(-20, 15, 0) },
        };
        Add(ClipAuthor.FromKeys("Death", false,
            new PoseKey(0f, stand), new PoseKey(0.1f, hit), new PoseKey(0.45f, buckle), new PoseKey(0.8f, fallBack), new PoseKey(1.05f, lying), new PoseKey(1.6f, lying)));

        // Throw: wind up over the shoulder and whip the arm through.
        var cock = stand;
        cock.HipsOffset = new Vector3(0, -0.05f, -0.03f);
        cock.Hips.Y = 20f;
        cock.Chest.Y = 30f;
        cock.Chest.X = -6f;
        cock.Head.Y = -35f;
        cock.RightArm = new ArmPose { Shoulder = new Vector3(0, 0, 10), Upper = new Vector3(-120, 40, 50), Lower = new Vector3(-100, 0, 0), Hand = new Vector3(30, 0, 0) };
        cock.LeftArm = new ArmPose { Upper = new Vector3(-70, -20, -20), Lower = new Vector3(-20, 0, 0) };
        cock.LeftLeg = BodyPose.Planted(-0.14f, 0.2f, -5f);
        cock.RightLeg = BodyPose.Planted(0.14f, -0.18f, 25f);
        var release = cock;
        release.HipsOffset = new Vector3(0, -0.08f, 0.1f);
        release.Hips.Y = -15f;
        release.Chest.Y = -30f;
        release.Chest.X = 10f;
        release.Head.Y = 20f;
        release.RightArm = new ArmPose { Upper = new Vector3(-80, -45, 15), Lower = new Vector3(-10, 0, 0), Hand = new Vector3(-20, 0, 0) };
        release.LeftArm = new ArmPose { Upper = new Vector3(10, 10, -30), Lower = new Vector3(-40, 0, 0) };
        Add(ClipAuthor.FromKeys("Throw", false,
            new PoseKey(0f, stand), new PoseKey(0.3f, cock), new PoseKey(0.45f, release), new PoseKey(0.6f, BodyPose.Lerp(release, stand, 0.4f)), new PoseKey(0.85f, stand))
            .WithEvents((0.45f, "ThrowRelease")));
    }

    // ---- upper body: guns ----------------------------------------------------------------------

    /// <summary>The right arm of the long-gun aim (upper arm, forearm, hand), in the pose's joint angles.</summary>
    internal static Vector3 RifleUpper = new(-45, -34, 12);
    internal static Vector3 RifleLower = new(-90, 0, 0);
    internal static Vector3 RifleHand = new(45, 22, 18);

    private void AddUpperBody()
    {
        var stand = BodyPose.Stand();
        // Aim: both hands forward at shoulder height, the chest squared to the target.
        var aim = stand;
        aim.Spine.Y = 0f;
        aim.Chest.X = -2f;
        aim.Chest.Y = 8f;
        aim.RightArm = new ArmPose { Shoulder = new Vector3(0, -5, 5), Upper = new Vector3(-80, -17, 6), Lower = new Vector3(-28, 0, 0), Hand = new Vector3(-4, 0, 10) };
        aim.LeftArm = new ArmPose { Shoulder = new Vector3(0, 10, -5), Upper = new Vector3(-72, 38, -10), Lower = new Vector3(-38, 0, 0), Hand = new Vector3(0, -30, 0) };
        var aimB = aim;
        aimB.Chest.X -= 0.8f;
        aimB.RightArm.Upper.X -= 0.6f;
        Add(ClipAuthor.FromKeys("Aim", true, new PoseKey(0f, aim), new PoseKey(1f, aimB), new PoseKey(2f, aim)));

        // Shoot: a kick of the arms and a lean back, then back on target.
        var kick = aim;
        kick.RightArm.Upper.X -= 10f;
        kick.RightArm.Hand.X -= 12f;
        kick.LeftArm.Upper.X -= 8f;
        kick.Chest.X -= 4f;
        Add(ClipAuthor.FromKeys("Shoot", false, new PoseKey(0f, aim), new PoseKey(0.05f, kick), new PoseKey(0.25f, aim)));

        // Aim with a long gun: the right elbow bent and out, the hand near the shoulder with the stock
        // against it, the chest turned a little to the right so the left hand reaches the fore-end.
        var rifle = stand;
        rifle.Spine.Y = 8f;
        rifle.Chest.Y = 20f;
        rifle.Chest.X = -2f;
        rifle.RightArm = new ArmPose { Shoulder = new Vector3(0, -8, 8), Upper = RifleUpper, Lower = RifleLower, Hand = RifleHand };
        rifle.LeftArm = new ArmPose { Shoulder = new Vector3(0, 16, -6), Upper = new Vector3(-68, 40, -12), Lower = new Vector3(-30, 0, 0), Hand = new Vector3(0, -40, 0) };
        var rifleB = rifle;
        rifleB.Chest.X -= 0.8f;
        Add(ClipAuthor.FromKeys("AimRifle", true, new PoseKey(0f, rifle), new PoseKey(1f, rifleB), new PoseKey(2f, rifle)));
        var rifleKick = rifle;
        rifleKick.RightArm.Upper.X -= 6f;
        rifleKick.RightArm.Hand.X -= 8f;
        rifleKick.LeftArm.Upper.X -= 6f;
        rifleKick.Chest.X -= 5f;
        rifleKick.Spine.Y -= 3f;
        Add(ClipAuthor.FromKeys("ShootRifle", false, new PoseKey(0f, rifle), new PoseKey(0.05f, rifleKick), new PoseKey(0.3f, rifle)));

        // Hold: the gun carried low in the right hand, the left arm relaxed.
        var hold = stand;
        hold.RightArm = new ArmPose { Upper = new Vector3(-18, -10, 10), Lower = new Vector3(-55, 0, 0), Hand = new Vector3(-10, 0, 0) };
        hold.LeftArm = new ArmPose { Upper = new Vector3(-10, 20, -10), Lower = new Vector3(-45, 0, 0), Hand = new Vector3(0, -20, 0) };
        var holdB = hold;
        holdB.RightArm.Upper.X -= 1.5f;
        holdB.LeftArm.Upper.X -= 1.5f;
        Add(ClipAuthor.FromKeys("HoldWeapon", true, new PoseKey(0f, hold), new PoseKey(1f, holdB), new PoseKey(2f, hold)));

        // Reload: the gun tips down and in, the left hand goes to the belt for a clip and back.
        var tip = hold;
        tip.Chest.X = 8f;
        tip.Head.X = 12f;
        tip.RightArm = new ArmPose { Upper = new Vector3(-40, -30, 15), Lower = new Vector3(-70, 0, 0), Hand = new Vector3(20, 0, 20) };
        var belt = tip;
        belt.LeftArm = new ArmPose { Upper = new Vector3(10, 0, -15), Lower = new Vector3(-30, 0, 0), Hand = new Vector3(0, 0, 0) };
        var seat = tip;
        seat.LeftArm = new ArmPose { Upper = new Vector3(-50, 45, -5), Lower = new Vector3(-70, 0, 0), Hand = new Vector3(0, -20, 0) };
        var slap = seat;
        slap.LeftArm.Upper.X -= 8f;
        slap.RightArm.Hand.X -= 10f;
        Add(ClipAuthor.FromKeys("Reload", false,
            new PoseKey(0f, hold), new PoseKey(0.25f, tip), new PoseKey(0.55f, belt), new PoseKey(0.9f, seat), new PoseKey(1.05f, slap), new PoseKey(1.4f, hold)));

        // Equip: the right hand reaches to the hip holster and brings the gun up.
        var reach = stand;
        reach.Chest.Y = 10f;
        reach.Head.X = 10f;
        reach.RightArm = new ArmPose { Upper = new Vector3(15, 10, 20), Lower = new Vector3(-25, 0, 0), Hand = new Vector3(0, 20, 0) };
        Add(ClipAuthor.FromKeys("Equip", false, new PoseKey(0f, stand), new PoseKey(0.25f, reach), new PoseKey(0.6f, hold)));
    }

    // ---- ladders -----------------------------------------------------------------------------

    private void AddLadder()
    {
        // Climbing: hands and feet on the rungs, left hand with right foot; one cycle climbs two rungs.
        // Hands and feet reach forward to the ladder, about 0.35 in front of the body.
        BodyPose Climb(float phase)
        {
            float a = MathF.Sin(2f * MathF.PI * phase);
            var p = new BodyPose
            {
                HipsOffset = new Vector3(0, 0, 0.02f),
                Hips = new Vector3(-4, 0, 0),
                Spine = new Vector3(4, 0, 0),
                Chest = new Vector3(2, 0, 0),
                Neck = new Vector3(-6, 0, 0),
                Head = new Vector3(-10, 0, 0),
            };
            float up = ClimbPerCycle * 0.5f;
            p.LeftArm = new ArmPose { Upper = new Vector3(-135 - 20 * a, 10, -10), Lower = new Vector3(-30 - 25 * (1 - a), 0, 0), Hand = new Vector3(-20, 0, 0) };
            p.RightArm = new ArmPose { Upper = new Vector3(-135 + 20 * a, -10, 10), Lower = new Vector3(-30 - 25 * (1 + a), 0, 0), Hand = new Vector3(-20, 0, 0) };
            p.LeftLeg = BodyPose.Planted(-0.13f, 0.22f, 0f, 0.35f - up * a);
            p.RightLeg = BodyPose.Planted(0.13f, 0.22f, 0f, 0.35f + up * a);
            p.LeftLeg.FootTurn.X = p.RightLeg.FootTurn.X = -5f;
            return p;
        }
        Add(ClipAuthor.Bake("Climb", 1.1f, true, t => Climb(t / 1.1f)).WithEvents((0.1f, "FootstepLeft"), (0.65f, "FootstepRight")));
        Add(ClipAuthor.Bake("ClimbIdle", 2f, true, t => Breathe(Climb(0.25f), t, 2f, 0.5f)));
    }
}
