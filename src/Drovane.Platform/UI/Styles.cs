using Drovane.Platform.Rendering;

namespace Drovane.Platform.UI;

/// <summary>
/// How a <see cref="UiLabel"/> writes: one value a panel defines once and its labels share, varied
/// with <c>with</c> (<c>Body with { Bold = true }</c>). The defaults are those of <see cref="Text"/>.
/// </summary>
public sealed record TextStyle
{
    /// <summary>Line height in canvas units; default 24.</summary>
    public float Size { get; init; } = 24f;

    /// <summary>The colour; default white.</summary>
    public Color Colour { get; init; } = Color.White;

    /// <summary>Bold face; default regular.</summary>
    public bool Bold { get; init; }

    /// <summary>Where the text sits in its rectangle; default middle centre.</summary>
    public TextAnchor Align { get; init; } = TextAnchor.MiddleCenter;

    /// <summary>Break long lines at spaces to fit the width; default off.</summary>
    public bool Wrap { get; init; }

    /// <summary>Draw a line too wide for the box smaller, so it fits (<see cref="Text.ShrinkToFit"/>); default off.</summary>
    public bool Shrink { get; init; }

    /// <summary>Sets a text to this style.</summary>
    public void ApplyTo(Text text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.FontSize = Size;
        text.Color = Colour;
        text.Bold = Bold;
        text.Alignment = Align;
        text.WordWrap = Wrap;
        text.ShrinkToFit = Shrink;
    }
}

/// <summary>
/// How a <see cref="UiImage"/> or <see cref="UiButton"/> looks: a picture (or none, for a plain
/// colour), its tint, whether it keeps its proportions, whether it catches the pointer and how it
/// fills. The defaults are those of <see cref="Image"/>: no picture, white, stretched, catching.
/// </summary>
public sealed record ImageStyle
{
    /// <summary>The picture; a node's own <see cref="UiImage.Sprite"/> wins over it. Null draws the colour alone.</summary>
    public Texture2D? Sprite { get; init; }

    /// <summary>The colour, or the tint of the picture; default white.</summary>
    public Color Colour { get; init; } = Color.White;

    /// <summary>Keep the picture's proportions, centred in the rectangle; default off.</summary>
    public bool PreserveAspect { get; init; }

    /// <summary>Cover the rectangle at the picture's proportions, cutting off what overhangs (<see cref="Image.Cover"/>); default off.</summary>
    public bool Cover { get; init; }

    /// <summary>Whether the pointer hits it (and so reaches a button it belongs to); default true.</summary>
    public bool CatchesPointer { get; init; } = true;

    /// <summary>Shows only a part of the picture, growing this way with <see cref="Image.FillAmount"/>; null (the default) shows all of it.</summary>
    public FillMethod? Fill { get; init; }

    /// <summary>Sets an image to this style, with <paramref name="sprite"/> in place of the style's picture when it is not null.</summary>
    public void ApplyTo(Image image, Texture2D? sprite = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Sprite = sprite ?? Sprite;
        image.Color = Colour;
        image.PreserveAspect = PreserveAspect;
        image.Cover = Cover;
        image.RaycastTarget = CatchesPointer;
        if (Fill is { } method)
        {
            image.Type = ImageType.Filled;
            image.FillMethod = method;
        }
    }
}
