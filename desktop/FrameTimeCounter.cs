using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Keepfall.Desktop;

/// <summary>
/// The frame-time counter the player can switch on: the time between frames, averaged over about half
/// a second, with the frame rate it makes, in the bottom left corner of the window (never in captures).
/// </summary>
internal sealed class FrameTimeCounter
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last = -1;
    private double _average;
    private double _worst;
    private double _windowStart;
    private double _windowWorst;
    // The text as raylib reads it (UTF-8, ended by a zero), written in place every half second, so
    // the counter allocates nothing however long it is shown.
    private readonly byte[] _text = new byte[96];
    private bool _hasText;

    /// <summary>Called once a frame, when it is drawn.</summary>
    public void Tick()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_last >= 0)
        {
            double ms = (now - _last) * 1000.0;
            _average = _average <= 0 ? ms : _average + (ms - _average) * 0.1;
            _windowWorst = Math.Max(_windowWorst, ms);
        }
        _last = now;
        if (now - _windowStart < 0.5 && _hasText) return;
        _windowStart = now;
        _worst = _windowWorst;
        _windowWorst = 0;
        double fps = _average > 0 ? 1000.0 / _average : 0;
        var span = _text.AsSpan(0, _text.Length - 1);
        if (!System.Text.Unicode.Utf8.TryWrite(span, CultureInfo.InvariantCulture, $"{_average:0.0} ms  {fps:0} fps  (worst {_worst:0.0} ms)", out int written))
            written = 0;
        _text[written] = 0;
        _hasText = written > 0;
    }

    public unsafe void Draw(int width, int height)
    {
        if (!_hasText) return;
        int size = Math.Max(14, height / 45);
        fixed (byte* text = _text) Draw((sbyte*)text, height, size);
    }

    private static unsafe void Draw(sbyte* text, int height, int size)
    {
        int textWidth = Raylib.MeasureText(text, size);
        int pad = size / 3;
        int x = pad * 2, y = height - size - pad * 4;
        Raylib.DrawRectangle(x - pad, y - pad, textWidth + pad * 2, size + pad * 2, new Color(10, 12, 20, 170));
        Raylib.DrawText(text, x, y, size, new Color(240, 226, 190, 255));
    }
}
