using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Shows a glow behind a button while it is hovered or focused.</summary>
public class HoverGlow : Behaviour
{
    public Button? button;
    public Image? glow;

    protected override void OnFrame()
    {
        if (glow == null || button == null) return;
        bool lit = button.IsPressable && (button.IsHovered || button.IsFocused);
        float target = lit ? 0.9f : 0.25f * (button.IsPressable ? 1f : 0f);
        float a = glow.Color.A + (target - glow.Color.A) * MathF.Min(1f, Time.UnscaledDeltaTime * 10f);
        glow.Color = glow.Color with { A = a };
    }
}
