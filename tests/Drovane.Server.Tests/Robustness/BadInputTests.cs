/*
 * Sends malformed, oversized, unauthorised and misdirected requests to a server built over a test
 * store, and checks both the refusal and what is left behind. A typical test registers a player,
 * sends the bad request through that player's client, checks the status and problem body, then
 * reads the board back with AssertBoardHolds. xUnit creates the class anew for each test case, so
 * every theory row has its own store, server and log. Other tests cover health, paging cursors,
 * log contents and a failing database write.
 */
using System.Net;
using System.Text;

namespace Drovane.Server.Tests.Robustness;

/// <summary>Bad requests get their 4xx as problem details, nothing is stored and the server stays up.</summary>
public sealed class BadInputTests : IDisposable
{
    private const string Xp = "leaderboard_experience_points";
    private readonly TestStore _store = new();
    private readonly TestServer _server;

    /// <summary>
    /// Field initialisers run before the constructor body, so _store already exists when the server
    /// is built on it.
    /// </summary>
    public BadInputTests() => _server = new TestServer(_store);

    public void Dispose()
    {
        // The server goes first because it was built on the store and may still use it until it is
        // disposed.
        _server.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// Each row is a raw body, the expected status and a fragment of the problem's detail. Bodies
    /// are text because a serializer could not write the broken ones. Several numbers need exact
    /// reading: as a double, 12.00000000000000000000000000001 would round to 12 and pass as whole,
    /// and as a decimal 1e-29 would round to 0. The exponent 999999999999 does not fit an int, yet
    /// must still be reported as too large. For a huge negative number the sign decides the
    /// message, not the size.
    /// </summary>
    public static TheoryData<string, int, string> BadScores => new()
    {
        { "{\"score\": -1}", 400, "0 or more" },
        { "{\"score\": 12.5}", 400, "whole number" },
        { "{\"score\": 2.5e-1}", 400, "whole number" },
        { "{\"score\": 12.00000000000000000000000000001}", 400, "whole number" },
        { "{\"score\": 1e-29}", 400, "whole number" },
        { "{\"score\": 0.0000000000000000000000000000001}", 400, "whole number" },
        { "{\"score\": 1e999999999999}", 400, "at most" },
        { "{\"score\": \"\\ud800\"}", 400, "not valid Unicode" },
        { "{\"score\": 5, \"\\udc00\": 1}", 400, "not valid Unicode" },
        { "{\"score\": 1e30}", 400, "at most 1000000000" },
        { "{\"score\": 1000000001}", 400, "at most 1000000000" },
        { "{\"score\": 123456789012345678901234567890}", 400, "at most" },
        { "{\"score\": -123456789012345678901234567890}", 400, "0 or more" },
        { "{\"score\": \"100\"}", 400, "must be a number" },
        { "{\"score\": null}", 400, "must be a number" },
        { "{\"score\": true}", 400, "must be a number" },
        { "{}", 400, "needs a 'score'" },
        { "{\"score\": 5, \"rank\": 1}", 400, "Unknown member 'rank'" },
        { "{\"score\": 5, \"score\": 6}", 400, "appears twice" },
        { "{\"score\": 5", 400, "not valid JSON" },
        { "score=5", 400, "not valid JSON" },
        { "[5]", 400, "JSON object" },
        { "", 400, "needs a JSON object" },
        { "{\"score\": 5} {\"score\": 6}", 400, "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadScores))]
    public async Task Submit_BadBody_IsRefusedWithAClearProblemAndNothingIsStored(string body, int status, string says)
    {
        var (_, _, client) = await _server.Register();
        // A valid 40 is stored first, so the last check shows that the refused body neither
        // removed nor replaced an existing record, which an empty board could not show.
        await client.Submit(Xp, 40);

        var response = await client.Submit(Xp, body);
        var problem = await response.Json();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains(says, problem.GetProperty("detail").GetString(), StringComparison.Ordinal);
        // The status is repeated inside the problem body and has to agree with the one on the
        // status line.
        Assert.Equal(status, problem.GetProperty("status").GetInt32());
        await AssertBoardHolds(client, 40);
    }

    /// <summary>
    /// The doubled backslash leaves the escape in the JSON text, so the bytes sent are plain ASCII
    /// and valid UTF-8; the lone surrogate appears only once the JSON string is decoded. The rows
    /// put it in a value, in the middle of a name, in a member name and in the value of an unknown
    /// member. In that last row the Unicode message must win over the one for the unknown member.
    /// </summary>
    [Theory]
    [InlineData("POST", "/v1/players", "{\"name\": \"\\ud800\"}")]
    [InlineData("PATCH", "/v1/players/me", "{\"name\": \"ab\\udfffcd\"}")]
    [InlineData("PATCH", "/v1/players/me", "{\"\\ud800name\": \"Bob\"}")]
    [InlineData("POST", "/v1/leaderboards/leaderboard_experience_points/scores", "{\"score\": 5, \"note\": \"\\ud83d\"}")]
    public async Task Writes_WithALoneSurrogate_Are400AndNothingFails(string method, string path, string body)
    {
        var (_, _, client) = await _server.Register("Before");
        var response = await client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = new StringContent(body, Encoding.UTF8, "application/json") });

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("not valid Unicode", (await response.Json()).GetProperty("detail").GetString(), StringComparison.Ordinal);
        // A 400 alone is not enough: a log line mentioning an exception would mean that the bad
        // text got far enough to make something throw.
        Assert.DoesNotContain(_server.Log.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal("Before", (await client.GetJson("/v1/players/me")).GetProperty("name").GetString());
    }

    [Fact]
    public async Task Health_AnswersGetAndHead_WithTheDatabaseChecked()
    {
        // This client is not registered and carries no token, so health has to answer anonymous
        // callers.
        var client = _server.CreateClient();
        var get = await client.GetJson("/healthz");
        Assert.Equal("ok", get.GetProperty("status").GetString());
        Assert.Equal("ok", get.GetProperty("checks").GetProperty("database").GetString());

        var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/healthz"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // 405 rather than 404: the path is known, only the method is refused.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await client.PostAsync("/healthz", null)).StatusCode);
    }

    [Fact]
    public async Task Submit_OneMegabyteBody_Is413AndNothingIsStored()
    {
        var (_, _, client) = await _server.Register();
        // The padding alone is 1 << 20 = 1,048,576 characters and the JSON round it adds 23, so
        // the body is 1,048,599 bytes. The valid score comes first, so a server that acted on it
        // before reaching the end of the body would be caught by the board check below.
        var huge = "{\"score\": 7, \"pad\": \"" + new string('a', 1 << 20) + "\"}";
        var response = await client.Submit(Xp, huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);

        // Also without a length up front (chunked): the body is cut off at the cap.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge)));
        // StreamContent can work out its length from a seekable stream such as this one. Setting
        // null explicitly stops that, so no Content-Length goes out beside the chunked encoding.
        chunked.Headers.ContentLength = null;
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/leaderboards/{Xp}/scores") { Content = chunked };
        request.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await client.SendAsync(request)).StatusCode);
        await AssertBoardHolds(client, null);
    }

