using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Platform.UI;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole picture.</summary>
    Simple,

    /// <summary>Only the part given by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

/// <summary>How a filled image grows with its fill amount.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (origin 0) or the right edge (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (origin 0) or the top edge (origin 1).</summary>
    Vertical,

    /// <summary>A sweep about the centre, starting at the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>
/// A picture (or, without one, a plain colour) over its object's rectangle. A filled image shows
/// only a part of it, for bars and round timers; with <see cref="PreserveAspect"/> the picture keeps
/// its proportions and is centred in the rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws the colour alone.</summary>
    public Texture2D? Sprite { get; set; }

    /// <summary>Simple or filled.</summary>
    public ImageType Type { get; set; }

    /// <summary>How a filled image grows.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Direction of a radial fill; default clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The filled fraction, 0 to 1 (clamped); used when <see cref="Type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Keep the picture's width-to-height ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Cover the whole rectangle with the picture at its own proportions, cutting off what
    /// overhangs at the two opposite edges (for a backdrop, whose round shapes must stay round on a
    /// window of any shape). Wins over <see cref="PreserveAspect"/>.
    /// </summary>
    public bool Cover { get; set; }

    /// <summary>
    /// The part of the picture drawn over the rectangle, in picture coordinates from its top left
    /// (0 to 1): all of it, or with <see cref="Cover"/> the centred part of the rectangle's proportions.
    /// </summary>
    public UiRect SourceRect(UiRect rect)
    {
        if (!Cover || Sprite is null || rect.Width <= 0f || rect.Height <= 0f || Sprite.Width <= 0 || Sprite.Height <= 0)
        {
            return new UiRect(0f, 0f, 1f, 1f);
        }

        float picture = Sprite.Width / (float)Sprite.Height;
        float box = rect.Width / rect.Height;
        if (box > picture)
        {
            float part = picture / box;
            return new UiRect(0f, (1f - part) * 0.5f, 1f, part);
        }

        float across = box / picture;
        return new UiRect((1f - across) * 0.5f, 0f, across, 1f);
    }

    /// <summary>The part of <paramref name="rect"/> the picture covers: all of it, or the centred largest box of the picture's proportions.</summary>
    public UiRect DrawRect(UiRect rect)
    {
        if (!PreserveAspect || Cover || Sprite is null || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }

        float aspect = Sprite.Width / (float)Sprite.Height;
        float w = rect.Width;
        float h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }

        return new UiRect(rect.X + ((rect.Width - w) * 0.5f), rect.Y + ((rect.Height - h) * 0.5f), w, h);
    }

    /// <summary>
    /// Writes the visible region as a polygon in normalized picture coordinates (0, 0 bottom left,
    /// 1, 1 top right), drawable as a triangle fan from its first point. Leaves the list empty when
    /// nothing shows (a fill amount of 0).
    /// </summary>
    public void BuildShape(List<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        points.Clear();
        if (Type == ImageType.Simple || _fillAmount >= 1f)
        {
            AddBox(points, 0f, 0f, 1f, 1f);
            return;
        }

        if (_fillAmount <= 0f)
        {
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1)
                {
                    AddBox(points, 1f - _fillAmount, 0f, 1f, 1f);
                }
                else
                {
                    AddBox(points, 0f, 0f, _fillAmount, 1f);
                }

                break;
            case FillMethod.Vertical:
                if (FillOrigin == 1)
                {
                    AddBox(points, 0f, 1f - _fillAmount, 1f, 1f);
                }
                else
                {
                    AddBox(points, 0f, 0f, 1f, _fillAmount);
                }

                break;
            default:
                AddRadial(points, _fillAmount, FillOrigin, FillClockwise);
                break;
        }
    }

    private static void AddBox(List<Vector2> points, float x0, float y0, float x1, float y1)
    {
        points.Add(new Vector2(x0, y0));
        points.Add(new Vector2(x1, y0));
        points.Add(new Vector2(x1, y1));
        points.Add(new Vector2(x0, y1));
    }

    private static void AddRadial(List<Vector2> points, float amount, int origin, bool clockwise)
    {
        // Angles in degrees, counter-clockwise from the right; the square's corners lie at 45 + k·90.
        float start = (origin & 3) switch
        {
            1 => 0f,
            2 => 90f,
            3 => 180f,
            _ => 270f,
        };
        float sweep = amount * 360f;
        float dir = clockwise ? -1f : 1f;
        points.Add(new Vector2(0.5f, 0.5f));
        points.Add(OnSquare(start));

        // Corners strictly inside the sweep, in sweep order.
        float k0 = clockwise ? MathF.Floor((start - 45f) / 90f) : MathF.Ceiling((start - 45f) / 90f);
        for (int i = 0; i < 5; i++)
        {
            float corner = 45f + ((k0 + (dir * i)) * 90f);
            float travelled = (corner - start) * dir;
            if (travelled <= 0f)
            {
                continue;
            }

            if (travelled >= sweep)
            {
                break;
            }

            points.Add(OnSquare(corner));
        }

        points.Add(OnSquare(start + (dir * sweep)));
    }

    private static Vector2 OnSquare(float degrees)
    {
        float a = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(a);
        float s = MathF.Sin(a);
        float t = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(Math.Clamp(0.5f + (c * t), 0f, 1f), Math.Clamp(0.5f + (s * t), 0f, 1f));
    }
}
