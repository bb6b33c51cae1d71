using System.Numerics;

namespace Keepfall.Engine;

/// <summary>A button: its click listeners run when it is pressed while interactable.</summary>
public sealed class Button : Selectable
{
    public EventList OnClick { get; } = new();

    /// <summary>How many clicks it has taken (tests and routes read it).</summary>
    public int ClickCount { get; private set; }

    protected internal override bool AnnouncesPress => true;

    protected internal override void PointerUp(Vector2 screen, bool over)
    {
        if (over) Click();
    }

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
