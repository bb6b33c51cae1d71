using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game.Content.Weapons;

/// <summary>The player's guns.</summary>
public enum FirearmKind
{
    /// <summary>Semi-automatic sidearm: quick, accurate, twelve rounds.</summary>
    Pistol,
    /// <summary>Automatic rifle with a scope: thirty rounds, long reach.</summary>
    Rifle,
    /// <summary>Pump shotgun: eight pellets a shot, devastating up close.</summary>
    Shotgun,
}

/// <summary>
/// What sets one gun apart: its handling, damage, reach, recoil, sounds and looks, and how hard and
/// how long a shot of the player's shakes the pad (0..1, seconds).
/// </summary>
public sealed record FirearmStats(
    FirearmKind Kind, string Name, bool Automatic, float ShootFrequency, int ClipSize, int AmmoId, int StartReserve,
    int Damage, int MinDamage, float DropOffStart, float DropOffEnd, int ProjectilesPerShot, float Dispersion, float Velocity,
    float RecoilSide, float RecoilUp, int ScopeId, bool HasScope, float ScopeZoom, string FireSound, string ReloadSound,
    Vector2 HeadTrackOffset, float TracerLength, Color TracerColor, float Rumble = 0.4f, float RumbleSeconds = 0.1f);

/// <summary>
/// The firearms: their low-poly models (built from boxes and cylinders, vertex-coloured), the gun
/// objects with a <see cref="qShooterWeapon"/> set up as a level designer would (muzzle, aim
/// reference, left-hand grip, scope, flash light and particles, sounds), their projectiles with
/// glowing tracers, and the impacts they leave.
/// <para>A gun object's root sits in the right hand's socket; its child "Gun" turns the gun's own
/// frame (barrel along +Z, top along +Y) into the hand's (fingers along −Y, back of the hand +Z when
/// the arm points ahead).</para>
/// </summary>
public static class Firearms
{
    public static readonly FirearmStats Pistol = new(FirearmKind.Pistol, "Pistol", Automatic: false, ShootFrequency: 0.16f, ClipSize: 12, AmmoId: 1, StartReserve: 48,
        Damage: 34, MinDamage: 14, DropOffStart: 12f, DropOffEnd: 45f, ProjectilesPerShot: 1, Dispersion: 0f, Velocity: 230f,
        RecoilSide: 0.6f, RecoilUp: 1.6f, ScopeId: 0, HasScope: false, ScopeZoom: 0f, GunSounds.PistolShotName, GunSounds.MagazineReloadName,
        new Vector2(0f, 0f), 1.6f, new Color(1f, 0.78f, 0.35f), Rumble: 0.45f, RumbleSeconds: 0.09f);

    public static readonly FirearmStats Rifle = new(FirearmKind.Rifle, "Rifle", Automatic: true, ShootFrequency: 0.11f, ClipSize: 30, AmmoId: 2, StartReserve: 120,
        Damage: 26, MinDamage: 15, DropOffStart: 25f, DropOffEnd: 90f, ProjectilesPerShot: 1, Dispersion: 0f, Velocity: 300f,
        RecoilSide: 0.45f, RecoilUp: 0.9f, ScopeId: 1, HasScope: true, ScopeZoom: 40f, GunSounds.RifleShotName, GunSounds.MagazineReloadName,
        new Vector2(0f, 0f), 2.4f, new Color(1f, 0.62f, 0.22f), Rumble: 0.3f, RumbleSeconds: 0.06f);

    public static readonly FirearmStats Shotgun = new(FirearmKind.Shotgun, "Shotgun", Automatic: false, ShootFrequency: 0.8f, ClipSize: 6, AmmoId: 3, StartReserve: 24,
        Damage: 128, MinDamage: 24, DropOffStart: 6f, DropOffEnd: 28f, ProjectilesPerShot: 8, Dispersion: 3.2f, Velocity: 190f,
        RecoilSide: 1.2f, RecoilUp: 3.5f, ScopeId: 2, HasScope: false, ScopeZoom: 0f, GunSounds.ShotgunShotName, GunSounds.ShotgunReloadName,
        new Vector2(0f, 0f), 1.0f, new Color(1f, 0.7f, 0.3f), Rumble: 1f, RumbleSeconds: 0.22f);

