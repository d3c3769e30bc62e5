using System.Diagnostics;
using System.Globalization;
using Drovane.Server.Ranking;
using Drovane.Server.Storage;
using Npgsql;
using StackExchange.Redis;

namespace Drovane.Server.Shared;

/// <summary>
/// The boards of every server process, in Redis. A board is a sorted set whose members all score 0,
/// so they sort by their text alone: the inverted score, then the time it was reached, then the
/// player id, each written to sort as the board does (higher score first, then earlier, then id).
/// Rank, a page after a cursor and the count are then O(log n) commands. A hash beside it maps each
/// player to the version and member of their record; a record is only replaced by a higher version
/// (the database counts them up), so updates from several processes agree in any order.
/// A marker key says a board is complete; without it (Redis emptied or lost) every read refuses,
/// and the boards are rebuilt from the database, which stays the store of record. One instance
/// keeps one view of the boards (the ranked one, or the unverified one) under a prefix of its own.
/// </summary>
internal sealed class RedisRanks : IRanks, IAsyncDisposable
{
    private const int RebuildChunk = 2_000;

    // KEYS: order, records. ARGV: player, version, member, … Takes each record whose version is
    // above the one kept.
    private const string ApplyScript = """
        local n = 0
        for i = 1, #ARGV, 3 do
          local old = redis.call('HGET', KEYS[2], ARGV[i])
          local newer = true
          if old then
            local bar = string.find(old, '|', 1, true)
            if tonumber(string.sub(old, 1, bar - 1)) >= tonumber(ARGV[i + 1]) then
              newer = false
            else
              redis.call('ZREM', KEYS[1], string.sub(old, bar + 1))
            end
          end
          if newer then
            redis.call('ZADD', KEYS[1], 0, ARGV[i + 2])
            redis.call('HSET', KEYS[2], ARGV[i], ARGV[i + 1] .. '|' .. ARGV[i + 2])
            n = n + 1
          end
        end
        return n
        """;

    // KEYS: ready, order. ARGV: member after which to start ('' = the top), limit.
    // Returns nil when the board is not complete, else {index of the first, more (0/1), members…}.
    private const string TopScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        local limit = tonumber(ARGV[2])
        local start = 0
        local page
        if ARGV[1] == '' then
          page = redis.call('ZRANGE', KEYS[2], 0, limit)
        else
          start = redis.call('ZLEXCOUNT', KEYS[2], '-', '[' .. ARGV[1])
          page = redis.call('ZRANGE', KEYS[2], '(' .. ARGV[1], '+', 'BYLEX', 'LIMIT', 0, limit + 1)
        end
        local more = 0
        if #page > limit then more = 1; table.remove(page) end
        table.insert(page, 1, more)
        table.insert(page, 1, start)
        return page
        """;

    // KEYS: ready, order, records. ARGV: player, limit. Returns nil when not complete, {} when
    // the player has no record, else {index of the first, more, members…}.
    private const string AroundScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        local rec = redis.call('HGET', KEYS[3], ARGV[1])
        if not rec then return {} end
        local member = string.sub(rec, string.find(rec, '|', 1, true) + 1)
        local at = redis.call('ZRANK', KEYS[2], member)
        local count = redis.call('ZCARD', KEYS[2])
        local limit = tonumber(ARGV[2])
        local start = math.max(0, math.min(at - math.floor((limit - 1) / 2), count - limit))
        local page = redis.call('ZRANGE', KEYS[2], start, start + limit - 1)
        local more = 0
        if start + #page < count then more = 1 end
        table.insert(page, 1, more)
        table.insert(page, 1, start)
        return page
        """;

    // KEYS: ready, order, records. ARGV: player. nil when not complete, {} without a record, else {index, member}.
    private const string StandingScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        local rec = redis.call('HGET', KEYS[3], ARGV[1])
        if not rec then return {} end
        local member = string.sub(rec, string.find(rec, '|', 1, true) + 1)
        return {redis.call('ZRANK', KEYS[2], member), member}
        """;

    // KEYS: ready, order. nil when not complete, else the count.
    private const string CountScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        return redis.call('ZCARD', KEYS[2])
        """;

