using Drovane.Replay;
using Drovane.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Drovane.Server.Api;

/// <summary>
/// Runs sent to be verified: the replay file goes in, the server plays it with its own copy of the
/// game, and only what that play came to reaches the boards.
/// </summary>
internal static class Runs
{
    /// <summary>The largest replay taken, in bytes.</summary>
    public const int MaxReplayBytes = 256 * 1024;

    /// <summary>The header by which a client names a run it sends, so sending it again is answered with the first.</summary>
    public const string KeyHeader = "Idempotency-Key";

    /// <summary>The longest key taken, in characters.</summary>
    public const int MaxKeyLength = 128;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/runs", Submit);
        app.MapGet("/v1/runs/{id}", Status);
        app.MapGet("/v1/runs/{id}/replay", Replay);
    }

    private static GameStore Store(HttpContext ctx) => ctx.RequestServices.GetRequiredService<GameStore>();

    private static async Task Submit(HttpContext ctx)
    {
        if (Http.PlayerOf(ctx) is not { } player)
        {
            await Http.Unauthorized(ctx).ConfigureAwait(false);
            return;
        }

        if (!string.Equals(ctx.Request.ContentType?.Split(';')[0].Trim(), "application/octet-stream", StringComparison.OrdinalIgnoreCase))
        {
            await Http.Problem(ctx, 415, "A run is sent as its replay file, with Content-Type: application/octet-stream.").ConfigureAwait(false);
            return;
        }

        string? key = null;
        if (ctx.Request.Headers.TryGetValue(KeyHeader, out var keys))
        {
            key = keys.Count == 1 ? keys[0] : null;
            if (!IsKey(key))
            {
                await Http.Problem(ctx, 400, $"The {KeyHeader} header must be one value of 1 to {MaxKeyLength} visible ASCII characters.").ConfigureAwait(false);
                return;
            }
        }

        if (ctx.Request.ContentLength > MaxReplayBytes)
        {
            await TooLarge(ctx).ConfigureAwait(false);
            return;
        }

        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxReplayBytes + 1;
        }

        var buffer = new byte[MaxReplayBytes + 1];
        int length = 0;
        try
        {
            int n;
            while (length <= MaxReplayBytes && (n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(length, MaxReplayBytes + 1 - length), ctx.RequestAborted).ConfigureAwait(false)) > 0)
            {
                length += n;
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            length = MaxReplayBytes + 1;
        }

        if (length > MaxReplayBytes)
        {
            await TooLarge(ctx).ConfigureAwait(false);
            return;
        }

        var replay = buffer.AsSpan(0, length).ToArray();
        try
        {
            // A file that does not even read is refused now; one of another build is kept, and
            // its run is rejected with the reason the player can act on.
            _ = ReplayFile.Parse(replay, "upload", requireThisBuild: false);
        }
        catch (ReplayFileException e)
        {
            await Http.Problem(ctx, 400, "The body is not a replay file the game wrote (" + e.Problem.ToString().ToLowerInvariant() + ").").ConfigureAwait(false);
            return;
        }

        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(replay));
        if (key is not null && Store(ctx).FindRunByKey(player, key) is { } first)
        {
            // A run sent again (its answer never arrived) is the first one, even with 20 waiting.
            await Repeat(ctx, first.Run, first.BodyHash, hash).ConfigureAwait(false);
            return;
        }

        if (Store(ctx).PendingRuns(player) >= GameStore.MaxPendingPerPlayer)
        {
            ctx.Response.Headers.RetryAfter = "30";
            await Http.Problem(ctx, 429, $"{GameStore.MaxPendingPerPlayer} of your runs are waiting to be verified already; send this one once they are done.").ConfigureAwait(false);
            return;
        }

        string? id;
        try
        {
            id = await Store(ctx).QueueRunAsync(player, replay, key, hash, ctx.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds()).ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            ctx.Response.Headers.RetryAfter = "5";
            await Http.Problem(ctx, 503, "The server could not store this run just now; send it again shortly.").ConfigureAwait(false);
            return;
        }

        if (id is null)
        {
            // The same key went in at the same moment, from this process or another: that run is the answer.
            if (Store(ctx).FindRunByKey(player, key!) is { } raced)
            {
                await Repeat(ctx, raced.Run, raced.BodyHash, hash).ConfigureAwait(false);
                return;
            }

            ctx.Response.Headers.RetryAfter = "5";
            await Http.Problem(ctx, 503, "The server could not store this run just now; send it again shortly.").ConfigureAwait(false);
            return;
        }

        await Accepted(ctx, id, GameStore.Pending).ConfigureAwait(false);
    }

    /// <summary>A key of the header: 1 to 128 visible ASCII characters, which is all that reaches the store.</summary>
    internal static bool IsKey([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? key) =>
        key is { Length: > 0 and <= MaxKeyLength } && key.All(c => c is > ' ' and <= '~');

    private static Task Accepted(HttpContext ctx, string id, string status)
    {
        ctx.Response.Headers.Location = "/v1/runs/" + id;
        return Http.Json(ctx, 202, w =>
        {
            w.WriteStartObject();
            w.WriteString("runId", id);
            w.WriteString("status", status);
            w.WriteEndObject();
        });
    }

    // A key names one run: sent again with the same file, the first run answers, as it stands now;
    // with another file it is a client's mistake that sending again cannot mend, so 422 (as the
    // HTTP working group's Idempotency-Key draft has it), not the 409 it keeps for a first request
    // still in progress: here the first is always stored before anyone can repeat it.
    private static Task Repeat(HttpContext ctx, RunRecord first, string? firstHash, string hash) =>
        string.Equals(firstHash, hash, StringComparison.Ordinal)
            ? Accepted(ctx, first.Id, first.Status)
            : Http.Problem(ctx, 422, $"This {KeyHeader} was used already for another run of yours; a new run needs a key of its own.");

    private static async Task Status(HttpContext ctx, string id)
    {
        if (Http.PlayerOf(ctx) is not { } player)
        {
            await Http.Unauthorized(ctx).ConfigureAwait(false);
            return;
        }

        var store = Store(ctx);
        var run = store.FindRun(id);

        // Another player's run is not this player's business: it reads as absent.
        if (run is null || run.PlayerId != player.Id)
        {
            await Http.Problem(ctx, 404, "There is no such run of yours.").ConfigureAwait(false);
            return;
        }

        var boards = new List<(string Id, long Best, int? Rank)>();
        if (run.Status == GameStore.Verified)
        {
            foreach (var b in store.Settings.Leaderboards)
            {
                if (b.Verified is { Length: > 0 } && store.Board(b.Id) is { } rules)
                {
                    Ranking.Standing? standing = null;
                    try
                    {
                        standing = await store.Ranks.StandingOfAsync(rules, player.Id).ConfigureAwait(false);
                    }
                    catch (Ranking.RanksUnavailableException)
                    {
                        // The rank waits for the rank store; the rest is answered.
                    }

                    boards.Add((b.Id, standing?.Key.Score ?? 0, standing?.Rank));
                }
            }
        }

        ctx.Response.Headers.CacheControl = "no-store";
        await Http.Json(ctx, 200, w =>
        {
            w.WriteStartObject();
            w.WriteString("runId", run.Id);
            w.WriteString("status", run.Status);
            Nullable(w, "reason", run.Reason);
            Nullable(w, "exp", run.Exp);
            Nullable(w, "copsDestroyed", run.CopsDestroyed);
            Nullable(w, "distanceM", run.DistanceM);
            w.WriteStartArray("boards");
            foreach (var (board, best, rank) in boards)
            {
                w.WriteStartObject();
                w.WriteString("id", board);
                w.WriteNumber("best", best);
                Nullable(w, "rank", rank);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private static async Task Replay(HttpContext ctx, string id)
    {
        if (Http.PlayerOf(ctx) is not { } player)
        {
            await Http.Unauthorized(ctx).ConfigureAwait(false);
            return;
        }

        // A verified run is on the boards for every player to watch; one still pending or
        // rejected is its sender's alone, and reads as absent to anyone else.
        var store = Store(ctx);
        var run = store.FindRun(id);
        if (run is null || (run.Status != GameStore.Verified && run.PlayerId != player.Id) || store.ReplayOf(id) is not { } replay)
        {
            await Http.Problem(ctx, 404, "There is no verified run with that id.").ConfigureAwait(false);
            return;
        }

        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = replay.Length;
        await ctx.Response.Body.WriteAsync(replay, ctx.RequestAborted).ConfigureAwait(false);
    }

    private static Task TooLarge(HttpContext ctx) => Http.Problem(ctx, 413, $"A replay may be at most {MaxReplayBytes / 1024} KB.");

    private static void Nullable(System.Text.Json.Utf8JsonWriter w, string name, string? value)
    {
        if (value is null)
        {
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, value);
        }
    }

    private static void Nullable(System.Text.Json.Utf8JsonWriter w, string name, long? value)
    {
        if (value is { } v)
        {
            w.WriteNumber(name, v);
        }
        else
        {
            w.WriteNull(name);
        }
    }
}
