using Drovane.Platform.Rendering;

namespace Drovane.Platform.UI;

/// <summary>
/// A texture drawn over the rectangle as it is, through a part of it (<see cref="UvRect"/>): a
/// <see cref="Texture2D"/>, or a <see cref="RenderTexture"/> when the window backend is given a
/// way to reach the render texture's GPU side. Without a texture it is a plain colour.
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture, or null.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0–1 texture coordinates from the top left; default the whole texture.</summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
