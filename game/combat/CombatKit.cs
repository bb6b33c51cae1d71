using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Game;

/// <summary>
/// Arms the characters of a level for the fights: the player's kit (a sword that can be sheathed,
/// fists, shurikens, a health bar), the guards, captains and king (their weapon, their AI with the
/// level's settings and patrol, a health bar) and the player's friends (an ally AI and a sword).
/// Enemies' strength is the same in every mode; the mode only tunes how hard they press: on easy
/// they hit softer, strike less often, block less and close in one at a time.
/// </summary>
public static class CombatKit
{
    /// <summary>The player's kits: a sword with fists and shurikens, or that and a firearm.</summary>
    public const string MeleeLoadout = "melee";
    public const string FirearmLoadout = "firearm";

    public static readonly string[] Loadouts = { MeleeLoadout, FirearmLoadout };

    /// <summary>Fighting values of each kind of character.</summary>
    public sealed record Profile(float Health, MeleeWeaponKind? Weapon, float Cooldown, float Block, float Strong, float Combo, float Sight);

    public static Profile ProfileOf(CharacterKind kind) => kind switch
    {
        // A captain guards less and swings its mace overhead less often than it did: with two enemies
        // closing in at once on medium and hard, one in ten fights with one was lost by a player who
        // blocks, counters and rests between fights.
        CharacterKind.Captain => new(200f, MeleeWeaponKind.Mace, 1.25f, 0.3f, 0.25f, 0.3f, 18f),
        CharacterKind.King => new(320f, MeleeWeaponKind.KingSword, 1.0f, 0.5f, 0.4f, 0.45f, 20f),
        CharacterKind.Friend => new(160f, MeleeWeaponKind.Sword, 1.2f, 0.35f, 0.25f, 0.3f, 18f),
        CharacterKind.Priest => new(120f, null, 1.6f, 0.2f, 0.1f, 0.1f, 14f),
        _ => new(100f, MeleeWeaponKind.Sword, 1.5f, 0.25f, 0.2f, 0.25f, 16f),
    };

    /// <summary>How the mode tunes the enemies: (damage they deal, their attack pause, their block chance, how many close in at once).</summary>
    public static (float Damage, float Cooldown, float Block, int Attackers) ModeTuning(GameContants.GamePlayMode mode) => mode switch
    {
        GameContants.GamePlayMode.Easy => (0.45f, 1.6f, 0.5f, 1),
        // Hard's blows land at nine tenths of their weight: at full weight a careful player still fell
        // in one level-four fight in twenty.
        GameContants.GamePlayMode.Hard => (0.9f, 0.85f, 1.1f, 2),
        _ => (0.8f, 1.0f, 0.85f, 2),
    };

    /// <summary>Arms a code-driven character of a level by its kind: an enemy or one of the player's friends.</summary>
    public static void Arm(SceneObject character, CharacterKind kind)
    {
        var p = ProfileOf(kind);
        if (character.GetComponent<LocomotionController>() is { } cc)
        {
            cc.maxHealth = p.Health;
            if (kind is CharacterKind.Friend or CharacterKind.Priest)
            {
                cc.healthRecovery = 4f;
                cc.healthRecoveryDelay = 5f;
            }
        }
        var melee = character.GetComponent<MeleeManager>() ?? character.AddComponent<MeleeManager>();
        SetSounds(melee);
        MeleeWeaponKit.AddFists(character);
        if (p.Weapon is { } w) MeleeWeaponKit.Equip(character, MeleeWeaponKit.Create(w));

        bool ally = kind is CharacterKind.Friend or CharacterKind.Priest or CharacterKind.Player;
        var ai = character.AddComponent<EnemyAI>();
        ai.playGate = PlayGate(character);
        ai.team = ally ? AITeam.Ally : AITeam.Enemy;
        ai.attackCooldown = p.Cooldown;
        ai.blockChance = p.Block;
        ai.strongAttackChance = p.Strong;
        ai.comboChance = p.Combo;
        ai.sightRange = p.Sight;
        if (!ally)
        {
            var (damage, cooldown, block, attackers) = ModeTuning(GameContants.currentGPMOde);
            melee.damageScale = damage;
            ai.attackCooldown *= cooldown;
            ai.blockChance = Math.Clamp(ai.blockChance * block, 0f, 0.9f);
            ai.maxAttackers = attackers;
        }
        var bar = q_SpriteHealth.Create(kind == CharacterKind.King ? 2.35f : 2.2f, kind == CharacterKind.King ? 1.2f : 0.9f, friendly: ally);
        bar.Transform.SetParent(character.Transform, keepWorldPose: false);
    }

