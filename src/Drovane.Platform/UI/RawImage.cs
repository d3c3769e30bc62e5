using Drovane.Platform.Rendering;

namespace Drovane.Platform.UI;

/// <summary>
/// A texture drawn over the rectangle as it is, through a part of it (<see cref="UvRect"/>).
/// The texture is a <see cref="Texture2D"/> or, through <see cref="Source"/>, anything else the
/// window backend knows how to draw (a camera's render texture).
/// </summary>
public sealed class RawImage : Graphic
{
    /// <summary>A texture in memory, or null.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Another texture the backend resolves (for example a render texture); used when <see cref="Texture"/> is null.</summary>
    public object? Source { get; set; }

    /// <summary>The part of the texture shown, in 0–1 texture coordinates from the top left; default the whole texture.</summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
