using System.Numerics;

namespace Drovane.Platform.Rendering;

/// <summary>
/// Builds meshes in the world's convention (left-handed, triangles clockwise seen from the front,
/// uv (0, 0) at the bottom-left of the texture). Add shapes, each with a vertex colour and an
/// optional placement, then call <see cref="ToMesh"/>: a car body of a dozen coloured boxes
/// becomes one mesh drawn in one call. The static helpers make single shapes centred on the origin.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new(256);
    private readonly List<Vector3> _normals = new(256);
    private readonly List<Vector2> _uvs = new(256);
    private readonly List<Color32> _colors = new(256);
    private readonly List<int> _indices = new(512);

    /// <summary>Placement applied to the shapes added from now on (row-vector matrix: scale, rotate, translate).</summary>
    public Matrix4x4 Placement { get; set; } = Matrix4x4.Identity;

    // ----- single shapes -----

    /// <summary>A box of <paramref name="size"/> centred on the origin, with a texture on each face.</summary>
    public static Mesh Box(Vector3 size, Color32? color = null) => new MeshBuilder().AddBox(Vector3.Zero, size, color ?? White).ToMesh("Box");

    /// <summary>A flat rectangle facing up (+y) of <paramref name="width"/> (x) × <paramref name="depth"/> (z), split into cells; uv spans <paramref name="uvTiles"/> repeats.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1, float uvTiles = 1f, Color32? color = null) =>
        new MeshBuilder().AddPlane(Vector3.Zero, width, depth, cellsX, cellsZ, uvTiles, color ?? White).ToMesh("Plane");

    /// <summary>An upright cylinder centred on the origin (y from −height/2 to +height/2), capped.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, Color32? color = null) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, radius, height, segments, color ?? White).ToMesh("Cylinder");

    /// <summary>An upright cone centred on the origin: base of <paramref name="radius"/> at −height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24, Color32? color = null) =>
        new MeshBuilder().AddCylinder(Vector3.Zero, radius, 0f, height, segments, color ?? White).ToMesh("Cone");

    /// <summary>A sphere centred on the origin with smooth normals.</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, Color32? color = null) =>
        new MeshBuilder().AddSphere(Vector3.Zero, radius, segments, rings, color ?? White).ToMesh("Sphere");

    /// <summary>A ramp: full height at the back (−z), zero at the front (+z), of <paramref name="size"/>, centred on the origin.</summary>
    public static Mesh Wedge(Vector3 size, Color32? color = null) => new MeshBuilder().AddWedge(Vector3.Zero, size, color ?? White).ToMesh("Wedge");

    /// <summary>
    /// A mesh from arrays: positions, triangle indices (clockwise from the front), optional vertex
    /// colours, uvs and normals. Missing normals are computed smooth from the triangles.
    /// </summary>
    public static Mesh FromArrays(Vector3[] vertices, int[] indices, Color32[]? colors = null, Vector2[]? uvs = null, Vector3[]? normals = null, string name = "Mesh")
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices come in threes.", nameof(indices));
        }

        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
            }
        }

        CheckLength(colors?.Length, vertices.Length, nameof(colors));
        CheckLength(uvs?.Length, vertices.Length, nameof(uvs));
        CheckLength(normals?.Length, vertices.Length, nameof(normals));
        var mesh = new Mesh
        {
            Name = name,
            Vertices = (Vector3[])vertices.Clone(),
            Indices = (int[])indices.Clone(),
            Uvs = uvs is null ? new Vector2[vertices.Length] : (Vector2[])uvs.Clone(),
            Colors = colors is null ? null : (Color32[])colors.Clone(),
        };
        if (normals is null)
        {
            mesh.RecalculateNormals();
        }
        else
        {
            mesh.Normals = (Vector3[])normals.Clone();
        }

        return mesh;
    }

    /// <summary>Joins meshes, each placed by its row-vector matrix, into one (vertex colours kept, white where missing).</summary>
    public static Mesh Combine(IEnumerable<(Mesh Mesh, Matrix4x4 Placement)> parts, string name = "Combined")
    {
        ArgumentNullException.ThrowIfNull(parts);
        var b = new MeshBuilder();
        foreach (var (mesh, placement) in parts)
        {
            b.Placement = placement;
            b.AddMesh(mesh, null);
        }

        return b.ToMesh(name);
    }

    // ----- adding shapes -----

    /// <summary>Adds a box centred on <paramref name="center"/>.</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color32 color)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var side = Vector3.Cross(up, -n);
            var c = center + (n * h);
            var u = side * h;
            var v = up * h;
            Quad(c - u + v, c + u + v, c + u - v, c - u - v, n, color);
        }

        return this;
    }

    /// <summary>Adds an upward-facing rectangle split into cells.</summary>
    public MeshBuilder AddPlane(Vector3 center, float width, float depth, int cellsX, int cellsZ, float uvTiles, Color32 color)
    {
        if (cellsX < 1 || cellsZ < 1)
        {
            throw new ArgumentException("A plane has at least one cell each way.", nameof(cellsX));
        }

        int start = _vertices.Count;
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                float fx = (float)x / cellsX;
                float fz = (float)z / cellsZ;
                var p = center + new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * depth);
                AddVertex(p, Vector3.UnitY, new Vector2(fx * uvTiles, fz * uvTiles), color);
            }
        }

        int row = cellsX + 1;
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int a = start + (z * row) + x;
                OrientedTriangle(a, a + row, a + row + 1, Vector3.UnitY);
                OrientedTriangle(a, a + row + 1, a + 1, Vector3.UnitY);
            }
        }

        return this;
    }

    /// <summary>Adds an upright cylinder (or cone, or frustum) centred on <paramref name="center"/>, with both caps.</summary>
    public MeshBuilder AddCylinder(Vector3 center, float bottomRadius, float topRadius, float height, int segments, Color32 color)
    {
        if (segments < 3)
        {
            throw new ArgumentException("A cylinder has at least 3 segments.", nameof(segments));
        }

        float y0 = center.Y - (height * 0.5f);
        float y1 = center.Y + (height * 0.5f);
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments;
            float a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0f, slope, 0f));
            var n1 = Vector3.Normalize(d1 + new Vector3(0f, slope, 0f));
            var c = new Vector3(center.X, 0f, center.Z);
            var b0 = c + (d0 * bottomRadius) + new Vector3(0f, y0, 0f);
            var b1 = c + (d1 * bottomRadius) + new Vector3(0f, y0, 0f);
            var t0 = c + (d0 * topRadius) + new Vector3(0f, y1, 0f);
            var t1 = c + (d1 * topRadius) + new Vector3(0f, y1, 0f);
            float u0 = (float)i / segments;
            float u1 = (float)(i + 1) / segments;
            int s = _vertices.Count;
            AddVertex(t0, n0, new Vector2(u0, 1f), color);
            AddVertex(t1, n1, new Vector2(u1, 1f), color);
            AddVertex(b1, n1, new Vector2(u1, 0f), color);
            AddVertex(b0, n0, new Vector2(u0, 0f), color);
            if (topRadius > 0f)
            {
                OrientedTriangle(s, s + 1, s + 2, (d0 + d1) * 0.5f);
            }

            if (bottomRadius > 0f)
            {
                OrientedTriangle(s, s + 2, s + 3, (d0 + d1) * 0.5f);
            }
            else
            {
                // The bottom is a point: only the triangle with three distinct corners is kept.
                OrientedTriangle(s, s + 1, s + 2, (d0 + d1) * 0.5f);
            }

            var top = new Vector3(center.X, y1, center.Z);
            var bottom = new Vector3(center.X, y0, center.Z);
            if (topRadius > 0f)
            {
                CapTriangle(top, t0, t1, Vector3.UnitY, color);
            }

            if (bottomRadius > 0f)
            {
                CapTriangle(bottom, b0, b1, -Vector3.UnitY, color);
            }
        }

        return this;
    }

    /// <summary>Adds a sphere with smooth normals.</summary>
    public MeshBuilder AddSphere(Vector3 center, float radius, int segments, int rings, Color32 color)
    {
        if (segments < 3 || rings < 2)
        {
            throw new ArgumentException("A sphere has at least 3 segments and 2 rings.", nameof(segments));
        }

        int start = _vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(center + (n * radius), n, new Vector2((float)s / segments, 1f - ((float)r / rings)), color);
            }
        }

        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + (r * row) + s;
                int b = a + row;
                float phi = MathF.PI * (r + 0.5f) / rings;
                float theta = MathF.Tau * (s + 0.5f) / segments;
                var outward = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                if (r > 0)
                {
                    OrientedTriangle(a, a + 1, b + 1, outward);
                }

                if (r < rings - 1)
                {
                    OrientedTriangle(a, b + 1, b, outward);
                }
            }
        }

        return this;
    }

    /// <summary>Adds a ramp centred on <paramref name="center"/>: full height at −z, zero at +z.</summary>
    public MeshBuilder AddWedge(Vector3 center, Vector3 size, Color32 color)
    {
        var h = size * 0.5f;
        var lbf = center + new Vector3(-h.X, -h.Y, h.Z);
        var rbf = center + new Vector3(h.X, -h.Y, h.Z);
        var lbb = center + new Vector3(-h.X, -h.Y, -h.Z);
        var rbb = center + new Vector3(h.X, -h.Y, -h.Z);
        var ltb = center + new Vector3(-h.X, h.Y, -h.Z);
        var rtb = center + new Vector3(h.X, h.Y, -h.Z);
        var slope = Vector3.Normalize(new Vector3(0f, size.Z, size.Y));
        Quad(ltb, rtb, rbf, lbf, slope, color);
        Quad(lbb, rbb, rtb, ltb, -Vector3.UnitZ, color);
        Quad(lbf, rbf, rbb, lbb, -Vector3.UnitY, color);
        Tri(lbf, lbb, ltb, -Vector3.UnitX, color);
        Tri(rbf, rtb, rbb, Vector3.UnitX, color);
        return this;
    }

    /// <summary>Adds a copy of a mesh (placed by <see cref="Placement"/>), tinted by <paramref name="tint"/> or with its own colours.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Color32? tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int start = _vertices.Count;
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Length; i++)
        {
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            var uv = i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero;
            var c = tint ?? (mesh.Colors is { } cs && i < cs.Length ? cs[i] : White);
            AddVertex(verts[i], n, uv, c);
        }

        bool flips = Placement.GetDeterminant() < 0f;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // A mirroring placement would turn the triangles inside out: keep them facing out.
            if (flips)
            {
                Triangle(start + idx[i], start + idx[i + 2], start + idx[i + 1]);
            }
            else
            {
                Triangle(start + idx[i], start + idx[i + 1], start + idx[i + 2]);
            }
        }

        return this;
    }

    /// <summary>Adds a quad a, b, c, d given clockwise seen from its front (uv a = top-left, c = bottom-right).</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        var n = Vector3.Cross(b - a, c - a);
        Quad(a, b, c, d, n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY, color);
        return this;
    }

    /// <summary>The mesh made of everything added (vertex colours included).</summary>
    public Mesh ToMesh(string name = "Mesh") => new()
    {
        Name = name,
        Vertices = _vertices.ToArray(),
        Normals = _normals.ToArray(),
        Uvs = _uvs.ToArray(),
        Colors = _colors.ToArray(),
        Indices = _indices.ToArray(),
    };

    // ----- internals -----

    private static readonly Color32 White = new(255, 255, 255);

    private static void CheckLength(int? length, int expected, string name)
    {
        if (length is { } l && l != expected)
        {
            throw new ArgumentException($"{name} has {l} entries for {expected} vertices.", name);
        }
    }

    private void AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        _vertices.Add(Vector3.Transform(position, Placement));
        var n = Vector3.TransformNormal(normal, Placement);
        _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(color);
    }

    private void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds the triangle in the order that makes its front face <paramref name="outward"/> (given before placement).</summary>
    private void OrientedTriangle(int a, int b, int c, Vector3 outward)
    {
        var pa = _vertices[a];
        var n = Vector3.Cross(_vertices[b] - pa, _vertices[c] - pa);
        var o = Vector3.TransformNormal(outward, Placement);
        if (Vector3.Dot(n, o) >= 0f)
        {
            Triangle(a, b, c);
        }
        else
        {
            Triangle(a, c, b);
        }
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color32 color)
    {
        int s = _vertices.Count;
        AddVertex(a, normal, new Vector2(0f, 1f), color);
        AddVertex(b, normal, new Vector2(1f, 1f), color);
        AddVertex(c, normal, new Vector2(1f, 0f), color);
        AddVertex(d, normal, new Vector2(0f, 0f), color);
        OrientedTriangle(s, s + 1, s + 2, normal);
        OrientedTriangle(s, s + 2, s + 3, normal);
    }

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color32 color)
    {
        int s = _vertices.Count;
        AddVertex(a, normal, new Vector2(0f, 1f), color);
        AddVertex(b, normal, new Vector2(1f, 1f), color);
        AddVertex(c, normal, new Vector2(1f, 0f), color);
        OrientedTriangle(s, s + 1, s + 2, normal);
    }

    private void CapTriangle(Vector3 center, Vector3 p0, Vector3 p1, Vector3 normal, Color32 color)
    {
        int s = _vertices.Count;
        AddVertex(center, normal, new Vector2(0.5f, 0.5f), color);
        AddVertex(p0, normal, new Vector2(0.5f + ((p0.X - center.X) * 0.5f), 0.5f + ((p0.Z - center.Z) * 0.5f)), color);
        AddVertex(p1, normal, new Vector2(0.5f + ((p1.X - center.X) * 0.5f), 0.5f + ((p1.Z - center.Z) * 0.5f)), color);
        OrientedTriangle(s, s + 1, s + 2, normal);
    }
}
