using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Characters;

/// <summary>A fixed point a camera state can look from (a corner of a room), by name.</summary>
public sealed class CameraLookPoint
{
    public string pointName = "";
    /// <summary>Where the camera stands, relative to the target's position.</summary>
    public Vector3 positionPoint;
    /// <summary>The camera's Euler angles there (degrees).</summary>
    public Vector3 eulerAngle;
    /// <summary>Whether the camera turns to keep the target in view from that point.</summary>
    public bool freeRotation;
}

/// <summary>
/// How a camera frames its target in one situation: distance behind, height, offset to the side (to
/// the right at a side factor of +1), field of view, how far it may look up and down, and how fast it
/// moves into this framing.
/// </summary>
public sealed class CameraState
{
    public CameraState(string name) => Name = name;

    public string Name { get; set; }
    public float forward = 3.2f;
    public float height = 1.55f;
    public float right = 0.45f;
    public float fov = 60f;
    /// <summary>How quickly the camera moves to this framing (a smoothing rate per second).</summary>
    public float smooth = 8f;
    public float xMouseSensitivity = 3f;
    public float yMouseSensitivity = 3f;
    public float yMinLimit = -45f;
    public float yMaxLimit = 70f;
    /// <summary>Nearest and farthest the zoom input may bring it.</summary>
    public float minDistance = 1.4f;
    public float maxDistance = 5.5f;
    public List<CameraLookPoint> lookPoints = new();

    public CameraState Copy() => new(Name)
    {
        forward = forward, height = height, right = right, fov = fov, smooth = smooth, xMouseSensitivity = xMouseSensitivity,
        yMouseSensitivity = yMouseSensitivity, yMinLimit = yMinLimit, yMaxLimit = yMaxLimit, minDistance = minDistance,
        maxDistance = maxDistance, lookPoints = lookPoints,
    };

    /// <summary>The four states the game uses: "Default", "Strafing", "Aiming" and "Crouch".</summary>
    public static List<CameraState> GameStates() => new()
    {
        new CameraState("Default") { forward = 3.4f, height = 1.55f, right = 0.35f, fov = 60f, smooth = 6f },
        new CameraState("Strafing") { forward = 2.6f, height = 1.6f, right = 0.55f, fov = 56f, smooth = 8f },
        new CameraState("Aiming") { forward = 1.45f, height = 1.62f, right = 0.62f, fov = 45f, smooth = 12f, xMouseSensitivity = 2f, yMouseSensitivity = 2f, yMinLimit = -60f, yMaxLimit = 60f },
        new CameraState("Crouch") { forward = 2.6f, height = 1.0f, right = 0.45f, fov = 58f, smooth = 8f },
    };
}

/// <summary>
/// A camera that orbits behind its target at the framing of a named state, changed smoothly by name
/// (optionally to look from a fixed point). The mouse or the right stick turn it; a side factor (+1 or
/// −1) puts it over the right or the left shoulder; the lock flag holds it behind the target; a lock-on
/// target keeps both in view. It never clips into walls: a sphere is swept from the target to where
/// the camera wants to be, and the camera stops short of anything in the way.
/// </summary>
public class ThirdPersonCamera : Behaviour
{
    /// <summary>The character the camera follows (set by the player's input).</summary>
    public Transform? mainTarget;
    /// <summary>What it frames now (the main target unless changed).</summary>
    public Transform? currentTarget;
    /// <summary>A target kept in view as well (lock-on), or none.</summary>
    public Transform? lockTarget;

    public List<CameraState> CameraStateList = CameraState.GameStates();

    /// <summary>+1: over the right shoulder; −1: over the left.</summary>
    public float switchRight = 1f;

    /// <summary>Locked, the camera ignores the turning input and settles behind the target.</summary>
    public bool lockCamera;

    /// <summary>What the camera will not pass through.</summary>
    /// <summary>What the camera will not pass through: the level and its props, not characters (friends, the crowd) or loose bits.</summary>
    public int cullingLayer = LayerMask.Of(Layers.LevelGeometry, Layers.Breakable);
    /// <summary>Radius of the sphere swept against walls.</summary>
    public float clipRadius = 0.22f;

