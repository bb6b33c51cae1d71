using System.Runtime.CompilerServices;

namespace Keepfall.Game.Content.Audio;

/// <summary>
/// Something that plays notes: given a frequency, how long the note is held (its gate) and how hard it
/// is played, it renders the note with its ringing tail into a buffer of <see cref="RenderLength"/>
/// samples. Instruments keep no state between notes, so notes can be rendered on any thread.
/// </summary>
public abstract class Instrument
{
    /// <summary>Seconds the note goes on sounding after its gate ends.</summary>
    public abstract float Tail { get; }

    /// <summary>
    /// How many different renderings of one and the same note a song uses in turn. Instruments whose
    /// sound starts from noise (drums, plucks) vary a little from hit to hit, as real ones do; one is
    /// enough for the rest.
    /// </summary>
    public virtual int Variants => 1;

    public virtual int RenderLength(float gateSeconds) => Dsp.Samples(MathF.Max(gateSeconds, 0f) + Tail);

    /// <summary>Adds the note into <paramref name="output"/> (cleared by the caller), <see cref="RenderLength"/> samples long.</summary>
    public abstract void Render(Span<float> output, float frequency, float gateSeconds, float velocity, uint seed);

    /// <summary>How long a struck note takes to rise from rest: short enough to keep its snap, long enough not to start on a step (a click).</summary>
    public const float OnsetSeconds = 0.0006f;

    /// <summary>Eases the first <see cref="OnsetSeconds"/> of a rendered note in from silence (a raised-cosine rise).</summary>
    protected static void EaseIn(Span<float> output)
    {
        int n = Math.Min(output.Length, Dsp.Samples(OnsetSeconds));
        for (int i = 0; i < n; i++) output[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / n);
    }
}

/// <summary>
/// A plucked string (Karplus–Strong): a burst of filtered noise circulates in a delay line one period
/// long, losing its highs a little on every pass, as a real string does. A first-order all-pass tunes
/// the fractional part of the period, so every note is in tune. Lute: dark, short, with a wooden body;
/// harp: brighter and ringing.
/// </summary>
public sealed class Pluck : Instrument
{
    /// <summary>Seconds for the fundamental to fall by 60 dB while the string rings.</summary>
    public float RingSeconds { get; init; } = 3f;

    /// <summary>0..1: how bright the pluck is (the cutoff of the noise burst).</summary>
    public float Brightness { get; init; } = 0.5f;

    /// <summary>0..0.5: where along the string it is plucked (near the bridge is thinner).</summary>
    public float PluckPosition { get; init; } = 0.18f;

    /// <summary>How much of the body's low resonance is mixed in.</summary>
    public float Body { get; init; } = 0.3f;

    /// <summary>Seconds for the string to be damped once the note's gate ends.</summary>
    public float Release { get; init; } = 0.3f;

    public override float Tail => Release;

    public override int Variants => 3;

    public static Pluck Lute() => new() { RingSeconds = 2.2f, Brightness = 0.42f, PluckPosition = 0.2f, Body = 0.45f, Release = 0.35f };