    /// <summary>
    /// The rows are no header at all, the scheme with an empty token, a token that was never
    /// issued, and a different scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer ")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Writes_WithoutAValidToken_Are401AndNothingIsStored(string? header)
    {
        var (_, token, owner) = await _server.Register();
        var client = _server.CreateClient();
        if (header is not null)
        {
            // Skips the client's own header parsing, so the value goes out as written and the
            // server is what judges it.
            client.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", header);
        }

        var submit = await client.Submit(Xp, 99);
        // StringContent defaults to text/plain here, and the answer must still be 401, so the
        // missing token has to be noticed before any complaint about the body.
        var rename = await client.PatchAsync("/v1/players/me", new StringContent("{\"name\":\"Thief\"}"));
        var unlock = await client.PutAsync("/v1/players/me/achievements/achievement_1", null);
        // This is a read, but it depends on who is asking, so it needs a token just as the writes
        // do.
        var around = await client.GetAsync($"/v1/leaderboards/{Xp}/around-me");

        Assert.All(new[] { submit, rename, unlock, around }, r => Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode));
        Assert.Equal("Bearer", submit.Headers.WwwAuthenticate.Single().Scheme);
        // The token belongs to the registered owner; a refusal sent to somebody else must not
        // reveal it.
        Assert.DoesNotContain(token, await submit.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        await AssertBoardHolds(owner, null);
    }

