using Drovane.Platform;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

// Transactions: writes that are kept together or not at all, on the calling thread.
public sealed partial class DataService
{
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private bool _inTransaction;

    // Rows the running transaction wrote: once it commits, an older unsaved copy of them is stale.
    private readonly List<(SaveTable Table, int Id)> _writtenInTransaction = new();

    /// <summary>
    /// Runs <paramref name="writes"/> as one transaction: either every row they overwrite is kept,
    /// or none is. Inside it a write the database refuses is not logged and played on, as outside,
    /// but ends the transaction: everything written so far is rolled back and false is returned.
    /// A read that fails inside it does the same, and so does an <see cref="IOException"/> from a
    /// file written with the rows (the preferences that go with a daily reward). Any other exception rolls back and is re-thrown.
    /// Transactions do not nest. It starts once the overwrites handed over before it are written,
    /// and its own writes go straight to the file, on the calling thread.
    /// </summary>
    /// <param name="what">Names the change in the log line of a refusal ("the magnet upgrade").</param>
    public bool Transaction(Action writes, string what)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (_inTransaction)
        {
            throw new InvalidOperationException("Save transactions do not nest.");
        }

        WaitForWrites();
        lock (_gate)
        {
            return RunTransaction(writes, what);
        }
    }

    private bool RunTransaction(Action writes, string what)
    {
        RetryUnsaved(null);
        try
        {
            _begin.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _status.Failed(SaveStatus.Reason(e));
            _logger.Write(LogLevel.Error, $"Saving {what} could not start: {e.Message}. Nothing of it was kept.");
            return false;
        }

        _inTransaction = true;
        try
        {
            writes();
            _commit.ExecuteNonQuery();
            foreach (var key in _writtenInTransaction)
            {
                _unsaved.Remove(key);
            }

            if (_unsaved.Count == 0 && _status.Succeeded())
            {
                _logger.Write(LogLevel.Info, "Progress is being saved again.");
            }

            return true;
        }
        catch (Exception e) when (e is SqliteException or SaveReadException or IOException)
        {
            RollBack();
            _status.Failed(e is SqliteException s ? SaveStatus.Reason(s) : e.Message);
            _logger.Write(LogLevel.Error, $"Saving {what} was refused by the database: {e.Message}. Nothing of it was kept.");
            return false;
        }
        catch
        {
            RollBack();
            throw;
        }
        finally
        {
            _inTransaction = false;
            _writtenInTransaction.Clear();
        }
    }

    private void RollBack()
    {
        // The rows written in the transaction are back as they were in the file: read them again.
        lock (_missionsGate)
        {
            _missions = null;
        }

        try
        {
            _rollback.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // SQLite ends a transaction by itself on some errors (a full disk); nothing is left to undo.
            _logger.Write(LogLevel.Warning, $"Rolling back a save transaction: {e.Message}");
        }
    }
}
