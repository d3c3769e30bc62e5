using System.Data.Common;
using System.Diagnostics;
using System.Security.Cryptography;
using Drovane.Server.Ranking;
using Drovane.Server.Shared;
using Npgsql;

namespace Drovane.Server.Storage;

/// <summary>
/// Players, boards and achievements over the database, which is the store of record. At start it
/// migrates the schema and registers the configured boards. A server on its own database (SQLite,
/// or PostgreSQL that no other server uses) loads every record and answers from memory; servers
/// that share a PostgreSQL database keep the ranks in Redis and read players from the database.
/// Writes go through the write queue and are answered once committed. Each board has two views:
/// the ranked one (<c>scores</c>), written only by verified runs, and the unverified one
/// (<c>unverified_scores</c>), where the scores clients send themselves go.
/// </summary>
internal sealed partial class GameStore : IAsyncDisposable
{
    /// <summary>What a second server without a shared rank store is told (and the first one's operator is asked to do).</summary>
    public const string LockedMessage = "another server uses this database without a shared rank store: give --redis";

    private readonly Dictionary<string, BoardRules> _boards = new(StringComparer.Ordinal);
    private readonly WriteQueue _writes;
    private readonly MemoryRanks? _memory;
    private readonly MemoryRanks? _unverifiedMemory;
    private readonly PlayerDirectory? _directory;
    private readonly RedisRanks? _shared;
    private readonly RedisRanks? _sharedUnverified;
    private readonly SharedPlayers? _sharedPlayers;
    private readonly NpgsqlConnection? _schemaLock;

    public GameStore(Database db, ServerSettings settings, SharedStore shared, TimeProvider clock, ILogger log)
    {
        var redis = shared.Redis;
        settings.Validate();
        Database = db;
        Achievements = settings.Achievements;
        Settings = settings;
        if (redis is not null && db.Kind != StoreKind.PostgreSql)
        {
            throw new InvalidOperationException("--redis needs a PostgreSQL database (--db or DROVANE_SERVER_DB): a SQLite file serves one process.");
        }

        if (db.Kind == StoreKind.PostgreSql)
        {
            // Ranks kept in one process's memory are wrong as soon as another process writes, so
            // such a server has the database to itself; servers with a shared rank store share it.
            _schemaLock = db.TryLockSchema(shared: redis is not null)
                ?? throw new InvalidOperationException(redis is null ? LockedMessage : "another server uses this database without a shared rank store: stop it, or give it --redis too");
        }

        try
        {
            foreach (var b in settings.Leaderboards)
            {
                _boards[b.Id] = new BoardRules(b.Id, ServerSettings.ParseOperator(b.Operator), b.MaxScore);
            }

            bool rankedAgain = false;
            using (var c = db.Open())
            {
                SchemaVersion = db.Migrate(c, (cn, tx, version) =>
                {
                    if (version == RankedFromRunsVersion)
                    {
                        RankFromVerifiedRuns(cn, tx, settings);
                        rankedAgain = true;
                    }
                });
                foreach (var b in settings.Leaderboards)
                {
                    RegisterBoard(c, null, b);
                }

                CursorKey = ServerKey(c, "cursor");
                if (redis is null)
                {
                    _directory = new PlayerDirectory();
                    _memory = new MemoryRanks(_boards.Values.Select(b => new Board(b)));
                    _unverifiedMemory = new MemoryRanks(_boards.Values.Select(b => new Board(b)));
                    Load(c);
                }
            }

            if (redis is not null)
            {
                _sharedPlayers = new SharedPlayers(db, clock);

                // Each view has keys of its own. The boards kept before there were two views (their
                // keys right under the prefix) mixed both and are read no more; the server that
                // moved their records apart drops them, and whatever the views' keys held, so both
                // are built from the tables as they are now.
                string ranked = shared.Prefix + ":ranked", unverified = shared.Prefix + ":unverified";
                if (rankedAgain)
                {
                    RedisRanks.Drop(redis, [shared.Prefix, ranked, unverified], _boards.Values);
                }

                _shared = new RedisRanks(redis, ranked, RankedTable, db, _boards.Values.ToList(), log);
                _sharedUnverified = new RedisRanks(redis, unverified, UnverifiedTable, db, _boards.Values.ToList(), log);

                // A fresh or emptied Redis is filled now; the server answers meanwhile, ranks with
                // 503, once this wait is over.
                var wait = TimeSpan.FromSeconds(settings.RankStoreStartWait);
                var ready = Task.WhenAll(_shared.WaitReadyAsync(wait), _sharedUnverified.WaitReadyAsync(wait)).GetAwaiter().GetResult();
                if (!ready.All(r => r))
                {
                    SharedLog.NotReadyAtStart(log);
                }
            }
        }
        catch
        {
            _schemaLock?.Dispose();
            throw;
        }

        Players = (IPlayers?)_directory ?? _sharedPlayers!;
        Ranks = (IRanks?)_memory ?? _shared!;
        UnverifiedRanks = (IRanks?)_unverifiedMemory ?? _sharedUnverified!;
        _writes = new WriteQueue(db, log);
        StoreLog.Opened(log, db.Description, SchemaVersion, _boards.Count, _shared is null ? $"in memory ({_directory!.Count} players)" : "in the shared store");
    }

