using System.Collections;
using System.Globalization;
using System.Numerics;
using Drovane.Missiles;
using Drovane.Platform;
using Drovane.Platform.Animation;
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
public sealed class MissionManager : Behaviour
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
    public AnimationPlayer? challengeStartAnimation;
    public RawImage? challengeStartRawImage;
    public Text? challengeStartText;
    public AnimationPlayer? challengeEndAnimation;
    public RawImage? challengeEndRawImage;
    public TargetIndicator? TI;
    public int missionCount;
    public int tempCount;
    public int targetCount;
    public bool isOneTimeCall = true;
    public SceneObject? goPlayer;
    public List<Template> heartShape = new();
    public List<Template> ballonShape = new();
    public List<Template> starShape = new();
    public List<Template> cupShape = new();
    public List<Template> chocolateShape = new();
    public List<Template> diamondShape = new();
    public Template? ringShape;
    public Template? shieldShape;
    public Template? dollarShape;
    public Template? euroShape;
    public Template? poundShape;
    public int previousIndex;
    public float timer;
    public Text? guiText1;
    public int tempRendom;
    public Vector3 tempVector3;
    public SceneObject? goMissile;

    /// <summary>Shows what the current mission asks and how far it has come ("12 / 20"); optional.</summary>
    public Text? progressText;

    /// <summary>Shows the current mission's message; optional.</summary>
    public Text? progressMessage;

    /// <summary>Shows the current mission's picture next to its progress; optional.</summary>
    public RawImage? progressIcon;

    private static readonly WaitForSeconds FiveSeconds = new(5f);
    private static readonly WaitForSeconds OneSecond = new(1f);
    private static readonly WaitForSeconds TenthSecond = new(0.1f);
    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    // Rows already reported as unusable in this run, so a bad row is logged once, not every time
    // it would be looked at again.
    private readonly HashSet<int> _reportedRows = new();
    private int _shownCount = int.MinValue;
    private int _shownTarget = int.MinValue;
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

    /// <summary>Missions completed since this runtime started (all runs of the session).</summary>
    public static int CompletedThisSession(Runtime runtime) => MissionStats.Of(runtime).Completed;

    /// <summary>
    /// Progress of a mission that counts something of the whole run (coins, distance): carried
    /// progress plus the run's count, which does not restart when a mission follows another.
    /// </summary>
    public static void SetProgressFromRun(int runCount)
    {
        if (Instance is { } m)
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
            cache.GetMissionInfo(row);
        }
        catch (SaveReadException e)
        {
            ReportRow(row, $"mission row {row} could not be read ({e.Message}); no mission runs.");
            isOneTimeCall = false;
            ShowProgress();
            return;
        }

        targetCount = cache.missionTarget;
        missionCount = 0;
        tempCount = cache.missionTypeId == 2 ? cache.missionAchiveTarget : 0;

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
            challengeStartText.Content = Count(tempCount) + " / " + Count(targetCount);
        }

        StartRoutine(nameof(startChallange));
        if (cache.missionPowerId is 4 or (>= 6 and <= 15))
        {
            StartRoutine(nameof(GetPlayer));
        }

        isOneTimeCall = true;
        ShowProgress();
    }

    /// <summary>Shows the start banner once the completion banner of the mission before has gone.</summary>
    public IEnumerator startChallange()
    {
        var end = challengeEndAnimation;
        if (end is not null && (end.IsPlaying(InClip) || end.IsPlaying(OutClip)))
        {
            yield return FiveSeconds;
        }

        if (end is not null)
        {
            yield return new WaitWhile(() => end.IsPlaying(OutClip));
        }

        previousIndex = (UpdateSQLData.Instance?.missionPowerId ?? 1) - 1;
        if (challengeStartAnimation is { } start && start.HasClip(InClip))
        {
            start.Play(InClip);
            StartRoutine(nameof(ReturnStartChallenge));
        }
    }

    /// <summary>Takes the start banner away after five seconds.</summary>
    public IEnumerator ReturnStartChallenge()
    {
        yield return FiveSeconds;
        PlayBackwards(challengeStartAnimation);
    }

    /// <summary>Takes the completion banner away after five seconds.</summary>
    public IEnumerator ReturnChallenge()
    {
        yield return FiveSeconds;
        PlayBackwards(challengeEndAnimation);
    }

    private static void PlayBackwards(AnimationPlayer? banner)
    {
        if (banner is null || !banner.HasClip(OutClip))
        {
            return;
        }

        var state = banner[OutClip];
        state.Speed = -1f;
        state.Time = state.Length;
        banner.Play(OutClip);
    }

    /// <summary>Waits for the player's car, then lays the mission item.</summary>
    public IEnumerator GetPlayer()
    {
        yield return OneSecond;
        goPlayer = DemonstratorManager.Instance?.goPlayer;
        yield return TenthSecond;
        initMissionOnGround();
    }

    /// <summary>Lays the current mission's item (one variant, drawn at random) near the player's car.</summary>
    public void initMissionOnGround()
    {
        var cache = UpdateSQLData.Instance;
        if (cache is null)
        {
            return;
        }

        var position = ItemPosition();
        var template = ItemTemplate(cache.missionPowerId);
        if (template is null)
        {
            ReportRow(cache.missionID, $"no item template for mission power {cache.missionPowerId.ToString(CultureInfo.InvariantCulture)}.");
            return;
        }

        // One mission item at a time: the item of a mission before is no longer wanted.
        if (goMissile is not null && !goMissile.IsDestroyed)
        {
            Runtime.Destroy(goMissile);
        }

        goMissile = Runtime.Instantiate(template, position, Quaternion.Identity);
        if (TI is not null)
        {
            TI.m_targetIconOffScreen = goMissile;
            if (TI.m_iconImage is not null)
            {
                TI.m_iconImage.Sprite = Picture(cache.missionPowerId - 1);
            }
        }
    }

    /// <summary>The item template of a power id, a variant drawn uniformly for kinds that have several; null for kinds without items.</summary>
    public Template? ItemTemplate(int powerId) => powerId switch
    {
        4 => Pick(heartShape),
        6 => Pick(ballonShape),
        7 => Pick(starShape),
        8 => ringShape,
        9 => Pick(cupShape),
        10 => shieldShape,
        11 => Pick(chocolateShape),
        12 => Pick(diamondShape),
        13 => euroShape,
        14 => poundShape,
        15 => dollarShape,
        _ => null,
    };

    private Template? Pick(List<Template> variants) =>
        variants.Count == 0 ? null : variants[genericRandomFunction(0, variants.Count)];

    /// <summary>A collected mission item comes back half a second later, elsewhere, until the target is reached.</summary>
    public void resetMissionObject(SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (missionCount < targetCount)
        {
            StartRoutine(nameof(ReturnItem), item);
        }
    }

    /// <summary>Shows the same item again at a new place near the player's car.</summary>
    public IEnumerator ReturnItem(SceneObject item)
    {
        yield return HalfSecond;

        // The mission may have changed meanwhile; the old item stays away then.
        if (item.IsDestroyed || item != goMissile || !isOneTimeCall)
        {
            yield break;
        }

        item.Transform.Position = ItemPosition();
        item.SetActive(true);
    }

    private Vector3 ItemPosition()
    {
        var v = genericVector3(genericRandomFunction(0, 20), 50, 75, 1.3f);

        // An item behind the arena's walls could never be collected: draw again a few times.
        var director = DemonstratorManager.Instance;
        for (int attempt = 0; attempt < 8 && director is not null && !director.InsideArena(v); attempt++)
        {
            v = genericVector3(genericRandomFunction(0, 20), 50, 75, 1.3f);
        }

        return v;
    }

    /// <summary>A whole number from <paramref name="min"/> (included) to <paramref name="max"/> (excluded), kept in <see cref="tempRendom"/>.</summary>
    public int genericRandomFunction(int min, int max)
    {
        tempRendom = Runtime.Random.Range(min, max);
        return tempRendom;
    }

    /// <summary>
    /// A place near the player's car at height <paramref name="tempY"/>: on one of eight directions
    /// chosen by <paramref name="temp"/>, each offset drawn on its own between
    /// <paramref name="min"/> and <paramref name="max"/>. Kept in <see cref="tempVector3"/>.
    /// </summary>
    public Vector3 genericVector3(int temp, int min, int max, float tempY)
    {
        var player = goPlayer ?? DemonstratorManager.Instance?.goPlayer;
        var p = player is { IsDestroyed: false } ? player.Transform.Position : Vector3.Zero;
        _draw ??= genericRandomFunction;
        tempVector3 = DemonstratorManager.Around(p, temp, min, max, tempY, _draw);
        return tempVector3;
    }

    private Func<int, int, int>? _draw;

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
                guiText1.Content = Count(whole);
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

        int row = cache.missionID;
        cache.UpdateDailyMission(row, cache.missionMsg ?? string.Empty, cache.missionTarget, cache.missionTarget, 2, cache.missionEarned, 0, cache.missionPowerId, cache.missionTypeId);
        MissionStats.Of(Runtime).Completed++;
        Log.Info($"Mission {row.ToString(CultureInfo.InvariantCulture)} completed.");

        if (!CurrentMission.HandOver(cache, row))
        {
            ShowProgress();
            return;
        }

        ChallangeInit();
    }

    /// <summary>Keeps the HUD's line for the current mission up to date; rebuilds the text only when a number changes.</summary>
    private void ShowProgress()
    {
        if (progressText is null)
        {
            return;
        }

        var cache = UpdateSQLData.Instance;
        bool running = isOneTimeCall && cache is not null;
        int count = running ? Math.Max(missionCount, tempCount) : -1;
        int target = running ? targetCount : -1;
        if (count == _shownCount && target == _shownTarget)
        {
            return;
        }

        _shownCount = count;
        _shownTarget = target;
        if (!running)
        {
            bool finished = cache is { missionIscomplete: 2 } && cache.missionID >= CurrentMission.LastRow;
            progressText.Content = finished ? "All missions done" : string.Empty;
            if (progressMessage is not null)
            {
                progressMessage.Content = string.Empty;
            }

            if (progressIcon is not null)
            {
                progressIcon.Texture = null;
            }

            return;
        }

        progressText.Content = Count(Math.Min(count, target)) + " / " + Count(target);
        if (progressMessage is not null)
        {
            progressMessage.Content = cache!.missionMsg ?? string.Empty;
        }

        if (progressIcon is not null)
        {
            progressIcon.Texture = Picture(cache!.missionPowerId - 1);
        }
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

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);
}
