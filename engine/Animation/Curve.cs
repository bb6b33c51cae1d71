namespace Keepfall.Engine;

/// <summary>How a curve moves between its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Holds each key's value until the next key (switches, visibility).</summary>
    Constant,
    /// <summary>Straight lines between keys.</summary>
    Linear,
    /// <summary>A smooth spline through every key (cubic Hermite with Catmull-Rom slopes); flat at the ends of a clip that does not loop.</summary>
    Smooth,
}

/// <summary>A value at a time, in seconds from the start of a clip.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A float that changes over time, given by keys. Before the first key it holds the first value and
/// after the last key the last value. A curve that belongs to a looping clip gets the clip's length as
/// its <see cref="LoopLength"/>, so that the smooth slopes at the ends continue around the loop.
/// </summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    /// <summary>A curve through <paramref name="keys"/> (sorted by time here; at least one, all finite, else it throws).</summary>
    public Curve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one key", nameof(keys));
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        foreach (var k in _keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException("curve keys must be finite numbers", nameof(keys));
        Interpolation = interpolation;
    }

    /// <summary>A smooth curve through <paramref name="keys"/>.</summary>
    public Curve(params Keyframe[] keys) : this(CurveInterpolation.Smooth, keys) { }

    /// <summary>A curve that holds one value.</summary>
    public static Curve Constant(float value) => new(CurveInterpolation.Constant, new Keyframe(0, value));

    /// <summary>A straight move from one value to another between two times.</summary>
    public static Curve Line(float t0, float v0, float t1, float v1) => new(CurveInterpolation.Linear, new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Keys given as pairs (time, value, time, value, ...).</summary>
    public static Curve Of(CurveInterpolation interpolation, params float[] timeValuePairs)
    {
        if (timeValuePairs.Length == 0 || timeValuePairs.Length % 2 != 0)
            throw new ArgumentException("keys come as time, value pairs", nameof(timeValuePairs));
        var keys = new Keyframe[timeValuePairs.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(timeValuePairs[2 * i], timeValuePairs[2 * i + 1]);
        return new Curve(interpolation, keys);
    }

    /// <summary>How the curve moves between keys.</summary>
    public CurveInterpolation Interpolation { get; }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The time of the last key.</summary>
    public float Duration => _keys[^1].Time;

    /// <summary>When set (above 0), the curve is part of a loop of that length: key 0 follows the last key.</summary>
    public float LoopLength { get; set; }

    /// <summary>
    /// The value at <paramref name="time"/> seconds: the first value before the first key, the last after
    /// the last (unless it loops).
    /// </summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;

        // Binary search for the segment [i, i + 1] holding the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (time - a.Time) / span;
        switch (Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Linear:
                return a.Value + (b.Value - a.Value) * u;
            default:
            {
                float m0 = Slope(lo) * span;
                float m1 = Slope(hi) * span;
                float u2 = u * u, u3 = u2 * u;
                return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * m1;
            }
        }
    }

    /// <summary>The Catmull-Rom slope (value per second) at key i.</summary>
    private float Slope(int i)
    {
        var k = _keys;
        int n = k.Length;
        bool loop = LoopLength > 0f && n >= 2;
        Keyframe prev, next;
        if (i > 0) prev = k[i - 1];
        else if (loop) prev = k[n - 1] with { Time = k[n - 1].Time - LoopLength };
        else return 0f;
        if (i < n - 1) next = k[i + 1];
        else if (loop) next = k[0] with { Time = k[0].Time + LoopLength };
        else return 0f;
        // In a loop the first and last keys usually hold the same pose; skip the twin so the slope is not flattened.
        if (loop && i == 0 && MathF.Abs(prev.Time - k[0].Time) < 1e-5f && n >= 2) prev = k[n - 2] with { Time = k[n - 2].Time - LoopLength };
        if (loop && i == n - 1 && MathF.Abs(next.Time - k[n - 1].Time) < 1e-5f && n >= 2) next = k[1] with { Time = k[1].Time + LoopLength };
        float dt = next.Time - prev.Time;
        return dt <= 1e-6f ? 0f : (next.Value - prev.Value) / dt;
    }
}
