using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Drovane.Platform.Rendering.Camera;
using EngineMaterial = Drovane.Platform.Rendering.Material;
using EngineMesh = Drovane.Platform.Rendering.Mesh;

namespace Drovane.Platform.Raylib.Rendering;

// Small opaque meshes that share a material are drawn together: the barrels and cones, the
// coins, a car's body and wheels, the lamps of the police. They move, so they cannot be merged
// once and for all; each camera pass gathers those it sees into one vertex array per material,
// placed in the world on the processor, and draws it once. A batch whose pieces stand still
// (the cones nobody hit) is not built again.
internal sealed unsafe partial class WorldRenderer
{
    /// <summary>Meshes of at most this many vertices are batched (a car's body and wheels); larger ones cost more to place each frame than a draw of their own.</summary>
    internal const int MaxBatchedVertices = 2048;

    private readonly Dictionary<(EngineMaterial, EngineCamera), DynamicBatch> _batches = new();
    private readonly List<DynamicBatch> _activeBatches = new(32);
    private readonly List<(EngineMaterial, EngineCamera)> _staleBatches = new();
    private readonly BatchStaging _staging = new();
    private EngineCamera? _batchCamera;

    private void BeginBatches(EngineCamera cam)
    {
        foreach (var b in _activeBatches)
        {
            b.Items.Clear();
            b.PendingVertices = 0;
        }

        _activeBatches.Clear();
        _batchCamera = cam;
    }

    /// <summary>Adds a draw to its material's batch when it can be batched; false when it is drawn alone.</summary>
    private bool TryBatch(EngineMesh mesh, GpuResources.MeshEntry entry, EngineMaterial m, Matrix4x4 world)
    {
        if (mesh.VertexCount > MaxBatchedVertices || entry.Pieces.Length != 1 || m.Shader == ShaderKind.Mirror)
        {
            return false;
        }

        var key = (m, _batchCamera!);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new DynamicBatch();
            _batches[key] = batch;
        }

        if (batch.PendingVertices + mesh.VertexCount > DynamicBatch.MaxVertices)
        {
            return false;
        }

        if (batch.Items.Count == 0)
        {
            _activeBatches.Add(batch);
            batch.Material = m;
        }

        batch.Items.Add((mesh, world));
        batch.PendingVertices += mesh.VertexCount;
        return true;
    }

    /// <summary>Queues each batch of the pass as one draw (a batch of one as its mesh's own draw).</summary>
    private void EndBatches()
    {
        foreach (var b in _activeBatches)
        {
            if (b.Items.Count == 1)
            {
                var (mesh, world) = b.Items[0];
                AddOpaque(_gpu.Mesh(mesh), null, b.Material!, world, 0f);
                continue;
            }

            b.Build(_staging, Recorder is { Recording: true } ? Recorder : null);
            AddOpaque(null, b, b.Material!, Matrix4x4.Identity, 0f);
        }
    }

    /// <summary>
    /// Once a frame: frees the batches of cameras that are gone (a scene left). A batch of a
    /// camera still there is kept however long it goes unseen: made again, it would allocate its
    /// arrays in the frame its cones came back into view.
    /// </summary>
    private void StepBatches()
    {
        if (!_gpu.CleansUpNext)
        {
            return;
        }

        _staleBatches.Clear();
        foreach (var (key, _) in _batches)
        {
            if (key.Item2.IsDestroyed)
            {
                _staleBatches.Add(key);
            }
        }

        foreach (var key in _staleBatches)
        {
            if (_batches.Remove(key, out var batch))
            {
                batch.Unload();
            }
        }

        _staleBatches.Clear();
    }

    private void UnloadBatches()
    {
        foreach (var batch in _batches.Values)
        {
            batch.Unload();
        }

        _batches.Clear();
        _activeBatches.Clear();
    }
}

/// <summary>
/// Where every batch is placed in the world before it goes to the GPU: one set of arrays for the
/// most a batch can hold, made once, so no batch allocates when it grows. Window thread only.
/// </summary>
internal sealed class BatchStaging
{
    public Vector3[] Positions { get; private set; } = [];

