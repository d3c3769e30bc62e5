/*
 * Measures how long a player waits between posting a recorded run and seeing it ranked. Run
 * records one replay, starts the server on a free port, waits until it is healthy and sends a
 * first upload to warm it up. Then rounds of 1, 10 and 100 newly registered players send the same
 * bytes at once. UploadToRank carries one player's upload and polling and returns the seconds
 * taken, from which Run works out the median, the slowest and the throughput. Clean-up has a fixed
 * order: server, then scratch database, then folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Replay;
using Drovane.Scenes;

namespace Drovane.Bench;

/// <summary>
/// From upload to rank: a two-minute run of the computer player is recorded, then sent by 1, 10
/// and 100 players at once to the server (Release build, its own process); each player asks after
/// its run until the server has verified it and ranked it. Prints each round's median and slowest
/// time from upload to rank, and the runs verified per second. SQLite (one verifier) unless
/// --store postgres (DROVANE_SERVER_DB, else a throwaway cluster; --verifiers N, default the
/// processors less one).
/// </summary>
public sealed class VerifyLatencyBench : IBench
{
    public string Name => "verify-latency";

    public string Description => "time from upload to rank of a 2-minute run at 1, 10 and 100 runs in flight; --store sqlite|postgres, --verifiers N, --seconds N";

    public void Run(IReadOnlyList<string> args)
    {
        // A missing, unreadable or non-positive value falls back to 120, which at 60 frames a
        // second records 7,200 frames.
        int seconds = int.TryParse(ServerBench.Option(args, "--seconds"), out int s) && s > 0 ? s : 120;
        string store = ServerBench.Option(args, "--store") ?? "sqlite";
        string verifiers = ServerBench.Option(args, "--verifiers") ?? (Environment.ProcessorCount - 1).ToString(CultureInfo.InvariantCulture);
        var bytes = ReplayBench.Record(seconds * 60, chase: false).ToBytes(); // a plain run: nothing the replay would not do again
        Console.WriteLine(FormattableString.Invariant($"recorded: {seconds} s of run, {bytes.Length / 1024.0:0.0} KB; store {store}, verifiers {(store == "sqlite" ? "1" : verifiers)}"));

        string dir = Path.Combine(Path.GetTempPath(), "drovane-bench-" + Guid.NewGuid().ToString("N"));
        string? scratch = null;
        string? connection = null;
        // A connection string from the environment is used as it is. The scratch path is set only
        // when the cluster is started here, so the clean-up never stops a database that the bench
        // did not start.
        if (store == "postgres")
        {
            connection = Environment.GetEnvironmentVariable("DROVANE_SERVER_DB");
            if (string.IsNullOrWhiteSpace(connection))
            {
                scratch = Path.Combine(dir, "pg");
                connection = ServerBench.Tool("tools/pg-scratch", "start", scratch).Trim();
            }
        }

        int port = ServerBench.FreePort();
        // The rate limits are raised because 100 players asking every 20 ms can come near 5,000
        // requests a second, and throttling would distort the times.
        using var server = ServerBench.StartServer(port, Path.Combine(dir, "data"), connection, "--verifiers", verifiers, "--RateLimits:TokenBurst", "1000000", "--RateLimits:TokenPerSecond", "1000000");
        try
        {
            // All players share this client, so the token goes on each request and not on the
            // client. The timeout covers a single request, not the whole wait for a rank.
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(60) };
            ServerBench.WaitHealthy(http, server);

            // The first play in a server process compiles the game's code and builds its content.
            double first = UploadToRank(http, Register(http), bytes).GetAwaiter().GetResult();
            Console.WriteLine(FormattableString.Invariant($"first run after start: {first:0.00} s from upload to rank"));
            foreach (int inFlight in new[] { 1, 10, 100 })
            {
                // ToArray makes the registrations happen here, before the clock starts; a lazy
                // sequence would register the players inside the timed part.
                var tokens = Enumerable.Range(0, inFlight).Select(_ => Register(http)).ToArray();
                var wall = Stopwatch.StartNew();
                // Each task keeps its own time, while the outer clock covers the whole round. If
                // one upload fails, its exception surfaces here and ends the bench.
                var times = Task.WhenAll(tokens.Select(t => Task.Run(() => UploadToRank(http, t, bytes)))).GetAwaiter().GetResult();
                wall.Stop();
                Array.Sort(times);
                // For 100 runs in 50 s this prints 2.00 runs verified per second, and with runs of
                // 120 s that is 240 s of run per second.
                Console.WriteLine(FormattableString.Invariant($"{inFlight,3} in flight: upload to rank median {times[times.Length / 2]:0.00} s, slowest {times[^1]:0.00} s; {inFlight / wall.Elapsed.TotalSeconds:0.00} runs verified per second ({inFlight * seconds / wall.Elapsed.TotalSeconds:0} s of run per second)"));
            }
        }
        finally
        {
            // The server must be gone before its database is stopped and its data folder deleted,
            // so its exit is awaited.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            if (scratch is not null)
            {
                ServerBench.Tool("tools/pg-scratch", "stop", scratch);
            }

            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static string Register(HttpClient http)
    {
        var created = http.PostAsync("v1/players", null).GetAwaiter().GetResult().Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
        return created.GetProperty("token").GetString()!;
    }

    private static async Task<double> UploadToRank(HttpClient http, string token, byte[] bytes)
    {
        // The clock starts before the request is built, so the transfer itself counts towards the
        // result.
        var clock = Stopwatch.StartNew();
        using var post = new HttpRequestMessage(HttpMethod.Post, "v1/runs") { Content = new ByteArrayContent(bytes) };
        post.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var posted = await http.SendAsync(post).ConfigureAwait(false);
        // The Location header says where to ask about the run; without its leading slash it
        // resolves against the client's base address. An answer without that header is reported
        // with its status code.
        string location = posted.Headers.Location?.ToString().TrimStart('/') ?? throw new InvalidOperationException($"upload answered {(int)posted.StatusCode}");
        while (true)
        {
            // A request message can be sent only once, so each turn of the loop makes a new one.
            using var get = new HttpRequestMessage(HttpMethod.Get, location);
            get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var run = await (await http.SendAsync(get).ConfigureAwait(false)).Content.ReadFromJsonAsync<JsonElement>().ConfigureAwait(false);
            string status = run.GetProperty("status").GetString()!;
            // A rejected run will not get a rank, so waiting on would never end.
            if (status == "rejected")
            {
                throw new InvalidOperationException("the run was rejected: " + run.GetProperty("reason").GetString());
            }

            // Being verified is not enough: each board must also show a number as its rank,
            // otherwise polling goes on. A run with an empty list of boards passes at once.
            if (status == "verified" && run.GetProperty("boards").EnumerateArray().All(b => b.GetProperty("rank").ValueKind == JsonValueKind.Number))
            {
                return clock.Elapsed.TotalSeconds;
            }

            // The pause limits the load from polling, at the price that a rank may be noticed
            // about 20 ms late, plus one request's round trip.
            await Task.Delay(20).ConfigureAwait(false);
        }
    }
}
