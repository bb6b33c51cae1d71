using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game.Content.Weapons;

/// <summary>The melee weapons of the castle.</summary>
public enum MeleeWeaponKind
{
    /// <summary>The guards' and the player's arming sword.</summary>
    Sword,
    /// <summary>The captains' flanged mace: slower, heavier blows.</summary>
    Mace,
    /// <summary>The king's gilded longsword.</summary>
    KingSword,
}

/// <summary>
/// The swords, maces and the shuriken: their meshes (built from boxes and cylinders of the kit, coloured
/// per vertex), their damage and stamina, their hitting parts, the fists of the unarmed, and the
/// shuriken's template with its spin and trail. Weapons are held in the right hand's socket with the
/// blade along the fist's forward axis.
/// </summary>
public static class MeleeWeaponKit
{
    public static readonly Material Steel = new("weapon", Color.White) { UseVertexColors = true, Lit = true, Specular = 0.55f };

    private static readonly Color Blade = new(0.78f, 0.80f, 0.84f);
    private static readonly Color Edge = new(0.93f, 0.94f, 0.96f);
    private static readonly Color Leather = new(0.32f, 0.19f, 0.10f);
    private static readonly Color Iron = new(0.28f, 0.29f, 0.32f);
    private static readonly Color Brass = new(0.80f, 0.62f, 0.25f);
    private static readonly Color GoldColour = new(0.95f, 0.77f, 0.28f);

