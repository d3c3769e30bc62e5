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
public sealed class DataService : IDisposable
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
    private Task _backup = Task.CompletedTask;

    // Rows whose last write the database refused, by table and id: written again, before anything
    // else, at the next save point and when the service closes.
    private readonly Dictionary<(SaveTable Table, int Id), (Statement Statement, object[] Values)> _unsaved = new();
    private readonly Statement _general;
    private readonly Statement _playArea;
    private readonly Statement _powerPrice;
    private readonly Statement _carLock;
    private readonly Statement _dailyMission;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private readonly SqliteCommand _claim;
    private readonly SqliteParameter _claimId;
    private bool _inTransaction;

    // Rows the running transaction wrote: once it commits, an older unsaved copy of them is stale.
    private readonly List<(SaveTable Table, int Id)> _writtenInTransaction = new();

    // The mission rows as last read or written. A run hands one mission over to the next in a
    // frame of play, and reading the rows from the file there waited for the writes under way
    // (the finished mission's own save among them) at every column. Filled in one query at the
    // first read of a mission; a row that does not read as a mission is left out, so it is read,
    // and reported, from the file when it is asked for, as before.
    private readonly object _missionsGate = new();
    private Dictionary<int, Daily_Mission>? _missions;

    /// <summary>Finds or copies the database in the current runtime's data folders and opens it.</summary>
    /// <exception cref="SaveUnavailableException">The database could not be prepared.</exception>
    public DataService(string DatabaseName)
        : this(DatabaseName, Runtime.RequireCurrent(), DefaultLockWait)
    {
    }

    internal DataService(string databaseName, Runtime runtime, TimeSpan lockWait)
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
        Recovery = SaveFile.Prepare(runtime.Folders, runtime.Web, bare, lockWait);
        WorkingPath = SaveFile.WorkingPath(runtime.Folders, bare);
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

    /// <summary>The player's figures over all runs (zeros before the first run ends); null when they cannot be read.</summary>
    public LifetimeStats? GetLifetimeStats()
    {
        WaitForWrites();
        lock (_gate)
        {
            try
            {
                return LifetimeStatsTable.Read(_connection);
            }
            catch (SqliteException e)
            {
                _logger.Write(LogLevel.Warning, $"The lifetime statistics could not be read: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>
    /// Adds a finished run to the lifetime figures, in one statement, behind the frame and in order
    /// with the overwrites; the first run adds the table to the save. A refusal is logged.
    /// </summary>
    public void AddRunToLifetimeStats(RunFigures run) => _writer.Post(null, () =>
    {
        lock (_gate)
        {
            try
            {
                LifetimeStatsTable.Ensure(_connection);
                LifetimeStatsTable.Add(_connection, run);
            }
            catch (SqliteException e)
            {
                _logger.Write(LogLevel.Warning, $"The run could not be added to the lifetime statistics: {e.Message}");
            }
        }
    });

    /// <summary>The working copy this service reads and writes.</summary>
    public string WorkingPath { get; }

    /// <summary>What the start-up had to do to get a sound working copy.</summary>
    public SaveRecovery Recovery { get; }

    /// <summary>True while <see cref="Transaction"/> runs its writes.</summary>
    public bool InTransaction => _inTransaction;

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

    /// <summary>
    /// Sets <c>IsClaim</c> of a mission to 1 only where it is complete (2) and not yet claimed (0).
    /// Returns whether the row changed, so a reward is paid only by the write that claimed it.
    /// Inside a transaction a refusal throws; outside it is logged and reads as no change.
    /// </summary>
    public bool ClaimMission(int rowID)
    {
        WaitForWrites();
        lock (_gate)
        {
            _claimId.Value = rowID;
            try
            {
                bool claimed = _claim.ExecuteNonQuery() == 1;
                lock (_missionsGate)
                {
                    if (claimed && _missions is not null && _missions.TryGetValue(rowID, out var kept))
                    {
                        kept.IsClaim = 1;
                    }
                }

                return claimed;
            }
            catch (SqliteException e) when (!_inTransaction)
            {
                _logger.Write(LogLevel.Error, $"Save table Daily_Mission row {rowID} could not be claimed: {e.Message}.");
                return false;
            }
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

    private SqliteCommand Command(string sql)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    public General? GetUser(int rowID) => _general.Read(rowID, static row => new General
    {
        ID = row.Int(0),
        Total_Coin = row.Int(1),
        Total_Exp_Point = row.Int(2),
        Total_Missile = row.Int(3),
        Total_Bomb = row.Int(4),
        Total_Magnet = row.Int(5),
        Total_Bhavander = row.Int(6),
    });

    public General UpdateUserData(int idNo, int totalCoin, int totalEXP, int totalMissile, int totalBomb, int totalMagnet, int totalBhavander)
    {
        SaveUserData(idNo, totalCoin, totalEXP, totalMissile, totalBomb, totalMagnet, totalBhavander);
        return new General
        {
            ID = idNo,
            Total_Coin = totalCoin,
            Total_Exp_Point = totalEXP,
            Total_Missile = totalMissile,
            Total_Bomb = totalBomb,
            Total_Magnet = totalMagnet,
            Total_Bhavander = totalBhavander,
        };
    }

    /// <summary>As <see cref="UpdateUserData"/>, without making the row's record: the save made at every launch and pickup in play.</summary>
    public void SaveUserData(int idNo, int totalCoin, int totalEXP, int totalMissile, int totalBomb, int totalMagnet, int totalBhavander) =>
        _general.Write(idNo, null, totalCoin, totalEXP, totalMissile, totalBomb, totalMagnet, totalBhavander);

    public Update_Power_Price? Get_Power_Update(int rowID) => _powerPrice.Read(rowID, static row => new Update_Power_Price
    {
        ID = row.Int(0),
        PowerName = row.Text(1),
        Price1 = row.Int(2),
        Price2 = row.Int(3),
        Price3 = row.Int(4),
        Price4 = row.Int(5),
        Price5 = row.Int(6),
        Price6 = row.Int(7),
        Current_Status = row.Int(8),
        Current_Value = row.Int(9),
    });

    public Update_Power_Price Update_Update_Power_Price(int idNo, string powerName, int price1, int price2, int price3, int price4, int price5, int price6, int currentStatus, int currentValue)
    {
        RequireNoComma(powerName, nameof(powerName));
        var p = new Update_Power_Price
        {
            ID = idNo,
            PowerName = powerName,
            Price1 = price1,
            Price2 = price2,
            Price3 = price3,
            Price4 = price4,
            Price5 = price5,
            Price6 = price6,
            Current_Status = currentStatus,
            Current_Value = currentValue,
        };
        _powerPrice.Write(idNo, powerName, price1, price2, price3, price4, price5, price6, currentStatus, currentValue);
        return p;
    }

    public PlayArea_Info? Get_Playarea_Info(int rowID) => _playArea.Read(rowID, static row => new PlayArea_Info
    {
        ID = row.Int(0),
        SelectedCar = row.Int(1),
        Magnet_Ground = row.Int(2),
        Bomb_Ground = row.Int(3),
        Missile_Ground = row.Int(4),
        Maelstrom_Ground = row.Int(5),
        Magnet_Time = row.Int(6),
        Maelstrom_Time = row.Int(7),
        Coin_Speed = row.Int(8),
    });

    public PlayArea_Info Update_Playarea_Info(int idNo, int selectedCar, int magnetGround, int bombGround, int missileGround, int maelstromGround, int magnetTime, int maelstromTime, int coinSpeed)
    {
        var p = new PlayArea_Info
        {
            ID = idNo,
            SelectedCar = selectedCar,
            Magnet_Ground = magnetGround,
            Bomb_Ground = bombGround,
            Missile_Ground = missileGround,
            Maelstrom_Ground = maelstromGround,
            Magnet_Time = magnetTime,
            Maelstrom_Time = maelstromTime,
            Coin_Speed = coinSpeed,
        };
        _playArea.Write(idNo, null, selectedCar, magnetGround, bombGround, missileGround, maelstromGround, magnetTime, maelstromTime, coinSpeed);
        return p;
    }

    public Car_Lock? Get_Car_Info(int rowID) => _carLock.Read(rowID, static row => new Car_Lock { ID = row.Int(0), Car_Name = row.Text(1), Flag = row.Int(2), Price = row.Int(3), Purchased = row.Int(4) });

    public Car_Lock Update_Car_Info(int idNo, string carName, int flag, int price, int purchased)
    {
        RequireNoComma(carName, nameof(carName));
        var c = new Car_Lock { ID = idNo, Car_Name = carName, Flag = flag, Price = price, Purchased = purchased };
        _carLock.Write(idNo, carName, flag, price, purchased);
        return c;
    }

    public Daily_Mission? Get_Daily_Mission_Info(int rowID)
    {
        var missions = Missions();
        lock (_missionsGate)
        {
            if (missions.TryGetValue(rowID, out var kept))
            {
                return kept.Copy();
            }
        }

        var read = _dailyMission.Read(rowID, MapMission);
        if (read is not null)
        {
            lock (_missionsGate)
            {
                missions[rowID] = read.Copy();
            }
        }

        return read;
    }

    private static Daily_Mission MapMission(Row row) => new()
    {
        ID = row.Int(0),
        Message = row.Text(1),
        Target = row.Int(2),
        Achive_Target = row.Int(3),
        IsComplete = row.Int(4),
        Earned_Price = row.Int(5),
        IsClaim = row.Int(6),
        Power_Id = row.Int(7),
        Mission_Type_Id = row.Int(8),
    };

    private Dictionary<int, Daily_Mission> Missions()
    {
        lock (_missionsGate)
        {
            if (_missions is not null)
            {
                return _missions;
            }
        }

        var all = _dailyMission.ReadAll(MapMission);
        lock (_missionsGate)
        {
            return _missions ??= all;
        }
    }

    public Daily_Mission Update_Daily_Mission_Info(int idNo, string message, int target, int achiveTarget, int isComplete, int earnedPrice, int isClaim, int powerId, int typeId)
    {
        RequireNoComma(message, nameof(message));
        var m = new Daily_Mission
        {
            ID = idNo,
            Message = message,
            Target = target,
            Achive_Target = achiveTarget,
            IsComplete = isComplete,
            Earned_Price = earnedPrice,
            IsClaim = isClaim,
            Power_Id = powerId,
            Mission_Type_Id = typeId,
        };
        _dailyMission.Write(idNo, message, target, achiveTarget, isComplete, earnedPrice, isClaim, powerId, typeId);
        lock (_missionsGate)
        {
            if (_missions is not null)
            {
                _missions[idNo] = m.Copy();
            }
        }

        return m;
    }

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
            if (_unsaved.Count == 0)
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

    private void RetryUnsaved(Statement? except, int exceptId = 0)
    {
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

    /// <summary>One row as the reader holds it, for a table's mapper to turn into its record.</summary>
    private readonly struct Row
    {
        private readonly SqliteDataReader _reader;
        private readonly SaveTable _table;
        private readonly int _id;
        private readonly bool _quiet;

        /// <param name="quiet">A column that does not read throws without a log line (a row read ahead, to be read and reported again when asked for).</param>
        public Row(SqliteDataReader reader, SaveTable table, int id, bool quiet = false)
        {
            _reader = reader;
            _table = table;
            _id = id;
            _quiet = quiet;
        }

        /// <exception cref="SaveReadException">The column holds no whole number that fits an int.</exception>
        public int Int(int column)
        {
            if (!_reader.IsDBNull(column) && _reader.GetFieldType(column) == typeof(long))
            {
                long v = _reader.GetInt64(column);
                if (v is >= int.MinValue and <= int.MaxValue)
                {
                    return (int)v;
                }
            }

            if (_quiet)
            {
                throw new SaveReadException($"Save table {_table.Name} row {_id} column {_table.Columns[column]} does not hold a whole number.");
            }

            string shown = _reader.IsDBNull(column) ? "nothing" : $"'{_reader.GetValue(column)}'";
            string message = $"Save table {_table.Name} row {_id} column {_table.Columns[column]} holds {shown}, not a whole number.";
            Log.Error(message);
            throw new SaveReadException(message);
        }

        public string Text(int column) =>
            _reader.IsDBNull(column) ? string.Empty : _reader.GetValue(column).ToString() ?? string.Empty;
    }

    /// <summary>The prepared read and overwrite of one table.</summary>
    private sealed class Statement : IDisposable
    {
        private readonly DataService _owner;
        private readonly SaveTable _table;
        private readonly SqliteCommand _select;
        private readonly SqliteParameter _selectId;
        private readonly SqliteCommand _update;
        private readonly SqliteParameter[] _values;

        private readonly Stack<RowWrite> _spare = new();

        public DataService Owner => _owner;

        public SaveTable Table => _table;

        public Statement(DataService owner, SqliteConnection connection, SaveTable table)
        {
            _owner = owner;
            _table = table;
            _select = connection.CreateCommand();
            _select.CommandText = table.SelectSql;
            _selectId = _select.Parameters.Add("$id", SqliteType.Integer);
            _update = connection.CreateCommand();
            _update.CommandText = table.UpdateSql;
            _values = new SqliteParameter[table.Columns.Length];
            for (int i = 0; i < _values.Length; i++)
            {
                var type = i == table.TextColumn ? SqliteType.Text : SqliteType.Integer;
                _values[i] = _update.Parameters.Add("$p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), type);
            }
        }

        /// <summary>
        /// Reads row <paramref name="id"/> and hands it to <paramref name="map"/>, which makes the
        /// table's record of it; null when the row does not exist. The reader is closed afterwards
        /// whatever happens, so the prepared statement can run again.
        /// </summary>
        /// <exception cref="SaveReadException">The database refused the query (locked, damaged, changed under the game), or a column holds what its record cannot.</exception>
        public T? Read<T>(int id, Func<Row, T> map)
            where T : class
        {
            _owner.WaitForWrites();
            lock (_owner._gate)
            {
                return ReadNow(id, map);
            }
        }

        /// <summary>
        /// Every row of the table that <paramref name="map"/> takes, by id, in one query; a row it
        /// refuses is left out without a log line, and so is everything when the query itself is
        /// refused (the rows are then read one by one, as they are asked for).
        /// </summary>
        public Dictionary<int, T> ReadAll<T>(Func<Row, T> map)
        {
            var rows = new Dictionary<int, T>();
            _owner.WaitForWrites();
            lock (_owner._gate)
            {
                try
                {
                    using var all = _select.Connection!.CreateCommand();
                    all.CommandText = _table.SelectSql[.._table.SelectSql.IndexOf(" WHERE ", StringComparison.Ordinal)];
                    using var reader = all.ExecuteReader();
                    while (reader.Read())
                    {
                        if (reader.IsDBNull(0) || reader.GetFieldType(0) != typeof(long) || reader.GetInt64(0) is < int.MinValue or > int.MaxValue)
                        {
                            continue;
                        }

                        int id = (int)reader.GetInt64(0);
                        try
                        {
                            rows[id] = map(new Row(reader, _table, id, quiet: true));
                        }
                        catch (SaveReadException)
                        {
                            rows.Remove(id);
                        }
                    }
                }
                catch (SqliteException)
                {
                    rows.Clear();
                }
            }

            return rows;
        }

        private T? ReadNow<T>(int id, Func<Row, T> map)
            where T : class
        {
            _selectId.Value = id;
            SqliteDataReader reader;
            try
            {
                reader = _select.ExecuteReader();
            }
            catch (SqliteException e)
            {
                throw ReadFailed(id, e);
            }

            using (reader)
            {
                bool found;
                try
                {
                    found = reader.Read();
                }
                catch (SqliteException e)
                {
                    throw ReadFailed(id, e);
                }

                return found ? map(new Row(reader, _table, id)) : null;
            }
        }

        /// <summary>
        /// Overwrites row <paramref name="id"/>, behind the frame: the values are queued for the
        /// writer thread. <paramref name="text"/> is the table's text column (null for a table
        /// without one), <paramref name="numbers"/> the other columns after the id, in order. A
        /// write the database refuses (disk full, read-only file, locked past the wait) is logged
        /// and counted, and the game plays on: its callers keep the values in memory, and the row is
        /// written again at the next save of any row. Inside a transaction the row is written at
        /// once and a refusal is thrown, so the transaction can roll back.
        /// </summary>
        public void Write(int id, string? text, params ReadOnlySpan<int> numbers)
        {
            int columns = _values.Length;
            if (numbers.Length != columns - (_table.TextColumn > 0 ? 2 : 1) || (text is null) != (_table.TextColumn <= 0))
            {
                throw new ArgumentException($"Save table {_table.Name} takes {columns} columns.", nameof(numbers));
            }

            var job = Rent();
            var values = job.Values;
            values[0] = Boxed(values[0], id);
            for (int c = 1, n = 0; c < columns; c++)
            {
                values[c] = c == _table.TextColumn ? text! : Boxed(values[c], numbers[n++]);
            }

            if (_owner._inTransaction)
            {
                try
                {
                    Execute(values);
                    _owner._writtenInTransaction.Add((_table, id));
                }
                finally
                {
                    GiveBack(job);
                }

                return;
            }

            job.Begin(_owner.RowKey(_table, id));
            _owner.Queue(job);
        }

        // The box a column already holds when its number has not changed (most saves change one),
        // else a shared one for the small numbers stocks and levels are.
        private static object Boxed(object? held, int value) =>
            held is int old && old == value ? held : (uint)value < (uint)SmallBoxes.Length ? SmallBoxes[value] : value;

        private static readonly object[] SmallBoxes = MakeSmallBoxes(1024);

        private static object[] MakeSmallBoxes(int count)
        {
            var boxes = new object[count];
            for (int i = 0; i < count; i++)
            {
                boxes[i] = i;
            }

            return boxes;
        }

        private RowWrite Rent()
        {
            lock (_spare)
            {
                return _spare.Count > 0 ? _spare.Pop() : new RowWrite(this, _values.Length);
            }
        }

        /// <summary>Takes back a job that has run, or was replaced before it ran.</summary>
        public void GiveBack(RowWrite job)
        {
            lock (_spare)
            {
                _spare.Push(job);
            }
        }

        /// <summary>Runs the overwrite (the caller holds the connection's lock); returns the database's refusal, or null when the row was written.</summary>
        public SqliteException? Execute(object[] values)
        {
            for (int i = 0; i < _values.Length; i++)
            {
                _values[i].Value = values[i];
            }

            try
            {
                _update.ExecuteNonQuery();
                return null;
            }
            catch (SqliteException e) when (!_owner._inTransaction)
            {
                return e;
            }
        }

        private SaveReadException ReadFailed(int id, SqliteException e)
        {
            string message = $"Save table {_table.Name} row {id} could not be read: {e.Message}";
            Log.Error(message);
            return new SaveReadException(message, e);
        }

        public void Dispose()
        {
            _select.Dispose();
            _update.Dispose();
        }
    }
}
