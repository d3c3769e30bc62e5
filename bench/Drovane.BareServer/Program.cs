// The server bench's yardstick: a bare ASP.NET Core program that answers the game server's two
// reads (the top list, and a player's neighbours) straight from the same stores — the ranked
// boards in Redis, the players and the runs behind the records in PostgreSQL — with none of the
// game server's limits, sign-in, caching or problem details. What the game server costs on top of
// the stores shows beside it.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using StackExchange.Redis;

var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
// Creating the data source opens no connection yet, while the Redis connect on the next statement
// happens at startup. Every request shares both objects, and a missing setting stops the program
// before it listens.
var db = NpgsqlDataSource.Create(builder.Configuration["db"] ?? throw new InvalidOperationException("--db CONNECTION is needed"));
var redis = ConnectionMultiplexer.Connect(builder.Configuration["redis"] ?? throw new InvalidOperationException("--redis HOST:PORT is needed"));
string prefix = (builder.Configuration["RedisPrefix"] ?? "drovane") + ":ranked";
var app = builder.Build();

app.MapGet("/healthz", () => Results.Ok());
app.MapGet("/v1/leaderboards/{id}", async (string id, int? limit) =>
{
    // The tripled braces leave literal ones in the key, so board "daily" reads
    // "drovane:ranked:{daily}:order". Redis Cluster hashes only the part in braces, which keeps a
    // board's keys in one slot. Both rank bounds are inclusive, hence the -1: a limit of 10 reads
    // ranks 0 to 9.
    var members = await redis.GetDatabase().SortedSetRangeByRankAsync($"{prefix}:{{{id}}}:order", 0, (limit ?? 10) - 1);
    return await Page(id, 0, members);
});
app.MapGet("/v1/leaderboards/{id}/around-me", async (HttpContext ctx, string id, int? limit) =>
{
    string? header = ctx.Request.Headers.Authorization;
    if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal))
    {
        return Results.Unauthorized();
    }

    // Skips the seven characters of "Bearer " and hashes the rest. The hex must be lower case,
    // because the query compares it with token_hash as text.
    string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(header[7..])));
    string? player;
    // This block returns its connection to the pool before the Redis calls, and Page opens its own
    // later.
    await using (var c = await db.OpenConnectionAsync())
    await using (var q = new NpgsqlCommand("SELECT id FROM players WHERE token_hash = @h", c))
    {
        q.Parameters.AddWithValue("h", hash);
        player = await q.ExecuteScalarAsync() as string;
    }

    if (player is null)
    {
        return Results.Unauthorized();
    }

    var r = redis.GetDatabase();
    string? record = await r.HashGetAsync($"{prefix}:{{{id}}}:records", player);
    if (record is null)
    {
        // A known player without a record on this board gets an empty list, not an error.
        return await Page(id, 0, []);
    }

    string key = $"{prefix}:{{{id}}}:order";
    // The text after the first '|' of the record is the player's member in the sorted set. If the
    // set no longer holds it, the rank falls back to 0 and the window starts at the top.
    long at = await r.SortedSetRankAsync(key, record[(record.IndexOf('|', StringComparison.Ordinal) + 1)..]) ?? 0;
    long count = await r.SortedSetLengthAsync(key);
    int n = limit ?? 10;
    // Centres the window on the player, then shifts it to stay on the board. With limit 10, rank
    // 50 of 52 would start at 46, but count - n caps it at 42, giving ranks 42 to 51. Near the
    // top, or on a board shorter than the limit, it starts at 0.
    long start = Math.Max(0, Math.Min(at - ((n - 1) / 2), count - n));
    return await Page(id, start, await r.SortedSetRangeByRankAsync(key, start, start + n - 1));
});
app.Run();

async Task<IResult> Page(string board, long start, RedisValue[] members)
{
    var ids = members.Select(m => ((string)m!)[32..]).ToArray();
    // The first 16 characters hold long.MaxValue minus the score in hex, so ascending order puts
    // high scores first: 7FFFFFFFFFFFFF9B gives 100. The player id starts at character 32.
    var scores = members.Select(m => long.MaxValue - (long)ulong.Parse(((string)m!).AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture)).ToArray();
    var names = new Dictionary<string, string>(StringComparer.Ordinal);
    var runs = new Dictionary<string, string>(StringComparer.Ordinal);
    await using (var c = await db.OpenConnectionAsync())
    {
        // ANY promises neither row order nor a row per id, so names are looked up by id when
        // writing.
        await using (var q = new NpgsqlCommand("SELECT id, name FROM players WHERE id = ANY(@ids)", c))
        {
            q.Parameters.AddWithValue("ids", ids);
            await using var reader = await q.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                names[reader.GetString(0)] = reader.GetString(1);
            }
        }

        // unnest pairs each id with the score at the same index. The subquery takes the earliest
        // finished verified run that reached that score, or NULL.
        await using (var q = new NpgsqlCommand("SELECT v.p, (SELECT id FROM runs WHERE player_id = v.p AND status = 'verified' AND exp >= v.s ORDER BY finished_at, id LIMIT 1) FROM unnest(@ids, @scores) AS v(p, s)", c))
        {
            q.Parameters.AddWithValue("ids", ids);
            q.Parameters.AddWithValue("scores", scores);
            await using var reader = await q.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                if (!reader.IsDBNull(1))
                {
                    runs[reader.GetString(0)] = reader.GetString(1);
                }
            }
        }
    }

    var buffer = new MemoryStream();
    // The writer must be disposed before the buffer is read, since disposal flushes the last JSON.
    using (var w = new Utf8JsonWriter(buffer))
    {
        w.WriteStartObject();
        w.WriteString("leaderboard", board);
        w.WriteStartArray("records");
        for (int i = 0; i < members.Length; i++)
        {
            w.WriteStartObject();
            w.WriteNumber("rank", start + i + 1);
            w.WriteString("playerId", ids[i]);
            w.WriteString("name", names.GetValueOrDefault(ids[i], ""));
            w.WriteNumber("score", scores[i]);
            if (runs.TryGetValue(ids[i], out var run))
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
        w.WriteEndObject();
    }

    return Results.Bytes(buffer.ToArray(), "application/json");
}
