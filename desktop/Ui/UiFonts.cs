using System.Buffers;
using System.Diagnostics;
using System.Text;
using Keepfall.Engine;
using Raylib_cs;

namespace Keepfall.Desktop.Ui;

/// <summary>
/// The interface's fonts: the system's sans-serif face (regular and bold) found through fontconfig,
/// baked at a few sizes with the common Latin-1 characters, or raylib's built-in font when none can be
/// loaded. Also the text measurer the interface lays out with, so layout and drawing agree.
/// Load only after the window exists (raylib needs its GL context).
/// </summary>
public sealed class UiFonts : ITextMeasurer, IDisposable
{
    /// <summary>The sizes glyphs are baked at; text picks the smallest that is not smaller than it needs.</summary>
    public static readonly int[] BakedSizes = { 22, 36, 60, 96 };

    private readonly List<Font> _regular = new();
    private readonly List<Font> _bold = new();
    private bool _loaded;

    public int Version { get; private set; }

    /// <summary>Whether a real font was loaded (false: raylib's built-in font is used).</summary>
    public bool HasTrueType => _regular.Count > 0;

    public string? RegularPath { get; private set; }

    public string? BoldPath { get; private set; }

    /// <summary>Every character the atlases hold: printable ASCII, the Latin-1 letters and signs, and a few typographic marks.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // Typographic marks and the symbols interface texts like to use (arrows, stars, checks, hourglass, notes, suits).
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2022, 0x2026, 0x2030, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x21BA, 0x21BB, 0x2212, 0x221E, 0x231A, 0x231B, 0x23F3,
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, 0x2605, 0x2606, 0x2630, 0x2660, 0x2663, 0x2665, 0x2666,
            0x266A, 0x266B, 0x2694, 0x2699, 0x26A0, 0x2713, 0x2714, 0x2715, 0x2716, 0x2728, 0x2764,
        });
        return list.ToArray();
    }

    /// <summary>Finds and bakes the fonts; failures log one line and fall back to the built-in font.</summary>
    public void Load(Log? log)
    {
        if (_loaded) return;
        _loaded = true;
        RegularPath = FindFont("sans", log);
        BoldPath = FindFont("sans:bold", log) ?? RegularPath;
        var cps = Codepoints();
        if (RegularPath != null) Bake(RegularPath, cps, _regular, log);
        if (BoldPath != null && _regular.Count > 0) Bake(BoldPath, cps, _bold, log);
        if (_bold.Count == 0) _bold.AddRange(_regular);
        if (_regular.Count == 0) log?.Warn("no TrueType font could be loaded; the interface uses the built-in font");
        Version++;
    }

    private static void Bake(string path, int[] cps, List<Font> into, Log? log)
    {
        foreach (var size in BakedSizes)
        {
            var f = Raylib.LoadFontEx(path, size, cps, cps.Length);
            if (!Raylib.IsFontValid(f) || f.Texture.Id == 0)
            {
                log?.Warn($"font {path} could not be baked at {size} px");
                foreach (var done in into) Raylib.UnloadFont(done);
                into.Clear();
                return;
            }
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Trilinear);
            into.Add(f);
        }
    }

    /// <summary>Asks fontconfig for a font file (started directly, no shell); null when it cannot say.</summary>
    public static string? FindFont(string pattern, Log? log)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            if (p.ExitCode != 0 || output.Length == 0) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf") || !File.Exists(output))
            {
                log?.Warn($"fontconfig offered '{output}' for '{pattern}', which is not a TrueType or OpenType file");
                return null;
            }
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log?.Warn($"fontconfig is not available ({e.Message}); the interface uses the built-in font");
            return null;
        }
    }

    /// <summary>The font to draw (and measure) text of <paramref name="pixelSize"/> with.</summary>
    public Font For(float pixelSize, bool bold)
    {
        var list = bold ? _bold : _regular;
        if (list.Count == 0) return Raylib.GetFontDefault();
        for (int i = 0; i < BakedSizes.Length && i < list.Count; i++)
            if (BakedSizes[i] >= pixelSize * 0.92f) return list[i];
        return list[^1];
    }

    /// <summary>Extra space between letters: none for the TrueType face, raylib's usual tenth for the built-in one.</summary>
    public float Spacing(float pixelSize) => HasTrueType ? 0f : pixelSize / 10f;

    public unsafe float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (text.Length == 0) return 0f;
        var font = For(fontSize, bold);
        // Measured as raylib's own UTF-8 text, from a buffer on the stack (or a rented one for a long
        // text): the interface measures its labels every frame, and a string each time would be garbage.
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = most > 1024 ? ArrayPool<byte>.Shared.Rent(most) : null;
        Span<byte> utf8 = rented ?? stackalloc byte[most];
        try
        {
            int n = Encoding.UTF8.GetBytes(text, utf8);
            utf8[n] = 0;
            fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, Spacing(fontSize)).X;
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public void Dispose()
    {
        var seen = new HashSet<uint>();
        foreach (var f in _regular.Concat(_bold))
            if (seen.Add(f.Texture.Id)) Raylib.UnloadFont(f);
        _regular.Clear();
        _bold.Clear();
    }
}
