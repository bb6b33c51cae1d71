using System.Numerics;

namespace Keepfall.Engine;

/// <summary>At <see cref="Time"/> seconds into the clip, call the operation <see cref="Function"/> (with the argument, if any) on the animated object.</summary>
public readonly record struct AnimationEvent(float Time, string Function, object? Argument = null);

/// <summary>What a track animates: an object by its path of names below the animated object ("" is that object), or a humanoid bone.</summary>
public readonly record struct TrackTarget(string? Path, HumanBone Bone)
{
    /// <summary>An object by its path below the animated object; a path that starts with "/" names an object from the top of the scene instead.</summary>
    public static TrackTarget At(string path) => new(path.StartsWith('/') ? "/" + path.Trim('/') : path.Trim('/'), HumanBone.Count);

    /// <summary>A humanoid bone, found through the animator's avatar (so one clip fits every humanoid).</summary>
    public static TrackTarget Of(HumanBone bone) => new(null, bone);

    /// <summary>Whether the target is a humanoid bone rather than a path.</summary>
    public bool IsBone => Path == null;

    /// <summary>The bone or the quoted path, for log lines.</summary>
    public override string ToString() => IsBone ? Bone.ToString() : $"'{Path}'";
}

/// <summary>Something a state plays: a clip, or a blend tree of motions.</summary>
public abstract class Motion
{
    /// <summary>A motion named <paramref name="name"/>.</summary>
    protected Motion(string name) => Name = name;

    /// <summary>The name states and players know it by, and log lines show.</summary>
    public string Name { get; }

    /// <summary>Whether the motion starts over when it reaches its end.</summary>
    public abstract bool IsLooping { get; }

    /// <summary>The type and the name, for log lines.</summary>
    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>
/// The position, rotation and scale of one object over a clip. Values come from curves (rotation as
/// Euler angles in degrees), or from samples spread evenly over the clip (what generated clips give).
/// Curves are turned into samples once, at <see cref="AnimationClip.SampleRate"/>, before the clip
/// first plays, so that playing costs a lookup and a blend.
/// </summary>
public sealed class TransformTrack
{
    internal Curve? Px, Py, Pz, Rx, Ry, Rz, Sx, Sy, Sz;
    internal Vector3[]? Positions;
    internal Quaternion[]? Rotations;
    internal Vector3[]? Scales;

    internal TransformTrack(TrackTarget target) => Target = target;

    /// <summary>The object or bone the track moves.</summary>
    public TrackTarget Target { get; }

    /// <summary>Whether the track moves the position (by curves or samples).</summary>
    public bool HasPosition => Positions != null || Px != null || Py != null || Pz != null;

    /// <summary>Whether the track turns the rotation.</summary>
    public bool HasRotation => Rotations != null || Rx != null || Ry != null || Rz != null;

    /// <summary>Whether the track changes the scale.</summary>
    public bool HasScale => Scales != null || Sx != null || Sy != null || Sz != null;

    /// <summary>The sampled rotations (after baking), for tools that read a clip.</summary>
    public IReadOnlyList<Quaternion>? RotationSamples => Rotations;

    /// <summary>The sampled positions (after baking), for tools that read a clip.</summary>
    public IReadOnlyList<Vector3>? PositionSamples => Positions;
}

/// <summary>A float property of a component over a clip (an interface size, a colour channel, a switch).</summary>
public sealed class PropertyTrack
{
    internal PropertyTrack(TrackTarget target, AnimatedProperty property, Curve curve)
    {
        Target = target;
        Property = property;
        Curve = curve;
    }

    /// <summary>The object whose component carries the property.</summary>
    public TrackTarget Target { get; }

    /// <summary>The property animated.</summary>
    public AnimatedProperty Property { get; }

    /// <summary>The property's value over the clip's time in seconds.</summary>
    public Curve Curve { get; }
}

/// <summary>
/// A clip: keyframed transform values and component properties of an object and the objects below it,
/// plus events that call operations by name at given times. Clips are data: one clip can play on many
/// objects at once. Build it up, then play it; the first play freezes it.
/// </summary>
public sealed class AnimationClip : Motion
{
    /// <summary>Samples per second of the baked transform tracks.</summary>
    public const int SampleRate = 30;

    private readonly List<TransformTrack> _transforms = new();
    private readonly Dictionary<TrackTarget, TransformTrack> _byTarget = new();
    private readonly List<PropertyTrack> _properties = new();
    private readonly List<AnimationEvent> _events = new();
    private readonly object _bakeLock = new();
    private volatile bool _baked;
    private readonly bool _fixedLength;
    private float _length;

