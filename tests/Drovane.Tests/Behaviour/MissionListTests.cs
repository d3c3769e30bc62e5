using Drovane.Progression.Missions;
using Xunit;

namespace Drovane.Tests.Behaviour;

/// <summary>Which mission is current, the end of the list, and rows the game cannot use.</summary>
public sealed class MissionListTests
{
    [Fact]
    public void Load_CurrentRowPastFortyOne_IsFoundAndRuns()
    {
        using var f = new MissionFixture(MissionFixture.DoneUpTo(41), MissionFixture.Row(42, powerId: 3, typeId: 1, target: 2)).Start();
        Assert.Equal(42, f.Cache.missionID);
        Assert.True(f.Missions.isOneTimeCall);

        f.Coins(2);
        f.Run.Test.Frames(1);
        Assert.Equal("2|2|0", f.State(42));
        Assert.Equal(43, f.Cache.missionID);
        Assert.True(f.Missions.isOneTimeCall);
    }

    [Fact]
    public void Load_NoRowCurrent_FirstRowNotReachedIsMadeCurrent()
    {
        using var f = new MissionFixture(MissionFixture.DoneUpTo(5), "UPDATE Daily_Mission SET IsComplete = 0 WHERE ID > 5").Start();
        Assert.Equal(6, f.Cache.missionID);
        Assert.Equal("0|1|0", f.State(6));
    }

    [Fact]
    public void Update_LastMissionCompleted_ListEndsWithoutAskingForAnotherRow()
    {
        using var f = new MissionFixture(MissionFixture.DoneUpTo(79), MissionFixture.Row(80, powerId: 3, typeId: 2, target: 3, achieved: 1)).Start();
        f.Coins(2);
        f.Run.Test.Frames(2);

        Assert.Equal("3|2|0", f.State(80));
        Assert.Equal(80, f.Cache.missionID);
        Assert.Equal(2, f.Cache.missionIscomplete);
        Assert.False(f.Missions.isOneTimeCall);
        Assert.False(f.Run.Test.Logged("no row 81"));
        Assert.Equal("All missions done", f.Missions.progressText!.Content);

        // The run's end writes the finished row back unchanged.
        f.Run.Director.OnGameOver();
        Assert.Equal("3|2|0", f.State(80));
    }

    [Fact]
    public void Start_EveryMissionDone_LastRowLoadedAndNothingCounted()
    {
        using var f = new MissionFixture(MissionFixture.DoneUpTo(80)).Start();
        Assert.Equal(80, f.Cache.missionID);
        Assert.False(f.Missions.isOneTimeCall);
        f.Coins(500);
        f.Run.Test.Frames(2);
        Assert.Equal(1, SaveFixture.Scalar(f.Run.DatabasePath, "SELECT IsClaim FROM Daily_Mission WHERE ID = 80"));
    }

    [Theory]
    [InlineData("UPDATE Daily_Mission SET Power_Id = 16 WHERE ID = 1", "counts power 16")]
    [InlineData("UPDATE Daily_Mission SET Power_Id = 0 WHERE ID = 1", "counts power 0")]
    public void Start_UnusableRow_RunsNoMissionLogsOnceAndTheRunGoesOn(string damage, string logged)
    {
        using var f = new MissionFixture(damage).Start();
        f.Coins(30);
        f.Run.Test.RunFor(2f);

        Assert.False(f.Missions.isOneTimeCall);
        Assert.Equal(1, f.Run.Test.LogLines.Count(l => l.Text.Contains(logged, StringComparison.Ordinal)));
        Assert.Equal(1, SaveFixture.Scalar(f.Run.DatabasePath, "SELECT IsComplete FROM Daily_Mission WHERE ID = 1"));
        Assert.Equal(Run.Director.GameState.isGame, f.Run.Director._gameState);
        Assert.Equal(30, f.Run.Hud.coinINT);
    }

    [Fact]
    public void Load_UnreadableCurrentRow_IsSkippedForTheNextRow()
    {
        using var f = new MissionFixture("UPDATE Daily_Mission SET Target = 'lots' WHERE ID = 1").Start();
        Assert.Equal(2, f.Cache.missionID);
        Assert.True(f.Missions.isOneTimeCall);
        Assert.Equal(300, f.Missions.targetCount);
        Assert.Equal("0|1|0", f.State(2));
        Assert.True(f.Run.Test.Logged("row 1 is skipped"));
    }

    [Fact]
    public void Start_NegativeTarget_CompletesAtOnceAndHandsOver()
    {
        using var f = new MissionFixture("UPDATE Daily_Mission SET Target = -5, Message = '' WHERE ID = 1").Start();
        Assert.Equal(2, SaveFixture.Scalar(f.Run.DatabasePath, "SELECT IsComplete FROM Daily_Mission WHERE ID = 1"));
        Assert.Equal(2, f.Cache.missionID);
    }
}
