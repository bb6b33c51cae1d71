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
    private string _text = "";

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
        if (now - _windowStart < 0.5 && _text.Length > 0) return;
        _windowStart = now;
        _worst = _windowWorst;
        _windowWorst = 0;
        double fps = _average > 0 ? 1000.0 / _average : 0;
        _text = string.Create(CultureInfo.InvariantCulture, $"{_average:0.0} ms  {fps:0} fps  (worst {_worst:0.0} ms)");
    }

    public void Draw(int width, int height)
    {
        if (_text.Length == 0) return;
        int size = Math.Max(14, height / 45);
        int textWidth = Raylib.MeasureText(_text, size);
        int pad = size / 3;
        int x = pad * 2, y = height - size - pad * 4;
        Raylib.DrawRectangle(x - pad, y - pad, textWidth + pad * 2, size + pad * 2, new Color(10, 12, 20, 170));
        Raylib.DrawText(_text, x, y, size, new Color(240, 226, 190, 255));
    }
}
