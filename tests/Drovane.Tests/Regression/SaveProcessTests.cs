using System.Diagnostics;
using System.Text.Json.Nodes;
using Drovane.Tests.Behaviour;
using Drovane.Tests.Robustness;

namespace Drovane.Tests.Regression;

/// <summary>Whole game processes on one data folder: a second copy, and a session whose saves the disk refuses.</summary>
public sealed class SaveProcessTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void SecondCopyOnTheSameFolder_RefusedWithTheHoldersProcess()
    {
        // The frame count is far beyond what the test needs, so the first copy is still running
        // when the second starts.
        using var first = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", _folder.Path]);
        // Keeps reading the output, since a full pipe would block the first copy.
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            string owner = _folder.File("drovane.lock.owner");
            var waited = Stopwatch.StartNew();
            // The line break after the id makes the match exact: process 12 is not mistaken for
            // 123.
            while (!(File.Exists(owner) && File.ReadAllText(owner).StartsWith($"{first.Id}\n", StringComparison.Ordinal)))
            {
                if (first.HasExited)
                {
                    Assert.Fail("the first copy ended: " + first.StandardError.ReadToEnd());
                }

                Assert.True(waited.Elapsed < TimeSpan.FromMinutes(2), "the first copy never took the data folder");
                Thread.Sleep(50);
            }

            var second = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", _folder.Path]);

            Assert.Equal(ExitCodes.DataFolderLocked, second.Exit);
            Assert.Contains($"process {first.Id}", second.Err, StringComparison.Ordinal);
        }
        finally
        {
            // In a finally block, so that a failed assertion does not leave a game running on the
            // folder.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // Killed, the first copy holds nothing any more.
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "5", "--data-dir", _folder.Path]).Exit);
    }

    [Fact]
    public void HeadlessSessionWhoseSavesAreRefused_ExitsSevenAndReportsIt()
    {
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "5", "--data-dir", _folder.Path]).Exit);
        SaveFixture.Exec(_folder.File("Tarvex.db"), "CREATE TRIGGER refuse BEFORE UPDATE ON General BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END");
        string report = _folder.File("report.json");
        string script = _folder.File("until-game-over.txt");

        // The session ends as soon as the autopilot's first run is over: with this seed it lasts
        // about a minute of play. It starts in the arena: the menu would play a demo, which saves nothing.
        File.WriteAllText(script, """
            until button Restart 600s
            quit
            """);
        var run = GameProcess.Run(["--headless", "--scene", "Playground", "--autopilot", "--seed", "6", "--data-dir", _folder.Path, "--report", report, "--input", script]);

        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.True((int)json["runs"]! >= 1, "no run ended, so nothing was saved");
        Assert.Equal(ExitCodes.SaveFailed, run.Exit);
        Assert.True((int)json["saveErrors"]! >= 1);
        Assert.Equal("database or disk is full", (string?)json["lastSaveError"]);
        Assert.Contains("Progress could not be saved: database or disk is full", run.Err, StringComparison.Ordinal);
    }
}