    public Database Database { get; }

    public ServerSettings Settings { get; }

    public int SchemaVersion { get; }

    /// <summary>The key that signs paging cursors, the same for every process on this database.</summary>
    public byte[] CursorKey { get; }

    public IPlayers Players { get; }

    /// <summary>The ranked boards: verified runs only.</summary>
    public IRanks Ranks { get; }

    /// <summary>The unverified view of the boards: the scores clients sent themselves.</summary>
    public IRanks UnverifiedRanks { get; }

    /// <summary>The ranked boards in the shared rank store, when there is one.</summary>
    public RedisRanks? SharedRanks => _shared;

    /// <summary>The unverified view in the shared rank store, when there is one.</summary>
    public RedisRanks? SharedUnverifiedRanks => _sharedUnverified;

    public IReadOnlyList<AchievementSettings> Achievements { get; }

    public BoardRules? Board(string id) => _boards.TryGetValue(id, out var b) ? b : null;

    public async Task<Player> RegisterAsync(string id, string tokenHash, string name, long now) =>
        await _writes.RunAsync<Player>(new RegisterJob(_directory, new Player(id, tokenHash, name), now)).ConfigureAwait(false);

    public async Task<Player> RenameAsync(Player player, string name)
    {
        await _writes.RunAsync<Player>(new RenameJob(player, name)).ConfigureAwait(false);
        _sharedPlayers?.Renamed(player);
        return player;
    }

    /// <summary>
    /// Stores a score a client sent itself, on the board's unverified view (never the ranked
    /// board); returns the record's best and rank there, the rank null when the ranks cannot be
    /// answered right now.
    /// </summary>
    public async Task<(long Best, int? Rank)> SubmitAsync(BoardRules rules, Player player, long score, long now)
    {
        if (_unverifiedMemory is not null)
        {
            var board = _unverifiedMemory[rules.Id];
            if (!board.WouldChange(player.Id, score) && board.StandingOf(player.Id) is { } unchanged)
            {
                // Nothing to store: the record already holds what this submit would leave.
                return (unchanged.Key.Score, unchanged.Rank);
            }

            var standing = await _writes.RunAsync<Standing>(new SubmitJob(UnverifiedTable, rules, player, score, now, board)).ConfigureAwait(false);
            return (standing.Key.Score, standing.Rank);
        }

        var changed = await _writes.RunAsync<StoredRecord?>(new SubmitJob(UnverifiedTable, rules, player, score, now, null)).ConfigureAwait(false);
        try
        {
            if (changed is { } c)
            {
                await _sharedUnverified!.ApplyAsync(rules, player.Id, c.Key, c.Version).ConfigureAwait(false);
            }

            if (await _sharedUnverified!.StandingOfAsync(rules, player.Id).ConfigureAwait(false) is { } s)
            {
                return (s.Key.Score, s.Rank);
            }
        }
        catch (RanksUnavailableException)
        {
            // Stored all the same; only the rank waits for the rank store.
        }

        return (changed?.Key.Score ?? await StoredScoreAsync(rules, player).ConfigureAwait(false), null);
    }

    private async Task<long> StoredScoreAsync(BoardRules rules, Player player)
    {
        await using var c = await Database.OpenPostgresAsync().ConfigureAwait(false);
        await using var q = new NpgsqlCommand("SELECT score FROM unverified_scores WHERE leaderboard_id = @b AND player_id = @p", c);
        q.Parameters.AddWithValue("b", rules.Id);
        q.Parameters.AddWithValue("p", player.Id);
        return await q.ExecuteScalarAsync().ConfigureAwait(false) is long s ? s : 0;
    }

