/*
 * Puts a file in the runtime's data folder, hands its path to the input as a drop and ticks once,
 * then reads ReplayDrop's message, the log and the frame driver.
 */
using Drovane.Replay;
using Drovane.Testing;

namespace Drovane.Tests.Robustness;

/// <summary>Files dropped on the window: a replay plays, anything else is refused on screen and in the log.</summary>
public sealed class ReplayDropTests
{
    [Theory]
    [InlineData("notes.txt", "hello", "not a replay file")]
    [InlineData("cut.drvreplay", "DRVREPLY\u0001", "cut short")]
    public void DroppedFile_ThatIsNoReplay_IsSaidOnScreenAndNothingPlays(string name, string content, string said)
    {
        using var rt = new TestRuntime();
        string path = Path.Combine(rt.Runtime.Folders.WritableData, name);
        File.WriteAllText(path, content);
        var drop = ReplayDrop.Ensure(rt.Runtime);
        rt.Frames(1);

        // Tick is called directly because Frames would first begin a new input frame after the
        // drop was added.
        rt.Runtime.Input.AddDroppedFile(path);
        rt.Runtime.Tick(1f / 60f);

        Assert.Contains(said, drop.Message, StringComparison.Ordinal);
        Assert.True(rt.Logged(said));
        Assert.Null(rt.Runtime.FrameDriver);
        // Half a second past MessageSeconds, the message must have cleared itself.
        rt.RunFor(ReplayDrop.MessageSeconds + 0.5f);
        Assert.Null(drop.Message);
    }
}
