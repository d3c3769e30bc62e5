namespace Drovane.Platform.Rendering;

/// <summary>
/// Something a material can sample: a <see cref="Texture2D"/> made of pixels in memory, or a
/// <see cref="RenderTexture"/> a camera draws into. Texture coordinates follow the usual
/// convention: (0, 0) is the bottom-left corner of the picture, (1, 1) the top-right.
/// </summary>
public abstract class Texture
{
    /// <summary>A name for logs.</summary>
    public string Name { get; set; } = "Texture";

    /// <summary>Width in texels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in texels.</summary>
    public abstract int Height { get; }

    /// <summary>Sampling between texels.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>Behaviour outside 0–1.</summary>
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;
}
