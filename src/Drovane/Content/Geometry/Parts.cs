using System.Numerics;

namespace Drovane.Content.Geometry;

/// <summary>The building blocks of every model: bevelled boxes, lathed solids, extruded outlines and strokes.</summary>
public static class Parts
{
    /// <summary>
    /// A box, optionally with chamfered edges. <paramref name="deform"/> bends the box in its own
    /// frame (centred on the origin) before placing it, which is how cabins taper and noses slope;
    /// keep it convex.
    /// </summary>
    public static void Box(this MeshAssembler m, Vector3 center, Vector3 size, Paint paint, float bevel = 0f, Func<Vector3, Vector3>? deform = null)
    {
        var h = size * 0.5f;
        var b = Math.Clamp(bevel, 0f, Math.Min(h.X, Math.Min(h.Y, h.Z)) * 0.9f);
        var mid = deform?.Invoke(Vector3.Zero) ?? Vector3.Zero;

        Vector3 P(int axis, float sx, float sy, float sz)
        {
            var v = axis switch
            {
                0 => new Vector3(sx * h.X, sy * (h.Y - b), sz * (h.Z - b)),
                1 => new Vector3(sx * (h.X - b), sy * h.Y, sz * (h.Z - b)),
                _ => new Vector3(sx * (h.X - b), sy * (h.Y - b), sz * h.Z),
            };
            return (deform?.Invoke(v) ?? v) + center;
        }

        void Face(ReadOnlySpan<Vector3> pts)
        {
            var c = Vector3.Zero;
            foreach (var p in pts)
            {
                c += p;
            }

            m.Polygon(pts, paint, (c / pts.Length) - (mid + center));
        }

        ReadOnlySpan<float> s = [-1f, 1f];
        foreach (var a in s)
        {
            Face([P(0, a, -1, -1), P(0, a, 1, -1), P(0, a, 1, 1), P(0, a, -1, 1)]);
            Face([P(1, -1, a, -1), P(1, 1, a, -1), P(1, 1, a, 1), P(1, -1, a, 1)]);
            Face([P(2, -1, -1, a), P(2, 1, -1, a), P(2, 1, 1, a), P(2, -1, 1, a)]);
        }

        if (b <= 0f)
        {
            return;
        }

        foreach (var a in s)
        {
            foreach (var c in s)
            {
                Face([P(0, a, c, -1), P(0, a, c, 1), P(1, a, c, 1), P(1, a, c, -1)]);
                Face([P(0, a, -1, c), P(0, a, 1, c), P(2, a, 1, c), P(2, a, -1, c)]);
                Face([P(1, -1, a, c), P(1, 1, a, c), P(2, 1, a, c), P(2, -1, a, c)]);
                foreach (var d in s)
                {
                    Face([P(0, a, c, d), P(1, a, c, d), P(2, a, c, d)]);
                }
            }
        }
    }

    /// <summary>
    /// A solid of revolution about the local y axis. <paramref name="profile"/> lists (radius, height)
    /// points counter-clockwise in the radius–height plane (outward on the right when walking it);
    /// start and end on the axis for a closed solid, or pass <paramref name="closed"/> for a ring.
    /// </summary>
    public static void Lathe(this MeshAssembler m, ReadOnlySpan<Vector2> profile, int segments, Paint paint, bool closed = false, float startAngle = 0f)
    {
        var count = closed ? profile.Length : profile.Length - 1;
        for (var i = 0; i < count; i++)
        {
            var p0 = profile[i];
            var p1 = profile[(i + 1) % profile.Length];
            var dr = p1.X - p0.X;
            var dy = p1.Y - p0.Y;
            if (p0.X <= 1e-6f && p1.X <= 1e-6f)
            {
                continue;
            }

            for (var k = 0; k < segments; k++)
            {
                var a0 = startAngle + (MathF.Tau * k / segments);
                var a1 = startAngle + (MathF.Tau * (k + 1) / segments);
                var am = (a0 + a1) * 0.5f;
                var hint = new Vector3(MathF.Cos(am) * dy, -dr, MathF.Sin(am) * dy);
                var q00 = Ring(p0, a0);
                var q01 = Ring(p0, a1);
                var q11 = Ring(p1, a1);
                var q10 = Ring(p1, a0);
                if (p0.X <= 1e-6f)
                {
                    m.Triangle(q00, q11, q10, paint, hint);
                }
                else if (p1.X <= 1e-6f)
                {
                    m.Triangle(q00, q01, q11, paint, hint);
                }
                else
                {
                    m.Quad(q00, q01, q11, q10, paint, hint);
                }
            }
        }

        static Vector3 Ring(Vector2 p, float a) => new(MathF.Cos(a) * p.X, p.Y, MathF.Sin(a) * p.X);
    }

    /// <summary>A cylinder or truncated cone along local y, centred on <paramref name="center"/>, with an optional chamfer.</summary>
    public static void Cylinder(this MeshAssembler m, Vector3 center, float radius, float height, int segments, Paint paint, float bevel = 0f, float topRadius = -1f)
    {
        var rt = topRadius < 0f ? radius : topRadius;
        var y = height * 0.5f;
        var b = Math.Min(bevel, Math.Min(Math.Min(radius, rt) * 0.5f, y * 0.9f));
        Vector2[] profile = b > 0f
            ? [new(0, -y), new(radius - b, -y), new(radius, -y + b), new(rt, y - b), new(rt - b, y), new(0, y)]
            : [new(0, -y), new(radius, -y), new(rt, y), new(0, y)];
        m.With(Matrix4x4.CreateTranslation(center), () => m.Lathe(profile, segments, paint, startAngle: MathF.PI / segments));
    }

