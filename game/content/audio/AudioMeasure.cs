namespace Keepfall.Game.Content.Audio;

/// <summary>
/// Measures of a finished clip that say whether it sounds clean and sits well beside the others:
/// loudness as broadcast meters read it (K-weighted, ITU-R BS.1770), single-sample spikes (heard as
/// crackle), and how smoothly a loop's end runs into its start.
/// </summary>
public static class AudioMeasure
{
    /// <summary>The length of a momentary loudness window, in seconds.</summary>
    public const double MomentarySeconds = 0.4;

    /// <summary>
    /// Integrated loudness in LUFS: 400 ms blocks overlapping by three quarters, those under −70 LUFS
    /// left out, then those more than 10 LU under the rest. A clip shorter than a block is measured
    /// as one block of its own length. Silence gives −∞.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> samples, int sampleRate = Dsp.SampleRate)
    {
        var weighted = KWeighted(samples, sampleRate);
        int block = (int)Math.Round(MomentarySeconds * sampleRate);
        if (weighted.Length <= block) return ToLufs(MeanSquare(weighted));
        int hop = block / 4;
        var powers = new List<double>();
        for (int start = 0; start + block <= weighted.Length; start += hop) powers.Add(MeanSquare(weighted.AsSpan(start, block)));
        double absolute = Math.Pow(10, (-70 + 0.691) / 10);
        var loud = powers.Where(p => p > absolute).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = loud.Average() * Math.Pow(10, -10.0 / 10);
        var kept = loud.Where(p => p > relative).ToList();
        return ToLufs(kept.Average());
    }

    /// <summary>
    /// The loudest 400 ms of the clip in LUFS (momentary loudness at its maximum), a clip shorter than
    /// that counted with silence after it: how loud a short sound is heard when it plays.
    /// </summary>
    public static double MaxMomentary(ReadOnlySpan<float> samples, int sampleRate = Dsp.SampleRate)
    {
        var weighted = KWeighted(samples, sampleRate);
        int block = (int)Math.Round(MomentarySeconds * sampleRate);
        if (weighted.Length == 0) return double.NegativeInfinity;
        // A running sum of squares over a window of one block, moved a tenth of a block at a time.
        var squares = new double[weighted.Length + 1];
        for (int i = 0; i < weighted.Length; i++) squares[i + 1] = squares[i] + (double)weighted[i] * weighted[i];
        double best = 0;
        int step = Math.Max(1, block / 10);
        for (int start = 0; start == 0 || start + block <= weighted.Length; start += step)
        {
            int end = Math.Min(weighted.Length, start + block);
            best = Math.Max(best, (squares[end] - squares[start]) / block);
            if (end == weighted.Length) break;
        }
        return ToLufs(best);
    }

    /// <summary>
    /// Samples that leap out of their neighbourhood, alone: where a sample differs from the mean of its
    /// two neighbours by more than <paramref name="factor"/> times the typical such difference of the
    /// 10 ms around it (and by more than −50 dBFS), and by more than twice what the samples two
    /// places either side do (a ringing high tone moves as much from sample to sample, and is not a
    /// spike). Smooth sounds and even dense noise have none; a grain made of one raw sample, or a
    /// sound starting or ending on a step, is one each.
    /// </summary>
    public static int Spikes(ReadOnlySpan<float> samples, double factor = 8, int sampleRate = Dsp.SampleRate)
    {
        int n = samples.Length;
        if (n < 3) return 0;
        var r = new double[n];
        for (int i = 1; i < n - 1; i++) r[i] = samples[i] - 0.5 * (samples[i - 1] + samples[i + 1]);
        var sums = new double[n + 1];
        for (int i = 0; i < n; i++) sums[i + 1] = sums[i] + r[i] * r[i];
        int half = sampleRate / 200;
        double floor = Math.Pow(10, -50 / 20.0);
        int count = 0;
        for (int i = 1; i < n - 1; i++)
        {
            double a = Math.Abs(r[i]);
            if (a < floor) continue;
            if (i >= 2 && a <= 2 * Math.Abs(r[i - 2])) continue;
            if (i + 2 < n && a <= 2 * Math.Abs(r[i + 2])) continue;
            int lo = Math.Max(0, i - half), hi = Math.Min(n, i + half + 1);
            // The neighbourhood without the sample and its two neighbours, which it disturbs.
            double around = sums[hi] - sums[lo] - r[i] * r[i] - r[i - 1] * r[i - 1] - r[i + 1] * r[i + 1];
            int count3 = hi - lo - 3;
            double typical = count3 > 0 ? Math.Sqrt(Math.Max(0, around) / count3) : 0;
            if (a > factor * typical)
            {
                // One leap disturbs the sample beside it too (a step shows on both sides): it counts once.
                count++;
                i++;
            }
        }
        return count;
    }

