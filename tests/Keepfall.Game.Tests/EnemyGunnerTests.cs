using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game.Tests;

/// <summary>The guards of the firearm levels that carry a gun: what their shots do and when they fire.</summary>
public class EnemyGunnerTests
{
    [Fact]
    public void A_gunner_shoots_the_player_past_its_own_side_and_lowers_the_gun_to_reload_after_a_clip()
    {
        SceneObject? player = null, gunnerObject = null, friendObject = null;
        using var a = new CombatArena(s =>
        {
            GameContants.currentGPMOde = GameContants.GamePlayMode.Hard;
            player = CombatArena.Player(s, swordDrawn: true);
            gunnerObject = CombatArena.Guard(s, new Vector3(0, 0, 14), name: "Gunner");
            CombatKit.GiveGun(gunnerObject, "pistol");
            // One of its own side stands in the line of fire.
            friendObject = CombatArena.Guard(s, new Vector3(0, 0, 7), yaw: 0f, name: "Comrade");
        });
        var gunner = gunnerObject!.GetComponent<EnemyGunner>()!;
        foreach (var ai in a.Runtime.FindObjectsOfType<EnemyAI>()) ai.playGate = null;
        friendObject!.GetComponent<EnemyAI>()!.sightRange = 0f; // it only stands there
        var me = player!.GetComponent<LocomotionController>()!;
        var comrade = friendObject.GetComponent<LocomotionController>()!;
        // The sword is gone from the gunner's hand: the gun has it.
        Assert.Null(gunnerObject.GetComponent<MeleeManager>()!.rightWeapon);

        int hits = 0;
        me.onReceiveDamage.AddListener(d => { if (d.damageValue > 0) hits++; });
        var shotTimes = new List<double>();
        int seen = 0;
        a.Host.RunUntil(() =>
        {
            if (gunner.Shots > seen)
            {
                seen = gunner.Shots;
                shotTimes.Add(a.Runtime.Time.GameSeconds);
            }
            return shotTimes.Count > gunner.clipSize || me.isDead;
        }, 40);

        Assert.True(shotTimes.Count > gunner.clipSize, $"{shotTimes.Count} shots");
        Assert.True(hits > 0, "no shot hurt the player");
        Assert.Equal(comrade.maxHealth, comrade.currentHealth);
        // Within a clip the shots come at the gun's pace; after the last of it the reload holds the next.
        var gaps = shotTimes.Zip(shotTimes.Skip(1), (x, y) => y - x).ToList();
        Assert.All(gaps.Take(gunner.clipSize - 1), g => Assert.InRange(g, gunner.interval - 0.05, gunner.interval + gunner.intervalSpread + 0.1));
        Assert.True(gaps[gunner.clipSize - 1] >= gunner.reloadTime, $"the reload took {gaps[gunner.clipSize - 1]:0.00} s");
    }
}
