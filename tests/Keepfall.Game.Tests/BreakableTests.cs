/*
 * Breaks props in a CombatArena by damage, by collision speed and by the player's roll. The
 * arena's constructor runs the build callback and the first frame before it returns, so a crate
 * captured inside the callback is set by the time the test body uses it. Each test then runs
 * frames and reads the crate's state or its pieces.
 */
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game.Tests;

public class BreakableTests
{
    /// <summary>
    /// The crate is 1.2 on each side, which is why callers place it at a height of 0.6: the floor's
    /// top is at 0.
    /// </summary>
    private static qBreakableObject Crate(SceneBuilder s, Vector3 at)
    {
        var prop = s.Create("Crate");
        prop.Transform.Position = at;
        var size = new Vector3(1.2f);
        LevelVisuals.DressProp(prop, "crate", size);
        return BreakableProps.Make(prop, "crate", size);
    }

    [Fact]
    public void Two_hits_in_one_frame_break_it_once_into_its_flying_pieces()
    {
        qBreakableObject? crate = null;
        using var a = new CombatArena(s => crate = Crate(s, new Vector3(0, 0.6f, 3)));
        int broken = 0;
        crate!.OnBroken.AddListener(() => broken++);
        // The pieces are fetched before the hits, since the crate itself is gone after the next
        // step. They must be detached from it to outlive it.
        var pieces = crate.brokenObject!;
        crate.TakeDamage(new Damage(1));
        crate.TakeDamage(new Damage(50));
        a.Host.Step();
        Assert.Equal(1, broken);
        Assert.False(crate.SceneObject.IsAlive);
        Assert.Null(pieces.Parent);
        Assert.True(pieces.SceneObject.ActiveSelf);
        a.Host.RunFor(0.5);
        // The whole crate reaches 1.2 in height and 0.6 to either side, so a piece beyond 1.3 or
        // 0.9 has left its outline.
        Assert.Contains(pieces.Children, p => p.Position.Y > 1.3f || MathF.Abs(p.Position.X) > 0.9f); // thrown apart
        a.Host.RunFor(8);
        Assert.False(pieces.SceneObject.IsAlive); // the pieces sink away in the end
    }

    public static TheoryData<float, bool> Speeds => new()
    {
        { 5f, false },   // exactly the limit: not above it
        { 6f, true },
        { 3f, false },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void A_contact_breaks_it_only_when_its_own_speed_is_above_the_limit(float speed, bool breaks)
    {
        qBreakableObject? crate = null;
        using var a = new CombatArena(s =>
        {
            var o = s.Create("Crate");
            o.Transform.Position = new Vector3(0, 1.5f, 0);
            // Without gravity or rotation the box flies straight at the wall. The gap between the
            // faces is 2.75 - 0.25 = 2.5 units, so even the slowest row, at 3 units a second, hits
            // after about 0.83 s, inside the 1.5 s run.
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            o.AddComponent<RigidBody>(rb => { rb.UseGravity = false; rb.FreezeRotation = true; });
            crate = o.AddComponent<qBreakableObject>();
            var wall = s.Create("Wall");
            wall.Layer = Layers.LevelGeometry;
            wall.Transform.Position = new Vector3(0, 1.5f, 3);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 3, 0.5f);
        });
        crate!.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, speed);
        a.Host.RunFor(1.5);
        Assert.Equal(breaks, crate.IsBroken);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_player_walking_into_it_leaves_it_whole_and_rolling_into_it_breaks_it(bool roll, bool breaks)
    {
        qBreakableObject? crate = null;
        using var a = new CombatArena(s =>
        {
            var p = CombatArena.Player(s, swordDrawn: true);
            p.Transform.EulerAngles = Vector3.Zero;
            crate = Crate(s, new Vector3(0, 0.6f, 2.6f));
        });
        // W is held in both rows and only the roll differs, so the roll and not the contact alone
        // decides the result.
        a.Keys.KeyDown(Key.W);
        a.Host.RunFor(0.25);
        if (roll) a.Press(Key.Q);
        a.Host.RunFor(1.2);
        a.Keys.KeyUp(Key.W);
        a.Host.Step();
        Assert.Equal(breaks, crate!.IsBroken);
    }
}
