/*
 * Checks the painted game icon and the packers that put pictures into ICO and ICNS files. The
 * painting tests read single pixels of GameIcon.Paint through Pixel. The packing tests feed
 * IconFiles with patterned textures from Square, walk the returned bytes by their offsets and hand
 * each embedded picture to PngWidth, which asserts a square PNG and returns its width. No state is
 * kept between tests, so they can run in any order.
 */
using System.Buffers.Binary;
using System.Text;
using Keepfall.Engine;
using Keepfall.Game.Content;

namespace Keepfall.Game.Tests;

public class GameIconTests
{
    public static TheoryData<int> Sizes => new(GameIcon.Sizes);

    /// <summary>
    /// Pixels lie row by row, four bytes each, with y growing downward: in a texture 16 wide, pixel
    /// (3, 2) starts at byte (2 * 16 + 3) * 4 = 140. An x equal to Width would silently read the
    /// next row, so callers stay below it.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Rgba[i], t.Rgba[i + 1], t.Rgba[i + 2], t.Rgba[i + 3]);
    }

    // What every desktop needs of an icon at every size: a tile with see-through corners, solid
    // inside, the right way up (night sky above, the lit gate below), and a gold rim that is still
    // there at 16 pixels, where thin shapes fade away.
    [Theory]
    [MemberData(nameof(Sizes))]
    public void EverySizeIsASolidTileTheRightWayUpWithItsRim(int size)
    {
        var icon = GameIcon.Paint(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));

        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Pixel(icon, x, y).A);
        // A margin of an eighth keeps the see-through corners and the soft edge out of the check:
        // at size 16, x and y run from 2 to 13.
        for (int y = size / 8; y < size - size / 8; y++)
            for (int x = size / 8; x < size - size / 8; x++)
                Assert.True(Pixel(icon, x, y).A == 255, $"{size}: pixel ({x}, {y}) is not opaque");

        // The brightest pixel inside is the moon (or a star) above; the warmest is the lit gate below.
        (int X, int Y) brightest = (0, 0), warmest = (0, 0);
        // Both start below any possible value, so the first pixel scanned replaces them even if it
        // is black. The strict comparisons below keep the earliest pixel in row order on a tie.
        int light = -1, warmth = int.MinValue;
        for (int y = size / 8; y < size - size / 8; y++)
            for (int x = size / 8; x < size - size / 8; x++)
            {
                var (r, g, b, _) = Pixel(icon, x, y);
                if (r + g + b > light) (light, brightest) = (r + g + b, (x, y));
                // Bytes widen to int before the subtraction, so a bluish pixel gives a negative
                // warmth instead of wrapping round.
                if (r - b > warmth) (warmth, warmest) = (r - b, (x, y));
            }
        Assert.True(brightest.Y < size / 2, $"{size}: the brightest pixel {brightest} is not in the sky");
        Assert.True(warmest.Y > size / 2 && warmth > 100, $"{size}: the warmest pixel {warmest} is no lit gate below");

        // The first solid pixel from the left edge at mid-height is the rim: gold.
        int edge = Enumerable.Range(0, size).First(x => Pixel(icon, x, size / 2).A > 200);
        var rim = Pixel(icon, edge, size / 2);
        // Red must beat blue by more than 80, which tells gold from a merely bright rim: (200,
        // 150, 60) passes, while white fails because 255 is not above 335.
        Assert.True(rim.R > 150 && rim.R > rim.B + 80, $"{size}: the rim is not gold: {rim}");
    }

    [Fact]
    public void PaintingTwiceGivesTheSamePixels()
    {
        // The release icon files and the window icon come from separate paintings, on every core.
        Assert.Equal(GameIcon.Paint(64).Rgba, GameIcon.Paint(64).Rgba);
    }

    private static Texture Square(int size)
    {
        var t = new Texture($"square {size}", size, size);
        // The cast keeps the low eight bits, so the pattern wraps: at size 16, index 40 gives 296,
        // stored as 40.
        for (int i = 0; i < t.Rgba.Length; i++) t.Rgba[i] = (byte)(i * 7 + size);
        return t;
    }

    /// <summary>
    /// Relies on the fixed start of a PNG: 8 signature bytes, a 4-byte chunk length, the type IHDR
    /// at 12, then width at 16 and height at 20, both big-endian. The two must match, so one number
    /// describes the picture.
    /// </summary>
    private static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png[12..16]));
        int w = (int)BinaryPrimitives.ReadUInt32BigEndian(png[16..]);
        Assert.Equal(w, (int)BinaryPrimitives.ReadUInt32BigEndian(png[20..]));
        return w;
    }

    [Fact]
    public void IcoDirectoryPointsAtEachPictureWith256WrittenAsZero()
    {
        var sizes = new[] { 16, 48, 256 };
        var ico = IconFiles.Ico(sizes.Select(Square).ToList());

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The first picture must start right after the 6-byte header and the 16-byte entries: 54
        // for three pictures.
        int end = 6 + 16 * sizes.Length;
        for (int k = 0; k < sizes.Length; k++)
        {
            var entry = ico.AsSpan(6 + 16 * k, 16);
            // Width and height have one byte each in an entry, which cannot hold 256, so the
            // format writes it as 0.
            int written = sizes[k] == 256 ? 0 : sizes[k];
            Assert.Equal((written, written), (entry[0], entry[1]));
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset); // pictures follow one another without gaps or overlaps
            Assert.Equal(sizes[k], PngWidth(ico.AsSpan(offset, length)));
            end = offset + length;
        }
        // The last picture must end exactly where the file does, so trailing bytes fail too.
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void IcnsHoldsEachPictureUnderTheTypesOfItsSize()
    {
        var icns = IconFiles.Icns(new[] { 16, 32, 64, 128, 256, 512 }.Select(Square).ToList());

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var found = new Dictionary<string, int>();
        // The loop advances by the stored chunk length, which counts its own 8-byte header; hence
        // the picture is length - 8 bytes from at + 8.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            found.Add(type, PngWidth(icns.AsSpan(at + 8, length - 8)));
            at += length;
            Assert.True(at <= icns.Length, $"{type} runs past the end");
        }
        // Six pictures become nine chunks, because 32, 256 and 512 are each stored under two
        // types. Both sides are sorted before comparing, so chunk order is free.
        var expected = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["ic11"] = 32, ["ic12"] = 64, ["ic07"] = 128,
            ["ic08"] = 256, ["ic13"] = 256, ["ic09"] = 512, ["ic14"] = 512,
        };
        Assert.Equal(expected.OrderBy(e => e.Key), found.OrderBy(e => e.Key));
    }

    /// <summary>
    /// The packing is wrapped in a Func so that it throws inside Assert.Throws and not while the
    /// case table is being built.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Refused => new()
    {
        { "no pictures", () => IconFiles.Ico(Array.Empty<Texture>()) },
        { "512 in an ico", () => IconFiles.Ico(new[] { Square(512) }) },
        { "48 in an icns", () => IconFiles.Icns(new[] { Square(48) }) },
        { "not square", () => IconFiles.Ico(new[] { new Texture("wide", 32, 16) }) },
        { "one size twice", () => IconFiles.Icns(new[] { Square(32), Square(32) }) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void PicturesAnIconFileCannotHoldAreRefused(string why, Func<byte[]> pack)
    {
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail here.
        var e = Assert.Throws<ArgumentException>(pack);
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }
}
