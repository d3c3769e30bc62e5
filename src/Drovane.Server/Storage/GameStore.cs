using System.Data.Common;
using Drovane.Server.Ranking;

namespace Drovane.Server.Storage;

/// <summary>
/// Players, boards and achievements: read from memory, written through the write queue. At start
/// it migrates the schema, registers the configured boards and loads every stored record.
/// </summary>
internal sealed class GameStore : IAsyncDisposable
{
    private readonly Dictionary<string, Board> _boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AchievementSettings> _achievements = new(StringComparer.Ordinal);
    private readonly WriteQueue _writes;

    public GameStore(Database db, ServerSettings settings, ILogger log)
    {
        settings.Validate();
        Database = db;
        Achievements = settings.Achievements;
        foreach (var a in settings.Achievements)
        {
            _achievements[a.Id] = a;
        }

        using (var c = db.Open())
        {
            SchemaVersion = Database.Migrate(c);
            foreach (var b in settings.Leaderboards)
            {
                var board = new Board(b.Id, ServerSettings.ParseOperator(b.Operator), b.MaxScore);
                _boards[b.Id] = board;
                Database.Execute(
                    c,
                    null,
                    "INSERT INTO leaderboards (id, operator, max_score) VALUES (@id, @op, @max) ON CONFLICT (id) DO UPDATE SET operator = excluded.operator, max_score = excluded.max_score",
                    ("id", b.Id),
                    ("op", b.Operator.ToLowerInvariant()),
                    ("max", b.MaxScore));
            }

            Load(c);
        }

        _writes = new WriteQueue(db, log);
        StoreLog.Opened(log, db.Description, SchemaVersion, Players.Count, _boards.Count);
    }

    public Database Database { get; }

    public int SchemaVersion { get; }

    public PlayerDirectory Players { get; } = new();

    public IReadOnlyList<AchievementSettings> Achievements { get; }

    public long Batches => _writes.Batches;

    public Board? Board(string id) => _boards.TryGetValue(id, out var b) ? b : null;

    public bool HasAchievement(string id) => _achievements.ContainsKey(id);

    public Task<Player> RegisterAsync(string id, string tokenHash, string name, long now) =>
        _writes.RunAsync<Player>(new RegisterJob(Players, new Player(id, tokenHash, name), now));

    public Task<Player> RenameAsync(Player player, string name) => _writes.RunAsync<Player>(new RenameJob(player, name));

    public Task<Standing> SubmitAsync(Board board, Player player, long score, long now) => _writes.RunAsync<Standing>(new SubmitJob(board, player, score, now));

    public Task<long> UnlockAsync(Player player, string achievementId, long now) => _writes.RunAsync<long>(new UnlockJob(player, achievementId, now));

    private void Load(DbConnection c)
    {
        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT id, token_hash, name FROM players";
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                Players.Add(new Player(r.GetString(0), r.GetString(1), r.GetString(2)));
            }
        }

        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT leaderboard_id, player_id, score, achieved_at FROM scores";
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                if (_boards.TryGetValue(r.GetString(0), out var board))
                {
                    board.Load(new RankKey(r.GetInt64(2), r.GetInt64(3), r.GetString(1)));
                }
            }
        }

        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT player_id, achievement_id, unlocked_at FROM achievements";
            using var r = q.ExecuteReader();
            while (r.Read())
            {
                Players.ById(r.GetString(0))?.Achievements.TryAdd(r.GetString(1), r.GetInt64(2));
            }
        }
    }

    public ValueTask DisposeAsync() => _writes.DisposeAsync();

    private sealed class RegisterJob(PlayerDirectory players, Player player, long now) : WriteJob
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
            players.Add(player);
            return player;
        }
    }

    private sealed class RenameJob(Player player, string name) : WriteJob
    {
        public override void Write(Statements statements) =>
            statements.Add("UPDATE players SET name = @name WHERE id = @id", ("name", name), ("id", player.Id));

        public override object? Apply()
        {
            player.Name = name;
            return player;
        }
    }

    private sealed class SubmitJob(Board board, Player player, long score, long now) : WriteJob
    {
        private const string Insert = "INSERT INTO scores (leaderboard_id, player_id, score, achieved_at) VALUES (@b, @p, @s, @t) ON CONFLICT (leaderboard_id, player_id) DO UPDATE SET ";

        public override void Write(Statements statements)
        {
            // The same rules as Board.Combine, so memory and the table agree however writes interleave.
            string sql = board.Operator switch
            {
                ScoreOperator.Best => Insert + "score = excluded.score, achieved_at = excluded.achieved_at WHERE excluded.score > scores.score",
                ScoreOperator.Set => Insert + "score = excluded.score, achieved_at = excluded.achieved_at WHERE excluded.score <> scores.score",
                _ => Insert + "score = CASE WHEN scores.score > @max - excluded.score THEN @max ELSE scores.score + excluded.score END, achieved_at = excluded.achieved_at WHERE excluded.score > 0 AND scores.score < @max",
            };
            if (board.Operator == ScoreOperator.Increment)
            {
                statements.Add(sql, ("b", board.Id), ("p", player.Id), ("s", score), ("t", now), ("max", board.MaxScore));
            }
            else
            {
                statements.Add(sql, ("b", board.Id), ("p", player.Id), ("s", score), ("t", now));
            }
        }

        public override object? Apply() => board.Apply(player.Id, score, now);
    }

    private sealed class UnlockJob(Player player, string achievementId, long now) : WriteJob
    {
        public override void Write(Statements statements) =>
            statements.Add(
                "INSERT INTO achievements (player_id, achievement_id, unlocked_at) VALUES (@p, @a, @t) ON CONFLICT (player_id, achievement_id) DO NOTHING",
                ("p", player.Id),
                ("a", achievementId),
                ("t", now));

        public override object? Apply() => player.Achievements.GetOrAdd(achievementId, now);
    }
}
