using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Drovane.Platform.Rendering.Camera;
using EngineColor = Drovane.Platform.Rendering.Color;
using EngineMaterial = Drovane.Platform.Rendering.Material;
using EngineTexture2D = Drovane.Platform.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Drovane.Platform.Raylib.Rendering;

// Meshes: the opaque ones culled to the view and drawn, the transparent ones drawn far to near,
// and the programs each material needs at the quality drawn at.
internal sealed unsafe partial class WorldRenderer
{
    private static readonly Comparison<DrawItem> FarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);
    /// <summary>The most indices of unseen pieces drawn to join two seen runs of a mesh into one draw.</summary>
    private const int MaxSkippedIndices = 1024;

    private static readonly Comparison<Surface> ByState = static (a, b) => a.Key.CompareTo(b.Key);

    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<DrawItem> _transparent = new(64);
    private readonly List<Surface> _opaque = new(256);
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly HashSet<uint> _samplersSet = new();
    private Matrix4x4 _viewProjection;
    private uint _boundProgram;

    /// <summary>An opaque draw waiting for its turn: what it draws with, sorted so that draws with the same program, texture and material follow one another.</summary>
    private struct Surface
    {
        public long Key;
        public SurfaceProgram Program;
        public EngineMaterial Material;
        public uint Albedo;
        public GpuResources.MeshEntry? Entry;
        public DynamicBatch? Batch;
        public Matrix4x4 World;
        public float Padding;
    }

    /// <summary>Draws the opaque surfaces the camera sees and keeps the transparent ones for <see cref="DrawTransparent"/>.</summary>
    private void CollectAndDrawOpaque(EngineCamera cam, RenderWorld world, Matrix4x4 viewProjection)
    {
        var planes = _planes;
        RenderMath.FrustumPlanes(cam.ScissorRect is { } part ? RenderMath.CropToRect(viewProjection, part.Clamped()) : viewProjection, planes);
        _renderers.Clear();
        _renderers.AddRange(world.Renderers);
        _transparent.Clear();
        _opaque.Clear();
        BeginBatches(cam);
        // The window library's layout: a model matrix goes to the right.
        _viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        _boundProgram = 0;
        int mask = cam.CullingMask;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || !r.IsActiveAndEnabled || (mask & (1 << r.SceneObject.Layer)) == 0 || mesh.VertexCount == 0)
            {
                continue;
            }

            var worldMatrix = r.Transform.LocalToWorldMatrix;
            var (center, extents) = mesh.Bounds;
            var c = Vector3.Transform(center, worldMatrix);
            float scale = MathF.Max(MathF.Max(Row(worldMatrix, 0), Row(worldMatrix, 1)), Row(worldMatrix, 2));
            float radius = (extents.Length() * scale) + r.BoundsPadding;
            if (!RenderMath.SphereInFrustum(planes, c, radius) || !RenderMath.SphereWithin(_eye, _drawDistance, c, radius)
                || (cam.CullPlane is { } cull && BehindPlane(cull, c, extents, worldMatrix, r.BoundsPadding)))
            {
                continue;
            }

            for (int slot = 0; slot < r.MaterialCount; slot++)
            {
                var m = r.GetSharedMaterial(slot);
                if (m is null || m.Shader == ShaderKind.Sky)
                {
                    continue;
                }

                if (m.IsTransparent)
                {
                    _transparent.Add(new DrawItem(r, slot, Vector3.DistanceSquared(c, _eye), worldMatrix));
                    continue;
                }

                var entry = _gpu.Mesh(mesh);
                if (entry is null)
                {
                    continue;
                }

                if (!TryBatch(mesh, entry, m, worldMatrix))
                {
                    AddOpaque(entry, null, m, worldMatrix, r.BoundsPadding);
                }
            }
        }

        EndBatches();
        if (_opaque.Count > 1)
        {
            _opaque.Sort(ByState);
        }

        for (int i = 0; i < _opaque.Count; i++)
        {
            var s = _opaque[i];
            uint second = PrepareSurface(s.Program, s.Material);
            if (s.Batch is { } batch)
            {
                Submit(batch.Vao, hasColors: true, 0, batch.IndexCount, s.Program, s.Albedo, second, Matrix4x4.Identity, batch);
            }
            else
            {
                SubmitPieces(s.Entry!, s.Program, s.Albedo, second, s.World, s.Padding);
            }
        }
    }

    /// <summary>Queues an opaque draw of a mesh (or of a batch) with its program and texture resolved.</summary>
    private void AddOpaque(GpuResources.MeshEntry? entry, DynamicBatch? batch, EngineMaterial m, Matrix4x4 worldMatrix, float padding)
    {
        var program = ProgramFor(m, entry?.LargeFlat ?? false, out uint albedo);
        long key = ((long)program.Shader.Id << 44) | ((long)(albedo & 0xFFFFF) << 24) | (uint)(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m) & 0xFFFFFF);
        _opaque.Add(new Surface { Key = key, Program = program, Material = m, Albedo = albedo, Entry = entry, Batch = batch, World = worldMatrix, Padding = padding });
    }

    /// <summary>True when the box of <paramref name="extents"/> round <paramref name="center"/> (world), turned and scaled by <paramref name="world"/>, lies wholly behind <paramref name="plane"/>.</summary>
    private static bool BehindPlane(Vector4 plane, Vector3 center, Vector3 extents, in Matrix4x4 world, float padding)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);

        // The box's reach along the normal: each local axis, as the matrix carries it, projected on n.
        float reach = (MathF.Abs(Vector3.Dot(n, new Vector3(world.M11, world.M12, world.M13))) * extents.X)
            + (MathF.Abs(Vector3.Dot(n, new Vector3(world.M21, world.M22, world.M23))) * extents.Y)
            + (MathF.Abs(Vector3.Dot(n, new Vector3(world.M31, world.M32, world.M33))) * extents.Z)
            + (padding * n.Length());
        return Vector3.Dot(n, center) + plane.W < -reach;
    }

    /// <summary>Draws the transparent surfaces collected by <see cref="CollectAndDrawOpaque"/>, far to near.</summary>
    private void DrawTransparent()
    {
        if (_transparent.Count > 1)
        {
            _transparent.Sort(FarToNear);
        }

        for (int i = 0; i < _transparent.Count; i++)
        {
            var item = _transparent[i];
            DrawSurface(item.Renderer.Mesh!, item.Renderer.GetSharedMaterial(item.Slot)!, item.World, item.Renderer.BoundsPadding);
        }
    }

    /// <summary>True when <paramref name="mesh"/> is on the GPU as it is now.</summary>
    internal bool HasUploaded(Drovane.Platform.Rendering.Mesh mesh) => _gpu.Has(mesh);

    /// <summary>True when every program <paramref name="material"/> may be drawn with is made.</summary>
    internal bool HasPrograms(EngineMaterial material) => !MissingPrograms(material);

    private static int ModeOf(ShaderKind shader) => shader switch
    {
        ShaderKind.Unlit => Shaders.ModeUnlit,
        ShaderKind.Mirror => Shaders.ModeMirror,
        ShaderKind.Emissive => Shaders.ModeEmissive,
        _ => Shaders.ModeLit,
    };

    // What a material may be drawn with at the quality drawn at: with or without point lights, and
    // at medium lit per pixel or (a floor) per vertex. Each program takes a software renderer some
    // milliseconds to make, so they are made ahead rather than at the first explosion's light.
    private bool MissingPrograms(EngineMaterial m) => WarmPrograms(m, make: false);

    private void WarmPrograms(EngineMaterial m) => WarmPrograms(m, make: true);

    private bool WarmPrograms(EngineMaterial m, bool make)
    {
        if (m.Shader == ShaderKind.Sky)
        {
            return false;
        }

        int mode = ModeOf(m.Shader);
        bool textured = m.MainTexture is not null;
        bool alphaTest = m.Blending.Cutoff >= 0f;
        bool missing = false;

        // A mirror showing none of its reflection is drawn with the lit program.
        for (int plain = 0; plain < (mode == Shaders.ModeMirror ? 2 : 1); plain++)
        {
            int drawn = plain == 1 ? Shaders.ModeLit : mode;
            for (int lit = 0; lit < 2; lit++)
            {
                bool vertexLit = lit == 1;
                if (vertexLit ? _quality == RenderQuality.High : _quality == RenderQuality.Low)
                {
                    continue;
                }

                for (int points = 0; points < 2; points++)
                {
                    if (make)
                    {
                        _programs.Get(drawn, textured, alphaTest, points == 1, vertexLit);
                    }
                    else
                    {
                        missing |= !_programs.Has(drawn, textured, alphaTest, points == 1, vertexLit);
                    }
                }
            }
        }

        return missing;
    }

    private void DrawSurface(Drovane.Platform.Rendering.Mesh mesh, EngineMaterial m, Matrix4x4 worldMatrix, float padding)
    {
        var entry = _gpu.Mesh(mesh);
        if (entry is null)
        {
            return;
        }

        var program = ProgramFor(m, entry.LargeFlat, out uint albedo);
        uint second = PrepareSurface(program, m);
        SubmitPieces(entry, program, albedo, second, worldMatrix, padding);
    }

    /// <summary>The program a material is drawn with at the quality drawn at, and its main texture (the white one for none).</summary>
    private SurfaceProgram ProgramFor(EngineMaterial m, bool largeFlat, out uint albedo)
    {
        var texture = _gpu.Texture(m.MainTexture);
        albedo = texture?.Id ?? _white.Id;
        // Below high quality, surfaces are lit per vertex: all of them at low, the large flat
        // ones (the floor, which covers most of the screen) at medium.
        bool vertexLit = _quality == RenderQuality.Low || (_quality == RenderQuality.Medium && largeFlat);
        int mode = ModeOf(m.Shader);
        if (mode == Shaders.ModeMirror && !(Reflectivity(m, out _) > 0f))
        {
            // None of the reflection shows (far off, or reflections off): the plain surface, without reading the texture.
            mode = Shaders.ModeLit;
        }

        return _programs.Get(mode, texture is not null, m.Blending.Cutoff >= 0f, _frame.PointCount > 0, vertexLit);
    }

    /// <summary>Sets the blending, depth writing and the program's surface values for <paramref name="m"/>; returns the mirror's reflection texture (0 for none).</summary>
    private uint PrepareSurface(SurfaceProgram program, EngineMaterial m)
    {
        var (src, dst, depthWrite, cutoff, premultiply) = m.Blending;
        SetBlend(src, dst);
        SetDepthWrite(depthWrite);
        if (program.Pass != _pass)
        {
            SendFrameUniforms(program);
        }

        var scale = m.MainTextureScale;
        var offset = m.MainTextureOffset;
        program.SetSurface(
            m.Color.ToVector4(),
            m.GetColor("_EmissionColor", EngineColor.Black).ToVector4(),
            new Vector4(scale.X, scale.Y, offset.X, offset.Y),
            cutoff,
            premultiply);
        if (m.Shader != ShaderKind.Mirror)
        {
            return 0;
        }

        float reflectivity = Reflectivity(m, out var reflection);
        if (!(reflectivity > 0f))
        {
            // Drawn with the lit program (see ProgramFor): no reflection to bind.
            return 0;
        }

        program.SetReflectivity(reflectivity);
        return _gpu.Texture(reflection)?.Id ?? _white.Id;
    }

    /// <summary>How much of a mirror's reflection shows (0 without one), and the reflection.</summary>
    private static float Reflectivity(EngineMaterial m, out Drovane.Platform.Rendering.Texture? reflection)
    {
        reflection = m.GetTexture("_ReflectionTex");
        return reflection is null ? 0f : m.GetFloat("_Reflectivity", 0.5f);
    }

    /// <summary>Draws the pieces of a mesh the camera sees, each run of neighbouring pieces in a chunk as one range.</summary>
    private void SubmitPieces(GpuResources.MeshEntry entry, SurfaceProgram program, uint albedo, uint second, Matrix4x4 worldMatrix, float padding)
    {
        var transform = Matrix4x4.Transpose(worldMatrix);
        var pieces = entry.Pieces;
        float stretch = pieces.Length > 1 ? MathF.Max(MathF.Max(Row(worldMatrix, 0), Row(worldMatrix, 1)), Row(worldMatrix, 2)) : 0f;
        int runChunk = -1;
        int runFirst = 0;
        int runEnd = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];

            // A mesh of several pieces: each piece off screen is skipped (the whole mesh passed already).
            if (pieces.Length > 1)
            {
                var b = piece.Bounds;
                var centre = Vector3.Transform(new Vector3(b.X, b.Y, b.Z), worldMatrix);
                float reach = (b.W * stretch) + padding;
                if (!RenderMath.SphereInFrustum(_planes, centre, reach) || !RenderMath.SphereWithin(_eye, _drawDistance, centre, reach))
                {
                    continue;
                }
            }

            // A short gap of unseen triangles is drawn too: the GL clips them for less than a draw costs.
            if (piece.Chunk == runChunk && piece.First >= runEnd && piece.First - runEnd <= MaxSkippedIndices)
            {
                runEnd = piece.First + piece.Count;
                continue;
            }

            if (runChunk >= 0)
            {
                var c = entry.Chunks[runChunk];
                Submit(c.VaoId, c.Colors is not null, runFirst, runEnd - runFirst, program, albedo, second, transform, null, c);
            }

            (runChunk, runFirst, runEnd) = (piece.Chunk, piece.First, piece.First + piece.Count);
        }

        if (runChunk >= 0)
        {
            var c = entry.Chunks[runChunk];
            Submit(c.VaoId, c.Colors is not null, runFirst, runEnd - runFirst, program, albedo, second, transform, null, c);
        }
    }

    /// <summary>
    /// One draw through the GL's own calls: the program, its matrices (model in the window
    /// library's layout), its textures (main on unit 0, reflection on unit 1), and a range of
    /// the vertex array's triangles. What the library's DrawMesh does, less what these programs
    /// never read.
    /// </summary>
    private void Submit(uint vao, bool hasColors, int first, int count, SurfaceProgram program, uint albedo, uint second, Matrix4x4 transform, DynamicBatch? batch, Raylib_cs.Mesh chunk = default)
    {
        if (Recorder is { Recording: true } recorder)
        {
            if (batch is not null)
            {
                recorder.Kept(batch.RecordedMesh, 0, count, program.Shader.Id, albedo, second, transform);
            }
            else
            {
                recorder.Mesh(chunk, first, count, program.Shader.Id, albedo, second, transform);
            }
        }

        var shader = program.Shader;
        if (shader.Id != _boundProgram)
        {
            Rlgl.EnableShader(shader.Id);
            _boundProgram = shader.Id;
            if (_samplersSet.Add(shader.Id))
            {
                int unit = 0;
                Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
                unit = 1;
                Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapMetalness], &unit, (int)ShaderUniformDataType.Int, 1);
            }
        }

        int mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        int model = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        int normal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        if (mvp >= 0)
        {
            Rlgl.SetUniformMatrix(mvp, _viewProjection * transform);
        }

        if (model >= 0)
        {
            Rlgl.SetUniformMatrix(model, transform);
        }

        if (normal >= 0)
        {
            Rlgl.SetUniformMatrix(normal, Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity);
        }

        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(albedo);
        if (second != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(second);
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.EnableVertexArray(vao);
        if (!hasColors)
        {
            var white = Vector4.One;
            Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
        }

        Rlgl.DrawVertexArrayElements(first, count, null);
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }
}
