using Drovane.Platform;
using Drovane.Save;

namespace Drovane.Progression;

/// <summary>
/// The current daily mission during a run: its target, the progress carried from earlier runs and
/// the progress so far. The run director and the HUD feed the counters; at game over the director
/// writes the progress of a carried mission back.
/// </summary>
public sealed class MissionManager : Behaviour
{
    /// <summary>The mission manager of the running arena.</summary>
    [ThreadStatic]
    public static MissionManager? Instance;

    public int missionCount;
    public int tempCount;
    public int targetCount;
    public bool isOneTimeCall = true;

    protected override void Start()
    {
        Instance = this;
        var cache = UpdateSQLData.Instance;
        if (cache is null || cache.missionID <= 0 || cache.missionID > 80)
        {
            isOneTimeCall = false;
            return;
        }

        targetCount = cache.missionTarget;
        missionCount = 0;
        tempCount = cache.missionTypeId == 2 ? cache.missionAchiveTarget : 0;
        isOneTimeCall = cache.missionPowerId is >= 1 and <= 15;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Progress of a mission that counts something of the whole run (coins, distance): carried progress plus the run's count.</summary>
    public static void SetProgressFromRun(int runCount)
    {
        if (Instance is { } m)
        {
            m.missionCount = m.tempCount + runCount;
        }
    }
}
