using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>
/// A walking or running cycle described by what it does: the velocity it covers (in the character's
/// space: x right, y forward), the cycle's period, how much of it each foot is on the ground, how high
/// the feet lift, how low the hips ride, and how the body leans and the arms swing.
/// </summary>
public sealed record GaitSpec
{
    public required string Name { get; init; }
    /// <summary>Metres per second: x to the right, y forward.</summary>
    public required Vector2 Velocity { get; init; }
    /// <summary>Seconds for a full cycle (two steps).</summary>
    public required float Period { get; init; }
    /// <summary>Share of the cycle a foot is on the ground (above 0.5 walks, below it runs with a flight).</summary>
    public float Duty { get; init; } = 0.62f;
    public float StepHeight { get; init; } = 0.12f;
    /// <summary>Height of the hip joints above the ground when the legs allow it.</summary>
    public float HipHeight { get; init; } = 0.925f;
    /// <summary>Extra dip of the hips at each footfall (running).</summary>
    public float Bounce { get; init; }
    /// <summary>Forward lean of the body, degrees.</summary>
    public float Lean { get; init; } = 3f;
    public float ArmSwing { get; init; } = 18f;
    public float ElbowBend { get; init; } = 18f;
    /// <summary>Arms held out from the sides, degrees.</summary>
    public float ArmOut { get; init; } = 8f;
    /// <summary>Pelvis twist toward the striding leg, degrees.</summary>
    public float PelvisTwist { get; init; } = 6f;
    /// <summary>Pelvis drop on the side of the swinging leg, degrees.</summary>
    public float PelvisDrop { get; init; } = 3f;
    /// <summary>Half the distance between the feet across the body.</summary>
    public float Track { get; init; } = 0.11f;
    /// <summary>Toe up at heel strike and toe down at push-off, degrees (forward walking).</summary>
    public float HeelToe { get; init; } = 18f;
    /// <summary>Where the feet plant relative to the hips, metres forward: negative keeps more of each stance behind the body, as people walk.</summary>
    public float StanceBias { get; init; } = -0.05f;
    /// <summary>How straight a planted leg may get, as a share of its full length.</summary>
    public float Reach { get; init; } = 0.99f;
    /// <summary>Knees turned out, degrees (crouching spreads them).</summary>
    public float KneeOut { get; init; } = 4f;
    /// <summary>Extra spine and chest bend forward, degrees (crouched gaits).</summary>
    public float Hunch { get; init; }
    /// <summary>Arms raised in front as a guard, 0 to 1 (crouched gaits).</summary>
    public float Guard { get; init; }
}

/// <summary>
/// Generates locomotion cycles from a <see cref="GaitSpec"/>: each foot's path is laid out so that
/// while it is on the ground it moves back under the body at exactly the gait's speed (no skating at
/// that speed), rolls from heel to toe, lifts and swings forward in an arc; the hips ride as high as
/// the planted legs allow; the pelvis twists and drops, the chest turns against it, the arms swing
/// opposite the legs and the head stays level. Every cycle starts with the left foot's heel strike, so
/// cycles of different speeds and directions blend in step.
/// </summary>
public static class Gait
{
    public static AnimationClip Bake(GaitSpec cycle, Action<AnimationClip>? withEvents = null)
    {
        var hips = HipHeights(cycle, 90);
        var clip = ClipAuthor.Bake(cycle.Name, cycle.Period, loop: true, t => Pose(cycle, t, hips));
        // Footfalls, for footstep sounds and dust: left at 0, right at half the cycle.
        if (cycle.Velocity.LengthSquared() > 0.01f)
        {
            clip.AddEvent(0f, "FootstepLeft");
            clip.AddEvent(cycle.Period * 0.5f, "FootstepRight");
        }
        withEvents?.Invoke(clip);
        return clip;
    }

