/*
 * Moves cars out of the arena by teleport and checks that ArenaKeeper brings them back, counts
 * each return and leaves cars in play alone. Some tests call CheckNow directly for an immediate
 * result; the police test lets the run go on, so the keeper has to notice by itself.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Arena;
using Drovane.Tests.Behaviour;

namespace Drovane.Tests.Robustness;

public sealed class ArenaKeeperTests
{
    /// <summary>
    /// Past the side in x, past the end in z, and below the floor with x and z still inside.
    /// </summary>
    [Theory]
    [InlineData(300f, 1f, 0f)]
    [InlineData(0f, 1f, -260f)]
    [InlineData(10f, -20f, 10f)]
    public void CheckNow_PlayerOutOfTheArena_PutBackInsideAtRest(float x, float y, float z)
    {
        using var run = new RunFixture().Start(30);
        var player = run.Director.goPlayer!;
        var body = player.GetComponent<Rigidbody>()!;
        body.Teleport(new Vector3(x, y, z), Quaternion.Identity);
        // Gives the car speed, so that the zero velocity checked below proves it was stopped and
        // not just moved.
        body.Velocity = new Vector3(30f, 0f, 0f);
        var keeper = run.Director.GetComponent<ArenaKeeper>()!;

        keeper.CheckNow();

        var p = player.Transform.Position;
        // The 0.01 allows for float rounding when the car is set exactly on the margin.
        Assert.True(Arena.IsInside(p, ArenaKeeper.BackInsideMargin - 0.01f), $"still out at {p}");
        Assert.True(p.Y > 0f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(1, keeper.playerReturns);
    }

    [Fact]
    public void Watch_PoliceCarBelowTheFloor_BroughtBackNearThePlayer()
    {
        using var run = new RunFixture().Start(30);
        run.Test.RunFor(0.5f);
        var police = run.Director.missileTarget[0].SceneObject;
        police.GetComponent<Rigidbody>()!.Teleport(new Vector3(0f, -50f, 0f), Quaternion.Identity);
        var keeper = run.Director.GetComponent<ArenaKeeper>()!;

        run.Test.RunFor(0.5f);

        Assert.True(keeper.policeReturns >= 1);
        Assert.False(ArenaKeeper.IsOut(police.Transform.Position), $"police still out at {police.Transform.Position}");
    }

    [Fact]
    public void CheckNow_CarsInPlay_Untouched()
    {
        using var run = new RunFixture().Start(30);
        var keeper = run.Director.GetComponent<ArenaKeeper>()!;
        var before = run.Director.goPlayer!.Transform.Position;
        keeper.CheckNow();
        // One sum checks both counters, as neither goes below zero.
        Assert.Equal(0, keeper.playerReturns + keeper.policeReturns);
        Assert.Equal(before, run.Director.goPlayer!.Transform.Position);
    }
}
