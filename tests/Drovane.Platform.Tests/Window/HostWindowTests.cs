namespace Drovane.Platform.Tests.Window;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class HostWindowTests
{
    [WindowFact]
    public void WindowOpenedAheadOfItsFrames_TheGameMovesByTheFramesOwnLength_NotTheWaitBefore()
    {
        // The game opens the window while its first scene is still being built elsewhere: here the
        // build takes 30 s of the loop's clock, and every frame after it 20 ms.
        var clock = new SteppedClock();
        var deltas = new List<float>();
        WindowSession.RunWithHost(
            _ => { },
            (_, _) =>
            {
                deltas.Add(Runtime.RequireCurrent().Clock.UnscaledDeltaTime);
                clock.Advance(TimeSpan.FromMilliseconds(20));
            },
            frames: 4,
            opened: _ => clock.Advance(TimeSpan.FromSeconds(30)),
            frameClock: clock);

        // Read before frames 1-4: frame 1 moved by nothing, frames 2 and 3 by a frame's length.
        Assert.Equal([0f, 0f, 0.02f, 0.02f], deltas.Select(d => MathF.Round(d, 5)));
    }

    [WindowFact]
    public void WindowLargerThanTheScreen_AtOpeningAndWhenAskedLater_IsFittedToIt()
    {
        var sizes = new List<(int, int)>();
        (int Width, int Height) monitor = default;
        WindowSession.RunWithHost(
            _ => { },
            (_, frame) =>
            {
                var runtime = Runtime.RequireCurrent();
                monitor = runtime.Application.MonitorSize;
                sizes.Add((runtime.Screen.Width, runtime.Screen.Height));
                if (frame == 3)
                {
                    runtime.Application.WindowSize = (monitor.Width + 900, monitor.Height + 500);
                }
            },
            frames: 8,
            width: 5000,
            height: 3000);

        Assert.True(monitor.Width > 0 && monitor.Height > 0);
        Assert.All(sizes.Skip(1), s => Assert.True(s.Item1 <= monitor.Width && s.Item2 <= monitor.Height, $"{s} on a {monitor} screen"));
        Assert.Equal(monitor, sizes[^1]);
    }

    [Theory]
    // Larger than the screen: brought within it and moved back onto it.
    [InlineData(1920, 1080, 100, 50, 1280, 720, 1280, 720, 0, 0)]
    // Fits, but hangs over the right and bottom edges: moved as little as brings it on.
    [InlineData(1024, 576, 600, 300, 1280, 720, 1024, 576, 256, 144)]
    // Fits where it is: left alone.
    [InlineData(1024, 576, 100, 50, 1920, 1080, 1024, 576, 100, 50)]
    // The screen's size unknown: nothing changes.
    [InlineData(1920, 1080, 100, 50, 0, 0, 1920, 1080, 100, 50)]
    public void PlaceOnMonitor_FitsTheWindowToItsScreen(int w, int h, int x, int y, int monitorW, int monitorH, int fitW, int fitH, int atX, int atY)
    {
        var size = Drovane.Platform.Raylib.Hosting.RaylibHost.FitToMonitor((w, h), (monitorW, monitorH));
        var at = Drovane.Platform.Raylib.Hosting.RaylibHost.KeepOnMonitor((x, y), size, (0, 0), (monitorW, monitorH));

        Assert.Equal((fitW, fitH), size);
        Assert.Equal((atX, atY), at);
    }

    /// <summary>A clock that moves only when told.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
