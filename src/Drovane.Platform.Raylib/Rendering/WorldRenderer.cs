using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Drovane.Platform.Rendering.Camera;
using EngineColor = Drovane.Platform.Rendering.Color;
using EngineMaterial = Drovane.Platform.Rendering.Material;
using EngineRenderTexture = Drovane.Platform.Rendering.RenderTexture;
using EngineTexture2D = Drovane.Platform.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;
using Texture2D = Raylib_cs.Texture2D;

namespace Drovane.Platform.Raylib.Rendering;

/// <summary>
/// Draws the world through every enabled camera, in depth order, each into its target and
/// rectangle: clear, opaque surfaces, sky, transparent surfaces far to near, particles, trails.
/// Before each camera draws, the runtime's before-render hooks run for it, so a mirror can
/// render its reflection camera on demand (<see cref="EngineCamera.Render"/>) from there.
/// <para>
/// Handedness: the world stays left-handed all the way to clip space. The camera's own
/// world-to-camera matrix (x right, y up, z forward) and projection (depth −1 near, +1 far) give GL
/// its clip coordinates directly, so positions and matrices are passed unchanged (transposed into
/// raylib's column layout). What does differ is the winding: front faces are clockwise in the
/// world and counter-clockwise for GL, and <see cref="GpuResources"/> reverses every triangle when
/// it uploads a mesh. Nothing else converts. A mirrored view (negative determinant) culls the
/// other side for that camera.
/// </para>
/// Window thread only; nothing is allocated per frame once the caches are warm.
/// </summary>
internal sealed unsafe class WorldRenderer : ICameraRenderer
{
    private static readonly Comparison<DrawItem> FarToNear = static (a, b) => b.Distance.CompareTo(a.Distance);

    private readonly GpuResources _gpu;
    private readonly SceneUploads _uploads;
    private readonly List<EngineCamera> _cameras = new(4);
    private readonly List<MeshRenderer> _renderers = new(256);
    private readonly List<DrawItem> _transparent = new(64);
    private readonly List<ParticleSystem> _particles = new(16);
    private readonly List<TrailRenderer> _trails = new(16);
    private readonly List<Light> _lights = new(8);
    private readonly Vector4[] _pointPos = new Vector4[Shaders.MaxPointLights];
    private readonly Vector4[] _pointColor = new Vector4[Shaders.MaxPointLights];
    private readonly Vector4[] _spotDir = new Vector4[Shaders.MaxPointLights];
    private readonly float[] _pointDist = new float[Shaders.MaxPointLights];
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly EngineTexture2D _dot = MakeDot();
    private readonly SurfacePrograms _programs = new();

    private bool _loaded;
    private bool _drawing;
    private bool _warnedNested;
    private Runtime? _runtime;
    private Shader _sky;
    private Raylib_cs.Material _material;
    private Texture2D _white;
    private Locations _loc;
    private int _blendSrc = -1;
    private int _blendDst = -1;
    private bool _depthWrite = true;
    private Vector3 _eye;
    private FrameUniforms _frame;
    private long _pass;
    private RenderQuality _quality = RenderQuality.High;
    private float _drawDistance;

    public WorldRenderer()
    {
        _gpu = new GpuResources();
        _uploads = new SceneUploads(_gpu, MissingPrograms, WarmPrograms);
    }

    private readonly record struct DrawItem(MeshRenderer Renderer, int Slot, float Distance, Matrix4x4 World);

    private struct Locations
    {
        public int SkyClipToWorld, SkyTop, SkyHorizon, SkyBottom, SkyExponent, SkySunDir, SkySunColor;
    }

    /// <summary>What every surface program of one camera pass receives; sent to a program when it is first used in the pass.</summary>
    private struct FrameUniforms
    {
        public Vector3 SunDir, SunColor, AmbientSky, AmbientGround;
        public Vector4 FogColor;
        public Vector2 Fog;
        public int PointCount;
    }

    /// <summary>Cameras drawn in the last frame (for tests and the frame counter).</summary>
    public int CamerasDrawn { get; private set; }

    /// <summary>Mesh draws issued in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The GPU texture of a camera's render texture, stored upside down; null for any other texture.</summary>
    public (Texture2D Texture, bool FlipY)? ResolveTexture(Drovane.Platform.Rendering.Texture texture) =>
        texture is Drovane.Platform.Rendering.RenderTexture rt ? (_gpu.Target(rt).Texture, true) : null;

