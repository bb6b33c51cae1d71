using System.Runtime.CompilerServices;

namespace Keepfall.Game.Content.Audio;

/// <summary>
/// The game's sound effects, each made for its moment. Every method returns finished mono samples at
/// <see cref="Dsp.SampleRate"/>: mastered to its peak, starting and ending at rest. The levels are
/// balanced against each other here, since the sound manager plays every effect at full volume.
/// </summary>
public static class SoundEffects
{
    /// <summary>A menu button: a short, dry wooden click with a little pitched body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ButtonClick()
    {
        var buf = new float[Dsp.Samples(0.08)];
        var noise = new Noise(101);
        var band = new Svf(3200f, 1.2f);
        float tick = 1f, tickK = Dsp.DecayFactor(0.004f);
        float body = 0.5f, bodyK = Dsp.DecayFactor(0.014f);
        float knock = 0.45f, knockK = Dsp.DecayFactor(0.012f);
        float pBody = 0f, pKnock = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float fBody = 900f + 350f * MathF.Exp(-t / 0.01f);
            buf[i] = band.BandPass(noise.Next()) * tick + Wave.Sine(pBody) * body + Wave.Sine(pKnock) * knock;
            pBody = Wave.Advance(pBody, fBody / Dsp.SampleRate);
            pKnock = Wave.Advance(pKnock, 320f / Dsp.SampleRate);
            tick *= tickK;
            body *= bodyK;
            knock *= knockK;
        }
        return Finish(buf, 0.55f, fadeIn: 0.0005f, fadeOut: 0.01f);
    }

    /// <summary>
    /// One typed letter: a soft, very short tick (it can play up to twenty times a second, so it must
    /// be gone well within 50 ms and sit quietly under the music).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LetterTyping()
    {
        var buf = new float[Dsp.Samples(0.035)];
        var noise = new Noise(202);
        var band = new Svf(2600f, 2f);
        float tick = 1f, tickK = Dsp.DecayFactor(0.003f);
        float tone = 0.25f, toneK = Dsp.DecayFactor(0.006f);
        float phase = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = band.BandPass(noise.Next()) * tick + Wave.Sine(phase) * tone;
            phase = Wave.Advance(phase, 1800f / Dsp.SampleRate);
            tick *= tickK;
            tone *= toneK;
        }
        return Finish(buf, 0.28f, fadeIn: 0.0004f, fadeOut: 0.008f);
    }

    /// <summary>An item picked up: a bright rising chime of glassy bars with a sparkle on top.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ItemCollect()
    {
        var buf = new float[Dsp.Samples(0.9)];
        var chime = Bell.Chime();
        Place(buf, chime, 0.00f, "E6", 0.1f, 0.9f, 1);
        Place(buf, chime, 0.07f, "B6", 0.1f, 0.85f, 2);
        Place(buf, chime, 0.14f, "E7", 0.1f, 0.55f, 3);
        var sparkle = new Bell { Partials = Bell.BarPartials, DecaySeconds = 0.25f, Strike = 0.02f };
        var noise = new Noise(303);
        for (int k = 0; k < 6; k++)
            Place(buf, sparkle, 0.16f + k * 0.045f + noise.Range(0f, 0.02f), 3000f + noise.Range(0f, 2500f), 0.05f, 0.25f, 10u + (uint)k);
        AddReverb(buf, new ReverbSettings(0.55f, 0.3f, 0.01f), 0.25f);
        return Finish(buf, 0.75f, fadeIn: 0.0005f, fadeOut: 0.12f);
    }

    /// <summary>An enemy drops an item: a soft thud on the ground and a small jingle of its metal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] ItemDrop()
    {
        var buf = new float[Dsp.Samples(0.7)];
        var noise = new Noise(404);
        // A short, soft knock on the floor: low but not a boom, so small speakers still carry it.
        var dull = new Svf(480f, 0.7f);
        float phase = 0f;
        float amp = 0.9f, ampK = Dsp.DecayFactor(0.04f);
        float thump = 0.8f, thumpK = Dsp.DecayFactor(0.02f);
        int n = Dsp.Samples(0.3);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float f = 85f + 75f * MathF.Exp(-t / 0.02f);
            buf[i] += Wave.Sine(phase) * amp + dull.LowPass(noise.Next()) * thump;
            phase = Wave.Advance(phase, f / Dsp.SampleRate);
            amp *= ampK;
            thump *= thumpK;
        }
        var jingle = new Bell { Partials = Bell.BarPartials, DecaySeconds = 0.3f, Strike = 0.05f };
        float[] times = { 0.03f, 0.085f, 0.15f, 0.23f };
        for (int k = 0; k < times.Length; k++)
            Place(buf, jingle, times[k], 2400f + noise.Range(0f, 1800f), 0.05f, 0.35f - k * 0.06f, 20u + (uint)k);
        AddReverb(buf, new ReverbSettings(0.4f, 0.5f, 0.005f), 0.15f);
        return Finish(buf, 0.7f, fadeIn: 0.0005f, fadeOut: 0.1f);
    }

    /// <summary>An empty sector of the wheel: a cartoon spring "boing" whose wobble dies away.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Hop()
    {
        var buf = new float[Dsp.Samples(0.6)];
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float rise = 1f + 0.9f * (1f - MathF.Exp(-t / 0.035f));
            float wobble = 1f + 0.13f * MathF.Sin(Dsp.TwoPi * 15f * t) * MathF.Exp(-t / 0.22f);
            float f = 165f * rise * wobble;
            float amp = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.16f);
            // The spring's overtone is a soft triangle: its first two odd harmonics, so its corners
            // do not ring up above the sample rate and fold back as crackle.
            buf[i] = (Wave.Sine(p1) + 0.35f * (Wave.Sine(p2) - Wave.Sine(3f * p2) / 9f)) * amp;
            p1 = Wave.Advance(p1, f / Dsp.SampleRate);
            p2 = Wave.Advance(p2, f * 2.01f / Dsp.SampleRate);
        }
        return Finish(buf, 0.7f, fadeIn: 0.002f, fadeOut: 0.08f);
    }

    /// <summary>
    /// Witches: two cackling voices ("he-he-he", "ha-ha-ha") in formant-shaped tones over a haunting
    /// wind, in a big stone room.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Witches()
    {
        var buf = new float[Dsp.Samples(2.6)];
        var noise = new Noise(505);
        // The wind: noise through a slowly wandering, narrow band.
        var wind = new Svf(600f, 6f);
        for (int i = 0; i < buf.Length; i++)
        {
            if ((i & 63) == 0)
            {
                float t = (float)i / Dsp.SampleRate;
                wind.Set(650f + 420f * MathF.Sin(Dsp.TwoPi * 0.45f * t) + 150f * MathF.Sin(Dsp.TwoPi * 1.3f * t), 6f);
            }
            float t2 = (float)i / Dsp.SampleRate;
            float swell = MathF.Min(1f, t2 / 0.5f) * MathF.Min(1f, (2.6f - t2) / 0.6f);
            buf[i] += wind.BandPass(noise.Next()) * 0.1f * swell;
        }
        // A witch's voice is high and nasal: formants well above a man's, wide enough to pass its harmonics.
        var hee = new Vector3F(950f, 2300f, 3300f);
        var heh = new Vector3F(1000f, 1750f, 2900f);
        var hah = new Vector3F(1100f, 1500f, 2800f);
        Cackle(buf, start: 0.05f, syllables: 9, rate: 7.5f, pitch: 780f, endPitch: 560f, hee, heh, seed: 1, gain: 1f);
        Cackle(buf, start: 0.55f, syllables: 8, rate: 6.4f, pitch: 600f, endPitch: 430f, hah, heh, seed: 2, gain: 0.8f);
        Cackle(buf, start: 1.5f, syllables: 5, rate: 8.5f, pitch: 920f, endPitch: 700f, hee, hee, seed: 3, gain: 0.6f);
        Buffers.Echo(buf, 0.23f, 0.3f, 0.2f, 2500f, loop: false);
        AddReverb(buf, new ReverbSettings(0.7f, 0.4f, 0.02f), 0.3f);
        return Finish(buf, 0.7f, fadeIn: 0.01f, fadeOut: 0.4f);
    }

    /// <summary>Poker chips: a small stack of clay chips clacking down, with the ring of a coin or two.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] PokerChip()
    {
        var buf = new float[Dsp.Samples(0.9)];
        var noise = new Noise(606);
        float[] times = { 0f, 0.055f, 0.1f, 0.175f, 0.22f, 0.3f, 0.37f, 0.47f };
        for (int k = 0; k < times.Length; k++)
        {
            int start = Dsp.Samples(times[k] + noise.Range(0f, 0.008f));
            float level = (k == 0 ? 1f : 0.55f + noise.Range(0f, 0.4f)) * (1f - k * 0.06f);
            float f = noise.Range(2800f, 4200f);
            bool coin = k % 3 == 1;
            float ringTau = coin ? 0.09f : noise.Range(0.012f, 0.028f);
            float[] ratios = coin ? new[] { 1.6f, 2.3f, 3.1f } : new[] { 1f, 1.47f, 2.09f, 2.56f };
            var band = new Svf(noise.Range(3000f, 5200f), 4f);
            var phases = new float[ratios.Length];
            float clack = level, clackK = Dsp.DecayFactor(0.0015f);
            float ring = level * (coin ? 0.35f : 0.22f), ringK = Dsp.DecayFactor(ringTau);
            int len = Math.Min(buf.Length - start, Dsp.Samples(ringTau * 7f + 0.01f));
            for (int i = 0; i < len; i++)
            {
                float y = band.BandPass(noise.Next()) * clack * 2f;
                for (int r = 0; r < ratios.Length; r++)
                {
                    y += Wave.Sine(phases[r]) * ring / ratios.Length * (r == 0 ? 2f : 1f);
                    phases[r] = Wave.Advance(phases[r], f * ratios[r] / Dsp.SampleRate);
                }
                buf[start + i] += y;
                clack *= clackK;
                ring *= ringK;
            }
        }
        AddReverb(buf, new ReverbSettings(0.35f, 0.5f, 0.004f), 0.2f);
        return Finish(buf, 0.7f, fadeIn: 0.0003f, fadeOut: 0.1f);
    }

    /// <summary>
    /// A cheering crowd: a roar of shaped noise, a few dozen voices shouting "yeah" and "woo" with
    /// rising pitch, a whistle or two and scattered clapping, all in a hall.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Cheering()
    {
        float length = 3f;
        var buf = new float[Dsp.Samples(length)];
        var noise = new Noise(707);

        var roarLow = new Svf(850f, 0.7f);
        var roarHigh = new Svf(2300f, 0.9f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float env = CrowdEnvelope(t, length);
            float x = noise.Next();
            buf[i] += (roarLow.BandPass(x) * 0.5f + roarHigh.BandPass(x) * 0.25f) * env * 0.35f;
        }

        for (int v = 0; v < 28; v++)
        {
            bool high = v % 3 == 0;
            float pitch = high ? noise.Range(240f, 380f) : noise.Range(120f, 220f);
            float start = noise.Range(0f, 0.4f);
            float dur = noise.Range(0.8f, 2.1f);
            var from = v % 2 == 0 ? Vowels.E : Vowels.U;
            var to = v % 2 == 0 ? Vowels.A : Vowels.O;
            Shout(buf, start, dur, pitch, rise: noise.Range(3f, 7f), from, to, seed: 30u + (uint)v, gain: noise.Range(0.2f, 0.38f));
        }

        Whistle(buf, 0.25f, 0.6f, 2100f, 3000f);
        Whistle(buf, 1.1f, 0.5f, 2500f, 3300f);

        for (int c = 0; c < 70; c++)
        {
            float t = noise.Range(0.15f, length - 0.5f);
            if (noise.NextUnit() > CrowdEnvelope(t, length)) continue;
            Clap(buf, t, noise.Range(0.2f, 0.4f), ref noise);
        }
        AddReverb(buf, new ReverbSettings(0.65f, 0.45f, 0.015f), 0.35f);
        return Finish(buf, 0.75f, fadeIn: 0.02f, fadeOut: 0.5f);
    }

    /// <summary>
    /// The wheel starts turning: the flapper clicking over the pegs. The clicks follow the wheel's own
    /// motion (four seconds, easing in and out over five and a half turns with a peg every 45 degrees),
    /// so they speed up, race and slow to a stop with the wheel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Spin()
    {
        const float spinSeconds = 4f;
        const float totalDegrees = 1800f + 180f;
        const float pegDegrees = 45f;
        var buf = new float[Dsp.Samples(spinSeconds + 0.12f)];
        var noise = new Noise(808);
        int lastPeg = 0;
        int clicks = 0;
        var air = new Svf(500f, 0.6f);
        // The flapper leaves its peg the moment the wheel is pushed: the press is heard at once.
        Click(buf, Dsp.Samples(0.01f), 0.9f, 999u);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = MathF.Min(1f, (float)i / Dsp.SampleRate / spinSeconds);
            float e = t * t * t * (t * (6f * t - 15f) + 10f);
            float speed = 30f * t * t * (1f - t) * (1f - t); // de/dt: 0 at both ends
            int peg = (int)(e * totalDegrees / pegDegrees);
            if (peg > lastPeg)
            {
                lastPeg = peg;
                Click(buf, i, 0.8f + noise.Range(-0.1f, 0.1f), (uint)(clicks++ + 1));
            }
            buf[i] += air.BandPass(noise.Next()) * 0.05f * speed / 1.875f;
        }
        return Finish(buf, 0.6f, fadeIn: 0.001f, fadeOut: 0.05f);
    }

    /// <summary>The level is lost: a slow descending lament of low horns, closing on a dark minor chord with a bell's toll.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LevelFail()
    {
        var buf = new float[Dsp.Samples(3.0)];
        var horn = new Bowed { Attack = 0.07f, Decay = 0.3f, Sustain = 0.8f, Release = 0.35f, PeakBrightness = 4.5f, HeldBrightness = 3.2f, Scoop = 15f, Vibrato = 0.002f };
        var low = Bowed.LongStrings();
        string[] line = { "D4", "C4", "Bb3", "A3" };
        string[] under = { "F3", "E3", "D3", "C#3" };
        for (int k = 0; k < line.Length; k++)
        {
            Place(buf, horn, k * 0.32f, line[k], 0.3f, 0.75f, 1u + (uint)k);
            Place(buf, horn, k * 0.32f, under[k], 0.3f, 0.55f, 11u + (uint)k);
        }
        float chord = 1.3f;
        foreach (var (note, v) in new[] { ("D2", 0.7f), ("D3", 0.6f), ("F3", 0.55f), ("A3", 0.5f) })
            Place(buf, low, chord, note, 0.8f, v, 30u);
        Place(buf, horn, chord, "D4", 0.8f, 0.5f, 40u);
        Place(buf, Bell.Church(), chord, "D3", 0.5f, 0.5f, 41u, gain: 0.8f);
        Place(buf, FrameDrum.Timpani(), chord, "D2", 0.5f, 0.9f, 42u);
        Place(buf, FrameDrum.Timpani(), 0f, "A1", 0.5f, 0.5f, 43u);
        AddReverb(buf, new ReverbSettings(0.75f, 0.4f, 0.02f), 0.4f);
        return Finish(buf, 0.8f, fadeIn: 0.003f, fadeOut: 0.35f);
    }

    /// <summary>The level is won: a brass fanfare (a triplet call, a rising run, a full major chord) with kettle drums, a crash and a sparkle of chimes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] LevelComplete()
    {
        var buf = new float[Dsp.Samples(3.2)];
        var brass = Bowed.Brass();
        // The call is tongued: short notes with a quick release, so each one speaks on its own.
        var tongued = new Bowed { Attack = 0.02f, Decay = 0.12f, Sustain = 0.75f, Release = 0.05f, PeakBrightness = 9f, HeldBrightness = 5f, Resonance = 1.2f, Scoop = 30f };
        var timpani = FrameDrum.Timpani();
        (float T, string Top, string Second, float Gate)[] call =
        {
            (0f, "G4", "E4", 0.09f), (0.12f, "G4", "E4", 0.09f), (0.24f, "G4", "E4", 0.09f), (0.36f, "C5", "G4", 0.42f),
            (0.85f, "G4", "E4", 0.13f), (1.0f, "C5", "G4", 0.13f), (1.15f, "E5", "C5", 0.22f),
        };
        uint seed = 1;
        foreach (var (t, top, second, gate) in call)
        {
            var horn = gate < 0.3f ? tongued : brass;
            Place(buf, horn, t, top, gate, 0.9f, seed++);
            Place(buf, horn, t, second, gate, 0.65f, seed++);
        }
        float chord = 1.45f;
        foreach (var note in new[] { "C3", "G3", "C4", "E4", "G4", "C5", "E5" })
            Place(buf, brass, chord, note, 1.1f, 0.75f, seed++);
        Place(buf, timpani, 0f, "G2", 0.3f, 0.6f, seed++);
        Place(buf, timpani, 0.36f, "C3", 0.3f, 0.9f, seed++);
        for (int k = 0; k < 8; k++)
            Place(buf, timpani, chord - 0.3f + k * 0.045f, k % 2 == 0 ? "C3" : "G2", 0.1f, 0.35f + k * 0.05f, seed++);
        Place(buf, timpani, chord, "C3", 0.5f, 1f, seed++);
        Place(buf, new Cymbal(), chord, 0f, 1.5f, 0.9f, seed++);
        var chime = Bell.Chime();
        string[] sparkle = { "C6", "E6", "G6", "C7" };
        for (int k = 0; k < sparkle.Length; k++)
            Place(buf, chime, chord + 0.1f + k * 0.08f, sparkle[k], 0.1f, 0.45f, seed++);
        AddReverb(buf, new ReverbSettings(0.7f, 0.4f, 0.015f), 0.35f);
        return Finish(buf, 0.85f, fadeIn: 0.002f, fadeOut: 0.3f);
    }

    // ---- shared pieces ---------------------------------------------------------------------

    /// <summary>Formant frequencies (first three) of a few vowels.</summary>
    private static class Vowels
    {
        public static readonly Vector3F A = new(800f, 1150f, 2900f);
        public static readonly Vector3F E = new(530f, 1850f, 2500f);
        public static readonly Vector3F I = new(300f, 2300f, 3000f);
        public static readonly Vector3F O = new(450f, 800f, 2830f);
        public static readonly Vector3F U = new(330f, 700f, 2500f);
    }

    private readonly record struct Vector3F(float X, float Y, float Z)
    {
        public static Vector3F Lerp(Vector3F a, Vector3F b, float t) =>
            new(Dsp.Lerp(a.X, b.X, t), Dsp.Lerp(a.Y, b.Y, t), Dsp.Lerp(a.Z, b.Z, t));
    }

    /// <summary>A voice: a buzzing source shaped by three formant bands; pitch and vowel may change over the sound.</summary>
    private struct Voice
    {
        private Svf _f1, _f2, _f3;
        private LowPass _soften;
        private float _phase;

        private readonly float _q;

        public Voice(Vector3F vowel, float sharpness = 1f)
        {
            _q = sharpness;
            _f1 = new Svf(vowel.X, 8f * sharpness);
            _f2 = new Svf(vowel.Y, 12f * sharpness);
            _f3 = new Svf(vowel.Z, 14f * sharpness);
            _soften = new LowPass(4500f);
            _phase = 0f;
        }

        public void SetVowel(Vector3F vowel)
        {
            _f1.Set(vowel.X, 8f * _q);
            _f2.Set(vowel.Y, 12f * _q);
            _f3.Set(vowel.Z, 14f * _q);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next(float pitch, float breath, float noise)
        {
            float inc = pitch / Dsp.SampleRate;
            float source = _soften.Process(Wave.Saw(_phase, inc)) + noise * breath;
            _phase = Wave.Advance(_phase, inc);
            return _f1.BandPass(source) + 0.6f * _f2.BandPass(source) + 0.35f * _f3.BandPass(source);
        }
    }

    /// <summary>A run of cackling syllables, each starting on a breathy "h" and falling in pitch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Cackle(float[] buf, float start, int syllables, float rate, float pitch, float endPitch,
        Vector3F vowel, Vector3F lastVowel, uint seed, float gain)
    {
        var noise = new Noise(seed);
        float period = 1f / rate;
        for (int s = 0; s < syllables; s++)
        {
            float progress = syllables > 1 ? (float)s / (syllables - 1) : 0f;
            float p0 = Dsp.Lerp(pitch, endPitch, progress) * (1f + noise.Range(-0.04f, 0.04f));
            bool last = s == syllables - 1;
            float dur = last ? period * 2.6f : period * 0.72f;
            var voice = new Voice(last ? lastVowel : vowel, sharpness: 0.45f);
            int i0 = Dsp.Samples(start + s * period + noise.Range(0f, 0.012f));
            int n = Math.Min(buf.Length - i0, Dsp.Samples(dur));
            float vib = 0f;
            float fall = 1f;
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Dsp.SampleRate;
                float x = t / dur;
                // "h": breath first, then the voice; each syllable arches and falls away.
                float breath = MathF.Max(0f, 1f - t / 0.025f) * 1.1f + 0.12f;
                if ((i & 15) == 0) fall = MathF.Pow(1f - x, last ? 1.2f : 2f);
                float amp = MathF.Min(1f, t / 0.012f) * fall;
                float f = p0 * (1f - 0.12f * x) * (1f + 0.02f * Wave.Sine(vib));
                vib += 11f / Dsp.SampleRate;
                buf[i0 + i] += voice.Next(f, breath, noise.Next()) * amp * gain;
            }
        }
    }

    /// <summary>One voice of the crowd: a shout that rises in pitch and glides from one vowel to another.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Shout(float[] buf, float start, float dur, float pitch, float rise, Vector3F from, Vector3F to, uint seed, float gain)
    {
        var noise = new Noise(seed);
        var voice = new Voice(from);
        int i0 = Dsp.Samples(start);
        int n = Math.Min(buf.Length - i0, Dsp.Samples(dur));
        float vibRate = noise.Range(4.5f, 7f), vib = noise.Range(0f, Dsp.TwoPi);
        float attack = noise.Range(0.04f, 0.12f);
        float f = pitch;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float x = t / dur;
            if ((i & 15) == 0)
            {
                // Pitch and vowel move slowly: worked out every sixteen samples.
                if ((i & 63) == 0) voice.SetVowel(Vector3F.Lerp(from, to, MathF.Min(1f, t / 0.25f)));
                float glide = MathF.Min(1f, t / 0.22f);
                f = pitch * Dsp.Cents(rise * 100f * glide - 250f * MathF.Max(0f, x - 0.5f)) * (1f + 0.015f * MathF.Sin(vib));
                vib += Dsp.TwoPi * vibRate * 16f / Dsp.SampleRate;
            }
            float amp = MathF.Min(1f, t / attack) * (1f - x) * (1f - x);
            buf[i0 + i] += voice.Next(f, 0.3f, noise.Next()) * amp * gain;
        }
    }

    /// <summary>A whistle through the fingers: a near-pure tone that sweeps up and falls back.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Whistle(float[] buf, float start, float dur, float low, float high)
    {
        var noise = new Noise((uint)(start * 1000f));
        var breath = new Svf(high, 4f);
        int i0 = Dsp.Samples(start);
        int n = Math.Min(buf.Length - i0, Dsp.Samples(dur));
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / n;
            float f = low + (high - low) * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.4f));
            float amp = MathF.Sin(MathF.PI * x) * 0.12f;
            buf[i0 + i] += (Wave.Sine(phase) + breath.BandPass(noise.Next()) * 0.3f) * amp;
            phase = Wave.Advance(phase, f / Dsp.SampleRate);
        }
    }

    /// <summary>A hand clap: three quick bursts of band-limited noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Clap(float[] buf, float time, float level, ref Noise noise)
    {
        var band = new Svf(noise.Range(1000f, 1600f), 1.4f);
        int i0 = Dsp.Samples(time);
        int n = Math.Min(buf.Length - i0, Dsp.Samples(0.05f));
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Dsp.SampleRate;
            float burst = t < 0.02f ? MathF.Exp(-(t % 0.0065f) / 0.0018f) : MathF.Exp(-(t - 0.02f) / 0.009f);
            buf[i0 + i] += band.BandPass(noise.Next()) * burst * level;
        }
    }

    /// <summary>The wheel's flapper on a peg: a small hard click.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Click(float[] buf, int at, float level, uint seed)
    {
        var noise = new Noise(seed);
        var band = new Svf(2300f, 3f);
        // Long enough for the ring to have died away (about -70 dB), and faded over its last few
        // milliseconds: a click cut off while it still rings ends on a click of its own.
        int n = Math.Min(buf.Length - at, Dsp.Samples(0.045f));
        int fade = Dsp.Samples(0.006f);
        float a = level, k = Dsp.DecayFactor(0.0025f);
        float tone = level * 0.5f, toneK = Dsp.DecayFactor(0.005f);
        float knock = level * 0.4f, knockK = Dsp.DecayFactor(0.006f);
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float end = n - i < fade ? (float)(n - i) / fade : 1f;
            buf[at + i] += (band.BandPass(noise.Next()) * a * 1.5f + Wave.Sine(p1) * tone + Wave.Sine(p2) * knock) * end;
            p1 = Wave.Advance(p1, 1150f / Dsp.SampleRate);
            p2 = Wave.Advance(p2, 420f / Dsp.SampleRate);
            a *= k;
            tone *= toneK;
            knock *= knockK;
        }
    }

    private static float CrowdEnvelope(float t, float length) =>
        MathF.Min(1f, t / 0.25f) * MathF.Max(0f, 1f - MathF.Max(0f, t - 0.5f) / (length - 0.5f) * 0.85f);

    private static void Place(float[] buf, Instrument instrument, float time, string note, float gate, float velocity, uint seed, float gain = 1f) =>
        Place(buf, instrument, time, Dsp.NoteToHz(Part.ParseNote(note)), gate, velocity, seed, gain);

    private static void Place(float[] buf, Instrument instrument, float time, float frequency, float gate, float velocity, uint seed, float gain = 1f)
    {
        var note = new float[instrument.RenderLength(gate)];
        instrument.Render(note, frequency, gate, velocity, seed);
        Buffers.Add(buf, note, Dsp.Samples(time), gain);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddReverb(float[] buf, ReverbSettings settings, float level)
    {
        var wet = Buffers.Reverb(buf, settings, loop: false);
        for (int i = 0; i < buf.Length; i++) buf[i] += wet[i] * level;
    }

    private static float[] Finish(float[] buf, float peak, float fadeIn, float fadeOut)
    {
        Buffers.Master(buf, peak, loop: false);
        Buffers.Fade(buf, fadeIn, fadeOut);
        return buf;
    }
}
