using System.Numerics;

namespace Drovane.Platform.Rendering;

/// <summary>What a camera does with its target before it draws.</summary>
public enum CameraClear
{
    /// <summary>Clears to the sky (the camera's <see cref="Skybox"/> or <see cref="RenderSettings.Skybox"/>), else to the background colour.</summary>
    Skybox,

    /// <summary>Clears to <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Clears only depth: draws over what earlier cameras drew.</summary>
    Depth,

    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A camera that draws the world from its object's pose. Every enabled camera draws each frame in
/// increasing <see cref="Depth"/> into its <see cref="TargetTexture"/> (null: the window), inside
/// its <see cref="Rect"/>. A disabled camera draws only when <see cref="Render"/> is called.
/// <para>
/// Spaces and units. Camera space is the world's left-handed convention seen from the camera:
/// x right, y up, z forward (the camera looks along +z). Viewport points are fractions of the
/// camera's rectangle from its bottom-left corner, with z the distance in front of the camera
/// along its forward axis. Screen points are pixels of the window (or of the target texture)
/// from the top-left corner, the same origin as <see cref="Input.InputState.MousePosition"/>,
/// with z again the distance in front of the camera.
/// </para>
/// <para>
/// Matrices use System.Numerics' row-vector convention like <see cref="Transform.LocalToWorldMatrix"/>:
/// <c>Vector4.Transform(p, WorldToCameraMatrix * ProjectionMatrix)</c> gives clip coordinates, so
/// "apply A, then B" is <c>A * B</c>. Clip space is x right, y up, depth −1 at the near plane and
/// +1 at the far plane, w = the camera-space z.
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (1 to 179).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (!(value >= 1f && value <= 179f))
            {
                throw new ArgumentException("The field of view is 1 to 179 degrees.", nameof(value));
            }