    public static Pluck Harp() => new() { RingSeconds = 4f, Brightness = 0.7f, PluckPosition = 0.12f, Body = 0.15f, Release = 1.2f };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> output, float frequency, float gateSeconds, float velocity, uint seed)
    {
        float f = Math.Clamp(frequency, 20f, Dsp.SampleRate / 4f);
        float period = Dsp.SampleRate / f;
        // Loop delay = line length + half a sample (the averaging filter) + the all-pass's delay.
        int n = Math.Max(2, (int)MathF.Floor(period - 0.5f - 0.1f));
        float d = period - 0.5f - n;
        float c = (1f - d) / (1f + d);
        float loss = MathF.Pow(0.001f, 1f / (RingSeconds * f));

        var line = new float[n];
        var noise = new Noise(seed);
        var shape = new LowPass(600f + 9000f * Brightness * (0.5f + 0.5f * velocity));
        int pick = Math.Max(1, (int)(n * PluckPosition));
        var burst = new float[n];
        for (int i = 0; i < n; i++) burst[i] = shape.Process(noise.Next());
        float mean = 0f;
        for (int i = 0; i < n; i++)
        {
            // Plucking at a point cancels the harmonics that have a node there: a comb on the burst.
            line[i] = burst[i] - (i >= pick ? burst[i - pick] : 0f);
            mean += line[i];
        }
        mean /= n;
        for (int i = 0; i < n; i++) line[i] -= mean;

        int gate = Dsp.Samples(gateSeconds);
        float damp = Dsp.DecayFactor(Release / 5f);
        float fade = 1f;
        int releaseSamples = Math.Max(1, Dsp.Samples(Release));
        var body = new Svf(140f + f * 0.25f, 1.4f);
        var warmth = new LowPass(2500f + 6000f * Brightness);
        float gain = 0.9f * velocity;
        int pos = 0;
        float prev = 0f, apX = 0f, apY = 0f;
        for (int i = 0; i < output.Length; i++)
        {
            float x = line[pos];
            float avg = 0.5f * (x + prev);
            prev = x;
            float ap = c * avg + apX - c * apY;
            apX = avg;
            apY = ap;
            line[pos] = ap * loss;
            if (++pos == n) pos = 0;

            float y = warmth.Process(x);
            y += Body * body.BandPass(y);
            if (i >= gate)
            {
                fade *= damp;
                int r = i - gate;
                y *= fade * (r < releaseSamples ? 1f - (float)r / releaseSamples : 0f);
            }
            output[i] += y * gain;
        }
    }
}

/// <summary>
/// A struck bell or chime: a set of inharmonic partials, each a sine with its own exponential decay
/// (higher partials die sooner), plus a short strike noise.
/// </summary>
public sealed class Bell : Instrument
{
    /// <summary>Frequency ratio, amplitude and decay (a fraction of <see cref="DecaySeconds"/>) of each partial.</summary>
    public (float Ratio, float Amp, float Decay)[] Partials { get; init; } = ChurchPartials;

    public float DecaySeconds { get; init; } = 2.5f;

    public float Strike { get; init; } = 0.15f;

    public override float Tail => DecaySeconds * 1.2f;

    /// <summary>A cast bell: hum, prime, minor-third tierce, quint, nominal and upper partials.</summary>
    public static readonly (float, float, float)[] ChurchPartials =
    {
        (0.5f, 0.35f, 1.0f), (1.0f, 1.0f, 0.8f), (1.003f, 0.5f, 0.8f), (1.19f, 0.45f, 0.6f), (1.5f, 0.3f, 0.5f),
        (2.0f, 0.4f, 0.4f), (2.52f, 0.2f, 0.3f), (2.67f, 0.18f, 0.25f), (3.01f, 0.15f, 0.2f), (4.1f, 0.1f, 0.12f),
    };

    /// <summary>A free metal bar (glockenspiel, chime): the bar's modes 1, 2.76, 5.40, 8.93.</summary>
    public static readonly (float, float, float)[] BarPartials =
    {
        (1.0f, 1.0f, 1.0f), (2.756f, 0.35f, 0.35f), (5.404f, 0.15f, 0.15f), (8.933f, 0.06f, 0.08f),
    };

    public static Bell Church() => new() { Partials = ChurchPartials, DecaySeconds = 3.2f, Strike = 0.12f };

    public static Bell Chime() => new() { Partials = BarPartials, DecaySeconds = 0.9f, Strike = 0.08f };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> output, float frequency, float gateSeconds, float velocity, uint seed)
    {
        var noise = new Noise(seed);
        float nyquistGuard = Dsp.SampleRate * 0.45f;
        float ampSum = 0f;
        foreach (var p in Partials) ampSum += p.Amp;
        float norm = 0.8f * velocity / MathF.Max(ampSum * 0.5f, 1f);
        // A fade at the very end so a bell cut by its buffer never ends on a step.
        int fadeStart = output.Length - Math.Min(output.Length, Dsp.Samples(0.05f));
        foreach (var (ratio, amp, decay) in Partials)
        {
            float fr = frequency * ratio;
            if (fr >= nyquistGuard) continue;
            float inc = fr / Dsp.SampleRate;
            float k = Dsp.DecayFactor(DecaySeconds * decay / 4f);
            float level = amp * norm;
            float phase = noise.NextUnit();
            for (int i = 0; i < output.Length; i++)
            {
                output[i] += level * Wave.Sine(phase);
                phase = Wave.Advance(phase, inc);
                level *= k;
                if (level < 1e-5f) break;
            }
        }
        var hp = new HighPass(2000f);
        int strike = Math.Min(output.Length, Dsp.Samples(0.02f));
        for (int i = 0; i < strike; i++)
            output[i] += hp.Process(noise.Next()) * Strike * velocity * (1f - (float)i / strike);
        for (int i = fadeStart; i < output.Length; i++)
            output[i] *= (float)(output.Length - i) / (output.Length - fadeStart);
        // The partials start at scattered phases: the note rises from rest rather than on a step.
        EaseIn(output);
    }
}

