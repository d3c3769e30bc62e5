using System.Globalization;
using Drovane.Missiles;
using Drovane.Platform;
using Drovane.Platform.Rendering;
using Drovane.Platform.UI;
using Drovane.Run.Director;
using Drovane.Save;

namespace Drovane.Progression.Missions;

/// <summary>
/// Runs the current daily mission during a run: shows its banner, lays its item when it is about
/// items, counts survival time, and when the target is reached marks the row completed, makes the
/// next row current and starts that one at once in the same run. Coins, distance, police wrecks
/// and collected items are counted by the parts that see them happen, through
/// <see cref="missionCount"/> and <see cref="tempCount"/>.
/// </summary>
public sealed partial class MissionManager : Behaviour
{
    /// <summary>Clip that brings a banner in.</summary>
    public const string InClip = "ChallengeCompleteAnimation";

    /// <summary>Clip that, played backwards from its end, takes a banner away.</summary>
    public const string OutClip = "ChallengeCompleteAnimationOUT";

    /// <summary>The mission manager of the running arena.</summary>
    public static MissionManager? Instance
    {
        get => Runtime.Current?.Get<MissionManager>();
        set => Runtime.SetOnCurrent(value);
    }

    public IReadOnlyList<Texture2D?> challengeTexture = [];
    public TargetIndicator? TI;
    public int missionCount;
    public int tempCount;
    public int targetCount;
    public bool isOneTimeCall = true;
    public int previousIndex;
    public float timer;
    public Text? guiText1;

    // Rows already reported as unusable in this run, so a bad row is logged once, not every time
    // it would be looked at again.
    private readonly HashSet<int> _reportedRows = new();

    // The mission just handed over is in the cache as stored; the next start need not read it.
    private bool _handedOver;
    private int _shownTimer = int.MinValue;

    /// <summary>
    /// The progress to store for a mission that carries its progress from run to run. A run that
    /// counted nothing yet (or counted no mission) must not wipe what earlier runs earned, so this
    /// is never below the carried progress.
    /// </summary>
    public int ProgressToSave
    {
        get
        {
            var cache = UpdateSQLData.Instance;
            if (!isOneTimeCall)
            {
                return cache?.missionAchiveTarget ?? missionCount;
            }

            return Math.Max(missionCount, tempCount);
        }
    }

    /// <summary>The progress to report: the count, never past the mission's target.</summary>
    public int ReportedProgress
    {
        get
        {
            int count = Math.Max(missionCount, tempCount);
            return targetCount > 0 ? Math.Min(count, targetCount) : count;
        }
    }

    /// <summary>Missions completed since this runtime started (all runs of the session).</summary>
    public static int CompletedThisSession(Runtime runtime) => MissionStats.Of(runtime).Completed;

    /// <summary>
    /// Progress of a mission that counts something of the whole run (coins, distance): carried
    /// progress plus the run's count, which does not restart when a mission follows another.
    /// </summary>
    public static void SetProgressFromRun(int runCount)
    {
        // Nothing counts once the mission is done (the last one stays loaded when all are).
        if (Instance is { isOneTimeCall: true } m)
        {
            m.missionCount = m.tempCount + runCount;
        }
    }

    /// <summary>The item of the current mission while it lies on the ground, for drivers that go for it.</summary>
    public SceneObject? ActiveItem => goMissile is { IsDestroyed: false, ActiveInHierarchy: true } item ? item : null;

