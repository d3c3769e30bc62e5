using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Geometry;

/// <summary>
/// Collects faceted parts into one mesh. Every face gets its own vertices and its face normal,
/// which is what gives the toys their low-poly look. Faces are given as convex polygons plus a
/// rough outward direction; the winding is fixed here once (clockwise seen from the front, so
/// that cross(b − a, c − a) points out of the surface) and no primitive has to care about it.
/// </summary>
public sealed class MeshAssembler
{
    /// <summary>The most vertices a mesh may hold: the backend draws with 16-bit indices.</summary>
    public const int MaxVertices = 65000;

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Color32> _colors = [];
    private readonly List<int> _indices = [];
    private readonly Stack<Matrix4x4> _stack = new();

    /// <summary>Placement applied to every point added (parts are written in their own frame).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Runs <paramref name="body"/> with <paramref name="local"/> placed inside the current transform.</summary>
    public void With(Matrix4x4 local, Action body)
    {
        _stack.Push(Transform);
        Transform = local * Transform;
        try
        {
            body();
        }
        finally
        {
            Transform = _stack.Pop();
        }
    }

    /// <summary>
    /// A flat convex polygon, points in either order. <paramref name="outward"/> is in the part's
    /// local frame and only needs to point to the right side of the face.
    /// </summary>
    public void Polygon(ReadOnlySpan<Vector3> localPoints, Paint paint, Vector3 outward)
    {
        if (localPoints.Length < 3)
        {
            return;
        }

        Span<Vector3> p = localPoints.Length <= 64 ? stackalloc Vector3[localPoints.Length] : new Vector3[localPoints.Length];
        for (var i = 0; i < p.Length; i++)
        {
            p[i] = Vector3.Transform(localPoints[i], Transform);
        }

        var hint = Vector3.TransformNormal(outward, Transform);
        var n = Newell(p);
        if (n.LengthSquared() < 1e-14f)
        {
            return; // degenerate sliver: nothing to see
        }

        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, hint) < 0f)
        {
            p.Reverse();
            n = -n;
        }

        var a = Math.Abs(n.X);
        var b = Math.Abs(n.Y);
        var c = Math.Abs(n.Z);
        var first = _positions.Count;
        foreach (var q in p)
        {
            _positions.Add(q);
            _normals.Add(n);
            _colors.Add(paint.At(q));
            // Box projection along the dominant axis: one texture unit per world unit.
            _uvs.Add(a >= b && a >= c ? new Vector2(q.Z, q.Y) : b >= c ? new Vector2(q.X, q.Z) : new Vector2(q.X, q.Y));
        }

        for (var i = 1; i + 1 < p.Length; i++)
        {
            _indices.Add(first);
            _indices.Add(first + i);
            _indices.Add(first + i + 1);
        }
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Paint paint, Vector3 outward) => Polygon([a, b, c], paint, outward);

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Paint paint, Vector3 outward) => Polygon([a, b, c, d], paint, outward);

    /// <summary>A quad seen from both sides (ribbons, flat fins).</summary>
    public void TwoSidedQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Paint paint)
    {
        var n = Vector3.Cross(b - a, c - a);
        Quad(a, b, c, d, paint, n);
        Quad(a, b, c, d, paint, -n);
    }

    public Mesh Build(string name)
    {
        if (_positions.Count > MaxVertices)
        {
            throw new InvalidOperationException($"Mesh {name} has {_positions.Count} vertices; the limit is {MaxVertices}.");
        }

        return new Mesh
        {
            Name = name,
            Vertices = [.. _positions],
            Normals = [.. _normals],
            Uvs = [.. _uvs],
            Colors = [.. _colors],
            Indices = [.. _indices],
        };
    }

    private static Vector3 Newell(ReadOnlySpan<Vector3> p)
    {
        var n = Vector3.Zero;
        for (var i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }

        // Newell's sum uses the same formula as cross(b − a, c − a) of the fan, so the two agree
        // whatever the world's handedness.
        return n;
    }
}
