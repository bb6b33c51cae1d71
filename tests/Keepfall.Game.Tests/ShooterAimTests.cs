/*
 * Runs a headless ShooterWorld for set stretches of time and checks where the gun aims and what
 * follows from it: the aim point and its distance, the blocked-aim check, the spine's lean, the
 * crosshair, the scope camera, and the arm and hand rotations. A test arranges walls, layer masks
 * or weapon settings, holds the aim button through Aim, lets frames run, then reads the state left
 * on Input, Canvas or the bones. Expected points are rebuilt from the camera's pose, so the pose
 * must be read after the last frame. Tolerances allow for blends that approach their goal without
 * quite reaching it.
 */
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Tests;

/// <summary>The aim point, the aim check and the spine's offset.</summary>
public class ShooterAimPointTests
{
    /// <summary>
    /// Reads the main camera as it stands at the call. A test that compares against the aim point
    /// has to call this after its last Pass, since an earlier pose belongs to an older ray.
    /// </summary>
    private static (Vector3 P, Vector3 F) CameraPose(ShooterWorld w)
    {
        var t = Camera.Main(w.Runtime)!.Transform;
        return (t.Position, t.Forward);
    }

    /// <summary>One frame with exactly one physics step, so the aim pass runs on this frame's camera.</summary>
    private static void Pass(ShooterWorld w) => w.Host.Step(0.02);

