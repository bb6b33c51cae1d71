using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Dims a level card's content while its level is still locked.</summary>
public class LevelCardLook : Behaviour
{
    public int level;
    public SceneObject? content;

    protected override void OnFrame()
    {
        if (!content.IsLive()) return;
        var group = content!.GetComponent<CanvasGroup>() ?? content.AddComponent<CanvasGroup>();
        group.Alpha = level <= GameContants.UnlockedLevel ? 1f : 0.45f;
    }
}
