using Drovane.Platform;
using Drovane.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

// Writes behind the frame: overwrites queued for the save's writer thread, the rows whose
// write was refused and are written again, the waits for the queue, and the backups.
public sealed partial class DataService
{
    private Task _backup = Task.CompletedTask;

    // Rows whose last write the database refused, by table and id: written again, before anything
    // else, at the next save point and when the service closes.
    private readonly Dictionary<(SaveTable Table, int Id), (Statement Statement, object[] Values)> _unsaved = new();

    /// <summary>Rows whose latest write was refused by the file, once the queued writes are done.</summary>
    internal int UnsavedRows
    {
        get
        {
            WaitForWrites();
            lock (_gate)
            {
                return _unsaved.Count;
            }
        }
    }

    /// <summary>Overwrites handed to the writer since the service opened (the save bench counts the frames that save).</summary>
    internal long HandedOver { get; private set; }

    /// <summary>Overwrites handed over and not yet written (queued or being written).</summary>
    public int QueuedWrites => _writer.Pending;

    /// <summary>
    /// Returns once every overwrite handed over so far has been written, or refused and counted.
    /// Inside a transaction it returns at once: the transaction began after the queue was empty.
    /// </summary>
    public void WaitForWrites()
    {
        if (Monitor.IsEntered(_gate) || _writer.Pending == 0)
        {
            return;
        }

        long start = WallClock.Timestamp();
        _writer.Wait();
        WaitedForWriter += WallClock.Since(start);
        WaitsForWriter++;
    }

    /// <summary>How often the game's thread found writes queued when it had to wait for them (a read, a transaction, closing), and for how long in all.</summary>
    internal int WaitsForWriter { get; private set; }

    /// <inheritdoc cref="WaitsForWriter"/>
    internal TimeSpan WaitedForWriter { get; private set; }

    /// <summary>
    /// Takes a new backup generation of the save (after the end-of-run saves), on a worker thread
    /// with a connection of its own, so the frame that ends the run does not wait for the copy and
    /// its flush to disk. It is asked for in order with the overwrites: once those handed over
    /// before it are written, and skipped while a row is unsaved, since the file then lacks the
    /// latest progress; a failure is logged and the older generations stay. Generations are taken
    /// one at a time, in order; <see cref="WaitForBackup"/> and closing the service wait for them.
    /// </summary>
    public void KeepBackup() => _writer.Post(null, () =>
    {
        lock (_gate)
        {
            if (_unsaved.Count == 0 && _unsavedRuns.Count == 0)
            {
                _backup = NextBackup(_backup);
            }
        }
    });

