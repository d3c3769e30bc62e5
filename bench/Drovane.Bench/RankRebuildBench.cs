/*
 * Measures a rebuild of the rank store from outside the server, over HTTP. The order matters: a
 * first server run creates the tables and is stopped, SQL fills them, and only then does the
 * server timed here start with Redis. WaitForRanks polls the top list until it is answered, once
 * after the start and once after Redis is emptied. Meanwhile an output handler gathers the
 * server's own rebuild messages in a locked list, from which Logged quotes the first and then the
 * second.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Npgsql;

namespace Drovane.Bench;

/// <summary>
/// How long the shared rank store takes to be rebuilt from the database: it makes a throwaway
/// PostgreSQL and Redis, fills the database with --players records (1,000,000 by default) on one
/// board, starts the server (Release build) with --redis, and times the rebuild at start (an empty
/// Redis) and again on demand after Redis is emptied under the running server (FLUSHALL), from
/// the emptying to the first top list answered.
/// </summary>
public sealed class RankRebuildBench : IBench
{
    private const string Xp = "leaderboard_experience_points";

    public string Name => "ranks-rebuild";

    public string Description => "shared rank store rebuilt from PostgreSQL: --players N (1,000,000), at start and after FLUSHALL";

    public void Run(IReadOnlyList<string> args)
    {
        // Text that is not a whole number throws here, before any directory or database has been
        // made.
        int players = int.Parse(ServerBench.Option(args, "--players") ?? "1000000", CultureInfo.InvariantCulture);
        if (players is < 1 or > 10_000_000)
        {
            Console.Error.WriteLine("ranks-rebuild: --players 1-10000000");
            return;
        }

        string work = Path.Combine(Path.GetTempPath(), "drovane-bench-rebuild-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        if (!OperatingSystem.IsWindows())
        {
            // Owner may do everything, group and others may read and enter (755). Windows has no
            // such modes and the call throws there.
            File.SetUnixFileMode(work, (UnixFileMode)0b111_101_101);
        }

        string pgDir = Path.Combine(work, "pg");
        string redisDir = Path.Combine(work, "redis");
        try
        {
            // The tools print the connection strings that the server and the fill use; Trim takes
            // off the line end.
            string connection = ServerBench.Tool("tools/pg-scratch", "start", pgDir).Trim();
            string redis = ServerBench.Tool("tools/redis-scratch", "start", redisDir).Trim();

            // The server makes the schema; the records then go in by SQL, as a large existing database.
            int port = ServerBench.FreePort();
            using (var first = ServerBench.StartServer(port, Path.Combine(work, "data"), connection))
            using (var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") })
            {
                ServerBench.WaitHealthy(http, first);
                first.Kill(entireProcessTree: true);
                // The fill begins after waiting for this server to exit, up to 30 seconds.
                first.WaitForExit(30_000);
            }

            var fill = Stopwatch.StartNew();
            using (var c = new NpgsqlConnection(connection))
            {
                c.Open();
                using var q = c.CreateCommand();
                // Seconds. Npgsql's default of 30 could cut off a fill of millions of rows.
                q.CommandTimeout = 600;
                // Both inserts derive the id from the same i, so each score has its player. 7919
                // shares no factor with 1,000,000, so the first million scores all differ: i = 1
                // gives 7919, i = 127 gives 1,005,713 and so 5713. Beyond a million players scores
                // repeat. The bigint cast is needed because the product passes the 32-bit range.
                // ANALYZE gives the planner statistics for the new rows.
                q.CommandText = $"""
                    INSERT INTO players (id, token_hash, name, created_at)
                      SELECT md5(i::text), md5('t' || i), 'Driver ' || upper(substr(md5(i::text), 1, 4)), 0 FROM generate_series(1, {players}) i;
                    INSERT INTO scores (leaderboard_id, player_id, score, achieved_at, version)
                      SELECT '{Xp}', md5(i::text), (i::bigint * 7919) % 1000000, 1700000000000 + i, 1 FROM generate_series(1, {players}) i;
                    ANALYZE;
                    """;
                q.ExecuteNonQuery();
            }

            Console.WriteLine($"-- {players:N0} records written to PostgreSQL in {fill.Elapsed.TotalSeconds:0.0} s");

            port = ServerBench.FreePort();
            // Started before the process, so its start-up is part of the first figure.
            var started = Stopwatch.StartNew();
            var lines = new List<string>();
            using var server = ServerBench.StartServer(port, Path.Combine(work, "data"), connection, "--redis", redis, "--RankStoreStartWait", "600");
            server.OutputDataReceived += (_, e) =>
            {
                // The ranked boards' rebuild; the unverified view's, beside it, has no records here.
                if (e.Data is { } line && line.Contains("Ranks rebuilt", StringComparison.Ordinal) && line.Contains("(scores)", StringComparison.Ordinal))
                {
                    // Output arrives on another thread while Logged may be reading the list.
                    lock (lines)
                    {
                        lines.Add(line);
                    }
                }
            };
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
            ServerBench.WaitHealthy(client, server);
            var atStart = WaitForRanks(client, started);
            Console.WriteLine($"   at start: first top list {atStart.TotalSeconds:0.00} s after the process started; {Logged(lines, 0)}");

            ServerBench.Tool("tools/redis-scratch", "flush", redisDir);
            // The clock starts once the flush tool has returned, so the tool's own run time is not
            // counted, but the single request below is.
            var emptied = Stopwatch.StartNew();
            using (var refused = client.GetAsync($"v1/leaderboards/{Xp}").GetAwaiter().GetResult())
            {
                Console.WriteLine($"   Redis emptied: the next top list answered {(int)refused.StatusCode}");
            }

            var onDemand = WaitForRanks(client, emptied);
            Console.WriteLine($"   on demand: the top list again {onDemand.TotalSeconds:0.00} s after the emptying; {Logged(lines, 1)}");
            server.Kill(entireProcessTree: true);
            server.WaitForExit(30_000);
        }
        finally
        {
            // Each stop has its own try, so a failure of one is printed and the other store is
            // still stopped. Both come before the delete because their directories lie inside the
            // work directory.
            foreach (var (tool, dir) in new[] { ("tools/redis-scratch", redisDir), ("tools/pg-scratch", pgDir) })
            {
                try
                {
                    ServerBench.Tool(tool, "stop", dir);
                }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine(e.Message);
                }
            }

            try
            {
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
    /// Any status but 200 means not ready yet. The ten minutes run from the start of the caller's
    /// stopwatch, not from this call, and the 20 ms pause between tries limits how finely the
    /// result is resolved.
    /// </summary>
    private static TimeSpan WaitForRanks(HttpClient client, Stopwatch since)
    {
        while (since.Elapsed < TimeSpan.FromMinutes(10))
        {
            using var response = client.GetAsync($"v1/leaderboards/{Xp}?limit=10").GetAwaiter().GetResult();
            if (response.StatusCode == HttpStatusCode.OK)
            {
                return since.Elapsed;
            }

            Thread.Sleep(20);
        }

        throw new InvalidOperationException("the ranks were not back within 10 minutes");
    }

    private static string Logged(List<string> lines, int index)
    {
        // The HTTP answer can overtake the log line, which comes through the output handler, so it
        // gets a moment to arrive.
        Thread.Sleep(200);
        lock (lines)
        {
            if (lines.Count <= index)
            {
                return "the server logged no rebuild";
            }

            string line = lines[index];
            int at = line.IndexOf("Ranks rebuilt", StringComparison.Ordinal);
            // Cuts the message out of a quoted log line: from "Ranks rebuilt" to the next double
            // quote, or to the end of the line when there is none and IndexOf gives -1.
            int end = line.IndexOf('"', at);
            return "the server: " + (end > at ? line[at..end] : line[at..]);
        }
    }
}
