using System.Data.Common;
using Drovane.Server.Ranking;

namespace Drovane.Server.Storage;

/// <summary>A run as the store holds it: who sent it, where its verification stands, and what the verified run came to.</summary>
internal sealed record RunRecord(string Id, string PlayerId, string Status, string? Reason, long? Exp, long? CopsDestroyed, long? DistanceM);

/// <summary>A run a verifier has taken: the file to play and the claim under which it may write the result.</summary>
internal sealed record ClaimedRun(string Id, string PlayerId, byte[] Replay, string Claim, int Attempts);

/// <summary>What a verifier found: verified with the server's own figures, or rejected with the reason.</summary>
internal sealed record RunVerdict(bool Verified, string? Reason, long Exp, long CopsDestroyed, long DistanceM)
{
    public static RunVerdict Rejected(string reason) => new(false, reason, 0, 0, 0);
}

/// <summary>
/// The runs sent for verification: stored as pending, taken by one verifier at a time under a
/// lease, and finished once: the result and every board, total and achievement it changes are
/// written in one transaction, by the claim that still holds the run.
/// </summary>
internal sealed partial class GameStore
{
    public const string Pending = "pending";
    public const string Verified = "verified";
    public const string Rejected = "rejected";

    /// <summary>The ranked view of the boards: what verified runs came to.</summary>
    public const string RankedTable = "scores";

    /// <summary>The unverified view: scores clients sent themselves.</summary>
    public const string UnverifiedTable = "unverified_scores";

    /// <summary>The migration that moved every record to the unverified view; the ranked boards are then made again from the verified runs.</summary>
    private const int RankedFromRunsVersion = 5;

    /// <summary>Runs a verifier may take again after its lease ran out before it gives up on them.</summary>
    public const int MaxAttempts = 3;

    /// <summary>This process as a run's verifier is named in the store: its host and process id.</summary>
    public static readonly string VerifierName = Environment.MachineName + ":" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Raised when a run is stored, so this process's verifiers look at once.</summary>
    public event Action? RunQueued;