    public Vector3[] Normals { get; private set; } = [];

    public Vector2[] Uvs { get; private set; } = [];

    public Color32[] Colors { get; private set; } = [];

    public ushort[] Indices { get; private set; } = [];

    public void Reserve(int indices)
    {
        if (Positions.Length == 0)
        {
            Positions = new Vector3[DynamicBatch.MaxVertices];
            Normals = new Vector3[DynamicBatch.MaxVertices];
            Uvs = new Vector2[DynamicBatch.MaxVertices];
            Colors = new Color32[DynamicBatch.MaxVertices];
        }

        if (Indices.Length < indices)
        {
            Indices = new ushort[Math.Max(indices, DynamicBatch.MaxVertices * 3)];
        }
    }
}

/// <summary>
/// One material's meshes of one camera pass, placed in the world in one vertex array that is
/// drawn as a single mesh. Its GPU buffers are kept and grow only when a pass holds more than
/// ever before; the placing is done in the shared <see cref="BatchStaging"/>, so a frame
/// allocates nothing. Window thread only.
/// </summary>
internal sealed unsafe class DynamicBatch
{
    /// <summary>The most vertices in one batch (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private (EngineMesh Mesh, int Version, Matrix4x4 World)[] _built = [];
    private int _builtCount = -1;
    private int _capacity;
    private int _indexCapacity;
    private uint _positionsVbo;
    private uint _uvsVbo;
    private uint _normalsVbo;
    private uint _colorsVbo;
    private uint _indicesVbo;

    public List<(EngineMesh Mesh, Matrix4x4 World)> Items { get; } = new(16);

    public EngineMaterial? Material { get; set; }

    public int PendingVertices { get; set; }

    public uint Vao { get; private set; }

    /// <summary>The draw list's mesh of what was built last, while a draw list is recorded.</summary>
    public int RecordedMesh { get; private set; } = -1;

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>Places this pass's items in the world and uploads them, unless they are what was built last; a recorder keeps what it uploads.</summary>
    public void Build(BatchStaging staging, DrawListRecorder? recorder)
    {
        if (SameAsBuilt() && (recorder is null || RecordedMesh >= 0))
        {
            return;
        }

        int vertices = 0;
        int indices = 0;
        foreach (var (mesh, _) in Items)
        {
            vertices += mesh.VertexCount;
            indices += mesh.Indices.Length;
        }

        Reserve(vertices, indices);
        staging.Reserve(indices);
        var positions = staging.Positions;
        var normals = staging.Normals;
        var uvs = staging.Uvs;
        var colors = staging.Colors;
        var indexArray = staging.Indices;
        int v = 0;
        int k = 0;
        if (_built.Length < Items.Count)
        {
            _built = new (EngineMesh, int, Matrix4x4)[Math.Max(Items.Count, _built.Length * 2)];
        }

        for (int item = 0; item < Items.Count; item++)
        {
            var (mesh, world) = Items[item];
            _built[item] = (mesh, mesh.Version, world);
            var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
            var src = mesh.Vertices;
            var srcN = mesh.Normals;
            var srcUv = mesh.Uvs;
            var srcC = mesh.Colors is { } c && c.Length == src.Length ? c : null;
            for (int i = 0; i < src.Length; i++)
            {
                positions[v + i] = Vector3.Transform(src[i], world);
                var n = Vector3.TransformNormal(i < srcN.Length ? srcN[i] : Vector3.UnitY, normalMatrix);
                float length = n.Length();
                normals[v + i] = length > 1e-8f ? n / length : Vector3.UnitY;
                uvs[v + i] = i < srcUv.Length ? srcUv[i] : Vector2.Zero;
                colors[v + i] = srcC is null ? new Color32(255, 255, 255, 255) : srcC[i];
            }

            // The world's front faces are clockwise, GL's counter-clockwise: each triangle reversed, as every upload does.
            var idx = mesh.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                indexArray[k++] = (ushort)(v + idx[t]);
                indexArray[k++] = (ushort)(v + idx[t + 2]);
                indexArray[k++] = (ushort)(v + idx[t + 1]);
            }

            v += src.Length;
        }

