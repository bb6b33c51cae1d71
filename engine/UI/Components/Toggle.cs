using System.Numerics;

namespace Keepfall.Engine;

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>The mark shown while on.</summary>
    public UiGraphic? Checkmark { get; set; }

    /// <summary>Called with the new state each time it changes, by the player or by code (not by <see cref="SetIsOnQuietly"/>).</summary>
    public EventList<bool> OnValueChanged { get; } = new();

    /// <summary>Whether it is on; a change shows or hides the check mark and calls the listeners.</summary>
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

    /// <summary>Switches it over as the player would; refused (false) when it is not pressable.</summary>
    public bool Flip()
    {
        if (!IsPressable || !GroupInteractable) return false;
        IsOn = !IsOn;
        return true;
    }

    /// <summary>A toggle's press is heard: the interface's click sound plays.</summary>
    protected internal override bool AnnouncesPress => true;

    /// <summary>Switches over when the pointer is let go over it.</summary>
    protected internal override void PointerUp(Vector2 screen, bool over)
    {
        if (over) Flip();
    }

    /// <summary>Switches over when the focused toggle is pressed with Enter, Space or the pad's south button.</summary>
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
        var o = Box(parent, name, new BoxStyle { Color = Color.Clear }, size, anchor, position).SceneObject;
        float box = MathF.Min(size.Y, 40f);
        var boxImg = Box(o.Transform, "Box", new BoxStyle
        {
            Color = Theme.Inset, OutlineColor = Theme.Gold, Outline = Theme.OutlineWidth, Radius = 8f, TakesPointer = false,
        }, new Vector2(box, box), Anchor.Left);
        var check = Box(boxImg.Transform, "Checkmark", new BoxStyle { Color = Theme.GoldLight, TakesPointer = false }, new Vector2(box * 0.72f, box * 0.72f));
        check.Sprite = UiSprites.Icon(UiIcon.Check);
        Label(o.Transform, "Label", label, Theme.BodyText with { Align = TextAlign.MiddleLeft, Wrap = false, Shrink = true },
            new Vector2(size.X - box - 14, size.Y), Anchor.Right);
        var t = o.AddComponent<Toggle>();
        t.TargetGraphic = boxImg;
        t.Checkmark = check;
        t.Colors = Theme.ControlTints;
        t.SetIsOnQuietly(isOn);
        return t;
    }
}
