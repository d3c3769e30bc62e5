using System.Numerics;
using Drovane.Platform.Rendering;
using Raylib_cs;
using EngineCamera = Drovane.Platform.Rendering.Camera;
using EngineColor = Drovane.Platform.Rendering.Color;
using EngineMaterial = Drovane.Platform.Rendering.Material;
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
internal sealed unsafe partial class WorldRenderer : ICameraRenderer
{
    private readonly GpuResources _gpu;
    private readonly SceneUploads _uploads;
    private readonly List<EngineCamera> _cameras = new(4);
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

    /// <summary>Records the frames' draws when set (<c>--draw-list</c>).</summary>
    public DrawListRecorder? Recorder { get; set; }

    /// <summary>The GPU texture of a camera's render texture, stored upside down; null for any other texture.</summary>
    public (Texture2D Texture, bool FlipY)? ResolveTexture(Drovane.Platform.Rendering.Texture texture) =>
        texture is Drovane.Platform.Rendering.RenderTexture rt ? (_gpu.Target(rt).Texture, true) : null;

    /// <summary>The GPU render texture behind <paramref name="texture"/>, made or re-made at its size.</summary>
    public RenderTexture2D Target(Drovane.Platform.Rendering.RenderTexture texture) => _gpu.Target(texture);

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

        StepBatches();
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
                Recorder?.Clear(0, 0, 0, 255);
            }

            screenCleared |= cam.TargetTexture is null;
            RenderCamera(cam);
        }

        if (!screenCleared)
        {
            RL.ClearBackground(new Raylib_cs.Color(30, 34, 44, 255));
            Recorder?.Clear(30, 34, 44, 255);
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

        UnloadBatches();
        _gpu.UnloadAll();
        _programs.UnloadAll();
        _samplersSet.Clear();
        RL.UnloadShader(_sky);
        _loaded = false;
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _sky = ProgramSources.Load(Shaders.SkyVertex, Shaders.SkyFragment);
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
        _gpu.SetNearestLevel(_quality == RenderQuality.Low);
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

        FlushBatch();
        SetBlend(5, 10);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _blendSrc = -1;
        SetDepthWrite(true);
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
    }
}
