using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Drovane.Save;

/// <summary>A row the game reads that holds a value its loader would refuse.</summary>
internal readonly record struct BadRow(SaveTable Table, int Id, string Reason)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"table {Table.Name} row {Id} {Reason}");
}

/// <summary>
/// The rules a row must meet for the game to load it, checked at start-up before anything trusts
/// the file: every number column holds a whole number in the 32-bit range (as the data service
/// reads it), a text holds no comma (the facade cuts rows at commas), and a power's level points at
/// one of its number columns (the save cache reads the next price from the column the level names).
/// </summary>
internal static class SaveRows
{
    /// <summary>Every row of rows 1 to the table's count that breaks a rule, in table and row order.</summary>
    public static List<BadRow> FindBad(SqliteConnection connection)
    {
        var bad = new List<BadRow>();
        foreach (var table in SaveSchema.Tables)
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

            if (reader.IsDBNull(c) || reader.GetFieldType(c) != typeof(long))
            {
                string shown = reader.IsDBNull(c) ? "nothing" : $"'{reader.GetValue(c)}'";
                return $"column {table.Columns[c]} holds {shown}, not a whole number";
            }

            long v = reader.GetInt64(c);
            if (v is < int.MinValue or > int.MaxValue)
            {
                return string.Create(CultureInfo.InvariantCulture, $"column {table.Columns[c]} holds {v}, beyond a 32-bit number");
            }
        }

        if (table == SaveSchema.PowerPrice)
        {
            // Rows 1 to 6 read the next price from column level + 2, row 7 from level + 1; the
            // column must be one of Price1 to Current_Value (2 to 9).
            int id = reader.GetInt32(0);
            long level = reader.GetInt64(8);
            long column = level + (id == SaveSchema.PowerCount ? 1 : 2);
            if (column is < 2 or > 9)
            {
                return string.Create(CultureInfo.InvariantCulture, $"column Current_Status holds level {level}, which names no price");
            }
        }

        return null;
    }

    /// <summary>The values of one row, all columns in order, or null when the row is missing or breaks a rule.</summary>
    public static object[]? ReadGood(SqliteConnection connection, SaveTable table, int id)
    {
        using var command = connection.CreateCommand();
        command.CommandText = table.SelectSql;
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        if (!reader.Read() || Check(table, reader) is not null)
        {
            return null;
        }

        var values = new object[table.Columns.Length];
        reader.GetValues(values);
        return values;
    }

    /// <summary>Overwrites one row with <paramref name="values"/> (all columns, ID first).</summary>
    public static void Write(SqliteConnection connection, SaveTable table, object[] values)
    {
        using var command = connection.CreateCommand();
        command.CommandText = table.UpdateSql;
        for (int i = 0; i < values.Length; i++)
        {
            command.Parameters.AddWithValue("$p" + i.ToString(CultureInfo.InvariantCulture), values[i]);
        }

        command.ExecuteNonQuery();
    }
}
