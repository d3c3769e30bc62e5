using System.Numerics;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Rendering;

namespace Drovane.Effects;

/// <summary>
/// Makes a flat surface reflect the scene: just before a camera draws it, a hidden camera draws
/// the scene as seen in the mirror into a square texture, with an oblique near plane that clips
/// whatever lies below the surface, and the surface's mirror materials get that texture as
/// "_ReflectionTex". The mirror plane goes through the object's position and faces along its up
/// axis. Objects on <see cref="GameLayers.NeverReflected"/> never show in a reflection, so mirror
/// surfaces themselves sit there.
/// </summary>
public sealed partial class MirrorReflection : Behaviour
{
    /// <summary>Smallest and largest edge of the reflection texture, in pixels.</summary>
    public const int MinTextureSize = 16;

    /// <summary>Largest edge of the reflection texture, in pixels.</summary>
    public const int MaxTextureSize = 4096;

    /// <summary>Draw the reflection without per-pixel lights (cheaper).</summary>
    public bool m_DisablePixelLights = true;

    /// <summary>Edge of the square reflection texture in pixels.</summary>
    public int m_TextureSize = 256;

    /// <summary>World units by which the clip plane is pushed off the surface.</summary>
    public float m_ClipPlaneOffset = 0.07f;

    /// <summary>Layers the reflection shows (all by default; layer 4 is always left out).</summary>
    public int m_ReflectLayers = -1;

    /// <summary>
    /// Texture edge per drawing quality (low, medium, high), or null to keep <see cref="m_TextureSize"/>
    /// as set. The game's mirrors follow the quality the player chose.
    /// </summary>
    public int[]? textureSizeByQuality;

    /// <summary>
    /// Frames between two reflection renders for the same camera, per drawing quality (low,
    /// medium, high), or null to render before every draw. The arena's mirror refreshes every
    /// other frame at low quality, where a software renderer pays dearly for the extra pass.
    /// </summary>
    public int[]? updateIntervalByQuality;

    /// <summary>
    /// Per drawing quality (low, medium, high), or null for never: while the same camera keeps
    /// looking, the reflection is drawn into a second texture and the surface shows the one drawn
    /// the frame before. A software renderer then never stops the frame to finish the reflection
    /// it is about to show (the arena's mirror cost twice as much that way); the picture is one
    /// frame behind, which on a floor seen from above does not show.
    /// </summary>
    public bool[]? showPreviousByQuality;

    /// <summary>
    /// How far from the viewer the reflection draws surfaces, per drawing quality (low, medium,
    /// high; 0 for as far as the viewer sees), or null for no limit. The arena's plaza mirrors only
    /// what stands near it at low quality: the stands, trees and skyline beyond the walls would
    /// show in a thin band at its far edge, and cost a software renderer as much as the cars.
    /// </summary>
    public float[]? drawDistanceByQuality;

    /// <summary>
    /// Per drawing quality (low, medium, high), or null for always: the share of a camera's view
    /// (0 to 1) the surface's bounds must cover for the reflection to be drawn. Below it the pass
    /// is skipped and the surface mirrors a plain sky of the horizon's colour, which is what a
    /// surface seen that flat mostly shows anyway; it is drawn again once it covers a quarter
    /// more, so a surface hovering at the limit does not flicker between the two. The arena's
    /// plaza seen far off is a thin band near the horizon, where a software renderer would pay a
    /// whole pass for a few rows of pixels.
    /// </summary>
    public float[]? minScreenCoverageByQuality;

    /// <summary>One hidden reflection camera per camera that looks at the mirror.</summary>
    public readonly Dictionary<Camera, Camera> m_ReflectionCameras = [];

    /// <summary>The reflection, or null before the first update.</summary>
    public RenderTexture? m_ReflectionTexture;

    /// <summary>Size the texture was made with.</summary>
    public int m_OldReflectionTextureSize;

    private readonly List<Camera> _deadKeys = [];
    private readonly List<(Material Material, float Reflectivity)> _storedReflectivity = [];
    private bool _reflectivityOff;
    private RenderTexture? _drawnBefore;
    private Texture2D? _flatSky;
    private bool _tooSmall;
    private MeshRenderer? _renderer;
    private Camera? _textureViewer;
    private long _textureFrame = long.MinValue;
    private int? _warnedSize;