    /// <summary>
    /// Puts a thin box of the player's own on the camera's ray, its centre `ahead` metres from the
    /// camera. It is a child of the player and on the Player layer, so an aim ray that starts
    /// behind the character meets it first. The position is worked out once, from the camera's pose
    /// at the call, so turn the view before calling this and not after.
    /// </summary>
    private static SceneObject OwnBox(ShooterWorld w, float ahead)
    {
        var (p, f) = CameraPose(w);
        var box = new SceneObject("OwnShield", w.Player.Transform) { Layer = Layers.Player };
        box.Transform.Position = p + f * ahead;
        box.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.1f);
        return box;
    }

    [Fact]
    public void With_nothing_on_the_ray_the_aim_point_is_100_ahead()
    {
        using var w = new ShooterWorld();
        // The mask lets the ray see only the Enemy layer. This world has no enemy, so the floor
        // cannot be hit either and the ray finds nothing.
        w.Manager.aimTargetLayer = LayerMask.Of(Layers.Enemy);
        w.Aim();
        Pass(w);
        var (p, f) = CameraPose(w);
        Assert.True(Vector3.Distance(p + f * 100f, w.Input.AimPosition) < 1e-3f);
        Assert.Equal(100f, w.Input.LastAimDistance);
    }

    [Fact]
    public void The_aim_looks_past_the_characters_own_collider_to_the_wall_behind_it()
    {
        using var w = new ShooterWorld(more: s => ShooterWorld.Box(s, "Wall", new Vector3(0, 2, 7f), new Vector3(40, 8, 0.3f)));
        w.Aim();
        OwnBox(w, 0.6f);
        Pass(w);
        Pass(w);
        var (p, _) = CameraPose(w);
        // The wall is 0.3 thick and centred at z = 7, so its near face is at 7 − 0.15 = 6.85.
        // Stopping at the character's own box would give a far smaller z.
        Assert.Equal(7f - 0.15f, w.Input.AimPosition.Z, 2);
        Assert.Equal(Vector3.Distance(p, w.Input.AimPosition), w.Input.LastAimDistance, 3);
    }

    [Fact]
    public void When_every_hit_is_the_characters_own_the_aim_point_is_on_its_collider()
    {
        using var w = new ShooterWorld();
        // With only the Player layer in the mask there is nothing behind the box to fall back on,
        // so the ray's hits can only be the character's own.
        w.Manager.aimTargetLayer = LayerMask.Of(Layers.Player);
        w.Aim();
        var box = OwnBox(w, 0.6f);
        Pass(w);
        Pass(w);
        var (p, _) = CameraPose(w);
        // The box's centre is 0.6 ahead and its near side a little closer, so a hit on it stays
        // under 0.7, while the fallback for an empty ray would be 100.
        Assert.True(Vector3.Distance(p, w.Input.AimPosition) < 0.7f, $"aim at {w.Input.AimPosition}");
        // No point on the box is further from its centre than a corner: √(0.15² + 0.15² + 0.05²) ≈
        // 0.22, just inside the limit.
        Assert.True(Vector3.Distance(box.Transform.Position, w.Input.AimPosition) < 0.25f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_the_aim_ray_switched_off_on_either_side_the_aim_point_is_100_ahead(bool managerRay, bool weaponRay)
    {
        // The wall stands squarely in the view, so a distance of 100 can only mean that the ray
        // was not used. Each case turns off one of the two switches, which shows that both must be
        // on.
        using var w = new ShooterWorld(more: s => ShooterWorld.Box(s, "Wall", new Vector3(0, 2, 15f), new Vector3(40, 8, 0.3f)));
        w.Manager.raycastAimTarget = managerRay;
        w.Weapon!.raycastAimTarget = weaponRay;
        w.Aim();
        Pass(w);
        var (p, f) = CameraPose(w);
        Assert.True(Vector3.Distance(p + f * 100f, w.Input.AimPosition) < 1e-3f);
        Assert.Equal(100f, w.Input.LastAimDistance);
    }

    [Fact]
    public void The_scope_view_aims_from_the_scope_camera_and_keeps_the_distance_from_before()
    {
        SceneObject? wall = null;
        // The scene callback runs while the constructor boots the host, so `wall` is set by the
        // time the constructor returns.
        using var w = new ShooterWorld(new[] { FirearmKind.Rifle }, s => wall = ShooterWorld.Box(s, "Wall", new Vector3(0, 2, 6f), new Vector3(40, 8, 0.3f)));
        w.Aim();
        Pass(w);
        float before = w.Input.LastAimDistance;
        Assert.InRange(before, 6f, 9f);
        w.PressKey(Key.Z);
        Assert.True(w.Canvas!.isScopeCameraActive);
        // Moving the wall back 2 m with the scope up separates the two values: the aim point must
        // follow to the new near face at 7.85, while LastAimDistance must keep the number measured
        // before the scope came on.
        wall!.Transform.Position = new Vector3(0, 2, 8f);
        w.Host.RunFor(0.1);
        Pass(w);
        Assert.Equal(before, w.Input.LastAimDistance);
        Assert.Equal(8f - 0.15f, w.Input.AimPosition.Z, 2);
        // The scope camera stands at the rifle's scope, looking where the view looks.
        var scope = w.Canvas.scopeCamera!.Transform;
        Assert.True(Vector3.Distance(scope.Position, w.Weapon!.scopeTarget!.Position) < 1e-3f);
    }

    [Fact]
    public void A_wall_just_before_the_shoulder_blocks_the_aim_and_the_aim_weight_follows_the_check()
    {
        SceneObject? wall = null;
        using var w = new ShooterWorld(more: s => wall = ShooterWorld.Box(s, "Wall", new Vector3(0, 1.5f, 40f), new Vector3(6, 3, 0.3f)));
        float start = w.Input.AimWeight;
        w.Aim(1.0);
        Assert.True(w.Input.AimConditions);
        // Toward 1 at the pass's time step: about 1 − e^−1 of the way in a second.
        Assert.InRange(w.Input.AimWeight, start + (1f - start) * 0.55f, start + (1f - start) * 0.7f);
        // The near face is now at z = 0.55, right in front of the character at the origin, and the
        // wall reaches from the floor to 3 m, so the aim cannot clear it.
        wall!.Transform.Position = new Vector3(0, 1.5f, 0.7f);
        float high = w.Input.AimWeight;
        w.Host.RunFor(0.5);
        Assert.False(w.Input.AimConditions);
        Assert.False(w.Weapon!.isAiming, "the weapon is told its aim is off while blocked");
        // The weight falls toward 0 at the same rate as it rose: after half a second about e^−0.5
        // ≈ 0.61 of it is left, and the limits bracket that.
        Assert.InRange(w.Input.AimWeight, high * 0.5f, high * 0.7f);
        w.Click();
        Assert.Equal(12, w.Weapon.ammoCount);   // no shot through a blocked aim
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_aiming_the_spine_leans_to_the_weapons_offset_for_standing_or_crouching(bool crouch)
    {
        using var w = new ShooterWorld();
        w.Weapon!.headTrackOffset = new Vector2(6f, 2f);
        // The two offsets differ in sign and size, so taking the standing one while crouched, or
        // the other way round, misses the 0.1 tolerance by far.
        w.Weapon.headTrackOffsetCrouch = new Vector2(-4f, 9f);
        var head = w.Player.GetComponent<HeadTrack>()!;
        // Aiming replaces the head track's smoothing with the strafe rotation speed, so the
        // character's own value is saved here to check that it is given back afterwards.
        float own = head.smooth;
        if (crouch) w.PressKey(Key.C, after: 0.3);
        w.Aim(1.5);
        var target = crouch ? w.Weapon.headTrackOffsetCrouch : w.Weapon.headTrackOffset;
        Assert.True(Vector2.Distance(target, head.offsetSpine) < 0.1f, $"offset {head.offsetSpine}");
        Assert.Equal(w.Controller.strafeSpeed.rotationSpeed, head.smooth);
        w.StopAiming();
        w.Host.RunFor(1.0);
        // The smoothing must return exactly, as it is put back in one go, but the offset eases
        // out, so it only has to be close to zero.
        Assert.Equal(own, head.smooth);
        Assert.True(head.offsetSpine.Length() < 0.1f);
    }
}

/// <summary>Where the crosshair goes and how the scope camera is placed.</summary>
public class ShooterAimHudTests
{
    [Fact]
    public void A_low_wall_between_the_muzzle_and_the_aim_point_takes_the_crosshair()
    {
        SceneObject? wall = null;
        using var w = new ShooterWorld(more: s => wall = ShooterWorld.Box(s, "LowWall", new Vector3(0, 0.75f, 5f), new Vector3(10, 1.5f, 0.3f)));
        w.Manager.aimTargetLayer = LayerMask.Of(Layers.Enemy);   // the aim point: 100 ahead, over the wall
        w.Aim(1.2);
        // Look level.
        for (int i = 0; i < 60 && Camera.Main(w.Runtime)!.Transform.Forward.Y < -0.01f; i++)
        {
            // Each frame raises the view a little until it is almost level. The cap of 60 frames
            // ends the loop even if the view never gets there, and the checks below then fail
            // instead of the test hanging.
            w.Keys.MoveMouse(new Vector2(0, 4));
            w.Host.Step();
        }
        w.Host.RunFor(0.5);
        var canvas = w.Canvas!;
        float centreY = w.Runtime.Screen.Height * 0.5f;
        Assert.True(canvas.isCrosshairValid);
        // Screen y grows upward: the wall's top is below the level line of sight, so a crosshair
        // on the wall sits under the centre.
        Assert.True(canvas.CrosshairScreenPosition.Y < centreY - 20f, $"crosshair at {canvas.CrosshairScreenPosition}");
        wall!.SetActive(false);
        w.Host.RunFor(0.1);
        // A last frame of 0.02 s holds one physics step, so the aim point and the camera used to
        // project it belong to the same frame.
        w.Host.Step(0.02);
        var aim = Camera.Main(w.Runtime)!.WorldToScreenPoint(w.Input.AimPosition);
        Assert.True(Vector2.Distance(new Vector2(aim.X, aim.Y), canvas.CrosshairScreenPosition) < 1f, "with nothing in the way it marks the aim point");
    }

    [Fact]
    public void A_blocked_aim_centres_the_crosshair_in_its_invalid_look_and_letting_go_hides_it()
    {
        SceneObject? wall = null;
        using var w = new ShooterWorld(more: s => wall = ShooterWorld.Box(s, "Wall", new Vector3(0, 1.5f, 40f), new Vector3(6, 3, 0.3f)));
        w.Aim();
        wall!.Transform.Position = new Vector3(0, 1.5f, 0.7f);
        w.Host.RunFor(0.2);
        var canvas = w.Canvas!;
        var centre = new Vector2(w.Runtime.Screen.Width, w.Runtime.Screen.Height) * 0.5f;
        Assert.True(canvas.isCrosshairShown);
        Assert.False(canvas.isCrosshairValid);
        Assert.Equal(centre, canvas.CrosshairScreenPosition);
        w.StopAiming();
        Assert.False(canvas.isCrosshairShown);
        Assert.True(canvas.isCrosshairValid);
        // Hiding also resets the look and the place, so the next aim does not start with the
        // invalid mark left by a blocked one.
        Assert.Equal(centre, canvas.CrosshairScreenPosition);
    }

    /// <summary>
    /// The field of view is 60 − zoom and never less than 1: a zoom of 40 gives 20, and 70 would
    /// give −10 but is held at 1. A gun with its own scope camera leaves this one at 60, whatever
    /// the zoom.
    /// </summary>
    [Theory]
    [InlineData(40f, false, 20f)]
    [InlineData(70f, false, 1f)]
    [InlineData(40f, true, 60f)]
    public void The_scope_camera_gets_60_minus_the_zoom_or_no_zoom_under_the_guns_own_scope_camera(float zoom, bool ownCamera, float fov)
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Rifle });
        w.Weapon!.scopeZoom = zoom;
        if (ownCamera) w.Weapon.zoomScopeCamera = w.Weapon.scopeTarget!.SceneObject.AddComponent<Camera>();
        // The scope key is not pressed: the camera's zoom and the scope layout are set by aiming
        // alone, before the scope view is ever opened.
        w.Aim(0.3);
        Assert.Equal(fov, w.Canvas!.scopeCamera!.FieldOfView, 3);
        Assert.Equal(w.Weapon.scopeID, w.Canvas.CurrentLayoutId);
    }
}

