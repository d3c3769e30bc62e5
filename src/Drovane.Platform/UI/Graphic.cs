using Drovane.Platform.Rendering;

namespace Drovane.Platform.UI;

/// <summary>
/// Something drawn in a canvas over its object's rectangle: <see cref="Text"/>, <see cref="Image"/>
/// or <see cref="RawImage"/>. A disabled graphic is neither drawn nor hit by the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour; for pictures it tints the texture. Default white.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (and so reach the button it belongs to). Default true.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a button puts on its target graphic for its current look (white when none).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> × <see cref="Tint"/>, alpha also multiplied by <paramref name="groupAlpha"/>.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * groupAlpha };
    }
}