    /// <summary>
    /// How a held weapon sits in the palm: the blade leaves the fist between the line of the fingers
    /// and the back of the hand, so it points forward in the ready stance and sweeps at chest height in a slash.
    /// </summary>
    public static readonly Quaternion GripRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 60f * MathX.Deg2Rad);

    private static readonly Lazy<Mesh> SwordMesh = new(() => BuildSword("sword", 0.82f, Brass, Leather));
    private static readonly Lazy<Mesh> KingSwordMesh = new(() => BuildSword("king sword", 1.0f, GoldColour, new Color(0.45f, 0.08f, 0.1f)));
    private static readonly Lazy<Mesh> MaceMesh = new(BuildMace);
    private static readonly Lazy<Mesh> ShurikenMesh = new(BuildShuriken);

    /// <summary>Damage, stamina cost and reach of each kind: (damage, stamina, blade start, blade end, hit radius).</summary>
    public static (int Damage, float Stamina, float From, float To, float Radius) Stats(MeleeWeaponKind kind) => kind switch
    {
        MeleeWeaponKind.Mace => (26, 28f, 0.45f, 0.75f, 0.16f),
        MeleeWeaponKind.KingSword => (28, 22f, 0.2f, 1.15f, 0.15f),
        _ => (22, 18f, 0.2f, 1.05f, 0.15f),
    };

    /// <summary>A weapon ready to put in a hand: the weapon, its hitting part and its look.</summary>
    public static SceneObject Create(MeleeWeaponKind kind)
    {
        var (damage, stamina, from, to, radius) = Stats(kind);
        var o = new SceneObject(kind.ToString());
        o.Layer = Layers.IgnoreRaycast;
        var weapon = o.AddComponent<MeleeWeapon>();
        weapon.isEquipped = true;
        weapon.attackID = (int)kind;
        weapon.staminaCost = stamina;
        weapon.damage = new Damage(damage) { damageType = "Melee" };
        var look = new SceneObject("Look", o.Transform);
        look.Transform.LocalRotation = GripRotation;
        look.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = kind switch { MeleeWeaponKind.Mace => MaceMesh.Value, MeleeWeaponKind.KingSword => KingSwordMesh.Value, _ => SwordMesh.Value };
            r.Material = Steel;
        });
        var blade = new SceneObject("Blade", look.Transform);
        weapon.attackObject = blade.AddComponent<MeleeAttackObject>(a =>
        {
            a.damage = new Damage(damage) { damageType = "Melee" };
            a.startPoint = new Vector3(0, 0, from);
            a.endPoint = new Vector3(0, 0, to);
            a.hitRadius = radius;
        });
        return o;
    }

    /// <summary>Puts a weapon in the character's right hand and makes it the melee manager's right weapon.</summary>
    public static MeleeWeapon? Equip(SceneObject character, SceneObject weapon)
    {
        var socket = FindDeep(character.Transform, HumanoidRig.RightHandSocketName) ?? character.Transform;
        weapon.Transform.SetParent(socket, keepWorldPose: false);
        weapon.Transform.LocalPosition = Vector3.Zero;
        weapon.Transform.LocalRotation = Quaternion.Identity;
        var w = weapon.GetComponent<MeleeWeapon>();
        if (character.GetComponent<MeleeManager>() is { } m) m.rightWeapon = w;
        return w;
    }

    /// <summary>The fists: a hitting part on each hand, listed as the character's body members.</summary>
    public static List<qBodyMember> AddFists(SceneObject character, int damage = 10)
    {
        var list = new List<qBodyMember>();
        foreach (var (socketName, part) in new[] { (HumanoidRig.RightHandSocketName, "RightHand"), (HumanoidRig.LeftHandSocketName, "LeftHand") })
        {
            var socket = FindDeep(character.Transform, socketName);
            if (socket == null) continue;
            var fist = new SceneObject(part + "Hit", socket);
            var a = fist.AddComponent<MeleeAttackObject>(x =>
            {
                x.damage = new Damage(damage) { damageType = "Melee" };
                x.startPoint = Vector3.Zero;
                x.endPoint = Vector3.Zero;
                x.hitRadius = 0.16f;
            });
            list.Add(new qBodyMember { transform = socket, bodyPart = part, attackObject = a, isHuman = true });
        }
        if (character.GetComponent<MeleeManager>() is { } m)
            foreach (var member in list) m.Members.Add(member);
        return list;
    }

    internal static Transform? FindDeep(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var c in t.Children)
            if (FindDeep(c, name) is { } f) return f;
        return null;
    }

    // ---- meshes ----------------------------------------------------------------------------------

    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A straight sword along +Z from the pommel behind the grip: grip, guard, blade and a pointed tip.</summary>
    private static Mesh BuildSword(string name, float bladeLength, Color fittings, Color grip)
    {
        var b = new MeshBuilder(name);
        b.CurrentColor = fittings;
        Primitives.AddBox(b, new Vector3(0.045f, 0.045f, 0.045f), At(0, 0, -0.075f));             // pommel
        b.CurrentColor = grip;
        Primitives.AddCylinder(b, 0.018f, 0.15f, 8, Matrix4x4.CreateRotationX(MathF.PI / 2f) * At(0, 0, 0.0f));
        b.CurrentColor = fittings;
        Primitives.AddBox(b, new Vector3(0.22f, 0.03f, 0.035f), At(0, 0, 0.09f));                   // cross-guard
        b.CurrentColor = Blade;
        float start = 0.1f, tip = 0.09f;
        Primitives.AddBox(b, new Vector3(0.05f, 0.012f, bladeLength - tip), At(0, 0, start + (bladeLength - tip) * 0.5f));
        b.CurrentColor = Edge;
        Primitives.AddBox(b, new Vector3(0.012f, 0.016f, bladeLength - tip), At(0, 0, start + (bladeLength - tip) * 0.5f)); // fuller ridge
        Primitives.AddWedge(b, new Vector3(0.05f, 0.012f, tip), Matrix4x4.CreateRotationX(-MathF.PI / 2f) * At(0, 0, start + bladeLength - tip * 0.5f));
        return b.Build();
    }

    /// <summary>A flanged mace: a leather-wrapped haft and an iron head with six flanges.</summary>
    private static Mesh BuildMace()
    {
        var b = new MeshBuilder("mace");
        b.CurrentColor = Leather;
        Primitives.AddCylinder(b, 0.02f, 0.62f, 8, Matrix4x4.CreateRotationX(MathF.PI / 2f) * At(0, 0, 0.22f));
        b.CurrentColor = Iron;
        Primitives.AddCylinder(b, 0.05f, 0.2f, 10, Matrix4x4.CreateRotationX(MathF.PI / 2f) * At(0, 0, 0.6f));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            Primitives.AddBox(b, new Vector3(0.018f, 0.09f, 0.19f), At(0, 0.065f, 0) * Matrix4x4.CreateRotationZ(a) * At(0, 0, 0.6f));
        }
        b.CurrentColor = Brass;
        Primitives.AddBox(b, new Vector3(0.05f, 0.05f, 0.05f), At(0, 0, 0.72f));
        return b.Build();
    }

    /// <summary>A flat four-pointed throwing star with a ring in the middle, lying in the XZ plane.</summary>
    private static Mesh BuildShuriken()
    {
        var b = new MeshBuilder("shuriken");
        const float r = 0.15f, waist = 0.035f, h = 0.008f;
        for (int i = 0; i < 4; i++)
        {
            var turn = Matrix4x4.CreateRotationY(i * MathF.PI / 2f);
            var tipPos = Vector3.Transform(new Vector3(0, 0, r), turn);
            var left = Vector3.Transform(new Vector3(-waist, 0, waist), turn);
            var right = Vector3.Transform(new Vector3(waist, 0, waist), turn);
            foreach (var (y, n) in new[] { (h, MathX.Up), (-h, -MathX.Up) })
            {
                b.CurrentColor = y > 0 ? Edge : Blade;
                int a0 = b.AddVertex(Vector3.Zero with { Y = y }, n, new Vector2(0.5f, 0.5f));
                int a1 = b.AddVertex(left with { Y = y }, n, new Vector2(0, 0));
                int a2 = b.AddVertex(tipPos with { Y = y * 0.3f }, n, new Vector2(0.5f, 1));
                int a3 = b.AddVertex(right with { Y = y }, n, new Vector2(1, 0));
                if (y > 0)
                {
                    b.AddTriangle(a0, a2, a1);
                    b.AddTriangle(a0, a3, a2);
                }
                else
                {
                    b.AddTriangle(a0, a1, a2);
                    b.AddTriangle(a0, a2, a3);
                }
            }
        }
        b.CurrentColor = Iron;
        Primitives.AddCylinder(b, 0.03f, 0.022f, 10, Matrix4x4.Identity);
        return b.Build();
    }

    // ---- the shuriken ----------------------------------------------------------------------------

    /// <summary>Damage of one shuriken.</summary>
    public const int ShurikenDamage = 18;

    private static readonly Lazy<Template> Shuriken = new(() => new Template("Shuriken", BuildShurikenObject));

    /// <summary>The template a throw copies: a spinning star that flies forward, trails a streak and hits the first enemy it enters.</summary>
    public static Template ShurikenTemplate => Shuriken.Value;

    private static SceneObject BuildShurikenObject()
    {
        var o = new SceneObject("Shuriken") { Layer = Layers.Thrown };
        o.AddComponent<RigidBody>(rb =>
        {
            rb.Mass = 0.15f;
            rb.UseGravity = false;
            // The push never stops before a hit; the air holds it to a throwing speed.
            rb.Drag = 10f;
            rb.FreezeRotation = true;
            rb.ContinuousCollision = true;
        });
        o.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.22f;
            c.IsTrigger = true;
        });
        var attack = o.AddComponent<MeleeAttackObject>(a =>
        {
            a.damage = new Damage(ShurikenDamage) { damageType = "Thrown" };
            a.startPoint = Vector3.Zero;
            a.endPoint = Vector3.Zero;
        });
        o.AddComponent<DestoryWeapon>(w => w.attackObject = attack);

        var model = new SceneObject("Model", o.Transform);                 // child 0: the spinning star
        model.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = ShurikenMesh.Value;
            r.Material = Steel;
        });
        model.AddComponent<Spin>(s => s.degreesPerSecond = 1440f);

        var cam = new SceneObject("InnerCamera", o.Transform);             // child 1: the weapon's own camera
        cam.Transform.LocalPosition = new Vector3(0, 0.25f, -0.8f);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.Depth = 5f;
        });
        cam.SetActive(false);

        o.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = true;
            p.RateOverTime = 90f;
            p.Shape = ParticleShape.Sphere;
            p.Radius = 0.03f;
            p.StartSpeed = new Vector2(0f, 0.2f);
            p.StartLifetime = new Vector2(0.12f, 0.2f);
            p.StartSize = new Vector2(0.07f, 0.1f);
            p.EndSizeFactor = 0.2f;
            p.StartColor = new Color(0.85f, 0.9f, 1f, 0.7f);
            p.EndColor = new Color(0.6f, 0.7f, 1f, 0f);
            p.MaxParticles = 60;
        });
        o.AddComponent<AudioSource>(s =>
        {
            s.Clip = MeleeSounds.ThrowSound;
            s.PlayOnSwitchOn = true;
        });
        return o;
    }
}

/// <summary>Turns its object about its own up axis at a steady rate (a thrown star's spin).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 720f;

    protected override void OnFrame() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(MathX.Up, degreesPerSecond * Time.DeltaTime * MathX.Deg2Rad);
}
