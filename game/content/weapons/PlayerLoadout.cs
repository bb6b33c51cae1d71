using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game;

/// <summary>
/// What the player carries into a level. <see cref="Firearms"/> arms a player (detached, before it is
/// placed in the scene) with guns: its melee input becomes the shooter input (which aims, shoots,
/// reloads and fights hand to hand, but never throws shurikens), and it gets a shooter manager, the
/// ammunition reserves, an inventory with one item per gun (its loaded rounds and its damage) and the
/// weapon holder that draws, switches (G / pad right / "Weapon") and holsters (H / pad down / "Holster")
/// them. A player left alone keeps the melee input.
/// </summary>
public static class PlayerLoadout
{
    /// <summary>
    /// The guns of a firearm level (which levels are firearm levels is the level file's "loadout"):
    /// a pistol first, a shotgun from level 7, and the scoped rifle in the last two.
    /// </summary>
    public static IReadOnlyList<FirearmKind> FirearmsForLevel(int level) => level switch
    {
        <= 5 => new[] { FirearmKind.Pistol },
        <= 7 => new[] { FirearmKind.Pistol, FirearmKind.Shotgun },
        _ => new[] { FirearmKind.Rifle, FirearmKind.Pistol, FirearmKind.Shotgun },
    };

    /// <summary>
    /// The on-screen buttons of an armed player: the melee set with the gun's two in the places of
    /// block and strafe (neither works while a gun is held), and the sword's in the place of the
    /// shuriken throw (the shooter input throws none).
    /// </summary>
    public static readonly IReadOnlyList<(string Name, string Caption)> TouchButtons =
        TouchControlsPanel.DefaultButtons.Select(b => b.Name switch
        {
            "Block" => ("Holster", "Holster"),
            "Strafe" => ("Weapon", "Gun"),
            "TR" => ("Equip", "Sword"),
            _ => b,
        }).ToArray();

    /// <summary>What the keys do, for the HUD's hint line of an armed player.</summary>
    public const string KeysHint = "WASD move · Shift sprint · Space jump · Q roll · Right mouse aim · Left mouse fire · R reload · Z scope · G next gun · H holster · E sword · Esc pause";

    /// <summary>
    /// The camera's aim framing for a gunner: a little further back and further over the shoulder
    /// than the melee framing, so the character leaves the middle of the screen to the target and a
    /// gun held out in front stays in view.
    /// </summary>
    public static void FrameTheAim(SceneObject? mainCamera)
    {
        if (mainCamera?.GetComponent<ThirdPersonCamera>()?.FindState("Aiming") is not { } aim) return;
        aim.forward = 1.9f;
        aim.right = 0.78f;
        aim.height = 1.58f;
    }

    /// <summary>Gives a detached player the guns of a firearm level; returns whether it was armed.</summary>
    public static bool ForLevel(SceneObject player, int level) => Firearms(player, FirearmsForLevel(level)) != null;

    /// <summary>The reserves that go with a set of guns: each gun's starting reserve under its ammunition id.</summary>
    public static qAmmoListData ReservesFor(IEnumerable<FirearmKind> guns)
    {
        var data = new qAmmoListData();
        foreach (var kind in guns.Distinct())
        {
            var s = Content.Weapons.Firearms.StatsOf(kind);
            data.ammos.Add(new AmmoRecord(s.Name, s.AmmoId, s.StartReserve));
        }
        return data;
    }

    /// <summary>
    /// Arms a detached player with <paramref name="guns"/> (in the order the next-weapon input goes
    /// through them) and the reserves of <paramref name="reserves"/> (each gun's starting reserve when
    /// null). <paramref name="drawn"/> is the gun in hand at the start (-1: holstered). Returns the
    /// shooter input, or null when the player is already in a scene or has no melee input to replace.
    /// </summary>
    public static qShooterMeleeInput? Firearms(SceneObject player, IReadOnlyList<FirearmKind> guns, qAmmoListData? reserves = null, int drawn = 0)
    {
        if (player.Runtime != null) throw new InvalidOperationException("arm the player before it is placed in the scene");
        var input = player.GetComponent<qShooterMeleeInput>();
        if (input == null)
        {
            if (player.GetComponent<MeleeCombatInput>() is not { } melee) return null;
            input = new qShooterMeleeInput
            {
                playGate = melee.playGate,
                lockInput = melee.lockInput,
                lockCursorInPlay = melee.lockCursorInPlay,
                gamepadCameraSpeed = melee.gamepadCameraSpeed,
                invertCameraY = melee.invertCameraY,
                meleeManager = melee.meleeManager,
            };
            player.ReplaceComponent(melee, input);
        }

        var manager = player.GetComponent<ShooterManager>() ?? player.AddComponent<ShooterManager>();
        var ammo = player.GetComponent<AmmoManager>() ?? player.AddComponent<AmmoManager>();
        ammo.ammoListData = reserves ?? ReservesFor(guns);
        manager.ammoManager = ammo;
        var inventory = player.GetComponent<Inventory>() ?? player.AddComponent<Inventory>();
        var holder = player.GetComponent<WeaponHolder>() ?? player.AddComponent<WeaponHolder>();
        holder.shooterManager = manager;
        holder.startIndex = drawn;

        var socket = FindDeep(player.Transform, HumanoidRig.RightHandSocketName) ?? player.Transform;
        holder.handSocket = socket;
        foreach (var kind in guns)
        {
            var stats = Content.Weapons.Firearms.StatsOf(kind);
            var gun = Content.Weapons.Firearms.Create(kind);
            gun.Transform.SetParent(socket, keepWorldPose: false);
            gun.SetActive(false);
            var item = new Item
            {
                name = stats.Name,
                id = 100 + (int)kind,
                type = ItemType.Shooter,
                attributes =
                {
                    new ItemAttribute(ItemAttributes.AmmoCount, stats.ClipSize),
                    new ItemAttribute(ItemAttributes.Damage, stats.Damage),
                },
            };
            inventory.items.Add(item);
            holder.weapons.Add(new CarriedWeapon(gun, item));
        }
        return input;
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        if (root.Name == name) return root;
        foreach (var c in root.Children)
            if (FindDeep(c, name) is { } f) return f;
        return null;
    }
}
