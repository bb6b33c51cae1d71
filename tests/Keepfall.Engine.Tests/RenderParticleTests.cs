/*
 * Tests ParticleSystem over simulated time: emission rate, bursts and the cap, lifetime, and how a
 * frozen clock affects motion. Effect builds a scene holding one system, and each test then moves
 * time on through the host, which it must dispose. Counts and positions are worked out from the
 * rate, speed and lifetime that the test sets.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class RenderParticleTests
{
    private static (HeadlessHost, ParticleSystem) Effect(Action<ParticleSystem> set)
    {
        ParticleSystem ps = null!;
        // The fixed seed is set before the test's own settings, so the random choices repeat
        // between runs.
        var host = Scenes.With(s => ps = s.Create("fx").AddComponent<ParticleSystem>(p => { p.SetSeed(3); set(p); }));
        return (host, ps);
    }

    [Fact]
    public void EmitsAtItsRateWhileEmissionIsOnAndParticlesDieAtTheirLifetime()
    {
        var (host, ps) = Effect(p => { p.RateOverTime = 50; p.StartLifetime = new Vector2(0.5f, 0.5f); p.EmissionEnabled = false; });
        using var _ = host;
        host.RunFor(0.5);
        Assert.Equal(0, ps.ParticleCount);
        ps.EmissionEnabled = true;
        host.RunFor(0.4);
        // 50 per second for 0.4 s is 20 particles; the range leaves room for how frames divide the
        // time.
        Assert.InRange(ps.ParticleCount, 17, 21);
        ps.Stop();
        // After Stop nothing new appears, and 0.55 s outlasts the 0.5 s lifetime, so the living
        // particles run out.
        host.RunFor(0.55);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void BurstsAndEmitGiveTheirCountUpToTheCap()
    {
        var (host, ps) = Effect(p => { p.RateOverTime = 0; p.PlayOnSwitchOn = false; p.Looping = false; p.MaxParticles = 30; p.Bursts.Add((0f, 12)); });
        using var _ = host;
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        // The burst at time 0 must appear within Play itself, as no frame runs in between.
        Assert.Equal(12, ps.ParticleCount);
        ps.Emit(100);
        // 12 living plus 100 asked for is cut to the cap of 30.
        Assert.Equal(30, ps.ParticleCount);
    }

    [Fact]
    public void FrozenGameFreezesTheEffectAndLookFollowsLife()
    {
        var (host, ps) = Effect(p =>
        {
            p.RateOverTime = 0; p.StartLifetime = new Vector2(1, 1); p.StartSize = new Vector2(1, 1); p.EndSizeFactor = 0f;
            // With no cone and no radius the particle starts at the origin and flies straight
            // along +Z at 2 units a second.
            p.StartColor = Color.White; p.EndColor = new Color(1, 0, 0, 0); p.StartSpeed = new Vector2(2, 2); p.ConeAngle = 0; p.Radius = 0;
        });
        using var _ = host;
        ps.Emit(1);
        host.Runtime.Time.TimeScale = 0f;
        host.RunFor(0.5);
        Assert.Equal(Vector3.Zero, ps.Particles[0].Position);
        host.Runtime.Time.TimeScale = 1f;
        // Thirty frames are about half a second, hence z near 1. Half the lifetime has then
        // passed, so size and alpha have both fallen from 1 to about 0.5.
        host.RunFrames(30);
        var p0 = ps.Particles[0];
        Assert.Equal(1f, p0.Position.Z, 1);
        var (col, size) = ps.Look(p0);
        Assert.Equal(0.5f, size, 1);
        Assert.Equal(0.5f, col.A, 1);
    }
}