    /// <summary>
    /// The player's field of view against the states' own: each state's <see cref="CameraState.fov"/>
    /// is drawn this many times wider (so aiming still narrows the view by the same share).
    /// </summary>
    public float fieldOfViewScale = 1f;

    private CameraState? _state;
    private CameraState _current = new("Current");
    private string _lookPointName = "";
    private float _yaw;
    private float _pitch = 10f;
    private float _zoomDistance = -1f;
    private bool _initialised;
    private Vector3 _smoothedPivot;
    private float _shownDistance = -1f;
    private float _shake;
    private uint _noise = 12345u;

    public string currentStateName => _state?.Name ?? "";

    /// <summary>The state the camera is moving to (its named values).</summary>
    public CameraState? currentState => _state;

    /// <summary>The framing in use now, part way from the old state to the new one.</summary>
    public CameraState Framing => _current;

    public string currentLookPointName => _lookPointName;

    public bool IsInitialised => _initialised;

    /// <summary>Yaw and pitch of the orbit, degrees.</summary>
    public float Yaw => _yaw;
    public float Pitch => _pitch;

    /// <summary>Makes <paramref name="target"/> what the camera follows.</summary>
    public void SetMainTarget(Transform? target)
    {
        mainTarget = target;
        currentTarget = target;
        if (target != null && !_initialised) Init();
    }

    /// <summary>Starts behind the target in the first state (or "Default").</summary>
    public void Init()
    {
        if (!currentTarget.IsLive()) currentTarget = mainTarget;
        if (!currentTarget.IsLive()) return;
        _initialised = true;
        _state ??= FindState("Default") ?? CameraStateList.FirstOrDefault() ?? new CameraState("Default");
        CopyInto(_state, _current);
        _yaw = MathX.ToEuler(currentTarget!.Rotation).Y;
        _pitch = 10f;
        _zoomDistance = -1f;
        _smoothedPivot = PivotOf(currentTarget);
        _shownDistance = -1f;
        Place(1f, snap: true);
    }

    public CameraState? FindState(string name)
    {
        foreach (var s in CameraStateList)
            if (s.Name == name) return s;
        return null;
    }

    private static CameraLookPoint? LookPoint(CameraState? state, string name)
    {
        if (state == null) return null;
        foreach (var p in state.lookPoints)
            if (p.pointName == name) return p;
        return null;
    }

    private static void CopyInto(CameraState from, CameraState to)
    {
        to.forward = from.forward; to.height = from.height; to.right = from.right; to.fov = from.fov; to.smooth = from.smooth;
        to.xMouseSensitivity = from.xMouseSensitivity; to.yMouseSensitivity = from.yMouseSensitivity;
        to.yMinLimit = from.yMinLimit; to.yMaxLimit = from.yMaxLimit; to.minDistance = from.minDistance; to.maxDistance = from.maxDistance;
    }

    /// <summary>Moves to a named state, smoothly or at once. An unknown name keeps the current state. Re-choosing the current state changes nothing.</summary>
    public void ChangeState(string stateName, bool hasSmooth = true) => ChangeState(stateName, "", hasSmooth);

    /// <summary>Moves to a named state looking from one of its named points ("" for none).</summary>
    public void ChangeState(string stateName, string lookAtPointName, bool hasSmooth)
    {
        if (_state != null && _state.Name == stateName && _lookPointName == (lookAtPointName ?? "")) return;
        var next = FindState(stateName);
        if (next == null) return;
        _state = next;
        _lookPointName = lookAtPointName ?? "";
        _zoomDistance = -1f;
        if (!hasSmooth) CopyInto(next, _current);
    }

