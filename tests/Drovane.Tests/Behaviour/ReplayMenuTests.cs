/*
 * Runs the game headless as a separate process and operates its menu through input scripts, then
 * judges the result from the files left behind. Every test works in a temporary folder of its own,
 * which holds the script and the data folder with the kept replays and the log. Runs have to be
 * recorded before the menu has anything to list, so each test first lets the autopilot play.
 */
using Drovane.Replay;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>The kept runs in the menu: the REPLAYS panel's list and actions, and WATCH REPLAY after a game over.</summary>
public sealed class ReplayMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random suffix keeps tests from sharing a
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "drovane-replay-menu-" + Guid.NewGuid().ToString("N"));

    public ReplayMenuTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    private string[] Kept() => Directory.GetFiles(Path.Combine(Data, ReplayStore.FolderName), "*" + ReplayFile.Extension);

    [Fact]
    public void ReplaysPanel_ExportAndDelete_CopyToThePicturesFolderAndRemoveOne()
    {
        for (int seed = 1; seed <= 2; seed++)
        {
            // Both processes write to the same data folder, which is how the second run comes to
            // lie beside the first in the list.
            Assert.Equal(0, GameProcess.Run(["--headless", "--scene", "Playground", "--autopilot", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "400", "--data-dir", Data]).Exit);
        }

        var kept = Kept().OrderByDescending(File.GetLastWriteTimeUtc).ToArray();
        Assert.Equal(2, kept.Length);
        string script = Path.Combine(_dir, "panel.txt");
        // The script exports the first entry and deletes the second, waiting for each button to
        // exist before the first click on a panel.
        File.WriteAllText(script, """
            until button Replays 30s
            click Replays
            until button Export1 5s
            click Export1
            wait 10
            click Delete2
            wait 10
            click Back
            wait 30
            quit
            """);
        string pictures = Path.Combine(_dir, "pictures");

        // XDG_PICTURES_DIR points the export into the test folder, so the user's own pictures stay
        // untouched.
        var run = GameProcess.Run(["--headless", "--input", script, "--data-dir", Data, "--clock", "2026-12-26T10:00"], new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures });

        Assert.True(run.Exit == 0, run.Err);
        // The exported copy must match the one replay that remains, which shows that entry 1 was
        // exported and kept while entry 2 was removed.
        Assert.Equal(File.ReadAllBytes(Kept().Single()), File.ReadAllBytes(Path.Combine(pictures, "Drovane", Path.GetFileName(Kept().Single()))));
        Assert.Single(Kept());
    }

    [Fact]
    public void GameOver_WatchReplay_PlaysTheRunThatEnded()
    {
        string script = Path.Combine(_dir, "over.txt");
        File.WriteAllText(script, """
            until button WatchReplay 600s
            click WatchReplay
            wait 5
            quit
            """);

        // The autopilot plays until the game is over, and only then does the button the script
        // waits for appear.
        var run = GameProcess.Run(["--headless", "--scene", "Playground", "--autopilot", "--seed", "4", "--input", script, "--data-dir", Data]);

        Assert.True(run.Exit == 0, run.Err);
        string file = Kept().Single();
        Assert.Contains("Replay to watch: " + file, File.ReadAllText(Path.Combine(Data, "drovane.log")), StringComparison.Ordinal);
    }
}
