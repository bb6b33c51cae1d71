using System.Runtime.CompilerServices;
using Keepfall.Engine;
using Keepfall.Game.Content.Audio;

namespace Keepfall.Game.Content.Weapons;

/// <summary>
/// The sounds of the fights, made by code: a blade's swish, a blow landing, steel on a raised guard,
/// the whirr of a thrown shuriken and a prop bursting apart. They are recipes of the game's sound
/// library (<see cref="GameSounds"/>), made or read with the rest at launch.
/// </summary>
public static class MeleeSounds
{
    public const string SwingName = "SwordSwing";
    public const string HitName = "SwordHit";
    public const string BlockName = "SwordBlock";
    public const string ThrowName = "ShurikenThrow";
    public const string BreakName = "PropBreak";

    public static AudioClip SwingSound => GameSounds.Shared[SwingName];
    public static AudioClip HitSound => GameSounds.Shared[HitName];
    public static AudioClip BlockSound => GameSounds.Shared[BlockName];
    public static AudioClip ThrowSound => GameSounds.Shared[ThrowName];
    public static AudioClip BreakSound => GameSounds.Shared[BreakName];

    /// <summary>A blade through the air: a band of noise sweeping up and down in pitch as it passes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Swing()
    {
        var buf = new float[Dsp.Samples(0.28)];
        var noise = new Noise(701);
        var band = new Svf(800f, 2.5f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / buf.Length;
            float shape = MathF.Sin(MathF.PI * t);
            band.Set(600f + 2600f * shape * shape, 2.5f);
            buf[i] = band.BandPass(noise.Next()) * shape * shape;
        }
        return Finish(buf, 0.72f, 0.002f, 0.03f);
    }

    /// <summary>A blow landing: a dull thump with a short bite of steel on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Hit()
    {
        var buf = new float[Dsp.Samples(0.3)];
        var noise = new Noise(702);
        var low = new LowPass(900f);
        var band = new Svf(3400f, 3f);
        float thump = 1f, thumpK = Dsp.DecayFactor(0.05f);
        float bite = 0.6f, biteK = Dsp.DecayFactor(0.015f);
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float f = 90f + 120f * MathF.Exp(-t / 0.02f);
            buf[i] = (Wave.Sine(phase) * 0.8f + low.Process(noise.Next()) * 0.9f) * thump + band.BandPass(noise.Next()) * bite;
            phase = Wave.Advance(phase, f / Dsp.SampleRate);
            thump *= thumpK;
            bite *= biteK;
        }
        return Finish(buf, 0.85f, 0.0005f, 0.05f, drive: 2f);
    }

    /// <summary>Steel on a raised guard: a bright clang of inharmonic partials that rings a little.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Block()
    {
        var buf = new float[Dsp.Samples(0.6)];
        var noise = new Noise(703);
        float[] partials = { 1210f, 1893f, 2671f, 3540f, 4420f };
        float[] decay = { 0.22f, 0.16f, 0.12f, 0.08f, 0.05f };
        var phases = new float[partials.Length];
        float click = 1f, clickK = Dsp.DecayFactor(0.004f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float s = noise.Next() * click;
            for (int p = 0; p < partials.Length; p++)
            {
                s += Wave.Sine(phases[p]) * MathF.Exp(-t / decay[p]) * (0.5f / (p + 1));
                phases[p] = Wave.Advance(phases[p], partials[p] / Dsp.SampleRate);
            }
            buf[i] = s;
            click *= clickK;
        }
        return Finish(buf, 0.85f, 0.0003f, 0.1f);
    }

    /// <summary>A shuriken leaving the hand: a fast whirr of noise pulsing with its spin, fading away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Whirr()
    {
        var buf = new float[Dsp.Samples(0.45)];
        var noise = new Noise(704);
        var band = new Svf(2400f, 4f);
        float spin = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / buf.Length;
            float pulse = 0.55f + 0.45f * Wave.Sine(spin);
            spin = Wave.Advance(spin, (38f - 14f * t) / Dsp.SampleRate);
            band.Set(2800f - 1200f * t, 4f);
            buf[i] = band.BandPass(noise.Next()) * pulse * (1f - t);
        }
        return Finish(buf, 0.85f, 0.004f, 0.08f);
    }

    /// <summary>
    /// A crate or barrel bursting: a crack, a hollow knock of the boards and a clatter of splinters,
    /// each splinter a tiny snap of its own (a few milliseconds of ringing wood, rising from rest),
    /// thick at first and thinning out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] WoodBreak()
    {
        var buf = new float[Dsp.Samples(0.7)];
        var noise = new Noise(705);
        var crackBand = new Svf(1800f, 1.5f);
        var knockBand = new Svf(260f, 4f);
        float crack = 1f, crackK = Dsp.DecayFactor(0.03f);
        float knock = 0.9f, knockK = Dsp.DecayFactor(0.09f);
        for (int i = 0; i < buf.Length; i++)
        {
            float n = noise.Next();
            buf[i] = crackBand.BandPass(n) * crack * 1.4f + knockBand.BandPass(n) * knock * 3f;
            crack *= crackK;
            knock *= knockK;
        }
        var clatter = new Noise(706);
        for (float t = 0.004f; t < 0.62f; t += clatter.Range(0.002f, 0.012f) * (1f + t / 0.12f))
            Splinter(buf, t, clatter.Range(0.25f, 1f) * MathF.Exp(-t / 0.3f), clatter.Range(1800f, 5200f), clatter.Range(0.0015f, 0.004f), ref clatter);
        return Finish(buf, 0.85f, 0.0005f, 0.15f, drive: 1.6f);
    }

    /// <summary>One splinter snapping: band-passed noise that rises in half a millisecond and rings out over <paramref name="decay"/> seconds.</summary>
    private static void Splinter(float[] buf, float time, float level, float hz, float decay, ref Noise noise)
    {
        var band = new Svf(hz, 2.5f);
        int at = Dsp.Samples(time);
        int n = Math.Min(buf.Length - at, Dsp.Samples(decay * 7f));
        float rise = Dsp.Samples(0.0005f);
        float env = level * 2.2f, k = Dsp.DecayFactor(decay);
        for (int i = 0; i < n; i++)
        {
            float onset = i < rise ? 0.5f - 0.5f * MathF.Cos(MathF.PI * i / rise) : 1f;
            buf[at + i] += band.BandPass(noise.Next()) * env * onset * (1f - (float)i / n);
            env *= k;
        }
    }

    private static float[] Finish(float[] buf, float peak, float fadeIn, float fadeOut, float drive = 1f)
    {
        Buffers.Master(buf, peak, loop: false, drive);
        Buffers.Fade(buf, fadeIn, fadeOut);
        return buf;
    }
}
