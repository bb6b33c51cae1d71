using System.Buffers.Binary;
using System.IO.Compression;

namespace Keepfall.Engine;

/// <summary>
/// Writes 8-bit pictures as PNG files: three channels (red, green, blue) or four (with alpha), rows
/// from the top. Headless-safe: the developer sheets and the game's icon files are made with it on
/// machines with no window.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>The PNG bytes of <paramref name="pixels"/>: <paramref name="channels"/> bytes a pixel (3 or 4), rows from the top.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, int channels, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture has a size, not {width}x{height}");
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "3 (RGB) or 4 (RGBA) channels");
        int stride = width * channels;
        if (pixels.Length != (long)stride * height)
            throw new ArgumentException($"{pixels.Length} bytes of pixels do not make {width}x{height} with {channels} channels", nameof(pixels));

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;                          // bits per channel
        header[9] = channels == 4 ? (byte)6 : (byte)2; // colour type: RGBA or RGB
        // header[10..12]: deflate, adaptive filtering, no interlace (all zero)
        WriteChunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, level, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // each row as it is (filter type none)
                z.Write(pixels.Slice(y * stride, stride));
            }
        }
        WriteChunk(file, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>The PNG bytes of a texture made by code (four channels).</summary>
    public static byte[] Encode(Texture texture, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        if (texture.IsRenderTarget) throw new ArgumentException($"{texture.Name} is drawn by a camera and has no pixels in memory", nameof(texture));
        return Encode(texture.Width, texture.Height, texture.Rgba, 4, level);
    }

    /// <summary>Writes the picture to <paramref name="path"/>, creating its folder.</summary>
    public static void Write(string path, int width, int height, ReadOnlySpan<byte> pixels, int channels, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        var bytes = Encode(width, height, pixels, channels, level);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        s.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        s.Write(name);
        s.Write(data);
        // The check value covers the chunk's type and data, not its length.
        uint crc = Crc(data, Crc(name, 0xFFFFFFFFu)) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
