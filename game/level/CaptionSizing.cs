using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Sizes the cutscene's caption by the player's caption size; a larger caption gets a taller dialog
/// (the dialog grows to that size each time it opens).
/// </summary>
public class CaptionSizing : Behaviour
{
    public Text? caption;
    public float baseFontSize;
    public Vector2 baseSize;

    private float _applied = -1f;

    protected override void OnCreate() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        float scale = GameOptions.Of(Runtime)?.Get(GameOptions.CaptionSize) ?? 1f;
        if (scale == _applied || caption == null) return;
        _applied = scale;
        caption.FontSize = baseFontSize * scale;
        var size = new Vector2(baseSize.X, baseSize.Y * MathF.Max(1f, scale));
        if (GetComponent<Animator>() is { } grow) grow.Controller = AnimationPresets.GrowOnShow(size, 0.3f);
        if (GetComponent<RectTransform>() is { } rt && rt.SizeDelta.Y > 0f) rt.SizeDelta = size;
    }
}