    /// <summary>A cone along local y from its base at <paramref name="baseCenter"/> up to its apex.</summary>
    public static void Cone(this MeshAssembler m, Vector3 baseCenter, float radius, float height, int segments, Paint paint)
    {
        Vector2[] profile = [new(0, 0), new(radius, 0), new(0, height)];
        m.With(Matrix4x4.CreateTranslation(baseCenter), () => m.Lathe(profile, segments, paint));
    }

    /// <summary>A faceted sphere (or, with unequal radii, an ellipsoid).</summary>
    public static void Sphere(this MeshAssembler m, Vector3 center, Vector3 radii, int segments, int rings, Paint paint)
    {
        var profile = new Vector2[rings + 1];
        for (var i = 0; i <= rings; i++)
        {
            var t = MathF.PI * i / rings;
            profile[i] = new Vector2(MathF.Sin(t), -MathF.Cos(t));
        }

        profile[0].X = 0f;
        profile[rings].X = 0f;
        m.With(Matrix4x4.CreateScale(radii) * Matrix4x4.CreateTranslation(center), () => m.Lathe(profile, segments, paint));
    }

    public static void Sphere(this MeshAssembler m, Vector3 center, float radius, int segments, int rings, Paint paint) =>
        m.Sphere(center, new Vector3(radius), segments, rings, paint);

    /// <summary>A torus lying flat (about local y): ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    public static void Torus(this MeshAssembler m, Vector3 center, float major, float minor, int segments, int sides, Paint paint)
    {
        var profile = new Vector2[sides];
        for (var i = 0; i < sides; i++)
        {
            var t = MathF.Tau * i / sides;
            profile[i] = new Vector2(major + (MathF.Cos(t) * minor), MathF.Sin(t) * minor);
        }

        m.With(Matrix4x4.CreateTranslation(center), () => m.Lathe(profile, segments, paint, closed: true));
    }

    /// <summary>
    /// A flat outline (x right, y up) pushed out along z, from −depth/2 to +depth/2, with an
    /// optional chamfer round both faces. Works for concave outlines (hearts, stars).
    /// </summary>
    public static void Extrude(this MeshAssembler m, IReadOnlyList<Vector2> outline, float depth, Paint paint, float bevel = 0f, Paint? facePaint = null)
    {
        var pts = outline.ToArray();
        if (Outline.SignedArea(pts) < 0f)
        {
            Array.Reverse(pts);
        }

        var tris = Outline.Triangulate(pts);
        var z = depth * 0.5f;
        var b = Math.Clamp(bevel, 0f, z * 0.9f);
        var inset = pts;
        if (b > 0f)
        {
            var c = Outline.Centroid(pts);
            var reach = pts.Average(p => Vector2.Distance(p, c));
            var k = Math.Max(0.2f, 1f - (b / Math.Max(reach, 1e-4f)));
            inset = [.. pts.Select(p => c + ((p - c) * k))];
        }

        var face = facePaint ?? paint;
        for (var t = 0; t < tris.Count; t += 3)
        {
            Vector3 V(int i, float zz) => new(inset[tris[t + i]].X, inset[tris[t + i]].Y, zz);
            m.Triangle(V(0, -z), V(1, -z), V(2, -z), face, -Vector3.UnitZ);
            m.Triangle(V(0, z), V(1, z), V(2, z), face, Vector3.UnitZ);
        }

        for (var i = 0; i < pts.Length; i++)
        {
            var j = (i + 1) % pts.Length;
            var e = pts[j] - pts[i];
            var n = new Vector3(e.Y, -e.X, 0f);
            var zb = z - b;
            m.Quad(new(pts[i], -zb), new(pts[j], -zb), new(pts[j], zb), new(pts[i], zb), paint, n);
            if (b > 0f)
            {
                var nl = Vector3.Normalize(n);
                m.Quad(new(inset[i], -z), new(inset[j], -z), new(pts[j], -zb), new(pts[i], -zb), paint, nl - Vector3.UnitZ);
                m.Quad(new(inset[i], z), new(inset[j], z), new(pts[j], zb), new(pts[i], zb), paint, nl + Vector3.UnitZ);
            }
        }
    }

    /// <summary>Thick pen strokes (x right, y up) extruded along z: how the currency signs are drawn.</summary>
    public static void Strokes(this MeshAssembler m, IEnumerable<Vector2[]> polylines, float width, float depth, Paint paint)
    {
        foreach (var line in polylines)
        {
            for (var i = 0; i + 1 < line.Length; i++)
            {
                var a = line[i];
                var b = line[i + 1];
                var d = b - a;
                var len = d.Length();
                if (len < 1e-5f)
                {
                    continue;
                }

                var angle = MathF.Atan2(d.Y, d.X);
                var mid = (a + b) * 0.5f;
                m.With(Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(mid.X, mid.Y, 0f), () =>
                    m.Box(Vector3.Zero, new Vector3(len, width, depth), paint, width * 0.12f));
            }

            foreach (var p in line)
            {
                m.With(Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(p.X, p.Y, 0f), () =>
                    m.Cylinder(Vector3.Zero, width * 0.5f, depth, 10, paint, width * 0.06f));
            }
        }
    }
}
