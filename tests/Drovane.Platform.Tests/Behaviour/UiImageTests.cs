/*
 * Checks the geometry of UI images: the outline of a partly filled image and the box of an image
 * that keeps its aspect. BuildShape writes the outline as a triangle fan in a unit square, where
 * (0, 0) is bottom left, and the tests measure its area, corners or final angle. DrawRect is
 * checked against boxes worked out by hand. No runtime is needed, since the images are used on
 * their own.
 */
using System.Numerics;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class UiImageTests
{
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.7f)]
    [InlineData(FillMethod.Vertical, 1, 0.25f)]
    // A radial fill sweeps an angle, so its area equals the amount at whole eighths of a turn.
    [InlineData(FillMethod.Radial360, 0, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f)]
    [InlineData(FillMethod.Radial360, 3, 0.875f)]
    [InlineData(FillMethod.Radial360, 1, 1f)]
    public void BuildShape_Fill_CoversFillAmountOfTheArea(FillMethod method, int origin, float amount)
    {
        // The direction changes which part is covered but not how much, so both must give the same
        // area.
        foreach (bool clockwise in new[] { true, false })
        {
            var image = new Image { Type = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillClockwise = clockwise, FillAmount = amount };
            var shape = new List<Vector2>();
            image.BuildShape(shape);

            // The full square has area 1, so the area of the shape can be compared with the fill
            // amount directly.
            Assert.Equal(amount, FanArea(shape), 4);
            Assert.All(shape, p => Assert.InRange(p.X, 0f, 1f));
        }
    }

    [Fact]
    public void BuildShape_RadialQuarterClockwiseFromBottom_CoversBottomLeftQuarter()
    {
        // Origin and direction keep their defaults, so this also fixes those as bottom and
        // clockwise.
        var image = new Image { Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.25f };
        var shape = new List<Vector2>();
        image.BuildShape(shape);

        // The fan starts at the centre, goes to the middle of the bottom edge, round the corner
        // and up to the middle of the left edge. Rounding removes float noise before the exact
        // comparison.
        Assert.Equal([new(0.5f, 0.5f), new(0.5f, 0f), new(0f, 0f), new(0f, 0.5f)], shape.Select(p => new Vector2(MathF.Round(p.X, 4), MathF.Round(p.Y, 4))));
    }

    /// <summary>
    /// Angles run counter-clockwise from +X, so the bottom is 270. A clockwise fill of 0.1 sweeps
    /// 36 degrees and ends at 234, the other way at 306. Origin 2 starts at 90: 90 - 216 = -126,
    /// which is 234.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.1f, 234f)]
    [InlineData(0, false, 0.1f, 306f)]
    [InlineData(2, true, 0.6f, 234f)]
    [InlineData(1, false, 0.3f, 108f)]
    public void BuildShape_Radial_EndsAtSweptAngle(int origin, bool clockwise, float amount, float endDegrees)
    {
        var image = new Image { Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = origin, FillClockwise = clockwise, FillAmount = amount };
        var shape = new List<Vector2>();
        image.BuildShape(shape);

        var d = shape[^1] - new Vector2(0.5f, 0.5f);
        // Atan2 gives -180 to 180; adding 360 and taking the remainder brings it into 0 to 360.
        float degrees = (MathF.Atan2(d.Y, d.X) * 180f / MathF.PI + 360f) % 360f;
        Assert.Equal(endDegrees, degrees, 2);
    }

    [Fact]
    public void BuildShape_ZeroFill_DrawsNothing()
    {
        var image = new Image { Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0f };
        // The list starts with a stale point, so an empty result shows that BuildShape clears what
        // it is given.
        var shape = new List<Vector2> { Vector2.One };
        image.BuildShape(shape);

        Assert.Empty(shape);
    }

    /// <summary>
    /// The smaller of the two scales wins. A 50 by 50 texture in 200 by 100 grows by 2 to 100 by
    /// 100, leaving (200 - 100) / 2 = 50 on the left. A 40 by 20 texture in 100 by 200 grows by 2.5
    /// to 100 by 50, with 75 above and below.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 50, 50, 50, 0, 100, 100)]
    [InlineData(100, 200, 40, 20, 0, 75, 100, 50)]
    public void DrawRect_PreserveAspect_CentresLargestFittingBox(float w, float h, int texW, int texH, float x, float y, float dw, float dh)
    {
        var image = new Image { Sprite = new Texture2D(texW, texH), PreserveAspect = true };

        Assert.Equal(new UiRect(x, y, dw, dh), image.DrawRect(new UiRect(0, 0, w, h)));
    }

    /// <summary>Area of a triangle fan from the first point (shoelace over the fan's triangles).</summary>
    private static float FanArea(List<Vector2> p)
    {
        float area = 0f;
        // Fewer than three points give no triangle and an area of 0. The absolute value makes
        // winding irrelevant: the bottom-left quarter is two triangles of 0.125, so 0.25 in either
        // direction.
        for (int i = 1; i < p.Count - 1; i++)
        {
            var a = p[i] - p[0];
            var b = p[i + 1] - p[0];
            area += MathF.Abs((a.X * b.Y) - (a.Y * b.X)) * 0.5f;
        }

        return area;
    }
}
