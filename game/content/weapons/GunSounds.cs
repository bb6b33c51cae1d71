using Keepfall.Engine;
using Keepfall.Game.Content.Audio;

namespace Keepfall.Game.Content.Weapons;

/// <summary>
/// The firearms' sounds, made by the game's synthesiser (mono, 44.1 kHz, seeded, the same on every
/// machine): each gun's report, a reload, a shotgun's pump and an empty click. They are recipes of
/// the game's sound library (<see cref="GameSounds"/>), made or read with the rest at launch.
/// </summary>
public static class GunSounds
{
    public const string PistolShotName = "PistolShot";
    public const string RifleShotName = "RifleShot";
    public const string ShotgunShotName = "ShotgunShot";
    public const string MagazineReloadName = "MagazineReload";
    public const string ShotgunReloadName = "ShotgunReload";
    public const string EmptyClickName = "EmptyClick";

    private static readonly string[] Names = { PistolShotName, RifleShotName, ShotgunShotName, MagazineReloadName, ShotgunReloadName, EmptyClickName };

    /// <summary>The guns' clips by name, from this run's sound library.</summary>
    public static IReadOnlyDictionary<string, AudioClip> Clips => Names.ToDictionary(n => n, n => GameSounds.Shared[n]);

    public static AudioClip Get(string name) => GameSounds.Shared[name];

