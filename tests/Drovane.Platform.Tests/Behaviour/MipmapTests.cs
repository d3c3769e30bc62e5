using Drovane.Platform.Raylib.Rendering;
using Drovane.Platform.Rendering;

namespace Drovane.Platform.Tests.Behaviour;

/// <summary>The smaller levels the window makes for a trilinear texture before it goes up.</summary>
public sealed class MipmapTests
{
    [Theory]
    [InlineData(512, 512, 10, 349525)]
    [InlineData(8, 2, 4, 16 + 4 + 2 + 1)]
    [InlineData(1, 1, 1, 1)]
    public void Levels_GoDownToOnePixel_AndTheirSizesAddUp(int w, int h, int levels, int total)
    {
        Assert.Equal(levels, GpuResources.MipLevels(w, h));
        Assert.Equal(total, GpuResources.LevelsSize(w, h, levels));
    }

    [Fact]
    public void HalvedLevel_IsTheRoundedMeanOfEachTwoByTwo_AndAnOddSidesLastIsLeftOut()
    {
        // 3 x 2: the one pixel below takes the left two columns of both rows.
        Color32[] src =
        [
            new(0, 10, 255, 255), new(2, 20, 255, 255), new(200, 200, 200, 0),
            new(1, 30, 255, 0), new(2, 41, 254, 0), new(200, 200, 200, 0),
        ];
        var dst = new Color32[1];
        GpuResources.HalveLevel(src, 3, 2, dst, 1, 1);
        Assert.Equal(new Color32(1, 25, 255, 128), dst[0]);

        // 1 x 4 (a side of one pixel): each row below is the mean of two rows.
        Color32[] column = [new(10, 0, 0, 255), new(20, 0, 0, 255), new(0, 100, 0, 255), new(0, 101, 0, 255)];
        var half = new Color32[2];
        GpuResources.HalveLevel(column, 1, 4, half, 1, 2);
        Assert.Equal(new Color32(15, 0, 0, 255), half[0]);
        Assert.Equal(new Color32(0, 101, 0, 255), half[1]);
    }
}
