/*
 * Makes the database refuse one write or one read while a game is open and checks that the game
 * goes on. The refusal is set up directly in the working file, behind the running game's back, by
 * a trigger or a dropped table. A failed write is logged and leaves the value in the cache for the
 * next save; a failed read reaches the caller as a SaveReadException.
 */
using Drovane.Save;
using Drovane.Testing;
using Drovane.Tests.Behaviour;

namespace Drovane.Tests.Regression;

/// <summary>The database refusing a statement in the middle of a game (disk full, another program, a damaged page).</summary>
public sealed class SaveStatementFailureTests
{
    [Fact]
    public void Save_DatabaseRefusesWrite_LogsAndPlaysOnThenNextSaveWritesTheValues()
    {
        using var t = new TestRuntime();
        var cache = SaveFixture.StartMenu(t);
        string working = SaveFixture.WorkingFile(t);
        long before = SaveFixture.Scalar(working, "SELECT Total_Coin FROM General WHERE ID = 1");
        SaveFixture.Exec(working, "CREATE TRIGGER refuse BEFORE UPDATE ON General BEGIN SELECT RAISE(ABORT, 'disk is full'); END");

        cache.T_Coin = (int)before + 250;
        cache.UpdateGeneralInfoSplash();
        ExistingDBScript.Instance!.ds!.WaitForWrites();

        Assert.True(t.Logged("Save table General row 1 could not be written"));
        Assert.Equal(before, SaveFixture.Scalar(working, "SELECT Total_Coin FROM General WHERE ID = 1"));
        // The cache keeps the new total although the file still has the old one; the later save
        // takes its value from here.
        Assert.Equal((int)before + 250, cache.T_Coin);

        SaveFixture.Exec(working, "DROP TRIGGER refuse");
        cache.UpdateGeneralInfoSplash();
        Assert.Equal(before + 250, SaveFixture.Scalar(working, "SELECT Total_Coin FROM General WHERE ID = 1"));
    }

    [Fact]
    public void Read_DatabaseRefusesQuery_FailsAsSaveReadNamingTableAndRow()
    {
        using var t = new TestRuntime();
        SaveFixture.StartMenu(t);
        // The game has already loaded its menu, so the loss of the table shows only at the next
        // query.
        SaveFixture.Exec(SaveFixture.WorkingFile(t), "DROP TABLE Daily_Mission");

        // Callers that fall back on a failed read catch this one kind, not the database's own.
        var e = Assert.Throws<SaveReadException>(() => ExistingDBScript.Instance!.Get_Daily_Mission_Info(4, 12));

        Assert.Contains("Save table Daily_Mission row 12 could not be read", e.Message, StringComparison.Ordinal);
        Assert.True(t.Logged(e.Message));
        // One failed read must not end the use of the save: other information can still be
        // fetched.
        Assert.Equal("1", ExistingDBScript.Instance!.GetUserInfo(0, 1));
    }
}
