using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

/// <summary>What is wrong with a <see cref="BadRow"/>.</summary>
internal enum BadRowKind
{
    /// <summary>The row holds a value its loader would refuse.</summary>
    Value,

    /// <summary>The row is not there.</summary>
    Missing,

    /// <summary>The table has a column the game does not know (<see cref="BadRow.Column"/>); no row is named.</summary>
    ExtraColumn,

    /// <summary>An optional table whose columns are not its own: it is made again, and its row restored.</summary>
    Table,
}

/// <summary>A row the game reads that is missing or holds a value its loader would refuse, or a column too many.</summary>
internal readonly record struct BadRow(SaveTable Table, int Id, string Reason, BadRowKind Kind = BadRowKind.Value, string? Column = null)
{
    public override string ToString() => Kind is BadRowKind.ExtraColumn or BadRowKind.Table
        ? $"table {Table.Name} {Reason}"
        : string.Create(CultureInfo.InvariantCulture, $"table {Table.Name} row {Id} {Reason}");
}

/// <summary>
/// The rules a row must meet for the game to load it, checked at start-up before anything trusts
/// the file: every number column holds a whole number in the 32-bit range (as the data service
/// reads it) and within its column's range (counts and coins not below 0, flags 0 or 1, a car's
/// state and a mission's in their sets, the selected car one of the cars), a text holds no comma
/// (the facade cuts rows at commas), and a power's level is on its ladder (the save cache reads the
/// next price from the column the level names).
/// </summary>
internal static class SaveRows
{
    /// <summary>Every row of rows 1 to the table's count that breaks a rule, in table and row order, over <paramref name="tables"/> (all checked tables when null).</summary>
    public static List<BadRow> FindBad(SqliteConnection connection, IEnumerable<SaveTable>? tables = null)
    {
        var bad = new List<BadRow>();
        foreach (var table in tables ?? SaveSchema.Tables)
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT {string.Join(", ", table.Columns)} FROM {table.Name} WHERE ID BETWEEN 1 AND $n ORDER BY ID";
            command.Parameters.AddWithValue("$n", table.RowCount);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (Check(table, reader) is { } reason)
                {
                    bad.Add(new BadRow(table, reader.GetInt32(0), reason));
                }
            }
        }

        return bad;
    }

    /// <summary>Null when the current row of <paramref name="reader"/> (all columns of <paramref name="table"/>, in order) can be loaded, else why not.</summary>
    public static string? Check(SaveTable table, SqliteDataReader reader)
    {
        for (int c = 1; c < table.Columns.Length; c++)
        {
            if (c == table.TextColumn)
            {
                if (!reader.IsDBNull(c) && reader.GetValue(c) is string text && text.Contains(',', StringComparison.Ordinal))
                {
                    return $"column {table.Columns[c]} holds a comma";
                }

                continue;
            }

            if (table.RealColumns.Contains(table.Columns[c]))
            {
                var kind = reader.IsDBNull(c) ? null : reader.GetFieldType(c);
                if (kind != typeof(long) && kind != typeof(double))
                {
                    string what = reader.IsDBNull(c) ? "nothing" : $"'{reader.GetValue(c)}'";
                    return $"column {table.Columns[c]} holds {what}, not a number";
                }

                double real = reader.GetDouble(c);
                if (!double.IsFinite(real) || real < 0)
                {
                    return string.Create(CultureInfo.InvariantCulture, $"column {table.Columns[c]} holds {real}, not a count of 0 or more");
                }

                continue;
            }

            if (reader.IsDBNull(c) || reader.GetFieldType(c) != typeof(long))
            {
                string shown = reader.IsDBNull(c) ? "nothing" : $"'{reader.GetValue(c)}'";
                return $"column {table.Columns[c]} holds {shown}, not a whole number";
            }

            long v = reader.GetInt64(c);
            if (!table.Wide && v is < int.MinValue or > int.MaxValue)
            {
                return string.Create(CultureInfo.InvariantCulture, $"column {table.Columns[c]} holds {v}, beyond a 32-bit number");
            }

            if (Range(table, c) is { } range && (v < range.Min || v > range.Max))
            {
                return string.Create(CultureInfo.InvariantCulture, $"column {table.Columns[c]} holds {v}, outside {range.Min} to {(range.Max >= int.MaxValue ? "any" : range.Max.ToString(CultureInfo.InvariantCulture))}");
            }
        }

        if (table == SaveSchema.PowerPrice)
        {
            // The next price is read from the column the level names: only a level of its ladder
            // names one of its prices (or, at the top, none).
            int id = reader.GetInt32(0);
            long level = reader.GetInt64(8);
            if (id is >= 1 and <= SaveSchema.PowerCount && PowerLadder.Of(id) is var ladder && (level < ladder.FirstLevel || level > ladder.TopLevel))
            {
                return string.Create(CultureInfo.InvariantCulture, $"column Current_Status holds level {level}, off its ladder ({ladder.FirstLevel} to {ladder.TopLevel})");
            }
        }

        return null;
    }

    /// <summary>The values column <paramref name="column"/> of <paramref name="table"/> may hold, or null for any 32-bit number.</summary>
    private static (long Min, long Max)? Range(SaveTable table, int column)
    {
        const long Any = int.MaxValue;
        string name = table.Columns[column];
        if (table == SaveSchema.Lifetime)
        {
            // Counts of runs, coins and wrecks, and the best run's figures.
            return (0, long.MaxValue);
        }

        if (table == SaveSchema.General)
        {
            // Coins, experience and the stocks of missiles, bombs, magnets and maelstroms.
            return (0, Any);
        }

        if (table == SaveSchema.PlayArea)
        {
            return name == "SelectedCar" ? (1, SaveSchema.CarCount) : (0, Any);
        }

        if (table == SaveSchema.PowerPrice)
        {
            return name is "Current_Status" ? null : (0, Any);
        }

        if (table == SaveSchema.CarLock)
        {
            return name switch
            {
                "Flag" => (0, 1),
                "Purchased" => (0, 2),
                _ => (0, Any),
            };
        }

        if (table == SaveSchema.DailyMission)
        {
            // A target is the mission's own business (one below 0 is met at once).
            return name switch
            {
                "IsComplete" => (0, 2),
                "IsClaim" => (0, 1),
                "Achive_Target" or "Earned_Price" => (0, Any),
                _ => null,
            };
        }

        return null;
    }

    /// <summary>The values of one row, all columns in order, or null when the row is missing or breaks a rule.</summary>
    public static object[]? ReadGood(SqliteConnection connection, SaveTable table, int id)
    {
        using var command = connection.CreateCommand();
        command.CommandText = table.SelectSql;
        command.Parameters.AddWithValue("$id", id);
        try
        {
            using var reader = command.ExecuteReader();
            if (!reader.Read() || Check(table, reader) is not null)
            {
                return null;
            }

            var values = new object[table.Columns.Length];
            reader.GetValues(values);
            return values;
        }
        catch (SqliteException) when (table.Optional)
        {
            // An older generation without the table, or with it in another shape, holds no sound row.
            return null;
        }
    }

    /// <summary>Overwrites one row with <paramref name="values"/> (all columns, ID first), or adds it when <paramref name="missing"/>.</summary>
    public static void Write(SqliteConnection connection, SaveTable table, object[] values, bool missing = false)
    {
        using var command = connection.CreateCommand();
        command.CommandText = missing ? table.InsertSql : table.UpdateSql;
        for (int i = 0; i < values.Length; i++)
        {
            command.Parameters.AddWithValue("$p" + i.ToString(CultureInfo.InvariantCulture), values[i]);
        }

        command.ExecuteNonQuery();
    }
}
