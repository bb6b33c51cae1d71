using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Dims a music or sound button while that channel is switched off.</summary>
public class AudioToggleLook : Behaviour
{
    public bool music;

    protected override void OnFrame()
    {
        var sm = SoundManager.soundManager;
        bool on = sm == null || (music ? sm.isMusicOnOff() : sm.isSoundOnOff());
        if (Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } icon)
            icon.Color = icon.Color with { A = on ? 1f : 0.35f };
    }
}
