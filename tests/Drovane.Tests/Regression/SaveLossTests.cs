/*
 * Damages save files on disk in many ways, starts the game on them and checks what was restored,
 * what was kept and what was logged. Most tests write a known coin total through a first start,
 * spoil the working file or its backups with SQL or raw bytes, then open a second start on the
 * same folder and read both the cache and the file. Others make the database refuse writes and
 * check that unsaved progress waits and is written later. A start has to be closed before its file
 * is copied or spoiled, and background writes and backups have to be waited for before the file is
 * read.
 */
using Drovane.Platform;
using Drovane.Save;
using Drovane.Testing;
using Drovane.Tests.Behaviour;

namespace Drovane.Tests.Regression;

/// <summary>Ways the start-up and the saves lost progress: a missing file, bad rows, damage the quick check missed, a folder in the file's place, refused writes.</summary>
public sealed class SaveLossTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the files of
    /// another.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Working => _folder.File(ExistingDBScript.DatabaseName);

    /// <summary>A start that saves <paramref name="coins"/>, then closes; the save file is copied to <paramref name="backupAs"/> when given.</summary>
    private void Play(int coins, string? backupAs = null)
    {
        // The lambda runs while the start is open, when UpdateSQLData.Instance exists. Setting
        // T_Coin changes only the cached value; the call after it sends the total to the file.
        SaveFixture.StartAndClose(_folder.Path, _ =>
        {
            UpdateSQLData.Instance!.T_Coin = coins;
            UpdateSQLData.Instance.UpdateGeneralInfoSplash();
        });
        if (backupAs is not null)
        {
            // Copied only once the start has closed, so the backup is a finished file with the new
            // total in it.
            File.Copy(Working, _folder.File(backupAs), overwrite: true);
        }
    }

    private long Coins(string file) => SaveFixture.Scalar(_folder.File(file), "SELECT Total_Coin FROM General");

    /// <summary>
    /// Looks for the "   at " that opens each frame line when .NET prints an exception.
    /// </summary>
    private static bool HasStackTrace(TestRuntime t) => t.LogLines.Any(l => l.Text.Contains("   at ", StringComparison.Ordinal));

    [Fact]
    public void Start_MissingWorkingCopyWithSoundBackup_RestoresTheBackup()
    {
        Play(777, backupAs: "Tarvex.db.bak");
        File.Delete(Working);

        using var t = new TestRuntime(dataDir: _folder.Path);
        var cache = SaveFixture.StartMenu(t);

        Assert.Equal(777, cache.T_Coin);
        // The restore must copy the backup and not move it, or the next loss would have nothing to
        // fall back on.
        Assert.Equal(777, Coins("Tarvex.db.bak"));
        Assert.Contains(t.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("was missing", StringComparison.Ordinal) && l.Text.Contains("Tarvex.db.bak", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs of the SQL that spoils one row and the text the error log must contain to name it. The
    /// values are ones SQLite stores but the loader refuses: text, a fraction or a blob where a
    /// whole number belongs, 5000000000, which is past the int limit of 2147483647, and numbers
    /// outside the column's own range.
    /// </summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { "UPDATE General SET Total_Coin = 'abc'", "General row 1 column Total_Coin" },
        { "UPDATE General SET Total_Coin = 5000000000", "General row 1 column Total_Coin" },
        { "UPDATE General SET Total_Bomb = 2.5", "General row 1 column Total_Bomb" },
        { "UPDATE Update_Power_Price SET Current_Status = 40 WHERE ID = 2", "Update_Power_Price row 2 column Current_Status" },
        { "UPDATE Update_Power_Price SET Current_Status = 0 WHERE ID = 7", "Update_Power_Price row 7 column Current_Status" },
        { "UPDATE Daily_Mission SET IsComplete = x'00' WHERE ID = 9", "Daily_Mission row 9 column IsComplete" },
        { "UPDATE General SET Total_Coin = -5", "General row 1 column Total_Coin holds -5, outside 0" },
        { "UPDATE PlayArea_Info SET SelectedCar = 9", "PlayArea_Info row 1 column SelectedCar" },
        { "UPDATE Update_Power_Price SET Current_Status = 6 WHERE ID = 1", "Update_Power_Price row 1 column Current_Status holds level 6, off its ladder" },
        { "UPDATE Car_Lock SET Purchased = 7 WHERE ID = 3", "Car_Lock row 3 column Purchased" },
        { "UPDATE Car_Lock SET Flag = 2 WHERE ID = 3", "Car_Lock row 3 column Flag" },
        { "UPDATE Daily_Mission SET IsComplete = 3 WHERE ID = 9", "Daily_Mission row 9 column IsComplete holds 3, outside 0 to 2" },
        { "UPDATE Daily_Mission SET IsClaim = -1 WHERE ID = 9", "Daily_Mission row 9 column IsClaim" },
        { "DELETE FROM Daily_Mission WHERE ID = 9", "Daily_Mission row 9 is missing" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void Start_RowTheLoaderRefuses_RepairedFromTheBackupAndTheRestKept(string damage, string named)
    {
        Play(777, backupAs: "Tarvex.db.bak");
        // Written after the backup was taken, so 33 exists only in the working file. If it
        // survives the start, only the bad row came from the backup and not the whole file.
        SaveFixture.Exec(Working, "UPDATE Daily_Mission SET Achive_Target = 33 WHERE ID = 1");
        SaveFixture.Exec(Working, damage);
        // Read before the start repairs the file, to compare byte for byte with the copy that is
        // set aside.
        byte[] damaged = File.ReadAllBytes(Working);

        using var t = new TestRuntime(dataDir: _folder.Path);
        var cache = SaveFixture.StartMenu(t);
        // Reads the upgrade levels as well, so the cases that spoil Update_Power_Price also pass
        // through the code that uses those rows.
        cache.Get_Update_Power_Status_Value();

        Assert.Equal(SaveRecovery.RowsRepaired, ExistingDBScript.Instance!.ds!.Recovery);
        Assert.Equal(777, cache.T_Coin);
        Assert.Equal(33, SaveFixture.Scalar(Working, "SELECT Achive_Target FROM Daily_Mission WHERE ID = 1"));
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder.Path, "Tarvex.db.corrupt*"))));
        // The backup is only read from during a repair; its own total must come through unchanged.
        Assert.Equal(777, Coins("Tarvex.db.bak"));
        Assert.Contains(t.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(named, StringComparison.Ordinal) && l.Text.Contains("Tarvex.db.bak", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_BadRowAndNoBackupHoldsItSound_ShippedValuesForThatRowOnly()
    {
        Play(777);
        SaveFixture.Exec(Working, "UPDATE General SET Total_Coin = 'abc'; UPDATE Daily_Mission SET Achive_Target = 33 WHERE ID = 1");
        // Earlier starts may have left generations of their own. With all of them gone, the
        // shipped database is the only source left for the row.
        foreach (string generation in SaveBackups.Paths(Working))
        {
            File.Delete(generation);
        }

        using var t = new TestRuntime(dataDir: _folder.Path);
        var cache = SaveFixture.StartMenu(t);

        Assert.Equal(SaveRecovery.RowsReset, ExistingDBScript.Instance!.ds!.Recovery);
        // 500 is the shipped coin total, so the 777 is lost with its row, while the 33 in the
        // undamaged mission row stays.
        Assert.Equal(500, cache.T_Coin);
        Assert.Equal(33, SaveFixture.Scalar(Working, "SELECT Achive_Target FROM Daily_Mission WHERE ID = 1"));
        Assert.Single(Directory.GetFiles(_folder.Path, "Tarvex.db.corrupt*"));
        Assert.True(t.Logged("shipped database"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    /// <summary>
    /// Each entry holds the damage, a query on what it left behind and the text to find in the log.
    /// The last one adds a column whose name is itself SQL: the doubled quote becomes one, giving
    /// x"; DROP TABLE Car_Lock; --. A repair that put this name into a statement unquoted would
    /// drop Car_Lock, and the query, 1 minus the number of such tables, would then give 1.
    /// </summary>
    public static TheoryData<string, string, string> DamagedInEveryGeneration => new()
    {
        { "DELETE FROM Daily_Mission WHERE ID = 40", "SELECT COUNT(*) FROM Daily_Mission WHERE ID = 40", "Daily_Mission row 40 is missing" },
        { "ALTER TABLE General ADD COLUMN Junk INTEGER", "SELECT COUNT(*) FROM pragma_table_info('General') WHERE name = 'Junk'", "General has a column Junk" },
        { "ALTER TABLE General ADD COLUMN \"x\"\"; DROP TABLE Car_Lock; --\" INTEGER", "SELECT 1 - COUNT(*) FROM sqlite_master WHERE name = 'Car_Lock'", "General has a column x\"; DROP TABLE Car_Lock; --" },
    };

    [Theory]
    [MemberData(nameof(DamagedInEveryGeneration))]
    public void Start_MissingRowOrExtraColumnInEveryGeneration_RepairsThatAloneAndKeepsProgress(string damage, string leftOver, string named)
    {
        Play(777, backupAs: "Tarvex.db.bak");
        SaveFixture.Exec(Working, "UPDATE Daily_Mission SET Achive_Target = 33 WHERE ID = 1");
        // The same damage goes into the existing generations and the working file, so no copy is
        // left from which the repair could take a sound table.
        foreach (string file in SaveBackups.Paths(Working).Where(File.Exists).Append(Working))
        {
            SaveFixture.Exec(file, damage);
        }

        using var t = new TestRuntime(dataDir: _folder.Path);
        var cache = SaveFixture.StartMenu(t);

        // The whole save went back to shipped values (coins, cars, upgrades, missions) before.
        Assert.Equal(777, cache.T_Coin);
        Assert.Equal(33, SaveFixture.Scalar(Working, "SELECT Achive_Target FROM Daily_Mission WHERE ID = 1"));
        // The query means different things per case. After the deletion 1 is right, because the
        // row is back; for the added columns 0 is right, because Junk is gone or Car_Lock is still
        // there.
        Assert.Equal(damage.StartsWith("DELETE", StringComparison.Ordinal) ? 1 : 0, SaveFixture.Scalar(Working, leftOver));
        Assert.Equal(SaveFile.CheckKind.Sound, SaveFile.Check(Working, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, TimeSpan.FromSeconds(1)).Kind);
        Assert.Contains(t.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(named, StringComparison.Ordinal));
    }

    /// <summary>
    /// A label and the action that spoils the file. The cut takes the last 4096 bytes; the comma
    /// replaces a space, so the text keeps its length and the rest of the file its place; the last
    /// case stores text in a number column through ordinary SQL.
    /// </summary>
    public static TheoryData<string, Action<string>> QuietDamage => new()
    {
        { "truncated to a page boundary", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..(File.ReadAllBytes(path).Length - 4096)]) },
        { "a comma written into a mission text", path => Replace(path, "Collect 20 coins in one run"u8.ToArray(), "Collect 20 coins,in one run"u8.ToArray()) },
        { "a number's type byte changed to a text's", path => SaveFixture.Exec(path, "UPDATE General SET Total_Missile = 'lots'") },
    };

    [Theory]
    [MemberData(nameof(QuietDamage))]
    public void Start_DamageTheQuickCheckMisses_NeverReachesTheBackups(string kind, Action<string> spoil)
    {
        // The older generation gets a different total, so a rotation during the starts below would
        // show up as a changed number in either file.
        Play(600, backupAs: "Tarvex.db.bak.1");
        Play(777, backupAs: "Tarvex.db.bak");
        spoil(Working);

        // Several starts in a row, because a file accepted wrongly by one start could be copied
        // over the good backups by that start or a later one.
        for (int start = 0; start < 3; start++)
        {
            using var t = new TestRuntime(dataDir: _folder.Path);
            var cache = SaveFixture.StartMenu(t);
            Assert.Equal(777, cache.T_Coin);
        }

        Assert.Equal(777, Coins("Tarvex.db.bak"));
        Assert.Equal(600, Coins("Tarvex.db.bak.1"));
        // All 80 missions must be free of commas, and the next check makes sure the first has its
        // exact text back.
        Assert.Equal(80, SaveFixture.Scalar(Working, "SELECT COUNT(*) FROM Daily_Mission WHERE instr(Message, ',') = 0"));
        Assert.Equal(1, SaveFixture.Scalar(Working, "SELECT COUNT(*) FROM Daily_Mission WHERE ID = 1 AND Message = 'Collect 20 coins in one run'"));
        // The label only tells the cases apart in the test results; the discard marks the
        // parameter as used.
        _ = kind;
    }

    [Fact]
    public void EndOfRun_BackupGenerations_RotateAndARestoreTakesTheNewestSound()
    {
        SaveFixture.StartAndClose(_folder.Path, _ =>
        {
            // One more save than there are generations, so the oldest has to drop out: 400, 300
            // and 200 remain, newest first, and 100 is gone.
            int[] generations = [100, 200, 300, 400];
            foreach (int coins in generations)
            {
                UpdateSQLData.Instance!.T_Coin = coins;
                UpdateSQLData.Instance.UpdateGeneralInfoSplash();
                ExistingDBScript.Instance!.KeepBackup();
                // The backup is made in the background. Waiting here keeps the next total from
                // being saved while the copy is still being taken.
                ExistingDBScript.Instance.ds!.WaitForBackup();
            }
        });

        Assert.Equal([400L, 300L, 200L], SaveBackups.Paths(Working).Select(p => SaveFixture.Scalar(p, "SELECT Total_Coin FROM General")));
        File.WriteAllText(Working, "damaged");
        // With the working file and the newest generation both unreadable, the restore has to move
        // on to the second, which holds 300.
        File.WriteAllText(SaveBackups.Paths(Working)[0], "damaged too");

        using var t = new TestRuntime(dataDir: _folder.Path);
        Assert.Equal(300, SaveFixture.StartMenu(t).T_Coin);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Fact]
    public void Start_FolderWhereTheFileShouldBe_KeptAsideAndBackupRestored()
    {
        Play(777, backupAs: "Tarvex.db.bak");
        File.Delete(Working);
        // A folder now has the save's name, so the file can be neither opened nor written until
        // the folder is moved away.
        Directory.CreateDirectory(Working);
        File.WriteAllText(Path.Combine(Working, "note.txt"), "someone's file");

        using var t = new TestRuntime(dataDir: _folder.Path);
        var cache = SaveFixture.StartMenu(t);

        Assert.Equal(777, cache.T_Coin);
        string aside = Assert.Single(Directory.GetDirectories(_folder.Path, "Tarvex.db.corrupt*"));
        // The folder is not the game's to delete, so it must be set aside with its contents
        // unchanged.
        Assert.Equal("someone's file", File.ReadAllText(Path.Combine(aside, "note.txt")));
        Assert.Contains(t.LogLines, l => l.Text.Contains("it is a folder", StringComparison.Ordinal));
        Assert.False(HasStackTrace(t));
    }

    [Fact]
    public void Start_LeftoverTemporaryFiles_Removed()
    {
        Play(777);
        File.WriteAllText(Working + ".tmp", "half a copy");
        File.WriteAllText(Working + ".bak.tmp", "half a backup");

        // The second start has to clear the leftovers and still save normally, which the 778 below
        // confirms.
        Play(778);

        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
        Assert.Equal(778, Coins("Tarvex.db"));
    }

    /// <summary>The database refuses writes to General from now on, as a full disk or a read-only file would; returns the way to lift it.</summary>
    private static Action RefuseTotals(string working)
    {
        // RAISE(ABORT) undoes the UPDATE and hands its text back as the error, which is how the
        // message reaches SaveStatus. Only updates of General are refused; writes to other tables
        // still work.
        SaveFixture.Exec(working, "CREATE TRIGGER refuse BEFORE UPDATE ON General BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END");
        return () => SaveFixture.Exec(working, "DROP TRIGGER refuse");
    }

    [Fact]
    public void Save_Refused_CountedShownToThePlayerAndWrittenAtTheNextSavePoint()
    {
        using var t = new TestRuntime();
        var cache = SaveFixture.StartMenu(t);
        string working = SaveFixture.WorkingFile(t);
        var status = SaveStatus.Of(t.Runtime);
        var lift = RefuseTotals(working);

        cache.UpdateGeneralInfo(47, 120f);
        cache.UpdateGeneralInfo(3, 10f);
        // Writes are queued, so without the wait the error count could be read before both
        // refusals have come in.
        ExistingDBScript.Instance!.ds!.WaitForWrites();

        Assert.Equal(2, status.Errors);
        Assert.Equal("Progress could not be saved: database or disk is full", status.PlayerMessage);
        // The file keeps the shipped 500 while the cache already holds the gains of both calls.
        Assert.Equal(500, SaveFixture.Scalar(working, "SELECT Total_Coin FROM General"));

        lift();
        // This saves a different table, yet it must also carry the waiting totals along: any save
        // point is a chance to catch up.
        cache.Update_PlayArea_Info();
        ExistingDBScript.Instance!.ds!.WaitForWrites();

        Assert.Null(status.PlayerMessage);
        // The message to the player goes away once saving works, but the count stays, so that the
        // report still shows what happened.
        Assert.Equal(2, status.Errors);
        // 500 + 47 + 3 = 550: neither gain was lost. The 120 in the next check is not the sum of
        // 120 and 10, nor the later value, so a smaller second figure leaves the first in place.
        Assert.Equal(550, SaveFixture.Scalar(working, "SELECT Total_Coin FROM General"));
        Assert.Equal(120, SaveFixture.Scalar(working, "SELECT Total_Exp_Point FROM General"));
        Assert.True(t.Logged("Progress is being saved again."));
        var report = t.Runtime.Report;
        status.ProvideReport(t.Runtime);
        Assert.Equal(2, (int)report.ToJson()["saveErrors"]!);
        Assert.Equal("database or disk is full", (string?)report.ToJson()["lastSaveError"]);
    }

    [Fact]
    public void Save_RefusedUntilTheEnd_WrittenWhenTheSaveClosesIfItCan()
    {
        using var t = new TestRuntime();
        var cache = SaveFixture.StartMenu(t);
        string working = SaveFixture.WorkingFile(t);
        var lift = RefuseTotals(working);
        cache.UpdateGeneralInfo(47, 0f);
        lift();

        // No other save point comes between lifting the refusal and this call, so it alone must
        // bring the file to 500 + 47 = 547.
        ExistingDBScript.Instance!.ds!.WriteUnsaved();

        Assert.False(SaveStatus.Of(t.Runtime).Failing);
        Assert.Equal(547, SaveFixture.Scalar(working, "SELECT Total_Coin FROM General"));
    }

    [Fact]
    public void Save_Refused_BackupGenerationsKeepTheLastGoodOne()
    {
        using var t = new TestRuntime();
        var cache = SaveFixture.StartMenu(t);
        string working = SaveFixture.WorkingFile(t);
        cache.UpdateGeneralInfo(100, 0f);
        ExistingDBScript.Instance!.KeepBackup();
        ExistingDBScript.Instance.ds!.WaitForBackup();
        // The way to lift the refusal is not kept, so it lasts to the end of the test.
        RefuseTotals(working);

        cache.UpdateGeneralInfo(47, 0f);
        // The working file now lacks the latest gain. A backup taken here would push a good
        // generation down the line, so the call has to leave the generations alone.
        ExistingDBScript.Instance!.KeepBackup();
        ExistingDBScript.Instance.ds!.WaitForBackup();

        // 500 + 100 = 600, the last total that was saved. The absent .bak.2 shows that no further
        // rotation took place.
        Assert.Equal(600, SaveFixture.Scalar(working + ".bak", "SELECT Total_Coin FROM General"));
        Assert.False(File.Exists(working + ".bak.2"));
    }

    /// <summary>Changes every copy of <paramref name="from"/> in the file's bytes (a row may also sit in freed space).</summary>
    private static void Replace(string path, byte[] from, byte[] to)
    {
        byte[] bytes = File.ReadAllBytes(path);
        int found = 0;
        // IndexOf on the slice counts from at + 1, so that offset is added back: after a copy at
        // 100, a result of 49 means position 150. The search ends when no copy is left. The two
        // texts should have the same length, or the bytes after the match are overwritten or part
        // of the old text remains.
        for (int at = bytes.AsSpan().IndexOf(from); at >= 0; at = bytes.AsSpan(at + 1).IndexOf(from) is var next and >= 0 ? at + 1 + next : -1)
        {
            to.CopyTo(bytes, at);
            found++;
        }

        // Without this a changed mission text would leave the file undamaged and the test would
        // pass for no reason.
        Assert.True(found > 0, "the text to change was not found in the file");
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void EndOfRun_LifetimeRecordRefused_NothingOfTheRunKeptCountedThenWrittenAsAWhole()
    {
        using var run = new RunFixture(dataDir: _folder.Path).Start();
        var status = SaveStatus.Of(run.Runtime);
        using (var c = SaveFixture.OpenFile(run.DatabasePath, Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite))
        {
            // The table has to exist first, because SQLite cannot create a trigger on a table that
            // is not there. The connection is closed before the trigger is added.
            LifetimeStatsTable.Ensure(c);
        }

        SaveFixture.Exec(run.DatabasePath, "CREATE TRIGGER refuse BEFORE UPDATE ON Lifetime_Stats BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END");
        for (int i = 0; i < 12; i++)
        {
            // One coin per call, so the run is worth 12 and the shipped 500 should end as 512.
            run.Hud.updateCoin();
        }

        run.Director.OnGameOver();
        var ds = ExistingDBScript.Instance!.ds!;
        ds.WaitForWrites();

        // The run's coins went in without the run in the record before (a kill or a full disk
        // between the two writes): now neither is kept, the refusal is counted, and both wait.
        Assert.Equal(500, run.General("Total_Coin"));
        Assert.Equal(0, SaveFixture.Scalar(run.DatabasePath, "SELECT Runs FROM Lifetime_Stats"));
        Assert.Equal(1, status.Errors);
        Assert.True(run.Test.Logged("The end of the run could not be saved"));
        // Totals and record are held back as one unsaved run, which is what lets them be written
        // together later.
        Assert.Equal(1, ds.UnsavedRuns);

        SaveFixture.Exec(run.DatabasePath, "DROP TRIGGER refuse");
        // Both halves must arrive in this one call: 512 coins in General, and one run with 12
        // coins in the record.
        ds.WriteUnsaved();

        Assert.Equal(512, run.General("Total_Coin"));
        Assert.Equal(1, SaveFixture.Scalar(run.DatabasePath, "SELECT Runs FROM Lifetime_Stats"));
        Assert.Equal(12, SaveFixture.Scalar(run.DatabasePath, "SELECT Coins FROM Lifetime_Stats"));
        Assert.Equal(0, ds.UnsavedRuns);
        Assert.Null(status.PlayerMessage);
    }

    /// <summary>
    /// Damage to the single row of the lifetime record or to the table's columns, with the text the
    /// log must contain. Renaming a column leaves the values whole but makes the table's shape
    /// wrong.
    /// </summary>
    public static TheoryData<string, string> LifetimeDamage => new()
    {
        { "UPDATE Lifetime_Stats SET Coins = 'abc'", "Lifetime_Stats row 1 column Coins" },
        { "UPDATE Lifetime_Stats SET Runs = -1", "Lifetime_Stats row 1 column Runs holds -1" },
        { "UPDATE Lifetime_Stats SET Distance = -3.5", "Lifetime_Stats row 1 column Distance" },
        { "DELETE FROM Lifetime_Stats", "Lifetime_Stats row 1 is missing" },
        { "ALTER TABLE Lifetime_Stats RENAME COLUMN Coins TO Money", "Lifetime_Stats has columns" },
    };

    [Theory]
    [MemberData(nameof(LifetimeDamage))]
    public void Start_LifetimeRecordDamaged_RepairedFromTheNewestSoundGeneration(string damage, string named)
    {
        // More runs than there are generations, each in a start of its own and backed up before it
        // closes, so the newest backup holds the full count.
        for (int i = 0; i < 7; i++)
        {
            using var run = new RunFixture(dataDir: _folder.Path).Start();
            run.Director.OnGameOver();
            ExistingDBScript.Instance!.ds!.WaitForBackup();
        }

        SaveFixture.Exec(Working, damage);

        using var t = new TestRuntime(dataDir: _folder.Path);
        SaveFixture.StartMenu(t);

        // Seven runs of record were read as none (or "no such column" every session) before.
        Assert.Equal(SaveRecovery.RowsRepaired, ExistingDBScript.Instance!.ds!.Recovery);
        // An older generation would give 6 or fewer, so 7 shows that the repair used the newest.
        Assert.Equal(7, ExistingDBScript.Instance!.GetLifetimeStats()!.Runs);
        Assert.Contains(t.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains(named, StringComparison.Ordinal));
        Assert.Equal(SaveFile.CheckKind.Sound, SaveFile.Check(Working, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, TimeSpan.FromSeconds(1)).Kind);
    }

    [Fact]
    public void Start_LifetimeRecordDamagedInEveryGeneration_StartsAgainFromZeroAndKeepsProgress()
    {
        // The braces close the run before its files are changed below.
        using (var run = new RunFixture(dataDir: _folder.Path).Start())
        {
            run.Hud.updateCoin();
            run.Director.OnGameOver();
            ExistingDBScript.Instance!.ds!.WaitForBackup();
        }

        foreach (string file in SaveBackups.Paths(Working).Where(File.Exists).Append(Working))
        {
            // The first generation, from before the first run ended, has no record at all.
            if (SaveFixture.Scalar(file, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'Lifetime_Stats'") == 1)
            {
                SaveFixture.Exec(file, "UPDATE Lifetime_Stats SET Runs = -1");
            }
        }

        using var t = new TestRuntime(dataDir: _folder.Path);
        var cache = SaveFixture.StartMenu(t);

        // 500 shipped plus the one coin of the run. Only the record is reset when no generation
        // has a sound one; the totals beside it are kept.
        Assert.Equal(501, cache.T_Coin);
        Assert.Equal(0, ExistingDBScript.Instance!.GetLifetimeStats()!.Runs);
        Assert.True(t.Logged("the lifetime record starts again from zero"));
    }
}
