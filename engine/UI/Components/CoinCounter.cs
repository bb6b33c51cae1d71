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
