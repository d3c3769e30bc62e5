using Drovane.Platform;
using Drovane.Platform.Services;
using Drovane.Platform.Storage;
using Drovane.Save;

namespace Drovane.Progression.Leaderboard;

/// <summary>
/// The leaderboards and achievements, one per launch: signs the player in to the game services
/// at start and shows the leaderboard screen from the menu. On the game server the boards hold
/// only runs the server has played itself, so the game sends runs (<see cref="RunUploads"/>), never
/// totals; on this computer's records it sends the best experience and the police cars destroyed
/// when the leaderboards open. The six achievements are local flags earned from the kilometres driven.
/// </summary>
public sealed class Leaderboard : Behaviour
{
    public const string LEADERBOARD_NAME_EXPPOINT = "leaderboard_experience_points";
    public const string LeaderboardExpPoint = GPGSIds.leaderboard_experience_points;
    public const string LEADERBOARD_NAME_Destroy = "leaderboard_destroyed_police_car";
    public const string LeaderboardHighPoint = GPGSIds.leaderboard_destroyed_police_car;

    /// <summary>The file, in the data folder, that keeps scores whose report failed until one succeeds.</summary>
    public const string UnsentFile = "leaderboard-unsent.json";

    public string TEST_Achivment_1;
    public string TEST_Achivment_2;
    public string TEST_Achivment_3;
    public string TEST_Achivment_4;
    public string TEST_Achivment_5;
    public string TEST_Achivment_6;

    private readonly Dictionary<string, long> _unsent = new(StringComparer.Ordinal);
    private bool _openAfterSignIn;

    public Leaderboard()
    {
        TEST_Achivment_1 = "achievement_1";
        TEST_Achivment_2 = "achievement_2";
        TEST_Achivment_3 = "achievement_3";
        TEST_Achivment_4 = "achievement_4";
        TEST_Achivment_5 = "achievement_5";
        TEST_Achivment_6 = "achievement_6";
    }

    // One per runtime, held in the runtime's slot.
    private static Leaderboard? instance
    {
        get => Runtime.Current?.Get<Leaderboard>();
        set => Runtime.SetOnCurrent(value);
    }

    /// <summary>The live instance, or null.</summary>
    public static Leaderboard? Instance => instance;

    /// <summary>The live instance, made on an object of its own that is kept across scene loads when there is none.</summary>
    public static Leaderboard Ensure(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Get<Leaderboard>() is { IsDestroyed: false } live)
        {
            return live;
        }