    /// <summary>True while any mirror of this runtime draws its reflection, so mirrors seen in a reflection do not recurse.</summary>
    public static bool s_InsideRendering
    {
        get => Runtime.Current?.Get<RenderGuard>()?.Inside ?? false;
        set
        {
            if (Runtime.Current is { } rt)
            {
                rt.GetOrCreate(static _ => new RenderGuard()).Inside = value;
            }
        }
    }

    /// <summary>Number of reflection renders so far (each one draw of a hidden camera).</summary>
    public long ReflectionRenders { get; private set; }

    protected override void OnBeforeRender(Camera camera)
    {
        // Looked up once; again only if it was removed.
        if (!Exists(_renderer))
        {
            _renderer = SceneObject.GetComponent<MeshRenderer>();
        }

        var renderer = _renderer;
        if (!IsActiveAndEnabled || renderer is null || !renderer.IsActiveAndEnabled || renderer.SharedMaterial is null
            || camera is null || s_InsideRendering)
        {
            return;
        }

        if (!ReflectsFor(camera, renderer))
        {
            return;
        }

        var surfaceRect = SurfaceRect(camera, renderer, 0f);
        if (TooSmall(surfaceRect))
        {
            ShowOnSurface(renderer, FlatSky(camera));
            return;
        }

        int interval = UpdateInterval();
        if (StillShown(camera, interval))
        {
            return;
        }

        s_InsideRendering = true;
        var settings = RenderSettings.Of(Runtime);
        int oldPixelLights = settings.PixelLightCount;
        try
        {
            var reflectionCamera = CreateMirrorObjects(camera);
            var pos = Transform.Position;
            var normal = Vector3.Normalize(Transform.Up);
            if (m_DisablePixelLights)
            {
                settings.PixelLightCount = 0;
            }

            UpdateCameraModes(camera, reflectionCamera);
            var (oldPos, newPos) = LookThroughMirror(camera, reflectionCamera, pos, normal);
            var shown = ChooseTargetTexture(camera, reflectionCamera, interval);
            CropToSurface(reflectionCamera, surfaceRect, pos, normal, interval);
            DrawReflection(camera, reflectionCamera, oldPos, newPos);
            ShowOnSurface(renderer, shown);
        }
        finally
        {
            if (m_DisablePixelLights)
            {
                settings.PixelLightCount = oldPixelLights;
            }

            s_InsideRendering = false;
        }
    }

    /// <summary>True when <paramref name="camera"/> is to see a reflection in the surface: reflections are on, and it draws the surface.</summary>
    private bool ReflectsFor(Camera camera, MeshRenderer renderer)
    {
        // With reflections switched off the surface shows as plain polished stone.
        bool on = Config.ReflectionSetting.Enabled(Runtime);
        if (on == _reflectivityOff)
        {
            SetReflectivityOff(renderer, !on);
        }

        if (!on)
        {
            return false;
        }

        // Only a camera that will draw the surface pays for a reflection.
        return (camera.CullingMask & (1 << SceneObject.Layer)) != 0 && InView(camera, renderer);
    }

    /// <summary>True when the texture still holds this camera's reflection from a recent frame, to be kept.</summary>
    private bool StillShown(Camera camera, int interval) =>
        interval > 1 && ReferenceEquals(_textureViewer, camera) && m_ReflectionTexture is not null && WantedTextureSize() == m_OldReflectionTextureSize
            && Runtime.Clock.FrameCount - _textureFrame < interval;

    /// <summary>Gives the hidden camera the viewer's view reflected in the surface, clipped at it; returns where the viewer stands and where its reflection does.</summary>
    private (Vector3 OldPos, Vector3 NewPos) LookThroughMirror(Camera camera, Camera reflectionCamera, Vector3 pos, Vector3 normal)
    {
        // The reflection is about the surface itself; only the clip plane is pushed off it, so
        // the offset hides what touches the surface without moving the picture.
        var plane = new Vector4(normal, -Vector3.Dot(normal, pos));
        var reflection = RenderMath.ReflectionMatrix(plane);
        var oldPos = camera.Transform.Position;
        var newPos = Vector3.Transform(oldPos, reflection);

        // Row-vector matrices: reflect the world first, then look at it as the camera does.
        reflectionCamera.WorldToCameraMatrix = reflection * camera.WorldToCameraMatrix;
        var clipPlane = CameraSpacePlane(reflectionCamera, pos, normal, 1f);
        reflectionCamera.ProjectionMatrix = RenderMath.ObliqueProjection(camera.ProjectionMatrix, clipPlane);
        reflectionCamera.CullingMask = m_ReflectLayers & ~(1 << GameLayers.NeverReflected);
        return (oldPos, newPos);
    }

