/*
 * Starts several real server processes on one TestStore and checks that ranks, names, rate limits
 * and recovery look the same whichever process answers. The order read from the database by SQL is
 * the reference, and each process's pages are compared with it. StartThree launches the processes
 * and records them for Dispose, while StoreVerifier finishes runs without using a server's own
 * verifiers. Two further tests check that a server without Redis refuses to run beside another
 * server on the same database.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Xunit.Abstractions;

namespace Drovane.Server.Tests.Behaviour;

/// <summary>Several server processes on one PostgreSQL database and one Redis answer as one server.</summary>
public sealed class SharedStoreTests : IDisposable
{
    private const string Xp = "leaderboard_experience_points";
    private readonly TestStore _store = new();
    /// <summary>
    /// Holds the processes from StartThree; tests that start their own use using declarations
    /// instead.
    /// </summary>
    private readonly List<ServerProcess> _servers = new();
    private readonly ITestOutputHelper _output;

    public SharedStoreTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The processes stop before the store they share is disposed.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _servers)
        {
            s.Dispose();
        }

        _store.Dispose();
    }

    /// <summary>
    /// First comes a time of concurrent writing. Only when all writers are done is the database
    /// read and each process compared with it, so a difference is a lasting error and not a matter
    /// of timing.
    /// </summary>
    [SharedStoreFact]
    public async Task ThreeProcesses_RunsVerifiedAndOldSubmitsAtRandom_AllShowTheDatabasesOrder_AndARenameReachesAll()
    {
        var servers = StartThree("--verifiers", "0");
        await using var verifierA = new StoreVerifier(_store);
        await using var verifierB = new StoreVerifier(_store);
        var verifiers = new[] { verifierA, verifierB };

        var players = new List<(string Id, string Token)>();
        for (int i = 0; i < 40; i++)
        {
            // Registration goes round the three processes, and the tokens are later used at any of
            // them, so sign-ins must be shared too.
            players.Add(await servers[i % 3].Register());
        }

        // Two verifiers finish runs of a narrow range of experience (many ties) while 8 clients,
        // 5 players each, send their own scores to the old endpoint of any process.
        double seconds = double.TryParse(Environment.GetEnvironmentVariable("DROVANE_TEST_SHARED_SECONDS"), CultureInfo.InvariantCulture, out var s) ? s : 6;
        // One clock ends both groups of tasks. It is read before each write, so the last writes
        // may finish a little after the time is up.
        var until = Stopwatch.StartNew();
        // Four tasks share the two verifiers, two tasks each. Each task has its own Random, which
        // is not thread-safe, and a fixed seed makes its choices repeatable, though not how the
        // tasks interleave.
        var finishing = Enumerable.Range(0, 4).Select(v => Task.Run(async () =>
        {
            var rng = new Random(100 + v);
            int finished = 0;
            while (until.Elapsed.TotalSeconds < seconds)
            {
                // The upper bounds are exclusive, so experience is 0 to 59 and police cars 0 to 3;
                // 60 values for 40 players make ties likely.
                await verifiers[v % 2].AddAsync(players[rng.Next(players.Count)].Id, rng.Next(0, 60), rng.Next(0, 4), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                finished++;
            }

            return finished;
        })).ToArray();
        var clients = Enumerable.Range(0, 8).Select(c => Task.Run(async () =>
        {
            // Client 0 has players 0 to 4 and client 7 has 35 to 39, so no two clients write for
            // the same player here.
            var mine = players.Skip(c * 5).Take(5).ToArray();
            var rng = new Random(c);
            int sent = 0;
            while (until.Elapsed.TotalSeconds < seconds)
            {
                var (_, token) = mine[rng.Next(mine.Length)];
                using var http = servers[rng.Next(3)].Client(token);
                var response = await http.Submit(Xp, rng.Next(0, 60));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                sent++;
            }

            return sent;
        })).ToArray();
        int runs = (await Task.WhenAll(finishing)).Sum();
        int total = (await Task.WhenAll(clients)).Sum();
        // Without enough writes the comparisons below would pass and prove little.
        Assert.True(runs > 40 && total > 40, $"only {runs} runs and {total} submits were made");
        _output.WriteLine($"{runs} runs verified by two verifiers and {total} old submits from 8 clients over three processes in {seconds} s");

        // The higher score comes first, then the earlier time, then the player id. The id settles
        // the remaining ties, so there is exactly one right order to compare with.
        var stored = _store.Query($"SELECT player_id, score FROM scores WHERE leaderboard_id = '{Xp}' ORDER BY score DESC, achieved_at, player_id");
        var unverified = _store.Query($"SELECT player_id, score FROM unverified_scores WHERE leaderboard_id = '{Xp}' ORDER BY score DESC, achieved_at, player_id");
        foreach (var server in servers)
        {
            using var http = server.Client();
            foreach (var (view, rows) in new[] { ("", stored), ("&verified=false", unverified) })
            {
                var top = await http.GetJson($"/v1/leaderboards/{Xp}?limit=10{view}");
                Assert.Equal(rows.Take(10).Select(r => $"{r[0]}:{r[1]}"), top.GetProperty("records").EnumerateArray().Select(r => $"{r.GetProperty("playerId").GetString()}:{r.GetProperty("score").GetInt64()}"));
            }
        }

        // Around-me from each process, for a few players: the same page, at the database's ranks.
        foreach (var (id, token) in players.Where((p, i) => i % 7 == 0 && stored.Exists(r => r[0] == p.Id)))
        {
            // Ranks start at 1 and tied players do not share one, so the row at index 0 has rank 1
            // and the next has rank 2.
            int rank = stored.FindIndex(r => r[0] == id) + 1;
            var pages = new List<string>();
            foreach (var server in servers)
            {
                using var http = server.Client(token);
                var around = await http.GetJson($"/v1/leaderboards/{Xp}/around-me?limit=5");
                var records = around.GetProperty("records").EnumerateArray().ToArray();
                Assert.Equal(rank, records.Single(r => r.GetProperty("playerId").GetString() == id).GetProperty("rank").GetInt32());
                // Checks the neighbours as well: whoever is shown at a rank must be the player in
                // that row of the database.
                Assert.All(records, r => Assert.Equal(stored[r.GetProperty("rank").GetInt32() - 1][0], r.GetProperty("playerId").GetString()));
                pages.Add(around.GetRawText());
            }

            // The raw JSON is compared, so the three processes must agree on each field and not
            // only on the order.
            Assert.Single(pages.Distinct());
        }

        // A rename made through one process shows on the others' boards and sign-ins within the cache time.
        var (leaderId, leaderToken) = players.First(p => p.Id == stored[0][0]);
        using (var rename = servers[0].Client(leaderToken))
        {
            var renamed = await rename.PatchAsJsonAsync("/v1/players/me", new { name = "Renamed Racer" });
            Assert.Equal(HttpStatusCode.OK, renamed.StatusCode);
        }

        // A process may go on showing the old name from its cache for a while, so reading at once
        // could fail without anything being wrong.
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        foreach (var server in servers)
        {
            using var http = server.Client(leaderToken);
            var top = await http.GetJson($"/v1/leaderboards/{Xp}?limit=1");
            Assert.Equal("Renamed Racer", top.GetProperty("records")[0].GetProperty("name").GetString());
            Assert.Equal("Renamed Racer", (await http.GetJson("/v1/players/me")).GetProperty("name").GetString());
        }

        Assert.Equal(leaderId, stored[0][0]);
    }

    /// <summary>
    /// The limit belongs to the token and not to the process: spreading requests over three servers
    /// must not triple what is allowed.
    /// </summary>
    [SharedStoreFact]
    public async Task QuickSubmits_SpreadOverThreeProcesses_OnlyTheTokensBucketIsAccepted()
    {
        var servers = StartThree("--RateLimits:TokenBurst", "10", "--RateLimits:TokenPerSecond", "1");
        var (_, token) = await servers[0].Register();
        // All three clients carry the same token, so they draw on one bucket.
        var clients = servers.Select(s => s.Client(token)).ToArray();

        var clock = Stopwatch.StartNew();
        // Ten requests go to each process, which a separate bucket of 10 per process would accept
        // in full, all 30 of them.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => clients[i % 3].Submit(Xp, i)));
        double elapsed = clock.Elapsed.TotalSeconds;

        // Each process alone would take 10; together they take the one bucket's 10 (and whatever
        // refilled, one a second, while the 30 were under way).
        int accepted = answers.Count(a => a.StatusCode == HttpStatusCode.OK);
        _output.WriteLine($"{accepted} of 30 accepted in {elapsed:0.000} s");
        // Only whole refilled tokens count, so the time is cut to whole seconds: after 2.4 s
        // between 10 and 12 may be accepted.
        Assert.InRange(accepted, 10, 10 + (int)elapsed);
        Assert.All(answers.Where(a => a.StatusCode != HttpStatusCode.OK), a =>
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, a.StatusCode);
            Assert.NotNull(a.Headers.RetryAfter);
        });
    }

    /// <summary>
    /// Redis holds ranks that can be built again, while the scores are in the database. The test
    /// clears Redis, writes during the gap and then expects both views to include those writes.
    /// </summary>
    [SharedStoreFact]
    public async Task RedisEmptied_RanksAre503_WritesAreKept_ThenBothViewsAreRebuilt()
    {
        var servers = StartThree("--verifiers", "0");
        await using var verifier = new StoreVerifier(_store);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var players = new List<(string Id, string Token)>();
        for (int i = 0; i < 6; i++)
        {
            var p = await servers[i % 3].Register();
            // Each player gets a verified score here and an unverified one just below, 105 and 205
            // for the last player, who leads both views for now.
            await verifier.AddAsync(p.Id, 100 + i, 0, now + i);
            using var http = servers[i % 3].Client(p.Token);
            Assert.Equal(HttpStatusCode.OK, (await http.Submit(Xp, 200 + i)).StatusCode);
            players.Add(p);
        }

        // A count above zero proves that there were ranks to lose.
        Assert.True(_store.EmptyRedis() > 0);

        using (var reader = servers[1].Client())
        {
            foreach (var view in new[] { "", "?verified=false" })
            {
                var refused = await reader.GetAsync($"/v1/leaderboards/{Xp}{view}");
                // With the ranks gone the server must say so and ask the client to come back, not
                // show an empty or partial board.
                Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
                Assert.NotNull(refused.Headers.RetryAfter);
            }
        }

        // A run verified meanwhile, and an old submit, are stored; their ranks may wait, their scores do not.
        await verifier.AddAsync(players[0].Id, 500, 0, now + 10);
        using (var writer = servers[2].Client(players[1].Token))
        {
            var kept = await (await writer.Submit(Xp, 700)).Json();
            Assert.Equal(700, kept.GetProperty("best").GetInt64());
        }

        // The new 500 and 700 beat the earlier leaders at 105 and 205, so ranks rebuilt without
        // the writes made in the gap would put the wrong player first.
        foreach (var (table, view, first) in new[] { ("scores", "", players[0].Id), ("unverified_scores", "&verified=false", players[1].Id) })
        {
            var expected = _store.Query($"SELECT player_id FROM {table} WHERE leaderboard_id = '{Xp}' ORDER BY score DESC, achieved_at, player_id").Select(r => r[0]).ToArray();
            Assert.Equal(first, expected[0]);
            foreach (var server in servers)
            {
                var top = await WaitForRanks(server, $"/v1/leaderboards/{Xp}?limit=10{view}");
                Assert.Equal(expected, top.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("playerId").GetString()).ToArray());
            }
        }
    }

    [PostgresFact]
    public void SecondServerWithoutRedis_OnTheSameDatabase_ExitsWithTheReason()
    {
        using var first = ServerProcess.Start(_store, redis: false);
        // Started without waiting for it to be ready, because it is expected to exit by itself.
        using var second = ServerProcess.Start(_store, redis: false, wait: false);
        Assert.True(second.WaitExit(TimeSpan.FromSeconds(60)), "the second server kept running");
        Assert.NotEqual(0, second.ExitCode);
        Assert.Contains("another server uses this database without a shared rank store: give --redis", second.Output, StringComparison.Ordinal);
        // The refusal must fall on the newcomer and leave the running server alone.
        Assert.False(first.HasExited);
    }

    [SharedStoreFact]
    public void ServerWithoutRedis_BesideServersWithRedis_IsRefused()
    {
        // Here the running server does use Redis; one without it is refused all the same.
        using var shared = ServerProcess.Start(_store);
        using var alone = ServerProcess.Start(_store, redis: false, wait: false);
        Assert.True(alone.WaitExit(TimeSpan.FromSeconds(60)), "the server without Redis kept running");
        Assert.Contains("give --redis", alone.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls until the page is served. Only 503 is accepted meanwhile, so any other status fails at
    /// once, and 30 s without ranks fails too.
    /// </summary>
    private static async Task<JsonElement> WaitForRanks(ServerProcess server, string path)
    {
        using var http = server.Client();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var response = await http.GetAsync(path);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return await response.Json();
            }

            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the ranks were not rebuilt within 30 s");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// All three processes get the same settings and the same store.
    /// </summary>
    private ServerProcess[] StartThree(params string[] settings)
    {
        // Each started process is kept for Dispose as soon as it runs, so one that fails to
        // start leaves no other behind.
        var started = new ServerProcess[3];
        try
        {
            // Each iteration writes only its own slot, so the array needs no lock. If a start
            // throws, Parallel.For passes the error on once the running iterations have ended.
            Parallel.For(0, 3, i => started[i] = ServerProcess.Start(_store, settings: settings));
        }
        finally
        {
            // The slot of a failed start is still null and is skipped; the error then goes on to
            // the test.
            _servers.AddRange(started.Where(s => s is not null));
        }

        return started;
    }
}
