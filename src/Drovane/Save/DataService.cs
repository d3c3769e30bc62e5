using Drovane.Platform;
using Drovane.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

/// <summary>
/// Owns the one connection to the working copy of the save database and offers one read and one
/// whole-row overwrite per table. Every statement is prepared once and takes its values as
/// parameters. Reads return a fresh record, or null when the row does not exist, and fail with a
/// <see cref="SaveReadException"/> when the database refuses them; an overwrite of a row that does
/// not exist changes nothing, and one the database refuses is logged.
/// <para>
/// Overwrites outside a transaction are written behind the frame: the caller's values go to the
/// save's writer thread, which writes them in the order given (a second overwrite of the row just
/// queued replaces it). Everything else first waits for those writes: reads, so they see every
/// value handed over; transactions, so they come after; closing. The connection is used by one
/// thread at a time, under one lock. A crash loses at most the overwrites still queued, which is
/// the write in progress and those handed over while it ran.
/// </para>
/// </summary>
public sealed partial class DataService : IDisposable
{
    /// <summary>How long a start-up check or a statement waits for another program's lock.</summary>
    internal static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(3);

    private readonly SqliteConnection _connection;
    private readonly SaveStatus _status;
    private readonly TimeSpan _lockWait;
    private readonly Logger _logger;

    // Held by whichever thread uses the connection, its statements or the unsaved rows: the
    // writer for each queued write, the game's thread for reads and transactions.
    private readonly object _gate = new();
    private readonly WriteBehind _writer;

    // Each table's prepared read and overwrite.
    private readonly Statement _general;
    private readonly Statement _playArea;
    private readonly Statement _powerPrice;
    private readonly Statement _carLock;
    private readonly Statement _dailyMission;

    /// <summary>Finds or copies the database in the current runtime's data folders and opens it.</summary>
    /// <exception cref="SaveUnavailableException">The database could not be prepared.</exception>
    public DataService(string DatabaseName)
        : this(DatabaseName, Runtime.RequireCurrent(), DefaultLockWait)
    {
    }

    internal DataService(string databaseName, Runtime runtime, TimeSpan lockWait)
        : this(databaseName, runtime, runtime.Folders, lockWait)
    {
    }

    /// <summary>A save in other folders than the runtime's (a replay's scratch copy of the shipped one).</summary>
    internal DataService(string databaseName, Runtime runtime, Platform.Storage.AppFolders folders, TimeSpan lockWait)
    {
        ArgumentException.ThrowIfNullOrEmpty(databaseName);
        // The name becomes part of two paths: a plain file name only.
        string bare = databaseName.TrimStart('/');
        if (bare.Length == 0 || bare.Contains('/', StringComparison.Ordinal) || bare.Contains('\\', StringComparison.Ordinal) || bare is "." or ".." || bare.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException($"'{databaseName}' is not a plain file name.", nameof(databaseName));
        }

        _status = SaveStatus.Of(runtime);
        _lockWait = lockWait;
        _logger = runtime.Logger;
        Recovery = SaveFile.Prepare(folders, runtime.Web, bare, lockWait);
        WorkingPath = SaveFile.WorkingPath(folders, bare);
        try
        {
            _connection = SaveFile.Open(WorkingPath, SqliteOpenMode.ReadWriteCreate, lockWait);
        }
        catch (SqliteException e)
        {
            string message = $"The save database {WorkingPath} cannot be opened: {e.Message}";
            Log.Error(message);
            throw new SaveUnavailableException(message, e);
        }

        _general = new Statement(this, _connection, SaveSchema.General);
        _playArea = new Statement(this, _connection, SaveSchema.PlayArea);
        _powerPrice = new Statement(this, _connection, SaveSchema.PowerPrice);
        _carLock = new Statement(this, _connection, SaveSchema.CarLock);
        _dailyMission = new Statement(this, _connection, SaveSchema.DailyMission);
        _begin = Command("BEGIN IMMEDIATE");
        _commit = Command("COMMIT");
        _rollback = Command("ROLLBACK");
        _claim = Command("UPDATE Daily_Mission SET IsClaim = 1 WHERE ID = $id AND IsComplete = 2 AND IsClaim = 0");
        _claimId = _claim.Parameters.Add("$id", SqliteType.Integer);
        _writer = new WriteBehind("Save writer", Fault);
    }

    /// <summary>The working copy this service reads and writes.</summary>
    public string WorkingPath { get; }

    /// <summary>What the start-up had to do to get a sound working copy.</summary>
    public SaveRecovery Recovery { get; }

    private SqliteCommand Command(string sql)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    /// <summary>
    /// Writes what is queued, makes a last try at writing unsaved rows, waits for the backups and
    /// closes the statements and the connection; the file is free afterwards.
    /// </summary>
    public void Dispose()
    {
        _writer.Dispose();
        lock (_gate)
        {
            RetryUnsaved(null);
        }

        WaitForBackup();
        _general.Dispose();
        _playArea.Dispose();
        _powerPrice.Dispose();
        _carLock.Dispose();
        _dailyMission.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _claim.Dispose();
        _connection.Dispose();
    }

    // Rows are read back as text and cut at every comma; a comma inside a text would shift
    // every later column of its row.
    private static void RequireNoComma(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text, name);
        if (text.Contains(',', StringComparison.Ordinal))
        {
            throw new ArgumentException($"A saved text must not contain a comma: '{text}'.", name);
        }
    }
}
