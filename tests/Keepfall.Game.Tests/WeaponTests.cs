/*
 * Checks how a shooter weapon fires, equips, reloads and sounds by running it in a headless scene.
 * WeaponRig builds and boots a fresh scene and exposes the parts a shot touches. A test sets the
 * loaded rounds, calls ShootEffect and then advances the host's clock, because a projectile exists
 * at once but gets its velocity in later frames. The holder tests add a ShooterManager and an
 * AmmoManager to the same scene, so that reloads and empty clicks go through them. The sound tests
 * need no scene and measure the samples of the gun clips directly. A rig owns its host, so the
 * test that creates one must dispose it.
 */
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game.Tests;

/// <summary>A bare gun at the origin (muzzle 1 up, facing +Z) with a simple projectile of mass 2, in a headless scene.</summary>
public sealed class WeaponRig : IDisposable
{
    public HeadlessHost Host { get; }
    public qShooterWeapon Weapon { get; private set; } = null!;
    public Light Flash { get; private set; } = null!;
    public AudioSource Source { get; private set; } = null!;
    public ParticleSystem Sparks { get; private set; } = null!;

    /// <summary>
    /// Shared by the rigs, while the factory builds a new object at each call. The mass of 2 is the
    /// base of the pellet checks below, and gravity is off so that a velocity read some frames
    /// after launch still points along the launch direction.
    /// </summary>
    public static readonly Template Bullet = new("TestBullet", () =>
    {
        var o = new SceneObject("Bullet") { Layer = Layers.Projectile };
        o.AddComponent<RigidBody>(b => { b.Mass = 2f; b.UseGravity = false; });
        o.AddComponent<ProjectileControl>();
        return o;
    });

    /// <summary>
    /// The set callback changes weapon fields before the scene first runs. The more callback adds
    /// further objects once the gun is complete; a test that needs such an object on the weapon
    /// assigns it after the constructor returns.
    /// </summary>
    public WeaponRig(Action<qShooterWeapon>? set = null, Action<SceneBuilder>? more = null)
    {
        // Comes before the host is built, so that process-wide state left by an earlier test does
        // not reach this one.
        GameHost.ResetProcessState();
        // The recipe fills the rig's properties when the scene is built, not when it is
        // registered. They are null until the boot and first step below have run.
        Host = new HeadlessHost(rt => rt.Scenes.Register(0, new DelegateSceneRecipe("weapon", s =>
        {
            var gun = s.Create("Gun");
            var muzzle = new SceneObject("Muzzle", gun.Transform);
            muzzle.Transform.LocalPosition = new Vector3(0, 1, 0);
            var flash = new SceneObject("Flash", muzzle.Transform).AddComponent<Light>();
            // Starts dark, so a lit flash in a test can be put down to a shot.
            flash.Enabled = false;
            Flash = flash;
            // Neither starts by itself nor loops, so IsPlaying after a shot shows that the shot
            // started it.
            Sparks = new SceneObject("Sparks", muzzle.Transform).AddComponent<ParticleSystem>(p => { p.PlayOnSwitchOn = false; p.Looping = false; });
            Source = gun.AddComponent<AudioSource>();
            Weapon = gun.AddComponent<qShooterWeapon>(w =>
            {
                w.muzzle = muzzle.Transform;
                w.projectile = Bullet;
                w.lightOnShot = flash;
                w.source = Source;
                // The three clips hold equal silence and differ by name, which is what the tests
                // compare to tell which one was played.
                w.fireClip = new AudioClip("fire", new float[441]);
                w.reloadClip = new AudioClip("reload", new float[441]);
                w.emptyClip = new AudioClip("empty", new float[441]);
                w.emittShurykenParticle = new[] { Sparks };
                w.clipSize = 30;
                w.maxDamage = 25;
                w.minDamage = 10;
                // Runs after the defaults above, so a test's own values win over them.
                set?.Invoke(w);
            });
            more?.Invoke(s);
        })));
        Host.Boot();
        Host.Step();
    }

    public Runtime Runtime => Host.Runtime;

