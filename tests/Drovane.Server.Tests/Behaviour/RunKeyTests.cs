/*
 * Posts one small replay upload to /v1/runs again and again under chosen Idempotency-Key headers,
 * then checks the status codes and Location headers against row counts read directly from the
 * store. File builds the bytes and Post wraps them in a new request, so a test varies the bytes,
 * the key and the player independently. Most tests talk to the TestServer that the constructor
 * opens on the shared TestStore; the last starts two server processes on that store instead. The
 * counts depend on the runs table being empty when a test begins.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Drovane.Replay;
using Drovane.Save;

namespace Drovane.Server.Tests.Behaviour;

/// <summary>
/// A run sent again under its Idempotency-Key (its first answer never arrived) is answered with
/// the first run and stored once; keys are each player's own, and checked before they reach SQL.
/// </summary>
public sealed class RunKeyTests : IDisposable
{
    private readonly TestStore _store = new();
    private readonly TestServer _server;

    public RunKeyTests() => _server = new TestServer(_store);

    /// <summary>
    /// The server goes first because it was built on the store and may still use it while it shuts
    /// down.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// Equal arguments give equal bytes, which a repeat needs; a different second changes only
    /// RecordedAtUtc, enough to make another file. The value must be 0 to 59 or the DateTime
    /// constructor throws.
    /// </summary>
    private static byte[] File(int seconds = 0) =>
        new ReplayFile { BuildId = BuildId.Current, RecordedAtUtc = new DateTime(2026, 12, 1, 0, 0, seconds, DateTimeKind.Utc), Start = RunTests.ShippedStart(), FrameCount = 0, Outcome = new RunOutcome() }.ToBytes();

    /// <summary>
    /// HttpClient refuses to send one request message twice, so each send needs its own call. With
    /// no keys the header is left out altogether, and with several it carries several values.
    /// </summary>
    private static HttpRequestMessage Post(byte[] bytes, params string[] keys)
    {
        var body = new ByteArrayContent(bytes);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = body };
        if (keys.Length > 0)
        {
            // Skipping validation leaves the judging of malformed keys to the server rather than
            // to the client's header code.
            request.Headers.TryAddWithoutValidation("Idempotency-Key", keys);
        }

        return request;
    }

    [Fact]
    public async Task Submit_SameKeyAgain_AnswersTheFirstRunAsItStands_StoresAndCountsNothingNew()
    {
        var (id, _, client) = await _server.Register();
        var (otherId, _, other) = await _server.Register();
        var bytes = File();

        var first = await client.SendAsync(Post(bytes, "k-1"));
        // Waiting for the verdict first lets the repeat show the run's present status, and makes
        // the totals read next final for this run.
        var verified = await RunTests.Settled(client, first.Headers.Location!);
        var totals = _store.Query($"SELECT cops_destroyed, distance_m FROM run_totals WHERE player_id = '{id}'");
        var again = await client.SendAsync(Post(bytes, "k-1"));
        var changed = await client.SendAsync(Post(File(1), "k-1"));
        var theirs = await other.SendAsync(Post(bytes, "k-1"));
        var unkeyed = await client.SendAsync(Post(bytes));

        Assert.Equal("verified", verified.GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.Accepted, again.StatusCode);
        Assert.Equal(first.Headers.Location, again.Headers.Location);
        var answer = await again.Json();
        // A new upload would answer "pending"; "verified" here shows that the repeat reports the
        // stored run.
        Assert.Equal((verified.GetProperty("runId").GetString(), "verified"), (answer.GetProperty("runId").GetString(), answer.GetProperty("status").GetString()));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, changed.StatusCode);

        // Another player's key is another run, and a run sent without a key is stored as ever.
        Assert.Equal(HttpStatusCode.Accepted, theirs.StatusCode);
        Assert.NotEqual(first.Headers.Location, theirs.Headers.Location);
        Assert.Equal(HttpStatusCode.Accepted, unkeyed.StatusCode);
        Assert.NotEqual(first.Headers.Location, unkeyed.Headers.Location);
        // The two rows are the first run and the unkeyed one; the repeat and the refused changed
        // file add none.
        Assert.Equal([["2"]], _store.Query($"SELECT COUNT(*) FROM runs WHERE player_id = '{id}'"));
        Assert.Equal([["1"]], _store.Query($"SELECT COUNT(*) FROM runs WHERE player_id = '{otherId}'"));
        // The unkeyed run may be verified by now as well, so this equality also relies on a replay
        // of no frames adding nothing to the totals.
        Assert.Equal(totals, _store.Query($"SELECT cops_destroyed, distance_m FROM run_totals WHERE player_id = '{id}'"));
    }

    [Fact]
    public async Task Submit_ManyRepeatsAtOnce_OneRunStored_EveryAnswerNamesIt()
    {
        var (id, _, client) = await _server.Register();
        var bytes = File();

        // WhenAll enumerates the whole Select before it waits, so the 12 requests overlap, each
        // with its own message.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => client.SendAsync(Post(bytes, "same"))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.Accepted, a.StatusCode));
        Assert.Single(answers.Select(a => a.Headers.Location).Distinct());
        Assert.Equal([["1"]], _store.Query($"SELECT COUNT(*) FROM runs WHERE player_id = '{id}'"));
    }

    [Theory]
    [InlineData("has space")]
    [InlineData("tab\there")]
    [InlineData("ключ")]
    [InlineData("x'OR'1'='1';--")]
    [InlineData("many")]
    [InlineData("long")]
    public async Task Submit_KeyNotOneVisibleAsciiValueUpTo128_Is400AndNothingIsStored(string key)
    {
        var (_, _, client) = await _server.Register();
        // "many" and "long" are markers, not keys: they become two header values and one value of
        // 129 characters, one over the limit.
        string[] keys = key switch
        {
            "many" => ["a", "b"],
            "long" => [new string('k', 129)],
            _ => [key],
        };

        var answer = await client.SendAsync(Post(File(), keys));
        // Sent in each case to show that 128 itself is allowed. Its key differs from the one under
        // test, so it is stored as a run of its own.
        var longest = await client.SendAsync(Post(File(), new string('k', 128)));

        // The quote is visible ASCII, so that key is taken, as a parameter, and stored as it is.
        if (key.StartsWith('x'))
        {
            Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
            // One row for the quoted key and one for the 128-character key.
            Assert.Equal([["2"]], _store.Query("SELECT COUNT(*) FROM runs"));
            return;
        }

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, longest.StatusCode);
        Assert.Equal([["1"]], _store.Query("SELECT COUNT(*) FROM runs"));
    }

    [SharedStoreFact]
    public async Task Submit_SameKeyToTwoProcessesAtOnce_OneRunStored()
    {
        // With no verifiers the run stays pending, so the race is over storing it alone.
        string[] settings = ["--verifiers", "0"];
        using var a = ServerProcess.Start(_store, settings: settings);
        using var b = ServerProcess.Start(_store, settings: settings);
        var (id, token) = await a.Register();
        using var toA = a.Client(token);
        using var toB = b.Client(token);
        var bytes = File();

        // Even numbers go to the first process and odd ones to the second, eight each, with the
        // one token that both must accept.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => (i % 2 == 0 ? toA : toB).SendAsync(Post(bytes, "across"))));

        Assert.All(answers, r => Assert.Equal(HttpStatusCode.Accepted, r.StatusCode));
        Assert.Single(answers.Select(r => r.Headers.Location).Distinct());
        Assert.Equal([["1"]], _store.Query($"SELECT COUNT(*) FROM runs WHERE player_id = '{id}'"));
    }
}
