/*
 * Drives the two camera rigs, ParallelCamera and ThirdPersonCameraController, with simulated
 * frames and compares where they end up with positions worked out by hand. Rig and Car build a rig
 * and a car in the test's runtime; time must then pass before a rig has a target and has moved.
 * The later tests use CameraRigs.Build, which supplies both rigs together with the switch between
 * them. Expected positions often rest on the rigs' default settings, so changing a default changes
 * the numbers here.
 */
using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Input;
using Drovane.Platform.Kit;
using Drovane.Platform.Rendering;
using Drovane.Run.Cameras;
using Drovane.Run.Vehicles;
using Drovane.Testing;

namespace Drovane.Tests.Behaviour;

public sealed class CameraRigTests : IDisposable
{
    private readonly TestRuntime _t = new();

    private Runtime R => _t.Runtime;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The Camera sits on a child object, added before the rig component. configure runs within the
    /// same Construct call, so a test's settings are in place before any frame is run.
    /// </summary>
    private T Rig<T>(Vector3 start, Action<T>? configure = null) where T : CameraRigBase, new() => R.Construct(() =>
    {
        var obj = new SceneObject(R, typeof(T).Name);
        obj.Transform.Position = start;
        new SceneObject(R, "Camera", obj).AddComponent<Camera>();
        var rig = obj.AddComponent<T>();
        configure?.Invoke(rig);
        return rig;
    });

