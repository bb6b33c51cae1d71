/*
 * Plays the shooter's controls through scripted keys and mouse buttons and checks what the game
 * does with them, from aiming, firing and reloading to strafing, the scope and changing weapons.
 * Most checks use a ShooterWorld: input is queued on its Keys, the host runs for a set time, and
 * the outcome is read from Input, Weapon, Controller or Canvas. Aim leaves the right button down,
 * so the aim lasts through later steps until StopAiming. The last class starts real levels to
 * check who gets guns, and follows one bullet into a guard.
 */
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Tests;

/// <summary>
/// The keys used here: right button aims, left fires, R reloads, Z switches the scope, X strafing,
/// Tab the shoulder, G moves to the next gun, H puts the gun away or takes it back, and E draws the
/// sword.
/// </summary>
public class ShooterInputTests
{
    [Fact]
    public void Aiming_turns_the_body_shows_the_crosshair_and_a_press_fires_at_the_aim_point()
    {
        using var w = new ShooterWorld();
        Assert.False(w.Canvas!.isCrosshairShown);
        w.Aim();
        Assert.True(w.Input.isAiming);
        Assert.True(w.Weapon!.isAiming);
        Assert.True(w.Canvas.isCrosshairShown);
        Assert.Equal("Aiming", w.Camera.currentStateName);
        Assert.True(w.Input.IsAlignWithCamera);
        w.Click();
        Assert.Equal(11, w.Weapon.ammoCount);
        Assert.True(w.Input.isBlocking == false, "the block input (the same button) does nothing with a gun in hand");

        w.StopAiming();
        Assert.False(w.Canvas.isCrosshairShown);
        Assert.False(w.Weapon.isAiming);
        Assert.Equal("Default", w.Camera.currentStateName);
    }

    /// <summary>
    /// The pistol gives one shot however long the button is down. The rifle's shots fall at 0,
    /// 0.11, 0.22 and so on up to 0.99 s, which makes ten within the second. Nine is accepted for
    /// it, because a shot can slip past the end by a step.
    /// </summary>
    [Theory]
    [InlineData(false, 3.0, 1)]
    [InlineData(true, 1.0, 10)]
    public void A_held_trigger_fires_once_on_a_semi_automatic_and_at_the_shot_interval_on_an_automatic(bool automatic, double seconds, int shots)
    {
        using var w = new ShooterWorld(new[] { automatic ? FirearmKind.Rifle : FirearmKind.Pistol });
        w.Aim();
        int before = w.Weapon!.ammoCount;
        w.Keys.MouseDown(MouseButton.Left);
        w.Host.RunFor(seconds);
        w.Keys.MouseUp(MouseButton.Left);
        // The release only counts once a frame has read it.
        w.Host.Step();
        // 1 s at 0.11 s a shot: the first at once, then one every interval (give or take a step).
        Assert.InRange(before - w.Weapon.ammoCount, shots - (automatic ? 1 : 0), shots);
    }

    /// <summary>
    /// A click lasts one frame. At 240 frames a second that is about 4 ms, much less than a 0.02 s
    /// physics step, so a press can begin and end with no physics step in between. It must still
    /// fire exactly one shot.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(240)]
    public void Every_press_of_a_semi_automatic_fires_whatever_the_frame_rate(int fps)
    {
        using var w = new ShooterWorld();
        w.Aim();
        // Set after the aim has settled, so that only the clicks run at the rate under test.
        w.Host.DefaultFrameSeconds = 1.0 / fps;
        for (int i = 0; i < 5; i++) w.Click(after: 0.25);
        Assert.Equal(12 - 5, w.Weapon!.ammoCount);
    }

    [Fact]
    public void Aim_held_through_a_reload_stops_aiming_and_resumes_it_when_the_reload_ends()
    {
        using var w = new ShooterWorld();
        w.Aim();
        // Leaves 8 of 12 rounds, as a reload needs room in the magazine.
        w.Weapon!.AddAmmo(-4);
        w.PressKey(Key.R, after: 0.2);
        Assert.True(w.Input.isReloading);
        Assert.False(w.Input.isAiming);
        // The rounds are already in while the reload is still running, so the count cannot tell
        // when it ends. That is why the wait below watches isReloading.
        Assert.Equal(12, w.Weapon.ammoCount);
        Assert.True(w.Host.RunUntil(() => !w.Input.isReloading, 3));
        w.Host.RunFor(0.1);
        Assert.True(w.Input.isAiming, "aiming comes back without a new press");
    }

