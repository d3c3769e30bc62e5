using System.Text.Json.Nodes;
using Drovane.Replay;

namespace Drovane.Tests.Fixtures;

/// <summary>
/// One headless run of the computer player, recorded by the game as a player's would be, in a
/// folder of its own; the tests play it again, change it and damage it.
/// </summary>
public sealed class RecordedRun : IDisposable
{
    public RecordedRun()
    {
        Directory.CreateDirectory(Folder);
        var run = GameProcess.Run(["--headless", "--scene", "Playground", "--autopilot", "--seed", "11", "--frames", "2400", "--data-dir", DataDir, "--report", ReportPath]);
        if (run.Exit != 0)
        {
            throw new InvalidOperationException($"The recorded run failed ({run.Exit}): {run.Err}");
        }

        FilePath = Directory.GetFiles(Path.Combine(DataDir, ReplayStore.FolderName), "*" + ReplayFile.Extension).Single();
        Report = JsonNode.Parse(File.ReadAllText(ReportPath))!;
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "drovane-replay-" + Guid.NewGuid().ToString("N"));

    public string DataDir => Path.Combine(Folder, "data");

    public string ReportPath => Path.Combine(Folder, "recorded.json");

    /// <summary>The replay the run left.</summary>
    public string FilePath { get; }

    /// <summary>The recorded session's report.</summary>
    public JsonNode Report { get; }

    /// <summary>The figures a replay's report must give again.</summary>
    public static readonly string[] Figures = ["exp", "coins", "copsCrashed", "copsHitByMissile", "missionCount"];

    /// <summary>Plays <paramref name="file"/> headless in a process; returns its exit code, stderr and report (null when none was written).</summary>
    public (int Exit, string Err, JsonNode? Report) Replay(string file, string name)
    {
        string report = Path.Combine(Folder, name + ".json");
        var run = GameProcess.Run(["--headless", "--replay", file, "--data-dir", DataDir, "--report", report]);
        return (run.Exit, run.Err, File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report)) : null);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
