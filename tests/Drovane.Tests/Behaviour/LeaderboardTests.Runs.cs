/*
 * Follows a recorded run from the game that played it, through the save's Run_Uploads table, to a
 * real server that verifies it and ranks it. PlayRun plays and sends the run in a process of its
 * own; a MenuFixture or a second game process then opens the same data folder and shows what
 * became of it. Some tests rewrite the save between the two sessions, to leave it as an
 * interrupted one would. The results are read on the screen, through the server's API and in both
 * databases, so a run counted twice shows up.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Drovane.Platform.Services;
using Drovane.Progression.Leaderboard;
using Drovane.Tests.Fixtures;

namespace Drovane.Tests.Behaviour;

/// <summary>Runs sent by the game as replays to a real server process on loopback, which plays each before it ranks it.</summary>
public sealed partial class LeaderboardTests
{
    [Fact]
    public async Task FinishedRun_SentByTheGame_VerifyingThenRankedWithTheServersOwnFigures()
    {
        using var server = ServerProcess.Start();
        using var folder = new TempFolder("runs-sent");
        string data = folder.File("data");
        // The playing process has ended by the time this returns, so the menu below opens the same
        // save with no other session on it.
        var played = PlayRun(server, data, folder.File("run.json"));
        var sent = played["runUploads"]!.AsArray().Single()!;
        Assert.Equal("pending", sent["state"]!.GetValue<string>());
        string runId = sent["runId"]!.GetValue<string>();

        // The next opening of the leaderboards shows the run as being verified, then its rank.
        using var game = new MenuFixture(dataDir: data);
        // The same data folder is passed on, so the menu signs in with the credentials the playing
        // session kept and sees the run as its own.
        var services = new HttpGameServices(server.Url, data);
        game.Runtime.Services.GameServices = services;
        game.Start();
        game.Play("click LeaderBoard");
        var screen = WaitForBoards(game);
        // The server may already be done when the board opens, so this first wait takes either
        // text; only the second insists on the rank.
        WaitUntil(game, () => screen.RunLines[0].Contains("your rank", StringComparison.Ordinal) || screen.RunLines[0].Contains("Verifying…", StringComparison.Ordinal));
        WaitUntil(game, () => screen.RunLines[0].Contains("your rank 1", StringComparison.Ordinal));

        string token = Token(data, server);
        var run = await server.Get($"v1/runs/{runId}", token);
        // The report holds experience with a fraction and the server whole points, so it is
        // rounded down: 812.9 counts as 812.
        long exp = (long)Math.Floor(played["exp"]!.GetValue<double>());
        // The report counts police lost to crashes and to missiles apart, and the server as one
        // figure: 3 and 2 make 5.
        long cops = played["copsCrashed"]!.GetValue<long>() + played["copsHitByMissile"]!.GetValue<long>();
        Assert.Equal("verified", run.GetProperty("status").GetString());
        Assert.Equal((exp, cops), (run.GetProperty("exp").GetInt64(), run.GetProperty("copsDestroyed").GetInt64()));
        // The server keeps whole metres, and the screen shows kilometres to one decimal: 1234 m is
        // 1.2 km.
        double km = run.GetProperty("distanceM").GetInt64() / 1000.0;
        Assert.EndsWith(FormattableString.Invariant($"{exp:N0} exp, {cops} police, {km:0.0} km — your rank 1"), screen.RunLines[0], StringComparison.Ordinal);

        // On the board, its record is the server's figure, and WATCH names the run behind it.
        WaitUntil(game, () => screen.TopPage is { Entries.Count: 1 });
        Assert.Equal($"1. {services.LocalUserName} (you) {exp:N0}", screen.TopLines[0]);
        Assert.Equal(runId, screen.TopPage!.Entries[0].RunId);
        Assert.True(screen.Watchable[0]);
        // There is only one record, so the second row has no run behind it and must offer nothing
        // to watch.
        Assert.False(screen.Watchable[1]);
        var top = await server.Get($"v1/leaderboards/{Xp}");
        Assert.Equal(exp, top.GetProperty("records")[0].GetProperty("score").GetInt64());
        Assert.Equal(runId, top.GetProperty("records")[0].GetProperty("runId").GetString());

        // The police tab shows the run's rank on that board.
        screen.OnPoliceClick();
        // The page's id has to be checked too: the line from the experience tab already says "your
        // rank 1" and would end the wait before the police page has come.
        WaitUntil(game, () => screen.TopPage is { LeaderboardId: Cops } && screen.RunLines[0].Contains("your rank 1", StringComparison.Ordinal));
        Assert.Equal(1, ServerRuns(server));

        // A run the server will not count shows why, in its words: here one of another build.
        await SentFromAnotherBuild(server, data, token);
        // The new row was put in the save from outside while the game was running, so the uploads
        // are opened again to take it up.
        RunUploads.Of(game.Runtime).Open();
        WaitUntil(game, () => screen.RunLines[0].Contains("Not counted", StringComparison.Ordinal));
        // The newest run comes first. The other build's file is dated a minute later, which moves
        // the verified run to the second line.
        Assert.EndsWith("Not counted: unknown build — update the game", screen.RunLines[0], StringComparison.Ordinal);
        Assert.Contains("your rank 1", screen.RunLines[1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The first case leaves the row waiting, the second marks it as caught in the middle of
    /// sending, and the third swaps the replay for a few bytes that the server refuses. The last
    /// argument is the number of runs the server must then hold: 1, 1 and 0.
    /// </summary>
    [Theory]
    [InlineData("", "verified", "your rank 1", 1)]
    [InlineData("UPDATE Run_Uploads SET State = 'sending'", "verified", "your rank 1", 1)]
    [InlineData("UPDATE Run_Uploads SET Replay = x'4452565245504c59ffff'", "refused", "Refused", 0)]
    public async Task ServerDown_TheRunIsKeptInTheSaveAndSentAtTheNextOpening_NeverTwice(string meanwhile, string settled, string shown, int runsOnServer)
    {
        using var server = ServerProcess.Start();
        // Stopped before the game is played, so the server's address is known but nobody answers
        // there. The run must still end with exit code 0.
        server.Stop();
        using var folder = new TempFolder("runs-kept");
        string data = folder.File("data");
        var played = PlayRun(server, data, folder.File("run.json"));
        Assert.Equal("waiting", played["runUploads"]!.AsArray().Single()!["state"]!.GetValue<string>());

        // Kept in the save database, with its file, across the end of the session.
        string save = Path.Combine(data, Save.ExistingDBScript.DatabaseName);
        // The length check shows that the replay itself lies in the row and not just a note of the
        // run; without it there would be nothing to send later.
        Assert.Equal(1, SaveFixture.Scalar(save, "SELECT COUNT(*) FROM Run_Uploads WHERE State = 'waiting' AND length(Replay) > 1000"));
        if (meanwhile.Length > 0)
        {
            // As a session leaves it that ends between the server's answer and the save's write,
            // or a file the server will never take.
            SaveFixture.Exec(save, meanwhile);
        }

        server.Run();
        using (var game = new MenuFixture(dataDir: data))
        {
            game.Runtime.Services.GameServices = new HttpGameServices(server.Url, data);
            game.Start();
            var uploads = RunUploads.Of(game.Runtime);
            // The run must leave the unsent states before the leaderboard is clicked: opening the
            // game is enough to send it.
            WaitUntil(game, () => uploads.Runs is [{ State: not ("waiting" or "sending") }]);
            game.Play("click LeaderBoard");
            // The verdict is waited for with the leaderboard open. A refused file counts as
            // settled as well, so the row is not offered again.
            WaitUntil(game, () => uploads.Runs is [{ Settled: true }]);
            Assert.Equal(settled, uploads.Runs[0].State);
            Assert.Equal(settled == "refused", game.Test.Logged("refused the run"));
        }

        // Another opening sends nothing more.
        using (var again = new MenuFixture(dataDir: data))
        {
            again.Runtime.Services.GameServices = new HttpGameServices(server.Url, data);
            again.Start();
            again.Play("click LeaderBoard");
            var screen = WaitForBoards(again);
            WaitUntil(again, () => RunUploads.Of(again.Runtime).Runs.Count == 1 && screen.RunLines[0].Length > 0);
            Assert.Contains(shown, screen.RunLines[0], StringComparison.Ordinal);
        }

        Assert.Equal(runsOnServer, ServerRuns(server));
        // The table of runs and the public board are counted apart, as a run could be stored once
        // and yet ranked twice, or stored and not ranked.
        Assert.Equal(runsOnServer, (await server.Get($"v1/leaderboards/{Xp}")).GetProperty("records").GetArrayLength());
    }

    [Fact]
    public async Task RunTakenButTheGameEndedBeforeTheAnswerWasKept_SentAgainAtTheNextOpening_CountedOnce()
    {
        using var server = ServerProcess.Start();
        using var folder = new TempFolder("runs-resent");
        string data = folder.File("data");
        var played = PlayRun(server, data, folder.File("run.json"));
        string runId = played["runUploads"]![0]!["runId"]!.GetValue<string>();
        // The first sending has to be verified before the second starts, so that its figures are
        // already in the totals and a double count would show.
        await Settled(server, Token(data, server), runId);
        long cops = played["copsCrashed"]!.GetValue<long>() + played["copsHitByMissile"]!.GetValue<long>();

        // As a crash between the server's 202 and the save's write leaves it: marked as sending,
        // with its file, and no run id.
        string file;
        // The server is still running, so its database is opened for reading only. It holds a
        // single run, and the scalar query takes that row's replay; as hex it fits the blob
        // literal in the update below.
        using (var db = SaveFixture.OpenFile(Path.Combine(server.DataDir, "drovane-server.db"), Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly))
        using (var q = db.CreateCommand())
        {
            q.CommandText = "SELECT replay FROM runs";
            file = Convert.ToHexString((byte[])q.ExecuteScalar()!);
        }

        string save = Path.Combine(data, Save.ExistingDBScript.DatabaseName);
        // With the run id cleared, the game cannot ask how the run fared and has to send the file
        // again, byte for byte what the server already has.
        SaveFixture.Exec(save, $"UPDATE Run_Uploads SET State = 'sending', Run_Id = NULL, Replay = x'{file}'");

        using (var game = new MenuFixture(dataDir: data))
        {
            game.Runtime.Services.GameServices = new HttpGameServices(server.Url, data);
            game.Start();
            game.Play("click LeaderBoard");
            var screen = WaitForBoards(game);
            var uploads = RunUploads.Of(game.Runtime);
            WaitUntil(game, () => uploads.Runs is [{ State: "verified" }] && screen.RunLines[0].Contains("your rank 1", StringComparison.Ordinal));
            // The server answers the repeated file with the id of the run it took before, not with
            // a new one.
            Assert.Equal(runId, uploads.Runs[0].RunId);
        }

        Assert.Equal(1, ServerRuns(server));
        var police = (await server.Get($"v1/leaderboards/{Cops}")).GetProperty("records");
        Assert.Equal(1, police.GetArrayLength());
        // A second count would double the sum: a run with 5 police must stay at 5, on the board
        // and in the player's totals alike.
        Assert.Equal(cops, police[0].GetProperty("score").GetInt64());
        Assert.Equal(cops, SaveFixture.Scalar(Path.Combine(server.DataDir, "drovane-server.db"), "SELECT cops_destroyed FROM run_totals"));
    }

    [SkippableWindowFact]
    public async Task WatchOnATopRecord_PlaysTheRunThatSetIt_ThenBackToTheLeaderboard()
    {
        using var server = ServerProcess.Start();
        using var folder = new TempFolder("runs-watch");
        string data = folder.File("data");
        // 480 frames in place of the default 900 make a shorter recording, which has to play to
        // its end within the 60 s the script allows for the return to Splash.
        var played = PlayRun(server, data, folder.File("run.json"), frames: 480);
        string runId = played["runUploads"]![0]!["runId"]!.GetValue<string>();
        // Only a verified run is ranked, and the WatchTop1 button the script waits for needs a
        // ranked run.
        await Settled(server, Token(data, server), runId);
        await SentFromAnotherBuild(server, data, Token(data, server));

        string shots = Environment.GetEnvironmentVariable("DROVANE_WINDOW_SHOTS") is { Length: > 0 } keep ? keep : folder.Path;
        string script = folder.File("watch.txt");
        // Nothing is pressed after WatchTop1: the playback has to end by itself, go back to Splash
        // and show the leaderboard again, or an until runs out and the exit code is not 0.
        File.WriteAllText(script, $"""
            wait 1s
            click LeaderBoard
            until button WatchTop1 30s
            wait 1s
            shot {Path.Combine(shots, "leaderboard-watch.png")}
            click WatchTop1
            until scene Playground 30s
            wait 2s
            shot {Path.Combine(shots, "leaderboard-watching.png")}
            until scene Splash 60s
            until button WatchTop1 30s
            quit
            """);
        string report = folder.File("watch.json");
        var run = GameProcess.Run(["--input", script, "--data-dir", data, "--services", server.Url.AbsoluteUri, "--clock", "2026-12-26T10:00", "--report", report]);

        Assert.True(run.Exit == 0, run.Err);
        var json = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.StartsWith($"run {runId} of ", json["replayOf"]!.GetValue<string>(), StringComparison.Ordinal);
        // A null here means that the playback reported no departure from the recording.
        Assert.Null(json["replayDiverged"]);
        Assert.Equal("Splash", json["scene"]!.GetValue<string>());
        Assert.True(File.Exists(Path.Combine(shots, "leaderboard-watching.png")));

        // The screen settled both runs as it showed them: the other build's with the server's reason.
        var runs = json["runUploads"]!.AsArray();
        // Newest first again: the other build's run, dated a minute after the real one, is entry
        // 0.
        Assert.Equal(("rejected", "unknown build — update the game"), (runs[0]!["state"]!.GetValue<string>(), runs[0]!["reason"]!.GetValue<string>()));
        Assert.Equal(("verified", runId), (runs[1]!["state"]!.GetValue<string>(), runs[1]!["runId"]!.GetValue<string>()));
    }

    /// <summary>The player's run as another build of the game recorded it, sent as that build would have, and kept in the save as sent.</summary>
    private static async Task SentFromAnotherBuild(ServerProcess server, string data, string token)
    {
        // Single requires that the data folder holds exactly one replay, so PlayRun must have been
        // called once on it.
        var file = Replay.ReplayFile.Load(Directory.GetFiles(Path.Combine(data, Replay.ReplayStore.FolderName)).Single());
        // Only the build id and the time differ from the real run, so the build is what the server
        // objects to. The added minute also gives the copy a place of its own in the order by
        // time.
        var other = new Replay.ReplayFile { BuildId = "0.0.1+other", RecordedAtUtc = file.RecordedAtUtc.AddMinutes(1), Start = file.Start, Frames = file.Frames, FrameCount = file.FrameCount, Names = file.Names, SecondHashes = file.SecondHashes, EndHash = file.EndHash, Outcome = file.Outcome };
        using var http = new HttpClient { BaseAddress = server.Url };
        // Sent with the player's own token, so the server files the run under the same player as
        // the real one.
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var upload = new ByteArrayContent(other.ToBytes());
        upload.Headers.ContentType = new("application/octet-stream");
        var taken = await (await http.PostAsync("v1/runs", upload)).Content.ReadFromJsonAsync<JsonElement>();
        long at = new DateTimeOffset(other.RecordedAtUtc).ToUnixTimeMilliseconds();
        // The row has a run id and no replay, like a run already handed over: the game can only
        // ask the server for the verdict. The time is stored as Unix milliseconds.
        SaveFixture.Exec(Path.Combine(data, Save.ExistingDBScript.DatabaseName), $"INSERT INTO Run_Uploads (Server, Run_Key, State, Run_Id, Recorded_At, Exp) VALUES ('{server.Url.AbsoluteUri}', 'other', 'pending', '{taken.GetProperty("runId").GetString()}', {at}, {other.Outcome.Exp})");
    }

    /// <summary>A run of the computer player in the game's own process with the server given; the session's report.</summary>
    private static JsonNode PlayRun(ServerProcess server, string data, string report, int frames = 900)
    {
        // The seed and the frame count are fixed, so the drive does not depend on chance or on how
        // fast the machine is.
        var run = GameProcess.Run(["--headless", "--scene", "Playground", "--autopilot", "--seed", "11", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--report", report, "--services", server.Url.AbsoluteUri]);
        Assert.True(run.Exit == 0, run.Err);
        return JsonNode.Parse(File.ReadAllText(report))!;
    }

    /// <summary>
    /// The credentials file is keyed by the server's address. It must already hold an entry for
    /// this server, so a session that reached it has to come first; otherwise the lookup throws.
    /// </summary>
    private static string Token(string data, ServerProcess server)
    {
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, HttpGameServices.CredentialsFile)));
        return saved.RootElement.GetProperty(server.Url.AbsoluteUri).GetProperty("token").GetString()!;
    }

    /// <summary>
    /// Asks every 100 ms until the status is no longer pending. A rejected run ends the wait too,
    /// so callers that need a verified one have to see that for themselves.
    /// </summary>
    private static async Task Settled(ServerProcess server, string token, string runId)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((await server.Get($"v1/runs/{runId}", token)).GetProperty("status").GetString() == "pending")
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(120), "The server did not verify the run within 120 s.");
            await Task.Delay(100);
        }
    }

    /// <summary>The runs the server holds, as its own database counts them.</summary>
    private static long ServerRuns(ServerProcess server) =>
        SaveFixture.Scalar(Path.Combine(server.DataDir, "drovane-server.db"), "SELECT COUNT(*) FROM runs");
}
