namespace Drovane.Platform.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>Nearest texel.</summary>
    Point,

    /// <summary>Linear blend.</summary>
    Bilinear,

    /// <summary>Linear blend with mipmaps.</summary>
    Trilinear,
}

/// <summary>What a texture does outside 0–1.</summary>
public enum WrapMode
{
    /// <summary>Tiles.</summary>
    Repeat,

    /// <summary>Clamps to the edge texel.</summary>
    Clamp,
}

/// <summary>A texture made of pixels in memory (rows top to bottom). The backend uploads it when <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    /// <summary>Creates a blank texture.</summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException("A texture has a positive width and height.", nameof(width));
        }

        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color32[width * height];
    }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; }

    /// <summary>Width in texels.</summary>
    public int Width { get; }

    /// <summary>Height in texels.</summary>
    public int Height { get; }

    /// <summary>The texels, row by row from the top.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Sampling between texels.</summary>
    public FilterMode Filter { get; set; } = FilterMode.Trilinear;

    /// <summary>Behaviour outside 0–1.</summary>
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;

    /// <summary>Changes whenever the texels change.</summary>
    public int Version { get; private set; }

    /// <summary>A texel (x from the left, y from the top).</summary>
    public Color32 this[int x, int y]
    {
        get => Pixels[(y * Width) + x];
        set => Pixels[(y * Width) + x] = value;
    }

    /// <summary>Marks the texels changed after editing them.</summary>
    public void Apply() => Version++;
}
