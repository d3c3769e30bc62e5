using System.Runtime.InteropServices;
using Drovane.Server.Storage;

namespace Drovane.Server.Verify;

/// <summary>
/// `verify`: the server's verifiers without its web front, for a machine that only plays runs. It
/// shares the servers' PostgreSQL and Redis, so the boards it changes are the ones they answer
/// from; it stops on SIGTERM or Ctrl-C once the runs under way are written (or left to their lease).
/// </summary>
internal static class VerifyOnly
{
    public const string Command = "verify";

    public static async Task<int> RunAsync(WebApplication app)
    {
        var store = app.Services.GetRequiredService<GameStore>();
        if (store.SharedRanks is null)
        {
            // Boards kept in another process's memory would never learn of what this one verifies.
            await Console.Error.WriteLineAsync("verify needs the stores the servers share: give --db (PostgreSQL) and --redis, as the servers have.").ConfigureAwait(false);
            return 1;
        }

        var verifiers = app.Services.GetRequiredService<RunVerifiers>();
        if (verifiers.WorkerCount == 0)
        {
            await Console.Error.WriteLineAsync("verify with --verifiers 0 has nothing to do.").ConfigureAwait(false);
            return 1;
        }

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.TrySetResult();
        });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c =>
        {
            c.Cancel = true;
            stop.TrySetResult();
        });
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Drovane.Server.Verify");
        await verifiers.StartAsync(CancellationToken.None).ConfigureAwait(false);
        VerifyLog.Started(log, verifiers.WorkerCount);
        await stop.Task.ConfigureAwait(false);
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await verifiers.StopAsync(grace.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        return 0;
    }
}