    public static FirearmStats StatsOf(FirearmKind kind) => kind switch
    {
        FirearmKind.Rifle => Rifle,
        FirearmKind.Shotgun => Shotgun,
        _ => Pistol,
    };

    /// <summary>The gun's frame inside the hand: barrel along the fingers, top along the back of the hand.</summary>
    public static readonly Quaternion GunInHand = MathX.FromEuler(90f, 0f, 0f);

    private static readonly Color Metal = new(0.16f, 0.17f, 0.19f);
    private static readonly Color DarkMetal = new(0.08f, 0.085f, 0.095f);
    private static readonly Color Steel = new(0.42f, 0.44f, 0.47f);
    private static readonly Color Walnut = new(0.36f, 0.2f, 0.1f);
    private static readonly Color Brass = new(0.78f, 0.6f, 0.26f);
    private static readonly Color Glass = new(0.25f, 0.45f, 0.55f);

    public static readonly Material GunMaterial = new("gun", Color.White) { UseVertexColors = true, Specular = 0.35f };
    private static readonly Material FlashMaterial = new("muzzle flash", new Color(1f, 0.8f, 0.45f), FlashTexture()) { Lit = false, Blend = BlendMode.Additive, DoubleSided = true, UseVertexColors = false };

    /// <summary>A tongue of fire: white hot at its root (v = 0), orange and thin toward its tip, soft at its sides.</summary>
    private static Texture FlashTexture()
    {
        const int n = 64;
        var t = new Texture("muzzle flash", n, n) { Repeat = false };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n;
            float width = 1f - v * 0.85f;
            float side = Math.Clamp(1f - MathF.Abs(u) / MathF.Max(width, 0.05f), 0f, 1f);
            float a = side * side * MathF.Pow(1f - v, 1.3f);
            var c = new Color(1f, 0.55f + 0.45f * (1f - v), 0.2f + 0.6f * (1f - v) * (1f - v), 1f);
            t.SetPixel(x, y, new Color(c.R * a, c.G * a, c.B * a, a));
        }
        return t;
    }

    // ---- models ----

    private static readonly Lazy<Mesh> PistolMesh = new(BuildPistol);
    private static readonly Lazy<Mesh> RifleMesh = new(BuildRifle);
    private static readonly Lazy<Mesh> ShotgunMesh = new(BuildShotgun);
    private static readonly Lazy<Mesh> FlashMesh = new(BuildFlash);

    public static Mesh MeshOf(FirearmKind kind) => kind switch
    {
        FirearmKind.Rifle => RifleMesh.Value,
        FirearmKind.Shotgun => ShotgunMesh.Value,
        _ => PistolMesh.Value,
    };

    private static void Box(MeshBuilder b, Color c, Vector3 centre, Vector3 size, float pitch = 0f)
    {
        b.CurrentColor = c;
        var m = Matrix4x4.CreateRotationX(pitch * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(centre);
        Primitives.AddBox(b, size, m);
    }

    /// <summary>A cylinder along the gun's +Z from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    private static void Tube(MeshBuilder b, Color c, float y, float z0, float z1, float radius, float x = 0f, int segments = 10)
    {
        b.CurrentColor = c;
        var m = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(new Vector3(x, y, (z0 + z1) * 0.5f));
        Primitives.AddCylinder(b, radius, z1 - z0, segments, m);
    }

    private static Mesh BuildPistol()
    {
        var b = new MeshBuilder("pistol");
        Box(b, Walnut, new(0, -0.035f, -0.012f), new(0.028f, 0.105f, 0.042f), pitch: -12f);      // grip
        Box(b, DarkMetal, new(0, 0.022f, 0.02f), new(0.03f, 0.03f, 0.1f));                       // frame
        Box(b, Metal, new(0, 0.048f, 0.045f), new(0.032f, 0.032f, 0.17f));                        // slide
        Tube(b, Steel, 0.046f, 0.12f, 0.142f, 0.008f);                                             // barrel's end
        Box(b, DarkMetal, new(0, -0.002f, 0.03f), new(0.008f, 0.018f, 0.045f));                    // trigger guard
        Box(b, Steel, new(0, 0.067f, 0.12f), new(0.006f, 0.008f, 0.01f));                          // front sight
        Box(b, Steel, new(0, 0.067f, -0.03f), new(0.02f, 0.008f, 0.01f));                          // rear sight
        return b.Build();
    }

    private static Mesh BuildRifle()
    {
        var b = new MeshBuilder("rifle");
        Box(b, Walnut, new(0, -0.04f, -0.005f), new(0.03f, 0.1f, 0.04f), pitch: -15f);            // pistol grip
        Box(b, Metal, new(0, 0.035f, 0.06f), new(0.045f, 0.06f, 0.26f));                          // receiver
        Box(b, Walnut, new(0, 0.01f, -0.2f), new(0.04f, 0.075f, 0.25f), pitch: 4f);               // stock
        Box(b, DarkMetal, new(0, 0.0f, -0.33f), new(0.044f, 0.095f, 0.02f));                      // butt plate
        Box(b, DarkMetal, new(0, -0.055f, 0.09f), new(0.03f, 0.11f, 0.05f), pitch: 14f);          // magazine
        Box(b, Walnut, new(0, 0.028f, 0.3f), new(0.05f, 0.05f, 0.22f));                           // handguard
        Tube(b, DarkMetal, 0.035f, 0.19f, 0.6f, 0.011f);                                           // barrel
        Tube(b, Metal, 0.035f, 0.58f, 0.64f, 0.016f);                                              // muzzle brake
        Box(b, DarkMetal, new(0, 0.074f, 0.06f), new(0.012f, 0.02f, 0.08f));                       // scope mount
        Tube(b, DarkMetal, 0.1f, -0.03f, 0.18f, 0.019f);                                           // scope tube
        Tube(b, DarkMetal, 0.1f, 0.14f, 0.2f, 0.026f);                                             // objective bell
        Tube(b, Glass, 0.1f, 0.2f, 0.203f, 0.022f);                                                // lens
        Box(b, Brass, new(0, 0.036f, 0.2f), new(0.047f, 0.012f, 0.012f));                          // band
        return b.Build();
    }

    private static Mesh BuildShotgun()
    {
        var b = new MeshBuilder("shotgun");
        Box(b, Walnut, new(0, -0.04f, -0.01f), new(0.03f, 0.1f, 0.04f), pitch: -18f);             // grip
        Box(b, Metal, new(0, 0.03f, 0.06f), new(0.046f, 0.055f, 0.2f));                           // receiver
        Box(b, Walnut, new(0, 0.0f, -0.2f), new(0.042f, 0.08f, 0.26f), pitch: 6f);                // stock
        Tube(b, DarkMetal, 0.045f, 0.15f, 0.62f, 0.016f);                                          // barrel
        Tube(b, Metal, 0.012f, 0.15f, 0.56f, 0.013f);                                              // magazine tube
        Box(b, Walnut, new(0, 0.012f, 0.28f), new(0.05f, 0.045f, 0.15f));                         // pump
        Box(b, Brass, new(0, 0.064f, 0.6f), new(0.008f, 0.008f, 0.008f));                          // bead sight
        return b.Build();
    }

    /// <summary>Three crossed quads, a star seen from any side.</summary>
    private static Mesh BuildFlash()
    {
        var b = new MeshBuilder("muzzle flash");
        b.CurrentColor = Color.White;
        for (int k = 0; k < 3; k++)
        {
            var m = Matrix4x4.CreateRotationZ(k * MathF.PI / 3f);
            Primitives.Quad(b, m, new(-0.07f, 0, 0), new(0.07f, 0, 0), new(0.03f, 0, 0.34f), new(-0.03f, 0, 0.34f), MathX.Up,
                new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        }
        // A short wide petal across the barrel's end.
        Primitives.Quad(b, Matrix4x4.Identity, new(-0.09f, -0.09f, 0.01f), new(0.09f, -0.09f, 0.01f), new(0.09f, 0.09f, 0.01f), new(-0.09f, 0.09f, 0.01f), Vector3.UnitZ,
            new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        return b.Build();
    }

    /// <summary>Where on each gun (in its own frame) the muzzle, the left hand, the aim reference and the scope sit.</summary>
    private static (Vector3 Muzzle, Vector3 LeftHand, Vector3 AimReference, Vector3? Scope) PointsOf(FirearmKind kind) => kind switch
    {
        FirearmKind.Rifle => (new(0, 0.035f, 0.65f), new(-0.01f, 0.0f, 0.25f), new(0, 0.035f, 0.1f), new(0, 0.1f, 0.68f)),
        FirearmKind.Shotgun => (new(0, 0.045f, 0.63f), new(-0.01f, -0.005f, 0.27f), new(0, 0.045f, 0.1f), null),
        _ => (new(0, 0.046f, 0.145f), new(-0.03f, -0.045f, 0.0f), new(0, 0.046f, 0.05f), null),
    };

    /// <summary>The left hand on a grip: fingers wrapping round it from below, palm up and across.</summary>
    private static Quaternion LeftGripRotation(FirearmKind kind)
    {
        var fingers = kind == FirearmKind.Pistol ? Vector3.Normalize(new Vector3(1f, 0.2f, 0.2f)) : Vector3.Normalize(new Vector3(0.7f, 0.1f, 0.7f));
        var palm = kind == FirearmKind.Pistol ? Vector3.Normalize(new Vector3(0.3f, 0.2f, -0.1f)) : MathX.Up;
        // Rest axes of a left hand: fingers along −Y, palm facing +X.
        var y = -fingers;
        var x = Vector3.Normalize(palm - Vector3.Dot(palm, y) * y);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // ---- gun objects ----

    /// <summary>A gun, detached and ready to hold: its object is named after the gun, its weapon set up with the stats's values.</summary>
    public static SceneObject Create(FirearmKind kind)
    {
        var stats = StatsOf(kind);
        var root = new SceneObject(stats.Name);
        var gun = new SceneObject("Gun", root.Transform);
        gun.Transform.LocalRotation = GunInHand;
        var model = new SceneObject("Model", gun.Transform);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = MeshOf(kind);
        r.Material = GunMaterial;
        r.CastShadows = true;

        var points = PointsOf(kind);
        var muzzle = new SceneObject("Muzzle", gun.Transform);
        muzzle.Transform.LocalPosition = points.Muzzle;
        var aimRef = new SceneObject("AimReference", gun.Transform);
        aimRef.Transform.LocalPosition = points.AimReference;
        var grip = new SceneObject("LeftHandGrip", gun.Transform);
        grip.Transform.LocalPosition = points.LeftHand;
        grip.Transform.LocalRotation = LeftGripRotation(kind);

        var source = root.AddComponent<AudioSource>();
        root.AddComponent<GunSoundVolume>().source = source;

        var w = root.AddComponent<qShooterWeapon>();
        root.AddComponent<GunRumble>(g =>
        {
            g.strength = stats.Rumble;
            g.seconds = stats.RumbleSeconds;
        });
        w.automaticWeapon = stats.Automatic;
        w.shootFrequency = stats.ShootFrequency;
        w.clipSize = stats.ClipSize;
        w.ammoID = stats.AmmoId;
        w.moveSetID = 1f;
        w.upperBodyID = kind == FirearmKind.Pistol ? 1f : 2f;
        w.attackID = (int)kind;
        w.reloadID = kind == FirearmKind.Shotgun ? 1 : 0;
        w.equipID = (int)kind;
        w.headTrackOffset = stats.HeadTrackOffset;
        w.headTrackOffsetCrouch = stats.HeadTrackOffset + new Vector2(0f, 4f);
        w.handIKTarget = grip.Transform;
        w.projectile = ProjectileOf(kind);
        w.muzzle = muzzle.Transform;
        w.aimReference = aimRef.Transform;
        w.projectilesPerShot = stats.ProjectilesPerShot;
        w.dispersion = stats.Dispersion;
        w.velocity = stats.Velocity;
        w.DropOffStart = stats.DropOffStart;
        w.DropOffEnd = stats.DropOffEnd;
        w.minDamage = stats.MinDamage;
        w.maxDamage = stats.Damage;
        w.recoilLeft = -stats.RecoilSide;
        w.recoilRight = stats.RecoilSide;
        w.recoilUp = stats.RecoilUp;
        w.fireClip = GunSounds.Get(stats.FireSound);
        w.reloadClip = GunSounds.Get(stats.ReloadSound);
        w.emptyClip = GunSounds.Get(GunSounds.EmptyClickName);
        w.source = source;
        w.scopeID = stats.ScopeId;
        w.scopeZoom = stats.ScopeZoom;
        w.useUI = stats.HasScope;
        if (points.Scope is { } scope)
        {
            var st = new SceneObject("ScopeTarget", gun.Transform);
            st.Transform.LocalPosition = scope;
            w.scopeTarget = st.Transform;
        }
        w.lightOnShot = AddMuzzleFlash(muzzle, kind, out var particles);
        w.emittShurykenParticle = particles;
        return root;
    }

    /// <summary>The flash at the muzzle: a warm point light (off until a shot), a star of fire shown with it, sparks and a puff of smoke.</summary>
    private static Light AddMuzzleFlash(SceneObject muzzle, FirearmKind kind, out ParticleSystem[] particles)
    {
        float size = kind == FirearmKind.Shotgun ? 1.5f : kind == FirearmKind.Rifle ? 1.2f : 0.9f;
        var flash = new SceneObject("Flash", muzzle.Transform);
        var light = flash.AddComponent<Light>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.72f, 0.38f);
        light.Intensity = 3.5f * size;
        light.Range = 7f * size;
        light.Enabled = false;
        var star = flash.AddComponent<MeshRenderer>();
        star.Mesh = FlashMesh.Value;
        star.Material = FlashMaterial;
        star.CastShadows = false;
        star.Enabled = false;
        var look = flash.AddComponent<MuzzleFlashVisual>();
        look.light = light;
        look.star = star;
        look.size = size;

        var sparksObj = new SceneObject("Sparks", muzzle.Transform);
        var sparks = sparksObj.AddComponent<ParticleSystem>();
        sparks.PlayOnSwitchOn = false;
        sparks.MakeBurst(kind == FirearmKind.Shotgun ? 14 : 8);
        sparks.StartLifetime = new Vector2(0.05f, 0.16f);
        sparks.StartSpeed = new Vector2(4f, 11f);
        sparks.StartSize = new Vector2(0.015f, 0.035f);
        sparks.StartColor = new Color(1f, 0.85f, 0.45f);
        sparks.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
        sparks.ConeAngle = 14f;
        sparks.Drag = 3f;
        sparks.MaxParticles = 64;

        var smokeObj = new SceneObject("Smoke", muzzle.Transform);
        var smoke = smokeObj.AddComponent<ParticleSystem>();
        smoke.PlayOnSwitchOn = false;
        smoke.MakeBurst(kind == FirearmKind.Shotgun ? 6 : 3);
        smoke.StartLifetime = new Vector2(0.4f, 0.8f);
        smoke.StartSpeed = new Vector2(0.3f, 1.2f);
        smoke.StartSize = new Vector2(0.06f * size, 0.12f * size);
        smoke.EndSizeFactor = 4f;
        smoke.StartColor = new Color(0.75f, 0.73f, 0.7f, 0.35f);
        smoke.EndColor = new Color(0.8f, 0.8f, 0.8f, 0f);
        smoke.ConeAngle = 25f;
        smoke.Drag = 2f;
        smoke.GravityModifier = -0.05f;
        smoke.Blend = BlendMode.Transparent;
        smoke.MaxParticles = 32;
        particles = new[] { sparks, smoke };
        return light;
    }

    // ---- projectiles and impacts ----

    private static readonly Dictionary<FirearmKind, Template> Projectiles = new();
    private static readonly object ProjectileLock = new();

    /// <summary>The projectile a gun fires: a rigid body with the template's projectile behaviour and a glowing tracer.</summary>
    public static Template ProjectileOf(FirearmKind kind)
    {
        lock (ProjectileLock)
        {
            if (Projectiles.TryGetValue(kind, out var t)) return t;
            var stats = StatsOf(kind);
            // One tracer material for all the gun's shots (each shot used to make its own).
            var tracer = new Material("tracer " + stats.Name, stats.TracerColor) { Lit = false, Blend = BlendMode.Additive, UseVertexColors = true };
            t = new Template(kind == FirearmKind.Shotgun ? "Pellet" : stats.Name + "Bullet", () => BuildProjectile(stats, tracer));
            Projectiles[kind] = t;
            return t;
        }
    }

    private static readonly Lazy<Mesh> TracerMesh = new(() =>
    {
        // A thin glowing streak whose front is at the projectile and whose tail trails behind it.
        var b = new MeshBuilder("tracer");
        b.CurrentColor = Color.White;
        Primitives.AddBox(b, new Vector3(0.04f, 0.04f, 1f), Matrix4x4.CreateTranslation(0, 0, -0.5f));
        b.CurrentColor = new Color(1f, 1f, 1f);
        Primitives.AddBox(b, new Vector3(0.03f, 0.03f, 0.08f), Matrix4x4.CreateTranslation(0, 0, -0.04f));
        return b.Build();
    });

    private static SceneObject BuildProjectile(FirearmStats stats, Material tracerMaterial)
    {
        var o = new SceneObject("Projectile") { Layer = Layers.Projectile };
        var body = o.AddComponent<RigidBody>();
        body.Mass = 0.08f;
        body.UseGravity = false;
        body.Interpolate = true;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        var p = o.AddComponent<ProjectileControl>();
        p.lifeTime = 1.6f;
        p.impactEffect = Impact;
        p.impactEffectLifetime = 1.2f;
        p.damage.damageType = "Bullet";
        var tracer = new SceneObject("Tracer", o.Transform);
        var r = tracer.AddComponent<MeshRenderer>();
        r.Mesh = TracerMesh.Value;
        r.Material = tracerMaterial;
        r.CastShadows = false;
        var stretch = o.AddComponent<TracerStretch>();
        stretch.tracer = tracer.Transform;
        stretch.length = stats.TracerLength;
        stretch.body = body;
        return o;
    }

    /// <summary>Where a projectile strikes: a spray of sparks, a puff of dust and a brief glow.</summary>
    public static readonly Template Impact = new("BulletImpact", () =>
    {
        var o = new SceneObject("Impact");
        var sparks = o.AddComponent<ParticleSystem>();
        sparks.MakeBurst(16);
        sparks.StartLifetime = new Vector2(0.15f, 0.4f);
        sparks.StartSpeed = new Vector2(2f, 6f);
        sparks.StartSize = new Vector2(0.035f, 0.07f);
        sparks.StartColor = new Color(1f, 0.82f, 0.4f);
        sparks.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        sparks.ConeAngle = 55f;
        sparks.GravityModifier = 1.2f;
        sparks.Drag = 1f;
        sparks.MaxParticles = 32;
        var dustObj = new SceneObject("Dust", o.Transform);
        var dust = dustObj.AddComponent<ParticleSystem>();
        dust.MakeBurst(6);
        dust.StartLifetime = new Vector2(0.5f, 0.9f);
        dust.StartSpeed = new Vector2(0.4f, 1.4f);
        dust.StartSize = new Vector2(0.12f, 0.24f);
        dust.EndSizeFactor = 3f;
        dust.StartColor = new Color(0.36f, 0.32f, 0.27f, 0.75f);
        dust.EndColor = new Color(0.5f, 0.46f, 0.4f, 0f);
        dust.ConeAngle = 40f;
        dust.Drag = 3f;
        dust.Blend = BlendMode.Transparent;
        dust.MaxParticles = 16;
        var glow = o.AddComponent<Light>();
        glow.Kind = LightKind.Point;
        glow.Color = new Color(1f, 0.7f, 0.35f);
        glow.Intensity = 1.6f;
        glow.Range = 2.5f;
        o.AddComponent<FadeLight>().light = glow;
        return o;
    });
}

/// <summary>The tracer streak grows with its projectile's speed: hidden at rest, full length in flight.</summary>
public sealed class TracerStretch : Behaviour, IPoolable
{
    public Transform? tracer;
    public RigidBody? body;
    public float length = 1f;

    protected override void OnCreate() => Apply();

    /// <summary>A projectile fired again starts hidden, as a new one does.</summary>
    public void OnTakenFromPool() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (tracer == null || !Runtime.PictureWork) return;
        float speed = body != null && body.IsLive() ? body.Velocity.Length() : 0f;
        bool show = speed > 1f;
        if (tracer.SceneObject.ActiveSelf != show) tracer.SceneObject.SetActive(show);
        if (show) tracer.LocalScale = new Vector3(1f, 1f, length * Math.Clamp(speed / 150f, 0.25f, 1f));
    }
}

/// <summary>The muzzle's star of fire shows while the flash light shines, turned and sized a little differently each shot.</summary>
public sealed class MuzzleFlashVisual : Behaviour
{
    public Light? light;
    public MeshRenderer? star;
    public float size = 1f;

    private bool _was;
    private uint _noise = 77u;

    protected override void OnAfterFrame()
    {
        if (light == null || star == null || !Runtime.PictureWork) return;
        bool on = light.Enabled;
        if (on && !_was)
        {
            _noise = _noise * 1664525u + 1013904223u;
            float u = (_noise >> 8) / 16777216f;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, u * MathF.PI);
            float s = size * (0.8f + 0.45f * u);
            Transform.LocalScale = new Vector3(s, s, s * (0.9f + 0.3f * u));
        }
        star.Enabled = on;
        _was = on;
    }
}

/// <summary>A light that fades out over a moment (an impact's glow).</summary>
public sealed class FadeLight : Behaviour, IPoolable
{
    public Light? light;
    public float seconds = 0.09f;

    private float _start = -1f;
    private float _age;

    /// <summary>An impact used again glows from the start once more.</summary>
    public void OnTakenFromPool()
    {
        if (light != null && _start >= 0f) light.Intensity = _start;
        _age = 0f;
    }

    protected override void OnFrame()
    {
        if (light == null) return;
        if (_start < 0f) _start = light.Intensity;
        _age += Time.DeltaTime;
        light.Intensity = _start * MathF.Max(0f, 1f - _age / seconds);
    }
}

/// <summary>Keeps a gun's sound at the player's sound setting (the sound manager's on/off).</summary>
public sealed class GunSoundVolume : Behaviour
{
    public AudioSource? source;
    public float volume = 0.9f;

    protected override void OnFrame()
    {
        if (source == null) return;
        float v = SoundManager.soundManager is { } m && !m.isSoundOnOff() ? 0f : volume;
        if (source.Volume != v) source.Volume = v;
    }
}
