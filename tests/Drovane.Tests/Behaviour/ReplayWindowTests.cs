using System.Text.Json.Nodes;
using Drovane.Replay;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>
/// Runs recorded in a real window (its own frame lengths, drawing, frame cap and the machine's
/// load), played again without one: the same end (skipped without a display; CI runs them under
/// xvfb-run).
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "drovane-replay-window-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableWindowFact]
    public void ScriptedWindowRun_ReplayedHeadless_EndsTheSame()
    {
        // The first run: the how-to-play steps, steering both ways, a missile, a bomb, the camera,
        // a pause and the pedal backwards. The steps come 2 s of game time in, which a loaded
        // machine's long frames stretch (a frame counts at most a third of a second): a third
        // Enter and a second Space leave room for them, whenever they come.
        string script = Path.Combine(_dir, "run.txt");
        File.WriteAllText(script, """
            until button Start 30s
            click Start
            until scene Playground 30s
            down Left
            wait 1.5s
            up Left
            wait 2s
            press Enter
            wait 0.5s
            press Enter
            wait 0.5s
            press Enter
            down Right
            wait 1.5s
            press Space
            up Right
            wait 1s
            press Space
            wait 2s
            press B
            press C
            wait 1s
            press Escape
            wait 0.5s
            press Escape
            down Down
            wait 1s
            up Down
            wait 2s
            quit
            """);

        var (recorded, replayed) = RecordThenReplay(["--input", script, "--clock", "2026-12-26T10:00"]);

        // The run was played: it went somewhere. Whether a press landed on the how-to-play steps or
        // on the run depends on how fast the machine drew them; the replay must match either way.
        Assert.True(recorded["exp"]!.GetValue<double>() > 0, recorded.ToJsonString());
        Assert.Equal(recorded["missilesFired"]!.GetValue<int>(), replayed["missilesFired"]!.GetValue<int>());
        Assert.Equal(recorded["hearts"]!.GetValue<int>(), replayed["hearts"]!.GetValue<int>());
    }

    [SkippableWindowFact]
    public void WatchedInTheWindow_SpeedsSeekingAndTheRunsKeys_PlaysTheSameAndLeavesTheSave()
    {
        string data = Path.Combine(_dir, "data");
        Assert.Equal(0, GameProcess.Run(["--headless", "--frames", "200", "--data-dir", data]).Exit);
        Assert.Equal(0, GameProcess.Run(["--headless", "--scene", "Playground", "--autopilot", "--seed", "3", "--frames", "1500", "--data-dir", data]).Exit);
        string file = Directory.GetFiles(Path.Combine(data, ReplayStore.FolderName)).Single();
        var before = (File.ReadAllBytes(Path.Combine(data, "Tarvex.db")), File.ReadAllText(Path.Combine(data, "preferences.json")));

        // The run's own keys (Space, B, Enter, the arrows) are the viewer's here: none reaches the run.
        string script = Path.Combine(_dir, "watch.txt");
        File.WriteAllText(script, """
            wait 1s
            press 4
            wait 2s
            press B
            press Enter
            press Left
            wait 10
            press Right
            press 2
            wait 1s
            press Space
            press C
            wait 0.5s
            press Space
            press 4
            wait 8s
            press Escape
            until scene Splash 10s
            quit
            """);
        string report = Path.Combine(_dir, "watch.json");
        var run = GameProcess.Run(["--replay", file, "--input", script, "--data-dir", data, "--report", report]);

        Assert.True(run.Exit == 0, run.Err);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Null(json["replayDiverged"]);
        Assert.Equal(file, json["replayOf"]!.GetValue<string>());
        Assert.Equal("Splash", json["scene"]!.GetValue<string>());
        Assert.Equal(before.Item1, File.ReadAllBytes(Path.Combine(data, "Tarvex.db")));
        Assert.Equal(before.Item2, File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayStore.FolderName)));
    }

    private (JsonNode Recorded, JsonNode Replayed) RecordThenReplay(string[] args) => RecordThenReplay(_dir, args);

    /// <summary>Records a windowed run with <paramref name="args"/>, replays its file headless and checks the two end alike.</summary>
    internal static (JsonNode Recorded, JsonNode Replayed) RecordThenReplay(string dir, string[] args)
    {
        string data = Path.Combine(dir, "data");
        string recordedReport = Path.Combine(dir, "window.json");
        var run = GameProcess.Run([.. args, "--data-dir", data, "--report", recordedReport]);
        Assert.True(run.Exit == 0, run.Err);
        string file = Directory.GetFiles(Path.Combine(data, ReplayStore.FolderName), "*" + ReplayFile.Extension).Single();

        string replayReport = Path.Combine(dir, "replay.json");
        var play = GameProcess.Run(["--headless", "--replay", file, "--data-dir", data, "--report", replayReport]);

        Assert.True(play.Exit == 0, play.Err);
        var recorded = JsonNode.Parse(File.ReadAllText(recordedReport))!;
        var replayed = JsonNode.Parse(File.ReadAllText(replayReport))!;
        Assert.Null(replayed["replayDiverged"]);
        foreach (var figure in RecordedRun.Figures)
        {
            Assert.Equal(recorded[figure]!.ToJsonString(), replayed[figure]!.ToJsonString());
        }

        return (recorded, replayed);
    }
}

/// <summary>The computer player's windowed runs, uncapped on low quality and at 30 frames a second on high, replayed headless.</summary>
public sealed class ReplayFrameCapTests
{
    [SkippableWindowTheory]
    [InlineData(0)]
    [InlineData(30)]
    public void AutopilotWindowRun_AtFrameCap_ReplayedHeadless_EndsTheSame(int fps)
    {
        string dir = Path.Combine(Path.GetTempPath(), "drovane-replay-fps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            ReplayWindowTests.RecordThenReplay(dir, ["--scene", "Playground", "--autopilot", "--fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "450", "--quality", fps == 0 ? "low" : "high"]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>A table of cases that open a real window: skipped with a reason when there is no display.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SkippableWindowTheoryAttribute : TheoryAttribute
{
    public SkippableWindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: window tests need an X screen (run the tests under xvfb-run).";
        }
    }
}
