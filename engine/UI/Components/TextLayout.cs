using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Measures text for the interface. The desktop supplies one backed by the real font; headless runs
/// use <see cref="ApproxTextMeasurer"/>, which gives the same widths on every machine.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at a font size (both in the same units).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Changes whenever the measurer's font changes, so cached layouts are redone.</summary>
    int Version { get; }
}

/// <summary>
/// A deterministic stand-in for a proportional sans-serif font: each character has a fixed advance
/// as a fraction of the font size, close to the desktop font's average.
/// </summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    /// <summary>The one shared measurer.</summary>
    public static readonly ApproxTextMeasurer Instance = new();

    /// <summary>Always 0: its widths never change.</summary>
    public int Version => 0;

    /// <summary>The advance of <paramref name="c"/> as a fraction of the font size.</summary>
    public static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'l' or 'j' or '!' or '.' or ',' or '\'' or '|' or ':' or ';' or 'I' => 0.28f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.38f,
        'm' or 'w' or 'M' or 'W' or '@' => 0.86f,
        >= '0' and <= '9' => 0.58f,
        >= 'A' and <= 'Z' => 0.68f,
        _ => 0.56f,
    };

    /// <summary>The sum of the characters' advances times the font size (7% wider when bold).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (var c in text) w += Advance(c);
        return w * fontSize * (bold ? 1.07f : 1f);
    }
}

/// <summary>One laid-out line: its text, width and left offset inside the text's rectangle (reference units).</summary>
public readonly record struct TextLine(string Text, float Width, float OffsetX, float OffsetY);

/// <summary>
/// A text laid out in its rectangle: lines with offsets from the rectangle's top left, y down. A text
/// keeps its layout and has it redone in place when something that shapes it changes, so a label whose
/// text changes every second (a clock, a counter) allocates nothing: a line that needs no breaking is
/// the text itself, and the lists are kept.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> _lines = new();
    private readonly List<string> _pieces = new();

    /// <summary>The lines in order, top first.</summary>
    public IReadOnlyList<TextLine> Lines => _lines;

    /// <summary>The font size used (smaller than asked when the text shrank to fit).</summary>
    public float FontSize { get; private set; }

    /// <summary>The distance from one line's top to the next one's, in reference units.</summary>
    public float LineHeight { get; private set; }

    /// <summary>The size the lines fill.</summary>
    public Vector2 Extent { get; private set; }

    internal (string Text, float Size, Vector2 Box, bool Bold, bool Wrap, TextAlign Align, float Spacing, bool Shrink, float Min, int Measurer) Key;

    /// <summary>Splits text into lines that fit <paramref name="maxWidth"/> (no limit when not wrapping): at spaces, or inside a word longer than a line.</summary>
    public static List<string> Wrap(string text, float maxWidth, float fontSize, bool bold, bool wrap, ITextMeasurer m)
    {
        var lines = new List<string>();
        WrapInto(lines, text, maxWidth, fontSize, bold, wrap, m);
        return lines;
    }

    /// <summary><see cref="Wrap"/> into a list of the caller's (cleared first); a text on one line that fits is added as it is.</summary>
    private static void WrapInto(List<string> lines, string text, float maxWidth, float fontSize, bool bold, bool wrap, ITextMeasurer m)
    {
        lines.Clear();
        if (text.AsSpan().IndexOfAny('\n', '\r') < 0 && (!wrap || maxWidth <= 0 || m.MeasureWidth(text, fontSize, bold) <= maxWidth))
        {
            lines.Add(text);
            return;
        }
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0 || m.MeasureWidth(paragraph, fontSize, bold) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (m.MeasureWidth(candidate, fontSize, bold) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // A word wider than the line is broken where it overflows.
                while (line.Length > 1 && m.MeasureWidth(line, fontSize, bold) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length && m.MeasureWidth(line.AsSpan(0, fit + 1), fontSize, bold) <= maxWidth) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
    }

    /// <summary>The text's layout in its rectangle, kept on the text and redone only when something that shapes it changed.</summary>
    public static TextLayout Of(Text txt, Vector2 box, ITextMeasurer m)
    {
        var key = (txt.Value, txt.FontSize, box, txt.Bold, txt.Wrap, txt.Alignment, txt.LineSpacing, txt.ShrinkToFit, txt.MinFontSize, m.Version);
        if (txt.Layout is { } cached && cached.Key == key) return cached;
        var layout = txt.Layout ?? new TextLayout();
        layout.Fill(txt, box, m);
        layout.Key = key;
        txt.Layout = layout;
        return layout;
    }

    /// <summary>Lays out a text in a box of <paramref name="box"/> reference units.</summary>
    public static TextLayout Build(Text t, Vector2 box, ITextMeasurer m)
    {
        var layout = new TextLayout();
        layout.Fill(t, box, m);
        return layout;
    }

    private void Fill(Text t, Vector2 box, ITextMeasurer m)
    {
        float size = MathF.Max(1f, t.FontSize);
        var lines = _pieces;
        while (true)
        {
            WrapInto(lines, t.Value, box.X, size, t.Bold, t.Wrap, m);
            if (!t.ShrinkToFit || size <= t.MinFontSize) break;
            float h = lines.Count * size * t.LineSpacing;
            float w = 0;
            foreach (var l in lines) w = MathF.Max(w, m.MeasureWidth(l, size, t.Bold));
            if (h <= box.Y + 0.5f && w <= box.X + 0.5f) break;
            size = MathF.Max(t.MinFontSize, size * 0.92f);
        }
        float lineH = size * t.LineSpacing;
        float total = lines.Count * lineH;
        int col = (int)t.Alignment % 3;
        int row = (int)t.Alignment / 3;
        float top = row switch
        {
            0 => 0f,
            1 => (box.Y - total) * 0.5f,
            _ => box.Y - total,
        };
        _lines.Clear();
        float maxW = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = m.MeasureWidth(lines[i], size, t.Bold);
            maxW = MathF.Max(maxW, w);
            float x = col switch
            {
                0 => 0f,
                1 => (box.X - w) * 0.5f,
                _ => box.X - w,
            };
            _lines.Add(new TextLine(lines[i], w, x, top + i * lineH));
        }
        lines.Clear();
        FontSize = size;
        LineHeight = lineH;
        Extent = new Vector2(maxW, total);
    }
}