    /// <summary>
    /// A report: a crack of bright noise, a body of band-passed noise, a falling low thump, and the
    /// courtyard's echo. <paramref name="crack"/> sets the crack's pitch, <paramref name="body"/> the
    /// body's length, <paramref name="thumpHz"/> the thump's starting pitch.
    /// </summary>
    private static float[] Report(uint seed, double seconds, float crack, float body, float thumpHz, float thumpLevel, float tailLevel, float peak)
    {
        var buf = new float[Dsp.Samples(seconds)];
        var noise = new Noise(seed);
        var crackBand = new Svf(crack, 0.9f);
        var bodyBand = new Svf(crack * 0.35f, 0.7f);
        var rumble = new Svf(380f, 0.6f);
        float crackAmp = 1f, crackK = Dsp.DecayFactor(0.006f);
        float bodyAmp = 0.8f, bodyK = Dsp.DecayFactor(body);
        float rumbleAmp = 0.6f, rumbleK = Dsp.DecayFactor(body * 2.2f);
        float thump = thumpLevel, thumpK = Dsp.DecayFactor(0.05f);
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float n = noise.Next();
            float f = thumpHz * (0.45f + 0.55f * MathF.Exp(-t / 0.03f));
            buf[i] = crackBand.BandPass(n) * crackAmp * 1.6f + bodyBand.BandPass(n) * bodyAmp + rumble.LowPass(n) * rumbleAmp + Wave.Sine(phase) * thump;
            phase = Wave.Advance(phase, f / Dsp.SampleRate);
            crackAmp *= crackK;
            bodyAmp *= bodyK;
            rumbleAmp *= rumbleK;
            thump *= thumpK;
        }
        for (int i = 0; i < buf.Length; i++) buf[i] = Dsp.SoftClip(buf[i] * 1.4f);
        var wet = Buffers.Reverb(buf, new ReverbSettings(0.75f, 0.55f, 0.03f), loop: false);
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * tailLevel;
        return Finish(buf, peak, 0.0005f, seconds * 0.4f);
    }

    public static float[] PistolShot() => Report(9101, 0.7, 3600f, 0.03f, 150f, 0.7f, 0.35f, 0.8f);

    public static float[] RifleShot() => Report(9202, 0.85, 2800f, 0.045f, 120f, 0.9f, 0.4f, 0.85f);

    public static float[] ShotgunShot() => Report(9303, 1.1, 1900f, 0.08f, 85f, 1.1f, 0.5f, 0.9f);

    /// <summary>A short metallic knock: a noise tick and a few ringing partials.</summary>
    private static void Knock(float[] buf, double at, uint seed, float level, float pitch, float ring)
    {
        int start = Dsp.Samples(at);
        int n = Math.Min(Dsp.Samples(Math.Max(0.09, ring * 7.0)), buf.Length - start);
        var noise = new Noise(seed);
        var band = new Svf(pitch * 1.6f, 1.5f);
        float tick = 1f, tickK = Dsp.DecayFactor(0.003f);
        float tone = 0.5f, toneK = Dsp.DecayFactor(ring);
        float p1 = 0f, p2 = 0f, p3 = 0f;
        // The last few milliseconds fade out, so a knock that still rings does not end on a step.
        int fade = Dsp.Samples(0.01);
        for (int i = 0; i < n; i++)
        {
            float s = band.BandPass(noise.Next()) * tick + (Wave.Sine(p1) + Wave.Sine(p2) * 0.6f + Wave.Sine(p3) * 0.35f) * tone * 0.4f;
            float end = n - i < fade ? (float)(n - i) / fade : 1f;
            buf[start + i] += s * level * end;
            p1 = Wave.Advance(p1, pitch / Dsp.SampleRate);
            p2 = Wave.Advance(p2, pitch * 2.76f / Dsp.SampleRate);
            p3 = Wave.Advance(p3, pitch * 5.4f / Dsp.SampleRate);
            tick *= tickK;
            tone *= toneK;
        }
    }

    /// <summary>A slide of metal on metal: filtered noise swelling and falling.</summary>
    private static void Slide(float[] buf, double at, double length, uint seed, float level, float cutoff)
    {
        int start = Dsp.Samples(at);
        int n = Math.Min(Dsp.Samples(length), buf.Length - start);
        var noise = new Noise(seed);
        var band = new Svf(cutoff, 2.2f);
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            float env = MathF.Sin(MathF.PI * u);
            buf[start + i] += band.BandPass(noise.Next()) * env * env * level;
        }
    }

    /// <summary>A magazine out, a new one slapped in, and the slide let go.</summary>
    public static float[] MagazineReload()
    {
        var buf = new float[Dsp.Samples(1.45)];
        Knock(buf, 0.18, 11, 0.6f, 900f, 0.02f);
        Slide(buf, 0.22, 0.18, 12, 0.35f, 2400f);
        Knock(buf, 0.82, 13, 0.9f, 700f, 0.03f);
        Knock(buf, 0.86, 14, 0.5f, 1300f, 0.015f);
        Slide(buf, 1.05, 0.12, 15, 0.45f, 3200f);
        Knock(buf, 1.17, 16, 1f, 1100f, 0.04f);
        AddRoom(buf, 0.18f);
        return Finish(buf, 0.6f, 0.0005f, 0.1f);
    }

    /// <summary>Shells pushed into the tube, then the pump racked back and forth.</summary>
    public static float[] ShotgunReload()
    {
        var buf = new float[Dsp.Samples(1.45)];
        for (int k = 0; k < 3; k++)
        {
            Slide(buf, 0.15 + k * 0.22, 0.08, 20u + (uint)k, 0.3f, 1800f);
            Knock(buf, 0.22 + k * 0.22, 30u + (uint)k, 0.6f, 620f, 0.02f);
        }
        Slide(buf, 0.95, 0.12, 40, 0.6f, 1400f);
        Knock(buf, 1.06, 41, 0.9f, 480f, 0.035f);
        Slide(buf, 1.12, 0.1, 42, 0.5f, 1600f);
        Knock(buf, 1.22, 43, 1f, 560f, 0.04f);
        AddRoom(buf, 0.18f);
        return Finish(buf, 0.62f, 0.0005f, 0.1f);
    }

    /// <summary>
    /// The hammer falling on nothing, and the trigger springing back: a dry double click, full enough
    /// to be heard through a fight as clearly as a shot would be.
    /// </summary>
    public static float[] EmptyClick()
    {
        var buf = new float[Dsp.Samples(0.2)];
        Knock(buf, 0.002, 50, 1f, 1500f, 0.02f);
        Knock(buf, 0.045, 51, 0.55f, 2300f, 0.012f);
        return Finish(buf, 0.8f, 0.0005f, 0.04f, drive: 3f);
    }

    private static void AddRoom(float[] buf, float level)
    {
        var wet = Buffers.Reverb(buf, new ReverbSettings(0.45f, 0.6f, 0.01f), loop: false);
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * level;
    }

    private static float[] Finish(float[] buf, float peak, float fadeIn, double fadeOut, float drive = 1f)
    {
        Buffers.Master(buf, peak, loop: false, drive);
        Buffers.Fade(buf, fadeIn, (float)fadeOut);
        return buf;
    }
}
