/*
 * Tests the health rules shared through the player's controller: damage, a single death, and
 * delayed recovery. Damage is applied directly, and the host is run only where time or animation
 * matters.
 */
using Keepfall.Engine;

namespace Keepfall.Characters.Tests;

public class CharacterBaseTests
{
    [Fact]
    public void Damage_lowers_health_raises_the_event_and_kills_once_at_zero()
    {
        using var w = new CharacterWorld();
        var c = w.Controller;
        var heard = new List<int>();
        int deaths = 0;
        c.onReceiveDamage.AddListener(d => heard.Add(d.damageValue));
        c.onDead.AddListener(_ => deaths++);
        Assert.Equal(c.maxHealth, c.currentHealth);

        c.TakeDamage(new Damage(30));
        Assert.Equal(c.maxHealth - 30, c.currentHealth);
        Assert.False(c.isDead);
        c.TakeDamage(new Damage(200));
        Assert.True(c.isDead);
        c.TakeDamage(new Damage(10));
        // The blow of 10 after death is missing from the list, and the fatal one is reported at
        // its full 200, not cut down to the health that was left.
        Assert.Equal(new[] { 30, 200 }, heard);
        Assert.Equal(1, deaths);
        w.Host.RunFor(0.5);
        Assert.True(c.animator!.GetBool("IsDead"));
    }

    [Fact]
    public void Health_comes_back_only_after_the_recovery_delay()
    {
        using var w = new CharacterWorld();
        var c = w.Controller;
        c.healthRecovery = 10f;
        c.healthRecoveryDelay = 1f;
        c.TakeDamage(new Damage(40));
        w.Host.RunFor(0.8);
        Assert.Equal(c.maxHealth - 40, c.currentHealth, 1);
        w.Host.RunFor(1.2);
        // Two seconds have passed since the blow. One is the delay, so the other gives back about
        // 10 at 10 per second, and the range leaves room for when recovery starts.
        Assert.InRange(c.currentHealth, c.maxHealth - 40 + 5, c.maxHealth - 40 + 13);
    }
}
