using System.Net;
using System.Text.Json;

namespace Drovane.Server.Tests.Behaviour;

public sealed class LeaderboardTests : IDisposable
{
    private const string Xp = "leaderboard_experience_points";
    private const string Cops = "leaderboard_destroyed_police_car";
    private readonly TestStore _store = new();
    private readonly TestServer _server;

    public LeaderboardTests() => _server = new TestServer(_store);

    public void Dispose()
    {
        _server.Dispose();
        _store.Dispose();
    }

    [Fact]
    public async Task Submit_LowerAfterHigher_KeepsBestAndRanksIt()
    {
        var (id, _, client) = await _server.Register();
        var first = await (await client.Submit(Xp, 1200)).Json();
        var second = await (await client.Submit(Xp, 900)).Json();

        Assert.Equal(1200, first.GetProperty("best").GetInt64());
        Assert.Equal(1200, second.GetProperty("best").GetInt64());
        Assert.Equal(1, second.GetProperty("rank").GetInt32());
        var top = await client.GetJson($"/v1/leaderboards/{Xp}");
        var record = Assert.Single(top.GetProperty("records").EnumerateArray());
        Assert.Equal(id, record.GetProperty("playerId").GetString());
        Assert.Equal(1200, record.GetProperty("score").GetInt64());

        // Boards are apart: the other board has nothing yet, and a 0 is a real record there.
        Assert.Empty((await client.GetJson($"/v1/leaderboards/{Cops}")).GetProperty("records").EnumerateArray());
        // A whole number in another notation counts as that number.
        Assert.Equal(1200, (await (await client.Submit(Xp, "{\"score\": 1.2e3}")).Json()).GetProperty("best").GetInt64());
        var zero = await (await client.Submit(Cops, 0)).Json();
        Assert.Equal(0, zero.GetProperty("best").GetInt64());
        Assert.Equal(1, zero.GetProperty("rank").GetInt32());
    }

