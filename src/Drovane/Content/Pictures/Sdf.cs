/*
 * Builds shapes as functions from a pixel position to a signed distance, so nothing is computed
 * until a caller such as a canvas fill asks about a point. Union and Subtract wrap other such
 * functions, and Place turns y-up outlines into the pixel points that Polygon and Strokes take.
 * Capsule, Strokes and Polygon share Segment for their distances.
 */
using System.Numerics;

namespace Drovane.Content.Pictures;

/// <summary>Signed distances (pixels, negative inside) of the shapes the pictures are made of.</summary>
public static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> RoundRect(Vector2 c, Vector2 half, float r) => p =>
    {
        // The half size includes the rounding: with half 58 × 38 and r 22, a point 58 to the right
        // gives q (22, -16) and a distance of 22 - 22 = 0.
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - r;
    };

    public static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float r) => p => Segment(p, a, b) - r;

    /// <summary>Thick pen strokes through each polyline.</summary>
    public static Func<Vector2, float> Strokes(IEnumerable<Vector2[]> lines, float r)
    {
        // Copied once, so a lazy sequence isn't run again for every pixel.
        var all = lines.ToArray();
        return p =>
        {
            var d = float.MaxValue;
            foreach (var line in all)
            {
                for (var i = 0; i + 1 < line.Length; i++)
                {
                    d = Math.Min(d, Segment(p, line[i], line[i + 1]));
                }
            }

            return d - r;
        };
    }

    /// <summary>An exact distance to a polygon, any winding, convex or not.</summary>
    public static Func<Vector2, float> Polygon(Vector2[] v) => p =>
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            d = Math.Min(d, Segment(p, v[j], v[i]));
            // Each edge crossed to the right of the point flips the state. The unequal Y test
            // counts a shared corner once and rules out division by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < ((v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y)) + v[i].X)
            {
                inside = !inside;
            }
        }

        return inside ? -d : d;
    };

    /// <summary>An outline (y up, unit-ish size) placed at <paramref name="c"/> scaled by <paramref name="s"/>, flipped to y down.</summary>
    public static Vector2[] Place(IEnumerable<Vector2> outline, Vector2 c, float s) => [.. outline.Select(q => c + new Vector2(q.X * s, -q.Y * s))];

    public static Vector2[][] Place(IEnumerable<Vector2[]> lines, Vector2 c, float s) => [.. lines.Select(l => Place(l, c, s))];

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        var d = float.MaxValue;
        foreach (var f in parts)
        {
            d = Math.Min(d, f(p));
        }

        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => Math.Max(a(p), -b(p));

    public static Func<Vector2, float> Ring(Vector2 c, float r, float width) => p => Math.Abs(Vector2.Distance(p, c) - r) - (width / 2f);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // A segment of no length counts as its start point, which avoids dividing by zero.
        var t = ab.LengthSquared() < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }
}
