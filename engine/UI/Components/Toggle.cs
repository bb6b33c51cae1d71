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

public sealed partial class UiBuilder
{
    /// <summary>A toggle: a box with a gold check mark and a label to its right (child 1).</summary>
    public Toggle Toggle(Transform parent, string name, string label, bool isOn, Vector2 size, Anchor anchor = Anchor.Center, Vector2 position = default)
    {
        var o = Node(parent, name, size, anchor, position);
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        float box = MathF.Min(size.Y, 40f);
        var boxImg = Node(o.Transform, "Box", new Vector2(box, box), Anchor.Left).AddComponent<Image>();
        boxImg.Color = Theme.Inset;
        boxImg.OutlineColor = Theme.Gold;
        boxImg.OutlineWidth = Theme.OutlineWidth;
        boxImg.CornerRadius = 8f;
        boxImg.RaycastTarget = false;
        var check = Node(boxImg.Transform, "Checkmark", new Vector2(box * 0.72f, box * 0.72f)).AddComponent<Image>();
        check.Sprite = UiSprites.Icon(UiIcon.Check);
        check.Color = Theme.GoldLight;
        check.RaycastTarget = false;
        var text = Label(o.Transform, "Label", label, new Vector2(size.X - box - 14, size.Y), Anchor.Right, default, Theme.BodySize, TextAlign.MiddleLeft);
        text.Wrap = false;
        text.ShrinkToFit = true;
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = boxImg;
        t.Checkmark = check;
        t.Colors = Theme.ControlTints;
        t.SetIsOnQuietly(isOn);
        return t;
    }
}
