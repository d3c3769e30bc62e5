/*
 * Drives child server processes over HTTP and reports how fast they answer. Run turns the options
 * into a list of store set-ups and hands each to RunStore, which owns the work folder, the
 * processes and the HTTP clients of that set-up and tears them down in its finally block. The
 * order inside RunStore matters: Register makes the players on live servers, SeedVerifiedRuns
 * writes to the database while they are down, and only after the restart do TimeTopPages and Round
 * measure. The Player records from Register carry the ids the seeding needs and the tokens and
 * first scores Round needs. The process, port and option helpers at the end hold no state.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Drovane.Bench;

/// <summary>
/// Load on the game server over loopback: it starts the server (Release build) as its own process
/// on a free 127.0.0.1 port and registers players. The ranked boards take only verified runs, so
/// each player's --runs-per-player verified runs and the records they came to are then written
/// into the database as a verifier would have left them, and the server is started again on it.
/// It times top-100 pages (with the run behind each record) against the unverified view's (no
/// runs to look up), then runs closed-loop clients for a fixed time — 90 % reads of the ranked
/// boards (top 10, around-me) and 10 % submits to the old endpoint that each raise a record in the
/// unverified view, so every submit is a real committed write — and prints requests per second,
/// p50 / p99 / max latency and errors, per round and over the rounds. Bounded: at most --seconds
/// per round and --max requests in all.
/// </summary>
public sealed class ServerBench : IBench
{
    /// <summary>
    /// Submits go to both boards, but the timed reads and the top-100 pages ask only for this one.
    /// </summary>
    private const string Xp = "leaderboard_experience_points";
    private const string Cops = "leaderboard_destroyed_police_car";

    public string Name => "server";

    public string Description => "game server load: 64 clients, 90 % ranked reads / 10 % old submits, 30 s; --store sqlite|postgres|shared|both, --processes 1,3, --runs-per-player 5, --bare";

    public void Run(IReadOnlyList<string> args)
    {
        // An absent option falls back to the default beside it, while a value that is not a number
        // throws from Parse before anything is started.
        string store = Option(args, "--store") ?? "sqlite";
        int clients = int.Parse(Option(args, "--clients") ?? "64", CultureInfo.InvariantCulture);
        int seconds = int.Parse(Option(args, "--seconds") ?? "30", CultureInfo.InvariantCulture);
        int rounds = int.Parse(Option(args, "--rounds") ?? "3", CultureInfo.InvariantCulture);
        int perClient = int.Parse(Option(args, "--players-per-client") ?? "20", CultureInfo.InvariantCulture);
        long max = long.Parse(Option(args, "--max") ?? "20000000", CultureInfo.InvariantCulture);
        var processes = (Option(args, "--processes") ?? "1,3").Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        int runsPerPlayer = int.Parse(Option(args, "--runs-per-player") ?? "5", CultureInfo.InvariantCulture);
        bool bare = args.Contains("--bare");
        // The range check runs before any process or folder exists, so a bad value costs nothing
        // but the message. The limit of 512 clients also keeps the random seeds in Round distinct.
        if (clients is < 1 or > 512 || seconds is < 1 or > 600 || rounds is < 1 or > 10 || perClient is < 1 or > 100 || processes.Any(p => p is < 1 or > 8) || runsPerPlayer is < 1 or > 1000)
        {
            Console.Error.WriteLine("server: --clients 1-512, --seconds 1-600, --rounds 1-10, --players-per-client 1-100, --processes 1-8[,…], --runs-per-player 1-1000");
            return;
        }

        var runs = new List<(string Kind, int Processes, bool Bare)>();
        // "both" means sqlite and postgres, not shared. A name that is not known passes through
        // here and is reported by RunStore.
        foreach (var kind in store == "both" ? new[] { "sqlite", "postgres" } : new[] { store })
        {
            if (kind == "shared")
            {
                // Process counts apply to the shared stores only, so "1,3" gives two shared
                // set-ups, and --bare adds a third with one server process. Other stores get a
                // single process whatever --processes says.
                runs.AddRange(processes.Select(p => (kind, p, false)));
                if (bare)
                {
                    runs.Add((kind, 1, true));
                }
            }
            else
            {
                runs.Add((kind, 1, false));
            }
        }

        foreach (var (kind, count, bareReads) in runs)
        {
            RunStore(kind, count, bareReads, clients, seconds, rounds, perClient, runsPerPlayer, max);
        }
    }

    private static void RunStore(string kind, int processes, bool bare, int clients, int seconds, int rounds, int perClient, int runsPerPlayer, long max)
    {
        // The random suffix gives each set-up a folder of its own, so one run never starts on the
        // data of another.
        string work = Path.Combine(Path.GetTempPath(), "drovane-bench-server-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        string? pgDir = null;
        string? redisDir = null;
        string? connection = null;
        string? redis = null;
        // Everything started or opened goes into these two lists, because the finally block cleans
        // up only what it finds there.
        var servers = new List<Process>();
        var https = new List<HttpClient>();
        try
        {
            if (kind is "postgres" or "shared")
            {
                connection = Environment.GetEnvironmentVariable("DROVANE_SERVER_DB");
                // When the connection comes from the environment pgDir stays null, and the finally
                // block then leaves that database running. It stops only a cluster started here.
                if (string.IsNullOrWhiteSpace(connection))
                {
                    // A throwaway cluster of our own; the postgres account must reach the folder when we are root.
                    if (!OperatingSystem.IsWindows())
                    {
                        // The bits read rwxr-xr-x: other accounts can enter and list the folder
                        // but not write in it.
                        File.SetUnixFileMode(work, (UnixFileMode)0b111_101_101);
                    }

                    pgDir = Path.Combine(work, "pg");
                    // The script prints the connection string on its standard output, and Trim
                    // takes off the line end.
                    connection = Tool("tools/pg-scratch", "start", pgDir).Trim();
                }
            }
            else if (kind != "sqlite")
            {
                Console.Error.WriteLine($"server: unknown store '{kind}' (sqlite, postgres, shared or both)");
                return;
            }

            var extra = new List<string>();
            if (kind == "shared")
            {
                redis = Environment.GetEnvironmentVariable("DROVANE_SERVER_REDIS");
                if (string.IsNullOrWhiteSpace(redis))
                {
                    redisDir = Path.Combine(work, "redis");
                    redis = Tool("tools/redis-scratch", "start", redisDir).Trim();
                }

                // The prefix value must stay the last item, since the restart replaces extra[^1]
                // with a new one.
                extra.AddRange(["--redis", redis, "--RedisPrefix", "bench" + Guid.NewGuid().ToString("N")[..8]]);
            }

            // Brings up the processes one after another, each on its own port but all with the
            // same data folder, connection and Redis options. A process is listed before the
            // health check, so one that never becomes healthy is still killed in the finally
            // block.
            void Start()
            {
                for (int i = 0; i < processes; i++)
                {
                    int port = FreePort();
                    var server = StartServer(port, Path.Combine(work, "data"), connection, [.. extra]);
                    servers.Add(server);
                    https.Add(Client(port, clients));
                    WaitHealthy(https[^1], server);
                }
            }

            Start();
            var players = Register([.. https], clients * perClient, clients);

            // The verified runs go in with the servers stopped, and the servers start again on a
            // Redis prefix of their own, so their boards are loaded from what the database holds.
            foreach (var server in servers)
            {
                // Kill only asks for the end, so the wait is needed before the database file is
                // written from this process.
                server.Kill(entireProcessTree: true);
                server.WaitForExit(30_000);
                server.Dispose();
            }

            foreach (var http in https)
            {
                http.Dispose();
            }

            // The lists must be emptied before the second Start: the finally block reads
            // HasExited, which throws on a disposed Process, and https[0] has to be a client of
            // the new servers.
            servers.Clear();
            https.Clear();
            var seeding = Stopwatch.StartNew();
            // The file path matters only when connection is null, which is the sqlite case;
            // otherwise the rows go to the connection.
            int seeded = SeedVerifiedRuns(connection, Path.Combine(work, "data", "drovane-server.db"), players, runsPerPlayer);
            Console.WriteLine($"-- {seeded:N0} verified runs of {players.Length:N0} players written in {seeding.Elapsed.TotalSeconds:0.0} s");
            if (kind == "shared")
            {
                extra[^1] = "bench" + Guid.NewGuid().ToString("N")[..8];
            }

            Start();
            // Runs before any load, so the first walk over the ranked board meets a freshly
            // started server. Only the first process is timed.
            TimeTopPages(https[0]);

            HttpClient? reads = null;
            Process? bareServer = null;
            if (bare)
            {
                int port = FreePort();
                bareServer = StartBare(port, connection!, extra);
                // The bare program joins both lists so that its CPU time is counted with the
                // servers' and the finally block ends it too.
                servers.Add(bareServer);
                reads = Client(port, clients);
                https.Add(reads);
                WaitHealthy(reads, bareServer);
            }

            // The bare program's client was appended last, so taking the first `processes` entries
            // leaves it out and submits go to real servers only.
            var targets = https.Take(processes).ToArray();
            string what = kind == "shared"
                ? bare ? "shared stores, reads by the bare program, submits by 1 server process" : $"shared stores, {processes} server process{(processes == 1 ? "" : "es")}"
                : kind;
            Console.WriteLine($"-- {what}: {clients} clients x {perClient} players, {seconds} s per round, {rounds} rounds (+5 s warm-up)");
            // The warm-up result is dropped. Seed 0 starts its scores 1,000,000 below those of
            // round 1, so the submits of the first timed round still raise records.
            Round(targets, reads, players, clients, 5, max, seed: 0, print: false);
            var results = new List<RoundResult>();
            long left = max;
            // What is left of the request budget shrinks with each round, and once it is used up
            // the remaining rounds are skipped.
            for (int r = 1; r <= rounds && left > 0; r++)
            {
                // The CPU figure is the growth over the round spread over its requests. For
                // example, 60 s of CPU over 1,500,000 requests is 40 µs each, and at 50,000
                // requests per second that is 40 x 50,000 / 1e6 = 2.0 cores.
                var cpu0 = Cpu(servers);
                var result = Round(targets, reads, players, clients, seconds, left, seed: r, print: true);
                double cpuUs = (Cpu(servers) - cpu0).TotalMilliseconds * 1000.0 / Math.Max(1, result.Requests);
                Console.WriteLine($"            servers' CPU {cpuUs:0.0} µs per request ({cpuUs * result.PerSecond / 1e6:0.0} cores busy); load average {LoadAverage()}");
                results.Add(result);
                left -= result.Requests;
            }

            // The headline figure is the middle round, or the upper of the two middle ones when
            // the count is even: index 2 of 4. Rates and p99 are sorted apart, so the two middles
            // may come from different rounds.
            var rps = results.Select(x => x.PerSecond).Order().ToArray();
            var p99 = results.Select(x => x.P99Ms).Order().ToArray();
            Console.WriteLine($"   {what} over {results.Count} rounds: {rps[rps.Length / 2]:N0} req/s (min {rps[0]:N0}, max {rps[^1]:N0}); p99 {p99[p99.Length / 2]:0.00} ms (min {p99[0]:0.00}, max {p99[^1]:0.00}); errors {results.Sum(x => x.Errors)}");
        }
        finally
        {
            // The servers end first, because they still use the stores and the files that the
            // later steps stop and delete.
            foreach (var server in servers)
            {
                if (!server.HasExited)
                {
                    server.Kill(entireProcessTree: true);
                    server.WaitForExit(30_000);
                }

                server.Dispose();
            }

            foreach (var http in https)
            {
                http.Dispose();
            }

            // A null folder means that store was not started here. A failed stop is only printed,
            // so the other store is still stopped and the folder still deleted.
            foreach (var (tool, dir) in new[] { ("tools/redis-scratch", redisDir), ("tools/pg-scratch", pgDir) })
            {
                if (dir is null)
                {
                    continue;
                }

                try
                {
                    Tool(tool, "stop", dir);
                }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine(e.Message);
                }
            }

            try
            {
                // Deleting is best effort: files that are still held or may not be removed stay in
                // the temp folder, and the measured results stand.
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// One connection per bench client is allowed, so no client has to queue behind another, and
    /// connections are not recycled for age in the middle of a round. The base address ends in a
    /// slash so that relative paths such as "healthz" are appended to it.
    /// </summary>
    private static HttpClient Client(int port, int clients) => new(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
    {
        BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>
    /// Sums the CPU time used since each process started, so a caller needs two readings and their
    /// difference. Refresh drops the values cached in the Process object; without it the second
    /// reading could repeat the first.
    /// </summary>
    private static TimeSpan Cpu(List<Process> processes)
    {
        var total = TimeSpan.Zero;
        foreach (var p in processes)
        {
            p.Refresh();
            total += p.TotalProcessorTime;
        }

        return total;
    }

    /// <summary>
    /// Starts the already built Release program on the same database and the same Redis prefix as
    /// the servers, so its reads see the boards the submits change.
    /// </summary>
    private static Process StartBare(int port, string connection, List<string> redisArgs)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(Root(), "bench", "Drovane.BareServer", "bin", "Release", "net10.0", "Drovane.BareServer.dll"));
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--db", connection }.Concat(redisArgs))
        {
            info.ArgumentList.Add(a);
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("the bare program did not start");
        // Output is thrown away but must still be read: a full pipe would block the child in the
        // middle of a round.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                Console.Error.WriteLine("bare: " + line);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// The latencies cover reads and submits together, and Requests includes those that failed.
    /// </summary>
    private sealed record RoundResult(long Requests, double PerSecond, double P50Ms, double P99Ms, double MaxMs, long Errors, long Submits);

    /// <summary>
    /// Start is the score posted at registration; the scores in Round count up from it.
    /// </summary>
    private sealed record Player(string Id, string Token, long Start);

    /// <summary>Client c talks to process c mod n; its reads go to <paramref name="readTarget"/> instead when given.</summary>
    private static RoundResult Round(HttpClient[] targets, HttpClient? readTarget, Player[] players, int clients, int seconds, long max, int seed, bool print)
    {
        // The clock starts before the tasks do and is read after the last one ends, so the rate
        // includes ramp-up and the requests still in flight when time runs out.
        var stop = Stopwatch.StartNew();
        // Shared by all clients and raised before each request, so no more than max are sent in
        // the round however the clients interleave.
        long issued = 0;
        var latencies = new List<float>[clients];
        long errors = 0;
        long submits = 0;
        var tasks = new Task[clients];
        int perClient = players.Length / clients;
        for (int c = 0; c < clients; c++)
        {
            int client = c;
            latencies[c] = new List<float>(1 << 16);
            tasks[c] = Task.Run(async () =>
            {
                // The seed differs for each client and round: client 5 in round 2 gets 2005. With
                // at most 512 clients, the step of 1000 keeps rounds from overlapping.
                var random = new Random((seed * 1000) + client);
                var mine = players.AsSpan(client * perClient, perClient).ToArray();
                var next = new long[mine.Length];
                for (int i = 0; i < mine.Length; i++)
                {
                    // Each round starts a million higher, above what the round before reached
                    // unless a player gained a million in it. A Start of 1,037 becomes 2,001,037
                    // in round 2.
                    next[i] = mine[i].Start + (seed * 1_000_000L);
                }

                int turn = 0;
                var list = latencies[client];
                var http = targets[client % targets.Length];
                // A client sends its next request only after the last one is answered, so slow
                // servers lower the rate instead of building a queue. Time is tested first, so a
                // client that stops for time takes no number from the budget.
                while (stop.Elapsed.TotalSeconds < seconds && Interlocked.Increment(ref issued) <= max)
                {
                    // Rolls 0-9 submit (10 %), 10-54 read the top 10 (45 %) and 55-99 read
                    // around-me (45 %).
                    int roll = random.Next(100);
                    // Picked before turn moves on, so the token sent belongs to the player whose
                    // score is raised. Only submits advance turn, so the reads between two submits
                    // all use the same player.
                    var p = mine[turn % mine.Length];
                    HttpRequestMessage request;
                    bool write = roll < 10;
                    if (write)
                    {
                        int i = turn % mine.Length;
                        // Adds 1 to 50, never 0, so the score is above every score this player has
                        // sent in the round. One counter serves both boards.
                        next[i] += 1 + random.Next(50);
                        string board = random.Next(2) == 0 ? Xp : Cops;
                        request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{board}/scores")
                        {
                            Content = new StringContent($"{{\"score\":{next[i]}}}", Encoding.UTF8, "application/json"),
                        };
                        Interlocked.Increment(ref submits);
                        turn++;
                    }
                    else if (roll < 55)
                    {
                        request = new HttpRequestMessage(HttpMethod.Get, "v1/leaderboards/" + Xp + "?limit=10");
                    }
                    else
                    {
                        request = new HttpRequestMessage(HttpMethod.Get, "v1/leaderboards/" + Xp + "/around-me?limit=5");
                    }

                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
                    long t0 = Stopwatch.GetTimestamp();
                    try
                    {
                        // Submits go to the server even when reads are sent to the bare program.
                        using var response = await (write || readTarget is null ? http : readTarget).SendAsync(request).ConfigureAwait(false);
                        await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                        if (!response.IsSuccessStatusCode)
                        {
                            Interlocked.Increment(ref errors);
                        }
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The failed request still gets a latency below, so a time-out puts about
                        // 30,000 ms into the percentiles.
                        Interlocked.Increment(ref errors);
                    }
                    finally
                    {
                        request.Dispose();
                    }

                    // Submits are kept negative, so reads and writes can be told apart afterwards.
                    float ms = (float)Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    list.Add(write ? -ms : ms);
                }
            });
        }

        // Each task adds only to its own list, and the lists are read only after this wait, so
        // they need no lock.
        Task.WaitAll(tasks);
        double elapsed = stop.Elapsed.TotalSeconds;
        var signed = latencies.SelectMany(l => l).ToArray();
        var reads = signed.Where(x => x >= 0).Order().ToArray();
        var writes = signed.Where(x => x < 0).Select(x => -x).Order().ToArray();
        var all = signed.Select(Math.Abs).Order().ToArray();
        // Percentiles are picked by truncated index from the sorted array: of 150 samples, p50 is
        // index 75 and p99 is index 148. An empty round gives zeros.
        var result = new RoundResult(
            all.Length,
            all.Length / elapsed,
            all.Length == 0 ? 0 : all[all.Length / 2],
            all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))],
            all.Length == 0 ? 0 : all[^1],
            errors,
            submits);
        if (print)
        {
            Console.WriteLine($"   round {seed}: {result.Requests:N0} requests in {elapsed:0.0} s = {result.PerSecond:N0} req/s; p50 {result.P50Ms:0.00} ms, p99 {result.P99Ms:0.00} ms, max {result.MaxMs:0.0} ms; {result.Submits:N0} submits; errors {result.Errors}");
            Console.WriteLine($"            reads p50 {Pct(reads, 0.5):0.00} ms p99 {Pct(reads, 0.99):0.00} ms; submits p50 {Pct(writes, 0.5):0.00} ms p99 {Pct(writes, 0.99):0.00} ms");
        }

        return result;
    }

    /// <summary>
    /// Takes the first field, the one-minute average. Where /proc does not exist the read fails
    /// with an IOException and "?" is printed.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
        catch (UnauthorizedAccessException)
        {
            return "?";
        }
    }

    /// <summary>
    /// Needs an ascending array and returns 0 for an empty one. The index is cut down to a whole
    /// number: 0.5 of 5 values is index 2.
    /// </summary>
    private static double Pct(float[] sorted, double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>
    /// Writes <paramref name="runsPerPlayer"/> verified runs of each player and the ranked records
    /// they come to (the best experience, the police over all runs), as a verifier leaves them;
    /// returns the runs written.
    /// </summary>
    private static int SeedVerifiedRuns(string? connection, string sqliteFile, Player[] players, int runsPerPlayer)
    {
        using System.Data.Common.DbConnection c = connection is not null
            ? new Npgsql.NpgsqlConnection(connection)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={sqliteFile};Pooling=False");
        // With pooling off, disposing the SQLite connection closes the file, so this process no
        // longer holds it when the servers start again.
        c.Open();
        // One transaction spares a commit per row, and an exception before Commit leaves none of
        // the rows behind.
        using var tx = c.BeginTransaction();
        using var run = Command(c, tx, "INSERT INTO runs (id, player_id, replay, status, submitted_at, exp, cops_destroyed, distance_m, finished_at, verifications, attempts) VALUES (@id, @p, @f, 'verified', @t, @e, @c, @d, @t, 1, 1)", "id", "p", "f", "t", "e", "c", "d");
        using var record = Command(c, tx, "INSERT INTO scores (leaderboard_id, player_id, score, achieved_at, version) VALUES (@b, @p, @s, @t, 1)", "b", "p", "s", "t");

        // About the size of a few minutes of run; the bench never plays them.
        var file = new byte[8 * 1024];
        // The fixed seed gives the same scores and distances on each run with the same options;
        // the run ids are new each time.
        var random = new Random(1);
        int n = 0;
        foreach (var player in players)
        {
            // Starting at -1 lets the first run win, as exp is at least 100. Later runs must be
            // strictly better, so a tie keeps the earlier time: 500, 900, 900 gives 900 at the
            // second run.
            long bestExp = -1, bestAt = 0, cops = 0, copsAt = 0;
            for (int r = 0; r < runsPerPlayer; r++)
            {
                // The time grows by 1 with each run over all players, so no two runs share one.
                long exp = random.Next(100, 100_000), copsInRun = random.Next(0, 8), at = 1_767_000_000_000 + n;
                // The one buffer is refilled in place, so each run must be executed before the
                // next fill.
                random.NextBytes(file);
                Set(run, Guid.NewGuid().ToString("N"), player.Id, file, at, exp, copsInRun, random.Next(200, 4000));
                run.ExecuteNonQuery();
                (bestExp, bestAt) = exp > bestExp ? (exp, at) : (bestExp, bestAt);
                cops += copsInRun;
                // The time moves only when a run adds to the total, and the first run sets it even
                // with 0. Counts of 2, 3, 0 give a total of 5 at the time of the second run.
                copsAt = copsInRun > 0 || r == 0 ? at : copsAt;
                n++;
            }

            foreach (var (board, score, at) in new[] { (Xp, bestExp, bestAt), (Cops, cops, copsAt) })
            {
                Set(record, board, player.Id, score, at);
                record.ExecuteNonQuery();
            }
        }

        tx.Commit();
        return n;

        // Parameters get a name but no type; the driver works the type out from the value Set puts
        // in. They are added in the order of names, which Set depends on.
        static System.Data.Common.DbCommand Command(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string sql, params string[] names)
        {
            var q = c.CreateCommand();
            q.Transaction = tx;
            q.CommandText = sql;
            foreach (var name in names)
            {
                var p = q.CreateParameter();
                p.ParameterName = name;
                q.Parameters.Add(p);
            }

            return q;
        }

        // Fills by position. More values than parameters would throw, and fewer would leave those
        // of the previous row in place.
        static void Set(System.Data.Common.DbCommand q, params object[] values)
        {
            for (int i = 0; i < values.Length; i++)
            {
                q.Parameters[i].Value = values[i];
            }
        }
    }

    /// <summary>
    /// Times top-100 pages, one request at a time: the unverified view (no runs to look up, and the
    /// server's code warmed), then the whole ranked board page by page twice — the first walk looks
    /// up the run behind every record in the database, the second finds them kept — then the top
    /// page of each again and again.
    /// </summary>
    private static void TimeTopPages(HttpClient http)
    {
        (double Ms, string? Next) Page(string query)
        {
            // The time covers the request and the whole body, but not the check and the parsing
            // that follow it.
            long t0 = Stopwatch.GetTimestamp();
            using var response = http.GetAsync($"v1/leaderboards/{Xp}?limit=100{query}").GetAwaiter().GetResult();
            var body = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // A ranked page must hold at least one run id. Without this check, a board that missed
            // the seeded runs would be timed as if it had looked them up.
            if (!response.IsSuccessStatusCode || (!query.Contains("verified=false", StringComparison.Ordinal) && !Encoding.UTF8.GetString(body).Contains("\"runId\":\"", StringComparison.Ordinal)))
            {
                throw new InvalidOperationException($"a top-100 page answered {(int)response.StatusCode} without run ids");
            }

            using var doc = JsonDocument.Parse(body);
            var next = doc.RootElement.GetProperty("next");
            // Anything but a string in "next" means this was the last page, and the null ends the
            // walk.
            return (ms, next.ValueKind == JsonValueKind.String ? next.GetString() : null);
        }

        // Takes the upper middle value and throws on an empty list. The callers always have
        // samples: a walk asks for at least one page and the repeats make 200.
        static double Median(List<double> times) => times.Order().ElementAt(times.Count / 2);
        static double P99(List<double> times) => times.Order().ElementAt(Math.Min(times.Count - 1, (int)(times.Count * 0.99)));

        for (int i = 0; i < 50; i++)
        {
            Page("&verified=false");
        }

        var walks = new List<double>[2];
        // The order counts: a ranked page asked for before the first walk would already be kept,
        // and the database figure would come out too low.
        for (int w = 0; w < 2; w++)
        {
            walks[w] = new List<double>();
            string? cursor = null;
            // The first page has no cursor and each answer gives the one for the next. The default
            // 64 x 20 = 1,280 players make 13 pages if each page but the last is full.
            do
            {
                var (ms, next) = Page(cursor is null ? "" : "&cursor=" + Uri.EscapeDataString(cursor));
                walks[w].Add(ms);
                cursor = next;
            }
            while (cursor is not null);
        }

        Console.WriteLine($"   top-100 pages over the ranked board ({walks[0].Count} pages): runs looked up in the database p50 {Median(walks[0]):0.00} ms (max {walks[0].Max():0.00}), kept p50 {Median(walks[1]):0.00} ms");
        foreach (var (what, query) in new[] { ("ranked, with run ids", ""), ("unverified view, no run ids", "&verified=false") })
        {
            var times = Enumerable.Range(0, 200).Select(_ => Page(query).Ms).ToList();
            Console.WriteLine($"   top-100 page, {what}: p50 {Median(times):0.00} ms, p99 {P99(times):0.00} ms (200 requests)");
        }
    }

    /// <summary>Registers each client's players on the process that client talks to.</summary>
    private static Player[] Register(HttpClient[] targets, int count, int clients)
    {
        var players = new Player[count];
        // At least 1, so fewer players than clients cannot lead to a division by zero below.
        int perClient = Math.Max(1, count / clients);
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
        {
            // Round splits the players the same way. With 20 per client and 3 processes, player 45
            // belongs to client 2 and process 2, and player 60 to client 3 and process 0.
            var http = targets[(i / perClient) % targets.Length];
            using var created = http.PostAsync("v1/players", null).GetAwaiter().GetResult();
            if (created.StatusCode != HttpStatusCode.Created)
            {
                throw new InvalidOperationException($"registering answered {(int)created.StatusCode}");
            }

            using var doc = JsonDocument.Parse(created.Content.ReadAsStringAsync().GetAwaiter().GetResult());
            string token = doc.RootElement.GetProperty("token").GetString()!;
            string id = doc.RootElement.GetProperty("playerId").GetString()!;
            // Spreads the first scores over 1,000 to 5,999: player 200 gets 1000 + 7400 % 5000 =
            // 3,400. As 37 and 5000 share no factor, scores repeat only after 5,000 players.
            long start = 1000 + (i * 37 % 5000);
            // Both boards get a first score, so the submits in Round raise a record instead of
            // making one.
            foreach (var board in new[] { Xp, Cops })
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/leaderboards/{board}/scores") { Content = new StringContent($"{{\"score\":{start}}}") };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var answer = http.SendAsync(request).GetAwaiter().GetResult();
                if (!answer.IsSuccessStatusCode)
                {
                    throw new InvalidOperationException($"a first score answered {(int)answer.StatusCode}");
                }
            }

            // Each index is written by one iteration only, so the parallel loop needs no lock and
            // the order follows i.
            players[i] = new Player(id, token, start);
        });
        return players;
    }

    internal static Process StartServer(int port, string dataDir, string? connection, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The Release build must exist already, as nothing here builds it. If it is missing,
        // dotnet exits and WaitHealthy reports the code.
        info.ArgumentList.Add(Path.Combine(Root(), "src", "Drovane.Server", "bin", "Release", "net10.0", "Drovane.Server.dll"));
        foreach (var a in new[]
        {
            "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir,
            // Every bench client comes from 127.0.0.1, so the per-address limits (and registering)
            // would stop the load at the first second; the per-token limits stay as configured.
            "--RateLimits:AddressBurst", "1000000", "--RateLimits:AddressPerSecond", "1000000",
            "--RateLimits:RegistrationBurst", "1000000", "--RateLimits:RegistrationPerMinute", "1000000",
            "--RateLimits:RegistrationNetworkBurst", "1000000", "--RateLimits:RegistrationNetworkPerMinute", "1000000",
            "--RateLimits:ReadBurst", "1000000", "--RateLimits:ReadPerSecond", "1000000",
        }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }

        // A child inherits this process's environment, so a database set there would also reach a
        // sqlite run. Both variables are removed, and only the connection passed in is put back.
        info.Environment.Remove("DROVANE_SERVER_DB");
        info.Environment.Remove("DROVANE_SERVER_REDIS");
        if (connection is not null)
        {
            info.Environment["DROVANE_SERVER_DB"] = connection;
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        // The empty handler keeps the output pipe drained, so the server cannot block on a full
        // one.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                Console.Error.WriteLine("server: " + line);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Asks every 50 ms until /healthz succeeds. A refused connection only means the server is not
    /// listening yet, while a process that has ended is reported at once with its exit code instead
    /// of after the full minute.
    /// </summary>
    internal static void WaitHealthy(HttpClient http, Process server)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (server.HasExited)
            {
                throw new InvalidOperationException($"the server ended with code {server.ExitCode}");
            }

            try
            {
                if (http.GetAsync("healthz").GetAwaiter().GetResult().IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }

            Thread.Sleep(50);
        }

        throw new InvalidOperationException("the server did not answer /healthz within 60 s");
    }

    internal static string Tool(string script, params string[] args)
    {
        var info = new ProcessStartInfo(Path.Combine(Root(), script)) { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{script} did not start");
        // Output is read to its end before the wait, or a script that fills the pipe would never
        // exit. A daemon the script leaves behind must not keep this output open, since the read
        // would wait for it too.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{script} {string.Join(' ', args)} failed with code {p.ExitCode}");
        }

        return output;
    }

    internal static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, so the child
        // process can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    internal static string Root()
    {
        // Walks up from the folder of the running program to the first one that holds the solution
        // file, so the bench works from whatever directory it is called in.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Drovane.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Drovane.slnx) was not found");
    }

    internal static string? Option(IReadOnlyList<string> args, string name)
    {
        // The first match wins. A name that comes last has no value after it and gives null, so
        // the caller's default applies.
        for (int i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == name)
            {
                return args[i + 1];
            }
        }

        return null;
    }
}