    /// <summary>The ankle's place and the foot's pitch at a phase of the cycle (0 = heel strike).</summary>
    internal static (Vector3 Ankle, float Pitch, bool Planted) Foot(GaitSpec g, float phase, float side)
    {
        var v = new Vector3(g.Velocity.X, 0, g.Velocity.Y);
        float speed = v.Length();
        var dir = speed > 1e-4f ? v / speed : Vector3.UnitZ;
        float forwardness = speed > 1e-4f ? g.Velocity.Y / speed : 0f;
        float stance = g.Duty * g.Period;
        var neutral = new Vector3(side * g.Track, 0, 0) + (speed > 1e-4f ? dir * g.StanceBias : Vector3.Zero);
        var strike = neutral + v * (stance * 0.5f);
        var liftOff = neutral - v * (stance * 0.5f);
        float heelToe = g.HeelToe * MathF.Min(1f, speed / 1.2f);
        float toeOff = heelToe * 1.6f * forwardness;
        float heelStrike = -heelToe * forwardness;

        if (phase < g.Duty)
        {
            float u = phase / g.Duty;
            var sole = strike - v * (phase * g.Period);
            // Heel strike rolls flat over the first fifth, the heel peels off over the last third.
            float pitch = u < 0.2f ? MathX.Lerp(heelStrike, 0f, Smooth(u / 0.2f)) : u > 0.66f ? MathX.Lerp(0f, toeOff, Smooth((u - 0.66f) / 0.34f)) : 0f;
            return (AnkleOver(sole, pitch), pitch, true);
        }
        else
        {
            float s = (phase - g.Duty) / (1f - g.Duty);
            var from = AnkleOver(liftOff, toeOff);
            var to = AnkleOver(strike, heelStrike);
            float e = 0.5f - 0.5f * MathF.Cos(MathF.PI * s);
            var p = Vector3.Lerp(from, to, e);
            // The lift peaks a little early (the foot clears, then reaches forward), and sideways swings
            // pass in front of the standing foot rather than through it.
            p.Y += g.StepHeight * MathF.Sin(MathF.PI * MathF.Pow(s, 0.8f));
            float across = MathF.Abs(dir.X);
            p.Z += 0.09f * across * MathF.Sin(MathF.PI * s);
            p.X += side * 0.03f * across * MathF.Sin(MathF.PI * s);
            float pitch = s < 0.5f ? MathX.Lerp(toeOff, 10f * forwardness, Smooth(s * 2f)) : MathX.Lerp(10f * forwardness, heelStrike, Smooth((s - 0.5f) * 2f));
            return (p, pitch, false);
        }
    }

    private static float Smooth(float t) => MathX.SmoothStep(0f, 1f, t);