    /// <summary>The settings a level file gives one enemy: its senses, its temper and the patrol it walks (world points).</summary>
    public static void ApplySettings(SceneObject enemy, EnemyAiData? settings, IReadOnlyList<Vector3> patrol)
    {
        if (enemy.GetComponent<EnemyAI>() is not { } ai) return;
        ai.waypoints = patrol.ToList();
        if (settings == null) return;
        if (settings.sight is { } s) ai.sightRange = s;
        if (settings.sightAngle is { } a) ai.sightAngle = a;
        if (settings.hearing is { } h) ai.hearingRange = h;
        if (settings.alertRadius is { } r) ai.alertRadius = r;
        if (settings.block is { } b) ai.blockChance = Math.Clamp(b, 0f, 1f);
        if (settings.wait is { } w) ai.waypointWait = w;
        // A guard posted on a wall walk does not jump down from it.
        if (settings.onWall) ai.maxStepDown = 0.6f;
    }

    /// <summary>Seconds after a flinch in which a mailed guard shrugs off further hits (a volley does not pin it down).</summary>
    public const float MailFlinchCooldown = 1.5f;

    /// <summary>How far a guard of a firearm level hears a shot, metres: a gunshot carries across the courtyard.</summary>
    public const float GunfireHearing = 24f;

    /// <summary>
    /// Makes an enemy one of a firearm level: it wears mail (its health multiplied by the level's
    /// <paramref name="toughness"/>, so that a fight with several lasts long enough for them to answer
    /// the player's gun, and a volley flinches it only once in a while), and it hears gunfire from
    /// across the courtyard (a level file's own hearing for it still holds).
    /// </summary>
    public static void ForFirearmLevel(SceneObject enemy, EnemyAiData? settings, float toughness)
    {
        if (enemy.GetComponent<LocomotionController>() is { } cc && float.IsFinite(toughness) && toughness > 0f) cc.maxHealth *= toughness;
        if (enemy.GetComponent<EnemyAI>() is not { } ai) return;
        ai.flinchCooldown = MailFlinchCooldown;
        if (settings?.hearing == null) ai.hearingRange = MathF.Max(ai.hearingRange, GunfireHearing);
    }

    /// <summary>The firearm a level file names for a guard ("pistol", "rifle", "shotgun"), or null for another word.</summary>
    public static FirearmKind? GunOf(string name) => name.ToLowerInvariant() switch
    {
        "pistol" => FirearmKind.Pistol,
        "rifle" => FirearmKind.Rifle,
        "shotgun" => FirearmKind.Shotgun,
        _ => null,
    };

    /// <summary>
    /// How hard a guard's gun bites and how well it aims, by mode: (damage of a shot near, seconds
    /// between shots, how far off a shot may go in degrees).
    /// </summary>
    public static (int Damage, float Interval, float AimError) GunTuning(GameContants.GamePlayMode mode) => mode switch
    {
        GameContants.GamePlayMode.Easy => (5, 2.4f, 7f),
        GameContants.GamePlayMode.Hard => (28, 0.9f, 3f),
        _ => (16, 1.3f, 4.5f),
    };

    /// <summary>
    /// Hands an enemy the gun a level file gives it: the sword goes (fists stay for close quarters), the
    /// gun takes the right hand and the AI fires it at range. An unknown gun leaves the enemy as it was.
    /// </summary>
    public static void GiveGun(SceneObject enemy, string gun)
    {
        if (GunOf(gun) is not { } kind) return;
        if (enemy.GetComponent<MeleeManager>() is { rightWeapon: { } sword } melee)
        {
            melee.rightWeapon = null;
            sword.SceneObject.Transform.SetParent(null, keepWorldPose: false);
        }
        var (damage, interval, aimError) = GunTuning(GameContants.currentGPMOde);
        if (EnemyGunner.Arm(enemy, kind, damage) is { } g)
        {
            g.interval = interval;
            g.aimError = aimError;
            // A rifle reaches farther and fires sooner again; a shotgun's pellets only bite close in.
            if (kind == FirearmKind.Rifle)
            {
                g.range += 8f;
                g.interval *= 0.7f;
            }
            else if (kind == FirearmKind.Shotgun)
            {
                g.range = 14f;
                g.weapon!.maxDamage = damage * 2;
                g.weapon.minDamage = damage / 2;
            }
            // A gunner keeps a sharp lookout: it sees as far as it shoots.
            if (enemy.GetComponent<EnemyAI>() is { } ai) ai.sightRange = MathF.Max(ai.sightRange, g.range);
        }
    }

