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
        // a pause and the pedal backwards.
        string script = Path.Combine(_dir, "run.txt");
        File.WriteAllText(script, """
            until button Start 30s
            click Start
            until scene Playground 30s
            down Left
            wait 1.5s
            up Left
            wait 1s
            press Enter
            wait 0.5s
            press Enter
            down Right
            wait 1.5s
            press Space
            up Right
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

        Assert.True(recorded["missilesFired"]!.GetValue<int>() >= 1, recorded.ToJsonString());
        Assert.Equal(recorded["missilesFired"]!.GetValue<int>(), replayed["missilesFired"]!.GetValue<int>());
        Assert.Equal(recorded["hearts"]!.GetValue<int>(), replayed["hearts"]!.GetValue<int>());
    }

    [SkippableWindowTheory]
    [InlineData(0)]
    [InlineData(30)]
    public void AutopilotWindowRun_AtFrameCap_ReplayedHeadless_EndsTheSame(int fps) =>
        RecordThenReplay(["--scene", "Playground", "--autopilot", "--fps", fps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "450", "--quality", fps == 0 ? "low" : "high"]);

    private (JsonNode Recorded, JsonNode Replayed) RecordThenReplay(string[] args)
    {
        string data = Path.Combine(_dir, "data");
        string recordedReport = Path.Combine(_dir, "window.json");
        var run = GameProcess.Run([.. args, "--data-dir", data, "--report", recordedReport]);
        Assert.True(run.Exit == 0, run.Err);
        string file = Directory.GetFiles(Path.Combine(data, ReplayStore.FolderName), "*" + ReplayFile.Extension).Single();

        string replayReport = Path.Combine(_dir, "replay.json");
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
