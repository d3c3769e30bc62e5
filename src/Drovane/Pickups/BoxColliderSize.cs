using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Platform.UI;

namespace Drovane.Pickups;

/// <summary>Fits the 2D box on an interface object to the picture it shows, once, when it starts.</summary>
public sealed class BoxColliderSize : Behaviour
{
    protected override void Start() => SetBoxCollider();

    public void SetBoxCollider()
    {
        var box = GetComponent<BoxCollider2D>();
        if (box is null)
        {
            return;
        }

        var image = GetComponent<Image>();
        var rect = GetComponent<RectTransform>();
        var rectSize = rect?.Rect.Size ?? Vector2.Zero;
        var sprite = image?.Sprite;
        var spriteSize = sprite is null ? Vector2.Zero : new Vector2(sprite.Width, sprite.Height);
        box.Size = Fit(spriteSize, rectSize, image is { PreserveAspect: true } && sprite is not null);
    }

    /// <summary>
    /// The box for a picture of <paramref name="sprite"/> size shown in a rectangle of
    /// <paramref name="rect"/> size. With the aspect kept, the scale is worked out on the picture's
    /// whole-number size but applied to its exact size; a picture less than one unit wide or high
    /// (no scale can be worked out) gets the rectangle.
    /// </summary>
    public static Vector2 Fit(Vector2 sprite, Vector2 rect, bool preserveAspect)
    {
        if (!preserveAspect)
        {
            return rect;
        }

        float w = MathF.Floor(sprite.X);
        float h = MathF.Floor(sprite.Y);
        if (w < 1f || h < 1f)
        {
            return rect;
        }

        float k = MathF.Min(rect.X / w, rect.Y / h);
        return new Vector2(k * sprite.X, k * sprite.Y);
    }
}
