/*
 * Uploads replay files to /v1/runs and follows each run from "pending" to its verdict, and from
 * there to the leaderboards, the replay download and the achievements. Some tests let the server's
 * own verifiers work and poll with Settled; the others start a second server with "verifiers" set
 * to 0 and play the verifier themselves, through ClaimRun and FinishRunAsync on the GameStore or
 * through AddVerifiedRun. Those pass the time explicitly or move the server's clock, so leases and
 * ordering need no real waiting. ShippedStart, Settled and Entries are internal, and the first two
 * also serve the idempotency tests.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Drovane.Replay;
using Drovane.Save;
using Drovane.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Drovane.Server.Tests.Behaviour;

/// <summary>Runs sent as replay files: what the upload takes, what the verifier refuses, and the lease that hands a dead verifier's run on.</summary>
public sealed class RunTests : IDisposable
{
    private readonly TestStore _store = new();
    private readonly TestServer _server;

    public RunTests() => _server = new TestServer(_store);

    /// <summary>
    /// The store outlives the server that was opened on it, so it is disposed last.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _store.Dispose();
    }

    /// <summary>A start as the shipped save gives it: every power at its first level, the first car, no missions carried.</summary>
    internal static RunStart ShippedStart() => new()
    {
        Seed = 11,
        Random = new Drovane.Platform.RandomSource(11).Capture(),
        Clock = new Drovane.Platform.ClockState(0, 0, 0, 1f, 0.02f, 1f / 3f, 0),
        User = new General { ID = 1, Total_Coin = 500, Total_Missile = 3, Total_Bomb = 3 },
        Powers =
        [
            .. PowerLadder.All.Select(l => new Update_Power_Price
            {
                ID = l.Row, PowerName = l.PowerName, Price1 = l.Prices[0], Price2 = l.Prices[1], Price3 = l.Prices[2], Price4 = l.Prices[3], Price5 = l.Prices[4], Price6 = l.Prices[5],
                Current_Status = l.Row is 5 or 6 ? 0 : 1, Current_Value = l.Row switch { 5 or 6 => 5, 7 => 8, _ => 1 },
            }),
        ],
        PlayArea = new PlayArea_Info { ID = 1, SelectedCar = 1, Magnet_Ground = 1, Bomb_Ground = 1, Missile_Ground = 1, Maelstrom_Ground = 1, Magnet_Time = 5, Maelstrom_Time = 5, Coin_Speed = 8 },
        Cars = [.. Enumerable.Range(1, 8).Select(i => new Car_Lock { ID = i, Car_Name = "Car_" + i, Price = 0, Purchased = i == 1 ? 1 : 0 })],
    };

    /// <summary>
    /// The replay has no frames, so a verdict turns on the start and the build alone. A null build
    /// means the current one, which the verifier accepts; another string tests the refusal.
    /// </summary>
    private static byte[] File(RunStart start, string? build = null) =>
        new ReplayFile { BuildId = build ?? BuildId.Current, RecordedAtUtc = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc), Start = start, FrameCount = 0, Outcome = new RunOutcome() }.ToBytes();

    /// <summary>
    /// The type can be overridden so that good bytes can be sent under a content type the endpoint
    /// does not take.
    /// </summary>
    private static ByteArrayContent Body(byte[] bytes, string type = "application/octet-stream")
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return content;
    }

    /// <summary>A page's records as (name, score, run id).</summary>
    internal static (string?, long, string?)[] Entries(JsonElement page) =>
        [.. page.GetProperty("records").EnumerateArray().Select(r => (r.GetProperty("name").GetString(), r.GetProperty("score").GetInt64(), r.GetProperty("runId").GetString()))];

    /// <summary>Asks after a run until the verifier has said.</summary>
    internal static async Task<JsonElement> Settled(HttpClient client, Uri location)
    {
        // 600 rounds with a 100 ms pause make 60 s of waiting; the time the requests take comes on
        // top. Any status but "pending" ends the loop, so callers must check for themselves
        // whether it is "verified" or "rejected".
        for (int i = 0; i < 600; i++)
        {
            var run = await client.GetJson(location.ToString());
            if (run.GetProperty("status").GetString() != "pending")
            {
                return run;
            }

            await Task.Delay(100);
        }

        // Reached when no verifier took the run, for example on a server started with none, so
        // Settled suits only servers that verify.
        throw new TimeoutException("The run was not verified within 60 s.");
    }

    /// <summary>
    /// The first value picks a case in the test's switch and the second is the exact reason the
    /// player is given. A new row needs a matching case: without one the start stays as shipped,
    /// the run is not rejected and the test fails.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "build", "unknown build — update the game" },
        { "power level", "a start the game does not allow: the power Magnet_Ground is not on its ladder" },
        { "power value", "a start the game does not allow: the power Increase_Magnet_Time has a value its level does not give" },
        { "arena count", "a start the game does not allow: the arena's Missile_Ground is not what its power gives" },
        { "car", "a start the game does not allow: the start drives car 9, which does not exist" },
        { "stock", "a start the game does not allow: the start holds stock no player can have" },
        { "mission", "a start the game does not allow: the start names a mission that does not exist" },
        { "clock", "a start the game does not allow: the clock is not the game's" },
        { "random", "a start the game does not allow: the random source stands where it never can" },
    };

    /// <summary>
    /// Each case spoils one thing in an otherwise allowed start, so the reason that comes back can
    /// only be about that change. ShippedStart builds a new object on each call, so the changes do
    /// not leak into other cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Submit_StartOrBuildTheGameDoesNotAllow_IsRejectedWithTheReason(string change, string reason)
    {
        var (id, _, client) = await _server.Register();
        var start = ShippedStart();
        string? build = null;
        switch (change)
        {
            case "build": build = "0.8.0-0123456789abcdef"; break;
            // The expected reason names Magnet_Ground, so this relies on that power being first in
            // PowerLadder.All; the next case likewise relies on Increase_Magnet_Time being fifth.
            case "power level": start.Powers[0].Current_Status = 6; break;
            // Only the value changes. The status stays as shipped, so the two no longer agree.
            case "power value": start.Powers[4].Current_Value = 30; break;
            // The arena's count moves from 1 to 5 while the power behind it stays at its first
            // level, so the two halves of the start contradict each other.
            case "arena count": start.PlayArea!.Missile_Ground = 5; break;
            // ShippedStart lists cars 1 to 8, so 9 is the first number past the end.
            case "car": start.PlayArea!.SelectedCar = 9; break;
            case "stock": start.User!.Total_Missile = 1_000_000; break;
            // The shipped start carries no missions, so this is the only one the verifier has to
            // look up.
            case "mission": start.Missions.Add(new Daily_Mission { ID = 81 }); break;
            // The with expression replaces this one value and keeps the rest of the clock as
            // shipped.
            case "clock": start.Clock = start.Clock with { FixedDeltaTime = 0.001f }; break;
            case "random": start.Random = default; break;
        }

        var posted = await client.PostAsync("/v1/runs", Body(File(start, build)));
        // The upload is accepted although the start is not allowed: the endpoint only queues the
        // file, and the refusal comes later from the verifier.
        Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode);
        Assert.Equal("pending", (await posted.Json()).GetProperty("status").GetString());
        var run = await Settled(client, posted.Headers.Location!);

        Assert.Equal("rejected", run.GetProperty("status").GetString());
        Assert.Equal(reason, run.GetProperty("reason").GetString());
        // A rejected run must leave no trace on the boards, neither in its own answer nor as a row
        // in scores.
        Assert.Equal(0, run.GetProperty("boards").GetArrayLength());
        Assert.Empty(_store.Query($"SELECT score FROM scores WHERE player_id = '{id}'"));
    }

    /// <summary>
    /// The sender reads the run and another player reads its replay. The run has no frames and
    /// scores 0, yet it still counts as verified and takes a place on both boards.
    /// </summary>
    [Fact]
    public async Task Submit_AllowedStart_IsVerifiedOnTheBoardsAndItsReplayServedToOthersOnly()
    {
        var (id, _, client) = await _server.Register();
        var (_, _, other) = await _server.Register();
        var bytes = File(ShippedStart());

        var posted = await client.PostAsync("/v1/runs", Body(bytes));
        var run = await Settled(client, posted.Headers.Location!);
        // The run's own address answers 404 to anyone but the sender, even once it is verified;
        // only the replay below it is open to others.
        var theirs = await other.GetAsync(posted.Headers.Location!);
        var replay = await other.GetAsync(posted.Headers.Location + "/replay");

        // Assert.True is used for its message: on failure it prints the whole run and the server's
        // log lines about verifying, which an equality check would not show.
        Assert.True(run.GetProperty("status").GetString() == "verified", run.ToString() + string.Join("\n", _server.Log.Lines.Where(l => l.Contains("Verify", StringComparison.Ordinal))));
        Assert.Equal(JsonValueKind.Null, run.GetProperty("reason").ValueKind);
        Assert.Equal(0, run.GetProperty("exp").GetInt64());
        Assert.Equal(["leaderboard_experience_points", "leaderboard_destroyed_police_car"], run.GetProperty("boards").EnumerateArray().Select(b => b.GetProperty("id").GetString()));
        // No other player has a score, so even a score of 0 ranks first.
        Assert.All(run.GetProperty("boards").EnumerateArray(), b => Assert.Equal(1, b.GetProperty("rank").GetInt32()));
        Assert.Equal(HttpStatusCode.NotFound, theirs.StatusCode);
        // The download must match the upload byte for byte, so a replay that was parsed and
        // written out again differently would fail here.
        Assert.Equal(bytes, await replay.Content.ReadAsByteArrayAsync());
        Assert.Equal([["1"]], _store.Query($"SELECT verifications FROM runs WHERE player_id = '{id}'"));
    }

    /// <summary>
    /// Each upload has one fault and is otherwise as good as the test needs, so each status code
    /// points to one check. The final count shows that all of them are refused before a row is
    /// written.
    /// </summary>
    [Fact]
    public async Task Submit_BadUploads_AreRefusedAndNothingIsQueued()
    {
        var (_, _, client) = await _server.Register();
        var anonymous = _server.CreateClient();
        var good = File(ShippedStart());

        // The limit is 256 KiB, and this body is one byte over it.
        var tooLarge = await client.PostAsync("/v1/runs", Body(new byte[(256 * 1024) + 1]));
        // It opens with DRVREPLY and goes on as plain text. The 400 shows that the content is
        // examined at upload and not left for the verifier to reject.
        var notAFile = await client.PostAsync("/v1/runs", Body("DRVREPLY but not really"u8.ToArray()));
        // The bytes are a good replay, so the 415 comes from the content type alone.
        var json = await client.PostAsync("/v1/runs", Body(good, "application/json"));
        // The client has no Authorization header, so a good file still gets 401.
        var noToken = await anonymous.PostAsync("/v1/runs", Body(good));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, notAFile.StatusCode);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, json.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, noToken.StatusCode);
        Assert.Equal([["0"]], _store.Query("SELECT COUNT(*) FROM runs"));
    }

    /// <summary>
    /// The claims are made with chosen times in place of a real wait. FinishRunAsync returns
    /// whether this call wrote the verdict, which is how a verifier learns that its claim has been
    /// lost.
    /// </summary>
    [Fact]
    public async Task Lease_RunOfAVerifierThatDied_IsTakenAgainAndItsVerdictWrittenOnce()
    {
        // With no verifiers of its own, the server leaves the run for the claims below.
        using var quiet = new TestServer(_store, new() { ["verifiers"] = "0", ["VerifyLeaseSeconds"] = "60" });
        var (id, _, client) = await quiet.Register();
        var posted = await client.PostAsync("/v1/runs", Body(File(ShippedStart())));
        var store = quiet.Services.GetRequiredService<GameStore>();
        long now = quiet.Time.Now.ToUnixTimeMilliseconds();

        // A claim at now with a 60,000 ms lease holds until now + 60,000. The try at + 59,000
        // therefore finds nothing and returns null, and the one at + 61,000 gets the same run
        // again.
        var first = store.ClaimRun(now, 60_000);
        var meanwhile = store.ClaimRun(now + 59_000, 60_000);
        var second = store.ClaimRun(now + 61_000, 60_000);
        // Read back below as 1200 experience, 3 police cars destroyed and 900 metres.
        var verdict = new RunVerdict(true, null, 1200, 3, 900);
        // The first claim has the same run id as the second but was replaced when the lease ran
        // out, so its verdict is turned away. The second claim's verdict is written, and a repeat
        // of it changes nothing.
        bool lateFirst = await store.FinishRunAsync(first!, verdict, now + 62_000);
        bool bySecond = await store.FinishRunAsync(second!, verdict, now + 62_000);
        bool again = await store.FinishRunAsync(second!, verdict, now + 63_000);
        var run = await client.GetJson(posted.Headers.Location!.ToString());

        Assert.NotNull(first);
        Assert.Null(meanwhile);
        Assert.Equal(first!.Id, second!.Id);
        Assert.Equal((false, true, false), (lateFirst, bySecond, again));
        // Two claims count as two attempts, but only one verdict was written, so verifications is
        // 1.
        Assert.Equal([["1", "2"]], _store.Query($"SELECT verifications, attempts FROM runs WHERE player_id = '{id}'"));
        Assert.Equal((1200, 3, 900), (run.GetProperty("exp").GetInt64(), run.GetProperty("copsDestroyed").GetInt64(), run.GetProperty("distanceM").GetInt64()));
        // The boards come in a fixed order, experience first and police cars second, so the bests
        // are 1200 and 3.
        Assert.Equal([1200L, 3L], run.GetProperty("boards").EnumerateArray().Select(b => b.GetProperty("best").GetInt64()));
    }

    /// <summary>
    /// The limit counts runs waiting for a verdict, per player: a full queue stops its own player,
    /// not others, and any verdict, even a rejection, frees a place.
    /// </summary>
    [Fact]
    public async Task Submit_MoreRunsWaitingThanAPlayerMayHave_Is429UntilTheyAreDone()
    {
        using var quiet = new TestServer(_store, new() { ["verifiers"] = "0" });
        var (_, _, client) = await quiet.Register();
        var (_, _, other) = await quiet.Register();
        var file = File(ShippedStart());
        // Fills the queue exactly to the limit. Nothing verifies here, so each run still waits
        // when the next one is sent.
        for (int i = 0; i < GameStore.MaxPendingPerPlayer; i++)
        {
            Assert.Equal(HttpStatusCode.Accepted, (await client.PostAsync("/v1/runs", Body(file))).StatusCode);
        }

        // The other player's run is sent later, so the oldest waiting run the verifier takes
        // below is one of the first player's (at one time the order would be the random ids').
        var over = await client.PostAsync("/v1/runs", Body(file));
        // The clock is moved by hand, so the later time on the other player's run is certain and
        // not a matter of how fast the test runs.
        quiet.Time.Now += TimeSpan.FromSeconds(1);
        var theirs = await other.PostAsync("/v1/runs", Body(file));
        var store = quiet.Services.GetRequiredService<GameStore>();
        var run = store.ClaimRun(quiet.Time.Now.ToUnixTimeMilliseconds(), 60_000)!;
        // One finished run opens one place, which the next upload takes.
        await store.FinishRunAsync(run, RunVerdict.Rejected("done"), quiet.Time.Now.ToUnixTimeMilliseconds());
        var after = await client.PostAsync("/v1/runs", Body(file));

        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        // The refusal must also tell the client when to try again.
        Assert.NotNull(over.Headers.RetryAfter);
        Assert.Equal(HttpStatusCode.Accepted, theirs.StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, after.StatusCode);
    }

    /// <summary>
    /// Giving a run back differs from letting its lease run out: the run is free at once, and the
    /// claim that was given back does not count against it.
    /// </summary>
    [Fact]
    public async Task Lease_RunGivenBackByAStoppingVerifier_IsTakenAtOnceWithoutCountingAnAttempt()
    {
        using var quiet = new TestServer(_store, new() { ["verifiers"] = "0" });
        var (id, _, client) = await quiet.Register();
        await client.PostAsync("/v1/runs", Body(File(ShippedStart())));
        var store = quiet.Services.GetRequiredService<GameStore>();
        long now = quiet.Time.Now.ToUnixTimeMilliseconds();

        var first = store.ClaimRun(now, 60_000)!;
        store.ReleaseRun(first);
        // Only 1 ms has passed of a 60,000 ms lease, so this claim succeeds only because of the
        // release.
        var next = store.ClaimRun(now + 1, 60_000);

        Assert.Equal(first.Id, next?.Id);
        // The run was claimed twice, but the released claim was taken off again, so the count
        // stands at 1.
        Assert.Equal(1, next!.Attempts);
        // The released claim can no longer write a verdict. Were it accepted, the run would be
        // rejected while its new holder was still working on it.
        Assert.False(await store.FinishRunAsync(first, RunVerdict.Rejected("stale"), now + 2));
        Assert.Equal([["pending"]], _store.Query($"SELECT status FROM runs WHERE player_id = '{id}'"));
    }

    /// <summary>
    /// Builds a history with ties on one server, adds a score by hand, and reads the boards from a
    /// second server that did not see any of it happen.
    /// </summary>
    [Fact]
    public async Task Boards_EachRecordNamesTheVerifiedRunBehindIt_NullWithoutOne()
    {
        // Not a using declaration, because this server has to be stopped halfway through the test.
        var quiet = new TestServer(_store, new() { ["verifiers"] = "0" });
        var ace = await quiet.Register("Ace");
        var rook = await quiet.Register("Rook");
        var none = await quiet.Register("None");

        // Ace reaches 900 twice: the first run to reach it set the record.
        string first900 = await quiet.AddVerifiedRun(ace.Id, 900, cops: 2);
        // Moving the clock gives the next run a later time, so a tie between runs has a definite
        // earliest one.
        quiet.Time.Now += TimeSpan.FromSeconds(1);
        string mostCops = await quiet.AddVerifiedRun(ace.Id, 400, cops: 6);
        quiet.Time.Now += TimeSpan.FromSeconds(1);
        await quiet.AddVerifiedRun(ace.Id, 900, cops: 1);
        string rookBest = await quiet.AddVerifiedRun(rook.Id, 500, cops: 3);
        quiet.Time.Now += TimeSpan.FromSeconds(1);
        // This run equals the 3 police cars of Rook's earlier run, so the police car board must
        // keep naming the earlier one.
        await quiet.AddVerifiedRun(rook.Id, 200, cops: 3);
        // Stopped before the store is changed by hand, so the answers below come from what was
        // stored and not from this server's memory.
        quiet.Dispose();

        // A record with no verified run behind it (put there by hand) names none.
        _store.Execute($"INSERT INTO scores (leaderboard_id, player_id, score, achieved_at) SELECT id, '{none.Id}', 50, 1 FROM leaderboards");
        // The row added by SQL did not pass through Redis, so ranks kept there would lack it.
        // Emptying Redis makes the next server build them from the tables.
        if (TestStore.OnRedis)
        {
            _store.EmptyRedis();
        }

        using var again = new TestServer(_store, new() { ["verifiers"] = "0" });
        var reader = again.CreateClient();
        // The token was issued by the first server and must still hold on the second. Reading as
        // None also puts the record without a run at the centre of around-me.
        reader.DefaultRequestHeaders.Authorization = new("Bearer", none.Token);

        var xp = await reader.GetJson("/v1/leaderboards/leaderboard_experience_points");
        var cops = await reader.GetJson("/v1/leaderboards/leaderboard_destroyed_police_car");
        var around = await reader.GetJson("/v1/leaderboards/leaderboard_experience_points/around-me");

        Assert.Equal([("Ace", 900L, first900), ("Rook", 500L, rookBest), ("None", 50L, null)], Entries(xp));

        // A total over runs has no one run behind it: the entry names the best single one.
        Assert.Equal([("None", 50L, null), ("Ace", 9L, mostCops), ("Rook", 6L, rookBest)], Entries(cops));
        // All three players fit on one page, so the page around None equals the top of the board.
        Assert.Equal(Entries(xp), Entries(around));

        // Pages read again after a better run name the new run, on both boards.
        again.Time.Now += TimeSpan.FromSeconds(10);
        string better = await again.AddVerifiedRun(ace.Id, 1000, cops: 7);
        Assert.Equal(("Ace", 1000L, better), Entries(await reader.GetJson("/v1/leaderboards/leaderboard_experience_points"))[0]);
        // Ace's total goes from 2 + 6 + 1 = 9 to 16 with the 7 new ones. That is still below
        // None's 50, so Ace is second, at index 1.
        Assert.Equal(("Ace", 16L, better), Entries(await reader.GetJson("/v1/leaderboards/leaderboard_destroyed_police_car"))[1]);
    }

    /// <summary>
    /// Prepares one run in each state for the same sender, then asks for each replay as the sender,
    /// as another player and without a token.
    /// </summary>
    [Fact]
    public async Task Replay_VerifiedToAnySignedInPlayer_PendingOrRejectedToItsSenderOnly()
    {
        using var quiet = new TestServer(_store, new() { ["verifiers"] = "0" });
        var sender = await quiet.Register();
        var other = await quiet.Register();
        var anonymous = quiet.CreateClient();
        string verified = await quiet.AddVerifiedRun(sender.Id, 100);
        var store = quiet.Services.GetRequiredService<GameStore>();
        await sender.Client.PostAsync("/v1/runs", Body(File(ShippedStart())));
        // The run just posted is the only one waiting, so the claim is certain to take it.
        await store.FinishRunAsync(store.ClaimRun(quiet.Time.Now.ToUnixTimeMilliseconds(), 60_000)!, RunVerdict.Rejected("diverged at second 3"), quiet.Time.Now.ToUnixTimeMilliseconds());
        string rejected = _store.Query($"SELECT id FROM runs WHERE status = 'rejected'")[0][0];
        // Posted only after the rejection; had it been waiting earlier, the claim above could have
        // taken this run instead.
        string pending = (await (await sender.Client.PostAsync("/v1/runs", Body(File(ShippedStart())))).Json()).GetProperty("runId").GetString()!;

        static async Task<HttpStatusCode> Get(HttpClient client, string run) => (await client.GetAsync($"/v1/runs/{run}/replay")).StatusCode;
        // AddVerifiedRun stores TestServer.EmptyRun as the replay, so those are the bytes another
        // player must receive.
        Assert.Equal(TestServer.EmptyRun, await (await other.Client.GetAsync($"/v1/runs/{verified}/replay")).Content.ReadAsByteArrayAsync());
        // The two lists pair up by position. Another player's rejected or pending run gives the
        // same 404 as an id that does not exist, while a missing token gives 401 even for a
        // verified run.
        Assert.Equal(
            [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.Unauthorized, HttpStatusCode.NotFound, HttpStatusCode.NotFound, HttpStatusCode.NotFound],
            [await Get(other.Client, verified), await Get(sender.Client, rejected), await Get(sender.Client, pending), await Get(anonymous, verified), await Get(other.Client, rejected), await Get(other.Client, pending), await Get(other.Client, "no-such-run")]);
    }

    /// <summary>
    /// Each round posts a run, claims it and finishes it with a chosen distance, because a replay
    /// of no frames covers none. The unlocked achievements are noted after each round, which shows
    /// at which total each one appears.
    /// </summary>
    [Fact]
    public async Task Achievements_UnlockedByTheServerFromVerifiedDistanceOverRuns()
    {
        using var quiet = new TestServer(_store, new() { ["verifiers"] = "0" });
        var (_, _, client) = await quiet.Register();
        var store = quiet.Services.GetRequiredService<GameStore>();
        var unlocked = new List<string[]>();
        foreach (long metres in new[] { 600L, 600L, 3900L })
        {
            await client.PostAsync("/v1/runs", Body(File(ShippedStart())));
            var run = store.ClaimRun(quiet.Time.Now.ToUnixTimeMilliseconds(), 60_000)!;
            // The list is read straight after this returns, so the verdict and the unlocks it
            // brings must both be in place by then.
            Assert.True(await store.FinishRunAsync(run, new RunVerdict(true, null, 100, 1, metres), quiet.Time.Now.ToUnixTimeMilliseconds()));
            var list = await client.GetJson("/v1/players/me/achievements");
            unlocked.Add([.. list.GetProperty("achievements").EnumerateArray().Where(a => a.GetProperty("unlocked").GetBoolean()).Select(a => a.GetProperty("id").GetString()!)]);
        }

        var cops = await client.GetJson("/v1/leaderboards/leaderboard_destroyed_police_car/around-me");

        // 0.6 km, then 1.2 km (the first), then 5.1 km (all six).
        Assert.Equal([[], ["achievement_1"], ["achievement_1", "achievement_2", "achievement_3", "achievement_4", "achievement_5", "achievement_6"]], unlocked);
        // Three runs with one police car each add up to 3, since this board keeps a total and not
        // a best.
        Assert.Equal(3, cops.GetProperty("records")[0].GetProperty("score").GetInt64());
    }
}
