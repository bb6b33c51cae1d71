namespace Keepfall.Bench;

/// <summary>
/// Two sides of a comparison drawn in one window, in blocks of frames taken in turn after a warm-up,
/// so both meet the same machine at the same moments: frame lengths (from one picture shown to the
/// next) go to the side that drew them. A frame's picture is shown during the next frame, so the
/// interval ending with frame i is frame i - 1's; the first two frames of a block are left out (the
/// other side's picture may still be in the pipeline).
/// </summary>
internal sealed class FramesInTurn(int warmup, int blocks)
{
    /// <summary>Frames a side draws before the other's turn.</summary>
    public const int Block = 30;

    private long _lastShown;

    /// <summary>Frame lengths of the first side (ms).</summary>
    public List<double> First { get; } = new();

    /// <summary>Frame lengths of the second side (ms).</summary>
    public List<double> Second { get; } = new();

    /// <summary>The frame's place in the measured stretch (negative while warming up).</summary>
    public int Stretch(long frameIndex) => (int)frameIndex - warmup;

    /// <summary>Whether the second side draws the frame at <paramref name="i"/> of the stretch.</summary>
    public static bool SecondsTurn(int i) => i >= 0 && (i / Block) % 2 == 1;

    /// <summary>
    /// Counts the interval that ended when frame <paramref name="i"/> was shown (<paramref name="shownAt"/>,
    /// a Stopwatch timestamp; 0 when nothing was shown) to the side that drew it. True when counted,
    /// with <paramref name="bySecond"/> saying whose it was.
    /// </summary>
    public bool Take(int i, long shownAt, out bool bySecond)
    {
        bySecond = SecondsTurn(i - 1);
        bool counted = i >= 0 && shownAt != 0 && _lastShown != 0 && i % Block > 1;
        if (counted) (bySecond ? Second : First).Add(System.Diagnostics.Stopwatch.GetElapsedTime(_lastShown, shownAt).TotalMilliseconds);
        if (shownAt != 0) _lastShown = shownAt;
        return counted;
    }

    /// <summary>Whether the stretch goes on after frame <paramref name="i"/>.</summary>
    public bool GoesOn(int i) => i < blocks * 2 * Block;

    /// <summary>A frame early in each side's first block, for a picture of each.</summary>
    public static bool PictureFrame(int i) => i == 5 || i == Block + 5;

    /// <summary>The <paramref name="p"/>th percentile of the lengths (NaN for none).</summary>
    public static double Percentile(List<double> lengths, double p)
    {
        var sorted = lengths.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? double.NaN : BenchContext.Percentile(sorted, p);
    }
}
