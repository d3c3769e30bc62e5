/*
 * Answers the game-services calls on the machine itself, with one best score per leaderboard held
 * in memory and mirrored to a file. The constructor loads that file, and a report that beats the
 * best rewrites it. Methods taking a callback do their checks and score work during the call, but
 * post the answer to a queue that Poll drains, so no callback arrives until Poll runs. Scores are
 * accepted and listed only after the callback posted by Authenticate has run.
 */
using Drovane.Platform.Storage;

namespace Drovane.Platform.Services;

/// <summary>
/// Game services without a server: the local player is signed in at once, and each leaderboard
/// holds this machine's own best, kept in a small file in the data folder.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    /// <summary>The file, in the data folder, that holds the local records.</summary>
    public const string FileName = "local-leaderboards.json";

    /// <summary>The id and name of the local player.</summary>
    public const string LocalPlayer = "local";

    private readonly string _path;
    private readonly MainThreadCallbacks _callbacks = new();
    /// <summary>
    /// Leaderboard ids compare ordinally, so ids differing only in case hold separate records.
    /// </summary>
    private readonly Dictionary<string, long> _best = new(StringComparer.Ordinal);

    /// <summary>Reads the records kept in <paramref name="folder"/>.</summary>
    public LocalGameServices(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        // Must be set before Load, which reads from this path.
        _path = Path.Combine(folder, FileName);
        Load();
    }

    /// <inheritdoc />
    public bool IsAuthenticated { get; private set; }

    /// <inheritdoc />
    public bool IsAuthenticating => false;

    /// <inheritdoc />
    public bool IsOnline => false;

    /// <inheritdoc />
    public string Description => "this computer";

    /// <inheritdoc />
    public string? LocalPlayerId => IsAuthenticated ? LocalPlayer : null;

    /// <inheritdoc />
    public string? LocalUserName => IsAuthenticated ? "Player" : null;

    /// <inheritdoc />
    public string? ServerAddress => null;

    /// <inheritdoc />
    public bool DebugLogging { get; set; }

    /// <inheritdoc />
    public event Action? LeaderboardUIRequested;

    /// <inheritdoc />
    public void Authenticate(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // The sign-in flag changes inside the posted action, so a score reported after
        // Authenticate but before the next Poll is still refused. It is set before done runs, so
        // the callback can already report scores.
        _callbacks.Post(() =>
        {
            IsAuthenticated = true;
            done(true);
        });
    }

    /// <inheritdoc />
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(leaderboardId);
        ArgumentNullException.ThrowIfNull(done);
        // ok means accepted, not a new best: with a best of 500, reporting 400 answers true and
        // writes nothing, while -1 answers false.
        bool ok = IsAuthenticated && score >= 0;
        if (ok && (!_best.TryGetValue(leaderboardId, out long old) || score > old))
        {
            // old is 0 both for a missing record and for a stored score of 0, so the rollback
            // below needs this flag to choose between restoring and removing.
            bool had = _best.ContainsKey(leaderboardId);
            _best[leaderboardId] = score;
            // Save writes the whole dictionary, so the new score has to be in it first. If writing
            // fails, the change is undone: a best of 500 replaced by 700 returns to 500, and the
            // caller gets false.
            ok = Save();
            if (!ok && had)
            {
                _best[leaderboardId] = old;
            }
            else if (!ok)
            {
                _best.Remove(leaderboardId);
            }
        }

        if (DebugLogging)
        {
            Log.Debug($"Local leaderboard {leaderboardId}: {score} {(ok ? "kept" : "not kept")}.");
        }

        _callbacks.Post(() => done(ok));
    }

    /// <inheritdoc />
    public void LoadScores(string leaderboardId, LeaderboardScope scope, int limit, Action<LeaderboardPage> done)
    {
        ArgumentException.ThrowIfNullOrEmpty(leaderboardId);
        ArgumentNullException.ThrowIfNull(done);
        // At most one entry, at rank 1, whatever the limit above zero. The sign-in test comes
        // first and is what makes LocalUserName non-null here.
        var entries = IsAuthenticated && limit > 0 && _best.TryGetValue(leaderboardId, out long best)
            ? new[] { new LeaderboardEntry(1, LocalPlayer, LocalUserName!, best, IsLocalPlayer: true) }
            : Array.Empty<LeaderboardEntry>();
        // Built now rather than in Poll, so a score reported after this call is missing from the
        // page. A signed-in player without a record gets an empty page and no error.
        var page = new LeaderboardPage(leaderboardId, scope, entries, IsAuthenticated ? null : "Not signed in.");
        _callbacks.Post(() => done(page));
    }

    /// <inheritdoc />
    public void Rename(string name, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _callbacks.Post(() => done("Names are kept on the game server; this computer's records have none."));
    }

    /// <inheritdoc />
    public Task<RunSent> SendRunAsync(byte[] replay, string key) =>
        Task.FromResult(new RunSent(RunSendOutcome.Refused, null, "this computer's records verify no runs"));

    /// <inheritdoc />
    public void LoadRun(string runId, Action<RunReport> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _callbacks.Post(() => done(RunReport.Failed(runId, "Runs are verified on the game server; this computer's records keep none.", gone: true)));
    }

    /// <inheritdoc />
    public void LoadReplay(string runId, Action<ReplayDownload> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _callbacks.Post(() => done(new ReplayDownload(runId, null, "Runs to watch are kept on the game server.")));
    }

    /// <inheritdoc />
    public void ShowLeaderboardUI() => _callbacks.Post(() => LeaderboardUIRequested?.Invoke());

    /// <inheritdoc />
    public void Poll() => _callbacks.Drain();

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private void Load()
    {
        foreach (var (id, score) in NumberFile.Read(_path, "The local leaderboards"))
        {
            // Assigning by index lets a repeated id overwrite the earlier value instead of
            // throwing.
            _best[id] = score;
        }
    }

    /// <summary>
    /// The result decides whether ReportScore keeps or rolls back its change.
    /// </summary>
    private bool Save() => NumberFile.Write(_path, _best, "The local leaderboards");
}
