/*
 * Checks the shooting side: ShooterManager with its ammo reserves, projectiles in flight, and the
 * aiming canvas. FakeGun and TestAmmoList stand behind the manager's interfaces and record what it
 * asks of them, while HitCounter collects the blows that projectiles deliver. The helpers Armed,
 * Shoot and World set up a scene, after which a test acts and steps the host for whatever needs
 * time to pass. Worlds returned in a tuple belong to the test, which disposes them through a using
 * variable.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

/// <summary>A test gun: counts what the manager asks of it.</summary>
public sealed class FakeGun : Behaviour, IShooterWeapon
{
    /// <summary>
    /// Public so that tests can set the starting rounds and read the counts back directly.
    /// </summary>
    public int loaded, clip = 10, ammoId = 1, shots, empties, reloads;
    public float frequency = 0.2f, recoilUp = 2f, recoilSide = 1f;
    public Vector3 lastAim;
    private readonly EventList<SceneObject> _destroyed = new();

    public SceneObject WeaponObject => SceneObject;
    public string weaponName => Name;
    public bool IsAutomatic => false;
    public float ShootFrequency => frequency;
    public int ClipSize => clip;
    public int AmmoId => ammoId;
    public int ammoCount => loaded;
    public void AddAmmo(int value) => loaded += value;
    /// <summary>
    /// The fractions are deliberate test values: the manager must cut them towards zero, so 2.7
    /// becomes 2, 3.9 becomes 3 and -1.6 becomes -1, where rounding down would give -2.
    /// </summary>
    public float MoveSetId => 2.7f;
    public float UpperBodyId => -1.6f;
    public float AttackId => 3.9f;
    public int ReloadId => 4;
    public int EquipId => 5;
    /// <summary>
    /// Left is the negative of right, so the sideways kick spans a range centred on zero.
    /// </summary>
    public float RecoilLeft => -recoilSide;
    public float RecoilRight => recoilSide;
    public float RecoilUp => recoilUp;
    public Transform? ShooterRoot { get; set; }
    public int HitLayer { get; set; }
    public List<string> IgnoreTags { get; set; } = new();
    /// <summary>
    /// The gun takes the round off its own count, so the manager must not subtract it a second
    /// time.
    /// </summary>
    public void ShootEffect(Vector3 aimPosition, Transform? sender) { loaded--; shots++; lastAim = aimPosition; }
    /// <summary>
    /// Only counts the call; the rounds themselves come in through AddAmmo.
    /// </summary>
    public void ReloadEffect() => reloads++;
    public void EmptyClipEffect() => empties++;
    public void AddDestroyListener(Action<SceneObject> listener) => _destroyed.AddListener(listener);
    public void RemoveDestroyListener(Action<SceneObject> listener) => _destroyed.RemoveListener(listener);
    /// <summary>
    /// Passes on the gun's own object, which lets the holder recognise and drop the weapon that has
    /// gone.
    /// </summary>
    protected override void OnDestroyed() => _destroyed.Invoke(SceneObject);
}

public sealed class TestAmmoList : IAmmoList
{
    public List<AmmoRecord> records = new();
    public IReadOnlyList<AmmoRecord> Records => records;
}

public class ShooterManagerTests
{
    /// <summary>
    /// Builds a player holding a FakeGun, with reserves from a list that has two records of ammo id
    /// 1. The second holds zero, so the merging of equal ids is exercised while the total stays at
    /// the reserve asked for.
    /// </summary>
    private static (CharacterWorld W, ShooterManager M, FakeGun Gun, AmmoManager Ammo) Armed(int loaded, int reserve)
    {
        FakeGun? gun = null;
        var list = new TestAmmoList { records = { new AmmoRecord("Fake", 1, reserve), new AmmoRecord("Fake", 1, 0) } };
        var w = new CharacterWorld(s => gun = s.Create("FakeGun").AddComponent<FakeGun>());
        var ammo = w.Player.AddComponent<AmmoManager>(a => a.ammoListData = list);
        var m = w.Player.AddComponent<ShooterManager>();
        m.SetRightWeapon(gun!);
        gun!.loaded = loaded;
        return (w, m, gun, ammo);
    }

    [Fact]
    public void A_shot_fires_kicks_the_camera_and_keeps_the_manager_busy_for_the_interval()
    {
        var (w, m, gun, _) = Armed(3, 0);
        using var _w = w;
        // Nothing in the test sets these two, so they show that SetRightWeapon prepares the gun.
        Assert.Same(w.Player.Transform, gun.ShooterRoot);
        Assert.Equal(m.damageLayer, gun.HitLayer);
        float pitch = w.Camera.Pitch;
        m.Shoot(new Vector3(1, 2, 3));
        Assert.Equal((1, new Vector3(1, 2, 3)), (gun.shots, gun.lastAim));
        Assert.True(m.isShooting);
        w.Host.Step();
        // The pitch falls as the camera kicks up, by no more than recoilUp (2) and a hair for
        // rounding; one step need not show all of it.
        Assert.InRange(pitch - w.Camera.Pitch, 0f, 2.001f);
        // With an interval of 0.2 s, one step and 0.15 s still lie inside it, and 0.1 s more
        // passes its end.
        w.Host.RunFor(0.15);
        Assert.True(m.isShooting);
        w.Host.RunFor(0.1);
        Assert.False(m.isShooting);
        // The upper body id is -1 after truncation; adding 1 makes it 0 in the tuple.
        Assert.Equal((2, 3, 0, 4, 5), (m.GetMoveSetID(), m.GetAttackID(), m.GetUpperBodyID() + 1, m.GetReloadID(), m.GetEquipID()));
    }

    [Fact]
    public void An_empty_gun_clicks_instead_and_a_reload_takes_what_fits()
    {
        var (w, m, gun, ammo) = Armed(0, 25);
        using var _w = w;
        m.Shoot(Vector3.UnitZ);
        Assert.Equal((0, 1), (gun.shots, gun.empties));
        m.ReloadWeapon();
        // The clip holds 10, so 10 of the 25 go into the gun and 15 stay in reserve.
        Assert.Equal((10, 15, 1), (gun.loaded, ammo.CountOf(1), gun.reloads));
        m.ReloadWeapon();
        Assert.Equal(1, gun.reloads);   // full: nothing
    }

    [Fact]
    public void A_destroyed_weapon_leaves_the_hand()
    {
        var (w, m, gun, _) = Armed(3, 0);
        using var _w = w;
        w.Runtime.Destroy(gun.SceneObject);
        // The step gives the destruction time to take effect and reach the manager's listener.
        w.Host.Step();
        Assert.Null(m.CurrentWeapon);
        Assert.Null(m.rWeapon);
        // With empty hands both calls must simply return; an exception here fails the test.
        m.Shoot(Vector3.UnitZ);
        m.ReloadWeapon();
    }

    [Fact]
    public void The_reserves_add_up_records_of_one_id_and_never_change_the_list()
    {
        var (w, _, _, ammo) = Armed(0, 25);
        using var _w = w;
        var list = (TestAmmoList)ammo.ammoListData!;
        Assert.Single(ammo.ammos);
        // Take returns what it could give, not what was asked: 7 of 25, then the remaining 18 of
        // 100, then nothing. An unknown id also yields 0.
        Assert.Equal(7, ammo.Take(1, 7));
        Assert.Equal(18, ammo.Take(1, 100));
        Assert.Equal(0, ammo.Take(1, 1));
        Assert.Equal(0, ammo.Take(9, 1));
        // The list still says 25 after everything was taken, so the counting happens in the
        // manager's own copy.
        Assert.Equal(25, list.records[0].count);
        ammo.AddAmmo(9, 4, "Found");
        Assert.Equal(4, ammo.CountOf(9));
    }
}

public class ProjectileTests
{
    /// <summary>
    /// A wall 4 by 4 and only 0.05 thick, thin enough for a fast bullet to jump over between two
    /// steps unless its path is checked.
    /// </summary>
    private static SceneObject Target(SceneBuilder s, string name, Vector3 at, string tag = SceneObject.Untagged)
    {
        var o = CharacterWorld.Box(s, name, at, new Vector3(4, 4, 0.05f));
        o.Tag = tag;
        o.AddComponent<HitCounter>();
        return o;
    }

    /// <summary>A projectile placed at <paramref name="from"/> and sent off at <paramref name="velocity"/>.</summary>
    private static SceneObject Shoot(CharacterWorld w, Vector3 from, Vector3 velocity, Action<ProjectileControl> set)
    {
        // The callback runs after the defaults, so a test can override them. Gravity is off to
        // keep the flight straight, and the velocity is given to the finished instance.
        var o = w.Runtime.Instantiate(new Template("Bullet", () =>
        {
            var b = new SceneObject("Bullet") { Layer = Layers.Projectile };
            b.AddComponent<RigidBody>(r => { r.UseGravity = false; r.Mass = 0.05f; });
            b.AddComponent<ProjectileControl>(c => { c.hitLayer = LayerMask.Everything; c.startPosition = from; set(c); });
            return b;
        }), from, Quaternion.Identity);
        o.GetComponent<RigidBody>()!.Velocity = velocity;
        return o;
    }

    [Theory]
    [InlineData(5f, 40)]
    [InlineData(10f, 40)]
    [InlineData(20f, 25)]
    [InlineData(30f, 10)]
    [InlineData(45f, 10)]
    public void The_damage_falls_off_between_the_two_distances(float distance, int damage)
    {
        using var w = new CharacterWorld(s => Target(s, "Wall", new Vector3(0, 1.5f, distance)));
        // The share lost grows evenly from 10 to 30: at 20 it is half, so 40 - 0.5 * 30 = 25.
        // Nearer than 10 the damage stays at 40, and past 30 it stays at 10.
        var bullet = Shoot(w, new Vector3(0, 1.5f, 0), Vector3.UnitZ * 400f, c => { c.maxDamage = 40; c.minDamage = 10; c.DropOffStart = 10f; c.DropOffEnd = 30f; });
        w.Host.RunFor(0.3);
        var hit = Assert.Single(w.Runtime.Find("Wall")!.GetComponent<HitCounter>()!.hits);
        Assert.Equal(damage, hit.damageValue);
        Assert.Equal("Bullet", hit.damageType);
        // The wall's near face lies half its thickness, 0.025, before its centre.
        Assert.Equal(distance - 0.025f, hit.hitPosition.Z, 2);
        Assert.False(bullet.IsAlive);
    }

    [Fact]
    public void A_fast_bullet_skips_its_shooter_and_ignored_tags_and_strikes_the_first_thin_wall()
    {
        using var w = new CharacterWorld(s =>
        {
            Target(s, "Friend", new Vector3(0, 1.5f, 4f), "Ally");
            Target(s, "Thin", new Vector3(0, 1.5f, 9f));
            Target(s, "Behind", new Vector3(0, 1.5f, 12f));
        });
        // From behind the player, through it: at 600 units a second each thin wall is crossed within one step.
        Shoot(w, new Vector3(0, 1.0f, -2f), Vector3.UnitZ * 600f, c =>
        {
            c.ignoreTags = new List<string> { "Ally" };
            c.shooterTransform = w.Player.Transform;
            c.maxDamage = c.minDamage = 7;
        });
        w.Host.RunFor(0.2);
        int Hits(string name) => w.Runtime.Find(name)!.GetComponent<HitCounter>()!.hits.Count;
        // The ally is passed without a mark, the first untagged wall takes the blow, and the one
        // behind it gets nothing.
        Assert.Equal((0, 1, 0), (Hits("Friend"), Hits("Thin"), Hits("Behind")));
        // Full health shows that the line of fire through the shooter did no harm.
        Assert.Equal(100f, w.Controller.currentHealth);
    }

    [Fact]
    public void A_character_hit_loses_health_and_the_impact_is_left_where_it_struck()
    {
        SceneObject? guard = null;
        var impact = new Template("Impact", () => new SceneObject("Spark"));
        using var w = new CharacterWorld(s =>
        {
            guard = s.Add(CharacterFactory.CreateGuard());
            guard.Transform.Position = new Vector3(0, 0, 6f);
        });
        Shoot(w, new Vector3(0, 1.2f, 1f), Vector3.UnitZ * 300f, c => { c.maxDamage = c.minDamage = 30; c.impactEffect = impact; c.shooterTransform = w.Player.Transform; });
        w.Host.RunFor(0.1);
        var cc = guard!.GetComponent<LocomotionController>()!;
        Assert.Equal(cc.maxHealth - 30f, cc.currentHealth);
        // The instance is found by the template's name with (Clone) added, not by the name Spark
        // that the factory gives.
        var spark = w.Runtime.Find("Impact(Clone)");
        Assert.NotNull(spark);
        // The guard's centre is at Z 6, so the mark must lie on the side facing the shot.
        Assert.InRange(spark!.Transform.Position.Z, 5.4f, 6f);
    }

    [Fact]
    public void A_projectile_that_hits_nothing_is_gone_after_its_lifetime()
    {
        using var w = new CharacterWorld();
        // Fired upwards from a height of 20, it meets nothing; the checks at 0.4 s and 0.6 s
        // enclose the lifetime of 0.5 s.
        var bullet = Shoot(w, new Vector3(0, 20f, 0), MathX.Up * 50f, c => c.lifeTime = 0.5f);
        w.Host.RunFor(0.4);
        Assert.True(bullet.IsAlive);
        w.Host.RunFor(0.2);
        Assert.False(bullet.IsAlive);
    }
}

/// <summary>
/// Keeps each Damage as it arrives and has no health, so a target never dies and its hits can be
/// counted.
/// </summary>
public sealed class HitCounter : Behaviour, IDamageReceiver
{
    public readonly List<Damage> hits = new();
    public void TakeDamage(Damage damage, bool hitReaction = true) => hits.Add(damage);
}

public class AimCanvasTests
{
    /// <summary>
    /// Builds the canvas together with the scene; the caller has to dispose the returned world.
    /// </summary>
    private static (CharacterWorld W, AimCanvas Canvas) World()
    {
        AimCanvas? canvas = null;
        var w = new CharacterWorld(s => canvas = AimCanvas.Build(s));
        return (w, canvas!);
    }

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(40f, 20f)]
    [InlineData(70f, 1f)]
    [InlineData(-150f, 179f)]
    public void The_scope_camera_looks_from_its_place_at_60_minus_the_zoom(float zoom, float fov)
    {
        var (w, canvas) = World();
        using var _ = w;
        canvas.UpdateScopeCamera(new Vector3(1, 2, 3), new Vector3(1, 2, 13), zoom);
        var cam = canvas.scopeCamera!;
        // The result is held between 1 and 179: a zoom of 70 would give -10 and becomes 1, and
        // -150 would give 210 and becomes 179.
        Assert.Equal(fov, cam.FieldOfView, 3);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void The_crosshair_sits_over_a_world_point_or_at_the_centre_in_the_look_asked_for()
    {
        var (w, canvas) = World();
        using var _ = w;
        var cam = Camera.Main(w.Runtime)!;
        // Ten units ahead and two to the right, so the mark must land right of the screen's middle
        // at X 640.
        var point = cam.Transform.Position + cam.Transform.Forward * 10f + cam.Transform.Right * 2f;
        canvas.ShowCrosshair(true);
        canvas.SetCrosshairAtPoint(point, valid: true);
        var expected = cam.WorldToScreenPoint(point);
        Assert.Equal(new Vector2(expected.X, expected.Y), canvas.CrosshairScreenPosition);
        Assert.True(canvas.CrosshairScreenPosition.X > 640f);
        // The rectangle is compared only after a step, which gives the canvas a frame to move it.
        w.Host.Step();
        // The crosshair's rectangle is drawn there.
        Assert.Equal(expected.X, canvas.crosshair!.ScreenBounds.Center.X, 0);

        canvas.SetCrosshairAtPoint(cam.Transform.Position - cam.Transform.Forward * 5f, valid: true);
        Assert.Equal(new Vector2(640, 360), canvas.CrosshairScreenPosition);   // behind the camera: centred
        canvas.SetCrosshairAtCenter(valid: false);
        Assert.False(canvas.isCrosshairValid);
        Assert.Same(canvas.layouts[0].invalid, canvas.crosshairImage!.Sprite);
    }

    [Fact]
    public void Layouts_are_chosen_by_id_and_the_scope_view_shows_with_its_overlay_when_asked()
    {
        var (w, canvas) = World();
        using var _ = w;
        canvas.SetLayout(2);
        Assert.Equal(2, canvas.CurrentLayoutId);
        // An id that no layout has falls back to layout 0 instead of keeping layout 2.
        canvas.SetLayout(99);
        Assert.Equal(0, canvas.CurrentLayoutId);

        canvas.SwitchScopeCamera(true, overlay: false);
        Assert.True(canvas.isScopeCameraActive);
        Assert.False(canvas.isScopeOverlayShown);
        canvas.SwitchScopeCamera(true, overlay: true);
        Assert.True(canvas.isScopeOverlayShown);
        Assert.False(canvas.crosshairImage!.Enabled);   // the overlay's reticle stands in for the mark
        // Switching off wins over the overlay argument: although it is true, the overlay goes and
        // the ordinary mark returns.
        canvas.SwitchScopeCamera(false, overlay: true);
        Assert.False(canvas.isScopeCameraActive);
        Assert.False(canvas.isScopeOverlayShown);
        Assert.True(canvas.crosshairImage.Enabled);
    }
}
