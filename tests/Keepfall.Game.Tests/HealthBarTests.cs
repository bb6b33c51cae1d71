/*
 * Tests the q_SpriteHealth bar and the qCharacterStandalone it hangs under, in a headless
 * CombatArena. Dummy builds the pair and runs one frame; a test then calls TakeDamage and reads
 * the bar's main slider, its delayed slider and its damage number, stepping the host where the
 * effect needs time. The arena comes back from Dummy undisposed, so the caller has to dispose it.
 */
using System.Numerics;
using Keepfall.Characters;
using Keepfall.Engine;

namespace Keepfall.Game.Tests;

public class HealthBarTests
{
    private static (CombatArena, qCharacterStandalone, q_SpriteHealth) Dummy(float smooth = 0.6f)
    {
        qCharacterStandalone? c = null;
        q_SpriteHealth? bar = null;
        var a = new CombatArena(s =>
        {
            var o = s.Create("Dummy");
            o.Transform.Position = new Vector3(0, 0, 4);
            c = o.AddComponent<qCharacterStandalone>();
            var b = q_SpriteHealth.Create(2f);
            // The bar must hang under its character before the first frame runs, since a bar that
            // finds no character above it removes itself.
            b.Transform.SetParent(o.Transform, keepWorldPose: false);
            bar = b.GetComponent<q_SpriteHealth>()!;
            bar.smoothDamageDelay = smooth;
        });
        a.Host.Step();
        return (a, c!, bar!);
    }

    [Fact]
    public void A_burst_of_hits_counts_up_as_07_then_15_and_the_number_goes_after_the_bar_catches_up()
    {
        var (a, c, bar) = Dummy();
        using var _ = a;
        Assert.Equal(100f, bar.healthSlider!.MaxValue);
        Assert.Equal("", bar.damageCounter!.Value);
        // No frame runs between the hit and the check: TakeDamage itself has to write the number.
        c.TakeDamage(new Damage(7));
        Assert.Equal("07", bar.damageCounter.Value);
        a.Host.Step();
        // The second hit lands while the delayed bar is still behind, so it joins the burst: 7 + 8
        // = 15, and health goes to 100 - 15 = 85.
        c.TakeDamage(new Damage(8));
        Assert.Equal("15", bar.damageCounter.Value);
        Assert.Equal(85f, bar.healthSlider.Value);
        Assert.True(a.Host.RunUntil(() => !bar.InDelay, 2));
        Assert.Equal(85f, bar.damageDelay!.Value, 0.6f);
        Assert.Equal("15", bar.damageCounter.Value); // stays for the counter's time
        // The two runs bracket the moment the number clears, from 0.1 s before the counter's time
        // is up to 0.1 s after.
        a.Host.RunFor(bar.damageCounterTimer - 0.1);
        Assert.Equal("15", bar.damageCounter.Value);
        a.Host.RunFor(0.2);
        Assert.Equal("", bar.damageCounter.Value);
        c.TakeDamage(new Damage(5));
        Assert.Equal("05", bar.damageCounter.Value); // a new burst counts from 0
    }

    [Fact]
    public void With_no_drain_the_delayed_bar_never_moves_and_the_number_stays()
    {
        var (a, c, bar) = Dummy(smooth: 0f);
        using var _ = a;
        c.TakeDamage(new Damage(13));
        a.Host.RunFor(4);
        // With a delay of 0 the second slider stays at the old 100 and InDelay stays true, so the
        // wait that clears the number does not begin.
        Assert.Equal(100f, bar.damageDelay!.Value);
        Assert.Equal("13", bar.damageCounter!.Value);
        Assert.True(bar.InDelay);
    }

    [Fact]
    public void The_bar_goes_at_the_end_of_the_frame_its_character_reaches_0()
    {
        var (a, c, bar) = Dummy();
        using var _ = a;
        c.TakeDamage(new Damage(100));
        Assert.True(bar.SceneObject.IsAlive);
        a.Host.Step();
        Assert.False(bar.SceneObject.IsAlive);
    }

    [Fact]
    public void A_bar_with_no_character_above_it_says_so_and_removes_itself()
    {
        SceneObject? lone = null;
        using var a = new CombatArena(s => lone = s.Add(q_SpriteHealth.Create(2f)));
        a.Host.Step();
        Assert.True(a.Host.HasLog("The character must have a ICharacter Interface"));
        Assert.False(lone!.IsAlive);
    }

    public static TheoryData<string, int> Hits => new()
    {
        { "after 0", 30 },
        { "of 0", 0 },
        { "dead", 10 },
        { "no bar", 10 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void The_standalone_character_takes_every_hit_until_marked_dead(string when, int value)
    {
        var (a, c, bar) = Dummy();
        using var _ = a;
        var heard = new List<int>();
        c.onReceiveDamage.AddListener(d => heard.Add(d.damageValue));
        // These fields are set with no frame before the hit, so the bar is still there to be read
        // afterwards.
        if (when == "after 0") c.currentHealth = 0f;
        if (when == "dead") c.isDead = true;
        if (when == "no bar") c.healthSlider = null;
        float before = c.currentHealth;
        c.TakeDamage(new Damage(value));
        // Only the isDead flag stops a hit. Health at 0 does not: a hit of 30 takes it to -30, and
        // a hit of 0 is still reported and shown as "00".
        bool ignored = when == "dead";
        Assert.Equal(ignored ? before : before - value, c.currentHealth);
        Assert.Equal(ignored ? Array.Empty<int>() : new[] { value }, heard);
        Assert.Equal(ignored || when == "no bar" ? "" : value.ToString("00"), bar.damageCounter!.Value);
    }

    /// <summary>
    /// Two digits are a minimum, not a limit: 5 reads "05" and 1000 reads "1000". Negative zero, a
    /// fraction, a negative and NaN must follow the invariant format as well.
    /// </summary>
    public static TheoryData<float> BurstDamages => new() { 0f, -0f, 5f, 150f, 999f, 1000f, 2.5f, -3f, float.NaN };

    [Theory]
    [MemberData(nameof(BurstDamages))]
    public void The_burst_number_reads_as_the_damage_written_with_two_digits(float damage) =>
        Assert.Equal(damage.ToString("00", System.Globalization.CultureInfo.InvariantCulture), q_SpriteHealth.CounterText(damage));
}
