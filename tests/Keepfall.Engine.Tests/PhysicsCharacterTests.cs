/*
 * Checks how a character body walks, climbs, slides, jumps, falls and crouches among boxes.
 * Character builds a floor, the level of the test and then the hero, lets it settle and returns
 * the host, which the test must dispose. A test then gives a velocity, a jump or a crouch, runs
 * steps of 0.02 s and reads the transform, whose position is at the feet. A velocity given to Move
 * stays in force over the following steps until another replaces it. Expected positions follow
 * from the faces of the boxes and the body's radius.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class PhysicsCharacterTests
{
    /// <summary>A character at the origin on a floor, with whatever else the case needs.</summary>
    private static (HeadlessHost Host, CharacterBody Body) Character(Action<SceneBuilder> level, Vector3? start = null)
    {
        CharacterBody body = null!;
        var host = PhysicsScenes.Host(s =>
        {
            s.Floor();
            // The level is built before the hero, so its objects come first in the scene.
            level(s);
            var c = s.Create("hero");
            c.Layer = Layers.Player;
            c.Transform.Position = start ?? Vector3.Zero;
            body = c.AddComponent<CharacterBody>();
        });
        // Gives the body a few steps to find what it stands on, so tests on level ground can
        // expect it to be grounded from the start.
        host.Steps(5);
        return (host, body);
    }

    [Fact]
    public void StandingStillItRemembersItsGroundWhileNothingMovesUnderItsFeet()
    {
        var (host, body) = Character(s =>
        {
            // The crate's top is at height 1, exactly where the hero's feet start.
            s.Box("crate", new Vector3(0f, 0.5f, 0f), new Vector3(1.2f, 1f, 1.2f), mass: 50f);
            s.Box("far", new Vector3(10f, 0.5f, 10f), Vector3.One, mass: 5f);
        }, start: new Vector3(0f, 1f, 0f));
        using var _ = host;
        var rt = host.Runtime;
        var far = rt.Find("far")!.GetComponent<RigidBody>()!;
        Assert.True(body.IsGrounded);
        Assert.Equal(1f, body.Transform.Position.Y, 2);

        // The crate it stands on slides away: its ground moved, so it falls to the floor.
        rt.Find("crate")!.GetComponent<RigidBody>()!.Velocity = new Vector3(8f, 0f, 0f);
        // 1.2 s is ample for the crate to clear the feet and for a fall of one unit, which takes
        // about 0.45 s.
        host.Steps(60);
        Assert.True(body.IsGrounded);
        Assert.Equal(0f, body.Transform.Position.Y, 2);

        // On the still floor, with a box sliding about far off, it asks the ground only once.
        long before = rt.Physics.SweepsRemembered;
        // Keeps something in motion, so the remembered ground has to depend on what is near the
        // feet and not on the whole world being at rest.
        far.Velocity = new Vector3(0f, 0f, 3f);
        host.Steps(20);
        // Of the 20 probes one may be asked afresh; the others must be answered from memory.
        Assert.True(rt.Physics.SweepsRemembered - before >= 19, $"{rt.Physics.SweepsRemembered - before} of 20 probes remembered");
        Assert.True(far.Velocity.LengthSquared() > 0f, "the world was moving all along");
        Assert.Equal(0f, body.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.45f, false)]
    [InlineData(1f, false)]
    public void ItStepsUpLedgesUpToItsStepOffsetAndIsStoppedByHigherOnes(float height, bool climbs)
    {
        // The ledge reaches from x = 2 to x = 6, with its top at the given height.
        var (host, body) = Character(s => s.Box("ledge", new Vector3(4, height / 2f, 0), new Vector3(4, height, 4)));
        using (host)
        {
            Assert.True(body.IsGrounded);
            // Two seconds at 3 units/s is enough to reach the ledge and walk well onto it.
            body.Move(new Vector3(3, 0, 0));
            host.Steps(100);
            var feet = body.Transform.Position;
            Assert.True(body.IsGrounded);
            if (climbs)
            {
                Assert.True(feet.X > 3f, $"feet at {feet}");
                Assert.Equal(height, feet.Y, 1);
            }
            else
            {
                // Blocked, the body touches the face at x = 2 with its side, so its centre stays
                // one radius short of it.
                Assert.InRange(feet.X, 2f - body.Radius - 0.1f, 2f - body.Radius + 0.02f);
                Assert.Equal(0f, feet.Y, 1);
            }
            Assert.Equal(0f, feet.Z, 2);
        }
    }

    [Fact]
    public void ItWalksDownStairsStayingOnTheGround()
    {
        var (host, body) = Character(s =>
        {
            // The stairs are 1, 0.75, 0.5 and 0.25 high and 0.6 deep, and the last ends at x =
            // 4.1. The hero starts on the highest, at 1.9.
            for (int i = 0; i < 4; i++)
                s.Box($"stair{i}", new Vector3(2 + i * 0.6f, (4 - i) * 0.25f / 2f, 0), new Vector3(0.6f, (4 - i) * 0.25f, 3));
        }, start: new Vector3(1.9f, 1f, 0));
        using (host)
        {
            Assert.Equal(1f, body.Transform.Position.Y, 1);
            body.Move(new Vector3(2, 0, 0));
            int airborne = 0;
            // 75 steps at 2 units/s cover 3 units, from 1.9 to about 4.9, which is past the last
            // stair. Counting the steps in the air tells walking down from dropping off each edge.
            for (int i = 0; i < 75; i++)
            {
                host.Steps(1);
                if (!body.IsGrounded) airborne++;
            }
            Assert.Equal(0f, body.Transform.Position.Y, 1);
            Assert.True(airborne <= 3, $"{airborne} steps in the air");
        }
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(40f, false)]
    [InlineData(65f, true)]
    public void ItStandsStillOnGentleSlopesAndSlidesDownSteepOnes(float degrees, bool slides)
    {
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // The normal of the ramp's top. The ramp is 1 thick, so its surface lies 0.5 from its
        // centre along this direction, and a start at 0.6 puts the feet just above it.
        var up = Vector3.Transform(MathX.Up, tilt);
        var (host, body) = Character(s =>
        {
            var ramp = s.Box("ramp", new Vector3(0, 3, 0), new Vector3(20, 1, 6));
            ramp.Transform.Rotation = tilt;
        }, start: new Vector3(0, 3, 0) + up * 0.6f);
        using (host)
        {
            // Steep: sliding already, and still on the ramp half a second later. Gentle: settled, then still.
            if (!slides) host.Steps(20);
            var before = body.Transform.Position;
            host.Steps(slides ? 25 : 100);
            var moved = body.Transform.Position - before;
            if (slides)
            {
                // A slope too steep to stand on does not count as ground, even while the body
                // slides down it.
                Assert.False(body.IsGrounded);
                Assert.True(moved.Y < -0.5f, $"moved {moved}");
            }
            else
            {
                Assert.True(body.IsGrounded);
                Assert.True(moved.Length() < 0.02f, $"moved {moved}");
                // A dot product above 0.99 keeps the reported normal within about 8° of the ramp's
                // own.
                Assert.True(Vector3.Dot(body.GroundNormal, up) > 0.99f);
            }
        }
    }

    [Fact]
    public void ItSlidesAlongAWallItWalksIntoAtAnAngle()
    {
        var (host, body) = Character(s => s.Box("wall", new Vector3(0, 1, 2), new Vector3(30, 2, 1)));
        using (host)
        {
            // The wall's near face is at z = 1.5. Only the part of the velocity that points into
            // it may be lost: 2 units/s along X for 2 s should still give close to 4 units.
            body.Move(new Vector3(2, 0, 2));
            host.Steps(100);
            var feet = body.Transform.Position;
            Assert.InRange(feet.Z, 1.5f - body.Radius - 0.05f, 1.5f - body.Radius + 0.02f);
            Assert.True(feet.X > 3.5f, $"feet at {feet}");
            Assert.True(body.IsGrounded);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ItComesOutOfACornerTheSameWayHoweverTheWallsAreListed(bool merged)
    {
        // A wall and a slanted wall meeting in a V: which of the two the walk slides along first decides
        // where it goes, so the order must come from the walls, not from the order they were made in.
        var straight = (Center: new Vector3(0, 1, 2), Size: new Vector3(10, 2, 1), Turn: Quaternion.Identity);
        var slanted = (Center: new Vector3(2.5f, 1, 0.5f), Size: new Vector3(6, 2, 1), Turn: Quaternion.CreateFromAxisAngle(MathX.Up, MathF.PI / 4));
        // Builds the same two walls in either order, as one merged collider or as two boxes, and
        // returns where the same walk ends.
        Vector3 Walk(bool straightFirst)
        {
            var walls = straightFirst ? new[] { straight, slanted } : new[] { slanted, straight };
            var (host, body) = Character(s =>
            {
                if (merged)
                {
                    var collider = s.Create("walls").AddComponent<MergedBoxCollider>();
                    foreach (var w in walls) collider.AddBox(w.Center, w.Size, w.Turn);
                    return;
                }
                foreach (var w in walls) s.Box("wall", w.Center, w.Size).Transform.Rotation = w.Turn;
            }, start: new Vector3(-2, 0, 0));
            using (host)
            {
                body.Move(new Vector3(2, 0, 2));
                host.Steps(80);
                return body.Transform.Position;
            }
        }

        var one = Walk(straightFirst: true);
        Assert.True(one.Z > 0.9f, $"feet at {one}: it went along the wall into the corner");
        // Exact equality is meant here. The walk after it repeats the first order, so a difference
        // between identical runs would show up apart from one caused by the order.
        Assert.Equal(one, Walk(straightFirst: false));
        Assert.Equal(one, Walk(straightFirst: true));
    }

    [Fact]
    public void ItJumpsToTheAskedHeightFallsAndLandsOnce()
    {
        var (host, body) = Character(_ => { });
        using (host)
        {
            var landings = new List<float>();
            // Subscribed after the settling steps, so the list holds only landings that follow the
            // jump.
            body.Landed += (_, speed) => landings.Add(speed);
            body.JumpToHeight(1f);
            // The jump takes the body off the ground at once, before any step has run.
            Assert.False(body.IsGrounded);
            float top = 0f;
            // Rising one unit and falling back takes about 0.9 s, so these two seconds also leave
            // time for a false second landing to show.
            for (int i = 0; i < 100; i++)
            {
                host.Steps(1);
                top = MathF.Max(top, body.Transform.Position.Y);
            }
            Assert.InRange(top, 0.9f, 1.1f);
            Assert.True(body.IsGrounded);
            Assert.Equal(0f, body.Transform.Position.Y, 1);
            Assert.Single(landings);
            Assert.InRange(landings[0], 3.5f, 5f); // √(2 g · 1 m) ≈ 4.4
        }
    }

    [Fact]
    public void ItWalksThroughACheckpointTriggerEnteringAndLeavingItOnceAndPushesACrate()
    {
        PhysicsJournal zone = null!, crate = null!;
        var (host, body) = Character(s =>
        {
            // The trigger spans x = 2.5 to 3.5, and the hero walks on through it towards the
            // crate.
            s.Box("checkpoint", new Vector3(3, 1, 0), new Vector3(1, 2, 3), layer: Layers.Trigger, trigger: true).Journal(out zone);
            s.Box("crate", new Vector3(7, 0.5f, 0), Vector3.One, mass: 5f).Journal(out crate);
        });
        using (host)
        {
            body.Move(new Vector3(3, 0, 0));
            host.Steps(150);
            // The hero is inside for several steps, yet the whole journal must be one entry and
            // one exit.
            Assert.Equal(new[] { "checkpoint:entered:hero", "checkpoint:left:hero" }, zone.Lines);
            // Only this line is looked for, so other contacts the crate may note, such as with the
            // floor, do not matter.
            Assert.Contains("crate:began:hero", crate.Lines);
            Assert.True(host.Runtime.Find("crate")!.Transform.Position.X > 9f);
            Assert.True(body.Transform.Position.X > 8f);
        }
    }

    [Fact]
    public void ItWalksOffALedgeAndFalls()
    {
        var (host, body) = Character(s => s.Box("table", new Vector3(0, 1, 0), new Vector3(2, 2, 2)), start: new Vector3(0, 2, 0));
        using (host)
        {
            Assert.True(body.IsGrounded);
            // The table ends at x = 1. After 20 steps at 4 units/s the hero is at about 1.6 and
            // has begun to fall; a drop of 2 units takes about 0.64 s, well within the 60 steps
            // that follow.
            body.Move(new Vector3(4, 0, 0));
            host.Steps(20);
            Assert.False(body.IsGrounded);
            host.Steps(60);
            Assert.True(body.IsGrounded);
            Assert.Equal(0f, body.Transform.Position.Y, 1);
        }
    }

    [Fact]
    public void ItCrouchesUnderALowCeilingAndStandsUpOnlyWhereThereIsRoom()
    {
        // The beam covers x = 2 to 4 with its underside at 1.5: too low for the standing height of
        // 1.8, high enough for the crouched 1.1.
        var (host, body) = Character(s => s.Box("beam", new Vector3(3, 2f, 0), new Vector3(2, 1, 4)));
        using (host)
        {
            Assert.True(body.Crouch(true));
            Assert.True(body.IsCrouching);
            Assert.Equal(1.1f, body.Height, 3);
            body.Move(new Vector3(2, 0, 0));
            host.Steps(75); // under the beam, whose underside is at 1.5
            Assert.InRange(body.Transform.Position.X, 2.2f, 3.8f);
            body.Move(Vector3.Zero);
            host.Steps(2);
            Assert.False(body.CanStandUp);
            // Crouch returns whether the asked posture was reached; a refused rise leaves the body
            // crouching.
            Assert.False(body.Crouch(false));
            Assert.True(body.IsCrouching);
            // The capsule is really lower: a ray at 1.3 passes over it.
            Assert.False(host.Runtime.Physics.Raycast(body.Transform.Position + new Vector3(-2, 1.3f, 0), Vector3.UnitX, out _, 1.9f));

            // Another 3 units bring the hero to about x = 6, clear of the beam's end at 4, where
            // it can rise.
            body.Move(new Vector3(2, 0, 0));
            host.Steps(75);
            Assert.True(body.Crouch(false));
            Assert.Equal(1.8f, body.Height, 3);
            // The same ray at 1.3 that passed over the crouched body now has to hit it, which
            // shows that the collision shape grew back and not just the reported height.
            Assert.True(host.Runtime.Physics.Raycast(body.Transform.Position + new Vector3(-2, 1.3f, 0), Vector3.UnitX, out var hit, 5f));
            Assert.Equal("hero", hit.SceneObject?.Name);
        }
    }
}