    /// <summary>
    /// The limit is exclusive and the same on both sides: 9.9 and −9.9 align, exactly 10 does not.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10f, false)]
    [InlineData(-9.9f, true)]
    public void The_arm_aligns_only_once_the_body_faces_within_10_degrees_of_the_camera(float offset, bool aligned)
    {
        using var w = new ShooterWorld();
        // Hold the body and the camera where the test puts them.
        w.Controller.lockMovement = true;
        w.Camera.Enabled = false;
        var body = MathX.ToEuler(w.Player.Transform.Rotation).Y;
        // Only the turn about the vertical axis may count. The camera is also tilted by 8 degrees,
        // and together with 9.9 sideways that makes roughly 12.7 degrees in all, which would fail
        // a check on the full angle.
        w.Camera.Transform.Rotation = MathX.FromEuler(8f, body + offset, 0f);
        w.Aim(0.5);
        Assert.True(w.Input.isAiming);
        Assert.Equal(aligned, w.Input.IsAlignWithCamera);
        w.StopAiming();
        Assert.False(w.Input.IsAlignWithCamera);
    }

    /// <summary>
    /// With FreeWithStrafe, aiming turns strafing on and letting go turns it off. With OnlyStrafe
    /// it is on before the aim and must stay on after it.
    /// </summary>
    [Theory]
    [InlineData(LocomotionType.FreeWithStrafe, false)]
    [InlineData(LocomotionType.OnlyStrafe, true)]
    public void Aiming_switches_strafing_only_for_a_character_free_to_choose(LocomotionType type, bool strafingAfter)
    {
        // The type is set while the player is being built, before it joins the scene, so the
        // components already see it when they start.
        using var w = new ShooterWorld(arm: p => p.GetComponent<LocomotionController>()!.locomotionType = type);
        Assert.Equal(type == LocomotionType.OnlyStrafe, w.Controller.isStrafing);
        w.Aim(0.3);
        Assert.True(w.Controller.isStrafing);
        w.StopAiming();
        Assert.Equal(strafingAfter, w.Controller.isStrafing);
    }

    [Fact]
    public void Drawing_a_gun_while_strafing_by_hand_hands_strafing_to_the_aim()
    {
        // Nothing is drawn at the start, so the strafe key still belongs to the player.
        using var w = new ShooterWorld(drawn: -1);
        w.PressKey(Key.X);
        Assert.True(w.Controller.isStrafing);
        w.Holder.Draw(0);
        w.Host.RunFor(0.1);
        // Drawing the gun clears the strafing chosen by hand. From here until the gun is put away
        // only aiming may turn it on, so the next press of X does nothing.
        Assert.False(w.Controller.isStrafing);
        w.PressKey(Key.X);
        Assert.False(w.Controller.isStrafing);
        w.Holder.Holster();
        w.Host.RunFor(0.05);
        w.PressKey(Key.X);
        Assert.True(w.Controller.isStrafing, "the strafe input answers again with empty hands");
    }

    [Fact]
    public void The_only_free_locomotion_warns_and_never_aims()
    {
        using var w = new ShooterWorld(arm: p => p.GetComponent<LocomotionController>()!.locomotionType = LocomotionType.OnlyFree);
        w.Aim(0.3);
        Assert.False(w.Input.isAiming);
        Assert.True(w.Host.HasLog(qShooterMeleeInput.LocomotionTypeWarning));
        w.Click();
        // The magazine is still full, so the trigger does nothing either when the aim is refused.
        Assert.Equal(12, w.Weapon!.ammoCount);
    }

    /// <summary>
    /// The side starts at 1 and each press changes its sign, so odd counts end at −1 and even ones
    /// at 1.
    /// </summary>
    [Theory]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    [InlineData(3, -1f)]
    public void The_camera_side_input_flips_the_shoulder(int presses, float side)
    {
        using var w = new ShooterWorld();
        for (int i = 0; i < presses; i++) w.PressKey(Key.Tab, after: 0.05);
        Assert.Equal(side, w.Camera.switchRight);
    }

