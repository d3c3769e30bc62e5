using Drovane.Save;
using Drovane.Testing;
using Drovane.Tests.Fixtures;
using Microsoft.Data.Sqlite;

namespace Drovane.Tests.Behaviour;

/// <summary>
/// Overwrites are written behind the frame. Another connection holds the file's write lock, so
/// the writer thread stays on its first write while the test hands over more; the lock is let go
/// once the game's thread waits.
/// </summary>
public sealed class SaveWriteBehindTests
{
    private const string LogWrites = """
        CREATE TABLE WriteLog (ID INTEGER PRIMARY KEY, What TEXT NOT NULL);
        CREATE TRIGGER LogGeneral AFTER UPDATE ON General BEGIN INSERT INTO WriteLog (What) VALUES ('General ' || NEW.Total_Coin); END;
        CREATE TRIGGER LogMission AFTER UPDATE ON Daily_Mission BEGIN INSERT INTO WriteLog (What) VALUES ('Mission ' || NEW.ID || ' ' || NEW.Achive_Target); END;
        """;

    [Fact]
    public void Overwrites_WhileTheFileIsHeld_ReturnAtOnce_AndReachItInOrder_ARowRepeatedRightBehindItselfMerged()
    {
        using var t = new TestRuntime();
        using var ds = Open(t);
        string working = ds.WorkingPath;
        SaveFixture.Exec(working, LogWrites);

        using (var held = new HeldFile(working))
        {
            Totals(ds, 1);
            Mission(ds, 5, 7);
            Totals(ds, 2);
            Totals(ds, 3);

            // The first write waits for the lock; the second overwrite of the totals replaced the first one queued.
            Assert.Equal(3, ds.QueuedWrites);
            Assert.Equal(500, SaveFixture.Scalar(working, "SELECT Total_Coin FROM General"));
        }

        ds.WaitForWrites();
        Assert.Equal(["General 1", "Mission 5 7", "General 3"], WriteLog(working));
    }

    [Fact]
    public void ReadAndTransaction_WaitForTheQueuedWrites_AndComeAfterThem()
    {
        using var t = new TestRuntime();
        using var ds = Open(t);
        string working = ds.WorkingPath;
        SaveFixture.Exec(working, LogWrites);

        var held = new HeldFile(working);
        Totals(ds, 10);
        Mission(ds, 5, 7);
        held.ReleaseWhenWaiting(Thread.CurrentThread);
        Assert.Equal(7, ds.Get_Daily_Mission_Info(5)!.Achive_Target);
        held.Dispose();

        held = new HeldFile(working);
        Totals(ds, 20);
        Mission(ds, 6, 8);
        held.ReleaseWhenWaiting(Thread.CurrentThread);
        Assert.True(ds.Transaction(() => Totals(ds, 30), "a test purchase"));
        held.Dispose();

        Assert.Equal(["General 10", "Mission 5 7", "General 20", "Mission 6 8", "General 30"], WriteLog(working));
        Assert.Equal(0, ds.QueuedWrites);
    }

    [Fact]
    public void Refused_WhileQueued_EverySavePointCountedAndLogged_ThenTheLatestValuesWritten()
    {
        using var t = new TestRuntime();
        using var ds = Open(t);
        string working = ds.WorkingPath;
        var status = SaveStatus.Of(t.Runtime);
        SaveFixture.Exec(working, "CREATE TRIGGER refuse BEFORE UPDATE ON General BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END");

        using (new HeldFile(working))
        {
            Totals(ds, 1);
            Totals(ds, 2);
            Totals(ds, 3);
        }

        ds.WaitForWrites();
        Assert.Equal(3, status.Errors);
        Assert.Equal("Progress could not be saved: database or disk is full", status.PlayerMessage);
        Assert.True(t.Logged("Save table General row 1 could not be written: database or disk is full"));
        Assert.Equal(1, ds.UnsavedRows);
        Assert.Equal(500, SaveFixture.Scalar(working, "SELECT Total_Coin FROM General"));

        SaveFixture.Exec(working, "DROP TRIGGER refuse");
        Mission(ds, 5, 7);
        ds.WaitForWrites();
        Assert.Null(status.PlayerMessage);
        Assert.Equal(3, SaveFixture.Scalar(working, "SELECT Total_Coin FROM General"));
    }

