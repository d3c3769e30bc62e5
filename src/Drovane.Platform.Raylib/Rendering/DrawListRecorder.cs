using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Drovane.Platform.Rendering;
using Raylib_cs;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>
/// Records what the window's frames send to the GL into a <see cref="DrawList"/>: each mesh draw
/// with its program, textures, model matrix and the state, matrices and uniforms it met, and each
/// flush of the window library's immediate-mode batch (interface, particles, trails, sky) with its
/// vertices. State and uniforms are read back from the GL at each draw, so what is recorded is
/// what the GL held, whoever set it. Only frames between <see cref="BeginFrame"/> and
/// <see cref="EndFrame"/> are recorded; during them the batch is one of the recorder's own, large
/// enough that the library never flushes it behind the renderers' backs. Slow by design (GL
/// read-backs): a recorded frame is never a timed one. Window thread only.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "Its streams hold managed memory only; Unload frees the native batch while the window is open.")]
internal sealed unsafe class DrawListRecorder
{
    // Names the window library sets itself at every draw: the replay works them out as it does.
    private static readonly HashSet<string> PerDraw = ["mvp", "matModel", "matNormal", "matView", "matProjection"];

    private readonly DrawList _list = new();
    private readonly Dictionary<uint, ProgramEntry> _programs = new();
    private readonly Dictionary<uint, int> _meshesByVao = new();
    private readonly Dictionary<ulong, int> _meshesByContent = new();
    private readonly Dictionary<uint, int> _textures = new();
    private readonly Dictionary<ulong, int> _texturesByContent = new();
    private readonly Dictionary<uint, int> _targetsByFramebuffer = new();
    private readonly Dictionary<uint, int> _targetsByTexture = new();
    private readonly int[] _state = new int[StateWords];
    private readonly int[] _lastState = new int[StateWords];
    private readonly int[] _word = new int[16];
    private readonly MemoryStream _frame = new();
    private readonly BinaryWriter _w;
    private RenderBatch* _batch;
    private bool _stateKnown;
    private int _target = int.MaxValue;
    private Matrix4x4 _modelview;
    private Matrix4x4 _projection;
    private bool _matricesKnown;

    private const int StateWords = 15;

    private sealed class ProgramEntry
    {
        public int Index;
        public int Key;
        public List<(string Name, int Type, int Location, int Words)> Uniforms = new();
        public int[][] Last = [];
        public bool[] Known = [];
    }

