using System.Numerics;
using Drovane.Platform;
using Drovane.Platform.Physics;
using Drovane.Run.Director;
using Drovane.Run.Hud;
using Drovane.Run.Vehicles;
using Drovane.Testing;

namespace Drovane.Tests.Fixtures;

/// <summary>A flat floor with the car templates registered, and helpers to put cars on it.</summary>
internal sealed class VehicleFixture : IDisposable
{
    public VehicleFixture(int seed = 1)
    {
        Test = new TestRuntime(seed);
        Runtime.MakeCurrent();
        CarTemplates.Register(Runtime);
        Runtime.Construct(() =>
        {
            var ground = new SceneObject(Runtime, "Ground");
            ground.AddComponent<GroundCollider>();
        });
    }

    public TestRuntime Test { get; }

    public Runtime Runtime => Test.Runtime;

    /// <summary>Builds a template standing on the floor at <paramref name="position"/> (height 0 is the floor), turned by <paramref name="yaw"/> degrees.</summary>
    public SceneObject Spawn(string path, Vector3 position, float yaw = 0f) =>
        Runtime.Instantiate(path, position + new Vector3(0f, 0.75f, 0f), MathUtil.FromEuler(0f, yaw, 0f));

    /// <summary>Like <see cref="Spawn"/>, with any pursuit AI switched off and the car playing at full gas.</summary>
    public SolidController SpawnDriving(string path, Vector3 position, float yaw = 0f)
    {
        var car = Spawn(path, position, yaw);
        if (car.GetComponent<VehicleAI>() is { } ai)
        {
            ai.Active = false;
        }

        var controller = car.GetComponent<SolidController>()!;
        controller.EnableControls(-1);
        controller.VerticalPosition(1f);
        return controller;
    }

    /// <summary>A static box of the given size, centred on <paramref name="centre"/>.</summary>
    public SceneObject Box(string name, Vector3 centre, Vector3 size, string tag = "Untagged", bool trigger = false) =>
        Runtime.Construct(() =>
        {
            var obj = new SceneObject(Runtime, name) { Tag = tag };
            obj.Transform.Position = centre;
            var box = obj.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            return obj;
        });

    public void Frames(int count) => Test.Frames(count);

    public void RunFor(float seconds) => Test.RunFor(seconds);

    /// <summary>Heading of a car in degrees about the vertical, 0 along +z, positive to the right.</summary>
    public static float Heading(SceneObject car)
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    public void Dispose()
    {
        Test.Dispose();
    }
}
