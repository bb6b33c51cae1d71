using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Signed distances of simple shapes, for pictures painted by code (the interface's icons, the
/// advertisements' emblems): negative inside, positive outside, in the picture's own units (usually
/// -1..1 with y up). Combine them with <see cref="Union"/> and <see cref="Cut"/>, and turn a distance
/// in pixels into coverage to antialias the edge.
/// </summary>
public static class UiShapes
{
    /// <summary>A disc of radius <paramref name="r"/> about <paramref name="c"/>.</summary>
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>A ring of radius <paramref name="r"/> and half width <paramref name="w"/>.</summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float w) => MathF.Abs(Vector2.Distance(p, c) - r) - w;

    /// <summary>A box about <paramref name="c"/> with half sizes <paramref name="half"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/>, <paramref name="r"/> thick on each side, with round ends.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A convex polygon given counter-clockwise.</summary>
    public static float Polygon(Vector2 p, params Vector2[] v)
    {
        float d = float.MinValue;
        for (int i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var e = Vector2.Normalize(b - a);
            var n = new Vector2(e.Y, -e.X); // outward for counter-clockwise order
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }
        return d;
    }

    /// <summary>A triangle, its corners in either winding.</summary>
    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // The outward side of each edge is the one away from the third corner.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        float sign = cross >= 0 ? 1 : -1;
        float Edge(Vector2 e0, Vector2 e1)
        {
            var e = e1 - e0;
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
            return Vector2.Dot(p - e0, n);
        }
        return MathF.Max(Edge(a, b), MathF.Max(Edge(b, c), Edge(c, a)));
    }

    /// <summary>Either shape.</summary>
    public static float Union(float a, float b) => MathF.Min(a, b);

    /// <summary>Shape <paramref name="a"/> with shape <paramref name="b"/> cut out of it.</summary>
    public static float Cut(float a, float b) => MathF.Max(a, -b);

    /// <summary>Part of a ring about the origin, from <paramref name="fromDeg"/> to <paramref name="toDeg"/> counter-clockwise from +x, with round ends.</summary>
    public static float Arc(Vector2 p, float r, float w, float fromDeg, float toDeg)
    {
        float ang = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        if (ang < 0) ang += 360f;
        bool inside = fromDeg <= toDeg ? ang >= fromDeg && ang <= toDeg : ang >= fromDeg || ang <= toDeg;
        if (inside) return Ring(p, Vector2.Zero, r, w);
        Vector2 End(float deg) => new(MathF.Cos(deg * MathF.PI / 180f) * r, MathF.Sin(deg * MathF.PI / 180f) * r);
        return MathF.Min(Vector2.Distance(p, End(fromDeg)), Vector2.Distance(p, End(toDeg))) - w;
    }
}