    [Fact]
    public async Task Ranks_HigherFirst_EqualScoresByWhoGotThereFirst()
    {
        var a = await _server.Register("Alpha");
        var b = await _server.Register("Bravo");
        var c = await _server.Register("Charlie");
        await c.Client.Submit(Xp, 500);
        _server.Time.Now += TimeSpan.FromSeconds(1);
        await a.Client.Submit(Xp, 300);
        _server.Time.Now += TimeSpan.FromSeconds(1);
        var bAnswer = await (await b.Client.Submit(Xp, 500)).Json();

        Assert.Equal(2, bAnswer.GetProperty("rank").GetInt32());
        var names = (await a.Client.GetJson($"/v1/leaderboards/{Xp}")).GetProperty("records").EnumerateArray()
            .Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("name").GetString()!)).ToArray();
        Assert.Equal(new[] { (1, "Charlie"), (2, "Bravo"), (3, "Alpha") }, names);

        // Alpha overtakes everyone.
        var up = await (await a.Client.Submit(Xp, 900)).Json();
        Assert.Equal(1, up.GetProperty("rank").GetInt32());
    }

    [Fact]
    public async Task Paging_WithCursors_ListsEveryRecordOnceInOrder()
    {
        var players = new List<HttpClient>();
        for (int i = 0; i < 23; i++)
        {
            var p = await _server.Register();
            await p.Client.Submit(Xp, 1000 - (i * 7 % 23));
            players.Add(p.Client);
        }

        var client = players[0];
        var seen = new List<(int Rank, long Score)>();
        string? next = null;
        int pages = 0;
        do
        {
            var page = await client.GetJson($"/v1/leaderboards/{Xp}?limit=10" + (next is null ? "" : "&cursor=" + Uri.EscapeDataString(next)));
            seen.AddRange(page.GetProperty("records").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("score").GetInt64())));
            next = page.GetProperty("next").ValueKind == JsonValueKind.Null ? null : page.GetProperty("next").GetString();
            pages++;
        }
        while (next is not null && pages < 10);

        Assert.Equal(3, pages);
        Assert.Equal(Enumerable.Range(1, 23), seen.Select(s => s.Rank));
        Assert.Equal(seen.Select(s => s.Score).OrderDescending(), seen.Select(s => s.Score));
        Assert.Equal(23, seen.Select(s => s.Score).Distinct().Count());
    }

    [Fact]
    public async Task Paging_NewRecordAboveTheCursor_NextPageStillFollowsOn()
    {
        var clients = new List<HttpClient>();
        for (int i = 0; i < 4; i++)
        {
            var p = await _server.Register();
            await p.Client.Submit(Xp, 100 * (4 - i));
            clients.Add(p.Client);
        }

        var first = await clients[0].GetJson($"/v1/leaderboards/{Xp}?limit=2");
        var newcomer = await _server.Register();
        await newcomer.Client.Submit(Xp, 1000);
        var second = await clients[0].GetJson($"/v1/leaderboards/{Xp}?limit=2&cursor=" + first.GetProperty("next").GetString());

        // The second page goes on below the last record shown (200), now ranked one lower.
        Assert.Equal(new long[] { 200, 100 }, second.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()));
        Assert.Equal(4, second.GetProperty("records")[0].GetProperty("rank").GetInt32());
        Assert.Equal(JsonValueKind.Null, second.GetProperty("next").ValueKind);
    }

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
            await p.Client.Submit(Xp, 2000 - (i * 10));
            if (i == myIndex)
            {
                (me, myId) = (p.Client, p.Id);
            }
        }

        var around = await me!.GetJson($"/v1/leaderboards/{Xp}/around-me?limit={limit}");
        var ranks = around.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("rank").GetInt32()).ToArray();

        Assert.Equal(Enumerable.Range(firstRank, lastRank - firstRank + 1), ranks);
        Assert.Contains(around.GetProperty("records").EnumerateArray(), r => r.GetProperty("playerId").GetString() == myId && r.GetProperty("rank").GetInt32() == myIndex + 1);
    }

    [Fact]
    public async Task AroundMe_NoRecordYet_IsEmpty()
    {
        var (_, _, client) = await _server.Register();
        var around = await client.GetJson($"/v1/leaderboards/{Xp}/around-me");
        Assert.Empty(around.GetProperty("records").EnumerateArray());
    }

    [Fact]
    public async Task ManyPlayersAtOnce_EveryScoreIsStoredAndRanked()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => _server.Register()));
        var answers = await Task.WhenAll(players.Select((p, i) => p.Client.Submit(Xp, 10 * (i + 1))));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));

        var top = await players[0].Client.GetJson($"/v1/leaderboards/{Xp}?limit=100");
        Assert.Equal(Enumerable.Range(1, 40).Select(i => 10L * (41 - i)), top.GetProperty("records").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()));
    }

    [Fact]
    public async Task Restart_KeepsPlayersScoresNamesAndAchievements()
    {
        var a = await _server.Register("Keeper");
        var b = await _server.Register();
        await a.Client.Submit(Xp, 750);
        await b.Client.Submit(Xp, 800);
        await a.Client.Submit(Cops, 12);
        _server.Dispose();

        // Achievements are the server's own to unlock; one stored before the restart must come back.
        _store.Execute($"INSERT INTO achievements (player_id, achievement_id, unlocked_at) VALUES ('{a.Id}', 'achievement_1', 1)");

        using var again = new TestServer(_store);
        var client = again.CreateClient();
        client.DefaultRequestHeaders.Authorization = new("Bearer", a.Token);
        var me = await client.GetJson("/v1/players/me");
        var around = await client.GetJson($"/v1/leaderboards/{Xp}/around-me");
        var achievements = await client.GetJson("/v1/players/me/achievements");
        var next = await (await client.Submit(Xp, 900)).Json();

        Assert.Equal("Keeper", me.GetProperty("name").GetString());
        Assert.Equal(new[] { (1, 800L), (2, 750L) }, around.GetProperty("records").EnumerateArray().Select(r => (r.GetProperty("rank").GetInt32(), r.GetProperty("score").GetInt64())));
        Assert.True(achievements.GetProperty("achievements")[0].GetProperty("unlocked").GetBoolean());
        Assert.Equal(1, next.GetProperty("rank").GetInt32());
    }
}
