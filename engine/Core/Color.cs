namespace Keepfall.Engine;

/// <summary>A colour with red, green, blue and alpha on a 0-to-1 scale. Values outside it are kept and clamped when drawn.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white (1, 1, 1); multiplying by it leaves a colour as it is.</summary>
    public static readonly Color White = new(1, 1, 1);

    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0);

    /// <summary>Fully transparent black: draws nothing.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Opaque pure red.</summary>
    public static readonly Color Red = new(1, 0, 0);

    /// <summary>Opaque pure green.</summary>
    public static readonly Color Green = new(0, 1, 0);

    /// <summary>Opaque pure blue.</summary>
    public static readonly Color Blue = new(0, 0, 1);

    /// <summary>Opaque warm yellow (1, 0.92, 0.016), not pure red plus green.</summary>
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    /// <summary>Opaque middle gray (0.5 in every channel).</summary>
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return h.Length switch
        {
            6 => FromBytes(P(0), P(2), P(4)),
            8 => FromBytes(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException($"'{hex}' is not a colour"),
        };
    }

    /// <summary>The same colour with alpha set to <paramref name="a"/>.</summary>
    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Channel by channel from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1); t is not clamped.</summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Channel by channel product, alpha included: tints one colour by another.</summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Scales red, green and blue by <paramref name="k"/> and keeps alpha (brightens or darkens).</summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);

    /// <summary>The colour with every channel clamped to 0..1.</summary>
    public Color Clamped => new(Math.Clamp(R, 0f, 1f), Math.Clamp(G, 0f, 1f), Math.Clamp(B, 0f, 1f), Math.Clamp(A, 0f, 1f));

    // A record prints every public property, and Clamped is a Color itself: print the channels only.
    private bool PrintMembers(System.Text.StringBuilder b)
    {
        b.Append($"R = {R}, G = {G}, B = {B}, A = {A}");
        return true;
    }

    /// <summary>The clamped channels as 0..255 bytes, rounded to the nearest.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes()
    {
        var c = Clamped;
        return ((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));
    }
}
