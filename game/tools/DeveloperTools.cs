using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The developer camera that --dev-tools adds: an object kept across scene loads (so it is in every
/// scene) carrying a camera of its own, the screenshot tool and a switch for its free camera (F9: the
/// view jumps to this camera where the game's camera stands, and flies with "w", "a", "s", "d", the
/// mouse and the wheel, cursor locked; F9 again hands the view and the cursor back).
/// </summary>
public static class DeveloperTools
{
    public const string ObjectName = "DeveloperCamera";

    /// <summary>Drawn above the game's cameras while the free camera is on.</summary>
    public const float CameraDepth = 100f;

    /// <summary>Adds the developer camera to the runtime; captures go to <paramref name="screenshotsFolder"/>.</summary>
    public static SceneObject Install(Runtime runtime, string? screenshotsFolder)
    {
        var o = new SceneObject(ObjectName);
        var tool = o.AddComponent<ScreenShotScript>();
        tool.captureFolder = screenshotsFolder;
        var camera = o.AddComponent<Camera>();
        camera.Depth = CameraDepth;
        camera.Enabled = false;
        o.AddComponent<DeveloperCameraSwitch>();
        runtime.Spawn(o, runtime.Scenes.Survivors);
        runtime.Log.Info($"developer tools on: F capture, I/O timed capture, P pause, F9 free camera; images go to {screenshotsFolder ?? "the default folder"}");
        return o;
    }
}

/// <summary>F9 switches the screenshot tool's free camera on and off.</summary>
public sealed class DeveloperCameraSwitch : Behaviour
{
    /// <summary>Whether the free camera is on (the renderer draws from this object's camera then).</summary>
    public bool FreeCameraOn { get; private set; }

    protected override void OnFrame()
    {
        if (!Input.GetKeyUp(Key.F9)) return;
        var tool = GetComponent<ScreenShotScript>();
        if (tool == null) return;
        FreeCameraOn = !FreeCameraOn;
        var own = GetComponent<Camera>();
        if (FreeCameraOn && GameCamera(own) is { } main)
        {
            // Start from where the game's camera stands, looking where it looks.
            Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
            tool.SetPitch(Transform.LocalEulerAngles.X);
            if (own != null) own.FieldOfView = main.FieldOfView;
        }
        if (own != null) own.Enabled = FreeCameraOn;
        tool.AllowMovement = FreeCameraOn;
        tool.LockCurser = FreeCameraOn;
        Log.Info(FreeCameraOn ? "free camera on" : "free camera off");
    }

    /// <summary>The game's own view: the camera tagged "MainCamera", else the renderer's main one, else any other camera.</summary>
    private Camera? GameCamera(Camera? own)
    {
        if (FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>() is { } tagged && tagged != own) return tagged;
        if (Camera.Main(Runtime) is { } main && main != own) return main;
        foreach (var c in Runtime.FindObjectsOfType<Camera>())
            if (c != own) return c;
        return null;
    }
}
