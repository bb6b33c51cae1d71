namespace Keepfall.Engine;

/// <summary>The size of the game's screen (the window's drawing area) in pixels.</summary>
public sealed class Screen
{
    /// <summary>The width the interface is laid out for; it is scaled to the real size.</summary>
    public const int ReferenceWidth = 1280;

    /// <summary>The height the interface is laid out for; it is scaled to the real size.</summary>
    public const int ReferenceHeight = 720;

    /// <summary>The drawing area's width in pixels (at least 1).</summary>
    public int Width { get; private set; } = ReferenceWidth;

    /// <summary>The drawing area's height in pixels (at least 1).</summary>
    public int Height { get; private set; } = ReferenceHeight;

    /// <summary>Counts size changes, so layouts know when to recompute.</summary>
    public int Version { get; private set; }

    /// <summary>Width over height (1 for a zero height).</summary>
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    private float _userScale = 1f;

    /// <summary>
    /// The interface's scale from the reference size (matching the smaller ratio keeps it all on screen),
    /// times the player's own <see cref="UserScale"/>.
    /// </summary>
    public float UiScale => MathF.Min((float)Width / ReferenceWidth, (float)Height / ReferenceHeight) * _userScale;

    /// <summary>The player's interface size, 0.75 to 1.5 of the fitted one (1 unless set).</summary>
    public float UserScale
    {
        get => _userScale;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : 1f, MinUserScale, MaxUserScale);
            if (v == _userScale) return;
            _userScale = v;
            Version++;
        }
    }

    /// <summary>The smallest <see cref="UserScale"/> the player can set.</summary>
    public const float MinUserScale = 0.75f;

    /// <summary>The largest <see cref="UserScale"/> the player can set.</summary>
    public const float MaxUserScale = 1.5f;

    /// <summary>Sets the drawing area's size (the host calls it when the window changes); sizes below 1 count as 1.</summary>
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
