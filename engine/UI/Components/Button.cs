using System.Numerics;

namespace Keepfall.Engine;

/// <summary>A button: its click listeners run when it is pressed while interactable.</summary>
public sealed class Button : Selectable
{
    /// <summary>What the button does: the listeners called on each click, in order (scene data wires them).</summary>
    public EventList OnClick { get; } = new();

    /// <summary>How many clicks it has taken (tests and routes read it).</summary>
    public int ClickCount { get; private set; }

    /// <summary>A button's press is heard: the interface's click sound plays.</summary>
    protected internal override bool AnnouncesPress => true;

    /// <summary>Clicks when the pointer is let go over the button.</summary>
    protected internal override void PointerUp(Vector2 screen, bool over)
    {
        if (over) Click();
    }

    /// <summary>Clicks when the focused button is pressed with Enter, Space or the pad's south button.</summary>
    protected internal override void Submit() => Click();

    /// <summary>Presses the button as the player would; refused (false) when it is not pressable.</summary>
    public bool Click()
    {
        if (!IsPressable || !GroupInteractable) return false;
        ClickCount++;
        OnClick.Invoke(IsAttached ? SceneObject.Runtime?.Log : null);
        return true;
    }
}
