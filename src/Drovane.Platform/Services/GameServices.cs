using System.Collections.Concurrent;

namespace Drovane.Platform.Services;

/// <summary>Which records of a leaderboard to load.</summary>
public enum LeaderboardScope
{
    /// <summary>From the first rank down.</summary>
    Top,

    /// <summary>The local player's record with its neighbours above and below.</summary>
    AroundPlayer,
}

/// <summary>One record of a leaderboard; <paramref name="RunId"/> names the verified run that set it, when the service knows one (it can be watched).</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerId, string Name, long Score, bool IsLocalPlayer, string? RunId = null);

/// <summary>What became of a run sent to be verified.</summary>
public enum RunSendOutcome
{
    /// <summary>The service took it and named it (<see cref="RunSent.RunId"/>); it is verified later.</summary>
    Accepted,

    /// <summary>It did not arrive, or the service could not take it now (no network, busy, down): send it again later.</summary>
    Retry,

    /// <summary>The service will never take this file (damaged, too large): sending it again would be refused again.</summary>
    Refused,

    /// <summary>It went out and no answer came back: the service may hold it, so it is sent again only under the same key, which the service answers with the run it took.</summary>
    Unknown,
}

/// <summary>The answer to a run sent to be verified; <paramref name="Detail"/> says what happened, in words for the log.</summary>
public sealed record RunSent(RunSendOutcome Outcome, string? RunId, string Detail);

/// <summary>A run's standing on one board after its verification: the player's best there and rank (null while the ranks are rebuilt).</summary>
public sealed record RunBoard(string Id, long Best, int? Rank);

/// <summary>
/// Where a sent run's verification stands: <see cref="Status"/> is "pending", "verified" or
/// "rejected" (with <see cref="Reason"/>), the service's own figures once verified; or the reason
/// it could not be read (<see cref="Error"/>), with <see cref="Gone"/> when the service has no such run.
/// </summary>
public sealed record RunReport(string RunId, string? Status, string? Reason, long? Exp, long? CopsDestroyed, long? DistanceM, IReadOnlyList<RunBoard> Boards, string? Error, bool Gone = false)
{
    /// <summary>A report of a run whose state could not be had.</summary>
    public static RunReport Failed(string runId, string error, bool gone = false) => new(runId, null, null, null, null, null, Array.Empty<RunBoard>(), error, gone);
}

/// <summary>A verified run's replay file as downloaded, or why it could not be.</summary>
public sealed record ReplayDownload(string RunId, byte[]? Bytes, string? Error);

/// <summary>Records of one leaderboard as loaded, or the reason none could be loaded.</summary>
public sealed record LeaderboardPage(string LeaderboardId, LeaderboardScope Scope, IReadOnlyList<LeaderboardEntry> Entries, string? Error)
{
    /// <summary>True when the records arrived.</summary>
    public bool Ok => Error is null;
}

/// <summary>
/// The game-services client: signs the local player in, reports scores to leaderboards by id and
/// loads their records. Every call returns at once; its callback runs later on the main thread,
/// during <see cref="Poll"/>, which the runtime calls at the start of every frame. No call ever
/// makes a frame wait.
/// </summary>
public interface IGameServices : IDisposable
{
    /// <summary>True once the local player is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>True while a sign-in is under way.</summary>
    bool IsAuthenticating { get; }

    /// <summary>True for a service on the network; false for the records of this machine.</summary>
    bool IsOnline { get; }

    /// <summary>Where the records live, in words for the player ("this computer", an address).</summary>
    string Description { get; }

    /// <summary>The signed-in player's id, or null.</summary>
    string? LocalPlayerId { get; }

    /// <summary>The signed-in player's display name, or null.</summary>
    string? LocalUserName { get; }

    /// <summary>When true, the client writes each request and its outcome to the log (never a token).</summary>
    bool DebugLogging { get; set; }

    /// <summary>The service's address, which runs sent to it are kept under; null for the records of this machine.</summary>
    string? ServerAddress { get; }

    /// <summary>Raised (on the main thread) when the game is asked to show its leaderboard screen.</summary>
    event Action? LeaderboardUIRequested;

    /// <summary>Signs the local player in; <paramref name="done"/> gets true on success.</summary>
    void Authenticate(Action<bool> done);

    /// <summary>Reports a score to a leaderboard; <paramref name="done"/> gets true once the service has kept it.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>Loads up to <paramref name="limit"/> records of a leaderboard.</summary>
    void LoadScores(string leaderboardId, LeaderboardScope scope, int limit, Action<LeaderboardPage> done);

    /// <summary>
    /// Changes the signed-in player's display name. <paramref name="done"/> gets null once the
    /// service has taken it (<see cref="LocalUserName"/> is then the name as it was stored), else
    /// why not, in words for the player.
    /// </summary>
    void Rename(string name, Action<string?> done);

    /// <summary>
    /// Sends a finished run's replay file to be verified, with <paramref name="key"/> naming the run
    /// (the same file always gives the same key, so a service can tell a run sent again). Unlike the
    /// other calls, this one may be made from any thread and its task ends on a worker, never through
    /// <see cref="Poll"/>: the caller records the outcome where a crash cannot lose it.
    /// </summary>
    Task<RunSent> SendRunAsync(byte[] replay, string key);

    /// <summary>Loads where a sent run's verification stands.</summary>
    void LoadRun(string runId, Action<RunReport> done);

    /// <summary>Downloads the replay file of a verified run, to watch it.</summary>
    void LoadReplay(string runId, Action<ReplayDownload> done);

    /// <summary>Asks the game to show the screen that lists all leaderboards (raises <see cref="LeaderboardUIRequested"/>).</summary>
    void ShowLeaderboardUI();

    /// <summary>Runs the callbacks of answers that have arrived; called by the runtime once per frame on the main thread.</summary>
    void Poll();
}

/// <summary>Callbacks handed from worker threads to the main thread, run by <see cref="Drain"/>.</summary>
public sealed class MainThreadCallbacks
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues a callback; safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>
    /// Runs the callbacks queued before this call, in order. A callback that throws is logged and
    /// the others still run; under a runtime that re-throws (tests) the fault is thrown afterwards.
    /// </summary>
    public void Drain()
    {
        Exception? fault = null;
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"A game-services callback failed: {e}");
                fault ??= e;
            }
        }

        if (fault is not null && Runtime.Current?.RethrowExceptions == true)
        {
            throw new InvalidOperationException("A game-services callback failed.", fault);
        }
    }
}
