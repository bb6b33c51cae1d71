/*
 * Checks how rigid bodies answer to forces, drive or follow their transforms, meet thin walls and
 * refuse broken poses. Each test builds a small scene, runs it in steps of 0.02 s, so that 50
 * steps make a second, and compares positions and speeds with figures worked out by hand. FreeBody
 * serves the force tests with a single body that has neither gravity nor angular drag, so the push
 * decides the result. The last test runs one busy scene twice and asks for identical positions.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class PhysicsBodyTests
{
    /// <summary>
    /// The body is assigned inside the build callback, which has run by the time the host is
    /// returned. The optional extra step comes after the body is added, so it can put more
    /// components on the same object. The caller owns the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, RigidBody Body) FreeBody(float mass, Quaternion rotation, Action<SceneObject>? extra = null)
    {
        RigidBody body = null!;
        var host = PhysicsScenes.Host(s =>
        {
            var o = s.Create("body");
            o.Transform.Rotation = rotation;
            o.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
            body = o.AddComponent<RigidBody>(rb =>
            {
                rb.Mass = mass;
                rb.UseGravity = false;
                rb.AngularDrag = 0f;
            });
            extra?.Invoke(o);
        });
        return (host, body);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(40f)]
    public void AnAccelerationAlongTheLocalForwardAxisGainsTheSameSpeedWhateverTheMass(float mass)
    {
        // A weapon turned a quarter to the right flies along world +X, 300 units/s faster every second.
        var (host, body) = FreeBody(mass, Quaternion.CreateFromAxisAngle(MathX.Up, MathF.PI / 2f),
            o => o.AddComponent<Pusher>(p => { p.Force = new Vector3(0, 0, 300); p.Mode = ForceMode.Acceleration; p.Local = true; }));
        using (host)
        {
            host.Steps(1); // first frame: behaviours start, no push yet
            host.Steps(50);
            // Fifty steps of 0.02 s at 300 units/s² give 300 units/s. If each step adds its speed
            // before moving, the distance is 0.12 · (1 + 2 + … + 50) = 153 units rather than the
            // exact 150, which is why the range below reaches further above 150 than below it.
            PhysicsQueryTests.AssertNear(new Vector3(300, 0, 0), body.Velocity, 0.5f);
            // Moved about ½ a t² = 150 units (the push acts from the step it is given in).
            Assert.InRange(body.Transform.Position.X, 148f, 154f);
        }
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 50f)]         // 100 N on 2 kg for 1 s
    [InlineData(ForceMode.Acceleration, 2f, 100f)]
    [InlineData(ForceMode.Impulse, 4f, 25f)]       // one impulse of 100 on 4 kg
    [InlineData(ForceMode.VelocityChange, 4f, 100f)] // once, whatever the mass
    public void TheFourForceModesTreatMassAsTheyShould(ForceMode mode, float mass, float expectedSpeed)
    {
        var (host, body) = FreeBody(mass, Quaternion.Identity);
        using (host)
        {
            host.Steps(1);
            // Force and Acceleration act only during the step they are given in, so a Pusher has
            // to repeat them; Impulse and VelocityChange do all their work in a single call.
            if (mode is ForceMode.Force or ForceMode.Acceleration)
            {
                body.SceneObject.AddComponent<Pusher>(x => { x.Force = new Vector3(0, 100, 0); x.Mode = mode; });
                // One step more than a second's worth: the Pusher was only just added, and its
                // physics-step calls begin after its first frame, which leaves 50 pushes.
                host.Steps(51);
            }
            else
            {
                body.AddForce(new Vector3(0, 100, 0), mode);
                host.Steps(3);
            }
            // Compared to zero decimals, that is, rounded to whole units per second.
            Assert.Equal(expectedSpeed, body.Velocity.Y, 0);
        }
    }

    [Fact]
    public void AVelocityChangeOnALighterCopyIgnoresItsMass()
    {
        // A shot splits a projectile's mass between its pellets and launches each at the same speed.
        var (host, body) = FreeBody(1f, Quaternion.Identity);
        using (host)
        {
            // The mass drops from 1 to 0.25. Treated as an impulse, the same push would give 380 /
            // 0.25 = 1520 units/s instead of 380.
            body.Mass /= 4f;
            body.AddForce(Vector3.Normalize(new Vector3(1, 0, 1)) * 380f, ForceMode.VelocityChange);
            host.Steps(1);
            Assert.Equal(0.25f, body.Mass, 4);
            Assert.Equal(380f, body.Velocity.Length(), 1);
        }
    }

    [Fact]
    public void DynamicBodiesDriveTheirTransformsAndKinematicOnesFollowThemPushingCrates()
    {
        RigidBody crate = null!;
        SceneObject pusher = null!;
        using var host = PhysicsScenes.Host(s =>
        {
            s.Floor();
            crate = s.Box("crate", new Vector3(2, 0.5f, 0), Vector3.One, mass: 1f).GetComponent<RigidBody>()!;
            pusher = s.Box("pusher", new Vector3(0, 0.5f, 0), Vector3.One, mass: 100f);
            pusher.GetComponent<RigidBody>()!.IsKinematic = true;
        });
        host.Steps(10);
        // Resting on the floor, the unit crate has its centre half its height up.
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);

        // The kinematic box is moved by its transform, 4 units in 2 s; the crate is shoved ahead of it.
        for (int i = 0; i < 100; i++)
        {
            // 0.04 units in each 0.02 s step is 2 units/s, so 100 steps cover the 4 units.
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            host.Step(0.02);
        }
        Assert.Equal(4f, pusher.GetComponent<RigidBody>()!.Position.X, 2);
        // With the pusher's centre at 4 and both boxes 0.5 deep on the facing side, the crate's
        // centre must be near 5 or beyond; 4.9 allows for a slight overlap.
        Assert.True(crate.Transform.Position.X > 4.9f, $"crate at {crate.Transform.Position}");

        // Game code placing a dynamic body puts it there.
        crate.Velocity = Vector3.Zero;
        crate.Transform.Position = new Vector3(-5, 3, 0);
        host.Steps(1);
        Assert.Equal(-5f, crate.Position.X, 2);
        // One step of gravity has already acted, a drop of roughly 0.004 units, so the height is
        // just under 3 and not exactly 3.
        Assert.True(crate.Position.Y is < 3f and > 2.9f);
    }

    [Fact]
    public void ARotationLockKeepsABodyUprightWhenPushedOffCentre()
    {
        var (host, body) = FreeBody(1f, Quaternion.Identity);
        using (host)
        {
            body.FreezeRotation = true;
            // An impulse of 10 applied one unit above the centre would also spin the body. With
            // rotation locked only the linear part is left: 10 / 1 kg = 10 units/s along X.
            body.AddForceAtPosition(new Vector3(10, 0, 0), body.Position + new Vector3(0, 1, 0), ForceMode.Impulse);
            host.Steps(10);
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
            Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
            Assert.Equal(10f, body.Velocity.X, 2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFastBulletFindsAThinWallAheadOfItAndStopsThereWithContinuousCollision(bool continuous)
    {
        RigidBody bullet = null!;
        using var host = PhysicsScenes.Host(s =>
        {
            s.Box("wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.1f));
            bullet = s.Ball("bullet", Vector3.Zero, 0.05f, mass: 0.01f).GetComponent<RigidBody>()!;
            // Without gravity the bullet flies straight along Z at the middle of the wall.
            bullet.UseGravity = false;
            bullet.ContinuousCollision = continuous;
        });
        bullet.Velocity = new Vector3(0, 0, 300);
        bool seen = false;
        // The cast is asked before each step, while the bullet is still in front. At 300 units/s a
        // step covers 6 units, so the bullet goes from 0 to 6, and the step after that would span
        // 6 to 12, right across the wall. The loop stops stepping at the first hit, which leaves
        // the bullet on the near side for the second half of the test.
        for (int i = 0; i < 10 && !seen; i++)
        {
            if (host.Runtime.Physics.CastAhead(bullet, out var hit))
            {
                seen = true;
                Assert.Equal("wall", hit.SceneObject?.Name);
                // The wall is 0.1 thick and centred at 10, so its near face is at 9.95.
                Assert.Equal(9.95f, hit.Point.Z, 2);
            }
            else host.Steps(1);
        }
        Assert.True(seen);
        host.Steps(5);
        // Without continuous collision one 6-unit step carries it through the wall and on; with it, it stays at the wall.
        if (continuous) Assert.True(bullet.Position.Z < 10.5f, $"bullet at {bullet.Position}");
        else Assert.True(bullet.Position.Z > 20f, $"bullet at {bullet.Position}");
    }

    [Theory]
    [InlineData("crate")]
    [InlineData("wall")]
    [InlineData("hero")]
    public void AnImpossiblePoseFromGameCodeIsRefusedWithAWarningAndPlayGoesOn(string name)
    {
        // The three names stand for three kinds of object: a crate with a mass, a wall without
        // one, and a character body.
        using var host = PhysicsScenes.Host(s =>
        {
            s.Floor();
            s.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1f);
            s.Box("wall", new Vector3(5, 1, 0), new Vector3(1, 2, 4));
            var hero = s.Create("hero");
            hero.Transform.Position = new Vector3(-4, 0, 0);
            hero.AddComponent<CharacterBody>();
        });
        host.Steps(10);
        var o = host.Runtime.Find(name)!;
        var before = o.Transform.Position;
        // The height is an ordinary number, yet the pose has to be refused as a whole: the
        // distance check below covers all three axes. A NaN left in the transform would fail it
        // too, since no comparison with NaN is true.
        o.Transform.Position = new Vector3(float.NaN, 1, float.PositiveInfinity);
        host.Steps(10);
        Assert.Contains(host.LogLines, l => l.Contains($"'{name}' was moved to an impossible pose"));
        Assert.True(Vector3.Distance(before, o.Transform.Position) < 0.05f, $"{name} at {o.Transform.Position}");
        // A ray down onto the crate shows that the world still answers queries and that the crate
        // is still in its place.
        Assert.True(host.Runtime.Physics.Raycast(new Vector3(0, 5, 0), -MathX.Up, out var hit, 10f));
        Assert.Equal("crate", hit.SceneObject?.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AStaticColliderFollowsItsTransformOnlyWhileItIsNotImmovableAlsoAfterTheSwitch(bool immovableAtFirst)
    {
        using var host = PhysicsScenes.Host(s =>
            s.Box("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 1)).GetComponent<BoxCollider>()!.IsImmovable = immovableAtFirst);
        host.Steps(2);
        var wall = host.Runtime.Find("wall")!;
        var physics = host.Runtime.Physics;
        // Casts from height 5 straight down at the given x, so it tells where the collider really
        // is, whatever the transform says.
        bool WallBelow(float x) => physics.Raycast(new Vector3(x, 5, 0), -MathX.Up, out var hit, 10f) && hit.SceneObject == wall;

        wall.Transform.Position = new Vector3(5, 1, 0);
        host.Steps(1);
        // A movable wall is now found at 5 and no longer at 0. An immovable one is still found at
        // 0, although its transform says 5.
        Assert.Equal(!immovableAtFirst, WallBelow(5));
        Assert.Equal(immovableAtFirst, WallBelow(0));

        // The flag is flipped before the next move, so that move falls under the new rule: the
        // wall that stayed behind now follows, and the one that followed now stays.
        wall.GetComponent<BoxCollider>()!.IsImmovable = !immovableAtFirst;
        wall.Transform.Position = new Vector3(-5, 1, 0);
        host.Steps(1);
        Assert.Equal(immovableAtFirst, WallBelow(-5));
    }

    public static TheoryData<PhysicsThreading> ThreadingModes => new() { PhysicsThreading.SingleThread, PhysicsThreading.MultiThread };

    [Theory]
    [MemberData(nameof(ThreadingModes))]
    public void TwoRunsWithTheSameStartGiveTheSamePositions(PhysicsThreading threading)
    {
        // Builds a whole new world on each call and captures nothing, so the two runs share only
        // their starting values.
        static List<Vector3> Run(PhysicsThreading threading)
        {
            using var host = PhysicsScenes.Host(s =>
            {
                s.Floor();
                // A loose heap that tumbles into many contacts: five columns by three rows, each
                // crate 0.6 higher than the last, with masses from 1 to 4. Crate 7, for example,
                // starts at (0, 5.2, 0.4) with mass 4.
                for (int i = 0; i < 40; i++)
                    s.Box($"crate{i}", new Vector3((i % 5) * 0.7f - 1.4f, 1f + i * 0.6f, (i % 3) * 0.4f), new Vector3(0.6f), mass: 1f + i % 4);
                var walker = s.Create("walker");
                walker.Transform.Position = new Vector3(-6, 0, 0);
                walker.AddComponent<CharacterBody>();
                walker.AddComponent<Walker>(w => w.Velocity = new Vector3(3, 0, 0.2f));
            });
            // Set before the 200 steps, so they all run in the mode under test.
            host.Runtime.Physics.Threading = threading;
            host.Steps(200);
            return host.Runtime.AllObjects().Select(o => o.Transform.Position).ToList();
        }

        var first = Run(threading);
        var second = Run(threading);
        // Exact equality with no tolerance, between two runs in the same mode; the modes are not
        // compared with each other.
        Assert.Equal(first, second);
    }
}