        VertexCount = v;
        IndexCount = k;
        _builtCount = Items.Count;
        RecordedMesh = recorder?.KeepMesh(positions.AsSpan(0, v), normals.AsSpan(0, v), uvs.AsSpan(0, v), colors.AsSpan(0, v), indexArray.AsSpan(0, k)) ?? -1;
        fixed (Vector3* p = positions)
        {
            Rlgl.UpdateVertexBuffer(_positionsVbo, p, v * sizeof(Vector3), 0);
        }

        fixed (Vector3* p = normals)
        {
            Rlgl.UpdateVertexBuffer(_normalsVbo, p, v * sizeof(Vector3), 0);
        }

        fixed (Vector2* p = uvs)
        {
            Rlgl.UpdateVertexBuffer(_uvsVbo, p, v * sizeof(Vector2), 0);
        }

        fixed (Color32* p = colors)
        {
            Rlgl.UpdateVertexBuffer(_colorsVbo, p, v * sizeof(Color32), 0);
        }

        // The index buffer belongs to the vertex array: bound through it, so no other array's binding changes.
        Rlgl.EnableVertexArray(Vao);
        fixed (ushort* p = indexArray)
        {
            Rlgl.UpdateVertexBufferElements(_indicesVbo, p, k * sizeof(ushort), 0);
        }

        Rlgl.DisableVertexArray();
    }

    public void Unload()
    {
        if (Vao == 0)
        {
            return;
        }

        Rlgl.UnloadVertexArray(Vao);
        Rlgl.UnloadVertexBuffer(_positionsVbo);
        Rlgl.UnloadVertexBuffer(_uvsVbo);
        Rlgl.UnloadVertexBuffer(_normalsVbo);
        Rlgl.UnloadVertexBuffer(_colorsVbo);
        Rlgl.UnloadVertexBuffer(_indicesVbo);
        Vao = 0;
        _capacity = 0;
        _indexCapacity = 0;
        _builtCount = -1;
    }

    private bool SameAsBuilt()
    {
        if (_builtCount != Items.Count || Vao == 0)
        {
            return false;
        }

        for (int i = 0; i < Items.Count; i++)
        {
            var (mesh, world) = Items[i];
            var built = _built[i];
            if (!ReferenceEquals(built.Mesh, mesh) || built.Version != mesh.Version || built.World != world)
            {
                return false;
            }
        }

        return true;
    }

    private void Reserve(int vertices, int indices)
    {
        if (vertices <= _capacity && indices <= _indexCapacity && Vao != 0)
        {
            return;
        }

        // Twice what it held, so a batch that grows a little each frame is made again only a few times.
        int capacity = Math.Min(MaxVertices, Math.Max(vertices, Math.Max(256, _capacity * 2)));
        int indexCapacity = Math.Max(indices, Math.Max(768, _indexCapacity * 2));
        Unload();
        _capacity = capacity;
        _indexCapacity = indexCapacity;
        Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(Vao);
        // Attribute slots as the window library binds its programs' inputs: position, uv, normal, colour.
        _positionsVbo = Attribute(0, 3, GlFloat, false, _capacity * sizeof(Vector3));
        _uvsVbo = Attribute(1, 2, GlFloat, false, _capacity * sizeof(Vector2));
        _normalsVbo = Attribute(2, 3, GlFloat, false, _capacity * sizeof(Vector3));
        _colorsVbo = Attribute(3, 4, GlUnsignedByte, true, _capacity * sizeof(Color32));
        _indicesVbo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private static uint Attribute(uint slot, int size, int type, bool normalized, int bytes)
    {
        uint vbo = Rlgl.LoadVertexBuffer(null, bytes, true);
        Rlgl.SetVertexAttribute(slot, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(slot);
        return vbo;
    }
}
