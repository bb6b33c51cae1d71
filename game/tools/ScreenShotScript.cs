using System.Globalization;
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>Which mouse axes turn the free camera of the screenshot tool.</summary>
public enum RotationAxes
{
    MouseXAndY = 0,
    MouseX = 1,
    MouseY = 2,
}

/// <summary>
/// A developer tool for store images: numbered PNG captures on a key or at a fixed rate of game time,
/// a pause key that freezes game time, and a free-flying camera steered with the keyboard and mouse.
/// Keys (acting when released): F one image, I start timed capture, O stop it, P freeze or release
/// game time; "w", "s", "a", "d" fly while <see cref="AllowMovement"/> is on, the mouse turns and the
/// wheel moves along the view. The counter of images lives in the settings store under "ImageName",
/// so numbers keep rising from run to run.
/// <para>One press of F gives exactly one image: the key is looked at in the frame update only, not
/// also in each physics step of that frame (whose number depends on the frame rate).</para>
/// </summary>
public class ScreenShotScript : Behaviour
{
    public const string ImageNameKey = "ImageName";

    public string ImagePrefix = "Image ";
    private int imageName;
    public int resolutionX = 4;
    public float CurrentTime;
    public bool TakingScreenShots;
    public float VideoRecordingFPS = 12f;
    private bool StartRecording;
    private bool inScreenShot;
    private bool paused;
    public bool AllowMovement;
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    private float minimumY = -60f;
    private float maximumY = 60f;
    private float rotationY;
    public float MoveSpeed = 20f;
    public float ZoomAmount;
    public float MaxZoom = 100000000f;
    public float ZoomSpeed = 10f;
    public bool LockCurser;

    /// <summary>
    /// The folder captures go to (the screenshots folder beside the settings store); when empty the
    /// bare file name is handed to the platform, which puts it in its own default folder.
    /// </summary>
    public string? captureFolder;

    private bool? _cursorApplied;
    private bool _startLatched;
    private bool _stopLatched;

    // Read-only views for tests and the developer overlay.
    internal int ImageNumber => imageName;
    internal bool IsPaused => paused;
    internal bool IsRecording => StartRecording;
    internal float Pitch => rotationY;

    /// <summary>Takes over a pitch (Euler x, degrees) so that the free camera turns on from it instead of snapping level.</summary>
    internal void SetPitch(float eulerX) => rotationY = Math.Clamp(-MathX.WrapDifference(eulerX), minimumY, maximumY);

    protected override void OnFirstFrame()
    {
        imageName = Settings.GetInt(ImageNameKey);
    }

    protected override void OnPhysicsStep()
    {
        ApplyCursor();
        bool startKey = _startLatched || Input.GetKeyUp(Key.I);
        bool stopKey = _stopLatched || Input.GetKeyUp(Key.O);
        _startLatched = _stopLatched = false;
        if (startKey) StartRecording = true;
        if (stopKey)
        {
            StartRecording = false;
            CancelCalls(nameof(TakeScreenShot));
        }
        if (StartRecording)
        {
            TakingScreenShots = true;
        }
        else
        {
            TakingScreenShots = false;
            Time.TimeScale = 1f;
        }
    }

    protected override void OnFrame()
    {
        // I and O act in the physics step; a release in a frame without one (time frozen for a
        // capture) is kept for the next step instead of being lost.
        if (Input.GetKeyUp(Key.I)) _startLatched = true;
        if (Input.GetKeyUp(Key.O)) _stopLatched = true;
        if (AllowMovement) Steer();
        if (Input.GetKeyUp(Key.F)) TakeScreenShot();
        if (Input.GetKeyUp(Key.P))
        {
            if (paused)
            {
                paused = false;
                Time.TimeScale = 1f;
                Log.Info("Resume");
            }
            else
            {
                Log.Info("Pause");
                paused = true;
                Time.TimeScale = 0f;
            }
        }
        if (TakingScreenShots)
        {
            CurrentTime += Time.DeltaTime;
            Log.Info("Current time" + CurrentTime.ToString(CultureInfo.InvariantCulture));
            if (1.0 / VideoRecordingFPS < CurrentTime)
            {
                CurrentTime = 0f;
                Time.TimeScale = 0f;
                CallLater(nameof(TakeScreenShot), 0f);
            }
        }
        if (inScreenShot)
        {
            Log.Info("Out of Screen Shot");
            inScreenShot = false;
            Time.TimeScale = 1f;
        }
    }