    protected override void Start()
    {
        Instance = this;
        var cache = UpdateSQLData.Instance;
        if (cache is null)
        {
            Log.Warning("MissionManager: there is no save cache; no mission runs.");
            isOneTimeCall = false;
            return;
        }

        // Started straight into the arena there is no menu to find the current mission first.
        if (cache.missionID == 0)
        {
            CurrentMission.Load(cache);
        }

        if (cache.missionID > CurrentMission.LastRow || cache.missionID < 1)
        {
            isOneTimeCall = false;
            ShowProgress();
            return;
        }

        ChallangeInit();
        previousIndex = cache.missionPowerId - 1;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Begins the mission whose row the cache names.</summary>
    public void ChallangeInit()
    {
        if (TI is not null)
        {
            TI.m_targetIconOffScreen = null;
        }

        var cache = UpdateSQLData.Instance;
        if (cache is null)
        {
            isOneTimeCall = false;
            return;
        }

        int row = cache.missionID;
        try
        {
            if (!_handedOver)
            {
                cache.GetMissionInfo(row);
            }
        }
        catch (SaveReadException e)
        {
            ReportRow(row, $"mission row {row} could not be read ({e.Message}); no mission runs.");
            isOneTimeCall = false;
            ShowProgress();
            return;
        }
        finally
        {
            _handedOver = false;
        }

        targetCount = cache.missionTarget;
        missionCount = 0;
        tempCount = cache.missionTypeId == 2 ? cache.missionAchiveTarget : 0;
        _numbers = new MissionNumbers(tempCount, targetCount, clock: cache.missionPowerId == 5);

        if (cache.missionPowerId is < 1 or > 15)
        {
            ReportRow(row, $"mission {row} counts power {cache.missionPowerId.ToString(CultureInfo.InvariantCulture)}, which no mission counts; no mission runs.");
            isOneTimeCall = false;
            ShowProgress();
            return;
        }

        // Every mission is done: the last row stays loaded so the game can start, and nothing is counted.
        if (cache.missionIscomplete == 2)
        {
            isOneTimeCall = false;
            ShowProgress();
            return;
        }

        if (challengeStartRawImage is not null)
        {
            challengeStartRawImage.Texture = Picture(cache.missionPowerId - 1);
        }

        if (challengeEndRawImage is not null)
        {
            challengeEndRawImage.Texture = Picture(previousIndex);
        }

        if (challengeStartText is not null)
        {
            challengeStartText.Content = _numbers.Progress(tempCount, targetCount);
        }

        StartRoutine(nameof(startChallange));
        if (cache.missionPowerId is 4 or (>= 6 and <= 15))
        {
            StartRoutine(nameof(GetPlayer));
        }

        isOneTimeCall = true;
        ShowProgress();
    }

    protected override void Update()
    {
        ShowProgress();
        if (!isOneTimeCall || DemonstratorManager.Instance is not { _gameState: GameState.isGame })
        {
            return;
        }

        var cache = UpdateSQLData.Instance;
        if (cache is null || cache.missionID > CurrentMission.LastRow)
        {
            isOneTimeCall = false;
            return;
        }

        if (cache.missionPowerId == 5)
        {
            timer += Runtime.Clock.DeltaTime;
            int whole = (int)MathF.Round(timer, MidpointRounding.AwayFromZero);
            if (guiText1 is not null && whole != _shownTimer)
            {
                _shownTimer = whole;
                guiText1.Content = _numbers.Count(whole);
            }

            missionCount = tempCount + whole;
        }

        if (missionCount < targetCount)
        {
            return;
        }

        Complete(cache);
    }

    private void Complete(UpdateSQLData cache)
    {
        isOneTimeCall = false;
        if (challengeEndAnimation is { } end && end.HasClip(InClip))
        {
            end.Play(InClip);
            StartRoutine(nameof(ReturnChallenge));
        }

        if (goMissile is not null && !goMissile.IsDestroyed)
        {
            goMissile.SetActive(false);
        }

        // A collected item of this mission waiting to come back stays away: its mission is done.
        _itemUse++;

        int row = cache.missionID;
        string message = cache.missionMsg ?? string.Empty;
        var (target, earned, power, type) = (cache.missionTarget, cache.missionEarned, cache.missionPowerId, cache.missionTypeId);
        MissionStats.Of(Runtime).Completed++;
        Log.Info($"Mission {row.ToString(CultureInfo.InvariantCulture)} completed.");

        if (!CurrentMission.HandOver(cache, row, () => cache.UpdateDailyMission(row, message, target, target, 2, earned, 0, power, type)))
        {
            ShowProgress();
            return;
        }

        // The cache holds the next mission as it was just stored: reading it back would only
        // wait for that write.
        _handedOver = true;
        ChallangeInit();
    }

    private Texture2D? Picture(int index) =>
        index >= 0 && index < challengeTexture.Count ? challengeTexture[index] : null;

    private void ReportRow(int row, string message)
    {
        if (_reportedRows.Add(row))
        {
            Log.Warning("MissionManager: " + message);
        }
    }

    private MissionNumbers _numbers = new(0, 0, clock: false);
}
