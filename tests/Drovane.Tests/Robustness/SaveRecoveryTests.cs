/*
 * Spoils the save database in different ways and checks what the next start does: restore the
 * newest backup, begin again from the shipped file, or stop with an error. In the recovery tests
 * PlayTwoStarts fills a folder with a working copy and its backups, the test damages the working
 * copy, and a new start runs on the same folder. The coin total then tells where the data came
 * from: 777 is the newest backup, 600 the run before it and 500 the shipped file. The database
 * classes are reached through static instances, which a started runtime has to set up first.
 */
using Drovane.Save;
using Drovane.Testing;
using Drovane.Tests.Behaviour;
using Microsoft.Data.Sqlite;

namespace Drovane.Tests.Robustness;

public class SaveRecoveryTests
{
    /// <summary>
    /// Each action gets the path of the working copy. The last two leave a sound SQLite file with a
    /// table or column missing, so checking that the file opens is not enough to find them.
    /// </summary>
    public static TheoryData<string, Action<string>> Damages => new()
    {
        { "garbage bytes", path => File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray()) },
        { "empty file", path => File.WriteAllBytes(path, []) },
        { "half a file", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..8192]) },
        { "lost table", path => SaveFixture.Exec(path, "DROP TABLE Car_Lock") },
        { "changed columns", path => SaveFixture.Exec(path, "ALTER TABLE General RENAME COLUMN Total_Coin TO Coins") },
    };

    /// <summary>Two starts, each ending a run with a coin total; the newest backup holds 777.</summary>
    private static void PlayTwoStarts(string folder)
    {
        SaveFixture.StartAndClose(folder, t => SetCoins(600));
        SaveFixture.StartAndClose(folder, t => SetCoins(777));
    }

    /// <summary>Saves a coin total and takes the backup generation, as the end of a run does.</summary>
    internal static void SetCoins(int coins)
    {
        UpdateSQLData.Instance!.T_Coin = coins;
        UpdateSQLData.Instance.UpdateGeneralInfoSplash();
        // The wait comes last so that the backup is complete before the runtime closes and a test
        // goes on to damage the files.
        ExistingDBScript.Instance!.KeepBackup();
        ExistingDBScript.Instance.ds!.WaitForBackup();
    }

    /// <summary>
    /// Root can read a file whatever its mode, so the unreadable case would prove nothing there and
    /// is left out.
    /// </summary>
    public static TheoryData<string> NotFiles => OperatingSystem.IsLinux() && !IsRoot() ? ["dangling link", "pipe", "unreadable"] : ["dangling link", "pipe"];

    private static bool IsRoot() => Environment.UserName == "root";

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Start_WorkingCopyNotAReadableFile_KeptAsideAndTheNewestBackupRestored(string kind)
    {
        // Pipes and file modes are made the Linux way here; on other systems the test passes
        // without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new TempFolder();
        PlayTwoStarts(folder.Path);
        string working = folder.File(ExistingDBScript.DatabaseName);
        switch (kind)
        {
            case "dangling link":
                File.Delete(working);
                File.CreateSymbolicLink(working, folder.File("gone/Tarvex.db"));
                break;
            case "pipe":
                File.Delete(working);
                // Opening a pipe to read normally blocks until someone opens it to write, so the
                // start must not simply open the working copy. WaitForExit makes sure mkfifo is
                // done before the start.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", [working]))
                {
                    mk.WaitForExit();
                }

                break;
            default:
                File.SetUnixFileMode(working, UnixFileMode.None);
                break;
        }

        // Each of these was exit 5 "close any other program" at every start, with three sound
        // generations beside it.
        using var t = new TestRuntime(dataDir: folder.Path);
        var cache = SaveFixture.StartMenu(t);

        Assert.Equal(SaveRecovery.RestoredFromBackup, ExistingDBScript.Instance!.ds!.Recovery);
        Assert.Equal(777, cache.T_Coin);
        // Entries of every kind are counted, because what is kept aside can be a link or a pipe.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, "Tarvex.db.corrupt*"));
        Assert.Single(t.LogLines, l => l.Text.Contains("was damaged", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Start_DamagedWorkingCopyWithGoodBackup_KeepsItAsideAndRestoresProgress(string damage, Action<string> spoil)
    {
        using var folder = new TempFolder();
        PlayTwoStarts(folder.Path);
        string working = folder.File(ExistingDBScript.DatabaseName);
        spoil(working);
        // Read after the damage and before the start, so that the file kept aside can be compared
        // byte for byte.
        byte[] spoiled = File.ReadAllBytes(working);

        using var t = new TestRuntime(dataDir: folder.Path);
        var cache = SaveFixture.StartMenu(t);

        Assert.Equal(SaveRecovery.RestoredFromBackup, ExistingDBScript.Instance!.ds!.Recovery);
        Assert.Equal(777, cache.T_Coin);
        string aside = Assert.Single(Directory.GetFiles(folder.Path, "Tarvex.db.corrupt*"));
        // The name ends in eight digits, a hyphen and six digits. The log line must give the same
        // name, so the file can be found from the log.
        Assert.Matches(@"Tarvex\.db\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(spoiled, File.ReadAllBytes(aside));
        var line = Assert.Single(t.LogLines, l => l.Text.Contains("was damaged", StringComparison.Ordinal));
        Assert.Equal(Drovane.Platform.LogLevel.Error, line.Level);
        Assert.Contains("backup", line.Text, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), line.Text, StringComparison.Ordinal);
        _ = damage;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_DamagedWorkingCopyWithoutUsableBackup_StartsFromShippedFileAndSaysSo(bool backupDamagedToo)
    {
        using var folder = new TempFolder();
        PlayTwoStarts(folder.Path);
        string working = folder.File(ExistingDBScript.DatabaseName);
        File.WriteAllText(working, "not a database at all");
        // Every generation found must go, as one sound backup would be restored. Dropping General
        // leaves a file that opens but lacks a table; the other case leaves no backup at all.
        foreach (string generation in SaveBackups.Paths(working).Where(File.Exists))
        {
            if (backupDamagedToo)
            {
                SaveFixture.Exec(generation, "DROP TABLE General");
            }
            else
            {
                File.Delete(generation);
            }
        }

        using var t = new TestRuntime(dataDir: folder.Path);
        var cache = SaveFixture.StartMenu(t);

        Assert.Equal(SaveRecovery.ResetFromSource, ExistingDBScript.Instance!.ds!.Recovery);
        Assert.Equal(500, cache.T_Coin);
        Assert.Single(Directory.GetFiles(folder.Path, "Tarvex.db.corrupt*"));
        Assert.Contains(t.LogLines, l => l.Level == Drovane.Platform.LogLevel.Error && l.Text.Contains("progress starts again", StringComparison.Ordinal));
        Assert.True(t.Logged("Database written"));
        if (!backupDamagedToo)
        {
            // With no backup left, the fresh start makes the first one.
            Assert.Equal(500, SaveFixture.Scalar(working + ".bak", "SELECT Total_Coin FROM General"));
        }
    }

    [Fact]
    public void Start_DamagedTwice_KeepsBothDamagedFiles()
    {
        using var folder = new TempFolder();
        PlayTwoStarts(folder.Path);
        string working = folder.File(ExistingDBScript.DatabaseName);
        // Both damaged files get the same last-write time, so a name built from that time alone
        // would come out the same twice, and the two files would compete for it.
        var stamp = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(working, "damaged " + i);
            File.SetLastWriteTimeUtc(working, stamp);
            SaveFixture.StartAndClose(folder.Path);
        }

        // Sorted by content, because the order in which files are listed is not fixed.
        var kept = Directory.GetFiles(folder.Path, "Tarvex.db.corrupt*").Select(File.ReadAllText).Order().ToList();
        Assert.Equal(["damaged 0", "damaged 1"], kept);
    }

    [Fact]
    public void FirstStart_LeftoverOfInterruptedCopy_CopiesAfreshAndLeavesNoTemporaryFile()
    {
        using var folder = new TempFolder();
        // The first 4096 bytes of the shipped file act as a copy that stopped partway. No working
        // copy exists yet, so this still counts as a first start.
        File.WriteAllBytes(folder.File("Tarvex.db.tmp"), File.ReadAllBytes(SaveFixture.ShippedFile)[..4096]);

        SaveFixture.StartAndClose(folder.Path);

        Assert.Equal(File.ReadAllBytes(SaveFixture.ShippedFile), File.ReadAllBytes(folder.File("Tarvex.db")));
        Assert.False(File.Exists(folder.File("Tarvex.db.tmp")));
    }

    /// <summary>
    /// Each action prepares the empty folder that the runtime uses as its read-only data; the
    /// missing case leaves it empty.
    /// </summary>
    public static TheoryData<string, Action<string>> BadSources => new()
    {
        { "missing", _ => { } },
        { "truncated", dir => File.WriteAllBytes(Path.Combine(dir, "Tarvex.db"), File.ReadAllBytes(SaveFixture.ShippedFile)[..12288]) },
        { "not a database", dir => File.WriteAllText(Path.Combine(dir, "Tarvex.db"), "<html>not found</html>") },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void FirstStart_UnusableSource_FailsClearlyAndLeavesNoWorkingCopy(string kind, Action<string> makeSource)
    {
        using var source = new TempFolder();
        makeSource(source.Path);
        using var t = new TestRuntime(readOnlyDir: source.Path);
        SaveFixture.RegisterScenes(t.Runtime);

        // The exception reaches the test because TestRuntime rethrows faults by default.
        var e = Assert.Throws<SaveUnavailableException>(() => t.Runtime.Scenes.LoadNow(SaveFixture.MenuScene));

        Assert.Contains("shipped save database", e.Message, StringComparison.Ordinal);
        Assert.Contains(t.LogLines, l => l.Level == Drovane.Platform.LogLevel.Error && l.Text == e.Message);
        Assert.False(t.Logged("Database written"));
        Assert.Empty(Directory.GetFiles(t.DataDir, "Tarvex.db*"));
        // A failed start must leave no half-made instance for later code to pick up.
        Assert.Null(ExistingDBScript.Instance);
        Assert.Null(UpdateSQLData.Instance);
        _ = kind;
    }

    [Fact]
    public void Start_WorkingCopyLockedByAnotherProgram_FailsClearlyAndTouchesNothing()
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        t.Runtime.Scenes.Load(SaveFixture.ArenaScene);
        t.Frames(2); // the first facade's connection is still open, as a second game's would be
        string working = SaveFixture.WorkingFile(t);
        byte[] before = File.ReadAllBytes(working);

        using var other = SaveFixture.OpenFile(working);
        // An exclusive transaction keeps the file locked until the rollback below, and writes
        // nothing itself.
        using (var begin = other.CreateCommand())
        {
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }

        var e = Assert.Throws<SaveUnavailableException>(() => new DataService("Tarvex.db", t.Runtime, TimeSpan.FromMilliseconds(200)));

        Assert.Contains("locked by another program", e.Message, StringComparison.Ordinal);
        Assert.True(t.Logged("locked by another program"));
        // A locked file is not a damaged one, so it must not be moved aside.
        Assert.Empty(Directory.GetFiles(t.DataDir, "Tarvex.db.corrupt*"));
        // The rollback frees the file before it is read again and compared with the bytes from
        // before the lock.
        using (var rollback = other.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }

        Assert.Equal(before, File.ReadAllBytes(working));
    }

    [Fact]
    public void Read_IntegerColumnHoldingText_FailsNamingTableRowAndColumn()
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        // SQLite keeps text in an integer column when it cannot be converted, and 5000000000 is
        // beyond the 32-bit limit of 2147483647, so neither row fits an int.
        SaveFixture.Exec(SaveFixture.WorkingFile(t), "UPDATE Car_Lock SET Price = 'free' WHERE ID = 4; UPDATE Car_Lock SET Price = 5000000000 WHERE ID = 5");
        var db = ExistingDBScript.Instance!;

        foreach (int row in new[] { 4, 5 })
        {
            var e = Assert.Throws<SaveReadException>(() => db.Get_Car_Info(3, row));
            Assert.Contains($"Car_Lock row {row} column Price", e.Message, StringComparison.Ordinal);
            Assert.True(t.Logged(e.Message));
        }

        // A bad row does not spoil its neighbours: row 3 still reads, with the leading space that
        // Get_Car_Info puts before the value.
        Assert.Equal(" 1000", db.Get_Car_Info(3, 3));

        // The file itself refuses an empty value.
        Assert.Throws<SqliteException>(() => SaveFixture.Exec(SaveFixture.WorkingFile(t), "UPDATE Car_Lock SET Price = NULL WHERE ID = 6"));
    }

    [Fact]
    public void Read_SqlInText_StoredAndReadBackAsPlainText()
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        // Pasted into a statement, the quote would end the text and the rest would drop the
        // General table. Passed as a value, it is only text.
        const string Hostile = "x'); DROP TABLE General; --";

        ExistingDBScript.Instance!.Update_Car_Info(2, Hostile, 0, 0, 1);

        Assert.Equal(" " + Hostile, ExistingDBScript.Instance.Get_Car_Info(1, 2));
        Assert.Equal(1, SaveFixture.Scalar(SaveFixture.WorkingFile(t), "SELECT COUNT(*) FROM General"));
    }

    /// <summary>
    /// The name must be a plain file name. The last case has no separator, so looking for slashes
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("../Tarvex.db")]
    [InlineData("saves/Tarvex.db")]
    [InlineData("..")]
    public void DataService_NameWithFolders_Refused(string name)
    {
        using var t = new TestRuntime();
        Assert.Throws<ArgumentException>(() => new DataService(name, t.Runtime, TimeSpan.FromSeconds(1)));
        Assert.Empty(Directory.GetFiles(t.DataDir, "*.db*"));
    }
}
