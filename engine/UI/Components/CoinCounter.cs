using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Shows a coin amount; <see cref="AnimateTo"/> counts up or down to a new one over a moment of real time.</summary>
public sealed class CoinCounter : Behaviour
{
    /// <summary>The text that shows the amount.</summary>
    public Text? label;

    private int _shown;
    private int _target;
    private int _from;
    private float _t = 1f;
    private float _seconds;

    /// <summary>The amount shown (the target while counting).</summary>
    public int Value => _target;

    /// <summary>Shows an amount at once.</summary>
    public void SetValue(int value)
    {
        _shown = _target = _from = value;
        _t = 1f;
        Show(value);
    }

    /// <summary>Counts to an amount over <paramref name="seconds"/> of real time (the game may be slowed).</summary>
    public void AnimateTo(int value, float seconds = 0.6f)
    {
        if (seconds <= 0f) { SetValue(value); return; }
        _from = _shown;
        _target = value;
        _seconds = seconds;
        _t = 0f;
    }

    /// <summary>Counts the shown number toward its target over the set seconds, easing out, in real time.</summary>
    protected override void OnFrame()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + Time.UnscaledDeltaTime / _seconds);
        float e = 1f - (1f - _t) * (1f - _t);
        _shown = (int)MathF.Round(_from + (_target - _from) * e);
        Show(_shown);
    }

    private void Show(int v)
    {
        if (label != null) label.Value = v.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}

public sealed partial class UiBuilder
{
    /// <summary>A coin counter: a dark pill with a coin and the amount.</summary>
    public CoinCounter CoinCounter(Transform parent, string name, Anchor anchor = Anchor.TopRight, Vector2 position = default, int value = 0, float width = 190f)
    {
        const float h = 52f;
        var pill = Box(parent, name, Theme.PanelLook(PanelStyle.Inset) with { Radius = h * 0.5f, OutlineColor = Theme.GoldDark, TakesPointer = false },
            new Vector2(width, h), anchor, position);
        Image(pill.Transform, "Coin", UiSprites.Coin, new Vector2(h + 6, h + 6), Anchor.Left, new Vector2(-10, 0));
        var label = Label(pill.Transform, "Amount", "0", Theme.HeadingText with
        {
            Size = Theme.HeadingSize * 0.9f, Align = TextAlign.MiddleRight, Color = Theme.GoldLight, Shadow = true, Wrap = false, Shrink = true,
        }, new Vector2(width - h - 16, h), Anchor.Right, new Vector2(-14, 0));
        var counter = pill.SceneObject.AddComponent<CoinCounter>();
        counter.label = label;
        counter.SetValue(value);
        return counter;
    }
}
