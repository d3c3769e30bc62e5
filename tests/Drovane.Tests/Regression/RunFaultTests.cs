using System.Numerics;
using Drovane.Pickups;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Vehicles;
using Drovane.Tests.Behaviour;

namespace Drovane.Tests.Regression;

/// <summary>Faults a player met in a run: a frame-rate cap the arena ignored, counts past the end, a car that stayed caught, spawns behind the walls.</summary>
public sealed class RunFaultTests
{
    [Fact]
    public void Arena_PlayersFrameRateCap_HoldsInTheRun()
    {
        using var run = new RunFixture();
        run.Runtime.Application.TargetFrameRate = 45;
        run.Start();
        Assert.Equal(45, run.Runtime.Application.TargetFrameRate);
    }

    [Fact]
    public void ReportedMissionCount_AfterTheLastMission_StaysAtTheTarget()
    {
        using var f = new MissionFixture(MissionFixture.DoneUpTo(79), MissionFixture.Row(80, powerId: 3, typeId: 2, target: 3, achieved: 1)).Start();
        f.Coins(2);
        f.Run.Test.Frames(2);
        Assert.False(f.Missions.isOneTimeCall);

        f.Coins(40);
        f.Run.Test.Frames(2);

        Assert.Equal(3, (int)f.Run.Runtime.Report.ToJson()["missionCount"]!);
        Assert.True(f.Missions.missionCount <= 3, $"counting stopped at the target ({f.Missions.missionCount})");
    }

    [Fact]
    public void ResetBoot_CaughtCarStillActive_ComesBackFree()
    {
        using var run = new RunFixture().Start(10);
        var police = run.Director.missileTarget[0].SceneObject;
        var hold = police.GetComponent<BhavandersForAICar>()!;
        hold.Catch(run.Director.goPlayer!.Transform, null);
        Assert.True(police.ActiveSelf);

        // What the arena keeper does with a car that left the arena: it never goes inactive.
        run.Director.resetBoot(police);

        Assert.False(hold.IsCaught);
        Assert.False(police.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(police.GetComponent<VehicleAI>()!.Enabled);
        Assert.False(police.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void Spawns_WithNoPlaceInsideTheWalls_WaitRatherThanLandOutside()
    {
        using var run = new RunFixture().Start(10);
        var director = run.Director;
        var player = director.goPlayer!;
        var body = player.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        var pad = director.speedBoost!;
        var padBefore = pad.Transform.Position;
        var police = director.missileTarget[0].SceneObject;

        // Far outside (and left there: the keeper that puts the car back is off), every draw of
        // the rule falls outside the walls.
        director.GetComponent<Run.Arena.ArenaKeeper>()!.Enabled = false;
        player.Transform.Position = new Vector3(2000f, 1f, 2000f);
        director.SetSpeedBoostPosition();
        police.SetActive(false);
        director.resetBoot(police);
        run.Test.RunFor(4f);

        Assert.Equal(padBefore, pad.Transform.Position);
        Assert.True(director.PadPending);
        Assert.False(police.ActiveSelf, "the police car waits out of sight");
        Assert.All(run.Runtime.FindAllWithTag("Coin"), c => Assert.True(Run.Arena.Arena.IsInside(c.Transform.Position), $"coin at {c.Transform.Position}"));

        // Back in the middle, what waited is placed near the car, inside the walls.
        player.Transform.Position = new Vector3(0f, 1f, 0f);
        run.Test.Frames(3);
        Assert.False(director.PadPending);
        Assert.True(director.InsideArena(pad.Transform.Position));
        Assert.True(police.ActiveSelf);
        Assert.True(director.InsideArena(police.Transform.Position));
    }
}
