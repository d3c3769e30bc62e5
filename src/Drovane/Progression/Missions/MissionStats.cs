using Drovane.Platform;
using Drovane.Save;

namespace Drovane.Progression.Missions;

/// <summary>
/// What the session report tells about missions: the current mission and its progress, the
/// missions completed and the police cars wrecked in crashes during this session. Kept per
/// runtime, so it lives across the arena's reloads.
/// </summary>
public sealed class MissionStats
{
    private readonly int _crashesAtStart;

    private MissionStats(Runtime runtime) =>
        _crashesAtStart = runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash);

    public static MissionStats Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new MissionStats(r));
    }

    /// <summary>Missions completed in this session.</summary>
    public int Completed { get; internal set; }

    /// <summary>Police cars wrecked by crashing into each other in this session.</summary>
    public int CopsCrashed(Runtime runtime) =>
        runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash) - _crashesAtStart;

    /// <summary>The report's mission fields, read when the report is written.</summary>
    public void ProvideReport(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var report = runtime.Report;
        report.Provide("missionID", () => UpdateSQLData.Instance?.missionID ?? 0);
        report.Provide("missionCount", () => MissionManager.Instance is { } m ? m.ReportedProgress : 0);
        report.Provide("missionsCompleted", () => Completed);
        report.Provide("copsCrashed", () => CopsCrashed(runtime));
    }
}
