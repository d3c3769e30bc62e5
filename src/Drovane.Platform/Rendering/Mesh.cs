using System.Numerics;

namespace Drovane.Platform.Rendering;

/// <summary>
/// Triangle mesh data: positions, normals, texture coordinates, optional vertex colours and
/// indices (three per triangle, clockwise seen from the front in the world's left-handed space).
/// The backend uploads it once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color32[]? _colors;
    private int[] _indices = [];

    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "Mesh";

    /// <summary>Vertex positions.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? throw new ArgumentNullException(nameof(value));
            Changed();
        }
    }

    /// <summary>Vertex normals (same length as the vertices).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? throw new ArgumentNullException(nameof(value));
            Changed();
        }
    }

    /// <summary>Texture coordinates (same length as the vertices).</summary>
    public Vector2[] Uvs
    {
        get => _uvs;
        set
        {
            _uvs = value ?? throw new ArgumentNullException(nameof(value));
            Changed();
        }
    }

    /// <summary>Vertex colours, or null for white.</summary>
    public Color32[]? Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Changed();
        }
    }

    /// <summary>Triangle indices.</summary>
    public int[] Indices
    {
        get => _indices;
        set
        {
            _indices = value ?? throw new ArgumentNullException(nameof(value));
            Changed();
        }
    }

    /// <summary>Changes every time the data changes.</summary>
    public int Version { get; private set; }

    /// <summary>Axis-aligned bounds of the vertices: centre and half size.</summary>
    public (Vector3 Center, Vector3 Extents) Bounds { get; private set; }

    /// <summary>Vertex count.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Triangle count.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Sets smooth normals from the triangles: each vertex gets the area-weighted mean of its triangles' front directions.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            int a = _indices[i];
            int b = _indices[i + 1];
            int c = _indices[i + 2];
            // Clockwise from the front in a left-handed world: (b − a) × (c − a) points out of the front.
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }

        Normals = normals;
    }

    /// <summary>Marks the data changed (after editing arrays in place) and recomputes the bounds.</summary>
    public void Changed()
    {
        Version++;
        if (_vertices.Length == 0)
        {
            Bounds = (Vector3.Zero, Vector3.Zero);
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = ((min + max) * 0.5f, (max - min) * 0.5f);
    }
}
