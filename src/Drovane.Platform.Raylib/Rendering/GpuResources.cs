using System.Buffers;
using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineMesh = Drovane.Platform.Rendering.Mesh;
using EngineRenderTexture = Drovane.Platform.Rendering.RenderTexture;
using EngineTexture = Drovane.Platform.Rendering.Texture;
using EngineTexture2D = Drovane.Platform.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>
/// GPU copies of the engine's meshes, textures and render textures, keyed by the engine object
/// and re-made when its version changes. Entries not used for a while are freed, so a mesh the
/// game dropped does not hold GPU memory for ever (<see cref="SceneUploads"/> marks what live
/// objects hold as used, drawn or not, and uploads it ahead of its first draw). Window thread only.
/// </summary>
internal sealed unsafe class GpuResources
{
    private const int MaxVerticesPerChunk = 65535;

    /// <summary>
    /// Meshes with more triangles than this are cut into pieces of about this size by place, each
    /// with its own bounds, so that a camera draws only the pieces it sees: the arena's walls are
    /// one mesh around the whole field, and the high camera sees one stretch of them.
    /// </summary>
    internal const int TrianglesPerPiece = 2048;

    /// <summary>
    /// Pieces spread wider than this (metres, across their triangles' centres) are cut further,
    /// down to <see cref="FewestTrianglesPerPiece"/>. The trees round the arena are a few thousand
    /// triangles in all, so by count alone they made four pieces, each a whole side of the belt
    /// with bounds reaching the middle of the field: every camera drew nearly all of them, and so
    /// did the plaza's reflection, whose draw distance is meant to leave them out.
    /// </summary>
    internal const float PieceReach = 64f;

    /// <summary>The fewest triangles a piece is cut down to: below this a piece costs more as its own draw than its triangles do.</summary>
    internal const int FewestTrianglesPerPiece = 192;
    private const long EvictAfterFrames = 600;
    private const int CleanUpEvery = 120;

    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture2D, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private bool _nearestLevel;
    private readonly Dictionary<EngineRenderTexture, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _evict = new();
    private long _frame;

    /// <summary>
    /// A piece of a mesh: a run of triangles in one chunk's index buffer (<paramref name="First"/>
    /// and <paramref name="Count"/> in indices) and a sphere round it in mesh space (centre xyz, radius w).
    /// Pieces next to each other in a chunk are next to each other in the world, so a camera that
    /// sees several of them in a row draws them as one range.
    /// </summary>
    public readonly record struct Piece(int Chunk, int First, int Count, Vector4 Bounds);

    public sealed class MeshEntry
    {
        public int Version;
        public long LastUsed;

        /// <summary>The GPU meshes: one for up to 65,535 vertices, holding one or more pieces.</summary>
        public Raylib_cs.Mesh[] Chunks = [];

        /// <summary>The pieces in upload order (chunk by chunk).</summary>
        public Piece[] Pieces = [];

        /// <summary>A large, nearly flat mesh (a floor): over 40 units across and under 2 % of that thick.</summary>
        public bool LargeFlat;
    }

    private sealed class TextureEntry
    {
        public int Version;
        public long LastUsed;
        public FilterMode Filter;
        public WrapMode Wrap;
        public Texture2D Gpu;
    }

    private sealed class TargetEntry
    {
        public int Version;
        public long LastUsed;
        public RenderTexture2D Gpu;
    }

    /// <summary>True when the next <see cref="BeginFrame"/> frees what has not been used for a while.</summary>
    public bool CleansUpNext => (_frame + 1) % CleanUpEvery == 0;

    /// <summary>True when <paramref name="mesh"/> is on the GPU as it is now.</summary>
    public bool Has(EngineMesh mesh) => _meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version;

    /// <summary>Marks a mesh on the GPU as used now, without uploading it; false when it is not there as it is now.</summary>
    public bool Touch(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            return false;
        }