    /// <summary>
    /// The reserves the player carries into a firearm level: each gun's own start, or the level file's
    /// count for the guns it names.
    /// </summary>
    public static qAmmoListData ReservesFor(IReadOnlyList<FirearmKind> guns, LevelData? level)
    {
        var data = PlayerLoadout.ReservesFor(guns);
        if (level == null) return data;
        foreach (var (gun, rounds) in level.reserves)
        {
            if (GunOf(gun) is not { } kind || rounds < 0) continue;
            int id = Firearms.StatsOf(kind).AmmoId;
            foreach (var record in data.ammos.Where(a => a.ammoID == id)) record.count = rounds;
        }
        return data;
    }

    /// <summary>Arms a detached player with the guns of a firearm level and the reserves its file gives; returns whether it was armed.</summary>
    public static bool ArmFirearms(SceneObject player, int level, LevelData? data)
    {
        var guns = PlayerLoadout.FirearmsForLevel(level);
        return PlayerLoadout.Firearms(player, guns, ReservesFor(guns, data)) != null;
    }

    /// <summary>
    /// The player's kit for a level: the melee kit (a drawn sword it can sheathe with E, fists when it
    /// does, shurikens thrown with 1 while the hand is free, a green health bar), and for the firearm
    /// levels the same kit, which the shooter input takes over once it is on the player.
    /// </summary>
    public static void ArmPlayer(SceneObject player, string? loadout)
    {
        if (player.GetComponent<LocomotionController>() is { } cc)
        {
            cc.maxHealth = 150f;
            cc.healthRecovery = 3f;
            cc.healthRecoveryDelay = 5f;
        }
        var melee = player.GetComponent<MeleeManager>() ?? player.AddComponent<MeleeManager>();
        SetSounds(melee);
        MeleeWeaponKit.AddFists(player, damage: 12);
        MeleeWeaponKit.Equip(player, MeleeWeaponKit.Create(MeleeWeaponKind.Sword));
        player.AddComponent<MeleeWeaponHolster>();
        if (player.GetComponent<MeleeCombatInput>() is { } input)
        {
            input.meleeManager = melee;
            input.shuriken = MeleeWeaponKit.ShurikenTemplate;
            var start = new SceneObject("ShurikenStart", player.Transform);
            start.Transform.LocalPosition = new Vector3(0.25f, 1.35f, 0.6f);
            input.shurikenStartPosition = start.Transform;
        }
        // Every hit the player takes shows on its bar.
        var bar = q_SpriteHealth.Create(2.15f, 0.8f, friendly: true);
        bar.Transform.SetParent(player.Transform, keepWorldPose: false);
        var sprite = bar.GetComponent<q_SpriteHealth>()!;
        if (player.GetComponent<CharacterBase>() is { } character)
            character.onReceiveDamage.AddListener(d => { if (sprite.IsLive() && d.damageValue != 0) sprite.Damage(d.damageValue); });
        _ = loadout;
    }

    /// <summary>The fights are on while the HUD has play on in the game-play state (no cutscene, no dialog on its way).</summary>
    public static Func<bool> PlayGate(SceneObject character)
    {
        HUD? hud = null;
        return () =>
        {
            if (!hud.IsLive()) hud = character.Runtime?.FindWithTag("PlayerUI")?.GetComponent<HUD>();
            return hud is { IsInPlay: true } && GameContants.currentGameState == (int)GameContants.GameStates.GamePlay;
        };
    }

    private static void SetSounds(MeleeManager melee)
    {
        melee.swingSound = MeleeSounds.SwingSound;
        melee.hitSound = MeleeSounds.HitSound;
        melee.blockSound = MeleeSounds.BlockSound;
    }
}
