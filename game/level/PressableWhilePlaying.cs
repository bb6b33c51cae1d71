using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Lets its button be pressed only while the level is being played (the pause button).</summary>
public class PressableWhilePlaying : Behaviour
{
    public HUD? hud;

    protected override void OnFrame()
    {
        if (GetComponent<Button>() is { } b) b.Interactable = hud != null && hud.IsInPlay;
    }
}
