using System.Security.Cryptography;
using Drovane.Platform;
using Drovane.Platform.Services;
using Drovane.Replay;
using Drovane.Save;
using Microsoft.Data.Sqlite;

namespace Drovane.Progression.Leaderboard;

/// <summary>
/// Every finished run goes to the game server as its replay, which the server plays itself before
/// the run counts on the boards. Runs are kept in the save (<see cref="RunUploadsTable"/>) from the
/// moment they end until the server has answered: one that could not be sent waits for the next
/// opening (the game's start, the leaderboard screen, the next run), surviving a restart. One whose
/// answer never arrived (cut off, timed out, the game closed or crashed before the save kept it) is
/// sent again with the key it went out with, and the server answers a key it knows with the run it
/// took: no run is lost for a missing answer, and none is counted twice. All of it
/// happens off the game's thread, one step after another on a lane of its own with a connection of
/// its own to the save, so a frame never waits for the disk or the network. Without a server
/// (this computer's records) nothing is sent.
/// </summary>
public sealed class RunUploads
{
    /// <summary>The largest replay a server takes, in bytes; a larger run stays only in the replays folder.</summary>
    public const int MaxReplayBytes = 256 * 1024;

    /// <summary>How often the leaderboard screen asks after runs being verified, in seconds.</summary>
    public const float PollSeconds = 3f;

    private readonly Runtime _runtime;
    private readonly Logger _logger;
    private readonly string _savePath;
    private readonly object _gate = new();
    private readonly HashSet<string> _settledAtStart = new(StringComparer.Ordinal);
    private readonly HashSet<long> _asking = new();
    private Task _lane = Task.CompletedTask;
    private IReadOnlyList<RunUpload> _runs = [];
    private string? _runsServer;
    private int _version;
    private int _sendQueued;

    private RunUploads(Runtime runtime)
    {
        _runtime = runtime;
        _logger = runtime.Logger;
        _savePath = SaveFile.WorkingPath(runtime.Folders, ExistingDBScript.DatabaseName);
    }

