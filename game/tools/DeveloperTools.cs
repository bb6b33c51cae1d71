using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The developer camera that --dev-tools adds: an object kept across scene loads (so it is in every
/// scene) carrying the screenshot tool and a switch for its free camera (F9: fly with "w", "a", "s",
/// "d" and the mouse, cursor locked; F9 again hands the view and the cursor back).
/// </summary>
public static class DeveloperTools
{
    public const string ObjectName = "DeveloperCamera";

    /// <summary>
    /// Called with the developer camera's object when it is made, so the renderer can give it a camera
    /// of its own (drawn while the free camera is on). Set by the desktop back end.
    /// </summary>
    public static Action<SceneObject>? ConfigureCamera { get; set; }

    /// <summary>Adds the developer camera to the runtime; captures go to <paramref name="screenshotsFolder"/>.</summary>
    public static SceneObject Install(Runtime runtime, string? screenshotsFolder)
    {
        var o = new SceneObject(ObjectName);
        var tool = o.AddComponent<ScreenShotScript>();
        tool.captureFolder = screenshotsFolder;
        o.AddComponent<DeveloperCameraSwitch>();
        try
        {
            ConfigureCamera?.Invoke(o);
        }
        catch (Exception e)
        {
            runtime.Log.Warn($"the developer camera could not get a view of its own: {e.Message}");
        }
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
        tool.AllowMovement = FreeCameraOn;
        tool.LockCurser = FreeCameraOn;
        Log.Info(FreeCameraOn ? "free camera on" : "free camera off");
    }
}
