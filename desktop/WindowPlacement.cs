using Keepfall.Engine;

namespace Keepfall.Desktop;

/// <summary>A monitor's area on the desktop, in pixels from the desktop's top left.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    /// <summary>Pixels of the rectangle that fall on this monitor.</summary>
    public long Overlap(int x, int y, int w, int h)
    {
        long ox = Math.Min(X + Width, x + w) - (long)Math.Max(X, x);
        long oy = Math.Min(Y + Height, y + h) - (long)Math.Max(Y, y);
        return ox > 0 && oy > 0 ? ox * oy : 0;
    }
}

/// <summary>
/// Where a remembered window opens: on the monitor it overlaps most, no larger than that monitor and
/// wholly on it; a window that falls on no monitor any more (one was unplugged, the layout changed)
/// opens centred on the first monitor. Without a remembered place the system chooses, and only the
/// size is kept within the first monitor.
/// </summary>
public static class WindowPlacement
{
    public static WindowBounds KeepOnScreen(WindowBounds wanted, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return wanted;
        int w = Math.Max(1, wanted.Width), h = Math.Max(1, wanted.Height);
        if (wanted.X is not int x || wanted.Y is not int y)
        {
            var first = monitors[0];
            return new WindowBounds(Math.Min(w, first.Width), Math.Min(h, first.Height));
        }
        MonitorArea best = monitors[0];
        long bestOverlap = 0;
        foreach (var m in monitors)
        {
            long o = m.Overlap(x, y, w, h);
            if (o > bestOverlap)
            {
                best = m;
                bestOverlap = o;
            }
        }
        w = Math.Min(w, best.Width);
        h = Math.Min(h, best.Height);
        if (bestOverlap == 0)
        {
            x = best.X + (best.Width - w) / 2;
            y = best.Y + (best.Height - h) / 2;
        }
        else
        {
            x = Math.Clamp(x, best.X, best.X + best.Width - w);
            y = Math.Clamp(y, best.Y, best.Y + best.Height - h);
        }
        return new WindowBounds(w, h, x, y);
    }
}
