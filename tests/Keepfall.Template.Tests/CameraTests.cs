/*
 * Tests the third-person camera through a running headless game: named framing states, shoulder
 * side, wall avoidance, mouse turning, locking and strafing. Each test changes a camera field or
 * sends scripted input, lets the host run so that the camera can follow, then reads its position,
 * angles or state. CameraPreferenceTests measures the same turn with and without a player's
 * setting and compares the ratio, so it does not depend on the game's own turning speeds.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

public class CameraTests
{
    [Fact]
    public void States_change_smoothly_by_name_and_an_unknown_name_keeps_the_current_one()
    {
        using var w = new CharacterWorld();
        var cam = w.Camera;
        Assert.Equal("Default", cam.currentStateName);
        // The player's input chooses the state every frame; hold it off to drive the camera by hand.
        w.Player.GetComponent<ThirdPersonInput>()!.lockInput = true;
        Assert.Same(w.Player.Transform, cam.mainTarget);
        float before = cam.Framing.forward;

        cam.ChangeState("Aiming", true);
        Assert.Equal("Aiming", cam.currentStateName);
        w.Host.Step();
        float aimDistance = cam.FindState("Aiming")!.forward;
        // After one frame the distance must have moved at least 0.01 from where it began but not
        // past the aiming distance. This catches both a blend that never starts and one that
        // overshoots.
        Assert.InRange(cam.Framing.forward, aimDistance, before - 0.01f);   // on its way
        w.Host.RunFor(1.0);
        Assert.Equal(aimDistance, cam.Framing.forward, 2);
        Assert.Equal(cam.FindState("Aiming")!.fov, w.Camera.GetComponent<Camera>()!.FieldOfView, 1);

        cam.ChangeState("NoSuchState", true);
        Assert.Equal("Aiming", cam.currentStateName);
        // With false the change is immediate, so the height is checked without running a frame.
        cam.ChangeState("Crouch", false);
        Assert.Equal(cam.FindState("Crouch")!.height, cam.Framing.height, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_side_factor_puts_the_camera_over_the_right_or_left_shoulder(float side)
    {
        using var w = new CharacterWorld();
        w.Camera.switchRight = side;
        w.Host.RunFor(0.5);
        // In the player's own space negative z is behind and positive x is to the right, so the
        // sign of x can be compared directly with the side factor.
        var local = w.Player.Transform.InverseTransformPoint(w.Camera.Transform.Position);
        Assert.True(local.Z < -1.5f, $"camera at {local} should be behind");
        Assert.True(MathF.Sign(local.X) == side && MathF.Abs(local.X) > 0.2f, $"camera at {local} on the wrong side");
    }

    [Fact]
    public void The_camera_stops_short_of_a_wall_behind_the_player()
    {
        // The wall is centred at z = -1.4 and 0.4 deep, so it fills -1.6 to -1.2, right where the
        // camera would otherwise hang behind the player.
        using var w = new CharacterWorld(s => CharacterWorld.Box(s, "Wall", new Vector3(0, 2, -1.4f), new Vector3(8, 4, 0.4f)));
        w.Host.RunFor(0.5);
        var p = w.Camera.Transform.Position;
        // The wall's face is at z = -1.2: the camera stays in front of it, by its clip radius.
        Assert.True(p.Z > -1.2f + w.Camera.clipRadius * 0.8f, $"camera at {p} is in the wall");
        // Staying in front of the wall is not enough: the camera must also be within 1.5 of a
        // point 1.5 above the player's feet, so it cannot escape by jumping far away.
        Assert.True(Vector3.Distance(p, w.Player.Transform.Position + MathX.Up * 1.5f) < 1.5f);
    }

    [Fact]
    public void Mouse_turns_the_camera_and_the_lock_holds_it_behind()
    {
        using var w = new CharacterWorld();
        Assert.True(w.Runtime.Platform.CursorLocked);
        float yaw = w.Camera.Yaw;
        w.Keys.MoveMouse(new Vector2(200, 0));
        w.Host.Step();
        Assert.True(MathX.DeltaAngle(yaw, w.Camera.Yaw) > 10f);

        w.Camera.lockCamera = true;
        // The mouse is moved while the lock is on, so the camera has to end up behind the body in
        // spite of fresh input.
        w.Keys.MoveMouse(new Vector2(400, 0));
        w.Host.RunFor(3.0);
        Assert.True(MathF.Abs(MathX.DeltaAngle(w.Camera.Yaw, MathX.ToEuler(w.Player.Transform.Rotation).Y)) < 2f);
    }

    [Fact]
    public void Strafing_turns_the_body_with_the_camera_and_picks_the_strafing_state()
    {
        using var w = new CharacterWorld();
        w.Controller.Strafe();
        w.Keys.MoveMouse(new Vector2(600, 0));
        w.Host.RunFor(1.5);
        Assert.Equal("Strafing", w.Camera.currentStateName);
        float bodyYaw = MathX.ToEuler(w.Player.Transform.Rotation).Y;
        // DeltaAngle takes the short way round, so yaws of 359 and 1 count as 2 degrees apart and
        // not 358.
        Assert.True(MathF.Abs(MathX.DeltaAngle(bodyYaw, w.Camera.Yaw)) < 3f, $"body {bodyYaw} camera {w.Camera.Yaw}");

        w.Controller.Strafe();
        w.Keys.Press(Key.C);
        w.Host.RunFor(0.2);
        Assert.Equal("Crouch", w.Camera.currentStateName);
    }
}

public class CameraPreferenceTests
{
    /// <summary>
    /// The two shares are ratios to the turn made without the preference: 2 is twice as far, -1 the
    /// opposite way, 0 no turn. In the dead-zone row the stick sits at 0.45, under the 0.5 set by
    /// the player, yet the plain run must still turn with it.
    /// </summary>
    public static TheoryData<string, Action<InputPreferences>, Action<ScriptedInput>, float, float> Turns => new()
    {
        // what the player set, what they did, how far the camera turns against the game's own turn (yaw, pitch)
        { "mouse at twice the speed", p => p.MouseSensitivity = 2f, k => k.MoveMouse(new Vector2(100, 40)), 2f, 2f },
        { "mouse inverted", p => p.InvertY = true, k => k.MoveMouse(new Vector2(100, 40)), 1f, -1f },
        { "stick inside the dead zone", p => p.PadDeadZone = 0.5f, k => k.SetPadAxis(GamepadAxis.RightX, 0.45f), 0f, 0f },
        { "stick at half the speed", p => p.PadLookSensitivity = 0.5f, k => { k.SetPadAxis(GamepadAxis.RightX, 0.8f); k.SetPadAxis(GamepadAxis.RightY, 0.8f); }, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_camera_turns_at_the_players_sensitivity_with_their_dead_zone_and_invert(string what, Action<InputPreferences> set, Action<ScriptedInput> act, float yawShare, float pitchShare)
    {
        (float Yaw, float Pitch) Turn(bool withPreference)
        {
            using var w = new CharacterWorld();
            // Set before the settling time and before the starting angles are read, so that the
            // preference affects only the measured turn.
            if (withPreference) set(w.Runtime.Input.Preferences);
            w.Host.RunFor(0.5);
            float yaw = w.Camera.Yaw, pitch = w.Camera.Pitch;
            act(w.Keys);
            w.Host.RunFor(0.5);
            return (MathX.DeltaAngle(yaw, w.Camera.Yaw), pitch - w.Camera.Pitch);
        }
        var plain = Turn(false);
        var turned = Turn(true);
        // The plain yaw is a divisor below. A turn near zero would make the ratio meaningless, so
        // it must exceed one degree first.
        Assert.True(MathF.Abs(plain.Yaw) > 1f, what);
        Assert.Equal(yawShare, turned.Yaw / plain.Yaw, 1);
        // The dead-zone row moves only the horizontal axis, which leaves no plain pitch to divide
        // by, so its pitch share is not compared.
        if (MathF.Abs(plain.Pitch) > 0.5f) Assert.Equal(pitchShare, turned.Pitch / plain.Pitch, 1);
    }
}