    // KEYS: building, ready. ARGV: the rebuild's own mark. The board is complete only if nothing
    // emptied Redis while it was being filled (the mark would be gone with it).
    private const string FinishScript = """
        if redis.call('GET', KEYS[1]) ~= ARGV[1] then return 0 end
        redis.call('SET', KEYS[2], ARGV[1])
        redis.call('DEL', KEYS[1])
        return 1
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly string _prefix;
    private readonly string _table;
    private readonly Database _db;
    private readonly IReadOnlyList<BoardRules> _boards;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _rebuildSignal = new(0);
    private readonly Task _rebuilder;
    private int _rebuildAsked;
    private volatile bool _missedWrite;

    /// <summary>Keeps the boards of <paramref name="table"/> (one of the server's own two) under <paramref name="prefix"/>.</summary>
    public RedisRanks(IConnectionMultiplexer redis, string prefix, string table, Database db, IReadOnlyList<BoardRules> boards, ILogger log)
    {
        Debug.Assert(table is GameStore.RankedTable or GameStore.UnverifiedTable, "The boards are read from one of their two views.");
        _redis = redis;
        _prefix = prefix;
        _table = table;
        _db = db;
        _boards = boards;
        _log = log;
        _rebuilder = Task.Run(RebuildLoopAsync);

        // A board missing at start (a new Redis, or one emptied while no server ran) is built now.
        RequestRebuild();
    }

    /// <summary>The last rebuild: records loaded and how long it took (for the log and the bench).</summary>
    public (long Records, TimeSpan Took)? LastRebuild { get; private set; }

    private IDatabase Redis => _redis.GetDatabase();

    /// <summary>
    /// Drops the boards kept under each of <paramref name="prefixes"/>, before any instance keeps
    /// them, so they are built again from the database. With Redis out of reach they stay; the
    /// views' keys came with the move that calls this, so what stays is the old keys nothing reads.
    /// </summary>
    public static void Drop(IConnectionMultiplexer redis, IEnumerable<string> prefixes, IEnumerable<BoardRules> boards)
    {
        string[] kinds = ["order", "records", "ready", "building"];
        try
        {
            redis.GetDatabase().KeyDelete([.. prefixes.SelectMany(p => boards.SelectMany(b => kinds.Select(k => new RedisKey($"{p}:{{{b.Id}}}:{k}"))))]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // They only take room.
        }
    }

    /// <summary>Keeps a committed record in Redis; a failure leaves the boards to be rebuilt.</summary>
    public async Task ApplyAsync(BoardRules board, string playerId, RankKey record, long version)
    {
        try
        {
            await Redis.ScriptEvaluateAsync(ApplyScript, Keys(board, Key.Order, Key.Records), [playerId, version, Member(record)]).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            // The database has the write and Redis lacks it: no board may be shown complete until
            // it has been rebuilt.
            _missedWrite = true;
            RequestRebuild();
            throw new RanksUnavailableException("The rank store did not take the record.", e);
        }
    }

    public async ValueTask<long> CountAsync(BoardRules board)
    {
        var r = await Read(board, CountScript, Keys(board, Key.Ready, Key.Order), []).ConfigureAwait(false);
        return (long)r;
    }

    public async ValueTask<RankPage> TopAsync(BoardRules board, RankKey? after, int limit)
    {
        var r = (RedisResult[])(await Read(board, TopScript, Keys(board, Key.Ready, Key.Order), [after is { } a ? Member(a) : "", limit]).ConfigureAwait(false))!;
        return Page(r);
    }

    public async ValueTask<RankPage> AroundAsync(BoardRules board, string playerId, int limit)
    {
        var r = (RedisResult[])(await Read(board, AroundScript, Keys(board, Key.Ready, Key.Order, Key.Records), [playerId, limit]).ConfigureAwait(false))!;
        return r.Length == 0 ? new RankPage(Array.Empty<Standing>(), false) : Page(r);
    }

    public async ValueTask<Standing?> StandingOfAsync(BoardRules board, string playerId)
    {
        var r = (RedisResult[])(await Read(board, StandingScript, Keys(board, Key.Ready, Key.Order, Key.Records), [playerId]).ConfigureAwait(false))!;
        return r.Length == 0 ? null : new Standing((int)(long)r[0] + 1, Parse((string)r[1]!));
    }

    /// <summary>Waits until every board is complete, at most <paramref name="timeout"/>; false when they are not by then.</summary>
    public async Task<bool> WaitReadyAsync(TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                if (await AllReadyAsync().ConfigureAwait(false))
                {
                    return true;
                }
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                // Not reachable yet: the same as not complete.
            }

            if (clock.Elapsed >= timeout)
            {
                return false;
            }

            await Task.Delay(50).ConfigureAwait(false);
        }
    }

    /// <summary>Starts a rebuild in the background unless one is asked for already.</summary>
    public void RequestRebuild()
    {
        if (Interlocked.Exchange(ref _rebuildAsked, 1) == 0)
        {
            _rebuildSignal.Release();
        }
    }

    /// <summary>
    /// Fills every board from the database. Writes made meanwhile by any process go to the same
    /// keys with their versions, so none is lost; the boards count as complete once it is done.
    /// Returns false when another process is rebuilding already.
    /// </summary>
    public async Task<bool> RebuildAsync(CancellationToken ct)
    {
        var redis = Redis;
        string mark = Guid.NewGuid().ToString("N");
        var lockKey = new RedisKey(_prefix + ":rebuilding");
        if (!await redis.StringSetAsync(lockKey, mark, TimeSpan.FromMinutes(5), When.NotExists).ConfigureAwait(false))
        {
            return false;
        }

        try
        {
            // A write that misses Redis from now on is owed by the next rebuild, not this one.
            _missedWrite = false;
            var clock = Stopwatch.StartNew();
            long total = 0;
            foreach (var board in _boards)
            {
                await redis.StringSetAsync(KeyOf(board, Key.Building), mark).ConfigureAwait(false);
                total += await LoadAsync(redis, board, ct).ConfigureAwait(false);
            }

            bool complete = true;
            foreach (var board in _boards)
            {
                complete &= (long)await redis.ScriptEvaluateAsync(FinishScript, Keys(board, Key.Building, Key.Ready), [mark]).ConfigureAwait(false) == 1;
            }

            LastRebuild = (total, clock.Elapsed);
            if (complete)
            {
                SharedLog.Rebuilt(_log, _table, total, clock.ElapsedMilliseconds);
            }
            else
            {
                SharedLog.RebuildInterrupted(_log);
                Interlocked.Exchange(ref _rebuildAsked, 0);
                RequestRebuild();
            }

            return true;
        }
        finally
        {
            await redis.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end", [lockKey], [mark]).ConfigureAwait(false);
        }
    }

    private async Task<long> LoadAsync(IDatabase redis, BoardRules board, CancellationToken ct)
    {
        var keys = Keys(board, Key.Order, Key.Records);
        var pending = new List<Task>();
        var args = new List<RedisValue>(RebuildChunk * 3);
        long n = 0;
        await using var c = await _db.OpenPostgresAsync().ConfigureAwait(false);
        await using var q = new NpgsqlCommand($"SELECT player_id, score, achieved_at, version FROM {_table} WHERE leaderboard_id = @b", c);
        q.Parameters.AddWithValue("b", board.Id);
        await using var r = await q.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            string player = r.GetString(0);
            args.Add(player);
            args.Add(r.GetInt64(3));
            args.Add(Member(new RankKey(r.GetInt64(1), r.GetInt64(2), player)));
            n++;
            if (args.Count >= RebuildChunk * 3)
            {
                pending.Add(redis.ScriptEvaluateAsync(ApplyScript, keys, args.ToArray()));
                args.Clear();
                if (pending.Count >= 16)
                {
                    await Task.WhenAll(pending).ConfigureAwait(false);
                    pending.Clear();
                }
            }
        }

        if (args.Count > 0)
        {
            pending.Add(redis.ScriptEvaluateAsync(ApplyScript, keys, args.ToArray()));
        }

        await Task.WhenAll(pending).ConfigureAwait(false);
        return n;
    }

    private async Task RebuildLoopAsync()
    {
        var ct = _stop.Token;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                // Woken by a request, and once a second to see whether a missed write is still owed.
                await _rebuildSignal.WaitAsync(TimeSpan.FromSeconds(1), ct).ConfigureAwait(false);
                bool asked = Interlocked.Exchange(ref _rebuildAsked, 0) == 1;
                if (_missedWrite)
                {
                    // Every process must stop answering from boards that lack a stored write.
                    foreach (var board in _boards)
                    {
                        await Redis.KeyDeleteAsync(KeyOf(board, Key.Ready)).ConfigureAwait(false);
                    }

                    asked = true;
                }

                if (asked && !await AllReadyAsync().ConfigureAwait(false))
                {
                    await RebuildAsync(ct).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is RedisException or NpgsqlException or TimeoutException or InvalidOperationException)
            {
                SharedLog.RebuildFailed(_log, e.GetType().Name, e.Message);
                Interlocked.Exchange(ref _rebuildAsked, 1);
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), ct).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    public async Task<bool> AllReadyAsync()
    {
        foreach (var board in _boards)
        {
            if (!await Redis.KeyExistsAsync(KeyOf(board, Key.Ready)).ConfigureAwait(false))
            {
                return false;
            }
        }

        return true;
    }

    private async Task<RedisResult> Read(BoardRules board, string script, RedisKey[] keys, RedisValue[] args)
    {
        RedisResult r;
        try
        {
            r = await Redis.ScriptEvaluateAsync(script, keys, args).ConfigureAwait(false);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RanksUnavailableException("The rank store cannot be reached.", e);
        }

        if (r.IsNull)
        {
            RequestRebuild();
            throw new RanksUnavailableException($"The board '{board.Id}' is being rebuilt in the rank store.");
        }

        return r;
    }

    private static RankPage Page(RedisResult[] r)
    {
        int start = (int)(long)r[0];
        bool more = (long)r[1] == 1;
        var page = new Standing[r.Length - 2];
        for (int i = 0; i < page.Length; i++)
        {
            page[i] = new Standing(start + i + 1, Parse((string)r[i + 2]!));
        }

        return new RankPage(page, more);
    }

    /// <summary>A record as a member that sorts as the board does: the inverted score and the time as 16 hex digits each, then the player id.</summary>
    internal static string Member(RankKey key) =>
        string.Create(CultureInfo.InvariantCulture, $"{(ulong)(long.MaxValue - key.Score):x16}{(ulong)key.AchievedAt:x16}{key.PlayerId}");

    internal static RankKey Parse(string member) => new(
        long.MaxValue - (long)ulong.Parse(member.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
        (long)ulong.Parse(member.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture),
        member[32..]);

    private enum Key
    {
        Order,
        Records,
        Ready,
        Building,
    }

    // The board's id in braces keeps its keys together on one node of a Redis cluster.
    private RedisKey KeyOf(BoardRules board, Key key) => key switch
    {
        Key.Order => $"{_prefix}:{{{board.Id}}}:order",
        Key.Records => $"{_prefix}:{{{board.Id}}}:records",
        Key.Ready => $"{_prefix}:{{{board.Id}}}:ready",
        _ => $"{_prefix}:{{{board.Id}}}:building",
    };

    private RedisKey[] Keys(BoardRules board, params Key[] keys) => keys.Select(k => KeyOf(board, k)).ToArray();

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        try
        {
            await _rebuilder.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        _stop.Dispose();
        _rebuildSignal.Dispose();
    }
}
