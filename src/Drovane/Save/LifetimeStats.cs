using Microsoft.Data.Sqlite;

namespace Drovane.Save;

/// <summary>Why a police car was put out of the chase.</summary>
public enum WreckCause
{
    Missile,
    Bomb,
    Crash,
    Maelstrom,
}

/// <summary>The player's figures over every run: the one row of the save's "Lifetime_Stats" table.</summary>
public sealed record LifetimeStats
{
    public long Runs { get; init; }

    /// <summary>Seconds of play, over all runs.</summary>
    public double SecondsPlayed { get; init; }

    /// <summary>World units driven, over all runs.</summary>
    public double Distance { get; init; }

    public long Coins { get; init; }

    public long WreckedByMissile { get; init; }

    public long WreckedByBomb { get; init; }

    public long WreckedByCrash { get; init; }

    public long WreckedByMaelstrom { get; init; }

    /// <summary>Experience of the best run.</summary>
    public long BestExp { get; init; }

    /// <summary>Coins of the best run (the run with <see cref="BestExp"/>).</summary>
    public long BestCoins { get; init; }

    /// <summary>Seconds the best run lasted.</summary>
    public double BestSeconds { get; init; }

    public long PoliceWrecked => WreckedByMissile + WreckedByBomb + WreckedByCrash + WreckedByMaelstrom;
}

/// <summary>One finished run, as it is added to the lifetime figures.</summary>
public readonly record struct RunFigures(double Seconds, double Distance, int Coins, int Exp, int ByMissile, int ByBomb, int ByCrash, int ByMaelstrom);

/// <summary>
/// The lifetime statistics table. It is not part of the shipped save: the first run that ends
/// adds it to a save that lacks it (a new table, so the five tables of progress and their checks
/// are untouched, and a save from before it keeps working), and a run's figures go in with one
/// statement, so a crash leaves the row as it was before the run or after it, never half written.
/// </summary>
internal static class LifetimeStatsTable
{
    public const string Name = "Lifetime_Stats";

    private const string CreateSql = """
        CREATE TABLE IF NOT EXISTS Lifetime_Stats (
            ID INTEGER PRIMARY KEY,
            Runs INTEGER NOT NULL DEFAULT 0,
            Seconds_Played REAL NOT NULL DEFAULT 0,
            Distance REAL NOT NULL DEFAULT 0,
            Coins INTEGER NOT NULL DEFAULT 0,
            Wrecked_Missile INTEGER NOT NULL DEFAULT 0,
            Wrecked_Bomb INTEGER NOT NULL DEFAULT 0,
            Wrecked_Crash INTEGER NOT NULL DEFAULT 0,
            Wrecked_Maelstrom INTEGER NOT NULL DEFAULT 0,
            Best_Exp INTEGER NOT NULL DEFAULT 0,
            Best_Coins INTEGER NOT NULL DEFAULT 0,
            Best_Seconds REAL NOT NULL DEFAULT 0);
        INSERT OR IGNORE INTO Lifetime_Stats (ID) VALUES (1);
        """;

    // The best run is replaced only by a better one; everything else adds up.
    private const string AddSql = """
        UPDATE Lifetime_Stats SET
            Best_Coins = CASE WHEN $exp > Best_Exp THEN $coins ELSE Best_Coins END,
            Best_Seconds = CASE WHEN $exp > Best_Exp THEN $seconds ELSE Best_Seconds END,
            Best_Exp = MAX(Best_Exp, $exp),
            Runs = Runs + 1,
            Seconds_Played = Seconds_Played + $seconds,
            Distance = Distance + $distance,
            Coins = Coins + $coins,
            Wrecked_Missile = Wrecked_Missile + $missile,
            Wrecked_Bomb = Wrecked_Bomb + $bomb,
            Wrecked_Crash = Wrecked_Crash + $crash,
            Wrecked_Maelstrom = Wrecked_Maelstrom + $maelstrom
        WHERE ID = 1
        """;

    /// <summary>Row 1 of a record with no run in it, all columns in order.</summary>
    public static object[] Zeros => [1L, 0L, 0d, 0d, 0L, 0L, 0L, 0L, 0L, 0L, 0L, 0d];

    private const string ReadSql = "SELECT Runs, Seconds_Played, Distance, Coins, Wrecked_Missile, Wrecked_Bomb, Wrecked_Crash, Wrecked_Maelstrom, Best_Exp, Best_Coins, Best_Seconds FROM Lifetime_Stats WHERE ID = 1";

    /// <summary>Adds the table and its row when the save has none; leaves an existing one as it is.</summary>
    public static void Ensure(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = CreateSql;
        command.ExecuteNonQuery();
    }

    /// <summary>The figures; zeros while the save has no table yet.</summary>
    public static LifetimeStats Read(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'Lifetime_Stats'";
        if ((long)command.ExecuteScalar()! == 0)
        {
            return new LifetimeStats();
        }

        command.CommandText = ReadSql;
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return new LifetimeStats();
        }

        return new LifetimeStats
        {
            Runs = Math.Max(0, reader.GetInt64(0)),
            SecondsPlayed = Math.Max(0, reader.GetDouble(1)),
            Distance = Math.Max(0, reader.GetDouble(2)),
            Coins = Math.Max(0, reader.GetInt64(3)),
            WreckedByMissile = Math.Max(0, reader.GetInt64(4)),
            WreckedByBomb = Math.Max(0, reader.GetInt64(5)),
            WreckedByCrash = Math.Max(0, reader.GetInt64(6)),
            WreckedByMaelstrom = Math.Max(0, reader.GetInt64(7)),
            BestExp = Math.Max(0, reader.GetInt64(8)),
            BestCoins = Math.Max(0, reader.GetInt64(9)),
            BestSeconds = Math.Max(0, reader.GetDouble(10)),
        };
    }

    public static void Add(SqliteConnection connection, RunFigures run)
    {
        using var command = connection.CreateCommand();
        command.CommandText = AddSql;
        command.Parameters.AddWithValue("$exp", Math.Max(0, run.Exp));
        command.Parameters.AddWithValue("$coins", Math.Max(0, run.Coins));
        command.Parameters.AddWithValue("$seconds", double.IsFinite(run.Seconds) ? Math.Max(0, run.Seconds) : 0);
        command.Parameters.AddWithValue("$distance", double.IsFinite(run.Distance) ? Math.Max(0, run.Distance) : 0);
        command.Parameters.AddWithValue("$missile", Math.Max(0, run.ByMissile));
        command.Parameters.AddWithValue("$bomb", Math.Max(0, run.ByBomb));
        command.Parameters.AddWithValue("$crash", Math.Max(0, run.ByCrash));
        command.Parameters.AddWithValue("$maelstrom", Math.Max(0, run.ByMaelstrom));
        command.ExecuteNonQuery();
    }
}
