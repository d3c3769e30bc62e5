using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Geometry;

/// <summary>
/// How a part is coloured: one flat colour, or a vertical blend so that bodies read as lit from
/// above even under a plain shader (darker skirts, brighter roofs).
/// </summary>
public readonly record struct Paint(Color Bottom, Color Top, float Y0, float Y1)
{
    public static Paint Solid(Color c) => new(c, c, 0f, 1f);

    public static Paint Solid(string hex) => Solid(Color.FromHex(hex));

    /// <summary>A blend from <paramref name="bottom"/> at height y0 to <paramref name="top"/> at y1 (mesh space).</summary>
    public static Paint Vertical(Color bottom, Color top, float y0, float y1) => new(bottom, top, y0, y1);

    /// <summary>A colour blended from a darker shade below to the colour itself above.</summary>
    public static Paint Shaded(Color c, float y0, float y1, float dark = 0.72f) => new(c * dark, c, y0, y1);

    public static implicit operator Paint(Color c) => Solid(c);

    public Color32 At(Vector3 p)
    {
        if (Y1 <= Y0 || Bottom == Top)
        {
            return Top.ToColor32();
        }

        return Color.Lerp(Bottom, Top, (p.Y - Y0) / (Y1 - Y0)).ToColor32();
    }
}
