/*
 * Follows the save database from its seed script to a running game: the committed file must match
 * a fresh build, a first start must copy the shipped file, and reads and overwrites must touch
 * just the row they name. Apart from the seed comparison, each test creates a TestRuntime and runs
 * SaveFixture.StartMenu before it uses ExistingDBScript.Instance or the working file. Results are
 * checked from outside the game's own accessors, mainly through SaveFixture.Dump, which gives one
 * string per row with the values joined by '|'. Row IDs start at 1, so the row with a given ID
 * sits at index ID - 1 of a dump.
 */
using Drovane.Save;
using Drovane.Testing;
using Microsoft.Data.Sqlite;

namespace Drovane.Tests.Behaviour;

public class SaveDatabaseTests
{
    /// <summary>
    /// Matched as prefixes with StartsWith, because the second and third lines continue with a path
    /// that differs per machine. The first start must log all four in this order, the second start
    /// none.
    /// </summary>
    private static readonly string[] CopyLines =
    [
        "Database not in Persistent path",
        "Path1.2:",
        "----------------------------------------------Save:Complete:",
        "Database written",
    ];

    [Fact]
    public void SeedScript_Built_EqualsCommittedAndShippedFile()
    {
        using var temp = new TempFolder();
        string built = temp.File("Tarvex.db");
        SaveFixture.BuildSeed(built);
        string committed = Path.Combine(SaveFixture.SeedDir, "Tarvex.db");

        byte[] fresh = File.ReadAllBytes(built);
        byte[] kept = File.ReadAllBytes(committed);

        // Bytes 92 to 99 of the header record which SQLite version wrote the file; a library
        // update changes them and nothing else, so they are left out of the comparison.
        static byte[] Masked(byte[] b)
        {
            // Work on a clone: the kept bytes are compared again at the end of the test, unmasked.
            var copy = (byte[])b.Clone();
            Array.Clear(copy, 92, 8);
            return copy;
        }

        if (!Masked(fresh).AsSpan().SequenceEqual(Masked(kept)))
        {
            // The rebuilt file goes outside the temp folder, which is disposed as the failure
            // leaves this method. Overwriting lets a repeated failure replace the earlier copy.
            string keep = Path.Combine(Path.GetTempPath(), "Tarvex.db.rebuilt");
            File.Copy(built, keep, overwrite: true);
            Assert.Fail($"{committed} is not what Tarvex.sql builds. The fresh build is at {keep}; copy it over the committed file.");
        }

        // No masking here: the shipped file must be the committed one byte for byte, header
        // included.
        Assert.Equal(kept, File.ReadAllBytes(SaveFixture.ShippedFile));
    }

    [Fact]
    public void FirstStart_FreshFolder_CopiesShippedFileByteForByteThenSecondStartCopiesNothing()
    {
        // Declared outside both runtimes so that the folder outlives the first one and the second
        // start finds its working file.
        using var folder = new TempFolder();
        string working = folder.File(ExistingDBScript.DatabaseName);

        using (var t = new TestRuntime(dataDir: folder.Path))
        {
            var cache = SaveFixture.StartMenu(t);
            // Compared before the coin update below, which changes the working file.
            Assert.Equal(File.ReadAllBytes(SaveFixture.ShippedFile), File.ReadAllBytes(working));

            var lines = t.LogLines.Select(l => l.Text).Where(l => CopyLines.Any(c => l.StartsWith(c, StringComparison.Ordinal))).ToList();
            // The whole list is compared, so a missing, repeated or reordered line fails as well.
            // The source path is expected with forward slashes, and the target is the data folder,
            // a slash and the database name.
            Assert.Equal(
                [
                    "Database not in Persistent path",
                    "Path1.2:" + SaveFixture.ShippedFile.Replace('\\', '/'),
                    "----------------------------------------------Save:Complete:" + folder.Path + "/" + ExistingDBScript.DatabaseName,
                    "Database written",
                ],
                lines);
            Assert.Equal(SaveRecovery.CopiedFromSource, ExistingDBScript.Instance!.ds!.Recovery);

            // 4321 differs from the seeded 500, so reading it back after the second start shows
            // that the working file was kept and not copied over again.
            cache.T_Coin = 4321;
            cache.UpdateGeneralInfoSplash();
        }

        using (var t = new TestRuntime(dataDir: folder.Path))
        {
            var cache = SaveFixture.StartMenu(t);
            Assert.DoesNotContain(t.LogLines, l => CopyLines.Any(c => l.Text.StartsWith(c, StringComparison.Ordinal)));
            Assert.Equal(SaveRecovery.None, ExistingDBScript.Instance!.ds!.Recovery);
            Assert.Equal(4321, cache.T_Coin);
        }
    }

