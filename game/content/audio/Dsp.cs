using System.Runtime.CompilerServices;

namespace Keepfall.Game.Content.Audio;

/// <summary>The building blocks of the synthesiser: every clip of the game is mono float PCM at this rate.</summary>
public static class Dsp
{
    public const int SampleRate = 44100;

    public const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// How widely the synthesiser spreads its work over threads. Beyond a handful of threads the
    /// build gets no faster (a song's stages follow one another), only busier.
    /// </summary>
    public static readonly ParallelOptions Threads = new() { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 6) };

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>A frequency ratio of so many cents (hundredths of a semitone).</summary>
    public static float Cents(float cents) => MathF.Pow(2f, cents / 1200f);

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Per-sample multiplier that decays by 1/e in <paramref name="seconds"/>.</summary>
    public static float DecayFactor(float seconds) => seconds <= 0f ? 0f : MathF.Exp(-1f / (seconds * SampleRate));

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Gentle saturation that leaves small signals alone and never exceeds ±1.</summary>
    public static float SoftClip(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.6f) return x;
        // Above the knee the curve bends smoothly toward 1: continuous value and slope at the knee.
        float over = (a - 0.6f) / 0.4f;
        float y = 0.6f + 0.4f * (over / (1f + over));
        return MathF.CopySign(MathF.Min(y, 1f), x);
    }
}

/// <summary>Deterministic white noise (xorshift): the same seed gives the same sequence on every machine.</summary>
public struct Noise
{
    private uint _state;

    public Noise(uint seed)
    {
        // Spread the seed so neighbouring seeds give unrelated sequences; never zero.
        uint s = seed * 0x9E3779B9u + 0x7F4A7C15u;
        s ^= s >> 16;
        s *= 0x85EBCA6Bu;
        s ^= s >> 13;
        _state = s == 0 ? 0x1234567u : s;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextUnit() => (Next() + 1f) * 0.5f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextUnit();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)(NextUnit() * (max - min));
}

/// <summary>Waveforms of a phase measured in cycles (0..1). Saw and square are band-limited (polyBLEP) so high notes do not alias.</summary>
public static class Wave
{
    /// <summary>
    /// Sine of a phase in cycles, by a ninth-order polynomial on the nearest quarter wave (its first
    /// term trimmed so the peak is exactly 1): within 3e-6 of the true sine, far below hearing, and
    /// several times faster, which matters with thousands of partials per second of music.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float phase)
    {
        phase -= MathF.Floor(phase);
        float u = phase < 0.25f ? 4f * phase : phase < 0.75f ? 2f - 4f * phase : 4f * phase - 4f;
        float u2 = u * u;
        return u * (1.5707928f + u2 * (-0.6459641f + u2 * (0.07969263f + u2 * (-0.0046817541f + u2 * 0.00016044118f))));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Triangle(float phase) => 4f * MathF.Abs(phase - 0.5f) - 1f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Saw(float phase, float increment) => 2f * phase - 1f - PolyBlep(phase, increment);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Square(float phase, float increment, float width = 0.5f)
    {
        float v = phase < width ? 1f : -1f;
        float shifted = phase - width;
        if (shifted < 0f) shifted += 1f;
        return v + PolyBlep(phase, increment) - PolyBlep(shifted, increment);
    }

    /// <summary>The correction that smooths a unit step at phase 0 over one sample on each side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Advances a phase by an increment, wrapped to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Advance(float phase, float increment)
    {
        phase += increment;
        if (phase >= 1f) phase -= MathF.Floor(phase);
        else if (phase < 0f) phase -= MathF.Floor(phase);
        return phase;
    }
}

/// <summary>
/// Attack, decay, sustain, release, stepped one sample at a time. The attack is linear; decay and
/// release are exponential curves that a final linear fade brings exactly to zero, so a note never
/// ends on a step.
/// </summary>
public struct Envelope
{
    private readonly float _attackStep;
    private readonly float _decayFactor;
    private readonly float _sustain;
    private readonly int _releaseSamples;
    private readonly float _releaseFactor;
    private readonly int _gateSamples;
    private int _position;
    private float _level;
    private bool _attacking;

    /// <param name="gateSeconds">how long the note is held before its release begins</param>
    public Envelope(float attack, float decay, float sustain, float release, float gateSeconds)
    {
        _attackStep = attack <= 0f ? 1f : 1f / (attack * Dsp.SampleRate);
        _decayFactor = Dsp.DecayFactor(MathF.Max(decay, 1e-4f) / 4f);
        _sustain = Math.Clamp(sustain, 0f, 1f);
        _releaseSamples = Math.Max(1, Dsp.Samples(release));
        _releaseFactor = Dsp.DecayFactor(MathF.Max(release, 1e-4f) / 4f);
        _gateSamples = Math.Max(0, Dsp.Samples(gateSeconds));
        _position = 0;
        _level = attack <= 0f ? 1f : 0f;
        _attacking = attack > 0f;
    }

