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

    /// <summary>A clock that moves only when told.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long _ticks;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => Interlocked.Read(ref _ticks);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
