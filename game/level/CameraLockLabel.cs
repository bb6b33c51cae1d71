using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// Shows on its button's label whether the camera is locked: the third-person camera's own flag when
/// there is one (a new level's camera starts with its own setting, whatever the toggle said last).
/// </summary>
public class CameraLockLabel : Behaviour
{
    public Text? label;
    public SceneObject? mainCamera;

    protected override void OnFrame()
    {
        if (label == null) return;
        bool locked = mainCamera.IsLive() && mainCamera!.GetComponent<Keepfall.Characters.ThirdPersonCamera>() is { } camera
            ? camera.lockCamera
            : GameContants.isGPCameraFixed;
        label.Value = locked ? "Camera: locked" : "Camera: free";
    }
}
