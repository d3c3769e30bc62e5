using System.Text.Json;
using Drovane.Server.Ranking;
using Drovane.Server.Storage;

namespace Drovane.Server.Api;

/// <summary>The server's routes: players, leaderboards, achievements, the world clock and health.</summary>
internal static class Endpoints
{
    private static readonly string[] Patch = ["PATCH"];

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/players", Register);
        app.MapGet("/v1/players/me", Me);
        app.MapMethods("/v1/players/me", Patch, Rename);
        app.MapGet("/v1/leaderboards", Boards);
        app.MapGet("/v1/leaderboards/{id}", Top);
        app.MapGet("/v1/leaderboards/{id}/around-me", AroundMe);
        app.MapPost("/v1/leaderboards/{id}/scores", Submit);
        app.MapGet("/v1/players/me/achievements", Achievements);
        app.MapPut("/v1/players/me/achievements/{id}", Unlock);
        app.MapGet("/api/json/est/now", Clock);
        app.MapGet("/healthz", Health);
    }

    private static GameStore Store(HttpContext ctx) => ctx.RequestServices.GetRequiredService<GameStore>();

    private static long Now(HttpContext ctx) => ctx.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();

    private static async Task Register(HttpContext ctx)
    {
        if (await Http.ReadObject(ctx, optional: true, "name") is not { } body)
        {
            return;
        }

        string id = Tokens.NewPlayerId();
        string name = PlayerNames.Default(id);
        using (body as JsonDocument)
        {
            if (body is JsonDocument doc && doc.RootElement.TryGetProperty("name", out var n))
            {
                if (await CheckName(ctx, n) is not { } checkedName)
                {
                    return;
                }

                name = checkedName;
            }
        }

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

            name = await CheckName(ctx, n).ConfigureAwait(false);
        }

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

    private static Task Boards(HttpContext ctx)
    {
        var settings = ctx.RequestServices.GetRequiredService<ServerSettings>();
        var store = Store(ctx);
        return Http.Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("leaderboards");
            foreach (var b in settings.Leaderboards)
            {
                var board = store.Board(b.Id)!;
                w.WriteStartObject();
                w.WriteString("id", board.Id);
                w.WriteString("operator", b.Operator.ToLowerInvariant());
                w.WriteNumber("maxScore", board.MaxScore);
                w.WriteNumber("records", board.Count);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    private static async Task Top(HttpContext ctx, string id)
    {
        var store = Store(ctx);
        if (store.Board(id) is not { } board)
        {
            await NoBoard(ctx, id).ConfigureAwait(false);
            return;
        }

        if (await Http.Limit(ctx).ConfigureAwait(false) is not { } limit)
        {
            return;
        }

        RankKey? after = null;
        var cursor = ctx.Request.Query["cursor"];
        if (cursor.Count > 0)
        {
            var cursors = ctx.RequestServices.GetRequiredService<Cursors>();
            if (cursor.Count > 1 || !cursors.TryRead(board.Id, cursor[0] ?? "", out var key))
            {
                await Http.Problem(ctx, 400, "The cursor was not issued by this server for this leaderboard (or the server has restarted since); start again without one.").ConfigureAwait(false);
                return;
            }

            after = key;
        }

        var page = board.Top(after, limit, out bool more);
        await WritePage(ctx, store, board, page, more).ConfigureAwait(false);
    }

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

        if (await Http.Limit(ctx).ConfigureAwait(false) is not { } limit)
        {
            return;
        }

        var page = board.Around(player.Id, limit, out bool more);
        await WritePage(ctx, store, board, page, more).ConfigureAwait(false);
    }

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

            if (ScoreProblem(s, board.MaxScore, out score) is { } problem)
            {
                await Http.Problem(ctx, 400, problem).ConfigureAwait(false);
                return;
            }
        }

        Standing standing;
        if (!board.WouldChange(player.Id, score) && board.StandingOf(player.Id) is { } unchanged)
        {
            // Nothing to store: the record already holds what this submit would leave.
            standing = unchanged;
        }
        else
        {
            try
            {
                standing = await store.SubmitAsync(board, player, score, Now(ctx)).ConfigureAwait(false);
            }
            catch (StoreUnavailableException)
            {
                await StoreDown(ctx).ConfigureAwait(false);
                return;
            }
        }

        await Http.Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteString("leaderboard", board.Id);
            w.WriteNumber("best", standing.Key.Score);
            w.WriteNumber("rank", standing.Rank);
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private static Task Achievements(HttpContext ctx)
    {
        if (Http.PlayerOf(ctx) is not { } player)
        {
            return Http.Unauthorized(ctx);
        }

        var store = Store(ctx);
        return Http.Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("achievements");
            foreach (var a in store.Achievements)
            {
                WriteAchievement(w, a, player);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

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

        var body = await Http.ReadObject(ctx, optional: true).ConfigureAwait(false);
        if (body is null)
        {
            return;
        }

        (body as JsonDocument)?.Dispose();
        if (!player.Achievements.ContainsKey(id))
        {
            try
            {
                await store.UnlockAsync(player, id, Now(ctx)).ConfigureAwait(false);
            }
            catch (StoreUnavailableException)
            {
                await StoreDown(ctx).ConfigureAwait(false);
                return;
            }
        }

        await Http.Json(ctx, 200, w => WriteAchievement(w, achievement, player)).ConfigureAwait(false);
    }

    private static Task Clock(HttpContext ctx)
    {
        var now = ctx.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow();
        ctx.Response.Headers.CacheControl = "no-store";
        return Http.Json(ctx, 200, w => WorldClock.Write(w, now));
    }

    private static Task Health(HttpContext ctx) => Http.Json(ctx, 200, w =>
    {
        w.WriteStartObject();
        w.WriteString("status", "ok");
        w.WriteEndObject();
    });

    /// <summary>Why a score value is refused, or null with the value.</summary>
    internal static string? ScoreProblem(JsonElement s, long max, out long score)
    {
        score = 0;
        if (s.ValueKind != JsonValueKind.Number)
        {
            return "'score' must be a number.";
        }

        if (!s.TryGetInt64(out score))
        {
            // Not written as a plain integer: a fraction, a whole number in another notation
            // (1e3, 1.0), or one too large to hold.
            if (s.TryGetDecimal(out decimal exact))
            {
                if (exact != decimal.Truncate(exact))
                {
                    return "'score' must be a whole number.";
                }

                if (exact < 0 || exact > max)
                {
                    return exact < 0 ? "'score' must be 0 or more." : $"'score' must be at most {max}.";
                }

                score = (long)exact;
                return null;
            }

            double rough = s.GetDouble();
            return rough < 0 ? "'score' must be 0 or more." : $"'score' must be at most {max}.";
        }

        if (score < 0)
        {
            return "'score' must be 0 or more.";
        }

        return score > max ? $"'score' must be at most {max}." : null;
    }

    private static async Task<string?> CheckName(HttpContext ctx, JsonElement n)
    {
        string problem = "'name' must be a string.";
        string? name = n.ValueKind == JsonValueKind.String ? PlayerNames.Check(n.GetString(), out problem) : null;
        if (name is null)
        {
            await Http.Problem(ctx, 400, problem).ConfigureAwait(false);
        }

        return name;
    }

    private static Task WritePage(HttpContext ctx, GameStore store, Board board, List<Standing> page, bool more)
    {
        var cursors = ctx.RequestServices.GetRequiredService<Cursors>();
        return Http.Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteString("leaderboard", board.Id);
            w.WriteStartArray("records");
            foreach (var s in page)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", s.Rank);
                w.WriteString("playerId", s.Key.PlayerId);
                w.WriteString("name", store.Players.ById(s.Key.PlayerId)?.Name ?? "");
                w.WriteNumber("score", s.Key.Score);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            if (more && page.Count > 0)
            {
                w.WriteString("next", cursors.Issue(board.Id, page[^1].Key));
            }
            else
            {
                w.WriteNull("next");
            }

            w.WriteEndObject();
        });
    }

    private static void WritePlayer(Utf8JsonWriter w, Player player)
    {
        w.WriteStartObject();
        w.WriteString("playerId", player.Id);
        w.WriteString("name", player.Name);
        w.WriteEndObject();
    }

    private static void WriteAchievement(Utf8JsonWriter w, AchievementSettings a, Player player)
    {
        w.WriteStartObject();
        w.WriteString("id", a.Id);
        w.WriteString("name", a.Name);
        w.WriteString("description", a.Description);
        bool unlocked = player.Achievements.TryGetValue(a.Id, out long at);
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

    private static Task StoreDown(HttpContext ctx)
    {
        ctx.Response.Headers.RetryAfter = "5";
        return Http.Problem(ctx, 503, "The server could not store this just now; nothing was changed. Try again shortly.");
    }

    private static string Clip(string s) => s.Length > 64 ? s[..64] + "…" : s;
}