        entry.LastUsed = _frame;
        return entry.Version == mesh.Version;
    }

    /// <summary>Marks a texture on the GPU as used now, without uploading it; false when it is not there as it is now.</summary>
    public bool Touch(EngineTexture texture)
    {
        if (texture is not EngineTexture2D t || !_textures.TryGetValue(t, out var entry))
        {
            return false;
        }

        entry.LastUsed = _frame;
        return entry.Version == t.Version;
    }

    /// <summary>Advances the use clock and frees what has not been used for a while (every few seconds).</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % CleanUpEvery != 0)
        {
            return;
        }

        _evict.Clear();
        foreach (var (k, v) in _meshes)
        {
            if (_frame - v.LastUsed > EvictAfterFrames)
            {
                _evict.Add(k);
            }
        }

        foreach (var (k, v) in _textures)
        {
            if (_frame - v.LastUsed > EvictAfterFrames)
            {
                _evict.Add(k);
            }
        }

        foreach (var o in _evict)
        {
            if (o is EngineMesh m && _meshes.Remove(m, out var me))
            {
                FreeMesh(me);
            }
            else if (o is EngineTexture2D t && _textures.Remove(t, out var te))
            {
                RL.UnloadTexture(te.Gpu);
            }
        }
    }

    /// <summary>The uploaded chunks of a mesh (uploaded now when new or changed); null when it has nothing to draw.</summary>
    public MeshEntry? Mesh(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var entry))
        {
            entry = new MeshEntry { Version = mesh.Version - 1 };
            _meshes[mesh] = entry;
        }

        entry.LastUsed = _frame;
        if (entry.Version != mesh.Version)
        {
            FreeMesh(entry);
            (entry.Chunks, entry.Pieces) = Upload(mesh);
            entry.Version = mesh.Version;
            var extents = mesh.Bounds.Extents;
            float widest = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z));
            float thinnest = MathF.Min(extents.X, MathF.Min(extents.Y, extents.Z));
            entry.LargeFlat = widest * 2f >= 40f && thinnest <= widest * 0.02f;
        }

        return entry.Chunks.Length == 0 ? null : entry;
    }

    /// <summary>The GPU texture of an engine texture; null for none (the caller uses the default white one).</summary>
    public Texture2D? Texture(EngineTexture? texture)
    {
        switch (texture)
        {
            case EngineTexture2D t2:
                return Upload2D(t2);
            case EngineRenderTexture rt:
                return Target(rt).Texture;
            default:
                return null;
        }
    }

    /// <summary>The frame buffer of a render texture, made (or re-made after a size change) on first use.</summary>
    public RenderTexture2D Target(EngineRenderTexture rt)
    {
        if (!_targets.TryGetValue(rt, out var entry))
        {
            entry = new TargetEntry { Version = rt.Version - 1 };
            _targets[rt] = entry;
        }

        entry.LastUsed = _frame;
        if (entry.Version != rt.Version || rt.IsReleased)
        {
            if (entry.Gpu.Id != 0)
            {
                RL.UnloadRenderTexture(entry.Gpu);
            }

            rt.MarkInUse();
            entry.Gpu = RL.LoadRenderTexture(rt.Width, rt.Height);
            ApplySampling(entry.Gpu.Texture, rt.Filter == FilterMode.Point ? FilterMode.Point : FilterMode.Bilinear, rt.Wrap);
            entry.Version = rt.Version;
        }

        return entry.Gpu;
    }

    /// <summary>Frees the GPU side of render textures the game released.</summary>
    public void FreeReleasedTargets()
    {
        _evict.Clear();
        foreach (var (k, v) in _targets)
        {
            if (k.IsReleased && v.Version != k.Version)
            {
                _evict.Add(k);
            }
        }

        foreach (var o in _evict)
        {
            var rt = (EngineRenderTexture)o;
            if (_targets.Remove(rt, out var e) && e.Gpu.Id != 0)
            {
                RL.UnloadRenderTexture(e.Gpu);
            }
        }
    }

    public void UnloadAll()
    {
        foreach (var e in _meshes.Values)
        {
            FreeMesh(e);
        }

        foreach (var e in _textures.Values)
        {
            RL.UnloadTexture(e.Gpu);
        }

        foreach (var e in _targets.Values)
        {
            if (e.Gpu.Id != 0)
            {
                RL.UnloadRenderTexture(e.Gpu);
            }
        }

        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }

    private Texture2D Upload2D(EngineTexture2D t)
    {
        if (!_textures.TryGetValue(t, out var entry))
        {
            entry = new TextureEntry { Version = t.Version - 1 };
            _textures[t] = entry;
        }

        entry.LastUsed = _frame;
        if (entry.Version != t.Version)
        {
            UploadTexture(t, entry);
        }

        if (entry.Filter != t.Filter || entry.Wrap != t.Wrap)
        {
            if (t.Filter == FilterMode.Trilinear && entry.Gpu.Mipmaps <= 1)
            {
                // Made trilinear after it went up: again, with its levels.
                UploadTexture(t, entry);
            }
            else
            {
                ApplySampling(entry.Gpu, t.Filter, t.Wrap);
                entry.Filter = t.Filter;
                entry.Wrap = t.Wrap;
            }
        }

        return entry.Gpu;
    }

    private void UploadTexture(EngineTexture2D t, TextureEntry entry)
    {
        // A trilinear texture goes up with its smaller levels made here: the driver's own
        // generation cost a 512 x 512 floor 100 ms on a software renderer, in the frame it was
        // first seen.
        int w = t.Width;
        int h = t.Height;
        int levels = t.Filter == FilterMode.Trilinear ? MipLevels(w, h) : 1;
        var pixels = ArrayPool<Color32>.Shared.Rent(LevelsSize(w, h, levels));
        try
        {
            // Rows go up bottom first so that v = 0 samples the picture's bottom row, as uvs expect.
            var src = t.Pixels.AsSpan();
            for (int y = 0; y < h; y++)
            {
                src.Slice((h - 1 - y) * w, w).CopyTo(pixels.AsSpan(y * w, w));
            }

            int at = 0;
            int lw = w;
            int lh = h;
            for (int level = 1; level < levels; level++)
            {
                int nw = Math.Max(1, lw / 2);
                int nh = Math.Max(1, lh / 2);
                HalveLevel(pixels.AsSpan(at, lw * lh), lw, lh, pixels.AsSpan(at + (lw * lh), nw * nh), nw, nh);
                at += lw * lh;
                lw = nw;
                lh = nh;
            }

            fixed (Color32* p = pixels)
            {
                if (levels == 1 && entry.Gpu.Id != 0 && entry.Gpu.Width == w && entry.Gpu.Height == h && entry.Gpu.Mipmaps <= 1)
                {
                    RL.UpdateTexture(entry.Gpu, p);
                }
                else
                {
                    if (entry.Gpu.Id != 0)
                    {
                        RL.UnloadTexture(entry.Gpu);
                    }

                    uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, levels);
                    entry.Gpu = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
            }
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(pixels);
        }

        ApplySampling(entry.Gpu, t.Filter, t.Wrap);
        entry.Filter = t.Filter;
        entry.Wrap = t.Wrap;
        entry.Version = t.Version;
    }

    /// <summary>Levels of a full mipmap chain: down to one pixel on the longer side.</summary>
    internal static int MipLevels(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>Pixels of the first <paramref name="levels"/> levels together, each half the one before (at least 1).</summary>
    internal static int LevelsSize(int width, int height, int levels)
    {
        int total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += width * height;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        return total;
    }

    /// <summary>
    /// The next level of a mipmap: each pixel the rounded mean of the two by two below it (of the
    /// row or column that is there, along a side of one pixel or an odd side's last).
    /// </summary>
    internal static void HalveLevel(ReadOnlySpan<Color32> src, int sw, int sh, Span<Color32> dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1);
            int y1 = Math.Min((2 * y) + 1, sh - 1);
            var row0 = src.Slice(y0 * sw, sw);
            var row1 = src.Slice(y1 * sw, sw);
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1);
                int x1 = Math.Min((2 * x) + 1, sw - 1);
                Color32 a = row0[x0], b = row0[x1], c = row1[x0], d = row1[x1];
                dst[(y * dw) + x] = new Color32(
                    (byte)((a.R + b.R + c.R + d.R + 2) >> 2),
                    (byte)((a.G + b.G + c.G + d.G + 2) >> 2),
                    (byte)((a.B + b.B + c.B + d.B + 2) >> 2),
                    (byte)((a.A + b.A + c.A + d.A + 2) >> 2));
            }
        }
    }

    /// <summary>
    /// Whether trilinear textures read only their nearest level: one bilinear read a pixel instead
    /// of two, which on a software renderer is most of what the floor costs; the seam between two
    /// levels hardly shows on the game's busy, low-contrast ground. The renderer sets it from the
    /// quality it draws at; a change goes to every texture on the GPU at once.
    /// </summary>
    public void SetNearestLevel(bool nearest)
    {
        if (nearest == _nearestLevel)
        {
            return;
        }

        _nearestLevel = nearest;
        foreach (var e in _textures.Values)
        {
            if (e.Gpu.Id != 0)
            {
                ApplySampling(e.Gpu, e.Filter, e.Wrap);
            }
        }
    }

    private void ApplySampling(Texture2D gpu, FilterMode filter, WrapMode wrap)
    {
        bool mipmapped = filter == FilterMode.Trilinear && gpu.Mipmaps > 1;
        RL.SetTextureFilter(gpu, filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            _ when mipmapped => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        if (mipmapped && _nearestLevel)
        {
            Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIN_FILTER, (int)TextureFilters.LinearMipNearest);
        }

        RL.SetTextureWrap(gpu, wrap == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
    }

    private static void FreeMesh(MeshEntry entry)
    {
        foreach (var chunk in entry.Chunks)
        {
            RL.UnloadMesh(chunk);
        }

        entry.Chunks = [];
        entry.Pieces = [];
    }

    /// <summary>
    /// Uploads a mesh in chunks of at most 65,535 vertices (GL indices are 16-bit here), each
    /// holding the pieces by place (<see cref="Pieces"/>) that fit in it, one after the other; a
    /// piece that does not fit goes on in the next chunk as a piece of its own. Within a piece the
    /// triangles keep their order. Each triangle's winding is reversed on the way: the world's
    /// front faces are clockwise, GL's are counter-clockwise. This is the one place the world's
    /// handedness meets GL's.
    /// </summary>
    private static (Raylib_cs.Mesh[] Chunks, Piece[] Pieces) Upload(EngineMesh mesh)
    {
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        int triangles = idx.Length / 3;
        if (verts.Length == 0 || triangles == 0)
        {
            return ([], []);
        }

        var (order, pieces) = Pieces(verts, idx);
        var chunks = new List<Raylib_cs.Mesh>();
        var uploaded = new List<Piece>(pieces.Count);
        var remap = new int[verts.Length];
        var stamp = new int[verts.Length];
        var chunkVerts = new List<int>(Math.Min(verts.Length, MaxVerticesPerChunk));
        var chunkIndices = new List<int>(Math.Min(idx.Length, MaxVerticesPerChunk * 3));
        var used = new List<int>();
        int currentStamp = 1;
        foreach (var (start, count) in pieces)
        {
            int first = chunkIndices.Count;
            used.Clear();
            for (int at = start; at < start + count; at++)
            {
                int tri = order[at];
                int fresh = 0;
                for (int k = 0; k < 3; k++)
                {
                    if (stamp[idx[(tri * 3) + k]] != currentStamp)
                    {
                        fresh++;
                    }
                }

                if (chunkVerts.Count + fresh > MaxVerticesPerChunk)
                {
                    if (chunkIndices.Count > first)
                    {
                        uploaded.Add(new Piece(chunks.Count, first, chunkIndices.Count - first, SphereAround(verts, used)));
                    }

                    chunks.Add(UploadChunk(mesh, chunkVerts, chunkIndices));
                    chunkVerts.Clear();
                    chunkIndices.Clear();
                    used.Clear();
                    currentStamp++;
                    first = 0;
                }

                // Reversed order: 0, 2, 1.
                AddIndex(idx[tri * 3], remap, stamp, currentStamp, chunkVerts, chunkIndices);
                AddIndex(idx[(tri * 3) + 2], remap, stamp, currentStamp, chunkVerts, chunkIndices);
                AddIndex(idx[(tri * 3) + 1], remap, stamp, currentStamp, chunkVerts, chunkIndices);
                used.Add(idx[tri * 3]);
                used.Add(idx[(tri * 3) + 1]);
                used.Add(idx[(tri * 3) + 2]);
            }

            if (chunkIndices.Count > first)
            {
                uploaded.Add(new Piece(chunks.Count, first, chunkIndices.Count - first, SphereAround(verts, used)));
            }
        }

        if (chunkIndices.Count > 0)
        {
            chunks.Add(UploadChunk(mesh, chunkVerts, chunkIndices));
        }

        return (chunks.ToArray(), uploaded.ToArray());
    }

    /// <summary>
    /// The triangles of a mesh (<paramref name="idx"/> into <paramref name="verts"/>) in the
    /// order they are uploaded, and the pieces of that order drawn and culled each on its own:
    /// one piece for a small or compact mesh, else pieces of at most <see cref="TrianglesPerPiece"/>
    /// triangles, each no wider than <see cref="PieceReach"/> unless it has no more than
    /// <see cref="FewestTrianglesPerPiece"/>.
    /// </summary>
    internal static (int[] Order, List<(int Start, int Count)> Pieces) Pieces(Vector3[] verts, int[] idx)
    {
        int triangles = idx.Length / 3;
        var order = new int[triangles];
        for (int t = 0; t < triangles; t++)
        {
            order[t] = t;
        }

        var pieces = new List<(int Start, int Count)>();
        if (triangles > FewestTrianglesPerPiece)
        {
            var centres = new Vector3[triangles];
            for (int t = 0; t < triangles; t++)
            {
                centres[t] = (verts[idx[t * 3]] + verts[idx[(t * 3) + 1]] + verts[idx[(t * 3) + 2]]) / 3f;
            }

            SplitByPlace(order, centres, 0, triangles, pieces, new float[triangles]);
        }
        else if (triangles > 0)
        {
            pieces.Add((0, triangles));
        }

        return (order, pieces);
    }

    /// <summary>
    /// Cuts order[start..start+count) in halves along the longest side of its triangles' centres
    /// until each piece is small enough, then puts each piece back in the mesh's own order.
    /// </summary>
    private static void SplitByPlace(int[] order, Vector3[] centres, int start, int count, List<(int, int)> pieces, float[] keys)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            min = Vector3.Min(min, centres[order[i]]);
            max = Vector3.Max(max, centres[order[i]]);
        }

        var size = max - min;
        float longest = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (count <= FewestTrianglesPerPiece || (count <= TrianglesPerPiece && longest <= PieceReach))
        {
            Array.Sort(order, start, count);
            pieces.Add((start, count));
            return;
        }

        int axis = size.X >= size.Y && size.X >= size.Z ? 0 : size.Y >= size.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            var c = centres[order[i]];
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }

        Array.Sort(keys, order, start, count);
        int half = count / 2;
        SplitByPlace(order, centres, start, half, pieces, keys);
        SplitByPlace(order, centres, start + half, count - half, pieces, keys);
    }

    private static Vector4 SphereAround(Vector3[] verts, List<int> used)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (int v in used)
        {
            min = Vector3.Min(min, verts[v]);
            max = Vector3.Max(max, verts[v]);
        }

        var centre = (min + max) * 0.5f;
        float radius = 0f;
        foreach (int v in used)
        {
            radius = MathF.Max(radius, Vector3.DistanceSquared(verts[v], centre));
        }

        return new Vector4(centre, MathF.Sqrt(radius));
    }

    private static void AddIndex(int v, int[] remap, int[] stamp, int currentStamp, List<int> chunkVerts, List<int> chunkIndices)
    {
        if (stamp[v] != currentStamp)
        {
            stamp[v] = currentStamp;
            remap[v] = chunkVerts.Count;
            chunkVerts.Add(v);
        }

        chunkIndices.Add(remap[v]);
    }

    private static Raylib_cs.Mesh UploadChunk(EngineMesh mesh, List<int> chunkVerts, List<int> chunkIndices)
    {
        var m = new Raylib_cs.Mesh(chunkVerts.Count, chunkIndices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var colors = mesh.Colors;
        bool hasColors = colors is not null && colors.Length == mesh.Vertices.Length;
        if (hasColors)
        {
            m.AllocColors();
        }

        var pos = m.VerticesAs<Vector3>();
        var nrm = m.NormalsAs<Vector3>();
        var uv = m.TexCoordsAs<Vector2>();
        var src = mesh.Vertices;
        var srcN = mesh.Normals;
        var srcUv = mesh.Uvs;
        for (int i = 0; i < chunkVerts.Count; i++)
        {
            int v = chunkVerts[i];
            pos[i] = src[v];
            nrm[i] = v < srcN.Length ? srcN[v] : Vector3.UnitY;
            uv[i] = v < srcUv.Length ? srcUv[v] : Vector2.Zero;
        }

        if (hasColors)
        {
            var col = m.ColorsAs<Color32>();
            for (int i = 0; i < chunkVerts.Count; i++)
            {
                col[i] = colors![chunkVerts[i]];
            }
        }

        var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < chunkIndices.Count; i++)
        {
            ind[i] = (ushort)chunkIndices[i];
        }

        RL.UploadMesh(ref m, false);
        return m;
    }
}