    [Fact]
    public void Close_WritesWhatIsStillQueued()
    {
        using var t = new TestRuntime();
        var ds = Open(t);
        string working = ds.WorkingPath;
        using (var held = new HeldFile(working))
        {
            Totals(ds, 41);
            Mission(ds, 5, 7);
            Totals(ds, 42);
            held.ReleaseWhenWaiting(Thread.CurrentThread);
            ds.Dispose();
        }

        Assert.Equal(42, SaveFixture.Scalar(working, "SELECT Total_Coin FROM General"));
        Assert.Equal(7, SaveFixture.Scalar(working, "SELECT Achive_Target FROM Daily_Mission WHERE ID = 5"));
    }

    [Fact]
    public void MenuLoadedAgain_WithTheTotalsStillQueued_TheNewCacheLoadsThem()
    {
        using var t = new TestRuntime();
        var cache = SaveFixture.StartMenu(t);
        using (var held = new HeldFile(SaveFixture.WorkingFile(t)))
        {
            cache.T_Coin = 4321;
            cache.UpdateGeneralInfoSplash();
            held.ReleaseWhenWaiting(Thread.CurrentThread);
            t.Runtime.Scenes.LoadNow(SaveFixture.MenuScene);
        }

        t.Frames(1);
        Assert.NotSame(cache, UpdateSQLData.Instance);
        Assert.Equal(4321, UpdateSQLData.Instance!.T_Coin);
    }

    [Fact]
    public void MissionCompleted_WithTheFileHeld_TheNextMissionIsHandedOverWithoutWaitingForTheWriter()
    {
        using var f = new MissionFixture(MissionFixture.Row(1, powerId: 3, typeId: 2, target: 50, achieved: 49)).Start();
        var ds = ExistingDBScript.Instance!.ds!;
        ds.WaitForWrites();
        int waits = ds.WaitsForWriter;
        using (var held = new HeldFile(f.Run.DatabasePath))
        {
            // Let go only if the game's thread blocks, which would be the fault.
            held.ReleaseWhenWaiting(Thread.CurrentThread);
            f.Coins(1);
            f.Run.Test.Frames(1);
            Assert.Equal(2, f.Cache.missionID);
            Assert.Equal(waits, ds.WaitsForWriter);
        }

        // Held past the lock wait on a loaded machine, a write is refused and kept: written here.
        ds.WriteUnsaved();
        Assert.Equal("50|2|0", f.State(1));
        Assert.Equal("0|1|0", f.State(2));
    }

    [Theory]
    [InlineData(100, 0)] // a stock or a level: the small numbers have boxes of their own
    [InlineData(5000, 24)] // a larger total: the changed number is boxed
    public void Saves_AfterTheFirst_AllocateAtMostTheNumberThatChanged(int coins, long most)
    {
        // A missile launched or picked up saves the stock at once, in a frame of play.
        using var t = new TestRuntime();
        using var ds = Open(t);
        long cheapest = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            ds.SaveUserData(1, coins + i, 0, 3, 3, 0, 0);
            long cost = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i > 0)
            {
                cheapest = Math.Min(cheapest, cost);
            }

