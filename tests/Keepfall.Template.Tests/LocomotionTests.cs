/*
 * Drives the player through simulated keys and direct calls to LocomotionController, then checks
 * position, capsule height, stamina and animator state. Each test owns a CharacterWorld, adds
 * boxes or a ladder through its callback where the scene needs them, and advances time with Host
 * or Hold. Nothing moves between those calls, so a check placed after RunFor sees the state at
 * that moment only. Tests that need a peak or a brief fault step frame by frame instead.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

public class LocomotionTests
{
    /// <summary>
    /// Distance over the ground: height is left out, so dropping or climbing does not count as
    /// travel.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Theory]
    [InlineData(false, HumanoidClips.FreeRunSpeed)]
    [InlineData(true, HumanoidClips.FreeWalkSpeed)]
    public void Holding_forward_covers_the_running_or_walking_distance(bool walk, float speed)
    {
        using var w = new CharacterWorld();
        var start = w.Player.Transform.Position;
        if (walk) w.Keys.KeyDown(Key.LeftControl);
        // The accepted distance runs from 1.76 to 2.04 times the speed, so a walk that ignored the
        // modifier key would fall outside its range.
        w.Hold(Key.W, 2.0);
        float d = Flat(w.Player.Transform.Position, start);
        // Two seconds at the speed, less the short speed-up at the start.
        Assert.InRange(d, speed * 2f * 0.88f, speed * 2f * 1.02f);
        Assert.True(w.Controller.isGrounded);
        var a = w.Controller.animator!;
        // Accepts the moving state or a blend already heading for Idle, since the check comes just
        // after the hold ends.
        Assert.True(a.GetCurrentStateInfo(0).IsName("Free Locomotion") || a.GetNextStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void The_animator_hears_the_input_as_blend_units_of_the_real_speed()
    {
        using var w = new CharacterWorld();
        w.Keys.KeyDown(Key.W);
        w.Host.RunFor(1.5);
        var a = w.Controller.animator!;
        // Full input must read close to 1, whatever the run speed is in units per second.
        Assert.InRange(a.GetFloat("InputMagnitude"), 0.95f, 1.02f);
        Assert.InRange(a.GetFloat("InputVertical"), 0.95f, 1.02f);
        Assert.Equal(0f, a.GetFloat("InputHorizontal"), 2);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Free Locomotion"));

        // Strafing sideways: the horizontal blend carries it, facing stays with the camera.
        w.Keys.KeyUp(Key.W);
        w.Controller.Strafe();
        w.Keys.KeyDown(Key.D);
        w.Host.RunFor(1.5);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Strafe Locomotion"));
        Assert.InRange(a.GetFloat("InputHorizontal"), 0.9f, 1.02f);
        // The absolute value lets the forward blend settle from either side of zero.
        Assert.InRange(MathF.Abs(a.GetFloat("InputVertical")), 0f, 0.1f);
    }

    [Fact]
    public void A_jump_lifts_the_feet_to_the_jump_height_and_lands_again()
    {
        using var w = new CharacterWorld();
        float top = 0f;
        w.Keys.Press(Key.Space);
        w.Host.RunFor(0.1);
        Assert.True(w.Controller.isJumping);
        // A precision of 0 rounds both sides to whole numbers, which leaves room for a small
        // fraction of stamina to change in the first 0.1 s.
        Assert.Equal(w.Controller.maxStamina - w.Controller.jumpStamina, w.Controller.currentStamina, 0);
        // The peak lies between two frames of a longer run, so the height is sampled after each of
        // 120 steps. They must also last until the landing, which is checked after the loop.
        for (int i = 0; i < 120; i++)
        {
            w.Host.Step();
            top = MathF.Max(top, w.Player.Transform.Position.Y);
        }
        Assert.InRange(top, w.Controller.jumpHeight * 0.9f, w.Controller.jumpHeight * 1.1f);
        Assert.True(w.Controller.isGrounded);
        Assert.False(w.Controller.isJumping);
    }

    [Fact]
    public void A_roll_is_an_action_that_dashes_ahead_under_a_low_capsule()
    {
        using var w = new CharacterWorld();
        var start = w.Player.Transform.Position;
        w.Keys.Press(Key.Q);
        // 0.2 s falls inside the roll; the further 1.0 s below must outlast it.
        w.Host.RunFor(0.2);
        Assert.True(w.Controller.isRolling);
        Assert.True(w.Controller.isInAction);
        Assert.True(w.Controller.IsAnimatorTag("Roll"));
        Assert.True(w.Body.Height < w.Body.StandingHeight);
        // A jump is refused in the middle of it.
        w.Controller.Jump();
        Assert.False(w.Controller.isJumping);

        w.Host.RunFor(1.0);
        Assert.False(w.Controller.isInAction);
        Assert.Equal(w.Body.StandingHeight, w.Body.Height, 3);
        // No movement key was held, so the distance is the roll's own.
        Assert.InRange(Flat(w.Player.Transform.Position, start), 2.5f, 5f);
    }

    [Fact]
    public void Crouching_lowers_the_capsule_and_a_low_ceiling_keeps_it_down()
    {
        // The roof's underside is at 1.55 - 0.1 = 1.45 and it covers Z from 4 to 8, too low for
        // the standing capsule but passable when crouched.
        using var w = new CharacterWorld(s => CharacterWorld.Box(s, "LowRoof", new Vector3(0, 1.55f, 6), new Vector3(4, 0.2f, 4)));
        w.Keys.Press(Key.C);
        w.Host.RunFor(0.2);
        Assert.True(w.Controller.isCrouching);
        Assert.Equal(w.Body.CrouchHeight, w.Body.Height, 3);
        Assert.True(w.Controller.animator!.GetBool("IsCrouching"));

        // Crawl under the roof; standing up there fails.
        w.Hold(Key.W, 5.0);
        // Half a unit inside both edges of the roof, so the attempt to stand really happens
        // beneath it. A change of crouch speed can break this before it breaks the crouch.
        Assert.InRange(w.Player.Transform.Position.Z, 4.5f, 7.5f);
        // The same key asks to stand, and the refusal must leave the crouch in force, not half
        // undone.
        w.Keys.Press(Key.C);
        w.Host.RunFor(0.2);
        Assert.True(w.Controller.isCrouching);

        // Out in the open it stands.
        w.Hold(Key.W, 4.0);
        w.Keys.Press(Key.C);
        w.Host.RunFor(0.2);
        Assert.False(w.Controller.isCrouching);
        Assert.Equal(w.Body.StandingHeight, w.Body.Height, 3);
    }

    [Fact]
    public void Walking_up_stairs_stays_grounded_and_climbs()
    {
        using var w = new CharacterWorld(s =>
        {
            // Six steps of 0.25 up to 1.5, each half a metre deep, then a landing.
            for (int i = 0; i < 6; i++)
            {
                // Boxes are placed by their centre, so half the height puts the base at zero. The
                // last step (i = 5) has its top at 1.5 and ends at Z 5.75, just where the landing
                // begins at the same height.
                float top = 0.25f * (i + 1);
                CharacterWorld.Box(s, "Step" + i, new Vector3(0, top * 0.5f, 3f + i * 0.5f), new Vector3(3, top, 0.5f));
            }
            CharacterWorld.Box(s, "Landing", new Vector3(0, 0.75f, 7.25f), new Vector3(3, 1.5f, 3f));
        });
        int airborneFrames = 0;
        w.Keys.KeyDown(Key.W);
        w.Keys.KeyDown(Key.LeftControl);
        // Checking after each step catches a loss of ground that lasts a single frame; a look at
        // the end alone would miss it.
        for (int i = 0; i < 300; i++)
        {
            w.Host.Step();
            if (!w.Controller.animator!.GetBool("IsGrounded")) airborneFrames++;
        }
        // The fifth step is 1.25 high, so more than 1.3 means the sixth step or the landing was
        // reached.
        Assert.True(w.Player.Transform.Position.Y > 1.3f, $"ended at {w.Player.Transform.Position}");
        Assert.Equal(0, airborneFrames);
    }

    [Fact]
    public void Sprinting_spends_stamina_and_it_comes_back_after_a_pause()
    {
        using var w = new CharacterWorld();
        w.Keys.KeyDown(Key.W);
        w.Keys.KeyDown(Key.LeftShift);
        w.Host.RunFor(2.0);
        Assert.True(w.Controller.isSprinting);
        Assert.InRange(w.Controller.Speed, HumanoidClips.FreeSprintSpeed * 0.95f, HumanoidClips.FreeSprintSpeed * 1.01f);
        float spent = w.Controller.maxStamina - w.Controller.currentStamina;
        // sprintStamina acts as a cost per second: two seconds of sprint should spend about twice
        // that, a little less for the speed-up at the start.
        Assert.InRange(spent, w.Controller.sprintStamina * 1.5f, w.Controller.sprintStamina * 2.1f);

        w.Keys.KeyUp(Key.LeftShift);
        w.Keys.KeyUp(Key.W);
        w.Host.RunFor(0.5);
        // Read half a second after the keys are released, so the later comparison measures
        // recovery and not the end of the sprint.
        float resting = w.Controller.currentStamina;
        w.Host.RunFor(3.0);
        Assert.True(w.Controller.currentStamina > resting);
        Assert.False(w.Controller.isSprinting);
    }

    [Fact]
    public void Movement_locked_or_dead_goes_nowhere()
    {
        using var w = new CharacterWorld();
        w.Controller.lockMovement = true;
        var start = w.Player.Transform.Position;
        w.Hold(Key.W, 1.0);
        Assert.True(Flat(w.Player.Transform.Position, start) < 0.05f);

        // The lock is lifted before the killing blow, so the second standstill is due to death
        // alone.
        w.Controller.lockMovement = false;
        w.Controller.TakeDamage(new Damage(500));
        Assert.True(w.Controller.isDead);
        w.Hold(Key.W, 1.0);
        Assert.True(Flat(w.Player.Transform.Position, start) < 0.05f);
        Assert.True(w.Controller.IsAnimatorTag("Dead"));
    }

    [Fact]
    public void A_ladder_takes_the_character_up_onto_the_wall()
    {
        using var w = new CharacterWorld(s =>
        {
            CharacterWorld.Box(s, "Wall", new Vector3(0, 2f, 6.5f), new Vector3(6, 4, 1));
            // The wall's near face is at Z 6 and its top at 4, matching the ladder's height; the
            // ladder stands 0.05 in front of it.
            var ladder = s.Add(Ladder.Create("Ladder", 4f));
            // Its back to the wall, facing the player coming from the south.
            ladder.Transform.Position = new Vector3(0, 0, 5.95f);
            ladder.Transform.Rotation = MathX.FromEuler(0, 180, 0);
        });
        w.Keys.KeyDown(Key.W);
        // W stays down through the approach and the climb, and is let go only once climbing has
        // ended. Both waits have a time limit, so a character stuck on the way fails the test
        // instead of hanging it.
        Assert.True(w.Host.RunUntil(() => w.Controller.isClimbing, 5));
        Assert.True(w.Controller.isInAction);
        Assert.True(w.Host.RunUntil(() => !w.Controller.isClimbing, 6));
        w.Keys.KeyUp(Key.W);
        w.Host.RunFor(0.5);
        Assert.True(w.Player.Transform.Position.Y > 3.9f, $"at {w.Player.Transform.Position}");
        Assert.True(w.Controller.isGrounded);
    }

    [Fact]
    public void Standing_across_a_ledge_each_foot_finds_its_own_ground()
    {
        // A 0.2 step whose edge runs under the middle of the body: the left foot over it, the right below.
        using var w = new CharacterWorld(s => CharacterWorld.Box(s, "Ledge", new Vector3(-1.0f, 0.1f, 0), new Vector3(2, 0.2f, 4)), start: new Vector3(0.02f, 0.3f, 0));
        w.Host.RunFor(1.5);
        var a = w.Controller.animator!;
        float left = a.GetBoneTransform(HumanBone.LeftFoot)!.Position.Y, right = a.GetBoneTransform(HumanBone.RightFoot)!.Position.Y;
        float ankle = HumanoidSkeleton.AnkleHeight;
        float ground = w.Player.Transform.Position.Y;
        // Whichever height the capsule settled on, each ankle sits its own height above the surface under it.
        Assert.InRange(left, 0.2f + ankle - 0.04f, 0.2f + ankle + 0.05f);
        Assert.InRange(right, ankle - 0.04f, ankle + 0.05f);
        Assert.True(ground > 0.15f, $"stands on the ledge at {ground}");
        // With the body up on the ledge, the right foot has to reach about 0.2 lower, which it can
        // do only if the hips come down.
        Assert.True(w.Player.GetComponent<FootPlacement>()!.HipDrop > 0.1f);
    }

    [Fact]
    public void Numbers_that_are_not_numbers_from_code_leave_the_character_standing_whole()
    {
        using var w = new CharacterWorld();
        var c = w.Controller;
        var start = w.Player.Transform.Position;
        // Only X is bad; the valid 1 in Y must not carry the character off either, as the last
        // check allows 0.1 of travel.
        c.input = new Vector2(float.NaN, 1f);
        w.Host.RunFor(0.3);
        c.MoveToward(new Vector3(float.PositiveInfinity, 0, 0));
        c.RotateToward(new Vector3(float.NaN, 0, 1), 10f, 0.02f);
        c.RotateToTarget(null);
        c.animator!.SetFloat("InputMagnitude", float.NaN);
        w.Camera.RotateCamera(float.NaN, 1f);
        w.Host.RunFor(0.5);
        var p = w.Player.Transform.Position;
        var q = w.Player.Transform.Rotation;
        // One NaN or infinity makes the whole sum non-finite, so a single test covers all the
        // components.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W));
        Assert.True(float.IsFinite(w.Camera.Transform.Position.X));
        Assert.True(Flat(p, start) < 0.1f);
    }
}
