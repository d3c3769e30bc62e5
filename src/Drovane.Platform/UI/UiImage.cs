using Drovane.Platform.Rendering;

namespace Drovane.Platform.UI;

/// <summary>A node that draws a picture or a plain colour over its rectangle (an <see cref="Image"/>). <c>Bind</c> receives the image.</summary>
public sealed class UiImage : UiNode<Image>
{
    /// <summary>Declares an image named <paramref name="name"/>.</summary>
    public UiImage(string name)
        : base(name)
    {
    }

    /// <summary>The picture, in place of the style's; null leaves the style's.</summary>
    public Texture2D? Sprite { get; init; }

    /// <summary>The look; default a white rectangle that catches the pointer.</summary>
    public ImageStyle Style { get; init; } = new();

    private protected override Image Make(SceneObject obj)
    {
        var image = obj.AddComponent<Image>();
        Style.ApplyTo(image, Sprite);
        return image;
    }
}