    /// <param name="name">The clip's name (what a clip player plays it by).</param>
    /// <param name="length">Seconds; 0 takes the time of the last key of any curve.</param>
    /// <param name="loop">Whether the clip starts over at its end.</param>
    public AnimationClip(string name, float length = 0f, bool loop = false) : base(name)
    {
        if (!float.IsFinite(length) || length < 0f) throw new ArgumentOutOfRangeException(nameof(length), "a clip's length is 0 or more seconds");
        _length = length;
        _fixedLength = length > 0f;
        Loop = loop;
    }

    /// <summary>Whether the clip starts over at its end, as made.</summary>
    public bool Loop { get; }

    /// <summary>The same as <see cref="Loop"/>.</summary>
    public override bool IsLooping => Loop;

    /// <summary>The clip's length in seconds.</summary>
    public float Length => _length;

    /// <summary>The transform tracks, one per target, in the order they were first set.</summary>
    public IReadOnlyList<TransformTrack> TransformTracks => _transforms;

    /// <summary>The property tracks, in the order they were added.</summary>
    public IReadOnlyList<PropertyTrack> PropertyTracks => _properties;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    // The lists themselves, for the loops run every frame: indexing and walking them directly costs no
    // interface call per element and no enumerator object per walk.
    internal List<TransformTrack> TransformTrackList => _transforms;
    internal List<PropertyTrack> PropertyTrackList => _properties;
    internal List<AnimationEvent> EventList => _events;

    /// <summary>Whether the clip has played (and been baked): from then on it cannot change, and a change throws.</summary>
    public bool IsFrozen => _baked;

    // ---- building ----------------------------------------------------------------------------

    private TransformTrack Track(TrackTarget target)
    {
        if (_baked) throw new InvalidOperationException($"clip '{Name}' has already played and can no longer change");
        if (!_byTarget.TryGetValue(target, out var t))
        {
            t = new TransformTrack(target);
            _byTarget[target] = t;
            _transforms.Add(t);
        }
        return t;
    }

    private void Grow(params Curve?[] curves)
    {
        foreach (var c in curves)
            if (c != null && c.Duration > _length && !_fixedLength) _length = c.Duration;
    }

    /// <summary>Animates an object's local position; a null curve leaves that axis at its rest value.</summary>
    public AnimationClip SetPosition(TrackTarget target, Curve? x, Curve? y, Curve? z)
    {
        var t = Track(target);
        t.Px = x; t.Py = y; t.Pz = z;
        Grow(x, y, z);
        return this;
    }

    /// <summary>Animates an object's local rotation by Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public AnimationClip SetEulerRotation(TrackTarget target, Curve? pitch, Curve? yaw, Curve? roll)
    {
        var t = Track(target);
        t.Rx = pitch; t.Ry = yaw; t.Rz = roll;
        Grow(pitch, yaw, roll);
        return this;
    }

    /// <summary>Animates an object's local scale; a null curve leaves that axis at its rest value.</summary>
    public AnimationClip SetScale(TrackTarget target, Curve? x, Curve? y, Curve? z)
    {
        var t = Track(target);
        t.Sx = x; t.Sy = y; t.Sz = z;
        Grow(x, y, z);
        return this;
    }

    /// <summary>Rotations sampled evenly from 0 to the clip's length (first at 0, last at the end).</summary>
    public AnimationClip SetRotationSamples(TrackTarget target, Quaternion[] samples)
    {
        if (samples.Length < 2) throw new ArgumentException("at least two samples", nameof(samples));
        Track(target).Rotations = samples;
        return this;
    }

    /// <summary>Local positions sampled evenly from 0 to the clip's length.</summary>
    public AnimationClip SetPositionSamples(TrackTarget target, Vector3[] samples)
    {
        if (samples.Length < 2) throw new ArgumentException("at least two samples", nameof(samples));
        Track(target).Positions = samples;
        return this;
    }

    /// <summary>Animates a component property of the object at the path.</summary>
    public AnimationClip SetProperty(string path, AnimatedProperty property, Curve curve)
    {
        if (_baked) throw new InvalidOperationException($"clip '{Name}' has already played and can no longer change");
        _properties.Add(new PropertyTrack(TrackTarget.At(path), property, curve));
        Grow(curve);
        return this;
    }

