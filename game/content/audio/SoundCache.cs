using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.IO.Hashing;
using System.Text;
using Keepfall.Engine;

namespace Keepfall.Game.Content.Audio;

/// <summary>
/// The made sounds kept in the data folder, so a launch reads them in a few milliseconds instead of
/// making them again. The file belongs to one build of the game: it names the build it was written by
/// and the clips it holds, and carries a checksum of everything in it. A file that is missing, cut
/// short, from another build, holding other clips, damaged or not a cache at all is simply not used
/// (the reason is returned for one log line) and is written again once the sounds are made.
/// </summary>
/// <remarks>
/// Layout, little-endian: "KFSOUNDS", format version, the build's 16-byte identity, the clip count,
/// then for each clip its UTF-8 name (length first), sample rate and sample count; then every clip's
/// 16-bit samples in that order; last, the XXH128 checksum of all that comes before it (a fast
/// check against damage: the cache is the game's own, not something to authenticate, and a
/// cryptographic hash would load the system's crypto library, some 5 MiB, for it alone).
/// </remarks>
public static class SoundCache
{
    /// <summary>The layout's version: 2 since the checksum is XXH128 (1 had SHA-256).</summary>
    public const int FormatVersion = 2;

    /// <summary>The file's name in the data folder's cache folder.</summary>
    public const string FileName = "sounds.bin";

    private static ReadOnlySpan<byte> Magic => "KFSOUNDS"u8;

    private const int HashBytes = 16;

    /// <summary>Writes the checksum of <paramref name="data"/> into the <see cref="HashBytes"/> of <paramref name="into"/>.</summary>
    internal static void Checksum(ReadOnlySpan<byte> data, Span<byte> into) => XxHash128.Hash(data, into);

    private static bool ChecksumMatches(ReadOnlySpan<byte> data, ReadOnlySpan<byte> expected)
    {
        Span<byte> actual = stackalloc byte[HashBytes];
        Checksum(data, actual);
        return actual.SequenceEqual(expected);
    }

    /// <summary>Larger than any set of clips the game makes; a bigger file is not read at all.</summary>
    private const long MaxFileBytes = 512L * 1024 * 1024;

    /// <summary>The build whose sounds a file holds: the game's own code, which is where the recipes are.</summary>
    public static Guid BuildIdentity { get; } = typeof(SoundCache).Assembly.ManifestModule.ModuleVersionId;

    /// <summary>
    /// Reads the clips of <paramref name="recipes"/>, in their order, or returns null with the reason
    /// the file cannot be used. Never throws for a bad file.
    /// </summary>
    public static short[][]? Read(string path, IReadOnlyList<GameSounds.Recipe> recipes, out string? why) =>
        Read(path, recipes.Select(r => r.Name).ToArray(), BuildIdentity, out why);

    internal static short[][]? Read(string path, IReadOnlyList<string> names, Guid build, out string? why)
    {
        // Read as the game reads every file it keeps: regular files only (a pipe in its place is never
        // waited on), up to a size no cache of ours comes near.
        var read = SafeFile.Read(path, MaxFileBytes);
        switch (read.Status)
        {
            case SafeReadStatus.Read:
                return Parse(read.Bytes, names, build, out why);
            case SafeReadStatus.Missing:
                why = "there is none yet";
                return null;
            case SafeReadStatus.NotAFile:
                why = "something other than a file is in its place";
                return null;
            case SafeReadStatus.TooLarge:
                why = "it is larger than any sound cache";
                return null;
            default:
                why = $"it could not be read ({read.Problem})";
                return null;
        }
    }

