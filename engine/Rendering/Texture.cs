using System.Numerics;

namespace Keepfall.Engine;

/// <summary>How a texture is sampled when drawn larger or smaller.</summary>
public enum TextureFilter
{
    /// <summary>The nearest pixel: hard edges (pixel art, masks).</summary>
    Point,

    /// <summary>A blend of the four nearest pixels: smooth.</summary>
    Bilinear,
}

/// <summary>
/// A picture made by code: RGBA pixels, row 0 at the top. The desktop uploads it to the graphics card
/// when first drawn and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    /// <summary>
    /// A picture of <paramref name="width"/> × <paramref name="height"/> pixels over
    /// <paramref name="rgba"/> (kept, not copied; four bytes a pixel, row 0 at the top), or all clear
    /// when null. A size of 0 or pixels that do not match it throw.
    /// </summary>
    public Texture(string name, int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture has a size");
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
    }

    private Texture(string name, int width, int height, bool renderTarget)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture has a size");
        Name = name;
        Width = width;
        Height = height;
        Rgba = Array.Empty<byte>();
        IsRenderTarget = renderTarget;
        Repeat = false;
        Mipmaps = false;
    }

    /// <summary>
    /// A texture whose pixels a camera draws on the graphics card (set it as the camera's target and
    /// show it with an interface image). It has no pixels in memory: <see cref="GetPixel"/> and
    /// <see cref="SetPixel"/> do not apply.
    /// </summary>
    public static Texture CreateRenderTarget(string name, int width, int height) => new(name, width, height, renderTarget: true);

    /// <summary>Drawn by a camera rather than made of pixels in memory.</summary>
    public bool IsRenderTarget { get; }

    /// <summary>The texture's name, for log lines and the desktop's cache.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>
    /// The pixels, four bytes each (red, green, blue, alpha), row by row from the top; after changing
    /// them call <see cref="MarkChanged"/>. Empty for a render target.
    /// </summary>
    public byte[] Rgba { get; }

    /// <summary>How it is sampled when drawn larger or smaller (smooth unless set).</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Repeat the picture outside 0..1 (level textures) instead of clamping (interface pictures).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Generate smaller copies for distant surfaces.</summary>
    public bool Mipmaps { get; set; } = true;

    /// <summary>Raised by the code that changed the pixels, so the desktop uploads them again.</summary>
    public int Version { get; private set; }

    /// <summary>Says the pixels changed, so the desktop uploads them again before the next draw.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Space for the desktop's own handle.</summary>
    public object? DeviceData { get; set; }

    /// <summary>
    /// Sets the pixel at column <paramref name="x"/>, row <paramref name="y"/> (row 0 at the top) to
    /// <paramref name="c"/>, clamped to 0..1; call <see cref="MarkChanged"/> after a batch of them.
    /// </summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Rgba[i] = r;
        Rgba[i + 1] = g;
        Rgba[i + 2] = b;
        Rgba[i + 3] = a;
    }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> (row 0 at the top).</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The name and size, for log lines.</summary>
    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}

/// <summary>A part of a texture drawn by the interface, with optional nine-slice borders (pixels: left, bottom, right, top).</summary>
public sealed class Sprite
{
    /// <summary>
    /// A sprite of <paramref name="texture"/>: the whole of it unless <paramref name="region"/> is given
    /// (pixels from the top left), with nine-slice <paramref name="border"/> widths in pixels (none by
    /// default).
    /// </summary>
    public Sprite(Texture texture, Vector4 border = default, (int X, int Y, int W, int H)? region = null)
    {
        Texture = texture;
        Border = border;
        Region = region ?? (0, 0, texture.Width, texture.Height);
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture Texture { get; }

    /// <summary>Region of the texture in pixels (x, y from the top left).</summary>
    public (int X, int Y, int W, int H) Region { get; }

    /// <summary>Nine-slice border widths in pixels: left, bottom, right, top. Corners keep their size and edges stretch one way.</summary>
    public Vector4 Border { get; }

    /// <summary>Whether the sprite is drawn nine-sliced.</summary>
    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The texture's name.</summary>
    public string Name => Texture.Name;
}