    /// <summary>The ankle above a sole point, the foot pitched about its heel (toe up) or its toe (toe down).</summary>
    private static Vector3 AnkleOver(Vector3 sole, float pitchDegrees)
    {
        float h = HumanoidSkeleton.AnkleHeight;
        var pivot = pitchDegrees >= 0f ? new Vector3(0, 0, 0.15f) : new Vector3(0, 0, -0.06f);
        var rest = new Vector3(0, h, 0) - pivot;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDegrees * MathX.Deg2Rad);
        return sole + pivot + Vector3.Transform(rest, q);
    }

    /// <summary>How high the hips may ride at each sample: the planted legs stay a little short of straight, smoothed round the loop.</summary>
    private static float[] HipHeights(GaitSpec g, int n)
    {
        var raw = new float[n];
        float reach = (HumanoidSkeleton.ThighLength + HumanoidSkeleton.ShinLength) * g.Reach;
        for (int i = 0; i < n; i++)
        {
            float cycle = (float)i / n;
            float y = g.HipHeight;
            foreach (var (side, offset) in new[] { (-1f, 0f), (1f, 0.5f) })
            {
                var (ankle, _, planted) = Foot(g, Frac(cycle + offset), side);
                var hip = new Vector3(side * HumanoidSkeleton.HipHalfWidth, 0, 0);
                float dx = ankle.X - hip.X, dz = ankle.Z - hip.Z;
                float horiz2 = dx * dx + dz * dz;
                float limit = ankle.Y + MathF.Sqrt(MathF.Max(0.01f, reach * reach - horiz2));
                // A swinging leg also limits how high the hips go, but only as it nears the ground.
                if (planted || ankle.Y < HumanoidSkeleton.AnkleHeight + 0.04f) y = MathF.Min(y, limit);
            }
            if (g.Bounce > 0f)
            {
                // Runners sink onto each footfall and rise off it.
                float dip = MathF.Max(Bump(cycle, g.Duty * 0.5f, g.Duty), Bump(Frac(cycle + 0.5f), g.Duty * 0.5f, g.Duty));
                y -= g.Bounce * dip;
            }
            raw[i] = y;
        }
        // Smooth round the loop so the hips glide instead of stepping.
        var smooth = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0f, wsum = 0f;
            for (int k = -6; k <= 6; k++)
            {
                float w = MathF.Exp(-k * k / 12f);
                sum += raw[(i + k + n) % n] * w;
                wsum += w;
            }
            smooth[i] = MathF.Min(sum / wsum, raw[i] + 0.01f);
        }
        return smooth;
    }

    /// <summary>A bump of height 1 centred on <paramref name="at"/> and <paramref name="width"/> wide (0 outside).</summary>
    private static float Bump(float x, float at, float width)
    {
        float d = MathF.Abs(x - at) / (width * 0.5f);
        return d >= 1f ? 0f : 0.5f + 0.5f * MathF.Cos(MathF.PI * d);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    private static BodyPose Pose(GaitSpec g, float t, float[] hipHeights)
    {
        float cycle = Frac(t / g.Period);
        float speed = g.Velocity.Length();
        float forwardness = speed > 1e-4f ? g.Velocity.Y / speed : 0f;
        float sideways = speed > 1e-4f ? g.Velocity.X / speed : 0f;
        float moving = MathF.Min(1f, speed / 1.0f);
        float c = MathF.Cos(2f * MathF.PI * cycle);

        var p = new BodyPose();
        float hipY = SampleLoop(hipHeights, cycle);
        p.HipsOffset = new Vector3(0, hipY - HumanoidSkeleton.HipHeight, 0);
        // The pelvis shifts over the standing foot a little, more when walking slowly.
        p.HipsOffset.X = -0.018f * moving * MathF.Sin(2f * MathF.PI * (cycle - g.Duty * 0.25f)) * (g.Duty > 0.5f ? 1f : 0.4f);

        float twist = g.PelvisTwist * forwardness * moving;
        float drop = g.PelvisDrop * moving;
        float lean = g.Lean * forwardness - 3f * MathF.Max(0f, -forwardness) * moving;
        // Lean into sideways motion.
        float sideLean = -4f * sideways * moving;
        p.Hips = new Vector3(lean * 0.4f + g.Hunch * 0.3f, twist * c, sideLean * 0.3f - drop * MathF.Cos(2f * MathF.PI * (cycle - g.Duty * 0.5f)) * (g.Duty > 0.5f ? 1f : 0.5f));
        p.Spine = new Vector3(lean * 0.3f + g.Hunch * 0.35f + 1.5f * moving * MathF.Cos(4f * MathF.PI * cycle), -twist * c * 0.5f, sideLean * 0.3f - p.Hips.Z * 0.5f);
        p.Chest = new Vector3(lean * 0.3f + g.Hunch * 0.35f, -twist * c * 0.9f, sideLean * 0.4f - p.Hips.Z * 0.4f);
        // Keep the head level and looking ahead.
        p.Neck = new Vector3(-(lean * 0.5f + g.Hunch * 0.45f), twist * c * 0.2f, -(p.Hips.Z + p.Spine.Z + p.Chest.Z) * 0.5f);
        p.Head = new Vector3(-(lean * 0.5f + g.Hunch * 0.45f), twist * c * 0.3f, -(p.Hips.Z + p.Spine.Z + p.Chest.Z) * 0.5f);

        // Arms swing against the legs, a little behind them in time.
        float armPhase = MathF.Cos(2f * MathF.PI * (cycle - 0.06f));
        float swing = g.ArmSwing * (0.35f + 0.65f * MathF.Abs(forwardness)) * moving;
        float guard = g.Guard;
        foreach (int side in new[] { -1, 1 })
        {
            float sw = side < 0 ? armPhase : -armPhase; // left arm back while the left leg is forward
            float forwardPart = MathF.Max(0f, -sw);
            var arm = new ArmPose
            {
                Shoulder = new Vector3(0, 0, side * 2f * MathF.Abs(sw) * moving),
                Upper = new Vector3(sw * swing + 4f - guard * 45f, side * guard * -10f, side * (g.ArmOut + guard * 10f)),
                Lower = new Vector3(-(g.ElbowBend + forwardPart * swing * 0.6f + guard * 55f), 0, 0),
                Hand = new Vector3(0, -side * 8f, 0),
            };
            if (side < 0) p.LeftArm = arm;
            else p.RightArm = arm;
        }

        foreach (var (side, offset) in new[] { (-1f, 0f), (1f, 0.5f) })
        {
            var (ankle, pitch, _) = Foot(g, Frac(cycle + offset), side);
            // Feet point a little outward.
            var leg = new LegPose { Ankle = ankle, FootTurn = new Vector3(pitch, side * 5f, 0), IK = 1f, KneeOut = g.KneeOut };
            if (side < 0) p.LeftLeg = leg;
            else p.RightLeg = leg;
        }
        return p;
    }

    private static float SampleLoop(float[] v, float cycle)
    {
        float f = Frac(cycle) * v.Length;
        int i = (int)f % v.Length;
        float u = f - MathF.Floor(f);
        return MathX.Lerp(v[i], v[(i + 1) % v.Length], u);
    }
}
