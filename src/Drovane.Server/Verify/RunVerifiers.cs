/*
 * Starts a fixed number of worker loops with the host and keeps each one claiming, playing and
 * finishing runs until the stopping token is set. In a loop, ClaimRun hands over a run, SafeJudge
 * turns it into a verdict through Judge, and FinishRunAsync writes that verdict if the lease still
 * holds. Workers share the store and the _wake semaphore, on which they sleep when no run was
 * claimed. Judge is static and takes its input as arguments, so a verdict depends on no worker
 * state.
 */
using Drovane.Replay;
using Drovane.Server.Storage;

namespace Drovane.Server.Verify;

/// <summary>
/// The verifiers of this process (--verifiers N; the processor count less one unless told, 0
/// for none, one at most on SQLite): each takes a pending run from the store under a lease, plays
/// it with the game's own simulation and writes the verdict with the boards it changes. A run
/// whose verifier died is taken again by any verifier once its lease has run out.
/// </summary>
internal sealed class RunVerifiers : BackgroundService
{
    private readonly GameStore _store;
    private readonly ServerSettings _settings;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly int _count;
    /// <summary>
    /// Released once for each run queued in this process, so one sleeping worker wakes per run. A
    /// release made while the workers are busy is kept in the count, so a run queued between an
    /// empty claim and the wait is not missed.
    /// </summary>
    private readonly SemaphoreSlim _wake = new(0);

    public RunVerifiers(GameStore store, ServerSettings settings, TimeProvider clock, IConfiguration config, ILoggerFactory logs)
    {
        _store = store;
        _settings = settings;
        _clock = clock;
        _log = logs.CreateLogger("Drovane.Server.Verify");
        _count = Count(config["verifiers"], store.Database.Kind);
        store.RunQueued += () => _wake.Release();
    }

    /// <summary>How many verifiers run here.</summary>
    public int WorkerCount => _count;

