using System.Numerics;

namespace Drovane.Content.Geometry;

/// <summary>
/// Flat outlines (x right, y up, counter-clockwise) shared by the 3D items and the interface
/// pictures, so that a heart on the ground and a heart on the screen have the same shape.
/// </summary>
public static class Outline
{
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var q = p[(i + 1) % p.Length];
            a += (p[i].X * q.Y) - (q.X * p[i].Y);
        }

        return a * 0.5f;
    }

    public static Vector2 Centroid(ReadOnlySpan<Vector2> p)
    {
        var c = Vector2.Zero;
        foreach (var v in p)
        {
            c += v;
        }

        return c / p.Length;
    }

    /// <summary>Ear clipping of a simple counter-clockwise polygon; returns index triples.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> p)
    {
        var result = new List<int>((p.Length - 2) * 3);
        var idx = new List<int>(p.Length);
        for (var i = 0; i < p.Length; i++)
        {
            idx.Add(i);
        }

        var guard = p.Length * p.Length;
        while (idx.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var ia = idx[(i + idx.Count - 1) % idx.Count];
                var ib = idx[i];
                var ic = idx[(i + 1) % idx.Count];
                var a = p[ia];
                var b = p[ib];
                var c = p[ic];
                if (Cross(b - a, c - b) <= 1e-9f)
                {
                    continue; // reflex or flat corner
                }

                var inside = false;
                foreach (var k in idx)
                {
                    if (k != ia && k != ib && k != ic && InTriangle(p[k], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }

                if (inside)
                {
                    continue;
                }

                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }

            if (!clipped)
            {
                break; // not simple: leave the rest to the fan below
            }
        }

        for (var i = 1; i + 1 < idx.Count; i++)
        {
            result.Add(idx[0]);
            result.Add(idx[i]);
            result.Add(idx[i + 1]);
        }

        return result;
    }

    /// <summary>A star with its first point straight up.</summary>
    public static Vector2[] Star(int points, float outer, float inner)
    {
        var r = new Vector2[points * 2];
        for (var i = 0; i < r.Length; i++)
        {
            var a = (MathF.PI / 2f) + (MathF.PI * i / points);
            var rad = i % 2 == 0 ? outer : inner;
            r[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }

        return r;
    }

    /// <summary>The classic heart curve, scaled to fit a box of the given half width, centred.</summary>
    public static Vector2[] Heart(float halfWidth, int segments = 40)
    {
        var r = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var t = MathF.Tau * i / segments;
            var s = MathF.Sin(t);
            var x = 16f * s * s * s;
            var y = (13f * MathF.Cos(t)) - (5f * MathF.Cos(2 * t)) - (2f * MathF.Cos(3 * t)) - MathF.Cos(4 * t);
            r[i] = new Vector2(x, y + 2.5f) * (halfWidth / 16f);
        }

        return r;
    }

    /// <summary>A heater shield: straight top with rounded shoulders, sides curving to a point.</summary>
    public static Vector2[] Shield(float halfWidth, float height)
    {
        var pts = new List<Vector2>();
        var top = height * 0.45f;
        const int n = 10;
        // Right side from the shoulder down to the point.
        for (var i = 0; i <= n; i++)
        {
            var t = i / (float)n;
            pts.Add(new Vector2(halfWidth * (1f - MathF.Pow(t, 2.4f)), top - (t * height)));
        }

        for (var i = n - 1; i >= 0; i--)
        {
            var p = pts[i];
            pts.Add(new Vector2(-p.X, p.Y));
        }

        // Top edge with a shallow dip in the middle.
        pts.Add(new Vector2(-halfWidth * 0.5f, top + (height * 0.06f)));
        pts.Add(new Vector2(0f, top));
        pts.Add(new Vector2(halfWidth * 0.5f, top + (height * 0.06f)));
        var result = pts.ToArray();
        if (SignedArea(result) < 0f)
        {
            Array.Reverse(result);
        }

        return result;
    }

    /// <summary>A cut gem seen from the side: flat table on top, crown, girdle, pointed pavilion.</summary>
    public static Vector2[] Gem(float halfWidth, float height) =>
    [
        new(0f, -height * 0.6f),
        new(halfWidth, height * 0.1f),
        new(halfWidth * 0.62f, height * 0.4f),
        new(-halfWidth * 0.62f, height * 0.4f),
        new(-halfWidth, height * 0.1f),
    ];

    /// <summary>Points along a circular arc, angles in radians, counter-clockwise from +x.</summary>
    public static Vector2[] Arc(Vector2 center, float radius, float from, float to, int segments)
    {
        var r = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = from + ((to - from) * i / segments);
            r[i] = center + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }

        return r;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;
}