    public List<ProjectileControl> Projectiles() => Runtime.FindObjectsOfType<ProjectileControl>().ToList();

    /// <summary>
    /// Adds the difference, so the weapon ends with n rounds whatever it held: with 2 loaded,
    /// asking for 5 adds 3. This needs a weapon that accepts changes to its count.
    /// </summary>
    public void AddLoaded(int n) => Weapon.AddAmmo(n - Weapon.ammoCount);

    public void Dispose() => Host.Dispose();
}

public class WeaponShotTests
{
    /// <summary>
    /// Seen from the muzzle at (0, 1, 0) this lies at (3, 1, 20), off the +Z axis, so a projectile
    /// that merely followed the muzzle would fail the direction checks.
    /// </summary>
    private static readonly Vector3 Aim = new(3f, 2f, 20f);

    [Fact]
    public void A_single_projectile_flies_exactly_toward_the_aim_point_with_the_whole_damage()
    {
        using var rig = new WeaponRig(w => w.velocity = 50f);
        rig.AddLoaded(5);
        int shots = 0;
        rig.Weapon.onShot.AddListener(() => shots++);
        rig.Weapon.ShootEffect(Aim, null);

        var p = Assert.Single(rig.Projectiles());
        Assert.Equal(1, shots);
        Assert.Equal(4, rig.Weapon.ammoCount);
        Assert.Equal((25, 10), (p.maxDamage, p.minDamage));
        Assert.Equal(new Vector3(0, 1, 0), p.startPosition);
        var body = p.GetComponent<RigidBody>()!;
        Assert.Equal(Vector3.Zero, body.Velocity);   // launched a moment later
        rig.Host.RunFor(0.05);
        var dir = Vector3.Normalize(Aim - new Vector3(0, 1, 0));
        Assert.Equal(50f, body.Velocity.Length(), 2);
        // A dot product above 0.99999 allows about a quarter of a degree between flight and aim,
        // which leaves room for rounding but not for dispersion.
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), dir) > 0.99999f);
        Assert.Equal(2f, body.Mass);
        // Sound and particles of the shot.
        Assert.Equal("fire", rig.Source.Clip?.Name);
        Assert.True(rig.Sparks.IsPlaying);
    }

    [Fact]
    public void Several_projectiles_share_damage_and_mass_and_spread_within_the_dispersion()
    {
        using var rig = new WeaponRig(w => { w.projectilesPerShot = 4; w.velocity = 50f; });
        rig.AddLoaded(3);
        rig.Weapon.ShootEffect(Aim, null);
        var all = rig.Projectiles();
        Assert.Equal(4, all.Count);
        // Damage is shared in whole numbers with the rest dropped: 25 / 4 gives 6 and 10 / 4 gives
        // 2.
        Assert.All(all, p => Assert.Equal((6, 2), (p.maxDamage, p.minDamage)));
        Assert.Equal(2, rig.Weapon.ammoCount);   // one unit a shot, however many fly
        rig.Host.RunFor(0.05);
        var aim = Vector3.Normalize(Aim - new Vector3(0, 1, 0));
        // At most 2 units off at 50 along the aim: about 2.3 degrees.
        foreach (var p in all)
        {
            var b = p.GetComponent<RigidBody>()!;
            // The template's mass of 2 shared by four pellets.
            Assert.Equal(0.5f, b.Mass, 4);
            // Rounding can carry the dot product of two unit vectors just past 1, where Acos
            // returns NaN, so it is clamped first.
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(b.Velocity), aim), -1f, 1f)) * MathX.Rad2Deg;
            Assert.InRange(angle, 0f, 2.31f);
        }
        // Four pellets flying in exactly the same direction would pass the angle check too; one
        // that differs from the first proves that there is a spread.
        Assert.Contains(all, p => p.GetComponent<RigidBody>()!.Velocity != all[0].GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void No_projectile_per_shot_still_shoots_its_effects_and_spends_a_unit()
    {
        using var rig = new WeaponRig(w => w.projectilesPerShot = 0);
        rig.AddLoaded(2);
        int shots = 0;
        rig.Weapon.onShot.AddListener(() => shots++);
        rig.Weapon.ShootEffect(Aim, null);
        rig.Host.RunFor(0.02);
        Assert.Empty(rig.Projectiles());
        Assert.Equal((1, 1), (shots, rig.Weapon.ammoCount));
        Assert.True(rig.Sparks.IsPlaying);
        Assert.Equal(1, rig.Source.PlayCount);
    }

    [Fact]
    public void The_flash_stays_on_through_rapid_fire_and_goes_out_after_the_last_shot()
    {
        using var rig = new WeaponRig();
        rig.AddLoaded(5);
        // Frames of 5 ms are fine enough to place the end of the flash between the two shots'
        // deadlines.
        rig.Host.DefaultFrameSeconds = 0.005;
        rig.Weapon.ShootEffect(Aim, null);
        Assert.True(rig.Flash.Enabled);
        rig.Host.RunFor(0.02, 200);
        Assert.True(rig.Flash.Enabled);
        rig.Weapon.ShootEffect(Aim, null);
        double second = rig.Runtime.Time.GameSeconds;
        // Now 0.05 s after the first shot but 0.03 s after the second. If the first shot's timer
        // still ruled, the light would already be out.
        rig.Host.RunFor(0.03, 200);
        Assert.True(rig.Flash.Enabled, "the second shot keeps the light on past the first one's 0.037 s");
        rig.Host.RunUntil(() => !rig.Flash.Enabled, 1);
        // The upper bound leaves two 5 ms frames and a little rounding for the light to be seen
        // going out.
        Assert.InRange(rig.Runtime.Time.GameSeconds - second, qShooterWeapon.FlashSeconds, qShooterWeapon.FlashSeconds + 0.011);
    }

    [Fact]
    public void A_straight_shot_spends_nothing_and_flies_along_the_muzzle()
    {
        using var rig = new WeaponRig(w => w.velocity = 40f);
        rig.AddLoaded(3);
        // The cast names the overload that takes a transform and no aim point, the one that leaves
        // the ammunition alone.
        rig.Weapon.ShootEffect((Transform?)null);
        Assert.Equal(3, rig.Weapon.ammoCount);
        rig.Host.RunFor(0.05);
        var v = Assert.Single(rig.Projectiles()).GetComponent<RigidBody>()!.Velocity;
        // The gun is not turned, so its muzzle faces +Z. The bound allows a little under one
        // degree.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void Pellets_used_again_fly_as_new_ones_and_a_later_life_is_not_launched_by_an_earlier_shot()
    {
        using var rig = new WeaponRig(w => { w.projectilesPerShot = 4; w.velocity = 50f; });
        var pools = rig.Runtime.Pools;
        rig.AddLoaded(5);
        rig.Weapon.ShootEffect(Aim, null);
        rig.Host.RunFor(0.05);
        // Collected as a set before the release, because the objects are compared by identity with
        // those of the next shot and their order in the pool does not matter.
        var first = rig.Projectiles().Select(p => p.SceneObject).ToHashSet();
        foreach (var o in first) pools.Release(o);

        rig.Weapon.ShootEffect(Aim, null);
        var second = rig.Projectiles();
        Assert.True(first.SetEquals(second.Select(p => p.SceneObject)), "the second shot takes the first shot's pellets again");
        rig.Host.RunFor(0.05);
        // Each carries a quarter of the template's mass, not a quarter of what it was left with.
        Assert.All(second, p => Assert.Equal((0.5f, 50f), (p.GetComponent<RigidBody>()!.Mass, p.GetComponent<RigidBody>()!.Velocity.Length()), new Tolerance()));

        // A pellet put back before its launch and taken again for something else is not launched by that shot.
        foreach (var p in second) pools.Release(p.SceneObject);
        rig.Weapon.ShootEffect(Aim, null);
        // No frame has run since the shot, so the launch of these pellets is still pending when
        // they go back to the pool.
        var spawned = rig.Projectiles().Select(p => p.SceneObject).ToList();
        foreach (var o in spawned) pools.Release(o);
        var other = pools.Take(WeaponRig.Bullet, new Vector3(5, 1, 0), Quaternion.Identity);
        // Makes sure the pool handed out one of the pellets just released. With an unrelated
        // object the velocity check below would prove nothing.
        Assert.Contains(other, spawned);
        rig.Host.RunFor(0.05);
        Assert.Equal(Vector3.Zero, other.GetComponent<RigidBody>()!.Velocity);
    }

    /// <summary>
    /// Compares mass and speed pairs with a margin for each: 0.0001 for the mass and 0.01 for the
    /// speed, which comes out of a square root and is a hundred times larger.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-2f;
        /// <summary>
        /// Pairs that count as equal must have equal hash codes, and nearly equal floats would not
        /// hash alike, so one constant serves for them all.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void A_projectile_spawned_just_before_the_weapon_is_switched_off_is_never_launched()
    {
        using var rig = new WeaponRig();
        rig.AddLoaded(1);
        rig.Weapon.ShootEffect(Aim, null);
        // Fetched while the projectile is fresh. Its velocity is read again after the weapon is
        // off, so the reference must be taken first.
        var body = Assert.Single(rig.Projectiles()).GetComponent<RigidBody>()!;
        // Switched off before any frame runs, which leaves the projectile in the scene with its
        // launch outstanding. The 0.1 s that follow would be ample for a launch.
        rig.Weapon.SceneObject.SetActive(false);
        rig.Host.RunFor(0.1);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}

public class WeaponStateTests
{
    /// <summary>
    /// Repeated calls with the same value stand for input that is held over several frames: the
    /// second one must stay silent. The scope is opened and closed while aiming, so the list also
    /// fixes the order of the four events.
    /// </summary>
    [Fact]
    public void Aim_and_scope_raise_one_event_per_change()
    {
        using var rig = new WeaponRig();
        var heard = new List<string>();
        var w = rig.Weapon;
        w.onEnableAim.AddListener(() => heard.Add("aim on"));
        w.onDisableAim.AddListener(() => heard.Add("aim off"));
        w.onEnableScope.AddListener(() => heard.Add("scope on"));
        w.onDisableScope.AddListener(() => heard.Add("scope off"));
        w.SetActiveAim(true);
        w.SetActiveAim(true);
        w.SetActiveScope(true);
        w.SetActiveScope(true);
        w.SetActiveScope(false);
        w.SetActiveAim(false);
        w.SetActiveAim(false);
        Assert.Equal(new[] { "aim on", "scope on", "scope off", "aim off" }, heard);
    }

    /// <summary>
    /// The field of view is 61 - zoom, clamped: 61 - 60 = 1 and 61 - 0 = 61 are in range, 61 - 100
    /// = -39 is raised to 1, and 61 + 200 = 261 is lowered to 179.
    /// </summary>
    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(0f, 61f)]
    [InlineData(100f, 1f)]
    [InlineData(-200f, 179f)]
    public void The_own_scope_camera_zooms_to_61_minus_the_zoom_within_1_and_179(float zoom, float fov)
    {
        Camera? cam = null;
        using var rig = new WeaponRig(more: s => cam = s.Create("ScopeCam").AddComponent<Camera>());
        rig.Weapon.zoomScopeCamera = cam;
        rig.Weapon.scopeZoom = zoom;
        // Equipping is what applies the zoom, so the camera and the zoom value must be set before
        // it. The item here carries no attributes.
        rig.Weapon.OnEquip(new Item());
        Assert.Equal(fov, cam!.FieldOfView, 3);
    }

    [Fact]
    public void Equipping_from_an_item_takes_its_damage_and_keeps_the_rounds_in_it()
    {
        using var rig = new WeaponRig();
        var w = rig.Weapon;
        w.AddAmmo(7);
        var item = new Item { attributes = { new ItemAttribute(ItemAttributes.Damage, 40), new ItemAttribute(ItemAttributes.AmmoCount, 3) } };
        w.OnEquip(item);
        // The item has one damage value and it replaces the maximum; the minimum keeps the rig's
        // 10.
        Assert.Equal((40, 10), (w.maxDamage, w.minDamage));
        Assert.Equal(3, w.ammoCount);
        w.ShootEffect(Vector3.UnitZ * 10f, null);
        w.AddAmmo(5);
        // The rounds are counted in the item while it is equipped: 3 - 1 for the shot + 5 added =
        // 7.
        Assert.Equal(7, item.GetItemAttribute(ItemAttributes.AmmoCount)!.value);
        w.OnUnequip(item);
        Assert.Equal(7, w.ammoCount);   // its own count again; the item keeps its 7

        // Carries an attribute that is neither damage nor ammunition, so the weapon finds neither
        // in a list that is not empty.
        var bare = new Item { attributes = { new ItemAttribute(ItemAttributes.Count, 1) } };
        w.OnEquip(bare);
        Assert.Equal(40, w.maxDamage);   // no "Damage": left as it was
        Assert.False(w.HasAmmo());
        w.AddAmmo(4);
        w.ShootEffect(Vector3.UnitZ * 10f, null);
        Assert.Equal(0, w.ammoCount);    // an item without rounds ignores changes
    }

    [Theory]
    [InlineData("Rifle(Clone)", "Rifle")]
    [InlineData("Pistol", "Pistol")]
    [InlineData("Twin(Clone)(Clone)", "Twin")]
    public void The_weapon_name_drops_every_clone_mark(string objectName, string expected)
    {
        // The object is renamed after the weapon has started, so the weapon's name has to come
        // from the current object name and not from one stored at start-up.
        using var rig = new WeaponRig();
        rig.Weapon.SceneObject.Name = objectName;
        Assert.Equal(expected, rig.Weapon.weaponName);
    }

    [Fact]
    public void The_reload_effect_plays_its_sound_raises_its_event_and_shows_the_hidden_piece_later()
    {
        SceneObject? rocket = null;
        // The rocket is created after the gun's fields are set, so it is linked to the weapon
        // afterwards, while the delay can be given here.
        using var rig = new WeaponRig(w => w.projectileToHideDelay = 0.5f, s => rocket = s.Create("Rocket"));
        rig.Weapon.projectileToHide = rocket;
        rig.AddLoaded(1);
        rig.Weapon.ShootEffect(Vector3.UnitZ * 10f, null);
        Assert.False(rocket!.ActiveSelf);
        int reloads = 0;
        rig.Weapon.onReload.AddListener(() => reloads++);
        rig.Weapon.ReloadEffect();
        Assert.Equal(("reload", 1), (rig.Source.Clip?.Name, reloads));
        rig.Host.RunFor(0.3);
        Assert.False(rocket.ActiveSelf);
        // 0.6 s in total, past the delay of 0.5 s; the check at 0.3 s showed that the piece does
        // not return early.
        rig.Host.RunFor(0.3);
        Assert.True(rocket.ActiveSelf);
    }

    [Fact]
    public void Destroying_the_weapon_tells_its_holder()
    {
        using var rig = new WeaponRig();
        SceneObject? gone = null;
        rig.Weapon.onDestroy.AddListener(o => gone = o);
        // Kept before the destruction, because the event's argument is compared with this very
        // object.
        var obj = rig.Weapon.SceneObject;
        rig.Runtime.Destroy(obj);
        rig.Host.Step();
        Assert.Same(obj, gone);
    }
}

public class WeaponHolderTests
{
    /// <summary>
    /// Builds a rig whose gun is held in the right hand and fed from a reserve. The id 7 on both
    /// the weapon and the ammo record is what joins them. The host lives on in the returned rig,
    /// which the caller must dispose.
    /// </summary>
    private static (WeaponRig Rig, ShooterManager Manager, AmmoManager Ammo) Held(int clip, int loaded, int reserve, float frequency = 0.25f)
    {
        ShooterManager? manager = null;
        AmmoManager? ammo = null;
        var list = new qAmmoListData { ammos = { new AmmoRecord("Gun", 7, reserve) } };
        var rig = new WeaponRig(w => { w.clipSize = clip; w.ammoID = 7; w.shootFrequency = frequency; }, s =>
        {
            var holder = s.Create("Holder");
            ammo = holder.AddComponent<AmmoManager>(a => a.ammoListData = list);
            manager = holder.AddComponent<ShooterManager>();
        });
        manager!.SetRightWeapon(rig.Weapon);
        rig.AddLoaded(loaded);
        return (rig, manager, ammo!);
    }

    /// <summary>
    /// A reload moves the smaller of free room and reserve. With 25 of 30 loaded there is room for
    /// 5: a reserve of 3 gives 28 and 0, one of 90 gives 30 and 85. A full clip or an empty reserve
    /// moves nothing and raises no reload event.
    /// </summary>
    [Theory]
    [InlineData(30, 25, 3, 28, 0, true)]
    [InlineData(30, 25, 90, 30, 85, true)]
    [InlineData(30, 30, 90, 30, 90, false)]
    [InlineData(30, 10, 0, 10, 0, false)]
    public void A_reload_takes_what_fits_from_the_reserve(int clip, int loaded, int reserve, int loadedAfter, int reserveAfter, bool played)
    {
        var (rig, manager, ammo) = Held(clip, loaded, reserve);
        // The tuple itself cannot be disposed, so the rig in it is bound to its own using
        // variable.
        using var _ = rig;
        int reloads = 0;
        rig.Weapon.onReload.AddListener(() => reloads++);
        manager.ReloadWeapon();
        Assert.Equal((loadedAfter, reserveAfter, played ? 1 : 0), (rig.Weapon.ammoCount, ammo.CountOf(7), reloads));
    }

    [Fact]
    public void The_reserves_are_copies_of_the_list_data()
    {
        var (rig, manager, ammo) = Held(10, 0, 20);
        using var _ = rig;
        var data = (qAmmoListData)ammo.ammoListData!;
        manager.ReloadWeapon();
        // The reload took 10 rounds from the manager's count while the list still says 20, so play
        // does not change the data the reserves were made from.
        Assert.Equal((10, 20), (ammo.CountOf(7), data.ammos[0].count));
    }

    [Fact]
    public void An_empty_gun_only_clicks_and_takes_the_next_shot_after_its_interval()
    {
        // With an interval of 0.25 s, the two checks below fall at 0.2 s and 0.3 s, on either side
        // of it. An empty click thus holds back the next shot just as a real one does.
        var (rig, manager, _) = Held(10, 0, 0, frequency: 0.25f);
        using var __ = rig;
        int shots = 0, clicks = 0;
        rig.Weapon.onShot.AddListener(() => shots++);
        rig.Weapon.onEmptyClip.AddListener(() => clicks++);
        manager.Shoot(Vector3.UnitZ * 10f);
        Assert.Equal((0, 1), (shots, clicks));
        Assert.Equal("empty", rig.Source.Clip?.Name);
        Assert.True(manager.isShooting);
        rig.Host.RunFor(0.2);
        Assert.True(manager.isShooting);
        rig.Host.RunFor(0.1);
        Assert.False(manager.isShooting);
        Assert.Equal(0, rig.Weapon.ammoCount);
    }
}

public class WeaponSoundTests
{
    /// <summary>
    /// Built from the keys of the clip table, so a sound added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Clips => new(GunSounds.Clips.Keys);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_gun_sound_is_finite_mastered_and_starts_and_ends_at_rest(string name)
    {
        var clip = GunSounds.Get(name);
        var s = clip.ReadSamples();
        Assert.InRange(clip.Length, 0.1f, 1.6f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(MathF.Abs);
        // The lower bound rejects a clip that is silent or too faint, the upper one a clip that
        // passes full scale.
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, "clicks at the ends");
        // A report's energy is at its start: the first tenth of a second is louder than the last.
        if (name.EndsWith("Shot"))
        {
            int n = 4410;
            // Sums the absolute samples of both windows and asks for a ratio above 4. A shot must
            // last longer than 0.1 s to pass, since otherwise the two windows are the same
            // samples.
            Assert.True(s.Take(n).Sum(MathF.Abs) > 4f * s.Skip(s.Length - n).Sum(MathF.Abs));
        }
    }
}