    /// <summary>Total length of the note with its release, in samples.</summary>
    public int TotalSamples => _gateSamples + _releaseSamples;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        int p = _position++;
        if (p < _gateSamples)
        {
            if (_attacking)
            {
                _level += _attackStep;
                if (_level >= 1f) { _level = 1f; _attacking = false; }
            }
            else
            {
                _level = _sustain + (_level - _sustain) * _decayFactor;
            }
            return _level;
        }
        int r = p - _gateSamples;
        if (r >= _releaseSamples) return 0f;
        _level *= _releaseFactor;
        float fade = 1f - (float)r / _releaseSamples;
        return _level * fade;
    }
}

/// <summary>One-pole low pass: a gentle 6 dB per octave roll-off.</summary>
public struct LowPass
{
    private float _a;
    private float _y;

    public LowPass(float cutoffHz)
    {
        _a = 0f;
        _y = 0f;
        SetCutoff(cutoffHz);
    }

    public void SetCutoff(float cutoffHz)
    {
        float fc = Math.Clamp(cutoffHz, 1f, Dsp.SampleRate * 0.49f);
        _a = 1f - MathF.Exp(-Dsp.TwoPi * fc / Dsp.SampleRate);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        _y += _a * (x - _y);
        return _y;
    }
}

/// <summary>One-pole high pass (the input minus its low-passed self).</summary>
public struct HighPass
{
    private LowPass _low;

    public HighPass(float cutoffHz) => _low = new LowPass(cutoffHz);

    public void SetCutoff(float cutoffHz) => _low.SetCutoff(cutoffHz);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => x - _low.Process(x);
}

/// <summary>
/// A resonant state-variable filter (trapezoidal form: stable when its cutoff moves every sample). One
/// step gives the low-, band- and high-pass outputs together.
/// </summary>
public struct Svf
{
    private float _a1, _a2, _a3, _k;
    private float _ic1, _ic2;

    public Svf(float cutoffHz, float q)
    {
        _a1 = _a2 = _a3 = _k = 0f;
        _ic1 = _ic2 = 0f;
        Set(cutoffHz, q);
    }

    public float Low { get; private set; }

    public float Band { get; private set; }

    public float High { get; private set; }