            ds.WaitForWrites();
        }

        Assert.InRange(cheapest, 0, most);
        Assert.Equal(coins + 4, SaveFixture.Scalar(ds.WorkingPath, "SELECT Total_Coin FROM General"));
    }

    [Fact]
    public void MissionRows_ReadOnce_ThenServedFromMemory_InStepWithWritesClaimsAndRollBacks()
    {
        // A mission's hand-over reads its rows column by column in a frame of play: after the first
        // read, none of that goes to the file.
        using var t = new TestRuntime();
        using var ds = Open(t);
        string working = ds.WorkingPath;
        Assert.Equal(45, ds.Get_Daily_Mission_Info(5)!.Target);
        Mission(ds, 5, 7);
        ds.Update_Daily_Mission_Info(6, "Collect 3 stars in one run", 3, 3, 2, 100, 0, 7, 1);
        ds.WaitForWrites();
        SaveFixture.Exec(working, "ALTER TABLE Daily_Mission RENAME TO Elsewhere");
        Assert.Equal(7, ds.Get_Daily_Mission_Info(5)!.Achive_Target);
        Assert.Equal("6,Collect 3 stars in one run,3,3,2,100,0,7,1", ds.Get_Daily_Mission_Info(6)!.ToString());
        SaveFixture.Exec(working, "ALTER TABLE Elsewhere RENAME TO Daily_Mission");

        // A claim sets what the file now holds; a copy handed out is the caller's own.
        Assert.True(ds.ClaimMission(6));
        var six = ds.Get_Daily_Mission_Info(6)!;
        Assert.Equal(1, six.IsClaim);
        six.Target = 999;
        Assert.Equal(3, ds.Get_Daily_Mission_Info(6)!.Target);

        // A transaction rolled back leaves the file as it was, and so the rows read.
        Assert.False(ds.Transaction(() =>
        {
            Mission(ds, 5, 30);
            throw new IOException("the preferences could not be written");
        }, "a test claim"));
        Assert.Equal(7, ds.Get_Daily_Mission_Info(5)!.Achive_Target);
        Assert.Equal(7, SaveFixture.Scalar(working, "SELECT Achive_Target FROM Daily_Mission WHERE ID = 5"));
    }

    // A long lock wait, so a loaded machine cannot turn the held file into a refused write.
    private static DataService Open(TestRuntime t) =>
        new(ExistingDBScript.DatabaseName, t.Runtime, TimeSpan.FromSeconds(60));

    private static void Totals(DataService ds, int coins) => ds.UpdateUserData(1, coins, 0, 3, 3, 0, 0);

    // Missions 5 and 6 as the seed holds them, so a test can overwrite one without reading it while the file is held.
    private static void Mission(DataService ds, int row, int progress)
    {
        var (message, target, price, power) = row == 5 ? ("Survive 45 seconds in one run", 45, 90, 5) : ("Collect 3 stars in one run", 3, 100, 7);
        ds.Update_Daily_Mission_Info(row, message, target, progress, 0, price, 0, power, 1);
    }

    private static List<string> WriteLog(string working) =>
        SaveFixture.Dump(working, "WriteLog").Select(line => line[(line.IndexOf('|', StringComparison.Ordinal) + 1)..]).ToList();

    /// <summary>Holds the file's write lock from a connection of its own until disposed or let go.</summary>
    private sealed class HeldFile : IDisposable
    {
        private readonly SqliteConnection _connection;
        private readonly object _gate = new();
        private Thread? _watcher;
        private volatile bool _disposing;
        private bool _held;

        public HeldFile(string path)
        {
            _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            _connection.Open();
            Run("BEGIN IMMEDIATE");
            _held = true;
        }

        /// <summary>Lets the lock go from another thread once <paramref name="waiter"/> is blocked (waiting for the save's writer), or at the latest when disposed.</summary>
        /// <remarks>
        /// The watcher is a thread of its own, not a pool task: a task not yet started when
        /// <see cref="Dispose"/> waited for it would run inline on the waiter's own thread, which
        /// is never blocked there, and watch it until a time limit.
        /// </remarks>
        public void ReleaseWhenWaiting(Thread waiter)
        {
            _watcher = new Thread(() =>
            {
                while ((waiter.ThreadState & ThreadState.WaitSleepJoin) == 0 && !_disposing)
                {
                    Thread.Yield();
                }

                Release();
            })
            { IsBackground = true, Name = "HeldFile watcher" };
            _watcher.Start();
        }

        public void Dispose()
        {
            _disposing = true;
            _watcher?.Join();
            Release();
            _connection.Dispose();
        }

        private void Release()
        {
            lock (_gate)
            {
                if (_held)
                {
                    Run("ROLLBACK");
                    _held = false;
                }
            }
        }

        private void Run(string sql)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }
}