    internal static short[][]? Parse(byte[] bytes, IReadOnlyList<string> names, Guid build, out string? why)
    {
        var s = bytes.AsSpan();
        if (s.Length < Magic.Length + 4 + 16 + 4 + HashBytes || !s[..Magic.Length].SequenceEqual(Magic))
        {
            why = "it is not a sound cache";
            return null;
        }
        var body = s[..^HashBytes];
        int at = Magic.Length;
        // The version first: an older layout's file (its checksum of another kind) says so, not "damaged".
        int version = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        if (version != FormatVersion)
        {
            why = $"it has format {version}, not {FormatVersion}";
            return null;
        }
        if (!ChecksumMatches(body, s[^HashBytes..]))
        {
            why = "it is damaged (its checksum does not match)";
            return null;
        }
        if (new Guid(body.Slice(at, 16)) != build)
        {
            why = "it was written by another build of the game";
            return null;
        }
        at += 16;
        int count = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        if (count != names.Count)
        {
            why = $"it holds {count} clips, not {names.Count}";
            return null;
        }
        var lengths = new int[count];
        long total = 0;
        for (int i = 0; i < count; i++)
        {
            if (at + 4 > body.Length) return Short(out why);
            int nameBytes = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            at += 4;
            if (nameBytes < 0 || nameBytes > 256 || at + nameBytes + 8 > body.Length) return Short(out why);
            string name = Encoding.UTF8.GetString(body.Slice(at, nameBytes));
            at += nameBytes;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            int samples = BinaryPrimitives.ReadInt32LittleEndian(body[(at + 4)..]);
            at += 8;
            if (name != names[i])
            {
                why = $"its clip {i} is '{name}', not '{names[i]}'";
                return null;
            }
            if (rate != Dsp.SampleRate || samples < 0)
            {
                why = $"its clip '{name}' is not at {Dsp.SampleRate} Hz";
                return null;
            }
            lengths[i] = samples;
            total += samples;
        }
        if (at + total * 2 != body.Length) return Short(out why);
        var clips = new short[count][];
        for (int i = 0; i < count; i++)
        {
            var pcm = new short[lengths[i]];
            var raw = body.Slice(at, pcm.Length * 2);
            if (BitConverter.IsLittleEndian) raw.CopyTo(MemoryMarshal.AsBytes(pcm.AsSpan()));
            else for (int k = 0; k < pcm.Length; k++) pcm[k] = BinaryPrimitives.ReadInt16LittleEndian(raw[(k * 2)..]);
            at += raw.Length;
            clips[i] = pcm;
        }
        why = null;
        return clips;
    }

    private static short[][]? Short(out string? why)
    {
        why = "it is cut short or its table does not add up";
        return null;
    }

    /// <summary>
    /// Writes the clips of <paramref name="recipes"/> (samples in the same order) for this build, whole
    /// or not at all (<see cref="SafeFile.Write"/>), so a reader never sees half a file. Returns null
    /// when written, else the reason it was not.
    /// </summary>
    public static string? Write(string path, IReadOnlyList<GameSounds.Recipe> recipes, IReadOnlyList<short[]> clips) =>
        Write(path, recipes.Select(r => r.Name).ToArray(), clips, BuildIdentity);

    internal static byte[] Encode(IReadOnlyList<string> names, IReadOnlyList<short[]> clips, Guid build)
    {
        if (names.Count != clips.Count) throw new ArgumentException("one clip per name", nameof(clips));
        var encodedNames = names.Select(n => Encoding.UTF8.GetBytes(n)).ToArray();
        long size = Magic.Length + 4 + 16 + 4 + encodedNames.Sum(n => 4L + n.Length + 8) + clips.Sum(c => c.Length * 2L) + HashBytes;
        var bytes = new byte[size];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        int at = Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], FormatVersion);
        at += 4;
        build.TryWriteBytes(s.Slice(at, 16));
        at += 16;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], names.Count);
        at += 4;
        for (int i = 0; i < names.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], encodedNames[i].Length);
            encodedNames[i].CopyTo(s[(at + 4)..]);
            at += 4 + encodedNames[i].Length;
            BinaryPrimitives.WriteInt32LittleEndian(s[at..], Dsp.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(s[(at + 4)..], clips[i].Length);
            at += 8;
        }
        foreach (var pcm in clips)
        {
            var raw = s.Slice(at, pcm.Length * 2);
            if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(raw);
            else for (int k = 0; k < pcm.Length; k++) BinaryPrimitives.WriteInt16LittleEndian(raw[(k * 2)..], pcm[k]);
            at += raw.Length;
        }
        Checksum(s[..at], s[at..]);
        return bytes;
    }

    internal static string? Write(string path, IReadOnlyList<string> names, IReadOnlyList<short[]> clips, Guid build) =>
        SafeFile.Write(path, Encode(names, clips, build), out var problem) ? null : problem;
}
