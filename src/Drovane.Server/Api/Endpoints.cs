/*
 * Answers the HTTP requests of the public API, with Map tying each route to a handler that writes
 * its own response. A handler usually checks the signed-in player, finds the board or achievement,
 * validates the input, calls the store and only then writes JSON. Helpers such as CheckName and
 * View write the error response themselves and return null, so a caller that gets null must return
 * without writing again. The class holds no state: services come from the request's container, and
 * the player from what BearerSignIn attached to the request. A board has a ranked and an
 * unverified view, and the one View picks must be used alike for the ranks, the cursor scope and
 * the page.
 */
using System.Text.Json;
using Drovane.Server.Ranking;
using Drovane.Server.Storage;

namespace Drovane.Server.Api;

/// <summary>The server's routes: players, leaderboards, achievements, the world clock and health.</summary>
internal static class Endpoints
{
    /// <summary>
    /// Registers the handlers and lets Runs add its own routes. The {id} of a pattern is bound to
    /// the handler's parameter by name, so the two must be renamed together. No sign-in rule is
    /// attached here: a handler that needs a player checks Http.PlayerOf itself.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/players", Register);
        app.MapGet("/v1/players/me", Me);
        app.MapPatch("/v1/players/me", Rename);
        app.MapGet("/v1/leaderboards", Boards);
        app.MapGet("/v1/leaderboards/{id}", Top);
        app.MapGet("/v1/leaderboards/{id}/around-me", AroundMe);
        app.MapPost("/v1/leaderboards/{id}/scores", Submit);
        app.MapGet("/v1/players/me/achievements", Achievements);
        app.MapPut("/v1/players/me/achievements/{id}", Unlock);
        app.MapGet("/api/json/est/now", Clock);
        Runs.Map(app);
    }

    private static GameStore Store(HttpContext ctx) => ctx.RequestServices.GetRequiredService<GameStore>();

    /// <summary>
    /// Unix time in milliseconds, taken from the registered TimeProvider, so replacing that service
    /// moves the times given to the store on registering and submitting.
    /// </summary>
    private static long Now(HttpContext ctx) => ctx.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Creates a player without any sign-in. The body is optional: without a name in it, the player
    /// gets the default name derived from the new id.
    /// </summary>
    private static async Task Register(HttpContext ctx)
    {
        // Null means the request is over. Any other result goes on, but only a JsonDocument
        // carries properties to read.
        if (await Http.ReadObject(ctx, optional: true, "name") is not { } body)
        {
            return;
        }

        string id = Tokens.NewPlayerId();
        // The id must exist first, since the default name is made from it.
        string name = PlayerNames.Default(id);
        // When the body is not a JsonDocument the cast gives null, which using accepts and does
        // nothing with.
        using (body as JsonDocument)
        {
            if (body is JsonDocument doc && doc.RootElement.TryGetProperty("name", out var n))
            {
                // The name has to be checked inside the using block, because the JsonElement reads
                // from the document's memory and is unusable once that is disposed.
                if (await CheckName(ctx, n) is not { } checkedName)
                {
                    return;
                }

                name = checkedName;
            }
        }

        // The store is given only the token's hash, which is what BearerSignIn later looks up, so
        // the plain token has to reach the client in this response.
        string token = Tokens.NewToken();
        Player player;
        try
        {
            player = await Store(ctx).RegisterAsync(id, Tokens.Hash(token), name, Now(ctx)).ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            await StoreDown(ctx).ConfigureAwait(false);
            return;
        }

        // The body carries a credential, so caches are told not to keep it. Headers must be set
        // before the body starts.
        ctx.Response.Headers.CacheControl = "no-store";
        await Http.Json(ctx, 201, w =>
        {
            w.WriteStartObject();
            w.WriteString("playerId", player.Id);
            w.WriteString("token", token);
            w.WriteString("name", player.Name);
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private static Task Me(HttpContext ctx) =>
        Http.PlayerOf(ctx) is not { } player ? Http.Unauthorized(ctx) : Http.Json(ctx, 200, w => WritePlayer(w, player));

    /// <summary>
    /// Changes the signed-in player's name. Unlike Register it requires a body with a name, and the
    /// answer is written from the same player object that was handed to the store.
    /// </summary>
    private static async Task Rename(HttpContext ctx)
    {
        if (Http.PlayerOf(ctx) is not { } player)
        {
            await Http.Unauthorized(ctx).ConfigureAwait(false);
            return;
        }

        if (await Http.ReadObject(ctx, optional: false, "name") is not JsonDocument doc)
        {
            return;
        }

        string? name;
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("name", out var n))
            {
                await Http.Problem(ctx, 400, "The body needs a 'name'.").ConfigureAwait(false);
                return;
            }

            // The player's own default name is passed along so that PlayerNames.Check can take it
            // into account; Register passes none.
            name = await CheckName(ctx, n, PlayerNames.Default(player.Id)).ConfigureAwait(false);
        }

        // CheckName has already written the 400, so nothing more may be sent.
        if (name is null)
        {
            return;
        }

        try
        {
            await Store(ctx).RenameAsync(player, name).ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            await StoreDown(ctx).ConfigureAwait(false);
            return;
        }

        await Http.Json(ctx, 200, w => WritePlayer(w, player)).ConfigureAwait(false);
    }

    /// <summary>
    /// Lists the configured boards with their rules and the number of records in the ranked view;
    /// unverified scores are not counted.
    /// </summary>
    private static async Task Boards(HttpContext ctx)
    {
        var settings = ctx.RequestServices.GetRequiredService<ServerSettings>();
        var store = Store(ctx);
        var counts = new List<long>(settings.Leaderboards.Count);
        foreach (var b in settings.Leaderboards)
        {
            // Counts are fetched before the answer begins because the JSON callback is synchronous
            // and cannot await. They are added in settings order, so counts[i] below belongs to
            // Leaderboards[i]. The lookup relies on the store knowing each configured board.
            counts.Add(await store.Ranks.CountAsync(store.Board(b.Id)!).ConfigureAwait(false));
        }

        await Http.Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("leaderboards");
            for (int i = 0; i < settings.Leaderboards.Count; i++)
            {
                var b = settings.Leaderboards[i];
                w.WriteStartObject();
                w.WriteString("id", b.Id);
                // Invariant lower-casing gives clients the same text whatever culture the server
                // runs under.
                w.WriteString("operator", b.Operator.ToLowerInvariant());
                w.WriteNumber("maxScore", b.MaxScore);
                w.WriteNumber("records", counts[i]);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Serves one page from the top of a board, or from just after the cursor's record when one is
    /// given. It needs no signed-in player.
    /// </summary>
    private static async Task Top(HttpContext ctx, string id)
    {
        var store = Store(ctx);
        if (store.Board(id) is not { } board)
        {
            await NoBoard(ctx, id).ConfigureAwait(false);
            return;
        }

        // The || stops at the first null, so View is not run after Limit has failed and only one
        // error is written. With verified=false View returns the value false, which is not null
        // and passes.
        if (await Http.Limit(ctx).ConfigureAwait(false) is not { } limit || await View(ctx).ConfigureAwait(false) is not { } verified)
        {
            return;
        }

        // Null starts at the first record.
        RankKey? after = null;
        var cursor = ctx.Request.Query["cursor"];
        if (cursor.Count > 0)
        {
            var cursors = ctx.RequestServices.GetRequiredService<Cursors>();
            // A repeated cursor is refused, and so is an empty one: "cursor=" has a count of 1 and
            // TryRead rejects zero length. The scope must equal the one WritePage signed with, so
            // a cursor from another board or from the other view fails too.
            if (cursor.Count > 1 || !cursors.TryRead(CursorScope(board, verified), cursor[0] ?? "", out var key))
            {
                await Http.Problem(ctx, 400, "The cursor was not issued by this server for this leaderboard; start again without one.").ConfigureAwait(false);
                return;
            }

            after = key;
        }

        var page = await RanksOf(store, verified).TopAsync(board, after, limit).ConfigureAwait(false);
        await WritePage(ctx, store, board, verified, page).ConfigureAwait(false);
    }

    /// <summary>
    /// Serves the page around the signed-in player. It reads no cursor itself; a next cursor in its
    /// answer is signed with the same scope as Top's and continues there.
    /// </summary>
    private static async Task AroundMe(HttpContext ctx, string id)
    {
        if (Http.PlayerOf(ctx) is not { } player)
        {
            await Http.Unauthorized(ctx).ConfigureAwait(false);
            return;
        }

        var store = Store(ctx);
        if (store.Board(id) is not { } board)
        {
            await NoBoard(ctx, id).ConfigureAwait(false);
            return;
        }

        if (await Http.Limit(ctx).ConfigureAwait(false) is not { } limit || await View(ctx).ConfigureAwait(false) is not { } verified)
        {
            return;
        }

        var page = await RanksOf(store, verified).AroundAsync(board, player.Id, limit).ConfigureAwait(false);
        await WritePage(ctx, store, board, verified, page).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores a score that the client reports. Player, board and body are checked in that order, so
    /// a missing sign-in gives 401 even when the board does not exist.
    /// </summary>
    private static async Task Submit(HttpContext ctx, string id)
    {
        if (Http.PlayerOf(ctx) is not { } player)
        {
            await Http.Unauthorized(ctx).ConfigureAwait(false);
            return;
        }

        var store = Store(ctx);
        if (store.Board(id) is not { } board)
        {
            await NoBoard(ctx, id).ConfigureAwait(false);
            return;
        }

        if (await Http.ReadObject(ctx, optional: false, "score") is not JsonDocument doc)
        {
            return;
        }

        long score;
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty("score", out var s))
            {
                await Http.Problem(ctx, 400, "The body needs a 'score'.").ConfigureAwait(false);
                return;
            }

            // A non-null result is the text for the 400; null means the score was accepted and set
            // through the out parameter, with the board's MaxScore taken into account.
            if (Scores.Problem(s, board.MaxScore, out score) is { } problem)
            {
                await Http.Problem(ctx, 400, problem).ConfigureAwait(false);
                return;
            }
        }

        long best;
        int? rank;
        try
        {
            (best, rank) = await store.SubmitAsync(board, player, score, Now(ctx)).ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            await StoreDown(ctx).ConfigureAwait(false);
            return;
        }

        // The score goes to the unverified view, and the answer is its best and rank there: old
        // clients keep working, and nothing a client claims reaches the ranked board. A rank the
        // rank store cannot give just now is null: the score is stored all the same.
        await Http.Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteString("leaderboard", board.Id);
            w.WriteNumber("best", best);
            if (rank is { } r)
            {
                w.WriteNumber("rank", r);
            }
            else
            {
                w.WriteNull("rank");
            }

            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Lists the achievements the store defines, locked ones included, each matched by id with the
    /// player's unlock times.
    /// </summary>
    private static async Task Achievements(HttpContext ctx)
    {
        if (Http.PlayerOf(ctx) is not { } player)
        {
            await Http.Unauthorized(ctx).ConfigureAwait(false);
            return;
        }

        var store = Store(ctx);
        var unlocked = await store.Players.AchievementsAsync(player).ConfigureAwait(false);
        await Http.Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("achievements");
            foreach (var a in store.Achievements)
            {
                WriteAchievement(w, a, unlocked);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Changes nothing on any path: 401 without a player, 404 for an unknown id, 403 for a known
    /// one. Ids are compared exactly, including case.
    /// </summary>
    private static async Task Unlock(HttpContext ctx, string id)
    {
        if (Http.PlayerOf(ctx) is not { } player)
        {
            await Http.Unauthorized(ctx).ConfigureAwait(false);
            return;
        }

        var store = Store(ctx);
        var achievement = store.Achievements.FirstOrDefault(a => a.Id == id);
        if (achievement is null)
        {
            await Http.Problem(ctx, 404, $"There is no achievement '{Clip(id)}'.").ConfigureAwait(false);
            return;
        }

        // Achievements are earned by the distance of verified runs, unlocked by the server alone.
        await Http.Problem(ctx, 403, $"'{Clip(id)}' is unlocked by the server from the distance of your verified runs; send your runs to POST /v1/runs.").ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the current time to anyone, signed in or not. The answer is marked no-store because a
    /// cached copy would show a past time.
    /// </summary>
    private static Task Clock(HttpContext ctx)
    {
        var now = ctx.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow();
        ctx.Response.Headers.CacheControl = "no-store";
        return Http.Json(ctx, 200, w => WorldClock.Write(w, now));
    }

    /// <summary>
    /// Returns the name as PlayerNames.Check accepts it, or null after writing a 400 with the
    /// reason.
    /// </summary>
    private static async Task<string?> CheckName(HttpContext ctx, JsonElement n, string? ownDefault = null)
    {
        // This text stands only when the JSON value is not a string, as in {"name": 5}; otherwise
        // Check replaces it through its out parameter.
        string problem = "'name' must be a string.";
        string? name = n.ValueKind == JsonValueKind.String ? PlayerNames.Check(n.GetString(), out problem, ownDefault) : null;
        if (name is null)
        {
            await Http.Problem(ctx, 400, problem).ConfigureAwait(false);
        }

        return name;
    }

    /// <summary>
    /// Which view of a board the request asks for: the ranked one (verified runs only) unless it
    /// says <c>verified=false</c>; null once a 400 is written for any other value.
    /// </summary>
    private static async Task<bool?> View(HttpContext ctx)
    {
        var verified = ctx.Request.Query["verified"];
        // A missing parameter counts as "true". A repeated one becomes null and ends in the
        // default case, so verified=true&verified=true is a 400, as are "True" and an empty value,
        // since the match is exact.
        switch (verified.Count == 1 ? verified[0] : verified.Count == 0 ? "true" : null)
        {
            case "true":
                return true;
            case "false":
                return false;
            default:
                await Http.Problem(ctx, 400, "'verified' must be true (the ranked board, the default) or false (the scores clients sent themselves).").ConfigureAwait(false);
                return null;
        }
    }

    private static IRanks RanksOf(GameStore store, bool verified) => verified ? store.Ranks : store.UnverifiedRanks;

    // Board ids have no ':', so the unverified view's cursors are never read as the ranked board's.
    private static string CursorScope(BoardRules board, bool verified) => verified ? board.Id : board.Id + ":unverified";

    /// <summary>
    /// Writes a page for Top and AroundMe. Names and runs are looked up before writing starts,
    /// since the callback cannot await. The verified flag must be the one the page was read with,
    /// or the runs and the cursor would belong to the wrong view.
    /// </summary>
    private static async Task WritePage(HttpContext ctx, GameStore store, BoardRules board, bool verified, RankPage page)
    {
        var cursors = ctx.RequestServices.GetRequiredService<Cursors>();
        var names = await store.Players.NamesAsync(page.Records.Select(s => s.Key.PlayerId).ToList()).ConfigureAwait(false);
        // Unverified scores have no run looked up: the empty collection makes each lookup below
        // miss, and runId is written as null.
        var runs = verified ? await store.RunsBehindAsync(board, page.Records).ConfigureAwait(false) : [];
        await Http.Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteString("leaderboard", board.Id);
            w.WriteBoolean("verified", verified);
            w.WriteStartArray("records");
            foreach (var s in page.Records)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", s.Rank);
                w.WriteString("playerId", s.Key.PlayerId);
                // A player whose name was not found is still listed, with an empty name.
                w.WriteString("name", names.TryGetValue(s.Key.PlayerId, out var name) ? name : "");
                w.WriteNumber("score", s.Key.Score);
                w.WriteBoolean("verified", verified);
                if (runs.TryGetValue(s.Key.PlayerId, out var run))
                {
                    w.WriteString("runId", run);
                }
                else
                {
                    w.WriteNull("runId");
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            // The next cursor marks the last record shown, so Top resumes right after it. The
            // count check guards the [^1] index, which would throw on an empty page.
            if (page.More && page.Records.Count > 0)
            {
                w.WriteString("next", cursors.Issue(CursorScope(board, verified), page.Records[^1].Key));
            }
            else
            {
                w.WriteNull("next");
            }

            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private static void WritePlayer(Utf8JsonWriter w, Player player)
    {
        w.WriteStartObject();
        w.WriteString("playerId", player.Id);
        w.WriteString("name", player.Name);
        w.WriteEndObject();
    }

    private static void WriteAchievement(Utf8JsonWriter w, AchievementSettings a, IReadOnlyDictionary<string, long> unlockedAt)
    {
        w.WriteStartObject();
        w.WriteString("id", a.Id);
        w.WriteString("name", a.Name);
        w.WriteString("description", a.Description);
        // When the id is missing, at is 0, which would read as 1 January 1970; the flag, not the
        // time, therefore decides what is written.
        bool unlocked = unlockedAt.TryGetValue(a.Id, out long at);
        w.WriteBoolean("unlocked", unlocked);
        if (unlocked)
        {
            w.WriteString("unlockedAt", DateTimeOffset.FromUnixTimeMilliseconds(at));
        }
        else
        {
            w.WriteNull("unlockedAt");
        }

        w.WriteEndObject();
    }

    private static Task NoBoard(HttpContext ctx, string id) => Http.Problem(ctx, 404, $"There is no leaderboard '{Clip(id)}'.");

    /// <summary>
    /// Answers 503 when a write throws StoreUnavailableException. Retry-After is in seconds and has
    /// to be set before Problem sends the body.
    /// </summary>
    private static Task StoreDown(HttpContext ctx)
    {
        ctx.Response.Headers.RetryAfter = "5";
        return Http.Problem(ctx, 503, "The server could not store this just now; nothing was changed. Try again shortly.");
    }

    /// <summary>
    /// Shortens an id from the URL before it is echoed in an error: 64 characters pass unchanged,
    /// while 70 become the first 64 plus the ellipsis, 65 in all.
    /// </summary>
    private static string Clip(string s) => s.Length > 64 ? s[..64] + "…" : s;
}