    [Fact]
    public async Task UnknownThings_Are404ProblemsAndStoreNothing()
    {
        var (_, _, client) = await _server.Register();
        var submit = await client.Submit("leaderboard_nope", 10);
        var top = await client.GetAsync("/v1/leaderboards/leaderboard_nope");
        var unlock = await client.PutAsync("/v1/players/me/achievements/achievement_99", null);
        // No endpoint matches this path, so it checks that the routing fallback also answers with
        // a problem body and not a bare 404.
        var route = await client.GetAsync("/v1/nothing-here");

        Assert.All(new[] { submit, top, unlock, route }, r => Assert.Equal(HttpStatusCode.NotFound, r.StatusCode));
        Assert.All(new[] { submit, top, unlock, route }, r => Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType));
        Assert.Contains("leaderboard_nope", (await submit.Json()).GetProperty("detail").GetString(), StringComparison.Ordinal);
        Assert.DoesNotContain((await client.GetJson("/v1/players/me/achievements")).GetProperty("achievements").EnumerateArray(), a => a.GetProperty("unlocked").GetBoolean());
    }

    /// <summary>
    /// Beyond values out of range, the rows pin down strict parsing: an empty value is refused
    /// instead of being treated as absent, a repeated key is refused instead of one value being
    /// picked, and the flag is case-sensitive, so TRUE fails.
    /// </summary>
    [Theory]
    [InlineData("?cursor=AAAA")]
    [InlineData("?cursor=not%20base64!")]
    [InlineData("?cursor=")]
    [InlineData("?limit=0")]
    [InlineData("?limit=101")]
    [InlineData("?limit=ten")]
    [InlineData("?limit=-5")]
    [InlineData("?limit=5&limit=6")]
    [InlineData("?verified=")]
    [InlineData("?verified=yes")]
    [InlineData("?verified=1")]
    [InlineData("?verified=TRUE")]
    [InlineData("?verified=true&verified=false")]
    public async Task Top_BadQuery_Is400(string query)
    {
        var (_, _, client) = await _server.Register();
        var response = await client.GetAsync($"/v1/leaderboards/{Xp}{query}");
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);

        // Around-me pages by no cursor, but takes the same limits and views.
        if (!query.StartsWith("?cursor", StringComparison.Ordinal))
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await client.GetAsync($"/v1/leaderboards/{Xp}/around-me{query}")).StatusCode);
        }
    }

    [Fact]
    public async Task Cursor_ForgedOrFromAnotherBoardOrView_Is400()
    {
        var clients = new List<HttpClient>();
        // Three players with scores 0, 1 and 2 make sure that a page of one record has a next
        // page, and so a cursor.
        for (int i = 0; i < 3; i++)
        {
            var p = await _server.Register();
            await p.Client.Submit(Xp, i);
            clients.Add(p.Client);
        }

        // The scores sent to the old endpoint page in the unverified view, with cursors of its own.
        var next = (await clients[0].GetJson($"/v1/leaderboards/{Xp}?verified=false&limit=1")).GetProperty("next").GetString()!;
        // Changes only the first character, and always to a different one: "Axyz" becomes "Bxyz"
        // and "Qxyz" becomes "Axyz". Length and alphabet stay plausible, so the refusal must come
        // from checking the content.
        var forged = (next[0] == 'A' ? 'B' : 'A') + next[1..];

        // The control case: the untouched cursor works on its own board and view, so the three
        // refusals after it come from the forged character, the other board and the other view.
        Assert.Equal(HttpStatusCode.OK, (await clients[0].GetAsync($"/v1/leaderboards/{Xp}?verified=false&limit=1&cursor={next}")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await clients[0].GetAsync($"/v1/leaderboards/{Xp}?verified=false&limit=1&cursor={forged}")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await clients[0].GetAsync($"/v1/leaderboards/leaderboard_destroyed_police_car?verified=false&cursor={next}")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await clients[0].GetAsync($"/v1/leaderboards/{Xp}?cursor={next}")).StatusCode);
    }

    [Fact]
    public async Task Logs_NeverHoldTokensHashesOrTheConnectionString()
    {
        var (_, token, client) = await _server.Register("Logged");
        await client.Submit(Xp, 10);
        await client.Submit(Xp, "{bad");
        var stranger = _server.CreateClient();
        // The wrong token still contains the real one, so logging a rejected token would also be
        // caught by the search below.
        stranger.DefaultRequestHeaders.Authorization = new("Bearer", token + "x");
        await stranger.Submit(Xp, 11);
        await client.GetAsync($"/v1/leaderboards/{Xp}/around-me");

        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        var lines = _server.Log.Lines;
        // DoesNotContain passes on an empty list, so without this check a server that logged
        // nothing would prove nothing.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains(hash, StringComparison.OrdinalIgnoreCase));
        // Without a connection string there is nothing to search for. An empty password must be
        // skipped too, because every string contains the empty string and each log line would then
        // count as a leak.
        if (_store.ConnectionString is { } cs)
        {
            var password = new Npgsql.NpgsqlConnectionStringBuilder(cs).Password;
            Assert.DoesNotContain(lines, l => l.Contains(cs, StringComparison.Ordinal) || (!string.IsNullOrEmpty(password) && l.Contains(password, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public async Task StoreRefusesTheWrite_Is503WithRetryAfter_AndMemoryKeepsTheStoredBest()
    {
        var (_, _, client) = await _server.Register();
        await client.Submit(Xp, 10);
        // Removing the table under the running server makes the next write fail in the database,
        // while the 10 was accepted earlier.
        _store.Execute("DROP TABLE unverified_scores");

        var refused = await client.Submit(Xp, 50);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.DoesNotContain("unverified_scores", (await refused.Json()).GetProperty("detail").GetString(), StringComparison.OrdinalIgnoreCase);
        // The table is gone, so this answer cannot come from it. Reading 10 and not 50 shows that
        // the better score was not kept in memory when its write failed.
        await AssertBoardHolds(client, 10);
        Assert.Contains(_server.Log.Lines, l => l.Contains("A write to the", StringComparison.Ordinal));
    }

    /// <summary>The player's record in the unverified view, where the old endpoint's scores go, is <paramref name="score"/>; the ranked board has none.</summary>
    private static async Task AssertBoardHolds(HttpClient client, long? score)
    {
        Assert.Empty((await client.GetJson($"/v1/leaderboards/{Xp}/around-me")).GetProperty("records").EnumerateArray());
        var around = await client.GetJson($"/v1/leaderboards/{Xp}/around-me?verified=false");
        var records = around.GetProperty("records").EnumerateArray().ToArray();
        if (score is null)
        {
            Assert.Empty(records);
        }
        else
        {
            // Assert.Single also fails on a second record, so call this only where no more than
            // one player has a score.
            Assert.Equal(score.Value, Assert.Single(records).GetProperty("score").GetInt64());
        }

        Assert.Equal("ok", (await client.GetJson("/healthz")).GetProperty("status").GetString());
    }
}
