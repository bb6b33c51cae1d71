using System.Diagnostics;
using System.Numerics;
using System.Text;
using Keepfall.Game.Content.Audio;

namespace Keepfall.Bench;

/// <summary>How long the synthesiser takes to make every clip of the game, as it does at start-up.</summary>
public sealed class AudioBuildBench : IBenchmark
{
    public string Name => "audio-build";

    public string Description => "synthesise every clip and music loop: whole library (parallel) and each recipe alone";

    public void Run(BenchContext ctx)
    {
        // The first build is what a player waits for: it includes compiling the synthesiser.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var cold = GameSounds.Build();
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        ctx.Report("first build, parallel, incl. JIT (ms)", cold.BuildTime.TotalMilliseconds.ToString("0.0"));
        ctx.Report("first build, processor time on all cores (ms)", cpu.TotalMilliseconds.ToString("0"));
        double seconds = cold.All.Sum(c => c.Length);
        ctx.Report("audio made (s)", seconds.ToString("0.0"));

        var warm = ctx.Time(() => GameSounds.Build(), samples: ctx.Quick ? 30 : 10, warmup: ctx.Quick ? 10 : 2);
        ctx.Report("warm build, parallel (median ms)", BenchContext.Median(warm).ToString("0.0"));

        double total = 0;
        foreach (var recipe in GameSounds.Recipes)
        {
            var sw = Stopwatch.StartNew();
            var samples = recipe.Make();
            sw.Stop();
            total += sw.Elapsed.TotalMilliseconds;
            ctx.Report($"  {recipe.Name} ({samples.Length / (double)Dsp.SampleRate:0.00} s) alone (ms)", sw.Elapsed.TotalMilliseconds.ToString("0.0"));
        }
        ctx.Report("sum of recipes, one after another (ms)", total.ToString("0.0"));
    }
}

/// <summary>
/// Writes every clip as a WAV file with a spectrogram and a waveform picture (PGM, grey) and prints
/// its peak, RMS, length and loop seam. The folder is KEEPFALL_AUDIO_EXPORT, else "keepfall-audio" in
/// the system's temporary folder.
/// </summary>
public sealed class AudioExportBench : IBenchmark
{
    public string Name => "audio-export";

    public string Description => "write every clip as WAV plus spectrogram and waveform images, with level figures";

    public void Run(BenchContext ctx)
    {
        string dir = Environment.GetEnvironmentVariable("KEEPFALL_AUDIO_EXPORT") is { Length: > 0 } d
            ? d
            : Path.Combine(Path.GetTempPath(), "keepfall-audio");
        Directory.CreateDirectory(dir);
        var library = GameSounds.Build();
        ctx.Report("folder", dir);
        foreach (var clip in library.All)
        {
            var s = clip.Samples;
            float peak = Buffers.Peak(s);
            float rms = Buffers.Rms(s);
            string dbRms = rms > 0 ? (20 * Math.Log10(rms)).ToString("0.0") : "-inf";
            string seam = $"first {s[0]:+0.0000;-0.0000} last {s[^1]:+0.0000;-0.0000}";
            ctx.Report(clip.Name, $"{clip.Length,6:0.000} s  peak {peak:0.000}  rms {dbRms} dBFS  {seam}");
            WavFile.Write(Path.Combine(dir, clip.Name + ".wav"), s);
            Pictures.Spectrogram(Path.Combine(dir, clip.Name + ".spec.pgm"), s);
            Pictures.Waveform(Path.Combine(dir, clip.Name + ".wave.pgm"), s);
        }
    }
}

/// <summary>Grey-scale pictures of a sound, as binary PGM files (any image tool converts them to PNG).</summary>
internal static class Pictures
{
    /// <summary>Time left to right, frequency (0 to 11 kHz) bottom to top, loudness as brightness over 80 dB.</summary>
    public static void Spectrogram(string path, float[] samples)
    {
        const int size = 1024;
        const int rows = 256;
        int columns = Math.Clamp(samples.Length / 256, 1, 1200);
        double hop = Math.Max(1.0, (samples.Length - size) / (double)columns);
        var pixels = new byte[rows * columns];
        var window = new double[size];
        for (int i = 0; i < size; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
        var bins = new Complex[size];
        for (int c = 0; c < columns; c++)
        {
            int start = (int)(c * hop);
            for (int i = 0; i < size; i++)
            {
                int j = start + i;
                bins[i] = j < samples.Length ? samples[j] * window[i] : 0;
            }
            Fft(bins);
            for (int r = 0; r < rows; r++)
            {
                double mag = bins[r].Magnitude / (size / 4.0);
                double db = 20 * Math.Log10(mag + 1e-9);
                int v = (int)Math.Clamp((db + 80) / 80 * 255, 0, 255);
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