    [Fact]
    public void WorkingCopy_OpenedByPlainClient_HasFiveTablesWithColumnsInOrderAndAllRows()
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        // A separate read-only connection, so the check sees what is in the file and cannot alter
        // it.
        using var c = SaveFixture.OpenFile(SaveFixture.WorkingFile(t), SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();

        // The name filter drops SQLite's internal tables, such as sqlite_sequence, which exists
        // because of the AUTOINCREMENT keys.
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
        var tables = new List<string>();
        // The reader needs its own scope: the command refuses a new CommandText while a reader on
        // it is still open.
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                tables.Add(r.GetString(0));
            }
        }

        Assert.Equal(["Car_Lock", "Daily_Mission", "General", "PlayArea_Info", "Update_Power_Price"], tables);

        // Columns are written as name:type in table order, with :pk after the key. Rows is both
        // the row count and the highest ID.
        var expected = new Dictionary<string, (string Columns, int Rows)>
        {
            ["General"] = ("ID:INTEGER:pk Total_Coin:INTEGER Total_Exp_Point:INTEGER Total_Missile:INTEGER Total_Bomb:INTEGER Total_Magnet:INTEGER Total_Bhavander:INTEGER", 1),
            ["PlayArea_Info"] = ("ID:INTEGER:pk SelectedCar:INTEGER Magnet_Ground:INTEGER Bomb_Ground:INTEGER Missile_Ground:INTEGER Maelstrom_Ground:INTEGER Magnet_Time:INTEGER Maelstrom_Time:INTEGER Coin_Speed:INTEGER", 1),
            ["Update_Power_Price"] = ("ID:INTEGER:pk PowerName:TEXT Price1:INTEGER Price2:INTEGER Price3:INTEGER Price4:INTEGER Price5:INTEGER Price6:INTEGER Current_Status:INTEGER Current_Value:INTEGER", 7),
            ["Car_Lock"] = ("ID:INTEGER:pk Car_Name:TEXT Flag:INTEGER Price:INTEGER Purchased:INTEGER", SaveSchema.CarCount),
            ["Daily_Mission"] = ("ID:INTEGER:pk Message:TEXT Target:INTEGER Achive_Target:INTEGER IsComplete:INTEGER Earned_Price:INTEGER IsClaim:INTEGER Power_Id:INTEGER Mission_Type_Id:INTEGER", 80),
        };
        foreach (var (table, (columns, rows)) in expected)
        {
            cmd.CommandText = $"PRAGMA table_info({table})";
            var seen = new List<string>();
            using (var r = cmd.ExecuteReader())
            {
                while (r.Read())
                {
                    // In the table_info result, field 1 is the column name, field 2 the declared
                    // type and field 5 the position in the primary key, 0 for columns outside it.
                    seen.Add(r.GetString(1) + ":" + r.GetString(2) + (r.GetInt32(5) == 1 ? ":pk" : string.Empty));
                }
            }

            Assert.Equal(columns, string.Join(' ', seen));
            // Joining the sorted IDs checks count and gaps together: seven rows must give
            // "1,2,3,4,5,6,7", so a table holding 1 to 6 and 8 fails.
            cmd.CommandText = $"SELECT group_concat(ID) FROM (SELECT ID FROM {table} ORDER BY ID)";
            Assert.Equal(string.Join(',', Enumerable.Range(1, rows)), cmd.ExecuteScalar());
        }

        // The key counts up by itself, though the game never inserts.
        cmd.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'General'";
        // Read from the stored CREATE text, since table_info does not report AUTOINCREMENT.
        Assert.Contains("AUTOINCREMENT", (string)cmd.ExecuteScalar()!, StringComparison.Ordinal);
    }

    /// <summary>
    /// Columns count from 0 and rows from 1. Pieces come from cutting the text form at its commas,
    /// so in "1, 500, 0, 3, 3, 0, 0" column 1 is " 500" with its blank, while column 0 has none.
    /// Daily_Mission joins with bare commas, so its pieces carry no blank.
    /// </summary>
    [Theory]
    [InlineData("General", 0, 1, "1")]
    [InlineData("General", 1, 1, " 500")]
    [InlineData("General", 3, 1, " 3")]
    [InlineData("PlayArea_Info", 1, 1, " 1")]
    [InlineData("PlayArea_Info", 8, 1, " 8")]
    [InlineData("Update_Power_Price", 1, 7, " Coin_Spwan_Speed")]
    [InlineData("Update_Power_Price", 7, 7, " 2000")]
    [InlineData("Update_Power_Price", 9, 5, " 5")]
    [InlineData("Car_Lock", 1, 1, " Car_1")]
    [InlineData("Car_Lock", 4, 8, " 2")]
    [InlineData("Daily_Mission", 0, 1, "1")]
    [InlineData("Daily_Mission", 1, 1, "Collect 20 coins in one run")]
    [InlineData("Daily_Mission", 4, 1, "1")]
    [InlineData("Daily_Mission", 4, 2, "0")]
    [InlineData("Daily_Mission", 8, 4, "2")]
    public void Accessor_ColumnOfRow_GivesTextFormPiece(string table, int column, int row, string expected)
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        var db = ExistingDBScript.Instance!;
        // Any table name not listed falls through to the mission accessor, so a new table needs an
        // arm of its own.
        string text = table switch
        {
            "General" => db.GetUserInfo(column, row),
            "PlayArea_Info" => db.Get_Playarea_Info(column, row),
            "Update_Power_Price" => db.GetUpdate_Power_Price(column, row),
            "Car_Lock" => db.Get_Car_Info(column, row),
            _ => db.Get_Daily_Mission_Info(column, row),
        };
        Assert.Equal(expected, text);
    }

    [Fact]
    public void TextForm_EveryRecord_SplitsBackIntoItsValues()
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        var ds = ExistingDBScript.Instance!.ds!;
        string path = SaveFixture.WorkingFile(t);

        Assert.Equal("1, 500, 0, 3, 3, 0, 0", ds.GetUser(1)!.ToString());
        Assert.Equal("1,Collect 20 coins in one run,20,0,1,50,0,3,1", ds.Get_Daily_Mission_Info(1)!.ToString());

        // Every row of every table: the text form cut at its commas, blanks trimmed, is the row as stored.
        var rows = new (string Table, int Count, Func<int, object?> Read)[]
        {
            ("General", 1, id => ds.GetUser(id)),
            ("PlayArea_Info", 1, id => ds.Get_Playarea_Info(id)),
            ("Update_Power_Price", 7, id => ds.Get_Power_Update(id)),
            ("Car_Lock", SaveSchema.CarCount, id => ds.Get_Car_Info(id)),
            ("Daily_Mission", 80, id => ds.Get_Daily_Mission_Info(id)),
        };
        foreach (var (table, count, read) in rows)
        {
            var stored = SaveFixture.Dump(path, table);
            for (int id = 1; id <= count; id++)
            {
                string line = read(id)!.ToString()!;
                // The separator must match each record's own text form; cutting at ", " would
                // leave a mission line in one piece.
                string separator = table == "Daily_Mission" ? "," : ", ";
                // For example "1, 500, 0, 3, 3, 0, 0" becomes "1|500|0|3|3|0|0", the form Dump
                // gives for the same row.
                Assert.Equal(stored[id - 1], string.Join('|', line.Split(separator)));
                if (table != "Daily_Mission")
                {
                    Assert.All(line.Split(',').Skip(1), piece => Assert.StartsWith(" ", piece, StringComparison.Ordinal));
                }
            }
        }
    }

    [Fact]
    public void Update_Car_Info_Row3_RewritesOnlyRow3()
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        string path = SaveFixture.WorkingFile(t);
        var before = SaveFixture.Dump(path, "Car_Lock");

        ExistingDBScript.Instance!.Update_Car_Info(3, "Car_3", 0, 0, 1);

        var after = SaveFixture.Dump(path, "Car_Lock");
        Assert.Equal("3|Car_3|0|0|1", after[2]);
        // Guards against an empty proof: if the seed already held these values, the check above
        // would pass without any write.
        Assert.NotEqual(before[2], after[2]);
        // Index 2 is row 3. With it removed from both lists, what remains must be identical.
        before.RemoveAt(2);
        after.RemoveAt(2);
        Assert.Equal(before, after);
    }

    [Fact]
    public void Overwrite_MissingId_ChangesNothingAndReportsNothing()
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        string path = SaveFixture.WorkingFile(t);
        var db = ExistingDBScript.Instance!;
        var tables = SaveSchema.Tables.Select(x => x.Name).ToArray();
        var before = tables.Select(x => SaveFixture.Dump(path, x)).ToList();

        // Each ID lies just outside its table: 2 where General has one row, 0 below the first ID,
        // 8 after seven powers, one past the last car, and 81 after eighty missions.
        db.UpdateUserData(2, 1, 1, 1, 1, 1, 1);
        db.Update_Playarea_Info(0, 1, 1, 1, 1, 1, 1, 1, 1);
        db.Update_UpdatePower_Price(8, "Extra", 1, 1, 1, 1, 1, 1, 1, 1);
        db.Update_Car_Info(SaveSchema.CarCount + 1, "Car_9", 0, 0, 1);
        db.Update_Daily_Mission_Info(81, "Nothing", 1, 1, 1, 1, 1, 1, 1);

        Assert.Equal(before, tables.Select(x => SaveFixture.Dump(path, x)).ToList());
        // Reading a missing row through the data service gives null, whereas the column accessors
        // throw SaveReadException.
        Assert.Null(db.ds!.GetUser(2));
        Assert.Null(db.ds.Get_Daily_Mission_Info(81));
    }

    /// <summary>
    /// The first case has a valid column but no row 2. The others use row 1 with a column outside 0
    /// to 6.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(99, 1)]
    [InlineData(-1, 1)]
    [InlineData(9, 1)]
    public void Accessor_MissingRowOrColumn_FailsTheCallAndLogs(int column, int row)
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        var db = ExistingDBScript.Instance!;

        // General has one row and seven columns; Daily_Mission has nine columns.
        var e = Assert.Throws<SaveReadException>(() => db.GetUserInfo(column, row));
        Assert.Contains("General", e.Message, StringComparison.Ordinal);
        // The exception's own message must also reach the log.
        Assert.True(t.Logged(e.Message));
    }

    [Fact]
    public void Overwrite_TextWithComma_RejectedAndRowKept()
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        string path = SaveFixture.WorkingFile(t);
        var before = SaveFixture.Dump(path, "Daily_Mission");

        // A comma is the separator of the text form, so this message would cut into ten pieces
        // instead of nine and shift each later column by one.
        Assert.Throws<ArgumentException>(() => ExistingDBScript.Instance!.Update_Daily_Mission_Info(2, "Collect 3 stars, then rest", 3, 0, 0, 60, 0, 7, 1));
        Assert.Throws<ArgumentException>(() => ExistingDBScript.Instance!.Update_Car_Info(2, "Car,2", 0, 0, 1));

        Assert.Equal(before, SaveFixture.Dump(path, "Daily_Mission"));
    }
}
