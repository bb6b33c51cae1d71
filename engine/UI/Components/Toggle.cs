using System.Numerics;

namespace Keepfall.Engine;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>The mark shown while on.</summary>
    public UiGraphic? Checkmark { get; set; }

    public EventList<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (Checkmark != null) Checkmark.Enabled = value;
            OnValueChanged.Invoke(value, IsAttached ? SceneObject.Runtime?.Log : null);
        }
    }

    public bool Flip()
    {
        if (!IsPressable || !GroupInteractable) return false;
        IsOn = !IsOn;
        return true;
    }

    protected internal override bool AnnouncesPress => true;

    protected internal override void PointerUp(Vector2 screen, bool over)
    {
        if (over) Flip();
    }

    protected internal override void Submit() => Flip();

    /// <summary>Sets the state without calling the listeners.</summary>
    public void SetIsOnQuietly(bool on)
    {
        _isOn = on;
        if (Checkmark != null) Checkmark.Enabled = on;
    }
}