    private static byte[] ServerKey(DbConnection c, string name)
    {
        Database.Execute(
            c,
            null,
            "INSERT INTO server_keys (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING",
            ("n", name),
            ("v", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32))));
        using var q = c.CreateCommand();
        q.CommandText = "SELECT value FROM server_keys WHERE name = @n";
        var p = q.CreateParameter();
        p.ParameterName = "n";
        p.Value = name;
        q.Parameters.Add(p);
        return Convert.FromHexString((string)q.ExecuteScalar()!);
    }

    private void Load(DbConnection c)
    {
        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT id, token_hash, name FROM players";
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                _directory!.Add(new Player(r.GetString(0), r.GetString(1), r.GetString(2)));
            }
        }

        foreach (var (table, ranks) in new[] { (RankedTable, _memory!), (UnverifiedTable, _unverifiedMemory!) })
        {
            using var q = c.CreateCommand();
            q.CommandText = $"SELECT leaderboard_id, player_id, score, achieved_at FROM {table}";
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                if (_boards.ContainsKey(r.GetString(0)))
                {
                    ranks[r.GetString(0)].Load(new RankKey(r.GetInt64(2), r.GetInt64(3), r.GetString(1)));
                }
            }
        }

        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT player_id, achievement_id, unlocked_at FROM achievements";
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                _directory!.ById(r.GetString(0))?.Achievements.TryAdd(r.GetString(1), r.GetInt64(2));
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Writes still queued are committed before the process lets go of the database.
        await _writes.DisposeAsync().ConfigureAwait(false);
        if (_shared is not null)
        {
            await _shared.DisposeAsync().ConfigureAwait(false);
            await _sharedUnverified!.DisposeAsync().ConfigureAwait(false);
        }

        _schemaLock?.Dispose();
    }

    /// <summary>A record as the database holds it after a submit changed it.</summary>
    private readonly record struct StoredRecord(RankKey Key, long Version);

    private sealed class RegisterJob(PlayerDirectory? players, Player player, long now) : WriteJob
    {
        public override void Write(Statements statements) =>
            statements.Add(
                "INSERT INTO players (id, token_hash, name, created_at) VALUES (@id, @hash, @name, @t)",
                ("id", player.Id),
                ("hash", player.TokenHash),
                ("name", player.Name),
                ("t", now));

        public override object? Apply()
        {
            players?.Add(player);
            return player;
        }
    }

    private sealed class RenameJob(Player player, string name) : WriteJob
    {
        public override void Write(Statements statements) =>
            statements.Add("UPDATE players SET name = @name WHERE id = @id", ("name", name), ("id", player.Id));

        public override object? Apply()
        {
            // Changes the shared Player object, so code already holding it sees the new name.
            player.Name = name;
            return player;
        }
    }

    /// <summary>
    /// A submit: the upsert follows the same rules as <see cref="BoardRules.Combine"/> and counts
    /// up the record's version when it changes it. With a board in memory the commit is applied
    /// there; otherwise the changed record is read back for the shared rank store.
    /// </summary>
    private sealed class SubmitJob(string table, BoardRules rules, Player player, long score, long now, Board? board) : WriteJob
    {
        private StoredRecord? _stored;

        /// <summary>The upsert of a submit to <paramref name="rules"/>'s board in <paramref name="table"/> (one of the two views, never outside input) and its parameters.</summary>
        public static (string Sql, (string, object)[] Parameters) Upsert(string table, BoardRules rules, string playerId, long score, long now)
        {
            Debug.Assert(table is RankedTable or UnverifiedTable, "A board's records live in one of its two views.");
            string insert = $"INSERT INTO {table} (leaderboard_id, player_id, score, achieved_at, version) VALUES (@b, @p, @s, @t, 1) ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET ";
            string sql = rules.Operator switch
            {
                ScoreOperator.Best => insert + $"score = excluded.score, achieved_at = excluded.achieved_at, version = {table}.version + 1 WHERE excluded.score > {table}.score",
                ScoreOperator.Set => insert + $"score = excluded.score, achieved_at = excluded.achieved_at, version = {table}.version + 1 WHERE excluded.score <> {table}.score",
                _ => insert + $"score = CASE WHEN {table}.score > @max - excluded.score THEN @max ELSE {table}.score + excluded.score END, achieved_at = excluded.achieved_at, version = {table}.version + 1 WHERE excluded.score > 0 AND {table}.score < @max",
            };
            var parameters = rules.Operator == ScoreOperator.Increment
                ? new (string, object)[] { ("b", rules.Id), ("p", playerId), ("s", score), ("t", now), ("max", rules.MaxScore) }
                : new (string, object)[] { ("b", rules.Id), ("p", playerId), ("s", score), ("t", now) };
            return (sql, parameters);
        }

        public override void Write(Statements statements)
        {
            var (sql, parameters) = Upsert(table, rules, player.Id, score, now);
            if (board is not null)
            {
                statements.Add(sql, parameters);
                return;
            }

            _stored = null;
            statements.AddQuery(
                sql + " RETURNING score, achieved_at, version",
                r => _stored = r.Read() ? new StoredRecord(new RankKey(r.GetInt64(0), r.GetInt64(1), player.Id), r.GetInt64(2)) : null,
                parameters);
        }

        public override object? Apply() => board is not null ? board.Apply(player.Id, score, now) : _stored;
    }
}
