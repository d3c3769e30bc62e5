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

/// <summary>
/// A texture made of pixels in memory (rows top to bottom, so the last row is sampled at v = 0).
/// The backend uploads it when <see cref="Version"/> changes: call <see cref="Apply"/> after editing.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Creates a blank texture.</summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentException("A texture has a positive width and height.", nameof(width));
        }

        _width = width;
        _height = height;
        Name = name;
        Filter = FilterMode.Trilinear;
        Pixels = new Color32[width * height];
    }

    private readonly int _width;
    private readonly int _height;

    /// <inheritdoc />
    public override int Width => _width;

    /// <inheritdoc />
    public override int Height => _height;

    /// <summary>The texels, row by row from the top.</summary>
    public Color32[] Pixels { get; }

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

    /// <summary>Fills every texel with one colour (and applies).</summary>
    public void Fill(Color32 color)
    {
        Array.Fill(Pixels, color);
        Apply();
    }

    /// <summary>A texture of one colour, for materials that need a texture but show a plain colour.</summary>
    public static Texture2D Solid(Color32 color, int size = 4)
    {
        var t = new Texture2D(size, size, "Solid") { Filter = FilterMode.Point };
        t.Fill(color);
        return t;
    }
}
