using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Missiles;

/// <summary>
/// An on-screen marker for one tracked object: hidden while the object is on screen, and at the
/// screen's edge in the object's direction, a margin inside, while it is off screen or behind the
/// camera. The arena points it at the current mission's item. An optional pointer (a child of the
/// marker) turns so its arrow faces the object, away from the screen's middle: the marker reads by
/// its shape, not only by the item's colours.
/// </summary>
public sealed class TargetIndicator : Behaviour
{
    /// <summary>The camera the marker is computed for; while it is unset or off, the main camera.</summary>
    public Camera? mainCamera;
    public RectTransform? m_icon;
    public Image? m_iconImage;

    /// <summary>Turned each frame so that its +x side faces the tracked object; null for none.</summary>
    public RectTransform? m_pointer;
    public SceneObject? m_targetIconOffScreen;
    public float m_edgeBufferX = 40f;
    public float m_edgeBufferY = 40f;

    private RectTransform? _canvasOf;
    private Canvas? _canvas;

    [Presentation]
    protected override void Update() => UpdateTargetIconPosition();

    /// <summary>Shows or hides the marker and puts it at the tracked object's place on the screen's edge.</summary>
    public void UpdateTargetIconPosition()
    {
        var target = m_targetIconOffScreen;
        if (target is null || target.IsDestroyed)
        {
            m_iconImage?.SceneObject.SetActive(false);
            return;
        }

        var camera = mainCamera is { IsActiveAndEnabled: true } ? mainCamera : Camera.MainOf(Runtime);
        if (camera is null)
        {
            m_iconImage?.SceneObject.SetActive(false);
            return;
        }

        var p = camera.WorldToViewportPoint(target.Transform.Position);
        bool onScreen = p.Z > 0f && p.X > 0f && p.X < 1f && p.Y > 0f && p.Y < 1f;
        // An item that has been collected and waits to come back is not pointed at either.
        m_iconImage?.SceneObject.SetActive(!onScreen && target.ActiveInHierarchy);

        var screen = camera.ViewportToScreenPoint(EdgePoint(p));
        var (width, height) = camera.TargetSize;
        float x = Math.Clamp(screen.X, m_edgeBufferX, MathF.Max(m_edgeBufferX, width - m_edgeBufferX));
        float y = Math.Clamp(screen.Y, m_edgeBufferY, MathF.Max(m_edgeBufferY, height - m_edgeBufferY));
        Place(x, y, height);
        Point(screen.X - (width / 2f), (height / 2f) - screen.Y);
    }

    /// <summary>The pointer's angle in degrees, counter-clockwise from the right, last set.</summary>
    public float PointerAngle { get; private set; }

    // dx, dy: the object's direction from the screen's middle, y up.
    private void Point(float dx, float dy)
    {
        if (m_pointer is null || (dx * dx) + (dy * dy) < 1e-4f)
        {
            return;
        }

        float angle = MathF.Atan2(dy, dx);
        PointerAngle = angle * (180f / MathF.PI);
        m_pointer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
    }

    /// <summary>
    /// The viewport point the marker aims at: the object's own point, nudged; behind the camera the
    /// mirrored point pushed out to the top or right border.
    /// </summary>
    public static Vector3 EdgePoint(Vector3 viewport)
    {
        float x = viewport.X + 0.001f;
        float y = viewport.Y + 0.001f;
        if (viewport.Z >= 0f)
        {
            return new Vector3(x, y, viewport.Z);
        }

        float u = 1f - x;
        float v = 1f - y;
        float m = MathF.Max(MathF.Max(MathF.Max(u, 0f), v), 0.001f);
        return new Vector3(u / m, v / m, 0.001f / m);
    }

    // Screen pixels come from the top-left; the marker is laid out from its canvas's bottom-left.
    private void Place(float x, float y, int screenHeight)
    {
        if (m_icon is null)
        {
            return;
        }

        // The marker stays on its canvas; the canvas is looked up again only for another marker.
        if (!ReferenceEquals(_canvasOf, m_icon))
        {
            _canvas = m_icon.SceneObject.GetComponentInParent<Canvas>();
            _canvasOf = m_icon;
        }

        var canvas = _canvas;
        float scale = canvas is not null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        m_icon.SetAnchors(Vector2.Zero);
        m_icon.AnchoredPosition = new Vector2(x / scale, (screenHeight - y) / scale);
    }
}