    public DrawListRecorder() => _w = new BinaryWriter(_frame);

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool Recording { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount => _list.Frames.Count;

    /// <summary>Starts recording a frame (after the window's BeginDrawing): everything it draws goes through the recorder's batch.</summary>
    public void BeginFrame(int width, int height)
    {
        if (_batch is null)
        {
            _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
            // One buffer of 64k quads: the interface, particles and trails of a frame fit with room to spare.
            *_batch = Rlgl.LoadRenderBatch(1, 65536);
        }

        _list.Width = width;
        _list.Height = height;
        Rlgl.SetRenderBatchActive(_batch);
        _frame.SetLength(0);
        _stateKnown = false;
        _matricesKnown = false;
        _target = int.MaxValue;
        foreach (var p in _programs.Values)
        {
            Array.Clear(p.Known);
        }

        Recording = true;
    }

    /// <summary>Ends the frame begun last: its batch is flushed and the window library's own one is active again.</summary>
    public void EndFrame()
    {
        Batch(Rlgl.GetShaderIdDefault());
        Rlgl.SetRenderBatchActive(null);
        Recording = false;
        _w.Flush();
        _list.Frames.Add(_frame.ToArray());
    }

    /// <summary>Records a draw about to be made of indices [<paramref name="first"/>, +<paramref name="count"/>) of <paramref name="mesh"/> with program <paramref name="shader"/>, its textures (0 for none) and <paramref name="transform"/> (the library's layout).</summary>
    public void Mesh(Raylib_cs.Mesh mesh, int first, int count, uint shader, uint albedo, uint second, Matrix4x4 transform)
    {
        if (!Recording)
        {
            return;
        }

        Draw(MeshIndex(mesh), first, count, shader, albedo, second, transform);
    }

    /// <summary>Keeps vertices made this frame (a batch) by content; returns the mesh for <see cref="Kept"/>, or -1 when not recording.</summary>
    public int KeepMesh(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<ushort> indices)
    {
        if (!Recording)
        {
            return -1;
        }

        return Keep(new DrawMesh(
            MemoryMarshal.Cast<Vector3, float>(positions).ToArray(),
            MemoryMarshal.Cast<Vector3, float>(normals).ToArray(),
            MemoryMarshal.Cast<Vector2, float>(uvs).ToArray(),
            MemoryMarshal.AsBytes(colors).ToArray(),
            indices.ToArray()));
    }

    /// <summary>As <see cref="Mesh"/>, for a mesh <see cref="KeepMesh"/> kept.</summary>
    public void Kept(int mesh, int first, int count, uint shader, uint albedo, uint second, Matrix4x4 transform)
    {
        if (!Recording || mesh < 0)
        {
            return;
        }

        Draw(mesh, first, count, shader, albedo, second, transform);
    }

    private void Draw(int mesh, int first, int count, uint shader, uint albedo, uint second, Matrix4x4 transform)
    {
        var program = Program(shader);
        Prelude(program);
        int albedoRef = TextureRef(albedo);
        int secondRef = TextureRef(second);
        _w.Write((byte)DrawOp.Mesh);
        _w.Write(program.Index);
        _w.Write(mesh);
        _w.Write(first);
        _w.Write(count);
        _w.Write(albedoRef);
        _w.Write(secondRef);
        WriteMatrix(transform);
    }

    /// <summary>Records a clear of colour and depth with <paramref name="color"/>, as the state now masks and scissors it.</summary>
    public void Clear(byte r, byte g, byte b, byte a)
    {
        if (!Recording)
        {
            return;
        }

        TargetAndState();
        _w.Write((byte)DrawOp.Clear);
        _w.Write(r);
        _w.Write(g);
        _w.Write(b);
        _w.Write(a);
    }

    /// <summary>Records what the batch holds, drawn with program <paramref name="shaderId"/>; the caller flushes it after.</summary>
    public void Batch(uint shaderId)
    {
        if (!Recording)
        {
            return;
        }

        var b = _batch;
        var buffer = b->VertexBuffer[b->CurrentBuffer];
        int parts = 0;
        for (int i = 0; i < b->DrawCounter; i++)
        {
            parts += b->Draws[i].VertexCount > 0 ? 1 : 0;
        }

        if (parts == 0)
        {
            return;
        }

        var program = Program(shaderId);
        Prelude(program);
        _w.Write((byte)DrawOp.Batch);
        _w.Write(program.Index);
        _w.Write(parts);
        int at = 0;
        for (int i = 0; i < b->DrawCounter; i++)
        {
            var d = b->Draws[i];
            if (d.VertexCount > 0)
            {
                _w.Write((byte)d.Mode);
                _w.Write(TextureRef(d.TextureId));
                _w.Write(d.VertexCount);
                _w.Write(new ReadOnlySpan<byte>(buffer.Vertices + (at * 3), d.VertexCount * 3 * sizeof(float)));
                _w.Write(new ReadOnlySpan<byte>(buffer.TexCoords + (at * 2), d.VertexCount * 2 * sizeof(float)));
                _w.Write(new ReadOnlySpan<byte>(buffer.Colors + (at * 4), d.VertexCount * 4));
            }

            at += d.VertexCount + d.VertexAlignment;
        }
    }

    /// <summary>Writes the list to <paramref name="path"/>.</summary>
    public void Write(string path) => _list.Write(path);

    /// <summary>Frees the recorder's batch (the window must still be open).</summary>
    public void Unload()
    {
        if (_batch is not null)
        {
            if (Recording)
            {
                Rlgl.SetRenderBatchActive(null);
            }

            Rlgl.UnloadRenderBatch(*_batch);
            NativeMemory.Free(_batch);
            _batch = null;
        }
    }

    /// <summary>What a draw met: its target, state, matrices and the program's uniforms, each written when it differs from the last written.</summary>
    private void Prelude(ProgramEntry program)
    {
        TargetAndState();
        var modelview = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (!_matricesKnown || modelview != _modelview || projection != _projection)
        {
            _matricesKnown = true;
            _modelview = modelview;
            _projection = projection;
            _w.Write((byte)DrawOp.Matrices);
            WriteMatrix(modelview);
            WriteMatrix(projection);
        }

        for (int u = 0; u < program.Uniforms.Count; u++)
        {
            var (_, type, location, words) = program.Uniforms[u];
            var value = _word.AsSpan(0, words);
            GlQuery.ReadUniform((uint)program.Key, location, type, value);
            if (program.Known[u] && value.SequenceEqual(program.Last[u]))
            {
                continue;
            }

            program.Known[u] = true;
            value.CopyTo(program.Last[u]);
            _w.Write((byte)DrawOp.Uniform);
            _w.Write(program.Index);
            _w.Write(u);
            foreach (int word in value)
            {
                _w.Write(word);
            }
        }
    }

    private void TargetAndState()
    {
        uint framebuffer = (uint)GlQuery.Integer(GlQuery.DrawFramebufferBinding);
        int target = framebuffer == 0 ? -1 : TargetOf(framebuffer);
        if (target != _target)
        {
            _target = target;
            _w.Write((byte)DrawOp.Target);
            _w.Write(target);
        }

        var s = _state.AsSpan();
        GlQuery.Integers(GlQuery.Viewport, s[..4]);
        var (colorMask, depthWrite) = GlQuery.Masks();
        s[4] = (GlQuery.IsOn(GlQuery.Blend) ? 1 : 0) | (GlQuery.IsOn(GlQuery.DepthTest) ? 2 : 0) | (depthWrite ? 4 : 0)
            | (GlQuery.IsOn(GlQuery.CullFace) ? 8 : 0) | (GlQuery.IsOn(GlQuery.ScissorTest) ? 16 : 0);
        s[5] = GlQuery.Integer(GlQuery.BlendSrcRgb);
        s[6] = GlQuery.Integer(GlQuery.BlendDstRgb);
        s[7] = GlQuery.Integer(GlQuery.BlendEquationRgb);
        s[8] = GlQuery.Integer(GlQuery.CullFaceMode);
        s[9] = colorMask;
        GlQuery.Integers(GlQuery.ScissorBox, s.Slice(10, 4));
        if (_stateKnown && s.SequenceEqual(_lastState))
        {
            return;
        }

        _stateKnown = true;
        s.CopyTo(_lastState);
        _w.Write((byte)DrawOp.State);
        for (int i = 0; i < 4; i++)
        {
            _w.Write(s[i]);
        }

        _w.Write((byte)s[4]);
        for (int i = 5; i < 14; i++)
        {
            _w.Write(s[i]);
        }
    }

    private int TargetOf(uint framebuffer)
    {
        if (_targetsByFramebuffer.TryGetValue(framebuffer, out int target))
        {
            return target;
        }

        uint texture = GlQuery.FramebufferTexture();
        var (w, h, _, _, _, _, _) = GlQuery.ReadTexture(texture);
        target = _list.Targets.Count;
        _list.Targets.Add((w, h));
        _targetsByFramebuffer[framebuffer] = target;
        _targetsByTexture[texture] = target;
        return target;
    }

    private ProgramEntry Program(uint id)
    {
        if (_programs.TryGetValue(id, out var entry))
        {
            return entry;
        }

        // The library's default program has no sources here: the replay uses its own default.
        var (vertex, fragment) = ProgramSources.Of(id) ?? (string.Empty, string.Empty);
        var program = new DrawProgram(vertex, fragment);
        entry = new ProgramEntry { Index = _list.Programs.Count, Key = (int)id };
        foreach (var (name, type, location) in GlQuery.Uniforms(id))
        {
            int words = GlQuery.Words(type);
            if (words == 0 || location < 0 || PerDraw.Contains(name))
            {
                continue;
            }

            entry.Uniforms.Add((name, type, location, words));
            program.Uniforms.Add((name, type));
        }

        entry.Last = entry.Uniforms.Select(u => new int[u.Words]).ToArray();
        entry.Known = new bool[entry.Uniforms.Count];
        _list.Programs.Add(program);
        _programs[id] = entry;
        return entry;
    }

    private int TextureRef(uint id)
    {
        if (id == 0)
        {
            return DrawList.NoTexture;
        }

        if (_targetsByTexture.TryGetValue(id, out int target))
        {
            return -2 - target;
        }

        if (_textures.TryGetValue(id, out int index))
        {
            return index;
        }

        var (w, h, min, mag, ws, wt, pixels) = GlQuery.ReadTexture(id);
        ulong key = Hash(pixels) ^ ((ulong)(uint)w << 32) ^ (ulong)(uint)h ^ ((ulong)(uint)min * 31) ^ ((ulong)(uint)ws * 131);
        if (!_texturesByContent.TryGetValue(key, out index))
        {
            index = _list.Textures.Count;
            _list.Textures.Add(new DrawTexture(w, h, min, mag, ws, wt, pixels));
            _texturesByContent[key] = index;
        }

        _textures[id] = index;
        return index;
    }

    private int MeshIndex(Raylib_cs.Mesh mesh)
    {
        if (_meshesByVao.TryGetValue(mesh.VaoId, out int index))
        {
            return index;
        }

        int vertices = mesh.VertexCount;
        var m = new DrawMesh(
            new ReadOnlySpan<float>(mesh.Vertices, vertices * 3).ToArray(),
            mesh.Normals is null ? new float[vertices * 3] : new ReadOnlySpan<float>(mesh.Normals, vertices * 3).ToArray(),
            mesh.TexCoords is null ? new float[vertices * 2] : new ReadOnlySpan<float>(mesh.TexCoords, vertices * 2).ToArray(),
            mesh.Colors is null ? null : new ReadOnlySpan<byte>(mesh.Colors, vertices * 4).ToArray(),
            new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3).ToArray());
        index = Keep(m);
        _meshesByVao[mesh.VaoId] = index;
        return index;
    }