    /// <summary>How many (board, player, score) answers of <see cref="RunsBehindAsync"/> are kept before they are let go.</summary>
    private const int MaxRunsBehindKept = 100_000;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string Board, string Player, long Score), string> _runsBehind = new();

    /// <summary>Runs of one player that may wait at once: each costs a verifier a second or more, so a player cannot fill the queue.</summary>
    public const int MaxPendingPerPlayer = 20;

    /// <summary>How many of the player's runs wait to be verified.</summary>
    public int PendingRuns(Player player)
    {
        using var c = Database.Open();
        using var q = Command(c, null, "SELECT COUNT(*) FROM runs WHERE player_id = @p AND status = @s", ("p", player.Id), ("s", Pending));
        return Convert.ToInt32(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Stores a run to verify; returns its id, or null when the player already holds a run under
    /// <paramref name="key"/> (one sent at the same moment, by this process or another): nothing
    /// is stored, and <see cref="FindRunByKey"/> names that run.
    /// </summary>
    public async Task<string?> QueueRunAsync(Player player, byte[] replay, string? key, string bodyHash, long now)
    {
        string id = Api.Tokens.NewPlayerId();
        bool stored = await _writes.RunAsync<bool>(new QueueRunJob(id, player.Id, replay, key, bodyHash, now)).ConfigureAwait(false);
        if (!stored)
        {
            return null;
        }

        RunQueued?.Invoke();
        return id;
    }

    /// <summary>The player's run sent under <paramref name="key"/> with the hash of the file it was sent as, or null when there is none.</summary>
    public (RunRecord Run, string? BodyHash)? FindRunByKey(Player player, string key)
    {
        using var c = Database.Open();
        using var q = Command(c, null, "SELECT id, player_id, status, reason, exp, cops_destroyed, distance_m, body_sha256 FROM runs WHERE player_id = @p AND idempotency_key = @k", ("p", player.Id), ("k", key));
        using var r = q.ExecuteReader();
        return r.Read()
            ? (new RunRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), Long(r, 4), Long(r, 5), Long(r, 6)), r.IsDBNull(7) ? null : r.GetString(7))
            : null;
    }

    public RunRecord? FindRun(string id)
    {
        using var c = Database.Open();
        using var q = Command(c, null, "SELECT id, player_id, status, reason, exp, cops_destroyed, distance_m FROM runs WHERE id = @id", ("id", id));
        using var r = q.ExecuteReader();
        return r.Read()
            ? new RunRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), Long(r, 4), Long(r, 5), Long(r, 6))
            : null;
    }

    /// <summary>The file a run was sent as, or null when there is no such run.</summary>
    public byte[]? ReplayOf(string id)
    {
        using var c = Database.Open();
        using var q = Command(c, null, "SELECT replay FROM runs WHERE id = @id", ("id", id));
        return q.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// The verified run behind each record of a ranked page, by player id; a record with none is
    /// left out. On a board that keeps the best experience that is the run that set the record: the
    /// first to reach it. On a board of a total over runs (police destroyed, or experience added
    /// up) no one run set it, so it is the player's best single run by that measure, the one worth
    /// watching.
    /// </summary>
    public async Task<Dictionary<string, string>> RunsBehindAsync(BoardRules board, IReadOnlyList<Standing> records)
    {
        var runs = new Dictionary<string, string>(records.Count, StringComparer.Ordinal);
        string? source = Settings.Leaderboards.Find(b => b.Id == board.Id)?.Verified;
        if (records.Count == 0 || source is not ("exp" or "copsDestroyed"))
        {
            return runs;
        }

        List<Standing>? missing = null;
        foreach (var s in records)
        {
            if (_runsBehind.TryGetValue((board.Id, s.Key.PlayerId, s.Key.Score), out var kept))
            {
                runs[s.Key.PlayerId] = kept;
            }
            else
            {
                (missing ??= new List<Standing>()).Add(s);
            }
        }

        if (missing is null)
        {
            return runs;
        }

        // The status is written out, not a parameter, so both stores use the partial indexes.
        string pick = (source, board.Operator) switch
        {
            ("exp", ScoreOperator.Best) => "SELECT id FROM runs WHERE player_id = v.column1 AND status = 'verified' AND exp >= v.column2 ORDER BY finished_at, id LIMIT 1",
            ("exp", _) => "SELECT id FROM runs WHERE player_id = v.column1 AND status = 'verified' ORDER BY exp DESC, finished_at, id LIMIT 1",
            _ => "SELECT id FROM runs WHERE player_id = v.column1 AND status = 'verified' ORDER BY cops_destroyed DESC, finished_at, id LIMIT 1",
        };
        var sql = new System.Text.StringBuilder("SELECT v.column1, v.column2, (").Append(pick).Append(") FROM (VALUES ");
        var parameters = new (string, object)[missing.Count * 2];
        for (int i = 0; i < missing.Count; i++)
        {
            sql.Append(i == 0 ? "" : ", ").Append("(@p").Append(i).Append(", @s").Append(i).Append(')');
            parameters[2 * i] = ("p" + i, missing[i].Key.PlayerId);
            parameters[(2 * i) + 1] = ("s" + i, missing[i].Key.Score);
        }

        sql.Append(") AS v");
        await using var c = Database.Kind == StoreKind.PostgreSql ? await Database.OpenPostgresAsync().ConfigureAwait(false) : Database.Open();
        await using var q = Command(c, null, sql.ToString(), parameters);
        await using var r = await q.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false))
        {
            if (r.IsDBNull(2))
            {
                continue;
            }

            string player = r.GetString(0), run = r.GetString(2);
            long score = r.GetInt64(1);
            runs[player] = run;

            // On a board that keeps the best, a record's score changes with every run that could
            // change the run behind it (a higher best, or more police in one run, which raise the
            // total too), so for a score below the board's bound the answer holds for good, in
            // every process.
            if (board.Operator == ScoreOperator.Best && score < board.MaxScore)
            {
                if (_runsBehind.Count >= MaxRunsBehindKept)
                {
                    _runsBehind.Clear();
                }

                _runsBehind[(board.Id, player, score)] = run;
            }
        }

        return runs;
    }

    /// <summary>
    /// Takes the oldest pending run whose lease has run out (none taken, or its verifier gone),
    /// leasing it for <paramref name="leaseMs"/>; null when there is none. On PostgreSQL
    /// verifiers of many processes skip each other's locked rows; SQLite has one writer anyway.
    /// </summary>
    public ClaimedRun? ClaimRun(long now, long leaseMs)
    {
        string claim = Api.Tokens.NewPlayerId();
        string pick = "SELECT id FROM runs WHERE status = @pending AND lease_until < @now ORDER BY submitted_at, id LIMIT 1"
            + (Database.Kind == StoreKind.PostgreSql ? " FOR UPDATE SKIP LOCKED" : "");
        using var c = Database.Open();
        using var q = Command(
            c,
            null,
            $"UPDATE runs SET lease_until = @until, claim = @claim, verifier = @verifier, attempts = attempts + 1 WHERE id = ({pick}) RETURNING id, player_id, replay, attempts",
            ("pending", Pending),
            ("now", now),
            ("until", now + leaseMs),
            ("claim", claim),
            ("verifier", VerifierName));
        using var r = q.ExecuteReader();
        return r.Read() ? new ClaimedRun(r.GetString(0), r.GetString(1), (byte[])r.GetValue(2), claim, Convert.ToInt32(r.GetValue(3), System.Globalization.CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>Gives a run back before its lease is out (its verifier is stopping), so another takes it at once.</summary>
    public void ReleaseRun(ClaimedRun run)
    {
        using var c = Database.Open();
        Database.Execute(c, null, "UPDATE runs SET lease_until = 0, attempts = attempts - 1 WHERE id = @id AND claim = @claim AND status = @pending", ("id", run.Id), ("claim", run.Claim), ("pending", Pending));
    }

    /// <summary>
    /// Writes a verifier's verdict with what it changes, in one transaction; false (nothing
    /// written) when the claim no longer holds the run: its lease ran out and another took it.
    /// </summary>
    public async Task<bool> FinishRunAsync(ClaimedRun run, RunVerdict verdict, long now)
    {
        var changed = new List<(BoardRules Board, long Submitted, RankKey? Stored, long Version)>();
        var unlocked = new List<string>();
        using (var c = Database.Open())
        using (var tx = c.BeginTransaction())
        {
            int rows = Database.Execute(
                c,
                tx,
                "UPDATE runs SET status = @s, reason = @r, exp = @e, cops_destroyed = @c, distance_m = @d, finished_at = @t, verifications = verifications + 1 WHERE id = @id AND claim = @claim AND status = @pending",
                ("s", verdict.Verified ? Verified : Rejected),
                ("r", (object?)verdict.Reason ?? DBNull.Value),
                ("e", verdict.Verified ? (object)verdict.Exp : DBNull.Value),
                ("c", verdict.Verified ? (object)verdict.CopsDestroyed : DBNull.Value),
                ("d", verdict.Verified ? (object)verdict.DistanceM : DBNull.Value),
                ("t", now),
                ("id", run.Id),
                ("claim", run.Claim),
                ("pending", Pending));
            if (rows != 1)
            {
                tx.Rollback();
                return false;
            }

            if (verdict.Verified)
            {
                Database.Execute(
                    c,
                    tx,
                    "INSERT INTO run_totals (player_id, cops_destroyed, distance_m) VALUES (@p, @c, @d) ON CONFLICT (player_id) DO UPDATE SET cops_destroyed = run_totals.cops_destroyed + excluded.cops_destroyed, distance_m = run_totals.distance_m + excluded.distance_m",
                    ("p", run.PlayerId),
                    ("c", verdict.CopsDestroyed),
                    ("d", verdict.DistanceM));
                long copsTotal, metresTotal;
                using (var q = Command(c, tx, "SELECT cops_destroyed, distance_m FROM run_totals WHERE player_id = @p", ("p", run.PlayerId)))
                using (var r = q.ExecuteReader())
                {
                    r.Read();
                    copsTotal = r.GetInt64(0);
                    metresTotal = r.GetInt64(1);
                }

                foreach (var b in Settings.Leaderboards)
                {
                    if (b.Verified is not { Length: > 0 } source || Board(b.Id) is not { } rules)
                    {
                        continue;
                    }

                    long value = Math.Clamp(source == "exp" ? verdict.Exp : copsTotal, 0, rules.MaxScore);
                    var (sql, parameters) = SubmitJob.Upsert(RankedTable, rules, run.PlayerId, value, now);
                    using var q = Command(c, tx, sql + " RETURNING score, achieved_at, version", parameters);
                    using var r = q.ExecuteReader();
                    changed.Add(r.Read() ? (rules, value, new RankKey(r.GetInt64(0), r.GetInt64(1), run.PlayerId), r.GetInt64(2)) : (rules, value, null, 0));
                }

                foreach (var a in Achievements)
                {
                    if (metresTotal / 1000 >= a.Kilometres
                        && Database.Execute(c, tx, "INSERT INTO achievements (player_id, achievement_id, unlocked_at) VALUES (@p, @a, @t) ON CONFLICT (player_id, achievement_id) DO NOTHING", ("p", run.PlayerId), ("a", a.Id), ("t", now)) == 1)
                    {
                        unlocked.Add(a.Id);
                    }
                }
            }

            tx.Commit();
        }

        // Only now, committed, do the ranks and the players in memory or in Redis learn of it.
        var player = _directory?.ById(run.PlayerId);
        foreach (var id in unlocked)
        {
            player?.Achievements.TryAdd(id, now);
        }

        foreach (var (rules, submitted, stored, version) in changed)
        {
            if (_memory is not null)
            {
                _memory[rules.Id].Apply(run.PlayerId, submitted, now);
            }
            else if (stored is { } key)
            {
                try
                {
                    await _shared!.ApplyAsync(rules, run.PlayerId, key, version).ConfigureAwait(false);
                }
                catch (RanksUnavailableException)
                {
                    // The database has it; the boards are rebuilt from there.
                }
            }
        }

        return true;
    }

    /// <summary>Keeps a configured board's row, which its records refer to, as the settings say.</summary>
    private static void RegisterBoard(DbConnection c, DbTransaction? tx, BoardSettings b) =>
        Database.Execute(
            c,
            tx,
            "INSERT INTO leaderboards (id, operator, max_score) VALUES (@id, @op, @max) ON CONFLICT (id) DO UPDATE SET operator = excluded.operator, max_score = excluded.max_score",
            ("id", b.Id),
            ("op", b.Operator.ToLowerInvariant()),
            ("max", b.MaxScore));

    /// <summary>
    /// Fills the emptied ranked boards from the verified runs, each run put on them in the order
    /// they were finished, just as <see cref="FinishRunAsync"/> did when it was verified.
    /// </summary>
    private static void RankFromVerifiedRuns(DbConnection c, DbTransaction tx, ServerSettings settings)
    {
        var runs = new List<(string Player, long Exp, long Cops, long At)>();
        using (var q = Command(c, tx, "SELECT player_id, exp, cops_destroyed, finished_at FROM runs WHERE status = @s ORDER BY finished_at, id", ("s", Verified)))
        using (var r = q.ExecuteReader())
        {
            while (r.Read())
            {
                runs.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
            }
        }

        var boards = settings.Leaderboards.Where(b => b.Verified is { Length: > 0 }).ToList();
        foreach (var b in boards)
        {
            RegisterBoard(c, tx, b);
        }

        var cops = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (player, exp, copsInRun, at) in runs)
        {
            long total = cops[player] = cops.GetValueOrDefault(player) + copsInRun;
            foreach (var b in boards)
            {
                var rules = new BoardRules(b.Id, ServerSettings.ParseOperator(b.Operator), b.MaxScore);
                var (sql, parameters) = SubmitJob.Upsert(RankedTable, rules, player, Math.Clamp(b.Verified == "exp" ? exp : total, 0, rules.MaxScore), at);
                Database.Execute(c, tx, sql, parameters);
            }
        }
    }

    private static long? Long(DbDataReader r, int i) => r.IsDBNull(i) ? null : Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }

        return cmd;
    }

    private sealed class QueueRunJob(string id, string playerId, byte[] replay, string? key, string bodyHash, long now) : WriteJob
    {
        private bool _stored;

        // The unique index on (player, key) settles a race between two sends of one run, in one
        // process or in several on one PostgreSQL: the later insert waits for the first and then
        // stores nothing.
        public override void Write(Statements statements)
        {
            _stored = false;
            statements.AddQuery(
                "INSERT INTO runs (id, player_id, replay, status, submitted_at, idempotency_key, body_sha256) VALUES (@id, @p, @f, @s, @t, @k, @h) ON CONFLICT (player_id, idempotency_key) DO NOTHING RETURNING id",
                r => _stored = r.Read(),
                ("id", id),
                ("p", playerId),
                ("f", replay),
                ("s", Pending),
                ("t", now),
                ("k", (object?)key ?? DBNull.Value),
                ("h", bodyHash));
        }

        public override object? Apply() => _stored;
    }
}
