using Drovane.Platform;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

// The prepared statements of one table, and a row as its reader holds it.
public sealed partial class DataService
{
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

            if (_owner._collecting is { } run)
            {
                // Part of the end of a run: written with the rest of it, in its transaction.
                run.Add((this, (object[])values.Clone()));
                GiveBack(job);
                return;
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
