/*
 * Sends the fixture's recorded run to a server process and checks what reaches the leaderboards.
 * Post uploads a replay and returns the address of its run, and Settle polls that address until
 * the server has reached a verdict. One player uploads the run unchanged and then with one
 * steering input altered, while a second player merely claims a score. Replies are collected first
 * and asserted together at the end, so the board is read after both uploads have settled.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Drovane.Replay;

namespace Drovane.Tests.Behaviour;

/// <summary>The recorded run sent to a real server process on loopback, which plays it itself before it ranks it.</summary>
public sealed partial class ReplayProcessTests
{
    [Fact]
    public async Task Server_RecordedRunIsVerifiedWithItsOwnFigures_OneChangedInputIsRejectedWithTheSecond_ItsScorePostedIsNotRanked()
    {
        using var server = ServerProcess.Start();
        using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(30) };
        var player = await (await http.PostAsync("v1/players", null)).Content.ReadFromJsonAsync<JsonElement>();
        // The token becomes a default header of this client, so later requests act as this player;
        // the second player therefore needs a client of its own.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", player.GetProperty("token").GetString());
        var file = ReplayFile.Load(_run.FilePath);
        var (changed, second) = ChangeOneSteer(file, aroundSecond: 12);

        var location = await Post(http, File.ReadAllBytes(_run.FilePath));
        var verified = await Settle(http, location);
        var rejected = await Settle(http, await Post(http, changed.ToBytes()));
        var put = await http.PutAsync("v1/players/me/achievements/achievement_1", null);
        // The server reports whole points, so the recorded figure is rounded down to compare:
        // 812.9 would count as 812.
        long exp = (long)Math.Floor(_run.Report["exp"]!.GetValue<double>());

        // Another player posts the same run's score, and more, to the old endpoint: it is kept
        // in the unverified view and never ranked.
        using var poster = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(30) };
        var posterId = await (await poster.PostAsync("v1/players", null)).Content.ReadFromJsonAsync<JsonElement>();
        poster.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", posterId.GetProperty("token").GetString());
        // The claim is 1000 points above the verified run, so it would lead the board if it were
        // ranked.
        var posted = await poster.PostAsJsonAsync("v1/leaderboards/leaderboard_experience_points/scores", new { score = exp + 1000 });
        var top = await http.GetFromJsonAsync<JsonElement>("v1/leaderboards/leaderboard_experience_points");
        var unverified = await http.GetFromJsonAsync<JsonElement>("v1/leaderboards/leaderboard_experience_points?verified=false");
        // The run's id is the last segment of its address, for instance "abc" in v1/runs/abc.
        string runId = location.ToString().Split('/')[^1];
        // Fetched by the other player, which shows that a verified replay can be watched by
        // someone who did not upload it.
        var watched = await poster.GetAsync($"v1/runs/{runId}/replay");

        // The server gives one figure for destroyed cops, while the report splits it into crashed
        // and hit by missile.
        long cops = _run.Report["copsCrashed"]!.GetValue<long>() + _run.Report["copsHitByMissile"]!.GetValue<long>();
        Assert.Equal("verified", verified.GetProperty("status").GetString());
        Assert.Equal((exp, cops), (verified.GetProperty("exp").GetInt64(), verified.GetProperty("copsDestroyed").GetInt64()));
        Assert.True(verified.GetProperty("distanceM").GetInt64() > 0);
        // Experience comes first and cops second, and both rank 1 because no other verified run is
        // on the boards.
        Assert.Equal([(exp, 1), (cops, 1)], verified.GetProperty("boards").EnumerateArray().Select(b => (b.GetProperty("best").GetInt64(), b.GetProperty("rank").GetInt32())));
        // Exactly one record: neither the rejected upload nor the other player's claim may appear
        // here.
        var record = Assert.Single(top.GetProperty("records").EnumerateArray());
        Assert.Equal((player.GetProperty("playerId").GetString(), exp, runId), (record.GetProperty("playerId").GetString(), record.GetProperty("score").GetInt64(), record.GetProperty("runId").GetString()));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        var claimed = Assert.Single(unverified.GetProperty("records").EnumerateArray());
        Assert.Equal((posterId.GetProperty("playerId").GetString(), exp + 1000), (claimed.GetProperty("playerId").GetString(), claimed.GetProperty("score").GetInt64()));
        Assert.Equal(File.ReadAllBytes(_run.FilePath), await watched.Content.ReadAsByteArrayAsync());
        Assert.Equal("rejected", rejected.GetProperty("status").GetString());
        Assert.Equal($"diverged at second {second}", rejected.GetProperty("reason").GetString());
        Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);
    }

    private static async Task<Uri> Post(HttpClient http, byte[] bytes)
    {
        var body = new ByteArrayContent(bytes);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        var posted = await http.PostAsync("v1/runs", body);
        // Accepted means only that the upload was taken in; the verdict comes later at the address
        // in the Location header.
        Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode);
        return posted.Headers.Location!;
    }

    private static async Task<JsonElement> Settle(HttpClient http, Uri location)
    {
        // 1200 tries with 100 ms between them wait about 120 s, plus the time the requests take.
        for (int i = 0; i < 1200; i++)
        {
            var run = await http.GetFromJsonAsync<JsonElement>(location.ToString().TrimStart('/'));
            // Any status other than pending ends the wait, so a rejection is returned like a
            // success and the caller has to check which it got.
            if (run.GetProperty("status").GetString() != "pending")
            {
                return run;
            }

            await Task.Delay(100);
        }

        throw new TimeoutException("The server did not verify the run within 120 s.");
    }
}
