using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using System.Numerics;
using System.Text;
using Keepfall.Engine;
using Keepfall.Game.Content.Audio;
using Keepfall.Game.Content.Weapons;

namespace Keepfall.Bench;

/// <summary>
/// The synthesiser making the game's sounds, warm: the whole library as start-up makes it (on every
/// core), and each recipe alone on one thread.
/// </summary>
[Micro("audio-build", "synthesise every clip and music loop: whole library (parallel) and each recipe alone, warm")]
public class AudioLibraryBenchmark
{
    [Benchmark(Description = "whole library, parallel")]
    public GameSoundLibrary Library() => GameSounds.Build();
}

/// <summary>Each recipe of the library made alone, one thread.</summary>
[Micro("audio-build", "synthesise every clip and music loop: whole library (parallel) and each recipe alone, warm")]
public class AudioRecipeBenchmark
{
    private GameSounds.Recipe _recipe;

    public static IEnumerable<string> Recipes => GameSounds.Recipes.Select(r => r.Name);

    [ParamsSource(nameof(Recipes))]
    public string Recipe { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _recipe = GameSounds.Recipes.Single(r => r.Name == Recipe);
        Console.WriteLine($"// {Recipe}: {_recipe.Make().Length / (double)Dsp.SampleRate:0.00} s of sound");
    }

    [Benchmark(Description = "one recipe alone")]
    public float[] Make() => _recipe.Make();
}

/// <summary>
/// The first build of the library in a fresh process, which is what a player waits for on a first
/// launch: it includes compiling the synthesiser, so it is a figure of the whole process and is taken
/// once, not over and over.
/// </summary>
public sealed class AudioFirstBuildBench : IBenchmark
{
    public string Name => "audio-first-build";

    public string Description => "the first build of every clip in a fresh process, parallel, JIT included; wall clock and processor time";

    public void Run(BenchContext ctx)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var cold = GameSounds.Build();
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        ctx.Report("first build, parallel, incl. JIT (ms)", cold.BuildTime.TotalMilliseconds.ToString("0.0"));
        ctx.Report("first build, processor time on all cores (ms)", cpu.TotalMilliseconds.ToString("0"));
        ctx.Report("audio made (s)", cold.All.Sum(c => c.Length).ToString("0.0"));
    }
}

/// <summary>
/// Writes every clip of the game (music, interface sounds, guns, fights) as a 16-bit WAV file with a
/// spectrogram and a waveform picture (PGM, grey), and prints each clip's figures: length, peak, DC,
/// loudness (integrated and loudest 400 ms, K-weighted), single-sample spikes and, for loops, the
/// join; then the reverb's response to high tones (what it gives back at other frequencies). The
/// folder is KEEPFALL_AUDIO_EXPORT, else "keepfall-audio" in the system's temporary folder; the same
/// figures go to levels.txt there, and sox reads the files (sox X.wav -n stats).
/// </summary>
public sealed class AudioExportBench : IBenchmark
{
    public string Name => "audio-export";

    public string Description => "write every clip as WAV plus spectrogram and waveform images, with level, loudness and cleanliness figures";