    private Task NextBackup(Task previous)
    {
        string working = WorkingPath;
        var wait = _lockWait;
        var logger = _logger;
        return previous.ContinueWith(
            _ =>
            {
                string? reason;
                try
                {
                    using var connection = SaveFile.Open(working, SqliteOpenMode.ReadOnly, wait);
                    reason = SaveBackups.Take(connection, working, wait);
                }
                catch (SqliteException e)
                {
                    reason = SaveStatus.Reason(e);
                }
                catch (Exception e)
                {
                    // Nothing from the worker may reach the thread that waits for it at exit.
                    reason = e.Message;
                }

                if (reason is not null)
                {
                    logger.Write(LogLevel.Warning, $"The save backup {SaveFile.BackupPath(working)} could not be refreshed: {reason}. The older backups are kept.");
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>Waits until the backup generations asked for so far are taken (or have failed).</summary>
    public void WaitForBackup()
    {
        WaitForWrites();
        Task backup;
        lock (_gate)
        {
            backup = _backup;
        }

        backup.Wait();
    }

    /// <summary>
    /// Writes what is queued, then tries once more to write the rows whose last write failed (the
    /// session is ending, or the disk may have room again).
    /// </summary>
    public void WriteUnsaved()
    {
        WaitForWrites();
        lock (_gate)
        {
            RetryUnsaved(null);
        }
    }

    private void RetryUnsaved(Statement? except, int exceptId = 0)
    {
        if (_unsavedRuns.Count > 0)
        {
            // A refused end of a run goes in again as a whole, with every row still unsaved.
            WriteRunsTogether(count: false);
            return;
        }

        foreach (var (key, (statement, values)) in _unsaved.ToArray())
        {
            if ((statement != except || key.Id != exceptId) && statement.Execute(values) is null)
            {
                _unsaved.Remove(key);
            }
        }

        if (except is null && _unsaved.Count == 0 && _status.Succeeded())
        {
            _logger.Write(LogLevel.Info, "Progress is being saved again.");
        }
    }

    // Hands a row's overwrite to the writer; a later overwrite of the same row, queued right
    // behind it, replaces it before it starts.
    private void Queue(RowWrite job)
    {
        HandedOver++;
        _writer.Post(job);
    }

    // One key object per row, so the writer can tell a row's overwrites apart without a key made
    // at every save.
    private readonly Dictionary<(SaveTable Table, int Id), object> _rowKeys = new();

    private object RowKey(SaveTable table, int id)
    {
        lock (_rowKeys)
        {
            if (!_rowKeys.TryGetValue((table, id), out var key))
            {
                key = new object();
                _rowKeys[(table, id)] = key;
            }

            return key;
        }
    }

    /// <summary>
    /// One queued overwrite; it stands for every save point of its row it replaced, so a refusal
    /// counts them all. Each table's statement keeps the ones that have run or were replaced, with
    /// their values, and uses them again: a save in play allocates nothing of its own.
    /// </summary>
    private sealed class RowWrite : IWriteBehindJob
    {
        private readonly Statement _statement;
        private int _saves;

        public RowWrite(Statement statement, int columns)
        {
            _statement = statement;
            Values = new object[columns];
        }

        /// <summary>The row's values in column order, the id first.</summary>
        public object[] Values { get; private set; }

        public object? Key { get; private set; }

        public void Begin(object key)
        {
            Key = key;
            _saves = 1;
        }

        public void Replaces(IWriteBehindJob earlier)
        {
            var replaced = (RowWrite)earlier;
            _saves += replaced._saves;
            replaced._statement.GiveBack(replaced);
        }

        public void Run()
        {
            try
            {
                var owner = _statement.Owner;
                lock (owner._gate)
                {
                    owner.RetryUnsaved(_statement, (int)Values[0]);
                    var failure = _statement.Execute(Values);
                    owner.Written(_statement, _statement.Table, Values, failure, _saves);
                    if (failure is not null)
                    {
                        // The refused values wait in the unsaved rows; this job gets a new array.
                        Values = new object[Values.Length];
                    }
                }
            }
            finally
            {
                _statement.GiveBack(this);
            }
        }
    }

    // A queued job let an exception other than a refusal out: counted and logged as a failed save,
    // never lost quietly.
    private void Fault(Exception e)
    {
        _status.Failed(e.Message);
        _logger.Write(LogLevel.Error, $"A save write failed: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>Counts a write of <paramref name="saves"/> save points of one row: it reached the file, or it failed for <paramref name="failure"/> and its row waits to be written again.</summary>
    private void Written(Statement statement, SaveTable table, object[] values, SqliteException? failure, int saves)
    {
        var key = (table, (int)values[0]);
        if (failure is null)
        {
            _unsaved.Remove(key);
            if (_unsaved.Count == 0 && _status.Succeeded())
            {
                _logger.Write(LogLevel.Info, "Progress is being saved again.");
            }

            return;
        }

        _unsaved[key] = (statement, values);
        string reason = SaveStatus.Reason(failure);
        _status.Failed(reason, saves);
        _logger.Write(LogLevel.Error, $"Save table {table.Name} row {values[0]} could not be written: {reason}. The game goes on with the values it holds and writes them again at the next save.");
    }
}
