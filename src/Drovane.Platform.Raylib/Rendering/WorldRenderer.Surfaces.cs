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

    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<DrawItem> _transparent = new(64);
    private readonly Vector4[] _planes = new Vector4[6];

    /// <summary>Draws the opaque surfaces the camera sees and keeps the transparent ones for <see cref="DrawTransparent"/>.</summary>
    private void CollectAndDrawOpaque(EngineCamera cam, RenderWorld world, Matrix4x4 viewProjection)
    {
        var planes = _planes;
        RenderMath.FrustumPlanes(cam.ScissorRect is { } part ? RenderMath.CropToRect(viewProjection, part.Clamped()) : viewProjection, planes);
        _renderers.Clear();
        _renderers.AddRange(world.Renderers);
        _transparent.Clear();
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
                }
                else
                {
                    DrawSurface(mesh, m, worldMatrix, r.BoundsPadding);
                }
            }
        }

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

        var (src, dst, depthWrite, cutoff, premultiply) = m.Blending;
        SetBlend(src, dst);
        SetDepthWrite(depthWrite);
        int mode = ModeOf(m.Shader);
        var reflection = mode == Shaders.ModeMirror ? m.GetTexture("_ReflectionTex") : null;
        float reflectivity = reflection is null ? 0f : m.GetFloat("_Reflectivity", 0.5f);
        if (mode == Shaders.ModeMirror && !(reflectivity > 0f))
        {
            // None of the reflection shows (far off, or reflections off): the plain surface, without reading the texture.
            mode = Shaders.ModeLit;
        }

        var texture = _gpu.Texture(m.MainTexture);
        // Below high quality, surfaces are lit per vertex: all of them at low, the large flat
        // ones (the floor, which covers most of the screen) at medium.
        bool vertexLit = _quality == RenderQuality.Low || (_quality == RenderQuality.Medium && entry.LargeFlat);
        var program = _programs.Get(mode, texture is not null, cutoff >= 0f, _frame.PointCount > 0, vertexLit);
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
        _material.Shader = program.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
        if (mode == Shaders.ModeMirror)
        {
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _gpu.Texture(reflection) ?? _white;
            program.SetReflectivity(reflectivity);
        }
        else
        {
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        }

        var transform = Matrix4x4.Transpose(worldMatrix);
        var chunks = entry.Chunks;
        var bounds = entry.Bounds;
        float stretch = chunks.Length > 1 ? MathF.Max(MathF.Max(Row(worldMatrix, 0), Row(worldMatrix, 1)), Row(worldMatrix, 2)) : 0f;
        for (int i = 0; i < chunks.Length; i++)
        {
            // A mesh of several pieces: each piece off screen is skipped (the whole mesh passed already).
            if (chunks.Length > 1)
            {
                var b = bounds[i];
                var centre = Vector3.Transform(new Vector3(b.X, b.Y, b.Z), worldMatrix);
                float reach = (b.W * stretch) + padding;
                if (!RenderMath.SphereInFrustum(_planes, centre, reach) || !RenderMath.SphereWithin(_eye, _drawDistance, centre, reach))
                {
                    continue;
                }
            }

            Recorder?.Mesh(chunks[i], _material, transform);
            RL.DrawMesh(chunks[i], _material, transform);
            DrawCalls++;
        }
    }
}
