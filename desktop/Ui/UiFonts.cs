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
/// Baking has two halves: finding the files and drawing every glyph into an atlas picture is work of
/// the processor alone, which <see cref="Prepare"/> starts on another thread before the window
/// exists; <see cref="Load"/> (after the window exists: textures need its GL context) then hands the
/// atlases to the graphics card, waiting for the first half if it is not done, and has the card make
/// their smaller pictures. (Made on the baking thread and uploaded level by level, they came 60 ms
/// sooner at launch in software rendering but kept some 5.5 MiB more resident for the whole run.)
/// </summary>
public sealed class UiFonts : ITextMeasurer, IDisposable
{
    /// <summary>The sizes glyphs are baked at; text picks the smallest that is not smaller than it needs.</summary>
    public static readonly int[] BakedSizes = { 22, 36, 60, 96 };

    /// <summary>Space around each glyph in the atlases, as raylib's own font loading leaves.</summary>
    private const int GlyphPadding = 4;

    private static readonly object PrepareGate = new();
    private static Task<Baked>? _prepared;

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
        list.AddRange(Marks);
        return list.ToArray();
    }

    /// <summary>Typographic marks and the symbols interface texts like to use (arrows, stars, checks, hourglass, notes, suits).</summary>
    private static readonly int[] Marks =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2022, 0x2026, 0x2030, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x21BA, 0x21BB, 0x2212, 0x221E, 0x231A, 0x231B, 0x23F3,
        0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x25CB, 0x2605, 0x2606, 0x2630, 0x2660, 0x2663, 0x2665, 0x2666,
        0x266A, 0x266B, 0x2694, 0x2699, 0x26A0, 0x2713, 0x2714, 0x2715, 0x2716, 0x2728, 0x2764,
    };

    /// <summary>One face at one size, drawn by the processor: its glyphs (their measures; their pictures are in the atlas) and the atlas of them all.</summary>
    private sealed unsafe class BakedSize
    {
        public int Size;
        public int Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
    }

    /// <summary>The processor's half of the fonts: the files found, every size of both faces drawn, and what went wrong.</summary>
    private sealed class Baked
    {
        public string? RegularPath, BoldPath;
        public readonly List<BakedSize> Regular = new(), Bold = new();
        public readonly List<string> Warnings = new();
    }

    /// <summary>
    /// Starts finding and drawing the fonts on another thread (once per process), so that
    /// <see cref="Load"/> finds them drawn. Safe before the window exists: it draws into memory only.
    /// </summary>
    public static void Prepare()
    {
        lock (PrepareGate) _prepared ??= Task.Run(Bake);
    }

    /// <summary>Finds and bakes the fonts; failures log one line and fall back to the built-in font.</summary>
    public void Load(Log? log)
    {
        if (_loaded) return;
        _loaded = true;
        Task<Baked>? prepared;
        lock (PrepareGate)
        {
            // The prepared fonts are handed over once (they become this painter's); another bakes its own.
            prepared = _prepared;
            _prepared = null;
        }
        var baked = prepared?.Result ?? Bake();
        foreach (var w in baked.Warnings) log?.Warn(w);
        RegularPath = baked.RegularPath;
        BoldPath = baked.BoldPath;
        Upload(baked.Regular, _regular, log);
        if (_regular.Count > 0) Upload(baked.Bold, _bold, log);
        else Free(baked.Bold);
        if (_bold.Count == 0) _bold.AddRange(_regular);
        if (_regular.Count == 0) log?.Warn("no TrueType font could be loaded; the interface uses the built-in font");
        Version++;
    }

    /// <summary>The processor's half: find the files, draw each size of each face and its atlas.</summary>
    private static Baked Bake()
    {
        var baked = new Baked();
        baked.RegularPath = FindFont("sans", baked.Warnings);
        baked.BoldPath = FindFont("sans:bold", baked.Warnings) ?? baked.RegularPath;
        var cps = Codepoints();
        if (baked.RegularPath != null) BakeFace(baked.RegularPath, cps, baked.Regular, baked.Warnings);
        if (baked.BoldPath != null && baked.Regular.Count > 0) BakeFace(baked.BoldPath, cps, baked.Bold, baked.Warnings);
        return baked;
    }

    private static unsafe void BakeFace(string path, int[] cps, List<BakedSize> into, List<string> warnings)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add($"font {path} could not be read ({e.Message})");
            return;
        }
        foreach (var size in BakedSizes)
        {
            var b = new BakedSize { Size = size, Count = cps.Length };
            fixed (byte* data = file)
            fixed (int* codes = cps)
                b.Glyphs = Raylib.LoadFontData(data, file.Length, size, codes, cps.Length, FontType.Default);
            if (b.Glyphs == null)
            {
                warnings.Add($"font {path} could not be baked at {size} px");
                Free(into);
                return;
            }
            Rectangle* recs = null;
            b.Atlas = Raylib.GenImageFontAtlas(b.Glyphs, &recs, b.Count, size, GlyphPadding, 0);
            b.Recs = recs;
            // The glyphs' own pictures go once the atlas holds them: text is drawn from the atlas's
            // texture and the glyphs' rectangles, and nothing draws text into an image (which is what
            // reads them). Kept, they were some 4 MiB of the window's native heap for its whole run.
            for (int i = 0; i < b.Count; i++)
            {
                Raylib.UnloadImage(b.Glyphs[i].Image);
                b.Glyphs[i].Image = default;
            }
            into.Add(b);
        }
    }

    /// <summary>The window's half: each atlas becomes a texture and the card makes its smaller pictures; the fonts are raylib's own from then on (freed by UnloadFont).</summary>
    private static unsafe void Upload(List<BakedSize> sizes, List<Font> into, Log? log)
    {
        for (int k = 0; k < sizes.Count; k++)
        {
            var b = sizes[k];
            var texture = Raylib.LoadTextureFromImage(b.Atlas);
            Raylib.UnloadImage(b.Atlas);
            var font = new Font { BaseSize = b.Size, GlyphCount = b.Count, GlyphPadding = GlyphPadding, Glyphs = b.Glyphs, Recs = b.Recs, Texture = texture };
            if (texture.Id == 0)
            {
                log?.Warn($"a font atlas of {b.Size} px could not be made a texture");
                Raylib.UnloadFont(font);
                foreach (var done in into) Raylib.UnloadFont(done);
                into.Clear();
                for (int j = k + 1; j < sizes.Count; j++) Free(sizes[j]);
                return;
            }
            // Text drawn smaller than the size it was baked at reads the smaller pictures.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
            into.Add(font);
        }
    }

    private static void Free(List<BakedSize> sizes)
    {
        foreach (var b in sizes) Free(b);
        sizes.Clear();
    }

    private static unsafe void Free(BakedSize b)
    {
        if (b.Atlas.Data != null) Raylib.UnloadImage(b.Atlas);
        if (b.Glyphs != null) Raylib.UnloadFontData(b.Glyphs, b.Count);
        if (b.Recs != null) Raylib.MemFree(b.Recs);
        b.Atlas = default;
        b.Glyphs = null;
        b.Recs = null;
    }

    /// <summary>Asks fontconfig for a font file (started directly, no shell); null when it cannot say (with a line in <paramref name="warnings"/> where that is news).</summary>
    public static string? FindFont(string pattern, List<string>? warnings)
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
                warnings?.Add($"fontconfig offered '{output}' for '{pattern}', which is not a TrueType or OpenType file");
                return null;
            }
            return output;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            warnings?.Add($"fontconfig is not available ({e.Message}); the interface uses the built-in font");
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
