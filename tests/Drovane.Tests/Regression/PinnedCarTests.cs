/*
 * Runs cars through simulated physics frames and checks that they can leave a spot that would hold
 * them: a wall, a standstill, another car, a roof. Each test builds its own VehicleFixture, puts
 * the cars in place, enables their controls and steps the simulation, then reads position, gear,
 * gas or component counters. Controls have to be enabled before the stepping, since that is what
 * starts the cars. Distances are along Z, the direction the cars face when spawned.
 */
using System.Numerics;
using Drovane.Config;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Run.Vehicles;
using Drovane.Tests.Behaviour;

namespace Drovane.Tests.Regression;

/// <summary>
/// The player's car always drives forward: nosed into a block, or sandwiched by police, or resting
/// on a police car's roof, it used to stay there for the rest of the run.
/// </summary>
public sealed class PinnedCarTests
{
    /// <summary>
    /// The block is 2 deep in the test, so its near face is at Z = 8 - 1 = 7.
    /// </summary>
    private static readonly Vector3 BlockCentre = new(0f, 1f, 8f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the same block pins a car that does not back off: the fixture shows the fault
    public void PlayerCar_DrivenIntoBlock_BacksOffAndGetsFree(bool backOff)
    {
        using var f = new VehicleFixture();
        f.Box("Block", BlockCentre, new Vector3(30f, 2f, 2f));
        var car = f.Spawn("PlayerCar1", Vector3.Zero);
        car.GetComponent<BackOff>()!.Enabled = backOff;
        var controller = car.GetComponent<SolidController>()!;
        controller.EnableControls(-1);

        f.RunFor(2f);
        Assert.True(car.Transform.Position.Z > 3f, "drives up to the block");
        float farthest = 0f;
        for (int i = 0; i < 6 * 60; i++)
        {
            // Stepped one frame at a time, so the greatest gap is caught even if the car has
            // driven up again by the end. A car at Z = 3.5 gives 7 - 3.5 = 3.5, past the limit of
            // 3.
            f.Frames(1);
            farthest = MathF.Max(farthest, BlockCentre.Z - 1f - car.Transform.Position.Z);
        }

        if (backOff)
        {
            Assert.True(car.GetComponent<BackOff>()!.Count >= 1);
            Assert.True(farthest > 3f, $"backs away from the block (farthest {farthest:0.0} units from it)");
            // Positive gas at the end shows that backing off is a passing state and not a new
            // resting one.
            Assert.True(controller.CurrentGasPedalAmount > 0f, "drives forward again afterwards");
        }
        else
        {
            Assert.True(farthest < 3f, $"pinned: it never gets away from the block (farthest {farthest:0.0})");
        }
    }

    [Fact]
    public void PlayerCar_StandingAndSteered_TurnsOnTheSpot()
    {
        using var f = new VehicleFixture();
        var car = f.Spawn("PlayerCar1", Vector3.Zero);
        var controller = car.GetComponent<SolidController>()!;
        // Without this the car would drive off by itself, and the turn could not be told from
        // ordinary steering.
        controller.AutoForward = false;
        controller.EnableControls(-1);
        f.RunFor(0.5f);

        controller.HorizontalPosition(1f);
        f.RunFor(1.5f);

        Assert.True(VehicleFixture.Heading(car) > 20f, $"turns although it stands (heading {VehicleFixture.Heading(car):0})");
        Assert.True(car.Transform.Position.Length() < 1.5f, "without moving off");
    }

    [Fact]
    public void PlayerCar_DownPressedWhileStanding_Reverses()
    {
        using var f = new VehicleFixture();
        var car = f.Spawn("PlayerCar1", Vector3.Zero);
        var controller = car.GetComponent<SolidController>()!;
        controller.EnableControls(0);
        InputRouter.Of(f.Runtime).SendVertical(0, -1f);
        f.RunFor(1.5f);

        Assert.Equal(Gears.reverse, controller.CurrentGear);
        Assert.True(car.Transform.Position.Z < -1f, $"rolls backwards (z {car.Transform.Position.Z:0.0})");

        // Letting go of the key must be enough to bring the forward gear back; nothing else is
        // sent.
        InputRouter.Of(f.Runtime).SendVertical(0, 0f);
        f.RunFor(1.5f);
        Assert.Equal(Gears.forward, controller.CurrentGear);
    }

    [Fact]
    public void PoliceCar_RunsIntoTarget_BacksOffBeforeComingOn()
    {
        using var f = new VehicleFixture();
        var target = f.Spawn("PlayerCar1", new Vector3(0f, 0f, 14f));
        var police = f.Spawn("Police1", Vector3.Zero);
        var ai = police.GetComponent<VehicleAI>()!;
        ai.goTarget = target;
        police.GetComponent<SolidController>()!.EnableControls(-1);

        bool backedOff = false;
        // Stops at the first frame of backing off, so the waits below count from its start: still
        // reversing after 0.5 s, finished by 1.5 s.
        for (int i = 0; i < 6 * 60 && !backedOff; i++)
        {
            f.Frames(1);
            backedOff = ai.IsBackingOff;
        }

        Assert.True(backedOff, "draws back after the contact");
        f.RunFor(0.5f);
        Assert.True(police.GetComponent<SolidController>()!.CurrentGasPedalAmount < 0f);
        f.RunFor(1f);
        Assert.False(ai.IsBackingOff);
    }

    [Fact]
    public void PlayerCar_RestingOnAnotherCarsRoof_HopsOff()
    {
        using var f = new VehicleFixture();
        // A roof: on the cars' layer, which the wheels do not take for ground.
        var roof = f.Box("Roof", new Vector3(0f, 0.7f, 0f), new Vector3(2.2f, 1.4f, 4.5f));
        roof.Layer = GameLayers.Actors;
        // The roof's top is at 0.7 + 1.4 / 2 = 1.4, so the car drops one unit onto it. A final
        // height under 1.2 is below that top, which rules out a car still resting there.
        var car = f.Runtime.Instantiate("PlayerCar1", new Vector3(0f, 2.4f, 0f), Quaternion.Identity);
        car.GetComponent<SolidController>()!.EnableControls(-1);
        var recovery = car.GetComponent<CarRecovery>()!;

        f.RunFor(4f);

        Assert.True(recovery.Hops >= 1);
        Assert.True(car.Transform.Position.Y < 1.2f, $"back on the floor (y {car.Transform.Position.Y:0.00})");
    }
}