    private int Keep(DrawMesh m)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(MemoryMarshal.AsBytes(m.Positions.AsSpan()));
        hash.AppendData(MemoryMarshal.AsBytes(m.Normals.AsSpan()));
        hash.AppendData(MemoryMarshal.AsBytes(m.Uvs.AsSpan()));
        hash.AppendData(m.Colors ?? []);
        hash.AppendData(MemoryMarshal.AsBytes(m.Indices.AsSpan()));
        ulong key = BitConverter.ToUInt64(hash.GetHashAndReset(), 0);
        if (!_meshesByContent.TryGetValue(key, out int index))
        {
            index = _list.Meshes.Count;
            _list.Meshes.Add(m);
            _meshesByContent[key] = index;
        }

        return index;
    }

    private static ulong Hash(byte[] bytes) => BitConverter.ToUInt64(SHA256.HashData(bytes), 0);

    private void WriteMatrix(Matrix4x4 m)
    {
        _w.Write(m.M11);
        _w.Write(m.M12);
        _w.Write(m.M13);
        _w.Write(m.M14);
        _w.Write(m.M21);
        _w.Write(m.M22);
        _w.Write(m.M23);
        _w.Write(m.M24);
        _w.Write(m.M31);
        _w.Write(m.M32);
        _w.Write(m.M33);
        _w.Write(m.M34);
        _w.Write(m.M41);
        _w.Write(m.M42);
        _w.Write(m.M43);
        _w.Write(m.M44);
    }
}
