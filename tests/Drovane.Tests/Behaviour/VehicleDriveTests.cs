/*
 * Measures how player and police cars accelerate and turn on flat ground. It is one continuous
 * drive: each phase starts from the speed and heading the one before left, so the order of the
 * steps matters. The measured figures go to the test output, where they help to judge a range that
 * fails.
 */
using System.Numerics;
using Drovane.Run.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Drovane.Tests.Behaviour;

public sealed class VehicleDriveTests
{
    private readonly ITestOutputHelper _out;

    public VehicleDriveTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData("PlayerCar1")]
    [InlineData("PlayerCar8")]
    [InlineData("Police1")]
    [InlineData("Police3")]
    public void FullGas_FlatGround_AcceleratesStaysUprightAndTurnsWhenSteered(string path)
    {
        using var f = new VehicleFixture();
        var controller = f.SpawnDriving(path, Vector3.Zero);
        var car = controller.SceneObject;
        f.RunFor(0.5f);
        float early = controller.Speed;
        f.RunFor(1.5f);
        float afterTwo = controller.Speed;
        // The slices add up: 0.5, 2 and 4 seconds since the start. The speed at 4 s serves as the
        // top speed, so with 30 the car must exceed 24 at 2 s.
        f.RunFor(2f);
        float top = controller.Speed;
        _out.WriteLine($"{path}: 0.5 s {early:0.0}, 2 s {afterTwo:0.0}, 4 s {top:0.0} units/s");

        Assert.True(afterTwo > 0.8f * top, $"reaches most of its top speed within 2 s ({afterTwo:0.0} of {top:0.0})");
        Assert.InRange(top, 20f, 40f);
        Assert.True(controller.HorizontalAngle > 0.97f, "stands level on its wheels");
        Assert.True(MathF.Abs(VehicleFixture.Heading(car)) < 2f, "drives straight without steering");
        Assert.True(car.Transform.Position.Z > 40f);

        controller.HorizontalPosition(1f);
        f.RunFor(1f);
        float heading = VehicleFixture.Heading(car);
        _out.WriteLine($"{path}: heading after 1 s of full right {heading:0} degrees, speed {controller.Speed:0.0}");
        Assert.InRange(heading, 45f, 180f);
        Assert.True(controller.HorizontalAngle > 0.9f, "leans but stays upright in the turn");

        controller.HorizontalPosition(-1f);
        f.RunFor(2f);
        // Judged against the heading reached before: from 100 degrees it must fall below 55.
        Assert.True(VehicleFixture.Heading(car) < heading - 45f, "turns left when steered left");
        Assert.True(controller.HorizontalAngle > 0.9f);
    }
}