    /// <summary>Points the hidden camera at the texture it draws into; returns the one the surface shows.</summary>
    private RenderTexture ChooseTargetTexture(Camera camera, Camera reflectionCamera, int interval)
    {
        // Drawn straight into the shown texture, or, when the surface may show the frame
        // before, into the other one while the last drawing is shown.
        bool showPrevious = ShowPrevious() && ReferenceEquals(_textureViewer, camera) && _drawnBefore is not null
            && _drawnBefore.Width == m_OldReflectionTextureSize && Runtime.Clock.FrameCount - _textureFrame <= interval;
        var shown = m_ReflectionTexture!;
        if (showPrevious)
        {
            (m_ReflectionTexture, _drawnBefore) = (_drawnBefore!, m_ReflectionTexture);
        }
        else if (ShowPrevious() && (_drawnBefore is null || _drawnBefore.Width != m_OldReflectionTextureSize))
        {
            _drawnBefore?.Release();
            _drawnBefore = new RenderTexture(m_OldReflectionTextureSize, m_OldReflectionTextureSize, 16, "__MirrorReflectionBefore" + InstanceId) { IsPowerOfTwo = true };
        }

        reflectionCamera.TargetTexture = m_ReflectionTexture;
        return shown;
    }

    // The surface samples the reflection where it lies on the viewer's screen, so only
    // that part of the texture is drawn (a margin wider when the picture is kept for
    // several frames while the view moves on).
    private void CropToSurface(Camera reflectionCamera, ViewportRect? surfaceRect, Vector3 pos, Vector3 normal, int interval)
    {
        reflectionCamera.CullPlane = ClipPlaneInWorld(pos, normal);
        reflectionCamera.DrawDistance = DrawDistance();
        reflectionCamera.ScissorRect = surfaceRect is { } r ? Widen(r, (3f / m_OldReflectionTextureSize) + ((interval - 1) * 0.05f)) : null;
    }

    /// <summary>
    /// True when the surface, covering <paramref name="surfaceRect"/> of the view (null: all of
    /// it), is too small on the screen to be worth a reflection pass at this quality.
    /// </summary>
    private bool TooSmall(ViewportRect? surfaceRect)
    {
        float least = LeastCoverage();
        float coverage = surfaceRect is { } r ? r.Width * r.Height : 1f;
        bool small = coverage < (_tooSmall ? least * 1.25f : least);
        if (_tooSmall && !small)
        {
            // The texture holds a view from before the skip: draw it afresh now.
            _textureFrame = long.MinValue;
        }

        _tooSmall = small;
        return small;
    }

    /// <summary>A one-texel picture of the horizon the viewer's sky (or background) shows, kept up to date.</summary>
    private Texture2D FlatSky(Camera camera)
    {
        var sky = camera.ClearFlags == CameraClear.Skybox && RenderSettings.Of(Runtime).Skybox is { } material
            ? material.GetColor("_HorizonColor", camera.BackgroundColor)
            : camera.BackgroundColor;
        var texel = sky.ToColor32();
        _flatSky ??= new Texture2D(1, 1, "__MirrorFlatSky" + InstanceId);
        if (_flatSky.Pixels[0] != texel || _flatSky.Version == 0)
        {
            _flatSky.Fill(texel);
        }

        return _flatSky;
    }

    /// <summary>Draws the hidden camera from the viewer's reflected place and notes whose reflection the texture now holds.</summary>
    private void DrawReflection(Camera camera, Camera reflectionCamera, Vector3 oldPos, Vector3 newPos)
    {
        // The backend flips the winding itself for a mirrored view matrix.
        var rt = reflectionCamera.Transform;
        rt.Position = newPos;
        var euler = camera.Transform.EulerAngles;
        rt.EulerAngles = new Vector3(0f, euler.Y, euler.Z);
        if (reflectionCamera.Render())
        {
            ReflectionRenders++;
        }

        _textureViewer = camera;
        _textureFrame = Runtime.Clock.FrameCount;

        rt.Position = oldPos;
    }

