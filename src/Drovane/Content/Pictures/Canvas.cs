using System.Numerics;
using Drovane.Platform.Rendering;

namespace Drovane.Content.Pictures;

/// <summary>
/// A small painter for interface pictures. Shapes are signed distance functions in pixels
/// (negative inside); the coverage of each pixel comes from the distance, which gives smooth,
/// anti-aliased edges at any size without supersampling. Coordinates: x right, y down.
/// </summary>
public sealed class Canvas
{
    private readonly Vector4[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Center => new(Width / 2f, Height / 2f);

    /// <summary>Paints a shape over what is there. <paramref name="soft"/> widens the edge (1 = crisp, larger = blur, for shadows and glows).</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> paint, float soft = 1f)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = sdf(p);
                var cov = Math.Clamp(0.5f - (d / soft), 0f, 1f);
                if (cov <= 0f)
                {
                    continue;
                }

                var c = paint(p);
                Over(x, y, c.R, c.G, c.B, c.A * cov);
            }
        }
    }

    public void Fill(Func<Vector2, float> sdf, Color colour, float soft = 1f) => Fill(sdf, _ => colour, soft);

    /// <summary>A vertical blend from <paramref name="top"/> to <paramref name="bottom"/> between two rows.</summary>
    public static Func<Vector2, Color> Vertical(Color top, Color bottom, float y0, float y1) => p => Color.Lerp(top, bottom, (p.Y - y0) / (y1 - y0));

    /// <summary>A shape with a soft drop shadow, a gradient body and a thin darker outline.</summary>
    public void Badge(Func<Vector2, float> sdf, Color top, Color bottom, float y0, float y1, float outline = 0f, Color? outlineColour = null, float shadow = 0f)
    {
        if (shadow > 0f)
        {
            Fill(p => sdf(p - new Vector2(0f, shadow)), new Color(0f, 0f, 0f, 0.35f), shadow * 1.6f);
        }

        if (outline > 0f)
        {
            Fill(p => sdf(p) - outline, outlineColour ?? (bottom * 0.55f).WithAlpha(1f));
        }

        Fill(sdf, Vertical(top, bottom, y0, y1));
    }

    /// <summary>A glossy highlight: the upper part of the shape, lightened.</summary>
    public void Gloss(Func<Vector2, float> sdf, float cutY, float strength = 0.35f) =>
        Fill(p => Math.Max(sdf(p) + 2f, p.Y - cutY), new Color(1f, 1f, 1f, strength), 2f);

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height, name) { Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        for (var i = 0; i < _px.Length; i++)
        {
            var v = _px[i];
            t.Pixels[i] = new Color(v.X, v.Y, v.Z, v.W).ToColor32();
        }

        t.Apply();
        return t;
    }

    private void Over(int x, int y, float r, float g, float b, float a)
    {
        ref var d = ref _px[(y * Width) + x];
        var outA = a + (d.W * (1f - a));
        if (outA <= 1e-6f)
        {
            return;
        }

        var k = d.W * (1f - a);
        d = new Vector4(((r * a) + (d.X * k)) / outA, ((g * a) + (d.Y * k)) / outA, ((b * a) + (d.Z * k)) / outA, outA);
    }
}
