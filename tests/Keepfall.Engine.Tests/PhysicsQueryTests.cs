/*
 * Checks what rays, sweeps, line tests and overlaps find, and in which order. Most tests share the
 * row of static boxes built by Corridor and query it straight after building, without a single
 * step, so colliders must be findable at once. Expected distances follow from the boxes' near
 * faces, half a unit before their centres. The last test needs no scene: it compares the engine's
 * own placed-box ray test with the physics library's general one.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class PhysicsQueryTests
{
    /// <summary>Along +Z from the origin: a trigger zone at 3, an enemy at 5, a wall at 10, a box on the ignore layer at 2.</summary>
    private static HeadlessHost Corridor() => PhysicsScenes.Host(s =>
    {
        // Near faces lie at z = 1.5, 2.5, 4.5 and 9.5, in the order of these lines. Ghost and zone
        // stand before the enemy, so a query that wrongly lets one in reports it instead of the
        // enemy.
        s.Box("ghost", new Vector3(0, 0, 2), Vector3.One, layer: Layers.IgnoreRaycast);
        s.Box("zone", new Vector3(0, 0, 3), Vector3.One, layer: Layers.Trigger, trigger: true);
        s.Box("enemy", new Vector3(0, 0, 5), Vector3.One, layer: Layers.Enemy);
        s.Box("wall", new Vector3(0, 0, 10), new Vector3(4, 4, 1), layer: Layers.LevelGeometry);
    });

    [Fact]
    public void RayHitsTheNearestColliderWithItsPointNormalDistanceAndObject()
    {
        using var host = Corridor();
        var physics = host.Runtime.Physics;

        // The direction has length 7 on purpose: the distance must still come back in world units,
        // 4.5 and not 4.5 / 7.
        Assert.True(physics.Raycast(new Vector3(0, 0.2f, 0), Vector3.UnitZ * 7f, out var hit, 50f));
        Assert.Equal("enemy", hit.SceneObject?.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        AssertNear(new Vector3(0, 0.2f, 4.5f), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.IsType<BoxCollider>(hit.Collider);

        // Shorter than the distance to the enemy: nothing; a ray that starts inside the enemy leaves it and finds the wall.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4.4f));
        Assert.True(physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out hit, 50f));
        Assert.Equal("wall", hit.SceneObject?.Name);
    }

    /// <summary>
    /// Each row names the nearest box left after both filters. With every layer but no triggers
    /// that is the ghost at 1.5; with the trigger layer alone and triggers ignored nothing is left,
    /// so null stands for a miss.
    /// </summary>
    public static TheoryData<int, QueryTriggers, string?> MaskCases => new()
    {
        { LayerMask.DefaultRaycastLayers, QueryTriggers.Ignore, "enemy" },
        { LayerMask.DefaultRaycastLayers, QueryTriggers.Collide, "zone" },
        { LayerMask.Everything, QueryTriggers.Ignore, "ghost" },
        { LayerMask.DefaultRaycastLayers & ~(1 << Layers.Enemy), QueryTriggers.Ignore, "wall" },
        { LayerMask.Of(Layers.Trigger), QueryTriggers.Ignore, null },
        { LayerMask.GetMask("Trigger", "LevelGeometry"), QueryTriggers.Collide, "zone" },
        { LayerMask.Nothing, QueryTriggers.Collide, null },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void MasksAndTheTriggerSwitchLeaveOutWhatTheyShould(int mask, QueryTriggers triggers, string? expected)
    {
        using var host = Corridor();
        bool any = host.Runtime.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, mask, triggers);
        Assert.Equal(expected != null, any);
        // On a miss the expected name is null, so this also requires that the hit carries no
        // object.
        Assert.Equal(expected, hit.SceneObject?.Name);
    }

    [Fact]
    public void EveryHitQueryReturnsAllCollidersNearestFirstWithTheirDistances()
    {
        using var host = Corridor();
        var hits = new List<RaycastHit>();
        // Starting at z = -1 adds one unit to each near face: 1.5 becomes 2.5, and 9.5 becomes
        // 10.5.
        int n = host.Runtime.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, hits, 50f, LayerMask.Everything, QueryTriggers.Collide);

        Assert.Equal(4, n);
        Assert.Equal(new[] { "ghost", "zone", "enemy", "wall" }, hits.Select(h => h.SceneObject!.Name));
        Assert.Equal(new[] { 2.5f, 3.5f, 5.5f, 10.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        // The ignore switch drops a whole hierarchy (a character's own colliders), the mask the rest.
        var ignored = host.Runtime.Find("enemy")!.Transform;
        // The list still holds the four earlier hits. Getting just the wall shows that the query
        // replaces its contents, and that the default mask and trigger setting drop ghost and
        // zone.
        host.Runtime.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, hits, 50f, ignore: ignored);
        Assert.Equal(new[] { "wall" }, hits.Select(h => h.SceneObject!.Name));
    }

    [Fact]
    public void SphereSweepHitsAPostThatAThinRayMisses()
    {
        // The post covers x 0.4 to 0.6, so a ray along x = 0 passes 0.4 beside it, while a ball of
        // radius 0.5 reaches it.
        using var host = PhysicsScenes.Host(s => s.Box("post", new Vector3(0.5f, 0, 5), new Vector3(0.2f, 2, 0.2f)));
        var physics = host.Runtime.Physics;

        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
        Assert.True(physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("post", hit.SceneObject?.Name);
        // The ball first touches the post's near edge at x 0.4, z 4.9: its centre has travelled 4.9 − √(0.5² − 0.4²).
        Assert.Equal(4.6f, hit.Distance, 2);
        Assert.Equal(0.4f, hit.Point.X, 2);
        Assert.Equal(4.9f, hit.Point.Z, 2);
        // The normal points from the touched edge to the ball's centre: (0 - 0.4, 4.6 - 4.9) / 0.5
        // gives about -0.8 in X and -0.6 in Z.
        Assert.True(hit.Normal.Z < 0f && hit.Normal.X < 0f, $"normal {hit.Normal} should face the sweep");

        // A sweep that starts overlapping the post does not report it.
        Assert.False(physics.SphereCast(new Vector3(0.5f, 0, 5), 0.3f, Vector3.UnitZ, out _, 20f));
    }

    [Fact]
    public void LineTestAndSphereOverlapSeeWhatLiesBetweenAndAround()
    {
        using var host = Corridor();
        var physics = host.Runtime.Physics;

        Assert.True(physics.Linecast(Vector3.Zero, new Vector3(0, 0, 12), out var hit));
        Assert.Equal("enemy", hit.SceneObject?.Name);
        // Ends 0.1 short of the enemy's face at 4.5. The next line runs along x = 3, beside the
        // wall, which reaches only to x = 2.
        Assert.False(physics.Linecast(Vector3.Zero, new Vector3(0, 0, 4.4f)));
        Assert.False(physics.Linecast(new Vector3(3, 0, 0), new Vector3(3, 0, 8)));

        var found = new List<Collider>();
        // The ball covers z 2.8 to 5.2: it cuts into the zone (to 3.5) and the enemy (from 4.5)
        // but misses the ghost, which ends at 2.5. The comparison is sensitive to order.
        physics.OverlapSphere(new Vector3(0, 0, 4), 1.2f, found, LayerMask.Everything, QueryTriggers.Collide);
        Assert.Equal(new[] { "zone", "enemy" }, found.Select(c => c.Name));
        physics.OverlapSphere(new Vector3(0, 0, 4), 1.2f, found);
        Assert.Equal(new[] { "enemy" }, found.Select(c => c.Name));
        // This ball covers z 6 to 9, leaving half a unit free to the enemy's back at 5.5 and to
        // the wall's face at 9.5.
        Assert.False(physics.CheckSphere(new Vector3(0, 0, 7.5f), 1.5f));
    }

    /// <summary>
    /// The rows are a NaN origin, a direction of zero length, a negative length and a NaN length.
    /// Each must end as an ordinary miss in all three queries.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 1f, 10f)]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    public void BadQueryInputFindsNothingAndThrowsNothing(float ox, float dx, float dz, float length)
    {
        using var host = Corridor();
        var physics = host.Runtime.Physics;
        Assert.False(physics.Raycast(new Vector3(ox, 0, 0), new Vector3(dx, 0, dz), out _, length));
        Assert.False(physics.SphereCast(new Vector3(ox, 0, 0), 0.2f, new Vector3(dx, 0, dz), out _, length));
        Assert.Equal(0, physics.RaycastAll(new Vector3(ox, 0, 0), new Vector3(dx, 0, dz), new List<RaycastHit>(), length));
    }

    /// <summary>Rays at a box placed off its body's origin and turned: from each side, grazing, parallel, pointing away, from inside.</summary>
    public static TheoryData<Vector3, Vector3> PlacedBoxRays => new()
    {
        { new Vector3(2, 3, -1), -MathX.Up },
        { new Vector3(2.3f, 3, -0.6f), -MathX.Up },
        { new Vector3(-4, 0.1f, -1), Vector3.UnitX },
        { new Vector3(2, 0, 6), -Vector3.UnitZ },
        { new Vector3(5, 4, 3), Vector3.Normalize(new Vector3(-1, -1.3f, -1.4f)) },
        { new Vector3(2, 3, -1), MathX.Up },
        { new Vector3(2, 3, -1), Vector3.UnitX },
        { new Vector3(2, 0.5f, -1), -MathX.Up },
        { new Vector3(3.1f, 3, -1), -MathX.Up },
        { new Vector3(2.95f, 3, -1.2f), -MathX.Up },
    };

    [Theory]
    [MemberData(nameof(PlacedBoxRays))]
    public void PlacedBoxesAnswerRaysAsTheGeneralSearchDoes(Vector3 origin, Vector3 direction)
    {
        // The fast answer for a placed box must agree with the general search on the same shape.
        var size = new Vector3(2f, 1.5f, 3f);
        var place = new Jitter2.LinearMath.JVector(2f, 0.4f, -1f);
        var turn = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, -0.1f)));
        var owner = new BoxCollider();
        // Both shapes get the same size, offset and rotation, so any difference in the answers
        // comes from the ray test itself. The owner is only handed to the constructors and belongs
        // to no scene.
        var fast = new ColliderPlaced(owner, new ColliderBox(owner, size), place, turn);
        var general = new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.BoxShape(size), place, turn);

        bool hitFast = fast.LocalRayCast(origin, direction, out var nFast, out float lFast);
        bool hitGeneral = general.LocalRayCast(origin, direction, out var nGeneral, out float lGeneral);
        // A ray from inside counts as no hit through a zero normal either way (queries drop it).
        bool seenFast = hitFast && ((Vector3)nFast).LengthSquared() > 0f;
        bool seenGeneral = hitGeneral && ((Vector3)nGeneral).LengthSquared() > 0f;
        // The two must first agree on whether anything was seen. Length and normal are compared
        // only for a real hit, since after a miss they carry no meaning.
        Assert.Equal(seenGeneral, seenFast);
        if (!seenGeneral) return;
        Assert.Equal(lGeneral, lFast, 3);
        // The normal is allowed ten times the usual tolerance, 0.01 instead of 0.001.
        AssertNear(nGeneral, nFast, 1e-2f);
    }

    /// <summary>
    /// Compares by straight-line distance, not per axis. A NaN in either vector fails the check,
    /// because NaN is never less than or equal to the tolerance.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
