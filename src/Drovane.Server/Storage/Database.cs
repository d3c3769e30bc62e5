using System.Data.Common;
using System.Diagnostics;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Drovane.Server.Storage;

/// <summary>Which kind of database holds the server's tables.</summary>
internal enum StoreKind
{
    Sqlite,
    PostgreSql,
}

/// <summary>
/// The server's database: a SQLite file in the data folder, or PostgreSQL through a connection
/// string. Both run the same versioned scripts and the same statements.
/// </summary>
internal sealed class Database
{
    private readonly string _connectionString;

    private Database(StoreKind kind, string connectionString, string description)
    {
        Kind = kind;
        _connectionString = connectionString;
        Description = description;
    }

    public StoreKind Kind { get; }

    /// <summary>What the log may say about the store: the file, or the host and database (never the connection string).</summary>
    public string Description { get; }

    public static Database Sqlite(string file)
    {
        // The builder quotes the path where needed, so a ';' in a folder name can't split the
        // connection string.
        var builder = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true };
        return new Database(StoreKind.Sqlite, builder.ToString(), $"SQLite file {file}");
    }

    public static Database PostgreSql(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            // Parsing connects to nothing; it rejects a malformed string early and supplies the
            // host and database name for Description.
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException)
        {
            throw new InvalidOperationException("The PostgreSQL connection string could not be read.");
        }

        return new Database(StoreKind.PostgreSql, connectionString, $"PostgreSQL database '{builder.Database}' on {builder.Host}");
    }

    public DbConnection Open()
    {
        if (Kind == StoreKind.Sqlite)
        {
            var c = new SqliteConnection(_connectionString);
            c.Open();
            using var pragma = c.CreateCommand();
            pragma.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;";
            pragma.ExecuteNonQuery();
            return c;
        }

        var pg = new NpgsqlConnection(_connectionString);
        pg.Open();
        return pg;
    }

    /// <summary>A pooled PostgreSQL connection for a request's own read.</summary>
    public async Task<NpgsqlConnection> OpenPostgresAsync()
    {
        Debug.Assert(Kind == StoreKind.PostgreSql, "Only servers that share a PostgreSQL database read it per request.");
        var pg = new NpgsqlConnection(_connectionString);
        await pg.OpenAsync().ConfigureAwait(false);
        return pg;
    }

    /// <summary>
    /// Holds PostgreSQL's advisory lock on this schema for as long as the returned connection is
    /// open: alone (a server that ranks from its own memory) or shared with the other servers of a
    /// shared rank store. Null when a holder of the other kind has it.
    /// </summary>
    public NpgsqlConnection? TryLockSchema(bool shared)
    {
        // Its own connection outside the pool, so closing it ends the session and the lock with it.
        var pg = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_connectionString) { Pooling = false }.ToString());
        pg.Open();
        using var q = pg.CreateCommand();
        q.CommandText = shared
            ? "SELECT pg_try_advisory_lock_shared(1146244694, hashtext(current_schema()))"
            : "SELECT pg_try_advisory_lock(1146244694, hashtext(current_schema()))";
        if (q.ExecuteScalar() is true)
        {
            return pg;
        }

        pg.Dispose();
        return null;
    }

    /// <summary>
    /// Runs every script of <c>Migrations/</c> whose number is above the stored version, each in
    /// its own transaction, with <paramref name="after"/> (given the version just applied) in the
    /// same transaction, for the part of a migration that needs the server's settings.
    /// </summary>
    public int Migrate(DbConnection connection, Action<DbConnection, DbTransaction, int>? after = null)
    {
        if (Kind != StoreKind.PostgreSql)
        {
            return MigrateUnlocked(connection, after);
        }

        // Servers started together on one schema migrate it one after another.
        using (var q = connection.CreateCommand())
        {
            q.CommandText = "SELECT pg_advisory_lock(1146244695, hashtext(current_schema()))";
            q.ExecuteScalar();
        }

        try
        {
            return MigrateUnlocked(connection, after);
        }
        finally
        {
            using var q = connection.CreateCommand();
            q.CommandText = "SELECT pg_advisory_unlock(1146244695, hashtext(current_schema()))";
            q.ExecuteScalar();
        }
    }

    private static int MigrateUnlocked(DbConnection connection, Action<DbConnection, DbTransaction, int>? after)
    {
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
        int current;
        using (var q = connection.CreateCommand())
        {
            q.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
            current = Convert.ToInt32(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }

        int applied = current;
        foreach (var (version, sql) in Scripts())
        {
            if (version <= current)
            {
                continue;
            }

            using var tx = connection.BeginTransaction();
            Execute(connection, tx, sql);
            after?.Invoke(connection, tx, version);
            Execute(connection, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)", ("v", version), ("t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            tx.Commit();
            applied = version;
        }

        return applied;
    }

    /// <summary>The numbered scripts shipped in the assembly, in order.</summary>
    public static IEnumerable<(int Version, string Sql)> Scripts()
    {
        var asm = Assembly.GetExecutingAssembly();
        // The four characters after the prefix are the version, so "Migrations/0012_x.sql" gives
        // 12 and a name without a number there throws. Numbers must be unique, since version is
        // the primary key of schema_version.
        var names = asm.GetManifestResourceNames()
            .Where(n => n.StartsWith("Migrations/", StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal))
            .Select(n => (Name: n, Version: int.Parse(n.AsSpan("Migrations/".Length, 4), System.Globalization.CultureInfo.InvariantCulture)))
            .OrderBy(n => n.Version);
        foreach (var (name, version) in names)
        {
            using var stream = asm.GetManifestResourceStream(name)!;
            using var reader = new StreamReader(stream);
            yield return (version, reader.ReadToEnd());
        }
    }

    public static int Execute(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }

        return cmd.ExecuteNonQuery();
    }
}