            _fieldOfView = value;
        }
    }

    /// <summary>Near clip plane distance in world units (positive).</summary>
    public float NearClip
    {
        get => _near;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentException("The near clip distance is positive.", nameof(value));
            }

            _near = value;
        }
    }

    /// <summary>Far clip plane distance in world units (beyond the near plane).</summary>
    public float FarClip
    {
        get => _far;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentException("The far clip distance is positive.", nameof(value));
            }

            _far = value;
        }
    }

    /// <summary>True: parallel projection of height 2 × <see cref="OrthographicSize"/>.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>What the camera clears before drawing.</summary>
    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;

    /// <summary>Clear colour for <see cref="CameraClear.SolidColor"/> (and for the sky when there is none).</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Cameras draw in increasing depth order; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Layers the camera draws: bit n set draws objects on layer n. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where the camera draws: a render texture, or null for the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The part of the target the camera draws into, in viewport units from the bottom-left.</summary>
    public ViewportRect Rect { get; set; } = ViewportRect.Full;

    /// <summary>
    /// Only this part of the camera's rectangle is cleared and drawn, in the rectangle's own units
    /// from its bottom-left; null draws all of it. The projection is unchanged, so what shows
    /// inside is exactly what the whole picture would show there, and objects wholly outside are
    /// not drawn at all. A reflection that is only seen through a mirror's outline draws just that.
    /// </summary>
    public ViewportRect? ScissorRect { get; set; }

    /// <summary>
    /// A world-space plane (n, d), or null: a surface whose bounds lie wholly on its back side
    /// (n · p + d &lt; 0) is not drawn. A reflection sets the mirror's plane, so the floor the
    /// mirror lies on, which the clip plane would cut away anyway, costs nothing.
    /// </summary>
    public Vector4? CullPlane { get; set; }

    /// <summary>
    /// How far from the eye the camera draws surfaces, in world units, or 0 for as far as it sees: a
    /// surface (or a piece of a large mesh) whose bounds lie wholly farther away is not drawn. A
    /// cheap reflection shows only what stands near it; the far clip plane still bounds the rest.
    /// </summary>
    public float DrawDistance
    {
        get => _drawDistance;
        set
        {
            if (!(value >= 0f) || float.IsNaN(value))
            {
                throw new ArgumentException("The draw distance is 0 (no limit) or positive.", nameof(value));
            }

            _drawDistance = value;
        }
    }

    private float _drawDistance;

    /// <summary>A fixed width / height ratio, or null to take it from the target and <see cref="Rect"/>.</summary>
    public float? AspectOverride { get; set; }

    /// <summary>Number of times this camera was drawn (counted by the window backend).</summary>
    public long RenderCount { get; internal set; }

    /// <summary>Size in pixels of the target: the texture, or the window (<see cref="Runtime.Screen"/>).</summary>
    public (int Width, int Height) TargetSize => TargetTexture is { } t ? (t.Width, t.Height) : (Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>The camera's rectangle in target pixels: left, top (from the top edge), width, height.</summary>
    public (float X, float Y, float Width, float Height) PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect.Clamped();
            return (r.X * w, (1f - r.Y - r.Height) * h, r.Width * w, r.Height * h);
        }
    }

    /// <summary>Width / height of the camera's rectangle (or <see cref="AspectOverride"/>).</summary>
    public float Aspect
    {
        get
        {
            if (AspectOverride is { } a && a > 0f && float.IsFinite(a))
            {
                return a;
            }

            var (_, _, w, h) = PixelRect;
            return w > 0f && h > 0f ? w / h : 1f;
        }
    }

    /// <summary>The camera's world position as the view sees it (from the world-to-camera matrix).</summary>
    public Vector3 ViewPosition
    {
        get
        {
            if (_worldToCamera is null)
            {
                return Transform.Position;
            }

            return Matrix4x4.Invert(_worldToCamera.Value, out var inv) ? inv.Translation : Transform.Position;
        }
    }

    /// <summary>
    /// World to camera space. By default the inverse of the camera's pose (scale ignored); a
    /// component may replace it (a mirror does) until <see cref="ResetWorldToCameraMatrix"/>.
    /// A matrix with a negative determinant (a reflection) is drawn with the winding flipped, so
    /// the caller does not invert culling itself.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => _worldToCamera ?? DefaultWorldToCamera();
        set => _worldToCamera = value;
    }

    /// <summary>True while <see cref="WorldToCameraMatrix"/> was replaced.</summary>
    public bool HasCustomWorldToCamera => _worldToCamera is not null;

    /// <summary>
    /// Camera space to clip space. By default a perspective (or orthographic) projection from the
    /// field of view, aspect and clip planes; a component may replace it until <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? DefaultProjection();
        set => _projection = value;
    }

    /// <summary>Goes back to the matrix made from the camera's pose.</summary>
    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    /// <summary>Goes back to the projection made from the field of view, aspect and clip planes.</summary>
    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World to clip space: <see cref="WorldToCameraMatrix"/> then <see cref="ProjectionMatrix"/>.</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>
    /// The main camera of the calling thread's runtime: the first enabled camera tagged
    /// <see cref="MainCameraTag"/>, else the first enabled camera; null when no camera is enabled.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            return rt is null ? null : MainOf(rt);
        }
    }

    /// <summary>The main camera of <paramref name="runtime"/> (see <see cref="Main"/>).</summary>
    public static Camera? MainOf(Runtime runtime)
    {
        var cams = RenderSettings.WorldOf(runtime).Cameras;
        Camera? first = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c.CompareTag(MainCameraTag))
            {
                return c;
            }

            first ??= c;
        }

        return first;
    }

    /// <summary>Appends every enabled camera of <paramref name="runtime"/> in draw order (depth, then creation).</summary>
    public static void GetAllCameras(Runtime runtime, List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var cams = RenderSettings.WorldOf(runtime).Cameras;
        int start = results.Count;
        for (int i = 0; i < cams.Count; i++)
        {
            if (cams[i].IsActiveAndEnabled)
            {
                results.Add(cams[i]);
            }
        }

        // Insertion sort: few cameras, stable, and no allocation.
        for (int i = start + 1; i < results.Count; i++)
        {
            var c = results[i];
            int j = i - 1;
            while (j >= start && Compare(results[j], c) > 0)
            {
                results[j + 1] = results[j];
                j--;
            }

            results[j + 1] = c;
        }
    }

    private static int Compare(Camera a, Camera b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.InstanceId.CompareTo(b.InstanceId);

    /// <summary>
    /// Draws the camera now into its target (enabled or not), calling the before-render hooks for
    /// it first. Works from inside a before-render hook of another camera (a mirror's reflection).
    /// Headless, nothing is drawn and it returns false.
    /// </summary>
    public bool Render()
    {
        var backend = RenderSettings.WorldOf(Runtime).Backend;
        if (backend is null)
        {
            return false;
        }

        backend.RenderCamera(this);
        return true;
    }

    // ----- conversions -----

    /// <summary>World point to viewport: x, y from the bottom-left of the rectangle (0–1 inside), z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) > 1e-12f ? clip.W : 1e-12f;
        return new Vector3((clip.X / w * 0.5f) + 0.5f, (clip.Y / w * 0.5f) + 0.5f, cam.Z);
    }

    /// <summary>Viewport point (z = distance in front of the camera) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var cam = ViewportToCameraPoint(viewport.X, viewport.Y, viewport.Z);
        return Matrix4x4.Invert(WorldToCameraMatrix, out var inv) ? Vector3.Transform(cam, inv) : cam;
    }

    /// <summary>World point to screen pixels from the top-left of the target; z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>Screen pixels from the top-left (z = distance in front of the camera) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Viewport point to screen pixels (top-left origin); z is kept.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var (x, y, w, h) = PixelRect;
        var (_, th) = TargetSize;
        float bottom = th - (y + h);
        return new Vector3(x + (viewport.X * w), th - (bottom + (viewport.Y * h)), viewport.Z);
    }

    /// <summary>Screen pixels (top-left origin) to a viewport point; z is kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var (x, y, w, h) = PixelRect;
        var (_, th) = TargetSize;
        float bottom = th - (y + h);
        float vx = w > 0f ? (screen.X - x) / w : 0f;
        float vy = h > 0f ? (th - screen.Y - bottom) / h : 0f;
        return new Vector3(vx, vy, screen.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (x, y; z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var near = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClip));
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, NearClip + 1f));
        return new Ray(near, far - near);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the top-left; z ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray through a screen point (pixels from the top-left), such as the mouse position.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>
    /// The projection made oblique so that its near plane is <paramref name="clipPlane"/>, a plane
    /// (nx, ny, nz, d) in camera space whose positive side (n · p + d ≥ 0) stays visible. Used by
    /// mirrors to clip what lies behind the mirror plane. The far plane is moved as little as possible.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane) => RenderMath.ObliqueProjection(ProjectionMatrix, clipPlane);

    private Vector3 ViewportToCameraPoint(float vx, float vy, float depth)
    {
        // Unproject the points on the near and far planes and take the one at the asked depth on
        // the line between them: exact for any projection, replaced ones included.
        float nx = (vx * 2f) - 1f;
        float ny = (vy * 2f) - 1f;
        if (!Matrix4x4.Invert(ProjectionMatrix, out var inv))
        {
            return new Vector3(0f, 0f, depth);
        }

        var a = Unproject(new Vector4(nx, ny, -1f, 1f), inv);
        var b = Unproject(new Vector4(nx, ny, 1f, 1f), inv);
        float dz = b.Z - a.Z;
        float t = MathF.Abs(dz) > 1e-12f ? (depth - a.Z) / dz : 0f;
        return a + ((b - a) * t);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverseProjection)
    {
        var p = Vector4.Transform(ndc, inverseProjection);
        return MathF.Abs(p.W) > 1e-20f ? new Vector3(p.X, p.Y, p.Z) / p.W : new Vector3(p.X, p.Y, p.Z);
    }

    private Matrix4x4 DefaultWorldToCamera()
    {
        var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
    }

    private Matrix4x4 DefaultProjection()
    {
        float near = _near;
        float far = Math.Max(_far, near * 1.001f);
        return Orthographic
            ? RenderMath.Orthographic(OrthographicSize, Aspect, near, far)
            : RenderMath.Perspective(_fieldOfView, Aspect, near, far);
    }

    // ----- registration -----

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Add(RenderSettings.WorldOf(Runtime).Cameras, this);

    /// <inheritdoc />
    protected internal override void OnDestroy() => RenderSettings.WorldOf(Runtime).Cameras.Remove(this);

    /// <inheritdoc />
    protected internal override void Awake() => RenderWorld.Add(RenderSettings.WorldOf(Runtime).Cameras, this);
}