    /// <summary>
    /// How a loop's last sample runs into its first, against the music itself: the step across the
    /// join divided by the 99.9th percentile of the steps between neighbouring samples anywhere in the
    /// loop (at most 1 means the join is no sharper than the music's own movement), and the level of
    /// the last quarter second against the first (1 means the same).
    /// </summary>
    public static (double StepRatio, double LevelRatio) LoopJoin(ReadOnlySpan<float> loop, int sampleRate = Dsp.SampleRate)
    {
        int n = loop.Length;
        if (n < 4) return (0, 1);
        var steps = new float[n - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(loop[i + 1] - loop[i]);
        Array.Sort(steps);
        double typical = steps[(int)(steps.Length * 0.999)];
        double join = Math.Abs(loop[0] - loop[n - 1]);
        int window = Math.Min(n / 2, sampleRate / 4);
        double before = Buffers.Rms(loop[^window..]), after = Buffers.Rms(loop[..window]);
        return (typical > 0 ? join / typical : join > 0 ? double.PositiveInfinity : 0, before > 0 ? after / before : 1);
    }

    /// <summary>
    /// The level in dB (relative to full-scale sine) of one frequency in the samples, by a
    /// Hann-windowed single-bin transform: a steady tone reads within a fraction of a dB of its level,
    /// and a tone a few hundred hertz away hardly touches it.
    /// </summary>
    public static double LevelAt(ReadOnlySpan<float> samples, double hz, int sampleRate = Dsp.SampleRate)
    {
        int n = samples.Length;
        if (n < 2) return double.NegativeInfinity;
        double re = 0, im = 0, w = 2 * Math.PI * hz / sampleRate, windowSum = 0;
        for (int i = 0; i < n; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            windowSum += win;
            re += samples[i] * win * Math.Cos(w * i);
            im -= samples[i] * win * Math.Sin(w * i);
        }
        double amplitude = 2 * Math.Sqrt(re * re + im * im) / windowSum;
        return amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;
    }

    /// <summary>The mean of the samples (a DC offset).</summary>
    public static double Mean(ReadOnlySpan<float> samples)
    {
        double s = 0;
        foreach (float v in samples) s += v;
        return samples.Length == 0 ? 0 : s / samples.Length;
    }

    /// <summary>
    /// The signal through the K-weighting of BS.1770: a high shelf of about +4 dB above 1.5 kHz (the
    /// head's effect) and a high pass at about 38 Hz, both designed for the given rate.
    /// </summary>
    public static float[] KWeighted(ReadOnlySpan<float> x, int sampleRate)
    {
        var y = new float[x.Length];
        // Stage 1: the shelf.
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416), q = 0.7071752369554196;
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // Stage 2: the high pass.
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        var high = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        for (int i = 0; i < x.Length; i++) y[i] = (float)high.Process(shelf.Process(x[i]));
        return y;
    }

    private static double MeanSquare(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (float v in x) s += (double)v * v;
        return s / x.Length;
    }

    private static double ToLufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    private struct Biquad
    {
        private readonly double _b0, _b1, _b2, _a1, _a2;
        private double _x1, _x2, _y1, _y2;

        public Biquad(double b0, double b1, double b2, double a1, double a2)
        {
            (_b0, _b1, _b2, _a1, _a2) = (b0, b1, b2, a1, a2);
            _x1 = _x2 = _y1 = _y2 = 0;
        }

        public double Process(double x)
        {
            double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            (_x2, _x1, _y2, _y1) = (_x1, x, _y1, y);
            return y;
        }
    }
}
