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

/// <summary>One record of a leaderboard.</summary>
public sealed record LeaderboardEntry(int Rank, string PlayerId, string Name, long Score, bool IsLocalPlayer);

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
