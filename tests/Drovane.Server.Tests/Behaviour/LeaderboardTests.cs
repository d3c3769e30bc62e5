/*
 * Checks the leaderboard endpoints against a TestServer on its own TestStore, a fresh pair for
 * each test case. Scores get in by two ways: AddVerifiedRun fills the ranked view, and the
 * client's Submit fills the unverified view, read with verified=false. The tests cover ranking and
 * ties, cursor paging, the around-me window, simultaneous submits, and what a second server finds
 * when it starts on the same store. Time stands where a test puts it, so order by time depends on
 * moving the server's clock between runs.
 */
using System.Net;
using System.Text.Json;

namespace Drovane.Server.Tests.Behaviour;

/// <summary>The ranked boards, filled by verified runs as a verifier finishes them, and the unverified view where the old submit endpoint's scores go.</summary>
public sealed class LeaderboardTests : IDisposable
{
    private const string Xp = "leaderboard_experience_points";
    private const string Cops = "leaderboard_destroyed_police_car";
    private readonly TestStore _store = new();
    /// <summary>
    /// Made in the constructor body, after the field initialiser has created the store it runs on.
    /// </summary>
    private readonly TestServer _server;

    // No verifiers: each test puts its verified runs on the boards itself, at the times it sets.
    public LeaderboardTests() => _server = new TestServer(_store, Quiet);

    /// <summary>
    /// Builds a new dictionary on each read, so the first server and one started later on the same
    /// store do not share settings.
    /// </summary>
    private static Dictionary<string, string?> Quiet => new() { ["verifiers"] = "0" };

    public void Dispose()
    {
        // The server goes before the store it uses. Tests that restart have disposed of it
        // already, so TestServer must bear a second Dispose.
        _server.Dispose();
        _store.Dispose();
    }