    /// <summary>Draws every enabled camera of the runtime. Called between BeginDrawing and EndDrawing, before the interface.</summary>
    public void Draw(Runtime runtime)
    {
        EnsureLoaded();
        _runtime = runtime;
        RenderSettings.WorldOf(runtime).Backend = this;
        if (_gpu.CleansUpNext)
        {
            _uploads.Survey(runtime);
        }

        _gpu.BeginFrame();
        _gpu.FreeReleasedTargets();
        CamerasDrawn = 0;
        DrawCalls = 0;

        _cameras.Clear();
        EngineCamera.GetAllCameras(runtime, _cameras);
        bool screenCleared = false;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.TargetTexture is null && !screenCleared && cam.ClearFlags is CameraClear.Depth or CameraClear.Nothing)
            {
                // Nothing has drawn the window yet this frame: start from black, not last frame's leftovers.
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            }

            screenCleared |= cam.TargetTexture is null;
            RenderCamera(cam);
        }

        if (!screenCleared)
        {
            RL.ClearBackground(new Raylib_cs.Color(30, 34, 44, 255));
        }

        _uploads.Step(runtime);
    }

    /// <summary>Runs the before-render hooks for <paramref name="camera"/>, then draws it into its target.</summary>
    public void RenderCamera(EngineCamera camera)
    {
        if (_drawing)
        {
            // A camera asked to render while another one is mid-draw would tear the GL state apart.
            if (!_warnedNested)
            {
                _warnedNested = true;
                Log.Warning($"Camera '{camera.Name}' asked to render while a camera was drawing; render cameras from a before-render hook instead.");
            }

            return;
        }

        if (!_loaded || camera.IsDestroyed)
        {
            return;
        }

        camera.Runtime.InvokeBeforeRender(camera);
        _drawing = true;
        try
        {
            DrawCamera(camera);
        }
        finally
        {
            _drawing = false;
        }
    }

    public void Unload()
    {
        if (_runtime is not null)
        {
            RenderSettings.WorldOf(_runtime).Backend = null;
        }

        if (!_loaded)
        {
            return;
        }

        _gpu.UnloadAll();
        _programs.UnloadAll();
        RL.UnloadShader(_sky);
        _loaded = false;
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _sky = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!RL.IsShaderValid(_sky))
        {
            Log.Error("The sky shader did not compile; the sky is drawn with raylib's default shader.");
        }

        // The lit program most surfaces use is made now, so a broken shader is reported at start.
        _programs.Get(Shaders.ModeLit, textured: false, alphaTest: false, pointLights: false);
        _material = RL.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _loc = new Locations
        {
            SkyClipToWorld = Loc(_sky, "u_clipToWorld"),
            SkyTop = Loc(_sky, "u_top"),
            SkyHorizon = Loc(_sky, "u_horizon"),
            SkyBottom = Loc(_sky, "u_bottom"),
            SkyExponent = Loc(_sky, "u_exponent"),
            SkySunDir = Loc(_sky, "u_sunDir"),
            SkySunColor = Loc(_sky, "u_sunColor"),
        };
        _loaded = true;
    }

    private static int Loc(Shader shader, string name) => RL.GetShaderLocation(shader, name);

    /// <summary>Where one camera draws: its frame buffer's size and the viewport within it.</summary>
    private readonly record struct CameraTarget(EngineRenderTexture? Texture, int Width, int Height, bool Partial);

    /// <summary>One camera: into its target, cleared as it asks, then its pass over the world.</summary>
    private void DrawCamera(EngineCamera cam)
    {
        if (!BeginTarget(cam, out var target))
        {
            return;
        }

        var settings = RenderSettings.WorldOf(cam.Runtime).Settings;
        var sky = SkyOf(cam, settings);
        var background = Clear(cam, sky);
        DrawPass(cam, settings, sky, background);
        EndTarget(cam, target);
    }

    /// <summary>Binds the camera's render texture (or the window) and sets its viewport; false when its rectangle is empty.</summary>
    private bool BeginTarget(EngineCamera cam, out CameraTarget target)
    {
        var texture = cam.TargetTexture;
        int fbW;
        int fbH;
        if (texture is not null)
        {
            RL.BeginTextureMode(_gpu.Target(texture));
            fbW = texture.Width;
            fbH = texture.Height;
        }
        else
        {
            fbW = RL.GetRenderWidth();
            fbH = RL.GetRenderHeight();
        }

        var rect = cam.Rect.Clamped();
        int vx = (int)MathF.Round(rect.X * fbW);
        int vy = (int)MathF.Round(rect.Y * fbH);
        int vw = (int)MathF.Round((rect.X + rect.Width) * fbW) - vx;
        int vh = (int)MathF.Round((rect.Y + rect.Height) * fbH) - vy;
        if (vw <= 0 || vh <= 0)
        {
            if (texture is not null)
            {
                RL.EndTextureMode();
            }

            target = default;
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);

        // The scissor: the viewport itself when it is only part of the target, narrowed further
        // to the part of it the camera asks for.
        int sx = vx;
        int sy = vy;
        int sw = vw;
        int sh = vh;
        if (cam.ScissorRect is { } part)
        {
            var c = part.Clamped();
            int x0 = vx + (int)MathF.Floor(c.X * vw);
            int y0 = vy + (int)MathF.Floor(c.Y * vh);
            int x1 = vx + (int)MathF.Ceiling((c.X + c.Width) * vw);
            int y1 = vy + (int)MathF.Ceiling((c.Y + c.Height) * vh);
            (sx, sy, sw, sh) = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }

        bool partial = sx != 0 || sy != 0 || sw != fbW || sh != fbH;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(sx, sy, sw, sh);
        }

        target = new CameraTarget(texture, fbW, fbH, partial);
        return true;
    }

    /// <summary>Clears the viewport as the camera asks and returns its background colour (the sky's horizon for a sky).</summary>
    private static EngineColor Clear(EngineCamera cam, EngineMaterial? sky)
    {
        var background = cam.BackgroundColor;
        if (cam.ClearFlags == CameraClear.Skybox && sky is not null)
        {
            background = sky.GetColor("_HorizonColor", background);
        }

        switch (cam.ClearFlags)
        {
            case CameraClear.Skybox or CameraClear.SolidColor:
                var b = background.ToColor32();
                // A render texture keeps the colour's alpha, so a picture of it can show what lies behind.
                Rlgl.ClearColor(b.R, b.G, b.B, cam.TargetTexture is null ? (byte)255 : b.A);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        return background;
    }

    /// <summary>The camera's pass: its matrices and lights, opaque surfaces, the sky behind them, transparent surfaces, particles, trails.</summary>
    private void DrawPass(EngineCamera cam, RenderSettings settings, EngineMaterial? sky, EngineColor background)
    {
        var runtime = cam.Runtime;
        var world = RenderSettings.WorldOf(runtime);
        var view = cam.WorldToCameraMatrix;
        var projection = cam.ProjectionMatrix;
        var viewProjection = view * projection;
        bool mirrored = view.GetDeterminant() < 0f;
        _eye = Matrix4x4.Invert(view, out var cameraToWorld) ? cameraToWorld.Translation : cam.Transform.Position;
        _quality = runtime.Application.Quality;
        _drawDistance = cam.DrawDistance;

        RL.BeginMode3D(new Camera3D(new Vector3(0f, 0f, -1f), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var sun = Light.SunOf(runtime);
        var sunDir = sun is null ? -Vector3.UnitY : SafeNormalize(sun.Direction, -Vector3.UnitY);
        var sunColor = sun is null ? Vector3.Zero : Rgb(sun.Color) * MathF.Max(0f, sun.Intensity);

        SetFrameUniforms(cam, settings, background, sky, sunDir, sunColor, world);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(mirrored ? 0 : 1);
        Rlgl.EnableDepthTest();

        CollectAndDrawOpaque(cam, world, viewProjection);

        // The sky goes after the opaque surfaces, on the far plane behind the depth test, so its
        // shader runs only where nothing covers it. In an arena seen from above that is a thin
        // strip or nothing, where a full-screen pass first would be shaded and then painted over.
        // Its rays come from the plain depth range: a mirror's oblique near plane would turn
        // the rays near its horizon round.
        if (cam.ClearFlags == CameraClear.Skybox && sky is not null
            && Matrix4x4.Invert(view * RenderMath.WithPlainDepth(projection, cam.NearClip, cam.FarClip, cam.Orthographic), out var clipToWorld))
        {
            DrawSky(sky, clipToWorld, sunDir, sunColor);
            Rlgl.SetCullFace(mirrored ? 0 : 1);
        }

        DrawTransparent();
        DrawParticles(cam, world, cameraToWorld);
        DrawTrails(cam, world);

        Rlgl.DrawRenderBatchActive();
        SetBlend(5, 10);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _blendSrc = -1;
        SetDepthWrite(true);
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
    }

    /// <summary>Leaves the camera's target and counts the render.</summary>
    private void EndTarget(EngineCamera cam, CameraTarget target)
    {
        if (target.Partial)
        {
            Rlgl.DisableScissorTest();
        }

        if (target.Texture is { } texture)
        {
            RL.EndTextureMode();
            texture.RenderCount++;
        }
        else
        {
            Rlgl.Viewport(0, 0, target.Width, target.Height);
        }

        cam.RenderCount++;
        CamerasDrawn++;
    }

    private static EngineMaterial? SkyOf(EngineCamera cam, RenderSettings settings)
    {
        var own = cam.GetComponent<Skybox>();
        if (own is { IsActiveAndEnabled: true, Material: { Shader: ShaderKind.Sky } m })
        {
            return m;
        }

        return settings.Skybox is { Shader: ShaderKind.Sky } s ? s : null;
    }

    private void DrawSky(EngineMaterial sky, Matrix4x4 clipToWorld, Vector3 sunDir, Vector3 sunColor)
    {
        Rlgl.DrawRenderBatchActive();
        RL.SetShaderValueMatrix(_sky, _loc.SkyClipToWorld, Matrix4x4.Transpose(clipToWorld));
        RL.SetShaderValue(_sky, _loc.SkyTop, Rgb(sky.GetColor("_TopColor", EngineColor.Blue)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _loc.SkyHorizon, Rgb(sky.GetColor("_HorizonColor", EngineColor.White)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _loc.SkyBottom, Rgb(sky.GetColor("_BottomColor", EngineColor.Gray)), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _loc.SkyExponent, MathF.Max(0.05f, sky.GetFloat("_Exponent", 0.6f)), ShaderUniformDataType.Float);
        RL.SetShaderValue(_sky, _loc.SkySunDir, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_sky, _loc.SkySunColor, sunColor, ShaderUniformDataType.Vec3);
        // The quad sits on the far plane: the depth test (less or equal) keeps it only where the
        // buffer still holds the cleared depth. Its colour is opaque, so it replaces what is there.
        SetBlend(1, 0);
        SetDepthWrite(false);
        Rlgl.DisableBackfaceCulling();
        RL.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetFrameUniforms(EngineCamera cam, RenderSettings settings, EngineColor background, EngineMaterial? sky, Vector3 sunDir, Vector3 sunColor, RenderWorld world)
    {
        float ambient = MathF.Max(0f, settings.AmbientIntensity);
        var fog = settings.FogColor ?? (sky is not null ? sky.GetColor("_HorizonColor", background) : background);
        _frame = new FrameUniforms
        {
            SunDir = sunDir,
            SunColor = sunColor,
            AmbientSky = Rgb(settings.AmbientSkyColor) * ambient,
            AmbientGround = Rgb(settings.AmbientGroundColor) * ambient,
            FogColor = new Vector4(fog.R, fog.G, fog.B, settings.Fog ? 1f : 0f),
            Fog = new Vector2(settings.FogStart, MathF.Max(settings.FogEnd, settings.FogStart + 0.01f)),
            PointCount = PickPointLights(world, cam, Math.Clamp(settings.PixelLightCount, 0, Shaders.MaxPointLights)),
        };

        // A new pass: every program gets this pass's values when it is first used in it.
        _pass++;
    }

    private void SendFrameUniforms(SurfaceProgram p)
    {
        var s = p.Shader;
        RL.SetShaderValue(s, p.SunDir, _frame.SunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.SunColor, _frame.SunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.AmbientSky, _frame.AmbientSky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.AmbientGround, _frame.AmbientGround, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.Eye, _eye, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, p.FogColor, _frame.FogColor, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(s, p.Fog, _frame.Fog, ShaderUniformDataType.Vec2);
        if (p.PointCount >= 0)
        {
            RL.SetShaderValue(s, p.PointCount, _frame.PointCount, ShaderUniformDataType.Int);
            RL.SetShaderValueV(s, p.PointPos, _pointPos, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
            RL.SetShaderValueV(s, p.PointColor, _pointColor, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
            RL.SetShaderValueV(s, p.SpotDir, _spotDir, ShaderUniformDataType.Vec4, Shaders.MaxPointLights);
        }

        p.Pass = _pass;
    }

    /// <summary>Keeps the point and spot lights nearest the eye that reach it, nearest first.</summary>
    private int PickPointLights(RenderWorld world, EngineCamera cam, int max)
    {
        _lights.Clear();
        _lights.AddRange(world.Lights);
        int count = 0;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.Type == LightType.Directional || !l.IsActiveAndEnabled || l.Intensity <= 0f || (cam.CullingMask & (1 << l.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var p = l.Transform.Position;
            float d = Vector3.DistanceSquared(p, _eye);
            int at = count;
            while (at > 0 && _pointDist[at - 1] > d)
            {
                at--;
            }

            if (at >= max)
            {
                continue;
            }

            for (int k = Math.Min(count, max - 1); k > at; k--)
            {
                _pointDist[k] = _pointDist[k - 1];
                _pointPos[k] = _pointPos[k - 1];
                _pointColor[k] = _pointColor[k - 1];
                _spotDir[k] = _spotDir[k - 1];
            }

            _pointDist[at] = d;
            _pointPos[at] = new Vector4(p, MathF.Max(0.01f, l.Range));
            _pointColor[at] = new Vector4(Rgb(l.Color) * l.Intensity, 1f);
            _spotDir[at] = l.Type == LightType.Spot
                ? new Vector4(SafeNormalize(l.Direction, Vector3.UnitZ), MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad))
                : new Vector4(0f, 0f, 1f, -2f);
            count = Math.Min(count + 1, max);
        }

        return count;
    }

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
                    _programs.Get(mode, textured, alphaTest, points == 1, vertexLit);
                }
                else
                {
                    missing |= !_programs.Has(mode, textured, alphaTest, points == 1, vertexLit);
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
            var reflection = m.GetTexture("_ReflectionTex");
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _gpu.Texture(reflection) ?? _white;
            program.SetReflectivity(reflection is null ? 0f : m.GetFloat("_Reflectivity", 0.5f));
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

            RL.DrawMesh(chunks[i], _material, transform);
            DrawCalls++;
        }
    }

    private void DrawParticles(EngineCamera cam, RenderWorld world, Matrix4x4 cameraToWorld)
    {
        _particles.Clear();
        _particles.AddRange(world.Particles);
        if (_particles.Count == 0)
        {
            return;
        }

        var right = SafeNormalize(new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13), Vector3.UnitX);
        var up = SafeNormalize(new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23), Vector3.UnitY);
        var dot = _gpu.Texture(_dot)!.Value;
        Rlgl.DisableBackfaceCulling();
        SetDepthWrite(false);
        for (int s = 0; s < _particles.Count; s++)
        {
            var ps = _particles[s];
            if (!ps.IsActiveAndEnabled || ps.ParticleCount == 0 || (cam.CullingMask & (1 << ps.SceneObject.Layer)) == 0)
            {
                continue;
            }

            Rlgl.DrawRenderBatchActive();
            _blendSrc = -1;
            Rlgl.SetBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var tex = _gpu.Texture(ps.Texture) ?? dot;
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var end = ps.EndColor;
            float endSize = ps.EndSizeFactor;
            foreach (ref readonly var p in ps.Particles)
            {
                float t = p.Progress;
                var col = p.Color * EngineColor.Lerp(EngineColor.White, end, t);
                float half = p.Size * (1f + ((endSize - 1f) * t)) * 0.5f;
                float a = p.Rotation * MathUtil.Deg2Rad;
                float cos = MathF.Cos(a) * half;
                float sin = MathF.Sin(a) * half;
                var ax = (right * cos) + (up * sin);
                var ay = (up * cos) - (right * sin);
                var c32 = col.ToColor32();
                Rlgl.Color4ub(c32.R, c32.G, c32.B, c32.A);
                Corner(p.Position - ax - ay, 0f, 1f);
                Corner(p.Position + ax - ay, 1f, 1f);
                Corner(p.Position + ax + ay, 1f, 0f);
                Corner(p.Position - ax + ay, 0f, 0f);
            }

            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawTrails(EngineCamera cam, RenderWorld world)
    {
        _trails.Clear();
        _trails.AddRange(world.Trails);
        if (_trails.Count == 0)
        {
            return;
        }

        Rlgl.DisableBackfaceCulling();
        SetDepthWrite(false);
        for (int s = 0; s < _trails.Count; s++)
        {
            var tr = _trails[s];
            int n = tr.PositionCount;
            if (!tr.IsActiveAndEnabled || n < 2 || (cam.CullingMask & (1 << tr.SceneObject.Layer)) == 0)
            {
                continue;
            }

            Rlgl.DrawRenderBatchActive();
            _blendSrc = -1;
            Rlgl.SetBlendMode(tr.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Quads);
            float life = MathF.Max(tr.Time, 1e-3f);
            var prevPos = tr.GetPosition(0);
            var prevSide = TrailSide(tr, 0, n);
            float prevT = Math.Clamp(tr.GetAge(0) / life, 0f, 1f);
            for (int i = 1; i < n; i++)
            {
                var pos = tr.GetPosition(i);
                var side = TrailSide(tr, i, n);
                float t = Math.Clamp(tr.GetAge(i) / life, 0f, 1f);
                var c0 = EngineColor.Lerp(tr.StartColor, tr.EndColor, prevT).ToColor32();
                var c1 = EngineColor.Lerp(tr.StartColor, tr.EndColor, t).ToColor32();
                float w0 = MathUtil.Lerp(tr.StartWidth, tr.EndWidth, prevT) * 0.5f;
                float w1 = MathUtil.Lerp(tr.StartWidth, tr.EndWidth, t) * 0.5f;
                Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
                Corner(prevPos - (prevSide * w0), 0f, 0f);
                Corner(prevPos + (prevSide * w0), 0f, 1f);
                Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
                Corner(pos + (side * w1), 1f, 1f);
                Corner(pos - (side * w1), 1f, 0f);
                prevPos = pos;
                prevSide = side;
                prevT = t;
            }

            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The ribbon's sideways unit vector at point i: across the path and facing the eye.</summary>
    private Vector3 TrailSide(TrailRenderer tr, int i, int n)
    {
        var a = tr.GetPosition(Math.Max(0, i - 1));
        var b = tr.GetPosition(Math.Min(n - 1, i + 1));
        var along = b - a;
        var toEye = _eye - tr.GetPosition(i);
        return SafeNormalize(Vector3.Cross(along, toEye), Vector3.UnitX);
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void SetBlend(int src, int dst)
    {
        if (src == _blendSrc && dst == _blendDst)
        {
            return;
        }

        _blendSrc = src;
        _blendDst = dst;
        Rlgl.SetBlendFactors(GlFactor(src), GlFactor(dst), 0x8006);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    private void SetDepthWrite(bool on)
    {
        if (on == _depthWrite)
        {
            return;
        }

        _depthWrite = on;
        if (on)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
    }

    /// <summary>The game's blend factor numbers as GL constants.</summary>
    private static int GlFactor(int f) => f switch
    {
        0 => 0,
        1 => 1,
        2 => 0x0306,
        3 => 0x0300,
        4 => 0x0307,
        5 => 0x0302,
        6 => 0x0301,
        7 => 0x0304,
        8 => 0x0305,
        9 => 0x0308,
        10 => 0x0303,
        _ => 1,
    };

    private static float Row(Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-8f ? v / len : fallback;
    }

    /// <summary>A soft round dot for particles: bright centre fading to clear at the edge.</summary>
    private static EngineTexture2D MakeDot()
    {
        const int size = 32;
        var t = new EngineTexture2D(size, size, "ParticleDot") { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = ((x + 0.5f) / size * 2f) - 1f;
                float dy = ((y + 0.5f) / size * 2f) - 1f;
                float d = MathF.Sqrt((dx * dx) + (dy * dy));
                float a = Math.Clamp(1f - d, 0f, 1f);
                t[x, y] = new Color32(255, 255, 255, (byte)(a * a * (3f - (2f * a)) * 255f));
            }
        }

        t.Apply();
        return t;
    }
}