    /// <summary>Turns the orbit by input units (the mouse's or the right stick's), with the state's sensitivity.</summary>
    public void RotateCamera(float x, float y)
    {
        if (lockCamera || !_initialised) return;
        if (!float.IsFinite(x) || !float.IsFinite(y)) return;
        _yaw += x * _current.xMouseSensitivity;
        _pitch -= y * _current.yMouseSensitivity;
        _pitch = Math.Clamp(_pitch, _current.yMinLimit, _current.yMaxLimit);
        _yaw = MathX.Wrap360(_yaw);
    }

    /// <summary>Zooms in (positive) or out within the state's limits.</summary>
    public void Zoom(float scroll)
    {
        if (!float.IsFinite(scroll) || scroll == 0f || _state == null) return;
        float d = _zoomDistance > 0f ? _zoomDistance : _state.forward;
        _zoomDistance = Math.Clamp(d - scroll * 0.5f, _state.minDistance, _state.maxDistance);
    }

    /// <summary>A short shake (recoil, impacts), in degrees.</summary>
    public void Shake(float degrees) => _shake = MathF.Max(_shake, MathF.Abs(degrees));

    /// <summary>Kicks the aim (recoil): up and sideways by degrees.</summary>
    public void Recoil(float horizontal, float vertical)
    {
        if (!float.IsFinite(horizontal) || !float.IsFinite(vertical)) return;
        _yaw = MathX.Wrap360(_yaw + horizontal);
        _pitch = Math.Clamp(_pitch - vertical, _current.yMinLimit, _current.yMaxLimit);
    }

    private static Vector3 PivotOf(Transform t)
    {
        // A character is drawn between its physics steps: follow where it is drawn, not where it steps.
        var lc = t.SceneObject.GetComponent<LocomotionController>();
        return lc != null ? lc.VisualPosition : t.Position;
    }

    protected override void OnAfterFrame()
    {
        if (!_initialised)
        {
            if (mainTarget.IsLive()) Init();
            return;
        }
        if (!currentTarget.IsLive())
        {
            currentTarget = mainTarget.IsLive() ? mainTarget : null;
            if (currentTarget == null) return;
        }
        Place(Time.UnscaledDeltaTime, snap: false);
    }