/// <summary>
/// A breathy flute or recorder: a sine with a little second and third harmonic, a breath noise band
/// around the note, a short chiff at the onset, a pitch that settles into tune, and vibrato that
/// grows on held notes.
/// </summary>
public sealed class Flute : Instrument
{
    public float Breath { get; init; } = 0.09f;

    public float Vibrato { get; init; } = 0.004f;

    public float Attack { get; init; } = 0.06f;

    public float Release { get; init; } = 0.15f;

    public override float Tail => Release;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> output, float frequency, float gateSeconds, float velocity, uint seed)
    {
        var noise = new Noise(seed);
        var env = new Envelope(Attack, 0.15f, 0.85f, Release, gateSeconds);
        var breath = new Svf(frequency * 2f, 2.5f);
        var chiffBand = new Svf(frequency * 4f, 1.5f);
        float phase = 0f;
        float vibPhase = noise.NextUnit();
        float vibInc = 5.1f / Dsp.SampleRate;
        float chiff = 0.35f;
        float chiffK = Dsp.DecayFactor(0.025f);
        float scoop = Dsp.Cents(-35f) - 1f;
        float scoopK = Dsp.DecayFactor(0.035f);
        float gain = 0.55f * velocity;
        int n = Math.Min(output.Length, env.TotalSamples);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float vibAmount = Vibrato * Math.Clamp((t - 0.25f) / 0.4f, 0f, 1f);
            float f = frequency * (1f + scoop) * (1f + vibAmount * Wave.Sine(vibPhase));
            scoop *= scoopK;
            vibPhase = Wave.Advance(vibPhase, vibInc);
            float inc = f / Dsp.SampleRate;
            float s = MathF.Sin(Dsp.TwoPi * phase);
            float co = MathF.Cos(Dsp.TwoPi * phase);
            float s2 = 2f * s * co;
            float s3 = s * (3f - 4f * s * s);
            phase = Wave.Advance(phase, inc);
            float tone = s + 0.2f * s2 + 0.07f * s3;
            float nz = noise.Next();
            float air = breath.BandPass(nz) * Breath + chiffBand.BandPass(nz) * chiff;
            chiff *= chiffK;
            output[i] += (tone + air) * env.Next() * gain;
        }
    }
}

/// <summary>
/// A soft pad: three detuned saws and a sub-octave sine through a slowly moving resonant low pass,
/// with a slow swell and a long release.
/// </summary>
public sealed class Pad : Instrument
{
    public float Attack { get; init; } = 0.7f;

    public float Release { get; init; } = 1.4f;

    /// <summary>Cutoff as a multiple of the note's frequency.</summary>
    public float Brightness { get; init; } = 3f;

    public float Detune { get; init; } = 8f;

    public override float Tail => Release;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> output, float frequency, float gateSeconds, float velocity, uint seed)
    {
        var noise = new Noise(seed);
        var env = new Envelope(Attack, 0.6f, 0.8f, Release, gateSeconds);
        float i1 = frequency * Dsp.Cents(-Detune) / Dsp.SampleRate;
        float i2 = frequency / Dsp.SampleRate;
        float i3 = frequency * Dsp.Cents(Detune * 0.9f) / Dsp.SampleRate;
        float iSub = frequency * 0.5f / Dsp.SampleRate;
        float p1 = noise.NextUnit(), p2 = noise.NextUnit(), p3 = noise.NextUnit(), pSub = 0f;
        float lfo = noise.NextUnit();
        float lfoInc = 0.17f / Dsp.SampleRate;
        float baseCutoff = Math.Clamp(frequency * Brightness, 250f, 2600f);
        var filter = new Svf(baseCutoff, 0.8f);
        float gain = 0.3f * velocity;
        int n = Math.Min(output.Length, env.TotalSamples);
        for (int i = 0; i < n; i++)
        {
            if ((i & 63) == 0)
            {
                filter.Set(baseCutoff * (1f + 0.18f * Wave.Sine(lfo)), 0.8f);
                lfo = Wave.Advance(lfo, lfoInc * 64f);
            }
            float x = Wave.Saw(p1, i1) + Wave.Saw(p2, i2) + Wave.Saw(p3, i3) + 0.6f * Wave.Sine(pSub);
            p1 = Wave.Advance(p1, i1);
            p2 = Wave.Advance(p2, i2);
            p3 = Wave.Advance(p3, i3);
            pSub = Wave.Advance(pSub, iSub);
            output[i] += filter.LowPass(x) * env.Next() * gain;
        }
    }
}

