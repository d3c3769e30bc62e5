using Drovane.Server.Ranking;
using Drovane.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;

namespace Drovane.Server.Tests.Fixtures;

/// <summary>
/// A verifier's write path in the test process: a game store of its own on a shared test store
/// (PostgreSQL and Redis, beside the server processes), through which a test finishes runs with the
/// figures it chooses, as the verifier of another process would. Runs are stored, taken and
/// finished just as a verifier does; only the playing is skipped.
/// </summary>
internal sealed class StoreVerifier : IAsyncDisposable
{
    private readonly SharedStore _shared;
    // One for every verifier of the test process: a run one of them stored is taken by it alone.
    private static readonly SemaphoreSlim Taking = new(1);

    public StoreVerifier(TestStore store)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"))
            .AddInMemoryCollection(new Dictionary<string, string?> { ["redis"] = store.Redis, ["RedisPrefix"] = store.RedisPrefix })
            .Build();
        var settings = new ServerSettings();
        config.Bind(settings);
        _shared = SharedStore.Connect(config, NullLoggerFactory.Instance);
        Store = new GameStore(Database.PostgreSql(store.ConnectionString!), settings, _shared, TimeProvider.System, NullLogger.Instance);
    }

    public GameStore Store { get; }

    /// <summary>Finishes a verified run of the player with these figures at <paramref name="now"/> (Unix milliseconds); returns its id.</summary>
    public Task<string> AddAsync(string playerId, long exp, long cops, long now) => AddVerifiedRun(Store, playerId, exp, cops, 0, now, Taking);

    /// <summary>
    /// Stores a run of the player, takes it and finishes it verified with these figures, on a store
    /// whose own verifiers (if any) are off. Storing and taking hold <paramref name="taking"/>, so
    /// each caller takes the run it stored; the finishing, the part under test, runs side by side.
    /// </summary>
    internal static async Task<string> AddVerifiedRun(GameStore store, string playerId, long exp, long cops, long metres, long now, SemaphoreSlim? taking = null)
    {
        ClaimedRun? run;
        string id;
        if (taking is not null)
        {
            await taking.WaitAsync();
        }

        try
        {
            id = (await store.QueueRunAsync(new Player(playerId, "", ""), TestServer.EmptyRun, null, "", now))!;
            run = store.ClaimRun(now, 60_000);
        }
        finally
        {
            taking?.Release();
        }

        Assert.Equal(id, run?.Id);
        Assert.True(await store.FinishRunAsync(run!, new RunVerdict(true, null, exp, cops, metres), now));
        return id;
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        _shared.Dispose();
    }
}