/// <summary>The right arm and hand turned onto the aim, the recoil's blend and the left hand's grip.</summary>
public class ShooterArmTests
{
    /// <summary>
    /// The angle in degrees between the gun's aim reference and the line from it to the aim point.
    /// Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
    /// hence the clamp.
    /// </summary>
    private static float AimError(ShooterWorld w)
    {
        var r = w.Weapon!.aimReference!;
        var to = Vector3.Normalize(w.Input.AimPosition - r.Position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(r.Forward, to), -1f, 1f)) * MathX.Rad2Deg;
    }

    [Fact]
    public void Aiming_points_the_gun_at_the_aim_point()
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Rifle });
        w.Aim(1.5);
        Assert.InRange(AimError(w), 0f, 2.5f);
        w.Keys.MoveMouse(new Vector2(40, 0));
        w.Host.RunFor(1.0);
        Assert.InRange(AimError(w), 0f, 2.5f);
    }

    [Fact]
    public void Past_the_largest_hand_angle_the_arm_holds_its_last_aim_unless_the_scope_is_on()
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Rifle });
        w.Aim(1.5);
        var arm = w.Input.rightUpperArm!;
        w.Manager.maxHandAngle = -1f;   // every angle is past it
        // No frame runs between lowering the limit and this read, so it is the last rotation the
        // arm was given under the normal limit.
        var held = w.Input.UpperArmRotation;
        w.Keys.MoveMouse(new Vector2(0, -80));
        w.Host.RunFor(0.5);
        Assert.Equal(held, w.Input.UpperArmRotation);
        Assert.True(MathX.Angle(held, arm.Rotation) < 0.01f, "the held rotation is still applied");

        w.PressKey(Key.Z);
        w.Keys.MoveMouse(new Vector2(0, -80));
        w.Host.RunFor(0.5);
        // The limit is still −1 here, so the only thing that lets the arm move again is the scope.
        Assert.True(MathX.Angle(held, w.Input.UpperArmRotation) > 1f, "with the scope on the arm follows at any angle");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sustained_fire_lifts_the_arm_toward_the_kick_only_with_rounds_loaded(bool loaded)
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Rifle }, reserves: new qAmmoListData());
        // Adding the negative of the count empties the magazine. The reserve list passed above
        // takes the place of the default, as the gun has to stay empty while the trigger is held.
        if (!loaded) w.Weapon!.AddAmmo(-w.Weapon.ammoCount);
        w.Aim(2.5);
        float rest = w.Input.RightRotationWeight;
        // The weight needs time to build up after aiming starts. Unless it is well above zero
        // here, a drop to under 60 % of it would prove little.
        Assert.True(rest > 0.5f);
        w.Keys.MouseDown(MouseButton.Left);
        w.Host.RunFor(1.0);
        float firing = w.Input.RightRotationWeight;
        if (loaded) Assert.True(firing < rest * 0.6f, $"{rest} -> {firing}");
        else Assert.True(firing >= rest, $"{rest} -> {firing}");
    }

    [Fact]
    public void With_both_align_switches_off_no_bone_is_turned_and_the_recoil_blend_stays()
    {
        using var w = new ShooterWorld();
        w.Weapon!.alignRightUpperArmToAim = false;
        w.Weapon.alignRightHandToAim = false;
        w.Aim(1.0);
        Assert.Equal(0f, w.Input.RightRotationWeight);
        // A default quaternion is all zeros, not the identity, so finding one shows that the
        // rotation was never written, rather than written as no turn.
        Assert.Equal(default, w.Input.UpperArmRotation);
        Assert.Equal(default, w.Input.HandRotation);
    }

    [Fact]
    public void Only_the_hand_switch_on_advances_the_recoil_blend_from_the_hand()
    {
        using var w = new ShooterWorld();
        w.Weapon!.alignRightUpperArmToAim = false;
        w.Aim(1.5);
        // The blend weight is advanced by whichever of the two alignments runs. With the arm's
        // off, the hand's has to do it, and the arm's rotation must stay unwritten.
        Assert.True(w.Input.RightRotationWeight > 0.1f);
        Assert.Equal(default, w.Input.UpperArmRotation);
        Assert.NotEqual(default, w.Input.HandRotation);
    }

    [Theory]
    [InlineData(FirearmKind.Pistol)]
    [InlineData(FirearmKind.Rifle)]
    [InlineData(FirearmKind.Shotgun)]
    public void The_left_hand_grips_the_gun_and_lets_go_without_a_grip_point(FirearmKind kind)
    {
        using var w = new ShooterWorld(new[] { kind });
        w.Aim(0.8);
        Assert.True(w.Input.LeftIKWeight > 0.95f);
        // The hand's bone lies a palm's width from where the fingers close on the gun.
        float off = Vector3.Distance(w.Input.LeftIK!.EndBone!.Position, w.Weapon!.handIKTarget!.Position);
        Assert.True(off < 0.11f, $"hand {off} m off the grip");
        // Without a target the hand is not released at once: the weight fades out, so the check
        // waits 0.6 s and accepts a small remainder.
        w.Weapon.handIKTarget = null;
        w.Host.RunFor(0.6);
        Assert.True(w.Input.LeftIKWeight < 0.05f);
    }
}
