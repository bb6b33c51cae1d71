using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Game;

/// <summary>
/// The least a player needs until the character kit's player takes its place: walking and running on
/// its character body with the keys or the left stick, relative to the camera, jumping, and a camera
/// that orbits behind it with the mouse or the right stick (held still while the camera-lock toggle is
/// on). The cursor is locked while the level is played and free whenever the interface wants it.
/// Nothing moves before the objective is accepted, nor while a dialog is on its way or open.
/// </summary>
public class StandInPlayer : Behaviour
{
    public float walkSpeed = 3.2f;
    public float runSpeed = 6.5f;
    public float jumpHeight = 1.1f;
    public float turnDegreesPerSecond = 540f;

    /// <summary>The camera that follows the player.</summary>
    public Transform? followCamera;

    public float cameraDistance = 5.5f;
    public float cameraHeight = 2.7f;

    private float _yaw;
    private float _pitch = 12f;
    private bool _jump;

    private HUD? _hud;

    protected override void OnFirstFrame()
    {
        _yaw = Transform.EulerAngles.Y;
        _hud = FindWithTag("PlayerUI")?.GetComponent<HUD>();
    }

    /// <summary>Play is on: the objective was accepted and no dialog is on its way (not during the opening).</summary>
    private bool Playing => _hud is { IsInPlay: true } && GameContants.currentGameState == (int)GameContants.GameStates.GamePlay && !Input.GameInputBlocked;

    protected override void OnFrame()
    {
        bool playing = Playing;
        Platform.CursorLocked = playing && !Runtime.Ui.WantsPointer;
        if (!playing) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(GamepadButton.South)) _jump = true;
        if (!GameContants.isGPCameraFixed)
        {
            float look = Platform.CursorLocked ? 1f : 0f;
            _yaw += (Input.GetAxis("Mouse X") * 2.2f * look + InputSystem.Deadzone(Input.GetPadAxis(GamepadAxis.RightX)) * 150f * Time.UnscaledDeltaTime);
            _pitch = Math.Clamp(_pitch - Input.GetAxis("Mouse Y") * 1.4f * look - InputSystem.Deadzone(Input.GetPadAxis(GamepadAxis.RightY)) * 90f * Time.UnscaledDeltaTime, -10f, 50f);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (GetComponent<CharacterBody>() is not { } body) return;
        if (!Playing)
        {
            body.Move(Vector3.Zero);
            return;
        }
        var input = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathX.Deg2Rad);
        var move = Vector3.Transform(new Vector3(input.X, 0, input.Y), turn);
        bool run = Input.GetKey(Key.LeftShift) || Input.GetPadButton(GamepadButton.LeftStick);
        body.Move(move * (run ? runSpeed : walkSpeed));
        if (_jump && body.IsGrounded) body.JumpToHeight(jumpHeight);
        _jump = false;
        if (move.LengthSquared() > 1e-4f)
        {
            float want = MathF.Atan2(move.X, move.Z) * MathX.Rad2Deg;
            float now = Transform.EulerAngles.Y;
            float step = turnDegreesPerSecond * Time.DeltaTime;
            float diff = MathX.WrapDifference(want - now);
            Transform.LocalEulerAngles = new Vector3(0, now + Math.Clamp(diff, -step, step), 0);
        }
    }

    protected override void OnAfterFrame()
    {
        if (followCamera == null || !Playing) return;
        var orbit = Quaternion.CreateFromYawPitchRoll(_yaw * MathX.Deg2Rad, _pitch * MathX.Deg2Rad, 0);
        var target = Transform.Position + new Vector3(0, 1.6f, 0);
        var back = Vector3.Transform(new Vector3(0, 0, -cameraDistance), orbit);
        var want = target + back + new Vector3(0, cameraHeight - 1.6f, 0);
        // Keep the camera out of walls: stop short of what lies between the player and it.
        var dir = want - target;
        float len = dir.Length();
        if (len > 1e-3f && Runtime.Physics.Raycast(target, dir / len, out var hit, len, LayerMask.Of(Layers.LevelGeometry)))
            want = target + dir / len * MathF.Max(0.5f, hit.Distance - 0.3f);
        float k = 1f - MathF.Exp(-12f * Time.UnscaledDeltaTime);
        followCamera.Position = Vector3.Lerp(followCamera.Position, want, k);
        followCamera.LookAt(target);
    }
}