/// <summary>
/// Bowed low strings (cellos and basses) or, with a sharper filter envelope, brass: two detuned saws
/// through a low pass whose cutoff opens at the onset (the bow's bite, the lips' blare) and settles.
/// </summary>
public sealed class Bowed : Instrument
{
    public float Attack { get; init; } = 0.02f;

    public float Decay { get; init; } = 0.12f;

    public float Sustain { get; init; } = 0.75f;

    public float Release { get; init; } = 0.12f;

    /// <summary>Cutoff multiples of the frequency: at the peak of the onset and while held.</summary>
    public float PeakBrightness { get; init; } = 5f;

    public float HeldBrightness { get; init; } = 3f;

    public float Resonance { get; init; } = 0.9f;

    /// <summary>Pitch scoop at the onset, in cents below the note.</summary>
    public float Scoop { get; init; } = 10f;

    public float Vibrato { get; init; } = 0.0025f;

    public override float Tail => Release;

    public static Bowed Cellos() => new() { Attack = 0.012f, Decay = 0.1f, Sustain = 0.7f, Release = 0.1f, PeakBrightness = 7f, HeldBrightness = 3.6f };

    public static Bowed LongStrings() => new() { Attack = 0.35f, Decay = 0.4f, Sustain = 0.85f, Release = 0.8f, PeakBrightness = 3.5f, HeldBrightness = 2.8f, Scoop = 0f };

    public static Bowed Brass() => new() { Attack = 0.03f, Decay = 0.25f, Sustain = 0.8f, Release = 0.25f, PeakBrightness = 9f, HeldBrightness = 4.5f, Resonance = 1.2f, Scoop = 45f, Vibrato = 0.003f };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(Span<float> output, float frequency, float gateSeconds, float velocity, uint seed)
    {
        var noise = new Noise(seed);
        var env = new Envelope(Attack, Decay, Sustain, Release, gateSeconds);
        float p1 = noise.NextUnit(), p2 = noise.NextUnit();
        float vib = noise.NextUnit();
        float vibInc = 5.4f / Dsp.SampleRate;
        float scoop = Dsp.Cents(-Scoop) - 1f;
        float scoopK = Dsp.DecayFactor(0.03f);
        var filter = new Svf(frequency * HeldBrightness, Resonance);
        float bite = 1f;
        float biteK = Dsp.DecayFactor(0.06f);
        float gain = 0.35f * velocity;
        float bright = 0.6f + 0.4f * velocity;
        int n = Math.Min(output.Length, env.TotalSamples);
        float f = frequency;
        for (int i = 0; i < n; i++)
        {
            if ((i & 31) == 0)
            {
                float t = (float)i / Dsp.SampleRate;
                float onset = MathF.Min(1f, t / 0.03f);
                float mult = Dsp.Lerp(1.2f, PeakBrightness, onset) * bite + HeldBrightness * (1f - bite);
                filter.Set(MathF.Min(frequency * mult * bright, 9000f), Resonance);
                float vibAmount = Vibrato * Math.Clamp((t - 0.2f) / 0.3f, 0f, 1f);
                f = frequency * (1f + scoop) * (1f + vibAmount * Wave.Sine(vib));
                vib = Wave.Advance(vib, vibInc * 32f);
                scoop *= MathF.Pow(scoopK, 32f);
                bite *= MathF.Pow(biteK, 32f);
            }
            float inc1 = f * 0.997f / Dsp.SampleRate;
            float inc2 = f * 1.003f / Dsp.SampleRate;
            float x = Wave.Saw(p1, inc1) + Wave.Saw(p2, inc2);
            p1 = Wave.Advance(p1, inc1);
            p2 = Wave.Advance(p2, inc2);
            output[i] += filter.LowPass(x) * env.Next() * gain;
        }
    }
}