    public void Run(BenchContext ctx)
    {
        string dir = Environment.GetEnvironmentVariable("KEEPFALL_AUDIO_EXPORT") is { Length: > 0 } d
            ? d
            : Path.Combine(Path.GetTempPath(), "keepfall-audio");
        Directory.CreateDirectory(dir);
        var lines = new List<string>();
        void Line(string name, string value)
        {
            ctx.Report(name, value);
            lines.Add($"{name,-30} {value}");
        }
        ctx.Report("folder", dir);
        Line("clip", "  length  peak dBFS      DC   integrated  loudest 400 ms  spikes  loop join (step ratio, level ratio)");
        foreach (var (group, clip) in ExportedClips())
        {
            var s = clip.ReadSamples();
            double peak = 20 * Math.Log10(Math.Max(1e-9, Buffers.Peak(s)));
            string join = "";
            if (group == "music")
            {
                var (step, level) = AudioMeasure.LoopJoin(s);
                join = $"  {step:0.00} {level:0.00}";
            }
            Line($"{group}/{clip.Name}",
                $"{clip.Length,7:0.000}s {peak,6:0.0} {AudioMeasure.Mean(s),9:+0.00000;-0.00000} {Lufs(AudioMeasure.Integrated(s)),8} LUFS {Lufs(AudioMeasure.MaxMomentary(s)),8} LUFS {AudioMeasure.Spikes(s),5}{join}");
            lines.Add("  octave bands 63 125 250 500 1k 2k 4k 8k 16k (dB): " + string.Join(" ", Pictures.OctaveBands(s).Select(b => b.ToString("0"))));
            WavFile.Write(Path.Combine(dir, clip.Name + ".wav"), s);
            Pictures.Spectrogram(Path.Combine(dir, clip.Name + ".spectrogram.pgm"), s);
            if (clip.Length > 10)
            {
                // The first eight seconds close up, and the loop point: the last two seconds run into the first two.
                Pictures.Spectrogram(Path.Combine(dir, clip.Name + ".start.spectrogram.pgm"), s, 0, Dsp.Samples(8.0));
                int two = Dsp.Samples(2.0);
                var around = s[^two..].Concat(s[..two]).ToArray();
                WavFile.Write(Path.Combine(dir, clip.Name + ".seam.wav"), around);
                Pictures.Spectrogram(Path.Combine(dir, clip.Name + ".seam.spectrogram.pgm"), around);
                Pictures.Waveform(Path.Combine(dir, clip.Name + ".seam.wave.pgm"), around[(two - 2000)..(two + 2000)]);
            }
            Pictures.Waveform(Path.Combine(dir, clip.Name + ".wave.pgm"), s);
        }
        foreach (var hz in new[] { 3000.0, 7000.0, 14000.0 })
        {
            var (tone, other, otherHz) = ReverbResponse(hz);
            Line($"reverb {hz / 1000:0} kHz in", $"{tone:0.0} dB at {hz / 1000:0.0} kHz; strongest other tone {other:0.0} dB at {otherHz / 1000:0.00} kHz ({other - tone:0.0} dB against the tone)");
        }
        File.WriteAllLines(Path.Combine(dir, "levels.txt"), lines);
    }

    private static string Lufs(double v) => double.IsFinite(v) ? v.ToString("0.0") : "-inf";

    /// <summary>Every clip the game plays, by group.</summary>
    private static IEnumerable<(string Group, AudioClip Clip)> ExportedClips()
    {
        foreach (var c in GameSounds.Build().All) yield return (c.Length > 10 ? "music" : "interface", c);
        foreach (var c in GunSounds.Clips.Values) yield return ("guns", c);
        foreach (var c in new[] { MeleeSounds.SwingSound, MeleeSounds.HitSound, MeleeSounds.BlockSound, MeleeSounds.ThrowSound, MeleeSounds.BreakSound })
            yield return ("fights", c);
    }

    /// <summary>
    /// A steady tone through the reverb: the level of the tone in the reverb's output, and the strongest
    /// tone it gives back anywhere else between 100 Hz and 20 kHz (a reverb that works below the
    /// sample rate mirrors high tones there).
    /// </summary>
    private static (double Tone, double Other, double OtherHz) ReverbResponse(double hz)
    {
        var input = new float[Dsp.Samples(3.0)];
        for (int i = 0; i < input.Length; i++) input[i] = 0.5f * MathF.Sin((float)(2 * Math.PI * hz * i / Dsp.SampleRate));
        var wet = SchroederReverb.Process(input, new ReverbSettings(0.7f, 0.4f, 0.01f), loop: true);
        // The steady middle second, scaled so the tone reads against a full-scale input.
        var mid = wet.AsSpan(Dsp.Samples(1.0), Dsp.Samples(1.0)).ToArray();
        Buffers.Scale(mid, 2f);
        double tone = AudioMeasure.LevelAt(mid, hz);
        double other = double.NegativeInfinity, otherHz = 0;
        for (double f = 100; f <= 20000; f += 25)
        {
            if (Math.Abs(f - hz) < 300) continue;
            double l = AudioMeasure.LevelAt(mid, f);
            if (l > other) (other, otherHz) = (l, f);
        }
        return (tone, other, otherHz);
    }
}

