using System.Numerics;

namespace Shardway.Engine.Rendering;

/// <summary>Signed distance shapes on a painter's design grid (y down), negative inside, and ways to combine them.</summary>
public static class Sdf
{
    /// <summary>A disc.</summary>
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>An axis-aligned box of half-size <paramref name="half"/>.</summary>
    public static Func<Vector2, float> Box(Vector2 c, Vector2 half) => p =>
    {
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    };

    /// <summary>A box with corners rounded by <paramref name="r"/>, within the same half-size.</summary>
    public static Func<Vector2, float> RoundBox(Vector2 c, Vector2 half, float r) => Rounded(Box(c, half - new Vector2(r)), r);

    /// <summary>A segment from a to b thickened by r.</summary>
    public static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float r) => p => SegmentDistance(p, a, b) - r;

    /// <summary>Joined segments thickened by r.</summary>
    public static Func<Vector2, float> Polyline(float r, params Vector2[] pts) => p =>
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, SegmentDistance(p, pts[i], pts[i + 1]));
        return d - r;
    };

    /// <summary>A ring segment of radius r and half-width w from angle a0 to a1 (radians, y down).</summary>
    public static Func<Vector2, float> Arc(Vector2 c, float r, float w, float a0, float a1) => p =>
    {
        var v = p - c;
        float a = MathF.Atan2(v.Y, v.X);
        // Bring the angle into [a0, a0 + 2π).
        while (a < a0) a += 2 * MathF.PI;
        while (a >= a0 + 2 * MathF.PI) a -= 2 * MathF.PI;
        if (a <= a1) return MathF.Abs(v.Length() - r) - w;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - w;
    };

    /// <summary>A closed polygon (any winding; even-odd inside).</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    };

    /// <summary>The shape grown by r (its corners rounded).</summary>
    public static Func<Vector2, float> Rounded(Func<Vector2, float> s, float r) => p => s(p) - r;
    /// <summary>The shape shrunk by <paramref name="inset"/> (negative grows it).</summary>
    public static Func<Vector2, float> Offset(Func<Vector2, float> s, float inset) => p => s(p) + inset;
    /// <summary>The shape's outline, <paramref name="halfWidth"/> either side of its edge.</summary>
    public static Func<Vector2, float> Annulus(Func<Vector2, float> s, float halfWidth) => p => MathF.Abs(s(p)) - halfWidth;
    /// <summary>Either shape.</summary>
    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));
    /// <summary>Both shapes.</summary>
    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));
    /// <summary>The first shape without the second.</summary>
    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    /// <summary>The distance from p to the segment a–b.</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
