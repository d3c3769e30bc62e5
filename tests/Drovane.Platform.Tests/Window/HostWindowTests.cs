namespace Drovane.Platform.Tests.Window;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class HostWindowTests
{
    [WindowFact]
    public void WindowOpenedAheadOfItsFrames_TheGameMovesByTheFramesOwnLength_NotTheWaitBefore()
    {
        // The game opens the window while its first scene is still being built elsewhere.
        var deltas = new List<float>();
        WindowSession.RunWithHost(
            _ => { },
            (_, _) => deltas.Add(Runtime.RequireCurrent().Clock.UnscaledDeltaTime),
            frames: 4,
            opened: _ => Thread.Sleep(1200));

        // Read before frames 1-4: frame 1 moved by nothing, frames 2 and 3 by a frame's length.
        Assert.Equal(4, deltas.Count);
        Assert.Equal(0f, deltas[1]);
        Assert.InRange(deltas[2], 1e-6f, 0.8f);
        Assert.InRange(deltas[3], 1e-6f, 0.8f);
    }
}