    /// <summary>
    /// The tool takes the cursor over only once the developer switches <see cref="LockCurser"/>:
    /// it applies the switch when it changes, so with the switch left alone the game's own cursor rule
    /// (locked in play, free in menus) keeps working.
    /// </summary>
    private void ApplyCursor()
    {
        if (_cursorApplied == LockCurser) return;
        if (_cursorApplied == null && !LockCurser)
        {
            _cursorApplied = false;
            return;
        }
        _cursorApplied = LockCurser;
        Platform.CursorLocked = LockCurser;
    }

    private void TakeScreenShot()
    {
        inScreenShot = true;
        Log.Info("Taking Screen Shot");
        imageName++;
        // A counter that fell behind (a run that ended without saving it) must not overwrite earlier images.
        while (captureFolder != null && File.Exists(Path.Combine(captureFolder, FileName(imageName)))) imageName++;
        Settings.SetInt(ImageNameKey, imageName);
        Log.Info("Capturing Screen Shot");
        var file = FileName(imageName);
        Platform.CaptureScreen(string.IsNullOrEmpty(captureFolder) ? file : Path.Combine(captureFolder, file), resolutionX);
        Log.Info("Done Screen Shot Capture");
    }

    /// <summary>The capture's file name: the prefix, the number and ".png"; folder separators in the prefix become '_'.</summary>
    internal string FileName(int number)
    {
        var prefix = (ImagePrefix ?? "").Replace('/', '_').Replace('\\', '_');
        return prefix + number.ToString(CultureInfo.InvariantCulture) + ".png";
    }

    private void Steer()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move += t.Forward;
        if (Input.GetKey(Key.S)) move -= t.Forward;
        if (Input.GetKey(Key.A)) move -= t.Right;
        if (Input.GetKey(Key.D)) move += t.Right;
        t.Position += move * MoveSpeed * dt;

        float mx = Input.GetAxis("Mouse X"), my = Input.GetAxis("Mouse Y");
        switch (axes)
        {
            case RotationAxes.MouseX:
                t.Rotate(new Vector3(0, mx * sensitivityX, 0));
                break;
            case RotationAxes.MouseXAndY:
            {
                float yaw = t.LocalEulerAngles.Y + mx * sensitivityX;
                rotationY = Math.Clamp(rotationY + my * sensitivityY, minimumY, maximumY);
                t.LocalEulerAngles = new Vector3(-rotationY, yaw, 0);
                break;
            }
            default:
                rotationY = Math.Clamp(rotationY + my * sensitivityY, minimumY, maximumY);
                t.LocalEulerAngles = new Vector3(-rotationY, t.LocalEulerAngles.Y, 0);
                break;
        }

        float s = Input.GetAxis("Mouse ScrollWheel");
        Log.Info("Zoom Value " + s.ToString(CultureInfo.InvariantCulture));
        if (s != 0f)
        {
            // The camera moves by as much of the scroll as the clamped zoom takes: what is left up to
            // the bound when a scroll would pass it, nothing once the bound is reached.
            float before = ZoomAmount;
            ZoomAmount = Math.Clamp(ZoomAmount + s, -MaxZoom, MaxZoom);
            float step = MathF.Min(MathF.Abs(s), MathF.Abs(ZoomAmount - before));
            t.Position += t.Forward * (step * ZoomSpeed * MathF.Sign(s));
        }
    }
}