    /// <summary>
    /// Turns the option into a worker count. With 8 processors and no option it gives 7, or 1 on
    /// SQLite; an option of "4" gives 4, or 1 on SQLite.
    /// </summary>
    internal static int Count(string? option, StoreKind kind)
    {
        int n = Environment.ProcessorCount - 1;
        if (!string.IsNullOrWhiteSpace(option))
        {
            // NumberStyles.None takes digits only, so "-1", "+2", " 2" and a number too large for
            // an int all throw. The constructor calls this, so a bad option stops the service from
            // being built.
            if (!int.TryParse(option, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n))
            {
                throw new InvalidOperationException("--verifiers takes a whole number, 0 for none.");
            }
        }

        // SQLite has one writer: more verifiers would only wait for each other's leases.
        return kind == StoreKind.Sqlite ? Math.Min(n, 1) : Math.Max(n, 0);
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var workers = new Task[_count];
        for (int i = 0; i < _count; i++)
        {
            // The stopping token goes to WorkAsync and not to StartNew, so a worker always starts
            // and ends by its own rules. Unwrap makes the task stand for the whole loop; without
            // it WhenAll would finish at the workers' first await and stopping would not wait for
            // them.
            workers[i] = Task.Factory.StartNew(() => WorkAsync(stoppingToken), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        }

        return Task.WhenAll(workers);
    }

    private async Task WorkAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            // Declared outside the try so the handlers can tell whether a run was held when the
            // exception came.
            ClaimedRun? run = null;
            try
            {
                // Times and lease are in milliseconds: a lease of 60 seconds is passed as 60000.
                run = _store.ClaimRun(Now(), _settings.VerifyLeaseSeconds * 1000L);
                if (run is not null)
                {
                    // A run past the attempt limit is rejected unplayed, so one that keeps
                    // bringing its verifier down is not taken again for ever.
                    var verdict = run.Attempts > GameStore.MaxAttempts
                        ? RunVerdict.Rejected("the server could not finish verifying this run")
                        : SafeJudge(run, stop);
                    // Takes no stopping token: once a run is judged, its verdict is still written
                    // during a shutdown.
                    if (!await _store.FinishRunAsync(run, verdict, Now()).ConfigureAwait(false))
                    {
                        VerifyLog.LeaseLost(_log, run.Id);
                    }
                    else
                    {
                        VerifyLog.Finished(_log, run.Id, verdict.Verified ? GameStore.Verified : GameStore.Rejected, verdict.Reason ?? "");
                    }

                    // Looks for the next run at once; the wait below is reached only after an
                    // empty claim or a store failure.
                    continue;
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // Stopped mid-play: the run goes back to the queue for the next verifier at once.
                if (run is not null)
                {
                    TryRelease(run);
                }

                return;
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
            {
                // The store is away: the run's lease runs out and it is taken again.
                VerifyLog.StoreFailed(_log, run?.Id ?? "", e.GetType().Name, e.Message);
            }

            try
            {
                // The half-second limit finds runs that raise no event here, such as one whose
                // lease ran out, and spaces out the retries after a store failure.
                await _wake.WaitAsync(TimeSpan.FromMilliseconds(500), stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private void TryRelease(ClaimedRun run)
    {
        try
        {
            _store.ReleaseRun(run);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException or TimeoutException)
        {
            // Its lease runs out by itself.
            VerifyLog.StoreFailed(_log, run.Id, e.GetType().Name, e.Message);
        }
    }

    private RunVerdict SafeJudge(ClaimedRun run, CancellationToken stop)
    {
        try
        {
            return Judge(run.Id, run.Replay, _settings.VerifyCpuSeconds, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Passed on so that a shutdown is not recorded as a rejection; WorkAsync then releases
            // the run.
            throw;
        }
#pragma warning disable CA1031 // A fault of the simulation on one run must not stop the verifier.
        catch (Exception e)
#pragma warning restore CA1031
        {
            VerifyLog.PlayFailed(_log, run.Id, e.GetType().Name, e.Message);
            return RunVerdict.Rejected("the server could not play this run");
        }
    }

    private long Now() => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Plays a run's file and says what it came to; never throws for what the file holds.</summary>
    internal static RunVerdict Judge(string runId, byte[] replay, double cpuSeconds, CancellationToken stop = default)
    {
        ReplayFile file;
        try
        {
            // A replay from another build is let through here so that the check below can reject
            // it with its own reason.
            file = ReplayFile.Parse(replay, runId, requireThisBuild: false);
        }
        catch (ReplayFileException e)
        {
            return RunVerdict.Rejected("not a replay the game wrote: " + e.Problem.ToString().ToLowerInvariant());
        }

        if (file.BuildId != BuildId.Current)
        {
            return RunVerdict.Rejected("unknown build — update the game");
        }

        if (StartRules.Problem(file.Start) is { } problem)
        {
            return RunVerdict.Rejected("a start the game does not allow: " + problem);
        }

        // The thread's processor time and its allocations bound one verification.
        double cpu0 = ThreadCpu.Seconds();
        // A running total for this thread that garbage collection does not lower, so the limit is
        // on bytes allocated, not bytes held. It and the processor clock are compared with later
        // readings, which needs Judge and KeepGoing to stay on one thread: do not put an await
        // between them.
        long allocated0 = GC.GetAllocatedBytesForCurrentThread();
        bool overMemory = false;
        ReplayResult result;
        try
        {
            result = ReplayVerifier.Verify(file, new ReplayVerifyOptions
            {
                Name = runId,
                KeepGoing = () =>
                {
                    stop.ThrowIfCancellationRequested();
                    overMemory = GC.GetAllocatedBytesForCurrentThread() - allocated0 > MaxAllocatedBytes;
                    // With cpu0 at 12 and cpuSeconds at 30, play goes on while the clock reads
                    // below 42. overMemory outlives the callback so that the handler below can
                    // name the limit that was hit.
                    return !overMemory && ThreadCpu.Seconds() - cpu0 < cpuSeconds;
                },
            });
        }
        catch (ReplayStoppedException)
        {
            return RunVerdict.Rejected(overMemory
                ? "the run needed more memory to verify than a run may"
                : FormattableString.Invariant($"the run took more than {cpuSeconds:0.#} s of processor time to verify"));
        }

        if (result.DivergedSecond is { } second)
        {
            return RunVerdict.Rejected(FormattableString.Invariant($"diverged at second {second}"));
        }

        // Fractions are dropped, so 1234.9 counts as 1234. A missing or unreadable number reads as
        // 0, and negative totals are raised to 0 below.
        long exp = (long)Math.Floor(Number(result.Report["exp"]));
        long cops = (long)(Number(result.Report["copsCrashed"]) + Number(result.Report["copsHitByMissile"]));
        // NaN and infinity have no meaningful value as a long, so they count as 0 metres.
        long metres = double.IsFinite(result.DistanceMetres) ? (long)Math.Max(0, Math.Floor(result.DistanceMetres)) : 0;
        return new RunVerdict(true, null, Math.Max(0, exp), Math.Max(0, cops), metres);
    }

    /// <summary>What one verification may allocate, setting up its runtime included.</summary>
    internal const long MaxAllocatedBytes = 2L * 1024 * 1024 * 1024;

    // The report holds the game's own numbers (floats, ints), read here as their JSON text.
    private static double Number(System.Text.Json.Nodes.JsonNode? node) =>
        node is System.Text.Json.Nodes.JsonValue v
        && double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d)
        && double.IsFinite(d) ? d : 0;

    public override void Dispose()
    {
        _wake.Dispose();
        base.Dispose();
    }
}

internal static partial class VerifyLog
{
    [LoggerMessage(EventId = 45, Level = LogLevel.Information, Message = "Verifying runs with {Count} verifiers, and serving nothing")]
    public static partial void Started(ILogger log, int count);

    /// <summary>
    /// Reason is empty for a verified run.
    /// </summary>
    [LoggerMessage(EventId = 40, Level = LogLevel.Information, Message = "Run {RunId} {Status}. {Reason}")]
    public static partial void Finished(ILogger log, string runId, string status, string reason);

    [LoggerMessage(EventId = 41, Level = LogLevel.Warning, Message = "Run {RunId}: the lease ran out before the verdict was written; another verifier has it")]
    public static partial void LeaseLost(ILogger log, string runId);

    /// <summary>
    /// The exception's details go only to this log; the verdict carries a general reason.
    /// </summary>
    [LoggerMessage(EventId = 42, Level = LogLevel.Error, Message = "Run {RunId}: the simulation failed ({Kind}: {Message}); the run is rejected")]
    public static partial void PlayFailed(ILogger log, string runId, string kind, string message);

    /// <summary>
    /// RunId is empty when the claim itself failed and no run was held.
    /// </summary>
    [LoggerMessage(EventId = 44, Level = LogLevel.Warning, Message = "Run {RunId}: the store failed ({Kind}: {Message}); the run is taken again when its lease runs out")]
    public static partial void StoreFailed(ILogger log, string runId, string kind, string message);
}