/// <summary>A struck instrument: it sounds for its own length whatever the note's gate.</summary>
public abstract class Percussion : Instrument
{
    public override int Variants => 4;

    public override int RenderLength(float gateSeconds) => Dsp.Samples(Tail);

    /// <summary>Renders the hit, then eases its first moment in from rest.</summary>
    public sealed override void Render(Span<float> output, float frequency, float gateSeconds, float velocity, uint seed)
    {
        Strike(output, frequency, velocity, seed);
        EaseIn(output);
    }

    /// <summary>Adds the hit into <paramref name="output"/> (cleared by the caller).</summary>
    protected abstract void Strike(Span<float> output, float frequency, float velocity, uint seed);
}

/// <summary>Bass drum: a sine whose pitch drops quickly from a thump to a low boom, with a short click.</summary>
public sealed class Kick : Percussion
{
    public float Low { get; init; } = 46f;

    public float High { get; init; } = 150f;

    public float Length { get; init; } = 0.45f;

    public override float Tail => Length;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Strike(Span<float> output, float frequency, float velocity, uint seed)
    {
        var noise = new Noise(seed);
        var click = new Svf(3000f, 0.8f);
        float phase = 0f;
        float sweep = 1f, sweepK = Dsp.DecayFactor(0.035f);
        float amp = velocity, ampK = Dsp.DecayFactor(Length / 3.5f);
        int n = Math.Min(output.Length, Dsp.Samples(Length));
        int clickN = Dsp.Samples(0.006f);
        for (int i = 0; i < n; i++)
        {
            float f = Low + (High - Low) * sweep;
            sweep *= sweepK;
            float y = Wave.Sine(phase) * amp;
            phase = Wave.Advance(phase, f / Dsp.SampleRate);
            amp *= ampK;
            if (i < clickN) y += click.BandPass(noise.Next()) * 0.4f * velocity * (1f - (float)i / clickN);
            float end = n - i < 200 ? (n - i) / 200f : 1f;
            output[i] += y * end;
        }
    }
}

/// <summary>Snare drum: a short tuned body and a longer band of rattling noise from the wires.</summary>
public sealed class Snare : Percussion
{
    public float Length { get; init; } = 0.3f;

    public float Tone { get; init; } = 190f;

    public override float Tail => Length;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Strike(Span<float> output, float frequency, float velocity, uint seed)
    {
        var noise = new Noise(seed);
        var wires = new Svf(4200f, 0.7f);
        var hp = new HighPass(900f);
        float p1 = 0f, p2 = 0.25f;
        float body = velocity, bodyK = Dsp.DecayFactor(0.045f);
        float rattle = velocity * 0.8f, rattleK = Dsp.DecayFactor(Length / 4f);
        int n = Math.Min(output.Length, Dsp.Samples(Length));
        for (int i = 0; i < n; i++)
        {
            float y = (Wave.Triangle(p1) + 0.6f * Wave.Sine(p2)) * body * 0.6f;
            p1 = Wave.Advance(p1, Tone / Dsp.SampleRate);
            p2 = Wave.Advance(p2, Tone * 1.78f / Dsp.SampleRate);
            y += hp.Process(wires.LowPass(noise.Next())) * rattle;
            body *= bodyK;
            rattle *= rattleK;
            float end = n - i < 200 ? (n - i) / 200f : 1f;
            output[i] += y * end * 0.7f;
        }
    }
}

/// <summary>
/// A frame drum (or, tuned and longer, a kettle drum): the low modes of a round membrane, slightly
/// falling in pitch, with a soft hand slap. The note's frequency tunes it; 0 means its own pitch.
/// </summary>
public sealed class FrameDrum : Percussion
{
    public float Pitch { get; init; } = 95f;

    public float Length { get; init; } = 0.5f;

    public float Slap { get; init; } = 0.35f;

    public override float Tail => Length;

    public static FrameDrum Timpani() => new() { Pitch = 98f, Length = 1.6f, Slap = 0.15f };

