/*
 * Spoils one row of the Daily_Mission table with SQL, starts a run on that save and checks what
 * the mission code makes of it. The results are read from the mission cache, the log and the saved
 * table itself. IsComplete is 1 on a row that is current and 2 once its mission is done.
 */
using Drovane.Tests.Behaviour;
using Xunit;

namespace Drovane.Tests.Robustness;

/// <summary>Mission rows the game cannot use as they stand: the run goes on either way.</summary>
public sealed class MissionRowTests
{
    [Theory]
    [InlineData("UPDATE Daily_Mission SET Power_Id = 16 WHERE ID = 1", "counts power 16")]
    [InlineData("UPDATE Daily_Mission SET Power_Id = 0 WHERE ID = 1", "counts power 0")]
    public void Start_UnusableRow_RunsNoMissionLogsOnceAndTheRunGoesOn(string damage, string logged)
    {
        using var f = new MissionFixture(damage).Start();
        f.Coins(30);
        // Two seconds is about 120 frames, so a complaint written on each frame would break the
        // count of one below.
        f.Run.Test.RunFor(2f);

        Assert.False(f.Missions.isOneTimeCall);
        Assert.Equal(1, f.Run.Test.LogLines.Count(l => l.Text.Contains(logged, StringComparison.Ordinal)));
        Assert.Equal(1, SaveFixture.Scalar(f.Run.DatabasePath, "SELECT IsComplete FROM Daily_Mission WHERE ID = 1"));
        Assert.Equal(Drovane.Run.Director.GameState.isGame, f.Run.Director._gameState);
        Assert.Equal(30, f.Run.Hud.coinINT);
    }

    [Fact]
    public void Load_UnreadableCurrentRow_RepairedAtStartAndPlayed()
    {
        // The start check finds the row before the mission list reads it and gives it its shipped values.
        using var f = new MissionFixture("UPDATE Daily_Mission SET Target = 'lots' WHERE ID = 1").Start();
        Assert.Equal(1, f.Cache.missionID);
        Assert.Equal(20, f.Cache.missionTarget);
        Assert.Equal(20, SaveFixture.Scalar(f.Run.DatabasePath, "SELECT Target FROM Daily_Mission WHERE ID = 1"));
        Assert.True(f.Run.Test.Logged("table Daily_Mission row 1 column Target holds 'lots'"));
    }

    [Fact]
    public void Start_NegativeTarget_CompletesAtOnceAndHandsOver()
    {
        // Row 1 goes from current to done during Start, with no coins collected, and row 2 takes
        // over.
        using var f = new MissionFixture("UPDATE Daily_Mission SET Target = -5, Message = '' WHERE ID = 1").Start();
        Assert.Equal(2, SaveFixture.Scalar(f.Run.DatabasePath, "SELECT IsComplete FROM Daily_Mission WHERE ID = 1"));
        Assert.Equal(2, f.Cache.missionID);
    }

    [Fact]
    public void Load_TwoRowsMarkedCurrent_TheHighestRuns()
    {
        // Row 1 is current as shipped, so marking row 7 as well leaves two current rows; the
        // higher ID must win.
        using var f = new MissionFixture("UPDATE Daily_Mission SET IsComplete = 1 WHERE ID = 7").Start();

        Assert.Equal(7, f.Cache.missionID);
    }
}
