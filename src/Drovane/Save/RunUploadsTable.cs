using System.Text.Json;
using System.Text.Json.Nodes;
using Drovane.Platform.Services;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

/// <summary>One finished run sent (or to be sent) to a game server to be verified, as the save keeps it.</summary>
public sealed record RunUpload(
    long Id,
    string Server,
    string Key,
    string State,
    string? RunId,
    DateTime RecordedAtUtc,
    double Seconds,
    double Exp,
    int Attempts,
    string? Reason,
    long? ServerExp,
    long? ServerCops,
    long? ServerMetres,
    IReadOnlyList<RunBoard> Boards)
{
    /// <summary>True once nothing more will change: verified, rejected, refused or forgotten by the server.</summary>
    public bool Settled => State is RunUploadsTable.Verified or RunUploadsTable.Rejected or RunUploadsTable.Refused or RunUploadsTable.Lost;
}

/// <summary>
/// The runs sent to game servers, in the save's "Run_Uploads" table. It is not part of the shipped
/// save: the first run recorded with a server adds it (a table of its own, so the tables of
/// progress and their checks are untouched). Each change is one statement, so a crash leaves a
/// row as it was before it or after it; a run is marked as sending before it goes out, so a
/// crash while it was out is found at the next start. Such a run is sent again with the same key
/// (the file's hash), which the server answers with the run it took, if it took one: a run is
/// never lost for an answer that did not arrive, and never counted twice.
/// </summary>
internal static class RunUploadsTable
{
    public const string Name = "Run_Uploads";

    /// <summary>Recorded, not yet taken by the server: sent at the next chance.</summary>
    public const string Waiting = "waiting";

    /// <summary>Going out now; found so at a start, the game ended before it knew the answer, and it is sent again.</summary>
    public const string Sending = "sending";

    /// <summary>Taken by the server (its run id kept); waiting for the verdict.</summary>
    public const string Pending = "pending";

    public const string Verified = "verified";

    public const string Rejected = "rejected";

    /// <summary>The server will never take the file (damaged, too large).</summary>
    public const string Refused = "refused";

    /// <summary>
    /// Left by games from before servers answered a run sent again with the first: it went out
    /// and no answer came. The first start of this game sends such a run again, with its key.
    /// </summary>
    public const string Unconfirmed = "unconfirmed";

    /// <summary>The server no longer knows the run it took (its data was reset).</summary>
    public const string Lost = "lost";

    /// <summary>Settled runs kept per server, for the leaderboard screen; older ones go.</summary>
    public const int KeptSettled = 20;

    private const string CreateSql = """
        CREATE TABLE IF NOT EXISTS Run_Uploads (
            ID INTEGER PRIMARY KEY AUTOINCREMENT,
            Server TEXT NOT NULL,
            Run_Key TEXT NOT NULL,
            State TEXT NOT NULL,
            Run_Id TEXT,
            Recorded_At INTEGER NOT NULL,
            Seconds REAL NOT NULL DEFAULT 0,
            Exp REAL NOT NULL DEFAULT 0,
            Attempts INTEGER NOT NULL DEFAULT 0,
            Reason TEXT,
            Server_Exp INTEGER,
            Server_Cops INTEGER,
            Server_Metres INTEGER,
            Boards TEXT,
            Replay BLOB,
            UNIQUE (Server, Run_Key));
        """;

    private const string Columns = "ID, Server, Run_Key, State, Run_Id, Recorded_At, Seconds, Exp, Attempts, Reason, Server_Exp, Server_Cops, Server_Metres, Boards";

    /// <summary>Adds the table when the save has none.</summary>
    public static void Ensure(SqliteConnection connection) => Execute(connection, CreateSql);

    /// <summary>Keeps a recorded run to send; false when it is kept already (the same file for the same server).</summary>
    public static bool Add(SqliteConnection connection, string server, string key, DateTime recordedAtUtc, double seconds, double exp, byte[] replay)
    {
        Ensure(connection);
        return Execute(
            connection,
            "INSERT OR IGNORE INTO Run_Uploads (Server, Run_Key, State, Recorded_At, Seconds, Exp, Replay) VALUES ($server, $key, $state, $at, $seconds, $exp, $replay)",
            ("$server", server),
            ("$key", key),
            ("$state", Waiting),
            ("$at", new DateTimeOffset(DateTime.SpecifyKind(recordedAtUtc, DateTimeKind.Utc)).ToUnixTimeMilliseconds()),
            ("$seconds", double.IsFinite(seconds) ? seconds : 0),
            ("$exp", double.IsFinite(exp) ? exp : 0),
            ("$replay", replay)) == 1;
    }

    /// <summary>The runs kept for <paramref name="server"/>, newest first; none while the save has no table.</summary>
    public static List<RunUpload> List(SqliteConnection connection, string server)
    {
        var rows = new List<RunUpload>();
        if (!Exists(connection))
        {
            return rows;
        }

        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM Run_Uploads WHERE Server = $server ORDER BY Recorded_At DESC, ID DESC";
        command.Parameters.AddWithValue("$server", server);
        using var r = command.ExecuteReader();
        while (r.Read())
        {
            rows.Add(new RunUpload(
                r.GetInt64(0),
                r.GetString(1),
                r.GetString(2),
                r.GetString(3),
                r.IsDBNull(4) ? null : r.GetString(4),
                DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(r.GetInt64(5), 0, 253402300799999)).UtcDateTime,
                r.GetDouble(6),
                r.GetDouble(7),
                r.GetInt32(8),
                r.IsDBNull(9) ? null : r.GetString(9),
                r.IsDBNull(10) ? null : r.GetInt64(10),
                r.IsDBNull(11) ? null : r.GetInt64(11),
                r.IsDBNull(12) ? null : r.GetInt64(12),
                r.IsDBNull(13) ? [] : ReadBoards(r.GetString(13))));
        }