    /// <summary>Switches the object at the path on (1) and off (0) at the keys' times.</summary>
    public AnimationClip SetActive(string path, params float[] timeValuePairs) =>
        SetProperty(path, AnimatedProperty.Active, Curve.Of(CurveInterpolation.Constant, timeValuePairs));

    /// <summary>Calls <paramref name="function"/> on the animated object's behaviours when playback passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string function, object? argument = null)
    {
        if (_baked) throw new InvalidOperationException($"clip '{Name}' has already played and can no longer change");
        if (string.IsNullOrEmpty(function)) throw new ArgumentException("an event calls an operation by name", nameof(function));
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time));
        _events.Add(new AnimationEvent(time, function, argument));
        _events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        if (time > _length && !_fixedLength) _length = time;
        return this;
    }

    // ---- playing ----------------------------------------------------------------------------

    /// <summary>Freezes the clip and turns its curves into samples (done once, before the first play; safe from several threads).</summary>
    public void Freeze()
    {
        if (_baked) return;
        lock (_bakeLock)
        {
            if (_baked) return;
            foreach (var c in AllCurves())
                if (Loop && _length > 0f) c.LoopLength = _length;
            int n = Math.Max(2, (int)MathF.Ceiling(_length * SampleRate) + 1);
            foreach (var t in _transforms)
            {
                if (t.Positions == null && (t.Px != null || t.Py != null || t.Pz != null))
                    t.Positions = BakeVector(t.Px, t.Py, t.Pz, n, Vector3.Zero);
                if (t.Scales == null && (t.Sx != null || t.Sy != null || t.Sz != null))
                    t.Scales = BakeVector(t.Sx, t.Sy, t.Sz, n, Vector3.One);
                if (t.Rotations == null && (t.Rx != null || t.Ry != null || t.Rz != null))
                {
                    var r = new Quaternion[n];
                    for (int i = 0; i < n; i++)
                    {
                        float time = SampleTime(i, n);
                        r[i] = MathX.FromEuler(t.Rx?.Evaluate(time) ?? 0f, t.Ry?.Evaluate(time) ?? 0f, t.Rz?.Evaluate(time) ?? 0f);
                        if (i > 0 && Quaternion.Dot(r[i - 1], r[i]) < 0f) r[i] = -r[i];
                    }
                    t.Rotations = r;
                }
            }
            _baked = true;
        }
    }

    private IEnumerable<Curve> AllCurves()
    {
        foreach (var t in _transforms)
            foreach (var c in new[] { t.Px, t.Py, t.Pz, t.Rx, t.Ry, t.Rz, t.Sx, t.Sy, t.Sz })
                if (c != null) yield return c;
        foreach (var p in _properties) yield return p.Curve;
    }

    private float SampleTime(int i, int n) => n <= 1 ? 0f : _length * i / (n - 1);

    private Vector3[] BakeVector(Curve? x, Curve? y, Curve? z, int n, Vector3 rest)
    {
        var v = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float time = SampleTime(i, n);
            v[i] = new Vector3(x?.Evaluate(time) ?? float.NaN, y?.Evaluate(time) ?? float.NaN, z?.Evaluate(time) ?? float.NaN);
        }
        return v;
    }

    /// <summary>The clip's own time for a playback time: wrapped for a loop, held at the ends otherwise.</summary>
    public float LocalTime(float time)
    {
        if (_length <= 0f) return 0f;
        if (Loop)
        {
            float t = time % _length;
            return t < 0f ? t + _length : t;
        }
        return Math.Clamp(time, 0f, _length);
    }

    internal static void Locate(float localTime, float length, int count, out int i, out float frac)
    {
        if (length <= 0f || count < 2)
        {
            i = 0;
            frac = 0f;
            return;
        }
        float f = localTime / length * (count - 1);
        if (f <= 0f) { i = 0; frac = 0f; return; }
        if (f >= count - 1) { i = count - 2; frac = 1f; return; }
        i = (int)f;
        frac = f - i;
    }

    internal static Quaternion SampleRotation(Quaternion[] r, int i, float frac)
    {
        var a = r[i];
        var b = r[i + 1];
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, frac));
    }

    internal static Vector3 SampleVector(Vector3[] v, int i, float frac) => Vector3.Lerp(v[i], v[i + 1], frac);

    /// <summary>The name, length and whether it loops, for log lines.</summary>
    public override string ToString() => $"AnimationClip({Name}, {_length:0.##}s{(Loop ? ", loop" : "")})";
}
