/*
 * Starts real server processes on one shared test store and checks that queued runs are settled by
 * whichever verifier takes them. The first test loads three servers through Send, kills one while
 * it holds a run, then reads the outcome straight from the runs table and from a leaderboard. The
 * second splits the work between a server that only accepts runs and a separate verify process.
 * Both need the PostgreSQL and Redis that SharedStoreFact looks for, and are skipped without them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Drovane.Server.Tests.Behaviour;

/// <summary>Verifiers of several server processes on one PostgreSQL: each run played and counted once, whatever dies.</summary>
public sealed class SharedVerifyTests
{
    [SharedStoreFact]
    public async Task Verify_ThreeProcesses_EveryRunOnce_AndAKilledVerifiersRunIsFinishedByAnother()
    {
        using var store = new TestStore();
        using var replay = new RecordedReplay();
        string[] settings = ["--verifiers", "2", "--VerifyLeaseSeconds", "10", "--VerifyCpuSeconds", "10"];
        var servers = new[] { ServerProcess.Start(store, settings: settings), ServerProcess.Start(store, settings: settings), ServerProcess.Start(store, settings: settings) };
        try
        {
            var clients = new List<HttpClient>();
            // Players go to servers by p % 3, so clients 0 and 3 talk to the process that is
            // killed later and the other four to survivors.
            for (int p = 0; p < 6; p++)
            {
                var (_, token) = await servers[p % 3].Register();
                clients.Add(new HttpClient { BaseAddress = servers[p % 3].Url });
                clients[^1].DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }

            // Every run carries the same replay bytes, so only the key sets one apart from
            // another. With i % 6 each player sends ten, player 0 sending run-0, run-6 and so on
            // to run-54.
            for (int i = 0; i < 60; i++)
            {
                Assert.Equal(HttpStatusCode.Accepted, await Send(clients[i % 6], replay.Bytes, $"run-{i}", servers));
            }

            // The first process is killed while it holds a run.
            string victim = Environment.MachineName + ":" + servers[0].Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Polls for about 12 seconds (600 tries, 20 ms apart) for a pending row that names the
            // victim, in the machine:process id form of the verifier column. The kill proves
            // nothing unless such a row was seen first.
            string? held = null;
            for (int i = 0; i < 600 && held is null; i++)
            {
                held = store.Query($"SELECT id FROM runs WHERE status = 'pending' AND verifier = '{victim}'").FirstOrDefault()?[0];
                if (held is null)
                {
                    await Task.Delay(20);
                }
            }

            Assert.NotNull(held);
            servers[0].KillNow();

            // Waits up to about three minutes (1800 times 100 ms). Running out of tries does not
            // fail here; a run still pending then fails the status check below.
            for (int i = 0; i < 1800 && store.Query("SELECT COUNT(*) FROM runs WHERE status = 'pending'")[0][0] != "0"; i++)
            {
                await Task.Delay(100);
            }

            var runs = store.Query("SELECT id, status, verifications, attempts, verifier, exp, cops_destroyed FROM runs");
            var killed = runs.Single(r => r[0] == held);
            Assert.Equal(60, runs.Count);
            // One verification per run, even for the killed one, whose attempts must be at least
            // 2: taking a run again may raise attempts but not verifications.
            Assert.All(runs, r => Assert.Equal(("verified", "1"), (r[1], r[2])));
            Assert.NotEqual(victim, killed[4]);
            Assert.True(int.Parse(killed[3], System.Globalization.CultureInfo.InvariantCulture) >= 2, "the killed verifier's run was not taken again");
            // The same replay must give the same exp and cops whichever process played it.
            Assert.Single(runs.Select(r => (r[5], r[6])).Distinct());

            // Ten runs each: the police board holds ten times one run's count for every player.
            long cops = long.Parse(runs[0][6], System.Globalization.CultureInfo.InvariantCulture);
            // Asked through client 1, whose server is still alive. The limit of 10 exceeds the six
            // players, so a surplus record would show up.
            var board = await clients[1].GetFromJsonAsync<JsonElement>("v1/leaderboards/leaderboard_destroyed_police_car?limit=10");
            Assert.Equal(Enumerable.Repeat(cops * 10, 6), board.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()));
        }
        finally
        {
            foreach (var s in servers)
            {
                s.Dispose();
            }
        }
    }

    /// <summary>
    /// Sends a run as the game does: under its key, sent again when the connection breaks (a loaded
    /// machine can reset one), so a repeat is still one run. A server that died says how.
    /// </summary>
    private static async Task<HttpStatusCode> Send(HttpClient client, byte[] file, string key, ServerProcess[] servers)
    {
        for (int attempt = 1; ; attempt++)
        {
            // Built anew for each attempt, because a request message cannot be sent twice and
            // disposing it disposes its content.
            var body = new ByteArrayContent(file);
            body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/runs") { Content = body };
            request.Headers.Add("Idempotency-Key", key);
            try
            {
                using var answer = await client.SendAsync(request);
                return answer.StatusCode;
            }
            catch (HttpRequestException e) when (attempt < 3)
            {
                Console.WriteLine($"run {key} sent again after: {e.Message}");
            }
            catch (HttpRequestException e)
            {
                // Reached on the third failure; the first two go round the loop again with the
                // same key.
                var ended = servers.Where(s => s.HasExited).Select(s => s.Output);
                throw new InvalidOperationException($"run {key} could not be sent ({e.Message}); servers that ended: {string.Join(" | ", ended)}", e);
            }
        }
    }

    [SharedStoreFact]
    public async Task Verify_TheVerifyCommandAlone_VerifiesWhatAServerWithoutVerifiersTakes()
    {
        using var store = new TestStore();
        // With no verifiers in the server, only the separate process can settle the run.
        using var server = ServerProcess.Start(store, settings: ["--verifiers", "0"]);
        using var verifier = ServerProcess.StartVerifier(store, "--verifiers", "1");
        var (_, token) = await server.Register();
        using var client = new HttpClient { BaseAddress = server.Url };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var body = new ByteArrayContent(RunTestsFile());
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // The leading slash is cut so that the path resolves as relative to the client's base
        // address.
        var location = (await client.PostAsync("v1/runs", body)).Headers.Location!;

        var run = await RunTests.Settled(client, new Uri(location.ToString().TrimStart('/'), UriKind.Relative));

        Assert.True(run.GetProperty("status").GetString() == "verified", run.ToString() + verifier.Output);
        Assert.Contains("serving nothing", verifier.Output, StringComparison.Ordinal);
        // The verify process must keep running after its work is done, not end with the queue
        // empty.
        Assert.False(verifier.HasExited);
    }

    private static byte[] RunTestsFile() =>
        new Drovane.Replay.ReplayFile { BuildId = Drovane.Replay.BuildId.Current, Start = RunTests.ShippedStart(), Outcome = new Drovane.Replay.RunOutcome() }.ToBytes();
}