        return rows;
    }

    /// <summary>The file of a kept run, or null once it has been handed over.</summary>
    public static byte[]? Replay(SqliteConnection connection, long id)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT Replay FROM Run_Uploads WHERE ID = $id";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// Runs a start finds still marked as sending went out in a session that ended before the
    /// answer (and runs an older game left unconfirmed): they wait to be sent again, under the
    /// key they went out with, so the server answers with the run it took if it took one.
    /// </summary>
    public static int ResumeInterrupted(SqliteConnection connection, string server) =>
        !Exists(connection) ? 0 : Execute(
            connection,
            "UPDATE Run_Uploads SET State = $waiting, Reason = $reason WHERE Server = $server AND State IN ($sending, $unconfirmed) AND Replay IS NOT NULL",
            ("$waiting", Waiting),
            ("$reason", "no answer came when it was sent"),
            ("$server", server),
            ("$sending", Sending),
            ("$unconfirmed", Unconfirmed));

    /// <summary>Marks a run as going out now (counting the attempt); true when it was still waiting.</summary>
    public static bool MarkSending(SqliteConnection connection, long id) =>
        Execute(connection, "UPDATE Run_Uploads SET State = $sending, Attempts = Attempts + 1 WHERE ID = $id AND State = $waiting", ("$sending", Sending), ("$id", id), ("$waiting", Waiting)) == 1;

    /// <summary>What came of sending a run: its new state, the server's id for it and the reason; the file goes once the server holds it or will never take it.</summary>
    public static void Sent(SqliteConnection connection, long id, string state, string? runId, string? reason) =>
        Execute(
            connection,
            "UPDATE Run_Uploads SET State = $state, Run_Id = $run, Reason = $reason, Replay = CASE WHEN $state IN ($waiting, $unconfirmed) THEN Replay ELSE NULL END WHERE ID = $id",
            ("$state", state),
            ("$run", runId),
            ("$reason", reason),
            ("$waiting", Waiting),
            ("$unconfirmed", Unconfirmed),
            ("$id", id));

    /// <summary>The server's verdict on a run it took: verified with its own figures, rejected with the reason, or forgotten.</summary>
    public static void Settle(SqliteConnection connection, long id, RunReport report)
    {
        string state = report.Gone ? Lost : report.Status == "verified" ? Verified : Rejected;
        Execute(
            connection,
            "UPDATE Run_Uploads SET State = $state, Reason = $reason, Server_Exp = $exp, Server_Cops = $cops, Server_Metres = $metres, Boards = $boards WHERE ID = $id AND State = $pending",
            ("$state", state),
            ("$reason", report.Gone ? "the server no longer knows this run" : report.Reason),
            ("$exp", report.Exp),
            ("$cops", report.CopsDestroyed),
            ("$metres", report.DistanceM),
            ("$boards", WriteBoards(report.Boards)),
            ("$id", id),
            ("$pending", Pending));
    }

    /// <summary>Removes settled runs of <paramref name="server"/> beyond the newest <see cref="KeptSettled"/>.</summary>
    public static void Prune(SqliteConnection connection, string server) =>
        Execute(
            connection,
            """
            DELETE FROM Run_Uploads WHERE Server = $server AND State NOT IN ($waiting, $sending, $pending, $unconfirmed) AND ID NOT IN (
                SELECT ID FROM Run_Uploads WHERE Server = $server AND State NOT IN ($waiting, $sending, $pending, $unconfirmed) ORDER BY Recorded_At DESC, ID DESC LIMIT $keep)
            """,
            ("$server", server),
            ("$waiting", Waiting),
            ("$sending", Sending),
            ("$pending", Pending),
            ("$unconfirmed", Unconfirmed),
            ("$keep", KeptSettled));

    private static bool Exists(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'Run_Uploads'";
        return (long)command.ExecuteScalar()! > 0;
    }

    private static string WriteBoards(IReadOnlyList<RunBoard> boards)
    {
        var list = new JsonArray();
        foreach (var b in boards)
        {
            list.Add(new JsonObject { ["id"] = b.Id, ["best"] = b.Best, ["rank"] = b.Rank });
        }

        return list.ToJsonString();
    }

    // Written by this game, but read back as outside input: a row edited by hand loses its boards, nothing more.
    private static RunBoard[] ReadBoards(string text)
    {
        try
        {
            return JsonNode.Parse(text) is JsonArray list
                ? [.. list.OfType<JsonObject>().Where(b => b["id"] is JsonValue && b["best"] is JsonValue)
                    .Select(b => new RunBoard(b["id"]!.GetValue<string>(), b["best"]!.GetValue<long>(), b["rank"] is JsonValue r ? r.GetValue<int>() : null))]
                : [];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return [];
        }
    }

    private static int Execute(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command.ExecuteNonQuery();
    }
}