    private void Place(float dt, bool snap)
    {
        var target = currentTarget!;
        var state = _state ?? _current;
        float k = snap ? 1f : 1f - MathF.Exp(-MathF.Max(state.smooth, 0.1f) * dt);
        _current.forward = MathX.Lerp(_current.forward, _zoomDistance > 0f ? _zoomDistance : state.forward, k);
        _current.height = MathX.Lerp(_current.height, state.height, k);
        _current.right = MathX.Lerp(_current.right, state.right, k);
        _current.fov = MathX.Lerp(_current.fov, state.fov, k);
        _current.xMouseSensitivity = state.xMouseSensitivity;
        _current.yMouseSensitivity = state.yMouseSensitivity;
        _current.yMinLimit = MathX.Lerp(_current.yMinLimit, state.yMinLimit, k);
        _current.yMaxLimit = MathX.Lerp(_current.yMaxLimit, state.yMaxLimit, k);
        _pitch = Math.Clamp(_pitch, _current.yMinLimit, _current.yMaxLimit);

        // The pivot follows the target closely but not rigidly, so steps and landings do not jolt the view.
        var pivotNow = PivotOf(target);
        float follow = snap ? 1f : 1f - MathF.Exp(-25f * dt);
        _smoothedPivot = new Vector3(pivotNow.X, MathX.Lerp(_smoothedPivot.Y, pivotNow.Y, snap ? 1f : 1f - MathF.Exp(-12f * dt)), pivotNow.Z);
        _smoothedPivot = Vector3.Lerp(_smoothedPivot, new Vector3(pivotNow.X, _smoothedPivot.Y, pivotNow.Z), follow);

        if (lockCamera && !lockTarget.IsLive())
        {
            // Locked: settle behind the target.
            float behind = MathX.ToEuler(target.Rotation).Y;
            _yaw = MathX.Wrap360(_yaw + MathX.DeltaAngle(_yaw, behind) * (snap ? 1f : 1f - MathF.Exp(-4f * dt)));
            _pitch = MathX.Lerp(_pitch, 12f, snap ? 1f : 1f - MathF.Exp(-3f * dt));
        }
        if (lockTarget.IsLive())
        {
            var to = lockTarget!.Position + MathX.Up * 1.2f - (_smoothedPivot + MathX.Up * _current.height);
            if (to.LengthSquared() > 0.01f)
            {
                var e = MathX.ToEuler(MathX.LookRotation(to, MathX.Up));
                float kk = snap ? 1f : 1f - MathF.Exp(-6f * dt);
                _yaw = MathX.Wrap360(_yaw + MathX.DeltaAngle(_yaw, e.Y) * kk);
                _pitch = Math.Clamp(MathX.Lerp(_pitch, MathX.WrapDifference(e.X) + 8f, kk), _current.yMinLimit, _current.yMaxLimit);
            }
        }

        var cam = Transform;
        var look = _lookPointName.Length > 0 ? LookPoint(_state, _lookPointName) : null;
        if (look != null)
        {
            var from = target.Position + look.positionPoint;
            var rot = look.freeRotation ? MathX.LookRotation(_smoothedPivot + MathX.Up * _current.height - from, MathX.Up) : MathX.FromEuler(look.eulerAngle);
            cam.SetPositionAndRotation(snap ? from : Vector3.Lerp(cam.Position, from, k), snap ? rot : Quaternion.Slerp(cam.Rotation, rot, k));
            ApplyFov();
            return;
        }

        float shakeYaw = 0f, shakePitch = 0f;
        if (_shake > 0.01f)
        {
            // Its own little noise, so a shaking camera never changes the game's random numbers.
            _noise = _noise * 1664525u + 1013904223u;
            shakeYaw = ((_noise >> 8) / 16777216f - 0.5f) * _shake;
            _noise = _noise * 1664525u + 1013904223u;
            shakePitch = ((_noise >> 8) / 16777216f - 0.5f) * _shake;
            _shake *= MathF.Exp(-12f * dt);
        }
        var orientation = MathX.FromEuler(_pitch + shakePitch, _yaw + shakeYaw, 0f);
        var pivot = _smoothedPivot + MathX.Up * _current.height;
        var side = Vector3.Transform(Vector3.UnitX, orientation) * (_current.right * switchRight);
        var back = -Vector3.Transform(Vector3.UnitZ, orientation);
        float distance = _current.forward;

        // Keep out of walls: first from the pivot over the shoulder, then back toward the wanted spot.
        var shoulder = pivot + side;
        var ignore = target.Root;
        if (Physics.SphereCast(pivot, clipRadius, Vector3.Normalize(side.LengthSquared() > 1e-6f ? side : Vector3.UnitX), out var sideHit, side.Length(), cullingLayer, QueryTriggers.Ignore, ignore))
            shoulder = pivot + Vector3.Normalize(side) * MathF.Max(0f, sideHit.Distance - 0.02f);
        float allowed = distance;
        if (Physics.SphereCast(shoulder, clipRadius, back, out var hit, distance, cullingLayer, QueryTriggers.Ignore, ignore))
            allowed = MathF.Max(0.05f, hit.Distance - 0.02f);
        // Pull in at once when something comes between; ease back out when it is gone.
        if (_shownDistance < 0f || snap || allowed < _shownDistance) _shownDistance = allowed;
        else _shownDistance = MathX.Lerp(_shownDistance, allowed, 1f - MathF.Exp(-5f * dt));
        var position = shoulder + back * _shownDistance;
        cam.SetPositionAndRotation(position, orientation);
        ApplyFov();
    }

    private void ApplyFov()
    {
        float scale = float.IsFinite(fieldOfViewScale) && fieldOfViewScale > 0f ? fieldOfViewScale : 1f;
        if (GetComponent<Camera>() is { } c) c.FieldOfView = _current.fov * scale;
    }
}