    public void Set(float cutoffHz, float q)
    {
        float fc = Math.Clamp(cutoffHz, 10f, Dsp.SampleRate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / Dsp.SampleRate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float x)
    {
        float v3 = x - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2;
        Band = v1;
        High = x - _k * v1 - v2;
    }

    /// <summary>Band-pass output scaled to unit gain at the centre frequency.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float BandPass(float x)
    {
        Process(x);
        return Band * _k;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float LowPass(float x)
    {
        Process(x);
        return Low;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float HighPass(float x)
    {
        Process(x);
        return High;
    }
}

/// <summary>Operations on whole buffers: mixing, gain, fades, echo, reverb and the master stage.</summary>
public static class Buffers
{
    /// <summary>
    /// Adds <paramref name="source"/> times <paramref name="gain"/> into <paramref name="target"/> from
    /// <paramref name="offset"/>. With <paramref name="wrap"/> what runs past the end continues at the
    /// start (a loop's tails); otherwise it is cut.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Add(float[] target, ReadOnlySpan<float> source, int offset, float gain = 1f, bool wrap = false)
    {
        int n = target.Length;
        if (n == 0) return;
        if (wrap)
        {
            offset %= n;
            if (offset < 0) offset += n;
        }
        for (int i = 0; i < source.Length; i++)
        {
            int j = offset + i;
            if (j >= n)
            {
                if (!wrap) break;
                j %= n;
            }
            if (j < 0) continue;
            target[j] += source[i] * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Scale(Span<float> buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float p = 0f;
        foreach (float v in buffer) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.Length == 0) return 0f;
        double s = 0;
        foreach (float v in buffer) s += (double)v * v;
        return (float)Math.Sqrt(s / buffer.Length);
    }

    /// <summary>Scales the buffer so its peak is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(Span<float> buffer, float peak)
    {
        float p = Peak(buffer);
        if (p > 1e-9f) Scale(buffer, peak / p);
    }

    /// <summary>Raised-cosine fades over the first and last samples, so a clip starts and ends at rest.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fade(Span<float> buffer, float inSeconds, float outSeconds)
    {
        int fin = Math.Min(buffer.Length, Dsp.Samples(inSeconds));
        for (int i = 0; i < fin; i++) buffer[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fin);
        int fout = Math.Min(buffer.Length, Dsp.Samples(outSeconds));
        for (int i = 0; i < fout; i++) buffer[buffer.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fout);
    }

    /// <summary>
    /// Runs a stateful per-sample process over the buffer. For a loop the process first runs over the
    /// last <paramref name="warmUpSeconds"/> of the buffer without keeping the result: what it carries
    /// over the end (filter state, echoes, reverb tails) is then present at the start, so the loop
    /// point is seamless. The warm-up only needs to outlast the process's memory.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ProcessInPlace<T>(float[] buffer, ref T process, bool loop, float warmUpSeconds = 4f) where T : struct, ISampleProcess
    {
        if (loop)
            for (int i = Math.Max(0, buffer.Length - Dsp.Samples(warmUpSeconds)); i < buffer.Length; i++) process.Process(buffer[i]);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = process.Process(buffer[i]);
    }

    /// <summary>High-passes away any DC offset (below about 20 Hz).</summary>
    public static void RemoveDc(float[] buffer, bool loop)
    {
        var p = new DcBlock(20f);
        ProcessInPlace(buffer, ref p, loop, warmUpSeconds: 0.5f);
    }

    /// <summary>Adds a feedback echo of the buffer to itself.</summary>
    public static void Echo(float[] buffer, float delaySeconds, float feedback, float mix, float dampHz, bool loop)
    {
        var p = new EchoProcess(Dsp.Samples(delaySeconds), feedback, mix, dampHz);
        // Enough repeats for the echo to have died away (below -60 dB).
        float repeats = feedback > 0.01f ? MathF.Log(0.001f) / MathF.Log(Math.Clamp(feedback, 0.01f, 0.95f)) : 1f;
        ProcessInPlace(buffer, ref p, loop, warmUpSeconds: delaySeconds * (repeats + 1f));
    }

    /// <summary>Returns the reverberated (wet only) copy of the buffer.</summary>
    public static float[] Reverb(float[] buffer, ReverbSettings settings, bool loop) => SchroederReverb.Process(buffer, settings, loop);

    /// <summary>
    /// The last stage of every clip: remove DC, bend peaks above the knee softly, then scale to the
    /// wanted peak. The result never leaves ±<paramref name="peak"/>. A <paramref name="drive"/> above 1
    /// pushes the clip harder into the knee first: its short peaks are squeezed, so the body of a
    /// quick sound (a click, a swish) comes up against them and is heard louder at the same peak.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Master(float[] buffer, float peak, bool loop, float drive = 1f)
    {
        RemoveDc(buffer, loop);
        float p = Peak(buffer);
        if (p <= 1e-9f) return;
        float pre = MathF.Max(drive, 1f) / p, post = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = Dsp.SoftClip(buffer[i] * pre);
            buffer[i] = v;
            post = MathF.Max(post, MathF.Abs(v));
        }
        if (drive > 1f)
        {
            // Squeezing a lopsided sound (a thump that swings further one way) leaves an offset of its own.
            RemoveDc(buffer, loop);
            post = Peak(buffer);
        }
        Scale(buffer, peak / post);
    }
}

/// <summary>A process that turns one input sample into one output sample, carrying state.</summary>
public interface ISampleProcess
{
    float Process(float x);
}

public struct DcBlock : ISampleProcess
{
    private HighPass _hp;

    public DcBlock(float cutoffHz) => _hp = new HighPass(cutoffHz);

    public float Process(float x) => _hp.Process(x);
}

/// <summary>A delay line whose repeats are fed back through a low pass, so each echo is darker.</summary>
public struct EchoProcess : ISampleProcess
{
    private readonly float[] _line;
    private readonly float _feedback;
    private readonly float _mix;
    private LowPass _damp;
    private int _pos;

    public EchoProcess(int delaySamples, float feedback, float mix, float dampHz)
    {
        _line = new float[Math.Max(1, delaySamples)];
        _feedback = Math.Clamp(feedback, 0f, 0.95f);
        _mix = mix;
        _damp = new LowPass(dampHz);
        _pos = 0;
    }

    public float Process(float x)
    {
        float delayed = _line[_pos];
        _line[_pos] = x + _damp.Process(delayed) * _feedback;
        if (++_pos == _line.Length) _pos = 0;
        return x + delayed * _mix;
    }
}

/// <summary>Room size (0..1), damping (0..1) and pre-delay of the reverb.</summary>
public readonly record struct ReverbSettings(float RoomSize = 0.7f, float Damping = 0.4f, float PreDelaySeconds = 0.01f);

/// <summary>
/// A small Schroeder reverb: eight damped feedback combs in parallel, then four all-pass diffusers in
/// series, all at the full sample rate (a reverb run at a lower rate mirrors high tones back down as
/// tones that were never played). The delay lengths are prime, so their echoes do not pile up into a
/// tone. A reverb's sound is dark and diffuse: its input is low-passed first, and the combs lose
/// highs on every pass. For a loop every stage first runs over the last seconds of the buffer
/// without keeping the result, so the tails at the end continue at the start.
/// </summary>
public static class SchroederReverb
{
    // 24 to 39 ms for the combs, 14 to 6 ms for the diffusers.
    private static readonly int[] CombLengths = { 1049, 1129, 1237, 1321, 1439, 1511, 1597, 1709 };
    private static readonly int[] AllPassLengths = { 613, 467, 359, 251 };

    private const float InputGain = 0.12f;

    /// <summary>Where the reverb's input is rolled off: above it a room gives back little.</summary>
    private const float InputCutoffHz = 9000f;

    /// <param name="intoInput">Write the result over <paramref name="input"/> instead of a new buffer (the input is read in full first).</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Process(float[] input, ReverbSettings s, bool loop, bool intoInput = false)
    {
        int n = input.Length;
        if (n == 0) return intoInput ? input : Array.Empty<float>();
        int delay = Math.Min(n, Dsp.Samples(s.PreDelaySeconds));
        var fed = new float[n];
        var tone = new Svf(InputCutoffHz, 0.6f);
        // The low pass runs over the input in order (for a loop, from the end round to the end, so
        // its state is already settled where the fed buffer begins); what it gives lands the
        // pre-delay later.
        if (loop) for (int i = Math.Max(0, n - Dsp.Samples(0.05)); i < n; i++) tone.LowPass(input[i]);
        for (int i = 0; i < n; i++)
        {
            int k = i + delay;
            float v = tone.LowPass(input[i]) * InputGain;
            if (k < n) fed[k] = v;
            else if (loop) fed[k - n] = v;
        }
        // The input is no longer read: the sum of the combs can be built in its place.
        var sum = intoInput ? input : new float[n];
        if (intoInput) Array.Clear(sum);
        float feedback = 0.7f + 0.28f * Math.Clamp(s.RoomSize, 0f, 1f);
        // The damping's pole per sample (set for this rate: the square root of the one a half-rate comb had).
        float damp = MathF.Sqrt(Math.Clamp(s.Damping, 0f, 1f) * 0.6f);
        // The combs run two at a time: their feedback loops are independent, so the processor can
        // work on both at once instead of waiting on one chain of arithmetic.
        for (int c = 0; c < CombLengths.Length; c += 2)
            CombPair(fed, sum, CombLengths[c], CombLengths[c + 1], feedback, damp, loop);
        foreach (int length in AllPassLengths) AllPass(sum, length, loop);
        return sum;
    }

    /// <summary>Where a loop's warm-up pass starts: the reverb's memory is well under this long (even the largest room falls by 60 dB in under 6 s).</summary>
    private static int WarmUpStart(int length) => Math.Max(0, length - Dsp.Samples(6.0));

    /// <summary>Two damped feedback combs fed the same input, their outputs added into <paramref name="sum"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CombPair(float[] x, float[] sum, int lengthA, int lengthB, float feedback, float damp, bool loop)
    {
        var lineA = new float[lengthA];
        var lineB = new float[lengthB];
        float stateA = 0f, stateB = 0f;
        int pa = 0, pb = 0;
        for (int pass = loop ? 0 : 1; pass < 2; pass++)
        {
            bool keep = pass == 1;
            for (int i = keep ? 0 : WarmUpStart(x.Length); i < x.Length; i++)
            {
                float input = x[i];
                float oa = lineA[pa], ob = lineB[pb];
                stateA = oa + (stateA - oa) * damp;
                stateB = ob + (stateB - ob) * damp;
                lineA[pa] = input + stateA * feedback;
                lineB[pb] = input + stateB * feedback;
                if (++pa == lengthA) pa = 0;
                if (++pb == lengthB) pb = 0;
                if (keep) sum[i] += oa + ob;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AllPass(float[] x, int length, bool loop)
    {
        var line = new float[length];
        int p = 0;
        if (loop)
        {
            // Warm the line with a pass over the end that leaves the buffer untouched.
            for (int i = WarmUpStart(x.Length); i < x.Length; i++)
            {
                float b = line[p];
                line[p] = x[i] + b * 0.5f;
                if (++p == length) p = 0;
            }
        }
        for (int i = 0; i < x.Length; i++)
        {
            float b = line[p];
            float v = x[i];
            line[p] = v + b * 0.5f;
            x[i] = b - v;
            if (++p == length) p = 0;
        }
    }
}
