using Drovane.Platform.Rendering;

namespace Drovane.Platform.UI;

/// <summary>A node that draws a texture as it is, such as a render target or a picture set later (a <see cref="RawImage"/>). <c>Bind</c> receives it.</summary>
public sealed class UiRawImage : UiNode<RawImage>
{
    /// <summary>Declares a raw image named <paramref name="name"/>.</summary>
    public UiRawImage(string name)
        : base(name)
    {
    }

    /// <summary>The texture shown at first; null draws nothing until one is set.</summary>
    public Texture? Texture { get; init; }

    /// <summary>The tint; default white.</summary>
    public Color Colour { get; init; } = Color.White;

    /// <summary>Whether the pointer hits it; default true.</summary>
    public bool CatchesPointer { get; init; } = true;

    private protected override RawImage Make(SceneObject obj)
    {
        var image = obj.AddComponent<RawImage>();
        image.Texture = Texture;
        image.Color = Colour;
        image.RaycastTarget = CatchesPointer;
        return image;
    }
}