    public static RunUploads Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrCreate(static r => new RunUploads(r));
    }

    /// <summary>Sends every run the channel records to the game server, when there is one.</summary>
    public static void Attach(Runtime runtime)
    {
        var uploads = Of(runtime);
        var channel = ReplayChannel.Of(runtime);
        channel.Recorded -= uploads.OnRecorded;
        channel.Recorded += uploads.OnRecorded;
        runtime.Report.Provide("runUploads", () => uploads.Runs.Select(r => new
        {
            state = r.State,
            runId = r.RunId,
            exp = r.Exp,
            reason = r.Reason,
            serverExp = r.ServerExp,
            serverCops = r.ServerCops,
            serverMetres = r.ServerMetres,
            boards = r.Boards.Select(b => new { id = b.Id, best = b.Best, rank = b.Rank }).ToArray(),
        }).ToArray());
    }

    /// <summary>The runs kept for the current server, newest first, as last read from the save.</summary>
    public IReadOnlyList<RunUpload> Runs
    {
        get
        {
            lock (_gate)
            {
                return _runsServer == Server ? _runs : [];
            }
        }
    }

    /// <summary>Counts up each time <see cref="Runs"/> changes, so a screen can tell without comparing lists.</summary>
    public int Version => Volatile.Read(ref _version);

    private IGameServices? Services => _runtime.Services.GameServices;

    private string? Server => Services?.ServerAddress;

    /// <summary>
    /// An opening: reads the kept runs (the first time for a server, a run found still marked as
    /// sending waits to be sent again), then sends those waiting, signing in first when needed.
    /// </summary>
    public void Open()
    {
        if (Server is not { } server)
        {
            return;
        }

        bool first = _settledAtStart.Add(server);
        Enqueue(server, connection =>
        {
            if (first && RunUploadsTable.ResumeInterrupted(connection, server) is > 0 and int n)
            {
                _logger.Write(LogLevel.Info, $"{n} run(s) went out before and no answer came: they are sent again with their keys, and the server counts each once.");
            }
        });
        Send();
    }

    /// <summary>Sends the runs waiting for the current server, signing in first when needed; at most one pass at a time.</summary>
    public void Send()
    {
        if (Services is not { ServerAddress: { } server } services)
        {
            return;
        }

        if (!services.IsAuthenticated)
        {
            if (!services.IsAuthenticating)
            {
                services.Authenticate(ok =>
                {
                    if (ok)
                    {
                        Send();
                    }
                });
            }

            return;
        }

        if (Interlocked.Exchange(ref _sendQueued, 1) == 1)
        {
            return;
        }

        EnqueueAsync(server, async () =>
        {
            Volatile.Write(ref _sendQueued, 0);
            await SendWaiting(server, services).ConfigureAwait(false);
        });
    }

    /// <summary>Asks the server after the runs it is verifying; each verdict is kept in the save. Called by the leaderboard screen while it is open.</summary>
    public void AskAfterPending()
    {
        if (Services is not { ServerAddress: { } server, IsAuthenticated: true } services)
        {
            return;
        }

        foreach (var run in Runs)
        {
            if (run.State != RunUploadsTable.Pending || run.RunId is not { } runId || !_asking.Add(run.Id))
            {
                continue;
            }

            long id = run.Id;
            services.LoadRun(runId, report =>
            {
                _asking.Remove(id);
                if (report.Status is "verified" or "rejected" || report.Gone)
                {
                    _logger.Write(
                        report.Status == "verified" ? LogLevel.Info : LogLevel.Warning,
                        report.Status == "verified"
                            ? $"Run {runId} verified by the server: {report.Exp} exp, {report.CopsDestroyed} police, {report.DistanceM} m."
                            : $"Run {runId} not counted by the server: {(report.Gone ? report.Error : report.Reason)}");
                    Enqueue(server, connection => RunUploadsTable.Settle(connection, id, report));
                }
            });
        }
    }

    /// <summary>Waits (at most <paramref name="limit"/>) for the work handed over so far: the session is ending.</summary>
    public bool WaitForWork(TimeSpan limit)
    {
        Task lane;
        lock (_gate)
        {
            lane = _lane;
        }

        return lane.Wait(limit);
    }

    private void OnRecorded(ReplayFile file)
    {
        // Offline, the run counts on this computer's records as ever, and nothing is sent.
        if (Server is not { } server)
        {
            return;
        }

        Enqueue(server, connection =>
        {
            byte[] bytes = file.ToBytes();
            if (bytes.Length > MaxReplayBytes)
            {
                _logger.Write(LogLevel.Warning, $"The run of {file.Outcome.Seconds:0} s is {bytes.Length / 1024} KB as a replay, more than the server takes: it is kept in the replays only.");
                return;
            }

            string key = Convert.ToHexStringLower(SHA256.HashData(bytes));
            RunUploadsTable.Add(connection, server, key, file.RecordedAtUtc, file.Outcome.Seconds, file.Outcome.Exp, bytes);
        });
        Send();
    }

    private async Task SendWaiting(string server, IGameServices services)
    {
        List<RunUpload> waiting;
        using (var connection = OpenSave())
        {
            waiting = RunUploadsTable.List(connection, server).Where(r => r.State == RunUploadsTable.Waiting).OrderBy(r => r.RecordedAtUtc).ThenBy(r => r.Id).ToList();
        }

        foreach (var run in waiting)
        {
            byte[]? replay;
            using (var connection = OpenSave())
            {
                // Marked before it goes out: a session that ends before the answer is kept leaves
                // the mark, and the next start sends the run again under the same key.
                if (!RunUploadsTable.MarkSending(connection, run.Id))
                {
                    continue;
                }

                replay = RunUploadsTable.Replay(connection, run.Id);
                Publish(connection, server);
            }

            var sent = replay is null
                ? new RunSent(RunSendOutcome.Refused, null, "its file is no longer in the save")
                : await services.SendRunAsync(replay, run.Key).ConfigureAwait(false);
            var (state, reason) = sent.Outcome switch
            {
                RunSendOutcome.Accepted => (RunUploadsTable.Pending, (string?)null),
                RunSendOutcome.Refused => (RunUploadsTable.Refused, sent.Detail),
                _ => (RunUploadsTable.Waiting, sent.Detail),
            };
            using (var connection = OpenSave())
            {
                RunUploadsTable.Sent(connection, run.Id, state, sent.RunId, reason);
                Publish(connection, server);
            }

            switch (sent.Outcome)
            {
                case RunSendOutcome.Accepted:
                    _logger.Write(LogLevel.Info, $"Run sent to be verified: {sent.RunId} ({replay!.Length} bytes).");
                    break;
                case RunSendOutcome.Refused:
                    _logger.Write(LogLevel.Warning, $"The server refused the run recorded {run.RecordedAtUtc:u} for good ({sent.Detail}): it is not sent again.");
                    break;
                case RunSendOutcome.Unknown:
                    // The server may hold it: the next opening sends it again under its key, and
                    // the server answers with the run it took. Nothing more goes out now, over a
                    // connection that just failed.
                    _logger.Write(LogLevel.Warning, $"The run recorded {run.RecordedAtUtc:u} went out and no answer came ({sent.Detail}); it is sent again with its key at the next opening, and counted once.");
                    return;
                default:
                    // The server takes nothing now: the others wait with this one for the next opening.
                    _logger.Write(LogLevel.Info, $"The run recorded {run.RecordedAtUtc:u} could not be sent ({sent.Detail}); it is kept and sent at the next opening.");
                    return;
            }
        }

        using (var connection = OpenSave())
        {
            RunUploadsTable.Prune(connection, server);
            Publish(connection, server);
        }
    }

    private void Enqueue(string server, Action<SqliteConnection> work) => EnqueueAsync(server, () =>
    {
        using var connection = OpenSave();
        work(connection);
        Publish(connection, server);
        return Task.CompletedTask;
    });

    private void EnqueueAsync(string server, Func<Task> work)
    {
        lock (_gate)
        {
            _lane = _lane.ContinueWith(_ => Guarded(server, work), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    // Nothing from the lane may reach the game's thread as an exception: a save that refuses is
    // logged, and the run waits in whatever state the save last took.
    private async Task Guarded(string server, Func<Task> work)
    {
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _logger.Write(LogLevel.Warning, $"The runs to send to {server} could not be kept in the save: {e.Message}");
        }
        catch (Exception e)
        {
            // Anything else is a fault of this code; the lane goes on, and the session can end.
            _logger.Write(LogLevel.Error, $"Sending runs to {server} failed: {e}");
        }
    }

    private SqliteConnection OpenSave()
    {
        var connection = SaveFile.Open(_savePath, SqliteOpenMode.ReadWrite, DataService.DefaultLockWait);
        try
        {
            RunUploadsTable.Ensure(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private void Publish(SqliteConnection connection, string server)
    {
        var runs = RunUploadsTable.List(connection, server);
        lock (_gate)
        {
            _runs = runs;
            _runsServer = server;
        }

        Interlocked.Increment(ref _version);
    }
}
