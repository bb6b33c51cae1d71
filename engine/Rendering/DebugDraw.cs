using System.Numerics;

namespace Keepfall.Engine;

/// <summary>A line drawn for debugging until a real time.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, double Until, bool OnTop);

/// <summary>
/// Lines and wire shapes drawn over the world for developers (aim rays, gizmos). A line with no duration
/// shows for one frame. Reach it through <see cref="RenderWorld.Debug"/>.
/// </summary>
public sealed class DebugDraw
{
    private readonly List<DebugLine> _lines = new();
    private readonly Func<double> _now;

    internal DebugDraw(Func<double> now) => _now = now;

    /// <summary>Off drops every request (a release build may switch it off).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The lines waiting to be drawn (the desktop draws them over the scene); expired ones go at the end of the frame.</summary>
    public IReadOnlyList<DebugLine> Lines => _lines;

    /// <summary>
    /// A line in world space, drawn for <paramref name="seconds"/> of real time (0: this frame only); on
    /// top of the scene when <paramref name="onTop"/>. Past 20,000 lines, more are dropped.
    /// </summary>
    public void Line(Vector3 from, Vector3 to, Color color, float seconds = 0f, bool onTop = false)
    {
        if (!Enabled || _lines.Count >= 20000) return;
        _lines.Add(new DebugLine(from, to, color, _now() + Math.Max(0f, seconds), onTop));
    }

    /// <summary>A line from <paramref name="origin"/> to <paramref name="origin"/> + <paramref name="direction"/>.</summary>
    public void Ray(Vector3 origin, Vector3 direction, Color color, float seconds = 0f) => Line(origin, origin + direction, color, seconds);

    /// <summary>A wire sphere of three circles.</summary>
    public void Sphere(Vector3 centre, float radius, Color color, float seconds = 0f)
    {
        const int n = 16;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 prev = default;
            for (int i = 0; i <= n; i++)
            {
                float a = i * MathF.PI * 2f / n;
                float c = MathF.Cos(a) * radius, s = MathF.Sin(a) * radius;
                var p = centre + axis switch { 0 => new Vector3(c, s, 0), 1 => new Vector3(c, 0, s), _ => new Vector3(0, c, s) };
                if (i > 0) Line(prev, p, color, seconds);
                prev = p;
            }
        }
    }

    /// <summary>The twelve edges of a box in world space.</summary>
    public void Box(Bounds b, Color color, float seconds = 0f)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++) c[i] = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
        ReadOnlySpan<int> edges = [0, 1, 2, 3, 4, 5, 6, 7, 0, 2, 1, 3, 4, 6, 5, 7, 0, 4, 1, 5, 2, 6, 3, 7];
        for (int i = 0; i < edges.Length; i += 2) Line(c[edges[i]], c[edges[i + 1]], color, seconds);
    }

    /// <summary>Drops the lines whose time is over (called after each drawn frame).</summary>
    internal void Expire()
    {
        if (_lines.Count == 0) return;
        // Kept lines move down over the expired ones in place: no closure over the time each frame.
        double now = _now();
        int kept = 0;
        for (int i = 0; i < _lines.Count; i++)
            if (_lines[i].Until > now) _lines[kept++] = _lines[i];
        _lines.RemoveRange(kept, _lines.Count - kept);
    }
}
