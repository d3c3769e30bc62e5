/*
 * Pins down what the car controller reports and how it reacts to its surroundings. The input tests
 * call it directly or send through the router and read the current pedal and steering back at
 * once, without running a frame. The zone tests put trigger boxes, named after members of Zones,
 * on the +Z path of a driving car and step frames while watching its position, flags or drag. The
 * last test covers the gravity component, which changes a value of the whole physics world.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Kit;
using Drovane.Run.Vehicles;
using Xunit;

namespace Drovane.Tests.Behaviour;

public sealed class VehicleControllerTests
{
    /// <summary>
    /// None spawns a player car; the other two spawn a police car and set its AI's Active flag to
    /// match.
    /// </summary>
    public enum Driver
    {
        None,
        ActiveAi,
        InactiveAi,
    }

    /// <summary>
    /// The rows amount to this rule: with an active AI, or without auto-forward, the last input
    /// passes through unchanged. Otherwise a car that is not playing reads 0, and a playing one
    /// reads 1 unless the input is negative, so 0 becomes 1 while -0.5 stays -0.5.
    /// </summary>
    [Theory]
    [InlineData(true, Driver.None, true, 0f, 1f)] // the player's car drives by itself even with the pedal released
    [InlineData(true, Driver.None, true, -1f, -1f)] // ... but the pedal pressed back brakes and reverses
    [InlineData(true, Driver.None, true, -0.5f, -0.5f)]
    [InlineData(true, Driver.None, false, 1f, 0f)] // frozen: stands still
    [InlineData(true, Driver.ActiveAi, true, -0.4f, -0.4f)] // an AI in charge: exactly what it wrote
    [InlineData(true, Driver.ActiveAi, false, 0.3f, 0.3f)]
    [InlineData(true, Driver.InactiveAi, true, 0f, 1f)]
    [InlineData(false, Driver.None, true, 0.5f, 0.5f)] // no auto-forward: the raw pedal
    [InlineData(false, Driver.None, false, -1f, -1f)]
    public void CurrentGasPedalAmount_AutoForwardAndDriver_ReportsEffectivePedal(bool autoForward, Driver driver, bool playing, float lastInput, float expected)
    {
        using var f = new VehicleFixture();
        var car = f.Spawn(driver == Driver.None ? "PlayerCar1" : "Police1", Vector3.Zero);
        var controller = car.GetComponent<SolidController>()!;
        if (car.GetComponent<VehicleAI>() is { } ai)
        {
            ai.Active = driver == Driver.ActiveAi;
        }

        controller.AutoForward = autoForward;
        if (playing)
        {
            controller.EnableControls(-1);
        }

        // The pedal is written after the controls are enabled because enabling can reset the
        // input, as the test with slot 2 below shows.
        controller.VerticalPosition(lastInput);

        Assert.Equal(expected, controller.CurrentGasPedalAmount);
    }

    [Fact]
    public void EnableControls_Bot_NeverTouchesRouter()
    {
        using var f = new VehicleFixture();
        var router = InputRouter.Of(f.Runtime);
        var player = f.Spawn("PlayerCar1", Vector3.Zero).GetComponent<SolidController>()!;
        var bot = f.Spawn("Police1", new Vector3(10f, 0f, 0f)).GetComponent<SolidController>()!;
        player.EnableControls(0);
        // Taken after the player has registered, so that only the bot's calls could raise it. The
        // count also catches a registration that is undone again, which the receiver of slot 0
        // would not reveal.
        int changes = router.Changes;

        bot.EnableControls(-1);
        Assert.True(bot.IsPlaying);
        bot.DisableControls(-1);
        Assert.False(bot.IsPlaying);

        Assert.Equal(changes, router.Changes);
        Assert.Same(player, router.ReceiverOf(0));

        router.Send(0, InputOperation.RightPressed);
        Assert.Equal(1f, player.CurrentSteeringAmount);
        Assert.Equal(0f, bot.CurrentSteeringAmount);
    }

    [Fact]
    public void EnableAndDisableControls_Controller_RegistersZeroesInputAndReleases()
    {
        using var f = new VehicleFixture();
        var router = InputRouter.Of(f.Runtime);
        var car = f.Spawn("Police1", Vector3.Zero).GetComponent<SolidController>()!;
        // Both axes start away from zero, so the zeros read after EnableControls prove a reset and
        // not just a fresh car.
        car.HorizontalPosition(0.7f);
        car.VerticalPosition(0.7f);

        car.EnableControls(2);
        Assert.Same(car, router.ReceiverOf(2));
        Assert.Equal(0f, car.CurrentSteeringAmount);
        Assert.Equal(0f, car.CurrentGasPedalAmount);

        // Besides proving that slot 2 reaches this car, this leaves a steering value behind for
        // DisableControls to clear.
        router.SendHorizontal(2, -0.5f);
        Assert.Equal(-0.5f, car.CurrentSteeringAmount);

        car.DisableControls(2);
        Assert.Null(router.ReceiverOf(2));
        Assert.Equal(0f, car.CurrentSteeringAmount);
        Assert.False(car.IsPlaying);
    }

    [Fact]
    public void InputOperations_EveryOperation_SetsOnlyItsField()
    {
        using var f = new VehicleFixture();
        var car = f.Spawn("Police1", Vector3.Zero).GetComponent<SolidController>()!;
        (Action Op, float Gas, float Steer)[] cases =
        [
            (car.MainActionPressed, 1f, 0f), (car.AltActionDown, -1f, 0f), (car.MainActionReleased, 0f, 0f),
            (car.DownPressed, -1f, 0f), (car.UpReleased, 0f, 0f), (car.LeftPressed, 0f, -1f),
            (car.LeftReleased, 0f, 0f), (car.RightPressed, 0f, 1f), (() => car.MobileJoystickPosition(new Vector2(0.25f, 0.9f)), 0f, 0.25f),
            (() => car.VerticalPosition(0.6f), 0.6f, 0.25f),
        ];
        // The cases share one car and must run in this order, as each expects the other axis as
        // the earlier ones left it. The joystick sets steering to 0.25 and its 0.9 does not reach
        // the gas; the last case then sets gas to 0.6 and still finds steering at 0.25.
        foreach (var (op, gas, steer) in cases)
        {
            op();
            Assert.Equal(gas, car.CurrentGasPedalAmount);
            Assert.Equal(steer, car.CurrentSteeringAmount);
        }
    }

    [Fact]
    public void Score_NoRaceManager_IsZeroAndRespawnReturnsToCreationPose()
    {
        using var f = new VehicleFixture();
        // The spot off the origin and the heading of 30 degrees make sure that a respawn to the
        // origin or to no rotation would fail.
        var controller = f.SpawnDriving("Police1", new Vector3(3f, 0f, 4f), 30f);
        var car = controller.SceneObject;
        f.RunFor(1f);
        Assert.Equal(0, controller.Score);
        Assert.Equal(0f, controller.DistanceToNextWaypoint);
        Assert.False(controller.HasFinished);

        controller.Respawn();
        Assert.Equal(controller.StartPosition, car.Transform.Position);
        Assert.Equal(controller.StartRotation, car.Transform.Rotation);
        Assert.Equal(Vector3.Zero, controller.Body!.Velocity);
    }

    [Fact]
    public void TriggerStay_SpeedPad_PushesForwardEveryStepWhileInside()
    {
        using var f = new VehicleFixture();
        var controller = f.SpawnDriving("Police1", Vector3.Zero);
        var car = controller.SceneObject;
        // The same model 20 units to the side misses the pad, which is 4 wide, and so gives the
        // distance reached without a boost.
        var plain = f.SpawnDriving("Police1", new Vector3(20f, 0f, 0f));
        f.Box("Pad", new Vector3(0f, 0.5f, 10f), new Vector3(4f, 1f, 8f), nameof(Zones.SpeedBoost), trigger: true);

        // Collected over the frames because the flag drops again once the car has left the pad,
        // which covers z = 6 to 14.
        bool wasOnPad = false;
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            wasOnPad |= controller.IsOnSpeedBoost;
        }

        Assert.True(wasOnPad);
        Assert.False(controller.IsOnSpeedBoost);
        Assert.True(car.Transform.Position.Z > plain.Transform.Position.Z + 3f, "the boosted car got ahead");
    }

    [Fact]
    public void TriggerStay_JumpPad_LiftsTheCar()
    {
        using var f = new VehicleFixture();
        var controller = f.SpawnDriving("Police1", Vector3.Zero);
        var car = controller.SceneObject;
        f.Box("Pad", new Vector3(0f, 0.5f, 8f), new Vector3(4f, 1f, 3f), nameof(Zones.JumpBoost), trigger: true);

        // The peak is kept because the car may be back on the ground when the 150 frames are over.
        float highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            f.Frames(1);
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }

        Assert.True(highest > 2.5f, $"jumped to {highest:0.0}");
    }

    [Fact]
    public void TriggerExit_LoopZone_RestoresDragOfCreationAndCoinChangesNothing()
    {
        using var f = new VehicleFixture();
        var controller = f.SpawnDriving("Police1", Vector3.Zero);
        var car = controller.SceneObject;
        var body = controller.Body!;
        // This is the drag expected at the end. The body holds 3 when it enters the loop, so the
        // last check tells a return to the creation value from a return to the value at entry.
        float created = body.Drag;
        f.Box("Coin", new Vector3(0f, 0.5f, 4f), new Vector3(4f, 2f, 1f), nameof(Zones.Coin), trigger: true);
        f.Box("Loop", new Vector3(0f, 1f, 14f), new Vector3(6f, 3f, 6f), nameof(Zones.LoopZone), trigger: true);
        body.Drag = 3f; // changed after creation, before entering

        bool sawLoopDrag = false;
        for (int i = 0; i < 150; i++)
        {
            f.Frames(1);
            float z = car.Transform.Position.Z;
            // The coin box covers z = 3.5 to 4.5, so this window sees the car just before, inside
            // and just after it.
            if (z > 3f && z < 5f)
            {
                Assert.Equal(3f, body.Drag);
                Assert.False(controller.IsOnSpeedBoost);
            }

            sawLoopDrag |= body.Drag == controller.RigidBodyDragInLoop;
        }

        // The loop zone ends at z = 17; being past 20 means the exit has happened before the drag
        // is compared.
        Assert.True(car.Transform.Position.Z > 20f);
        Assert.True(sawLoopDrag);
        Assert.Equal(created, body.Drag);
    }

    [Fact]
    public void GravityManager_SceneLives_ScalesGravityAndRestoresItOnDestroy()
    {
        using var f = new VehicleFixture();
        var before = f.Runtime.Physics.Gravity;
        var obj = f.Runtime.Construct(() =>
        {
            var o = new SceneObject(f.Runtime, "Gravity");
            o.AddComponent<GravityManager>().GravityMultiplier = 2;
            return o;
        });
        // The multiplier set inside the callback has taken effect when Construct returns, with no
        // frame run in between.
        Assert.Equal(before * 2f, f.Runtime.Physics.Gravity);

        f.Runtime.Destroy(obj);
        // The restored value is read only after a frame has followed the Destroy call.
        f.Frames(1);
        Assert.Equal(before, f.Runtime.Physics.Gravity);
    }
}