    private static readonly (float Ratio, float Amp, float Decay)[] Modes =
    {
        (1f, 1f, 1f), (1.59f, 0.5f, 0.6f), (2.14f, 0.3f, 0.45f), (2.3f, 0.2f, 0.35f), (2.65f, 0.12f, 0.3f),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Strike(Span<float> output, float frequency, float velocity, uint seed)
    {
        var noise = new Noise(seed);
        float pitch = frequency > 0f ? frequency : Pitch;
        int n = Math.Min(output.Length, Dsp.Samples(Length));
        foreach (var (ratio, ampM, decay) in Modes)
        {
            float phase = 0f;
            float amp = ampM * velocity * 0.6f;
            float k = Dsp.DecayFactor(Length * decay / 4f);
            float drop = 0.06f;
            float dropK = Dsp.DecayFactor(0.05f);
            for (int i = 0; i < n; i++)
            {
                output[i] += Wave.Sine(phase) * amp;
                phase = Wave.Advance(phase, pitch * ratio * (1f + drop) / Dsp.SampleRate);
                drop *= dropK;
                amp *= k;
            }
        }
        var slap = new Svf(1800f, 0.7f);
        int slapN = Math.Min(n, Dsp.Samples(0.04f));
        float s = Slap * velocity;
        float sk = Dsp.DecayFactor(0.012f);
        for (int i = 0; i < slapN; i++)
        {
            output[i] += slap.LowPass(noise.Next()) * s;
            s *= sk;
        }
        int fade = Math.Min(n, 300);
        for (int i = 0; i < fade; i++) output[n - 1 - i] *= (float)i / fade;
    }
}

/// <summary>Tambourine: a few quick metallic jingles (bands of high noise with inharmonic ringing) and a skin tap.</summary>
public sealed class Tambourine : Percussion
{
    public float Length { get; init; } = 0.22f;

    public override float Tail => Length;

    private static readonly float[] Jingles = { 5870f, 7630f, 9110f, 10730f };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Strike(Span<float> output, float frequency, float velocity, uint seed)
    {
        var noise = new Noise(seed);
        int n = Math.Min(output.Length, Dsp.Samples(Length));
        int hits = 3 + (int)(noise.NextUnit() * 2f);
        for (int h = 0; h < hits; h++)
        {
            int start = Dsp.Samples(h * 0.0045f + noise.Range(0f, 0.002f));
            float level = velocity * (h == 0 ? 0.6f : 0.35f);
            var band = new Svf(noise.Range(7000f, 10500f), 1.4f);
            float k = Dsp.DecayFactor(Length / 5f);
            var phases = new float[Jingles.Length];
            for (int j = 0; j < phases.Length; j++) phases[j] = noise.NextUnit();
            for (int i = start; i < n; i++)
            {
                float ring = 0f;
                for (int j = 0; j < Jingles.Length; j++)
                {
                    ring += Wave.Sine(phases[j]);
                    phases[j] = Wave.Advance(phases[j], Jingles[j] * (1f + 0.003f * h) / Dsp.SampleRate);
                }
                output[i] += (band.BandPass(noise.Next()) + ring * 0.06f) * level;
                level *= k;
                if (level < 1e-4f) break;
            }
        }
        int fade = Math.Min(n, 200);
        for (int i = 0; i < fade; i++) output[n - 1 - i] *= (float)i / fade;
    }
}

/// <summary>A crash cymbal: bright noise with a metallic shimmer, decaying slowly.</summary>
public sealed class Cymbal : Percussion
{
    public float Length { get; init; } = 1.8f;

    public override float Tail => Length;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Strike(Span<float> output, float frequency, float velocity, uint seed)
    {
        var noise = new Noise(seed);
        var hp = new Svf(5200f, 0.6f);
        var shimmer = new Svf(8300f, 3f);
        int n = Math.Min(output.Length, Dsp.Samples(Length));
        float level = velocity * 0.5f, k = Dsp.DecayFactor(Length / 4.5f);
        for (int i = 0; i < n; i++)
        {
            float x = noise.Next();
            float y = hp.HighPass(x) + 0.6f * shimmer.BandPass(x);
            float attack = i < 120 ? i / 120f : 1f;
            output[i] += y * level * attack * (1f - (float)i / n);
            level *= k;
        }
    }
}
