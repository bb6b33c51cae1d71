/*
 * Builds the whole WAV in memory, a 44-byte little-endian header and then two bytes a sample;
 * Write saves what Encode returns.
 */
using System.Buffers.Binary;

namespace Keepfall.Game.Content.Audio;

/// <summary>Writes mono float samples as a 16-bit PCM WAV file (for inspection, or for an audio device that loads WAV data).</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = Dsp.SampleRate)
    {
        int dataBytes = samples.Length * 2;
        // Empty input gives the header alone, with a data size of 0.
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts the bytes after this field: 44 less the 8 of the tag and the size itself.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);           // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);          // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // NaN and infinities become silence; clamping keeps the scaled value within a short,
            // so 1.5 gives 32767 and -1 gives -32767.
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    /// <summary>
    /// Replaces a file already at the path.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate = Dsp.SampleRate) =>
        File.WriteAllBytes(path, Encode(samples, sampleRate));
}
