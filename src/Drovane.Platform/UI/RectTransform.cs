using System.Numerics;

namespace Drovane.Platform.UI;

/// <summary>
/// The rectangle of a user-interface object, in canvas units relative to the rectangle of its parent
/// (the nearest ancestor with a rectangle, or the canvas). Works like this:
/// <list type="bullet">
/// <item>The anchors <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent
/// rectangle (0, 0 = its bottom left, 1, 1 = its top right). Equal anchors pin the object to one
/// point; different anchors stretch it with the parent.</item>
/// <item>The size is the distance between the anchors plus <see cref="SizeDelta"/>.</item>
/// <item>The <see cref="Pivot"/> (a fraction of the object's own size) sits at the anchor point —
/// interpolated between the anchors by the pivot — plus <see cref="AnchoredPosition"/>.</item>
/// <item>The object's <see cref="Transform"/> adds its local scale (x, y) and its local rotation
/// about z (degrees, counter-clockwise on screen), both about the pivot. Its local position is not used.</item>
/// </list>
/// An object below a canvas without a rectangle takes its parent's rectangle unchanged.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Lower-left anchor as a fraction of the parent rectangle; default (0.5, 0.5).</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor as a fraction of the parent rectangle; default (0.5, 0.5).</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the object that is placed and turned about, as a fraction of its size; default (0.5, 0.5).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, in canvas units (y up).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors, in canvas units; default 100 × 100.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 point)
    {
        AnchorMin = point;
        AnchorMax = point;
    }

    /// <summary>Stretches the object over its whole parent (anchors 0 and 1, no size delta, no offset).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The object's rectangle in its own units, with the pivot at (0, 0); empty when it is not below a canvas.</summary>
    public UiRect Rect => UiGeometry.TryResolve(Transform, out var rect, out _) ? rect : default;

    /// <summary>From this object's own units (pivot at 0, 0, y up) to window pixels; identity when it is not below a canvas.</summary>
    public Matrix3x2 LocalToScreen => UiGeometry.TryResolve(Transform, out _, out var m) ? m : Matrix3x2.Identity;

    /// <summary>The bounding box of the object in window pixels (origin top left); empty when it is not below a canvas.</summary>
    public UiRect ScreenRect => UiGeometry.TryResolve(Transform, out var rect, out var m) ? UiRect.Bounds(rect, m) : default;

    /// <summary>True when the window pixel <paramref name="screenPoint"/> lies inside the (possibly turned) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        UiGeometry.TryResolve(Transform, out var rect, out var m) && UiGeometry.Contains(rect, m, screenPoint);

    /// <summary>
    /// Places a rectangle inside <paramref name="parent"/>: returns the object's own rectangle
    /// (pivot at the origin) and the matrix from its own units to the parent's units.
    /// </summary>
    internal void Resolve(in UiRect parent, out UiRect local, out Matrix3x2 toParent)
    {
        var a = parent.PointAt(AnchorMin);
        var b = parent.PointAt(AnchorMax);
        var size = b - a + SizeDelta;
        var pivotPos = a + ((b - a) * Pivot) + AnchoredPosition;
        local = new UiRect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        var scale = Transform.LocalScale;
        toParent = Matrix3x2.CreateScale(scale.X, scale.Y);
        if (!Transform.LocalRotation.IsIdentity)
        {
            toParent *= Matrix3x2.CreateRotation(Transform.LocalEulerAngles.Z * (MathF.PI / 180f));
        }

        toParent *= Matrix3x2.CreateTranslation(pivotPos);
    }
}

/// <summary>Rectangle arithmetic shared by layout, drawing and hit testing.</summary>
internal static class UiGeometry
{
    /// <summary>The rectangle and local-to-screen matrix of an object below a root canvas, walking up to it.</summary>
    public static bool TryResolve(Transform t, out UiRect rect, out Matrix3x2 toScreen)
    {
        var canvas = t.SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled && canvas.IsRootCanvas)
        {
            rect = canvas.Rect;
            toScreen = canvas.CanvasToScreen;
            return true;
        }

        if (t.Parent is null || !TryResolve(t.Parent, out var parentRect, out var parentToScreen))
        {
            rect = default;
            toScreen = Matrix3x2.Identity;
            return false;
        }

        var rt = t.SceneObject.GetComponent<RectTransform>();
        if (rt is null)
        {
            rect = parentRect;
            toScreen = parentToScreen;
            return true;
        }

        rt.Resolve(parentRect, out rect, out var toParent);
        toScreen = toParent * parentToScreen;
        return true;
    }

    /// <summary>True when the screen point, brought back into the rectangle's own units, lies inside it.</summary>
    public static bool Contains(in UiRect rect, in Matrix3x2 toScreen, Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(toScreen, out var inverse))
        {
            return false;
        }

        return rect.Contains(Vector2.Transform(screenPoint, inverse));
    }
}
