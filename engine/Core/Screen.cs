namespace Keepfall.Engine;

/// <summary>The size of the game's screen (the window's drawing area) in pixels.</summary>
public sealed class Screen
{
    /// <summary>The interface is laid out for this size and scaled to the real one.</summary>
    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    public int Width { get; private set; } = ReferenceWidth;

    public int Height { get; private set; } = ReferenceHeight;

    /// <summary>Counts size changes, so layouts know when to recompute.</summary>
    public int Version { get; private set; }

    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    /// <summary>The interface's scale from the reference size (matching the smaller ratio keeps it all on screen).</summary>
    public float UiScale => MathF.Min((float)Width / ReferenceWidth, (float)Height / ReferenceHeight);

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }
}