    [Fact]
    public void The_scope_switches_only_while_aiming_clear_and_drops_when_the_aim_is_blocked()
    {
        SceneObject? wall = null;
        using var w = new ShooterWorld(new[] { FirearmKind.Rifle }, s => wall = ShooterWorld.Box(s, "Wall", new Vector3(0, 1.5f, 40f), new Vector3(6, 3, 0.3f)));
        // Pressed before aiming, the key must have no effect, nor may it be remembered and open
        // the scope once the aim starts.
        w.PressKey(Key.Z);
        Assert.False(w.Input.IsUsingScopeView);
        w.Aim();
        w.PressKey(Key.Z);
        Assert.True(w.Input.IsUsingScopeView);
        Assert.True(w.Canvas!.isScopeCameraActive);
        Assert.True(w.Canvas.isScopeOverlayShown);
        Assert.True(w.Weapon!.usingScope);

        wall!.Transform.Position = new Vector3(0, 1.5f, 0.7f);   // right before the shoulder
        w.Host.RunFor(0.15);
        Assert.False(w.Input.AimConditions);
        Assert.False(w.Input.IsUsingScopeView);
        Assert.False(w.Canvas.isScopeCameraActive);
        // The aim button is still down, but the aim is blocked, so the scope must refuse to open.
        w.PressKey(Key.Z);
        Assert.False(w.Input.IsUsingScopeView);

        wall.Transform.Position = new Vector3(0, 1.5f, 40f);
        w.Host.RunFor(0.15);
        // Clearing the wall brings back the aim, as the button was held all along, but the scope
        // has to be asked for again.
        w.PressKey(Key.Z);
        Assert.True(w.Input.IsUsingScopeView);
        w.StopAiming();
        Assert.False(w.Canvas.isScopeCameraActive);
        Assert.False(w.Weapon.usingScope);
    }

    [Fact]
    public void A_gun_without_a_scope_has_no_scope_view()
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Pistol });
        w.Aim();
        w.PressKey(Key.Z);
        Assert.False(w.Input.IsUsingScopeView);
        Assert.False(w.Canvas!.isScopeCameraActive);
    }

    [Fact]
    public void Opening_the_inventory_while_aiming_stops_the_aim_the_crosshair_and_the_scope()
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Rifle });
        w.Aim();
        w.PressKey(Key.Z);
        Assert.True(w.Canvas!.isScopeCameraActive);
        // The flag is set directly, without the inventory's own key. One frame must be enough for
        // the shooter to notice it and drop aim, crosshair and scope together.
        w.Player.GetComponent<Inventory>()!.isOpen = true;
        w.Host.Step();
        Assert.False(w.Input.isAiming);
        Assert.False(w.Canvas.isCrosshairShown);
        Assert.False(w.Canvas.isScopeCameraActive);
        // The aim button is still held during this click, so a full magazine shows that the open
        // inventory blocks firing and not just the display.
        w.Click();
        Assert.Equal(30, w.Weapon!.ammoCount);
    }

    [Fact]
    public void Without_an_aim_canvas_the_start_warns_and_the_gun_still_aims_and_fires()
    {
        // Canvas stays null in this world, so anything on the aim and fire path that used it
        // without a check would throw here.
        using var w = new ShooterWorld(aimCanvas: false);
        Assert.True(w.Host.HasLog(qShooterMeleeInput.NoAimCanvasWarning));
        w.Aim();
        Assert.True(w.Input.isAiming);
        w.Click();
        Assert.Equal(11, w.Weapon!.ammoCount);
    }

    [Fact]
    public void The_weapon_holder_switches_and_holsters_guns_from_their_keys()
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Pistol, FirearmKind.Shotgun });
        Assert.Equal("Pistol", w.Weapon!.weaponName);
        w.PressKey(Key.G, after: 0.8);
        // Weapon is read afresh after each key, because it follows whatever is in hand and is null
        // when the hands are empty.
        Assert.Equal("Shotgun", w.Weapon!.weaponName);
        Assert.True(w.Input.OnlyArmsLayerWeight > 0.5f, "the gun is carried low while not aiming");
        w.PressKey(Key.H, after: 0.8);
        Assert.Null(w.Weapon);
        Assert.False(w.Canvas!.ammoPanel!.ActiveSelf);
        w.PressKey(Key.H, after: 0.3);
        // Putting a gun away keeps its place: the same key brings back the shotgun and not the
        // first gun in the list.
        Assert.Equal("Shotgun", w.Weapon!.weaponName);
        Assert.Equal("6 / 24", w.Canvas.ammoPanelCount!.Value);
    }

    [Fact]
    public void A_gun_and_the_sword_take_turns_in_the_right_hand()
    {
        using var w = new ShooterWorld(new[] { FirearmKind.Pistol }, meleeKit: true);
        // Fetched while the pistol is out: the sword stays the melee manager's right weapon even
        // when it is not equipped, so one reference serves for the whole test.
        var sword = w.Player.GetComponent<MeleeManager>()!.rightWeapon!;
        Assert.NotNull(w.Weapon);
        Assert.False(sword.isEquipped);
        w.PressKey(Key.E, after: 0.8);
        Assert.True(sword.isEquipped);
        Assert.Null(w.Weapon);
        w.PressKey(Key.G, after: 0.8);
        Assert.NotNull(w.Weapon);
        Assert.False(sword.isEquipped);
    }
}

