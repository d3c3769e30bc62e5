/*
 * Checks how a police car chases its target. Chase builds the car at the origin, fixes its
 * throttles and target and enables the controls last; a test then runs frames and compares what
 * the AI decided with what reached the controller. The wall tests let the car press against a box
 * to time the stuck respawn, and the last one only reads the speed table.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Run.Vehicles;
using Xunit;

namespace Drovane.Tests.Behaviour;

public sealed class VehicleAITests
{
    private static (VehicleFixture F, SceneObject Car, VehicleAI Ai, SolidController Controller, SceneObject Target) Chase(Vector3 target)
    {
        var f = new VehicleFixture();
        var car = f.Spawn("Police1", Vector3.Zero);
        var ai = car.GetComponent<VehicleAI>()!;
        ai.FullThrottle = 1f;
        ai.SmallThrottle = 0.3f;
        var controller = car.GetComponent<SolidController>()!;
        var goal = f.Runtime.Construct(() => new SceneObject(f.Runtime, "Target"));
        goal.Transform.Position = target + new Vector3(0f, 0.75f, 0f);
        ai.goTarget = goal;
        // Minus one means no player slot: the car counts as playing, but the input router is not
        // involved.
        controller.EnableControls(-1);
        return (f, car, ai, controller, goal);
    }

    /// <summary>
    /// The car faces +Z, so the bearing is atan2(x, z): (0.5, 20) is about 1.4 degrees, (5, -20)
    /// about 166 degrees to the right. The two rows with that rear target differ only in forward
    /// speed, so 6 against 0 alone turns the throttle from 0.3 to -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, 0f, 0f, 1f)] // straight ahead: full throttle, no steering
    [InlineData(14f, 14f, 0f, 1f, 0.3f)] // 45 degrees right: turn right gently
    [InlineData(-14f, 14f, 0f, -1f, 0.3f)] // 45 degrees left
    [InlineData(5f, -20f, 6f, -1f, -1f)] // behind on the right while rolling forward: back up, steering left
    [InlineData(5f, -20f, 0f, -1f, 0.3f)] // behind on the right, standing: creep, steering left
    [InlineData(0.5f, 20f, 0f, 0f, 1f)] // within five degrees counts as ahead
    public void LateUpdate_TargetBearing_ChoosesSteeringAndThrottle(float x, float z, float forwardSpeed, float steering, float throttle)
    {
        var (f, car, ai, controller, _) = Chase(new Vector3(x, 0f, z));
        using var _f = f;
        controller.Body!.Velocity = new Vector3(0f, 0f, forwardSpeed);

        f.Frames(1);

        Assert.Equal(steering, ai.Direction);
        Assert.Equal(throttle, ai.Acceleration, 3);
        Assert.Equal(steering, controller.CurrentSteeringAmount);
        Assert.Equal(throttle, controller.CurrentGasPedalAmount, 3);
    }

    [Fact]
    public void LateUpdate_CarOnItsSide_KeepsLastDecision()
    {
        var (f, car, ai, controller, target) = Chase(new Vector3(0f, 0f, 30f));
        using var _f = f;
        f.Frames(1);
        Assert.Equal(1f, ai.Acceleration);

        // The target is now 135 degrees to the right, where an upright car would steer. Direction
        // 0 and throttle 1 remain only if the tilted car makes no new decision.
        target.Transform.Position = new Vector3(20f, 0.75f, -20f);
        controller.Body!.Rotation = MathUtil.FromEuler(0f, 0f, 70f);
        f.Frames(1);

        Assert.Equal(0f, ai.Direction);
        Assert.Equal(1f, ai.Acceleration);
        Assert.Equal(1f, controller.CurrentGasPedalAmount);
    }

    [Fact]
    public void LateUpdate_NotActiveOrFrozen_WritesNoInput()
    {
        var (f, car, ai, controller, _) = Chase(new Vector3(14f, 0f, 14f));
        using var _f = f;
        ai.Active = false;
        f.Frames(2);
        // An active AI would steer 1 here. The pedal is left out, since an auto-forward car with
        // an inactive AI can report full gas by itself.
        Assert.Equal(0f, controller.CurrentSteeringAmount);

        ai.Active = true;
        controller.DisableControls(-1);
        f.Frames(2);
        Assert.Equal(0f, controller.CurrentSteeringAmount);
        Assert.Equal(0f, controller.CurrentGasPedalAmount);
    }

    [Fact]
    public void IsStuck_PressedAgainstWallLongerThanLimit_RespawnsAtCreationPoseStandingStill()
    {
        var (f, car, ai, controller, _) = Chase(new Vector3(0f, 0f, 60f));
        using var _f = f;
        // The near face is at z = 5.5 and the target lies straight behind it, so the AI keeps
        // driving into the wall.
        f.Box("Wall", new Vector3(0f, 1.5f, 6f), new Vector3(12f, 3f, 1f));
        var start = controller.StartPosition;

        f.RunFor(3f);
        Assert.True(car.Transform.Position.Z > start.Z + 1.5f, "drove up to the wall");
        Assert.True(car.Transform.Position.Z < 6f);

        int respawns = 0;
        float firstRespawn = -1f;
        float secondRespawn = -1f;
        float lastZ = car.Transform.Position.Z;
        for (int i = 0; i < 60 * 12 && respawns < 2; i++)
        {
            f.Frames(1);
            float z = car.Transform.Position.Z;
            // Driving cannot take the car back a whole unit in one frame, so such a jump marks a
            // respawn. The pose is compared in that same frame, before the car drives off again.
            if (z < lastZ - 1f)
            {
                respawns++;
                Assert.Equal(start, car.Transform.Position);
                Assert.Equal(Vector3.Zero, controller.Body!.Velocity);
                if (respawns == 1)
                {
                    firstRespawn = f.Runtime.Clock.Time;
                }
                else
                {
                    secondRespawn = f.Runtime.Clock.Time;
                }
            }

            lastZ = z;
        }

        Assert.Equal(2, respawns);
        // Pressed from about the first second on: stuck after five seconds; then the count starts over.
        Assert.InRange(firstRespawn, 5f, 8f);
        // This span holds the five seconds of being stuck plus the drive back to the wall.
        Assert.InRange(secondRespawn - firstRespawn, 5f, 7.5f);
    }

    [Fact]
    public void IsStuck_LimitZero_NeverRespawns()
    {
        var (f, car, ai, controller, _) = Chase(new Vector3(0f, 0f, 60f));
        using var _f = f;
        // Zero switches the stuck check off; it does not mean "at once".
        ai.TimeBeforeStuck = 0f;
        f.Box("Wall", new Vector3(0f, 1.5f, 6f), new Vector3(12f, 3f, 1f));
        f.RunFor(9f);
        Assert.True(car.Transform.Position.Z > controller.StartPosition.Z + 1.5f);
    }

    [Fact]
    public void PoliceTemplates_SpeedTable_HasOneStrongerEntryPerPlayerCar()
    {
        using var f = new VehicleFixture();
        var car = f.Spawn("Police2", Vector3.Zero);
        var ai = car.GetComponent<VehicleAI>()!;
        Assert.Equal(CarTemplates.PlayerCarCount, ai.Speed.Length);
        // Cars are numbered from 1 and the table from 0, so car n is met by entry n - 1.
        for (int n = 1; n <= CarTemplates.PlayerCarCount; n++)
        {
            Assert.True(ai.Speed[n - 1] > CarTemplates.PlayerEngineForce(n), "police are a little stronger than the car they chase");
        }
    }
}
