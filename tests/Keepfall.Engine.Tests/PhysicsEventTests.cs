/*
 * Checks which contact and trigger calls the engine sends, when, and to which object. Each test
 * builds a small scene through PhysicsScenes.Host, whose callback fills the journal variables,
 * then advances it with Steps, one physics step of 1/50 s per call, and compares the journals'
 * lines in order. Journals accumulate for the life of a scene, so later checks in a test count the
 * earlier calls as well. Positions are chosen so that simple free-fall sums tell when a touch must
 * have happened.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class PhysicsEventTests
{
    [Fact]
    public void ContactBeganFiresOncePerTouchOnBothSidesWithTheImpactVelocity()
    {
        PhysicsJournal floorJournal = null!, crateJournal = null!;
        using var host = PhysicsScenes.Host(s =>
        {
            s.Floor().Journal(out floorJournal);
            s.Box("crate", new Vector3(0, 2.5f, 0), Vector3.One, mass: 5f).Journal(out crateJournal);
        });

        // 150 steps are 3 s. The crate's underside starts at y = 2 and needs about 0.64 s to land,
        // some 32 steps, which leaves well over the 50 stays asked for below.
        host.Steps(150); // falls 2 m, lands, settles and sleeps
        Assert.Equal(new[] { "crate:began:floor" }, crateJournal.Lines);
        Assert.Equal(new[] { "floor:began:crate" }, floorJournal.Lines);
        Assert.True(crateJournal.Stays > 50, $"{crateJournal.Stays} stays");

        var c = crateJournal.Began[0];
        Assert.Equal("floor", c.Other?.Name);
        Assert.True(c.Normal.Y > 0.99f, $"normal {c.Normal} should point from the floor up at the crate");
        // A 2 m fall: about √(2 g h) = 6.3 m/s; the floor sees the crate coming down, the crate the floor coming up.
        Assert.InRange(c.RelativeVelocity.Y, 5.5f, 6.6f);
        // Both sides describe one impact with opposite signs: about +6.3 on the crate's contact,
        // about -6.3 on the floor's.
        Assert.Equal(-c.RelativeVelocity.Y, floorJournal.Began[0].RelativeVelocity.Y, 3);
        Assert.Equal(0f, c.Point.Y, 1);
        // A breakable judges its own speed at the impact: the speed it went into that step with, not what the touch left.
        var (before, after) = crateJournal.SpeedsAtBegan[0];
        Assert.InRange(before, 5.5f, 6.6f);
        Assert.True(after < before - 2f, $"speed after the touch {after}");

        // Lifted off: one end on each side, and no new begin.
        host.Runtime.Find("crate")!.Transform.Position = new Vector3(0, 5, 0);
        // Five steps are 0.1 s, in which the crate drops only about 5 cm from its new height. It
        // can't reach the floor again, so a second begin here would be false.
        host.Steps(5);
        Assert.Equal(new[] { "crate:began:floor", "crate:ended:floor" }, crateJournal.Lines);
        Assert.Equal(new[] { "floor:began:crate", "floor:ended:crate" }, floorJournal.Lines);
    }

    [Fact]
    public void TriggerEnteredFiresOncePerEntryNotAgainWhileInside()
    {
        PhysicsJournal zone = null!, ball = null!;
        using var host = PhysicsScenes.Host(s =>
        {
            s.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true).Journal(out zone);
            s.Ball("ball", new Vector3(0, 3, 0), 0.25f, mass: 1f).Journal(out ball);
            // The zone spans y -1 to 1. Moving the floor's top down to y = -20 keeps it out of
            // reach: in 1.2 s the ball falls about 7 m, from 3 to roughly -4.
            s.Floor().Transform.Position = new Vector3(0, -20.5f, 0);
        });

        host.Steps(60); // falls straight through the zone: no push, one entry, one exit
        Assert.Equal(new[] { "zone:entered:ball", "zone:left:ball" }, zone.Lines);
        Assert.Equal(new[] { "ball:entered:zone", "ball:left:zone" }, ball.Lines);
        // The ball overlaps the zone from about 0.60 s to 0.93 s of its fall, around 16 steps, so
        // more than 3 stays leaves room for a change in stepping.
        Assert.True(zone.TriggerStays > 3, $"{zone.TriggerStays} stays");
        Assert.DoesNotContain(ball.Lines, l => l.Contains("began"));

        // Back above it: a second entry is a second call.
        var b = host.Runtime.Find("ball")!;
        // Moving the transform doesn't take away the speed gained in the first fall. Zeroing it
        // makes the second pass repeat the first one's timing.
        b.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        b.Transform.Position = new Vector3(0, 3, 0);
        host.Steps(60);
        Assert.Equal(2, zone.Count("entered"));
        Assert.Equal(2, zone.Count("left"));
    }

    [Fact]
    public void ACrateAsleepInsideATriggerStaysInside()
    {
        PhysicsJournal zone = null!;
        using var host = PhysicsScenes.Host(s =>
        {
            s.Floor();
            s.Box("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true).Journal(out zone);
            s.Box("crate", new Vector3(0, 1, 0), Vector3.One, mass: 2f);
        });

        // The crate starts within the zone, which spans y 0 to 2, and comes to rest on the floor
        // still inside it. Six seconds are enough for it to fall asleep.
        host.Steps(300);
        Assert.True(host.Runtime.Find("crate")!.GetComponent<RigidBody>()!.IsSleeping);
        Assert.Equal(new[] { "zone:entered:crate" }, zone.Lines);
        int stays = zone.TriggerStays;
        host.Steps(10);
        // Sleep must not silence the stay calls: the count grows by exactly one per step.
        Assert.Equal(stays + 10, zone.TriggerStays);

        // Listeners that come, go or are switched off while the crate stays: each hears just while it is there and on.
        var zoneObject = host.Runtime.Find("zone")!;
        var late = zoneObject.AddComponent<PhysicsJournal>();
        host.Steps(5);
        Assert.Equal(5, late.TriggerStays);
        late.Enabled = false;
        // This destroys the journal component, not the zone object, so the trigger and the late
        // listener live on. The first journal's count stops at stays + 15: ten steps from before,
        // then five beside the late one.
        host.Runtime.Destroy(zone);
        host.Steps(5);
        Assert.Equal(stays + 15, zone.TriggerStays);
        Assert.Equal(5, late.TriggerStays);
        late.Enabled = true;
        host.Steps(3);
        // Five stays from before it was switched off plus three after; the five steps in between
        // are not made up for.
        Assert.Equal(8, late.TriggerStays);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("switch off")]
    [InlineData("destroy collider")]
    public void AColliderThatLeavesStopsBeingHitAndSendsItsExits(string how)
    {
        PhysicsJournal floor = null!, zone = null!;
        using var host = PhysicsScenes.Host(s =>
        {
            s.Floor().Journal(out floor);
            s.Box("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true).Journal(out zone);
            s.Box("crate", new Vector3(0, 0.6f, 0), Vector3.One, mass: 2f);
        });
        host.Steps(30);
        Assert.Equal(new[] { "floor:began:crate" }, floor.Lines);
        Assert.Equal(new[] { "zone:entered:crate" }, zone.Lines);

        var crate = host.Runtime.Find("crate")!;
        switch (how)
        {
            case "destroy": host.Runtime.Destroy(crate); break;
            case "switch off": crate.SetActive(false); break;
            // Just the collider goes here; the crate object and its rigid body remain, yet the
            // exits must be the same as when the whole object leaves.
            default: host.Runtime.Destroy(crate.GetComponent<BoxCollider>()!); break;
        }
        // No step runs between the removal and these checks, so queries and exit calls may not
        // wait for the next one. The ray may still hit the floor, which is why only a hit on the
        // crate counts as a failure.
        Assert.False(host.Runtime.Physics.Raycast(new Vector3(0, 5, 0), -MathX.Up, out var hit, 10f) && hit.SceneObject == crate);
        Assert.Equal(new[] { "floor:began:crate", "floor:ended:crate" }, floor.Lines);
        Assert.Equal(new[] { "zone:entered:crate", "zone:left:crate" }, zone.Lines);

        host.Steps(30);
        // Two lines each, as before: the removed crate neither touches again nor has its exits
        // sent twice.
        Assert.Equal(2, floor.Lines.Count);
        Assert.Equal(2, zone.Lines.Count);

        if (how != "switch off") return;
        // Switched on again it is back: hit by rays, touching and inside again.
        crate.SetActive(true);
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(0, 5, 0), -MathX.Up, out hit, 10f));
        Assert.Equal(crate, hit.SceneObject);
        host.Steps(5);
        Assert.Equal(2, floor.Count("began"));
        Assert.Equal(2, zone.Count("entered"));
    }

    /// <summary>
    /// Removal is asked for inside a contact call, with steps of the same frame still to run. The
    /// crate has a 0.1 m gap to fall, about 0.14 s of physics time, and the later steps must not
    /// report a second touch.
    /// </summary>
    [Fact]
    public void ADestroyedColliderIsGoneForTheRestOfTheFrameSteps()
    {
        PhysicsJournal floor = null!;
        using var host = PhysicsScenes.Host(s =>
        {
            s.Floor().Journal(out floor);
            s.Box("crate", new Vector3(0, 0.6f, 0), Vector3.One, mass: 2f).AddComponent<DestroysOnTouch>();
        });
        // One long frame runs several steps: the crate asks for its own removal on its first touch.
        host.Step(0.2);
        host.Step(0.2);
        Assert.Equal(new[] { "floor:began:crate", "floor:ended:crate" }, floor.Lines);
        Assert.Null(host.Runtime.Find("crate"));
    }

    [Fact]
    public void AColliderOnAChildReportsToItsOwnObjectAndToItsRigidBodysObject()
    {
        PhysicsJournal root = null!, child = null!;
        using var host = PhysicsScenes.Host(s =>
        {
            s.Floor();
            var cart = s.Create("cart");
            cart.Transform.Position = new Vector3(0, 1, 0);
            // The rigid body sits on the cart, which has no collider of its own; the wheel's
            // sphere is what gives it a shape to land on.
            cart.AddComponent<RigidBody>(rb => rb.Mass = 10f);
            cart.Journal(out root);
            var wheel = new SceneObject("wheel", cart.Transform);
            wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            wheel.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
            wheel.Journal(out child);
        });
        host.Steps(60);
        Assert.Equal(new[] { "cart:began:floor" }, root.Lines);
        Assert.Equal(new[] { "wheel:began:floor" }, child.Lines);
        // The wheel carries the cart: its ball rests on the floor, 0.8 below the cart's origin.
        Assert.Equal(0.8f, host.Runtime.Find("cart")!.Transform.Position.Y, 1);
    }

    [Fact]
    public void LayersThatDoNotCollidePassThroughAndSeeNoTriggers()
    {
        PhysicsJournal zone = null!;
        using var host = PhysicsScenes.Host(s =>
        {
            s.Floor();
            s.Box("zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), layer: Layers.Trigger, trigger: true).Journal(out zone);
            s.Box("piece", new Vector3(0, 3, 0), new Vector3(0.3f, 0.3f, 0.3f), mass: 1f, layer: Layers.Debris);
        });
        // Both pairs must be switched off before the first step. The first lets the piece fall
        // through the floor, the second keeps the zone from reporting it.
        host.Runtime.Physics.SetLayerCollision(Layers.Debris, Layers.LevelGeometry, false);
        host.Runtime.Physics.SetLayerCollision(Layers.Debris, Layers.Trigger, false);
        host.Steps(60);
        // The floor slab reaches from y = 0 down to -1, so anything below -2 has passed right
        // through it.
        Assert.True(host.Runtime.Find("piece")!.Transform.Position.Y < -2f);
        Assert.Empty(zone.Lines);
    }

    /// <summary>
    /// Removes its whole object, collider included, while the contact call is still being
    /// delivered.
    /// </summary>
    private sealed class DestroysOnTouch : Behaviour
    {
        protected override void OnContactBegan(Contact contact) => Destroy(SceneObject);
    }
}