/// <summary>
/// Checks the loadout as the levels hand it out, and a bullet's whole way from the trigger to the
/// guard's health and AI.
/// </summary>
public class ShooterLevelTests
{
    /// <summary>
    /// A null list of guns stands for a melee level. The names are compared as one joined string,
    /// so the order of the guns in the holder matters as well.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(5, "Pistol")]
    [InlineData(8, "Rifle,Pistol,Shotgun")]
    public void The_firearm_levels_arm_the_player_and_the_others_keep_the_melee_kit(int level, string? guns)
    {
        using var s = LevelSession.Start(level, GameContants.GamePlayMode.Easy);
        var rt = s.Runtime;
        var player = rt.FindWithTag("Player")!;
        var holder = player.GetComponent<WeaponHolder>();
        // The aim canvas is expected in every level, with or without guns, so these two checks
        // come before the melee case returns.
        Assert.NotNull(rt.FindObjectOfType<AimCanvas>());
        Assert.False(s.Host.HasLog(qShooterMeleeInput.NoAimCanvasWarning));
        if (guns == null)
        {
            Assert.Null(holder);
            Assert.Null(player.GetComponent<qShooterMeleeInput>());
            return;
        }
        Assert.Equal(guns, string.Join(",", holder!.weapons.Select(w => w.weapon.Name)));
        Assert.NotNull(player.GetComponent<qShooterMeleeInput>());
        // Arming the player must not leave a second ThirdPersonInput beside the one in use, or
        // both would answer the same keys.
        Assert.Single(player.GetComponents<ThirdPersonInput>());
        Assert.Contains(PlayerLoadout.KeysHint, rt.Ui.DrawList.Texts);
    }

    [Fact]
    public void A_pistol_shot_at_an_armed_guard_takes_the_guns_damage_and_turns_the_guard_on_the_shooter()
    {
        SceneObject? guard = null;
        using var w = new ShooterWorld(new[] { FirearmKind.Pistol }, s =>
        {
            guard = CharacterFactory.CreateGuard();
            CombatKit.Arm(guard, CharacterKind.Guard);
            // The mouse is never moved in this test, so the guard has to stand where the view
            // points by itself after aiming. A change to the camera's resting angle or shoulder
            // offset could make the shot miss.
            guard.Transform.Position = new Vector3(0.7f, 0, 6f);
            guard.Transform.Rotation = MathX.FromEuler(0, 180, 0);
            s.Add(guard);
        });
        var cc = guard!.GetComponent<LocomotionController>()!;
        float full = cc.currentHealth;
        w.Aim(1.2);
        // The extra time lets the bullet arrive before the health is read.
        w.Click(after: 0.3);
        // An exact match means one hit at the pistol's full damage, with nothing added or taken
        // off on the way.
        Assert.Equal(full - Firearms.Pistol.Damage, cc.currentHealth);
        // The hit went through the guard's AI, as a blow would: it knows who shot it.
        Assert.Same(w.Player.Transform, guard.GetComponent<EnemyAI>()!.target);
    }
}
