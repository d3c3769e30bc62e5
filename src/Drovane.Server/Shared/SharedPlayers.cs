/*
 * Answers player look-ups from PostgreSQL, with two in-memory caches in front: players by token
 * hash and names by player id. Each cached value carries a deadline; an expired one is ignored on
 * reading and stays until it is overwritten, swept or cleared. A token look-up that reaches the
 * database fills both caches, a look-up of names only the second, and a rename overwrites both.
 * Achievements are read afresh on each call.
 */
using System.Collections.Concurrent;
using Drovane.Server.Ranking;
using Drovane.Server.Storage;
using Npgsql;

namespace Drovane.Server.Shared;

/// <summary>
/// Players for servers that share one database: every look-up asks the database, and what it
/// found is kept for at most <see cref="CacheTime"/>. A token or player registered by another
/// process is found at once (nothing is cached for an unknown token); a rename made elsewhere
/// shows here within that time.
/// </summary>
internal sealed class SharedPlayers : IPlayers
{
    /// <summary>How long a found player or name is used before the database is asked again.</summary>
    public static readonly TimeSpan CacheTime = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Applies to each cache separately. Count and insert are not one atomic step, so parallel
    /// calls can briefly pass it.
    /// </summary>
    private const int MaxCached = 100_000;
    private readonly Database _db;
    private readonly TimeProvider _clock;
    private readonly ConcurrentDictionary<string, (Player Player, long Until)> _byToken = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (string Name, long Until)> _names = new(StringComparer.Ordinal);

    public SharedPlayers(Database db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
    }

    private long Now => _clock.GetTimestamp();

    /// <summary>
    /// Deadlines are in the clock's own ticks, not milliseconds: at a frequency of 10,000,000 a
    /// second, one second adds 10,000,000 to Now.
    /// </summary>
    private long Until => Now + (long)(CacheTime.TotalSeconds * _clock.TimestampFrequency);

    public async ValueTask<Player?> ByTokenHashAsync(string hash)
    {
        if (_byToken.TryGetValue(hash, out var hit) && hit.Until > Now)
        {
            return hit.Player;
        }

        await using var c = await _db.OpenPostgresAsync().ConfigureAwait(false);
        await using var q = new NpgsqlCommand("SELECT id, name FROM players WHERE token_hash = @h", c);
        q.Parameters.AddWithValue("h", hash);
        await using var r = await q.ExecuteReaderAsync().ConfigureAwait(false);
        if (!await r.ReadAsync().ConfigureAwait(false))
        {
            // Drops the expired entry of a token that no longer has a row; the miss itself is not
            // remembered.
            _byToken.TryRemove(hash, out _);
            return null;
        }

        var player = new Player(r.GetString(0), hash, r.GetString(1));
        Keep(_byToken, hash, (player, Until));
        Keep(_names, player.Id, (player.Name, Until));
        return player;
    }

    public async ValueTask<IReadOnlyDictionary<string, string>> NamesAsync(IReadOnlyList<string> ids)
    {
        var names = new Dictionary<string, string>(ids.Count, StringComparer.Ordinal);
        List<string>? missing = null;
        // Read once, so the whole list is judged against the same instant.
        long now = Now;
        foreach (var id in ids)
        {
            if (_names.TryGetValue(id, out var hit) && hit.Until > now)
            {
                names[id] = hit.Name;
            }
            else
            {
                (missing ??= new List<string>()).Add(id);
            }
        }

        if (missing is null)
        {
            return names;
        }

        await using var c = await _db.OpenPostgresAsync().ConfigureAwait(false);
        // One query fetches all the missing names. An id without a row is simply absent from the
        // result, so callers must allow for a missing key.
        await using var q = new NpgsqlCommand("SELECT id, name FROM players WHERE id = ANY(@ids)", c);
        q.Parameters.AddWithValue("ids", missing.ToArray());
        await using var r = await q.ExecuteReaderAsync().ConfigureAwait(false);
        long until = Until;
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            string id = r.GetString(0);
            string name = r.GetString(1);
            names[id] = name;
            Keep(_names, id, (name, until));
        }

        return names;
    }

    public async ValueTask<IReadOnlyDictionary<string, long>> AchievementsAsync(Player player)
    {
        var unlocked = new Dictionary<string, long>(StringComparer.Ordinal);
        await using var c = await _db.OpenPostgresAsync().ConfigureAwait(false);
        await using var q = new NpgsqlCommand("SELECT achievement_id, unlocked_at FROM achievements WHERE player_id = @p", c);
        q.Parameters.AddWithValue("p", player.Id);
        await using var r = await q.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            unlocked[r.GetString(0)] = r.GetInt64(1);
        }

        return unlocked;
    }

    /// <summary>This process's own rename shows here at once.</summary>
    public void Renamed(Player player)
    {
        // Nothing is written to the database here, and the player passed in must already carry the
        // new name. Both entries are replaced, or a look-up by token could still return the old
        // one.
        Keep(_names, player.Id, (player.Name, Until));
        Keep(_byToken, player.TokenHash, (player, Until));
    }

    /// <summary>
    /// Makes room only when the cache is full: 100,000 entries with 40,000 expired shrink to 60,000
    /// before the new one goes in.
    /// </summary>
    private void Keep<T>(ConcurrentDictionary<string, (T Value, long Until)> cache, string key, (T, long) entry)
    {
        if (cache.Count >= MaxCached)
        {
            long now = Now;
            // ConcurrentDictionary allows removal while it is being enumerated.
            foreach (var (k, v) in cache)
            {
                if (v.Until <= now)
                {
                    cache.TryRemove(k, out _);
                }
            }

            // Nothing had expired, so everything goes; the cost is only that later look-ups ask
            // the database again.
            if (cache.Count >= MaxCached)
            {
                cache.Clear();
            }
        }

        cache[key] = entry;
    }
}