    [Fact]
    public async Task OldSubmit_GoesToTheUnverifiedViewOnly_KeepingItsBestAndRankThere()
    {
        var (id, _, client) = await _server.Register("Claimer");
        var honest = await _server.Register("Honest");
        // Verified scores lie below the 1200 claimed later, so a claim that leaked into the ranked
        // view would change both its order and its scores.
        await _server.AddVerifiedRun(honest.Id, 500, cops: 2);
        await _server.AddVerifiedRun(id, 300, cops: 1);

        var first = await (await client.Submit(Xp, 1200)).Json();
        // A lower score after a higher one: the answer must still give 1200 and rank 1, neither
        // 900 nor a sum.
        var second = await (await client.Submit(Xp, 900)).Json();
        var ranked = await client.GetJson($"/v1/leaderboards/{Xp}");
        var unverified = await client.GetJson($"/v1/leaderboards/{Xp}?verified=false");
        var around = await client.GetJson($"/v1/leaderboards/{Xp}/around-me?verified=false");

        // The answer keeps its shape for old clients: the best and the rank, in the view it went to.
        Assert.Equal((Xp, 1200L, 1), (first.GetProperty("leaderboard").GetString(), first.GetProperty("best").GetInt64(), first.GetProperty("rank").GetInt32()));
        Assert.Equal((1200L, 1), (second.GetProperty("best").GetInt64(), second.GetProperty("rank").GetInt32()));
        Assert.True(ranked.GetProperty("verified").GetBoolean());
        Assert.Equal([("Honest", 500L), ("Claimer", 300L)], ranked.GetProperty("records").EnumerateArray().Select(r => (r.GetProperty("name").GetString(), r.GetProperty("score").GetInt64())));
        Assert.All(ranked.GetProperty("records").EnumerateArray(), r => Assert.True(r.GetProperty("verified").GetBoolean()));
        // Both pages must hold the claimer alone, as Honest never submitted anything by the old
        // endpoint.
        foreach (var page in new[] { unverified, around })
        {
            Assert.False(page.GetProperty("verified").GetBoolean());
            var record = Assert.Single(page.GetProperty("records").EnumerateArray());
            Assert.Equal((id, 1200L, 1, false), (record.GetProperty("playerId").GetString(), record.GetProperty("score").GetInt64(), record.GetProperty("rank").GetInt32(), record.GetProperty("verified").GetBoolean()));
            // A claimed score has no run behind it, so the run id is present but null.
            Assert.Equal(JsonValueKind.Null, record.GetProperty("runId").ValueKind);
        }

        // Boards are apart in both views; a whole number in another notation counts as that
        // number, and a 0 is a real record.
        Assert.Equal(1200, (await (await client.Submit(Xp, "{\"score\": 1.2e3}")).Json()).GetProperty("best").GetInt64());
        // The claimer had no unverified record on this board, so a 0 has to create one, at rank 1,
        // and leave the verified 2 and 1 as they were.
        var zero = await (await client.Submit(Cops, 0)).Json();
        Assert.Equal((0L, 1), (zero.GetProperty("best").GetInt64(), zero.GetProperty("rank").GetInt32()));
        Assert.Equal([2L, 1L], (await client.GetJson($"/v1/leaderboards/{Cops}")).GetProperty("records").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()));
        // Reads the tables directly: the claim and the verified score of the same player and board
        // stay in separate rows of separate tables.
        Assert.Equal([["1200"]], _store.Query($"SELECT score FROM unverified_scores WHERE player_id = '{id}' AND leaderboard_id = '{Xp}'"));
        Assert.Equal([["300"]], _store.Query($"SELECT score FROM scores WHERE player_id = '{id}' AND leaderboard_id = '{Xp}'"));
    }

    [Fact]
    public async Task Ranks_HigherFirst_EqualScoresByWhoGotThereFirst()
    {
        var a = await _server.Register("Alpha");
        var b = await _server.Register("Bravo");
        var c = await _server.Register("Charlie");
        // Charlie registers last but reaches 500 first, so ordering ties by name or by
        // registration would put Bravo ahead and fail.
        await _server.AddVerifiedRun(c.Id, 500);
        // The clock moves only by these steps; without them the equal scores would carry the same
        // time and the tie would have nothing to decide it.
        _server.Time.Now += TimeSpan.FromSeconds(1);
        await _server.AddVerifiedRun(a.Id, 300);
        _server.Time.Now += TimeSpan.FromSeconds(1);
        await _server.AddVerifiedRun(b.Id, 500);

        var names = (await a.Client.GetJson($"/v1/leaderboards/{Xp}")).GetProperty("records").EnumerateArray()
            .Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("name").GetString()!)).ToArray();
        Assert.Equal(new[] { (1, "Charlie"), (2, "Bravo"), (3, "Alpha") }, names);
        // A window of one holds just the player asking. Bravo is 2 although his score equals
        // Charlie's, so ties do not share a rank.
        Assert.Equal(2, (await b.Client.GetJson($"/v1/leaderboards/{Xp}/around-me?limit=1")).GetProperty("records")[0].GetProperty("rank").GetInt32());

        // Alpha overtakes everyone; a later run that only equals the best leaves its time alone.
        _server.Time.Now += TimeSpan.FromSeconds(1);
        await _server.AddVerifiedRun(a.Id, 900);
        // Charlie's second 500 comes after Bravo's. If it renewed the time of the record, Charlie
        // would drop behind Bravo.
        await _server.AddVerifiedRun(c.Id, 500);
        var after = (await a.Client.GetJson($"/v1/leaderboards/{Xp}")).GetProperty("records").EnumerateArray().Select(r => r.GetProperty("name").GetString()!).ToArray();
        Assert.Equal(["Alpha", "Charlie", "Bravo"], after);
    }

    [Fact]
    public async Task Paging_WithCursors_ListsEveryRecordOnceInOrder()
    {
        var players = new List<HttpClient>();
        for (int i = 0; i < 23; i++)
        {
            var p = await _server.Register();
            // As 7 and 23 have no common factor, i * 7 % 23 takes each value from 0 to 22 once.
            // That gives 23 different scores from 1000 down to 978, added out of order: 1000, 993,
            // 986, 979, 995 and so on.
            await _server.AddVerifiedRun(p.Id, 1000 - (i * 7 % 23));
            players.Add(p.Client);
        }

        var client = players[0];
        var seen = new List<(int Rank, long Score)>();
        string? next = null;
        int pages = 0;
        do
        {
            // The first request has no cursor; later ones pass back the one from the page before,
            // escaped so that it survives in a query string.
            var page = await client.GetJson($"/v1/leaderboards/{Xp}?limit=10" + (next is null ? "" : "&cursor=" + Uri.EscapeDataString(next)));
            seen.AddRange(page.GetProperty("records").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("score").GetInt64())));
            next = page.GetProperty("next").ValueKind == JsonValueKind.Null ? null : page.GetProperty("next").GetString();
            pages++;
        }
        while (next is not null && pages < 10);

        // 23 records at 10 a page make pages of 10, 10 and 3.
        Assert.Equal(3, pages);
        Assert.Equal(Enumerable.Range(1, 23), seen.Select(s => s.Rank));
        Assert.Equal(seen.Select(s => s.Score).OrderDescending(), seen.Select(s => s.Score));
        // Since the scores all differ, 23 distinct values among 23 entries mean that no record was
        // repeated in place of another.
        Assert.Equal(23, seen.Select(s => s.Score).Distinct().Count());
    }

    [Fact]
    public async Task Paging_NewRecordAboveTheCursor_NextPageStillFollowsOn()
    {
        var clients = new List<HttpClient>();
        for (int i = 0; i < 4; i++)
        {
            var p = await _server.Register();
            // Scores 400, 300, 200 and 100, so the first page of two ends at 300.
            await _server.AddVerifiedRun(p.Id, 100 * (4 - i));
            clients.Add(p.Client);
        }

        var first = await clients[0].GetJson($"/v1/leaderboards/{Xp}?limit=2");
        var newcomer = await _server.Register();
        await _server.AddVerifiedRun(newcomer.Id, 1000);
        // With 1000 on top, skipping two records would start at 300 again; the cursor has to mark
        // a place in the order, not a count.
        var second = await clients[0].GetJson($"/v1/leaderboards/{Xp}?limit=2&cursor=" + first.GetProperty("next").GetString());

        // The second page goes on below the last record shown (200), now ranked one lower.
        Assert.Equal(new long[] { 200, 100 }, second.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()));
        Assert.Equal(4, second.GetProperty("records")[0].GetProperty("rank").GetInt32());
        // The last two records fill this page exactly, and still no further page may be announced.
        Assert.Equal(JsonValueKind.Null, second.GetProperty("next").ValueKind);
    }

    /// <summary>
    /// The player at index i has rank i + 1. Rank 10 with a limit of 5 gives 8 to 12; at either end
    /// the window shifts instead of shrinking, so rank 1 gives 1 to 5 and rank 20 gives 16 to 20.
    /// An even limit puts the extra place below: rank 11 with 4 gives 10 to 13.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1, 5)]
    [InlineData(9, 5, 8, 12)]
    [InlineData(19, 5, 16, 20)]
    [InlineData(10, 4, 10, 13)]
    public async Task AroundMe_ShowsNeighboursAndKeepsToTheBoard(int myIndex, int limit, int firstRank, int lastRank)
    {
        HttpClient? me = null;
        string? myId = null;
        for (int i = 0; i < 20; i++)
        {
            var p = await _server.Register();
            // Steps of 10 downwards rule out ties, so the rank follows from the index alone.
            await _server.AddVerifiedRun(p.Id, 2000 - (i * 10));
            if (i == myIndex)
            {
                (me, myId) = (p.Client, p.Id);
            }
        }

        // The loop has set the client, because each index in the cases is below 20.
        var around = await me!.GetJson($"/v1/leaderboards/{Xp}/around-me?limit={limit}");
        var ranks = around.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("rank").GetInt32()).ToArray();

        Assert.Equal(Enumerable.Range(firstRank, lastRank - firstRank + 1), ranks);
        Assert.Contains(around.GetProperty("records").EnumerateArray(), r => r.GetProperty("playerId").GetString() == myId && r.GetProperty("rank").GetInt32() == myIndex + 1);
    }

    [Fact]
    public async Task AroundMe_NoRecordYet_IsEmpty()
    {
        // A player without a score gets an ordinary page with an empty list, so callers need no
        // special case for it.
        var (_, _, client) = await _server.Register();
        var around = await client.GetJson($"/v1/leaderboards/{Xp}/around-me");
        Assert.Empty(around.GetProperty("records").EnumerateArray());
    }

    [Fact]
    public async Task ManyPlayersAtOnce_OldSubmits_EveryScoreIsStoredInTheUnverifiedViewAndNoneRanked()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => _server.Register()));
        // WhenAll starts all the submits before waiting for any, so the 40 writes can overlap at
        // the server.
        var answers = await Task.WhenAll(players.Select((p, i) => p.Client.Submit(Xp, 10 * (i + 1))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));

        // The limit has to be at least 40 for the whole view to fit on one page.
        var unverified = await players[0].Client.GetJson($"/v1/leaderboards/{Xp}?verified=false&limit=100");
        // Scores run from 10 to 400 and are listed downwards: i = 1 expects 400 and i = 40 expects
        // 10.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => 10L * (41 - i)), unverified.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()));
        Assert.Empty((await players[0].Client.GetJson($"/v1/leaderboards/{Xp}")).GetProperty("records").EnumerateArray());
        // The board list counts ranked records only, so the 40 unverified ones must not appear in
        // it.
        Assert.Equal(0, (await players[0].Client.GetJson("/v1/leaderboards")).GetProperty("leaderboards")[0].GetProperty("records").GetInt64());
    }

    [Fact]
    public async Task Restart_KeepsPlayersBothViewsNamesAndAchievements()
    {
        var a = await _server.Register("Keeper");
        var b = await _server.Register();
        await _server.AddVerifiedRun(a.Id, 750, cops: 12);
        await _server.AddVerifiedRun(b.Id, 800);
        await a.Client.Submit(Xp, 5000);
        // Stops the first server before the store is changed by hand and opened by the second one.
        _server.Dispose();

        // Achievements are the server's own to unlock; one stored before the restart must come back.
        _store.Execute($"INSERT INTO achievements (player_id, achievement_id, unlocked_at) VALUES ('{a.Id}', 'achievement_1', 1)");

        using var again = new TestServer(_store, Quiet);
        var client = again.CreateClient();
        // The token from before the restart must still identify the player.
        client.DefaultRequestHeaders.Authorization = new("Bearer", a.Token);
        var me = await client.GetJson("/v1/players/me");
        var around = await client.GetJson($"/v1/leaderboards/{Xp}/around-me");
        var cops = await client.GetJson($"/v1/leaderboards/{Cops}/around-me");
        var unverified = await client.GetJson($"/v1/leaderboards/{Xp}/around-me?verified=false");
        var achievements = await client.GetJson("/v1/players/me/achievements");
        // Comes after the reads above, which must show only what was stored; it then proves that
        // the restored board still takes new runs, 900 passing 800.
        await again.AddVerifiedRun(a.Id, 900);
        var next = await client.GetJson($"/v1/leaderboards/{Xp}/around-me");

        static (int, long)[] Ranks(JsonElement page) => [.. page.GetProperty("records").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("score").GetInt64()))];
        Assert.Equal("Keeper", me.GetProperty("name").GetString());
        Assert.Equal([(1, 800L), (2, 750L)], Ranks(around));
        // The other player's run had no cops given and still counts as a record of 0.
        Assert.Equal([(1, 12L), (2, 0L)], Ranks(cops));
        Assert.Equal([(1, 5000L)], Ranks(unverified));
        Assert.True(achievements.GetProperty("achievements")[0].GetProperty("unlocked").GetBoolean());
        Assert.Equal([(1, 900L), (2, 800L)], Ranks(next));
    }

    [Fact]
    public async Task Upgrade_RecordsFromBeforeTheViews_MoveToTheUnverifiedView_AndVerifiedRunsAreRankedAgain()
    {
        var a = await _server.Register("Driver");
        var b = await _server.Register("Poster");
        await _server.AddVerifiedRun(a.Id, 300, cops: 2);
        _server.Time.Now += TimeSpan.FromSeconds(1);
        // Keeps the id of the run that first reached 700. The equal run a second later must not
        // replace it when the boards are built again.
        string best = await _server.AddVerifiedRun(a.Id, 700, cops: 3);
        _server.Time.Now += TimeSpan.FromSeconds(1);
        await _server.AddVerifiedRun(a.Id, 700);
        _server.Dispose();

        // The store as the server before the views left it: one table, with what clients sent over
        // what their verified runs came to.
        _store.Execute("DROP TABLE unverified_scores");
        // The index goes before the columns, as SQLite refuses to drop a column that an index
        // still uses.
        _store.Execute("DROP INDEX runs_idempotency");
        _store.Execute("ALTER TABLE runs DROP COLUMN idempotency_key");
        _store.Execute("ALTER TABLE runs DROP COLUMN body_sha256");
        // With these rows gone, the next server takes the store for one below version 5 and has to
        // upgrade it when it starts.
        _store.Execute("DELETE FROM schema_version WHERE version >= 5");
        // The claim overwrites Driver's verified 700, so that figure can only come back from the
        // stored runs. Poster gets a record with no run at all.
        _store.Execute($"UPDATE scores SET score = 5000 WHERE player_id = '{a.Id}' AND leaderboard_id = '{Xp}'");
        _store.Execute($"INSERT INTO scores (leaderboard_id, player_id, score, achieved_at) VALUES ('{Xp}', '{b.Id}', 100, 1)");

        using var again = new TestServer(_store, Quiet);
        var client = again.CreateClient();
        var ranked = await client.GetJson($"/v1/leaderboards/{Xp}");
        var cops = await client.GetJson($"/v1/leaderboards/{Cops}");
        var unverified = await client.GetJson($"/v1/leaderboards/{Xp}?verified=false");

        Assert.Equal([("Driver", 700L, best)], RunTests.Entries(ranked));
        // This board adds up over runs: 2 + 3 + 0 = 5. The entry names the second run, which
        // brought the total to 5; the third added nothing.
        Assert.Equal([("Driver", 5L, best)], RunTests.Entries(cops));
        Assert.Equal([("Driver", 5000L, null), ("Poster", 100L, null)], RunTests.Entries(unverified));
        // One row for version 5 shows that the upgrade was recorded, and only once.
        Assert.Equal([["5", "1"]], _store.Query("SELECT MAX(version), COUNT(*) FROM schema_version WHERE version = 5"));
    }
}
