namespace Keepfall.Desktop.Audio;

/// <summary>
/// Hands out a clip's samples chunk after chunk for a stream: a looping feed runs from the clip's end
/// straight into its start (so the loop has no gap, whatever the chunk size), a one-shot feed gives
/// silence after the end.
/// </summary>
public sealed class LoopFeed
{
    private readonly short[] _pcm;
    private long _position;

    public LoopFeed(short[] pcm, bool looping)
    {
        _pcm = pcm;
        Looping = looping;
    }

    public bool Looping { get; set; }

    /// <summary>The next sample to be handed out (within the clip for a loop; past its end once a one-shot is done).</summary>
    public long Position => _position;

    /// <summary>Moves to a sample of the clip (a loop takes it modulo its length).</summary>
    public void Seek(long sample)
    {
        int n = _pcm.Length;
        _position = n == 0 ? 0 : Looping ? ((sample % n) + n) % n : Math.Clamp(sample, 0, n);
    }

    /// <summary>Fills <paramref name="chunk"/> with the samples that come next.</summary>
    public void Fill(Span<short> chunk)
    {
        int n = _pcm.Length;
        int written = 0;
        while (written < chunk.Length)
        {
            if (_position >= n)
            {
                if (!Looping || n == 0)
                {
                    chunk[written..].Clear();
                    _position = n;
                    return;
                }
                _position = 0;
            }
            int take = (int)Math.Min(chunk.Length - written, n - _position);
            _pcm.AsSpan((int)_position, take).CopyTo(chunk[written..]);
            written += take;
            _position += take;
        }
        if (Looping && _position >= n) _position = 0;
    }
}
