using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Hides the images and texts of its object and below while the touch controls are shown (key hints mean nothing there).</summary>
public class HideInTouchMode : Behaviour
{
    private bool? _shown;

    protected override void OnFrame()
    {
        bool show = !Input.TouchMode;
        if (_shown == show) return;
        _shown = show;
        foreach (var g in SceneObject.GetComponentsInChildren<UiGraphic>(includeInactive: true)) g.Enabled = show;
    }
}
