/*
 * Seeds the mission table, starts a run on it, and checks which row is current and what is stored
 * when a mission finishes. A test builds a MissionFixture from row helpers and calls Start, then
 * adds coins and steps frames where needed before it reads the cache or the row. In the State text
 * the first number is the achieved count and the second the stage: 0 not reached, 1 current, 2
 * done.
 */
using Drovane.Progression.Missions;
using Xunit;

namespace Drovane.Tests.Behaviour;

/// <summary>Which mission is current, missions past 41 and the end of the list.</summary>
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
        // The update puts the rows past 5 back to 0 while 1 to 5 are done, so no row has stage 1
        // and loading must promote one itself.
        using var f = new MissionFixture(MissionFixture.DoneUpTo(5), "UPDATE Daily_Mission SET IsComplete = 0 WHERE ID > 5").Start();
        Assert.Equal(6, f.Cache.missionID);
        Assert.Equal("0|1|0", f.State(6));
    }

    [Fact]
    public void Update_LastMissionCompleted_ListEndsWithoutAskingForAnotherRow()
    {
        // One carried coin plus the two added below meets the target of 3 on row 80.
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
}
