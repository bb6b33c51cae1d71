using System.Numerics;

namespace Keepfall.Engine;

/// <summary>How a texture is sampled when drawn larger or smaller.</summary>
public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>
/// A picture made by code: RGBA pixels, row 0 at the top. The desktop uploads it to the graphics card
/// when first drawn and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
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

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Repeat the picture outside 0..1 (level textures) instead of clamping (interface pictures).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Generate smaller copies for distant surfaces.</summary>
    public bool Mipmaps { get; set; } = true;

    /// <summary>Raised by the code that changed the pixels, so the desktop uploads them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>Space for the desktop's own handle.</summary>
    public object? DeviceData { get; set; }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Rgba[i] = r;
        Rgba[i + 1] = g;
        Rgba[i + 2] = b;
        Rgba[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public override string ToString() => $"Texture({Name} {Width}x{Height})";
}

/// <summary>A part of a texture drawn by the interface, with optional nine-slice borders (pixels: left, bottom, right, top).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Vector4 border = default, (int X, int Y, int W, int H)? region = null)
    {
        Texture = texture;
        Border = border;
        Region = region ?? (0, 0, texture.Width, texture.Height);
    }

    public Texture Texture { get; }

    /// <summary>Region of the texture in pixels (x, y from the top left).</summary>
    public (int X, int Y, int W, int H) Region { get; }

    public Vector4 Border { get; }

    public bool HasBorder => Border != Vector4.Zero;

    public string Name => Texture.Name;
}
