using Drovane.Platform.Hosting;

namespace Drovane.Platform.Tests.Behaviour;

public sealed class FrameStatisticsTests
{
    [Fact]
    public void Figures_LeaveOutEachSceneFirstFrames_AndCountSlowFramesAfterItsFirstSecond()
    {
        var stats = new FrameStatistics();

        // The first scene: its first second is five slow frames, left out with the rest of its
        // first 60; then it runs at 10 ms.
        for (int i = 0; i < 5; i++)
        {
            stats.Add(200);
        }

        for (int i = 0; i < 195; i++)
        {
            stats.Add(10);
        }

        // A new scene: again its first frames do not count, and a slow one in its first second is no hitch.
        stats.SceneStarted();
        stats.Add(500);
        for (int i = 0; i < 199; i++)
        {
            stats.Add(10);
        }

        // Two hitches after the first second: one just over three times the median, one long.
        stats.Add(31);
        stats.Add(120);
        stats.Add(30);

        Assert.Equal(140 + 140 + 3, stats.Count);
        Assert.Equal(10, stats.MedianMs, 1);
        Assert.Equal(120, stats.MaxMs);
        Assert.Equal(2, stats.FramesOver(3.0));
        Assert.Equal(stats.Count * 1000.0 / ((280 * 10) + 31 + 120 + 30), stats.Fps, 6);
    }

    [Theory]
    [InlineData(2, 50)]
    [InlineData(1, 5)]
    public void P99_OfAHundredFrames_IsSlowOnlyWhenMoreThanOnePercentAreSlow(int slow, double expected)
    {
        var stats = new FrameStatistics();
        for (int i = 0; i < FrameStatistics.SkippedFrames; i++)
        {
            stats.Add(1);
        }

        for (int i = 0; i < 100 - slow; i++)
        {
            stats.Add(5);
        }

        for (int i = 0; i < slow; i++)
        {
            stats.Add(50);
        }

        Assert.Equal(5, stats.MedianMs, 1);
        Assert.Equal(expected, stats.P99Ms, 1);
    }

    [Fact]
    public void ByScene_EachSceneMeasuredAgainstItsOwnMedian_AndAReturnAddsToItsFigures()
    {
        var stats = new SceneFrameStatistics();

        // A quiet arena's 10 ms frames counted as hitches against the menu's 1.4 ms median.
        void Play(string scene, int frames, double ms)
        {
            stats.SceneStarted(scene);
            for (int i = 0; i < frames; i++)
            {
                stats.Add(ms);
            }
        }

        Play("Splash", 1000, 1.4);
        Play("Playground", 300, 10);
        Play("Splash", 200, 1.4);
        Play("Playground", 300, 10);

        Assert.Equal(["Splash", "Playground"], stats.Scenes.Select(s => s.Scene));
        var (_, menu) = stats.Scenes[0];
        var (_, arena) = stats.Scenes[1];
        Assert.Equal(1000 + 200 - (2 * FrameStatistics.SkippedFrames), menu.Count);
        Assert.Equal(1.4, menu.MedianMs, 1);
        Assert.Equal(10, arena.MedianMs, 1);
        Assert.Equal(0, arena.FramesOver(3.0));
        Assert.Same(arena, stats.Current);
    }
}