    /// <summary>
    /// Yaw is in degrees, with 0 facing +z and 90 facing +x. The car has no Rigidbody added here,
    /// so tests that need a speed build their own.
    /// </summary>
    private BaseController Car(Vector3 position, float yaw = 0f, string tag = "Player") => R.Construct(() =>
    {
        var car = new SceneObject(R, "Car") { Tag = tag };
        car.Transform.Position = position;
        car.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return car.AddComponent<BaseController>();
    });

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ParallelCamera_FirstTenthOfASecond_NoTargetStaysPut()
    {
        var start = new Vector3(1f, 2f, 3f);
        var rig = Rig<ParallelCamera>(start);
        Car(new Vector3(50f, 0f, 50f));

        // Five frames of 0.016 s make 0.08 s, still inside the first tenth of a second; the ten
        // that follow bring it to 0.24 s.
        _t.Frames(5, 0.016f);
        Assert.Null(rig._target);
        Assert.Equal(start, rig.Transform.Position);

        _t.Frames(10, 0.016f);
        Assert.NotNull(rig._target);
        // The car at (50, 0, 50) plus the default height of 35 and z offset of -35. The rig found
        // the car by itself, as SetTargets was not called.
        AssertNear(new Vector3(50f, 35f, 15f), rig.Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(12f, 30f, -40f)]
    [InlineData(-5f, 80f, 7f)]
    public void ParallelCamera_CarAnywhere_WorldOffsetFixedHeightLooksAtCar(float x, float y, float z)
    {
        var rig = Rig<ParallelCamera>(Vector3.Zero, r =>
        {
            r.Height = 62f;
            r.XOffset = 4f;
            r.ZOffset = -36f;
        });
        // The odd yaw shows that the offset follows the world axes: if it turned with the car, the
        // expected x and z would be wrong. Height is likewise a world height, so a car at y = 12
        // or y = -5 still gives a camera at 62.
        var car = Car(new Vector3(x, y, z), yaw: 73f);
        _t.RunFor(0.3f);

        AssertNear(new Vector3(x + 4f, 62f, z - 36f), rig.Transform.Position);
        var toCar = Vector3.Normalize(car.Transform.Position - rig.Transform.Position);
        AssertNear(toCar, rig.Transform.Forward);
    }

    [Fact]
    public void ParallelCamera_WithZoom_CloseAtRestEasesOutWithSpeedAndLooksAhead()
    {
        var rig = Rig<ParallelCamera>(Vector3.Zero, r =>
        {
            r.Height = 25f;
            r.ZOffset = -15f;
            r.FarHeight = 38f;
            r.FarZOffset = -22f;
            r.ZoomOutSpeed = 26f;
            r.LeadSeconds = 0.4f;
            // The default mode moves the rig on physics steps only. LateUpdate moves it with the
            // frames, which the largest step per frame measured below relies on.
            r.UpdateMode = CameraUpdateMode.LateUpdate;
        });
        var car = R.Construct(() =>
        {
            var obj = new SceneObject(R, "Car") { Tag = "Player" };
            obj.Transform.Position = new Vector3(0f, 1f, 0f);
            // Speed has to come from a real body here. Without gravity or drag it keeps the
            // velocity it is given, so zoom and lead can settle at steady values.
            var body = obj.AddComponent<Platform.Physics.Rigidbody>();
            body.UseGravity = false;
            body.Drag = 0f;
            obj.AddComponent<Platform.Physics.BoxCollider>();
            return body;
        });
        _t.RunFor(0.5f);
        AssertNear(new Vector3(0f, 25f, -15f), rig.Transform.Position, 0.01f);

        // At full speed along +x it eases out smoothly (no jump in a frame) and leads the view.
        car.Velocity = new Vector3(30f, 0f, 0f);
        float lastHeight = rig.Transform.Position.Y;
        float biggestStep = 0f;
        for (int i = 0; i < 240; i++)
        {
            _t.Frames(1);
            biggestStep = MathF.Max(biggestStep, rig.Transform.Position.Y - lastHeight);
            lastHeight = rig.Transform.Position.Y;
        }

        Assert.InRange(rig.Transform.Position.Y, 37.5f, 38f);
        // The whole climb is 13 units, from 25 to 38, so a jump in a single frame would far exceed
        // this limit.
        Assert.True(biggestStep < 0.5f, $"eases out (largest step {biggestStep:0.00} units a frame)");
        float lead = rig.Transform.Position.X - car.Transform.Position.X;
        // The full lead is 30 units a second times 0.4 s, or 12 units; the lower bound leaves room
        // for smoothing.
        Assert.InRange(lead, 10f, 12.01f);
        Assert.True(rig.Zoom > 0.95f);

        // Stopping brings it back in.
        car.Velocity = Vector3.Zero;
        _t.RunFor(4f);
        Assert.InRange(rig.Transform.Position.Y, 25f, 25.5f);
    }

    [Fact]
    public void Rigs_DefaultTick_MoveOnlyOnPhysicsSteps()
    {
        var parallel = Rig<ParallelCamera>(Vector3.Zero);
        var chase = Rig<ThirdPersonCameraController>(Vector3.Zero);
        var car = Car(Vector3.Zero);
        chase.SetTargets(null, [car.Transform]);
        _t.RunFor(0.3f);

        car.Transform.Position = new Vector3(10f, 0f, 10f);
        // Taken after the car has been moved but before the next frame, so any change from here on
        // is the rigs reacting to the move.
        long steps = R.PhysicsStepCount;
        // Frames shorter than a physics step: the first ones run no step and nothing moves.
        var before = (parallel.Transform.Position, chase.Transform.Position);
        _t.Frames(1, 0.004f);
        // Confirms that no step ran, without which the unchanged positions would prove nothing.
        Assert.Equal(steps, R.PhysicsStepCount);
        Assert.Equal(before, (parallel.Transform.Position, chase.Transform.Position));

        _t.Frames(10, 0.004f);
        Assert.True(R.PhysicsStepCount > steps);
        // The parallel rig is at its exact offset again, (10, 0, 10) plus 35 up and 35 back, while
        // the chase rig is only required to have moved.
        AssertNear(new Vector3(10f, 35f, -25f), parallel.Transform.Position);
        Assert.NotEqual(before.Item2, chase.Transform.Position);
    }

    [Fact]
    public void ThirdPerson_NoSteering_BehindAndLooksTargetLookUpOffsetAboveCar()
    {
        var chase = Rig<ThirdPersonCameraController>(Vector3.Zero);
        var car = Car(new Vector3(5f, 1f, 5f), yaw: 90f);
        chase.SetTargets(null, [car.Transform]);
        _t.RunFor(1f);

        // Facing +x: the camera sits Distance behind on −x and Height up.
        AssertNear(new Vector3(5f - 5.5f, 1f + 2.5f, 5f), chase.Transform.Position, 1e-2f);
        // The point looked at is 2 units above the car's position, (5, 1, 5).
        var look = Vector3.Normalize(new Vector3(5f, 3f, 5f) - chase.Transform.Position);
        AssertNear(look, chase.Transform.Forward, 1e-3f);
        Assert.Same(car, chase._baseController);
    }

    [Fact]
    public void ThirdPerson_FullSteering_LeanGrowsTowardSteeringOffsetOverAboutOneOverDamping()
    {
        var chase = Rig<ThirdPersonCameraController>(Vector3.Zero);
        var car = Car(Vector3.Zero);
        chase.SetTargets(null, [car.Transform]);
        _t.RunFor(0.5f);
        car.CurrentSteeringAmount = 1f;

        _t.RunFor(1f / chase.DampingSteering);
        // One time constant of an exponential approach covers 1 - 1/e of the way, about 3.16 of
        // the full 5 units. The range accepts 2.75 to 3.5, to allow for stepping.
        float afterOneTime = chase.currentLateralOffset.X;
        _t.RunFor(8f);

        // Exponential approach: about 63 % after 1 / DampingSteering seconds, then all the way.
        Assert.InRange(afterOneTime, 0.55f * 5f, 0.7f * 5f);
        Assert.Equal(5f, chase.currentLateralOffset.X, 1);
        Assert.Equal(0f, chase.currentLateralOffset.Y, 4);
    }

    [Fact]
    public void ThirdPerson_BothArraysEmpty_StaysWhereItIs()
    {
        var start = new Vector3(3f, 4f, 5f);
        var chase = Rig<ThirdPersonCameraController>(start);
        // A car tagged Player is present but never handed over. Unlike the parallel rig, this one
        // must not go looking for it.
        Car(new Vector3(40f, 0f, 0f));
        _t.RunFor(1f);

        Assert.Equal(start, chase.Transform.Position);
        Assert.Null(chase._target);
    }

    [Fact]
    public void ThirdPerson_NoHuman_FollowsFirstBotAndRefreshPicksAgain()
    {
        var chase = Rig<ThirdPersonCameraController>(Vector3.Zero);
        var bot = Car(new Vector3(20f, 0f, 0f), tag: "AICar");
        var human = Car(new Vector3(-20f, 0f, 0f));
        // Bots are the first argument and humans the second; either may be null.
        chase.SetTargets([bot.Transform], null);
        _t.RunFor(0.2f);
        Assert.Same(bot.Transform, chase._target);

        chase.SetTargets([bot.Transform], [human.Transform]);
        _t.RunFor(0.2f);
        // New arrays alone do not change a target already being followed. Only RefreshTargets
        // makes the rig choose again, and then a human comes before a bot.
        Assert.Same(bot.Transform, chase._target);
        chase.RefreshTargets();
        _t.RunFor(0.2f);
        Assert.Same(human.Transform, chase._target);
    }

    [Fact]
    public void CameraSwitch_KeyC_CyclesRigsAndHandsTheCar()
    {
        var rigs = CameraRigs.Build(R);
        var car = Car(new Vector3(0f, 0.5f, 0f));
        rigs.Chase.SceneObject.SetActive(false);
        // Only the parallel rig is given the car, so finding it on the chase rig later proves that
        // the switch passed it on.
        rigs.Parallel.SetTargets(null, [car.Transform]);
        _t.RunFor(0.3f);

        // The key is down for one tick and released before the longer run. With two rigs, a second
        // switch would bring the parallel one back and fail the checks.
        R.Input.SetKey(Key.C, true);
        R.Tick(1f / 60f);
        R.Input.BeginFrame();
        R.Input.SetKey(Key.C, false);
        _t.RunFor(1f);

        Assert.False(rigs.Parallel.SceneObject.ActiveSelf);
        Assert.True(rigs.Chase.SceneObject.ActiveSelf);
        Assert.Same(car.Transform, rigs.Chase._target);

        rigs.Switch.Next();
        _t.Frames(1);
        Assert.True(rigs.Parallel.SceneObject.ActiveSelf);
        Assert.False(rigs.Chase.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CameraRigs_HighCameraAtRest_SeesGroundAheadAndToTheSides()
    {
        var rigs = CameraRigs.Build(R);
        rigs.Chase.SceneObject.SetActive(false);
        Car(Vector3.Zero);
        _t.RunFor(0.5f);

        var camera = rigs.Parallel.RigCamera!;
        // Close while the car stands, so it reads large; still 28 ahead, 28 to each side and 12
        // behind are in view (it eases out and looks ahead as the car speeds up).
        foreach (var point in new[] { new Vector3(0f, 0f, 28f), new Vector3(28f, 0f, 0f), new Vector3(-28f, 0f, 0f), new Vector3(0f, 0f, -12f) })
        {
            // Viewport x and y run from 0 to 1 across the picture, and a positive z means in front
            // of the camera. All three are needed, as a point behind the camera can still project
            // into that range.
            var v = camera.WorldToViewportPoint(point);
            Assert.True(v.Z > 0f && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f, $"{point} is out of view at {v}");
        }
    }
}