        return new SceneObject(runtime, nameof(Leaderboard)).AddComponent<Leaderboard>();
    }

    /// <summary>The game-services client this component uses.</summary>
    public IGameServices Services => Runtime.Services.GameServices!;

    /// <summary>Reports that have failed and wait for the next opening: board id → score.</summary>
    public IReadOnlyDictionary<string, long> Unsent => _unsent;

    /// <summary>Every achievement: its flag key, online id, name, what earns it and the distance it needs.</summary>
    public IReadOnlyList<(string Key, string Id, string Name, string Description, int Kilometres)> Achievements =>
    [
        (StoredPreferences.Achievement_1, TEST_Achivment_1, "First Kilometre", "Drive 1 km over all runs.", 1),
        (StoredPreferences.Achievement_2, TEST_Achivment_2, "Road Runner", "Drive 5 km over all runs.", 5),
        (StoredPreferences.Achievement_3, TEST_Achivment_3, "Hard Driver", "Drive 5 km over all runs.", 5),
        (StoredPreferences.Achievement_4, TEST_Achivment_4, "Long Haul", "Drive 5 km over all runs.", 5),
        (StoredPreferences.Achievement_5, TEST_Achivment_5, "Highway Star", "Drive 5 km over all runs.", 5),
        (StoredPreferences.Achievement_6, TEST_Achivment_6, "Marathon Driver", "Drive 5 km over all runs.", 5),
    ];

    protected override void Awake()
    {
        if (instance is { } live && live != this && !live.IsDestroyed)
        {
            Runtime.Destroy(SceneObject);
            return;
        }

        instance = this;
        Runtime.KeepAcrossLoads(SceneObject);
        LoadUnsent();
    }

    protected override void OnEnable()
    {
        if (instance == this)
        {
            Services.LeaderboardUIRequested += OnLeaderboardUIRequested;
        }
    }

    protected override void OnDisable() => Services.LeaderboardUIRequested -= OnLeaderboardUIRequested;

    protected override void Start()
    {
        // The client's request log is for developers: on in debug builds only.
#if DEBUG
        Services.DebugLogging = true;
#else
        Services.DebugLogging = false;
#endif
        LogIn();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Asks the game services to sign the local player in.</summary>
    public void LogIn()
    {
        Services.Authenticate(ok =>
        {
            Log.Info(ok ? "Login Sucess" : "Login failed");
            bool open = _openAfterSignIn;
            _openAfterSignIn = false;

            // A tap on Leaderboard that had to sign in first carries on once signed in; if the
            // sign-in failed, the screen (open since the tap) says why over this computer's records.
            if (open && !IsDestroyed)
            {
                if (ok)
                {
                    showLeaderBoardsUI();
                }
                else
                {
                    LeaderboardScreen.Show(Runtime, this);
                }
            }
        });
    }

    /// <summary>The menu's Leaderboard button: sends what waits to be sent, then shows the leaderboard screen; signs in first when needed.</summary>
    public void showLeaderBoardsUI()
    {
        if (!Services.IsAuthenticated)
        {
            // The screen shows at once, with this computer's records while the sign-in runs (a
            // server that is down or slow answers only after the request's time limit).
            _openAfterSignIn = true;
            LogIn();
            if (!IsDestroyed)
            {
                LeaderboardScreen.Show(Runtime, this);
            }

            return;
        }

        SubmitScore();
        Services.ShowLeaderboardUI();
    }

    /// <summary>This computer's own record on a board: what it sends, or a higher report still waiting to be sent.</summary>
    public long LocalBest(string board)
    {
        long value = board == LeaderboardExpPoint
            ? UpdateSQLData.Instance?.Exp_Point ?? 0
            : Runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash);
        return _unsent.TryGetValue(board, out long waiting) ? Math.Max(waiting, value) : value;
    }

    /// <summary>
    /// Offline, records the best run's experience and the police cars destroyed over all runs on
    /// this computer's boards (with any report that failed before). On the game server a total
    /// counts for nothing: the runs kept to be sent go instead.
    /// </summary>
    public void SubmitScore()
    {
        if (Services.IsOnline)
        {
            RunUploads.Of(Runtime).Send();
            return;
        }

        if (!Services.IsAuthenticated)
        {
            LogIn();
            return;
        }

        long exp = UpdateSQLData.Instance?.Exp_Point ?? 0;
        Report(LeaderboardExpPoint, exp, "Update Score Success Exp_Point", "Update Score Fail Exp_Point");
        long cops = Runtime.Preferences.GetInt(StoredPreferences.Cops_Total_Crash);
        Report(LeaderboardHighPoint, cops, "Update Score Success Exp_Point Cops_Total_Crash", "Update Score Fail Exp_Point Cops_Total_Crash");
    }

    /// <summary>A control of the screen: brings the achievement flags up to date.</summary>
    public void ShowAchievements() => Unlock_Achievement();

    /// <summary>Sets each achievement flag that is still 0 once "Hard_Drive_Car_Distance" reaches its distance.</summary>
    public void Unlock_Achievement()
    {
        var prefs = Runtime.Preferences;
        int km = prefs.GetInt(StoredPreferences.Hard_Drive_Car_Distance);
        foreach (var a in Achievements)
        {
            if (prefs.GetInt(a.Key) == 0 && km >= a.Kilometres)
            {
                prefs.SetInt(a.Key, StoredPreferences.FlagDone);
            }
        }
    }

    private void Report(string board, long score, string success, string failure)
    {
        // The boards keep each player's best, so sending the higher of a failed report and today's value loses nothing.
        if (_unsent.TryGetValue(board, out long waiting) && waiting > score)
        {
            score = waiting;
        }

        Services.ReportScore(score, board, ok =>
        {
            Log.Info(ok ? success : failure);
            if (ok)
            {
                if (_unsent.TryGetValue(board, out long kept) && kept <= score)
                {
                    _unsent.Remove(board);
                    SaveUnsent();
                }
            }
            else if (!_unsent.TryGetValue(board, out long kept) || kept < score)
            {
                _unsent[board] = score;
                SaveUnsent();
            }
        });
    }

    private void OnLeaderboardUIRequested()
    {
        if (!IsDestroyed)
        {
            LeaderboardScreen.Show(Runtime, this);
        }
    }

    private string UnsentPath => Path.Combine(Runtime.Folders.WritableData, UnsentFile);

    private void LoadUnsent()
    {
        foreach (var (board, score) in NumberFile.Read(UnsentPath, "The unsent leaderboard scores"))
        {
            _unsent[board] = score;
        }
    }

    private void SaveUnsent() => NumberFile.Write(UnsentPath, _unsent, "The unsent leaderboard scores");
}
