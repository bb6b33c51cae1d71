/*
 * Checks the bytes that PngFile.Encode produces by decoding them with a separate reader and
 * comparing the result with the input. Read walks the chunks and asserts on the format as it goes,
 * so a malformed file fails there, before the calling test compares sizes or pixels. It relies on
 * BitwiseCrc for the chunk check values and on ZLibStream for inflating. The tests feed it raw
 * three and four channel buffers and a Texture, and a last group expects bad input to be refused.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class PngFileTests
{
    // A reader written apart from the encoder: every chunk's check value is recomputed bit by bit,
    // the image data is inflated and each row's filter byte taken off.
    private static (int Width, int Height, int ColourType, List<string> Chunks, byte[] Pixels) Read(byte[] png)
    {
        // The fixed eight-byte PNG signature; the first chunk starts straight after it, which is
        // why the walk begins at 8.
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var chunks = new List<string>();
        int width = 0, height = 0, colourType = -1;
        var packed = new MemoryStream();
        int at = 8;
        while (at < png.Length)
        {
            // A chunk is a 4-byte length, a 4-byte type, the data, then a 4-byte check value. The
            // length counts the data alone, so an empty IEND still moves the position on by 12.
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            // The check value covers the type as well as the data, but not the length field.
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            Assert.True(BitwiseCrc(typeAndData) == stored, $"chunk {type} has a wrong check value");
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                colourType = data[9];
                // Compression, filter method and interlace must be zero; the row loop below reads
                // plain top-to-bottom rows and could not undo interlacing.
                Assert.Equal(new byte[] { 0, 0, 0 }, data[10..13].ToArray());
            }
            // The compressed stream may be cut across several IDAT chunks, so it is joined before
            // inflating.
            if (type == "IDAT") packed.Write(data);
            chunks.Add(type);
            at += 12 + length;
        }
        Assert.Equal(png.Length, at);
        int channels = colourType == 6 ? 4 : 3;
        packed.Position = 0;
        using var z = new ZLibStream(packed, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        int stride = width * channels;
        // Each row carries one leading filter byte. A 3 × 2 picture with 4 channels has a stride
        // of 12 and inflates to 13 × 2 = 26 bytes.
        Assert.Equal((stride + 1) * height, rows.Length);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 stores the row unchanged, so a plain copy recovers the pixels.
            Assert.Equal(0, rows[y * (stride + 1)]);
            Array.Copy(rows, y * (stride + 1) + 1, pixels, y * stride, stride);
        }
        return (width, height, colourType, chunks, pixels);
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
            // mixed in just when the bit shifted out was 1.
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(3, 2, 4)]
    [InlineData(7, 5, 3)]
    [InlineData(64, 33, 4)]
    public void PixelsReadBackExactlyInTheirRowsAndChannels(int width, int height, int channels)
    {
        var pixels = new byte[width * height * channels];
        // Seeding from the size keeps a failure repeatable.
        new Random(width * 100 + height).NextBytes(pixels);

        var png = Read(PngFile.Encode(width, height, pixels, channels));

        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.Equal(channels == 4 ? 6 : 2, png.ColourType);
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, png.Chunks);
        Assert.Equal(pixels, png.Pixels);
    }

    [Fact]
    public void TextureIsWrittenWithItsAlphaAndTheTopRowFirst()
    {
        var texture = new Texture("two rows", 2, 2);
        texture.SetPixel(0, 0, new Color(1, 0, 0, 1));
        texture.SetPixel(1, 1, new Color(0, 0, 1, 0.5f));

        var png = Read(PngFile.Encode(texture));

        Assert.Equal(6, png.ColourType);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, png.Pixels[..4]);
        Assert.Equal(texture.Rgba, png.Pixels);
        // A render target is refused even though its size is valid.
        Assert.Throws<ArgumentException>(() => PngFile.Encode(Texture.CreateRenderTarget("scope", 4, 4)));
    }

    [Theory]
    [InlineData(2, 2, 3, 11)]  // one byte short
    [InlineData(2, 2, 4, 12)]  // RGB-sized buffer for RGBA
    [InlineData(0, 2, 3, 0)]
    [InlineData(2, 2, 2, 8)]   // grey with alpha is not written
    public void BuffersThatDoNotMakeThePictureAreRefused(int width, int height, int channels, int bytes)
    {
        // ThrowsAny also accepts exceptions derived from ArgumentException. A 2 × 2 picture with 3
        // channels needs exactly 12 bytes.
        Assert.ThrowsAny<ArgumentException>(() => PngFile.Encode(width, height, new byte[bytes], channels));
    }
}
