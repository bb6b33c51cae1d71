using System.Buffers.Binary;
using System.Text;
using Keepfall.Engine;

namespace Keepfall.Game.Content;

/// <summary>
/// Packs square pictures into the icon files desktops read: a Windows .ico (one PNG image a size, up
/// to 256 pixels) and a macOS .icns (PNG images under the element types that name their size, with the
/// double-density types for the sizes that are also twice a smaller one).
/// </summary>
public static class IconFiles
{
    /// <summary>The .icns element types that hold a PNG of each size: the plain type first, then the double-density one.</summary>
    private static readonly (int Size, string Type)[] IcnsTypes =
    {
        (16, "icp4"), (32, "icp5"), (32, "ic11"), (64, "ic12"), (128, "ic07"),
        (256, "ic08"), (256, "ic13"), (512, "ic09"), (512, "ic14"), (1024, "ic10"),
    };

    /// <summary>A Windows icon file holding <paramref name="pictures"/> (square, 256 pixels at most, each size once).</summary>
    public static byte[] Ico(IReadOnlyList<Texture> pictures)
    {
        var images = Encode(pictures);
        foreach (var (size, _) in images)
            if (size > 256) throw new ArgumentException($"a Windows icon holds pictures of 256 pixels at most, not {size}", nameof(pictures));
        const int header = 6, entry = 16;
        using var file = new MemoryStream();
        var b = new byte[entry];
        BinaryPrimitives.WriteUInt16LittleEndian(b, 0);                       // reserved
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), 1);             // 1: icon (2 would be a cursor)
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), (ushort)images.Count);
        file.Write(b, 0, header);
        int offset = header + entry * images.Count;
        foreach (var (size, png) in images)
        {
            Array.Clear(b);
            b[0] = (byte)(size == 256 ? 0 : size);                            // width; 0 stands for 256
            b[1] = b[0];                                                      // height
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 1);         // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), 32);        // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), (uint)offset);
            file.Write(b);
            offset += png.Length;
        }
        foreach (var (_, png) in images) file.Write(png);
        return file.ToArray();
    }

    /// <summary>A macOS icon file holding <paramref name="pictures"/> (square; sizes 16, 32, 64, 128, 256, 512 or 1024).</summary>
    public static byte[] Icns(IReadOnlyList<Texture> pictures)
    {
        var images = Encode(pictures);
        using var body = new MemoryStream();
        var head = new byte[8];
        foreach (var (size, png) in images)
        {
            bool any = false;
            foreach (var (typeSize, type) in IcnsTypes)
            {
                if (typeSize != size) continue;
                any = true;
                Encoding.ASCII.GetBytes(type, head);
                BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)(8 + png.Length));
                body.Write(head);
                body.Write(png);
            }
            if (!any) throw new ArgumentException($"a macOS icon has no place for a picture of {size} pixels", nameof(pictures));
        }
        Encoding.ASCII.GetBytes("icns", head);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)(8 + body.Length));
        var file = new byte[8 + body.Length];
        head.CopyTo(file, 0);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(file.AsSpan(8));
        return file;
    }

    private static List<(int Size, byte[] Png)> Encode(IReadOnlyList<Texture> pictures)
    {
        if (pictures.Count == 0) throw new ArgumentException("an icon file needs at least one picture", nameof(pictures));
        var images = new List<(int, byte[])>();
        var seen = new HashSet<int>();
        foreach (var t in pictures)
        {
            if (t.Width != t.Height) throw new ArgumentException($"{t.Name} is {t.Width}x{t.Height}: icon pictures are square", nameof(pictures));
            if (!seen.Add(t.Width)) throw new ArgumentException($"two pictures of {t.Width} pixels", nameof(pictures));
            images.Add((t.Width, PngFile.Encode(t)));
        }
        return images;
    }
}
