namespace Drovane.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
#pragma warning disable CS1591 // The names say where.
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
#pragma warning restore CS1591
}

/// <summary>
/// A text in its object's rectangle. The window backend draws it with a TrueType font (regular or
/// bold) when the machine has one, otherwise with its built-in bitmap font. Lines are split at
/// '\n'; with <see cref="WordWrap"/> long lines also break at spaces to fit the rectangle's width.
/// Text does not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private float _fontSize = 24f;

    /// <summary>Creates a text that lets the pointer through.</summary>
    public Text() => RaycastTarget = false;

    /// <summary>The text shown; empty draws nothing.</summary>
    public string Content { get; set; } = string.Empty;

    /// <summary>Line height in canvas units; default 24.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentException("A font size is a positive number.", nameof(value));
            }

            _fontSize = value;
        }
    }

    /// <summary>Placement in the rectangle; default middle centre.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Bold face.</summary>
    public bool Bold { get; set; }

    /// <summary>Break long lines at spaces to fit the width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>
    /// Draw a line that is wider than the rectangle smaller, down to <see cref="SmallestFit"/> of
    /// <see cref="FontSize"/>, so that it fits (a caption on a narrow button, a translated word).
    /// Not for wrapped text, which breaks to the width instead.
    /// </summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>The smallest fraction of its size a text shrinks to (<see cref="ShrinkToFit"/>); smaller, it would no longer read as the same style.</summary>
    public const float SmallestFit = 0.6f;

    /// <summary>
    /// The size to draw at: <paramref name="size"/>, or with <see cref="ShrinkToFit"/> (and no
    /// <see cref="WordWrap"/>) as much smaller as brings a line <paramref name="width"/> wide at that
    /// size within <paramref name="room"/>, but no smaller than <see cref="SmallestFit"/> of it.
    /// Any units, as long as the three agree.
    /// </summary>
    public float FittedSize(float size, float width, float room)
    {
        if (!ShrinkToFit || WordWrap || width <= room || width <= 0f || !(room > 0f))
        {
            return size;
        }

        return size * MathF.Max(SmallestFit, room / width);
    }

    /// <summary>Horizontal placement: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalFraction => ((int)Alignment % 3) * 0.5f;

    /// <summary>Vertical placement from the top: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalFractionFromTop => ((int)Alignment / 3) * 0.5f;
}