    private static void ShowOnSurface(MeshRenderer renderer, Texture shown)
    {
        for (int i = 0; i < renderer.MaterialCount; i++)
        {
            var material = renderer.GetSharedMaterial(i);
            if (material is not null && material.HasProperty("_ReflectionTex"))
            {
                material.SetTexture("_ReflectionTex", shown);
            }
        }
    }

    protected override void OnDisable()
    {
        if (m_ReflectionTexture is not null)
        {
            m_ReflectionTexture.Release();
            m_ReflectionTexture = null;
        }

        _drawnBefore?.Release();
        _drawnBefore = null;

        foreach (var reflectionCamera in m_ReflectionCameras.Values)
        {
            if (Exists(reflectionCamera))
            {
                Runtime.Destroy(reflectionCamera.SceneObject);
            }
        }

        m_ReflectionCameras.Clear();
        m_OldReflectionTextureSize = 0;
        _textureViewer = null;
    }

    /// <summary>Turns the surface's reflectivity to 0 (keeping each material's own), or back.</summary>
    private void SetReflectivityOff(MeshRenderer renderer, bool off)
    {
        if (off)
        {
            _storedReflectivity.Clear();
            for (int i = 0; i < renderer.MaterialCount; i++)
            {
                if (renderer.GetSharedMaterial(i) is { } material && material.HasProperty("_Reflectivity"))
                {
                    _storedReflectivity.Add((material, material.GetFloat("_Reflectivity")));
                    material.SetFloat("_Reflectivity", 0f);
                }
            }
        }
        else
        {
            foreach (var (material, reflectivity) in _storedReflectivity)
            {
                material.SetFloat("_Reflectivity", reflectivity);
            }

            _storedReflectivity.Clear();
        }

        _reflectivityOff = off;
    }

    /// <summary>
    /// The part of <paramref name="camera"/>'s view (viewport units from the bottom-left) that
    /// <paramref name="renderer"/>'s bounds cover, widened by <paramref name="margin"/> on each
    /// side; null when a corner of the bounds lies behind the camera (the whole view then).
    /// </summary>
    public static ViewportRect? SurfaceRect(Camera camera, MeshRenderer renderer, float margin)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderer);
        if (renderer.Mesh is not { } mesh)
        {
            return null;
        }

        var (center, extents) = mesh.Bounds;
        extents += new Vector3(renderer.BoundsPadding);
        var toClip = renderer.Transform.LocalToWorldMatrix * camera.WorldToClipMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) == 0 ? -extents.X : extents.X, (i & 2) == 0 ? -extents.Y : extents.Y, (i & 4) == 0 ? -extents.Z : extents.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), toClip);
            if (!(clip.W > 1e-5f))
            {
                return null;
            }

            float x = clip.X / clip.W;
            float y = clip.Y / clip.W;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }

        var covered = new ViewportRect((minX * 0.5f) + 0.5f, (minY * 0.5f) + 0.5f, (maxX - minX) * 0.5f, (maxY - minY) * 0.5f);
        return Widen(covered, margin);
    }

    /// <summary><paramref name="rect"/> widened by <paramref name="margin"/> on each side, within the view.</summary>
    private static ViewportRect Widen(ViewportRect rect, float margin)
    {
        float x0 = Math.Clamp(rect.X - margin, 0f, 1f);
        float y0 = Math.Clamp(rect.Y - margin, 0f, 1f);
        float x1 = Math.Clamp(rect.X + rect.Width + margin, 0f, 1f);
        float y1 = Math.Clamp(rect.Y + rect.Height + margin, 0f, 1f);
        return new ViewportRect(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool InView(Camera camera, MeshRenderer renderer)
    {
        if (renderer.Mesh is not { } mesh)
        {
            return false;
        }

        var (center, extents) = mesh.Bounds;
        var m = renderer.Transform.LocalToWorldMatrix;
        var worldCenter = Vector3.Transform(center, m);
        var axes = new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
        float radius = (extents * axes).Length() + renderer.BoundsPadding;
        Span<Vector4> planes = stackalloc Vector4[6];
        RenderMath.FrustumPlanes(camera.WorldToClipMatrix, planes);
        return RenderMath.SphereInFrustum(planes, worldCenter, radius);
    }

    /// <summary>The runtime-wide "a mirror is drawing" flag.</summary>
    public sealed class RenderGuard
    {
        /// <summary>True while a reflection renders.</summary>
        public bool Inside { get; set; }
    }
}