/// <summary>Grey-scale pictures of a sound, as binary PGM files (any image tool converts them to PNG).</summary>
internal static class Pictures
{
    /// <summary>
    /// Time left to right; frequency bottom to top on a scale of octaves from 40 Hz to 16 kHz (so notes
    /// and their harmonics show as evenly spaced lines); loudness as brightness from -70 to -10 dB.
    /// </summary>
    public static void Spectrogram(string path, float[] samples, int from = 0, int count = -1)
    {
        if (count < 0) count = samples.Length - from;
        // Long windows resolve low notes; short ones show the rhythm of short sounds.
        int size = count > Dsp.Samples(10.0) ? 4096 : count > Dsp.Samples(1.0) ? 2048 : 512;
        const int rows = 360;
        const double low = 40, high = 16000;
        int columns = Math.Clamp(count / 64, 1, 1400);
        double hop = count / (double)columns;
        var pixels = new byte[rows * columns];
        var window = new double[size];
        for (int i = 0; i < size; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
        var bins = new Complex[size];
        for (int c = 0; c < columns; c++)
        {
            int start = from + (int)(c * hop) - size / 2;
            for (int i = 0; i < size; i++)
            {
                int j = start + i;
                bins[i] = j >= 0 && j < samples.Length ? samples[j] * window[i] : 0;
            }
            Fft(bins);
            for (int r = 0; r < rows; r++)
            {
                double f = low * Math.Pow(high / low, r / (double)(rows - 1));
                double bin = f * size / 44100.0;
                int b0 = (int)bin;
                double t = bin - b0;
                double mag = (bins[b0].Magnitude * (1 - t) + bins[b0 + 1].Magnitude * t) / (size / 4.0);
                double db = 20 * Math.Log10(mag + 1e-9);
                int v = (int)Math.Clamp((db + 70) / 60 * 255, 0, 255);
                pixels[(rows - 1 - r) * columns + c] = (byte)v;
            }
        }
        WritePgm(path, columns, rows, pixels);
    }

    /// <summary>The waveform's extent per column, with a line at ±1.</summary>
    public static void Waveform(string path, float[] samples)
    {
        const int rows = 200;
        int columns = Math.Clamp(samples.Length / 64, 1, 1200);
        var pixels = new byte[rows * columns];
        double per = samples.Length / (double)columns;
        for (int c = 0; c < columns; c++)
        {
            float lo = 0, hi = 0;
            for (int i = (int)(c * per); i < (int)((c + 1) * per) && i < samples.Length; i++)
            {
                lo = Math.Min(lo, samples[i]);
                hi = Math.Max(hi, samples[i]);
            }
            int top = (int)((1 - hi) / 2 * (rows - 1));
            int bottom = (int)((1 - lo) / 2 * (rows - 1));
            for (int r = 0; r < rows; r++)
                pixels[r * columns + c] = (byte)(r >= top && r <= bottom ? 230 : r == rows / 2 ? 90 : 20);
        }
        WritePgm(path, columns, rows, pixels);
    }

    /// <summary>Average level in each octave band from 63 Hz to 16 kHz, in dB relative to full scale.</summary>
    public static double[] OctaveBands(float[] samples)
    {
        const int size = 8192;
        double[] centres = { 63, 125, 250, 500, 1000, 2000, 4000, 8000, 16000 };
        var energy = new double[centres.Length];
        var bins = new Complex[size];
        int frames = 0;
        for (int start = 0; start + size <= samples.Length || frames == 0; start += size / 2)
        {
            for (int i = 0; i < size; i++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
                bins[i] = start + i < samples.Length ? samples[start + i] * w : 0;
            }
            Fft(bins);
            for (int k = 1; k < size / 2; k++)
            {
                double f = k * 44100.0 / size;
                int band = (int)Math.Round(Math.Log2(f / 63.0));
                if (band < 0 || band >= centres.Length) continue;
                energy[band] += bins[k].Magnitude * bins[k].Magnitude;
            }
            frames++;
            if (start + size >= samples.Length) break;
        }
        return energy.Select(e => 10 * Math.Log10(e / frames / (size * size / 8.0) + 1e-12)).ToArray();
    }

    private static void WritePgm(string path, int width, int height, byte[] pixels)
    {
        using var f = File.Create(path);
        f.Write(Encoding.ASCII.GetBytes($"P5\n{width} {height}\n255\n"));
        f.Write(pixels);
    }

    /// <summary>In-place radix-2 FFT (the length must be a power of two).</summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            var wlen = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= wlen;
                }
            }
        }
    }
}
